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
}

public sealed class HttpClientTransport : IHttpTransport
{
    static readonly HttpClient client = new() { Timeout = Timeout.InfiniteTimeSpan };

    public async Task<HttpResult> GetAsync(string url, TimeSpan timeout, CancellationToken cancel)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var response = await client.GetAsync(url, cts.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            return new HttpResult(false, (int)response.StatusCode, body, null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return HttpResult.NetworkError("timed out");
        }
        catch (HttpRequestException e)
        {
            return HttpResult.NetworkError(e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or NotSupportedException)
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

    public HttpGet(Runtime runtime, string url, float timeoutSeconds = 10f)
    {
        Url = url;
        task = Task.Run(() => runtime.Http.GetAsync(url, TimeSpan.FromSeconds(timeoutSeconds), CancellationToken.None));
    }

    public string Url { get; }
    public HttpResult? Result => task.IsCompletedSuccessfully ? task.Result : task.IsFaulted ? HttpResult.NetworkError(task.Exception?.GetBaseException().Message ?? "failed") : null;

    public bool IsDone(Runtime runtime) => task.IsCompleted;
}
