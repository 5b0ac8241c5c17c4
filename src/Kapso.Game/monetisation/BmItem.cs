/*
 * Fills one shop card from a Bm record and wires its buy button. init stores the record, writes
 * placeholders and calls refresh, which can be called again when the record's store data change.
 * refresh chooses the background and coin lines by the record's type, folds the empty lines, and
 * sets the price and click handler only when the record is initialised and carries a StoreProduct.
 * In the other cases the button is disabled.
 */
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// One product of the shop (template "UI/bm_item"): its picture, its coin lines, the
/// advertisement-removal mark and the price, on a card coloured by its kind. The card is the
/// button; it opens only once the store knows the product.
/// </summary>
public class BmItem : Behaviour
{
    public const string PRICE_UNKNOWN = "?";

    public Bm? bm;
    public GameManager? gm;
    public Image? profile;
    public GameObject? topCoinImgObj;
    public Text? topCoin;
    public GameObject? midCoinImgObj;
    public Text? midCoin;
    public GameObject? adsObj;
    public Text? price;
    public Image? btnBg;
    public Button? btn;
    GameObject? desc;
    bool found;

    void findChildren()
    {
        // The lookup runs once, whichever of init or refresh comes first. A part not found then
        // stays null, which is why later code checks for null.
        if (found) return;
        found = true;
        gm = GameManager.getGm();
        profile = gameObject.Find("img")?.GetComponent<Image>();
        desc = gameObject.Find("desc");
        topCoinImgObj = gameObject.Find("desc/gcoin/img");
        topCoin = gameObject.Find("desc/gcoin/ea")?.GetComponent<Text>();
        midCoinImgObj = gameObject.Find("desc/scoin/img");
        midCoin = gameObject.Find("desc/scoin/ea")?.GetComponent<Text>();
        adsObj = gameObject.Find("desc/ads/ea");
        price = gameObject.Find("price")?.GetComponent<Text>();
        btnBg = GetComponent<Image>();
        btn = GetComponent<Button>();
    }

    public void init(Bm? data)
    {
        findChildren();
        bm = data;
        // refresh overwrites a coin text only for a line with coins, and the price only for a
        // known product, so the price reads "?" until the store answers.
        if (topCoin != null) topCoin.text = PRICE_UNKNOWN;
        if (midCoin != null) midCoin.text = PRICE_UNKNOWN;
        if (price != null) price.text = PRICE_UNKNOWN;
        if (bm == null) disable();
        else refresh();
    }

    void disable()
    {
        if (btn == null) return;
        btn.onClick.RemoveAllListeners();
        btn.interactable = false;
    }

    public void refresh()
    {
        findChildren();
        if (bm == null)
        {
            disable();
            return;
        }
        if (profile != null) profile.sprite = gm!.resourceSpriteLoad("Img/UI/" + bm.name);
        adsObj?.SetActive(bm.is_ads_remove);
        // A card with a single coin kind uses the middle line, with the picture swapped to match.
        // A "set" with g_coin 0 and s_coin 50 hides the top line and shows 50 in the middle one.
        // Another type leaves the background and lines as they were.
        switch (bm.type)
        {
            case "set":
                setBg("Img/UI/btn_yellow");
                setLine(topCoinImgObj, topCoin, "Img/Etc/coin_g", bm.g_coin);
                setLine(midCoinImgObj, midCoin, "Img/Etc/coin_s", bm.s_coin);
                break;
            case "gcoin":
                setBg("Img/UI/btn_green");
                hideLine(topCoinImgObj, topCoin);
                setLine(midCoinImgObj, midCoin, "Img/Etc/coin_g", bm.g_coin);
                break;
            case "scoin":
                setBg("Img/UI/btn_red");
                hideLine(topCoinImgObj, topCoin);
                setLine(midCoinImgObj, midCoin, "Img/Etc/coin_s", bm.s_coin);
                break;
        }
        // Has to follow the switch and the advertisement mark above, because it reads which parts
        // they left active.
        foldEmptyLines();
        if (bm.is_init && bm.product is StoreProduct product)
        {
            if (price != null) price.text = product.localizedPriceString;
            if (btn == null) return;
            // Each refresh adds a handler, so the old one is removed first; otherwise one tap
            // would start several purchases.
            btn.onClick.RemoveAllListeners();
            // Once advertisements are removed, a product that includes the removal cannot be
            // bought again, even a set that also holds coins. Its price stays visible.
            if (bm.is_ads_remove && gm!.isAdsRemoved())
            {
                btn.interactable = false;
                return;
            }
            // The handler keeps the record the card was wired with instead of reading the field at
            // the time of the tap.
            var record = bm;
            btn.onClick.AddListener(() =>
            {
                UIManager.instance?.btnOkSound();
                gm!.buyBm(record);
            });
            btn.interactable = true;
        }
        else disable();
    }

    /// <summary>A line of "desc" whose picture and text are both hidden takes no room in the card's stack.</summary>
    void foldEmptyLines()
    {
        if (desc == null) return;
        foreach (var line in desc.Children)
        {
            bool any = false;
            // ActiveSelf is the part's own flag, whatever its parent's state, so a line folded by
            // an earlier refresh opens again once one of its parts is switched on.
            foreach (var part in line.Children) any |= part.ActiveSelf;
            line.SetActive(any);
        }
    }

    void setBg(string sprite)
    {
        if (btnBg != null) btnBg.sprite = gm!.resourceSpriteLoad(sprite);
    }

    /// <summary>A coin line of the card; a line of no coins (an advertisement removal alone) is left off.</summary>
    void setLine(GameObject? imgObj, Text? text, string coinSprite, int amount)
    {
        if (amount <= 0)
        {
            hideLine(imgObj, text);
            return;
        }
        if (imgObj != null)
        {
            // Switched on explicitly, since an earlier refresh may have hidden the line.
            imgObj.SetActive(true);
            if (imgObj.GetComponent<Image>() is { } img) img.sprite = gm!.resourceSpriteLoad(coinSprite);
        }
        if (text != null)
        {
            text.gameObject.SetActive(true);
            text.text = "x" + UIManager.plain(amount);
        }
    }

    static void hideLine(GameObject? imgObj, Text? text)
    {
        imgObj?.SetActive(false);
        text?.gameObject.SetActive(false);
    }
}
