/*
 * Checks the boost through the roulette job, both from its panel and by calling setAdsBoost
 * directly. A boost is paid for with a video or with S-coins, and each way has its own cool-down,
 * kept in lastAlbaStatus next to the spins. Tests that need special times or prices stage a
 * catalogue first and boot the game afterwards, since the job takes its values at start-up.
 * AdsGame stands in where a video has to be watched or be missing, and Advance moves boosts and
 * cool-downs on without real waiting.
 */
using Kapso.Engine;
using Kapso.Game.Tests.monetisation;

namespace Kapso.Game.Tests.jobs;

/// <summary>The boost: the panel, the two ways to pay, the cool-downs, and what is saved of them.</summary>
public class BoostTests
{
    /// <summary>A timed boost as the framework's example has it: 60 s of boost, 300 s between videos, 900 s between S-coin boosts.</summary>
    static StagedCatalogue timedRoulette() =>
        JobsFixture.stageJobs(JobsFixture.job("roulette", isCount: false, boostValue: 60, adsDelay: 300, scoinDelay: 900, scoinPrice: 5));

    /// <summary>
    /// Follows one video boost on a single time line: the panel opens, the video pays, the boost
    /// ends after 60 s, and the video button returns after 300 s.
    /// </summary>
    [Fact]
    public void a_video_boost_runs_its_time_and_its_cool_down_counts_down_alone()
    {
        // Staged before the boot so that the game reads it; using disposes in reverse order, so
        // the game goes before its catalogue.
        using var staged = timedRoulette();
        using var ads = new AdsGame().boot();
        var game = ads.host;
        game.enterJob("roulette");
        game.host.Tap(JobsFixture.BOOST_BUTTON);
        Assert.True(game.shown(JobsFixture.FEVER));
        Assert.Equal(game.runtime.Localization.Get("e/alba_fever_roulette"), game.text(JobsFixture.FEVER + "/wrapper/content/title"));
        Assert.Equal(game.runtime.Localization.Format("alba_fever_reward_sec", 60), game.text(JobsFixture.FEVER + "/wrapper/content/mask/desc"));
        game.host.Tap(JobsFixture.FEVER_ADS);
        Assert.True(ads.adShown);
        ads.watchToEnd();
        var job = game.roulette();
        Assert.True(job.isSetAdsBoost);
        Assert.False(game.shown(JobsFixture.FEVER));
        Assert.True(game.shown("alba/roulette/fever_layer"));
        // The range leaves room for a second or two counted off since the video ended.
        Assert.InRange(job.lastAlbaStatus!.rest_ads_delay_time, 298, 300);
        Assert.Equal(0, job.lastAlbaStatus.rest_scoin_delay_time);
        // A second boost is refused while the first runs, whichever way.
        Assert.False(job.setAdsBoost(true));

        // Reopens the panel during the boost and gives it 0.6 s to refresh. Both buttons are off
        // although the S-coin way has no cool-down, because a running boost blocks either way;
        // hence no S-coin time is shown.
        game.host.Tap(JobsFixture.BOOST_BUTTON);
        game.host.Advance(0.6f);
        Assert.False(game.interactable(JobsFixture.FEVER_ADS));
        Assert.False(game.interactable(JobsFixture.FEVER_SCOIN));
        Assert.True(game.shown(JobsFixture.FEVER_ADS_TIME));
        Assert.Matches(@"^(5:00|4:5\d)$", game.text(JobsFixture.FEVER_ADS_TIME + "/time"));
        Assert.False(game.shown(JobsFixture.FEVER_SCOIN_TIME));

        // 0.6 + 60 s is past the end of the boost but leaves about 240 s of cool-down. The panel
        // stays open and must free the S-coin button by itself.
        game.host.Advance(60f);
        Assert.False(job.isSetAdsBoost);
        Assert.False(game.shown("alba/roulette/fever_layer"));
        Assert.True(game.interactable(JobsFixture.FEVER_SCOIN));
        Assert.False(game.interactable(JobsFixture.FEVER_ADS));
        // During the cool-down the video button does nothing at all.
        game.host.Tap(JobsFixture.FEVER_ADS);
        Assert.False(ads.adShown);
        Assert.False(job.isSetAdsBoost);

        // 0.6 + 60 + 240 = 300.6 s in total, just past the cool-down of 300 s.
        game.host.Advance(240f);
        Assert.True(game.interactable(JobsFixture.FEVER_ADS));
        Assert.False(game.shown(JobsFixture.FEVER_ADS_TIME));
    }

