/*
 * Turns the art JSON into the values a picture is drawn from. The constructor reads both files
 * once into lookups by key, and the other methods only read from them. toy first draws a full
 * recipe from the toy's key, within its machine's theme and palette, and then lets the toy's own
 * entry replace single values. Missing files, machines or properties lead to the default theme or
 * the fallback lists, while malformed JSON throws.
 */
using System.Text.Json;
using SkiaSharp;

namespace Kapso.Content.Art;

/// <summary>
/// The drawing recipes: content/art/toys.json (per toy key) and content/art/themes.json (per
/// machine key: palette, motif, fallback shapes and features, diorama scenery, backgrounds).
/// A toy without a recipe is drawn from its key's hash in its machine's theme, so a toy added
/// to the catalogue later still gets its own, stable picture.
/// </summary>
public sealed class ArtRecipes
{
    readonly Dictionary<string, JsonElement> _toys = new(StringComparer.Ordinal);
    readonly Dictionary<string, JsonElement> _themes = new(StringComparer.Ordinal);
    readonly Dictionary<string, JsonElement> _backgrounds = new(StringComparer.Ordinal);
    JsonElement _defaultTheme;
    /// <summary>
    /// The elements in the lookups are views into these documents, so the documents must stay
    /// undisposed for as long as this object is used.
    /// </summary>
    readonly JsonDocument _toyDoc, _themeDoc;

    /// <summary>
    /// The fallback lists are picked from by index, so adding, removing or moving an entry can
    /// change the picture of toys that rely on them. FACES and FRAME2 serve every toy whose entry
    /// sets no value, as themes cannot replace them.
    /// </summary>
    static readonly string[] FALLBACK_PALETTE = { "#FF8FA6", "#FFCB3D", "#7FE0C0", "#7CCBF5", "#A57BEA", "#FF9F4A" };
    static readonly string[] FALLBACK_SHAPES = { "blob", "bean", "egg", "circle", "dome", "wide" };
    static readonly string[] FACES = { "happy", "open", "wink", "sparkle", "cat", "sleepy" };
    static readonly string[] FRAME2 = { "blink", "bounce", "squish", "tilt", "wave", "open" };
    static readonly string[][] FALLBACK_FEATURES =
    {
        new[] { "ears_cat" }, new[] { "ears_round" }, new[] { "antenna" }, new[] { "leaf" }, new[] { "bow" },
        new[] { "horns" }, new[] { "spots" }, new[] { "belly" }, new[] { "hat_party" }, new[] { "stripes" },
    };

    public ArtRecipes(string contentDir)
    {
        _toyDoc = JsonDocument.Parse(readOr(Path.Combine(contentDir, "art", "toys.json")));
        _themeDoc = JsonDocument.Parse(readOr(Path.Combine(contentDir, "art", "themes.json")));
        if (_toyDoc.RootElement.TryGetProperty("toys", out var toys))
            foreach (var t in toys.EnumerateObject()) _toys[t.Name] = t.Value;
        if (_themeDoc.RootElement.TryGetProperty("machines", out var machines))
            foreach (var m in machines.EnumerateObject()) _themes[m.Name] = m.Value;
        if (_themeDoc.RootElement.TryGetProperty("backgrounds", out var bgs))
            foreach (var m in bgs.EnumerateObject()) _backgrounds[m.Name] = m.Value;
        // Without a default the element stays Undefined, and reading a property of it would throw;
        // that is why the readers below check for an Object first.
        _defaultTheme = _themeDoc.RootElement.TryGetProperty("default", out var d) ? d : default;
    }

    /// <summary>
    /// A missing file counts as an empty object, which leaves its lookups empty.
    /// </summary>
    static string readOr(string path) => File.Exists(path) ? File.ReadAllText(path) : "{}";

    public string toyRaw(string key) => _toys.TryGetValue(key, out var e) ? e.GetRawText() : "";
    public string themeRaw(string machineKey) => theme(machineKey) is { ValueKind: JsonValueKind.Object } t ? t.GetRawText() : "";
    public string backgroundRaw(string bgKey) => _backgrounds.TryGetValue(bgKey, out var e) ? e.GetRawText() : "";

    /// <summary>
    /// An unknown machine gets the default theme, which may be Undefined; an unknown background
    /// gets null instead, as backgrounds have no default.
    /// </summary>
    public JsonElement theme(string machineKey) => _themes.TryGetValue(machineKey, out var t) ? t : _defaultTheme;
    public JsonElement? background(string bgKey) => _backgrounds.TryGetValue(bgKey, out var e) ? e : null;

