using TorusRider.Engine;
using TorusRider.Engine.Hosting;

namespace TorusRider.Content;

/// <summary>Builds the scene the app shows and registers the scripted scenarios and benchmarks.</summary>
public static class GameContent
{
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
        Scenes.GameSceneBuilder.Build(scene, options);
    }
}
