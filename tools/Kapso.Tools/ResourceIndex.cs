namespace Kapso.Tools;

/// <summary>
/// The resources a program can load, found by walking its resources root
/// (&lt;program dir&gt;/content/Resources): pictures, picture sheets, object templates, text assets
/// and sound clips, each under the path the game asks for it by.
/// </summary>
public static class ResourceIndex
{
    public sealed record Entry(string path, string kind, string file);

    public static string defaultRoot() => Path.Combine(AppContext.BaseDirectory, "content", "Resources");

    public static List<Entry> scan(string root)
    {
        var list = new List<Entry>();
        if (!Directory.Exists(root)) return list;
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.StartsWith('.') || rel.Contains("/.")) continue;
            var ext = Path.GetExtension(rel).ToLowerInvariant();
            var path = rel[..^ext.Length];
            if (rel.EndsWith(".sheet.json", StringComparison.OrdinalIgnoreCase)) continue;
            string? kind = ext switch
            {
                ".png" => File.Exists(Path.Combine(root, path + ".sheet.json")) ? "sheet" : "picture",
                ".yaml" => "template",
                ".txt" or ".json" => "text",
                ".wav" when rel.StartsWith("Sound/", StringComparison.Ordinal) => "sound",
                _ => null,
            };
            if (kind == null) continue;
            list.Add(new Entry(path, kind, file));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.path + "\0" + a.kind, b.path + "\0" + b.kind));
        return list;
    }
}
