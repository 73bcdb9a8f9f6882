/*
 * Checks the traffic manager as a whole: when it spawns or refuses cars, its ray budget,
 * despawning, the spark pool, detail modes, joins across the map's edge, road closing,
 * configuration errors and memory use. Each test makes its own TrafficFixture, lays roads, and
 * either places single cars with Put or fills the network with GameManager.FillTraffic. Time
 * passes only through frames run on the scene. The allocation tests follow a fixed order: enter
 * the map again after the roads exist, fill it, let it settle, then compare the manager's byte
 * counter before and after.
 */
namespace TorusRider.Game.Tests.Traffic;

public sealed class TrafficManagerTests
{
    /// <summary>
    /// Building the fixture is enough to set the clocks. Tier 0 takes longer steps and allows a
    /// shorter longest frame, while tiers 1 and 3 share the same values, and the particle limit
    /// equals the fixed step.
    /// </summary>
    [Theory]
    [InlineData(0, 0.035f, 0.06f)]
    [InlineData(1, 0.015f, 0.175f)]
    [InlineData(3, 0.015f, 0.175f)]
    public void TheTierSetsTheGameClocks(int tier, float step, float maxFrame)
    {
        using var f = new TrafficFixture(tier);
        Assert.Equal(step, Time.FixedDeltaTime);
        Assert.Equal(maxFrame, Time.MaximumDeltaTime);
        Assert.Equal(step, Time.MaximumParticleDeltaTime);
    }

    /// <summary>
    /// Any road with an intersection ID other than -1 counts as a junction, so ID 0 does too. The
    /// refusal comes before the ray budget is worked out, which is why the 7 set here survives.
    /// </summary>
    [Fact]
    public void IntersectionRoadsNeverGetACarAndKeepTheBudget()
    {
        using var f = new TrafficFixture();
        f.Road(500f);
        int junction = f.Road(30f, intersection: 0);
        f.M.MaxRaycastsPerFrame = 7;
        for (int i = 0; i < 20; i++) f.M.SpawnRandomTrafficVehicle(junction, 0);
        Assert.Equal(0, f.M.TotalAIVehicles);
        Assert.Equal(7, f.M.MaxRaycastsPerFrame);
    }

    /// <summary>
    /// The player stands straight to the side of the lane's start, so the z value is the distance
    /// itself. The lane is empty, so only nearness can refuse the single attempt.
    /// </summary>
    [Theory]
    [InlineData(99f, 0)]
    [InlineData(100.01f, 1)]
    public void NoCarSpawnsWithin100MetresOfThePlayer(float distance, int cars)
    {
        using var f = new TrafficFixture();
        int road = f.Road(1000f);
        // The clearance is measured from the lane's start, wherever on the lane the car is put.
        f.Player.Transform.Position = new Vector3(0f, 0f, distance);
        f.M.SpawnRandomTrafficVehicle(road, 0);
        Assert.Equal(cars, f.M.TotalAIVehicles);
        Assert.Equal(cars, f.Lane(road).ActiveAIVehicles.Count);
    }

    [Fact]
    public void ACrowdedLaneRefusesTheCarButStillRecomputesTheBudget()
    {
        using var f = new TrafficFixture();
        int road = f.Road(20f); // D = 10 either side of any progress covers the whole lane
        f.Put(road, 0, 0.5f);
        // 99 is a value the manager would not reach with one car, so finding 1 afterwards proves
        // the budget was worked out although the car was refused.
        f.M.MaxRaycastsPerFrame = 99;
        f.M.SpawnRandomTrafficVehicle(road, 0);
        Assert.Equal(1, f.M.TotalAIVehicles);
        Assert.Equal(1, f.M.MaxRaycastsPerFrame);
    }

    /// <summary>
    /// Both rows fit one ray for every 50 cars: 150 / 50 = 3 and 200 / 50 = 4. The cars are also
    /// counted in three places, the manager's total, its object list and the lanes' own totals, and
    /// these must agree.
    /// </summary>
    [Theory]
    [InlineData(0, 150, 3)]
    [InlineData(1, 200, 4)]
    public void TheRayBudgetGrowsWithTheCars(int tier, int cars, int budget)
    {
        using var f = new TrafficFixture(tier);
        for (int r = 0; r < 30; r++) f.Road(1000f, z0: r * 20f);
        // Passing -1 for road and lane leaves the choice to the manager. The last argument bounds
        // the attempts, since a spawn may be refused.
        int reached = GameManager.FillTraffic(() => f.M.TotalAIVehicles, () => f.M.SpawnRandomTrafficVehicle(-1, -1), cars, 100_000);
        Assert.Equal(cars, reached);
        Assert.Equal(budget, f.M.MaxRaycastsPerFrame);
        Assert.Equal(cars, f.M.CarObjects.Count);
        Assert.Equal(cars, f.Map.RoadData.Sum(r => r.Lanes.Sum(l => l.TotalActiveAIVehicles)));
    }

