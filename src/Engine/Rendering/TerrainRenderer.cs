namespace TorusRider.Engine.Rendering;

/// <summary>
/// A piece of terrain picked for drawing: the block of <c>2^Level × 2^Level</c> chunks at block coordinates
/// (X, Z), drawn with every <c>2^Lod</c>-th sample.
/// </summary>
public readonly record struct TerrainChunk(int X, int Z, int Lod, int Level = 0);

/// <summary>
/// Draws a height field: <c>Resolution × Resolution</c> heights in metres, row by row along +Z
/// (<c>heights[z * Resolution + x]</c>), spread over <c>WorldSize</c> metres from the object's position along +X
/// and +Z — the same grid a height-field collider takes. The field is cut into square chunks of
/// <see cref="ChunkQuads"/> quads. Each piece is culled by the camera's view and by the cull distance of this
/// object's layer and drawn at a coarser level the farther it is: level L uses every 2^L-th sample and starts at
/// 2^L × <see cref="LodDistance"/>. Far away, blocks of 2×2, 4×4 … chunks that are coarse enough are drawn as one
/// piece, so the number of draws stays small. Piece edges carry skirts, so neighbours of different levels show no
/// cracks. Meshes are built when first needed, in the terrain's local space, and terrains of a scene drawing the
/// same arrays with the same chunk layout and skirts (wrapped copies of a map) share them: a piece is built once and
/// drawn at each copy's place. A piece no camera has asked for in <see cref="KeepFrames"/> frames hands its mesh and
/// arrays to the next piece of the same size (of any terrain in the scene), so riding across the field builds new
/// pieces without allocating once the working set has been reached.
/// </summary>
public sealed class TerrainRenderer : Renderer
{
    public Material? SharedMaterial;
    /// <summary>Distance up to which chunks are drawn with every sample.</summary>
    public float LodDistance = 30f;
    /// <summary>How much farther each coarser level starts than the one before (2: at 2^L × LodDistance).</summary>
    public float LodGrowth = 2f;
    /// <summary>Coarsest level (every 2^MaxLod-th sample).</summary>
    public int MaxLod = 10;
    /// <summary>How far skirts reach below the edges, metres per sample step (at most <see cref="MaxSkirt"/>).</summary>
    public float SkirtDepth = 1.5f;
    public float MaxSkirt = 40f;
    /// <summary>A block of chunks is drawn whole once its level is at least its size exponent plus this.</summary>
    const int MergeMargin = 2;

    float[] heights = [];
    Color[]? colors;
    int resolution;
    float worldSize;
    int chunkQuads = 32;
    int chunksPerSide, levels;
    /// <summary>Frames a piece stays built after it was last asked for.</summary>
    public int KeepFrames = 240;

    /// <summary>A built piece: its mesh and the arrays the mesh keeps, reused for another piece of the same grid size.</summary>
    internal sealed class Piece
    {
        public required Mesh Mesh;
        public required Vector3[] Positions, Normals;
        public required Color[] Colors;
        public required Vector2[] Uvs;
        public required int[] Triangles;
        public int Shape, LastUsed;
    }

    /// <summary>
    /// What terrains drawing the same arrays with the same layout share: the block height ranges and the built pieces.
    /// </summary>
    internal sealed class PieceSet
    {
        public required float[] Heights;
        public required Color[]? Colors;
        public required int Resolution, ChunkQuads;
        public required float WorldSize, SkirtDepth, MaxSkirt;
        public required TerrainPiecePool Pool;
        public readonly Dictionary<long, Piece> Pieces = new();
        public readonly List<long> Scratch = new(2048);
        public int LastSweep = int.MinValue, Users;
        // Per block level: lowest and highest height of each block.
        public float[][] BlockMin = [], BlockMax = [];

        public bool Matches(TerrainRenderer r) =>
            ReferenceEquals(Heights, r.heights) && ReferenceEquals(Colors, r.colors) && Resolution == r.resolution
            && ChunkQuads == r.chunkQuads && WorldSize.Equals(r.worldSize) && SkirtDepth.Equals(r.SkirtDepth) && MaxSkirt.Equals(r.MaxSkirt);

