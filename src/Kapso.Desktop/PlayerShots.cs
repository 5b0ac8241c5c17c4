namespace Kapso.Desktop;

/// <summary>Where F12 puts a screenshot: the player's pictures folder (XDG "PICTURES"), else the game's data folder.</summary>
public static class PlayerShots
{
    /// <summary>
    /// The pictures folder from the XDG user directories file (<c>user-dirs.dirs</c>, a line such as
    /// <c>XDG_PICTURES_DIR="$HOME/Pictures"</c>), or null when it names none. Only <c>$HOME</c> is expanded,
    /// as the file's format allows; a folder equal to the home folder itself means "no pictures folder".
    /// </summary>
    public static string? PicturesDir(IEnumerable<string> userDirsLines, string home)
    {
        foreach (var raw in userDirsLines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
            if (!Path.IsPathRooted(value)) return null;
            var full = Path.GetFullPath(value);
            if (string.Equals(full.TrimEnd('/'), Path.GetFullPath(home).TrimEnd('/'), StringComparison.Ordinal)) return null;
            return full;
        }
        return null;
    }

    /// <summary>The folder and file for a screenshot taken now: "kapso-YYYYMMDD-HHMMSS.png" (a counter if taken twice in a second).</summary>
    public static string NextFile(string? picturesDir, string dataDir, DateTime now)
    {
        string dir = picturesDir != null && Directory.Exists(picturesDir) ? picturesDir : Path.Combine(dataDir, "screenshots");
        string stem = $"kapso-{now:yyyyMMdd-HHmmss}";
        string file = Path.Combine(dir, stem + ".png");
        for (int i = 2; File.Exists(file); i++) file = Path.Combine(dir, $"{stem}-{i}.png");
        return file;
    }

    /// <summary>The pictures folder of this user, read from $XDG_CONFIG_HOME/user-dirs.dirs (or ~/.config).</summary>
    public static string? UserPicturesDir()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) return null;
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config)) config = Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        try { return File.Exists(file) ? PicturesDir(File.ReadLines(file), home) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
