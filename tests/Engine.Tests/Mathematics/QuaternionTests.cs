/*
 * Fixes the rotation conventions: left-handed axes, Euler angles in degrees applied z, then x,
 * then y, and angles read back from 0 up to 360. Near and Quaternion.Angle compare results with a
 * tolerance, since different angle triples can describe one rotation. The remaining tests cover
 * inputs where the usual formulas break down, such as a vertical nose, a zero direction and
 * opposite vectors.
 */
using static TorusRider.Tests.Approx;

namespace TorusRider.Engine.Tests.Mathematics;

public class QuaternionTests
{
    /// <summary>
    /// Each row holds the three angles, the vector to turn and the expected result. The last row
    /// completes the first: the heading that takes forward to +X takes right to -Z.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]    // heading right turns forward into +X
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]   // pitch down: forward goes to −Y
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]    // roll: right goes up
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]
    public void Euler_rotates_vectors_left_handed(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez) =>
        Near(new Vector3(ex, ey, ez), Quaternion.Euler(x, y, z) * new Vector3(vx, vy, vz));

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        Quaternion q = Quaternion.Euler(30f, 50f, 70f);
        // In a product the rightmost rotation acts on the vector first, so roll stands last and
        // heading first.
        Quaternion composed = Quaternion.AngleAxis(50f, Vector3.Up) * Quaternion.AngleAxis(30f, Vector3.Right) * Quaternion.AngleAxis(70f, Vector3.Forward);
        Assert.True(Quaternion.Angle(q, composed) < 0.01f);
    }

    /// <summary>
    /// The angles need not come back as given, for instance -30 cannot, because the read-back range
    /// starts at 0. The triple is therefore turned into a rotation again and compared by angle.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(85f, 0f, 0f)]
    [InlineData(-30f, 170f, 5f)]
    [InlineData(0f, 359f, 181f)]
    [InlineData(45f, 45f, 200f)]
    [InlineData(-89f, 10f, 10f)]
    public void Euler_round_trips(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.EulerAngles;
        foreach (float a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(e)) < 0.05f, $"read back {e}");
    }

    [Theory]
    // Pitched nose-down past 80° reads x in 80–90; pitched up reads 270–280.
    [InlineData(85f, 30f, 0f, 85f, 30f, 0f)]
    [InlineData(-85f, 30f, 0f, 275f, 30f, 0f)]
    // Rolled onto the side reads z between 90 and 275 when upside-down-ish, small or large when upright-ish.
    [InlineData(0f, 0f, 91f, 0f, 0f, 91f)]
    [InlineData(0f, 0f, -84f, 0f, 0f, 276f)]
    [InlineData(0f, 120f, 180f, 0f, 120f, 180f)]
    [InlineData(0f, 0f, -1f, 0f, 0f, 359f)]
    public void Euler_read_back_of_tilted_and_rolled_attitudes(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 e = Quaternion.Euler(x, y, z).EulerAngles;
        // Here the triple itself matters, to one decimal: a pitch of -85 is read as 360 - 85 =
        // 275.
        Assert.Equal(ex, e.X, 1);
        Assert.Equal(ey, e.Y, 1);
        Assert.Equal(ez, e.Z, 1);
    }

    /// <summary>
    /// With the nose vertical, heading and roll turn about the same line and only their combination
    /// is defined. The test therefore checks x and the whole rotation, not y and z separately.
    /// </summary>
    [Fact]
    public void Euler_read_back_of_a_vertical_nose_stays_finite()
    {
        Vector3 e = Quaternion.Euler(90f, 40f, 0f).EulerAngles;
        Assert.Equal(90f, e.X, 1);
        Assert.True(Quaternion.Angle(Quaternion.Euler(e), Quaternion.Euler(90f, 40f, 0f)) < 0.1f);
    }

    [Fact]
    public void LookRotation_aims_forward_and_keeps_up()
    {
        var dir = new Vector3(1f, 0.5f, -2f);
        Quaternion q = Quaternion.LookRotation(dir, Vector3.Up);
        Near(dir.Normalized, q * Vector3.Forward);
        // The tilted up axis has a world-up part equal to the cosine of the pitch, about 0.98 for
        // this direction; a rolled or upside-down result would fall below 0.8.
        Assert.True(Vector3.Dot(q * Vector3.Up, Vector3.Up) > 0.8f);
        // A zero direction has nothing to aim at and yields the identity.
        Assert.True(Quaternion.LookRotation(Vector3.Zero) == Quaternion.Identity);
        // Forward parallel to up still gives a valid rotation.
        Near(Vector3.Up, Quaternion.LookRotation(Vector3.Up, Vector3.Up) * Vector3.Forward);
    }

    [Fact]
    public void FromToRotation_including_opposite_vectors()
    {
        Near(new Vector3(0f, 0f, 1f), Quaternion.FromToRotation(Vector3.Up, Vector3.Forward) * Vector3.Up);
        // Opposite vectors have a zero cross product, so there is no unique axis to turn about.
        // Only where Up ends is checked, which leaves the choice of axis free.
        Near(Vector3.Down, Quaternion.FromToRotation(Vector3.Up, Vector3.Down) * Vector3.Up);
    }

    [Fact]
    public void Inverse_undoes_and_angle_measures()
    {
        Quaternion q = Quaternion.Euler(12f, -80f, 33f);
        Assert.True(Quaternion.Inverse(q) * q == Quaternion.Identity);
        Assert.Equal(90f, Quaternion.Angle(Quaternion.Identity, Quaternion.AngleAxis(90f, Vector3.Up)), 2);
    }

    [Fact]
    public void Lerp_and_slerp_clamp_and_normalise()
    {
        Quaternion a = Quaternion.Identity, b = Quaternion.AngleAxis(90f, Vector3.Up);
        Assert.Equal(45f, Quaternion.Angle(a, Quaternion.Slerp(a, b, 0.5f)), 2);
        Assert.True(Quaternion.Slerp(a, b, 3f) == b);
        Quaternion l = Quaternion.Lerp(a, b, 0.5f);
        // The plain average of these two unit quaternions has length cos 22.5°, about 0.92, so a
        // length of 1 shows that Lerp normalises.
        Assert.Equal(1f, MathF.Sqrt(Quaternion.Dot(l, l)), 5);
        Assert.True(Quaternion.Lerp(a, b, -1f) == a);
    }
}
