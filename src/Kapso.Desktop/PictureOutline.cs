using System.Numerics;

namespace Kapso.Desktop;

/// <summary>
/// An octagon around everything a picture shows: its box with the four corners cut off along the
/// diagonals, wide enough that every screen pixel a filtered drawing of the picture would give any
/// colour lies inside. The lobby's round card drawn as this octagon instead of its square leaves
/// out the empty corners (about a sixth of its pixels), which a software renderer would otherwise
/// blend, pixel by pixel, to no effect.
/// </summary>
public readonly struct PictureOutline
{
    /// <summary>How far beyond a pixel's own square its colour may reach when the picture is filtered, and a little more.</summary>
    const float REACH = 1f;

    /// <summary>The box (picture pixels) and the four diagonal cuts: x + y from A to B, x - y from C to D.</summary>
    readonly float x0, y0, x1, y1, a, b, c, d;

    public bool IsEmpty => !(x1 > x0 && y1 > y0);

    PictureOutline(float x0, float y0, float x1, float y1, float a, float b, float c, float d)
    {
        this.x0 = x0; this.y0 = y0; this.x1 = x1; this.y1 = y1;
        this.a = a; this.b = b; this.c = c; this.d = d;
    }

    /// <summary>The whole <paramref name="w"/> x <paramref name="h"/> picture, nothing cut.</summary>
    public static PictureOutline Box(int w, int h) => new(0, 0, w, h, float.MinValue, float.MaxValue, float.MinValue, float.MaxValue);

    /// <summary>
    /// The outline of the pixels of <paramref name="w"/> x <paramref name="h"/> (rows of
    /// <paramref name="stride"/>, MonoGame's colour: alpha in the top byte) that are not fully
    /// transparent; empty when there are none.
    /// </summary>
    public static PictureOutline Of(ReadOnlySpan<uint> pixels, int stride, int w, int h)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        int minSum = int.MaxValue, maxSum = int.MinValue, minDiff = int.MaxValue, maxDiff = int.MinValue;
        for (int y = 0; y < h; y++)
        {
            var row = pixels.Slice(y * stride, w);
            int first = -1, last = -1;
            for (int x = 0; x < w; x++)
                if (row[x] >> 24 != 0) { first = x; break; }
            if (first < 0) continue;
            for (int x = w - 1; x >= first; x--)
                if (row[x] >> 24 != 0) { last = x; break; }
            // On one row the extremes of x + y and x - y are at its first and last shown pixels.
            minX = Math.Min(minX, first); maxX = Math.Max(maxX, last);
            minY = Math.Min(minY, y); maxY = y;
            minSum = Math.Min(minSum, first + y); maxSum = Math.Max(maxSum, last + y);
            minDiff = Math.Min(minDiff, first - y); maxDiff = Math.Max(maxDiff, last - y);
        }
        if (maxX < minX) return default;
        // Pixel (x, y) covers [x, x + 1] x [y, y + 1]; filtering spreads it half a pixel further, so a
        // pixel's colour reaches [x - 0.5, x + 1.5] on each axis, and REACH adds a margin to that.
        const float out0 = 0.5f + REACH, out1 = 1.5f + REACH;
        float x0 = MathF.Max(0, minX - out0), y0 = MathF.Max(0, minY - out0);
        float x1 = MathF.Min(w, maxX + out1), y1 = MathF.Min(h, maxY + out1);
        // A cut takes at most its own corner of the box (a thin diagonal shape would want more): it
        // then meets the two edges beside that corner, and the octagon only grows.
        return new PictureOutline(x0, y0, x1, y1,
            MathF.Min(minSum - 2 * out0, MathF.Min(x0 + y1, x1 + y0)),
            MathF.Max(maxSum + 2 * out1, MathF.Max(x1 + y0, x0 + y1)),
            MathF.Min(minDiff - out0 - out1, MathF.Min(x0 - y0, x1 - y1)),
            MathF.Max(maxDiff + out1 + out0, MathF.Max(x0 - y0, x1 - y1)));
    }

    /// <summary>True when picture point (<paramref name="x"/>, <paramref name="y"/>) lies inside.</summary>
    public bool Contains(float x, float y) =>
        x >= x0 && x <= x1 && y >= y0 && y <= y1 && x + y >= a && x + y <= b && x - y >= c && x - y <= d;

    /// <summary>
    /// The octagon's corners (picture pixels) clockwise from the top edge's left end; where a cut
    /// misses the box two corners fall together.
    /// </summary>
    public void Corners(Span<Vector2> into)
    {
        into[0] = new(Clamp(a - y0, x0, x1), y0);
        into[1] = new(Clamp(d + y0, x0, x1), y0);
        into[2] = new(x1, Clamp(x1 - d, y0, y1));
        into[3] = new(x1, Clamp(b - x1, y0, y1));
        into[4] = new(Clamp(b - y1, x0, x1), y1);
        into[5] = new(Clamp(c + y1, x0, x1), y1);
        into[6] = new(x0, Clamp(x0 - c, y0, y1));
        into[7] = new(x0, Clamp(a - x0, y0, y1));
    }

    /// <summary>Its area in picture pixels (for the log and tests).</summary>
    public float Area()
    {
        Span<Vector2> p = stackalloc Vector2[8];
        Corners(p);
        float twice = 0;
        for (int i = 0; i < 8; i++)
        {
            var q = p[(i + 1) % 8];
            twice += p[i].X * q.Y - q.X * p[i].Y;
        }
        return MathF.Abs(twice) / 2;
    }

    static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
