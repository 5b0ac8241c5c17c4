/*
 * Runs the daily attendance reward end to end: a game is booted against a time server, stepped
 * until an answer arrives, then its panel, balances and saved day and date are checked. Two clocks
 * are involved. stepUntil waits in real time, because an answer crosses sockets or tasks, while
 * advanceUntil counts game seconds for the check that follows the intro. A typical run boots,
 * waits for the server time, ends the intro and advances until isAttendanceChecked, in that order.
 * Other tests feed in late or bad answers, measure the card grid, or call the time and address
 * readers directly.
 */
using System.Diagnostics;
using System.Numerics;
using Kapso.Engine;
using Kapso.TimeServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kapso.Game.Tests.core;

/// <summary>A clock the test sets, for the time server.</summary>
sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// In this initializer now is the constructor parameter; in the rest of the class the name
    /// means the field, so assigning the field moves the time GetUtcNow reports.
    /// </summary>
    public DateTimeOffset now = now;
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>
/// The daily attendance reward in the real game, asking a real time server on a free loopback port
/// (the game's own server with a clock the test sets, or a small fake one for bad answers).
/// </summary>
public class AttendanceTests
{
    /// <summary>
    /// Goes both to the started server and into the URLs built by hand below, so one constant
    /// serves the log checks that search for it word for word.
    /// </summary>
    const string TOKEN = "00112233445566778899aabbccddeeff";
    // 23:59:30 on Christmas Eve in Seoul, the server's zone.
    static readonly DateTimeOffset EVE = new(2026, 12, 24, 14, 59, 30, TimeSpan.Zero);

    /// <summary>
    /// The zone is fixed so that the date does not depend on the machine running the test: EVE is
    /// still 24 December in Seoul, and two minutes later it is 00:01:30 on the 25th.
    /// </summary>
    static Task<LoopbackTimeServer> server(SetClock clock) =>
        LoopbackTimeServer.startAsync(clock, TOKEN, "now", extraArgs: ["--time-zone", "Asia/Seoul"]);

    /// <summary>
    /// Save and transport have to be in place before game.boot(), since start-up reads the one and
    /// may send its time request through the other. The caller owns the returned game and disposes
    /// it.
    /// </summary>
    static GameHost boot(string timeServer, Action<SaveFile>? save = null, IHttpTransport? http = null)
    {
        var game = new GameHost(timeServer: timeServer, http: http).celebrated();
        if (save != null) game.stageSave(save);
        game.boot();
        return game;
    }

