using System.Globalization;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The job scene's side of the interface: the bars and the bottom bar's boost button when a job is
/// entered, and the boost panel ("alba_fever") with the routine that keeps its buttons and
/// cool-downs current.
/// </summary>
public partial class UIManager
{
    public GameObject? albaFeverObj;
    public Text? albaFeverTitle, albaFeverDesc, albaFeverScoinPrice;
    public Image? albaFeverImg;
    public Button? albaFeverAdsBtn, albaFeverScoinBtn, albaFeverCloseBtn;
    public Text? albaFeverAdsTime, albaFeverScoinTime;
    /// <summary>The running refresh routine of the boost panel, or null.</summary>
    public Routine? updateShowAdsTextCr;
    readonly WaitSeconds halfSecond = Wait.Seconds(0.5f);

    /// <summary>The interface side of entering a job: its boost button and the "alba" bars.</summary>
    public void switchToAlbaScene(string albaKey)
    {
        coverFlowCenterObj?.SetActive(false);
        if (updateShowAdsTextCr != null) { StopRoutine(updateShowAdsTextCr); updateShowAdsTextCr = null; }
        showAdsBtnInAlbaScene?.onClick.RemoveAllListeners();
        var job = gm?.getCurrentAlba();
        if (job?.getAlbaData()?.use_ads == true)
        {
            showAdsBtnInAlbaScene?.onClick.AddListener(() => toggleAlbaFever(true));
            updateShowAdsTextCr = StartRoutine(updateShowAdsTextInAlbaScene());
            showAdsBtnInAlbaScene?.gameObject.SetActive(true);
        }
        else showAdsBtnInAlbaScene?.gameObject.SetActive(false);
        switchTopBottomUI(GameManager.SCENE_ALBA);
    }

    /// <summary>Every half second while a job with a boost is shown: which boost buttons take a tap, and the cool-downs left.</summary>
    public IEnumerator<object?> updateShowAdsTextInAlbaScene()
    {
        while (true)
        {
            if (!refreshAlbaFeverButtons())
            {
                updateShowAdsTextCr = null;
                yield break;
            }
            yield return halfSecond;
        }
    }

    /// <summary>One refresh of the boost panel's buttons; false when no job with a boost is shown.</summary>
    bool refreshAlbaFeverButtons()
    {
        var job = gm?.getCurrentAlba();
        if (job?.getAlbaData()?.use_ads != true) return false;
        refreshBoostSide(albaFeverScoinBtn, albaFeverScoinTime, job.isScoinBoostAvailable(), job.isScoinBoostWait(), job.getSCoinDelayRestTime());
        refreshBoostSide(albaFeverAdsBtn, albaFeverAdsTime, job.isAdsBoostAvailable(), job.isAdsBoostWait(), job.getAdsDelayRestTime());
        return true;
    }

    static void refreshBoostSide(Button? btn, Text? time, bool available, bool waiting, float rest)
    {
        if (btn != null) btn.interactable = available;
        var holder = time?.gameObject.Parent;
        if (available || !waiting)
        {
            holder?.SetActive(false);
            return;
        }
        if (time != null) time.text = getPrettyTime(rest);
        holder?.SetActive(true);
    }

    /// <summary>Minutes and two-digit seconds: 300 s is "5:00".</summary>
    public static string getPrettyTime(float seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", s / 60, s % 60);
    }

    // ---- the boost panel ------------------------------------------------------------------------

    partial void initLayeredAlbaFever()
    {
        albaFeverObj = layered("alba_fever");
        var content = albaFeverObj?.Find("wrapper/content");
        albaFeverTitle = comp<Text>(content?.Find("title"));
        albaFeverDesc = comp<Text>(content?.Find("mask/desc"));
        albaFeverImg = comp<Image>(content?.Find("mask/img"));
        albaFeverAdsBtn = comp<Button>(content?.Find("action/ads/btn"));
        albaFeverAdsTime = comp<Text>(content?.Find("action/ads/time/time"));
        albaFeverScoinBtn = comp<Button>(content?.Find("action/scoin/btn"));
        albaFeverScoinPrice = comp<Text>(content?.Find("action/scoin/btn/Text"));
        albaFeverScoinTime = comp<Text>(content?.Find("action/scoin/time/time"));
        albaFeverCloseBtn = comp<Button>(albaFeverObj?.Find("wrapper/close"));
        if (albaFeverObj != null && (albaFeverAdsBtn == null || albaFeverScoinBtn == null || albaFeverCloseBtn == null))
            Runtime.Log.Error("the boost panel 'alba_fever' lacks one of its buttons");
        albaFeverAdsBtn?.onClick.RemoveAllListeners();
        albaFeverAdsBtn?.onClick.AddListener(() => { albaFeverByAds(); btnOkSound(); });
        albaFeverScoinBtn?.onClick.RemoveAllListeners();
        albaFeverScoinBtn?.onClick.AddListener(() => { albaFeverByScoin(); btnOkSound(); });
        albaFeverCloseBtn?.onClick.RemoveAllListeners();
        albaFeverCloseBtn?.onClick.AddListener(() => { toggleAlbaFever(false); btnOkSound(); });
        albaFeverObj?.SetActive(false);
        registerLayer(10, "alba_fever", () => albaFeverObj?.ActiveSelf == true, () => toggleAlbaFever(false));
    }

    /// <summary>Opens the boost panel filled for the job shown, or closes it.</summary>
    public void toggleAlbaFever(bool flag)
    {
        if (!flag)
        {
            albaFeverObj?.SetActive(false);
            return;
        }
        var job = gm?.getCurrentAlba();
        var data = job?.getAlbaData();
        // Only a job with a boost has anything to offer here.
        if (job == null || data is not { use_ads: true }) return;
        var loc = Runtime.Localization;
        if (albaFeverTitle != null) albaFeverTitle.text = loc.Get("e/alba_fever_" + data.key);
        if (albaFeverScoinPrice != null) albaFeverScoinPrice.text = plain(data.scoin_price);
        if (albaFeverImg != null) albaFeverImg.sprite = gm!.resourceSpriteLoad("Img/Alba/" + data.key + "_boost");
        if (albaFeverDesc != null)
            albaFeverDesc.text = loc.Format(data.is_boost_count ? "alba_fever_reward_times" : "alba_fever_reward_sec", data.boost_value);
        refreshAlbaFeverButtons();
        openConfirmLayerSound();
        albaFeverObj?.SetActive(true);
    }

    void albaFeverByAds()
    {
        var job = gm?.getCurrentAlba();
        var data = job?.getAlbaData();
        if (job == null || data is not { use_ads: true } || !job.isAdsBoostAvailable()) return;
        if (!gm!.isShowAds())
        {
            noAdsMsg();
            return;
        }
        gm.showAds(data.key, () =>
        {
            job.setAdsBoost(false);
            toggleAlbaFever(false);
        });
    }

    void albaFeverByScoin()
    {
        var job = gm?.getCurrentAlba();
        var data = job?.getAlbaData();
        if (job == null || data is not { use_ads: true } || !job.isScoinBoostAvailable()) return;
        if (gm!.getCurrentSCoin() < data.scoin_price)
        {
            noSCoinMsg();
            return;
        }
        gm.changeSCoin(-data.scoin_price);
        job.setAdsBoost(true);
        toggleAlbaFever(false);
    }

    public bool isAlbaFeverOpened() => albaFeverObj?.ActiveSelf == true;
}
