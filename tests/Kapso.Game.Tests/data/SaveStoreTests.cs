/*
 * Checks that game progress survives a restart. Values set on a controller are staged in an
 * in-memory document, written encrypted to disk, and read back by another controller over the same
 * folder. A call to start builds a further host and loads the save, so two calls in one test stand
 * for two runs, while fileDocument decrypts the file itself to show what reached the disk. Loading
 * has to come before saving, because saveData returns false until the file has been opened. The
 * damage tests put a bad file in place first and check what loads, what is repaired and what the
 * player is told.
 */
using System.Reflection;
using System.Text.Json;
using Kapso;
using Kapso.Engine;

namespace Kapso.Game.Tests.data;

/// <summary>
/// The save store through the real runtime: a game controller in a headless host over a
/// temporary data folder, started, played a little, saved, and started again.
/// </summary>
public sealed class SaveStoreTests : IDisposable
{
    /// <summary>
    /// Given to the controller before loading. playSomething sets other balances, so finding 500
    /// after a start shows that no saved coin value was applied.
    /// </summary>
    const int START_G = 500;
    const int START_S = 20;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives every theory
    /// row its own folder and no save leaks between cases.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "kapso-savestore-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Hosts stay alive until Dispose. A second start in a test therefore follows a run that was
    /// neither quit nor disposed, and can only rely on what that run had already written.
    /// </summary>
    readonly List<HeadlessHost> hosts = new();
    /// <summary>
    /// The initializer runs before any test body, so this holds the hook as it was before a test
    /// could replace it.
    /// </summary>
    readonly Func<string> previousDeviceIdentifier = SaveStore.platformDeviceIdentifier;

    /// <summary>
    /// The folder must exist up front, since some tests write a save or a settings file into it
    /// before the first host is created.
    /// </summary>
    public SaveStoreTests() => Directory.CreateDirectory(dataDir);

