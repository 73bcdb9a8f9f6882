namespace TorusRider.Game.Tests.Traffic;

/// <summary>A map that wraps every 1000 m: the traffic measures the player's distance the short way round.</summary>
public sealed class WrappingMapTrafficTests
{
    [Theory]
    [InlineData(50f, true)]    // just across the edge: near, and drawn beside the player
    [InlineData(250f, false)]  // far the short way round too: parked
    public void ACarAcrossTheEdgeIsAsNearAsTheShortWayRound(float across, bool near)
    {
        using var f = new TrafficFixture();
        f.Map.WrapSize = 1000f;
        int road = f.Road(100f, x0: 400f);
        var (rec, car) = f.Put(road, 0, 0.9f);
        // The car stands at x = 490; the player the other side of the edge at x = 500 (= −500).
        f.Player.Transform.Position = new Vector3(490f + across - 1000f, 0f, 0f);
        rec.TimeUntilNextDistanceCheck = 0f;
        f.Frames(3);
        if (!near)
        {
            Assert.Equal(3, rec.CalculationMode);
            return;
        }
        Assert.InRange(rec.CalculationMode, 0, 1);
        Vector3 at = car.VehicleRigidbody!.Position;
        Assert.True(Vector3.Distance(at, f.Player.Transform.Position) < across + 5f, $"car at {at}, player at {f.Player.Transform.Position}");
    }

    [Theory]
    [InlineData(99f, 0)]
    [InlineData(101f, 1)]
    public void TheSpawnClearanceReachesAcrossTheEdge(float across, int cars)
    {
        using var f = new TrafficFixture();
        f.Map.WrapSize = 1000f;
        int road = f.Road(15f, x0: 480f);
        f.Player.Transform.Position = new Vector3(480f + across - 1000f, 0f, 0f);
        f.M.SpawnRandomTrafficVehicle(road, 0);
        Assert.Equal(cars, f.M.TotalAIVehicles);
    }
}
