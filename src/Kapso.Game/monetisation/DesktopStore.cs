/*
 * Turns a price list and a ledger file into priced products, payments and deliveries to one
 * listener. initialize comes first: its delayed answer loads both, fills the product list, hands
 * this object to the listener as controller and extensions, then replays ledger entries. A
 * purchase runs from initiatePurchase through the payment sheet to pay, which records a pending
 * entry before deliver passes it on. The entry is completed when the listener answers Complete or
 * the game later calls confirmPendingPurchase. The initialized and paying flags decide whether a
 * purchase may begin.
 */
using System.Text.Json;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The store of the desktop game, behaving like a phone's: it answers after a short delay, prices
/// every product from "store/products.json" in the player's currency and language, asks the
/// player on its own payment sheet, records every payment in its ledger (apart from the save),
/// delivers again at every start each payment the game left unfinished and each non-consumable
/// the player owns, restores on request, and fails on purpose when its settings say so. Every
/// answer comes from a timer of its owner, so the game hears it on the main thread.
/// </summary>
public sealed class DesktopStore : IStoreService, IStoreController, IStoreExtensions
{
    public const string PRODUCTS_FILE = "products.json";

    sealed class PriceList
    {
        public string default_currency { get; set; } = "USD";
        public Dictionary<string, string> currency_by_language { get; set; } = new();
        public List<PriceEntry> products { get; set; } = new();
    }

    sealed class PriceEntry
    {
        public string id { get; set; } = "";
        /// <summary>
        /// Amounts in the currency's minor unit, keyed by currency code.
        /// </summary>
        public Dictionary<string, long> prices { get; set; } = new();
    }

    /// <summary>
    /// Property names match in any letter case and comments are skipped, but dictionary keys such
    /// as currency codes and languages must still match exactly.
    /// </summary>
    static readonly JsonSerializerOptions OPTIONS = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    readonly Behaviour owner;
    readonly StoreSettings settings;
    readonly string storeDir;
    readonly Func<StoreDialog?> findDialog;
    readonly List<StoreProduct> list = new();
    /// <summary>
    /// Holds the same StoreProduct objects as list, so a change to one, such as hasReceipt after a
    /// payment, shows in both.
    /// </summary>
    readonly Dictionary<string, StoreProduct> byId = new(StringComparer.Ordinal);
    IStoreListener? listener;
    bool initialized;
    /// <summary>
    /// True from the moment the sheet is shown until it is cancelled or pay runs, so it also covers
    /// the delay after the player agrees.
    /// </summary>
    bool paying;

    /// <param name="owner">whose timers carry the store's answers</param>
    /// <param name="storeDir">the folder of "products.json" and "price_formats.json"</param>
    /// <param name="findDialog">the payment sheet, looked up when a purchase starts</param>
    public DesktopStore(Behaviour owner, StoreSettings settings, string storeDir, Func<StoreDialog?> findDialog)
    {
        this.owner = owner;
        this.settings = settings;
        this.storeDir = storeDir;
        this.findDialog = findDialog;
    }

    DevLog log => owner.Runtime.Log;
    /// <summary>
    /// A negative setting counts as no delay: -2 gives 0.
    /// </summary>
    float delay => Math.Max(0f, settings.answer_delay);
    /// <summary>
    /// Null until the price list has been read, so code that can run earlier has to check it.
    /// </summary>
    public StoreLedger? ledger { get; private set; }
    /// <summary>The currency the store charges in this run.</summary>
    public string currency { get; private set; } = "";

    // ---- setting up ---------------------------------------------------------------------------

    public void initialize(IReadOnlyList<ProductDefinition> products, IStoreListener listener)
    {
        this.listener = listener;
        // The copy keeps the request as it was made, whatever the caller does with its list during
        // the delay.
        var wanted = products.ToList();
        owner.After(delay, () => answerInitialize(wanted));
    }

