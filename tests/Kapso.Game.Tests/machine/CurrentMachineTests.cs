/*
 * Drives the game headless through one machine's life: entering, paying, turning the handle,
 * leaving for the lobby and coming back. Most tests get a staged catalogue and a booted host from
 * game(), set the player's coins, enter a machine by key and then act through GameManager calls or
 * taps on scene paths. Leaving a machine writes its capsules and handle into its saved status, and
 * the next entry rebuilds the scene from that status. The checks therefore compare the scene
 * containers with the status before and after a switch.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.machine;

public class CurrentMachineTests
{
    /// <summary>
    /// Stages the catalogue before the host is built, so that the game boots with machines "a" and
    /// "b". The caller owns both results; with nested using blocks the host is disposed first and
    /// the staged catalogue after it.
    /// </summary>
    static (StagedCatalogue, GameHost) game(int price = 30)
    {
        var cat = new MachineCatalogue()
            .machine("a", price: price, toyList: MachineCatalogue.toysOf("a", 8))
            .machine("b", price: 10, toyList: MachineCatalogue.toysOf("b", 4))
            .stage();
        return (cat, new GameHost().celebrated().bootPastIntro());
    }

    /// <summary>
    /// Reads the keys in child order, so a comparison covers the order of the capsules as well as
    /// their toys.
    /// </summary>
    static string[] bodyKeys(GameHost g) => g.gm.machineCapsuleListObj!.Children.Select(c => c.GetComponent<Capsule>()!.toyData!.key).ToArray();

    [Fact]
    public void entering_the_current_machine_again_changes_nothing()
    {
        var (cat, g) = game();
        using (cat) using (g)
        {
            g.enter("a");
            // ToList keeps the capsule objects of this moment, so the later comparison looks at
            // the objects themselves and not at toy keys.
            var before = g.gm.machineCapsuleListObj!.Children.ToList();
            g.gm.currentGCoin = 1000;
            g.gm.inputCoin();
            g.enter("a");
            Assert.Equal(before, g.gm.machineCapsuleListObj!.Children.ToList());
            // One coin moved one price of 30 into the machine, and entering the same machine again
            // must not reset it to 0.
            Assert.Equal(30, g.gm.currentMachineCoin);
        }
    }

    [Fact]
    public void capsules_whose_toys_the_catalogue_lacks_stay_in_the_save_as_they_were()
    {
        // The staged toys are "a1" to "a8", so the "gone" keys in the save below match nothing.
        // The 0 only fills the second place of the tuple.
        var (cat, _) = (new MachineCatalogue().machine("a", price: 30, toyList: MachineCatalogue.toysOf("a", 8)).stage(), 0);
        using (cat)
        using (var g = new GameHost().celebrated().stageSave(f => f.SetString(SaveKeys.LAST_MACHINE_STATUS,
            """{"last_machine_status_list":[{"machine_key":"a","is_first_open":false,"toy_key_list":["a1","gone1","a2"],"put_toy_key_list":["gone2","a3"],"reserved_toy_key_list":["gone3"]}]}""")).bootPastIntro())
        {
            g.enter("a");
            Assert.Equal(new[] { "a1", "a2" }, bodyKeys(g));
            Assert.Equal(1, g.holeCount());
            Assert.Equal(0, g.reserveCount());
            // The message names the missing keys by container: body (gone1), reserve (gone3), then
            // hole (gone2).
            Assert.Single(g.runtime.Log.Recent, e => e.Level == LogLevel.Warn && e.Message.Contains("3 saved capsules cannot be shown") && e.Message.Contains("gone1, gone3, gone2"));

            g.gm.switchToLobbyScene();
            var status = g.gm.getLastMachineStatus("a")!;
            // On leaving, the keys that could not be shown are put back behind the shown ones: a1,
            // gone1, a2 becomes a1, a2, gone1.
            Assert.Equal(new[] { "a1", "a2", "gone1" }, status.toy_key_list);
            Assert.Equal(new[] { "a3", "gone2" }, status.put_toy_key_list);
            Assert.Equal(new[] { "gone3" }, status.reserved_toy_key_list);

            // The capsule paid for comes back untouched on the next entry too, and in the file.
            g.enter("a");
            g.gm.switchToLobbyScene();
            Assert.Equal(new[] { "a3", "gone2" }, g.gm.getLastMachineStatus("a")!.put_toy_key_list);
            Assert.True(g.gm.saveData());
            // Opens the save by its path again, so the check reads what saveData wrote and not the
            // status held in memory.
            var saved = SaveFile.Open(new SaveFileOptions(g.savePath, EncryptManager.DEFAULT_PW)).File.GetString(SaveKeys.LAST_MACHINE_STATUS)!;
            Assert.Contains("\"put_toy_key_list\":[\"a3\",\"gone2\"]", saved);
        }
    }

    [Fact]
    public void a_later_entry_restores_capsules_coin_and_handle_and_draws_nothing()
    {
        var (cat, g) = game();
        using (cat) using (g)
        {
            g.gm.currentGCoin = 1000;
            g.enter("a");
            g.playOnce();                       // one capsule in the hole
            g.gm.inputCoin();
            g.host.Tap("machine/body/handle");
            g.host.Advance(0.3f);               // left mid-turn, one coin spent
            var body = bodyKeys(g);
            var hole = g.gm.putCapsuleListObj!.Children.Select(c => c.GetComponent<Capsule>()!.toyData!.key).ToArray();
            float angle = g.gm.handle!.getHandleAngle();
            Assert.True(g.gm.handle.getIsNowSpinning());

            g.gm.switchToLobbyScene();
            // Leaving empties both containers, so from here the status is the only record of the
            // capsules.
            Assert.Equal(0, g.bodyCount() + g.holeCount());
            var status = g.gm.getLastMachineStatus("a")!;
            Assert.Equal(body, status.toy_key_list);
            Assert.Equal(hole, status.put_toy_key_list);
            Assert.Equal(angle, status.handle_angle, 3);
            Assert.True(status.is_handle_spinning);

            g.enter("b");                       // a new machine starts with its own coin
            Assert.Equal(0, g.gm.currentMachineCoin);
            g.enter("a");
            Assert.Equal(body, bodyKeys(g));    // in the saved order
            Assert.Equal(hole, g.gm.putCapsuleListObj!.Children.Select(c => c.GetComponent<Capsule>()!.toyData!.key).ToArray());
            // The second coin of 30 was taken when the turn started, so the machine had nothing
            // left to bring back.
            Assert.Equal(0, g.gm.currentMachineCoin);
            // The turn left unfinished goes on with what was left of it and delivers its capsule.
            Assert.True(g.gm.handle.getIsNowSpinning());
            // The turn ran 0.3 s before leaving, so 0.3 + 0.8 = 1.1 s completes it.
            g.host.Advance(0.8f);
            Assert.False(g.gm.handle.getIsNowSpinning());
            // One capsule comes from playOnce and one from the resumed turn.
            Assert.Equal(2, g.holeCount());
        }
    }

    [Fact]
    public void ten_coins_at_price_30_put_300_into_the_machine_and_a_refund_gives_them_back()
    {
        var (cat, g) = game(price: 30);
        using (cat) using (g)
        {
            g.gm.currentGCoin = 1000;
            g.enter("a");
            // Each coin moves one whole price: 10 x 30 = 300 goes in and 1000 - 300 = 700 stays
            // with the player.
            for (int i = 0; i < 10; i++) Assert.True(g.gm.inputCoin());
            Assert.Equal(300, g.gm.currentMachineCoin);
            Assert.Equal(700, g.gm.currentGCoin);
            Assert.Equal("300", g.text("machine/body/coin_display/display"));
            // Takes away the sounds of the ten coins, so that the check below sees those of the
            // refund.
            g.takeSounds();
            g.host.Tap("machine/body/refund_button");
            Assert.Equal(1000, g.gm.currentGCoin);
            Assert.Equal(0, g.gm.currentMachineCoin);
            Assert.Contains("refund", g.takeSounds());
            // Nothing left to give back: a message, no change.
            g.host.Tap("machine/body/refund_button");
            Assert.Equal(1000, g.gm.currentGCoin);
            Assert.Equal(g.runtime.Localization.Get("msg_no_refund_coin"), g.text("LayeredCanvas/msg/bottom/Text"));
        }
    }

    [Fact]
    public void a_coin_without_the_price_in_hand_is_refused()
    {
        var (cat, g) = game(price: 30);
        using (cat) using (g)
        {
            // One below the price, the highest amount that must still be refused.
            g.gm.currentGCoin = 29;
            g.enter("a");
            Assert.False(g.gm.inputCoin());
            Assert.Equal(29, g.gm.currentGCoin);
            Assert.Equal(g.runtime.Localization.Get("msg_no_gcoin"), g.text("LayeredCanvas/msg/bottom/Text"));
        }
    }

    /// <summary>
    /// The sum counts, not either container alone: 2 + 3 = 5 stops the handle, while 2 + 2 and 1 +
    /// 3 leave room for one more capsule.
    /// </summary>
    [Theory]
    [InlineData(2, 3, false)]
    [InlineData(2, 2, true)]
    [InlineData(1, 3, true)]
    public void hole_and_reserve_holding_five_stop_the_handle(int inHole, int inReserve, bool spinAble)
    {
        var (cat, g) = game(price: 10);
        using (cat) using (g)
        {
            g.gm.currentGCoin = 1000;
            g.enter("a");
            // Pays first, so that a missing coin cannot be the reason for a refusal.
            g.gm.inputCoin();
            var toy = g.gm.getToyData("a1")!;
            for (int i = 0; i < inHole; i++)
            {
                var c = g.gm.makeCapsule(g.gm.putCapsuleListObj!)!;
                // The capsule gets its toy and position before it is handed to the hole, the same
                // order as for the reserve below.
                c.GetComponent<Capsule>()!.init(toy, g.gm.capsulePutPos);
                g.gm.putCapsuleToHole(c);
            }
            for (int i = 0; i < inReserve; i++)
            {
                var c = g.gm.makeCapsule(g.gm.reservedCapsuleListObj!)!;
                c.GetComponent<Capsule>()!.init(toy, g.gm.capsulePutPos);
                g.gm.reserveCapsule(c);
            }
            Assert.Equal(spinAble, g.gm.isSpinAble(true));
            if (!spinAble) Assert.Equal(g.runtime.Localization.Get("msg_full_capsule"), g.text("LayeredCanvas/msg/bottom/Text"));
        }
    }

    [Fact]
    public void a_turn_on_an_empty_machine_refills_it_and_goes_ahead()
    {
        var (cat, g) = game(price: 10);
        using (cat) using (g)
        {
            g.gm.currentGCoin = 1000;
            g.enter("a");
            g.gm.clearAllCapsuleInMachine();
            Assert.Equal(0, g.bodyCount());
            g.gm.inputCoin();
            g.host.Tap("machine/body/handle");
            Assert.True(g.gm.handle!.getIsNowSpinning());
            // The size of a refill varies, so only its range is checked.
            Assert.InRange(g.bodyCount(), 1, 20);
            g.host.Advance(1.2f);
            Assert.Equal(1, g.holeCount());
        }
    }

    /// <summary>
    /// Minutes are not carried into hours: 125 s is 2 x 60 + 5, and 3600 s stays 60 minutes.
    /// </summary>
    [Theory]
    [InlineData(59, "0:59")]
    [InlineData(60, "1:00")]
    [InlineData(125, "2:05")]
    [InlineData(3600, "60:00")]
    public void pretty_time_is_minutes_and_two_digit_seconds(int seconds, string text) =>
        Assert.Equal(text, GameManager.getPrettyTime(seconds));

    [Fact]
    public void cool_downs_count_down_for_every_machine_in_every_scene_and_an_empty_one_shows_no_label()
    {
        var (cat, g) = game();
        using (cat) using (g)
        {
            g.gm.getMachineStatus("a").rest_auto_ads_sec = 3;
            g.gm.getMachineStatus("b").rest_auto_ads_sec = 1;
            var label = g.runtime.CreateObject("label").AddComponent<Text>();
            // Puts a label of the test's own in place of the layout's, so its text can be read
            // directly.
            g.um.autoAdsTimeText = label;
            g.enter("a");
            // Just over one second gives one tick for both machines: "a" goes from 3 to 2 and "b"
            // from 1 to 0, though only "a" is entered.
            g.host.Advance(1.05f);
            Assert.Equal(0, g.gm.getMachineStatus("b").rest_auto_ads_sec);
            Assert.Equal("0:02", label.text);
            g.gm.switchToLobbyScene();
            // Two more ticks in the lobby take "a" from 2 to 0.
            g.host.Advance(2f);
            Assert.Equal(0, g.gm.getMachineStatus("a").rest_auto_ads_sec);
            g.enter("a");
            // Gives the label time to be refreshed; at 0 it is empty and does not read "0:00".
            g.host.Advance(1f);
            Assert.Equal("", label.text);
        }
    }
}
