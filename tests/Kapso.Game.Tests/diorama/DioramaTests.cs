/*
 * Checks dioramas in a booted game, acting partly through direct calls on game.gm and partly
 * through taps and keys on UI paths, then reading back scene objects, collection data,
 * preferences, sounds and the log. Every test boots its own host and disposes it, so nothing
 * carries over between tests. The usual order is collect, then openDiorama, then act; tests that
 * collect after opening do so to check that the open diorama follows the change. Simulated time
 * moves only when the host is driven, through Step, Advance or the input helpers, so waits are
 * counted in game seconds and not in real ones.
 */
using System.Numerics;
using Kapso.Engine;
using Kapso.Game.Tests.machine;

namespace Kapso.Game.Tests.diorama;

/// <summary>The dioramas in the real main scene with the shipped catalogue and art.</summary>
public sealed class DioramaTests
{
    const string PANEL = "LayeredCanvas/diorama";
    const string TOY_PANEL = "LayeredCanvas/diorama_toy";
    /// <summary>
    /// The list is laid out as row1, row2 and so on, each with item_a and item_b, so the toy at
    /// place i of a full list sits in row i / 2 + 1: place 0 is row1/item_a and place 1 is
    /// row1/item_b.
    /// </summary>
    const string TOY_CONTENT = TOY_PANEL + "/wrapper/scroll/viewport/content";
    const string BG_CONTENT = TOY_PANEL + "/wrapper/bg_scroll/viewport/content";

    /// <summary>
    /// Each call builds a new host that the caller owns and must dispose, which the tests do with a
    /// using declaration.
    /// </summary>
    static GameHost boot() => new GameHost().celebrated().bootPastIntro();

    /// <summary>Collects toys of a machine (by their place in the catalogue), set on the diorama as collecting sets them.</summary>
    static void collect(GameHost game, string machine, params int[] indexes)
    {
        var gm = game.gm;
        var keys = gm.getMachineData(machine)!.all_toy_key;
        // Toys are added one by one in the order given, which matters for a machine that shows a
        // single toy: the last index is the one left standing. An index past the machine's toy
        // list throws.
        foreach (var i in indexes) gm.addToyToCollection(gm.getToyData(keys[i])!);
    }

    /// <summary>
    /// Yields an empty string when nothing was logged at Warn or above. Comparing that with ""
    /// instead of counting entries makes a failed assertion print the messages themselves.
    /// </summary>
    static string warnings(GameHost game) =>
        string.Join("\n", game.runtime.Log.Recent.Where(e => e.Level >= LogLevel.Warn).Select(e => e.Message));

    /// <summary>Runs frames until a state is reached; fails naming what was not reached.</summary>
    internal static void advanceUntil(GameHost game, Func<bool> done, float maxSeconds, string what = "the state")
    {
        // The state is tested before the first step, so one that already holds costs no frame, and
        // the caller resumes on the exact frame in which it was reached. Later fixed waits can
        // then be measured from that moment.
        for (float t = 0; t <= maxSeconds; t += game.host.FrameTime)
        {
            if (done()) return;
            game.host.Step();
        }
        // Fail throws, so a normal return from this method means the state was reached.
        Assert.Fail($"{what} was not reached in {maxSeconds} s");
    }

    /// <summary>
    /// Toys are looked up by their key under the machine's field. The lookup has to find inactive
    /// objects too, because callers use it to assert that ActiveSelf is false.
    /// </summary>
    static GameObject toyObj(GameHost game, string machine, string toy) => game.host.Get($"diorama/{machine}/field/{toy}");

