/*
 * Builds Joint components into Jitter constraints and takes them down again. AddJoint registers a
 * joint and tries to build it at once; TryBuildJoint leaves it unbuilt while a body is missing, so
 * it has to be called again once that body exists. A built joint that does not enable collision
 * also enters its two bodies in each other's noCollide lists, and UnlinkJoint takes them out.
 */
namespace TorusRider.Engine.Physics;

/// <summary>Joints: built into Jitter constraints once both their bodies are in the world.</summary>
internal sealed partial class PhysicsSystem
{
    internal void AddJoint(Joint j)
    {
        if (disposed || joints.Contains(j)) return;
        j.system = this;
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
        if (own?.body == null) return;
        Rigidbody? other = j.ConnectedBody;
        if (other != null && other.body == null) return; // waits for the other body
        if (other == own)
        {
            Log.Warning($"{j.GetType().Name} on '{j.Name}': a joint cannot connect a body to itself.");
            return;
        }
        FlushPoses();
        if (own.massDirty) UpdateMass(own);
        if (other != null && other.massDirty) UpdateMass(other);
        try
        {
            // Without a connected body the joint is tied to the world's NullBody.
            j.Create(world, own.body, other?.body ?? world.NullBody);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"{j.GetType().Name} on '{j.Name}': cannot be made ({e.Message}).");
            // built is still false here, so RemoveJoint would not call Destroy for a half-made
            // constraint.
            j.Destroy(world);
            return;
        }
        j.built = true;
        j.ownBody = own;
        j.builtConnected = other;
        // Both bodies list each other because the pair filters read only the first collider's
        // body, and either may come first.
        if (!j.EnableCollision && other != null)
        {
            (own.noCollide ??= new()).Add(other);
            (other.noCollide ??= new()).Add(own);
        }
    }

    static void UnlinkJoint(Joint j)
    {
        // ConnectedBody may have changed since, so the bodies remembered at build time are used.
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
}
