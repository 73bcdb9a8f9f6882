namespace TorusRider.Engine;

/// <summary>A terrain chunk picked for drawing, with its detail level (0: every sample).</summary>
public readonly record struct TerrainChunk(int X, int Z, int Lod);

/// <summary>
/// Draws a height field: <c>Resolution × Resolution</c> heights in metres, row by row along +Z
/// (<c>heights[z * Resolution + x]</c>), spread over <c>WorldSize</c> metres from the object's position along +X
/// and +Z — the same grid a height-field collider takes. The field is cut into square chunks of
/// <see cref="ChunkQuads"/> quads; each chunk is culled by the camera's view and the cull distance of this
/// object's layer, and drawn at a coarser level the farther it is (each level halves the samples and starts at
/// twice the distance of the one before). Chunk edges carry skirts so that neighbours of different levels do not
/// show cracks. Chunk meshes are built when first needed.
/// </summary>
public sealed class TerrainRenderer : Renderer
{
    public Material? SharedMaterial;
    /// <summary>Distance up to which chunks are drawn at full detail.</summary>
    public float LodDistance = 120f;
    public int MaxLod = 4;
    /// <summary>How far skirts reach below the chunk edges, metres per level step.</summary>
    public float SkirtDepth = 1.5f;

    float[] heights = [];
    Color[]? colors;
    int resolution;
    float worldSize;
    int chunkQuads = 64;
    [NonSerialized] Mesh?[] chunkMeshes = [];
    [NonSerialized] float[] chunkMin = [], chunkMax = [];
    int chunksPerSide;

    public int Resolution => resolution;
    public float WorldSize => worldSize;
    public float Spacing => resolution > 1 ? worldSize / (resolution - 1) : 0f;
    public int ChunksPerSide => chunksPerSide;
    /// <summary>The height array handed in (kept, not copied); call <see cref="HeightsChanged"/> after editing it.</summary>
    public float[] Heights => heights;

    /// <summary>Quads along a chunk side at full detail (a power of two, 8 … 128).</summary>
    public int ChunkQuads
    {
        get => chunkQuads;
        set
        {
            int v = Math.Clamp(value, 8, 128);
            v = 1 << (int)MathF.Round(MathF.Log2(v));
            if (v == chunkQuads) return;
            chunkQuads = v;
            Rebuild();
        }
    }

    /// <summary>
    /// Sets the height grid (kept by reference) and optional per-sample colours (same layout). Without colours the
    /// terrain is coloured by slope and height. Logs an error and keeps the old field when the sizes do not match.
    /// </summary>
    public void SetHeights(float[] heights, int resolution, float worldSize, Color[]? colors = null)
    {
        if (heights == null || resolution < 2 || heights.Length != resolution * resolution || !(worldSize > 0f))
        {
            Log.Error($"Terrain '{Name}' needs {resolution}×{resolution} heights over a positive size; got {heights?.Length ?? 0} heights over {worldSize} m.");
            return;
        }
        if (colors != null && colors.Length != heights.Length)
        {
            Log.Warning($"Terrain '{Name}' got {colors.Length} colours for {heights.Length} heights; colouring by slope instead.");
            colors = null;
        }
        this.heights = heights;
        this.colors = colors;
        this.resolution = resolution;
        this.worldSize = worldSize;
        Rebuild();
    }

    void Rebuild()
    {
        foreach (Mesh? m in chunkMeshes) m?.Dispose();
        if (resolution < 2) { chunksPerSide = 0; chunkMeshes = []; return; }
        chunksPerSide = (resolution - 2) / chunkQuads + 1;
        chunkMeshes = new Mesh?[chunksPerSide * chunksPerSide * (MaxLevels)];
        chunkMin = new float[chunksPerSide * chunksPerSide];
        chunkMax = new float[chunksPerSide * chunksPerSide];
        for (int cz = 0; cz < chunksPerSide; cz++)
            for (int cx = 0; cx < chunksPerSide; cx++) UpdateChunkRange(cx, cz);
    }

    int MaxLevels => (int)MathF.Log2(chunkQuads) + 1;

