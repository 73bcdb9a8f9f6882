using TorusRider.Content.Scenes;
using TorusRider.Content.Vehicles;
using TorusRider.Content.World;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Tests;

public class GameplayTests
{
    const int TrafficSeed = 3;

    static HeadlessHost Host() => MapRide.Host("gameplay-");

    /// <summary>
    /// The game scene on map 0, past its level-enter routine, the controls already chosen. The shared generator is
    /// seeded first, so the traffic is laid out the same whichever tests ran before (with this seed the car knocked
    /// in the hatchback's slide stands in the lane of another car coming up behind it).
    /// </summary>
    static (GameScene Scene, Gameplay Play) RideMap0(HeadlessHost host)
    {
        Engine.Mathematics.Random.InitState(TrafficSeed);
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(2);
        MapRide.Enter(host, scene);
        return (scene, scene.Gameplay);
    }

    [Fact]
    public void The_game_scene_carries_the_two_bikes_the_three_cars_the_managers_and_the_frozen_props_wired_to_the_screens()
    {
        using HeadlessHost host = Host();
        using var log = Log.Capture();
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(2);
        Gameplay play = scene.Gameplay;
        Assert.Empty(log.Errors);

        VehicleManager vm = play.Vehicles;
        Assert.Same(vm, VehicleManager.Instance);
        Assert.Equal([0f, GameplayBuilder.PoliceBikeMiles, GameplayBuilder.HatchbackMiles, GameplayBuilder.SportsCarMiles, GameplayBuilder.PoliceCarMiles],
            vm.Vehicles.Select(v => v.MilageNeededToUse).ToArray());
        Assert.Equal(["Street Motorbike", "Police Motorbike", "Hatchback", "Sports Car", "Police Car"], vm.Vehicles.Select(v => v.BikeName));
        Assert.All(vm.Vehicles, v => Assert.False(v.Container.ActiveSelf));
        Assert.All(vm.Vehicles, v => Assert.Equal(play.World.Maps[0].Size, v.BikeScript?.MapSize ?? v.CarScript!.MapSize));
        // The cars rest inactive until chosen, so their handlers have not looked up their parts yet.
        Assert.All(vm.Vehicles.Skip(2), v => Assert.NotNull(v.CarScript!.GetComponent<VehicleController>()));
        // Only the police car carries the sirens and a light bar; each car has its own paint.
        Assert.All(vm.Vehicles.Skip(2).Take(2), v => Assert.True(v.CarScript!.GetComponent<VehicleAudio>()!.StingerSiren == null && v.Siren == null));
        VehicleAudio police = vm.Vehicles[4].CarScript!.GetComponent<VehicleAudio>()!;
        Assert.All(new[] { police.StingerSiren, police.WailSiren, police.YelpSiren }, a => Assert.NotNull(a?.Clip));
        Assert.Equal(4, vm.Vehicles[4].Siren!.SirenLights.Count);
        Assert.Equal(3, new[] { CarBuilder.Hatchback.Paint, CarBuilder.SportsCar.Paint, CarBuilder.PoliceCar.Paint }.Distinct().Count());
        Assert.Null(vm.Vehicles[0].Siren);
        SirenHandler siren = vm.Vehicles[1].Siren!;
        Assert.Equal(2, siren.SirenLights.Count);
        Assert.All(siren.SirenLights, l => Assert.False(SirenHandler.IsLit(l)));
        Assert.NotNull(vm.Vehicles[1].BikeScript!.BikeSounds.YelpSiren);
        Assert.Equal(5f, play.Fuel.MaxFuel);
        Assert.Equal(scene.Game.MapObjects.Count, scene.Game.SpawnPositions.Count);

        // The screens' own objects are used: one of each name, under the right panel.
        Transform hud = scene.Screens.ScreenObj[(int)ScreenType.Ingame].Transform;
        Assert.Equal("IngameSpeedometerLabel", vm.IngameSpeedometerLabel!.Name);
        Assert.NotNull(GameplayBuilder.FindUnder(hud, "IngameSpeedometerLabel"));
        Assert.Same(GameplayBuilder.FindUnder(hud, "FuelbarForeground"), play.Fuel.FuelbarForeground!.GameObject);
        Assert.Single(host.Scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Transform>(true)), t => t.Name == "RefuelingButton");

