/*
 * Checks how a LaneBezierHandler turns a start, an end and control points into positions,
 * velocities, lengths and directions, and how its editing calls move those points. The tests build
 * their lanes through Lane, which refreshes the handler's stored points before returning it.
 * GetPoint answers from that store and not from the transforms, so moving a transform by hand is
 * not enough to change it. xUnit makes a new instance for each test, so the scene field is never
 * shared between tests and Dispose ends it.
 */
namespace TorusRider.Game.Tests.Traffic;

public sealed class LaneTests : IDisposable
{
    readonly Scene scene = new();
    /// <summary>
    /// The ends differ only in X and lie 30 apart, so on a straight lane a fraction t should land
    /// at x = 30t.
    /// </summary>
    static readonly Vector3 Start = new(0f, 1f, 0f), End = new(30f, 1f, 0f);

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Builds a lane with one Bezier point per argument. The end and the controls become children
    /// of the start, and the true flag keeps their world positions, so the coordinates in a test
    /// are world coordinates.
    /// </summary>
    LaneBezierHandler Lane(params Vector3[] controls)
    {
        var start = new GameObject("Lane start");
        start.Transform.Position = Start;
        var end = new GameObject("Lane end");
        end.Transform.Position = End;
        end.Transform.SetParent(start.Transform, true);
        var h = start.AddComponent<LaneBezierHandler>();
        h.IsStartPoint = true;
        h.EndPoint = end.Transform;
        h.BezierPoints = controls.Select((c, i) =>
        {
            var p = new GameObject("Bezier " + i);
            p.Transform.Position = c;
            p.Transform.SetParent(start.Transform, true);
            return p.Transform;
        }).ToArray();
        // This has to follow the assignments above, because it copies the positions of the
        // transforms into the handler's store.
        h.UpdateCachedPoints();
        return h;
    }

    /// <summary>
    /// The count picks the form of curve: none is a straight line, one a quadratic, two a cubic.
    /// The controls lie far off the line, and the comparison has no tolerance, so a small rounding
    /// error at either end fails the test.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EndsAreExactWhateverTheControls(int controls)
    {
        LaneBezierHandler h = Lane(new[] { new Vector3(5f, 9f, 20f), new Vector3(25f, -3f, -20f) }.Take(controls).ToArray());
        foreach (bool curve in new[] { true, false })
        {
            Assert.Equal(Start, h.GetPosition(0f, curve));
            Assert.Equal(End, h.GetPosition(1f, curve));
        }
    }

    [Fact]
    public void StraightLanesExtrapolateCurvedLanesClamp()
    {
        // Without controls the fraction is not clamped: 1.2 × 30 = 36, six units past the end.
        Assert.Equal(new Vector3(36f, 1f, 0f), Lane().GetPosition(1.2f, true));
        // With both controls at z = 5 the cubic passes z = 3.75 at the halfway point, so the z = 0
        // expected below can only come from the straight form.
        LaneBezierHandler two = Lane(new Vector3(10f, 1f, 5f), new Vector3(20f, 1f, 5f));
        Assert.Equal(End, two.GetPosition(1.2f, true));
        // The cheap form ignores the controls.
        Assert.Equal(new Vector3(15f, 1f, 0f), two.GetPosition(0.5f, false));
    }

    [Fact]
    public void OneControlPointIsAQuadratic()
    {
        var c = new Vector3(15f, 1f, 12f);
        LaneBezierHandler h = Lane(c);
        // Slots 0 and 3 are the start and the end, and 1 and 2 the controls. With one control,
        // slot 2 has nothing to hold and reads as zero.
        Assert.Equal(Vector3.Zero, h.GetPoint(2));
        Assert.Equal(Bezier.GetPoint(Start, c, End, 0.3f), h.GetPosition(0.3f, true));
        Assert.Equal(Bezier.GetFirstDerivative(Start, c, End, 0.3f), h.GetVelocity(0.3f));
        Assert.Equal(Bezier.GetLength(Start, c, End, 10), h.GetLength(10));
        Assert.Equal(End - Start, Lane().GetVelocity(0.7f));
        Assert.Equal(30f, Lane().GetLength(10), 4);
    }

    [Fact]
    public void SetPointMovesTheCurveButNotTheCachedLength()
    {
        LaneBezierHandler h = Lane(new Vector3(10f, 1f, 0f), new Vector3(20f, 1f, 0f));
        // The first call stores the length. It must come before SetPoint, or there would be no old
        // value for the later call to return.
        float before = h.GetLength(10);
        h.SetPoint(3, new Vector3(60f, 1f, 0f));
        Assert.Equal(new Vector3(60f, 1f, 0f), h.EndPoint!.Position);
        Assert.Equal(new Vector3(60f, 1f, 0f), h.GetPosition(1f, true));
        Assert.Equal(before, h.GetLength(10));
        // Index 7 is outside the four slots, so the call is ignored and the start stays put.
        h.SetPoint(7, new Vector3(99f, 0f, 0f));
        Assert.Equal(Start, h.GetPoint(0));
    }

