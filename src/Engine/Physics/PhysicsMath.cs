/*
 * Carries values between the engine's vector and quaternion types and Jitter's, and supplies the
 * symmetric matrix arithmetic behind mass and inertia. PhysicsMath holds stateless helpers for
 * conversion, validity tests and pose comparison. Sym3 stores an inertia tensor, or its inverse,
 * as six numbers. UpdateMass in PhysicsSystem sums shape tensors with PointMass and Rotated,
 * inverts the sum with TryInverse, strips locked axes with WithoutAxis and hands the result over
 * through ToJitter.
 */
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace TorusRider.Engine.Physics;

/// <summary>Conversions between the engine's math types and Jitter's, and small helpers.</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Matrix(Quaternion q) => JMatrix.CreateFromQuaternion(J(q));

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static bool TryNormalize(Vector3 v, out Vector3 n)
    {
        float m = v.Magnitude;
        // Written as a negated comparison so that a NaN magnitude fails here too, since NaN >
        // 1e-12 is false. On failure n is zero, so callers must look at the return value.
        if (!(m > 1e-12f) || !float.IsFinite(m)) { n = default; return false; }
        n = v / m;
        return true;
    }

    /// <summary>The rotation vector (axis × angle in radians) that turns <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Vector3 RotationVector(Quaternion from, Quaternion to)
    {
        // The turn satisfies d * from = to, so its axis is in the outer frame and not in the frame
        // of the rotated object.
        Quaternion d = to * Quaternion.Inverse(from);
        // q and -q are the same rotation; picking the one with W >= 0 keeps the angle at or below
        // 180 degrees.
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        float s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        // For a tiny turn the vector part is axis × sin(angle/2), nearly axis × angle/2, so
        // doubling it is enough and avoids dividing by a length near zero.
        if (s < 1e-9f) return new Vector3(d.X, d.Y, d.Z) * 2f;
        // A quarter turn about Y gives d = (0, 0.7071, 0, 0.7071), s = 0.7071 and angle = 2 ×
        // atan2(0.7071, 0.7071) = 1.5708, so the result is (0, 1.5708, 0).
        float angle = 2f * MathF.Atan2(s, d.W);
        return new Vector3(d.X, d.Y, d.Z) * (angle / s);
    }

    /// <summary>Whether two poses differ by more than float noise (relative to the size of the coordinates).</summary>
    public static bool PoseDiffers(Vector3 a, Quaternion qa, Vector3 b, Quaternion qb)
    {
        // The tolerance grows with the largest coordinate of a, because float spacing does: at
        // 1000 it is about 0.001, near the origin 0.000001.
        float tol = 1e-6f * (1f + MathF.Max(MathF.Abs(a.X), MathF.Max(MathF.Abs(a.Y), MathF.Abs(a.Z))));
        if (MathF.Abs(a.X - b.X) > tol || MathF.Abs(a.Y - b.Y) > tol || MathF.Abs(a.Z - b.Z) > tol) return true;
        // Compare components (a dot product near 1 cannot resolve small angles in single precision).
        float sign = Quaternion.Dot(qa, qb) < 0f ? -1f : 1f;
        // Applied per component after the sign has been matched, so q and -q count as the same
        // pose.
        const float rt = 4e-7f;
        return MathF.Abs(qa.X - sign * qb.X) > rt || MathF.Abs(qa.Y - sign * qb.Y) > rt || MathF.Abs(qa.Z - sign * qb.Z) > rt || MathF.Abs(qa.W - sign * qb.W) > rt;
    }
}

/// <summary>A symmetric 3×3 matrix (inertia tensors).</summary>
internal struct Sym3
{
    /// <summary>
    /// Only the upper triangle is stored; YX, ZX and ZY are read as XY, XZ and YZ.
    /// </summary>
    public float XX, XY, XZ, YY, YZ, ZZ;

    public Sym3(float xx, float xy, float xz, float yy, float yz, float zz) { XX = xx; XY = xy; XZ = xz; YY = yy; YZ = yz; ZZ = zz; }

    public static Sym3 From(JSymmetricMatrix m) => new(m.M11, m.M12, m.M13, m.M22, m.M23, m.M33);

    public readonly JSymmetricMatrix ToJitter() => new(XX, XY, XZ, YY, YZ, ZZ);

    public static Sym3 Diagonal(Vector3 d) => new(d.X, 0f, 0f, d.Y, 0f, d.Z);

    public static Sym3 operator +(Sym3 a, Sym3 b) => new(a.XX + b.XX, a.XY + b.XY, a.XZ + b.XZ, a.YY + b.YY, a.YZ + b.YZ, a.ZZ + b.ZZ);
    public static Sym3 operator -(Sym3 a, Sym3 b) => new(a.XX - b.XX, a.XY - b.XY, a.XZ - b.XZ, a.YY - b.YY, a.YZ - b.YZ, a.ZZ - b.ZZ);
    public static Sym3 operator *(Sym3 a, float s) => new(a.XX * s, a.XY * s, a.XZ * s, a.YY * s, a.YZ * s, a.ZZ * s);

