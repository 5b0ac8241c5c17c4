/*
 * Plays the machine scene in automatic mode through its real buttons and checks what each way of
 * starting and stopping costs. Most tests enter a machine, grant plays or buy them in the request
 * panel, tap start, and step frames until the mode switches itself off. They then compare coins,
 * plays left, collected toys and capsules with the values noted before. Tests about saving close
 * one host and open another on the same data folder. The staged catalogue has to outlive the host,
 * so it is declared first and disposed last.
 */
using Kapso.Engine;
using Kapso.Game.Tests.monetisation;

namespace Kapso.Game.Tests.machine;

/// <summary>Automatic play as the player meets it: the start button, the request panel and the routine.</summary>
public class AutoPlayRunTests
{
    /// <summary>
    /// The start and stop buttons take each other's place: play is shown while the mode is off and
    /// stop while it is on.
    /// </summary>
    const string PLAY = "machine/body/auto_canvas/panel/play";
    const string PLAY_TEXT = "machine/body/auto_canvas/panel/play/Text";
    const string STOP = "machine/body/auto_parts/canvas/Button";
    const string COUNTER = "machine/body/auto_parts/canvas/Button/Text";
    const string PANEL = "LayeredCanvas/auto_request";
    const string BUY = PANEL + "/wrapper/content/action/scoin";
    const string ADS = PANEL + "/wrapper/content/action/ads";
    /// <summary>
    /// The cool-down display on the ads button; its label is a child that is also called time.
    /// </summary>
    const string ADS_TIME = ADS + "/time";
    const string CLOSE = PANEL + "/wrapper/close";
    const string MSG = "LayeredCanvas/msg/bottom/Text";

