/*
 * Tests the reminders command line tool at three levels: the due-time arithmetic, the systemd
 * units it installs, and the posting of a notification over D-Bus. The command reads its clock,
 * environment and systemctl call from static fields, which tests replace and Dispose puts back
 * after each test. Tests that need a reminder stage a schedule file in a temporary data folder,
 * then run the command in-process and check its exit code and output. The posting test starts a
 * private bus daemon, registers a fake notification service on it and runs the tool at different
 * clock times.
 */
using System.Diagnostics;
using Kapso.Engine;
using Kapso.Tools;
using Tmds.DBus.Protocol;

namespace Kapso.Game.Tests.tools;

/// <summary>Runs only where dbus-daemon is installed (Debian: dbus-daemon); says so otherwise.</summary>
public sealed class NeedsDbusDaemonFact : FactAttribute
{
    /// <summary>
    /// Looked up once when the type is first used: the first of these paths that exists, or null
    /// when none does. The bus test starts this same program, so it relies on the attribute having
    /// skipped it when the value is null.
    /// </summary>
    public static readonly string? daemon = new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon", "/usr/local/bin/dbus-daemon" }.FirstOrDefault(File.Exists);

    public NeedsDbusDaemonFact()
    {
        if (daemon == null) Skip = "dbus-daemon is not installed, so no private session bus can be started (apt-get install dbus-daemon)";
    }
}

