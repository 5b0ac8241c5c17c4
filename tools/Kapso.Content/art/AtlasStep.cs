using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Kapso.Content.Art;

/// <summary>
/// Packs the small rasterised pictures (up to 512 px a side) onto texture pages by what the game
/// shows together, so that a screen of icons or a machine's toys draws from one or two textures
/// and its pictures load as one: Atlas/{group}_{n}.png, and Atlas/index.json saying where each
/// picture sits (see docs/art.md). The single pictures stay where they are; the headless host and
/// the tools read those. Runs after every step that makes pictures; a page is drawn again only when
/// one of its pictures or its layout changed.
/// </summary>
public sealed class AtlasStep : IBuildStep
{
    const string VERSION = "atlas-4";
    public const string FOLDER = "Atlas";
    public const string INDEX = "index.json";

    static readonly JsonSerializerOptions INDENTED = new() { WriteIndented = true };

    public string name => "atlas";
    public int order => 50;

    sealed record Source(string path, string file, string hash);
    sealed record Info(string hash, int width, int height, bool clearEdge, bool opaque);

    public void run(string contentDir, string outDir)
    {
        var sources = pictures(contentDir, outDir);
        var infoPath = GeneratedFiles.cachePath(outDir, name + "-pictures-2");
        var known = readInfo(infoPath);
        var infos = sources.AsParallel()
            .Select(s => (s.path, info: known.TryGetValue(s.path, out var k) && k.hash == s.hash ? k : measure(s)))
            .ToDictionary(x => x.path, x => x.info, StringComparer.Ordinal);
        writeInfo(infoPath, infos);

        var toyMachine = toyMachines(contentDir);
        var shop = CatalogueView.read(contentDir).bms.Select(b => "Img/UI/" + b.name).ToHashSet(StringComparer.Ordinal);
        var byPath = sources.ToDictionary(s => s.path, StringComparer.Ordinal);
        var coverColour = CatalogueView.read(contentDir).machines
            .GroupBy(m => m.key, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First().capsule_color, StringComparer.Ordinal);
        var items = sources
            .Select(s => (s, info: infos[s.path], large: largeGroupOf(s.path, coverColour)))
            .Where(x => AtlasPacker.fits(x.info.width, x.info.height, x.large != null))
            .Select(x => (large: x.large, item: new AtlasItem(x.s.path, x.info.width, x.info.height, x.info.clearEdge, rankOf(x.s.path), x.info.opaque)))
            .ToList();
        var capsule = items.Where(i => i.large == null && CAPSULE_PARTS.Contains(i.item.path)).Select(i => i.item).ToList();
        var groups = items
            .GroupBy(i => (key: i.large ?? groupOf(i.item.path, toyMachine, shop), large: i.large != null))
            .Select(g => (g.Key.key, g.Key.large, items: g.Select(i => i.item).ToList()))
            .ToList();
        // Each machine's pile page: its toys' first frames and the capsule's parts, made smaller.
        var pileCapsule = capsule.Select(c => pileCopy(c, CAPSULE_SHRINK)).OfType<AtlasItem>().ToList();
        groups.AddRange(groups.Where(g => g.key.StartsWith("toy_", StringComparison.Ordinal)).ToList()
            .Select(g => (PILE + g.key["toy_".Length..], false,
                g.items.Where(i => i.rank == 0).Select(i => pileCopy(i, PILE_SHRINK)).OfType<AtlasItem>().Concat(pileCapsule).ToList())));
        var pages = groups
            .OrderBy(g => g.key, StringComparer.Ordinal)
            .SelectMany(g => AtlasPacker.pack(g.key, g.items, g.key.StartsWith("toy_", StringComparison.Ordinal) ? capsule : null, g.large))
            .ToList();

        var files = new List<GeneratedFile>();
        foreach (var page in pages)
        {
            var layout = new StringBuilder().Append(page.width).Append('x').Append(page.height);
            foreach (var p in page.pictures)
                layout.Append('|').Append(p.item.path).Append('/').Append(p.item.shrink).Append('@').Append(p.x).Append(',').Append(p.y).Append('#').Append(byPath[p.item.path].hash);
            var captured = page;
            files.Add(new GeneratedFile($"{FOLDER}/{page.file}", GeneratedFiles.hash(VERSION, layout.ToString()),
                () => encode(AtlasPacker.compose(captured, pixelsOf), captured.width, captured.height)));
        }
        byte[] pixelsOf(AtlasItem item)
        {
            var (rgba, w, h) = decode(byPath[item.path].file);
            return item.shrink > 1 ? AtlasPacker.shrink(rgba, w, h, item.shrink) : rgba;
        }
        var index = indexJson(pages);
        files.Add(new GeneratedFile($"{FOLDER}/{INDEX}", GeneratedFiles.hash(VERSION, index), () => Encoding.UTF8.GetBytes(index)));
        int n = GeneratedFiles.write(outDir, name, files);
        Console.WriteLine($"{name}: {n} of {files.Count} files written ({pages.Count} pages, {pages.Sum(p => p.pictures.Count)} pictures packed)");
    }

