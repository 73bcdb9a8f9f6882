using System.Globalization;

namespace TorusRider.Game.Motorbike;

/// <summary>
/// Drives the rider of one motorbike: feeds the rider's animator with speed, steering, ground contact and wheelie,
/// pins hands and feet to the grips and pegs, throws the rider off as a ragdoll on a tip-over or a hard impact,
/// and puts the rider back on the stood-up bike after <see cref="RestTime"/>.
/// </summary>
public sealed class BikeAnimation : Component
{
    public bool IKActive = true;
    public float RestTime = 5f;
    public IKPointsClass IKPoints = new();
    /// <summary>The bike's root (its BikeControl and rigid body).</summary>
    public Transform? SelfBike;
    /// <summary>The rider's root: the animator, and the ragdoll's bodies and colliders below it.</summary>
    public Transform? Player;
    /// <summary>The camera's target while the rider is off the bike.</summary>
    public Transform? Pelvis;
    public AudioSource? CrashSound;
    /// <summary>A crash at this speed (mph) or more is heard at full volume; slower ones more quietly.</summary>
    public const float CrashSoundFullSpeed = 60f;

    public Animator? SelfAnimator { get; private set; }
    public Rigidbody? BikeRigidbody { get; private set; }
    public BikeControl? BikeScript { get; private set; }
    public Vector3 SelfPosition { get; private set; }
    public Quaternion SelfRotation { get; private set; } = Quaternion.Identity;
    public float Timer { get; set; }
    public float Steer { get; set; }
    public float Speed { get; set; }
    public float GroundedTime { get; set; }
    public bool Grounded { get; set; }
    public float CrashSpeed { get; set; }
    public int FramesSinceCrash { get; set; }
    public bool IsEvaluatingCrash { get; set; }

    /// <summary>Crashes and respawns after a crash since creation (run reports, tests).</summary>
    public int CrashCount { get; private set; }
    public int RespawnCount { get; private set; }

    [NonSerialized] Rigidbody[]? ragdollBodies;
    [NonSerialized] Collider[]? ragdollColliders;
    // The bike's velocity over the last few frames: a rider thrown off by an impact keeps the speed it had before it.
    Vector3[] recentVelocities = new Vector3[4];
    int velocitySlot;
    double lastCountedFixedTime = -1;

    protected override void Awake()
    {
        if (SelfBike == null || Player == null)
        {
            Log.Error($"BikeAnimation on '{Name}': {(SelfBike == null ? "SelfBike" : "Player")} is not set; the rider does nothing.");
            return;
        }
        BikeScript = SelfBike.GetComponent<BikeControl>();
        SelfAnimator = Player.GetComponent<Animator>();
        SelfPosition = Player.LocalPosition;
        SelfRotation = Player.LocalRotation;
        ragdollBodies = Player.GetComponentsInChildren<Rigidbody>(true);
        ragdollColliders = Player.GetComponentsInChildren<Collider>(true);
        DisableRagdoll(true);
        BikeRigidbody = SelfBike.GetComponent<Rigidbody>();
    }

    /// <summary>True: the ragdoll is simulated and collides; false: frozen and without collision.</summary>
    public void DisableRagdoll(bool Active)
    {
        if (ragdollBodies == null || ragdollColliders == null) return;
        foreach (Rigidbody rb in ragdollBodies)
        {
            rb.MaxDepenetrationVelocity = 1f;
            rb.IsKinematic = !Active;
        }
        foreach (Collider c in ragdollColliders) c.Enabled = Active;
    }

    /// <summary>The crash trigger touched something of the world; a "Sand" contact is terrain.</summary>
    public void OnBikeCrash(bool TerrainCollision)
    {
        if (SelfBike == null) return;
        Vector3 e = SelfBike.LocalEulerAngles;
        if (BikeControl.IsTippedOver(e.X, e.Z))
        {
            DoCrash();
            return;
        }
        if (TerrainCollision) return;
        CrashSpeed = Speed;
        FramesSinceCrash = 0;
        IsEvaluatingCrash = true;
    }

    static float TimeSinceLevelEnter => GameManager.Instance is { IsDestroyed: false } gm ? gm.TimeSinceLevelEnter : Time.TimeSinceLevelLoad;

