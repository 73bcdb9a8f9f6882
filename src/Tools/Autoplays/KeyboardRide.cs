using TorusRider.Content.World;

namespace TorusRider.Tools.Autoplays;

/// <summary>
/// The "keyboard-ride" autoplay: the street bike round map 0's ring highway at 60–90 mph for five minutes, steered
/// and ridden with the keys alone, as a player does: A and D held for a tenth of a second or longer, more often the
/// harder the bend, W held to keep up the speed. The keys go through the game's own input (the scripted keyboard,
/// the input manager, the bike's key steering). The report adds rideSeconds, roadExits (times the bike left the
/// road), worstRoadOffsetM (farthest from the road's centre line), roadHalfWidthM, worstLaneOffsetM (farthest from
/// the lane followed), minMph, maxMph, meanMph,
/// keyPresses, crashes and cameraHeldShare (the share of frames the chase camera was held in by scenery). Run it with --no-traffic: the ring's cars would need passing, which is another test.
/// </summary>
public sealed class KeyboardRide : Component, IActsAsPlayer
{
    public const string ScenarioName = "keyboard-ride";
    /// <summary>The speed the ride keeps to, mph (`--ride-mph N`, 60 to 90).</summary>
    public static float TargetMph = DefaultMph;
    public const float DefaultMph = 80f, LowestMph = 60f, HighestMph = 90f;
    /// <summary>Seconds of riding once on the ring (tests ride less).</summary>
    public static float RideSeconds = 300f;
    /// <summary>Shortest hold of a turn key, and the longest wait between two presses, seconds.</summary>
    public const float MinHold = 0.1f, MaxPeriod = 0.6f;
    /// <summary>Metres left of the lane points the ride keeps to (half a lane: between the two lanes of its side).</summary>
    public const float LineOffset = 1.75f;

    public Gameplay Play = null!;
    [NonSerialized] public List<Vector3> Ring = new();
    [NonSerialized] readonly List<(List<Vector3> Line, float HalfWidth)> roads = new();
    [NonSerialized] readonly List<(Vector3 At, float Reach)> junctions = new();
    float mapSize, clock, rideClock, holdLeft, periodLeft;
    int pathIndex, stage;
    KeyCode held = KeyCode.None;
    bool offRoad, upToSpeed;

    public int RoadExits, KeyPresses;
    int rideFrames, heldFrames;
    /// <summary>The share of riding frames the camera was held in by scenery.</summary>
    public float CameraHeldShare => rideFrames > 0 ? (float)heldFrames / rideFrames : 0f;
    public float WorstRoadOffset, WorstLaneOffset, MinMph = float.MaxValue, MaxMph, MeanMph, RoadHalfWidth;
    float mphSum, worstTime;
    Vector3 worstAt;
    int mphFrames;
    public bool Done { get; private set; }
    public int Crashes => Bike.SelfBikeAnimation?.CrashCount ?? 0;

    BikeControl Bike => Play.Vehicles.GetActiveVehicle().BikeScript!;

