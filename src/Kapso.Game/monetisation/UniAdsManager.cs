using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The first advertisement network (remote-setting id "unity", log tag "uni"): it loads its
/// placements by itself and reports through a listener; this adapter is that listener.
/// </summary>
public class UniAdsManager : AdsManager, IUniAdsListener
{
    public const string NETWORK_TAG = "uni";

    public string gameIdAos = "";
    public string gameIdIos = "";
    public string interPlacementId = "video";
    public string rewardPlacementId = "rewardedVideo";
    public bool isReadyFlag;
    public Action? sCallback;
    public Action? cCallback;
    public bool isInit;
    public string? loc;

    SimulatedUniAds? ads;

    /// <summary>The network's client (tests look at it).</summary>
    public SimulatedUniAds? client => ads;

    protected override void OnCreated()
    {
        base.OnCreated();
        var s = adsSettings;
        gameIdAos = s.uni_game_id_aos;
        gameIdIos = s.uni_game_id_ios;
        interPlacementId = s.uni_inter_placement_id;
        rewardPlacementId = s.uni_reward_placement_id;
        // The placements the publisher set up for this game at the network.
        ads = new SimulatedUniAds(new SimulatedAdNetwork(NETWORK_TAG, s.uni, this),
            new[] { (interPlacementId, SimulatedAdKind.Interstitial), (rewardPlacementId, SimulatedAdKind.Rewarded) });
    }

    public override void init()
    {
        isInit = true;
        ads!.addListener(this);
        ads.initialize(gameIdAos, testMode);
    }

    public override bool isInterReady() => ads!.isReady(interPlacementId);

    public override void showInterAds()
    {
        if (ads!.isReady(interPlacementId)) ads.show(interPlacementId);
    }

    public override bool isRewardReady() => isReadyFlag && ads!.isReady(rewardPlacementId);

    public override void showRewardedAds(string location, Action? successCallback, Action? closeCallback)
    {
        loc = location;
        sCallback = null;
        cCallback = null;
        if (!ads!.isReady(rewardPlacementId)) return;
        sCallback = successCallback;
        cCallback = closeCallback;
        ads.show(rewardPlacementId);
    }

    public void onAdsReady(string placementId)
    {
        if (placementId == rewardPlacementId) isReadyFlag = true;
    }

    public void onAdsDidFinish(string placementId, ShowResult result)
    {
        // Only a rewarded video watched to its end pays; skipped and failed videos pay nothing.
        if (placementId != rewardPlacementId || result != ShowResult.Finished) return;
        var success = sCallback;
        var close = cCallback;
        sCallback = null;
        cCallback = null;
        runCallbacks(success, close);
        reportSuccess(NETWORK_TAG, loc);
    }

    public void onAdsDidError(string message) => reportFailure(NETWORK_TAG, message);

    public void onAdsDidStart(string placementId) { }

    protected override void OnDestroyed()
    {
        if (isInit) ads?.removeListener(this);
        ads?.shutdown();
    }
}
