using System.Numerics;
using Kapso.Engine;

namespace Kapso.Desktop.Tests;

public class OpaqueCoreTests
{
    static PixelRect R(int x, int y, int w, int h) => new(x, y, x + w, y + h);

    const uint OPAQUE = 0xFF336699, HALF = 0x80193348, CLEAR = 0;

    /// <summary>A picture of <paramref name="w"/> x <paramref name="h"/> drawn from rows of characters: '#' opaque, '+' half see-through, '.' clear.</summary>
    static uint[] picture(string[] rows, int stride)
    {
        var px = new uint[stride * rows.Length];
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                px[y * stride + x] = rows[y][x] switch { '#' => OPAQUE, '+' => HALF, _ => CLEAR };
        return px;
    }

    public static TheoryData<string, string[], PixelRect> Cases => new()
    {
        { "all clear: none", new[] { "....", "...." }, PixelRect.Empty },
        { "all opaque: all of it", new[] { "###", "###" }, R(0, 0, 3, 2) },
        { "a card with cut corners: all but the corner columns", new[] { ".####.", "######", "######", ".####." }, R(1, 0, 4, 4) },
        { "a tall card with cut corners: the full-width band", new[] { ".##.", "####", "####", "####", "####", ".##." }, R(0, 1, 4, 4) },
        { "half see-through is not opaque", new[] { "+##+", "+##+", "+##+" }, R(1, 0, 2, 3) },
        { "a title sticking out above: the card below it", new[] { "..##..", "......", "######", "######", "######" }, R(0, 2, 6, 3) },
        { "the tallest wins over the widest when larger", new[] { "#.....", "#.###.", "#.###.", "#....." }, R(2, 1, 3, 2) },
        { "a hole splits it: the larger side", new[] { "#####", "##.##", "#####", "#####", "#####" }, R(0, 2, 5, 3) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void the_core_is_the_largest_rectangle_of_fully_opaque_pixels(string why, string[] rows, PixelRect core)
    {
        int w = rows[0].Length, stride = w + 3;
        var px = picture(rows, stride);
        // What lies right of the picture in its texture (opaque here) is not part of it.
        for (int y = 0; y < rows.Length; y++) px[y * stride + w] = OPAQUE;
        var found = OpaqueCore.Largest(px, stride, w, rows.Length, new int[stride + 1]);
        Assert.True(core == found, $"{why}: {found}");
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.9f, 10.3f, 20.7f)]
    [InlineData(1.01f, -3.5f, 7.25f)]
    [InlineData(0.95f, 100.49f, 0.51f)]
    public void on_screen_the_cover_is_painted_only_from_the_core(float scale, float x, float y)
    {
        // A picture of 200 x 100 pixels whose core leaves 10 on each side, drawn scaled at (x, y).
        var core = R(10, 10, 180, 80);
        var p0 = new Vector2(x, y);
        var p1 = p0 + new Vector2(200, 100) * scale;
        var cover = OpaqueCore.OnScreen(core, p0, p1, (200, 100));
        Assert.False(cover.IsEmpty);
        // Every pixel of the cover samples (bilinearly, around its centre) only picture pixels of the core.
        for (int sx = cover.X0; sx < cover.X1; sx++)
        {
            float u = (sx + 0.5f - p0.X) / scale - 0.5f;
            Assert.True(MathF.Floor(u) >= core.X0 && MathF.Floor(u) + 1 < core.X1, $"column {sx} samples {u}");
        }
        for (int sy = cover.Y0; sy < cover.Y1; sy++)
        {
            float v = (sy + 0.5f - p0.Y) / scale - 0.5f;
            Assert.True(MathF.Floor(v) >= core.Y0 && MathF.Floor(v) + 1 < core.Y1, $"row {sy} samples {v}");
        }
        // And it is most of the core: a few pixels less each side.
        Assert.True(cover.Width >= core.Width * scale - 8 && cover.Height >= core.Height * scale - 8, cover.ToString());
        Assert.True(OpaqueCore.OnScreen(PixelRect.Empty, p0, p1, (200, 100)).IsEmpty);
    }

    [Theory]
    [InlineData("no overlap: the region alone", 100, 100, 10, 10, 1)]
    [InlineData("the hole inside: it and four strips", 10, 10, 20, 20, 5)]
    [InlineData("the hole over a corner: it and two strips", -10, -10, 30, 30, 3)]
    [InlineData("the hole over all of it: just the region", -5, -5, 100, 100, 1)]
    public void a_region_cut_around_a_hole_is_covered_once(string why, int hx, int hy, int hw, int hh, int pieces)
    {
        var region = R(0, 0, 50, 40);
        var into = new PixelRect[5];
        int n = OpaqueCore.Split(region, R(hx, hy, hw, hh), into);
        Assert.True(pieces == n, why);
        var inside = region.Intersect(R(hx, hy, hw, hh));
        if (!inside.IsEmpty) Assert.Equal(inside, into[0]);
        for (int y = region.Y0; y < region.Y1; y++)
            for (int x = region.X0; x < region.X1; x++)
                Assert.True(1 == into.Take(n).Count(r => r.Intersects(R(x, y, 1, 1))), $"{why}: pixel ({x}, {y})");
    }

    [Fact]
    public void a_group_drawn_from_an_opaque_picture_hides_what_lies_behind_its_middle()
    {
        var l = new RenderList();
        l.Clear(200, 400);
        l.FillRect(new Rect(0, 0, 200, 400), Color.white);
        l.BeginGroup(3);
        l.FillRect(new Rect(40, 40, 120, 120), Color.red);
        l.EndGroup();
        var faces = new FrameFaces();
        faces.Read(l, run => PixelRect.Empty);
        // Drawn from its commands, nothing in the group hides the background.
        Assert.Equal(0, faces.HiddenBefore(R(50, 50, 10, 10)));
        faces.CoverGroup(1, R(42, 42, 116, 116));
        Assert.Equal(1, faces.HiddenBefore(R(50, 50, 10, 10)));
        // Across the cover's edge the background still shows.
        Assert.Equal(0, faces.HiddenBefore(R(30, 50, 20, 10)));
        // Only a group's begin marker stands for its picture; the next frame's list starts afresh.
        faces.CoverGroup(2, R(0, 0, 200, 400));
        Assert.Equal(0, faces.HiddenBefore(R(0, 0, 200, 400)));
        faces.Read(l, run => PixelRect.Empty);
        Assert.Equal(0, faces.HiddenBefore(R(50, 50, 10, 10)));
    }
}
