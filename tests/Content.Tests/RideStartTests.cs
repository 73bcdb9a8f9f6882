using TorusRider.Content.Scenes;

namespace TorusRider.Content.Tests;

/// <summary>A ride as a new player starts it: the views of the bike, and the advert on the way in.</summary>
public sealed class RideStartTests
{
    static HeadlessHost Host() => MapRide.Host("ride-start-");

    static void Enter(HeadlessHost host, GameScene scene, int map)
    {
        scene.Game.SetMap(map);
        scene.Game.EnterGame();
        for (int i = 0; i < 300 && scene.Game.LevelEnterRoutine != null; i++) host.Step();
    }

    /// <summary>The game scene built and entered on map 0, controls already chosen, at the given camera angle.</summary>
    static (GameScene Scene, Gameplay Play) RideOnMap0(HeadlessHost host, int angle)
    {
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(2);
        Gameplay play = scene.Gameplay;
        scene.SaveData.PlayerAnalytics.HasSelectedControls = true;
        play.Camera.CameraAngle = angle;
        play.Vehicles.LoadSavedVehicleSelection();
        Enter(host, scene, 0);
        return (scene, play);
    }

    /// <summary>The bike is in front of the camera, seen from behind, well inside the picture.</summary>
    static void AssertBikeInView(CameraManager cam, VehicleData vehicle, string when) => AssertInView(cam, vehicle.BikeScript!.Transform, when);

