using Kapso.Engine;

namespace Kapso.Game.Tests;

/// <summary>
/// The real game in the headless host: the shipped main scene and content, a fresh data folder,
/// seeded randomness. A test may stage a catalogue (<see cref="StagedCatalogue"/>) and a save
/// (a plain save document written before boot) first.
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <param name="timeServer">
    /// The time server's address; "off" by default, so no attendance panel comes up in the middle of
    /// a test that is not about it. "" starts the game's own server, as a player's first run does.
    /// </param>
    /// <param name="http">Answers the game's web requests instead of the network.</param>
    /// <param name="screen">The screen's size in pixels (the design's 1080 x 1920 by default).</param>
    public GameHost(string? dataDir = null, string timeServer = TimeServerAddress.OFF, IHttpTransport? http = null, (int w, int h)? screen = null)
    {
        ComponentRegistry.Register(typeof(GameManager).Assembly);
        var size = screen ?? (1080, 1920);
        host = new HeadlessHost(new HeadlessOptions { DataDir = dataDir, Seed = 7, Http = http, ScreenWidth = size.w, ScreenHeight = size.h });
        runtime.Settings.Bind<GameSettings>().time_server_url = timeServer;
    }

    public readonly HeadlessHost host;
    public Runtime runtime => host.Runtime;
    public GameManager gm => GameManager.getGm();
    public UIManager um => UIManager.getUm();

    /// <summary>Loads the main scene and runs the start-up until the intro is up (2.1 s plus a frame).</summary>
    public GameHost boot(float seconds = 2.3f)
    {
        host.LoadScene("Main");
        host.Advance(seconds);
        return this;
    }

    /// <summary>Boots and ends the intro as a player would: wait for it to take taps, then tap it.</summary>
    public GameHost bootPastIntro()
    {
        boot();
        host.Advance(1.1f);
        host.Tap("ScreenCanvas/intro");
        return this;
    }

    /// <summary>
    /// Marks the first levels as already celebrated, so no level-up banner or dialog comes up in the
    /// middle of a test (a staged catalogue without level-1 machines counts level 1 as complete).
    /// </summary>
    public GameHost celebrated(int levels = 10)
    {
        for (int i = 1; i <= levels; i++) runtime.Prefs.SetInt("complete_level_" + i, 1);
        return this;
    }

    /// <summary>Writes a save file into the data folder, as an earlier run would have left it.</summary>
    public GameHost stageSave(Action<SaveFile> fill)
    {
        var file = SaveFile.CreateEmpty(new SaveFileOptions(Path.Combine(host.DataDir, SaveStore.FILE_NAME), EncryptManager.DEFAULT_PW));
        fill(file);
        file.Write();
        return this;
    }

    public string savePath => Path.Combine(host.DataDir, SaveStore.FILE_NAME);

    public string text(string path) => host.Get(path).GetComponent<Text>()?.text ?? throw new InvalidOperationException($"'{path}' has no text");

    public bool shown(string path) => host.Get(path).ActiveInHierarchy;

    /// <summary>The cue names played since the last call.</summary>
    public List<string> takeSounds()
    {
        var names = runtime.Audio.Played.Select(p => p.Clip).ToList();
        runtime.Audio.ClearPlayed();
        return names;
    }

    /// <summary>The window rectangle (left, top, right, bottom in screen points) of a scene object.</summary>
    public (float x0, float y0, float x1, float y1) screenBox(string path)
    {
        var obj = host.Get(path);
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        obj.GetComponent<RectTransform>()!.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in c)
        {
            var p = UiGeometry.WorldToScreen(w, obj);
            x0 = Math.Min(x0, p.X); x1 = Math.Max(x1, p.X);
            y0 = Math.Min(y0, p.Y); y1 = Math.Max(y1, p.Y);
        }
        return (x0, y0, x1, y1);
    }

    public void Dispose() => host.Dispose();
}
