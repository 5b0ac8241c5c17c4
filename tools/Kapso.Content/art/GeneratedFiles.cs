using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kapso.Content.Art;

/// <summary>One file a generator can write: where it goes, a fingerprint of everything it is made
/// from, and how to make its bytes.</summary>
public sealed record GeneratedFile(string relPath, string inputHash, Func<byte[]> render);

/// <summary>
/// Keeps each generator incremental. Beside the outputs (in &lt;out&gt;/.cache/&lt;step&gt;.json) it keeps
/// the fingerprint every file was made from; a file whose fingerprint is unchanged and that is
/// still on disk is left alone, so a second build with unchanged sources writes nothing. Files that
/// the step wrote last time but no longer makes (a toy taken out of the catalogue) are deleted.
/// </summary>
public static class GeneratedFiles
{
    /// <summary>Identifies the generator code itself: the builder is compiled deterministically,
    /// so this changes exactly when its code changes, and then every picture is redrawn once.</summary>
    public static readonly string GENERATOR = typeof(GeneratedFiles).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    public static string hash(params string[] parts)
    {
        var sb = new StringBuilder(GENERATOR);
        foreach (var p in parts) sb.Append(p.Length).Append(':').Append(p).Append('|');
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..24];
    }

    static readonly JsonSerializerOptions INDENTED = new() { WriteIndented = true };

    public static string cachePath(string outDir, string stepName) =>
        Path.Combine(outDir, ".cache", stepName + ".json");

    /// <summary>Writes what is out of date, in parallel; returns how many files were written.</summary>
    public static int write(string outDir, string stepName, IReadOnlyList<GeneratedFile> files)
    {
        var manifestPath = cachePath(outDir, stepName);
        var old = readManifest(manifestPath);
        var now = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);
        int written = 0;
        var errors = new ConcurrentBag<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var unique = files.Where(f => seen.Add(f.relPath)).ToList();

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDir)) + Path.DirectorySeparatorChar;
        Parallel.ForEach(unique, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, f =>
        {
            var full = Path.GetFullPath(Path.Combine(outDir, f.relPath));
            // Keys from the catalogue name these files; one with ".." or a rooted path must not
            // write outside the output folder.
            if (!full.StartsWith(root, StringComparison.Ordinal))
            {
                errors.Add($"{f.relPath}: outside the output folder, skipped");
                return;
            }
            if (old.TryGetValue(f.relPath, out var h) && h == f.inputHash && File.Exists(full))
            {
                now[f.relPath] = h;
                return;
            }
            try
            {
                var bytes = f.render();
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                var tmp = full + ".tmp";
                File.WriteAllBytes(tmp, bytes);
                File.Move(tmp, full, true);
                now[f.relPath] = f.inputHash;
                Interlocked.Increment(ref written);
            }
            catch (Exception e)
            {
                errors.Add($"{f.relPath}: {e.Message}");
            }
        });

        foreach (var stale in old.Keys.Where(k => !now.ContainsKey(k) && !seen.Contains(k)))
        {
            var full = Path.GetFullPath(Path.Combine(outDir, stale));
            if (full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full)) File.Delete(full);
        }

        if (written > 0 || old.Count != now.Count || !File.Exists(manifestPath))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(manifestPath)!);
            var sorted = new SortedDictionary<string, string>(now, StringComparer.Ordinal);
            File.WriteAllText(manifestPath, JsonSerializer.Serialize(sorted, INDENTED));
        }
        if (!errors.IsEmpty)
            throw new InvalidOperationException($"{errors.Count} file(s) failed, first: {errors.First()}");
        return written;
    }

    static Dictionary<string, string> readManifest(string path)
    {
        try
        {
            if (File.Exists(path))
                return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new();
        }
        catch (JsonException) { }
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }
}
