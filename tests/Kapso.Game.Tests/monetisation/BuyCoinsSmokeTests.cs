using Kapso.Engine;

namespace Kapso.Game.Tests.monetisation;

/// <summary>The smoke script scripts/smoke/buy-coins.txt, headless: the shop from the top bar, one bag of G coins bought on the payment sheet; the save and the ledger afterwards.</summary>
public class BuyCoinsSmokeTests
{
    [Fact]
    public void buying_the_bag_of_g_coins_leaves_its_coins_in_the_save_and_one_completed_transaction()
    {
        using var shop = new ShopGame();
        using var game = new GameHost(shop.dataDir);
        game.host.LoadScene("Main");
        game.host.RunScript(ScriptPlayer.Load(SmokeScripts.path("buy-coins.txt")));
        Assert.True(game.runtime.QuitRequested || game.runtime.HasQuit, string.Join("\n", game.runtime.Log.Recent.Select(e => e.Message)));

        var bm = game.gm.getBm(ShopGame.GC_B)!;
        Assert.Equal(game.gm.startGCoin + bm.g_coin, shop.savedDocument().GetInt("g_coin"));
        var t = Assert.Single(shop.ledger());
        Assert.Equal((ShopGame.GC_B, LedgerTransaction.COMPLETED), (t.product, t.state));
    }
}