    [Fact]
    public void every_diorama_machine_has_its_template_with_every_toy_placed()
    {
        using var game = boot();
        var gm = game.gm;
        var machines = gm.getMachineList().Where(m => m.is_diorama_support).ToList();
        // Pins the count so that the loop below cannot pass by running over an empty or shortened
        // list. Adding a diorama machine to the catalogue means changing this number.
        Assert.Equal(10, machines.Count);
        foreach (var m in machines)
        {
            var template = game.runtime.Resources.LoadTemplate("Diorama/" + m.key);
            Assert.True(template != null, $"no template Diorama/{m.key}");
            // Passing true opens it the way the completion reward does, which leaves the
            // first-time hint and its preference alone.
            gm.openDiorama(m.key, true);
            var item = gm.currentDioramaItem;
            Assert.True(item != null, $"{m.key} did not open");
            Assert.Equal(m.key, item!.gameObject.Name);
            // Both sides are sorted, so the order of placement does not matter, but a toy missing
            // from the template or one the catalogue does not list fails here.
            Assert.Equal(m.all_toy_key.OrderBy(k => k), item.toys.Keys.OrderBy(k => k));
            foreach (var toy in item.toys.Values)
            {
                Assert.True(toy is DioramaToySingle or DioramaToyMulti, $"{toy.toyKey} is of no kind");
                Assert.Equal(toy.toy!.is_move, toy.isMove);
                Assert.NotNull(toy.gameObject.GetComponent<SpriteRepeater>());
            }
            if (m.is_diorama_bg) Assert.True(m.diorama_bg_key_list!.Length >= 3, $"{m.key} has fewer than three backgrounds");
            Assert.True(item.bgSr?.sprite != null, $"{m.key} shows no background");
            // Closed before the next machine is opened, so each pass starts with no diorama up.
            gm.closeDiorama();
        }
        Assert.Equal("", warnings(game));
    }

    [Fact]
    public void opening_shows_the_collected_set_toys_and_closing_puts_everything_back()
    {
        using var game = boot();
        // Places 0 and 2 are collected and 1 is left out, so the checks below see a hidden toy
        // between two standing ones and not merely a shorter list.
        collect(game, "dino", 0, 2);
        // The result is dropped on purpose: taking the sounds here keeps those from booting and
        // collecting out of the layer_open check below.
        game.takeSounds();
        game.gm.openDiorama("dino", false);
        game.host.Step();

        Assert.True(game.shown("diorama/dino"));
        Assert.True(game.shown(PANEL));
        Assert.Equal("dino", game.gm.getCurrentDioramaMachineKey());
        Assert.True(game.gm.isDioramaOpen());
        Assert.Contains("layer_open", game.takeSounds());
        var keys = game.gm.getMachineData("dino")!.all_toy_key;
        Assert.True(toyObj(game, "dino", keys[0]).ActiveSelf);
        Assert.False(toyObj(game, "dino", keys[1]).ActiveSelf);
        Assert.True(toyObj(game, "dino", keys[2]).ActiveSelf);
        // The lobby's bars are let through while the diorama is up.
        Assert.Equal(0, game.host.Get("InGameCanvas").GetComponent<CanvasGroup>()!.alpha);
        // A multi-item diorama never shows the first-time hint.
        Assert.False(game.shown(PANEL + "/toy/finger"));

        game.host.Tap(PANEL + "/back");
        Assert.Null(game.gm.getCurrentDioramaMachineKey());
        Assert.False(game.gm.isDioramaOpen());
        Assert.False(game.shown("diorama"));
        Assert.False(game.shown(PANEL));
        Assert.Equal(1, game.host.Get("InGameCanvas").GetComponent<CanvasGroup>()!.alpha);
        Assert.Contains("btn_ok", game.takeSounds());
        Assert.Equal("", warnings(game));
    }

