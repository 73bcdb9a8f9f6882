using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace TorusRider.Engine;

/// <summary>
/// The scene's physics: a Jitter2 world behind the engine's bodies and colliders. Each fixed step it syncs moved
/// transforms into bodies, applies forces and kinematic moves, runs the wheels, lends terrain tiles to dynamic
/// bodies, steps the world, writes poses back, finds trigger overlaps and delivers trigger and collision events.
/// </summary>
internal sealed partial class PhysicsSystem : SceneSystem
{
    public override int Order => -100;

    internal readonly World world;
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> triggers = new();
    readonly List<TerrainCollider> terrains = new();
    readonly List<WheelCollider> wheels = new();
    readonly List<Rigidbody> wheelBodies = new();
    readonly List<Joint> joints = new();
    readonly Dictionary<ulong, IOwnedShape> shapeOwners = new();
    readonly List<Component> dirty = new();
    readonly List<Rigidbody> massQueue = new();
    readonly List<Rigidbody> writeList = new();
    readonly List<Collider> colliderBuffer = new();
    readonly List<Collider> staticColliders = new();
    // Boxes around everything a ray could hit besides terrain: rays that miss them skip the broad phase.
    JBoundingBox staticBounds, bodyBounds;
    bool staticBoundsDirty, anyStaticBounds, anyBodyBounds;
    readonly Action<Arbiter> onBegin, onEnd;
    readonly World.WorldStep onPreSubStep, onPostSubStep;
    bool subscribedSubsteps;
    readonly List<Rigidbody> limited = new();
    readonly BroadFilter broadFilter;
    readonly NarrowFilter narrowFilter;
    int nextId = 1;
    int stepIndex;
    float lastDt = -1f;
    bool iterationsDirty = true;
    /// <summary>The body whose pose is being written back; its own colliders need no resync.</summary>
    Rigidbody? writingBody;
    bool disposed;

    // Settings (per scene; the static Physics class forwards to the current scene's system).
    internal Vector3 gravity = new(0f, -9.81f, 0f);
    internal readonly int[] layerMasks = new int[32];
    internal bool queriesHitTriggers = true;
    internal int defaultSolverIterations = 6, defaultSolverVelocityIterations = 4;
    internal bool multiThreaded;
    internal readonly HashSet<long> ignoredColliderPairs = new();

    public PhysicsSystem()
    {
        world = new World { SolveMode = SolveMode.Deterministic };
        for (int i = 0; i < 32; i++) layerMasks[i] = ~0;
        broadFilter = new BroadFilter(this);
        narrowFilter = new NarrowFilter();
        world.BroadPhaseFilter = broadFilter;
        world.NarrowPhaseFilter = narrowFilter;
        onBegin = OnBeginCollide;
        onEnd = OnEndCollide;
        onPreSubStep = OnPreSubStep;
        onPostSubStep = OnPostSubStep;
        InitQueries();
    }

    /// <summary>The scene's physics system, made on first use.</summary>
    internal static PhysicsSystem Of(Scene scene)
    {
        if (ReferenceEquals(scene, lastScene) && lastSystem != null && !lastSystem.disposed) return lastSystem;
        PhysicsSystem system = scene.GetSystem<PhysicsSystem>() ?? scene.AddSystem(new PhysicsSystem());
        lastScene = scene;
        lastSystem = system;
        return system;
    }

    // The scene queried last (nearly always the only one), so queries skip the system lookup. Scenes live on the
    // game thread.
    static Scene? lastScene;
    static PhysicsSystem? lastSystem;

    internal int StepIndex => stepIndex;
    internal int NewId() => nextId++;
    internal int BodyCount => bodies.Count;
    internal int ActiveTileCount { get { int n = 0; foreach (TerrainCollider t in terrains) n += t.tiles?.ActiveCount ?? 0; return n; } }

    internal SolveMode SolveMode
    {
        get => world.SolveMode;
        set => world.SolveMode = value;
    }

    int substepSetting = 1;

    /// <summary>Least solver substeps per step; steps longer than 1/60 s get more.</summary>
    internal int Substeps
    {
        get => substepSetting;
        set => substepSetting = Math.Clamp(value, 1, 16);
    }

    // ---------------------------------------------------------------- bodies

