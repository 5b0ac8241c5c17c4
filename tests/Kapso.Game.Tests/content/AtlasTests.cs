/*
 * Tests the picture packer in two ways: on small made-up groups, where the expected page sizes and
 * pixels can be worked out by hand, and on the pages built beside the tests. Sizes go through
 * AtlasPacker.pack, which returns pages of placements; AtlasStep.indexJson turns those into the
 * index, and compose turns one page into pixels. The test of the built pages goes the other way,
 * reading index.json, decoding the pages and comparing them with the single files. The last two
 * tests cover the rules that choose a picture's group from its path. The alias must stand before
 * the using lines, as it names the builder's assembly for them.
 */
extern alias builder;
using builder::Kapso.Content.Art;

namespace Kapso.Game.Tests.content;

/// <summary>
/// The content build's picture pages: the packer's layout (no overlaps, borders, power-of-two
/// pages, big pictures left single, the same result whatever the order) and the pages it built
/// for the game, whose packed pictures hold exactly their single files' pixels.
/// </summary>
public class AtlasTests
{
    static readonly string BUILT = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The packer needs only path, size and the clear flag, so layouts can be tested without any
    /// picture files. The flag says the outermost pixels are clear, which spares the picture a
    /// border.
    /// </summary>
    static AtlasItem item(string path, int w, int h, bool clear = false) => new(path, w, h, clear);

    /// <summary>
    /// Groups that must pack completely, as the test sums the placed pictures against the input.
    /// The mixed group holds the awkward shapes: two equal squares, one a pixel lower, and strips
    /// one pixel wide or high. Paths differ across the groups because the order test joins them
    /// into one.
    /// </summary>
    public static TheoryData<string, AtlasItem[]> GROUPS => new()
    {
        { "toys", Enumerable.Range(0, 21).Select(i => item($"Img/Toy/t{i:00}", 512, 512, clear: true)).ToArray() },
        { "icons and buttons", Enumerable.Range(0, 30).Select(i => item($"Img/UI/icon{i:00}", 144, 144)).Concat(Enumerable.Range(0, 7).Select(i => item($"Img/UI/button{i}", 420, 150))).ToArray() },
        { "mixed", new[] { item("a", 512, 512), item("b", 512, 511, true), item("c", 16, 16), item("d", 1, 300), item("e", 300, 1), item("f", 320, 120, true), item("g", 512, 512) } },
    };

    [Theory]
    [MemberData(nameof(GROUPS))]
    public void pages_are_powers_of_two_and_no_picture_or_border_overlaps_another(string group, AtlasItem[] items)
    {
        var pages = AtlasPacker.pack(group, items);
        Assert.NotEmpty(pages);
        // Equal counts mean that no picture was left single and none was placed twice.
        Assert.Equal(items.Length, pages.Sum(p => p.pictures.Count));
        pages_are_powers_of_two_and_no_picture_or_border_overlaps_another_on(pages, powersOfTwo: true);
    }

    /// <summary>
    /// Shared by the small pages and the large ones. Large pages are not rounded to powers of two,
    /// so for them only the side limit is checked instead of the pixel limit.
    /// </summary>
    static void pages_are_powers_of_two_and_no_picture_or_border_overlaps_another_on(IEnumerable<AtlasPage> pages, bool powersOfTwo)
    {
        foreach (var page in pages)
        {
            if (powersOfTwo)
            {
                Assert.True(System.Numerics.BitOperations.IsPow2(page.width) && System.Numerics.BitOperations.IsPow2(page.height), $"{page.file} is {page.width} x {page.height}");
                Assert.True((long)page.width * page.height <= AtlasPacker.MAX_PAGE_PIXELS);
            }
            else Assert.True(page.width <= AtlasPacker.MAX_PAGE_SIDE && page.height <= AtlasPacker.MAX_PAGE_SIDE);
            // A placement gives the picture's own corner, so the block starts one pad earlier and
            // grows by two. With a pad of 2, a 144 x 144 picture at x 2 covers 0 to 148. Checking
            // blocks instead of pictures also catches a border that runs over a neighbour.
            var blocks = page.pictures.Select(p =>
            {
                int pad = AtlasPacker.padOf(p.item);
                return (x: p.x - pad, y: p.y - pad, w: p.item.width + 2 * pad, h: p.item.height + 2 * pad, p.item.path);
            }).ToList();
            for (int i = 0; i < blocks.Count; i++)
            {
                var a = blocks[i];
                Assert.True(a.x >= 0 && a.y >= 0 && a.x + a.w <= page.width && a.y + a.h <= page.height, $"{a.path} leaves {page.file}");
                // Starting below i tests each pair once and never a block against itself.
                for (int j = 0; j < i; j++)
                {
                    var b = blocks[j];
                    // Two blocks are apart when one ends before the other starts on at least one
                    // axis. The >= lets them touch, which clear-edged toys rely on: one ending at
                    // 512 and the next starting at 512 do not overlap.
                    Assert.True(a.x >= b.x + b.w || b.x >= a.x + a.w || a.y >= b.y + b.h || b.y >= a.y + a.h, $"{a.path} overlaps {b.path} on {page.file}");
                }
            }
        }
    }

