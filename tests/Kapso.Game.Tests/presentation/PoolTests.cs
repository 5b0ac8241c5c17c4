/*
 * Checks how game objects are pooled: spawning, returning at once or after a delay, preloading,
 * limits and scene reloads. The tests write a small scene and two prefabs as text, boot a headless
 * host on them and then move time forward only by advancing that host. Callers go through the
 * static PoolManager, which finds the Pool for a template in its Pools table; the Pool keeps its
 * instances in an active and an inactive list and holds the returned ones under its own object.
 * The coin prefab carries probes that count the notifications, and the pop prefab carries a
 * PoolItem that sends itself back. Because the table is static, it must be emptied when a scene
 * goes away, which the last test covers.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Game.Tests.presentation;

/// <summary>Counts what the pool tells it.</summary>
public sealed class PoolProbe : Behaviour, IPoolListener
{
    /// <summary>
    /// The counters are never reset, and a pooled object keeps its components between outings, so
    /// they add up over its whole life: out, back and out again gives 2 spawns and 1 despawn.
    /// </summary>
    public int spawns;
    public int despawns;
    /// <summary>
    /// These two hold whether the object was active at the latest notification, which reveals the
    /// order of showing, hiding and telling.
    /// </summary>
    public bool shownWhenSpawned;
    public bool shownWhenDespawned;

    public void OnSpawn() { spawns++; shownWhenSpawned = gameObject.ActiveSelf; }
    public void OnDespawn() { despawns++; shownWhenDespawned = gameObject.ActiveSelf; }
}

public class PoolTests
{
    /// <summary>
    /// The position [7, 7] makes it visible whether an instance takes its place from the template
    /// or from the pool. The child is inactive so that a notification reaching only visible objects
    /// would be noticed.
    /// </summary>
    const string COIN = """
root:
  name: coin
  position: [7, 7]
  components:
    - type: PoolProbe
  children:
    - name: shine
      active: false
      components:
        - type: PoolProbe
""";

    /// <summary>
    /// No test returns this one through PoolManager; the 0.5 s delay on its PoolItem has to do it.
    /// </summary>
    const string POP = """
root:
  name: pop
  components:
    - type: PoolItem
      deSpawnDelay: 0.5
""";

    /// <summary>
    /// The canvas serves only as a foreign parent to which a spawned object can be moved.
    /// </summary>
    const string SCENE = """
roots:
  - name: world
    children:
      - name: canvas
""";

    static GameTestContent content(string scene = SCENE) => new GameTestContent()
        .Scene("main", scene).Template("Prefab/coin", COIN).Template("Prefab/pop", POP);

    /// <summary>
    /// The scene is stepped once so that its objects are set up before a test touches them. The
    /// caller disposes both the content and the host.
    /// </summary>
    static HeadlessHost boot(GameTestContent c)
    {
        var host = c.Host();
        host.LoadScene("main");
        host.Step();
        return host;
    }

    /// <summary>
    /// The template is also the key of PoolManager.Pools. A pool written in the scene is looked up
    /// with the result of this call, so the same path must lead to an equal key.
    /// </summary>
    static Template tpl(HeadlessHost host, string path) => host.Runtime.Resources.LoadTemplate(path)!;

    /// <summary>
    /// Looks through all recent entries, so a match may stem from any earlier moment of the test,
    /// not just from the last call.
    /// </summary>
    static bool logged(HeadlessHost host, LogLevel level, string text) =>
        host.Runtime.Log.Recent.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void the_first_spawn_makes_a_holder_named_after_the_template_and_numbers_the_instance()
    {
        using var c = content();
        using var host = boot(c);
        var coin = tpl(host, "Prefab/coin");
        var first = PoolManager.Spawn(coin, new Vector3(1, 2, 0), 90)!;
        var second = PoolManager.Spawn(coin, new Vector3(3, 4, 0), 0)!;

        // The name is the template's name plus a running number of three digits, counted per pool.
        Assert.Equal("coin001", first.Name);
        Assert.Equal("coin002", second.Name);
        var holder = host.Get("PoolManager/Pool coin");
        Assert.Same(holder, first.Parent);
        Assert.Same(holder.GetComponent<Pool>(), PoolManager.Pools[coin]);
        // Only X and Y are compared; the test leaves open what becomes of Z.
        Assert.Equal(new Vector2(1, 2), new Vector2(first.Position.X, first.Position.Y));
        Assert.Equal(90f, first.Rotation, 3);
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(new[] { first, second }, PoolManager.Pools[coin].active);
        Assert.True(logged(host, LogLevel.Info, "coin"));   // the pool made on demand is noted
    }

    [Fact]
    public void a_despawned_instance_comes_back_as_the_same_object_at_the_new_place_and_every_element_hears_it()
    {
        using var c = content();
        using var host = boot(c);
        var coin = tpl(host, "Prefab/coin");
        var obj = PoolManager.Spawn(coin, new Vector3(1, 1, 0), 0)!;
        // Fetched while the object is out, because GetPool gives null for an instance that has
        // gone back, as asserted below.
        var pool = PoolManager.GetPool(obj)!;
        // Without this move the parent check after the return would pass even if the pool never
        // took the object back under itself.
        obj.SetParent(host.Get("world/canvas"));   // callers may move it elsewhere while it is out

        PoolManager.Despawn(obj, 0);
        Assert.False(obj.ActiveSelf);
        Assert.Same(pool.gameObject, obj.Parent);
        Assert.Equal(new[] { obj }, pool.inactive);
        Assert.Empty(pool.active);
        Assert.Null(PoolManager.GetPool(obj));

        var again = PoolManager.Spawn(coin, new Vector3(-2, 5, 0), 45);
        Assert.Same(obj, again);
        Assert.Equal("coin001", obj.Name);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(new Vector2(-2, 5), new Vector2(obj.Position.X, obj.Position.Y));
        Assert.Equal(45f, obj.Rotation, 3);
        // Still 1 after two spawns: the second one reused the returned object and made nothing
        // new.
        Assert.Equal(1, pool.totalCount);

        // Hidden objects must be included, or the probe on the inactive child would be left out
        // and the loop would prove too little.
        foreach (var probe in obj.GetComponentsInChildren<PoolProbe>(includeHidden: true))
        {
            Assert.Equal(2, probe.spawns);
            Assert.Equal(1, probe.despawns);
        }
        Assert.Equal(2, obj.GetComponentsInChildren<PoolProbe>(includeHidden: true).Count); // the hidden child too
        var root = obj.GetComponent<PoolProbe>()!;
        Assert.True(root.shownWhenSpawned);     // placed and shown before it is told
        Assert.True(root.shownWhenDespawned);   // told before it is hidden
    }

    [Fact]
    public void a_delayed_despawn_takes_the_instance_back_after_its_time()
    {
        using var c = content();
        using var host = boot(c);
        var obj = PoolManager.Spawn(tpl(host, "Prefab/coin"), Vector3.Zero, 0)!;
        // A delay of 0 takes the object back within the call; a positive one waits in game time.
        // Here it is still out at 0.4 s and back at 0.6 s.
        PoolManager.Despawn(obj, 0.5f);
        host.Advance(0.4f);
        Assert.True(obj.ActiveSelf);
        host.Advance(0.2f);
        Assert.False(obj.ActiveSelf);
        Assert.Single(PoolManager.Pools.Values.Single().inactive);
    }

    [Fact]
    public void a_delayed_despawn_does_nothing_more_once_the_instance_went_back_directly()
    {
        using var c = content();
        using var host = boot(c);
        var obj = PoolManager.Spawn(tpl(host, "Prefab/coin"), Vector3.Zero, 0)!;
        var probe = obj.GetComponent<PoolProbe>()!;
        PoolManager.Despawn(obj, 0.5f);
        host.Advance(0.2f);
        PoolManager.Despawn(obj, 0);
        // The time now stands at 0.8 s, past the 0.5 s at which the first request was due. Had
        // that request still acted, the probe would count a second despawn or the log would carry
        // the warning for a double return.
        host.Advance(0.6f);

        Assert.Equal(1, probe.despawns);
        Assert.Single(PoolManager.Pools.Values.Single().inactive);
        Assert.False(logged(host, LogLevel.Warn, "is not out"));
    }

    [Fact]
    public void a_delayed_despawn_does_not_cut_short_the_next_outing_of_the_same_object()
    {
        using var c = content();
        using var host = boot(c);
        var coin = tpl(host, "Prefab/coin");
        var obj = PoolManager.Spawn(coin, Vector3.Zero, 0)!;
        PoolManager.Despawn(obj, 0.5f);
        host.Advance(0.2f);
        PoolManager.Despawn(obj, 0);
        // The object is active again when the old request falls due at 0.5 s, so checking for an
        // active object is not enough: a pending request must end with the outing it was made for.
        Assert.Same(obj, PoolManager.Spawn(coin, Vector3.One, 0));   // back out within the same frame
        host.Advance(0.6f);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void a_pool_item_with_a_delay_goes_back_by_itself_after_each_spawn()
    {
        using var c = content();
        using var host = boot(c);
        var pop = tpl(host, "Prefab/pop");
        var obj = PoolManager.Spawn(pop, Vector3.Zero, 0)!;
        host.Advance(0.4f);
        Assert.True(obj.ActiveSelf);
        host.Advance(0.2f);
        Assert.False(obj.ActiveSelf);

        Assert.Same(obj, PoolManager.Spawn(pop, Vector3.Zero, 0));
        // The second outing starts at 0.6 s and ends at 1.1 s, so the object is seen at 1.0 s and
        // gone at 1.2 s. A timer left from the first spawn would break this.
        host.Advance(0.4f);
        Assert.True(obj.ActiveSelf);   // the timer began again with the new spawn
        host.Advance(0.2f);
        Assert.False(obj.ActiveSelf);

        // The pool has one instance, and it is back inside, so this spawn and the one after
        // despawnNow both bring out the object that item belongs to.
        var item = PoolManager.Spawn(pop, Vector3.Zero, 0)!.GetComponent<PoolItem>()!;
        item.despawnNow();
        Assert.False(item.gameObject.ActiveSelf);
        PoolManager.Spawn(pop, Vector3.Zero, 0);
        // The item's own delay would end at 0.5 s; the added 0.1 s comes first, so the object is
        // gone at 0.2 s.
        item.reserveDespawn(0.1f);      // the earlier of two reservations wins
        host.Advance(0.2f);
        Assert.False(item.gameObject.ActiveSelf);
    }

    [Fact]
    public void a_limited_pool_preloads_hidden_instances_and_refuses_a_spawn_beyond_its_limit()
    {
        using var c = content();
        using var host = boot(c);
        var coin = tpl(host, "Prefab/coin");
        // Two instances are made ahead and the limit is also two, so the pool is full before the
        // first spawn.
        PoolManager.CreatePool(coin, 2, true, 2);
        var pool = PoolManager.Pools[coin];
        Assert.Equal(new[] { "coin001", "coin002" }, pool.inactive.Select(o => o.Name));
        Assert.All(pool.inactive, o => Assert.False(o.ActiveSelf));
        Assert.All(pool.inactive, o => Assert.Equal(Vector3.Zero, o.Position));   // at the origin, not the template's place
        // Being made ahead is not a spawn, so listeners hear nothing until an instance really goes
        // out.
        Assert.All(pool.inactive, o => Assert.Equal(0, o.GetComponent<PoolProbe>()!.spawns));

        var a = PoolManager.Spawn(coin, Vector3.Zero, 0);
        var b = PoolManager.Spawn(coin, Vector3.Zero, 0);
        Assert.Equal("coin001", a!.Name);                                 // oldest first
        // With both instances out, the limit gives null instead of an object, so callers of a
        // limited pool must expect null. One return makes the next spawn work again, with the
        // total still at 2.
        Assert.Null(PoolManager.Spawn(coin, Vector3.Zero, 0));
        PoolManager.Despawn(a, 0);
        Assert.Same(a, PoolManager.Spawn(coin, Vector3.Zero, 0));
        Assert.Equal(2, pool.totalCount);
        Assert.NotNull(b);
    }

    [Fact]
    public void failures_are_logged_and_otherwise_ignored()
    {
        using var c = content();
        using var host = boot(c);
        var coin = tpl(host, "Prefab/coin");
        var obj = PoolManager.Spawn(coin, Vector3.Zero, 0)!;
        var pool = PoolManager.GetPool(obj)!;

        // A second pool for the same template is refused as a whole: no second holder appears and
        // none of the 5 instances is made, so the total stays 1.
        PoolManager.CreatePool(coin, 5, false, 0);
        Assert.True(logged(host, LogLevel.Error, "already has a pool"));
        Assert.Single(host.Get("PoolManager").Children);
        Assert.Equal(1, pool.totalCount);

        pool.Despawn(obj);
        // The repeated return only warns. If it entered the object into the inactive list twice,
        // two later spawns would hand out the same object.
        pool.Despawn(obj);
        Assert.True(logged(host, LogLevel.Warn, "is not out"));
        Assert.Single(pool.inactive);

        // This object belongs to no pool, so the manager finds none for it and leaves it active
        // instead of hiding it or throwing.
        var stranger = host.Runtime.CreateObject("stranger");
        PoolManager.Despawn(stranger, 0);
        Assert.True(stranger.ActiveSelf);
    }

    [Fact]
    public void a_pool_placed_in_the_scene_registers_and_preloads_on_creation()
    {
        // This pool is a component written in the scene; it has to enter itself into the manager's
        // table without any CreatePool call.
        using var c = content("""
roots:
  - name: world
  - name: coins
    components:
      - type: Pool
        template: Prefab/coin
        preLoad: 3
""");
        using var host = boot(c);
        var coin = tpl(host, "Prefab/coin");
        var pool = host.Get("coins").GetComponent<Pool>()!;
        Assert.Same(pool, PoolManager.Pools[coin]);
        // Instances hang under the object that carries the pool, here "coins", and are made by the
        // time the host has stepped once.
        Assert.Equal(new[] { "coin001", "coin002", "coin003" }, host.Get("coins").Children.Select(o => o.Name));

        var obj = PoolManager.Spawn(coin, Vector3.Zero, 0)!;
        Assert.Same(host.Get("coins"), obj.Parent);
        Assert.Null(host.Runtime.FindRoot("PoolManager"));   // no second pool was made
        // The spawn took one of the three preloaded instances, so the total does not grow to 4.
        Assert.Equal(3, pool.totalCount);
    }

    [Fact]
    public void a_scene_reload_leaves_no_pool_pointing_at_destroyed_objects()
    {
        using var c = content();
        using var host = boot(c);
        var coin = tpl(host, "Prefab/coin");
        var old = PoolManager.Spawn(coin, Vector3.Zero, 0)!;
        host.Runtime.ReloadScene();
        host.Step();
        // The table is static and would outlast the scene. An entry left in it would make the next
        // spawn reach for destroyed objects.
        Assert.Empty(PoolManager.Pools);
        Assert.True(old.IsDestroyed);

        var fresh = PoolManager.Spawn(coin, Vector3.Zero, 0)!;
        Assert.NotSame(old, fresh);
        Assert.False(fresh.IsDestroyed);
        // The number starts again at 001 because a new pool with its own count was made for the
        // new scene.
        Assert.Equal("coin001", fresh.Name);
        Assert.Same(host.Get("PoolManager/Pool coin"), fresh.Parent);
    }
}
