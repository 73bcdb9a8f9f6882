using TorusRider.Content.Scenes;
using TorusRider.Content.Traffic;
using TorusRider.Engine;
using TorusRider.Engine.Hosting;
using TorusRider.Game;

namespace TorusRider.Content.Tests.Traffic;

public class TrafficSceneTests
{
    static HeadlessHost Host(int tier)
    {
        HostOptions options = HostOptions.Parse(["--headless", "--tier", tier.ToString()], out string? error) ?? throw new ArgumentException(error);
        options.DataDir = Directory.CreateTempSubdirectory("traffic-").FullName;
        return new HeadlessHost(options);
    }

    static void Enter(HeadlessHost host, GameScene scene, Gameplay play, int map)
    {
        scene.SaveData.PlayerAnalytics.HasSelectedControls = true;
        scene.Game.SetMap(map);
        play.Vehicles.LoadSavedVehicleSelection();
        scene.Game.EnterGame();
        for (int i = 0; i < 300 && scene.Game.LevelEnterRoutine != null; i++) host.Step();
        Assert.Null(scene.Game.LevelEnterRoutine);
    }

    [Theory]
    [InlineData(0, 150, 0.035f)]
    [InlineData(1, 200, 0.015f)]
    public void Map_0_fills_with_traffic_around_the_player_and_the_cleanup_takes_it_all_away(int tier, int cars, float step)
    {
        using HeadlessHost host = Host(tier);
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(2);
        Gameplay play = GameplayBuilder.Last!;
        TrafficLaneManager traffic = play.Traffic!;
        Assert.Equal(step, Time.FixedDeltaTime);
        Assert.True(traffic.CarTemplates.Count >= 6);

        Enter(host, scene, play, 0);
        Assert.Equal(cars, traffic.TotalAIVehicles);
        Transform bike = play.Vehicles.GetActiveVehicle().Container.Transform;
        Assert.Equal(bike, Assert.Single(traffic.TrafficMonitoredTransforms));
        // No car was put down within 100 m of the player's spawn.
        foreach (Road road in traffic.ActiveMapTrafficData!.RoadData)
            foreach (Lane lane in road.Lanes)
                if (lane.ActiveAIVehicles.Count > 0)
                    Assert.True(Vector3.Distance(lane.Bezier!.GetPosition(0f, true), bike.Position) >= 100f);

        host.Step(120);
        // One lane record a car, wherever the cars have driven to.
        Assert.Equal(cars, traffic.ActiveMapTrafficData!.RoadData.Sum(r => r.Lanes.Sum(l => l.ActiveAIVehicles.Count)));
        int[] modes = TrafficBench.CarsByMode(traffic);
        Assert.True(modes[3] > cars / 2, string.Join(",", modes));

        // Switching vehicles watches the new one.
        play.Vehicles.OnVehicleChanged(1);
        Assert.Equal(play.Vehicles.Vehicles[1].Container.Transform, Assert.Single(traffic.TrafficMonitoredTransforms));

        List<GameObject> objects = traffic.CarObjects.Select(c => c.VehicleObj).ToList();
        scene.Game.CleanupLevel();
        Assert.Equal(0, traffic.TotalAIVehicles);
        Assert.Empty(traffic.TrafficMonitoredTransforms);
        host.Step(20);
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
        Assert.Empty(traffic.CarObjects);

        // Map 1 has no traffic.
        Enter(host, scene, play, 1);
        Assert.Equal(0, traffic.TotalAIVehicles);
    }

    [Fact]
    public void A_near_car_behind_the_police_bike_with_its_siren_on_moves_over_instead_of_stopping()
    {
        using HeadlessHost host = Host(1);
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(2);
        Gameplay play = GameplayBuilder.Last!;
        TrafficLaneManager traffic = play.Traffic!;
        Enter(host, scene, play, 0);
        play.Vehicles.OnVehicleChanged(1);
        play.Vehicles.NextSiren();
        Assert.True(play.Vehicles.IsActiveVehicleSirenOn());

        // A two-lane carriageway: lanes 0 and 1 run the same way.
        MapTrafficData map = traffic.ActiveMapTrafficData!;
        int roadId = map.RoadData.FindIndex(r => r.IntersectionID < 0 && r.LaneCount >= 4 && r.Lanes[0].Bezier!.GetLength(10) > 40f);
        Assert.True(roadId >= 0);
        Lane inner = map.RoadData[roadId].Lanes[1];
        traffic.ClearMonitoredTransforms();
        int before = traffic.TotalAIVehicles;
        for (int i = 0; i < 200 && traffic.TotalAIVehicles == before; i++) traffic.SpawnRandomTrafficVehicle(roadId, 1);
        Assert.Equal(before + 1, traffic.TotalAIVehicles);
        AIVehicleLaneData car = inner.ActiveAIVehicles[^1];
        int id = car.VehicleID;
        car.VehicleProgress = 0.2f;
        car.TimeUntilNextDistanceCheck = 0f;
        // The bike stands in the inner lane a few metres ahead of the car.
        float length = inner.Bezier!.GetLength(10);
        Transform bike = play.Vehicles.GetActiveVehicle().Container.Transform;
        bike.Position = inner.Bezier.GetPosition(0.2f + 5f / length, true) + Vector3.Up * 0.5f;
        traffic.AddMonitoredTransform(bike);
        int changes = traffic.Stats.LaneChanges;
        for (int i = 0; i < 30 && traffic.Stats.LaneChanges == changes; i++) host.Step();
        Assert.Equal(changes + 1, traffic.Stats.LaneChanges);
        // (The old lane record goes back to the pool, so the car is known by its ID from here on.)
        Assert.DoesNotContain(inner.ActiveAIVehicles, r => r.VehicleID == id);
        Assert.Contains(map.RoadData[roadId].Lanes[0].ActiveAIVehicles, r => r.VehicleID == id);
        Assert.True(traffic.CarObjects[id].IsChangingLane);
    }
}
