using Kapso.Engine;

namespace Kapso;

public enum SimulatedAdKind { Interstitial, Rewarded }

/// <summary>What a load request came back with.</summary>
public enum SimulatedFill { Filled, NoFill, Error }

/// <summary>
/// The server side shared by both simulated advertisement networks: it answers load requests after
/// the configured delay (filled, no fill or a network error, by the configured odds), decides
/// whether a show fails, and plays the advertisement itself on the game's full-screen
/// advertisement layer (a house advertisement for one of the catalogue's machines). Everything runs
/// on timers of the adapter that owns it, so every callback arrives on the main thread.
/// </summary>
public sealed class SimulatedAdNetwork
{
    readonly Behaviour owner;
    readonly System.Random dice;

    public SimulatedAdNetwork(string tag, SimulatedNetworkSettings settings, Behaviour owner)
    {
        this.tag = tag;
        this.settings = settings;
        this.owner = owner;
        // The network rolls its own dice so that advertisements never shift the game's shared
        // generator (capsules, prizes) and a seeded run repeats exactly.
        // (string hashes differ between processes, so the tag's own characters tell the networks apart)
        int seed = settings.seed ?? (owner.Runtime.Options.Seed is int runSeed ? runSeed * 31 + tag.Sum(c => c) : Environment.TickCount);
        dice = new System.Random(seed);
    }

    public string tag { get; }
    public SimulatedNetworkSettings settings { get; }
    public DevLog log => owner.Runtime.Log;

    /// <summary>Asks the server for an advertisement; the answer comes after the load delay, unless the owner is gone.</summary>
    public void requestFill(Func<bool> stillWanted, Action<SimulatedFill> answer)
    {
        owner.After(Math.Max(0f, settings.load_delay), () =>
        {
            if (!stillWanted()) return;
            answer(rollFill());
        });
    }

    SimulatedFill rollFill()
    {
        if (chance(settings.load_failure)) return SimulatedFill.Error;
        return chance(settings.fill_rate) ? SimulatedFill.Filled : SimulatedFill.NoFill;
    }

    public bool rollShowFailure() => chance(settings.show_failure);
    public bool rollRewardRefusal() => chance(settings.reward_refusal);

    bool chance(float p) => p >= 1f || (p > 0f && dice.NextDouble() < p);

    /// <summary>Calls an action later on the main thread (a retry, a server's answer).</summary>
    public void later(float seconds, Action action) => owner.After(Math.Max(0f, seconds), action);

    public float lengthOf(SimulatedAdKind kind) => Math.Max(0.5f, kind == SimulatedAdKind.Rewarded ? settings.video_length : settings.inter_length);

    /// <summary>
    /// Plays an advertisement full screen. False when it cannot be played (no advertisement layer in
    /// the scene, another advertisement on screen): the caller reports a failed show.
    /// </summary>
    public bool play(SimulatedAdKind kind, bool testMode, AdsLayer.Playback playback)
    {
        var layer = GameManager.instance?.dummyAdsObj?.GetComponent<AdsLayer>();
        if (layer == null)
        {
            log.WarnOnce("ads-no-layer", "the scene has no advertisement layer; advertisements cannot be shown");
            return false;
        }
        if (layer.isShowing) return false;
        return layer.play(kind, lengthOf(kind), testMode, pickHouseAd(), playback);
    }

    /// <summary>The machine the house advertisement promotes: one the player can reach soon (up to a level ahead).</summary>
    Machine? pickHouseAd()
    {
        var gm = GameManager.instance;
        if (gm == null) return null;
        var all = gm.getMachineList();
        if (all.Count == 0) return null;
        int reach = gm.getCurrentLevel() + 1;
        // A plain loop: the query's first run in a process held the advertisement's frame for 1.5 ms.
        var near = new List<Machine>(all.Count);
        for (int i = 0; i < all.Count; i++)
            if (all[i].level <= reach) near.Add(all[i]);
        return near.Count > 0 ? near[dice.Next(near.Count)] : all[dice.Next(all.Count)];
    }
}

// ---- the first network's client -------------------------------------------------------------

/// <summary>How the first network ended a shown placement.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>The first network's listener: placement ready, error, started and finished.</summary>
public interface IUniAdsListener
{
    void onAdsReady(string placementId);
    void onAdsDidError(string message);
    void onAdsDidStart(string placementId);
    void onAdsDidFinish(string placementId, ShowResult result);
}

/// <summary>
/// The first network's client as the game sees it: initialise with a game id, then the network
/// keeps one advertisement per placement loaded by itself (loading again after every show, and
/// after no fill or an error once its retry delay has passed), tells listeners when a placement is
/// ready, and shows a ready placement on request.
/// </summary>
public sealed class SimulatedUniAds
{
    enum State { Idle, Loading, Ready, Showing }

