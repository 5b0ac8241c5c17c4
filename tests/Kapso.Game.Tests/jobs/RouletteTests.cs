/*
 * Checks the roulette from the angle that decides the winner to the payment of the prize. A
 * typical test boots past the intro, enters the job, taps the spin button and steps frames until
 * the wheel stops. The prize isn't paid at the stop: it waits in the info_coin dialog and is added
 * on OK, or when the game goes to the background or closes. Several tests therefore read the
 * balances while the dialog is open and compare them afterwards.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.jobs;

/// <summary>The roulette: tokens, the spin, the field that wins and its prize.</summary>
public class RouletteTests
{
    // Field i is painted i x 22.5 degrees clockwise from the top; the wheel's rotation is
    // counter-clockwise, so turning it by +22.5 brings field 1 under the needle.
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(10f, 0)]
    [InlineData(12f, 1)]
    [InlineData(22.5f, 1)]
    [InlineData(180f, 8)]
    [InlineData(337.5f, 15)]
    [InlineData(-30f, 15)]
    [InlineData(765f, 2)]
    public void the_field_nearest_the_needle_wins(float wheelAngle, int field)
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("roulette");
        var r = game.roulette();
        r.panelTr!.LocalRotation = wheelAngle;
        // Each of the 16 fields covers 11.25 degrees to either side of its centre, so 10 still
        // gives field 0 and 12 gives field 1. Angles wrap both ways: -30 is nearest to -22.5,
        // which is field 15, and 765 is 45 after two full turns, which is field 2.
        Assert.Equal(field, r.winningField());
    }

    [Fact]
    public void a_spin_stops_on_a_field_and_its_prize_is_paid_by_the_dialog()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("roulette");
        var r = game.roulette();
        // A new player starts with five tokens, and the spin below takes one, leaving four.
        Assert.Equal(5, r.lastAlbaStatus!.last_spin_coin);
        game.takeSounds();
        game.spinToEnd();
        Assert.Contains("roulette", game.takeSounds());
        Assert.Equal(4, r.lastAlbaStatus.last_spin_coin);
        Assert.True(game.interactable(JobsFixture.SPIN));
        var won = r.roulettItemList[r.lastWinIndex];
        // The index stored at the stop must agree with the one worked out again from the wheel's
        // resting angle, so the picture and the prize can't differ.
        Assert.Equal(r.winningField(), r.lastWinIndex);
        Assert.True(game.shown("LayeredCanvas/info_coin"));
        Assert.Equal(UIManager.plain(won.getCoin()), game.text("LayeredCanvas/info_coin/wrapper/content/coin"));
        // Read while the dialog is open, so the prize is not in these balances yet; the comparison
        // after OK shows it arriving once and in the right currency.
        int g = game.gm.getCurrentGCoin(), s = game.gm.getCurrentSCoin();
        game.host.Tap("LayeredCanvas/info_coin/wrapper/ok");
        Assert.Equal(won.getIsSCoin() ? (g, s + won.getCoin()) : (g + won.getCoin(), s), (game.gm.getCurrentGCoin(), game.gm.getCurrentSCoin()));
    }

    /// <summary>The balances a prize of this field adds to.</summary>
    static (int g, int s) after(GameHost game, RouletteItem won) => won.getIsSCoin()
        ? (game.gm.getCurrentGCoin(), game.gm.getCurrentSCoin() + won.getCoin())
        : (game.gm.getCurrentGCoin() + won.getCoin(), game.gm.getCurrentSCoin());

    [Fact]
    public void a_prize_left_in_its_dialog_is_paid_when_the_game_goes_to_the_background_or_closes()
    {
        // A folder with a unique name is handed to both hosts, so the second one starts from the
        // save the first one wrote and parallel runs don't meet.
        var dir = Path.Combine(Path.GetTempPath(), "kapso-jobs-" + Guid.NewGuid().ToString("N"));
        (int g, int s) expected;
        using (var game = new GameHost(dir).celebrated().bootPastIntro())
        {
            game.enterJob("roulette");
            var r = game.roulette();
            game.spinToEnd();
            // Must be worked out before going to the background, since it adds the prize to
            // balances that don't hold it yet.
            expected = after(game, r.roulettItemList[r.lastWinIndex]);
            game.host.Background(true);
            // A frame runs while the game is in the background, so the payment is checked after a
            // full trip out and back.
            game.host.Step();
            game.host.Background(false);
            Assert.Equal(expected, (game.gm.getCurrentGCoin(), game.gm.getCurrentSCoin()));
            // The dialog stays up; its OK now only closes it.
            Assert.True(game.shown("LayeredCanvas/info_coin"));
            game.host.Tap("LayeredCanvas/info_coin/wrapper/ok");
            Assert.False(game.shown("LayeredCanvas/info_coin"));
            // The balances are the same as before the tap, so the prize was not paid a second time
            // by OK.
            Assert.Equal(expected, (game.gm.getCurrentGCoin(), game.gm.getCurrentSCoin()));
            // A second prize is left on screen and the window closed.
            game.spinToEnd();
            expected = after(game, r.roulettItemList[r.lastWinIndex]);
            // Quits with the second dialog unanswered; the amount expected here is checked in the
            // next host, from the save.
            game.host.Quit();
        }
        using (var game = new GameHost(dir).boot())
            Assert.Equal(expected, (game.gm.getCurrentGCoin(), game.gm.getCurrentSCoin()));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void the_sixth_spin_of_a_new_player_opens_the_boost_panel()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("roulette");
        for (int i = 0; i < 5; i++)
        {
            game.spinToEnd();
            // Closes the prize dialog, which is up after each spin, before the next tap on the
            // spin button.
            game.host.Tap("LayeredCanvas/info_coin/wrapper/ok");
        }
        Assert.Equal(0, game.roulette().lastAlbaStatus!.last_spin_coin);
        // Taps the button directly, because with no tokens left no spin starts and the panel opens
        // instead.
        game.host.Tap(JobsFixture.SPIN);
        Assert.False(game.roulette().isInProgress);
        Assert.True(game.shown(JobsFixture.FEVER));
    }

    [Fact]
    public void a_field_without_a_prize_ends_the_spin_without_a_dialog()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("roulette");
        var r = game.roulette();
        Array.Fill(r.coin, 0);
        // The prizes were changed in the array, so the panel is set up again to carry the zeros
        // over to the wheel's fields.
        r.initPanel();
        int g = game.gm.getCurrentGCoin();
        game.spinToEnd();
        // With no prize there is no OK to wait for, so the button has to be usable again as soon
        // as the wheel stops.
        Assert.False(game.shown("LayeredCanvas/info_coin"));
        Assert.Equal(g, game.gm.getCurrentGCoin());
        Assert.True(game.interactable(JobsFixture.SPIN));
    }

    [Fact]
    public void a_wheel_that_slows_at_once_does_not_move_and_stops_the_next_frame()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("roulette");
        var r = game.roulette();
        r.rotateSpeed = 60f;   // x 1/60 s = 1: all speed lost in the first frame
        game.host.Tap(JobsFixture.SPIN);
        // The tap may itself run the frame in which the wheel stops, so either a spin in progress
        // or an open prize dialog is accepted here.
        Assert.True(r.isInProgress || game.shown("LayeredCanvas/info_coin"));
        game.host.Step();
        Assert.False(r.isInProgress);
        Assert.Equal(0f, r.panelTr!.LocalRotation);
        // The wheel still stands at angle 0, so field 0 is under the needle and wins.
        Assert.Equal(0, r.lastWinIndex);
    }

    [Fact]
    public void a_spin_left_half_way_goes_on_when_the_roulette_is_shown_again()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("roulette");
        var r = game.roulette();
        game.host.Tap(JobsFixture.SPIN);
        game.host.Advance(1f);
        game.host.Tap(JobsFixture.BACK);
        // Taken after leaving the job, so these are the values the wheel was frozen with.
        float angle = r.panelTr!.LocalRotation, speed = r.currentRotateSpeed;
        game.host.Advance(2f);
        // Two seconds pass outside the job without changing angle or speed, so the spin is paused
        // and does not run on unseen.
        Assert.Equal((angle, speed), (r.panelTr.LocalRotation, r.currentRotateSpeed));
        game.enterJob("roulette");
        Assert.True(r.isInProgress);
        game.host.Advance(0.5f);
        Assert.NotEqual(angle, r.panelTr.LocalRotation);
    }

    [Fact]
    public void the_wheel_prints_its_prizes_and_coins_rain_behind_it()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("roulette");
        game.host.Advance(1.5f);
        // Collects the texts from the rendered draw commands, so a prize that is set but not drawn
        // would be missed here and fail the check.
        var texts = game.host.Render().Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!.Text).ToHashSet();
        foreach (var prize in game.roulette().coin) Assert.Contains(UIManager.plain(prize), texts);
        var rain = game.host.Get("alba/roulette/drop_coin");
        // The count after 1.5 s is given as a range, so the test holds for small changes in how
        // often coins drop.
        Assert.InRange(rain.ChildCount, 3, 10);
        Assert.All(rain.Children, c => Assert.True(c.Position.Y < 15f));
        // Entering the job, running it and rendering it must log nothing of level Warn or above.
        Assert.Equal("", game.warnings());
    }
}
