using TorusRider.Content.Vehicles;
using TorusRider.Content.World;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Tools.Autoplays;

/// <summary>
/// The "fuel-run" autoplay: on the main menu press Play and the first map's card, pick the joystick controls when
/// asked, and ride the street bike from the spawn along its road to the ring highway and round the ring until the
/// tank is dry; wait out the refuelling countdown, press "Continue >", ride on, then switch to the police bike
/// with its siren on and end. Full-screen adverts are closed after a moment. A crashed or stuck bike is flipped (the level restarts at the spawn). Traffic in the way is passed on its left when
/// that side is clear, else followed.
/// In a window it saves fuel-run-riding.png, fuel-run-out-of-fuel.png, fuel-run-siren.png and fuel-run-siren-2.png
/// in the data folder.
/// The report adds screen, mapId, activeVehicle, totalMiles, sessionMiles, fuel, refuels and flips.
/// </summary>
public sealed class FuelRun : Component, IActsAsPlayer
{
    public const string ScenarioName = "fuel-run";
    // Past about 70 mph the bike skips over the hills' crests and loses its line.
    public const float RoadSpeedCap = 65f;
    public const float RideAfterRefuel = 20f, SirenSeconds = 4f, TimeLimit = 1200f;

    public Gameplay Play = null!;
    public int Flips;
    [NonSerialized] public List<Vector3> Path = new();
    float mapSize;
    int pathIndex, loopStart;
    float clock, stateClock, stuckClock, waitClock, adClock;
    /// <summary>Seconds the rider stands, even behind standing traffic, before restarting at the spawn point.</summary>
    public const float MaxWait = 20f;
    /// <summary>Full-screen adverts closed on the way.</summary>
    public int Adverts;
    int sirenShots;
    float sirenShotAt;
    bool ridingShot, fuelShot;
    Stage stage;

    enum Stage { Menu, Entering, Riding, OutOfFuel, AfterRefuel, Siren, Done }

    public static void Install(Scene scene, Gameplay? play)
    {
        if (play == null || play.World.Maps[0].Root.Scene != scene)
        {
            Log.Error("fuel-run: this scene has no map to ride (the fuel run needs the game scene, not a demo)");
            return;
        }
        scene.BeginLoad();
        FuelRun run = new GameObject("Fuel Run").AddComponent<FuelRun>();
        run.Play = play;
        BuiltMap map = play.World.Maps[0];
        run.mapSize = play.Bikes[0].Control.MapSize > 0f ? map.Size : 0f;
        run.Path = LoopLane(map, out run.loopStart);
        scene.EndLoad();
        RunReport.Register("screen", () => Topmost());
        RunReport.Register("mapId", () => GameManager.Instance?.ActiveMapID);
        RunReport.Register("activeVehicle", () => play.Vehicles.ActiveVehicleId);
        RunReport.Register("totalMiles", () => MathF.Round(play.Vehicles.TotalDriveDistance, 3));
        RunReport.Register("sessionMiles", () => MathF.Round(play.Vehicles.TotalDriveDistanceSession, 3));
        RunReport.Register("fuel", () => MathF.Round(play.Fuel.RemainingFuel, 3));
        RunReport.Register("refuels", () => GameManager.Instance?.AnalyticsTotalRefuels);
        RunReport.Register("flips", () => run.Flips);
        RunReport.Register("adverts", () => run.Adverts);
        Log.Info($"fuel-run: map 0, {run.Path.Count} lane points on the loop, tank {play.Fuel.MaxFuel} miles");
    }

    static string Topmost()
    {
        ScreenManager? s = ScreenManager.Instance;
        return s == null || s.ActiveScreens.Count == 0 ? "" : s.ActiveScreens[^1].ToString();
    }

    BikeControl Bike => Play.Vehicles.GetActiveVehicle().BikeScript!;

