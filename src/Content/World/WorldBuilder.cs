using System.Diagnostics;

namespace TorusRider.Content.World;

/// <summary>Both maps in the one scene: map 0 active, map 1 built but switched off, as map selection expects.</summary>
public sealed class GameWorld
{
    public readonly List<BuiltMap> Maps = new();
    public List<GameObject> MapObjects => Maps.Select(m => m.Root).ToList();
    public List<Transform> SpawnPositions => Maps.Select(m => m.Spawn).ToList();
    /// <summary>One lane network per map, by map ID (map 1 has none: no traffic there).</summary>
    public List<MapTrafficData> TrafficData => Maps.Select(m => m.Traffic).ToList();
    public double BuildSeconds;

    /// <summary>Switches to one map's objects and makes its terrain the one terrain edits go to.</summary>
    public void Activate(int mapId)
    {
        for (int i = 0; i < Maps.Count; i++) Maps[i].Root.SetActive(false);
        Maps[mapId].Root.SetActive(true);
        TerrainArea.Current = Maps[mapId].Area;
    }
}

public static class WorldBuilder
{
    public static GameWorld Build()
    {
        var clock = Stopwatch.StartNew();
        WorldLayers.Register();
        var world = new GameWorld();
        world.Maps.Add(Map0.Build());
        world.Maps.Add(Map1.Build());
        world.Activate(0);
        var sets = new List<MeshInstances>();
        foreach (BuiltMap map in world.Maps) sets.AddRange(map.Root.GetComponentsInChildren<MeshInstances>(true));
        Parallel.ForEach(sets, s => s.PrepareCells());
        foreach (MeshInstances s in sets) s.PrepareDrawing();
        world.BuildSeconds = clock.Elapsed.TotalSeconds;
        Log.Info($"World built in {world.BuildSeconds:F2} s: {world.Maps[0].Traffic.RoadCount} roads on map 0.");
        return world;
    }
}
