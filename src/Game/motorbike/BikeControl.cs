/*
 * Simulates one motorbike from input to wheel forces, gears and sound. Awake builds a front and a
 * rear wheel collider; if that fails, Wheels stays empty and both the physics step and the frame
 * update return at once. Each frame FrameUpdate reads the controls, sets Acceleration, Braking,
 * Steer, Wheelie and the gear, and leans the bike. PhysicsStep reads those fields and writes back
 * Speed, Grounded and MotorRPM, on which the next frame's gear, lean and tip-over tests rest.
 * Crashed is the switch shared with the rider script, which sets it when the rider is thrown and
 * clears it on respawn.
 */
using System.Reflection;

namespace TorusRider.Game.Motorbike;

/// <summary>
/// Drives a motorbike: one rigid body on two physics wheels it builds itself. The frame update turns the controls
/// into intent (throttle, brake, steer, lean, wheelie, gears, sound); the physics step turns intent into wheel forces.
/// </summary>
public sealed class BikeControl : Component
{
    /// <summary>
    /// Speed and the thresholds compared with it are in mph, while the rigid body works in metres
    /// per second: 20 m/s reads as about 44.7.
    /// </summary>
    public const float MphPerMetrePerSecond = 2.23694f;
    /// <summary>Closing speed (m/s) of a hit whose knock is heard at full volume.</summary>
    public const float KnockFullSpeed = 12f;

    public BikeWheel BikeWheels = new();
    public BikeSound BikeSounds = new();
    public BikeParticle BikeParticles = new();
    public BikeSetting BikeSettings = new();
    /// <summary>The rider of this bike; its DoCrash() is called when the bike tips over.</summary>
    public BikeAnimation? SelfBikeAnimation;
    public float MapSize = 4496f;

    /// <summary>When set, these readings replace the input manager's (scripted rides, tests).</summary>
    [NonSerialized] public BikeInputs? ScriptedInputs;

    /// <summary>
    /// The physics step writes this for each wheel in turn, the rear one last, so after a step it
    /// tells whether the rear wheel touches.
    /// </summary>
    public bool Grounded { get; set; }
    public bool Crashed { get; set; }
    public float Steer { get; set; }
    public bool Braking { get; set; }
    /// <summary>
    /// Latched below 1 mph and kept only while gear 0 is in; there it makes a negative throttle
    /// drive the bike instead of braking it.
    /// </summary>
    public bool Backwards { get; set; }
    public float Steer2 { get; set; }
    public float CurTorque { get; set; }
    /// <summary>
    /// The boost reserve, from 0 to 100. BoostStep runs once per wheel, so with two wheels it
    /// drains by 20 and refills by 10 a second: a full reserve lasts about 5 seconds.
    /// </summary>
    public float PowerShift { get; set; }
    public bool UsingNitro { get; set; }
    public float Speed { get; set; }
    public int CurrentGear { get; set; }
    public bool NeutralGear { get; set; }
    public float MotorRPM { get; set; }
    /// <summary>The engine speed the road speed gives in the present gear: what the engine would turn at if the rear
    /// tyre held the road. The automatic gearbox shifts on it, so a spinning tyre does not run up the gears.</summary>
    public float GripRPM { get; private set; }
    public bool BikeTouchingGround { get; set; }

    /// <summary>
    /// These three arrays are indexed by wheel, 0 front and 1 rear, and stay null until
    /// SurfaceEffects first handles that wheel's ground contact.
    /// </summary>
    [NonSerialized] GameObject?[] ActiveParticles = new GameObject?[4];
    [NonSerialized] ParticleSystem?[] activeParticleSystems = new ParticleSystem?[4];
    [NonSerialized] AudioSource?[] activeParticleSources = new AudioSource?[4];
    Quaternion SteerRotation = Quaternion.Identity;
    float MotorRotation;
    /// <summary>
    /// Divides the rear tyre's stiffness: 1 is the set grip, 2 would halve it.
    /// </summary>
    float Slip;
    /// <summary>
    /// Signed throttle as the physics step sees it: above zero drives, zero drags the wheels to a
    /// stop, below zero brakes both wheels. FrameUpdate may turn its sign in reverse.
    /// </summary>
    float Acceleration;
    /// <summary>
    /// True while boost may be used. Running the reserve dry clears it, and it comes back only once
    /// the reserve passes 20, so an empty boost can't flicker on and off.
    /// </summary>
    bool ShiftMotor;
    /// <summary>
    /// Share of the torque by engine speed, one entry per EfficiencyTableStep. The peak of 1.0 lies
    /// at 1750 and 2000 rpm; entry 20, for 5000 rpm and above, leaves 0.05.
    /// </summary>
    readonly float[] EfficiencyTable = [0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f, 0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.35f, 0.3f, 0.2f, 0.1f, 0.05f];
    readonly float EfficiencyTableStep = 250f;
    /// <summary>
    /// The level-time moment before which both shift methods refuse to act.
    /// </summary>
    float ShiftDelay;
    float Pitch, PitchDelay;
    /// <summary>
    /// Seconds left after a shift during which the engine sound stays on the low sample.
    /// </summary>
    float ShiftTime;
    /// <summary>
    /// The wheel speed the throttle asks for; a driven wheel turning faster than this gets no
    /// torque.
    /// </summary>
    float WantedRPM;
    /// <summary>
    /// Spin angle of the last unbraked wheel. Braked wheels are put back to it each step, so their
    /// models look locked.
    /// </summary>
    float WheelRotation;
    [NonSerialized] Rigidbody? SelfRigidbody;
    float Wheelie;
    float BikeTiltControl, ActiveBikeTiltControl;
    Quaternion DeltaRotation1 = Quaternion.Identity;
    /// <summary>
    /// Front wheel at index 0, rear at 1. The steering, the rear grip and the per-wheel arrays rely
    /// on this order.
    /// </summary>
    [NonSerialized] List<WheelComponent> Wheels = new();
    float TimeOffGround;

