using TorusRider.Content.Traffic;
using TorusRider.Content.Vehicles;
using TorusRider.Content.World;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes;

/// <summary>What the gameplay adds to the game scene, for the tools and tests that drive it.</summary>
public sealed class Gameplay
{
    public GameWorld World = null!;
    public VehicleManager Vehicles = null!;
    public FuelManager Fuel = null!;
    public RefuelingButton Refuel = null!;
    public UnfreezeManager Props = null!;
    public CameraManager Camera = null!;
    public TrafficLaneManager? Traffic;
    public List<MotorbikeParts> Bikes = new();
    public List<CarParts> Cars = new();
}

/// <summary>
/// Adds the world (both maps), the player's vehicles, the game camera, and the vehicle, fuel and prop managers to
/// the game scene, and wires them to the HUD's fuel bar, speed and distance labels and the out-of-fuel screen's
/// refuel button. Runs inside the scene load, after the UI is built.
/// </summary>
public static class GameplayBuilder
{
    public const float MaxFuel = 5f;
    public const float PoliceBikeMiles = 25f;
    // The cars unlock one after another as the miles grow.
    public const float HatchbackMiles = 50f, SportsCarMiles = 100f, PoliceCarMiles = 180f;

    public static Gameplay Build(GameScene refs, HostOptions options)
    {
        var play = new Gameplay();
        RenderSettings.Reset();
        RenderSettings.FogDensity = 0.0009f;
        // The sun's shadow map on the upper tiers; the lower ones have contact shadows and the ground's baked shade.
        RenderSettings.ShadowResolution = options.Tier >= 3 ? 2048 : options.Tier == 2 ? 1024 : 0;
        RenderSettings.ShadowDistance = options.Tier >= 3 ? 110f : 80f;
        // The 3D view clears and draws before the UI by its order, whichever system is made first.
        RenderSystem.For(refs.Game.GameObject.Scene!);
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = WorldKit.SunRotation;
        sun.AddComponent<Light>().Type = LightType.Directional;

        GameWorld world = play.World = WorldBuilder.Build();
        GameManager game = refs.Game;
        game.MapObjects.AddRange(world.MapObjects);
        game.SpawnPositions.AddRange(world.SpawnPositions);

        if (Skidmarks.Instance == null) MotorbikeBuilder.BuildSkidmarks();
        BuiltMap map0 = world.Maps[0];
        Transform spawn = map0.Spawn;
        var vehicles = new GameObject("VehicleManager");
        VehicleManager vm = play.Vehicles = vehicles.AddComponent<VehicleManager>();
        vm.Vehicles.Add(PlayerBike(play, "Street Motorbike", spawn, map0, police: false, miles: 0f));
        vm.Vehicles.Add(PlayerBike(play, "Police Motorbike", spawn, map0, police: true, miles: PoliceBikeMiles));
        vm.Vehicles.Add(PlayerCar(play, CarBuilder.Hatchback, spawn, map0, HatchbackMiles));
        vm.Vehicles.Add(PlayerCar(play, CarBuilder.SportsCar, spawn, map0, SportsCarMiles));
        vm.Vehicles.Add(PlayerCar(play, CarBuilder.PoliceCar, spawn, map0, PoliceCarMiles));

        // The trees' trunks are solid around the bikes and their riders.
        foreach (GameObject mapObject in world.MapObjects)
            foreach (TreeTrunkColliders trunks in mapObject.GetComponentsInChildren<TreeTrunkColliders>(true))
                foreach (MotorbikeParts bike in play.Bikes)
                    trunks.Watched.AddRange(bike.Root.GetComponentsInChildren<Rigidbody>(true));

        Transform hud = refs.Screens.ScreenObj[(int)ScreenType.Ingame].Transform;
        Transform outOfFuel = refs.Screens.ScreenObj[(int)ScreenType.OutOfFuel].Transform;
        vm.IngameSpeedometerLabel = FindUnder(hud, "IngameSpeedometerLabel")?.GetComponent<UILabel>() ?? HudLabel(hud, "IngameSpeedometerLabel", 250f);
        vm.IngameTotalDriveDistanceLabel = FindUnder(hud, "IngameTotalDriveDistanceLabel")?.GetComponent<UILabel>() ?? HudLabel(hud, "IngameTotalDriveDistanceLabel", 214f);

        FuelManager fuel = play.Fuel = new GameObject("FuelManager").AddComponent<FuelManager>();
        fuel.MaxFuel = MaxFuel;
        fuel.FuelbarForeground = FindUnder(hud, "FuelbarForeground")?.GetComponent<UIWidget>() ?? FuelBar(hud);

        GameObject refuelObject = FindUnder(outOfFuel, "RefuelingButton") ?? RefuelButton(outOfFuel);
        RefuelingButton refuel = play.Refuel = refuelObject.AddComponent<RefuelingButton>();
        refuel.FuelingLabel = FindUnder(refuelObject.Transform, "FuelingLabel")!.GetComponent<UILabel>()!;
        refuel.FuelingSprite = FindUnder(refuelObject.Transform, "FuelingSprite")!.GetComponent<UISprite>()!;
        refuel.RefuelMeter = FindUnder(refuelObject.Transform, "RefuelMeter")!.GetComponent<UIWidget>()!;

        play.Props = Props(world);
        // --no-traffic leaves the roads empty (to measure what the traffic costs); the game's clocks stay the tier's.
        if (!options.Flags.Contains("no-traffic")) play.Traffic = TrafficBuilder.Build(world);
        else TrafficLaneManager.ApplyClocks(options.Tier);
        play.Camera = GameCamera(refs, options);
        // The following views keep out of the trees, crowns too.
        foreach (GameObject mapObject in world.MapObjects)
            foreach (TreeTrunkColliders trunks in mapObject.GetComponentsInChildren<TreeTrunkColliders>(true))
                play.Camera.SceneryCasts.Add(trunks.CastTrees);

        // Outside a level every vehicle rests, hidden; the level entry shows the active one at the spawn point.
        for (int i = 0; i < vm.Vehicles.Count; i++) vm.Vehicles[i].Container.SetActive(false);
        return play;
    }

