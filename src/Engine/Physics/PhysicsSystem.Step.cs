/*
 * Advances the simulation by one fixed step. FixedStep sets up the world and lets PreStep turn
 * moves and pending forces into velocities; wheels, tiles and triggers follow, then world.Step.
 * Inside that call the substep hooks run the wheel solver and cap how fast the bodies in limited
 * are pushed apart. PostStep then copies the solved poses into curPosition, curRotation and the
 * transforms, and events are delivered last. Jitter's position is the centre of mass while a
 * Rigidbody's pose is its origin, so the code converts between them with the rotated com.
 */
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace TorusRider.Engine.Physics;

/// <summary>The fixed step: forces and kinematic moves before it, substep hooks inside it, poses written back after it.</summary>
internal sealed partial class PhysicsSystem
{
    protected internal override void FixedStep(float dt)
    {
        // Written as a negated test so that a NaN step is turned away too.
        if (disposed || !(dt > 0f)) return;
        stepIndex++;
        FlushPoses();
        // No real step equals -1, so PreStep works out each dynamic body's damping afresh.
        if (dt != lastDt) { lastDt = dt; foreach (Rigidbody rb in bodies) rb.dampingStep = -1f; }
        world.Gravity = PhysicsMath.J(gravity);
        // The solver is tuned for steps up to 1/60 s: longer steps are split into substeps.
        int substeps = Math.Max(substepSetting, (int)MathF.Ceiling(dt * 60f - 0.05f));
        // A step of 0.02 s gives ceil(1.2 - 0.05) = 2 substeps and 1/60 s gives ceil(0.95) = 1;
        // the 0.05 keeps rounding from adding one. A higher substepSetting wins. The property is
        // only written when the count changes.
        if (world.SubstepCount != substeps) world.SubstepCount = substeps;
        if (iterationsDirty) UpdateIterations();
        for (int i = 0; i < bodies.Count; i++) PreStep(bodies[i], dt);
        StepWheels(dt);
        UpdateTiles(dt);
        ResetArbiterMarks();
        bool wheelsThisStep = wheelBodies.Count > 0;
        // Comes after PreStep, which may wake bodies, since only awake ones are gathered.
        GatherLimited();
        bool listen = wheelsThisStep || limited.Count > 0;
        // Acts only on a change, so the handlers are not added twice.
        if (listen != subscribedSubsteps)
        {
            // Listening to substeps costs the solver a little, so only while something needs it.
            if (listen) { world.PreSubStep += onPreSubStep; world.PostSubStep += onPostSubStep; }
            else { world.PreSubStep -= onPreSubStep; world.PostSubStep -= onPostSubStep; }
            subscribedSubsteps = listen;
        }
        // Overlaps are found on the poses the solver is about to resolve contacts on, so a trigger reports a hit in
        // the same step as the collision that stops the body (a body that moved into a wall is pushed out one step
        // later; a pass after the step would report it a step early).
        TriggerPass();
        world.Step(dt, multiThreaded);
        if (wheelsThisStep) FinishWheels(dt);
        PostStep();
        DeliverEvents();
    }

    /// <summary>
    /// The world has one pair of iteration counts for all bodies, so the highest demand wins: a
    /// default of 6 with dynamic bodies asking for 4 and 10 gives 10.
    /// </summary>
    void UpdateIterations()
    {
        iterationsDirty = false;
        int pos = defaultSolverIterations, vel = defaultSolverVelocityIterations;
        foreach (Rigidbody rb in bodies)
        {
            if (rb.IsKinematic) continue;
            pos = Math.Max(pos, rb.SolverIterations);
            vel = Math.Max(vel, rb.SolverVelocityIterations);
        }
        world.SolverIterations = (pos, vel);
    }