    [Fact]
    public void clear_edged_toys_fill_rows_edge_to_edge_and_the_rest_go_on_a_smaller_page()
    {
        var pages = AtlasPacker.pack("toy_cat", Enumerable.Range(0, 20).Select(i => item($"t{i:00}", 512, 512, clear: true)));
        // Two columns of 512 by four rows fill 1024 x 2048 with 8 toys. Twenty toys fill two such
        // pages, and the remaining 4 fit exactly on 1024 x 1024.
        Assert.Equal(new[] { (1024, 2048, 8), (1024, 2048, 8), (1024, 1024, 4) }, pages.Select(p => (p.width, p.height, p.pictures.Count)));
        // A second toy at x 512 shows that no border was put between the two; any padding would
        // push it further right or off the page.
        Assert.Contains(pages[0].pictures, p => p.x == 512 && p.y == 0);
    }

    [Fact]
    public void companions_get_a_copy_on_every_page_of_the_group_beside_its_own_pictures()
    {
        // Written in alphabetical order, because the paths found on each page are sorted before
        // they are compared with this list.
        var capsule = new[] { item("Img/Machine/capsule_body", 140, 140, true), item("Img/Machine/capsule_contents", 140, 140, true), item("Img/Machine/capsule_fr", 140, 140, true) };
        var toys = Enumerable.Range(0, 20).Select(i => item($"Img/Toy/t{i:00}", 512, 512, clear: true)).ToList();
        var pages = AtlasPacker.pack("toy_t", toys, capsule);
        // Copies are left out of the count, so the toys alone must add up: each has one place,
        // however many pages carry the capsule.
        Assert.Equal(toys.Count, pages.Sum(p => p.pictures.Count(x => !x.copy)));
        foreach (var page in pages)
        {
            Assert.Equal(capsule.Select(c => c.path), page.pictures.Where(x => x.copy).Select(x => x.item.path).Order());
            var blocks = page.pictures.Select(p => (p.x, p.y, w: p.item.width, h: p.item.height, p.item.path)).ToList();
            for (int i = 0; i < blocks.Count; i++)
                for (int j = 0; j < i; j++)
                {
                    var (a, b) = (blocks[i], blocks[j]);
                    Assert.True(a.x >= b.x + b.w || b.x >= a.x + a.w || a.y >= b.y + b.h || b.y >= a.y + a.h, $"{a.path} overlaps {b.path} on {page.file}");
                }
        }
        // In the index a copy is listed under "copies", never as the picture's own place.
        var index = System.Text.Json.JsonDocument.Parse(AtlasStep.indexJson(pages)).RootElement;
        Assert.False(index.GetProperty("pictures").TryGetProperty("Img/Machine/capsule_body", out _));
        // One entry per page, so whichever toy page is in use, the capsule's place on it can be
        // looked up.
        Assert.Equal(pages.Count, index.GetProperty("copies").GetProperty("Img/Machine/capsule_body").GetArrayLength());
    }

    [Fact]
    public void big_pictures_and_a_lone_picture_stay_single()
    {
        var pages = AtlasPacker.pack("ui", new[] { item("big", 600, 600), item("wide", 960, 100), item("star", 128, 128), item("badge", 96, 96) });
        // Single() also demands exactly one page, so the two small pictures must share it while
        // the 600 x 600 and the 960 wide one are left out.
        Assert.Equal(new[] { "badge", "star" }, pages.Single().pictures.Select(p => p.item.path).Order());
        Assert.Empty(AtlasPacker.pack("loading", new[] { item("spinner", 200, 200) }));
        // A group whose last page would hold one picture leaves that picture single.
        var nine = AtlasPacker.pack("toys", Enumerable.Range(0, 9).Select(i => item($"t{i}", 512, 512, clear: true)));
        Assert.Equal(8, nine.Sum(p => p.pictures.Count));
    }