    static VehicleData PlayerBike(Gameplay play, string name, Transform spawn, BuiltMap map, bool police, float miles)
    {
        MotorbikeParts parts = MotorbikeBuilder.Build(name, spawn.Position, 0f, police);
        play.Bikes.Add(parts);
        GameObject root = parts.Root;
        root.Transform.Rotation = spawn.Rotation;
        // The bike wraps about the origin; a map laid out elsewhere would send it off the drawn ground at once.
        bool centred = MathF.Abs(spawn.Position.X) < map.Size * 0.5f && MathF.Abs(spawn.Position.Z) < map.Size * 0.5f;
        parts.Control.MapSize = centred ? map.Size : 0f;
        if (!centred) Log.Warning($"{name}: map 0 is not centred on the origin, so the bike does not wrap at its edges.");
        // Props wake up only for colliders tagged "Player".
        foreach (Collider c in root.GetComponentsInChildren<Collider>(true)) c.GameObject.Tag = UnfreezeOnCollision.PlayerTag;
        root.Tag = UnfreezeOnCollision.PlayerTag;
        // Riding into the lake floods the engine and restarts the level, as it does a car.
        root.AddComponent<WaterCollisionHandler>();

        var firstPerson = GameObject.Create("Camera1stPersonTransform", parts.Control.BikeSettings.MainBody ?? root.Transform);
        firstPerson.Transform.LocalPosition = new Vector3(0f, 1.55f, 0.05f);
        FirstPersonMount eyes = firstPerson.AddComponent<FirstPersonMount>();
        eyes.Bike = parts.Control;
        Transform? head = FindUnder(root.Transform, RiderBuilder.Head)?.Transform;
        if (head != null)
        {
            eyes.Head = head;
            eyes.HiddenInFirstPerson = head.GameObject.GetComponentsInChildren<Renderer>(true);
        }
        else Log.Warning($"{name}: the rider has no head bone; the first-person view stays at the seat.");

        var data = new VehicleData
        {
            BikeName = name,
            Container = root,
            BikeScript = parts.Control,
            SelfRigidbody = parts.Body,
            Camera3rdPersonTransform = parts.CameraTarget,
            Camera1stPersonTransform = firstPerson.Transform,
            MilageNeededToUse = miles,
        };
        eyes.Vehicle = data;
        data.Siren = LightBar(parts.SirenLights);
        return data;
    }

    static VehicleData PlayerCar(Gameplay play, CarSpec spec, Transform spawn, BuiltMap map, float miles)
    {
        CarParts parts = CarBuilder.Build(spec, spawn.Position);
        play.Cars.Add(parts);
        parts.Root.Transform.Rotation = spawn.Rotation;
        parts.Handler.MapSize = map.Size;
        return new VehicleData
        {
            BikeName = spec.Name,
            Container = parts.Root,
            CarScript = parts.Handler,
            SelfRigidbody = parts.Body,
            Camera3rdPersonTransform = parts.CameraTarget,
            Camera1stPersonTransform = parts.FirstPerson,
            MilageNeededToUse = miles,
            Siren = LightBar(parts.SirenLights),
        };
    }

    /// <summary>The flashing pattern of a light bar, or none without lights.</summary>
    static SirenHandler? LightBar(List<Light> lights)
    {
        if (lights.Count == 0) return null;
        SirenHandler siren = lights[0].Transform.Parent!.GameObject.AddComponent<SirenHandler>();
        // Red and blue in turn, a quarter second each.
        siren.SirenLights.AddRange(lights);
        for (int i = 0; i < lights.Count; i++)
        {
            bool first = i % 2 == 0;
            siren.SirenTimingsStart.Add(first ? 0f : 0.25f);
            siren.SirenTimingsEnd.Add(0.25f);
            siren.SirenTimingsWait.Add(first ? 0.25f : 0f);
            lights[i].GameObject.SetActive(false);
        }
        return siren;
    }

