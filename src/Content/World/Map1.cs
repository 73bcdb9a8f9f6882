/*
 * Builds the desert map in one pass: Build sets up the terrain layer, lays a closed road of two
 * edges, adds the road cuts and side tracks to the layer, and only then makes the terrain. Ramps
 * follow, because PlaceRamps takes heights from the finished road lanes and the ground collider.
 * The BuiltMap is the state they share. Fixed seeds make the ramps in the dunes come out alike on
 * each build.
 */
namespace TorusRider.Content.World;

/// <summary>
/// Map 1: a desert for free riding. Dunes and mesas tagged "Sand", one road that runs through a canyon cut between
/// the mesas and wraps over the map's edge, ramps on the road and among the dunes. Centred on the origin like map 0.
/// </summary>
public static class Map1
{
    public const float Size = 4496f;
    public const int Resolution = 769;
    const float C = 0f, Min = -0.5f * Size;

    public static BuiltMap Build(Transform? parent = null)
    {
        var map = new BuiltMap { Size = Size };
        map.Root = new GameObject("Map 1");
        if (parent != null) map.Root.Transform.SetParent(parent, false);
        var layerGo = new GameObject("Terrain layer (desert)");
        layerGo.Transform.SetParent(map.Root.Transform, false);
        TerrainLayerDefinition layer = map.Layer = layerGo.AddComponent<TerrainLayerDefinition>();
        layer.Size = Size;
        layer.Resolution = Resolution;
        layer.Origin = new Vector3(Min, 0f, Min);
        layer.BaseHeight = 30f;
        layer.Noise.Add(new TerrainNoiseLayer { Period = 3, Amplitude = 24f, Seed = 31, Smooth = true });
        layer.Noise.Add(new TerrainNoiseLayer { Period = 9, Amplitude = 36f, Seed = 32, Ridged = true });
        layer.Noise.Add(new TerrainNoiseLayer { Period = 37, Amplitude = 9f, Seed = 33, Ridged = true });
        layer.Noise.Add(new TerrainNoiseLayer { Period = 90, Amplitude = 2.5f, Seed = 34, Ridged = true });
        layer.Grass = new Color(0.86f, 0.72f, 0.48f);
        layer.Dry = new Color(0.8f, 0.6f, 0.38f);
        layer.Rock = new Color(0.62f, 0.38f, 0.26f);
        layer.Verge = new Color(0.7f, 0.58f, 0.42f);
        // The canyon's banks rounded, not every ridge of the dunes cut off sharp beside the road.
        layer.BankSmoothing = 4;

        RoadNetwork net = map.Network = new RoadNetwork(Size, layer.SmoothHeight);
        // The nodes lie at x = −1348 and x = 852, so the first edge spans 2200 m and the second
        // the remaining 2296 m, over the map's edge.
        RoadNode a = net.Node(Min + 900f, C), b = net.Node(Min + 3100f, C);
        net.Edge(a, b, Wiggle(a.Position, b.Position, 110f, 3f), 1, "Canyon road");
        // The end is moved one map width east, to x = 3148, so that the road continues past 2248
        // instead of turning back over the first edge.
        net.Edge(b, a, Wiggle(b.Position, a.Position + new Vector2(Size, 0f), 90f, 2f), 1, "Canyon road");
        MapBuilding.BuildLanes(map);
        foreach (TerrainRoadPath p in net.CarvePaths())
        {
            // Set before the path joins the layer, and the whole loop runs before BuildTerrain, so
            // the ground is made with the wider shoulder.
            p.Shoulder = 26f;
            layer.Roads.Add(p);
        }
        // Sandy tracks climb out of the canyon on both sides, so the dunes above can be reached.
        for (int i = 4; i < net.Pieces.Count; i += 9)
        {
            RoadPiece piece = net.Pieces[i];
            // c is the piece's middle point and d the straight line from its first point to its
            // last, which evens out the bend within the piece.
            Vector3 c = piece.Centre[piece.Centre.Count / 2], d = (piece.Centre[^1] - piece.Centre[0]).Normalized;
            foreach (float side in new[] { 1f, -1f })
            {
                var track = new TerrainRoadPath { HalfWidth = 4f, Shoulder = 10f };
                Vector3 away = new Vector3(d.Z, 0f, -d.X) * side, along = new Vector3(d.X, 0f, d.Z);
                Vector3 start = c + away * (piece.Edge.HalfWidth + 2f);
                // 120 m out and 160 m along make a track 200 m long that leaves the road at a
                // slant, which is gentler than climbing straight up the bank.
                Vector3 end = start + away * 120f + along * 160f;
                float top = layer.NoiseHeight(end.X, end.Z, false);
                for (int k = 0; k <= 20; k++)
                {
                    float t = k / 20f;
                    Vector3 q = Vector3.Lerp(start, end, t);
                    // Eases the height at both ends: a quarter of the way along, only about 16 %
                    // of the climb is done, and halfway exactly half. The track so leaves the road
                    // and reaches the dune almost level.
                    q.Y = Mathf.Lerp(c.Y - 0.1f, top + 0.3f, Mathf.SmoothStep(0f, 1f, t));
                    track.Points.Add(q);
                }
                layer.Roads.Add(track);
            }
        }
        MapBuilding.BuildTerrain(map, Resolution, "Sand", copies: true);
        MapBuilding.BuildRoadMeshes(map, DrawDetail.Current.RoadCell);
        var shrub = new Color(0.42f, 0.45f, 0.24f);
        MapBuilding.PlantTrees(map, 8, 26f, 0.12f, (x, z) => true,
            WorldKit.RoundTreeMesh(false, shrub), WorldKit.RoundTreeMesh(true, shrub), WorldKit.RoundTreeMesh(false, shrub * 0.85f), WorldKit.RoundTreeMesh(true, shrub * 0.85f));
        // Runs before the spawn viewpoints are added, so "road ramp" comes first in the list.
        PlaceRamps(map);
        MapBuilding.BakeShade(map);
        // Piece 6 comes before the first road ramp, which PlaceRamps puts on piece 10. The network
        // must have at least seven pieces, or the index throws.
        map.Spawn = MapBuilding.SpawnOn(map, net.Pieces[6], 0.5f);
        Transform s = map.Spawn;
        map.Viewpoints.Add(("desert spawn", s.Position - s.Forward * 10f + Vector3.Up * 4f, s.Position + s.Forward * 40f));
        map.Viewpoints.Add(("canyon", s.Position - s.Forward * 30f + Vector3.Up * 38f, s.Position + s.Forward * 260f));
        return map;
    }