    /// <summary>Reads `--ride-mph N`, the speed to ride at (60 to 90 mph).</summary>
    public static void ReadOptions(HostOptions options)
    {
        TargetMph = DefaultMph;
        if (!options.Values.TryGetValue("ride-mph", out string? text)) return;
        if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float mph)
            && mph >= LowestMph && mph <= HighestMph) TargetMph = mph;
        else Log.Error($"keyboard-ride: --ride-mph needs a speed from {LowestMph} to {HighestMph} mph, not '{text}'; riding at {DefaultMph} mph");
    }

    public static void Install(Scene scene, Gameplay? play)
    {
        if (play == null || play.World.Maps[0].Root.Scene != scene)
        {
            Log.Error("keyboard-ride: this scene has no map to ride (it needs the game scene)");
            return;
        }
        scene.BeginLoad();
        KeyboardRide ride = new GameObject("Keyboard Ride").AddComponent<KeyboardRide>();
        ride.Setup(play);
        scene.EndLoad();
        RunReport.Register("rideSeconds", () => MathF.Round(ride.rideClock, 1));
        RunReport.Register("roadExits", () => ride.RoadExits);
        RunReport.Register("worstRoadOffsetM", () => MathF.Round(ride.WorstRoadOffset, 2));
        RunReport.Register("roadHalfWidthM", () => ride.RoadHalfWidth);
        RunReport.Register("worstLaneOffsetM", () => MathF.Round(ride.WorstLaneOffset, 2));
        RunReport.Register("minMph", () => MathF.Round(ride.MinMph == float.MaxValue ? 0f : ride.MinMph, 1));
        RunReport.Register("maxMph", () => MathF.Round(ride.MaxMph, 1));
        RunReport.Register("meanMph", () => MathF.Round(ride.MeanMph, 1));
        RunReport.Register("keyPresses", () => ride.KeyPresses);
        RunReport.Register("crashes", () => ride.Crashes);
        RunReport.Register("cameraHeldShare", () => MathF.Round(ride.CameraHeldShare, 3));
        Log.Info($"keyboard-ride: {ride.Ring.Count} lane points round the ring, {RideSeconds} s at about {TargetMph} mph");
    }

    public void Setup(Gameplay play)
    {
        Play = play;
        BuiltMap map = play.World.Maps[0];
        mapSize = map.Size;
        List<Vector3> lane = FuelRun.LoopLane(map, out int loopStart);
        Ring = lane.GetRange(loopStart, lane.Count - loopStart);
        // On the road is on any road's tarmac and shoulder: at a junction the crossing road's too.
        foreach (RoadPiece piece in map.Network.Pieces)
        {
            roads.Add((piece.Centre, piece.Edge.HalfWidth));
            if (piece.Edge.Highway) RoadHalfWidth = piece.Edge.HalfWidth;
        }
        // The paved middle of each junction, where the pieces' centre lines stop short.
        foreach (RoadNode node in map.Network.Nodes)
        {
            float widest = 0f;
            foreach ((RoadEdge edge, _) in node.Ends) widest = MathF.Max(widest, edge.HalfWidth);
            if (node.Ends.Count > 0) junctions.Add((new Vector3(node.Position.X, 0f, node.Position.Y), node.Radius + widest));
        }
    }

    static ScriptedInput Keys => Engine.Input.Input.System.Script;

    protected override void Update()
    {
        float u = Time.UnscaledDeltaTime;
        clock += u;
        if (GameManager.Instance is not { } game) return; // the ride needs the game scene's managers
        switch (stage)
        {
            case 0:
                if (clock < 0.5f) break;
                if (SaveDataManager.Instance is { } data) data.PlayerAnalytics.HasSelectedControls = true;
                game.SetMap(0);
                Play.Vehicles.OnVehicleChanged(0);
                game.EnterGame();
                stage = 1;
                break;
            case 1:
                if (ServiceRegistry.Ads.IsFullScreenAdShowing) ServiceRegistry.Ads.CloseInterstitial();
                if (game.LevelEnterRoutine != null || ScreenManager.Instance?.IsIngame() != true) break;
                PlaceOnRing();
                stage = 2;
                break;
            case 2:
                Ride(Time.DeltaTime);
                break;
        }
    }

    /// <summary>Onto the ring's lane at its start, standing.</summary>
    void PlaceOnRing()
    {
        Rigidbody body = Play.Vehicles.GetActiveVehicle().SelfRigidbody!;
        Vector3 a = Ring[0], b = Ring[1];
        Vector3 ahead = FuelRun.WrapDelta(a, b, mapSize);
        ahead.Y = 0f;
        ahead = ahead.Normalized;
        body.Position = a + Vector3.Up * 0.4f;
        body.Rotation = Quaternion.LookRotation(ahead, Vector3.Up);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        CameraManager.Instance?.ResetFollow();
        pathIndex = 0;
    }

    void Ride(float dt)
    {
        BikeControl bike = Bike;
        rideClock += dt;
        if (rideClock >= RideSeconds)
        {
            ReleaseAll();
            if (!Done) Log.Info($"keyboard-ride: {RideSeconds} s ridden, {RoadExits} road exits, at worst {WorstRoadOffset:F2} m from the centre line (at {worstAt} after {worstTime:F1} s)");
            Done = true;
            Application.Quit();
            return;
        }

        // Five minutes at speed would empty the tank; the refuel stop is not what is measured.
        if (Play.Fuel.RemainingFuel < Play.Fuel.MaxFuel * 0.5f) Play.Fuel.SetFuel(Play.Fuel.MaxFuel);
        // Speed: W while under the target, off above it, S far over it.
        Keys.SetKey(KeyCode.W, bike.Speed < TargetMph - 1f);
        Keys.SetKey(KeyCode.S, bike.Speed > TargetMph + 10f);

        Steer(bike, dt);
        Measure(bike);
        rideFrames++;
        if (CameraManager.Instance is { PulledDistance: < float.PositiveInfinity }) heldFrames++;
    }

    void Steer(BikeControl bike, float dt)
    {
        Vector3 pos = bike.Transform.Position;
        int n = Ring.Count;
        float best = float.MaxValue;
        int start = pathIndex;
        for (int k = 0; k <= 30; k++)
        {
            int i = (start + k) % n;
            Vector3 d = FuelRun.WrapDelta(pos, Ring[i], mapSize);
            float sq = d.X * d.X + d.Z * d.Z;
            if (sq < best) { best = sq; pathIndex = i; }
        }
        float metres = bike.Speed / 2.23694f;
        float look = MathF.Max(12f, metres * 0.9f), run = 0f;
        int j = pathIndex;
        for (int guard = 0; guard < n && run < look; guard++)
        {
            int next = (j + 1) % n;
            run += FuelRun.WrapDelta(Ring[j], Ring[next], mapSize).Magnitude;
            j = next;
        }
        // Along the middle of this side's carriageway: the lane points are those of its outer lane.
        Vector3 along = FuelRun.WrapDelta(Ring[j], Ring[(j + 1) % n], mapSize);
        Vector3 left = new Vector3(-along.Z, 0f, along.X).Normalized * LineOffset;
        Vector3 to = FuelRun.WrapDelta(pos, Ring[j] + left, mapSize), fwd = bike.Transform.Forward;
        to.Y = fwd.Y = 0f;
        float alpha = MathF.Atan2(Vector3.Cross(fwd, to).Y, Vector3.Dot(fwd, to));
        // The sideways pull the arc to that point needs, against the pull a held key gives at this speed, which a
        // player soon learns (the bar's own at walking pace, where the key gives all of it).
        float pull = metres * metres * 2f * MathF.Sin(alpha) / MathF.Max(look, 1f);
        float max = bike.BikeSettings.MaxSteerAngle;
        float bar = max / Mathf.Clamp(bike.Speed / max, 1f, max) * Mathf.Deg2Rad;
        float keyPull = bike.KeyLockScale() >= 1f ? metres * metres * MathF.Tan(bar) / 1.45f : bike.KeyTurnAcceleration;
        float share = Math.Clamp(pull / MathF.Max(keyPull, 1e-3f), -1f, 1f);

        bool airborne = true;
        foreach (WheelComponent w in bike.WheelComponents) if (w.Collider.IsGrounded) airborne = false;

        // Presses of at least MinHold, spaced so that the key is down for about the share of the time needed.
        holdLeft -= dt;
        periodLeft -= dt;
        if (held != KeyCode.None && holdLeft <= 0f) { Keys.SetKey(held, false); held = KeyCode.None; }
        if (held == KeyCode.None && periodLeft <= 0f && !airborne && MathF.Abs(share) > 0.1f)
        {
            float hold = MathF.Max(MinHold, MathF.Abs(share) * 0.25f);
            float period = MathF.Min(MaxPeriod, hold / MathF.Abs(share));
            held = share > 0f ? KeyCode.D : KeyCode.A;
            Keys.SetKey(held, true);
            KeyPresses++;
            holdLeft = hold;
            periodLeft = period;
        }
    }

    void Measure(BikeControl bike)
    {
        Vector3 pos = bike.Transform.Position;
        float nearest = float.MaxValue, half = RoadHalfWidth;
        foreach ((List<Vector3> line, float halfWidth) in roads)
        {
            Vector3 first = FuelRun.WrapDelta(pos, line[0], mapSize);
            if (first.X * first.X + first.Z * first.Z > 200f * 200f) continue;
            for (int i = 0; i + 1 < line.Count; i++)
            {
                float d = FlatDistanceToSegment(pos, line[i], line[i + 1]);
                if (d < nearest) { nearest = d; half = halfWidth; }
            }
        }
        // From the lane followed (its centre line, in the lane points near the bike).
        float lane = float.MaxValue;
        for (int k = -6; k < 6; k++)
        {
            int i = ((pathIndex + k) % Ring.Count + Ring.Count) % Ring.Count;
            lane = MathF.Min(lane, FlatDistanceToSegment(pos, Ring[i], Ring[(i + 1) % Ring.Count]));
        }
        if (rideClock > 1f) WorstLaneOffset = MathF.Max(WorstLaneOffset, lane);
        bool inJunction = false;
        foreach ((Vector3 at, float reach) in junctions)
        {
            Vector3 d = FuelRun.WrapDelta(at, pos, mapSize);
            if (d.X * d.X + d.Z * d.Z < reach * reach) inJunction = true;
        }
        if (nearest < float.MaxValue && rideClock > 1f && !inJunction)
        {
            if (nearest > WorstRoadOffset) { WorstRoadOffset = nearest; worstAt = pos; worstTime = rideClock; }
            bool off = nearest > half;
            if (off && !offRoad)
            {
                RoadExits++;
                Log.Warning($"keyboard-ride: off the road at {pos} ({nearest:F1} m from its centre line) after {rideClock:F1} s");
            }
            offRoad = off;
        }
        // The speed is counted from the first time the ride is up to speed (60 mph, or its target if lower).
        float upTo = MathF.Min(60f, TargetMph - 2f);
        if (bike.Speed >= upTo) upToSpeed = true;
        if (upToSpeed)
        {
            if (bike.Speed < upTo && bike.Speed < MinMph) Log.Warning($"keyboard-ride: down to {bike.Speed:F0} mph at {pos} after {rideClock:F1} s");
            MinMph = MathF.Min(MinMph, bike.Speed);
            MaxMph = MathF.Max(MaxMph, bike.Speed);
            mphSum += bike.Speed;
            mphFrames++;
            MeanMph = mphSum / mphFrames;
        }
    }

    float FlatDistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ap = FuelRun.WrapDelta(a, p, mapSize), ab = FuelRun.WrapDelta(a, b, mapSize);
        ap.Y = ab.Y = 0f;
        float t = Math.Clamp(Vector3.Dot(ap, ab) / MathF.Max(ab.SqrMagnitude, 1e-6f), 0f, 1f);
        return (ap - ab * t).Magnitude;
    }

    void ReleaseAll()
    {
        foreach (KeyCode k in (ReadOnlySpan<KeyCode>)[KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D]) Keys.SetKey(k, false);
        held = KeyCode.None;
    }
}
