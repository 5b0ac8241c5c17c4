using System.Numerics;

namespace Kapso.Engine;

public sealed class HeadlessOptions
{
    /// <summary>The content folder; by default the one beside the running program.</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>The data folder; by default a fresh temporary one, removed on dispose.</summary>
    public string? DataDir { get; init; }
    public int? Seed { get; init; } = 1;
    public int FramesPerSecond { get; init; } = 60;
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public IHttpTransport? Http { get; init; }
    public string? Language { get; init; }
    public bool LogToStandardError { get; init; }
}

/// <summary>
/// Runs the real frame loop with no window, no GPU and no sound device: a driven clock at a fixed
/// frame rate, taps, presses, releases and drags on objects by path, keys, and what is shown and
/// heard for tests to read.
/// </summary>
public sealed class HeadlessHost : IScriptHost, IDisposable
{
    readonly bool ownsDataDir;

    public HeadlessHost(HeadlessOptions? options = null, Func<RuntimeOptions, Runtime>? create = null)
    {
        Options = options ?? new HeadlessOptions();
        ownsDataDir = Options.DataDir == null;
        DataDir = Options.DataDir ?? Path.Combine(Path.GetTempPath(), "kapso-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        var ro = new RuntimeOptions
        {
            ContentRoot = Options.ContentRoot,
            Paths = DataPaths.InFolder(DataDir),
            Seed = Options.Seed,
            ScreenWidth = Options.ScreenWidth,
            ScreenHeight = Options.ScreenHeight,
            Http = Options.Http,
            LogToStandardError = Options.LogToStandardError,
            Language = Options.Language,
        };
        Runtime = create?.Invoke(ro) ?? new Runtime(ro);
        Runtime.Clipboard = Clipboard;
    }

    public HeadlessOptions Options { get; }
    public Runtime Runtime { get; }
    public string DataDir { get; }
    public float FrameTime => 1f / Options.FramesPerSecond;
    public IReadOnlyList<PlayedSound> Sounds => Runtime.Audio.Played;
    public List<string> Screenshots { get; } = new();
    /// <summary>What the game copied to the clipboard.</summary>
    public MemoryClipboard Clipboard { get; } = new();

    public void LoadScene(string name) => Runtime.LoadScene(name);

    /// <summary>Runs one frame.</summary>
    public void Step() => Runtime.Tick(FrameTime);

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed (at least one frame).</summary>
    public void Advance(float seconds)
    {
        int frames = Math.Max(1, (int)Math.Round(seconds * Options.FramesPerSecond));
        for (int i = 0; i < frames && !Runtime.HasQuit; i++) Runtime.Tick(FrameTime);
    }

    public GameObject Get(string path) => Runtime.Find(path) ?? throw new InvalidOperationException($"no object '{path}'");

    public Vector2 ScreenPointOf(string path)
    {
        var obj = Get(path);
        if (!obj.ActiveInHierarchy) throw new InvalidOperationException($"'{path}' is hidden");
        if (!Runtime.TryGetScreenPoint(obj, out var p)) throw new InvalidOperationException($"'{path}' has no place on screen");
        return p;
    }

    /// <summary>Presses and releases on an object, a frame apart, then runs one more frame.</summary>
    public void Tap(string path)
    {
        var p = ScreenPointOf(path);
        SendPointer(PointerKind.Down, p);
        Step();
        SendPointer(PointerKind.Up, p);
        Step();
    }

    public void TapAt(Vector2 screenPoint)
    {
        SendPointer(PointerKind.Down, screenPoint);
        Step();
        SendPointer(PointerKind.Up, screenPoint);
        Step();
    }

    public void Press(string path) { SendPointer(PointerKind.Down, ScreenPointOf(path)); Step(); }

    public void Release(string path) { SendPointer(PointerKind.Up, ScreenPointOf(path)); Step(); }

    /// <summary>Drags from an object by (dx, dy) screen pixels over the given seconds, then releases.</summary>
    public void Drag(string path, float dx, float dy, float seconds) => DragFrom(ScreenPointOf(path), new Vector2(dx, dy), seconds);

    public void DragFrom(Vector2 start, Vector2 delta, float seconds, bool release = true)
    {
        SendPointer(PointerKind.Down, start);
        Step();
        int frames = Math.Max(1, (int)Math.Round(seconds * Options.FramesPerSecond));
        for (int i = 1; i <= frames; i++)
        {
            SendPointer(PointerKind.Move, start + delta * (i / (float)frames));
            Step();
        }
        if (release)
        {
            SendPointer(PointerKind.Up, start + delta);
            Step();
        }
    }

    public void Wheel(Vector2 screenPoint, float notches)
    {
        Runtime.Input.QueuePointer(new PointerEvent(PointerKind.Wheel, 0, screenPoint, notches));
        Step();
    }

    public void Key(Key key) { Runtime.Input.QueueKeyDown(key); Step(); Runtime.Input.QueueKeyUp(key); }

    public void Type(string text)
    {
        foreach (var c in text) Runtime.Input.QueueText(c);
        Step();
    }

    /// <summary>The app goes to the background (and comes back when <paramref name="paused"/> is false).</summary>
    public void Background(bool paused = true) => Runtime.SetAppPaused(paused);

    /// <summary>Quits as the window's close would: every quit callback runs.</summary>
    public void Quit() => Runtime.QuitNow();

    public void SendPointer(PointerKind kind, Vector2 screenPoint) => Runtime.Input.QueuePointer(new PointerEvent(kind, 0, screenPoint));

    public void Screenshot(string file)
    {
        Screenshots.Add(file);
        Runtime.Log.Info($"screenshot {file} skipped: the headless host has no window");
    }

    /// <summary>Plays a script to its end (or until it quits), at the host's frame rate.</summary>
    public void RunScript(ScriptPlayer player, float maxSeconds = 600)
    {
        int maxFrames = (int)(maxSeconds * Options.FramesPerSecond);
        for (int i = 0; i < maxFrames && !player.IsDone && !Runtime.HasQuit; i++)
        {
            player.Update(this, FrameTime);
            Runtime.Tick(FrameTime);
        }
        if (!player.IsDone && !Runtime.HasQuit) throw new ScriptException($"script did not finish within {maxSeconds} s");
    }

    public RenderList Render() => Runtime.Render();

    public void Dispose()
    {
        Runtime.Shutdown();
        Runtime.Log.Flush();
        if (ownsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
