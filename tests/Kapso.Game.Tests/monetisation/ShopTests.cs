/*
 * Plays the shop panel and its purchases through a running game and checks what the player sees
 * (prices, open cards, overlay, message), the coin balances, the analytics events and the store's
 * ledger. Most tests take a ShopGame, give it store settings as JSON where a failure is wanted,
 * boot it past the intro and then act by taps, keys or direct calls. The store answers in
 * simulated time, so a purchase is followed by an advance before its result is checked. Tests that
 * must look before the store answers, or swap the store, borrow only the data folder and load the
 * Main scene on a GameHost of their own.
 */
using Kapso.Engine;
using Kapso.Game.Tests.machine;
using static Kapso.Game.Tests.monetisation.ShopGame;

namespace Kapso.Game.Tests.monetisation;

/// <summary>The shop panel and buying over the desktop store, played through the real game.</summary>
public class ShopTests
{
    [Fact]
    public void the_items_show_question_marks_until_the_store_answers_then_its_prices()
    {
        // ShopGame supplies only the folder and settings here, because its boot() returns after
        // the store has answered. With a delay of 1.5 s, the look at 0.5 s comes before the answer
        // and the one at 2.0 s in total comes after it.
        using var shop = new ShopGame("""{"answer_delay": 1.5}""");
        var game = new GameHost(shop.dataDir);
        // The finally block ends the game before the using on the outer shop deletes the data
        // folder the game works in.
        try
        {
            game.host.LoadScene("Main");
            game.host.Advance(0.5f);
            // One card a product, in catalogue order, named by product.
            Assert.Equal(game.gm.getBmList().Select(b => b.name), game.host.Get(CONTENT).Children.Select(c => c.Name));
            Assert.Equal("?", game.text(CONTENT + "/" + GC_B + "/price"));
            Assert.False(game.host.Get(CONTENT + "/" + GC_B).GetComponent<Button>()!.interactable);
            game.host.Advance(1.5f);
            Assert.Equal("$2.99", game.text(CONTENT + "/" + GC_B + "/price"));
            Assert.True(game.host.Get(CONTENT + "/" + GC_B).GetComponent<Button>()!.interactable);
        }
        finally { game.Dispose(); }
    }

    [Fact]
    public void a_set_shows_both_coin_lines_and_buying_it_credits_both_and_removes_advertisements()
    {
        using var shop = new ShopGame().boot();
        var gm = shop.gm;
        // Balances are read before the purchase, so the checks below measure what it added and
        // don't depend on the starting amounts.
        int g = gm.currentGCoin, s = gm.currentSCoin;
        Assert.Equal("x3000", shop.host.text(shop.item(PKG_A) + "/desc/gcoin/ea"));
        Assert.Equal("x50", shop.host.text(shop.item(PKG_A) + "/desc/scoin/ea"));
        Assert.True(shop.active(shop.item(PKG_A) + "/desc/ads/ea"));
        Assert.False(shop.active(shop.item(GC_B) + "/desc/ads/ea"));
        Assert.False(shop.active(shop.item(GC_B) + "/desc/gcoin/ea"));   // a G-coin pack has one line
        Assert.False(shop.active(shop.item(NOADS) + "/desc/scoin/ea"));  // and an advertisement removal alone none
        Assert.Equal("x3500", shop.host.text(shop.item(GC_B) + "/desc/scoin/ea"));

        shop.openShop();
        Assert.True(shop.host.shown(SHOP));
        // The tap goes straight to the card's click handler and steps one frame; the loading
        // overlay and the payment sheet must both be up by then.
        shop.tapProduct(PKG_A);
        Assert.True(shop.host.shown(LOADING));
        Assert.Equal("Starter Treasure Chest", shop.host.text(SHEET + "/sheet/name"));
        Assert.Equal("$4.99", shop.host.text(SHEET + "/sheet/price"));
        shop.host.host.Tap(BUY);
        shop.advance(1f);

        Assert.Equal(g + 3000, gm.currentGCoin);
        Assert.Equal(s + 50, gm.currentSCoin);
        Assert.True(gm.isAdsRemoved());
        Assert.False(shop.host.shown(LOADING));
        Assert.Equal(shop.host.runtime.Localization.Get("msg_iap_success"), shop.host.text(MSG));
        // Every advertisement removal is closed now; coin packs stay on sale.
        Assert.False(shop.buyable(PKG_A));
        Assert.False(shop.buyable(PKG_B));
        Assert.False(shop.buyable(NOADS));
        Assert.True(shop.buyable(GC_B));
        Assert.Contains(shop.events, e => e.name == "purchase_success_aos" && (string)e.value == "1-" + PKG_A);
        // Bought, saved at once, and completed at the store.
        Assert.Equal(g + 3000, shop.savedDocument().GetInt("g_coin"));
        // Single also proves that one payment left one transaction, not a second one from a
        // repeated delivery.
        var t = Assert.Single(shop.ledger());
        Assert.Equal((PKG_A, LedgerTransaction.COMPLETED), (t.product, t.state));

        // Without advertisements no interstitial is counted, and a reward comes at once.
        int counted = gm.interAdsCounter;
        // The counter must stand still: a game without advertisements that went on counting would
        // change it here.
        gm.showInterAds(false);
        Assert.Equal(counted, gm.interAdsCounter);
        // No time is advanced between the call and the check, so the callback has to run inside
        // showAds itself.
        bool rewarded = false;
        gm.showAds("resell", () => rewarded = true);
        Assert.True(rewarded);
        Assert.Equal(shop.host.runtime.Localization.Get("msg_skip_ads"), shop.host.text(MSG));
    }