        /// <summary>Every built piece goes to the scene's spares.</summary>
        public void DropPieces()
        {
            foreach (Piece p in Pieces.Values) Pool.Give(p);
            Pieces.Clear();
        }
    }

    [NonSerialized] PieceSet? set;

    // A copy made from a template shares nothing built: it finds or builds its block ranges when it wakes.
    protected internal override void Awake()
    {
        if (set == null && resolution >= 2) Rebuild();
    }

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
        // Handing in the arrays this terrain already draws says they changed wholesale: every sharer rebuilds.
        bool refresh = set != null && set.Matches(this);
        Unbind();
        if (resolution < 2) { chunksPerSide = 0; levels = 0; return; }
        chunksPerSide = (resolution - 2) / chunkQuads + 1;
        levels = 1;
        while ((1 << (levels - 1)) < chunksPerSide) levels++;
        Bind(refresh);
    }

    /// <summary>Joins the scene's terrains drawing the same data, or starts a set of pieces of its own.</summary>
    void Bind(bool refresh)
    {
        TerrainPiecePool pool = Spares;
        set = pool.FindSet(this);
        if (set == null)
        {
            set = new PieceSet
            {
                Heights = heights, Colors = colors, Resolution = resolution, ChunkQuads = chunkQuads,
                WorldSize = worldSize, SkirtDepth = SkirtDepth, MaxSkirt = MaxSkirt, Pool = pool,
            };
            pool.AddSet(set);
            refresh = true;
            set.BlockMin = new float[levels][];
            set.BlockMax = new float[levels][];
            for (int n = 0; n < levels; n++)
            {
                int per = BlocksPerSide(n);
                set.BlockMin[n] = new float[per * per];
                set.BlockMax[n] = new float[per * per];
            }
        }
        set.Users++;
        if (!refresh) return;
        set.DropPieces();
        for (int cz = 0; cz < chunksPerSide; cz++)
            for (int cx = 0; cx < chunksPerSide; cx++) UpdateChunkRange(cx, cz);
        RefreshBlocks(0, 0, chunksPerSide - 1, chunksPerSide - 1);
    }

    /// <summary>Leaves its set; the last terrain to leave hands the pieces to the scene's spares.</summary>
    void Unbind()
    {
        if (set == null) return;
        if (--set.Users == 0)
        {
            set.DropPieces();
            set.Pool.RemoveSet(set);
        }
        set = null;
    }

    int BlocksPerSide(int level) => (chunksPerSide + (1 << level) - 1) >> level;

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
        set!.BlockMin[0][cz * chunksPerSide + cx] = lo;
        set.BlockMax[0][cz * chunksPerSide + cx] = hi;
    }

    void RefreshBlocks(int c0x, int c0z, int c1x, int c1z)
    {
        float[][] blockMin = set!.BlockMin, blockMax = set.BlockMax;
        for (int n = 1; n < levels; n++)
        {
            int per = BlocksPerSide(n), below = BlocksPerSide(n - 1);
            for (int bz = c0z >> n; bz <= c1z >> n; bz++)
                for (int bx = c0x >> n; bx <= c1x >> n; bx++)
                {
                    float lo = float.MaxValue, hi = float.MinValue;
                    for (int k = 0; k < 4; k++)
                    {
                        int x = bx * 2 + (k & 1), z = bz * 2 + (k >> 1);
                        if (x >= below || z >= below) continue;
                        lo = MathF.Min(lo, blockMin[n - 1][z * below + x]);
                        hi = MathF.Max(hi, blockMax[n - 1][z * below + x]);
                    }
                    blockMin[n][bz * per + bx] = lo;
                    blockMax[n][bz * per + bx] = hi;
                }
        }
    }

    /// <summary>
    /// Rebuilds the pieces over samples [x0, x1] × [z0, z1] after the heights there were changed, for every terrain
    /// drawing these heights.
    /// </summary>
    public void HeightsChanged(int x0, int z0, int x1, int z1)
    {
        if (chunksPerSide == 0 || set == null) return;
        int c0x = Math.Clamp((x0 - 1) / chunkQuads, 0, chunksPerSide - 1), c1x = Math.Clamp((x1 + 1) / chunkQuads, 0, chunksPerSide - 1);
        int c0z = Math.Clamp((z0 - 1) / chunkQuads, 0, chunksPerSide - 1), c1z = Math.Clamp((z1 + 1) / chunkQuads, 0, chunksPerSide - 1);
        for (int cz = c0z; cz <= c1z; cz++)
            for (int cx = c0x; cx <= c1x; cx++) UpdateChunkRange(cx, cz);
        RefreshBlocks(c0x, c0z, c1x, c1z);
        List<long> stale = set.Scratch;
        stale.Clear();
        foreach (long key in set.Pieces.Keys)
        {
            Unpack(key, out int n, out int bx, out int bz, out _);
            int span = 1 << n;
            if (bx * span <= c1x && (bx + 1) * span - 1 >= c0x && bz * span <= c1z && (bz + 1) * span - 1 >= c0z) stale.Add(key);
        }
        foreach (long key in stale) { set.Pieces[key].Mesh.Dispose(); set.Pieces.Remove(key); }
        stale.Clear();
    }

    static long Pack(int level, int x, int z, int lod) => ((long)level << 56) | ((long)lod << 48) | ((long)(uint)z << 24) | (uint)x;

    static void Unpack(long key, out int level, out int x, out int z, out int lod)
    {
        level = (int)(key >> 56);
        lod = (int)((key >> 48) & 0xFF);
        z = (int)((key >> 24) & 0xFFFFFF);
        x = (int)(key & 0xFFFFFF);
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

    /// <summary>The level a piece at <paramref name="distance"/> is drawn with.</summary>
    public static int LodForDistance(float distance, float lodDistance, int maxLod, float growth = 2f)
    {
        if (lodDistance <= 0f) return 0;
        growth = MathF.Max(1.1f, growth);
        int lod = 0;
        float limit = lodDistance;
        while (lod < maxLod && distance > limit) { lod++; limit *= growth; }
        return lod;
    }

    /// <summary>The world box of the block of <c>2^level</c> chunks per side at block (bx, bz).</summary>
    public Bounds ChunkBounds(int bx, int bz, int level = 0)
    {
        float side = chunkQuads * Spacing * (1 << level);
        Vector3 o = Transform.Position;
        int per = BlocksPerSide(level), i = bz * per + bx;
        var min = new Vector3(o.X + bx * side, o.Y + set!.BlockMin[level][i], o.Z + bz * side);
        var max = new Vector3(MathF.Min(min.X + side, o.X + worldSize), o.Y + set.BlockMax[level][i], MathF.Min(min.Z + side, o.Z + worldSize));
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>The pieces a camera would draw now, with their levels; works without a GPU.</summary>
    public void SelectChunks(in CullingView view, List<TerrainChunk> result)
    {
        result.Clear();
        if (chunksPerSide == 0 || !view.LayerVisible(GameObject.Layer)) return;
        float far = view.LayerFar(GameObject.Layer);
        Select(view, levels - 1, 0, 0, far, result);
    }

    void Select(in CullingView view, int level, int bx, int bz, float far, List<TerrainChunk> result)
    {
        if (bx >= BlocksPerSide(level) || bz >= BlocksPerSide(level)) return;
        Bounds b = ChunkBounds(bx, bz, level);
        if (!view.Frustum.Intersects(b) || !view.WithinDistance(b, far)) return;
        // A block's own mesh keeps at least one quad per side.
        int finest = (int)MathF.Log2(chunkQuads) + level;
        int lod = Math.Min(LodForDistance(view.DistanceTo(b), LodDistance, Math.Max(0, MaxLod), LodGrowth), finest);
        if (level == 0 || lod >= level + MergeMargin)
        {
            result.Add(new TerrainChunk(bx, bz, lod, level));
            return;
        }
        for (int k = 0; k < 4; k++) Select(view, level - 1, bx * 2 + (k & 1), bz * 2 + (k >> 1), far, result);
    }

    public override Bounds Bounds
    {
        get
        {
            if (levels == 0 || set == null) return new Bounds { Center = Transform.Position };
            float lo = set.BlockMin[levels - 1][0], hi = set.BlockMax[levels - 1][0];
            var b = new Bounds();
            Vector3 o = Transform.Position;
            b.SetMinMax(new Vector3(o.X, o.Y + lo, o.Z), new Vector3(o.X + worldSize, o.Y + hi, o.Z + worldSize));
            return b;
        }
    }

    /// <summary>
    /// The mesh of one piece (in the terrain's local space), built on first use and shared with the terrains drawing
    /// the same data.
    /// </summary>
    public Mesh GetChunkMesh(int bx, int bz, int lod, int level = 0)
    {
        if (set == null) throw new InvalidOperationException($"Terrain '{Name}' has no heights to build pieces from.");
        // Skirts are part of the mesh: a terrain whose skirts were changed stops sharing pieces built with the old ones.
        if (!SkirtDepth.Equals(set.SkirtDepth) || !MaxSkirt.Equals(set.MaxSkirt)) { Unbind(); Bind(false); }
        PieceSet pieces = set!;
        level = Math.Clamp(level, 0, Math.Max(0, levels - 1));
        lod = Math.Clamp(lod, 0, (int)MathF.Log2(chunkQuads) + level);
        long key = Pack(level, bx, bz, lod);
        int frame = Time.FrameCount;
        if (!pieces.Pieces.TryGetValue(key, out Piece? p))
        {
            RecycleIdle(pieces, frame);
            pieces.Pieces[key] = p = BuildChunk(bx, bz, lod, level);
        }
        p.LastUsed = frame;
        return p.Mesh;
    }

    /// <summary>
    /// Puts <paramref name="perShape"/> spare pieces of every whole piece size this terrain can draw into the
    /// scene's spares, so riding into new ground reuses them instead of allocating while drawing.
    /// </summary>
    public void PrewarmPieces(int perShape)
    {
        if (set == null || chunksPerSide == 0 || perShape <= 0) return;
        int quadsLog = (int)MathF.Log2(chunkQuads);
        for (int level = 0; level < levels; level++)
        {
            int span = chunkQuads << level;
            if (span > resolution - 1) break;
            int first = level == 0 ? 0 : level + MergeMargin;
            for (int lod = first; lod <= Math.Min(Math.Max(0, MaxLod), quadsLog + level); lod++)
            {
                int n = span / (1 << lod) + 1;
                int shape = n << 16 | n;
                for (int k = 0; k < perShape; k++)
                {
                    int grid = n * n, skirt = 4 * n, triCount = (n - 1) * (n - 1) * 6 + 24 * (n - 1);
                    var piece = new Piece
                    {
                        Mesh = null!,
                        Positions = new Vector3[grid + skirt], Normals = new Vector3[grid + skirt],
                        Colors = new Color[grid + skirt], Uvs = new Vector2[grid + skirt], Triangles = new int[triCount],
                        Shape = shape,
                    };
                    piece.Mesh = new Mesh($"{Name} piece {n}x{n}") { Vertices = piece.Positions, Normals = piece.Normals, Colors = piece.Colors, UV = piece.Uvs, Triangles = piece.Triangles };
                    set.Pool.Give(piece);
                }
            }
        }
        set.Pieces.EnsureCapacity(set.Pieces.Count + 256);
    }

    /// <summary>
    /// Pieces built and kept now for this terrain and those sharing its data (a piece goes back to the spares once no
    /// camera asked for it for a while).
    /// </summary>
    public int CachedMeshCount => set?.Pieces.Count ?? 0;

    /// <summary>Built meshes in this scene waiting to be reused by a new piece of their size.</summary>
    public int SpareMeshCount => Spares.Count;

    TerrainPiecePool Spares => TerrainPiecePool.For(GameObject.Scene);

    /// <summary>Once a frame, before building: pieces not asked for in <see cref="KeepFrames"/> frames become spares.</summary>
    void RecycleIdle(PieceSet pieces, int frame)
    {
        if (frame == pieces.LastSweep) return;
        pieces.LastSweep = frame;
        int keep = Math.Max(1, KeepFrames);
        List<long> idle = pieces.Scratch;
        idle.Clear();
        foreach (var kv in pieces.Pieces)
            if (frame - kv.Value.LastUsed >= keep) idle.Add(kv.Key);
        foreach (long key in idle)
        {
            pieces.Pool.Give(pieces.Pieces[key]);
            pieces.Pieces.Remove(key);
        }
        idle.Clear();
    }

    Piece BuildChunk(int bx, int bz, int lod, int level)
    {
        int step = 1 << lod;
        int span = chunkQuads << level;
        int x0 = bx * span, z0 = bz * span;
        int x1 = Math.Min(x0 + span, resolution - 1), z1 = Math.Min(z0 + span, resolution - 1);
        int nx = (x1 - x0 + step - 1) / step + 1, nz = (z1 - z0 + step - 1) / step + 1;
        int grid = nx * nz;
        int skirt = 2 * (nx + nz);
        // Grid quads, plus two triangles per step along each of the four skirts.
        int triCount = (nx - 1) * (nz - 1) * 6 + 12 * (nx - 1) + 12 * (nz - 1);
        int shape = nx << 16 | nz;
        Piece? piece = set!.Pool.Take(shape);
        bool reused = piece != null;
        if (piece == null)
        {
            piece = new Piece
            {
                Mesh = null!,
                Positions = new Vector3[grid + skirt],
                Normals = new Vector3[grid + skirt],
                Colors = new Color[grid + skirt],
                Uvs = new Vector2[grid + skirt],
                Triangles = new int[triCount],
                Shape = shape,
            };
        }
        Vector3[] pos = piece.Positions, nrm = piece.Normals;
        Color[] col = piece.Colors;
        Vector2[] uv = piece.Uvs;
        int[] tris = piece.Triangles;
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
                nrm[v] = NormalAt(x, z, step);
                col[v] = colors != null ? colors[z * resolution + x] : DefaultColor(h, nrm[v]);
                uv[v] = new Vector2(x / (float)(resolution - 1), z / (float)(resolution - 1));
            }
        }
        int t = 0;
        for (int j = 0; j < nz - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                int a = j * nx + i, b = a + 1, c = a + nx, d = c + 1;
                // Clockwise seen from above: a → c → b and b → c → d.
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = b; tris[t++] = c; tris[t++] = d;
            }
        float drop = MathF.Min(SkirtDepth * step, MaxSkirt);
        int sv = grid;
        Skirt(pos, nrm, col, uv, tris, ref sv, ref t, drop, nx, 0, 1, Vector3.Back);
        Skirt(pos, nrm, col, uv, tris, ref sv, ref t, drop, nx, (nz - 1) * nx, 1, Vector3.Forward);
        Skirt(pos, nrm, col, uv, tris, ref sv, ref t, drop, nz, 0, nx, Vector3.Left);
        Skirt(pos, nrm, col, uv, tris, ref sv, ref t, drop, nz, nx - 1, nx, Vector3.Right);
        if (reused) piece.Mesh.MarkChanged();
        else
        {
            // Named once by size: the mesh is handed on to other pieces of that size.
            piece.Mesh = new Mesh($"{Name} piece {nx}x{nz}") { Vertices = pos, Normals = nrm, Colors = col, UV = uv, Triangles = tris };
        }
        return piece;
    }

    /// <summary>One skirt: a copy of the edge vertices <paramref name="first"/> + k·<paramref name="stride"/> dropped below it, joined to the edge.</summary>
    static void Skirt(Vector3[] pos, Vector3[] nrm, Color[] col, Vector2[] uv, int[] tris, ref int sv, ref int t,
        float drop, int count, int first, int stride, Vector3 outward)
    {
        int start = sv;
        for (int k = 0; k < count; k++)
        {
            int e = first + k * stride;
            pos[sv] = pos[e] - new Vector3(0f, drop, 0f);
            nrm[sv] = nrm[e];
            col[sv] = col[e];
            uv[sv] = uv[e];
            sv++;
        }
        for (int k = 0; k < count - 1; k++)
        {
            int t0 = first + k * stride, t1 = t0 + stride, b0 = start + k, b1 = start + k + 1;
            AddFacing(tris, ref t, pos, t0, t1, b0, outward);
            AddFacing(tris, ref t, pos, t1, b1, b0, outward);
        }
    }

    static void AddFacing(int[] tris, ref int t, Vector3[] pos, int a, int b, int c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]), outward) < 0f) (b, c) = (c, b);
        tris[t++] = a; tris[t++] = b; tris[t++] = c;
    }

    /// <summary>The surface normal at a sample, from neighbours <paramref name="step"/> samples away (coarse pieces shade smoothly).</summary>
    Vector3 NormalAt(int x, int z, int step = 1)
    {
        int xl = Math.Max(x - step, 0), xr = Math.Min(x + step, resolution - 1);
        int zd = Math.Max(z - step, 0), zu = Math.Min(z + step, resolution - 1);
        float s = Spacing;
        float hl = heights[z * resolution + xl], hr = heights[z * resolution + xr];
        float hd = heights[zd * resolution + x], hu = heights[zu * resolution + x];
        return new Vector3((hl - hr) / ((xr - xl) * s), 1f, (hd - hu) / ((zu - zd) * s)).Normalized;
    }

    static Color DefaultColor(float h, Vector3 n)
    {
        var grass = new Color(0.32f, 0.5f, 0.22f);
        var dry = new Color(0.55f, 0.55f, 0.3f);
        var rock = new Color(0.45f, 0.43f, 0.4f);
        Color c = Color.Lerp(grass, dry, Mathf.Clamp01(h / 120f));
        return Color.Lerp(c, rock, Mathf.InverseLerp(0.85f, 0.7f, n.Y));
    }

    protected internal override void OnDestroy() => Unbind();
}

