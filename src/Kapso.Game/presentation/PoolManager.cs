using System.Numerics;
using System.Runtime.CompilerServices;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Told by the object pool when its instance is handed out or taken back. Every component of the
/// instance and of its children (hidden ones too) that implements it hears both.
/// </summary>
public interface IPoolListener
{
    /// <summary>The instance was just placed and shown.</summary>
    void OnSpawn();
    /// <summary>The instance is going back to its pool; it is hidden right after.</summary>
    void OnDespawn();
}

/// <summary>A delayed despawn: the instance and the seconds it stays out.</summary>
public sealed record PoolTimeObject(GameObject instance, float time);

/// <summary>
/// The object pool registry: one <see cref="Pool"/> per template, so capsules, falling lobby
/// capsules, job coins and coin pop-ups are recycled instead of built again. Pools made on demand
/// sit on holders named "Pool " and the template's name under one root object "PoolManager",
/// which carries this component; destroying that root (a scene reload) empties the registry.
/// Every failure is a note in the developer log, never an error for the caller.
/// </summary>
public sealed class PoolManager : Behaviour
{
    public const string HOLDER_NAME = "PoolManager";

    internal sealed class Registry
    {
        public readonly Dictionary<Template, Pool> pools = new();
        public GameObject? holder;
    }

    // One registry per running game, so a test's pools never leak into the next run.
    static readonly ConditionalWeakTable<Runtime, Registry> registries = new();
    static readonly IReadOnlyDictionary<Template, Pool> NONE = new Dictionary<Template, Pool>();

    internal static Registry registryOf(Runtime runtime) => registries.GetValue(runtime, static _ => new Registry());

    /// <summary>The pools of the running game, by template.</summary>
    public static IReadOnlyDictionary<Template, Pool> Pools =>
        Runtime.Current is { } rt ? registryOf(rt).pools : NONE;

    protected override void OnCreated()
    {
        var reg = registryOf(Runtime);
        if (reg.holder == null || reg.holder.IsDestroyed) reg.holder = gameObject;
    }

    protected override void OnDestroyed()
    {
        var rt = gameObject.Runtime ?? Engine.Runtime.Current;
        if (rt == null) return;
        var reg = registryOf(rt);
        if (reg.holder != gameObject) return;
        reg.pools.Clear();
        reg.holder = null;
    }

    /// <summary>An instance of the template at a world position and rotation, or null when its pool is at its limit.</summary>
    public static GameObject? Spawn(Template template, Vector3 position, float rotation)
    {
        var rt = Engine.Runtime.Current;
        if (rt == null || template == null)
        {
            rt?.Log.Error("pool: spawn without a template");
            return null;
        }
        var reg = registryOf(rt);
        if (!reg.pools.TryGetValue(template, out var pool))
        {
            rt.Log.Info($"pool: no pool for '{template.Name}' yet; making one");
            CreatePool(template, 0, false, 0);
            if (!reg.pools.TryGetValue(template, out pool)) return null;
        }
        return pool.Spawn(position, rotation);
    }

    public static GameObject? Spawn(Template template, Vector2 position, float rotation = 0f) =>
        Spawn(template, new Vector3(position, 0), rotation);

    /// <summary>Returns an instance to its pool: at once when <paramref name="time"/> is 0 or less, otherwise after that many seconds.</summary>
    public static void Despawn(GameObject instance, float time = 0f)
    {
        var pool = GetPool(instance);
        if (pool == null) return;
        if (time > 0) pool.Despawn(instance, time);
        else pool.Despawn(instance);
    }

    /// <summary>Makes the pool of a template on its own holder, with instances made in advance.</summary>
    public static void CreatePool(Template template, int preLoad, bool limit, int maxCount)
    {
        var rt = Engine.Runtime.Current;
        if (rt == null) return;
        if (template == null) { rt.Log.Error("pool: cannot make a pool without a template"); return; }
        var reg = registryOf(rt);
        if (reg.pools.ContainsKey(template))
        {
            rt.Log.Error($"pool: '{template.Name}' already has a pool");
            return;
        }
        var root = reg.holder;
        if (root == null || root.IsDestroyed)
        {
            root = rt.CreateObject(HOLDER_NAME);
            root.AddComponent<PoolManager>();
            reg.holder = root;
        }
        var holder = rt.CreateObject("Pool " + template.Name, root);
        // The values go in before the pool joins the scene: joining registers it and makes its preloads.
        holder.AddComponent(new Pool { template = template, preLoad = preLoad, limit = limit, maxCount = maxCount });
    }

    /// <summary>The pool of a template, made (empty) when it has none yet; null without a running game or template.</summary>
    public static Pool? PoolFor(Template template)
    {
        var rt = Engine.Runtime.Current;
        if (rt == null || template == null) return null;
        var reg = registryOf(rt);
        if (!reg.pools.ContainsKey(template)) CreatePool(template, 0, false, 0);
        return reg.pools.GetValueOrDefault(template);
    }

    /// <summary>Registers a pool under its template.</summary>
    public static void Add(Pool pool)
    {
        var rt = pool.gameObject.Runtime ?? Engine.Runtime.Current;
        if (rt == null) return;
        if (pool.template == null)
        {
            rt.Log.Error($"pool: '{pool.gameObject.FullPath}' has no template");
            return;
        }
        var reg = registryOf(rt);
        if (reg.pools.ContainsKey(pool.template))
        {
            rt.Log.Error($"pool: '{pool.template.Name}' already has a pool; '{pool.gameObject.FullPath}' is not registered");
            return;
        }
        reg.pools[pool.template] = pool;
    }

    /// <summary>The registered pool that has this instance out, or null.</summary>
    public static Pool? GetPool(GameObject instance)
    {
        if (instance == null) return null;
        var rt = instance.Runtime ?? Engine.Runtime.Current;
        if (rt == null) return null;
        foreach (var pool in registryOf(rt).pools.Values)
            if (pool.active.Contains(instance)) return pool;
        return null;
    }

    /// <summary>Forgets a pool whose holder is gone, so the next spawn of its template makes a fresh one.</summary>
    internal static void Forget(Pool pool, Runtime runtime)
    {
        if (pool.template == null) return;
        var reg = registryOf(runtime);
        if (reg.pools.TryGetValue(pool.template, out var registered) && registered == pool) reg.pools.Remove(pool.template);
    }
}