    [NonSerialized] Collider?[] wheelModelColliders = new Collider?[2];

    // Read-outs for the rider, the HUD, scripted rides and tests.
    public IReadOnlyList<WheelComponent> WheelComponents => Wheels;
    public Rigidbody? Body => SelfRigidbody;
    public float CurrentAcceleration { get => Acceleration; set => Acceleration = value; }
    public float CurrentWheelie { get => Wheelie; set => Wheelie = value; }
    public float CurrentSlip => Slip;
    public float CurrentWantedRPM => WantedRPM;
    public bool BoostAvailable => ShiftMotor;
    public float RollTarget => MotorRotation;
    public float EnginePitch => Pitch;
    /// <summary>How many times the tip-over test fired (each one asks the rider to crash).</summary>
    public int TipOverCount { get; private set; }
    /// <summary>How many map-wrap teleports were requested.</summary>
    public int WrapCount { get; private set; }
    public Vector3 LastWrapMovement { get; private set; }

    /// <summary>
    /// Needs the rigid body on this object and the four wheel and axle transforms in BikeWheels. If
    /// a transform is missing it logs the error and returns before any wheel is added, which keeps
    /// the bike inert instead of failing later.
    /// </summary>
    protected override void Awake()
    {
        BikeSetting s = BikeSettings;
        // A manual gearbox starts in neutral, with CurrentGear still 0; an automatic one has no
        // neutral.
        NeutralGear = !s.AutomaticGear;
        SelfRigidbody = GetComponent<Rigidbody>();
        SteerRotation = s.BikeSteer != null ? s.BikeSteer.LocalRotation : Quaternion.Identity;
        ConnectWheel cw = BikeWheels.Wheels;
        if (cw.WheelFront == null || cw.WheelBack == null || cw.AxleFront == null || cw.AxleBack == null)
        {
            Log.Error($"BikeControl on '{GameObject.Name}': wheel or axle objects missing; the bike cannot drive");
            return;
        }
        Wheels.Add(SetWheelComponent(cw.WheelFront, cw.AxleFront, false, s.MaxSteerAngle));
        Wheels.Add(SetWheelComponent(cw.WheelBack, cw.AxleBack, true, 0f));
        for (int i = 0; i < 2; i++)
        {
            // Both colliders are moved onto the centre line, since a wheel set off to one side
            // would push the bike into a roll or a turn.
            Transform t = Wheels[i].Collider.Transform;
            Vector3 p = t.LocalPosition;
            t.LocalPosition = new Vector3(0f, p.Y, p.Z);
        }
        WheelSetting ws = BikeWheels.Setting;
        foreach (WheelComponent w in Wheels)
        {
            WheelCollider c = w.Collider;
            c.SuspensionDistance = ws.Distance;
            JointSpring spring = c.SuspensionSpring;
            spring.Spring = s.Springs;
            spring.Damper = s.Dampers;
            c.SuspensionSpring = spring;
            c.Radius = ws.Radius;
            c.Mass = ws.Weight;
            // The curves' shape is set once here, but the rear wheel's stiffness is rewritten in
            // each physics step from Slip.
            WheelFrictionCurve f = c.ForwardFriction;
            f.ExtremumSlip = 0.4f; f.AsymptoteSlip = 0.8f; f.AsymptoteValue = 0.5f; f.Stiffness = s.Stiffness;
            c.ForwardFriction = f;
            WheelFrictionCurve sw = c.SidewaysFriction;
            sw.ExtremumSlip = 0.2f; sw.AsymptoteSlip = 0.5f; sw.AsymptoteValue = 0.75f; sw.Stiffness = s.Stiffness;
            c.SidewaysFriction = sw;
            c.GripCoupling = ws.GripCoupling;
            c.ForceAppPointDistance = ws.ForceHeight;
        }
        // Measured from the built colliders for KeyLockScale, with a floor of 0.5 so that badly
        // placed wheels can't give a zero length.
        wheelbase = MathF.Max(0.5f, MathF.Abs(Wheels[0].Collider.Transform.LocalPosition.Z - Wheels[1].Collider.Transform.LocalPosition.Z));
        wheelModelColliders[0] = cw.WheelFront.GetComponent<Collider>();
        wheelModelColliders[1] = cw.WheelBack.GetComponent<Collider>();
    }

    /// <summary>
    /// Makes a collider object at the wheel model's place but turned like the bike, as the model
    /// itself spins. It hangs under the bike, not under the model, and the axle's present position
    /// is stored as the rest point from which suspension travel is measured. Only the driven wheel
    /// gets skid marks.
    /// </summary>
    WheelComponent SetWheelComponent(Transform Wheel, Transform Axle, bool Drive, float MaxSteer)
    {
        var go = GameObject.Create(Wheel.GameObject.Name + " WheelCollider", Transform);
        go.Transform.Position = Wheel.Position;
        go.Transform.EulerAngles = Transform.EulerAngles;
        var w = new WheelComponent { PosY = go.Transform.LocalPosition.Y };
        w.Collider = go.AddComponent<WheelCollider>();
        if (Drive) w.SelfWheelSkidmarks = go.AddComponent<WheelSkidmarks>();
        w.Wheel = Wheel;
        w.Axle = Axle;
        w.Drive = Drive;
        w.MaxSteer = MaxSteer;
        w.StartPos = Axle.LocalPosition;
        return w;
    }

