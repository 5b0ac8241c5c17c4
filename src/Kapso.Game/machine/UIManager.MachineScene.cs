using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The machine scene's controls: the collection progress bar in the top bar, the cupboard, diorama
/// and back buttons in the bottom bar, the coins shown on the machine, the job scene's bottom
/// buttons and the lobby's job-list button.
/// </summary>
public partial class UIManager
{
    public GameObject? machineCoinDisplayObj;
    public Text? machineCoinDisplay;
    public Slider? machineProgressBar;
    public Text? machineProgressText;
    public Image? machineProgressBarImg;
    public Button? backToCoverFlowBtn;
    public GameObject? machineBottomWithDiorama;
    public GameObject? machineBottomOnlyCollection;
    public Button? showAdsBtnInAlbaScene;
    public Text? showAdsTextInAlbaScene;
    public Button? backToBeforeAlba;
    public Button? commonAlbaBtn;
    /// <summary>The automatic-play request panel's cool-down label (set with that panel).</summary>
    public Text? autoAdsTimeText;

    partial void initMachineCoinDisplay()
    {
        machineCoinDisplay = comp<Text>(machineCoinDisplayObj?.Find("display"));
        if (machineCoinDisplay == null) Runtime.Log.Error("the machine coin display has no 'display' text");
        refreshCoinDisplay(0);
    }

    partial void initMachineSceneTopUI()
    {
        machineProgressBar = comp<Slider>(topTr?.Find("machine/progress_bar"));
        machineProgressText = comp<Text>(topTr?.Find("machine/progress_bar/progress"));
        machineProgressBarImg = comp<Image>(topTr?.Find("machine/progress_bar/Fill Area/Fill"));
        if (machineProgressBar == null) Runtime.Log.Error("the top bar has no 'machine/progress_bar'");
    }

    partial void initMachineSceneBottomUI()
    {
        var machineGroup = bottomTr?.Find("machine");
        machineBottomWithDiorama = machineGroup?.Find("with_diorama");
        machineBottomOnlyCollection = machineGroup?.Find("only_collection");
        bind(bottomTr?.Find("machine/only_collection/collection"), () => gm?.openCurrentMachineCupboard(0));
        bind(bottomTr?.Find("machine/with_diorama/collection"), () => gm?.openCurrentMachineCupboard(0));
        bind(bottomTr?.Find("machine/with_diorama/diorama"), () =>
        {
            openDioramaOfCurrentMachine(false);
            var tm = TutoManager.instance;
            if (tm != null && !tm.isDone() && tm.getKey() == TutoManager.STEP_DIORAMA) tm.done();
        });
        GameManager.addTutorialHint(TutoManager.STEP_DIORAMA, bottomTr?.Find("machine/with_diorama/diorama/tuto_finger"));
        backToCoverFlowBtn = bind(bottomTr?.Find("machine/back"), () =>
        {
            gm?.switchToLobbyScene();
            btnOkSound();
        });
        showAdsBtnInAlbaScene = comp<Button>(bottomTr?.Find("alba/ads"));
        showAdsTextInAlbaScene = comp<Text>(bottomTr?.Find("alba/ads/display"));
        if (showAdsTextInAlbaScene != null) showAdsTextInAlbaScene.text = "";
        backToBeforeAlba = bind(bottomTr?.Find("alba/back"), () =>
        {
            gm?.backToBeforeAlbaScene();
            btnOkSound();
        });
    }

    partial void initLobbySceneBottomUI()
    {
        commonAlbaBtn = bind(bottomTr?.Find("common/alba"), () => toggleAlbaList(true));
    }

    Button? bind(GameObject? obj, Action action)
    {
        var btn = comp<Button>(obj);
        if (btn == null)
        {
            Runtime.Log.Error($"the bars have no button '{obj?.FullPath ?? "(missing)"}'");
            return null;
        }
        btn.onClick.RemoveAllListeners();
        btn.onClick.AddListener(action);
        return btn;
    }

    partial void refreshMachineSceneForMachine()
    {
        refreshMachineProgressBar();
        checkMachineCompleteStatus();
    }

    public void refreshCoinDisplay(int coin)
    {
        if (machineCoinDisplay != null) machineCoinDisplay.text = plain(coin);
    }

    /// <summary>Collected share of the current machine: red with the counts while incomplete, green at 100.</summary>
    public void refreshMachineProgressBar()
    {
        var machine = gm?.currentMachine;
        if (machine == null) return;
        int n = gm!.getToyCollectionStatusData(machine.key)?.toy_collection_list.Count ?? 0;
        int t = machine.all_toy_key.Count;
        var (percent, text, complete) = progressOf(n, t);
        if (machineProgressBarImg != null) machineProgressBarImg.color = complete ? Color.green : Color.red;
        if (machineProgressText != null) machineProgressText.text = text;
        if (machineProgressBar != null) machineProgressBar.value = percent;
    }

    /// <summary>The progress rule of cards, bars and the cupboard: rounded to the nearest with halves to even, capped at 100.</summary>
    public static (int percent, string text, bool complete) progressOf(int collected, int total)
    {
        if (collected >= total) return (100, "100%", true);
        int percent = CollectionProgress.percent(collected, total);
        return (percent, CollectionProgress.format(percent, collected, total), false);
    }

    public void refreshFillBtnText(string refillTime, string refillAdsTime, string autoAdsTime)
    {
        if (autoAdsTimeText != null) autoAdsTimeText.text = autoAdsTime;
        // A cool-down that ends while the panel is open takes its clock with it.
        if (string.IsNullOrEmpty(autoAdsTime)) autoAdsTimeObj?.SetActive(false);
    }

    /// <summary>The diorama of the current machine; nothing opens for a machine without one.</summary>
    public void openDioramaOfCurrentMachine(bool setFirst) => gm?.openCurrentMachineDiorama(setFirst);
}
