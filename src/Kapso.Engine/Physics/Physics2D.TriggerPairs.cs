using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Kapso.Engine;

// Trigger pairs. Aether tests a sensor contact by building both shapes' vertex arrays anew
// (Collision.TestOverlap makes two DistanceProxy, 88 bytes for a circle and a box), every step
// from the moment the two fixtures' enlarged bounds meet until they part: garbage each step a
// lobby capsule spends near the despawn zone. So the engine keeps those pairs itself. The broad
// phase's pairs come through the engine first (ContactManager.OnBroadphaseCollision); a pair with
// a sensor is kept here, by Aether's rules for making a contact, and every other pair goes on to
// Aether. Each step, before Aether's, the kept pairs are tested the way its contact update tests
// a sensor (Aether's own distance test, on proxies made once with each fixture), by the rules and
// in the order its contact pass applies them: the new fixtures' pairs are found first, as the step
// would; the newest pair first; a pair whose bodies are disabled is left; one that may no longer
// collide, or whose enlarged bounds part, ends; neither body moving, nothing changes.
//
// The reports keep their places among Aether's: every pair, kept here or made a contact by Aether,
// gets a number as it is made, and Aether's contact pass visits its contacts newest first. A
// trigger report found before the step is held until Aether reports a contact older than its pair,
// or until the contact pass is over (the engine marks the pass's time, ContactsUpdateTime, before
// the step, and the step writes it when its pass ends: what Aether reports after that, impact
// times, comes after every held report), so the reports of a step come in the order Aether's own
// sensor contacts gave them. Hiding, rebuilding
// or removing a body ends its pairs at the moment Aether ends its contacts, in the same order.
//
// A sensor contact never moves, wakes or holds a body and takes no part in islands or impact
// times, so no body moves differently (TriggerPairTests runs scenes both ways and compares every
// report, its frame and order, and every pose). Aether's contact list no longer holds sensor
// pairs. The internal members this needs are reached through UnsafeAccessor; an Aether without
// them keeps its own sensor contacts.
public sealed partial class Physics2D
{
    struct SensorPair
    {
        public Fixture A, B;
        public int ChildA, ChildB;
        public DistanceProxy ShapeA, ShapeB;
        public long Number;
        public bool Touching;
    }

    readonly struct HeldReport
    {
        public HeldReport(in SensorPair p, bool begin) { A = p.A; B = p.B; Number = p.Number; Begin = begin; }
        public Fixture A { get; }
        public Fixture B { get; }
        public long Number { get; }
        public bool Begin { get; }
    }

    /// <summary>Nothing a contact pass writes: while the step's contact pass runs, its time reads this.</summary>
    static readonly TimeSpan IN_CONTACT_PASS = TimeSpan.MinValue;

