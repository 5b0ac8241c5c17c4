using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The machine object: its cover with the machine's picture and title, its price plate, and
/// whether automatic play is on here, with its start button and running counter.
/// </summary>
public sealed class MachineInGame : Behaviour
{
    public Machine? machineData;
    public LastMachineStatus? lms;
    public GameManager? gm;
    public Text? coverTitle;
    public Outline? coverTitleOt;
    public Image? coverImg;
    public Text? priceText;
    public Image? sCoinImg;
    public Image? gCoinImg;

    // ---- automatic play ----------------------------------------------------------------------
    public bool isPlayAuto;
    /// <summary>Shown while automatic play is on: the running counter and the stop button.</summary>
    public GameObject? autoPartsObj;
    public Text? autoPartsDisp;
    public Button? autoPartsPauseBtn;
    /// <summary>Shown while automatic play is off: the start button.</summary>
    public GameObject? autoCanvasObj;
    public Button? autoPlayBtn;
    public Image? autoPlayImg;
    public Text? autoPlayBtnTxt;

    public void init()
    {
        gm = GameManager.getGm();
        var titleObj = gameObject.Find("body_front/cover_anchor/cover/canvas/title");
        coverTitle = titleObj?.GetComponent<Text>();
        coverTitleOt = titleObj?.GetComponent<Outline>();
        coverImg = gameObject.Find("body_front/cover_anchor/cover/canvas/bg")?.GetComponent<Image>();
        priceText = gameObject.Find("price_display/price/display")?.GetComponent<Text>();
        sCoinImg = gameObject.Find("price_display/price/img_scoin")?.GetComponent<Image>();
        gCoinImg = gameObject.Find("price_display/price/img_gcoin")?.GetComponent<Image>();
        if (coverTitle == null || coverImg == null || priceText == null)
            Runtime.Log.Error($"the machine '{gameObject.FullPath}' lacks its cover or price plate");
        initAuto();
    }

    /// <summary>Finds the automatic-play controls and binds the start and stop buttons.</summary>
    void initAuto()
    {
        autoPartsObj = gameObject.Find("auto_parts");
        autoPartsDisp = gameObject.Find("auto_parts/canvas/Button/Text")?.GetComponent<Text>();
        autoPartsPauseBtn = gameObject.Find("auto_parts/canvas/Button")?.GetComponent<Button>();
        autoCanvasObj = gameObject.Find("auto_canvas");
        var play = gameObject.Find("auto_canvas/panel/play");
        autoPlayBtn = play?.GetComponent<Button>();
        autoPlayImg = play?.GetComponent<Image>();
        autoPlayBtnTxt = gameObject.Find("auto_canvas/panel/play/Text")?.GetComponent<Text>();
        if (autoPartsObj == null || autoPartsDisp == null || autoPartsPauseBtn == null || autoCanvasObj == null || autoPlayBtn == null || autoPlayBtnTxt == null)
        {
            Runtime.Log.Error($"the machine '{gameObject.FullPath}' lacks its automatic-play controls (auto_parts, auto_canvas)");
            return;
        }
        autoPlayBtn.onClick.RemoveAllListeners();
        autoPlayBtn.onClick.AddListener(() =>
        {
            if (gm?.isDioramaOpen() != true) toggleAuto();
        });
        autoPartsPauseBtn.onClick.RemoveAllListeners();
        autoPartsPauseBtn.onClick.AddListener(toggleAuto);
        isPlayAuto = false;
        setButtonStatus();
        autoPartsObj.SetActive(false);
        refreshAutoCount();
    }

    public void setMachine(Machine injectedMachine)
    {
        gm ??= GameManager.getGm();
        machineData = injectedMachine;
        lms = gm.getMachineStatus(injectedMachine.key);
        refresh();
        pauseAuto();
    }

    public void refresh()
    {
        if (machineData == null) return;
        sCoinImg?.gameObject.SetActive(false);
        gCoinImg?.gameObject.SetActive(true);
        if (priceText != null) priceText.text = UIManager.plain(machineData.price);
        if (coverImg != null) coverImg.sprite = gm?.resourceSpriteLoad("Img/Cover/" + machineData.key);
        MachineCoverTitle.apply(coverTitle, coverTitleOt, machineData, Runtime.Localization);
    }

    /// <summary>
    /// Puts a machine's title and price on the plates while no machine stands here (the lobby shows
    /// its card), so their texts can be announced ahead; entering the machine sets them again.
    /// </summary>
    public void showPlatesOf(Machine machine)
    {
        if (machineData != null) return;
        if (priceText != null) priceText.text = UIManager.plain(machine.price);
        MachineCoverTitle.apply(coverTitle, coverTitleOt, machine, Runtime.Localization);
    }

    public void unsetMachine()
    {
        pauseAuto();
        machineData = null;
    }

    public bool getIsPlayAuto() => isPlayAuto;

    /// <summary>The start and stop buttons.</summary>
    public void toggleAuto()
    {
        gm ??= GameManager.getGm();
        gm.getUm().btnOkSound();
        if (isPlayAuto) pauseAuto();
        else startAutoWithValidation();
    }

    /// <summary>Starts with the plays left; with none, asks for a pack in the request panel instead.</summary>
    public bool startAutoWithValidation()
    {
        gm ??= GameManager.getGm();
        if (isPlayAuto) return false;
        if (gm.getLeftAutoCount() > 0)
        {
            startAuto(false);
            return true;
        }
        gm.getUm().toggleAutoRequest(true);
        return false;
    }

    /// <summary>Switches automatic play on; a forced start, or one with no plays left, adds a whole pack.</summary>
    public void startAuto(bool forced)
    {
        gm ??= GameManager.getGm();
        isPlayAuto = true;
        setButtonStatus();
        if (forced || gm.getLeftAutoCount() <= 0) gm.addAutoCount(gm.getAutoCount());
        refreshAutoCount();
        autoPartsObj?.SetActive(true);
    }

    public void pauseAuto()
    {
        isPlayAuto = false;
        setButtonStatus();
        refreshAutoCount();
        autoPartsObj?.SetActive(false);
    }

    /// <summary>Switches off once the plays are used up.</summary>
    public void checkCount()
    {
        gm ??= GameManager.getGm();
        if (gm.getLeftAutoCount() <= 0 && isPlayAuto) pauseAuto();
        refreshAutoCount();
    }

    /// <summary>Uses one play for a turn.</summary>
    public void useCount()
    {
        gm ??= GameManager.getGm();
        gm.decreaseAutoCount();
        refreshAutoCount();
    }

    /// <summary>The start button shows exactly while automatic play is off.</summary>
    public void setButtonStatus() => autoCanvasObj?.SetActive(!isPlayAuto);

    /// <summary>The running counter reads 0 after the last turn until play switches off; the start
    /// button reads "AUTO" once no plays are left.</summary>
    public void refreshAutoCount()
    {
        int left = (gm ??= GameManager.getGm()).getLeftAutoCount();
        if (autoPartsDisp != null) autoPartsDisp.text = left < 0 ? AUTO_LABEL : UIManager.plain(left);
        if (autoPlayBtnTxt != null) autoPlayBtnTxt.text = left <= 0 ? AUTO_LABEL : UIManager.plain(left);
    }

    public const string AUTO_LABEL = "AUTO";
}
