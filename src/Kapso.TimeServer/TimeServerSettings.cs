/*
 * Turns layered configuration into one checked settings object for the time server.
 * TimeServerApp.create calls read before it builds the host; read stops at the first fault and
 * returns null with the reason in error. The addresses are judged last, because that check depends
 * on whether a certificate was found: loopback may use plain http, while other hosts need https.
 * The address check splits each one with tryReadUrl and passes its host to isLoopback.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Configuration;

namespace Kapso.TimeServer;

/// <summary>
/// What the time server is told at start: its token, the script name under "/time/", the time zone
/// of its answers, where it listens and the certificate for HTTPS. Each comes from the command
/// line (<c>--token</c>, <c>--script</c>, <c>--time-zone</c>, <c>--certificate</c>,
/// <c>--certificate-password-file</c>, <c>--rate-limit</c>, ASP.NET Core's own <c>--urls</c>), from
/// "appsettings.json" beside the program (keys "token", "script", "time_zone", ...) or from the
/// environment ("KAPSO_TIME_TOKEN", "KAPSO_TIME_SCRIPT", ...). <see cref="read"/> checks them all
/// and answers one line saying what is wrong, so a server never starts half set up.
/// </summary>
public sealed class TimeServerSettings
{
    /// <summary>
    /// The configuration provider strips this prefix, and keys ignore case, so KAPSO_TIME_TIME_ZONE
    /// is read as time_zone.
    /// </summary>
    public const string ENV_PREFIX = "KAPSO_TIME_";
    public const string DEFAULT_SCRIPT = "now";
    public const string DEFAULT_URL = "http://127.0.0.1:5380";
    public const int DEFAULT_RATE_LIMIT = 60;
    /// <summary>
    /// Counted in characters, not bytes: 32 hexadecimal digits carry 16 bytes.
    /// LoopbackTimeServer.newToken draws this many and isValidToken demands exactly as many.
    /// </summary>
    public const int TOKEN_LENGTH = 32;

    /// <summary>The command-line switches that map onto settings keys (the rest are ASP.NET Core's own).</summary>
    public static readonly Dictionary<string, string> SWITCHES = new(StringComparer.Ordinal)
    {
        ["--token"] = "token",
        ["--script"] = "script",
        ["--time-zone"] = "time_zone",
        ["--certificate"] = "certificate",
        ["--certificate-password-file"] = "certificate_password_file",
        ["--rate-limit"] = "rate_limit",
    };

    public required string token { get; init; }
    public string script { get; init; } = DEFAULT_SCRIPT;
    public required TimeZoneInfo timeZone { get; init; }
    /// <summary>
    /// The addresses from the urls setting first, then those of Kestrel's configured endpoints;
    /// read has passed each through tryReadUrl and the https rules.
    /// </summary>
    public required IReadOnlyList<string> urls { get; init; }
    /// <summary>
    /// Null when no certificate file is named; https addresses then need Kestrel's own default
    /// certificate.
    /// </summary>
    public X509Certificate2? certificate { get; init; }
    /// <summary>Time requests a client address may make a minute.</summary>
    public int rateLimit { get; init; } = DEFAULT_RATE_LIMIT;

    /// <summary>
    /// The defaults and the token length are written out in this text, not taken from the
    /// constants, so a change to one of them must be made in both places.
    /// </summary>
    public static string usage =>
        """
        usage: Kapso.TimeServer [options]

        Answers GET /time/SCRIPT?auth=TOKEN with {"result":true,"time":"2026-12-24T23:59:30+09:00"},
        the current date and time in its time zone; GET /healthz answers 200.

          --token HEX                      the access token: 32 lowercase hexadecimal digits (required;
                                           for example: openssl rand -hex 16)
          --script NAME                    the script name after /time/ (default "now")
          --time-zone ID                   the time zone of the answers, for example Asia/Seoul
                                           (default: this machine's zone)
          --urls URLS                      where to listen, separated by ";" (default http://127.0.0.1:5380);
                                           an address beyond loopback must be https:// with a certificate
          --certificate FILE               the HTTPS certificate, a PKCS #12 (.pfx) file
          --certificate-password-file FILE a file holding the certificate's password
          --rate-limit N                   time requests per client address a minute (default 60)
          --help                           show this list

        Each option may also be set in appsettings.json beside the program ("token", "script",
        "time_zone", "urls", "certificate", "certificate_password_file", "rate_limit") or in the
        environment (KAPSO_TIME_TOKEN, KAPSO_TIME_SCRIPT, KAPSO_TIME_TIME_ZONE, ...). Kestrel's own
        configuration ("Kestrel:Certificates:Default") serves for a PEM certificate.

        """;

    /// <summary>True for exactly 32 lowercase hexadecimal digits.</summary>
    public static bool isValidToken(string? token) =>
        token is { Length: TOKEN_LENGTH } && token.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>A script name is one path segment of letters, digits, '.', '_' and '-'.</summary>
    public static bool isValidScript(string? script) =>
        !string.IsNullOrEmpty(script) && script.Length <= 64 && script != "." && script != ".."
        && script.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>Reads and checks the settings; null with <paramref name="error"/> when the server must not start.</summary>
    public static TimeServerSettings? read(IConfiguration config, out string? error)
    {
        error = null;
        var token = config["token"];
        if (string.IsNullOrEmpty(token)) { error = "no token is set (--token HEX, 32 lowercase hexadecimal digits)"; return null; }
        // The message never repeats the value: a near-miss token is still most of a secret.
        if (!isValidToken(token)) { error = $"the token must be {TOKEN_LENGTH} lowercase hexadecimal digits (it has {token.Length} characters{(token.Any(char.IsAsciiLetterUpper) ? ", some upper case" : "")})"; return null; }

        // An empty value counts as not set, here and for the optional settings below, so an empty
        // entry in a settings file gives the default instead of an error.
        var script = config["script"] is { Length: > 0 } s ? s : DEFAULT_SCRIPT;
        if (!isValidScript(script)) { error = $"the script name '{script}' must be one path segment of letters, digits, '.', '_' and '-'"; return null; }

        TimeZoneInfo zone = TimeZoneInfo.Local;
        if (config["time_zone"] is { Length: > 0 } zoneId)
        {
            try { zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId); }
            catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException) { error = $"unknown time zone '{zoneId}'"; return null; }
        }

        int rate = DEFAULT_RATE_LIMIT;
        // NumberStyles.None admits digits only: "60" passes, while "+60", " 60" and "1,000" fail,
        // as does a number too large for an int. "0" parses but fails the lower bound. A failed
        // parse sets rate to 0, which does no harm because the method returns at once.
        if (config["rate_limit"] is { Length: > 0 } rateText && (!int.TryParse(rateText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out rate) || rate < 1))
        {
            error = $"the rate limit '{rateText}' must be a whole number of requests a minute, 1 or more";
            return null;
        }

        // A bare port names no host, so the loopback check below would have nothing to judge.
        if (config["http_ports"] is { Length: > 0 } || config["https_ports"] is { Length: > 0 })
        {
            error = "HTTP_PORTS and HTTPS_PORTS listen on every address; name the addresses with --urls instead";
            return null;
        }
        var urls = (config["urls"] is { Length: > 0 } u ? u : DEFAULT_URL)
            .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        // Kestrel can also listen on endpoints from its own configuration section, so their
        // addresses join the list and meet the same checks.
        foreach (var endpoint in config.GetSection("Kestrel:Endpoints").GetChildren())
            if (endpoint["Url"] is { Length: > 0 } endpointUrl) urls.Add(endpointUrl);

        X509Certificate2? certificate = null;
        if (config["certificate"] is { Length: > 0 } certFile)
        {
            string? password = null;
            if (config["certificate_password_file"] is { Length: > 0 } pwFile)
            {
                // A text file often ends in a line break that is not part of the password. Only
                // trailing CR and LF are cut; spaces stay, since they may belong to it.
                try { password = File.ReadAllText(pwFile).TrimEnd('\r', '\n'); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = $"cannot read the certificate password file {pwFile}: {e.Message}"; return null; }
            }
            // The password is still null here when no password file is named, which suits a
            // certificate file without one.
            try { certificate = X509CertificateLoader.LoadPkcs12FromFile(certFile, password); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
            {
                error = $"cannot load the certificate {certFile}: {e.Message}";
                return null;
            }
        }
        // Tells only that a path is configured; the file is not opened here.
        bool kestrelCertificate = config["Kestrel:Certificates:Default:Path"] is { Length: > 0 };

        foreach (var url in urls)
        {
            if (!tryReadUrl(url, out var scheme, out var host)) { error = $"'{url}' is not an address to listen on (for example http://127.0.0.1:5380)"; return null; }
            bool https = scheme == "https";
            if (https && certificate == null && !kestrelCertificate) { error = $"{url} needs a certificate (--certificate FILE)"; return null; }
            if (!isLoopback(host) && !https) { error = $"{url} is beyond loopback: the server listens there only with https:// and a certificate"; return null; }
        }

        return new TimeServerSettings { token = token, script = script, timeZone = zone, urls = urls, certificate = certificate, rateLimit = rate };
    }

    /// <summary>Splits "scheme://host:port" as Kestrel reads it ("*" and "+" mean every address).</summary>
    public static bool tryReadUrl(string url, out string scheme, out string host)
    {
        scheme = host = "";
        int sep = url.IndexOf("://", StringComparison.Ordinal);
        // Covers a missing separator (-1) and an empty scheme (0), as in "://host".
        if (sep <= 0) return false;
        scheme = url[..sep].ToLowerInvariant();
        if (scheme != "http" && scheme != "https") return false;
        var rest = url[(sep + 3)..];
        int slash = rest.IndexOf('/');
        if (slash >= 0) rest = rest[..slash];
        // An IPv6 address has colons of its own, so its brackets mark the host instead:
        // "[::1]:5380" gives "::1".
        if (rest.StartsWith('['))
        {
            int close = rest.IndexOf(']');
            if (close < 0) return false;
            host = rest[1..close];
        }
        else
        {
            int colon = rest.LastIndexOf(':');
            host = colon >= 0 ? rest[..colon] : rest;
        }
        return host.Length > 0;
    }

    public static bool isLoopback(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));
}
