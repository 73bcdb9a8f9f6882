using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace TorusRider.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest <see cref="Rigidbody"/> on its object or above it;
/// without one it is static. Tag and layer are its object's. A disabled collider takes no part in anything.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    PhysicsMaterial? material;

    // Runtime state, owned by the physics system.
    [NonSerialized] internal PhysicsSystem? system;
    [NonSerialized] internal int id;
    [NonSerialized] internal bool registered;
    /// <summary>The body this collider belongs to; null when static.</summary>
    [NonSerialized] internal Rigidbody? attached;
    /// <summary>The Jitter body holding this collider's shapes (the attached body's, or a static one of its own).</summary>
    [NonSerialized] internal JRigidBody? host;
    [NonSerialized] internal bool shapesInWorld;
    [NonSerialized] internal RigidBodyShape[] shapes = [];
    /// <summary>Pose of the collider's object relative to its body's object (or the world, when static), and its scale.</summary>
    [NonSerialized] internal Vector3 relPosition, scale;
    [NonSerialized] internal Quaternion relRotation;
    [NonSerialized] internal bool poseDirty, queued;
    [NonSerialized] internal Action<Transform>? poseHandler;
    [NonSerialized] internal int triggerIndex = -1;

    /// <summary>Triggers report overlaps (OnTriggerEnter/Exit) and push nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            system?.ColliderChanged(this);
        }
    }

    /// <summary>Surface friction and bounce; null uses the default material.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            system?.MaterialChanged(this);
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>Layer of the collider's object (0 … 31).</summary>
    public int Layer => owner.Layer;

    /// <summary>World-space box around the collider (empty at its position while it is not in the simulation).</summary>
    public virtual Bounds Bounds
    {
        get
        {
            if (!shapesInWorld || shapes.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            system?.FlushPoses();
            JBoundingBox box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Length; i++)
            {
                JBoundingBox b = shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(in box, in b, out box);
            }
            var bounds = new Bounds();
            bounds.SetMinMax(PhysicsMath.V(box.Min), PhysicsMath.V(box.Max));
            return bounds;
        }
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public virtual bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (system == null || !shapesInWorld) return false;
        system.FlushPoses();
        if (!PhysicsMath.TryNormalize(direction, out Vector3 dir) || !(maxDistance > 0f)) return false;
        JVector o = PhysicsMath.J(origin), d = PhysicsMath.J(dir);
        bool any = false;
        float best = maxDistance;
        for (int i = 0; i < shapes.Length; i++)
        {
            if (!shapes[i].RayCast(in o, in d, out JVector n, out float lambda)) continue;
            if (n.LengthSquared() < 1e-12f || lambda > best) continue; // inside the shape, or too far
            best = lambda;
            hit = new RaycastHit { Point = origin + dir * lambda, Normal = PhysicsMath.V(n), Distance = lambda, Collider = this };
            any = true;
        }
        return any;
    }

    protected internal override void OnEnable()
    {
        if (owner.Scene != null) PhysicsSystem.Of(owner.Scene).AddCollider(this);
    }

    protected internal override void OnDisable() => system?.RemoveCollider(this);

    /// <summary>Whether this collider puts shapes into the simulation (wheels and terrain do not).</summary>
    internal virtual bool UsesShapes => true;

    /// <summary>
    /// Builds the Jitter shapes for the given world scale, in the frame of the collider's object (translation and
    /// rotation relative to the body are applied by the system). Returns an empty array when the size is unusable.
    /// </summary>
    internal abstract RigidBodyShape[] CreatePrimitives(Vector3 lossyScale);

    /// <summary>
    /// True when the shapes cannot be placed by a transform and must be rebuilt with their pose in the body's frame
    /// baked in (triangle meshes); <see cref="CreateBakedShapes"/> builds them.
    /// </summary>
    internal virtual bool BakesPose => false;

    internal virtual RigidBodyShape[] CreateBakedShapes(Vector3 lossyScale, Quaternion rotation, Vector3 translation) => [];

    /// <summary>Offset of the primitive's centre in the object's own frame, already scaled.</summary>
    internal virtual Vector3 ScaledCenter(Vector3 lossyScale) => Vector3.Zero;

    /// <summary>Rotation of the primitive within the object's own frame.</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    /// <summary>Call after a size field changed so the shapes are rebuilt before the next query or step.</summary>
    protected void ShapeChanged() => system?.ColliderChanged(this);

    internal static float CheckPositive(string owner, string what, float value, float fallback)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warning($"{owner}: {what} {value} is not valid; using {fallback}.");
        return fallback;
    }

    internal static Vector3 CheckSize(string owner, Vector3 value, Vector3 fallback)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) && value.X >= 0f && value.Y >= 0f && value.Z >= 0f) return value;
        Log.Warning($"{owner}: size {value} is not valid; using {fallback}.");
        return fallback;
    }

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center, size = Vector3.One;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public Vector3 Size { get => size; set { size = CheckSize($"BoxCollider on '{Name}'", value, size); ShapeChanged(); } }

    internal override RigidBodyShape[] CreatePrimitives(Vector3 lossyScale)
    {
        Vector3 s = Vector3.Scale(size, AbsScale(lossyScale));
        if (!(s.X > 1e-5f && s.Y > 1e-5f && s.Z > 1e-5f)) return [];
        return [new BoxShape(s.X, s.Y, s.Z)];
    }

    internal override Vector3 ScaledCenter(Vector3 lossyScale) => Vector3.Scale(center, lossyScale);
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = CheckPositive($"SphereCollider on '{Name}'", "radius", value, radius); ShapeChanged(); } }

    internal override RigidBodyShape[] CreatePrimitives(Vector3 lossyScale)
    {
        float r = radius * MaxAbs(lossyScale);
        return r > 1e-5f ? [new SphereShape(r)] : [];
    }

    internal override Vector3 ScaledCenter(Vector3 lossyScale) => Vector3.Scale(center, lossyScale);
}

