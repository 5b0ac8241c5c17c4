using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Kapso.Engine;

/// <summary>
/// The 2D physics of a running scene, over Aether.Physics2D. One world; 1 world unit = 100 picture
/// pixels, y up. Each fixed step (0.02 s, after the behaviours' fixed steps): changes made by game
/// code since the last step are applied (shown and hidden objects, placed objects, new colliders),
/// the world steps, moving bodies write their pose back into their objects, and trigger and contact
/// reports are delivered, outside the world's lock, so handlers may hide or destroy anything.
/// <para>
/// Collision layers: an object's <see cref="GameObject.Layer"/> is its collision category (layers 30
/// and 31 share one, the simulation has 31). Every layer meets every other unless a pair is ignored
/// with <see cref="IgnoreLayerCollision"/> (or a <see cref="PhysicsSettings2D"/> in the scene).
/// </para>
/// <para>
/// Pointer router at priority 10, after the interface: a press on a world object with a collider
/// goes to the <see cref="IWorldPointerHandler"/>s of that object or its nearest parent that has one.
/// </para>
/// </summary>
public sealed partial class Physics2D : IRuntimeModule, IPointerRouter
{
    public const float PIXELS_PER_UNIT = 100f;
    public const int POINTER_PRIORITY = 10;

    enum ContactKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    readonly struct ContactReport
    {
        public ContactReport(ContactKind kind, Collider2D a, Collider2D b) { Kind = kind; A = a; B = b; }
        public ContactKind Kind { get; }
        public Collider2D A { get; }
        public Collider2D B { get; }
    }

    readonly struct Press
    {
        public Press(GameObject target, GameObject handler, Camera camera) { Target = target; Handler = handler; Camera = camera; }
        public GameObject Target { get; }
        public GameObject Handler { get; }
        public Camera Camera { get; }
    }

    readonly Dictionary<GameObject, PhysicsHost> hosts = new(ReferenceEqualityComparer.Instance);
    readonly List<PhysicsHost> queue = new();
    readonly List<PhysicsHost> moving = new();
    readonly List<ContactReport> reports = new();
    readonly Dictionary<long, int> overlaps = new();
    readonly Dictionary<int, Press> presses = new();
    readonly Category[] collidesWith = new Category[32];
    readonly List<Fixture> queryHits = new();
    readonly QueryReportFixtureDelegate queryFixture;
    AVector2 queryPoint;
    Runtime runtime = null!;
    World world;
    Vector2 gravity = new(0, -9.81f);
    int colliderIds;
    bool anyScaledGravity; // once a body has a gravity scale other than 0 or 1, the step applies the difference

    public Physics2D()
    {
        for (int i = 0; i < collidesWith.Length; i++) collidesWith[i] = Category.All;
        world = new World(new AVector2(gravity.X, gravity.Y));
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        queryFixture = f => { queryHits.Add(f); return true; };
        InitSensorPairs();
        RoomInBroadPhase(world.ContactManager.BroadPhase);
    }

    /// <summary>Proxies moved, and pairs found, in one step that the broad phase has room for from the start.</summary>
    internal const int BROAD_PHASE_ROOM = 512;

    /// <summary>
    /// Aether's broad phase starts with room for 16 proxies moved and 16 pairs found a step, and
    /// doubles a buffer in the first step that needs more (a pile of the lobby's rain sliding at
    /// once): new arrays in the middle of play, again at each new most. The fresh broad phase is
    /// given room for a busy scene instead (its buffers are empty; nothing else of it changes, so
    /// proxies and pairs come in the same order). An Aether without these buffers keeps its own.
    /// </summary>
    internal static void RoomInBroadPhase(IBroadPhase broadPhase)
    {
        var moves = FieldOf(broadPhase.GetType(), "_moveBuffer");
        var moveRoom = FieldOf(broadPhase.GetType(), "_moveCapacity");
        var pairs = FieldOf(broadPhase.GetType(), "_pairBuffer");
        var pairRoom = FieldOf(broadPhase.GetType(), "_pairCapacity");
        if (moves?.FieldType == typeof(int[]) && moveRoom?.FieldType == typeof(int))
        {
            moves.SetValue(broadPhase, new int[BROAD_PHASE_ROOM]);
            moveRoom.SetValue(broadPhase, BROAD_PHASE_ROOM);
        }
        if (pairs?.FieldType.IsArray == true && pairRoom?.FieldType == typeof(int))
        {
            pairs.SetValue(broadPhase, Array.CreateInstance(pairs.FieldType.GetElementType()!, BROAD_PHASE_ROOM));
            pairRoom.SetValue(broadPhase, BROAD_PHASE_ROOM);
        }
    }

