/*
 * Drives a popup that shows one toy and offers resale when the player holds duplicates.
 * initLayeredToyInfo has to run first, because it looks up the widgets that the other methods fill
 * or toggle. Opening goes through toggleToyInfo, which has refreshCurrentToyInfo write the content
 * before the panel becomes visible. The close buttons and the registered layer callback return to
 * toggleToyInfo, so the completion check and the possible ad run on those routes too. The open
 * call's capsule flag is remembered until closing, where it decides about the ad.
 */
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The toy information panel: one collected toy large (animated), its name, its stars on a
/// background of the rating's colour, the NEW label the first time, and for duplicates the copies
/// with both resale buttons. Closing it checks the machine's completion reward.
/// </summary>
public partial class UIManager
{
    /// <summary>Background colour word by star rating (index 0 is never used by a valid toy).</summary>
    public static readonly string[] TOY_INFO_BG_COLORS = { "blue", "blue", "green", "yellow", "purple", "red" };

    public GameObject? toyInfoObj;
    public bool isToyInfoFromCapsule;
    public Image? toyInfoBg;
    public SpriteRepeater? toyInfoImg;
    public Text? toyInfoTitle;
    public GameObject? toyInfoNewMark;
    /// <summary>
    /// Holds only the stars found in the layout, in order, so index 0 stands for one star.
    /// </summary>
    public Image[] toyInfoStar = Array.Empty<Image>();
    public GameObject? toyInfoCountSection;
    public Text? toyInfoCount;
    public Text? toyInfoCountSellPrice;
    public Button? toyInfoCountSellBtn;
    public Text? toyInfoCountSellAdsPrice;
    public Button? toyInfoCountSellAdsBtn;
    public Button? toyInfoCloseBtn;
    public Button? toyInfoCloseBgBtn;
    /// <summary>The toy the panel shows now.</summary>
    public string? toyInfoToyKey;

    partial void initLayeredToyInfo()
    {
        toyInfoObj = layered("toy_info");
        var o = toyInfoObj;
        // The same "bg" object carries both the rating-coloured image and a close button.
        toyInfoBg = comp<Image>(o?.Find("bg"));
        toyInfoCloseBgBtn = comp<Button>(o?.Find("bg"));
        toyInfoImg = comp<SpriteRepeater>(o?.Find("content/img"));
        toyInfoTitle = comp<Text>(o?.Find("content/title"));
        toyInfoNewMark = o?.Find("content/new_label");
        var stars = new List<Image>();
        for (int i = 1; i <= 5; i++)
            if (comp<Image>(o?.Find("content/star/star" + i)) is { } s) stars.Add(s);
        toyInfoStar = stars.ToArray();
        toyInfoCountSection = o?.Find("content/count");
        toyInfoCount = comp<Text>(o?.Find("content/count/count"));
        toyInfoCountSellBtn = comp<Button>(o?.Find("content/count/sell"));
        toyInfoCountSellPrice = comp<Text>(o?.Find("content/count/sell/price"));
        toyInfoCountSellAdsBtn = comp<Button>(o?.Find("content/count/sell_ads"));
        toyInfoCountSellAdsPrice = comp<Text>(o?.Find("content/count/sell_ads/price"));
        toyInfoSold = comp<FloatingText>(o?.Find("content/sold"));
        toyInfoCloseBtn = comp<Button>(o?.Find("action/back"));
        foreach (var btn in new[] { toyInfoCloseBtn, toyInfoCloseBgBtn })
        {
            if (btn == null) continue;
            // Clearing first keeps one handler per button if this set-up runs again; otherwise one
            // click would close twice.
            btn.onClick.RemoveAllListeners();
            btn.onClick.AddListener(() =>
            {
                toggleToyInfo(false, null, false);
                btnOkSound();
            });
        }
        toyInfoObj?.SetActive(false);
        registerLayer(7, "toy_info", () => toyInfoObj?.ActiveSelf == true, () => toggleToyInfo(false, null, false));
    }

    public bool isToyInfoOpened() => toyInfoObj?.ActiveSelf == true;

    /// <summary>Opens the panel for a collected toy, or closes it; true only when closing offered the completion reward.</summary>
    public bool toggleToyInfo(bool flag, Toy? toy, bool isFromCapsule)
    {
        bool result = false;
        if (flag)
        {
            // Opening without a toy returns before anything changes, so the panel and the
            // remembered capsule flag stay as they were.
            if (toy == null) return false;
            isToyInfoFromCapsule = isFromCapsule;
            bool isNew = refreshCurrentToyInfo(toy.key);
            refreshMachineProgressBar();
            if (isNew) openCoinLayerSound();
            else openLayerSound();
        }
        else
        {
            // Runs before the panel is hidden, and its answer also decides whether an ad may
            // follow.
            result = checkMachineCompleteStatus();
        }
        toyInfoObj?.SetActive(flag);
        // An ad is requested only on closing a panel opened from a capsule, and not when the
        // completion reward was just offered.
        if (!flag && isToyInfoFromCapsule && !result) gm?.showInterAds(false);
        return result;
    }

