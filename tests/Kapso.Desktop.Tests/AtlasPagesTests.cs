/*
 * Checks how AtlasPages packs bordered picture blocks onto a square page, which sizes it keeps off
 * pages, and how it fills the border. TryPlace takes the size of the whole block but answers where
 * the picture inside it starts, so the first test takes BORDER off again to compare whole blocks.
 */
namespace Kapso.Desktop.Tests;

public class AtlasPagesTests
{
    [Fact]
    public void pictures_fill_a_shelf_then_a_new_shelf_and_never_overlap()
    {
        var page = new AtlasPages.Page();
        var placed = new List<(int x, int y, int w, int h)>();
        int b = AtlasPages.BORDER;
        // Toys (512), then icons (144), then one taller than the icons' shelf.
        var sizes = Enumerable.Repeat(512, 5).Select(s => (s, s)).Concat(Enumerable.Repeat((144, 144), 20)).Append((96, 300)).ToList();
        foreach (var (w, h) in sizes)
        {
            Assert.True(AtlasPages.TryPlace(page, w + 2 * b, h + 2 * b, out var at));
            placed.Add((at.X - b, at.Y - b, w + 2 * b, h + 2 * b));
        }
        // Three 516-wide blocks fit a 2048 shelf; the fourth starts the next shelf.
        Assert.Equal((b, b), (placed[0].x + b, placed[0].y + b));
        // Three blocks take 1548 of the 2048, and the 500 left are too narrow for a fourth, so it
        // goes back to the left edge, one block height down.
        Assert.Equal(0, placed[3].x);
        Assert.Equal(512 + 2 * b, placed[3].y);
        for (int i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            Assert.True(p.x >= 0 && p.y >= 0 && p.x + p.w <= AtlasPages.PAGE_SIDE && p.y + p.h <= AtlasPages.PAGE_SIDE);
            for (int j = 0; j < i; j++)
            {
                var q = placed[j];
                // Blocks are apart when one ends at or before the other's start on either axis, so
                // touching edges are allowed.
                bool apart = p.x >= q.x + q.w || q.x >= p.x + p.w || p.y >= q.y + q.h || q.y >= p.y + p.h;
                Assert.True(apart, $"block {i} {p} overlaps block {j} {q}");
            }
        }
    }

    [Fact]
    public void a_full_page_refuses_and_big_pictures_stay_off_pages()
    {
        var page = new AtlasPages.Page();
        // The count ends only when TryPlace refuses; if it never did, this test would not finish.
        int n = 0;
        while (AtlasPages.TryPlace(page, 516, 516, out _)) n++;
        Assert.Equal(9, n); // 3 x 3 blocks of 516 in 2048
        Assert.True(AtlasPages.Fits(512, 512));
        Assert.False(AtlasPages.Fits(1080, 1920));
        // Lower than the accepted 512 x 512, so height alone does not decide.
        Assert.False(AtlasPages.Fits(900, 300));
    }

    [Fact]
    public void the_border_repeats_the_edge_pixels()
    {
        // 2 x 1: a red pixel and a blue one.
        var px = new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 };
        var block = AtlasPages.Extrude(px, 2, 1);
        int b = AtlasPages.BORDER, bw = 2 + 2 * b, bh = 1 + 2 * b;
        Assert.Equal(bw * bh * 4, block.Length);
        // Pixels are four bytes each, row by row: with a border of 2 the block is 6 x 5, and its
        // last pixel starts at byte 116.
        byte[] at(int x, int y) => block.AsSpan((y * bw + x) * 4, 4).ToArray();
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, at(0, 0));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, at(b, b));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, at(b + 1, b));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, at(bw - 1, bh - 1));
    }
}
