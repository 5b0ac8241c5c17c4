using System.Diagnostics;
using System.Text.Json;

namespace Kapso.Desktop;

/// <summary>
/// What the frames of a run cost, for the benchmarks (<c>--frame-stats FILE</c>): the worst
/// main-thread time of a frame (update, draw list and its submission; not the GPU's work, and not
/// the frames that write a screenshot, which are the measurement), the draw batches of the frame
/// under each screenshot, and the decoded picture memory at the end and at its highest.
/// </summary>
public sealed class FrameStats
{
    public sealed record Shot(string file, int batches, double seconds);
    /// <summary>
    /// A frame that took <see cref="SLOW_MS"/> or more, split into its parts: the game's tick
    /// (input, physics, behaviours, routines), building the draw list, and drawing it (glyphs,
    /// picture uploads and the draw calls); gcs are the collections during the frame.
    /// </summary>
    public sealed record SlowFrame(double at_s, double main_ms, double tick_ms, double list_ms, double draw_ms, int gcs);
    public const double SLOW_MS = 8;
    const int MAX_SLOW_FRAMES = 200;

    public int frames_drawn { get; set; }
    public int frames_skipped { get; set; }
    public double worst_main_ms { get; set; }
    public double worst_main_at_s { get; set; }
    public double worst_upload_ms { get; set; }
    public long texture_bytes_end { get; set; }
    public long texture_bytes_max { get; set; }
    public List<Shot> shots { get; set; } = new();
    /// <summary>The worst main-thread milliseconds of the frames of each second of the run (index = second).</summary>
    public List<double> worst_main_ms_by_second { get; set; } = new();

    /// <summary>The slow frames of the run, in order (at most 200).</summary>
    public List<SlowFrame> slow_frames { get; set; } = new();

    long frameStart, tickStart, tickEnd, listEnd;
    int gcsAtStart;

    /// <summary>Marks the parts of the frame under way: its start, its tick, and its draw list built.</summary>
    public void FrameStarted(long timestamp)
    {
        frameStart = tickStart = tickEnd = listEnd = timestamp;
        gcsAtStart = GC.CollectionCount(0);
    }

    public void TickDone(long started, long ended) { tickStart = started; tickEnd = listEnd = ended; }
    public void ListDone(long timestamp) => listEnd = timestamp;

    public void Frame(double mainMs, double atSeconds, bool measured)
    {
        if (!measured) return;
        if (mainMs >= SLOW_MS && slow_frames.Count < MAX_SLOW_FRAMES)
        {
            double tick = Stopwatch.GetElapsedTime(tickStart, tickEnd).TotalMilliseconds;
            double list = Stopwatch.GetElapsedTime(tickEnd, listEnd).TotalMilliseconds;
            double before = Stopwatch.GetElapsedTime(frameStart, listEnd).TotalMilliseconds;
            slow_frames.Add(new SlowFrame(Math.Round(atSeconds, 2), Math.Round(mainMs, 1), Math.Round(tick, 1), Math.Round(list, 1),
                Math.Round(Math.Max(0, mainMs - before), 1), GC.CollectionCount(0) - gcsAtStart));
        }
        int second = (int)atSeconds;
        while (worst_main_ms_by_second.Count <= second) worst_main_ms_by_second.Add(0);
        if (mainMs > worst_main_ms_by_second[second]) worst_main_ms_by_second[second] = mainMs;
        if (mainMs <= worst_main_ms) return;
        worst_main_ms = mainMs;
        worst_main_at_s = atSeconds;
    }

    public void Write(string file)
    {
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, JsonSerializer.Serialize(this, FrameStatsJson.Default.FrameStats));
    }

    public static FrameStats Read(string file) =>
        JsonSerializer.Deserialize(File.ReadAllText(file), FrameStatsJson.Default.FrameStats) ?? new FrameStats();
}

[System.Text.Json.Serialization.JsonSerializable(typeof(FrameStats))]
internal sealed partial class FrameStatsJson : System.Text.Json.Serialization.JsonSerializerContext { }