    static void AssertInView(CameraManager cam, Transform bike, string when)
    {
        Camera c = cam.MainCamera;
        Vector3 toBike = bike.Position - c.Transform.Position, forward = bike.Forward;
        toBike.Y = forward.Y = 0f;
        Assert.True(Vector3.Dot(toBike.Normalized, forward.Normalized) > 0.7f, $"{when}, angle {cam.CameraAngle}: the camera is not behind the bike ({toBike} vs {forward})");
        Vector3 v = c.WorldToViewportPoint(bike.Position + Vector3.Up * 0.6f);
        Assert.True(v.Z > 0f && v.X is > 0.2f and < 0.8f && v.Y is > 0.15f and < 0.85f, $"{when}, angle {cam.CameraAngle}: the bike is at {v} in the view");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_chase_camera_shows_the_bike_at_rest_after_map_entry_the_flip_and_the_lake_restart(int angle)
    {
        using HeadlessHost host = Host();
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(2);
        Gameplay play = scene.Gameplay;
        scene.SaveData.PlayerAnalytics.HasSelectedControls = true;
        play.Camera.CameraAngle = angle;
        play.Vehicles.LoadSavedVehicleSelection();
        VehicleData vehicle = play.Vehicles.GetActiveVehicle();

        for (int map = 0; map < 2; map++)
        {
            Enter(host, scene, map);
            host.Step(20);
            AssertBikeInView(play.Camera, vehicle, $"entering map {map}");
        }

        // Ridden off somewhere and turned round, then flipped back to the spawn point.
        Rigidbody body = vehicle.SelfRigidbody!;
        for (int i = 0; i < 60; i++)
        {
            body.Position += body.Rotation * Vector3.Forward * 0.6f;
            host.Step();
        }
        body.Rotation *= Quaternion.Euler(0f, 150f, 0f);
        host.Step(30);
        play.Vehicles.FlipVehicle();
        for (int i = 0; i < 300 && scene.Game.LevelEnterRoutine != null; i++) host.Step();
        host.Step(20);
        AssertBikeInView(play.Camera, vehicle, "after the flip");
    }

    /// <summary>
    /// A crash leaves the camera's heading where the rider flew; the bike stood up after it may face any way (here
    /// round the other way), and the chase view starts again from behind it, as at map entry.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_chase_camera_starts_again_behind_the_bike_after_a_crash(int angle)
    {
        using HeadlessHost host = Host();
        (GameScene scene, Gameplay play) = RideOnMap0(host, angle);
        VehicleData vehicle = play.Vehicles.GetActiveVehicle();
        BikeControl bike = vehicle.BikeScript!;
        bike.ScriptedInputs = new BikeInputs { Acceleration = 1f };
        host.Step(240);
        bike.ScriptedInputs = new BikeInputs();
        Assert.True(bike.Speed > 20f, $"the bike rode at only {bike.Speed:F0} mph");

        bike.SelfBikeAnimation!.DoCrash();
        Assert.True(bike.Crashed);
        host.Step(60);
        // Spun round where it lies.
        Rigidbody body = vehicle.SelfRigidbody!;
        body.Rotation = Quaternion.Euler(0f, body.Rotation.EulerAngles.Y + 170f, 80f);
        body.Velocity = body.AngularVelocity = Vector3.Zero;
        for (int i = 0; i < 400 && bike.Crashed; i++) host.Step();
        Assert.False(bike.Crashed, "the rider did not get back on");
        host.Step(20);
        AssertBikeInView(play.Camera, vehicle, "just after the respawn");
        host.Step(180);
        AssertBikeInView(play.Camera, vehicle, "3 s after the respawn");
    }

    /// <summary>A vehicle chosen in the garage mid-ride is seen from behind, not from where the last one's mount stood.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_chase_camera_is_behind_a_vehicle_chosen_in_the_garage(int angle)
    {
        using HeadlessHost host = Host();
        (GameScene scene, Gameplay play) = RideOnMap0(host, angle);
        BikeControl bike = play.Vehicles.GetActiveVehicle().BikeScript!;
        bike.ScriptedInputs = new BikeInputs { Acceleration = 1f };
        host.Step(120);
        bike.ScriptedInputs = new BikeInputs { Acceleration = -1f };
        host.Step(120);

        foreach (int next in new[] { 2, 0, 4 })
        {
            scene.Screens.SetScreen(ScreenManager.ScreenType.BikeSelect, false);
            scene.Game.SetPausedState(true);
            host.Step(5);
            play.Vehicles.OnVehicleChanged(next);
            scene.Screens.SetScreen(ScreenManager.ScreenType.Ingame, true);
            scene.Game.SetPausedState(false);
            host.Step(20);
            AssertInView(play.Camera, play.Vehicles.GetActiveVehicle().Container.Transform, $"vehicle {next} chosen");
        }
    }

    /// <summary>The first-person view looks out from the rider's eyes, with nothing of the rider's own drawn around them.</summary>
    [Fact]
    public void The_first_person_camera_sits_at_the_riders_eyes_with_the_helmet_hidden()
    {
        using HeadlessHost host = Host();
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(2);
        Gameplay play = scene.Gameplay;
        scene.SaveData.PlayerAnalytics.HasSelectedControls = true;
        play.Vehicles.LoadSavedVehicleSelection();
        Enter(host, scene, 0);
        VehicleData vehicle = play.Vehicles.GetActiveVehicle();
        Transform head = vehicle.Container.GetComponentsInChildren<Transform>(true).First(t => t.Name == "Head");
        Renderer[] riderParts = vehicle.Container.GetComponentsInChildren<Renderer>(true);

        play.Camera.CameraAngle = 1;
        play.Camera.SetCameraAngle(1, true);
        vehicle.BikeScript!.ScriptedInputs = new BikeInputs { Acceleration = 1f };
        host.Step(90);
        Vector3 cam = play.Camera.MainCamera.Transform.Position;
        Vector3 headTop = head.TransformPoint(new Vector3(0f, 0.13f, 0f));
        Assert.True(Vector3.Distance(cam, headTop) < 0.12f, $"the camera is {Vector3.Distance(cam, headTop):F2} m from the middle of the helmet");
        Assert.True(Vector3.Dot(cam - head.Position, vehicle.BikeScript.Transform.Forward) > -0.05f, "the camera is not behind the head");
        // No drawn part of bike or rider has the camera inside its own (mesh-aligned) box.
        Assert.All(riderParts.Where(r => r.Enabled && r.GameObject.ActiveInHierarchy && r.GetComponent<MeshFilter>()?.Mesh != null), r =>
            Assert.False(r.GetComponent<MeshFilter>()!.Mesh!.Bounds.Contains(r.Transform.InverseTransformPoint(cam)), $"{r.Name} is drawn around the camera"));

        // Back in the chase view the rider wears the helmet again.
        play.Camera.CameraAngle = 0;
        play.Camera.SetCameraAngle(0, true);
        host.Step(2);
        Assert.All(head.GameObject.GetComponentsInChildren<Renderer>(true), r => Assert.True(r.Enabled, $"{r.Name} hidden in the chase view"));
    }

    /// <summary>
    /// The advert on the way into a map covers a game at rest: throttle held under it moves nothing, and the ride
    /// goes on from where it stood once Escape has closed it.
    /// </summary>
    [Fact]
    public void Nothing_rides_on_under_the_interstitial_and_Escape_closes_it()
    {
        using HeadlessHost host = Host();
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(2);
        Gameplay play = scene.Gameplay;
        scene.SaveData.PlayerAnalytics.HasSelectedControls = true;
        play.Vehicles.LoadSavedVehicleSelection();
        Enter(host, scene, 0);
        host.Step(60);
        VehicleData vehicle = play.Vehicles.GetActiveVehicle();

        scene.Game.InterstitialWanted = true;
        scene.Game.LastInterstitialTime = Time.TimeSinceLevelLoad - 120f;
        scene.Game.CleanupLevel();
        scene.Game.EnterGame();
        for (int i = 0; i < 600 && LocalAdNetwork.ShowingInterstitial == null; i++) host.Step();
        Assert.NotNull(LocalAdNetwork.ShowingInterstitial);
        ScriptedInput keys = Engine.Input.Input.System.Script;
        keys.SetKey(KeyCode.W, true);
        Vector3 at = vehicle.BikeScript!.Transform.Position;
        host.Step(300);
        Assert.True(Vector3.Distance(at, vehicle.BikeScript.Transform.Position) < 0.01f, "the bike moved under the advert");
        Assert.Equal(0f, vehicle.BikeScript.Speed, 0.5f);

        keys.SetKey(KeyCode.W, false);
        keys.TapKey(KeyCode.Escape);
        host.Step(2);
        Assert.Null(LocalAdNetwork.ShowingInterstitial);
        Assert.False(scene.Game.IsPaused, "the Escape that closed the advert also paused the game");
        for (int i = 0; i < 300 && scene.Game.LevelEnterRoutine != null; i++) host.Step();
        Assert.True(scene.Screens.IsIngame());
    }
}
