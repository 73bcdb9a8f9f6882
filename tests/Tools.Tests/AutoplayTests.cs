using TorusRider.Content.Scenes;
using TorusRider.Tools.Autoplays;

namespace TorusRider.Tools.Tests;

/// <summary>The scripted rides on the game scene ride to their end as a player would.</summary>
public sealed class AutoplayTests
{
    [Fact]
    public void The_fuel_run_rides_map_0_dry_refuels_once_and_drives_more_than_a_tank()
    {
        using HeadlessHost host = MapRide.Host("gameplay-");
        Gameplay play = GameSceneBuilder.Build(host.Scene, host.Options).Gameplay;
        FuelRun.Install(host.Scene, play);
        int frames = 0;
        // Among the traffic the rider sometimes follows a car for a while.
        while (frames < 70_000 && host.Step()) frames++;
        Assert.True(Application.QuitRequested, "the run ended by itself");
        Assert.Equal(0, GameManager.Instance?.ActiveMapID);
        Assert.Equal(1, GameManager.Instance?.AnalyticsTotalRefuels);
        Assert.True(play.Vehicles.TotalDriveDistanceSession > play.Fuel.MaxFuel, $"{play.Vehicles.TotalDriveDistanceSession} miles");
        // The tank came back full at the stop and has drained since by what was ridden after it.
        Assert.InRange(play.Fuel.RemainingFuel, 4f, 5f);
        Assert.True(play.Vehicles.IsActiveVehicleSirenOn());
        Assert.True(ScreenManager.Instance?.IsIngame());
        // The show of the (locked) police bike is not stored as the player's choice.
        Assert.Equal(0, SaveDataManager.Instance?.PlayerAnalytics.LastSelectedVehicleID);
    }

    /// <summary>The ring at 60–75 mph with the keys alone, for a minute and a half: never off the road, never down.</summary>
    [Fact]
    public void The_keyboard_ride_keeps_to_the_road_round_the_ring()
    {
        float before = KeyboardRide.RideSeconds;
        KeyboardRide.RideSeconds = 90f;
        try
        {
            var (host, scene) = MapRide.Game("keyboard-ride-", "--no-traffic");
            using var _h = host;
            Gameplay play = scene.Gameplay;
            host.Scene.BeginLoad();
            KeyboardRide ride = new GameObject("Keyboard Ride").AddComponent<KeyboardRide>();
            ride.Setup(play);
            host.Scene.EndLoad();
            for (int i = 0; i < 60 * 120 && !ride.Done; i++) host.Step();
            Assert.True(ride.Done, "the ride did not end");
            Assert.Equal(0, ride.RoadExits);
            Assert.Equal(0, ride.Crashes);
            Assert.True(ride.WorstRoadOffset < ride.RoadHalfWidth - 1f, $"at worst {ride.WorstRoadOffset:F2} m from the road's centre line");
            Assert.True(ride.MinMph >= 55f && ride.MeanMph > 65f, $"speed {ride.MinMph:F0} … {ride.MaxMph:F0} mph, mean {ride.MeanMph:F0}");
        }
        finally
        {
            KeyboardRide.RideSeconds = before;
        }
    }
}
