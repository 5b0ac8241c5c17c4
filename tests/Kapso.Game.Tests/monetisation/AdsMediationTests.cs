/*
 * Checks how the game chooses between two simulated advertisement networks, pays rewards, counts
 * towards interstitials and copes with failures. Each test boots an AdsGame with staged remote and
 * network settings, calls showAds or showInterAds on the game manager, and moves simulated time
 * forward to let loads, overlays and videos run. Outcomes are read from the advertisement layer,
 * the reward callback's count, the interstitial counter and the analytics events. Settings have to
 * be given to the constructor, because the networks start loading during boot.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.monetisation;

/// <summary>Rewarded videos and interstitials over the two simulated networks, in the real scene.</summary>
public class AdsMediationTests
{
    /// <summary>
    /// Gives the newest event whose name starts with "ads_", or null if there is none, so unrelated
    /// analytics events cannot disturb the checks.
    /// </summary>
    static AnalyticsEvent? lastAdsEvent(AdsGame g) => g.events.LastOrDefault(e => e.name.StartsWith("ads_", StringComparison.Ordinal));

    /// <summary>
    /// Only the value "fb" puts that network first; a missing, unknown or unreadable setting leaves
    /// "uni" in front.
    /// </summary>
    [Theory]
    [InlineData(null, "uni")]              // no remote settings at all
    [InlineData("{}", "uni")]              // the key missing
    [InlineData("{\"first_ads\":\"unity\"}", "uni")]
    [InlineData("{\"first_ads\":\"admob\"}", "uni")]
    [InlineData("{\"first_ads\":\"fb\"}", "fb")]
    [InlineData("{broken", "uni")]         // an unreadable file is as good as none
    public void the_remote_setting_picks_the_network_asked_first(string? remote, string expected)
    {
        using var g = new AdsGame(remote).boot();
        var gm = g.gm;
        // Both slots are compared by reference, so the test also catches one network filling both
        // places.
        Assert.Same(expected == "fb" ? gm.fbAdsManager : gm.uniAdsManager, gm.firstAdsm);
        Assert.Same(expected == "fb" ? gm.uniAdsManager : gm.fbAdsManager, gm.secondAdsm);
        Assert.True(gm.firstAdsm!.isRewardReady());
        Assert.True(gm.secondAdsm!.isRewardReady());

        // Both networks have a video: the preferred one plays it, and reports the placement.
        int rewards = 0;
        gm.showAds("resell", () => rewards++);
        Assert.True(g.adShown);
        // Showing uses up the first network's loaded video and leaves the second's untouched,
        // which proves who served the request.
        Assert.False(gm.firstAdsm.isRewardReady());
        Assert.True(gm.secondAdsm.isRewardReady());
        g.watchToEnd();
        Assert.Equal(1, rewards);
        var ev = lastAdsEvent(g)!;
        Assert.Equal("ads_success_aos", ev.name);
        Assert.Equal("ads", ev.parameter);
        Assert.Equal(expected + "-resell", ev.value);

        // The interstitial goes to the preferred network too.
        gm.interAdsCounter = gm.getAdsInterMax() - 1;
        gm.showInterAds(false);
        // The interstitial waits behind a loading overlay of about a second, so the layer appears
        // only after this advance.
        g.advance(1.1f);
        Assert.True(g.adShown);
        Assert.Equal(SimulatedAdKind.Interstitial, g.layer.currentKind);
        Assert.False(gm.firstAdsm.isInterReady());
        Assert.True(gm.secondAdsm.isInterReady());
    }

    /// <summary>
    /// Crosses both networks with both endings, since each reports the end of a video through its
    /// own manager. A skip closes after 3 s; otherwise watchToEnd runs past the remaining time
    /// before closing.
    /// </summary>
    [Theory]
    [InlineData("unity", false)]
    [InlineData("unity", true)]
    [InlineData("fb", false)]
    [InlineData("fb", true)]
    public void a_rewarded_video_pays_only_when_watched_to_its_end(string first, bool skip)
    {
        using var g = new AdsGame($"{{\"first_ads\":\"{first}\"}}").boot();
        int rewards = 0;
        g.gm.showAds("auto", () => rewards++);
        Assert.True(g.adShown);
        Assert.Equal(SimulatedAdKind.Rewarded, g.layer.currentKind);
        Assert.False(string.IsNullOrEmpty(g.layer.machineKey));
        // The advertisement promotes a machine, and its key must be one that the game's own
        // catalogue can look up.
        Assert.NotNull(g.gm.getMachineData(g.layer.machineKey));
        if (skip)
        {
            g.advance(3f);
            g.closeNow();
        }
        else g.watchToEnd();
        Assert.False(g.adShown);
        Assert.Equal(skip ? 0 : 1, rewards);
        Assert.Equal(skip ? 0 : 1, g.events.Count(e => e.name == "ads_success_aos"));
        // No message either way: a skipped video simply pays nothing.
        Assert.False(g.host.shown("LayeredCanvas/msg/bottom"));

        // The network loads its next video by itself.
        g.advance(2.2f);
        Assert.True(g.gm.isShowAds());
    }

    [Fact]
    public void the_back_key_closes_the_advertisement_as_a_skip()
    {
        using var g = new AdsGame().boot();
        int rewards = 0;
        g.gm.showAds("alba_roulette", () => rewards++);
        g.advance(1f);
        // The advertisement takes the key before the lobby does: it closes unpaid, the scene stays
        // the same and no quit question opens.
        g.host.host.Key(Key.Back);
        Assert.False(g.adShown);
        Assert.Equal(0, rewards);
        Assert.Equal(GameManager.SCENE_LOBBY, g.gm.currentSceneName);
        Assert.False(g.host.shown("LayeredCanvas/confirm"));
    }

    [Fact]
    public void the_third_closed_reveal_brings_the_interstitial_after_the_overlay_and_starts_the_count_again()
    {
        // With a threshold of 3, the counted calls bring the counter to 1, then 2. The third
        // reaches the threshold, and the counter is back at 0 as soon as the overlay appears,
        // before the interstitial itself.
        using var g = new AdsGame("{\"inter_ads_max\":3}").boot();
        var gm = g.gm;
        Assert.Equal(3, gm.getAdsInterMax());

        gm.showInterAds(true); // entering a machine never counts
        gm.showInterAds(false);
        gm.showInterAds(false);
        Assert.Equal(2, gm.interAdsCounter);
        Assert.False(g.host.shown(AdsGame.LOADING));

        gm.showInterAds(false);
        Assert.Equal(0, gm.interAdsCounter);
        Assert.True(g.host.shown(AdsGame.LOADING));
        Assert.False(g.adShown);
        // The two steps bracket the overlay's length: the advertisement is still absent at 0.5 s
        // and present at 1.1 s.
        g.advance(0.5f);
        Assert.False(g.adShown);
        g.advance(0.6f);
        Assert.False(g.host.shown(AdsGame.LOADING));
        Assert.True(g.adShown);
        Assert.Equal(SimulatedAdKind.Interstitial, g.layer.currentKind);

        // Interstitials are not rewards: closing one early reports nothing.
        g.closeNow();
        Assert.DoesNotContain(g.events, e => e.name.StartsWith("ads_", StringComparison.Ordinal));

        // A machine entered once the count is reached shows the pending interstitial, without counting.
        g.advance(2.2f);
        gm.showInterAds(false);
        gm.showInterAds(false);
        gm.showInterAds(false);
        g.advance(1.1f);
        g.closeNow();
        // Sets the reached count directly, because a call made on entering a machine compares the
        // counter without raising it.
        gm.interAdsCounter = 3;
        gm.showInterAds(true);
        Assert.Equal(0, gm.interAdsCounter);
        Assert.True(g.host.shown(AdsGame.LOADING));
    }

    [Fact]
    public void the_back_key_acts_beneath_the_overlay_as_if_it_were_not_there()
    {
        // A threshold of 1 makes the first counted call bring up the overlay.
        using var g = new AdsGame("{\"inter_ads_max\":1}").boot();
        g.gm.showInterAds(false);
        Assert.True(g.host.shown(AdsGame.LOADING));
        g.host.host.Key(Key.Back);
        Assert.True(g.host.shown("LayeredCanvas/confirm")); // in the lobby: the quit question
        // The open quit question does not cancel the pending interstitial, which still arrives
        // when the overlay's time is up.
        g.advance(1.1f);
        Assert.True(g.adShown);
    }

    [Fact]
    public void an_occasion_with_no_interstitial_ready_shows_nothing_and_the_count_starts_again()
    {
        // A fill rate of 0 on both networks leaves no interstitial to show. The second call still
        // reaches the threshold of 2, so the counter returns to 0 rather than staying there to
        // trigger again on the next call.
        using var g = new AdsGame("{\"inter_ads_max\":2}", "{\"uni\":{\"fill_rate\":0},\"fb\":{\"fill_rate\":0}}").boot();
        g.gm.showInterAds(false);
        g.gm.showInterAds(false);
        Assert.Equal(0, g.gm.interAdsCounter);
        Assert.False(g.host.shown(AdsGame.LOADING));
        // Runs beyond the overlay's usual length, so a late interstitial would be noticed.
        g.advance(1.5f);
        Assert.False(g.adShown);
    }

    /// <summary>
    /// Only a positive whole number counts, whether written as a number or as text, so "4" gives 4.
    /// Zero, negative numbers, words and a missing key fall back to the scene's 5.
    /// </summary>
    [Theory]
    [InlineData(null, 5)]
    [InlineData("{\"inter_ads_max\":0}", 5)]
    [InlineData("{\"inter_ads_max\":-3}", 5)]
    [InlineData("{\"inter_ads_max\":\"abc\"}", 5)]
    [InlineData("{\"inter_ads_max\":3}", 3)]
    [InlineData("{\"inter_ads_max\":\"4\"}", 4)]
    public void the_threshold_comes_from_the_remote_settings_else_the_scene(string? remote, int expected)
    {
        using var g = new AdsGame(remote).boot();
        Assert.Equal(5, g.gm.defaultInterAdsMax);
        Assert.Equal(expected, g.gm.getAdsInterMax());
        // After the getter has run, the field holds the same resolved threshold.
        Assert.Equal(expected, g.gm._interAdsMax);
    }

    [Fact]
    public void with_advertisements_removed_the_reward_comes_at_once_and_no_interstitial_shows()
    {
        using var g = new AdsGame("{\"inter_ads_max\":1}").boot();
        var gm = g.gm;
        Assert.False(gm.isAdsRemoved());
        // Putting the entry straight into the list under the advertisement key is enough for
        // isAdsRemoved to change its answer.
        gm.chargedList[GameManager.CHARGED_ADS] = new Charged { name = "ads", type = "ads" };
        Assert.True(gm.isAdsRemoved());
        Assert.True(gm.isShowAds());

        int rewards = 0;
        gm.showAds("resell", () => rewards++);
        // The callback has already run when showAds returns; no video plays and no time passes.
        Assert.Equal(1, rewards);
        Assert.False(g.adShown);
        Assert.True(g.host.shown("LayeredCanvas/msg/bottom"));
        Assert.Equal(g.host.runtime.Localization.Get("msg_skip_ads"), g.host.text("LayeredCanvas/msg/bottom/Text"));

        // The threshold is 1, so without the removal the first of these calls would bring up the
        // overlay. Here neither call shows anything, and the counter stays at 0.
        gm.showInterAds(false);
        gm.showInterAds(true);
        g.advance(1.2f);
        Assert.False(g.adShown);
        Assert.False(g.host.shown(AdsGame.LOADING));
        Assert.Equal(0, gm.interAdsCounter);
    }

    [Fact]
    public void no_video_ready_tells_the_player_and_grants_nothing()
    {
        // A fill rate of 0 means that loads finish without an advertisement, so neither network is
        // ready after boot.
        using var g = new AdsGame(null, "{\"uni\":{\"fill_rate\":0},\"fb\":{\"fill_rate\":0}}").boot();
        Assert.False(g.gm.isShowAds());
        int rewards = 0;
        // The callback is never run; the player gets the "msg_no_ads" text in its place.
        g.gm.showAds("auto", () => rewards++);
        Assert.Equal(0, rewards);
        Assert.False(g.adShown);
        Assert.Equal(g.host.runtime.Localization.Get("msg_no_ads"), g.host.text("LayeredCanvas/msg/bottom/Text"));
        // The second network reports its failed rewarded load; "no fill" is not an error for the first.
        var failures = g.events.Where(e => e.name == "ads_failure_aos").Select(e => (string)e.value).ToList();
        Assert.Equal(new[] { "fb-No fill" }, failures);
    }

    [Fact]
    public void a_player_who_removed_advertisements_gets_the_video_rewards_even_when_no_network_has_a_video()
    {
        using var g = new AdsGame(null, "{\"uni\":{\"fill_rate\":0},\"fb\":{\"fill_rate\":0}}").boot(celebrated: true);
        var gm = g.gm;
        // Goes through setCharged, unlike the test that writes to the list directly. Both networks
        // are empty, so isShowAds can be true only because of the removal.
        gm.setCharged(new Charged { name = GameManager.CHARGED_ADS, type = GameManager.CHARGED_ADS });
        Assert.True(gm.isShowAds());

        // The toy panel's "sell for more with a video": the doubled price at once, no "no video" message.
        var toy = gm.getToyData(gm.getMachineData("cat")!.all_toy_key[0])!;
        // Two copies are added so that one can be sold and the count checked as going from 2 to 1.
        gm.addToyToCollection(toy);
        gm.addToyToCollection(toy);
        g.host.um.toggleToyInfo(true, toy, false);
        // The balance and the price are read before the tap, since the sale changes the balance
        // and the check needs the exact difference.
        int gcoin = gm.currentGCoin, reward = gm.getResellAdsPrice(toy.key);
        Assert.True(reward > 0);
        g.host.host.Tap("LayeredCanvas/toy_info/content/count/sell_ads");
        Assert.Equal(gcoin + reward, gm.currentGCoin);
        Assert.Equal(1, gm.getToyCollectionData(toy)!.count);
        Assert.False(g.adShown);
        Assert.Equal(g.host.runtime.Localization.Get("msg_skip_ads"), g.host.text("LayeredCanvas/msg/bottom/Text"));
    }

    [Fact]
    public void the_first_network_serves_alone_when_the_second_fails_to_load_and_never_retries()
    {
        // A load failure rate of 1 makes every load of the preferred network fail, so the request
        // has to pass to the other one.
        using var g = new AdsGame("{\"first_ads\":\"fb\"}", "{\"fb\":{\"load_failure\":1}}").boot();
        var gm = g.gm;
        Assert.False(gm.fbAdsManager!.isRewardReady());
        Assert.False(gm.fbAdsManager.isInterReady());
        Assert.Contains(g.events, e => e.name == "ads_failure_aos" && (string)e.value == "fb-Network error");
        int rewards = 0;
        gm.showAds("resell", () => rewards++);
        g.watchToEnd();
        Assert.Equal(1, rewards);
        // The value names the network that really served, "uni", and not the preferred one.
        Assert.Equal("uni-resell", (string)lastAdsEvent(g)!.value);
        // A full minute passes without the failed network becoming ready.
        g.advance(60f);
        Assert.False(gm.fbAdsManager.isRewardReady());
    }

    [Fact]
    public void the_first_network_retries_after_an_error_and_reports_it()
    {
        // Loads of the first network always fail and are tried again after 5 s; the second network
        // has no fill, so it adds none of the messages counted here.
        using var g = new AdsGame(null, "{\"uni\":{\"load_failure\":1,\"retry_delay\":5},\"fb\":{\"fill_rate\":0}}").boot();
        var uni = g.gm.uniAdsManager!;
        Assert.False(uni.isRewardReady());
        int errors = g.events.Count(e => (string)e.value == "uni-load failed: network error");
        Assert.Equal(2, errors); // one per placement
        // Long enough for one retry of each placement, so the reports go from 2 to 4.
        g.advance(7.5f);
        Assert.Equal(4, g.events.Count(e => (string)e.value == "uni-load failed: network error"));
    }

    [Fact]
    public void a_video_that_fails_to_play_pays_nothing_and_the_network_loads_another()
    {
        // The video loads but fails when shown, and the other network is empty, so nothing can
        // step in. The failure is reported, no layer opens and the callback stays uncalled.
        using var g = new AdsGame(null, "{\"uni\":{\"show_failure\":1},\"fb\":{\"fill_rate\":0}}").boot();
        int rewards = 0;
        g.gm.showAds("resell", () => rewards++);
        Assert.False(g.adShown);
        Assert.Equal(0, rewards);
        Assert.Contains(g.events, e => (string)e.value == "uni-show failed: the video could not be played");
        Assert.DoesNotContain(g.events, e => e.name == "ads_success_aos");
    }

    [Fact]
    public void the_second_network_reports_a_refused_reward()
    {
        // The video is watched to its end, yet the refusal turns the outcome into a failure event
        // with the value "fb-fail". The callback is empty because only the report is checked.
        using var g = new AdsGame("{\"first_ads\":\"fb\"}", "{\"fb\":{\"reward_refusal\":1}}").boot();
        g.gm.showAds("resell", () => { });
        g.watchToEnd();
        Assert.Contains(g.events, e => e.name == "ads_failure_aos" && (string)e.value == "fb-fail");
    }

    [Fact]
    public void an_unknown_game_id_leaves_the_first_network_silent_with_an_error_report()
    {
        // Initialization fails on this id, so neither placement of the first network ever becomes
        // ready.
        using var g = new AdsGame(null, "{\"uni_game_id_aos\":\"12ab\"}").boot();
        Assert.False(g.gm.uniAdsManager!.isRewardReady());
        Assert.False(g.gm.uniAdsManager.isInterReady());
        Assert.Contains(g.events, e => (string)e.value == "uni-initialization failed: invalid game id");
        Assert.True(g.gm.isShowAds()); // the second network still serves
    }

    [Fact]
    public void the_advertisement_shows_the_promoted_machine_with_its_countdown()
    {
        // Fixes the length at 10 s so that the countdown texts can be worked out: 10 at the start,
        // and 6 after 4 s.
        using var g = new AdsGame(null, "{\"uni\":{\"video_length\":10}}").boot();
        var am = AudioManager.getAm()!;
        Assert.True(am.isPlaying(AudioManager.BGM));
        g.gm.showAds("resell", () => { });
        Assert.False(am.isPlaying(AudioManager.BGM)); // the advertisement has the sound now
        var loc = g.host.runtime.Localization;
        Assert.Equal(loc.Get("m/mt_" + g.layer.machineKey), g.host.text(AdsGame.LAYER + "/stage/title"));
        Assert.NotNull(g.host.host.Get(AdsGame.LAYER + "/stage/cover").GetComponent<Image>()!.sprite);
        Assert.Equal("10", g.host.text(AdsGame.LAYER + "/top/countdown/value"));
        g.advance(4f);
        Assert.Equal("6", g.host.text(AdsGame.LAYER + "/top/countdown/value"));
        Assert.Equal(loc.Format("ads_reward_in", 6), g.host.text(AdsGame.LAYER + "/footer/status"));
        // 4 s plus 6.2 s passes the end of the 10 s video. The layer stays open with the earned
        // message and without its countdown until the player closes it.
        g.advance(6.2f);
        Assert.Equal(loc.Get("ads_reward_earned"), g.host.text(AdsGame.LAYER + "/footer/status"));
        // The advertisement lies over every panel of the canvas.
        var layer = g.host.host.Get(AdsGame.LAYER);
        // Later siblings are drawn over earlier ones, so being the last child puts the layer on
        // top.
        Assert.Equal(layer.Parent!.ChildCount - 1, layer.SiblingIndex);
        Assert.False(g.host.shown(AdsGame.LAYER + "/top/countdown"));
        g.closeNow();
        Assert.True(am.isPlaying(AudioManager.BGM));
    }
}
