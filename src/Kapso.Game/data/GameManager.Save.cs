using System.Globalization;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The save store of the game controller: the one save file opened at start-up, the staging of
/// every saved value into its document (60-second and 300-second groups), the write on going to
/// the background, quitting and restarting, the lookups of saved state, the masked counters and
/// the device id. See docs/save.md.
/// </summary>
public partial class GameManager : Behaviour
{
    // ---- tuning values set in the scene (the save's defaults for a new player) ------------------

    /// <summary>G coin balance of a new player.</summary>
    public int startGCoin;
    /// <summary>S coin balance of a new player.</summary>
    public int startSCoin;

    // ---- masked counters ------------------------------------------------------------------------
    // Held XOR the run's mask so the numbers the player sees are not in memory as they are.

    int _currentLevel = SecureConvert.SecureInt(0);
    int _leftAutoCount = SecureConvert.SecureInt(0);
    int _currentGCoin = SecureConvert.SecureInt(0);
    int _currentSCoin = SecureConvert.SecureInt(0);
    int _currentMachineCoin = SecureConvert.SecureInt(0);

    // A change of any of them is a change that matters to the player: it reaches the disk shortly.

    /// <summary>Highest unlocked level, 1 and up; saved as "level".</summary>
    public int currentLevel { get => SecureConvert.SecureInt(_currentLevel); set => setMasked(ref _currentLevel, value); }
    /// <summary>Automatic plays left; saved as "left_auto".</summary>
    public int leftAutoCount { get => SecureConvert.SecureInt(_leftAutoCount); set => setMasked(ref _leftAutoCount, value); }
    /// <summary>G coin balance; saved as "g_coin".</summary>
    public int currentGCoin { get => SecureConvert.SecureInt(_currentGCoin); set => setMasked(ref _currentGCoin, value); }
    /// <summary>S coin balance; saved as "s_coin".</summary>
    public int currentSCoin { get => SecureConvert.SecureInt(_currentSCoin); set => setMasked(ref _currentSCoin, value); }
    /// <summary>Coins in the current machine, not yet used by a turn; saved inside the machine's status.</summary>
    public int currentMachineCoin { get => SecureConvert.SecureInt(_currentMachineCoin); set => setMasked(ref _currentMachineCoin, value); }

    void setMasked(ref int field, int value)
    {
        int masked = SecureConvert.SecureInt(value);
        if (field == masked) return;
        field = masked;
        requestSave();
    }

    // ---- saved state ------------------------------------------------------------------------------

    /// <summary>Level whose machines the lobby shows, 1 to <see cref="currentLevel"/>; saved as "view_level".</summary>
    public int currentViewLevel = 1;
    /// <summary>Key of the machine last shown in the machine scene; saved.</summary>
    public string? lastMachineKey;
    /// <summary>1 while the machine scene is the current scene; saved.</summary>
    public int isLastMachineScene;
    /// <summary>The catalogue record of the current machine, or null.</summary>
    public Machine? currentMachine;

    /// <summary>Every machine's play state by machine key, in saved order.</summary>
    public Dictionary<string, LastMachineStatus> lastMachineStatuses = new(StringComparer.Ordinal);
    /// <summary>Every started collection by machine key, in saved order.</summary>
    public Dictionary<string, ToyCollectionStatus> toyCollectionStatus = new(StringComparer.Ordinal);
    /// <summary>Every job's state by job key, in saved order.</summary>
    public Dictionary<string, LastAlbaStatus> lastAlbaStatuses = new(StringComparer.Ordinal);
    /// <summary>Completed one-time purchases by name.</summary>
    public Dictionary<string, Charged> chargedList = new(StringComparer.Ordinal);

    /// <summary>The open save file; null until <see cref="loadSavedData"/> ran.</summary>
    public SaveFile? saveFile;
    /// <summary>The save file's settings, made once by <see cref="getSaveFileSetting"/>.</summary>
    public SaveFileOptions? saveFileSettings;
    /// <summary>What opening the save file found (null before start-up loaded it).</summary>
    public SaveOpenResult? saveOpenResult;

    SavedLists? pendingLists;
    bool saveNoticeTaken;

    // ---- writing while playing ----------------------------------------------------------------------
    // Every change that matters (a toy, coins, a level, a purchase) reaches the disk this long after
    // the first of a burst of them, off the main thread; so does everything every 60 seconds. A kill
    // loses at most these few seconds.

