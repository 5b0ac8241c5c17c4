/*
 * Checks when a group of drawing commands may be shown from a stored picture instead of being
 * drawn again. Draw builds one small card as a RenderList, with a Card saying how it departs from
 * the reference. GroupCache.EndOf finds where the group stops, GroupShape.Take stores the
 * reference, and GroupShape.Match compares a later frame with it and gives the move and scale
 * between the two. Take comes before Match, and both work on the range that starts at BEGIN.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Desktop.Tests;

public class GroupShapeTests
{
    static readonly Picture backdrop = new("Img/UI/cf_capsule_bg_red", "", 720, 720);
    static readonly Picture cover = new("Img/Cover/cat", "", 600, 600);

    /// <summary>How a frame's card differs from the reference card.</summary>
    public sealed record Card
    {
        public float Scale = 1;
        public Vector2 Move;
        public float TurnDegrees;
        public string Title = "Snoozy Cats";
        public Color TitleColour = Color.white;
        public Color CoverTint = Color.white;
        /// <summary>The title's size as the engine gives it, when not the card's scale.</summary>
        public float? TitleSize;
        /// <summary>
        /// Added to the backdrop's first corner after the card's own transform, so it is in frame
        /// units and bends one quad while the rest of the card stays put.
        /// </summary>
        public Vector2 CornerNudge;
        public StencilMode CoverStencil = StencilMode.None;
        public BlendMode CoverBlend = BlendMode.Alpha;
        public bool ExtraSparkle;
    }

    /// <summary>The lobby's card in small: backdrop, cover, a clipped sparkle fan, a title and its outline copy, inside a group.</summary>
    static RenderList Draw(Card k)
    {
        var l = new RenderList();
        l.Clear(540, 960);
        l.FillRect(new Rect(0, 0, 540, 960), Color.white);
        var centre = new Vector2(270, 400);
        float turn = k.TurnDegrees * MathF.PI / 180;
        // Turns a point about the card's centre, then scales it, then moves it. With Scale 0.92
        // and Move (-140, 8), the corner (90, 220) lies (-180, -180) from the centre, shrinks to
        // (-165.6, -165.6) and lands on (-35.6, 242.4).
        Vector2 at(float x, float y)
        {
            var p = new Vector2(x, y) - centre;
            p = new Vector2(p.X * MathF.Cos(turn) - p.Y * MathF.Sin(turn), p.X * MathF.Sin(turn) + p.Y * MathF.Cos(turn));
            return centre + p * k.Scale + k.Move;
        }
        void quad(Picture pic, float x0, float y0, float x1, float y1, Color c, StencilMode stencil = StencilMode.None, BlendMode blend = BlendMode.Alpha) =>
            l.Quad(pic, new Rect(0, 0, pic.Width, pic.Height), at(x0, y0), at(x1, y0), at(x1, y1), at(x0, y1), c, stencil, blend);

        l.BeginGroup(7);
        l.Quad(backdrop, new Rect(0, 0, 720, 720), at(90, 220) + k.CornerNudge, at(450, 220), at(450, 580), at(90, 580), Color.white);
        quad(cover, 120, 250, 420, 550, k.CoverTint, k.CoverStencil, k.CoverBlend);
        // The clip stays an upright rectangle spanned by two transformed corners, so it follows a
        // move or a scale exactly but does not turn with the card.
        var clip = at(200, 300);
        var clipEnd = at(340, 380);
        l.PushClip(new Rect(clip.X, clip.Y, clipEnd.X - clip.X, clipEnd.Y - clip.Y));
        l.Triangles(null, new[]
        {
            new DrawVertex { Position = at(270, 340), Color = Color.white },
            new DrawVertex { Position = at(300, 320), Color = Color.white },
            new DrawVertex { Position = at(300, 360), Color = Color.white },
        });
        if (k.ExtraSparkle) l.FillRect(new Rect(at(210, 310).X, at(210, 310).Y, 4, 4), Color.white);
        l.PopClip();
        // The run keeps Size 50 and carries the card's scale in Scale: at 0.96 the title gets 48 /
        // 50. TitleSize = 50 holds that at 1 while the positions still shrink, which no single
        // scale can explain.
        float size = k.TitleSize ?? 50 * k.Scale;
        l.Text(new TextRun { Text = k.Title, Size = 50, Scale = new Vector2(size / 50), Position = at(152, 452), Color = Color.black, Rotation = k.TurnDegrees });
        // The coloured title must stay the last command before EndGroup, because a test below
        // reaches it as Commands[end - 1].
        l.Text(new TextRun { Text = k.Title, Size = 50, Scale = new Vector2(size / 50), Position = at(150, 450), Color = k.TitleColour, Rotation = k.TurnDegrees });
        l.EndGroup();
        l.FillRect(new Rect(0, 900, 540, 60), Color.blue);
        return l;
    }

    /// <summary>
    /// Index of the BeginGroup command in Draw's list. Clear adds no command and the white fill
    /// takes index 0; another command ahead of the group would shift this.
    /// </summary>
    const int BEGIN = 1;

    /// <summary>
    /// Each case: its name, the frame's card, whether it must match, and the scale then expected.
    /// The 0 of a refused case is not checked. Among the plain scales, 0.92 to 1 match while 0.85
    /// and 1.02 are refused.
    /// </summary>
    public static TheoryData<string, Card, bool, float> Cases => new()
    {
        { "the same", new Card(), true, 1 },
        { "moved", new Card { Move = new(12.5f, -3.25f) }, true, 1 },
        { "shrunk while breathing", new Card { Scale = 0.957f }, true, 0.957f },
        { "shrunk and moved in the carousel", new Card { Scale = 0.92f, Move = new(-140, 8) }, true, 0.92f },
        { "a corner a hair off", new Card { CornerNudge = new(0.01f, -0.01f) }, true, 1 },
        { "grown past what the picture shows sharply", new Card { Scale = 1.02f }, false, 0 },
        { "shrunk past what the picture shows well", new Card { Scale = 0.85f }, false, 0 },
        { "turned", new Card { TurnDegrees = 4 }, false, 0 },
        { "the title changed", new Card { Title = "Sleepy Dogs" }, false, 0 },
        { "the title's colour changed", new Card { TitleColour = Color.red }, false, 0 },
        { "the cover tinted (pressed)", new Card { CoverTint = new Color(0.9f, 0.9f, 0.9f) }, false, 0 },
        { "the title not scaled with the card", new Card { Scale = 0.96f, TitleSize = 50 }, false, 0 },
        { "a corner off by more than the tolerance", new Card { CornerNudge = new(0.3f, 0) }, false, 0 },
        { "one more command", new Card { ExtraSparkle = true }, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void a_frame_is_drawn_from_the_picture_only_when_it_is_the_reference_moved_and_scaled(string why, Card frame, bool matches, float scale)
    {
        var reference = Draw(new Card());
        var shape = new GroupShape();
        shape.Take(reference, BEGIN, GroupCache.EndOf(reference.Commands, BEGIN));

        var next = Draw(frame);
        bool got = shape.Match(next, BEGIN, GroupCache.EndOf(next.Commands, BEGIN), out var t);
        Assert.True(matches == got, why);
        if (!matches) return;
        Assert.Equal(scale, t.Scale, 3);
        // The transform takes the reference's corners onto the frame's.
        var r = reference.Commands[BEGIN + 2];
        // BEGIN + 2 is the cover, which follows the backdrop, so CornerNudge leaves it alone and
        // the transform is checked on a corner that moved only with the card.
        var c = next.Commands[BEGIN + 2];
        Assert.True(Vector2.Distance(t.Apply(r.P2), c.P2) < GroupShape.TOLERANCE, why);
    }

    /// <summary>
    /// The same list is matched against itself after its text changed. Had Take kept only a
    /// reference to the run, both sides would read "Sleepy Dogs" and the change would go unnoticed.
    /// </summary>
    [Fact]
    public void the_reference_keeps_its_own_copy_of_texts_the_game_reuses()
    {
        var reference = Draw(new Card());
        var shape = new GroupShape();
        int end = GroupCache.EndOf(reference.Commands, BEGIN);
        shape.Take(reference, BEGIN, end);
        // The game writes next frame's title into the same run.
        reference.Commands[end - 1].Text!.Text = "Sleepy Dogs";
        Assert.False(shape.Match(reference, BEGIN, end, out _));
    }

    /// <summary>
    /// Only the cover's stencil or blend differs between these cards, so a single such command is
    /// enough to rule out the whole group.
    /// </summary>
    public static TheoryData<string, Card, bool> Drawables => new()
    {
        { "plain alpha drawing", new Card(), true },
        { "drawn through a mask", new Card { CoverStencil = StencilMode.Inside }, false },
        { "writing a mask", new Card { CoverStencil = StencilMode.Write }, false },
        { "additive", new Card { CoverBlend = BlendMode.Additive }, false },
        { "a silhouette", new Card { CoverBlend = BlendMode.Silhouette }, false },
    };

    [Theory]
    [MemberData(nameof(Drawables))]
    public void masks_and_other_blends_keep_a_group_drawn_plainly(string why, Card card, bool drawable)
    {
        var l = Draw(card);
        Assert.True(drawable == GroupShape.Drawable(l, BEGIN, GroupCache.EndOf(l.Commands, BEGIN)), why);
    }

    [Theory]
    [InlineData("the card breathing in its place", 0f, 0f)]
    [InlineData("breathing while the carousel glides", 0.37f, -0.11f)]
    public void a_breathing_picture_is_drawn_in_whole_pixel_sizes_close_to_where_it_belongs(string why, float driftX, float driftY)
    {
        // The card's picture (372 x 380 pixels) through one breath, shown at 0.957 to 1 of its size, 60 frames.
        var bounds = new PixelRect(84, 210, 456, 590);
        var middle = new Vector2(270, 400);
        var seen = new HashSet<GroupTransform>();
        GroupTransform? last = null;
        int changes = 0;
        for (int frame = 0; frame <= 60; frame++)
        {
            // Rises from 0.957 at frame 0 through 0.9785 at frame 30 to 1 at frame 60, without
            // ever turning back. The count of changes below relies on that.
            float s = 0.957f + 0.043f * (1 - MathF.Cos(frame / 60f * MathF.PI)) / 2;
            var at = middle + new Vector2(driftX, driftY) * frame;
            // The offset cancels the scaling of the middle: middle * s + at - middle * s = at, so
            // the picture shrinks about its centre wherever the drift has taken it.
            var t = new GroupTransform(s, at - middle * s);
            var snapped = t.Snapped(bounds);
            foreach (var corner in new[] { new Vector2(bounds.X0, bounds.Y0), new Vector2(bounds.X1, bounds.Y1) })
                Assert.True(Vector2.Distance(t.Apply(corner), snapped.Apply(corner)) < 0.5f, why);
            // 380 is the height of bounds (590 - 210). A scale of 0.957 alone would give 363.66
            // pixels; a snapped one has to give a whole number, such as 364.
            float side = snapped.Scale * 380;
            Assert.True(MathF.Abs(side - MathF.Round(side)) < 0.01f, $"{why}: {side} pixels high");
            if (last != snapped) changes++;
            last = snapped;
            seen.Add(snapped);
        }
        // Without drift each size must come in one unbroken run: a transform that returned after
        // another would raise changes above seen.Count. With drift the picture has to keep up with
        // the glide, so more than 40 of the 61 frames must differ from the one before.
        if (driftX == 0)
        {
            // 0.043 of 380 pixels: about 17 sizes, so most frames draw the picture as the frame before.
            Assert.InRange(seen.Count, 15, 19);
            Assert.Equal(seen.Count, changes);
        }
        else Assert.True(changes > 40, why);
    }

    [Fact]
    public void a_group_ends_at_its_own_marker_past_nested_ones_or_at_the_end_of_an_unclosed_list()
    {
        var l = new RenderList();
        l.Clear(100, 100);
        l.BeginGroup(1);
        l.FillRect(new Rect(0, 0, 10, 10), Color.red);
        l.BeginGroup(2);
        l.FillRect(new Rect(0, 0, 10, 10), Color.red);
        l.EndGroup();
        l.EndGroup();
        // This third group is left open on purpose. The commands are now begin 0, fill 1, begin 2,
        // fill 3, end 4, end 5, begin 6, fill 7, so the outer group must skip the inner marker at
        // 4, and the open one ends at 8, one past the last command.
        l.BeginGroup(3);
        l.FillRect(new Rect(0, 0, 10, 10), Color.red);
        Assert.Equal(5, GroupCache.EndOf(l.Commands, 0));
        Assert.Equal(4, GroupCache.EndOf(l.Commands, 2));
        Assert.Equal(l.Commands.Count, GroupCache.EndOf(l.Commands, 6));
    }
}
