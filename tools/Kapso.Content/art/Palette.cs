using System.Text.Json;
using SkiaSharp;

namespace Kapso.Content.Art;

/// <summary>
/// The game's one palette (content/art/palette.json): named colour words used by the catalogue
/// (capsule_color) and by the SVG templates. A template's {{main}}, {{light}}, {{pale}}, {{dark}}
/// and {{line}} are all derived from one base colour so every variant shades the same way.
/// </summary>
public sealed class Palette
{
    readonly Dictionary<string, SKColor> _colors = new(StringComparer.OrdinalIgnoreCase);
    public string raw { get; }

    Palette(string raw) { this.raw = raw; }

    public static Palette read(string contentDir)
    {
        var path = Path.Combine(contentDir, "art", "palette.json");
        var text = File.Exists(path) ? File.ReadAllText(path) : "{}";
        var p = new Palette(text);
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.TryGetProperty("colors", out var colors))
            foreach (var c in colors.EnumerateObject())
                if (c.Value.ValueKind == JsonValueKind.String) p._colors[c.Name] = Ink.hex(c.Value.GetString()!);
        return p;
    }

    public IEnumerable<string> words => _colors.Keys;

    /// <summary>A colour word of the palette, an HTML colour, or (for a word nobody drew yet) a
    /// palette colour picked by the word's hash, so a new capsule colour still gets a picture.</summary>
    public SKColor color(string word)
    {
        if (_colors.TryGetValue(word, out var c)) return c;
        if (word.StartsWith('#') && SKColor.TryParse(word, out c)) return c;
        var all = _colors.Values.ToList();
        if (all.Count == 0) return SKColors.HotPink;
        return all[new KeyRandom(word).index(all.Count)];
    }

    public static Dictionary<string, string> vars(SKColor main) => new()
    {
        ["main"] = Ink.toHex(main),
        ["light"] = Ink.toHex(Ink.lighter(main, 0.35f)),
        ["pale"] = Ink.toHex(Ink.lighter(main, 0.72f)),
        ["dark"] = Ink.toHex(Ink.darker(main, 0.3f)),
        ["line"] = Ink.toHex(Ink.outline(main)),
    };
}
