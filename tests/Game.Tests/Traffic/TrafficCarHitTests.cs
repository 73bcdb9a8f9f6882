/*
 * Checks what a traffic car does when something hits it: leaving its lane, hazard lights, impact
 * sounds, sparks and the cooldown between impacts. NearCar supplies a car in the full-detail mode,
 * and most tests then call OnContact directly with a layer, a speed and a point, so no physics
 * contact is needed. The outcome is read from the car, its handler and the manager's Stats. Under
 * the fixture's default action the first player contact only releases the car, so tests that count
 * impacts on a released car make a second one.
 */
namespace TorusRider.Game.Tests.Traffic;

public sealed class TrafficCarHitTests
{
    const int Player = TrafficFixture.PlayerLayerIndex, Traffic = TrafficFixture.TrafficLayerIndex;

    /// <summary>
    /// Puts a car at the middle of a 500-unit road, x = 250, with the player 10 units to its side.
    /// The caller takes over the fixture and must dispose it, which is why the tests bind it to a
    /// using variable.
    /// </summary>
    static (TrafficFixture F, CarData Car) NearCar()
    {
        var f = new TrafficFixture();
        int road = f.Road(500f);
        var (rec, car) = f.Put(road, 0, 0.5f);
        // A timer at zero makes the manager measure the distance again in the next frames, which
        // is what brings the car to mode 0.
        rec.TimeUntilNextDistanceCheck = 0f;
        f.Player.Transform.Position = new Vector3(250f, 0f, 10f);
        f.Frames(3);
        Assert.Equal(0, rec.CalculationMode);
        return (f, car);
    }

    [Fact]
    public void ThePlayersFirstKnockReleasesTheCarSilentlyAndUndoesTheKnock()
    {
        var (f, car) = NearCar();
        using var _ = f;
        var vmObject = new GameObject("Vehicles");
        VehicleManager vm = vmObject.AddComponent<VehicleManager>();
        var bike = new GameObject("Bike");
        Rigidbody bikeBody = bike.AddComponent<Rigidbody>();
        vm.Vehicles.Add(new VehicleData { Container = bike, SelfRigidbody = bikeBody, Camera3rdPersonTransform = bike.Transform });
        // 30 stands for the speed before the knock and 3 for what the collision left. The release
        // must put the 30 back on the bike.
        vm.LastVelocity = new Vector3(0f, 0f, 30f);
        bikeBody.Velocity = new Vector3(0f, 0f, 3f);

        AICarHandler h = car.CarHandler!;
        h.OnContact(Player, 25f, new Vector3(250f, 1f, 0f));
        Assert.False(car.IsOnRoad);
        Assert.True(h.IsHazardLightsEnabled);
        // The lamps are switched by position: the lit one moves to the visible place and the unlit
        // one to the hidden place.
        Assert.Equal(h.HLOrigPos, h.HazardLights_Enabled!.LocalPosition);
        Assert.Equal(h.HLMovedPos, h.HazardLights_Disabled!.LocalPosition);
        Assert.False(car.VehicleRigidbody!.IsKinematic);
        Assert.True(car.VehicleRigidbody.UseGravity);
        Assert.Equal(RigidbodyInterpolation.Interpolate, car.VehicleRigidbody.Interpolation);
        Assert.Equal(new Vector3(0f, 0f, 30f), bikeBody.Velocity);
        // The releasing contact leaves no impact and no spark, and it starts no cooldown either,
        // since the identical contact below counts at once.
        Assert.Equal(0, f.M.Stats.Impacts);
        Assert.Equal(0, f.M.SparkID);

        h.OnContact(Player, 25f, new Vector3(250f, 1f, 0f));
        Assert.Equal(1, f.M.Stats.Impacts);
        Assert.Equal(1, f.M.SparkID);
    }

    /// <summary>
    /// With this action there is no silent first knock: the body stays kinematic on its lane and
    /// the very first contact is counted.
    /// </summary>
    [Fact]
    public void WithNothingIgnoreCollisionsTheCarStaysOnItsLane()
    {
        var (f, car) = NearCar();
        using var _ = f;
        f.M.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.NothingIgnoreCollisions;
        car.CarHandler!.OnContact(Player, 25f, Vector3.Zero);
        Assert.True(car.IsOnRoad);
        Assert.True(car.VehicleRigidbody!.IsKinematic);
        Assert.Equal(1, f.M.Stats.Impacts);
    }