    sealed class Placement
    {
        public required string id;
        public required SimulatedAdKind kind;
        public State state;
    }

    readonly SimulatedAdNetwork network;
    readonly Dictionary<string, Placement> placements = new(StringComparer.Ordinal);
    readonly List<IUniAdsListener> listeners = new();
    bool testMode;
    bool disposed;

    /// <summary>The placements configured for the game at the network, by id.</summary>
    public SimulatedUniAds(SimulatedAdNetwork network, IEnumerable<(string id, SimulatedAdKind kind)> configured)
    {
        this.network = network;
        foreach (var (id, kind) in configured)
            if (!string.IsNullOrEmpty(id)) placements[id] = new Placement { id = id, kind = kind };
    }

    public bool isInitialized { get; private set; }

    public void addListener(IUniAdsListener listener) { if (!listeners.Contains(listener)) listeners.Add(listener); }
    public void removeListener(IUniAdsListener listener) => listeners.Remove(listener);

    public void initialize(string gameId, bool testMode)
    {
        if (isInitialized) return;
        this.testMode = testMode;
        if (gameId == null || gameId.Length != 7 || !gameId.All(char.IsAsciiDigit))
        {
            // The network answers an unknown game with an error and serves nothing.
            network.later(0.1f, () => tell(l => l.onAdsDidError("initialization failed: invalid game id")));
            return;
        }
        isInitialized = true;
        foreach (var p in placements.Values) load(p);
    }

    public bool isReady(string placementId) =>
        isInitialized && placements.TryGetValue(placementId ?? "", out var p) && p.state == State.Ready;

    public void show(string placementId)
    {
        if (!isReady(placementId))
        {
            tell(l => l.onAdsDidError($"show failed: placement {placementId} is not ready"));
            tell(l => l.onAdsDidFinish(placementId, ShowResult.Failed));
            return;
        }
        var p = placements[placementId];
        if (network.rollShowFailure() || !play(p))
        {
            p.state = State.Idle;
            tell(l => l.onAdsDidError("show failed: the video could not be played"));
            tell(l => l.onAdsDidFinish(p.id, ShowResult.Failed));
            load(p);
        }
    }

    bool play(Placement p)
    {
        p.state = State.Showing;
        return network.play(p.kind, testMode, new AdsLayer.Playback
        {
            started = () => tell(l => l.onAdsDidStart(p.id)),
            closed = watchedToEnd =>
            {
                p.state = State.Idle;
                tell(l => l.onAdsDidFinish(p.id, watchedToEnd ? ShowResult.Finished : ShowResult.Skipped));
                load(p);
            },
        });
    }

    void load(Placement p)
    {
        if (disposed) return;
        p.state = State.Loading;
        network.requestFill(() => !disposed && p.state == State.Loading, fill =>
        {
            switch (fill)
            {
                case SimulatedFill.Filled:
                    p.state = State.Ready;
                    tell(l => l.onAdsReady(p.id));
                    break;
                case SimulatedFill.NoFill:
                    p.state = State.Idle;
                    network.later(network.settings.retry_delay, () => { if (p.state == State.Idle) load(p); });
                    break;
                default:
                    p.state = State.Idle;
                    tell(l => l.onAdsDidError("load failed: network error"));
                    network.later(network.settings.retry_delay, () => { if (p.state == State.Idle) load(p); });
                    break;
            }
        });
    }

    void tell(Action<IUniAdsListener> call)
    {
        foreach (var l in listeners.ToArray())
        {
            try { call(l); }
            catch (Exception e) { network.log.Error($"advertisement listener failed: {e}"); }
        }
    }

    /// <summary>The client goes away with its adapter: nothing more is loaded or reported.</summary>
    public void shutdown()
    {
        disposed = true;
        listeners.Clear();
    }
}

// ---- the second network's client ------------------------------------------------------------

/// <summary>The second network's client library: initialised once, then advertisements are created per placement.</summary>
public sealed class SimulatedFbAds
{
    public SimulatedFbAds(SimulatedAdNetwork network) { this.network = network; }

    public SimulatedAdNetwork network { get; }
    public bool isInitialized { get; private set; }

    public void initialize() => isInitialized = true;
}

/// <summary>
/// One advertisement of the second network: created for a placement, registered with a scene
/// object, loaded, shown once, then disposed. Its handlers are plain actions the adapter sets.
/// </summary>
public abstract class SimulatedFbAd : IDisposable
{
    readonly SimulatedFbAds client;
    GameObject? registeredWith;
    bool loading;
    protected bool loaded;
    protected bool disposed;