        Assert.NotEmpty(play.Props.UnfreezeRigidbodies);
        Assert.All(play.Props.UnfreezeRigidbodies.Where(p => p.SelfRenderer != null), p =>
        {
            Assert.False(p.SelfRenderer!.Enabled);
            Assert.True(p.SelfRigidbody.IsKinematic);
        });
    }

    [Fact]
    public void A_car_from_the_garage_drives_on_map_0_with_the_keys_slides_stops_and_is_repaired()
    {
        using HeadlessHost host = Host();
        using var log = Log.Capture();
        PlayerPrefs.SetFloat(VehicleManager.DriveDistanceKey, 500f);
        var (scene, play) = RideMap0(host);
        play.Vehicles.OnVehicleChanged(2); // the hatchback
        VehicleData car = play.Vehicles.GetActiveVehicle();
        Assert.True(car.IsCar, "the third vehicle is a car");
        Assert.True(car.Container.ActiveSelf, "the car is out");
        Assert.False(play.Vehicles.Vehicles[0].Container.ActiveSelf);
        Assert.True(scene.Screens.IsIngame(), "riding");
        host.Step(10);
        Engine.Input.Input.Script.SetKey(KeyCode.W, true);
        host.StepSeconds(6f);
        float mph = play.Vehicles.GetSpeed();
        Assert.True(mph > 25f, $"{mph} mph after 6 s on the throttle");
        Assert.Equal(Mathf.RoundToInt(mph).ToString() + " mph", play.Vehicles.IngameSpeedometerLabel!.Text);
        Assert.True(play.Vehicles.TotalDriveDistanceSession > 0.01f, $"{play.Vehicles.TotalDriveDistanceSession} miles");
        Engine.Input.Input.Script.SetKey(KeyCode.W, false);
        // Pulling back while turning hard at speed: a handbrake slide, and the chase camera looks along the car.
        Engine.Input.Input.Script.SetKey(KeyCode.S, true);
        Engine.Input.Input.Script.SetKey(KeyCode.D, true);
        bool overridden = false;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            overridden |= play.Camera.UseVelocityOverride;
        }
        Assert.True(overridden, "the camera follows the heading while the tyres skid");
        Engine.Input.Input.Script.SetKey(KeyCode.D, false);
        Engine.Input.Input.Script.SetKey(KeyCode.S, false);
        // Let go: a light brake while it rolls, held still once stopped. Coasting slows the car at under a tenth of a
        // g, so down a slope it may roll on: then a touch of the brake against the roll stops it.
        VehicleController controller = car.Container.GetComponent<VehicleController>()!;
        host.StepSeconds(0.5f);
        if (MathF.Abs(controller.ForwardSpeed) >= 1f) Assert.Equal((0.1f, 0f, 0f), (controller.Brake, controller.Handbrake, controller.Throttle));
        for (int i = 0; i < 60 * 20 && car.SelfRigidbody!.Velocity.Magnitude >= 0.4f; i++) host.Step();
        if (MathF.Abs(controller.ForwardSpeed) >= 1f)
        {
            KeyCode against = controller.ForwardSpeed > 0f ? KeyCode.S : KeyCode.W;
            Engine.Input.Input.Script.SetKey(against, true);
            for (int i = 0; i < 60 * 10 && MathF.Abs(controller.ForwardSpeed) >= 1f; i++) host.Step();
            Engine.Input.Input.Script.SetKey(against, false);
        }
        host.StepSeconds(1f);
        Assert.True(MathF.Abs(play.Vehicles.GetSpeed()) < 1f, $"still at {play.Vehicles.GetSpeed()} mph after letting go");
        Assert.False(play.Camera.UseVelocityOverride);

        VehicleDamage damage = car.CarScript!.SelfVehicleDamage!;
        damage.Dent(car.Container.Transform.TransformPoint(new Vector3(0f, 0.6f, 2f)), -car.Container.Transform.Forward, 20000f);
        Assert.True(damage.CurrentMaxDent > 0f, $"dented: {damage.ImpactCount} impacts, {damage.IsRepairing}, {damage.DeformedMeshes.Count} meshes");
        play.Vehicles.RepairVehicle();
        host.StepSeconds(1.2f);
        Assert.Equal(0f, damage.CurrentMaxDent);

        // Back to the menu: the car is reset to where it started, at rest and hidden.
        scene.Game.CleanupLevel();
        host.Step(2);
        Assert.False(car.Container.ActiveSelf);
        Assert.Equal(Vector3.Zero, car.SelfRigidbody!.Velocity);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void In_a_car_Space_burns_the_nitro_and_Shift_pulls_the_handbrake()
    {
        using HeadlessHost host = Host();
        PlayerPrefs.SetFloat(VehicleManager.DriveDistanceKey, 500f);
        var (_, play) = RideMap0(host);
        play.Vehicles.OnVehicleChanged(2); // the hatchback
        VehicleController car = play.Vehicles.GetActiveVehicle().Container.GetComponent<VehicleController>()!;
        host.Step(10);
        Engine.Input.Input.Script.SetKey(KeyCode.W, true);
        host.StepSeconds(2f);
        Assert.False(car.IsNitroActive);
        Engine.Input.Input.Script.SetKey(KeyCode.Space, true);
        host.StepSeconds(0.5f);
        Assert.True(car.IsNitroActive, "Space burns the nitro while accelerating");
        Assert.True(car.NitroReserve < 100f);
        Engine.Input.Input.Script.SetKey(KeyCode.Space, false);
        Engine.Input.Input.Script.SetKey(KeyCode.W, false);
        Engine.Input.Input.Script.SetKey(KeyCode.LeftShift, true);
        host.Step(3);
        Assert.False(car.IsNitroActive);
        Assert.Equal(1f, car.Handbrake);
        Assert.True(car.RearLeft!.BrakeTorque >= car.HandbrakeTorque && car.RearRight!.BrakeTorque >= car.HandbrakeTorque, "Shift holds the rear wheels");
        Engine.Input.Input.Script.SetKey(KeyCode.LeftShift, false);
    }

    /// <summary>
    /// Running wide out of the left turn from the country road east onto the ring, the bike ends up on the verge;
    /// steered back, it climbs onto the ring's outer lane and rides on, its rider aboard.
    /// </summary>
    [Fact]
    public void A_bike_run_wide_onto_the_verge_past_the_ring_junction_rides_back_onto_the_road()
    {
        using HeadlessHost host = Host();
        (GameScene scene, Gameplay play) = RideMap0(host);
        // Past the first seconds of a level, when a crash does not yet count.
        host.Step(200);

        RoadNetwork net = play.World.Maps[0].Network;
        // The piece is found by where its centre line starts, near x = 1300, z = 13. Moving that
        // road in the map makes First throw.
        RoadPiece ring = net.Pieces.First(p => p.Edge.Highway && MathF.Abs(p.Centre[0].X - 1300f) < 1f && MathF.Abs(p.Centre[0].Z - 13f) < 1f);
        float laneX = ring.Forward[0].GetPosition(0f, true).X, edgeX = ring.Centre[0].X + ring.Edge.HalfWidth;
        VehicleData vehicle = play.Vehicles.GetActiveVehicle();
        BikeControl bike = vehicle.BikeScript!;
        // Taken before the ride, so that only crashes from here on count against it.
        int crashes = bike.SelfBikeAnimation!.CrashCount;
        // Where the fuel run's bike came to rest: four metres out on the verge, heading back in at 25 degrees.
        Assert.True(Physics.Raycast(new Vector3(edgeX + 4f, 200f, 18f), Vector3.Down, out RaycastHit verge));
        vehicle.SelfRigidbody!.Position = verge.Point + new Vector3(0f, 0.6f, 0f);
        vehicle.SelfRigidbody.Rotation = Quaternion.Euler(0f, -25f, 0f);
        // The velocity follows the new heading: a yaw of -25 degrees at speed 6 gives about -2.5
        // in X, towards the road, and 5.4 in Z.
        vehicle.SelfRigidbody.Velocity = Quaternion.Euler(0f, -25f, 0f) * Vector3.Forward * 6f;
        vehicle.SelfRigidbody.AngularVelocity = Vector3.Zero;
        bool onLane = false;
        for (int i = 0; i < 600 && !onLane; i++)
        {
            // The aim point lies on the lane 12 units further along Z and moves ahead with the
            // bike, so the bike closes in on the lane at a shrinking angle instead of crossing it.
            Vector3 pos = bike.Transform.Position, fwd = bike.Transform.Forward, to = new Vector3(laneX, pos.Y, pos.Z + 12f) - pos;
            fwd.Y = 0f;
            float alpha = MathF.Atan2(Vector3.Cross(fwd, to).Y, Vector3.Dot(fwd, to));
            // Alpha is the signed angle to the aim point, positive to the right. With the bike
            // facing along Z and the lane 6 units to its left, it is atan2(-6, 12) = -0.46, which
            // gives a turn of -0.70. Full lock is reached at about 38 degrees.
            bike.ScriptedInputs = new BikeInputs { Acceleration = bike.Speed < 25f ? 1f : 0f, HorizontalTurn = Mathf.Clamp(alpha * 1.5f, -1f, 1f) };
            host.Step();
            // All of these must hold in the same step. A wheel in the air, or on anything but the
            // road layer, keeps the loop going.
            onLane = MathF.Abs(bike.Transform.Position.X - laneX) < 1.5f && bike.Speed > 12f
                && bike.WheelComponents.All(w => w.Collider.GetGroundHit(out WheelHit hit) && hit.Collider.GameObject.Layer == WorldLayers.Road);
        }
        Assert.True(onLane, $"bike at {bike.Transform.Position}, {bike.Speed:F1} mph, the lane at x = {laneX}");
        Assert.Equal(crashes, bike.SelfBikeAnimation.CrashCount);
        Assert.False(bike.Crashed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_game_camera_draws_nothing_under_the_menu_and_the_tiers_view_in_the_ride(int tier)
    {
        using HeadlessHost host = Host();
        host.Options.Tier = tier;
        GraphicsSettings.Tier = tier;
        try
        {
            (GameScene scene, Gameplay play) = RideMap0(host);
            Camera cam = play.Camera.MainCamera;
            RenderSystem rs = RenderSystem.For(host.Scene)!;
            DrawDetail detail = DrawDetail.ForTier(tier);
            Assert.True(rs.IsCameraSeen(cam));
            Assert.Equal(detail.Far, cam.FarClipPlane);
            Assert.Equal(detail.Trees, cam.LayerCullDistances[WorldLayers.Trees]);
            RenderStats ride = rs.CollectOnly(cam);
            Assert.InRange(ride.Instances, 20, 2000);

            // The menu's painted sky covers the window: the camera is not drawn beneath it.
            scene.Screens.SetScreen(ScreenType.Menu, true);
            host.Step(30);
            Assert.False(rs.IsCameraSeen(cam));
        }
        finally { GraphicsSettings.Tier = 1; }
    }

    [Fact]
    public void The_game_camera_knows_when_it_is_under_the_lake()
    {
        using HeadlessHost host = Host();
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(2);
        GameObject lake = host.Scene.Find("Lake water", true)!;
        CameraManager cam = scene.Gameplay.Camera;
        cam.MainCamera.Transform.Position = lake.Transform.Position + Vector3.Down * 1f;
        host.Step(3);
        Assert.True(cam.MainCameraWaterDetectionHandler.IsInWater);
        Assert.True(cam.UnderwaterEffectActive);
        cam.MainCamera.Transform.Position = lake.Transform.Position + Vector3.Up * 20f;
        host.Step(3);
        Assert.False(cam.MainCameraWaterDetectionHandler.IsInWater);
    }

    [Fact]
    public void Riding_over_map_0s_edge_moves_the_bike_and_the_camera_across_by_the_map_size()
    {
        using HeadlessHost host = Host();
        (GameScene scene, Gameplay play) = RideMap0(host);
        Assert.True(scene.Screens.IsIngame());

        float size = play.World.Maps[0].Size, half = size * 0.5f;
        VehicleData bike = play.Vehicles.GetActiveVehicle();
        // One unit inside the +X edge, so the bike crosses it within a few steps at 25 units a
        // second.
        Assert.True(Physics.Raycast(new Vector3(half - 1f, 500f, 40f), Vector3.Down, out RaycastHit ground));
        bike.SelfRigidbody!.Position = ground.Point + new Vector3(0f, 0.6f, 0f);
        bike.SelfRigidbody.Rotation = Quaternion.Euler(0f, 90f, 0f);
        bike.SelfRigidbody.Velocity = new Vector3(25f, 0f, 0f);
        host.Step(2);
        Vector3 camBefore = play.Camera.MainCamera.Transform.Position;
        int wraps = bike.BikeScript!.WrapCount;
        // Stopping at the first new wrap means the positions below are read right after the
        // crossing, before the bike rides on.
        for (int i = 0; i < 30 && bike.BikeScript.WrapCount == wraps; i++) host.Step();
        Assert.Equal(wraps + 1, bike.BikeScript.WrapCount);
        // Only X shifts. With a size of 4500, a bike passing 2250 gets -4500 and lands just past
        // -2250, its Z still near 40.
        Assert.Equal(new Vector3(-size, 0f, 0f), bike.BikeScript.LastWrapMovement);
        Vector3 p = bike.Container.Transform.Position;
        Assert.InRange(p.X, -half, -half + 5f);
        Assert.InRange(p.Z, 35f, 45f);
        // The camera came with it: it is still behind the bike, not 4.5 km away.
        Assert.True((play.Camera.MainCamera.Transform.Position - p).Magnitude < 60f);
        // The margin of 100 leaves room for the camera's own following movement during those
        // steps.
        Assert.True((play.Camera.MainCamera.Transform.Position - camBefore).Magnitude > size - 100f);
    }
}
