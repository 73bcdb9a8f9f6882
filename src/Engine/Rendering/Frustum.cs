namespace TorusRider.Engine.Rendering;

/// <summary>The six planes of a view volume, each (normal, d) with normal·p + d ≥ 0 inside.</summary>
public struct Frustum
{
    public Vector4 Left, Right, Bottom, Top, Near, Far;

    /// <summary>From a view-projection matrix that maps to OpenGL clip space (our column-vector convention).</summary>
    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        var r0 = new Vector4(m.M00, m.M01, m.M02, m.M03);
        var r1 = new Vector4(m.M10, m.M11, m.M12, m.M13);
        var r2 = new Vector4(m.M20, m.M21, m.M22, m.M23);
        var r3 = new Vector4(m.M30, m.M31, m.M32, m.M33);
        return new Frustum
        {
            Left = Norm(r3 + r0), Right = Norm(r3 - r0),
            Bottom = Norm(r3 + r1), Top = Norm(r3 - r1),
            Near = Norm(r3 + r2), Far = Norm(r3 - r2),
        };
    }

    static Vector4 Norm(Vector4 p)
    {
        float l = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return l > 0f ? p * (1f / l) : p;
    }

    /// <summary>Signed distance of the box's farthest-inside corner from a plane: negative means wholly outside.</summary>
    public static float BoxDistance(in Vector4 plane, in Bounds b) =>
        plane.X * b.Center.X + plane.Y * b.Center.Y + plane.Z * b.Center.Z + plane.W +
        MathF.Abs(plane.X) * b.Extents.X + MathF.Abs(plane.Y) * b.Extents.Y + MathF.Abs(plane.Z) * b.Extents.Z;

    /// <summary>False only when the box is certainly outside (boxes near corners may pass).</summary>
    public readonly bool Intersects(in Bounds b) =>
        BoxDistance(Left, b) >= 0f && BoxDistance(Right, b) >= 0f &&
        BoxDistance(Bottom, b) >= 0f && BoxDistance(Top, b) >= 0f &&
        BoxDistance(Near, b) >= 0f && BoxDistance(Far, b) >= 0f;

    /// <summary>The same test for a sphere.</summary>
    public readonly bool Intersects(Vector3 c, float r) =>
        Dist(Left, c) >= -r && Dist(Right, c) >= -r && Dist(Bottom, c) >= -r &&
        Dist(Top, c) >= -r && Dist(Near, c) >= -r && Dist(Far, c) >= -r;

    static float Dist(in Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    /// <summary>The box of <paramref name="local"/> once transformed by an affine matrix.</summary>
    public static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        Vector3 c = m.MultiplyPoint3x4(local.Center);
        Vector3 e = local.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M00) * e.X + MathF.Abs(m.M01) * e.Y + MathF.Abs(m.M02) * e.Z,
            MathF.Abs(m.M10) * e.X + MathF.Abs(m.M11) * e.Y + MathF.Abs(m.M12) * e.Z,
            MathF.Abs(m.M20) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M22) * e.Z);
        return new Bounds { Center = c, Extents = ext };
    }
}
