/*
 * Pins down small decisions of the desktop program, each through a direct call with made-up input:
 * where the picture sits in the window, how pitch, text and held keys are treated, and which
 * folder, display or language is picked. Screen size, clock, time step and environment lookup are
 * handed in as arguments, so the results do not depend on the machine running the tests. Only the
 * screenshot test touches the disk, in a temporary folder it removes. Key repeat and gamepad input
 * carry state from call to call, so the order of the steps matters there.
 */
namespace Kapso.Desktop.Tests;

public class ColourCountTests
{
    /// <summary>
    /// The largest 9:16 box that fits is centred. For 1920 x 1080 the height limits it: 1080 * 9 /
    /// 16 = 607.5, expected as 608, and (1920 - 608) / 2 leaves 656 on the left.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]   // a landscape window: bars left and right
    [InlineData(1080, 2400, 0, 240, 1080, 1920)]  // a tall window: bars above and below
    public void the_viewport_is_the_centred_9_16_rectangle(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal((x, y, vw, vh), ColourCount.Viewport(w, h));
    }

    [Fact]
    public void colours_outside_the_viewport_do_not_count()
    {
        // 32 x 32: the viewport is 18 wide in the middle; paint the bars in colours of their own.
        int w = 32, h = 32;
        var px = new byte[w * h * 4];
        var (x0, _, vw, _) = ColourCount.Viewport(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool inside = x >= x0 && x < x0 + vw;
                // Inside, red cycles through 0, 60, 120 and 180 by row, which makes the four
                // expected colours. Outside, green is the column number, so the 14 bar columns (0
                // to 6 and 25 to 31) would raise the count to 18 if they were included.
                px[i] = (byte)(inside ? y % 4 * 60 : 255);
                px[i + 1] = (byte)(inside ? 0 : x);
                px[i + 2] = 0;
                px[i + 3] = 255;
            }
        Assert.Equal(4, ColourCount.Count(px, w, h));
    }
}

public class AudioPitchTests
{
    /// <summary>
    /// The result is the base-2 logarithm of the factor, held to -1..1. A factor of 4 would be two
    /// octaves and stops at 1; 0 has no finite logarithm and ends at -1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(4f, 1f)]     // MonoGame plays at most an octave up
    [InlineData(0f, -1f)]
    public void the_engines_pitch_factor_becomes_octaves(float pitch, float octaves)
    {
        Assert.Equal(octaves, MonoGameAudio.OctavesOf(pitch), 4);
    }
}

public class MessageWrapTests
{
    /// <summary>
    /// A word longer than the width starts on a line of its own and is cut every `width`
    /// characters: the 30-character path becomes three full lines of 10. Empty text gives no lines
    /// at all, not one empty line.
    /// </summary>
    [Theory]
    [InlineData("The scene could not be loaded.", 12, new[] { "The scene", "could not be", "loaded." })]
    [InlineData("file /a/very/long/path/to/Main.yaml missing", 10, new[] { "file", "/a/very/lo", "ng/path/to", "/Main.yaml", "missing" })]
    [InlineData("", 10, new string[0])]
    public void a_message_wraps_within_the_screen(string text, int width, string[] lines)
    {
        var wrapped = DesktopGame.Wrap(text, width).ToList();
        Assert.Equal(lines, wrapped);
        Assert.All(wrapped, l => Assert.True(l.Length <= width));
    }
}

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, null, true, false)]        // a server without a display: a clear message
    [InlineData(":0", null, null, true, true)]
    [InlineData(null, "wayland-0", null, true, true)]
    [InlineData(null, null, "offscreen", true, true)]  // a video driver chosen by hand
    [InlineData("", "", "", true, false)]
    [InlineData(null, null, null, false, true)]        // other systems have their own display
    public void the_window_opens_only_where_there_is_a_display(string? display, string? wayland, string? driver, bool linux, bool ok)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        var message = DisplayCheck.Missing(k => env.GetValueOrDefault(k), linux);
        // A null message means the window may open. An empty variable counts the same as an unset
        // one.
        Assert.Equal(ok, message == null);
        if (message != null) Assert.DoesNotContain('\n', message);
    }
}

public class KeyRepeatTests
{
    [Theory]
    [InlineData(new[] { 0.2, 0.2 }, new[] { false, false })]                // held less than the delay
    [InlineData(new[] { 0.3, 0.17, 0.02, 0.02 }, new[] { false, true, false, true })]  // first at 0.45, then every 0.05
    [InlineData(new[] { 1.0 }, new[] { true })]                             // a slow frame repeats once, not in a burst
    public void a_held_key_repeats_after_the_delay_then_every_interval(double[] steps, bool[] due)
    {
        // The held time is passed by reference and adds up over the steps. In the second case it
        // runs 0.3, 0.47, 0.49, 0.51: the repeats fall due on passing 0.45 and 0.50, counted from
        // the delay and not from the frame that noticed it.
        double held = 0;
        for (int i = 0; i < steps.Length; i++)
            Assert.Equal(due[i], KeyRepeat.Due(ref held, steps[i], 0.45, 0.05));
    }
}

