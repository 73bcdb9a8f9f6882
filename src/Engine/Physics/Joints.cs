using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;
using JJoint = Jitter2.Dynamics.Constraints.Joint;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace TorusRider.Engine.Physics;

/// <summary>Angle range of a hinge, degrees.</summary>
public struct JointLimits
{
    public float Min, Max;

    public JointLimits(float min, float max) { Min = min; Max = max; }
}

/// <summary>
/// Ties the body on this object to <see cref="ConnectedBody"/> (or to the world when that is null) at
/// <see cref="Anchor"/>, a point in this object's frame. Unless <see cref="EnableCollision"/>, the two bodies do not
/// collide with each other. The joint takes the bodies' poses at the moment it is made as its rest pose.
/// </summary>
public abstract class Joint : Component
{
    Rigidbody? connectedBody;
    Vector3 anchor, axis = Vector3.Right;
    bool enableCollision;

    [NonSerialized] internal PhysicsSystem? system;
    [NonSerialized] internal Rigidbody? ownBody, builtConnected;
    [NonSerialized] internal readonly List<JConstraint> constraints = new();
    [NonSerialized] internal JJoint? jitterJoint;
    [NonSerialized] internal bool built;

    public Rigidbody? ConnectedBody { get => connectedBody; set { connectedBody = value; Rebuild(); } }
    public Vector3 Anchor { get => anchor; set { anchor = value; Rebuild(); } }
    /// <summary>The joint's main axis in this object's frame (the hinge axis, or the twist axis).</summary>
    public Vector3 Axis { get => axis; set { axis = value.SqrMagnitude > 1e-12f ? value : axis; Rebuild(); } }
    public bool EnableCollision { get => enableCollision; set { enableCollision = value; Rebuild(); } }

    protected internal override void OnEnable()
    {
        if (owner.Scene != null) PhysicsSystem.Of(owner.Scene).AddJoint(this);
    }

    protected internal override void OnDisable() => system?.RemoveJoint(this);

    /// <summary>Makes the joint anew from the current poses (after changing its settings).</summary>
    protected void Rebuild() => system?.RebuildJoint(this);

    internal Vector3 WorldAnchor => Transform.TransformPoint(anchor);
    internal Vector3 WorldAxis => Transform.TransformDirection(axis).Normalized;

    internal abstract void Create(World world, JRigidBody a, JRigidBody b);

    internal void Destroy(World world)
    {
        if (jitterJoint != null)
        {
            foreach (JConstraint c in jitterJoint.Constraints) if (c.IsValid) world.Remove(c);
            jitterJoint = null;
        }
        foreach (JConstraint c in constraints) if (c.IsValid) world.Remove(c);
        constraints.Clear();
        built = false;
    }

    internal static AngularLimit Range(float lo, float hi)
    {
        if (hi < lo) (lo, hi) = (hi, lo);
        return AngularLimit.FromDegree(Math.Clamp(lo, -179f, 179f), Math.Clamp(hi, -179f, 179f));
    }
}

/// <summary>
/// A ball socket for ragdoll limbs: twist about <see cref="Joint.Axis"/> between the two twist limits, and swing of
/// that axis within an elliptical cone — <see cref="Swing1Limit"/> when turning about <see cref="SwingAxis"/>,
/// <see cref="Swing2Limit"/> about the axis at right angles to both.
/// </summary>
public sealed class CharacterJoint : Joint
{
    Vector3 swingAxis = Vector3.Up;
    float lowTwist = -20f, highTwist = 70f, swing1 = 40f, swing2 = 40f;

    public Vector3 SwingAxis { get => swingAxis; set { swingAxis = value.SqrMagnitude > 1e-12f ? value : swingAxis; Rebuild(); } }
    public float LowTwistLimit { get => lowTwist; set { lowTwist = value; Rebuild(); } }
    public float HighTwistLimit { get => highTwist; set { highTwist = value; Rebuild(); } }
    public float Swing1Limit { get => swing1; set { swing1 = value; Rebuild(); } }
    public float Swing2Limit { get => swing2; set { swing2 = value; Rebuild(); } }

    internal override void Create(World world, JRigidBody a, JRigidBody b)
    {
        Vector3 twist = WorldAxis;
        Vector3 swing = Transform.TransformDirection(swingAxis);
        Vector3 reference = Vector3.Cross(swing, twist);
        if (!PhysicsMath.TryNormalize(reference, out reference))
            reference = Vector3.Cross(MathF.Abs(twist.Y) < 0.9f ? Vector3.Up : Vector3.Right, twist).Normalized;

        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(PhysicsMath.J(WorldAnchor));
        constraints.Add(socket);

        var twistLimit = world.CreateConstraint<TwistAngle>(a, b);
        twistLimit.Initialize(PhysicsMath.J(twist), PhysicsMath.J(twist), Range(lowTwist, highTwist));
        constraints.Add(twistLimit);

        float s1 = Math.Clamp(MathF.Abs(swing1), 0.5f, 170f), s2 = Math.Clamp(MathF.Abs(swing2), 0.5f, 170f);
        var cone = world.CreateConstraint<EllipticalConeLimit>(a, b);
        cone.Initialize(PhysicsMath.J(twist), PhysicsMath.J(reference), AngularLimit.FromDegree(0f, s1), AngularLimit.FromDegree(0f, s2));
        constraints.Add(cone);
    }
}

/// <summary>A hinge about <see cref="Joint.Axis"/>, optionally limited to <see cref="Limits"/> (degrees from the rest pose).</summary>
public sealed class HingeJoint : Joint
{
    bool useLimits;
    JointLimits limits = new(-45f, 45f);

    public bool UseLimits { get => useLimits; set { useLimits = value; Rebuild(); } }
    public JointLimits Limits { get => limits; set { limits = value; Rebuild(); } }

    /// <summary>Current hinge angle from the rest pose, degrees (0 while the joint is not built).</summary>
    public float Angle => jitterJoint is Jitter2.Dynamics.Constraints.HingeJoint h && built ? h.HingeAngle.Angle.Degree : 0f;

    internal override void Create(World world, JRigidBody a, JRigidBody b)
    {
        AngularLimit limit = useLimits ? Range(limits.Min, limits.Max) : AngularLimit.Full;
        jitterJoint = new Jitter2.Dynamics.Constraints.HingeJoint(world, a, b, PhysicsMath.J(WorldAnchor), PhysicsMath.J(WorldAxis), limit);
    }
}

/// <summary>Welds the two bodies together in their present relative pose.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Create(World world, JRigidBody a, JRigidBody b)
    {
        jitterJoint = new WeldJoint(world, a, b, PhysicsMath.J(WorldAnchor));
    }
}
