/*
 * Checks how anchors, pivot, size and anchored position turn into a rectangle on screen, and how
 * that survives resizing, moving, scaling, reparenting and copying. Scenes are built for a 1080 x
 * 1920 design and opened at different window sizes, so the canvas scale enters the expected
 * numbers. World positions of the interface are in screen pixels from the bottom-left with y up,
 * while screen points run down from the top. A canvas with its world origin at the centre shifts
 * the first kind but not the second.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// The text is spliced into the RectTransform entry as it stands, so it must be a list of keys
    /// and values without braces.
    /// </summary>
    static string Box(string rt) => UiKit.Canvas($$"""
      - name: box
        components:
          - { type: RectTransform, {{rt}} }
          - { type: Image }
""");

    /// <summary>
    /// Corner 0 is the bottom-left and corner 2 the top-right, which is enough for an unrotated
    /// rectangle.
    /// </summary>
    static (float x0, float y0, float x1, float y1) WorldRect(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        return (c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    // Screen size, the box's rectangle fields, then its expected world rectangle (screen pixels, y up).
    [Theory]
    [InlineData(1080, 1920, "anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5], pivot: [0.5, 0.5], sizeDelta: [200, 100], anchoredPosition: [0, 0]", 440, 910, 640, 1010)]
    [InlineData(1080, 1920, "anchorMin: [0, 1], anchorMax: [0, 1], pivot: [0, 1], sizeDelta: [200, 100], anchoredPosition: [10, -20]", 10, 1800, 210, 1900)]
    [InlineData(1080, 1920, "anchorMin: [0, 0], anchorMax: [1, 1], pivot: [0.5, 0.5], sizeDelta: [-100, -200], anchoredPosition: [0, 0]", 50, 100, 1030, 1820)]
    [InlineData(1080, 1920, "anchorMin: [1, 0], anchorMax: [1, 0], pivot: [1, 0], sizeDelta: [300, 50], anchoredPosition: [-10, 20]", 770, 20, 1070, 70)]
    [InlineData(1080, 1920, "anchorMin: [0, 1], anchorMax: [1, 1], pivot: [0.5, 1], sizeDelta: [0, 150], anchoredPosition: [0, 0]", 0, 1770, 1080, 1920)]
    [InlineData(540, 960, "anchorMin: [0, 1], anchorMax: [0, 1], pivot: [0, 1], sizeDelta: [200, 100], anchoredPosition: [10, -20]", 5, 900, 105, 950)]
    // A square window: the whole 1080 x 1920 design stays visible (scale 0.5625), the canvas widens.
    [InlineData(1080, 1080, "anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5], pivot: [0.5, 0.5], sizeDelta: [200, 100], anchoredPosition: [0, 0]", 483.75, 511.875, 596.25, 568.125)]
    [InlineData(1080, 1080, "anchorMin: [0, 0], anchorMax: [0, 0], pivot: [0, 0], sizeDelta: [1080, 1920], anchoredPosition: [0, 0]", 0, 0, 607.5, 1080)]
    // The scene file's position key is the anchored position of an interface object.
    [InlineData(1080, 1920, "anchorMin: [0, 0], anchorMax: [0, 0], pivot: [0, 0], sizeDelta: [10, 10]", 0, 0, 10, 10)]
    public void anchors_pivot_and_size_place_the_rectangle(int w, int h, string fields, float x0, float y0, float x1, float y1)
    {
        // Stretched anchors add sizeDelta to the parent's size: 1080 - 100 = 980 wide, from 50 to
        // 1030. A top-left anchor and pivot at (10, -20) put the top edge at 1900; at half the
        // window size the same box halves to 5, 900, 105, 950. In the square window 200 * 0.5625 =
        // 112.5 wide, so it starts at 540 - 56.25 = 483.75.
        using var content = new TestContent();
        using var host = UiKit.Host(content, Box(fields), w, h);
        var r = WorldRect(host.Comp<RectTransform>("ui/box"));
        Assert.Equal(x0, r.x0, 2);
        Assert.Equal(y0, r.y0, 2);
        Assert.Equal(x1, r.x1, 2);
        Assert.Equal(y1, r.y1, 2);
        // A tap by path lands on the rectangle's centre (screen y down).
        var p = host.ScreenPointOf("ui/box");
        Assert.Equal((x0 + x1) / 2, p.X, 2);
        // World y goes up and screen y goes down, so the centre is mirrored in the window height.
        Assert.Equal(h - (y0 + y1) / 2, p.Y, 2);
    }

    /// <summary>
    /// The panel is inset 40 at each side and 60 at top and bottom. The corner box is centred on
    /// the panel's top-right.
    /// </summary>
    const string NESTED = """
      - name: panel
        components:
          - { type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], pivot: [0, 0], sizeDelta: [-80, -120], anchoredPosition: [40, 60] }
        children:
          - name: corner
            components:
              - { type: RectTransform, anchorMin: [1, 1], anchorMax: [1, 1], pivot: [0.5, 0.5], sizeDelta: [100, 100] }
""";

    [Fact]
    public void child_follows_its_anchor_when_the_parent_resizes_and_moves_with_local_position()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(NESTED));
        var panel = host.Comp<RectTransform>("ui/panel");
        var corner = host.Comp<RectTransform>("ui/panel/corner");
        // 40 + 1000 across and 60 + 1800 up: the panel's top-right in a full-size window.
        Assert.Equal(new Vector2(1040, 1860), corner.WorldCenter());

        // The panel shrinks by 200 on each axis: the corner keeps its anchored position at the new top-right.
        panel.sizeDelta = new Vector2(-280, -320);
        Assert.Equal(Vector2.Zero, corner.anchoredPosition);
        // The panel's pivot is its bottom-left, so it stays at (40, 60) and shrinks to 800 x 1600;
        // the top-right moves to (840, 1660).
        Assert.Equal(new Vector2(840, 1660), corner.WorldCenter());

        // A tween moving the local position moves the control and its anchored position alike.
        var before = corner.gameObject.LocalPosition;
        // The offset is added to the present local position, because that is measured from the
        // parent's pivot and not from the anchor, and so is not zero here.
        corner.gameObject.LocalPosition = before + new Vector3(-30, 5, 0);
        Assert.Equal(new Vector2(-30, 5), corner.anchoredPosition);
        Assert.Equal(new Vector2(810, 1665), corner.WorldCenter());

        // Scaling turns about the pivot: the centre stays, the corners spread.
        corner.gameObject.LocalScale = new Vector2(2, 2);
        var r = WorldRect(corner);
        // Twice 100 is 200 wide, 100 to each side of 810.
        Assert.Equal(710, r.x0, 2);
        Assert.Equal(910, r.x1, 2);
        Assert.Equal(new Vector2(810, 1665), corner.WorldCenter());
    }

    [Fact]
    public void screen_canvas_and_camera_points_convert_both_ways()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(NESTED), 540, 960);
        var canvas = host.Comp<Canvas>("ui");
        // Half the design size in both directions gives 0.5; the conversions below divide or
        // multiply by it.
        Assert.Equal(0.5f, canvas.scaleFactor);
        // 100 / 0.5 = 200 across, and (960 - 200) / 0.5 = 1520 up, since the canvas point counts
        // from the bottom.
        Assert.Equal(new Vector2(200, 1520), canvas.ScreenToCanvasPoint(new Vector2(100, 200)));
        Assert.Equal(new Vector2(100, 200), canvas.CanvasToScreenPoint(new Vector2(200, 1520)));
        var corner = host.Comp<RectTransform>("ui/panel/corner");
        // World position of an interface object is in screen pixels, origin bottom-left.
        var centre = corner.WorldCenter();
        Assert.Equal(new Vector2(520, 930), centre);
        // The box's pivot is its centre, so its centre on screen must come back as local zero,
        // within rounding.
        var local = corner.ScreenToLocal(UiGeometry.WorldToScreen(centre, 960));
        Assert.True(Vector2.Distance(Vector2.Zero, local) < 0.01f);

        var cam = host.Runtime.CreateObject("cam").AddComponent<Camera>();
        var uiWorld = UiGeometry.CameraWorldToUiWorld(cam, new Vector2(1, 2), 960);
        // Going to interface space and back must return the same point; the values in between are
        // not checked.
        Assert.True(Vector2.Distance(new Vector2(1, 2), UiGeometry.UiWorldToCameraWorld(cam, uiWorld, 960)) < 1e-4f);
    }

    [Fact]
    public void moving_a_control_to_another_parent_keeps_it_where_it_was_on_screen()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(NESTED));
        var corner = host.Get("ui/panel/corner");
        var rt = corner.GetComponent<RectTransform>()!;
        // Taken before the move as the place to compare with; the step after the move gives a late
        // layout the chance to shift the control.
        var before = rt.WorldCenter();
        corner.SetParent(host.Get("ui"));
        host.Step();
        Assert.Equal(before, rt.WorldCenter());
        rt.anchoredPosition = Vector2.Zero; // the corner's anchor (1, 1) is now the canvas's top-right
        // The anchors came along unchanged and the pivot is central, so a zero offset centres the
        // box on the canvas corner.
        Assert.Equal(new Vector2(1080, 1920), rt.WorldCenter());
    }

    [Fact]
    public void a_copy_of_a_live_control_keeps_its_anchored_position()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(NESTED));
        var corner = host.Get("ui/panel/corner");
        // Set at run time, so the copy has to take the live value and not the zero offset the
        // control began with.
        corner.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-50, -50);
        var copy = host.Runtime.Instantiate(corner, corner.Parent);
        Assert.Equal(new Vector2(-50, -50), copy.GetComponent<RectTransform>()!.anchoredPosition);
        // Original and copy share a parent, so equal anchored positions must also give equal
        // places on screen.
        Assert.Equal(corner.GetComponent<RectTransform>()!.WorldCenter(), copy.GetComponent<RectTransform>()!.WorldCenter());
    }
}

public class CanvasOriginTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1200, 1200)]
    public void a_canvas_with_its_world_origin_at_the_centre_gives_a_centred_control_world_x_zero(int w, int h)
    {
        // The three windows cover scale 1, scale 0.5 and a square one of 1200 / 1920 = 0.625,
        // where the canvas is wider than the design.
        using var content = new TestContent();
        using var host = UiKit.Host(content, """
roots:
  - name: ui
    components:
      - { type: Canvas, worldOrigin: Center }
    children:
      - name: marker
        components:
          - { type: RectTransform, sizeDelta: [10, 10] }
      - name: card
        components:
          - { type: RectTransform, sizeDelta: [300, 300], anchoredPosition: [200, 0] }
          - { type: Image }
          - { type: PointerProbe }
""", w, h);
        Assert.Equal(0, host.Comp<RectTransform>("ui/marker").anchoredPosition.X);
        // Anchored at the middle with no offset, the marker has world x 0 whatever the window
        // width.
        Assert.Equal(0, host.Get("ui/marker").Position.X, 3);
        float s = host.Comp<Canvas>("ui").scaleFactor;
        Assert.Equal(200 * s, host.Get("ui/card").Position.X, 3);
        // Screen points still count from the window's left edge, so half the width is added back:
        // at 1200 x 1200 the card is at 600 + 125 = 725.
        Assert.Equal(new Vector2(w / 2f + 200 * s, h / 2f), host.ScreenPointOf("ui/card"));
        host.Tap("ui/card");
        // Hit testing must undo the shifted origin too, or the tap at the card's screen point
        // would miss it.
        Assert.Equal(1, host.Comp<PointerProbe>("ui/card").taps);
        var quad = host.Render().Commands.Single(c => c.Kind == DrawKind.Quad);
        // The card is 300 wide and centred at 200, so its left edge is 50 units right of the
        // middle: 270 + 25 = 295 in the 540 wide window.
        Assert.Equal(w / 2f + 50 * s, quad.P0.X, 2);
    }
}
