/*
 * Ties each Rigidbody to a Jitter body and keeps motion type, constraints, mass and pose in step
 * between them. AddBody creates the Jitter body, takes over the colliders below it and builds
 * waiting joints; RemoveBody hands the colliders on and keeps the velocities for a later AddBody.
 * Jitter's position is the centre of mass, so the object's origin is body position minus rotation
 * times com, and code that moves either one must respect that. Mass changes are queued through
 * QueueMass or computed at once by UpdateMass, which also shifts the body when the centre moves.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace TorusRider.Engine.Physics;

/// <summary>Bodies: adding and removing them, their motion settings, mass and pose.</summary>
internal sealed partial class PhysicsSystem
{
    internal void AddBody(Rigidbody rb)
    {
        if (disposed || rb.body != null) return;
        rb.system = this;
        // The id is given once and kept when the body is removed and added again.
        if (rb.id == 0) rb.id = nextId++;
        // RemoveBody takes the body out of massQueue but leaves queuedMass as it was; a stale true
        // would make QueueMass ignore this body.
        rb.queued = rb.queuedMass = false;
        rb.dampingStep = -1f;
        JRigidBody b = world.CreateRigidBody();
        b.Tag = rb;
        b.MotionType = rb.JitterMotion;
        b.AffectedByGravity = rb.UseGravity;
        b.EnableCcd = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        b.BeginCollide += onBegin;
        b.EndCollide += onEnd;
        // Must be set before the collider pass below, because ResolveOwner skips a Rigidbody whose
        // body is null.
        rb.body = b;
        rb.shapesInWorld = rb.DetectCollisions;
        rb.depenetrationLimit = rb.MaxDepenetrationVelocity;
        Transform t = rb.Transform;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        rb.lastPosition = rb.prevPosition = rb.curPosition = p;
        rb.lastRotation = rb.prevRotation = rb.curRotation = q;
        // With com at zero the Jitter position equals the object's origin; UpdateMass below moves
        // it to the real centre.
        rb.com = Vector3.Zero;
        b.Orientation = PhysicsMath.J(q);
        b.Position = PhysicsMath.J(p);
        bodies.Add(rb);
        // Every body may be moved by game code in one frame; sized here, the queue never grows mid-frame.
        dirty.EnsureCapacity(bodies.Count);
        writeList.EnsureCapacity(bodies.Count);
        // The delegate is kept in a field so that RemoveBody can unsubscribe the very same
        // instance.
        rb.poseHandler ??= _ => OnBodyPose(rb);
        t.PoseSet += rb.poseHandler;

        // Colliders below that now belong to this body move over to it.
        rb.GameObject.GetComponentsInChildren(colliderBuffer, false);
        foreach (Collider c in colliderBuffer)
        {
            // Terrain never hangs on a body. Wheels have no shapes to move, so only their link to
            // a body is cleared.
            if (!c.registered || c is TerrainCollider) continue;
            if (c is WheelCollider wc) { wc.wheelBody = null; continue; }
            // A collider below a nearer body resolves to that one and stays where it is.
            if (ResolveOwner(c) == rb && c.attached != rb) Reattach(c, rb);
        }
        ApplyConstraints(rb);
        ApplySleepThreshold(rb);
        // Runs after the colliders have moved over, since they supply the mass distribution, and
        // before the velocities are restored.
        UpdateMass(rb);
        if (!rb.IsKinematic)
        {
            b.Velocity = PhysicsMath.J(rb.storedVelocity);
            b.AngularVelocity = PhysicsMath.J(rb.storedAngularVelocity);
        }
        iterationsDirty = true;
        // Joints that could not be built earlier may have been waiting for this body.
        foreach (Joint j in joints) if (!j.built) TryBuildJoint(j);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        JRigidBody b = rb.body;
        // Joints refer to the Jitter body, so those on either side of it go while it still exists.
        foreach (Joint j in joints)
            if (j.built && (j.ownBody == rb || j.builtConnected == rb)) { j.Destroy(world); UnlinkJoint(j); }
        // AddBody gives these back to a body that is not kinematic.
        rb.storedVelocity = PhysicsMath.V(b.Velocity);
        rb.storedAngularVelocity = PhysicsMath.V(b.AngularVelocity);
        if (rb.poseHandler != null) rb.Transform.PoseSet -= rb.poseHandler;
        bodies.Remove(rb);
        massQueue.Remove(rb);
        // Detach the colliders before the body goes, so each finds its new owner.
        var owned = rb.colliders.ToArray();
        // From here ResolveOwner passes over this body and finds one further up, or none, in which
        // case the collider becomes static. The Jitter body itself must live until the shapes have
        // been detached from it.
        rb.body = null;
        foreach (Collider c in owned) if (c.registered) Reattach(c, ResolveOwner(c));
        foreach (WheelCollider w in rb.wheels) w.wheelBody = null;
        rb.wheels.Clear();
        wheelBodies.Remove(rb);
        b.BeginCollide -= onBegin;
        b.EndCollide -= onEnd;
        world.Remove(b);
        PurgeCollisionPairs(rb.id);
        iterationsDirty = true;
    }

    internal void BodyMotionChanged(Rigidbody rb)
    {
        if (rb.body == null) return;
        // Pending transform changes are applied first, under the old motion type.
        FlushPoses();
        // Read before the motion type changes and written back afterwards, so a body that becomes
        // dynamic keeps its velocity whatever the switch does to it.
        Vector3 v = PhysicsMath.V(rb.body.Velocity), w = PhysicsMath.V(rb.body.AngularVelocity);
        rb.body.MotionType = rb.JitterMotion;
        if (rb.IsKinematic)
        {
            rb.body.Velocity = JVector.Zero;
            rb.body.AngularVelocity = JVector.Zero;
        }
        else
        {
            rb.body.Velocity = PhysicsMath.J(v);
            rb.body.AngularVelocity = PhysicsMath.J(w);
            rb.body.SetActivationState(true);
        }
        // A move target requested under the old motion type is dropped.
        rb.hasMovePosition = rb.hasMoveRotation = false;
        // Mesh colliders collide as triangles only on kinematic bodies.
        bool meshes = false;
        foreach (Collider c in rb.colliders) meshes |= c is MeshCollider;
        if (meshes)
            foreach (Collider c in rb.colliders.ToArray()) if (c is MeshCollider) RebuildShapes(c);
        // The rebuild replaces shapes, and mass is summed from shapes, so it has to be computed
        // again.
        rb.MarkMassDirty();
        iterationsDirty = true;
    }

    internal void BodyDetectionChanged(Rigidbody rb)
    {
        if (rb.body == null) return;
        // AttachToHost reads this flag too, so colliders added later follow the same setting.
        rb.shapesInWorld = rb.DetectCollisions;
        foreach (Collider c in rb.colliders)
        {
            // The colliders stay in rb.colliders either way, so mass and inertia do not depend on
            // whether collisions are detected.
            if (rb.DetectCollisions) AttachShapes(c);
            else DetachShapes(c);
        }
    }

    internal void ApplyConstraints(Rigidbody rb)
    {
        if (rb.body == null) return;
        RigidbodyConstraints c = rb.Constraints;
        // Rotation starts out fully allowed here, as UpdateMass handles its locks. FreezePositionY
        // alone yields Angular, LinearX and LinearZ.
        MotionAxes axes = MotionAxes.Angular;
        if ((c & RigidbodyConstraints.FreezePositionX) == 0) axes |= MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) == 0) axes |= MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) == 0) axes |= MotionAxes.LinearZ;
        if (rb.body.AllowedMotion != axes) rb.body.AllowedMotion = axes;
        rb.MarkMassDirty(); // rotation locks live in the inverse inertia
    }

    internal static void ApplySleepThreshold(Rigidbody rb)
    {
        if (rb.body == null) return;
        // Energy per unit mass E = v²/2 at the threshold.
        float speed = MathF.Sqrt(2f * rb.SleepThreshold);
        // The same number serves as angular and linear limit: a threshold of 0.005 gives
        // sqrt(0.01) = 0.1 for both.
        rb.body.DeactivationThreshold = (speed, speed);
    }

    internal void MarkIterationsDirty() => iterationsDirty = true;

    internal void QueueWake(Rigidbody rb)
    {
        if (rb.body != null && !rb.body.IsActive && !rb.IsKinematic) rb.body.SetActivationState(true);
    }

    internal void QueueMass(Rigidbody rb)
    {
        // The flag keeps a body from entering the queue twice, however many changes arrive before
        // it is processed.
        if (rb.body == null || rb.queuedMass) return;
        rb.queuedMass = true;
        massQueue.Add(rb);
    }

    /// <summary>Mass, centre of mass and inertia from the colliders (and whatever is set explicitly).</summary>
    internal void UpdateMass(Rigidbody rb)
    {
        // Cleared first, as this pass takes in every change made so far.
        rb.massDirty = false;
        JRigidBody? b = rb.body;
        float total = 0f;
        Vector3 moment = Vector3.Zero;
        // First pass: mass and centre.
        foreach (Collider c in rb.colliders)
        {
            if (c.IsTrigger) continue;
            foreach (RigidBodyShape s in c.shapes)
            {
                if (s is not ColliderShape cs || cs.PrimitiveMass <= 0f) continue;
                Quaternion r = c.relRotation * c.PrimitiveRotation;
                // Centre of this primitive in the body object's frame: collider pose, then the
                // collider's scaled centre, then the primitive's own centre of mass.
                Vector3 centre = c.relPosition + c.relRotation * c.ScaledCenter(c.scale) + r * cs.PrimitiveCom;
                total += cs.PrimitiveMass;
                moment += centre * cs.PrimitiveMass;
            }
        }
        // Masses of 1 at x = 0 and x = 2 give a moment of 2 and a total of 2, so the centre is x =
        // 1.
        Vector3 c0 = total > 0f ? moment / total : Vector3.Zero;
        Sym3 inertia = default;
        if (total > 0f)
        {
            foreach (Collider c in rb.colliders)
            {
                if (c.IsTrigger) continue;
                foreach (RigidBodyShape s in c.shapes)
                {
                    if (s is not ColliderShape cs || cs.PrimitiveMass <= 0f) continue;
                    Quaternion r = c.relRotation * c.PrimitiveRotation;
                    Vector3 centre = c.relPosition + c.relRotation * c.ScaledCenter(c.scale) + r * cs.PrimitiveCom;
                    // The primitive's tensor is about its own origin. Subtracting the point-mass
                    // term moves it to the primitive's centre of mass, the only point from which
                    // the parallel-axis term below may be added.
                    Sym3 own = (cs.PrimitiveInertia - Sym3.PointMass(cs.PrimitiveMass, cs.PrimitiveCom)).Rotated(r);
                    inertia = inertia + own + Sym3.PointMass(cs.PrimitiveMass, centre - c0);
                }
            }
            // Primitive masses only set the proportions; scaling by Mass / total makes the whole
            // weigh what the Rigidbody asks. With Mass 3 and a total of 2 the tensor grows by 1.5.
            inertia = inertia * (rb.Mass / total);
        }
        else inertia = Sym3.Diagonal(Vector3.One * (0.1f * rb.Mass));
        rb.computedCom = c0;
        // Only the diagonal is kept for reporting; the simulation gets the full tensor unless an
        // explicit one is set.
        rb.computedInertia = new Vector3(inertia.XX, inertia.YY, inertia.ZZ);
        if (rb.InertiaTensorSet) inertia = Sym3.Diagonal(rb.ExplicitInertia);
        Vector3 newCom = rb.CenterOfMassSet ? rb.ExplicitCenterOfMass : c0;

        if (b == null) { rb.com = newCom; return; }
        // A tensor that cannot be inverted falls back to the inverse of 0.1 × Mass per axis, the
        // same value as a body without solid shapes.
        if (!inertia.TryInverse(out Sym3 inv)) inv = Sym3.Diagonal(Vector3.One * (1f / MathF.Max(1e-6f, 0.1f * rb.Mass)));
        RigidbodyConstraints k = rb.Constraints;
        // Removing an axis from the inverse means torque yields no spin about it. The inertia
        // itself would have to be infinite there.
        if ((k & RigidbodyConstraints.FreezeRotationX) != 0) inv = inv.WithoutAxis(Vector3.Right);
        if ((k & RigidbodyConstraints.FreezeRotationY) != 0) inv = inv.WithoutAxis(Vector3.Up);
        if ((k & RigidbodyConstraints.FreezeRotationZ) != 0) inv = inv.WithoutAxis(Vector3.Forward);
        JSymmetricMatrix jinv = inv.ToJitter();
        // The last argument says that both values are already inverted.
        b.SetMassInertia(in jinv, 1f / rb.Mass, true);

        if (!newCom.Equals(rb.com))
        {
            // Keep the object where it is; the body's point moves to the new centre.
            Quaternion q = PhysicsMath.Q(b.Orientation);
            // Uses the old com, so it must come before the assignment. A body at (5, 0, 0) whose
            // com goes from zero to (0, 1, 0) keeps its origin at (5, 0, 0) and ends at (5, 1, 0).
            Vector3 origin = PhysicsMath.V(b.Position) - q * rb.com;
            rb.com = newCom;
            for (int i = 0; i < rb.colliders.Count; i++)
            {
                // Shapes are placed relative to com, so every one shifts the opposite way to stay
                // put in the world.
                Collider c = rb.colliders[i];
                if (c.BakesPose) RebakeShapes(c);
                else PlaceShapes(c);
            }
            b.Position = PhysicsMath.J(origin + q * newCom);
        }
    }

    /// <summary>The object's origin as the simulation has it.</summary>
    internal Vector3 ObjectPosition(Rigidbody rb)
    {
        JRigidBody b = rb.body!;
        return PhysicsMath.V(b.Position) - PhysicsMath.Q(b.Orientation) * rb.com;
    }

    internal void SetBodyPose(Rigidbody rb, Vector3? position, Quaternion? rotation)
    {
        if (rb.body == null) return;
        if (position.HasValue && !PhysicsMath.IsFinite(position.Value)) { Log.Warning($"Rigidbody on '{rb.Name}': position {position.Value} is not valid."); return; }
        if (rotation.HasValue && !PhysicsMath.IsFinite(rotation.Value)) { Log.Warning($"Rigidbody on '{rb.Name}': rotation {rotation.Value} is not valid."); return; }
        FlushPoses();
        // The pose is converted through com, so a pending mass change has to be settled first.
        if (rb.massDirty) UpdateMass(rb);
        Vector3 p = position ?? ObjectPosition(rb);
        Quaternion q = rotation.HasValue ? Quaternion.Normalize(rotation.Value) : PhysicsMath.Q(rb.body.Orientation);
        PlaceBody(rb, p, q);
        // Previous and current pose are made equal, so the jump is not seen as movement between
        // two steps.
        rb.prevPosition = rb.curPosition = p;
        rb.prevRotation = rb.curRotation = q;
        WriteTransform(rb, p, q);
    }

    void PlaceBody(Rigidbody rb, Vector3 origin, Quaternion q)
    {
        JRigidBody b = rb.body!;
        b.Orientation = PhysicsMath.J(q);
        b.Position = PhysicsMath.J(origin + q * rb.com);
        // Moved shapes may now lie outside the box that ray queries test first.
        foreach (Collider c in rb.colliders) MergeBodyBounds(c);
    }
}
