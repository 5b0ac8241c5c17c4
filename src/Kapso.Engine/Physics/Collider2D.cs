using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Kapso.Engine;

/// <summary>
/// The shape of a physical object, in the object's local units (scaled with the object). A collider
/// joins the <see cref="Rigidbody2D"/> of its own object, or makes the object a static body when it
/// has none. With <see cref="isTrigger"/> it is a zone that reports what enters and leaves it and
/// stops nothing. Objects that carry a collider can also be tapped (see <see cref="IWorldPointerHandler"/>).
/// </summary>
public abstract class Collider2D : PhysicsPart, IScreenLocatable
{
    bool trigger;
    Vector2 shapeOffset;
    float frictionValue = 0.4f, bounce, densityValue = 1f;
    internal readonly List<Fixture> fixtures = new();
    // Each fixture's pieces as the distance test reads them, made with the fixture: the trigger
    // test would otherwise make them every step a pair is near.
    readonly List<DistanceProxy[]> distanceProxies = new();
    internal int id;

    /// <summary>A sensor: reports enter and exit, takes no part in collisions.</summary>
    public bool isTrigger { get => trigger; set { trigger = value; Changed(); } }
    /// <summary>Where the shape's centre sits in the object's local units.</summary>
    public Vector2 offset { get => shapeOffset; set { shapeOffset = value; Changed(); } }
    public float friction { get => frictionValue; set { frictionValue = value; Changed(); } }
    /// <summary>Bounciness, 0 (none) to 1.</summary>
    public float restitution { get => bounce; set { bounce = value; Changed(); } }
    /// <summary>Kilograms per square unit; gives the body its mass unless the rigidbody names one.</summary>
    public float density { get => densityValue; set { densityValue = value; Changed(); } }

    /// <summary>Raised when another collider starts to overlap this trigger, or this collider enters a trigger; the argument is the other object.</summary>
    public GameEvent<GameObject> onTriggerEnter = new();
    /// <summary>Raised when that overlap ends.</summary>
    public GameEvent<GameObject> onTriggerExit = new();

    /// <summary>The rigidbody this collider moves with, if any.</summary>
    public Rigidbody2D? attachedRigidbody => host?.Rigidbody;

    protected void Changed() => host?.MarkStructure();

    /// <summary>Adds this collider's fixtures to a body, with the object's scale applied.</summary>
    internal abstract void BuildShapes(Body body, Vector2 scale);

    /// <summary>A point inside the shape in the object's local units (where a tap lands).</summary>
    protected internal virtual Vector2 LocalCentre => shapeOffset;

    internal Fixture AddFixture(Body body, Shape shape)
    {
        var f = body.CreateFixture(shape);
        f.IsSensor = trigger;
        f.Friction = frictionValue;
        f.Restitution = bounce;
        f.Tag = this;
        fixtures.Add(f);
        var pieces = new DistanceProxy[f.Shape.ChildCount];
        for (int i = 0; i < pieces.Length; i++) pieces[i] = new DistanceProxy(f.Shape, i);
        distanceProxies.Add(pieces);
        return f;
    }

    internal void ClearFixtures()
    {
        fixtures.Clear();
        distanceProxies.Clear();
    }

    /// <summary>A piece of a collider's fixture for the distance test.</summary>
    internal static DistanceProxy DistanceProxyOf(Fixture f, int child)
    {
        int i = f.Tag is Collider2D c ? c.fixtures.IndexOf(f) : -1;
        if (i >= 0) return ((Collider2D)f.Tag).distanceProxies[i][child];
        // A fixture its collider has let go of while the world was locked (still on its body) is read afresh.
        return new DistanceProxy(f.Shape, child);
    }

    internal static AVector2 A(Vector2 v) => new(v.X, v.Y);

