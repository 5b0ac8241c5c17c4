namespace Kapso.Engine;

/// <summary>
/// One game per data folder: a lock on "kapso.lock" in the folder, held for the whole run. Two
/// games writing one save would overwrite each other's progress. The operating system lets go of
/// the lock when the process ends in any way (a crash or a kill included), so a lock file left
/// behind never blocks the next start.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FILE_NAME = "kapso.lock";

    readonly FileStream stream;

    InstanceLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder's lock, or returns null with a one-line reason: another game holds it
    /// (with its process id when it wrote one), or the folder cannot be used at all.
    /// </summary>
    public static InstanceLock? TryAcquire(string dataDir, out string? problem)
    {
        problem = null;
        if (File.Exists(dataDir))
        {
            problem = $"the data folder {dataDir} is a file, not a folder";
            return null;
        }
        string path = Path.Combine(dataDir, FILE_NAME);
        try
        {
            Directory.CreateDirectory(dataDir);
            // No sharing: on Linux and macOS this is an advisory lock of the whole file that the
            // system drops with the process; on Windows the open handle itself excludes others.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // The locked file cannot be read by the next one to try, so who holds it is written beside it.
            try { File.WriteAllText(path + ".pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return new InstanceLock(fs);
        }
        catch (IOException) when (File.Exists(path))
        {
            string holder = "";
            try
            {
                var text = File.Exists(path + ".pid") ? File.ReadAllText(path + ".pid").Trim() : null;
                if (!string.IsNullOrEmpty(text)) holder = $" (process {text})";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            problem = $"Kapso is already running with the data folder {dataDir}{holder}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder {dataDir} cannot be used: {e.Message}";
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
