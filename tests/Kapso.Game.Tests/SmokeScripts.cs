namespace Kapso.Game.Tests;

/// <summary>The smoke scripts of scripts/smoke/, which the window run plays too.</summary>
internal static class SmokeScripts
{
    /// <summary>A script's path, found from the test's folder upwards.</summary>
    public static string path(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "scripts", "smoke", name);
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("scripts/smoke/" + name);
    }
}