    [Fact]
    public void the_first_time_hint_shows_once_and_the_completion_reward_never_uses_it()
    {
        using var game = boot();
        collect(game, "cat", 0);
        // By the completion reward: no hint, and the preference is left alone.
        game.gm.openDiorama("cat", true);
        Assert.False(game.shown(PANEL + "/toy/finger"));
        // The fallback of 1 makes a missing preference read as "hint still due". The reward
        // opening must leave it reading 1, while the ordinary opening below turns it to 0 as soon
        // as the hint is shown.
        Assert.Equal(1, game.runtime.Prefs.GetInt("finger_open_cat", 1));
        game.gm.closeDiorama();

        game.gm.openDiorama("cat", false);
        Assert.True(game.shown(PANEL + "/toy/finger"));
        Assert.Equal(0, game.runtime.Prefs.GetInt("finger_open_cat", 1));
        game.host.Tap(PANEL + "/toy");
        Assert.False(game.shown(PANEL + "/toy/finger"));
        // The tap that dismissed the hint also opened the toy list, so the list is closed before
        // the diorama under it.
        game.um.closeCurrentDioramaToyUI();
        game.gm.closeDiorama();

        // The preference is now 0, so this second ordinary opening must come up without the hint
        // even though the cat still has its toy.
        game.gm.openDiorama("cat", false);
        Assert.False(game.shown(PANEL + "/toy/finger"));
    }

    [Fact]
    public void a_toy_collected_while_its_diorama_exists_stands_at_the_next_refresh()
    {
        using var game = boot();
        collect(game, "ghost", 0);
        game.gm.openDiorama("ghost", false);
        var key = game.gm.getMachineData("ghost")!.all_toy_key[5];
        Assert.False(toyObj(game, "ghost", key).ActiveSelf);
        // There is no reopening, frame or explicit refresh between this call and the check, so
        // adding a toy must itself bring the open diorama up to date.
        collect(game, "ghost", 5);
        Assert.True(toyObj(game, "ghost", key).ActiveSelf);
    }

    [Fact]
    public void the_background_is_the_chosen_one_or_else_the_first()
    {
        using var game = boot();
        game.gm.openDiorama("robot", false);
        // The sprite's name is the machine key, an underscore and the background key: "robot" with
        // "lab" here, and with "junkyard" after the choice below. The stored choice holds the
        // background key alone.
        Assert.Equal("robot_lab", game.gm.currentDioramaItem!.bgSr!.sprite!.Name);
        game.host.Tap(PANEL + "/toy");
        game.um.switchDioramaUiTab("bg");
        game.host.Step();
        // No background is marked until one is chosen.
        Assert.All(game.um.dioramaBgItems.Values, i => Assert.False(i.toggle!.isOn));
        // Three backgrounds at two a row fill row1 and half of row2. The spare cell stays in the
        // row with its wrapper switched off.
        Assert.Equal(2, game.host.Get(BG_CONTENT).ChildCount);
        Assert.False(game.host.Get(BG_CONTENT + "/row2/item_b/wrapper").ActiveSelf);

        game.host.Tap(BG_CONTENT + "/row1/item_b");
        Assert.Equal("junkyard", game.gm.getMachineStatus("robot").last_diorama_bg_key);
        Assert.Equal("robot_junkyard", game.gm.currentDioramaItem!.bgSr!.sprite!.Name);
        // Choosing a background closes the list, and closing it must also release the camera that
        // the open list had paused.
        Assert.False(game.shown(TOY_PANEL));
        Assert.False(game.gm.mainTouchCamera!.isPause);
    }

    [Fact]
    public void the_computer_desk_shows_the_score_of_its_toy()
    {
        using var game = boot();
        game.gm.openDiorama("cpu", false);
        var disp = game.gm.currentDioramaItem!.dispText!;
        // With no toy collected the score falls back to 0. Collecting the toy at place 3 must
        // rewrite the text at once with that toy's value1, since no frame is run in between.
        Assert.Equal("SCORE:\n0", disp.text);
        collect(game, "cpu", 3);
        var toy = game.gm.getToyData(game.gm.getMachineData("cpu")!.all_toy_key[3])!;
        Assert.Equal("SCORE:\n" + toy.value1, disp.text);
    }

