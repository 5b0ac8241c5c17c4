using System.Diagnostics;
using System.Reflection;
using Kapso.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XColor = Microsoft.Xna.Framework.Color;
using NVector2 = System.Numerics.Vector2;

namespace Kapso.Desktop;

/// <summary>Settings the desktop host reads ("settings.json", or KAPSO_MAIN_SCENE in the environment).</summary>
public sealed class HostSettings
{
    /// <summary>The scene loaded at start-up (content/Scenes/NAME.yaml).</summary>
    public string main_scene { get; set; } = "Main";
    /// <summary>"debug" also logs every pointer event and key the host passes on.</summary>
    public string log_level { get; set; } = "info";
}

/// <summary>
/// The game's window: runs the engine's frame loop, draws its draw list, feeds it the mouse,
/// the wheel (as a pinch), the keys and typed text, reports size changes, focus and quitting,
/// paces frames as the game asks, and writes screenshots.
/// </summary>
public sealed class DesktopGame : Game, IScriptHost
{
    public const string PREF_WIDTH = "window_width";
    public const string PREF_HEIGHT = "window_height";
    public const string PREF_FULL_SCREEN = "window_fullscreen";
    /// <summary>Keys held this long start repeating (deleting a word, moving along a line).</summary>
    const double KEY_REPEAT_DELAY = 0.45, KEY_REPEAT_INTERVAL = 0.05;

    // SDL key codes (SDL_keycode.h) of the keys the window reports as events.
    const int SDLK_F11 = 0x40000044, SDLK_F12 = 0x40000045, SDLK_KP_ENTER = 0x40000058;

    static readonly (Keys key, int sdlKey, Key engineKey, bool repeats)[] keyMap =
    {
        (Keys.Escape, 27, Key.Back, false), (Keys.Enter, 13, Key.Enter, false), (Keys.Back, 8, Key.Backspace, true),
        (Keys.Delete, 127, Key.Delete, true), (Keys.Left, 0x40000050, Key.Left, true), (Keys.Right, 0x4000004F, Key.Right, true),
        (Keys.Up, 0x40000052, Key.Up, true), (Keys.Down, 0x40000051, Key.Down, true), (Keys.Home, 0x4000004A, Key.Home, false),
        (Keys.End, 0x4000004D, Key.End, false), (Keys.Tab, 9, Key.Tab, false), (Keys.Space, 32, Key.Space, false),
        (Keys.LeftShift, 0x400000E1, Key.Shift, false), (Keys.RightShift, 0x400000E5, Key.Shift, false), (Keys.CapsLock, 0x40000039, Key.CapsLock, false),
        (Keys.PageUp, 0x4000004B, Key.PagePrevious, false), (Keys.PageDown, 0x4000004E, Key.PageNext, false),
        (Keys.OemPlus, 61, Key.Plus, true), (Keys.Add, 0x40000057, Key.Plus, true),
        (Keys.OemMinus, 45, Key.Minus, true), (Keys.Subtract, 0x40000056, Key.Minus, true),
    };

    readonly HostOptions options;
    readonly GraphicsDeviceManager graphics;
    readonly HostLifeCycle life;
    readonly FontShelf fonts;
    readonly WheelPinch pinch = new();
    readonly List<PointerEvent> events = new();
    readonly List<RawEvent> rawEvents = new();
    readonly RenderList backdropList = new();
    readonly List<string> shotQueue = new();
    readonly HashSet<string> playerShots = new();
    readonly GamepadKeys pad = new();
    readonly bool[] padNow = new bool[9];
    readonly Action<Key> padPress, padRelease;
    readonly double[] heldFor = new double[keyMap.Length];
    readonly bool[] keyHeld = new bool[keyMap.Length];
    readonly DateTime processStart;
    readonly HostSettings settings;
    readonly bool traceInput;
    ScriptPlayer? script;
    RenderListDrawer? drawer;
    SpriteBatch? blitter;
    RenderTarget2D? shotTarget;
    /// <summary>The game's picture kept between frames, drawn again only where it changed.</summary>
    KeptFrame? kept;
    /// <summary>Whether the back buffer itself keeps the picture (decided on the first frames).</summary>
    BackBufferProbe? probe;
    readonly uint[] probePixel = new uint[1];
    /// <summary>Paints the window around the column on a frame drawn whole straight into the back buffer.</summary>
    Action? drawAround;
    RenderList? frameDrawing;
    SdlEvents? sdl;
    /// <summary>The game's 9:16 column inside the window, in back-buffer pixels.</summary>
    (int x, int y, int w, int h) column;
    (int w, int h) reportedWindow;
    string? startError;
    bool firstFrameDrawn, scheduledShotDone, mouseDown, sizeFromOptions;
    NVector2 lastMousePos;
    int lastWheel;
    KeyboardState lastKeys;
    double elapsed;
    (int w, int h) windowedSize;
    // Frame pacing and skipped frames: the list built in Update is drawn in Draw, unless it draws
    // exactly what the screen already shows.
    readonly FramePacer pacer = new();
    readonly Stopwatch wallClock = Stopwatch.StartNew();
    RenderList? frameList;
    int drawnFingerprint;
    bool forceDraw = true;
    double lastDrawnAt;
    readonly DrawDeferral deferral = new();
    /// <summary>Announced texts' glyphs are made in a frame whose work so far is under the first figure, for about the second (ms).</summary>
    const double GLYPHS_AHEAD_WHILE_MS = 1, GLYPHS_AHEAD_MS = 0.3;
    /// <summary>Even a screen that never changes is drawn again this often (a window uncovered
    /// by another may have lost what it showed).</summary>
    const double REDRAW_AT_LEAST_EVERY_S = 1;
    /// <summary>Frame interval while the window is minimised: the game ticks on, slowly, drawing nothing.</summary>
    const double MINIMISED_INTERVAL_S = 0.1;
    /// <summary>Longest frame step the game is given after a stall (a dragged window, a slow disk).</summary>
    const float MAX_FRAME_STEP_S = 0.25f;
    /// <summary>Longest frame step before the first frame is drawn.</summary>
    const float FIRST_FRAME_STEP_S = 1f / 60;
    readonly FrameStats? stats;
    readonly Task<Exception?> audioOpening;
    readonly Task<SceneDef> sceneReading;
    long frameStartTicks;
    bool frameWritesShot, afterShot, updatedBefore;