    [Fact]
    public void large_pictures_shown_together_share_a_page_sized_to_them()
    {
        // The screens' bars: wider than a small page takes, packed only as a large group.
        var bars = new[] { item("bar_top", 1080, 200), item("bar_bottom", 1080, 240), item("floor", 1200, 80), item("progress_bg", 640, 56), item("progress_fill", 640, 56) };
        Assert.Empty(AtlasPacker.pack("bars", bars));
        var page = AtlasPacker.pack("bars", bars, large: true).Single();
        Assert.Equal(bars.Length, page.pictures.Count);
        // Large pages grow in steps instead of doubling, so each side must be a multiple of the
        // step.
        Assert.Equal((0, 0), (page.width % AtlasPacker.LARGE_PAGE_STEP, page.height % AtlasPacker.LARGE_PAGE_STEP));
        Assert.True(page.width <= AtlasPacker.MAX_PAGE_SIDE && page.height <= 1024, $"{page.width} x {page.height}");
        // A card: two rings and four covers on one page of 2048 x 1344, not rounded up to 2048 x 2048.
        var card = new[] { item("ring_bg", 720, 720, true), item("ring_fr", 720, 720, true) }
            .Concat(Enumerable.Range(0, 4).Select(i => item($"cover{i}", 600, 600, true))).ToArray();
        var cardPages = AtlasPacker.pack("card_blue", card, large: true);
        // The sizes fit by hand: two rings and a cover side by side take 720 + 720 + 600 = 2040 of
        // the 2048 width, and a row of three covers below brings the height to 720 + 600 = 1320,
        // just under 1344.
        Assert.Equal(new[] { (2048, 1344, 6) }, cardPages.Select(p => (p.width, p.height, p.pictures.Count)));
        // Pictures that cannot fit a page stay single; the rest still pack.
        var huge = AtlasPacker.pack("g", new[] { item("huge", 2048, 300), item("a", 1000, 1000), item("b", 1000, 1000) }, large: true);
        Assert.Equal(new[] { "a", "b" }, huge.SelectMany(p => p.pictures).Select(p => p.item.path).Order());
        pages_are_powers_of_two_and_no_picture_or_border_overlaps_another_on(cardPages.Concat(new[] { page }), powersOfTwo: false);
    }

    [Fact]
    public void a_smaller_copy_averages_each_square_weighting_colour_by_opacity()
    {
        // 2 x 2 to 1 x 1: an opaque red pixel, a half-clear blue one and two clear (black) ones.
        var px = new byte[] { 255, 0, 0, 255, 0, 0, 255, 128, 0, 0, 0, 0, 0, 0, 0, 0 };
        // Opacity is (255 + 128) / 4 = 95.75, rounded to 96. Red is 255 * 255 / 383, about 170,
        // and blue 255 * 128 / 383, about 85. A plain average would let the black of the clear
        // pixels darken the colour.
        var one = AtlasPacker.shrink(px, 2, 2, 2);
        // Opacity is the plain average; the colour leaves out the clear pixels and counts blue half.
        Assert.Equal(new byte[] { 170, 0, 85, 96 }, one);
        // With no opacity at all there is no weight to divide by, and the result must be a clear
        // pixel.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, AtlasPacker.shrink(new byte[16], 2, 2, 2));
        // A width of 3 does not divide into squares of 2, which must be refused, not cut off.
        Assert.Throws<ArgumentException>(() => AtlasPacker.shrink(new byte[3 * 2 * 4], 3, 2, 2));
    }

    [Fact]
    public void the_layout_does_not_depend_on_the_order_pictures_come_in()
    {
        var items = GROUPS.SelectMany(row => (AtlasItem[])row[1]).ToList();
        // The index text holds the pages and places, so comparing two strings compares whole
        // layouts.
        string layout(IEnumerable<AtlasItem> order) => AtlasStep.indexJson(AtlasPacker.pack("g", order));
        var first = layout(items);
        // .NET seeds string hashes anew for each process, so this order changes between runs,
        // while the reversed order below is the same each time.
        var shuffled = items.OrderBy(i => i.path.GetHashCode(StringComparison.Ordinal) ^ 0x5A5A).ToList();
        Assert.Equal(first, layout(shuffled));
        Assert.Equal(first, layout(Enumerable.Reverse(items)));
    }

