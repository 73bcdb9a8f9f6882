/*
 * Builds the whole countryside map in one pass: Build creates a BuiltMap and hands it to the
 * private helpers, which read what earlier steps left in it and add their own objects. The order
 * carries the data: terrain settings, then the road graph, then the lake and road cuts that go
 * into the terrain layer, then the terrain itself. Buildings, lamps and crates come later because
 * they sample its collider for their height. Roads are found again by name, such as "Country road
 * east", so those strings act as keys. Random choices use fixed seeds, so a rebuild draws the same
 * numbers.
 */
namespace TorusRider.Content.World;

/// <summary>
/// Map 0: 4496 m of rolling countryside centred on the origin, wrapping at ±2248 m. A town grid in the middle, a ring highway with two
/// lanes each way around it, country roads that leave the town east and north, cross the ring and run over the map's
/// edge back into town from the west and south, a lake, woods, and knock-over props.
/// </summary>
public static class Map0
{
    public const float Size = 4496f;
    public const int Resolution = 1025;
    /// <summary>The town's centre, the middle of the map.</summary>
    const float C = 0f;
    /// <summary>
    /// Ring is the distance from the centre to each straight side of the highway, Corner the radius
    /// of its rounded corners, Block the spacing of the town's streets. Each side therefore runs
    /// straight for 1300 − 350 = 950 m either way from its middle before it bends.
    /// </summary>
    const float Ring = 1300f, Corner = 350f, Block = 150f;
    public static readonly Vector3 LakeCentre = new(C + 760f, 0f, C + 720f);
    public const float LakeRadiusX = 240f, LakeRadiusZ = 160f;

    public static BuiltMap Build(Transform? parent = null)
    {
        var map = new BuiltMap { Size = Size };
        map.Root = new GameObject("Map 0");
        if (parent != null) map.Root.Transform.SetParent(parent, false);

        var layerGo = new GameObject("Terrain layer (countryside)");
        layerGo.Transform.SetParent(map.Root.Transform, false);
        TerrainLayerDefinition layer = map.Layer = layerGo.AddComponent<TerrainLayerDefinition>();
        layer.Size = Size;
        layer.Resolution = Resolution;
        // The origin is the corner with the lowest x and z, so half the size is taken off to
        // centre the map on the world's origin.
        layer.Origin = new Vector3(-0.5f * Size, 0f, -0.5f * Size);
        layer.BaseHeight = 40f;
        layer.Noise.Add(new TerrainNoiseLayer { Period = 3, Amplitude = 70f, Seed = 11, Smooth = true });
        layer.Noise.Add(new TerrainNoiseLayer { Period = 8, Amplitude = 26f, Seed = 12, Smooth = true });
        layer.Noise.Add(new TerrainNoiseLayer { Period = 23, Amplitude = 9f, Seed = 13 });
        layer.Noise.Add(new TerrainNoiseLayer { Period = 61, Amplitude = 3f, Seed = 14 });
        layer.Noise.Add(new TerrainNoiseLayer { Period = 160, Amplitude = 0.8f, Seed = 15 });
        // The target height is sampled here, so the noise layers must already be in the list. The
        // radius of 430 m takes in the corners of the street grid, which lie 300 · √2 ≈ 424 m from
        // the centre.
        layer.Basins.Add(new TerrainBasin { Centre = new Vector3(C, 0f, C), RadiusX = 430f, RadiusZ = 430f, Falloff = 260f, TargetHeight = layer.NoiseHeight(C, C, true), IsPlateau = true });

        // The network receives the layer's method itself, not a height, so each call reads the
        // layer as it stands at that moment.
        RoadNetwork net = map.Network = new RoadNetwork(Size, layer.SmoothHeight);
        BuildGraph(net);

        // Read before the lake's basin joins the layer, so the dug bed cannot pull the water level
        // down. With ground at 50 m the water stands at 48 m and the bed, 7 m lower, at 41 m.
        float water = layer.SmoothHeight(LakeCentre.X, LakeCentre.Z) - 2f;
        layer.WaterLevel = water;
        layer.Basins.Add(new TerrainBasin { Centre = LakeCentre, RadiusX = LakeRadiusX, RadiusZ = LakeRadiusZ, Falloff = 140f, TargetHeight = water - 7f });

        MapBuilding.BuildLanes(map);
        // The road cuts have to be in the layer before BuildTerrain turns it into ground.
        layer.Roads.AddRange(net.CarvePaths());
        MapBuilding.BuildTerrain(map, Resolution, "Terrain", copies: true);
        MapBuilding.BuildRoadMeshes(map, DrawDetail.Current.RoadCell);
        BuildLake(map, water);
        BuildTown(map);
        // Node positions are 2D, with Y holding world z. The limit of 301 m takes in the outermost
        // crossings at ±300 m with a metre to spare for rounding, and leaves out the ring's
        // junctions at 1300 m.
        RoadNode[] town = net.Nodes.Where(nd => MathF.Abs(nd.Position.X - C) <= 2f * Block + 1f && MathF.Abs(nd.Position.Y - C) <= 2f * Block + 1f).ToArray();
        Pavements.Build(map, town, e => e.Name == "Town street");
        var leaves = new Color(0.2f, 0.42f, 0.18f);
        var round = new Color(0.3f, 0.5f, 0.2f);
        // The larger of the two axis distances makes the cleared area a square, 60 m wider than
        // the street grid on each side: a tree at (350, 100) is refused, one at (370, 0) is
        // allowed.
        MapBuilding.PlantTrees(map, 5, 16f, 0.85f, (x, z) => MathF.Max(MathF.Abs(x - C), MathF.Abs(z - C)) > 360f,
            WorldKit.TreeMesh(false, leaves), WorldKit.TreeMesh(true, leaves), WorldKit.RoundTreeMesh(false, round), WorldKit.RoundTreeMesh(true, round));

        MapBuilding.BakeShade(map);
        // Two edges carry this name, one from town to ring and one from the ring over the map's
        // edge. The road leaves town at x = 300, so the test asks for a piece that begins at least
        // 120 m out; First throws if there is none.
        RoadPiece spawnPiece = net.Pieces.First(p => p.Edge.Name == "Country road east" && p.Centre[0].X > C + 420f);
        map.Spawn = MapBuilding.SpawnOn(map, spawnPiece, 0.5f);
        PlaceProps(map);
        // Comes after the spawn is set, because the first viewpoint is measured from it.
        AddViewpoints(map);
        return map;
    }

