namespace Kapso.Engine;

/// <summary>The answer of one HTTP GET: a status and body, or a network error (no answer at all).</summary>
public sealed record HttpResult(bool IsNetworkError, int StatusCode, string Body, string? Error)
{
    public bool IsSuccess => !IsNetworkError && StatusCode is >= 200 and < 300;
    public static HttpResult NetworkError(string error) => new(true, 0, "", error);
}

public interface IHttpTransport
{
    Task<HttpResult> GetAsync(string url, TimeSpan timeout, CancellationToken cancel);

    /// <summary>
    /// The same GET reading at most <paramref name="maxBodyBytes"/> of the body; a longer one is a
    /// network error ("answer larger than N bytes"), so a misbehaving server cannot fill memory.
    /// </summary>
    Task<HttpResult> GetAsync(string url, TimeSpan timeout, int maxBodyBytes, CancellationToken cancel) => GetAsync(url, timeout, cancel);
}

public sealed class HttpClientTransport : IHttpTransport
{
    static readonly HttpClient client = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>What a GET reads at most when the caller names no limit.</summary>
    public const int DEFAULT_MAX_BODY_BYTES = 4 * 1024 * 1024;

    public Task<HttpResult> GetAsync(string url, TimeSpan timeout, CancellationToken cancel) =>
        GetAsync(url, timeout, DEFAULT_MAX_BODY_BYTES, cancel);

    public async Task<HttpResult> GetAsync(string url, TimeSpan timeout, int maxBodyBytes, CancellationToken cancel)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength > maxBodyBytes) return HttpResult.NetworkError($"answer larger than {maxBodyBytes} bytes");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new byte[Math.Min(maxBodyBytes + 1, 64 * 1024)];
            using var body = new MemoryStream();
            int read;
            while ((read = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                body.Write(buffer, 0, read);
                if (body.Length > maxBodyBytes) return HttpResult.NetworkError($"answer larger than {maxBodyBytes} bytes");
            }
            var charset = response.Content.Headers.ContentType?.CharSet;
            var encoding = System.Text.Encoding.UTF8;
            try { if (!string.IsNullOrEmpty(charset)) encoding = System.Text.Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
            return new HttpResult(false, (int)response.StatusCode, encoding.GetString(body.GetBuffer(), 0, (int)body.Length), null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return HttpResult.NetworkError("timed out");
        }
        catch (HttpRequestException e)
        {
            return HttpResult.NetworkError(e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or NotSupportedException or IOException)
        {
            return HttpResult.NetworkError(e.Message);
        }
    }
}

/// <summary>
/// One HTTP GET as a routine step: yield it, and read <see cref="Result"/> afterwards. The request
/// runs off the main thread; the routine resumes on the main thread once the answer (or a
/// network error, or the time-out) is in.
/// </summary>
public sealed class HttpGet : IRoutineStep
{
    readonly Task<HttpResult> task;

    public HttpGet(Runtime runtime, string url, float timeoutSeconds = 10f, int maxBodyBytes = HttpClientTransport.DEFAULT_MAX_BODY_BYTES)
    {
        Url = url;
        var http = runtime.Http;
        task = Task.Run(() => http.GetAsync(url, TimeSpan.FromSeconds(timeoutSeconds), maxBodyBytes, CancellationToken.None));
    }

    public string Url { get; }
    public HttpResult? Result => task.IsCompletedSuccessfully ? task.Result : task.IsFaulted ? HttpResult.NetworkError(task.Exception?.GetBaseException().Message ?? "failed") : null;

    public bool IsDone(Runtime runtime) => task.IsCompleted;
}
