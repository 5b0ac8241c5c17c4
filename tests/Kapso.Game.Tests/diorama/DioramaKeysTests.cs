using Kapso.Engine;
using Kapso.Game.Tests.machine;
using static Kapso.Game.Tests.ui.FocusTests;

namespace Kapso.Game.Tests.diorama;

/// <summary>
/// A diorama played with the keyboard or a gamepad: the focus walks its own buttons and toy list
/// (never the machine hidden behind it), and its gadgets keep the keys they use.
/// </summary>
public sealed class DioramaKeysTests
{
    const string PANEL = "LayeredCanvas/diorama";
    const string TOY_PANEL = "LayeredCanvas/diorama_toy";

    static GameHost atMachineWith(string diorama, params int[] toys)
    {
        var g = new GameHost().celebrated().bootPastIntro();
        g.enter("cat");
        var keys = g.gm.getMachineData(diorama)!.all_toy_key;
        foreach (var i in toys) g.gm.addToyToCollection(g.gm.getToyData(keys[i])!);
        g.gm.openDiorama(diorama, true);
        g.host.Step();
        return g;
    }

    [Fact]
    public void the_focus_walks_the_dioramas_buttons_and_toy_list_not_the_machine_behind()
    {
        using var g = atMachineWith("dino", 0, 1);
        var order = focus(g).CurrentStops().Select(path).ToArray();
        Assert.Equal(new[] { PANEL + "/back", PANEL + "/toy" }, order);

        key(g, Key.Tab);                      // the first key shows the ring on the first stop
        Assert.Equal(PANEL + "/back", path(focus(g).Current!));
        key(g, Key.Tab);
        Assert.Equal(PANEL + "/toy", path(focus(g).Current!));
        key(g, Key.Enter);
        Assert.True(g.shown(TOY_PANEL));

        // The toy list: the first collected toy taken out of the diorama with keys only.
        var tc = g.gm.getToyCollectionData(g.gm.getToyData(g.gm.getMachineData("dino")!.all_toy_key[0])!)!;
        Assert.True(tc.is_set_on_diorama);
        Assert.Contains(TOY_PANEL + "/wrapper/scroll/viewport/content/row1/item_a", focus(g).CurrentStops().Select(path));
        focus(g).SetFocus(g.host.Get(TOY_PANEL + "/wrapper/scroll/viewport/content/row1/item_a"));
        key(g, Key.Enter);
        Assert.False(tc.is_set_on_diorama);

        key(g, Key.Back);
        Assert.False(g.shown(TOY_PANEL));
        key(g, Key.Back);
        Assert.False(g.shown(PANEL));
        // Back in the machine scene, its own controls are stops again.
        Assert.Contains("machine/body/coin_slot", focus(g).CurrentStops().Select(path));
    }

    [Fact]
    public void the_keyboard_desk_types_enter_space_and_tab_instead_of_moving_or_pressing_the_focus()
    {
        using var g = atMachineWith("keyboard", 0);
        var desk = g.host.Get("diorama/keyboard/keyboard").GetComponent<Keyboard>()!;
        focus(g).SetFocus(g.host.Get(PANEL + "/toy"));
        focus(g).ShowRing();
        string before = desk.disp;
        g.runtime.Input.QueueText('h');
        g.runtime.Input.QueueText('i');
        key(g, Key.Enter);
        g.runtime.Input.QueueText(' ');
        key(g, Key.Space);
        key(g, Key.Tab);
        Assert.NotEqual(before, desk.disp);
        Assert.Contains("hi", desk.disp);
        // Neither Enter nor Space pressed the focused toy button, and Tab left the focus where it was.
        Assert.False(g.shown(TOY_PANEL));
        Assert.Equal(PANEL + "/toy", path(focus(g).Current!));
    }

    [Fact]
    public void on_the_road_the_up_arrow_drives_and_does_not_move_the_focus()
    {
        using var g = atMachineWith("supercar", 0);
        var car = g.host.Get("diorama/supercar/road").GetComponent<SuperCar>()!;
        focus(g).SetFocus(g.host.Get(PANEL + "/back"));
        focus(g).ShowRing();
        g.runtime.Input.QueueKeyDown(Key.Up);
        g.host.Advance(2f);
        g.runtime.Input.QueueKeyUp(Key.Up);
        g.host.Step();
        Assert.True(car.speed > 0);
        g.runtime.Input.QueueKeyDown(Key.Down);
        g.host.Advance(0.6f);
        Assert.True(car.isBreak);
        g.runtime.Input.QueueKeyUp(Key.Down);
        g.host.Step();
        Assert.Equal(PANEL + "/back", path(focus(g).Current!));
        Assert.True(g.shown(PANEL));
    }
}
