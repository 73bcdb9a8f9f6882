/*
 * Checks the built maps as data and as ground to ride on: lane records and their joints, terrain
 * and roads that carry on across the map's edges, road surfaces, spawn points, tags and layers.
 * WorldFixture builds both maps once in one scene, and the tests of a class share them. Most
 * checks read the baked records or sample terrain heights; those that cast rays at the roads first
 * activate their map and run a frame. Because the maps are shared, a test that activates map 1
 * must not leave later tests relying on it.
 */
using TorusRider.Content.World;

namespace TorusRider.Content.Tests.World;

/// <summary>Both maps, built once for the tests that only read them.</summary>
public sealed class WorldFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the scene already exists when
    /// WorldBuilder.Build starts making objects.
    /// </summary>
    public readonly Scene Scene = new();
    public readonly GameWorld World;

    public WorldFixture()
    {
        World = WorldBuilder.Build();
        Scene.RunFrame(1f / 60f);
    }

    public void Dispose() => Scene.Dispose();
}

public sealed class WorldTests : IClassFixture<WorldFixture>
{
    readonly WorldFixture f;
    public WorldTests(WorldFixture fixture)
    {
        f = fixture;
        // xUnit makes a new instance of this class for each test, so every test starts with map 0
        // active, whatever the one before it chose. ScenePiecesCarryTheirTagsAndLayers relies on
        // this when it checks which root is active.
        f.World.Activate(0);
    }

    BuiltMap Map(int id) => f.World.Maps[id];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void LaneRecordsKeepTheirInvariants(int id)
    {
        MapTrafficData d = Map(id).Traffic;
        // The counts are stored beside the lists, so each must match its list; the loops and range
        // checks below use the stored ones.
        Assert.Equal(d.RoadData.Count, d.RoadCount);
        Assert.True(d.RoadCount > 0);
        for (int r = 0; r < d.RoadCount; r++)
        {
            Road road = d.RoadData[r];
            Assert.Equal(road.Lanes.Count, road.LaneCount);
            Assert.True(road.LaneCount > 0);
            foreach (Lane lane in road.Lanes)
            {
                Assert.Equal(r, lane.RoadID);
                Assert.Equal(lane.JointLanes.Count, lane.JointLaneCount);
                // No dead ends: every lane leads somewhere, onto a lane that exists and starts where it ends.
                Assert.True(lane.JointLaneCount > 0, $"{lane.Bezier!.GameObject.Name} of road {r} is a dead end");
                LaneBezierHandler h = lane.Bezier!;
                foreach (JointLaneData j in lane.JointLanes)
                {
                    // A joint is a pair of indices, not a reference. Both are checked before they
                    // are used, so a bad one fails here with its value and not as an index
                    // exception on the next lookup.
                    Assert.InRange(j.RoadID, 0, d.RoadCount - 1);
                    Assert.InRange(j.LaneID, 0, d.RoadData[j.RoadID].LaneCount - 1);
                    Vector3 next = d.RoadData[j.RoadID].Lanes[j.LaneID].Bezier!.GetPoint(0);
                    Assert.True(SameOnTorus(h.GetPoint(3), next, Map(id).Size), $"{h.GetPoint(3)} → {next}");
                }
                Assert.True(h.CachedLength > 1f);
                // Exact equality holds only if the cached length was measured with the same 10
                // steps; a bake with another step count would fail here.
                Assert.Equal(h.CachedLength, h.GetLength(10));
                // The six cached directions belong to t = 0, 0.2, 0.4, 0.6, 0.8 and 1, so entry k
                // is compared with the travel direction at k / 5.
                for (int k = 0; k < 6; k++)
                {
                    Vector3 v = h.GetVelocity(k / 5f).Normalized;
                    Vector3 fwd = h.CachedDir[k] * Vector3.Forward;
                    Assert.True(Vector3.Dot(v, fwd) > 0.999f, $"direction {k} of {h.GameObject.Name} looks {fwd}, travel is {v}");
                    // Right stays level: the lateral axis of a lane has no tilt.
                    Assert.True(MathF.Abs((h.CachedDir[k] * Vector3.Right).Y) < 1e-3f);
                }
            }
            bool intersection = road.IntersectionID >= 0;
            Assert.All(road.Lanes, l => Assert.Equal(intersection, l.Bezier!.IsIntersection));
        }
    }

