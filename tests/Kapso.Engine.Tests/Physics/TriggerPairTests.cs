using System.Globalization;
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Engine.Tests.Physics;

/// <summary>Writes every trigger and contact report of its object, with the frame it came in, into one timeline.</summary>
public sealed class ReportTimeline : Behaviour, ITriggerHandler2D, ICollisionHandler2D
{
    public static readonly List<string> Seen = new();

    public void OnTriggerEnter2D(Collider2D other) => note("enter", other);
    public void OnTriggerExit2D(Collider2D other) => note("exit", other);
    public void OnCollisionEnter2D(Collider2D other) => note("touch", other);
    public void OnCollisionExit2D(Collider2D other) => note("part", other);

    void note(string what, Collider2D other) => Seen.Add($"{Runtime.Clock.FrameCount} {gameObject.Name} {what} {other.gameObject.Name}");
}

/// <summary>
/// The engine keeps the pairs of trigger zones itself rather than as the physics library's sensor
/// contacts, whose overlap test makes two vertex arrays every step a body is near a zone: the same
/// reports, on the same frames and in the same order among themselves and among the solid
/// contacts' reports, the same motion, and nothing allocated.
/// </summary>
public class TriggerPairTests
{
    // A box with a floor; across its middle a band that capsules fall through; below it a concave
    // zone (split into pieces) and a looped line zone (a chain of pieces); a pit that hides what
    // enters it, like the lobby's despawn zone; a capsule with a wide trigger of its own that
    // senses the others and the walls.
    const string SCENE = """
roots:
  - name: floor
    position: [0, -6]
    components:
      - { type: BoxCollider2D, size: [14, 1] }
      - type: ReportTimeline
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
      - type: ReportTimeline
  - name: cup
    position: [-2, -5]
    components:
      - type: PolygonCollider2D
        isTrigger: true
        points: [[-3, 0.8], [-2.5, 0.8], [-2.5, -0.2], [2.5, -0.2], [2.5, 0.8], [3, 0.8], [3, -0.5], [-3, -0.5]]
      - type: ReportTimeline
  - name: ring
    position: [3, -4]
    components:
      - type: EdgeCollider2D
        isTrigger: true
        loop: true
        points: [[-1.5, -1], [1.5, -1], [1.5, 1], [-1.5, 1]]
      - type: ReportTimeline
  - name: pit
    position: [5, -5]
    components:
      - { type: CircleCollider2D, isTrigger: true, radius: 1 }
      - type: ReportTimeline
  - name: seeker
    position: [0, 5]
    components:
      - type: Rigidbody2D
      - { type: CircleCollider2D, radius: 0.4 }
      - { type: CircleCollider2D, isTrigger: true, radius: 1.3 }
      - type: ReportTimeline
""";

    static string capsules(int count)
    {
        var s = new System.Text.StringBuilder("  - name: capsules\n    children:\n");
        for (int i = 0; i < count; i++)
        {
            float x = -5 + (i % 7) * 1.6f, y = 2 + (i / 7) * 2.5f + (i % 3) * 0.4f;
            string shape = i % 4 == 3 ? "{ type: BoxCollider2D, size: [0.8, 0.6] }" : "{ type: CircleCollider2D, radius: 0.45 }";
            s.Append(CultureInfo.InvariantCulture, $"      - name: c{i}\n        position: [{x}, {y}]\n        rotation: {i * 17}\n");
            s.Append(CultureInfo.InvariantCulture, $"        components:\n          - type: Rigidbody2D\n          - {shape}\n");
            // Half of them hear their solid contacts too, so those reports mix with the zones'.
            if (i % 2 == 0) s.Append("          - type: ReportTimeline\n");
        }
        return s.ToString();
    }