    /// <summary>How long after a change that matters the save is written (changes in between join it).</summary>
    public const float SAVE_AFTER_CHANGE_SECONDS = 2f;
    /// <summary>After the disk refused a write, the next try comes this much later.</summary>
    public const float SAVE_RETRY_SECONDS = 30f;
    /// <summary>How often the controller looks whether a write is due or has finished.</summary>
    const float SAVE_CHECK_SECONDS = 0.25f;

    SaveWriter? saveWriter;
    double saveDueAt = double.NaN;
    // Set by enRemoveAll: until the scene reloads, nothing writes the erased progress back.
    bool progressErased;
    bool saveFailing, saveReadOnlyLogged;
    /// <summary>Why the last write failed, for the player (a localisation term), or null while saving works.</summary>
    public string? saveFailureReason { get; private set; }

    /// <summary>
    /// The live machine's state written into its status record. The machine code provides it
    /// (<c>partial void updateCurrentMachineStatus() { ... }</c>); until then the periodic save
    /// writes the statuses as they are.
    /// </summary>
    partial void updateCurrentMachineStatus();

    GameSettings gameSettings => Runtime.Settings.Bind<GameSettings>();

    // ---- file ---------------------------------------------------------------------------------------

    /// <summary>The save file's settings: "encSaveData.sav" in the data folder, the save password setting.</summary>
    public SaveFileOptions getSaveFileSetting() =>
        saveFileSettings ??= SaveStore.fileSettings(Runtime.Paths, gameSettings, Runtime.Log);

    /// <summary>
    /// Opens the save file and loads every saved value; called once from start-up right after the
    /// catalogue. An unreadable save never stops start-up: it is moved aside and the previous copy
    /// or a new game is loaded, and <see cref="takeSaveNotice"/> then tells the player.
    /// </summary>
    public void loadSavedData()
    {
        var settings = getSaveFileSetting();
        saveOpenResult = SaveStore.open(settings, Runtime.Log, out var lists);
        saveFile = saveOpenResult.File;
        saveNoticeTaken = false;
        pendingLists = lists;
        try
        {
            loadChargedList();
            loadCurrentLevel();
            loadLeftAuto();
            loadCurrentGCoin();
            loadCurrentSCoin();
            loadLastMachineStatus();
            loadToyCollectionStatus();
            loadLastAlbaStatus();
            loadLastMachineKey();
            bringLoadedValuesIntoRange();
        }
        finally
        {
            pendingLists = null;
        }
        // Loading set every counter; none of that is a change of the player's.
        saveDueAt = double.NaN;
        SavedLists.warmUpInBackground();
        saveWriter?.Dispose();
        saveWriter = saveFile.IsReadOnly ? null : new SaveWriter(saveFile);
        if (!saveCheckStarted)
        {
            saveCheckStarted = true;
            Repeat(saveWhenDue, SAVE_CHECK_SECONDS, SAVE_CHECK_SECONDS);
            Runtime.ShuttingDown += stopSaveWriter;
        }
    }

    bool saveCheckStarted;

    /// <summary>
    /// The notice for the player after a damaged save (localisation terms of the information
    /// dialog), once: false when the save read normally or the notice was already taken.
    /// </summary>
    public bool takeSaveNotice(out string titleTerm, out string descTerm)
    {
        titleTerm = descTerm = "";
        if (saveNoticeTaken || saveOpenResult is not { } result) return false;
        if (!result.IsRecovery && result.Outcome != SaveOpenOutcome.LeftUnread) return false;
        saveNoticeTaken = true;
        titleTerm = "title_save_problem";
        descTerm = result.Outcome switch
        {
            SaveOpenOutcome.RecoveredPrevious => "desc_save_recovered",
            SaveOpenOutcome.LeftUnread => "desc_save_unreadable",
            _ => "desc_save_reset",
        };
        return true;
    }

    SavedLists lists => pendingLists ?? SavedLists.read(saveFile?.Document ?? new SaveDocument(), new List<string>());

