using System.Globalization;

namespace Kapso.Bench;

/// <summary>
/// init_ms: the heavy part of start-up as a fresh process meets it, cold (nothing loaded or
/// compiled before): decrypting and indexing the shipped catalogue, then opening the save file.
/// Each sample is a new process (median of 5).
/// </summary>
public sealed class StartUpFigures : IFigures
{
    public IEnumerable<Benchmarks.Figure> figures()
    {
        yield return new Benchmarks.Figure("init_ms", "ms", () =>
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Kapso.Bench.dll");
            var samples = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                using var p = ChildRuns.start(dll, ChildRuns.COLD_INIT);
                var err = p.StandardError.ReadToEndAsync();
                var output = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit();
                if (p.ExitCode != 0 || !double.TryParse(output, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
                {
                    Console.Error.WriteLine($"init_ms: the cold start-up run failed ({p.ExitCode}): {err.Result}");
                    return double.NaN;
                }
                samples.Add(ms);
            }
            samples.Sort();
            return samples[samples.Count / 2];
        });
    }
}