    /// <summary>
    /// Compares two points on a map whose opposite edges are one place. With a size of 1000, x =
    /// 500 and x = -500 give dx = 1000, and |1000 - 1000| = 0, so they match. Height does not wrap
    /// and is compared directly.
    /// </summary>
    static bool SameOnTorus(Vector3 a, Vector3 b, float size)
    {
        float dx = MathF.Abs(a.X - b.X), dz = MathF.Abs(a.Z - b.Z);
        dx = MathF.Min(dx, MathF.Abs(dx - size));
        dz = MathF.Min(dz, MathF.Abs(dz - size));
        return dx < 0.01f && dz < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f;
    }

    [Fact]
    public void JunctionsHaveTurningLanesWithWaitingFlagsAndNumbers()
    {
        MapTrafficData d = Map(0).Traffic;
        Road[] junctions = d.RoadData.Where(r => r.IntersectionID >= 0).ToArray();
        // Junction ids must count up from 0 in the order the junctions stand in RoadData; a gap, a
        // repeat or a swap fails.
        Assert.Equal(Enumerable.Range(0, junctions.Length), junctions.Select(r => r.IntersectionID));
        // A node where fewer than two road ends meet gets no junction, so it is left out of the
        // count.
        Assert.Equal(Map(0).Network.Nodes.Count(n => n.Ends.Count >= 2), junctions.Length);
        // A four-way junction of the ring and a country road: straight on, right turns that never wait, left turns that wait.
        Road ring = junctions.First(r => r.Lanes.Count(l => l.JointLanes.Any(j => d.RoadData[j.RoadID].LaneCount == 4)) > 0 && r.LaneCount > 12);
        // The three checks ask for one lane of each sort: one that waits, one that is never waited
        // for, and one with neither flag. Lanes outside junctions must carry neither.
        Assert.Contains(ring.Lanes, l => l.WaitForClearIntersection && !l.DontWaitForThisLane);
        Assert.Contains(ring.Lanes, l => l.DontWaitForThisLane && !l.WaitForClearIntersection);
        Assert.Contains(ring.Lanes, l => !l.DontWaitForThisLane && !l.WaitForClearIntersection);
        Assert.All(d.RoadData.Where(r => r.IntersectionID < 0), r => Assert.All(r.Lanes, l => Assert.False(l.WaitForClearIntersection || l.DontWaitForThisLane)));
    }

    [Fact]
    public void MapZeroHoldsTwoHundredCarsFarFromTheSpawn()
    {
        BuiltMap m = Map(0);
        Vector3 spawn = m.Spawn.Position;
        // Only lanes outside junctions that start over 300 m from the spawn count. The 30000 m
        // asked for leaves 150 m of lane for each of 200 cars.
        float far = m.Traffic.RoadData.Where(r => r.IntersectionID < 0).SelectMany(r => r.Lanes)
            .Where(l => Vector3.Distance(l.Bezier!.GetPoint(0), spawn) > 300f).Sum(l => l.Bezier!.CachedLength);
        Assert.True(far > 30000f, $"{far} m of lanes");
        Assert.Contains(m.Network.Edges, e => e.Highway && e.LanesPerDirection == 2);
    }