    [Fact]
    public void a_coloured_edge_is_repeated_once_then_left_clear_and_a_clear_edge_gets_no_border()
    {
        // 2 x 1: an opaque red pixel and an opaque blue one, next to a clear-edged 3 x 3 picture.
        var red = new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 };
        var clear = new byte[3 * 3 * 4];
        // Sets only the opacity of the middle pixel, byte (1 * 3 + 1) * 4 + 3 = 19. The picture is
        // one opaque black dot with a clear ring around it.
        clear[(1 * 3 + 1) * 4 + 3] = 255;
        var a = item("a", 2, 1);
        var c = item("c", 3, 3, clear: true);
        // Places are given by hand, so the expected pixels do not depend on pack. The first
        // picture covers (2,2) and (3,2); the second starts at (6,0), which puts its dot at (7,1).
        var page = new AtlasPage("g", 0, 64, 64, new[] { new AtlasPlacement(a, 2, 2), new AtlasPlacement(c, 6, 0) });
        var px = AtlasPacker.compose(page, i => i == a ? red : clear);
        // Reads one RGBA pixel; the 64 is the page width given above and must change with it.
        byte[] at(int x, int y) => px.AsSpan((y * 64 + x) * 4, 4).ToArray();
        byte[] R = { 255, 0, 0, 255 }, B = { 0, 0, 255, 255 }, NONE = { 0, 0, 0, 0 };
        Assert.Equal(R, at(2, 2));
        Assert.Equal(B, at(3, 2));
        Assert.Equal(R, at(1, 2));      // repeated edge, left
        Assert.Equal(B, at(4, 2));      // repeated edge, right
        Assert.Equal(R, at(1, 1));      // corner
        Assert.Equal(B, at(4, 3));
        Assert.Equal(NONE, at(0, 2));   // then clear
        Assert.Equal(NONE, at(5, 2));
        // Below the picture, row 3 repeats the edge and row 4 is clear again, the same as to the
        // sides.
        Assert.Equal(NONE, at(2, 4));
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, at(7, 1));
        Assert.True(AtlasPacker.clearEdge(clear, 3, 3));
        Assert.False(AtlasPacker.clearEdge(red, 2, 1));
    }

    [Fact]
    public void every_built_page_holds_its_pictures_and_their_copies_exactly_as_their_single_files()
    {
        var index = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(BUILT, "Atlas", "index.json"))).RootElement;
        var pages = index.GetProperty("pages").EnumerateArray().Select(p => p.GetProperty("file").GetString()!).ToList();
        // Decoded pages by their number in the pages list. The local function and the loop over
        // smaller copies both fill and use it, so a page holding many pictures is decoded once.
        var decoded = new Dictionary<int, (byte[] rgba, int width, int height)>();
        int checkedPictures = 0;
        // Compares a picture row by row with its place on the page. A row starts at byte ((y +
        // row) * page width + x) * 4, since page and single file have different widths and cannot
        // be compared as one block.
        void same(string path, System.Text.Json.JsonElement v)
        {
            int page = v.GetProperty("page").GetInt32(), x = v.GetProperty("x").GetInt32(), y = v.GetProperty("y").GetInt32();
            if (!decoded.TryGetValue(page, out var pg)) decoded[page] = pg = AtlasStep.decode(Path.Combine(BUILT, "Atlas", pages[page]));
            var single = AtlasStep.decode(Path.Combine(BUILT, "Resources", path + ".png"));
            for (int row = 0; row < single.height; row++)
            {
                var want = single.rgba.AsSpan(row * single.width * 4, single.width * 4);
                var got = pg.rgba.AsSpan(((y + row) * pg.width + x) * 4, single.width * 4);
                Assert.True(want.SequenceEqual(got), $"{path}: row {row} differs on {pages[page]}");
            }
        }
        foreach (var e in index.GetProperty("pictures").EnumerateObject())
        {
            var single = AtlasStep.decode(Path.Combine(BUILT, "Resources", e.Name + ".png"));
            // The comparison below takes its size from the single file, so a wrong w or h in the
            // index would go unnoticed without this check.
            Assert.Equal((single.width, single.height), (e.Value.GetProperty("w").GetInt32(), e.Value.GetProperty("h").GetInt32()));
            same(e.Name, e.Value);
            checkedPictures++;
        }
        // The capsule's parts have a copy on every toy page.
        var copies = index.GetProperty("copies").GetProperty("Img/Machine/capsule_fr").EnumerateArray().ToList();
        Assert.Equal(pages.Count(p => p.StartsWith("toy_", StringComparison.Ordinal)), copies.Count);
        foreach (var c in copies) same("Img/Machine/capsule_fr", c);
        // The toys of every machine and the interface's small pictures are packed.
        Assert.True(checkedPictures > 300, $"only {checkedPictures} pictures packed");
        Assert.Contains(pages, p => p.StartsWith("toy_cat_", StringComparison.Ordinal));
        Assert.Contains(pages, p => p.StartsWith("ui_", StringComparison.Ordinal));
        // Every machine's pile page holds its toys' first frames and the capsule, made smaller.
        int smallerChecked = 0;
        foreach (var e in index.GetProperty("smaller").EnumerateObject())
            foreach (var v in e.Value.EnumerateArray())
            {
                int page = v.GetProperty("page").GetInt32(), x = v.GetProperty("x").GetInt32(), y = v.GetProperty("y").GetInt32(), w = v.GetProperty("w").GetInt32();
                Assert.StartsWith("pile_", pages[page]);
                if (!decoded.TryGetValue(page, out var pg)) decoded[page] = pg = AtlasStep.decode(Path.Combine(BUILT, "Atlas", pages[page]));
                var single = AtlasStep.decode(Path.Combine(BUILT, "Resources", e.Name + ".png"));
                // The index gives the copy's width, and the factor follows from it: a 512 wide
                // picture stored 128 wide gives 4, and its height is divided by the same 4. The
                // expected pixels then come from shrink, the function tested above on numbers
                // worked out by hand.
                int factor = single.width / w, h = single.height / factor;
                var want = AtlasPacker.shrink(single.rgba, single.width, single.height, factor);
                for (int row = 0; row < h; row++)
                    Assert.True(want.AsSpan(row * w * 4, w * 4).SequenceEqual(pg.rgba.AsSpan(((y + row) * pg.width + x) * 4, w * 4)), $"{e.Name}: row {row} of its smaller copy differs on {pages[page]}");
                smallerChecked++;
            }
        // The capsule has one smaller copy on each pile page, so the two counts must agree.
        Assert.Equal(pages.Count(p => p.StartsWith("pile_", StringComparison.Ordinal)),
            index.GetProperty("smaller").GetProperty("Img/Machine/capsule_body").GetArrayLength());
        Assert.True(index.GetProperty("smaller").TryGetProperty("Img/Toy/cat_loaf", out _));
        // Only a toy's first frame is made smaller, so the second must have no entry.
        Assert.False(index.GetProperty("smaller").TryGetProperty("Img/Toy/cat_loaf_2", out _));
        Assert.True(smallerChecked > 100, $"only {smallerChecked} smaller copies");
        // The bars and the machine cards' large pictures are packed too.
        Assert.Contains(pages, p => p.StartsWith("bars_", StringComparison.Ordinal));
        Assert.Contains(pages, p => p.StartsWith("card_", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Img/Toy/cat_loaf", "toy_cat")]
    [InlineData("Img/Toy/cat_loaf_2", "toy_cat")]
    [InlineData("Img/Toy/toy1", "toy")]
    [InlineData("Img/UI/icon_settings", "ui")]
    [InlineData("Img/Etc/coin_g", "ui")]
    [InlineData("Img/UI/bg_capsule_1", "ui")]
    [InlineData("Img/UI/day_card", "lobby")]
    [InlineData("Img/UI/com.shop.a", "shop")]
    [InlineData("Img/UI/loading_spinner", "loading")]
    [InlineData("Img/Machine/handle", "machine")]
    [InlineData("Img/New Folder/x", "img_new_folder")]
    public void pictures_are_grouped_by_what_is_shown_together(string path, string group)
    {
        var toys = new Dictionary<string, string> { ["cat_loaf"] = "cat" };
        var shop = new HashSet<string> { "Img/UI/com.shop.a" };
        Assert.Equal(group, AtlasStep.groupOf(path, toys, shop));
    }

    [Theory]
    [InlineData("Img/UI/bar_top", "bars")]
    [InlineData("Img/Etc/lobby_floor", "bars")]
    [InlineData("Img/UI/progress_fill", "bars")]
    [InlineData("Img/UI/cf_capsule_bg_blue", "card_blue")]
    [InlineData("Img/UI/cf_capsule_fr_blue", "card_blue")]
    [InlineData("Img/Cover/cpu", "card_blue")]
    [InlineData("Img/Cover/unknown", null)]
    [InlineData("Img/UI/cf_capsule_bg_", null)]
    [InlineData("Img/UI/panel", null)]
    [InlineData("Img/Machine/bg", null)]
    public void large_pictures_are_grouped_by_the_screen_or_card_that_shows_them(string path, string? group)
    {
        var colours = new Dictionary<string, string> { ["cpu"] = "blue" };
        Assert.Equal(group, AtlasStep.largeGroupOf(path, colours));
    }
}
