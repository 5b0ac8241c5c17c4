/*
 * Checks how the game asks the player for a rating on the desktop, from the request to the opened
 * web address. Each test builds a Rig, which boots a game on its own settings and then replaces
 * the review service's clock and opener, so no browser starts and days pass by assignment. Tests
 * then raise requests through the rig and read the outcome from the log, the prompt's visibility
 * and the list of opened addresses. One test skips the game and runs the real opener call against
 * a small shell script.
 */
using Kapso.Engine;
using Kapso.Game.Tests.ui;

namespace Kapso.Game.Tests.services;

/// <summary>Runs only where a stand-in program can be a /bin/sh script; says so otherwise.</summary>
public sealed class NeedsShellFact : FactAttribute
{
    public NeedsShellFact()
    {
        // Setting Skip in the constructor makes xUnit report the test as skipped with this reason,
        // so it is neither run nor failed.
        if (OperatingSystem.IsWindows() || !File.Exists("/bin/sh")) Skip = "the stand-in opener is a /bin/sh script, and this system has none";
    }
}

public class ReviewTests
{
    const string REVIEW = "LayeredCanvas/review";

    sealed class Rig : IDisposable
    {
        public readonly ConfigGame cfg;
        public readonly GameHost game;
        public readonly List<Uri> opened = new();
        public DateTimeOffset now = new(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);
        public IARManager iarm => IARManager.getIarm();

        public Rig(string? url, int intervalDays = 30)
        {
            // A null url gives empty settings and intervalDays is then ignored. The url goes into
            // the JSON unescaped, so it must hold no quotes or backslashes.
            var settings = url == null ? "{}" : $"{{\"review_url\":\"{url}\",\"review_interval_days\":{intervalDays}}}";
            cfg = new ConfigGame(settingsJson: settings);
            game = cfg.boot();
            var reviewSettings = game.runtime.Settings.Bind<ReviewSettings>();
            // The factory must be replaced before the first request. The clock lambda reads the
            // now field at each call, so a test that moves now later is seen by a service already
            // built.
            iarm.createService = () => new DesktopReviewService(game.runtime, reviewSettings, () => now,
                answer => game.um.showReviewPrompt(answer), uri => { opened.Add(uri); return true; });
        }

        public void request()
        {
            iarm.requestReviewToAndroidUser();
            // The request is followed by a tenth of a second of game time, so its outcome can be
            // checked as soon as this method returns.
            game.host.Advance(0.1f);
        }

        /// <summary>
        /// Compares the whole message, so the code must be the entire text after the prefix.
        /// </summary>
        public int logged(string code) => game.runtime.Log.Recent.Count(e => e.Message == "review: " + code);

        public void Dispose() => cfg.Dispose();
    }

    [Fact]
    public void without_a_review_address_two_requests_end_quietly_with_their_error_logged()
    {
        using var rig = new Rig(null);
        rig.request();
        rig.request();
        Assert.Equal(2, rig.logged(nameof(ReviewErrorCode.ServiceUnavailable)));
        Assert.False(rig.game.shown(REVIEW));
        Assert.Null(rig.iarm.reviewInfo);
        Assert.DoesNotContain(rig.game.runtime.Log.Recent, e => e.Level == LogLevel.Error);
    }

    [NeedsShellFact]
    public void the_review_address_reaches_the_opener_as_one_argument_and_no_shell_reads_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kapso-opener-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The stand-in opener notes what it was given, one argument a line.
            var opener = Path.Combine(dir, "opener");
            var args = Path.Combine(dir, "args");
            File.WriteAllText(opener, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{args}'; done\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The address carries characters a shell would act on: an ampersand, a command
            // substitution and a semicolon. Had a shell read it, touch would have created the file
            // "pwned" in the test folder.
            var address = new Uri("https://example.org/rate?game=kapso&x=$(touch " + dir + "/pwned);id");

            Assert.True(DesktopReviewService.openWith(opener, address));
            // openWith can return before the script has run, so the test polls for its output for
            // up to ten seconds.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(args) && DateTime.UtcNow < until) Thread.Sleep(50);
            // The file exists from the first argument on; the short pause lets lines for further
            // arguments arrive, which would show an address that was split.
            Thread.Sleep(100);

            Assert.True(File.Exists(args), "the opener did not run to its end");
            Assert.Equal(new[] { address.AbsoluteUri }, File.ReadAllLines(args));
            Assert.False(File.Exists(Path.Combine(dir, "pwned")));
            // A program that cannot be started is reported as false, not as an exception.
            Assert.False(DesktopReviewService.openWith(Path.Combine(dir, "no-such-opener"), address));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void an_address_that_is_not_http_is_never_opened(string url)
    {
        using var rig = new Rig(url);
        rig.request();
        Assert.Equal(1, rig.logged(nameof(ReviewErrorCode.ServiceUnavailable)));
        Assert.False(rig.game.shown(REVIEW));
    }

    [Fact]
    public void the_prompt_shows_once_in_its_days_and_rate_opens_the_address()
    {
        using var rig = new Rig("https://example.org/kapso/review", intervalDays: 30);
        rig.request();
        Assert.True(rig.game.shown(REVIEW));
        Assert.NotNull(rig.iarm.reviewInfo);

        // A second level-up while the prompt is up: declined, the prompt stays as it was.
        rig.request();
        Assert.Equal(1, rig.logged(nameof(ReviewErrorCode.QuotaExceeded)));
        Assert.True(rig.game.shown(REVIEW));

        rig.game.host.Tap(REVIEW + "/wrapper/bottom/rate");
        rig.game.host.Advance(0.1f);
        Assert.False(rig.game.shown(REVIEW));
        Assert.Equal(new Uri("https://example.org/kapso/review"), Assert.Single(rig.opened));
        Assert.Null(rig.iarm.reviewInfo);

        // The clock now stands 29 days after the prompt, inside the 30-day interval, so this
        // request is refused. Two more days make 31, and the prompt may show again.
        rig.now = rig.now.AddDays(29);
        rig.request();
        Assert.Equal(2, rig.logged(nameof(ReviewErrorCode.QuotaExceeded)));
        rig.now = rig.now.AddDays(2);
        rig.request();
        Assert.True(rig.game.shown(REVIEW));
        // "Later" (here the back key) opens nothing, and the game hears no answer either way.
        rig.game.host.Key(Key.Back);
        rig.game.host.Advance(0.1f);
        Assert.False(rig.game.shown(REVIEW));
        Assert.Single(rig.opened);
        Assert.Null(rig.iarm.reviewInfo);
    }

    [Fact]
    public void two_level_ups_make_two_review_requests()
    {
        using var rig = new Rig(null);
        rig.game.gm.showLvUp(0.1f);
        rig.game.host.Advance(0.3f);
        rig.game.um.toggleInfo(false, "", "");
        rig.game.gm.showLvUp(0.1f);
        rig.game.host.Advance(0.3f);
        // Requests are counted even though no review service is available to answer them.
        Assert.Equal(2, rig.iarm.requestCount);
        Assert.Equal(2, rig.logged(nameof(ReviewErrorCode.ServiceUnavailable)));
    }
}