/// <summary>Terrain piece meshes no terrain of the scene draws now, by grid size, for the next piece of that size.</summary>
internal sealed class TerrainPiecePool : SceneSystem
{
    readonly Dictionary<int, Stack<TerrainRenderer.Piece>> spare = new();
    // Few: one per distinct height field (wrapped copies share one).
    readonly List<TerrainRenderer.PieceSet> sets = new();
    static readonly TerrainPiecePool detached = new();

    public int Count { get; private set; }

    /// <summary>The scene's pool, made when first asked for (a terrain outside any scene uses a shared one).</summary>
    public static TerrainPiecePool For(Scene? scene)
    {
        if (scene == null) return detached;
        return scene.GetSystem<TerrainPiecePool>() ?? scene.AddSystem(new TerrainPiecePool());
    }

    /// <summary>The pieces of terrains drawing the same data with the same layout as <paramref name="r"/>, if any.</summary>
    public TerrainRenderer.PieceSet? FindSet(TerrainRenderer r)
    {
        foreach (TerrainRenderer.PieceSet s in sets)
            if (s.Matches(r)) return s;
        return null;
    }

    public void AddSet(TerrainRenderer.PieceSet s) => sets.Add(s);

    public void RemoveSet(TerrainRenderer.PieceSet s) => sets.Remove(s);

    public void Give(TerrainRenderer.Piece p)
    {
        if (!spare.TryGetValue(p.Shape, out var stack)) spare[p.Shape] = stack = new Stack<TerrainRenderer.Piece>(256);
        stack.Push(p);
        Count++;
    }

    public TerrainRenderer.Piece? Take(int shape)
    {
        if (!spare.TryGetValue(shape, out var stack) || stack.Count == 0) return null;
        Count--;
        return stack.Pop();
    }

    protected internal override void OnSceneDisposed()
    {
        foreach (var stack in spare.Values)
            foreach (TerrainRenderer.Piece p in stack) p.Mesh.Dispose();
        spare.Clear();
        foreach (TerrainRenderer.PieceSet s in sets)
            foreach (TerrainRenderer.Piece p in s.Pieces.Values) p.Mesh.Dispose();
        sets.Clear();
        Count = 0;
    }
}
