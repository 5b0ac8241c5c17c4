using System.Text;
using System.Text.Json;

namespace Kapso.Content;

/// <summary>
/// Encrypts the plain catalogue under content/catalogue/ into the text resources the game
/// loads: OUT/Resources/NAME_enc.txt for each of the five assets. The cipher's salt and IV are
/// fixed, so the same source always gives the same text; a file is rewritten only when that
/// text differs from what is already there. A source that is missing or is not the asset's
/// JSON fails the build with the file's name, before anything broken reaches the game.
/// </summary>
public sealed class CatalogueStep : IBuildStep
{
    /// <summary>The five assets and the array member each must hold.</summary>
    public static readonly (string name, string member)[] ASSETS =
    {
        ("machine", "machine_list"),
        ("toy", "toy_list"),
        ("alba", "alba_list"),
        ("bm", "bm_list"),
        ("attendance", "att_list"),
    };

    public string name => "catalogue";
    public int order => 0;

    public void run(string contentDir, string outDir)
    {
        string resources = Path.Combine(outDir, "Resources");
        Directory.CreateDirectory(resources);
        int written = 0;
        foreach (var (asset, member) in ASSETS)
        {
            string source = Path.Combine(contentDir, "catalogue", asset + ".json");
            string shown = "content/catalogue/" + asset + ".json";
            if (!File.Exists(source))
                throw fail(source, 0, 0, $"{shown} is missing");
            string plain = File.ReadAllText(source, Encoding.UTF8);
            checkJson(plain, member, shown, source);

            string cipher = EncryptManager.Encrypt(plain, EncryptManager.PW);
            // A failed encryption hands the plain text back; a round trip also catches a cipher
            // that would ship an asset the game cannot read.
            if (cipher == plain || EncryptManager.Decrypt(cipher, EncryptManager.PW) != plain)
                throw fail(source, 0, 0, $"{shown} could not be encrypted");

            string target = Path.Combine(resources, asset + "_enc.txt");
            if (File.Exists(target) && File.ReadAllText(target) == cipher) continue;
            string temp = target + ".tmp";
            File.WriteAllText(temp, cipher);
            File.Move(temp, target, overwrite: true);
            written++;
        }
        if (written > 0) Console.WriteLine($"catalogue: encrypted {written} asset(s)");
    }

    /// <summary>The asset must be one JSON object whose array member holds objects.</summary>
    static void checkJson(string plain, string member, string shown, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(plain); }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? -1) + 1, column = (int)(e.BytePositionInLine ?? -1) + 1;
            throw fail(source, line, column, $"{shown} is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw fail(source, 1, 1, $"{shown}: the top level must be a JSON object");
            if (!root.TryGetProperty(member, out var list) || list.ValueKind != JsonValueKind.Array)
                throw fail(source, 1, 1, $"{shown}: the object must hold the array \"{member}\"");
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                    throw fail(source, 1, 1, $"{shown}: entry {i} of \"{member}\" is not an object");
                i++;
            }
        }
    }

    /// <summary>
    /// Reports the fault as an MSBuild error line (so the build output names the file, and
    /// the line where the parser gave up) and returns the exception that stops the step.
    /// </summary>
    static InvalidOperationException fail(string source, int line, int column, string message)
    {
        string where = line > 0 ? $"{Path.GetFullPath(source)}({line},{column})" : Path.GetFullPath(source);
        Console.Error.WriteLine($"{where}: error KCAT1: {message}");
        return new InvalidOperationException(message);
    }
}
