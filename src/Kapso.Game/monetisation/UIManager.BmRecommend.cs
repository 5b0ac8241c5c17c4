/*
 * Finds the "bm_recommend" panel, fills it with one product and leads the player on to the shop.
 * initBmRecommend must run first: it caches the widgets, wires both buttons, hides the panel and
 * registers it as a layer. After that, toggleBmRecommend makes the changes, and both buttons and
 * the layer's close callback go through it, so closing by those ways also clears bmRecommendBm.
 */
using Kapso.Engine;

namespace Kapso;

/// <summary>The shop recommendation "bm_recommend": one product, its coins and a way to the shop.</summary>
public partial class UIManager
{
    public GameObject? bmRecommendObj;
    public Image? bmRecommendImg;
    public Text? bmRecommendGcoin, bmRecommendScoin;
    public GameObject? bmRecommendAds;
    /// <summary>The product on the panel, or null.</summary>
    public Bm? bmRecommendBm;

    partial void initBmRecommend()
    {
        bmRecommendObj = layered("bm_recommend");
        if (bmRecommendObj == null) return;
        bmRecommendImg = comp<Image>(bmRecommendObj.Find("wrapper/content/img"));
        bmRecommendGcoin = comp<Text>(bmRecommendObj.Find("wrapper/content/desc/gcoin/ea"));
        bmRecommendScoin = comp<Text>(bmRecommendObj.Find("wrapper/content/desc/scoin/ea"));
        bmRecommendAds = bmRecommendObj.Find("wrapper/content/desc/ads/ea");
        var shop = comp<Button>(bmRecommendObj.Find("wrapper/content/action/shop"));
        if (shop != null)
        {
            shop.onClick.RemoveAllListeners();
            // The shop is opened before this panel is hidden; toggleBm returns quietly when there
            // is no shop panel, and this one closes all the same.
            shop.onClick.AddListener(() =>
            {
                btnOkSound();
                toggleBm(true);
                toggleBmRecommend(false, null);
            });
        }
        var close = comp<Button>(bmRecommendObj.Find("wrapper/close"));
        if (close != null)
        {
            close.onClick.RemoveAllListeners();
            close.onClick.AddListener(() => { btnOkSound(); toggleBmRecommend(false, null); });
        }
        if (shop == null || close == null) Runtime.Log.Error("the shop recommendation lacks 'wrapper/content/action/shop' or 'wrapper/close'");
        bmRecommendObj.SetActive(false);
        registerLayer(2, "bm_recommend", () => bmRecommendObj.ActiveSelf, () => toggleBmRecommend(false, null));
    }

    /// <summary>Fills and shows the panel with a product (nothing at all without one), or hides it.</summary>
    public void toggleBmRecommend(bool flag, Bm? bm)
    {
        if (flag)
        {
            // Returning before anything is touched leaves a panel already on show as it is, with
            // its earlier product.
            if (bm == null) return;
            openLayerSound();
            bmRecommendBm = bm;
            if (bmRecommendImg != null) bmRecommendImg.sprite = gm?.resourceSpriteLoad("Img/UI/" + bm.name);
            // A zero or negative amount shows "-"; an amount of 5 shows "x" followed by plain(5).
            if (bmRecommendGcoin != null) bmRecommendGcoin.text = bm.g_coin <= 0 ? "-" : "x" + plain(bm.g_coin);
            if (bmRecommendScoin != null) bmRecommendScoin.text = bm.s_coin <= 0 ? "-" : "x" + plain(bm.s_coin);
            bmRecommendAds?.SetActive(bm.is_ads_remove);
        }
        else bmRecommendBm = null;
        bmRecommendObj?.SetActive(flag);
    }
}
