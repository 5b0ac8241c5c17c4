using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Kapso.Engine;

/// <summary>
/// The physics side of one scene object: its body, its rigidbody and colliders, and what changed
/// since the last step. Changes are gathered here and applied before the next step (or before a
/// query), so the order in which an object's components arrive does not matter.
/// </summary>
internal sealed class PhysicsHost
{
    public PhysicsHost(Physics2D module, GameObject obj)
    {
        Module = module;
        Object = obj;
    }

    public Physics2D Module { get; }
    public GameObject Object { get; }
    public Body? Body;
    public Rigidbody2D? Rigidbody;
    public readonly List<Collider2D> Colliders = new();
    public bool Queued, StructureDirty, Moved, InMovingList, Enabled;
    /// <summary>Set while the physics writes the body's pose into the object, so that write is not taken for a move.</summary>
    public bool Writing;
    public Vector2 BuiltScale;
    public int BuiltLayer;
    public bool WantsContacts;
    // What the last step wrote into the object, and the parent's inverse transform it used.
    public Vector2 WrittenPosition = new(float.NaN, float.NaN);
    public float WrittenAngle;
    public GameObject? Parent;
    public int ParentVersion = -1;
    public float ParentRotation;
    public System.Numerics.Matrix3x2 ParentInverse;

    public bool IsMoving => Rigidbody != null && Rigidbody.bodyType != RigidbodyType2D.Static;

    // A part shown again (a pooled capsule back from its pool) is still attached: its body keeps
    // its shape and only rejoins the simulation. Building the shape again made new fixtures every
    // time a capsule came back.
    public void Attach(Rigidbody2D rb)
    {
        if (Rigidbody == rb) { MarkActive(); return; }
        Rigidbody = rb;
        MarkStructure();
    }

    public void Attach(Collider2D c)
    {
        if (Colliders.Contains(c)) { MarkActive(); return; }
        c.id = Module.NextColliderId();
        Colliders.Add(c);
        MarkStructure();
    }

    public void Detach(Rigidbody2D rb)
    {
        if (Rigidbody == rb) Rigidbody = null;
        MarkStructure();
    }

    public void Detach(Collider2D c)
    {
        Colliders.Remove(c);
        Module.ForgetFixtures(c);
        MarkStructure();
    }

    public void MarkStructure()
    {
        StructureDirty = true;
        Module.Queue(this);
    }

    public void MarkActive() => Module.Queue(this);

    public void MarkMoved()
    {
        if (Writing) return;
        Moved = true;
        Module.Queue(this);
    }
}
