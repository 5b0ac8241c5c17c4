/*
 * Posts the scheduled reminders that are due, or installs and removes the systemd user timer that
 * does so in the background. A plain run compares each reminder's last due time with the one
 * remembered in a JSON file in the configuration folder, posts what is newer and writes the file
 * back, so repeated runs do not repeat a notification. Installing writes a service and a timer
 * unit whose command line starts this same tool again; uninstalling stops the timer and deletes
 * both. The clock, the environment and systemctl are reached through replaceable static delegates,
 * shared by all instances. Exit codes are 0 for success, 1 for failure and 2 for wrong usage.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kapso.Engine;

namespace Kapso.Tools;

/// <summary>
/// Delivers the game's daily reminder on the desktop. The game keeps the schedule
/// ("reminders.json" in its configuration folder); this command posts each reminder that fell due
/// since it was last posted, as a desktop notification over the session bus. A reminder missed
/// for days is posted once, not once a day. <c>--install</c> writes a systemd user timer that runs
/// it every hour (so a reminder comes within the hour it is due), <c>--uninstall</c> removes it.
/// </summary>
public sealed class RemindersCommand : IToolCommand
{
    /// <summary>
    /// Install and uninstall both build their file names from this. After a change, uninstall would
    /// no longer find a timer installed under the former name.
    /// </summary>
    public const string UNIT_NAME = "kapso-reminders";
    /// <summary>
    /// Maps a reminder id to the due time last posted for it, not to the moment of posting.
    /// </summary>
    public const string POSTED_FILE = "reminders-posted.json";

    public string name => "reminders";
    public string usage => "reminders [--install|--uninstall] [--data-dir DIR]";
    public string summary => "post the daily reminder when it is due; install or remove its systemd user timer";

    /// <summary>The time now; tests move it.</summary>
    public static Func<DateTimeOffset> clock = () => DateTimeOffset.Now;
    /// <summary>Runs <c>systemctl --user ARGS</c>; gives back its exit code and what it said. Tests replace it.</summary>
    public static Func<string[], (int code, string output)> systemctl = runSystemctl;
    /// <summary>The environment (the session bus address, the configuration folder); tests replace it.</summary>
    public static Func<string, string?> environment = Environment.GetEnvironmentVariable;

    /// <summary>
    /// Parses all options before acting, so a wrong one later in the line stops the command before
    /// anything is posted or written.
    /// </summary>
    public int run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? dataDir = null, busAddress = null;
        bool install = false, uninstall = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--install": install = true; break;
                case "--uninstall": uninstall = true; break;
                // The guard sends an option without its value to the default case: "reminders
                // --data-dir" alone is reported as incomplete and exits with 2.
                case "--data-dir" when i + 1 < args.Length: dataDir = args[++i]; break;
                case "--bus" when i + 1 < args.Length: busAddress = args[++i]; break;
                default:
                    stderr.WriteLine($"reminders: unknown or incomplete option '{args[i]}'");
                    stderr.WriteLine($"usage: Kapso.Tools {usage}");
                    return 2;
            }
        }
        if (install && uninstall)
        {
            stderr.WriteLine("reminders: --install and --uninstall do not go together");
            return 2;
        }
        if (install) return installTimer(dataDir, stdout, stderr);
        if (uninstall) return uninstallTimer(stdout, stderr);
        return post(dataDir, busAddress, stdout, stderr);
    }

    // ---- posting ------------------------------------------------------------------------------

    int post(string? dataDir, string? busAddress, TextWriter stdout, TextWriter stderr)
    {
        // An address given with --bus wins; the environment is asked only without one.
        busAddress ??= DesktopNotifications.sessionBusAddress(environment);
        if (busAddress == null)
        {
            stderr.WriteLine("reminders: no session bus (DBUS_SESSION_BUS_ADDRESS is not set); nothing posted");
            return 1;
        }
        var paths = DataPaths.FromEnvironment(dataDir == null ? null : Path.GetFullPath(dataDir));
        var log = new DevLog(null, toStandardError: false);
        // Attached before the schedule is built, so that a warning logged during its construction
        // reaches stderr too.
        log.Logged += e => { if (e.Level >= LogLevel.Warn) stderr.WriteLine("reminders: " + e.Message); };
        var schedule = new ReminderSchedule(ReminderSchedule.pathIn(paths), log);
        var postedFile = Path.Combine(paths.ConfigDir, POSTED_FILE);
        var posted = readPosted(postedFile, stderr);
        var now = clock();
        int count = 0;
        foreach (var n in schedule.scheduled)
        {
            // One due time stands for all the missed ones. Say it is day 5, 10:00, and the last
            // due time is day 5, 09:00: with day 2, 09:00 remembered the reminder is posted once
            // and day 5, 09:00 is stored. An hour later the two are equal and it is skipped.
            var due = n.lastDue(now);
            string key = n.id.ToString(CultureInfo.InvariantCulture);
            if (due == null || (posted.TryGetValue(key, out var last) && last >= due.Value))
            {
                var next = n.nextDue(now);
                if (next != null) stdout.WriteLine($"reminder {n.id}: next at {next.Value.ToLocalTime():yyyy-MM-dd HH:mm}");
                continue;
            }
            var channel = schedule.channels.FirstOrDefault(c => c.id == n.channel);
            // A reminder whose channel is not in the schedule gets urgency 1, the same as
            // importance 3 or more; lower importance gets 0.
            byte urgency = (byte)(channel == null || channel.importance >= 3 ? 1 : 0);
            // The icon is passed as a file URI, with characters such as spaces escaped. A missing
            // picture gives an empty string, so it does not keep the reminder from being posted.
            var icon = n.icon_file.Length > 0 && File.Exists(n.icon_file) ? new Uri(n.icon_file).AbsoluteUri : "";
            try
            {
                // Waits for the answer because run is synchronous. GetResult rethrows the original
                // exception rather than an AggregateException, so the message printed below names
                // the real cause.
                uint id = DesktopNotifications.notifyAsync(busAddress, "Kapso", icon, n.title, n.text, urgency, -1).GetAwaiter().GetResult();
                posted[key] = due.Value;
                count++;
                stdout.WriteLine($"reminder {n.id}: posted (notification {id})");
            }
            catch (Exception e)
            {
                // Not recorded as posted: the next run tries again.
                stderr.WriteLine($"reminders: the notification service did not take reminder {n.id}: {e.Message}");
                // Saves the reminders already posted in this run before giving up; otherwise the
                // next run would post them again. Those after the failed one are not tried now.
                writePosted(postedFile, posted);
                return 1;
            }
        }
        if (schedule.scheduled.Count == 0) stdout.WriteLine("no reminder is scheduled");
        // Ids no longer scheduled are forgotten, so the file never grows.
        foreach (var key in posted.Keys.ToList())
            if (!schedule.scheduled.Any(n => n.id.ToString(CultureInfo.InvariantCulture) == key)) posted.Remove(key);
        writePosted(postedFile, posted);
        return 0;
    }

    /// <summary>
    /// A missing file or a JSON null means nothing was posted yet. An unreadable file is treated
    /// the same after a warning, at the cost of posting once more what was already posted.
    /// </summary>
    static Dictionary<string, DateTimeOffset> readPosted(string file, TextWriter stderr)
    {
        if (!File.Exists(file)) return new();
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, DateTimeOffset>>(File.ReadAllText(file)) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"reminders: {file} unreadable ({e.Message}); starting afresh");
            return new();
        }
    }

    static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    static void writePosted(string file, Dictionary<string, DateTimeOffset> posted) =>
        AtomicFile.WriteAllText(file, JsonSerializer.Serialize(posted, indented));

    // ---- the systemd user timer -------------------------------------------------------------------

    /// <summary>Where systemd looks for a user's own units.</summary>
    public static string unitDir()
    {
        // An empty XDG_CONFIG_HOME counts as unset. With HOME=/home/u the result is then
        // /home/u/.config/systemd/user.
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
            config = Path.Combine(environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "systemd", "user");
    }

    /// <summary>
    /// Builds the command line first, then writes both units, then asks systemd to load and start
    /// them. If only systemctl fails, the unit files stay in place and the message tells how to
    /// start the timer by hand.
    /// </summary>
    int installTimer(string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        var command = new List<string>();
        var process = Environment.ProcessPath ?? "dotnet";
        var assembly = typeof(RemindersCommand).Assembly.Location;
        // Run as "dotnet Kapso.Tools.dll" the host is dotnet and the tool is its first argument.
        if (Path.GetFileNameWithoutExtension(process) == "dotnet")
        {
            command.Add(process);
            command.Add(assembly);
        }
        else command.Add(process);
        command.Add("reminders");
        if (dataDir != null)
        {
            command.Add("--data-dir");
            // Made absolute because the service does not run in the folder the user installs from.
            command.Add(Path.GetFullPath(dataDir));
        }
        string execStart;
        try
        {
            // Quoting throws on a control character, and it happens before the first write, so a
            // refused path leaves no half-installed unit.
            execStart = string.Join(' ', command.Select(systemdQuote));
        }
        catch (ArgumentException e)
        {
            stderr.WriteLine($"reminders: {e.Message}; nothing installed");
            return 1;
        }

        var dir = unitDir();
        var service = Path.Combine(dir, UNIT_NAME + ".service");
        var timer = Path.Combine(dir, UNIT_NAME + ".timer");
        // The blank line before the closing quotes makes the file end in a newline.
        AtomicFile.WriteAllText(service, $"""
            [Unit]
            Description=Post Kapso's daily reminder when it is due

            [Service]
            Type=oneshot
            ExecStart={execStart}

            """);
        // Persistent makes systemd catch up on a run missed while the timer was inactive. The
        // random delay shifts each run by up to 120 seconds.
        AtomicFile.WriteAllText(timer, """
            [Unit]
            Description=Look every hour whether Kapso's daily reminder is due

            [Timer]
            OnCalendar=hourly
            Persistent=true
            RandomizedDelaySec=120

            [Install]
            WantedBy=timers.target

            """);
        stdout.WriteLine($"wrote {service}");
        stdout.WriteLine($"wrote {timer}");
        var reload = systemctl(new[] { "daemon-reload" });
        // systemd must reread its units before it can enable a new one. A failed reload is carried
        // on as the result, so the single check below covers both steps.
        var enable = reload.code == 0 ? systemctl(new[] { "enable", "--now", UNIT_NAME + ".timer" }) : reload;
        if (enable.code != 0)
        {
            stderr.WriteLine($"reminders: systemctl --user could not start the timer ({firstLine(enable.output)}); start it with: systemctl --user enable --now {UNIT_NAME}.timer");
            return 1;
        }
        stdout.WriteLine($"the timer {UNIT_NAME}.timer is on; 'Kapso.Tools reminders --uninstall' removes it");
        return 0;
    }

    int uninstallTimer(TextWriter stdout, TextWriter stderr)
    {
        var dir = unitDir();
        var files = new[] { Path.Combine(dir, UNIT_NAME + ".timer"), Path.Combine(dir, UNIT_NAME + ".service") };
        // One leftover file is enough to go on, so a partly removed installation can still be
        // cleaned up.
        if (!files.Any(File.Exists))
        {
            stdout.WriteLine("no reminder timer is installed");
            return 0;
        }
        // Stopping may fail when the user manager is not running; the files go all the same.
        var disable = systemctl(new[] { "disable", "--now", UNIT_NAME + ".timer" });
        if (disable.code != 0) stderr.WriteLine($"reminders: systemctl --user could not stop the timer ({firstLine(disable.output)})");
        foreach (var f in files)
        {
            if (!File.Exists(f)) continue;
            File.Delete(f);
            stdout.WriteLine($"removed {f}");
        }
        // Comes after the deletions so that systemd drops the units it had loaded. The result is
        // ignored, since the files are already gone.
        systemctl(new[] { "daemon-reload" });
        return 0;
    }

    /// <summary>One word of a unit's command line: quoted, with systemd's own escapes; control characters are refused.</summary>
    public static string systemdQuote(string word)
    {
        // A newline would end the ExecStart line and let the rest of the path be read as another
        // setting.
        if (word.Any(char.IsControl)) throw new ArgumentException($"the path '{word.Replace("\n", "\\n")}' holds a control character");
        var sb = new StringBuilder("\"");
        foreach (var c in word)
        {
            // systemd expands % and $ even inside quotes, so both are doubled. The word /a b/50%
            // becomes "/a b/50%%", one argument that systemd turns back into the path.
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '%': sb.Append("%%"); break;
                case '$': sb.Append("$$"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>
    /// Shortens command output to its first non-blank line for a one-line message; output with only
    /// blanks gives "no answer".
    /// </summary>
    static string firstLine(string s)
    {
        var line = s.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(line) ? "no answer" : line;
    }

    /// <summary>The real <c>systemctl --user</c>.</summary>
    public static (int, string) runSystemctl(string[] args)
    {
        try
        {
            var start = new ProcessStartInfo("systemctl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("--user");
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            // Error output goes first, so firstLine shows the error when there is one.
            var output = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A systemctl that cannot be started is reported like one that failed: callers only
            // test for a non-zero code and need no catch of their own.
            return (127, "systemctl not found: " + e.Message);
        }
    }
}