    /// <summary>
    /// Values a damaged or hand-edited save may hold out of their range are brought into it, each
    /// logged in one line: a level outside the catalogue's levels, negative balances, plays, coins,
    /// copies and job counters. The next save writes them mended.
    /// </summary>
    void bringLoadedValuesIntoRange()
    {
        void mend(string what, int was, int now)
        {
            if (was != now) Runtime.Log.Warn($"save: {what} {was} is out of range; {now} is used");
        }
        int top = machineList.Count > 0 ? Math.Max(1, lastLevel) : int.MaxValue; // levels are known once the catalogue is read
        int level = Math.Clamp(currentLevel, 1, top);
        mend("\"level\"", currentLevel, level);
        currentLevel = level;
        int view = Math.Clamp(currentViewLevel, 1, level);
        mend("\"view_level\"", currentViewLevel, view);
        currentViewLevel = view;
        int g = Math.Max(0, currentGCoin), sc = Math.Max(0, currentSCoin), auto = Math.Max(0, leftAutoCount);
        mend("\"g_coin\"", currentGCoin, g);
        mend("\"s_coin\"", currentSCoin, sc);
        mend("\"left_auto\"", leftAutoCount, auto);
        currentGCoin = g; currentSCoin = sc; leftAutoCount = auto;
        foreach (var m in lastMachineStatuses.Values)
        {
            mend($"the coin of machine \"{m.machine_key}\"", m.coin, m.coin = Math.Max(0, m.coin));
            mend($"the advertisement wait of machine \"{m.machine_key}\"", m.rest_auto_ads_sec, m.rest_auto_ads_sec = Math.Max(0, m.rest_auto_ads_sec));
        }
        foreach (var c in toyCollectionStatus.Values)
            foreach (var t in c.toy_collection_list)
                mend($"the count of toy \"{t.toy_key}\"", t.count, t.count = Math.Max(1, t.count));
        foreach (var a in lastAlbaStatuses.Values)
        {
            mend($"the G coin wallet of job \"{a.key}\"", a.last_wallet_gcoin, a.last_wallet_gcoin = Math.Max(0, a.last_wallet_gcoin));
            mend($"the S coin wallet of job \"{a.key}\"", a.last_wallet_scoin, a.last_wallet_scoin = Math.Max(0, a.last_wallet_scoin));
            mend($"the spins of job \"{a.key}\"", a.last_spin_coin, a.last_spin_coin = Math.Max(0, a.last_spin_coin));
            mend($"the advertisement wait of job \"{a.key}\"", a.rest_ads_delay_time, a.rest_ads_delay_time = Math.Max(0, a.rest_ads_delay_time));
            mend($"the S coin wait of job \"{a.key}\"", a.rest_scoin_delay_time, a.rest_scoin_delay_time = Math.Max(0, a.rest_scoin_delay_time));
        }
    }

    public void loadChargedList()
    {
        chargedList = lists.chargedList;
    }

    public void loadCurrentLevel()
    {
        currentLevel = enKeyExist(SaveKeys.LEVEL) ? enLoadInt(SaveKeys.LEVEL) : 1;
        int view = enKeyExist(SaveKeys.VIEW_LEVEL) ? enLoadInt(SaveKeys.VIEW_LEVEL) : 1;
        currentViewLevel = view > currentLevel ? currentLevel : view;
    }

    public void loadLeftAuto() => leftAutoCount = enKeyExist(SaveKeys.LEFT_AUTO) ? enLoadInt(SaveKeys.LEFT_AUTO) : 0;

    public void loadCurrentGCoin() => currentGCoin = enKeyExist(SaveKeys.G_COIN) ? enLoadInt(SaveKeys.G_COIN) : startGCoin;

    public void loadCurrentSCoin() => currentSCoin = enKeyExist(SaveKeys.S_COIN) ? enLoadInt(SaveKeys.S_COIN) : startSCoin;

    public void loadLastMachineStatus() => lastMachineStatuses = lists.lastMachineStatuses;

    public void loadToyCollectionStatus() => toyCollectionStatus = lists.toyCollectionStatus;

    public void loadLastAlbaStatus() => lastAlbaStatuses = lists.lastAlbaStatuses;

    public void loadLastMachineKey()
    {
        string? key = enLoadString(SaveKeys.LAST_MACHINE_KEY);
        if (!string.IsNullOrEmpty(key)) lastMachineKey = key;
        isLastMachineScene = enKeyExist(SaveKeys.IS_LAST_MACHINE_SCENE) ? enLoadInt(SaveKeys.IS_LAST_MACHINE_SCENE) : 0;
    }

    // ---- staging ------------------------------------------------------------------------------------

    /// <summary>Stages the 60-second group: both balances, and the purchases when there are any.</summary>
    public void save60Sec()
    {
        saveCurrentGCoin();
        saveCurrentSCoin();
        if (chargedList.Count > 0) saveChargedList();
    }