    [Fact]
    public void the_top_bar_balances_open_the_shop_and_its_close_button_and_the_back_key_close_it()
    {
        using var shop = new ShopGame().boot();
        foreach (var path in new[] { "InGameCanvas/top/common/money/gcoin", "InGameCanvas/top/common/money/scoin" })
        {
            // Called for its effect: sounds from booting or from the previous round are taken out
            // first, so the layer_open found below belongs to this tap.
            shop.host.takeSounds();
            shop.host.host.Tap(path);
            Assert.True(shop.host.shown(SHOP), path);
            Assert.Contains("layer_open", shop.host.takeSounds());
            shop.host.host.Tap(SHOP + "/wrapper/back");
            Assert.False(shop.host.shown(SHOP));
        }
        shop.openShop();
        shop.host.host.Key(Key.Back);
        Assert.False(shop.host.shown(SHOP));
        // One press of the key does one thing. The shop uses it up, and the confirm dialog must
        // not open from the same press.
        Assert.False(shop.host.shown("LayeredCanvas/confirm"));
    }

    [Fact]
    public void opening_the_shop_switches_automatic_play_off()
    {
        using var shop = new ShopGame().boot();
        var gm = shop.gm;
        shop.host.enter(shop.host.firstLevelOneMachine());
        // The count is added and the start asserted first; otherwise the last check would also
        // pass if automatic play had never begun.
        gm.addAutoCount(3);
        Assert.True(gm.startAuto());
        Assert.True(gm.isMachinePlayAuto());
        shop.host.host.Tap("InGameCanvas/top/common/money/scoin");
        Assert.True(shop.host.shown(SHOP));
        Assert.False(gm.isMachinePlayAuto());
    }

    [Fact]
    public void the_back_key_on_the_payment_sheet_cancels_the_purchase_and_leaves_the_shop_open()
    {
        using var shop = new ShopGame().boot();
        int g = shop.gm.currentGCoin;
        shop.openShop();
        shop.tapProduct(GC_B);
        // The key must reach the sheet alone, as the topmost layer. The half second lets the
        // cancellation travel through the store back to the game, which then lifts the overlay but
        // keeps the shop open.
        shop.host.host.Key(Key.Back);
        shop.advance(0.5f);
        Assert.False(shop.host.shown(SHEET));
        Assert.True(shop.host.shown(SHOP));
        Assert.False(shop.host.shown(LOADING));
        Assert.Equal(g, shop.gm.currentGCoin);
        Assert.Contains(shop.events, e => e.name == "purchase_failure_aos" && (string)e.value == "UserCancelled-" + GC_B);
    }

