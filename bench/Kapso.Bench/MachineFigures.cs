using Kapso.Engine;

namespace Kapso.Bench;

/// <summary>
/// machine_frame_ms: one frame of the real machine scene, headless, with 20 capsules in the
/// clear body, the handle turning and the interface shown (goal at most 1 ms).
/// </summary>
public sealed class MachineFigures : IFigures
{
    public IEnumerable<Benchmarks.Figure> figures()
    {
        yield return new Benchmarks.Figure("machine_frame_ms", "ms", machineFrameMs);
    }

    static double machineFrameMs()
    {
        ComponentRegistry.Register(typeof(GameManager).Assembly);
        var data = Path.Combine(Path.GetTempPath(), "kapso-bench-machine-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions { DataDir = data, Seed = 3 });
            host.LoadScene("Main");
            host.Advance(2.3f);
            var gm = GameManager.getGm();
            // A machine that always fills to 20 capsules.
            var machine = gm.getMachineList()[0];
            machine.fixed_star = 1;
            gm.switchToMachineScene(machine);
            gm.currentGCoin = 1_000_000;
            gm.changeCurrentMachineCoin(1_000_000, true);
            gm.fillCapsuleToMachine();
            host.Advance(1f);
            // The handle keeps turning: a new turn starts whenever one ends (the hole is emptied so
            // turns are never refused), and the capsules keep being stirred.
            void frame()
            {
                if (!gm.handle!.getIsNowSpinning())
                {
                    foreach (var c in gm.putCapsuleListObj!.Children.ToList()) c.GetComponent<Capsule>()!.deSpawn();
                    foreach (var c in gm.reservedCapsuleListObj!.Children.ToList()) c.GetComponent<Capsule>()!.deSpawn();
                    if (gm.machineCapsuleListObj!.ChildCount < 20) gm.fillCapsuleToMachine();
                    gm.handle.spin();
                }
                host.Step();
                host.Render();
            }
            return Benchmarks.medianMs(frame, runs: 600, warmup: 120);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
