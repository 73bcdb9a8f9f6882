using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace TorusRider.Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation. Colliders on the object and on children (down to the next body)
/// move with it. Dynamic bodies respond to gravity, forces and contacts; kinematic bodies move only where they are
/// told (<see cref="MovePosition"/> drives them by velocity so that what they push stays in contact).
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f, drag, angularDrag = 0.05f;
    float maxDepenetrationVelocity = float.PositiveInfinity, maxAngularVelocity = 50f, sleepThreshold = 0.005f;
    bool useGravity = true, isKinematic, detectCollisions = true;
    RigidbodyConstraints constraints;
    RigidbodyInterpolation interpolation;
    CollisionDetectionMode collisionDetectionMode;
    int solverIterations = 6, solverVelocityIterations = 1;
    Vector3 centerOfMass, inertiaTensor;
    bool centerOfMassSet, inertiaTensorSet;

    // Runtime state, owned by the physics system.
    [NonSerialized] internal PhysicsSystem? system;
    [NonSerialized] internal JRigidBody? body;
    [NonSerialized] internal int id;
    [NonSerialized] internal readonly List<Collider> colliders = new();
    [NonSerialized] internal bool massDirty, poseDirty, queued, shapesInWorld;
    /// <summary>Centre of mass in use and the one the colliders give, in the object's frame.</summary>
    [NonSerialized] internal Vector3 com, computedCom;
    [NonSerialized] internal Vector3 computedInertia;
    /// <summary>The pose last written to (or read from) the transform.</summary>
    [NonSerialized] internal Vector3 lastPosition;
    [NonSerialized] internal Quaternion lastRotation = Quaternion.Identity;
    /// <summary>Object poses of the last two steps, for interpolation.</summary>
    [NonSerialized] internal Vector3 prevPosition, curPosition;
    [NonSerialized] internal Quaternion prevRotation = Quaternion.Identity, curRotation = Quaternion.Identity;
    [NonSerialized] internal Vector3 pendingForce, pendingAcceleration, pendingImpulse, pendingVelocityChange;
    [NonSerialized] internal Vector3 pendingTorque, pendingAngularAcceleration, pendingAngularImpulse, pendingAngularVelocityChange;
    [NonSerialized] internal bool hasPending;
    [NonSerialized] internal bool hasMovePosition, hasMoveRotation, movedThisStep, writtenThisStep;
    [NonSerialized] internal Vector3 movePosition;
    [NonSerialized] internal Quaternion moveRotation;
    [NonSerialized] internal int depth;
    /// <summary>The transform shows a pose blended between the last two steps, not the simulated one.</summary>
    [NonSerialized] internal bool showsBlend;
    [NonSerialized] internal List<Rigidbody>? noCollide;
    [NonSerialized] internal Action<Transform>? poseHandler;
    [NonSerialized] internal Vector3 storedVelocity, storedAngularVelocity;
    [NonSerialized] internal float depenetrationLimit = float.PositiveInfinity;
    [NonSerialized] internal bool queuedMass;
    [NonSerialized] internal JVector substepStart;
    [NonSerialized] internal float dampingStep = -1f, dampingDrag, dampingAngular;
    [NonSerialized] internal readonly List<WheelCollider> wheels = new();
    // Called before each solver substep of the wheels with its length: a vehicle's controller sets the torques.
    [NonSerialized] internal Action<float>? wheelDriver;

    // ---- configuration ----

    /// <summary>Kilograms, more than 0.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Warning($"Rigidbody on '{Name}': mass {value} is not valid; keeping {mass}."); return; }
            mass = value;
            MarkMassDirty();
        }
    }

    /// <summary>Linear drag: each step the velocity is multiplied by 1 / (1 + drag × step).</summary>
    public float Drag
    {
        get => drag;
        set => drag = CheckNonNegative("drag", value, drag);
    }

    /// <summary>Angular drag: each step the angular velocity is multiplied by 1 / (1 + angular drag × step).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = CheckNonNegative("angular drag", value, angularDrag);
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            system?.BodyMotionChanged(this);
        }
    }

    /// <summary>Off: the body's colliders neither collide nor trigger (the body still moves).</summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            if (detectCollisions == value) return;
            detectCollisions = value;
            system?.BodyDetectionChanged(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if (constraints == value) return;
            constraints = value;
            if (body != null) system!.ApplyConstraints(this);
        }
    }

    /// <summary>Freezes or frees all three rotation axes.</summary>
    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public RigidbodyInterpolation Interpolation
    {
        get => interpolation;
        set
        {
            interpolation = value;
            prevPosition = curPosition;
            prevRotation = curRotation;
        }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionDetectionMode;
        set { collisionDetectionMode = value; if (body != null) body.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    /// <summary>
    /// Position iterations this body asks of the solver. The solver runs every contact with one count, the largest
    /// asked by any awake dynamic body (at least the world default).
    /// </summary>
    public int SolverIterations
    {
        get => solverIterations;
        set { solverIterations = Math.Clamp(value, 1, 255); system?.MarkIterationsDirty(); }
    }

    /// <summary>Velocity iterations this body asks of the solver (see <see cref="SolverIterations"/>).</summary>
    public int SolverVelocityIterations
    {
        get => solverVelocityIterations;
        set { solverVelocityIterations = Math.Clamp(value, 0, 255); system?.MarkIterationsDirty(); }
    }

    /// <summary>The fastest this body is pushed out of an overlap, metres per second.</summary>
    public float MaxDepenetrationVelocity
    {
        get => maxDepenetrationVelocity;
        set
        {
            if (!(value > 0f)) { Log.Warning($"Rigidbody on '{Name}': maximum depenetration velocity {value} is not valid; keeping {maxDepenetrationVelocity}."); return; }
            maxDepenetrationVelocity = value;
            depenetrationLimit = value;
        }
    }

    /// <summary>Angular speed limit, radians per second.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = value > 0f && !float.IsNaN(value) ? value : maxAngularVelocity;
    }

    /// <summary>Mass-normalised kinetic energy below which the body may fall asleep.</summary>
    public float SleepThreshold
    {
        get => sleepThreshold;
        set
        {
            sleepThreshold = CheckNonNegative("sleep threshold", value, sleepThreshold);
            if (body != null) PhysicsSystem.ApplySleepThreshold(this);
        }
    }

    /// <summary>Centre of mass in the object's frame. Unless set, it is the centre of the colliders' volume.</summary>
    public Vector3 CenterOfMass
    {
        get { if (massDirty) system?.UpdateMass(this); return centerOfMassSet ? centerOfMass : computedCom; }
        set
        {
            if (!PhysicsMath.IsFinite(value)) { Log.Warning($"Rigidbody on '{Name}': centre of mass {value} is not valid."); return; }
            centerOfMass = value;
            centerOfMassSet = true;
            MarkMassDirty();
        }
    }

    /// <summary>Principal moments of inertia (kg·m²). Unless set, they come from the colliders and the mass.</summary>
    public Vector3 InertiaTensor
    {
        get { if (massDirty) system?.UpdateMass(this); return inertiaTensorSet ? inertiaTensor : computedInertia; }
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || !PhysicsMath.IsFinite(value)) { Log.Warning($"Rigidbody on '{Name}': inertia tensor {value} is not valid."); return; }
            inertiaTensor = value;
            inertiaTensorSet = true;
            MarkMassDirty();
        }
    }

    internal bool InertiaTensorSet => inertiaTensorSet;
    internal bool CenterOfMassSet => centerOfMassSet;
    internal Vector3 ExplicitCenterOfMass => centerOfMass;
    internal Vector3 ExplicitInertia => inertiaTensor;

    // ---- state ----

    /// <summary>Velocity of the centre of mass, metres per second.</summary>
    public Vector3 Velocity
    {
        get => body != null ? PhysicsMath.V(body.Velocity) : storedVelocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { Log.Warning($"Rigidbody on '{Name}': velocity {value} is not valid."); return; }
            storedVelocity = value;
            if (body == null || isKinematic) return;
            body.Velocity = PhysicsMath.J(value);
            if (!body.IsActive && value.SqrMagnitude > 0f) body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? PhysicsMath.V(body.AngularVelocity) : storedAngularVelocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { Log.Warning($"Rigidbody on '{Name}': angular velocity {value} is not valid."); return; }
            storedAngularVelocity = value;
            if (body == null || isKinematic) return;
            body.AngularVelocity = PhysicsMath.J(value);
            if (!body.IsActive && value.SqrMagnitude > 0f) body.SetActivationState(true);
        }
    }

    /// <summary>The body's position (its object's origin) in the simulation. Setting it moves body and transform at once.</summary>
    public Vector3 Position
    {
        get
        {
            if (body == null) return Transform.Position;
            system!.FlushPoses();
            return system.ObjectPosition(this);
        }
        set
        {
            if (body != null) system!.SetBodyPose(this, value, null);
            else if (PhysicsMath.IsFinite(value)) Transform.Position = value;
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (body == null) return Transform.Rotation;
            system!.FlushPoses();
            return PhysicsMath.Q(body.Orientation);
        }
        set
        {
            if (body != null) system!.SetBodyPose(this, null, value);
            else if (PhysicsMath.IsFinite(value)) Transform.Rotation = value;
        }
    }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (body == null) return Transform.TransformPoint(CenterOfMass);
            system!.FlushPoses();
            if (massDirty) system.UpdateMass(this);
            return PhysicsMath.V(body.Position);
        }
    }

    /// <summary>Velocity of a world-space point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body == null) return storedVelocity;
        Vector3 r = worldPoint - PhysicsMath.V(body.Position);
        return PhysicsMath.V(body.Velocity) + Vector3.Cross(PhysicsMath.V(body.AngularVelocity), r);
    }

    /// <summary>Asleep: the simulation leaves the body alone until something touches or wakes it.</summary>
    public bool IsSleeping() => body != null && !body.IsActive;

    public void Sleep()
    {
        if (body == null) return;
        system!.FlushPoses();
        body.SetActivationState(false);
    }

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CheckVector("force", force) || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            default: pendingVelocityChange += force; break;
        }
        hasPending = true;
        system?.QueueWake(this);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CheckVector("torque", torque) || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            default: pendingAngularVelocityChange += torque; break;
        }
        hasPending = true;
        system?.QueueWake(this);
    }

    /// <summary>A force at a world-space point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CheckVector("force", force) || !CheckVector("position", position) || isKinematic) return;
        AddForce(force, mode);
        Vector3 torque = Vector3.Cross(position - WorldCenterOfMass, force);
        // Torque from a mass-independent mode must stay mass-independent in the same sense.
        AddTorque(torque, mode);
    }

    // ---- kinematic moves ----

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> during the next step, by velocity, so that bodies it
    /// pushes keep their contacts. On a dynamic body this sets the position.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!CheckVector("position", position)) return;
        if (!isKinematic || body == null) { Position = position; return; }
        movePosition = position;
        hasMovePosition = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!PhysicsMath.IsFinite(rotation)) { Log.Warning($"Rigidbody on '{Name}': rotation {rotation} is not valid."); return; }
        rotation = Quaternion.Normalize(rotation);
        if (!isKinematic || body == null) { Rotation = rotation; return; }
        moveRotation = rotation;
        hasMoveRotation = true;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        if (owner.Scene != null) PhysicsSystem.Of(owner.Scene).AddBody(this);
    }

    protected internal override void OnDisable() => system?.RemoveBody(this);

    internal void MarkMassDirty()
    {
        massDirty = true;
        system?.QueueMass(this);
    }

    internal bool IsDynamic => !isKinematic;

    float CheckNonNegative(string what, float value, float keep)
    {
        if (value >= 0f && float.IsFinite(value)) return value;
        Log.Warning($"Rigidbody on '{Name}': {what} {value} is not valid; keeping {keep}.");
        return keep;
    }

    bool CheckVector(string what, Vector3 v)
    {
        if (PhysicsMath.IsFinite(v)) return true;
        Log.Warning($"Rigidbody on '{Name}': {what} {v} is not valid; ignored.");
        return false;
    }

    internal MotionType JitterMotion => isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
}
