using System.Text.Json;
using System.Text.Json.Serialization;
using Kapso.Engine;

namespace Kapso;

/// <summary>A notification channel, as a phone's notification settings list it.</summary>
public sealed class NotificationChannel
{
    public string id { get; set; } = "";
    public string name { get; set; } = "";
    public string description { get; set; } = "";
    /// <summary>3 is the platform's default importance.</summary>
    public int importance { get; set; } = 3;
}

/// <summary>One scheduled, repeating notification.</summary>
public sealed class ScheduledNotification
{
    public int id { get; set; }
    public string channel { get; set; } = "";
    public string title { get; set; } = "";
    public string text { get; set; } = "";
    /// <summary>The small icon's name ("icon_s").</summary>
    public string icon { get; set; } = "";
    /// <summary>The icon's picture file, for the desktop's notification service; may be empty.</summary>
    public string icon_file { get; set; } = "";
    public DateTimeOffset first_fire { get; set; }
    public long repeat_seconds { get; set; }

    /// <summary>The latest time it fell due at or before <paramref name="now"/>, or null when it has not yet.</summary>
    public DateTimeOffset? lastDue(DateTimeOffset now)
    {
        if (now < first_fire) return null;
        if (repeat_seconds <= 0) return first_fire;
        long periods = (long)((now - first_fire).TotalSeconds / repeat_seconds);
        return first_fire.AddSeconds(periods * repeat_seconds);
    }

    /// <summary>The next time it falls due after <paramref name="now"/>, or null for a one-off already past.</summary>
    public DateTimeOffset? nextDue(DateTimeOffset now)
    {
        var last = lastDue(now);
        if (last == null) return first_fire;
        return repeat_seconds > 0 ? last.Value.AddSeconds(repeat_seconds) : null;
    }
}

/// <summary>What the platform's local notifications offer the game.</summary>
public interface INotificationService
{
    void registerChannel(NotificationChannel channel);
    void cancelAll();
    /// <summary>Schedules a notification on a registered channel and gives back its id.</summary>
    int schedule(ScheduledNotification notification);
    IReadOnlyList<ScheduledNotification> scheduled { get; }
}

/// <summary>
/// The desktop's local notifications: a schedule file "reminders.json" in the configuration folder,
/// which <c>Kapso.Tools reminders</c> reads to post each reminder when it falls due (a systemd user
/// timer runs it). The file is written atomically on every change.
/// </summary>
public sealed class ReminderSchedule : INotificationService
{
    public const string FILE_NAME = "reminders.json";

    sealed class Document
    {
        public List<NotificationChannel> channels { get; set; } = new();
        public List<ScheduledNotification> notifications { get; set; } = new();
        public int next_id { get; set; } = 1;
    }

    // The texts are the player's language; kept readable rather than escaped.
    static readonly JsonSerializerOptions json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly string file;
    readonly DevLog? log;
    readonly Document doc;

    public ReminderSchedule(string file, DevLog? log)
    {
        this.file = file;
        this.log = log;
        doc = read(file, log) ?? new Document();
    }

    public static string pathIn(DataPaths paths) => Path.Combine(paths.ConfigDir, FILE_NAME);

    public string filePath => file;
    public IReadOnlyList<NotificationChannel> channels => doc.channels;
    public IReadOnlyList<ScheduledNotification> scheduled => doc.notifications;

    static Document? read(string file, DevLog? log)
    {
        if (!File.Exists(file)) return null;
        try
        {
            return JsonSerializer.Deserialize<Document>(File.ReadAllText(file));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The schedule is rebuilt at every start, so a damaged one is only named and replaced.
            log?.Warn($"reminder schedule {file} unreadable ({e.Message}); starting a new one");
            return null;
        }
    }

    public void registerChannel(NotificationChannel channel)
    {
        doc.channels.RemoveAll(c => c.id == channel.id);
        doc.channels.Add(channel);
        write();
    }

    public void cancelAll()
    {
        doc.notifications.Clear();
        write();
    }

    public int schedule(ScheduledNotification notification)
    {
        if (!doc.channels.Any(c => c.id == notification.channel))
            log?.Warn($"reminder scheduled on channel '{notification.channel}', which is not registered");
        notification.id = doc.next_id++;
        doc.notifications.Add(notification);
        write();
        return notification.id;
    }

    void write()
    {
        try
        {
            AtomicFile.WriteAllText(file, JsonSerializer.Serialize(doc, json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"reminder schedule not written to {file}: {e.Message}");
        }
    }
}
