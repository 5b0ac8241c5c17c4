using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The coin-mining job: a computer that mines coins into two wallets (G coin and S coin) while the
/// job is shown. Quick taps on the computer fill a fever gauge that speeds mining up; it drains
/// when the taps stop. A wallet holds up to its capacity ("MAX") and is emptied into the balance
/// by a tap on its coin; a boost multiplies mining and lets the wallets overfill. The wallets are
/// saved with the job; nothing is mined while the job is not shown.
/// </summary>
public sealed class AlbaBitCoin : AlbaAbstract
{
    /// <summary>G-coin amounts of one drop and their weights.</summary>
    public static readonly int[] GCOIN_DROPS = { 300, 200, 100, 50 };
    public static readonly float[] GCOIN_WEIGHTS = { 0.05f, 0.05f, 0.4f, 0.5f };
    public const int SCOIN_DROP = 10;
    /// <summary>Seconds without a tap that end a tapping streak.</summary>
    public const float STREAK_SECONDS = 2f;
    public const float TAP_MIN_INTERVAL = 0.05f;

    // ---- set in the scene --------------------------------------------------------------------
    public int maxInitLoop = 20;
    public int maxGCoinValue = 2000;
    public int maxSCoinValue = 30;
    /// <summary>Mining factor at a full fever gauge.</summary>
    public float feverMax = 5f;
    /// <summary>Mining units needed for one drop.</summary>
    public float coinGenIntervalSec = 20f;
    /// <summary>Mining factor while a boost runs.</summary>
    public float coinGenIntervalSecAdsBoost = 8f;
    /// <summary>Chance of an S-coin drop on the scale 0 ... 99.</summary>
    public float scoinLuckPercent = 3f;
    public float timerInterval = 0.1f;
    public ColorGradient myGradient = new();
    public float strobeDuration = 2f;
    public GameObject? fingerObj;

    // ---- run-time -----------------------------------------------------------------------------
    public Slider? gage;
    public Image? gageFill;
    public Color gageInitColor = Color.white;
    public float targetGageValue;
    public Text? walletGCoinTxt, walletSCoinTxt;
    public Image? walletGCoinImg, walletSCoinImg;
    public Button? walletGCoinBtn, walletSCoinBtn;
    public BitCoinComputer? computer;
    public float lastFeverGageClickTime = -100f;
    public int feverGage;
    public int feverClick;
    public float delay;
    public bool isInit;
    public GameManager? gm;
    Kapso.Engine.Timer? productionTimer;

    static readonly Color GAUGE_LOW = new(1f, 0.85f, 0.2f);
    static readonly Color GAUGE_HIGH = new(0.95f, 0.25f, 0.2f);

