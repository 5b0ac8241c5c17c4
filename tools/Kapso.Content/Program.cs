namespace Kapso.Content;

/// <summary>
/// Builds the generated content. Usage: Kapso.Content --src CONTENT_DIR --out OUT_DIR
/// Each step is incremental: it rewrites a file only when its sources changed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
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

public interface IBuildStep
{
    string name { get; }
    void run(string contentDir, string outDir);
}

public static partial class BuildSteps
{
    /// <summary>Every step, in order. Steps add themselves in their own files.</summary>
    public static IEnumerable<IBuildStep> all()
    {
        var steps = new List<IBuildStep>();
        addSteps(steps);
        return steps;
    }

    static partial void addSteps(List<IBuildStep> steps);
}
