using Kapso.Engine;
using Kapso.Game.Tests.machine;
using static Kapso.Game.Tests.monetisation.ShopGame;

namespace Kapso.Game.Tests.monetisation;

/// <summary>
/// The shop and its recommendation come up over the panel the player was in when they opened:
/// a player's taps reach them, not the panel beneath.
/// </summary>
public class ShopLayeringTests
{
    const string AUTO_REQUEST = "LayeredCanvas/auto_request";

    [Fact]
    public void the_recommendation_after_too_few_s_coins_for_automatic_play_stands_over_the_request_and_leads_to_the_shop()
    {
        using var shop = new ShopGame().stageSave(f =>
        {
            f.SetInt("level", 3);
            f.SetInt("s_coin", 0);
        }).boot();
        var g = shop.host;
        shop.um.toggleBmRecommend(false, null);
        g.enter(g.firstLevelOneMachine());
        g.host.Tap("machine/body/auto_canvas/panel/play");
        Assert.True(g.shown(AUTO_REQUEST));

        for (int i = 0; i < shop.gm.bmRecommendCount; i++) g.host.Tap(AUTO_REQUEST + "/wrapper/content/action/scoin");
        Assert.True(g.shown(RECOMMEND));
        Assert.True(g.shown(AUTO_REQUEST));

        // The player taps what they see: the recommendation's button, not the request beneath it.
        g.host.Tap(RECOMMEND + "/wrapper/content/action/shop");
        Assert.False(g.shown(RECOMMEND));
        Assert.True(g.shown(SHOP));
        // The shop's first card is reached too, over the request.
        g.host.Tap(CONTENT + "/" + PKG_A);
        Assert.True(g.shown(SHEET));
        g.host.Tap(CANCEL);
        g.host.Tap(SHOP + "/wrapper/back");
        Assert.False(g.shown(SHOP));
        Assert.True(g.shown(AUTO_REQUEST));
    }
}

/// <summary>The shop with the keyboard or a gamepad: its cards are focus stops and Enter buys.</summary>
public class ShopKeysTests
{
    [Fact]
    public void the_shop_is_played_with_keys_from_the_first_card_to_the_payment()
    {
        using var shop = new ShopGame().boot();
        var g = shop.host;
        var focus = g.runtime.Module<FocusSystem>();
        g.um.toggleBm(true);
        g.host.Step();
        var order = focus.CurrentStops().Select(o => o.Name).ToList();
        // Every product is a stop, in catalogue order, the close button before them.
        var products = shop.gm.getBmList().Select(b => b.name).ToList();
        Assert.Equal(products, order.Where(products.Contains).ToList());

        focus.SetFocus(g.host.Get(CONTENT + "/" + GC_B));
        focus.ShowRing();
        int gcoin = shop.gm.currentGCoin;
        ui.FocusTests.key(g, Key.Enter);
        Assert.True(g.shown(SHEET));
        // The payment sheet is the layer on top: its buttons only.
        Assert.DoesNotContain(GC_B, focus.CurrentStops().Select(o => o.Name));
        focus.SetFocus(g.host.Get(BUY));
        ui.FocusTests.key(g, Key.Enter);
        g.host.Advance(1f);
        Assert.Equal(gcoin + shop.gm.getBm(GC_B)!.g_coin, shop.gm.currentGCoin);
    }
}