    /// <summary>
    /// The first two rows press buy and let the configured failure decide the outcome; the third
    /// configures no failure and presses cancel on the sheet. Both routes to a cancellation must
    /// report the same reason.
    /// </summary>
    [Theory]
    [InlineData("refused", "PaymentDeclined", false)]
    [InlineData("cancelled", "UserCancelled", false)]
    [InlineData("none", "UserCancelled", true)]
    public void a_refused_or_cancelled_purchase_grants_nothing_and_says_so(string failure, string reason, bool tapCancel)
    {
        // Two dollar signs make double braces the placeholder, so single braces stay part of the
        // JSON: the first row yields {"failure": "refused"}.
        using var shop = new ShopGame($$"""{"failure": "{{failure}}"}""").boot();
        int g = shop.gm.currentGCoin;
        shop.tapProduct(GC_B);
        shop.host.host.Tap(tapCancel ? CANCEL : BUY);
        shop.advance(1f);
        Assert.Equal(g, shop.gm.currentGCoin);
        Assert.False(shop.host.shown(LOADING));
        Assert.Equal(shop.host.runtime.Localization.Get("msg_iap_failure"), shop.host.text(MSG));
        Assert.Contains(shop.events, e => e.name == "purchase_failure_aos" && (string)e.value == reason + "-" + GC_B);
        // The ledger may be missing or present but empty; only a recorded transaction fails the
        // test. The existence check comes first because ledger() would throw on a missing file.
        Assert.False(File.Exists(shop.ledgerPath) && shop.ledger().Count > 0);
        // The shop still sells.
        Assert.True(shop.buyable(GC_B));
    }

    [Fact]
    public void an_unavailable_store_leaves_every_item_closed_and_a_purchase_that_cannot_start_clears_the_overlay()
    {
        using var shop = new ShopGame("""{"failure": "unavailable"}""").boot();
        foreach (var bm in shop.gm.getBmList())
        {
            Assert.Equal("?", shop.price(bm.name));
            Assert.False(shop.buyable(bm.name), bm.name);
        }
        // The failure concerns the store as a whole, so "init" stands where other failure events
        // carry a product id.
        Assert.Contains(shop.events, e => e.name == "purchase_failure_aos" && (string)e.value == "PurchasingUnavailable-init");
        // Whatever asks to buy now gets a clear answer and no overlay left behind.
        shop.gm.buyBm(shop.gm.getBm(GC_B)!);
        // buyBm was called directly because tapProduct asserts an open card. No time has passed
        // since, so the overlay must already be gone when the call returns.
        Assert.False(shop.host.shown(LOADING));
        Assert.Equal(shop.host.runtime.Localization.Get("msg_iap_failure"), shop.host.text(MSG));
    }

    [Fact]
    public void a_product_the_store_lacks_stays_closed_while_the_others_sell()
    {
        // Only one product is listed as missing, so the price of PKG_A below shows that the
        // failure is confined to that product.
        using var shop = new ShopGame($$"""{"failure": "product_missing", "missing_products": ["{{GC_B}}"]}""").boot();
        Assert.Equal("?", shop.price(GC_B));
        Assert.False(shop.buyable(GC_B));
        Assert.Equal("$4.99", shop.price(PKG_A));
        // The card is closed, so the purchase is requested past it, to show that the refusal does
        // not rest on the button alone.
        shop.gm.buyBm(shop.gm.getBm(GC_B)!);
        Assert.False(shop.host.shown(LOADING));
        Assert.False(shop.host.shown(SHEET));
        Assert.Contains(shop.events, e => e.name == "purchase_failure_aos" && (string)e.value == "ProductUnavailable-" + GC_B);
    }

