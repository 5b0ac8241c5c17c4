namespace Kapso.Content.Art;

/// <summary>
/// Every toy of the catalogue, in two frames: "Img/Toy/{key}" and "Img/Toy/{key}_2" (the
/// second frame is the first with the recipe's change: a blink, a bounce, a wave ...), plus
/// the fallback "Img/Toy/toy1" shown for a toy that has no picture.
/// </summary>
public sealed class ToyArtStep : IBuildStep
{
    // Bump when the painter changes, so every toy is redrawn once.
    public const string VERSION = "toy-2";

    public string name => "art-toys";
    public int order => 20;

    public void run(string contentDir, string outDir)
    {
        var files = plan(contentDir);
        int n = GeneratedFiles.write(outDir, name, files);
        Console.WriteLine($"{name}: {n} of {files.Count} pictures written");
    }

    public static List<GeneratedFile> plan(string contentDir)
    {
        var catalogue = CatalogueView.read(contentDir);
        var recipes = new ArtRecipes(contentDir);
        var files = new List<GeneratedFile>();
        foreach (var toy in catalogue.toys)
        {
            var hash = GeneratedFiles.hash(VERSION, toy.raw, recipes.toyRaw(toy.key), recipes.themeRaw(toy.machine_key));
            var recipe = recipes.toy(toy.key, toy.machine_key, toy.star);
            files.Add(new GeneratedFile($"Resources/Img/Toy/{toy.key}.png", hash, () => ToyPainter.png(recipe, false)));
            files.Add(new GeneratedFile($"Resources/Img/Toy/{toy.key}_2.png", hash, () => ToyPainter.png(recipe, true)));
        }
        // The stand-in for a toy without a picture: a friendly question-mark capsule buddy.
        var fallback = recipes.toy("toy1", "", 1);
        files.Add(new GeneratedFile("Resources/Img/Toy/toy1.png", GeneratedFiles.hash(VERSION, recipes.toyRaw("toy1")), () => ToyPainter.png(fallback, false)));
        return files;
    }
}
