using System.Globalization;
using TorusRider.Content.World;

namespace TorusRider.Tools.Autoplays;

/// <summary>
/// The "photo-tour" autoplay (window): pictures of the same fixed viewpoints on every run, to judge the look and
/// compare it between versions and tiers. Map 0 is entered and the street bike rides its lane among the traffic
/// (the game's own chase camera: "ride"); then fixed views of the ring junction and the town crossing; each player
/// vehicle close up from an orbit round it; a car driven head on into a traffic car (the knock's sparks, tyre smoke); then
/// map 1's desert canyon. Each is saved as photo-NAME-tTIER.png in the data folder; the run then quits.
/// </summary>
[ExecutionOrder(1001)]
public sealed class PhotoTour : Component, IActsAsPlayer
{
    public const string ScenarioName = "photo-tour";
    /// <summary>Frames a view is held before its picture: the pieces of terrain near it get built, things settle.</summary>
    const int SettleFrames = 50;

    Gameplay play = null!;
    readonly List<(string Name, Func<bool> Run)> steps = new();
    int step, frames;
    BikeRide? ride;
    // While set, the camera is put here after the game's camera has moved it.
    (Vector3 Eye, Vector3 Target)? view;
    Func<(Vector3 Eye, Vector3 Target)>? follow;
    float adClock;
    int tier;

    public static void Install(Engine.Core.Scene scene, Gameplay? play)
    {
        if (play == null || play.World.Maps[0].Root.Scene != scene)
        {
            Log.Error("photo-tour: this scene has no maps (the tour needs the game scene, not a demo)");
            return;
        }
        var tour = new GameObject("Photo Tour").AddComponent<PhotoTour>();
        tour.play = play;
        tour.tier = GraphicsSettings.Tier;
        tour.Plan();
    }

    void Plan()
    {
        BuiltMap map0 = play.World.Maps[0], map1 = play.World.Maps[1];
        steps.Add(("enter", () => Enter(0)));
        steps.Add(("start ride", StartRide));
        steps.Add(("ride", () => Hold(900, null)));
        steps.Add(("stop ride", StopRide));
        foreach (string name in new[] { "ring junction", "town crossing" })
        {
            var v = map0.Viewpoints.Find(p => p.Name == name);
            steps.Add((Slug(name), () => Hold(SettleFrames, (v.Eye, v.Target))));
        }
        for (int id = 0; id < play.Vehicles.Vehicles.Count; id++)
        {
            int vid = id;
            steps.Add(("vehicle-" + Slug(play.Vehicles.Vehicles[vid].BikeName), () => CloseUp(vid)));
        }
        steps.Add(("crash", Crash));
        steps.Add(("enter desert", () => Enter(1)));
        var canyon = map1.Viewpoints.Find(p => p.Name == "canyon");
        steps.Add(("canyon", () => Hold(SettleFrames * 2, (canyon.Eye, canyon.Target))));
    }

    static string Slug(string s) => s.Trim().ToLowerInvariant().Replace(' ', '-');

    protected override void Update()
    {
        // An advert on the way into a map is closed after a moment, as a player would.
        adClock = ServiceRegistry.Ads.IsFullScreenAdShowing ? adClock + Time.UnscaledDeltaTime : 0f;
        if (adClock > 1f) ServiceRegistry.Ads.CloseInterstitial();
        if (GameObject.Scene is { IsSuspended: true }) return;
        if (step >= steps.Count)
        {
            Application.Quit();
            return;
        }
        frames++;
        if (!steps[step].Run()) return;
        step++;
        frames = 0;
    }

    protected override void LateUpdate()
    {
        Camera? cam = CameraManager.Instance?.MainCamera;
        if (cam == null) return;
        (Vector3 Eye, Vector3 Target)? v = follow != null ? follow() : view;
        if (v is not { } at) return;
        cam.Transform.SetPositionAndRotation(at.Eye, Quaternion.LookRotation(at.Target - at.Eye, Vector3.Up));
    }