    /// <summary>
    /// The hook is static and would otherwise stay replaced for later tests in the process. The
    /// hosts are disposed before the folder they work in is deleted.
    /// </summary>
    public void Dispose()
    {
        SaveStore.platformDeviceIdentifier = previousDeviceIdentifier;
        foreach (var h in hosts) h.Dispose();
        // A file still in use, or a folder already gone, raises an IOException and must not fail a
        // test that has passed.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    string savePath => Path.Combine(dataDir, SaveStore.FILE_NAME);

    /// <summary>A fresh run over the data folder: a new runtime and controller (as after a restart), not yet loaded.</summary>
    GameManager newRun(out HeadlessHost host)
    {
        // Sharing dataDir is what makes this a restart: the save, the preferences and
        // config/settings.json are found again by the next host.
        host = new HeadlessHost(new HeadlessOptions { DataDir = dataDir });
        hosts.Add(host);
        var gm = host.Runtime.CreateObject("GameManager").AddComponent<GameManager>();
        // With start-up off, the caller decides when loadSavedData runs, and can also test a
        // controller that has never loaded.
        gm.runStartUp = false;
        // The balances must be set before loadSavedData, which falls back to them when the file
        // holds no usable coin value.
        gm.startGCoin = START_G;
        gm.startSCoin = START_S;
        return gm;
    }

    GameManager start() => start(out _);

    /// <summary>
    /// Loading is complete when this returns, so callers can read saveOpenResult and the loaded
    /// state at once without advancing the host.
    /// </summary>
    GameManager start(out HeadlessHost host)
    {
        var gm = newRun(out host);
        gm.loadSavedData();
        return gm;
    }

    /// <summary>
    /// Reads the file afresh on each call and bypasses the controller, so it sees only what was
    /// written. A password other than the one used for writing ends in SaveUnreadableException.
    /// </summary>
    SaveDocument fileDocument(string password = EncryptManager.DEFAULT_PW) =>
        SaveDocument.Parse(SaveEnvelope.Decrypt(File.ReadAllBytes(savePath), password));

    /// <summary>
    /// Gives the saved state values that differ from a new game's, so a field lost on the way would
    /// show up as its default. It changes memory only; the caller has to save.
    /// </summary>
    static void playSomething(GameManager gm)
    {
        gm.currentGCoin = 1234;
        gm.currentSCoin = 56;
        gm.currentLevel = 3;
        // Kept below currentLevel, because loading lowers a view level that is ahead of the level
        // and the value would not come back as set.
        gm.currentViewLevel = 2;
        gm.leftAutoCount = 7;
        gm.lastMachineKey = "cat_cafe";
        gm.isLastMachineScene = 1;
        gm.chargedList["ads"] = new Charged { name = "ads", type = "ads" };
        var cat = gm.getMachineStatus("cat_cafe");
        cat.is_first_open = false;
        cat.rest_auto_ads_sec = 42;
        cat.coin = 30;
        // The repeated cat_2 must survive, so this list may not be treated as a set.
        cat.toy_key_list = new[] { "cat_1", "cat_2", "cat_2" };
        cat.reserved_toy_key_list = new[] { "cat_3" };
        cat.put_toy_key_list = new[] { "cat_4", "cat_5" };
        cat.is_handle_spinning = true;
        cat.handle_angle = 123.5f;
        cat.last_diorama_bg_key = "bg_2";
        cat.is_get_complete_reward = true;
        // Called for its side effect: it creates a record that stays at its defaults, including a
        // null toy list.
        gm.getMachineStatus("dog_park");
        gm.toyCollectionStatus["cat_cafe"] = new ToyCollectionStatus
        {
            machine_key = "cat_cafe",
            toy_collection_list =
            {
                new ToyCollection { toy_key = "cat_4", count = 3, is_new = false, is_set_on_diorama = true },
                new ToyCollection { toy_key = "cat_1", count = 1, is_new = true },
            },
        };
        var roulette = gm.getLastAlbaStatus("roulette");
        roulette.last_access_time = "2026-12-01 08:09:10";
        roulette.rest_ads_delay_time = 11;
        roulette.rest_scoin_delay_time = 12;
        roulette.last_wallet_gcoin = 13;
        roulette.last_wallet_scoin = 14;
        roulette.last_spin_coin = 2;
        gm.enSaveInt(SaveKeys.ATTENDANCE_DAY, 4);
        gm.enSaveString(SaveKeys.LAST_ACCESS_TIME, "2026-12-21");
        // Above int.MaxValue (2,147,483,647), so narrowing to int anywhere on the way would change
        // it.
        gm.enSaveLong("play_ms", 5_000_000_000L);
    }

    // ---- start, write, start again ----------------------------------------------------------

    [Fact]
    public void first_start_is_a_new_game()
    {
        // With no file in the folder, the outcome is New and the state comes from the defaults and
        // the two starting balances.
        var gm = start();
        Assert.Equal(SaveOpenOutcome.New, gm.saveOpenResult!.Outcome);
        Assert.Equal(1, gm.currentLevel);
        Assert.Equal(1, gm.currentViewLevel);
        Assert.Equal(START_G, gm.currentGCoin);
        Assert.Equal(START_S, gm.currentSCoin);
        Assert.Equal(0, gm.leftAutoCount);
        Assert.Null(gm.lastMachineKey);
        Assert.Equal(0, gm.isLastMachineScene);
        Assert.Empty(gm.lastMachineStatuses);
        Assert.Empty(gm.toyCollectionStatus);
        Assert.Empty(gm.lastAlbaStatuses);
        Assert.Empty(gm.chargedList);
        // A missing file is not a loss, so no message waits for the player, and opening alone
        // writes nothing to disk.
        Assert.False(gm.takeSaveNotice(out _, out _));
        Assert.False(File.Exists(savePath));
    }

    [Fact]
    public void every_key_keeps_its_value_and_type_through_a_write_and_a_start()
    {
        var gm = start();
        playSomething(gm);
        Assert.True(gm.saveData());

        var doc = fileDocument();
        // The table drives the check: a key added to SaveKeys.types must also get a value from
        // playSomething or saveData, or this loop fails with the key's name.
        foreach (var (key, type) in SaveKeys.types)
        {
            Assert.True(doc.TryGet(key, out var v), key);
            Assert.Equal(type, v.Type);
        }
        Assert.Equal(5_000_000_000L, doc.GetLong("play_ms"));

        // This controller gets its state from the disk alone, while gm keeps the values that were
        // saved and serves as the reference below.
        var again = start();
        Assert.Equal(SaveOpenOutcome.Loaded, again.saveOpenResult!.Outcome);
        Assert.Equal(1234, again.currentGCoin);
        Assert.Equal(56, again.currentSCoin);
        Assert.Equal(3, again.currentLevel);
        Assert.Equal(2, again.currentViewLevel);
        Assert.Equal(7, again.leftAutoCount);
        Assert.Equal("cat_cafe", again.lastMachineKey);
        Assert.Equal(1, again.isLastMachineScene);
        Assert.Equal(4, again.enLoadInt(SaveKeys.ATTENDANCE_DAY));
        Assert.Equal("2026-12-21", again.enLoadString(SaveKeys.LAST_ACCESS_TIME));
        Assert.Equal(5_000_000_000L, again.enLoadLong("play_ms"));

        // The records come back field by field, in the saved order.
        Assert.Equal(new[] { "cat_cafe", "dog_park" }, again.lastMachineStatuses.Keys);
        // Comparing the JSON text covers all serialized fields and their order without needing
        // equality on the record types.
        Assert.Equal(SavedLists.toJson(gm.lastMachineStatuses), SavedLists.toJson(again.lastMachineStatuses));
        Assert.Equal(SavedLists.toJson(gm.toyCollectionStatus), SavedLists.toJson(again.toyCollectionStatus));
        Assert.Equal(SavedLists.toJson(gm.lastAlbaStatuses), SavedLists.toJson(again.lastAlbaStatuses));
        Assert.Equal(SavedLists.toJson(gm.chargedList), SavedLists.toJson(again.chargedList));
        var cat = again.getLastMachineStatus("cat_cafe")!;
        Assert.Equal(new[] { "cat_1", "cat_2", "cat_2" }, cat.toy_key_list);
        Assert.Equal(123.5f, cat.handle_angle);
        Assert.True(cat.is_handle_spinning);
        // The record left at its defaults: a null list has to come back as null, not as an empty
        // array.
        var fresh = again.getLastMachineStatus("dog_park")!;
        Assert.True(fresh.is_first_open);
        Assert.Null(fresh.toy_key_list);
        Assert.Equal(3, again.getToyCollectionStatusData("cat_cafe")!.toy_collection_list[0].count);
        Assert.Equal(2, again.getLastAlbaStatus("roulette").last_spin_coin);
    }

    [Fact]
    public void saved_lists_are_the_compact_json_of_their_list_records()
    {
        var gm = start();
        gm.chargedList["ads"] = new Charged { name = "ads", type = "ads" };
        gm.getLastAlbaStatus("mining").last_access_time = "2026-01-02 03:04:05";
        gm.saveData();
        var doc = fileDocument();
        // The exact text pins the field names, their order and the lack of whitespace, so renaming
        // a record field changes the save format and fails here.
        Assert.Equal("{\"charged_list\":[{\"name\":\"ads\",\"type\":\"ads\"}]}", doc.GetString(SaveKeys.CHARGED_LIST));
        // Fields nobody touched are written too. A new record starts with last_spin_coin 5 and the
        // other numbers 0.
        Assert.Equal(
            "{\"last_alba_status_list\":[{\"key\":\"mining\",\"last_access_time\":\"2026-01-02 03:04:05\",\"rest_ads_delay_time\":0,\"rest_scoin_delay_time\":0,\"last_wallet_gcoin\":0,\"last_wallet_scoin\":0,\"last_spin_coin\":5}]}",
            doc.GetString(SaveKeys.LAST_ALBA_STATUS));
    }

    /// <summary>
    /// Loading takes the smaller of the two levels: 3 with 4 gives 3, 3 with 2 keeps 2, and equal
    /// levels stay as they are.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 3)]
    [InlineData(3, 2, 2)]
    [InlineData(5, 5, 5)]
    public void the_view_level_never_runs_ahead_of_the_level(int level, int viewLevel, int expectedView)
    {
        // Writing through SaveFile puts the pair on disk as given, without a controller that could
        // adjust it first.
        var file = SaveFile.CreateEmpty(new SaveFileOptions(savePath, EncryptManager.DEFAULT_PW));
        file.SetInt(SaveKeys.LEVEL, level);
        file.SetInt(SaveKeys.VIEW_LEVEL, viewLevel);
        file.Write();
        var gm = start();
        Assert.Equal(level, gm.currentLevel);
        Assert.Equal(expectedView, gm.currentViewLevel);
    }

    [Fact]
    public void a_collection_never_started_writes_no_key_and_an_emptied_map_keeps_the_last_value()
    {
        var gm = start();
        // Starts one of the four collections; the other three stay empty, and saving skips an
        // empty collection instead of writing an empty list.
        gm.getMachineStatus("cat_cafe");
        gm.saveData();
        var doc = fileDocument();
        Assert.False(doc.HasKey(SaveKeys.TOY_COLLECTION_STATUS));
        Assert.False(doc.HasKey(SaveKeys.LAST_ALBA_STATUS));
        Assert.False(doc.HasKey(SaveKeys.CHARGED_LIST));
        Assert.True(doc.HasKey(SaveKeys.LAST_MACHINE_STATUS));

        // Because an empty map is skipped, the document keeps the text staged earlier. Clearing a
        // map in memory therefore does not erase its saved records.
        gm.lastMachineStatuses.Clear();
        gm.saveData();
        Assert.Contains("cat_cafe", fileDocument().GetString(SaveKeys.LAST_MACHINE_STATUS));
    }

    [Fact]
    public void a_present_key_with_empty_text_reads_as_absent()
    {
        var file = SaveFile.CreateEmpty(new SaveFileOptions(savePath, EncryptManager.DEFAULT_PW));
        // The keys exist in the file, so the outcome is still Loaded, yet each should act as if it
        // had never been written.
        foreach (var key in new[] { SaveKeys.CHARGED_LIST, SaveKeys.LAST_MACHINE_STATUS, SaveKeys.TOY_COLLECTION_STATUS, SaveKeys.LAST_ALBA_STATUS, SaveKeys.LAST_MACHINE_KEY })
            file.SetString(key, "");
        file.Write();
        var gm = start();
        Assert.Equal(SaveOpenOutcome.Loaded, gm.saveOpenResult!.Outcome);
        Assert.Empty(gm.lastMachineStatuses);
        Assert.Null(gm.lastMachineKey);
    }

    // ---- staging and writing ------------------------------------------------------------------

    [Fact]
    public void the_staging_groups_touch_only_their_keys_and_only_memory()
    {
        var gm = start();
        // Sets a baseline of new-game values in the document and on disk, against which the two
        // staging groups are compared.
        gm.saveData();
        byte[] written = File.ReadAllBytes(savePath);
        // The coin changes ask for a delayed write, but this test never advances the host, so that
        // write does not come due.
        playSomething(gm);

        gm.save60Sec();
        // The document is live: the same reference shows what save300Sec stages further down.
        var doc = gm.saveFile!.Document;
        Assert.Equal(1234, doc.GetInt(SaveKeys.G_COIN));
        Assert.Equal(56, doc.GetInt(SaveKeys.S_COIN));
        Assert.NotNull(doc.GetString(SaveKeys.CHARGED_LIST));
        // Still the baseline 1 although the controller is at level 3, because the level belongs to
        // the 300-second group.
        Assert.Equal(1, doc.GetInt(SaveKeys.LEVEL));
        Assert.Equal("", doc.GetString(SaveKeys.LAST_MACHINE_KEY));
        Assert.False(doc.HasKey(SaveKeys.LAST_MACHINE_STATUS));

        gm.save300Sec();
        Assert.Equal(3, doc.GetInt(SaveKeys.LEVEL));
        Assert.Equal(2, doc.GetInt(SaveKeys.VIEW_LEVEL));
        Assert.Equal(7, doc.GetInt(SaveKeys.LEFT_AUTO));
        Assert.Equal("cat_cafe", doc.GetString(SaveKeys.LAST_MACHINE_KEY));
        Assert.Equal(1, doc.GetInt(SaveKeys.IS_LAST_MACHINE_SCENE));
        Assert.True(doc.HasKey(SaveKeys.LAST_MACHINE_STATUS));
        Assert.True(doc.HasKey(SaveKeys.TOY_COLLECTION_STATUS));
        Assert.True(doc.HasKey(SaveKeys.LAST_ALBA_STATUS));

        Assert.Equal(written, File.ReadAllBytes(savePath)); // staging never writes the file
    }

    /// <summary>
    /// The write may still be running in the background, so it is waited for before the file is
    /// read. The wait must also succeed when no write is due yet, as in the check after 1.5
    /// seconds.
    /// </summary>
    int coinsOnDisk(GameManager gm)
    {
        Assert.True(gm.waitForBackgroundSave());
        return fileDocument().GetInt(SaveKeys.G_COIN);
    }

    [Fact]
    public void a_change_reaches_the_disk_two_seconds_later_and_a_kill_keeps_it()
    {
        // All times below count from the first coin change, which falls together with the start of
        // the two interval routines.
        var gm = start(out var host);
        gm.saveData();
        gm.StartRoutine(gm.saveInterval60Sec());
        gm.StartRoutine(gm.saveInterval300Sec());

        gm.currentGCoin = 900;
        host.Advance(1);
        gm.currentGCoin = 950;                    // joins the write the first change asked for
        // Now at 1.5 seconds: the write is not due and the disk still holds 500.
        host.Advance(0.5f);
        Assert.Equal(START_G, coinsOnDisk(gm));
        // Now at 2.25 seconds, but only 1.25 after the second change. The value 950 on disk shows
        // that the delay runs from the first change and is not restarted by later ones.
        host.Advance(0.75f);
        Assert.Equal(950, coinsOnDisk(gm));
        // Replacing the file kept its former content as the .bak copy, here the 500 of the first
        // save.
        Assert.Equal(START_G, SaveDocument.Parse(SaveEnvelope.Decrypt(File.ReadAllBytes(savePath + ".bak"), EncryptManager.DEFAULT_PW)).GetInt(SaveKeys.G_COIN));

        // What changes quietly (a job's wallet) reaches the disk within the minute.
        gm.getLastAlbaStatus("mining").last_wallet_gcoin = 12;
        // At 57.25 seconds the 60-second point is not reached, and setting a field of a job record
        // asks for no write of its own.
        host.Advance(55);
        Assert.True(gm.waitForBackgroundSave());
        Assert.False(fileDocument().HasKey(SaveKeys.LAST_ALBA_STATUS));
        // At 63.25 seconds the minute has passed, so the wallet has been staged and written.
        host.Advance(6);
        Assert.True(gm.waitForBackgroundSave());
        Assert.Contains("\"last_wallet_gcoin\":12", fileDocument().GetString(SaveKeys.LAST_ALBA_STATUS));

        // Killed now, without going to the background or quitting: nothing is lost.
        var next = start();
        // The first run was not saved again or disposed before this start, so both values come
        // from the delayed and the periodic write.
        Assert.Equal(950, next.currentGCoin);
        Assert.Equal(12, next.getLastAlbaStatus("mining").last_wallet_gcoin);
    }

    [Fact]
    public void save_data_does_nothing_before_start_up_opened_the_file()
    {
        // Not loaded, so saveData must refuse. Otherwise the untouched defaults of a new
        // controller could replace a player's existing save.
        var gm = newRun(out _);
        gm.currentGCoin = 10;
        Assert.False(gm.saveData());
        Assert.False(File.Exists(savePath));
    }

    [Fact]
    public void a_save_the_disk_refuses_reports_false_and_keeps_the_last_file()
    {
        var gm = start(out var host);
        gm.currentGCoin = 100;
        Assert.True(gm.saveData());
        // A folder where the temporary file must go: the write fails as on a broken disk.
        Directory.CreateDirectory(Path.Combine(dataDir, "." + SaveStore.FILE_NAME + ".tmp"));
        // The value has to change, because content that is already on disk is not written again
        // and saveData would return true without reaching the blocked path.
        gm.currentGCoin = 200;
        Assert.False(gm.saveData());
        // The failure does not surface as an exception. The caller gets false, and the reason goes
        // to the log.
        Assert.Contains(host.Runtime.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("save file not written"));
        Assert.Equal(100, fileDocument().GetInt(SaveKeys.G_COIN));
    }

    [Fact]
    public void two_confirmed_quits_leave_the_previous_distinct_save_as_the_copy()
    {
        // Comparing decrypted content keeps the checks independent of the bytes the encryption
        // produces.
        byte[] plainOf(string path) => SaveEnvelope.Decrypt(File.ReadAllBytes(path), EncryptManager.DEFAULT_PW);
        var first = start();
        first.currentGCoin = 100;
        Assert.True(first.saveData()); // the quit confirmation's OK
        Assert.True(first.saveData()); // quitting: the content is on disk already, nothing is written
        Assert.False(File.Exists(savePath + ".bak"));
        byte[] firstRun = plainOf(savePath);

        var second = start();
        second.currentGCoin = 150;
        // Writes 150 and moves the 100 to .bak. The repeated call must skip the write, or the copy
        // would become a second 150 and the older save would be lost.
        Assert.True(second.saveData());
        Assert.True(second.saveData());
        Assert.Equal(firstRun, plainOf(savePath + ".bak"));
        Assert.NotEqual(plainOf(savePath), plainOf(savePath + ".bak"));

        var third = start(); // a run that changes nothing writes nothing and keeps the copy
        Assert.True(third.saveData());
        Assert.Equal(firstRun, plainOf(savePath + ".bak"));
        Assert.Equal(150, start().currentGCoin);
    }

    [Fact]
    public void remove_all_deletes_the_files_and_keeps_the_document()
    {
        var gm = start(out var host);
        gm.currentGCoin = 777;
        gm.saveData();
        // A second, different value is needed for .bak to exist, since the copy is made only when
        // a file is replaced by new content.
        gm.currentGCoin = 778;
        gm.saveData();
        Assert.True(File.Exists(savePath + ".bak"));
        gm.currentGCoin = 779; // a change just before: its write must not bring the progress back
        gm.enRemoveAll();
        Assert.False(File.Exists(savePath));
        Assert.False(File.Exists(savePath + ".bak"));
        // After the removal both ways of saving are refused for this run, so leftover state in
        // memory cannot recreate the file.
        Assert.False(gm.saveData());
        Assert.False(gm.saveDataInBackground());
        // Longer than the two-second delay, so the write asked for by the change to 779 would have
        // shown up by now.
        host.Advance(3);
        Assert.False(File.Exists(savePath));
        Assert.Equal(779, gm.currentGCoin); // the open document and the state stay in memory
        // The next run finds neither the file nor its copy and begins with 500 again.
        Assert.Equal(START_G, start().currentGCoin);
    }

    // ---- damaged saves ----------------------------------------------------------------------------

    /// <summary>Writes a save file holding the given list text, as a damaged or hand-edited file would.</summary>
    void writeRawSave(string key, string listJson, int gCoin)
    {
        // Built without the controller, so the list text reaches the file exactly as given. Only
        // the coins and this one key are present; the save written before is overwritten as a
        // whole.
        var doc = new SaveDocument();
        doc.SetInt(SaveKeys.G_COIN, gCoin);
        doc.SetString(key, listJson);
        File.WriteAllBytes(savePath, SaveEnvelope.Encrypt(doc.ToUtf8(), EncryptManager.DEFAULT_PW));
    }

    // A list as a damaged or hand-edited save holds it, and what of it loads (machine statuses by key and coins, toys by key and count, ...).
    public static TheoryData<string, string, string> damagedLists => new()
    {
        { SaveKeys.LAST_MACHINE_STATUS, "{\"last_machine_status_list\":[{\"machine_key\":\"a\",\"coin\":1},{\"machine_key\":\"a\",\"coin\":5}]}", "a:1" },
        { SaveKeys.LAST_MACHINE_STATUS, "{\"last_machine_status_list\":[{\"coin\":5},{\"machine_key\":\"b\",\"coin\":\"7\"}]}", "b:7" },
        { SaveKeys.LAST_MACHINE_STATUS, "{\"last_machine_status_list\":[{\"machine_key\":\"a\",\"coin\":\"many\"},{\"machine_key\":\"b\"}]}", "b:0" },
        { SaveKeys.LAST_MACHINE_STATUS, "{\"last_machine_status_list\":[7,{\"machine_key\":\"b\"}]}", "b:0" },
        { SaveKeys.LAST_MACHINE_STATUS, "{\"last_machine_status_list\":[{\"machine_key\":\"a\"}", "" },
        { SaveKeys.TOY_COLLECTION_STATUS, "{\"toy_collection_status_list\":[{\"machine_key\":\"a\",\"toy_collection_list\":[{\"toy_key\":\"t\",\"count\":2}]},{\"machine_key\":\"a\",\"toy_collection_list\":[]}]}", "a:t*2" },
        { SaveKeys.TOY_COLLECTION_STATUS, "{\"toy_collection_status_list\":[{\"machine_key\":\"a\",\"toy_collection_list\":[{\"toy_key\":\"t\",\"count\":2},{\"toy_key\":\"u\"},{\"toy_key\":\"t\",\"count\":3}]}]}", "a:t*5,u*1" },
        { SaveKeys.TOY_COLLECTION_STATUS, "{\"toy_collection_status_list\":[{\"machine_key\":\"a\",\"toy_collection_list\":[{\"count\":2},{\"toy_key\":\"u\",\"count\":\"4\"}]}]}", "a:u*4" },
        { SaveKeys.LAST_ALBA_STATUS, "{\"last_alba_status_list\":[{\"key\":\"roulette\",\"last_spin_coin\":2},{\"key\":\"roulette\"}]}", "roulette:2" },
        { SaveKeys.CHARGED_LIST, "{\"charged_list\":[{\"name\":\"ads\",\"type\":\"ads\"},{\"name\":\"ads\",\"type\":\"ads\"}]}", "ads" },
    };

    /// <summary>
    /// Flattens the collection behind the key into the notation of the expected column, such as
    /// "a:t*5,u*1" for machine a with five t and one u. The order is that of the loaded
    /// collections, so it is compared too.
    /// </summary>
    static string loaded(GameManager gm, string key) => key switch
    {
        SaveKeys.LAST_MACHINE_STATUS => string.Join(" ", gm.lastMachineStatuses.Values.Select(m => $"{m.machine_key}:{m.coin}")),
        SaveKeys.TOY_COLLECTION_STATUS => string.Join(" ", gm.toyCollectionStatus.Values.Select(c => $"{c.machine_key}:" + string.Join(",", c.toy_collection_list.Select(t => $"{t.toy_key}*{t.count}")))),
        SaveKeys.LAST_ALBA_STATUS => string.Join(" ", gm.lastAlbaStatuses.Values.Select(a => $"{a.key}:{a.last_spin_coin}")),
        _ => string.Join(" ", gm.chargedList.Keys),
    };

    /// <summary>
    /// The rows fix the mending rules. Of two records with one key the first stays (coins 1 and 5
    /// give 1), but repeated toys are added up (2 and 3 give 5). A toy without a count counts as 1,
    /// and a number written as text is read as a number. A record without a key, with an unreadable
    /// number or of the wrong kind is dropped alone, while text that does not parse yields an empty
    /// collection.
    /// </summary>
    [Theory]
    [MemberData(nameof(damagedLists))]
    public void a_damaged_list_loads_what_it_can_and_the_players_coins_stay(string key, string listJson, string expected)
    {
        var gm = start();
        gm.currentGCoin = 300;
        gm.saveData();
        // Replaces the save of 300, so reading 999 later proves that the damaged file itself was
        // loaded rather than the earlier state or a new game.
        writeRawSave(key, listJson, 999);

        var again = start(out var host);

        Assert.Equal(SaveOpenOutcome.Loaded, again.saveOpenResult!.Outcome);
        Assert.Equal(999, again.currentGCoin);
        Assert.Equal(expected, loaded(again, key));
        // Setting the file aside under an .unreadable- name is for saves that cannot be opened at
        // all. A bad list inside a readable file does not cause it.
        Assert.Empty(Directory.GetFiles(dataDir, SaveStore.FILE_NAME + ".unreadable-*"));
        Assert.NotEmpty(again.saveOpenResult.Repairs);
        // Each repair must also appear as a warning in the log, since the player gets no notice
        // about it.
        Assert.All(again.saveOpenResult.Repairs, line => Assert.Contains(host.Runtime.Log.Recent, e => e.Level == LogLevel.Warn && e.Message.Contains(line)));
        Assert.False(again.takeSaveNotice(out _, out _)); // nothing the player had is gone

        // The mended lists are what the next save writes (a list that did not parse at all waits for its next change).
        Assert.True(again.saveData());
        var third = start();
        // Any repair still reported must be the "does not parse" kind. That list loaded as empty,
        // an empty collection is not staged, and so the bad text is still in the file.
        Assert.DoesNotContain(third.saveOpenResult!.Repairs, r => !r.Contains("does not parse"));
        Assert.Equal(expected, loaded(third, key));
    }

    [Fact]
    public void an_unreadable_save_without_a_previous_copy_starts_a_new_game_and_says_so()
    {
        // Three bytes that do not open as a save, with no .bak beside them to fall back on.
        File.WriteAllBytes(savePath, new byte[] { 1, 2, 3 });
        var gm = start();
        // StartedOver differs from New in that a file was there and could not be used, which is
        // why a notice waits here.
        Assert.Equal(SaveOpenOutcome.StartedOver, gm.saveOpenResult!.Outcome);
        Assert.Equal(START_G, gm.currentGCoin);
        Assert.True(gm.takeSaveNotice(out var title, out var desc));
        Assert.Equal("title_save_problem", title);
        Assert.Equal("desc_save_reset", desc);
        Assert.False(gm.takeSaveNotice(out _, out _)); // told once
        Assert.True(gm.saveData()); // the new game saves normally
        Assert.Equal(SaveOpenOutcome.Loaded, start().saveOpenResult!.Outcome);
        // The unreadable file was kept under another name. There is exactly one, so the later save
        // and start added none.
        Assert.Single(Directory.GetFiles(dataDir, SaveStore.FILE_NAME + ".unreadable-*"));
    }

    /// <summary>
    /// Leading blanks are accepted, so " 77" gives 77, while text that is no number falls back to
    /// the starting 500.
    /// </summary>
    [Theory]
    [InlineData("1234", 1234)]
    [InlineData(" 77", 77)]
    [InlineData("lots", START_G)]
    public void a_balance_written_as_text_is_read_as_the_number(string text, int expected)
    {
        var doc = new SaveDocument();
        // Stores the balance under the right key but with the string type, where loading expects
        // an int.
        doc.SetString(SaveKeys.G_COIN, text);
        doc.SetInt(SaveKeys.S_COIN, 42);
        File.WriteAllBytes(savePath, SaveEnvelope.Encrypt(doc.ToUtf8(), EncryptManager.DEFAULT_PW));
        var gm = start();
        Assert.Equal(SaveOpenOutcome.Loaded, gm.saveOpenResult!.Outcome);
        Assert.Equal(expected, gm.currentGCoin);
        Assert.Equal(42, gm.currentSCoin);
        // One repair, naming the coin key, is reported even when the text could be read. The
        // intact S_COIN beside it causes none.
        Assert.Contains(SaveKeys.G_COIN, Assert.Single(gm.saveOpenResult.Repairs));
    }

    // ---- lookups ---------------------------------------------------------------------------------------

    [Fact]
    public void lookups_find_or_create_as_each_promises()
    {
        // getLastMachineStatus only looks up and may return null, while getMachineStatus and
        // getLastAlbaStatus create a missing record and return the same instance afterwards.
        var gm = start();
        Assert.Null(gm.getLastMachineStatus("cat_cafe"));
        // Null because no machine is current yet. Once currentMachine is set below, its key
        // selects the record.
        Assert.Null(gm.getCurrentMachineStatus());
        var created = gm.getMachineStatus("cat_cafe");
        Assert.Equal("cat_cafe", created.machine_key);
        Assert.True(created.is_first_open);
        Assert.Equal(0, created.coin);
        Assert.Same(created, gm.getLastMachineStatus("cat_cafe"));
        gm.currentMachine = new Machine { key = "cat_cafe" };
        Assert.Same(created, gm.getCurrentMachineStatus());

        // The stamp passes through text and can lose the fraction of a second, so the range is
        // widened on both sides.
        var before = DateTime.Now.AddSeconds(-1);
        var job = gm.getLastAlbaStatus("mining");
        var stamped = DateTime.ParseExact(job.last_access_time, LastAlbaStatus.TIME_FORMAT, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamped, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
        Assert.Equal(5, job.last_spin_coin);
        Assert.Equal(0, job.rest_ads_delay_time);
        Assert.Equal(0, job.rest_scoin_delay_time);
        Assert.Same(job, gm.getLastAlbaStatus("mining"));

        // A toy is found in two steps, by machine_key and then by its own key. A miss in either
        // step gives null, as does a null toy.
        var toy = new Toy { key = "cat_4", machine_key = "cat_cafe" };
        Assert.Null(gm.getToyCollectionStatusData("cat_cafe"));
        Assert.Null(gm.getToyCollectionData(toy));
        gm.toyCollectionStatus["cat_cafe"] = new ToyCollectionStatus { machine_key = "cat_cafe", toy_collection_list = { new ToyCollection { toy_key = "cat_4" } } };
        Assert.Equal("cat_4", gm.getToyCollectionData(toy)!.toy_key);
        Assert.Null(gm.getToyCollectionData(new Toy { key = "cat_9", machine_key = "cat_cafe" }));
        Assert.Null(gm.getToyCollectionData((Toy?)null));
    }

    // ---- masked counters --------------------------------------------------------------------------

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1234)]
    [InlineData(-5)]
    [InlineData(int.MaxValue)]
    public void masked_counters_hold_no_plain_value_and_read_back_exactly(int value)
    {
        var gm = start();
        // XOR with 0 changes nothing, so with a zero mask the fields would hold the plain values
        // and the checks below would mean nothing.
        Assert.NotEqual(0, SecureConvert.xorInt);
        // Reflection finds each property by name and its field by the same name after an
        // underscore, so renaming either one breaks this test at run time, not at compile time.
        var props = new[] { "currentLevel", "leftAutoCount", "currentGCoin", "currentSCoin", "currentMachineCoin" };
        foreach (var name in props)
        {
            var prop = typeof(GameManager).GetProperty(name)!;
            var field = typeof(GameManager).GetField("_" + name, BindingFlags.Instance | BindingFlags.NonPublic)!;
            prop.SetValue(gm, value);
            Assert.NotEqual(value, (int)field.GetValue(gm)!);
            // With a mask of 5, for example, 1234 is held as 1239, and 1239 ^ 5 gives 1234 again.
            Assert.Equal(value ^ SecureConvert.xorInt, (int)field.GetValue(gm)!);
            Assert.Equal(value, (int)prop.GetValue(gm)!);
        }
        gm.saveData();
        Assert.Equal(value, fileDocument().GetInt(SaveKeys.G_COIN)); // saved values are plain
    }

