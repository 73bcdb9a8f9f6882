namespace TorusRider.Game.World;

/// <summary>One octave of periodic value noise: <see cref="Period"/> lattice cells across the whole field, so it tiles.</summary>
[Serializable]
public class TerrainNoiseLayer
{
    public int Period = 8;
    public float Amplitude = 10f;
    public int Seed;
    /// <summary>Folded (1 − |n|) noise: sharp crests, for dunes and ridges.</summary>
    public bool Ridged;
    /// <summary>Counts into the smooth height that roads follow.</summary>
    public bool Smooth;
}

/// <summary>A road carved into the terrain: world points (y = road surface) joined by straight pieces.</summary>
[Serializable]
public class TerrainRoadPath
{
    public List<Vector3> Points = new();
    public float HalfWidth = 5f;
    public float Shoulder = 14f;
    /// <summary>Carve to the layer's smooth height at each sample (a road draped on it) instead of the points' heights.</summary>
    public bool FollowSmoothHeight;
}

/// <summary>An elliptic area pulled to a height: a water basin below the water line or a flat plateau for a town.</summary>
[Serializable]
public class TerrainBasin
{
    public Vector3 Centre;
    public float RadiusX = 100f, RadiusZ = 100f;
    /// <summary>Height the inside is pulled to.</summary>
    public float TargetHeight;
    /// <summary>Width of the blend ring outside the ellipse, metres.</summary>
    public float Falloff = 60f;
    /// <summary>Plateaus count into the smooth height roads follow; water basins do not.</summary>
    public bool IsPlateau;
}

/// <summary>
/// A terrain-layer definition: the recipe the generator turns into heights and colours — noise layers, plateaus and
/// water basins, roads carved in. Deterministic: the same recipe gives the same field, bit for bit.
/// </summary>
public class TerrainLayerDefinition : Component
{
    public float Size = 4496f;
    public int Resolution = 1025;
    public bool Wrap = true;
    /// <summary>
    /// World position of sample (0, 0). The noise repeats over the field itself; roads, basins and every height query
    /// are in world coordinates, so the same recipe builds the same ground wherever the field is placed.
    /// </summary>
    public Vector3 Origin;
    public float BaseHeight = 20f;
    public List<TerrainNoiseLayer> Noise = new();
    public List<TerrainBasin> Basins = new();
    public List<TerrainRoadPath> Roads = new();
    public Color Grass = new(0.33f, 0.52f, 0.22f), Dry = new(0.58f, 0.56f, 0.32f), Rock = new(0.47f, 0.44f, 0.4f);
    public Color Verge = new(0.45f, 0.42f, 0.33f), Shore = new(0.72f, 0.66f, 0.48f);
    /// <summary>Samples over which the banks beside carved roads are rounded (0: left as carved); see <see cref="SmoothBanks"/>.</summary>
    public int BankSmoothing;
    public float WaterLevel = float.NegativeInfinity;
    [NonSerialized] public int RefreshCount;
    /// <summary>From the last build: how strongly each sample was pulled to a road (0 … 1), and into water (0 … 1).</summary>
    [NonSerialized] public float[]? LastRoadWeight, LastWaterWeight;

    /// <summary>Brings the layer's items in order (drops empty roads, clamps sizes); <paramref name="refresh"/> also recounts.</summary>
    public void RefreshItems(bool refresh)
    {
        Roads.RemoveAll(r => r.Points.Count < 2);
        foreach (TerrainNoiseLayer n in Noise) n.Period = Math.Max(1, n.Period);
        Resolution = Math.Max(2, Resolution);
        if (refresh) RefreshCount++;
    }

    public float Spacing => Size / (Resolution - 1);

    /// <summary>Height from the noise layers alone (all, or only the smooth ones) at world (x, z).</summary>
    public float NoiseHeight(float x, float z, bool smoothOnly) => FieldNoise(x - Origin.X, z - Origin.Z, smoothOnly);

