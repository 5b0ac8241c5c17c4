/*
 * Tests how a frame is compared with the one before it to find which parts of the screen to draw
 * again. RedrawRegionsTests feeds rectangles straight into RedrawRegions and checks how they
 * merge. FrameFacesTests builds small render lists, reads each into a FrameFaces, and lets
 * FrameFaces.Diff fill a RedrawRegions from the pair. Both check coverage pixel by pixel through
 * AssertCovered, and the frame tests also bound the area, since redrawing too much would otherwise
 * pass. Read has to come before Diff, with the older frame handed to the newer one's Read.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Desktop.Tests;

public class RedrawRegionsTests
{
    /// <summary>
    /// Turns a position and size into the edges PixelRect takes: R(10, 20, 5, 5) spans 10 to 15 and
    /// 20 to 25, with the right and bottom edges outside.
    /// </summary>
    static PixelRect R(int x, int y, int w, int h) => new(x, y, x + w, y + h);

    /// <summary>
    /// Each row gives the rectangles added, the expected number of regions and whether they become
    /// the whole screen. In the folding row the first two lie apart (0 to 10 and 40 to 50) until
    /// the third, 5 to 45, overlaps both and leaves one region.
    /// </summary>
    public static TheoryData<string, PixelRect[], int, bool> Cases => new()
    {
        { "apart, they stay apart", new[] { R(0, 0, 10, 10), R(100, 100, 10, 10) }, 2, false },
        { "overlapping, they merge", new[] { R(0, 0, 20, 20), R(10, 10, 20, 20) }, 1, false },
        { "side by side, they merge", new[] { R(0, 0, 10, 10), R(10, 0, 10, 10) }, 1, false },
        { "one inside another is gone", new[] { R(0, 0, 50, 50), R(10, 10, 5, 5) }, 1, false },
        { "a merge that then touches a third folds it in", new[] { R(0, 0, 10, 10), R(40, 0, 10, 10), R(5, 0, 40, 10) }, 1, false },
        { "too many become the allowed few", new[] { R(0, 0, 5, 5), R(50, 0, 5, 5), R(100, 0, 5, 5), R(150, 0, 5, 5), R(0, 150, 5, 5), R(150, 150, 5, 5) }, RedrawRegions.MAX_RECTS, false },
        { "most of the screen is the whole screen", new[] { R(0, 0, 200, 130) }, 1, true },
        { "off the screen counts for nothing", new[] { R(-50, -50, 10, 10), R(300, 0, 10, 10) }, 0, false },
        { "half off the screen is cut to it", new[] { R(-5, -5, 10, 10) }, 1, false },
        { "empty counts for nothing", new[] { PixelRect.Empty, R(5, 5, 0, 10) }, 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void changed_rectangles_become_a_few_regions_covering_them_all(string why, PixelRect[] added, int count, bool whole)
    {
        var regions = new RedrawRegions();
        // Reset sets the screen size that rectangles are cut to and that the whole-screen case is
        // judged against, so it comes before any Add.
        regions.Reset(200, 200);
        foreach (var r in added) regions.Add(r);
        Assert.True(count == regions.Count, why);
        Assert.Equal(whole, regions.Whole);
        var screen = new PixelRect(0, 0, 200, 200);
        // Only the on-screen part has to be covered. For a rectangle wholly outside, the
        // intersection is empty and nothing is checked.
        foreach (var r in added) AssertCovered(regions, r.Intersect(screen));
    }

    /// <summary>Every pixel of <paramref name="r"/> lies in one of the regions.</summary>
    internal static void AssertCovered(RedrawRegions regions, PixelRect r)
    {
        // Testing single pixels allows several regions to share the work of covering one
        // rectangle. An empty rectangle gives no iterations and passes.
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++)
            {
                bool inside = false;
                for (int i = 0; i < regions.Count && !inside; i++)
                    inside = regions[i].Intersects(new PixelRect(x, y, x + 1, y + 1));
                Assert.True(inside, $"pixel ({x}, {y}) of {r} is in no region");
            }
    }
}

/// <summary>
/// Compares pairs of frames that differ in one deliberate way, so the regions found can be traced
/// to that change.
/// </summary>
public class FrameFacesTests
{
    const int W = 200, H = 400;
    /// <summary>
    /// With measure below, five letters at size 40 are 5 * 40 * 0.6 = 120 wide and 40 * 1.2 = 48
    /// high, which is the rectangle (20, 300, 120, 48) expected in Cases.
    /// </summary>
    static readonly TextRun label = new() { Text = "Play!", Size = 40, Position = new Vector2(20, 300) };

    /// <summary>
    /// Adds an untextured 20 x 20 square with its top left corner at (x, y); the expected
    /// rectangles below count on that size.
    /// </summary>
    static void quad(RenderList l, float x, float y, Color c, StencilMode stencil = StencilMode.None) =>
        l.Quad(null, default, new(x, y), new(x + 20, y), new(x + 20, y + 20), new(x, y + 20), c, stencil);

    /// <summary>The lobby in small: a background, some capsules, a masked card, a label.</summary>
    static void scene(RenderList l, float capsuleY = 100, float maskX = 50, Color? tint = null, bool extraCapsule = false, bool clip = true, bool quadsForClip = false)
    {
        // The defaults make the reference frame, and each argument alters one thing in it. The
        // order of the commands matters, because frames are compared as lists.
        l.FillRect(new Rect(0, 0, W, H), Color.white);
        quad(l, 10, capsuleY, tint ?? Color.red);
        if (extraCapsule) quad(l, 150, 30, Color.blue);
        quad(l, 60, 100, Color.green);
        l.ClearMask();
        // This square is written to the mask, and the red quad added with StencilMode.Inside shows
        // only through it. Moving maskX therefore changes what is seen of a quad whose own command
        // stays the same.
        quad(l, maskX, 200, Color.white, StencilMode.Write);
        l.FillRect(new Rect(20, 180, 160, 60), Color.blue);
        l.Add(new DrawCommand { Kind = DrawKind.Quad, P0 = new(20, 180), P1 = new(180, 180), P2 = new(180, 240), P3 = new(20, 240), C0 = Color.red, C1 = Color.red, C2 = Color.red, C3 = Color.red, Stencil = StencilMode.Inside });
        // With quadsForClip, a plain quad takes the place of the push here and of the pop below,
        // so a clip is compared with a drawing command.
        if (quadsForClip) quad(l, 0, 380, Color.red);
        else if (clip) l.PushClip(new Rect(0, 280, W, 60));
        l.Text(label);
        if (quadsForClip) quad(l, 180, 380, Color.red);
        else if (clip) l.PopClip();
    }

    static RenderList list(Action<RenderList> fill, int w = W, int h = H)
    {
        var l = new RenderList();
        // Clear gives the list its screen size, which is how the case of a grown screen is made.
        l.Clear(w, h);
        fill(l);
        return l;
    }

    /// <summary>
    /// Stands in for font measuring with a fixed width per letter, so the bounds depend on no
    /// installed font.
    /// </summary>
    static PixelRect measure(TextRun run) => PixelRect.Around(run.Position.X, run.Position.Y, run.Position.X + run.Text.Length * run.Size * 0.6f, run.Position.Y + run.Size * 1.2f);

    static PixelRect R(int x, int y, int w, int h) => new(x, y, x + w, y + h);

    /// <summary>
    /// Each row holds the next frame, the places that must be drawn again and whether the whole
    /// screen is expected. The last row's empty action is not used, because the test builds that
    /// frame itself when it sees the name.
    /// </summary>
    public static TheoryData<string, Action<RenderList>, PixelRect[], bool> Cases => new()
    {
        { "nothing changed: nothing to draw", l => scene(l), Array.Empty<PixelRect>(), false },
        { "a capsule falls: where it was and where it is", l => scene(l, capsuleY: 110), new[] { R(10, 100, 20, 20), R(10, 110, 20, 20) }, false },
        { "a capsule tinted: where it is", l => scene(l, tint: Color.blue), new[] { R(10, 100, 20, 20) }, false },
        { "a capsule joins: where it is", l => scene(l, extraCapsule: true), new[] { R(150, 30, 20, 20) }, false },
        { "the mask moves: where it was and is, for what shows through it", l => scene(l, maskX: 90), new[] { R(50, 200, 20, 20), R(90, 200, 20, 20) }, false },
        { "a clip that went away: its area and what it cut", l => scene(l, clip: false), new[] { R(0, 280, 200, 60), R(20, 300, 120, 48) }, false },
        { "drawing in the place of a clip reaches everything after it", l => scene(l, quadsForClip: true), Array.Empty<PixelRect>(), true },
        { "the screen grew", l => { }, Array.Empty<PixelRect>(), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void the_regions_to_draw_again_cover_what_changed_and_little_more(string why, Action<RenderList> next, PixelRect[] changed, bool whole)
    {
        var before = new FrameFaces();
        before.Read(list(l => scene(l)), measure);
        var after = new FrameFaces();
        // The case is recognised by its text, so renaming that row would make the test read an
        // empty list instead.
        after.Read(why == "the screen grew" ? list(l => scene(l), W + 10, H) : list(next), measure, before);
        var regions = new RedrawRegions();
        FrameFaces.Diff(before, after, regions);
        Assert.True(whole == regions.Whole, why);
        // When the whole screen is redrawn there are no separate places to compare.
        if (whole) return;
        long area = 0;
        for (int i = 0; i < regions.Count; i++) area += regions[i].Area;
        long expected = changed.Sum(c => c.Grow(1).Area);
        // Allows twice the changed area, for margins and merging. When nothing is expected to
        // change the limit is 0, so any region with an area fails.
        Assert.True(area <= expected * 2, $"{why}: {area} pixels drawn for {expected} changed");
        if (changed.Length == 0) Assert.True(regions.IsEmpty, why);
        foreach (var c in changed) RedrawRegionsTests.AssertCovered(regions, c);
    }

    /// <summary>A card drawn together: its backdrop, a badge on it, its title; a capsule beside it.</summary>
    static void card(RenderList l, float badgeX = 60, string title = "Play!", bool grouped = true)
    {
        // The same commands are added with or without the group markers, so a differing result
        // comes from the grouping alone.
        l.FillRect(new Rect(0, 0, W, H), Color.white);
        if (grouped) l.BeginGroup(3);
        l.FillRect(new Rect(40, 40, 120, 120), Color.red);
        quad(l, badgeX, 60, Color.green);
        l.Text(new TextRun { Text = title, Size = 20, Position = new Vector2(50, 120) });
        if (grouped) l.EndGroup();
        quad(l, 10, 300, Color.blue);
    }

    [Theory]
    [InlineData("the badge moved", 70f, "Play!")]
    [InlineData("the title changed, so there is one more letter", 60f, "Play!!")]
    public void a_change_inside_a_group_drawn_together_draws_the_whole_group_again(string why, float badgeX, string title)
    {
        var before = new FrameFaces();
        before.Read(list(l => card(l)), measure);
        var after = new FrameFaces();
        after.Read(list(l => card(l, badgeX, title)), measure, before);
        var regions = new RedrawRegions();
        FrameFaces.Diff(before, after, regions);
        Assert.False(regions.Whole, why);
        // The backdrop did not change, yet its pixels (from the group's picture) are drawn again.
        RedrawRegionsTests.AssertCovered(regions, R(40, 40, 120, 120));
        // The blue capsule is unchanged and outside the group, so redrawing the group must not
        // reach it.
        Assert.False(regions[0].Intersects(R(10, 300, 20, 20)), why);

        // Without the group only the badge's place is drawn.
        before.Read(list(l => card(l, grouped: false)), measure);
        // Both frames are read anew into the same objects. The badge moves from x 60 to 70, so its
        // old and new places span 30 x 20 = 600 pixels, well below the limit of 1600.
        after.Read(list(l => card(l, 70, grouped: false)), measure, before);
        FrameFaces.Diff(before, after, regions);
        Assert.True(regions.Count == 1 && regions[0].Area < 40 * 40, why);
    }

    /// <summary>The card breathing: its group scaled by <paramref name="s"/> about its middle (100, 100).</summary>
    static void breathing(RenderList l, float s)
    {
        l.FillRect(new Rect(0, 0, W, H), Color.white);
        l.BeginGroup(3);
        // At s = 1 the backdrop runs from 40 to 160; at 0.998 it runs from 40.12 to 159.88, so
        // each edge moves by about an eighth of a pixel.
        l.FillRect(new Rect(100 - 60 * s, 100 - 60 * s, 120 * s, 120 * s), Color.red);
        l.FillRect(new Rect(100 - 10 * s, 100 - 10 * s, 20 * s, 20 * s), Color.green);
        l.EndGroup();
        quad(l, 10, 300, Color.blue);
    }

    /// <summary>
    /// The earlier frame's look is 1. A later look of 1 means the same drawing of the picture, and
    /// 2 a different one.
    /// </summary>
    [Theory]
    [InlineData("the same picture at the same place: nothing to draw", 1, false)]
    [InlineData("another place or another drawing of the picture: the whole group", 2, true)]
    public void a_group_drawn_from_its_picture_changes_only_when_the_picture_drawn_does(string why, int lookAfter, bool drawn)
    {
        var first = list(l => breathing(l, 1f));
        // Under a pixel smaller: its commands moved, but the picture is drawn where it was.
        var second = list(l => breathing(l, 0.998f));
        // Both lists come from the same sequence of calls, so the marker positions found in the
        // first also hold for the second.
        int begin = first.Commands.FindIndex(c => c.Kind == DrawKind.GroupBegin);
        int end = GroupCache.EndOf(first.Commands, begin);
        var before = new FrameFaces();
        before.Read(first, measure);
        // The look is given after Read and before Diff. With equal looks on both sides, the moved
        // commands inside the group no longer count as a change.
        before.LookOfGroup(begin, end, 1);
        var after = new FrameFaces();
        after.Read(second, measure, before);
        after.LookOfGroup(begin, end, lookAfter);
        var regions = new RedrawRegions();
        FrameFaces.Diff(before, after, regions);
        Assert.False(regions.Whole, why);
        Assert.Equal(!drawn, regions.IsEmpty);
        if (drawn) RedrawRegionsTests.AssertCovered(regions, R(40, 40, 120, 120));

        // Drawn from its commands, the same change is drawn again.
        before.Read(first, measure);
        // Reading again drops the looks given earlier, so the commands themselves are compared and
        // even this small move counts.
        after.Read(second, measure, before);
        FrameFaces.Diff(before, after, regions);
        Assert.False(regions.IsEmpty, why);
    }

    /// <summary>The rain in small: a row of capsules (some gone), then a badge that moves, and a clip or a mask on request.</summary>
    static void rain(RenderList l, int[] gone, float badgeX = 20, bool clipAfterRain = false, bool maskInRain = false)
    {
        // Capsules stand in two rows of six, 30 pixels apart: number 7 is at x = 10 + 1 * 30 = 40
        // and y = 20 + 1 * 30 = 50.
        l.FillRect(new Rect(0, 0, W, H), Color.white);
        for (int k = 0; k < 12; k++)
        {
            // A missing capsule adds no command at all, so everything after it moves up in the
            // list. Leaving out number 3 also leaves out the mask drawn with it.
            if (Array.IndexOf(gone, k) >= 0) continue;
            quad(l, 10 + (k % 6) * 30, 20 + (k / 6) * 30, k % 2 == 0 ? Color.red : Color.blue);
            if (maskInRain && k == 3) quad(l, 100, 60, Color.white, StencilMode.Write);
        }
        if (clipAfterRain) l.PushClip(new Rect(0, 250, W, 100));
        quad(l, badgeX, 300, Color.green);
        if (clipAfterRain) l.PopClip();
    }

    /// <summary>
    /// The first array names the missing capsules and the second those whose places must be
    /// redrawn. In the joining row, number 4 is missing only from the earlier frame and number 9
    /// only from the later one.
    /// </summary>
    public static TheoryData<string, int[], int[], bool, bool> Rains => new()
    {
        { "one capsule gone", new[] { 2 }, new[] { 2 }, false, false },
        { "three gone at once, apart", new[] { 1, 6, 10 }, new[] { 1, 6, 10 }, false, false },
        { "one joins again where another went", new[] { 4 }, new[] { 9 }, false, false },
    };

    [Theory]
    [MemberData(nameof(Rains))]
    public void capsules_gone_from_the_list_are_drawn_again_only_where_they_were(string why, int[] goneBefore, int[] changed, bool clip, bool mask)
    {
        var before = new FrameFaces();
        before.Read(list(l => rain(l, why.StartsWith("one joins") ? goneBefore : Array.Empty<int>(), clipAfterRain: clip, maskInRain: mask)), measure);
        var after = new FrameFaces();
        var gone = why.StartsWith("one joins") ? new[] { 9 } : goneBefore;
        // The badge moves from 20 to 40 in every row, so there is a change at both ends of the
        // list and the capsules between have to be matched despite their shifted positions.
        after.Read(list(l => rain(l, gone, badgeX: 40, clipAfterRain: clip, maskInRain: mask)), measure, before);
        var regions = new RedrawRegions();
        FrameFaces.Diff(before, after, regions);
        Assert.False(regions.Whole, why);
        // The badge at the list's end moved; the capsules between stay as they are on screen.
        RedrawRegionsTests.AssertCovered(regions, R(20, 300, 40, 20));
        foreach (int k in changed) RedrawRegionsTests.AssertCovered(regions, R(10 + (k % 6) * 30, 20 + (k / 6) * 30, 20, 20));
        long area = 0;
        for (int i = 0; i < regions.Count; i++) area += regions[i].Area;
        // Allows 24 * 24 * 2 = 1152 pixels for each changed capsule and for two places of the
        // badge. With one capsule gone that is 3 * 1152 = 3456; the joining row is allowed one
        // more.
        Assert.True(area <= (changed.Length + (why.StartsWith("one joins") ? 1 : 0) + 2) * 24 * 24 * 2, $"{why}: {area} pixels drawn");
    }

    [Theory]
    [InlineData("a clip after the rain goes with a capsule", true, false)]
    [InlineData("a mask among the capsules goes with one", false, true)]
    public void a_clip_or_a_mask_that_goes_still_redraws_all_it_may_reach(string why, bool clip, bool mask)
    {
        var before = new FrameFaces();
        before.Read(list(l => rain(l, Array.Empty<int>(), clipAfterRain: clip, maskInRain: mask)), measure);
        var after = new FrameFaces();
        // The later frame has neither clip nor mask, lacks capsule 3 and has its badge moved.
        after.Read(list(l => rain(l, new[] { 3 }, badgeX: 40)), measure, before);
        var regions = new RedrawRegions();
        FrameFaces.Diff(before, after, regions);
        // Everything from the capsule to the badge counts as changed, the capsules in between too.
        if (regions.Whole) return;
        // Capsules 4 to 11 come after the missing one in the list. They look the same in both
        // frames, yet a clip or mask that went may have affected them, so all their places must be
        // redrawn.
        for (int k = 4; k < 12; k++) RedrawRegionsTests.AssertCovered(regions, R(10 + (k % 6) * 30, 20 + (k / 6) * 30, 20, 20));
    }

    [Fact]
    public void nothing_inside_a_group_hides_what_lies_behind_it()
    {
        // HiddenBefore gives the number of leading commands that need not be drawn for a region, 0
        // meaning that nothing is hidden.
        var faces = new FrameFaces();
        faces.Read(list(l => card(l)), measure);
        // The backdrop is opaque and covers this region, but it is drawn from the group's picture.
        Assert.Equal(0, faces.HiddenBefore(R(50, 50, 10, 10)));
        faces.Read(list(l => card(l, grouped: false)), measure);
        // Without the group the backdrop is command 1 and covers the region, so command 0, the
        // white background, is hidden there.
        Assert.Equal(1, faces.HiddenBefore(R(50, 50, 10, 10)));
    }

    [Fact]
    public void a_command_is_bounded_by_its_clip_and_text_is_measured_only_when_it_changed()
    {
        int measured = 0;
        // Counts the calls, so the test can tell a measurement made from one taken over from the
        // previous frame.
        PixelRect counting(TextRun run)
        {
            measured++;
            return measure(run);
        }
        var first = new FrameFaces();
        first.Read(list(l => scene(l)), counting);
        Assert.Equal(1, measured);
        // Finds the label by its bounds: it starts at 300 and is cut to a height of 40, while
        // anything filling the clip's full 60 is ruled out. Single throws unless exactly one
        // command matches.
        int text = Enumerable.Range(0, first.Count).Single(i => first.Bounds[i].Y0 >= 280 && !first.Bounds[i].IsEmpty && first.Bounds[i].Height < 60);
        // The label reaches below its clip (y 280 to 340): it is cut there.
        Assert.Equal(340, first.Bounds[text].Y1);

        var second = new FrameFaces();
        // The extra capsule comes before the label and moves it one place along. Its bounds must
        // still be taken over from the first frame, hence text + 1 and a count that stays at 1.
        second.Read(list(l => scene(l, extraCapsule: true)), counting, first);
        Assert.Equal(1, measured);
        Assert.Equal(first.Bounds[text], second.Bounds[text + 1]);
        // The fingerprint kept by Read must equal the one the list computes itself, here from an
        // identical list built again.
        Assert.Equal(list(l => scene(l, extraCapsule: true)).Fingerprint(), second.Fingerprint);
    }
}