    /// <summary>
    /// Sounds are muted through their volume while paused, not stopped, so they go on from where
    /// they were. Without a game manager nothing counts as paused.
    /// </summary>
    static bool Paused => GameManager.Instance is { } gm && gm.IsPaused;

    // ---------------------------------------------------------------- physics step

    /// <summary>Stopwatch ticks the last physics step and frame update of this bike took (profiling).</summary>
    public long LastStepTicks { get; private set; }
    public long LastUpdateTicks { get; private set; }
    /// <summary>Bytes allocated inside this bike's physics steps and frame updates since creation.</summary>
    public long AllocatedBytes { get; private set; }

    protected override void FixedUpdate()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), a0 = GC.GetAllocatedBytesForCurrentThread();
        PhysicsStep();
        LastStepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
    }

    /// <summary>
    /// Works in three stages: the wheel loop sets brakes, grip, boost and ground contact and sums
    /// the driven wheel's rpm; the engine speed follows from that sum; the last loop hands out
    /// torque and steering. The torque must come last, because it needs both the new MotorRPM and
    /// the CurTorque that BoostStep sets.
    /// </summary>
    void PhysicsStep()
    {
        Rigidbody? rb = SelfRigidbody;
        if (rb == null || Wheels.Count < 2) return;
        BikeSetting s = BikeSettings;
        float dt = Time.FixedDeltaTime;
        Transform bike = Transform;

        // The length of the whole velocity, falling included, so it is never negative; the
        // direction of travel has to be read from the gear and Backwards.
        Speed = rb.Velocity.Magnitude * MphPerMetrePerSecond;

        if (Crashed)
        {
            // A fallen bike may roll freely about its own origin. Comparing the centre of mass
            // first means the body is written to only when the state changes.
            if (rb.CenterOfMass != Vector3.Zero) { rb.Constraints = RigidbodyConstraints.None; rb.CenterOfMass = Vector3.Zero; }
        }
        else if (rb.CenterOfMass != s.ShiftCenter)
        {
            // Physics may not roll a ridden bike; its lean comes from FrameUpdate. This also puts
            // back the centre of mass that the airborne case below moves.
            rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
            rb.CenterOfMass = s.ShiftCenter;
        }

        // Closes a tenth of the gap each step: full throttle from rest gives 550, then 1045,
        // nearing 5500 rpm.
        WantedRPM = Acceleration * 5500f * 0.1f + WantedRPM * 0.9f;

        Vector3 flatForward = bike.Forward;
        flatForward.Y = 0f;
        // A bike pointing straight up or down has no heading to take, so its wheels then keep the
        // rotation they had.
        bool canTurnWheels = flatForward.SqrMagnitude > 1e-8f;
        Quaternion upright = canTurnWheels ? Quaternion.LookRotation(flatForward.Normalized, Vector3.Up) : Quaternion.Identity;
        WheelComponent rear = Wheels[1];
        float rpmSum = 0f;
        int driven = 0;

        for (int i = 0; i < Wheels.Count; i++)
        {
            WheelComponent w = Wheels[i];
            WheelCollider c = w.Collider;
            bool isRear = ReferenceEquals(w, rear);

            // The colliders follow the bike's heading only, not its pitch or lean, so the
            // suspension goes on pushing straight up.
            if (canTurnWheels) c.Transform.Rotation = upright;

            if (w.Drive)
            {
                // In neutral the engine answers the throttle alone, and under the brake in a low
                // gear it runs near idle; otherwise it follows the wheel.
                if (NeutralGear) rpmSum += s.IdleRPM * 2f * Acceleration;
                else if (Braking && CurrentGear <= 1) rpmSum += Acceleration * s.IdleRPM;
                // A thrown rider lets go: the engine idles down instead of holding the last wheel speed.
                else rpmSum += Crashed ? 0f : c.Rpm;
                driven++;
            }

            // With the wheel colliders off, a fallen bike lies on its body and on the wheel
            // models' own colliders.
            c.Enabled = !Crashed;
            if (i < wheelModelColliders.Length && wheelModelColliders[i] is { } modelCollider) modelCollider.Enabled = true;

            if (Braking || Acceleration < 0f)
            {
                // A negative throttle brakes both wheels, the handbrake alone only the rear one.
                if (Acceleration < 0f || isRear)
                {
                    // Above 35 mph throttle and brake together let the rear slide: at full
                    // throttle Slip covers 90 % of the way to SlipBrake in one step. Once that
                    // ends it creeps back to 1 by 2 % or less at a time, so grip returns
                    // gradually.
                    if (Braking && Speed >= 35f) Slip = Mathf.Lerp(Slip, s.SlipBrake, Acceleration * 0.9f);
                    else Slip = Mathf.Lerp(Slip, 1f, Speed > 1f ? 0.002f : 0.02f);
                    WantedRPM = 0f;
                    c.BrakeTorque = s.BrakePower;
                    w.Rotation = WheelRotation;
                }
            }
            else
            {
                // A closed throttle drags on both wheels, so the bike slows down by itself.
                c.BrakeTorque = Acceleration == 0f ? 3000f : 0f;
                Slip = Mathf.Lerp(Slip, 1f, 0.02f);
                WheelRotation = w.Rotation;
            }

            if (isRear)
            {
                // Slip has been moved for this wheel just above, so the grip belongs to the
                // present step.
                float stiffness = s.Stiffness / Slip;
                WheelFrictionCurve f = c.ForwardFriction; f.Stiffness = stiffness; c.ForwardFriction = f;
                WheelFrictionCurve sw = c.SidewaysFriction; sw.Stiffness = stiffness; c.SidewaysFriction = sw;
            }

            BoostStep(dt);

            // The model turns 260 degrees a second at 60 rpm. Wrapping at 360 keeps the angle
            // small enough to stay exact on long rides.
            w.Rotation = Mathf.Repeat(w.Rotation + dt * c.Rpm * 260f / 60f, 360f);
            w.Wheel.LocalRotation = Quaternion.Euler(w.Rotation, 0f, 0f);

            Vector3 axle = w.Axle.LocalPosition;
            float y = axle.Y;
            bool hasHit = c.GetGroundHit(out WheelHit hit);
            // A wheelie pitches only the MainBody model, so the front collider can still be on the
            // road; it is treated as lifted while Wheelie is not zero.
            bool touching = hasHit && (isRear || Wheelie == 0f);
            if (touching)
            {
                if (BikeParticles.BrakeParticlePrefab != null) SurfaceEffects(i, w, hit, isRear, dt);
                // Shifts the axle until the tyre model just meets the ground, within Distance of
                // its rest height. With a radius of 0.3 and the wheel centre 0.35 above the
                // contact, the axle drops by 0.05.
                y = Mathf.Clamp(y - (Vector3.Dot(w.Wheel.Position - hit.Point, bike.Up) - c.Radius),
                    w.StartPos.Y - BikeWheels.Setting.Distance, w.StartPos.Y + BikeWheels.Setting.Distance);
                // Strong turn damping keeps the ridden bike steady on the ground; KeyYawDragSteer
                // is tuned to this 10, so change the two together.
                rb.AngularDrag = Crashed ? 0f : 10f;
                Grounded = true;
                if (w.SelfWheelSkidmarks != null) w.SelfWheelSkidmarks.Enabled = true;
            }
            else
            {
                Grounded = false;
                if (w.SelfWheelSkidmarks != null) w.SelfWheelSkidmarks.Enabled = false;
                if (activeParticleSystems[i] is { } ps) ps.EmissionEnabled = false;
                // A wheel in the air makes no tyre sound.
                if (activeParticleSources[i] is { } tyre) tyre.Volume = Paused ? 0f : Mathf.Lerp(tyre.Volume, 0f, dt * 10f);
                y = w.StartPos.Y - BikeWheels.Setting.Distance;
                // With both wheels in the air the damping is loosened so that the bike can rotate,
                // and it is pulled down harder than by gravity alone. Each lifted wheel comes
                // through here, so the two passes add up to 20000 N.
                if (!Wheels[0].Collider.IsGrounded && !Wheels[1].Collider.IsGrounded)
                {
                    rb.CenterOfMass = new Vector3(0f, 0.2f, 0f);
                    rb.AngularDrag = 1f;
                    rb.AddForce(new Vector3(0f, -10000f, 0f));
                }
            }
            w.Axle.LocalPosition = new Vector3(axle.X, y, axle.Z);
        }

        float average = driven >= 2 ? rpmSum / driven : rpmSum;
        // Takes in a twentieth of the new value per step, which gives the engine some inertia.
        // Gears[0] may be negative for reverse, hence the absolute value.
        MotorRPM = MotorRPM * 0.95f + MathF.Abs(average * s.Gears[CurrentGear]) * 0.05f;
        // The rev limiter: passing 5500 knocks the engine back to 5200, so at the limit it hunts
        // between the two.
        if (MotorRPM > 5500f) MotorRPM = 5200f;
        // Only speed along the bike's nose counts, so a sideways slide adds nothing. At 20 m/s a
        // wheel of radius 0.3 would turn at about 637 rpm.
        float roadWheelRpm = Vector3.Dot(rb.Velocity, bike.Forward) / (2f * MathF.PI * rear.Collider.Radius) * 60f;
        GripRPM = MathF.Abs(roadWheelRpm * s.Gears[CurrentGear]);

        // 1900 rpm gives 7.6, rounded to entry 8 and a factor of 1.0. The clamp is needed because
        // 5500 rpm would ask for entry 22 of a table that ends at 20.
        int index = Mathf.Clamp(Mathf.RoundToInt(MotorRPM / EfficiencyTableStep), 0, EfficiencyTable.Length - 1);
        float torque = CurTorque * s.Gears[CurrentGear] * EfficiencyTable[index];

        for (int i = 0; i < Wheels.Count; i++)
        {
            WheelComponent w = Wheels[i];
            WheelCollider c = w.Collider;
            if (w.Drive)
            {
                // The cases run in order: no torque above the wanted wheel speed, none while
                // braking, coasting or in neutral, drive below the gear's speed limit, and a brake
                // above it. Driving adds nine tenths of the previous torque, so a steady input
                // builds up over the steps towards ten times its first value.
                if (MathF.Abs(c.Rpm) > MathF.Abs(WantedRPM)) c.MotorTorque = 0f;
                else if (Braking || Acceleration == 0f || NeutralGear) c.MotorTorque = 0f;
                else if ((Speed < s.LimitForwardSpeed && CurrentGear > 0) || (Speed < s.LimitBackwardSpeed && CurrentGear == 0))
                    c.MotorTorque = torque + 0.9f * c.MotorTorque;
                else
                {
                    c.MotorTorque = 0f;
                    c.BrakeTorque = 2000f;
                }
            }
            // The lock narrows with speed: with a MaxSteerAngle of 30 the front wheel reaches 30
            // degrees up to 30 mph but only 10 at 90. The rear wheel's MaxSteer is 0, so it stays
            // straight. KeyLockScale repeats this formula and must follow any change.
            c.SteerAngle = Steer * (w.MaxSteer / Mathf.Clamp(Speed / s.MaxSteerAngle, 1f, s.MaxSteerAngle));
        }
    }

    /// <summary>
    /// Spends or refills the boost reserve and chooses the engine power for this step. It clears
    /// UsingNitro when boost is refused, so that flag afterwards tells whether boost is really
    /// running.
    /// </summary>
    void BoostStep(float dt)
    {
        BikeSetting s = BikeSettings;
        AudioSource? nitro = BikeSounds.Nitro;
        ParticleSystem? p1 = BikeParticles.ShiftParticle1, p2 = BikeParticles.ShiftParticle2;
        if (UsingNitro && CurrentGear >= 2 && Speed > 50f && ShiftMotor)
        {
            UsingNitro = true;
            // Tested before the drain, so the pass that empties the reserve still counts as
            // boosting; the next one drops to normal power and locks the boost.
            if (PowerShift == 0f) ShiftMotor = false;
            PowerShift = Mathf.MoveTowards(PowerShift, 0f, dt * 10f);
            if (nitro != null)
            {
                nitro.Volume = Paused ? 0f : Mathf.Lerp(nitro.Volume, 1f, dt * 10f);
                if (!nitro.IsPlaying) nitro.Play();
            }
            CurTorque = PowerShift > 0f ? s.ShiftPower : s.BikePower;
            float target = PowerShift > 0f ? 50f : 0f;
            if (p1 != null) p1.EmissionRate = Mathf.MoveTowards(p1.EmissionRate, target, dt * 10f);
            if (p2 != null) p2.EmissionRate = Mathf.MoveTowards(p2.EmissionRate, target, dt * 10f);
        }
        else
        {
            UsingNitro = false;
            if (PowerShift > 20f) ShiftMotor = true;
            if (nitro != null)
            {
                nitro.Volume = Paused ? 0f : Mathf.MoveTowards(nitro.Volume, 0f, 2f * dt);
                if (nitro.Volume == 0f) nitro.Stop();
            }
            PowerShift = Mathf.MoveTowards(PowerShift, 100f, dt * 5f);
            CurTorque = s.BikePower;
            if (p1 != null && p1.EmissionRate > 0f)
            {
                p1.EmissionRate = Mathf.MoveTowards(p1.EmissionRate, 0f, dt * 10f);
                if (p2 != null) p2.EmissionRate = Mathf.MoveTowards(p2.EmissionRate, 0f, dt * 10f);
            }
        }
    }

    /// <summary>
    /// Chooses tyre sound and dust from the surface's tag. Call it only for a touching wheel and
    /// with BrakeParticlePrefab set, since the first contact makes the effect object from it; later
    /// contacts reuse that object.
    /// </summary>
    void SurfaceEffects(int i, WheelComponent w, in WheelHit hit, bool isRear, float dt)
    {
        if (ActiveParticles[i] == null)
        {
            GameObject inst = GameObject.Instantiate(BikeParticles.BrakeParticlePrefab!, w.Wheel.Position, Quaternion.Identity);
            inst.Name = "WheelParticle";
            inst.Transform.SetParent(Transform, true);
            ActiveParticles[i] = inst;
            activeParticleSystems[i] = inst.GetComponent<ParticleSystem>() ?? inst.GetComponentInChildren<ParticleSystem>();
            activeParticleSources[i] = inst.AddComponent<AudioSource>();
            activeParticleSources[i]!.Loop = true;
        }
        ParticleSystem? ps = activeParticleSystems[i];
        AudioSource src = activeParticleSources[i]!;
        float sideSlip = MathF.Abs(hit.SidewaysSlip);
        string? tag = hit.Collider?.GameObject.Tag;
        bool surfaceGrounded = false;
        List<HitGround> table = BikeSettings.HitGroundData;
        // There is no early exit, so the last entry with a matching tag wins. An unlisted surface
        // keeps the previous clip and colour.
        for (int k = 0; k < table.Count; k++)
        {
            HitGround g = table[k];
            if (g.Tag != tag) continue;
            surfaceGrounded = g.Grounded;
            // A skid sound cuts in at once, while the rolling sound waits until the source has
            // stopped.
            if ((Braking || sideSlip > 0.5f) && Speed > 1f) src.Clip = g.BrakeSound;
            else if (src.Clip != g.GroundSound && !src.IsPlaying) src.Clip = g.GroundSound;
            // A skid rises in pitch with the slide and the speed; rolling stays at its own pitch.
            src.Pitch = src.Clip == g.BrakeSound ? 0.85f + 0.2f * Mathf.Clamp01(sideSlip) + 0.2f * Mathf.Clamp01(Speed / 80f) : 1f;
            if (ps != null) ps.StartColor = g.BrakeColor;
        }
        // Surfaces marked Grounded throw dust and sound at half volume just from rolling over
        // them.
        if (surfaceGrounded && Speed > 5f && !Braking)
        {
            if (ps != null) ps.EmissionEnabled = true;
            src.Volume = Paused ? 0f : 0.5f;
            if (!src.IsPlaying) src.Play();
        }
        else if ((Braking || sideSlip > 0.6f) && Speed > 1f)
        {
            // The front wheel joins in only when it is braked as well, that is under a negative
            // throttle.
            if (Acceleration < 0f || isRear)
            {
                if (!src.IsPlaying) src.Play();
                if (ps != null) ps.EmissionEnabled = true;
                src.Volume = Paused ? 0f : Mathf.Clamp(Speed / 60f, 0f, 1f);
            }
        }
        else
        {
            if (ps != null) ps.EmissionEnabled = false;
            src.Volume = Paused ? 0f : Mathf.Lerp(src.Volume, 0f, dt * 10f);
        }
    }

    // ---------------------------------------------------------------- frame update

    protected override void Update()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), a0 = GC.GetAllocatedBytesForCurrentThread();
        FrameUpdate();
        LastUpdateTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
    }

    /// <summary>
    /// The order matters: the map wrap comes first, then the controls, the lean and wheelie, the
    /// tip-over test, the gears, and last the turning of the throttle for reverse.
    /// </summary>
    void FrameUpdate()
    {
        if (SelfRigidbody == null || Wheels.Count < 2) return;
        BikeSetting s = BikeSettings;
        float dt = Time.DeltaTime;
        Transform bike = Transform;

        if (WorldWrap.Crossing(bike.Position, MapSize, out Vector3 movement)) Teleport(movement);

        Steer2 = Mathf.LerpAngle(Steer2, -(Steer * s.MaxSteerAngle), dt * 10f);
        // The lean aimed at grows with speed, from none at a standstill to its full size at 100
        // mph.
        MotorRotation = Mathf.LerpAngle(MotorRotation, Steer2 * s.MaxTurn * Mathf.Clamp(Speed / 100f, 0f, 1f), dt * 5f);
        if (s.BikeSteer != null)
            s.BikeSteer.LocalRotation = SteerRotation * Quaternion.AngleAxis(Wheels[0].Collider.SteerAngle, Vector3.Up);

        // Cleared each frame before the controls are read, so a crashed bike, which skips the
        // input branch, neither brakes nor boosts.
        UsingNitro = false;
        Braking = false;
        BikeInputs input = ReadInputs();

        if (Crashed)
        {
            if (s.MainBody != null) s.MainBody.LocalRotation = Quaternion.Identity;
            Wheelie = 0f;
            BikeTiltControl = 0f;
            Steer = 0f;
        }
        else
        {
            bool onGround = Grounded || BikeTouchingGround;
            float z = FixDegrees(bike.LocalEulerAngles.Z);
            // On the ground two turns act on the lean: this one towards MotorRotation and a second
            // one back upright. Together they settle at about half the target, so a MotorRotation
            // of 20 leans the bike some 10 degrees.
            DeltaRotation1 = Quaternion.Euler(0f, 0f, (MotorRotation - z) * dt);
            float u = z;
            if (onGround)
            {
                bike.LocalRotation = bike.LocalRotation * DeltaRotation1;
                TimeOffGround = 0f;
            }
            else TimeOffGround += dt;

            ActiveBikeTiltControl = Mathf.MoveTowards(ActiveBikeTiltControl, BikeTiltControl, dt * 5f);
            if (onGround) bike.LocalRotation = bike.LocalRotation * Quaternion.Euler(0f, 0f, -dt * u);
            else bike.LocalRotation = bike.LocalRotation * Quaternion.Euler(-ActiveBikeTiltControl, 0f, 0f);

            if (s.MainBody != null) s.MainBody.LocalRotation = Quaternion.Euler(-Wheelie, 0f, 0f);

            Steer = Mathf.MoveTowards(Steer, input.HorizontalTurn, dt * 10f);

            // Braking hard into a turn at 35 mph or more becomes full throttle with Braking on,
            // the pair that makes the physics step loosen the rear tyre for a slide.
            if (input.Acceleration < 0f && input.HorizontalTurn != 0f && Speed >= 35f)
            {
                Acceleration = 1f;
                Braking = input.Acceleration == -1f || input.Handbrake > 0f;
            }
            else
            {
                Acceleration = input.Acceleration;
                Braking = input.Handbrake > 0f;
            }

            // From 130 mph boost is asked for without a button; BoostStep still decides whether
            // the reserve allows it.
            UsingNitro = Speed >= 130f || input.Nitro > 0f;

            float wInput = input.Wheelie;
            if (wInput != 0f)
            {
                // On the ground from 10 mph the input raises the wheelie, faster at speed: at 100
                // mph it climbs at twice SpeedWheelie. Otherwise a wheelie still up is brought
                // down first, and only then does the input tilt the whole bike, the more the
                // longer it has been off the ground, up to 6 seconds.
                if (onGround && Speed >= 10f)
                    Wheelie = Mathf.Clamp(Wheelie + wInput * s.SpeedWheelie * dt * (Speed / 50f), 0f, s.MaxWheelie);
                else if (Wheelie != 0f)
                {
                    Wheelie = Mathf.MoveTowards(Wheelie, 0f, s.SpeedWheelie * 2f * dt * 1.3f);
                    BikeTiltControl = 0f;
                    ActiveBikeTiltControl = 0f;
                }
                else BikeTiltControl = wInput * Mathf.Clamp(TimeOffGround * 50f, 0f, 300f) * dt;
            }
            else if (onGround)
            {
                Wheelie = Mathf.MoveTowards(Wheelie, 0f, s.SpeedWheelie * dt);
                BikeTiltControl = 0f;
                ActiveBikeTiltControl = 0f;
            }

            if (Grounded)
            {
                Vector3 e = bike.LocalEulerAngles;
                // Runs on every grounded frame, so TipOverCount goes on rising while DoCrash turns
                // the crash down, as it does in a ride's first three seconds.
                if (IsTippedOver(e.X, e.Z))
                {
                    TipOverCount++;
                    SelfBikeAnimation?.DoCrash();
                }
            }
        }

        if (s.AutomaticGear)
        {
            // Gear 0 is reverse. The speed tests sit inside the braces so that a bike still
            // rolling the other way waits here, rather than falling through to the rpm tests.
            if (CurrentGear == 0 && Acceleration > 0f) { if (Speed < 5f) ShiftUp(); }
            else if (CurrentGear == 1 && Acceleration < 0f) { if (Speed < 1f) ShiftDown(); }
            else if (MathF.Min(MotorRPM, GripRPM) > s.ShiftUpRPM && Acceleration > 0f && Speed > 10f && !Braking) ShiftUp();
            else if (MotorRPM < s.ShiftDownRPM && CurrentGear >= 2) ShiftDown();
        }

        if (Speed < 1f) Backwards = true;
        // Must stay after the gear choice: that needs the rider's own sign, while the physics step
        // needs a positive throttle to drive in reverse. Above ten times the size of Gears[0] in
        // mph the sign is left negative, which brakes.
        if (CurrentGear == 0 && Backwards)
        {
            if (Speed < s.Gears[0] * -10f) Acceleration = -Acceleration;
        }
        else Backwards = false;

        EngineSound(dt);
    }

    /// <summary>
    /// The sideways pull (m/s²) a turn key held at speed asks for: the keys' share of the bar narrows to it, so a
    /// tap is a small correction and a held key a firm bend, not the full lock a stick can give at the same speed.
    /// </summary>
    public float KeyTurnAcceleration = 9f;
    /// <summary>
    /// Extra front-wheel angle (radians) per radian a second of turn: on the ground the body's yaw damping (angular
    /// drag 10) must be overcome by the tyres as well, so the wheel-base geometry alone gives a held key about half
    /// its pull at 85 mph (measured on the street bike: 0.047 at 90 mph … 0.057 at 30 mph).
    /// </summary>
    public float KeyYawDragSteer = 0.05f;
    [NonSerialized] readonly DigitalSteering keySteering = new();
    float wheelbase = 1.45f;

    /// <summary>The share of the bar a held turn key gives at the present speed (1 at walking pace).</summary>
    public float KeyLockScale()
    {
        // Worked through at 90 mph with a MaxSteerAngle of 30: v is 40.2 m/s, the wanted angle
        // comes to about 1.1 degrees, the full bar gives 10, so a held key gets 0.11 of it.
        float v = Speed / MphPerMetrePerSecond;
        // Keeps the divisions by v below away from zero.
        if (v < 1f) return 1f;
        float max = BikeSettings.MaxSteerAngle;
        float bar = max / Mathf.Clamp(Speed / max, 1f, max);
        // The turn rate the pull gives is a / v: the geometry's angle for it plus what the yaw damping takes.
        float wanted = (MathF.Atan(wheelbase * KeyTurnAcceleration / (v * v)) + KeyYawDragSteer * KeyTurnAcceleration / v) * Mathf.Rad2Deg;
        return Mathf.Clamp(wanted / MathF.Max(bar, 1e-3f), 0f, 1f);
    }

    /// <summary>
    /// Scripted readings go out as they are, without the key shaping. With no input manager the
    /// rider's inputs stay at their defaults.
    /// </summary>
    BikeInputs ReadInputs()
    {
        if (ScriptedInputs is { } scripted) return scripted;
        var r = new BikeInputs();
        if (InputManager.Instance is { } im)
        {
            r.Acceleration = im.GetAcceleration();
            r.Handbrake = im.GetHandbrake();
            r.HorizontalTurn = keySteering.Step(im.GetHorizontalTurn(), im.IsTurnDigital(), KeyLockScale(), Time.DeltaTime);
            r.Wheelie = im.GetWheelie();
            r.Nitro = im.GetNitro();
        }
        return r;
    }

    void EngineSound(float dt)
    {
        BikeSetting s = BikeSettings;
        BikeSound snd = BikeSounds;
        // Idle speed gives a pitch of 1.2 and the shift-up speed 2.2; below idle it falls no
        // further than 1.
        Pitch = Mathf.Clamp((MotorRPM - s.IdleRPM) / (s.ShiftUpRPM - s.IdleRPM) + 1.2f, 1f, 10f);
        ShiftTime = Mathf.MoveTowards(ShiftTime, 0f, dt);
        bool paused = Paused;
        AudioSource? idle = snd.IdleEngine, low = snd.LowEngine, high = snd.HighEngine;
        if (Pitch != 1f && CurrentGear != 0)
        {
            if (idle != null) idle.Volume = paused ? 0f : Mathf.Lerp(idle.Volume, 1.8f - Pitch, dt * 5f);
            // The high sample plays while the engine climbs or is under throttle, but not until
            // ShiftTime has run out, so each shift is heard as a dip.
            bool revving = (Pitch > PitchDelay || Acceleration > 0f) && ShiftTime == 0f;
            if (low != null) low.Volume = paused ? 0f : Mathf.Lerp(low.Volume, revving ? 0f : 1f, dt * 10f);
            if (high != null) high.Volume = paused ? 0f : Mathf.Lerp(high.Volume, revving ? 1f : 0f, dt * 10f);
            if (high != null) high.Pitch = Pitch;
            if (low != null) low.Pitch = Pitch;
            PitchDelay = Pitch;
        }
        else
        {
            if (idle != null) idle.Volume = paused ? 0f : Mathf.Lerp(idle.Volume, 1f, dt * 5f);
            if (low != null) low.Volume = paused ? 0f : Mathf.Lerp(low.Volume, 0.5f, dt * 5f);
            if (high != null) high.Volume = paused ? 0f : Mathf.Lerp(high.Volume, 0f, dt * 5f);
        }
    }

    /// <summary>The roll or pitch that counts as fallen over (Euler angles in [0, 360)).</summary>
    public static bool IsTippedOver(float ex, float ez)
    {
        // A roll from 90 to 275 reaches from one side over the roof to 85 degrees on the other
        // side; a reading of 300, a lean of 60, still rides.
        float ax = MathF.Abs(ex), az = MathF.Abs(ez);
        return (ax >= 80f && ax <= 90f) || (az >= 90f && az <= 275f);
    }

    /// <summary>The wrapping map's crossing test (see <see cref="WorldWrap.Crossing"/>).</summary>
    public static bool MapWrap(Vector3 position, float mapSize, out Vector3 movement) => WorldWrap.Crossing(position, mapSize, out movement);

    void Teleport(Vector3 movement)
    {
        WrapCount++;
        LastWrapMovement = movement;
        // In a ride the world-wrap step moves the active vehicle and the camera together.
        if (WorldWrap.RideRunning) { WorldWrap.MoveActiveVehicleAndCamera(movement); return; }
        // Without one, the bike crosses the edge itself.
        if (SelfRigidbody != null && movement != Vector3.Zero) SelfRigidbody.Position += movement;
    }

    public static float FixDegrees(float angle) => WorldWrap.FoldDegrees(angle);

    /// <summary>
    /// In a manual gearbox neutral sits between reverse and first: from reverse the first call only
    /// sets NeutralGear, the second clears it and puts in gear 1. Calls in top gear or before
    /// ShiftDelay do nothing; the next shift then has to wait a second.
    /// </summary>
    public void ShiftUp()
    {
        float now = Time.TimeSinceLevelLoad;
        if (now < ShiftDelay || CurrentGear >= BikeSettings.Gears.Length - 1) return;
        // The riderless gearbox steps down unheard while the engine idles.
        if (!Crashed) BikeSounds.SwitchGear?.Play();
        int from = CurrentGear;
        if (BikeSettings.AutomaticGear || CurrentGear != 0) CurrentGear++;
        else
        {
            if (NeutralGear) CurrentGear = 1;
            NeutralGear = !NeutralGear;
        }
        MatchEngineToGear(from);
        ShiftDelay = now + 1f;
        ShiftTime = 1f;
    }

    /// <summary>
    /// Mirrors ShiftUp: a manual box goes from first to neutral and then to reverse, where it
    /// stops. The wait is only 0.1 seconds, so several gears can be dropped in quick succession.
    /// </summary>
    public void ShiftDown()
    {
        float now = Time.TimeSinceLevelLoad;
        if (now < ShiftDelay || (CurrentGear <= 0 && !NeutralGear)) return;
        if (!Crashed) BikeSounds.SwitchGear?.Play();
        int from = CurrentGear;
        if (BikeSettings.AutomaticGear) CurrentGear--;
        else if (CurrentGear == 0) NeutralGear = false;
        else if (CurrentGear == 1)
        {
            if (!NeutralGear) CurrentGear = 0;
            NeutralGear = true;
        }
        else CurrentGear--;
        MatchEngineToGear(from);
        ShiftDelay = now + 0.1f;
        ShiftTime = 2f;
    }

    // The clutch takes up the new ratio at once: the engine drops (or rises) to the wheel's speed in the new gear,
    // rather than drifting there as its speed follows the wheel. A thrown rider's engine is let go and idles down.
    void MatchEngineToGear(int from)
    {
        // Call it after CurrentGear has changed. Going from a ratio of 3 to one of 2 takes 4500
        // rpm to 3000. Reverse and neutral are left out, and the smoothing in the physics step
        // deals with them.
        float[] gears = BikeSettings.Gears;
        if (Crashed || from < 1 || CurrentGear < 1 || from == CurrentGear || NeutralGear) return;
        MotorRPM *= gears[CurrentGear] / gears[from];
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider.GameObject.Layer == LayerMask.NameToLayer("Player") || BikeSounds.LowCrash is not { } knock) return;
        // The knock is as loud as the hit: the closing speed along the contact.
        float closing = collision.ContactCount > 0 ? MathF.Abs(Vector3.Dot(collision.RelativeVelocity, collision.GetContact(0).Normal)) : collision.RelativeVelocity.Magnitude;
        // A hit at 6 m/s plays at half volume, and even the lightest touch keeps a tenth.
        knock.Volume = Mathf.Clamp(closing / KnockFullSpeed, 0.1f, 1f);
        knock.Play();
    }
}