    public override void init()
    {
        isInit = true;
        gm = GameManager.getGm();
        gage = gameObject.Find("canvas/panel/gage")?.GetComponent<Slider>();
        gageFill = gameObject.Find("canvas/panel/gage/Fill Area/Fill")?.GetComponent<Image>();
        if (gageFill != null) gageInitColor = gageFill.color;
        computer = gameObject.Find("computer")?.GetComponent<BitCoinComputer>();
        walletGCoinTxt = gameObject.Find("wallet_canvas/gcoin/price")?.GetComponent<Text>();
        walletSCoinTxt = gameObject.Find("wallet_canvas/scoin/price")?.GetComponent<Text>();
        var gcoin = gameObject.Find("wallet_canvas/gcoin/coin");
        var scoin = gameObject.Find("wallet_canvas/scoin/coin");
        walletGCoinImg = gcoin?.GetComponent<Image>();
        walletSCoinImg = scoin?.GetComponent<Image>();
        walletGCoinBtn = gcoin?.GetComponent<Button>();
        walletSCoinBtn = scoin?.GetComponent<Button>();
        if (gage == null || computer == null || walletGCoinBtn == null || walletSCoinBtn == null)
            Runtime.Log.Error($"the coin-mining job '{gameObject.FullPath}' lacks its gauge, computer or wallets");
        walletGCoinBtn?.onClick.RemoveAllListeners();
        walletGCoinBtn?.onClick.AddListener(getGCoinFromWallet);
        walletSCoinBtn?.onClick.RemoveAllListeners();
        walletSCoinBtn?.onClick.AddListener(getSCoinFromWallet);
        lookUpStatus(gm);

        // The pointer shows in the first run of the game only, until the first tap.
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(DevicePrefs.ALBA_BITCOIN_FINGER, 0) == 1) fingerObj?.SetActive(false);
        else
        {
            prefs.SetInt(DevicePrefs.ALBA_BITCOIN_FINGER, 1);
            fingerObj?.SetActive(true);
        }
        refreshGCoinWallet();
        refreshSCoinWallet();
        base.init();
        productionTimer?.Stop();
        productionTimer = Repeat(timer, 0f, timerInterval);
    }

    public override void activate() => showJob(true, stampVisit: true);

    public override void stop() => showJob(false, stampVisit: true);

    /// <summary>One production tick: mining at the fever's or the boost's pace, the gauge's target, the streak's end.</summary>
    public void timer()
    {
        if (!isShown) return;
        float factor = isSetAdsBoost ? coinGenIntervalSecAdsBoost : Math.Max(1f, feverMax * feverGage / 100f);
        delay += timerInterval * factor;
        if (delay >= coinGenIntervalSec)
        {
            delay = 0;
            setCoin(false, isSetAdsBoost);
            UIManager.getUm().genCoinSound();
        }
        targetGageValue = delay / coinGenIntervalSec * 100f;
        refreshGCoinWallet();
        refreshSCoinWallet();
        if (Time.Time - lastFeverGageClickTime > STREAK_SECONDS) decreaseFeverGage();
    }

    /// <summary>One drop: now and then 10 S coin, else a weighted G-coin amount.</summary>
    public void setCoin(bool isFromInit, bool ignoreMaxCount)
    {
        if (Runtime.Random.Range(0f, 99f) < scoinLuckPercent) addSCoinToWallet(SCOIN_DROP, isFromInit, ignoreMaxCount);
        else addGCoinToWallet(GCOIN_DROPS[getCoinIndexByProb(GCOIN_WEIGHTS)], isFromInit, ignoreMaxCount);
    }

    /// <summary>What a drop of <paramref name="coin"/> really adds to a wallet holding <paramref name="wallet"/>.</summary>
    public static int amountToAdd(int wallet, int coin, int capacity, bool ignoreMaxCount) =>
        ignoreMaxCount || wallet + coin <= capacity ? coin : Math.Max(0, capacity - wallet);

    public void addGCoinToWallet(int coin, bool isFromInit, bool ignoreMaxCount)
    {
        if (lastAlbaStatus == null) return;
        int added = amountToAdd(lastAlbaStatus.last_wallet_gcoin, coin, maxGCoinValue, ignoreMaxCount);
        if (added > 0) lastAlbaStatus.last_wallet_gcoin += added;
        showDrop(added, false, isFromInit);
    }

    public void addSCoinToWallet(int coin, bool isFromInit, bool ignoreMaxCount)
    {
        if (lastAlbaStatus == null) return;
        int added = amountToAdd(lastAlbaStatus.last_wallet_scoin, coin, maxSCoinValue, ignoreMaxCount);
        if (added > 0) lastAlbaStatus.last_wallet_scoin += added;
        showDrop(added, true, isFromInit);
    }

    // The floating text shows what really went into the wallet: a drop cut to fit a nearly full
    // wallet shows the part that fitted. A full wallet takes nothing: the computer still shakes,
    // but no "+0" floats up.
    void showDrop(int added, bool isSCoin, bool isFromInit)
    {
        if (isFromInit || !isShown || gm == null) return;
        computer?.shake();
        if (added <= 0) return;
        var p = gameObject.Position;
        showCoinDisp(gm, new Vector3(p.X, p.Y + 1f, p.Z), added, isSCoin);
    }

    public void refreshGCoinWallet() => refreshWallet(walletGCoinTxt, walletGCoinImg, lastAlbaStatus?.last_wallet_gcoin ?? 0, maxGCoinValue, ref shownGCoin);

    public void refreshSCoinWallet() => refreshWallet(walletSCoinTxt, walletSCoinImg, lastAlbaStatus?.last_wallet_scoin ?? 0, maxSCoinValue, ref shownSCoin);

    // The production tick refreshes ten times a second; the label is written only when the amount changed.
    static void refreshWallet(Text? text, Image? img, int amount, int capacity, ref int shown)
    {
        if (amount == shown) return;
        shown = amount;
        if (text != null) text.text = walletText(amount, capacity);
        if (img != null) img.fillAmount = capacity > 0 ? Math.Clamp((float)amount / capacity, 0f, 1f) : 1f;
    }

    int shownGCoin = -1, shownSCoin = -1;

    /// <summary>The wallet's label: the amount, and "MAX" above it once the wallet is full.</summary>
    public static string walletText(int amount, int capacity) =>
        amount >= capacity ? "MAX\n" + UIManager.plain(amount) : UIManager.plain(amount);

    public void getGCoinFromWallet()
    {
        if (lastAlbaStatus is { last_wallet_gcoin: > 0 } s)
        {
            int coin = s.last_wallet_gcoin;
            s.last_wallet_gcoin = 0;
            gm?.changeGCoin(coin);
        }
        refreshGCoinWallet();
    }

    public void getSCoinFromWallet()
    {
        if (lastAlbaStatus is { last_wallet_scoin: > 0 } s)
        {
            int coin = s.last_wallet_scoin;
            s.last_wallet_scoin = 0;
            gm?.changeSCoin(coin);
        }
        refreshSCoinWallet();
    }

    /// <summary>A tap on the computer: the tapping streak grows the fever gauge, faster the longer it runs.</summary>
    public void click()
    {
        if (fingerObj != null && fingerObj.ActiveSelf) fingerObj.SetActive(false);
        UIManager.getUm().capsuleClickSound();
        float now = (float)Time.Time;
        if (now - lastFeverGageClickTime < TAP_MIN_INTERVAL) return;
        lastFeverGageClickTime = now;
        if (feverGage >= 100) return;
        feverClick += 1;
        feverGage = Math.Min(100, feverGage + (int)MathF.Round(MathF.Pow(1.05f, feverClick), MidpointRounding.AwayFromZero));
    }

    /// <summary>The streak ends and the gauge loses one point.</summary>
    public void decreaseFeverGage()
    {
        feverClick = 0;
        if (feverGage > 0) feverGage -= 1;
    }

    protected override void OnFrame()
    {
        if (!isInit || gage == null) return;
        if (isSetAdsBoost) gage.value = 100f;
        else if (targetGageValue < gage.value) gage.value = targetGageValue;
        else gage.value += (targetGageValue - gage.value) * Math.Clamp(Time.DeltaTime * 10f, 0f, 1f);
        changeFillColor();
    }

    public void changeFillColor()
    {
        if (gageFill == null) return;
        if (isSetAdsBoost) gageFill.color = boostColor(myGradient, strobeDuration);
        else if (feverGage <= 0) gageFill.color = gageInitColor;
        else gageFill.color = Color.Lerp(GAUGE_LOW, GAUGE_HIGH, feverGage / 100f);
    }

    /// <summary>
    /// Mining for the time away, at half pace, capped and without showing anything. The game does
    /// not call it: the computer mines only while it is watched (docs/scene/jobs.md).
    /// </summary>
    public void setInitCoin()
    {
        if (lastAlbaStatus == null || !tryParseTime(lastAlbaStatus.last_access_time, out var last)) return;
        long seconds = (long)Math.Floor((DateTime.Now - last).TotalSeconds);
        long count = (long)Math.Round(seconds * 0.5 / coinGenIntervalSec, MidpointRounding.ToEven);
        for (long i = 0; i < Math.Min(count, maxInitLoop); i++) setCoin(true, false);
    }
}
