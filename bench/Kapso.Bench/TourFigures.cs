using System.Diagnostics;
using Kapso.Desktop;

namespace Kapso.Bench;

/// <summary>
/// The real game in its window (a display is needed: a desktop or xvfb-run), as separate processes.
/// draw_batches_lobby, draw_batches_machine: draw batches of the frame under the tour's lobby and
/// machine screenshots (goal at most 12 each). frame_main_max_ms: the worst main-thread time of a
/// frame during the tour (scripts/tour.txt: enter a machine, open five capsules, the cupboard and the
/// catalog, back to the lobby; from the intro's tap on; update, draw list and its submission, not
/// the GPU's work; goal at most 4 ms). texture_mb_tour: decoded picture memory held at the end of the
/// tour (goal at most 128 MB). idle_cpu_ratio: the CPU the idle lobby takes over 8 s against an
/// empty MonoGame game paced the same way, each measured twice, alternating (goal at most 1.3); the
/// game's intro is tapped away first (scripts/idle.txt), so what is measured is the lobby itself.
/// </summary>
public sealed class TourFigures : IFigures
{
    static FrameStats? tour;
    static bool tourTried;
    const double TOUR_FROM_S = 4;

    public IEnumerable<Benchmarks.Figure> figures()
    {
        yield return new Benchmarks.Figure("draw_batches_lobby", "batches", () => shotBatches("lobby.png"));
        yield return new Benchmarks.Figure("draw_batches_machine", "batches", () => shotBatches("machine.png"));
        yield return new Benchmarks.Figure("frame_main_max_ms", "ms", () =>
            runTour() is { } s ? s.worst_main_ms_by_second.Skip((int)TOUR_FROM_S).DefaultIfEmpty(double.NaN).Max() : double.NaN);
        yield return new Benchmarks.Figure("texture_mb_tour", "MB", () => runTour() is { } s ? s.texture_bytes_end / 1048576.0 : double.NaN);
        yield return new Benchmarks.Figure("idle_cpu_ratio", "x", idleCpuRatio);
    }

    static string gameDll => Path.Combine(AppContext.BaseDirectory, "Kapso.Desktop.dll");
    static string benchDll => Path.Combine(AppContext.BaseDirectory, "Kapso.Bench.dll");

    static bool ready(string figure)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine($"{figure}: no display (DISPLAY is not set); run the benchmarks under xvfb-run");
            return false;
        }
        if (File.Exists(gameDll)) return true;
        Console.Error.WriteLine($"{figure}: {gameDll} is missing");
        return false;
    }

    static double shotBatches(string shot)
    {
        var s = runTour();
        var found = s?.shots.FirstOrDefault(x => Path.GetFileName(x.file) == shot);
        return found?.batches ?? double.NaN;
    }

    static FrameStats? runTour()
    {
        if (tourTried) return tour;
        tourTried = true;
        if (!ready("tour")) return null;
        var script = Path.Combine(AppContext.BaseDirectory, "scripts", "tour.txt");
        var work = Path.Combine(Path.GetTempPath(), "kapso-bench-tour-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var statsFile = Path.Combine(work, "stats.json");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = work };
            foreach (var a in new[] { gameDll, "--data-dir", Path.Combine(work, "data"), "--window", "540x960", "--seed", "3", "--time-server", "off", "--script", script, "--frame-stats", statsFile })
                psi.ArgumentList.Add(a);
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(180_000)) { p.Kill(true); Console.Error.WriteLine("tour: the game did not finish within 3 minutes"); return null; }
            if (p.ExitCode != 0 || !File.Exists(statsFile))
            {
                Console.Error.WriteLine($"tour: the game ended with {p.ExitCode}:\n{err.Result}");
                return null;
            }
            return tour = FrameStats.Read(statsFile);
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    static double idleCpuRatio()
    {
        if (!ready("idle_cpu_ratio")) return double.NaN;
        double game = 0, empty = 0;
        for (int i = 0; i < 2; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "kapso-bench-idle-" + Guid.NewGuid().ToString("N"));
            try
            {
                game += cpuSeconds(ChildRuns.start(gameDll, "--data-dir", data, "--window", "540x960", "--time-server", "off",
                    "--script", idleScript, "--exit-after", IDLE_UNTIL_S.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
            empty += cpuSeconds(ChildRuns.start(benchDll, ChildRuns.EMPTY_GAME, IDLE_UNTIL_S.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        return empty > 0 ? game / empty : double.NaN;
    }

    /// <summary>The idle lobby is measured from this many seconds after the process starts (start-up,
    /// the intro, its tap at 3.5 s of game time and the way into the lobby left out) ...</summary>
    const int IDLE_FROM_S = 8;
    /// <summary>... for this long ...</summary>
    const int IDLE_FOR_S = 8;
    /// <summary>... and both children stop this many seconds (of game time) after they start.</summary>
    const int IDLE_UNTIL_S = 19;
    static string idleScript => Path.Combine(AppContext.BaseDirectory, "scripts", "idle.txt");

    /// <summary>CPU seconds a child spends over the measured stretch.</summary>
    static double cpuSeconds(Process p)
    {
        using (p)
        {
            _ = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            Thread.Sleep(IDLE_FROM_S * 1000);
            p.Refresh();
            var a = p.TotalProcessorTime;
            Thread.Sleep(IDLE_FOR_S * 1000);
            p.Refresh();
            var b = p.TotalProcessorTime;
            if (!p.WaitForExit(30_000)) p.Kill(true);
            return (b - a).TotalSeconds;
        }
    }
}
