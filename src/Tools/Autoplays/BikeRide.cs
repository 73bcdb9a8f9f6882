using TorusRider.Content.World;

namespace TorusRider.Tools.Autoplays;

/// <summary>
/// The "bike-ride" autoplay: the street bike at map 0's spawn point (or on a flat test ground), a chase camera; 20 s
/// of full throttle (with a wheelie from 4 to 7 s), then a slalom at the speed reached, then the run ends. On the map
/// the rider follows the spawn lane and weaves about it. The report carries speedMph, maxSpeedMph, gear, crashed and
/// worstLaneOffsetM.
/// </summary>
public sealed class BikeRide : Component
{
    public const string ScenarioName = "bike-ride";
    public const float StraightSeconds = 20f, SlalomSeconds = 16f, SlalomHalfPeriod = 1.2f;
    // Past 60 mph the fork needs only a touch of bar to swing the bike from side to side.
    public const float SlalomSteer = 0.35f;
    // A whiff of throttle: its wheel-speed target asks for no drive, and unlike a shut throttle it sets no brake.
    public const float SlalomThrottle = 0.02f;
    // On the map the swings ride on top of the steering that keeps to the lane, smaller: at the speed the straight
    // reaches, the bends beyond the ring junction take most of the tyres' grip already.
    public const float MapSwing = 0.3f;

    public BikeControl Bike = null!;
    public ChaseCamera? Chase;
    public float MaxSpeedMph;
    /// <summary>The farthest the bike got from its lane's centre line, metres (0 on the flat ground).</summary>
    public float WorstLaneOffset;
    // A wheelie on the way up to speed, held from 4 s to 7 s.
    public bool Wheelie = true;
    /// <summary>The lane to follow (points along the road, in order); empty on the flat ground, where the bike rides straight.</summary>
    [NonSerialized] public List<Vector3> Path = new();
    /// <summary>Side of the wrapping map the lane lies on (0: no wrap); the lane continues across its edges.</summary>
    public float MapSize;
    public const float SteerGain = 2.5f;
    public const float SlalomLookTime = 0.5f;
    // Metres right of the lane's centre line the weave follows: the tarmac runs 6.25 m to the left of it, 2.75 m right.
    public const float SlalomLineOffset = -1.75f;
    float time;
    int pathIndex;

    public bool Crashed => Bike.Crashed || Bike.TipOverCount > 0;

    public static void Install(Scene scene, Gameplay? play)
    {
        scene.BeginLoad();
        BikeRide ride = BuildOnMap(scene, play);
        scene.EndLoad();
        RunReport.Register("speedMph", () => MathF.Round(ride.Bike.Speed, 1));
        RunReport.Register("maxSpeedMph", () => MathF.Round(ride.MaxSpeedMph, 1));
        RunReport.Register("gear", () => ride.Bike.CurrentGear);
        RunReport.Register("crashed", () => ride.Crashed);
        RunReport.Register("worstLaneOffsetM", () => MathF.Round(ride.WorstLaneOffset, 2));
        Log.Info("bike-ride: full throttle for 20 s, then a slalom");
    }

    /// <summary>Builds the test ground, the bike and its camera; call inside a scene load.</summary>
    public static BikeRide Build(Scene scene, Gameplay? play = null, float groundSize = 6000f)
    {
        TestGround(groundSize);
        if (Skidmarks.Instance == null) MotorbikeBuilder.BuildSkidmarks();
        MotorbikeParts parts = RideBike(play, new Vector3(0f, 0.1f, -groundSize * 0.45f), Quaternion.Identity);
        return AddRide(parts);
    }

    /// <summary>
    /// In the game scene, the game's own street bike made the active vehicle, so the HUD's speed and miles, the fuel
    /// and the camera follow the ride as they do a player's; elsewhere a bike of the ride's own.
    /// </summary>
    static MotorbikeParts RideBike(Gameplay? play, Vector3 position, Quaternion rotation)
    {
        if (play != null && play.Bikes.Count > 0 && play.Bikes[0].Root.Scene == Scene.Current && play.Vehicles is { IsDestroyed: false } vehicles)
        {
            MotorbikeParts game = play.Bikes[0];
            vehicles.OnVehicleChanged(0);
            game.Root.Transform.SetPositionAndRotation(position, rotation);
            game.Root.SetActive(true);
            return game;
        }
        MotorbikeParts parts = MotorbikeBuilder.Build("Street Bike", position);
        parts.Root.Transform.Rotation = rotation;
        return parts;
    }

