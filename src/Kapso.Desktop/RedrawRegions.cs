namespace Kapso.Desktop;

/// <summary>A rectangle of whole pixels, <c>[X0, X1) x [Y0, Y1)</c>; empty when either side is not positive.</summary>
public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelRect Empty = default;

    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The smallest pixel rectangle holding every point of the given span (its edges rounded outwards).</summary>
    public static PixelRect Around(float minX, float minY, float maxX, float maxY) =>
        !(minX <= maxX && minY <= maxY) ? Empty
            : new PixelRect(Floor(minX), Floor(minY), Ceil(maxX), Ceil(maxY));

    static int Floor(float v) => (int)Math.Clamp(MathF.Floor(v), -1_000_000f, 1_000_000f);
    static int Ceil(float v) => (int)Math.Clamp(MathF.Ceiling(v), -1_000_000f, 1_000_000f);

    public PixelRect Grow(int by) => IsEmpty ? this : new PixelRect(X0 - by, Y0 - by, X1 + by, Y1 + by);

    public PixelRect Intersect(in PixelRect o)
    {
        var r = new PixelRect(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
        return r.IsEmpty ? Empty : r;
    }

    public bool Intersects(in PixelRect o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public override string ToString() => $"{Width}x{Height} at ({X0}, {Y0})";

    public PixelRect Union(in PixelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this
            : new PixelRect(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
}

/// <summary>
/// The parts of the screen a frame must draw again: a few rectangles, merged as they come in. Two
/// rectangles become one when that adds little area; past <see cref="MAX_RECTS"/> the pair whose
/// union adds least is merged. When the rectangles cover most of the screen the whole screen is
/// drawn instead (<see cref="Whole"/>): one pass is cheaper than several that cover it anyway.
/// </summary>
public sealed class RedrawRegions
{
    /// <summary>At most this many rectangles; each is a pass over the draw list.</summary>
    public const int MAX_RECTS = 4;
    /// <summary>Above this share of the screen the whole screen is drawn.</summary>
    public const double WHOLE_ABOVE = 0.6;
    /// <summary>Two rectangles merge when their union is at most this much bigger than the two apart.</summary>
    const double MERGE_SLACK = 1.25;

    readonly PixelRect[] rects = new PixelRect[MAX_RECTS + 1];
    PixelRect screen;

    public int Count { get; private set; }
    /// <summary>True when the whole screen is to be drawn.</summary>
    public bool Whole { get; private set; }
    public PixelRect this[int i] => rects[i];
    /// <summary>Nothing to draw.</summary>
    public bool IsEmpty => !Whole && Count == 0;

    public void Reset(int width, int height)
    {
        screen = new PixelRect(0, 0, width, height);
        Count = 0;
        Whole = false;
    }

    /// <summary>The whole screen is drawn.</summary>
    public void SetWhole()
    {
        Whole = true;
        Count = 1;
        rects[0] = screen;
    }

    public void Add(PixelRect r)
    {
        if (Whole) return;
        r = r.Intersect(screen);
        if (r.IsEmpty) return;
        // Merging may make a rectangle that now overlaps or sits close to another: merge again.
        while (true)
        {
            int merged = -1;
            for (int i = 0; i < Count; i++)
            {
                var u = rects[i].Union(r);
                if (u.Area <= (rects[i].Area + r.Area) * MERGE_SLACK || rects[i].Intersects(r))
                {
                    merged = i;
                    r = u;
                    break;
                }
            }
            if (merged < 0) break;
            rects[merged] = rects[--Count];
        }
        rects[Count++] = r;
        if (Count > MAX_RECTS) MergeCheapestPair();
        long area = 0;
        for (int i = 0; i < Count; i++) area += rects[i].Area;
        if (area > screen.Area * WHOLE_ABOVE) SetWhole();
    }

    void MergeCheapestPair()
    {
        int bestA = 0, bestB = 1;
        long bestGrowth = long.MaxValue;
        for (int a = 0; a < Count; a++)
            for (int b = a + 1; b < Count; b++)
            {
                long growth = rects[a].Union(rects[b]).Area - rects[a].Area - rects[b].Area;
                if (growth < bestGrowth) { bestGrowth = growth; bestA = a; bestB = b; }
            }
        var u = rects[bestA].Union(rects[bestB]);
        rects[bestB] = rects[--Count];
        rects[bestA] = u;
        // The union may now overlap a third: fold it in again.
        if (Count > 1)
        {
            var r = rects[bestA];
            rects[bestA] = rects[--Count];
            Add(r);
        }
    }
}