    void PreStep(Rigidbody rb, float dt)
    {
        JRigidBody b = rb.body!;
        rb.movedThisStep = false;
        if (rb.IsKinematic)
        {
            if (rb.hasMovePosition || rb.hasMoveRotation) KinematicMove(rb, dt);
            else if (b.Velocity.LengthSquared() > 0f || b.AngularVelocity.LengthSquared() > 0f)
            {
                // The velocity left by the last KinematicMove would carry the body on past its
                // target.
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
            if (rb.Interpolation != RigidbodyInterpolation.None) { rb.prevPosition = rb.curPosition; rb.prevRotation = rb.curRotation; }
            return;
        }
        if (rb.dampingStep != dt || rb.dampingDrag != rb.Drag || rb.dampingAngular != rb.AngularDrag)
        {
            rb.dampingStep = dt;
            rb.dampingDrag = rb.Drag;
            rb.dampingAngular = rb.AngularDrag;
            // Drag 2 at 0.02 s gives 1 - 1 / 1.04, about 0.038. In this form even a very large
            // drag stays below 1, where drag * dt would pass it.
            float lin = 1f - 1f / (1f + rb.Drag * dt), ang = 1f - 1f / (1f + rb.AngularDrag * dt);
            b.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
        }
        // Pending input comes first: it may wake the body, and the spin locks and speed limit
        // below must also act on what it adds.
        if (rb.hasPending) ApplyPending(rb, dt);
        if (b.IsActive)
        {
            JVector w0 = b.AngularVelocity, w = w0;
            RigidbodyConstraints k = rb.Constraints;
            if ((k & RigidbodyConstraints.FreezeRotation) != 0)
            {
                // Take out spin about locked axes of the body.
                JQuaternion q = b.Orientation;
                // Subtracts the part of the spin along the locked axis: on an unrotated body with
                // X locked, (1, 2, 3) becomes (0, 2, 3).
                if ((k & RigidbodyConstraints.FreezeRotationX) != 0) { JVector a = q.GetBasisX(); w -= a * JVector.Dot(w, a); }
                if ((k & RigidbodyConstraints.FreezeRotationY) != 0) { JVector a = q.GetBasisY(); w -= a * JVector.Dot(w, a); }
                if ((k & RigidbodyConstraints.FreezeRotationZ) != 0) { JVector a = q.GetBasisZ(); w -= a * JVector.Dot(w, a); }
            }
            float wl = w.LengthSquared(), max = rb.MaxAngularVelocity;
            if (wl > max * max) w *= max / MathF.Sqrt(wl);
            if (w.X != w0.X || w.Y != w0.Y || w.Z != w0.Z) b.AngularVelocity = w;
        }
        // curPosition still holds the end of the last step here. It becomes the start of the blend
        // that AfterPhysics shows, and PostStep then writes the new end.
        if (rb.Interpolation != RigidbodyInterpolation.None) { rb.prevPosition = rb.curPosition; rb.prevRotation = rb.curRotation; }
    }

    void KinematicMove(Rigidbody rb, float dt)
    {
        JRigidBody b = rb.body!;
        // com is used for both the current origin and the target, so it must be up to date first.
        if (rb.massDirty) UpdateMass(rb);
        Quaternion q = PhysicsMath.Q(b.Orientation);
        Vector3 origin = PhysicsMath.V(b.Position) - q * rb.com;
        Vector3 targetPos = rb.hasMovePosition ? rb.movePosition : origin;
        Quaternion targetRot = rb.hasMoveRotation ? rb.moveRotation : q;
        rb.hasMovePosition = rb.hasMoveRotation = false;
        if ((targetPos - origin).SqrMagnitude > KinematicJump * KinematicJump)
        {
            // A jump, not a move: place it there.
            PlaceBody(rb, targetPos, targetRot);
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            // Both ends of the blend are set to the target, so the body is not shown sliding
            // across the gap.
            rb.prevPosition = rb.curPosition = targetPos;
            rb.prevRotation = rb.curRotation = targetRot;
            rb.movedThisStep = true;
            return;
        }
        Vector3 comNow = PhysicsMath.V(b.Position), comTarget = targetPos + targetRot * rb.com;
        // Picks the velocity that covers the distance in exactly this step: 0.1 m in 0.02 s is 5
        // m/s. It aims the centre of mass, because that is the point Jitter moves and turns the
        // body about.
        b.Velocity = PhysicsMath.J((comTarget - comNow) / dt);
        b.AngularVelocity = PhysicsMath.J(PhysicsMath.RotationVector(q, targetRot) / dt);
        if (!b.IsActive) b.SetActivationState(true);
        rb.movedThisStep = true;
    }

    /// <summary>Kinematic moves longer than this within one step are placed, not driven.</summary>
    const float KinematicJump = 50f;

    void ApplyPending(Rigidbody rb, float dt)
    {
        JRigidBody b = rb.body!;
        rb.hasPending = false;
        float invMass = 1f / rb.Mass;
        // Force and acceleration act over dt, impulse and velocity change at once, and only force
        // and impulse are divided by mass. On 50 kg at 0.02 s a force of 100 adds 0.04 m/s, an
        // impulse of 100 adds 2 m/s.
        Vector3 dv = rb.pendingForce * (invMass * dt) + rb.pendingAcceleration * dt + rb.pendingImpulse * invMass + rb.pendingVelocityChange;
        Sym3 invI = Sym3.From(b.Data.InverseInertiaWorld);
        Vector3 dw = invI.Mul(rb.pendingTorque * dt + rb.pendingAngularImpulse) + rb.pendingAngularAcceleration * dt + rb.pendingAngularVelocityChange;
        // Cleared before the finite test, so a bad value is dropped with this step instead of
        // spoiling later ones.
        rb.pendingForce = rb.pendingAcceleration = rb.pendingImpulse = rb.pendingVelocityChange = Vector3.Zero;
        rb.pendingTorque = rb.pendingAngularAcceleration = rb.pendingAngularImpulse = rb.pendingAngularVelocityChange = Vector3.Zero;
        if (!PhysicsMath.IsFinite(dv) || !PhysicsMath.IsFinite(dw)) return;
        RigidbodyConstraints k = rb.Constraints;
        // Position locks act on world axes; spin locks follow the body's axes and are applied in
        // PreStep after this returns.
        if ((k & RigidbodyConstraints.FreezePositionX) != 0) dv.X = 0f;
        if ((k & RigidbodyConstraints.FreezePositionY) != 0) dv.Y = 0f;
        if ((k & RigidbodyConstraints.FreezePositionZ) != 0) dv.Z = 0f;
        b.Velocity += PhysicsMath.J(dv);
        b.AngularVelocity += PhysicsMath.J(dw);
        if (!b.IsActive && (dv.SqrMagnitude > 0f || dw.SqrMagnitude > 0f)) b.SetActivationState(true);
    }

    /// <summary>Awake dynamic bodies with a depenetration speed limit.</summary>
    void GatherLimited()
    {
        limited.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            // An infinite limit means no cap, so such a body needs no substep work.
            if (float.IsFinite(rb.depenetrationLimit) && !rb.IsKinematic && rb.body!.IsActive) limited.Add(rb);
        }
    }

