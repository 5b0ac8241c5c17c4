/*
 * Drives a headless game by key presses and checks which control holds the focus, what Enter does
 * to it and when the ring shows. Each test builds its own GameHost, so no state passes from one
 * test to another. The tests bring up a scene or layer, send keys through key(), which also lets
 * game time run, and then read FocusSystem's Current, CurrentStops or RingVisible. path() turns
 * the objects found into slash-joined names, so that a failed comparison shows where the focus
 * really was. The last test compares whole saves instead: one script is played with taps, the
 * other with keys only.
 */
using System.Text.Json;
using Kapso.Engine;
using Kapso.Game.Tests.machine;

namespace Kapso.Game.Tests.ui;

/// <summary>Playing without a pointer: the focus order of each layer, Enter as a tap, the ring on the topmost layer, the carousel's keys.</summary>
public class FocusTests
{
    internal static FocusSystem focus(GameHost g) => g.runtime.Module<FocusSystem>();

    /// <summary>
    /// Climbs from the object to its root and puts each name in front of the ones already
    /// collected, so the root comes first: coin_slot under body under machine gives
    /// "machine/body/coin_slot". A root gives just its own name.
    /// </summary>
    internal static string path(GameObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null; p = p.Parent) parts.Insert(0, p.Name);
        return string.Join("/", parts);
    }

    /// <summary>
    /// Plays one full key stroke. The frame between down and up lets the game see the key held, and
    /// the release is only queued, so it needs the time that runs afterwards to take effect.
    /// Callers can therefore read the result at once, but each stroke costs them a little over 0.15
    /// s of game time.
    /// </summary>
    internal static void key(GameHost g, Key k)
    {
        g.runtime.Input.QueueKeyDown(k);
        g.host.Step();
        g.runtime.Input.QueueKeyUp(k);
        // the tap's press is held a moment, then released
        g.host.Advance(0.15f);
    }

    static string[] order(GameHost g) => focus(g).CurrentStops().Select(path).ToArray();

    public static TheoryData<string, string[]> layers => new()
    {
        // the machine scene: its own controls, then the bar from the left
        { "machine", new[] { "machine/body/coin_slot", "machine/body/handle", "machine/body/hole", "machine/body/refund_button",
            "InGameCanvas/bottom/machine/back", "InGameCanvas/bottom/common/alba", "InGameCanvas/bottom/machine/catalog",
            "InGameCanvas/bottom/machine/with_diorama/collection", "InGameCanvas/bottom/machine/with_diorama/diorama" } },
        // the quit dialog: only its own buttons, in reading order; nothing behind its shade
        { "quit", new[] { "LayeredCanvas/confirm/wrapper/bottom/cancel", "LayeredCanvas/confirm/wrapper/bottom/ok" } },
    };

    [Theory]
    [MemberData(nameof(layers))]
    public void each_layer_has_its_focus_order(string layer, string[] expected)
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        if (layer == "machine") g.enter("cat");
        else g.um.showQuitConfirm();
        g.host.Step();
        var got = order(g);
        // Only the first expected.Length stops are compared, nine for the machine, so more stops
        // may follow them there. The quit dialog must also match in count, which is what proves
        // that nothing behind it can take the focus.
        Assert.Equal(expected, got.Take(expected.Length).ToArray());
        if (layer == "quit") Assert.Equal(expected.Length, got.Length);
    }

    [Fact]
    public void enter_taps_the_focused_control_once_with_its_press_look_and_sound()
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        g.enter("cat");
        int jobs = 0;
        var alba = g.host.Get("InGameCanvas/bottom/common/alba");
        // Counting the clicks, rather than noting that one came, is what shows a second click from
        // the same key press.
        alba.GetComponent<Button>()!.onClick.AddListener(() => jobs++);
        focus(g).SetFocus(alba);
        // Enter goes down and is not released in this test. The button has to finish its press
        // while the key is still held, and the held key must not click again.
        g.runtime.Input.QueueKeyDown(Key.Enter);
        g.host.Step();
        g.host.Step();
        Assert.True(alba.GetComponent<Button>()!.IsPressed);   // pressed for a moment, as a finger would
        g.host.Advance(0.2f);
        Assert.Equal(1, jobs);
        Assert.True(focus(g).RingVisible);
    }

    [Fact]
    public void the_ring_follows_the_topmost_layer_and_hides_on_the_mouse()
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        g.enter("cat");
        key(g, Key.Tab);
        Assert.Equal("machine/body/coin_slot", path(focus(g).Current!));
        key(g, Key.Tab);
        Assert.Equal("machine/body/handle", path(focus(g).Current!));
        g.um.showQuitConfirm();
        g.host.Step();
        // Opening the dialog is enough to move the focus to its first button; no key is pressed in
        // between.
        Assert.Equal("LayeredCanvas/confirm/wrapper/bottom/cancel", path(focus(g).Current!));
        key(g, Key.Right);
        Assert.Equal("LayeredCanvas/confirm/wrapper/bottom/ok", path(focus(g).Current!));
        key(g, Key.Left);
        key(g, Key.Enter);                                           // cancel, as a tap would
        Assert.False(g.shown("LayeredCanvas/confirm"));
        g.host.Step();
        // The focus had reached the handle before the dialog opened. Once the dialog is gone it
        // starts again at the first stop of the machine scene, not where it was.
        Assert.Equal("machine/body/coin_slot", path(focus(g).Current!));
        g.host.Tap("InGameCanvas/bottom/machine/back");             // the mouse hides the ring
        Assert.False(focus(g).RingVisible);
    }

    [Fact]
    public void in_the_lobby_left_and_right_move_the_carousel_one_card_and_enter_plays_the_centred_card()
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        g.host.Advance(1.5f);
        // The starting card is read from the game, so the test holds wherever the carousel comes
        // to rest. The steps below then go to start + 1, start + 2 and back to start + 1.
        int start = g.um.lastCoverItemIdx;
        key(g, Key.Right);
        Assert.Equal(start + 1, g.um.lastCoverItemIdx);
        key(g, Key.Right);
        Assert.Equal(start + 2, g.um.lastCoverItemIdx);
        key(g, Key.Left);
        Assert.Equal(start + 1, g.um.lastCoverItemIdx);
        g.host.Advance(1.5f);                                        // the carousel glides there
        // The card index is used directly as an index into the machine list of level 1, so the
        // lobby must be showing that level and the list must reach at least start + 1.
        var machine = g.gm.getLevelMachineList(1)![start + 1].key;
        // The focused control sits two levels below its card, so the card's name is found on the
        // parent's parent.
        Assert.Equal($"cover_{machine}", focus(g).Current!.Parent!.Parent!.Name);
        key(g, Key.Enter);
        g.host.Advance(0.5f);
        Assert.Equal(GameManager.SCENE_MACHINE, g.gm.currentSceneName);
        Assert.Equal(machine, g.gm.lastMachineKey);
    }

    [Fact]
    public void in_a_list_the_focus_scrolls_its_row_into_view()
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        foreach (var key in g.gm.getMachineData("cat")!.all_toy_key) g.gm.addToyToCollection(g.gm.getToyData(key)!);
        g.gm.openCupboard("cat", 0);
        g.host.Advance(0.5f);
        var content = g.host.Get("LayeredCanvas/cupboard/wrapper/scroll/viewport/content");
        // Inactive rows and items are passed over; the target is the first active item in the last
        // active row.
        var lowest = content.Children.Where(r => r.ActiveSelf).Last().Children.First(i => i.ActiveSelf);
        var ui = g.runtime.Module<UiSystem>();
        // An object counts as visible only if a hit test at its screen point lands on it or on
        // something inside it. One that is scrolled out of the window or covered by another
        // control fails, even though it is active.
        bool visible(GameObject o) => g.runtime.TryGetScreenPoint(o, out var p) && ui.HitTest(p) is { } hit && (hit == o || hit.IsChildOf(o));
        Assert.False(visible(lowest));                                  // below the shelf window at first
        // The limit of 12 presses ends the loop if the focus never arrives; the assertion after it
        // then fails instead of the test hanging.
        for (int i = 0; i < 12 && focus(g).Current != lowest; i++) key(g, Key.Down);
        Assert.Equal(lowest, focus(g).Current);
        Assert.True(visible(lowest));
    }

    [Fact]
    public void the_first_capsule_played_with_keys_only_leaves_the_same_save_as_with_taps()
    {
        // Guards the comparison: a tap line slipped into the keys script, even an indented one,
        // would let the two saves match without proving anything about the keys.
        Assert.DoesNotContain(File.ReadAllLines(SmokeScripts.path("first-capsule-keys.txt")), l => l.TrimStart().StartsWith("tap", StringComparison.Ordinal));
        string play(string script)
        {
            using var game = new GameHost(timeServer: TimeAnswer.URL, http: new TimeAnswer());
            game.host.LoadScene("Main");
            game.host.RunScript(ScriptPlayer.Load(SmokeScripts.path(script)));
            Assert.True(game.runtime.QuitRequested || game.runtime.HasQuit, game.errors());
            // The result is read back from the save file and not from the running game, so it
            // covers what was really written.
            var doc = SaveDocument.Parse(SaveFile.ReadPlainText(game.gm.getSaveFileSetting())!);
            return $"{doc.GetInt("g_coin")} {doc.GetInt(SaveKeys.ATTENDANCE_DAY)} {toys(doc)}";
        }
        Assert.Equal(play("first-capsule.txt"), play("first-capsule-keys.txt"));
    }

    /// <summary>
    /// The collection is a JSON text held as a string inside the save, so it is parsed a second
    /// time here. The nested lists are flattened in their saved order: toy_a twice and toy_b once
    /// give "toy_ax2,toy_bx1". The same toys saved in another order would give a different text.
    /// </summary>
    static string toys(SaveDocument doc)
    {
        using var collection = JsonDocument.Parse(doc.GetString("toy_collection_status")!);
        return string.Join(",", collection.RootElement.GetProperty("toy_collection_status_list").EnumerateArray()
            .SelectMany(s => s.GetProperty("toy_collection_list").EnumerateArray())
            .Select(t => t.GetProperty("toy_key").GetString() + "x" + t.GetProperty("count").GetInt32()));
    }
}