    /// <summary>Steps the game while the answer travels over real sockets (wall-clock bound).</summary>
    static void stepUntil(GameHost game, Func<bool> done, string what)
    {
        // The limit is real time because frames can be stepped far faster than a socket answers.
        // The short sleep lets the answer arrive, and the step after it lets the game's routines
        // notice it. A condition that already holds returns without stepping.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException($"not reached: {what}");
            Thread.Sleep(2);
            game.host.Step();
        }
    }

    /// <summary>Advances the driven clock until the state holds; the game seconds it took.</summary>
    static float advanceUntil(GameHost game, Func<bool> done, float maxSeconds, string what)
    {
        // The limit is tested before a step, so the result can pass maxSeconds by about one frame.
        // FrameTime is added after each step, which makes the sum the game time really played,
        // independent of how long the test takes.
        float elapsed = 0;
        while (!done())
        {
            if (elapsed > maxSeconds) throw new TimeoutException($"not reached within {maxSeconds} s: {what}");
            game.host.Step();
            elapsed += game.host.FrameTime;
        }
        return elapsed;
    }

    /// <summary>
    /// The 1.1 seconds played here lie outside the durations the tests measure, because
    /// advanceUntil starts counting from zero after the tap.
    /// </summary>
    static void endIntro(GameHost game)
    {
        game.host.Advance(1.1f);
        game.host.Tap("ScreenCanvas/intro");
    }

    static bool stamped(GameHost game, int day) => game.shown($"LayeredCanvas/attendance/wrapper/content/d{day}/done");

    /// <summary>
    /// A reward is paid into one of two currencies, chosen by its is_scoin flag, so before and
    /// after must be read through the same reward to be comparable.
    /// </summary>
    static int balanceOf(GameHost game, Attendance att) => att.is_scoin ? game.gm.currentSCoin : game.gm.currentGCoin;

    /// <summary>
    /// A null leaves that key out of the save altogether. A new date grants the saved day plus one
    /// however long the gap: day 5 saved on 1 December gives day 6 on the 24th. After day 30
    /// nothing more is granted, yet the date still moves on to the 25th. A saved date later than
    /// the server's grants nothing and stays as it was, while one that cannot be read counts as a
    /// new date.
    /// </summary>
    public static TheoryData<string, int?, string?, int, int, int, string> days => new()
    {
        // case, saved day, saved date, minutes after the eve's 23:59:30, day granted (0 none), day saved, date saved
        { "first start", null, null, 0, 1, 1, "2026-12-24" },
        { "same server date", 1, "2026-12-24", 0, 0, 1, "2026-12-24" },
        { "one minute after midnight", 1, "2026-12-24", 2, 2, 2, "2026-12-25" },
        { "missed days do not reset", 5, "2026-12-01", 0, 6, 6, "2026-12-24" },
        { "day 30 and a new date", 30, "2026-12-24", 1440, 0, 30, "2026-12-25" },
        { "date saved, day absent", null, "2026-12-20", 0, 1, 1, "2026-12-24" },
        { "the server clock went back", 3, "2026-12-26", 0, 0, 3, "2026-12-26" },
        { "an unreadable saved date", 4, "someday", 0, 5, 5, "2026-12-24" },
    };

    /// <summary>
    /// Each row gets its own clock, server and game, so no saved day or balance carries over from
    /// one row to the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(days))]
    public async Task the_next_day_is_granted_once_per_new_server_date(string what, int? savedDay, string? savedDate, int minutes, int granted, int dayAfter, string dateAfter)
    {
        var clock = new SetClock(EVE.AddMinutes(minutes));
        await using var time = await server(clock);
        using var game = boot(time.timeUrl, f =>
        {
            if (savedDay is int d) f.SetInt(SaveKeys.ATTENDANCE_DAY, d);
            if (savedDate != null) f.SetString(SaveKeys.LAST_ACCESS_TIME, savedDate);
        });
        // The reward and the starting balance are read while the intro is still up, before the
        // check can pay. Reading them later would include the reward in the starting balance and
        // break the sum below.
        stepUntil(game, () => game.gm.isSetServerTime, "the server time");
        var reward = granted > 0 ? game.gm.getAtt(granted)! : null;
        int before = reward != null ? balanceOf(game, reward) : 0;

        endIntro(game);
        advanceUntil(game, () => game.gm.isAttendanceChecked, 5, "the end of the check");

        // The panel opens by itself only when something is granted; a visit on the same date must
        // leave it closed.
        Assert.True(game.shown("LayeredCanvas/attendance") == granted > 0, what);
        if (reward != null)
        {
            Assert.Equal(before + reward.coin, balanceOf(game, reward));
            // Stamps run from day 1 up to the granted day, not just on that day: a grant of 6
            // stamps cards 1 to 6 and leaves 7 to 30 bare.
            for (int day = 1; day <= 30; day++) Assert.True(stamped(game, day) == day <= granted, $"{what}: day {day}");
        }
        Assert.Equal(dayAfter, game.gm.enLoadInt(SaveKeys.ATTENDANCE_DAY));
        Assert.Equal(dateAfter, game.gm.enLoadString(SaveKeys.LAST_ACCESS_TIME));
    }

    /// <summary>
    /// The two ways of closing differ. The Back key hides the panel silently, while the panel's own
    /// button also shows the reward message at the bottom.
    /// </summary>
    [Fact]
    public async Task the_back_button_tells_the_reward_and_the_back_key_closes_the_panel_first_without_a_word()
    {
        await using var time = await server(new SetClock(EVE));
        using var game = boot(time.timeUrl);
        stepUntil(game, () => game.gm.isSetServerTime, "the server time");
        endIntro(game);
        advanceUntil(game, () => game.shown("LayeredCanvas/attendance"), 5, "the panel");
        Assert.Equal("D-1", game.text("LayeredCanvas/attendance/wrapper/content/d1/day"));
        Assert.Equal("x" + game.gm.getAtt(1)!.coin, game.text("LayeredCanvas/attendance/wrapper/content/d1/reward"));

        game.host.Key(Key.Back);
        Assert.False(game.shown("LayeredCanvas/attendance"));
        Assert.False(game.shown("LayeredCanvas/msg/bottom"));
        Assert.False(game.shown("LayeredCanvas/confirm"));   // not the quit question: the panel took the key

        // The key press closed the panel, so it is opened again by hand to try the button from the
        // same starting state.
        game.um.toggleAtt(true);
        game.host.Tap("LayeredCanvas/attendance/wrapper/back");
        Assert.False(game.shown("LayeredCanvas/attendance"));
        Assert.True(game.shown("LayeredCanvas/msg/bottom"));
        Assert.Equal(game.runtime.Localization.Get("msg_get_att_reward"), game.text("LayeredCanvas/msg/bottom/Text"));
    }

    /// <summary>
    /// With no address set the game starts a server of its own, so no test clock is involved and
    /// the expected date is the machine's local one.
    /// </summary>
    [Fact]
    public void with_no_address_set_the_game_asks_its_own_server_and_grants_day_one()
    {
        using var game = boot("");
        stepUntil(game, () => game.gm.isSetServerTime, "the server time from the game's own server");
        endIntro(game);
        advanceUntil(game, () => game.gm.isAttendanceChecked, 5, "the end of the check");
        Assert.True(stamped(game, 1));
        Assert.Equal(1, game.gm.enLoadInt(SaveKeys.ATTENDANCE_DAY));
        Assert.Equal(DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), game.gm.enLoadString(SaveKeys.LAST_ACCESS_TIME));
    }

    [Fact]
    public void an_unreachable_server_gives_nothing_after_one_and_ten_looks_five_seconds_apart()
    {
        // Port 9 on loopback: nothing listens, the connection is refused.
        using var game = boot($"http://127.0.0.1:9/time/now?auth={TOKEN}");
        // isSetServerTime never becomes true here, so the log line of the failed request is what
        // shows that the answer is in.
        stepUntil(game, () => game.runtime.Log.Recent.Any(e => e.Message.StartsWith("server time:")), "the failed request");
        int gcoin = game.gm.currentGCoin, scoin = game.gm.currentSCoin;
        endIntro(game);
        float took = advanceUntil(game, () => game.gm.isAttendanceChecked, 60, "the check giving up");

        // The first look is followed by ten more at five-second intervals, which makes 50 seconds;
        // the range leaves about one more second for the rest of the way from the tap to the end
        // of the check.
        Assert.InRange(took, 50.9f, 51.2f);
        Assert.False(game.shown("LayeredCanvas/attendance"));
        Assert.False(game.shown("LayeredCanvas/msg/bottom"));
        Assert.Equal((gcoin, scoin), (game.gm.currentGCoin, game.gm.currentSCoin));
        // Neither key may be written on failure. A saved date would make a later start on that
        // same date look already rewarded.
        Assert.False(game.gm.enKeyExist(SaveKeys.ATTENDANCE_DAY));
        Assert.False(game.gm.enKeyExist(SaveKeys.LAST_ACCESS_TIME));
        // Eleven looks must still leave a single log line: they wait for the result of the request
        // and do not report the failure again.
        var line = Assert.Single(game.runtime.Log.Recent, e => e.Message.StartsWith("server time:"));
        Assert.Contains("no answer", line.Message);
        Assert.DoesNotContain(TOKEN, line.Message);
    }

    /// <summary>Answers when the test says so.</summary>
    sealed class LateAnswer : IHttpTransport
    {
        /// <summary>
        /// Asynchronous continuations keep SetResult from running the game's waiting code inline on
        /// the test's thread. GetAsync ignores its time-out and cancellation, so the request stays
        /// open until the test completes it.
        /// </summary>
        public readonly TaskCompletionSource<HttpResult> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task<HttpResult> GetAsync(string url, TimeSpan timeout, CancellationToken cancel) => answer.Task;
    }

    [Fact]
    public void an_answer_after_twenty_seconds_is_still_found_by_a_later_look()
    {
        var late = new LateAnswer();
        using var game = boot($"https://time.example/time/now?auth={TOKEN}", http: late);
        endIntro(game);
        // Twenty seconds is well inside the roughly 50 for which the game keeps looking, so the
        // check must still be open.
        game.host.Advance(20f);
        Assert.False(game.gm.isAttendanceChecked);
        late.answer.SetResult(new HttpResult(false, 200, """{"result":true,"time":"2026-12-24T10:00:00+09:00"}""", null));
        stepUntil(game, () => game.gm.isSetServerTime, "the late answer");
        float took = advanceUntil(game, () => game.gm.isAttendanceChecked, 10, "the look after the answer");
        // Looks are five seconds apart, so wherever the answer falls between two of them, the next
        // comes within five seconds; the extra 0.1 allows for frames.
        Assert.InRange(took, 0f, 5.1f);
        Assert.True(stamped(game, 1));
        Assert.Equal("2026-12-24", game.gm.enLoadString(SaveKeys.LAST_ACCESS_TIME));
    }

    [Fact]
    public void a_day_the_catalogue_lacks_has_no_card_and_the_others_fill_six_rows()
    {
        // Day 3 is left out, which leaves 29 records. Coins are ten times the day and each seventh
        // day pays the other currency, so day 7 must show x70 with the coin_s picture.
        var days = string.Join(",", Enumerable.Range(1, 30).Where(d => d != 3)
            .Select(d => $$"""{"key":"d{{d}}","day":{{d}},"is_scoin":{{(d % 7 == 0 ? "true" : "false")}},"coin":{{d * 10}}}"""));
        using var catalogue = new StagedCatalogue().Machines(("m1", 1, 10, [("m1_t1", 1)])).Set("attendance", $$"""{"att_list":[{{days}}]}""");
        // The time server is off because only the cards built from the catalogue matter here.
        using var game = boot(TimeServerAddress.OFF);
        var content = game.host.Get("LayeredCanvas/attendance/wrapper/content");
        Assert.Equal(29, content.ChildCount);
        Assert.Null(content.Find("d3"));
        Assert.Equal("x70", game.text("LayeredCanvas/attendance/wrapper/content/d7/reward"));
        Assert.Equal("Img/Etc/coin_s", content.Find("d7/coin")!.GetComponent<Image>()!.sprite!.Picture.Path);

        // Every card lies inside the grid, the 30th in its sixth row.
        game.um.toggleAtt(true);
        game.host.Step();
        Span<Vector2> box = stackalloc Vector2[4], cell = stackalloc Vector2[4];
        // Corner 0 holds the smallest x and y and corner 2 the largest, so these two are enough to
        // compare the boxes. Half a unit is allowed for rounding.
        content.GetComponent<RectTransform>()!.GetWorldCorners(box);
        foreach (var child in content.Children)
        {
            child.GetComponent<RectTransform>()!.GetWorldCorners(cell);
            Assert.True(cell[0].X >= box[0].X - 0.5f && cell[0].Y >= box[0].Y - 0.5f && cell[2].X <= box[2].X + 0.5f && cell[2].Y <= box[2].Y + 0.5f, $"{child.Name} leaves the grid");
        }
    }

    // ---- bad answers, from a small fake server ----------------------------------------------------

    static async Task<(WebApplication app, string url)> fakeServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. The real address is therefore known only after
        // StartAsync, and is read from the server's address feature below.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        IResult json(string body, int status = 200) => Results.Text(body, "application/json", statusCode: status);
        app.MapGet("/error", () => Results.Text("<html><body>502 Bad Gateway</body></html>", "text/html", statusCode: 502));
        app.MapGet("/text", () => Results.Text("the time is now"));
        app.MapGet("/refused", () => json("""{"result":false}""", 403));
        app.MapGet("/false", () => json("""{"result":false,"time":"2026-12-24T10:00:00+09:00"}"""));
        app.MapGet("/unreadable", () => json("""{"result":true,"time":"Thursday, around tea time"}"""));
        app.MapGet("/future", () => json("""{"result":true,"time":"9999-12-31T23:59:59+09:00"}"""));
        app.MapGet("/past", () => json("""{"result":true,"time":"1970-01-01T00:00:00+00:00"}"""));
        app.MapGet("/culture", () => json("""{"result":true,"time":"12/24/2026 10:00:00"}"""));
        app.MapGet("/huge", async (HttpContext http) =>
        {
            // A readable answer buried in megabytes: only the cap keeps it out.
            http.Response.ContentType = "application/json";
            // The space before the closing quotes keeps the JSON's own quote apart from them and
            // becomes the first character of the pad. The whole body stays valid JSON of about 3
            // MiB (48 times 64 KiB), so a refusal can come only from its size.
            await http.Response.WriteAsync("""{"result":true,"time":"2026-12-24T10:00:00+09:00","pad":" """);
            var pad = new string('x', 64 * 1024);
            for (int i = 0; i < 48; i++) await http.Response.WriteAsync(pad);
            await http.Response.WriteAsync("\"}");
        });
        app.MapGet("/slow", async () => { await Task.Delay(3000); return json("""{"result":true,"time":"2026-12-24T10:00:00+09:00"}"""); });
        app.MapGet("/old", () => json("""{"result":true,"time":"2026-12-24 23:59:30"}"""));
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, url);
    }

    [Fact]
    public async Task a_bad_answer_sets_no_time_and_says_why_in_one_line_without_the_token()
    {
        var (app, url) = await fakeServer();
        try
        {
            // With the time server off the game asks nothing by itself, so isSetServerTime starts
            // false and each request below is one the test started.
            using var game = boot(TimeServerAddress.OFF);
            var cases = new (string path, string reason)[]
            {
                ("error", "not the expected JSON (HTTP 502)"),
                ("text", "not the expected JSON"),
                ("refused", "result false (HTTP 403)"),
                ("false", "result false"),
                ("unreadable", "cannot be read"),
                ("future", "not plausible"),
                ("past", "not plausible"),
                ("culture", "cannot be read"),
                ("huge", "larger than 4096 bytes"),
                ("missing", "(HTTP 404)"),
            };
            foreach (var (path, reason) in cases)
            {
                // The count taken before the request lets the check skip lines left by earlier
                // cases and demand exactly one new line for this one.
                int lines = game.runtime.Log.Recent.Count;
                var request = game.gm.StartRoutine(game.gm.GetRequest($"{url}/{path}?auth={TOKEN}"));
                stepUntil(game, () => request.IsFinished, path);
                Assert.False(game.gm.isSetServerTime, path);
                var said = game.runtime.Log.Recent.Skip(lines).Where(e => e.Message.StartsWith("server time:")).ToList();
                Assert.True(said.Count == 1 && said[0].Message.Contains(reason), $"{path}: {string.Join(" | ", said.Select(e => e.Message))}");
                Assert.DoesNotContain(TOKEN, said[0].Message);
            }

            // A server that keeps the game waiting past the time-out is no answer at all.
            var slow = await new HttpClientTransport().GetAsync($"{url}/slow", TimeSpan.FromSeconds(0.3), GameManager.SERVER_TIME_MAX_BYTES, CancellationToken.None);
            Assert.False(ServerTime.tryRead(slow, out _, out var problem));
            Assert.Equal("no answer (timed out)", problem);

            // The older form still reads, as the server's own wall-clock time.
            var old = game.gm.StartRoutine(game.gm.GetRequest($"{url}/old?auth={TOKEN}"));
            stepUntil(game, () => old.IsFinished, "old");
            Assert.True(game.gm.isSetServerTime);
            Assert.Equal(new DateTime(2026, 12, 24, 23, 59, 30), game.gm.serverTime);
        }
        finally
        {
            // The game is declared inside the try, so it is disposed before the server it was
            // asking is stopped.
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// An offset is accepted but not applied: 14:59:30Z stays 14:59:30 and is not moved to Seoul
    /// time. Spaces around the text are tolerated, while a day/month order that depends on language
    /// and a thirteenth month both give null.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24T23:59:30+09:00", "2026-12-24 23:59:30")]
    [InlineData("2026-12-24T14:59:30Z", "2026-12-24 14:59:30")]
    [InlineData("2026-12-24T23:59:30.125-05:00", "2026-12-24 23:59:30")]
    [InlineData("2026-12-24T23:59:30", "2026-12-24 23:59:30")]
    [InlineData("2026-01-02 03:04:05", "2026-01-02 03:04:05")]
    [InlineData(" 2026-01-02 03:04:05 ", "2026-01-02 03:04:05")]
    [InlineData("02/01/2026 03:04:05", null)]
    [InlineData("2026-13-01T00:00:00", null)]
    [InlineData("", null)]
    public void the_time_reads_the_same_in_every_language(string text, string? expected)
    {
        var parsed = ServerTime.parseTime(text);
        Assert.Equal(expected, parsed?.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Plain http is accepted for the loopback address but refused for another host, and an address
    /// without a scheme is refused too.
    /// </summary>
    [Theory]
    [InlineData("", TimeServerAddress.Kind.Embedded)]
    [InlineData("off", TimeServerAddress.Kind.Off)]
    [InlineData("https://time.example/time/now?auth=00", TimeServerAddress.Kind.Remote)]
    [InlineData("http://127.0.0.1:5380/time/now?auth=00", TimeServerAddress.Kind.Remote)]
    [InlineData("http://time.example/time/now?auth=00", TimeServerAddress.Kind.Refused)]   // the token in the clear
    [InlineData("ftp://time.example/time", TimeServerAddress.Kind.Refused)]
    [InlineData("time.example", TimeServerAddress.Kind.Refused)]
    public void the_address_setting(string setting, TimeServerAddress.Kind kind)
    {
        Assert.Equal(kind, TimeServerAddress.read(setting).kind);
        // The token is found by its name in the query, even behind another parameter.
        Assert.Equal("00", TimeServerAddress.tokenOf("https://h/time/now?x=1&auth=00"));
    }
}
