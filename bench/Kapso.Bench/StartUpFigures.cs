using Kapso.Engine;

namespace Kapso.Bench;

/// <summary>The heavy part of start-up: decrypting and indexing the shipped catalogue, then loading a full save.</summary>
public sealed class StartUpFigures : IFigures
{
    public IEnumerable<Benchmarks.Figure> figures()
    {
        yield return new Benchmarks.Figure("init_ms", "ms", () =>
        {
            using var host = new HeadlessHost(new HeadlessOptions());
            var gm = host.Runtime.CreateObject("GameManager").AddComponent<GameManager>();
            gm.runStartUp = false;
            gm.startGCoin = 500;
            gm.loadSavedData();
            SaveFigures.fill(gm);
            gm.saveData();
            return Benchmarks.medianMs(() =>
            {
                gm.loadGameData();
                gm.loadSavedData();
            }, runs: 30, warmup: 5);
        });
    }
}
