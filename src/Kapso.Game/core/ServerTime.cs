using System.Globalization;
using System.Text.Json;
using Kapso.Engine;

namespace Kapso;

/// <summary>The time server's answer, mapped field by field: {"result":true,"time":"..."}.</summary>
public sealed class ServerTimeResponse
{
    public bool result;
    public string? time;
}

/// <summary>
/// Reads the time server's answer. The time is read with the invariant culture, so a Korean or a
/// German player's settings cannot turn "2026-01-02" into the first of February. The day that
/// counts is the server's own calendar date, so the wall-clock time it sent is kept as it stands
/// (its offset is not applied to the player's zone).
/// </summary>
public static class ServerTime
{
    /// <summary>The forms a server may send: ISO 8601 with or without an offset, and the older "yyyy-MM-dd HH:mm:ss".</summary>
    public static readonly string[] FORMATS =
    {
        "yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK", "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF",
        "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd HH:mm:ssK",
    };

    /// <summary>Server times outside these years are a broken clock: a date in 9999 would block every later reward.</summary>
    public const int FIRST_YEAR = 2020, LAST_YEAR = 2099;

    static readonly JsonSerializerOptions json = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };

    /// <summary>Parses one time text; null when it is not one of <see cref="FORMATS"/>.</summary>
    public static DateTime? parseTime(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        text = text.Trim();
        if (DateTimeOffset.TryParseExact(text, FORMATS, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var withOffset))
            return DateTime.SpecifyKind(withOffset.DateTime, DateTimeKind.Unspecified);
        return null;
    }

    /// <summary>
    /// The server's wall-clock time from a GET's result, or false with what was wrong, in one line
    /// fit for the log (never the address: it carries the token).
    /// </summary>
    public static bool tryRead(HttpResult? result, out DateTime time, out string problem)
    {
        time = default;
        if (result == null) { problem = "no answer"; return false; }
        if (result.IsNetworkError) { problem = $"no answer ({result.Error})"; return false; }
        // An error page goes through the same reading as any answer; its status says why it fails.
        string status = result.IsSuccess ? "" : $" (HTTP {result.StatusCode})";
        ServerTimeResponse? response;
        try { response = JsonSerializer.Deserialize<ServerTimeResponse>(result.Body, json); }
        catch (JsonException) { problem = $"the answer is not the expected JSON{status}"; return false; }
        if (response == null) { problem = $"the answer is not the expected JSON{status}"; return false; }
        if (!response.result) { problem = $"the server answered result false{status}"; return false; }
        if (parseTime(response.time) is not { } parsed) { problem = $"the time '{clip(response.time)}' cannot be read"; return false; }
        if (parsed.Year is < FIRST_YEAR or > LAST_YEAR) { problem = $"the time '{clip(response.time)}' is not plausible"; return false; }
        time = parsed;
        problem = "";
        return true;
    }

    static string clip(string? s) => s == null ? "(none)" : s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>The saved form of a date: "yyyy-MM-dd".</summary>
    public static string formatDate(DateTime date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static DateTime? parseDate(string? text) =>
        DateTime.TryParseExact(text?.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d.Date : null;
}
