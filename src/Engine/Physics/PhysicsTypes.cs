namespace TorusRider.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the step (mass matters).</summary>
    Force,
    /// <summary>Metres per second squared, applied over the step (mass ignored).</summary>
    Acceleration,
    /// <summary>Newton-seconds, applied at once (mass matters).</summary>
    Impulse,
    /// <summary>Metres per second, applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// Axes a body may not move along or turn about. Position flags are world axes; rotation flags are the body's own
/// axes (a bike that freezes rotation about Z cannot roll over, whichever way it heads).
/// </summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a body's drawn pose relates to its simulated pose between physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform shows the pose of the last step.</summary>
    None,
    /// <summary>The transform shows a blend of the last two steps (smooth, one step behind).</summary>
    Interpolate,
    /// <summary>The transform shows the last step's pose moved on by the velocity (ahead, may overshoot).</summary>
    Extrapolate,
}

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>Friction and bounce of a collider's surface. Shared by reference between colliders.</summary>
public sealed class PhysicsMaterial
{
    float friction = 0.6f, bounciness;

    public string Name { get; set; }

    public PhysicsMaterial(string name = "Default") { Name = name; }

    /// <summary>Friction coefficient, 0 or more.</summary>
    public float Friction
    {
        get => friction;
        set => friction = float.IsFinite(value) && value >= 0f ? value : LogBad(nameof(Friction), value, 0.6f);
    }

    /// <summary>Restitution, 0 (no bounce) to 1.</summary>
    public float Bounciness
    {
        get => bounciness;
        set => bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : LogBad(nameof(Bounciness), value, 0f);
    }

    float LogBad(string what, float value, float fallback)
    {
        Log.Warning($"PhysicsMaterial '{Name}': {what} {value} is not valid; using {fallback}.");
        return fallback;
    }
}

/// <summary>What a ray cast found.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>The hit body's transform, or the collider's when it has no body.</summary>
    public readonly Transform? Transform => Rigidbody?.Transform ?? Collider?.Transform;
}

/// <summary>One point of a contact, seen from one of the two colliders.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points away from the other collider, towards this one.</summary>
    public Vector3 Normal;
    /// <summary>Negative while the shapes overlap.</summary>
    public float Separation;
    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>
/// A new contact between two bodies, as delivered to OnCollisionEnter. The object is reused for the next event:
/// copy what you need instead of keeping it.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] contactBuffer = new ContactPoint[4];
    internal int contactCount;

    /// <summary>Velocity of the other body relative to this one at the first contact point, just before impact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider's body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; internal set; }
    /// <summary>The other body's object, or the other collider's when it has no body.</summary>
    public GameObject GameObject => Rigidbody?.GameObject ?? Collider.GameObject;
    public Transform Transform => GameObject.Transform;
    public int ContactCount => contactCount;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return contactBuffer[index];
    }

    /// <summary>A copy of the contact points (allocates; <see cref="GetContact"/> does not).</summary>
    public ContactPoint[] Contacts => contactBuffer.AsSpan(0, contactCount).ToArray();
}