    public bool TryGetScreenPoint(out Vector2 point)
    {
        point = default;
        if (!IsInScene) return false;
        var cam = Runtime.Module<WorldRenderer>().CameraFor(gameObject);
        if (cam == null) return false;
        point = cam.WorldToScreenPoint(gameObject.TransformPoint(LocalCentre));
        return true;
    }

    /// <summary>True when a world point lies inside this collider's shape (edges never contain one).</summary>
    public bool OverlapPoint(Vector2 world)
    {
        if (host == null) return false;
        host.Module.EnsureBody(host);
        var p = A(world);
        for (int i = 0; i < fixtures.Count; i++)
            if (fixtures[i].TestPoint(ref p)) return true;
        return false;
    }

    private protected override void AttachTo(PhysicsHost physicsHost) => physicsHost.Attach(this);
    private protected override void DetachFrom(PhysicsHost physicsHost) => physicsHost.Detach(this);
}

/// <summary>A circle (capsules).</summary>
public sealed class CircleCollider2D : Collider2D
{
    float r = 0.5f;

    public float radius { get => r; set { r = value; Changed(); } }

    internal override void BuildShapes(Body body, Vector2 scale)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var shape = new CircleShape(MathF.Max(r * s, 0.001f), density) { Position = A(offset * scale) };
        AddFixture(body, shape);
    }
}

/// <summary>A rectangle centred on <see cref="Collider2D.offset"/> (walls, floors, buttons).</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 boxSize = Vector2.One;

    public Vector2 size { get => boxSize; set { boxSize = value; Changed(); } }

    internal override void BuildShapes(Body body, Vector2 scale)
    {
        float hx = MathF.Max(MathF.Abs(boxSize.X * scale.X) / 2, 0.001f);
        float hy = MathF.Max(MathF.Abs(boxSize.Y * scale.Y) / 2, 0.001f);
        AddFixture(body, new PolygonShape(PolygonTools.CreateRectangle(hx, hy, A(offset * scale), 0), density));
    }
}

/// <summary>A closed polygon of local points; concave outlines are split into convex pieces.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    List<Vector2> outline = new();

    public List<Vector2> points { get => outline; set { outline = value ?? new(); Changed(); } }

    protected internal override Vector2 LocalCentre
    {
        get
        {
            if (outline.Count == 0) return offset;
            var sum = Vector2.Zero;
            foreach (var p in outline) sum += p;
            return offset + sum / outline.Count;
        }
    }

    internal override void BuildShapes(Body body, Vector2 scale)
    {
        if (outline.Count < 3) return;
        var verts = new Vertices(outline.Count);
        foreach (var p in outline) verts.Add(A((p + offset) * scale));
        if (!verts.IsCounterClockWise()) verts.Reverse();
        if (verts.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && verts.IsConvex())
        {
            AddFixture(body, new PolygonShape(verts, density));
            return;
        }
        foreach (var piece in Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Bayazit, true, 0.001f, false))
            if (piece.Count >= 3) AddFixture(body, new PolygonShape(piece, density));
    }
}

/// <summary>
/// A line through local points, solid from both sides (the inside of a machine's glass, a floor).
/// With <see cref="loop"/> the last point joins the first.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    List<Vector2> line = new() { new(-0.5f, 0), new(0.5f, 0) };
    bool closed;

    public List<Vector2> points { get => line; set { line = value ?? new(); Changed(); } }
    public bool loop { get => closed; set { closed = value; Changed(); } }

    protected internal override Vector2 LocalCentre => line.Count >= 2 ? offset + (line[0] + line[1]) / 2 : offset;

    internal override void BuildShapes(Body body, Vector2 scale)
    {
        if (line.Count < 2) return;
        if (line.Count == 2 && !closed)
        {
            AddFixture(body, new EdgeShape(A((line[0] + offset) * scale), A((line[1] + offset) * scale)));
            return;
        }
        var verts = new Vertices(line.Count);
        foreach (var p in line) verts.Add(A((p + offset) * scale));
        AddFixture(body, new ChainShape(verts, closed));
    }
}
