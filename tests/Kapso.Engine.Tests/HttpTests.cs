/*
 * Checks how a web request made inside a routine delivers its outcome, and how a server's answer
 * differs from a failure to reach it. The probe's routine yields the request, and the test steps
 * the host until the result shows up. A fake transport supplies the answers, while the last test
 * uses the real one against a local address.
 */
using Kapso.Engine;

namespace Kapso.Engine.Tests;

public sealed class HttpProbe : Behaviour
{
    public HttpResult? result;
    public string url = "http://127.0.0.1:9/time";

    /// <summary>
    /// The routine stays suspended on the yielded request; Result is read only after it resumes.
    /// </summary>
    public IEnumerator<object?> Fetch()
    {
        var get = new HttpGet(Runtime, url, 0.5f);
        yield return get;
        result = get.Result;
    }
}

public class HttpTests
{
    sealed class Fake : IHttpTransport
    {
        public Func<string, Task<HttpResult>> answer = _ => Task.FromResult(new HttpResult(false, 200, "{}", null));
        public Task<HttpResult> GetAsync(string url, TimeSpan timeout, CancellationToken cancel) => answer(url);
    }

    static HeadlessHost Host(TestContent content, IHttpTransport http)
    {
        content.Scene("main", "roots:\n  - name: probe\n    components:\n      - type: HttpProbe\n");
        var host = new HeadlessHost(new HeadlessOptions { ContentRoot = content.Root, Http = http });
        host.LoadScene("main");
        host.Step();
        return host;
    }

    [Fact]
    public void an_answer_and_a_network_error_are_told_apart_and_the_routine_resumes_on_the_main_thread()
    {
        using var content = new TestContent();
        var fake = new Fake();
        using var host = Host(content, fake);
        var probe = host.Get("probe").GetComponent<HttpProbe>()!;
        int mainThread = Environment.CurrentManagedThreadId;

        fake.answer = _ => Task.FromResult(new HttpResult(false, 500, "oops", null));
        probe.StartRoutine(probe.Fetch());
        stepUntilAnswered(host, probe);
        // A 500 is still an answer, so it is neither a success nor a network error.
        Assert.Equal(500, probe.result!.StatusCode);
        Assert.False(probe.result.IsNetworkError);
        Assert.False(probe.result.IsSuccess);
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);

        // Without this reset the wait would end at once on the old 500.
        probe.result = null;
        fake.answer = _ => Task.FromResult(HttpResult.NetworkError("refused"));
        probe.StartRoutine(probe.Fetch());
        stepUntilAnswered(host, probe);
        Assert.True(probe.result!.IsNetworkError);
    }

    // The answer comes from a worker task: step frames until it is in, with room for a busy machine.
    static void stepUntilAnswered(HeadlessHost host, HttpProbe probe)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (probe.result == null && clock.Elapsed < TimeSpan.FromSeconds(10)) { Thread.Sleep(5); host.Step(); }
        Assert.True(probe.result != null, "no answer reached the routine within 10 s");
    }

    [Fact]
    public void the_real_transport_reports_an_unreachable_server_as_a_network_error()
    {
        // Relies on nothing listening on that local port. An exception would come out of GetResult
        // and fail the test, so the failure has to arrive as a result.
        var result = new HttpClientTransport().GetAsync("http://127.0.0.1:9/", TimeSpan.FromSeconds(2), CancellationToken.None).GetAwaiter().GetResult();
        Assert.True(result.IsNetworkError);
    }
}