    // Room for a busy scene from the start (a rain's batch near its zone at once), so they do not grow in play.
    readonly List<SensorPair> sensorPairs = new(64); // oldest first
    readonly List<HeldReport> held = new(64); // newest pair first
    int heldNext;
    readonly Dictionary<Contact, long> contactNumbers = new(256, ReferenceEqualityComparer.Instance);
    long pairNumbers;
    BroadphaseDelegate aetherAddPair = null!;
    BroadphaseDelegate pairFound = null!;
    bool ownSensorPairs;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    static extern ref bool WorldHasNewFixture(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    static extern void FindNewContacts(ContactManager contacts);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_ContactsUpdateTime")]
    static extern void SetContactsUpdateTime(World world, TimeSpan value);

    void InitSensorPairs()
    {
        aetherAddPair = world.ContactManager.OnBroadphaseCollision;
        pairFound = OnPairFound;
        KeepsSensorPairs = true;
    }

    /// <summary>
    /// Sensor pairs kept by the engine (always, unless this Aether lacks what it needs) or left to
    /// Aether as contacts of its own; set before any body is made (tests compare the two).
    /// </summary>
    internal bool KeepsSensorPairs
    {
        get => ownSensorPairs;
        set
        {
            ownSensorPairs = value && CanKeepSensorPairs(world);
            world.ContactManager.OnBroadphaseCollision = ownSensorPairs ? pairFound : aetherAddPair;
        }
    }

    static bool CanKeepSensorPairs(World world)
    {
        try
        {
            _ = WorldHasNewFixture(world);
            FindNewContacts(world.ContactManager);
            SetContactsUpdateTime(world, world.ContactsUpdateTime);
            return true;
        }
        catch (MissingMemberException) { return false; }
    }

    sealed class ThrowawayContact : Contact
    {
        public ThrowawayContact() : base(null!, 0, null!, 0) { }
    }

    /// <summary>The pairs' collections, compiled ahead with the rest (<see cref="WarmUpCode"/>).</summary>
    static void WarmUpSensorPairs()
    {
        var pairs = new List<SensorPair>();
        for (int i = 0; i < 5; i++) pairs.Add(default);
        pairs[0] = pairs[1];
        pairs.RemoveAt(4);
        var held = new List<HeldReport>();
        for (int i = 0; i < 5; i++) held.Add(default);
        held.Clear();
        var numbers = new Dictionary<Contact, long>(ReferenceEqualityComparer.Instance);
        var contact = new ThrowawayContact();
        numbers[contact] = 1;
        numbers.TryGetValue(contact, out _);
    }

    // ---- pairs made --------------------------------------------------------------------------------

    /// <summary>The broad phase found two fixtures' enlarged bounds meeting (again).</summary>
    void OnPairFound(int proxyA, int proxyB)
    {
        var contacts = world.ContactManager;
        var pa = contacts.BroadPhase.GetProxy(proxyA);
        var pb = contacts.BroadPhase.GetProxy(proxyB);
        if (IsOurs(pa.Fixture, pb.Fixture))
        {
            KeepSensorPair(pa.Fixture, pa.ChildIndex, pb.Fixture, pb.ChildIndex);
            return;
        }
        int count = contacts.ContactCount;
        aetherAddPair(proxyA, proxyB);
        // A contact made goes to the front of Aether's list.
        if (contacts.ContactCount != count) contactNumbers[contacts.ContactList.Next] = ++pairNumbers;
    }

    /// <summary>A pair with a sensor between two colliders, and nothing of Aether's own listening on either fixture.</summary>
    static bool IsOurs(Fixture a, Fixture b) =>
        (a.IsSensor || b.IsSensor) && a.Tag is Collider2D && b.Tag is Collider2D
        && a.BeforeCollision == null && b.BeforeCollision == null && a.OnCollision == null && b.OnCollision == null
        && a.OnSeparation == null && b.OnSeparation == null;

    /// <summary>What Aether's pair handling does before it makes a contact, and the order of the contact's fixtures.</summary>
    void KeepSensorPair(Fixture a, int childA, Fixture b, int childB)
    {
        if (a.Body == b.Body) return;
        for (int i = 0; i < sensorPairs.Count; i++)
        {
            var p = sensorPairs[i];
            if ((p.A == a && p.ChildA == childA && p.B == b && p.ChildB == childB) || (p.A == b && p.ChildA == childB && p.B == a && p.ChildB == childA)) return;
        }
        if (!BodiesMeet(b.Body, a.Body) || !FixturesMeet(a, b)) return;
        var ta = a.Shape.ShapeType;
        var tb = b.Shape.ShapeType;
        bool inOrder = (ta >= tb || (ta == ShapeType.Edge && tb == ShapeType.Polygon)) && !(tb == ShapeType.Edge && ta == ShapeType.Polygon);
        var pair = inOrder
            ? new SensorPair { A = a, ChildA = childA, B = b, ChildB = childB }
            : new SensorPair { A = b, ChildA = childB, B = a, ChildB = childA };
        pair.ShapeA = Collider2D.DistanceProxyOf(pair.A, pair.ChildA);
        pair.ShapeB = Collider2D.DistanceProxyOf(pair.B, pair.ChildB);
        pair.Number = ++pairNumbers;
        sensorPairs.Add(pair);
    }

    /// <summary>At least one body dynamic and no joint between them that keeps them apart (Aether's rule for bodies).</summary>
    static bool BodiesMeet(Body body, Body other)
    {
        if (body.BodyType != BodyType.Dynamic && other.BodyType != BodyType.Dynamic) return false;
        for (var j = body.JointList; j != null; j = j.Next)
            if (j.Other == other && !j.Joint.CollideConnected) return false;
        return true;
    }

    /// <summary>Aether's rule for fixtures: the collision group, else each one's categories against the other's mask.</summary>
    static bool FixturesMeet(Fixture a, Fixture b)
    {
        if (a.CollisionGroup != 0 && a.CollisionGroup == b.CollisionGroup) return a.CollisionGroup > 0;
        return (a.CollidesWith & b.CollisionCategories) != Category.None && (b.CollidesWith & a.CollisionCategories) != Category.None;
    }

    // ---- the step's test ---------------------------------------------------------------------------

    /// <summary>Tests every kept pair as Aether's contact pass would at the start of the coming step, and holds what changed.</summary>
    void TestSensorPairs()
    {
        if (!ownSensorPairs || !world.Enabled) return;
        var contacts = world.ContactManager;
        // What the step does first: the pairs of fixtures added since the last one.
        ref bool hasNewFixture = ref WorldHasNewFixture(world);
        if (hasNewFixture)
        {
            FindNewContacts(contacts);
            hasNewFixture = false;
        }
        var broadPhase = contacts.BroadPhase;
        for (int i = sensorPairs.Count - 1; i >= 0; i--)
        {
            var p = sensorPairs[i];
            Body ba = p.A.Body, bb = p.B.Body;
            // Taken out of the world behind the engine's back (code using Aether directly).
            if (ba == null || bb == null || ba.World != world || bb.World != world || p.A.ProxyCount <= p.ChildA || p.B.ProxyCount <= p.ChildB)
            {
                EndAt(i);
                continue;
            }
            if (!ba.Enabled || !bb.Enabled) continue;
            if (!BodiesMeet(bb, ba) || !FixturesMeet(p.A, p.B))
            {
                EndAt(i);
                continue;
            }
            if (!(ba.Awake && ba.BodyType != BodyType.Static) && !(bb.Awake && bb.BodyType != BodyType.Static)) continue;
            if (!broadPhase.TestOverlap(p.A.Proxies[p.ChildA].ProxyId, p.B.Proxies[p.ChildB].ProxyId))
            {
                EndAt(i);
                continue;
            }
            bool touching = Overlap(p);
            if (touching == p.Touching) continue;
            p.Touching = touching;
            sensorPairs[i] = p;
            held.Add(new HeldReport(p, touching));
        }
        if (held.Count > 0) SetContactsUpdateTime(world, IN_CONTACT_PASS);
    }

    /// <summary>Aether's sensor test (its shapes' distance within ten epsilons), on the proxies made with the fixtures.</summary>
    static bool Overlap(in SensorPair p)
    {
        p.A.Body.GetTransform(out var xa);
        p.B.Body.GetTransform(out var xb);
        Distance.ComputeDistance(out var output, out _, new DistanceInput
        {
            ProxyA = p.ShapeA,
            ProxyB = p.ShapeB,
            TransformA = xa,
            TransformB = xb,
            UseRadii = true,
        });
        return output.Distance < 1.1920929E-06f;
    }

    void EndAt(int i)
    {
        var p = sensorPairs[i];
        sensorPairs.RemoveAt(i);
        if (p.Touching) held.Add(new HeldReport(p, begin: false));
    }

    /// <summary>
    /// Ends the pairs of a body (or of one fixture of it) that Aether is about to disable, strip or
    /// remove, newest first as Aether ends its contacts; their reports wait for Aether's, which
    /// <see cref="ReleaseHeld"/> lets through after it.
    /// </summary>
    void EndSensorPairs(Body body, Fixture? only = null)
    {
        for (int i = sensorPairs.Count - 1; i >= 0; i--)
        {
            var p = sensorPairs[i];
            bool ofIt = only != null ? p.A == only || p.B == only : p.A.Body == body || p.B.Body == body;
            if (ofIt) EndAt(i);
        }
    }

    // ---- held reports ---------------------------------------------------------------------------------

    /// <summary>Before Aether reports a contact: the held reports of pairs newer than it come first.</summary>
    void ReleaseHeldBefore(Contact contact)
    {
        if (heldNext >= held.Count) return;
        // After the contact pass (impact times) every held report is older news.
        if (world.IsLocked && world.ContactsUpdateTime != IN_CONTACT_PASS)
        {
            ReleaseHeld();
            return;
        }
        long number = contactNumbers.TryGetValue(contact, out long n) ? n : 0;
        while (heldNext < held.Count && held[heldNext].Number > number) Report(held[heldNext++]);
    }

    /// <summary>Reports every held one: the step or the operation that ended pairs is over.</summary>
    void ReleaseHeld()
    {
        while (heldNext < held.Count) Report(held[heldNext++]);
        held.Clear();
        heldNext = 0;
    }

    void Report(in HeldReport r)
    {
        if (r.Begin) Began(r.A, r.B);
        else Ended(r.A, r.B);
    }
}