    float FieldNoise(float x, float z, bool smoothOnly)
    {
        float h = BaseHeight;
        foreach (TerrainNoiseLayer n in Noise)
        {
            if (smoothOnly && !n.Smooth) continue;
            float v = ValueNoise(x / Size * n.Period, z / Size * n.Period, n.Period, n.Seed);
            if (n.Ridged) v = 1f - MathF.Abs(v) * 2f;
            h += v * n.Amplitude;
        }
        return h;
    }

    /// <summary>The gentle height roads follow at world (x, z): the smooth noise layers, pulled to the plateaus.</summary>
    public float SmoothHeight(float x, float z)
    {
        float h = NoiseHeight(x, z, true);
        foreach (TerrainBasin b in Basins)
            if (b.IsPlateau) h = Mathf.Lerp(h, b.TargetHeight, BasinWeight(b, x, z));
        return h;
    }

    /// <summary>1 inside the ellipse, falling smoothly to 0 over the falloff ring (distances wrap with the field).</summary>
    public float BasinWeight(TerrainBasin b, float x, float z)
    {
        float dx = Delta(x - b.Centre.X), dz = Delta(z - b.Centre.Z);
        float r = MathF.Sqrt(dx * dx / (b.RadiusX * b.RadiusX) + dz * dz / (b.RadiusZ * b.RadiusZ));
        float mean = 0.5f * (b.RadiusX + b.RadiusZ);
        float outside = (r - 1f) * mean;
        if (outside <= 0f) return 1f;
        return 1f - Mathf.SmoothStep(0f, 1f, outside / MathF.Max(1f, b.Falloff));
    }

    float Delta(float d)
    {
        if (!Wrap) return d;
        d = Mathf.Repeat(d + Size * 0.5f, Size) - Size * 0.5f;
        return d;
    }

    /// <summary>Builds the whole field: heights (row-major along +Z) and colours.</summary>
    public void Build(out float[] heights, out Color[] colors)
    {
        int n = Resolution;
        float s = Spacing;
        heights = new float[n * n];
        colors = new Color[n * n];
        var roadWeight = new float[n * n];
        var roadHeight = new float[n * n];
        var water = new float[n * n];
        int cells = n - 1;
        int rows = Wrap ? cells : n;
        float[] heightsOut = heights, colourless = water;
        // Rows are independent, so they are worked on in parallel; the result does not depend on the order.
        Parallel.For(0, rows, z =>
        {
            for (int x = 0; x < rows; x++)
            {
                float fx = x * s, fz = z * s, wx = Origin.X + fx, wz = Origin.Z + fz;
                float h = FieldNoise(fx, fz, false);
                foreach (TerrainBasin b in Basins)
                {
                    float w = BasinWeight(b, wx, wz);
                    if (w <= 0f) continue;
                    h = Mathf.Lerp(h, b.IsPlateau ? b.TargetHeight + (h - FieldNoise(fx, fz, true)) * 0.15f : b.TargetHeight, w);
                    if (!b.IsPlateau) colourless[z * n + x] = MathF.Max(colourless[z * n + x], w);
                }
                heightsOut[z * n + x] = h;
            }
        });
        var nearest = new float[n * n];
        Array.Fill(nearest, float.PositiveInfinity);
        foreach (TerrainRoadPath road in Roads) Carve(road, n, s, roadWeight, roadHeight, nearest);
        float[] carved = roadWeight, carveTo = roadHeight;
        Parallel.For(0, rows, z =>
        {
            for (int x = 0; x < rows; x++)
            {
                int i = z * n + x;
                float w = carved[i];
                if (!(w > 0f)) continue;
                float to = carveTo[i];
                if (float.IsNaN(to)) to = SmoothHeight(Origin.X + x * s, Origin.Z + z * s) - 0.3f;
                heightsOut[i] = Mathf.Lerp(heightsOut[i], to, w);
            }
        });
        if (BankSmoothing > 0) SmoothBanks(heights, roadWeight, n, rows, BankSmoothing);
        if (Wrap)
        {
            for (int z = 0; z < cells; z++) heights[z * n + cells] = heights[z * n];
            for (int x = 0; x < n; x++) heights[cells * n + x] = heights[x];
            for (int z = 0; z < cells; z++) { roadWeight[z * n + cells] = roadWeight[z * n]; water[z * n + cells] = water[z * n]; }
            for (int x = 0; x < n; x++) { roadWeight[cells * n + x] = roadWeight[x]; water[cells * n + x] = water[x]; }
        }
        Color[] colorsOut = colors;
        Parallel.For(0, n, z =>
        {
            for (int x = 0; x < n; x++)
            {
                int i = z * n + x;
                int xl = Math.Max(x - 1, 0), xr = Math.Min(x + 1, n - 1), zd = Math.Max(z - 1, 0), zu = Math.Min(z + 1, n - 1);
                float gx = (heightsOut[z * n + xr] - heightsOut[z * n + xl]) / ((xr - xl) * s);
                float gz = (heightsOut[zu * n + x] - heightsOut[zd * n + x]) / ((zu - zd) * s);
                float slope = MathF.Sqrt(gx * gx + gz * gz);
                float h = heightsOut[i];
                // Small hash jitter breaks up the vertex-colour banding.
                float jitter = (Hash(x, z, 977) & 255) / 255f * 0.08f - 0.04f;
                Color c = Color.Lerp(Grass, Dry, Mathf.Clamp01((h - BaseHeight) / 60f + jitter * 3f));
                c = Color.Lerp(c, Rock, Mathf.InverseLerp(0.45f, 0.8f, slope));
                c = Color.Lerp(c, Verge, roadWeight[i] * roadWeight[i] * 0.55f);
                if (float.IsFinite(WaterLevel)) c = Color.Lerp(c, Shore, Mathf.Clamp01(water[i] * 1.5f) * Mathf.InverseLerp(WaterLevel + 3f, WaterLevel + 0.5f, h));
                colorsOut[i] = new Color(c.R + jitter, c.G + jitter, c.B + jitter * 0.5f, 1f);
            }
        });
        LastRoadWeight = roadWeight;
        LastWaterWeight = water;
    }

