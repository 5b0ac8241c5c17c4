/*
 * Checks keyboard and gamepad focus: which controls can be reached, in what order, how keys move
 * between them and when the ring shows. Each test builds its own host from the same layer, drives
 * it through queued input, and then reads the FocusSystem module. Keys go through a helper that
 * also runs frames, because a queued key has no effect on the focus until the runtime ticks.
 */
using Kapso.Engine;

namespace Kapso.Engine.Tests.UI;

public class FocusTests
{
    // Two buttons in a row, a text input under them; a shade with its own button can cover them all.
    const string LAYER = """
      - name: counter
        components:
          - { type: CallCounter }
      - name: left
        components:
          - { type: RectTransform, sizeDelta: [300, 120], anchoredPosition: [-200, 300] }
          - { type: Image }
          - type: Button
            onClick: [{ target: ui/counter, call: hit }]
      - name: right
        components:
          - { type: RectTransform, sizeDelta: [300, 120], anchoredPosition: [200, 300] }
          - { type: Image }
          - type: Button
      - name: input
        components:
          - { type: RectTransform, sizeDelta: [500, 80], anchoredPosition: [0, -300] }
          - { type: Image }
          - { type: InputField }
      - name: shade
        active: false
        components:
          - { type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
          - { type: Image, color: "#00000080" }
        children:
          - name: ok
            components:
              - { type: RectTransform, sizeDelta: [300, 120] }
              - { type: Image }
              - { type: Button }
""";

    /// <summary>
    /// Keeps the order CurrentStops gives, so comparing with an array checks the reading order as
    /// well as the set.
    /// </summary>
    static string[] names(HeadlessHost host) => host.Runtime.Module<FocusSystem>().CurrentStops().Select(o => o.Name).ToArray();

    /// <summary>
    /// Holds the key down for one stepped frame, then queues the release and lets 0.2 seconds pass,
    /// so the next press starts from a released key. The pad flag changes how the press is queued;
    /// the release takes the same path either way.
    /// </summary>
    static void press(HeadlessHost host, Key key, bool pad = false)
    {
        if (pad) host.Runtime.Input.QueueGamepadKeyDown(key); else host.Runtime.Input.QueueKeyDown(key);
        host.Step();
        host.Runtime.Input.QueueKeyUp(key);
        host.Advance(0.2f);
    }

    [Fact]
    public void the_stops_are_the_controls_a_tap_would_reach_in_reading_order()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(LAYER));
        var focus = host.Runtime.Module<FocusSystem>();
        Assert.Equal(new[] { "left", "right", "input" }, names(host));
        host.Get("ui/shade").SetActive(true);                 // a dialog's shade: only its own button
        Assert.Equal(new[] { "ok" }, names(host));
        host.Get("ui/shade").SetActive(false);
        press(host, Key.Down, pad: true);                     // a gamepad cannot type: no text input
        Assert.Equal(new[] { "left", "right" }, names(host));
    }

    [Fact]
    public void keys_move_the_focus_and_enter_taps_it_once()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(LAYER));
        var focus = host.Runtime.Module<FocusSystem>();
        press(host, Key.Tab);                                 // the first key shows the ring where the focus is
        Assert.True(focus.RingVisible);
        Assert.Equal("left", focus.Current!.Name);
        press(host, Key.Right);
        Assert.Equal("right", focus.Current!.Name);
        press(host, Key.Down);
        Assert.Equal("input", focus.Current!.Name);
        press(host, Key.Tab);                                 // Tab wraps round
        Assert.Equal("left", focus.Current!.Name);
        press(host, Key.Enter);
        // One call after a whole press and the 0.2 seconds behind it: the frames that follow the
        // key going down do not tap again.
        Assert.Equal(1, host.Comp<CallCounter>("ui/counter").calls);
        host.Tap("ui/right");                                 // the mouse hides the ring
        Assert.False(focus.RingVisible);
    }

    [Fact]
    public void a_scene_with_keys_of_its_own_keeps_them()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(LAYER));
        var focus = host.Runtime.Module<FocusSystem>();
        press(host, Key.Tab);
        host.Runtime.Input.QueueKeyDown(Key.Right);
        // A zero-length tick is enough to handle the queued key, and it runs no time in which
        // anything else could move the focus.
        host.Runtime.Tick(0);                                 // nobody took it: it moved
        Assert.Equal("right", focus.Current!.Name);
        focus.suspended = () => true;                         // a scene with keys of its own
        press(host, Key.Left);
        // Left would have gone back to the left button; while suspended answers true the focus
        // stays put and the ring is hidden.
        Assert.Equal("right", focus.Focused!.Name);
        Assert.False(focus.RingVisible);
    }
}
