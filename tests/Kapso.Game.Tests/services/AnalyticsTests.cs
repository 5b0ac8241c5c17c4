/*
 * Checks what the game reports about play time, purchases and advertisements, and where those
 * reports end up. LogManager turns game happenings into events and hands them to an AnalyticsSink,
 * which keeps them in a list, appends each as a JSON line to a file in the data folder and, given
 * an http address, also posts it from another thread. Play time is kept in the preferences between
 * runs, so those tests start two games on one folder. The sink tests need no game: they build the
 * sink directly and use a listener on the local machine, or a port nobody listens on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Kapso.Engine;

namespace Kapso.Game.Tests.services;

/// <summary>Play time per level across runs, purchase and advertisement events, and where they are written.</summary>
public class AnalyticsTests
{
    /// <summary>
    /// The random name keeps tests that run side by side out of each other's files. The caller
    /// deletes the folder.
    /// </summary>
    static string freshDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kapso-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void play_time_of_a_level_adds_up_across_runs_and_starts_again_after_the_level_up()
    {
        var dir = freshDir();
        try
        {
            float firstRun;
            using (var game = new GameHost(dir))
            {
                game.boot();
                var lm = LogManager.getLm();
                float began = lm.startTime;
                // Booting may already have used some of the time since startTime, so only the rest
                // up to 100 s is added: with 0.2 s gone, 99.8 s.
                game.host.Advance(100f - ((float)game.runtime.Clock.Time - began));
                // The real length is measured because time moves in frames and may miss 100 s
                // slightly; later checks build on this value.
                firstRun = (float)game.runtime.Clock.Time - began;
                game.host.Quit();
                // Read after Quit, since quitting is what adds the time of the run to the level's
                // stored total.
                Assert.Equal(firstRun, game.runtime.Prefs.GetFloat("log_acc_time_1"), 3);
            }
            Assert.InRange(firstRun, 99.9f, 100.1f);

            using (var game = new GameHost(dir))
            {
                game.boot();
                var lm = LogManager.getLm();
                Assert.Equal(firstRun, lm.getAccTime(1), 3);
                game.host.Advance(50f - ((float)game.runtime.Clock.Time - lm.startTime));
                // The level-up reports the stored time plus that of this run, about 100 + 50 = 150
                // s, then clears the total and restarts the measurement.
                lm.lvUp(1);
                var ev = lm.analytics!.events.Single(e => e.name == "level1");
                Assert.Equal("play_time", ev.parameter);
                Assert.Equal(firstRun + 50f, (float)ev.value, 1);
                // The default of -1 tells a stored 0 from a missing key: the total must be written
                // as zero, not removed.
                Assert.Equal(0f, game.runtime.Prefs.GetFloat("log_acc_time_1", -1f));
                // The measurement of the next level starts at the level-up.
                Assert.Equal((float)game.runtime.Clock.Time, lm.startTime, 3);
            }

            // Every event is one JSON line in the data folder.
            var lines = File.ReadAllLines(Path.Combine(dir, AnalyticsSink.FILE_NAME));
            // The quotation marks belong to the search text, so a name such as "level10" would not
            // match. Single also fails if the event was written twice.
            var level = JsonDocument.Parse(lines.Single(l => l.Contains("\"level1\""))).RootElement;
            Assert.Equal("play_time", level.GetProperty("parameter").GetString());
            Assert.Equal(firstRun + 50f, level.GetProperty("value").GetSingle(), 1);
            Assert.True(DateTime.TryParse(level.GetProperty("time").GetString(), out _));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void a_run_killed_without_quitting_adds_no_time()
    {
        var dir = freshDir();
        try
        {
            using (var game = new GameHost(dir))
            {
                game.boot();
                game.host.Advance(30f);
                // Saving writes the preferences as they stand, without the 30 s, because the
                // running time is added only on quitting. The next run therefore reads 0.
                game.runtime.Prefs.Save(); // the save routines may write the preferences, the quit never comes
            }
            using (var game = new GameHost(dir))
            {
                game.boot();
                Assert.Equal(0f, LogManager.getLm().getAccTime(1));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The values join two parts with "-". A purchase success puts 1 before the item, while a
    /// purchase failure puts the reason first, although the call takes the item first. An empty
    /// advertisement reason becomes "unknown". The column is typed object because an event's value
    /// can be text or a number.
    /// </summary>
    public static TheoryData<string, string, string, object> eventCases => new()
    {
        { "bmSuccess restore", "purchase_success_aos_restore", "bm", "1-ads" },
        { "bmSuccess", "purchase_success_aos", "bm", "1-gcoin_1" },
        { "bmFailure restore", "purchase_failure_aos_restore", "bm", "UserCancelled-ads" },
        { "bmFailure", "purchase_failure_aos", "bm", "unknown-init" },
        { "adsSuccess", "ads_success_aos", "ads", "fb-resell" },
        { "adsFailure empty", "ads_failure_aos", "ads", "uni-unknown" },
    };

    [Theory]
    [MemberData(nameof(eventCases))]
    public void each_report_makes_its_event(string call, string name, string parameter, object value)
    {
        using var game = new GameHost();
        game.boot();
        var lm = LogManager.getLm();
        string p = GameManager.PLATFORM;
        // The text in the first column only selects the call. A new row needs its own case here,
        // or nothing is sent and the checks below look at an older event.
        switch (call)
        {
            case "bmSuccess restore": lm.bmSuccess(p, "ads", true); break;
            case "bmSuccess": lm.bmSuccess(p, "gcoin_1", false); break;
            case "bmFailure restore": lm.bmFailure(p, "ads", "UserCancelled", true); break;
            case "bmFailure": lm.bmFailure(p, "init", "unknown", false); break;
            case "adsSuccess": lm.adsSuccess(p, "fb", "resell"); break;
            case "adsFailure empty": lm.adsFailure(p, "uni", ""); break;
        }
        // The latest event is taken, so anything reported during the boot does not disturb the
        // check.
        var ev = lm.analytics!.events.Last();
        Assert.Equal(name, ev.name);
        Assert.Equal(parameter, ev.parameter);
        Assert.Equal(value, ev.value);
    }

    [Fact]
    public void a_completed_video_of_the_second_network_reports_its_placement()
    {
        using var g = new monetisation.AdsGame("{\"first_ads\":\"fb\"}").boot();
        g.gm.showAds("alba_roulette", () => { });
        g.watchToEnd();
        // One video watched to its end must give exactly one success event; Single fails on none
        // and on two.
        var ev = g.events.Single(e => e.name.StartsWith("ads_success_", StringComparison.Ordinal));
        Assert.Equal("ads_success_aos", ev.name);
        Assert.Equal("ads", ev.parameter);
        Assert.Equal("fb-alba_roulette", ev.value);
    }

    [Fact]
    public void the_collector_receives_the_same_lines_off_the_main_thread()
    {
        int port;
        // Port 0 lets the system pick a free port. The probe is closed at once so that the
        // listener below can take that port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; probe.Stop(); }
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/collect/");
        listener.Start();
        // The wait for a request begins before anything is sent. This thread answers only after
        // send has returned, so a send that waited for the reply would be stuck here.
        var received = listener.GetContextAsync();

        var dir = freshDir();
        try
        {
            var log = new DevLog(null, false);
            using (var sink = new AnalyticsSink(dir, $"http://127.0.0.1:{port}/collect/", log))
            {
                sink.send("ads_success_aos", "ads", "uni-auto");
                Assert.True(received.Wait(TimeSpan.FromSeconds(10)), "the collector got nothing");
                var ctx = received.Result;
                using var reader = new StreamReader(ctx.Request.InputStream);
                var body = JsonDocument.Parse(reader.ReadToEnd()).RootElement;
                Assert.Equal("POST", ctx.Request.HttpMethod);
                Assert.Equal("ads_success_aos", body.GetProperty("name").GetString());
                Assert.Equal("uni-auto", body.GetProperty("value").GetString());
                ctx.Response.StatusCode = 204;
                // The reply is completed while the sink still exists, so its request can end
                // before the sink is disposed.
                ctx.Response.Close();
            }
            // Posting does not replace the file: the event is in the local folder as well, and
            // only once.
            Assert.Single(File.ReadAllLines(Path.Combine(dir, AnalyticsSink.FILE_NAME)));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The first address is well formed but has the wrong scheme, the second is no address at all;
    /// both must end in the same warning and in local writing.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void a_collector_address_that_is_not_http_keeps_events_local(string url)
    {
        var dir = freshDir();
        try
        {
            var log = new DevLog(null, false);
            using var sink = new AnalyticsSink(dir, url, log);
            sink.send("level1", "play_time", 12.5f);
            Assert.Contains(log.Recent, e => e.Level == LogLevel.Warn && e.Message.Contains("not an http(s) address"));
            // The warning must not repeat the configured text, so whatever was put there stays out
            // of the log.
            Assert.DoesNotContain(log.Recent, e => e.Message.Contains(url));
            Assert.Single(File.ReadAllLines(Path.Combine(dir, AnalyticsSink.FILE_NAME)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void an_unreachable_collector_is_logged_and_sending_goes_on()
    {
        int port;
        // The port is free again after this line and nothing listens on it, so a connection to it
        // fails.
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; probe.Stop(); }
        var dir = freshDir();
        try
        {
            var log = new DevLog(null, false);
            using var sink = new AnalyticsSink(dir, $"http://127.0.0.1:{port}/", log);
            sink.send("a", "p", "1");
            sink.send("b", "p", "2");
            // Both events are in the list as soon as send returns, whatever becomes of the
            // posting.
            Assert.Equal(2, sink.events.Count);
            // The failure is noticed on another thread, so the log is polled for up to 10 s; if
            // the message never comes, the assertion below fails and not the loop.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!log.Recent.Any(e => e.Message.Contains("unreachable")) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            Assert.Contains(log.Recent, e => e.Level == LogLevel.Warn && e.Message.Contains("unreachable"));
            // The sink is still open here, so each line reaches the file when it is sent and not
            // only on disposal.
            Assert.Equal(2, File.ReadAllLines(Path.Combine(dir, AnalyticsSink.FILE_NAME)).Length);
        }
        finally { Directory.Delete(dir, true); }
    }
}