    /// <summary>
    /// The group a picture is packed with, from its resource path: each machine's toys together,
    /// the machine scene's parts, the job scene's, the diorama's, the shop's product pictures, the
    /// attendance days, and the interface that every screen shows (icons, buttons, stars,
    /// badges, coins, the card marks, and the lobby's capsule rain drawn under it). The loading
    /// screen's spinner is alone, so the first frame never waits for a page.
    /// </summary>
    public static string groupOf(string path, IReadOnlyDictionary<string, string> toyMachine, IReadOnlySet<string> shopPictures)
    {
        var slash = path.LastIndexOf('/');
        var folder = slash < 0 ? "" : path[..slash];
        var file = path[(slash + 1)..];
        switch (folder)
        {
            case "Img/Toy":
                var key = toyMachine.ContainsKey(file) || !file.EndsWith("_2", StringComparison.Ordinal) ? file : file[..^2];
                return toyMachine.TryGetValue(key, out var machine) ? "toy_" + safe(machine) : "toy";
            case "Img/Machine": return "machine";
            case "Img/Alba": return "alba";
            case "Img/Diorama": return "diorama";
            case "Img/Etc": return "ui";
            case "Img/UI":
                if (shopPictures.Contains(path) || file is "price_tag" or "no_ads_tag") return "shop";
                if (file is "day_card" or "day_stamp") return "lobby";
                if (file == "loading_spinner") return "loading";
                return "ui";
            default: return safe(folder.Replace('/', '_'));
        }
    }

    /// <summary>
    /// Large pictures (over 512 px) that a screen shows together, packed onto a page of their
    /// own up to 2048 x 2048 so that they draw as one texture: the screens' bars (top, bottom, the
    /// lobby's floor, the progress bar), and a machine card: its capsule's back and front rings
    /// and the covers of every machine whose capsule has that colour (the card draws its ring's
    /// back, its cover, then the ring's front over it). Null for any other picture.
    /// </summary>
    public static string? largeGroupOf(string path, IReadOnlyDictionary<string, string> coverColour)
    {
        switch (path)
        {
            case "Img/UI/bar_top" or "Img/UI/bar_bottom" or "Img/Etc/lobby_floor" or "Img/UI/progress_bg" or "Img/UI/progress_fill":
                return "bars";
        }
        foreach (var ring in CARD_RINGS)
            if (path.StartsWith(ring, StringComparison.Ordinal) && path.Length > ring.Length)
                return "card_" + safe(path[ring.Length..]);
        const string COVER = "Img/Cover/";
        if (path.StartsWith(COVER, StringComparison.Ordinal) && coverColour.TryGetValue(path[COVER.Length..], out var colour))
            return "card_" + safe(colour);
        return null;
    }

    const string PILE = "pile_";
    /// <summary>
    /// The pile of capsules inside a machine's glass shows its toys' first frames at about a
    /// seventh of their size (on a window of 540 x 960) and the capsule's parts at about half: copies
    /// this many times smaller of each, on one page per machine, draw the whole pile from one
    /// texture (and, like a mipmap, without the shimmer of a 512 px picture shown at 70).
    /// </summary>
    public const int PILE_SHRINK = 4, CAPSULE_SHRINK = 2;

    /// <summary>A smaller copy of a picture, or null when its sides are not multiples of the factor.</summary>
    static AtlasItem? pileCopy(AtlasItem item, int factor) =>
        item.shrink == 1 && item.width % factor == 0 && item.height % factor == 0
            ? new AtlasItem(item.path, item.width / factor, item.height / factor, clearEdge: false, item.rank, false, factor)
            : null;

    static readonly string[] CARD_RINGS = { "Img/UI/cf_capsule_bg_", "Img/UI/cf_capsule_fr_" };

    /// <summary>
    /// The capsule a machine shows its toys in (body, contents, rim) is drawn around each toy in
    /// the pile: a copy on every toy page lets a capsule and its toy come from one page, so the
    /// pile is not a change of texture at every capsule.
    /// </summary>
    static readonly HashSet<string> CAPSULE_PARTS = new(StringComparer.Ordinal)
        { "Img/Machine/capsule_body", "Img/Machine/capsule_contents", "Img/Machine/capsule_fr" };

    /// <summary>
    /// Among pictures of one size, first frames of toys are packed before second frames: the
    /// capsules in a machine show their toys' first frames, so those share as few pages as can be.
    /// </summary>
    static int rankOf(string path) => path.StartsWith("Img/Toy/", StringComparison.Ordinal) && path.EndsWith("_2", StringComparison.Ordinal) ? 1 : 0;

