/*
 * Checks single parts of a machine with the game's own catalogue: the handle over a restart, the
 * shaking coin slot, the floating coin text and the price plate with its cover. Each test boots a
 * GameHost and moves time on with Step or Advance, so the durations given are game time. The
 * restart test runs two hosts one after the other on the same data directory, which is how the
 * second one finds the save of the first.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Game.Tests.machine;

public class MachinePartsTests
{
    [Fact]
    public void a_game_quit_mid_turn_delivers_that_capsule_on_the_first_frame_after_the_restart_and_keeps_its_coin()
    {
        // A fresh directory name for each run keeps saves apart; the finally block removes it even
        // when a check fails.
        var data = Path.Combine(Path.GetTempPath(), "kapso-machine-" + Guid.NewGuid().ToString("N"));
        try
        {
            string key;
            using (var g = new GameHost(data).celebrated().bootPastIntro())
            {
                key = g.firstLevelOneMachine();
                g.gm.currentGCoin = 1000;
                g.enter(key);
                g.gm.inputCoin();
                // Two coins go in because the turn spends one when it starts; the other must still
                // be there after the restart.
                g.gm.inputCoin();
                g.host.Tap("machine/body/handle");
                g.host.Advance(0.3f);
                Assert.True(g.gm.handle!.getIsNowSpinning());
                g.host.Quit();
            }
            using (var g = new GameHost(data))
            {
                // No machine is entered here: the boot itself has to return to the saved one and
                // finish its turn.
                g.boot();
                Assert.Equal(key, g.gm.currentMachine?.key);
                Assert.False(g.gm.handle!.getIsNowSpinning());
                Assert.Equal(1, g.holeCount());
                Assert.Equal(g.gm.currentMachine!.price, g.gm.currentMachineCoin);
            }
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void a_part_shakes_for_a_while_and_comes_back_to_its_place()
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        g.enter(g.firstLevelOneMachine());
        var slot = g.host.Get("machine/body/coin_slot");
        var home = slot.LocalPosition;
        var shaker = slot.GetComponent<PartsShaker>()!;
        shaker.shakeParts();
        g.host.Step();
        Assert.NotNull(shaker.cr);
        Assert.NotEqual(home, slot.LocalPosition);
        // The bound leaves room for a shift of mag on both axes at once, whose length is about
        // 1.41 x mag.
        Assert.InRange(Vector3.Distance(home, slot.LocalPosition), 0, shaker.mag * 1.5f);
        g.host.Advance(0.7f);
        Assert.Null(shaker.cr);
        // Exact equality demands that the old position is set again, not merely approached.
        Assert.Equal(home, slot.LocalPosition);
    }

    [Fact]
    public void the_floating_coin_text_shows_the_amount_and_fades_away()
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        var tpl = g.runtime.Resources.LoadTemplate("UI/coin_disp")!;
        var obj = PoolManager.Spawn(tpl, new Vector2(1, 2))!;
        var disp = obj.GetComponent<CoinDisp>()!;
        // With true the amount gets a plus sign and yellow; the call with false further down gives
        // white.
        disp.set(25, true);
        var text = obj.Find("canvas/coin")!.GetComponent<Text>()!;
        Assert.Equal("+25", text.text);
        Assert.Equal(Color.yellow, text.color);
        g.host.Advance(0.4f);
        Assert.Equal(1f, text.color.a);
        // At 0.85 s in all the text is partly faded, after being still opaque at 0.4 s.
        g.host.Advance(0.45f);
        Assert.InRange(text.color.a, 0.05f, 0.8f);
        g.host.Advance(0.5f);
        Assert.False(obj.ActiveSelf);                       // back in its pool
        // Spawns from the same template after the first text went back, so a colour left from
        // earlier use would show.
        obj = PoolManager.Spawn(tpl, Vector2.Zero)!;
        obj.GetComponent<CoinDisp>()!.set(3, false);
        Assert.Equal(Color.white, obj.Find("canvas/coin")!.GetComponent<Text>()!.color);
    }

    [Fact]
    public void the_machine_plate_shows_the_price_the_cover_and_the_title()
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        var m = g.gm.getMachineData(g.firstLevelOneMachine())!;
        g.enter(m.key);
        Assert.Equal(UIManager.plain(m.price), g.text("machine/body/price_display/price/display"));
        Assert.True(g.shown("machine/body/price_display/price/img_gcoin"));
        Assert.False(g.shown("machine/body/price_display/price/img_scoin"));
        var title = g.host.Get("machine/body/body_front/cover_anchor/cover/canvas/title");
        Assert.Equal(g.runtime.Localization.Get("m/mt_" + m.key), title.GetComponent<Text>()!.text);
        Assert.Equal(m.cover_max_size, title.GetComponent<Text>()!.fontSize);
        Assert.Equal(m.cover_outline, title.GetComponent<Outline>()!.enabled);
        Assert.Equal("Img/Cover/" + m.key, g.host.Get("machine/body/body_front/cover_anchor/cover/canvas/bg").GetComponent<Image>()!.sprite?.Picture.Path);
        // The cover takes its taps and does nothing.
        int coin = g.gm.currentGCoin;
        g.host.Tap("machine/body/body_front/cover_anchor/cover");
        Assert.Equal(coin, g.gm.currentGCoin);
    }
}