/// <summary>The reminder tool: when a reminder is due, what it posts, the timer it installs.</summary>
[Collection("reminders tool")]
public sealed class RemindersTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets a folder of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kapso-reminders-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A fixed first time in UTC, so due times are exact hour offsets from it, whatever the
    /// machine's clock or time zone.
    /// </summary>
    static readonly DateTimeOffset T0 = new(2026, 12, 25, 9, 0, 0, TimeSpan.Zero);

    public RemindersTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The hooks are static and outlive the test instance, so they are reset here or the next
        // test would run with this one's clock, environment or systemctl. The named collection
        // keeps tests within it from running at the same time and sharing these hooks.
        RemindersCommand.clock = () => DateTimeOffset.Now;
        RemindersCommand.environment = Environment.GetEnvironmentVariable;
        RemindersCommand.systemctl = RemindersCommand.runSystemctl;
        // Cleaning up is best effort: a folder that is still in use must not fail a test that
        // passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static (int code, string stdout, string stderr) run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // Passes the arguments without a command name, since the command object is called
        // directly, and captures both streams so tests can tell normal output from errors.
        int code = new RemindersCommand().run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    string dataDir => Path.Combine(dir, "data");

    /// <summary>
    /// Stores one daily reminder (86400 seconds) under the data folder, where a run given the same
    /// --data-dir finds it. The channel is registered before the reminder that refers to it.
    /// </summary>
    ReminderSchedule stage(DateTimeOffset firstFire)
    {
        var schedule = new ReminderSchedule(ReminderSchedule.pathIn(DataPaths.InFolder(dataDir)), null);
        schedule.registerChannel(new NotificationChannel { id = PushManager.CHANNEL_ID, name = PushManager.CHANNEL_NAME, description = PushManager.CHANNEL_NAME, importance = 3 });
        schedule.schedule(new ScheduledNotification { channel = PushManager.CHANNEL_ID, title = "Full machines!", text = "Come and see.", icon = "icon_s", first_fire = firstFire, repeat_seconds = 86400 });
        return schedule;
    }

    [Theory]
    [InlineData(-1, null, 0)]        // before the first time: not yet due, next is the first
    [InlineData(0, 0, 24)]
    [InlineData(5, 0, 24)]
    [InlineData(24, 24, 48)]
    [InlineData(24 * 3 + 2, 72, 96)] // days missed: only the latest time counts
    public void a_daily_reminder_falls_due_every_24_hours_from_its_first_time(int hoursLater, int? lastDueHours, int nextHours)
    {
        var n = new ScheduledNotification { first_fire = T0, repeat_seconds = 86400 };
        var now = T0.AddHours(hoursLater);
        // Example: 74 hours after the first time, three whole days have passed, so the last due
        // time is hour 72 and the next is hour 96. At exactly hour 0 the reminder is already due;
        // one hour before, there is no last due time and null is expected.
        Assert.Equal(lastDueHours == null ? null : T0.AddHours(lastDueHours.Value), n.lastDue(now));
        Assert.Equal(T0.AddHours(nextHours), n.nextDue(now));
    }

    [Fact]
    public void without_a_session_bus_it_says_so_in_one_line_and_fails()
    {
        stage(T0);
        // Every variable reads as unset, so the tool cannot find a bus address even when the
        // machine running the test has a session bus.
        RemindersCommand.environment = _ => null;
        var (code, stdout, stderr) = run("--data-dir", dataDir);
        Assert.NotEqual(0, code);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("session bus", stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void install_writes_a_timer_that_runs_the_command_and_uninstall_removes_it()
    {
        // The space in this folder name, and the space and percent sign in the data folder below,
        // check that paths survive quoting and escaping in the unit file.
        var config = Path.Combine(dir, "xdg config");
        RemindersCommand.environment = k => k == "XDG_CONFIG_HOME" ? config : null;
        var calls = new List<string>();
        // Records each call and reports success, so no real systemd is touched and the order of
        // calls can be checked.
        RemindersCommand.systemctl = a => { calls.Add(string.Join(' ', a)); return (0, ""); };

        var (code, _, err) = run("--install", "--data-dir", Path.Combine(dir, "my 100% data"));
        Assert.True(code == 0, err);
        var unitDir = Path.Combine(config, "systemd", "user");
        var service = File.ReadAllText(Path.Combine(unitDir, "kapso-reminders.service"));
        var timer = File.ReadAllText(Path.Combine(unitDir, "kapso-reminders.timer"));
        Assert.Contains("\"reminders\" \"--data-dir\"", service);
        Assert.Contains("my 100%% data", service);   // systemd's own escape for %
        Assert.Contains("OnCalendar=hourly", timer);
        Assert.Contains("Persistent=true", timer);
        // The order matters: systemd has to reload its units before it can enable one that was
        // just written.
        Assert.Equal(new[] { "daemon-reload", "enable --now kapso-reminders.timer" }, calls);

        calls.Clear();
        Assert.Equal(0, run("--uninstall").code);
        Assert.False(File.Exists(Path.Combine(unitDir, "kapso-reminders.service")));
        Assert.False(File.Exists(Path.Combine(unitDir, "kapso-reminders.timer")));
        Assert.Equal("disable --now kapso-reminders.timer", calls[0]);
        // Uninstalling a second time finds nothing to remove and says so on standard output.
        Assert.Contains("no reminder timer", run("--uninstall").stdout);
    }

    [Fact]
    public void install_reports_a_timer_systemd_would_not_start()
    {
        RemindersCommand.environment = k => k == "XDG_CONFIG_HOME" ? Path.Combine(dir, "cfg") : null;
        // Exit code 1 with a message plays a systemctl that cannot reach its bus. The tool must
        // fail, pass that message on and name the command the user can run by hand.
        RemindersCommand.systemctl = _ => (1, "Failed to connect to bus: No medium found");
        var (code, _, err) = run("--install");
        Assert.NotEqual(0, code);
        Assert.Contains("No medium found", err);
        Assert.Contains("systemctl --user enable --now kapso-reminders.timer", err);
    }

    /// <summary>
    /// Unit files are read line by line, so a line break inside a path would begin a new directive.
    /// The quoting method throws instead of returning such text.
    /// </summary>
    [Fact]
    public void a_path_with_a_line_break_is_refused_rather_than_written_into_a_unit() =>
        Assert.Throws<ArgumentException>(() => RemindersCommand.systemdQuote("/tmp/a\nExecStart=/bin/evil"));

    /// <summary>
    /// Plays the desktop's notification service on the private bus: it keeps what each Notify call
    /// carried and answers any other member as unknown.
    /// </summary>
    sealed class FakeNotifications : IPathMethodHandler
    {
        public readonly List<(string app, string icon, string summary, string body)> posted = new();
        public string Path => DesktopNotifications.PATH;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return default;
            }
            // Values must be read in the order the caller wrote them. The number after the app
            // name is read only to move past it, and whatever follows the body is left unread.
            var reader = context.Request.GetBodyReader();
            string app = reader.ReadString();
            reader.ReadUInt32();
            string icon = reader.ReadString();
            string summary = reader.ReadString();
            string body = reader.ReadString();
            // Calls are handled off the test's own flow, so the list is locked while it grows.
            lock (posted) posted.Add((app, icon, summary, body));
            using var writer = context.CreateReplyWriter("u");
            // The caller expects an unsigned number as the notification's id. The count after
            // adding serves, so the first post gets 1 and the next gets 2.
            writer.WriteUInt32((uint)posted.Count);
            context.Reply(writer.CreateMessage());
            return default;
        }
    }

    /// <summary>
    /// Builds the call that asks the bus daemon for the notification service's well-known name. Its
    /// signature "su" has to match the string and unsigned number written after the header.
    /// </summary>
    static MessageBuffer requestName(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: "org.freedesktop.DBus", path: "/org/freedesktop/DBus", @interface: "org.freedesktop.DBus", member: "RequestName", signature: "su");
        writer.WriteString(DesktopNotifications.SERVICE);
        writer.WriteUInt32(4);   // do not queue
        return writer.CreateMessage();
    }

    [NeedsDbusDaemonFact]
    public async Task a_due_reminder_is_posted_once_to_the_notification_service_on_the_session_bus()
    {
        // The system limits socket paths to roughly a hundred bytes, so the temporary folder's
        // path must stay short.
        var socket = Path.Combine(dir, "bus");
        var conf = Path.Combine(dir, "bus.conf");
        File.WriteAllText(conf, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={socket}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo(NeedsDbusDaemonFact.daemon!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Without forking, the daemon stays the very process started here, so killing it at the
        // end really stops the bus.
        start.ArgumentList.Add("--nofork");
        start.ArgumentList.Add("--config-file=" + conf);
        // Prints the bus address on file descriptor 1, standard output, which is the stream read
        // below.
        start.ArgumentList.Add("--print-address=1");
        // Nothing here reads the error stream, and a redirected pipe that nobody drains can fill
        // up and block the daemon.
        start.RedirectStandardError = false;
        using var daemon = Process.Start(start)!;
        try
        {
            var address = (await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)))?.Trim();
            Assert.False(string.IsNullOrEmpty(address), "dbus-daemon gave no address");

            var server = new FakeNotifications();
            using var service = new DBusConnection(address!);
            await service.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            // The handler is in place before the name is requested, so a caller who finds the name
            // also finds something that answers.
            service.AddMethodHandler(server);
            uint reply = await service.CallMethodAsync(requestName(service), (Message m, object? _) => m.GetBodyReader().ReadUInt32()).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(1u, reply);   // the primary owner of the name

            stage(T0);
            // Five minutes before the first time the run still succeeds, but it only tells when
            // the reminder is next due.
            RemindersCommand.clock = () => T0.AddMinutes(-5);
            // The tool waits on the bus the way the command line does; off the test's own context,
            // so the fake service above can answer meanwhile.
            Func<(int code, string stdout, string stderr)> once = () => run("--data-dir", dataDir, "--bus", address!);
            var early = await Task.Run(once);
            Assert.Equal(0, early.code);
            Assert.Contains("next at", early.stdout);
            Assert.Empty(server.posted);

            // Five minutes after the first time, the same command posts the reminder with the
            // staged title and text.
            RemindersCommand.clock = () => T0.AddMinutes(5);
            var due = await Task.Run(once);
            Assert.True(due.code == 0, due.stderr);
            var post = Assert.Single(server.posted);
            Assert.Equal(("Kapso", "Full machines!", "Come and see."), (post.app, post.summary, post.body));

            // The same day again: nothing more; the next day: one more.
            Assert.Equal(0, (await Task.Run(once)).code);
            // Each run creates a new command object, so what was already posted has to be
            // remembered beyond that object for this second run to stay silent.
            Assert.Single(server.posted);
            // One day and one minute after the first time, the 24-hour mark is the latest due time
            // and has not been posted, so one more notification is expected.
            RemindersCommand.clock = () => T0.AddDays(1).AddMinutes(1);
            Assert.Equal(0, (await Task.Run(once)).code);
            Assert.Equal(2, server.posted.Count);
        }
        finally
        {
            // Kill throws this exception when the process has already gone, which is no failure at
            // this point.
            try { daemon.Kill(); } catch (InvalidOperationException) { }
        }
    }
}
