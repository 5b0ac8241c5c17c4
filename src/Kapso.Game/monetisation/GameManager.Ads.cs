using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Advertisement mediation: rewarded videos on request, interstitials after a number of closed
/// toy reveals, over two networks in the order the remote settings choose.
/// </summary>
public partial class GameManager
{
    public const string ADS_ID_UNITY = "unity";
    public const string ADS_ID_FB = "fb";
    /// <summary>The purchase that removes advertisements.</summary>
    public const string CHARGED_ADS = "ads";
    const float ADS_MSG_SECONDS = 1.5f;

    // ---- references, set in the scene ------------------------------------------------------
    public UniAdsManager? uniAdsManager;
    public FbAdsManager? fbAdsManager;
    /// <summary>The overlay shown for the second before an interstitial.</summary>
    public GameObject? adsLoadingObj;
    /// <summary>The full-screen layer the simulated networks play their advertisements on.</summary>
    public GameObject? dummyAdsObj;

    // ---- run-time state (memory only: every start begins at 0) --------------------------------
    public AdsManager? firstAdsm;
    public AdsManager? secondAdsm;
    public string firstAds = ADS_ID_UNITY;
    public int interAdsCounter;
    public int _interAdsMax;
    RemoteConfig? remoteConfig;
    Routine? interAdsRoutine;

    /// <summary>The remote settings of this run, read from the data folder on first use.</summary>
    public RemoteConfig getRemoteConfig() => remoteConfig ??= RemoteConfig.load(Runtime);

    /// <summary>Start-up step 11: the remotely chosen network first, then the other.</summary>
    partial void initAdvertisements()
    {
        firstAds = getRemoteConfig().getString(RemoteConfig.FIRST_ADS, ADS_ID_UNITY);
        if (firstAds == ADS_ID_FB)
        {
            firstAdsm = fbAdsManager;
            secondAdsm = uniAdsManager;
        }
        else
        {
            firstAdsm = uniAdsManager;
            secondAdsm = fbAdsManager;
        }
        if (firstAdsm == null || secondAdsm == null) Runtime.Log.Error("the scene lacks an advertisement adapter (uniAdsManager / fbAdsManager)");
        initAdapter(firstAdsm);
        initAdapter(secondAdsm);
        adsLoadingObj?.SetActive(false);
        // The back key skips the advertisement on screen (a rewarded one then pays nothing). The
        // second of overlay before an interstitial is not a layer: the back key acts beneath it.
        var ui = um ?? UIManager.instance;
        var layer = dummyAdsObj?.GetComponent<AdsLayer>();
        if (ui != null && layer != null) ui.registerLayer(0, "ads", () => layer.isShowing, layer.close);
    }

    void initAdapter(AdsManager? adapter)
    {
        if (adapter == null) return;
        try { adapter.init(); }
        catch (Exception e) { Runtime.Log.Error($"advertisement adapter {adapter.GetType().Name} failed to start: {e}"); }
    }

    /// <summary>
    /// A rewarded video can be asked for: one is ready on either network, or none is needed (a
    /// player who removed advertisements gets the reward at once from <see cref="showAds"/>, so an
    /// empty network must not turn them away with "no video").
    /// </summary>
    public bool isShowAds() => isAdsRemoved() || firstAdsm?.isRewardReady() == true || secondAdsm?.isRewardReady() == true;

    /// <summary>
    /// A rewarded video for <paramref name="loc"/>; <paramref name="callback"/> is the reward, run
    /// only when the video is watched to its end (at once when advertisements are removed).
    /// </summary>
    public void showAds(string loc, Action? callback)
    {
        if (isAdsRemoved())
        {
            callback?.Invoke();
            getUm().showBottomMsg(Runtime.Localization.Get("msg_skip_ads"), ADS_MSG_SECONDS);
            return;
        }
        if (!isShowAds())
        {
            getUm().noAdsMsg();
            return;
        }
        var adapter = firstAdsm?.isRewardReady() == true ? firstAdsm : secondAdsm;
        adapter!.showRewardedAds(loc, callback, null);
    }

    /// <summary>An interstitial occasion: <paramref name="isMachine"/> true when a machine scene is entered, false when a toy reveal is closed.</summary>
    public void showInterAds(bool isMachine)
    {
        if (isAdsRemoved()) return;
        if (!isMachine) interAdsCounter++;
        if (isMachinePlayAuto()) return;
        if (interAdsCounter < getAdsInterMax()) return;
        interAdsCounter = 0;
        if (firstAdsm?.isInterReady() == true || secondAdsm?.isInterReady() == true)
        {
            // One interstitial at a time: an occasion during the overlay's second adds nothing.
            if (interAdsRoutine is { IsRunning: true }) return;
            interAdsRoutine = StartRoutine(showInterAdsDelay());
        }
    }

    IEnumerator<object?> showInterAdsDelay()
    {
        toggleAdsLoading(true);
        yield return Wait.Seconds(1f);
        if (firstAdsm?.isInterReady() == true) firstAdsm.showInterAds();
        else if (secondAdsm?.isInterReady() == true) secondAdsm.showInterAds();
        toggleAdsLoading(false);
    }

    public void toggleAdsLoading(bool flag)
    {
        if (adsLoadingObj == null) return;
        if (flag) adsLoadingObj.SetAsLastSibling();
        adsLoadingObj.SetActive(flag);
    }

    /// <summary>The number of counted occasions that brings an interstitial: remote "inter_ads_max", else the scene's default.</summary>
    public int getAdsInterMax()
    {
        if (_interAdsMax > 0) return _interAdsMax;
        int remote = getRemoteConfig().getInt(RemoteConfig.INTER_ADS_MAX, 0);
        _interAdsMax = remote > 0 ? remote : defaultInterAdsMax;
        return _interAdsMax;
    }

    /// <summary>The player bought the removal of advertisements.</summary>
    public bool isAdsRemoved() => chargedList.ContainsKey(CHARGED_ADS);
}