    /// <summary>Throws the rider off now, unless the ride began less than three seconds ago or the bike is already down.</summary>
    public void DoCrash()
    {
        BikeControl? bike = BikeScript;
        if (bike == null || Player == null) return;
        float enterTime = TimeSinceLevelEnter;
        if (enterTime <= 3f || bike.Crashed) return;
        if (Player.Parent != null)
        {
            if (CrashSound != null)
            {
                // As loud as the crash was hard: the speed going into the hit, or the speed of a fall.
                float speed = MathF.Max(MathF.Abs(bike.Speed), IsEvaluatingCrash ? CrashSpeed : 0f);
                CrashSound.Volume = Mathf.Clamp(speed / CrashSoundFullSpeed, 0.3f, 1f);
                CrashSound.Play();
            }
            Player.SetParent(null, true);
        }
        DisableRagdoll(true);
        ThrowRider();
        if (SelfAnimator != null) SelfAnimator.Enabled = false;
        bike.Crashed = true;
        Timer = RestTime;
        CameraManager? camera = CameraManager.Instance;
        if (camera is { IsDestroyed: false }) camera.SetFollowTarget(Pelvis);
        CrashCount++;
        int map = GameManager.Instance is { IsDestroyed: false } gm ? gm.ActiveMapID : 0;
        GoogleAnalytics.Instance?.LogEvent("Crash Event", "Map ID: " + map.ToString(CultureInfo.InvariantCulture),
            "Map enter time: " + enterTime.ToString(CultureInfo.InvariantCulture), 0);
    }

    // The ragdoll leaves with the bike's fastest recent velocity, so an impact throws the rider on over the bars.
    void ThrowRider()
    {
        if (ragdollBodies == null) return;
        Vector3 v = Vector3.Zero;
        foreach (Vector3 r in recentVelocities) if (r.SqrMagnitude > v.SqrMagnitude) v = r;
        if (BikeRigidbody != null && BikeRigidbody.Velocity.SqrMagnitude > v.SqrMagnitude) v = BikeRigidbody.Velocity;
        foreach (Rigidbody rb in ragdollBodies) rb.Velocity = v;
    }

    /// <summary>A crashed bike (any) was stood up again; the vehicle manager points the camera back at the active vehicle.</summary>
    public static event Action? Respawned;

    /// <summary>Puts the rider back on the bike; after a crash also stands the bike up where it lies.</summary>
    public void Respawn()
    {
        if (SelfAnimator == null || Player == null) return;
        SelfAnimator.Enabled = true;
        DisableRagdoll(false);
        Transform? seat = BikeScript?.BikeSettings.MainBody;
        Player.SetParent(seat, false);
        Player.SetLocalPositionAndRotation(SelfPosition, SelfRotation);
        BikeControl? bike = BikeScript;
        if (bike == null || !bike.Crashed) return;
        if (BikeRigidbody != null) StandUp(BikeRigidbody, bike);
        bike.Crashed = false;
        RespawnCount++;
        Array.Clear(recentVelocities);
        Respawned?.Invoke();
    }

    /// <summary>
    /// Upright with the bike's heading, its spin stopped and its wheels clear of the ground it lies on and of any wall
    /// beside it: a bike stood up in place still turning, or with its frame in the ground or a wall, falls straight
    /// over again. The heading comes
    /// from where the bike points, or where its top points when it lies nose down or up, since the Euler heading
    /// of a bike on its back is the reverse one.
    /// </summary>
    void StandUp(Rigidbody body, BikeControl bike)
    {
        Transform t = bike.Transform;
        Vector3 ahead = t.Forward;
        ahead.Y = 0f;
        if (ahead.SqrMagnitude < 0.04f) { ahead = t.Up * -MathF.Sign(t.Forward.Y); ahead.Y = 0f; }
        float heading = ahead.SqrMagnitude > 1e-6f ? MathF.Atan2(ahead.X, ahead.Z) * 57.29578f : t.EulerAngles.Y;
        Quaternion upright = Quaternion.Euler(0f, heading, 0f);

        // The lowest point of the wheels with the suspension let out, in the upright bike's frame.
        float bottom = 0f;
        Quaternion inverse = Quaternion.Inverse(t.Rotation);
        foreach (WheelComponent w in bike.WheelComponents)
        {
            if (w.Collider == null) continue;
            Vector3 local = inverse * (w.Collider.Transform.Position - t.Position) + w.Collider.Center;
            bottom = MathF.Min(bottom, local.Y - w.Collider.SuspensionDistance - w.Collider.Radius);
        }
        Vector3 position = body.Position;
        float ground = float.NegativeInfinity;
        foreach (RaycastHit hit in Physics.RaycastAll(position + Vector3.Up * 3f, Vector3.Down, 8f))
        {
            // Not up onto the car it hit: the bike is moved out from under a car below.
            if (hit.Collider == null || hit.Collider.IsTrigger || hit.Collider.AttachedRigidbody != null || IsOwn(hit.Collider, t)) continue;
            ground = MathF.Max(ground, hit.Point.Y);
        }
        if (!float.IsNegativeInfinity(ground) && position.Y + bottom < ground) position.Y = ground - bottom;

        // Clear of a wall it fell against: stood up in it, the bike would be shoved over at once.
        Vector3 push = Vector3.Zero;
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            float reach = MathF.Abs(MathF.Cos(a)) * 1.1f + MathF.Abs(MathF.Sin(a)) * 0.5f;
            Vector3 dir = upright * new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            foreach (RaycastHit hit in Physics.RaycastAll(position + Vector3.Up * 0.5f, dir, reach))
            {
                if (hit.Collider == null || hit.Collider.IsTrigger || hit.Collider.Transform.IsChildOf(t) || (Player != null && hit.Collider.Transform.IsChildOf(Player))) continue;
                push -= dir * (reach - hit.Distance);
            }
        }
        push.Y = 0f;
        position += push;
        position = ClearOfVehicles(position, upright, t);