    [Fact]
    public void BakingTheSameObjectsGivesTheSameRecords()
    {
        // Bakes a second time from the same lane objects. Road order, junction ids and joint order
        // must all come out alike, since joints refer to roads and lanes by index.
        MapTrafficData again = LaneBake.Bake(Map(0).Lanes);
        MapTrafficData d = Map(0).Traffic;
        Assert.Equal(d.RoadCount, again.RoadCount);
        for (int r = 0; r < d.RoadCount; r++)
        {
            Assert.Equal(d.RoadData[r].IntersectionID, again.RoadData[r].IntersectionID);
            Assert.Equal(
                d.RoadData[r].Lanes.SelectMany(l => l.JointLanes.Select(j => (j.RoadID, j.LaneID))),
                again.RoadData[r].Lanes.SelectMany(l => l.JointLanes.Select(j => (j.RoadID, j.LaneID))));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TerrainWrapsWithoutASeam(int id)
    {
        TerrainData t = Map(id).Tile.TerrainData!;
        int n = t.HeightmapResolution;
        for (int i = 0; i < n; i++)
        {
            // Heights are stored row by row. With n = 5 and i = 1, this compares entry 5 with 9,
            // the two ends of a row, and the next line compares 1 with 21, the two ends of a
            // column.
            Assert.Equal(t.Heights[i * n], t.Heights[i * n + n - 1]);
            Assert.Equal(t.Heights[i], t.Heights[(n - 1) * n + i]);
        }
        TerrainCollider c = Map(id).Tile.GetComponent<TerrainCollider>()!;
        Assert.True(c.Wrap);
        // The fixed seed gives the same 200 points on every run, so a failure can be repeated.
        var rng = new System.Random(1);
        for (int k = 0; k < 200; k++)
        {
            var p = new Vector3((float)rng.NextDouble() * Map(id).Size, 0f, (float)rng.NextDouble() * Map(id).Size);
            // A move of one whole map size along X and back along Z must come to the same ground;
            // the 2 mm allowed covers float rounding.
            float here = c.SampleHeight(p), there = c.SampleHeight(p + new Vector3(Map(id).Size, 0f, -Map(id).Size));
            Assert.True(MathF.Abs(here - there) < 2e-3f, $"{here} vs {there} at {p}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void RoadsContinueAcrossBothEdges(int id)
    {
        BuiltMap m = Map(id);
        float s = m.Size, h = s * 0.5f;
        int crossings = 0;
        foreach (RoadPiece p in m.Network.Pieces)
        {
            Vector3 end = p.Centre[^1];
            // The map is centred on the origin: its edges are at ±size/2, where the bikes and cars wrap.
            bool atX = MathF.Abs(end.X - h) < 1e-3f, atZ = MathF.Abs(end.Z - h) < 1e-3f;
            bool atX0 = MathF.Abs(end.X + h) < 1e-3f, atZ0 = MathF.Abs(end.Z + h) < 1e-3f;
            if (!(atX || atZ || atX0 || atZ0)) continue;
            // Moves the end point to the opposite edge. With a size of 1000, an end at x = 500
            // becomes -500, and one at -500 becomes 500; an axis that is not at an edge stays as
            // it is.
            Vector3 across = end - new Vector3(atX ? s : atX0 ? -s : 0f, 0f, atZ ? s : atZ0 ? -s : 0f);
            // Exactly one piece of the same road must start there, so both a missing and a doubled
            // piece fail.
            RoadPiece next = Assert.Single(m.Network.Pieces, q => q.Edge == p.Edge && Vector3.Distance(q.Centre[0], across) < 1e-3f);
            // Same height, same heading: the centre line goes straight on.
            Vector3 dIn = (p.Centre[^1] - p.Centre[^2]).Normalized, dOut = (next.Centre[1] - next.Centre[0]).Normalized;
            Assert.True(Vector3.Dot(dIn, dOut) > 0.99f);
            crossings++;
        }
        Assert.True(crossings >= (id == 0 ? 2 : 1), $"{crossings} crossings");
        if (id == 0)
        {
            // Map 0 needs roads at both its +X and its +Z edge; the count of crossings alone could
            // be met by one axis.
            Assert.Contains(m.Network.Pieces, p => MathF.Abs(p.Centre[^1].X - h) < 1e-3f || MathF.Abs(p.Centre[0].X - h) < 1e-3f);
            Assert.Contains(m.Network.Pieces, p => MathF.Abs(p.Centre[^1].Z - h) < 1e-3f || MathF.Abs(p.Centre[0].Z - h) < 1e-3f);
        }
        // Every piece of road, lane and prop lies inside the wrap square (lanes at the edge by up to their offset).
        Assert.All(m.Network.Pieces, p => Assert.All(p.Centre, c => Assert.True(MathF.Abs(c.X) <= h + 1e-3f && MathF.Abs(c.Z) <= h + 1e-3f, $"{c}")));
        foreach (Transform t in m.Root.GetComponentsInChildren<Transform>(true))
        {
            // Objects with these names are left out, as they may lie beyond the wrap square.
            if (t.GameObject.Name.Contains("across the edge") || t.GameObject.Name.StartsWith("Terrain copy")) continue;
            Vector3 p = t.Position;
            Assert.True(MathF.Abs(p.X) <= h + 5f && MathF.Abs(p.Z) <= h + 5f, $"{t.GameObject.Name} at {p}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheGroundNeverRisesThroughARoad(int id)
    {
        BuiltMap m = Map(id);
        TerrainCollider ground = m.Tile.GetComponent<TerrainCollider>()!;
        float worst = float.NegativeInfinity;
        Vector3 at = default;
        foreach (RoadPiece p in m.Network.Pieces)
            for (int i = 0; i + 1 < p.Centre.Count; i++)
                for (float t = 0f; t < 1f; t += 0.25f)
                    for (float side = -1f; side <= 1f; side += 0.5f)
                    {
                        // Samples four places along each segment and five across it, from one road
                        // edge to the other. The end of a segment is left to the next one, whose t
                        // = 0 is the same point.
                        Vector3 c = Vector3.Lerp(p.Centre[i], p.Centre[i + 1], t);
                        Vector3 dir = (p.Centre[i + 1] - p.Centre[i]).Normalized;
                        Vector3 q = c + new Vector3(dir.Z, 0f, -dir.X) * side * p.Edge.HalfWidth;
                        float over = ground.SampleHeight(q) - m.Network.HeightAt(q.X, q.Z);
                        // Keeps only the highest spot, so the message can name the place to look
                        // at.
                        if (over > worst) { worst = over; at = q; }
                    }
        Assert.True(worst < 0.02f, $"ground {worst} m above the road at {at}");
    }

    /// <summary>
    /// Walks out from every road's centre line to past its verge, and out from every junction's centre in all
    /// directions, reading the surface a wheel meets (the road colliders, else the ground): no step anywhere a wheel
    /// could not roll over, and no hole between a junction and the roads that meet there.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void RoadsAndJunctionsMeetTheVergeWithoutAStep(int id)
    {
        // Surface casts rays at the road colliders of map id, so that map has to be active, with a
        // frame run, before the first walk.
        f.World.Activate(id);
        f.Scene.RunFrame(1f / 60f);
        BuiltMap m = Map(id);
        RoadNetwork net = m.Network;
        TerrainCollider ground = m.Tile.GetComponent<TerrainCollider>()!;
        int road = LayerMask.GetMask("Road");
        const float Step = 0.2f, MaxRise = 0.12f;
        float Surface(Vector3 q)
        {
            float g = ground.SampleHeight(q), y = net.HeightAt(q.X, q.Z);
            // The ray covers 5 m above to 5 m below the network's height. Where it meets road, the
            // higher of road and ground counts, as a wheel rests on whichever is on top; elsewhere
            // the ground alone counts.
            return Physics.Raycast(new Vector3(q.X, y + 5f, q.Z), Vector3.Down, out RaycastHit hit, 10f, road) ? MathF.Max(hit.Point.Y, g) : g;
        }
        var faults = new List<string>();
        void Walk(Vector3 from, Vector3 dir, float length, string what)
        {
            // Start off the meshes' vertex rows: a ray exactly on a shared edge is a query's corner case, not a hole.
            // A steep verge is no step: what counts is how much more the surface rises or falls than the ground does.
            float prev = Surface(from + dir * 0.013f), prevGround = ground.SampleHeight(from + dir * 0.013f);
            for (float d = 0.013f + Step; d < length; d += Step)
            {
                Vector3 q = from + dir * d;
                float s = Surface(q), g = ground.SampleHeight(q);
                // If the ground drops 0.30 m over one 0.2 m stride, the surface may change by up
                // to 0.42 m; on level ground, by 0.12 m.
                if (MathF.Abs(s - prev) > MathF.Abs(g - prevGround) + MaxRise && faults.Count < 10)
                    faults.Add($"{what}: {s - prev:F2} m step {d:F1} m out at {q} (ground {g - prevGround:F2}, surface {s - g:F2} over it)");
                prev = s;
                prevGround = g;
            }
        }
        foreach (RoadPiece p in net.Pieces)
            for (int i = 0; i + 1 < p.Centre.Count; i += 2)
            {
                // The walk starts 0.37 of the way along a segment, between two rows of vertices
                // and not on one.
                Vector3 c = Vector3.Lerp(p.Centre[i], p.Centre[i + 1], 0.37f), dir = p.Centre[i + 1] - p.Centre[i];
                var right = new Vector3(dir.Z, 0f, -dir.X).Normalized;
                // One metre more than the road and its apron, so the walk also crosses the apron's
                // outer edge onto open ground.
                float reach = p.Edge.HalfWidth + WorldKit.ApronWidth + 1f;
                Walk(c, right, reach, p.Object.Name);
                Walk(c, -right, reach, p.Object.Name);
            }
        int junctions = 0;
        foreach (RoadNode n in net.Nodes)
        {
            if (n.Ends.Count < 2) continue;
            junctions++;
            // A node's position is 2D, so its Y is the world's Z. Wrap brings it into the map's
            // square, where the colliders are.
            var c = new Vector3(net.Wrap(n.Position.X), 0f, net.Wrap(n.Position.Y));
            float reach = WorldKit.JunctionRadius(n.Radius, n.Ends.Max(e => e.Edge.HalfWidth)) + WorldKit.ApronWidth + 1f;
            for (int k = 0; k < 72; k++)
            {
                // The 72 walks are 5° apart. The 0.31 turns them all by 1.55°, so none runs
                // exactly along an axis.
                float a = (k + 0.31f) / 72f * MathF.PI * 2f;
                Walk(c, new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)), reach, $"junction {n.Index}");
            }
        }
        Assert.True(junctions >= 2);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        f.World.Activate(0);
    }

    [Fact]
    public void EditTerrainOutsideEveryTileIsMinusOne()
    {
        float h = Map(0).Size * 0.5f;
        // Half a metre past each of the four edges, then well past a corner, where both axes are
        // outside.
        foreach (Vector3 p in new[] { new Vector3(-h - 0.5f, 0f, 100f), new Vector3(h + 0.5f, 0f, 100f), new Vector3(100f, 0f, -h - 0.5f), new Vector3(100f, 0f, h + 0.5f), new Vector3(-h - 100f, 0f, -h - 100f) })
            Assert.Equal(-1f, EditTerrain.GetHeight(p));
        Vector3 inside = new(-1000f, 0f, 1000f);
        // The precision of 0 compares the two heights after rounding to whole metres.
        Assert.Equal(Map(0).Tile.GetComponent<TerrainCollider>()!.SampleHeight(inside), EditTerrain.GetHeight(inside), 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void SpawnPointsStandOnARoad(int id)
    {
        f.World.Activate(id);
        f.Scene.RunFrame(1f / 60f);
        Transform spawn = Map(id).Spawn;
        // The ray starts 5 m above the spawn and is 20 m long, so it reaches 15 m below it, and it
        // meets the Road layer only.
        Assert.True(Physics.Raycast(spawn.Position + Vector3.Up * 5f, Vector3.Down, out RaycastHit hit, 20f, LayerMask.GetMask("Road")));
        Assert.Equal("street", hit.Collider!.GameObject.Tag);
        // The spawn may stand up to half a metre above the road but not below it, where a bike
        // would start inside the surface.
        Assert.InRange(spawn.Position.Y - hit.Point.Y, 0f, 0.5f);
        // The map card's words speak of the road the ride starts on.
        Assert.Contains("road", Scenes.Screens.LevelSelectScreen.Maps[id].About, StringComparison.Ordinal);
        f.World.Activate(0);
    }

    [Fact]
    public void ScenePiecesCarryTheirTagsAndLayers()
    {
        BuiltMap m0 = Map(0), m1 = Map(1);
        Assert.Equal(["Road", "Trees", "Player", "Bike"], new[] { 8, 9, 10, 11 }.Select(LayerMask.LayerToName));
        // Assert.Single fails on none and on several, so the map must hold exactly one water box.
        BoxCollider water = Assert.Single(m0.Root.GetComponentsInChildren<BoxCollider>(true), c => c.GameObject.Tag == "Water");
        Assert.True(water.IsTrigger);
        Assert.Equal("Sand", m1.Tile.GameObject.Tag);
        Assert.All(m0.Root.GetComponentsInChildren<MeshInstances>(true), t => Assert.Equal(WorldLayers.Trees, t.GameObject.Layer));
        Assert.True(m0.Root.GetComponentsInChildren<MeshInstances>(true).Sum(t => t.Count) > 5000);
        Assert.All(m0.Root.GetComponentsInChildren<MeshCollider>(true).Where(c => c.GameObject.Name.StartsWith("Road")), c =>
        {
            Assert.Equal("street", c.GameObject.Tag);
            Assert.Equal(WorldLayers.Road, c.GameObject.Layer);
        });
        Rigidbody[] props = m0.Root.GetComponentsInChildren<Rigidbody>(true);
        Assert.True(props.Length >= 40);
        Assert.All(props, p => Assert.True(p.IsKinematic));
        // "amp" matches both "Ramp" and "ramp", as Contains minds the case of letters.
        Assert.True(m1.Root.GetComponentsInChildren<MeshCollider>(true).Count(c => c.GameObject.Name.Contains("amp")) >= 20);
        Assert.True(f.World.Maps[0].Root.ActiveSelf);
        Assert.False(f.World.Maps[1].Root.ActiveSelf);
    }

    [Fact]
    public void TracksClimbOutOfTheCanyon()
    {
        BuiltMap m = Map(1);
        TerrainCollider ground = m.Tile.GetComponent<TerrainCollider>()!;
        // Tracks are told from the layer's other roads by FollowSmoothHeight being false.
        TerrainRoadPath[] tracks = m.Layer.Roads.Where(r => !r.FollowSmoothHeight).ToArray();
        Assert.True(tracks.Length >= 4);
        foreach (TerrainRoadPath t in tracks)
        {
            // The carved ground follows the track from the road up to the top, with no step a bike could not ride.
            for (int k = 1; k < t.Points.Count - 1; k++)
            {
                Vector3 p = t.Points[k];
                // The ground may lie up to 1 m under the track but only 0.2 m over it. The first
                // and last points are not checked.
                Assert.InRange(ground.SampleHeight(p) - p.Y, -1f, 0.2f);
            }
            // The run is the straight 3D distance between the ends, climb included, so 40 m up
            // over 100 m gives 0.4 and passes. The limit of 0.5 means an average slope under 30°.
            float rise = t.Points[^1].Y - t.Points[0].Y, run = Vector3.Distance(t.Points[0], t.Points[^1]);
            Assert.True(rise / run < 0.5f);
        }
    }
}
