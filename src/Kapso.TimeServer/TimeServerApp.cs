using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kapso.TimeServer;

/// <summary>
/// The time server as an ASP.NET Core minimal API: "/time/{script}?auth=TOKEN" answers the current
/// date and time of its time zone, "/healthz" answers 200. The standalone program and the game's
/// embedded server are both built here.
/// </summary>
public static class TimeServerApp
{
    public const string TIME_FORMAT = "yyyy-MM-dd'T'HH:mm:sszzz";
    public const string RATE_POLICY = "per-address";
    const string REFUSED = """{"result":false}""";

    /// <summary>
    /// Builds the server from command-line arguments and the usual ASP.NET Core configuration;
    /// null with a one-line <paramref name="error"/> when its settings are wrong.
    /// <paramref name="isolated"/> reads no settings file and no environment (the game's embedded
    /// server must not pick up a stray ASPNETCORE_URLS), only the arguments.
    /// </summary>
    public static WebApplication? create(string[] args, out string? error, TimeProvider? clock = null,
        Action<ILoggingBuilder>? logging = null, bool isolated = false)
    {
        var options = new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory };
        // The slim builder starts faster and has no HTTPS, which the loopback-only embedded server never needs.
        var builder = isolated ? WebApplication.CreateSlimBuilder(options) : WebApplication.CreateBuilder(options);
        if (isolated) builder.Configuration.Sources.Clear();
        else builder.Configuration.AddEnvironmentVariables(TimeServerSettings.ENV_PREFIX);
        // Ours last, so "--time-zone" reads as "time_zone" over any other source.
        builder.Configuration.AddCommandLine(args, TimeServerSettings.SWITCHES);

        var settings = TimeServerSettings.read(builder.Configuration, out error);
        if (settings == null) return null;

        builder.WebHost.UseUrls(settings.urls.ToArray());
        if (settings.certificate is { } certificate)
            builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate));
        if (isolated)
        {
            builder.Logging.ClearProviders();
            // Inside the game the host's signals (Ctrl+C, SIGTERM) are the game's to handle: it saves first.
            builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        }
        logging?.Invoke(builder.Logging);
        keepRequestLinesOutOfLogs(builder.Services);

        builder.Services.AddSingleton(clock ?? TimeProvider.System);
        builder.Services.AddSingleton(settings);
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (ctx, cancel) => new ValueTask(writeJson(ctx.HttpContext, StatusCodes.Status429TooManyRequests, REFUSED, cancel));
            o.AddPolicy(RATE_POLICY, http => RateLimitPartition.GetFixedWindowLimiter(
                http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = settings.rateLimit, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        });

        var app = builder.Build();
        app.UseRateLimiter();
        var tokenHash = SHA256.HashData(Encoding.ASCII.GetBytes(settings.token));
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kapso.TimeServer");
        var time = app.Services.GetRequiredService<TimeProvider>();

        app.MapGet("/time/{script}", (string script, HttpContext http) =>
        {
            if (!string.Equals(script, settings.script, StringComparison.Ordinal))
                return writeJson(http, StatusCodes.Status404NotFound, REFUSED, http.RequestAborted);
            var auth = http.Request.Query["auth"];
            if (auth.Count != 1 || !tokenMatches(tokenHash, auth[0]))
            {
                if (log.IsEnabled(LogLevel.Information))
                    log.LogInformation("refused a time request from {address}: {reason}", http.Connection.RemoteIpAddress, auth.Count == 0 ? "no token" : "wrong token");
                return writeJson(http, StatusCodes.Status403Forbidden, REFUSED, http.RequestAborted);
            }
            http.Response.Headers.CacheControl = "no-store";
            return writeJson(http, StatusCodes.Status200OK, answer(time.GetUtcNow(), settings.timeZone), http.RequestAborted);
        }).RequireRateLimiting(RATE_POLICY);
        app.MapGet("/healthz", () => Results.Text("ok"));
        return app;
    }

    /// <summary>The answer for this instant in the zone: {"result":true,"time":"2026-12-24T23:59:30+09:00"}.</summary>
    public static string answer(DateTimeOffset utcNow, TimeZoneInfo zone) =>
        """{"result":true,"time":""" + "\"" + formatTime(utcNow, zone) + "\"}";

    public static string formatTime(DateTimeOffset utcNow, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(utcNow, zone).ToString(TIME_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>Compares in constant time: both sides are hashed to the same length first.</summary>
    static bool tokenMatches(byte[] expectedHash, string? given) =>
        given != null && CryptographicOperations.FixedTimeEquals(expectedHash, SHA256.HashData(Encoding.UTF8.GetBytes(given)));

    static Task writeJson(HttpContext http, int status, string body, CancellationToken cancel)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync(body, cancel);
    }

    /// <summary>
    /// ASP.NET Core's request lines carry the query, and so the token; its own categories log only
    /// warnings and errors whatever a settings file asks, for every provider.
    /// </summary>
    static void keepRequestLinesOutOfLogs(IServiceCollection services) =>
        services.PostConfigure<LoggerFilterOptions>(o =>
        {
            const string category = "Microsoft.AspNetCore";
            var providers = o.Rules.Select(r => r.ProviderName).Distinct().ToList();
            for (int i = o.Rules.Count - 1; i >= 0; i--)
            {
                var r = o.Rules[i];
                if (r.CategoryName != null && r.CategoryName.StartsWith(category, StringComparison.OrdinalIgnoreCase)
                    && (r.LogLevel ?? LogLevel.Trace) < LogLevel.Warning)
                    o.Rules.RemoveAt(i);
            }
            if (!providers.Contains(null)) providers.Add(null);
            foreach (var provider in providers) o.Rules.Add(new LoggerFilterRule(provider, category, LogLevel.Warning, null));
        });
}

/// <summary>A host lifetime that listens to no signal; the program around the server stops it.</summary>
sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
