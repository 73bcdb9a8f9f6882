using TorusRider.Engine;
using TorusRider.Engine.Hosting;

namespace TorusRider.Content;

/// <summary>Builds the scene the app shows and registers the scripted scenarios and benchmarks.</summary>
public static class GameContent
{
    /// <summary>The options beyond the host's own that the scenes and tools read (see HostOptions.Parse).</summary>
    public static readonly string[] ExtraOptions =
    [
        "no-traffic", "tv-build", "ui-gallery", "world-demo", "view-*", CameraDemo.CameraDemoBuilder.Flag, "camera-angle-*",
        "camera-xray", "camera-tour", "camera-cmdbuffer", "render-test", "render-passes", "test-scene", "cars=", "ride-seconds=", "ride-mph=",
    ];

    public const string ExtraUsage =
        "                  [--no-traffic] [--tv-build] [--ui-gallery] [--world-demo] [--camera-demo] [--test-scene]\n" +
        "                  [--render-test] [--render-passes] [--cars N] [--ride-seconds N] [--ride-mph N]   (every option is described in the README)";

    /// <summary>True for an absolute http or https address (what the cross-promotion can fetch from).</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public static void RegisterTools()
    {
        Benchmarks.Register("frame-loop", FrameLoopBench.Run);
        Benchmarks.Register("ui-gallery", UiGallery.UiGalleryBench.Run);
        Benchmarks.Register("screens", Scenes.Screens.ScreensBench.Run);
        Benchmarks.Register("render-cull", TestScene.RenderCullBench.Run);
        Benchmarks.Register("physics", PhysicsBench.Run);
        Benchmarks.Register("render", RenderBench.Run);
        AutoplayScenarios.Register(Scenes.ScreenTour.ScenarioName, Scenes.ScreenTour.Install);
        AutoplayScenarios.Register(Scenes.PhotoTour.ScenarioName, Scenes.PhotoTour.Install);
        AutoplayScenarios.Register(Vehicles.BikeRide.ScenarioName, Vehicles.BikeRide.Install);
        AutoplayScenarios.Register(Vehicles.CrashRide.ScenarioName, Vehicles.CrashRide.Install);
        AutoplayScenarios.Register(Vehicles.CarRide.ScenarioName, Vehicles.CarRide.Install);
        AutoplayScenarios.Register(Scenes.FuelRun.ScenarioName, Scenes.FuelRun.Install);
        AutoplayScenarios.Register(Scenes.KeyboardRide.ScenarioName, Scenes.KeyboardRide.Install);
        AutoplayScenarios.Register(Scenes.CameraViews.ScenarioName, Scenes.CameraViews.Install);
        Benchmarks.Register("gameplay", Scenes.GameplayBench.Run);
        Benchmarks.Register("bike", Vehicles.BikeBench.Run);
        Benchmarks.Register("rider", Vehicles.RiderBench.Run);
        Benchmarks.Register("traffic", Traffic.TrafficBench.Run);
        AutoplayScenarios.Register(Traffic.TrafficRide.ScenarioName, Traffic.TrafficRide.Install);
        Benchmarks.Register("car", Vehicles.CarBench.Run);
    }

    public static void Build(Scene scene, HostOptions options)
    {
        if (options.Flags.Contains("ui-gallery"))
        {
            UiGallery.UiGalleryBuilder.Build(scene);
            return;
        }
        if (options.Flags.Contains("world-demo")) { World.WorldDemo.Build(scene, options); return; }
        if (options.Flags.Contains(CameraDemo.CameraDemoBuilder.Flag)) { CameraDemo.CameraDemoBuilder.Build(scene, options); return; }
        if (options.Flags.Contains("render-test"))
        {
            TestScene.RenderTestScene.Build(scene);
            return;
        }
        if (options.Flags.Contains("test-scene") || options.Flags.Contains("render-passes"))
        {
            TestScene.TestSceneBuilder.Build(scene, options.Flags.Contains("render-passes"));
            return;
        }
        Traffic.TrafficRide.ReadOptions(options);
        Scenes.KeyboardRide.ReadOptions(options);
        Scenes.GameSceneBuilder.Build(scene, options);
    }
}
