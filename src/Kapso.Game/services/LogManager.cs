/*
 * Measures play time per level and passes custom events to an analytics sink. A level's time has
 * two parts: seconds since startTime, held in memory, and the seconds earlier runs left in the
 * preferences. init must run first, since it creates the sink and starts the clock; save folds the
 * running part into the stored one, while lvUp reports the sum and clears both. Purchase and
 * advertisement outcomes only build a name and value for emit.
 */
using System.Globalization;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Analytics: play time per level (kept across runs in the device preferences) and the outcome of
/// purchases and rewarded advertisements, reported as custom events.
/// </summary>
public class LogManager : Behaviour
{
    static LogManager? self;
    public float startTime;
    AnalyticsSink? sink;

    public static LogManager getLm() => self ?? throw new InvalidOperationException("the analytics manager is not created yet");
    public static LogManager? instance => self;
    public AnalyticsSink? analytics => sink;

    protected override void OnCreated() => self = this;

    protected override void OnDestroyed()
    {
        sink?.Dispose();
        // A newer instance may already have taken the static reference, so only the current holder
        // clears it.
        if (self == this) self = null;
    }

    float now => (float)Runtime.Clock.Time;

    static string accKey(int level) => DevicePrefs.logAccTime(level);

    public void init()
    {
        var settings = Runtime.Settings.Bind<GameSettings>();
        // A repeated init keeps the existing sink and its address, but still restarts the time
        // count below.
        sink ??= new AnalyticsSink(Runtime.Paths.DataDir, settings.analytics_collector_url, Runtime.Log);
        startTime = now;
    }

    int currentLevel => GameManager.instance?.getCurrentLevel() ?? 1;

    public float getAccTime(int level) => Runtime.Prefs.GetFloat(accKey(level), 0f);

    public float getPlayTime(int level) => now - startTime + getAccTime(level);

    /// <summary>On quitting: this run's time on the current level joins the earlier runs'.</summary>
    public void save()
    {
        int level = currentLevel;
        // With 120 s stored and 30 s since startTime, 150 s is written.
        Runtime.Prefs.SetFloat(accKey(level), getAccTime(level) + (now - startTime));
        Runtime.Prefs.Save();
    }

    public void lvUp(int level)
    {
        // Must come before reset, which zeroes both parts of the time reported here.
        send(level);
        reset(level);
    }

    public void send(int level) => emit("level" + level, "play_time", now - startTime + getAccTime(level));

    public void reset(int level)
    {
        startTime = now;
        Runtime.Prefs.SetFloat(accKey(level), 0f);
        // The level's time has been reported: it must not be reported again after a crash.
        Runtime.Prefs.Save();
    }

    /// <summary>
    /// A restore on level 3 gives "purchase_success_&lt;platform&gt;_restore" with the value
    /// "3-&lt;productName&gt;".
    /// </summary>
    public void bmSuccess(string platform, string productName, bool isRestore) =>
        emit("purchase_success_" + platform + (isRestore ? "_restore" : ""), "bm", currentLevel.ToString(CultureInfo.InvariantCulture) + "-" + productName);

    public void bmFailure(string platform, string productName, string failureType, bool isRestore) =>
        emit("purchase_failure_" + platform + (isRestore ? "_restore" : ""), "bm", failureType + "-" + productName);

    public void adsSuccess(string platform, string ads, string loc) => emit("ads_success_" + platform, "ads", ads + "-" + loc);

    public void adsFailure(string platform, string ads, string? msg) =>
        emit("ads_failure_" + platform, "ads", ads + "-" + (string.IsNullOrEmpty(msg) ? "unknown" : msg));

    void emit(string name, string parameter, object value)
    {
        // Until init has run there is no sink, and events are dropped rather than queued.
        if (sink == null)
        {
            Runtime.Log.WarnOnce("analytics-early", $"analytics event '{name}' before the analytics manager was set up; dropped");
            return;
        }
        sink.send(name, parameter, value);
    }
}