    void answerInitialize(List<ProductDefinition> wanted)
    {
        if (settings.failure == StoreSettings.FAILURE_UNAVAILABLE)
        {
            listener!.onInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            return;
        }
        PriceList prices;
        string file = Path.Combine(storeDir, PRODUCTS_FILE);
        // A file holding just the JSON word null deserializes to null; the throw sends that case
        // down the same path as malformed JSON.
        try { prices = JsonSerializer.Deserialize<PriceList>(File.ReadAllText(file), OPTIONS) ?? throw new JsonException("empty"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Error($"store price list {file} not read: {e.Message}");
            listener!.onInitializeFailed(InitializationFailureReason.AppNotKnown);
            return;
        }
        string language = owner.Runtime.Localization.CurrentLanguage;
        // The setting wins over the player's language, and the language over the default. A
        // setting of " usd " becomes "USD"; codes from the price list are used as written.
        currency = !string.IsNullOrWhiteSpace(settings.currency) ? settings.currency.Trim().ToUpperInvariant()
            : prices.currency_by_language.TryGetValue(language, out var c) ? c : prices.default_currency;
        var formats = PriceFormat.load(storeDir, log);
        // GetFileName drops any folder from the setting, so "a/b.json" is opened as "b.json"
        // directly in the data folder.
        ledger = StoreLedger.load(Path.Combine(owner.Runtime.Paths.DataDir, Path.GetFileName(settings.ledger_file)), log);

        var priced = new Dictionary<string, PriceEntry>(StringComparer.Ordinal);
        foreach (var p in prices.products)
            if (!string.IsNullOrEmpty(p?.id)) priced.TryAdd(p.id, p);

        list.Clear();
        byId.Clear();
        foreach (var def in wanted)
        {
            // A product asked for twice is listed once, with the first definition's type.
            if (byId.ContainsKey(def.id)) continue;
            if (isMissingOnPurpose(def.id)) continue;
            if (!priced.TryGetValue(def.id, out var entry))
            {
                log.Warn($"the store's price list has no product '{def.id}'; it is not on sale");
                continue;
            }
            // Zero is accepted as a price; a missing or negative one keeps the product off the
            // list.
            if (!entry.prices.TryGetValue(currency, out long minor) || minor < 0)
            {
                log.Warn($"the store's price list has no {currency} price for '{def.id}'; it is not on sale");
                continue;
            }
            // Only a completed transaction counts as ownership here, and consumables stay
            // available however often they were bought.
            bool owned = def.type == ProductType.NonConsumable && ownsCompleted(def.id);
            var product = new StoreProduct
            {
                id = def.id,
                type = def.type,
                priceMinor = minor,
                currency = currency,
                localizedPriceString = formats.format(minor, currency, language),
                hasReceipt = owned,
                availableToPurchase = !owned,
            };
            list.Add(product);
            byId[def.id] = product;
        }
        if (list.Count == 0)
        {
            listener!.onInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            return;
        }
        // Set before the listener is told, so a purchase or restoration it starts from inside
        // onInitialized is not turned away as uninitialized.
        initialized = true;
        listener!.onInitialized(this, this);

        // As phone stores do: what the game left unfinished, then what the player owns.
        foreach (var t in ledger.transactions.ToList())
        {
            // One pass in ledger order over a copy, since a delivery can change the ledger. A
            // pending payment is delivered even if its product is no longer on sale; a finished
            // one only if it is a listed non-consumable.
            if (t.state == LedgerTransaction.PENDING) deliver(t, restored: false);
            else if (byId.TryGetValue(t.product, out var p) && p.type == ProductType.NonConsumable) deliver(t, restored: true);
        }
    }

    /// <summary>
    /// With this failure chosen, a null or empty missing_products hides all products, which ends
    /// set-up with NoProductsAvailable; a filled list hides just the ids it names.
    /// </summary>
    bool isMissingOnPurpose(string id) =>
        settings.failure == StoreSettings.FAILURE_PRODUCT_MISSING
        && (settings.missing_products == null || settings.missing_products.Count == 0 || settings.missing_products.Contains(id));

    bool ownsCompleted(string id)
    {
        if (ledger == null) return false;
        foreach (var t in ledger.transactions)
            if (t.product == id && t.state == LedgerTransaction.COMPLETED) return true;
        return false;
    }

    void deliver(LedgerTransaction t, bool restored)
    {
        // The product is null when the transaction's id is not on sale in this run, so the
        // listener has to rely on productId.
        var purchase = new StorePurchase
        {
            transactionId = t.id,
            productId = t.product,
            product = byId.GetValueOrDefault(t.product),
            isRestored = restored,
        };
        PurchaseProcessingResult result;
        try { result = listener!.processPurchase(purchase); }
        catch (Exception e)
        {
            // The game failed on it: it stays pending and comes again at the next start.
            log.Error($"store delivery of {t.id} ({t.product}) failed in the game: {e}");
            return;
        }
        // Any result but Complete leaves the payment pending until confirmPendingPurchase.
        // Restored transactions are already completed, so the state check keeps them from being
        // completed again.
        if (result == PurchaseProcessingResult.Complete && t.state == LedgerTransaction.PENDING) ledger!.complete(t.id);
    }

    // ---- the controller -------------------------------------------------------------------------

    public IReadOnlyList<StoreProduct> products => list;

    public StoreProduct? getProduct(string id) => byId.GetValueOrDefault(id);

    public void initiatePurchase(StoreProduct product)
    {
        // Refusals in this method reach the listener within the call, without the delay. From here
        // on the store's own object is used instead of the caller's, so type and receipt come from
        // the store's list.
        if (!initialized || !byId.TryGetValue(product.id, out var known))
        {
            listener?.onPurchaseFailed(product, !initialized ? PurchaseFailureReason.PurchasingUnavailable : PurchaseFailureReason.ProductUnavailable);
            return;
        }
        if (paying)
        {
            listener!.onPurchaseFailed(known, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        if (known.type == ProductType.NonConsumable && known.hasReceipt)
        {
            listener!.onPurchaseFailed(known, PurchaseFailureReason.DuplicateTransaction);
            return;
        }
        var dialog = findDialog();
        // Agreement leads to pay after the delay, cancelling is answered at once. The sheet
        // returns false when it cannot be shown, and the purchase then ends here.
        if (dialog == null || !dialog.show(known.id, known.localizedPriceString, () => owner.After(delay, () => pay(known)), () => cancelled(known)))
        {
            log.Error("the store's payment sheet is missing or busy; the purchase cannot be shown");
            listener!.onPurchaseFailed(known, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        // Set only once the sheet is up, so a sheet that could not be shown does not block the
        // next purchase.
        paying = true;
        log.Info($"store: payment sheet for {known.id} ({known.localizedPriceString})");
    }

    void cancelled(StoreProduct product)
    {
        paying = false;
        listener!.onPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
    }

    void pay(StoreProduct product)
    {
        // Cleared before any answer, so every way out frees the store and the listener may start
        // another purchase from its callback.
        paying = false;
        // The deliberate failures come after the sheet, so the player goes through the whole
        // payment first, and before the ledger, so they leave no transaction behind.
        if (settings.failure == StoreSettings.FAILURE_REFUSED)
        {
            listener!.onPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined);
            return;
        }
        if (settings.failure == StoreSettings.FAILURE_CANCELLED)
        {
            listener!.onPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
            return;
        }
        // Paid only once the ledger holds it; a disk that refuses the record takes no money.
        var t = ledger!.addPending(product.id, DateTime.UtcNow);
        if (t == null)
        {
            listener!.onPurchaseFailed(product, PurchaseFailureReason.Unknown);
            return;
        }
        log.Info($"store: paid {product.id}, transaction {t.id}");
        if (product.type == ProductType.NonConsumable)
        {
            // Updated before the delivery, so the listener already sees the product as owned while
            // it handles the purchase.
            product.hasReceipt = true;
            product.availableToPurchase = false;
        }
        deliver(t, restored: false);
    }

    public void confirmPendingPurchase(string transactionId)
    {
        // Reached when the game grants a purchase after processPurchase has returned. Before
        // set-up there is no ledger, and the call only logs.
        if (ledger == null || !ledger.complete(transactionId))
            log.Warn($"store: transaction {transactionId} could not be completed; it is delivered again at the next start");
    }

    // ---- extensions ------------------------------------------------------------------------------

    public bool canRestore => true;

    public void restoreTransactions(Action<bool> done)
    {
        if (!initialized)
        {
            done(false);
            return;
        }
        owner.After(delay, () =>
        {
            // Replays completed non-consumables that are on sale; consumables and pending payments
            // are left out.
            foreach (var t in ledger!.transactions.ToList())
                if (t.state == LedgerTransaction.COMPLETED && byId.TryGetValue(t.product, out var p) && p.type == ProductType.NonConsumable)
                    deliver(t, restored: true);
            // Reports true even when nothing was found or the game threw on a delivery, because
            // deliver catches that and goes on.
            done(true);
        });
    }
}
