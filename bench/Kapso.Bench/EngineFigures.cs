using Kapso.Engine;

namespace Kapso.Bench;

/// <summary>
/// frame_loop_ms: the bare frame loop, 2,000 objects with a per-frame behaviour and 200 waiting
/// routines. idle_frame_alloc_bytes: what a real idle frame allocates, update and draw list, the
/// worse of the lobby (the carousel resting, capsules lying) and the machine scene (capsules
/// asleep in the body); each is given on its own too.
/// </summary>
public sealed class EngineFigures : IFigures
{
    public IEnumerable<Benchmarks.Figure> figures()
    {
        yield return new("frame_loop_ms", "ms", () => { using var s = Busy(); return Benchmarks.medianMs(() => s.Runtime.Tick(1f / 60), 500, 200); });
        yield return new("idle_frame_alloc_bytes", "bytes", () => Math.Max(idleAlloc(machine: false), idleAlloc(machine: true)));
        yield return new("idle_frame_alloc_bytes_lobby", "bytes", () => idleAlloc(machine: false));
        yield return new("idle_frame_alloc_bytes_machine", "bytes", () => idleAlloc(machine: true));
    }

    sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void OnFrame() => angle += Time.DeltaTime;
    }

    sealed class Waiter : Behaviour
    {
        static IEnumerator<object?> LongWait(WaitSeconds wait)
        {
            while (true) yield return wait;
        }

        protected override void OnStarted() => StartRoutine(LongWait(new WaitSeconds(3600)));
    }

    static double idleAlloc(bool machine)
    {
        ComponentRegistry.Register(typeof(GameManager).Assembly);
        var data = Path.Combine(Path.GetTempPath(), "kapso-bench-idle-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions { DataDir = data, Seed = 7 });
            host.LoadScene("Main");
            host.Advance(3.5f);
            host.Tap("ScreenCanvas/intro");
            var gm = GameManager.getGm();
            // The start-up's server time comes in real time (the game's own time server, started
            // on a worker): stepped at the frame rate until it has come and the attendance check
            // that waits for it is over, so neither the answer nor the check's save and panel land
            // in the window, wherever the machine's load puts them.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!(gm.isSetServerTime && gm.isAttendanceChecked) && waited.Elapsed < TimeSpan.FromSeconds(30))
            {
                host.Step();
                Thread.Sleep(1000 / host.Options.FramesPerSecond);
            }
            if (machine) gm.switchToMachineScene(gm.getLevelMachineList(1)![0]);
            // Long enough for the capsules to settle and every start-up routine to be waiting.
            host.Advance(12f);
            return Benchmarks.allocatedBytesPer(() => { host.Step(); host.Render(); }, 1000, 300);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static HeadlessHost Busy()
    {
        var host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.Combine(Path.GetTempPath(), "kapso-bench-empty") });
        var root = host.Runtime.CreateObject("root");
        for (int i = 0; i < 2000; i++)
        {
            var o = new GameObject("o" + i);
            o.AddComponent<Spinner>();
            if (i < 200) o.AddComponent<Waiter>();
            host.Runtime.Adopt(new List<GameObject> { o }, root);
        }
        host.Step();
        return host;
    }
}
