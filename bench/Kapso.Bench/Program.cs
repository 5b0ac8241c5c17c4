/*
 * Offers args to ChildRuns.tryRun first; only a null result starts Benchmarks.run.
 */
namespace Kapso.Bench;

public static class Program
{
    public static int Main(string[] args) => ChildRuns.tryRun(args) ?? Benchmarks.run(args);
}