    /// <summary>Stages the 300-second group: levels, automatic plays, the three status lists (an empty one is never staged) and the last machine.</summary>
    public void save300Sec()
    {
        saveCurrentLevel();
        saveLeftAutoCount();
        saveLastMachineStatus();
        saveToyCollectionStatus();
        saveLastAlbaStatus();
        saveLastMachineKey();
    }

    /// <summary>
    /// Stages every value and writes the document to the file now (atomically, keeping the previous
    /// copy), after any write still running off the main thread. Does nothing before start-up
    /// opened the file, nor over a save that could not be read at start. Returns false when
    /// nothing reached the disk (the player is told, and the write is tried again); the file on
    /// disk then still holds the last good save. A document equal to the file is not written again.
    /// </summary>
    public bool saveData()
    {
        if (saveFile == null || progressErased) return false;
        if (saveFile.IsReadOnly) { logReadOnlyOnce(); return false; }
        save60Sec();
        save300Sec();
        if (saveWriter != null && !saveWriter.Drain()) Runtime.Log.Warn("a save off the main thread is still running; writing over it");
        saveWriter?.TakeResult();
        try
        {
            saveFile.Write();
            saveDueAt = double.NaN;
            saveSucceeded();
            return true;
        }
        catch (Exception e)
        {
            // Saving runs on the way out (background, quit); it must never take the game down.
            saveFailed(e);
            return false;
        }
    }

    /// <summary>A change that matters to the player: the save is written shortly, with any other change until then.</summary>
    public void requestSave()
    {
        if (saveFile == null || saveFile.IsReadOnly || !double.IsNaN(saveDueAt)) return;
        saveDueAt = Runtime.Clock.UnscaledTime + SAVE_AFTER_CHANGE_SECONDS;
    }

    /// <summary>
    /// Stages every value and hands the document to the writer thread; false when there is no open
    /// save that may be written. Costs the main thread the staging and a copy of the document.
    /// </summary>
    public bool saveDataInBackground()
    {
        if (saveFile == null || saveWriter == null) return false;
        save60Sec();
        save300Sec();
        saveWriter.Post(saveFile.Snapshot());
        return true;
    }

    /// <summary>Waits until the writer thread has written what it was given (tests, tools and benchmarks).</summary>
    public bool waitForBackgroundSave(int timeoutMs = 10_000)
    {
        bool idle = saveWriter?.WaitIdle(timeoutMs) ?? true;
        takeBackgroundSaveResult();
        return idle;
    }

    void saveWhenDue()
    {
        takeBackgroundSaveResult();
        if (double.IsNaN(saveDueAt) || Runtime.Clock.UnscaledTime < saveDueAt) return;
        if (saveWriter == null || saveWriter.IsBusy) return; // the next look, once the running write is done
        saveDueAt = double.NaN;
        saveDataInBackground();
    }

    void takeBackgroundSaveResult()
    {
        if (saveWriter?.TakeResult() is not { } result) return;
        if (result.Failed) saveFailed(result.Failure!);
        else saveSucceeded();
    }

    void saveSucceeded()
    {
        if (!saveFailing) return;
        saveFailing = false;
        saveFailureReason = null;
        Runtime.Log.Info($"saving works again: {saveFile?.Path}");
    }

    void saveFailed(Exception e)
    {
        var reason = SaveStore.failureReason(e, getSaveFileSetting());
        Runtime.Log.Error($"save file not written to {saveFile?.Path}: {e.Message}");
        // The state stays in memory and is tried again; the player hears of it once per run of failures.
        if (double.IsNaN(saveDueAt)) saveDueAt = Runtime.Clock.UnscaledTime + SAVE_RETRY_SECONDS;
        if (saveFailing) return;
        saveFailing = true;
        saveFailureReason = reason;
        var ui = um ?? UIManager.instance;
        if (ui == null || Runtime.HasQuit || Runtime.QuitRequested) return;
        var loc = Runtime.Localization;
        ui.toggleInfo(true, loc.Get("title_save_failed"), loc.Format("desc_save_failed", loc.Get(reason)));
    }

    void logReadOnlyOnce()
    {
        if (saveReadOnlyLogged) return;
        saveReadOnlyLogged = true;
        Runtime.Log.Warn($"the save {saveFile?.Path} could not be read at start; this run does not write over it");
    }