public class PlayerShotsTests
{
    /// <summary>
    /// Null tells the caller that no usable folder is named. `$HOME` is replaced by the home
    /// directory given, and a path that is neither absolute nor under it is refused.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Pictures\"", "/home/ann/Pictures")]
    [InlineData("# comment\nXDG_PICTURES_DIR=\"/data/pics\"", "/data/pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]        // "no pictures folder" in the file's own words
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"relative\"", null)]
    public void the_pictures_folder_comes_from_the_user_directories_file(string file, string? expected)
    {
        Assert.Equal(expected, PlayerShots.PicturesDir(file.Split('\n'), "/home/ann"));
    }

    [Fact]
    public void a_shot_goes_to_the_pictures_folder_if_it_exists_else_the_data_folder_and_never_over_another()
    {
        var dir = Directory.CreateTempSubdirectory("kapso-shots").FullName;
        try
        {
            var now = new DateTime(2026, 12, 25, 1, 2, 3);
            Assert.Equal(Path.Combine(dir, "kapso-20261225-010203.png"), PlayerShots.NextFile(dir, "/nowhere", now));
            // An empty file is enough, since the name being taken is what forces the `-2` suffix.
            File.WriteAllText(Path.Combine(dir, "kapso-20261225-010203.png"), "");
            Assert.Equal(Path.Combine(dir, "kapso-20261225-010203-2.png"), PlayerShots.NextFile(dir, "/nowhere", now));
            // The name has no suffix here although `dir` already holds it, because the fallback is
            // the `screenshots` folder below.
            Assert.Equal(Path.Combine(dir, "screenshots", "kapso-20261225-010203.png"), PlayerShots.NextFile(Path.Combine(dir, "missing"), dir, now));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class GamepadKeysTests
{
    [Fact]
    public void buttons_become_keys_once_and_the_d_pad_repeats_while_held()
    {
        var pad = new GamepadKeys();
        var pressed = new List<Kapso.Engine.Key>();
        var released = new List<Kapso.Engine.Key>();
        // This one array is changed in place between steps, so the pad has to remember by itself
        // which buttons were down before.
        var now = new bool[9];
        void step(double dt) => pad.Step(now, dt, 0.45, 0.05, pressed.Add, released.Add);
        now[(int)GamepadKeys.Pad.A] = true;
        step(0.016); step(0.5);                          // A does not repeat
        Assert.Equal(new[] { Kapso.Engine.Key.Enter }, pressed);
        now[(int)GamepadKeys.Pad.A] = false;
        now[(int)GamepadKeys.Pad.Down] = true;
        pressed.Clear();
        // Down is held for 0.2 and then 0.5 seconds after its first step, so only the last step
        // passes the 0.45 delay.
        step(0.016); step(0.2); step(0.3);                // down, then its first repeat after the delay
        Assert.Equal(new[] { Kapso.Engine.Key.Down, Kapso.Engine.Key.Down }, pressed);
        Assert.Contains(Kapso.Engine.Key.Enter, released);
        pad.Reset(released.Add);                          // unplugged: everything held lets go
        Assert.Contains(Kapso.Engine.Key.Down, released);
        now[(int)GamepadKeys.Pad.B] = true; now[(int)GamepadKeys.Pad.Start] = true; now[(int)GamepadKeys.Pad.RightShoulder] = true;
        // Down is let go here, otherwise the step after the reset would report it as a new press.
        now[(int)GamepadKeys.Pad.Down] = false;
        pressed.Clear();
        step(0.016);
        // The comparison is ordered: PageNext precedes Menu although Start was set before
        // RightShoulder, so the order comes from the pad and not from the assignments above.
        Assert.Equal(new[] { Kapso.Engine.Key.Back, Kapso.Engine.Key.PageNext, Kapso.Engine.Key.Menu }, pressed);
    }
}

public class SystemLanguageTests
{
    /// <summary>
    /// The variable that wins also decides when it names no language: `C.UTF-8` in LC_ALL gives
    /// null and does not fall through to the Korean LANG. Text that is not shaped like a locale,
    /// such as `../../etc`, gives null too.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "ko_KR.UTF-8", "ko")]
    [InlineData(null, "en_GB.UTF-8", null, "ko_KR.UTF-8", "en")]     // LC_ALL wins over LANG
    [InlineData(null, null, "ko_KR.UTF-8", "en_US.UTF-8", "ko")]     // LC_MESSAGES wins over LANG
    [InlineData("ko:en", "en_US.UTF-8", null, null, "ko")]           // LANGUAGE's first entry wins
    [InlineData(null, "C.UTF-8", null, "ko_KR.UTF-8", null)]         // the C locale names no language
    [InlineData(null, null, null, "POSIX", null)]
    [InlineData(null, null, null, "../../etc", null)]
    [InlineData(null, null, null, null, null)]
    public void the_locale_variables_name_the_first_start_language(string? language, string? all, string? messages, string? lang, string? expected)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, SystemLanguage.FromEnvironment(k => env.GetValueOrDefault(k)));
    }
}
