using System.Diagnostics;
using System.Globalization;
using Kapso.Engine;

namespace Kapso.Tools;

/// <summary>
/// Plays a script in the real game without a window, in real time: the save is written off the
/// main thread while it plays, as in the desktop game. The time server is off, so no daily reward
/// comes up over the lobby. With --report it prints "toys N" each time
/// the number of toy copies collected changes, so a caller can tell what the player has got.
/// </summary>
public sealed class PlayCommand : IToolCommand
{
    public string name => "play";
    public string usage => "play SCRIPT --data-dir DIR [--report] [--fast]";
    public string summary => "play a script headless in real time over a data folder (--fast: as fast as it goes)";

    public int run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!SaveToolArgs.parse(name, usage, args, 1, stderr, out var parsed, "--report", "--fast")) return 2;
        string script = parsed.positional[0];
        if (!File.Exists(script)) { stderr.WriteLine($"{name}: no script at {script}"); return 1; }
        var dataDir = Path.GetFullPath(parsed.dataDir);
        using var instance = InstanceLock.TryAcquire(dataDir, out var problem);
        if (instance == null) { stderr.WriteLine($"{name}: {problem}"); return 3; }

        ComponentRegistry.Register(typeof(GameManager).Assembly);
        using var host = new HeadlessHost(new HeadlessOptions { DataDir = dataDir, Seed = null, LogToStandardError = false });
        // No daily reward comes up over the lobby to catch a script's taps (as the window's --time-server off).
        host.Runtime.Settings.Bind<GameSettings>().time_server_url = "off";
        var player = ScriptPlayer.Load(script);
        host.LoadScene("Main");
        bool report = parsed.flags.Contains("--report"), fast = parsed.flags.Contains("--fast");
        float dt = host.FrameTime;
        var clock = Stopwatch.StartNew();
        long frame = 0;
        int toys = -1;
        stdout.WriteLine("playing");
        stdout.Flush();
        while (!player.IsDone && !host.Runtime.HasQuit)
        {
            player.Update(host, dt);
            host.Runtime.Tick(dt);
            frame++;
            if (host.Runtime.StartUpFailure is { } failure)
            {
                stderr.WriteLine($"{name}: {failure}");
                return 4;
            }
            if (report && GameManager.instance is { } gm)
            {
                int now = 0;
                foreach (var status in gm.toyCollectionStatus.Values)
                    foreach (var toy in status.toy_collection_list) now += toy.count;
                if (now != toys)
                {
                    toys = now;
                    stdout.WriteLine("toys " + toys.ToString(CultureInfo.InvariantCulture));
                    stdout.Flush();
                }
            }
            if (!fast)
            {
                // Keep to the game's clock, so that the writer thread and the disk see real seconds.
                var due = TimeSpan.FromSeconds(frame * dt);
                var ahead = due - clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
        }
        if (!host.Runtime.HasQuit) host.Quit();
        return 0;
    }
}

/// <summary>
/// Kills headless games with kill -9 at random moments of a script's play and checks each save:
/// it must read as it is (no recovery), and hold every toy collected more than a few seconds
/// before the kill. Runs several games at once.
/// </summary>
public sealed class CrashTestCommand : IToolCommand
{
    /// <summary>What a kill may cost: the change that asked for a write, the write's wait and the write itself.</summary>
    public const double LOSS_WINDOW_SECONDS = 3.5;

    public string name => "crash-test";
    public string usage => "crash-test SCRIPT [--runs N] [--parallel P] [--from S] [--to S] [--keep]";
    public string summary => "kill -9 headless games at random moments of SCRIPT and check every save";

