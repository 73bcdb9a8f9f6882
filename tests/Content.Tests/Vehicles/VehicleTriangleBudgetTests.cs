using TorusRider.Content.Traffic;
using TorusRider.Content.Vehicles;

namespace TorusRider.Content.Tests.Vehicles;

/// <summary>The near forms stay cheap to draw: about 5,000 triangles per player vehicle (a bike with its rider) and 1,500 per traffic car.</summary>
public sealed class VehicleTriangleBudgetTests
{
    const int PlayerLimit = 5000, TrafficLimit = 1500;

    static int Triangles(Mesh? m) => m == null ? 0 : m.Triangles.Length / 3;

    /// <summary>Every mesh under <paramref name="root"/>, lamps and shadow included.</summary>
    static int Triangles(GameObject root) => root.GetComponentsInChildren<MeshFilter>(true).Sum(f => Triangles(f.Mesh));

    [Theory]
    [InlineData("Hatchback")]
    [InlineData("Sports Car")]
    [InlineData("Police Car")]
    [InlineData("Street Bike")]
    [InlineData("Police Bike")]
    public void A_player_vehicle_stays_within_its_triangles(string name)
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, Tier = 1 });
        host.Scene.BeginLoad();
        int count;
        string split = "";
        if (name.EndsWith("Bike"))
        {
            // The bike comes with its rider aboard, and the two are drawn near together: both count.
            MotorbikeParts bike = MotorbikeBuilder.Build(name, Vector3.Zero, police: name.StartsWith("Police"));
            Transform rider = bike.Control.SelfBikeAnimation!.Player!;
            Assert.True(rider.IsChildOf(bike.Root.Transform));
            count = Triangles(bike.Root);
            int riderCount = Triangles(rider.GameObject);
            split = $" (the rider {riderCount})";
            Assert.True(riderCount > 300, $"the rider: {riderCount} triangles");
        }
        else
        {
            CarSpec spec = new[] { CarBuilder.Hatchback, CarBuilder.SportsCar, CarBuilder.PoliceCar }.Single(s => s.Name == name);
            count = Triangles(CarBuilder.Build(spec, Vector3.Zero).Root);
        }
        host.Scene.EndLoad();
        Assert.True(count is > 300 and <= PlayerLimit, $"{name}: {count} triangles{split}");
    }

    [Fact]
    public void Every_traffic_car_kind_stays_within_its_triangles()
    {
        Assert.Equal(Enum.GetValues<TrafficCarKind>().Length, TrafficCarModels.All.Count);
        Assert.All(TrafficCarModels.All, m =>
        {
            // Body, trim, four wheels and both lamp sets, as drawn near with the hazards on.
            int count = Triangles(m.Paint) + Triangles(m.Trim) + 4 * Triangles(m.Wheel) + Triangles(m.LightsOff) + Triangles(m.LightsOn);
            Assert.True(count is > 100 and <= TrafficLimit, $"{m.Kind}: {count} triangles");
        });
    }
}
