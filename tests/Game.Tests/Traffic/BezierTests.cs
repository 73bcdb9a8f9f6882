/*
 * Tests the static Bezier functions and the BezierCurve component that applies them to a list of
 * points. The static tests use fixed control points and compare results with the formulas or with
 * a straight chord. The component tests build curves through the Curve helper, where segment n
 * uses points 3n to 3n + 3, so neighbouring segments share a point. Curves are scene objects, so
 * each test instance owns a scene and disposes it.
 */
namespace TorusRider.Game.Tests.Traffic;

public sealed class BezierTests : IDisposable
{
    readonly Scene scene = new();
    static readonly Vector3 A = new(0f, 0f, 0f), B = new(3f, 6f, 1f), C = new(7f, -2f, 5f), D = new(10f, 0f, 0f);

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void LengthWithTooFewSamplesIsAnErrorAndZero(int accuracy)
    {
        using var log = Log.Capture();
        Assert.Equal(0f, Bezier.GetLength(A, B, C, D, accuracy));
        Assert.Equal(0f, Bezier.GetLength(A, B, D, accuracy));
        // One error from the cubic overload and one from the quadratic.
        Assert.Equal(2, log.Errors.Count(e => e == "GetLength accuracy must be higher than 1!"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(57)]
    public void StraightCubicLengthIsTheChordForAnyAccuracy(int accuracy)
    {
        // Control points at one and two thirds of the chord make the cubic run straight at even
        // speed, so the sampled pieces add up to the whole: the offset (12, -6, 4) has length 14
        // at any accuracy.
        Vector3 s = new(1f, 2f, 3f), e = new(13f, -4f, 7f);
        Assert.Equal(Vector3.Distance(s, e), Bezier.GetLength(s, s + (e - s) / 3f, s + (e - s) * (2f / 3f), e, accuracy), 3);
        // Two samples are just the chord whatever the bend.
        if (accuracy == 2) Assert.Equal(Vector3.Distance(A, D), Bezier.GetLength(A, B, C, D, 2), 4);
    }

    [Fact]
    public void PointsClampButTheQuadraticTangentExtrapolates()
    {
        Assert.Equal(A, Bezier.GetPoint(A, B, C, D, -0.5f));
        Assert.Equal(D, Bezier.GetPoint(A, B, C, D, 1.5f));
        Assert.Equal(A, Bezier.GetPoint(A, B, D, -0.5f));
        Assert.Equal(D, Bezier.GetPoint(A, B, D, 1.5f));
        // Quadratic: 2(1 − t)(p1 − p0) + 2t(p2 − p1) at t = 1.5, not at 1.
        Assert.Equal(-1f * (B - A) + 3f * (D - B), Bezier.GetFirstDerivative(A, B, D, 1.5f));
        // The cubic tangent clamps t to 1, unlike the quadratic one above.
        Assert.Equal(Bezier.GetFirstDerivative(A, B, C, D, 1f), Bezier.GetFirstDerivative(A, B, C, D, 1.5f));
        Assert.Equal(3f * (D - C), Bezier.GetFirstDerivative(A, B, C, D, 1f));
        // Midpoint of the cubic by the formula.
        Assert.Equal(0.125f * A + 0.375f * B + 0.375f * C + 0.125f * D, Bezier.GetPoint(A, B, C, D, 0.5f));
    }

    /// <summary>
    /// Point i lies at (10i, i % 2, i²), so point 3 is (30, 1, 9). Four points make one segment and
    /// seven make two. Only point 0 is zero, so no control point looks like a teleport marker by
    /// accident.
    /// </summary>
    BezierCurve Curve(int points, Vector3 at = default)
    {
        var go = new GameObject("Curve");
        go.Transform.Position = at;
        var c = go.AddComponent<BezierCurve>();
        for (int i = 0; i < points; i++) c.Points.Add(new Vector3(i * 10f, i % 2, i * i));
        return c;
    }

    [Fact]
    public void SegmentsBeyondThePointsAreReported()
    {
        using var log = Log.Capture();
        BezierCurve four = Curve(4);
        Assert.NotEqual(Vector3.Zero, four.GetPoint(0.5f, 0, false));
        // Segment 1 needs points 3 to 6, but only 0 to 3 exist. Each of the three calls logs one
        // error and returns zero.
        Assert.Equal(Vector3.Zero, four.GetPoint(0.5f, 1, false));
        Assert.Equal(Vector3.Zero, four.GetVelocity(0.5f, 1));
        Assert.Equal(0f, four.GetLength(1, 10));
        Assert.Equal(3, log.Errors.Count(e => e == "Invalid wanted point, there isn't enough points available!"));
        BezierCurve seven = Curve(7);
        Assert.Equal(seven.Points[6], seven.GetPoint(1f, 1, false));
        Assert.True(seven.GetLength(1, 10) > 0f);
        // The count is still three, so the valid calls on the longer curve logged nothing.
        Assert.Equal(3, log.Errors.Count());
    }

    [Fact]
    public void TeleportPointsNeedBothControlsZeroAndNeverTheFirstSegment()
    {
        BezierCurve c = Curve(7);
        // Both controls of segment 0 are zero, yet it is still not a teleport. Segment 1 is
        // decided by points 4 and 5.
        c.Points[1] = c.Points[2] = Vector3.Zero;
        Assert.False(c.IsTeleportPoint(0));
        Assert.False(c.IsTeleportPoint(1));
        c.Points[4] = Vector3.Zero;
        Assert.False(c.IsTeleportPoint(1));
        // A control point this close to zero counts as zero, so the comparison has a tolerance.
        c.Points[5] = new Vector3(1e-6f, 0f, 0f);
        Assert.True(c.IsTeleportPoint(1));
    }

    [Fact]
    public void WorldSpaceAddsOnlyThePosition()
    {
        BezierCurve c = Curve(4, new Vector3(10f, 0f, 0f));
        // Rotation and scale are set to values that would move the result if they were applied;
        // only the offset of 10 along x may show.
        c.Transform.Rotation = Quaternion.Euler(0f, 90f, 30f);
        c.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        Assert.Equal(c.GetPoint(0.3f, 0, false) + new Vector3(10f, 0f, 0f), c.GetPoint(0.3f, 0, true));
        Assert.Equal(c.GetLength(0, 10), Curve(4).GetLength(0, 10));
    }

    [Fact]
    public void DirectionLooksAlongTheTangentAndIsIdentityWhenItVanishes()
    {
        BezierCurve c = Curve(4);
        Vector3 v = c.GetVelocity(0.4f, 0).Normalized;
        // A rotation has no simple expected value, so it is tested by turning the forward axis and
        // comparing that with the tangent.
        Assert.True(Vector3.Distance(v, c.GetDirection(0.4f, 0) * Vector3.Forward) < 1e-4f);
        // All four points equal: zero derivative.
        var flat = new GameObject("Flat").AddComponent<BezierCurve>();
        for (int i = 0; i < 4; i++) flat.Points.Add(new Vector3(5f, 5f, 5f));
        Assert.Equal(Quaternion.Identity, flat.GetDirection(0.5f, 0));
    }
}
