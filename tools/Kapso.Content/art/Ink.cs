// SkiaSharp 4 marks the mutable SKPath calls obsolete in favour of SKPathBuilder; they still
// work, and building paths in place keeps the drawing code short and readable.
#pragma warning disable CS0618

using SkiaSharp;

namespace Kapso.Content.Art;

/// <summary>Colour and paint helpers shared by every picture generator, so all the art keeps
/// one look: flat fills, a soft outline in a darker shade of the fill, rounded joins.</summary>
public static class Ink
{
    public static SKColor hex(string s)
    {
        if (SKColor.TryParse(s, out var c)) return c;
        return SKColors.HotPink;
    }

    public static SKColor mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>The outline of a fill: the same hue, darker and a little warmer, never black.</summary>
    public static SKColor outline(SKColor c) => mix(c, new SKColor(0x4A, 0x2E, 0x4F), 0.55f);
    public static SKColor darker(SKColor c, float t = 0.2f) => mix(c, new SKColor(0x3A, 0x24, 0x40), t);
    public static SKColor lighter(SKColor c, float t = 0.3f) => mix(c, SKColors.White, t);
    public static SKColor alpha(SKColor c, byte a) => c.WithAlpha(a);

    public static string toHex(SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}";

    public static SKPaint fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    public static SKPaint stroke(SKColor c, float w) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>Fills a shape, shades it (a light patch upper left, a soft shade lower right) and
    /// draws its soft outline.</summary>
    public static void shape(SKCanvas c, SKPath path, SKColor color, float outlineWidth, bool shade = true)
    {
        using (var p = fill(color)) c.DrawPath(path, p);
        if (shade)
        {
            var b = path.Bounds;
            c.Save();
            c.ClipPath(path, SKClipOperation.Intersect, true);
            using (var sh = fill(darker(color, 0.35f).WithAlpha(70)))
                c.DrawOval(new SKRect(b.Left + b.Width * 0.25f, b.Top + b.Height * 0.55f, b.Right + b.Width * 0.35f, b.Bottom + b.Height * 0.5f), sh);
            using (var hi = fill(SKColors.White.WithAlpha(80)))
                c.DrawOval(new SKRect(b.Left + b.Width * 0.1f, b.Top + b.Height * 0.06f, b.Left + b.Width * 0.5f, b.Top + b.Height * 0.38f), hi);
            c.Restore();
        }
        if (outlineWidth > 0)
            using (var o = stroke(outline(color), outlineWidth)) c.DrawPath(path, o);
    }

    public static byte[] png(SKBitmap bmp)
    {
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Draws into a fresh transparent picture of the given size and returns its PNG bytes.</summary>
    public static byte[] draw(int w, int h, Action<SKCanvas> paint)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            paint(c);
        }
        return png(bmp);
    }

    public static SKPath roundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKPath oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    /// <summary>A closed shape through the given points with rounded corners (a soft polygon).</summary>
    public static SKPath softPolygon(IReadOnlyList<SKPoint> pts, float radius)
    {
        var p = new SKPath();
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n];
            var cur = pts[i];
            var next = pts[(i + 1) % n];
            var a = towards(cur, prev, radius);
            var b = towards(cur, next, radius);
            if (i == 0) p.MoveTo(a); else p.LineTo(a);
            p.QuadTo(cur, b);
        }
        p.Close();
        return p;
    }

    static SKPoint towards(SKPoint from, SKPoint to, float dist)
    {
        var dx = to.X - from.X; var dy = to.Y - from.Y;
        var len = MathF.Sqrt(dx * dx + dy * dy);
        var d = MathF.Min(dist, len * 0.45f);
        return new SKPoint(from.X + dx / len * d, from.Y + dy / len * d);
    }

    static SKTypeface? _bold;
    /// <summary>A bold rounded typeface for the few labels the generators draw (tool output only).</summary>
    public static SKTypeface boldFace()
    {
        if (_bold != null) return _bold;
        foreach (var f in new[] {
            "/usr/share/fonts/truetype/nanum/NanumSquareRoundB.ttf",
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" })
            if (File.Exists(f)) return _bold = SKTypeface.FromFile(f);
        return _bold = SKTypeface.Default;
    }
}

/// <summary>A small deterministic random source seeded from a text, so a toy key always draws the same toy.</summary>
public sealed class KeyRandom
{
    ulong _s;
    public KeyRandom(string seed)
    {
        ulong h = 1469598103934665603UL;
        foreach (var ch in seed) { h ^= ch; h *= 1099511628211UL; }
        _s = h == 0 ? 0x9E3779B97F4A7C15UL : h;
    }
    public ulong next()
    {
        _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17;
        return _s;
    }
    public float unit() => (next() >> 11) * (1.0f / (1UL << 53));
    public float range(float a, float b) => a + (b - a) * unit();
    public int index(int n) => (int)(next() % (ulong)n);
    public T pick<T>(IReadOnlyList<T> list) => list[index(list.Count)];
}