    /// <summary>
    /// Runs the scene for a few seconds with game code at work on it (a capsule hidden and shown
    /// in the band and one lying in the cup, one placed into the band, one destroyed, a zone
    /// resized, a zone's collider taken off, a zone hidden and shown, a capsule changing layer):
    /// what everything reported and where every capsule ended.
    /// </summary>
    static (List<string> seen, List<string> poses) run(bool engineKeepsPairs)
    {
        using var content = new TestContent();
        content.Scene("main", SCENE + "\n" + capsules(14));
        using var host = content.Host();
        host.Runtime.Module<Physics2D>().KeepsSensorPairs = engineKeepsPairs;
        ReportTimeline.Seen.Clear();
        host.LoadScene("main");
        host.Get("pit").GetComponent<CircleCollider2D>()!.onTriggerEnter.AddListener(o => { if (o.Name != "seeker") o.SetActive(false); });
        var c3 = host.Get("capsules/c3");
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            switch (frame)
            {
                case 70: c3.SetActive(false); break;
                case 71: c3.SetActive(true); break;
                case 80: host.Get("capsules/c6").Position = new Vector3(1, -1, 0); break;
                case 95: host.Get("capsules/c9").Destroy(); break;
                case 100: host.Get("capsules/c4").SetActive(false); break;
                case 101: host.Get("capsules/c4").SetActive(true); break;
                case 120: host.Get("band").GetComponent<BoxCollider2D>()!.size = new Vector2(10, 3); break;
                case 150: host.Get("capsules/c12").Layer = 5; host.Get("capsules/c12").Position = new Vector3(-1, 0, 0); break;
                case 200: host.Get("ring").GetComponent<EdgeCollider2D>()!.RemoveFromObject(); break;
                case 230: host.Get("pit").SetActive(false); break;
                case 260: host.Get("pit").SetActive(true); break;
            }
            host.Step();
        }
        var poses = new List<string>();
        foreach (var c in host.Get("capsules").Children)
            poses.Add(FormattableString.Invariant($"{c.Name} {c.ActiveSelf} {c.Position.X:R} {c.Position.Y:R} {c.Rotation:R}"));
        var seeker = host.Get("seeker").Position;
        poses.Add(FormattableString.Invariant($"seeker {seeker.X:R} {seeker.Y:R}"));
        return (new List<string>(ReportTimeline.Seen), poses);
    }

    [Fact]
    public void zones_report_as_the_physics_library_would_and_nothing_moves_differently()
    {
        var ours = run(engineKeepsPairs: true);
        var theirs = run(engineKeepsPairs: false);
        // The scene exercises what it should, the library's way.
        foreach (var seen in new[] { "band enter", "band exit", "cup enter", "ring enter", "pit enter", "seeker enter", "floor touch", "touch floor", "part" })
            Assert.Contains(theirs.seen, e => e.Contains(seen, StringComparison.Ordinal));
        Assert.Equal(theirs.seen, ours.seen);
        Assert.Equal(theirs.poses, ours.poses);
    }

    /// <summary>
    /// Capsules dropped again and again through a zone that hides what enters it (the lobby's
    /// rain): the bytes a drop allocates once every pair and contact has been made once, the least
    /// of three drops (with the other test classes running beside this one a window now and then
    /// counts a few KB that nothing here makes; see the pooled body's test).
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
""" + "\n" + capsules(14).Replace("          - type: ReportTimeline\n", "", StringComparison.Ordinal));
        using var host = content.Host();
        host.Runtime.Module<Physics2D>().KeepsSensorPairs = engineKeepsPairs;
        host.LoadScene("main");
        host.Get("despawn").GetComponent<BoxCollider2D>()!.onTriggerEnter.AddListener(o => o.SetActive(false));
        var drops = host.Get("capsules").Children;
        var starts = new Vector3[drops.Count];
        for (int i = 0; i < drops.Count; i++) starts[i] = drops[i].Position;
        long least = long.MaxValue;
        for (int drop = 0; drop < 5; drop++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < drops.Count; i++)
            {
                drops[i].Position = starts[i];
                drops[i].SetActive(true);
            }
            for (int frame = 0; frame < 150; frame++) host.Step();
            if (drop >= 2) least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.All(drops, d => Assert.False(d.ActiveSelf));
        }
        return least;
    }

    [Fact]
    public void bodies_dropped_into_a_zone_again_and_again_allocate_nothing()
    {
        Assert.True(rainBytes(engineKeepsPairs: false) > 0, "the library's own sensor test makes its arrays");
        Assert.Equal(0, rainBytes(engineKeepsPairs: true));
    }
}