    public DesktopGame(HostOptions options)
    {
        padPress = k =>
        {
            if (traceInput) Runtime.Log.Debug($"input: gamepad {k}");
            Runtime.Input.QueueGamepadKeyDown(k);
        };
        padRelease = k => Runtime.Input.QueueKeyUp(k);
        this.options = options;
        processStart = ProcessStart();
        var contentRoot = options.ContentDir != null ? Path.GetFullPath(options.ContentDir) : Path.Combine(AppContext.BaseDirectory, "content");
        // While the window opens, worker threads read the scene and its templates and open the
        // sound device.
        SceneFile.PrepareInBackground(contentRoot);
        audioOpening = MonoGameAudio.StartInBackground();
        Runtime = new Runtime(new RuntimeOptions
        {
            Paths = DataPaths.FromEnvironment(options.DataDir),
            Seed = options.Seed,
            Language = options.Language,
            FirstStartLanguage = SystemLanguage.FromEnvironment(Environment.GetEnvironmentVariable),
            ContentRoot = contentRoot,
        });
        // The fonts are found meanwhile too (fontconfig may start helper processes on a cold cache).
        TextSystem.PrepareInBackground(Runtime);
        // The display's size and the remembered window decide the first window; the runtime
        // knows its size before the scene loads.
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var prefs = Runtime.Prefs;
        // Preferences are written off the frame here; quitting and going to the background wait for them.
        prefs.WritesInBackground = true;
        (int w, int h)? remembered = prefs.HasKey(PREF_WIDTH) && prefs.HasKey(PREF_HEIGHT)
            ? (prefs.GetInt(PREF_WIDTH), prefs.GetInt(PREF_HEIGHT)) : null;
        (int w, int h)? requested = options.WindowWidth is int ow && options.WindowHeight is int oh ? (ow, oh) : null;
        sizeFromOptions = requested != null;
        var (width, height) = WindowFit.Choose(display.Width, display.Height, requested, remembered);
        windowedSize = (width, height);
        var first = WindowFit.Column(width, height);
        Runtime.SetScreenSize(first.width, first.height);

        settings = Runtime.Settings.Bind<HostSettings>();
        // --time-server stands over the settings files for this run only.
        if (options.TimeServerUrl != null) Runtime.Settings.Bind<Kapso.GameSettings>().time_server_url = options.TimeServerUrl;
        if (Enum.TryParse<LogLevel>(settings.log_level, true, out var level)) Runtime.Log.MinimumLevel = level;
        traceInput = Runtime.Log.MinimumLevel <= LogLevel.Debug;
        sceneReading = ReadMainSceneInBackground();
        fonts = new FontShelf(Runtime.Fonts, Runtime.Log);
        fonts.ReadInBackground(TextSystem.FilesInBackground(Runtime));

        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            // Sprite masks need a stencil buffer on every target, the back buffer included.
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            HardwareModeSwitch = false,
            IsFullScreen = !sizeFromOptions && Runtime.Prefs.GetInt(PREF_FULL_SCREEN) == 1,
        };
        // The window shows the kept picture (KeptFrame), copied over all of it every drawn frame: the
        // clear MonoGame otherwise gives the back buffer each time it is bound again would be a second
        // full-screen pass for nothing.
        graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        if (graphics.IsFullScreen)
        {
            graphics.PreferredBackBufferWidth = display.Width;
            graphics.PreferredBackBufferHeight = display.Height;
        }
        ApplyFrameRate(Runtime.TargetFrameRate, Runtime.VSync, apply: false);
        Runtime.FrameRateRequested += (fps, vsync) => ApplyFrameRate(fps, vsync, apply: true);

