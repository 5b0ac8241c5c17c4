/*
 * Covers the settings layer as a player uses it: sound, battery and reminder switches, the code
 * panel, and the debug panel and log viewer that codes open. ConfigGame writes the settings and
 * the optional remote value to a private folder before boot, since changes made later would miss
 * the start, and boots again on that folder to show what survives a restart. Tests tap through the
 * real interface by object path, then check preferences, shown layers and played sounds.
 * takeSounds is often called just before a step so that only that step's sounds are checked.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.ui;

/// <summary>
/// The game with its own data folder and settings, staged before it starts (settings are read when
/// the run begins), booted again on the same folder to play a restart.
/// </summary>
sealed class ConfigGame : IDisposable
{
    public const string CONFIG = "LayeredCanvas/config";
    public const string SWITCHES = CONFIG + "/wrapper/content/sound_section/";
    public const string CODE = "LayeredCanvas/code";
    public const string DEBUG = "LayeredCanvas/debug";
    public const string REPORTER = "LayeredCanvas/reporter";
    /// <summary>
    /// The prefix has to be three lowercase letters, or no daily code is made from it.
    /// </summary>
    public const string PREFIX = "qrx";
    public const string LOG_CODE = "lgv";

    public readonly string dataDir = Path.Combine(Path.GetTempPath(), "kapso-cfg-" + Guid.NewGuid().ToString("N"));
    GameHost? game;

    public ConfigGame(string? settingsJson = null, int? remoteSwitch = null)
    {
        Directory.CreateDirectory(Path.Combine(dataDir, "config"));
        // With no settings given, both codes and the remote key are configured. Passing "{}"
        // instead gives a game without any of them.
        settingsJson ??= "{\"debug_code_prefix\":\"" + PREFIX + "\",\"log_viewer_code\":\"" + LOG_CODE + "\",\"remote_config\":{\"debug_switch_key\":\"dbg_open\"}}";
        File.WriteAllText(Path.Combine(dataDir, "config", "settings.json"), settingsJson);
        // A null switch writes no file at all, which is a different case from a file holding 0.
        if (remoteSwitch != null) File.WriteAllText(Path.Combine(dataDir, RemoteConfig.FILE_NAME), $$"""{"dbg_open":{{remoteSwitch}}}""");
    }

    /// <summary>
    /// Throws until boot has run, so a test that forgets to boot fails with a clear message.
    /// </summary>
    public GameHost host => game ?? throw new InvalidOperationException("boot first");

    /// <summary>Starts the game (again, when it ran before: the earlier run is quit as a window close would).</summary>
    public GameHost boot()
    {
        // The earlier run is quit and disposed before the new one opens the same folder, so two
        // games never hold these files at once. References taken from the old host must be
        // replaced by the returned one.
        if (game != null)
        {
            game.host.Quit();
            game.Dispose();
        }
        game = new GameHost(dataDir).celebrated();
        game.bootPastIntro();
        return game;
    }

    public void openConfig()
    {
        host.host.Tap("InGameCanvas/top/common/config");
        Assert.True(host.shown(CONFIG));
    }

    /// <summary>
    /// Expects the settings layer to be open. With ok false the code is typed but not confirmed, so
    /// the caller can check the effect of the OK button alone.
    /// </summary>
    public void typeCode(string code, bool ok = true)
    {
        host.host.Tap(ConfigGame.CONFIG + "/wrapper/content/etc_section/code");
        host.host.Tap(CODE + "/wrapper/content/input");
        host.host.Type(code);
        if (ok) host.host.Tap(CODE + "/wrapper/ok");
    }

    /// <summary>
    /// Uses the local date: on 25 December the result is qrx1225, and with daysAgo 1 it is qrx1224.
    /// The invariant culture keeps the digits the same on any machine.
    /// </summary>
    public static string today(int daysAgo = 0) => PREFIX + DateTime.Now.AddDays(-daysAgo).ToString("MMdd", System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        game?.Dispose();
        // The game is disposed first so that it lets go of its files. A folder that still cannot
        // be deleted does not fail the test.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

public class ConfigTests
{
    [Fact]
    public void music_switched_off_stays_off_after_a_restart_and_on_again_plays()
    {
        using var cfg = new ConfigGame();
        var game = cfg.boot();
        Assert.True(AudioManager.getAm()!.isPlaying("bgm"));
        cfg.openConfig();
        game.host.Tap(ConfigGame.SWITCHES + "bgm");
        // The fallback passed here is 1, so reading 0 proves the choice was stored and not merely
        // missing.
        Assert.Equal(0, game.runtime.Prefs.GetInt("config_bgm", 1));
        Assert.False(AudioManager.getAm()!.isPlaying("bgm"));

        game = cfg.boot();
        Assert.False(game.um.configSwitches.bgm);
        Assert.False(AudioManager.getAm()!.isPlaying("bgm"));
        // Asks for the sounds since boot, so music that started briefly and was then stopped would
        // be noticed too.
        Assert.DoesNotContain("bgm", game.takeSounds());
        cfg.openConfig();
        game.host.Tap(ConfigGame.SWITCHES + "bgm");
        Assert.True(AudioManager.getAm()!.isPlaying("bgm"));
    }

    [Fact]
    public void effects_off_silences_new_cues_and_battery_saving_runs_45_frames_at_once()
    {
        using var cfg = new ConfigGame();
        var game = cfg.boot();
        Assert.Equal(60, game.runtime.TargetFrameRate);
        cfg.openConfig();
        game.host.Tap(ConfigGame.SWITCHES + "effect");
        Assert.True(AudioManager.getAm()!.muteEffectFlag);
        // Empties the record, so the check for silence further down covers the battery switch and
        // nothing before it.
        game.takeSounds();
        game.host.Tap(ConfigGame.SWITCHES + "battery");
        Assert.Equal(45, game.runtime.TargetFrameRate);
        Assert.False(game.runtime.VSync);
        Assert.Equal(1, game.runtime.Prefs.GetInt("config_battery"));
        Assert.Empty(game.takeSounds());

        game = cfg.boot();
        Assert.Equal(45, game.runtime.TargetFrameRate);
        // After the restart, effects are still off and battery saving is still on, while the two
        // switches left alone are on.
        Assert.Equal((true, false, true, true), game.um.configSwitches);
    }

    [Fact]
    public void opening_the_settings_switches_automatic_play_off_and_the_back_key_closes_code_then_settings()
    {
        using var cfg = new ConfigGame();
        var game = cfg.boot();
        game.gm.switchToMachineScene(game.gm.getMachineList()[0]);
        game.gm.addAutoCount(10);
        // Automatic play needs rounds to spend, so ten are added first. Confirming that it runs
        // makes the later check meaningful.
        Assert.True(game.gm.startAuto());
        Assert.True(game.gm.isMachinePlayAuto());
        game.takeSounds();
        cfg.openConfig();
        Assert.False(game.gm.isMachinePlayAuto());
        Assert.Contains("layer_open", game.takeSounds());

        game.host.Tap(ConfigGame.CONFIG + "/wrapper/content/etc_section/code");
        Assert.True(game.shown(ConfigGame.CODE));
        // The back key closes one layer at a time, the topmost first: the code panel, then the
        // settings, and the machine scene remains.
        game.host.Key(Key.Back);
        Assert.False(game.shown(ConfigGame.CODE));
        Assert.True(game.shown(ConfigGame.CONFIG));
        game.host.Key(Key.Back);
        Assert.False(game.shown(ConfigGame.CONFIG));
        Assert.True(game.shown("machine"));
    }

    [Fact]
    public void the_restore_button_stays_hidden_on_the_desktop()
    {
        using var cfg = new ConfigGame();
        var game = cfg.boot();
        cfg.openConfig();
        // The code button in the same section is checked as well, so a section that failed to show
        // cannot pass for a hidden restore button.
        Assert.False(game.shown(ConfigGame.CONFIG + "/wrapper/content/etc_section/restore"));
        Assert.True(game.shown(ConfigGame.CONFIG + "/wrapper/content/etc_section/code"));
    }

    [Fact]
    public void notifications_off_leave_nothing_scheduled_and_on_again_one_reminder_in_24_hours()
    {
        using var cfg = new ConfigGame();
        var game = cfg.boot();
        // Builds a new schedule from the file at each call, so it sees what the game has written.
        // It captures the game variable itself and therefore follows the new host after a restart.
        var schedule = () => new ReminderSchedule(ReminderSchedule.pathIn(game.runtime.Paths), null).scheduled;
        Assert.Single(schedule());

        cfg.openConfig();
        game.host.Tap(ConfigGame.SWITCHES + "push");
        Assert.Equal(0, game.runtime.Prefs.GetInt("cfg_noti", 1));
        Assert.Empty(schedule());

        // Taken before the tap, so the first reminder must lie between 24 hours after this moment
        // and 24 hours after the check, with a second's slack at either end.
        var before = DateTimeOffset.Now;
        game.host.Tap(ConfigGame.SWITCHES + "push");
        var reminder = Assert.Single(schedule());
        Assert.Equal(PushManager.CHANNEL_ID, reminder.channel);
        Assert.Equal(game.runtime.Localization.Get("push_title"), reminder.title);
        Assert.Equal(game.runtime.Localization.Get("push_desc"), reminder.text);
        Assert.Equal("icon_s", reminder.icon);
        Assert.Equal(86400, reminder.repeat_seconds);
        Assert.InRange(reminder.first_fire, before.AddHours(24).AddSeconds(-1), DateTimeOffset.Now.AddHours(24).AddSeconds(1));
        // The id is kept in the preferences and must match the scheduled reminder's own.
        Assert.Equal(reminder.id, game.runtime.Prefs.GetInt("cfg_noti_id"));

        // Switched off, a new start schedules nothing either.
        game.host.Tap(ConfigGame.SWITCHES + "push");
        game = cfg.boot();
        Assert.Empty(schedule());
    }

    [Theory]
    [InlineData(1, 0, true)]    // today's code while the remote switch is 1
    [InlineData(1, 1, false)]   // yesterday's code
    [InlineData(0, 0, false)]   // today's code while the switch is 0
    [InlineData(null, 0, false)] // today's code with no remote value at all
    public void the_daily_debug_code_opens_the_debug_panel_only_today_and_while_the_switch_is_1(int? remoteSwitch, int daysAgo, bool opens)
    {
        using var cfg = new ConfigGame(remoteSwitch: remoteSwitch);
        var game = cfg.boot();
        cfg.openConfig();
        // The code is typed without confirming and the sounds so far are discarded, so the sound
        // check covers the OK button only.
        cfg.typeCode(ConfigGame.today(daysAgo), ok: false);
        game.takeSounds();
        game.host.Tap(ConfigGame.CODE + "/wrapper/ok");
        Assert.Equal(opens, game.shown(ConfigGame.DEBUG));
        // Accepted, the code panel stays beneath and nothing sounds; refused, it closes like any wrong code.
        Assert.Equal(opens, game.shown(ConfigGame.CODE));
        Assert.Equal(opens ? Array.Empty<string>() : new[] { "btn_ok" }, game.takeSounds().ToArray());
        Assert.False(game.shown(ConfigGame.REPORTER));
    }

    [Fact]
    public void without_code_settings_no_code_opens_anything()
    {
        using var cfg = new ConfigGame(settingsJson: "{}", remoteSwitch: 1);
        var game = cfg.boot();
        cfg.openConfig();
        // An empty code is tried as well: with no codes configured, an unset value must not match
        // empty input. The remote switch is on, so it cannot be what blocks these codes.
        foreach (var code in new[] { "", ConfigGame.today(), ConfigGame.LOG_CODE })
        {
            cfg.typeCode(code);
            Assert.False(game.shown(ConfigGame.DEBUG));
            Assert.False(game.shown(ConfigGame.REPORTER));
            Assert.False(game.shown(ConfigGame.CODE));
        }
    }

    /// <summary>
    /// Month and day take two digits each, so 5 January gives 0105. A prefix in capitals, or of
    /// two, four or no letters, gives null, meaning there is no code for that day.
    /// </summary>
    [Theory]
    [InlineData("abc", "2026-01-05", "abc0105")]
    [InlineData("abc", "2026-12-25", "abc1225")]
    [InlineData("ABC", "2026-12-25", null)]
    [InlineData("ab", "2026-12-25", null)]
    [InlineData("abcd", "2026-12-25", null)]
    [InlineData("", "2026-12-25", null)]
    public void the_daily_code_is_three_lowercase_letters_then_month_and_day(string prefix, string date, string? code) =>
        Assert.Equal(code, CodeSettings.dailyDebugCode(prefix, DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void the_log_viewer_code_shows_the_log_and_closes_the_code_panel()
    {
        using var cfg = new ConfigGame();
        var game = cfg.boot();
        // Logged before the viewer opens, so the viewer has to show earlier lines and not only
        // those that arrive while it is up.
        game.runtime.Log.Warn("a warning for the viewer");
        cfg.openConfig();
        cfg.typeCode(ConfigGame.LOG_CODE);
        Assert.True(game.shown(ConfigGame.REPORTER));
        Assert.False(game.shown(ConfigGame.CODE));
        Assert.False(game.shown(ConfigGame.DEBUG));

        var viewer = game.host.Get(ConfigGame.REPORTER).GetComponent<LogViewer>()!;
        Assert.Contains("WARN  a warning for the viewer", viewer.plainText);
        // New lines appear at the bottom; the filter keeps the chosen level and above.
        game.runtime.Log.Info("the newest line");
        // The viewer is given a frame to take in the new line before its text is read.
        game.host.Step();
        Assert.EndsWith("INFO  the newest line", viewer.plainText);
        game.host.Tap(ConfigGame.REPORTER + "/bar/filter/warn");
        Assert.Contains("a warning for the viewer", viewer.plainText);
        // An info line ranks below a warning, so the filter hides it.
        Assert.DoesNotContain("the newest line", viewer.plainText);

        game.host.Tap(ConfigGame.REPORTER + "/bar/copy");
        Assert.Contains("a warning for the viewer", game.host.Clipboard.Text);
        // Copying ignores the filter: the info line hidden from view is still on the clipboard.
        Assert.Contains("the newest line", game.host.Clipboard.Text);

        game.host.Key(Key.Back);
        Assert.False(game.shown(ConfigGame.REPORTER));
        Assert.True(game.shown(ConfigGame.CONFIG));
    }

    [Fact]
    public void a_reader_scrolled_up_keeps_the_older_lines_while_new_ones_come_in()
    {
        using var cfg = new ConfigGame();
        var game = cfg.boot();
        // Enough lines to overflow the view; with fewer there would be nothing to scroll.
        for (int i = 0; i < 150; i++) game.runtime.Log.Info($"filler line {i}");
        cfg.openConfig();
        cfg.typeCode(ConfigGame.LOG_CODE);
        game.host.Step();
        var scroll = game.host.Get(ConfigGame.REPORTER + "/scroll").GetComponent<ScrollRect>()!;
        var content = game.host.Get(ConfigGame.REPORTER + "/scroll/viewport/content").GetComponent<RectTransform>()!;
        var viewer = game.host.Get(ConfigGame.REPORTER).GetComponent<LogViewer>()!;
        // A normalized position of 0 is the bottom of the list and 1 the top, so the viewer opens
        // at the newest line.
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);

        // Pulling the lines down shows older ones; a line logged meanwhile must not snap the view away.
        game.host.Drag(ConfigGame.REPORTER + "/scroll", 0, 500, 0.3f);
        // Three seconds let the glide after the drag die down, so the position noted next is
        // nearly at rest.
        game.host.Advance(3f);
        Assert.True(scroll.verticalNormalizedPosition > 0.05f, $"the view did not scroll up ({scroll.verticalNormalizedPosition})");
        // The content's own offset is compared, not the normalized position, because the latter
        // shifts whenever a line makes the content longer.
        var reading = content.anchoredPosition;
        game.runtime.Log.Info("a line while reading");
        game.host.Step();
        game.host.Step();
        Assert.EndsWith("a line while reading", viewer.plainText);
        // (a line is some 34 units; the glide that is left moves it by a hair)
        Assert.InRange(content.anchoredPosition.Y, reading.Y - 5, reading.Y + 5);

        // Back at the bottom, the view follows the newest line again.
        scroll.verticalNormalizedPosition = 0;
        game.runtime.Log.Info("the newest line");
        game.host.Step();
        game.host.Step();
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void the_log_viewer_never_shows_a_secret()
    {
        using var cfg = new ConfigGame();
        var game = cfg.boot();
        // Takes the value from the game's bound settings, so the test holds no copy and stays
        // right when the setting changes.
        var password = game.runtime.Settings.Bind<GameSettings>().save_password;
        game.runtime.Log.Info("opening the save with " + password);
        // Opens the viewer directly, since only the masking of its text matters here and not the
        // way in.
        game.um.reporterObj!.SetActive(true);
        game.host.Step();
        var viewer = game.host.Get(ConfigGame.REPORTER).GetComponent<LogViewer>()!;
        Assert.Contains("opening the save with ***", viewer.plainText);
        Assert.DoesNotContain(password, viewer.plainText);
    }

    [Fact]
    public void the_debug_buttons_hand_out_coins_and_only_their_close_button_hides_the_panel()
    {
        using var cfg = new ConfigGame(remoteSwitch: 1);
        var game = cfg.boot();
        cfg.openConfig();
        cfg.typeCode(ConfigGame.today());
        int g = game.gm.getCurrentGCoin(), s = game.gm.getCurrentSCoin();
        game.takeSounds();
        game.host.Tap(ConfigGame.DEBUG + "/gcoin");
        game.host.Tap(ConfigGame.DEBUG + "/gcoin");
        // Each tap adds 10000 coins, so two taps add 20000 to the amount read beforehand.
        Assert.Equal(g + 20000, game.gm.getCurrentGCoin());
        Assert.Equal(new[] { "get_coin", "get_coin" }, game.takeSounds());
        game.host.Tap(ConfigGame.DEBUG + "/scoin");
        Assert.Equal(s + 100, game.gm.getCurrentSCoin());
        game.host.Tap(ConfigGame.DEBUG + "/video");
        // The video button must leave these coins as they were.
        Assert.Equal(g + 20000, game.gm.getCurrentGCoin());

        game.host.Key(Key.Back);
        // Unlike the code and settings layers, this panel stays up on the back key.
        Assert.True(game.shown(ConfigGame.DEBUG));
        game.host.Tap(ConfigGame.DEBUG + "/close");
        Assert.False(game.shown(ConfigGame.DEBUG));
    }

    [Fact]
    public void the_debug_reset_saves_and_restarts_in_place()
    {
        using var cfg = new ConfigGame(remoteSwitch: 1);
        var game = cfg.boot();
        cfg.openConfig();
        cfg.typeCode(ConfigGame.today());
        game.host.Tap(ConfigGame.DEBUG + "/gcoin");
        int coins = game.gm.getCurrentGCoin();
        // The old manager is kept so that the check below can tell a real restart from a panel
        // that merely closed.
        var oldGm = game.gm;
        game.host.Tap(ConfigGame.DEBUG + "/reset");
        // Gives the restart 2.5 seconds of game time to finish before the new state is checked.
        game.host.Advance(2.5f);
        Assert.NotSame(oldGm, game.gm);
        // Equal coins on a new manager show that the amount just handed out was saved before the
        // restart and loaded again.
        Assert.Equal(coins, game.gm.getCurrentGCoin());
        Assert.False(game.shown(ConfigGame.DEBUG));
        Assert.False(game.shown(ConfigGame.CONFIG));
    }
}
