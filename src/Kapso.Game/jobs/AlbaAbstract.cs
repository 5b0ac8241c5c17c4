using System.Globalization;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// What every part-time job shares: its saved status and catalogue record, the one-second timer
/// that runs the boost ("fever" on screen) and the two cool-downs, and starting and ending a boost.
/// A job is a child of the job scene's root named by its catalogue key; its "fever_layer" child,
/// when it has one, shows while a boost runs.
/// </summary>
public abstract class AlbaAbstract : Behaviour
{
    public LastAlbaStatus? lastAlbaStatus;
    public Alba? albaData;
    public bool isSetAdsBoost;
    public bool isInitAbs;
    public int adsBoostTime;
    GameObject? feverLayer;
    Text? feverTime;
    bool feverLayerLooked;
    Kapso.Engine.Timer? absTimer;

    /// <summary>Starts the one-second timer (first run at once). Each job calls it last in its own init.</summary>
    public virtual void init()
    {
        absTimer?.Stop();
        absTimer = Repeat(tick, 0f, 1f);
        isInitAbs = true;
    }

    /// <summary>The job is shown.</summary>
    public virtual void activate() { }

    /// <summary>The job is left.</summary>
    public virtual void stop() { }

    /// <summary>Starts a boost paid by a video or by S coin; false when one runs already.</summary>
    public virtual bool setAdsBoost(bool bIsSCoin)
    {
        if (isSetAdsBoost || albaData == null || lastAlbaStatus == null) return false;
        isSetAdsBoost = true;
        // Only the way the player paid starts its cool-down.
        if (bIsSCoin) lastAlbaStatus.rest_scoin_delay_time = albaData.scoin_delay;
        else lastAlbaStatus.rest_ads_delay_time = albaData.ads_delay;
        adsBoostTime = albaData.is_boost_count ? 1 : albaData.boost_value;
        getFeverLayer()?.SetActive(true);
        refreshFeverTime();
        return true;
    }

    public virtual void unsetAdsBoost()
    {
        isSetAdsBoost = false;
        adsBoostTime = 0;
        getFeverLayer()?.SetActive(false);
    }

    void tick()
    {
        if (!isInitAbs || lastAlbaStatus == null) return;
        if (isSetAdsBoost)
        {
            adsBoostTime -= 1;
            if (adsBoostTime <= 0) unsetAdsBoost();
            else refreshFeverTime();
        }
        if (lastAlbaStatus.rest_ads_delay_time > 0) lastAlbaStatus.rest_ads_delay_time -= 1;
        if (lastAlbaStatus.rest_scoin_delay_time > 0) lastAlbaStatus.rest_scoin_delay_time -= 1;
    }

    GameObject? getFeverLayer()
    {
        if (!feverLayerLooked)
        {
            feverLayer = gameObject.Find("fever_layer");
            feverTime = feverLayer?.Find("canvas/time")?.GetComponent<Text>();
            feverLayerLooked = true;
        }
        return feverLayer;
    }

    // A timed boost counts its seconds down on the fever layer; a boost of extra uses has no time to show.
    void refreshFeverTime()
    {
        if (getFeverLayer() == null || feverTime == null) return;
        feverTime.text = albaData is { is_boost_count: false } && isSetAdsBoost
            ? Runtime.Localization.Format("alba_fever_time", getAdsBoostTime()) : "";
    }

    public bool isBoostAvailable() => !isSetAdsBoost && (!isAdsBoostWait() || !isScoinBoostWait());
    public bool isAdsBoostAvailable() => !isSetAdsBoost && !isAdsBoostWait();
    public bool isScoinBoostAvailable() => !isSetAdsBoost && !isScoinBoostWait();
    public bool isAdsBoostWait() => lastAlbaStatus?.rest_ads_delay_time > 0;
    public bool isScoinBoostWait() => lastAlbaStatus?.rest_scoin_delay_time > 0;
    public float getAdsDelayRestTime() => Math.Max(0, lastAlbaStatus?.rest_ads_delay_time ?? 0);
    public float getSCoinDelayRestTime() => Math.Max(0, lastAlbaStatus?.rest_scoin_delay_time ?? 0);

