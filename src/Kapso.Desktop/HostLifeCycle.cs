using System.Runtime.InteropServices;
using Kapso.Engine;

namespace Kapso.Desktop;

/// <summary>
/// How the desktop game stops. Closing the window, a quit from game code, the exit-after option and
/// SIGTERM, SIGINT or SIGHUP all end the same way: the game's quit callbacks run (they save) exactly
/// once, on the main thread, and only then is the host told to exit. Signals arrive on another
/// thread, so they only leave a request that the next frame carries out; a second signal while the
/// first has waited longer than <see cref="SIGNAL_GRACE_SECONDS"/> is let through to end a stuck
/// process the ordinary way.
/// </summary>
public sealed class HostLifeCycle : IDisposable
{
    public const double SIGNAL_GRACE_SECONDS = 5;

    readonly Runtime runtime;
    readonly Action exit;
    readonly Func<double> clock;
    readonly List<PosixSignalRegistration> registrations = new();
    readonly object gate = new();
    string? requestedBy;
    double requestedAt;
    bool signalled;
    int exited;

    /// <param name="runtime">The game's runtime.</param>
    /// <param name="exit">Ends the host (closes the window); called once, after the quit callbacks ran.</param>
    /// <param name="clock">Seconds of a monotonic clock (tests give their own).</param>
    public HostLifeCycle(Runtime runtime, Action exit, Func<double>? clock = null)
    {
        this.runtime = runtime;
        this.exit = exit;
        this.clock = clock ?? (() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);
        runtime.Quitted += OnQuitted;
    }

    /// <summary>What asked for the quit ("window closed", "SIGTERM", "game", ...), once one did.</summary>
    public string? QuitReason { get { lock (gate) return requestedBy ?? (runtime.HasQuit ? "game" : null); } }
    public bool HasExited => Volatile.Read(ref exited) != 0;

    /// <summary>Asks for a quit from any thread; the next <see cref="Poll"/> on the main thread carries it out.</summary>
    public void RequestQuit(string reason)
    {
        lock (gate)
        {
            if (requestedBy != null) return;
            requestedBy = reason;
            requestedAt = clock();
        }
    }

    /// <summary>
    /// A termination signal arrived (on the signal thread). Returns true to keep the process alive
    /// until the game has saved, false to let the signal end it (the first one was never served).
    /// </summary>
    public bool OnSignal(string name)
    {
        lock (gate)
        {
            if (signalled && requestedBy != null && !runtime.HasQuit && clock() - requestedAt > SIGNAL_GRACE_SECONDS)
                return false;
            signalled = true;
        }
        RequestQuit(name);
        return true;
    }

    /// <summary>On the main thread once per frame, before the frame runs: carries out a requested quit.</summary>
    public void Poll()
    {
        string? reason;
        lock (gate) reason = requestedBy;
        if (reason == null) return;
        if (!runtime.HasQuit)
        {
            runtime.Log.Info($"quitting ({reason})");
            runtime.QuitNow();
        }
        else OnQuitted();
    }

    /// <summary>On the main thread when the window is closing: the quit callbacks run before this returns.</summary>
    public void WindowClosing()
    {
        RequestQuit("window closed");
        if (!runtime.HasQuit)
        {
            runtime.Log.Info($"quitting ({QuitReason})");
            runtime.QuitNow();
        }
    }

    /// <summary>Holds SIGTERM, SIGINT and SIGHUP for a clean quit (kept until disposed).</summary>
    public void RegisterSignals()
    {
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, ctx => ctx.Cancel = OnSignal(name)));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                runtime.Log.Warn($"cannot hold {name} for a clean quit: {e.Message}");
            }
        }
    }

    void OnQuitted()
    {
        if (Interlocked.Exchange(ref exited, 1) != 0) return;
        lock (gate) if (requestedBy == null) runtime.Log.Info("quitting (asked by the game)");
        exit();
    }

    public void Dispose()
    {
        runtime.Quitted -= OnQuitted;
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
