namespace Kapso.Engine;

/// <summary>A piece of data or behaviour attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;
    public Runtime Runtime => gameObject.Runtime ?? throw new InvalidOperationException($"'{gameObject.Name}' is not in a running scene");
    public bool IsInScene => gameObject?.Runtime != null;
    public string name => gameObject.Name;

    /// <summary>Called when the owner's world transform may have changed (physics keeps bodies in step).</summary>
    protected internal virtual void OnTransformChanged() { }
    /// <summary>Called when the owner's children were added, removed or reordered (layouts rebuild).</summary>
    protected internal virtual void OnChildrenChanged() { }

    /// <summary>Engine-side hooks for components that belong to a module (physics bodies, controls).</summary>
    protected internal virtual void OnAttachedToRuntime() { }
    protected internal virtual void OnShownInternal() { }
    protected internal virtual void OnHiddenInternal() { }
    protected internal virtual void OnDestroyedInternal() { }
    /// <summary>Called on a copy made by instantiating a live object, after its public fields were copied.</summary>
    protected internal virtual void OnCloned(Component original) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Removes the component from its object at once.</summary>
    public void RemoveFromObject()
    {
        if (gameObject.Runtime != null) gameObject.Runtime.NotifyComponentRemoved(this);
        gameObject.RemoveComponent(this);
    }
}

/// <summary>
/// A component with a life cycle. Life cycle, in order:
/// <list type="number">
/// <item><see cref="OnCreated"/> for every behaviour of a loaded scene or instantiated template,
/// shown or hidden, before any of them is started;</item>
/// <item><see cref="OnShown"/> each time the object becomes shown in the hierarchy (also right after creation when shown);</item>
/// <item><see cref="OnStarted"/> once, before its first fixed step or frame while shown;</item>
/// <item>per frame: <see cref="OnFixedStep"/> (0..n times), <see cref="OnFrame"/>, <see cref="OnLateFrame"/>;</item>
/// <item><see cref="OnHidden"/> each time it stops being shown (its routines stop then);</item>
/// <item><see cref="OnDestroyed"/> at the end of the frame in which it was destroyed.</item>
/// </list>
/// <see cref="OnAppPause"/> and <see cref="OnAppQuit"/> reach every behaviour in the scene.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool created;
    internal bool started;
    internal bool queuedForStart;
    internal bool destroyed;
    internal int registryIndex = -1;
    internal BehaviourHooks hooks;
    internal readonly List<Routine> routines = new();

    public bool enabled { get; set; } = true;
    public bool isActiveAndEnabled => enabled && gameObject.ActiveInHierarchy;

    protected virtual void OnCreated() { }
    protected virtual void OnShown() { }
    protected virtual void OnStarted() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnHidden() { }
    protected virtual void OnDestroyed() { }
    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected virtual void OnAppPause(bool paused) { }
    /// <summary>The app is quitting; the last chance to save.</summary>
    protected virtual void OnAppQuit() { }

    // The frame loop calls the life cycle through these, so behaviours anywhere override plain protected methods.
    internal void CallCreated() => OnCreated();
    internal void CallShown() => OnShown();
    internal void CallStarted() => OnStarted();
    internal void CallFixedStep() => OnFixedStep();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallHidden() => OnHidden();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallAppPause(bool paused) => OnAppPause(paused);
    internal void CallAppQuit() => OnAppQuit();

    // ---- routines and timers ----------------------------------------------------------------

    /// <summary>Starts a routine owned by this behaviour. Hiding the object stops it; see <see cref="Routine"/>.</summary>
    public Routine StartRoutine(IEnumerator<object?> body) => Runtime.Scheduler.Start(this, body);

    /// <summary>Starts a routine again: a routine stopped by hiding resumes at the step where it stopped.</summary>
    public Routine StartRoutine(Routine routine) => Runtime.Scheduler.Resume(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public Timer Repeat(Action action, float delay, float interval) => Runtime.Scheduler.Repeat(this, action, delay, interval);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds.</summary>
    public Timer After(float delay, Action action) => Runtime.Scheduler.Repeat(this, action, delay, -1);

    /// <summary>Stops every timer this behaviour started.</summary>
    public void StopAllTimers() => Runtime.Scheduler.StopTimers(this);

    protected Clock Time => Runtime.Clock;
}

[Flags]
internal enum BehaviourHooks
{
    None = 0,
    FixedStep = 1,
    Frame = 2,
    LateFrame = 4,
    AppEvents = 8,
}
