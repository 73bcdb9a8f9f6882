/*
 * Checks that the traffic fill at level entry keeps cars away from the spawn point even when the
 * vehicle still stands far off as the level restarts. BuildWithTraffic adds a traffic manager and
 * a map with near and far roads while the level is being built, and the test then enters the level
 * and looks at where the cars went. The near lanes are remembered so that they can be checked for
 * cars afterwards.
 */
using TorusRider.Game.Tests.Vehicles;

namespace TorusRider.Game.Tests.GameFlow;

/// <summary>The level entry's traffic fill on a map whose roads start near and far from the spawn point.</summary>
public sealed class TrafficFillTests : VehicleFixture
{
    /// <summary>
    /// Created inside the callback given to BuildLevel, so it is null until BuildWithTraffic has
    /// run.
    /// </summary>
    TrafficLaneManager traffic = null!;
    readonly List<Lane> near = new();

    void BuildWithTraffic() => BuildLevel([(0f, false)], game =>
    {
        traffic = new GameObject("Traffic").AddComponent<TrafficLaneManager>();
        traffic.CarTemplates.Add(new CarData(CarTemplate()));
        var map = new MapTrafficData();
        // Spawn 0 is at (100, 2, 0): four short roads start 30 m from it, ten long ones 400 m and more away.
        for (int i = 0; i < 4; i++) near.Add(AddRoad(map, new Vector3(130f, 2f, i * 10f), 50f));
        // These run from x -500 to 500 at z 400 to 490, so even where they pass the spawn's x they
        // stay at least 400 m away.
        for (int i = 0; i < 10; i++) AddRoad(map, new Vector3(-500f, 2f, 400f + i * 10f), 1000f);
        traffic.TrafficData.Add(map);
        traffic.TrafficData.Add(new MapTrafficData());
    });

    static Lane AddRoad(MapTrafficData map, Vector3 start, float length)
    {
        var go = new GameObject("Lane");
        go.Transform.Position = start;
        var end = GameObject.Create("Lane end", go.Transform);
        end.Transform.Position = start + new Vector3(length, 0f, 0f);
        var h = go.AddComponent<LaneBezierHandler>();
        h.IsStartPoint = true;
        h.EndPoint = end.Transform;
        h.UpdateCachedPoints();
        h.GetLength(10);
        // The road is straight along x, so all the cached directions are the same.
        for (int k = 0; k < 6; k++) h.CachedDir[k] = Quaternion.LookRotation(Vector3.Right, Vector3.Up);
        // The id is taken before the road is added, so it equals the road's index in RoadData.
        var lane = new Lane { Bezier = h, RoadID = map.RoadData.Count };
        map.RoadData.Add(new Road { LaneCount = 1, Lanes = { lane } });
        map.RoadCount = map.RoadData.Count;
        return lane;
    }

    static GameObject CarTemplate()
    {
        GameObject car = GameObject.CreateTemplate("Car");
        var body = car.AddComponent<Rigidbody>();
        // Kinematic, so gravity and collisions do not move the cars away from where the fill puts
        // them.
        body.IsKinematic = true;
        GameObject.Create("Collider", car.Transform).AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.2f);
        var refs = car.AddComponent<VehicleRefData>();
        refs.Rigidbody = body;
        refs.CarHandlerScript = car.AddComponent<AICarHandler>();
        refs.HazardLightsOff = GameObject.Create("Lights off", car.Transform).Transform;
        refs.HazardLightsOn = GameObject.Create("Lights on", car.Transform).Transform;
        return car;
    }

    [Fact]
    public void AfterAFlipFarFromTheSpawnNoCarIsPutNearTheSpawn()
    {
        // Seen from the crash site at x 1600, the near roads, which end at x 180, are more than
        // 1400 m away. A fill that measured from there would accept them and put cars right beside
        // the spawn.
        BuildWithTraffic();
        Game.SetMap(0);
        // The flip restarts the level while the vehicle still stands where it crashed, 1500 m away.
        Vehicles.GetActiveVehicle().Container.Transform.Position = new Vector3(1600f, 2f, 0f);
        Game.EnterGame();
        for (int i = 0; i < 2000 && Game.LevelEnterRoutine != null; i++) Frames();
        Assert.Null(Game.LevelEnterRoutine);
        // The full target must be reached, or the empty near lanes below would prove nothing.
        Assert.Equal(GameManager.TrafficFillTarget(), traffic.TotalAIVehicles);
        Assert.All(near, lane => Assert.Empty(lane.ActiveAIVehicles));
        // The entered vehicle must be watched exactly once; a leftover or repeated entry would
        // make Single fail.
        Assert.Equal(Vehicles.GetActiveVehicle().Container.Transform, Assert.Single(traffic.TrafficMonitoredTransforms));
    }
}
