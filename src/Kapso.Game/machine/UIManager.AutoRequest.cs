using System.Globalization;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The request panel for a pack of automatic plays: its price and size, a pack for a rewarded
/// video (with a per-machine cool-down for players who bought the removal of advertisements) or
/// for S coin, and the close button. It opens over the machine scene when the player starts
/// automatic play with no plays left.
/// </summary>
public partial class UIManager
{
    public GameObject? autoRequestObj;
    public Text? autoSCoinText;
    public Text? autoCountText;
    public GameObject? autoAdsTimeObj;

    partial void initLayeredAutoRequest()
    {
        autoRequestObj = layered("auto_request");
        var o = autoRequestObj;
        autoSCoinText = comp<Text>(o?.Find("wrapper/content/action/scoin/Text"));
        autoCountText = comp<Text>(o?.Find("wrapper/content/mask/desc"));
        autoAdsTimeObj = o?.Find("wrapper/content/action/ads/time");
        autoAdsTimeText = comp<Text>(autoAdsTimeObj?.Find("time"));
        var adsBtn = comp<Button>(o?.Find("wrapper/content/action/ads"));
        var sCoinBtn = comp<Button>(o?.Find("wrapper/content/action/scoin"));
        var closeBtn = comp<Button>(o?.Find("wrapper/close"));
        if (o == null || autoSCoinText == null || autoCountText == null || autoAdsTimeObj == null || autoAdsTimeText == null
            || adsBtn == null || sCoinBtn == null || closeBtn == null)
        {
            Runtime.Log.Error("the automatic-play request panel 'auto_request' lacks one of its parts");
            return;
        }
        adsBtn.onClick.RemoveAllListeners();
        adsBtn.onClick.AddListener(autoRequestByAds);
        sCoinBtn.onClick.RemoveAllListeners();
        sCoinBtn.onClick.AddListener(autoRequestBySCoin);
        closeBtn.onClick.RemoveAllListeners();
        closeBtn.onClick.AddListener(() =>
        {
            toggleAutoRequest(false);
            btnOkSound();
        });
        o.SetActive(false);
        registerLayer(11, "auto_request", () => autoRequestObj?.ActiveSelf == true, () => toggleAutoRequest(false));
    }

    public bool isAutoRequestOpened() => autoRequestObj?.ActiveSelf == true;

    public void toggleAutoRequest(bool flag)
    {
        if (flag && gm != null)
        {
            var status = gm.currentMachine != null ? gm.getLastMachineStatus(gm.currentMachine.key) : null;
            autoAdsTimeObj?.SetActive(status != null && status.rest_auto_ads_sec > 0);
            if (autoSCoinText != null) autoSCoinText.text = gm.getAutoPrice().ToString(CultureInfo.InvariantCulture);
            if (autoCountText != null) autoCountText.text = string.Format(CultureInfo.InvariantCulture, "x{0}", gm.getAutoCount());
            gm.refreshFillBtnText();
            openConfirmLayerSound();
        }
        autoRequestObj?.SetActive(flag);
    }

    /// <summary>A pack for a rewarded video; for a player without advertisements the pack comes at
    /// once and the machine's cool-down then limits the next one.</summary>
    void autoRequestByAds()
    {
        btnOkSound();
        if (gm?.currentMachine == null) return;
        var status = gm.getLastMachineStatus(gm.currentMachine.key);
        if (status == null || status.rest_auto_ads_sec > 0) return;
        if (!gm.isShowAds())
        {
            noAdsMsg();
            return;
        }
        gm.showAds("auto", () =>
        {
            if (gm.isAdsRemoved()) status.rest_auto_ads_sec = gm.autoAdsDelay;
            gm.startAuto();
            toggleAutoRequest(false);
        });
    }

    void autoRequestBySCoin()
    {
        if (gm != null)
        {
            if (gm.currentSCoin < gm.getAutoPrice()) noSCoinMsg();
            else
            {
                // The pack comes first: a start refused (no machine, already on) costs nothing.
                if (gm.startAuto()) gm.changeSCoin(-gm.getAutoPrice());
                toggleAutoRequest(false);
            }
        }
        btnOkSound();
    }
}