    /// <summary>
    /// Rounds the banks between carved roads and the ground around them: the heights, and how much each sample is
    /// carved, are smoothed over <paramref name="radius"/> samples (two box passes each way); a sample moves towards the
    /// smoothed height by how near the carve it lies (the smoothed weight) and how far from the road's flat (its own),
    /// so the cut's toe, face and rim follow one curve instead of every crest the noise throws up, the road's flat keeps
    /// its height and the ground further off is left alone.
    /// </summary>
    void SmoothBanks(float[] heights, float[] weight, int n, int rows, int radius)
    {
        float[] h = Blur((float[])heights.Clone(), n, rows, radius), near = Blur((float[])weight.Clone(), n, rows, radius);
        Parallel.For(0, rows, z =>
        {
            for (int x = 0; x < rows; x++)
            {
                int i = z * n + x;
                float w = Math.Clamp(weight[i], 0f, 1f), f = MathF.Sqrt(1f - w) * Math.Clamp(3f * near[i], 0f, 1f);
                if (f > 0f) heights[i] = Mathf.Lerp(heights[i], h[i], f);
            }
        });
    }

    float[] Blur(float[] a, int n, int rows, int radius)
    {
        int cells = n - 1;
        // Sample k − radius … rows + radius of a row or column, wrapped or held at the edge.
        var at = new int[rows + 2 * radius + 1];
        for (int k = 0; k < at.Length; k++)
        {
            int i = k - radius;
            at[k] = Wrap ? ((i % cells) + cells) % cells : Math.Clamp(i, 0, n - 1);
        }
        var b = new float[a.Length];
        float inv = 1f / (2 * radius + 1);
        for (int pass = 0; pass < 2; pass++)
        {
            // Running sums along x, then along z.
            Parallel.For(0, rows, z =>
            {
                int o = z * n;
                float sum = 0f;
                for (int k = 0; k < 2 * radius; k++) sum += a[o + at[k]];
                for (int x = 0; x < rows; x++)
                {
                    sum += a[o + at[x + 2 * radius]];
                    b[o + x] = sum * inv;
                    sum -= a[o + at[x]];
                }
            });
            Parallel.For(0, rows, x =>
            {
                float sum = 0f;
                for (int k = 0; k < 2 * radius; k++) sum += b[at[k] * n + x];
                for (int z = 0; z < rows; z++)
                {
                    sum += b[at[z + 2 * radius] * n + x];
                    a[z * n + x] = sum * inv;
                    sum -= b[at[z] * n + x];
                }
            });
        }
        return a;
    }

