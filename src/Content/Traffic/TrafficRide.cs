using TorusRider.Content.Scenes;
using TorusRider.Engine;
using TorusRider.Engine.Hosting;
using TorusRider.Game;

namespace TorusRider.Content.Traffic;

/// <summary>
/// The "traffic-ride" autoplay: the fuel run's way into map 0 and round its town road and ring, among the traffic,
/// for 95 s of riding; from 40 s on the rider steers into the nearest car ahead until one is knocked off its lane.
/// In a window it saves traffic-ride-junction.png (cars at a junction ahead) and traffic-ride-hit.png (the knocked
/// car with its hazard lights on) in the data folder. The report adds the traffic's counts.
/// </summary>
public sealed class TrafficRide : Component
{
    public const string ScenarioName = "traffic-ride";
    public const float RideSeconds = 95f, HuntFrom = 40f, HuntGiveUp = 8f;

    public FuelRun Run = null!;
    public TrafficLaneManager Traffic = null!;
    public float RideClock;
    float huntClock, hitClock = -1f;
    int releasesSeen;
    CarData? prey;
    bool junctionShot, hitShot, done;

    public static void Install(Scene scene)
    {
        FuelRun.Install(scene);
        FuelRun? run = GameObject.FindObjectOfType<FuelRun>(true);
        Gameplay? play = GameplayBuilder.Last;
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
    }

    protected override void Update()
    {
        if (done || !ScreenManager.Instance.IsIngame() || GameManager.Instance.LevelEnterRoutine != null) return;
        VehicleData active = VehicleManager.Instance!.GetActiveVehicle();
        if (active.BikeScript is not { } bike) return;
        RideClock += Time.DeltaTime;
        Vector3 pos = bike.Transform.Position, fwd = bike.Transform.Forward;

        // A junction with cars on it ahead; failing that by 35 s, any cars ahead.
        if (!junctionShot && RideClock > 10f && (CarAhead(pos, fwd, 70f, 0.8f, onIntersection: true) != null ||
                                                 (RideClock > 35f && CarAhead(pos, fwd, 50f, 0.85f, onIntersection: false) != null)))
        {
            Capture("junction");
            junctionShot = true;
        }

        // Around the knock the rider gets back on by himself, so the knocked car stays in view.
        Run.FlipWhenStuck = !(RideClock > HuntFrom && (Traffic.Stats.CarsReleased == 0 || hitClock is >= 0f and < 7f));
        if (Traffic.Stats.CarsReleased == 0 && RideClock > HuntFrom)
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

        if (RideClock >= RideSeconds)
        {
            done = true;
            Log.Info($"traffic-ride: {RideClock:F0} s among {Traffic.TotalAIVehicles} cars, {Traffic.Stats.CarsReleased} knocked, {Traffic.Stats.Horns} horns");
            Application.Quit();
        }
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
