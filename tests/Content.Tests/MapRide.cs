using TorusRider.Content.Scenes;

namespace TorusRider.Content.Tests;

/// <summary>
/// The game scene built headless on a fresh data folder, as the app builds it, and map 0 ridden as a player enters
/// it: the shared start of the scene tests. The folder's prefix names the test class, for a look at what it left.
/// </summary>
public static class MapRide
{
    /// <summary>Headless options with the given arguments.</summary>
    public static HostOptions Parse(params string[] args) =>
        HostOptions.Parse(["--headless", .. args], out string? error) ?? throw new ArgumentException(error);

    /// <summary>Headless options with the given arguments, over a new temporary data folder.</summary>
    public static HostOptions Options(string folder, params string[] args)
    {
        HostOptions options = Parse(args);
        options.DataDir = Directory.CreateTempSubdirectory(folder).FullName;
        return options;
    }

    public static HeadlessHost Host(string folder, params string[] args) => new(Options(folder, args));

    /// <summary>A host with the game scene built, two frames in.</summary>
    public static (HeadlessHost Host, GameScene Scene) Game(HostOptions options)
    {
        var host = new HeadlessHost(options);
        GameScene scene = GameSceneBuilder.Build(host.Scene, options);
        host.Step(2);
        return (host, scene);
    }

    public static (HeadlessHost Host, GameScene Scene) Game(string folder, params string[] args) => Game(Options(folder, args));

    /// <summary>
    /// Enters a map as the player does with the controls already chosen and the stored vehicle, and steps until the
    /// level-enter routine has ended (at most <paramref name="maxFrames"/> frames).
    /// </summary>
    public static void Enter(HeadlessHost host, GameScene scene, int map = 0, int maxFrames = 300)
    {
        scene.SaveData.PlayerAnalytics.HasSelectedControls = true;
        scene.Game.SetMap(map);
        scene.Gameplay.Vehicles.LoadSavedVehicleSelection();
        scene.Game.EnterGame();
        for (int i = 0; i < maxFrames && scene.Game.LevelEnterRoutine != null; i++) host.Step();
    }
}
