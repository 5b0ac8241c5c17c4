/*
 * Checks the toy information panel and what hangs on it: the resale of duplicates, the sale for a
 * watched video, the label for new toys and the reward for a complete machine. Most tests boot a
 * game on one staged machine with toys of 1, 3 and 5 stars, add copies with own, then open and
 * close the panel through toggleToyInfo. Its last argument tells whether the panel belongs to play
 * at the machine, and that decides whether closing it counts towards an interstitial.
 */
using Kapso.Engine;
using Kapso.Game.Tests.machine;

namespace Kapso.Game.Tests.collection;

public class ToyInfoTests
{
    /// <summary>
    /// Hands the catalogue out because the caller has to dispose it; the tests do so with a using
    /// block inside the host's own. The fixed weights of 0.5 and 3 are set after the boot, so the
    /// expected prices do not depend on configured values.
    /// </summary>
    static GameHost boot(out StagedCatalogue cat, int price = 10, int reward = 0, bool noAds = false)
    {
        cat = new MachineCatalogue()
            .machine("m", level: 2, price: price, fixedStar: 1, reward: reward, toyList: new[] { ("one", 1), ("three", 3), ("five", 5) })
            .stage();
        // Left null unless advertisements must be unavailable; only then does the host get a data
        // folder with its own settings.
        string? dataDir = null;
        if (noAds)
        {
            // Networks that never fill: no rewarded video is ever ready.
            dataDir = Path.Combine(Path.GetTempPath(), "kapso-toyinfo-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(dataDir, "config"));
            File.WriteAllText(Path.Combine(dataDir, "config", "settings.json"), """{"ads":{"uni":{"fill_rate":0},"fb":{"fill_rate":0}}}""");
        }
        var g = new GameHost(dataDir).celebrated().bootPastIntro();
        g.gm.resellMachineWeight = 0.5f;
        g.gm.resellAdsWeight = 3;
        return g;
    }

    /// <summary>
    /// Adds copies one at a time through the game's own method, so a second copy raises the count
    /// of the first. The key must be in the staged catalogue.
    /// </summary>
    static void own(GameHost g, string key, int copies)
    {
        var toy = g.gm.getToyData(key)!;
        for (int i = 0; i < copies; i++) g.gm.addToyToCollection(toy);
    }

    /// <summary>
    /// The price is weight x machine price x copies beyond the first x a star factor of 1, 2 or 3
    /// for 1, 3 or 5 stars, rounded half to even. With a duplicate to sell it is at least 1;
    /// without one it is 0.
    /// </summary>
    [Theory]
    [InlineData("one", 10, 3, 0.5f, 10)]    // 0.5 x 10 x 2 x 1
    [InlineData("three", 10, 3, 0.5f, 20)]  // star factor 2
    [InlineData("five", 10, 3, 0.5f, 30)]   // 0.5 x 10 x 2 x 3
    [InlineData("one", 5, 2, 0.5f, 2)]      // 2.5 goes to the even 2
    [InlineData("one", 7, 2, 0.5f, 4)]      // 3.5 goes to the even 4
    [InlineData("one", 10, 2, 0.01f, 1)]    // rounds to 0, still pays 1
    [InlineData("one", 10, 1, 0.5f, 0)]     // a single copy does not sell
    public void resale_price_of_the_duplicates(string key, int price, int copies, float weight, int expected)
    {
        using var g = boot(out var cat, price);
        using (cat)
        {
            g.gm.resellMachineWeight = weight;
            own(g, key, copies);
            Assert.Equal(expected, g.gm.getReSellPrice(key));
            // The video price multiplies the rounded price, not the exact one: 2.5 becomes 2 and
            // then 6, not 7.5.
            Assert.Equal(expected * 3, g.gm.getResellAdsPrice(key));
        }
    }

    [Fact]
    public void selling_keeps_one_copy_pays_the_price_and_hides_the_copies()
    {
        using var g = boot(out var cat);
        using (cat)
        {
            // Three copies leave two to sell: 0.5 x 10 x 2 is 10, and 30 with a video.
            own(g, "one", 3);
            int before = g.gm.currentGCoin;
            g.um.toggleToyInfo(true, g.gm.getToyData("one"), false);
            Assert.True(g.shown("LayeredCanvas/toy_info/content/count"));
            Assert.Equal("3", g.text("LayeredCanvas/toy_info/content/count/count"));
            Assert.Equal("10", g.text("LayeredCanvas/toy_info/content/count/sell/price"));
            Assert.Equal("30", g.text("LayeredCanvas/toy_info/content/count/sell_ads/price"));
            g.takeSounds();
            g.host.Tap("LayeredCanvas/toy_info/content/count/sell");
            Assert.Equal(1, g.gm.getToyCollectionData("one")!.count);
            Assert.Equal(before + 10, g.gm.currentGCoin);
            Assert.False(g.shown("LayeredCanvas/toy_info/content/count"));
            // the sale's coins float up over the buttons, with the coin sound; then the text goes
            Assert.True(g.shown("LayeredCanvas/toy_info/content/sold"));
            Assert.Equal("+10", g.text("LayeredCanvas/toy_info/content/sold/text"));
            Assert.Contains("get_coin", g.takeSounds());
            g.host.Advance(1.5f);
            Assert.False(g.shown("LayeredCanvas/toy_info/content/sold"));
            Assert.False(g.gm.resell("one"));                   // a late second sale sells nothing
            Assert.Equal(before + 10, g.gm.currentGCoin);
        }
    }

    [Fact]
    public void selling_for_a_video_without_one_ready_tells_the_player_and_sells_nothing()
    {
        using var g = boot(out var cat, noAds: true);
        using (cat)
        {
            own(g, "five", 2);
            // False means that no sale was started: both copies stay and the player gets a message
            // instead.
            Assert.False(g.gm.resellAds("five"));
            Assert.Equal(2, g.gm.getToyCollectionData("five")!.count);
            Assert.Equal(g.runtime.Localization.Get("msg_no_ads"), g.text("LayeredCanvas/msg/bottom/Text"));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void selling_for_a_video_pays_its_multiple_once_watched_or_at_once_with_advertisements_removed(bool adsRemoved)
    {
        using var cat = new MachineCatalogue().machine("m", level: 2, price: 10, fixedStar: 1, toyList: new[] { ("one", 1) }).stage();
        // Uses a host whose advertisements the test can play, in place of the boot helper, and so
        // sets the two weights itself.
        using var ads = new monetisation.AdsGame().boot(celebrated: true);
        var g = ads.host;
        g.gm.resellMachineWeight = 0.5f;
        g.gm.resellAdsWeight = 3;
        own(g, "one", 3);
        // An entry under this key is what marks advertisements as removed. It must be there before
        // the sale is asked for.
        if (adsRemoved) g.gm.chargedList[GameManager.CHARGED_ADS] = new Charged { name = "ads", type = "ads" };
        int before = g.gm.currentGCoin;

        // True means the sale was accepted, not that it is paid: with a video to watch, copies and
        // coins are still unchanged at this point.
        Assert.True(g.gm.resellAds("one"));
        if (!adsRemoved)
        {
            // Nothing is paid until the video has played to its end.
            Assert.True(ads.adShown);
            Assert.Equal(3, g.gm.getToyCollectionData("one")!.count);
            Assert.Equal(before, g.gm.currentGCoin);
            ads.watchToEnd();
        }
        else
        {
            Assert.False(ads.adShown);
            Assert.Equal(g.runtime.Localization.Get("msg_skip_ads"), g.text("LayeredCanvas/msg/bottom/Text"));
        }
        Assert.Equal(1, g.gm.getToyCollectionData("one")!.count);
        Assert.Equal(before + 30, g.gm.currentGCoin); // 0.5 x 10 x 2 copies x 3
    }

    [Fact]
    public void the_new_label_shows_on_the_first_opening_only()
    {
        using var g = boot(out var cat);
        using (cat)
        {
            own(g, "three", 1);
            var toy = g.gm.getToyData("three")!;
            g.takeSounds();
            g.um.toggleToyInfo(true, toy, false);
            Assert.True(g.shown("LayeredCanvas/toy_info/content/new_label"));
            Assert.Contains("coin_layer", g.takeSounds());
            // Opening the panel clears the flag at once, while the label is still on screen. That
            // is why the second opening shows no label and plays the ordinary opening sound.
            Assert.False(g.gm.getToyCollectionData("three")!.is_new);
            Assert.Equal(g.runtime.Localization.Get("t/three"), g.text("LayeredCanvas/toy_info/content/title"));
            // Reads the sprite names from left to right: a toy of 3 stars must show three filled
            // ones followed by two empty ones.
            var stars = Enumerable.Range(1, 5).Select(i => g.host.Get("LayeredCanvas/toy_info/content/star/star" + i).GetComponent<Image>()!.sprite?.Name).ToArray();
            Assert.Equal(new[] { "star", "star", "star", "star_empty", "star_empty" }, stars);
            Assert.Equal("layer_bg_yellow", g.host.Get("LayeredCanvas/toy_info/bg").GetComponent<Image>()!.sprite?.Name);
            g.host.Tap("LayeredCanvas/toy_info/action/back");
            Assert.False(g.shown("LayeredCanvas/toy_info"));
            g.takeSounds();
            g.um.toggleToyInfo(true, toy, false);
            Assert.False(g.shown("LayeredCanvas/toy_info/content/new_label"));
            Assert.Contains("layer_open", g.takeSounds());
        }
    }

    static int interstitialCounts(GameHost g) => g.gm.interAdsCounter;

    [Fact]
    public void closing_after_the_last_toy_offers_the_reward_once_and_counts_no_interstitial()
    {
        using var g = boot(out var cat, reward: 50);
        using (cat)
        {
            g.gm.currentGCoin = 100;
            // The machine has to be the current one, or closing the panel would find no completion
            // to check.
            g.enter("m");
            own(g, "three", 1);
            own(g, "five", 1);
            int counted = interstitialCounts(g);
            g.um.toggleToyInfo(true, g.gm.getToyData("three"), true);
            // toggleToyInfo returns true on closing only when the completion reward is offered.
            // With "one" still missing it returns false and the interstitial counter goes up.
            Assert.False(g.um.toggleToyInfo(false, null, false));        // not complete yet: counts
            Assert.Equal(counted + 1, interstitialCounts(g));
            own(g, "one", 1);
            g.um.toggleToyInfo(true, g.gm.getToyData("one"), true);
            Assert.True(g.um.toggleToyInfo(false, null, false));
            // The closing that offers the reward leaves the counter where it was, so it stands at
            // one above the start, not two.
            Assert.Equal(counted + 1, interstitialCounts(g));
            Assert.True(g.shown("LayeredCanvas/info_coin"));
            // The flag is set as soon as the reward is offered, before the player confirms it.
            Assert.True(g.gm.getMachineStatus("m").is_get_complete_reward);
            g.host.Tap("LayeredCanvas/info_coin/wrapper/ok");
            // 100 coins from the start plus the reward of 50.
            Assert.Equal(150, g.gm.currentGCoin);
            // Offered once: a later closing offers nothing.
            g.um.toggleToyInfo(true, g.gm.getToyData("one"), true);
            Assert.False(g.um.toggleToyInfo(false, null, false));
            Assert.False(g.shown("LayeredCanvas/info_coin"));
        }
    }

    [Fact]
    public void closing_a_panel_opened_from_the_cupboard_never_counts_an_interstitial()
    {
        using var g = boot(out var cat);
        using (cat)
        {
            own(g, "one", 1);
            int counted = interstitialCounts(g);
            // The last argument is false, as for a panel opened from the cupboard, so closing it
            // must leave the counter alone.
            g.um.toggleToyInfo(true, g.gm.getToyData("one"), false);
            g.host.Key(Key.Back);
            Assert.False(g.shown("LayeredCanvas/toy_info"));
            Assert.Equal(counted, interstitialCounts(g));
        }
    }

    [Theory]
    [InlineData(40, true)]
    [InlineData(0, false)]
    public void a_machine_completed_away_from_it_offers_its_reward_on_entry_and_no_dialog_for_nothing(int reward, bool dialog)
    {
        using var g = boot(out var cat, reward: reward);
        using (cat)
        {
            // All three toys are collected before the machine is entered, so no closing panel
            // could have offered the reward.
            own(g, "one", 1); own(g, "three", 1); own(g, "five", 1);
            Assert.False(g.um.checkMachineCompleteStatus());        // no current machine
            g.enter("m");
            // The flag is set on entry even when the reward is 0; only the dialog depends on there
            // being something to pay.
            Assert.True(g.gm.getMachineStatus("m").is_get_complete_reward);
            Assert.Equal(dialog, g.shown("LayeredCanvas/info_coin"));
            // A second check finds the reward already dealt with and returns false in both cases.
            Assert.False(g.um.checkMachineCompleteStatus());
        }
    }
}
