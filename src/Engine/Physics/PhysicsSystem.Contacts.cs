/*
 * Turns Jitter's begin and end notices, which come per pair of shapes, into one collision event
 * per pair of entities. OnBeginCollide counts the arbiters of each entity pair and, when the count
 * leaves zero, stores an event with up to four contact records; OnEndCollide lowers the count
 * again. Events stay in the arrays until ResetArbiterMarks sets their counts to zero before the
 * next world step, so they must be read before then. The purge methods drop entries of colliders
 * and entities without waiting for an end notice.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace TorusRider.Engine.Physics;

/// <summary>Contact bookkeeping: Jitter arbiters coming and going, recorded as collision events for delivery after the step.</summary>
internal sealed partial class PhysicsSystem
{
    struct ArbiterInfo
    {
        public long Pair;
        public ulong Shape1, Shape2;
    }

    struct ContactRecord
    {
        public Vector3 Point, Normal;
        public float Separation;
    }

    struct CollisionEvent
    {
        public Collider A, B;
        public Vector3 RelativeVelocity; // of B relative to A
        public int FirstContact, ContactCount;
    }

    // Sized ahead so that contacts coming and going do not grow them during play.
    readonly Dictionary<Arbiter, ArbiterInfo> arbiterPairs = new(1024);
    /// <summary>
    /// Arbiters now held by each entity pair; a key is present only while its count is at least
    /// one.
    /// </summary>
    readonly Dictionary<long, int> pairCounts = new(512);
    readonly List<long> keyBuffer = new();
    readonly List<Arbiter> arbiterBuffer = new();
    CollisionEvent[] collisionEvents = new CollisionEvent[16];
    int collisionEventCount;
    ContactRecord[] contactRecords = new ContactRecord[64];
    int contactRecordCount;
    Arbiter? lastBegin, lastEnd;

    /// <summary>
    /// The smaller id goes in the high half, so (7, 3) and (3, 7) give the same key. The uint cast
    /// stops a negative low id from spreading its sign bits over the high half.
    /// </summary>
    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Colliders attached to one body share the body's id, so a body of many shapes counts as one
    /// entity.
    /// </summary>
    static int EntityId(Collider c) => c.attached?.id ?? c.id;

    /// <summary>
    /// Needed before each world step: an arbiter that begins again in a later step would be skipped
    /// if its mark were still set.
    /// </summary>
    void ResetArbiterMarks()
    {
        lastBegin = null;
        lastEnd = null;
        collisionEventCount = 0;
        contactRecordCount = 0;
    }

    // Raised inside World.Step, on the stepping thread, once per body of the pair.
    void OnBeginCollide(Arbiter arb)
    {
        // The second body's call brings the same arbiter, which must not raise the pair count
        // again.
        if (ReferenceEquals(arb, lastBegin)) return;
        lastBegin = arb;
        ref ContactData cd = ref arb.Handle.Data;
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out IOwnedShape? s1) || !shapeOwners.TryGetValue(cd.Key.Key2, out IOwnedShape? s2)) return;
        Collider c1 = s1.Owner, c2 = s2.Owner;
        JRigidBody b1 = arb.Body1, b2 = arb.Body2;
        // Shape order need not follow body order; after the swap A belongs to Body1, which the
        // sign of RelativeVelocity relies on.
        if (((RigidBodyShape)s1).RigidBody != b1) (c1, c2) = (c2, c1);
        long key = PairKey(EntityId(c1), EntityId(c2));
        // An arbiter still listed from an earlier contact first gives back its old count, so it
        // holds only one.
        if (arbiterPairs.TryGetValue(arb, out ArbiterInfo old)) DecrementPair(old.Pair);
        arbiterPairs[arb] = new ArbiterInfo { Pair = key, Shape1 = cd.Key.Key1, Shape2 = cd.Key.Key2 };
        pairCounts.TryGetValue(key, out int n);
        pairCounts[key] = n + 1;
        // n is the count before this arbiter. When a body of two shapes lands on a floor, the
        // first arbiter sees 0 and records an event, the second sees 1 and only counts.
        if (n > 0) return;

        // A new pair of bodies touching: record it for delivery after the step.
        if (collisionEventCount == collisionEvents.Length) Array.Resize(ref collisionEvents, collisionEvents.Length * 2);
        int first = contactRecordCount;
        RecordContact(ref cd.Contact0, ContactData.MaskContact0, cd.UsageMask, b1, b2);
        RecordContact(ref cd.Contact1, ContactData.MaskContact1, cd.UsageMask, b1, b2);
        RecordContact(ref cd.Contact2, ContactData.MaskContact2, cd.UsageMask, b1, b2);
        RecordContact(ref cd.Contact3, ContactData.MaskContact3, cd.UsageMask, b1, b2);
        int count = contactRecordCount - first;
        // With no contact in use, the midpoint between the bodies serves as the place to measure
        // velocity.
        Vector3 at = count > 0 ? contactRecords[first].Point : (PhysicsMath.V(b1.Position) + PhysicsMath.V(b2.Position)) * 0.5f;
        collisionEvents[collisionEventCount++] = new CollisionEvent
        {
            A = c1,
            B = c2,
            RelativeVelocity = PointVelocity(b2, at) - PointVelocity(b1, at),
            FirstContact = first,
            ContactCount = count,
        };
    }

    /// <summary>
    /// Separation is signed along the normal: p1 at height 0, p2 at -0.02 and a normal of (0, 1, 0)
    /// give -0.02, with Point at -0.01.
    /// </summary>
    void RecordContact(ref ContactData.Contact c, uint mask, uint usage, JRigidBody b1, JRigidBody b2)
    {
        if ((usage & mask) == 0) return;
        if (contactRecordCount == contactRecords.Length) Array.Resize(ref contactRecords, contactRecords.Length * 2);
        Vector3 p1 = PhysicsMath.V(b1.Position + c.RelativePosition1), p2 = PhysicsMath.V(b2.Position + c.RelativePosition2);
        Vector3 n = PhysicsMath.V(c.Normal);
        contactRecords[contactRecordCount++] = new ContactRecord { Point = (p1 + p2) * 0.5f, Normal = n, Separation = Vector3.Dot(p2 - p1, n) };
    }

    static Vector3 PointVelocity(JRigidBody b, Vector3 point) =>
        PhysicsMath.V(b.Velocity) + Vector3.Cross(PhysicsMath.V(b.AngularVelocity), point - PhysicsMath.V(b.Position));

    /// <summary>
    /// Uses the key stored at begin, so the count that was raised is the one lowered, even if a
    /// collider has changed bodies since.
    /// </summary>
    void OnEndCollide(Arbiter arb)
    {
        if (ReferenceEquals(arb, lastEnd)) return;
        lastEnd = arb;
        if (arbiterPairs.Remove(arb, out ArbiterInfo info)) DecrementPair(info.Pair);
    }

    void DecrementPair(long key)
    {
        if (!pairCounts.TryGetValue(key, out int n)) return;
        if (n <= 1) pairCounts.Remove(key);
        else pairCounts[key] = n - 1;
    }

    /// <summary>Forgets contacts of a collider's shapes (Jitter drops their arbiters without telling).</summary>
    void PurgeCollider(Collider c)
    {
        if (arbiterPairs.Count == 0 || c.shapes.Length == 0) return;
        arbiterBuffer.Clear();
        foreach (var kv in arbiterPairs)
        {
            ArbiterInfo info = kv.Value;
            foreach (RigidBodyShape s in c.shapes)
                if (info.Shape1 == s.ShapeId || info.Shape2 == s.ShapeId) { arbiterBuffer.Add(kv.Key); break; }
        }
        foreach (Arbiter a in arbiterBuffer)
            if (arbiterPairs.Remove(a, out ArbiterInfo info)) DecrementPair(info.Pair);
    }

    /// <summary>Forgets every contact of an entity (a body or a static collider).</summary>
    void PurgeCollisionPairs(int entityId)
    {
        arbiterBuffer.Clear();
        foreach (var kv in arbiterPairs)
        {
            long p = kv.Value.Pair;
            if ((int)(p >> 32) == entityId || (int)(uint)p == entityId) arbiterBuffer.Add(kv.Key);
        }
        // No DecrementPair here, because the next pass removes the entity's pair counts whole.
        foreach (Arbiter a in arbiterBuffer) arbiterPairs.Remove(a);
        keyBuffer.Clear();
        foreach (long k in pairCounts.Keys)
            if ((int)(k >> 32) == entityId || (int)(uint)k == entityId) keyBuffer.Add(k);
        foreach (long k in keyBuffer) pairCounts.Remove(k);
    }
}
