// SkiaSharp 4 marks the mutable SKPath calls obsolete in favour of SKPathBuilder; they still
// work, and building paths in place keeps the drawing code short and readable.
#pragma warning disable CS0618

using System.Text.Json;
using SkiaSharp;

namespace Kapso.Content.Art;

/// <summary>
/// The pictures that follow the catalogue: every machine's cover ("Img/Cover/{key}", round,
/// with three of its own toys on its theme), every diorama background ("Img/DioramaBg/{key}_{bg}",
/// and "Img/DioramaBg/{key}" as the default of every diorama machine), every shop product's
/// picture ("Img/UI/{name}") and every job's list and boost pictures ("Img/Alba/{key}",
/// "Img/Alba/{key}_boost").
/// </summary>
public sealed class CatalogueArtStep : IBuildStep
{
    public string name => "art-catalogue";
    /// <summary>
    /// Lower than the 50 of AtlasStep, which packs the pictures written here, so this step has to
    /// come first.
    /// </summary>
    public int order => 21;

    public void run(string contentDir, string outDir)
    {
        var files = plan(contentDir);
        int n = GeneratedFiles.write(outDir, name, files);
        Console.WriteLine($"{name}: {n} of {files.Count} pictures written");
    }

    /// <summary>
    /// Nothing is painted while the list is built: each entry pairs a path and a hash with a lambda
    /// that paints on demand. Whatever a lambda draws from must therefore also go into its hash, or
    /// a changed catalogue entry would leave the old picture in place.
    /// </summary>
    public static List<GeneratedFile> plan(string contentDir)
    {
        var cat = CatalogueView.read(contentDir);
        var recipes = new ArtRecipes(contentDir);
        var files = new List<GeneratedFile>();
        foreach (var m in cat.machines)
        {
            // Kept as a list because its index breaks ties between toys of equal star, which keeps
            // the choice the same from run to run. With stars 1, 1, 3 the picks are the 3 and then
            // both 1s; a machine with a single toy is picked by both queries and Distinct leaves
            // it once.
            var toys = cat.toysOf(m.key).ToList();
            // the cover shows the rarest toy in front of two common ones
            var picks = toys.OrderByDescending(t => t.star).ThenBy(t => toys.IndexOf(t)).Take(1)
                .Concat(toys.OrderBy(t => t.star).ThenBy(t => toys.IndexOf(t)).Take(2)).Distinct().ToList();
            // Stays in pick order, rarest first, because CoverPainter.png places toys by their
            // index.
            var recs = picks.Select(t => recipes.toy(t.key, m.key, t.star)).ToList();
            var hash = GeneratedFiles.hash("cover", m.raw, recipes.themeRaw(m.key),
                string.Join("|", picks.Select(t => t.raw + recipes.toyRaw(t.key))));
            var theme = recipes.theme(m.key);
            // AtlasStep.largeGroupOf finds covers by the prefix Img/Cover/ and takes the rest of
            // the path as the machine key, so the two must change together.
            files.Add(new GeneratedFile($"Resources/Img/Cover/{m.key}.png", hash, () => CoverPainter.png(theme, recs)));

            if (m.is_diorama_support || m.is_diorama_bg)
            {
                // Hashes only the key and the theme, not m.raw as the cover does, so an edit to
                // another field of the machine does not repaint its dioramas.
                files.Add(new GeneratedFile($"Resources/Img/DioramaBg/{m.key}.png", GeneratedFiles.hash("diorama", m.key, recipes.themeRaw(m.key)),
                    () => DioramaPainter.png(m.key, theme, null)));
                foreach (var bg in m.diorama_bg_key_list)
                {
                    // Null when the key has no description; the lambda then falls back to
                    // synthLook, which needs only bg, already part of the hash.
                    var look = recipes.background(bg);
                    files.Add(new GeneratedFile($"Resources/Img/DioramaBg/{m.key}_{bg}.png",
                        GeneratedFiles.hash("diorama", m.key, bg, recipes.themeRaw(m.key), recipes.backgroundRaw(bg)),
                        () => DioramaPainter.png(m.key + "_" + bg, theme, look ?? synthLook(bg))));
                }
            }
        }
        // AtlasStep.run builds the same Img/UI/ path from the product name to put these pictures
        // in the shop group.
        foreach (var bm in cat.bms)
            files.Add(new GeneratedFile($"Resources/Img/UI/{bm.name}.png", GeneratedFiles.hash("shop", bm.raw), () => ShopPainter.png(bm)));
        foreach (var a in cat.albas)
        {
            files.Add(new GeneratedFile($"Resources/Img/Alba/{a.key}.png", GeneratedFiles.hash("alba", a.raw), () => JobPainter.banner(a)));
            // Both job pictures depend on the same a.raw; the differing first tag keeps their
            // hashes apart.
            files.Add(new GeneratedFile($"Resources/Img/Alba/{a.key}_boost.png", GeneratedFiles.hash("alba_boost", a.raw), () => JobPainter.boost(a)));
        }
        return files;
    }