    [Fact]
    public void a_price_list_without_a_catalogue_product_leaves_its_item_closed()
    {
        var storeDir = Path.Combine(Path.GetTempPath(), "kapso-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(storeDir);
        try
        {
            var content = Path.Combine(AppContext.BaseDirectory, "content", "store");
            // The game's own price format is kept and only the product list is replaced, so the
            // missing product is the one thing that sets this store apart.
            File.Copy(Path.Combine(content, PriceFormat.FILE), Path.Combine(storeDir, PriceFormat.FILE));
            // Three dollar signs make triple braces the placeholder, which leaves the double
            // closing braces of the JSON as text. The price is in cents: 499 must appear as $4.99.
            File.WriteAllText(Path.Combine(storeDir, DesktopStore.PRODUCTS_FILE),
                $$$"""{"default_currency": "USD", "products": [{"id": "{{{PKG_A}}}", "prices": {"USD": 499}}]}""");
            using var shop = new ShopGame();
            var game = new GameHost(shop.dataDir);
            try
            {
                game.host.LoadScene("Main");
                var iapm = IAPManager.getIapm();
                // The swap has its place between loading the scene, which brings the IAPManager,
                // and advancing time, so that the answer comes from this store.
                iapm.store = iapm.createDesktopStore(storeDir);
                game.host.Advance(1f);
                Assert.Equal("$4.99", game.text(CONTENT + "/" + PKG_A + "/price"));
                Assert.Equal("?", game.text(CONTENT + "/" + GC_B + "/price"));
                Assert.False(game.host.Get(CONTENT + "/" + GC_B).GetComponent<Button>()!.interactable);
                Assert.Contains(game.runtime.Log.Recent, e => e.Message.Contains("has no product '" + GC_B + "'"));
            }
            finally { game.Dispose(); }
        }
        finally { Directory.Delete(storeDir, true); }
    }

    [Fact]
    public void restoring_delivers_the_advertisement_removal_again_without_coins()
    {
        using var shop = new ShopGame().stageLedger(("KSD.A1", PKG_A, LedgerTransaction.COMPLETED)).boot();
        // Read after boot, when the start-up delivery is over, so the comparison covers only the
        // restore asked for below.
        int g = shop.gm.currentGCoin;
        shop.gm.restorePurchase();
        Assert.True(shop.host.shown(LOADING));
        shop.advance(1f);
        Assert.False(shop.host.shown(LOADING));
        Assert.Equal(g, shop.gm.currentGCoin);
        Assert.Equal(2, shop.events.Count(e => e.name == "purchase_success_aos_restore"));   // at start and now
        // The flag must fall once the restore has ended, or later deliveries would still meet a
        // manager in its restoring state.
        Assert.False(shop.host.host.Get("IAPManager").GetComponent<IAPManager>()!.isRestore);
    }

    /// <summary>
    /// One object plays service, controller and extensions. It answers initialize within the call,
    /// sells nothing and reports that it cannot restore on request.
    /// </summary>
    sealed class StoreWithoutRestore : IStoreService, IStoreController, IStoreExtensions
    {
        public void initialize(IReadOnlyList<ProductDefinition> products, IStoreListener listener) => listener.onInitialized(this, this);
        public IReadOnlyList<StoreProduct> products => Array.Empty<StoreProduct>();
        public StoreProduct? getProduct(string id) => null;
        public void initiatePurchase(StoreProduct product) { }
        public void confirmPendingPurchase(string transactionId) { }
        public bool canRestore => false;
        public bool asked;
        /// <summary>
        /// Records the request and never calls done, so a game that did ask would get no answer on
        /// which to lift its overlay.
        /// </summary>
        public void restoreTransactions(Action<bool> done) => asked = true;
    }

    [Fact]
    public void a_store_that_does_not_restore_on_request_is_not_asked_and_shows_no_overlay()
    {
        using var shop = new ShopGame();
        var game = new GameHost(shop.dataDir);
        try
        {
            game.host.LoadScene("Main");
            var store = new StoreWithoutRestore();
            // Set before time is advanced, as the manager must meet this store when it
            // initialises.
            IAPManager.getIapm().store = store;
            game.host.Advance(0.5f);
            game.gm.restorePurchase();
            Assert.False(store.asked);
            Assert.False(game.shown(LOADING));
        }
        finally { game.Dispose(); }
    }
}