    protected override void Update()
    {
        float u = Time.UnscaledDeltaTime;
        clock += u;
        stateClock += u;
        ScreenManager? screens = ScreenManager.Instance;
        GameManager? game = GameManager.Instance;
        if (clock > TimeLimit && stage != Stage.Done)
        {
            Log.Error($"fuel-run: gave up after {TimeLimit} s in stage {stage}");
            stage = Stage.Done;
            Application.Quit();
            return;
        }
        // A player closes a full-screen advert after a moment; the run does the same.
        adClock = ServiceRegistry.Ads.IsFullScreenAdShowing ? adClock + u : 0f;
        if (adClock > 1.5f)
        {
            ServiceRegistry.Ads.CloseInterstitial();
            Adverts++;
            adClock = 0f;
        }
        if (screens == null || game == null) return; // the run needs the game scene's managers
        switch (stage)
        {
            case Stage.Menu:
                // Play, then the first map's card, half a second apart, as a player taps them.
                if (stateClock < 1f) break;
                if (screens.IsScreenActive(ScreenType.Menu)) { Press(ButtonHandler.ButtonType.GoLevelSelect); stateClock = 0.5f; break; }
                if (screens.IsScreenActive(ScreenType.LevelSelect) && Press(ButtonHandler.ButtonType.StartGameMap1)) Next(Stage.Entering);
                break;
            case Stage.Entering:
                if (screens.IsScreenActive(ScreenType.ControlSelect)) Press(ButtonHandler.ButtonType.SelectJoystickControls);
                if (game.LevelEnterRoutine == null && screens.IsIngame()) Next(Stage.Riding);
                break;
            case Stage.Riding:
            case Stage.AfterRefuel:
            case Stage.Siren:
                Ride(screens);
                break;
            case Stage.OutOfFuel:
                if (!fuelShot && stateClock > 2f) { Capture("out-of-fuel"); fuelShot = true; }
                if (Play.Refuel.FuelingLabel.Text == RefuelingButton.ReadyText)
                {
                    Press(ButtonHandler.ButtonType.DoRefuel);
                    Next(Stage.AfterRefuel);
                }
                break;
        }
    }

    /// <summary>Fires the action of the shown button of that type (the tap's effect); false when none is shown.</summary>
    bool Press(ButtonHandler.ButtonType type)
    {
        UIRoot? root = GameManager.Instance?.UIToolkitRoot;
        if (root == null) return false;
        foreach (ButtonHandler b in root.GameObject.GetComponentsInChildren<ButtonHandler>())
        {
            if (b.ButtonActionType != type) continue;
            b.CallEvent();
            return true;
        }
        Log.Warning($"fuel-run: no {type} button on screen");
        return false;
    }

    void Next(Stage s)
    {
        stage = s;
        stateClock = 0f;
    }

    void Ride(ScreenManager screens)
    {
        if (screens.IsScreenActive(ScreenType.OutOfFuel))
        {
            Bike.ScriptedInputs = new BikeInputs();
            if (stage == Stage.Riding) Next(Stage.OutOfFuel);
            return;
        }
        if (!screens.IsIngame()) return;
        if (!ridingShot && stateClock > 25f && stage == Stage.Riding) { Capture("riding"); ridingShot = true; }
        if (stage == Stage.AfterRefuel && stateClock > RideAfterRefuel && !RideOnAfterRefuel)
        {
            // The police bike, unlocked or not, to show its light bar; the stored choice stays the player's own.
            SaveDataManager? data = SaveDataManager.Instance;
            int chosen = data?.PlayerAnalytics.LastSelectedVehicleID ?? 0;
            Play.Vehicles.OnVehicleChanged(1);
            if (data != null)
            {
                data.PlayerAnalytics.LastSelectedVehicleID = chosen;
                data.SaveSingle(SaveDataManager.SaveDataTypes.SavedData_Analytics);
            }
            Play.Vehicles.NextSiren();
            // The side view shows the light bar up close.
            if (CameraManager.Instance is { } cam)
            {
                cam.CameraAngle = 1;
                cam.NextCameraAngle();
            }
            Next(Stage.Siren);
            return;
        }
        if (stage == Stage.Siren && stateClock > SirenSeconds)
        {
            // Red and blue take turns every quarter second: one picture of each.
            if (sirenShots == 0) { Capture("siren"); sirenShots = 1; sirenShotAt = stateClock; }
            else if (stateClock > sirenShotAt + 0.25f)
            {
                Capture("siren-2");
                Next(Stage.Done);
                Application.Quit();
                return;
            }
        }

        BikeControl bike = Bike;
        // Fallen over or stuck: the HUD's flip button restarts at the spawn point.
        stuckClock = bike.Speed < 3f && !WaitingForTraffic && !HoldStill ? stuckClock + Time.DeltaTime : 0f;
        // Standing long is being stuck too, waiting or not: passing in the other lane, the oncoming cars stop for
        // the rider while the rider waits for them, and a knocked car can block the way back.
        waitClock = bike.Speed < 3f && !HoldStill ? waitClock + Time.DeltaTime : 0f;
        if (FlipWhenStuck && (bike.Crashed || stuckClock > 6f || waitClock > MaxWait))
        {
            Flips++;
            string why = bike.Crashed ? "crashed" : waitClock > MaxWait ? "waited" : "stuck";
            stuckClock = waitClock = 0f;
            pathIndex = 0;
            Log.Info($"fuel-run: flip {Flips} at {bike.Transform.Position} ({why}, tip-overs {bike.TipOverCount}, {SpeedTarget:F0} mph wanted)");
            Play.Vehicles.FlipVehicle();
            stage = stage == Stage.Siren ? Stage.Siren : stage;
            return;
        }
        var input = new BikeInputs();
        float trafficCap = PassTraffic(bike);
        if (Path.Count > 1) input.HorizontalTurn = FollowSteer(bike);
        SpeedTarget = MathF.Min(SpeedTarget, trafficCap);
        if (AimAt is { } aim)
        {
            Vector3 to = WrapDelta(bike.Transform.Position, aim, mapSize);
            input.HorizontalTurn = SteerAt(bike, to, MathF.Max(4f, to.Magnitude));
        }
        input.Acceleration = HoldStill ? -1f : bike.Speed < SpeedTarget ? 1f : bike.Speed > SpeedTarget + 5f ? -1f : 0f;
        bike.ScriptedInputs = input;
    }

