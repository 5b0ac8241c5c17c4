/*
 * Runs the time server over loopback HTTP and checks what a client sees: who gets the time, which
 * paths exist, how the rate limit counts, what reaches the log and which settings refuse a start.
 * Four tests go through start, which supplies a ManualClock frozen at EVE unless given another
 * clock, the shared TOKEN and the Seoul zone, and then ask with get. The log and HTTPS tests build
 * the app with TimeServerApp.create, so they must start, stop and dispose it themselves. The
 * settings test builds no app: refusal hands key and value pairs straight to
 * TimeServerSettings.read.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kapso.TimeServer.Tests;

/// <summary>A clock the test sets.</summary>
public sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// The initializer reads the constructor parameter but GetUtcNow reads this field, so assigning
    /// it while a server runs changes the time that server is given next.
    /// </summary>
    public DateTimeOffset now = now;
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>Every line the server logs, at every level.</summary>
public sealed class LogLines : ILoggerProvider
{
    /// <summary>
    /// Shared by every Logger this provider creates. Log appends while holding a lock on the list
    /// itself, because server threads may write at once, so a reader takes the same lock.
    /// </summary>
    public readonly List<string> lines = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    /// <summary>
    /// Clears nothing, so the lines can still be read once the app that used the provider is
    /// disposed.
    /// </summary>
    public void Dispose() { }

    sealed class Logger(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Accepts every level here, but the logging framework filters before it calls a logger,
        /// which is why the log test also lowers the minimum level and the category levels.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured values are written out beside the formatted message, so a token passed as
            // a log property is caught even if the message text leaves it out. State that is not a
            // list of pairs adds nothing.
            var props = state is IEnumerable<KeyValuePair<string, object?>> kv ? string.Join(" ", kv.Select(p => $"{p.Key}={p.Value}")) : "";
            lock (owner.lines) owner.lines.Add($"{logLevel} {category}: {formatter(state, exception)} {props}");
        }
    }
}

public class TimeServerTests
{
    const string TOKEN = "0123456789abcdef0123456789abcdef";
    static readonly HttpClient http = new();
    // 23:59:30 in Seoul on Christmas Eve.
    static readonly DateTimeOffset EVE = new(2026, 12, 24, 14, 59, 30, TimeSpan.Zero);

    /// <summary>
    /// Without a clock each server gets its own, frozen at EVE, so a test can compare the answer to
    /// the second.
    /// </summary>
    static Task<LoopbackTimeServer> start(TimeProvider? clock = null, Action<ILoggingBuilder>? logging = null, params string[] args) =>
        LoopbackTimeServer.startAsync(clock ?? new ManualClock(EVE), TOKEN, "now", logging, ["--time-zone", "Asia/Seoul", .. args]);

    /// <summary>
    /// GetAsync does not throw on 403, 404 or 429, so refusals come back as plain values to
    /// compare.
    /// </summary>
    static async Task<(HttpStatusCode status, string body)> get(string url)
    {
        using var response = await http.GetAsync(url);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task the_right_token_gets_the_time_of_the_zone_and_every_other_is_refused()
    {
        await using var server = await start();
        // The first wrong token changes only the last digit, f to 0, so its length and its first
        // 31 characters are right. Each later case breaks one other thing: presence, length, case
        // or the number of auth values.
        var cases = new (string query, HttpStatusCode status, string body)[]
        {
            ("?auth=" + TOKEN, HttpStatusCode.OK, """{"result":true,"time":"2026-12-24T23:59:30+09:00"}"""),
            ("?auth=" + TOKEN[..^1] + "0", HttpStatusCode.Forbidden, """{"result":false}"""),   // wrong
            ("", HttpStatusCode.Forbidden, """{"result":false}"""),                              // missing
            ("?auth=", HttpStatusCode.Forbidden, """{"result":false}"""),                        // empty
            ("?auth=" + TOKEN[..16], HttpStatusCode.Forbidden, """{"result":false}"""),          // wrong length
            ("?auth=" + TOKEN + "00", HttpStatusCode.Forbidden, """{"result":false}"""),         // longer
            ("?auth=" + TOKEN.ToUpperInvariant(), HttpStatusCode.Forbidden, """{"result":false}"""), // upper case
            ("?auth=" + TOKEN + "&auth=" + TOKEN, HttpStatusCode.Forbidden, """{"result":false}"""), // twice
        };
        foreach (var (query, status, body) in cases)
        {
            // Status and exact body are compared together. All eight requests go to one server, so
            // its limit without --rate-limit must let eight through, or a 429 would fail a case.
            var answer = await get($"{server.baseUrl}/time/now{query}");
            Assert.True((status, body) == answer, $"'{query}' answered {answer}");
        }
    }

    [Fact]
    public async Task an_unknown_script_is_404_and_health_is_200()
    {
        await using var server = await start();
        // The token is right in both requests, so the 404 comes from the path alone; the health
        // check below sends no token.
        Assert.Equal(HttpStatusCode.NotFound, (await get($"{server.baseUrl}/time/other?auth={TOKEN}")).status);
        Assert.Equal(HttpStatusCode.NotFound, (await get($"{server.baseUrl}/time?auth={TOKEN}")).status);
        Assert.Equal((HttpStatusCode.OK, "ok"), await get($"{server.baseUrl}/healthz"));
    }

    [Fact]
    public async Task the_clock_and_zone_give_the_servers_own_date()
    {
        // The test keeps the clock it hands to the server. Moving it after the start shows that
        // the time is taken when a request comes in, not once at the start.
        var clock = new ManualClock(EVE);
        await using var server = await start(clock);
        clock.now = EVE.AddMinutes(2);   // 00:01:30 on Christmas Day in Seoul, still the 24th in UTC
        Assert.Contains("\"time\":\"2026-12-25T00:01:30+09:00\"", (await get(server.timeUrl)).body);
        // A zero offset is written as +00:00, not as Z.
        Assert.Equal("2026-12-24T14:59:30+00:00", TimeServerApp.formatTime(EVE, TimeZoneInfo.Utc));
    }

    [Fact]
    public async Task a_client_over_the_limit_gets_429_until_the_minute_is_over()
    {
        await using var server = await start(args: ["--rate-limit", "5"]);
        var statuses = new List<HttpStatusCode>();
        // With a limit of 5, requests 1 to 5 are refused for their token (403) and 6 and 7 for the
        // limit (429), so refused guesses use up the allowance too.
        for (int i = 0; i < 7; i++) statuses.Add((await get(server.baseUrl + "/time/now?auth=ffffffffffffffffffffffffffffffff")).status);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Forbidden, 5).Concat([HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests]), statuses);
        // The right token does not get past the limit either: guesses and answers share it.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await get(server.timeUrl)).status);
        // The health check still answers for a client that is over the limit, so it is not counted
        // against it.
        Assert.Equal(HttpStatusCode.OK, (await get(server.baseUrl + "/healthz")).status);
    }

    [Fact]
    public async Task the_token_never_reaches_a_log_line_even_when_the_settings_ask_for_everything()
    {
        var lines = new LogLines();
        // The standalone form, with its configuration asking every category for every line.
        var app = TimeServerApp.create(["--urls", "http://127.0.0.1:0", "--token", TOKEN, "--time-zone", "Asia/Seoul",
            "--Logging:LogLevel:Default", "Trace", "--Logging:Console:LogLevel:Default", "Trace",
            "--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics", "Trace"], out var error, new ManualClock(EVE),
            logging => { logging.ClearProviders(); logging.AddProvider(lines); logging.SetMinimumLevel(LogLevel.Trace); })!;
        Assert.Null(error);
        await app.StartAsync();
        try
        {
            // Port 0 lets the system pick a free port; the real address is known only after
            // StartAsync.
            var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            // One request for each outcome, accepted, refused and unknown script, because each may
            // log through a different path. All three carry the token, or its first 31 characters,
            // in the query.
            Assert.Equal(HttpStatusCode.OK, (await get($"{url}/time/now?auth={TOKEN}")).status);
            Assert.Equal(HttpStatusCode.Forbidden, (await get($"{url}/time/now?auth={TOKEN[..^1]}")).status);
            Assert.Equal(HttpStatusCode.NotFound, (await get($"{url}/time/nope?auth={TOKEN}")).status);
        }
        finally
        {
            // Stopped and disposed before the lines are read, so the lines logged during shutdown
            // are checked too.
            await app.StopAsync();
            await app.DisposeAsync();
        }
        lock (lines.lines)
        {
            // Proves that lines were captured; with an empty list the next check would pass
            // without testing anything.
            Assert.Contains(lines.lines, l => l.Contains("wrong token"));
            // Looks for the first 20 characters rather than all 32, so the shortened token of the
            // refused request is found as well.
            Assert.DoesNotContain(lines.lines, l => l.Contains(TOKEN[..20]));
        }
    }

    /// <summary>
    /// Returns the error read reports, or null when the settings are accepted. Keys are the
    /// configuration names, such as time_zone, not the command line form --time-zone.
    /// </summary>
    static string? refusal(params (string key, string value)[] settings)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(settings.Select(s => new KeyValuePair<string, string?>(s.key, s.value))).Build();
        TimeServerSettings.read(config, out var error);
        return error;
    }

    [Fact]
    public void settings_that_are_wrong_stop_the_start_with_one_line_that_does_not_repeat_the_token()
    {
        // A null expected text means the settings must be accepted; otherwise the error must
        // contain that text. The "not hex" token keeps 32 characters, so only its leading g can be
        // what refuses it.
        var cases = new (string what, (string, string)[] settings, string? expected)[]
        {
            ("good", [("token", TOKEN)], null),
            ("no token", [], "no token"),
            ("short", [("token", "abc123")], "32 lowercase"),
            ("upper case", [("token", TOKEN.ToUpperInvariant())], "upper case"),
            ("not hex", [("token", "g123456789abcdef0123456789abcdef")], "32 lowercase"),
            ("zone", [("token", TOKEN), ("time_zone", "Mars/Olympus")], "unknown time zone"),
            ("script", [("token", TOKEN), ("script", "../etc")], "one path segment"),
            ("rate", [("token", TOKEN), ("rate_limit", "0")], "rate limit"),
            ("plain http beyond loopback", [("token", TOKEN), ("urls", "http://0.0.0.0:8080")], "beyond loopback"),
            ("every address", [("token", TOKEN), ("urls", "http://*:8080")], "beyond loopback"),
            ("https without a certificate", [("token", TOKEN), ("urls", "https://0.0.0.0:8443")], "needs a certificate"),
            ("ports on every address", [("token", TOKEN), ("http_ports", "8080")], "--urls"),
            ("a Kestrel endpoint beyond loopback", [("token", TOKEN), ("Kestrel:Endpoints:Web:Url", "http://10.1.2.3:80")], "beyond loopback"),
            ("a missing certificate", [("token", TOKEN), ("certificate", "/nonexistent/cert.pfx")], "cannot load the certificate"),
            ("loopback names", [("token", TOKEN), ("urls", "http://localhost:1;http://127.0.0.2:2;http://[::1]:3")], null),
        };
        foreach (var (what, settings, expected) in cases)
        {
            var error = refusal(settings);
            if (expected == null) Assert.True(error == null, $"{what}: {error}");
            else
            {
                Assert.True(error != null && error.Contains(expected), $"{what}: '{error}'");
                // Case is ignored because one case passes the token in upper case, and an error
                // repeating it that way must fail too.
                Assert.DoesNotContain(TOKEN[..8], error, StringComparison.OrdinalIgnoreCase);
                Assert.DoesNotContain('\n', error);
            }
        }
    }

    [Fact]
    public async Task https_with_a_configured_certificate_serves_beyond_loopback_form()
    {
        // A self-signed certificate for 127.0.0.1, written as the PKCS #12 file an operator would give.
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var dir = Directory.CreateTempSubdirectory("kapso-cert-");
        try
        {
            var pfx = Path.Combine(dir.FullName, "server.pfx");
            var pwFile = Path.Combine(dir.FullName, "password");
            File.WriteAllBytes(pfx, cert.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pkcs12, "s3cret"));
            // The file ends in a newline, as an editor would leave it, while the certificate was
            // exported without one, so the start succeeds only if the newline is dropped from the
            // password.
            File.WriteAllText(pwFile, "s3cret\n");
            var app = TimeServerApp.create(["--urls", "https://127.0.0.1:0", "--token", TOKEN, "--certificate", pfx,
                "--certificate-password-file", pwFile], out var error, new ManualClock(EVE), l => l.ClearProviders());
            Assert.True(app != null, error);
            await app.StartAsync();
            try
            {
                var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
                // No system authority vouches for a self-signed certificate, so the client accepts
                // exactly this one by its thumbprint. That also proves the server presents the
                // configured file.
                using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == cert.Thumbprint };
                using var client = new HttpClient(handler);
                var body = await client.GetStringAsync($"{url}/time/now?auth={TOKEN}");
                // No zone is passed here, so only year and month are checked: EVE falls in
                // December 2026 whatever the zone's offset.
                Assert.StartsWith("{\"result\":true,\"time\":\"2026-12-", body);
            }
            finally
            {
                await app.StopAsync();
                await app.DisposeAsync();
            }
        }
        finally { dir.Delete(true); }
    }
}
