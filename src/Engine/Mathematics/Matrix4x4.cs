/*
 * Builds and applies 4×4 transforms for the engine: model matrices from translation, rotation and
 * scale, and projections to clip space. Translation sits in the last column (M03, M13, M23), so in
 * a product a × b the right-hand matrix acts on a vector first. Rotations come in as a Quaternion,
 * and MultiplyPoint, MultiplyPoint3x4 and MultiplyVector differ in how they treat translation and
 * w. Inversion, transposition, equality and hashing go through System.Numerics, whose row-vector
 * layout is the transpose of this one, so the choice of conversion method matters.
 */
namespace TorusRider.Engine.Mathematics;

/// <summary>A 4×4 matrix that multiplies column vectors (M × v); Mrc is row r, column c.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public float M00, M01, M02, M03;
    public float M10, M11, M12, M13;
    public float M20, M21, M22, M23;
    public float M30, M31, M32, M33;

    /// <summary>
    /// A default matrix is all zeros and collapses every vector, so the diagonal has to be set
    /// explicitly.
    /// </summary>
    public static readonly Matrix4x4 Identity = new() { M00 = 1f, M11 = 1f, M22 = 1f, M33 = 1f };

    /// <summary>
    /// Flattens the pair to row * 4 + col, for example [1, 3] gives 7 and so M13. The exception
    /// depends on that combined number leaving 0 to 15.
    /// </summary>
    public float this[int row, int col]
    {
        readonly get => (row * 4 + col) switch
        {
            0 => M00, 1 => M01, 2 => M02, 3 => M03,
            4 => M10, 5 => M11, 6 => M12, 7 => M13,
            8 => M20, 9 => M21, 10 => M22, 11 => M23,
            12 => M30, 13 => M31, 14 => M32, 15 => M33,
            _ => throw new IndexOutOfRangeException(),
        };
        set
        {
            switch (row * 4 + col)
            {
                case 0: M00 = value; break; case 1: M01 = value; break; case 2: M02 = value; break; case 3: M03 = value; break;
                case 4: M10 = value; break; case 5: M11 = value; break; case 6: M12 = value; break; case 7: M13 = value; break;
                case 8: M20 = value; break; case 9: M21 = value; break; case 10: M22 = value; break; case 11: M23 = value; break;
                case 12: M30 = value; break; case 13: M31 = value; break; case 14: M32 = value; break; case 15: M33 = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public static Matrix4x4 Translate(Vector3 t)
    {
        // Identity is a struct, so this is a copy and the shared value stays untouched.
        Matrix4x4 m = Identity;
        m.M03 = t.X; m.M13 = t.Y; m.M23 = t.Z;
        return m;
    }

    /// <summary>
    /// M33 stays 1 so that w, and with it any translation multiplied in later, passes through
    /// unscaled.
    /// </summary>
    public static Matrix4x4 Scale(Vector3 s) => new() { M00 = s.X, M11 = s.Y, M22 = s.Z, M33 = 1f };

    /// <summary>
    /// Expands a quaternion into its 3×3 rotation block. For 90° about Y, yy and wy are both 0.5,
    /// so M00 and M22 become 0, M02 becomes 1 and M20 becomes -1: +Z turns to +X.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        // The formulas below hold only for unit length. Normalize also turns an all-zero
        // quaternion into Identity, so the result is then the identity matrix.
        q = Quaternion.Normalize(q);
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        return new Matrix4x4
        {
            M00 = 1f - 2f * (yy + zz), M01 = 2f * (xy - wz), M02 = 2f * (xz + wy),
            M10 = 2f * (xy + wz), M11 = 1f - 2f * (xx + zz), M12 = 2f * (yz - wx),
            M20 = 2f * (xz - wy), M21 = 2f * (yz + wx), M22 = 1f - 2f * (xx + yy),
            M33 = 1f,
        };
    }

    /// <summary>Translation × rotation × scale.</summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion r, Vector3 s)
    {
        // Scaling the columns of the rotation gives rotation × scale without two full matrix
        // products. The translation is written afterwards and is therefore not scaled.
        Matrix4x4 m = Rotate(r);
        m.M00 *= s.X; m.M10 *= s.X; m.M20 *= s.X;
        m.M01 *= s.Y; m.M11 *= s.Y; m.M21 *= s.Y;
        m.M02 *= s.Z; m.M12 *= s.Z; m.M22 *= s.Z;
        m.M03 = t.X; m.M13 = t.Y; m.M23 = t.Z;
        return m;
    }

    /// <summary>Left-handed perspective projection to OpenGL clip space (depth −1 … 1).</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // Cotangent of half the vertical field of view: 90° gives 1. M00 divides it by aspect, so
        // a wider view shows more at the sides and the vertical extent stays fixed.
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        // M32 copies view z into w, so the later divide by w shrinks distant things. With near 1
        // and far 3, M22 is 2 and M23 is -3: z = 1 gives -1 / 1 = -1, and z = 3 gives 3 / 3 = 1.
        // near and far must differ.
        return new Matrix4x4
        {
            M00 = f / aspect,
            M11 = f,
            M22 = (far + near) / (far - near), M23 = -2f * far * near / (far - near),
            M32 = 1f,
        };
    }

    /// <summary>
    /// Maps each range linearly to -1 … 1 and leaves w at 1. With left 0 and right 800, M00 is
    /// 0.0025 and M03 is -1, so x = 800 lands on 1. The two ends of each range must differ, as
    /// their difference is the divisor.
    /// </summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far) => new()
    {
        M00 = 2f / (right - left), M03 = -(right + left) / (right - left),
        M11 = 2f / (top - bottom), M13 = -(top + bottom) / (top - bottom),
        M22 = 2f / (far - near), M23 = -(far + near) / (far - near),
        M33 = 1f,
    };

    // Written out: the indexer's switch keeps the JIT from inlining a loop over it.
    public static Matrix4x4 operator *(in Matrix4x4 a, in Matrix4x4 b) => new()
    {
        M00 = a.M00 * b.M00 + a.M01 * b.M10 + a.M02 * b.M20 + a.M03 * b.M30,
        M01 = a.M00 * b.M01 + a.M01 * b.M11 + a.M02 * b.M21 + a.M03 * b.M31,
        M02 = a.M00 * b.M02 + a.M01 * b.M12 + a.M02 * b.M22 + a.M03 * b.M32,
        M03 = a.M00 * b.M03 + a.M01 * b.M13 + a.M02 * b.M23 + a.M03 * b.M33,
        M10 = a.M10 * b.M00 + a.M11 * b.M10 + a.M12 * b.M20 + a.M13 * b.M30,
        M11 = a.M10 * b.M01 + a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31,
        M12 = a.M10 * b.M02 + a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
        M13 = a.M10 * b.M03 + a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        M20 = a.M20 * b.M00 + a.M21 * b.M10 + a.M22 * b.M20 + a.M23 * b.M30,
        M21 = a.M20 * b.M01 + a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31,
        M22 = a.M20 * b.M02 + a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32,
        M23 = a.M20 * b.M03 + a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        M30 = a.M30 * b.M00 + a.M31 * b.M10 + a.M32 * b.M20 + a.M33 * b.M30,
        M31 = a.M30 * b.M01 + a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31,
        M32 = a.M30 * b.M02 + a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32,
        M33 = a.M30 * b.M03 + a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33,
    };

    /// <summary>
    /// Takes v as a column, so v.W decides how much of the translation column is added: 1 for a
    /// point, 0 for a direction.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.M00 * v.X + m.M01 * v.Y + m.M02 * v.Z + m.M03 * v.W,
        m.M10 * v.X + m.M11 * v.Y + m.M12 * v.Z + m.M13 * v.W,
        m.M20 * v.X + m.M21 * v.Y + m.M22 * v.Z + m.M23 * v.W,
        m.M30 * v.X + m.M31 * v.Y + m.M32 * v.Z + m.M33 * v.W);

    /// <summary>Transforms a point, with the projective divide.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        Vector4 r = this * new Vector4(p.X, p.Y, p.Z, 1f);
        // A point in the eye plane of a perspective matrix has w = 0; dividing by 1 instead keeps
        // the result finite.
        float w = r.W == 0f ? 1f : r.W;
        return new Vector3(r.X / w, r.Y / w, r.Z / w);
    }

    /// <summary>Transforms a point by an affine matrix (no divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        M00 * p.X + M01 * p.Y + M02 * p.Z + M03,
        M10 * p.X + M11 * p.Y + M12 * p.Z + M13,
        M20 * p.X + M21 * p.Y + M22 * p.Z + M23);

    /// <summary>
    /// Transforms a direction: the translation column is left out, but scale still applies, so a
    /// unit vector may not stay unit length.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        M00 * v.X + M01 * v.Y + M02 * v.Z,
        M10 * v.X + M11 * v.Y + M12 * v.Z,
        M20 * v.X + M21 * v.Y + M22 * v.Z);

    /// <summary>
    /// The two conversions do not cancel: ToNumerics copies the fields straight across, while
    /// FromNumerics reads them with rows and columns swapped. M03 goes to n.M14 and comes back as
    /// M30.
    /// </summary>
    public readonly Matrix4x4 Transpose => FromNumerics(ToNumerics());

    /// <summary>
    /// A matrix that cannot be inverted gives the all-zero matrix rather than an exception.
    /// </summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            // System.Numerics stores the transpose of our layout; inverting it inverts ours.
            return System.Numerics.Matrix4x4.Invert(ToNumericsTransposed(), out var inv) ? FromNumericsTransposed(inv) : default;
        }
    }

    /// <summary>
    /// For a matrix made by TRS or Translate this is the translation that was passed in.
    /// </summary>
    public readonly Vector3 GetPosition() => new(M03, M13, M23);

    /// <summary>The same numbers in System.Numerics' fields (which the rest of the world reads as row vectors).</summary>
    public readonly System.Numerics.Matrix4x4 ToNumerics() => new(
        M00, M01, M02, M03, M10, M11, M12, M13, M20, M21, M22, M23, M30, M31, M32, M33);

    /// <summary>Our matrix as a System.Numerics (row-vector) matrix that does the same transform.</summary>
    public readonly System.Numerics.Matrix4x4 ToNumericsTransposed() => new(
        M00, M10, M20, M30, M01, M11, M21, M31, M02, M12, M22, M32, M03, M13, M23, M33);

    /// <summary>
    /// Turns a row-vector matrix into this column-vector layout, so n.M41 to n.M43, the translation
    /// there, become M03 to M23. It undoes ToNumericsTransposed, not ToNumerics.
    /// </summary>
    public static Matrix4x4 FromNumerics(System.Numerics.Matrix4x4 n) => new()
    {
        M00 = n.M11, M10 = n.M12, M20 = n.M13, M30 = n.M14,
        M01 = n.M21, M11 = n.M22, M21 = n.M23, M31 = n.M24,
        M02 = n.M31, M12 = n.M32, M22 = n.M33, M32 = n.M34,
        M03 = n.M41, M13 = n.M42, M23 = n.M43, M33 = n.M44,
    };

    /// <summary>
    /// Same field mapping as FromNumerics, written row by row; Inverse pairs it with
    /// ToNumericsTransposed to get back to this layout.
    /// </summary>
    public static Matrix4x4 FromNumericsTransposed(System.Numerics.Matrix4x4 n) => new()
    {
        M00 = n.M11, M01 = n.M21, M02 = n.M31, M03 = n.M41,
        M10 = n.M12, M11 = n.M22, M12 = n.M32, M13 = n.M42,
        M20 = n.M13, M21 = n.M23, M22 = n.M33, M23 = n.M43,
        M30 = n.M14, M31 = n.M24, M32 = n.M34, M33 = n.M44,
    };

    /// <summary>
    /// Compares the elements without tolerance, and == below does the same, unlike == on the
    /// vectors and Quaternion.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o) => ToNumerics().Equals(o.ToNumerics());
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    public override readonly int GetHashCode() => ToNumerics().GetHashCode();
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);
}