    static System.Reflection.FieldInfo? FieldOf(Type? type, string name)
    {
        for (; type != null; type = type.BaseType)
            if (type.GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic) is { } f) return f;
        return null;
    }

    public int Order => 0;
    public int PointerPriority => POINTER_PRIORITY;

    /// <summary>
    /// The collections of presses, reports and overlaps and the broad phase's proxy handling,
    /// compiled ahead on a worker (<see cref="CodeWarmUp"/>). The broad phase is a throwaway one
    /// of its own: it holds no world and shares nothing with the simulation.
    /// </summary>
    internal static void WarmUpCode()
    {
        var presses = new Dictionary<int, Press>();
        presses[1] = default;
        presses.TryGetValue(1, out _);
        presses.Remove(1, out _);
        var reports = new List<ContactReport>();
        for (int i = 0; i < 5; i++) reports.Add(default);
        reports.Clear();
        var overlaps = new Dictionary<long, int>();
        overlaps[1] = 1;
        overlaps.Remove(1);
        var outline = new List<AVector2>();
        for (int i = 0; i < 5; i++) outline.Add(default);
        foreach (var _ in new List<Vector2> { default }) { }
        WarmUpSensorPairs();

        var broadPhase = new DynamicTreeBroadPhase<FixtureProxy>();
        var bounds = new AABB(new AVector2(0, 0), new AVector2(1, 1));
        int id = broadPhase.AddProxy(ref bounds);
        var proxy = new FixtureProxy { AABB = bounds, ProxyId = id };
        broadPhase.SetProxy(id, ref proxy);
        var box = new AABB(new AVector2(-1, -1), new AVector2(2, 2));
        broadPhase.Query(static _ => true, ref box);
        broadPhase.RemoveProxy(id);
    }

    /// <summary>The simulation itself, for what the components do not cover (joints, ray casts).</summary>
    public World World => world;

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity
    {
        get => gravity;
        set { gravity = value; world.Gravity = new AVector2(value.X, value.Y); }
    }

    /// <summary>Bodies in the simulation now (shown objects with colliders or a rigidbody).</summary>
    public int SimulatedBodyCount
    {
        get { Flush(); int n = 0; foreach (var h in hosts.Values) if (h.Body != null && h.Enabled) n++; return n; }
    }

    public void OnAttached(Runtime r) => runtime = r;

    // ---- layers ------------------------------------------------------------------------------

    internal static Category CategoryOf(int layer) => (Category)(1 << Math.Clamp(layer, 0, 30));

    /// <summary>Objects on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or meet again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        a = Math.Clamp(a, 0, 31);
        b = Math.Clamp(b, 0, 31);
        if (ignore)
        {
            collidesWith[a] &= ~CategoryOf(b);
            collidesWith[b] &= ~CategoryOf(a);
        }
        else
        {
            collidesWith[a] |= CategoryOf(b);
            collidesWith[b] |= CategoryOf(a);
        }
        foreach (var h in hosts.Values) ApplyFilter(h);
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (collidesWith[Math.Clamp(a, 0, 31)] & CategoryOf(b)) == 0;

    void ApplyFilter(PhysicsHost h)
    {
        int layer = h.Object.Layer;
        var cat = CategoryOf(layer);
        var with = collidesWith[Math.Clamp(layer, 0, 31)];
        foreach (var c in h.Colliders)
            foreach (var f in c.fixtures)
            {
                if (f.CollisionCategories != cat) f.CollisionCategories = cat;
                if (f.CollidesWith != with) f.CollidesWith = with;
            }
        h.BuiltLayer = layer;
    }

    // ---- keeping bodies and objects in step ----------------------------------------------------

    internal int NextColliderId() => ++colliderIds;

    internal PhysicsHost HostFor(GameObject obj)
    {
        if (!hosts.TryGetValue(obj, out var h)) hosts[obj] = h = new PhysicsHost(this, obj);
        return h;
    }

    internal void Queue(PhysicsHost h)
    {
        if (h.Queued) return;
        h.Queued = true;
        queue.Add(h);
    }

    /// <summary>Applies every change game code made since the last step.</summary>
    public void Flush()
    {
        for (int i = 0; i < queue.Count; i++)
        {
            var h = queue[i];
            if (!h.Queued) continue;
            try { Apply(h); }
            catch (Exception e)
            {
                // One broken shape (a degenerate outline) must not stop the rest of the scene's physics.
                h.Queued = false;
                h.StructureDirty = false;
                runtime.Log.Error($"physics body of '{h.Object.FullPath}' could not be built: {e.Message}");
            }
        }
        queue.Clear();
    }

    internal Body? EnsureBody(PhysicsHost h)
    {
        if (h.Queued) Apply(h);
        return h.Body;
    }

    void Apply(PhysicsHost h)
    {
        h.Queued = false;
        var obj = h.Object;
        if (obj.IsDestroyed || (h.Rigidbody == null && h.Colliders.Count == 0))
        {
            RemoveBody(h);
            if (hosts.TryGetValue(obj, out var known) && known == h) hosts.Remove(obj);
            return;
        }
        bool active = obj.ActiveInHierarchy;
        if (h.Body == null)
        {
            if (!active) return; // built when first shown
            var p = obj.Position;
            h.Body = world.CreateBody(new AVector2(p.X, p.Y), obj.Rotation * Angles.DEG_TO_RAD, BodyType.Static);
            h.Body.Tag = h;
            h.Enabled = true;
            h.StructureDirty = true;
            h.Moved = false;
        }
        var body = h.Body;
        if (h.Moved && obj.LossyScale != h.BuiltScale) h.StructureDirty = true;
        if (h.StructureDirty) Rebuild(h);
        else if (obj.Layer != h.BuiltLayer) ApplyFilter(h);
        if (h.Moved)
        {
            h.Moved = false;
            var p = obj.Position;
            body.SetTransform(new AVector2(p.X, p.Y), obj.Rotation * Angles.DEG_TO_RAD);
            // Placing a body does not wake it by itself; a placed capsule must fall from where it was put.
            if (body.BodyType != BodyType.Static) body.Awake = true;
        }
        if (h.Enabled != active)
        {
            h.Enabled = active;
            if (!active) EndSensorPairs(body);
            body.Enabled = active;
            ReleaseHeld();
            if (active && body.BodyType != BodyType.Static)
            {
                // An object shown again (a pooled capsule) starts at rest where it now stands.
                body.LinearVelocity = AVector2.Zero;
                body.AngularVelocity = 0;
                body.Awake = true;
            }
        }
        if (h.Enabled && body.BodyType != BodyType.Static) h.Rigidbody?.ApplyPending(body);
    }

    void Rebuild(PhysicsHost h)
    {
        h.StructureDirty = false;
        var body = h.Body!;
        while (body.FixtureList.Count > 0) RemoveFixture(body, body.FixtureList[body.FixtureList.Count - 1]);
        var rb = h.Rigidbody;
        var type = rb == null ? BodyType.Static : rb.bodyType switch
        {
            RigidbodyType2D.Dynamic => BodyType.Dynamic,
            RigidbodyType2D.Kinematic => BodyType.Kinematic,
            _ => BodyType.Static,
        };
        if (body.BodyType != type)
        {
            EndSensorPairs(body);
            body.BodyType = type;
            ReleaseHeld();
        }
        var scale = h.Object.LossyScale;
        h.BuiltScale = scale;
        foreach (var c in h.Colliders)
        {
            c.ClearFixtures();
            c.BuildShapes(body, scale);
        }
        ApplyFilter(h);
        h.WantsContacts = false;
        foreach (var comp in h.Object.Components)
            if (comp is ICollisionHandler2D) { h.WantsContacts = true; break; }
        if (rb != null)
        {
            body.LinearDamping = rb.linearDamping;
            body.AngularDamping = rb.angularDamping;
            body.FixedRotation = rb.fixedRotation;
            body.IsBullet = rb.isBullet;
            body.IgnoreCCD = rb.collisionDetectionMode == CollisionDetectionMode2D.Discrete;
            body.SleepingAllowed = rb.sleepingAllowed;
            body.IgnoreGravity = rb.gravityScale == 0;
            if (rb.gravityScale != 0 && rb.gravityScale != 1) anyScaledGravity = true;
            if (rb.mass > 0 && type == BodyType.Dynamic) body.Mass = rb.mass;
        }
        bool isMoving = type != BodyType.Static;
        if (isMoving && !h.InMovingList) { moving.Add(h); h.InMovingList = true; }
        else if (!isMoving && h.InMovingList) { moving.Remove(h); h.InMovingList = false; }
        if (type != BodyType.Static) body.Awake = true;
    }

    void RemoveBody(PhysicsHost h)
    {
        if (h.InMovingList) { moving.Remove(h); h.InMovingList = false; }
        if (h.Body == null) return;
        EndSensorPairs(h.Body);
        world.Remove(h.Body);
        ReleaseHeld();
        h.Body = null;
        h.Enabled = false;
        foreach (var c in h.Colliders) c.ClearFixtures();
    }

    /// <summary>Takes a fixture off its body; its contacts and trigger pairs end.</summary>
    void RemoveFixture(Body body, Fixture f)
    {
        EndSensorPairs(body, f);
        body.Remove(f);
        ReleaseHeld();
    }

    internal void ForgetFixtures(Collider2D c)
    {
        var body = c.host?.Body;
        if (body != null && !world.IsLocked)
            foreach (var f in c.fixtures)
                if (f.Body == body) RemoveFixture(body, f);
        c.ClearFixtures();
    }

    // ---- the step --------------------------------------------------------------------------------

    public void OnFixedStep(float step)
    {
        Flush();
        ApplyGravityScales();
        TestSensorPairs();
        world.Step(step);
        ReleaseHeld();
        WriteBack();
        Deliver();
    }

    void ApplyGravityScales()
    {
        if (!anyScaledGravity) return;
        for (int i = 0; i < moving.Count; i++)
        {
            var h = moving[i];
            var rb = h.Rigidbody;
            var b = h.Body;
            if (rb == null || b == null || !h.Enabled || !b.Awake) continue;
            float s = rb.gravityScale;
            if (s == 1 || s == 0 || b.BodyType != BodyType.Dynamic) continue;
            float k = (s - 1) * b.Mass;
            b.ApplyForce(new AVector2(gravity.X * k, gravity.Y * k));
        }
    }

    void WriteBack()
    {
        for (int i = 0; i < moving.Count; i++)
        {
            var h = moving[i];
            var b = h.Body;
            if (b == null || !h.Enabled || !b.Awake) continue;
            var obj = h.Object;
            var p = b.Position;
            float angle = b.Rotation;
            if (p.X == h.WrittenPosition.X && p.Y == h.WrittenPosition.Y && angle == h.WrittenAngle) continue;
            h.WrittenPosition = new Vector2(p.X, p.Y);
            h.WrittenAngle = angle;
            h.Writing = true;
            var parent = obj.Parent;
            var local = obj.LocalPosition;
            Vector2 xy;
            float rotation = angle * Angles.RAD_TO_DEG;
            if (parent == null) xy = new Vector2(p.X, p.Y);
            else
            {
                // The parent rarely moves while its capsules do; its inverse is kept until it does.
                if (h.ParentVersion != parent.TransformVersion || h.Parent != parent)
                {
                    System.Numerics.Matrix3x2.Invert(parent.WorldMatrix, out h.ParentInverse);
                    h.ParentRotation = parent.Rotation;
                    h.ParentVersion = parent.TransformVersion;
                    h.Parent = parent;
                }
                xy = Vector2.Transform(new Vector2(p.X, p.Y), h.ParentInverse);
                rotation -= h.ParentRotation;
            }
            // The object keeps its depth; only the plane moves.
            if (b.FixedRotation) obj.LocalPosition = new Vector3(xy, local.Z);
            else obj.SetLocalPositionAndRotation(new Vector3(xy, local.Z), rotation);
            h.Writing = false;
        }
    }

    // ---- contacts and triggers ---------------------------------------------------------------

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    bool OnBeginContact(Contact contact)
    {
        ReleaseHeldBefore(contact);
        return Began(contact.FixtureA, contact.FixtureB);
    }

    void OnEndContact(Contact contact)
    {
        ReleaseHeldBefore(contact);
        Ended(contact.FixtureA, contact.FixtureB);
    }

    bool Began(Fixture fa, Fixture fb)
    {
        bool trigger = fa.IsSensor || fb.IsSensor;
        if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb) return true;
        if (!trigger && !(ca.host?.WantsContacts ?? false) && !(cb.host?.WantsContacts ?? false)) return true;
        long key = PairKey(ca.id, cb.id);
        overlaps.TryGetValue(key, out int n);
        overlaps[key] = n + 1;
        // A pair touching through several pieces (a chain, a split polygon) reports once.
        if (n == 0) reports.Add(new ContactReport(trigger ? ContactKind.TriggerEnter : ContactKind.CollisionEnter, ca, cb));
        return true;
    }

    void Ended(Fixture fa, Fixture fb)
    {
        if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb) return;
        long key = PairKey(ca.id, cb.id);
        if (!overlaps.TryGetValue(key, out int n)) return;
        if (n > 1) { overlaps[key] = n - 1; return; }
        overlaps.Remove(key);
        bool trigger = fa.IsSensor || fb.IsSensor;
        reports.Add(new ContactReport(trigger ? ContactKind.TriggerExit : ContactKind.CollisionExit, ca, cb));
    }

    void Deliver()
    {
        for (int i = 0; i < reports.Count; i++)
        {
            var r = reports[i];
            bool enter = r.Kind is ContactKind.TriggerEnter or ContactKind.CollisionEnter;
            // An object hidden by an earlier report of this step takes no part any more; both sides
            // of one report hear of it even when the first handler hides the other side.
            if (enter && (!r.A.gameObject.ActiveInHierarchy || !r.B.gameObject.ActiveInHierarchy)) continue;
            DeliverTo(r.Kind, r.A, r.B);
            DeliverTo(r.Kind, r.B, r.A);
        }
        reports.Clear();
    }

    void DeliverTo(ContactKind kind, Collider2D self, Collider2D other)
    {
        var obj = self.gameObject;
        if (obj == null || obj.IsDestroyed) return;
        try
        {
            var comps = obj.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                switch (kind)
                {
                    case ContactKind.TriggerEnter when comps[k] is ITriggerHandler2D t: t.OnTriggerEnter2D(other); break;
                    case ContactKind.TriggerExit when comps[k] is ITriggerHandler2D t: t.OnTriggerExit2D(other); break;
                    case ContactKind.CollisionEnter when comps[k] is ICollisionHandler2D c: c.OnCollisionEnter2D(other); break;
                    case ContactKind.CollisionExit when comps[k] is ICollisionHandler2D c: c.OnCollisionExit2D(other); break;
                }
            }
            if (kind == ContactKind.TriggerEnter) self.onTriggerEnter.Invoke(other.gameObject);
            else if (kind == ContactKind.TriggerExit) self.onTriggerExit.Invoke(other.gameObject);
        }
        catch (Exception e)
        {
            runtime.Log.Error($"{kind} on '{obj.FullPath}' failed: {e}");
        }
    }

    // ---- queries --------------------------------------------------------------------------------

    /// <summary>The colliders whose shape contains a world point, on the layers of the mask.</summary>
    public void OverlapPoint(Vector2 worldPoint, List<Collider2D> results, int layerMask = -1)
    {
        Flush();
        results.Clear();
        QueryPoint(worldPoint);
        foreach (var f in queryHits)
            if (f.Tag is Collider2D c && (layerMask & (1 << c.gameObject.Layer)) != 0 && !results.Contains(c)) results.Add(c);
    }

    void QueryPoint(Vector2 worldPoint)
    {
        queryHits.Clear();
        queryPoint = new AVector2(worldPoint.X, worldPoint.Y);
        var box = new AABB(new AVector2(worldPoint.X - 0.001f, worldPoint.Y - 0.001f), new AVector2(worldPoint.X + 0.001f, worldPoint.Y + 0.001f));
        world.QueryAABB(queryFixture, ref box);
        for (int i = queryHits.Count - 1; i >= 0; i--)
            if (!queryHits[i].TestPoint(ref queryPoint)) queryHits.RemoveAt(i);
    }

    // ---- taps on world objects --------------------------------------------------------------------

    public bool TryCapture(in PointerEvent e)
    {
        if (e.Kind != PointerKind.Down) return false;
        if (!Pick(e.Position, out var target, out var handler, out var camera)) return false;
        presses[e.Id] = new Press(target, handler, camera);
        Send(handler, 0, new WorldPointerEvent(e.Id, e.Position, camera.ScreenToWorldPoint(e.Position), target, camera));
        return true;
    }

    public void OnCaptured(in PointerEvent e)
    {
        if (e.Kind is not (PointerKind.Up or PointerKind.Cancel)) return;
        if (!presses.Remove(e.Id, out var press)) return;
        if (press.Handler.IsDestroyed) return;
        var cam = press.Camera;
        var world = cam.IsInScene ? cam.ScreenToWorldPoint(e.Position) : Vector2.Zero;
        var ev = new WorldPointerEvent(e.Id, e.Position, world, press.Target, cam);
        Send(press.Handler, 1, ev);
        if (e.Kind == PointerKind.Up && press.Handler.ActiveInHierarchy && Pick(e.Position, out _, out var handlerNow, out _) && handlerNow == press.Handler)
            Send(press.Handler, 2, ev);
    }

    void Send(GameObject handler, int what, in WorldPointerEvent e)
    {
        var comps = handler.Components;
        for (int k = 0; k < comps.Count; k++)
        {
            if (comps[k] is not IWorldPointerHandler h) continue;
            if (comps[k] is Behaviour b && !b.enabled) continue;
            try
            {
                if (what == 0) h.OnWorldPress(e);
                else if (what == 1) h.OnWorldRelease(e);
                else h.OnWorldTap(e);
            }
            catch (Exception ex)
            {
                runtime.Log.Error($"world pointer handler on '{handler.FullPath}' failed: {ex}");
            }
        }
    }

    /// <summary>
    /// The world object under a screen point that takes pointers: through every camera whose viewport
    /// holds the point, the colliders there on layers the camera draws, of objects (or parents) with a
    /// pointer handler. The frontmost wins: the higher camera depth, then the higher sorting order of
    /// what the object draws, then the lower z, then the collider made last.
    /// </summary>
    public bool Pick(Vector2 screenPoint, out GameObject target, out GameObject handler, out Camera camera)
    {
        target = handler = null!;
        camera = null!;
        Flush();
        var cams = runtime.Module<WorldRenderer>().Cameras;
        bool found = false;
        float bestDepth = 0, bestZ = 0;
        int bestOrder = 0, bestId = 0;
        for (int ci = 0; ci < cams.Count; ci++)
        {
            var cam = cams[ci];
            if (!cam.PixelRect().Contains(screenPoint)) continue;
            QueryPoint(cam.ScreenToWorldPoint(screenPoint));
            for (int i = 0; i < queryHits.Count; i++)
            {
                if (queryHits[i].Tag is not Collider2D c) continue;
                var obj = c.gameObject;
                if (!obj.ActiveInHierarchy || !cam.SeesLayer(obj.Layer)) continue;
                var h = HandlerOf(obj);
                if (h == null) continue;
                int order = SortingOrderOf(obj);
                float z = obj.Position.Z;
                bool better = !found
                    || cam.depth > bestDepth
                    || (cam.depth == bestDepth && (order > bestOrder
                        || (order == bestOrder && (z < bestZ || (z == bestZ && c.id > bestId)))));
                if (!better) continue;
                found = true;
                bestDepth = cam.depth; bestOrder = order; bestZ = z; bestId = c.id;
                target = obj; handler = h; camera = cam;
            }
        }
        return found;
    }

    static GameObject? HandlerOf(GameObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is IWorldPointerHandler) return o;
        }
        return null;
    }

    static int SortingOrderOf(GameObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            bool any = false;
            int best = int.MinValue;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is IWorldDrawable d) { any = true; best = Math.Max(best, d.SortingOrder); }
            if (any) return best;
        }
        return 0;
    }
}
