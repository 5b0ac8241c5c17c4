/*
 * Checks the AlbaBitCoin component, which drops two kinds of coin into capped wallets at a pace
 * set by a fever gauge. Tests of the running job boot a GameHost, take the component from its
 * scene node, then tap and advance the host's clock or call its methods directly. Results are read
 * back from lastAlbaStatus, the gauge fields and the scene's texts and images. The theories on
 * walletText and amountToAdd call static methods and need no host.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.jobs;

/// <summary>The coin-mining job: wallets, drops, the fever gauge, collecting, and what is not mined.</summary>
public class BitCoinTests
{
    static AlbaBitCoin miner(GameHost game) => game.host.Get("alba/bitcoin").GetComponent<AlbaBitCoin>()!;

    const string GCOIN = "alba/bitcoin/wallet_canvas/gcoin";

    /// <summary>
    /// Takes a snapshot of the texts floating right now. Displays that are not active in the
    /// hierarchy are skipped, so a text left on an idle one cannot affect an assertion.
    /// </summary>
    static List<string> floatingTexts(GameHost game) =>
        game.host.Get("PoolManager").GetComponentsInChildren<CoinDisp>().Where(d => d.gameObject.ActiveInHierarchy && d.coinText != null)
            .Select(d => d.coinText!.text).ToList();

    [Fact]
    public void a_drop_into_a_nearly_full_wallet_fills_it_and_shows_what_went_in()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("bitcoin");
        var m = miner(game);
        // Leaves room for 50, so the drop of 100 must be cut and the floating text must show the
        // cut amount, not the 100 asked for.
        m.lastAlbaStatus!.last_wallet_gcoin = m.maxGCoinValue - 50;
        m.addGCoinToWallet(100, false, false);
        Assert.Equal(m.maxGCoinValue, m.lastAlbaStatus.last_wallet_gcoin);
        Assert.Contains("+50", floatingTexts(game));
        m.refreshGCoinWallet();
        Assert.Equal("MAX\n" + m.maxGCoinValue, game.text(GCOIN + "/price"));
        Assert.Equal(1f, game.host.Get(GCOIN + "/coin").GetComponent<Image>()!.fillAmount);
        // Full: nothing more goes in, and no "+0" floats up.
        m.addGCoinToWallet(100, false, false);
        Assert.Equal(m.maxGCoinValue, m.lastAlbaStatus.last_wallet_gcoin);
        // The collection overload compares whole strings, so a "+50" still in the air does not
        // count as "+0".
        Assert.DoesNotContain("+0", floatingTexts(game));
    }

    /// <summary>
    /// MAX starts at amount == capacity, not above it. An overfilled wallet shows its real amount,
    /// 45, rather than the capacity of 30.
    /// </summary>
    [Theory]
    [InlineData(0, 30, "0")]
    [InlineData(29, 30, "29")]
    [InlineData(30, 30, "MAX\n30")]
    [InlineData(45, 30, "MAX\n45")]
    public void a_wallet_says_max_from_its_capacity_on(int amount, int capacity, string shown) =>
        Assert.Equal(shown, AlbaBitCoin.walletText(amount, capacity));

    /// <summary>
    /// Unboosted, the result is the smaller of the coin and the room left: 2000 - 1950 = 50 out of
    /// 100. At 2100 of 2000 the room is negative, yet the result stays 0, so an overfilled wallet
    /// loses nothing.
    /// </summary>
    [Theory]
    [InlineData(1950, 100, 2000, false, 50)]
    [InlineData(1990, 10, 2000, false, 10)]
    [InlineData(2000, 100, 2000, false, 0)]
    [InlineData(2100, 100, 2000, false, 0)]
    [InlineData(1950, 100, 2000, true, 100)]
    public void a_drop_is_cut_to_the_room_left_unless_a_boost_runs(int wallet, int coin, int capacity, bool boosted, int added) =>
        Assert.Equal(added, AlbaBitCoin.amountToAdd(wallet, coin, capacity, boosted));

    [Fact]
    public void during_a_boost_the_wallets_overfill()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("bitcoin");
        var m = miner(game);
        // Both wallets start exactly full, so a single drop into either one already overfills it.
        m.lastAlbaStatus!.last_wallet_gcoin = m.maxGCoinValue;
        m.lastAlbaStatus.last_wallet_scoin = m.maxSCoinValue;
        m.setAdsBoost(true);
        // The boost value divides the normal interval here, so it acts as a speed factor: 10 and 5
        // would give 10 / 5 * 3 + 0.5 = 6.5 s, three boosted intervals and a margin.
        game.host.Advance(m.coinGenIntervalSec / m.coinGenIntervalSecAdsBoost * 3 + 0.5f);
        Assert.True(m.lastAlbaStatus.last_wallet_gcoin > m.maxGCoinValue || m.lastAlbaStatus.last_wallet_scoin > m.maxSCoinValue);
        Assert.Equal(100f, game.host.Get("alba/bitcoin/canvas/panel/gage").GetComponent<Slider>()!.value);
    }

    [Fact]
    public void a_tap_on_a_wallet_pays_it_into_the_balance_and_empties_it()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("bitcoin");
        var m = miner(game);
        m.lastAlbaStatus!.last_wallet_gcoin = 450;
        m.lastAlbaStatus.last_wallet_scoin = 12;
        // The balances are read before the taps, so the test does not depend on what a new game
        // starts with.
        int g = game.gm.getCurrentGCoin(), s = game.gm.getCurrentSCoin();
        game.host.Tap(GCOIN + "/coin");
        game.host.Tap("alba/bitcoin/wallet_canvas/scoin/coin");
        Assert.Equal((g + 450, s + 12), (game.gm.getCurrentGCoin(), game.gm.getCurrentSCoin()));
        Assert.Equal((0, 0), (m.lastAlbaStatus.last_wallet_gcoin, m.lastAlbaStatus.last_wallet_scoin));
        Assert.Equal("0", game.text(GCOIN + "/price"));
        // A second tap meets an empty wallet and must not pay the 450 again.
        game.host.Tap(GCOIN + "/coin");
        Assert.Equal(g + 450, game.gm.getCurrentGCoin());
    }

    /// <summary>
    /// The rows fit fever / 20 with a floor of 1: 50 gives 2.5 and 100 gives 5, while 10 would give
    /// 0.5 and is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(10, 1f)]
    [InlineData(50, 2.5f)]
    [InlineData(100, 5f)]
    public void the_fever_gauge_sets_the_mining_pace(int fever, float factor)
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("bitcoin");
        var m = miner(game);
        m.feverGage = fever;
        // With delay at zero, the value after timer() is what this one call added. Setting the
        // last tap to now keeps the gauge from counting as idle.
        m.delay = 0;
        m.lastFeverGageClickTime = (float)game.runtime.Clock.Time;
        m.timer();
        Assert.Equal(m.timerInterval * factor, m.delay, 4);
    }

    [Fact]
    public void an_unbroken_streak_of_36_taps_fills_the_gauge_and_quick_double_taps_count_once()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("bitcoin");
        var m = miner(game);
        var gains = new List<int>();
        for (int i = 0; i < 36; i++)
        {
            int before = m.feverGage;
            game.host.Tap("alba/bitcoin/computer");
            // The step is long enough for the next tap to count separately and short enough to
            // keep the streak alive.
            game.host.Advance(0.05f);
            gains.Add(m.feverGage - before);
        }
        Assert.Equal(100, m.feverGage);
        // The gain per tap grows with the streak: 8 × 1 + 10 × 2 + 7 × 3 = 49 after 25 taps, which
        // leaves 51 for the last 11 when the gauge starts empty.
        Assert.Equal(Enumerable.Repeat(1, 8), gains.Take(8));
        Assert.Equal(Enumerable.Repeat(2, 10), gains.Skip(8).Take(10));
        Assert.Equal(Enumerable.Repeat(3, 7), gains.Skip(18).Take(7));
        Assert.False(game.shown("alba/bitcoin/finger"));

        // With the streak back at zero a counted tap is worth 1, so 11 proves that one of the two
        // clicks counted; both would give at least 12.
        m.feverGage = 10;
        m.feverClick = 0;
        game.host.Advance(0.1f);
        m.click();
        m.click();                                         // the same moment: not counted
        Assert.Equal(11, m.feverGage);
    }

    [Fact]
    public void without_taps_the_gauge_drains_a_point_a_tick_and_the_streak_restarts()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("bitcoin");
        var m = miner(game);
        m.feverGage = 30;
        m.feverClick = 12;
        // Starts the idle time now. The gauge must hold for 1.9 s, and by 2.9 s the drain has
        // begun, so the range allows for one to ten ticks.
        m.lastFeverGageClickTime = (float)game.runtime.Clock.Time;
        game.host.Advance(1.9f);
        Assert.Equal(30, m.feverGage);
        game.host.Advance(1.0f);
        Assert.Equal(0, m.feverClick);
        Assert.InRange(m.feverGage, 20, 29);
        game.host.Advance(5f);
        Assert.Equal(0, m.feverGage);
    }

    [Fact]
    public void the_gauge_blends_from_yellow_to_red_with_the_fever_and_strobes_in_a_boost()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("bitcoin");
        var m = miner(game);
        var fill = game.host.Get("alba/bitcoin/canvas/panel/gage/Fill Area/Fill").GetComponent<Image>()!;
        m.changeFillColor();
        Assert.Equal(m.gageInitColor, fill.color);
        m.feverGage = 100;
        m.changeFillColor();
        Assert.True(fill.color.r > 0.9f && fill.color.g < 0.3f, fill.color.ToHtml());
        m.feverGage = 1;
        m.changeFillColor();
        Assert.True(fill.color.g > 0.8f, fill.color.ToHtml());
        // The argument picks the way of paying, not on or off: false starts a boost as a video
        // does, true as S-coins do.
        m.setAdsBoost(false);
        var seen = new HashSet<string>();
        for (int i = 0; i < 30; i++) { game.host.Advance(0.1f); seen.Add(fill.color.ToHtml()); }
        Assert.True(seen.Count > 5);
    }

    [Fact]
    public void nothing_is_mined_while_the_job_is_not_shown_nor_for_the_time_away()
    {
        using var game = new GameHost();
        var dayAgo = AlbaAbstract.formatTime(DateTime.Now.AddDays(-1));
        // The save must be staged before the boot that reads it. With the $$ prefix, double braces
        // interpolate and the single braces of the JSON stay literal.
        game.stageSave(f => f.SetString(SaveKeys.LAST_ALBA_STATUS,
            $$"""{"last_alba_status_list":[{"key":"bitcoin","last_access_time":"{{dayAgo}}","last_wallet_gcoin":120,"last_wallet_scoin":0}]}"""));
        game.celebrated().bootPastIntro();
        var m = miner(game);
        // The job has not been entered yet, so neither the day away nor this minute may add to the
        // 120.
        game.host.Advance(60f);
        Assert.Equal((120, 0), (m.lastAlbaStatus!.last_wallet_gcoin, m.lastAlbaStatus.last_wallet_scoin));
        Assert.Equal("120", game.text(GCOIN + "/price"));

        game.enterJob("bitcoin");
        Assert.NotEqual(dayAgo, m.lastAlbaStatus.last_access_time);
        game.host.Advance(m.coinGenIntervalSec * 2 + 1f);
        // A drop may land in either wallet, so growth in one of them is enough.
        Assert.True(m.lastAlbaStatus.last_wallet_gcoin > 120 || m.lastAlbaStatus.last_wallet_scoin > 0);
    }

    [Fact]
    public void the_pointer_shows_in_the_first_run_only()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        // Start-up alone has already set the flag, yet this run still shows the pointer; the flag
        // takes effect at the next init().
        Assert.Equal(1, game.runtime.Prefs.GetInt(DevicePrefs.ALBA_BITCOIN_FINGER, 0));
        game.enterJob("bitcoin");
        Assert.True(game.shown("alba/bitcoin/finger"));
        var m = miner(game);
        m.init();                                            // as the next run's start-up would
        Assert.False(game.host.Get("alba/bitcoin/finger").ActiveSelf);
    }
}