        body.Position = position;
        body.Rotation = upright;
        body.AngularVelocity = Vector3.Zero;
    }

    // Where the stood-up bike may be tried, in its own frame: here, then beside it, behind it and ahead, farther
    // out ring by ring, so it is set down at the nearest free place.
    static readonly Vector3[] clearSpots = MakeClearSpots();
    readonly List<Collider> overlaps = new();
    readonly List<RaycastHit> groundHits = new();

    static Vector3[] MakeClearSpots()
    {
        var spots = new List<Vector3> { Vector3.Zero };
        for (int ring = 1; ring <= 8; ring++)
            foreach (float a in (ReadOnlySpan<float>)[90f, -90f, 180f, 135f, -135f, 45f, -45f, 0f])
                spots.Add(Quaternion.Euler(0f, a, 0f) * Vector3.Forward * (ring * 0.9f));
        return spots.ToArray();
    }

    /// <summary>
    /// The nearest place to <paramref name="position"/> where the upright bike touches no vehicle (traffic cars too)
    /// and no wall, with room to ride off ahead of it: stood up in or against the car it hit, the bike could neither
    /// move nor be moved, and the car waits for it. The original place when none within reach is free.
    /// </summary>
    Vector3 ClearOfVehicles(Vector3 position, Quaternion upright, Transform self)
    {
        float startGround = GroundBelow(position, self, out bool hasGround);
        foreach (Vector3 offset in clearSpots)
        {
            Vector3 at = position + upright * offset;
            float ground = GroundBelow(at, self, out bool found);
            if (found && hasGround)
            {
                // Not onto a roof, nor down into a ditch.
                if (MathF.Abs(ground - startGround) > 1.2f) continue;
                at.Y = position.Y + (ground - startGround);
            }
            if (IsClear(at, upright, self)) return at;
        }
        return position;
    }

    float GroundBelow(Vector3 at, Transform self, out bool found)
    {
        found = false;
        float ground = float.NegativeInfinity;
        Physics.RaycastAll(at + Vector3.Up * 3f, Vector3.Down, groundHits, 8f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        foreach (RaycastHit hit in groundHits)
        {
            if (hit.Collider == null || IsOwn(hit.Collider, self) || hit.Collider.AttachedRigidbody != null) continue;
            if (hit.Point.Y > ground) { ground = hit.Point.Y; found = true; }
        }
        return ground;
    }

    /// <summary>The bike's length with a hand's breadth round it, and the way ahead, touch no vehicle; its length touches no wall.</summary>
    bool IsClear(Vector3 at, Quaternion upright, Transform self)
    {
        Vector3 ahead = upright * Vector3.Forward;
        for (int k = -1; k <= 4; k++)
        {
            Vector3 centre = at + Vector3.Up * 0.75f + ahead * (k * 0.9f);
            Physics.OverlapSphere(centre, k <= 1 ? 0.7f : 0.6f, overlaps, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            foreach (Collider c in overlaps)
                if (c.AttachedRigidbody != null && !IsOwn(c, self)) return false;
            // A wall ahead still lets the bike back out; one beside it as close as the wall rays allow is no obstacle.
            if (k > 1) continue;
            Physics.OverlapSphere(centre, 0.45f, overlaps, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            foreach (Collider c in overlaps)
                if (!IsOwn(c, self) && c is not TerrainCollider && !IsGround(c)) return false;
        }
        return true;
    }

    static bool IsGround(Collider c) => c.GameObject.Tag == "street" || c.GameObject.Tag == "Sand";

    bool IsOwn(Collider c, Transform self) => c.Transform.IsChildOf(self) || (Player != null && c.Transform.IsChildOf(Player));

    protected override void LateUpdate()
    {
        BikeControl? bike = BikeScript;
        if (bike == null) return;
        float dt = Time.DeltaTime;

        if (IsEvaluatingCrash)
        {
            if (FramesSinceCrash <= 2 && MathF.Abs(CrashSpeed - Speed) >= Mathf.Clamp(CrashSpeed / 40f * 10f, 10f, float.MaxValue))
            {
                DoCrash();
                IsEvaluatingCrash = false;
            }
            else if (FramesSinceCrash > 2) IsEvaluatingCrash = false;
            // Only frames that ran a physics step count: the speed changes only then, and on the lowest tier's long
            // step most frames run none, which would close the window before the impact shows in the speed.
            else if (Time.FixedTimeAsDouble != lastCountedFixedTime || !(Time.FixedDeltaTime > 0f)) FramesSinceCrash++;
        }
        lastCountedFixedTime = Time.FixedTimeAsDouble;

        if (Timer > 0f)
        {
            Timer -= dt;
            if (Timer <= 0f) Respawn();
        }

        if (SelfAnimator == null || !SelfAnimator.Enabled) return;

        if (BikeRigidbody != null)
        {
            recentVelocities[velocitySlot] = BikeRigidbody.Velocity;
            velocitySlot = (velocitySlot + 1) % recentVelocities.Length;
        }

        if (bike.Speed > 50f && Grounded) Steer = bike.Steer;
        else Steer = Mathf.MoveTowards(Steer, 0f, dt * 10f);

        if (bike.Grounded)
        {
            Grounded = true;
            GroundedTime = 2f;
        }
        else
        {
            GroundedTime = Mathf.MoveTowards(GroundedTime, 0f, dt * 10f);
            if (GroundedTime <= 0f) Grounded = false;
        }

        Speed = bike.CurrentGear <= 0 && bike.Backwards ? -bike.Speed : bike.Speed;

        SelfAnimator.SetFloat("speed", Speed);
        SelfAnimator.SetFloat("right", Steer);
        SelfAnimator.SetBool("grounded", Grounded);
        // Scripted rides have no input manager; their wheelie input stands in.
        float wheelie = InputManager.Instance is { IsDestroyed: false } input ? input.GetWheelie() : bike.ScriptedInputs?.Wheelie ?? 0f;
        SelfAnimator.SetFloat("wheelie", wheelie);
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        Animator? a = SelfAnimator;
        if (a == null || !a.IsActiveAndEnabled) return;
        if (!IKActive)
        {
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, 0f);
            return;
        }
        Weigh(a, AvatarIKGoal.RightHand);
        Weigh(a, AvatarIKGoal.LeftHand);
        Weigh(a, AvatarIKGoal.RightFoot);
        Weigh(a, AvatarIKGoal.LeftFoot);

        Pin(a, AvatarIKGoal.LeftHand, IKPoints.LeftHand);
        // Riding backwards keeps only the left hand on the bar.
        if (!(Speed > -1f)) return;
        Pin(a, AvatarIKGoal.RightHand, IKPoints.RightHand);
        Pin(a, AvatarIKGoal.RightFoot, IKPoints.RightFoot);
        // Below 30 mph the left foot follows the animation (down to the ground).
        if (IKPoints.LeftFoot != null && BikeScript != null && BikeScript.Speed > 30f) Pin(a, AvatarIKGoal.LeftFoot, IKPoints.LeftFoot);
    }

    static void Weigh(Animator a, AvatarIKGoal goal)
    {
        a.SetIKPositionWeight(goal, 1f);
        a.SetIKRotationWeight(goal, 1f);
    }

    static void Pin(Animator a, AvatarIKGoal goal, Transform? point)
    {
        if (point == null) return;
        a.SetIKPosition(goal, point.Position);
        a.SetIKRotation(goal, point.Rotation);
    }
}