    /// <summary>
    /// The volumes agree with speed / 15 for the small sound, not below 0.3, and speed / 40 for the
    /// big one, not above 2. So 9.9 gives 0.66 and 35 gives 0.875, while 100 would give 2.5 and is
    /// held at 2. Sparks begin at a speed of 10.
    /// </summary>
    [Theory]
    [InlineData(2f, false, 0.3f, false)]
    [InlineData(9.9f, false, 0.66f, false)]
    [InlineData(10f, false, 0.6667f, true)]
    [InlineData(35f, true, 0.875f, true)]
    [InlineData(100f, true, 2f, true)]
    public void ImpactsSoundAndSparkByTheirSpeed(float speed, bool big, float volume, bool spark)
    {
        var (f, car) = NearCar();
        using var _ = f;
        car.CarHandler!.OnContact(Traffic, speed, new Vector3(1f, 2f, 3f));
        Assert.Equal(1, f.M.Stats.Impacts);
        Assert.Equal(big, f.M.Stats.LastImpactBig);
        Assert.Equal(volume, f.M.Stats.LastImpactVolume, 3);
        Assert.Equal(spark ? 1 : 0, f.M.SparkID);
        Assert.Equal(new Vector3(1f, 2f, 3f), f.M.HitSource!.Transform.Position);
        Assert.InRange(f.M.HitSource.Pitch, 0.9f, 1.1f);
    }

    [Fact]
    public void ContactsFromOtherLayersAndDuringTheCooldownAreIgnored()
    {
        var (f, car) = NearCar();
        using var _ = f;
        AICarHandler h = car.CarHandler!;
        // Layer 0 is neither the player's nor the traffic's, so even a fast contact does nothing.
        h.OnContact(0, 40f, Vector3.Zero);
        Assert.Equal(0, f.M.Stats.Impacts);
        h.OnContact(Traffic, 40f, Vector3.Zero);
        h.OnContact(Traffic, 40f, Vector3.Zero);
        Assert.Equal(1, f.M.Stats.Impacts);
        // Switching the hazard lights off also clears the cooldown, so the next contact counts
        // although no frame has run.
        h.SetHazardLights(false);
        h.OnContact(Traffic, 40f, Vector3.Zero);
        Assert.Equal(2, f.M.Stats.Impacts);
    }

    [Fact]
    public void AReleasedCarBlinksAndItsCooldownRunsOut()
    {
        var (f, car) = NearCar();
        using var _ = f;
        AICarHandler h = car.CarHandler!;
        // The first contact releases the car, and the second is the impact that starts the
        // cooldown.
        h.OnContact(Player, 25f, Vector3.Zero);
        h.OnContact(Player, 25f, Vector3.Zero);
        Assert.Equal(1, f.M.Stats.Impacts);
        var shown = new List<bool>();
        // 90 frames are 1.5 seconds, long enough to see the lit lamp both in place and away, and
        // for the cooldown to reach exactly zero.
        for (int i = 0; i < 90; i++)
        {
            f.Frames(1);
            shown.Add(h.HazardLights_Enabled!.LocalPosition == h.HLOrigPos);
        }
        Assert.Contains(true, shown);
        Assert.Contains(false, shown);
        Assert.Equal(0f, h.ImpactCooldown);
        h.OnContact(Player, 25f, Vector3.Zero);
        Assert.Equal(2, f.M.Stats.Impacts);
    }

    /// <summary>
    /// The cooldown must also run down for a car that was never released and has no hazard lights
    /// on. Ten frames, about 0.17 seconds, are enough.
    /// </summary>
    [Fact]
    public void ACarStayingOnItsLaneCanBeKnockedAgainOnceItsCooldownRunsOut()
    {
        var (f, car) = NearCar();
        using var _ = f;
        f.M.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.NothingIgnoreCollisions;
        AICarHandler h = car.CarHandler!;
        h.OnContact(Player, 25f, Vector3.Zero);
        Assert.False(h.IsHazardLightsEnabled);
        f.Frames(10);
        Assert.Equal(0f, h.ImpactCooldown);
        h.OnContact(Player, 25f, Vector3.Zero);
        Assert.Equal(2, f.M.Stats.Impacts);
    }

    [Fact]
    public void ARealKnockFromAPlayerBodyReleasesANearCar()
    {
        var (f, car) = NearCar();
        using var _ = f;
        // The car waits in its lane.
        AIVehicleLaneData rec = f.Lane(0).ActiveAIVehicles[0];
        // Zero speed and a progress check 1000 seconds away keep the car still for the whole test.
        rec.VehicleSpeed = 0f;
        rec.TimeUntilNextProgressCheck = 1000f;
        f.Frames(10);
        var ball = new GameObject("Player ball") { Layer = Player };
        // The ball starts 6 units to the side and crosses the lane at 20 units a second, so it
        // arrives well within the 60 frames allowed below. With gravity off it keeps its height.
        ball.Transform.Position = new Vector3(car.VehicleRigidbody!.Position.X, 0.5f, -6f);
        Rigidbody body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 200f;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        f.Frames(1);
        body.Velocity = new Vector3(0f, 0f, 20f);
        for (int i = 0; i < 60 && car.IsOnRoad; i++) f.Frames(1);
        Assert.False(car.IsOnRoad);
        Assert.Equal(1, f.M.Stats.CarsReleased);
    }
}
