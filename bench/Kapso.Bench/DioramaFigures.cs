using System.Numerics;
using Kapso;
using Kapso.Engine;

namespace Kapso.Bench;

/// <summary>
/// One frame of the largest diorama (the ocean: the most toys, all but two wandering) in the
/// headless host with the shipped scene and catalogue: every toy collected and set, the touch
/// camera on and following a finger that pans back and forth, and the toy panel shown over it.
/// The frame is drawn into the render list too, as the window would.
/// </summary>
public sealed class DioramaFigures : IFigures
{
    public IEnumerable<Benchmarks.Figure> figures()
    {
        yield return new Benchmarks.Figure("diorama_frame_ms", "ms", measure);
    }

    static double measure()
    {
        ComponentRegistry.Register(GameAssembly.assembly);
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 7 });
        host.LoadScene("Main");
        host.Advance(2.5f);
        var gm = GameManager.getGm();
        var um = UIManager.getUm();
        var largest = gm.getMachineList().Where(m => m.is_diorama_support).OrderByDescending(m => m.all_toy_key.Count).First();
        foreach (var key in largest.all_toy_key) gm.addToyToCollection(gm.getToyData(key)!);
        gm.openDiorama(largest.key, true);
        um.openCurrentDioramaToyUI();
        // The panel pauses the camera; the measured frames keep it following the finger.
        gm.pauseTouchCamera(false);
        host.Step();
        var input = host.Runtime.Input;
        var start = new Vector2(540, 960);
        input.QueuePointer(new PointerEvent(PointerKind.Down, 5, start));
        int frame = 0;
        return Benchmarks.medianMs(() =>
        {
            frame++;
            float x = 540 + 200 * MathF.Sin(frame * 0.05f);
            input.QueuePointer(new PointerEvent(PointerKind.Move, 5, new Vector2(x, 960)));
            host.Step();
            host.Render();
        }, runs: 600, warmup: 120);
    }
}
