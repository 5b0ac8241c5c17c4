namespace Kapso.Desktop;

/// <summary>
/// The sizes of texture the game needs often and that cost most to make: under Mesa's software
/// renderer a new texture is cleared on the draw thread, about half a millisecond a megabyte, so a
/// new 8 MB page or background holds its frame for 4-9 ms. The picture loader makes a few of each
/// ahead, behind the loading screen, and keeps them ready (<see cref="PictureLoader{TTexture}.Reserve"/>):
/// the full-screen backgrounds (stored at the 1080 x 1920 canvas they fill), and every large page
/// size of the content build, as many as one group of pages holds (a machine's toy pages, three).
/// </summary>
public static class TextureReserve
{
    /// <summary>The stored size of the full-screen backgrounds.</summary>
    public const int BACKGROUND_WIDTH = 1080, BACKGROUND_HEIGHT = 1920;
    /// <summary>Textures from this many bytes on are worth making ahead.</summary>
    public const long LARGE_BYTES = 6L << 20;

    /// <summary>
    /// The large page sizes of an index and how many of each to keep ready: the most pages of that
    /// size in one group (pages named alike but for their number, "toy_cat_0.png" to "toy_cat_2.png",
    /// are shown together).
    /// </summary>
    public static List<(int width, int height, int count)> PagesOf(IReadOnlyList<AtlasPages.Page> pages)
    {
        var perGroup = new Dictionary<(int, int, string), int>();
        foreach (var p in pages)
        {
            if ((long)p.Width * p.Height * 4 < LARGE_BYTES) continue;
            var key = (p.Width, p.Height, GroupOf(p.File));
            perGroup[key] = perGroup.GetValueOrDefault(key) + 1;
        }
        var sizes = new Dictionary<(int, int), int>();
        var groups = new Dictionary<(int, int), int>();
        foreach (var ((w, h, _), n) in perGroup)
        {
            sizes[(w, h)] = Math.Max(sizes.GetValueOrDefault((w, h)), n);
            groups[(w, h)] = groups.GetValueOrDefault((w, h)) + 1;
        }
        foreach (var (size, g) in groups)
            if (g > 1 && sizes[size] < 2) sizes[size] = 2;
        return sizes.OrderBy(s => s.Key.Item1).ThenBy(s => s.Key.Item2).Select(s => (s.Key.Item1, s.Key.Item2, s.Value)).ToList();
    }

    /// <summary>A page's group: its file name without the page number ("toy_cat" of "toy_cat_2.png").</summary>
    public static string GroupOf(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        int cut = name.LastIndexOf('_');
        return cut > 0 && cut < name.Length - 1 && name.AsSpan(cut + 1).IndexOfAnyExceptInRange('0', '9') < 0 ? name[..cut] : name;
    }
}
