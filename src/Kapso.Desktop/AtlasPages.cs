using System.Text.Json;
using Kapso.Engine;

namespace Kapso.Desktop;

/// <summary>
/// The texture pages the content build packed the small pictures onto (content/Atlas beside
/// content/Resources: index.json and one PNG a page; see docs/art.md), grouped by what the game
/// shows together: each machine's toys, the machine scene's parts, the interface's icons and
/// buttons. The host draws a packed picture from its page, so a screen of them needs few textures
/// and loads them as one. Pictures the index does not name, or names with a size their own file
/// no longer has, are drawn from their single file.
/// </summary>
public sealed class AtlasPages
{
    public const string FOLDER = "Atlas";
    public const string INDEX = "index.json";
    const int FORMAT = 1;

    public sealed record Page(string File, int Width, int Height);
    /// <summary>Where a picture sits: its page (an index into <see cref="Pages"/>) and its rectangle there, and whether every pixel of it is opaque.</summary>
    public readonly record struct Place(int Page, int X, int Y, int Width, int Height, bool Opaque = false);

    readonly Dictionary<string, Place> places;
    readonly Dictionary<string, Place[]> copies;
    readonly Dictionary<string, Place[]> smaller;

    AtlasPages(List<Page> pages, Dictionary<string, Place> places, Dictionary<string, Place[]> copies, Dictionary<string, Place[]> smaller)
    {
        Pages = pages;
        this.places = places;
        this.copies = copies;
        this.smaller = smaller;
    }

    public static readonly AtlasPages None = new(new List<Page>(), new Dictionary<string, Place>(), new Dictionary<string, Place[]>(), new Dictionary<string, Place[]>());

    public IReadOnlyList<Page> Pages { get; }
    public int PictureCount => places.Count;

    /// <summary>The place of a picture on its page, when it is packed and its size is the one packed.</summary>
    public bool TryFind(Picture picture, out Place place) =>
        places.TryGetValue(picture.Path, out place) && place.Width == picture.Width && place.Height == picture.Height;

    /// <summary>Copies of a packed picture on other pages (the capsule's parts on every toy page), or none.</summary>
    public Place[] CopiesOf(Picture picture) =>
        copies.TryGetValue(picture.Path, out var c) && places.TryGetValue(picture.Path, out var main) && main.Width == picture.Width && main.Height == picture.Height
            ? c : Array.Empty<Place>();

    /// <summary>
    /// Smaller copies of a packed picture (a toy's first frame on its machine's pile page, a
    /// quarter of its size; the capsule's parts, half, on every pile page), drawn instead where the
    /// picture is shown at that size or less; or none.
    /// </summary>
    public Place[] SmallerOf(Picture picture) =>
        smaller.TryGetValue(picture.Path, out var s) && places.TryGetValue(picture.Path, out var main) && main.Width == picture.Width && main.Height == picture.Height
            ? s : Array.Empty<Place>();

    /// <summary>The pages folder beside a content's Resources folder.</summary>
    public static string FolderBeside(string resourcesRoot) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(resourcesRoot))) ?? resourcesRoot, FOLDER);

    /// <summary>Reads a pages folder's index: none when there is no index (every picture is drawn single), one line in the log for what is wrong with it.</summary>
    public static AtlasPages Read(string folder, DevLog log)
    {
        var file = Path.Combine(folder, INDEX);
        if (!File.Exists(file)) return None;
        try
        {
            return Parse(File.ReadAllBytes(file), folder, log);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            log.Warn($"picture pages {file} unreadable, pictures are drawn one by one: {e.Message}");
            return None;
        }
    }

    static bool Inside(Place p, List<Page> pages) =>
        p.Page >= 0 && p.Page < pages.Count && p.X >= 0 && p.Y >= 0 && p.Width > 0 && p.Height > 0
        && p.X + p.Width <= pages[p.Page].Width && p.Y + p.Height <= pages[p.Page].Height;

    public static AtlasPages Parse(byte[] json, string folder, DevLog log)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.GetProperty("format").GetInt32() != FORMAT) throw new InvalidDataException($"format {root.GetProperty("format")} is not {FORMAT}");
        var pages = new List<Page>();
        foreach (var p in root.GetProperty("pages").EnumerateArray())
        {
            var name = p.GetProperty("file").GetString() ?? "";
            // The index names files in its own folder only.
            if (name.Length == 0 || name != Path.GetFileName(name) || name.Contains("..") || name.Contains('\\'))
                throw new InvalidDataException($"page file '{name}' is not a plain file name");
            pages.Add(new Page(Path.Combine(folder, name), p.GetProperty("width").GetInt32(), p.GetProperty("height").GetInt32()));
        }
        var places = new Dictionary<string, Place>(StringComparer.Ordinal);
        int bad = 0;
        foreach (var e in root.GetProperty("pictures").EnumerateObject())
        {
            var v = e.Value;
            var place = new Place(v.GetProperty("page").GetInt32(), v.GetProperty("x").GetInt32(), v.GetProperty("y").GetInt32(),
                v.GetProperty("w").GetInt32(), v.GetProperty("h").GetInt32(),
                v.TryGetProperty("opaque", out var o) && o.ValueKind == JsonValueKind.True);
            if (Inside(place, pages)) places[e.Name] = place;
            else bad++;
        }
        var copies = new Dictionary<string, Place[]>(StringComparer.Ordinal);
        if (root.TryGetProperty("copies", out var all))
            foreach (var e in all.EnumerateObject())
            {
                if (!places.TryGetValue(e.Name, out var main)) continue;
                var list = new List<Place>();
                foreach (var v in e.Value.EnumerateArray())
                {
                    var c = main with { Page = v.GetProperty("page").GetInt32(), X = v.GetProperty("x").GetInt32(), Y = v.GetProperty("y").GetInt32() };
                    if (Inside(c, pages)) list.Add(c);
                    else bad++;
                }
                copies[e.Name] = list.ToArray();
            }
        var smaller = new Dictionary<string, Place[]>(StringComparer.Ordinal);
        if (root.TryGetProperty("smaller", out var small))
            foreach (var e in small.EnumerateObject())
            {
                if (!places.TryGetValue(e.Name, out var main)) continue;
                var list = new List<Place>();
                foreach (var v in e.Value.EnumerateArray())
                {
                    var place = new Place(v.GetProperty("page").GetInt32(), v.GetProperty("x").GetInt32(), v.GetProperty("y").GetInt32(),
                        v.GetProperty("w").GetInt32(), v.GetProperty("h").GetInt32());
                    // A copy only ever stands in for a larger drawing, so it is smaller on both sides.
                    if (Inside(place, pages) && place.Width < main.Width && place.Height < main.Height) list.Add(place);
                    else bad++;
                }
                if (list.Count > 0) smaller[e.Name] = list.ToArray();
            }
        if (bad > 0) log.Warn($"picture pages: {bad} picture(s) placed outside their page, drawn one by one");
        return new AtlasPages(pages, places, copies, smaller);
    }
}
