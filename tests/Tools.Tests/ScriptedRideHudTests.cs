/*
 * Rides the real game scene headless under script and checks what a player would see. Both test
 * classes build the scene, step twice, and only then install the script that drives it. The first
 * steps for a fixed time and compares the HUD labels with the bike's own state; the second steps
 * until the screen tour asks to quit, checking each screen while it is active.
 */
using TorusRider.Content.Scenes;
using TorusRider.Content.Vehicles;
using TorusRider.Tools.Autoplays;

namespace TorusRider.Tools.Tests;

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
        if (scenario == BikeRide.ScenarioName) BikeRide.Install(host.Scene, scene.Gameplay);
        else CrashRide.Build(host.Scene, scene.Gameplay).Capture = false;
        host.StepSeconds(9f);

        Gameplay play = scene.Gameplay;
        // Both scenarios must put a BikeRide in the scene, since the crash ride's bike is looked
        // up through it too. The next assertion ties that bike to the active vehicle, which is the
        // one the HUD is expected to report.
        BikeControl ridden = host.Scene.FindObjectOfType<BikeRide>(true)!.Bike;
        Assert.Same(play.Vehicles.GetActiveVehicle().BikeScript, ridden);
        Assert.True(ridden.Speed > 40f, $"the ride is at {ridden.Speed} mph");
        string speed = play.Vehicles.IngameSpeedometerLabel!.Text;
        // Only the text before the first space is parsed, and it must be a whole number: "57 mph"
        // gives 57, while "57.3 mph" would throw.
        Assert.True(int.Parse(speed.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) > 40, $"the HUD reads {speed}");
        Assert.NotEqual("0.00 miles", play.Vehicles.IngameTotalDriveDistanceLabel!.Text);
        // Nine seconds at 40 mph cover 0.1 miles, so a threshold of 0.05 leaves room for the bike
        // to gather speed.
        Assert.True(play.Vehicles.TotalDriveDistanceSession > 0.05f);
    }
}

/// <summary>The screen tour shows its screens over a real ride, seen from the game camera above the ground.</summary>
public sealed class ScreenTourRideTests
{
    [Fact]
    public void The_screen_tour_shows_the_in_game_screens_over_a_ride_on_map_0()
    {
        // Without traffic: a knock at the ride's speed would stop the bike, and this is about the view, not the cars.
        HostOptions options = HostOptions.Parse(["--headless", "--no-ads", "--no-traffic"], out string? error) ?? throw new ArgumentException(error);
        options.DataDir = Directory.CreateTempSubdirectory("tour-ride-").FullName;
        using var host = new HeadlessHost(options);
        GameScene scene = GameSceneBuilder.Build(host.Scene, host.Options);
        host.Step(2);
        ScreenTour.Install(host.Scene, scene.Gameplay);
        Gameplay play = scene.Gameplay;
        var seen = new HashSet<ScreenManager.ScreenType>();
        bool controlsShown = false, settingsShown = false;
        TerrainCollider terrain = play.World.Maps[0].Tile.GetComponent<TerrainCollider>()!;
        // The step limit only stops a tour that hangs; the normal way out is the quit request,
        // asserted after the loop.
        for (int i = 0; i < 6000 && !Application.QuitRequested; i++)
        {
            host.Step();
            // The controls and settings screens open as their buttons open them: keys and values filled in.
            if (scene.Screens.IsScreenActive(ScreenManager.ScreenType.Controls) && !controlsShown)
            {
                controlsShown = true;
                ControlBindings keys = scene.Input.Bindings!;
                // Checked once, on the first step the screen is active, so the labels must already
                // be filled by then. Pad cells are skipped because the expected text comes from
                // the action's key at the cell's slot.
                Assert.All(ControlsScreen.Instance!.Cells.Where(c => !c.IsPad), c => Assert.Equal(ControlBindings.KeyName(keys.FindKeyAction(c.ActionId)!.Keys[c.Slot]), c.Label!.Text));
            }
            if (scene.Screens.IsScreenActive(ScreenManager.ScreenType.Settings) && !settingsShown)
            {
                settingsShown = true;
                SettingsScreen settings = SettingsScreen.Instance!;
                Assert.All(new[] { settings.VolumeLabel, settings.MusicLabel, settings.EffectsLabel, settings.TierLabel, settings.FullScreenLabel },
                    l => Assert.Contains(":", l!.Text));
            }
            foreach (var t in new[] { ScreenManager.ScreenType.Ingame, ScreenManager.ScreenType.Pause, ScreenManager.ScreenType.OutOfFuel })
            {
                // Steps during level entry, or less than 2 seconds after it, are skipped before
                // the screen is recorded. A screen active only in that time therefore never
                // reaches the set and fails the final count.
                if (!scene.Screens.IsScreenActive(t) || scene.Game.LevelEnterRoutine != null || scene.Game.TimeSinceLevelEnter < 2f) continue;
                seen.Add(t);
                Vector3 cam = play.Camera.MainCamera.Transform.Position;
                Assert.Equal(CameraManager.CameraMode.Ingame, play.Camera.CurrentCameraMode);
                float ground = terrain.SampleHeight(cam);
                Assert.True(cam.Y > ground + 0.5f, $"{t}: the camera at {cam} is under the ground at {ground}");
                // This applies to the pause and out-of-fuel screens too, so the bike must keep its
                // speed behind them.
                Assert.True(play.Vehicles.GetActiveVehicle().BikeScript!.Speed > 15f, $"{t}: the bike is not riding");
            }
        }
        Assert.True(Application.QuitRequested, "the tour ended by itself");
        Assert.True(controlsShown && settingsShown);
        // The set can hold only the three types listed in the loop, so a count of 3 means each was
        // seen and passed its checks.
        Assert.Equal(3, seen.Count);
    }
}
