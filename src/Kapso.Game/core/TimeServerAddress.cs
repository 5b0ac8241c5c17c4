using Kapso.Engine;
using Kapso.TimeServer;

namespace Kapso;

/// <summary>
/// Where the server time comes from: the setting "time_server_url" (or the desktop's
/// --time-server), the game's own server when it is empty, or nowhere when it is "off".
/// </summary>
public readonly record struct TimeServerAddress(TimeServerAddress.Kind kind, string url, string problem)
{
    public enum Kind { Embedded, Remote, Off, Refused }

    public const string OFF = "off";

    /// <summary>Reads the setting. A plain-HTTP address beyond this machine is refused: the token would travel in the clear.</summary>
    public static TimeServerAddress read(string? setting)
    {
        var s = setting?.Trim() ?? "";
        if (s.Length == 0) return new(Kind.Embedded, "", "");
        if (string.Equals(s, OFF, StringComparison.OrdinalIgnoreCase)) return new(Kind.Off, "", "");
        if (!Uri.TryCreate(s, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) || uri.Host.Length == 0)
            return new(Kind.Refused, "", "the time server address is not an http:// or https:// address");
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            return new(Kind.Refused, "", $"the time server {uri.Host} is asked over plain HTTP; only https:// is used beyond this machine");
        return new(Kind.Remote, uri.AbsoluteUri, "");
    }

    /// <summary>The token of an address ("auth" in its query), so the log can mask it.</summary>
    public static string? tokenOf(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0 && pair[..eq] == "auth") return Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return null;
    }
}

/// <summary>
/// The game's own time server, started once per process on 127.0.0.1 with a free port and a token
/// drawn for the run, off the main thread. A scene reload keeps it.
/// </summary>
public static class EmbeddedTimeServer
{
    static readonly object gate = new();
    static Task<LoopbackTimeServer>? started;

    /// <summary>The running server, or the start that is under way.</summary>
    public static Task<LoopbackTimeServer> start()
    {
        lock (gate)
        {
            // A start that failed is tried again on the next game start, not every frame.
            if (started == null || started.IsFaulted || started.IsCanceled)
                started = Task.Run(() => LoopbackTimeServer.startAsync());
            return started;
        }
    }
}
