/*
 * Keeps transforms and simulated bodies in line, in both directions. Pose notifications put a body
 * or collider on the shared dirty list once, guarded by its queued flag, and FlushPoses drains
 * that list: bodies first, then colliders, then pending mass updates. SyncBody detects a move by
 * comparing the transform with lastPosition and lastRotation, so code that moves either side must
 * refresh them. WriteTransform goes the other way and sets writingBody meanwhile, which makes the
 * notifications skip the system's own writes.
 */
namespace TorusRider.Engine.Physics;

/// <summary>Transform sync: poses moved by game code go into the simulation, simulated poses come back out.</summary>
internal sealed partial class PhysicsSystem
{
    void OnBodyPose(Rigidbody rb)
    {
        if (rb.queued || rb == writingBody) return;
        rb.queued = true;
        dirty.Add(rb);
    }

    void OnColliderPose(Collider c)
    {
        if (c.queued) return;
        if (writingBody != null && c.attached == writingBody) return;
        c.queued = true;
        dirty.Add(c);
    }

    /// <summary>Brings bodies and colliders in line with transforms moved by game code (and pending mass changes).</summary>
    internal void FlushPoses()
    {
        if (dirty.Count == 0 && massQueue.Count == 0) return;
        for (int i = 0; i < dirty.Count; i++)
        {
            if (dirty[i] is Rigidbody rb) { rb.queued = false; SyncBody(rb); }
        }
        for (int i = 0; i < dirty.Count; i++)
        {
            if (dirty[i] is Collider c) { c.queued = false; SyncCollider(c); }
        }
        dirty.Clear();
        // Mass comes last because a rescaled collider marks its owner's mass dirty during the pass
        // above.
        for (int i = 0; i < massQueue.Count; i++)
        {
            Rigidbody rb = massQueue[i];
            rb.queuedMass = false;
            if (rb.massDirty && rb.body != null) UpdateMass(rb);
        }
        massQueue.Clear();
    }

    void SyncBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        Transform t = rb.Transform;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        if (!PhysicsMath.PoseDiffers(p, q, rb.lastPosition, rb.lastRotation)) return;
        if (!PhysicsMath.IsFinite(p) || !PhysicsMath.IsFinite(q))
        {
            Log.Warning($"Rigidbody on '{rb.Name}': its transform was given a pose that is not a number; the body stays.");
            // The simulated pose overwrites the bad one, and WriteTransform records it as last
            // seen, so the next flush finds no difference to act on.
            WriteTransform(rb, ObjectPosition(rb), PhysicsMath.Q(rb.body.Orientation));
            return;
        }
        if (rb.massDirty) UpdateMass(rb);
        Vector3 dp = p - rb.lastPosition;
        // The world-space turn from the old rotation to the new one, hence multiplied on the left
        // below. Going from 30 to 50 degrees of yaw gives 20 degrees of yaw.
        Quaternion dq = Quaternion.Normalize(q * Quaternion.Inverse(rb.lastRotation));
        if (rb.Interpolation == RigidbodyInterpolation.None)
        {
            PlaceBody(rb, p, q);
            rb.prevPosition = rb.curPosition = p;
            rb.prevRotation = rb.curRotation = q;
        }
        else
        {
            // The transform shows a blended pose: move the simulated pose by the same change.
            Vector3 origin = ObjectPosition(rb) + dp;
            Quaternion rot = Quaternion.Normalize(dq * PhysicsMath.Q(rb.body.Orientation));
            PlaceBody(rb, origin, rot);
            // Both ends of the blend shift together, so the jump itself is not smoothed. With
            // poses at x 1 and 2 and a transform drawn at 1.5 and set to 11.5, dp is 10 and they
            // become 11 and 12.
            rb.prevPosition += dp; rb.curPosition = origin;
            rb.prevRotation = Quaternion.Normalize(dq * rb.prevRotation); rb.curRotation = rot;
        }
        rb.lastPosition = p;
        rb.lastRotation = q;
    }

    void SyncCollider(Collider c)
    {
        if (!c.registered || c is WheelCollider) return;
        if (c is TerrainCollider tc)
        {
            // A moved terrain lends new tiles.
            Vector3 o = tc.Transform.Position;
            if (!o.Equals(tc.origin))
            {
                tc.origin = o;
                tc.tiles?.ReleaseAll();
            }
            return;
        }
        Rigidbody? owner = ResolveOwner(c);
        if (owner != c.attached) { Reattach(c, owner); return; }
        Vector3 scale = c.Transform.LossyScale;
        if ((scale - c.scale).SqrMagnitude > 1e-10f)
        {
            RebuildShapes(c);
            owner?.MarkMassDirty();
            return;
        }
        Vector3 oldPos = c.relPosition;
        Quaternion oldRot = c.relRotation;
        ComputeRelativePose(c);
        if (!PhysicsMath.PoseDiffers(c.relPosition, c.relRotation, oldPos, oldRot)) return;
        if (owner == null)
        {
            if (c.host != null)
            {
                c.host.Orientation = PhysicsMath.J(c.relRotation);
                c.host.Position = PhysicsMath.J(c.relPosition);
                staticBoundsDirty = true;
            }
            return;
        }
        if (c.BakesPose) { RebuildShapes(c); return; }
        PlaceShapes(c);
        MergeBodyBounds(c);
    }

    void WriteTransform(Rigidbody rb, Vector3 p, Quaternion q)
    {
        writingBody = rb;
        rb.Transform.SetWorldPoseSilently(p, q);
        writingBody = null;
        // Read back rather than copied from p and q, so that any rounding inside the transform is
        // not taken for a move by the next SyncBody.
        rb.lastPosition = rb.Transform.Position;
        rb.lastRotation = rb.Transform.Rotation;
    }
}
