using TorusRider.Content.World;

namespace TorusRider.Tools.Autoplays;

/// <summary>
/// The "car-ride" autoplay: the hatchback at map 0's spawn point, driven through its input table along the spawn
/// lane: full throttle to 60 mph, two seconds of coasting, back to 60 and a brake to rest, holding brake/reverse
/// until it reverses, up to 40 mph on the nitro, a bend at about 0.6 g and a brake with the wheel straightened, up to 40 mph
/// again and a handbrake turn, a few seconds of reverse, then into a concrete block set across its path, and a
/// repair. A police car with its lights on waits by the road. Screenshots (window only): car-ride-speed.png,
/// car-ride-nitro.png, car-ride-dent.png, car-ride-police.png. The report carries maxSpeedMph, zeroToSixtyS, brakeDistanceM, maxDentCm,
/// repaired, skidFrames, coastG (the slowing off the pedals, the road's slope taken out), reverseAfterStopS, brakeInBendYawDeg and maxLockedWheelS (the longest a wheel
/// stayed locked in the two brakes).
/// </summary>
public sealed class CarRide : Component
{
    public const string ScenarioName = "car-ride";

    enum Phase { Launch, Coast, Relaunch, Brake, HoldReverse, Rest, BendRun, Bend, BendBrake, TurnRun, Handbrake, Settle, Reverse, Stop, WallRun, Crashed, Repair, Police, Done }

    public CarParts Car = null!;
    public CarParts Police = null!;
    public ChaseCamera Chase = null!;
    [NonSerialized] public List<Vector3> Path = new();
    public float MapSize;
    public bool Capture = true;

    public float MaxSpeedMph, ZeroToSixtyS = -1f, BrakeDistanceM = -1f, MaxDentCm;
    public int SkidFrames;
    public bool Repaired;
    public float Clock;
    public float CoastG = -1f, ReverseAfterStopS = -1f, BrakeInBendYawDeg = -1f, MaxLockedWheelS;

    Phase phase;
    float phaseClock;
    Vector3 brakeStart;
    float coastFrom, coastSlope, bendHeading, nitroBurn;
    bool nitroShot;
    readonly float[] locked = new float[4];
    int pathIndex;
    GameObject? wall;

    public static void Install(Scene scene, Gameplay? play)
    {
        scene.BeginLoad();
        CarRide ride = Build(scene, play);
        scene.EndLoad();
        RunReport.Register("maxSpeedMph", () => MathF.Round(ride.MaxSpeedMph, 1));
        RunReport.Register("zeroToSixtyS", () => MathF.Round(ride.ZeroToSixtyS, 2));
        RunReport.Register("brakeDistanceM", () => MathF.Round(ride.BrakeDistanceM, 1));
        RunReport.Register("maxDentCm", () => MathF.Round(ride.MaxDentCm, 1));
        RunReport.Register("repaired", () => ride.Repaired);
        RunReport.Register("skidFrames", () => ride.SkidFrames);
        RunReport.Register("coastG", () => MathF.Round(ride.CoastG, 3));
        RunReport.Register("reverseAfterStopS", () => MathF.Round(ride.ReverseAfterStopS, 2));
        RunReport.Register("brakeInBendYawDeg", () => MathF.Round(ride.BrakeInBendYawDeg, 1));
        RunReport.Register("maxLockedWheelS", () => MathF.Round(ride.MaxLockedWheelS, 2));
        Log.Info("car-ride: to 60 mph, coast, brake, reverse, brake in a bend, handbrake turn, reverse, a wall, a repair");
    }

