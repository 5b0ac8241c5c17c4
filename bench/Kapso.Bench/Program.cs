namespace Kapso.Bench;

public static class Program
{
    public static int Main(string[] args) => Benchmarks.run(args);
}
