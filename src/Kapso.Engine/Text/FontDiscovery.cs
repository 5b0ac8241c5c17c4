using System.Diagnostics;
using System.Text.Json;

namespace Kapso.Engine;

/// <summary>
/// Finds font files through fontconfig (<c>fc-match</c>), once per process for a given request.
/// Without fontconfig, a few well-known Debian paths are tried, so the game still starts with a
/// sans-serif Latin font where one is installed. What fontconfig answered is kept in a cache file
/// (<see cref="CacheFile"/>) keyed by fontconfig's configuration and font folders (their change
/// times), so a start with nothing changed asks no helper process at all.
/// </summary>
public static class FontDiscovery
{
    static readonly object gate = new();
    static readonly Dictionary<string, string?> matches = new(StringComparer.Ordinal);
    static string? cacheFile, cacheKey;
    static bool cacheLoaded;

    /// <summary>Where fontconfig's answers are kept between runs (null keeps them for this run only).</summary>
    public static string? CacheFile
    {
        get { lock (gate) return cacheFile; }
        set { lock (gate) { if (cacheFile != value) { cacheFile = value; cacheLoaded = false; } } }
    }

    /// <summary>fontconfig's configuration and font folders, by their change times: a new font or a
    /// changed configuration makes another key, and fontconfig is asked again.</summary>
    public static string ConfigurationKey()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var xdgConfig = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } x ? x : Path.Combine(home, ".config");
        var xdgData = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d ? d : Path.Combine(home, ".local", "share");
        var places = new List<string>
        {
            "/etc/fonts", "/etc/fonts/fonts.conf", "/etc/fonts/conf.d", Path.Combine(xdgConfig, "fontconfig"),
            Path.Combine(home, ".fonts.conf"),
        };
        var fontDirs = new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(xdgData, "fonts"), Path.Combine(home, ".fonts") };
        foreach (var dir in fontDirs)
        {
            places.Add(dir);
            // Installing a font package adds a folder one level down (truetype/nanum).
            if (Directory.Exists(dir))
                try { places.AddRange(Directory.GetDirectories(dir).OrderBy(p => p, StringComparer.Ordinal)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var key = new System.Text.StringBuilder();
        key.Append(Environment.GetEnvironmentVariable("FONTCONFIG_FILE")).Append('|').Append(Environment.GetEnvironmentVariable("FONTCONFIG_PATH"));
        foreach (var p in places)
        {
            long stamp = File.Exists(p) ? File.GetLastWriteTimeUtc(p).Ticks : Directory.Exists(p) ? Directory.GetLastWriteTimeUtc(p).Ticks : 0;
            key.Append('|').Append(p).Append('=').Append(stamp);
        }
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key.ToString())));
    }

    sealed class CacheDocument
    {
        public string key { get; set; } = "";
        public Dictionary<string, string?> matches { get; set; } = new();
    }

    /// <summary>Reads the cache once (under the gate); answers whose files are gone are dropped.</summary>
    static void LoadCache()
    {
        if (cacheLoaded) return;
        cacheLoaded = true;
        cacheKey = null;
        if (cacheFile == null) return;
        cacheKey = ConfigurationKey();
        try
        {
            if (!File.Exists(cacheFile)) return;
            var doc = JsonSerializer.Deserialize<CacheDocument>(File.ReadAllText(cacheFile));
            if (doc == null || doc.key != cacheKey) return;
            foreach (var (pattern, file) in doc.matches)
                if (file != null && File.Exists(file)) matches.TryAdd(pattern, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { }
    }

    static void SaveCache()
    {
        if (cacheFile == null || cacheKey == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(cacheFile))!);
            var tmp = cacheFile + ".part";
            // Only real answers are kept: a fontconfig that was missing or stuck is asked again next time.
            var found = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var (pattern, file) in matches) if (file != null) found[pattern] = file;
            File.WriteAllText(tmp, JsonSerializer.Serialize(new CacheDocument { key = cacheKey, matches = found }));
            File.Move(tmp, cacheFile, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static readonly string[] knownRegular =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
    };

    static readonly string[] knownBold =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/nanum/NanumGothicBold.ttf",
    };

    /// <summary>The fallback chain for regular or bold text: settings' files, then fontconfig's matches.</summary>
    public static List<string> Chain(FontSettings settings, bool bold, DevLog? log = null)
    {
        var chain = new List<string>();
        void Add(string? file)
        {
            if (string.IsNullOrEmpty(file) || !File.Exists(file) || !IsFontFile(file)) return;
            var full = Path.GetFullPath(file);
            if (!chain.Contains(full)) chain.Add(full);
        }
        foreach (var f in bold ? settings.boldFiles : settings.files)
        {
            if (!File.Exists(f)) log?.Warn($"font file '{f}' from the settings does not exist; skipped");
            Add(f);
        }
        if (settings.useFontconfig)
        {
            var style = bold ? ":weight=bold" : "";
            var patterns = new List<string> { settings.family + style + ":lang=en" };
            foreach (var lang in settings.languages) patterns.Add(settings.family + style + ":lang=" + lang);
            var found = new string?[patterns.Count];
            Parallel.For(0, patterns.Count, i => found[i] = Match(patterns[i]));
            foreach (var f in found) Add(f);
        }
        if (chain.Count == 0)
            foreach (var f in bold ? knownBold : knownRegular) Add(f);
        return chain;
    }

    static bool IsFontFile(string f)
    {
        var ext = Path.GetExtension(f).ToLowerInvariant();
        return ext is ".ttf" or ".otf";
    }

    /// <summary>fontconfig's best file for a pattern, or null when fontconfig is not there.</summary>
    public static string? Match(string pattern)
    {
        lock (gate)
        {
            LoadCache();
            if (matches.TryGetValue(pattern, out var cached)) return cached;
        }
        string? result = null;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p != null)
            {
                var read = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                if (p.WaitForExit(5000) && p.ExitCode == 0)
                {
                    var line = read.Result.Trim();
                    if (line.Length > 0) result = line;
                }
                else if (!p.HasExited)
                {
                    // A stuck fontconfig (a cache being rebuilt on a slow disk) must not hold up the game.
                    try { p.Kill(); } catch (InvalidOperationException) { }
                }
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            result = null;
        }
        lock (gate)
        {
            matches[pattern] = result;
            SaveCache();
        }
        return result;
    }
}
