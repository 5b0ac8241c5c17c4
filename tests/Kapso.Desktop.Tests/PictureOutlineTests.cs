using System.Numerics;

namespace Kapso.Desktop.Tests;

public class PictureOutlineTests
{
    /// <summary>A picture of <paramref name="w"/> x <paramref name="h"/> with a round shape in it, its edge softened.</summary>
    static uint[] disc(int w, int h, float cx, float cy, float r)
    {
        var px = new uint[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                float a = Math.Clamp(r - d, 0, 1);
                px[y * w + x] = (uint)(a * 255) << 24 | 0x00FFFFFF;
            }
        return px;
    }

    /// <summary>The alpha a bilinear sampler gives at picture point (<paramref name="u"/>, <paramref name="v"/>), transparent outside.</summary>
    static float sample(uint[] px, int w, int h, float u, float v)
    {
        float fx = u - 0.5f, fy = v - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        float at(int x, int y) => x < 0 || y < 0 || x >= w || y >= h ? 0 : (px[y * w + x] >> 24) / 255f;
        return (at(x0, y0) * (1 - tx) + at(x0 + 1, y0) * tx) * (1 - ty) + (at(x0, y0 + 1) * (1 - tx) + at(x0 + 1, y0 + 1) * tx) * ty;
    }

    public static TheoryData<string, float, Vector2> Drawings => new()
    {
        { "at its size", 1f, new Vector2(30, 40) },
        { "a little smaller, off the pixel grid", 0.957f, new Vector2(30.3f, 40.7f) },
        { "smallest the picture is drawn", 0.9f, new Vector2(12.125f, 9.875f) },
        { "largest", 1.01f, new Vector2(0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Drawings))]
    public void no_screen_pixel_outside_the_octagon_would_get_any_colour(string why, float scale, Vector2 at)
    {
        const int w = 96, h = 90;
        var px = disc(w, h, 50, 44, 40);
        var outline = PictureOutline.Of(px, w, w, h);
        Assert.False(outline.IsEmpty);
        // Every screen pixel whose centre falls outside the octagon samples nothing but transparency.
        for (int sy = 0; sy < 140; sy++)
            for (int sx = 0; sx < 140; sx++)
            {
                float u = (sx + 0.5f - at.X) / scale, v = (sy + 0.5f - at.Y) / scale;
                if (u < 0 || v < 0 || u > w || v > h || outline.Contains(u, v)) continue;
                Assert.True(sample(px, w, h, u, v) == 0, $"{why}: screen pixel {sx}, {sy} left out but coloured");
            }
        // The disc's empty corners are left out: the octagon is well under the square around it.
        Assert.InRange(outline.Area(), 0.6f * 84 * 84, 0.9f * 88 * 88);
    }

    [Fact]
    public void the_corners_lie_on_the_octagon_in_order_and_a_full_or_empty_picture_gives_its_box_or_nothing()
    {
        var px = disc(64, 64, 32, 32, 30);
        var outline = PictureOutline.Of(px, 64, 64, 64);
        Span<Vector2> corners = stackalloc Vector2[8];
        outline.Corners(corners);
        for (int i = 0; i < 8; i++)
        {
            Assert.True(outline.Contains(corners[i].X + (32 - corners[i].X) * 0.001f, corners[i].Y + (32 - corners[i].Y) * 0.001f));
            // Clockwise on screen (y down): each turn goes the same way.
            var a = corners[(i + 1) % 8] - corners[i];
            var b = corners[(i + 2) % 8] - corners[(i + 1) % 8];
            Assert.True(a.X * b.Y - a.Y * b.X >= -1e-3f, $"corner {i + 1} turns back");
        }

        var full = Enumerable.Repeat(0xFF000000u, 16 * 8).ToArray();
        Assert.Equal(16 * 8, PictureOutline.Of(full, 16, 16, 8).Area(), 3);
        Assert.True(PictureOutline.Of(new uint[16 * 8], 16, 16, 8).IsEmpty);
        // A thin diagonal line: its cuts are held to their corners, and it is all inside.
        var line = new uint[32 * 32];
        for (int i = 0; i < 32; i++) line[i * 32 + i] = 0xFF000000;
        var thin = PictureOutline.Of(line, 32, 32, 32);
        for (int i = 0; i < 32; i++) Assert.True(thin.Contains(i + 0.5f, i + 0.5f));
    }
}
