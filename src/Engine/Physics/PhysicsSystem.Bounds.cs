/*
 * Lets a ray query find out cheaply that it cannot meet any shape but terrain. Two merged boxes
 * are kept, one for shapes on bodies and one for static colliders, and SegmentMayHitShapes tests
 * the segment against both. Merging only grows a box: the static one is rebuilt on the next query
 * after a removal, and moving a body must merge its new bounds.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TorusRider.Engine.Physics;

/// <summary>Boxes around everything a ray could hit besides terrain, so rays that miss them skip the broad phase.</summary>
internal sealed partial class PhysicsSystem
{
    void MergeBodyBounds(Collider c)
    {
        // Shapes outside the world cannot be hit and must not widen the box.
        if (!c.shapesInWorld) return;
        foreach (RigidBodyShape s in c.shapes)
        {
            JBoundingBox sb = s.WorldBoundingBox;
            // The first box replaces the old value, which would otherwise be merged in although it
            // holds nothing valid.
            if (!anyBodyBounds) { bodyBounds = sb; anyBodyBounds = true; }
            else JBoundingBox.CreateMerged(in bodyBounds, in sb, out bodyBounds);
        }
    }

    void MergeStaticBounds(Collider c)
    {
        if (!c.shapesInWorld) return;
        foreach (RigidBodyShape s in c.shapes)
        {
            JBoundingBox sb = s.WorldBoundingBox;
            if (!anyStaticBounds) { staticBounds = sb; anyStaticBounds = true; }
            else JBoundingBox.CreateMerged(in staticBounds, in sb, out staticBounds);
        }
    }

    /// <summary>Whether the segment from <paramref name="origin"/> along <paramref name="dir"/> for <paramref name="length"/> can meet any non-terrain shape.</summary>
    internal bool SegmentMayHitShapes(Vector3 origin, Vector3 dir, float length)
    {
        // A merged box cannot shrink when a collider leaves, so it is gathered anew from the
        // remaining ones.
        if (staticBoundsDirty)
        {
            staticBoundsDirty = false;
            anyStaticBounds = false;
            foreach (Collider c in staticColliders) MergeStaticBounds(c);
        }
        JVector o = PhysicsMath.J(origin), d = PhysicsMath.J(dir);
        return (anyBodyBounds && SegmentHitsBox(in bodyBounds, o, d, length)) || (anyStaticBounds && SegmentHitsBox(in staticBounds, o, d, length));
    }

    static bool SegmentHitsBox(in JBoundingBox box, JVector o, JVector d, float length)
    {
        // The part of the segment still inside all slabs so far, in multiples of d; length is a
        // distance only if d has unit length.
        float t0 = 0f, t1 = length;
        return Slab(o.X, d.X, box.Min.X, box.Max.X, ref t0, ref t1)
            && Slab(o.Y, d.Y, box.Min.Y, box.Max.Y, ref t0, ref t1)
            && Slab(o.Z, d.Z, box.Min.Z, box.Max.Z, ref t0, ref t1);

        static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
        {
            // A segment parallel to the slab cannot be divided by d; it is inside all the way or
            // not at all.
            if (d == 0f) return o >= lo && o <= hi;
            // For a slab from 2 to 4 with o = 0 and d = 0.5, a = 4 and b = 8. With length 10 the
            // interval 4 to 8 remains; with length 3 it is empty and the box is missed.
            float inv = 1f / d, a = (lo - o) * inv, b = (hi - o) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            return t0 <= t1;
        }
    }
}
