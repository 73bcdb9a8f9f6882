using TorusRider.Content.Scenes;
using TorusRider.Content.Traffic;
using TorusRider.Tools.Benches;

namespace TorusRider.Content.Tests.Traffic;

public class TrafficSceneTests
{
    static HeadlessHost Host(int tier) => MapRide.Host("traffic-", "--tier", tier.ToString());

    static void Enter(HeadlessHost host, GameScene scene, int map)
    {
        MapRide.Enter(host, scene, map);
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
        Gameplay play = scene.Gameplay;
        TrafficLaneManager traffic = play.Traffic!;
        Assert.Equal(step, Time.FixedDeltaTime);
        Assert.True(traffic.CarTemplates.Count >= 6);

        Enter(host, scene, 0);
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
        Enter(host, scene, 1);
        Assert.Equal(0, traffic.TotalAIVehicles);
    }

    [Fact]
    public void A_near_car_behind_the_police_bike_with_its_siren_on_moves_over_instead_of_stopping()
    {
        using HeadlessHost host = Host(1);
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(2);
        Gameplay play = scene.Gameplay;
        TrafficLaneManager traffic = play.Traffic!;
        Enter(host, scene, 0);
        play.Vehicles.OnVehicleChanged(1);
        play.Vehicles.NextSiren();
        Assert.True(play.Vehicles.IsActiveVehicleSirenOn());
        // Only the one car of this test on the roads: a random car alongside could leave it no room to move over.
        traffic.DespawnAllTraffic();
        host.Step(20);
        Assert.Empty(traffic.CarObjects);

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

    /// <summary>
    /// The police bike stands in one lane of a two-lane carriageway with a car coming up 30 m behind it: the car
    /// never reaches the bike. Without the siren, or with nowhere to move over to, it stops behind; with the siren
    /// on in the inner lane it moves over to the outer one and drives past.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(false, 1, false)]
    [InlineData(true, 0, false)]
    [InlineData(true, 1, true)]
    public void A_car_coming_up_behind_a_standing_player_stops_or_passes_in_the_other_lane(bool siren, int laneIndex, bool passes)
    {
        using HeadlessHost host = Host(1);
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(2);
        Gameplay play = scene.Gameplay;
        TrafficLaneManager traffic = play.Traffic!;
        Enter(host, scene, 0);
        play.Vehicles.OnVehicleChanged(1);
        play.Vehicles.ChangeSirenType(siren ? VehicleManager.SirenTypes.Wail : VehicleManager.SirenTypes.None);
        Assert.Equal(siren, play.Vehicles.IsActiveVehicleSirenOn());
        // Only the one car of this test on the roads.
        traffic.DespawnAllTraffic();
        host.Step(20);
        Assert.Empty(traffic.CarObjects);

        MapTrafficData map = traffic.ActiveMapTrafficData!;
        int roadId = map.RoadData.FindIndex(r => r.IntersectionID < 0 && r.LaneCount == 4 && r.Lanes[laneIndex].Bezier!.GetLength(10) > 50f);
        Assert.True(roadId >= 0);
        Lane lane = map.RoadData[roadId].Lanes[laneIndex];
        LaneBezierHandler curve = lane.Bezier!;
        float length = curve.GetLength(10), carAt = 0.02f, bikeAt = carAt + 30f / length;
        VehicleData bike = play.Vehicles.GetActiveVehicle();
        Transform bikeRoot = bike.Container.Transform;
        // The bike is held where it stands; what counts is where the car goes.
        bike.SelfRigidbody!.IsKinematic = true;
        Vector3 stand = curve.GetPosition(bikeAt, true), forward = curve.GetDirection(bikeAt) * Vector3.Forward;
        forward.Y = 0f;
        forward = forward.Normalized;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        bikeRoot.SetPositionAndRotation(stand + Vector3.Up * 0.5f, Quaternion.LookRotation(forward, Vector3.Up));

        traffic.ClearMonitoredTransforms();
        for (int i = 0; i < 200 && traffic.TotalAIVehicles == 0; i++) traffic.SpawnRandomTrafficVehicle(roadId, laneIndex);
        traffic.AddMonitoredTransform(bikeRoot);
        AIVehicleLaneData rec = Assert.Single(lane.ActiveAIVehicles);
        rec.VehicleProgress = carAt;
        rec.VehicleSpeed = 1f;
        rec.TimeUntilNextDistanceCheck = 0f;
        int id = rec.VehicleID;
        CarData car = traffic.CarObjects[id];
        BoxCollider box = car.VehicleObj.GetComponentInChildren<BoxCollider>()!;
        float halfLength = box.Size.Z * 0.5f + MathF.Abs(box.Center.Z), halfWidth = box.Size.X * 0.5f;
        int changes = traffic.Stats.LaneChanges;

        float closest = float.MaxValue, lastAlong = float.MinValue, lastSide = 0f;
        for (int i = 0; i < 60 * 8; i++)
        {
            host.Step();
            Vector3 at = car.VehicleRigidbody!.Position;
            if (at == traffic.DespawnCarPosition) continue;
            Vector3 d = at - stand;
            float along = Vector3.Dot(d, forward), side = Vector3.Dot(d, right);
            // Gap between the car's body and the bike (0.4 m either side of its line) where they share a band.
            if (MathF.Abs(side) < halfWidth + 0.4f) closest = MathF.Min(closest, MathF.Abs(along) - halfLength);
            lastAlong = along;
            lastSide = side;
        }
        Assert.True(closest > 0.5f, $"the car came within {closest:F2} m of the standing bike");
        if (passes)
        {
            Assert.Equal(changes + 1, traffic.Stats.LaneChanges);
            Assert.True(lastAlong > halfLength && MathF.Abs(lastSide) > 3f, $"car at {lastAlong:F1} m along, {lastSide:F1} m aside");
        }
        else
        {
            Assert.Equal(0f, car.Speed);
            Assert.True(lastAlong < -halfLength && MathF.Abs(lastSide) < 1f, $"car at {lastAlong:F1} m along, {lastSide:F1} m aside");
        }
    }

    /// <summary>
    /// Map 0 entered in the hatchback with the roads emptied and only the longest kind of traffic car left to spawn;
    /// the lane is the inner one (index 1) of a two-lane carriageway road more than 55 m long.
    /// </summary>
    static (Gameplay Play, TrafficLaneManager Traffic, int RoadId, Lane Lane) HatchbackBesideEmptyCarriageway(HeadlessHost host)
    {
        PlayerPrefs.SetFloat(VehicleManager.DriveDistanceKey, 500f);
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(2);
        Gameplay play = scene.Gameplay;
        TrafficLaneManager traffic = play.Traffic!;
        Enter(host, scene, 0);
        play.Vehicles.OnVehicleChanged(2); // the hatchback
        traffic.DespawnAllTraffic();
        host.Step(20);
        Assert.Empty(traffic.CarObjects);
        static float HalfLength(CarData c) => c.VehicleObj.GetComponentInChildren<BoxCollider>()!.Size.Z * 0.5f;
        CarData longest = traffic.CarTemplates.MaxBy(HalfLength)!;
        traffic.CarTemplates.RemoveAll(t => t != longest);

        MapTrafficData map = traffic.ActiveMapTrafficData!;
        int roadId = map.RoadData.FindIndex(r => r.IntersectionID < 0 && r.LaneCount == 4 && r.Lanes[1].Bezier!.GetLength(10) > 55f);
        Assert.True(roadId >= 0);
        return (play, traffic, roadId, map.RoadData[roadId].Lanes[1]);
    }

    /// <summary>
    /// A car knocked off its lane stands in it (or across it, or half in it from the side) a little short of the
    /// player's standing car, and the longest kind of traffic car comes up behind it at full speed: it stops short of
    /// the knocked car instead of shoving it into the player. A knocked car in the next lane does not stop it: it
    /// drives past and stops for the player.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(90f, 0f, true)]
    [InlineData(90f, 3f, true)]
    [InlineData(0f, 3.5f, false)]
    public void A_car_coming_up_behind_a_knocked_car_stops_short_of_it(float yaw, float side, bool stops)
    {
        using HeadlessHost host = Host(1);
        (Gameplay play, TrafficLaneManager traffic, int roadId, Lane lane) = HatchbackBesideEmptyCarriageway(host);
        LaneBezierHandler curve = lane.Bezier!;
        float length = curve.GetLength(10), carAt = 0.02f, wreckAt = carAt + 30f / length, playerAt = wreckAt + 9f / length;
        traffic.ClearMonitoredTransforms();
        for (int i = 0; i < 400 && traffic.TotalAIVehicles < 2; i++) traffic.SpawnRandomTrafficVehicle(roadId, 1);
        Assert.Equal(2, lane.ActiveAIVehicles.Count);
        AIVehicleLaneData coming = lane.ActiveAIVehicles[0], wreckRecord = lane.ActiveAIVehicles[1];
        coming.VehicleProgress = carAt;
        coming.VehicleSpeed = 0f;
        coming.TimeUntilNextProgressCheck = 1000f;
        wreckRecord.VehicleProgress = wreckAt;
        wreckRecord.VehicleSpeed = 0f;
        wreckRecord.TimeUntilNextProgressCheck = 1000f;

        Vector3 Flat(Vector3 v) => new Vector3(v.X, 0f, v.Z).Normalized;
        Vector3 Right(Vector3 f) => new(f.Z, 0f, -f.X);
        // The player's car stands still in the lane, held where it is; what counts is where the traffic goes.
        VehicleData player = play.Vehicles.GetActiveVehicle();
        player.SelfRigidbody!.IsKinematic = true;
        Vector3 forwardAtPlayer = Flat(curve.GetDirection(playerAt) * Vector3.Forward);
        player.Container.Transform.SetPositionAndRotation(curve.GetPosition(playerAt, true) + Vector3.Up * 0.3f, Quaternion.LookRotation(forwardAtPlayer, Vector3.Up));
        traffic.AddMonitoredTransform(player.Container.Transform);
        host.Step(3);

        // Knocked by the player: a free body, here turned and moved aside, left to settle on the road.
        CarData wreck = traffic.CarObjects[wreckRecord.VehicleID];
        int playerLayer = System.Numerics.BitOperations.TrailingZeroCount(traffic.PlayerLayer.Value);
        wreck.CarHandler!.OnContact(playerLayer, 5f, wreck.VehicleRigidbody!.Position);
        Assert.False(wreck.IsOnRoad);
        Vector3 forwardAtWreck = Flat(curve.GetDirection(wreckAt) * Vector3.Forward);
        Vector3 wreckPlace = curve.GetPosition(wreckAt, true) + Right(forwardAtWreck) * side + Vector3.Up * 0.4f;
        Rigidbody wreckBody = wreck.VehicleRigidbody!;
        wreckBody.Position = wreckPlace;
        wreckBody.Rotation = Quaternion.LookRotation(Quaternion.Euler(0f, yaw, 0f) * forwardAtWreck, Vector3.Up);
        wreckBody.Velocity = wreckBody.AngularVelocity = Vector3.Zero;
        host.StepSeconds(1.5f);
        Vector3 settled = wreckBody.Position;

        // Now the other car sets off towards it at full speed.
        CarData car = traffic.CarObjects[coming.VehicleID];
        coming.VehicleSpeed = 1f;
        coming.TimeUntilNextProgressCheck = 0f;
        coming.TimeUntilNextDistanceCheck = 0f;
        int impacts = traffic.Stats.Impacts;
        float moved = 0f;
        for (int i = 0; i < 60 * 8; i++)
        {
            host.Step();
            moved = MathF.Max(moved, (wreckBody.Position - settled).Magnitude);
        }
        Assert.True(moved < 0.2f, $"the knocked car was shoved {moved:F2} m");
        Assert.Equal(impacts, traffic.Stats.Impacts);
        Assert.Equal(0, traffic.Stats.StandingPlayerHits);
        // It waits for the knocked car, or drives past it and waits for the player.
        Assert.Equal(0f, car.Speed);
        Assert.Equal(stops ? TrafficLaneManager.BlockageType.AI : TrafficLaneManager.BlockageType.Player, coming.LastBlockageReason);
    }

    /// <summary>
    /// The player's car stands turned across the lane's edge, its middle outside the lane but its nose or tail in it,
    /// and the longest kind of traffic car comes up the lane at full speed: it stops for the car, never touching it.
    /// A car standing straight in the next lane does not stop it.
    /// </summary>
    [Theory]
    [InlineData(90f, 2.3f, true)]
    [InlineData(90f, 2.8f, true)]
    [InlineData(45f, 2.3f, true)]
    [InlineData(0f, 3.5f, false)]
    public void A_car_coming_up_stops_for_the_players_car_standing_across_the_lanes_edge(float yaw, float side, bool stops)
    {
        using HeadlessHost host = Host(1);
        (Gameplay play, TrafficLaneManager traffic, int roadId, Lane lane) = HatchbackBesideEmptyCarriageway(host);
        LaneBezierHandler curve = lane.Bezier!;
        float length = curve.GetLength(10), carAt = 0.02f, playerAt = carAt + 30f / length;
        traffic.ClearMonitoredTransforms();
        for (int i = 0; i < 400 && traffic.TotalAIVehicles < 1; i++) traffic.SpawnRandomTrafficVehicle(roadId, 1);
        AIVehicleLaneData coming = Assert.Single(lane.ActiveAIVehicles);
        coming.VehicleProgress = carAt;
        coming.VehicleSpeed = 0f;
        coming.TimeUntilNextProgressCheck = 1000f;

        // A free body resting on the road, so a touch would move it.
        VehicleData player = play.Vehicles.GetActiveVehicle();
        Vector3 forward = curve.GetDirection(playerAt) * Vector3.Forward;
        forward.Y = 0f;
        forward = forward.Normalized;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        player.Container.Transform.SetPositionAndRotation(curve.GetPosition(playerAt, true) + right * side + Vector3.Up * 0.3f,
            Quaternion.LookRotation(Quaternion.Euler(0f, yaw, 0f) * forward, Vector3.Up));
        traffic.AddMonitoredTransform(player.Container.Transform);
        host.StepSeconds(1f);
        Vector3 settled = player.Container.Transform.Position;

        coming.VehicleSpeed = 1f;
        coming.TimeUntilNextProgressCheck = 0f;
        coming.TimeUntilNextDistanceCheck = 0f;
        CarData car = traffic.CarObjects[coming.VehicleID];
        float moved = 0f;
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Step();
            moved = MathF.Max(moved, (player.Container.Transform.Position - settled).Magnitude);
        }
        Assert.Equal(0, traffic.Stats.StandingPlayerHits);
        Assert.True(moved < 0.1f, $"the player's car was shoved {moved:F2} m");
        Assert.True(car.IsOnRoad);
        float along = Vector3.Dot(car.VehicleRigidbody!.Position - settled, forward);
        if (stops)
        {
            Assert.Equal(TrafficLaneManager.BlockageType.Player, coming.LastBlockageReason);
            Assert.True(along < 0f, $"the car stands {along:F1} m along from the player's");
        }
        else Assert.True(along > 10f, $"the car stands {along:F1} m along from the player's: it should have passed");
    }
}