    protected override void OnDestroyed()
    {
        stopSaveWriter();
        if (gameObject.Runtime is { } runtime) runtime.ShuttingDown -= stopSaveWriter;
        destroyedCore();
    }

    // Lets a write that runs finish; one still waiting is dropped (quitting wrote everything already).
    void stopSaveWriter()
    {
        saveWriter?.Dispose();
        saveWriter = null;
    }

    /// <summary>The 60-second routine: waits, then stages the 60-second group, forever. Start it at the end of start-up.</summary>
    public IEnumerator<object?> saveInterval60Sec()
    {
        var minute = Wait.Seconds(60);
        while (true)
        {
            yield return minute;
            save60Sec();
            // Everything reaches the disk every minute too (a document equal to the file is not written).
            if (saveWriter != null && !saveWriter.IsBusy) saveDataInBackground();
        }
    }

    /// <summary>The 300-second routine: waits, then stages the 300-second group, forever.</summary>
    public IEnumerator<object?> saveInterval300Sec()
    {
        var fiveMinutes = Wait.Seconds(300);
        while (true)
        {
            yield return fiveMinutes;
            save300Sec();
        }
    }

    public void saveCurrentGCoin() => enSaveInt(SaveKeys.G_COIN, currentGCoin);

    public void saveCurrentSCoin() => enSaveInt(SaveKeys.S_COIN, currentSCoin);

    public void saveChargedList()
    {
        enSaveString(SaveKeys.CHARGED_LIST, SavedLists.toJson(chargedList));
        requestSave(); // a purchase recorded
    }

    /// <summary>Stages "level" and "view_level".</summary>
    public void saveCurrentLevel()
    {
        enSaveInt(SaveKeys.LEVEL, currentLevel);
        enSaveInt(SaveKeys.VIEW_LEVEL, currentViewLevel);
    }

    public void saveLeftAutoCount() => enSaveInt(SaveKeys.LEFT_AUTO, leftAutoCount);

    /// <summary>Writes the live machine into its record, then stages the statuses unless there are none.</summary>
    public void saveLastMachineStatus()
    {
        updateCurrentMachineStatus();
        if (lastMachineStatuses.Count > 0) enSaveString(SaveKeys.LAST_MACHINE_STATUS, SavedLists.toJson(lastMachineStatuses));
    }

    public void saveToyCollectionStatus()
    {
        if (toyCollectionStatus.Count > 0) enSaveString(SaveKeys.TOY_COLLECTION_STATUS, SavedLists.toJson(toyCollectionStatus));
    }

    public void saveLastAlbaStatus()
    {
        if (lastAlbaStatuses.Count > 0) enSaveString(SaveKeys.LAST_ALBA_STATUS, SavedLists.toJson(lastAlbaStatuses));
    }

    /// <summary>Stages "last_machine_key" (empty for none) and "is_last_machine_scene".</summary>
    public void saveLastMachineKey()
    {
        enSaveString(SaveKeys.LAST_MACHINE_KEY, lastMachineKey ?? "");
        enSaveInt(SaveKeys.IS_LAST_MACHINE_SCENE, isLastMachineScene);
    }

    // ---- typed access to the document (memory only until saveData) -----------------------------

    public void enSaveString(string key, string? val) => saveFile?.SetString(key, val);
    public void enSaveInt(string key, int val) => saveFile?.SetInt(key, val);
    public void enSaveLong(string key, long val) => saveFile?.SetLong(key, val);

    /// <summary>The string under the key; null when absent.</summary>
    public string? enLoadString(string key) => saveFile?.GetString(key);
    /// <summary>The int under the key; 0 when absent.</summary>
    public int enLoadInt(string key) => saveFile?.GetInt(key) ?? 0;
    /// <summary>The 64-bit int under the key; 0 when absent.</summary>
    public long enLoadLong(string key) => saveFile?.GetLong(key) ?? 0;
    public bool enKeyExist(string key) => saveFile?.HasKey(key) ?? false;
    public void enRemove(string key) => saveFile?.Remove(key);

