/*
 * Checks the frame around the game: the back key, the dialogs and their stacking, the bottom
 * message, the balances in the bars and saving on quit. Each test boots its own GameHost past the
 * intro, changes the state through gm and um or by keys and taps, and reads back what is shown by
 * object path. Back acts on the topmost thing it may close and only then on the scene, but the
 * quit confirmation and the coin reward are not closed by it. Timed behaviour is driven by
 * Advance, so no test waits in real time.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.ui;

public class ShellTests
{
    [Fact]
    public void back_in_the_lobby_asks_to_quit_again_and_again_and_cancel_closes_it()
    {
        using var game = new GameHost().bootPastIntro();
        // Drops the sounds of the boot, because the check below compares the exact list and not
        // just whether a sound is in it.
        game.takeSounds();
        game.host.Key(Key.Back);
        Assert.True(game.shown("LayeredCanvas/confirm"));
        Assert.Equal(game.runtime.Localization.Get("title_quit_game"), game.text("LayeredCanvas/confirm/wrapper/content/title"));
        game.host.Key(Key.Back);
        Assert.True(game.shown("LayeredCanvas/confirm"));   // set up anew, still open: the confirmation is not a layer
        Assert.Equal(new[] { "confirm_layer_open", "confirm_layer_open" }, game.takeSounds());
        game.host.Tap("LayeredCanvas/confirm/wrapper/bottom/cancel");
        Assert.False(game.shown("LayeredCanvas/confirm"));
        Assert.Contains("btn_cancel", game.takeSounds());
        Assert.False(game.runtime.QuitRequested);
    }

    /// <summary>
    /// Unlike the info dialog, an open coin reward does not use up the back key: the scene changes
    /// beneath it and the reward stays up until its button is tapped.
    /// </summary>
    [Fact]
    public void back_in_the_machine_scene_returns_to_the_lobby_and_an_open_coin_reward_stays_claimable()
    {
        using var game = new GameHost().bootPastIntro();
        var machine = game.gm.getMachineList()[0];
        game.gm.switchToMachineScene(machine);
        game.um.toggleInfoCoin(true, "Reward", 50, false);
        // Read after the reward is opened, so the 50 coins can only be counted if they are paid by
        // the tap on ok and not by the opening.
        int before = game.gm.currentGCoin;
        game.host.Key(Key.Back);
        Assert.True(game.shown("lobby"));
        Assert.False(game.shown("machine"));
        Assert.True(game.shown("LayeredCanvas/info_coin"));
        game.host.Tap("LayeredCanvas/info_coin/wrapper/ok");
        Assert.Equal(before + 50, game.gm.currentGCoin);
        Assert.False(game.shown("LayeredCanvas/info_coin"));
    }

    // The layer the back key closes first is the one on top: a dialog opened over a panel shows
    // over it, and the panels that can open over a dialog (the shop's offer when coins run short,
    // the daily reward at start-up) show over the dialog.
    [Theory]
    [InlineData("info", "toy_info")]
    [InlineData("info", "auto_request")]
    [InlineData("info", "alba_list")]
    [InlineData("info", "cupboard")]
    [InlineData("info_unlock", "toy_info")]
    [InlineData("info_coin", "toy_info")]
    [InlineData("info_coin", "alba_fever")]
    [InlineData("confirm", "config")]
    [InlineData("bm", "info_unlock")]
    [InlineData("bm_recommend", "info_unlock")]
    [InlineData("bm_recommend", "auto_request")]
    [InlineData("attendance", "info")]
    public void a_layer_that_opens_over_another_is_drawn_over_it(string upper, string lower)
    {
        using var game = new GameHost().bootPastIntro();
        var canvas = game.host.Get("LayeredCanvas");
        // The position among the canvas's children decides the drawing order: a later child is
        // drawn over an earlier one. A missing name gives -1.
        int index(string name) => canvas.Children.ToList().FindIndex(c => c.Name == name);
        // Both names must be found first. With only the lower one missing, its -1 would be less
        // than any real position and the order check would pass for nothing.
        Assert.True(index(upper) >= 0 && index(lower) >= 0, $"LayeredCanvas lacks '{upper}' or '{lower}'");
        Assert.True(index(upper) > index(lower), $"'{upper}' is drawn under '{lower}'");
    }

    /// <summary>
    /// Takes two presses: the first closes the dialog and leaves the machine scene standing, the
    /// second goes to the lobby.
    /// </summary>
    [Fact]
    public void an_open_dialog_closes_before_the_scene_changes()
    {
        using var game = new GameHost().bootPastIntro();
        game.gm.switchToMachineScene(game.gm.getMachineList()[0]);
        game.um.toggleInfo(true, "t", "c");
        game.host.Key(Key.Back);
        Assert.False(game.shown("LayeredCanvas/info"));
        Assert.True(game.shown("machine"));
        game.host.Key(Key.Back);
        Assert.True(game.shown("lobby"));
    }

    /// <summary>
    /// Each case breaks one condition and keeps the other valid: an empty title with 10 coins, then
    /// a good title with zero and with a negative amount.
    /// </summary>
    [Theory]
    [InlineData("", 10)]
    [InlineData("Reward", 0)]
    [InlineData("Reward", -5)]
    public void a_coin_reward_without_title_or_amount_is_not_shown(string title, int coin)
    {
        using var game = new GameHost().bootPastIntro();
        game.um.toggleInfoCoin(true, title, coin, true);
        Assert.False(game.shown("LayeredCanvas/info_coin"));
    }

    [Fact]
    public void the_third_lack_of_coins_asks_for_the_shop_once_and_counts_again()
    {
        using var game = new GameHost().bootPastIntro();
        // Pins the threshold that the three calls below rely on; if the setting changes, the test
        // fails here and not at a puzzling later line.
        Assert.Equal(3, game.gm.bmRecommendCount);
        game.gm.currentLevel = 2;                     // the recommendation starts on the second level
        game.um.noGCoinMsg();
        game.um.noGCoinMsg();
        Assert.False(game.shown("LayeredCanvas/bm_recommend"));
        game.um.noGCoinMsg();
        Assert.True(game.shown("LayeredCanvas/bm_recommend"));
        // The counter is back at zero once the shop's offer is up, so the next offer again needs
        // the full count.
        Assert.Equal(0, game.um.bmRecommendGcoinCounter);
        // The offer comes in addition to the usual message, which the third call still shows.
        Assert.Equal(game.runtime.Localization.Get("msg_no_gcoin"), game.text("LayeredCanvas/msg/bottom/Text"));
    }

    /// <summary>
    /// The second message starts at 1.0 s and is due to end at 2.5 s. It must still show at 2.2 s,
    /// although the first message's time ran out at 1.5 s, and be gone at 2.6 s. A timer left over
    /// from the first message would hide it too early.
    /// </summary>
    [Fact]
    public void a_second_bottom_message_replaces_the_first_and_gets_its_full_time()
    {
        using var game = new GameHost().bootPastIntro();
        game.um.showBottomMsg("first", 1.5f);
        game.host.Advance(1f);
        game.um.showBottomMsg("second", 1.5f);
        Assert.Equal("second", game.text("LayeredCanvas/msg/bottom/Text"));
        game.host.Advance(1.2f);                       // 2.2 s after the first: the second still shows
        Assert.True(game.shown("LayeredCanvas/msg/bottom"));
        game.host.Advance(0.4f);
        Assert.False(game.shown("LayeredCanvas/msg/bottom"));
        Assert.Equal("", game.text("LayeredCanvas/msg/bottom/Text"));
    }

    [Fact]
    public void balances_show_as_plain_numbers()
    {
        using var game = new GameHost().bootPastIntro();
        // changeGCoin takes a difference and not a new balance, so the current amount is
        // subtracted to land on exactly 1234567.
        game.gm.changeGCoin(1234567 - game.gm.currentGCoin);
        // Lands on 3 below zero: the balance may go negative and is shown with its sign, not held
        // at zero.
        game.gm.changeSCoin(-game.gm.currentSCoin - 3);
        Assert.Equal("1234567", game.text("InGameCanvas/top/common/money/gcoin/value"));
        Assert.Equal("-3", game.text("InGameCanvas/top/common/money/scoin/value"));
    }

    [Fact]
    public void the_bars_show_the_common_group_and_the_scenes_own()
    {
        using var game = new GameHost().bootPastIntro();
        game.gm.switchToMachineScene(game.gm.getMachineList()[0]);
        Assert.True(game.shown("InGameCanvas/top/common"));
        Assert.True(game.shown("InGameCanvas/top/machine"));
        Assert.False(game.shown("InGameCanvas/top/lobby"));
        Assert.True(game.shown("InGameCanvas/bottom/machine"));
        // Going back checks that the machine's group is switched off again, not merely that the
        // lobby's is switched on.
        game.gm.switchToLobbyScene();
        Assert.True(game.shown("InGameCanvas/bottom/lobby"));
        Assert.False(game.shown("InGameCanvas/bottom/machine"));
    }

    [Fact]
    public void quitting_from_the_confirmation_saves_first()
    {
        using var game = new GameHost().bootPastIntro();
        game.gm.changeGCoin(5);
        game.host.Key(Key.Back);
        game.host.Tap("LayeredCanvas/confirm/wrapper/bottom/ok");
        Assert.True(game.runtime.HasQuit);
        // Opens the save from disk after the game has quit. The 5 coins were added just before and
        // no save is asked for by the test, so finding them there shows that the quit path wrote
        // the file.
        var doc = SaveFile.Open(new SaveFileOptions(game.savePath, EncryptManager.DEFAULT_PW)).File;
        Assert.Equal(game.gm.startGCoin + 5, doc.GetInt(SaveKeys.G_COIN));
    }
}