    /// <summary>Builds the hatchback and the police car at map 0's spawn point (in the game scene, on its world).</summary>
    public static CarRide Build(Scene scene, Gameplay? play = null)
    {
        RideClock.Apply();
        BuiltMap map = BikeRide.RideWorld(scene, play).Maps[0];
        Transform spawn = map.Spawn;
        CarParts car = CarBuilder.Build(CarBuilder.Hatchback, spawn.Position, spawn.Rotation.EulerAngles.Y);
        car.Handler.MapSize = map.Size;
        // The police car waits on the verge a little way along, its light bar flashing.
        Vector3 verge = spawn.Position + spawn.Rotation * new Vector3(-6.5f, 0f, 30f);
        CarParts police = CarBuilder.Build(CarBuilder.PoliceCar, verge + Vector3.Up * 0.5f, spawn.Rotation.EulerAngles.Y + 15f);
        police.Handler.MapSize = map.Size;
        police.Input.Enabled = false;
        SirenHandler bar = police.SirenLights[0].Transform.Parent!.GameObject.AddComponent<SirenHandler>();
        bar.SirenLights.AddRange(police.SirenLights);
        for (int i = 0; i < police.SirenLights.Count; i++)
        {
            bool first = i % 2 == 0;
            bar.SirenTimingsStart.Add(first ? 0f : 0.25f);
            bar.SirenTimingsEnd.Add(0.25f);
            bar.SirenTimingsWait.Add(first ? 0.25f : 0f);
        }

        var camGo = new GameObject("Ride Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 1500f;
        cam.Depth = 10f;
        camGo.AddComponent<AudioListener>();
        var chase = camGo.AddComponent<ChaseCamera>();
        chase.Target = car.Root.Transform;
        (chase.Distance, chase.Height, chase.Side) = (7f, 2.4f, 1.2f);

        var ride = new GameObject("Car Ride").AddComponent<CarRide>();
        ride.Car = car;
        ride.Police = police;
        ride.Chase = chase;
        ride.Path = BikeRide.SpawnLane(map);
        ride.MapSize = map.Size;
        return ride;
    }

    protected override void Start()
    {
        if (ScreenManager.Instance is { IsDestroyed: false } screens) screens.SetScreen(ScreenManager.ScreenType.Ingame, true);
        Police.Root.GetComponentInChildren<SirenHandler>()?.SetSirenState(true);
        Police.Audio.StingerSiren?.Play();
    }

    float Mph => Car.Controller.ForwardSpeed * VehicleManager.MphPerMetrePerSecond;

    void Next(Phase p)
    {
        phase = p;
        phaseClock = 0f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Clock += dt;
        phaseClock += dt;
        MaxSpeedMph = MathF.Max(MaxSpeedMph, MathF.Abs(Mph));
        MaxDentCm = MathF.Max(MaxDentCm, Car.Damage.CurrentMaxDent * 100f);
        if (Car.Tyres.IsTiresSkidding()) SkidFrames++;
        float steer = FollowSteer(), accel = 0f;
        bool nitro = false;
        switch (phase)
        {
            case Phase.Launch:
                accel = 1f;
                if (Mph >= 60f)
                {
                    ZeroToSixtyS = Clock;
                    Shot("car-ride-speed");
                    coastFrom = Car.Controller.ForwardSpeed;
                    Next(Phase.Coast);
                }
                else if (Clock > 30f) Next(Phase.Relaunch);
                break;
            case Phase.Coast:
                // Off the pedals: the light brake of the input table, drag, rolling and the engine; the road's
                // slope (its pull along the car) is taken out, so the figure is the car's own.
                coastSlope += Car.Root.Transform.Forward.Y * dt;
                if (phaseClock >= 2f)
                {
                    CoastG = (coastFrom - Car.Controller.ForwardSpeed) / phaseClock / 9.81f - coastSlope / phaseClock;
                    Next(Phase.Relaunch);
                }
                break;
            case Phase.Relaunch:
                accel = 1f;
                if (Mph >= 60f || phaseClock > 20f)
                {
                    brakeStart = Car.Root.Transform.Position;
                    Next(Phase.Brake);
                }
                break;
            case Phase.Brake:
                accel = -1f;
                steer = 0f;
                (Chase.Side, Chase.Distance, Chase.Height) = (1.2f, 7f, 2.4f);
                WatchLocks();
                if (Car.Controller.ForwardSpeed < 1f)
                {
                    BrakeDistanceM = Wrapped(Car.Root.Transform.Position - brakeStart).Magnitude;
                    Next(Phase.HoldReverse);
                }
                break;
            case Phase.HoldReverse:
                // Still holding brake/reverse after the stop: the car must stop and then back away.
                (steer, accel) = (0f, -1f);
                if (Car.Controller.ForwardSpeed <= -1f || phaseClock > 10f)
                {
                    ReverseAfterStopS = Car.Controller.ForwardSpeed <= -1f ? phaseClock : float.PositiveInfinity;
                    Next(Phase.Rest);
                }
                break;
            case Phase.Rest:
                if (phaseClock > 1.5f) Next(Phase.BendRun);
                break;
            case Phase.BendRun:
                // Up to 40 on the nitro (Space).
                accel = 1f;
                nitro = true;
                if (Car.Controller.IsNitroActive) nitroBurn += dt;
                if (nitroBurn > 0.2f) (Chase.Side, Chase.Distance, Chase.Height) = (2.5f, 6f, 1.2f);
                if (nitroBurn > 0.8f && !nitroShot)
                {
                    nitroShot = true;
                    Shot("car-ride-nitro");
                }
                if (Mph >= 40f || phaseClock > 15f) Next(Phase.Bend);
                break;
            case Phase.Bend:
                (Chase.Side, Chase.Distance, Chase.Height) = (1.2f, 7f, 2.4f);
                // About 0.6 g to the left, towards the road's middle: full lock asks the controller for 14 m/s².
                accel = 0.4f;
                steer = -0.6f * 9.81f / Car.Controller.FullLockLateralAccel;
                if (phaseClock > 1.2f)
                {
                    bendHeading = Heading();
                    Next(Phase.BendBrake);
                }
                break;
            case Phase.BendBrake:
                (steer, accel) = (0f, -1f);
                WatchLocks();
                if (Car.Controller.ForwardSpeed < 0.3f || phaseClock > 10f)
                {
                    BrakeInBendYawDeg = MathF.Abs(Mathf.DeltaAngle(bendHeading, Heading()));
                    Next(Phase.TurnRun);
                }
                break;
            case Phase.TurnRun:
                accel = 1f;
                if (Mph >= 40f || phaseClock > 15f) Next(Phase.Handbrake);
                break;
            case Phase.Handbrake:
                // Pulling back while steering hard above 10 m/s: a handbrake turn.
                (steer, accel) = (1f, -1f);
                if (phaseClock > 1.3f) Next(Phase.Settle);
                break;
            case Phase.Settle:
                steer = 0f;
                if (phaseClock > 2.5f) Next(Phase.Reverse);
                break;
            case Phase.Reverse:
                (steer, accel) = (-0.4f, -0.7f);
                if (phaseClock > 3f) Next(Phase.Stop);
                break;
            case Phase.Stop:
                steer = 0f;
                if (phaseClock > 1.5f)
                {
                    PlaceWall();
                    Next(Phase.WallRun);
                }
                break;
            case Phase.WallRun:
                (steer, accel) = (0f, 1f);
                if (Car.Damage.ImpactCount > 0) Next(Phase.Crashed);
                else if (phaseClock > 12f) Next(Phase.Crashed);
                break;
            case Phase.Crashed:
                steer = 0f;
                if (phaseClock > 0.6f && Capture && phaseClock - dt <= 0.6f)
                {
                    (Chase.Side, Chase.Distance, Chase.Height) = (3.5f, 4.5f, 1.6f);
                    Shot("car-ride-dent");
                }
                if (phaseClock > 1.2f)
                {
                    Car.Handler.RepairVehicle();
                    Next(Phase.Repair);
                }
                break;
            case Phase.Repair:
                steer = 0f;
                if (phaseClock > 1.5f)
                {
                    Repaired = Car.Damage.CurrentMaxDent == 0f;
                    Chase.Target = Police.Root.Transform;
                    (Chase.Side, Chase.Distance, Chase.Height) = (-3f, 7f, 2.2f);
                    Next(Phase.Police);
                }
                break;
            case Phase.Police:
                steer = 0f;
                if (phaseClock > 1.2f && phaseClock - dt <= 1.2f) Shot("car-ride-police");
                if (phaseClock > 2f) Next(Phase.Done);
                break;
            case Phase.Done:
                Application.Quit();
                return;
        }
        Car.Input.ScriptedReadings = (steer, accel);
        Car.Input.ScriptedButtons = (0f, nitro);
    }

    float Heading()
    {
        Vector3 f = Car.Root.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    /// <summary>The longest a wheel spins under a tenth of the road speed while the car moves.</summary>
    void WatchLocks()
    {
        VehicleController c = Car.Controller;
        float v = MathF.Abs(c.ForwardSpeed), dt = Time.DeltaTime;
        for (int i = 0; i < 4; i++)
        {
            WheelCollider? w = i switch { 0 => c.FrontLeft, 1 => c.FrontRight, 2 => c.RearLeft, _ => c.RearRight };
            if (w == null) continue;
            float tread = MathF.Abs(w.Rpm) * (2f * MathF.PI / 60f) * w.Radius;
            locked[i] = v > 1.5f && w.IsGrounded && tread < 0.1f * v ? locked[i] + dt : 0f;
            MaxLockedWheelS = MathF.Max(MaxLockedWheelS, locked[i]);
        }
    }

    void PlaceWall()
    {
        Transform t = Car.Root.Transform;
        Vector3 fwd = t.Forward;
        fwd.Y = 0f;
        fwd = fwd.Normalized;
        wall = new GameObject("Crash Block");
        wall.Transform.SetPositionAndRotation(t.Position + fwd * 28f + Vector3.Up * 0.9f, Quaternion.LookRotation(fwd, Vector3.Up));
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 2.4f, 1.5f);
        var mb = new MeshBuilder { Color = new Color(0.62f, 0.6f, 0.57f) }.AddBox(Vector3.Zero, new Vector3(8f, 2.4f, 1.5f));
        var visual = GameObject.Create("Concrete", wall.Transform);
        visual.AddComponent<MeshFilter>().Mesh = mb.ToMesh("Crash Block");
        visual.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Concrete" };
    }

    void Shot(string name)
    {
        if (Capture) ScreenCapture.CaptureScreenshot(System.IO.Path.Combine(Application.PersistentDataPath, name + ".png"));
    }

    Vector3 Wrapped(Vector3 d)
    {
        if (MapSize <= 0f) return d;
        float h = MapSize * 0.5f;
        d.X = Mathf.Repeat(d.X + h, MapSize) - h;
        d.Z = Mathf.Repeat(d.Z + h, MapSize) - h;
        return d;
    }

    /// <summary>Steers towards a point of the lane some way ahead (pure pursuit), 0 without a lane.</summary>
    float FollowSteer()
    {
        if (Path.Count < 2) return 0f;
        Vector3 pos = Car.Root.Transform.Position;
        int end = Math.Min(Path.Count - 1, pathIndex + 40);
        float best = float.MaxValue;
        for (int i = pathIndex; i <= end; i++)
        {
            Vector3 d = Wrapped(Path[i] - pos);
            float sq = d.X * d.X + d.Z * d.Z;
            if (sq < best) { best = sq; pathIndex = i; }
        }
        float look = MathF.Max(8f, MathF.Abs(Car.Controller.ForwardSpeed) * 0.8f), run = 0f;
        int j = pathIndex;
        while (j < Path.Count - 1 && run < look) { run += Wrapped(Path[j + 1] - Path[j]).Magnitude; j++; }
        Vector3 to = Wrapped(Path[j] - pos);
        Vector3 fwd = Car.Root.Transform.Forward;
        fwd.Y = 0f;
        to.Y = 0f;
        float alpha = MathF.Atan2(Vector3.Cross(fwd, to).Y, Vector3.Dot(fwd, to));
        float wheelDeg = MathF.Atan(2f * 2.5f * MathF.Sin(alpha) / look) * Mathf.Rad2Deg;
        // The controller's lock at this speed, so the reading asks for the angle wanted.
        VehicleController c = Car.Controller;
        float v = MathF.Max(1f, MathF.Abs(c.ForwardSpeed));
        float lockDeg = Math.Clamp(MathF.Atan(2.5f * c.FullLockLateralAccel / (v * v)) * Mathf.Rad2Deg, c.HighSpeedSteerAngle, c.MaxSteerAngle);
        return Math.Clamp(wheelDeg / lockDeg, -1f, 1f);
    }
}
