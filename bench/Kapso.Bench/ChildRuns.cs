using System.Diagnostics;
using System.Globalization;
using Kapso.Desktop;
using Kapso.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kapso.Bench;

/// <summary>
/// Measurements that need a fresh process of their own: the bench starts itself (or the game)
/// again with one of these modes and reads what it prints.
/// </summary>
public static class ChildRuns
{
    public const string COLD_INIT = "--cold-init";
    public const string EMPTY_GAME = "--empty-game";

    /// <summary>Runs a child mode when the arguments ask for one; null otherwise.</summary>
    public static int? tryRun(string[] args)
    {
        if (args.Length >= 1 && args[0] == COLD_INIT) return coldInit();
        if (args.Length >= 2 && args[0] == EMPTY_GAME && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s))
        {
            using var g = new EmptyGame(s);
            g.Run();
            return 0;
        }
        return null;
    }

    /// <summary>The first catalogue and save load of a process, as start-up does it: nothing warm.</summary>
    static int coldInit()
    {
        var data = Path.Combine(Path.GetTempPath(), "kapso-bench-cold-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions { DataDir = data });
            var gm = host.Runtime.CreateObject("GameManager").AddComponent<GameManager>();
            gm.runStartUp = false;
            var sw = Stopwatch.StartNew();
            gm.loadGameData();
            gm.loadSavedData();
            Console.WriteLine(sw.Elapsed.TotalMilliseconds.ToString("0.###", CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The least a paced MonoGame game does: clear and present, frame after frame, paced as the game is.</summary>
    sealed class EmptyGame : Game
    {
        readonly double seconds;
        readonly FramePacer pacer = new() { Interval = 1.0 / 60 };
        readonly Stopwatch clock = Stopwatch.StartNew();

        public EmptyGame(double seconds)
        {
            this.seconds = seconds;
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960,
                PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
                SynchronizeWithVerticalRetrace = true,
            };
            IsFixedTimeStep = false;
        }

        protected override void Update(GameTime gameTime)
        {
            double sleep = pacer.SleepBefore(clock.Elapsed.TotalSeconds);
            if (sleep > 0) Thread.Sleep(TimeSpan.FromSeconds(sleep));
            if (clock.Elapsed.TotalSeconds >= seconds) Exit();
            base.Update(gameTime);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
            base.Draw(gameTime);
        }
    }

    /// <summary>Starts a process; the caller reads it, samples it and waits for it.</summary>
    public static Process start(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        return Process.Start(psi)!;
    }
}