    /// <summary>A background key nobody described: a sky and ground picked from its name.</summary>
    static JsonElement synthLook(string bgKey)
    {
        // Seeded by the key, and the picks are drawn in the order sky, ground, scenery. Reordering
        // them, or changing the length of an array, can give existing keys another look.
        var rnd = new KeyRandom(bgKey);
        string[][] skies = { new[] { "#BDE8FF", "#F4FBFF" }, new[] { "#FFD9E8", "#FFF4E0" }, new[] { "#D9E8FF", "#F0E6FF" }, new[] { "#FFE3B0", "#FFF8E8" } };
        string[] grounds = { "#9CD67A", "#F2D38E", "#C9C3D3", "#FFB0C6" };
        string[] sceneries = { "field", "mountain", "city", "room" };
        var sky = rnd.pick(skies);
        var json = $"{{\"sky\":[\"{sky[0]}\",\"{sky[1]}\"],\"ground\":\"{rnd.pick(grounds)}\",\"scenery\":\"{rnd.pick(sceneries)}\"}}";
        // The clone no longer depends on the JsonDocument it was parsed from, so it can be
        // returned by itself.
        return JsonDocument.Parse(json).RootElement.Clone();
    }
}

/// <summary>A machine's cover: a round picture in its theme with three of its toys.</summary>
public static class CoverPainter
{
    /// <summary>
    /// The coordinates in png are literals for a 600 px square, so changing this alone would not
    /// scale the drawing.
    /// </summary>
    public const int SIZE = 600;
    /// <summary>
    /// One position for each of the three gradient colours. The plain theme colour sits 0.6 * 420 =
    /// 252 px from the gradient's centre; the disc's lowest point is 338 px away, about 0.8, so
    /// only around half of the final darkening shows.
    /// </summary>
    static readonly float[] STOPS = { 0f, 0.6f, 1f };

    public static byte[] png(JsonElement theme, List<ToyRecipe> toys) => Ink.draw(SIZE, SIZE, c =>
    {
        var bg = Ink.hex(ArtRecipes.str(theme, "bg", "#FFE9F0"));
        var disc = Ink.circle(300, 300, 298);
        // The gradient, motif and toys are drawn as squares or may overrun; this clip trims them
        // to the disc until Restore.
        c.Save();
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        using (var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(300, 260), 420,
            new[] { Ink.lighter(bg, 0.45f), bg, Ink.darker(bg, 0.12f) }, STOPS, SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, SIZE, SIZE, p);
        Motifs.draw(c, ArtRecipes.str(theme, "motif", "dots"), new SKRect(0, 0, SIZE, SIZE), Ink.darker(bg, 0.12f), 150);
        using (var p = Ink.fill(SKColors.White.WithAlpha(120))) c.DrawOval(new SKRect(70, 380, 530, 520), p);
        // The side toys go first so that toys[0] overlaps them: its box starts at x 140 while the
        // left one ends at 250. The count checks let a machine with fewer than three picks, or
        // none, still get a cover.
        if (toys.Count > 1) ToyPainter.drawFitted(c, toys[1], false, new SKRect(30, 200, 250, 420), 1f);
        if (toys.Count > 2) ToyPainter.drawFitted(c, toys[2], false, new SKRect(350, 200, 570, 420), 1f);
        if (toys.Count > 0) ToyPainter.drawFitted(c, toys[0], false, new SKRect(140, 140, 460, 480), 1f);
        c.Restore();
        // Drawn after Restore, since the clip at radius 298 would cut off the outer half of this
        // line.
        using (var o = Ink.stroke(Ink.darker(bg, 0.35f).WithAlpha(160), 6)) c.DrawPath(disc, o);
    });
}