    public readonly Vector3 Mul(Vector3 v) => new(
        XX * v.X + XY * v.Y + XZ * v.Z,
        XY * v.X + YY * v.Y + YZ * v.Z,
        XZ * v.X + YZ * v.Y + ZZ * v.Z);

    /// <summary>Point-mass term m(|d|²E − d dᵀ) of the parallel-axis theorem.</summary>
    public static Sym3 PointMass(float m, Vector3 d)
    {
        // A mass of 2 at (3, 0, 0) has l = 9, giving XX = 2 × (9 - 9) = 0 and YY = ZZ = 18: no
        // resistance about the axis the mass lies on.
        float l = d.SqrMagnitude;
        return new Sym3(m * (l - d.X * d.X), -m * d.X * d.Y, -m * d.X * d.Z, m * (l - d.Y * d.Y), -m * d.Y * d.Z, m * (l - d.Z * d.Z));
    }

    /// <summary>R · this · Rᵀ.</summary>
    public readonly Sym3 Rotated(Quaternion q)
    {
        Vector3 c0 = q * Vector3.Right, c1 = q * Vector3.Up, c2 = q * Vector3.Forward; // columns of R
        // M = R A Rᵀ, computed as Σ A_ij c_i c_jᵀ.
        Sym3 r = default;
        Add(ref r, XX, c0, c0); Add(ref r, YY, c1, c1); Add(ref r, ZZ, c2, c2);
        // Each off-diagonal entry stands for two equal terms, A_ij and A_ji, so Add2 adds both
        // outer products at once; that is where its factor 2 on the diagonal comes from.
        Add2(ref r, XY, c0, c1); Add2(ref r, XZ, c0, c2); Add2(ref r, YZ, c1, c2);
        return r;

        static void Add(ref Sym3 r, float a, Vector3 u, Vector3 v)
        {
            r.XX += a * u.X * v.X; r.XY += a * u.X * v.Y; r.XZ += a * u.X * v.Z;
            r.YY += a * u.Y * v.Y; r.YZ += a * u.Y * v.Z; r.ZZ += a * u.Z * v.Z;
        }

        static void Add2(ref Sym3 r, float a, Vector3 u, Vector3 v)
        {
            r.XX += 2f * a * u.X * v.X; r.XY += a * (u.X * v.Y + v.X * u.Y); r.XZ += a * (u.X * v.Z + v.X * u.Z);
            r.YY += 2f * a * u.Y * v.Y; r.YZ += a * (u.Y * v.Z + v.Y * u.Z); r.ZZ += 2f * a * u.Z * v.Z;
        }
    }

    public readonly bool TryInverse(out Sym3 inv)
    {
        // Cofactors of the first row, which also form the first row of the inverse before scaling.
        // For the diagonal (2, 4, 5), c00 = 20 and det = 40, so XX of the inverse is 20 / 40 =
        // 0.5.
        float c00 = YY * ZZ - YZ * YZ, c01 = XZ * YZ - XY * ZZ, c02 = XY * YZ - XZ * YY;
        float det = XX * c00 + XY * c01 + XZ * c02;
        // Rejects singular, NaN and overflowing determinants; inv is then all zero and the caller
        // must choose a substitute.
        if (!(MathF.Abs(det) > 1e-30f) || !float.IsFinite(det)) { inv = default; return false; }
        float id = 1f / det;
        inv = new Sym3(c00 * id, c01 * id, c02 * id, (XX * ZZ - XZ * XZ) * id, (XY * XZ - XX * YZ) * id, (XX * YY - XY * XY) * id);
        return true;
    }

    /// <summary>Removes the response about the given unit axis: P·this·P with P = E − a aᵀ.</summary>
    public readonly Sym3 WithoutAxis(Vector3 a)
    {
        // P M P = M − a (aᵀM) − (M a) aᵀ + (aᵀ M a) a aᵀ
        Vector3 ma = Mul(a);
        // With a = (1, 0, 0), XX becomes XX - 2·XX + XX = 0 and XY and XZ cancel too, while YY, YZ
        // and ZZ stay. The axis must have unit length or these terms do not cancel.
        float ama = Vector3.Dot(a, ma);
        return new Sym3(
            XX - 2f * a.X * ma.X + ama * a.X * a.X,
            XY - a.X * ma.Y - ma.X * a.Y + ama * a.X * a.Y,
            XZ - a.X * ma.Z - ma.X * a.Z + ama * a.X * a.Z,
            YY - 2f * a.Y * ma.Y + ama * a.Y * a.Y,
            YZ - a.Y * ma.Z - ma.Y * a.Z + ama * a.Y * a.Z,
            ZZ - 2f * a.Z * ma.Z + ama * a.Z * a.Z);
    }
}
