using TorusRider.Content.Scenes;
using TorusRider.Content.Traffic;

namespace TorusRider.Content.Tests;

/// <summary>The bike stood up after a crash into traffic: clear of the car it hit, and free to ride off.</summary>
public sealed class RespawnTests
{
    static HeadlessHost Host() => MapRide.Host("respawn-", "--no-traffic");

    /// <summary>How far a point lies outside a box collider (negative inside).</summary>
    static float OutsideBy(BoxCollider box, Vector3 point)
    {
        Vector3 local = box.Transform.InverseTransformPoint(point) - box.Center;
        Vector3 half = box.Size * 0.5f;
        Vector3 d = new(MathF.Abs(local.X) - half.X, MathF.Abs(local.Y) - half.Y, MathF.Abs(local.Z) - half.Z);
        Vector3 outside = Vector3.Max(d, Vector3.Zero);
        return outside.Magnitude + MathF.Min(MathF.Max(d.X, MathF.Max(d.Y, d.Z)), 0f);
    }

    /// <summary>
    /// The bike ends its crash lying against the front of a traffic car, half under its bumper and facing it, as
    /// after hitting an oncoming car. Stood up, it touches no part of the car, and full throttle rides it away.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 180f)]
    [InlineData(0.95f, 180f)]
    [InlineData(0.7f, 150f)]
    [InlineData(0.3f, 90f)]
    public void The_bike_stood_up_after_hitting_a_car_is_clear_of_it_and_rides_away(float fromBumper, float facing)
    {
        using HeadlessHost host = Host();
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(2);
        Gameplay play = scene.Gameplay;
        scene.SaveData.PlayerAnalytics.HasSelectedControls = true;
        play.Vehicles.LoadSavedVehicleSelection();
        scene.Game.SetMap(0);
        scene.Game.EnterGame();
        for (int i = 0; i < 3000 && scene.Game.LevelEnterRoutine != null; i++) host.Step();
        Assert.Null(scene.Game.LevelEnterRoutine);
        host.Step(200);
        VehicleData vehicle = play.Vehicles.GetActiveVehicle();
        BikeControl bike = vehicle.BikeScript!;
        Rigidbody body = vehicle.SelfRigidbody!;

        // A van waiting on the road ahead of the spawn, facing the bike (the roads are otherwise empty).
        Transform spawn = scene.Game.SpawnPositions[0];
        GameObject van = GameObject.Instantiate(TrafficBuilder.Template(TrafficCarModels.Build(TrafficCarKind.Van), Color.White),
            spawn.Position + spawn.Forward * 25f, spawn.Rotation * Quaternion.Euler(0f, 180f, 0f));
        BoxCollider box = van.GetComponentInChildren<BoxCollider>()!;
        Transform carT = van.Transform;
        Assert.True(Physics.Raycast(carT.Position + Vector3.Up * 5f, Vector3.Down, out RaycastHit road, 20f, 1 << LayerMask.NameToLayer("Road")));
        // Its body a hand's breadth above the road, as the traffic carries it.
        carT.Position += Vector3.Up * (road.Point.Y + 0.3f - box.Bounds.Min.Y);
        host.Step(2);

        bike.SelfBikeAnimation!.DoCrash();
        Assert.True(bike.Crashed);
        host.Step(2);
        Vector3 front = box.Transform.TransformPoint(box.Center + new Vector3(0f, 0f, box.Size.Z * 0.5f));
        Vector3 carForward = carT.Forward;
        carForward.Y = 0f;
        float heading = MathF.Atan2(carForward.X, carForward.Z) * Mathf.Rad2Deg + facing;
        // Lying on its side, its middle this far out from the bumper (a bike is about 2 m long).
        Vector3 lie = front + carForward.Normalized * fromBumper;
        lie.Y = road.Point.Y + 0.35f;
        body.Position = lie;
        body.Rotation = Quaternion.Euler(0f, heading, 80f);
        body.Velocity = body.AngularVelocity = Vector3.Zero;
        for (int i = 0; i < 400 && bike.Crashed; i++) host.Step();
        Assert.False(bike.Crashed, "the rider did not get back on");
        host.Step();

        Transform b = bike.Transform;
        for (float along = -0.9f; along <= 0.91f; along += 0.3f)
        {
            Vector3 p = b.Position + b.Forward * along + b.Up * 0.6f;
            Assert.True(OutsideBy(box, p) > 0.25f, $"the bike stands {OutsideBy(box, p):F2} m from the car's side at {along:F1} m along it");
        }

        Vector3 start = b.Position;
        bike.ScriptedInputs = new BikeInputs { Acceleration = 1f };
        host.Step(240);
        float ridden = Vector3.Distance(start, b.Position);
        Assert.True(ridden > 10f && bike.Speed > 10f, $"full throttle rode the bike {ridden:F1} m, at {bike.Speed:F0} mph (from {start}, the car at {carT.Position} facing {carT.Forward}, lying at {lie}; now {b.Position} facing {b.Forward}, up {b.Up}, crashes {bike.SelfBikeAnimation.CrashCount}, gear {bike.CurrentGear})");
        Assert.False(bike.Crashed, "the bike crashed again riding away");
    }
}
