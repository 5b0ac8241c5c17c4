namespace Kapso.Desktop.Tests;

public class ColourCountTests
{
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
        double held = 0;
        for (int i = 0; i < steps.Length; i++)
            Assert.Equal(due[i], KeyRepeat.Due(ref held, steps[i], 0.45, 0.05));
    }
}

public class SystemLanguageTests
{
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
