using System.Numerics;
using Kapso.Engine;
using nkast.Aether.Physics2D.Collision;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kapso.Engine.Tests.Physics;

/// <summary>Counts trigger reports on its object and names the other side.</summary>
public sealed class TriggerLog : Behaviour, ITriggerHandler2D
{
    public List<string> entered = new();
    public List<string> left = new();

    public void OnTriggerEnter2D(Collider2D other) => entered.Add(other.gameObject.Name + "#" + other.gameObject.Tag);
    public void OnTriggerExit2D(Collider2D other) => left.Add(other.gameObject.Name + "#" + other.gameObject.Tag);
}

public class PhysicsTests
{
    // A 10 x 10 box: floor top at y = -4.5, inner walls at x = -5 and x = 5.
    const string BOX = """
  - name: box
    children:
      - name: floor
        position: [0, -5]
        components:
          - type: BoxCollider2D
            size: [12, 1]
      - name: left
        position: [-5.5, 0]
        components:
          - type: BoxCollider2D
            size: [1, 12]
      - name: right
        position: [5.5, 0]
        components:
          - type: BoxCollider2D
            size: [1, 12]
""";

    static HeadlessHost Load(TestContent content, string roots)
    {
        content.Scene("main", "roots:\n" + roots);
        var host = content.Host();
        host.LoadScene("main");
        return host;
    }

    [Fact]
    public void the_code_warm_up_runs_on_throwaway_instances_without_failing()
    {
        // It swallows its errors in the game (a warm-up only); here a call the physics refuses shows.
        Physics2D.WarmUpCode();
        WorldRenderer.WarmUpCode();
    }

    [Fact]
    public void a_capsule_dropped_into_a_box_comes_to_rest_on_its_floor()
    {
        using var content = new TestContent();
        using var host = Load(content, BOX + "\n" + """
  - name: capsule
    position: [0.3, 3]
    rotation: 30
    components:
      - type: Rigidbody2D
      - type: CircleCollider2D
        radius: 0.5
""");
        var capsule = host.Get("capsule");
        host.Advance(0.5f);
        Assert.True(capsule.Position.Y < 3, "the capsule falls and its object follows the body");
        host.Advance(5f);
        var rb = capsule.GetComponent<Rigidbody2D>()!;
        Assert.InRange(capsule.Position.Y, -4.0f - 0.03f, -4.0f + 0.03f);
        Assert.InRange(capsule.Position.X, -4.5f, 4.5f);
        Assert.True(rb.IsSleeping);
    }

    [Fact]
    public void a_body_entering_a_tagged_trigger_calls_back_once_on_both_sides()
    {
        using var content = new TestContent();
        using var host = Load(content, BOX + "\n" + """
  - name: zone
    tag: despawn_lobby_capsule
    position: [0, -3.5]
    components:
      - type: BoxCollider2D
        isTrigger: true
        size: [10, 2]
      - type: TriggerLog
  - name: capsule
    position: [0, 2]
    components:
      - type: Rigidbody2D
      - type: CircleCollider2D
        radius: 0.5
      - type: TriggerLog
""");
        var seen = new List<GameObject>();
        host.Get("zone").GetComponent<BoxCollider2D>()!.onTriggerEnter.AddListener(seen.Add);
        host.Advance(4f); // falls into the zone, bounces inside it and comes to rest there
        var capsuleLog = host.Get("capsule").GetComponent<TriggerLog>()!;
        var zoneLog = host.Get("zone").GetComponent<TriggerLog>()!;
        Assert.Equal(new[] { "zone#despawn_lobby_capsule" }, capsuleLog.entered);
        Assert.Equal(new[] { "capsule#" }, zoneLog.entered);
        Assert.Equal(new[] { host.Get("capsule") }, seen);
        Assert.Empty(capsuleLog.left);
        // The sensor stops nothing: the capsule lies on the floor inside the zone.
        Assert.InRange(host.Get("capsule").Position.Y, -4.05f, -3.95f);
    }

    [Fact]
    public void a_trigger_handler_may_hide_the_body_and_it_leaves_the_simulation()
    {
        using var content = new TestContent();
        using var host = Load(content, BOX + "\n" + """
  - name: zone
    tag: despawn_lobby_capsule
    position: [0, 0]
    components:
      - type: BoxCollider2D
        isTrigger: true
        size: [10, 1]
  - name: capsule
    position: [0, 3]
    components:
      - type: Rigidbody2D
      - type: CircleCollider2D
        radius: 0.5
      - type: TriggerLog
""");
        var capsule = host.Get("capsule");
        var log = capsule.GetComponent<TriggerLog>()!;
        var physics = host.Runtime.Module<Physics2D>();
        host.Get("zone").GetComponent<BoxCollider2D>()!.onTriggerEnter.AddListener(o => { if (o == capsule) capsule.SetActive(false); });
        host.Advance(2f);
        Assert.False(capsule.ActiveInHierarchy);
        Assert.Single(log.entered);
        float y = capsule.Position.Y;
        host.Advance(1f);
        Assert.Equal(y, capsule.Position.Y); // hidden: no longer moved by the physics
        Assert.Equal(new[] { "zone#despawn_lobby_capsule" }, log.left); // leaving the simulation ends the overlap
        Assert.Equal(4, physics.SimulatedBodyCount); // floor, two walls and the zone
    }

