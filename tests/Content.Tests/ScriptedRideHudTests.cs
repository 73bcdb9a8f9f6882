/*
 * Builds the whole game scene without a window, starts a bike or crash ride in it, and after nine
 * seconds of stepping reads the labels a player would see. The scene has to exist first, because
 * the ride is installed into it and must end up on the vehicle manager's active bike.
 */
using TorusRider.Content.Scenes;
using TorusRider.Content.Vehicles;
using TorusRider.Engine;
using TorusRider.Engine.Hosting;
using TorusRider.Game;

namespace TorusRider.Content.Tests;

/// <summary>The scripted rides ride the game's own bike, so its HUD reads what happens as it does for a player.</summary>
public sealed class ScriptedRideHudTests
{
    [Theory]
    [InlineData(BikeRide.ScenarioName)]
    [InlineData(CrashRide.ScenarioName)]
    public void The_HUD_shows_the_speed_and_miles_of_a_scripted_ride(string scenario)
    {
        HostOptions options = HostOptions.Parse(["--headless"], out string? error) ?? throw new ArgumentException(error);
        options.DataDir = Directory.CreateTempSubdirectory("ride-hud-").FullName;
        using var host = new HeadlessHost(options);
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(2);
        if (scenario == BikeRide.ScenarioName) BikeRide.Install(host.Scene);
        else CrashRide.Build(host.Scene).Capture = false;
        host.StepSeconds(9f);

        Gameplay play = GameplayBuilder.Last!;
        BikeControl ridden = host.Scene.FindObjectOfType<BikeRide>(true)!.Bike;
        // Compares references: with a second bike in the scene, the speed check could pass while
        // the HUD read a bike standing still.
        Assert.Same(play.Vehicles.GetActiveVehicle().BikeScript, ridden);
        Assert.True(ridden.Speed > 40f, $"the ride is at {ridden.Speed} mph");
        string speed = play.Vehicles.IngameSpeedometerLabel!.Text;
        // The label is a whole number, a space and a unit, so the text before the first space is
        // parsed.
        Assert.True(int.Parse(speed.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) > 40, $"the HUD reads {speed}");
        Assert.NotEqual("0.00 miles", play.Vehicles.IngameTotalDriveDistanceLabel!.Text);
        Assert.True(play.Vehicles.TotalDriveDistanceSession > 0.05f);
    }
}
