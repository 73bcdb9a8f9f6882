using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TorusRider.Engine.Physics;

/// <summary>Spring, damper and rest point of a suspension.</summary>
public struct JointSpring
{
    /// <summary>Newtons per metre of travel away from the rest point.</summary>
    public float Spring;
    /// <summary>Newtons per metre per second of travel speed.</summary>
    public float Damper;
    /// <summary>Rest point along the travel: 0 fully extended, 1 fully compressed.</summary>
    public float TargetPosition;
}

/// <summary>
/// Tyre friction against slip: rises steeply (its peak value is reached at about a third of the extremum slip), holds
/// it to (<see cref="ExtremumSlip"/>, <see cref="ExtremumValue"/>), falls to
/// (<see cref="AsymptoteSlip"/>, <see cref="AsymptoteValue"/>) and stays there. Values are friction coefficients
/// (force per newton of load); <see cref="Stiffness"/> multiplies them. Forward slip is the slip ratio, sideways
/// slip the slip angle in radians.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip, ExtremumValue, AsymptoteSlip, AsymptoteValue, Stiffness;

    public static WheelFrictionCurve DefaultForward => new() { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f };
    public static WheelFrictionCurve DefaultSideways => new() { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f };

    /// <summary>The curve's friction coefficient at a slip (stiffness applied).</summary>
    public readonly float Evaluate(float slip) => Raw(slip) * SafeStiffness;

    // A tyre's curve is steep at first and flattens towards its peak: the force reaches the extremum value at this
    // share of the extremum slip and holds it up to the extremum slip, where sliding begins.
    internal const float RiseShare = 0.35f;

    readonly float Raw(float slip)
    {
        float s = MathF.Abs(slip);
        if (!(s > ExtremumSlip)) return ExtremumSlip > 0f ? ExtremumValue * MathF.Min(1f, s / (ExtremumSlip * RiseShare)) : ExtremumValue;
        if (s < AsymptoteSlip) return ExtremumValue + (AsymptoteValue - ExtremumValue) * (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        return AsymptoteValue;
    }

    /// <summary>
    /// The most grip the tyre can give at a slip: the extremum value up to the extremum slip, then falling along the
    /// curve once it slides. Below the extremum the solver makes the force rise with slip (<see cref="Compliance"/>).
    /// </summary>
    internal readonly float Grip(float slip)
    {
        float s = MathF.Abs(slip);
        float v = !(s > ExtremumSlip) ? ExtremumValue : Raw(s);
        return MathF.Max(0f, v) * SafeStiffness;
    }

    /// <summary>
    /// Slip speed per unit of impulse on the rising part of the curve: with a load impulse <paramref name="load"/> and
    /// a slip measured against <paramref name="speed"/>, force = load × value × slip / (extremum slip × rise share), which the solver
    /// treats as a damper on the contact's slip speed (implicit, so stable at any step). 0 is a rigid tyre.
    /// </summary>
    internal readonly float Compliance(float load, float speed)
    {
        float peak = ExtremumValue * SafeStiffness;
        if (!(ExtremumSlip > 0f) || !(peak > 0f) || !(load > 0f)) return 0f;
        return ExtremumSlip * RiseShare * speed / (load * peak);
    }

    // A stiffness of 1/0 (a bike's first steps) means as much grip as the solver can use.
    readonly float SafeStiffness => float.IsNaN(Stiffness) || Stiffness < 0f ? 0f : MathF.Min(Stiffness, 1e4f);
}

/// <summary>Where and how a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Rolling direction of the tyre on the ground.</summary>
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Suspension force, newtons.</summary>
    public float Force;
    /// <summary>Slip ratio along the rolling direction: positive while braking, negative while spinning up.</summary>
    public float ForwardSlip;
    /// <summary>Slip angle in radians: positive while sliding towards <see cref="SidewaysDir"/>.</summary>
    public float SidewaysSlip;
    public Collider Collider;
    /// <summary>The ground under the tyre, from the collider's tag (<see cref="GroundSurfaces"/>).</summary>
    public GroundSurface Surface;
}

/// <summary>
/// A ray-cast wheel: every physics step it casts down its object's −Y axis, pushes its body up with a spring and
/// damper, and passes motor, brake and tyre forces between body, wheel spin and ground. The wheel hangs from
/// <see cref="Center"/>; fully extended, its centre lies <see cref="SuspensionDistance"/> below that.
/// Forward is the object's +Z turned by <see cref="SteerAngle"/> about its up axis.
/// </summary>
public sealed class WheelCollider : Collider
{
    Vector3 center;
    float radius = 0.5f, mass = 20f, suspensionDistance = 0.3f, forceAppPointDistance, wheelDampingRate = 0.25f;
    JointSpring suspensionSpring = new() { Spring = 35000f, Damper = 4500f, TargetPosition = 0.5f };
    WheelFrictionCurve forwardFriction = WheelFrictionCurve.DefaultForward, sidewaysFriction = WheelFrictionCurve.DefaultSideways;
    float motorTorque, brakeTorque, steerAngle;

