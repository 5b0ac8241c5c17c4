using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The desktop store's payment sheet, standing in for the phone's own: the product's picture,
/// name and price, Buy and Cancel. It rises over everything of the layered canvas; a tap on the
/// shade around it, the back key and Cancel all cancel.
/// </summary>
public sealed class StoreDialog : Behaviour
{
    Image? picture;
    Text? title;
    Text? price;
    Button? buyButton;
    Button? cancelButton;
    Action? onBuy;
    Action? onCancel;

    public bool isShowing => onBuy != null;
    /// <summary>The product on the sheet, or null.</summary>
    public string? productId { get; private set; }

    protected override void OnCreated()
    {
        picture = gameObject.Find("sheet/img")?.GetComponent<Image>();
        title = gameObject.Find("sheet/name")?.GetComponent<Text>();
        price = gameObject.Find("sheet/price")?.GetComponent<Text>();
        buyButton = gameObject.Find("sheet/buy")?.GetComponent<Button>();
        cancelButton = gameObject.Find("sheet/cancel")?.GetComponent<Button>();
        if (buyButton == null || cancelButton == null) Runtime.Log.Error("the store's payment sheet lacks 'sheet/buy' or 'sheet/cancel'");
        buyButton?.onClick.AddListener(buy);
        cancelButton?.onClick.AddListener(cancel);
        gameObject.Find("dim")?.GetComponent<Button>()?.onClick.AddListener(cancel);
        gameObject.SetActive(false);
    }

    /// <summary>Shows the sheet for one product; false when another payment is on it.</summary>
    public bool show(string id, string priceText, Action buy, Action cancel)
    {
        if (isShowing) return false;
        productId = id;
        onBuy = buy;
        onCancel = cancel;
        if (picture != null)
        {
            picture.sprite = GameManager.instance?.resourceSpriteLoad("Img/UI/" + id);
            picture.enabled = picture.sprite != null;
        }
        var loc = Runtime.Localization;
        if (title != null) title.text = loc.HasTerm("bm/" + id) ? loc.Get("bm/" + id) : id;
        if (price != null) price.text = priceText;
        gameObject.SetAsLastSibling();
        gameObject.SetActive(true);
        return true;
    }

    public void buy() => close(true);

    public void cancel() => close(false);

    void close(bool bought)
    {
        var buyAction = onBuy;
        var cancelAction = onCancel;
        if (buyAction == null) return;
        onBuy = onCancel = null;
        productId = null;
        gameObject.SetActive(false);
        AudioManager.getAm()?.play(bought ? "btn_ok" : "btn_cancel");
        (bought ? buyAction : cancelAction)?.Invoke();
    }
}
