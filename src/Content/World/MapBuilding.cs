namespace TorusRider.Content.World;

/// <summary>One built map: its root object, spawn point, traffic records and what made them.</summary>
/// <summary>Something standing on the ground that shades it: a box footprint (half sizes), its height, how dark.</summary>
public readonly record struct ShadeCaster(float X, float Z, float HalfWidth, float HalfDepth, float Height, float Darkness);

public sealed class BuiltMap
{
    public GameObject Root = null!;
    public Transform Spawn = null!;
    public MapTrafficData Traffic = new();
    public TerrainLayerDefinition Layer = null!;
    public TerrainTile Tile = null!;
    public TerrainArea Area = null!;
    public RoadNetwork Network = null!;
    public Transform Lanes = null!;
    public float Size;
    /// <summary>What shades the ground (trees, buildings), baked into the terrain's colours by <see cref="MapBuilding.BakeShade"/>.</summary>
    public readonly List<ShadeCaster> Shade = new();
    /// <summary>Lowest x and z of the map: every map is centred on the origin, so the wrap at ±size/2 is its edge.</summary>
    public float Min => -0.5f * Size;
    /// <summary>Named places worth looking at (spawn, junctions, the edge), for the demo and the screenshots.</summary>
    public readonly List<(string Name, Vector3 Eye, Vector3 Target)> Viewpoints = new();
}

/// <summary>The steps every map shares: terrain from a layer, roads, lanes, trees, edge copies.</summary>
public static class MapBuilding
{
    public const float EdgeMargin = 900f;

