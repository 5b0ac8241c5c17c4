using System.Globalization;
using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The pool of one template, on its own holder object. Hidden instances wait in <see cref="inactive"/>
/// (oldest first) and are handed out again before any new one is built; instances out are in
/// <see cref="active"/> in the order they went out. Instances are never destroyed by the game,
/// only hidden and reused, and keep the numbered names they got when built ("coin001").
/// A pool can also be placed in a scene: {type: Pool, template: Prefab/coin, preLoad: 10}.
/// </summary>
public sealed class Pool : Behaviour
{
    /// <summary>What the pool makes instances of.</summary>
    public Template? template;
    /// <summary>Instances made in advance.</summary>
    public int preLoad;
    /// <summary>Limits the instances out at once to <see cref="maxCount"/>.</summary>
    public bool limit;
    public int maxCount;

    /// <summary>Instances handed out, in order of handing out.</summary>
    public List<GameObject> active { get; } = new();
    /// <summary>Hidden instances ready for reuse, oldest first.</summary>
    public List<GameObject> inactive { get; } = new();

    // How many times each instance went out: a delayed despawn belongs to the outing it was asked
    // for and must not cut short a later one.
    readonly Dictionary<GameObject, int> outings = new(ReferenceEqualityComparer.Instance);

    public int totalCount => active.Count + inactive.Count;

    protected override void OnCreated()
    {
        if (template == null) return;
        PoolManager.Add(this);
        PreLoad();
    }

    protected override void OnDestroyed()
    {
        active.Clear();
        inactive.Clear();
        outings.Clear();
        var rt = gameObject.Runtime ?? Engine.Runtime.Current;
        if (rt != null) PoolManager.Forget(this, rt);
    }

    /// <summary>Makes hidden instances at the origin until the pool holds <see cref="preLoad"/>.</summary>
    public void PreLoad()
    {
        if (template == null)
        {
            Runtime.Log.Warn($"pool: '{gameObject.FullPath}' has no template to preload");
            return;
        }
        while (totalCount < preLoad && PrepareOne(preLoad)) { }
    }

    /// <summary>
    /// Makes one hidden instance ahead, as <see cref="PreLoad"/> does, while the pool holds fewer
    /// than <paramref name="upTo"/>: for work spread over frames. False when there is nothing more
    /// to make (or it cannot be built).
    /// </summary>
    public bool PrepareOne(int upTo)
    {
        if (template == null || totalCount >= upTo) return false;
        var obj = build();
        if (obj == null) return false;
        Rename(obj);
        inactive.Add(obj);
        return true;
    }

    /// <summary>Appends the pool number to an instance's name, at least three digits ("capsule001").</summary>
    public void Rename(GameObject instance) =>
        instance.Name += (totalCount + 1).ToString("#000", CultureInfo.InvariantCulture);

    /// <summary>An instance at a world position and rotation, or null when the limit is reached.</summary>
    public GameObject? Spawn(Vector3 position, float rotation)
    {
        GameObject? obj = null;
        while (inactive.Count > 0 && obj == null)
        {
            obj = inactive[0];
            inactive.RemoveAt(0);
            // Something outside the pool destroyed it; it cannot come back.
            if (obj.IsDestroyed) { outings.Remove(obj); obj = null; }
        }
        if (obj == null)
        {
            if (limit && active.Count >= maxCount) return null;
            obj = build();
            if (obj == null) return null;
            Rename(obj);
        }
        if (obj.Parent != gameObject) obj.SetParent(gameObject);
        obj.Position = position;
        obj.Rotation = rotation;
        active.Add(obj);
        outings[obj] = outings.GetValueOrDefault(obj) + 1;
        obj.SetActive(true);
        tell(obj, spawned: true);
        return obj;
    }

    public GameObject? Spawn(Vector2 position, float rotation = 0f) => Spawn(new Vector3(position, 0), rotation);

    /// <summary>Takes an instance back at once: under the holder, to the end of the ready list, hidden.</summary>
    public void Despawn(GameObject instance)
    {
        if (instance == null || !active.Contains(instance))
        {
            Runtime.Log.Warn($"pool: '{instance?.Name}' is not out of '{gameObject.Name}'");
            return;
        }
        if (instance.IsDestroyed)
        {
            active.Remove(instance);
            outings.Remove(instance);
            Runtime.Log.Warn($"pool: '{instance.Name}' of '{gameObject.Name}' was destroyed while out");
            return;
        }
        if (instance.Parent != gameObject) instance.SetParent(gameObject);
        active.Remove(instance);
        inactive.Add(instance);
        tell(instance, spawned: false);
        instance.SetActive(false);
    }

    /// <summary>Takes an instance back after <paramref name="time"/> seconds, unless it went back otherwise before then.</summary>
    public void Despawn(GameObject instance, float time)
    {
        if (instance == null) return;
        StartRoutine(despawnLater(new PoolTimeObject(instance, time), outings.GetValueOrDefault(instance)));
    }

    IEnumerator<object?> despawnLater(PoolTimeObject pto, int outing)
    {
        double deadline = Time.Time + pto.time;
        while (stillOut(pto.instance, outing) && Time.Time < deadline) yield return Wait.NextFrame;
        if (stillOut(pto.instance, outing)) Despawn(pto.instance);
    }

    bool stillOut(GameObject instance, int outing) =>
        instance.ActiveSelf && !instance.IsDestroyed && outings.GetValueOrDefault(instance) == outing;

    /// <summary>A new instance of the template under the holder, hidden, at the origin.</summary>
    GameObject? build()
    {
        GameObject obj;
        try { obj = template!.Def.BuildInstance(Runtime); }
        catch (Exception e)
        {
            Runtime.Log.Error($"pool: cannot build '{template!.Name}': {e.Message}");
            return null;
        }
        // Built hidden, so the instance is never shown before the pool has placed it.
        obj.SetActive(false);
        obj.LocalPosition = Vector3.Zero;
        obj.LocalRotation = 0;
        Runtime.Adopt(new List<GameObject> { obj }, gameObject);
        return obj;
    }

    // The listeners of the instance being told, kept for reuse (a capsule of the lobby's rain comes
    // and goes every few seconds); a listener that spawns from this pool again gets its own list.
    List<IPoolListener>? listenerBuffer;

    void tell(GameObject instance, bool spawned)
    {
        var listeners = listenerBuffer ?? new List<IPoolListener>();
        listenerBuffer = null;
        instance.GetComponentsInChildren(listeners, includeHidden: true);
        try { tellEach(listeners, instance, spawned); }
        finally
        {
            listeners.Clear();
            listenerBuffer = listeners;
        }
    }

    void tellEach(List<IPoolListener> listeners, GameObject instance, bool spawned)
    {
        foreach (var listener in listeners)
        {
            try
            {
                if (spawned) listener.OnSpawn();
                else listener.OnDespawn();
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"pool: {(spawned ? "OnSpawn" : "OnDespawn")} of {listener.GetType().Name} on '{instance.Name}' failed: {e}");
            }
        }
    }
}
