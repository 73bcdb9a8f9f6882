using TorusRider.Content;
using TorusRider.Tools.Autoplays;
using TorusRider.Tools.Benches;
using TorusRider.Tools.Demos;
using TorusRider.Tools.TestScene;
using TorusRider.Tools.UiGallery;

namespace TorusRider.Tools;

/// <summary>
/// The autoplays, benchmarks, demos, test scenes and the UI gallery, with the options that pick them; without one of
/// them the app shows the game.
/// </summary>
public static class ToolCatalog
{
    /// <summary>Every option beyond the host's own: the game scene's and the tools' (see HostOptions.Parse).</summary>
    public static readonly string[] Options =
    [
        .. GameContent.Options, "ui-gallery", "world-demo", "view-*", CameraDemoBuilder.Flag, "camera-angle-*",
        "camera-xray", "camera-tour", "camera-cmdbuffer", "render-test", "render-passes", "test-scene", "cars=", "ride-seconds=", "ride-mph=",
    ];

    public const string Usage =
        "                  [--no-traffic] [--tv-build] [--ui-gallery] [--world-demo] [--camera-demo] [--test-scene]\n" +
        "                  [--render-test] [--render-passes] [--cars N] [--ride-seconds N] [--ride-mph N]   (every option is described in the README)";

    /// <summary>The --autoplay scenarios: each installs what drives the game's inputs, given the game scene's gameplay if there is one.</summary>
    static readonly Dictionary<string, Action<Scene, Gameplay?>> autoplays = new(StringComparer.Ordinal)
    {
        [ScreenTour.ScenarioName] = ScreenTour.Install,
        [PhotoTour.ScenarioName] = PhotoTour.Install,
        [BikeRide.ScenarioName] = BikeRide.Install,
        [CrashRide.ScenarioName] = CrashRide.Install,
        [CarRide.ScenarioName] = CarRide.Install,
        [FuelRun.ScenarioName] = FuelRun.Install,
        [KeyboardRide.ScenarioName] = KeyboardRide.Install,
        [CameraViews.ScenarioName] = CameraViews.Install,
        [TrafficRide.ScenarioName] = TrafficRide.Install,
    };

    public static IEnumerable<string> AutoplayNames => autoplays.Keys.OrderBy(k => k, StringComparer.Ordinal);

    public static bool TryGetAutoplay(string name, out Action<Scene, Gameplay?> install) => autoplays.TryGetValue(name, out install!);

    /// <summary>Registers the --bench benchmarks.</summary>
    public static void RegisterBenches()
    {
        Benchmarks.Register("frame-loop", FrameLoopBench.Run);
        Benchmarks.Register("ui-gallery", UiGalleryBench.Run);
        Benchmarks.Register("screens", ScreensBench.Run);
        Benchmarks.Register("render-cull", RenderCullBench.Run);
        Benchmarks.Register("physics", PhysicsBench.Run);
        Benchmarks.Register("render", RenderBench.Run);
        Benchmarks.Register("gameplay", GameplayBench.Run);
        Benchmarks.Register("bike", BikeBench.Run);
        Benchmarks.Register("rider", RiderBench.Run);
        Benchmarks.Register("traffic", TrafficBench.Run);
        Benchmarks.Register("car", CarBench.Run);
    }

    /// <summary>Builds the scene the options ask for: a demo, a test scene, the UI gallery, or else the game.</summary>
    /// <returns>The game scene's gameplay, or null for a scene without one.</returns>
    public static Gameplay? Build(Scene scene, HostOptions options)
    {
        if (options.Flags.Contains("ui-gallery"))
        {
            UiGalleryBuilder.Build(scene);
            return null;
        }
        if (options.Flags.Contains("world-demo")) { WorldDemo.Build(scene, options); return null; }
        if (options.Flags.Contains(CameraDemoBuilder.Flag)) { CameraDemoBuilder.Build(scene, options); return null; }
        if (options.Flags.Contains("render-test"))
        {
            RenderTestScene.Build(scene);
            return null;
        }
        if (options.Flags.Contains("test-scene") || options.Flags.Contains("render-passes"))
        {
            TestSceneBuilder.Build(scene, options.Flags.Contains("render-passes"));
            return null;
        }
        TrafficRide.ReadOptions(options);
        KeyboardRide.ReadOptions(options);
        return GameContent.Build(scene, options).Gameplay;
    }
}
