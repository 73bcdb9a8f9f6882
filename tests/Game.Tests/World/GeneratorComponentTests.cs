/*
 * Tests the components that load a terrain layer, generate tiles from it and link neighbouring
 * tiles. A test builds a TerrainArea and a trigger component, then steps the host so that the
 * component's start or update code does the work. The loader and the button are not given the
 * area; they have to find it in the scene. Results are read from the area's tile list or through
 * the EditTerrain height lookup.
 */
namespace TorusRider.Game.Tests.World;

public sealed class GeneratorComponentTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The area starts with a description of its tiles but no tiles. With 33 samples over 128 m the
    /// samples lie 128 / 32 = 4 m apart.
    /// </summary>
    static TerrainArea Area(int tiles)
    {
        var area = new GameObject("Area").AddComponent<TerrainArea>();
        area.TerrainAreas.Add(new TerrainTileArea { TilesPerSide = tiles, TileSize = 128f, Resolution = 33, Wrap = false });
        return area;
    }

    static GameObject LayerTemplate(float baseHeight)
    {
        GameObject t = GameObject.CreateTemplate("Layer template");
        var l = t.AddComponent<TerrainLayerDefinition>();
        l.BaseHeight = baseHeight;
        l.Noise.Add(new TerrainNoiseLayer { Period = 2, Amplitude = 4f, Seed = 3 });
        l.Roads.Add(new TerrainRoadPath()); // empty: dropped by the refresh
        return t;
    }

    [Fact]
    public void LoadingALayerReplacesTheOldOneAndGenerates()
    {
        TerrainArea area = Area(2);
        var old = new GameObject("Old layer");
        area.TerrainLayerObject = old;
        var loader = new GameObject("Loader").AddComponent<LoadTerrainLayer>();
        loader.terrainLayerPrefab = LayerTemplate(50f);
        loader.generateOnStart = true;
        loader.instantGenerate = true;
        // The load, the generation and the removal of the old layer must be finished within these
        // two frames.
        host.Step(2);
        Assert.True(old.IsDestroyed);
        Assert.NotNull(area.TerrainLayer);
        Assert.Empty(area.TerrainLayer!.Roads);
        // TilesPerSide counts one side, so 2 gives 2 × 2 = 4 tiles.
        Assert.Equal(4, area.TerrainAreas[0].Tiles.Count);
        // Neighbouring tiles share their edge samples: the field is cut, not generated per tile.
        TerrainData a = area.TerrainAreas[0].Tiles[0]!.TerrainData!, b = area.TerrainAreas[0].Tiles[1]!.TerrainData!;
        // Heights are stored row by row, so z * 33 + 32 is the last column of the first tile and z
        // * 33 the first column of the second. The comparison is exact, since any difference would
        // open a crack.
        for (int z = 0; z < 33; z++) Assert.Equal(a.Heights[z * 33 + 32], b.Heights[z * 33]);
        // The base height is 50 and the noise amplitude 4, so the range leaves one metre to spare
        // on either side.
        Assert.InRange(EditTerrain.GetHeight(new Vector3(200f, 0f, 200f)), 45f, 55f);
        Assert.Same(area.TerrainAreas[0].Tiles[1], area.TerrainAreas[0].Tiles[0]!.Right);
        Assert.Null(area.TerrainAreas[0].Tiles[0]!.Left);
    }

    [Fact]
    public void MissingPiecesSkipTheLoadButGeneratingStillRuns()
    {
        TerrainArea area = Area(1);
        var layer = new GameObject("Layer").AddComponent<TerrainLayerDefinition>();
        layer.BaseHeight = 7f;
        area.TerrainLayer = layer;
        var loader = new GameObject("Loader").AddComponent<LoadTerrainLayer>();
        // This template has no TerrainLayerDefinition, so the loader must keep the layer already
        // set. That layer has no noise, which makes the generated ground flat at 7.
        loader.terrainLayerPrefab = GameObject.CreateTemplate("Not a layer");
        loader.generateOnStart = true;
        host.Step(1);
        Assert.Same(layer, area.TerrainLayer);
        Assert.Equal(7f, EditTerrain.GetHeight(new Vector3(10f, 0f, 10f)));
    }

    [Fact]
    public void CreateTerrainIsAOneShotButton()
    {
        TerrainArea area = Area(1);
        var button = new GameObject("Button").AddComponent<CreateTerrain>();
        host.Step(1);
        // Without the flag a frame generates nothing.
        Assert.Empty(area.TerrainAreas[0].Tiles);
        button.createTerrain = true;
        host.Step(1);
        Assert.False(button.createTerrain);
        TerrainTile tile = Assert.Single(area.TerrainAreas[0].Tiles)!;
        host.Step(3);
        // The flag was cleared by the frame that used it; the same tile instance after three more
        // frames shows that nothing was generated again.
        Assert.Same(tile, Assert.Single(area.TerrainAreas[0].Tiles));
    }

    [Fact]
    public void NeighboursAreLinkedBeforeTheFirstFrame()
    {
        var go = new GameObject("Tile");
        go.SetActive(false);
        var tile = go.AddComponent<TerrainTile>();
        var n = go.AddComponent<TerrainNeighbors>();
        TerrainTile[] others = Enumerable.Range(0, 4).Select(i => new GameObject("T" + i).AddComponent<TerrainTile>()).ToArray();
        (n.left, n.top, n.right, n.bottom) = (others[0], others[1], others[2], others[3]);
        // Activation comes after the four fields are filled, so the start-up code of
        // TerrainNeighbors can copy them to the tile on the same object.
        go.SetActive(true);
        host.Step(1);
        Assert.Equal(others, new[] { tile.Left, tile.Top, tile.Right, tile.Bottom });
    }
}