    /// <summary>Generates the terrain of <paramref name="map"/> from its layer and adds the draw-only copies around it.</summary>
    public static void BuildTerrain(BuiltMap map, int resolution, string tag, bool copies)
    {
        SurfaceTags.Install();
        var area = map.Root.AddComponent<TerrainArea>();
        TerrainArea.Current = area;
        area.TerrainLayer = map.Layer;
        area.TerrainLayerObject = map.Layer.GameObject;
        var tiles = new TerrainTileArea { TileSize = map.Size, Resolution = resolution, Parent = map.Root.Transform, Wrap = true, Origin = new Vector3(map.Min, 0f, map.Min) };
        area.TerrainAreas.Add(tiles);
        tiles.CreateTerrains();
        TerrainTile tile = tiles.Tiles[0]!;
        tile.GameObject.Tag = tag;
        TerrainGenerator.Instance.Generate(true, TerrainGenerator.HeightsAndColors);
        var r = tile.GetComponent<TerrainRenderer>()!;
        r.LodDistance = DrawDetail.Current.TerrainLod;
        r.LodGrowth = DrawDetail.Current.TerrainLodGrowth;
        // The copies share these pieces; drawing the ride then builds no new ones.
        r.PrewarmPieces(12);
        map.Area = area;
        map.Tile = tile;
        if (!copies) return;
        TerrainData data = tile.TerrainData!;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                var go = new GameObject($"Terrain copy {dx},{dz}");
                go.Transform.SetParent(map.Root.Transform, false);
                go.Transform.Position = tile.Transform.Position + new Vector3(dx * map.Size, 0f, dz * map.Size);
                var copy = go.AddComponent<TerrainRenderer>();
                copy.LodDistance = r.LodDistance;
                copy.LodGrowth = r.LodGrowth;
                copy.SetHeights(data.Heights, data.HeightmapResolution, map.Size, data.Colors);
            }
    }

    /// <summary>
    /// Darkens the terrain's colours under and behind what stands on it, as the sun of <see cref="WorldKit.SunRotation"/>
    /// throws their shadows: each caster's footprint swept away from the sun for as far as its height reaches, darkest
    /// at its foot. Done once at build time; the pieces of terrain take their colours when first drawn.
    /// </summary>
    public static void BakeShade(BuiltMap map)
    {
        TerrainData data = map.Tile.TerrainData!;
        Color[]? colors = data.Colors;
        if (colors == null || map.Shade.Count == 0) return;
        int res = data.HeightmapResolution;
        float step = map.Size / (res - 1);
        Vector3 towards = -(WorldKit.SunRotation * Vector3.Forward);
        var shade = new float[res * res];
        foreach (ShadeCaster c in map.Shade)
        {
            Sweep(c, towards, out float dx, out float dz, out float length);
            float x0 = MathF.Min(c.X - c.HalfWidth, c.X - c.HalfWidth + dx * length) - step, x1 = MathF.Max(c.X + c.HalfWidth, c.X + c.HalfWidth + dx * length) + step;
            float z0 = MathF.Min(c.Z - c.HalfDepth, c.Z - c.HalfDepth + dz * length) - step, z1 = MathF.Max(c.Z + c.HalfDepth, c.Z + c.HalfDepth + dz * length) + step;
            int i0 = Math.Max(0, (int)MathF.Floor((x0 - map.Min) / step)), i1 = Math.Min(res - 1, (int)MathF.Ceiling((x1 - map.Min) / step));
            int j0 = Math.Max(0, (int)MathF.Floor((z0 - map.Min) / step)), j1 = Math.Min(res - 1, (int)MathF.Ceiling((z1 - map.Min) / step));
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    float s = ShadeAt(c, map.Min + i * step, map.Min + j * step, dx, dz, length, step * 0.5f);
                    int k = j * res + i;
                    if (s > shade[k]) shade[k] = s;
                }
        }
        for (int k = 0; k < colors.Length && k < shade.Length; k++)
        {
            if (shade[k] <= 0f) continue;
            Color col = colors[k];
            float f = 1f - shade[k];
            // Shade is a little bluer than sunlight: the open sky lights it.
            colors[k] = new Color(col.R * f, col.G * f, col.B * MathF.Min(1f, f * 1.08f), col.A);
        }
    }

    /// <summary>
    /// How dark the ground at (x, z) is under <paramref name="c"/> with the sun towards <paramref name="towardsSun"/>:
    /// 0 outside its footprint swept away from the sun, else its darkness, paling by up to half along the sweep.
    /// <paramref name="pad"/> widens the footprint (half a sample, so narrow casters still reach a sample).
    /// </summary>
    public static float ShadeAt(in ShadeCaster c, float x, float z, Vector3 towardsSun, float pad)
    {
        Sweep(c, towardsSun, out float dx, out float dz, out float length);
        return ShadeAt(c, x, z, dx, dz, length, pad);
    }

    static void Sweep(in ShadeCaster c, Vector3 towards, out float dx, out float dz, out float length)
    {
        float flat = MathF.Sqrt(towards.X * towards.X + towards.Z * towards.Z);
        // Shadows run away from the sun, as long as the height over the tangent of its elevation.
        dx = flat > 1e-4f ? -towards.X / flat : 0f;
        dz = flat > 1e-4f ? -towards.Z / flat : 0f;
        length = towards.Y > 0.05f ? MathF.Min(c.Height * flat / towards.Y, 60f) : 0f;
    }

    static float ShadeAt(in ShadeCaster c, float x, float z, float dx, float dz, float length, float pad)
    {
        // The stretch t of the sweep whose footprint covers this point: p − dir·t inside the box.
        float lo = 0f, hi = length;
        if (!Within(x - c.X, dx, c.HalfWidth + pad, ref lo, ref hi) || !Within(z - c.Z, dz, c.HalfDepth + pad, ref lo, ref hi)) return 0f;
        return c.Darkness * (1f - 0.45f * (length > 0f ? lo / length : 0f));
    }

    // Narrows [lo, hi] to the t where |offset − d·t| ≤ half; false when nothing is left.
    static bool Within(float offset, float d, float half, ref float lo, ref float hi)
    {
        if (MathF.Abs(d) < 1e-5f) return MathF.Abs(offset) <= half;
        float a = (offset - half) / d, b = (offset + half) / d;
        if (a > b) (a, b) = (b, a);
        lo = MathF.Max(lo, a);
        hi = MathF.Min(hi, b);
        return lo <= hi;
    }

    /// <summary>Road meshes and colliders, grouped in square cells so each draws and collides as one; after the terrain, whose verge the aprons meet.</summary>
    public static void BuildRoadMeshes(BuiltMap map, float cell)
    {
        RoadNetwork net = map.Network;
        int cells = (int)MathF.Ceiling(map.Size / cell);
        var builders = new Dictionary<int, (MeshBuilder Mesh, List<Vector3> V, List<int> T)>();
        TerrainCollider terrain = map.Tile.GetComponent<TerrainCollider>()!;
        float Ground(float x, float z) => terrain.SampleHeight(new Vector3(x, 0f, z));
        (MeshBuilder, List<Vector3>, List<int>) For(Vector3 at)
        {
            int cx = Math.Clamp((int)((at.X - map.Min) / cell), 0, cells - 1), cz = Math.Clamp((int)((at.Z - map.Min) / cell), 0, cells - 1);
            int key = cz * cells + cx;
            if (!builders.TryGetValue(key, out var b)) builders[key] = b = (new MeshBuilder(), new List<Vector3>(), new List<int>());
            return b;
        }
        foreach (RoadPiece p in net.Pieces)
        {
            var (mb, v, t) = For(p.Centre[p.Centre.Count / 2]);
            WorldKit.AddRoad(mb, p.Centre, p.Edge, net.HeightAt, Ground, v, t, p.StartTangent, p.EndTangent);
        }
        foreach (RoadNode n in net.Nodes)
        {
            if (n.Ends.Count < 2) continue;
            float x = net.Wrap(n.Position.X), z = net.Wrap(n.Position.Y);
            var (mb, v, t) = For(new Vector3(x, 0f, z));
            float widest = n.Ends.Max(end => end.Edge.HalfWidth);
            WorldKit.AddJunction(mb, new Vector2(x, z), WorldKit.JunctionRadius(n.Radius, widest), net.HeightAt, Ground, v, t);
        }
        var parent = new GameObject("Road surfaces");
        parent.Transform.SetParent(map.Root.Transform, false);
        foreach (var (key, b) in builders.OrderBy(k => k.Key))
        {
            List<Mesh> meshes = b.Mesh.ToMeshes($"Roads {key}");
            for (int i = 0; i < meshes.Count; i++)
            {
                var go = new GameObject($"Roads {key}.{i}") { Layer = WorldLayers.Road, Tag = "street" };
                go.Transform.SetParent(parent.Transform, false);
                MeshRenderer.AddTo(go, meshes[i], WorldKit.Lit);
                WorldKit.AddEdgeCopies(go, meshes[i], WorldKit.Lit, map.Size, EdgeMargin);
            }
            var col = new GameObject($"Road collider {key}") { Layer = WorldLayers.Road, Tag = "street" };
            col.Transform.SetParent(parent.Transform, false);
            col.AddComponent<MeshCollider>().SetMesh(b.V.ToArray(), b.T.ToArray());
        }
    }

    /// <summary>
    /// Scatters trees in clumps where the ground is free (no road, water, steep slope or excluded area), in cells of
    /// instanced copies on the "Trees" layer.
    /// </summary>
    public static int PlantTrees(BuiltMap map, int seed, float spacing, float density, Func<float, float, bool> allowed, Mesh near, Mesh far, Mesh nearB, Mesh farB)
    {
        TerrainLayerDefinition layer = map.Layer;
        TerrainData data = map.Tile.TerrainData!;
        float[] road = layer.LastRoadWeight!, water = layer.LastWaterWeight!;
        int res = data.HeightmapResolution;
        float s = map.Size / (res - 1);
        var parent = new GameObject("Trees") { Layer = WorldLayers.Trees };
        parent.Transform.SetParent(map.Root.Transform, false);
        TreeTrunkColliders trunks = parent.AddComponent<TreeTrunkColliders>();
        const float cell = 512f;
        int cells = (int)MathF.Ceiling(map.Size / cell);
        var sets = new MeshInstances?[cells * cells * 2];
        var rng = new System.Random(seed);
        int count = 0;
        int steps = (int)(map.Size / spacing);
        for (int j = 0; j < steps; j++)
            for (int i = 0; i < steps; i++)
            {
                // Field coordinates (from the map's corner) pick the sample; the tree stands at world (x, z).
                float fx = (i + (float)rng.NextDouble()) * spacing, fz = (j + (float)rng.NextDouble()) * spacing;
                float x = fx + map.Min, z = fz + map.Min;
                double roll = rng.NextDouble();
                float clump = TerrainLayerDefinition.ValueNoise(fx / map.Size * 40f, fz / map.Size * 40f, 40, seed) + 0.5f;
                float clump2 = TerrainLayerDefinition.ValueNoise(fx / map.Size * 11f, fz / map.Size * 11f, 11, seed + 1) + 0.5f;
                float p = density * Mathf.SmoothStep(0.3f, 0.8f, clump * 0.6f + clump2 * 0.6f - 0.1f);
                if (roll > p) continue;
                int gx = Math.Min(res - 1, (int)MathF.Round(fx / s)), gz = Math.Min(res - 1, (int)MathF.Round(fz / s));
                int gi = gz * res + gx;
                if (road[gi] > 0.02f || water[gi] > 0.05f || !allowed(x, z)) continue;
                // Also keep clear of a road one sample away (the carve reaches only so far).
                if (road[Math.Min(gz + 1, res - 1) * res + gx] > 0.02f || road[gz * res + Math.Min(gx + 1, res - 1)] > 0.02f) continue;
                float y = map.Tile.GetComponent<TerrainCollider>()!.SampleHeight(new Vector3(x, 0f, z));
                Vector3 n = map.Tile.GetComponent<TerrainCollider>()!.SampleNormal(new Vector3(x, 0f, z));
                if (n.Y < 0.85f) continue;
                bool round = rng.NextDouble() < 0.35;
                int cx = Math.Min(cells - 1, (int)(fx / cell)), cz = Math.Min(cells - 1, (int)(fz / cell));
                int key = (cz * cells + cx) * 2 + (round ? 1 : 0);
                MeshInstances set = sets[key] ??= NewSet(parent.Transform, $"Trees {cx},{cz}{(round ? " round" : "")}", round ? nearB : near, round ? farB : far);
                float sc = 0.75f + (float)rng.NextDouble() * 0.7f;
                float tint = 0.85f + (float)rng.NextDouble() * 0.3f;
                float tall = sc * (0.9f + (float)rng.NextDouble() * 0.3f);
                set.Add(new Vector3(x, y - 0.2f, z), Quaternion.Euler(0f, (float)rng.NextDouble() * 360f, 0f), new Vector3(sc, tall, sc), new Color(tint, tint, tint * 0.95f));
                map.Shade.Add(new ShadeCaster(x, z, (round ? 2.2f : 1.9f) * sc, (round ? 2.2f : 1.9f) * sc, (round ? 5f : 6.5f) * tall, 0.22f));
                // The trunk up into the crown: what a bike or a rider would strike.
                trunks.AddTrunk(parent.Transform.InverseTransformPoint(new Vector3(x, y - 0.2f, z)), (round ? 0.3f : 0.25f) * sc, (round ? 3f : 3.4f) * tall,
                    (round ? 2.4f : 2f) * sc, 1.2f * tall, 6f * tall);
                count++;
            }
        // Cells at the map's edge are seen from across it too.
        foreach (MeshInstances? set in sets)
        {
            if (set == null) continue;
            foreach (Vector3 o in WorldKit.EdgeOffsets(set.Bounds, map.Size, EdgeMargin))
            {
                MeshInstances copy = NewSet(parent.Transform, set.Name + " (across the edge)", set.Mesh!, set.LodMesh!);
                copy.Transform.Position = o;
                for (int k = 0; k < set.Count; k++) copy.Add(set.GetMatrix(k), set.GetColor(k));
            }
        }
        return count;
    }

    static MeshInstances NewSet(Transform parent, string name, Mesh near, Mesh far)
    {
        var go = new GameObject(name) { Layer = WorldLayers.Trees };
        go.Transform.SetParent(parent, false);
        var set = go.AddComponent<MeshInstances>();
        set.Mesh = near;
        set.LodMesh = far;
        DrawDetail detail = DrawDetail.Current;
        set.LodDistance = detail.TreeLod;
        set.ShrinkDistance = detail.TreeShrink;
        set.SharedMaterial = WorldKit.Lit;
        return set;
    }

    /// <summary>The spawn point: on a lane of <paramref name="piece"/>, facing along it.</summary>
    public static Transform SpawnOn(BuiltMap map, RoadPiece piece, float t)
    {
        LaneBezierHandler lane = piece.Forward[0];
        var go = new GameObject("Spawn point");
        go.Transform.SetParent(map.Root.Transform, false);
        Vector3 v = lane.GetVelocity(t);
        go.Transform.SetPositionAndRotation(lane.GetPosition(t, true) + new Vector3(0f, 0.3f, 0f), Quaternion.LookRotation(new Vector3(v.X, 0f, v.Z).Normalized, Vector3.Up));
        return go.Transform;
    }

    /// <summary>Lane objects and the baked records, under "Traffic lanes".</summary>
    public static void BuildLanes(BuiltMap map)
    {
        var lanes = new GameObject("Traffic lanes");
        lanes.Transform.SetParent(map.Root.Transform, false);
        map.Network.BuildLanes(lanes.Transform);
        map.Lanes = lanes.Transform;
        map.Traffic = LaneBake.Bake(lanes.Transform);
    }
}