    bool Enter(int map)
    {
        if (GameManager.Instance is not { } game) return true; // nothing to enter
        if (frames == 1)
        {
            view = null;
            follow = null;
            // The same traffic every run.
            Engine.Mathematics.Random.InitState(RenderBench.TrafficSeed);
            if (SaveDataManager.Instance is { } data) data.PlayerAnalytics.HasSelectedControls = true;
            if (ScreenManager.Instance?.IsIngame() == true) game.CleanupLevel();
            game.SetMap(map);
            play.Vehicles.OnVehicleChanged(0);
            game.EnterGame();
            return false;
        }
        return game.LevelEnterRoutine == null && frames > 30;
    }

    bool StartRide()
    {
        ride = new GameObject("Photo Ride").AddComponent<BikeRide>();
        ride.Bike = play.Vehicles.GetActiveVehicle().BikeScript!;
        ride.Wheelie = false;
        ride.Path = BikeRide.SpawnLane(play.World.Maps[0]);
        ride.MapSize = play.World.Maps[0].Size;
        return true;
    }

    bool StopRide()
    {
        if (ride != null) GameObject.Destroy(ride.GameObject);
        ride = null;
        // Brakes held: the bike comes to rest upright for its close-up rather than coasting on, leant into a bend.
        if (play.Vehicles.GetActiveVehicle().BikeScript is { } bike) bike.ScriptedInputs = new BikeInputs { Handbrake = 1f };
        return true;
    }

    /// <summary>Holds a view (null: the game's own camera) for some frames, then takes its picture.</summary>
    bool Hold(int hold, (Vector3 Eye, Vector3 Target)? at)
    {
        view = at;
        follow = null;
        if (frames < hold) return false;
        Capture(steps[step].Name);
        return true;
    }

    void Capture(string name) =>
        ScreenCapture.CaptureScreenshot(Path.Combine(Application.PersistentDataPath, $"photo-{name}-t{tier.ToString(CultureInfo.InvariantCulture)}.png"));

    /// <summary>The vehicle standing on the road, seen from the front quarter, a few metres off.</summary>
    bool CloseUp(int id)
    {
        VehicleData v = play.Vehicles.Vehicles[id];
        if (frames == 1)
        {
            if (play.Vehicles.ActiveVehicleId != id) play.Vehicles.OnVehicleChanged(id);
            if (v.SelfRigidbody != null) { v.SelfRigidbody.Velocity = Vector3.Zero; v.SelfRigidbody.AngularVelocity = Vector3.Zero; }
        }
        Hold(frames + 1, null);
        follow = () =>
        {
            Transform t = v.Container.Transform;
            Vector3 fwd = t.Forward;
            fwd.Y = 0f;
            fwd = fwd.SqrMagnitude > 1e-4f ? fwd.Normalized : Vector3.Forward;
            var right = new Vector3(fwd.Z, 0f, -fwd.X);
            float size = v.IsCar ? 6.5f : 4.2f;
            Vector3 target = t.Position + Vector3.Up * (v.IsCar ? 0.7f : 0.9f);
            return (target + (fwd * 0.8f + right * 0.6f).Normalized * size + Vector3.Up * (size * 0.3f), target);
        };
        if (frames < SettleFrames) return false;
        Capture(steps[step].Name);
        return true;
    }

    int impactsBefore, hitFrame, crashTries, sparksBefore, sparkFrame;
    VehicleData? crashCar;

