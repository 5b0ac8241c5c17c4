using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kapso.Engine;

public enum RigidbodyType2D
{
    /// <summary>Moved by gravity, forces and contacts (capsules).</summary>
    Dynamic,
    /// <summary>Never moves by itself; game code may place it (walls, floors).</summary>
    Static,
    /// <summary>Moves only by its velocity or by game code; pushes dynamic bodies, is not pushed.</summary>
    Kinematic,
}

/// <summary>
/// How moving bodies meet this one between two steps. It is the static or kinematic side of a
/// contact (or a bullet) whose mode counts: a falling capsule is stepped continuously against a
/// continuous floor.
/// </summary>
public enum CollisionDetectionMode2D
{
    /// <summary>The step is cut at the moment of impact, so a fast body never passes through (the default).</summary>
    Continuous,
    /// <summary>Contacts are found at the steps only: for walls that nothing outruns in a step.</summary>
    Discrete,
}

/// <summary>
/// Makes an object a physical body. Its colliders (on the same object) give it shape and mass; an
/// object with colliders and no rigidbody is a static body. The body follows the object when game
/// code places it, and the object follows the body after every physics step.
/// </summary>
public sealed class Rigidbody2D : PhysicsPart
{
    RigidbodyType2D type = RigidbodyType2D.Dynamic;
    float gravity = 1f, massValue, linearDrag, angularDrag = 0.05f;
    bool fixedRot, bullet, canSleep = true;
    CollisionDetectionMode2D detection = CollisionDetectionMode2D.Continuous;

    public RigidbodyType2D bodyType { get => type; set { type = value; Changed(); } }
    /// <summary>Multiplies the world's gravity for this body (0: it floats).</summary>
    public float gravityScale { get => gravity; set { gravity = value; Changed(); } }
    /// <summary>Mass in kilograms; 0 or less takes it from the colliders' density and area.</summary>
    public float mass { get => massValue; set { massValue = value; Changed(); } }
    public float linearDamping { get => linearDrag; set { linearDrag = value; Changed(); } }
    public float angularDamping { get => angularDrag; set { angularDrag = value; Changed(); } }
    public bool fixedRotation { get => fixedRot; set { fixedRot = value; Changed(); } }
    /// <summary>Continuous collision against other moving bodies (fast, small bodies).</summary>
    public bool isBullet { get => bullet; set { bullet = value; Changed(); } }
    public bool sleepingAllowed { get => canSleep; set { canSleep = value; Changed(); } }
    /// <summary>
    /// Continuous (the default) or discrete. The physics library makes short-lived arrays for every
    /// moment of impact it works out, each step, for each moving body touching a continuous wall;
    /// walls that need none (the lobby rain's floor and sides) are discrete and allocate nothing.
    /// </summary>
    public CollisionDetectionMode2D collisionDetectionMode { get => detection; set { detection = value; Changed(); } }

    void Changed() => host?.MarkStructure();

    Body? LiveBody => host?.Module.EnsureBody(host);

    // Velocities given before the body exists (in the scene file, or while hidden) wait for it.
    Vector2? pendingVelocity;
    float? pendingSpin;

    /// <summary>World units per second.</summary>
    public Vector2 velocity
    {
        get
        {
            var b = LiveBody;
            return b == null || !b.Enabled ? pendingVelocity ?? Vector2.Zero : new Vector2(b.LinearVelocity.X, b.LinearVelocity.Y);
        }
        set
        {
            var b = LiveBody;
            if (b == null || !b.Enabled) { pendingVelocity = value; return; }
            b.LinearVelocity = new AVector2(value.X, value.Y);
            if (value != Vector2.Zero) b.Awake = true;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get
        {
            var b = LiveBody;
            return b == null || !b.Enabled ? pendingSpin ?? 0 : b.AngularVelocity * Angles.RAD_TO_DEG;
        }
        set
        {
            var b = LiveBody;
            if (b == null || !b.Enabled) { pendingSpin = value; return; }
            b.AngularVelocity = value * Angles.DEG_TO_RAD;
            if (value != 0) b.Awake = true;
        }
    }

    /// <summary>Gives a body that has just joined the simulation the velocities set while it was out of it.</summary>
    internal void ApplyPending(Body b)
    {
        if (pendingVelocity is { } v) { b.LinearVelocity = new AVector2(v.X, v.Y); b.Awake = true; }
        if (pendingSpin is { } w) { b.AngularVelocity = w * Angles.DEG_TO_RAD; b.Awake = true; }
        pendingVelocity = null;
        pendingSpin = null;
    }

    /// <summary>True when the body has come to rest and is no longer simulated until something wakes it.</summary>
    public bool IsSleeping => LiveBody is { } b && !b.Awake;
    /// <summary>True while the body takes part in the simulation (its object is shown).</summary>
    public bool IsSimulated => LiveBody is { } b && b.Enabled;
    /// <summary>The mass the simulation uses (given or computed from the colliders).</summary>
    public float EffectiveMass => LiveBody?.Mass ?? 0;

    public void WakeUp() { if (LiveBody is { } b) b.Awake = true; }
    public void Sleep() { if (LiveBody is { } b) b.Awake = false; }

    public void AddForce(Vector2 force) { if (LiveBody is { } b) b.ApplyForce(new AVector2(force.X, force.Y)); }
    public void AddImpulse(Vector2 impulse) { if (LiveBody is { } b) b.ApplyLinearImpulse(new AVector2(impulse.X, impulse.Y)); }
    public void AddTorque(float torque) { if (LiveBody is { } b) b.ApplyTorque(torque); }

    private protected override void AttachTo(PhysicsHost physicsHost) => physicsHost.Attach(this);
    private protected override void DetachFrom(PhysicsHost physicsHost) => physicsHost.Detach(this);
}