    [Fact]
    public void an_s_coin_boost_pays_once_and_starts_only_its_own_cool_down()
    {
        using var staged = timedRoulette();
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("roulette");
        int before = game.gm.getCurrentSCoin();
        game.host.Tap(JobsFixture.BOOST_BUTTON);
        game.host.Tap(JobsFixture.FEVER_SCOIN);
        var job = game.roulette();
        Assert.Equal(before - 5, game.gm.getCurrentSCoin());
        Assert.True(job.isSetAdsBoost);
        // No time has been advanced since the tap, so the full 900 s and the full 60 s can be
        // compared exactly.
        Assert.Equal(900, job.lastAlbaStatus!.rest_scoin_delay_time);
        Assert.Equal(0, job.lastAlbaStatus.rest_ads_delay_time);
        Assert.Equal("60", job.getAdsBoostTime());
        game.host.Advance(10f);
        Assert.Equal("50", job.getAdsBoostTime());
        Assert.Equal(game.runtime.Localization.Format("alba_fever_time", "50"), game.text("alba/roulette/fever_layer/canvas/time"));
    }

    [Fact]
    public void too_little_s_coin_pays_nothing_and_says_so()
    {
        // The price of 5000 has to stay above the S-coins a new game starts with, or the boost
        // would be paid.
        using var staged = JobsFixture.stageJobs(JobsFixture.job("roulette", scoinPrice: 5000));
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("roulette");
        int before = game.gm.getCurrentSCoin();
        game.host.Tap(JobsFixture.BOOST_BUTTON);
        game.host.Tap(JobsFixture.FEVER_SCOIN);
        Assert.Equal(before, game.gm.getCurrentSCoin());
        Assert.False(game.roulette().isSetAdsBoost);
        Assert.Equal(game.runtime.Localization.Get("msg_no_scoin"), game.text("LayeredCanvas/msg/bottom/Text"));
    }

    [Fact]
    public void no_video_ready_gives_no_boost_and_no_cool_down()
    {
        // With both fill rates at 0 no video can be served, so the tap ends in a message and must
        // not start the cool-down.
        using var ads = new AdsGame(adsSettingsJson: """{"uni":{"fill_rate":0},"fb":{"fill_rate":0}}""").boot();
        var game = ads.host;
        game.enterJob("roulette");
        game.host.Tap(JobsFixture.BOOST_BUTTON);
        game.host.Tap(JobsFixture.FEVER_ADS);
        var job = game.roulette();
        Assert.False(job.isSetAdsBoost);
        Assert.Equal(0, job.lastAlbaStatus!.rest_ads_delay_time);
        Assert.Equal(game.runtime.Localization.Get("msg_no_ads"), game.text("LayeredCanvas/msg/bottom/Text"));
    }

    [Fact]
    public void a_count_boost_adds_spins_and_lasts_one_second()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("roulette");
        var job = game.roulette();
        // Emptied first, so the 3 found afterwards are the spins the boost added. No catalogue is
        // staged here; the 3 and the 600 s come from the game's own one.
        job.lastAlbaStatus!.last_spin_coin = 0;
        Assert.True(job.setAdsBoost(false));
        Assert.Equal(3, job.lastAlbaStatus.last_spin_coin);
        Assert.Equal(600, job.lastAlbaStatus.rest_ads_delay_time);
        Assert.Equal(game.runtime.Localization.Format("e/alba_lr_left", 3), game.text("alba/roulette/life_canvas/Text"));
        // A count boost has no time worth showing, so the label is empty; its layer still shows
        // until the one second is over.
        Assert.Equal("", game.text("alba/roulette/fever_layer/canvas/time"));
        game.host.Advance(1.1f);
        Assert.False(job.isSetAdsBoost);
        Assert.False(game.shown("alba/roulette/fever_layer"));
    }

    /// <summary>
    /// Two games run one after the other on the same folder, so the second one loads what the first
    /// one saved.
    /// </summary>
    [Fact]
    public void cool_downs_are_saved_and_stand_still_while_the_game_is_closed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kapso-jobs-" + Guid.NewGuid().ToString("N"));
        int saved;
        using (var game = new GameHost(dir).celebrated().bootPastIntro())
        {
            game.enterJob("roulette");
            game.roulette().setAdsBoost(true);
            game.host.Advance(5f);
            saved = game.roulette().lastAlbaStatus!.rest_scoin_delay_time;
            game.gm.saveData();
        }
        // The range fits a cool-down of 1800 s less the 5 s advanced, with some seconds of slack.
        Assert.InRange(saved, 1790, 1796);
        using (var game = new GameHost(dir).bootPastIntro())
        {
            var job = game.roulette();
            // The boost itself does not survive the restart; its cool-down does, and it blocks
            // just the way that was paid with.
            Assert.False(job.isSetAdsBoost);
            // Start-up takes a few seconds of its own; the rest waited while the game was closed.
            Assert.InRange(job.lastAlbaStatus!.rest_scoin_delay_time, saved - 5, saved);
            Assert.True(job.isAdsBoostAvailable());
            Assert.False(job.isScoinBoostAvailable());
        }
        // Runs after both games are disposed, so neither still works in the folder.
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Minutes are not padded and seconds take two digits: 1799 = 29 × 60 + 59 gives "29:59".
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59, "0:59")]
    [InlineData(300, "5:00")]
    [InlineData(1799, "29:59")]
    public void cool_downs_read_as_minutes_and_seconds(float seconds, string shown) =>
        Assert.Equal(shown, UIManager.getPrettyTime(seconds));
}