    static BikeRide AddRide(MotorbikeParts parts)
    {
        RideClock.Apply();
        var camGo = new GameObject("Ride Camera");
        var cam = camGo.AddComponent<Camera>();
        DrawDetail.Current.ApplyTo(cam);
        cam.Depth = 10f;
        camGo.AddComponent<AudioListener>();
        var chase = camGo.AddComponent<ChaseCamera>();
        chase.Target = parts.Root.Transform;
        var ride = new GameObject("Bike Ride").AddComponent<BikeRide>();
        ride.Bike = parts.Control;
        ride.Chase = chase;
        ride.Bike.ScriptedInputs = new BikeInputs();
        return ride;
    }

    /// <summary>
    /// The world a scripted ride rides on: in the game scene the one already there (rather than a second one), else
    /// both maps built with a sun and fog; the tyre marks too.
    /// </summary>
    public static GameWorld RideWorld(Scene scene, Gameplay? play)
    {
        GameWorld world;
        if (play != null && play.World.Maps[0].Root.Scene == scene) world = play.World;
        else
        {
            RenderSettings.Reset();
            RenderSettings.FogDensity = 0.0009f;
            var sun = new GameObject("Sun");
            sun.Transform.Rotation = Quaternion.Euler(42f, 35f, 0f);
            sun.AddComponent<Light>().Type = LightType.Directional;
            world = WorldBuilder.Build();
        }
        if (Skidmarks.Instance == null) MotorbikeBuilder.BuildSkidmarks();
        return world;
    }

    /// <summary>Builds both maps, puts the bike at map 0's spawn point facing along its road; call inside a scene load.</summary>
    public static BikeRide BuildOnMap(Scene scene, Gameplay? play = null)
    {
        BuiltMap map = BikeRide.RideWorld(scene, play).Maps[0];
        Transform spawn = map.Spawn;
        MotorbikeParts parts = RideBike(play, spawn.Position, spawn.Rotation);
        BikeRide ride = AddRide(parts);
        ride.Path = SpawnLane(map);
        ride.MapSize = map.Size;
        return ride;
    }

