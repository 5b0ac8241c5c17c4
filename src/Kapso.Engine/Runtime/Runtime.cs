using System.Numerics;
using System.Reflection;

namespace Kapso.Engine;

/// <summary>Where a run keeps its files and finds its content.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The folder holding Resources/, Scenes/ and localization/ (the program's content/ folder).</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    public DataPaths Paths { get; init; } = DataPaths.FromEnvironment(null);
    /// <summary>Seeds the shared generator (tests and scripted runs only).</summary>
    public int? Seed { get; init; }
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public IAudioBackend? Audio { get; init; }
    public IHttpTransport? Http { get; init; }
    /// <summary>Log to standard error as well as the log file.</summary>
    public bool LogToStandardError { get; init; } = true;
    public string? Language { get; init; }
    /// <summary>The language of a first start, before the player chose one (the desktop's locale); used only when it has a table.</summary>
    public string? FirstStartLanguage { get; init; }
}

/// <summary>
/// The frame loop and everything a running game reaches: the scene, the clock, the random
/// generator, resources, preferences, settings, localisation, the log, input, audio and HTTP.
/// Order of one frame (<see cref="Tick"/>):
/// 1. starts of newly shown behaviours; 2. input (pointer events routed to the interface first,
/// then to world objects; keys); 3. fixed steps of 0.02 s (behaviours, then physics);
/// 4. per-frame callbacks; 5. routines and timers; 6. modules' late work (tweens), then late
/// callbacks; 7. end of frame: destroyed objects are torn down, a requested scene reload or
/// quit happens, layouts settle. Drawing (<see cref="Render"/>) follows, called by the host.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] static Runtime? current;

    readonly List<GameObject> roots = new();
    readonly List<Behaviour> behaviours = new();
    readonly List<Behaviour> fixedList = new();
    readonly List<Behaviour> frameList = new();
    readonly List<Behaviour> lateList = new();
    readonly List<Behaviour> pendingStart = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<IRuntimeModule> modules = new();
    readonly Dictionary<Type, IRuntimeModule> moduleByType = new();
    readonly List<IPointerRouter> routers = new();
    readonly Dictionary<int, IPointerRouter?> captures = new();
    readonly List<Behaviour> appEventScratch = new();
    double fixedAccumulator;
    bool reloadRequested;
    string? loadedScene;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        current = this;
        CodeWarmUp.StartOnce();
        Paths = Options.Paths;
        Log = new DevLog(Paths.LogFile, Options.LogToStandardError);
        Settings = new SettingsStore(Log, Paths);
        Random = Options.Seed is int seed ? new GameRandom(seed) : new GameRandom();
        Scheduler = new Scheduler(this);
        Resources = new Resources(this, Path.Combine(Options.ContentRoot, "Resources"));
        Prefs = new Preferences(Path.Combine(Paths.ConfigDir, "prefs.json"), Log);
        Localization = new Localization(Path.Combine(Options.ContentRoot, "localization"), Log);
        // A language asked for on the command line holds for this run only; otherwise the one the
        // player chose last time.
        var language = Options.Language ?? Prefs.GetString(Localization.PREF_LANGUAGE, "");
        if (string.IsNullOrEmpty(language) && Options.FirstStartLanguage is { Length: > 0 } first && Localization.HasTable(first))
            language = first;
        if (!string.IsNullOrEmpty(language)) Localization.CurrentLanguage = language;
        Input = new Input();
        Audio = new AudioSystem(Options.Audio ?? new SilentAudioBackend(this), Log);
        Http = Options.Http ?? new HttpClientTransport();
        ScreenWidth = Options.ScreenWidth;
        ScreenHeight = Options.ScreenHeight;
    }

    /// <summary>The runtime of the calling thread (the one most recently created or ticked there).</summary>
    public static Runtime? Current => current;

    public RuntimeOptions Options { get; }
    public DataPaths Paths { get; }
    public Clock Clock { get; } = new();
    public GameRandom Random { get; }

    /// <summary>
    /// A generator of its own for one purpose (a visual jiggle, say) so that its draws never shift
    /// the shared sequence. Seeded from the run's seed and the purpose's number when the run is
    /// seeded (tests and scripted runs repeat), unseeded otherwise.
    /// </summary>
    public GameRandom NewRandom(int purpose) => Options.Seed is int seed ? new GameRandom(unchecked(seed * 31 + purpose)) : new GameRandom();
    public Scheduler Scheduler { get; }
    public Resources Resources { get; }
    public Preferences Prefs { get; }
    public Localization Localization { get; }
    public SettingsStore Settings { get; }
    public DevLog Log { get; }
    public Input Input { get; }
    public AudioSystem Audio { get; }
    /// <summary>The fonts found for this run (filled by the text system).</summary>
    public FontCatalog Fonts { get; } = new();
    public IHttpTransport Http { get; set; }
    /// <summary>The platform's clipboard, or null where there is none.</summary>
    public IClipboard? Clipboard { get; set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public IReadOnlyList<GameObject> Roots => roots;
    public string? LoadedScene => loadedScene;
    public bool QuitRequested { get; private set; }
    public bool HasQuit { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Raised once when the app has quit (after every behaviour's quit callback ran).</summary>
    public event Action? Quitted;
    /// <summary>
    /// Why the game could not start, in one line for the player (no stack trace: the log has the
    /// detail), or null. The host shows it and, when a script drives the run, ends with an error.
    /// </summary>
    public string? StartUpFailure { get; private set; }

    public void ReportStartUpFailure(string oneLine) => StartUpFailure ??= oneLine.ReplaceLineEndings(" ");

    /// <summary>The host is done with this runtime (after a quit, or a test's end): background work stops now.</summary>
    public event Action? ShuttingDown;

    /// <summary>Tells everything that runs beside the frames (a save being written, say) to finish; the host calls it last.</summary>
    public void Shutdown()
    {
        var handlers = ShuttingDown;
        ShuttingDown = null;
        handlers?.Invoke();
    }
    /// <summary>Raised after the scene was (re)loaded.</summary>
    public event Action? SceneLoaded;
    /// <summary>Raised when the screen or window size changes.</summary>
    public event Action<int, int>? ScreenChanged;
    /// <summary>Asks the host to change its frame pacing: target frames per second, vertical sync.</summary>
    public event Action<int, bool>? FrameRateRequested;
    public int TargetFrameRate { get; private set; } = 60;
    public bool VSync { get; private set; } = true;

    // ---- modules -------------------------------------------------------------------------------

    /// <summary>The module of type T, created and attached on first use.</summary>
    public T Module<T>() where T : class, IRuntimeModule, new()
    {
        if (moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = new T();
        AddModule(created);
        return created;
    }

    public T? FindModule<T>() where T : class, IRuntimeModule =>
        moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    public IReadOnlyList<IRuntimeModule> Modules => modules;

    public void AddModule(IRuntimeModule module)
    {
        moduleByType[module.GetType()] = module;
        modules.Add(module);
        modules.Sort((a, b) => a.Order.CompareTo(b.Order));
        if (module is IPointerRouter router)
        {
            routers.Add(router);
            routers.Sort((a, b) => a.PointerPriority.CompareTo(b.PointerPriority));
        }
        if (module is IRenderPass pass)
        {
            renderPasses.Add(pass);
            renderPasses.Sort((a, b) => a.RenderOrder.CompareTo(b.RenderOrder));
        }
        module.OnAttached(this);
        module.OnScreenChanged(ScreenWidth, ScreenHeight);
    }

    // ---- scene -------------------------------------------------------------------------------

    /// <summary>Loads "content/Scenes/NAME.yaml", replacing every root not kept across reloads.</summary>
    public void LoadScene(string name)
    {
        var def = SceneFile.LoadScene(this, name);
        ClearScene();
        loadedScene = name;
        var built = def.Build(this);
        Adopt(built, null);
        SceneLoaded?.Invoke();
    }

    /// <summary>Loads a scene from parsed content (tests build scenes in code this way).</summary>
    public void LoadScene(SceneDef def)
    {
        ClearScene();
        loadedScene = def.Name;
        Adopt(def.Build(this), null);
        SceneLoaded?.Invoke();
    }

    /// <summary>Reloads the current scene at the end of the frame.</summary>
    public void ReloadScene() => reloadRequested = true;

    void ClearScene()
    {
        foreach (var root in roots.ToArray())
            if (!root.KeepsAcrossReload) Destroy(root);
        ProcessDestroyQueue();
    }

    /// <summary>Marks a root object to survive scene reloads (the audio manager lives for the whole run).</summary>
    public void KeepAcrossReload(GameObject obj)
    {
        if (obj.Parent != null) obj.SetParent(null);
        obj.KeepsAcrossReload = true;
    }

    /// <summary>The object at a full path whose first segment names a root ("lobby/cover/content").</summary>
    public GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name != rootName) continue;
            var found = slash < 0 ? r : r.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    public GameObject? FindRoot(string name)
    {
        foreach (var r in roots) if (r.Name == name) return r;
        return null;
    }

    /// <summary>Creates an empty object under a parent (or as a root) in the running scene.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var obj = new GameObject(name);
        Adopt(new List<GameObject> { obj }, parent);
        return obj;
    }

    /// <summary>Instantiates a template under a parent; the instance is independent of its template.</summary>
    public GameObject Instantiate(Template template, GameObject? parent, bool keepWorldPosition = false)
    {
        var obj = template.Def.BuildInstance(this);
        Adopt(new List<GameObject> { obj }, parent);
        return obj;
    }

    /// <summary>Instantiates a copy of a live object (its components' fields are copied shallowly).</summary>
    public GameObject Instantiate(GameObject original, GameObject? parent)
    {
        var copy = ObjectCloner.Clone(original);
        Adopt(new List<GameObject> { copy }, parent ?? original.Parent);
        return copy;
    }

    /// <summary>Brings objects built in code into the scene under a parent (or as roots): registers, creates, then shows them.</summary>
    public void Adopt(List<GameObject> objs, GameObject? parent)
    {
        foreach (var o in objs)
        {
            o.SetRuntimeRecursive(this);
            if (parent != null) parent.AttachChild(o);
            else AddRoot(o);
        }
        var all = adoptScratch;
        all.Clear();
        foreach (var o in objs) CollectTree(o, all);
        var batch = all.ToArray();
        // Indexing rather than enumerating: a behaviour may add components while it is created
        // (those are registered and created on the spot, and the loops below skip them).
        foreach (var o in batch)
        {
            var list = o.Components;
            for (int i = 0; i < list.Count; i++) Register(list[i]);
        }
        // Every behaviour of the batch is created before any of them is shown or started.
        foreach (var o in batch)
        {
            var list = o.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Behaviour b && !b.created) Create(b);
        }
        foreach (var o in objs) o.RefreshActive();
        parent?.NotifyChildrenChangedFromRuntime();
    }

    readonly List<GameObject> adoptScratch = new();

    static void CollectTree(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) CollectTree(kids[i], into);
    }

    internal void AddRoot(GameObject obj)
    {
        if (!roots.Contains(obj)) roots.Add(obj);
        obj.IsRootInScene = true;
    }

    internal void RemoveRoot(GameObject obj)
    {
        roots.Remove(obj);
        obj.IsRootInScene = false;
    }

    internal int RootIndexOf(GameObject obj) => roots.IndexOf(obj);

    // ---- registration and life cycle ------------------------------------------------------

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourHooks> hookCache = new();

    static BehaviourHooks HooksOf(Type t)
    {
        if (hookCache.TryGetValue(t, out var known)) return known;
        var h = BehaviourHooks.None;
        if (Overrides(t, "OnFixedStep")) h |= BehaviourHooks.FixedStep;
        if (Overrides(t, "OnFrame")) h |= BehaviourHooks.Frame;
        if (Overrides(t, "OnLateFrame")) h |= BehaviourHooks.LateFrame;
        if (Overrides(t, "OnAppPause") || Overrides(t, "OnAppQuit")) h |= BehaviourHooks.AppEvents;
        hookCache[t] = h;
        return h;
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null,
            method == "OnAppPause" ? new[] { typeof(bool) } : Type.EmptyTypes, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    void Register(Component c)
    {
        c.OnAttachedToRuntime();
        if (c is not Behaviour b || b.registryIndex >= 0) return;
        b.hooks = HooksOf(b.GetType());
        b.registryIndex = behaviours.Count;
        behaviours.Add(b);
        if ((b.hooks & BehaviourHooks.FixedStep) != 0) fixedList.Add(b);
        if ((b.hooks & BehaviourHooks.Frame) != 0) frameList.Add(b);
        if ((b.hooks & BehaviourHooks.LateFrame) != 0) lateList.Add(b);
    }

    void Create(Behaviour b)
    {
        b.created = true;
        Guard(b, "created", static x => x.CallCreated());
    }

    internal void NotifyComponentAdded(Component c)
    {
        Register(c);
        if (c is Behaviour b)
        {
            Create(b);
            if (c.gameObject.ActiveInHierarchy) { c.OnShownInternal(); Show(b); }
        }
        else if (c.gameObject.ActiveInHierarchy) c.OnShownInternal();
    }

    internal void NotifyComponentRemoved(Component c)
    {
        if (c is Behaviour b) Teardown(b);
        else c.OnDestroyedInternal();
    }

    internal void NotifyShown(GameObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.OnShownInternal();
            if (c is Behaviour b && b.created) Show(b);
        }
    }

    void Show(Behaviour b)
    {
        // A flag rather than a search of the list: a rebuilt list of hundreds of rows shows them all at once.
        if (!b.started && !b.queuedForStart) { b.queuedForStart = true; pendingStart.Add(b); }
        Guard(b, "shown", static x => x.CallShown());
    }

    internal void NotifyHidden(GameObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is Behaviour b && b.created)
            {
                Scheduler.StopRoutinesOf(b);
                Guard(b, "hidden", static x => x.CallHidden());
            }
            c.OnHiddenInternal();
        }
    }

    void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Log.Error($"{b.GetType().Name} on '{b.gameObject.FullPath}' failed when {what}: {e}"); }
    }

    /// <summary>Destroys an object: it leaves its parent at once and is torn down at the end of the frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.MarkDestroyedRecursive();
        if (obj.Parent != null) obj.DetachFromParent();
        else RemoveRoot(obj);
        destroyQueue.Add(obj);
    }

    void ProcessDestroyQueue()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch) Teardown(obj);
        }
        CompactLists();
    }

    void Teardown(GameObject obj)
    {
        foreach (var child in obj.Children.ToArray()) Teardown(child);
        bool wasShown = obj.ActiveInHierarchy;
        foreach (var c in obj.Components)
        {
            if (c is Behaviour b)
            {
                if (wasShown && b.created) Guard(b, "hidden", static x => x.CallHidden());
                Teardown(b);
            }
            else c.OnDestroyedInternal();
        }
        obj.ForceInactive();
    }

    void Teardown(Behaviour b)
    {
        if (b.destroyed) return;
        b.destroyed = true;
        Scheduler.Forget(b);
        if (b.created) Guard(b, "destroyed", static x => x.CallDestroyed());
        b.OnDestroyedInternal();
        if (b.queuedForStart) { b.queuedForStart = false; pendingStart.Remove(b); }
        b.registryIndex = -2;
        listsDirty = true;
    }

    bool listsDirty;

    void CompactLists()
    {
        if (!listsDirty) return;
        listsDirty = false;
        behaviours.RemoveAll(static b => b.destroyed);
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].registryIndex = i;
        fixedList.RemoveAll(static b => b.destroyed);
        frameList.RemoveAll(static b => b.destroyed);
        lateList.RemoveAll(static b => b.destroyed);
    }

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Tick(float deltaSeconds)
    {
        if (HasQuit) return;
        current = this;
        float real = Math.Clamp(deltaSeconds, 0f, Clock.MaxDeltaTime);
        float dt = real * Clock.TimeScale;
        Clock.FrameCount++;
        Clock.UnscaledDeltaTime = real;
        Clock.DeltaTime = dt;
        Clock.UnscaledTime += real;
        Clock.Time += dt;

        for (int i = 0; i < modules.Count; i++) modules[i].OnFrameStart();
        RunStarts();
        DispatchInput();

        fixedAccumulator += dt;
        Clock.InFixedStep = true;
        while (fixedAccumulator >= Clock.FIXED_STEP - 1e-6)
        {
            fixedAccumulator -= Clock.FIXED_STEP;
            RunStarts();
            for (int i = 0; i < fixedList.Count; i++)
            {
                var b = fixedList[i];
                if (b.started && b.enabled && !b.destroyed && b.gameObject.ActiveInHierarchy)
                    try { b.CallFixedStep(); } catch (Exception e) { Log.Error($"{b.GetType().Name} fixed step failed on '{b.gameObject.FullPath}': {e}"); }
            }
            for (int i = 0; i < modules.Count; i++) modules[i].OnFixedStep(Clock.FIXED_STEP);
        }
        Clock.InFixedStep = false;

        RunStarts();
        for (int i = 0; i < frameList.Count; i++)
        {
            var b = frameList[i];
            if (b.started && b.enabled && !b.destroyed && b.gameObject.ActiveInHierarchy)
                try { b.CallFrame(); } catch (Exception e) { Log.Error($"{b.GetType().Name} frame failed on '{b.gameObject.FullPath}': {e}"); }
        }
        Scheduler.Tick();
        for (int i = 0; i < modules.Count; i++) modules[i].OnLateFrame();
        for (int i = 0; i < lateList.Count; i++)
        {
            var b = lateList[i];
            if (b.started && b.enabled && !b.destroyed && b.gameObject.ActiveInHierarchy)
                try { b.CallLateFrame(); } catch (Exception e) { Log.Error($"{b.GetType().Name} late frame failed on '{b.gameObject.FullPath}': {e}"); }
        }
        Input.EndFrame();
        ProcessDestroyQueue();
        if (reloadRequested)
        {
            reloadRequested = false;
            if (loadedScene != null) LoadScene(loadedScene);
        }
        for (int i = 0; i < modules.Count; i++) modules[i].OnEndOfFrame();
        Audio.Update(this);
        SavePrefsWhenDue();
        if (QuitRequested) FinishQuit();
    }

    /// <summary>Preferences reach the disk this long after their first unsaved change.</summary>
    public const float PREFS_SAVE_DELAY = 1f;
    /// <summary>After the disk refused them, they are tried again this much later.</summary>
    public const float PREFS_RETRY_DELAY = 30f;
    double prefsDueAt = double.NaN;

    void SavePrefsWhenDue()
    {
        if (Prefs.TakeWriteFailure()) prefsDueAt = Clock.UnscaledTime + PREFS_RETRY_DELAY;
        if (!Prefs.IsDirty) { prefsDueAt = double.NaN; return; }
        if (double.IsNaN(prefsDueAt)) { prefsDueAt = Clock.UnscaledTime + PREFS_SAVE_DELAY; return; }
        if (Clock.UnscaledTime < prefsDueAt) return;
        prefsDueAt = Prefs.Save() ? double.NaN : Clock.UnscaledTime + PREFS_RETRY_DELAY;
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Starts may show more objects; run until none is left for this pass.
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var q in batch) q.queuedForStart = false;
            foreach (var b in batch)
            {
                if (b.started || b.destroyed) continue;
                if (!b.gameObject.ActiveInHierarchy) continue;
                b.started = true;
                Guard(b, "started", static x => x.CallStarted());
            }
        }
    }

    void DispatchInput()
    {
        var queue = Input.TakeQueued();
        for (int i = 0; i < queue.Count; i++)
        {
            var e = queue[i];
            Input.Apply(e);
            switch (e.Kind)
            {
                case PointerKind.Down:
                    captures[e.Id] = null;
                    foreach (var r in routers)
                    {
                        if (r.TryCapture(e)) { captures[e.Id] = r; break; }
                    }
                    break;
                case PointerKind.Move:
                    if (captures.TryGetValue(e.Id, out var mover) && mover != null) mover.OnCaptured(e);
                    break;
                case PointerKind.Up:
                case PointerKind.Cancel:
                    if (captures.TryGetValue(e.Id, out var owner) && owner != null) owner.OnCaptured(e);
                    captures.Remove(e.Id);
                    break;
                case PointerKind.Wheel:
                    foreach (var r in routers) if (r.OnWheel(e.Position, e.Wheel)) break;
                    break;
            }
        }
        queue.Clear();
    }

    /// <summary>The router that holds a pointer, if any (the touch camera ignores fingers the interface took).</summary>
    public bool IsPointerCaptured(int pointerId) => captures.TryGetValue(pointerId, out var r) && r != null;

    public IPointerRouter? PointerOwner(int pointerId) => captures.TryGetValue(pointerId, out var r) ? r : null;

    // ---- app life cycle -----------------------------------------------------------------------

    /// <summary>The host reports going to the background (true) or coming back (false).</summary>
    public void SetAppPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        ForEachAppListener(b => b.CallAppPause(paused));
        // A game in the background may be ended without another word.
        if (paused) Prefs.SaveNow();
    }

    /// <summary>Asks the app to quit at the end of the frame: every behaviour's quit callback runs first.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Quits now (the host's window was closed or a signal arrived).</summary>
    public void QuitNow()
    {
        QuitRequested = true;
        FinishQuit();
    }

    void FinishQuit()
    {
        if (HasQuit) return;
        HasQuit = true;
        ForEachAppListener(b => b.CallAppQuit());
        Prefs.SaveNow();
        Quitted?.Invoke();
        Log.Flush();
    }

    void ForEachAppListener(Action<Behaviour> call)
    {
        appEventScratch.Clear();
        foreach (var b in behaviours)
            if (!b.destroyed && b.created && (b.hooks & BehaviourHooks.AppEvents) != 0) appEventScratch.Add(b);
        foreach (var b in appEventScratch) Guard(b, "app event", call);
    }

    // ---- screen and frame pacing ------------------------------------------------------------

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == ScreenWidth && height == ScreenHeight)) return;
        ScreenWidth = width;
        ScreenHeight = height;
        for (int i = 0; i < modules.Count; i++) modules[i].OnScreenChanged(width, height);
        ScreenChanged?.Invoke(width, height);
    }

    /// <summary>
    /// What a window wider or taller than the game shows around it: a picture drawn to cover the
    /// whole window (null: the plain colour only). Set by the game; hosts without a window ignore it.
    /// </summary>
    public Picture? WindowBackdrop { get; set; }
    public Color WindowBackdropColor { get; set; } = new(0.17f, 0.13f, 0.21f);

    /// <summary>The host wrote a screenshot the player asked for (F12); the game may tell the player where.</summary>
    public event Action<string>? ScreenshotSaved;
    public void ReportScreenshotSaved(string file) => ScreenshotSaved?.Invoke(file);

    /// <summary>The game asks for a frame rate (45 or 60) and whether vertical sync stays on.</summary>
    public void SetFrameRate(int framesPerSecond, bool vsync)
    {
        TargetFrameRate = framesPerSecond;
        VSync = vsync;
        FrameRateRequested?.Invoke(framesPerSecond, vsync);
    }

    // ---- drawing ----------------------------------------------------------------------------

    readonly RenderList renderList = new();
    readonly List<IRenderPass> renderPasses = new();

    /// <summary>Builds the draw list of the current state for the screen size (the host then draws it).</summary>
    public RenderList Render()
    {
        renderList.Clear(ScreenWidth, ScreenHeight);
        Module<WorldRenderer>();
        for (int i = 0; i < renderPasses.Count; i++) renderPasses[i].Render(renderList);
        return renderList;
    }

    /// <summary>Where the object is on screen, if any of its components can tell.</summary>
    public bool TryGetScreenPoint(GameObject obj, out Vector2 point)
    {
        foreach (var c in obj.Components)
            if (c is IScreenLocatable l && l.TryGetScreenPoint(out point)) return true;
        point = default;
        return false;
    }
}

internal static class GameObjectRuntimeExtensions
{
    internal static void NotifyChildrenChangedFromRuntime(this GameObject obj)
    {
        foreach (var c in obj.Components) c.OnChildrenChanged();
    }
}
