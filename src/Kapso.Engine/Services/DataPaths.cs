namespace Kapso.Engine;

/// <summary>
/// Where a run keeps its files: the save file and logs in the data folder
/// ($XDG_DATA_HOME/kapso, default ~/.local/share/kapso), preferences and the player's settings in the
/// configuration folder ($XDG_CONFIG_HOME/kapso). A data-dir option moves all of it to one folder.
/// </summary>
public sealed class DataPaths
{
    public DataPaths(string dataDir, string configDir)
    {
        DataDir = dataDir;
        ConfigDir = configDir;
    }

    public string DataDir { get; }
    public string ConfigDir { get; }
    public string LogFile => Path.Combine(DataDir, "logs", "kapso.log");

    /// <summary>All files in one folder (tests, smoke runs, --data-dir).</summary>
    public static DataPaths InFolder(string dir) => new(dir, Path.Combine(dir, "config"));

    public static DataPaths FromEnvironment(string? dataDirOverride)
    {
        if (!string.IsNullOrEmpty(dataDirOverride)) return InFolder(Path.GetFullPath(dataDirOverride));
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        string data = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x ? x : Path.Combine(home, ".local", "share");
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } y ? y : Path.Combine(home, ".config");
        return new DataPaths(Path.Combine(data, "kapso"), Path.Combine(config, "kapso"));
    }
}
