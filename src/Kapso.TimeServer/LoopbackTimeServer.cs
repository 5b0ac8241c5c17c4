using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kapso.TimeServer;

/// <summary>
/// A time server running inside another program: on 127.0.0.1 with a port the system picks and a
/// token drawn for this run, so nothing else has to be started or configured. The game uses it
/// when no time-server address is set; tests use it with their own clock.
/// </summary>
public sealed class LoopbackTimeServer : IAsyncDisposable
{
    readonly WebApplication app;

    LoopbackTimeServer(WebApplication app, string baseUrl, string script, string token)
    {
        this.app = app;
        this.baseUrl = baseUrl;
        this.script = script;
        this.token = token;
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string baseUrl { get; }
    public string script { get; }
    public string token { get; }
    /// <summary>The full time address with its token.</summary>
    public string timeUrl => $"{baseUrl}/time/{script}?auth={token}";

    /// <summary>A fresh token: 32 lowercase hexadecimal digits from the system's secure generator.</summary>
    public static string newToken() => RandomNumberGenerator.GetHexString(TimeServerSettings.TOKEN_LENGTH, lowercase: true);

    /// <summary>
    /// Starts a server on a free loopback port. <paramref name="extraArgs"/> add settings
    /// ("--time-zone", "--rate-limit", ...) for tests; the server reads nothing else.
    /// </summary>
    public static async Task<LoopbackTimeServer> startAsync(TimeProvider? clock = null, string? token = null,
        string script = TimeServerSettings.DEFAULT_SCRIPT, Action<ILoggingBuilder>? logging = null,
        IEnumerable<string>? extraArgs = null, CancellationToken cancel = default)
    {
        token ??= newToken();
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--token", token, "--script", script };
        if (extraArgs != null) args.AddRange(extraArgs);
        var app = TimeServerApp.create(args.ToArray(), out var error, clock, logging, isolated: true)
            ?? throw new InvalidOperationException(error);
        await app.StartAsync(cancel).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the time server did not report its address");
        return new LoopbackTimeServer(app, address.TrimEnd('/'), script, token);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
