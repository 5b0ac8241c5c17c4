using Kapso.Engine;

namespace Kapso.Bench;

/// <summary>The bare frame loop: 2,000 objects with a per-frame behaviour and 200 waiting routines.</summary>
public sealed class EngineFigures : IFigures
{
    public IEnumerable<Benchmarks.Figure> figures()
    {
        yield return new("frame_loop_ms", "ms", () => { using var s = Busy(); return Benchmarks.medianMs(() => s.Runtime.Tick(1f / 60), 500, 200); });
        yield return new("idle_frame_alloc_bytes", "bytes", () => { using var s = Busy(); return Benchmarks.allocatedBytesPer(() => s.Runtime.Tick(1f / 60), 1000, 300); });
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