    [Fact]
    public void the_subway_display_calls_each_stop_with_its_toy_then_a_question_mark()
    {
        using var game = boot();
        game.gm.openDiorama("sub2", false);
        game.host.Step();
        var disp = game.gm.currentDioramaItem!.dispText!;
        Assert.Equal("This stop is\n?", disp.text);
        // Long enough for the display to have changed if it were going to; with nothing collected
        // it must still show the question mark.
        game.host.Advance(3.1f);
        Assert.Equal("This stop is\n?", disp.text);

        collect(game, "sub2", 0, 1);
        var keys = game.gm.getMachineData("sub2")!.all_toy_key;
        // Expected names go through the same localization table as the game, under "t/" plus the
        // toy key, so the test does not depend on the wording of a language.
        string name(int i) => game.runtime.Localization.Get("t/" + keys[i]);
        // Lines the test up with the frame in which the first name appears. The two 6-second waits
        // below then land at the same point of each later call: toy 1 after the first, and the
        // question mark after the second, since only toys 0 and 1 are collected.
        advanceUntil(game, () => disp.text != "This stop is\n?", 4);
        Assert.Equal("This stop is\n" + name(0), disp.text);
        game.host.Advance(6f);
        Assert.Equal("This stop is\n" + name(1), disp.text);
        game.host.Advance(6f);
        Assert.Equal("This stop is\n?", disp.text);
        // Each stop's name sign stands with its toy.
        Assert.True(game.shown("diorama/sub2/canvas/" + keys[0]));
        Assert.False(game.shown("diorama/sub2/canvas/" + keys[5]));
        Assert.Equal(name(0), game.host.Get("diorama/sub2/canvas/" + keys[0]).GetComponent<WorldText>()!.text);
    }

    [Fact]
    public void a_sushi_taken_off_the_belt_fades_but_keeps_riding()
    {
        using var game = boot();
        collect(game, "sushi", 0);
        game.gm.openDiorama("sushi", false);
        var key = game.gm.getMachineData("sushi")!.all_toy_key[0];
        var obj = toyObj(game, "sushi", key);
        var sr = obj.GetComponent<SpriteRenderer>()!;
        Assert.True(sr.color.a > 0);
        // The flag is changed directly on the collection data, which bypasses the list and its
        // refresh, so the refresh has to be called by hand on the next line.
        game.gm.getToyCollectionData(key)!.is_set_on_diorama = false;
        game.gm.refreshCurrentDioramaItem();
        // Other machines switch a removed toy's object off. A sushi must stay active with its
        // alpha at 0, because an inactive object would stop moving and lose its place on the belt.
        Assert.True(obj.ActiveSelf);
        Assert.Equal(0, sr.color.a);
        var before = obj.Position;
        game.host.Advance(1f);
        Assert.NotEqual(before, obj.Position);
        // Never-collected pieces ride along unseen too.
        Assert.True(toyObj(game, "sushi", game.gm.getMachineData("sushi")!.all_toy_key[4]).ActiveSelf);
    }

    [Fact]
    public void a_wandering_toy_stays_in_the_field_and_faces_its_way()
    {
        using var game = boot();
        collect(game, "dino", 0);
        game.gm.openDiorama("dino", false);
        var item = game.gm.currentDioramaItem!;
        var toy = item.toys[game.gm.getMachineData("dino")!.all_toy_key[0]];
        // 600 frames give the toy time to pick new targets, and the target is checked in every one
        // of them, not just at the end.
        for (int i = 0; i < 600; i++)
        {
            game.host.Step();
            var t = toy.targetPosition;
            Assert.InRange(t.X, item.leftTopPos.X, item.rightBottomPos.X);
            // Y grows upwards, so the bottom corner holds the lower bound and the top corner the
            // upper one, the reverse of the order used for X.
            Assert.InRange(t.Y, item.rightBottomPos.Y, item.leftTopPos.Y);
        }
        var p = toy.gameObject.Position;
        var way = Vector2.Normalize(toy.targetPosition - new Vector2(p.X, p.Y));
        // 57.29578 turns radians into degrees, and the 90 is taken off because an unrotated toy
        // faces up. A target straight above gives 90 - 90 = 0; one straight to the right gives 0 -
        // 90 = -90.
        float expected = Angles.Normalize(MathF.Atan2(way.Y, way.X) * 57.29578f - 90f);
        Assert.Equal(expected, toy.gameObject.LocalRotation, 2);
    }

