/*
 * Checks who receives a press: the topmost control, the one behind it, or the world, and how
 * buttons, toggles, sliders and text inputs react. Input goes through the host's Tap, Press, Type
 * and Key helpers or a script, and results are read from counting components: CallCounter for
 * actions bound in the scene, PointerProbe for raw pointer events. WorldTapRecorder is a runtime
 * module that counts the presses the interface left alone. Two scenes serve the tests, one with a
 * panel over a button and one with the value controls.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Siblings listed later lie on top, so the full-screen panel covers the button. The last
    /// object has a rectangle but no graphic.
    /// </summary>
    const string PANEL_OVER_BUTTON = """
      - name: counter
        components:
          - { type: CallCounter }
      - name: button
        components:
          - { type: RectTransform, sizeDelta: [300, 120] }
          - { type: Image, color: "#3366FF" }
          - type: Button
            onClick: [{ target: ui/counter, call: hit }]
          - { type: PointerProbe }
      - name: panel
        components:
          - { type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
          - { type: Image, color: "#00000080" }
          - { type: PointerProbe }
      - name: empty
        components:
          - { type: RectTransform, anchorMin: [0, 0], anchorMax: [0, 0], pivot: [0, 0], sizeDelta: [50, 50] }
""";

    /// <summary>
    /// The host is returned undisposed, so each caller must put it in a using of its own. The
    /// recorder has to be added before the first tap to count it.
    /// </summary>
    static (HeadlessHost host, WorldTapRecorder world) Open(TestContent content)
    {
        var host = UiKit.Host(content, UiKit.Canvas(PANEL_OVER_BUTTON));
        var world = new WorldTapRecorder();
        host.Runtime.AddModule(world);
        return (host, world);
    }

    [Fact]
    public void a_tap_on_a_button_under_an_open_panel_reaches_the_panel_only()
    {
        using var content = new TestContent();
        var (host, world) = Open(content);
        using var _ = host;
        host.Tap("ui/button");
        var panel = host.Comp<PointerProbe>("ui/panel");
        var button = host.Comp<PointerProbe>("ui/button");
        // The panel gets down, up and tap once each although its colour is half transparent: alpha
        // in the image does not let a press through.
        Assert.Equal((1, 1, 1), (panel.downs, panel.ups, panel.taps));
        Assert.Equal((0, 0), (button.downs, button.taps));
        Assert.Equal(0, host.Comp<CallCounter>("ui/counter").calls);
        Assert.Equal(0, world.offered);

        // Closed, the panel takes nothing: the button runs its action.
        host.Get("ui/panel").SetActive(false);
        host.Tap("ui/button");
        // Still one in total, since the tap under the open panel never reached the button.
        Assert.Equal(1, button.taps);
        Assert.Equal(1, host.Comp<CallCounter>("ui/counter").calls);
        Assert.Equal(0, world.offered);
    }

    [Fact]
    public void a_group_that_lets_taps_through_and_an_empty_spot_leave_the_press_to_what_lies_behind()
    {
        using var content = new TestContent();
        var (host, world) = Open(content);
        using var _ = host;
        // The panel stays active and drawn; the group merely takes it out of hit testing, so the
        // button below gets the tap.
        host.Get("ui/panel").AddComponent<CanvasGroup>().blocksRaycasts = false;
        host.Tap("ui/button");
        Assert.Equal(1, host.Comp<CallCounter>("ui/counter").calls);
        Assert.Equal(0, host.Comp<PointerProbe>("ui/panel").taps);

        // A rectangle without a graphic takes no press: the world gets it.
        host.Tap("ui/empty");
        // One, not two: the earlier tap was taken by the button and not offered to the world.
        Assert.Equal(1, world.offered);
    }

    [Fact]
    public void a_button_that_is_not_interactable_stays_silent_but_its_behaviours_hear_the_tap_and_it_is_dimmed()
    {
        using var content = new TestContent();
        var (host, _) = Open(content);
        using var h = host;
        // Besides freeing the button for taps, this leaves its image as the one quad in the frame,
        // which Single below depends on.
        host.Get("ui/panel").SetActive(false);
        var b = host.Comp<Button>("ui/button");
        b.interactable = false;
        host.Tap("ui/button");
        Assert.Equal(1, host.Comp<PointerProbe>("ui/button").taps);
        // The pointer event still arrives at the object, but the bound action does not run.
        Assert.Equal(0, host.Comp<CallCounter>("ui/counter").calls);
        var quad = host.Render().Commands.Single(c => c.Kind == DrawKind.Quad);
        // The button's own colour is opaque, so the half alpha comes from the disabled state.
        Assert.Equal(0.5f, quad.C0.a, 3);

        // Code listeners come after the scene's binding; removing them all leaves the binding.
        b.interactable = true;
        int code = 0;
        b.onClick.AddListener(() => code++);
        host.Tap("ui/button");
        // The first tap ran both the binding and the listener. After the removal the second tap
        // runs the binding alone, which gives 2 calls and 1 listener run.
        b.onClick.RemoveAllListeners();
        host.Tap("ui/button");
        Assert.Equal(1, code);
        Assert.Equal(2, host.Comp<CallCounter>("ui/counter").calls);
    }

    [Fact]
    public void a_pressed_button_is_tinted_until_released()
    {
        using var content = new TestContent();
        var (host, _) = Open(content);
        using var h = host;
        host.Get("ui/panel").SetActive(false);
        // The press is left open so that a frame can be rendered while the button is held.
        host.Press("ui/button");
        var pressed = host.Render().Commands.Single(c => c.Kind == DrawKind.Quad).C0;
        host.Release("ui/button");
        var normal = host.Render().Commands.Single(c => c.Kind == DrawKind.Quad).C0;
        // Blue is compared because the image has it at full strength, where a darker tint shows
        // clearly.
        Assert.True(pressed.b < normal.b);
        // Press and release on the same control make one tap, and rendering in between does not
        // disturb it.
        Assert.Equal(1, host.Comp<CallCounter>("ui/counter").calls);
    }

    [Fact]
    public void the_scripted_driver_taps_and_drags_controls_by_path()
    {
        using var content = new TestContent();
        var (host, _) = Open(content);
        using var h = host;
        host.Get("ui/panel").SetActive(false);
        // The drag moves 400 sideways from a button 300 wide, so the release falls outside it.
        var script = new ScriptPlayer("smoke", ScriptPlayer.Parse("smoke", new[] { "tap ui/button", "wait 0.1", "drag ui/button 400 0 0.2", "tap ui/button" }));
        host.RunScript(script, 5);
        // Released off the button, the drag is no tap.
        Assert.Equal(2, host.Comp<CallCounter>("ui/counter").calls);
        // Each of the three gestures starts with a press on the button, the drag included: 3 downs
        // but 2 actions.
        Assert.Equal(3, host.Comp<PointerProbe>("ui/button").downs);
    }

    [Fact]
    public void hidden_controls_take_no_taps()
    {
        using var content = new TestContent();
        var (host, world) = Open(content);
        using var h = host;
        // The point is taken while the button is still active; afterwards the tap goes to that
        // spot and not to an object.
        var p = host.ScreenPointOf("ui/button");
        host.Get("ui/panel").SetActive(false);
        host.Get("ui/button").SetActive(false);
        host.TapAt(p);
        Assert.Equal(0, host.Comp<CallCounter>("ui/counter").calls);
        // With panel and button both inactive nothing in the interface is hit, so the press falls
        // through.
        Assert.Equal(1, world.offered);
    }

    /// <summary>
    /// The controls lie apart vertically, so a tap on one cannot hit another. Check mark and texts
    /// have raycastTarget off, leaving the press to the control's own image. The bar has no image
    /// itself; the fill below it is its graphic.
    /// </summary>
    const string CONTROLS = """
      - name: counter
        components:
          - { type: CallCounter }
      - name: toggle
        components:
          - { type: RectTransform, sizeDelta: [100, 100], anchoredPosition: [0, 600] }
          - { type: Image }
          - type: Toggle
            graphic: ui/toggle/check
            onValueChanged: [{ target: ui/counter, call: got }]
        children:
          - name: check
            components:
              - { type: RectTransform, sizeDelta: [60, 60] }
              - { type: Image, raycastTarget: false }
      - name: bar
        components:
          - { type: RectTransform, sizeDelta: [500, 40], anchoredPosition: [0, 300] }
          - { type: Slider, maxValue: 100, value: 30, interactable: false }
        children:
          - name: Fill Area
            components:
              - { type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
            children:
              - name: Fill
                components:
                  - { type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                  - { type: Image, imageType: Filled, fillMethod: Horizontal }
      - name: input
        components:
          - { type: RectTransform, sizeDelta: [500, 80], anchoredPosition: [0, -300] }
          - { type: Image }
          - type: InputField
            textComponent: ui/input/Text
            placeholder: ui/input/Placeholder
            characterLimit: 8
            onSubmit: [{ target: ui/counter, call: text }]
        children:
          - name: Text
            components:
              - { type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
              - { type: Text, fontSize: 40, raycastTarget: false }
          - name: Placeholder
            components:
              - { type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
              - { type: Text, text: "Enter code", fontSize: 40, raycastTarget: false }
""";

    [Fact]
    public void a_toggle_set_without_its_action_changes_quietly_and_a_tap_reports()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(CONTROLS));
        var toggle = host.Comp<Toggle>("ui/toggle");
        var counter = host.Comp<CallCounter>("ui/counter");
        var check = host.Comp<Image>("ui/toggle/check");
        // The scene gives no starting state, so the toggle is off and its check image is disabled,
        // not the check object.
        Assert.False(check.enabled);

        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.isOn);
        Assert.True(check.enabled);
        // The state and the check mark changed, but the bound action did not run.
        Assert.Equal(0, counter.calls);

        toggle.isOn = false;
        // Setting isOn from code does report, with the new value as the argument.
        Assert.Equal(new object?[] { false }, counter.values);
        toggle.isOn = false; // no change, no report
        Assert.Equal(1, counter.calls);

        host.Tap("ui/toggle");
        Assert.True(toggle.isOn);
        // The values in order show one report for each change: off by code, then on by the tap.
        Assert.Equal(new object?[] { false, true }, counter.values);
    }

    [Fact]
    public void a_slider_fills_by_its_value_and_ignores_the_pointer_when_not_interactable()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(CONTROLS));
        var slider = host.Comp<Slider>("ui/bar");
        var fill = host.Comp<Image>("ui/bar/Fill Area/Fill");
        Assert.Equal(30, slider.value);
        // The fill is the value's share of the range: 30 of 100.
        Assert.Equal(0.3f, fill.fillAmount, 4);
        slider.value = 250;
        // A value above maxValue is held at the maximum instead of being refused.
        Assert.Equal(100, slider.value);
        Assert.Equal(1f, fill.fillAmount, 4);
        host.Tap("ui/bar");
        // A tap at the bar's centre would have meant 50, so staying at 100 proves that the pointer
        // was ignored.
        Assert.Equal(100, slider.value);

        // A plain fill image is stretched over the value's share of the fill area instead.
        fill.type = ImageType.Simple;
        slider.interactable = true;
        var p = host.ScreenPointOf("ui/bar");
        // The bar is 500 wide and its centre is at 250, so the tap falls at 125 / 500 = 0.25 of
        // the range.
        host.TapAt(p - new Vector2(125, 0)); // a quarter of the way along
        Assert.Equal(25, slider.value, 1);
        // The right anchor now carries the share, where a Filled image would carry it in
        // fillAmount.
        Assert.Equal(0.25f, host.Comp<RectTransform>("ui/bar/Fill Area/Fill").anchorMax.X, 2);
    }

    [Fact]
    public void a_text_input_takes_focus_typing_backspace_and_submits_on_enter()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(CONTROLS));
        var field = host.Comp<InputField>("ui/input");
        var placeholder = host.Comp<Text>("ui/input/Placeholder");
        // No field has the focus yet, so typed text goes nowhere.
        host.Type("ignored");
        Assert.Equal("", field.text);

        host.Tap("ui/input");
        Assert.True(field.isFocused);
        // Focus alone hides the placeholder, while the text is still empty.
        Assert.False(placeholder.enabled);
        host.Type("abc\u0001 12345");
        // Without the control character nine characters remain; the limit of 8 cuts the final 5.
        Assert.Equal("abc 1234", field.text); // control characters dropped, eight at most
        host.Key(Key.Backspace);
        Assert.Equal("abc 123", field.text);
        Assert.Contains(host.Render().Commands, c => c.Kind == DrawKind.Text && c.Text!.Text == "abc 123");
        host.Key(Key.Enter);
        Assert.False(field.isFocused);
        // A single value shows that typing and Backspace reported nothing and that Enter submitted
        // the finished text once.
        Assert.Equal(new object?[] { "abc 123" }, host.Comp<CallCounter>("ui/counter").values);

        // A press elsewhere ends the editing too.
        host.Tap("ui/input");
        Assert.True(field.isFocused);
        // The screen's top-left corner, away from the three controls.
        host.TapAt(new Vector2(5, 5));
        Assert.False(field.isFocused);
    }
}