    [NonSerialized] internal Rigidbody? wheelBody;
    [NonSerialized] internal float omega, spinAngle, sprungMass, compression;
    [NonSerialized] internal bool grounded;
    [NonSerialized] internal WheelHit hit;
    // Per-step solver scratch.
    [NonSerialized] internal Vector3 sTop, sUp, sPoint, sR, sF, sS, sGroundVelocity;
    [NonSerialized] internal float sNormalImpulse, sMassF, sMassS, sGripF, sGripS, sLambdaF, sLambdaS, sAngular;
    [NonSerialized] internal Rigidbody? sGroundBody;
    [NonSerialized] internal float lastForwardSlip, lastSidewaysSlip, sSoftF, sSoftS, sRolling;
    [NonSerialized] internal Vector3 sTopLocal, sPointLocal;
    [NonSerialized] internal float sCompression0, sStepNormal, lastBrake;
    // Ground just beyond reach that a fast-falling wheel would pass within the step: its gap, or −1 for none.
    [NonSerialized] internal float sGap = -1f;
    // The ground found by the ray: a plane through the hit point, and the cosine between its normal and the travel.
    [NonSerialized] internal Vector3 sHitPoint, sNormal;
    [NonSerialized] internal float sCos;
    // The surface of the collider last stood on, looked up again only when the collider changes.
    [NonSerialized] internal Collider? surfaceCollider;
    [NonSerialized] internal GroundSurface surface = GroundSurface.Asphalt;
    // Newtons an anti-roll bar adds to (or takes from) this wheel's suspension force, through its tyre.
    [NonSerialized] internal float antiRollForce;

    public Vector3 Center { get => center; set => center = PhysicsMath.IsFinite(value) ? value : center; }
    public float Radius { get => radius; set => radius = Positive("radius", value, radius); }
    /// <summary>Mass of the wheel (its spin inertia is ½ m r²).</summary>
    public float Mass { get => mass; set => mass = Positive("mass", value, mass); }
    public float SuspensionDistance { get => suspensionDistance; set => suspensionDistance = CheckPositive($"WheelCollider on '{Name}'", "suspension distance", value, suspensionDistance); }
    /// <summary>Height above the contact point where suspension and tyre forces act.</summary>
    public float ForceAppPointDistance { get => forceAppPointDistance; set => forceAppPointDistance = float.IsFinite(value) ? value : forceAppPointDistance; }
    /// <summary>Torque per radian per second that slows a free wheel's spin.</summary>
    public float WheelDampingRate { get => wheelDampingRate; set => wheelDampingRate = CheckPositive($"WheelCollider on '{Name}'", "damping rate", value, wheelDampingRate); }

    public JointSpring SuspensionSpring
    {
        get => suspensionSpring;
        set
        {
            if (!(value.Spring >= 0f) || !(value.Damper >= 0f) || !float.IsFinite(value.Spring) || !float.IsFinite(value.Damper) || !float.IsFinite(value.TargetPosition))
            {
                Log.Warning($"WheelCollider on '{Name}': suspension spring {value.Spring}/{value.Damper}/{value.TargetPosition} is not valid; kept.");
                return;
            }
            value.TargetPosition = Math.Clamp(value.TargetPosition, 0f, 1f);
            suspensionSpring = value;
        }
    }

    public WheelFrictionCurve ForwardFriction { get => forwardFriction; set => forwardFriction = CheckCurve(value, forwardFriction, "forward"); }
    public WheelFrictionCurve SidewaysFriction { get => sidewaysFriction; set => sidewaysFriction = CheckCurve(value, sidewaysFriction, "sideways"); }

    /// <summary>
    /// How much forward force eats into side grip. 1: the two directions share the grip by the slip vector, so a
    /// sliding tyre pushes against the way it slides (a locked wheel sliding sideways still pushes sideways). Below 1
    /// the directions are solved apart and the forward force takes only this share of the side grip (0: independent,
    /// a spinning or locked tyre still holds its line).
    /// </summary>
    public float GripCoupling { get => gripCoupling; set => gripCoupling = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : gripCoupling; }
    float gripCoupling = 1f;

