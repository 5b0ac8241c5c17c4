/*
 * Drives a booted game through its manager `gm` and through simulated taps, then reads back the
 * number of plays left, the G coin and the auto flag. Every test boots a game of its own, so plays
 * and coins do not carry over from one to another. Most tests enter a machine before calling
 * `startAuto`, because starting is refused without one. The later tests show what automatic play
 * blocks while it is on and which actions end it.
 */
using Kapso.Engine;
using Kapso.Game.Tests.monetisation;

namespace Kapso.Game.Tests.machine;

/// <summary>Automatic play: the pool of plays, the one answer to "is it on" and the one way off.</summary>
public class AutoPlayTests
{
    [Fact]
    public void plays_are_one_pool_that_never_goes_below_zero_and_has_no_ceiling()
    {
        using var g = new GameHost().bootPastIntro();
        var gm = g.gm;
        Assert.Equal(0, gm.getLeftAutoCount());
        Assert.False(gm.decreaseAutoCount());
        Assert.Equal(0, gm.getLeftAutoCount());
        // Half of the int range plus 3 is 1,073,741,826, which still fits an int, so the sum shows
        // the absence of a cap without overflowing.
        gm.addAutoCount(int.MaxValue / 2);
        gm.addAutoCount(3);
        Assert.Equal(int.MaxValue / 2 + 3, gm.getLeftAutoCount());
        Assert.True(gm.decreaseAutoCount());
        Assert.Equal(int.MaxValue / 2 + 2, gm.getLeftAutoCount());
    }

    [Fact]
    public void starting_needs_a_machine_adds_a_whole_pack_and_refuses_a_second_start()
    {
        using var g = new GameHost().bootPastIntro();
        var gm = g.gm;
        Assert.False(gm.startAuto());
        Assert.Equal(0, gm.getLeftAutoCount());
        Assert.False(gm.isMachinePlayAuto());

        g.enter(g.firstLevelOneMachine());
        // Two plays are already in the pool, so the total after the start tells adding a pack
        // apart from setting the count to one pack.
        gm.addAutoCount(2);
        Assert.True(gm.startAuto());
        Assert.True(gm.isMachinePlayAuto());
        Assert.Equal(2 + gm.getAutoCount(), gm.getLeftAutoCount());
        Assert.False(gm.startAuto());
        Assert.Equal(2 + gm.getAutoCount(), gm.getLeftAutoCount());
    }

    [Fact]
    public void the_machines_taps_and_interstitials_wait_while_automatic_play_is_on()
    {
        using var ads = new AdsGame("{\"inter_ads_max\":1}").boot();
        var g = ads.host;
        var gm = g.gm;
        g.enter(g.firstLevelOneMachine());
        int gcoin = gm.currentGCoin;
        gm.startAuto();
        g.host.Tap("machine/body/coin_slot");
        g.host.Tap("machine/body/handle");
        Assert.Equal(gcoin, gm.currentGCoin);
        Assert.Equal(0, gm.currentMachineCoin);
        Assert.False(gm.handle!.getIsNowSpinning());
        // The same call succeeds after the pause below, which shows that automatic play held the
        // interstitial back and not a lack of one to show.
        gm.showInterAds(false);
        Assert.False(g.shown(AdsGame.LOADING));

        gm.pauseMachineAuto();
        g.host.Tap("machine/body/coin_slot");
        Assert.Equal(gcoin - gm.currentMachine!.price, gm.currentGCoin);
        gm.showInterAds(false);
        Assert.True(g.shown(AdsGame.LOADING));
    }

    public static TheoryData<string> openers => new()
    {
        "lobby", "another machine", "cupboard", "catalog", "diorama", "job list",
    };

    [Theory]
    [MemberData(nameof(openers))]
    public void opening_anything_else_switches_automatic_play_off_and_keeps_the_plays(string opener)
    {
        // The first machine is given a diorama for the diorama case, and the second exists only to
        // be switched to.
        using var cat = new MachineCatalogue()
            .machine("m", level: 1, diorama: true, toyList: MachineCatalogue.toysOf("m", 4))
            .machine("n", level: 1, toyList: MachineCatalogue.toysOf("n", 4)).stage();
        using var g = new GameHost().bootPastIntro();
        var gm = g.gm;
        g.enter("m");
        gm.startAuto();
        // Read after the start, so it includes the pack just added; switching off must neither
        // refund nor drop it.
        int left = gm.getLeftAutoCount();
        Assert.True(gm.isMachinePlayAuto());
        switch (opener)
        {
            case "lobby": gm.switchToLobbyScene(); break;
            case "another machine": g.enter("n"); break;
            case "cupboard": gm.openCurrentMachineCupboard(0); break;
            case "catalog": gm.openCurrentMachineCatalog(); break;
            case "diorama": gm.openCurrentMachineDiorama(false); break;
            case "job list": g.um.toggleAlbaList(true); break;
        }
        g.host.Step();
        Assert.False(gm.isMachinePlayAuto());
        // The manager and the machine scene both report the state, and they have to agree.
        Assert.False(gm.machineInGame!.getIsPlayAuto());
        Assert.Equal(left, gm.getLeftAutoCount());
    }
}