    internal void AddBody(Rigidbody rb)
    {
        if (disposed || rb.body != null) return;
        rb.system = this;
        if (rb.id == 0) rb.id = nextId++;
        rb.queued = rb.queuedMass = false;
        rb.dampingStep = -1f;
        JRigidBody b = world.CreateRigidBody();
        b.Tag = rb;
        b.MotionType = rb.JitterMotion;
        b.AffectedByGravity = rb.UseGravity;
        b.EnableCcd = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        b.BeginCollide += onBegin;
        b.EndCollide += onEnd;
        rb.body = b;
        rb.shapesInWorld = rb.DetectCollisions;
        rb.depenetrationLimit = rb.MaxDepenetrationVelocity;
        Transform t = rb.Transform;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        rb.lastPosition = rb.prevPosition = rb.curPosition = p;
        rb.lastRotation = rb.prevRotation = rb.curRotation = q;
        rb.com = Vector3.Zero;
        b.Orientation = PhysicsMath.J(q);
        b.Position = PhysicsMath.J(p);
        bodies.Add(rb);
        // Every body may be moved by game code in one frame; sized here, the queue never grows mid-frame.
        dirty.EnsureCapacity(bodies.Count);
        rb.poseHandler ??= _ => OnBodyPose(rb);
        t.PoseSet += rb.poseHandler;

        // Colliders below that now belong to this body move over to it.
        rb.GameObject.GetComponentsInChildren(colliderBuffer, false);
        foreach (Collider c in colliderBuffer)
        {
            if (!c.registered || c is TerrainCollider) continue;
            if (c is WheelCollider wc) { wc.wheelBody = null; continue; }
            if (ResolveOwner(c) == rb && c.attached != rb) Reattach(c, rb);
        }
        ApplyConstraints(rb);
        ApplySleepThreshold(rb);
        UpdateMass(rb);
        if (!rb.IsKinematic)
        {
            b.Velocity = PhysicsMath.J(rb.storedVelocity);
            b.AngularVelocity = PhysicsMath.J(rb.storedAngularVelocity);
        }
        iterationsDirty = true;
        foreach (Joint j in joints) if (!j.built) TryBuildJoint(j);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        JRigidBody b = rb.body;
        foreach (Joint j in joints)
            if (j.built && (j.ownBody == rb || j.builtConnected == rb)) { j.Destroy(world); UnlinkJoint(j); }
        rb.storedVelocity = PhysicsMath.V(b.Velocity);
        rb.storedAngularVelocity = PhysicsMath.V(b.AngularVelocity);
        if (rb.poseHandler != null) rb.Transform.PoseSet -= rb.poseHandler;
        bodies.Remove(rb);
        massQueue.Remove(rb);
        // Detach the colliders before the body goes, so each finds its new owner.
        var owned = rb.colliders.ToArray();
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
        FlushPoses();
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
        rb.hasMovePosition = rb.hasMoveRotation = false;
        // Mesh colliders collide as triangles only on kinematic bodies.
        bool meshes = false;
        foreach (Collider c in rb.colliders) meshes |= c is MeshCollider;
        if (meshes)
            foreach (Collider c in rb.colliders.ToArray()) if (c is MeshCollider) RebuildShapes(c);
        rb.MarkMassDirty();
        iterationsDirty = true;
    }

    internal void BodyDetectionChanged(Rigidbody rb)
    {
        if (rb.body == null) return;
        rb.shapesInWorld = rb.DetectCollisions;
        foreach (Collider c in rb.colliders)
        {
            if (rb.DetectCollisions) AttachShapes(c);
            else DetachShapes(c);
        }
    }

    internal void ApplyConstraints(Rigidbody rb)
    {
        if (rb.body == null) return;
        RigidbodyConstraints c = rb.Constraints;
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
        rb.body.DeactivationThreshold = (speed, speed);
    }

    internal void MarkIterationsDirty() => iterationsDirty = true;

    internal void QueueWake(Rigidbody rb)
    {
        if (rb.body != null && !rb.body.IsActive && !rb.IsKinematic) rb.body.SetActivationState(true);
    }

    internal void QueueMass(Rigidbody rb)
    {
        if (rb.body == null || rb.queuedMass) return;
        rb.queuedMass = true;
        massQueue.Add(rb);
    }

