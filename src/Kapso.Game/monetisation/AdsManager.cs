using Kapso.Engine;

namespace Kapso;

/// <summary>
/// One advertisement network behind the same five operations, so the game controller can ask
/// whichever network has an advertisement ready. The two adapters are scene objects.
/// </summary>
public abstract class AdsManager : Behaviour
{
    /// <summary>Passed to the first network's initialisation; nothing in the game changes it.</summary>
    public bool testMode;

    protected override void OnCreated() => testMode = false;

    public void toggleTestMode(bool flag) => testMode = flag;
    public bool getIsTestMode() => testMode;

    public abstract void init();
    public abstract bool isInterReady();
    public abstract void showInterAds();
    public abstract bool isRewardReady();
    /// <summary>Shows a rewarded video; <paramref name="successCallback"/> then <paramref name="closeCallback"/> run only when it was watched to its end.</summary>
    public abstract void showRewardedAds(string location, Action? successCallback, Action? closeCallback);

    protected AdsSettings adsSettings => Runtime.Settings.Bind<AdsSettings>("ads");

    /// <summary>The game's reward runs inside a network callback: a fault in it must not take the network down with it.</summary>
    protected void runCallbacks(Action? success, Action? close)
    {
        try { success?.Invoke(); }
        catch (Exception e) { Runtime.Log.Error($"advertisement reward failed: {e}"); }
        try { close?.Invoke(); }
        catch (Exception e) { Runtime.Log.Error($"advertisement close action failed: {e}"); }
    }

    protected static void reportSuccess(string network, string? loc) =>
        LogManager.instance?.adsSuccess(GameManager.PLATFORM, network, loc ?? "");

    protected static void reportFailure(string network, string? msg) =>
        LogManager.instance?.adsFailure(GameManager.PLATFORM, network, string.IsNullOrEmpty(msg) ? "unknown" : msg);
}