    /// <summary>
    /// Lays points about 8 m apart from a to b and pushes each one sideways by a sine wave under a
    /// second, single-arch sine. The waves argument counts half waves, so 2 gives one swing to each
    /// side. An amplitude of 70 is not reached in full there: at t = 0.25 the offset is 70 · 1 ·
    /// 0.71 ≈ 49 m.
    /// </summary>
    static List<Vector2> Wiggle(Vector2 a, Vector2 b, float amplitude, float waves)
    {
        var pts = new List<Vector2>();
        Vector2 d = b - a;
        // This is the direction turned a quarter anticlockwise, so a positive offset lies to the
        // left of travel from a to b.
        var side = new Vector2(-d.Y, d.X).Normalized;
        int n = Math.Max(2, (int)(d.Magnitude / 8f));
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            // Zero at both ends so the road meets its junctions square on.
            float off = amplitude * MathF.Sin(MathF.PI * waves * t) * MathF.Sin(MathF.PI * t);
            pts.Add(a + d * t + side * off);
        }
        return pts;
    }

    /// <summary>
    /// Lays out quadrant 0 in plain coordinates and rotates each point by 90° per quadrant.
    /// Quadrant 0 runs from (1300, 0) up to z = 940, round the corner from (1300, 950) to (950,
    /// 1300), then back along the top to (0, 1300): 95 + 25 + 94 + 1 = 215 points.
    /// </summary>
    static List<Vector2> RingQuarter(int quadrant)
    {
        // From the middle of one side to the middle of the next, anticlockwise seen from above (east → north → west → south).
        var pts = new List<Vector2>();
        float a0 = quadrant * 90f;
        Vector2 Rot(Vector2 v) { float r = a0 * Mathf.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r); return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c); }
        var centre = new Vector2(C, C);
        for (float z = 0f; z < Ring - Corner; z += 10f) pts.Add(centre + Rot(new Vector2(Ring, z)));
        for (int k = 0; k <= 24; k++)
        {
            float ang = k / 24f * MathF.PI * 0.5f;
            pts.Add(centre + Rot(new Vector2(Ring - Corner + MathF.Cos(ang) * Corner, Ring - Corner + MathF.Sin(ang) * Corner)));
        }
        // Starts one step past the arc, whose last point already sits at x = 950, and stops short
        // of zero. The closing point is added separately, so the end at the next junction appears
        // exactly once.
        for (float x = Ring - Corner - 10f; x > 0f; x -= 10f) pts.Add(centre + Rot(new Vector2(x, Ring)));
        pts.Add(centre + Rot(new Vector2(0f, Ring)));
        return pts;
    }

    /// <summary>
    /// Creates the junctions and joins them with edges. An edge takes both its end nodes and its
    /// own list of points, so the list has to start and finish where those nodes are, apart from a
    /// whole map width on roads that wrap.
    /// </summary>
    static void BuildGraph(RoadNetwork net)
    {
        // The first index counts along x and the second along z; index 2 is the middle, so 0 to 4
        // gives −300 to 300 m.
        var grid = new RoadNode[5, 5];
        for (int j = 0; j < 5; j++)
            for (int i = 0; i < 5; i++) grid[i, j] = net.Node(C + (i - 2) * Block, C + (j - 2) * Block);
        for (int j = 0; j < 5; j++)
            for (int i = 0; i < 4; i++)
            {
                // The same pair of loop values serves both directions: this call joins neighbours
                // along x, the next swaps the indices and joins neighbours along z. Five rows of
                // four segments each way make 40 edges.
                net.Edge(grid[i, j], grid[i + 1, j], [grid[i, j].Position, grid[i + 1, j].Position], 1, "Town street");
                net.Edge(grid[j, i], grid[j, i + 1], [grid[j, i].Position, grid[j, i + 1].Position], 1, "Town street");
            }
        RoadNode east = net.Node(C + Ring, C), north = net.Node(C, C + Ring), west = net.Node(C - Ring, C), south = net.Node(C, C - Ring);
        // The order must match RingQuarter, where quadrant 0 goes from east to north; entry q is
        // where quarter q starts and the next entry is where it ends.
        RoadNode[] ring = [east, north, west, south];
        for (int q = 0; q < 4; q++) net.Edge(ring[q], ring[(q + 1) % 4], RingQuarter(q), 2, "Ring highway", highway: true);
        // East and north out of town, over the ring, across the map's edge and back in from the west and south.
        net.Edge(grid[4, 2], east, Wiggle(grid[4, 2].Position, east.Position, 70f, 2f), 1, "Country road east");
        // The path is drawn without wrapping: it ends at the west junction moved one map width
        // east, −1300 + 4496 = 3196, so the road goes on over the edge at 2248. Using the plain
        // west position would send it back through the town.
        net.Edge(east, west, Wiggle(east.Position, west.Position + new Vector2(Size, 0f), 140f, 3f), 1, "Country road east");
        net.Edge(west, grid[0, 2], Wiggle(west.Position, grid[0, 2].Position, 60f, 2f), 1, "Country road west");
        net.Edge(grid[2, 4], north, Wiggle(grid[2, 4].Position, north.Position, 80f, 2f), 1, "Country road north");
        // The same shift as for the eastern road, but on Y, which is world z in these 2D points.
        net.Edge(north, south, Wiggle(north.Position, south.Position + new Vector2(0f, Size), 160f, 3f), 1, "Country road north");
        net.Edge(south, grid[2, 0], Wiggle(south.Position, grid[2, 0].Position, 50f, 2f), 1, "Country road south");
    }

    static void BuildLake(BuiltMap map, float level)
    {
        var go = new GameObject("Lake");
        go.Transform.SetParent(map.Root.Transform, false);
        go.Transform.Position = new Vector3(LakeCentre.X, level, LakeCentre.Z);
        var b = new MeshBuilder { Color = Color.White };
        const int seg = 48;
        // The disc reaches 90 m beyond the basin's radii, into its 140 m falloff, so the visible
        // shore is where the ground comes up through the water and not the rim of the mesh.
        float rx = LakeRadiusX + 90f, rz = LakeRadiusZ + 90f;
        int c = b.AddVertex(Vector3.Zero, Vector3.Up, Vector2.Zero);
        // The count includes seg, so the first rim point is repeated at the end and the triangle
        // loop can use the next index without wrapping round.
        for (int k = 0; k <= seg; k++)
        {
            float a = k / (float)seg * MathF.PI * 2f;
            b.AddVertex(new Vector3(MathF.Cos(a) * rx, 0f, MathF.Sin(a) * rz), Vector3.Up, Vector2.Zero);
        }
        // No facing is passed here, so the order of the corners decides which side is visible; the
        // later rim point comes first to turn the surface upwards.
        for (int k = 0; k < seg; k++) b.AddTriangle(c, c + 2 + k, c + 1 + k);
        MeshRenderer.AddTo(go, b.ToMesh("Lake surface"), Material.CreateTransparent(new Color(0.18f, 0.38f, 0.5f, 0.78f)));
        var trigger = new GameObject("Lake water") { Tag = "Water" };
        trigger.Transform.SetParent(go.Transform, false);
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(LakeRadiusX * 2f + 60f, 8f, LakeRadiusZ * 2f + 60f);
        // With a height of 8 m and its centre 4.2 m down, the box spans 0.2 to 8.2 m below the
        // surface. Touching the very top of the water does not set it off, and it reaches past the
        // bed at 7 m.
        box.Center = new Vector3(0f, -4.2f, 0f);
    }

    /// <summary>
    /// Fills three meshes side by side: b gathers the whole town for the collider, while near and
    /// far hold one block's detailed and distant forms. A solid part must go into b as well as
    /// near, or it can be seen but not hit.
    /// </summary>
    static void BuildTown(BuiltMap map)
    {
        // One generator serves the plots, sizes, colours and windows in turn, so adding or
        // removing a single draw changes every building after it.
        var rng = new System.Random(21);
        var b = new MeshBuilder();
        TerrainCollider ground = map.Tile.GetComponent<TerrainCollider>()!;
        Color[] walls = [new(0.82f, 0.76f, 0.66f), new(0.7f, 0.55f, 0.45f), new(0.62f, 0.64f, 0.66f), new(0.86f, 0.84f, 0.78f), new(0.55f, 0.42f, 0.36f)];
        for (int bj = 0; bj < 4; bj++)
            for (int bi = 0; bi < 4; bi++)
            {
                // A margin of 14 m from each street line leaves 122 m for three plots, whose
                // centres lie about 40.7 m apart. Buildings are at most 34 m wide, so neighbours
                // keep more than 6 m between them.
                float x0 = C + (bi - 2) * Block + 14f, z0 = C + (bj - 2) * Block + 14f, inner = Block - 28f;
                bool park = bi == 1 && bj == 2;
                if (park) continue;
                // Each block draws on its own, with a plain far form (no roof rims) past the tier's building distance.
                var near = new MeshBuilder();
                var far = new MeshBuilder();
                for (int k = 0; k < 3; k++)
                    for (int m = 0; m < 3; m++)
                    {
                        // PlaceProps drops crates around the middle of the block, so this plot has
                        // to stay empty.
                        if (k == 1 && m == 1) continue; // a yard in the middle of the block
                        if (rng.NextDouble() < 0.12) continue;
                        float w = 20f + (float)rng.NextDouble() * 14f, d = 20f + (float)rng.NextDouble() * 14f;
                        float cx = x0 + inner * (k + 0.5f) / 3f, cz = z0 + inner * (m + 0.5f) / 3f;
                        // Measured along the longer axis. Plot centres in the four middle blocks
                        // lie at most about 116 m out and those in the outer blocks at least 184
                        // m, so the 160 m limit separates whole blocks: up to 36 m tall inside, up
                        // to 18 m outside.
                        float centreDist = MathF.Max(MathF.Abs(cx - C), MathF.Abs(cz - C));
                        float h = 6f + (float)rng.NextDouble() * (centreDist < 160f ? 30f : 12f);
                        // The base is sunk 1 m, so that ground falling away from the plot's centre
                        // does not show a gap. Heights count from there: h = 6 stands 5 m above
                        // the ground at the centre.
                        float y = ground.SampleHeight(new Vector3(cx, 0f, cz)) - 1f;
                        Color wall = walls[rng.Next(walls.Length)], rim = new Color(0.35f, 0.3f, 0.3f);
                        // Low ones away from the middle are houses: a pitched roof, windows two by two.
                        bool house = h < 11f && centreDist >= 160f;
                        b.Color = near.Color = wall;
                        b.AddBox(new Vector3(cx, y + h * 0.5f, cz), new Vector3(w, h, d));
                        // Takes half widths, not full ones. The extra 3 m for a house equals the
                        // rise given to Gable below, so change both together.
                        map.Shade.Add(new ShadeCaster(cx, cz, w * 0.5f, d * 0.5f, h + (house ? 3f : 0f), 0.5f));
                        near.AddBox(new Vector3(cx, y + h * 0.5f, cz), new Vector3(w, h, d));
                        // Goes into near only, which keeps the glass out of the collider and the
                        // far form. It leaves near.Color on a glass colour, so both branches below
                        // set the colour again.
                        Windows(near, new Vector3(cx, y, cz), w, d, h, house, rng);
                        if (house)
                        {
                            Color tiles = rng.NextDouble() < 0.5 ? new Color(0.55f, 0.26f, 0.2f) : new Color(0.3f, 0.3f, 0.34f);
                            b.Color = near.Color = tiles;
                            // The roof overhangs the walls by 0.4 m all round, and its ridge
                            // follows the longer side.
                            Gable(b, new Vector3(cx, y + h, cz), w + 0.8f, d + 0.8f, 3f, w >= d);
                            Gable(near, new Vector3(cx, y + h, cz), w + 0.8f, d + 0.8f, 3f, w >= d);
                        }
                        else
                        {
                            b.Color = near.Color = rim;
                            b.AddBox(new Vector3(cx, y + h + 0.3f, cz), new Vector3(w + 0.6f, 0.6f, d + 0.6f));
                            near.AddBox(new Vector3(cx, y + h + 0.3f, cz), new Vector3(w + 0.6f, 0.6f, d + 0.6f));
                        }
                        // Far off: the walls as one box and the roof as a plate just above its top.
                        far.Color = wall;
                        far.AddBox(new Vector3(cx, y + (h + 0.4f) * 0.5f, cz), new Vector3(w, h + 0.4f, d));
                        far.Color = rim;
                        // near.Color still holds the tile colour chosen above, so the house keeps
                        // its roof colour at a distance. The flat plate lies at h + 0.6, level
                        // with the top of the near form's rim.
                        if (house) { far.Color = near.Color; Gable(far, new Vector3(cx, y + h, cz), w + 0.8f, d + 0.8f, 3f, w >= d); }
                        else far.AddPlane(new Vector3(cx, y + h + 0.6f, cz), w + 0.6f, d + 0.6f);
                    }
                var block = new GameObject($"Town block {bi},{bj}");
                block.Transform.SetParent(map.Root.Transform, false);
                MeshRenderer r = MeshRenderer.AddTo(block, near.ToMesh(block.Name), WorldKit.Lit);
                r.LodMesh = far.ToMesh(block.Name + " far");
                // The tier's distance is read once, while the map is built, and stored on the
                // renderer.
                r.LodDistance = DrawDetail.Current.BuildingLod;
            }
        StreetLamps(map, ground);
        // One collider for the whole town; the blocks above only draw.
        var go = new GameObject("Town buildings");
        go.Transform.SetParent(map.Root.Transform, false);
        Mesh mesh = b.ToMesh("Town buildings");
        go.AddComponent<MeshCollider>().SetMesh(mesh.Vertices, mesh.Triangles);
    }

    static readonly Color Glass = new(0.16f, 0.21f, 0.28f), GlassLit = new(0.5f, 0.47f, 0.36f);

    /// <summary>
    /// Rows of windows on the four walls of a box standing at <paramref name="foot"/>: a band of glass per storey on
    /// offices, two windows per storey and side on houses (one quad each, just off the wall).
    /// </summary>
    static void Windows(MeshBuilder m, Vector3 foot, float w, float d, float h, bool house, System.Random rng)
    {
        const float storey = 3.2f;
        // Rounds down after keeping 0.8 m free at the top: h = 10 gives 9.2 / 3.2 = 2.9, so two
        // storeys. The top edge of the highest pane then stays at least 1.3 m below the top of the
        // wall.
        int floors = Math.Max(1, (int)((h - 0.8f) / storey));
        for (int side = 0; side < 4; side++)
        {
            Vector3 outward = side switch { 0 => Vector3.Forward, 1 => Vector3.Back, 2 => Vector3.Right, _ => Vector3.Left };
            Vector3 along = new(outward.Z, 0f, -outward.X);
            // Sides 0 and 1 face along z, so they are w wide and stand d / 2 from the centre; for
            // the other two sides the roles change over.
            float half = side < 2 ? w * 0.5f : d * 0.5f, depth = side < 2 ? d * 0.5f : w * 0.5f;
            // Lifted 4 cm off the wall, because two surfaces in the same plane would flicker.
            Vector3 face = foot + outward * (depth + 0.04f);
            for (int f = 0; f < floors; f++)
            {
                float mid = (f + 0.6f) * storey;
                if (house)
                {
                    // The positions are fractions of the half width: on a wall 20 m wide the
                    // windows sit 4.5 m to either side of its middle.
                    foreach (float at in new[] { -0.45f, 0.45f })
                    {
                        m.Color = rng.NextDouble() < 0.15 ? GlassLit : Glass;
                        Pane(m, face + along * (at * half) + Vector3.Up * mid, outward, along, 0.8f, 0.7f);
                    }
                }
                else
                {
                    m.Color = rng.NextDouble() < 0.1 ? GlassLit : Glass;
                    // The band stops 1.2 m short of each corner, so a wall 20 m wide carries 17.6
                    // m of glass.
                    Pane(m, face + Vector3.Up * mid, outward, along, half - 1.2f, 0.75f);
                }
            }
        }
    }

    static void Pane(MeshBuilder m, Vector3 centre, Vector3 outward, Vector3 along, float halfWidth, float halfHeight)
    {
        Vector3 a = along * halfWidth, u = Vector3.Up * halfHeight;
        int i0 = m.AddVertex(centre - a - u, outward, Vector2.Zero), i1 = m.AddVertex(centre - a + u, outward, Vector2.Zero);
        int i2 = m.AddVertex(centre + a + u, outward, Vector2.Zero), i3 = m.AddVertex(centre + a - u, outward, Vector2.Zero);
        // The corners run round the rectangle, so both triangles share the diagonal from i0 to i2.
        // The outward direction is passed along to settle which way they face.
        m.AddTriangleFacing(i0, i1, i2, outward);
        m.AddTriangleFacing(i0, i2, i3, outward);
    }

    /// <summary>A pitched roof over a w × d top at <paramref name="eaves"/>: its ridge along x when <paramref name="ridgeAlongX"/>.</summary>
    static void Gable(MeshBuilder m, Vector3 eaves, float w, float d, float rise, bool ridgeAlongX)
    {
        float hx = w * 0.5f, hz = d * 0.5f;
        Vector3 top = eaves + Vector3.Up * rise;
        if (ridgeAlongX)
        {
            Vector3 r0 = top + new Vector3(-hx, 0f, 0f), r1 = top + new Vector3(hx, 0f, 0f);
            Vector3 a0 = eaves + new Vector3(-hx, 0f, -hz), a1 = eaves + new Vector3(hx, 0f, -hz), b0 = eaves + new Vector3(-hx, 0f, hz), b1 = eaves + new Vector3(hx, 0f, hz);
            // The normal is the slope's direction turned a quarter: the roof climbs by rise over
            // hz, and (0, rise, hz) · (0, hz, −rise) = 0. For hz = 10.4 and a rise of 3 it is (0,
            // 10.4, −3) before Slope normalises it.
            Slope(m, a0, a1, r1, r0, new Vector3(0f, hz, -rise));
            Slope(m, b1, b0, r0, r1, new Vector3(0f, hz, rise));
            End(m, a0, b0, r0, Vector3.Left);
            End(m, a1, b1, r1, Vector3.Right);
        }
        else
        {
            // The same shape with x and z exchanged: the slopes now face left and right, and the
            // upright triangles close the front and back.
            Vector3 r0 = top + new Vector3(0f, 0f, -hz), r1 = top + new Vector3(0f, 0f, hz);
            Vector3 a0 = eaves + new Vector3(-hx, 0f, -hz), a1 = eaves + new Vector3(-hx, 0f, hz), b0 = eaves + new Vector3(hx, 0f, -hz), b1 = eaves + new Vector3(hx, 0f, hz);
            Slope(m, a0, a1, r1, r0, new Vector3(-rise, hx, 0f));
            Slope(m, b1, b0, r0, r1, new Vector3(rise, hx, 0f));
            End(m, a0, b0, r0, Vector3.Back);
            End(m, a1, b1, r1, Vector3.Forward);
        }
    }

    /// <summary>
    /// Expects the corners in order round the edge, two on the eaves and then two on the ridge,
    /// because the quad is split from a to c. Vertices are not shared between slopes, so each keeps
    /// its own flat normal.
    /// </summary>
    static void Slope(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Vector3 n = outward.Normalized;
        int i0 = m.AddVertex(a, n, Vector2.Zero), i1 = m.AddVertex(b, n, Vector2.Zero), i2 = m.AddVertex(c, n, Vector2.Zero), i3 = m.AddVertex(d, n, Vector2.Zero);
        m.AddTriangleFacing(i0, i1, i2, n);
        m.AddTriangleFacing(i0, i2, i3, n);
    }

    static void End(MeshBuilder m, Vector3 a, Vector3 b, Vector3 top, Vector3 outward)
    {
        int i0 = m.AddVertex(a, outward, Vector2.Zero), i1 = m.AddVertex(b, outward, Vector2.Zero), i2 = m.AddVertex(top, outward, Vector2.Zero);
        m.AddTriangleFacing(i0, i1, i2, outward);
    }

    /// <summary>
    /// Lamp posts along both sides of the town's streets, every 36 m: one shared mesh, so they draw instanced;
    /// not drawn past 260 m.
    /// </summary>
    static void StreetLamps(BuiltMap map, TerrainCollider ground)
    {
        var post = new MeshBuilder { Color = new Color(0.25f, 0.26f, 0.28f) };
        post.AddBox(new Vector3(0f, 3.2f, 0f), new Vector3(0.16f, 6.4f, 0.16f));
        // The arm runs from the post towards local +z, with the lamp head near its tip. The
        // headings below depend on that.
        post.AddBox(new Vector3(0f, 6.35f, 0.7f), new Vector3(0.12f, 0.1f, 1.5f));
        post.Color = new Color(1f, 0.95f, 0.8f);
        post.AddBox(new Vector3(0f, 6.22f, 1.35f), new Vector3(0.3f, 0.12f, 0.5f));
        Mesh mesh = post.ToMesh("Street lamp");
        var parent = new GameObject("Street lamps");
        parent.Transform.SetParent(map.Root.Transform, false);
        const float side = 10.5f, spacing = 36f;
        float span = 2f * Block;
        // Each row tries 17 places, from t = −282 to 294, and drops those within 16 m of a cross
        // street: −138, 6, 150 and 294. That leaves 13 lamps per row, and five lines, two
        // directions and two sides make 20 rows, 260 lamps in all.
        for (int line = -2; line <= 2; line++)
            for (int dir = 0; dir < 2; dir++)
                foreach (float off in new[] { -side, side })
                    for (float t = -span + spacing * 0.5f; t < span; t += spacing)
                    {
                        // Along x (dir 0) or z (dir 1), on the line of a street, the arm reaching over the road.
                        float x = dir == 0 ? C + t : C + line * Block + off;
                        float z = dir == 0 ? C + line * Block + off : C + t;
                        // Not in a crossing.
                        if (MathF.Abs(t - MathF.Round(t / Block) * Block) < 16f) continue;
                        // Turns local +z towards the street: a lamp on the +z side of a street
                        // along x needs 180°, one on the +x side of a street along z needs −90°.
                        float heading = dir == 0 ? (off > 0f ? 180f : 0f) : (off > 0f ? -90f : 90f);
                        var lamp = GameObject.Create("Lamp", parent.Transform);
                        lamp.Transform.SetPositionAndRotation(new Vector3(x, ground.SampleHeight(new Vector3(x, 0f, z)) - 0.1f, z), Quaternion.Euler(0f, heading, 0f));
                        MeshRenderer.AddTo(lamp, mesh, WorldKit.Lit).MaxDistance = 260f;
                    }
    }

    static void PlaceProps(BuiltMap map)
    {
        var props = new GameObject("Physical props");
        props.Transform.SetParent(map.Root.Transform, false);
        Mesh cone = WorldKit.ConeMesh(), barrier = WorldKit.BarrierMesh(), crate = WorldKit.CrateMesh();
        RoadNetwork net = map.Network;
        // Finds the point at t on a lane, moved to the right of travel by side metres, with its
        // height taken again from the road network after the move.
        Vector3 Off(LaneBezierHandler lane, float t, float side)
        {
            Vector3 p = lane.GetPosition(t, true), v = lane.GetVelocity(t);
            // Leaves out the climb of the road and turns the rest a quarter clockwise: driving
            // towards +z, right is +x.
            var right = new Vector3(v.Z, 0f, -v.X).Normalized;
            p += right * side;
            p.Y = net.HeightAt(p.X, p.Z);
            return p;
        }
        float Yaw(LaneBezierHandler lane, float t) { Vector3 v = lane.GetVelocity(t); return MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg; }
        // A slalom of cones on the shoulder ahead of the spawn point.
        RoadPiece[] east = net.Pieces.Where(p => p.Edge.Name == "Country road east").ToArray();
        // Shared by cones, barriers and crates, so the number in an object's name is never used
        // twice.
        int n = 0;
        // Skip and Take simply yield fewer pieces if the road is short. Each piece gets five
        // cones, at t = 0.1, 0.3, 0.5, 0.7 and 0.9.
        foreach (RoadPiece p in east.Skip(9).Take(3))
            for (float t = 0.1f; t < 1f; t += 0.2f)
                WorldKit.Prop(props.Transform, $"Cone {n++}", cone, Off(p.Forward[0], t, 2.6f), 0f, new Vector3(0.42f, 0.7f, 0.42f), 3f);
        // Barriers along the ring highway's outer shoulder, long side with the traffic (the mesh is long across x).
        RoadPiece[] ring = net.Pieces.Where(p => p.Edge.Highway).ToArray();
        for (int i = 0; i < ring.Length; i += 12)
            for (int k = 0; k < 3; k++)
                WorldKit.Prop(props.Transform, $"Barrier {n++}", barrier, Off(ring[i].Forward[0], 0.3f + k * 0.07f, 4.2f), Yaw(ring[i].Forward[0], 0.3f) + 90f, new Vector3(2f, 0.8f, 0.5f), 60f);
        // Crates stacked in the town's yards.
        var rng = new System.Random(3);
        TerrainCollider ground = map.Tile.GetComponent<TerrainCollider>()!;
        for (int bj = 0; bj < 4; bj++)
            for (int bi = 0; bi < 4; bi++)
            {
                float cx = C + (bi - 2) * Block + Block * 0.5f, cz = C + (bj - 2) * Block + Block * 0.5f;
                for (int k = 0; k < 4; k++)
                {
                    // Up to 5 m either way from the block's middle. The nearest building wall is
                    // over 23 m from there, so crates do not start inside one.
                    var at = new Vector3(cx + (float)rng.NextDouble() * 10f - 5f, 0f, cz + (float)rng.NextDouble() * 10f - 5f);
                    at.Y = ground.SampleHeight(at);
                    WorldKit.Prop(props.Transform, $"Crate {n++}", crate, at, (float)rng.NextDouble() * 90f, Vector3.One, 20f);
                }
            }
    }

    /// <summary>
    /// Each entry is a name, the position of the eye and the point it looks at.
    /// </summary>
    static void AddViewpoints(BuiltMap map)
    {
        Transform s = map.Spawn;
        Vector3 eye = s.Position - s.Forward * 9f + Vector3.Up * 3.2f;
        map.Viewpoints.Add(("spawn", eye, s.Position + s.Forward * 30f + Vector3.Up * 1f));
        // Across the east edge: the country road at x = +2248 looking on to where it comes back in at −2248.
        RoadPiece edge = map.Network.Pieces.First(p => p.Edge.Name == "Country road east" && MathF.Abs(p.Centre[^1].X - 0.5f * Size) < 0.01f);
        // The search above accepts only a piece whose last point is within 1 cm of x = 2248, so it
        // relies on the network splitting the road at the map's edge; First throws otherwise.
        Vector3 end = edge.Centre[^1];
        // Goes five points back for a steadier direction than the last step alone, or to the first
        // point when the piece is shorter.
        Vector3 back = edge.Centre[Math.Max(0, edge.Centre.Count - 6)];
        Vector3 dir = (end - back).Normalized;
        map.Viewpoints.Add(("wrap edge", end - dir * 60f + Vector3.Up * 9f, end + dir * 80f));
        // Crossings inside the town can have four ends too, so the highway test is what picks a
        // ring junction, where two ring quarters meet two country roads.
        RoadNode junction = map.Network.Nodes.First(nd => nd.Ends.Count == 4 && nd.Ends.Any(e => e.Edge.Highway));
        Vector3 j = new(junction.Position.X, map.Network.HeightAt(junction.Position.X, junction.Position.Y), junction.Position.Y);
        map.Viewpoints.Add(("ring junction", j + new Vector3(-45f, 18f, -40f), j));
        // Low on the verge where a left turn onto the ring runs wide: the road's outer edge and the junction's corner.
        map.Viewpoints.Add(("ring verge", j + new Vector3(16f, 1.4f, 4f), j + new Vector3(7f, 0f, 26f)));
        // A crossroads in town, from the kerb of the street leading in.
        float cx = C + Block, cz = C - Block;
        // The crossing at (150, −150), seen from 55 m to the south and 5 m left of the street's
        // centre line.
        Vector3 cross = new(cx, map.Network.HeightAt(cx, cz), cz);
        map.Viewpoints.Add(("town crossing", cross + new Vector3(-5f, 3f, -55f), cross + new Vector3(0f, 2f, 0f)));
        Vector3 town = new(C, map.Network.HeightAt(C, C), C);
        map.Viewpoints.Add(("town", town + new Vector3(-230f, 45f, -230f), town));
    }
}