    void UpdateChunkRange(int cx, int cz)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        int x0 = cx * chunkQuads, z0 = cz * chunkQuads;
        int x1 = Math.Min(x0 + chunkQuads, resolution - 1), z1 = Math.Min(z0 + chunkQuads, resolution - 1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float h = heights[z * resolution + x];
                if (h < lo) lo = h;
                if (h > hi) hi = h;
            }
        chunkMin[cz * chunksPerSide + cx] = lo - SkirtDepth * (1 << Math.Min(MaxLod, MaxLevels - 1));
        chunkMax[cz * chunksPerSide + cx] = hi;
    }

    /// <summary>Rebuilds the chunks over samples [x0, x1] × [z0, z1] after the heights there were changed.</summary>
    public void HeightsChanged(int x0, int z0, int x1, int z1)
    {
        if (chunksPerSide == 0) return;
        int c0x = Math.Clamp((x0 - 1) / chunkQuads, 0, chunksPerSide - 1), c1x = Math.Clamp(x1 / chunkQuads, 0, chunksPerSide - 1);
        int c0z = Math.Clamp((z0 - 1) / chunkQuads, 0, chunksPerSide - 1), c1z = Math.Clamp(z1 / chunkQuads, 0, chunksPerSide - 1);
        int levels = MaxLevels;
        for (int cz = c0z; cz <= c1z; cz++)
            for (int cx = c0x; cx <= c1x; cx++)
            {
                UpdateChunkRange(cx, cz);
                for (int l = 0; l < levels; l++)
                {
                    int i = (cz * chunksPerSide + cx) * levels + l;
                    chunkMeshes[i]?.Dispose();
                    chunkMeshes[i] = null;
                }
            }
    }

    /// <summary>Height in metres above the object's base at local (x, z), interpolated; 0 outside the field.</summary>
    public float SampleHeight(float x, float z)
    {
        if (resolution < 2) return 0f;
        float s = Spacing;
        float fx = Math.Clamp(x / s, 0f, resolution - 1), fz = Math.Clamp(z / s, 0f, resolution - 1);
        int ix = Math.Min((int)fx, resolution - 2), iz = Math.Min((int)fz, resolution - 2);
        float tx = fx - ix, tz = fz - iz;
        float h00 = heights[iz * resolution + ix], h10 = heights[iz * resolution + ix + 1];
        float h01 = heights[(iz + 1) * resolution + ix], h11 = heights[(iz + 1) * resolution + ix + 1];
        return Mathf.LerpUnclamped(Mathf.LerpUnclamped(h00, h10, tx), Mathf.LerpUnclamped(h01, h11, tx), tz);
    }

    /// <summary>World height at a world position (the object's own rotation and scale are ignored).</summary>
    public float SampleWorldHeight(Vector3 world)
    {
        Vector3 o = Transform.Position;
        return o.Y + SampleHeight(world.X - o.X, world.Z - o.Z);
    }

    /// <summary>The level a chunk at <paramref name="distance"/> is drawn with.</summary>
    public static int LodForDistance(float distance, float lodDistance, int maxLod)
    {
        if (lodDistance <= 0f) return 0;
        int lod = 0;
        float limit = lodDistance;
        while (lod < maxLod && distance > limit) { lod++; limit *= 2f; }
        return lod;
    }

    /// <summary>The world box of a chunk.</summary>
    public Bounds ChunkBounds(int cx, int cz)
    {
        float s = Spacing, side = chunkQuads * s;
        Vector3 o = Transform.Position;
        int i = cz * chunksPerSide + cx;
        var min = new Vector3(o.X + cx * side, o.Y + chunkMin[i], o.Z + cz * side);
        float w = MathF.Min(side, worldSize - cx * side), d = MathF.Min(side, worldSize - cz * side);
        var max = new Vector3(min.X + w, o.Y + chunkMax[i], min.Z + d);
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>The chunks a camera would draw now and their levels; works without a GPU.</summary>
    public void SelectChunks(in CullingView view, List<TerrainChunk> result)
    {
        result.Clear();
        if (chunksPerSide == 0 || !view.LayerVisible(GameObject.Layer)) return;
        float far = view.LayerFar(GameObject.Layer);
        int maxLod = Math.Clamp(MaxLod, 0, MaxLevels - 1);
        for (int cz = 0; cz < chunksPerSide; cz++)
            for (int cx = 0; cx < chunksPerSide; cx++)
            {
                Bounds b = ChunkBounds(cx, cz);
                if (!view.Frustum.Intersects(b) || !view.WithinDistance(b, far)) continue;
                result.Add(new TerrainChunk(cx, cz, LodForDistance(view.DistanceTo(b), LodDistance, maxLod)));
            }
    }

    public override Bounds Bounds
    {
        get
        {
            float lo = 0f, hi = 0f;
            for (int i = 0; i < chunkMin.Length; i++) { lo = MathF.Min(lo, chunkMin[i]); hi = MathF.Max(hi, chunkMax[i]); }
            var b = new Bounds();
            Vector3 o = Transform.Position;
            b.SetMinMax(new Vector3(o.X, o.Y + lo, o.Z), new Vector3(o.X + worldSize, o.Y + hi, o.Z + worldSize));
            return b;
        }
    }

    /// <summary>The mesh of one chunk at one level (in the terrain's local space), built on first use.</summary>
    public Mesh GetChunkMesh(int cx, int cz, int lod)
    {
        int levels = MaxLevels;
        lod = Math.Clamp(lod, 0, levels - 1);
        int idx = (cz * chunksPerSide + cx) * levels + lod;
        return chunkMeshes[idx] ??= BuildChunk(cx, cz, lod);
    }

    Mesh BuildChunk(int cx, int cz, int lod)
    {
        int step = 1 << lod;
        int x0 = cx * chunkQuads, z0 = cz * chunkQuads;
        int x1 = Math.Min(x0 + chunkQuads, resolution - 1), z1 = Math.Min(z0 + chunkQuads, resolution - 1);
        int nx = (x1 - x0 + step - 1) / step + 1, nz = (z1 - z0 + step - 1) / step + 1;
        int grid = nx * nz;
        int skirt = 2 * (nx + nz);
        var pos = new Vector3[grid + skirt];
        var nrm = new Vector3[grid + skirt];
        var col = new Color[grid + skirt];
        var uv = new Vector2[grid + skirt];
        float s = Spacing;
        for (int j = 0; j < nz; j++)
        {
            int z = Math.Min(z0 + j * step, z1);
            for (int i = 0; i < nx; i++)
            {
                int x = Math.Min(x0 + i * step, x1);
                int v = j * nx + i;
                float h = heights[z * resolution + x];
                pos[v] = new Vector3(x * s, h, z * s);
                nrm[v] = NormalAt(x, z);
                col[v] = colors != null ? colors[z * resolution + x] : DefaultColor(h, nrm[v]);
                uv[v] = new Vector2(x / (float)(resolution - 1), z / (float)(resolution - 1));
            }
        }
        var tris = new List<int>((nx - 1) * (nz - 1) * 6 + skirt * 6);
        for (int j = 0; j < nz - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                int a = j * nx + i, b = a + 1, c = a + nx, d = c + 1;
                // Clockwise seen from above: a → c → b and b → c → d.
                tris.Add(a); tris.Add(c); tris.Add(b);
                tris.Add(b); tris.Add(c); tris.Add(d);
            }
        float drop = SkirtDepth * step;
        int sv = grid;
        void Skirt(int count, Func<int, int> edge, Vector3 outward)
        {
            int first = sv;
            for (int k = 0; k < count; k++)
            {
                int e = edge(k);
                pos[sv] = pos[e] - new Vector3(0f, drop, 0f);
                nrm[sv] = nrm[e];
                col[sv] = col[e];
                uv[sv] = uv[e];
                sv++;
            }
            for (int k = 0; k < count - 1; k++)
            {
                int t0 = edge(k), t1 = edge(k + 1), b0 = first + k, b1 = first + k + 1;
                AddFacing(tris, pos, t0, t1, b0, outward);
                AddFacing(tris, pos, t1, b1, b0, outward);
            }
        }
        Skirt(nx, k => k, Vector3.Back);
        Skirt(nx, k => (nz - 1) * nx + k, Vector3.Forward);
        Skirt(nz, k => k * nx, Vector3.Left);
        Skirt(nz, k => k * nx + nx - 1, Vector3.Right);
        return new Mesh($"{Name} chunk {cx},{cz} L{lod}") { Vertices = pos, Normals = nrm, Colors = col, UV = uv, Triangles = tris.ToArray() };
    }

    static void AddFacing(List<int> tris, Vector3[] pos, int a, int b, int c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]), outward) < 0f) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    Vector3 NormalAt(int x, int z)
    {
        float s = Spacing;
        float hl = heights[z * resolution + Math.Max(x - 1, 0)], hr = heights[z * resolution + Math.Min(x + 1, resolution - 1)];
        float hd = heights[Math.Max(z - 1, 0) * resolution + x], hu = heights[Math.Min(z + 1, resolution - 1) * resolution + x];
        return new Vector3(hl - hr, 2f * s, hd - hu).Normalized;
    }

    static Color DefaultColor(float h, Vector3 n)
    {
        var grass = new Color(0.32f, 0.5f, 0.22f);
        var dry = new Color(0.55f, 0.55f, 0.3f);
        var rock = new Color(0.45f, 0.43f, 0.4f);
        Color c = Color.Lerp(grass, dry, Mathf.Clamp01(h / 120f));
        return Color.Lerp(c, rock, Mathf.InverseLerp(0.85f, 0.7f, n.Y));
    }

    protected internal override void OnDestroy()
    {
        foreach (Mesh? m in chunkMeshes) m?.Dispose();
    }
}