    /// <summary>A page file name made of letters, digits, '-' and '_' only, whatever a catalogue key holds.</summary>
    static string safe(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s.ToLowerInvariant()) sb.Append(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_' ? c : '_');
        return sb.Length == 0 ? "misc" : sb.ToString();
    }

    static Dictionary<string, string> toyMachines(string contentDir)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var t in CatalogueView.read(contentDir).toys)
            if (t.machine_key.Length > 0) map.TryAdd(t.key, t.machine_key);
        return map;
    }

    /// <summary>Every picture under Img/ the game can load: the hand-placed ones in content/Resources, and the generated ones (which win on the same path).</summary>
    static List<Source> pictures(string contentDir, string outDir)
    {
        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var root in new[] { Path.Combine(contentDir, "Resources"), Path.Combine(outDir, "Resources") })
        {
            var img = Path.Combine(root, "Img");
            if (!Directory.Exists(img)) continue;
            foreach (var f in Directory.EnumerateFiles(img, "*.png", SearchOption.AllDirectories))
                found[Path.GetRelativePath(root, f).Replace('\\', '/')[..^4]] = f;
        }
        return found.AsParallel().AsOrdered()
            .Select(x => new Source(x.Key, x.Value, Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(x.Value)))[..24]))
            .ToList();
    }

    static Info measure(Source s)
    {
        var (rgba, w, h) = decode(s.file);
        bool opaque = true;
        for (int i = 3; i < rgba.Length && opaque; i += 4) opaque = rgba[i] == 255;
        return new Info(s.hash, w, h, AtlasPacker.clearEdge(rgba, w, h), opaque);
    }

    /// <summary>A PNG's pixels as RGBA, not premultiplied (exactly the file's values).</summary>
    public static (byte[] rgba, int width, int height) decode(string file)
    {
        using var codec = SKCodec.Create(file) ?? throw new InvalidDataException($"{file} is not a picture");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            throw new InvalidDataException($"{file} cannot be decoded: {result}");
        return (bitmap.GetPixelSpan().ToArray(), info.Width, info.Height);
    }

    public static byte[] encode(byte[] rgba, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The index the desktop host reads: the pages with their sizes, and each packed picture's page and rectangle.</summary>
    public static string indexJson(IReadOnlyList<AtlasPage> pages)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartArray("pages");
            foreach (var p in pages)
            {
                w.WriteStartObject();
                w.WriteString("file", p.file);
                w.WriteNumber("width", p.width);
                w.WriteNumber("height", p.height);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("pictures");
            var all = pages.SelectMany((p, i) => p.pictures.Select(x => (i, x))).OrderBy(t => t.x.item.path, StringComparer.Ordinal).ThenBy(t => t.i).ToList();
            foreach (var (i, x) in all.Where(t => !t.x.copy && t.x.item.shrink == 1))
            {
                w.WriteStartObject(x.item.path);
                w.WriteNumber("page", i);
                w.WriteNumber("x", x.x);
                w.WriteNumber("y", x.y);
                w.WriteNumber("w", x.item.width);
                w.WriteNumber("h", x.item.height);
                if (x.item.opaque) w.WriteBoolean("opaque", true);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            // Copies have their picture's size; smaller copies their own.
            void placesOf(string name, IEnumerable<(int i, AtlasPlacement x)> found, bool sized)
            {
                w.WriteStartObject(name);
                foreach (var g in found.GroupBy(t => t.x.item.path))
                {
                    w.WriteStartArray(g.Key);
                    foreach (var (i, x) in g)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("page", i);
                        w.WriteNumber("x", x.x);
                        w.WriteNumber("y", x.y);
                        if (sized)
                        {
                            w.WriteNumber("w", x.item.width);
                            w.WriteNumber("h", x.item.height);
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            placesOf("copies", all.Where(t => t.x.copy), sized: false);
            placesOf("smaller", all.Where(t => !t.x.copy && t.x.item.shrink > 1), sized: true);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    static Dictionary<string, Info> readInfo(string path)
    {
        try
        {
            if (File.Exists(path))
                return JsonSerializer.Deserialize<Dictionary<string, Info>>(File.ReadAllText(path)) ?? new();
        }
        catch (JsonException) { }
        return new Dictionary<string, Info>(StringComparer.Ordinal);
    }

    static void writeInfo(string path, Dictionary<string, Info> infos)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var text = JsonSerializer.Serialize(new SortedDictionary<string, Info>(infos, StringComparer.Ordinal), INDENTED);
        if (!File.Exists(path) || File.ReadAllText(path) != text) File.WriteAllText(path, text);
    }
}
