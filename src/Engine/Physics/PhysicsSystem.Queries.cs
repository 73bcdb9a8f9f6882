/*
 * Answers ray casts, wheel rays and sphere overlaps from two sources: terrains are asked one by
 * one through their own methods, other shapes through Jitter's dynamic tree. The tree side skips
 * TerrainTriangle proxies, so a terrain is reported only by its own test. InitQueries must run
 * first to make the filter delegates. These take their settings from the ray fields, which each
 * cast fills just before it calls the tree, so casts must not be nested or run side by side.
 * Directions must have unit length, because the tree's lambda is used as a distance.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace TorusRider.Engine.Physics;

/// <summary>Ray casts and overlap queries.</summary>
internal sealed partial class PhysicsSystem
{
    /// <summary>
    /// Writes into a list supplied by the caller, so the results outlive the struct.
    /// </summary>
    struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;

        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    // Sized for a crowded spot up front, so a query there does not grow it mid-ride.
    readonly List<IDynamicTreeProxy> candidates = new(256);

    DynamicTree.RayCastFilterPre rayPre = null!;
    DynamicTree.RayCastFilterPost rayPost = null!, rayCollect = null!;
    /// <summary>
    /// A rayMatrixLayer of -1 switches the layer matrix test off; from 0 up, RayPre also checks
    /// that layer's row.
    /// </summary>
    int rayMask, rayMatrixLayer = -1;
    bool rayTriggers, rayAcceptInside;
    Rigidbody? rayExclude;
    Vector3 rayOrigin, rayDirection;
    float rayMax;
    List<RaycastHit>? rayHits;

    /// <summary>
    /// Made once and kept, since turning a method into a delegate at each cast would allocate.
    /// </summary>
    void InitQueries()
    {
        rayPre = RayPre;
        rayPost = RayPost;
        rayCollect = RayCollect;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape owned || proxy is TerrainTriangle) return false;
        Collider c = owned.Owner;
        int bit = 1 << c.Layer;
        if ((rayMask & bit) == 0) return false;
        if (rayMatrixLayer >= 0 && (layerMasks[rayMatrixLayer] & bit) == 0) return false;
        if (c.IsTrigger && !rayTriggers) return false;
        if (rayExclude != null && c.attached == rayExclude) return false;
        return true;
    }

    /// <summary>
    /// A ray that starts inside a shape comes back with a zero normal. Raycast refuses such hits,
    /// CastWheel accepts them.
    /// </summary>
    bool RayPost(DynamicTree.RayCastResult r) => rayAcceptInside || r.Normal.LengthSquared() > 1e-12f;

    /// <summary>
    /// Collects as a side effect and refuses each hit, so the tree does not settle on a nearest one
    /// and goes on to the shapes behind it.
    /// </summary>
    bool RayCollect(DynamicTree.RayCastResult r)
    {
        if (r.Normal.LengthSquared() > 1e-12f && r.Lambda <= rayMax && r.Entity is IOwnedShape owned)
            rayHits!.Add(new RaycastHit { Point = rayOrigin + rayDirection * r.Lambda, Normal = PhysicsMath.V(r.Normal), Distance = r.Lambda, Collider = owned.Owner });
        return false; // keep looking
    }

    bool HitTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    /// <summary>The nearest hit along a unit direction; terrains are cast on their height fields.</summary>
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        FlushPoses();
        hit = default;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < terrains.Count; i++)
        {
            TerrainCollider t = terrains[i];
            if ((mask & (1 << t.Layer)) == 0 || !t.IsActiveAndEnabled) continue;
            // best shrinks with each hit, so later terrains and the tree cast only look for
            // something nearer.
            if (t.RaycastInto(origin, dir, best, ref hit)) { best = hit.Distance; found = true; }
        }
        // The cap gives the segment a finite end when maxDistance is infinite. A terrain hit found
        // above still stands when no shape can be reached.
        if (!SegmentMayHitShapes(origin, dir, MathF.Min(best, 1e7f))) return found;
        rayMask = mask;
        rayMatrixLayer = -1;
        rayTriggers = HitTriggers(q);
        rayAcceptInside = false;
        rayExclude = null;
        if (world.DynamicTree.RayCast(PhysicsMath.J(origin), PhysicsMath.J(dir), best, rayPre, rayPost, out IDynamicTreeProxy? proxy, out JVector n, out float lambda)
            && proxy is IOwnedShape owned && lambda <= best)
        {
            // The tree was searched only up to best, so its hit is at least as near as the
            // terrain's and replaces it.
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
            // Cast over the full length, because here a near hit must not hide those behind it.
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
        world.DynamicTree.RayCast(PhysicsMath.J(origin), PhysicsMath.J(dir), maxDistance, rayPre, rayCollect, out _, out _, out _);
        rayHits = null;
        // Terrain hits were added first and the tree's in the order it met them, so they are
        // ordered here. Hits at equal distance have no fixed order among themselves.
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>
    /// A wheel's suspension ray: only what the wheel's layer collides with, never its own body or triggers; a start
    /// inside something counts as a hit at distance 0.
    /// </summary>
    internal bool CastWheel(Vector3 origin, Vector3 dir, float length, int layer, Rigidbody own, out RaycastHit hit)
    {
        // Does not call FlushPoses, unlike the other queries here, so it sees the bodies as the
        // last flush left them.
        hit = default;
        float best = length;
        bool found = false;
        for (int i = 0; i < terrains.Count; i++)
        {
            TerrainCollider t = terrains[i];
            if (!LayersCollide(layer, t.Layer) || !t.IsActiveAndEnabled || t.Data == null) continue;
            // A start below the ground, such as Y 1.9 under a surface at 2, is a hit at distance
            // 0. Nothing can be nearer, so the loop ends and the tree is not asked.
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
        // The mask lets each layer through; the wheel layer's row in the matrix does the choosing.
        rayMask = ~0;
        rayMatrixLayer = layer;
        rayTriggers = false;
        rayAcceptInside = true;
        rayExclude = own;
        if (world.DynamicTree.RayCast(PhysicsMath.J(origin), PhysicsMath.J(dir), best, rayPre, rayPost, out IDynamicTreeProxy? proxy, out JVector n, out float lambda)
            && proxy is IOwnedShape owned && lambda <= best)
        {
            // A start inside a shape has no normal, so the reverse of the ray is used: straight up
            // for a ray pointing down.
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
        // The box only gathers candidates; NarrowPhase.Overlap then tests the sphere itself
        // against each shape.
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
            // The Contains test lists a collider once even when several of its shapes touch.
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
            // Compares the sphere's lowest point with the ground under its centre: centre Y 5 and
            // radius 1.5 reach down to 3.5, which counts over ground at 4.
            if (centre.Y - radius <= t.SampleHeight(centre)) results.Add(t);
        }
    }
}
