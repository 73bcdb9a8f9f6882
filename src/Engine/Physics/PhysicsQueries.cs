/*
 * Answers ray and sphere queries, builds and removes joints, and supplies the two collision
 * filters that the world calls. A query merges two sources: terrains are tested directly on their
 * heights, while the remaining shapes are found through the world's dynamic tree. The tree
 * callbacks take their settings from the shared ray fields, so a query must fill those before it
 * casts, and one cast must not start inside another. Joints stay listed even while they cannot be
 * built, and are tried again when a body appears. Links between jointed bodies, the layer matrix
 * and the ignored pairs are what the broad filter reads.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace TorusRider.Engine;

/// <summary>Ray casts and overlap queries, joints, and the collision filters.</summary>
internal sealed partial class PhysicsSystem
{
    /// <summary>
    /// The callbacks are kept as delegates made once in InitQueries, so a cast allocates none. It
    /// must run before the first query; the constructor calls it.
    /// </summary>
    DynamicTree.RayCastFilterPre rayPre = null!;
    DynamicTree.RayCastFilterPost rayPost = null!, rayCollect = null!;
    /// <summary>
    /// rayMask has one bit per layer. rayMatrixLayer is a row of layerMasks to test as well, with
    /// -1 meaning that the matrix is not consulted.
    /// </summary>
    int rayMask, rayMatrixLayer = -1;
    bool rayTriggers, rayAcceptInside;
    Rigidbody? rayExclude;
    /// <summary>
    /// Origin, direction, range and hit list serve RayCollect alone; RaycastAll sets them just
    /// before its cast.
    /// </summary>
    Vector3 rayOrigin, rayDirection;
    float rayMax;
    List<RaycastHit>? rayHits;

    void InitQueries()
    {
        rayPre = RayPre;
        rayPost = RayPost;
        rayCollect = RayCollect;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        // Terrain triangles are refused because the queries test terrains on their heights;
        // accepting them too would report the same ground twice, and only where tiles happen to
        // exist.
        if (proxy is not IOwnedShape owned || proxy is TerrainTriangle) return false;
        Collider c = owned.Owner;
        int bit = 1 << c.Layer;
        if ((rayMask & bit) == 0) return false;
        // The layer must pass both tests. With row 2 holding only bits 0 and 3, a collider on
        // layer 3 (bit 8) passes and one on layer 4 (bit 16) does not.
        if (rayMatrixLayer >= 0 && (layerMasks[rayMatrixLayer] & bit) == 0) return false;
        if (c.IsTrigger && !rayTriggers) return false;
        if (rayExclude != null && c.attached == rayExclude) return false;
        return true;
    }

    /// <summary>
    /// A zero normal marks a ray that starts inside the shape, as there is no entry face. Such hits
    /// are dropped unless the caller asked for them.
    /// </summary>
    bool RayPost(DynamicTree.RayCastResult r) => rayAcceptInside || r.Normal.LengthSquared() > 1e-12f;

    bool RayCollect(DynamicTree.RayCastResult r)
    {
        // Directions are unit length, so Lambda is the distance itself. Shapes that contain the
        // origin have no normal and are left out of the list.
        if (r.Normal.LengthSquared() > 1e-12f && r.Lambda <= rayMax && r.Entity is IOwnedShape owned)
            rayHits!.Add(new RaycastHit { Point = rayOrigin + rayDirection * r.Lambda, Normal = PhysicsMath.V(r.Normal), Distance = r.Lambda, Collider = owned.Owner });
        return false; // keep looking
    }

    /// <summary>
    /// Collide accepts triggers whatever the scene says, UseGlobal defers to the scene's flag, and
    /// other values refuse them.
    /// </summary>
    bool HitTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    /// <summary>The nearest hit along a unit direction; terrains are cast on their height fields.</summary>
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        // Transforms moved by game code since the last sync must reach the bodies first, or the
        // ray would meet old positions.
        FlushPoses();
        hit = default;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < terrains.Count; i++)
        {
            TerrainCollider t = terrains[i];
            if ((mask & (1 << t.Layer)) == 0 || !t.IsActiveAndEnabled) continue;
            // Each terrain hit shortens the range for what follows. With a range of 100 and ground
            // at 30, the tree is cast only to 30: a box at 45 is not reported, one at 12 replaces
            // the ground.
            if (t.RaycastInto(origin, dir, best, ref hit)) { best = hit.Distance; found = true; }
        }
        // The cap of 1e7 applies to this bounds test alone, so an infinite range becomes a finite
        // length here; the cast below still receives the full range.
        if (!SegmentMayHitShapes(origin, dir, MathF.Min(best, 1e7f))) return found;
        // All five settings are written before the cast because the fields still hold whatever the
        // previous query left.
        rayMask = mask;
        rayMatrixLayer = -1;
        rayTriggers = HitTriggers(q);
        rayAcceptInside = false;
        rayExclude = null;
        if (world.DynamicTree.RayCast(PhysicsMath.J(origin), PhysicsMath.J(dir), best, rayPre, rayPost, out IDynamicTreeProxy? proxy, out JVector n, out float lambda)
            && proxy is IOwnedShape owned && lambda <= best)
        {
            hit = new RaycastHit { Point = origin + dir * lambda, Normal = PhysicsMath.V(n), Distance = lambda, Collider = owned.Owner };
            found = true;
        }
        return found;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    internal void RaycastAll(Vector3 origin, Vector3 dir, float maxDistance, int mask, QueryTriggerInteraction q, List<RaycastHit> results)
    {
        FlushPoses();
        results.Clear();
        for (int i = 0; i < terrains.Count; i++)
        {
            TerrainCollider t = terrains[i];
            if ((mask & (1 << t.Layer)) == 0 || !t.IsActiveAndEnabled) continue;
            // A terrain contributes at most one hit, and the full range is used each time because
            // nearer hits must not hide farther ones.
            if (t.RaycastUnit(origin, dir, maxDistance, out RaycastHit th)) results.Add(th);
        }
        rayMask = mask;
        rayMatrixLayer = -1;
        rayTriggers = HitTriggers(q);
        rayAcceptInside = false;
        rayExclude = null;
        rayHits = results;
        rayOrigin = origin;
        rayDirection = dir;
        rayMax = maxDistance;
        // RayCollect refuses each hit after recording it, so the tree keeps no nearest hit to
        // shorten the ray with and the out values carry nothing useful.
        world.DynamicTree.RayCast(PhysicsMath.J(origin), PhysicsMath.J(dir), maxDistance, rayPre, rayCollect, out _, out _, out _);
        rayHits = null;
        // The sort is not stable, so hits at equal distance come in no fixed order.
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>
    /// A wheel's suspension ray: only what the wheel's layer collides with, never its own body or triggers; a start
    /// inside something counts as a hit at distance 0.
    /// </summary>
    internal bool CastWheel(Vector3 origin, Vector3 dir, float length, int layer, Rigidbody own, out RaycastHit hit)
    {
        // Poses are not flushed here, unlike in the other ray queries. FixedStep flushes before it
        // runs the wheels.
        hit = default;
        float best = length;
        bool found = false;
        for (int i = 0; i < terrains.Count; i++)
        {
            TerrainCollider t = terrains[i];
            if (!LayersCollide(layer, t.Layer) || !t.IsActiveAndEnabled || t.Data == null) continue;
            // A start below the ground is a hit at distance 0 with the surface's normal. Nothing
            // can be nearer, so the loop ends and the zero range skips the shape cast.
            if (t.Covers(origin) && origin.Y < t.SampleHeight(origin))
            {
                hit = new RaycastHit { Point = origin, Normal = t.SampleNormal(origin), Distance = 0f, Collider = t };
                best = 0f;
                found = true;
                break;
            }
            if (t.RaycastUnit(origin, dir, best, out RaycastHit th)) { hit = th; best = th.Distance; found = true; }
        }
        if (best <= 0f || !SegmentMayHitShapes(origin, dir, best)) return found;
        // The mask lets every layer through, leaving the choice to the matrix row of the wheel's
        // layer.
        rayMask = ~0;
        rayMatrixLayer = layer;
        rayTriggers = false;
        rayAcceptInside = true;
        rayExclude = own;
        if (world.DynamicTree.RayCast(PhysicsMath.J(origin), PhysicsMath.J(dir), best, rayPre, rayPost, out IDynamicTreeProxy? proxy, out JVector n, out float lambda)
            && proxy is IOwnedShape owned && lambda <= best)
        {
            // A start inside a shape has no normal, so the reverse of the ray stands in: a ray
            // pointing straight down gives straight up.
            Vector3 normal = n.LengthSquared() > 1e-12f ? PhysicsMath.V(n) : -dir;
            hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal, Distance = lambda, Collider = owned.Owner };
            found = true;
        }
        rayExclude = null;
        rayMatrixLayer = -1;
        return found;
    }

    /// <summary>Colliders touching a sphere (terrain counts when the sphere dips below its surface).</summary>
    internal void OverlapSphere(Vector3 centre, float radius, int mask, QueryTriggerInteraction q, List<Collider> results)
    {
        FlushPoses();
        results.Clear();
        bool triggersToo = HitTriggers(q);
        // The box only gathers candidates. For radius 1 at the origin, a point at (0.9, 0.9, 0.9)
        // is inside the box but about 1.56 away, so the exact test below must still decide.
        var box = new JBoundingBox(PhysicsMath.J(centre - Vector3.One * radius), PhysicsMath.J(centre + Vector3.One * radius));
        candidates.Clear();
        var sink = new ProxySink { List = candidates };
        world.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector jc = PhysicsMath.J(centre);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IOwnedShape owned || candidates[i] is TerrainTriangle) continue;
            Collider c = owned.Owner;
            // A collider can own several shapes, so it is looked up in the results first and
            // reported once.
            if ((mask & (1 << c.Layer)) == 0 || (c.IsTrigger && !triggersToo) || results.Contains(c)) continue;
            var shape = (RigidBodyShape)candidates[i];
            JRigidBody? b = shape.RigidBody;
            if (b == null) continue;
            JQuaternion qb = b.Orientation;
            JVector pb = b.Position;
            if (NarrowPhase.Overlap(in sphere, shape, in identity, in qb, in jc, in pb)) results.Add(c);
        }
        foreach (TerrainCollider t in terrains)
        {
            if ((mask & (1 << t.Layer)) == 0 || !t.IsActiveAndEnabled || !t.Covers(centre)) continue;
            // The sphere's lowest point is compared with the height under its centre: centre at 5,
            // radius 2 and ground at 3 just counts.
            if (centre.Y - radius <= t.SampleHeight(centre)) results.Add(t);
        }
    }

    // ---------------------------------------------------------------- joints

    internal void AddJoint(Joint j)
    {
        if (disposed || joints.Contains(j)) return;
        j.system = this;
        // The joint is listed before the attempt to build it, so one whose bodies are not ready
        // yet is found again by AddBody.
        joints.Add(j);
        TryBuildJoint(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.built) { j.Destroy(world); UnlinkJoint(j); }
        joints.Remove(j);
        j.system = null;
    }

    internal void RebuildJoint(Joint j)
    {
        if (!joints.Contains(j)) return;
        if (j.built) { j.Destroy(world); UnlinkJoint(j); }
        TryBuildJoint(j);
    }

    void TryBuildJoint(Joint j)
    {
        if (j.built || !j.IsActiveAndEnabled) return;
        Rigidbody? own = j.GetComponent<Rigidbody>();
        // An unready body is no error: the joint stays unbuilt and quiet until AddBody or
        // RebuildJoint tries again.
        if (own?.body == null) return;
        Rigidbody? other = j.ConnectedBody;
        if (other != null && other.body == null) return; // waits for the other body
        if (other == own)
        {
            Log.Warning($"{j.GetType().Name} on '{j.Name}': a joint cannot connect a body to itself.");
            return;
        }
        // Poses and masses are settled before the bodies are handed over, since UpdateMass may
        // still move a body's centre point.
        FlushPoses();
        if (own.massDirty) UpdateMass(own);
        if (other != null && other.massDirty) UpdateMass(other);
        try
        {
            j.Create(world, own.body, other?.body ?? world.NullBody);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"{j.GetType().Name} on '{j.Name}': cannot be made ({e.Message}).");
            j.Destroy(world);
            return;
        }
        j.built = true;
        j.ownBody = own;
        j.builtConnected = other;
        // Both lists are filled because the broad filter reads only the first body's, and the pair
        // can arrive in either order. Two such joints add two entries, and each unlink removes
        // one, so the pair stays apart until the last goes.
        if (!j.EnableCollision && other != null)
        {
            (own.noCollide ??= new()).Add(other);
            (other.noCollide ??= new()).Add(own);
        }
    }

    /// <summary>
    /// Clears the links only; callers destroy the constraint first. It leaves the joint list alone,
    /// which RemoveBody relies on while looping over it.
    /// </summary>
    static void UnlinkJoint(Joint j)
    {
        Rigidbody? a = j.ownBody, b = j.builtConnected;
        if (!j.EnableCollision && a != null && b != null)
        {
            a.noCollide?.Remove(b);
            b.noCollide?.Remove(a);
        }
        j.built = false;
        j.ownBody = null;
        j.builtConnected = null;
    }

    // ---------------------------------------------------------------- filters

    /// <summary>Pairs that may collide: layer matrix, triggers, shapes of one body, jointed neighbours.</summary>
    sealed class BroadFilter : IBroadPhaseFilter
    {
        readonly PhysicsSystem system;

        public BroadFilter(PhysicsSystem system) { this.system = system; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape sa || proxyB is not IOwnedShape sb) return true;
            Collider a = sa.Owner, b = sb.Owner;
            // Triggers never form contacts; their overlaps are found by the trigger pass after the
            // step.
            if (a == b || a.IsTrigger || b.IsTrigger) return false;
            Rigidbody? ra = a.attached, rb = b.attached;
            if (ra != null && ra == rb) return false;
            // Only the first collider's row is read, so the matrix must be symmetric for the
            // result not to depend on the pair's order.
            if ((system.layerMasks[a.Layer] & (1 << b.Layer)) == 0) return false;
            if (system.ignoredColliderPairs.Count > 0 && system.ignoredColliderPairs.Contains(PairKey(a.id, b.id))) return false;
            if (ra?.noCollide != null && rb != null)
            {
                List<Rigidbody> list = ra.noCollide;
                for (int i = 0; i < list.Count; i++) if (list[i] == rb) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Contact fix-ups: terrain triangles push along their face normal (no snagging on inner edges), mesh triangles
    /// go through Jitter's edge filter.
    /// </summary>
    sealed class NarrowFilter : INarrowPhaseFilter
    {
        readonly TriangleEdgeCollisionFilter edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is TerrainTriangle ta)
            {
                if (!Terrain(ta, shapeB, ref pointA, ref pointB, ref penetration)) return false;
                normal = ta.Normal;
            }
            else if (shapeB is TerrainTriangle tb)
            {
                // The points are passed swapped so that the helper sees the triangle's point
                // first. The normal runs from A to B, hence the sign change when the triangle is
                // B.
                if (!Terrain(tb, shapeA, ref pointB, ref pointA, ref penetration)) return false;
                normal = -tb.Normal;
            }
            else if (shapeA is TriangleShape || shapeB is TriangleShape)
            {
                if (!edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            }

            return true;
        }


        /// <summary>
        /// A terrain triangle pushes along its face normal. When the shape's deepest point lies over the triangle the
        /// contact is taken there (depth to the triangle's plane); otherwise the found contact is kept and its depth
        /// measured along the face normal.
        /// </summary>
        static bool Terrain(TerrainTriangle tri, RigidBodyShape other, ref JVector onTriangle, ref JVector onOther, ref float penetration)
        {
            JVector n = tri.Normal;
            // Only the position is added to the corners, which relies on tile bodies being
            // unrotated.
            JVector origin = tri.RigidBody!.Position;
            JVector a = tri.A + origin, b = tri.B + origin, c = tri.C + origin;
            if (other.RigidBody is { } ob)
            {
                JQuaternion q = ob.Orientation;
                // The downward direction is turned into the shape's own space, as the support map
                // expects, and the point found is turned back into the world.
                JVector dir = JVector.ConjugatedTransform(-n, q);
                other.SupportMap(in dir, out JVector local);
                JVector deepest = JVector.Transform(local, q) + ob.Position;
                if (InsideFootprint(deepest, a, b, c))
                {
                    float depth = JVector.Dot(a - deepest, n);
                    // Depth is positive below the plane. On flat ground at 0, a lowest point at
                    // -0.02 gives 0.02; one at 0.03 gives -0.03 and is kept as a near contact; one
                    // at 0.06 is dropped.
                    if (depth < -0.05f) return false;
                    onOther = deepest;
                    onTriangle = deepest + n * depth;
                    penetration = depth;
                    return true;
                }
            }
            penetration = JVector.Dot(onTriangle - onOther, n);
            return true;
        }

        // Whether a point lies over the triangle, seen from above.
        static bool InsideFootprint(JVector p, JVector a, JVector b, JVector c)
        {
            // The point is inside when the three signs do not disagree, so either winding works
            // and points on an edge count. For corners (0,0), (1,0), (0,1) in X and Z, (0.25,
            // 0.25) gives 0.25, 0.5, 0.25, while (1, 1) gives 1, -1, 1 and is outside.
            float d1 = Edge(p, a, b), d2 = Edge(p, b, c), d3 = Edge(p, c, a);
            bool neg = d1 < 0f || d2 < 0f || d3 < 0f, pos = d1 > 0f || d2 > 0f || d3 > 0f;
            return !(neg && pos);

            static float Edge(JVector p, JVector u, JVector v) => (p.X - v.X) * (u.Z - v.Z) - (u.X - v.X) * (p.Z - v.Z);
        }
    }
}