    /// <summary>A car driven head on into a traffic car in its lane; the picture a few frames after the knock.</summary>
    bool Crash()
    {
        TrafficLaneManager? traffic = TrafficLaneManager.Instance;
        // No knock in a couple of seconds (the car passed by, or was turned away): set it up again.
        if (hitFrame == 0 && frames > 120 && crashTries < 4) frames = 1;
        if (frames == 1)
        {
            follow = null;
            crashTries++;
            int car = play.Vehicles.Vehicles.FindIndex(x => x.IsCar);
            if (car < 0 || traffic == null || traffic.CarObjects.Count == 0) { Log.Warning("photo-tour: no car or no traffic for the crash"); return true; }
            if (play.Vehicles.ActiveVehicleId != car) play.Vehicles.OnVehicleChanged(car);
            crashCar = play.Vehicles.Vehicles[car];
            // The nearest traffic car standing on its road.
            Vector3 here = crashCar.Container.Transform.Position;
            CarData? best = null;
            float bestD = float.MaxValue;
            foreach (CarData c in traffic.CarObjects)
            {
                Vector3 p = c.VehicleObj.Transform.Position;
                // A small car, so the picture shows the knock rather than the side of a lorry.
                string kind = c.VehicleObj.Name;
                if (p == traffic.DespawnCarPosition || kind.Contains("Lorry") || kind.Contains("Bus") || kind.Contains("Van")) continue;
                float d = (p - here).SqrMagnitude;
                if (d < bestD) { bestD = d; best = c; }
            }
            if (best == null) { Log.Warning("photo-tour: no traffic car on the road for the crash"); return true; }
            Transform target = best.VehicleObj.Transform;
            Vector3 fwd = target.Forward;
            fwd.Y = 0f;
            fwd = fwd.Normalized;
            // Head on: the traffic car comes on at its own pace, so the two meet whatever its speed.
            Vector3 start = target.Position + fwd * 20f + Vector3.Up * 0.6f;
            Quaternion facing = Quaternion.LookRotation(-fwd, Vector3.Up);
            crashCar.Container.Transform.SetPositionAndRotation(start, facing);
            if (crashCar.SelfRigidbody != null)
            {
                crashCar.SelfRigidbody.Position = start;
                crashCar.SelfRigidbody.Rotation = facing;
                crashCar.SelfRigidbody.Velocity = -fwd * 22f;
                crashCar.SelfRigidbody.AngularVelocity = Vector3.Zero;
            }
            impactsBefore = traffic.Stats.Impacts + traffic.Stats.CarsReleased;
            hitFrame = sparkFrame = 0;
            Vector3 side = new Vector3(fwd.Z, 0f, -fwd.X);
            view = (target.Position + fwd * 6f + side * 12f + Vector3.Up * 4f, target.Position + fwd * 8f + Vector3.Up * 0.6f);
            Log.Info($"photo-tour: crash into {best.VehicleObj.Name} at {target.Position} ({MathF.Sqrt(bestD):F0} m away, on its road {best.IsOnRoad}, {best.Speed:F2})");
        }
        CarInputHandler? input = crashCar?.Container.GetComponentInChildren<CarInputHandler>(true);
        if (input != null) input.ScriptedReadings = (0f, 1f);
        // A knock either throws the car off its lane (released) or, on a car already loose, strikes sparks.
        if (hitFrame == 0 && traffic != null && traffic.Stats.Impacts + traffic.Stats.CarsReleased > impactsBefore && crashCar != null)
        {
            // Seen from the side of the knock, the player's car in the middle.
            hitFrame = frames;
            sparksBefore = traffic.Stats.Impacts;
            Transform t = crashCar.Container.Transform;
            Vector3 f = t.Forward;
            f.Y = 0f;
            f = f.Normalized;
            var side = new Vector3(f.Z, 0f, -f.X);
            view = (t.Position + side * 6f - f * 6f + Vector3.Up * 7f, t.Position + f * 2f + Vector3.Up * 0.5f);
        }
        // Pushing on into the loose car strikes sparks: the picture just after the first, or a second on.
        if (hitFrame > 0 && sparkFrame == 0 && traffic != null && traffic.Stats.Impacts > sparksBefore) sparkFrame = frames;
        bool due = hitFrame > 0 ? (sparkFrame > 0 ? frames >= sparkFrame + 3 : frames >= hitFrame + 60) : frames > 120;
        if (!due) return false;
        Log.Info($"photo-tour: crash picture {frames - hitFrame} frames after the knock (knocks {traffic?.Stats.Impacts + traffic?.Stats.CarsReleased - impactsBefore}, {play.Vehicles.GetSpeed():F0} mph)");
        if (input != null) input.ScriptedReadings = null;
        // The view stays for this frame's picture; the next step sets its own.
        Capture(steps[step].Name);
        return true;
    }
}
