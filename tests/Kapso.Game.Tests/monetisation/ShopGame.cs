using System.Text.Json;
using Kapso.Engine;

namespace Kapso.Game.Tests.monetisation;

/// <summary>
/// The real game over a data folder a test stages first: the "store" settings, the store's ledger
/// and the save, as an earlier run (or a reinstall) would have left them. The data folder outlives
/// one run, so a test can start the game again on it (<see cref="restart"/>).
/// </summary>
public sealed class ShopGame : IDisposable
{
    public const string SHOP = "LayeredCanvas/bm";
    public const string CONTENT = "LayeredCanvas/bm/wrapper/scroll/viewport/content";
    public const string SHEET = "LayeredCanvas/store_dialog";
    public const string BUY = "LayeredCanvas/store_dialog/sheet/buy";
    public const string CANCEL = "LayeredCanvas/store_dialog/sheet/cancel";
    public const string LOADING = "LayeredCanvas/loading";
    public const string MSG = "LayeredCanvas/msg/bottom/Text";
    public const string RECOMMEND = "LayeredCanvas/bm_recommend";
    public const string GC_B = "com.brimlowe.kapso.gc.b";
    public const string PKG_A = "com.brimlowe.kapso.pkg.a";
    public const string PKG_B = "com.brimlowe.kapso.pkg.b";
    public const string NOADS = "com.brimlowe.kapso.noads";
    public const string SC_B = "com.brimlowe.kapso.sc.b";

    public readonly string dataDir = Path.Combine(Path.GetTempPath(), "kapso-shop-" + Guid.NewGuid().ToString("N"));
    GameHost? game;

    public ShopGame(string? storeSettingsJson = null)
    {
        Directory.CreateDirectory(Path.Combine(dataDir, "config"));
        if (storeSettingsJson != null) File.WriteAllText(Path.Combine(dataDir, "config", "settings.json"), "{\"store\":" + storeSettingsJson + "}");
    }

    public string ledgerPath => Path.Combine(dataDir, StoreLedger.FILE_NAME);

    /// <summary>Writes a ledger as the store would have kept it: (id, product, state) per transaction.</summary>
    public ShopGame stageLedger(params (string id, string product, string state)[] transactions)
    {
        var file = new { version = 1, transactions = transactions.Select(t => new { t.id, t.product, t.state, time = "2026-12-24T10:00:00Z" }) };
        File.WriteAllText(ledgerPath, JsonSerializer.Serialize(file));
        return this;
    }

    public List<LedgerTransaction> ledger() =>
        JsonSerializer.Deserialize<LedgerFile>(File.ReadAllText(ledgerPath), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!.transactions;

    public ShopGame stageSave(Action<SaveFile> fill)
    {
        var file = SaveFile.CreateEmpty(new SaveFileOptions(Path.Combine(dataDir, SaveStore.FILE_NAME), EncryptManager.DEFAULT_PW));
        fill(file);
        file.Write();
        return this;
    }

    /// <summary>The save on disk as the next start would read it.</summary>
    public SaveDocument savedDocument() =>
        SaveDocument.Parse(SaveFile.ReadPlainText(new SaveFileOptions(Path.Combine(dataDir, SaveStore.FILE_NAME), EncryptManager.DEFAULT_PW))!);

    /// <summary>Boots past the intro; the store has answered by then.</summary>
    public ShopGame boot()
    {
        game = new GameHost(dataDir).celebrated();
        game.bootPastIntro();
        return this;
    }

    /// <summary>The game ends without saving (a crash, a kill), then starts again on the same data folder.</summary>
    public ShopGame restart()
    {
        game?.Dispose();
        return boot();
    }

    public GameHost host => game ?? throw new InvalidOperationException("boot first");
    public GameManager gm => host.gm;
    public UIManager um => host.um;
    public IReadOnlyList<AnalyticsEvent> events => LogManager.getLm().analytics!.events;

    public void advance(float seconds) => host.host.Advance(seconds);

    /// <summary>Shown by itself (the shop around it may be closed).</summary>
    public bool active(string path) => host.host.Get(path).ActiveSelf;
    public string item(string product) => CONTENT + "/" + product;
    public BmItem bmItem(string product) => host.host.Get(item(product)).GetComponent<BmItem>()!;
    public string price(string product) => host.text(item(product) + "/price");
    public bool buyable(string product) => host.host.Get(item(product)).GetComponent<Button>()!.interactable;

    /// <summary>Opens the shop from the top bar, as a player would.</summary>
    public ShopGame openShop()
    {
        host.host.Tap("InGameCanvas/top/common/money/gcoin");
        return this;
    }

    /// <summary>Taps a product's card: the shop's tap starts the store's payment (the card need not be in view).</summary>
    public void tapProduct(string product)
    {
        var btn = host.host.Get(item(product)).GetComponent<Button>()!;
        Assert.True(btn.interactable, product + " is not for sale");
        btn.onClick.Invoke();
        host.host.Step();
    }

    /// <summary>Buys on the payment sheet and waits for the store's answer.</summary>
    public void buy(string product)
    {
        tapProduct(product);
        Assert.True(host.shown(SHEET), "the payment sheet did not open");
        host.host.Tap(BUY);
        advance(1f);
    }

    public void Dispose()
    {
        game?.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
