using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The one interface controller: sets up every panel in a fixed order, owns the device back key,
/// the general dialogs, the bottom message, the bars per scene, the balances and the sound cues.
/// Each panel of its own subsystem lives in a partial file beside that subsystem.
/// </summary>
public partial class UIManager : Behaviour
{
    static UIManager? self;

    public GameObject? layeredUICanvasObj;
    public GameObject? inGameUICanvasObj;
    public GameManager? gm;
    public bool isInit;

    public static UIManager getUm() => self ?? throw new InvalidOperationException("the interface controller is not created yet");
    public static UIManager? instance => self;

    protected override void OnCreated() => self = this;

    protected override void OnDestroyed()
    {
        if (self == this) self = null;
    }

    /// <summary>Finds a child of the layered canvas by path; a missing one is a scene fault, named in the log.</summary>
    GameObject? layered(string path) => find(layeredUICanvasObj, path);
    GameObject? inGame(string path) => find(inGameUICanvasObj, path);

    GameObject? find(GameObject? root, string path)
    {
        var found = root?.Find(path);
        if (found == null) Runtime.Log.Error($"the scene has no '{path}' under '{root?.Name ?? "(no canvas)"}'");
        return found;
    }

    static T? comp<T>(GameObject? obj) where T : class => obj?.GetComponent<T>();

    /// <summary>Sets up every panel, in its fixed order (later panels rely on the earlier ones).</summary>
    public void init()
    {
        gm = GameManager.getGm();
        initWindowBackdrop();
        initFocus();
        initLoading();
        initBm();
        initBmRecommend();
        initAttendance();
        initMachineCoinDisplay();
        initTopBottomUI();
        initMachineCoverFlowUI();
        initMachineSceneTopUI();
        initLobbySceneBottomUI();
        initMachineSceneBottomUI();
        initCupboardUI();
        initLayeredDioramaUI();
        initDioramaToyUI();
        initLayeredToyInfo();
        initToyEffect();
        initLayeredAlbaList();
        initLayeredAutoRequest();
        initLayeredAlbaFever();
        initCatalogUI();
        initInfo();
        initInfoUnlock();
        initInfoCoin();
        initConfirm();
        initConfig();
        initMsg();
        initDebug();
        refreshMoney();
        startCoverFlowCenterEffect();
        isInit = true;
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.WasPressed(Key.Back))
        {
            if (closeLayer()) btnOkSound();
            else showQuitConfirm();
            return;
        }
        focusFrame();
        snapMachineCoverFlow();
    }

    // ---- the back key ---------------------------------------------------------------------

    /// <summary>One layer the back key can close: its place in the order, whether it is shown, how to close it.</summary>
    sealed record Layer(int order, string name, Func<bool> isShown, Action close);

    readonly List<Layer> layers = new();

    /// <summary>
    /// Panels join the back key's order when they are set up. Orders: 1 attendance, 2 shop
    /// recommendation, 3 shop, 4 unlock dialog, 5 information dialog, 6 job list, 7 toy information,
    /// 8 diorama toy panel, 9 cupboard, 10 job boost, 11 automatic-play request, 12 code panel,
    /// 13 settings, 14 diorama; over all of them -1 the log viewer and 0 the review prompt.
    /// </summary>
    public void registerLayer(int order, string name, Func<bool> isShown, Action close)
    {
        layers.RemoveAll(l => l.name == name);
        // After every layer of the same order, so equal orders keep the order they were set up in
        // (a sort would not promise that).
        int at = layers.FindIndex(l => l.order > order);
        layers.Insert(at < 0 ? layers.Count : at, new Layer(order, name, isShown, close));
    }

    /// <summary>Closes the topmost open layer; false when nothing was closed and the lobby is showing.</summary>
    public bool closeLayer()
    {
        foreach (var layer in layers)
        {
            if (!layer.isShown()) continue;
            layer.close();
            return true;
        }
        if (isLobbyShowing()) return false;
        gm?.switchToLobbyScene();
        return true;
    }

    /// <summary>The lobby with its carousel is what the player sees (the carousel itself joins with the lobby).</summary>
    bool isLobbyShowing() => coverFlowCenterObj != null ? coverFlowCenterObj.ActiveInHierarchy : gm?.currentSceneName == GameManager.SCENE_LOBBY;

    /// <summary>The carousel's centre; set by the carousel when it is set up.</summary>
    public GameObject? coverFlowCenterObj;

    public void showQuitConfirm()
    {
        var loc = Runtime.Localization;
        setConfirm(loc.Get("title_quit_game"), loc.Get("desc_quit_game"), () =>
        {
            gm?.saveData();
            Runtime.Quit();
        }, () => { });
    }

    // ---- steps filled in by the panels of other subsystems ----------------------------------

    partial void initBm();
    partial void initBmRecommend();
    partial void initAttendance();
    partial void initMachineCoinDisplay();
    partial void initMachineCoverFlowUI();
    partial void initMachineSceneTopUI();
    partial void initLobbySceneBottomUI();
    partial void initMachineSceneBottomUI();
    partial void initCupboardUI();
    partial void initLayeredDioramaUI();
    partial void initDioramaToyUI();
    partial void initLayeredToyInfo();
    partial void initToyEffect();
    partial void initLayeredAlbaList();
    partial void initLayeredAutoRequest();
    partial void initLayeredAlbaFever();
    partial void initCatalogUI();
    partial void initConfig();
    partial void initDebug();
    partial void startCoverFlowCenterEffect();
    partial void refreshCoverFlowForLobby();
    partial void refreshMachineSceneForMachine();
}
