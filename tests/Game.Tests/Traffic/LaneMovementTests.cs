/*
 * Tests how traffic cars advance along lanes, stop for cars and the player, move on to following
 * lanes and change detail level with distance. Each test owns a TrafficFixture, lays out straight
 * roads, puts cars at a progress from 0 to 1 and places the player. It then either asks the lane
 * manager directly, through calls such as IsVehicleInProgress or CanJoinLane, or runs frames and
 * reads the car's record and body. On a 100 m road, a progress of 0.01 is one metre.
 */
using Blockage = TorusRider.Game.Traffic.TrafficLaneManager.BlockageType;

namespace TorusRider.Game.Tests.Traffic;

public sealed class LaneMovementTests
{
    [Theory]
    [InlineData(0.41f, Blockage.AI)]
    [InlineData(0.39f, Blockage.None)]
    public void ACarAheadBlocksOnlyWithinTenMetres(float progress, Blockage expected)
    {
        using var f = new TrafficFixture();
        int road = f.Road(100f);
        // The car stands at 50 m, so 0.41 looks from 9 m behind it and 0.39 from 11 m, on either
        // side of the limit.
        f.Put(road, 0, 0.5f);
        Assert.Equal(expected, f.M.IsVehicleInProgress(f.Lane(road), progress, 0, 1f));
    }

    [Fact]
    public void ACarBehindACarWaitingForThePlayerHonksEveryOneToFiveSeconds()
    {
        using var f = new TrafficFixture();
        int road = f.Road(100f);
        var (ahead, _) = f.Put(road, 0, 0.5f, speed: 0f);
        var (behind, _) = f.Put(road, 0, 0.41f, speed: 0f);
        // With zero left on both timers, the distance check is due at once, so the cars do not
        // begin with an outdated detail level.
        ahead.TimeUntilNextDistanceCheck = behind.TimeUntilNextDistanceCheck = 0f;
        // The player stands in the lane just in front of the first car.
        f.Player.Transform.Position = new Vector3(55f, 0f, 0.5f);
        var honks = new List<float>();
        float last = behind.TimeUntilHornCanBeUsedAgain;
        for (int i = 0; i < 60 * 40; i++)
        {
            f.Frames(1);
            // The timer counts down between honks and is set again by each one, so a rise of more
            // than half a second marks a honk.
            if (behind.TimeUntilHornCanBeUsedAgain > last + 0.5f) honks.Add(i / 60f);
            last = behind.TimeUntilHornCanBeUsedAgain;
        }
        Assert.Equal(Blockage.Player, ahead.LastBlockageReason);
        // The second car is blocked by a car, but takes over the reason of the one ahead. That is
        // how a queue knows it is waiting for the player.
        Assert.Equal(Blockage.Player, behind.LastBlockageReason);
        Assert.Equal(0f, behind.VehicleSpeed);
        // Forty seconds with gaps of at most five give at least eight honks. The range below
        // allows two extra frames, because honks are only seen once a frame.
        Assert.True(honks.Count >= 8, $"{honks.Count} honks");
        for (int i = 1; i < honks.Count; i++)
        {
            float gap = honks[i] - honks[i - 1];
            Assert.InRange(gap, 1f - 1e-3f, 5f + 2f / 60f);
        }
    }

    [Fact]
    public void AtTheLanesEndACarWaitsUntilEveryFollowingLaneIsFree()
    {
        using var f = new TrafficFixture();
        int from = f.Road(50f), left = f.Road(100f, x0: 50f), right = f.Road(100f, x0: 50f, z0: 20f);
        f.Join(from, 0, left, 0);
        f.Join(from, 0, right, 0);
        var (blocker, _) = f.Put(right, 0, 0.05f, speed: 0f);
        // A check that is 1000 s away keeps the blocker where it is, 5 m into the right-hand lane,
        // for the whole wait.
        blocker.TimeUntilNextProgressCheck = 1000f;
        var (car, _) = f.Put(from, 0, 0.98f);
        for (int i = 0; i < 120; i++) f.Frames(1);
        Assert.Contains(car, f.Lane(from).ActiveAIVehicles);
        // The car stays in its old lane's list with progress held at 1. The left lane is empty,
        // but one occupied follower is enough to hold it back.
        Assert.Equal(1f, car.VehicleProgress);
        Assert.Equal(0f, car.VehicleSpeed);

        blocker.VehicleProgress = 0.5f;
        for (int i = 0; i < 120; i++) f.Frames(1);
        Assert.Empty(f.Lane(from).ActiveAIVehicles);
        int id = car.VehicleID;
        // The test does not fix which of the two lanes is taken, so it searches both by vehicle ID
        // and requires exactly one match.
        Assert.Single(f.Lane(left).ActiveAIVehicles.Concat(f.Lane(right).ActiveAIVehicles), r => r.VehicleID == id);
    }