    /// <summary>Deletes the save file and its previous copy; the open document stays in memory (a scene reload follows).</summary>
    public void enRemoveAll()
    {
        // A write still waiting or running must not bring the erased progress back.
        stopSaveWriter();
        saveDueAt = double.NaN;
        progressErased = true;
        try { SaveFile.DeleteFiles(getSaveFileSetting()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Error($"save file not deleted: {e.Message}");
        }
    }

    // ---- lookups of saved state ----------------------------------------------------------------------

    /// <summary>The machine's status, or null.</summary>
    public LastMachineStatus? getLastMachineStatus(string? machineKey) =>
        machineKey != null && lastMachineStatuses.TryGetValue(machineKey, out var s) ? s : null;

    /// <summary>The machine's status, created (never entered, nothing inside) and added when missing.</summary>
    public LastMachineStatus getMachineStatus(string machineKey)
    {
        if (lastMachineStatuses.TryGetValue(machineKey, out var s)) return s;
        s = new LastMachineStatus { machine_key = machineKey, is_first_open = true };
        lastMachineStatuses[machineKey] = s;
        return s;
    }

    /// <summary>The status of the current machine, or null without one.</summary>
    public LastMachineStatus? getCurrentMachineStatus() => currentMachine == null ? null : getMachineStatus(currentMachine.key);

    /// <summary>The machine's collection, or null when none was started.</summary>
    public ToyCollectionStatus? getToyCollectionStatusData(string? machineKey) =>
        machineKey != null && toyCollectionStatus.TryGetValue(machineKey, out var s) ? s : null;

    /// <summary>The toy's entry in its machine's collection; null when the toy is not in the catalogue, its machine has no collection or it is not collected.</summary>
    public ToyCollection? getToyCollectionData(string? toyKey)
    {
        if (toyKey == null) return null;
        return getToyCollectionData(getToyData(toyKey));
    }

    /// <summary>The catalogue toy's entry in its machine's collection, or null.</summary>
    public ToyCollection? getToyCollectionData(Toy? toy)
    {
        if (toy?.key == null) return null;
        var status = getToyCollectionStatusData(toy.machine_key);
        if (status == null) return null;
        foreach (var c in status.toy_collection_list)
            if (c.toy_key == toy.key) return c;
        return null;
    }

    /// <summary>The job's state, created and added when missing (5 spins, no delays, stamped with the local time now).</summary>
    public LastAlbaStatus getLastAlbaStatus(string albaKey)
    {
        if (lastAlbaStatuses.TryGetValue(albaKey, out var s)) return s;
        s = new LastAlbaStatus
        {
            key = albaKey,
            last_access_time = DateTime.Now.ToString(LastAlbaStatus.TIME_FORMAT, CultureInfo.InvariantCulture),
        };
        lastAlbaStatuses[albaKey] = s;
        return s;
    }

    // ---- maintenance (controls and tools) --------------------------------------------------------

    /// <summary>The whole plain document read and decrypted from the file; empty when there is none or it is unreadable.</summary>
    public string getSaveFileJsonString()
    {
        try { return SaveFile.ReadPlainText(getSaveFileSetting()) ?? ""; }
        catch (Exception e) when (e is SaveUnreadableException or IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warn($"save file not readable as text: {e.Message}");
            return "";
        }
    }

    /// <summary>
    /// Encrypts a plain document and writes it as the save file (atomically, keeping the previous
    /// copy). A text the game could not load back (not a plain document, a repeated key in a
    /// list, a key of the wrong type) is refused and nothing is written.
    /// </summary>
    public bool saveJsonToFile(string jsonString)
    {
        try
        {
            var doc = SaveDocument.Parse(jsonString);
            SavedLists.read(doc);
            var file = saveFile ?? SaveFile.CreateEmpty(getSaveFileSetting(), Runtime.Log);
            file.WritePlainText(jsonString);
            return true;
        }
        catch (Exception e) when (e is SaveUnreadableException or SaveDataException or IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warn($"save document not written: {e.Message}");
            return false;
        }
    }

    /// <summary>The device id: the stored one, or the digest of the platform's identifier (stored in "did").</summary>
    public string loadDeviceId()
    {
        var prefs = Runtime.Prefs;
        string did = prefs.GetString(DevicePrefs.DID, "");
        if (!string.IsNullOrEmpty(did)) return did;
        string source = SaveStore.platformDeviceIdentifier();
        if (string.IsNullOrEmpty(source))
            source = string.Format(CultureInfo.InvariantCulture, "unknown_{0}_{1}", Runtime.Random.Range(0, 100), DateTime.UtcNow);
        did = md5(source);
        prefs.SetString(DevicePrefs.DID, did);
        prefs.Save();
        return did;
    }

    /// <summary>The MD5 digest of the text's UTF-8 bytes, 32 lowercase hexadecimal digits.</summary>
    public static string md5(string? text) => SaveStore.md5(text);
}
