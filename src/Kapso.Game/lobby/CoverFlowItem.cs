using Kapso.Engine;

namespace Kapso;

/// <summary>
/// One machine card of the lobby carousel: the machine's capsule with its cover and title, its
/// collection progress, its price and the play, cupboard and diorama buttons.
/// </summary>
public sealed class CoverFlowItem : CoverFlowCard
{
    public const string TUTO_FINGER_NAME = "cover";

    public GameObject? topObj;
    public Text? progress;
    public Slider? progressBar;
    public Image? progressBarImg;
    public GameObject? hardObj;
    public Button? kapsoBtn;
    public Text? kapsoBtnText;
    public Image? kapsoBtnImg;
    public Button? collectionBtn;
    public Button? dioramaBtn;
    public Button? coverBtn;
    public Image? capsuleBg;
    public Image? capsuleFr;
    public Text? coverTitle;
    public Outline? coverTitleOt;
    public Image? coverImg;
    public GameObject? completeLabelObj;
    public GameObject? gCoinImg, sCoinImg;
    public Text? priceText;
    public TweenPlayer? da;
    public GameObject? finger;

    public Machine? machineData;
    public LastMachineStatus? lastMachineStatus;
    public ToyCollectionStatus? toyCollectionStatus;

    GameManager gm => GameManager.getGm();

    public Machine? getMachineData() => machineData;

    public void init(Machine injectedMachineData, float leftPos, float rightPos)
    {
        var o = gameObject;
        topObj = o.Find("top");
        progress = o.Find("top/progress")?.GetComponent<Text>();
        var bar = o.Find("top/progress_bar");
        progressBar = bar?.GetComponent<Slider>();
        progressBarImg = bar?.Find("Fill Area/Fill")?.GetComponent<Image>();
        hardObj = o.Find("top/boss");
        kapsoBtn = o.Find("bottom/kapso")?.GetComponent<Button>();
        kapsoBtnText = o.Find("bottom/kapso/Text")?.GetComponent<Text>();
        kapsoBtnImg = o.Find("bottom/kapso/Image")?.GetComponent<Image>();
        collectionBtn = o.Find("bottom/btns/collection")?.GetComponent<Button>();
        dioramaBtn = o.Find("bottom/btns/diorama")?.GetComponent<Button>();
        var cover = o.Find("mid/cover");
        coverBtn = cover?.GetComponent<Button>();
        capsuleBg = cover?.GetComponent<Image>();
        capsuleFr = o.Find("mid/frame")?.GetComponent<Image>();
        var title = o.Find("mid/cover/title");
        coverTitle = title?.GetComponent<Text>();
        coverTitleOt = title?.GetComponent<Outline>();
        coverImg = o.Find("mid/cover/img")?.GetComponent<Image>();
        completeLabelObj = o.Find("complete_label");
        gCoinImg = o.Find("bottom/kapso/coin/img_gcoin");
        sCoinImg = o.Find("bottom/kapso/coin/img_scoin");
        priceText = o.Find("bottom/kapso/coin/coin_price")?.GetComponent<Text>();
        da = o.Find("mid")?.GetComponent<TweenPlayer>();
        finger = o.Find("bottom/finger");

        setLimits(leftPos, rightPos);
        machineData = injectedMachineData;
        initTuto();
        initStatic();
        refresh();
    }

    /// <summary>The first level's cards carry the tutorial's first hint; the others never show it.</summary>
    public void initTuto()
    {
        if (finger == null || machineData == null) return;
        if (machineData.level != 1)
        {
            finger.SetActive(false);
            return;
        }
        var tm = TutoManager.instance;
        if (tm == null) return;
        // The hint of a card that was rebuilt away (the player looked at another level and came
        // back) is gone; the first card made now carries it instead.
        tm.fingers.RemoveAll(f => f.name == TUTO_FINGER_NAME && (f.finger == null || f.finger.IsDestroyed));
        tm.add(new Finger { name = TUTO_FINGER_NAME, finger = finger });
    }

    /// <summary>The card's title may shrink this far to stay inside the capsule's rim.</summary>
    public const int CARD_TITLE_SMALLEST = 40;

    /// <summary>What never changes while the card lives: the capsule, the cover, the title, the price and the buttons.</summary>
    public void initStatic()
    {
        var m = machineData;
        if (m == null) return;
        hardObj?.SetActive(m.boss);
        if (capsuleBg != null) capsuleBg.sprite = gm.resourceSpriteLoad("Img/UI/cf_capsule_bg_" + m.capsule_color);
        if (capsuleFr != null) capsuleFr.sprite = gm.resourceSpriteLoad("Img/UI/cf_capsule_fr_" + m.capsule_color);
        MachineCoverTitle.apply(coverTitle, coverTitleOt, m, Runtime.Localization, CARD_TITLE_SMALLEST);
        if (coverImg != null) coverImg.sprite = gm.resourceSpriteLoad("Img/Cover/" + m.key);
        gCoinImg?.SetActive(true);
        sCoinImg?.SetActive(false);
        if (priceText != null) priceText.text = priceLabel(m.price);

        coverBtn?.onClick.AddListener(enterMachine);
        if (kapsoBtn != null)
        {
            kapsoBtn.onClick.RemoveAllListeners();
            kapsoBtn.onClick.AddListener(enterMachine);
        }
        if (collectionBtn != null)
        {
            collectionBtn.onClick.RemoveAllListeners();
            collectionBtn.onClick.AddListener(() => gm.openCupboard(m.key, 0));
        }
        if (dioramaBtn != null)
        {
            dioramaBtn.onClick.RemoveAllListeners();
            dioramaBtn.onClick.AddListener(() => gm.openDiorama(m.key, false));
            dioramaBtn.gameObject.SetActive(m.is_diorama_support);
        }
    }

    /// <summary>The price on the play button: the term "btn_1ea_price" formatted with the price.</summary>
    string priceLabel(int price) => Runtime.Localization.Format("btn_1ea_price", UIManager.plain(price));

    void enterMachine()
    {
        if (machineData == null) return;
        TutoManager.instance?.next(TutoManager.STEP_COIN);
        gm.switchToMachineScene(machineData);
        gm.getUm().btnOkSound();
    }

    public void refresh()
    {
        var m = machineData;
        if (m == null) return;
        lastMachineStatus = gm.getLastMachineStatus(m.key);
        toyCollectionStatus ??= gm.getToyCollectionStatusData(m.key);
        var info = getProgressInfo();
        int n = info[0], t = info[1];
        if (n >= t)
        {
            if (progressBarImg != null) progressBarImg.color = Color.green;
            if (progress != null) progress.text = "100%";
            progressBar?.SetValueWithoutNotify(100);
        }
        else
        {
            if (progressBarImg != null) progressBarImg.color = Color.red;
            int p = CollectionProgress.percent(n, t);
            if (progress != null) progress.text = CollectionProgress.format(p, n, t);
            progressBar?.SetValueWithoutNotify(p);
            topObj?.SetActive(true);
        }
    }

    /// <summary>[distinct toys collected, toys of the machine].</summary>
    public int[] getProgressInfo()
    {
        int n = toyCollectionStatus?.toy_collection_list.Count ?? 0;
        int t = machineData?.all_toy_key.Count ?? 0;
        return new[] { n, t };
    }

    /// <summary>The current card's capsule breathes; the others hold still.</summary>
    public void centerEffect(bool flag)
    {
        if (da == null) return;
        if (flag) da.Play("center");
        else da.Pause("center");
    }
}