    void Carve(TerrainRoadPath road, int n, float s, float[] weight, float[] target, float[] nearest)
    {
        int cells = n - 1;
        // Full strength out to two coarse (every second) samples past the edge, so no terrain triangle of the first
        // two draw levels rises through the road.
        float core = road.HalfWidth + 2.2f * s;
        float reach = core + road.Shoulder;
        for (int k = 0; k + 1 < road.Points.Count; k++)
        {
            // Field coordinates from here on.
            Vector3 a = road.Points[k] - Origin, b = road.Points[k + 1] - Origin;
            a.Y = road.Points[k].Y;
            b.Y = road.Points[k + 1].Y;
            int x0 = (int)MathF.Floor((MathF.Min(a.X, b.X) - reach) / s), x1 = (int)MathF.Ceiling((MathF.Max(a.X, b.X) + reach) / s);
            int z0 = (int)MathF.Floor((MathF.Min(a.Z, b.Z) - reach) / s), z1 = (int)MathF.Ceiling((MathF.Max(a.Z, b.Z) + reach) / s);
            float abx = b.X - a.X, abz = b.Z - a.Z, len2 = abx * abx + abz * abz;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int gx = x, gz = z;
                    if (Wrap) { gx = ((x % cells) + cells) % cells; gz = ((z % cells) + cells) % cells; }
                    else if (x < 0 || z < 0 || x >= n || z >= n) continue;
                    float px = x * s - a.X, pz = z * s - a.Z;
                    float t = len2 > 1e-6f ? Mathf.Clamp01((px * abx + pz * abz) / len2) : 0f;
                    float dx = px - abx * t, dz = pz - abz * t;
                    float d = MathF.Sqrt(dx * dx + dz * dz);
                    if (d >= reach) continue;
                    float w = d <= core ? 1f : 1f - Mathf.SmoothStep(0f, 1f, (d - core) / road.Shoulder);
                    int i = gz * n + gx;
                    // The nearest centre line decides the height (several segments reach each sample at full strength).
                    if (w < weight[i] || w == weight[i] && d >= nearest[i]) continue;
                    weight[i] = w;
                    nearest[i] = d;
                    // Slightly below the road surface so the road mesh always shows.
                    // Draped roads get their height in a later pass, once per sample.
                    target[i] = road.FollowSmoothHeight ? float.NaN : a.Y + (b.Y - a.Y) * t - 0.3f;
                }
        }
    }

    /// <summary>Periodic value noise in [−0.5, 0.5] with quintic blending; lattice wraps every <paramref name="period"/> cells.</summary>
    public static float ValueNoise(float x, float z, int period, int seed)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        float u = fx * fx * fx * (fx * (fx * 6f - 15f) + 10f), v = fz * fz * fz * (fz * (fz * 6f - 15f) + 10f);
        int x0 = Mod(ix, period), x1 = Mod(ix + 1, period), z0 = Mod(iz, period), z1 = Mod(iz + 1, period);
        float a = Lattice(x0, z0, seed), b = Lattice(x1, z0, seed), c = Lattice(x0, z1, seed), d = Lattice(x1, z1, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }

    static float Lattice(int x, int z, int seed) => (Hash(x, z, seed) & 0xFFFF) / 65535f - 0.5f;

    public static uint Hash(int x, int z, int seed)
    {
        uint h = (uint)x * 0x8da6b343u ^ (uint)z * 0xd8163841u ^ (uint)seed * 0xcb1ab31fu;
        h ^= h >> 13; h *= 0x5bd1e995u; h ^= h >> 15;
        return h;
    }
}

