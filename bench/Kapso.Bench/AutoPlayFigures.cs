using System.Diagnostics;
using Kapso.Engine;

namespace Kapso.Bench;

/// <summary>
/// autoplay_ms_per_play: the real game, headless, playing the first machine of level 1 by itself
/// pack after pack, its clock stepped frame by frame as fast as this machine runs them; the wall
/// time of one play (a turn, the reveal and the toy panel: about 4 s of game time) once warm
/// (goal at most 50 ms).
/// </summary>
public sealed class AutoPlayFigures : IFigures
{
    const int WARM_PACKS = 1, PACKS = 4;

    public IEnumerable<Benchmarks.Figure> figures()
    {
        yield return new Benchmarks.Figure("autoplay_ms_per_play", "ms", msPerPlay);
    }

    static double msPerPlay()
    {
        ComponentRegistry.Register(typeof(GameManager).Assembly);
        var data = Path.Combine(Path.GetTempPath(), "kapso-bench-auto-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions { DataDir = data, Seed = 5 });
            host.LoadScene("Main");
            host.Advance(3.5f);
            var gm = GameManager.getGm();
            gm.switchToMachineScene(gm.getLevelMachineList(1)![0]);
            gm.changeGCoin(1_000_000);
            host.Step();
            var sw = new Stopwatch();
            int plays = 0;
            for (int pack = 0; pack < WARM_PACKS + PACKS; pack++)
            {
                if (!gm.startAuto()) throw new InvalidOperationException("automatic play did not start");
                if (pack == WARM_PACKS) sw.Start();
                int left = gm.getLeftAutoCount();
                while (left > 0)
                {
                    // The toy that completes the machine stops automatic play once; go on with the pack.
                    if (!gm.isMachinePlayAuto()) gm.machineInGame!.startAuto(false);
                    host.Step();
                    if (gm.getLeftAutoCount() == left) continue;
                    left = gm.getLeftAutoCount();
                    if (pack >= WARM_PACKS) plays++;
                }
                while (gm.isMachinePlayAuto()) host.Step();
            }
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds / plays;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
