namespace TorusRider.Engine.Tests.Rendering;

/// <summary>Which terrain pieces a camera draws, at which detail, and what their meshes hold.</summary>
public sealed class TerrainTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>1 km square, 2 m between samples, a gentle slope along X.</summary>
    static TerrainRenderer MakeTerrain(int resolution = 513, float size = 1024f)
    {
        var h = new float[resolution * resolution];
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++) h[z * resolution + x] = x * 0.05f + MathF.Sin(z * 0.3f);
        var go = new GameObject("Terrain");
        var t = go.AddComponent<TerrainRenderer>();
        t.SetHeights(h, resolution, size);
        return t;
    }

    static Camera MakeCamera(Vector3 position, Vector3 lookAt, float far = 2000f)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.FarClipPlane = far;
        return cam;
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(30f, 0)]
    [InlineData(30.5f, 1)]
    [InlineData(60f, 1)]
    [InlineData(61f, 2)]
    [InlineData(500f, 5)]
    [InlineData(100000f, 10)]
    public void DetailHalvesWithEachDoublingOfDistance(float distance, int lod)
    {
        Assert.Equal(lod, TerrainRenderer.LodForDistance(distance, 30f, 10));
    }

    [Theory]
    [InlineData(100f, 1.6f, 0)]
    [InlineData(101f, 1.6f, 1)]
    [InlineData(160f, 1.6f, 1)]
    [InlineData(161f, 1.6f, 2)]
    [InlineData(257f, 1.6f, 3)]
    [InlineData(161f, 2f, 1)]
    // A growth that would never leave the first level is held above 1.
    [InlineData(1000f, 1f, 10)]
    public void EachLevelStartsGrowthTimesFartherThanTheOneBefore(float distance, float growth, int lod)
    {
        Assert.Equal(lod, TerrainRenderer.LodForDistance(distance, 100f, 10, growth));
    }

    [Fact]
    public void SelectionIsFineNearTheCameraAndCoarseFarAway()
    {
        TerrainRenderer t = MakeTerrain();
        Camera cam = MakeCamera(new Vector3(100f, 10f, 100f), new Vector3(400f, 0f, 400f));
        var chunks = new List<TerrainChunk>();
        t.SelectChunks(cam.GetCullingView(), chunks);
        Assert.NotEmpty(chunks);

        // The piece under the camera is a single chunk at full detail.
        int under = (int)(100f / (t.ChunkQuads * t.Spacing));
        Assert.Contains(chunks, c => c.Level == 0 && c.X == under && c.Z == under && c.Lod == 0);
        // Each piece's detail follows its distance; far pieces are whole blocks, and coarse.
        CullingView view = cam.GetCullingView();
        int chunkExponent = (int)MathF.Log2(t.ChunkQuads);
        foreach (TerrainChunk c in chunks)
        {
            Bounds b = t.ChunkBounds(c.X, c.Z, c.Level);
            int expected = Math.Min(TerrainRenderer.LodForDistance(view.DistanceTo(b), t.LodDistance, t.MaxLod), chunkExponent + c.Level);
            Assert.Equal(expected, c.Lod);
            if (c.Level > 0) Assert.True(c.Lod >= c.Level + 2, $"block {c} is coarse enough to be drawn whole");
            // Nothing wholly behind the camera.
            float reach = Vector3.Dot(b.Center - view.Position, view.Forward) + Vector3.Dot(b.Extents, new Vector3(MathF.Abs(view.Forward.X), MathF.Abs(view.Forward.Y), MathF.Abs(view.Forward.Z)));
            Assert.True(reach > 0f, $"{c} is behind the camera");
        }
        Assert.Contains(chunks, c => c.Level > 0);
        Assert.Contains(chunks, c => c.Lod >= 4);

        // Pieces never overlap and, together with the culled ones, tile the whole field.
        var covered = new HashSet<(int, int)>();
        foreach (TerrainChunk c in chunks)
        {
            int span = 1 << c.Level;
            for (int z = 0; z < span; z++)
                for (int x = 0; x < span; x++)
                {
                    int cx = c.X * span + x, cz = c.Z * span + z;
                    if (cx >= t.ChunksPerSide || cz >= t.ChunksPerSide) continue;
                    Assert.True(covered.Add((cx, cz)), $"chunk {cx},{cz} drawn twice");
                }
        }
        // Looking along the diagonal from near the corner, the chunk straight ahead at 300 m is drawn.
        int ahead = (int)(100f + 300f / MathF.Sqrt(2f)) / (int)(t.ChunkQuads * t.Spacing);
        Assert.Contains((ahead, ahead), covered);
    }

    [Fact]
    public void LayerCullDistanceShortensTheTerrain()
    {
        TerrainRenderer t = MakeTerrain();
        t.GameObject.Layer = 8;
        Camera cam = MakeCamera(new Vector3(100f, 30f, 100f), new Vector3(600f, 0f, 600f));
        var all = new List<TerrainChunk>();
        t.SelectChunks(cam.GetCullingView(), all);
        var d = new float[32];
        d[8] = 150f;
        cam.LayerCullDistances = d;
        var near = new List<TerrainChunk>();
        t.SelectChunks(cam.GetCullingView(), near);
        Assert.True(near.Count < all.Count);
        CullingView view = cam.GetCullingView();
        Assert.All(near, c => Assert.True(view.WithinDistance(t.ChunkBounds(c.X, c.Z, c.Level), 150f)));
    }

    [Fact]
    public void PieceMeshesHoldTheGridAndStayWithinSixteenBitIndices()
    {
        TerrainRenderer t = MakeTerrain();
        Mesh full = t.GetChunkMesh(1, 2, 0);
        int n = t.ChunkQuads + 1;
        Assert.True(full.VertexCount <= Mesh.MaxVertices);
        Assert.Null(full.Validate());
        Assert.Equal(n * n + 4 * n, full.VertexCount); // grid plus one skirt row per edge
        // Grid vertex (i, j) sits on sample (32 + i, 64 + j) at its height.
        Vector3 v = full.Vertices[3 * n + 5];
        int sx = t.ChunkQuads + 5, sz = 2 * t.ChunkQuads + 3;
        Assert.Equal(sx * t.Spacing, v.X, 3);
        Assert.Equal(sz * t.Spacing, v.Z, 3);
        Assert.Equal(t.Heights[sz * t.Resolution + sx], v.Y, 4);
        Assert.All(full.Normals!.Take(n * n), nrm => Assert.True(nrm.Y > 0.9f));

        // Coarser levels use every 2^lod-th sample; a whole block keeps the same sample spacing rule.
        Assert.Equal(9 * 9 + 4 * 9, t.GetChunkMesh(1, 2, 2).VertexCount);
        Mesh block = t.GetChunkMesh(0, 0, 3, 1);
        Assert.Equal(9 * 9 + 4 * 9, block.VertexCount);
        Assert.Equal(2 * t.ChunkQuads * t.Spacing, block.Bounds.Max.X, 2);
        // Upward faces wind clockwise seen from above, so their geometric normal points up.
        int[] tri = full.Triangles;
        Vector3 a = full.Vertices[tri[0]], b = full.Vertices[tri[1]], c = full.Vertices[tri[2]];
        Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
    }

    [Fact]
    public void EditedHeightsRebuildOnlyTheirPieces()
    {
        TerrainRenderer t = MakeTerrain();
        Mesh before = t.GetChunkMesh(0, 0, 0);
        Mesh elsewhere = t.GetChunkMesh(5, 5, 0);
        t.Heights[10 * t.Resolution + 10] = 50f;
        t.HeightsChanged(10, 10, 10, 10);
        Mesh after = t.GetChunkMesh(0, 0, 0);
        Assert.NotSame(before, after);
        Assert.Same(elsewhere, t.GetChunkMesh(5, 5, 0));
        Assert.Contains(after.Vertices, v => MathF.Abs(v.Y - 50f) < 1e-4f);
        Assert.True(t.ChunkBounds(0, 0).Max.Y >= 50f);
    }

    [Fact]
    public void RidingLapsReusesPieceMeshesWithoutAllocatingAndReusedOnesMatchFreshBuilds()
    {
        TerrainRenderer t = MakeTerrain();
        // Built while nothing is spare: what a new piece holds. Its terrain is then put away, undrawn.
        TerrainRenderer maker = MakeTerrain();
        Mesh expected = maker.GetChunkMesh(9, 4, 1);
        maker.GameObject.SetActive(false);
        Camera cam = MakeCamera(Vector3.Zero, Vector3.Forward, far: 1200f);
        RenderSystem rs = RenderSystem.For(host.Scene)!;
        // A lap of 1256 frames, a metre a frame, round the middle of the field at riding height.
        const int lap = 1256;
        int frame = 0;
        void Ride()
        {
            float a = frame++ * (2f * MathF.PI / lap);
            var p = new Vector3(512f + 200f * MathF.Cos(a), 0f, 512f + 200f * MathF.Sin(a));
            p.Y = t.SampleHeight(p.X, p.Z) + 2f;
            cam.Transform.Position = p;
            cam.Transform.LookAt(p + new Vector3(-MathF.Sin(a), -0.05f, MathF.Cos(a)));
            host.Step();
            Assert.True(rs.CollectOnly(cam).TerrainChunks > 0);
        }
        for (int i = 0; i < lap; i++) Ride();
        int built = t.CachedMeshCount + t.SpareMeshCount;
        Assert.Equal(0, AllocationProbe.SteadyBytes(Ride, lap, windows: 2));
        // Later laps build their pieces into the meshes the first lap left behind.
        Assert.Equal(built, t.CachedMeshCount + t.SpareMeshCount);
        Assert.True(t.SpareMeshCount > 0);

        // A piece one terrain stopped drawing is rebuilt for another piece of its size on another terrain (wrapped
        // copies trade pieces), and then holds exactly what a new build holds.
        TerrainRenderer a = MakeTerrain(), b = MakeTerrain();
        Mesh first = a.GetChunkMesh(2, 3, 1);
        for (int i = 0; i < a.KeepFrames; i++) host.Step();
        a.GetChunkMesh(0, 0, 0);
        Mesh reused = b.GetChunkMesh(9, 4, 1);
        Assert.Same(first, reused);
        Assert.Equal(expected.Vertices, reused.Vertices);
        Assert.Equal(expected.Normals, reused.Normals);
        Assert.Equal(expected.Colors, reused.Colors);
        Assert.Equal(expected.UV, reused.UV);
        Assert.Equal(expected.Triangles, reused.Triangles);
        Assert.Equal(expected.Bounds, reused.Bounds);
    }

    [Fact]
    public void CopiesOfOneFieldBuildEachPieceOnceAndAnEditRebuildsItForAll()
    {
        // Two wrapped copies side by side, the camera high over the seam: both draw pieces, some the same.
        TerrainRenderer a = MakeTerrain();
        var go = new GameObject("Terrain copy");
        go.Transform.Position = new Vector3(1024f, 0f, 0f);
        TerrainRenderer b = go.AddComponent<TerrainRenderer>();
        b.SetHeights(a.Heights, a.Resolution, a.WorldSize);
        // Same heights, another chunk layout: nothing in common.
        TerrainRenderer other = MakeTerrain();
        other.SetHeights(a.Heights, a.Resolution, a.WorldSize);
        other.ChunkQuads = 64;
        Camera cam = MakeCamera(new Vector3(1024f, 600f, -300f), new Vector3(1024f, 0f, 512f), far: 4000f);
        RenderSystem rs = RenderSystem.For(host.Scene)!;
        host.Step();
        rs.CollectOnly(cam);
        var inA = new List<TerrainChunk>();
        var inB = new List<TerrainChunk>();
        a.SelectChunks(cam.GetCullingView(), inA);
        b.SelectChunks(cam.GetCullingView(), inB);
        Assert.NotEmpty(inA);
        Assert.NotEmpty(inB);
        // Each piece either copy draws is built once, and the copies hand out the same mesh for it.
        int pieces = inA.Union(inB).Count();
        Assert.True(pieces < inA.Count + inB.Count);
        Assert.Equal(pieces, a.CachedMeshCount);
        Assert.Equal(pieces, b.CachedMeshCount);
        TerrainChunk shared = inA.Intersect(inB).First();
        Assert.Same(a.GetChunkMesh(shared.X, shared.Z, shared.Lod, shared.Level), b.GetChunkMesh(shared.X, shared.Z, shared.Lod, shared.Level));
        Assert.Equal(pieces, a.CachedMeshCount);
        // Each copy still draws all its pieces; the other layout keeps pieces of its own.
        int drawnByOther = CountDrawn(other, cam);
        Assert.Equal(inA.Count + inB.Count + drawnByOther, rs.CollectOnly(cam).TerrainChunks);
        Assert.Equal(drawnByOther, other.CachedMeshCount);

        // An edit through one copy rebuilds the piece and its bounds for both.
        int ox = 3 * 32 + 4, oz = 3 * 32 + 6;
        Mesh before = b.GetChunkMesh(3, 3, 1);
        Vector3 old = before.Vertices.First(v => v.X == ox * 2f && v.Z == oz * 2f);
        a.Heights[oz * a.Resolution + ox] += 25f;
        a.HeightsChanged(ox, oz, ox, oz);
        var raised = new Vector3(old.X, old.Y + 25f, old.Z);
        Assert.Contains(raised, b.GetChunkMesh(3, 3, 1).Vertices);
        Assert.Same(b.GetChunkMesh(3, 3, 1), a.GetChunkMesh(3, 3, 1));
        Assert.True(b.ChunkBounds(3, 3).Max.Y >= old.Y + 25f);

        // The copy left behind keeps drawing the pieces when the other one goes.
        GameObject.DestroyImmediate(a.GameObject);
        Assert.True(b.CachedMeshCount > 0);
        Assert.Contains(raised, b.GetChunkMesh(3, 3, 1).Vertices);
    }

    static int CountDrawn(TerrainRenderer t, Camera cam)
    {
        var chunks = new List<TerrainChunk>();
        t.SelectChunks(cam.GetCullingView(), chunks);
        return chunks.Count;
    }

    [Fact]
    public void HeightSamplingInterpolatesAndBadGridsAreRefused()
    {
        TerrainRenderer t = MakeTerrain();
        t.Transform.Position = new Vector3(-10f, 5f, 0f);
        // Along X the field rises 0.05 per sample, 2 m apart.
        float h0 = t.SampleHeight(20f, 0f), h1 = t.SampleHeight(21f, 0f);
        Assert.Equal(0.5f, h0, 4);
        Assert.Equal(0.525f, h1, 4);
        Assert.Equal(5f + 0.5f, t.SampleWorldHeight(new Vector3(10f, 0f, 0f)), 4);

        using LogCapture log = Log.Capture();
        int res = t.Resolution;
        t.SetHeights(new float[10], 4, 100f);
        Assert.Single(log.Errors);
        Assert.Equal(res, t.Resolution);
    }
}
