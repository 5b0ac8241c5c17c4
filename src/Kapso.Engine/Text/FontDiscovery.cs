using System.Diagnostics;

namespace Kapso.Engine;

/// <summary>
/// Finds font files through fontconfig (<c>fc-match</c>), once per process for a given request.
/// Without fontconfig, a few well-known Debian paths are tried, so the game still starts with a
/// sans-serif Latin font where one is installed.
/// </summary>
public static class FontDiscovery
{
    static readonly object gate = new();
    static readonly Dictionary<string, string?> matches = new(StringComparer.Ordinal);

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
        lock (gate) matches[pattern] = result;
        return result;
    }
}
