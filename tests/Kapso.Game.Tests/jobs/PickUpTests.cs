/*
 * Checks the coin pick-up job from the rule for time away up to the coins on the field and the
 * balances. The time-away tests write a last visit into the save before start-up, then count what
 * the game placed while booting. The others boot normally, enter the job and let game time run,
 * since coins come over time only while the field is shown. Coin limits and intervals are read
 * from the component, so most expectations follow its settings.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.jobs;

/// <summary>The coin pick-up job: coins over time, the time away, picking up, the boost.</summary>
public class PickUpTests
{
    static AlbaPickUpCoin field(GameHost game) => game.host.Get("alba/pickup").GetComponent<AlbaPickUpCoin>()!;

    /// <summary>
    /// The visit has to be in the save before bootPastIntro, because the coins for the time away
    /// are placed during start-up. The text goes in unchecked, which lets a test pass one that
    /// can't be parsed.
    /// </summary>
    static GameHost bootAway(string lastAccess)
    {
        var game = new GameHost();
        game.stageSave(f => f.SetString(SaveKeys.LAST_ALBA_STATUS,
            $$"""{"last_alba_status_list":[{"key":"pickup","last_access_time":"{{lastAccess}}"}]}"""));
        return game.celebrated().bootPastIntro();
    }

    /// <summary>
    /// The rule is seconds / interval / 2, rounded, then held between 0 and the limit. With an
    /// interval of 10 and a limit of 20, 50 s gives 5 intervals and 2.5 coins, so 2; 600 s gives
    /// 30, cut to 20; -600 s gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(40, 2)]
    [InlineData(50, 2)]           // 2.5 rounds to even
    [InlineData(60, 3)]           // a minute
    [InlineData(600, 20)]         // ten minutes: 30 due, 20 fit
    [InlineData(86400, 20)]       // a day
    [InlineData(-600, 0)]         // the clock set back
    public void time_away_pays_half_a_coin_an_interval_up_to_the_limit(int seconds, int coins) =>
        Assert.Equal(coins, AlbaPickUpCoin.coinsForTimeAway(TimeSpan.FromSeconds(seconds), 10f, 20));

    [Fact]
    public void ten_minutes_away_fill_the_field_at_start_up()
    {
        using var game = bootAway(AlbaAbstract.formatTime(DateTime.Now.AddMinutes(-10)));
        var f = field(game);
        Assert.Equal(f.maxCoinCountInField, f.coinCount);
        foreach (var c in f.fieldTr!.Children)
        {
            Assert.InRange(c.Position.X, f.leftTopPos.X, f.rightBottomPos.X);
            // The y axis points up, so the bottom right corner holds the lower bound and the top
            // left corner the upper one.
            Assert.InRange(c.Position.Y, f.rightBottomPos.Y, f.leftTopPos.Y);
        }
    }

    [Fact]
    public void two_minutes_away_place_five_coins()
    {
        using var game = bootAway(AlbaAbstract.formatTime(DateTime.Now.AddMinutes(-2)));
        // An interval of 10 s, as in the theory above, would give 120 / 10 / 2 = 6, so this 5
        // depends on the field's own settings and moves if they are changed.
        Assert.Equal(5, field(game).coinCount);
    }

    [Theory]
    [InlineData("future")]
    [InlineData("yesterday at noon")]
    public void a_visit_ahead_of_the_clock_or_unreadable_places_nothing_and_starts_again_from_now(string kind)
    {
        var text = kind == "future" ? AlbaAbstract.formatTime(DateTime.Now.AddHours(3)) : kind;
        using var game = bootAway(text);
        var f = field(game);
        Assert.Equal(0, f.coinCount);
        Assert.True(AlbaAbstract.tryParseTime(f.lastAlbaStatus!.last_access_time, out var t));
        // The stamp is written during start-up, a little before this line, so it is held to a
        // window around now instead of an exact time. This also shows that the bad value was
        // replaced and not kept.
        Assert.InRange(t, DateTime.Now.AddMinutes(-1), DateTime.Now.AddSeconds(1));
        // Both kinds must leave a single entry of level Warn or above that names the job; a second
        // one would fail the test too.
        Assert.Single(game.runtime.Log.Recent, e => e.Level >= LogLevel.Warn && e.Message.Contains("pickup"));
    }

    [Fact]
    public void coins_come_one_an_interval_while_shown_and_stop_at_the_limit()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        var f = field(game);
        // Later counts are compared with this starting value, so the test doesn't depend on the
        // field being empty after start-up.
        int start = f.coinCount;
        game.host.Advance(f.coinGenIntervalSec * 2);
        Assert.Equal(start, f.coinCount);                   // not shown: nothing comes
        game.enterJob("pickup");
        // Takes the sounds made so far and drops them, so the check for gen_coin below concerns
        // the coin that comes next.
        game.takeSounds();
        // The extra half second carries the clock safely past one interval without reaching a
        // second one.
        game.host.Advance(f.coinGenIntervalSec + 0.5f);
        Assert.Equal(start + 1, f.coinCount);
        Assert.Contains("gen_coin", game.takeSounds());
        while (f.coinCount < f.maxCoinCountInField) f.setCoin(false);
        // The field has been filled by hand to its limit, so two more intervals would show a coin
        // too many if the limit were not kept.
        game.host.Advance(f.coinGenIntervalSec * 2);
        Assert.Equal(f.maxCoinCountInField, f.coinCount);
    }

    [Fact]
    public void a_tap_on_a_coin_pays_it_at_once_and_shows_the_amount()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("pickup");
        var f = field(game);
        // Places the coin directly instead of waiting an interval; it is the one tapped below, and
        // the field is empty again once it is gone.
        f.setCoin(false);
        game.host.Step();
        var coin = f.fieldTr!.GetChild(0).GetComponent<PickUpCoinCoin>()!;
        // Both balances are read before the tap, so the comparison covers the one that must grow
        // and the one that must stay.
        int g = game.gm.getCurrentGCoin(), s = game.gm.getCurrentSCoin();
        game.host.Tap(coin.gameObject.FullPath);
        Assert.Equal(coin.isSCoin ? (g, s + coin.value) : (g + coin.value, s), (game.gm.getCurrentGCoin(), game.gm.getCurrentSCoin()));
        Assert.Equal(0, f.coinCount);
        // The amount is shown by an object under PoolManager, which may also hold idle ones, so
        // those not active in the hierarchy are left out.
        var shown = game.host.Get("PoolManager").GetComponentsInChildren<CoinDisp>().Where(d => d.gameObject.ActiveInHierarchy).Select(d => d.coinText!.text);
        Assert.Contains("+" + coin.value, shown);
    }

    [Fact]
    public void a_boost_brings_coins_faster_and_past_the_limit_with_the_bar_full()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enterJob("pickup");
        var f = field(game);
        while (f.coinCount < f.maxCoinCountInField) f.setCoin(false);
        f.setAdsBoost(false);
        game.host.Advance(f.coinGenIntervalSecAdsBoost * 4 + 0.5f);
        // Starting from a full field, four boosted intervals should add about four coins. One
        // either way is allowed for where the running interval stood when the boost began.
        Assert.InRange(f.coinCount, f.maxCoinCountInField + 3, f.maxCoinCountInField + 5);
        Assert.Equal(100f, f.targetGageValue);
        // The last argument is an int, so it means one decimal place and not a tolerance of 1.
        Assert.Equal(100f, game.host.Get("alba/pickup/canvas/panel/gage").GetComponent<Slider>()!.value, 1);
    }

    [Fact]
    public void entering_and_leaving_stamp_the_visit()
    {
        using var game = bootAway("2020-01-01 00:00:00");
        var f = field(game);
        Assert.Equal(f.maxCoinCountInField, f.coinCount);
        // The stamp is set back to the old text before entering and again before leaving, so each
        // assertion proves that its own step wrote a new time.
        f.lastAlbaStatus!.last_access_time = "2020-01-01 00:00:00";
        game.enterJob("pickup");
        Assert.NotEqual("2020-01-01 00:00:00", f.lastAlbaStatus.last_access_time);
        f.lastAlbaStatus.last_access_time = "2020-01-01 00:00:00";
        game.host.Tap(JobsFixture.BACK);
        Assert.NotEqual("2020-01-01 00:00:00", f.lastAlbaStatus.last_access_time);
    }

    [Fact]
    public void the_weighted_pick_follows_its_shares()
    {
        var w = AlbaPickUpCoin.GCOIN_WEIGHTS;
        // The rolls 0, 0.06 and 0.2 land in the first, second and third share, so the first ends
        // by 0.06 and the second by 0.2. A roll of exactly 1 must still give the last index and
        // not run past the end.
        Assert.Equal(0, AlbaAbstract.pickByWeight(w, 0f));
        Assert.Equal(1, AlbaAbstract.pickByWeight(w, 0.06f));
        Assert.Equal(2, AlbaAbstract.pickByWeight(w, 0.2f));
        Assert.Equal(2, AlbaAbstract.pickByWeight(w, 1f));
    }
}