    /// <summary>How far left of its lane the rider rides, to pass traffic (metres; 0 in its lane).</summary>
    public float PassOffset;
    float passWanted;

    /// <summary>
    /// A rider among traffic: a car in the way ahead is passed on its left when that side is clear, else followed
    /// at its speed; back into the lane once the lane is clear.
    /// </summary>
    float PassTraffic(BikeControl bike)
    {
        TrafficLaneManager? traffic = TrafficLaneManager.Instance;
        WaitingForTraffic = false;
        if (traffic == null || traffic.TotalAIVehicles == 0 || AimAt != null || HoldLane) { passWanted = 0f; PassOffset = 0f; return float.MaxValue; }
        Vector3 pos = bike.Transform.Position, fwd = bike.Transform.Forward;
        fwd.Y = 0f;
        fwd = fwd.Normalized;
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        float nearestAhead = float.MaxValue, aheadMph = 0f;
        bool laneBusy = false, leftBusy = false;
        List<CarData> cars = traffic.CarObjects;
        for (int i = 0; i < cars.Count; i++)
        {
            Vector3 at = cars[i].VehicleObj.Transform.Position;
            if (at == traffic.DespawnCarPosition) continue;
            Vector3 d = WrapDelta(pos, at, mapSize);
            float along = Vector3.Dot(d, fwd), side = Vector3.Dot(d, right);
            if (along < -12f || along > 50f) continue;
            if (MathF.Abs(side - PassOffset) < 2.4f && along > 0f && along < nearestAhead)
            {
                nearestAhead = along;
                aheadMph = cars[i].IsOnRoad ? cars[i].Speed * TrafficLaneManager.FullSpeed * 2.23694f : 0f;
            }
            if (MathF.Abs(side + PassOffset) < 2.4f && along > -8f) laneBusy = true;
            if (MathF.Abs(side + 3.6f) < 2.4f) leftBusy = true;
        }
        if (LaneOffset is { } wanted) passWanted = wanted;
        else if (nearestAhead < 45f && !leftBusy) passWanted = 3.6f;
        else if (!laneBusy) passWanted = 0f;
        PassOffset = Mathf.MoveTowards(PassOffset, passWanted, 2.5f * Time.DeltaTime);
        // Blocked either way: follow the car ahead at its pace, closing to about ten metres.
        float cap = nearestAhead < 35f ? Math.Clamp(aheadMph + (nearestAhead - 10f) * 1.5f, 0f, RoadSpeedCap) : float.MaxValue;
        WaitingForTraffic = cap < 5f;
        return cap;
    }