    [Fact]
    public void ACarThatHasJustEnteredALaneDoesNotBlockTheNextOneEntering()
    {
        using var f = new TrafficFixture();
        int road = f.Road(100f), other = f.Road(100f, z0: 50f);
        var (entered, _) = f.Put(road, 0, 0f);
        var (joining, _) = f.Put(other, 0, 1f);
        // A car at progress zero is ignored. At 0.05, which is 5 m in, it is close enough to the
        // start to refuse the newcomer.
        Assert.True(f.M.CanJoinLane(f.Lane(road), joining, 0.1f, true));
        entered.VehicleProgress = 0.05f;
        Assert.False(f.M.CanJoinLane(f.Lane(road), joining, 0.1f, true));
    }

    [Theory]
    // Lane 0 is the arriving lane; lane 1 holds a car.
    [InlineData(true, false, false, false)]
    [InlineData(true, false, true, true)]   // the other lane does not count
    [InlineData(false, false, false, true)] // no lane of the junction waits for a clear road
    [InlineData(false, true, false, true)]  // a lane that never waits
    public void IntersectionLanesWaitForAClearJunction(bool waitForClear, bool dontWait, bool otherDontWait, bool canJoin)
    {
        using var f = new TrafficFixture();
        int junction = f.Road(30f, lanes: 2, intersection: 0), approach = f.Road(100f, x0: -100f, z0: 40f);
        Lane arriving = f.Lane(junction, 0), busy = f.Lane(junction, 1);
        arriving.WaitForClearIntersection = waitForClear;
        arriving.DontWaitForThisLane = dontWait;
        busy.DontWaitForThisLane = otherDontWait;
        var (car, _) = f.Put(approach, 0, 1f);
        // The entry reuses the arriving car's ID and only serves to make the lane occupied. Once
        // it is cleared, each row must allow joining, so a refusal can only have come from this
        // entry.
        busy.ActiveAIVehicles.Add(new AIVehicleLaneData(car.VehicleID, 0.5f, 1f));
        Assert.Equal(canJoin, f.M.CanJoinLane(arriving, car, 0.1f, true));
        busy.ActiveAIVehicles.Clear();
        Assert.True(f.M.CanJoinLane(arriving, car, 0.1f, true));
    }

    [Fact]
    public void AClosedRoadRefusesArrivingCars()
    {
        using var f = new TrafficFixture();
        int road = f.Road(100f), approach = f.Road(100f, z0: 40f);
        var (car, _) = f.Put(approach, 0, 1f);
        f.M.CloseRoad(road);
        Assert.False(f.M.CanJoinLane(f.Lane(road), car, 0.1f, true));
    }

    [Fact]
    public void AtFullSpeedA150MetreLaneTakesTenSeconds()
    {
        using var f = new TrafficFixture();
        int road = f.Road(150f);
        var (car, _) = f.Put(road, 0, 0f);
        // Full speed is 15 m/s. After 594 frames, or 9.9 s, the car is at about 148.5 m and just
        // short of the end; 12 more frames take it past ten seconds, where progress stops at
        // exactly 1.
        f.Frames(594);
        Assert.InRange(car.VehicleProgress, 0.97f, 0.9999f);
        f.Frames(12);
        Assert.Equal(1f, car.VehicleProgress);
    }