    [Fact]
    public void five_toys_of_a_two_a_row_machine_make_three_rows_and_a_multi_toggle_keeps_the_panel()
    {
        using var game = boot();
        collect(game, "ghost", 0, 1, 2, 3, 4);
        game.gm.openDiorama("ghost", false);
        game.host.Tap(PANEL + "/toy");
        Assert.True(game.shown(TOY_PANEL));
        Assert.True(game.gm.mainTouchCamera!.isPause);
        Assert.Equal(3, game.host.Get(TOY_CONTENT).ChildCount);
        // Six toys would make three rows as well, so the row count alone proves little. The hidden
        // second cell of row3 shows that just the five collected toys are listed.
        Assert.False(game.host.Get(TOY_CONTENT + "/row3/item_b/wrapper").ActiveSelf);
        // Machines without backgrounds show no tab bar.
        Assert.False(game.shown(TOY_PANEL + "/wrapper/tab"));

        var key = game.gm.getMachineData("ghost")!.all_toy_key[1];
        game.host.Tap(TOY_CONTENT + "/row1/item_b");
        // Tapping a standing toy of a multi-item machine takes it off, and the same tap again puts
        // it back. The collection flag, the scene object and the list's toggle have to agree after
        // each tap.
        Assert.False(game.gm.getToyCollectionData(key)!.is_set_on_diorama);
        Assert.False(toyObj(game, "ghost", key).ActiveSelf);
        Assert.True(game.shown(TOY_PANEL));
        game.host.Tap(TOY_CONTENT + "/row1/item_b");
        Assert.True(game.gm.getToyCollectionData(key)!.is_set_on_diorama);
        Assert.True(game.um.dioramaToyItems[key].toggle!.isOn);

        // Back closes one layer at a time, the topmost first: this press closes the list and
        // leaves the diorama up, and the next one closes the diorama.
        game.host.Key(Key.Back);
        Assert.False(game.shown(TOY_PANEL));
        Assert.False(game.gm.mainTouchCamera!.isPause);
        Assert.True(game.shown(PANEL));
        game.host.Key(Key.Back);
        Assert.False(game.shown(PANEL));
    }

    [Fact]
    public void a_single_item_choice_stands_alone_and_closes_the_panel()
    {
        using var game = boot();
        collect(game, "cat", 0, 1, 2);
        var keys = game.gm.getMachineData("cat")!.all_toy_key;
        // The newest toy of a single-item diorama is the one standing.
        Assert.Equal(new[] { false, false, true }, keys.Take(3).Select(k => game.gm.getToyCollectionData(k)!.is_set_on_diorama));
        game.gm.openDiorama("cat", false);
        game.host.Tap(PANEL + "/toy");
        game.host.Tap(TOY_CONTENT + "/row1/item_a");
        // Choosing toy 0 must also clear the flag of toy 2. On a single-item machine at most one
        // flag may be set, or two toys would stand in the same place.
        Assert.Equal(new[] { true, false, false }, keys.Take(3).Select(k => game.gm.getToyCollectionData(k)!.is_set_on_diorama));
        Assert.True(toyObj(game, "cat", keys[0]).ActiveSelf);
        Assert.False(toyObj(game, "cat", keys[2]).ActiveSelf);
        Assert.False(game.shown(TOY_PANEL));
        // Choosing the one already standing keeps it and closes the panel again.
        game.host.Tap(PANEL + "/toy");
        game.host.Tap(TOY_CONTENT + "/row1/item_a");
        Assert.True(game.gm.getToyCollectionData(keys[0])!.is_set_on_diorama);
        Assert.False(game.shown(TOY_PANEL));
    }