    /// <summary>
    /// A plain sine with points about 8 m apart and at least three of them. Nothing tapers it at
    /// the ends, so waves must be a whole number for the road to finish on b; 2.5 would end a full
    /// amplitude to the side.
    /// </summary>
    static List<Vector2> Wiggle(Vector2 a, Vector2 b, float amplitude, float waves)
    {
        var pts = new List<Vector2>();
        Vector2 d = b - a;
        var side = new Vector2(-d.Y, d.X).Normalized;
        int n = Math.Max(2, (int)(d.Magnitude / 8f));
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            pts.Add(a + d * t + side * (amplitude * MathF.Sin(MathF.PI * waves * t)));
        }
        return pts;
    }

    static void PlaceRamps(BuiltMap map)
    {
        var parent = new GameObject("Ramps");
        parent.Transform.SetParent(map.Root.Transform, false);
        var color = new Color(0.55f, 0.42f, 0.3f);
        RoadNetwork net = map.Network;
        int n = 0;
        for (int i = 10; i < net.Pieces.Count; i += 8)
        {
            LaneBezierHandler lane = net.Pieces[i].Forward[0];
            Vector3 p = lane.GetPosition(0.5f, true), v = lane.GetVelocity(0.5f);
            float yaw = MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg;
            // The name uses n before it is raised and the height uses it after, so the first ramps
            // are 2.1, 2.6 and 1.6 m high, and then the heights repeat.
            WorldKit.Ramp(parent.Transform, $"Ramp {n++}", p - new Vector3(0f, 0.05f, 0f), yaw, 5f, 9f, 1.6f + (n % 3) * 0.5f, color);
            // True just once, after the first ramp. The eye stands 25 m before it and 3 m to the
            // right.
            if (n == 1)
            {
                Vector3 dir = new Vector3(v.X, 0f, v.Z).Normalized;
                map.Viewpoints.Add(("road ramp", p - dir * 25f + new Vector3(0f, 3f, 0f) + new Vector3(dir.Z, 0f, -dir.X) * 3f, p + new Vector3(0f, 1f, 0f)));
            }
        }
        // Bigger kickers out in the dunes near the spawn.
        TerrainCollider ground = map.Tile.GetComponent<TerrainCollider>()!;
        var rng = new System.Random(17);
        for (int k = 0; k < 24; k++)
        {
            // Spreads the ramps over x from −1648 to −248 and z from 120 to 620, all on one side
            // of the road's base line at z = 0.
            var at = new Vector3(Min + 600f + (float)rng.NextDouble() * 1400f, 0f, C + 120f + (float)rng.NextDouble() * 500f);
            // Sunk 0.3 m so that the ramp's edge does not hang over uneven sand.
            at.Y = ground.SampleHeight(at) - 0.3f;
            WorldKit.Ramp(parent.Transform, $"Dune ramp {n++}", at, (float)rng.NextDouble() * 360f, 8f, 14f, 3f + (float)rng.NextDouble() * 2f, color * 0.9f);
        }
    }
}