    /// <summary>
    /// Contacts push overlapping bodies apart by moving them further than their velocity carries them (the push is
    /// taken out of the velocity again afterwards). A body's limit caps that extra movement per substep.
    /// </summary>
    void OnPostSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        for (int i = 0; i < limited.Count; i++)
        {
            Rigidbody rb = limited[i];
            ref RigidBodyData d = ref rb.body!.Data;
            // With h 0.01 and velocity 1, a body that moved 0.05 was pushed 0.04 beyond its own
            // motion. A limit of 1 allows 0.01, so it ends 0.02 from its start.
            JVector push = d.Position - rb.substepStart - d.Velocity * h;
            float len = push.Length(), max = rb.depenetrationLimit * h;
            if (len > max && len > 1e-9f) d.Position = rb.substepStart + d.Velocity * h + push * (max / len);
        }
    }

    // Raised by the world before each solver substep, before gravity.
    void OnPreSubStep(TimeStep ts)
    {
        // OnPostSubStep measures from this point, so it has to be noted before the solver moves
        // the body.
        for (int i = 0; i < limited.Count; i++) limited[i].substepStart = limited[i].body!.Data.Position;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < wheelBodies.Count; i++)
        {
            Rigidbody rb = wheelBodies[i];
            if (rb.body != null) WheelSolver.Substep(rb, rb.wheels, ts.SubstepDt, gravity);
        }
        wheelTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    void PostStep()
    {
        anyBodyBounds = false;
        foreach (Rigidbody rb in bodies)
            if (rb.shapesInWorld) foreach (Collider c in rb.colliders) MergeBodyBounds(c);
        writeList.Clear();
        int maxDepth = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            JRigidBody b = rb.body!;
            // A sleeping body, or a kinematic one without a move, keeps its transform untouched.
            bool write = rb.IsKinematic ? rb.movedThisStep : b.IsActive;
            rb.writtenThisStep = write;
            if (!write) continue;
            int d = 0;
            // Counted anew for each written body, since its parent may have changed; the
            // interpolation passes reuse the depth.
            for (Transform? t = rb.Transform.Parent; t != null; t = t.Parent) d++;
            rb.depth = d;
            if (d > maxDepth) maxDepth = d;
            writeList.Add(rb);
        }
        // Parents first, so a child's own pose is the last word on its transform.
        for (int d = 0; d <= maxDepth; d++)
            for (int i = 0; i < writeList.Count; i++)
            {
                Rigidbody rb = writeList[i];
                if (rb.depth != d) continue;
                JRigidBody b = rb.body!;
                if (!IsFinite(b))
                {
                    Log.Error($"Rigidbody on '{rb.Name}': the simulation gave it a pose that is not a number; it is put back and stopped.");
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                    // curPosition and curRotation are overwritten only further down, so they still
                    // hold the pose from before this step.
                    PlaceBody(rb, rb.curPosition, rb.curRotation);
                }
                Quaternion q = Quaternion.Normalize(PhysicsMath.Q(b.Orientation));
                Vector3 p = PhysicsMath.V(b.Position) - q * rb.com;
                rb.curPosition = p;
                rb.curRotation = q;
                WriteTransform(rb, p, q);
            }
    }

    static bool IsFinite(JRigidBody b)
    {
        JVector p = b.Position, v = b.Velocity;
        JQuaternion q = b.Orientation;
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
            && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
    }
}