    [Fact]
    public void twenty_circles_stacked_in_a_box_stay_inside_after_ten_seconds()
    {
        var roots = new System.Text.StringBuilder("""
  - name: box
    components:
      - type: EdgeCollider2D
        loop: true
        points: [[-5, -5], [5, -5], [5, 5], [-5, 5]]
""");
        roots.Append('\n');
        for (int i = 0; i < 20; i++)
        {
            float x = -3 + (i % 4) * 2 + (i / 4 % 2) * 0.3f;
            float y = -4 + (i / 4) * 1.5f;
            roots.Append($"""
  - name: c{i}
    position: [{x.ToString(System.Globalization.CultureInfo.InvariantCulture)}, {y.ToString(System.Globalization.CultureInfo.InvariantCulture)}]
    components:
      - type: Rigidbody2D
      - type: CircleCollider2D
        radius: 0.7

""");
        }
        using var content = new TestContent();
        using var host = Load(content, roots.ToString());
        host.Advance(10f);
        for (int i = 0; i < 20; i++)
        {
            var p = host.Get("c" + i).Position;
            Assert.InRange(p.X, -5 + 0.65f, 5 - 0.65f);
            Assert.InRange(p.Y, -5 + 0.65f, 5 - 0.65f);
        }
    }

    [Fact]
    public void hidden_objects_take_no_part_until_shown_and_placing_an_object_moves_its_body()
    {
        using var content = new TestContent();
        using var host = Load(content, BOX + "\n" + """
  - name: shelf
    position: [0, 0]
    components:
      - type: BoxCollider2D
        size: [10, 0.5]
  - name: reserve
    active: false
    children:
      - name: waiting
        position: [0, -3.5]
        components:
          - type: Rigidbody2D
          - type: CircleCollider2D
            radius: 1
  - name: capsule
    position: [0, 2]
    components:
      - type: Rigidbody2D
      - type: CircleCollider2D
        radius: 0.5
""");
        var capsule = host.Get("capsule");
        host.Advance(2f);
        Assert.InRange(capsule.Position.Y, 0.7f, 0.8f); // on the shelf (top at 0.25)

        host.Get("shelf").SetActive(false); // the floor opens by hiding it
        host.Advance(2f);
        // It falls through the hidden shelf and through the waiting capsule hidden in the reserve.
        Assert.InRange(capsule.Position.Y, -4.03f, -3.97f);

        host.Get("shelf").SetActive(true);
        capsule.Position = new Vector3(1, 3, 0); // placed by game code: the body follows and falls from there
        host.Advance(2f);
        Assert.InRange(capsule.Position.Y, 0.7f, 0.8f);
        Assert.InRange(capsule.Position.X, 0.9f, 1.1f);

        var waiting = host.Get("reserve/waiting");
        host.Get("reserve").SetActive(true);
        host.Advance(2f);
        Assert.InRange(waiting.Position.Y, -3.53f, -3.47f); // shown again under its parent, it rests on the floor
    }

