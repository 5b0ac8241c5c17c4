namespace Kapso.Engine;

/// <summary>A routine step that is waited on until <see cref="IsDone"/> answers true.</summary>
public interface IRoutineStep
{
    bool IsDone(Runtime runtime);
}

/// <summary>Waits the given game seconds (affected by the time scale).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Waits the given real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Steps a routine may yield.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame (the same as yielding null).</summary>
    public static readonly object? NextFrame = null;
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    public static WaitUntilStep Until(Func<bool> condition) => new(condition);
}

public sealed class WaitUntilStep : IRoutineStep
{
    readonly Func<bool> condition;
    public WaitUntilStep(Func<bool> condition) { this.condition = condition; }
    public bool IsDone(Runtime runtime) => condition();
}

/// <summary>
/// A resumable routine owned by a behaviour. It yields null (next frame), a <see cref="WaitSeconds"/>,
/// a <see cref="WaitRealSeconds"/>, an <see cref="IRoutineStep"/>, another <see cref="Routine"/> (waits
/// for it to finish) or an IEnumerator (runs it as a nested routine).
/// Hiding the owner's object stops the routine; it stays stopped. Starting the same routine again
/// (<see cref="Behaviour.StartRoutine(Routine)"/>) resumes it at the step where it stopped: an
/// interrupted wait starts over in full.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator<object?>> stack = new();
    internal Behaviour owner;
    internal object? step;
    internal double wakeTime;
    internal bool realTime;
    internal bool scheduled;
    internal long armedFrame;

    internal Routine(Behaviour owner, IEnumerator<object?> body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    /// <summary>True while the routine is scheduled to run.</summary>
    public bool IsRunning => scheduled && !IsFinished;
    /// <summary>True once the body has run to its end (or was stopped by its owner's destruction).</summary>
    public bool IsFinished { get; internal set; }
    /// <summary>True when stopped (by <see cref="Stop"/> or by hiding) and not finished.</summary>
    public bool IsStopped => !scheduled && !IsFinished;

    /// <summary>Stops the routine; starting it again with StartRoutine resumes it where it stopped.</summary>
    public void Stop()
    {
        owner.routines.Remove(this);
        if (!scheduled) return;
        scheduled = false;
    }
}

/// <summary>A repeating (or one-off) timer owned by a behaviour.</summary>
public sealed class Timer
{
    internal Behaviour owner;
    internal Action action;
    internal double nextTime;
    internal float interval;
    internal bool active = true;

    internal Timer(Behaviour owner, Action action, double nextTime, float interval)
    {
        this.owner = owner;
        this.action = action;
        this.nextTime = nextTime;
        this.interval = interval;
    }

    public bool IsActive => active;
    public void Stop() => active = false;
}

/// <summary>
/// Runs every routine and timer once per frame, after the per-frame callbacks.
/// Timers keep running while their object is hidden (only destruction or <see cref="Timer.Stop"/>
/// ends them). A frame longer than a timer's interval calls it once for each interval that passed,
/// so a one-second countdown never loses seconds.
/// </summary>
public sealed class Scheduler
{
    readonly Runtime runtime;
    readonly List<Routine> running = new();
    readonly List<Routine> added = new();
    readonly List<Timer> timers = new();
    readonly List<Timer> addedTimers = new();
    bool ticking;

    internal Scheduler(Runtime runtime) { this.runtime = runtime; }

    public int RoutineCount => running.Count + added.Count;
    public int TimerCount => timers.Count + addedTimers.Count;

    internal Routine Start(Behaviour owner, IEnumerator<object?> body)
    {
        var r = new Routine(owner, body);
        if (!owner.gameObject.ActiveInHierarchy)
        {
            // A routine cannot start on a hidden object; it is returned stopped.
            runtime.Log.Warn($"routine not started: '{owner.gameObject.FullPath}' is hidden");
            return r;
        }
        owner.routines.Add(r);
        Schedule(r);
        // Run up to the first step at once, as callers expect the body to begin immediately.
        Advance(r);
        return r;
    }

    internal Routine Resume(Behaviour owner, Routine routine)
    {
        if (routine.IsFinished || routine.scheduled) return routine;
        if (!owner.gameObject.ActiveInHierarchy) return routine;
        routine.owner = owner;
        if (!owner.routines.Contains(routine)) owner.routines.Add(routine);
        Schedule(routine);
        ArmStep(routine, routine.step);
        return routine;
    }

    void Schedule(Routine r)
    {
        r.scheduled = true;
        if (ticking) added.Add(r); else running.Add(r);
    }

