/*
 * Checks how pointer input on the screen reaches collider objects in the scene, and which handler
 * gets the press, release and tap. Load builds a fresh host from SCENE for each test, the tests
 * drive the pointer by path, by screen point or by script, and each TapLog keeps what reached it
 * for Log to read back. TopHalfPanel joins in one test only, as a module that can claim a press
 * before the world sees it.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Engine.Tests.Physics;

/// <summary>Writes the world pointer events it receives into a list.</summary>
public sealed class TapLog : Behaviour, IWorldPointerHandler
{
    public List<string> events = new();

    /// <summary>
    /// Logs the object that was hit, not the one holding this handler. The two differ when a child
    /// without a handler is hit, as shine is under capsule.
    /// </summary>
    public void OnWorldPress(in WorldPointerEvent e) => events.Add("press " + e.Target.Name);
    public void OnWorldRelease(in WorldPointerEvent e) => events.Add("release " + e.Target.Name);
    public void OnWorldTap(in WorldPointerEvent e) => events.Add("tap " + e.Target.Name);
}

/// <summary>Stands in for the interface: takes every press in the top half of the screen.</summary>
public sealed class TopHalfPanel : IRuntimeModule, IPointerRouter
{
    public int PointerPriority => 0;
    public int taken;
    /// <summary>
    /// Screen y grows downwards, so the top half is y below 960 on the 1920-pixel screen: a press
    /// on the handle at y 660 is claimed and counted, one on the cover at y 1260 is declined and
    /// goes on to the world.
    /// </summary>
    public bool TryCapture(in PointerEvent e) { if (e.Position.Y >= 960) return false; taken++; return true; }
    public void OnCaptured(in PointerEvent e) { }
}

public class WorldTapTests
{
    // The camera sees 19.2 units of height on a 1920-pixel screen: 100 pixels a unit, centred.
    const string SCENE = """
roots:
  - name: cam
    components:
      - type: Camera
        orthographicSize: 9.6
  - name: machine
    children:
      - name: handle
        position: [2, 3]
        components:
          - type: BoxCollider2D
            size: [1, 1]
          - type: TapLog
      - name: capsule
        position: [-2, -3]
        components:
          - type: CircleCollider2D
            radius: 0.5
          - type: SpriteRenderer
            sortingOrder: 1
          - type: TapLog
        children:
          - name: shine
            components:
              - type: CircleCollider2D
                radius: 0.3
      - name: cover
        position: [-2, -3]
        components:
          - type: BoxCollider2D
            size: [2, 2]
          - type: SpriteRenderer
            sortingOrder: 5
          - type: TapLog
      - name: glass
        position: [2, 3]
        components:
          - type: BoxCollider2D
            size: [3, 3]
          - type: SpriteRenderer
            sortingOrder: 9
""";

    static HeadlessHost Load(TestContent content)
    {
        content.Scene("main", SCENE);
        var host = content.Host();
        host.LoadScene("main");
        host.Step();
        return host;
    }

    /// <summary>
    /// Returns the handler's own list, not a copy, so clearing the result resets the log. The
    /// object must carry a TapLog; hidden objects are found too.
    /// </summary>
    static List<string> Log(HeadlessHost host, string path) => host.Get(path).GetComponent<TapLog>()!.events;

    [Fact]
    public void a_tap_on_a_collider_object_by_path_reaches_its_handler()
    {
        using var content = new TestContent();
        using var host = Load(content);
        // The handle at (2, 3) lies 200 pixels right of the centre (540, 960) and 300 above it,
        // which is a smaller y: (740, 660).
        Assert.Equal(new Vector2(540 + 200, 960 - 300), host.ScreenPointOf("machine/handle"));
        host.Tap("machine/handle");
        // The glass in front has a collider but no handler: it lets the tap through.
        Assert.Equal(new[] { "press handle", "release handle", "tap handle" }, Log(host, "machine/handle"));
    }

    [Fact]
    public void a_tap_dragged_off_the_object_releases_it_without_completing()
    {
        using var content = new TestContent();
        using var host = Load(content);
        // 300 pixels are 3 units, well past the handle's half width of 0.5, so the release happens
        // off the object.
        host.DragFrom(host.ScreenPointOf("machine/handle"), new Vector2(300, 0), 0.2f);
        Assert.Equal(new[] { "press handle", "release handle" }, Log(host, "machine/handle"));

        // Dragged away and back onto it, the tap completes.
        Log(host, "machine/handle").Clear();
        var start = host.ScreenPointOf("machine/handle");
        // The pointer stays down here, so the Move and Up below continue this same press instead
        // of beginning a new one.
        host.DragFrom(start, new Vector2(300, 0), 0.1f, release: false);
        host.SendPointer(PointerKind.Move, start);
        host.Step();
        host.SendPointer(PointerKind.Up, start);
        host.Step();
        Assert.Equal(new[] { "press handle", "release handle", "tap handle" }, Log(host, "machine/handle"));
    }

    [Fact]
    public void the_frontmost_object_with_a_handler_takes_the_tap_and_hidden_ones_none()
    {
        using var content = new TestContent();
        using var host = Load(content);
        // The cover draws above the capsule and swallows the tap.
        host.Tap("machine/cover");
        Assert.Equal(3, Log(host, "machine/cover").Count);
        Assert.Empty(Log(host, "machine/capsule"));

        host.Get("machine/cover").SetActive(false);
        // This is the centre of the capsule, (-2, -3) in the world. The cover sat on the same
        // spot, so the tap gets through only because the cover is now hidden.
        host.TapAt(new Vector2(540 - 200, 960 + 300));
        // The capsule's child collider has no handler of its own: the capsule takes it.
        Assert.Equal(new[] { "press shine", "release shine", "tap shine" }, Log(host, "machine/capsule"));

        // The point maps to about (-4.9, 9.1) in the world, outside every collider. Both counts
        // below must stay at the three events of their earlier taps.
        host.TapAt(new Vector2(50, 50)); // nothing there
        Assert.Equal(3, Log(host, "machine/capsule").Count);
        Assert.Equal(3, Log(host, "machine/cover").Count);
    }

    [Fact]
    public void the_interface_has_the_first_chance_at_a_press()
    {
        using var content = new TestContent();
        using var host = Load(content);
        var panel = new TopHalfPanel();
        host.Runtime.AddModule(panel);
        host.Tap("machine/handle");   // upper half: the panel takes it
        host.Tap("machine/cover");    // lower half: it reaches the world
        // One whole tap adds one to the count, and the declined tap adds none.
        Assert.Equal(1, panel.taken);
        Assert.Empty(Log(host, "machine/handle"));
        Assert.Equal(3, Log(host, "machine/cover").Count);
    }

    [Fact]
    public void the_scripted_driver_taps_world_objects_by_path()
    {
        using var content = new TestContent();
        using var host = Load(content);
        // The cover gets its press and release as separate commands, which must add up to a tap
        // just as the single command does for the handle.
        var script = new ScriptPlayer("taps", ScriptPlayer.Parse("taps", new[] { "tap machine/handle", "wait 0.1", "press machine/cover", "release machine/cover" }));
        host.RunScript(script, 5);
        Assert.Equal(new[] { "press handle", "release handle", "tap handle" }, Log(host, "machine/handle"));
        Assert.Equal(new[] { "press cover", "release cover", "tap cover" }, Log(host, "machine/cover"));
    }
}
