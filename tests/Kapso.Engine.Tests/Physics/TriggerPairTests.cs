using Kapso.Engine;

namespace Kapso.Engine.Tests.Physics;

/// <summary>Writes each trigger report on its object with the frame it came in.</summary>
public sealed class TriggerTimeline : Behaviour, ITriggerHandler2D
{
    public static readonly List<string> Seen = new();

    public void OnTriggerEnter2D(Collider2D other) => Seen.Add($"{Runtime.Clock.FrameCount} {gameObject.Name} enter {other.gameObject.Name}");
    public void OnTriggerExit2D(Collider2D other) => Seen.Add($"{Runtime.Clock.FrameCount} {gameObject.Name} exit {other.gameObject.Name}");
}

/// <summary>
/// The engine keeps the pairs of trigger zones itself rather than as the physics library's sensor
/// contacts (whose overlap test makes garbage every step a body nears a zone): the same reports,
/// on the same frames and in the same order, the same motion, and nothing allocated.
/// </summary>
[Collection("trigger timeline")]
public class TriggerPairTests
{
    // A box with a floor, a zone across its middle that capsules fall through, one resting on the
    // floor, and a zone that despawns (hides) what enters it, like the lobby's.
    const string SCENE = """
roots:
  - name: floor
    position: [0, -6]
    components:
      - { type: BoxCollider2D, size: [14, 1] }
  - name: left
    position: [-6.5, 0]
    components:
      - { type: BoxCollider2D, size: [1, 14] }
  - name: right
    position: [6.5, 0]
    components:
      - { type: BoxCollider2D, size: [1, 14] }
  - name: band
    position: [0, -1]
    components:
      - { type: BoxCollider2D, isTrigger: true, size: [8, 1] }
      - type: TriggerTimeline
  - name: bottom
    position: [0, -5]
    components:
      - type: PolygonCollider2D
        isTrigger: true
        points: [[-6, -0.5], [6, -0.5], [5, 0.6], [-5, 0.6]]
      - type: TriggerTimeline
  - name: pit
    position: [5, -5]
    components:
      - { type: CircleCollider2D, isTrigger: true, radius: 1 }
      - type: TriggerTimeline
""";

    static string capsules()
    {
        var s = new System.Text.StringBuilder("  - name: capsules\n    children:\n");
        for (int i = 0; i < 14; i++)
        {
            float x = -5 + (i % 7) * 1.6f, y = 2 + (i / 7) * 2.5f + (i % 3) * 0.4f;
            string shape = i % 4 == 3 ? "{ type: BoxCollider2D, size: [0.8, 0.6] }" : "{ type: CircleCollider2D, radius: 0.45 }";
            s.Append($"      - name: c{i}\n        position: [{x.ToString(System.Globalization.CultureInfo.InvariantCulture)}, {y.ToString(System.Globalization.CultureInfo.InvariantCulture)}]\n        rotation: {i * 17}\n");
            s.Append($"        components:\n          - type: Rigidbody2D\n          - {shape}\n");
        }
        return s.ToString();
    }

    /// <summary>Runs the scene for a few seconds: what the zones reported and where every capsule ended.</summary>
    static (List<string> seen, List<string> poses) run(bool engineKeepsPairs)
    {
        using var content = new TestContent();
        content.Scene("main", SCENE + "\n" + capsules());
        using var host = content.Host();
        host.Runtime.Module<Physics2D>().KeepsSensorPairs = engineKeepsPairs;
        TriggerTimeline.Seen.Clear();
        host.LoadScene("main");
        // What falls into the pit goes, and one capsule is hidden and shown again while in the band.
        var pit = host.Get("pit").GetComponent<CircleCollider2D>()!;
        pit.onTriggerEnter.AddListener(o => o.SetActive(false));
        var hopper = host.Get("capsules/c3");
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            if (frame == 70) hopper.SetActive(false);
            if (frame == 71) hopper.SetActive(true);
            host.Step();
        }
        var poses = new List<string>();
        foreach (var c in host.Get("capsules").Children)
            poses.Add($"{c.Name} {c.ActiveSelf} {c.Position.X:R} {c.Position.Y:R} {c.Rotation:R}");
        return (new List<string>(TriggerTimeline.Seen), poses);
    }

    [Fact]
    public void zones_report_as_the_physics_library_would_and_nothing_moves_differently()
    {
        var ours = run(engineKeepsPairs: true);
        var theirs = run(engineKeepsPairs: false);
        Assert.True(theirs.seen.Count > 20, "the scene exercises the zones");
        Assert.Contains(theirs.seen, e => e.Contains("pit enter", StringComparison.Ordinal));
        Assert.Contains(theirs.seen, e => e.Contains("band exit", StringComparison.Ordinal));
        Assert.Equal(theirs.seen, ours.seen);
        Assert.Equal(theirs.poses, ours.poses);
    }

    /// <summary>
    /// Capsules dropped again and again into a zone that hides what enters it (the lobby's rain):
    /// the bytes allocated over the later drops, once every pair and contact has been made once.
    /// </summary>
    static long rainBytes(bool engineKeepsPairs)
    {
        using var content = new TestContent();
        content.Scene("main", """
roots:
  - name: despawn
    position: [0, -8]
    components:
      - { type: BoxCollider2D, isTrigger: true, size: [30, 3] }
""" + "\n" + capsules());
        using var host = content.Host();
        host.Runtime.Module<Physics2D>().KeepsSensorPairs = engineKeepsPairs;
        host.LoadScene("main");
        host.Get("despawn").GetComponent<BoxCollider2D>()!.onTriggerEnter.AddListener(o => o.SetActive(false));
        var drops = host.Get("capsules").Children;
        var starts = new System.Numerics.Vector3[drops.Count];
        for (int i = 0; i < drops.Count; i++) starts[i] = drops[i].Position;
        long bytes = 0;
        for (int drop = 0; drop < 4; drop++)
        {
            for (int i = 0; i < drops.Count; i++)
            {
                drops[i].Position = starts[i];
                drops[i].SetActive(true);
            }
            for (int frame = 0; frame < 150; frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                if (drop >= 2) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.All(drops, d => Assert.False(d.ActiveSelf));
        }
        return bytes;
    }

    [Fact]
    public void bodies_dropped_into_a_zone_again_and_again_allocate_nothing()
    {
        Assert.True(rainBytes(engineKeepsPairs: false) > 0, "the library's own sensor test makes its arrays");
        Assert.Equal(0, rainBytes(engineKeepsPairs: true));
    }
}
