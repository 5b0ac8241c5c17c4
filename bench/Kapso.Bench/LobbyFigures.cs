using System.Numerics;
using Kapso;
using Kapso.Engine;

namespace Kapso.Bench;

/// <summary>
/// lobby_frame_ms: one frame of the lobby (update and draw list) in the headless host with the shipped scene and catalogue: a full batch
/// of 20 capsules in the air and the carousel gliding between cards. Every 40 frames the capsules
/// are lifted back above the screen and the carousel is sent to the other card, so every measured
/// frame has both at work.
/// </summary>
public sealed class LobbyFigures : IFigures
{
    const int CYCLE = 40;

    public IEnumerable<Benchmarks.Figure> figures()
    {
        yield return new Benchmarks.Figure("lobby_frame_ms", "ms", measure);
    }

    static double measure()
    {
        ComponentRegistry.Register(GameAssembly.assembly);
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 7 });
        host.LoadScene("Main");
        host.Advance(2.5f); // start-up done, the first batch dropped
        var gm = GameManager.getGm();
        var um = UIManager.getUm();
        var capsules = gm.lobbyCapsuleListObj!.Children.ToList();
        if (capsules.Count != GameManager.LOBBY_CAPSULE_BATCH)
            throw new InvalidOperationException($"expected a full batch, found {capsules.Count} capsules");
        var tops = capsules.Select((c, i) => new Vector3(-4.5f + 3 * (i % 4), 10 + 2.5f * (i / 4), 0)).ToArray();
        int frame = 0, card = 0;

        void relaunch()
        {
            for (int i = 0; i < capsules.Count; i++) capsules[i].Position = tops[i];
            card = 1 - card;
            um.scrollCoverFlow(card, "");
        }

        relaunch();
        return Benchmarks.medianMs(() =>
        {
            if (++frame % CYCLE == 0) relaunch();
            host.Step();
            host.Render();
        }, runs: 600, warmup: 120);
    }
}