    internal Timer Repeat(Behaviour owner, Action action, float delay, float interval)
    {
        var t = new Timer(owner, action, runtime.Clock.Time + Math.Max(0, delay), interval);
        if (ticking) addedTimers.Add(t); else timers.Add(t);
        return t;
    }

    internal void StopTimers(Behaviour owner)
    {
        foreach (var t in timers) if (t.owner == owner) t.active = false;
        foreach (var t in addedTimers) if (t.owner == owner) t.active = false;
    }

    /// <summary>Stops the routines of a behaviour whose object was hidden; they can be resumed.</summary>
    internal void StopRoutinesOf(Behaviour owner)
    {
        var list = owner.routines;
        for (int i = 0; i < list.Count; i++) list[i].scheduled = false;
    }

    /// <summary>Ends everything a destroyed behaviour owned.</summary>
    internal void Forget(Behaviour owner)
    {
        foreach (var r in owner.routines) { r.scheduled = false; r.IsFinished = true; }
        owner.routines.Clear();
        StopTimers(owner);
    }

    internal void Tick()
    {
        ticking = true;
        double now = runtime.Clock.Time;
        double realNow = runtime.Clock.UnscaledTime;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.scheduled) continue;
            if (r.step is IRoutineStep custom)
            {
                if (!custom.IsDone(runtime)) continue;
            }
            else if (r.step is WaitSeconds || r.step is WaitRealSeconds)
            {
                if ((r.realTime ? realNow : now) < r.wakeTime) continue;
            }
            else if (r.step == null)
            {
                if (r.armedFrame >= runtime.Clock.FrameCount) continue;
            }
            else if (r.step is Routine other)
            {
                if (!other.IsFinished && !(other.IsStopped && !other.owner.gameObject.ActiveInHierarchy)) continue;
            }
            Advance(r);
        }
        if (added.Count > 0 || NeedsCompaction())
        {
            running.RemoveAll(static r => !r.scheduled);
            running.AddRange(added);
            added.Clear();
        }

        for (int i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            // Catch up interval by interval, so a long frame does not drop calls.
            int guard = 0;
            while (t.active && now >= t.nextTime && guard++ < 1000)
            {
                if (t.interval > 0) t.nextTime += t.interval; else t.active = false;
                try { t.action(); }
                catch (Exception e) { runtime.Log.Error($"timer of '{t.owner.gameObject.FullPath}' failed: {e}"); }
                if (t.owner.destroyed) t.active = false;
            }
        }
        if (addedTimers.Count > 0 || TimersNeedCompaction())
        {
            timers.RemoveAll(static t => !t.active);
            timers.AddRange(addedTimers);
            addedTimers.Clear();
        }
        ticking = false;
    }

    bool NeedsCompaction()
    {
        for (int i = 0; i < running.Count; i++) if (!running[i].scheduled) return true;
        return false;
    }

    bool TimersNeedCompaction()
    {
        for (int i = 0; i < timers.Count; i++) if (!timers[i].active) return true;
        return false;
    }

    /// <summary>Runs the routine's body up to its next step.</summary>
    void Advance(Routine r)
    {
        while (r.scheduled)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                runtime.Log.Error($"routine of '{r.owner.gameObject.FullPath}' failed: {e}");
                Finish(r);
                return;
            }
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Finish(r); return; }
                continue;
            }
            var step = top.Current;
            if (step is IEnumerator<object?> nested)
            {
                r.stack.Push(nested);
                continue;
            }
            if (step is System.Collections.IEnumerator untyped && step is not IEnumerator<object?>)
            {
                r.stack.Push(Wrap(untyped));
                continue;
            }
            ArmStep(r, step);
            return;
        }
    }

    void ArmStep(Routine r, object? step)
    {
        r.step = step;
        r.armedFrame = runtime.Clock.FrameCount;
        switch (step)
        {
            case WaitSeconds w:
                r.realTime = false;
                r.wakeTime = runtime.Clock.Time + w.Seconds;
                break;
            case WaitRealSeconds w:
                r.realTime = true;
                r.wakeTime = runtime.Clock.UnscaledTime + w.Seconds;
                break;
        }
    }

    static IEnumerator<object?> Wrap(System.Collections.IEnumerator e)
    {
        while (e.MoveNext()) yield return e.Current;
    }

    void Finish(Routine r)
    {
        r.scheduled = false;
        r.IsFinished = true;
        r.owner.routines.Remove(r);
    }
}