    [Fact]
    public void the_mask_is_drawn_once_per_run_within_its_range()
    {
        int mask = SecureConvert.xorInt;
        Assert.InRange(mask, 0, 3 * 9999);
        // The mask must not change during a run, since a counter masked with one value and read
        // with another would come back wrong.
        Assert.Equal(mask, SecureConvert.xorInt);
        // SecureInt is its own inverse: applying the same mask twice restores 77, so one method
        // serves for both masking and reading.
        Assert.Equal(77, SecureConvert.SecureInt(SecureConvert.SecureInt(77)));
    }

    // ---- device id and md5 -------------------------------------------------------------------------

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("고양이", null)]
    [InlineData("unknown_7_12/22/2026 22:42:10", null)]
    public void md5_is_32_lowercase_hex_digits_of_the_utf8_bytes(string text, string? expected)
    {
        string digest = GameManager.md5(text);
        // Each of the 16 bytes takes two digits, leading zero included: the digest of "abc" has
        // the byte 01 as its second.
        Assert.Matches("^[0-9a-f]{32}$", digest);
        if (expected != null) Assert.Equal(expected, digest);
        // Rows without an expected digest are checked only here, against the framework. The Korean
        // text would give another digest under a different encoding.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text))), digest);
    }

    [Theory]
    [InlineData("4c4c4544-0031-3510-8051-b7c04f4e3232")]
    [InlineData("")]
    public void the_device_id_is_a_digest_stored_once_in_the_preferences(string platformId)
    {
        // Replaces the static hook before the controller asks for it; Dispose puts the former one
        // back.
        SaveStore.platformDeviceIdentifier = () => platformId;
        var gm = start(out var host);
        string did = gm.loadDeviceId();
        Assert.Matches("^[0-9a-f]{32}$", did);
        // For the empty identifier only the form of the digest is checked, not the text it was
        // made from.
        if (platformId.Length > 0) Assert.Equal(GameManager.md5(platformId), did);
        Assert.Equal(did, host.Runtime.Prefs.GetString(DevicePrefs.DID));

        // If the second run derived the id again, it would get a different digest. An equal one
        // shows that the stored value wins over the platform.
        SaveStore.platformDeviceIdentifier = () => "another device";
        Assert.Equal(did, start().loadDeviceId()); // read back from the preferences file
    }

    [Fact]
    public void device_preferences_take_the_defaults_of_their_table()
    {
        start(out var host);
        var prefs = host.Runtime.Prefs;
        // Nothing has been stored in this folder, so the values come from the defaults: the
        // battery setting is off and the other three are on.
        Assert.Equal(1, DevicePrefs.getInt(prefs, DevicePrefs.CONFIG_BGM));
        Assert.Equal(1, DevicePrefs.getInt(prefs, DevicePrefs.CONFIG_EFFECT));
        Assert.Equal(0, DevicePrefs.getInt(prefs, DevicePrefs.CONFIG_BATTERY));
        Assert.Equal(1, DevicePrefs.getInt(prefs, DevicePrefs.CFG_NOTI));
        // Keys assembled from a machine or level need a default as well: finger_open_cat_cafe
        // gives 1 and complete_level_2 gives 0.
        Assert.Equal(1, DevicePrefs.getInt(prefs, DevicePrefs.fingerOpen("cat_cafe")));
        Assert.Equal("finger_open_cat_cafe", DevicePrefs.fingerOpen("cat_cafe"));
        Assert.Equal(0, DevicePrefs.getInt(prefs, DevicePrefs.completeLevel(2)));
        Assert.Equal("complete_level_2", DevicePrefs.completeLevel(2));
        Assert.Equal("log_acc_time_3", DevicePrefs.logAccTime(3));
        Assert.Equal("", DevicePrefs.getString(prefs, DevicePrefs.TUTORIAL));
    }

    // ---- maintenance and the password setting -----------------------------------------------------

    [Fact]
    public void the_plain_document_round_trips_and_a_damaged_one_is_refused()
    {
        var gm = start();
        // Before the first save there is no file to show, and the answer is an empty string rather
        // than null or an exception.
        Assert.Equal("", gm.getSaveFileJsonString());
        playSomething(gm);
        gm.saveData();
        string plain = gm.getSaveFileJsonString();
        Assert.Contains("\"g_coin\":{\"type\":\"int\",\"value\":1234}", plain);

        // Replace changes every occurrence, so 1234 must not turn up in any other value that
        // playSomething saves.
        Assert.True(gm.saveJsonToFile(plain.Replace("1234", "4321")));
        Assert.Equal(4321, start().currentGCoin);

        byte[] before = File.ReadAllBytes(savePath);
        var doc = SaveDocument.Parse(plain);
        // Two entries under one name. Loading mends such a repeat, but saveJsonToFile refuses the
        // whole document and leaves the file as it was, byte for byte.
        doc.SetString(SaveKeys.CHARGED_LIST, "{\"charged_list\":[{\"name\":\"ads\"},{\"name\":\"ads\"}]}");
        Assert.False(gm.saveJsonToFile(doc.ToJson()));
        Assert.False(gm.saveJsonToFile("not json"));
        Assert.Equal(before, File.ReadAllBytes(savePath));
    }

    [Fact]
    public void the_save_password_is_a_setting_and_never_logged()
    {
        const string PW = "a different save password";
        // The settings file has to exist before the host is created, because the save is opened
        // with the password found there.
        Directory.CreateDirectory(Path.Combine(dataDir, "config"));
        File.WriteAllText(Path.Combine(dataDir, "config", "settings.json"), JsonSerializer.Serialize(new { save_password = PW }));

        var gm = start(out var host);
        gm.currentGCoin = 42;
        gm.saveData();
        Assert.Equal(42, fileDocument(PW).GetInt(SaveKeys.G_COIN));
        // Shows that the setting was really used for encryption: the default password no longer
        // opens the file.
        Assert.Throws<SaveUnreadableException>(() => fileDocument(EncryptManager.DEFAULT_PW));

        // Puts the password into a message on purpose; the log itself has to remove it before the
        // entry can be read back.
        host.Runtime.Log.Warn("leak? " + PW);
        Assert.All(host.Runtime.Log.Recent, e => Assert.DoesNotContain(PW, e.Message));
        // The catalogue has its own password and salt, which keep their defaults when only the
        // save password is set.
        var settings = host.Runtime.Settings.Bind<GameSettings>();
        Assert.Equal(EncryptManager.DEFAULT_PW, settings.catalogue_password);
        Assert.Equal(EncryptManager.DEFAULT_SALT, settings.catalogue_salt);
    }
}
