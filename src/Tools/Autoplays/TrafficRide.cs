using TorusRider.Content.Scenes;

namespace TorusRider.Tools.Autoplays;

/// <summary>
/// The "traffic-ride" autoplay: the fuel run's way into map 0 and round its town road and ring, among the traffic,
/// for 95 s of riding; from 40 s on the rider steers into the nearest car ahead until one is knocked off its lane.
/// With `--ride-seconds N` (more than 95) the ride goes on on the police bike and, after each 15 to 90 s of riding
/// (as soon as a car comes its way), stands still for 25 s in its lane or the lane to its left, with the siren off
/// or on by turns, while the traffic comes by.
/// In a window it saves traffic-ride-junction.png (cars at a junction ahead) and traffic-ride-hit.png (the knocked
/// car with its hazard lights on) in the data folder. The report adds the traffic's counts, and what must stay 0:
/// carsBelowRoad (cars found more than 2 m under the road, or under their lane's height where no road is found), standingPlayerHits (contacts of a driving
/// car with the standing player) and carsStuck (cars standing for more than 60 s, not queued behind the player).
/// </summary>
public sealed class TrafficRide : Component
{
    public const string ScenarioName = "traffic-ride";
    public const float RideSeconds = 95f, HuntFrom = 40f, HuntGiveUp = 8f;
    /// <summary>The long ride's cycle: ride at least the first, at most the second, then stand.</summary>
    public const float RideBetweenStands = 15f, LongestRideBetweenStands = 90f, StandSeconds = 25f, BelowRoadMetres = 2f, StuckSeconds = 60f;

    /// <summary>How long the ride lasts (`--ride-seconds`).</summary>
    public static float Seconds = RideSeconds;

    public FuelRun Run = null!;
    public TrafficLaneManager Traffic = null!;
    public float RideClock;
    float huntClock, hitClock = -1f;
    int releasesSeen;
    CarData? prey;
    bool junctionShot, hitShot, done;
    // The long ride's stands, and what the traffic did meanwhile.
    bool standing, onPoliceBike;
    float phaseClock;
    int standIndex = -1, changesBeforeStand;
    public int Stands, StandBlocks, StandLaneChanges;
    int[] waitedInStand = [];
    // Per car: found under its lane, its standing time and whether it was stuck.
    bool[] belowRoad = [], stuck = [];
    float[] stoodFor = [];
    public int CarsBelowRoad, CarsStuck;
    public float LongestStop;

