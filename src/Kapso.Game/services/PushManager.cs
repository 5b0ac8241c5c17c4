using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Keeps one daily reminder scheduled: every start, and every change of the notification switch,
/// cancels what was scheduled and, while notifications are allowed, schedules the reminder again
/// for 24 hours later, repeating every 24 hours. On the desktop the schedule is a file the
/// <c>reminders</c> tool posts from.
/// </summary>
public class PushManager : Behaviour
{
    public const string CHANNEL_ID = "brimlowe_kapso";
    public const string CHANNEL_NAME = "brimlowe channel";
    public const int CHANNEL_IMPORTANCE = 3;
    public const string SMALL_ICON = "icon_s";
    public const int FIRST_FIRE_SECONDS = 86400;
    public static readonly TimeSpan REPEAT_INTERVAL = TimeSpan.FromHours(24);

    static PushManager? self;

    /// <summary>The platform's notification service; the desktop's schedule file unless a test sets another.</summary>
    public INotificationService? service;
    /// <summary>The local time; tests move it.</summary>
    public Func<DateTimeOffset> now = () => DateTimeOffset.Now;

    public static PushManager? getPm() => self != null && !self.gameObject.IsDestroyed ? self : null;

    protected override void OnCreated()
    {
        self = this;
        service ??= new ReminderSchedule(ReminderSchedule.pathIn(Runtime.Paths), Runtime.Log);
    }

    protected override void OnDestroyed()
    {
        if (self == this) self = null;
    }

    public void setPush()
    {
        if (service == null) return;
        service.registerChannel(new NotificationChannel
        {
            id = CHANNEL_ID,
            name = CHANNEL_NAME,
            description = CHANNEL_NAME,
            importance = CHANNEL_IMPORTANCE,
        });
        unsetPush();
        if (DevicePrefs.getInt(Runtime.Prefs, DevicePrefs.CFG_NOTI) != 1) return;
        var loc = Runtime.Localization;
        int id = service.schedule(new ScheduledNotification
        {
            channel = CHANNEL_ID,
            title = loc.Get("push_title"),
            text = loc.Get("push_desc"),
            icon = SMALL_ICON,
            icon_file = iconFile(),
            first_fire = now().AddSeconds(FIRST_FIRE_SECONDS),
            repeat_seconds = (long)REPEAT_INTERVAL.TotalSeconds,
        });
        Runtime.Prefs.SetInt(DevicePrefs.CFG_NOTI_ID, id);
    }

    public void unsetPush() => service?.cancelAll();

    // The desktop's notification service shows a picture file; the game's content holds it.
    string iconFile()
    {
        var file = Path.Combine(Runtime.Options.ContentRoot, "Resources", "Img", "Etc", SMALL_ICON + ".png");
        return File.Exists(file) ? Path.GetFullPath(file) : "";
    }
}