    /// <summary>
    /// How the friction per newton falls with load: it goes as (load / static load) to the minus this power (0.1: 7 %
    /// less at twice the wheel's static load, 7 % more at half of it), so load transfer shifts the balance between
    /// the axles.
    /// </summary>
    public float LoadSensitivity { get => loadSensitivity; set => loadSensitivity = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.5f) : loadSensitivity; }
    float loadSensitivity = 0.1f;

    /// <summary>The surface the tyre stands on now (asphalt in the air).</summary>
    public GroundSurface Surface => surface;

    /// <summary>Drive torque on the wheel, newton-metres (negative drives backwards).</summary>
    public float MotorTorque { get => motorTorque; set => motorTorque = float.IsFinite(value) ? value : 0f; }
    /// <summary>Brake torque, newton-metres, 0 or more.</summary>
    public float BrakeTorque { get => brakeTorque; set => brakeTorque = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    /// <summary>Steering angle in degrees about the wheel's up axis (positive turns right).</summary>
    public float SteerAngle { get => steerAngle; set => steerAngle = float.IsFinite(value) ? value : steerAngle; }

    /// <summary>Spin speed in revolutions per minute.</summary>
    public float Rpm => omega * (60f / (2f * MathF.PI));
    public bool IsGrounded => grounded;
    /// <summary>The share of the body's mass this wheel carries.</summary>
    public float SprungMass => sprungMass;

    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = hit;
        return grounded;
    }

    /// <summary>World position of the wheel's centre and its rotation (steer and spin included).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        Transform t = Transform;
        Vector3 up = t.Up;
        Vector3 top = t.TransformPoint(center);
        float extension = grounded ? suspensionDistance - compression : suspensionDistance;
        position = top - up * extension;
        rotation = Quaternion.AngleAxis(steerAngle, up) * t.Rotation * Quaternion.AngleAxis(spinAngle * Mathf.Rad2Deg, Vector3.Right);
    }

    internal override bool UsesShapes => false;
    internal override RigidBodyShape[] CreatePrimitives(Vector3 lossyScale) => [];

    internal float SpinInertia => MathF.Max(1e-4f, 0.5f * mass * radius * radius);

    float Positive(string what, float value, float keep)
    {
        if (value > 0f && float.IsFinite(value)) return value;
        Log.Warning($"WheelCollider on '{Name}': {what} {value} is not valid; keeping {keep}.");
        return keep;
    }

    WheelFrictionCurve CheckCurve(WheelFrictionCurve c, WheelFrictionCurve keep, string which)
    {
        if (float.IsNaN(c.ExtremumSlip) || float.IsNaN(c.ExtremumValue) || float.IsNaN(c.AsymptoteSlip) || float.IsNaN(c.AsymptoteValue) || float.IsNaN(c.Stiffness)
            || c.ExtremumSlip < 0f || c.AsymptoteSlip < 0f)
        {
            Log.Warning($"WheelCollider on '{Name}': {which} friction curve is not valid; kept.");
            return keep;
        }
        return c;
    }

    /// <summary>Free spin with motor, brake and damping (no ground).</summary>
    internal void SpinFree(float dt)
    {
        float inertia = SpinInertia;
        float a = inertia * omega + motorTorque * dt;
        float b = brakeTorque * dt;
        a = MathF.Abs(a) <= b ? 0f : a - MathF.Sign(a) * b;
        omega = a / inertia;
        omega /= 1f + wheelDampingRate * dt / inertia;
        spinAngle = WrapAngle(spinAngle + omega * dt);
    }

    internal static float WrapAngle(float a)
    {
        const float twoPi = 2f * MathF.PI;
        if (a > twoPi || a < -twoPi) a %= twoPi;
        return a;
    }
}

/// <summary>
/// The per-body wheel step. <see cref="Prepare"/> casts the suspension rays once per physics step; then each solver
/// substep <see cref="Substep"/> pushes the suspension and solves the tyres' grip against the body's current motion
/// (so a parked car holds exactly however the step is split), and <see cref="Finish"/> reports the result.
/// </summary>
internal static class WheelSolver
{
    const int Iterations = 8;
    const float SlipSpeedFloor = 1f;
    // The slip ratio is measured against at least this speed (m/s): near standstill a ratio means nothing, and a
    // launch would otherwise pass the curve's extremum on the first hint of wheel spin and spin up for good.
    const float ForwardSlipSpeedFloor = 4f;
    // Contact speed (m/s) under which the tyre is rigid, blending to its full compliance at twice that.
    const float RigidBelowSpeed = 1f;

    public static void Prepare(PhysicsSystem system, Rigidbody rb, List<WheelCollider> wheels, float dt)
    {
        var body = rb.body;
        Vector3 com = body != null ? PhysicsMath.V(body.Position) : rb.Transform.Position;
        Quaternion rot = body != null ? PhysicsMath.Q(body.Orientation) : rb.Transform.Rotation;
        bool simulate = body != null && rb.IsDynamic;
        ComputeSprungMasses(rb, wheels, com, rot);
        Quaternion inv = Quaternion.Inverse(rot);
        for (int i = 0; i < wheels.Count; i++)
        {
            WheelCollider wc = wheels[i];
            wc.sNormalImpulse = wc.sLambdaF = wc.sLambdaS = 0f;
            if (!wc.IsActiveAndEnabled) { wc.grounded = false; continue; }
            // Drive, or a brake let off, wakes a sleeping vehicle.
            if (body != null && !body.IsActive && simulate && (wc.MotorTorque != 0f || wc.BrakeTorque < wc.lastBrake)) body.SetActivationState(true);
            wc.lastBrake = wc.BrakeTorque;
            Cast(system, rb, wc, body != null ? PhysicsMath.V(body.Velocity) : Vector3.Zero, dt);
            wc.sTopLocal = inv * (wc.sTop - com);
            wc.sPointLocal = inv * (wc.sPoint - com);
            wc.sCompression0 = wc.compression;
            if (!wc.grounded || !simulate) wc.SpinFree(dt);
        }
    }

