/*
 * Tests terrain height lookup and editing, pruning of empty objects, the replay timer of an
 * explosion, enlarged mesh bounds and the layer generator. The EditTerrain calls take just a
 * position and find the tile through the areas in the scene, so a test has to create its area
 * first and the host has to be disposed after it. The generator tests call Build directly and
 * inspect the returned arrays, which are stored row by row with x running fastest. Components with
 * start-up or per-frame work are driven by stepping frames instead.
 */
namespace TorusRider.Game.Tests.World;

public sealed class TerrainUtilityTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>An area with tiles of 64 m, 65 samples, heights = tile number + x/1000.</summary>
    static TerrainArea Area(params Vector3[] corners)
    {
        var area = new GameObject("Terrain area").AddComponent<TerrainArea>();
        var ta = new TerrainTileArea();
        area.TerrainAreas.Add(ta);
        for (int t = 0; t < corners.Length; t++)
        {
            var go = new GameObject("Tile " + t);
            go.Transform.Position = corners[t];
            var tile = go.AddComponent<TerrainTile>();
            var h = new float[65 * 65];
            // The whole part names the tile and the decimals the column, so a height tells which
            // sample was read: 2.041 is column 41 of the second tile. Rows hold the same values,
            // so z does not show in it.
            for (int i = 0; i < h.Length; i++) h[i] = t + 1 + (i % 65) / 1000f;
            tile.TerrainData = new TerrainData { Size = new Vector3(64f, 100f, 64f), HeightmapResolution = 65, Heights = h };
            ta.Tiles.Add(tile);
        }
        return area;
    }

    [Fact]
    public void OutsideEveryTileHeightIsMinusOneAndWritesNothing()
    {
        TerrainArea area = Area(new Vector3(0f, 0f, 0f), new Vector3(64f, 5f, 0f));
        // ToArray takes the snapshot now. Left lazy, the query would read the live arrays at the
        // comparison and could not reveal a write.
        float[] before = area.TerrainAreas[0].Tiles.SelectMany(t => t!.TerrainData!.Heights).ToArray();
        // The tiles cover x from 0 to 128 and z from 0 to 64; the four points lie just outside the
        // left, far, right and near borders.
        foreach (Vector3 p in new[] { new Vector3(-0.01f, 0f, 10f), new Vector3(10f, 0f, 64.01f), new Vector3(128.5f, 0f, 3f), new Vector3(50f, 0f, -1f) })
        {
            Assert.Null(EditTerrain.GetTerrain(p));
            Assert.Equal(-1f, EditTerrain.GetHeight(p));
            EditTerrain.SetHeight(p, 42f);
        }
        Assert.Equal(before, area.TerrainAreas[0].Tiles.SelectMany(t => t!.TerrainData!.Heights));
        // No area at all: also −1.
        GameObject.DestroyImmediate(area.GameObject);
        Assert.Equal(-1f, EditTerrain.GetHeight(new Vector3(10f, 0f, 10f)));
    }

    [Fact]
    public void FirstTileAnswersAndIndicesUseTheResolutionOverTheWidth()
    {
        // The tiles overlap between x = 32 and x = 64, where the order in the list decides.
        TerrainArea area = Area(new Vector3(0f, 0f, 0f), new Vector3(32f, 5f, 0f));
        // Overlap at x = 40: the first tile answers, index R(65 × 40 / 64) = R(40.625) = 41.
        Assert.Same(area.TerrainAreas[0].Tiles[0], EditTerrain.GetTerrain(new Vector3(40f, 0f, 3f)));
        Assert.Equal(1.041f, EditTerrain.GetHeight(new Vector3(40f, 0f, 3f)), 5);
        // Only the second tile reaches x = 72. Its corner is at 32, so the local x is 40 and the
        // column is again 41. The tile's own y of 5 is not part of the returned height.
        Assert.Equal(2.041f, EditTerrain.GetHeight(new Vector3(72f, 0f, 3f)), 5);
        // Tiles without data are skipped.
        area.TerrainAreas[0].Tiles[0]!.TerrainData = null;
        Assert.Same(area.TerrainAreas[0].Tiles[1], EditTerrain.GetTerrain(new Vector3(40f, 0f, 3f)));
    }

    [Fact]
    public void SetHeightWritesAboveTheTileBase()
    {
        TerrainArea area = Area(new Vector3(100f, 5f, 100f));
        var p = new Vector3(110f, 0f, 120f); // indices R(10.156) = 10, R(20.3125) = 20
        EditTerrain.SetHeight(p, 12f);
        // The tile base at y = 5 is taken off before storing, 12 - 5 = 7, and the sample sits at
        // row 20, column 10. Reading the height gives the stored 7 back.
        Assert.Equal(7f, area.TerrainAreas[0].Tiles[0]!.TerrainData!.Heights[20 * 65 + 10]);
        Assert.Equal(7f, EditTerrain.GetHeight(p));
    }

    [Fact]
    public void RemoveEmptyChildrenPrunesChainsButKeepsObjectsWithComponents()
    {
        var root = new GameObject("Root");
        var rr = root.AddComponent<RecursiveRemoveEmptyGameobjects>();
        // None of the three has a component. C is a bare leaf, but B and A become leaves only once
        // their child is gone, so the whole chain goes only if parents are judged after their
        // children.
        GameObject a = GameObject.Create("A", root.Transform), b = GameObject.Create("B", a.Transform), c = GameObject.Create("C", b.Transform);
        GameObject keep = GameObject.Create("Keep", root.Transform);
        keep.AddComponent<BoxCollider>();
        // Holder has no component of its own and survives because of the leaf below it.
        GameObject holder = GameObject.Create("Holder", root.Transform);
        GameObject leafWithComponent = GameObject.Create("Leaf", holder.Transform);
        leafWithComponent.AddComponent<MeshFilter>();
        rr.RemoveEmptyChildren();
        Assert.True(a.IsDestroyed && b.IsDestroyed && c.IsDestroyed);
        Assert.False(keep.IsDestroyed || holder.IsDestroyed || leafWithComponent.IsDestroyed || root.IsDestroyed);
        Assert.Equal(2, root.Transform.ChildCount);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    public void ExplosionReplaysAboutEveryTwoSeconds(float frame)
    {
        var fx = new GameObject("Explosion").AddComponent<ParticleSystem>();
        // Stopped at the start, so that a later IsPlaying can come only from the replayer.
        fx.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        var r = new GameObject("Replayer").AddComponent<ResetExplosion>();
        // Enough frames for about 20 seconds: 1200, 200 or 67 for the three frame lengths.
        int plays = 0, frames = (int)MathF.Round(20f / frame);
        for (int i = 0; i < frames; i++)
        {
            host.Scene.RunFrame(frame);
            if (!fx.IsPlaying) continue;
            plays++;
            // Stopping it again makes the next playing frame count as a new replay and not as the
            // rest of this one.
            fx.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        }
        // The test never assigns the effect; the replayer has found it by itself.
        Assert.Same(fx, r.Explosion);
        // A play needs strictly more than 2 s gathered; the time past 2 s is dropped.
        int period = (int)MathF.Floor(2f / frame) + 1;
        // With frames of 0.3 s the period is floor(6.67) + 1 = 7 frames, and 67 / 7 gives 9 plays.
        // The slack of one covers rounding in the summed time.
        Assert.InRange(plays, frames / period - 1, frames / period + 1);
        Assert.InRange(plays, 9, 10);
    }

    [Fact]
    public void MeshBoundsAreTallAndScaledAndLogged()
    {
        using var log = Log.Capture();
        var go = new GameObject("Ground");
        go.SetActive(false);
        var mesh = new MeshBuilder();
        mesh.AddBox(Vector3.Zero, Vector3.One);
        MeshRenderer.AddTo(go, mesh.ToMesh("m"), Material.CreateLit(Color.White));
        go.AddComponent<MeshBounds>();
        // Activated after the mesh is in place, because MeshBounds needs the mesh when it starts.
        go.SetActive(true);
        host.Step(1);
        Assert.Equal(new Vector3(10f, 4800f, 10f), go.GetComponent<MeshFilter>()!.Mesh!.Bounds.Size);
        Assert.Equal(Vector3.Zero, go.GetComponent<MeshFilter>()!.Mesh!.Bounds.Center);
        Assert.Contains("Ground new bounds (10.00, 4800.00, 10.00)", log.Infos);
    }

    [Fact]
    public void GeneratorTilesSeamlesslyAndRepeatsItself()
    {
        // Builds a new definition per call, so two equal results cannot come from state kept in
        // one object.
        TerrainLayerDefinition Layer()
        {
            var l = new GameObject("Layer").AddComponent<TerrainLayerDefinition>();
            l.Size = 512f;
            l.Resolution = 129;
            l.Noise.Add(new TerrainNoiseLayer { Period = 3, Amplitude = 30f, Seed = 1, Smooth = true });
            l.Noise.Add(new TerrainNoiseLayer { Period = 17, Amplitude = 5f, Seed = 2, Ridged = true });
            // The basin reaches from x = 460 to 540 and so crosses the edge at 512, as does the
            // road below; both must continue on the opposite side.
            l.Basins.Add(new TerrainBasin { Centre = new Vector3(500f, 0f, 256f), RadiusX = 40f, RadiusZ = 30f, TargetHeight = -5f });
            l.Roads.Add(new TerrainRoadPath { Points = { new Vector3(480f, 12f, 10f), new Vector3(540f, 14f, 20f) } });
            return l;
        }
        Layer().Build(out float[] h, out Color[] c);
        Layer().Build(out float[] h2, out _);
        Assert.Equal(h, h2);
        int n = 129;
        for (int i = 0; i < n; i++)
        {
            // The last column and the last row repeat the first ones exactly, so copies of the
            // field can be laid side by side without a seam.
            Assert.Equal(h[i * n], h[i * n + n - 1]);
            Assert.Equal(h[i], h[(n - 1) * n + i]);
        }
        // The basin across the x edge pulls both sides down; the road across it is carved on both sides.
        Assert.True(h[64 * n + 0] < 0f && h[64 * n + 126] < 0f);
        float s = 512f / 128f;
        // At x = 512 the road has gone 32 of its 60 m, so its height is 12 + 2 × 32 / 60 = 13.07
        // and the bed lies 0.3 lower, at 12.77. Its z there is 15.33, which is row 4 at 4 m per
        // sample. The comparison rounds to whole metres.
        Assert.Equal(12f + 2f * (512f - 480f) / 60f - 0.3f, h[(int)MathF.Round(15.33f / s) * n + 128], 0);
        Assert.Equal(h.Length, c.Length);
    }

    /// <summary>
    /// A road cut straight through ridged ground: with the banks rounded, the bank beside it no longer carries every
    /// crest of the noise (far less roughness along the road), while the road's flat and the ground well away from the
    /// cut keep their heights.
    /// </summary>
    [Fact]
    public void RoundedBanksSmoothTheCutButNotTheRoadOrTheGroundBeyond()
    {
        float[] Build(int smoothing)
        {
            var l = new GameObject("Layer").AddComponent<TerrainLayerDefinition>();
            l.Size = 512f;
            l.Resolution = 129;
            l.Noise.Add(new TerrainNoiseLayer { Period = 3, Amplitude = 20f, Seed = 1, Smooth = true });
            l.Noise.Add(new TerrainNoiseLayer { Period = 40, Amplitude = 8f, Seed = 2, Ridged = true });
            // The road runs at height 0 along z = 256 and passes both x edges, so a row of samples
            // keeps one distance from it over the full width.
            l.Roads.Add(new TerrainRoadPath { HalfWidth = 5f, Shoulder = 20f, Points = { new Vector3(-10f, 0f, 256f), new Vector3(522f, 0f, 256f) } });
            l.BankSmoothing = smoothing;
            l.Build(out float[] h, out _);
            return h;
        }
        float[] sharp = Build(0), round = Build(3);
        const int n = 129;
        const float s = 4f;
        // Rows by their distance from the centre line (z = 256 m is row 64).
        float Roughness(float[] h, int row)
        {
            float sum = 0f;
            // Sums the absolute second differences along a row. An even slope adds nothing, while
            // a lone spike of 1 m adds 1 + 2 + 1 = 4, so crests count and gradients do not.
            for (int x = 1; x < n - 2; x++) sum += MathF.Abs(h[row * n + x - 1] - 2f * h[row * n + x] + h[row * n + x + 1]);
            return sum;
        }
        // These rows lie 24, 28 and 32 m out, around the end of the shoulder at 5 + 20 = 25 m. On
        // both sides smoothing must remove more than 40 % of the roughness.
        foreach (int off in new[] { 6, 7, 8 })
            foreach (int row in new[] { 64 + off, 64 - off })
                Assert.True(Roughness(round, row) < 0.6f * Roughness(sharp, row), $"{off * s} m out: {Roughness(round, row):F1} against {Roughness(sharp, row):F1}");
        for (int x = 0; x < n; x++)
        {
            // Exact equality up to 12 m from the centre line, and again at 100 m, shows that
            // smoothing left these samples untouched.
            for (int row = 64 - 3; row <= 64 + 3; row++) Assert.Equal(sharp[row * n + x], round[row * n + x]);
            foreach (int row in new[] { 64 + 25, 64 - 25 }) Assert.Equal(sharp[row * n + x], round[row * n + x]);
        }
    }
}
