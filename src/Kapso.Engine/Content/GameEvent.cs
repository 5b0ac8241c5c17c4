using System.Reflection;

namespace Kapso.Engine;

/// <summary>
/// An event a component raises (a tap, a collision, a value change) with two kinds of listeners:
/// bindings written in the scene file (an editor's event list: "call this operation of that
/// object"), and listeners added by code. <see cref="RemoveAllListeners"/> removes the code's
/// listeners only; the scene's bindings stay, as an editor's would.
/// </summary>
public class GameEvent
{
    readonly List<Action> listeners = new();
    readonly List<Action> bound = new();
    Action[] snapshot = Array.Empty<Action>();
    bool dirty;

    public void AddListener(Action a) { listeners.Add(a); dirty = true; }
    public void RemoveListener(Action a) { listeners.Remove(a); dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }
    public int ListenerCount => listeners.Count;
    public int BindingCount => bound.Count;

    internal void AddBinding(Action a) { bound.Add(a); dirty = true; }

    public void Invoke()
    {
        if (dirty) { snapshot = bound.Concat(listeners).ToArray(); dirty = false; }
        foreach (var a in snapshot) a();
    }
}

/// <summary>An event with one argument (a toggle's state, a slider's value, a scroll position).</summary>
public class GameEvent<T>
{
    readonly List<Action<T>> listeners = new();
    readonly List<Action<T>> bound = new();
    Action<T>[] snapshot = Array.Empty<Action<T>>();
    bool dirty;

    public void AddListener(Action<T> a) { listeners.Add(a); dirty = true; }
    public void RemoveListener(Action<T> a) { listeners.Remove(a); dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }
    public int ListenerCount => listeners.Count;

    internal void AddBinding(Action<T> a) { bound.Add(a); dirty = true; }

    public void Invoke(T value)
    {
        if (dirty) { snapshot = bound.Concat(listeners).ToArray(); dirty = false; }
        foreach (var a in snapshot) a(value);
    }
}

/// <summary>Turns a written binding ("target", "call", optional "arg") into a call.</summary>
internal static class EventBinder
{
    /// <summary>
    /// Finds the operation: "call: restartGame" looks through the target's components for a public
    /// method of that name; "call: GameManager.restartGame" names the component type too.
    /// </summary>
    public static (object target, MethodInfo method)? Resolve(GameObject target, string call, int argCount, out string? error)
    {
        error = null;
        string? typeName = null;
        string method = call;
        int dot = call.LastIndexOf('.');
        if (dot > 0) { typeName = call[..dot]; method = call[(dot + 1)..]; }
        foreach (var c in target.Components)
        {
            if (typeName != null && c.GetType().Name != typeName) continue;
            var m = c.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == argCount);
            if (m != null) return (c, m);
        }
        if (typeName == null && method == "SetActive" && argCount == 1)
            return (target, typeof(GameObject).GetMethod(nameof(GameObject.SetActive))!);
        error = $"no operation '{call}' taking {argCount} argument(s) on '{target.FullPath}'";
        return null;
    }
}
