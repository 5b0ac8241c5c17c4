// SkiaSharp 4 marks the mutable SKPath calls obsolete in favour of SKPathBuilder; they still
// work, and building paths in place keeps the drawing code short and readable.
#pragma warning disable CS0618

using SkiaSharp;

namespace Kapso.Content.Art;

/// <summary>How one toy looks: a body shape, its colours, a face, features drawn behind, on and
/// in front of the body, and what its second frame changes.</summary>
public sealed class ToyRecipe
{
    /// <summary>
    /// Goes to ToyShapes.path together with the box that paint works out, and the path that comes
    /// back is filled, clipped to and outlined.
    /// </summary>
    public string shape = "blob";
    public SKColor body = Ink.hex("#FF8FA6");
    public SKColor accent = Ink.hex("#FFCB3D");
    public SKColor detail = Ink.hex("#FFFFFF");
    /// <summary>
    /// Matched by exact text in drawFace. "none" draws nothing, and a name that matches no case
    /// gets plain round eyes and a smile, with no error.
    /// </summary>
    public string face = "happy";
    /// <summary>
    /// List order is drawing order within each layer: paint offers every entry to the behind,
    /// pattern, onBody and front passes in turn. Some names, such as face_left and portrait, are
    /// also read by paint or drawFace.
    /// </summary>
    public List<string> features = new();
    /// <summary>
    /// "bounce", "squish", "tilt" and "wave" move the whole toy in paint, while "blink" and "open"
    /// change only the face. "wave" also gives the toy an arm in both frames.
    /// </summary>
    public string frame2 = "blink";
    /// <summary>
    /// Width and height multiply a 300-unit body. faceY is the share of the body's height measured
    /// down from its top, and faceSize multiplies the face width after paint has capped it.
    /// </summary>
    public float width = 1f, height = 1f, faceY = 0.55f, faceSize = 1f;
    public int star = 1;
}

/// <summary>
/// Draws a toy picture (512 x 512, transparent, the toy standing on a soft shadow). The same
/// painter draws the second frame with the recipe's change and the toys on the covers.
/// </summary>
public static class ToyPainter
{
    public const int SIZE = 512;
    /// <summary>
    /// The y of the body's bottom edge. y grows downwards, so bodies extend up from here, and the
    /// squish, tilt and wave pivot on it.
    /// </summary>
    const float FLOOR = 448f;
    static readonly SKColor FACE_INK = Ink.hex("#4A2E45");
    static readonly SKColor BLUSH = Ink.hex("#FF7FA0").WithAlpha(120);

    // No glow or sparkles around the toy: the cupboard shows toys not yet collected as dark
    // silhouettes (the picture tinted black), and anything around the toy would turn into a
    // dark smudge there. Rarity shows in the toy itself (crowns, gold) and on the rating backdrop.
    public static byte[] png(ToyRecipe r, bool second) => Ink.draw(SIZE, SIZE, c =>
        drawFitted(c, r, second, new SKRect(20, 20, SIZE - 20, SIZE - 20), 1.25f));

    /// <summary>Draws the toy scaled and centred into a target box: the box its two frames
    /// cover together is measured first, so big features (tails, wings, hats) never leave the
    /// picture and both frames share one placement (the bounce still bounces).</summary>
    public static void drawFitted(SKCanvas c, ToyRecipe r, bool second, SKRect target, float maxScale)
    {
        // Each fitted picture runs paint three times, twice to measure and once to draw, so paint
        // must give the same result for the same recipe or the fit will be off.
        var bb = measure(r, false);
        bb.Union(measure(r, true));
        // The tighter side decides, up to maxScale. With a 472-unit target, a box of 300 x 320
        // would allow 1.475 and is held at 1.25, while a box 590 wide is shrunk to 0.8.
        float k = Math.Min(maxScale, Math.Min(target.Width / bb.Width, target.Height / bb.Height));
        c.Save();
        // Canvas transforms reach the drawn points in reverse order: the measured centre moves to
        // the origin, is scaled there, then lands on the target's centre.
        c.Translate(target.MidX, target.MidY);
        c.Scale(k);
        c.Translate(-bb.MidX, -bb.MidY);
        paint(c, r, second);
        c.Restore();
    }

