using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;
using Svg.Skia;

namespace Kapso.Content.Art;

/// <summary>
/// The hand-drawn interface art: every content/art/svg/**/NAME.svg becomes the picture
/// Resources/**/NAME.png at the SVG's own size (times its data-shown-scale, with a sprite sidecar
/// keeping its world size), and every template set of
/// content/art/svg-sets.json becomes one picture per colour (buttons, rating backgrounds, the
/// card capsules of every capsule_color the catalogue uses).
/// </summary>
public sealed class SvgArtStep : IBuildStep
{
    // Bump when the rasterising itself changes, so every picture is redrawn once.
    const string VERSION = "svg-1";
    // World pictures' pixels a unit as drawn (the engine's Sprite.PIXELS_PER_UNIT).
    const float PIXELS_PER_UNIT = 100;

    public string name => "art-svg";
    public int order => 10;

    public void run(string contentDir, string outDir)
    {
        var files = plan(contentDir);
        int n = GeneratedFiles.write(outDir, name, files);
        Console.WriteLine($"{name}: {n} of {files.Count} pictures written");
    }

    public static List<GeneratedFile> plan(string contentDir)
    {
        var files = new List<GeneratedFile>();
        var svgRoot = Path.Combine(contentDir, "art", "svg");
        if (Directory.Exists(svgRoot))
        {
            foreach (var path in Directory.GetFiles(svgRoot, "*.svg", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(svgRoot, path).Replace('\\', '/');
                var text = File.ReadAllText(path);
                float shown = shownScale(text, rel);
                files.Add(new GeneratedFile("Resources/" + rel[..^4] + ".png", GeneratedFiles.hash(VERSION, text), () => rasterise(text, shown)));
                // A world picture stored smaller keeps its size in the world: fewer pixels a unit.
                if (shown != 1)
                {
                    var meta = $"{{\"pixelsPerUnit\": {(PIXELS_PER_UNIT * shown).ToString(CultureInfo.InvariantCulture)}}}\n";
                    files.Add(new GeneratedFile("Resources/" + rel[..^4] + ".sprite.json", GeneratedFiles.hash(VERSION, meta), () => Encoding.UTF8.GetBytes(meta)));
                }
            }
        }

        var setsPath = Path.Combine(contentDir, "art", "svg-sets.json");
        if (!File.Exists(setsPath)) return files;
        var palette = Palette.read(contentDir);
        var catalogue = CatalogueView.read(contentDir);
        using var doc = JsonDocument.Parse(File.ReadAllText(setsPath));
        foreach (var set in doc.RootElement.GetProperty("sets").EnumerateArray())
        {
            var template = File.ReadAllText(Path.Combine(contentDir, "art", "templates", set.GetProperty("template").GetString()!));
            var outPattern = set.GetProperty("out").GetString()!;
            foreach (var (variant, colorWord, extra) in variants(set, catalogue))
            {
                var vars = Palette.vars(palette.color(colorWord));
                foreach (var (k, v) in extra) vars[k] = v;
                var svg = template;
                // Twice: an inserted value (an icon's glyph) may itself use the colour values.
                for (int pass = 0; pass < 2; pass++)
                    foreach (var (k, v) in vars) svg = svg.Replace("{{" + k + "}}", v);
                var rel = "Resources/" + outPattern.Replace("{0}", variant) + ".png";
                files.Add(new GeneratedFile(rel, GeneratedFiles.hash(VERSION, svg), () => rasterise(svg)));
            }
        }
        return files;
    }

    /// <summary>The variants of a set: a fixed list of colour words ("colors"), named variants with
    /// their colour ("variants"), and, with "catalogue": "capsule_color", every capsule colour word
    /// of the catalogue's machines.</summary>
    /// <summary>"items" give each variant an object of extra template values besides its "color"
    /// (an icon's glyph).</summary>
    static IEnumerable<(string variant, string color, Dictionary<string, string> extra)> variants(JsonElement set, CatalogueView catalogue)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var none = new Dictionary<string, string>();
        if (set.TryGetProperty("colors", out var colors))
            foreach (var c in colors.EnumerateArray())
                if (seen.Add(c.GetString()!)) yield return (c.GetString()!, c.GetString()!, none);
        if (set.TryGetProperty("variants", out var named))
            foreach (var v in named.EnumerateObject())
                if (seen.Add(v.Name)) yield return (v.Name, v.Value.GetString()!, none);
        if (set.TryGetProperty("items", out var items))
            foreach (var v in items.EnumerateObject())
            {
                if (!seen.Add(v.Name)) continue;
                var extra = v.Value.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.String)
                    .ToDictionary(p => p.Name, p => p.Value.GetString()!);
                yield return (v.Name, extra.GetValueOrDefault("color", "grey"), extra);
            }
        if (set.TryGetProperty("catalogue", out var field) && field.GetString() == "capsule_color")
            foreach (var m in catalogue.machines)
                if (m.capsule_color.Length > 0 && seen.Add(m.capsule_color)) yield return (m.capsule_color, m.capsule_color, none);
    }

    static readonly Regex SHOWN = new(@"<svg\b[^>]*\bdata-shown-scale=""([^""]*)""", RegexOptions.CultureInvariant);

    /// <summary>
    /// The largest scale a world picture is shown at in the reference view (the machine's body sits
    /// at 0.9 of its drawing, so it is stored at 0.9): the SVG's data-shown-scale, 1 without one.
    /// </summary>
    public static float shownScale(string svgText, string what)
    {
        var m = SHOWN.Match(svgText);
        if (!m.Success) return 1;
        if (!float.TryParse(m.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !(scale > 0 && scale <= 1))
            throw new InvalidDataException($"{what}: data-shown-scale must be a number above 0 and at most 1, not '{m.Groups[1].Value}'");
        return scale;
    }

    /// <summary>The SVG at its own size times <paramref name="scale"/> (the size it is shown at).</summary>
    public static byte[] rasterise(string svgText, float scale = 1)
    {
        using var svg = SKSvg.CreateFromSvg(svgText);
        var pic = svg.Picture ?? throw new InvalidDataException("the SVG draws nothing");
        var r = pic.CullRect;
        int w = Math.Max(1, (int)MathF.Round(r.Width * scale)), h = Math.Max(1, (int)MathF.Round(r.Height * scale));
        return Ink.draw(w, h, c =>
        {
            c.Scale(scale);
            c.DrawPicture(pic);
        });
    }
}
