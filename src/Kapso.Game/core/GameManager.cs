using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The one controller of the game: start-up, the three play scenes, the intro, frame rate and
/// camera fit, and what happens on pause, quit and restart. It also holds the catalogue, the
/// saved state, the balances and levels and the current machine; their operations live in the
/// partial files of their subsystems (data/, machine/, lobby/, ...).
/// </summary>
public partial class GameManager : Behaviour
{
    public static string PLATFORM = "";
    public const string SCENE_LOBBY = "lobby";
    public const string SCENE_MACHINE = "machine";
    public const string SCENE_ALBA = "alba";
    public const string REFILL_TYPE_TIME = "TIME";
    public const string REFILL_TYPE_SCOIN = "SCOIN";
    public const int MACHINE_MAX_CAPSULE = 20;
    public const int MACHINE_MAX_PUT_CAPSULE = 2;
    public const int MACHINE_MAX_RESERVED_CAPSULE = 5;

    // ---- tuning values, set in the scene --------------------------------------------------
    public int levelUnlockPrice;
    public int autoPrice;
    public int autoCount;
    public int autoAdsDelay;
    public int defaultInterAdsMax;
    public float resellMachineWeight;
    public int resellAdsWeight;
    public int bmRecommendCount;
    public bool isDev;
    public bool checkCompleteCount;
    public bool skipIntro;
    public bool unsetCupboardMasking;

    // ---- references, set in the scene ------------------------------------------------------
    public Camera? mainCamera;
    public Camera? uiCamera;
    public GameObject? lobbySceneObj;
    public GameObject? machineSceneObj;
    public GameObject? albaSceneObj;
    public GameObject? loadingObj;
    public GameObject? introObj;
    public GameObject? fadeObj;
    public GameObject? lvUpObj;

    // ---- run-time state ----------------------------------------------------------------------
    static GameManager? self;
    public int lastMachineIndex = -1;
    public string lastSceneBeforeAlba = SCENE_LOBBY;
    public string? lastMachineKeyBeforeAlba;
    /// <summary>The job shown in the job scene, or null.</summary>
    public AlbaAbstract? currentAlba;
    public bool isFirstLobbyCapsuleGen = true;
    /// <summary>Set once start-up ran to its end (the intro is then on its way).</summary>
    public bool isInitDone { get; private set; }
    Routine? startUpRoutine;

    public static GameManager getGm() => self ?? throw new InvalidOperationException("the game controller is not created yet");
    /// <summary>The controller, or null before the scene is loaded (tools and tests ask).</summary>
    public static GameManager? instance => self;

    // ---- creation and start-up ---------------------------------------------------------------

    protected override void OnCreated()
    {
        isDev = false;
        checkCompleteCount = false;
        PLATFORM = "aos";
        self = this;
        setGameFrameRate();
        initCamera();
        Runtime.ScreenChanged += onScreenChanged;
        loadingObj?.SetActive(true);
    }

    /// <summary>Tools and tests that drive the controller step by step turn the start-up routine off.</summary>
    public bool runStartUp = true;

    protected override void OnStarted()
    {
        if (runStartUp) startUpRoutine = StartRoutine(startUp());
    }

    // The save store's OnDestroyed stops its writer first, then calls this.
    void destroyedCore()
    {
        if (gameObject.Runtime != null) gameObject.Runtime.ScreenChanged -= onScreenChanged;
        if (self == this) self = null;
    }

    // A desktop window can change size at any time, so the cameras are fitted again then.
    void onScreenChanged(int width, int height) => initCamera();

    IEnumerator<object?> startUp()
    {
        yield return Wait.Seconds(0.1f);
        try
        {
            init();
        }
        catch (Exception e)
        {
            // The catalogue ships with the game; if it cannot be read the game stops on its
            // loading screen rather than play with half a world, and says which file and why.
            Runtime.Log.Error($"start-up failed: {e}");
            Runtime.ReportStartUpFailure(e is CatalogueException ? e.Message : $"the game could not start: {e.Message}");
            yield break;
        }
        isInitDone = true;
        yield return Wait.Seconds(2f);
        loadingObj?.SetActive(false);
        introObj?.SetActive(true);
    }

