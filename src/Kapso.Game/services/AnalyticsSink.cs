using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Kapso.Engine;

namespace Kapso;

/// <summary>One analytics event: a name with one parameter.</summary>
public sealed record AnalyticsEvent(string name, string parameter, object value, DateTime time);

/// <summary>
/// Where analytics events go: one JSON line per event in "analytics.jsonl" in the data folder,
/// and, when a collector address is set, the same line posted to it. Posting runs on a worker
/// so a slow or dead collector never stalls a frame; a failure is logged once and dropped.
/// </summary>
public sealed class AnalyticsSink : IDisposable
{
    public const string FILE_NAME = "analytics.jsonl";
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    readonly string file;
    readonly string? collectorUrl;
    readonly DevLog log;
    readonly BlockingCollection<string>? outbox;
    readonly Thread? worker;
    readonly List<AnalyticsEvent> sent = new();
    volatile bool closed;

    public AnalyticsSink(string dataDir, string? collectorUrl, DevLog log)
    {
        file = Path.Combine(dataDir, FILE_NAME);
        this.log = log;
        if (!string.IsNullOrWhiteSpace(collectorUrl) && Uri.TryCreate(collectorUrl, UriKind.Absolute, out var uri) && (uri.Scheme == "http" || uri.Scheme == "https"))
        {
            this.collectorUrl = collectorUrl;
            // The address may carry the collector's token: it never goes into the log.
            log.AddSecret(collectorUrl);
            outbox = new BlockingCollection<string>(new ConcurrentQueue<string>(), 1000);
            worker = new Thread(postLoop) { IsBackground = true, Name = "analytics" };
            worker.Start();
        }
        else if (!string.IsNullOrWhiteSpace(collectorUrl))
            log.Warn("analytics collector address is not an http(s) address; events stay in the local file");
    }

    /// <summary>Every event of this run, for tests and the debug panel.</summary>
    public IReadOnlyList<AnalyticsEvent> events => sent;

    public void send(string name, string parameter, object value)
    {
        if (closed) return;
        var ev = new AnalyticsEvent(name, parameter, value, DateTime.UtcNow);
        sent.Add(ev);
        var line = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["name"] = name,
            ["parameter"] = parameter,
            ["value"] = value,
            ["time"] = ev.time.ToString("O"),
        });
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.AppendAllText(file, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WarnOnce("analytics-file", $"analytics file not written: {e.Message}");
        }
        // A full outbox means the collector is far behind: the local file still has everything.
        if (outbox != null && !closed)
        {
            try { outbox.TryAdd(line); }
            catch (InvalidOperationException) { } // closed by another path meanwhile
        }
    }

    void postLoop()
    {
        foreach (var line in outbox!.GetConsumingEnumerable())
        {
            try
            {
                using var content = new StringContent(line, Encoding.UTF8, "application/json");
                using var response = http.PostAsync(collectorUrl, content).GetAwaiter().GetResult();
                if (!response.IsSuccessStatusCode) log.WarnOnce("analytics-status", $"analytics collector answered {(int)response.StatusCode}");
            }
            catch (Exception e)
            {
                // Anything escaping this thread would end the game; the event is in the local file anyway.
                log.WarnOnce("analytics-post", $"analytics collector unreachable: {e.Message}");
            }
        }
    }

    /// <summary>Takes no more events; what is queued is still posted in the background.</summary>
    public void Dispose()
    {
        if (closed) return;
        closed = true;
        outbox?.CompleteAdding();
    }
}