    /// <summary>Seconds of boost left as text while a boost of a job with videos runs; otherwise empty.</summary>
    public string getAdsBoostTime() =>
        albaData?.use_ads == true && isSetAdsBoost && adsBoostTime > 0 ? adsBoostTime.ToString(CultureInfo.InvariantCulture) : "";

    public Alba? getAlbaData() => albaData;

    // ---- shared by the jobs -----------------------------------------------------------------

    /// <summary>
    /// Takes this job's status and record by the object's name. A saved negative cool-down or
    /// spin count (a damaged or edited save) reads as 0.
    /// </summary>
    protected bool lookUpStatus(GameManager gm)
    {
        albaData = gm.getAlbaData(gameObject.Name);
        lastAlbaStatus = gm.getLastAlbaStatus(gameObject.Name);
        var s = lastAlbaStatus;
        if (s.rest_ads_delay_time < 0) s.rest_ads_delay_time = 0;
        if (s.rest_scoin_delay_time < 0) s.rest_scoin_delay_time = 0;
        if (s.last_spin_coin < 0) s.last_spin_coin = 0;
        if (s.last_wallet_gcoin < 0) s.last_wallet_gcoin = 0;
        if (s.last_wallet_scoin < 0) s.last_wallet_scoin = 0;
        return albaData != null;
    }

    /// <summary>Stamps the status with the local time now (the coin jobs, on entering and leaving).</summary>
    public void updateStatus()
    {
        if (lastAlbaStatus != null) lastAlbaStatus.last_access_time = formatTime(DateTime.Now);
    }

    /// <summary>Shows or hides the job's object; the coin jobs also stamp the visit.</summary>
    protected void showJob(bool shown, bool stampVisit)
    {
        if (stampVisit) updateStatus();
        gameObject.SetActive(shown);
    }

    public static string formatTime(DateTime t) => t.ToString(LastAlbaStatus.TIME_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>A saved "yyyy-MM-dd HH:mm:ss" local time; false for an empty or unreadable one.</summary>
    public static bool tryParseTime(string? text, out DateTime time) =>
        DateTime.TryParseExact(text, LastAlbaStatus.TIME_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    /// <summary>
    /// A weighted pick: the index whose share of the summed weights a uniform draw falls into;
    /// the last index when rounding leaves the draw past the end.
    /// </summary>
    public int getCoinIndexByProb(float[] prob) => pickByWeight(prob, Runtime.Random.Value());

    public static int pickByWeight(float[] prob, float uniform)
    {
        float sum = 0;
        foreach (var p in prob) sum += p;
        float r = sum * uniform;
        for (int i = 0; i < prob.Length; i++)
        {
            if (r < prob[i]) return i;
            r -= prob[i];
        }
        return prob.Length - 1;
    }

    /// <summary>The gauge colour of a running boost: the gradient swept back and forth, one way every <paramref name="strobeDuration"/> seconds.</summary>
    protected Color boostColor(ColorGradient gradient, float strobeDuration)
    {
        float d = strobeDuration > 0 ? strobeDuration : 2f;
        return gradient.Evaluate(pingPong((float)(Time.Time / d), 1f));
    }

    public static float pingPong(float t, float length)
    {
        float m = t % (2 * length);
        if (m < 0) m += 2 * length;
        return m <= length ? m : 2 * length - m;
    }

    /// <summary>A floating "+N" at a world point, from the pool.</summary>
    public static void showCoinDisp(GameManager gm, System.Numerics.Vector3 at, int coin, bool isSCoin)
    {
        var t = gm.resourceTemplateLoad("UI/coin_disp");
        if (t == null) return;
        PoolManager.Spawn(t, at, 0f)?.GetComponent<CoinDisp>()?.set(coin, isSCoin);
    }

    /// <summary>Whether the job's object shows (the job scene is up and this job is the one shown).</summary>
    protected bool isShown => gameObject.ActiveInHierarchy;

    protected override void OnDestroyed() => absTimer?.Stop();
}
