/*
 * Represents rotations as quaternions and converts them to and from Euler angles, axis and angle,
 * and basis vectors. Angles are in degrees at the public methods and become half-angle radians
 * inside. Most of the maths assumes unit length, so many methods normalize their input or result,
 * and degenerate input generally falls back to Identity. A quaternion and its negation are the
 * same rotation, which is why the interpolation methods and Angle look at the sign of the dot
 * product. LookRotation builds three axes and hands them to FromBasis, while Slerp falls back to
 * the linear blend for close rotations.
 */
namespace TorusRider.Engine.Mathematics;

/// <summary>
/// A rotation. Euler(x, y, z) turns z about Z, then x about X, then y about Y (q = qY·qX·qZ);
/// the Euler read-back gives each angle in [0, 360).
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float X, Y, Z, W;

    public Quaternion(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }

    public static readonly Quaternion Identity = new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Composes two rotations so that b acts first and then a: (a * b) * v equals a * (b * v).
    /// Swapping the operands generally gives another rotation.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z,
        a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>Rotates a vector.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // Uses the same coefficients as Matrix4x4.Rotate, with the factor 2 folded into x2, y2 and
        // z2. q is not normalized here, so it must have unit length for a pure rotation.
        float x2 = q.X * 2f, y2 = q.Y * 2f, z2 = q.Z * 2f;
        float xx = q.X * x2, yy = q.Y * y2, zz = q.Z * z2;
        float xy = q.X * y2, xz = q.X * z2, yz = q.Y * z2;
        float wx = q.W * x2, wy = q.W * y2, wz = q.W * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.X + (xy - wz) * v.Y + (xz + wy) * v.Z,
            (xy + wz) * v.X + (1f - (xx + zz)) * v.Y + (yz - wx) * v.Z,
            (xz - wy) * v.X + (yz + wx) * v.Y + (1f - (xx + yy)) * v.Z);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>
    /// Takes degrees and an axis of any usable length. 180° about Y gives h = 90° and so (0, 1, 0,
    /// 0).
    /// </summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.Normalized;
        // Normalized returns zero for an axis too short to have a direction.
        if (n.SqrMagnitude == 0f) return Identity;
        float h = angle * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quaternion(n.X * s, n.Y * s, n.Z * s, MathF.Cos(h));
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        Quaternion qx = AngleAxisUnit(x, 1, 0, 0), qy = AngleAxisUnit(y, 0, 1, 0), qz = AngleAxisUnit(z, 0, 0, 1);
        // The rightmost factor acts first, so this order is what makes the turn Z, then X, then Y.
        // EulerAngles relies on the same order.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>
    /// Skips the normalization that AngleAxis does, so the axis passed in must already be a unit
    /// vector.
    /// </summary>
    static Quaternion AngleAxisUnit(float angle, float ax, float ay, float az)
    {
        float h = angle * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quaternion(ax * s, ay * s, az * s, MathF.Cos(h));
    }

    /// <summary>Euler angles of this rotation, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        readonly get
        {
            Quaternion q = Normalize(this);
            // Rotation matrix entries needed for R = Ry·Rx·Rz.
            float m02 = 2f * (q.X * q.Z + q.W * q.Y);
            float m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
            // In this order m12 is -sin x, m02 and m22 are cos x times sin y and cos y, and m10
            // and m11 are cos x times sin z and cos z.
            float m12 = 2f * (q.Y * q.Z - q.W * q.X);
            float m10 = 2f * (q.X * q.Y + q.W * q.Z);
            float m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
            // Rounding can push the sine just past 1, where Asin would return NaN.
            float sx = Mathf.Clamp(-m12, -1f, 1f);
            float x = MathF.Asin(sx), y, z;
            // Asin keeps x within ±90°, so cos x is not negative and cancels out of both Atan2
            // calls. The angles read back may thus differ from those set: Euler(100, 0, 0) returns
            // as (80, 180, 180). Within about 0.26° of vertical, cos x is too near 0 for this.
            if (MathF.Abs(sx) < 0.99999f)
            {
                y = MathF.Atan2(m02, m22);
                z = MathF.Atan2(m10, m11);
            }
            else
            {
                // Looking straight up or down: fold the roll into the heading.
                float m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
                float m20 = 2f * (q.X * q.Z - q.W * q.Y);
                // Facing straight down or up, only the difference or sum of heading and roll can
                // be told apart: Euler(90, 50, 20) reads back as (90, 30, 0).
                y = MathF.Atan2(-m20, m00);
                z = 0f;
            }
            return new Vector3(Wrap360(x * Mathf.Rad2Deg), Wrap360(y * Mathf.Rad2Deg), Wrap360(z * Mathf.Rad2Deg));
        }
        set => this = Euler(value);
    }

    static float Wrap360(float a)
    {
        a = Mathf.Repeat(a, 360f);
        // Float noise around zero must not read back as 359.9999.
        return a >= 360f - 1e-3f ? 0f : a;
    }

    /// <summary>
    /// Conjugate divided by the squared length, so it also holds for non-unit input: (0, 0, 0, 2)
    /// gives W = 0.5, and the product is Identity. Near-zero input gives Identity.
    /// </summary>
    public static Quaternion Inverse(Quaternion q)
    {
        float n = Dot(q, q);
        if (n < 1e-20f) return Identity;
        float inv = 1f / n;
        return new Quaternion(-q.X * inv, -q.Y * inv, -q.Z * inv, q.W * inv);
    }

    /// <summary>
    /// Scales to unit length. A near-zero quaternion, such as an uninitialized one, becomes
    /// Identity instead of dividing by zero.
    /// </summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        return m < 1e-12f ? Identity : new Quaternion(q.X / m, q.Y / m, q.Z / m, q.W / m);
    }

    public readonly Quaternion Normalized => Normalize(this);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs makes q and -q count as the same rotation, and Min keeps rounding from taking Acos
        // out of range.
        float d = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        // The dot product is the cosine of half the angle, hence the factor 2. Differences under
        // about 0.16° are reported as 0.
        return d > 1f - 1e-6f ? 0f : 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }

    /// <summary>Rotation whose +Z looks along forward and whose +Y leans towards up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.Normalized;
        if (f.SqrMagnitude == 0f) return Identity;
        Vector3 r = Vector3.Cross(up, f);
        // A zero up vector ends here too.
        if (r.SqrMagnitude < 1e-12f)
        {
            // up is parallel to forward: any perpendicular right will do, keep it stable.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.Up : Vector3.Forward, f);
        }
        r = r.Normalized;
        // Perpendicular to both f and r, so up is only a hint: the part of it along forward is
        // dropped.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>Rotation whose columns are the given orthonormal right, up and forward axes.</summary>
    public static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.X, m10 = r.Y, m20 = r.Z;
        float m01 = u.X, m11 = u.Y, m21 = u.Z;
        float m02 = f.X, m12 = f.Y, m22 = f.Z;
        // For a rotation the trace is 4w² - 1. Each branch takes its square root from a component
        // that is not small, so the divisions by s stay accurate.
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            // s is 4w here. The identity basis has trace 3, so s = 4 and W = 1.
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            // s is 4x here. A half turn about X has the diagonal 1, -1, -1, so s = 4 and X = 1,
            // where w would be 0.
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    /// <summary>
    /// Shortest turn that takes one direction to the other; the lengths do not matter, and a zero
    /// vector gives Identity.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.Normalized, b = to.Normalized;
        if (a.SqrMagnitude == 0f || b.SqrMagnitude == 0f) return Identity;
        float d = Vector3.Dot(a, b);
        // For opposite directions the cross product and 1 + d both vanish, so a half turn about a
        // perpendicular axis is used. The second cross product covers a vector lying along X.
        if (d < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.Right, a);
            if (axis.SqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.Up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // (cross, 1 + dot) already points along the half-angle quaternion and only needs scaling.
        // X to Y gives (0, 0, 1, 1), which normalizes to 90° about Z.
        return Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Negating b keeps its rotation but makes the blend take the shorter way round.
        if (Dot(a, b) < 0f) b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        return Normalize(new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Acos below needs the dot product of unit quaternions.
        a = Normalize(a); b = Normalize(b);
        float d = Dot(a, b);
        if (d < 0f) { b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W); d = -d; }
        // At a small angle s approaches 0 and the weights would become unstable; the linear blend
        // is nearly identical there.
        if (d > 0.9995f) return LerpUnclamped(a, b, t);
        float theta = MathF.Acos(d);
        float s = MathF.Sin(theta);
        // The weights give a constant turning speed. With theta 90° and t = 0.5 both are 0.707; at
        // t = 0 they are 1 and 0.
        float wa = MathF.Sin((1f - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
        return Normalize(new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb));
    }

    /// <summary>
    /// Tolerant comparison meant for unit quaternions. q and -q compare as different here, although
    /// Angle gives 0 between them.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 1f - 1e-6f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// Exact by component, as GetHashCode needs; two values that are == may still be unequal here
    /// and hash differently.
    /// </summary>
    public readonly bool Equals(Quaternion o) => X.Equals(o.X) && Y.Equals(o.Y) && Z.Equals(o.Z) && W.Equals(o.W);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => $"({X:F4}, {Y:F4}, {Z:F4}, {W:F4})";

    public static implicit operator System.Numerics.Quaternion(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static implicit operator Quaternion(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