/// <summary>
/// A capsule: <see cref="Height"/> end to end (caps included) along the axis <see cref="Direction"/>
/// (0 = X, 1 = Y, 2 = Z), with <see cref="Radius"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 center;
    float radius = 0.5f, height = 2f;
    int direction = 1;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = CheckPositive($"CapsuleCollider on '{Name}'", "radius", value, radius); ShapeChanged(); } }
    public float Height { get => height; set { height = CheckPositive($"CapsuleCollider on '{Name}'", "height", value, height); ShapeChanged(); } }

    public int Direction
    {
        get => direction;
        set
        {
            if ((uint)value > 2) { Log.Warning($"CapsuleCollider on '{Name}': direction {value} is not 0, 1 or 2; keeping {direction}."); return; }
            direction = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape[] CreatePrimitives(Vector3 lossyScale)
    {
        Vector3 s = AbsScale(lossyScale);
        float axisScale = direction == 0 ? s.X : direction == 1 ? s.Y : s.Z;
        float radialScale = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = radius * radialScale;
        float length = MathF.Max(0f, height * axisScale - 2f * r);
        return r > 1e-5f ? [new CapsuleShape(r, length)] : [];
    }

    internal override Vector3 ScaledCenter(Vector3 lossyScale) => Vector3.Scale(center, lossyScale);

    // Jitter's capsule runs along Y.
    internal override Quaternion PrimitiveRotation => direction switch
    {
        0 => Quaternion.AngleAxis(-90f, Vector3.Forward),
        2 => Quaternion.AngleAxis(90f, Vector3.Right),
        _ => Quaternion.Identity,
    };
}

/// <summary>Vertices and triangles of a mesh collider; shared by every copy of a template.</summary>
public sealed class ColliderMesh
{
    public Vector3[] Vertices { get; }
    public int[] Triangles { get; }

    public ColliderMesh(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        foreach (int t in triangles)
            if ((uint)t >= (uint)vertices.Length) throw new ArgumentException($"Triangle index {t} is outside the {vertices.Length} vertices.", nameof(triangles));
        Vertices = vertices;
        Triangles = triangles;
    }
}

/// <summary>
/// A mesh as a collider. <see cref="Convex"/> uses the convex hull of the vertices (any body may carry it);
/// otherwise every triangle collides, which only static colliders and kinematic bodies may use.
/// </summary>
public sealed class MeshCollider : Collider
{
    ColliderMesh? mesh;
    bool convex;

    public ColliderMesh? Mesh { get => mesh; set { mesh = value; ShapeChanged(); } }
    public bool Convex { get => convex; set { convex = value; ShapeChanged(); } }

    public void SetMesh(Vector3[] vertices, int[] triangles) => Mesh = new ColliderMesh(vertices, triangles);

    internal override RigidBodyShape[] CreatePrimitives(Vector3 lossyScale)
    {
        if (mesh == null || mesh.Vertices.Length == 0) return [];
        var points = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < points.Length; i++) points[i] = PhysicsMath.J(Vector3.Scale(mesh.Vertices[i], lossyScale));
        bool useHull = convex || (attached != null && !attached.IsKinematic);
        if (useHull)
        {
            if (!convex) Log.Warning($"MeshCollider on '{Name}': a non-convex mesh on a dynamic body collides as its convex hull.");
            try { return [new PointCloudShape(points)]; }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Warning($"MeshCollider on '{Name}': the mesh has no volume ({e.Message}); it does not collide.");
                return [];
            }
        }
        return [];
    }

    internal override bool BakesPose => mesh != null && mesh.Vertices.Length > 0 && IsTriangleMesh;

    internal override RigidBodyShape[] CreateBakedShapes(Vector3 lossyScale, Quaternion rotation, Vector3 translation)
    {
        if (mesh == null || mesh.Triangles.Length == 0) return [];
        var points = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < points.Length; i++) points[i] = PhysicsMath.J(rotation * Vector3.Scale(mesh.Vertices[i], lossyScale) + translation);
        TriangleMesh tm;
        try { tm = TriangleMesh.Create(points, mesh.Triangles, ignoreDegenerated: true); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"MeshCollider on '{Name}': the mesh cannot be used ({e.Message}); it does not collide.");
            return [];
        }
        var result = new RigidBodyShape[tm.Indices.Length];
        for (int i = 0; i < result.Length; i++) result[i] = new MeshTriangleShape(tm, i, this);
        return result;
    }

    internal bool IsTriangleMesh => !(convex || (attached != null && !attached.IsKinematic));
}

/// <summary>A Jitter shape that knows its collider.</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}

/// <summary>A primitive placed within its body, carrying its collider.</summary>
internal sealed class ColliderShape : TransformedShape, IOwnedShape
{
    public Collider Owner { get; }
    /// <summary>Unit-density mass properties of the primitive about its own origin (cached).</summary>
    public readonly float PrimitiveMass;
    public readonly Vector3 PrimitiveCom;
    public readonly Sym3 PrimitiveInertia;

    public ColliderShape(RigidBodyShape primitive, Collider owner) : base(primitive, JVector.Zero)
    {
        Owner = owner;
        try
        {
            primitive.CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass);
            PrimitiveMass = mass;
            PrimitiveCom = PhysicsMath.V(com);
            PrimitiveInertia = Sym3.From(inertia);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            PrimitiveMass = 0f;
        }
    }
}

/// <summary>One triangle of a static or kinematic triangle-mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IOwnedShape
{
    public Collider Owner { get; }

    public MeshTriangleShape(TriangleMesh mesh, int index, Collider owner) : base(mesh, index) { Owner = owner; }
}
