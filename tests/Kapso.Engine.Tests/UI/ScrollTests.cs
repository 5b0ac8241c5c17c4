/*
 * Swipes scroll views in a headless host and checks gliding, spring-back, clipping and how a drag
 * shares a press with a button. Each test loads a YAML scene through UiKit.Host, looks up
 * components by path, drives them with drags, taps or time steps, and then asserts. The vertical
 * tests share the LIST scene and the horizontal one uses CAROUSEL; both bind onValueChanged to a
 * component of the same scene, which counts or records the reports.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>
    /// The viewport fills the 800-high view and the content is 3000 high, so anchoredPosition.Y
    /// rests between 0 at the top and 3000 - 800 = 2200 at the bottom. The tests repeat these
    /// figures, so change them together.
    /// </summary>
    const string LIST = """
      - name: counter
        components:
          - { type: CallCounter }
      - name: scroll
        components:
          - { type: RectTransform, sizeDelta: [600, 800] }
          - { type: Image, color: "#FFFFFF20" }
          - type: ScrollRect
            horizontal: false
            onValueChanged: [{ target: ui/counter, call: moved }]
          - { type: PointerProbe }
        children:
          - name: viewport
            components:
              - { type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
            children:
              - name: content
                components:
                  - { type: RectTransform, anchorMin: [0, 1], anchorMax: [1, 1], pivot: [0.5, 1], sizeDelta: [0, 3000] }
                  - { type: VerticalLayoutGroup, childControlWidth: true, childForceExpandWidth: true }
                children:
                  - name: row0
                    components:
                      - { type: RectTransform, sizeDelta: [0, 100] }
                      - { type: Image, color: "#FF0000" }
                      - type: Button
""";

    [Fact]
    public void a_fling_glides_with_decaying_velocity_and_comes_to_rest_inside_the_bounds()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(LIST));
        var scroll = host.Comp<ScrollRect>("ui/scroll");
        var rows = host.Comp<RectTransform>("ui/scroll/viewport/content");
        var probe = host.Comp<PointerProbe>("ui/scroll");
        // A quick upward swipe of 600 pixels in 0.1 s.
        host.DragFrom(host.ScreenPointOf("ui/scroll"), new Vector2(0, -600), 0.1f);
        Assert.Equal((1, 1), (probe.dragBegins, probe.dragEnds));
        // Screen Y grows downwards but anchoredPosition.Y grows as the content moves up, so the
        // negative drag gives a positive speed, roughly 600 / 0.1 = 6000 a second.
        float v0 = scroll.velocity.Y;
        Assert.True(v0 > 1000, $"velocity after the swipe {v0}");
        float y0 = rows.anchoredPosition.Y;

        var speeds = new List<float>();
        // The limit of 600 steps, 10 s at 60 steps a second, makes an endless glide fail the next
        // assertion instead of hanging the test.
        for (int i = 0; i < 600 && scroll.velocity != Vector2.Zero; i++)
        {
            host.Step();
            speeds.Add(Math.Abs(scroll.velocity.Y));
        }
        Assert.Equal(Vector2.Zero, scroll.velocity);
        // y0 was read after the release, so a further rise can only come from the glide.
        Assert.True(rows.anchoredPosition.Y > y0);
        // Away from the edges the speed falls by the deceleration rate per second.
        float ratio = speeds[1] / speeds[0];
        // One step of 1/60 s keeps 0.135^(1/60), about 0.967, of the speed.
        Assert.Equal(MathF.Pow(0.135f, 1 / 60f), ratio, 3);
        Assert.InRange(rows.anchoredPosition.Y, -0.5f, 2200.5f);
        Assert.True(host.Comp<CallCounter>("ui/counter").calls > 10);
        Assert.Equal(0, scroll.velocity.X);
    }

    [Fact]
    public void a_fling_past_the_end_springs_back_to_the_edge()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(LIST));
        var scroll = host.Comp<ScrollRect>("ui/scroll");
        var rows = host.Comp<RectTransform>("ui/scroll/viewport/content");
        // Four swipes of 700 ask for 2800 in all, more than the range of 2200, so the content is
        // driven into the bottom edge.
        for (int k = 0; k < 4; k++) host.DragFrom(host.ScreenPointOf("ui/scroll"), new Vector2(0, -700), 0.05f);
        host.Advance(4);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.Equal(2200, rows.anchoredPosition.Y, 0);
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);

        // Pulled down past the top it springs back too.
        host.DragFrom(host.ScreenPointOf("ui/scroll"), new Vector2(0, 3000), 0.2f);
        host.Advance(4);
        Assert.Equal(0, rows.anchoredPosition.Y, 0);
        Assert.Equal(1, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void a_drag_that_starts_on_a_button_scrolls_and_does_not_tap_it()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(LIST));
        int taps = 0;
        host.Comp<Button>("ui/scroll/viewport/content/row0").onClick.AddListener(() => taps++);
        // This tap shows that the button can be reached; without it, an unchanged count after the
        // drag could mean that presses miss the row.
        host.Tap("ui/scroll/viewport/content/row0");
        Assert.Equal(1, taps);
        host.DragFrom(host.ScreenPointOf("ui/scroll/viewport/content/row0"), new Vector2(0, -200), 0.2f);
        Assert.Equal(1, taps);
        Assert.Equal(1, host.Comp<PointerProbe>("ui/scroll").dragBegins);
    }

    [Fact]
    public void the_content_is_clipped_to_the_viewport()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(LIST));
        var cmds = host.Render().Commands;
        int push = cmds.FindIndex(c => c.Kind == DrawKind.PushClip);
        int pop = cmds.FindIndex(c => c.Kind == DrawKind.PopClip);
        // Finds row0 by its red colour; the view's own image is white. FindIndex gives -1 when
        // nothing matches, and the chain of comparisons below then fails.
        int row = cmds.FindIndex(c => c.Kind == DrawKind.Quad && c.C0.r == 1 && c.C0.g == 0);
        Assert.True(push >= 0 && push < row && row < pop);
        // The view is centred on a 1080 x 1920 screen: (1080 - 600) / 2 = 240 and (1920 - 800) / 2
        // = 560.
        Assert.Equal(new Rect(240, 560, 600, 800), cmds[push].Clip);

        // A press below the viewport over the content does not reach it.
        var probe = host.Get("ui/scroll/viewport/content/row0").AddComponent<PointerProbe>();
        // Moves the content's top from 560 to 1310, so a 100-high row there reaches 1410. The tap
        // at 1380 is level with the row but 20 below the viewport's end at 1360.
        host.Comp<RectTransform>("ui/scroll/viewport/content").anchoredPosition = new Vector2(0, -750);
        host.Step();
        host.TapAt(new Vector2(540, 560 + 800 + 20));
        Assert.Equal(0, probe.downs);
    }
}

/// <summary>Reads the view's horizontal speed on every change report, as the lobby carousel does.</summary>
public sealed class SpeedLog : Behaviour
{
    /// <summary>
    /// Filled from the scene's "view" field. report reads it without a null check, so a scene that
    /// leaves it out throws on the first report.
    /// </summary>
    public ScrollRect? view;
    public readonly List<float> speeds = new();
    public void report(Vector2 _) => speeds.Add(view!.velocity.X);
}

public class CarouselScrollTests
{
    /// <summary>
    /// The view is as wide as the 1080 screen and the content is 4428 wide, so anchoredPosition.X
    /// runs from 0 at the left end to -(4428 - 1080) = -3348 at the right.
    /// </summary>
    const string CAROUSEL = """
      - name: log
        components:
          - { type: SpeedLog, view: ui/cover_flow }
      - name: cover_flow
        components:
          - { type: RectTransform, anchorMin: [0, 0.5], anchorMax: [1, 0.5], sizeDelta: [0, 900] }
          - { type: Image, color: "#00000001" }
          - type: ScrollRect
            vertical: false
            onValueChanged: [{ target: ui/log, call: report }]
        children:
          - name: Viewport
            components:
              - { type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
            children:
              - name: center_pos
                components:
                  - { type: RectTransform, sizeDelta: [10, 10] }
              - name: Content
                components:
                  - { type: RectTransform, anchorMin: [0, 1], anchorMax: [0, 1], pivot: [0, 1], sizeDelta: [4428, 900] }
                  - { type: HorizontalLayoutGroup, padding: { left: 108, right: 108 } }
                children:
                  - { name: card0, components: [{ type: RectTransform, sizeDelta: [864, 900] }, { type: Image }] }
                  - { name: card1, components: [{ type: RectTransform, sizeDelta: [864, 900] }, { type: Image }] }
                  - { name: card2, components: [{ type: RectTransform, sizeDelta: [864, 900] }, { type: Image }] }
                  - { name: card3, components: [{ type: RectTransform, sizeDelta: [864, 900] }, { type: Image }] }
                  - { name: card4, components: [{ type: RectTransform, sizeDelta: [864, 900] }, { type: Image }] }
""";

    [Fact]
    public void a_horizontal_swipe_reports_its_speed_on_every_move_until_it_settles()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(CAROUSEL));
        var cards = host.Get("ui/cover_flow/Viewport/Content");
        Assert.Equal(864, cards.GetChild(1).GetComponent<RectTransform>()!.anchoredPosition.X - cards.GetChild(0).GetComponent<RectTransform>()!.anchoredPosition.X, 2);
        var log = host.Comp<SpeedLog>("ui/log");
        host.DragFrom(host.ScreenPointOf("ui/cover_flow"), new Vector2(-500, 0), 0.1f);
        host.Advance(5);
        Assert.Contains(log.speeds, v => v < -250);
        // A listener that waits for the speed to fall to 250 learns of it only from a report, so
        // the last report must already be that slow.
        Assert.True(Math.Abs(log.speeds[^1]) <= 250);
        Assert.Equal(0, host.Comp<ScrollRect>("ui/cover_flow").velocity.X);
        var x = host.Comp<RectTransform>("ui/cover_flow/Viewport/Content").anchoredPosition.X;
        Assert.InRange(x, -(4428 - 1080) - 0.5f, 0.5f);
        // The drag itself covers only 500, so a position beyond -500 shows that the content glided
        // on after the release.
        Assert.True(x < -500);
    }
}
