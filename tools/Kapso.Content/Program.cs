namespace Kapso.Content;

/// <summary>
/// Builds the generated content. Usage: Kapso.Content --src CONTENT_DIR --out OUT_DIR
/// Each step is incremental: it rewrites a file only when its sources changed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Culture data is on for the price-format step only; everything else writes and compares
        // as the invariant culture, whatever the build machine's locale.
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.DefaultThreadCurrentUICulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentUICulture = System.Globalization.CultureInfo.InvariantCulture;
        string? src = null, output = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--src" && i + 1 < args.Length) src = args[++i];
            else if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
        }
        if (src == null || output == null)
        {
            Console.Error.WriteLine("usage: Kapso.Content --src CONTENT_DIR --out OUT_DIR");
            return 2;
        }
        Directory.CreateDirectory(output);
        int failures = 0;
        foreach (var step in BuildSteps.all())
        {
            try { step.run(src, output); }
            catch (Exception e)
            {
                Console.Error.WriteLine($"content step {step.name} failed: {e.Message}");
                failures++;
            }
        }
        return failures == 0 ? 0 : 1;
    }
}

/// <summary>A step of the content build. Steps are found by reflection and run by <see cref="order"/>.</summary>
public interface IBuildStep
{
    string name { get; }
    /// <summary>Lower runs first (the catalogue before the art that follows it).</summary>
    int order { get; }
    void run(string contentDir, string outDir);
}

public static class BuildSteps
{
    public static IEnumerable<IBuildStep> all() =>
        typeof(BuildSteps).Assembly.GetTypes()
            .Where(t => typeof(IBuildStep).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBuildStep)Activator.CreateInstance(t)!)
            .OrderBy(s => s.order).ThenBy(s => s.name, StringComparer.Ordinal)
            .ToList();
}