    [Fact]
    public void openings_from_the_machine_the_cupboard_and_the_completion_reward()
    {
        using var game = boot();
        game.enter("ocean");
        game.host.Tap("InGameCanvas/bottom/machine/with_diorama/diorama");
        Assert.Equal("ocean", game.gm.getCurrentDioramaMachineKey());
        Assert.True(game.gm.mainTouchCamera!.isActive);
        Assert.True(game.shown("LayeredCanvas/diorama/pinch"));
        game.host.Key(Key.Back);
        Assert.Null(game.gm.getCurrentDioramaMachineKey());
        Assert.False(game.gm.mainTouchCamera!.isActive);

        // From the cupboard, which is put away under the diorama and comes back after it.
        game.gm.openCupboard("ocean", 0);
        // Gives the freshly opened cupboard a frame before its button is tapped by screen
        // position.
        game.host.Step();
        game.host.Tap("LayeredCanvas/cupboard/wrapper/diorama");
        Assert.Equal("ocean", game.gm.getCurrentDioramaMachineKey());
        Assert.False(game.shown("LayeredCanvas/cupboard"));
        game.host.Key(Key.Back);
        Assert.True(game.shown("LayeredCanvas/cupboard"));
        game.gm.closeCupboard();

        // The completion reward opens it without the hint.
        collect(game, "ocean", Enumerable.Range(0, game.gm.getMachineData("ocean")!.all_toy_key.Count).ToArray());
        Assert.True(game.um.checkMachineCompleteStatus());
        Assert.Equal("ocean", game.gm.getCurrentDioramaMachineKey());
        Assert.True(game.shown("LayeredCanvas/info_coin"));
        Assert.Equal("", warnings(game));
    }

    [Fact]
    public void the_machine_behind_an_open_diorama_takes_no_tap()
    {
        using var game = boot();
        game.enter("cat");
        // Taken before the diorama opens, so both taps land on the very same screen point.
        var slot = game.host.ScreenPointOf("machine/body/coin_slot");
        int coins = game.gm.getCurrentGCoin();
        game.gm.openDiorama("cat", false);
        game.host.TapAt(slot);
        game.host.Advance(0.5f);
        Assert.Equal(coins, game.gm.getCurrentGCoin());
        game.gm.closeDiorama();
        // The control for the first tap: with the diorama gone the same point must cost coins.
        // Without it the test would also pass if the point missed the slot altogether.
        game.host.TapAt(slot);
        game.host.Advance(0.5f);
        Assert.True(game.gm.getCurrentGCoin() < coins);
    }

    [Fact]
    public void a_machine_without_a_diorama_or_a_key_out_of_the_catalogue_opens_nothing()
    {
        using var game = boot();
        var plain = game.gm.getMachineList().First(m => !m.is_diorama_support).key;
        game.gm.openDiorama(plain, false);
        game.gm.openDiorama("no_such_machine", false);
        Assert.Null(game.gm.getCurrentDioramaMachineKey());
        Assert.False(game.shown(PANEL));
        // A refused opening must leave no half-built item under the diorama root, besides leaving
        // the current key null.
        Assert.Equal(0, game.gm.dioramaObj!.ChildCount);
    }

    [Fact]
    public void the_capsule_opening_takes_the_single_item_toys_off_through_the_list()
    {
        using var game = boot();
        game.enter("cat");
        collect(game, "cat", 0, 1);
        game.gm.openDiorama("cat", false);
        // The list has to be open before the third toy is collected; that is what fills
        // dioramaToyItems with the first two toys.
        game.host.Tap(PANEL + "/toy");
        var keys = game.gm.getMachineData("cat")!.all_toy_key;
        collect(game, "cat", 2);
        // The list is rebuilt for the machine before the new toy joins it, with everything taken off.
        Assert.Equal(2, game.um.dioramaToyItems.Count);
        Assert.All(game.um.dioramaToyItems.Values, i => Assert.False(i.toggle!.isOn));
        // The toggles are all off, yet the new toy stands in the scene, so the scene follows the
        // collection data and not this list.
        Assert.True(toyObj(game, "cat", keys[2]).ActiveSelf);
        Assert.False(toyObj(game, "cat", keys[1]).ActiveSelf);
    }
}