    /// <summary>
    /// The forward lane of the spawn's road from the spawn onwards, sampled every few metres: the spawn piece, the
    /// rest of its edge and the next edge of the same road, which carries on over the ring junction and across the
    /// map's edge (where the points jump by the map's size, as the bike does).
    /// </summary>
    public static List<Vector3> SpawnLane(BuiltMap map)
    {
        var path = new List<Vector3>();
        Vector3 spawn = map.Spawn.Position;
        List<RoadPiece> pieces = map.Network.Pieces;
        int first = -1;
        float best = float.MaxValue;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i].Forward.Count == 0) continue;
            float d = (pieces[i].Forward[0].GetPosition(0.5f, true) - spawn).SqrMagnitude;
            if (d < best) { best = d; first = i; }
        }
        if (first < 0) return path;
        string road = pieces[first].Edge.Name;
        for (int i = first; i < pieces.Count && pieces[i].Edge.Name == road; i++)
        {
            LaneBezierHandler lane = pieces[i].Forward[0];
            for (int k = 0; k < 12; k++)
            {
                Vector3 p = lane.GetPosition(k / 12f, true);
                // Pieces of one edge follow on; a jump means the list has moved to another road.
                if (path.Count > 0 && Wrapped(p - path[^1], map.Size).SqrMagnitude > 40f * 40f) return path;
                path.Add(p);
            }
        }
        return path;
    }

    /// <summary>A difference of two positions taken the short way round a wrapping map.</summary>
    static Vector3 Wrapped(Vector3 d, float size)
    {
        if (size <= 0f) return d;
        float h = size * 0.5f;
        d.X = Mathf.Repeat(d.X + h, size) - h;
        d.Z = Mathf.Repeat(d.Z + h, size) - h;
        return d;
    }

    Vector3 Delta(Vector3 from, Vector3 to) => Wrapped(to - from, MapSize);

    static void TestGround(float size)
    {
        var ground = new GameObject("Test Ground") { Tag = "street" };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        var visual = GameObject.Create("Surface", ground.Transform);
        visual.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var mb = new MeshBuilder { Color = new Color(0.32f, 0.42f, 0.25f) };
        mb.AddPlane(Vector3.Zero, size, size, 8);
        // A road along the ride with dashed centre lines, so speed and lean read on screen.
        mb.Color = new Color(0.22f, 0.22f, 0.24f);
        mb.AddBox(new Vector3(0f, 0.005f, 0f), new Vector3(14f, 0.01f, size));
        mb.Color = new Color(0.92f, 0.9f, 0.8f);
        for (float z = -size * 0.5f; z < size * 0.5f; z += 12f) mb.AddBox(new Vector3(0f, 0.012f, z), new Vector3(0.15f, 0.01f, 4f));
        foreach (Mesh m in mb.ToMeshes("Test Ground"))
        {
            var part = GameObject.Create("Ground Part", visual.Transform);
            part.AddComponent<MeshFilter>().Mesh = m;
            part.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Ground" };
        }
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Type = LightType.Directional;
    }

    // In the game scene the main menu would cover the ride: show the riding HUD instead.
    protected override void Start()
    {
        if (ScreenManager.Instance is { IsDestroyed: false } screens) screens.SetScreen(ScreenManager.ScreenType.Ingame, true);
    }

    protected override void Update()
    {
        time += Time.DeltaTime;
        MaxSpeedMph = MathF.Max(MaxSpeedMph, Bike.Speed);
        WorstLaneOffset = MathF.Max(WorstLaneOffset, MathF.Abs(LaneOffset));
        var input = new BikeInputs();
        if (time < StraightSeconds)
        {
            input.Acceleration = 1f;
            if (Path.Count > 1) input.HorizontalTurn = FollowSteer(0f);
        }
        else if (time < StraightSeconds + SlalomSeconds)
        {
            float t = time - StraightSeconds;
            // Ridden at the speed the straight ended with: a shut throttle would brake both wheels hard enough to lock
            // them, a whiff of it asks for no drive and no brake, so the bike rolls on.
            input.Acceleration = SlalomThrottle;
            // The first swing is half as long, so the weave centres on the road. The fork's lock narrows as 1/speed,
            // so the side force of a swing grows with the speed: past 80 mph the swings shrink to keep it.
            float fast = 80f / MathF.Max(80f, Bike.Speed);
            input.HorizontalTurn = ((int)((t + SlalomHalfPeriod * 0.5f) / SlalomHalfPeriod) % 2 == 0 ? 1f : -1f) * SlalomSteer * fast;
            // Weaving at speed the tyres run near their limit: a longer look ahead keeps the line from overshooting.
            // On the map the swings shrink once more with speed: the tyres need slip to turn, and past 100 mph the
            // bends already take most of their grip.
            // The weave is centred on the tarmac (both lanes), not on the bike's own lane.
            if (Path.Count > 1) input.HorizontalTurn = Mathf.Clamp(input.HorizontalTurn * MapSwing * fast + FollowSteer(SlalomLineOffset, SlalomLookTime), -1f, 1f);
        }
        else
        {
            Application.Quit();
            return;
        }
        if (Wheelie && time > 4f && time < 7f) input.Wheelie = 1f;
        // The camera swings out while the front is up, so the wheelie is seen from the side.
        if (Chase != null) Chase.Side = Wheelie && time > 3.5f && time < 8f ? 4.5f : 1.6f;
        Bike.ScriptedInputs = input;
    }

    bool Airborne
    {
        get
        {
            IReadOnlyList<WheelComponent> wheels = Bike.WheelComponents;
            for (int w = 0; w < wheels.Count; w++) if (wheels[w].Collider.IsGrounded) return false;
            return wheels.Count > 0;
        }
    }

    /// <summary>Lateral distance of the bike from the lane centre (positive: right of it), for the tests.</summary>
    public float LaneOffset
    {
        get
        {
            if (Path.Count < 2) return 0f;
            int i = Math.Min(pathIndex, Path.Count - 2);
            Vector3 d = Delta(Path[i], Path[i + 1]), rel = Delta(Path[i], Bike.Transform.Position);
            d.Y = 0f;
            return Vector3.Cross(d.Normalized, rel).Y;
        }
    }

    // Pure pursuit: aim at a point a speed-dependent distance ahead on the lane, shifted sideways by offset metres,
    // and turn the bar by the wheel angle that arc needs.
    float FollowSteer(float offset, float lookTime = 0.5f)
    {
        Vector3 pos = Bike.Transform.Position;
        int end = Math.Min(Path.Count - 1, pathIndex + 40);
        float best = float.MaxValue;
        for (int i = pathIndex; i <= end; i++)
        {
            Vector3 d = Delta(pos, Path[i]);
            float sq = d.X * d.X + d.Z * d.Z;
            if (sq < best) { best = sq; pathIndex = i; }
        }
        // Over a crest the bar is held straight: a turned front wheel touching down at speed slews the bike round.
        if (Airborne) return 0f;
        float metres = Bike.Speed * 0.44704f;
        float look = MathF.Max(8f, metres * lookTime), run = 0f;
        int j = pathIndex;
        while (j < Path.Count - 1 && run < look) { run += Delta(Path[j], Path[j + 1]).Magnitude; j++; }
        Vector3 to = Delta(pos, Path[j]);
        if (j > 0 && offset != 0f)
        {
            Vector3 along = Delta(Path[j - 1], Path[j]);
            along.Y = 0f;
            to += Vector3.Cross(Vector3.Up, along.Normalized) * offset;
        }
        // Aim the direction of travel, not the heading: in a bend the tyres run at a slip angle, so the bike points a
        // little inside the way it goes.
        Vector3 fwd = Bike.Transform.Forward;
        Rigidbody? body = Bike.Body;
        if (body != null && body.Velocity.Magnitude > 5f) fwd = body.Velocity;
        fwd.Y = 0f;
        to.Y = 0f;
        float alpha = MathF.Atan2(Vector3.Cross(fwd, to).Y, Vector3.Dot(fwd, to));
        const float wheelbase = 1.45f;
        float wheelDeg = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / MathF.Max(look, 1f)) * Mathf.Rad2Deg;
        float maxSteer = Bike.BikeSettings.MaxSteerAngle;
        float barDeg = maxSteer / Mathf.Clamp(Bike.Speed / maxSteer, 1f, maxSteer);
        // The tyres slip and the bike leans before it turns: ask for more than the bare geometry.
        return Mathf.Clamp(SteerGain * wheelDeg / barDeg, -1f, 1f);
    }
}

/// <summary>A plain chase view behind and above the target, smoothed; stands in until the game's camera follows bikes.</summary>
public sealed class ChaseCamera : Component
{
    public Transform? Target;
    public float Distance = 4.2f, Height = 1.5f, Side = 1.6f, Smoothing = 10f;

    protected override void LateUpdate()
    {
        if (Target == null) return;
        Vector3 fwd = Target.Forward;
        fwd.Y = 0f;
        fwd = fwd.SqrMagnitude > 1e-6f ? fwd.Normalized : Vector3.Forward;
        Vector3 right = Vector3.Cross(Vector3.Up, fwd);
        Vector3 want = Target.Position - fwd * Distance + right * Side + Vector3.Up * Height;
        float t = 1f - MathF.Exp(-Smoothing * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, want, t);
        if ((Transform.Position - want).SqrMagnitude > 400f) Transform.Position = want;
        Transform.Rotation = Quaternion.LookRotation(Target.Position + Vector3.Up * 0.8f - Transform.Position, Vector3.Up);
    }
}