    [Theory]
    [InlineData("Discrete", true)]
    [InlineData("Continuous", false)] // the impact times of a continuous floor make arrays every step
    public void a_pooled_body_shown_again_keeps_its_shape_and_falls_from_its_place_allocating_nothing_over_a_discrete_floor(string floorMode, bool allocatesNothing)
    {
        using var content = new TestContent();
        using var host = Load(content, $$"""
  - name: floor
    position: [0, -5]
    components:
      - type: BoxCollider2D
        size: [12, 1]
      - type: Rigidbody2D
        bodyType: Static
        collisionDetectionMode: {{floorMode}}
  - name: capsule
    position: [0, 3]
    components:
      - type: Rigidbody2D
      - type: CircleCollider2D
        radius: 0.5
""");
        var capsule = host.Get("capsule");
        var collider = capsule.GetComponent<CircleCollider2D>()!;
        host.Advance(2f);
        var fixture = Assert.Single(collider.fixtures);

        // Back to its pool and out again from above, as the lobby's rain does.
        void comeAndGo()
        {
            capsule.SetActive(false);
            host.Step();
            capsule.Position = new Vector3(0, 3, 0);
            capsule.SetActive(true);
            for (int i = 0; i < 120; i++) host.Step();
        }
        comeAndGo();
        Assert.Same(fixture, Assert.Single(collider.fixtures));
        Assert.InRange(capsule.Position.Y, -4.03f, -3.97f); // it fell from where it was placed and rests on the floor

        // The least of three windows: with the other test classes running beside this one, a window
        // now and then counts a few KB that no come-and-go makes (one run in five to twenty-five
        // under load, never the same amount twice, with no collection between); what the body
        // itself allocates shows in every window.
        long allocated = long.MaxValue;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 3; i++) comeAndGo();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        if (allocatesNothing) Assert.Equal(0, allocated);
        else Assert.True(allocated > 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // Aether's own: its buffers grow in the step that first needs them
    public void a_step_with_many_proxies_moved_and_pairs_found_makes_no_new_buffers(bool roomMade)
    {
        // As a rain's pile sliding at once: hundreds of moves and pairs in one step of the broad phase.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            var broadPhase = new DynamicTreeBroadPhase();
            if (roomMade) Physics2D.RoomInBroadPhase(broadPhase);
            var bounds = new AABB(new AVector2(0, 0), new AVector2(1, 1));
            int a = broadPhase.AddProxy(ref bounds), b = broadPhase.AddProxy(ref bounds);
            int pairs = 0;
            BroadphaseDelegate found = (_, _) => pairs++;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 1; i < Physics2D.BROAD_PHASE_ROOM / 2; i++)
            {
                broadPhase.TouchProxy(a);
                broadPhase.TouchProxy(b);
            }
            broadPhase.UpdatePairs(found);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(1, pairs); // the same pair, found from both sides, is reported once
        }
        if (roomMade) Assert.Equal(0, least);
        else Assert.True(least > 0);
    }

    [Theory]
    [InlineData(8, 9, false)]  // the machine's capsules and the lobby's never meet
    [InlineData(8, 8, true)]
    public void layers_that_are_ignored_pass_through_each_other(int lowerLayer, int upperLayer, bool meet)
    {
        using var content = new TestContent();
        using var host = Load(content, BOX + "\n" + $$"""
  - name: settings
    components:
      - type: PhysicsSettings2D
        ignoredLayerPairs: [{a: 8, b: 9}]
  - name: lower
    layer: {{lowerLayer}}
    position: [0, -3.5]
    components:
      - type: Rigidbody2D
      - type: CircleCollider2D
        radius: 1
  - name: upper
    layer: {{upperLayer}}
    position: [0, 1]
    components:
      - type: Rigidbody2D
      - type: CircleCollider2D
        radius: 0.5
""");
        host.Advance(3f);
        float y = host.Get("upper").Position.Y;
        // The floor meets every layer; only the pair 8-9 is ignored.
        if (meet) Assert.InRange(y, -2.1f, -1.9f);
        else Assert.InRange(y, -4.03f, -3.97f);
        Assert.Equal(!meet, host.Runtime.Module<Physics2D>().GetIgnoreLayerCollision(lowerLayer, upperLayer));
    }

    [Fact]
    public void scaled_objects_scale_their_shapes_and_rigidbody_settings_apply()
    {
        using var content = new TestContent();
        using var host = Load(content, BOX + "\n" + """
  - name: big
    position: [-2, 0]
    scale: [2, 2]
    components:
      - type: Rigidbody2D
        mass: 3
      - type: CircleCollider2D
        radius: 0.5
  - name: floating
    position: [2, 0]
    components:
      - type: Rigidbody2D
        gravityScale: 0
      - type: BoxCollider2D
  - name: thrown
    position: [0, 4]
    components:
      - type: Rigidbody2D
        gravityScale: 0.5
        velocity: [0, 3]
      - type: CircleCollider2D
        radius: 0.2
""");
        var thrown = host.Get("thrown");
        host.Advance(0.3f);
        // Thrown up at 3 units/s under half gravity: about 3 * 0.3 - 4.9 / 2 * 0.09 higher.
        Assert.InRange(thrown.Position.Y, 4 + 0.9f - 0.26f, 4 + 0.9f - 0.16f);
        host.Advance(3f);
        Assert.InRange(host.Get("big").Position.Y, -3.53f, -3.47f); // radius 1 after scaling
        Assert.Equal(3f, host.Get("big").GetComponent<Rigidbody2D>()!.EffectiveMass, 3);
        Assert.Equal(0f, host.Get("floating").Position.Y, 3);
        var rb = host.Get("floating").GetComponent<Rigidbody2D>()!;
        rb.velocity = new Vector2(1, 0);
        host.Advance(1f);
        Assert.InRange(host.Get("floating").Position.X, 2.9f, 3.1f);
    }

    [Fact]
    public void polygons_are_solid_even_when_concave_and_a_broken_outline_spoils_nothing_else()
    {
        using var content = new TestContent();
        using var host = Load(content, BOX + "\n" + """
  - name: cup
    position: [0, -3]
    components:
      - type: PolygonCollider2D
        points: [[-2, 0], [-1.5, 0], [-1.5, -1], [1.5, -1], [1.5, 0], [2, 0], [2, -1.5], [-2, -1.5]]
  - name: broken
    position: [3, 3]
    components:
      - type: PolygonCollider2D
        points: [[0, 0], [1, 0], [2, 0]]
  - name: capsule
    position: [0, 1]
    components:
      - type: Rigidbody2D
      - type: CircleCollider2D
        radius: 0.4
""");
        host.Advance(3f);
        // Caught by the U-shaped cup's floor (at y = -4), between its raised rims.
        Assert.InRange(host.Get("capsule").Position.Y, -3.63f, -3.57f);
    }
}
