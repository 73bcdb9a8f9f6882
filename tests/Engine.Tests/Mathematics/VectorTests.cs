/*
 * Checks vectors, bounds, matrices and hex colours against values worked out by hand. The vector
 * == operator is approximate, which the first test establishes and the later ones use for
 * comparing computed results. Sign conventions matter most here: cross products and signed angles
 * must agree with the left-handed, Y-up world that the rotations use.
 */
namespace TorusRider.Engine.Tests.Mathematics;

public class VectorTests
{
    [Fact]
    public void Equality_uses_squared_distance_below_1e_10()
    {
        var a = new Vector3(1f, 2f, 3f);
        Assert.True(a == new Vector3(1f, 2f, 3f + 5e-6f));   // 2.5e-11 apart squared
        Assert.False(a == new Vector3(1f, 2f, 3f + 2e-5f));  // 4e-10 apart squared
        // 9e-6 squared is 8.1e-11, just under the limit, so points less than about 1e-5 apart
        // count as equal.
        Assert.True(new Vector2(0f, 0f) == new Vector2(9e-6f, 0f));
    }

    [Fact]
    public void Cross_follows_the_left_handed_axes()
    {
        // Up × Forward is Right, as a left-handed, Y-up world needs for LookRotation.
        Assert.True(Vector3.Cross(Vector3.Up, Vector3.Forward) == Vector3.Right);
        Assert.True(Vector3.Cross(Vector3.Right, Vector3.Up) == Vector3.Forward);
    }

    [Fact]
    public void MoveTowards_and_lerp_clamp()
    {
        Assert.True(Vector3.MoveTowards(Vector3.Zero, new Vector3(10f, 0f, 0f), 3f) == new Vector3(3f, 0f, 0f));
        // A step longer than the way left ends on the target instead of passing it.
        Assert.True(Vector3.MoveTowards(Vector3.Zero, new Vector3(1f, 0f, 0f), 3f) == new Vector3(1f, 0f, 0f));
        Assert.True(Vector3.Lerp(Vector3.Zero, Vector3.One, 1.5f) == Vector3.One);
    }

    /// <summary>
    /// Rows hold from, to, axis and the angle. The sign follows the cross product: Right × Forward
    /// points down, against the Y axis, hence -90. Opposite vectors have no cross product to take a
    /// sign from and give +180.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 0f, 1f, 0f, 180f)]
    public void SignedAngle_about_axis(float fx, float fy, float fz, float tx, float ty, float tz, float ax, float ay, float az, float expected)
    {
        Assert.Equal(expected, Vector3.SignedAngle(new(fx, fy, fz), new(tx, ty, tz), new(ax, ay, az)), 3);
    }

    [Fact]
    public void Bounds_encapsulate_and_contain()
    {
        // The arguments are centre and size, so the box starts from -0.5 to 0.5 on each axis;
        // adding the point at x = 2 moves only the upper x end.
        var b = new Bounds(Vector3.Zero, Vector3.One);
        b.Encapsulate(new Vector3(2f, 0f, 0f));
        Assert.True(b.Min == new Vector3(-0.5f, -0.5f, -0.5f));
        Assert.True(b.Max == new Vector3(2f, 0.5f, 0.5f));
        Assert.True(b.Contains(new Vector3(1.5f, 0f, 0f)));
        Assert.False(b.Contains(new Vector3(2.1f, 0f, 0f)));
    }

    [Fact]
    public void Matrix_trs_inverse_round_trip()
    {
        // The scale differs by axis, so an inverse that undid scale and rotation in the wrong
        // order would miss the point.
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(1f, 2f, 3f), Quaternion.Euler(10f, 70f, -20f), new Vector3(2f, 1f, 0.5f));
        var p = new Vector3(-4f, 5f, 6f);
        Vector3 q = m.MultiplyPoint3x4(p);
        Assert.True((m.Inverse.MultiplyPoint3x4(q) - p).Magnitude < 1e-4f);
        // Multiplying by the identity changes nothing, and the general and the 3x4 point products
        // agree for a matrix made only of move, turn and scale.
        Assert.True((m * Matrix4x4.Identity).MultiplyPoint(p) == q);
        Assert.True(Matrix4x4.Rotate(Quaternion.Euler(0f, 90f, 0f)).MultiplyVector(Vector3.Forward) == Quaternion.Euler(0f, 90f, 0f) * Vector3.Forward);
    }

    /// <summary>
    /// Six digits leave alpha at 1; a fourth pair sets it: hex 80 is 128, and 128 / 255 = 0.50196.
    /// </summary>
    [Theory]
    [InlineData("FFFF00", 1f, 1f, 0f, 1f)]
    [InlineData("00000080", 0f, 0f, 0f, 0.50196f)]
    public void Color_parses_hex(string hex, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHex(hex, out Color c));
        Assert.Equal(r, c.R, 4); Assert.Equal(g, c.G, 4); Assert.Equal(b, c.B, 4); Assert.Equal(a, c.A, 4);
    }

    /// <summary>
    /// Bad input is reported by returning false, not by throwing; the three-digit short form is not
    /// accepted either.
    /// </summary>
    [Theory]
    [InlineData("FFF")]
    [InlineData("GG0000")]
    [InlineData("")]
    public void Color_rejects_bad_hex(string hex) => Assert.False(Color.TryParseHex(hex, out _));
}
