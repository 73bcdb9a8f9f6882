using System.Diagnostics;
using TorusRider.Content.Scenes;
using TorusRider.Content.World;
using TorusRider.Tests;
using TorusRider.Tools.Autoplays;
using TorusRider.Tools.Benches;

namespace TorusRider.Tools.Tests;

/// <summary>Skips the test when xvfb-run is not installed (except on CI, where that fails it).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = DesktopRequirements.SkipReason(DesktopRequirements.Xvfb);
}

public sealed class RideAllocationWindowTests
{
    /// <summary>
    /// The render bench's ride in a window, among the seeded traffic: once warm, a whole frame (the game's update and
    /// its drawing, the HUD's changing miles and clock among it) allocates nothing on the main thread.
    /// </summary>
    [WindowFact]
    public void A_drawn_frame_of_the_ride_allocates_nothing_once_warm()
    {
        using var x = new XvfbSession(250);
        using var folder = new TempFolder("ride-alloc-");
        using var host = new WindowHost(new HostOptions { Width = 1280, Height = 720, DataDir = folder.Path, Uncapped = true });
        Assert.True(Screen.HasWindow);
        Gameplay play = GameSceneBuilder.Build(host.Scene, host.Options).Gameplay;
        FuelRun.Install(host.Scene, play);
        FuelRun run = GameObject.FindObjectOfType<FuelRun>()!;
        Engine.Mathematics.Random.InitState(RenderBench.TrafficSeed);
        run.HoldLane = true;
        run.Captures = false;
        Physics.IgnoreLayerCollision(WorldLayers.Player, WorldLayers.Traffic);
        var clock = Stopwatch.StartNew();
        while (!(ScreenManager.Instance?.IsIngame() == true && play.Vehicles.GetSpeed() > 5f))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(3), "the ride did not start");
            host.RunFrame(1f / 60f);
        }
        // Up to its pace (and past the first of everything a ride does once).
        for (int i = 0; i < 300; i++) host.RunFrame(1f / 60f);

        float miles = play.Vehicles.TotalDriveDistanceSession;
        long bytes = AllocationProbe.SteadyBytes(() => host.RunFrame(1f / 60f), 300);

        Assert.True(ScreenManager.Instance!.IsIngame());
        // Far enough that the miles label (two decimals) changed more than once while measured.
        Assert.True(play.Vehicles.TotalDriveDistanceSession - miles > 0.02f, $"rode {play.Vehicles.TotalDriveDistanceSession - miles} miles");
        Assert.True(RenderSystem.For(host.Scene)!.LastFrame.DrawCalls > 0);
        Assert.Equal(0, bytes);
    }
}
