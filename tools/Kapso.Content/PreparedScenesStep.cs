using System.Text;
using Kapso.Engine;

namespace Kapso.Content;

/// <summary>
/// Prepares the scene and every template for a fast start: the parser events of each YAML file
/// under content/Scenes and content/Resources (and those the build generates there), with the hash of its text, in OUT/prepared-yaml.bin
/// (<see cref="PreparedYaml"/>). The game replays them instead of parsing the text when the text
/// still matches, and parses the YAML when it does not, so content edited without a build still
/// loads. A file that does not parse is left out: the game reports it, with its line, when it loads
/// it. The file is rewritten only when a source changed.
/// </summary>
public sealed class PreparedScenesStep : IBuildStep
{
    public string name => "prepared-scenes";
    /// <summary>Last: it reads the YAML that earlier steps generate.</summary>
    public int order => 100;

    public void run(string contentDir, string outDir)
    {
        // The sources, then what the steps before this one generated (the catalogue's pages).
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var top in new[] { contentDir, outDir })
        foreach (var folder in new[] { "Scenes", "Resources" })
        {
            var dir = Path.Combine(top, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories))
                sources[Path.GetRelativePath(top, file).Replace('\\', '/')] = File.ReadAllText(file, Encoding.UTF8);
        }

        string target = Path.Combine(outDir, PreparedYaml.FILE_NAME);
        var existing = File.Exists(target) ? PreparedYaml.ReadBundle(File.ReadAllBytes(target)) : null;
        var hashes = sources.ToDictionary(s => s.Key, s => PreparedYaml.Hash(s.Value), StringComparer.Ordinal);
        if (existing != null && UpToDate(existing, hashes)) return;

        var entries = new List<(string, byte[], byte[])>();
        int skipped = 0;
        foreach (var (path, text) in sources)
        {
            try { entries.Add((path, hashes[path], PreparedYaml.Encode(text))); }
            catch (YamlDotNet.Core.YamlException e)
            {
                Console.WriteLine($"prepared-scenes: {path}:{e.Start.Line} does not parse ({e.Message}); the game will say so when it loads it");
                skipped++;
            }
        }
        var bytes = PreparedYaml.WriteBundle(entries);
        string temp = target + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, target, overwrite: true);
        Console.WriteLine($"prepared-scenes: {entries.Count} scene and template files prepared" + (skipped > 0 ? $", {skipped} left out" : ""));
    }

    static bool UpToDate(Dictionary<string, PreparedYaml.Entry> existing, Dictionary<string, byte[]> hashes)
    {
        if (existing.Count != hashes.Count) return false;
        foreach (var (path, hash) in hashes)
            if (!existing.TryGetValue(path, out var entry) || !entry.Hash.AsSpan().SequenceEqual(hash)) return false;
        return true;
    }
}