    /// <summary>Mass, centre of mass and inertia from the colliders (and whatever is set explicitly).</summary>
    internal void UpdateMass(Rigidbody rb)
    {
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
                Vector3 centre = c.relPosition + c.relRotation * c.ScaledCenter(c.scale) + r * cs.PrimitiveCom;
                total += cs.PrimitiveMass;
                moment += centre * cs.PrimitiveMass;
            }
        }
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
                    Sym3 own = (cs.PrimitiveInertia - Sym3.PointMass(cs.PrimitiveMass, cs.PrimitiveCom)).Rotated(r);
                    inertia = inertia + own + Sym3.PointMass(cs.PrimitiveMass, centre - c0);
                }
            }
            inertia = inertia * (rb.Mass / total);
        }
        else inertia = Sym3.Diagonal(Vector3.One * (0.1f * rb.Mass));
        rb.computedCom = c0;
        rb.computedInertia = new Vector3(inertia.XX, inertia.YY, inertia.ZZ);
        if (rb.InertiaTensorSet) inertia = Sym3.Diagonal(rb.ExplicitInertia);
        Vector3 newCom = rb.CenterOfMassSet ? rb.ExplicitCenterOfMass : c0;

        if (b == null) { rb.com = newCom; return; }
        if (!inertia.TryInverse(out Sym3 inv)) inv = Sym3.Diagonal(Vector3.One * (1f / MathF.Max(1e-6f, 0.1f * rb.Mass)));
        RigidbodyConstraints k = rb.Constraints;
        if ((k & RigidbodyConstraints.FreezeRotationX) != 0) inv = inv.WithoutAxis(Vector3.Right);
        if ((k & RigidbodyConstraints.FreezeRotationY) != 0) inv = inv.WithoutAxis(Vector3.Up);
        if ((k & RigidbodyConstraints.FreezeRotationZ) != 0) inv = inv.WithoutAxis(Vector3.Forward);
        JSymmetricMatrix jinv = inv.ToJitter();
        b.SetMassInertia(in jinv, 1f / rb.Mass, true);

        if (!newCom.Equals(rb.com))
        {
            // Keep the object where it is; the body's point moves to the new centre.
            Quaternion q = PhysicsMath.Q(b.Orientation);
            Vector3 origin = PhysicsMath.V(b.Position) - q * rb.com;
            rb.com = newCom;
            for (int i = 0; i < rb.colliders.Count; i++)
            {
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
        if (rb.massDirty) UpdateMass(rb);
        Vector3 p = position ?? ObjectPosition(rb);
        Quaternion q = rotation.HasValue ? Quaternion.Normalize(rotation.Value) : PhysicsMath.Q(rb.body.Orientation);
        PlaceBody(rb, p, q);
        rb.prevPosition = rb.curPosition = p;
        rb.prevRotation = rb.curRotation = q;
        WriteTransform(rb, p, q);
    }

    void PlaceBody(Rigidbody rb, Vector3 origin, Quaternion q)
    {
        JRigidBody b = rb.body!;
        b.Orientation = PhysicsMath.J(q);
        b.Position = PhysicsMath.J(origin + q * rb.com);
        foreach (Collider c in rb.colliders) MergeBodyBounds(c);
    }

    void MergeBodyBounds(Collider c)
    {
        if (!c.shapesInWorld) return;
        foreach (RigidBodyShape s in c.shapes)
        {
            JBoundingBox sb = s.WorldBoundingBox;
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
        float t0 = 0f, t1 = length;
        return Slab(o.X, d.X, box.Min.X, box.Max.X, ref t0, ref t1)
            && Slab(o.Y, d.Y, box.Min.Y, box.Max.Y, ref t0, ref t1)
            && Slab(o.Z, d.Z, box.Min.Z, box.Max.Z, ref t0, ref t1);

        static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
        {
            if (d == 0f) return o >= lo && o <= hi;
            float inv = 1f / d, a = (lo - o) * inv, b = (hi - o) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            return t0 <= t1;
        }
    }

    void WriteTransform(Rigidbody rb, Vector3 p, Quaternion q)
    {
        writingBody = rb;
        rb.Transform.SetWorldPoseSilently(p, q);
        writingBody = null;
        rb.lastPosition = rb.Transform.Position;
        rb.lastRotation = rb.Transform.Rotation;
    }

    // ---------------------------------------------------------------- colliders

    internal void AddCollider(Collider c)
    {
        if (disposed || c.registered) return;
        c.system = this;
        if (c.id == 0) c.id = nextId++;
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
                if (wc.wheelBody != null) { wc.wheelBody.wheels.Remove(wc); if (wc.wheelBody.wheels.Count == 0) wheelBodies.Remove(wc.wheelBody); }
                wc.wheelBody = null;
                wc.grounded = false;
                return;
        }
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
        if (c.IsTrigger) AddTrigger(c); else RemoveTrigger(c);
        c.attached?.MarkMassDirty();
    }

    internal void MaterialChanged(Collider c)
    {
        if (c.host != null) ApplyMaterial(c.host, c.attached, c);
    }

    void AddTrigger(Collider c)
    {
        if (c.triggerIndex >= 0) return;
        c.triggerIndex = triggers.Count;
        triggers.Add(c);
    }

    void RemoveTrigger(Collider c)
    {
        if (c.triggerIndex < 0) return;
        int i = c.triggerIndex;
        // Keep the order of the others (the trigger pass reports in registration order).
        triggers.RemoveAt(i);
        for (int k = i; k < triggers.Count; k++) triggers[k].triggerIndex = k;
        c.triggerIndex = -1;
    }

    /// <summary>The nearest registered body on the collider's object or above it.</summary>
    internal static Rigidbody? ResolveOwner(Collider c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            List<Component> list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.body != null && !rb.destroyed) return rb;
        }
        return null;
    }

    void Reattach(Collider c, Rigidbody? owner)
    {
        Rigidbody? old = c.attached;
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
        c.scale = c.Transform.LossyScale;
        ComputeRelativePose(c);
        c.shapes = BuildShapes(c);
        AttachToHost(c);
    }

    /// <summary>New shapes with the pose baked in, keeping the collider's place in its body's list.</summary>
    void RebakeShapes(Collider c)
    {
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
            Log.Warning($"{c.GetType().Name} on '{c.Name}': cannot build its shape ({e.Message}); it does not collide.");
            shapes = [];
        }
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
        Vector3 t = basePos + rel * c.ScaledCenter(c.scale);
        JMatrix m = PhysicsMath.Matrix(rel * c.PrimitiveRotation);
        JVector jt = PhysicsMath.J(t);
        foreach (RigidBodyShape s in c.shapes)
        {
            if (s is not ColliderShape cs) continue;
            cs.Transformation = m;
            cs.Translation = jt;
            if (c.shapesInWorld) world.DynamicTree.Update(cs);
        }
    }

    void AttachToHost(Collider c)
    {
        if (c.shapes.Length == 0) { c.host = null; return; }
        Rigidbody? owner = c.attached;
        if (owner != null)
        {
            c.host = owner.body;
            owner.colliders.Add(c);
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
        if (owner == null || owner.shapesInWorld) AttachShapes(c);
        if (owner == null)
        {
            staticColliders.Add(c);
            MergeStaticBounds(c);
        }
        else MergeBodyBounds(c);
    }

    void DetachFromHost(Collider c)
    {
        if (c.attached == null && staticColliders.Remove(c)) staticBoundsDirty = true;
        DetachShapes(c);
        if (c.attached != null) c.attached.colliders.Remove(c);
        else if (c.host != null) world.Remove(c.host);
        c.host = null;
    }

    void AttachShapes(Collider c)
    {
        if (c.shapesInWorld || c.host == null) return;
        foreach (RigidBodyShape s in c.shapes)
        {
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
            p = t.LocalRotation * Vector3.Scale(t.LocalScale, p) + t.LocalPosition;
            q = t.LocalRotation * q;
            t = t.Parent;
        }
        position = Vector3.Scale(ancestor.LossyScale, p);
        rotation = q;
        return true;
    }

    // ---------------------------------------------------------------- transform sync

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
            WriteTransform(rb, ObjectPosition(rb), PhysicsMath.Q(rb.body.Orientation));
            return;
        }
        if (rb.massDirty) UpdateMass(rb);
        Vector3 dp = p - rb.lastPosition;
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

    // ---------------------------------------------------------------- the step

    protected internal override void FixedStep(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        stepIndex++;
        FlushPoses();
        if (dt != lastDt) { lastDt = dt; foreach (Rigidbody rb in bodies) rb.dampingStep = -1f; }
        world.Gravity = PhysicsMath.J(gravity);
        // The solver is tuned for steps up to 1/60 s: longer steps are split into substeps.
        int substeps = Math.Max(substepSetting, (int)MathF.Ceiling(dt * 60f - 0.05f));
        if (world.SubstepCount != substeps) world.SubstepCount = substeps;
        if (iterationsDirty) UpdateIterations();
        for (int i = 0; i < bodies.Count; i++) PreStep(bodies[i], dt);
        StepWheels(dt);
        UpdateTiles(dt);
        ResetArbiterMarks();
        bool wheelsThisStep = wheelBodies.Count > 0;
        GatherLimited();
        bool listen = wheelsThisStep || limited.Count > 0;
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
            float lin = 1f - 1f / (1f + rb.Drag * dt), ang = 1f - 1f / (1f + rb.AngularDrag * dt);
            b.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
        }
        if (rb.hasPending) ApplyPending(rb, dt);
        if (b.IsActive)
        {
            JVector w0 = b.AngularVelocity, w = w0;
            RigidbodyConstraints k = rb.Constraints;
            if ((k & RigidbodyConstraints.FreezeRotation) != 0)
            {
                // Take out spin about locked axes of the body.
                JQuaternion q = b.Orientation;
                if ((k & RigidbodyConstraints.FreezeRotationX) != 0) { JVector a = q.GetBasisX(); w -= a * JVector.Dot(w, a); }
                if ((k & RigidbodyConstraints.FreezeRotationY) != 0) { JVector a = q.GetBasisY(); w -= a * JVector.Dot(w, a); }
                if ((k & RigidbodyConstraints.FreezeRotationZ) != 0) { JVector a = q.GetBasisZ(); w -= a * JVector.Dot(w, a); }
            }
            float wl = w.LengthSquared(), max = rb.MaxAngularVelocity;
            if (wl > max * max) w *= max / MathF.Sqrt(wl);
            if (w.X != w0.X || w.Y != w0.Y || w.Z != w0.Z) b.AngularVelocity = w;
        }
        if (rb.Interpolation != RigidbodyInterpolation.None) { rb.prevPosition = rb.curPosition; rb.prevRotation = rb.curRotation; }
    }

    void KinematicMove(Rigidbody rb, float dt)
    {
        JRigidBody b = rb.body!;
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
            rb.prevPosition = rb.curPosition = targetPos;
            rb.prevRotation = rb.curRotation = targetRot;
            rb.movedThisStep = true;
            return;
        }
        Vector3 comNow = PhysicsMath.V(b.Position), comTarget = targetPos + targetRot * rb.com;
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
        Vector3 dv = rb.pendingForce * (invMass * dt) + rb.pendingAcceleration * dt + rb.pendingImpulse * invMass + rb.pendingVelocityChange;
        Sym3 invI = Sym3.From(b.Data.InverseInertiaWorld);
        Vector3 dw = invI.Mul(rb.pendingTorque * dt + rb.pendingAngularImpulse) + rb.pendingAngularAcceleration * dt + rb.pendingAngularVelocityChange;
        rb.pendingForce = rb.pendingAcceleration = rb.pendingImpulse = rb.pendingVelocityChange = Vector3.Zero;
        rb.pendingTorque = rb.pendingAngularAcceleration = rb.pendingAngularImpulse = rb.pendingAngularVelocityChange = Vector3.Zero;
        if (!PhysicsMath.IsFinite(dv) || !PhysicsMath.IsFinite(dw)) return;
        RigidbodyConstraints k = rb.Constraints;
        if ((k & RigidbodyConstraints.FreezePositionX) != 0) dv.X = 0f;
        if ((k & RigidbodyConstraints.FreezePositionY) != 0) dv.Y = 0f;
        if ((k & RigidbodyConstraints.FreezePositionZ) != 0) dv.Z = 0f;
        b.Velocity += PhysicsMath.J(dv);
        b.AngularVelocity += PhysicsMath.J(dw);
        if (!b.IsActive && (dv.SqrMagnitude > 0f || dw.SqrMagnitude > 0f)) b.SetActivationState(true);
    }

    void StepWheels(float dt)
    {
        wheelTicks = 0;
        if (wheels.Count == 0) return;
        // Each wheel works for the nearest body above it.
        for (int i = 0; i < wheels.Count; i++)
        {
            WheelCollider wc = wheels[i];
            Rigidbody? rb = wc.wheelBody;
            if (rb != null && (rb.body == null || !wc.Transform.IsChildOf(rb.Transform) || ResolveWheelOwner(wc) != rb)) rb = null;
            if (rb == null)
            {
                if (wc.wheelBody != null)
                {
                    wc.wheelBody.wheels.Remove(wc);
                    if (wc.wheelBody.wheels.Count == 0) wheelBodies.Remove(wc.wheelBody);
                    wc.wheelBody = null;
                }
                rb = ResolveWheelOwner(wc);
                if (rb != null)
                {
                    wc.wheelBody = rb;
                    rb.wheels.Add(wc);
                    if (rb.wheels.Count == 1) wheelBodies.Add(rb);
                }
            }
            wc.attached = wc.wheelBody;
            if (wc.wheelBody == null) { wc.grounded = false; wc.SpinFree(dt); }
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < wheelBodies.Count; i++)
        {
            Rigidbody rb = wheelBodies[i];
            if (rb.body == null) continue;
            WheelSolver.Prepare(this, rb, rb.wheels, dt);
        }
        wheelTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Stopwatch ticks the wheel colliders took in the last physics step (rays, substeps, results).</summary>
    internal long wheelTicks;

    /// <summary>Awake dynamic bodies with a depenetration speed limit.</summary>
    void GatherLimited()
    {
        limited.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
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
            JVector push = d.Position - rb.substepStart - d.Velocity * h;
            float len = push.Length(), max = rb.depenetrationLimit * h;
            if (len > max && len > 1e-9f) d.Position = rb.substepStart + d.Velocity * h + push * (max / len);
        }
    }

    // Raised by the world before each solver substep, before gravity.
    void OnPreSubStep(TimeStep ts)
    {
        for (int i = 0; i < limited.Count; i++) limited[i].substepStart = limited[i].body!.Data.Position;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < wheelBodies.Count; i++)
        {
            Rigidbody rb = wheelBodies[i];
            if (rb.body != null) WheelSolver.Substep(rb, rb.wheels, ts.SubstepDt, gravity);
        }
        wheelTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    void FinishWheels(float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < wheelBodies.Count; i++)
        {
            Rigidbody rb = wheelBodies[i];
            if (rb.body != null) WheelSolver.Finish(rb, rb.wheels, dt);
        }
        wheelTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    static Rigidbody? ResolveWheelOwner(WheelCollider wc)
    {
        for (Transform? t = wc.Transform; t != null; t = t.Parent)
        {
            List<Component> list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.body != null && !rb.destroyed) return rb;
        }
        return null;
    }

    void UpdateTiles(float dt)
    {
        if (terrains.Count == 0) return;
        float margin = 0.25f;
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            if (rb.IsKinematic || !rb.shapesInWorld) continue;
            JRigidBody b = rb.body!;
            bool any = false;
            JBoundingBox box = default;
            foreach (Collider c in rb.colliders)
            {
                if (c.IsTrigger || !c.shapesInWorld) continue;
                foreach (RigidBodyShape s in c.shapes)
                {
                    JBoundingBox sb = s.WorldBoundingBox;
                    if (!any) { box = sb; any = true; }
                    else JBoundingBox.CreateMerged(in box, in sb, out box);
                }
            }
            if (!any) continue;
            Vector3 sweep = PhysicsMath.V(b.Velocity) * dt;
            Vector3 min = PhysicsMath.V(box.Min) + Vector3.Min(sweep, Vector3.Zero) - Vector3.One * margin;
            Vector3 max = PhysicsMath.V(box.Max) + Vector3.Max(sweep, Vector3.Zero) + Vector3.One * margin;
            for (int t = 0; t < terrains.Count; t++)
            {
                TerrainCollider tc = terrains[t];
                if (!tc.IsActiveAndEnabled || (layerMasks[tc.Layer] & (1 << rb.GameObject.Layer)) == 0 && !AnyColliderLayerHits(rb, tc.Layer)) continue;
                tc.tiles?.Require(min, max, stepIndex);
            }
        }
        int keep = Math.Max(2, (int)MathF.Ceiling(0.5f / dt));
        for (int t = 0; t < terrains.Count; t++) terrains[t].tiles?.ReleaseUnused(stepIndex, keep);
    }

    bool AnyColliderLayerHits(Rigidbody rb, int terrainLayer)
    {
        foreach (Collider c in rb.colliders)
            if (!c.IsTrigger && (layerMasks[terrainLayer] & (1 << c.Layer)) != 0) return true;
        return false;
    }

    internal JRigidBody CreateTileBody(TerrainCollider tc, TerrainTriangle[] triangles)
    {
        JRigidBody b = world.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Tag = tc;
        foreach (TerrainTriangle t in triangles)
        {
            b.AddShape(t, MassInertiaUpdateMode.Preserve);
            shapeOwners[t.ShapeId] = t;
        }
        ApplyMaterial(b, null, tc);
        return b;
    }

    internal void DestroyTileBody(JRigidBody body, TerrainTriangle[] triangles)
    {
        foreach (TerrainTriangle t in triangles) shapeOwners.Remove(t.ShapeId);
        if (!disposed) world.Remove(body);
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
            bool write = rb.IsKinematic ? rb.movedThisStep : b.IsActive;
            rb.writtenThisStep = write;
            if (!write) continue;
            int d = 0;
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

    /// <summary>
    /// Before a step's FixedUpdates: interpolated bodies go back to their simulated pose, so the step (wheel rays,
    /// forces at points, the game's own physics code) works from where the bodies are, not from where they are drawn.
    /// </summary>
    protected internal override void BeforeFixedStep()
    {
        if (disposed) return;
        FlushPoses();
        int maxDepth = -1;
        foreach (Rigidbody rb in bodies)
            if (rb.showsBlend && rb.depth > maxDepth) maxDepth = rb.depth;
        for (int d = 0; d <= maxDepth; d++)
            foreach (Rigidbody rb in bodies)
            {
                if (!rb.showsBlend || rb.depth != d) continue;
                rb.showsBlend = false;
                if (rb.body != null) WriteTransform(rb, rb.curPosition, rb.curRotation);
            }
    }

    /// <summary>After the frame's steps: interpolated bodies show a pose between their last two steps.</summary>
    protected internal override void AfterPhysics()
    {
        if (disposed) return;
        FlushPoses();
        float alpha = Scene.PhysicsInterpolation;
        float dt = Time.FixedDeltaTime;
        writeList.Clear();
        int maxDepth = 0;
        foreach (Rigidbody rb in bodies)
        {
            if (rb.Interpolation == RigidbodyInterpolation.None || rb.body == null) continue;
            if (!rb.IsKinematic && !rb.body.IsActive && !rb.writtenThisStep) continue;
            writeList.Add(rb);
            if (rb.depth > maxDepth) maxDepth = rb.depth;
        }
        for (int d = 0; d <= maxDepth; d++)
            foreach (Rigidbody rb in writeList)
            {
                if (rb.depth != d) continue;
                Vector3 p;
                Quaternion q;
                if (rb.Interpolation == RigidbodyInterpolation.Interpolate)
                {
                    p = Vector3.LerpUnclamped(rb.prevPosition, rb.curPosition, alpha);
                    q = Quaternion.Slerp(rb.prevRotation, rb.curRotation, alpha);
                }
                else
                {
                    float ahead = alpha * dt;
                    p = rb.curPosition + PhysicsMath.V(rb.body!.Velocity) * ahead;
                    Vector3 w = PhysicsMath.V(rb.body.AngularVelocity);
                    float angle = w.Magnitude * ahead * Mathf.Rad2Deg;
                    q = angle > 1e-6f ? Quaternion.AngleAxis(angle, w) * rb.curRotation : rb.curRotation;
                }
                WriteTransform(rb, p, q);
                rb.showsBlend = true;
            }
    }

    protected internal override void OnSceneDisposed()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }
}