    /// <summary>Fills the panel for a toy; true when the toy was new (its label now shows and the flag is cleared).</summary>
    public bool refreshCurrentToyInfo(string toyKey)
    {
        var toy = gm?.getToyData(toyKey);
        // An unknown key leaves the previous content and toyInfoToyKey untouched.
        if (toy == null || gm == null) return false;
        toyInfoToyKey = toyKey;
        // Keeps the colour lookup inside the array: a rating of 7 becomes 5 (red), and -1 becomes
        // 0 (blue).
        int star = Math.Clamp(toy.star, 0, TOY_INFO_BG_COLORS.Length - 1);
        if (toyInfoBg != null) toyInfoBg.sprite = gm.resourceSpriteLoad("Img/UI/layer_bg_" + TOY_INFO_BG_COLORS[star]);

        // One or two animation frames; the "toy1" picture steps in only when neither of the toy's
        // own loads.
        var frames = new List<Sprite>(2);
        if (gm.resourceSpriteLoad("Img/Toy/" + toy.key) is { } f1) frames.Add(f1);
        if (gm.resourceSpriteLoad("Img/Toy/" + toy.key + "_2") is { } f2) frames.Add(f2);
        if (frames.Count == 0 && gm.resourceSpriteLoad("Img/Toy/toy1") is { } stand) frames.Add(stand);
        if (toyInfoImg != null)
        {
            toyInfoImg.setImg(frames.ToArray(), toy.repeat_delay);
            toyInfoImg.start();
        }
        if (toyInfoTitle != null) toyInfoTitle.text = Runtime.Localization.Get("t/" + toy.key);

        var collection = gm.getToyCollectionData(toy);
        bool isNew = false;
        if (collection != null && collection.is_new)
        {
            toyInfoNewMark?.SetActive(true);
            // Cleared on the shared collection record, so a second refresh of the same toy hides
            // the label and returns false.
            collection.is_new = false;
            isNew = true;
        }
        else toyInfoNewMark?.SetActive(false);

        var full = gm.resourceSpriteLoad("Img/UI/star");
        var empty = gm.resourceSpriteLoad("Img/UI/star_empty");
        // With a rating of 3, indices 0 to 2 get the full star and 3 and 4 the empty one.
        for (int i = 0; i < toyInfoStar.Length; i++)
            toyInfoStar[i].sprite = i + 1 <= toy.star ? full : empty;

        // A toy without a collection record counts as 0 copies, which hides the resale section
        // just as a single copy does.
        int count = collection?.count ?? 0;
        if (count >= 2)
        {
            if (toyInfoCount != null) toyInfoCount.text = plain(count);
            if (toyInfoCountSellPrice != null) toyInfoCountSellPrice.text = plain(gm.getReSellPrice(toy.key));
            if (toyInfoCountSellBtn != null)
            {
                // The handler captures this toy, so earlier ones must go; otherwise one click
                // would also resell toys shown before.
                toyInfoCountSellBtn.onClick.RemoveAllListeners();
                toyInfoCountSellBtn.onClick.AddListener(() => { gm.resell(toy.key); btnOkSound(); });
            }
            if (toyInfoCountSellAdsPrice != null) toyInfoCountSellAdsPrice.text = plain(gm.getResellAdsPrice(toy.key));
            if (toyInfoCountSellAdsBtn != null)
            {
                toyInfoCountSellAdsBtn.onClick.RemoveAllListeners();
                toyInfoCountSellAdsBtn.onClick.AddListener(() => { gm.resellAds(toy.key); btnOkSound(); });
            }
            toyInfoCountSection?.SetActive(true);
        }
        else toyInfoCountSection?.SetActive(false);
        return isNew;
    }

    /// <summary>
    /// Sits beside the count section rather than inside it, so hiding that section does not hide
    /// the floating text.
    /// </summary>
    FloatingText? toyInfoSold;

    /// <summary>A sale's coins: "+N" floats up over the sale buttons and the coin sound plays.</summary>
    public void showResaleCoins(int coins)
    {
        // A missing label skips only the text; the coin sound still plays.
        toyInfoSold?.play("+" + plain(coins));
        getCoinSound();
    }
}
