using System.Text.Json;
using Kapso;

namespace Kapso.Game.Tests.content;

/// <summary>The repository's content sources and the content built into the test output.</summary>
static class ContentFiles
{
    public static readonly string[] ASSETS = { "machine", "toy", "alba", "bm", "attendance" };
    public static readonly string[] LANGUAGES = { "en", "ko" };

    static string? root;

    /// <summary>The folder holding Kapso.sln, found by walking up from the test binaries.</summary>
    public static string repoRoot
    {
        get
        {
            if (root != null) return root;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kapso.sln"))) return root = dir.FullName;
            throw new DirectoryNotFoundException("no Kapso.sln above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Runs the content builder the build made over a content folder of a test's own; fails the test when it fails.</summary>
    public static void runBuilder(string src, string outDir)
    {
        var dll = Directory.GetFiles(Path.Combine(repoRoot, "tools", "Kapso.Content", "bin"), "Kapso.Content.dll", SearchOption.AllDirectories)
            .OrderByDescending(File.GetLastWriteTimeUtc).First();
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--src", src, "--out", outDir }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"content builder failed: {stderr} {stdout.Result}");
    }

    public static string cataloguePath(string asset) => Path.Combine(repoRoot, "content", "catalogue", asset + ".json");

    public static string catalogueText(string asset) => File.ReadAllText(cataloguePath(asset));

    public static string builtResourcePath(string asset) =>
        Path.Combine(AppContext.BaseDirectory, "content", "Resources", asset + "_enc.txt");

    public static T load<T>(string asset) where T : class => CatalogueJson.parse<T>(catalogueText(asset));

    public static List<Machine> machines => load<MachineList>("machine").machine_list;
    public static List<Toy> toys => load<ToyList>("toy").toy_list;
    public static List<Alba> albas => load<AlbaList>("alba").alba_list;
    public static List<Bm> bms => load<BmList>("bm").bm_list;
    public static List<Attendance> attendances => load<AttendanceList>("attendance").att_list;

    /// <summary>A language's files: its main table, then one file a subsystem in name order.</summary>
    public static IEnumerable<string> tableFiles(string language)
    {
        string folder = Path.Combine(repoRoot, "content", "localization");
        yield return Path.Combine(folder, language + ".json");
        string parts = Path.Combine(folder, language);
        if (Directory.Exists(parts))
            foreach (var f in Directory.GetFiles(parts, "*.json").Order(StringComparer.Ordinal)) yield return f;
    }

    /// <summary>Every term of a language; a term defined in two of its files fails.</summary>
    public static Dictionary<string, string> table(string language)
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in tableFiles(language))
        {
            var part = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))
                ?? throw new InvalidDataException(path + " is empty");
            foreach (var (term, text) in part)
                if (!all.TryAdd(term, text)) throw new InvalidDataException($"{path}: \"{term}\" is defined twice for {language}");
        }
        return all;
    }
}
