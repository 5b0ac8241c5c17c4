using System.Text.Json;
using System.Text.Json.Serialization;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The shop's side of the game controller: the store's answer, buying, granting what a purchase
/// brings, the one-time purchases ("charged_list") and the transactions already granted.
/// </summary>
public partial class GameManager
{
    /// <summary>Save key of the transactions granted lately (their ids), so a purchase the store delivers again is not granted twice.</summary>
    public const string SAVE_KEY_IAP_GRANTED = "iap_granted";
    /// <summary>How many granted transactions the save remembers; the store finishes each long before this many follow.</summary>
    public const int IAP_GRANTED_KEEP = 100;
    const float SHOP_MSG_SECONDS = 1.5f;

    /// <summary>Ids of transactions granted lately, oldest first.</summary>
    public readonly List<string> grantedTransactions = new();

    /// <summary>Start-up step 9: the transactions granted before, then the store.</summary>
    partial void initPurchases()
    {
        loadGrantedTransactions();
        var iapm = IAPManager.instance;
        if (iapm == null)
        {
            Runtime.Log.Error("the scene has no purchase adapter (IAPManager); the shop stays closed");
            return;
        }
        iapm.initIAP();
        // The store's payment sheet is over everything: the back key cancels the payment first.
        var ui = um ?? UIManager.instance;
        var sheet = iapm.findDialog();
        if (ui != null && sheet != null) ui.registerLayer(0, "store_dialog", () => sheet.isShowing, sheet.cancel);
    }

    void loadGrantedTransactions()
    {
        grantedTransactions.Clear();
        string? json = enLoadString(SAVE_KEY_IAP_GRANTED);
        if (string.IsNullOrEmpty(json)) return;
        try
        {
            foreach (var id in JsonSerializer.Deserialize(json, GrantedJson.Default.ListString) ?? new List<string>())
                if (!string.IsNullOrEmpty(id) && !grantedTransactions.Contains(id)) grantedTransactions.Add(id);
        }
        catch (JsonException e)
        {
            Runtime.Log.Warn($"save key '{SAVE_KEY_IAP_GRANTED}' is not a list of transaction ids ({e.Message}); it is ignored");
        }
    }

    public bool isTransactionGranted(string transactionId) => grantedTransactions.Contains(transactionId);

    /// <summary>Remembers a granted transaction in the save document (written with the next save).</summary>
    public void markTransactionGranted(string transactionId)
    {
        if (grantedTransactions.Contains(transactionId)) return;
        grantedTransactions.Add(transactionId);
        if (grantedTransactions.Count > IAP_GRANTED_KEEP) grantedTransactions.RemoveRange(0, grantedTransactions.Count - IAP_GRANTED_KEEP);
        enSaveString(SAVE_KEY_IAP_GRANTED, JsonSerializer.Serialize(grantedTransactions, GrantedJson.Default.ListString));
    }

    // ---- the store's answer ------------------------------------------------------------------------

    public void RequestBillingProductsSuccess(IReadOnlyList<StoreProduct> products)
    {
        foreach (var product in products)
        {
            var bm = getBm(product.id);
            if (bm == null) continue;
            bm.product = product;
            bm.is_init = true;
        }
        foreach (var bm in getBmList())
            if (!bm.is_init) Runtime.Log.Warn($"the store does not sell '{bm.name}'; its shop item stays closed");
        refreshBm();
    }

    public void RequestBillingProductsFailure(string? error)
    {
        (lm ?? LogManager.instance)?.bmFailure(PLATFORM, "init", string.IsNullOrEmpty(error) ? "unknown" : error, false);
    }

    // ---- buying ----------------------------------------------------------------------------------------

    /// <summary>A shop item's tap: the loading overlay, then the store's payment.</summary>
    public void buyBm(Bm bm)
    {
        getUm().toggleLoading(true);
        var iapm = IAPManager.instance;
        if (iapm == null) BuyItemFailure(bm.name, PurchaseFailureReason.PurchasingUnavailable.ToString(), true);
        else iapm.Purchase(bm);
    }

    /// <summary>
    /// A purchase arrived: its coins (not for a restoration), the advertisement removal, the
    /// message, the report, and the balances and purchases staged in the save document.
    /// </summary>
    public void BuyItemSuccess(Bm bm, bool isRestore)
    {
        if (!isRestore)
        {
            if (bm.g_coin > 0) changeGCoin(bm.g_coin);
            if (bm.s_coin > 0) changeSCoin(bm.s_coin);
        }
        if (bm.is_ads_remove && !isAdsRemoved()) setCharged(new Charged { name = CHARGED_ADS, type = CHARGED_ADS });
        refreshBm();
        var ui = getUm();
        ui.toggleLoading(false);
        ui.showBottomMsg(Runtime.Localization.Get("msg_iap_success"), SHOP_MSG_SECONDS);
        (lm ?? LogManager.instance)?.bmSuccess(PLATFORM, bm.name, isRestore);
        save60Sec();
    }

    public void BuyItemFailure(string bmName, string failureType, bool isRestore)
    {
        var ui = getUm();
        ui.toggleLoading(false);
        ui.showBottomMsg(Runtime.Localization.Get("msg_iap_failure"), SHOP_MSG_SECONDS);
        (lm ?? LogManager.instance)?.bmFailure(PLATFORM, bmName, failureType, isRestore);
    }

    /// <summary>The settings panel's restore button.</summary>
    public void restorePurchase() => IAPManager.instance?.RestorePurchase();

    public void refreshBm() => (um ?? UIManager.instance)?.refreshBmItems();

    /// <summary>Adds a one-time purchase unless one of that name exists (false), and stages the list.</summary>
    public bool setCharged(Charged charged)
    {
        if (chargedList.ContainsKey(charged.name)) return false;
        chargedList[charged.name] = charged;
        saveChargedList();
        return true;
    }
}

[JsonSerializable(typeof(List<string>))]
internal partial class GrantedJson : JsonSerializerContext { }
