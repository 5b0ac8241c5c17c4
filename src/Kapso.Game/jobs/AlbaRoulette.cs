using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The roulette job: a wheel of 16 prize fields spun with a spin token. The wheel turns fast, slows
/// down, and the field nearest the needle wins its coins through the coin dialog. Tokens are saved
/// with the job (5 for a new player); a boost adds the record's <c>boost_value</c> of them. While
/// the roulette shows, coins rain behind it.
/// </summary>
public sealed class AlbaRoulette : AlbaAbstract
{
    public const int FIELD_COUNT = 16;
    public const string BG_GCOIN = "Alba/rl_bg_gcoin";
    public const string BG_SCOIN = "Alba/rl_bg_scoin";

    // ---- set in the scene --------------------------------------------------------------------
    /// <summary>Per field: true for an S-coin prize.</summary>
    public bool[] isScoin = new bool[FIELD_COUNT];
    /// <summary>Per field: the prize amount.</summary>
    public int[] coin = new int[FIELD_COUNT];
    /// <summary>How fast the wheel slows down: the share of its speed lost per second.</summary>
    public float rotateSpeed = 2f;

    // ---- run-time -----------------------------------------------------------------------------
    public bool isInit;
    public GameManager? gm;
    public bool isInProgress;
    public float currentRotateSpeed;
    public GameObject? panelTr;
    public GameObject? needleTr;
    public readonly List<RouletteItem> roulettItemList = new();
    public Button? gameBtn;
    public Text? spinCoinTxt;
    public GameObject? dropCoinList;
    /// <summary>The field the last spin stopped on (-1 before the first).</summary>
    public int lastWinIndex = -1;
    readonly WaitSeconds dropInterval = Wait.Seconds(0.2f);

    public override void init()
    {
        isInit = true;
        gm = GameManager.getGm();
        panelTr = gameObject.Find("panel");
        needleTr = gameObject.Find("needle");
        dropCoinList = gameObject.Find("drop_coin");
        gameBtn = gameObject.Find("canvas/game")?.GetComponent<Button>();
        spinCoinTxt = gameObject.Find("life_canvas/Text")?.GetComponent<Text>();
        if (panelTr == null || needleTr == null || gameBtn == null) Runtime.Log.Error($"the roulette '{gameObject.FullPath}' lacks its panel, needle or spin button");
        if (gameBtn != null)
        {
            gameBtn.onClick.RemoveAllListeners();
            gameBtn.onClick.AddListener(startGame);
        }
        lookUpStatus(gm);
        initPanel();
        base.init();
    }

    public void initPanel()
    {
        roulettItemList.Clear();
        var list = panelTr?.Find("item_list");
        for (int i = 0; i < FIELD_COUNT; i++)
        {
            var item = list != null && i < list.ChildCount ? list.GetChild(i).GetComponent<RouletteItem>() : null;
            if (item == null)
            {
                Runtime.Log.Error($"the roulette wheel has no prize field {i} under 'panel/item_list'");
                continue;
            }
            item.init(i < isScoin.Length && isScoin[i], i < coin.Length ? coin[i] : 0);
            roulettItemList.Add(item);
        }
        resetPanel();
        refreshSpinCoin();
    }

    public void resetPanel()
    {
        if (panelTr != null) panelTr.LocalRotation = 0;
        if (gameBtn != null) gameBtn.interactable = true;
        isInProgress = false;
    }

    public void refreshSpinCoin()
    {
        if (spinCoinTxt != null && lastAlbaStatus != null)
            spinCoinTxt.text = Runtime.Localization.Format("e/alba_lr_left", lastAlbaStatus.last_spin_coin);
    }

    /// <summary>The spin button: one token for a spin; with none left the boost panel opens.</summary>
    public void startGame()
    {
        if (isInProgress || lastAlbaStatus == null) return;
        if (lastAlbaStatus.last_spin_coin <= 0)
        {
            UIManager.getUm().toggleAlbaFever(true);
            return;
        }
        lastAlbaStatus.last_spin_coin -= 1;
        refreshSpinCoin();
        currentRotateSpeed = 100f * Runtime.Random.Range(1, 5);
        isInProgress = true;
        if (gameBtn != null) gameBtn.interactable = false;
        if (isShown) UIManager.getUm().rouletteSound();
    }

    protected override void OnFrame()
    {
        if (isInit && isInProgress) rotatePanel();
    }

    /// <summary>One frame of a spin: the speed falls by the share frame time x <see cref="rotateSpeed"/>.</summary>
    public void rotatePanel()
    {
        if (currentRotateSpeed < 0.01f)
        {
            endGame();
            return;
        }
        float t = Math.Clamp(Time.DeltaTime * rotateSpeed, 0f, 1f);
        currentRotateSpeed += (0f - currentRotateSpeed) * t;
        // Clockwise, so the fields pass the needle in their numbered order.
        if (panelTr != null) panelTr.LocalRotation -= currentRotateSpeed;
    }

    public void endGame()
    {
        isInProgress = false;
        lastWinIndex = winningField();
        if (lastWinIndex >= 0)
        {
            var item = roulettItemList[lastWinIndex];
            // A field without a prize gives nothing (the dialog refuses an amount of 0).
            if (item.getCoin() > 0)
                UIManager.getUm().toggleInfoCoin(true, Runtime.Localization.Get("title_prize"), item.getCoin(), item.getIsSCoin());
        }
        if (gameBtn != null) gameBtn.interactable = true;
        refreshSpinCoin();
    }

    /// <summary>The field nearest the needle; on a tie the earlier field in the list.</summary>
    public int winningField()
    {
        if (needleTr == null) return -1;
        var np = needleTr.Position;
        var needle = new Vector2(np.X, np.Y);
        float best = 9999f;
        int index = roulettItemList.Count > 0 ? 0 : -1;
        for (int i = 0; i < roulettItemList.Count; i++)
        {
            var p = roulettItemList[i].gameObject.Position;
            float d = Vector2.Distance(needle, new Vector2(p.X, p.Y));
            if (d < best)
            {
                best = d;
                index = i;
            }
        }
        return index;
    }

    public override bool setAdsBoost(bool bIsSCoin)
    {
        if (!base.setAdsBoost(bIsSCoin)) return false;
        lastAlbaStatus!.last_spin_coin += albaData!.boost_value;
        refreshSpinCoin();
        return true;
    }

    public override void activate() => showJob(true, stampVisit: false);

    public override void stop() => showJob(false, stampVisit: false);

    protected override void OnShown()
    {
        if (isInit) StartRoutine(bgCoinDrop());
    }

    /// <summary>Coins rain behind the wheel while it shows (the routine ends when the object hides).</summary>
    public IEnumerator<object?> bgCoinDrop()
    {
        var gcoin = gm?.resourceTemplateLoad(BG_GCOIN);
        var scoin = gm?.resourceTemplateLoad(BG_SCOIN);
        if (gcoin == null || scoin == null)
        {
            Runtime.Log.Error($"the roulette's rain coins '{BG_GCOIN}' / '{BG_SCOIN}' are missing");
            yield break;
        }
        while (true)
        {
            yield return dropInterval;
            var template = Runtime.Random.Range(1, 11) <= 5 ? gcoin : scoin;
            var at = new Vector3(Runtime.Random.Range(-5f, 5f), 15f, 0f);
            PoolManager.Spawn(template, at, 0f)?.SetParent(dropCoinList, true);
        }
    }
}