    public static void Substep(Rigidbody rb, List<WheelCollider> wheels, float h, Vector3 gravity)
    {
        var body = rb.body;
        // The vehicle's own controller sets its wheels' torques for this substep (anti-lock, traction control).
        rb.wheelDriver?.Invoke(h);
        // A sleeping vehicle rests where it is; its wheels wake with it.
        if (body == null || !rb.IsDynamic || !body.IsActive) return;
        Vector3 com = PhysicsMath.V(body.Position);
        Quaternion rot = PhysicsMath.Q(body.Orientation);
        Vector3 v = PhysicsMath.V(body.Velocity), w = PhysicsMath.V(body.AngularVelocity);
        float invMass = 1f / rb.Mass;
        Sym3 invI = Sym3.From(body.Data.InverseInertiaWorld);

        int active = 0;
        Vector3 dv = Vector3.Zero, dw = Vector3.Zero;
        for (int i = 0; i < wheels.Count; i++)
        {
            WheelCollider wc = wheels[i];
            if (!wc.grounded || !wc.IsActiveAndEnabled) continue;
            active++;
            wc.sR = rot * wc.sPointLocal;
            // The wheel top moved with the body since the ray was cast: the ground stays the plane it was found on,
            // so rolling along a slope neither compresses nor extends the spring.
            Vector3 top = com + rot * wc.sTopLocal;
            wc.compression = wc.SuspensionDistance + wc.Radius - Vector3.Dot(top - wc.sHitPoint, wc.sNormal) / wc.sCos;
            float impulse = Suspension(wc, v, w, h, gravity);
            wc.sStepNormal = impulse;
            wc.sNormalImpulse += impulse;
            Apply(wc.sUp * impulse, wc.sR, invMass, invI, ref dv, ref dw);
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            WheelCollider wc = wheels[i];
            if (wc.grounded || wc.sGap < 0f || !wc.IsActiveAndEnabled) continue;
            SpeculativeStop(wc, com, rot, ref v, ref w, invMass, invI, h);
        }
        if (active == 0)
        {
            if (PhysicsMath.IsFinite(v) && PhysicsMath.IsFinite(w))
            {
                ref Jitter2.Dynamics.RigidBodyData d0 = ref body.Data;
                d0.Velocity = PhysicsMath.J(v);
                d0.AngularVelocity = PhysicsMath.J(w);
            }
            return;
        }

        // Grip works against the velocity the body will have after this substep's gravity, so a parked car holds.
        Vector3 vv = v + dv, ww = w + dw;
        if (rb.UseGravity) vv += gravity * h;
        for (int i = 0; i < wheels.Count; i++)
        {
            WheelCollider wc = wheels[i];
            if (!wc.grounded || !wc.IsActiveAndEnabled) continue;
            PrepareGrip(wc, vv + Vector3.Cross(ww, wc.sR) - wc.sGroundVelocity, invMass, invI, h, gravity.Magnitude);
        }
        for (int it = 0; it < Iterations; it++)
        {
            for (int i = 0; i < wheels.Count; i++)
            {
                WheelCollider wc = wheels[i];
                if (!wc.grounded || !wc.IsActiveAndEnabled) continue;
                if (wc.GripCoupling >= 1f) SolveShared(wc, ref vv, ref ww, invMass, invI, h, it == Iterations - 1);
                else
                {
                    SolveLongitudinal(wc, ref vv, ref ww, invMass, invI, h, it == Iterations - 1);
                    SolveLateral(wc, ref vv, ref ww, invMass, invI);
                }
            }
        }
        if (rb.UseGravity) vv -= gravity * h;
        // Fresh slips for the next substep's grip and for the controller's anti-lock and traction control.
        for (int i = 0; i < wheels.Count; i++)
        {
            WheelCollider wc = wheels[i];
            if (wc.grounded && wc.IsActiveAndEnabled) MeasureSlip(wc, vv + Vector3.Cross(ww, wc.sR) - wc.sGroundVelocity);
        }

        RigidbodyConstraints c = rb.Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) vv.X = v.X;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) vv.Y = v.Y;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) vv.Z = v.Z;
        if (!PhysicsMath.IsFinite(vv) || !PhysicsMath.IsFinite(ww)) return;
        // Straight into the body's data: the property setters would keep a resting vehicle from ever sleeping.
        ref Jitter2.Dynamics.RigidBodyData data = ref body.Data;
        data.Velocity = PhysicsMath.J(vv);
        data.AngularVelocity = PhysicsMath.J(ww);

        for (int i = 0; i < wheels.Count; i++)
        {
            WheelCollider wc = wheels[i];
            if (!wc.grounded || !wc.IsActiveAndEnabled) continue;
            Rigidbody? ground = wc.sGroundBody;
            if (ground != null && ground.IsDynamic && ground.body != null && ground != rb)
            {
                Vector3 p = wc.sUp * wc.sStepNormal + wc.sF * wc.sLambdaF + wc.sS * wc.sLambdaS;
                JVector jp = PhysicsMath.J(-p), at = PhysicsMath.J(com + wc.sR);
                ground.body.ApplyImpulse(in jp, in at);
            }
        }
    }

    public static void Finish(Rigidbody rb, List<WheelCollider> wheels, float dt)
    {
        var body = rb.body;
        Vector3 v = body != null ? PhysicsMath.V(body.Velocity) : Vector3.Zero;
        Vector3 w = body != null ? PhysicsMath.V(body.AngularVelocity) : Vector3.Zero;
        Quaternion rot = body != null ? PhysicsMath.Q(body.Orientation) : Quaternion.Identity;
        for (int i = 0; i < wheels.Count; i++)
        {
            WheelCollider wc = wheels[i];
            if (!wc.grounded || !wc.IsActiveAndEnabled) continue;
            if (rb.IsDynamic) wc.spinAngle = WheelCollider.WrapAngle(wc.spinAngle + wc.omega * dt);
            wc.hit.Force = wc.sNormalImpulse / dt;
            Vector3 r = rot * wc.sPointLocal;
            MeasureSlip(wc, v + Vector3.Cross(w, r) - wc.sGroundVelocity);
        }
    }

    static void MeasureSlip(WheelCollider wc, Vector3 contactVelocity)
    {
        float vf = Vector3.Dot(contactVelocity, wc.sF), vs = Vector3.Dot(contactVelocity, wc.sS);
        float speed = MathF.Max(MathF.Abs(vf), SlipSpeedFloor);
        wc.hit.ForwardSlip = Math.Clamp((vf - wc.omega * wc.Radius) / MathF.Max(speed, ForwardSlipSpeedFloor), -10f, 10f);
        wc.hit.SidewaysSlip = MathF.Atan2(vs, speed);
        wc.lastForwardSlip = wc.hit.ForwardSlip;
        wc.lastSidewaysSlip = wc.hit.SidewaysSlip;
    }

    static void Cast(PhysicsSystem system, Rigidbody rb, WheelCollider wc, Vector3 velocity, float dt)
    {
        Transform t = wc.Transform;
        Vector3 up = t.Up;
        Vector3 top = t.TransformPoint(wc.Center);
        wc.sTop = top;
        wc.sUp = up;
        float reach = wc.SuspensionDistance + wc.Radius;
        // A wheel falling fast may pass the ground within one step (a long step, a hard landing): the ray starts as far
        // above the wheel top as the wheel fell in the last step, so ground it went through is still found.
        float back = MathF.Min(MathF.Max(0f, -Vector3.Dot(velocity, up)) * dt, 5f);
        wc.sGap = -1f;
        bool found = system.CastWheel(top + up * back, -up, reach + 2f * back, wc.GameObject.Layer, rb, out RaycastHit h);
        if (found && h.Distance - back > reach)
        {
            // Not touching yet, but would pass it this step: the substeps keep the wheel from overshooting it.
            found = false;
            wc.sGap = h.Distance - back - reach;
            wc.sHitPoint = h.Point;
            wc.sNormal = h.Normal;
            wc.sCos = MathF.Max(Vector3.Dot(h.Normal, up), 0.2f);
        }
        if (!found)
        {
            wc.grounded = false;
            wc.compression = 0f;
            wc.hit = default;
            wc.hit.Surface = wc.surface = GroundSurface.Asphalt;
            wc.surfaceCollider = null;
            wc.sGroundBody = null;
            wc.sPoint = top - up * reach;
            return;
        }
        wc.grounded = true;
        h.Distance -= back;
        wc.compression = wc.SuspensionDistance + wc.Radius - h.Distance; // may pass full travel when bottomed out
        wc.sPoint = h.Point + up * wc.ForceAppPointDistance;
        wc.sGroundBody = h.Collider?.AttachedRigidbody;
        wc.sGroundVelocity = wc.sGroundBody != null && wc.sGroundBody != rb ? wc.sGroundBody.GetPointVelocity(h.Point) : Vector3.Zero;
        wc.hit.Point = h.Point;
        wc.hit.Normal = h.Normal;
        wc.sHitPoint = h.Point;
        wc.sNormal = h.Normal;
        wc.sCos = MathF.Max(Vector3.Dot(h.Normal, up), 0.2f);
        wc.hit.Collider = h.Collider!;
        if (!ReferenceEquals(h.Collider, wc.surfaceCollider))
        {
            wc.surfaceCollider = h.Collider;
            wc.surface = GroundSurfaces.For(h.Collider);
        }
        wc.hit.Surface = wc.surface;
        Vector3 fwd = Quaternion.AngleAxis(wc.SteerAngle, up) * t.Forward;
        Vector3 n = h.Normal;
        Vector3 f = fwd - n * Vector3.Dot(fwd, n);
        if (!PhysicsMath.TryNormalize(f, out f)) f = Vector3.Cross(t.Right, n).Normalized;
        wc.sF = f;
        wc.sS = Vector3.Cross(n, f);
        wc.hit.ForwardDir = f;
        wc.hit.SidewaysDir = wc.sS;
    }

    /// <summary>
    /// A wheel closing on ground beyond its reach faster than the gap and half its travel allow in one substep is
    /// slowed to that speed, so a long step or a hard landing compresses the spring instead of passing the ground.
    /// </summary>
    static void SpeculativeStop(WheelCollider wc, Vector3 com, Quaternion rot, ref Vector3 v, ref Vector3 w, float invMass, Sym3 invI, float h)
    {
        Vector3 top = com + rot * wc.sTopLocal;
        float reach = wc.SuspensionDistance + wc.Radius;
        float gap = Vector3.Dot(top - wc.sHitPoint, wc.sNormal) / wc.sCos - reach;
        Vector3 r = rot * wc.sPointLocal;
        Vector3 pv = v + Vector3.Cross(w, r);
        float closing = -Vector3.Dot(pv, wc.sNormal) / wc.sCos;
        float allowed = (MathF.Max(gap, 0f) + 0.5f * wc.SuspensionDistance) / h;
        if (closing <= allowed) return;
        float m = EffectiveMass(r, wc.sNormal, invMass, invI);
        Apply(wc.sNormal * ((closing - allowed) * wc.sCos * m), r, invMass, invI, ref v, ref w);
    }

    static float Suspension(WheelCollider wc, Vector3 v, Vector3 w, float dt, Vector3 gravity)
    {
        Vector3 pv = v + Vector3.Cross(w, wc.sR) - wc.sGroundVelocity;
        float travel = wc.SuspensionDistance;
        float x = wc.compression;
        // Closing speed on the ground plane (along its normal, measured along the travel): riding up or down a slope
        // is not a bump.
        float xdot = -Vector3.Dot(pv, wc.sNormal) / wc.sCos;
        float m = MathF.Max(wc.sprungMass, 1e-3f);
        JointSpring js = wc.SuspensionSpring;
        float xClamped = Math.Clamp(x, 0f, travel);
        float rest = travel * js.TargetPosition;
        // Implicit spring-damper about the rest point: stable for any rate and step.
        float k = js.Spring, c = js.Damper;
        float sd = (k * (xClamped - rest) + (c + k * dt) * xdot) / (1f + (c * dt + k * dt * dt) / m);
        float g = gravity.Magnitude;
        float weight = g > 0f ? m * g * MathF.Max(0f, -Vector3.Dot(gravity / g, wc.sUp)) : 0f;
        float impulse = MathF.Max(0f, weight + sd + wc.antiRollForce) * dt;
        // Past full travel the wheel is a hard stop: take out the closing speed and some of the overlap.
        if (x > travel)
            impulse += m * (MathF.Max(0f, xdot) + 0.2f * (x - travel) / dt);
        return MathF.Max(0f, impulse);
    }

    static void PrepareGrip(WheelCollider wc, Vector3 contactVelocity, float invMass, Sym3 invI, float dt, float g)
    {
        wc.sMassF = EffectiveMass(wc.sR, wc.sF, invMass, invI);
        wc.sMassS = EffectiveMass(wc.sR, wc.sS, invMass, invI);
        float load = wc.sStepNormal; // newton-seconds of load this substep
        // Friction per newton falls a little as the load grows past the wheel's static share, and the ground sets it.
        float nominal = wc.sprungMass * g * dt;
        float perNewton = nominal > 0f && load > 0f && wc.LoadSensitivity > 0f ? MathF.Min(MathF.Pow(load / nominal, -wc.LoadSensitivity), 1f + wc.LoadSensitivity) : 1f;
        float k = load * perNewton * wc.surface.Friction;
        WheelFrictionCurve fc = wc.ForwardFriction, sc = wc.SidewaysFriction;
        if (wc.GripCoupling >= 1f)
        {
            // One slip for both directions: how far along its curve the tyre is, each direction measured against its
            // own extremum; past the top the grip falls in both.
            float nf = fc.ExtremumSlip > 0f ? wc.lastForwardSlip / fc.ExtremumSlip : 0f;
            float ns = sc.ExtremumSlip > 0f ? wc.lastSidewaysSlip / sc.ExtremumSlip : 0f;
            float combined = MathF.Sqrt(nf * nf + ns * ns);
            wc.sGripF = k * fc.Grip(combined * fc.ExtremumSlip);
            wc.sGripS = k * sc.Grip(combined * sc.ExtremumSlip);
        }
        else
        {
            wc.sGripF = k * fc.Grip(wc.lastForwardSlip);
            wc.sGripS = k * sc.Grip(wc.lastSidewaysSlip);
        }
        // The ground's rolling resistance works on the wheel like a light brake.
        wc.sRolling = wc.surface.RollingResistance * load * wc.Radius;
        // Slip is measured against the rolling speed (floored), as Finish reports it.
        float u = MathF.Max(MathF.Abs(Vector3.Dot(contactVelocity, wc.sF)), SlipSpeedFloor);
        // Near standstill slip means little and a creeping tyre would let a parked car slide: it holds rigidly there.
        float moving = Math.Clamp((contactVelocity.Magnitude - RigidBelowSpeed) / RigidBelowSpeed, 0f, 1f);
        // The curve's rising part scales with the same grip per newton (a softer tyre on grass, under a heavy load).
        wc.sSoftF = wc.ForwardFriction.Compliance(k, MathF.Max(u, ForwardSlipSpeedFloor)) * moving;
        wc.sSoftS = wc.SidewaysFriction.Compliance(k, u) * moving;
        wc.sLambdaF = 0f;
        wc.sLambdaS = 0f;
        wc.sAngular = wc.SpinInertia * wc.omega + wc.MotorTorque * dt;
    }
    /// <summary>
    /// Solves tyre, spin and brake along the rolling direction together: rolling if grip allows (held still when the
    /// brake can lock the wheel), sliding at the grip limit otherwise.
    /// </summary>
    static void SolveLongitudinal(WheelCollider wc, ref Vector3 v, ref Vector3 w, float invMass, Sym3 invI, float dt, bool last)
    {
        float R = wc.Radius, I = wc.SpinInertia, m = wc.sMassF;
        float A = wc.sAngular;                       // wheel angular momentum before ground and brake
        float B = wc.BrakeTorque * dt + wc.sRolling; // brake (and rolling resistance) angular impulse available
        float vf = Vector3.Dot(v + Vector3.Cross(w, wc.sR) - wc.sGroundVelocity, wc.sF);
        float vFree = vf - wc.sLambdaF / m;          // without this wheel's own push

        float usedS = wc.sGripS > 0f ? wc.sLambdaS / wc.sGripS : 0f;
        float cap = wc.sGripF * MathF.Sqrt(MathF.Max(0f, 1f - usedS * usedS));

        float lambda;
        float omegaNew;
        // Locked wheel: the ground stops the contact point, the brake holds the spin.
        // The tyre's compliance (rising part of its curve) acts like a damper in series with the rigid contact.
        float soft = wc.sSoftF;
        float lockLambda = -vFree / (1f / m + soft);
        float lockBrake = A - lockLambda * R;
        if (MathF.Abs(lockBrake) <= B && MathF.Abs(lockLambda) <= cap)
        {
            lambda = lockLambda;
            omegaNew = 0f;
        }
        else
        {
            // Rolling: contact speed matches tread speed; a brake that cannot lock slips against the spin.
            float denom = R + I / (R * m) + I * soft / R;
            float free = (A - I * vFree / R) / denom;
            float spinFree = (A - free * R) / I;
            float s = MathF.Sign(spinFree);
            lambda = (A - s * B - I * vFree / R) / denom;
            omegaNew = (A - s * B - lambda * R) / I;
            if (s != 0f && MathF.Sign(omegaNew) != s)
            {
                // The brake would turn the wheel backwards: it locks instead.
                lambda = lockLambda;
                omegaNew = 0f;
            }
            if (MathF.Abs(lambda) > cap)
            {
                // Sliding: grip at its limit, the wheel spins on its own torques.
                lambda = MathF.Sign(lambda) * cap;
                float a = A - lambda * R;
                a = MathF.Abs(a) <= B ? 0f : a - MathF.Sign(a) * B;
                omegaNew = a / I;
            }
        }

        float delta = lambda - wc.sLambdaF;
        wc.sLambdaF = lambda;
        Apply(wc.sF * delta, wc.sR, invMass, invI, ref v, ref w);
        if (last)
        {
            wc.omega = omegaNew / (1f + wc.WheelDampingRate * dt / I);
        }
    }

    /// <summary>
    /// Solves the tyre in both directions at once: what it would take to roll (or to hold a locked wheel) and to stop
    /// the sideways slip, then, past the grip, both shrink together, so a sliding tyre pushes against its sliding.
    /// </summary>
    static void SolveShared(WheelCollider wc, ref Vector3 v, ref Vector3 w, float invMass, Sym3 invI, float dt, bool last)
    {
        float R = wc.Radius, I = wc.SpinInertia, m = wc.sMassF;
        float A = wc.sAngular;
        float B = wc.BrakeTorque * dt + wc.sRolling;
        Vector3 rel = v + Vector3.Cross(w, wc.sR) - wc.sGroundVelocity;
        float vf = Vector3.Dot(rel, wc.sF), vs = Vector3.Dot(rel, wc.sS);
        float vFree = vf - wc.sLambdaF / m;

        float soft = wc.sSoftF;
        float lockLambda = -vFree / (1f / m + soft);
        float lockBrake = A - lockLambda * R;
        float lambda, omegaNew;
        if (MathF.Abs(lockBrake) <= B)
        {
            lambda = lockLambda;
            omegaNew = 0f;
        }
        else
        {
            float denom = R + I / (R * m) + I * soft / R;
            float free = (A - I * vFree / R) / denom;
            float s = MathF.Sign((A - free * R) / I);
            lambda = (A - s * B - I * vFree / R) / denom;
            omegaNew = (A - s * B - lambda * R) / I;
            if (s != 0f && MathF.Sign(omegaNew) != s) { lambda = lockLambda; omegaNew = 0f; }
        }
        float side = wc.sLambdaS - (vs + wc.sLambdaS * wc.sSoftS) / (1f / MathF.Max(wc.sMassS, 1e-12f) + wc.sSoftS);

        float gf = wc.sGripF, gs = wc.sGripS;
        if (!(gf > 0f)) lambda = 0f;
        if (!(gs > 0f)) side = 0f;
        float uf = gf > 0f ? lambda / gf : 0f, us = gs > 0f ? side / gs : 0f;
        float used = uf * uf + us * us;
        if (used > 1f || !(gf > 0f))
        {
            // Sliding: the grip is shared by the slip vector, the wheel spins on its own torques.
            float scale = used > 1f ? 1f / MathF.Sqrt(used) : 1f;
            lambda *= scale;
            side *= scale;
            float a = A - lambda * R;
            a = MathF.Abs(a) <= B ? 0f : a - MathF.Sign(a) * B;
            omegaNew = a / I;
        }

        float dF = lambda - wc.sLambdaF, dS = side - wc.sLambdaS;
        wc.sLambdaF = lambda;
        wc.sLambdaS = side;
        Apply(wc.sF * dF + wc.sS * dS, wc.sR, invMass, invI, ref v, ref w);
        if (last) wc.omega = omegaNew / (1f + wc.WheelDampingRate * dt / I);
    }

    static void SolveLateral(WheelCollider wc, ref Vector3 v, ref Vector3 w, float invMass, Sym3 invI)
    {
        float vs = Vector3.Dot(v + Vector3.Cross(w, wc.sR) - wc.sGroundVelocity, wc.sS);
        float usedF = wc.sGripF > 0f ? wc.sLambdaF / wc.sGripF : 0f;
        float coupled = usedF * wc.GripCoupling;
        float cap = wc.sGripS * MathF.Sqrt(MathF.Max(0f, 1f - coupled * coupled));
        // Soft constraint: the impulse grows with the slip speed left over, as the curve's rising part says.
        float target = Math.Clamp(wc.sLambdaS - (vs + wc.sLambdaS * wc.sSoftS) / (1f / MathF.Max(wc.sMassS, 1e-12f) + wc.sSoftS), -cap, cap);
        float delta = target - wc.sLambdaS;
        wc.sLambdaS = target;
        Apply(wc.sS * delta, wc.sR, invMass, invI, ref v, ref w);
    }

    static float EffectiveMass(Vector3 r, Vector3 d, float invMass, Sym3 invI)
    {
        Vector3 rd = Vector3.Cross(r, d);
        float k = invMass + Vector3.Dot(rd, invI.Mul(rd));
        return k > 1e-12f ? 1f / k : 0f;
    }

    static void Apply(Vector3 impulse, Vector3 r, float invMass, Sym3 invI, ref Vector3 v, ref Vector3 w)
    {
        v += impulse * invMass;
        w += invI.Mul(Vector3.Cross(r, impulse));
    }

    /// <summary>
    /// Shares the body's mass among its wheels so that together they balance it about the centre of mass
    /// (lever rule along a line, least-norm weights for a patch of wheels).
    /// </summary>
    static void ComputeSprungMasses(Rigidbody rb, List<WheelCollider> wheels, Vector3 com, Quaternion rot)
    {
        float m = rb.Mass;
        int n = 0;
        float sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        Quaternion inv = Quaternion.Inverse(rot);
        for (int i = 0; i < wheels.Count; i++)
        {
            WheelCollider wc = wheels[i];
            if (!wc.IsActiveAndEnabled) continue;
            Vector3 local = inv * (wc.Transform.TransformPoint(wc.Center) - com);
            wc.sTopLocal = local; // scratch: offset in the body frame
            n++;
            sx += local.X; sz += local.Z;
            sxx += local.X * local.X; szz += local.Z * local.Z; sxz += local.X * local.Z;
        }
        if (n == 0) return;
        float mx = sx / n, mz = sz / n;
        float cxx = sxx / n - mx * mx, czz = szz / n - mz * mz, cxz = sxz / n - mx * mz;
        // Weights w = a + b·(x − mx) + c·(z − mz), Σw = m, Σw·x = Σw·z = 0.
        float a = m / n, b = 0f, c = 0f;
        float det = cxx * czz - cxz * cxz;
        float spread = cxx + czz;
        if (spread > 1e-8f)
        {
            if (MathF.Abs(det) > 1e-6f * spread * spread)
            {
                // Σ w (x − mx) = −n mx a ... solve [cxx cxz; cxz czz] [b c]ᵀ = −a [mx mz]ᵀ
                b = (-a * mx * czz + a * mz * cxz) / det;
                c = (-a * mz * cxx + a * mx * cxz) / det;
            }
            else
            {
                // Wheels in a line: balance along it.
                float ax, az;
                if (cxx >= czz) { ax = 1f; az = cxz / cxx; } else { ax = cxz / czz; az = 1f; }
                float len = MathF.Sqrt(ax * ax + az * az);
                ax /= len; az /= len;
                float ct = cxx * ax * ax + 2f * cxz * ax * az + czz * az * az;
                float mt = mx * ax + mz * az;
                float k = ct > 1e-12f ? -a * mt / ct : 0f;
                b = k * ax; c = k * az;
            }
        }
        float total = 0f;
        for (int i = 0; i < wheels.Count; i++)
        {
            WheelCollider wc = wheels[i];
            if (!wc.IsActiveAndEnabled) continue;
            float wgt = a + b * (wc.sTopLocal.X - mx) + c * (wc.sTopLocal.Z - mz);
            wgt = MathF.Max(wgt, 0.05f * m / n);
            wc.sprungMass = wgt;
            total += wgt;
        }
        float scale = m / total;
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].IsActiveAndEnabled) wheels[i].sprungMass *= scale;
    }
}