/// <summary>A terrain's samples: <see cref="HeightmapResolution"/>² heights over <see cref="Size"/> (x width, z depth).</summary>
public class TerrainData
{
    public Vector3 Size;
    public int HeightmapResolution;
    public float[] Heights = [];
    public Color[]? Colors;

    /// <summary>Height sample at (x, z), clamped to the grid.</summary>
    public float GetHeight(int x, int z)
    {
        x = Math.Clamp(x, 0, HeightmapResolution - 1);
        z = Math.Clamp(z, 0, HeightmapResolution - 1);
        return Heights[z * HeightmapResolution + x];
    }

    /// <summary>Writes a block of samples [z, x] with its corner at (x, z); parts outside the grid are dropped.</summary>
    public void SetHeights(int xBase, int zBase, float[,] block)
    {
        for (int j = 0; j < block.GetLength(0); j++)
            for (int i = 0; i < block.GetLength(1); i++)
            {
                int x = xBase + i, z = zBase + j;
                if ((uint)x >= (uint)HeightmapResolution || (uint)z >= (uint)HeightmapResolution) continue;
                Heights[z * HeightmapResolution + x] = block[j, i];
            }
    }
}

/// <summary>
/// One terrain tile: its data drawn by the <see cref="TerrainRenderer"/> and collided by the <see cref="TerrainCollider"/>
/// on the same object, its corner at the object's position.
/// </summary>
public class TerrainTile : Component
{
    public TerrainData? TerrainData;
    public TerrainTile? Left, Top, Right, Bottom;
    public bool Wrap;

    public TerrainTile? Terrain => TerrainData != null ? this : null;

    public void SetNeighbors(TerrainTile? left, TerrainTile? top, TerrainTile? right, TerrainTile? bottom)
    {
        Left = left; Top = top; Right = right; Bottom = bottom;
    }

    /// <summary>Hands the data to the renderer and the collider after it was generated or edited.</summary>
    public void Apply()
    {
        if (TerrainData == null) return;
        int n = TerrainData.HeightmapResolution;
        var r = GetComponent<TerrainRenderer>() ?? GameObject.AddComponent<TerrainRenderer>();
        r.SetHeights(TerrainData.Heights, n, TerrainData.Size.X, TerrainData.Colors);
        var c = GetComponent<TerrainCollider>() ?? GameObject.AddComponent<TerrainCollider>();
        c.Data = new HeightField(TerrainData.Heights, n, n, TerrainData.Size.X, TerrainData.Size.Z);
        c.Wrap = Wrap;
    }

    /// <summary>Refreshes the drawn and collided surface around one changed sample.</summary>
    public void SamplesChanged(int x, int z)
    {
        if (TerrainData == null) return;
        GetComponent<TerrainRenderer>()?.HeightsChanged(x, z, x, z);
        var c = GetComponent<TerrainCollider>();
        int n = TerrainData.HeightmapResolution;
        if (c != null) c.Data = new HeightField(TerrainData.Heights, n, n, TerrainData.Size.X, TerrainData.Size.Z);
    }
}

/// <summary>A rectangle of terrain tiles that the generator fills.</summary>
[Serializable]
public class TerrainTileArea
{
    public List<TerrainTile?> Tiles = new();
    public int TilesPerSide = 1;
    public float TileSize = 4496f;
    public int Resolution = 1025;
    public Vector3 Origin;
    public Transform? Parent;
    public bool Wrap = true;

