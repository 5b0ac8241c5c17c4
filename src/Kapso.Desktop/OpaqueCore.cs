using System.Numerics;

namespace Kapso.Desktop;

/// <summary>
/// The opaque middle of a group's picture, and where it hides what lies behind it on screen. The
/// lobby card's picture is opaque but for its rounded edge and what sticks out of it; where a
/// screen pixel is drawn only from opaque picture pixels the blend gives the picture's colour
/// whatever lies below, so the background there need not be drawn at all.
/// </summary>
public static class OpaqueCore
{
    /// <summary>
    /// The largest rectangle of <paramref name="w"/> x <paramref name="h"/> pixels (rows of
    /// <paramref name="stride"/>, packed as MonoGame's colour: alpha in the top byte) whose every
    /// pixel is fully opaque; empty when there is none. <paramref name="heights"/> is working room
    /// of at least <paramref name="w"/> + 1 entries.
    /// </summary>
    public static PixelRect Largest(ReadOnlySpan<uint> pixels, int stride, int w, int h, Span<int> heights)
    {
        heights = heights[..(w + 1)];
        heights.Clear();
        // Each row: the run of opaque pixels above each column, then the largest rectangle under that
        // skyline (a stack of rising heights; the sentinel column of height 0 empties it at the end).
        Span<int> stack = heights.Length <= 4096 ? stackalloc int[heights.Length] : new int[heights.Length];
        long best = 0;
        var found = PixelRect.Empty;
        for (int y = 0; y < h; y++)
        {
            var row = pixels.Slice(y * stride, w);
            for (int x = 0; x < w; x++) heights[x] = row[x] >> 24 == 0xFF ? heights[x] + 1 : 0;
            int top = 0;
            for (int x = 0; x <= w; x++)
            {
                int height = heights[x];
                while (top > 0 && heights[stack[top - 1]] >= height)
                {
                    int tall = heights[stack[--top]];
                    int left = top > 0 ? stack[top - 1] + 1 : 0;
                    long area = (long)tall * (x - left);
                    if (area > best)
                    {
                        best = area;
                        found = new PixelRect(left, y + 1 - tall, x, y + 1);
                    }
                }
                stack[top++] = x;
            }
        }
        return found;
    }

    /// <summary>
    /// The screen pixels that a picture drawn from <paramref name="p0"/> to <paramref name="p1"/>
    /// (its <paramref name="size"/> picture pixels stretched over them, filtered bilinearly) paints
    /// only from pixels inside <paramref name="core"/>: a screen pixel samples the two picture pixels
    /// around its centre on each axis, so the core is shrunk by a pixel and a half of the picture,
    /// and one more screen pixel for rounding.
    /// </summary>
    public static PixelRect OnScreen(in PixelRect core, Vector2 p0, Vector2 p1, (int w, int h) size)
    {
        if (core.IsEmpty || size.w <= 0 || size.h <= 0 || !(p1.X > p0.X) || !(p1.Y > p0.Y)) return PixelRect.Empty;
        float sx = (p1.X - p0.X) / size.w, sy = (p1.Y - p0.Y) / size.h;
        var r = new PixelRect(
            First(p0.X + (core.X0 + 1.5f) * sx), First(p0.Y + (core.Y0 + 1.5f) * sy),
            Last(p0.X + (core.X1 - 1.5f) * sx), Last(p0.Y + (core.Y1 - 1.5f) * sy));
        return r.IsEmpty ? PixelRect.Empty : r;
    }

    /// <summary>The first pixel whose centre lies at or right of <paramref name="at"/>, and one more.</summary>
    static int First(float at) => (int)MathF.Ceiling(at - 0.5f) + 1;

    /// <summary>The end (exclusive) of the pixels whose centres lie at or left of <paramref name="at"/>, one fewer.</summary>
    static int Last(float at) => (int)MathF.Floor(at - 0.5f);

    /// <summary>
    /// <paramref name="region"/> cut around <paramref name="hole"/>: the part inside it first, then
    /// the strips above, below, left and right of it (those that are not empty). Returns how many
    /// were written to <paramref name="into"/> (room for 5); just the region when they do not meet.
    /// </summary>
    public static int Split(in PixelRect region, in PixelRect hole, Span<PixelRect> into)
    {
        var inside = region.Intersect(hole);
        if (inside.IsEmpty)
        {
            into[0] = region;
            return 1;
        }
        int n = 0;
        into[n++] = inside;
        Put(new PixelRect(region.X0, region.Y0, region.X1, inside.Y0), into, ref n);
        Put(new PixelRect(region.X0, inside.Y1, region.X1, region.Y1), into, ref n);
        Put(new PixelRect(region.X0, inside.Y0, inside.X0, inside.Y1), into, ref n);
        Put(new PixelRect(inside.X1, inside.Y0, region.X1, inside.Y1), into, ref n);
        return n;
    }

    static void Put(in PixelRect r, Span<PixelRect> into, ref int n)
    {
        if (!r.IsEmpty) into[n++] = r;
    }
}