    /// <summary>
    /// On: the rider keeps to the lane at the road's pace whatever the traffic does (for a measured ride whose
    /// rider does not collide with the cars), so every run rides the same road.
    /// </summary>
    public bool HoldLane;

    /// <summary>The rider waits behind a car that is standing; that is not being stuck.</summary>
    public bool WaitingForTraffic;

    /// <summary>Set: after refuelling the ride goes on (another ride decides when it ends) instead of ending with the police bike.</summary>
    public bool RideOnAfterRefuel;

    /// <summary>While set, the rider brakes to a stand and stays there (only a crash restarts the level).</summary>
    public bool HoldStill;

    /// <summary>While set, the rider keeps this far left of the lane (metres) whatever the traffic does.</summary>
    public float? LaneOffset;

    /// <summary>Off: a crashed rider gets back on by himself and a stuck one waits, so the level never restarts.</summary>
    public bool FlipWhenStuck = true;

    /// <summary>While set, the rider leaves the lane and steers for this point (another ride's target).</summary>
    public Vector3? AimAt;

    /// <summary>The speed the rider wants for the stretch ahead, in miles per hour.</summary>
    public float SpeedTarget = RoadSpeedCap;

    // Past the path's end the ride goes round its closed part again.
    int Wrap(int i) => i < Path.Count ? i : loopStart + (i - loopStart) % (Path.Count - loopStart);

    /// <summary>Whether the run saves its pictures (the render bench measures the ride without them).</summary>
    public bool Captures = true;

    void Capture(string what)
    {
        if (Captures) ScreenCapture.CaptureScreenshot(System.IO.Path.Combine(Application.PersistentDataPath, $"fuel-run-{what}.png"));
    }

    /// <summary>The shortest way from a to b on a map that wraps every <paramref name="size"/> metres (none at 0).</summary>
    public static Vector3 WrapDelta(Vector3 a, Vector3 b, float size)
    {
        Vector3 d = b - a;
        if (size <= 0f) return d;
        d.X -= MathF.Round(d.X / size) * size;
        d.Z -= MathF.Round(d.Z / size) * size;
        return d;
    }

    // Pure pursuit along the loop, aiming a speed-dependent distance ahead (as the bike ride does), wrap-aware.
    float FollowSteer(BikeControl bike)
    {
        Vector3 pos = bike.Transform.Position;
        int n = Path.Count;
        float best = float.MaxValue;
        int start = pathIndex;
        for (int k = 0; k <= 40; k++)
        {
            int i = Wrap(start + k);
            Vector3 d = WrapDelta(pos, Path[i], mapSize);
            float sq = d.X * d.X + d.Z * d.Z;
            if (sq < best) { best = sq; pathIndex = i; }
        }
        // Over a crest the bar is held straight: a turned front wheel touching down at speed slews the bike round.
        IReadOnlyList<WheelComponent> wheels = bike.WheelComponents;
        bool airborne = wheels.Count > 0;
        for (int w = 0; w < wheels.Count; w++) if (wheels[w].Collider.IsGrounded) airborne = false;
        float metres = bike.Speed * 0.44704f;
        float look = MathF.Max(8f, metres * 0.6f), run = 0f;
        int j = pathIndex;
        for (int guard = 0; guard < n && run < look; guard++)
        {
            int next = Wrap(j + 1);
            run += WrapDelta(Path[j], Path[next], mapSize).Magnitude;
            j = next;
        }
        // Slow for the turns ahead: the heading change over the next stretch sets the speed.
        Vector3 here = WrapDelta(Path[pathIndex], Path[Wrap(pathIndex + 1)], mapSize);
        int far = pathIndex;
        for (float ahead = 0f; ahead < 30f + metres * 3f; )
        {
            int nx = Wrap(far + 1);
            ahead += WrapDelta(Path[far], Path[nx], mapSize).Magnitude;
            far = nx;
        }
        Vector3 there = WrapDelta(Path[Wrap(far - 1)], Path[far], mapSize);
        here.Y = there.Y = 0f;
        float turn = Vector3.Angle(here, there);
        SpeedTarget = Mathf.Lerp(RoadSpeedCap, 22f, Mathf.InverseLerp(12f, 70f, turn));
        Vector3 lane = WrapDelta(Path[j], Path[Wrap(j + 1)], mapSize);
        lane.Y = 0f;
        Vector3 left = new Vector3(-lane.Z, 0f, lane.X).Normalized * PassOffset;
        return airborne ? 0f : SteerAt(bike, WrapDelta(pos, Path[j], mapSize) + left, look);
    }