    /// <summary>Reads `--ride-seconds N` (at least the short ride's 95 s).</summary>
    public static void ReadOptions(HostOptions options)
    {
        Seconds = RideSeconds;
        if (!options.Values.TryGetValue("ride-seconds", out string? text)) return;
        if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) && s >= RideSeconds) Seconds = s;
        else Log.Error($"traffic-ride: --ride-seconds needs a number of seconds of at least {RideSeconds}, not '{text}'; riding {RideSeconds} s");
    }

    public static void Install(Scene scene, Gameplay? play)
    {
        FuelRun.Install(scene, play);
        FuelRun? run = GameObject.FindObjectOfType<FuelRun>(true);
        if (run == null || play == null) return;
        if (play.Traffic == null)
        {
            Log.Error("traffic-ride: this scene has no traffic (started with --no-traffic?)");
            return;
        }
        scene.BeginLoad();
        TrafficRide ride = new GameObject("Traffic Ride").AddComponent<TrafficRide>();
        ride.Run = run;
        ride.Traffic = play.Traffic;
        run.RideOnAfterRefuel = Seconds > RideSeconds;
        scene.EndLoad();
        TrafficLaneManager t = ride.Traffic;
        RunReport.Register("cars", () => t.TotalAIVehicles);
        RunReport.Register("carsByMode", () => TrafficBench.CarsByMode(t));
        RunReport.Register("maxRaysPerFrame", () => t.Stats.MaxRaysPerFrame);
        RunReport.Register("horns", () => t.Stats.Horns);
        RunReport.Register("carsReleased", () => t.Stats.CarsReleased);
        RunReport.Register("carsRestored", () => t.Stats.CarsRestored);
        RunReport.Register("laneChanges", () => t.Stats.LaneChanges);
        RunReport.Register("playerBlocks", () => t.Stats.PlayerBlocks);
        RunReport.Register("impacts", () => t.Stats.Impacts);
        RunReport.Register("fixedDeltaTime", () => Time.FixedDeltaTime);
        RunReport.Register("rideSeconds", () => MathF.Round(ride.RideClock, 1));
        RunReport.Register("carsBelowRoad", () => ride.CarsBelowRoad);
        RunReport.Register("standingPlayerHits", () => t.Stats.StandingPlayerHits);
        RunReport.Register("carsStuck", () => ride.CarsStuck);
        RunReport.Register("longestStopSeconds", () => MathF.Round(ride.LongestStop, 1));
        RunReport.Register("stands", () => ride.Stands);
        RunReport.Register("standBlocks", () => ride.StandBlocks);
        RunReport.Register("standLaneChanges", () => ride.StandLaneChanges);
        RunReport.Register("tier", () => GraphicsSettings.Tier);
    }

    protected override void Update()
    {
        if (done || ScreenManager.Instance?.IsIngame() != true || GameManager.Instance is not { LevelEnterRoutine: null }) return;
        if (VehicleManager.Instance is not { } vehicles) return;
        VehicleData active = vehicles.GetActiveVehicle();
        if (active.BikeScript is not { } bike) return;
        RideClock += Time.DeltaTime;
        WatchTheTraffic(Time.DeltaTime);
        Vector3 pos = bike.Transform.Position, fwd = bike.Transform.Forward;

        // A junction with cars on it ahead; failing that by 35 s, any cars ahead.
        if (!junctionShot && RideClock > 10f && (CarAhead(pos, fwd, 70f, 0.8f, onIntersection: true) != null ||
                                                 (RideClock > 35f && CarAhead(pos, fwd, 50f, 0.85f, onIntersection: false) != null)))
        {
            Capture("junction");
            junctionShot = true;
        }

        // Around the knock the rider gets back on by himself, so the knocked car stays in view.
        Run.FlipWhenStuck = !(RideClock > HuntFrom && RideClock < RideSeconds && (Traffic.Stats.CarsReleased == 0 || hitClock is >= 0f and < 7f));
        if (Traffic.Stats.CarsReleased == 0 && RideClock > HuntFrom && RideClock < RideSeconds)
        {
            huntClock += Time.DeltaTime;
            if (prey == null || !prey.IsOnRoad || huntClock > HuntGiveUp || !IsAhead(pos, fwd, prey, 60f, 0.5f))
            {
                prey = CarAhead(pos, fwd, 60f, 0.7f, onIntersection: false);
                huntClock = 0f;
            }
            Run.AimAt = prey?.VehicleObj.Transform.Position;
        }
        else Run.AimAt = null;
        if (Traffic.Stats.CarsReleased > releasesSeen)
        {
            releasesSeen = Traffic.Stats.CarsReleased;
            if (!hitShot) hitClock = 0f;
        }

        if (hitClock >= 0f)
        {
            hitClock += Time.DeltaTime;
            // Just after the knock the car is still right in front, its hazard lights on.
            if (!hitShot && hitClock > 0.05f)
            {
                Capture("hit");
                hitShot = true;
            }
        }

        if (RideClock >= RideSeconds && Seconds > RideSeconds) StandNowAndThen();

        if (RideClock >= Seconds)
        {
            done = true;
            Log.Info($"traffic-ride: {RideClock:F0} s among {Traffic.TotalAIVehicles} cars, {Traffic.Stats.CarsReleased} knocked, {Traffic.Stats.Horns} horns, " +
                     $"{Stands} stands ({StandBlocks} cars stopped for the rider, {StandLaneChanges} moved over), {CarsBelowRoad} cars under the road, " +
                     $"{Traffic.Stats.StandingPlayerHits} hits on the standing rider, {CarsStuck} stuck");
            Application.Quit();
        }
    }

    /// <summary>On the police bike, between rides of 15 to 90 s: stand still in the rider's lane or the one to its left, siren off or on by turns.</summary>
    void StandNowAndThen()
    {
        VehicleManager vehicles = Run.Play.Vehicles;
        if (!onPoliceBike)
        {
            // The police bike, unlocked or not; the stored choice stays the player's own.
            SaveDataManager? data = SaveDataManager.Instance;
            int chosen = data?.PlayerAnalytics.LastSelectedVehicleID ?? 0;
            vehicles.OnVehicleChanged(1);
            if (data != null)
            {
                data.PlayerAnalytics.LastSelectedVehicleID = chosen;
                data.SaveSingle(SaveDataManager.SaveDataTypes.SavedData_Analytics);
            }
            onPoliceBike = true;
        }
        phaseClock += Time.DeltaTime;
        bool leftLane = (standIndex + 1) % 2 == 1;
        bool stand = standing ? phaseClock < StandSeconds
            : phaseClock >= LongestRideBetweenStands || phaseClock >= RideBetweenStands && CarComing(leftLane ? 3.6f : 0f);
        if (stand == standing) return;
        standing = stand;
        phaseClock = 0f;
        Run.HoldStill = stand;
        if (stand)
        {
            standIndex++;
            Stands++;
            bool siren = standIndex / 2 % 2 == 1;
            Run.LaneOffset = leftLane ? 3.6f : 0f;
            vehicles.ChangeSirenType(siren ? VehicleManager.SirenTypes.Wail : VehicleManager.SirenTypes.None);
            changesBeforeStand = Traffic.Stats.LaneChanges;
            Log.Info($"traffic-ride: stand {Stands} at {RideClock:F0} s, {(leftLane ? "left of the lane" : "in the lane")}, siren {(siren ? "on" : "off")}");
        }
        else
        {
            Log.Info($"traffic-ride: stand {Stands} over, {Traffic.Stats.LaneChanges - changesBeforeStand} cars moved over");
            StandLaneChanges += Traffic.Stats.LaneChanges - changesBeforeStand;
            Run.LaneOffset = null;
            vehicles.ChangeSirenType(VehicleManager.SirenTypes.None);
        }
    }

    /// <summary>Is a car on its lane heading for the place <paramref name="left"/> metres left of the rider's lane, 15 to 150 m away?</summary>
    bool CarComing(float left)
    {
        if (Traffic.ActiveMapTrafficData is not { } map) return false;
        Transform bike = Run.Play.Vehicles.GetActiveVehicle().Container.Transform;
        Vector3 fwd = bike.Forward;
        Vector3 spot = bike.Position + new Vector3(-fwd.Z, 0f, fwd.X).Normalized * (left - Run.PassOffset);
        foreach (Road road in map.RoadData)
            foreach (Lane lane in road.Lanes)
                foreach (AIVehicleLaneData r in lane.ActiveAIVehicles)
                {
                    if (r.CalculationMode > 2 || !Traffic.CarObjects[r.VehicleID].IsOnRoad) continue;
                    Vector3 d = FuelRun.WrapDelta(lane.Bezier!.GetPosition(r.VehicleProgress, true), spot, map.WrapSize);
                    d.Y = 0f;
                    float m = d.Magnitude;
                    if (m < 15f || m > 150f) continue;
                    Vector3 heading = lane.Bezier.GetDirection(r.VehicleProgress) * Vector3.Forward;
                    // Ahead of the car and within a lane's width of its line.
                    if (heading.X * d.X + heading.Z * d.Z > 0f && MathF.Abs(heading.X * d.Z - heading.Z * d.X) < 2f) return true;
                }
        return false;
    }

    int hitsSeen;

    /// <summary>Every frame: cars under the road, and cars standing for long while not waiting for the player.</summary>
    void WatchTheTraffic(float dt)
    {
        if (Traffic.ActiveMapTrafficData is not { } map) return;
        if (Traffic.Stats.StandingPlayerHits > hitsSeen)
        {
            hitsSeen = Traffic.Stats.StandingPlayerHits;
            Log.Warning($"traffic-ride: a car ran into the standing rider at {Run.Play.Vehicles.GetActiveVehicle().Container.Transform.Position} ({(standing ? "standing" : "riding")}, siren {Run.Play.Vehicles.IsActiveVehicleSirenOn()}): {NearestCar(map)}");
        }
        int n = Traffic.CarObjects.Count;
        if (belowRoad.Length < n)
        {
            Array.Resize(ref belowRoad, n);
            Array.Resize(ref stuck, n);
            Array.Resize(ref stoodFor, n);
            int old = waitedInStand.Length;
            Array.Resize(ref waitedInStand, n);
            for (int i = old; i < n; i++) waitedInStand[i] = -1;
        }
        foreach (Road road in map.RoadData)
            foreach (Lane lane in road.Lanes)
                foreach (AIVehicleLaneData r in lane.ActiveAIVehicles)
                {
                    CarData car = Traffic.CarObjects[r.VehicleID];
                    if (!car.IsOnRoad) { stoodFor[r.VehicleID] = 0f; continue; }
                    bool waitsForPlayer = r.LastBlockageReason is TrafficLaneManager.BlockageType.Player or TrafficLaneManager.BlockageType.PlayerSiren;
                    if (standing && waitsForPlayer && r.VehicleSpeed <= 0f && waitedInStand[r.VehicleID] != standIndex)
                    {
                        waitedInStand[r.VehicleID] = standIndex;
                        StandBlocks++;
                        Log.Info($"traffic-ride: car {r.VehicleID} waits for the rider ({r.LastBlockageReason}) at {lane.Bezier!.GameObject.Name} of road {lane.RoadID}");
                    }
                    float stood = stoodFor[r.VehicleID] = r.VehicleSpeed <= 0f && !waitsForPlayer ? stoodFor[r.VehicleID] + dt : 0f;
                    if (stood > LongestStop) LongestStop = stood;
                    if (stood > StuckSeconds && !stuck[r.VehicleID])
                    {
                        stuck[r.VehicleID] = true;
                        CarsStuck++;
                        Log.Warning($"traffic-ride: car {r.VehicleID} has stood {stood:F0} s at {lane.Bezier!.GameObject.Name} of road {lane.RoadID} (progress {r.VehicleProgress:F2}, {r.LastBlockageReason}, mode {r.CalculationMode}); ahead: {Ahead(map, lane)}");
                    }
                    if (r.CalculationMode > 2 || belowRoad[r.VehicleID]) continue;
                    Vector3 at = car.VehicleObj.Transform.Position;
                    if (at == Traffic.DespawnCarPosition) continue;
                    // The road right under the car (on the map's square: the car may stand on its copy across the
                    // edge), else its lane's height.
                    float laneY = lane.Bezier!.GetPosition(r.VehicleProgress, true).Y, size = map.WrapSize;
                    Vector3 under = at;
                    if (size > 0f)
                    {
                        under.X -= MathF.Round(under.X / size) * size;
                        under.Z -= MathF.Round(under.Z / size) * size;
                    }
                    under.Y = MathF.Max(at.Y, laneY) + 20f;
                    float roadY = Physics.Raycast(under, Vector3.Down, out RaycastHit hit, 200f, Traffic.RoadLayer.Value) ? hit.Point.Y : laneY;
                    if (at.Y >= roadY - BelowRoadMetres) continue;
                    belowRoad[r.VehicleID] = true;
                    CarsBelowRoad++;
                    Log.Warning($"traffic-ride: car {r.VehicleID} {roadY - at.Y:F1} m under the road at {at} ({lane.Bezier.GameObject.Name} of road {lane.RoadID}, progress {r.VehicleProgress:F2}, mode {r.CalculationMode}, target {car.LastTargetPosition}, speed {r.VehicleSpeed:F2})");
                }
    }

    string Ahead(MapTrafficData map, Lane lane)
    {
        var text = new System.Text.StringBuilder();
        foreach (JointLaneData j in lane.JointLanes)
        {
            Road road = map.RoadData[j.RoadID];
            text.Append($"[road {j.RoadID} lane {j.LaneID} {road.Lanes[j.LaneID].Bezier!.GameObject.Name} intersection {road.IntersectionID} wait {road.Lanes[j.LaneID].WaitForClearIntersection} dontwait {road.Lanes[j.LaneID].DontWaitForThisLane}: ");
            for (int l = 0; l < road.Lanes.Count; l++)
                foreach (AIVehicleLaneData o in road.Lanes[l].ActiveAIVehicles)
                    text.Append($"car {o.VehicleID} on lane {l} at {o.VehicleProgress:F2} speed {o.VehicleSpeed:F2} {o.LastBlockageReason} onroad {Traffic.CarObjects[o.VehicleID].IsOnRoad} ahead-of-it {(road.Lanes[l].JointLanes.Count > 0 ? road.Lanes[l].JointLanes[0].RoadID : -1)}; ");
            text.Append("] ");
        }
        return text.ToString();
    }

    string NearestCar(MapTrafficData map)
    {
        Vector3 bike = Run.Play.Vehicles.GetActiveVehicle().Container.Transform.Position;
        string best = "no car";
        float bestD = float.MaxValue;
        foreach (Road road in map.RoadData)
            foreach (Lane lane in road.Lanes)
                foreach (AIVehicleLaneData r in lane.ActiveAIVehicles)
                {
                    CarData car = Traffic.CarObjects[r.VehicleID];
                    float d = (car.VehicleObj.Transform.Position - bike).Magnitude;
                    if (d >= bestD) continue;
                    bestD = d;
                    best = $"car {r.VehicleID} {d:F1} m away at {car.VehicleObj.Transform.Position}, {lane.Bezier!.GameObject.Name} of road {lane.RoadID} ({(road.IntersectionID >= 0 ? "junction" : "road")}), progress {r.VehicleProgress:F3}, speed {r.VehicleSpeed:F2}, mode {r.CalculationMode}, {r.LastBlockageReason}, changing lane {car.IsChangingLane}, on road {car.IsOnRoad}";
                }
        return best;
    }

    bool IsAhead(Vector3 pos, Vector3 fwd, CarData car, float range, float cone)
    {
        Vector3 d = car.VehicleObj.Transform.Position - pos;
        d.Y = 0f;
        float m = d.Magnitude;
        return m < range && m > 2f && (fwd.X * d.X + fwd.Z * d.Z) / m > cone;
    }

    /// <summary>The nearest car on its lane within <paramref name="range"/> metres inside the cone ahead.</summary>
    CarData? CarAhead(Vector3 pos, Vector3 fwd, float range, float cone, bool onIntersection)
    {
        if (Traffic.ActiveMapTrafficData is not { } map) return null;
        CarData? best = null;
        float bestD = float.MaxValue;
        foreach (Road road in map.RoadData)
        {
            if (onIntersection && road.IntersectionID < 0) continue;
            foreach (Lane lane in road.Lanes)
                foreach (AIVehicleLaneData r in lane.ActiveAIVehicles)
                {
                    if (r.CalculationMode > 1) continue;
                    CarData car = Traffic.CarObjects[r.VehicleID];
                    if (!car.IsOnRoad || !IsAhead(pos, fwd, car, range, cone)) continue;
                    float d = (car.VehicleObj.Transform.Position - pos).SqrMagnitude;
                    if (d < bestD) { bestD = d; best = car; }
                }
        }
        return best;
    }

    static void Capture(string what) => ScreenCapture.CaptureScreenshot(System.IO.Path.Combine(Application.PersistentDataPath, $"traffic-ride-{what}.png"));
}
