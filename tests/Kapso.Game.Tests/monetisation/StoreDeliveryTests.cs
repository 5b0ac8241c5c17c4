/*
 * Stages a ledger, a save or both in a data folder, starts the game on it and checks what the
 * start-up delivery does to balances, advertisement removal, events and ledger. The order being
 * guarded is: grant in memory, write the save, then mark the transaction completed, so an entry
 * stays pending until its coins are on disk. Tests reproduce a kill in each of the two gaps, one
 * by blocking the save and restarting, one by staging the files such a kill leaves. Staging has to
 * precede boot(), because the delivery takes place during it.
 */
using System.Text.Json;
using Kapso.Engine;
using static Kapso.Game.Tests.monetisation.ShopGame;

namespace Kapso.Game.Tests.monetisation;

/// <summary>
/// What the store delivers by itself at start-up (unfinished payments, owned non-consumables), the
/// grant-once rule and "save, then complete", with the ledger and the save both on disk.
/// </summary>
public class StoreDeliveryTests
{
    [Fact]
    public void a_payment_left_pending_grants_its_coins_at_the_next_start_before_any_shop_tap()
    {
        using var shop = new ShopGame().stageLedger(("KSD.P1", GC_B, LedgerTransaction.PENDING)).boot();
        // No save was staged, so the game begins at startGCoin and the 3500 above it can only come
        // from the pending payment.
        int start = shop.gm.startGCoin;
        Assert.Equal(start + 3500, shop.gm.currentGCoin);
        // Saved, then completed at the store.
        Assert.Equal(start + 3500, shop.savedDocument().GetInt("g_coin"));
        Assert.Equal(LedgerTransaction.COMPLETED, Assert.Single(shop.ledger()).state);
        Assert.Contains(shop.events, e => e.name == "purchase_success_aos");

        // Once: the next start brings nothing more.
        shop.restart();
        // The balance now comes from the save; a second grant would make it start + 7000.
        Assert.Equal(start + 3500, shop.gm.currentGCoin);
    }

    [Fact]
    public void a_kill_between_the_grant_and_the_save_delivers_the_purchase_again_once()
    {
        using var shop = new ShopGame().boot();
        int start = shop.gm.startGCoin;
        var settings = shop.gm.getSaveFileSetting();
        // The disk refuses the save: a directory stands where its temporary file goes.
        string blocked = Path.Combine(Path.GetDirectoryName(settings.Path)!, "." + Path.GetFileName(settings.Path) + ".tmp");
        // The temporary file's name is the save's with a leading dot and .tmp, in the same folder.
        // A directory of that name makes the write fail, while the ledger beside it can still be
        // written.
        Directory.CreateDirectory(blocked);
        shop.buy(GC_B);
        Assert.Equal(start + 3500, shop.gm.currentGCoin);          // granted in memory
        // The save failed, so the transaction must not be completed: the pending entry is what
        // brings the coins back at the next start.
        Assert.Equal(LedgerTransaction.PENDING, Assert.Single(shop.ledger()).state);
        // Either no save was ever written or it holds an older balance; the file is checked first
        // because reading needs it to exist.
        Assert.True(!File.Exists(settings.Path) || shop.savedDocument().GetInt("g_coin") != start + 3500);

        // Killed; the disk is fine again at the next start.
        Directory.Delete(blocked);
        shop.restart();
        // The coins granted in memory died with the first run, so one redelivery gives start +
        // 3500 again, not start + 7000.
        Assert.Equal(start + 3500, shop.gm.currentGCoin);
        Assert.Equal(start + 3500, shop.savedDocument().GetInt("g_coin"));
        Assert.Equal(LedgerTransaction.COMPLETED, Assert.Single(shop.ledger()).state);
    }

    [Fact]
    public void a_kill_between_the_save_and_the_store_completing_grants_nothing_twice()
    {
        using var shop = new ShopGame()
            .stageLedger(("KSD.S1", GC_B, LedgerTransaction.PENDING))
            .stageSave(f =>
            {
                // The save already has the coins and lists the same transaction id as the ledger,
                // as after a kill just before the store was told.
                f.SetInt("g_coin", 3800);
                f.SetString(GameManager.SAVE_KEY_IAP_GRANTED, "[\"KSD.S1\"]");
            })
            .boot();
        // The id is recognised, so the balance stays at 3800 instead of rising to 7300, yet the
        // transaction is still completed.
        Assert.Equal(3800, shop.gm.currentGCoin);
        Assert.Equal(LedgerTransaction.COMPLETED, Assert.Single(shop.ledger()).state);
        // The prefix covers both the purchase event and its restore variant.
        Assert.DoesNotContain(shop.events, e => e.name.StartsWith("purchase_success", StringComparison.Ordinal));
    }