    /// <summary>
    /// The six rotations sit at steps of 0.2, and the fraction picks the nearest: 0.35 × 5 = 1.75
    /// gives sample 2. Finite values beyond the ends clamp to samples 0 and 5, while infinity and
    /// NaN give the identity.
    /// </summary>
    [Fact]
    public void DirectionStepsAtTheSampleRotations()
    {
        LaneBezierHandler h = Lane();
        for (int k = 0; k < 6; k++) h.CachedDir[k] = Quaternion.Euler(0f, k * 10f, 0f);
        Assert.Equal(h.CachedDir[2], h.GetDirection(0.35f));
        Assert.Equal(h.CachedDir[2], h.GetDirection(0.5f)); // 2.5 rounds to even
        Assert.Equal(h.CachedDir[5], h.GetDirection(7f));
        Assert.Equal(h.CachedDir[0], h.GetDirection(-1f));
        Assert.Equal(Quaternion.Identity, h.GetDirection(float.PositiveInfinity));
        Assert.Equal(Quaternion.Identity, h.GetDirection(float.NaN));
    }

    /// <summary>
    /// With no end point the update leaves the store as it was, so slot 0 still holds the old start
    /// although the transform has moved to x = 100.
    /// </summary>
    [Fact]
    public void MissingEndPointKeepsTheStoredCache()
    {
        LaneBezierHandler h = Lane();
        h.EndPoint = null;
        h.Transform.Position = new Vector3(100f, 0f, 0f);
        h.UpdateCachedPoints();
        Assert.Equal(Start, h.GetPoint(0));
    }

    [Fact]
    public void AddedPointsLandAlongTheCurveAndRemovalKeepsOrder()
    {
        LaneBezierHandler h = Lane();
        h.AddBezierPoint();
        Assert.Equal("Bezier 0", h.BezierPoints[0].GameObject.Name);
        // The first point goes in at a fraction of 0.333, and 0.333 × 30 = 9.99. The tolerance is
        // tight enough to reject an exact third, which would give 10.
        Assert.True(Vector3.Distance(new Vector3(9.99f, 1f, 0f), h.BezierPoints[0].Position) < 1e-3f);
        Assert.Same(h.Transform, h.BezierPoints[0].Parent);
        h.UpdateCachedPoints();
        h.AddBezierPoint();
        h.AddBezierPoint();
        Assert.Equal(new[] { "Bezier 0", "Bezier 1", "Bezier 2" }, h.BezierPoints.Select(p => p.GameObject.Name));
        // Taken before the removal, because afterwards index 1 refers to the point that was behind
        // it.
        GameObject removed = h.BezierPoints[1].GameObject;
        h.RemoveBezierPoint(1);
        Assert.True(removed.IsDestroyed);
        Assert.Equal(new[] { "Bezier 0", "Bezier 2" }, h.BezierPoints.Select(p => p.GameObject.Name));
    }

    /// <summary>
    /// The end and the controls are children of the start, so moving the start alone would drag
    /// them along. The swap has to restore their world positions and leave the parenting intact.
    /// </summary>
    [Fact]
    public void SwapExchangesTheEndsAndKeepsTheControls()
    {
        var c0 = new Vector3(10f, 1f, 4f);
        LaneBezierHandler h = Lane(c0, new Vector3(20f, 1f, 4f));
        h.SwapStartAndEndPositions();
        Assert.Equal(End, h.Transform.Position);
        Assert.Equal(Start, h.EndPoint!.Position);
        Assert.Equal(c0, h.BezierPoints[0].Position);
        Assert.Same(h.Transform, h.EndPoint.Parent);
        Assert.Same(h.Transform, h.BezierPoints[1].Parent);
    }

    [Fact]
    public void SnappingFindsTheRoadLayerAndReportsGaps()
    {
        int road = 8;
        LayerMask.SetLayerName(road, "Road");
        var ground = new GameObject("Road piece") { Layer = road };
        // The top face is at -2 + 0.5 = -1.5, and the box covers x from -2 to 22. The start at 0
        // and the control at 12 are above it, the end at 30 is not.
        ground.Transform.Position = new Vector3(10f, -2f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(24f, 1f, 10f);
        var other = new GameObject("Not a road");
        // This box shares the end's x and z but is not on the Road layer, so it must not count as
        // a surface.
        other.Transform.Position = new Vector3(30f, 0f, 0f);
        other.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
        scene.RunFrame(0.02f);
        using var log = Log.Capture();
        LaneBezierHandler h = Lane(new Vector3(12f, 5f, 0f));
        h.SnapPointsToRoadSurface();
        Assert.Equal(-1.5f, h.Transform.Position.Y, 3);
        Assert.Equal(-1.5f, h.BezierPoints[0].Position.Y, 3);
        // The end rides along with its parent, then finds no road of its own.
        Assert.Equal(30f, h.EndPoint!.Position.X);
        Assert.Contains("Could not find any valid surfaces below Lane end to snap to!", log.Infos);
        Assert.Contains("Lane start snapped to road surface!", log.Infos);
    }
}