/// <summary>Background patterns of covers and dioramas.</summary>
public static class Motifs
{
    /// <summary>
    /// Shapes are not clipped to r here and can cross its edges, so the caller sets any clip it
    /// needs.
    /// </summary>
    public static void draw(SKCanvas c, string motif, SKRect r, SKColor bg, byte alpha)
    {
        var col = (Ink.lighter(bg, 0.7f)).WithAlpha(alpha);
        var dark = Ink.darker(bg, 0.25f).WithAlpha((byte)(alpha * 0.7f));
        using var f = Ink.fill(col);
        using var d = Ink.fill(dark);
        float step = 90;
        switch (motif)
        {
            case "stripes":
            case "line":
                using (var s = Ink.stroke(col, 26))
                    for (float x = r.Left - r.Height; x < r.Right; x += step) c.DrawLine(x, r.Bottom, x + r.Height, r.Top, s);
                break;
            case "checker":
                for (float y = r.Top; y < r.Bottom; y += 60)
                    for (float x = r.Left + ((int)((y - r.Top) / 60) % 2) * 60; x < r.Right; x += 120) c.DrawRect(x, y, 60, 60, f);
                break;
            case "grid":
                using (var s = Ink.stroke(col, 5))
                {
                    for (float x = r.Left; x < r.Right; x += 60) c.DrawLine(x, r.Top, x, r.Bottom, s);
                    for (float y = r.Top; y < r.Bottom; y += 60) c.DrawLine(r.Left, y, r.Right, y, s);
                }
                break;
            case "waves":
                using (var s = Ink.stroke(col, 12))
                    for (float y = r.Top + 40; y < r.Bottom; y += 70)
                    {
                        var p = new SKPath();
                        p.MoveTo(r.Left, y);
                        for (float x = r.Left; x < r.Right; x += 80) p.QuadTo(x + 20, y - 18, x + 40, y);
                        for (float x = r.Left; x < r.Right; x += 80) { }
                        c.DrawPath(p, s);
                    }
                break;
            default:
            {
                // Seeded by the motif name, so glyph sizes repeat on every repaint.
                var rnd = new KeyRandom(motif);
                for (float y = r.Top + 30; y < r.Bottom; y += step)
                    for (float x = r.Left + 30 + ((int)((y - r.Top) / step) % 2) * step / 2; x < r.Right; x += step)
                        glyph(c, motif, x, y, 14 + rnd.unit() * 6, f, d);
                break;
            }
        }
    }

    /// <summary>
    /// Draws one glyph around (x, y), with s as roughly half its size. An unknown motif, like
    /// "dots", becomes a plain dot.
    /// </summary>
    static void glyph(SKCanvas c, string motif, float x, float y, float s, SKPaint f, SKPaint d)
    {
        switch (motif)
        {
            case "stars":
            {
                var p = new SKPath();
                // Every curve has the centre as its control point, which bends the sides inward
                // into a four-pointed star.
                p.MoveTo(x, y - s); p.QuadTo(x, y, x + s, y); p.QuadTo(x, y, x, y + s); p.QuadTo(x, y, x - s, y); p.QuadTo(x, y, x, y - s);
                c.DrawPath(p, f);
                break;
            }
            case "paws":
                c.DrawOval(new SKRect(x - s * 0.7f, y - s * 0.3f, x + s * 0.7f, y + s * 0.7f), f);
                foreach (var dx in new[] { -0.7f, 0f, 0.7f }) c.DrawCircle(x + dx * s, y - s * 0.75f, s * 0.32f, f);
                break;
            case "leaves":
            {
                var p = new SKPath();
                // Two curves between the same opposite corners, bulging to either side, close the
                // leaf.
                p.MoveTo(x - s, y + s); p.QuadTo(x - s, y - s, x + s, y - s); p.QuadTo(x + s, y + s, x - s, y + s);
                c.DrawPath(p, f);
                break;
            }
            case "bubbles":
                using (var o = Ink.stroke(f.Color, 4)) c.DrawCircle(x, y, s, o);
                c.DrawCircle(x - s * 0.3f, y - s * 0.3f, s * 0.25f, f);
                break;
            case "scales":
                // Skia sweeps clockwise from the right with y pointing down, so 0 to 180 fills the
                // lower half.
                c.DrawArc(new SKRect(x - s, y - s, x + s, y + s), 0, 180, true, f);
                break;
            case "bolts":
                c.DrawCircle(x, y, s * 0.6f, f);
                using (var o = Ink.stroke(d.Color, 3)) c.DrawLine(x - s * 0.4f, y, x + s * 0.4f, y, o);
                break;
            case "frames":
                using (var o = Ink.stroke(f.Color, 5)) c.DrawRect(x - s, y - s * 0.8f, s * 2, s * 1.6f, o);
                break;
            default:
                c.DrawCircle(x, y, s * 0.6f, f);
                break;
        }
    }
}
