using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The purchase adapter, the only part of the game that talks to the store: it sets the store
/// up with the shop's products, starts purchases, restores, and hands what the store delivers
/// to the game controller. A purchase is finished at the store only once the save file holds
/// what it granted (save, then complete), and each transaction grants at most once.
/// </summary>
public class IAPManager : Behaviour, IStoreListener
{
    static IAPManager? self;

    public IStoreController? storeController;
    public IStoreExtensions? storeExtensionProvider;
    public bool isInit;
    /// <summary>Purchases delivered now are restorations: true from creation until the first purchase request, and during a restoration.</summary>
    public bool isRestore = true;
    /// <summary>The purchase service; the desktop store unless a test hands in another before <see cref="initIAP"/>.</summary>
    public IStoreService? store;

    public static IAPManager getIapm() => self ?? throw new InvalidOperationException("the purchase adapter is not created yet");
    public static IAPManager? instance => self;

    protected override void OnCreated()
    {
        // The first one created in a running game stays (one left over from a game that ended does not count).
        if (self == null || !self.IsInScene || self.gameObject.Runtime != gameObject.Runtime) self = this;
    }

    protected override void OnDestroyed()
    {
        if (self == this) self = null;
    }

    GameManager gm => GameManager.getGm();

    /// <summary>Sets the store up once with every shop record (advertisement removals as non-consumables).</summary>
    public void initIAP()
    {
        if (isInit) return;
        isInit = true;
        var defs = new List<ProductDefinition>();
        foreach (var bm in gm.getBmList())
            defs.Add(new ProductDefinition(bm.name, bm.is_ads_remove ? ProductType.NonConsumable : ProductType.Consumable));
        store ??= createDesktopStore();
        store.initialize(defs, this);
    }

    /// <summary>The desktop store over a folder with its price list and price formats (by default the content's "store").</summary>
    public DesktopStore createDesktopStore(string? storeDir = null) =>
        new(this, Runtime.Settings.Bind<StoreSettings>("store"), storeDir ?? Path.Combine(Runtime.Options.ContentRoot, "store"), findDialog);

    /// <summary>The store's payment sheet, "LayeredCanvas/store_dialog".</summary>
    public StoreDialog? findDialog() =>
        (UIManager.instance?.layeredUICanvasObj?.Find("store_dialog") ?? Runtime.Find("LayeredCanvas/store_dialog"))?.GetComponent<StoreDialog>();

    /// <summary>Starts buying a record; the loading overlay is up already (<see cref="GameManager.buyBm"/>).</summary>
    public void Purchase(Bm bm)
    {
        if (storeController == null)
        {
            // Nothing can start: the overlay must not stay up, and the player hears why.
            gm.BuyItemFailure(bm.name, PurchaseFailureReason.PurchasingUnavailable.ToString(), isRestore);
            return;
        }
        isRestore = false;
        var product = storeController.getProduct(bm.name);
        if (product != null && product.availableToPurchase) storeController.initiatePurchase(product);
        else gm.BuyItemFailure(bm.name, PurchaseFailureReason.ProductUnavailable.ToString(), false);
    }

    /// <summary>Asks the store for earlier purchases, where the store restores on request.</summary>
    public void RestorePurchase()
    {
        if (storeController == null || storeExtensionProvider is not { canRestore: true } extensions) return;
        var um = UIManager.instance;
        um?.toggleLoading(true);
        isRestore = true;
        extensions.restoreTransactions(result =>
        {
            isRestore = false;
            um?.toggleLoading(false);
            Runtime.Log.Debug($"restore result: {result}");
        });
    }

    /// <summary>The store holds a receipt for the product (false before the store answered or for a product it lacks).</summary>
    public bool HadPurchase(string bmName) => storeController?.getProduct(bmName)?.hasReceipt == true;

    // ---- what the store tells ---------------------------------------------------------------------

    public void onInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        storeController = controller;
        storeExtensionProvider = extensions;
        gm.RequestBillingProductsSuccess(controller.products);
    }

    public void onInitializeFailed(InitializationFailureReason reason)
    {
        Runtime.Log.Warn($"the store could not be set up: {reason}; the shop stays closed for this run");
        gm.RequestBillingProductsFailure(reason.ToString());
    }

    public PurchaseProcessingResult processPurchase(StorePurchase purchase)
    {
        var game = gm;
        var bm = game.getBm(purchase.productId);
        bool restore = purchase.isRestored;
        if (bm == null)
        {
            Runtime.Log.Warn($"the store delivered '{purchase.productId}' ({purchase.transactionId}), which the shop does not sell; it is completed");
            game.BuyItemFailure("unknown_id", "?", restore);
            return PurchaseProcessingResult.Complete;
        }
        if (game.isTransactionGranted(purchase.transactionId))
        {
            // Granted and saved by an earlier run that ended before the store heard of it.
            Runtime.Log.Info($"transaction {purchase.transactionId} ({bm.name}) was granted before; completed now");
            return PurchaseProcessingResult.Complete;
        }
        game.BuyItemSuccess(bm, restore);
        if (restore) return PurchaseProcessingResult.Complete;
        game.markTransactionGranted(purchase.transactionId);
        if (!game.saveData())
        {
            Runtime.Log.Warn($"transaction {purchase.transactionId} stays open at the store until the save is written; it comes again at the next start");
            return PurchaseProcessingResult.Pending;
        }
        return PurchaseProcessingResult.Complete;
    }

    public void onPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason)
    {
        var bm = product == null ? null : gm.getBm(product.id);
        gm.BuyItemFailure(bm?.name ?? "unknown_id", reason.ToString(), isRestore);
    }
}