    [Fact]
    public void a_reinstall_restores_the_advertisement_removal_without_its_coins()
    {
        // A new save (the game was reinstalled) on a store that still holds the package.
        using var shop = new ShopGame().stageLedger(("KSD.R1", PKG_B, LedgerTransaction.COMPLETED)).boot();
        Assert.True(shop.gm.isAdsRemoved());
        Assert.Equal(shop.gm.startGCoin, shop.gm.currentGCoin);
        Assert.Equal(shop.gm.startSCoin, shop.gm.currentSCoin);
        Assert.Contains(shop.events, e => e.name == "purchase_success_aos_restore" && ((string)e.value).EndsWith(PKG_B, StringComparison.Ordinal));
        Assert.False(shop.buyable(PKG_A));
        Assert.False(shop.buyable(PKG_B));   // owned at the store too
        Assert.True(shop.bmItem(PKG_B).bm!.product is StoreProduct { hasReceipt: true });
        // Ownership is asked per product: PKG_A is closed in the shop because advertisements are
        // already gone, not because it was bought.
        Assert.True(IAPManager.getIapm().HadPurchase(PKG_B));
        Assert.False(IAPManager.getIapm().HadPurchase(PKG_A));
    }

    [Fact]
    public void two_advertisement_removals_delivered_leave_one_entry()
    {
        using var shop = new ShopGame()
            .stageLedger(("KSD.N1", NOADS, LedgerTransaction.COMPLETED), ("KSD.N2", PKG_A, LedgerTransaction.COMPLETED))
            .boot();
        // Two different products grant the same thing, and the list is keyed by "ads", so the
        // second delivery finds the entry taken. setCharged reports this by returning false.
        Assert.Single(shop.gm.chargedList);
        Assert.Equal(("ads", "ads"), (shop.gm.chargedList["ads"].name, shop.gm.chargedList["ads"].type));
        Assert.False(shop.gm.setCharged(new Charged { name = "ads", type = "ads" }));
    }

    [Fact]
    public void a_delivered_product_the_shop_does_not_sell_ends_as_a_failure_and_is_completed()
    {
        using var shop = new ShopGame().stageLedger(("KSD.U1", "com.brimlowe.kapso.gone", LedgerTransaction.PENDING)).boot();
        Assert.Equal(shop.gm.startGCoin, shop.gm.currentGCoin);
        // Completed although nothing was granted; left pending, it would be delivered again at the
        // next start.
        Assert.Equal(LedgerTransaction.COMPLETED, Assert.Single(shop.ledger()).state);
        Assert.Contains(shop.events, e => e.name == "purchase_failure_aos" && (string)e.value == "?-unknown_id");
    }

    [Fact]
    public void an_unreadable_ledger_is_set_aside_and_the_save_still_holds_the_advertisement_removal()
    {
        using var shop = new ShopGame().stageSave(f => f.SetString("charged_list", "{\"charged_list\":[{\"name\":\"ads\",\"type\":\"ads\"}]}"));
        // Written by hand, since stageLedger can only produce valid JSON, and before boot, when
        // the ledger is read.
        File.WriteAllText(shop.ledgerPath, "{ this is not a ledger");
        shop.boot();
        Assert.True(shop.gm.isAdsRemoved());
        Assert.Single(Directory.GetFiles(shop.dataDir, StoreLedger.FILE_NAME + ".unreadable-*"));
        Assert.Contains(shop.host.runtime.Log.Recent, e => e.Level == LogLevel.Warn && e.Message.Contains("store ledger"));
        // The store starts empty and sells.
        int g = shop.gm.currentGCoin;
        shop.buy(GC_B);
        Assert.Equal(g + 3500, shop.gm.currentGCoin);
        // The ledger parses again and holds just the new purchase, so nothing of the broken file
        // was carried over.
        Assert.Single(shop.ledger());
    }
}
