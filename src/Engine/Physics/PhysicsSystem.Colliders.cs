/*
 * Registers colliders, builds their Jitter shapes and decides which body carries them. A collider
 * below a Rigidbody shares that body; one without gets a static Jitter body of its own; terrain
 * and wheels are kept in separate lists. The usual path is ResolveOwner, ComputeRelativePose,
 * BuildShapes and AttachToHost, in that order, since each step reads what the one before stored.
 * Later changes run DetachFromHost first, while attached and host still name the old body. Both
 * attaching and detaching leave mass to UpdateMass.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace TorusRider.Engine.Physics;

/// <summary>Colliders: their shapes, the body that hosts them, triggers and materials.</summary>
internal sealed partial class PhysicsSystem
{
    internal void AddCollider(Collider c)
    {
        if (disposed || c.registered) return;
        c.system = this;
        if (c.id == 0) c.id = nextId++;
        // Set at once, as it guards against a second registration and lets later changes through.
        c.registered = true;
        // A copy of a template starts with its runtime fields cleared.
        c.shapes ??= [];
        c.triggerIndex = -1;
        c.shapesInWorld = false;
        c.queued = false;
        c.scale = c.Transform.LossyScale;
        c.poseHandler ??= _ => OnColliderPose(c);
        c.Transform.PoseSet += c.poseHandler;
        switch (c)
        {
            // Terrain and wheels return before any owner, shape or host is set up.
            case TerrainCollider tc:
                tc.origin = tc.Transform.Position;
                tc.tiles = new TerrainTiles(tc, this);
                terrains.Add(tc);
                if (tc.IsTrigger) Log.Warning($"TerrainCollider on '{tc.Name}': a terrain cannot be a trigger; it collides.");
                return;
            case WheelCollider wc:
                wheels.Add(wc);
                return;
        }
        Rigidbody? owner = ResolveOwner(c);
        c.attached = owner;
        ComputeRelativePose(c);
        c.shapes = BuildShapes(c);
        AttachToHost(c);
        if (c.IsTrigger) AddTrigger(c);
        // New shapes change the mass distribution; a static collider has no owner to tell.
        owner?.MarkMassDirty();
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        if (c.poseHandler != null) c.Transform.PoseSet -= c.poseHandler;
        c.registered = false;
        switch (c)
        {
            case TerrainCollider tc:
                tc.tiles?.Destroy();
                tc.tiles = null;
                terrains.Remove(tc);
                PurgeCollider(c);
                return;
            case WheelCollider wc:
                wheels.Remove(wc);
                // A body that loses its last wheel also leaves wheelBodies.
                if (wc.wheelBody != null) { wc.wheelBody.wheels.Remove(wc); if (wc.wheelBody.wheels.Count == 0) wheelBodies.Remove(wc.wheelBody); }
                wc.wheelBody = null;
                wc.grounded = false;
                return;
        }
        // Remembered because attached is cleared before the owner's mass is marked.
        Rigidbody? owner = c.attached;
        DetachFromHost(c);
        RemoveTrigger(c);
        PurgeCollider(c);
        c.attached = null;
        owner?.MarkMassDirty();
    }

    /// <summary>Trigger flag or size changed: rebuild the collider's place in the world.</summary>
    internal void ColliderChanged(Collider c)
    {
        if (!c.registered || c is TerrainCollider || c is WheelCollider) return;
        RebuildShapes(c);
        // Both calls do nothing if the collider is already in the wanted state.
        if (c.IsTrigger) AddTrigger(c); else RemoveTrigger(c);
        c.attached?.MarkMassDirty();
    }

    internal void MaterialChanged(Collider c)
    {
        // With a body the material is chosen afresh among all its colliders, so this collider's
        // change may have no effect.
        if (c.host != null) ApplyMaterial(c.host, c.attached, c);
    }

    void AddTrigger(Collider c)
    {
        if (c.triggerIndex >= 0) return;
        // triggerIndex is the collider's position in triggers, or -1 when it is not there.
        c.triggerIndex = triggers.Count;
        triggers.Add(c);
    }

    void RemoveTrigger(Collider c)
    {
        if (c.triggerIndex < 0) return;
        int i = c.triggerIndex;
        // Keep the order of the others (the trigger pass reports in registration order).
        triggers.RemoveAt(i);
        // Removing index 1 from A, B, C, D moves C to 1 and D to 2, so the stored indices must
        // follow.
        for (int k = i; k < triggers.Count; k++) triggers[k].triggerIndex = k;
        c.triggerIndex = -1;
    }

    /// <summary>The nearest registered body on the collider's object or above it.</summary>
    internal static Rigidbody? ResolveOwner(Collider c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            List<Component> list = t.GameObject.ComponentList;
            // A Rigidbody without a live Jitter body is passed over, so the search goes on to one
            // further up.
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.body != null && !rb.destroyed) return rb;
        }
        return null;
    }

    void Reattach(Collider c, Rigidbody? owner)
    {
        Rigidbody? old = c.attached;
        // Has to run while c.attached still names the old body, whose list the collider leaves.
        DetachFromHost(c);
        PurgeCollider(c);
        c.attached = owner;
        ComputeRelativePose(c);
        c.shapes = BuildShapes(c);
        AttachToHost(c);
        old?.MarkMassDirty();
        owner?.MarkMassDirty();
    }

    void RebuildShapes(Collider c)
    {
        if (!c.registered) return;
        DetachFromHost(c);
        PurgeCollider(c);
        // Rebuilding reads the current scale again but keeps the same owner. The collider moves to
        // the end of its body's list, as detaching removes it and attaching appends it.
        c.scale = c.Transform.LossyScale;
        ComputeRelativePose(c);
        c.shapes = BuildShapes(c);
        AttachToHost(c);
    }

    /// <summary>New shapes with the pose baked in, keeping the collider's place in its body's list.</summary>
    void RebakeShapes(Collider c)
    {
        // Read first, because DetachShapes clears the flag. Keeping the place in the list matters
        // as ApplyMaterial takes the first material it meets.
        bool inWorld = c.shapesInWorld;
        DetachShapes(c);
        c.shapes = BuildShapes(c);
        if (inWorld) AttachShapes(c);
    }

    RigidBodyShape[] BuildShapes(Collider c)
    {
        if (!c.UsesShapes) return [];
        RigidBodyShape[] shapes;
        try
        {
            if (c.BakesPose)
            {
                // Baked shapes hold their offset from the centre of mass in their geometry, so
                // UpdateMass must have them rebuilt when com changes.
                Vector3 offset = c.attached != null ? c.relPosition - c.attached.com : Vector3.Zero;
                shapes = c.CreateBakedShapes(c.scale, c.attached != null ? c.relRotation : Quaternion.Identity, offset);
            }
            else
            {
                RigidBodyShape[] prims = c.CreatePrimitives(c.scale);
                shapes = new RigidBodyShape[prims.Length];
                for (int i = 0; i < prims.Length; i++) shapes[i] = new ColliderShape(prims[i], c);
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Shape errors leave the collider registered but without shapes, so a later rebuild
            // can still succeed.
            Log.Warning($"{c.GetType().Name} on '{c.Name}': cannot build its shape ({e.Message}); it does not collide.");
            shapes = [];
        }
        // Stored before the next call, since PlaceShapes walks c.shapes.
        c.shapes = shapes;
        PlaceShapes(c);
        return shapes;
    }

    /// <summary>Positions the collider's shapes within their host body.</summary>
    void PlaceShapes(Collider c)
    {
        if (c.BakesPose) return;
        Rigidbody? owner = c.attached;
        Quaternion rel = owner != null ? c.relRotation : Quaternion.Identity;
        Vector3 basePos = owner != null ? c.relPosition - owner.com : Vector3.Zero;
        // Measured from the centre of mass: relPosition (0, 2, 0) with com (0, 0.5, 0) and no
        // centre offset gives (0, 1.5, 0).
        Vector3 t = basePos + rel * c.ScaledCenter(c.scale);
        JMatrix m = PhysicsMath.Matrix(rel * c.PrimitiveRotation);
        JVector jt = PhysicsMath.J(t);
        foreach (RigidBodyShape s in c.shapes)
        {
            if (s is not ColliderShape cs) continue;
            cs.Transformation = m;
            cs.Translation = jt;
            // A shape already in the world has to be refitted in the tree, or queries would use
            // its old bounds.
            if (c.shapesInWorld) world.DynamicTree.Update(cs);
        }
    }

    void AttachToHost(Collider c)
    {
        // Without shapes there is no host, and the collider enters neither its body's list nor
        // staticColliders.
        if (c.shapes.Length == 0) { c.host = null; return; }
        Rigidbody? owner = c.attached;
        if (owner != null)
        {
            c.host = owner.body;
            owner.colliders.Add(c);
            // Comes after the collider has joined the list, so its material takes part in the
            // choice.
            ApplyMaterial(owner.body!, owner, null);
        }
        else
        {
            JRigidBody host = world.CreateRigidBody();
            host.MotionType = MotionType.Static;
            host.Tag = c;
            host.Orientation = PhysicsMath.J(c.Transform.Rotation);
            host.Position = PhysicsMath.J(c.Transform.Position);
            c.host = host;
            ApplyMaterial(host, null, c);
        }
        // A body with collision detection off keeps its colliders listed but out of the world.
        if (owner == null || owner.shapesInWorld) AttachShapes(c);
        if (owner == null)
        {
            staticColliders.Add(c);
            // Follows AttachShapes because colliders outside the world are not merged.
            MergeStaticBounds(c);
        }
        else MergeBodyBounds(c);
    }

    void DetachFromHost(Collider c)
    {
        // Only a collider that really was in the static list makes the static box stale.
        if (c.attached == null && staticColliders.Remove(c)) staticBoundsDirty = true;
        DetachShapes(c);
        // A shared body outlives the collider, while a static host exists for it alone and is
        // removed with it.
        if (c.attached != null) c.attached.colliders.Remove(c);
        else if (c.host != null) world.Remove(c.host);
        c.host = null;
    }

    void AttachShapes(Collider c)
    {
        if (c.shapesInWorld || c.host == null) return;
        foreach (RigidBodyShape s in c.shapes)
        {
            // Preserve stops Jitter from deriving mass from the shape; UpdateMass sets it from all
            // colliders together.
            c.host.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s.ShapeId] = (IOwnedShape)s;
        }
        c.shapesInWorld = true;
    }

    void DetachShapes(Collider c)
    {
        if (!c.shapesInWorld || c.host == null) { c.shapesInWorld = false; return; }
        foreach (RigidBodyShape s in c.shapes)
        {
            // A shape that is no longer on a body is not removed again, but its entry in
            // shapeOwners still goes.
            if (s.RigidBody != null) c.host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners.Remove(s.ShapeId);
        }
        c.shapesInWorld = false;
        PurgeCollider(c);
    }

    static void ApplyMaterial(JRigidBody host, Rigidbody? rb, Collider? single)
    {
        PhysicsMaterial? m = single?.Material;
        if (rb != null)
            foreach (Collider c in rb.colliders)
                if (!c.IsTrigger && c.Material != null) { m = c.Material; break; }
        host.Friction = m?.Friction ?? 0.6f;
        host.Restitution = m?.Bounciness ?? 0f;
    }

    /// <summary>Pose of the collider's object relative to its body's object (scaled into metres), or its world pose.</summary>
    static void ComputeRelativePose(Collider c)
    {
        Rigidbody? owner = c.attached;
        if (owner == null)
        {
            c.relPosition = c.Transform.Position;
            c.relRotation = c.Transform.Rotation;
            return;
        }
        // Fails when the body's object is not above the collider; the collider is then placed at
        // the body's origin.
        if (!RelativePose(c.Transform, owner.Transform, out c.relPosition, out c.relRotation))
        {
            c.relPosition = Vector3.Zero;
            c.relRotation = Quaternion.Identity;
        }
    }

    /// <summary>Composes local poses from <paramref name="child"/> up to (not including) <paramref name="ancestor"/>.</summary>
    static bool RelativePose(Transform child, Transform ancestor, out Vector3 position, out Quaternion rotation)
    {
        Vector3 p = Vector3.Zero;
        Quaternion q = Quaternion.Identity;
        Transform? t = child;
        while (t != ancestor)
        {
            if (t == null) { position = default; rotation = Quaternion.Identity; return false; }
            // Carries the child's origin into the parent's space by scale, rotation and offset, in
            // that order. From (1, 0, 0), a parent with scale 2 and offset (0, 3, 0) gives (2, 3,
            // 0).
            p = t.LocalRotation * Vector3.Scale(t.LocalScale, p) + t.LocalPosition;
            q = t.LocalRotation * q;
            t = t.Parent;
        }
        // Bodies have no scale, so the ancestor's is applied to the offset here; its rotation is
        // left out because the body supplies it.
        position = Vector3.Scale(ancestor.LossyScale, p);
        rotation = q;
        return true;
    }
}
