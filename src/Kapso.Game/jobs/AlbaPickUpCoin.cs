using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The coin pick-up job: coins appear one by one at random places of a field while the job is
/// shown, up to the field's limit, and a tap picks one up. At start-up the field gets the coins of
/// the time since the job was last entered or left, at half the pace and up to the limit. A boost
/// brings coins faster and past the limit.
/// </summary>
public sealed class AlbaPickUpCoin : AlbaAbstract
{
    /// <summary>G-coin values of a coin and their weights.</summary>
    public static readonly int[] GCOIN_VALUES = { 300, 200, 100 };
    public static readonly float[] GCOIN_WEIGHTS = { 0.05f, 0.1f, 0.85f };
    public const int SCOIN_VALUE = 10;

    // ---- set in the scene --------------------------------------------------------------------
    public Template? coinTemplate;
    public int maxCoinCountInField = 15;
    public float coinGenIntervalSec = 12f;
    public float coinGenIntervalSecAdsBoost = 1.5f;
    /// <summary>Chance of an S coin on the scale 0 ... 99.</summary>
    public float scoinLuckPercent = 3f;
    public float timerInterval = 0.1f;
    public ColorGradient myGradient = new();
    public float strobeDuration = 2f;

    // ---- run-time -----------------------------------------------------------------------------
    public Vector3 leftTopPos, rightBottomPos;
    public GameObject? fieldTr;
    public Slider? gage;
    public Image? gageFill;
    public Color gageInitColor = Color.white;
    public float targetGageValue;
    public float delay;
    public bool isInit;
    public GameManager? gm;
    Kapso.Engine.Timer? tickTimer;

    public override void init()
    {
        isInit = true;
        gm = GameManager.getGm();
        gage = gameObject.Find("canvas/panel/gage")?.GetComponent<Slider>();
        gageFill = gameObject.Find("canvas/panel/gage/Fill Area/Fill")?.GetComponent<Image>();
        if (gageFill != null) gageInitColor = gageFill.color;
        var lt = gameObject.Find("field_left_top");
        var rb = gameObject.Find("field_right_bottom");
        fieldTr = gameObject.Find("field");
        if (lt == null || rb == null || fieldTr == null || coinTemplate == null)
            Runtime.Log.Error($"the pick-up job '{gameObject.FullPath}' lacks its field, its corners or its coin");
        leftTopPos = lt?.Position ?? Vector3.Zero;
        rightBottomPos = rb?.Position ?? Vector3.Zero;
        lookUpStatus(gm);
        setInitCoin();
        base.init();
        tickTimer?.Stop();
        tickTimer = Repeat(timer, 0f, timerInterval);
    }

    /// <summary>
    /// The coins of the time away: half a coin per interval since the job was last entered or left,
    /// at most the field's limit. A time that cannot be read or lies ahead (a clock set back) places
    /// nothing and starts the count again from now.
    /// </summary>
    public void setInitCoin()
    {
        var status = lastAlbaStatus;
        if (status == null || string.IsNullOrEmpty(status.last_access_time)) return;
        if (!tryParseTime(status.last_access_time, out var last) || last > DateTime.Now)
        {
            Runtime.Log.Warn($"job '{gameObject.Name}': last visit '{status.last_access_time}' is unreadable or ahead of the clock; no coins for the time away");
            updateStatus();
            return;
        }
        int count = coinsForTimeAway(DateTime.Now - last, coinGenIntervalSec, maxCoinCountInField);
        for (int i = 0; i < count; i++) setCoin(false);
    }

    /// <summary>Coins due for a time away: whole seconds x 0.5 / interval, rounded, at most <paramref name="max"/>, never below 0.</summary>
    public static int coinsForTimeAway(TimeSpan away, float interval, int max)
    {
        long seconds = (long)Math.Floor(away.TotalSeconds);
        if (seconds <= 0 || interval <= 0) return 0;
        double count = Math.Round(seconds * 0.5 / interval, MidpointRounding.ToEven);
        return (int)Math.Min(count, max);
    }

    public override void activate() => showJob(true, stampVisit: true);

    public override void stop() => showJob(false, stampVisit: true);

    public void timer()
    {
        if (!isShown) return;
        float interval = isSetAdsBoost ? coinGenIntervalSecAdsBoost : coinGenIntervalSec;
        if (delay >= interval)
        {
            delay = 0;
            setCoin(isSetAdsBoost);
            UIManager.getUm().genCoinSound();
        }
        else delay += timerInterval;
        targetGageValue = isSetAdsBoost ? 100f : delay / interval * 100f;
    }

    /// <summary>One coin at a random place of the field, unless the field is full (a boost ignores that).</summary>
    public void setCoin(bool ignoreMaxCount)
    {
        if (fieldTr == null || coinTemplate == null) return;
        if (!ignoreMaxCount && fieldTr.ChildCount >= maxCoinCountInField) return;
        var rnd = Runtime.Random;
        bool isSCoin = rnd.Range(0f, 99f) < scoinLuckPercent;
        int value = isSCoin ? SCOIN_VALUE : GCOIN_VALUES[getCoinIndexByProb(GCOIN_WEIGHTS)];
        var pos = new Vector3(rnd.Range(leftTopPos.X, rightBottomPos.X), rnd.Range(rightBottomPos.Y, leftTopPos.Y), -1f);
        var coin = PoolManager.Spawn(coinTemplate, Vector3.Zero, 0f);
        if (coin == null) return;
        coin.SetParent(fieldTr, false);
        coin.GetComponent<PickUpCoinCoin>()?.init(value, isSCoin, pos);
    }

    /// <summary>Coins lying in the field now.</summary>
    public int coinCount => fieldTr?.ChildCount ?? 0;

    protected override void OnFrame()
    {
        if (!isInit || gage == null) return;
        if (targetGageValue < gage.value) gage.value = targetGageValue;
        else gage.value += (targetGageValue - gage.value) * Math.Clamp(Time.DeltaTime * 4f, 0f, 1f);
        if (gageFill != null) gageFill.color = isSetAdsBoost ? boostColor(myGradient, strobeDuration) : gageInitColor;
    }
}