    /// <summary>Creates the tile objects that are missing (each with empty data) and links neighbours.</summary>
    public void CreateTerrains()
    {
        int count = TilesPerSide * TilesPerSide;
        while (Tiles.Count < count) Tiles.Add(null);
        for (int i = 0; i < count; i++)
        {
            if (Tiles[i] != null && !Tiles[i]!.IsDestroyed) continue;
            int tx = i % TilesPerSide, tz = i / TilesPerSide;
            var go = new GameObject($"Terrain {tx},{tz}");
            go.Tag = "Terrain";
            if (Parent != null) go.Transform.SetParent(Parent, false);
            go.Transform.Position = Origin + new Vector3(tx * TileSize, 0f, tz * TileSize);
            var tile = go.AddComponent<TerrainTile>();
            tile.Wrap = Wrap && TilesPerSide == 1;
            tile.TerrainData = new TerrainData
            {
                Size = new Vector3(TileSize, 600f, TileSize),
                HeightmapResolution = Resolution,
                Heights = new float[Resolution * Resolution],
            };
            Tiles[i] = tile;
        }
        for (int i = 0; i < count; i++)
        {
            int tx = i % TilesPerSide, tz = i / TilesPerSide;
            TerrainTile? At(int x, int z)
            {
                if (Wrap) { x = (x + TilesPerSide) % TilesPerSide; z = (z + TilesPerSide) % TilesPerSide; }
                return x < 0 || z < 0 || x >= TilesPerSide || z >= TilesPerSide ? null : Tiles[z * TilesPerSide + x];
            }
            Tiles[i]!.SetNeighbors(At(tx - 1, tz), At(tx, tz + 1), At(tx + 1, tz), At(tx, tz - 1));
        }
    }
}

/// <summary>The generator's working area: its terrain areas and the terrain layer that fills them.</summary>
public class TerrainArea : Component
{
    public static TerrainArea? Current;
    public List<TerrainTileArea> TerrainAreas = new();
    /// <summary>The object holding the active terrain-layer definition (replaced by <see cref="LoadTerrainLayer"/>).</summary>
    public GameObject? TerrainLayerObject;
    public TerrainLayerDefinition? TerrainLayer;

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}

/// <summary>Turns the current area's terrain layer into tile heights and colours.</summary>
public sealed class TerrainGenerator
{
    public static readonly TerrainGenerator Instance = new();
    /// <summary>Output that writes heights and colours.</summary>
    public const int HeightsAndColors = 6;

    public int GenerateCount { get; private set; }

    /// <summary>
    /// Generates the current area's first terrain area from its terrain layer. A single tile takes the whole layer; with
    /// several tiles each takes its part of the field. Output ids other than 6 are unknown and logged.
    /// </summary>
    public void Generate(bool instant, int outputId)
    {
        TerrainArea? area = TerrainArea.Current;
        if (area == null || area.TerrainLayer == null || area.TerrainAreas.Count == 0) return;
        if (outputId != HeightsAndColors) { Log.Warning($"Terrain generator: unknown output {outputId}; nothing generated."); return; }
        TerrainTileArea ta = area.TerrainAreas[0];
        if (ta.Tiles.Count == 0) ta.CreateTerrains();
        TerrainLayerDefinition layer = area.TerrainLayer;
        layer.Size = ta.TileSize * ta.TilesPerSide;
        layer.Origin = ta.Origin;
        layer.Resolution = (ta.Resolution - 1) * ta.TilesPerSide + 1;
        layer.Wrap = ta.Wrap;
        layer.Build(out float[] heights, out Color[] colors);
        int n = layer.Resolution, per = ta.Resolution;
        for (int i = 0; i < ta.Tiles.Count; i++)
        {
            TerrainTile? tile = ta.Tiles[i];
            if (tile?.TerrainData == null) continue;
            int tx = i % ta.TilesPerSide, tz = i / ta.TilesPerSide;
            if (ta.TilesPerSide == 1) { tile.TerrainData.Heights = heights; tile.TerrainData.Colors = colors; }
            else
            {
                var h = new float[per * per];
                var c = new Color[per * per];
                for (int z = 0; z < per; z++)
                    for (int x = 0; x < per; x++)
                    {
                        int src = (tz * (per - 1) + z) * n + tx * (per - 1) + x;
                        h[z * per + x] = heights[src];
                        c[z * per + x] = colors[src];
                    }
                tile.TerrainData.Heights = h;
                tile.TerrainData.Colors = c;
            }
            tile.TerrainData.HeightmapResolution = per;
            tile.Apply();
        }
        GenerateCount++;
        // Generation is fast enough to run at once; a non-instant request only differs in being logged.
        if (!instant) Log.Info("Terrain generated.");
    }
}