    /// <summary>Every physical prop of every map frozen until the player knocks it, under one manager.</summary>
    static UnfreezeManager Props(GameWorld world)
    {
        var list = new List<UnfreezeOnCollision>();
        foreach (BuiltMap map in world.Maps)
        {
            Transform? props = map.Root.Transform.Find("Physical props");
            if (props == null) continue;
            foreach (Rigidbody body in props.GameObject.GetComponentsInChildren<Rigidbody>(true))
                list.Add(body.GameObject.AddComponent<UnfreezeOnCollision>());
        }
        UnfreezeManager manager = new GameObject("UnfreezeManager").AddComponent<UnfreezeManager>();
        manager.UnfreezeRigidbodies = list.ToArray();
        return manager;
    }

    static CameraManager GameCamera(GameScene refs, HostOptions options)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        DrawDetail.ForTier(options.Tier).ApplyTo(cam);
        camGo.AddComponent<AudioListener>();
        camGo.AddComponent<WaterDetectionHandler>();
        // A small trigger on a kinematic body, so the lake's trigger reports the camera going under. It sits on the
        // "Player" layer, which the bike's crash trigger ignores: a close camera must not count as hitting the world.
        camGo.AddComponent<Rigidbody>().IsKinematic = true;
        var probeGo = GameObject.Create("Water Probe", camGo.Transform);
        if (LayerMask.NameToLayer("Player") is int player and >= 0) probeGo.Layer = player;
        var probe = probeGo.AddComponent<SphereCollider>();
        probe.Radius = 0.2f;
        probe.IsTrigger = true;
        UIRoot root = refs.Game.UIToolkitRoot!;
        GameObject overlay = UnderwaterOverlay.Build(root);
        CameraManager manager = new GameObject("CameraManager").AddComponent<CameraManager>();
        manager.MainCamera = cam;
        manager.UnderwaterUIOverlay = overlay;
        return manager;
    }

    public static GameObject? FindUnder(Transform parent, string name)
    {
        foreach (Transform t in parent.GameObject.GetComponentsInChildren<Transform>(true))
            if (t.GameObject.Name == name) return t.GameObject;
        return null;
    }

    // ---- plain HUD pieces, used only when the screens do not bring their own ----

    static readonly Color Ink = new(1f, 1f, 0.95f), Shade = new(0.05f, 0.06f, 0.09f, 0.7f);

    static UILabel HudLabel(Transform hud, string name, float y)
    {
        UILabel label = UITools.AddLabel(hud, name, "", 0f, y, 300, 34, 28, Ink, 20);
        label.Bold = true;
        return label;
    }

    static UIWidget FuelBar(Transform hud)
    {
        UISprite back = UITools.AddSprite(hud, "Fuelbar", "Bar", 0f, 176f, 260, 22, Shade, 20, sliced: true);
        UITools.AddSprite(hud, "Fuel Icon", "Gas Station", -150f, 176f, 26, 26, new Color(1f, 0.75f, 0.2f), 21);
        UISprite front = UITools.AddSprite(hud, "FuelbarForeground", "Bar", 0f, 176f, 250, 14, new Color(1f, 0.72f, 0.18f), 21, sliced: true);
        front.SetAnchor(back.Transform, 5, 4, -5, -4);
        return front;
    }

    static GameObject RefuelButton(Transform screen)
    {
        UISprite button = UITools.AddSprite(screen, "RefuelingButton", "Button", 0f, -40f, 340, 64, new Color(0.26f, 0.45f, 0.78f), 8, sliced: true);
        Transform b = button.Transform;
        UITools.AddSprite(b, "FuelingSprite", "Gas Station", -130f, 0f, 40, 40, Color.White, 10);
        UITools.AddLabel(b, "FuelingLabel", RefuelingButton.WaitText, 20f, 4f, 240, 40, 28, Color.White, 10);
        UISprite meterBack = UITools.AddSprite(b, "RefuelMeterBack", "Bar", 0f, -24f, 300, 8, Shade, 9, sliced: true);
        UISprite meter = UITools.AddSprite(b, "RefuelMeter", "Bar", 0f, -24f, 300, 8, new Color(0.4f, 1f, 0.45f), 10, sliced: true);
        meter.SetAnchor(meterBack.Transform);
        UIButton click = button.GameObject.AddComponent<UIButton>();
        click.OnClickEvent.Add(() => RefuelingButton.Instance?.RefuelButtonClick());
        return button.GameObject;
    }
}
