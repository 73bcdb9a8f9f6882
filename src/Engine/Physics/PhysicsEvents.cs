/*
 * Turns Jitter's contact callbacks and a search for trigger overlaps into enter and exit calls on
 * components. While the world steps, OnBeginCollide and OnEndCollide count the live arbiters of
 * each pair of entities, and the first arbiter of a pair stores an event with its contacts. After
 * the step, TriggerPass compares the overlapping pairs with those of the pass before to fill the
 * exit and enter lists. DeliverEvents then hands out collisions, exits and enters in that order,
 * through Deliver and DeliverTo. The buffers are members reused from step to step, and
 * ResetArbiterMarks empties those for contacts.
 */
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace TorusRider.Engine;

/// <summary>Contact and trigger bookkeeping, and delivery of their events after each step.</summary>
internal sealed partial class PhysicsSystem
{
    /// <summary>
    /// Kept per arbiter so that its end or a purge can undo exactly what its begin counted, without
    /// reading the arbiter again.
    /// </summary>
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
        /// <summary>
        /// A run of entries in contactRecords: FirstContact is the index of the first one, so the
        /// records must stay in place until delivery.
        /// </summary>
        public int FirstContact, ContactCount;
    }

    struct TriggerPair
    {
        public Collider A, B;
        public long Key;
    }

    struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;

        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    // Sized ahead so that contacts coming and going do not grow them during play.
    readonly Dictionary<Arbiter, ArbiterInfo> arbiterPairs = new(1024);
    /// <summary>
    /// Live arbiters per entity pair. A body with two shapes resting on one floor collider has a
    /// count of 2, and the pair counts as touching until both are gone.
    /// </summary>
    readonly Dictionary<long, int> pairCounts = new(512);
    readonly List<long> keyBuffer = new();
    readonly List<Arbiter> arbiterBuffer = new();
    CollisionEvent[] collisionEvents = new CollisionEvent[16];
    int collisionEventCount;
    ContactRecord[] contactRecords = new ContactRecord[64];
    int contactRecordCount;
    /// <summary>
    /// The last arbiter seen by each callback. Both bodies of a pair raise the same event, and the
    /// repeat is recognised by reference.
    /// </summary>
    Arbiter? lastBegin, lastEnd;

    List<TriggerPair> previousPairs = new(256), currentPairs = new(256);
    HashSet<long> previousKeys = new(256), currentKeys = new(256);
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<TriggerPair> triggerExits = new(), triggerEnters = new();
    /// <summary>
    /// One object serves all collision calls and is refilled before each side is told, so a handler
    /// that keeps the reference will see later contents.
    /// </summary>
    readonly Collision collision = new();
    readonly List<Component> receivers = new();

    /// <summary>
    /// Bits, so that one int per component type can hold any mix of handlers; Deliver takes a
    /// single one of them as its kind.
    /// </summary>
    const int HandlesTriggerEnter = 1, HandlesTriggerExit = 2, HandlesCollisionEnter = 4;
    static readonly Dictionary<Type, int> handlerFlags = new();

    /// <summary>
    /// The smaller id goes in the upper half, so (7, 3) and (3, 7) both give 3 &lt;&lt; 32 | 7. The
    /// uint cast keeps a sign from spreading into the upper half.
    /// </summary>
    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Colliders on one body share the body's id and so count as one entity; a collider without a
    /// body stands for itself. Both kinds of id meet in the same keys, so they must not coincide.
    /// </summary>
    static int EntityId(Collider c) => c.attached?.id ?? c.id;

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
        if (ReferenceEquals(arb, lastBegin)) return;
        lastBegin = arb;
        ref ContactData cd = ref arb.Handle.Data;
        // Shapes that are not in shapeOwners have no collider to report to, so their arbiters are
        // neither counted nor recorded.
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out IOwnedShape? s1) || !shapeOwners.TryGetValue(cd.Key.Key2, out IOwnedShape? s2)) return;
        Collider c1 = s1.Owner, c2 = s2.Owner;
        JRigidBody b1 = arb.Body1, b2 = arb.Body2;
        // The key order of the shapes need not match the body order. Contact offsets, normal and
        // velocities below go by Body1 and Body2, so c1 must be the collider on Body1.
        if (((RigidBodyShape)s1).RigidBody != b1) (c1, c2) = (c2, c1);
        long key = PairKey(EntityId(c1), EntityId(c2));
        // An arbiter that is still listed gives back its old count first; otherwise the old pair
        // could never fall to zero.
        if (arbiterPairs.TryGetValue(arb, out ArbiterInfo old)) DecrementPair(old.Pair);
        arbiterPairs[arb] = new ArbiterInfo { Pair = key, Shape1 = cd.Key.Key1, Shape2 = cd.Key.Key2 };
        pairCounts.TryGetValue(key, out int n);
        pairCounts[key] = n + 1;
        // Another arbiter already holds this pair in touch. When two shapes of a body land on one
        // floor, the first finds n = 0 and records an event, the second finds n = 1 and stops
        // here.
        if (n > 0) return;

        // A new pair of bodies touching: record it for delivery after the step.
        if (collisionEventCount == collisionEvents.Length) Array.Resize(ref collisionEvents, collisionEvents.Length * 2);
        int first = contactRecordCount;
        RecordContact(ref cd.Contact0, ContactData.MaskContact0, cd.UsageMask, b1, b2);
        RecordContact(ref cd.Contact1, ContactData.MaskContact1, cd.UsageMask, b1, b2);
        RecordContact(ref cd.Contact2, ContactData.MaskContact2, cd.UsageMask, b1, b2);
        RecordContact(ref cd.Contact3, ContactData.MaskContact3, cd.UsageMask, b1, b2);
        int count = contactRecordCount - first;
        // Without a recorded contact, the midpoint between the body positions stands in as the
        // place where the relative velocity is measured.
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
    /// Stores a contact only if its bit is set in the usage mask. The point lies halfway between
    /// the two surface points, and the separation is their distance along the normal, negative when
    /// the bodies overlap: with normal (0, 1, 0), p1.Y = 0.02 and p2.Y = 0 it is −0.02.
    /// </summary>
    void RecordContact(ref ContactData.Contact c, uint mask, uint usage, JRigidBody b1, JRigidBody b2)
    {
        if ((usage & mask) == 0) return;
        if (contactRecordCount == contactRecords.Length) Array.Resize(ref contactRecords, contactRecords.Length * 2);
        Vector3 p1 = PhysicsMath.V(b1.Position + c.RelativePosition1), p2 = PhysicsMath.V(b2.Position + c.RelativePosition2);
        Vector3 n = PhysicsMath.V(c.Normal);
        contactRecords[contactRecordCount++] = new ContactRecord { Point = (p1 + p2) * 0.5f, Normal = n, Separation = Vector3.Dot(p2 - p1, n) };
    }

    /// <summary>
    /// Linear velocity plus ω × r, with r from the body's position to the point, so a spinning body
    /// has a speed at its surface even when it does not travel.
    /// </summary>
    static Vector3 PointVelocity(JRigidBody b, Vector3 point) =>
        PhysicsMath.V(b.Velocity) + Vector3.Cross(PhysicsMath.V(b.AngularVelocity), point - PhysicsMath.V(b.Position));

    void OnEndCollide(Arbiter arb)
    {
        if (ReferenceEquals(arb, lastEnd)) return;
        lastEnd = arb;
        // An arbiter that a purge has already removed is not found here, so its pair is not
        // counted down twice.
        if (arbiterPairs.Remove(arb, out ArbiterInfo info)) DecrementPair(info.Pair);
    }

    void DecrementPair(long key)
    {
        if (!pairCounts.TryGetValue(key, out int n)) return;
        // The key goes away with the last arbiter rather than staying at zero; the next touch then
        // starts from n = 0 and raises a new event.
        if (n <= 1) pairCounts.Remove(key);
        else pairCounts[key] = n - 1;
    }

    /// <summary>Forgets contacts of a collider's shapes (Jitter drops their arbiters without telling).</summary>
    void PurgeCollider(Collider c)
    {
        // Matches by the shape ids saved at the begin. Each removed arbiter takes just one from
        // its pair's count, so other colliders of the same body that still touch keep the pair
        // alive.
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
            // Unpacks both halves of the key, since the entity may hold the smaller or the larger
            // id.
            if ((int)(p >> 32) == entityId || (int)(uint)p == entityId) arbiterBuffer.Add(kv.Key);
        }
        foreach (Arbiter a in arbiterBuffer) arbiterPairs.Remove(a);
        // The counts are dropped whole, not counted down, because no arbiter of this entity is
        // left to account for. A later touch counts as new.
        keyBuffer.Clear();
        foreach (long k in pairCounts.Keys)
            if ((int)(k >> 32) == entityId || (int)(uint)k == entityId) keyBuffer.Add(k);
        foreach (long k in keyBuffer) pairCounts.Remove(k);
    }

    /// <summary>
    /// Reads only the row of a. Physics.IgnoreLayerCollision changes both rows together, which
    /// keeps the answer the same for (a, b) and (b, a).
    /// </summary>
    internal bool LayersCollide(int a, int b) => (layerMasks[a] & (1 << b)) != 0;

    internal bool CollidersIgnored(Collider a, Collider b)
    {
        // The key has the layout that Physics.IgnoreCollision stores, so the two must change
        // together. The count test skips the lookup while no pair is ignored.
        if (ignoredColliderPairs.Count > 0 && ignoredColliderPairs.Contains(PairKey(a.id, b.id))) return true;
        Rigidbody? ra = a.attached, rb = b.attached;
        if (ra?.noCollide != null && rb != null)
            foreach (Rigidbody other in ra.noCollide) if (other == rb) return true;
        return false;
    }

    // ---------------------------------------------------------------- triggers

    /// <summary>Finds every trigger overlap after the step; works for static, kinematic and dynamic triggers alike.</summary>
    void TriggerPass()
    {
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
        // After the swap these hold the pairs from two passes ago, which are no longer needed; the
        // last pass's result is now in the previous lists.
        currentPairs.Clear();
        currentKeys.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            Collider trigger = triggers[i];
            // A trigger skipped here adds no pairs, so those it had in the last pass turn into
            // exits below.
            if (!trigger.shapesInWorld || !trigger.IsActiveAndEnabled || trigger.shapes.Length == 0) continue;
            // One box around all shapes gives a single tree query per trigger. It may take in far
            // too much, which is why each candidate is tested exactly further down.
            JBoundingBox box = trigger.shapes[0].WorldBoundingBox;
            for (int s = 1; s < trigger.shapes.Length; s++)
            {
                JBoundingBox sb = trigger.shapes[s].WorldBoundingBox;
                JBoundingBox.CreateMerged(in box, in sb, out box);
            }
            candidates.Clear();
            var sink = new ProxySink { List = candidates };
            world.DynamicTree.Query(ref sink, in box);
            for (int k = 0; k < candidates.Count; k++)
            {
                // Terrain triangles are passed over because the loop over terrains below tests
                // each terrain collider as a whole.
                if (candidates[k] is not IOwnedShape owned || candidates[k] is TerrainTriangle) continue;
                Collider other = owned.Owner;
                if (other == trigger || !other.shapesInWorld || !other.IsActiveAndEnabled) continue;
                if (trigger.attached == null && other.attached == null) continue; // one side must have a body
                if (trigger.attached != null && trigger.attached == other.attached) continue;
                if (!LayersCollide(trigger.Layer, other.Layer) || CollidersIgnored(trigger, other)) continue;
                long key = PairKey(trigger.id, other.id);
                // A pair can turn up more than once: from several shapes of one collider, or from
                // both sides when two triggers overlap. The key lets it in once.
                if (currentKeys.Contains(key)) continue;
                // Tests this one candidate shape only. The key is added after a hit, so a miss
                // leaves the collider's other shapes their chance.
                if (!Overlaps(trigger, (RigidBodyShape)candidates[k])) continue;
                currentKeys.Add(key);
                currentPairs.Add(new TriggerPair { A = trigger, B = other, Key = key });
            }
            // Terrain is only tested against triggers that have a body, in line with the rule that
            // one side must have one.
            if (trigger.attached == null) continue;
            for (int t = 0; t < terrains.Count; t++)
            {
                TerrainCollider terrain = terrains[t];
                if (!terrain.IsActiveAndEnabled || !LayersCollide(trigger.Layer, terrain.Layer) || CollidersIgnored(trigger, terrain)) continue;
                long key = PairKey(trigger.id, terrain.id);
                if (currentKeys.Contains(key)) continue;
                bool hit = false;
                foreach (RigidBodyShape s in trigger.shapes) if (terrain.Overlaps(s)) { hit = true; break; }
                if (!hit) continue;
                currentKeys.Add(key);
                currentPairs.Add(new TriggerPair { A = trigger, B = terrain, Key = key });
            }
        }
        triggerExits.Clear();
        triggerEnters.Clear();
        // Pairs in both sets raise nothing. If the last pass had {1-2, 1-3} and this one has {1-3,
        // 1-4}, then 1-2 exits and 1-4 enters.
        foreach (TriggerPair p in previousPairs) if (!currentKeys.Contains(p.Key)) triggerExits.Add(p);
        foreach (TriggerPair p in currentPairs) if (!previousKeys.Contains(p.Key)) triggerEnters.Add(p);
    }

    /// <summary>
    /// Checks the other shape against each shape of the trigger at their bodies' poses. The cheap
    /// box test comes first so that the narrow phase runs only for shapes that are near; a shape
    /// without a body counts as not overlapping.
    /// </summary>
    static bool Overlaps(Collider trigger, RigidBodyShape other)
    {
        JRigidBody? ob = other.RigidBody;
        if (ob == null) return false;
        JQuaternion qo = ob.Orientation;
        JVector po = ob.Position;
        JBoundingBox obox = other.WorldBoundingBox;
        foreach (RigidBodyShape s in trigger.shapes)
        {
            JRigidBody? tb = s.RigidBody;
            if (tb == null) continue;
            JBoundingBox tbox = s.WorldBoundingBox;
            if (JBoundingBox.Disjoint(in tbox, in obox)) continue;
            JQuaternion qt = tb.Orientation;
            JVector pt = tb.Position;
            if (NarrowPhase.Overlap(s, other, in qt, in qo, in pt, in po)) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- delivery

    void DeliverEvents()
    {
        for (int i = 0; i < collisionEventCount; i++)
        {
            CollisionEvent e = collisionEvents[i];
            if (!e.A.registered || !e.B.registered) continue;
            FillCollision(e, flip: false);
            Deliver(e.A, HandlesCollisionEnter, e.B);
            // The handlers of A may have removed either collider, so this is asked again before B
            // is told.
            if (!e.A.registered || !e.B.registered) continue;
            FillCollision(e, flip: true);
            Deliver(e.B, HandlesCollisionEnter, e.A);
        }
        collisionEventCount = 0;
        for (int i = 0; i < triggerExits.Count; i++)
        {
            // No test for registered here: when a collider has been removed, the other side still
            // needs to hear the exit. DeliverTo passes over destroyed and inactive objects.
            TriggerPair p = triggerExits[i];
            Deliver(p.A, HandlesTriggerExit, p.B);
            Deliver(p.B, HandlesTriggerExit, p.A);
        }
        for (int i = 0; i < triggerEnters.Count; i++)
        {
            TriggerPair p = triggerEnters[i];
            if (!p.A.registered || !p.B.registered) continue;
            Deliver(p.A, HandlesTriggerEnter, p.B);
            Deliver(p.B, HandlesTriggerEnter, p.A);
        }
        triggerExits.Clear();
        triggerEnters.Clear();
    }

    /// <summary>
    /// Fills the shared object as seen from one side, with the velocity as that of the other
    /// collider relative to self. If B moves at (0, −5, 0) relative to A, then A reads that value
    /// and B reads (0, 5, 0).
    /// </summary>
    void FillCollision(in CollisionEvent e, bool flip)
    {
        Collider self = flip ? e.B : e.A, other = flip ? e.A : e.B;
        collision.Collider = other;
        collision.Rigidbody = other.attached;
        collision.RelativeVelocity = flip ? -e.RelativeVelocity : e.RelativeVelocity;
        // Contacts beyond the buffer are dropped. Entries past contactCount are left over from
        // earlier events and carry no meaning.
        int n = Math.Min(e.ContactCount, collision.contactBuffer.Length);
        for (int k = 0; k < n; k++)
        {
            ContactRecord r = contactRecords[e.FirstContact + k];
            // Jitter's normal points from A to B; each side sees it pointing at itself.
            collision.contactBuffer[k] = new ContactPoint
            {
                Point = r.Point,
                Normal = flip ? r.Normal : -r.Normal,
                Separation = r.Separation,
                ThisCollider = self,
                OtherCollider = other,
            };
        }
        collision.contactCount = n;
    }

    /// <summary>Calls the handler on components of the collider's object and of its body's object.</summary>
    void Deliver(Collider self, int kind, Collider other)
    {
        GameObject go = self.GameObject;
        DeliverTo(go, kind, other);
        // A collider may sit on a different object from its body. Both objects are told then, the
        // collider's first; when they are the same, it is told once.
        GameObject? bodyObject = self.attached?.GameObject;
        if (bodyObject != null && bodyObject != go) DeliverTo(bodyObject, kind, other);
    }

    void DeliverTo(GameObject go, int kind, Collider other)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        // The receivers are gathered before the first call, so a handler that adds or removes
        // components does not disturb the loop. Since a handler can also destroy a component or
        // deactivate the object, each one is checked again before its call.
        receivers.Clear();
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if ((HandlerFlags(list[i].GetType()) & kind) != 0) receivers.Add(list[i]);
        for (int i = 0; i < receivers.Count; i++)
        {
            Component c = receivers[i];
            // Like the frame calls, but disabled components hear contacts too (so they can wake up on one).
            if (c.destroyed || !c.awoken || !go.ActiveInHierarchy) continue;
            // Caught for each component, so one failing handler does not keep the rest from
            // hearing the event.
            try
            {
                switch (kind)
                {
                    case HandlesTriggerEnter: c.OnTriggerEnter(other); break;
                    case HandlesTriggerExit: c.OnTriggerExit(other); break;
                    default: c.OnCollisionEnter(collision); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{c.GetType().Name} on '{go.Name}'");
            }
        }
        receivers.Clear();
    }

    /// <summary>
    /// Looks up the overrides by reflection once per component type and caches the result, also
    /// when it is 0, so types without handlers cost only a lookup.
    /// </summary>
    static int HandlerFlags(Type t)
    {
        if (handlerFlags.TryGetValue(t, out int f)) return f;
        f = 0;
        if (Overrides(t, nameof(Component.OnTriggerEnter))) f |= HandlesTriggerEnter;
        if (Overrides(t, nameof(Component.OnTriggerExit))) f |= HandlesTriggerExit;
        if (Overrides(t, nameof(Component.OnCollisionEnter))) f |= HandlesCollisionEnter;
        handlerFlags[t] = f;
        return f;
    }

    static bool Overrides(Type t, string name)
    {
        // Finds the method as the type sees it. The declaring type is Component only while no
        // class in between overrides it, so handlers inherited from a middle class count too.
        MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