    public List<SKColor> palette(string machineKey)
    {
        var t = theme(machineKey);
        var list = strings(t, "palette");
        if (list.Count == 0)
        {
            // An unknown machine gets a palette rotated by its key, so neighbours differ.
            int k = new KeyRandom(machineKey).index(FALLBACK_PALETTE.Length);
            // For example, k = 2 starts at the third colour and puts the first two at the end, so
            // all six stay in use.
            list = FALLBACK_PALETTE.Skip(k).Concat(FALLBACK_PALETTE.Take(k)).ToList();
        }
        return list.Select(Ink.hex).ToList();
    }

    public ToyRecipe toy(string key, string machineKey, int star)
    {
        // One generator serves all the picks below, so adding, removing or reordering one can
        // change those after it. The toy's entry is applied only after the last pick, so setting
        // one value there leaves the other picks as they were.
        var rnd = new KeyRandom(key);
        var t = theme(machineKey);
        var pal = palette(machineKey);
        var shapes = strings(t, "shapes");
        if (shapes.Count == 0) shapes = FALLBACK_SHAPES.ToList();
        var r = new ToyRecipe
        {
            star = star,
            shape = rnd.pick(shapes),
            body = pal[rnd.index(pal.Count)],
            face = rnd.pick(FACES),
            frame2 = rnd.pick(FRAME2),
        };
        // Steps 1 to Count - 1 places on from the body colour, wrapping round. With six colours
        // and the body at 4 the accent is at 5, 0, 1, 2 or 3, never at 4. Math.Max keeps a
        // one-colour palette working; its accent is then the body colour.
        r.accent = pal[(pal.IndexOf(r.body) + 1 + rnd.index(Math.Max(1, pal.Count - 1))) % pal.Count];
        r.detail = Ink.lighter(r.body, 0.6f);
        // A theme without a features array gets the fallback sets, while an empty array means no
        // features at all. Each set must itself be an array of strings, or reading it throws.
        var featureSets = t.ValueKind == JsonValueKind.Object && t.TryGetProperty("features", out var fs) && fs.ValueKind == JsonValueKind.Array
            ? fs.EnumerateArray().Select(a => a.EnumerateArray().Select(x => x.GetString()!).ToArray()).ToArray()
            : FALLBACK_FEATURES;
        if (featureSets.Length > 0) r.features.AddRange(rnd.pick(featureSets));
        r.width = rnd.range(0.85f, 1.1f);
        r.height = rnd.range(0.8f, 1.05f);

        if (_toys.TryGetValue(key, out var e) && e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("shape", out var v)) r.shape = v.GetString()!;
            if (e.TryGetProperty("body", out v)) r.body = Ink.hex(v.GetString()!);
            if (e.TryGetProperty("accent", out v)) r.accent = Ink.hex(v.GetString()!);
            // Detail follows the body: an entry that sets body but not detail gets it lightened
            // again from the new colour, not from the drawn one.
            if (e.TryGetProperty("detail", out v)) r.detail = Ink.hex(v.GetString()!);
            else if (e.TryGetProperty("body", out _)) r.detail = Ink.lighter(r.body, 0.6f);
            if (e.TryGetProperty("face", out v)) r.face = v.GetString()!;
            if (e.TryGetProperty("frame2", out v)) r.frame2 = v.GetString()!;
            // Replaces the drawn features rather than adding to them, so an empty array removes
            // them all.
            if (e.TryGetProperty("features", out v)) r.features = v.EnumerateArray().Select(x => x.GetString()!).ToList();
            if (e.TryGetProperty("width", out v)) r.width = v.GetSingle();
            if (e.TryGetProperty("height", out v)) r.height = v.GetSingle();
            if (e.TryGetProperty("faceY", out v)) r.faceY = v.GetSingle();
            if (e.TryGetProperty("faceSize", out v)) r.faceSize = v.GetSingle();
        }
        return r;
    }

    /// <summary>
    /// Anything but an array under that name gives an empty list, and entries that are not strings
    /// are dropped, so callers need only test Count to choose a fallback.
    /// </summary>
    public static List<string> strings(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).ToList()
            : new List<string>();

    /// <summary>
    /// Gives def when the property is missing or not a string; an empty string counts as present
    /// and is returned.
    /// </summary>
    public static string str(JsonElement e, string name, string def) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : def;
}