    /// <summary>The box the toy's drawn pixels cover, in its own drawing coordinates.</summary>
    static SKRect measure(ToyRecipe r, bool second)
    {
        // Drawn at half size with room all round, then the covered pixels found.
        const int N = 512;
        // Alpha8 keeps one byte of coverage per pixel, so the scan below can index a row by x and
        // colours play no part.
        using var bmp = new SKBitmap(new SKImageInfo(N, N, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            // Together these map a drawing coordinate v to pixel (v + 256) / 2, so the bitmap sees
            // -256 to 768 on both axes. Anything a feature draws beyond that is left out of the
            // measurement.
            c.Scale(0.5f);
            c.Translate(256, 256);
            paint(c, r, second);
        }
        var span = bmp.GetPixelSpan();
        int minX = N, minY = N, maxX = -1, maxY = -1;
        for (int y = 0; y < N; y++)
        {
            // Rows start RowBytes apart, which may be more than N, so the offset uses RowBytes and
            // only the N real pixels are read.
            var row = span.Slice(y * bmp.RowBytes, N);
            for (int x = 0; x < N; x++)
                if (row[x] > 24)
                {
                    if (x < minX) minX = x;
                    if (x > maxX) maxX = x;
                    if (y < minY) minY = y;
                    if (y > maxY) maxY = y;
                }
        }
        // No pixel passed the threshold, so the whole picture stands in as the box and drawFitted
        // still has a real size to divide by.
        if (maxX < 0) return new SKRect(0, 0, SIZE, SIZE);
        // Undoes the half-size mapping. The extra 2 takes in the far edge of the last pixel:
        // columns 181 to 330 become 106 to 406, a width of 300.
        return new SKRect(minX * 2 - 256, minY * 2 - 256, maxX * 2 + 2 - 256, maxY * 2 + 2 - 256);
    }

    /// <summary>The toy itself (shadow, body, features, face) in its drawing coordinates.</summary>
    public static void paint(SKCanvas c, ToyRecipe r, bool second)
    {
        float w = 300f * r.width, h = 300f * r.height;
        var box = new SKRect(256 - w / 2, FLOOR - h, 256 + w / 2, FLOOR);
        string change = second ? r.frame2 : "";

        // The shadow is drawn before the frame's transform, so it stays on the ground while the
        // toy moves. A bounce only narrows it: for a 300-wide body the half width goes from 144 to
        // 115.2.
        float shadowK = change == "bounce" ? 0.8f : 1f;
        using (var sh = Ink.fill(Ink.hex("#3A2440").WithAlpha(40)))
            c.DrawOval(new SKRect(256 - w * 0.48f * shadowK, FLOOR - 14, 256 + w * 0.48f * shadowK, FLOOR + 18), sh);

        c.Save();
        // The cases that pivot at (256, FLOOR) keep the toy's base planted. Other values, such as
        // "blink", leave the canvas unmoved.
        switch (change)
        {
            case "bounce": c.Translate(0, -22); break;
            case "squish": c.Scale(1.08f, 0.92f, 256, FLOOR); break;
            case "tilt": c.RotateDegrees(-7, 256, FLOOR); break;
            case "wave": c.RotateDegrees(3, 256, FLOOR); break;
        }
        float ow = 10f;
        var bodyPath = ToyShapes.path(r.shape, box);
        // Features and face are placed from the path's own bounds, not from box. Skia's Bounds
        // includes curve control points, so it can reach past the visible edge.
        var b = bodyPath.Bounds;
        foreach (var f in r.features) ToyFeatures.behind(c, f, r, b, ow, second);
        // Tests the recipe rather than the current change, so the arm hangs down in the first
        // frame and is raised in the second. Drawn before the body, its root is hidden behind it.
        if (r.frame2 == "wave") arm(c, r, b, ow, second);
        Ink.shape(c, bodyPath, r.body, 0);
        c.Save();
        // Keeps patterns inside the body. The Restore must come before the outline is stroked, or
        // the clip would cut away the outer half of that line. Stroking after the patterns also
        // keeps them from covering its inner half.
        c.ClipPath(bodyPath, SKClipOperation.Intersect, true);
        foreach (var f in r.features) ToyFeatures.pattern(c, f, r, b, second);
        c.Restore();
        using (var o = Ink.stroke(Ink.outline(r.body), ow)) c.DrawPath(bodyPath, o);
        foreach (var f in r.features) ToyFeatures.onBody(c, f, r, b, ow, second);
        // The first matching feature wins, in the order left, right, far right. On a body 300 wide
        // the shifts are -60, 54 and 144.
        var faceAt = new SKPoint(b.MidX + (r.features.Contains("face_left") ? -b.Width * 0.2f : r.features.Contains("face_right") ? b.Width * 0.18f : r.features.Contains("face_far_right") ? b.Width * 0.48f : 0),
            b.Top + b.Height * r.faceY);
        // The body width is capped at 320 first, so very wide toys don't get a stretched face.
        drawFace(c, r.face, faceAt, Math.Min(b.Width, 320f) * r.faceSize, second && r.frame2 == "blink", second && r.frame2 == "open", r);
        foreach (var f in r.features) ToyFeatures.front(c, f, r, b, ow, second);
        c.Restore();
    }

    /// <summary>
    /// Weighted brightness from 0 to 1. The default body colour #FF8FA6 gives about 0.70, well
    /// above the 0.3 below which drawFace switches to light ink.
    /// </summary>
    static float luminance(SKColor c) => (0.299f * c.Red + 0.587f * c.Green + 0.114f * c.Blue) / 255f;

    static void arm(SKCanvas c, ToyRecipe r, SKRect b, float ow, bool up)
    {
        var root = new SKPoint(b.Right - b.Width * 0.06f, b.Top + b.Height * 0.62f);
        c.Save();
        // The arm is built hanging down from its root. Negative angles turn anticlockwise on
        // screen, so -20 swings it slightly outwards to the right and -130 lifts it up and to the
        // right.
        c.RotateDegrees(up ? -130 : -20, root.X, root.Y);
        var p = Ink.roundRect(root.X - 22, root.Y - 10, 44, 95, 22);
        Ink.shape(c, p, r.body, ow, false);
        c.Restore();
    }

    public static void drawFace(SKCanvas c, string face, SKPoint at, float w, bool blink, bool open, ToyRecipe r)
    {
        if (face == "none") return;
        // Nearly all face parts are sized from ex, the distance from centre to eye, and er, the
        // eye radius. A width of 300 gives 51 and 15; below 160, er stays at 8 while ex keeps
        // shrinking.
        float ex = w * 0.17f, er = Math.Max(8f, w * 0.05f);
        // A dark body (nori, a night sky) gets a light face so it still reads.
        var ink = luminance(r.body) < 0.3f && !r.features.Contains("portrait") ? Ink.hex("#FFF3E8") : FACE_INK;
        // The screen face is complete in itself and returns early, so it has no blush and ignores
        // ink. Its eyes and mouth glow in the accent colour.
        if (face == "screen")
        {
            var scr = new SKRect(at.X - w * 0.34f, at.Y - w * 0.2f, at.X + w * 0.34f, at.Y + w * 0.2f);
            using (var f = Ink.fill(Ink.hex("#2E3A4A"))) c.DrawRoundRect(scr, w * 0.08f, w * 0.08f, f);
            using (var o = Ink.stroke(Ink.outline(r.body), 7)) c.DrawRoundRect(scr, w * 0.08f, w * 0.08f, o);
            var glow = r.accent;
            if (blink)
                using (var s = Ink.stroke(glow, er * 0.8f)) { c.DrawLine(at.X - ex - er, at.Y - er * 0.3f, at.X - ex + er, at.Y - er * 0.3f, s); c.DrawLine(at.X + ex - er, at.Y - er * 0.3f, at.X + ex + er, at.Y - er * 0.3f, s); }
            else
                using (var f = Ink.fill(glow)) { c.DrawRoundRect(at.X - ex - er * 0.6f, at.Y - er * 1.6f, er * 1.2f, er * 2.4f, er * 0.6f, er * 0.6f, f); c.DrawRoundRect(at.X + ex - er * 0.6f, at.Y - er * 1.6f, er * 1.2f, er * 2.4f, er * 0.6f, er * 0.6f, f); }
            using (var s = Ink.stroke(glow, er * 0.6f))
            {
                var m = new SKPath();
                m.MoveTo(at.X - er * 1.4f, at.Y + er * 1.5f);
                // A quadratic curve reaches halfway to its control point, so the smile dips to
                // 1.95 er normally and to 2.35 er when open.
                m.QuadTo(at.X, at.Y + er * (open ? 3.2f : 2.4f), at.X + er * 1.4f, at.Y + er * 1.5f);
                c.DrawPath(m, s);
            }
            return;
        }
        // blush
        using (var bl = Ink.fill(BLUSH))
        {
            c.DrawOval(new SKRect(at.X - ex * 1.9f - er * 1.3f, at.Y + er * 0.9f, at.X - ex * 1.9f + er * 1.3f, at.Y + er * 2.1f), bl);
            c.DrawOval(new SKRect(at.X + ex * 1.9f - er * 1.3f, at.Y + er * 0.9f, at.X + ex * 1.9f + er * 1.3f, at.Y + er * 2.1f), bl);
        }
        bool closed = blink || face == "sleepy";
        // Order matters in this chain: a blink skips the glasses and is caught by the closed
        // branch before grumpy, wink or the rest, so every face that gets this far blinks with the
        // same closed eyes.
        if (face == "cool" && !blink)
        {
            using var f = Ink.fill(Ink.hex("#2E2438"));
            // The lenses mirror each other: each reaches 2 er outwards from its eye and 1.6 er
            // inwards.
            c.DrawRoundRect(at.X - ex - er * 2f, at.Y - er * 1.4f, er * 3.6f, er * 2.6f, er, er, f);
            c.DrawRoundRect(at.X + ex - er * 1.6f, at.Y - er * 1.4f, er * 3.6f, er * 2.6f, er, er, f);
            using var s = Ink.stroke(Ink.hex("#2E2438"), er * 0.5f);
            c.DrawLine(at.X - ex, at.Y - er * 0.6f, at.X + ex, at.Y - er * 0.6f, s);
            using var hi = Ink.fill(SKColors.White.WithAlpha(150));
            c.DrawCircle(at.X - ex - er * 0.8f, at.Y - er * 0.6f, er * 0.4f, hi);
        }
        else if (closed)
        {
            using var s = Ink.stroke(ink, er * 0.55f);
            foreach (var sx in new[] { -ex, ex })
            {
                var p = new SKPath();
                p.MoveTo(at.X + sx - er, at.Y - er * 0.2f);
                p.QuadTo(at.X + sx, at.Y + er * 0.9f, at.X + sx + er, at.Y - er * 0.2f);
                c.DrawPath(p, s);
            }
        }
        else if (face == "grumpy")
        {
            using var s = Ink.stroke(ink, er * 0.55f);
            // Each brow is lower at its inner end, which gives the frown.
            c.DrawLine(at.X - ex - er, at.Y - er * 0.8f, at.X - ex + er, at.Y - er * 0.2f, s);
            c.DrawLine(at.X + ex + er, at.Y - er * 0.8f, at.X + ex - er, at.Y - er * 0.2f, s);
            using var f = Ink.fill(ink);
            c.DrawCircle(at.X - ex, at.Y + er * 0.3f, er * 0.6f, f);
            c.DrawCircle(at.X + ex, at.Y + er * 0.3f, er * 0.6f, f);
        }
        else
        {
            float k = face is "sparkle" or "surprised" ? 1.3f : 1f;
            using var f = Ink.fill(ink);
            using var hi = Ink.fill(SKColors.White);
            foreach (var sx in new[] { -ex, ex })
            {
                // Only the eye on the right of the picture winks; continue skips its round eye and
                // highlight.
                if (face == "wink" && sx > 0)
                {
                    using var s = Ink.stroke(ink, er * 0.55f);
                    var p = new SKPath();
                    p.MoveTo(at.X + sx - er, at.Y + er * 0.3f);
                    p.QuadTo(at.X + sx, at.Y - er * 0.9f, at.X + sx + er, at.Y + er * 0.3f);
                    c.DrawPath(p, s);
                    continue;
                }
                c.DrawOval(new SKRect(at.X + sx - er * k, at.Y - er * 1.25f * k, at.X + sx + er * k, at.Y + er * 1.25f * k), f);
                c.DrawCircle(at.X + sx - er * 0.3f * k, at.Y - er * 0.5f * k, er * 0.38f * k, hi);
                if (face == "sparkle") c.DrawCircle(at.X + sx + er * 0.35f, at.Y + er * 0.5f, er * 0.2f, hi);
            }
        }
        // mouth
        float my = at.Y + er * 1.9f;
        // open overrides the mouth of every face that gets here. "surprised" swaps its small oval
        // for the wide mouth, so its second frame still differs.
        if (open || face is "open" or "surprised")
        {
            var m = new SKPath();
            if (face == "surprised" && !open) m.AddOval(new SKRect(at.X - er * 0.6f, my - er * 0.4f, at.X + er * 0.6f, my + er * 0.9f));
            else
            {
                m.MoveTo(at.X - er * 1.1f, my - er * 0.3f);
                m.LineTo(at.X + er * 1.1f, my - er * 0.3f);
                m.QuadTo(at.X + er * 1.0f, my + er * 1.5f, at.X, my + er * 1.5f);
                m.QuadTo(at.X - er * 1.0f, my + er * 1.5f, at.X - er * 1.1f, my - er * 0.3f);
                m.Close();
            }
            using (var f = Ink.fill(Ink.hex("#B23A5C"))) c.DrawPath(m, f);
            using (var s = Ink.stroke(ink, er * 0.4f)) c.DrawPath(m, s);
        }
        else if (face == "cat")
        {
            using var s = Ink.stroke(ink, er * 0.45f);
            var m = new SKPath();
            m.MoveTo(at.X - er * 1.2f, my - er * 0.2f);
            m.QuadTo(at.X - er * 0.6f, my + er * 0.8f, at.X, my - er * 0.1f);
            m.QuadTo(at.X + er * 0.6f, my + er * 0.8f, at.X + er * 1.2f, my - er * 0.2f);
            c.DrawPath(m, s);
        }
        else if (face == "grumpy")
        {
            using var s = Ink.stroke(ink, er * 0.45f);
            var m = new SKPath();
            m.MoveTo(at.X - er * 0.9f, my + er * 0.5f);
            // The control point sits above the ends, so the mouth bends down at the corners; the
            // smile below does the opposite.
            m.QuadTo(at.X, my - er * 0.4f, at.X + er * 0.9f, my + er * 0.5f);
            c.DrawPath(m, s);
        }
        else if (face == "sleepy")
        {
            using var f = Ink.fill(Ink.hex("#B23A5C"));
            c.DrawOval(new SKRect(at.X - er * 0.45f, my - er * 0.2f, at.X + er * 0.45f, my + er * 0.6f), f);
        }
        else
        {
            using var s = Ink.stroke(ink, er * 0.45f);
            var m = new SKPath();
            m.MoveTo(at.X - er * 0.9f, my - er * 0.1f);
            m.QuadTo(at.X, my + er * 1.0f, at.X + er * 0.9f, my - er * 0.1f);
            c.DrawPath(m, s);
        }
    }
}