        if (options.FrameStatsFile != null) stats = new FrameStats();
        life = new HostLifeCycle(Runtime, Exit);
        life.RegisterSignals();
        IsMouseVisible = true;
        Window.Title = "Kapso";
    }

    public Runtime Runtime { get; }
    /// <summary>0 after a clean run; 1 when the scene did not load, a script failed or a screenshot could not be written; 4 when the game could not start (its catalogue).</summary>
    public int ExitCode { get; private set; }
    /// <summary>Seconds from the process start to the first drawn frame.</summary>
    public double FirstFrameSeconds { get; private set; } = double.NaN;

    static DateTime ProcessStart()
    {
        try { return Process.GetCurrentProcess().StartTime; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.Now; }
    }

    protected override void Initialize()
    {
        base.Initialize();
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
        Activated += (_, _) => OnActivated();
        Deactivated += (_, _) => OnDeactivated();
        Exiting += (_, _) =>
        {
            life.WindowClosing();
            ReportRedrawCheck();
        };
        if (ScreenSaver.HoldOff(Runtime.Log)) Runtime.Log.Info("screen saver held off while the game runs");
        Runtime.Clipboard = SdlClipboard.Create();
        ReportSize();
        lastWheel = Mouse.GetState().ScrollWheelValue;
        sdl = SdlEvents.TryStart();
        if (sdl == null) Runtime.Log.Info("window events not watched (no SDL library): the mouse and keys are read once a frame");

        if (options.ScriptFile != null)
        {
            try { script = ScriptPlayer.Load(options.ScriptFile); }
            catch (Exception e) when (e is ScriptException or IOException or UnauthorizedAccessException)
            {
                Fail($"script {options.ScriptFile} not played: {e.Message}");
            }
        }
        Runtime.Audio.Backend = MonoGameAudio.Create(Runtime, audioOpening);
        LoadMainScene();
    }

    protected override void LoadContent()
    {
        drawer = new RenderListDrawer(GraphicsDevice, Runtime.Log, fonts);
        drawer.Groups.Enabled = !options.PlainGroups;
        blitter = new SpriteBatch(GraphicsDevice);
        kept = new KeptFrame(GraphicsDevice, MeasureText) { Check = options.CheckRedraw };
        drawAround = DrawAround;
        var pictures = drawer.Pictures;
        Runtime.Resources.PictureAnnounced += pictures.Announce;
        Runtime.Resources.TextAnnounced += drawer.Glyphs.Announce;
    }

    /// <summary>Frames drawn and frames skipped because nothing on screen changed.</summary>
    public long FramesDrawn { get; private set; }
    public long FramesSkipped { get; private set; }
    /// <summary>The drawer, for the benchmarks (batches, texture memory).</summary>
    public RenderListDrawer? Drawer => drawer;

    string MainSceneName => string.IsNullOrWhiteSpace(settings.main_scene) ? "Main" : settings.main_scene;

    /// <summary>
    /// Reads the main scene's definitions (its file and every template it names) on a worker while
    /// the window opens; nothing else uses the resources' templates until the scene loads.
    /// </summary>
    Task<SceneDef> ReadMainSceneInBackground()
    {
        var name = MainSceneName;
        return Task.Run(() =>
        {
            ComponentRegistry.Register(Assembly.Load("Kapso.Game"));
            return SceneFile.LoadScene(Runtime, name);
        });
    }

    void LoadMainScene()
    {
        string scene = "Main";
        try
        {
            scene = MainSceneName;
            Runtime.LoadScene(sceneReading.GetAwaiter().GetResult());
            Runtime.Log.Info($"scene '{scene}' loaded");
        }
        catch (Exception e)
        {
            startError = $"The scene '{scene}' could not be loaded.\n{e.Message}";
            Runtime.Log.Error($"scene '{scene}' not loaded: {e}");
            ExitCode = 1;
        }
    }

    void Fail(string message)
    {
        Runtime.Log.Error(message);
        ExitCode = 1;
    }

    // ---- frames -----------------------------------------------------------------------------

    protected override void Update(GameTime gameTime)
    {
        // Before the first frame the window is not shown yet, which reads as minimised: pacing those
        // updates at the minimised rate would hold the first frame back by a tenth of a second.
        bool minimised = firstFrameDrawn && WindowState.IsMinimised(Window.Handle);
        // Sleep until this frame is due (MonoGame counts the sleep into the next frame's step).
        pacer.Interval = minimised ? MINIMISED_INTERVAL_S : Runtime.TargetFrameRate > 0 ? 1.0 / Runtime.TargetFrameRate : 0;
        double sleep = pacer.SleepBefore(wallClock.Elapsed.TotalSeconds);
        if (sleep > 0) Thread.Sleep(TimeSpan.FromSeconds(sleep));
        frameStartTicks = Stopwatch.GetTimestamp();
        stats?.FrameStarted(frameStartTicks);
        // The frame after a screenshot catches up the time the picture took to write: measurement too.
        afterShot = frameWritesShot;
        frameWritesShot = false;
        float dt = Math.Min(MAX_FRAME_STEP_S, (float)gameTime.ElapsedGameTime.TotalSeconds);
        // Until the first frame is on screen, opening the window is not play time: the game's clock
        // steps at most a frame, so what the game does a moment after it starts (its start-up behind
        // the loading screen) comes after the loading screen is shown, not before it.
        if (!firstFrameDrawn) dt = Math.Min(dt, FIRST_FRAME_STEP_S);
        life.Poll();
        if (life.HasExited || Runtime.HasQuit) return;
        if (options.ExitAfter is double exitAt && firstFrameDrawn && elapsed >= exitAt && !ScheduledShotPending(exitAt))
        {
            life.RequestQuit($"--exit-after {exitAt}");
            life.Poll();
            return;
        }
        PollInput(dt);
        if (Runtime.StartUpFailure is { } failure && startError == null)
        {
            // The game stopped on its loading screen: say which file and why, in one line.
            startError = "Kapso could not start.\n" + char.ToUpperInvariant(failure[0]) + failure[1..];
            Console.Error.WriteLine($"Kapso.Desktop: {failure}");
            ExitCode = 4;
            if (script != null)
            {
                script = null;
                life.RequestQuit("start-up failed");
            }
        }
        if (script != null)
        {
            try { script.Update(this, dt); }
            catch (ScriptException e)
            {
                Fail($"script stopped: {e.Message}");
                script = null;
                life.RequestQuit("script failed");
            }
        }
        long tickStart = Stopwatch.GetTimestamp();
        Runtime.Tick(dt);
        stats?.TickDone(tickStart, Stopwatch.GetTimestamp());
        elapsed += dt;
        base.Update(gameTime);
        DecideDraw(minimised);
        updatedBefore = true;
    }

    /// <summary>Builds this frame's list and skips drawing it when the screen would not change.</summary>
    void DecideDraw(bool minimised)
    {
        frameList = null;
        if (drawer == null || life.HasExited) return;
        if (minimised)
        {
            forceDraw = true;
            if (kept is { Direct: true }) kept.Forget(KeptFrame.AFTER_CHANGE_FRAMES);
            FramesSkipped++;
            // MonoGame runs one update before it shows the window and starts its loop; no draw
            // follows that one, so a draw suppressed there would be the loop's first.
            if (updatedBefore) SuppressDraw();
            return;
        }
        // Glyphs of texts the game will show soon, in a frame with room for them, before it draws.
        if (drawer.Glyphs.AnnouncedWaiting > 0 && Stopwatch.GetElapsedTime(frameStartTicks).TotalMilliseconds < GLYPHS_AHEAD_WHILE_MS)
            drawer.Glyphs.PrimeAnnounced(GLYPHS_AHEAD_MS);
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != reportedWindow.w || pp.BackBufferHeight != reportedWindow.h) ReportSize();
        frameList = Runtime.Render();
        stats?.ListDone(Stopwatch.GetTimestamp());
        int fingerprint = kept!.Read(frameList);
        double now = wallClock.Elapsed.TotalSeconds;
        bool mustDraw = forceDraw || !firstFrameDrawn || startError != null || shotQueue.Count > 0
            || (options.ScreenshotFile != null && !scheduledShotDone) || kept.OwesWholeFrames;
        // A spike of work (a tap that changes the screen) leaves its drawing to the next frame; not
        // the frame after a screenshot, which catches up the time the picture took to write.
        if (deferral.Defer(Stopwatch.GetElapsedTime(frameStartTicks).TotalMilliseconds, fingerprint != drawnFingerprint, mustDraw || afterShot))
        {
            forceDraw = true;
            FramesSkipped++;
            SuppressDraw();
            stats?.Frame(Stopwatch.GetElapsedTime(frameStartTicks).TotalMilliseconds, elapsed, !afterShot);
            return;
        }
        // A list that changed only where nothing shows is not drawn either.
        bool due = mustDraw || (fingerprint != drawnFingerprint && kept.Changes(drawer, frameList))
            // Pictures drawn as nothing last time are on their way: draw until they are there.
            || drawer.Pictures.MissedLastFrame > 0 || drawer.Pictures.Pending > 0
            || now - lastDrawnAt >= REDRAW_AT_LEAST_EVERY_S;
        if (!due)
        {
            FramesSkipped++;
            SuppressDraw();
            stats?.Frame(Stopwatch.GetElapsedTime(frameStartTicks).TotalMilliseconds, elapsed, !afterShot);
            return;
        }
        drawnFingerprint = fingerprint;
        forceDraw = false;
        lastDrawnAt = now;
    }

    bool ScheduledShotPending(double exitAt) =>
        options.ScreenshotFile != null && !scheduledShotDone && options.ScreenshotAfter <= exitAt;

    /// <summary>When the drawer starts drawing once in every way it draws (<see cref="RenderListDrawer.WarmUp"/>): the loading screen shows then.</summary>
    const double WARM_UP_AT_S = 1.0;
    bool warmedUp, fontsBuilt;

    protected override void Draw(GameTime gameTime)
    {
        if (drawer == null || life.HasExited) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != reportedWindow.w || pp.BackBufferHeight != reportedWindow.h) ReportSize();
        var list = frameList ?? Runtime.Render();
        frameList = null;
        FramesDrawn++;
        ReadProbe();
        // Pictures go up before anything of the frame is drawn: nothing then waits for drawing.
        drawer.BeginFrame();
        // Pictures of groups drawn together are made before any target of the frame is bound (and
        // were, when the list was read, unless the frame is drawn for another reason).
        if (!drawer.Groups.PreparedFor(list)) drawer.PrepareGroups(list);
        // Behind the loading screen, once frames go straight into the back buffer: a way a frame.
        if (!warmedUp && kept!.Direct && elapsed >= WARM_UP_AT_S)
            warmedUp = !drawer.WarmUp(pp.BackBufferWidth, pp.BackBufferHeight);
        // Every font stack's system is made there too, one a frame.
        if (!fontsBuilt && elapsed >= WARM_UP_AT_S) fontsBuilt = !fonts.BuildAhead();

        string? shot = null;
        if (options.ScreenshotFile != null && !scheduledShotDone && elapsed >= options.ScreenshotAfter)
        {
            shot = options.ScreenshotFile;
            scheduledShotDone = true;
        }
        else if (shotQueue.Count > 0)
        {
            shot = shotQueue[0];
            shotQueue.RemoveAt(0);
        }

        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        if (shot == null)
        {
            DrawFrame(list, w, h, whole: false);
        }
        else if (kept!.Direct)
        {
            // Drawn straight into the back buffer: the shot is the window's own picture, read back
            // (a render target would round some edges to other pixels: it is drawn upside down).
            drawer.Pictures.FinishPending(2);
            if (kept.Check && startError == null)
            {
                DrawFrame(list, w, h, whole: false);
                SaveBackBufferPng(Path.ChangeExtension(shot, null) + ".part.png", w, h);
                SavePlainGroupsShot(list, w, h, Path.ChangeExtension(shot, null) + ".plain.png", null);
            }
            DrawFrame(list, w, h, whole: true);
            frameWritesShot = true;
            stats?.shots.Add(new FrameStats.Shot(shot, drawer.LastBatchCount, elapsed));
            SaveBackBufferPng(shot, w, h);
        }
        else
        {
            // The back buffer cannot be read back reliably: draw into a target, save it, then show it.
            if (shotTarget == null || shotTarget.Width != w || shotTarget.Height != h)
            {
                shotTarget?.Dispose();
                shotTarget = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
            }
            // A screenshot shows every picture: those still loading are waited for (briefly).
            drawer.Pictures.FinishPending(2);
            GraphicsDevice.SetRenderTarget(shotTarget);
            if (kept.Check && startError == null)
            {
                // The check's own picture: the frame as drawn in part, beside the shot drawn whole.
                DrawFrame(list, w, h, whole: false);
                SavePng(shotTarget, Path.ChangeExtension(shot, null) + ".part.png");
                SavePlainGroupsShot(list, w, h, Path.ChangeExtension(shot, null) + ".plain.png", shotTarget);
            }
            // A screenshot is always drawn whole.
            DrawFrame(list, w, h, whole: true);
            GraphicsDevice.SetRenderTarget(null);
            frameWritesShot = true;
            stats?.shots.Add(new FrameStats.Shot(shot, drawer.LastBatchCount, elapsed));
            SavePng(shotTarget, shot);
            GraphicsDevice.Clear(XColor.Black);
            blitter!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            blitter.Draw(shotTarget, Vector2.Zero, XColor.White);
            blitter.End();
        }
        WriteProbeMarker(w, h);
        base.Draw(gameTime);
        if (stats != null)
        {
            stats.Frame(Stopwatch.GetElapsedTime(frameStartTicks).TotalMilliseconds, elapsed, !frameWritesShot && !afterShot && firstFrameDrawn);
            long bytes = drawer.Pictures.TextureBytes;
            if (bytes > stats.texture_bytes_max) stats.texture_bytes_max = bytes;
        }

        if (!firstFrameDrawn)
        {
            firstFrameDrawn = true;
            FirstFrameSeconds = (DateTime.Now - processStart).TotalSeconds;
            Runtime.Log.Info($"first frame drawn {FirstFrameSeconds:0.000} s after process start");
        }
    }

    /// <summary>
    /// Draws the frame into the current target of <paramref name="w"/> x <paramref name="h"/>: the
    /// game straight into it when the window is 9:16, otherwise the game into its column's own
    /// target, then the backdrop over the whole window and the column on top.
    /// </summary>
    void DrawFrame(RenderList list, int w, int h, bool whole)
    {
        if (startError != null)
        {
            // A game that cannot start shows only why, plainly, not a loading screen that never ends.
            GraphicsDevice.Clear(ClearOptions.Target | ClearOptions.Stencil | ClearOptions.DepthBuffer, new XColor(0x2A, 0x1A, 0x28), 1, 0);
            DrawMessage(startError, w, h);
            kept!.Forget();
            return;
        }
        if (kept!.Direct)
        {
            // Straight into the back buffer (or a screenshot's target), the column at its place; the
            // window around it only on a frame drawn whole.
            frameDrawing = list;
            kept.Draw(drawer!, list, Math.Max(1, column.w), Math.Max(1, column.h), whole, new Point(column.x, column.y),
                column.w != w || column.h != h ? drawAround : null);
            if (column.w != w || column.h != h)
            {
                GraphicsDevice.Viewport = new Viewport(0, 0, w, h);
                // Drawn only on frames drawn whole, but on screen all along: its picture stays loaded.
                if (Runtime.WindowBackdrop is { } backdrop) drawer!.Pictures.TextureOf(backdrop, out _);
            }
            WarnRedrawDifference();
            return;
        }
        var target = GraphicsDevice.GetRenderTargets() is { Length: > 0 } bound ? bound[0].RenderTarget as RenderTarget2D : null;
        // The game's column is drawn (again where it changed) into the kept picture, then shown.
        kept!.Draw(drawer!, list, Math.Max(1, column.w), Math.Max(1, column.h), whole);
        GraphicsDevice.SetRenderTarget(target);
        if (column.w != w || column.h != h)
        {
            var c = Runtime.WindowBackdropColor;
            GraphicsDevice.Clear(ClearOptions.Target | ClearOptions.Stencil | ClearOptions.DepthBuffer, new XColor(c.r, c.g, c.b), 1, 0);
            DrawBackdrop(w, h);
        }
        var blit = blitter!;
        blit.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        blit.Draw(kept.Target, new Vector2(column.x, column.y), XColor.White);
        blit.End();
        WarnRedrawDifference();
    }

    void WarnRedrawDifference()
    {
        if (kept!.Check && kept.LastDifference > 0 && kept.DifferingFrames <= 10)
            Runtime.Log.Warn($"redraw check: frame {FramesDrawn} drawn in part differs from the whole in {kept.LastDifference} pixels within {kept.LastDifferenceAt} (drawn: {kept.DescribeRegions()})");
    }

    /// <summary>The window around the column (its colour, the backdrop picture, the shade), before a whole frame drawn straight into the back buffer.</summary>
    void DrawAround()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        GraphicsDevice.Viewport = new Viewport(0, 0, w, h);
        var c = Runtime.WindowBackdropColor;
        GraphicsDevice.Clear(ClearOptions.Target | ClearOptions.Stencil | ClearOptions.DepthBuffer, new XColor(c.r, c.g, c.b), 1, 0);
        DrawBackdrop(w, h);
        // The backdrop's list took the drawer's groups over: they are the frame's again (their pictures are made already).
        if (frameDrawing != null) drawer!.PrepareGroups(frameDrawing);
    }

    /// <summary>
    /// Before the frame draws: on the first frames, reads back the marker the last one left in the
    /// back buffer, and once that settles whether the back buffer keeps its pixels, says which way
    /// frames are drawn from then on.
    /// </summary>
    void ReadProbe()
    {
        if (probe == null)
        {
            string? renderer = null;
            if (options.BackBuffer == BackBufferMode.Auto)
            {
                try { renderer = BackBufferProbe.QueryRenderer(); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or System.Runtime.InteropServices.MarshalDirectiveException) { }
            }
            probe = new BackBufferProbe(options.BackBuffer, renderer);
        }
        if (probe.WantsRead)
        {
            uint? read = null;
            try
            {
                GraphicsDevice.GetBackBufferData(new Rectangle(0, 0, 1, 1), probePixel, 0, 1);
                read = probePixel[0];
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or NotImplementedException or ArgumentException) { }
            probe.Read(read);
        }
        if (!probe.Settled()) return;
        bool direct = probe.State == BackBufferProbe.Verdict.Kept;
        Runtime.Log.Info(direct
            ? $"frames drawn straight into the back buffer, only where they change: {probe.Reason}"
            : $"frames drawn into a kept picture copied to the window: {probe.Reason}");
        // From this frame on; it is drawn whole, covering the last marker.
        kept!.Direct = direct;
    }

    /// <summary>While the probe runs, this frame's marker goes into the back buffer's top-left pixel, just before presenting.</summary>
    void WriteProbeMarker(int w, int h)
    {
        if (probe?.NextMarker(FramesDrawn) is uint marker) kept!.WriteMarker(marker, w, h);
    }

    /// <summary>Where a run of text may put pixels, for the partial redraw (generous: a little too much costs little, too little leaves marks).</summary>
    PixelRect MeasureText(TextRun run)
    {
        if (string.IsNullOrEmpty(run.Text) || run.Size <= 0 || run.Color.a <= 0) return PixelRect.Empty;
        var system = fonts.For(run.FontId);
        if (system == null) return PixelRect.Empty;
        var font = system.GetFont(run.Size);
        var at = new Vector2(run.Position.X, run.Position.Y);
        // Measured at the origin: FontStashSharp scales the position it is given along with the text.
        var b = font.TextBounds(run.Text, Vector2.Zero, new Vector2(run.Scale.X, run.Scale.Y));
        float pad = 2 + run.Size * 0.15f * Math.Max(Math.Abs(run.Scale.X), Math.Abs(run.Scale.Y));
        float x0 = at.X + Math.Min(b.X, b.X2) - pad, x1 = at.X + Math.Max(b.X, b.X2) + pad;
        float y0 = at.Y + Math.Min(b.Y, b.Y2) - pad, y1 = at.Y + Math.Max(b.Y, b.Y2) + pad;
        if (run.Rotation == 0) return PixelRect.Around(x0, y0, x1, y1);
        // Turned about its position: the circle through the farthest corner holds it at any angle.
        float r = MathF.Max(MathF.Max(Far(x0, y0, at), Far(x1, y0, at)), MathF.Max(Far(x0, y1, at), Far(x1, y1, at)));
        return PixelRect.Around(at.X - r, at.Y - r, at.X + r, at.Y + r);
    }

    static float Far(float x, float y, Vector2 from) => MathF.Sqrt((x - from.X) * (x - from.X) + (y - from.Y) * (y - from.Y));

    /// <summary>The game's backdrop picture covering the window (cropped, never stretched), and a soft shade along the column.</summary>
    void DrawBackdrop(int w, int h)
    {
        backdropList.Clear(w, h);
        if (Runtime.WindowBackdrop is { } picture && picture.Width > 0 && picture.Height > 0)
        {
            float scale = Math.Max(w / (float)picture.Width, h / (float)picture.Height);
            float sw = w / scale, sh = h / scale;
            var source = new Rect((picture.Width - sw) / 2, (picture.Height - sh) / 2, sw, sh);
            backdropList.Quad(picture, source, new NVector2(0, 0), new NVector2(w, 0), new NVector2(w, h), new NVector2(0, h), Kapso.Engine.Color.white);
        }
        // A shadow a little wider than the column lifts the game off the backdrop.
        var shade = new Kapso.Engine.Color(0.16f, 0.09f, 0.15f, 0.12f);
        for (int i = 1; i <= 3; i++)
        {
            float grow = i * Math.Max(2, column.h / 160f);
            backdropList.FillRect(new Rect(column.x - grow, column.y - grow, column.w + 2 * grow, column.h + 2 * grow), shade);
        }
        drawer!.Draw(backdropList, w, h);
    }

    void DrawMessage(string message, int w, int h)
    {
        drawer!.Begin(w, h);
        float size = Math.Max(12, h / 48f);
        float y = h * 0.4f;
        foreach (var paragraph in message.Split('\n'))
            foreach (var line in Wrap(paragraph, Math.Max(16, (int)(w / (size * 0.55f)))))
            {
                drawer.DrawText(new TextRun { Text = line, FontId = 0, Size = size, Position = new NVector2(size, y), Color = new Kapso.Engine.Color(1, 0.85f, 0.8f) });
                y += size * 1.3f;
            }
        drawer.End();
    }

    /// <summary>Breaks a paragraph into lines of at most <paramref name="width"/> characters (long paths too).</summary>
    public static IEnumerable<string> Wrap(string text, int width)
    {
        var line = new System.Text.StringBuilder();
        foreach (var whole in text.Split(' '))
        {
            var word = whole;
            while (word.Length > width)
            {
                if (line.Length > 0) { yield return line.ToString(); line.Clear(); }
                yield return word[..width];
                word = word[width..];
            }
            if (line.Length > 0 && line.Length + 1 + word.Length > width) { yield return line.ToString(); line.Clear(); }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) yield return line.ToString();
    }

    /// <summary>
    /// For the redraw check: the same frame with its groups drawn from their commands, not their
    /// pictures, saved as <paramref name="file"/>, drawn into <paramref name="into"/> (a screenshot's
    /// target, bound again afterwards) or, when null, straight into the back buffer.
    /// </summary>
    void SavePlainGroupsShot(RenderList list, int w, int h, string file, RenderTarget2D? into)
    {
        if (!drawer!.Groups.Enabled || drawer.Groups.PicturedCount == 0) return;
        drawer.Groups.Enabled = false;
        drawer.PrepareGroups(list);
        if (into != null) GraphicsDevice.SetRenderTarget(into);
        DrawFrame(list, w, h, whole: true);
        if (into != null) SavePng(into, file);
        else SaveBackBufferPng(file, w, h);
        drawer.Groups.Enabled = true;
        drawer.PrepareGroups(list);
        if (into != null) GraphicsDevice.SetRenderTarget(into);
    }

    /// <summary>The back buffer as it stands, written as a PNG (a screenshot of frames drawn straight into it).</summary>
    void SaveBackBufferPng(string file, int w, int h)
    {
        var pixels = new uint[w * h];
        GraphicsDevice.GetBackBufferData(pixels);
        using var picture = new Texture2D(GraphicsDevice, w, h);
        picture.SetData(pixels);
        SavePng(picture, file);
    }

    void SavePng(Texture2D target, string file)
    {
        bool forPlayer = playerShots.Remove(file);
        try
        {
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            string tmp = full + ".part";
            using (var fs = File.Create(tmp)) target.SaveAsPng(fs, target.Width, target.Height);
            File.Move(tmp, full, true);
            Runtime.Log.Info($"screenshot written to {full}");
            if (forPlayer) Runtime.ReportScreenshotSaved(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A player's F12 that cannot be written is said in the log; the run goes on as it was.
            if (forPlayer) Runtime.Log.Warn($"screenshot {file} not written: {e.Message}");
            else Fail($"screenshot {file} not written: {e.Message}");
        }
    }

    /// <summary>F12: a picture of the whole window into the player's pictures folder, then a message naming it.</summary>
    void PlayerScreenshot()
    {
        var file = PlayerShots.NextFile(PlayerShots.UserPicturesDir(), Runtime.Paths.DataDir, DateTime.Now);
        playerShots.Add(file);
        shotQueue.Add(file);
    }

    /// <summary>With --check-redraw, the run fails when a frame drawn in part differed from the whole.</summary>
    void ReportRedrawCheck()
    {
        if (kept is not { Check: true } k) return;
        if (k.DifferingFrames > 0) Fail($"redraw check: {k.DifferingFrames} of {k.CheckedFrames} frames drawn in part differ from the whole (at worst in {k.WorstDifference} pixels)");
        else Runtime.Log.Info($"redraw check: all {k.CheckedFrames} frames drawn in part match the whole");
        if (drawer != null) Runtime.Log.Info($"redraw check: {drawer.Groups.PicturesMade} pictures of groups drawn together made, {drawer.Groups.FramesPictured} frames drew a group from one");
    }

    // ---- window -----------------------------------------------------------------------------

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != b.Width || pp.BackBufferHeight != b.Height) graphics.ApplyChanges();
        if (!graphics.IsFullScreen)
        {
            windowedSize = (b.Width, b.Height);
            Runtime.Prefs.SetInt(PREF_WIDTH, b.Width);
            Runtime.Prefs.SetInt(PREF_HEIGHT, b.Height);
        }
        ReportSize();
        forceDraw = true;
    }

    /// <summary>The game sees its 9:16 column as the screen; the rest of the window is backdrop.</summary>
    void ReportSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == reportedWindow.w && pp.BackBufferHeight == reportedWindow.h) return;
        reportedWindow = (pp.BackBufferWidth, pp.BackBufferHeight);
        column = WindowFit.Column(pp.BackBufferWidth, pp.BackBufferHeight);
        // A new back buffer holds nothing to build on, nor the probe's marker.
        if (kept is { Direct: true }) kept.Forget(KeptFrame.AFTER_CHANGE_FRAMES);
        probe?.Interrupted();
        Runtime.Log.Info($"screen {pp.BackBufferWidth}x{pp.BackBufferHeight}{(graphics.IsFullScreen ? " (full screen)" : "")}, game {column.w}x{column.h} at ({column.x}, {column.y})");
        Runtime.SetScreenSize(column.w, column.h);
    }

    void ToggleFullScreen()
    {
        if (!graphics.IsFullScreen)
        {
            var pp = GraphicsDevice.PresentationParameters;
            windowedSize = (pp.BackBufferWidth, pp.BackBufferHeight);
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = display.Width;
            graphics.PreferredBackBufferHeight = display.Height;
            graphics.IsFullScreen = true;
        }
        else
        {
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = windowedSize.w;
            graphics.PreferredBackBufferHeight = windowedSize.h;
        }
        graphics.ApplyChanges();
        Runtime.Prefs.SetInt(PREF_FULL_SCREEN, graphics.IsFullScreen ? 1 : 0);
        // ApplyChanges does not raise ClientSizeChanged.
        ReportSize();
    }

    /// <summary>
    /// The frame rate is held by <see cref="FramePacer"/>, sleeping (MonoGame's own fixed step waits
    /// by spinning). Vertical sync, when the game asks for it, is used only at 60 frames a second,
    /// the rate of the displays it would otherwise fight with.
    /// </summary>
    void ApplyFrameRate(int fps, bool vsync, bool apply)
    {
        IsFixedTimeStep = false;
        vsync = vsync && fps == 60;
        graphics.SynchronizeWithVerticalRetrace = vsync;
        if (apply) graphics.ApplyChanges();
        Runtime.Log.Info($"frame rate {(fps > 0 ? fps.ToString(System.Globalization.CultureInfo.InvariantCulture) : "unlimited")}, vertical sync {(vsync ? "on" : "off")}");
    }

    // Losing focus or being minimised is going to the background: the game pauses itself (and saves).
    void OnDeactivated()
    {
        LiftPointers();
        if (Runtime.HasQuit || Runtime.IsPaused) return;
        Runtime.Log.Info("window in the background: the game pauses");
        Runtime.SetAppPaused(true);
    }

    void OnActivated()
    {
        forceDraw = true;
        // A window coming back to the front is drawn whole (its back buffer is not trusted then).
        if (kept is { Direct: true }) kept.Forget(KeptFrame.AFTER_CHANGE_FRAMES);
        if (Runtime.HasQuit || !Runtime.IsPaused) return;
        Runtime.Log.Info("window in front again: the game resumes");
        Runtime.SetAppPaused(false);
    }

    void LiftPointers()
    {
        events.Clear();
        pinch.Cancel(events);
        if (mouseDown)
        {
            events.Add(new PointerEvent(PointerKind.Cancel, 0, lastMousePos));
            mouseDown = false;
        }
        foreach (var e in events) Runtime.Input.QueuePointer(e);
        events.Clear();
    }

    // ---- input ------------------------------------------------------------------------------

    void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Control characters (backspace, enter, tab) arrive as keys instead.
        if (char.IsControl(e.Character)) return;
        if (traceInput) Runtime.Log.Debug($"input: text '{e.Character}'");
        Runtime.Input.QueueText(e.Character);
    }

    void PollInput(double dt)
    {
        events.Clear();
        var m = Mouse.GetState();
        var client = Window.ClientBounds;
        var pp = GraphicsDevice.PresentationParameters;
        // On a scaled display the back buffer may be larger than the window's logical size.
        float sx = client.Width > 0 ? pp.BackBufferWidth / (float)client.Width : 1;
        float sy = client.Height > 0 ? pp.BackBufferHeight / (float)client.Height : 1;
        var pos = ToGame(m.X, m.Y, sx, sy);
        bool inside = InColumn(pos);

        rawEvents.Clear();
        sdl?.Drain(rawEvents);
        if (sdl != null)
        {
            // Every press and release in the order they happened, at their own positions, so a
            // click shorter than a frame counts once.
            foreach (var r in rawEvents)
            {
                var at = ToGame(r.X, r.Y, sx, sy);
                switch (r.Kind)
                {
                    case RawKind.ButtonDown: MouseDown(at); break;
                    case RawKind.ButtonUp: MouseUp(at); break;
                    case RawKind.Motion: MouseMove(at); break;
                }
            }
        }
        else
        {
            bool down = m.LeftButton == ButtonState.Pressed;
            if (down && !mouseDown) MouseDown(pos);
            else if (down && mouseDown) MouseMove(pos);
            else if (!down && mouseDown) MouseUp(pos);
        }

        int wheel = m.ScrollWheelValue;
        int delta = wheel - lastWheel;
        lastWheel = wheel;
        if (delta != 0 && inside && !mouseDown)
        {
            float notches = delta / 120f;
            events.Add(new PointerEvent(PointerKind.Wheel, 0, pos, notches));
            pinch.Turn(pos, notches, Runtime.ScreenHeight);
        }
        pinch.Step(events);
        foreach (var e in events)
        {
            if (traceInput) Runtime.Log.Debug($"input: {e.Kind} {e.Id} at ({e.Position.X:0}, {e.Position.Y:0}){(e.Kind == PointerKind.Wheel ? $" {e.Wheel} notches" : "")}");
            Runtime.Input.QueuePointer(e);
        }
        events.Clear();

        if (sdl != null) KeysFromEvents(dt);
        else KeysFromState(dt);
        PollGamepad(dt);
    }

    /// <summary>The first connected gamepad as keys (MonoGame's GamePad follows plugging and unplugging).</summary>
    void PollGamepad(double dt)
    {
        GamePadState g;
        try { g = GamePad.GetState(PlayerIndex.One); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException) { return; }
        if (!g.IsConnected)
        {
            pad.Reset(padRelease);
            return;
        }
        var stick = g.ThumbSticks.Left;
        float t = GamepadKeys.STICK_THRESHOLD;
        padNow[(int)GamepadKeys.Pad.Up] = g.DPad.Up == ButtonState.Pressed || stick.Y > t;
        padNow[(int)GamepadKeys.Pad.Down] = g.DPad.Down == ButtonState.Pressed || stick.Y < -t;
        padNow[(int)GamepadKeys.Pad.Left] = g.DPad.Left == ButtonState.Pressed || stick.X < -t;
        padNow[(int)GamepadKeys.Pad.Right] = g.DPad.Right == ButtonState.Pressed || stick.X > t;
        padNow[(int)GamepadKeys.Pad.A] = g.Buttons.A == ButtonState.Pressed;
        padNow[(int)GamepadKeys.Pad.B] = g.Buttons.B == ButtonState.Pressed;
        padNow[(int)GamepadKeys.Pad.LeftShoulder] = g.Buttons.LeftShoulder == ButtonState.Pressed;
        padNow[(int)GamepadKeys.Pad.RightShoulder] = g.Buttons.RightShoulder == ButtonState.Pressed;
        padNow[(int)GamepadKeys.Pad.Start] = g.Buttons.Start == ButtonState.Pressed;
        pad.Step(padNow, dt, KEY_REPEAT_DELAY, KEY_REPEAT_INTERVAL, padPress, padRelease);
    }

    /// <summary>A window point (logical pixels) as a point of the game's column (back-buffer pixels).</summary>
    NVector2 ToGame(int x, int y, float sx, float sy) => new(x * sx - column.x, y * sy - column.y);

    bool InColumn(NVector2 p) => p.X >= 0 && p.Y >= 0 && p.X < column.w && p.Y < column.h;

    void MouseDown(NVector2 at)
    {
        // A press on the backdrop beside the game is nobody's.
        if (mouseDown || !InColumn(at)) return;
        pinch.Cancel(events);
        events.Add(new PointerEvent(PointerKind.Down, 0, at));
        mouseDown = true;
        lastMousePos = at;
    }

    void MouseMove(NVector2 at)
    {
        if (mouseDown && at != lastMousePos) events.Add(new PointerEvent(PointerKind.Move, 0, at));
        lastMousePos = at;
    }

    void MouseUp(NVector2 at)
    {
        if (!mouseDown) return;
        events.Add(new PointerEvent(PointerKind.Up, 0, at));
        mouseDown = false;
        lastMousePos = at;
    }

    void KeysFromEvents(double dt)
    {
        foreach (var r in rawEvents)
        {
            if (r.Kind != RawKind.KeyDown && r.Kind != RawKind.KeyUp) continue;
            if (r.Code == SDLK_F11 || r.Code == SDLK_F12)
            {
                if (r.Kind == RawKind.KeyDown && !r.Repeat)
                {
                    if (r.Code == SDLK_F11) ToggleFullScreen();
                    else PlayerScreenshot();
                }
                continue;
            }
            int i = KeyIndex(r.Code);
            if (i < 0) continue;
            if (r.Kind == RawKind.KeyDown)
            {
                // The window's own repeats are ignored: held keys repeat at the host's pace below.
                if (r.Repeat || keyHeld[i]) continue;
                keyHeld[i] = true;
                heldFor[i] = 0;
                if (traceInput) Runtime.Log.Debug($"input: key {keyMap[i].engineKey}");
                Runtime.Input.QueueKeyDown(keyMap[i].engineKey);
            }
            else if (keyHeld[i])
            {
                keyHeld[i] = false;
                Runtime.Input.QueueKeyUp(keyMap[i].engineKey);
            }
        }
        for (int i = 0; i < keyMap.Length; i++)
            if (keyHeld[i] && keyMap[i].repeats && KeyRepeat.Due(ref heldFor[i], dt, KEY_REPEAT_DELAY, KEY_REPEAT_INTERVAL))
                Runtime.Input.QueueKeyDown(keyMap[i].engineKey);
    }

    void KeysFromState(double dt)
    {
        var keys = Microsoft.Xna.Framework.Input.Keyboard.GetState();
        for (int i = 0; i < keyMap.Length; i++)
        {
            var (k, _, engineKey, repeats) = keyMap[i];
            bool now = keys.IsKeyDown(k), before = lastKeys.IsKeyDown(k);
            if (now && !before)
            {
                if (traceInput) Runtime.Log.Debug($"input: key {engineKey}");
                Runtime.Input.QueueKeyDown(engineKey);
                heldFor[i] = 0;
            }
            else if (now && repeats)
            {
                if (KeyRepeat.Due(ref heldFor[i], dt, KEY_REPEAT_DELAY, KEY_REPEAT_INTERVAL)) Runtime.Input.QueueKeyDown(engineKey);
            }
            else if (!now && before) Runtime.Input.QueueKeyUp(engineKey);
        }
        if (keys.IsKeyDown(Keys.F11) && !lastKeys.IsKeyDown(Keys.F11)) ToggleFullScreen();
        if (keys.IsKeyDown(Keys.F12) && !lastKeys.IsKeyDown(Keys.F12)) PlayerScreenshot();
        lastKeys = keys;
    }

    int KeyIndex(int sdlKey)
    {
        for (int i = 0; i < keyMap.Length; i++)
            if (keyMap[i].sdlKey == sdlKey || (sdlKey == SDLK_KP_ENTER && keyMap[i].engineKey == Key.Enter)) return i;
        return -1;
    }

    // ---- the scripted driver ------------------------------------------------------------------

    public void SendPointer(PointerKind kind, NVector2 screenPoint) =>
        Runtime.Input.QueuePointer(new PointerEvent(kind, 0, screenPoint));

    public void Screenshot(string file) => shotQueue.Add(file);

    /// <summary>
    /// The script's short click goes through the window's event queue like a real one: the press now,
    /// the release after <paramref name="heldSeconds"/> from another thread, both usually inside one frame.
    /// </summary>
    public void Click(NVector2 screenPoint, float heldSeconds)
    {
        var client = Window.ClientBounds;
        var pp = GraphicsDevice.PresentationParameters;
        float sx = client.Width > 0 ? pp.BackBufferWidth / (float)client.Width : 1;
        float sy = client.Height > 0 ? pp.BackBufferHeight / (float)client.Height : 1;
        int x = (int)MathF.Round((screenPoint.X + column.x) / sx), y = (int)MathF.Round((screenPoint.Y + column.y) / sy);
        if (sdl == null || !sdl.PushButton(true, x, y))
        {
            SendPointer(PointerKind.Down, screenPoint);
            SendPointer(PointerKind.Up, screenPoint);
            return;
        }
        if (heldSeconds <= 0) { sdl.PushButton(false, x, y); return; }
        var events = sdl;
        _ = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(heldSeconds));
            events.PushButton(false, x, y);
        });
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Runtime.Shutdown();
            Runtime.Log.Info($"frames: {FramesDrawn} drawn, {FramesSkipped} skipped (nothing changed, minimised, or {deferral.Deferred} drawn in the next after a spike of work); {kept?.PartFrames ?? 0} drawn in part ({kept?.CoveredParts ?? 0} parts without what an opaque picture hid), {kept?.WholeFrames ?? 0} whole");

            if (stats != null && options.FrameStatsFile != null)
            {
                stats.frames_drawn = (int)FramesDrawn;
                stats.frames_skipped = (int)FramesSkipped;
                stats.texture_bytes_end = drawer?.Pictures.TextureBytes ?? 0;
                stats.worst_upload_ms = drawer?.Pictures.WorstUploadMs ?? 0;
                try { stats.Write(options.FrameStatsFile); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Runtime.Log.Warn($"frame stats not written to {options.FrameStatsFile}: {e.Message}"); }
            }
            life.Dispose();
            drawer?.Dispose();
            blitter?.Dispose();
            shotTarget?.Dispose();
            kept?.Dispose();
            sdl?.Dispose();
            fonts.Dispose();
            Runtime.Log.Flush();
        }
        base.Dispose(disposing);
    }
}
