namespace TorusRider.Engine.Vehicles;

/// <summary>Which axle the engine drives.</summary>
public enum DrivenAxles
{
    RearWheels,
    FrontWheels,
    AllWheels,
}

/// <summary>
/// A four-wheeled car on wheel colliders: an engine with a torque curve and rev limit, an automatic gearbox with
/// reverse, an open differential (equal torque to each driven wheel), brakes with anti-lock per wheel, traction
/// control, a light stability aid, a handbrake on the rear wheels, a short nitro boost, steering whose lock narrows
/// with speed, anti-roll bars and aerodynamic drag. Each frame its owner sets <see cref="Steer"/>,
/// <see cref="Throttle"/>, <see cref="Brake"/>, <see cref="Handbrake"/> and <see cref="Nitro"/>; every physics step
/// it steers and pushes the body, and before every wheel substep it sets the wheels' torques, so the brakes and
/// the drive are regulated as finely on a long step as on a short one.
/// </summary>
public sealed class VehicleController : Component
{
    public WheelCollider? FrontLeft, FrontRight, RearLeft, RearRight;
    /// <summary>Drawn wheels in the same order (front left, front right, rear left, rear right), placed every frame.</summary>
    public Transform?[] WheelModels = new Transform?[4];
    public DrivenAxles Drive = DrivenAxles.FrontWheels;
    public EngineTorqueCurve Engine = new();
    public Gearbox Gearbox = new();

    /// <summary>Brake torque of each front and each rear wheel at full brake, newton-metres.</summary>
    public float FrontBrakeTorque = 2000f, RearBrakeTorque = 1200f;
    /// <summary>The pedal's progression: brake torque grows as the pedal to this power (a light touch brakes lightly).</summary>
    public float BrakeProgression = 2f;
    /// <summary>Brake torque of each rear wheel at full handbrake, newton-metres.</summary>
    public float HandbrakeTorque = 5000f;
    /// <summary>Lets a braked wheel's brake off as it passes the top of its tyre's curve and puts it back as it grips.</summary>
    public bool AntiLock = true;
    /// <summary>Takes drive away while a driven wheel spins past the top of its curve.</summary>
    public bool TractionControl = true;
    /// <summary>Brakes a front wheel and eases the drive while the car turns faster than its steering asks.</summary>
    public bool StabilityControl = true;

    /// <summary>Drive torque while the nitro burns, times the engine's.</summary>
    public float NitroTorque = 1.4f;
    /// <summary>The nitro reserve (0 … 100) burns at this rate a second and refills at the other; it starts again above 20.</summary>
    public float NitroBurnRate = 25f, NitroRefillRate = 8f;

    /// <summary>Steering lock at low speed, and the least lock at any speed, degrees.</summary>
    public float MaxSteerAngle = 34f, HighSpeedSteerAngle = 1.5f;
    /// <summary>
    /// The sideways acceleration full lock asks for at speed, m/s²: the lock narrows as 1/speed² so that a full turn
    /// of the wheel stays near what the tyres can hold, as speed-sensitive steering does.
    /// </summary>
    public float FullLockLateralAccel = 14f;
    /// <summary>How fast the front wheels turn, degrees per second.</summary>
    public float SteerRate = 160f;

    /// <summary>Anti-roll bar stiffness of each axle, newtons per metre of travel difference.</summary>
    public float FrontAntiRoll = 9000f, RearAntiRoll = 6000f;
    /// <summary>Air drag: force = DragCoefficient × speed², newtons.</summary>
    public float DragCoefficient = 0.42f;
    /// <summary>Drive-line losses: force = RollingResistance × speed, newtons (the tyres' own rolling is the ground's).</summary>
    public float RollingResistance;

    // Anti-lock: a release faster than a tyre locks, a reapply slower, each wheel on its own.
    const float AntiLockRelease = 9f, AntiLockApply = 3.5f, AntiLockFloor = 0.1f;
    // Below this speed (m/s) the anti-lock lets the wheels stop.
    const float AntiLockSpeed = 1f;
    // Yaw rate (rad/s) beyond the steering's before the stability aid acts, and how hard it brakes per rad/s past it.
    const float StabilityMargin = 0.08f, StabilityGain = 2.5f;
    // Moving the wrong way for the drive asked (m/s): the brake stops the car first.
    const float ReverseBrakeSpeed = 0.3f;

    // ---- inputs, set every frame ----
    float steer, throttle, brake, handbrake;
    /// <summary>−1 (full left) … 1 (full right).</summary>
    public float Steer { get => steer; set => steer = Clamp(value, -1f, 1f); }
    /// <summary>−1 … 1; negative drives backwards (reverse is engaged once the car is almost still).</summary>
    public float Throttle { get => throttle; set => throttle = Clamp(value, -1f, 1f); }
    public float Brake { get => brake; set => brake = Clamp(value, 0f, 1f); }
    public float Handbrake { get => handbrake; set => handbrake = Clamp(value, 0f, 1f); }
    /// <summary>Asks for the nitro boost (it burns while driving forwards with the throttle on).</summary>
    public bool Nitro { get; set; }

