/*
 * Checks when the shop recommends a product and which one it picks. Tests stage a save with a
 * level and perhaps removed advertisements, boot the shop game past its intro, and then report
 * coin shortfalls or use the panel's buttons. The panel may already be open after boot, so tests
 * about shortfalls close it first.
 */
using Kapso.Engine;
using static Kapso.Game.Tests.monetisation.ShopGame;

namespace Kapso.Game.Tests.monetisation;

/// <summary>The shop recommendation: at the intro's end and after every few coin shortfalls, by level and advertisement removal.</summary>
public class RecommendTests
{
    /// <summary>
    /// Writes the level and, if asked, the advertisement purchase into the save. The caller still
    /// has to boot, since the save must be in place before the game reads it.
    /// </summary>
    static ShopGame at(int level, bool adsRemoved) => new ShopGame().stageSave(f =>
    {
        f.SetInt("level", level);
        if (adsRemoved) f.SetString("charged_list", "{\"charged_list\":[{\"name\":\"ads\",\"type\":\"ads\"}]}");
    });

    /// <summary>
    /// Level 1 gets nothing, levels 2 and 3 the first package, and 4 and 7 the second. With
    /// advertisements removed, level 2 is offered G coins instead of a package.
    /// </summary>
    [Theory]
    [InlineData(1, false, null)]
    [InlineData(1, true, null)]
    [InlineData(2, false, PKG_A)]
    [InlineData(3, false, PKG_A)]
    [InlineData(4, false, PKG_B)]
    [InlineData(7, false, PKG_B)]
    [InlineData(2, true, GC_B)]
    public void the_intro_ends_with_the_product_for_the_level(int level, bool adsRemoved, string? product)
    {
        using var shop = at(level, adsRemoved).boot();
        Assert.Equal(product != null, shop.host.shown(RECOMMEND));
        Assert.Equal(product, shop.um.bmRecommendBm?.name);
    }

    [Fact]
    public void the_third_s_coin_shortfall_at_level_five_offers_the_big_package_and_the_counter_starts_again()
    {
        using var shop = at(5, false).boot();
        // Closes the panel left by the intro, so that its next appearance can only come from a
        // shortfall.
        shop.um.toggleBmRecommend(false, null);
        Assert.Equal(3, shop.gm.bmRecommendCount);
        shop.um.noSCoinMsg();
        shop.um.noSCoinMsg();
        Assert.False(shop.host.shown(RECOMMEND));
        shop.um.noSCoinMsg();
        Assert.True(shop.host.shown(RECOMMEND));
        Assert.Equal(PKG_B, shop.um.bmRecommendBm!.name);
        // The counter goes back to 0 when the offer appears, and the ordinary "no S coins" message
        // is shown as well.
        Assert.Equal(0, shop.um.bmRecommendScoinCounter);
        Assert.Equal(shop.host.runtime.Localization.Get("msg_no_scoin"), shop.host.text(MSG));
    }

    [Fact]
    public void without_advertisements_an_s_coin_shortfall_offers_the_s_coin_pack_with_its_coins()
    {
        using var shop = at(3, true).boot();
        shop.um.toggleBmRecommend(false, null);
        // Three shortfalls reach the limit. The pack gives 110 S coins, so the G coin line shows
        // "-" and the advertisement line stays hidden.
        for (int i = 0; i < 3; i++) shop.um.noSCoinMsg();
        Assert.Equal(SC_B, shop.um.bmRecommendBm!.name);
        Assert.Equal("-", shop.host.text(RECOMMEND + "/wrapper/content/desc/gcoin/ea"));
        Assert.Equal("x110", shop.host.text(RECOMMEND + "/wrapper/content/desc/scoin/ea"));
        Assert.False(shop.host.shown(RECOMMEND + "/wrapper/content/desc/ads/ea"));
    }

    [Fact]
    public void on_the_first_level_shortfalls_count_and_reset_without_a_panel()
    {
        using var shop = new ShopGame().boot();
        // The third shortfall still resets the counter, although level 1 has no product to offer.
        for (int i = 0; i < 3; i++) shop.um.noGCoinMsg();
        Assert.Equal(0, shop.um.bmRecommendGcoinCounter);
        Assert.False(shop.host.shown(RECOMMEND));
    }

    [Fact]
    public void the_shop_button_opens_the_shop_and_the_back_key_closes_the_recommendation_first()
    {
        using var shop = at(2, false).boot();
        Assert.True(shop.host.shown(RECOMMEND));
        Assert.Equal("x3000", shop.host.text(RECOMMEND + "/wrapper/content/desc/gcoin/ea"));
        Assert.Equal("x50", shop.host.text(RECOMMEND + "/wrapper/content/desc/scoin/ea"));
        Assert.True(shop.host.shown(RECOMMEND + "/wrapper/content/desc/ads/ea"));
        // The button opens the shop and closes the recommendation in one tap.
        shop.host.host.Tap(RECOMMEND + "/wrapper/content/action/shop");
        Assert.True(shop.host.shown(SHOP));
        Assert.False(shop.host.shown(RECOMMEND));

        // Both open: the back key closes the recommendation, then the shop.
        shop.gm.showBmRecommend(false);
        shop.host.host.Key(Key.Back);
        Assert.False(shop.host.shown(RECOMMEND));
        Assert.True(shop.host.shown(SHOP));
        shop.host.host.Key(Key.Back);
        Assert.False(shop.host.shown(SHOP));

        shop.gm.showBmRecommend(false);
        shop.host.host.Tap(RECOMMEND + "/wrapper/close");
        Assert.False(shop.host.shown(RECOMMEND));
    }

    [Fact]
    public void a_product_missing_from_the_catalogue_shows_no_panel_and_plays_nothing()
    {
        using var shop = at(5, false).boot();
        shop.um.toggleBmRecommend(false, null);
        shop.host.takeSounds();
        // Null stands for a product that was not found. The sounds were drained just before, so an
        // empty list proves that this call played none.
        shop.um.toggleBmRecommend(true, null);
        Assert.False(shop.host.shown(RECOMMEND));
        Assert.Empty(shop.host.takeSounds());
    }
}