    [Fact]
    public void DespawningRemovesTwentyCarsAFrameThenClearsTheLanes()
    {
        using var f = new TrafficFixture();
        for (int r = 0; r < 10; r++) f.Road(1000f, z0: r * 20f);
        GameManager.FillTraffic(() => f.M.TotalAIVehicles, () => f.M.SpawnRandomTrafficVehicle(-1, -1), 45, 10_000);
        // The objects are collected first, because the manager's own list is empty by the time
        // they are checked.
        List<GameObject> cars = f.M.CarObjects.Select(c => c.VehicleObj).ToList();
        f.M.DespawnAllTraffic();
        // The total drops to zero at once, while the objects are destroyed over the following
        // frames.
        Assert.Equal(0, f.M.TotalAIVehicles);
        var destroyedAfterFrame = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            f.Scene.RunFrame(1f / 60f);
            destroyedAfterFrame.Add(cars.Count(c => c.IsDestroyed));
        }
        // Car 0 goes with the call itself; then twenty a frame.
        Assert.Equal(new[] { 21, 41, 45, 45, 45 }, destroyedAfterFrame);
        Assert.Empty(f.M.CarObjects);
        Assert.All(f.Map.RoadData.SelectMany(r => r.Lanes), l => Assert.True(l.ActiveAIVehicles.Count == 0 && l.TotalActiveAIVehicles == 0));
    }

    /// <summary>
    /// A null DespawnRoutine shows that no despawning was started. The second half has a car but no
    /// active map, and the car must remain counted.
    /// </summary>
    [Fact]
    public void DespawningWithNoCarsOrNoMapDoesNothing()
    {
        using var f = new TrafficFixture();
        f.M.DespawnAllTraffic();
        Assert.Null(f.M.DespawnRoutine);
        f.Road(1000f);
        f.Put(0, 0, 0.5f);
        f.M.CachedActiveMap = -1;
        f.M.DespawnAllTraffic();
        Assert.Null(f.M.DespawnRoutine);
        Assert.Equal(1, f.M.TotalAIVehicles);
    }

    /// <summary>
    /// Spark i is placed at x = i. The pool has five entries, so the sixth, i = 5, lands in entry 0
    /// while entry 1 keeps x = 1. SparkID then points at the next entry, 6 mod 5 = 1.
    /// </summary>
    [Fact]
    public void TheSixthSparkReusesTheFirst()
    {
        using var f = new TrafficFixture();
        Assert.Equal(5, f.M.SparkPool.Count);
        for (int i = 0; i < 6; i++) f.M.ActivateSparkAt(new Vector3(i, 0f, 0f));
        Assert.Equal(new Vector3(5f, 0f, 0f), f.M.SparkPool[0].Obj.Transform.Position);
        Assert.Equal(new Vector3(1f, 0f, 0f), f.M.SparkPool[1].Obj.Transform.Position);
        Assert.Equal(1, f.M.SparkID);
        Assert.True(f.M.SparkPool[0].Particle!.IsPlaying);
    }

    /// <summary>
    /// With the optimisation on, a hidden and parked first car ends the work for its road, so the
    /// near car behind it in the list is not moved. With it off, the second car is handled on its
    /// own.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AParkedFirstCarStopsTheRoadOnlyWithTheShortRoadOptimisation(bool optimise, bool secondMoves)
    {
        using var f = new TrafficFixture();
        f.M.ShortRoadOptimization = optimise;
        int road = f.Road(1000f);
        var (first, _) = f.Put(road, 0, 0.2f, speed: 0f);
        var (second, car) = f.Put(road, 0, 0.6f, speed: 0f);
        first.CalculationMode = 3;
        second.CalculationMode = 0;
        // The long timers stop the manager from replacing the modes and speeds set by hand.
        first.TimeUntilNextDistanceCheck = second.TimeUntilNextDistanceCheck = 100f;
        first.TimeUntilNextProgressCheck = second.TimeUntilNextProgressCheck = 100f;
        Rigidbody body = car.VehicleRigidbody!;
        // The body is 10 units short of its target, so passing 600.5 within one frame shows that
        // it was moved.
        body.Position = new Vector3(600f, 0f, 0f);
        car.LastTargetPosition = new Vector3(610f, 0f, 0f);
        f.Frames(1);
        Assert.Equal(secondMoves, body.Position.X > 600.5f);
    }

    /// <summary>
    /// A hidden car's body is parked at DespawnCarPosition. When the player comes near, the body
    /// must jump to its lane position, 0.5 × 1000 = 500, and not travel there over many frames.
    /// </summary>
    [Fact]
    public void AParkedCarComingBackIsPutOnItsTargetAtOnce()
    {
        using var f = new TrafficFixture();
        int road = f.Road(1000f);
        var (rec, car) = f.Put(road, 0, 0.5f, speed: 0f);
        Assert.Equal(3, rec.CalculationMode);
        Assert.Equal(f.M.DespawnCarPosition, car.VehicleRigidbody!.Position);
        f.Player.Transform.Position = new Vector3(500f, 0f, 10f);
        rec.TimeUntilNextDistanceCheck = 0f;
        f.Frames(2);
        Assert.Equal(0, rec.CalculationMode);
        Assert.True(Vector3.Distance(new Vector3(500f, 0f, 0f), car.VehicleRigidbody.Position) < 0.5f, car.VehicleRigidbody.Position.ToString());
    }

    [Fact]
    public void ALaneJoinAcrossTheWrappingEdgeJumpsInsteadOfSweepingAcrossTheMap()
    {
        using var f = new TrafficFixture();
        f.Map.WrapSize = 1000f;
        // With a wrap size of 1000 the map runs from -500 to 500. Lane a ends at 495 and lane b
        // starts at -500, so the true gap is 5 units, though the plain coordinates differ by 995.
        int a = f.Road(40f, x0: 455f), b = f.Road(40f, x0: -500f);
        f.Join(a, 0, b, 0);
        // Watched from both sides of the edge, so the car is drawn on each.
        f.Player.Transform.Position = new Vector3(-480f, 0f, 10f);
        var other = new GameObject("Other side");
        other.Transform.Position = new Vector3(480f, 0f, 10f);
        f.M.AddMonitoredTransform(other.Transform);
        // Progress 0.95 puts the car at 455 + 38 = 493, two units before the join, so it crosses
        // within the 60 frames.
        var (rec, car) = f.Put(a, 0, 0.95f);
        rec.TimeUntilNextDistanceCheck = 0f;
        var xs = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            Vector3 at = car.VehicleRigidbody!.Position;
            // The parking place of hidden cars is left out, since it would be mistaken for a place
            // on the way.
            if (at != f.M.DespawnCarPosition) xs.Add(at.X);
        }
        // A position below -490 proves that the car reached lane b. Without this, a car that never
        // crossed would also pass the check on the middle of the map.
        Assert.True(xs.Exists(x => x < -490f), string.Join(" ", xs));
        // Never anywhere in the middle of the map on the way.
        Assert.False(xs.Exists(x => x > -400f && x < 400f), string.Join(" ", xs));
    }

    /// <summary>
    /// Closing intersection 4 closes both roads that carry its ID, and CloseRoad handles the
    /// remaining one. Entering the map again opens them all.
    /// </summary>
    [Fact]
    public void SetActiveMapReopensClosedRoads()
    {
        using var f = new TrafficFixture();
        f.Road(100f);
        f.Road(30f, intersection: 4);
        f.Road(30f, intersection: 4);
        f.M.CloseRoad(0);
        f.M.CloseIntersection(4);
        Assert.All(f.Map.RoadData, r => Assert.True(r.RoadClosed));
        f.M.SetActiveMap(0);
        Assert.All(f.Map.RoadData, r => Assert.False(r.RoadClosed));
    }

    [Theory]
    [InlineData("no network")]
    [InlineData("no roads")]
    [InlineData("only intersections")]
    [InlineData("no templates")]
    [InlineData("road out of range")]
    [InlineData("lane out of range")]
    public void BadConfigurationLogsOneErrorAndSpawnsNothing(string fault)
    {
        using var f = new TrafficFixture();
        // Capture begins after the fixture is built, so only errors from the faults below are
        // counted.
        using var log = Log.Capture();
        switch (fault)
        {
            case "no network": f.M.SetActiveMap(3); break;
            case "no roads": break;
            case "only intersections": f.Road(50f, intersection: 0); break;
            case "no templates": f.Road(500f); f.M.CarTemplates.Clear(); break;
            default: f.Road(500f); break;
        }
        // The fixture lays at most one single-lane road here, so road 5 and lane 2 do not exist.
        // Fifty attempts must still log just one error, so a lasting fault does not flood the log.
        for (int i = 0; i < 50; i++)
            f.M.SpawnRandomTrafficVehicle(fault == "road out of range" ? 5 : -1, fault == "lane out of range" ? 2 : -1);
        Assert.Equal(0, f.M.TotalAIVehicles);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Adding the same transform twice makes two entries, three with the player. One removal takes
    /// out both, which leaves 1.
    /// </summary>
    [Fact]
    public void MonitoredTransformsCountEveryEntry()
    {
        using var f = new TrafficFixture();
        Transform other = new GameObject("Other").Transform;
        f.M.AddMonitoredTransform(other);
        f.M.AddMonitoredTransform(other);
        Assert.Equal(3, f.M.CachedTrafficMonitoredTransformCount);
        f.M.RemoveMonitoredTransform(other);
        Assert.Equal(1, f.M.CachedTrafficMonitoredTransformCount);
        Assert.Equal(f.Player.Transform, Assert.Single(f.M.TrafficMonitoredTransforms));
        f.M.ClearMonitoredTransforms();
        Assert.Equal(0, f.M.CachedTrafficMonitoredTransformCount);
    }

    [Theory]
    // Seeds whose layouts once grew a lane's list inside the measured window.
    [InlineData(1), InlineData(10), InlineData(14), InlineData(22), InlineData(41), InlineData(47), InlineData(58)]
    public void SteadyTrafficAllocatesNothing(int seed)
    {
        using var f = new TrafficFixture(seed: seed);
        for (int r = 0; r < 8; r++)
        {
            f.Road(120f, lanes: 2, z0: r * 30f);
            f.Road(120f, lanes: 2, x0: 120f, z0: r * 30f);
            // Each pair of roads, such as 0 and 1 for r = 0, is joined both ways on both lanes, so
            // cars circulate without running out of road.
            f.Join(2 * r, 0, 2 * r + 1, 0);
            f.Join(2 * r, 1, 2 * r + 1, 1);
            f.Join(2 * r + 1, 0, 2 * r, 0);
            f.Join(2 * r + 1, 1, 2 * r, 1);
        }
        // Entered after the roads exist, as the game enters a map, so each lane's list is sized for a full lane.
        f.M.SetActiveMap(0);
        GameManager.FillTraffic(() => f.M.TotalAIVehicles, () => f.M.SpawnRandomTrafficVehicle(-1, -1), 60, 10_000);
        // The player rides up and down among them, so cars change detail level and lanes all the time.
        float t = 0f;
        // Moves the player over x from 10 to 230 and z from 0 to 200, at different rates so the
        // path keeps changing. The time is kept outside, so the second call goes on where the
        // first stopped.
        void Ride(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                t += 1f / 60f;
                f.Player.Transform.Position = new Vector3(120f + 110f * MathF.Sin(t * 0.3f), 0f, 100f + 100f * MathF.Sin(t * 0.17f));
                f.Frames(1);
            }
        }
        // 80 seconds of warm-up let lists and buffers reach their working size before the 40
        // measured seconds. Without it, ordinary first-time growth would count as a failure.
        Ride(4800);
        long before = f.M.Stats.AllocatedBytes;
        Ride(2400);
        Assert.Equal(0, f.M.Stats.AllocatedBytes - before);
    }

    [Fact]
    public void ShowingEveryFarCarAtOnceAllocatesNothing()
    {
        using var f = new TrafficFixture();
        for (int r = 0; r < 4; r++) f.Road(200f, lanes: 2, z0: r * 20f);
        f.M.SetActiveMap(0);
        // Spawned with the player far away: every car is hidden, so neither the renderer nor the physics pose queue
        // has ever held them all.
        GameManager.FillTraffic(() => f.M.TotalAIVehicles, () => f.M.SpawnRandomTrafficVehicle(-1, -1), 40, 10_000);
        // The fill aims at 40 but may run out of attempts on crowded lanes, so 30 is accepted as
        // enough cars to make the test meaningful.
        Assert.True(f.M.TotalAIVehicles >= 30);
        // These frames let the hidden cars settle, so that the counter read next leaves out the
        // cost of starting up.
        f.Frames(60);
        long before = f.M.Stats.AllocatedBytes;
        // 100 to 200 m from every car: all of them shown, none near enough to collide.
        f.Player.Transform.Position = new Vector3(100f, 0f, 160f);
        f.Frames(60);
        Assert.Equal(0, f.M.Stats.AllocatedBytes - before);
        Assert.All(f.M.CarObjects, c => Assert.True(c.Renderers[0].Enabled));
    }

    [Fact]
    public void FullLaneKeepsTheListTheMapEntrySizedForIt()
    {
        using var f = new TrafficFixture();
        f.Road(200f, lanes: 2);
        // The fixture entered the map before this road existed, so it is entered again to size the
        // lane lists.
        f.M.SetActiveMap(0);
        List<AIVehicleLaneData> list = f.Lane(0, 1).ActiveAIVehicles;
        // An unchanged capacity at the end means the list was never reallocated. The 13 cars stand
        // 15 units apart, from 0 to 180 on a lane of 200.
        int capacity = list.Capacity;
        // Cars all along the lane, as a jam that builds late in a ride would put there.
        for (int i = 0; i < 13; i++) f.Put(0, 1, i * 15f / 200f, 0f);
        Assert.Equal(13, list.Count);
        Assert.Equal(capacity, list.Capacity);
    }
}
