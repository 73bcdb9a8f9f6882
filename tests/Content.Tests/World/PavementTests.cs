using TorusRider.Content.World;

namespace TorusRider.Content.Tests.World;

public sealed class PavementTests : IClassFixture<WorldFixture>
{
    readonly WorldFixture f;
    public PavementTests(WorldFixture fixture)
    {
        f = fixture;
        f.World.Activate(0);
        f.Scene.RunFrame(1f / 60f);
    }

    /// <summary>Height of what a wheel meets at (x, z) over the road's own height there: the road layer's colliders.</summary>
    float Over(BuiltMap m, Vector3 q)
    {
        // Off the meshes' shared edges: a ray exactly on one is a query's corner case, not a hole.
        q += new Vector3(0.013f, 0f, 0.029f);
        float y = m.Network.HeightAt(q.X, q.Z);
        Assert.True(Physics.Raycast(new Vector3(q.X, y + 5f, q.Z), Vector3.Down, out RaycastHit hit, 10f, LayerMask.GetMask("Road")), $"no road surface at {q}");
        return hit.Point.Y - y;
    }

    /// <summary>
    /// Every town street has a raised pavement on both sides, and so does each crossing's corner; every lane through the
    /// town, turns included, keeps a car's half width clear of the kerbs on both sides.
    /// </summary>
    [Fact]
    public void TownStreetsHavePavementsThatLeaveTheLanesClear()
    {
        BuiltMap m = f.World.Maps[0];
        float top = 0.05f + Pavements.KerbHeight;
        int sides = 0;
        foreach (RoadPiece p in m.Network.Pieces.Where(p => p.Edge.Name == "Town street"))
        {
            Vector3 a = p.Centre[p.Centre.Count / 2], b = p.Centre[p.Centre.Count / 2 + 1], c = Vector3.Lerp(a, b, 0.4f);
            var right = new Vector3(b.Z - a.Z, 0f, a.X - b.X).Normalized;
            foreach (float s in new[] { -1f, 1f })
            {
                Assert.InRange(Over(m, c + right * s * (p.Edge.HalfWidth + 3f)), top - 0.02f, top + 0.02f);
                sides++;
            }
        }
        Assert.True(sides >= 160, $"{sides} street sides");
        // A crossing in the middle of the town: pavement in each corner, asphalt in the middle.
        RoadNode cross = m.Network.Nodes.First(n => n.Position == Vector2.Zero);
        foreach (var (sx, sz) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
            Assert.InRange(Over(m, new Vector3(sx * (cross.Radius - 1f), 0f, sz * (cross.Radius - 1f))), top - 0.02f, top + 0.02f);
        Assert.InRange(Over(m, new Vector3(1.37f, 0f, 0.83f)), 0f, 0.1f);

        int points = 0;
        foreach (LaneBezierHandler lane in m.Lanes.GameObject.GetComponentsInChildren<LaneBezierHandler>())
        {
            if (!lane.IsStartPoint) continue;
            for (float t = 0f; t <= 1f; t += 0.05f)
            {
                Vector3 q = lane.GetPosition(t, true), v = lane.GetVelocity(t);
                if (MathF.Abs(q.X) > 2f * 150f + 8f || MathF.Abs(q.Z) > 2f * 150f + 8f) continue;
                var side = new Vector3(v.Z, 0f, -v.X).Normalized;
                foreach (float s in new[] { -1.1f, 0f, 1.1f })
                {
                    float over = Over(m, q + side * s);
                    Assert.True(over < 0.1f, $"{lane.GameObject.Name} at {q}: {over:F2} m over the road {s} m aside");
                }
                points++;
            }
        }
        Assert.True(points > 1000, $"{points} lane points in town");
    }
}