    /// <summary>Runs frames until <paramref name="reached"/> holds; fails naming what was awaited.</summary>
    static void advanceUntil(GameHost g, Func<bool> reached, float maxSeconds, string what)
    {
        // Counts simulated frames at 60 a second, so a limit of 30 s is 1800 steps, however fast
        // the test runs. The condition is checked before each step, and one that already holds
        // returns without advancing the game.
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (reached()) return;
            g.host.Step();
        }
        // Adds the game's own errors to the message, since an exception in the routine may be why
        // the state never came.
        Assert.Fail($"not reached within {maxSeconds} s: {what}\n{g.errors()}");
    }

    static List<string> loggedErrors(GameHost g) =>
        g.runtime.Log.Recent.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();

    /// <summary>
    /// Adds up the copies of each toy, duplicates included. A machine without a collection entry
    /// counts as 0.
    /// </summary>
    static int copies(GameHost g, string machineKey) =>
        g.gm.getToyCollectionStatusData(machineKey)?.toy_collection_list.Sum(t => t.count) ?? 0;

    /// <summary>
    /// Two alike machines with 60 toys each: the few plays of a test cannot complete one, which
    /// would stop automatic play early. The second serves to compare state that is kept per
    /// machine.
    /// </summary>
    static MachineCatalogue manyToys(int toys = 60) =>
        new MachineCatalogue().machine("m", level: 1, fixedStar: 1, toyList: MachineCatalogue.toysOf("m", toys))
            .machine("n", level: 1, fixedStar: 1, toyList: MachineCatalogue.toysOf("n", toys));

    [Fact]
    public void three_plays_left_run_three_turns_and_leave_the_third_capsule_in_the_hole()
    {
        using var cat = manyToys().stage();
        using var g = new GameHost().celebrated().bootPastIntro();
        var gm = g.gm;
        g.enter("m");
        gm.addAutoCount(3);
        // The count was changed behind the interface, so the label has to be refreshed before its
        // text can be checked.
        gm.machineInGame!.refreshAutoCount();
        Assert.Equal("3", g.text(PLAY_TEXT));
        int gcoin = gm.currentGCoin;
        g.takeSounds();

        g.host.Tap(PLAY);
        Assert.False(g.shown(PANEL));
        Assert.True(gm.isMachinePlayAuto());
        Assert.False(g.shown(PLAY));
        Assert.True(g.shown(STOP));
        Assert.Equal("3", g.text(COUNTER));
        // The mode ends when the plays run out, so waiting for it to go off covers the whole run
        // of three turns.
        advanceUntil(g, () => !gm.isMachinePlayAuto(), 30, "automatic play switching itself off");

        var sounds = g.takeSounds();
        Assert.Equal(3, sounds.Count(s => s == "handle_spin"));
        // Three turns are paid and spun, but only the first two capsules are opened. The third
        // lies in the hole or waits in reserve, so 2 toys and 1 capsule make up the 3 plays.
        Assert.Equal(2, copies(g, "m"));
        Assert.Equal(1, g.holeCount() + g.reserveCount());
        Assert.Equal(gcoin - 3 * gm.currentMachine!.price, gm.currentGCoin);
        Assert.Equal(0, gm.getLeftAutoCount());
        Assert.True(g.shown(PLAY));
        Assert.False(g.shown(STOP));
        Assert.Equal("AUTO", g.text(PLAY_TEXT));
        // Automatic play shows its toys without leaving the toy panel open, which would cover the
        // machine.
        Assert.False(g.shown("LayeredCanvas/toy_info"));
        Assert.Empty(loggedErrors(g));

        // The capsule left over is the player's: their tap opens it.
        g.host.Tap("machine/body/hole");
        advanceUntil(g, () => g.shown("LayeredCanvas/toy_info"), 5, "the toy panel of the capsule left over");
        Assert.Equal(3, copies(g, "m"));
    }

    [Fact]
    public void the_back_key_in_the_middle_of_a_reveal_leaves_for_the_lobby_keeping_the_toy_and_stopping_auto()
    {
        using var cat = manyToys().stage();
        // The folder belongs to the test and not to a host, so that the second host can start from
        // what the first one saved.
        var dataDir = Directory.CreateTempSubdirectory("kapso-autoback").FullName;
        try
        {
            using (var g = new GameHost(dataDir).celebrated().bootPastIntro())
            {
                var gm = g.gm;
                g.enter("m");
                gm.addAutoCount(5);
                gm.machineInGame!.refreshAutoCount();
                g.host.Tap(PLAY);
                Assert.True(gm.isMachinePlayAuto());
                // Stops in the middle of a reveal. The toy is already in the collection at this
                // moment, which is why leaving now must neither lose it nor add it twice.
                advanceUntil(g, () => g.um.isToyEffectShowing(), 30, "the first reveal of automatic play");
                Assert.Equal(1, copies(g, "m"));
                // Noted before the back key, as the number of plays that must not go down any
                // more.
                int left = gm.getLeftAutoCount();

                g.host.Key(Key.Back);
                Assert.Equal(GameManager.SCENE_LOBBY, gm.currentSceneName);
                Assert.False(gm.isMachinePlayAuto());
                // Nothing of the machine plays on over the lobby: no reveal, no toy panel, no further turns.
                g.host.Advance(6f);
                Assert.False(g.um.isToyEffectShowing());
                Assert.False(g.shown("LayeredCanvas/toy_info"));
                Assert.Equal(left, gm.getLeftAutoCount());
                Assert.Equal(1, copies(g, "m"));
                // and the toy is on the disk already, without waiting for a quit
                var toyKey = gm.getToyCollectionStatusData("m")!.toy_collection_list[0].toy_key;
                // Saving runs in the background, so the file is read only after the pending write
                // has finished.
                Assert.True(gm.waitForBackgroundSave());
                // Reads the file itself while the game is still running, because the collection in
                // memory would prove nothing about the disk.
                var onDisk = SaveDocument.Parse(SaveEnvelope.Decrypt(File.ReadAllBytes(g.savePath), EncryptManager.DEFAULT_PW));
                Assert.Contains($"\"{toyKey}\"", onDisk.GetString(SaveKeys.TOY_COLLECTION_STATUS));

                // Back at the machine, automatic play waits for the player.
                g.enter("m");
                // Gives the machine three seconds in which a mode that had wrongly survived would
                // start a turn.
                g.host.Advance(3f);
                Assert.False(gm.isMachinePlayAuto());
                Assert.Equal(left, gm.getLeftAutoCount());
                Assert.Equal(1, copies(g, "m"));
                Assert.Empty(loggedErrors(g));
                g.host.Key(Key.Back);
            }
            // The toy reached the save: the next start has it.
            using (var again = new GameHost(dataDir).bootPastIntro())
                Assert.Equal(1, copies(again, "m"));
        }
        finally { Directory.Delete(dataDir, true); }
    }

    [Fact]
    public void with_no_plays_the_start_opens_the_panel_and_s_coin_buys_a_pack_that_starts_at_once()
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        var gm = g.gm;
        g.enter(g.firstLevelOneMachine());
        // Empties the recorded sounds, so that the panel's opening sound below belongs to this
        // tap.
        g.takeSounds();
        g.host.Tap(PLAY);
        Assert.True(g.shown(PANEL));
        Assert.False(gm.isMachinePlayAuto());
        Assert.Contains("confirm_layer_open", g.takeSounds());
        Assert.Equal(UIManager.plain(gm.getAutoPrice()), g.text(BUY + "/Text"));
        Assert.Equal("x" + gm.getAutoCount(), g.text(PANEL + "/wrapper/content/mask/desc"));
        Assert.False(g.shown(ADS_TIME));

        // Taken before the purchase, to show that one pack costs exactly getAutoPrice.
        int scoin = gm.currentSCoin;
        g.host.Tap(BUY);
        Assert.False(g.shown(PANEL));
        Assert.True(gm.isMachinePlayAuto());
        Assert.Equal(scoin - gm.getAutoPrice(), gm.currentSCoin);
        // The full pack is still there right after the tap, so starting takes no play by itself; a
        // turn does.
        Assert.Equal(gm.getAutoCount(), gm.getLeftAutoCount());
        Assert.Equal(UIManager.plain(gm.getAutoCount()), g.text(COUNTER));

        // Stopping keeps the plays; the stop button is the counter itself.
        g.host.Tap(STOP);
        Assert.False(gm.isMachinePlayAuto());
        // Only a lower bound is checked here, and the start button's label must agree with
        // whatever number is left.
        Assert.True(gm.getLeftAutoCount() > 0);
        Assert.Equal(UIManager.plain(gm.getLeftAutoCount()), g.text(PLAY_TEXT));
    }

    [Fact]
    public void too_little_s_coin_says_so_and_keeps_the_panel_open_and_the_back_key_closes_it()
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        var gm = g.gm;
        g.enter(g.firstLevelOneMachine());
        // Leaves exactly one coin less than the price. With 500 coins and a price of 200 the
        // change is -301, which leaves 199.
        gm.changeSCoin(-gm.currentSCoin + gm.getAutoPrice() - 1);
        g.host.Tap(PLAY);
        g.host.Tap(BUY);
        Assert.True(g.shown(PANEL));
        Assert.Equal(Runtime.Current!.Localization.Get("msg_no_scoin"), g.text(MSG));
        Assert.Equal(gm.getAutoPrice() - 1, gm.currentSCoin);
        Assert.Equal(0, gm.getLeftAutoCount());
        // With the panel open the back key closes only the panel; the scene stays at the machine
        // instead of leaving for the lobby.
        g.host.Key(Key.Back);
        Assert.False(g.shown(PANEL));
        Assert.Equal(GameManager.SCENE_MACHINE, gm.currentSceneName);
        g.host.Tap(PLAY);
        g.host.Tap(CLOSE);
        Assert.False(g.shown(PANEL));
        Assert.False(gm.isMachinePlayAuto());
    }

    [Fact]
    public void an_empty_machine_refills_itself_and_coins_already_in_cover_the_first_turn()
    {
        using var cat = manyToys().stage();
        using var g = new GameHost().celebrated().bootPastIntro();
        var gm = g.gm;
        g.enter("m");
        // Loops over a copy of the children, because despawning a capsule can change the list
        // being walked.
        foreach (var c in gm.machineCapsuleListObj!.Children.ToList()) c.GetComponent<Capsule>()!.deSpawn();
        g.host.Step();
        Assert.Equal(0, g.bodyCount());
        int price = gm.currentMachine!.price;
        // Puts in coins for two turns, while only one play is granted below. The turn is paid from
        // them: the G coin stays as it was and 2 * price - price = price remains in the machine.
        gm.changeCurrentMachineCoin(2 * price, true);
        int gcoin = gm.currentGCoin;
        gm.addAutoCount(1);
        g.host.Tap(PLAY);
        advanceUntil(g, () => !gm.isMachinePlayAuto(), 10, "the one play");
        Assert.True(g.bodyCount() > 0);
        Assert.Equal(gcoin, gm.currentGCoin);
        Assert.Equal(price, gm.currentMachineCoin);
        // The one capsule of the last play is left for the player, as after a longer run.
        Assert.Equal(1, g.holeCount() + g.reserveCount());
    }

    [Fact]
    public void running_out_of_g_coin_switches_off_with_the_message()
    {
        using var cat = manyToys().stage();
        using var g = new GameHost().celebrated().bootPastIntro();
        var gm = g.gm;
        g.enter("m");
        int price = gm.currentMachine!.price;
        // Brings the G coin to exactly two turns' worth, less than the five plays granted.
        gm.changeGCoin(-gm.currentGCoin + 2 * price);
        gm.addAutoCount(5);
        g.host.Tap(PLAY);
        advanceUntil(g, () => !gm.isMachinePlayAuto(), 30, "automatic play stopping for want of G coin");
        Assert.Equal(0, gm.currentGCoin);
        // Two turns are paid and 5 - 2 = 3 plays remain: the third turn, which cannot be paid,
        // uses up no play.
        Assert.Equal(3, gm.getLeftAutoCount());
        Assert.Equal(Runtime.Current!.Localization.Get("msg_no_gcoin"), g.text(MSG));
    }

    [Fact]
    public void the_toy_that_completes_the_machine_offers_the_reward_and_stops_automatic_play()
    {
        // The machine has a single toy, so the first capsule opened completes it and brings up the
        // reward.
        using var cat = new MachineCatalogue().machine("m", level: 1, fixedStar: 1, reward: 50, toyList: MachineCatalogue.toysOf("m", 1)).stage();
        using var g = new GameHost().celebrated().bootPastIntro();
        var gm = g.gm;
        g.enter("m");
        gm.addAutoCount(5);
        g.host.Tap(PLAY);
        advanceUntil(g, () => !gm.isMachinePlayAuto(), 15, "the completion stopping automatic play");
        Assert.True(gm.getMachineStatus("m").is_get_complete_reward);
        Assert.True(g.shown("LayeredCanvas/info_coin"));
        // One play of five was used; the other four are kept when the completion stops the mode.
        Assert.Equal(4, gm.getLeftAutoCount());
        Assert.Equal(1, copies(g, "m"));
    }

    [Fact]
    public void without_advertisements_the_ads_button_gives_a_pack_at_once_and_cools_down_for_that_machine_only()
    {
        using var cat = manyToys().stage();
        using var dir = new TempDir();
        {
            // The block disposes the first host before the second opens the same folder.
            using var g = new GameHost(dir.path).celebrated().bootPastIntro();
            var gm = g.gm;
            // Enters the charge that takes advertisements away, so the ads button grants its pack
            // without a video.
            gm.chargedList[GameManager.CHARGED_ADS] = new Charged { name = GameManager.CHARGED_ADS, type = GameManager.CHARGED_ADS };
            g.enter("m");
            g.host.Tap(PLAY);
            g.host.Tap(ADS);
            Assert.False(g.shown(PANEL));
            Assert.True(gm.isMachinePlayAuto());
            Assert.Equal(gm.getAutoCount(), gm.getLeftAutoCount());
            Assert.Equal(gm.autoAdsDelay, gm.getMachineStatus("m").rest_auto_ads_sec);

            g.host.Tap(STOP);
            // Clears the plays left, because the start button opens the panel only when there are
            // none.
            gm.leftAutoCount = 0;
            gm.machineInGame!.refreshAutoCount();
            // A little over two seconds, so that two whole seconds have been counted down and the
            // third has not.
            g.host.Advance(2.05f);
            int left = gm.autoAdsDelay - 2;
            Assert.Equal(left, gm.getMachineStatus("m").rest_auto_ads_sec);
            g.host.Tap(PLAY);
            Assert.True(g.shown(ADS_TIME));
            Assert.Equal(GameManager.getPrettyTime(left), g.text(ADS_TIME + "/time"));
            // During the cool-down the button does nothing: the panel stays open and no plays are
            // added.
            g.host.Tap(ADS);
            Assert.True(g.shown(PANEL));
            Assert.Equal(0, gm.getLeftAutoCount());
            g.host.Tap(CLOSE);

            // Another machine has no cool-down.
            g.enter("n");
            g.host.Tap(PLAY);
            Assert.False(g.shown(ADS_TIME));
            g.host.Tap(CLOSE);
            Assert.True(gm.saveData());
        }
        // Closed for a while and opened again: the cool-down waited with the game.
        using var again = new GameHost(dir.path).celebrated().bootPastIntro();
        // At most delay - 2 remains, as two seconds were counted before the save. The lower bound
        // of delay - 6 allows four more for the play after that check and for the second start.
        Assert.InRange(again.gm.getMachineStatus("m").rest_auto_ads_sec, again.gm.autoAdsDelay - 6, again.gm.autoAdsDelay - 2);
        Assert.Equal(0, again.gm.getMachineStatus("n").rest_auto_ads_sec);
    }

    [Fact]
    public void plays_left_survive_a_restart()
    {
        using var dir = new TempDir();
        {
            using var g = new GameHost(dir.path).celebrated().bootPastIntro();
            g.enter(g.firstLevelOneMachine());
            g.gm.addAutoCount(7);
            // Saves explicitly, and the block then closes the host, so the second one can only
            // know the 7 plays from the file.
            Assert.True(g.gm.saveData());
        }
        using var again = new GameHost(dir.path).celebrated().bootPastIntro();
        again.enter(again.firstLevelOneMachine());
        Assert.Equal(7, again.gm.getLeftAutoCount());
        Assert.Equal("7", again.text(PLAY_TEXT));
    }

    [Fact]
    public void with_no_video_ready_the_ads_button_says_so()
    {
        // Both ad sources are set to a fill rate of 0, so no video is ever ready to show.
        using var ads = new AdsGame(null, "{\"uni\":{\"fill_rate\":0},\"fb\":{\"fill_rate\":0}}").boot();
        var g = ads.host;
        g.enter(g.firstLevelOneMachine());
        g.host.Tap(PLAY);
        g.host.Tap(ADS);
        Assert.True(g.shown(PANEL));
        Assert.Equal(Runtime.Current!.Localization.Get("msg_no_ads"), g.text(MSG));
        // No pack is given without a video, and the panel stays open for another choice.
        Assert.Equal(0, g.gm.getLeftAutoCount());
    }

    /// <summary>
    /// Makes up a unique folder name without creating the folder. Tests declare it before their
    /// hosts, so it is deleted after the last host has been disposed.
    /// </summary>
    sealed class TempDir : IDisposable
    {
        public readonly string path = Path.Combine(Path.GetTempPath(), "kapso-auto-" + Guid.NewGuid().ToString("N"));
        public void Dispose()
        {
            // A folder that was never created or is still in use raises an IOException, which must
            // not fail a test that has passed.
            try { Directory.Delete(path, true); } catch (IOException) { }
        }
    }
}