    public int run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        int runs = 10, parallel = 4;
        double from = 2, to = 25;
        bool keep = false;
        string? script = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            bool hasValue = i + 1 < args.Length;
            switch (a)
            {
                case "--runs" when hasValue && int.TryParse(args[i + 1], out runs) && runs > 0: i++; break;
                case "--parallel" when hasValue && int.TryParse(args[i + 1], out parallel) && parallel > 0: i++; break;
                case "--from" when hasValue && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out from): i++; break;
                case "--to" when hasValue && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out to): i++; break;
                case "--keep": keep = true; break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal) || script != null)
                    {
                        stderr.WriteLine($"{name}: unexpected {a}");
                        stderr.WriteLine($"usage: Kapso.Tools {usage}");
                        return 2;
                    }
                    script = a;
                    break;
            }
        }
        if (script == null || to < from) { stderr.WriteLine($"usage: Kapso.Tools {usage}"); return 2; }
        script = Path.GetFullPath(script);
        var random = new Random();
        var moments = Enumerable.Range(0, runs).Select(_ => from + random.NextDouble() * (to - from)).ToArray();
        var results = new string[runs];
        Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i => results[i] = killOnce(script, moments[i], keep));
        int failed = 0;
        for (int i = 0; i < runs; i++)
        {
            string line = $"kill {i + 1} at {moments[i].ToString("0.0", CultureInfo.InvariantCulture)} s: {results[i]}";
            if (!results[i].StartsWith("ok", StringComparison.Ordinal)) { failed++; stderr.WriteLine(line); }
            else stdout.WriteLine(line);
        }
        stdout.WriteLine($"{runs - failed} of {runs} kills left a readable save with the progress of {LOSS_WINDOW_SECONDS} s before the kill");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// One game played and killed <paramref name="killAfter"/> seconds after it started playing, or
    /// that long after it had collected <paramref name="afterToys"/> toys; "ok ..." when the save
    /// held, otherwise what was wrong.
    /// </summary>
    public static string killOnce(string script, double killAfter, bool keep = false, int? afterToys = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "kapso-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var toysAt = new List<(double seconds, int toys)>();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(CrashTestCommand).Assembly.Location);
        foreach (var a in new[] { "play", script, "--data-dir", dataDir, "--report" }) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        try
        {
            using var child = Process.Start(start)!;
            var clock = new Stopwatch();
            var playing = new ManualResetEventSlim();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                if (e.Data == "playing") { clock.Start(); playing.Set(); return; }
                if (e.Data.StartsWith("toys ", StringComparison.Ordinal) && int.TryParse(e.Data.AsSpan(5), out int n))
                    lock (toysAt) toysAt.Add((clock.Elapsed.TotalSeconds, n));
            };
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            if (!playing.Wait(TimeSpan.FromSeconds(60))) { child.Kill(); return "the game did not start within 60 s"; }
            var until = TimeSpan.FromSeconds(killAfter);
            if (afterToys is int wanted)
            {
                while (!child.HasExited && clock.Elapsed < TimeSpan.FromSeconds(120))
                {
                    lock (toysAt) if (toysAt.Count > 0 && toysAt[^1].toys >= wanted) break;
                    Thread.Sleep(5);
                }
                until = clock.Elapsed + until;
            }
            while (clock.Elapsed < until && !child.HasExited) Thread.Sleep(5);
            if (child.HasExited) return $"the game ended by itself with {child.ExitCode} before the kill";
            child.Kill(); // SIGKILL: no quit callback, no flush, nothing
            double killedAt = clock.Elapsed.TotalSeconds;
            child.WaitForExit();

            int expected = 0;
            lock (toysAt)
                foreach (var (seconds, toys) in toysAt)
                    if (seconds <= killedAt - LOSS_WINDOW_SECONDS) expected = toys;
            var options = new SaveFileOptions(Path.Combine(dataDir, SaveStore.FILE_NAME), EncryptManager.DEFAULT_PW);
            if (afterToys is int all) expected = Math.Max(expected, all);
            if (!File.Exists(options.Path)) return expected == 0 ? "ok (nothing saved yet)" : $"no save, but {expected} toys were collected";
            var opened = SaveStore.open(options, null, out var lists);
            if (opened.Outcome != SaveOpenOutcome.Loaded) return $"the save did not read as it is: {opened.Outcome} ({opened.Problem})";
            int saved = lists.toyCollectionStatus.Values.Sum(s => s.toy_collection_list.Sum(t => t.count));
            return saved >= expected ? $"ok ({saved} toys saved, {expected} due)" : $"the save holds {saved} toys, {expected} were collected by {killedAt - LOSS_WINDOW_SECONDS:0.0} s";
        }
        finally
        {
            if (!keep) try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