    [Theory]
    [InlineData(0, 60f, 2)]
    [InlineData(1, 60f, 1)]
    [InlineData(1, 30f, 0)]
    [InlineData(1, 150f, 2)]
    [InlineData(1, 210f, 3)]
    [InlineData(0, 120f, 3)]
    public void TheDetailLevelFollowsTheDistanceAndTier(int tier, float distance, int mode)
    {
        using var f = new TrafficFixture(tier);
        int road = f.Road(500f);
        var (rec, car) = f.Put(road, 0, 0.5f);
        // The car is at x = 250 and the player is moved sideways only, so the distance between
        // them is exactly the case's number.
        f.Player.Transform.Position = new Vector3(250f, 0f, distance);
        f.M.UpdateAICalculationMode(rec, f.Lane(road), new Vector3(250f, 0f, 0f));
        Assert.Equal(mode, rec.CalculationMode);
        Rigidbody body = car.VehicleRigidbody!;
        Assert.True(body.IsKinematic);
        // Only the two nearest levels take part in collisions. Level 3 also takes the car off the
        // road to the despawn position, while the others keep it at its place on the lane.
        Assert.Equal(mode <= 1, body.DetectCollisions);
        if (mode == 3) Assert.Equal(f.M.DespawnCarPosition, body.Position);
        else Assert.Equal(250f, car.LastTargetPosition.X, 2);
        // A parked car is not drawn at all.
        Assert.NotEmpty(car.Renderers);
        Assert.All(car.Renderers, r => Assert.Equal(mode < 3, r.Enabled));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void GroundRaysFollowTheRayFlags(bool never, bool onlyWhenActivated)
    {
        using var f = new TrafficFixture();
        f.M.NeverRaycast = never;
        f.M.OnlyRaycastWhenActivated = onlyWhenActivated;
        int road = f.Road(500f, y: 3f);
        var (rec, car) = f.Put(road, 0, 0.1f);
        rec.TimeUntilNextDistanceCheck = 0f;
        f.Player.Transform.Position = new Vector3(60f, 3f, 8f);
        // The counter is cumulative, so the test compares a difference and ignores rays cast
        // during setup.
        long before = f.M.Stats.Rays;
        f.Frames(120);
        long rays = f.M.Stats.Rays - before;
        if (never)
        {
            Assert.Equal(0, rays);
            // Without rays the height has to come from the lane itself, which is why the road lies
            // at 3 and not at zero.
            Assert.Equal(3f, car.LastTargetPosition.Y, 3);
        }
        else if (onlyWhenActivated) Assert.InRange(rays, 1, 3); // once per change of detail level
        else Assert.True(rays > 60, $"{rays} rays");
    }

    [Theory]
    [InlineData(30f)]   // nearest: the forced ray on entering the detail level, then one every frame
    [InlineData(150f)]  // far: the forced ray, then one every third frame
    public void ACarWhoseGroundRayFindsNoRoadKeepsItsLanesHeight(float distance)
    {
        using var f = new TrafficFixture();
        int road = f.Road(500f, y: 40f);
        var (rec, car) = f.Put(road, 0, 0.5f);
        rec.TimeUntilNextDistanceCheck = 0f;
        f.Player.Transform.Position = new Vector3(250f, 40f, distance);
        f.Frames(1);
        Assert.InRange(rec.CalculationMode, 0, 2);
        // No road collider under the lane: every ray misses.
        Assert.Equal(40f, car.LastTargetPosition.Y, 3);
        // Further frames cover the regular rays as well as the forced first one; at one ray every
        // third frame, the far car still casts about ten. A miss must not pull the car away from
        // height 40.
        f.Frames(30);
        Assert.Equal(40f, car.LastTargetPosition.Y, 3);
        Assert.Equal(40f, car.VehicleRigidbody!.Position.Y, 1);
    }

    [Theory]
    [InlineData(1, 190f, false)]
    [InlineData(1, 210f, true)]
    [InlineData(0, 110f, false)]
    [InlineData(0, 120f, true)]
    public void AKnockedCarReturnsToItsLaneOnceThePlayerIsFarEnough(int tier, float distance, bool restored)
    {
        using var f = new TrafficFixture(tier);
        int road = f.Road(500f);
        var (rec, car) = f.Put(road, 0, 0.5f);
        rec.TimeUntilNextDistanceCheck = 0f;
        f.Player.Transform.Position = new Vector3(250f, 0f, 8f);
        // The player stands 8 m away for a few frames first, so the car is at a near detail level
        // with collisions on when the contact is reported.
        f.Frames(3);
        car.CarHandler!.OnContact(TrafficFixture.PlayerLayerIndex, 12f, new Vector3(250f, 0.5f, 0f));
        Assert.False(car.IsOnRoad);
        f.Player.Transform.Position = new Vector3(250f, 0f, distance);
        // Seven seconds give the return time to happen. The rows put the limit between 190 and 210
        // m for tier 1, and between 110 and 120 m for tier 0.
        f.Frames(60 * 7);
        Assert.Equal(restored, car.IsOnRoad);
        Assert.Equal(restored, car.VehicleRigidbody!.IsKinematic);
        Assert.Equal(!restored, car.CarHandler.IsHazardLightsEnabled);
        // The record stays in the lane's list in both outcomes, so a knocked car is not lost to
        // the traffic.
        Assert.Contains(rec, f.Lane(road).ActiveAIVehicles);
        Assert.Equal(restored ? 1 : 0, f.M.Stats.CarsRestored);
    }

    [Fact]
    public void WithoutAMonitoredTransformOnlyTheOwnLaneIsLookedAt()
    {
        using var f = new TrafficFixture(monitorPlayer: false);
        int road = f.Road(100f), next = f.Road(100f, x0: 100f);
        f.Join(road, 0, next, 0);
        var (blocker, _) = f.Put(next, 0, 0.05f);
        f.Player.Transform.Position = new Vector3(97f, 0f, 0f);
        Assert.Equal(Blockage.None, f.M.IsVehicleInProgress(f.Lane(road), 0.95f, 0, 1f));
        f.M.AddMonitoredTransform(f.Player.Transform);
        // The blocker is 5 m into the next lane, at x = 105, and the look starts at 95. The player
        // at 97 is nearer, yet the car is reported; the player only shows once the blocker has
        // moved away.
        Assert.Equal(Blockage.AI, f.M.IsVehicleInProgress(f.Lane(road), 0.95f, 0, 1f));
        blocker.VehicleProgress = 0.5f;
        Assert.Equal(Blockage.Player, f.M.IsVehicleInProgress(f.Lane(road), 0.95f, 0, 1f));
        // The player test is for the nearest cars only.
        Assert.Equal(Blockage.None, f.M.IsVehicleInProgress(f.Lane(road), 0.95f, 1, 1f));
    }

    [Theory]
    [InlineData(-1)]  // the next lane is an ordinary road's
    [InlineData(0)]   // the next lane crosses a junction, which a car enters without looking for the player
    public void ACarStopsShortOfAPlayerStandingJustPastTheEndOfItsLane(int intersection)
    {
        using var f = new TrafficFixture();
        int road = f.Road(100f), next = f.Road(30f, x0: 100f, intersection: intersection);
        f.Join(road, 0, next, 0);
        // A curve, as the map's lanes are: its points stop at the lane's end.
        LaneBezierHandler curve = f.Lane(road).Bezier!;
        curve.BezierPoints = [Point(curve, 33f), Point(curve, 67f)];
        // The handler works from cached points, so new control points have no effect until the
        // cache is rebuilt.
        curve.UpdateCachedPoints();
        var (rec, car) = f.Put(road, 0, 0.7f);
        rec.TimeUntilNextDistanceCheck = 0f;
        f.Player.Transform.Position = new Vector3(102f, 0f, 0f);
        float front = float.MinValue;
        // Five seconds at 15 m/s would carry the car 75 m from its start at 70, well past the
        // player, so it has to brake. The furthest front position over all frames is kept, so a
        // brief overshoot also fails. The front lies 2.1 m ahead of the body's centre.
        for (int i = 0; i < 300; i++)
        {
            f.Frames(1);
            front = MathF.Max(front, car.VehicleRigidbody!.Position.X + 2.1f);
        }
        Assert.True(front < 101.5f, $"the car's front reached x = {front:F2}, the player stands at 102");
        Assert.Equal(0f, car.Speed);
    }

    static Transform Point(LaneBezierHandler lane, float x)
    {
        Transform t = GameObject.Create("Bezier", lane.Transform).Transform;
        t.Position = new Vector3(x, 0f, 0f);
        return t;
    }

    [Theory]
    [InlineData(0f, 0f, Blockage.Player)]
    [InlineData(0f, 1.9f, Blockage.Player)]
    [InlineData(0f, 2.5f, Blockage.None)]   // beside the lane
    [InlineData(-6f, 0f, Blockage.None)]    // behind the car
    [InlineData(12f, 0f, Blockage.None)]    // beyond the window
    public void ThePlayerBlocksWhenInsideTheLaneWindow(float ahead, float side, Blockage expected)
    {
        using var f = new TrafficFixture();
        int road = f.Road(100f);
        // The window is tested from the 50 m mark, and ahead counts from 4 m beyond it: -6 puts
        // the player at x = 48, behind the car, and 12 puts the player at x = 66. The sideways
        // limit lies between 1.9 and 2.5 m.
        f.Player.Transform.Position = new Vector3(50f + ahead + 4f, 0f, side);
        Assert.Equal(expected, f.M.IsVehicleInProgress(f.Lane(road), 0.5f, 0, 1f));
    }
}
