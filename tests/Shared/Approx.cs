using TorusRider.Engine;

namespace TorusRider.Tests;

/// <summary>Near-equality asserts for floats that went through maths or pixels (<c>using static</c> it).</summary>
static class Approx
{
    /// <summary>The two points lie within <paramref name="tolerance"/> of each other.</summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Every element of the two matrices lies within <paramref name="tolerance"/>.</summary>
    public static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance = 1e-4f)
    {
        System.Numerics.Matrix4x4 e = expected.ToNumerics(), a = actual.ToNumerics();
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(e[r, c] - a[r, c]) <= tolerance, $"[{r},{c}] expected {e[r, c]}, got {a[r, c]}");
    }

    /// <summary>Red, green and blue each lie within <paramref name="tolerance"/> (alpha is not compared).</summary>
    public static void Near(Color expected, Color actual, float tolerance, string? message = null) =>
        Assert.True(MathF.Abs(actual.R - expected.R) <= tolerance && MathF.Abs(actual.G - expected.G) <= tolerance && MathF.Abs(actual.B - expected.B) <= tolerance,
            message ?? $"expected {expected}, got {actual}");
}
