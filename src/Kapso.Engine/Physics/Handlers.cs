using System.Numerics;

namespace Kapso.Engine;

/// <summary>
/// Receives trigger reports on the object of a collider: its own trigger zone was entered or left,
/// or it entered or left someone else's (the lobby's capsules return to the pool in the despawn zone).
/// Reports arrive after the physics step, so the handler may hide, move or destroy anything.
/// </summary>
public interface ITriggerHandler2D
{
    /// <summary><paramref name="other"/> is the collider on the other side (its object, tag and layer).</summary>
    void OnTriggerEnter2D(Collider2D other) { }
    void OnTriggerExit2D(Collider2D other) { }
}

/// <summary>Receives the start and end of solid contacts on the object of a collider.</summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collider2D other) { }
    void OnCollisionExit2D(Collider2D other) { }
}

/// <summary>A pointer on a world object that carries a collider.</summary>
public readonly struct WorldPointerEvent
{
    public WorldPointerEvent(int pointerId, Vector2 screenPosition, Vector2 worldPosition, GameObject target, Camera camera)
    {
        PointerId = pointerId;
        ScreenPosition = screenPosition;
        WorldPosition = worldPosition;
        Target = target;
        Camera = camera;
    }

    public int PointerId { get; }
    /// <summary>Screen pixels, origin top-left.</summary>
    public Vector2 ScreenPosition { get; }
    /// <summary>Where the pointer is in the world, through the camera that draws the object.</summary>
    public Vector2 WorldPosition { get; }
    /// <summary>The object whose collider was hit (the handler may sit on a parent of it).</summary>
    public GameObject Target { get; }
    public Camera Camera { get; }
}

/// <summary>
/// Receives pointer presses on world objects with a collider, once the interface has let them pass.
/// Press: the pointer went down on the object. Release: the pointer that pressed it went up,
/// wherever that is. Tap: that release ended on the same object. The handler is looked up on the
/// object that was hit, then on its parents; the first object with one takes the pointer.
/// </summary>
public interface IWorldPointerHandler
{
    void OnWorldPress(in WorldPointerEvent e) { }
    void OnWorldRelease(in WorldPointerEvent e) { }
    void OnWorldTap(in WorldPointerEvent e) { }
}

/// <summary>World pointer events as scene bindings: put it beside a collider and bind its events.</summary>
public sealed class WorldPointerEvents : Component, IWorldPointerHandler
{
    public GameEvent onPress = new();
    public GameEvent onRelease = new();
    public GameEvent onTap = new();

    public void OnWorldPress(in WorldPointerEvent e) => onPress.Invoke();
    public void OnWorldRelease(in WorldPointerEvent e) => onRelease.Invoke();
    public void OnWorldTap(in WorldPointerEvent e) => onTap.Invoke();
}

/// <summary>One pair of object layers that pass through each other.</summary>
public sealed class LayerPair
{
    public int a;
    public int b;
}

/// <summary>
/// The scene's physics settings: gravity and the pairs of layers that never collide (the machine's
/// capsules and the lobby's falling capsules each keep to their own layer). Put one in the scene;
/// it applies when shown.
/// </summary>
public sealed class PhysicsSettings2D : Component
{
    /// <summary>World units per second squared (world y is up).</summary>
    public Vector2 gravity = new(0, -9.81f);
    public List<LayerPair> ignoredLayerPairs = new();

    protected internal override void OnShownInternal()
    {
        var physics = Runtime.Module<Physics2D>();
        physics.Gravity = gravity;
        foreach (var p in ignoredLayerPairs) physics.IgnoreLayerCollision(p.a, p.b);
    }
}
