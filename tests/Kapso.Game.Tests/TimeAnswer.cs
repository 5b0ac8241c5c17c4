using Kapso.Engine;

namespace Kapso.Game.Tests;

/// <summary>
/// Answers every web request at once with the time server's answer for a fixed time, so a scripted
/// play meets the attendance panel at the same frame every run.
/// </summary>
public sealed class TimeAnswer(string time = "2026-12-24T10:00:00+09:00") : IHttpTransport
{
    public const string URL = "https://time.test/time/now?auth=00112233445566778899aabbccddeeff";

    public Task<HttpResult> GetAsync(string url, TimeSpan timeout, CancellationToken cancel) =>
        Task.FromResult(new HttpResult(false, 200, $$"""{"result":true,"time":"{{time}}"}""", null));
}
