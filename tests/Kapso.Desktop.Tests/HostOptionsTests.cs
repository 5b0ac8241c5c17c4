/*
 * Checks how the command line is turned into HostOptions, and how the program answers when it
 * needs no window. TryParse returns either options with a null error, or null with a message. The
 * ProgramTests call Program.Main itself and look at its exit code and at what it wrote to each
 * console stream.
 */
namespace Kapso.Desktop.Tests;

public class HostOptionsTests
{
    /// <summary>
    /// Mixes both spellings, "--name value" and "--name=value". The seed -7 shows that a value may
    /// begin with a dash, and the address that a value may hold "=" itself.
    /// </summary>
    [Fact]
    public void every_option_is_read()
    {
        var o = HostOptions.TryParse(new[]
        {
            "--data-dir", "/tmp/d", "--script", "play.txt", "--screenshot", "s.png", "--screenshot-after", "4",
            "--exit-after=6.5", "--window", "540x960", "--lang", "ko", "--seed", "-7", "--content-dir", "c",
            "--time-server", "https://time.example/time/now?auth=00",
        }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/d", o!.DataDir);
        Assert.Equal("play.txt", o.ScriptFile);
        Assert.Equal("s.png", o.ScreenshotFile);
        Assert.Equal(4, o.ScreenshotAfter);
        Assert.Equal(6.5, o.ExitAfter);
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("ko", o.Language);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("c", o.ContentDir);
        Assert.Equal("https://time.example/time/now?auth=00", o.TimeServerUrl);
        Assert.False(o.ShowHelp);
    }

    /// <summary>
    /// Null means the option was not given, which keeps an absent seed or exit time apart from a
    /// given 0.
    /// </summary>
    [Fact]
    public void nothing_given_runs_the_game_until_closed()
    {
        var o = HostOptions.TryParse(Array.Empty<string>(), out var error)!;
        Assert.Null(error);
        Assert.Null(o.ExitAfter);
        Assert.Null(o.ScreenshotFile);
        Assert.Null(o.Seed);
        Assert.Null(o.WindowWidth);
        Assert.Equal(BackBufferMode.Auto, o.BackBuffer);
    }

    /// <summary>
    /// The value is read whatever its case, as "COPY" shows, and in both spellings.
    /// </summary>
    [Theory]
    [InlineData("auto", BackBufferMode.Auto)]
    [InlineData("kept", BackBufferMode.Kept)]
    [InlineData("COPY", BackBufferMode.Copy)]
    public void the_back_buffer_mode_is_read(string value, BackBufferMode mode)
    {
        Assert.Equal(mode, HostOptions.TryParse(new[] { "--back-buffer", value }, out _)!.BackBuffer);
        Assert.Equal(mode, HostOptions.TryParse(new[] { "--back-buffer=" + value }, out _)!.BackBuffer);
    }

    /// <summary>
    /// Each row is one whole command line. They cover unknown and stray words, missing or empty
    /// values, numbers that are malformed, negative, NaN or too large, window sides outside the
    /// accepted range, --screenshot-after without the --screenshot it depends on, and a value given
    /// to --help, which takes none.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--data-dir")]
    [InlineData("--script", "")]
    [InlineData("--exit-after", "soon")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--exit-after", "NaN")]
    [InlineData("--screenshot-after", "1")]
    [InlineData("--screenshot", "s.png", "--screenshot-after", "x")]
    [InlineData("--window", "540")]
    [InlineData("--window", "540x")]
    [InlineData("--window", "50x960")]
    [InlineData("--window", "540x99999")]
    [InlineData("--window", "-540x960")]
    [InlineData("--lang", "../../etc")]
    [InlineData("--lang", "k")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--help=yes")]
    [InlineData("--back-buffer")]
    [InlineData("--back-buffer", "always")]
    [InlineData("--time-server")]
    [InlineData("--time-server", "time.example")]
    [InlineData("--time-server", "http://time.example/time/now?auth=00")]   // the token would travel in the clear
    public void a_wrong_option_gives_an_error_and_no_options(params string[] args)
    {
        var o = HostOptions.TryParse(args, out var error);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// The space after the name matters: without it "--screenshot" would be found inside
    /// "--screenshot-after" even if it had no entry of its own.
    /// </summary>
    [Fact]
    public void the_usage_lists_every_option()
    {
        foreach (var option in new[] { "--data-dir", "--script", "--screenshot", "--screenshot-after", "--exit-after", "--window", "--lang", "--seed", "--help", "--count-colours", "--content-dir", "--time-server" })
            Assert.Contains(option + " ", HostOptions.Usage);
    }
}

/// <summary>The program's answers that need no window. Console output is swapped, so these run one at a time.</summary>
[Collection("console")]
public class ProgramTests
{
    /// <summary>
    /// Runs the program with both console streams captured. The tuple is evaluated from left to
    /// right, so Main has finished before the writers are read; the finally puts the console back
    /// even when Main throws, or later tests would write into these buffers.
    /// </summary>
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try { return (Program.Main(args), stdout.ToString(), stderr.ToString()); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>
    /// The complaint and the usage go to stderr, and stdout stays empty, so a caller reading the
    /// program's output never takes the usage for a result.
    /// </summary>
    [Fact]
    public void a_wrong_option_is_answered_with_the_usage_and_exit_code_2()
    {
        var (code, stdout, stderr) = Run("--window", "huge");
        Assert.Equal(2, code);
        Assert.Contains("--window", stderr);
        Assert.Contains(HostOptions.Usage, stderr);
        Assert.Equal("", stdout);
    }

    /// <summary>
    /// Help that was asked for is a result: it goes to stdout, with exit code 0, and is exactly the
    /// usage text without even an extra line break.
    /// </summary>
    [Fact]
    public void help_prints_the_usage_and_succeeds()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Equal(HostOptions.Usage, stdout);
    }

    /// <summary>
    /// The new Guid makes sure no such file exists. Exit code 1 marks work that failed, as against
    /// 2 for a command line that could not be read.
    /// </summary>
    [Fact]
    public void counting_the_colours_of_a_missing_file_fails_plainly()
    {
        var (code, _, stderr) = Run("--count-colours", Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid() + ".png"));
        Assert.Equal(1, code);
        Assert.Contains("cannot count", stderr);
    }
}
