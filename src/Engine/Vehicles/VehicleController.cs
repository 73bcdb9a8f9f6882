namespace TorusRider.Engine;

/// <summary>Which axle the engine drives.</summary>
public enum DrivenAxles
{
    RearWheels,
    FrontWheels,
    AllWheels,
}

/// <summary>
/// A four-wheeled car on wheel colliders: an engine with a torque curve and rev limit, an automatic gearbox with
/// reverse, an open differential (equal torque to each driven wheel), brakes with a simple anti-lock, a handbrake on
/// the rear wheels, steering whose lock narrows with speed, anti-roll bars and aerodynamic drag. Each frame its owner
/// sets <see cref="Steer"/>, <see cref="Throttle"/>, <see cref="Brake"/> and <see cref="Handbrake"/>; every physics
/// step it turns them into wheel torques and steering angles.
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
    /// <summary>Brake torque of each rear wheel at full handbrake, newton-metres.</summary>
    public float HandbrakeTorque = 5000f;
    /// <summary>Eases a braked wheel off before it locks, so the tyre stays near the top of its curve.</summary>
    public bool AntiLock = true;
    /// <summary>Takes drive away while a driven wheel spins past the top of its curve.</summary>
    public bool TractionControl = true;
    float traction = 1f;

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
    /// <summary>Rolling resistance: force = RollingResistance × speed, newtons.</summary>
    public float RollingResistance = 12f;

    // ---- inputs, set every frame ----
    float steer, throttle, brake, handbrake;
    /// <summary>−1 (full left) … 1 (full right).</summary>
    public float Steer { get => steer; set => steer = Clamp(value, -1f, 1f); }
    /// <summary>−1 … 1; negative drives backwards (reverse is engaged once the car is almost still).</summary>
    public float Throttle { get => throttle; set => throttle = Clamp(value, -1f, 1f); }
    public float Brake { get => brake; set => brake = Clamp(value, 0f, 1f); }
    public float Handbrake { get => handbrake; set => handbrake = Clamp(value, 0f, 1f); }

    // ---- state ----
    /// <summary>The body's velocity projected on the car's forward axis, metres per second (negative backwards).</summary>
    public float ForwardSpeed { get; private set; }
    public float EngineRpm { get; private set; }
    /// <summary>How hard the engine works, 0 … 1 (the throttle it is given while driving).</summary>
    public float EngineLoad { get; private set; }
    public bool IsRevLimited { get; private set; }
    public float CurrentSteerAngle { get; private set; }
    public int CurrentGear => Gearbox.Gear;

    public Rigidbody? Body { get; private set; }
    readonly WheelCollider?[] wheels = new WheelCollider?[4];

    static float Clamp(float v, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : 0f;

    protected internal override void Awake()
    {
        Body = GetComponent<Rigidbody>();
        if (Body == null) Log.Warning($"VehicleController on '{Name}': no Rigidbody on the object; the car does not drive.");
        CacheWheels();
        EngineRpm = Engine.IdleRpm;
    }

    void CacheWheels()
    {
        wheels[0] = FrontLeft; wheels[1] = FrontRight; wheels[2] = RearLeft; wheels[3] = RearRight;
    }

    /// <summary>Back to rest: inputs off, first gear, wheels straight.</summary>
    public void ResetState()
    {
        steer = throttle = brake = handbrake = 0f;
        CurrentSteerAngle = 0f;
        Gearbox.Reset();
        EngineRpm = Engine.IdleRpm;
        EngineLoad = 0f;
        CacheWheels();
        for (int i = 0; i < 4; i++)
        {
            WheelCollider? w = wheels[i];
            if (w == null) continue;
            w.MotorTorque = 0f;
            w.BrakeTorque = 0f;
            w.SteerAngle = 0f;
            w.omega = 0f;
        }
    }

    protected internal override void OnDisable()
    {
        for (int i = 0; i < 4; i++)
        {
            WheelCollider? w = wheels[i];
            if (w == null) continue;
            w.MotorTorque = 0f;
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

    /// <summary>One physics step of the drive train, brakes, steering, anti-roll and drag.</summary>
    public void StepVehicle(float dt)
    {
        Rigidbody? rb = Body;
        if (rb == null || !(dt > 0f)) return;
        CacheWheels();
        Transform t = Transform;
        Vector3 forward = t.Forward;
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
        EngineRpm = Mathf.Lerp(EngineRpm, rpm, MathF.Min(1f, dt * 20f));
        IsRevLimited = coupled >= Engine.RevLimit;

        // Shifts follow the road speed through the driven wheels' radius, not a wheel spinning on the spot.
        float radius = DrivenRadius();
        float roadRpm = radius > 0f ? speed / radius * (60f / (2f * MathF.PI)) * MathF.Abs(ratio) : coupled;
        Gearbox.Step(dt, roadRpm, throttle < -0.05f, throttle > 0.05f, vf);
        ratio = Gearbox.Ratio;

        // Traction control: a driven wheel past the top of its curve cuts the drive until it grips again.
        float spin = 0f;
        for (int i = 0; i < 4; i++)
        {
            WheelCollider? w = wheels[i];
            if (w == null || !IsDriven(i) || !w.GetGroundHit(out WheelHit h)) continue;
            spin = MathF.Max(spin, -h.ForwardSlip * MathF.Sign(ratio == 0f ? 1f : ratio) / MathF.Max(w.ForwardFriction.ExtremumSlip, 1e-3f));
        }
        traction = TractionControl && spin > 0.8f ? MathF.Max(0.15f, traction - dt * 6f) : Mathf.MoveTowards(traction, 1f, dt * 2f);

        float wheelTorque = 0f;
        if (!Gearbox.IsShifting && ratio != 0f)
        {
            if (drive > 0f && !IsRevLimited) wheelTorque = drive * traction * Engine.Evaluate(EngineRpm) * ratio * Gearbox.Efficiency;
            else if (drive == 0f && speed > 1f) wheelTorque = -MathF.Sign(wheelRpm) * Engine.EngineBraking * MathF.Abs(ratio);
        }
        EngineLoad = Gearbox.IsShifting || IsRevLimited ? 0f : drive;
        float perWheel = driven > 0 ? wheelTorque / driven : 0f;

        for (int i = 0; i < 4; i++)
        {
            WheelCollider? w = wheels[i];
            if (w == null) continue;
            w.MotorTorque = IsDriven(i) ? perWheel : 0f;
            bool front = i < 2;
            float b = brake * (front ? FrontBrakeTorque : RearBrakeTorque);
            if (AntiLock && b > 0f && w.GetGroundHit(out WheelHit hit) && speed > 3f)
            {
                // Past the top of the tyre's curve the brake lets go a little, as an anti-lock would.
                float peak = w.ForwardFriction.ExtremumSlip;
                if (hit.ForwardSlip * MathF.Sign(vf) > peak) b *= 0.4f;
            }
            if (!front && handbrake > 0f) b = MathF.Max(b, handbrake * HandbrakeTorque);
            w.BrakeTorque = b;
        }

        AntiRoll(rb, FrontLeft, FrontRight, FrontAntiRoll);
        AntiRoll(rb, RearLeft, RearRight, RearAntiRoll);

        // Air drag and rolling resistance against the body's motion.
        float v2 = velocity.SqrMagnitude;
        if (v2 > 1e-6f)
        {
            float v = MathF.Sqrt(v2);
            rb.AddForce(velocity * (-(DragCoefficient * v + RollingResistance)));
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

    static void AntiRoll(Rigidbody rb, WheelCollider? left, WheelCollider? right, float stiffness)
    {
        if (left == null || right == null || stiffness <= 0f) return;
        float cl = left.grounded ? left.compression : 0f;
        float cr = right.grounded ? right.compression : 0f;
        float force = (cl - cr) * stiffness;
        if (force == 0f) return;
        if (left.grounded) rb.AddForceAtPosition(left.Transform.Up * force, left.Transform.TransformPoint(left.Center));
        if (right.grounded) rb.AddForceAtPosition(right.Transform.Up * -force, right.Transform.TransformPoint(right.Center));
    }
}
