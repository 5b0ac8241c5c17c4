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

    public void Frame(double mainMs, double atSeconds, bool measured)
    {
        if (!measured) return;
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