    protected SimulatedFbAd(SimulatedFbAds client, string placementId)
    {
        this.client = client;
        this.placementId = placementId;
    }

    public string placementId { get; }
    protected abstract SimulatedAdKind kind { get; }
    protected SimulatedAdNetwork network => client.network;
    public bool isDisposed => disposed;

    public void register(GameObject obj) => registeredWith = obj;

    /// <summary>A loaded advertisement that has not been shown or disposed.</summary>
    public bool isValid() => loaded && !disposed;

    public void loadAd()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!client.isInitialized) throw new InvalidOperationException("the advertisement network is not initialised");
        if (loading || loaded) return;
        if (registeredWith == null) { network.later(0f, () => { if (!disposed) failed("the advertisement is not registered with an object"); }); return; }
        if (!isPlacementId(placementId)) { network.later(0f, () => { if (!disposed) failed("invalid placement id"); }); return; }
        loading = true;
        network.requestFill(() => !disposed, fill =>
        {
            loading = false;
            switch (fill)
            {
                case SimulatedFill.Filled: loaded = true; didLoad(); break;
                case SimulatedFill.NoFill: failed("No fill"); break;
                default: failed("Network error"); break;
            }
        });
    }

    static bool isPlacementId(string id)
    {
        int sep = id?.IndexOf('_') ?? -1;
        return sep > 0 && sep < id!.Length - 1 && id.Remove(sep, 1).All(char.IsAsciiDigit) && id.IndexOf('_', sep + 1) < 0;
    }

    /// <summary>Opens the advertisement; false (and nothing happens) when it is not loaded or cannot play.</summary>
    public bool show()
    {
        if (!isValid()) return false;
        if (network.rollShowFailure()) return false;
        loaded = false;
        bool completed = false;
        bool ok = network.play(kind, false, new AdsLayer.Playback
        {
            started = () => { if (!disposed) impression(); },
            completed = () => { completed = true; if (!disposed) didComplete(); },
            closed = _ => { if (!disposed) didClose(completed); },
        });
        if (!ok) loaded = true;
        return ok;
    }

    protected abstract void didLoad();
    protected abstract void failed(string error);
    protected abstract void impression();
    protected virtual void didComplete() { }
    protected abstract void didClose(bool completed);

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        disposed = true;
        loaded = false;
        registeredWith = null;
    }
}

public sealed class FbInterstitialAd : SimulatedFbAd
{
    public FbInterstitialAd(SimulatedFbAds client, string placementId) : base(client, placementId) { }

    public Action? interstitialAdDidLoad;
    public Action<string>? interstitialAdDidFailWithError;
    public Action? interstitialAdWillLogImpression;
    public Action? interstitialAdDidClick;
    public Action? interstitialAdDidClose;
    public Action? interstitialAdActivityDestroyed;

    protected override SimulatedAdKind kind => SimulatedAdKind.Interstitial;
    protected override void didLoad() => interstitialAdDidLoad?.Invoke();
    protected override void failed(string error) => interstitialAdDidFailWithError?.Invoke(error);
    protected override void impression() => interstitialAdWillLogImpression?.Invoke();
    protected override void didClose(bool completed) => interstitialAdDidClose?.Invoke();
}

public sealed class FbRewardedVideoAd : SimulatedFbAd
{
    public FbRewardedVideoAd(SimulatedFbAds client, string placementId) : base(client, placementId) { }

    public Action? rewardedVideoAdDidLoad;
    public Action<string>? rewardedVideoAdDidFailWithError;
    public Action? rewardedVideoAdWillLogImpression;
    public Action? rewardedVideoAdDidClick;
    /// <summary>The network's server confirmed the reward.</summary>
    public Action? rewardedVideoAdDidSucceed;
    /// <summary>The network's server refused the reward.</summary>
    public Action? rewardedVideoAdDidFail;
    public Action? rewardedVideoAdComplete;
    public Action? rewardedVideoAdDidClose;
    public Action? rewardedVideoAdActivityDestroyed;

    protected override SimulatedAdKind kind => SimulatedAdKind.Rewarded;
    protected override void didLoad() => rewardedVideoAdDidLoad?.Invoke();
    protected override void failed(string error) => rewardedVideoAdDidFailWithError?.Invoke(error);
    protected override void impression() => rewardedVideoAdWillLogImpression?.Invoke();

    protected override void didComplete()
    {
        rewardedVideoAdComplete?.Invoke();
        // The network's server checks the reward as the video ends.
        if (disposed) return;
        if (network.rollRewardRefusal()) rewardedVideoAdDidFail?.Invoke();
        else rewardedVideoAdDidSucceed?.Invoke();
    }

    protected override void didClose(bool completed) => rewardedVideoAdDidClose?.Invoke();
}
