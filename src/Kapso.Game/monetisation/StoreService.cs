namespace Kapso;

/// <summary>How the store sells a product: a consumable can be bought again and again, a non-consumable once for good.</summary>
public enum ProductType { Consumable, NonConsumable }

/// <summary>Why the store could not be set up.</summary>
public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>What the game does with a delivered purchase: finish it now, or keep it open until it confirms.</summary>
public enum PurchaseProcessingResult { Complete, Pending }

/// <summary>A product the game asks the store for.</summary>
public sealed record ProductDefinition(string id, ProductType type);

/// <summary>A product as the store knows it, with the price in the player's currency and language.</summary>
public sealed class StoreProduct
{
    public required string id { get; init; }
    public required ProductType type { get; init; }
    /// <summary>The price written for the player ("$4.99", "₩5,900").</summary>
    public string localizedPriceString { get; set; } = "";
    /// <summary>The price in the currency's minor units (cents; whole won).</summary>
    public long priceMinor { get; set; }
    /// <summary>The ISO 4217 code of the price's currency.</summary>
    public string currency { get; set; } = "";
    /// <summary>The store sells it now (false: known but not for sale, or a non-consumable already owned).</summary>
    public bool availableToPurchase { get; set; }
    /// <summary>The store holds a completed receipt for it (a non-consumable the player owns).</summary>
    public bool hasReceipt { get; set; }
}

/// <summary>One purchase the store delivers: bought just now, left unfinished by an earlier run, or restored.</summary>
public sealed class StorePurchase
{
    public required string transactionId { get; init; }
    public required string productId { get; init; }
    /// <summary>The store's product, or null when the game did not ask for that id.</summary>
    public StoreProduct? product { get; init; }
    /// <summary>The store delivers again a purchase it completed before (a non-consumable on a new start or a restoration).</summary>
    public bool isRestored { get; init; }
}

/// <summary>
/// What the store tells the game, always on the main thread: set up, set-up failed, a purchase
/// delivered, a purchase failed.
/// </summary>
public interface IStoreListener
{
    void onInitialized(IStoreController controller, IStoreExtensions extensions);
    void onInitializeFailed(InitializationFailureReason reason);
    /// <summary>A purchase to grant. <see cref="PurchaseProcessingResult.Pending"/> keeps it open (it is delivered again on the next start) until <see cref="IStoreController.confirmPendingPurchase"/>.</summary>
    PurchaseProcessingResult processPurchase(StorePurchase purchase);
    void onPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason);
}

/// <summary>The store once it is set up: its products, buying, and finishing a purchase.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> products { get; }
    StoreProduct? getProduct(string id);
    /// <summary>Starts buying: the store asks the player, then delivers or reports a failure.</summary>
    void initiatePurchase(StoreProduct product);
    /// <summary>Finishes a purchase the game kept pending; the store never delivers it again.</summary>
    void confirmPendingPurchase(string transactionId);
}

/// <summary>What only some stores offer.</summary>
public interface IStoreExtensions
{
    /// <summary>The store restores earlier purchases on request (others deliver them at every start by themselves).</summary>
    bool canRestore { get; }
    /// <summary>Delivers every owned non-consumable again, then reports whether the restoration went through.</summary>
    void restoreTransactions(Action<bool> done);
}

/// <summary>The purchase service: set up once with the products, then it answers through the listener.</summary>
public interface IStoreService
{
    void initialize(IReadOnlyList<ProductDefinition> products, IStoreListener listener);
}
