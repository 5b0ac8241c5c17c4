namespace Kapso;

/// <summary>
/// The desktop store's settings, section "store" of settings.json (or KAPSO_STORE__FAILURE and the
/// like), bound with <c>Runtime.Settings.Bind&lt;StoreSettings&gt;("store")</c>. The failure modes
/// let tests and demos walk every unhappy road of a purchase on purpose.
/// </summary>
public sealed class StoreSettings
{
    public const string FAILURE_NONE = "none";
    /// <summary>The store cannot be reached: setting up fails.</summary>
    public const string FAILURE_UNAVAILABLE = "unavailable";
    /// <summary>The products of <see cref="missing_products"/> (all when empty) are not on sale at the store.</summary>
    public const string FAILURE_PRODUCT_MISSING = "product_missing";
    /// <summary>The payment is refused after Buy.</summary>
    public const string FAILURE_REFUSED = "refused";
    /// <summary>The purchase is cancelled after Buy, as when the player backs out of the payment.</summary>
    public const string FAILURE_CANCELLED = "cancelled";

    /// <summary>none, unavailable, product_missing, refused or cancelled.</summary>
    public string failure = FAILURE_NONE;
    /// <summary>With "product_missing": the product ids the store does not know; empty = every product.</summary>
    public List<string> missing_products = new();
    /// <summary>The currency the store charges in (ISO code); empty = the one products.json gives the player's language.</summary>
    public string currency = "";
    /// <summary>Seconds the store takes to answer (setting up, a payment, a restoration).</summary>
    public float answer_delay = 0.3f;
    /// <summary>The ledger's file name in the data folder.</summary>
    public string ledger_file = StoreLedger.FILE_NAME;
}
