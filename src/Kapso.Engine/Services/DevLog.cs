using System.Text;

namespace Kapso.Engine;

public enum LogLevel { Debug, Info, Warn, Error }

/// <summary>
/// The developer log: to a file in the data folder and to standard error, and kept in memory for
/// the in-game log viewer. Secrets registered with <see cref="AddSecret"/> are masked in every line.
/// Never shown to the player.
/// </summary>
public sealed class DevLog
{
    public readonly record struct Entry(DateTime Time, LogLevel Level, string Message);

    const int KEEP = 500;
    readonly string? file;
    readonly bool toStandardError;
    readonly Queue<Entry> recent = new();
    readonly List<string> secrets = new();
    readonly HashSet<string> onceKeys = new();
    readonly object gate = new();
    StreamWriter? writer;
    bool fileFailed;

    public DevLog(string? file, bool toStandardError = true)
    {
        this.file = file;
        this.toStandardError = toStandardError;
    }

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    public event Action<Entry>? Logged;

    public IReadOnlyList<Entry> Recent { get { lock (gate) return recent.ToArray(); } }

    /// <summary>A value that must never appear in the log (a password, a token).</summary>
    public void AddSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < 3) return;
        lock (gate) if (!secrets.Contains(secret)) secrets.Add(secret);
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warn, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs a warning only the first time <paramref name="key"/> is seen.</summary>
    public void WarnOnce(string key, string message)
    {
        lock (gate) if (!onceKeys.Add(key)) return;
        Write(LogLevel.Warn, message);
    }

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        Entry entry;
        lock (gate)
        {
            foreach (var s in secrets) message = message.Replace(s, "***", StringComparison.Ordinal);
            entry = new Entry(DateTime.Now, level, message);
            recent.Enqueue(entry);
            while (recent.Count > KEEP) recent.Dequeue();
            string line = $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} {Tag(level)} {message}";
            if (toStandardError) Console.Error.WriteLine(line);
            WriteFile(line);
        }
        Logged?.Invoke(entry);
    }

    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warn => "WARN ",
        _ => "ERROR",
    };

    void WriteFile(string line)
    {
        if (file == null || fileFailed) return;
        try
        {
            if (writer == null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                writer = new StreamWriter(new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            writer.WriteLine(line);
        }
        catch (Exception e)
        {
            fileFailed = true;
            if (toStandardError) Console.Error.WriteLine($"log file unavailable ({e.Message}); logging to standard error only");
        }
    }

    public void Flush()
    {
        lock (gate) writer?.Flush();
    }
}
