using System.Diagnostics;

namespace Kapso.Bench;

/// <summary>
/// A small harness: every figure is one line "name value unit". Run with
/// `dotnet run -c Release --project bench/Kapso.Bench -- all` or name the figures wanted.
/// Each group of figures is a class implementing <see cref="IFigures"/> in its own file.
/// </summary>
public interface IFigures
{
    IEnumerable<Benchmarks.Figure> figures();
}

public static class Benchmarks
{
    public sealed record Figure(string name, string unit, Func<double> measure);

    public static int run(string[] args)
    {
        var figures = typeof(Benchmarks).Assembly.GetTypes()
            .Where(t => typeof(IFigures).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .SelectMany(t => ((IFigures)Activator.CreateInstance(t)!).figures())
            .ToList();
        var wanted = args.Length == 0 || args.Contains("all")
            ? figures
            : figures.Where(f => args.Contains(f.name)).ToList();
        if (wanted.Count == 0)
        {
            Console.Error.WriteLine("usage: Kapso.Bench all | NAME...; figures: " + string.Join(", ", figures.Select(f => f.name)));
            return 2;
        }
        foreach (var f in wanted)
        {
            double v = f.measure();
            Console.WriteLine($"{f.name} {v:0.####} {f.unit}");
        }
        return 0;
    }

    /// <summary>Median milliseconds of <paramref name="body"/> over the given runs, after a warm-up.</summary>
    public static double medianMs(Action body, int runs = 200, int warmup = 50)
    {
        for (int i = 0; i < warmup; i++) body();
        var samples = new double[runs];
        var sw = new Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            sw.Restart();
            body();
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(samples);
        return samples[runs / 2];
    }

    /// <summary>Bytes allocated per call of <paramref name="body"/> on this thread once warm.</summary>
    public static double allocatedBytesPer(Action body, int runs = 500, int warmup = 100)
    {
        for (int i = 0; i < warmup; i++) body();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++) body();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (after - before) / (double)runs;
    }
}