    /// <summary>The bar input that turns the bike towards <paramref name="to"/> (from the bike) over <paramref name="look"/> metres.</summary>
    static float SteerAt(BikeControl bike, Vector3 to, float look)
    {
        Vector3 fwd = bike.Transform.Forward;
        fwd.Y = 0f;
        to.Y = 0f;
        float alpha = MathF.Atan2(Vector3.Cross(fwd, to).Y, Vector3.Dot(fwd, to));
        const float wheelbase = 1.45f;
        float wheelDeg = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / MathF.Max(look, 1f)) * Mathf.Rad2Deg;
        float maxSteer = bike.BikeSettings.MaxSteerAngle;
        float barDeg = maxSteer / Mathf.Clamp(bike.Speed / maxSteer, 1f, maxSteer);
        return Mathf.Clamp(BikeRide.SteerGain * wheelDeg / barDeg, -1f, 1f);
    }

    /// <summary>
    /// The ride's lane from the spawn: along the spawn's road (each piece followed by the one starting nearest its
    /// end, across the map's edge too, heading most nearly straight on) until a highway lane starts there, then
    /// round the highway until it closes. <paramref name="loopStart"/> is where the closed part begins; a map
    /// without a highway loops the road itself.
    /// </summary>
    public static List<Vector3> LoopLane(BuiltMap map, out int loopStart)
    {
        List<RoadPiece> pieces = map.Network.Pieces;
        float size = map.Size;
        Vector3 spawn = map.Spawn.Position;
        var path = new List<Vector3>();
        loopStart = 0;
        int first = -1;
        float best = float.MaxValue;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i].Forward.Count == 0) continue;
            float d = WrapDelta(spawn, pieces[i].Forward[0].GetPosition(0.5f, true), size).SqrMagnitude;
            if (d < best) { best = d; first = i; }
        }
        if (first < 0) return path;

        var used = new HashSet<int>();
        int current = first, ring = -1;
        while (used.Add(current))
        {
            AddLane(path, pieces[current]);
            ring = pieces[current].Edge.Highway ? -1 : NextPiece(pieces, current, used, size, highwayOnly: true, minStraight: -0.2f);
            if (ring >= 0) break;
            int next = NextPiece(pieces, current, used, size, highwayOnly: false, minStraight: 0.6f);
            if (next < 0) return path;
            current = next;
        }
        if (ring < 0) return path;

        loopStart = path.Count;
        used.Clear();
        current = ring;
        while (used.Add(current))
        {
            AddLane(path, pieces[current]);
            int next = NextPiece(pieces, current, used, size, highwayOnly: true, minStraight: 0.6f);
            if (next < 0) break;
            current = next;
        }
        return path;
    }

    static void AddLane(List<Vector3> path, RoadPiece piece)
    {
        LaneBezierHandler lane = piece.Forward[0];
        for (int k = 0; k < 12; k++) path.Add(lane.GetPosition(k / 12f, true));
    }

    static int NextPiece(List<RoadPiece> pieces, int current, HashSet<int> used, float size, bool highwayOnly, float minStraight)
    {
        LaneBezierHandler lane = pieces[current].Forward[0];
        Vector3 end = lane.GetPosition(1f, true), heading = lane.GetVelocity(1f);
        heading.Y = 0f;
        heading = heading.Normalized;
        int next = -1;
        float score = float.MaxValue;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (i == current || used.Contains(i) || pieces[i].Forward.Count == 0) continue;
            if (highwayOnly && !pieces[i].Edge.Highway) continue;
            LaneBezierHandler cand = pieces[i].Forward[0];
            float gap = WrapDelta(end, cand.GetPosition(0f, true), size).Magnitude;
            if (gap > 45f) continue;
            Vector3 dir = cand.GetVelocity(0f);
            dir.Y = 0f;
            float straight = Vector3.Dot(heading, dir.Normalized);
            if (straight < minStraight) continue;
            float s = gap + (1f - straight) * 60f;
            if (s < score) { score = s; next = i; }
        }
        return next;
    }
}
