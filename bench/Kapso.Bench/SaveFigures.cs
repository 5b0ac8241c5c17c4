using Kapso.Engine;

namespace Kapso.Bench;

/// <summary>
/// The save store on a full save: 100 machine statuses (a machine full of capsules each) and
/// 2,000 collected toys. save_ms is one saveData (staging every group, encrypting, writing the
/// file atomically with the previous copy kept, flushed to disk); save_load_ms is the save side
/// of start-up.
/// </summary>
public sealed class SaveFigures : IFigures
{
    public IEnumerable<Benchmarks.Figure> figures()
    {
        // Each run changes a balance: a save equal to the file on disk is not written at all.
        yield return new Benchmarks.Figure("save_ms", "ms", () => withFullSave(gm => Benchmarks.medianMs(() => { gm.currentGCoin++; gm.saveData(); }, runs: 100, warmup: 20)));
        // What a save while playing costs the main thread (staging and a copy of the document); the
        // encryption and the flushed write run on the writer thread.
        yield return new Benchmarks.Figure("save_background_main_ms", "ms", () => withFullSave(gm => backgroundMainMs(gm).median));
        yield return new Benchmarks.Figure("save_background_main_max_ms", "ms", () => withFullSave(gm => backgroundMainMs(gm).max));
        yield return new Benchmarks.Figure("save_background_write_ms", "ms", () => withFullSave(gm => Benchmarks.medianMs(() =>
        {
            gm.currentGCoin++;
            gm.saveDataInBackground();
            gm.waitForBackgroundSave();
        }, runs: 50, warmup: 10)));
        // The real game's frames while the full save is written every half second, against the same frames without.
        yield return new Benchmarks.Figure("save_frame_worst_ms", "ms", () => worstFrameMs(savingEvery: 30));
        yield return new Benchmarks.Figure("save_frame_worst_unsaved_ms", "ms", () => worstFrameMs(savingEvery: 0));
        yield return new Benchmarks.Figure("save_stage_ms", "ms", () => withFullSave(gm => Benchmarks.medianMs(() => { gm.save60Sec(); gm.save300Sec(); }, runs: 100, warmup: 20)));
        yield return new Benchmarks.Figure("save_alloc_kb", "KB", () => withFullSave(gm => Benchmarks.allocatedBytesPer(() => gm.saveData(), runs: 50, warmup: 10) / 1024));
        yield return new Benchmarks.Figure("save_load_ms", "ms", () => withFullSave(gm =>
        {
            gm.saveData();
            return Benchmarks.medianMs(() => gm.loadSavedData(), runs: 100, warmup: 20);
        }));
        // Opening alone (read, decrypt, parse, check the lists); save_load_ms adds handing the maps
        // to the controller, which here also pays for the previous run's maps aging in the heap.
        yield return new Benchmarks.Figure("save_open_ms", "ms", () => withFullSave(gm =>
        {
            gm.saveData();
            var settings = gm.getSaveFileSetting();
            return Benchmarks.medianMs(() => SaveStore.open(settings, null, out _), runs: 100, warmup: 20);
        }));
        yield return new Benchmarks.Figure("save_file_kb", "KB", () => withFullSave(gm =>
        {
            gm.saveData();
            return new FileInfo(gm.saveFile!.Path).Length / 1024.0;
        }));
    }

    static (double median, double max) backgroundMainMs(GameManager gm)
    {
        var samples = new List<double>();
        var sw = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < 70; i++)
        {
            gm.currentGCoin++;
            sw.Restart();
            gm.saveDataInBackground();
            double ms = sw.Elapsed.TotalMilliseconds;
            if (i >= 20) samples.Add(ms);
            gm.waitForBackgroundSave();
        }
        samples.Sort();
        return (samples[samples.Count / 2], samples[^1]);
    }

    static double worstFrameMs(int savingEvery)
    {
        ComponentRegistry.Register(typeof(GameManager).Assembly);
        using var host = new HeadlessHost(new HeadlessOptions());
        host.LoadScene("Main");
        host.Advance(4);
        var gm = GameManager.getGm();
        fill(gm);
        var sw = new System.Diagnostics.Stopwatch();
        double worst = 0;
        for (int frame = 0; frame < 900; frame++)
        {
            if (savingEvery > 0 && frame % savingEvery == 0) gm.currentGCoin++;
            sw.Restart();
            if (savingEvery > 0 && frame % savingEvery == 0) gm.saveDataInBackground();
            host.Step();
            double ms = sw.Elapsed.TotalMilliseconds;
            if (frame >= 120) worst = Math.Max(worst, ms);
            Thread.Sleep(2); // leave the writer thread room, as the frame pacing would
        }
        gm.waitForBackgroundSave();
        return worst;
    }

    static double withFullSave(Func<GameManager, double> measure)
    {
        using var host = new HeadlessHost(new HeadlessOptions());
        var gm = host.Runtime.CreateObject("GameManager").AddComponent<GameManager>();
        gm.startGCoin = 500;
        gm.loadSavedData();
        fill(gm);
        return measure(gm);
    }

    /// <summary>100 machines with 20 capsules inside, 2 in the hole and 3 in reserve; 20 collected toys each.</summary>
    internal static void fill(GameManager gm)
    {
        for (int m = 0; m < 100; m++)
        {
            string machine = $"machine_{m:000}";
            var status = gm.getMachineStatus(machine);
            status.is_first_open = false;
            status.coin = m;
            status.toy_key_list = Enumerable.Range(0, 20).Select(i => $"{machine}_toy_{i % 12:00}").ToArray();
            status.put_toy_key_list = new[] { $"{machine}_toy_01", $"{machine}_toy_02" };
            status.reserved_toy_key_list = new[] { $"{machine}_toy_03", $"{machine}_toy_04", $"{machine}_toy_05" };
            status.handle_angle = m * 3.6f;
            status.last_diorama_bg_key = "bg_1";
            var collection = new ToyCollectionStatus { machine_key = machine };
            for (int t = 0; t < 20; t++)
                collection.toy_collection_list.Add(new ToyCollection { toy_key = $"{machine}_toy_{t:00}", count = 1 + t % 4, is_new = t % 3 == 0, is_set_on_diorama = t % 2 == 0 });
            gm.toyCollectionStatus[machine] = collection;
        }
        foreach (var job in new[] { "roulette", "mining", "pickup" }) gm.getLastAlbaStatus(job);
        gm.chargedList["ads"] = new Charged { name = "ads", type = "ads" };
        gm.currentGCoin = 123456;
        gm.currentLevel = 4;
        gm.lastMachineKey = "machine_042";
    }
}
