/*
 * Runs two independent cycles, one for interstitials and one for rewarded videos, on a single
 * simulated client. OnCreated has to build that client before init starts the first load of each
 * kind. A load event raises the ready flag, showing lowers it, and closing disposes the
 * advertisement and loads the next. The reward is paid by the completion event, not by closing,
 * through callbacks that showRewardedAds keeps in fields.
 */
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The second advertisement network (remote-setting id "fb", log tag "fb"): the adapter loads one
/// interstitial and one rewarded video itself and loads the next after each is closed. A failed
/// load ends that kind's cycle until the next start of the game.
/// </summary>
public class FbAdsManager : AdsManager
{
    public const string NETWORK_TAG = "fb";

    public FbInterstitialAd? interstitialAd;
    public bool isLoaded;
    public bool didClose;
    public FbRewardedVideoAd? rewardedVideoAd;
    public bool isRewardLoaded;
    public bool didRewardClose;
    public string iosInterId = "";
    public string iosRewardId = "";
    public string aosInterId = "";
    public string aosRewardId = "";
    public Action? sCallback;
    public Action? cCallback;
    public string? loc;

    /// <summary>
    /// Null until OnCreated has run; init and both load methods rely on it.
    /// </summary>
    SimulatedFbAds? client;

    protected override void OnCreated()
    {
        base.OnCreated();
        var s = adsSettings;
        aosInterId = s.fb_aos_inter_id;
        aosRewardId = s.fb_aos_reward_id;
        iosInterId = s.fb_ios_inter_id;
        iosRewardId = s.fb_ios_reward_id;
        client = new SimulatedFbAds(new SimulatedAdNetwork(NETWORK_TAG, s.fb, this));
    }

    public override void init()
    {
        try
        {
            client!.initialize();
            loadInterstitial();
            loadRewardedVideo();
        }
        catch (Exception e)
        {
            // The network stays without advertisements; the other network serves alone.
            Runtime.Log.Warn($"second advertisement network not set up: {e.Message}");
        }
    }

    // ---- interstitial ---------------------------------------------------------------------

    public void loadInterstitial()
    {
        var ad = new FbInterstitialAd(client!, aosInterId);
        interstitialAd = ad;
        ad.register(gameObject);
        ad.interstitialAdDidLoad = () => { isLoaded = true; didClose = false; };
        // The ready flag stays false after a failed load, so isInterReady keeps answering no and
        // the mediation turns to the other network.
        ad.interstitialAdDidFailWithError = _ => { };
        ad.interstitialAdWillLogImpression = () => { };
        ad.interstitialAdDidClick = () => { };
        ad.interstitialAdActivityDestroyed = () => { };
        ad.interstitialAdDidClose = () =>
        {
            didClose = true;
            // The closed advertisement has to be released first, because loading overwrites the
            // field and the old object could then no longer be disposed.
            releaseInterstitial();
            loadInterstitial();
        };
        // Comes last, so every handler is in place before the load can report anything.
        ad.loadAd();
    }

    public override bool isInterReady() => isLoaded;

    public override void showInterAds()
    {
        if (!isLoaded) return;
        // Lowered before showing, so one advertisement is not played twice; the next load event
        // raises it again.
        isLoaded = false;
        // The comparison with true also covers a missing advertisement, where show gives null.
        if (interstitialAd?.show() != true)
        {
            // A loaded interstitial that would not play is thrown away and another loaded, or this
            // network would stay silent for the rest of the run.
            releaseInterstitial();
            loadInterstitial();
        }
    }

    void releaseInterstitial()
    {
        interstitialAd?.Dispose();
        interstitialAd = null;
    }

    // ---- rewarded video ---------------------------------------------------------------------

    public void loadRewardedVideo()
    {
        var ad = new FbRewardedVideoAd(client!, aosRewardId);
        rewardedVideoAd = ad;
        ad.register(gameObject);
        ad.rewardedVideoAdDidLoad = () => { isRewardLoaded = true; didRewardClose = false; };
        // Unlike the interstitial's, a rewarded failure is reported under this network's tag.
        ad.rewardedVideoAdDidFailWithError = error => reportFailure(NETWORK_TAG, error);
        ad.rewardedVideoAdWillLogImpression = () => { };
        ad.rewardedVideoAdDidClick = () => { };
        ad.rewardedVideoAdDidSucceed = () => { };
        ad.rewardedVideoAdDidFail = () => reportFailure(NETWORK_TAG, "fail");
        ad.rewardedVideoAdActivityDestroyed = () => { };
        ad.rewardedVideoAdComplete = () =>
        {
            // Both callbacks are taken out of the fields before they run, so a repeated completion
            // event pays nothing more. They are run from this handler alone, so a video closed
            // without completing gives no reward.
            var success = sCallback;
            var close = cCallback;
            sCallback = null;
            cCallback = null;
            runCallbacks(success, close);
            reportSuccess(NETWORK_TAG, loc);
        };
        ad.rewardedVideoAdDidClose = () =>
        {
            didRewardClose = true;
            releaseRewardedVideo();
            loadRewardedVideo();
        };
        ad.loadAd();
    }

    public override bool isRewardReady() => isRewardLoaded;

    public override void showRewardedAds(string location, Action? successCallback, Action? closeCallback)
    {
        // Emptied before the ready check, so callbacks left from a video that was closed early
        // cannot be paid by a later one.
        sCallback = null;
        cCallback = null;
        loc = location;
        if (!isRewardLoaded) return;
        // Stored before show, so they are in place if completion arrives while show is still
        // running.
        sCallback = successCallback;
        cCallback = closeCallback;
        isRewardLoaded = false;
        if (rewardedVideoAd?.show() != true)
        {
            // A video that would not play drops its callbacks unrun, and a fresh one is loaded in
            // its place.
            sCallback = null;
            cCallback = null;
            releaseRewardedVideo();
            loadRewardedVideo();
        }
    }

    void releaseRewardedVideo()
    {
        rewardedVideoAd?.Dispose();
        rewardedVideoAd = null;
    }

    protected override void OnDestroyed()
    {
        // Either advertisement may already be gone; the release methods accept null. No new load
        // is started here.
        releaseInterstitial();
        releaseRewardedVideo();
    }
}