    // ---- state ----
    /// <summary>The body's velocity projected on the car's forward axis, metres per second (negative backwards).</summary>
    public float ForwardSpeed { get; private set; }
    public float EngineRpm { get; private set; }
    /// <summary>How hard the engine works, 0 … 1 (the throttle it is given while driving).</summary>
    public float EngineLoad { get; private set; }
    public bool IsRevLimited { get; private set; }
    public float CurrentSteerAngle { get; private set; }
    public int CurrentGear => Gearbox.Gear;
    /// <summary>True while the nitro burns.</summary>
    public bool IsNitroActive { get; private set; }
    /// <summary>Nitro left, 0 … 100.</summary>
    public float NitroReserve { get; private set; } = 100f;

    public Rigidbody? Body { get; private set; }
    readonly WheelCollider?[] wheels = new WheelCollider?[4];
    // Each wheel's share of its brake the anti-lock lets through.
    readonly float[] antiLock = [1f, 1f, 1f, 1f];
    float traction = 1f;
    bool nitroReady = true;
    // The forward axis of this step, and whether the wheels' substeps are to be driven.
    Vector3 stepForward = Vector3.Forward;
    bool drivePending;
    Action<float>? driver;

    static float Clamp(float v, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : 0f;

    protected internal override void Awake()
    {
        Body = GetComponent<Rigidbody>();
        if (Body == null) Log.Warning($"VehicleController on '{Name}': no Rigidbody on the object; the car does not drive.");
        else Body.wheelDriver = driver = DriveWheels;
        CacheWheels();
        EngineRpm = Engine.IdleRpm;
    }

    protected internal override void OnDestroy()
    {
        if (Body != null && Body.wheelDriver == driver) Body.wheelDriver = null;
    }

    void CacheWheels()
    {
        wheels[0] = FrontLeft; wheels[1] = FrontRight; wheels[2] = RearLeft; wheels[3] = RearRight;
    }

    /// <summary>Back to rest: inputs off, first gear, wheels straight, a full nitro reserve.</summary>
    public void ResetState()
    {
        steer = throttle = brake = handbrake = 0f;
        Nitro = false;
        IsNitroActive = false;
        NitroReserve = 100f;
        nitroReady = true;
        traction = 1f;
        CurrentSteerAngle = 0f;
        Gearbox.Reset();
        EngineRpm = Engine.IdleRpm;
        EngineLoad = 0f;
        drivePending = false;
        CacheWheels();
        for (int i = 0; i < 4; i++)
        {
            antiLock[i] = 1f;
            WheelCollider? w = wheels[i];
            if (w == null) continue;
            w.MotorTorque = 0f;
            w.BrakeTorque = 0f;
            w.SteerAngle = 0f;
            w.omega = 0f;
            w.antiRollForce = 0f;
        }
    }

    protected internal override void OnDisable()
    {
        drivePending = false;
        IsNitroActive = false;
        for (int i = 0; i < 4; i++)
        {
            WheelCollider? w = wheels[i];
            if (w == null) continue;
            w.MotorTorque = 0f;
            w.antiRollForce = 0f;
        }
    }

    protected internal override void FixedUpdate() => StepVehicle(Time.FixedDeltaTime);

    protected internal override void LateUpdate()
    {
        for (int i = 0; i < 4 && i < WheelModels.Length; i++)
        {
            WheelCollider? w = wheels[i];
            Transform? model = WheelModels[i];
            if (w == null || model == null) continue;
            w.GetWorldPose(out Vector3 p, out Quaternion r);
            model.SetPositionAndRotation(p, r);
        }
    }

    /// <summary>
    /// One physics step of steering and drag; the anti-roll bars, drive train and brakes follow in each of the step's
    /// wheel substeps (at once, for the whole step, when the wheels have no body to run on).
    /// </summary>
    public void StepVehicle(float dt)
    {
        Rigidbody? rb = Body;
        if (rb == null || !(dt > 0f)) return;
        CacheWheels();
        Transform t = Transform;
        Vector3 forward = t.Forward;
        stepForward = forward;
        Vector3 velocity = rb.Velocity;
        float vf = Vector3.Dot(velocity, forward);
        ForwardSpeed = vf;
        float speed = MathF.Abs(vf);

        // Steering: the lock narrows with speed; the wheels follow at a limited rate.
        float lockAngle = MaxSteerAngle;
        if (speed > 1f)
        {
            float wheelBase = WheelBase();
            float kinematic = MathF.Atan(wheelBase * FullLockLateralAccel / (speed * speed)) * Mathf.Rad2Deg;
            lockAngle = Math.Clamp(kinematic, HighSpeedSteerAngle, MaxSteerAngle);
        }
        CurrentSteerAngle = Mathf.MoveTowards(CurrentSteerAngle, steer * lockAngle, SteerRate * dt);
        if (FrontLeft != null) FrontLeft.SteerAngle = CurrentSteerAngle;
        if (FrontRight != null) FrontRight.SteerAngle = CurrentSteerAngle;

        // Air drag and drive-line losses against the body's motion.
        float v2 = velocity.SqrMagnitude;
        if (v2 > 1e-6f)
        {
            float v = MathF.Sqrt(v2);
            rb.AddForce(velocity * (-(DragCoefficient * v + RollingResistance)));
        }

        drivePending = true;
        if (rb.wheels.Count == 0) DriveWheels(dt);
    }

    /// <summary>The anti-roll bars, drive train and brakes for the next <paramref name="h"/> seconds of wheel simulation.</summary>
    void DriveWheels(float h)
    {
        Rigidbody? rb = Body;
        if (!drivePending || rb == null || !(h > 0f)) return;
        Vector3 velocity = rb.Velocity;
        float vf = Vector3.Dot(velocity, stepForward);
        float speed = MathF.Abs(vf);

        AntiRoll(FrontLeft, FrontRight, FrontAntiRoll);
        AntiRoll(RearLeft, RearRight, RearAntiRoll);

        // Engine speed from the driven wheels through the gearbox; below idle the clutch slips.
        float wheelRpm = 0f;
        int driven = 0;
        for (int i = 0; i < 4; i++)
        {
            WheelCollider? w = wheels[i];
            if (w == null || !IsDriven(i)) continue;
            wheelRpm += w.Rpm;
            driven++;
        }
        if (driven > 0) wheelRpm /= driven;
        float ratio = Gearbox.Ratio;
        float coupled = MathF.Abs(wheelRpm * ratio);
        bool forwardGear = Gearbox.Gear > 0, reverseGear = Gearbox.Gear < 0;
        float drive = forwardGear ? MathF.Max(0f, throttle) : reverseGear ? MathF.Max(0f, -throttle) : 0f;
        // A slipping clutch lets the engine rev towards its torque peak while the car pulls away.
        float launch = Engine.IdleRpm + (Engine.RevLimit - Engine.IdleRpm) * 0.35f * drive;
        float rpm = MathF.Max(coupled, MathF.Max(Engine.IdleRpm, launch));
        EngineRpm = Mathf.Lerp(EngineRpm, rpm, MathF.Min(1f, h * 20f));
        IsRevLimited = coupled >= Engine.RevLimit;

        // Shifts follow the road speed through the driven wheels' radius, not a wheel spinning on the spot.
        float radius = DrivenRadius();
        float roadRpm = radius > 0f ? speed / radius * (60f / (2f * MathF.PI)) * MathF.Abs(ratio) : coupled;
        Gearbox.Step(h, roadRpm, throttle < -0.05f, throttle > 0.05f, vf);
        ratio = Gearbox.Ratio;

        // Traction control: holds the driven wheels near the top of their curve, the sideways slip counted in.
        float spin = 0f, combined = 0f;
        for (int i = 0; i < 4; i++)
        {
            WheelCollider? w = wheels[i];
            if (w == null || !IsDriven(i) || !w.GetGroundHit(out WheelHit hit)) continue;
            float s = -hit.ForwardSlip * MathF.Sign(ratio == 0f ? 1f : ratio) / MathF.Max(w.ForwardFriction.ExtremumSlip, 1e-3f);
            float side = hit.SidewaysSlip / MathF.Max(w.SidewaysFriction.ExtremumSlip, 1e-3f);
            spin = MathF.Max(spin, s);
            if (s > 0f) combined = MathF.Max(combined, MathF.Sqrt(s * s + side * side));
        }
        if (!TractionControl) traction = 1f;
        else if (spin > 1f || (spin > 0.3f && combined > 1.1f)) traction = MathF.Max(0.1f, traction - h * 6f);
        else if (spin < 0.7f && combined < 1f) traction = MathF.Min(1f, traction + h * 2f);

        // Stability aid: turning faster than the front wheels ask (past what the tyres can give at this speed).
        int steadyWheel = -1;
        float steady = 0f;
        if (StabilityControl && handbrake == 0f && vf > 3f)
        {
            float wanted = vf * MathF.Tan(CurrentSteerAngle * Mathf.Deg2Rad) / WheelBase();
            float most = 9.81f * 1.1f / vf;
            wanted = Math.Clamp(wanted, -most, most);
            float yaw = Vector3.Dot(rb.AngularVelocity, Transform.Up);
            float over = (yaw - wanted) * MathF.Sign(yaw) - StabilityMargin;
            if (over > 0f)
            {
                steady = MathF.Min(1f, over * StabilityGain);
                // The front wheel on the outside of the rotation, which turns the car back.
                steadyWheel = yaw > 0f ? 0 : 1;
            }
        }

        // Nitro: a short burn that refills slowly.
        bool burn = Nitro && drive > 0f && forwardGear && nitroReady && NitroReserve > 0f;
        IsNitroActive = burn;
        if (burn)
        {
            NitroReserve = MathF.Max(0f, NitroReserve - NitroBurnRate * h);
            if (NitroReserve == 0f) nitroReady = false;
        }
        else
        {
            NitroReserve = MathF.Min(100f, NitroReserve + NitroRefillRate * h);
            if (NitroReserve > 20f) nitroReady = true;
        }

        float wheelTorque = 0f;
        if (!Gearbox.IsShifting && ratio != 0f)
        {
            if (drive > 0f && !IsRevLimited)
                wheelTorque = drive * traction * (1f - steady) * (burn ? NitroTorque : 1f) * Engine.Evaluate(EngineRpm) * ratio * Gearbox.Efficiency;
            else if (drive == 0f && speed > 1f) wheelTorque = -MathF.Sign(wheelRpm) * Engine.EngineBraking * MathF.Abs(ratio);
        }
        EngineLoad = Gearbox.IsShifting || IsRevLimited ? 0f : drive;
        float perWheel = driven > 0 ? wheelTorque / driven : 0f;

        // Asking to go the other way while still rolling this way: the brake stops the car before the gearbox turns.
        float pedal = brake;
        if ((throttle < -0.05f && vf > ReverseBrakeSpeed) || (throttle > 0.05f && vf < -ReverseBrakeSpeed)) pedal = MathF.Max(pedal, MathF.Abs(throttle));
        float demand = pedal > 0f ? MathF.Pow(pedal, BrakeProgression) : 0f;

        for (int i = 0; i < 4; i++)
        {
            WheelCollider? w = wheels[i];
            if (w == null) continue;
            w.MotorTorque = IsDriven(i) ? perWheel : 0f;
            bool front = i < 2;
            float b = demand * (front ? FrontBrakeTorque : RearBrakeTorque);
            if (i == steadyWheel) b += steady * FrontBrakeTorque * 0.5f;
            if (AntiLock && b > 0f && speed > AntiLockSpeed && w.GetGroundHit(out WheelHit hit))
            {
                // Past the top of the tyre's curve the brake lets go, and comes back as the tyre grips again.
                float past = hit.ForwardSlip * MathF.Sign(vf) / MathF.Max(w.ForwardFriction.ExtremumSlip, 1e-3f);
                if (past > 1f) antiLock[i] = MathF.Max(AntiLockFloor, antiLock[i] - AntiLockRelease * h);
                else if (past < 0.7f) antiLock[i] = MathF.Min(1f, antiLock[i] + AntiLockApply * h);
                b *= antiLock[i];
            }
            else antiLock[i] = 1f;
            if (!front && handbrake > 0f) b = MathF.Max(b, handbrake * HandbrakeTorque);
            w.BrakeTorque = b;
        }
    }

    float WheelBase()
    {
        if (FrontLeft == null || RearLeft == null) return 2.5f;
        return MathF.Max(0.5f, MathF.Abs(FrontLeft.Transform.LocalPosition.Z - RearLeft.Transform.LocalPosition.Z));
    }

    float DrivenRadius()
    {
        float sum = 0f;
        int n = 0;
        for (int i = 0; i < 4; i++)
            if (wheels[i] is { } w && IsDriven(i)) { sum += w.Radius; n++; }
        return n > 0 ? sum / n : 0f;
    }

    bool IsDriven(int i) => Drive switch
    {
        DrivenAxles.FrontWheels => i < 2,
        DrivenAxles.RearWheels => i >= 2,
        _ => true,
    };

    /// <summary>
    /// The bar loads the more compressed wheel of an axle and unloads the other, through their suspensions, so the
    /// tyres feel the load it moves (and with it the axle's grip).
    /// </summary>
    static void AntiRoll(WheelCollider? left, WheelCollider? right, float stiffness)
    {
        if (left == null || right == null) return;
        float cl = left.grounded ? Math.Clamp(left.compression, 0f, left.SuspensionDistance) : 0f;
        float cr = right.grounded ? Math.Clamp(right.compression, 0f, right.SuspensionDistance) : 0f;
        float force = stiffness > 0f ? (cl - cr) * stiffness : 0f;
        left.antiRollForce = force;
        right.antiRollForce = -force;
    }
}
