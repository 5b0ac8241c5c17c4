using Kapso.Engine;

namespace Kapso.Game.Tests.monetisation;

/// <summary>
/// The real game with staged remote settings ("remote_config.json" in the data folder) and staged
/// "ads" settings (settings.json in the configuration folder), for advertisement tests. Other
/// subsystems' tests that need a rewarded video watched can use <see cref="watchToEnd"/>.
/// </summary>
public sealed class AdsGame : IDisposable
{
    public const string LAYER = "LayeredCanvas/ads_layer";
    public const string CLOSE = "LayeredCanvas/ads_layer/top/close";
    public const string LOADING = "LayeredCanvas/ads_loading";

    public readonly string dataDir = Path.Combine(Path.GetTempPath(), "kapso-ads-" + Guid.NewGuid().ToString("N"));
    GameHost? game;

    public AdsGame(string? remoteJson = null, string? adsSettingsJson = null)
    {
        Directory.CreateDirectory(Path.Combine(dataDir, "config"));
        if (remoteJson != null) File.WriteAllText(Path.Combine(dataDir, RemoteConfig.FILE_NAME), remoteJson);
        if (adsSettingsJson != null) File.WriteAllText(Path.Combine(dataDir, "config", "settings.json"), "{\"ads\":" + adsSettingsJson + "}");
    }

    /// <summary>Boots the game past its intro; the default networks have filled by then (2 s after start-up).</summary>
    public AdsGame boot(bool celebrated = false)
    {
        game = new GameHost(dataDir);
        if (celebrated) game.celebrated();
        game.bootPastIntro();
        return this;
    }

    public GameHost host => game ?? throw new InvalidOperationException("boot first");
    public GameManager gm => host.gm;
    public AdsLayer layer => host.host.Get(LAYER).GetComponent<AdsLayer>()!;
    public bool adShown => host.shown(LAYER);
    public IReadOnlyList<AnalyticsEvent> events => LogManager.getLm().analytics!.events;

    public void advance(float seconds) => host.host.Advance(seconds);

    /// <summary>Lets the advertisement on screen play to its end, then closes it as a player would.</summary>
    public void watchToEnd()
    {
        advance(layer.secondsLeft + 0.2f);
        host.host.Tap(CLOSE);
    }

    /// <summary>Closes the advertisement on screen at once.</summary>
    public void closeNow() => host.host.Tap(CLOSE);

    public void Dispose()
    {
        game?.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