    /// <summary>The start-up steps, in their fixed order.</summary>
    void init()
    {
        initTouchCamera();                 // 1. the main camera's touch camera
        initMachineObjects();              // 2-3. machine controller, crank, capsule points
        loadGameData();                    // 4. catalogue
        loadSavedData();                   // 5. save file
        initAlba();                        // 6. jobs
        initUserInterface();               // 7. every panel, in order
        initAnalytics();                   // 8.
        initPurchases();                   // 9.
        initNotifications();               // 10.
        initAdvertisements();              // 11. both adapters in the remotely chosen order
        Repeat(() => refillTimer(), 1f, 1f); // 12. the one-second refill timer
        bool found = findLastMachineCard(); // 13.
        restoreLastScene();                // 14.
        if (!found) um?.scrollCoverFlowFirst("first"); // 15.
        startAutoPlay();                   // 16.
        getTime();                         // 17. the server time, for the attendance check
        StartRoutine(saveInterval60Sec()); // 18. the two periodic save routines
        StartRoutine(saveInterval300Sec());
    }

    /// <summary>Step 13: the carousel card of the last machine, on the viewed level only.</summary>
    bool findLastMachineCard()
    {
        if (string.IsNullOrEmpty(lastMachineKey)) return false;
        var list = getLevelMachineList(currentViewLevel);
        if (list == null) return false;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].key != lastMachineKey) continue;
            // Every level above the first opens with a card leading back to the previous level.
            lastMachineIndex = i + (currentViewLevel > 1 ? 1 : 0);
            return true;
        }
        return false;
    }

    /// <summary>Step 14: the scene the player left, or the lobby.</summary>
    void restoreLastScene()
    {
        if (string.IsNullOrEmpty(lastMachineKey) || isLastMachineScene <= 0)
        {
            switchToLobbyScene();
            return;
        }
        var machine = getMachineData(lastMachineKey);
        if (machine == null)
        {
            Runtime.Log.Warn($"last machine '{lastMachineKey}' is no longer in the catalogue; the lobby is shown");
            switchToLobbyScene();
        }
        else switchToMachineScene(machine);
    }

    // ---- scene switches ---------------------------------------------------------------------

    public void switchToLobbyScene()
    {
        stopCurrentAlba();
        albaSceneObj?.SetActive(false);
        machineSceneObj?.SetActive(false);
        unsetCurrentMachine();
        um?.switchToLobbyScene();
        lobbySceneObj?.SetActive(true);
        lastSceneBeforeAlba = SCENE_LOBBY;
        if (isFirstLobbyCapsuleGen) startLobbyCapsuleRain();
        if (lastMachineIndex >= 0)
        {
            um?.scrollCoverFlow(lastMachineIndex, "first");
            lastMachineIndex = -1;
        }
        isLastMachineScene = 0;
        checkLevelComplete();
    }

    public void switchToMachineScene(Machine machine)
    {
        stopCurrentAlba();
        albaSceneObj?.SetActive(false);
        lobbySceneObj?.SetActive(false);
        setCurrentMachine(machine);
        um?.switchToMachineScene();
        machineSceneObj?.SetActive(true);
        lastSceneBeforeAlba = SCENE_MACHINE;
        isLastMachineScene = 1;
        lastMachineKey = machine.key;
        showInterAds(true); // entering a machine is an interstitial occasion that never counts
    }

    /// <summary>
    /// Enters the job named <paramref name="albaKey"/>. A key that names no job only stops the job
    /// that ran; the scene stays. The scene to come back to is left as the lobby and machine switches
    /// wrote it, so going from one job to another still returns to where the player was before the first.
    /// </summary>
    public void switchToAlbaScene(string albaKey)
    {
        stopCurrentAlba();
        var job = findAlba(albaKey);
        if (job == null)
        {
            Runtime.Log.Warn($"no job '{albaKey}' under the job scene");
            return;
        }
        currentAlba = job;
        job.activate();
        if (lastSceneBeforeAlba == SCENE_MACHINE && currentMachine != null) lastMachineKeyBeforeAlba = currentMachine.key;
        machineSceneObj?.SetActive(false);
        lobbySceneObj?.SetActive(false);
        unsetCurrentMachine();
        um?.switchToAlbaScene(albaKey);
        albaSceneObj?.SetActive(true);
        isLastMachineScene = 0;
    }

    /// <summary>Leaves the job scene for the machine the player came from, or the lobby when that machine is gone.</summary>
    public void backToBeforeAlbaScene()
    {
        var machine = lastSceneBeforeAlba == SCENE_MACHINE && !string.IsNullOrEmpty(lastMachineKeyBeforeAlba)
            ? getMachineData(lastMachineKeyBeforeAlba) : null;
        if (machine != null) switchToMachineScene(machine);
        else switchToLobbyScene();
    }

    /// <summary>The job shown, or null.</summary>
    public AlbaAbstract? getCurrentAlba() => currentAlba;

    /// <summary>Stops the job shown, if any, and forgets it.</summary>
    public void stopCurrentAlba()
    {
        var job = currentAlba;
        currentAlba = null;
        job?.stop();
    }

    /// <summary>The scene currently shown: "lobby", "machine" or "alba" (none before start-up).</summary>
    public string? currentSceneName =>
        lobbySceneObj?.ActiveSelf == true ? SCENE_LOBBY
        : machineSceneObj?.ActiveSelf == true ? SCENE_MACHINE
        : albaSceneObj?.ActiveSelf == true ? SCENE_ALBA
        : null;

    // ---- intro --------------------------------------------------------------------------------

    public void hideIntro()
    {
        introObj?.SetActive(false);
        fadeObj?.SetActive(true);
        StartRoutine(checkAttendance());
        showBmRecommend(false);
    }

    // ---- frame rate and cameras -----------------------------------------------------------

    public void setGameFrameRate()
    {
        int fps = Runtime.Prefs.GetInt("config_battery", 0) == 1 ? 45 : 60;
        Runtime.SetFrameRate(fps, vsync: false);
    }

    public void initCamera()
    {
        mainCamera?.GetComponent<CameraAspectio>()?.init();
        uiCamera?.GetComponent<CameraAspectio>()?.init();
    }

    public void toggleLoading(bool flag) => loadingObj?.SetActive(flag);

    // ---- pause, quit and restart ------------------------------------------------------------

    protected override void OnAppPause(bool paused)
    {
        if (!paused) return;
        um?.claimInfoCoin();
        saveData();
    }

    protected override void OnAppQuit()
    {
        um?.claimInfoCoin();
        saveData();
        (lm ?? LogManager.instance)?.save();
    }

    public void saveAndRestart()
    {
        um?.claimInfoCoin();
        saveData();
        Runtime.ReloadScene();
    }

    /// <summary>Erases all progress (preferences and save file) and starts over. Reached from scene controls only.</summary>
    public void restartGame()
    {
        Runtime.Prefs.DeleteAll();
        Runtime.Prefs.Save();
        enRemoveAll();
        Runtime.ReloadScene();
    }

    /// <summary>Erases the device preferences only. Reached from scene controls only.</summary>
    public void removePp()
    {
        Runtime.Prefs.DeleteAll();
        Runtime.Prefs.Save();
    }

    // ---- steps that other subsystems fill in (each in its own partial file) ------------------

    partial void initTouchCamera();
    partial void initMachineObjects();
    partial void initAlba();
    partial void initUserInterface();
    partial void initAnalytics();
    partial void initPurchases();
    partial void initNotifications();
    partial void initAdvertisements();
    partial void startAutoPlay();
    partial void startLobbyCapsuleRain();
}
