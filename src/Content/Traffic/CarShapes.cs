namespace TorusRider.Content.Traffic;

/// <summary>
/// Low-poly car parts for <see cref="MeshBuilder"/>: side profiles (z, y) extruded across the car, flat panels laid
/// on a profile's faces (windows, arches), and the convex-polygon clipping and insetting those panels need.
/// Every triangle is wound by its outward normal, so nothing comes out inside-out.
/// </summary>
static class CarShapes
{
    /// <summary>A convex side profile (points (z, y) in order around it) extruded from x0 to x1.</summary>
    public static void Prism(MeshBuilder b, IReadOnlyList<Vector2> profile, float x0, float x1)
    {
        int n = profile.Count;
        Vector2 c = Centroid(profile);
        // Caps: fans facing -X and +X.
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? x0 : x1;
            var normal = side == 0 ? Vector3.Left : Vector3.Right;
            Polygon(b, profile, x, normal);
        }
        for (int i = 0; i < n; i++)
        {
            Vector2 p = profile[i], q = profile[(i + 1) % n];
            Vector3 outward = EdgeNormal(p, q, c);
            Quad(b, new Vector3(x0, p.Y, p.X), new Vector3(x1, p.Y, p.X), new Vector3(x1, q.Y, q.X), new Vector3(x0, q.Y, q.X), outward);
        }
    }

    /// <summary>A flat convex polygon of (z, y) points in the plane x = <paramref name="x"/>, facing <paramref name="normal"/>.</summary>
    public static void Polygon(MeshBuilder b, IReadOnlyList<Vector2> poly, float x, Vector3 normal)
    {
        if (poly.Count < 3) return;
        int first = b.VertexCount;
        foreach (Vector2 p in poly) b.AddVertex(new Vector3(x, p.Y, p.X), normal, new Vector2(p.X, p.Y));
        for (int i = 1; i + 1 < poly.Count; i++) b.AddTriangleFacing(first, first + i, first + i + 1, normal);
    }

    /// <summary>A flat quad facing <paramref name="outward"/>.</summary>
    public static void Quad(MeshBuilder b, Vector3 a, Vector3 p, Vector3 q, Vector3 d, Vector3 outward)
    {
        Vector3 n = outward.Normalized;
        int i0 = b.AddVertex(a, n, new Vector2(0f, 0f)), i1 = b.AddVertex(p, n, new Vector2(1f, 0f));
        int i2 = b.AddVertex(q, n, new Vector2(1f, 1f)), i3 = b.AddVertex(d, n, new Vector2(0f, 1f));
        b.AddTriangleFacing(i0, i1, i2, n);
        b.AddTriangleFacing(i0, i2, i3, n);
    }

    /// <summary>
    /// A panel on the profile face from <paramref name="p"/> to <paramref name="q"/> (a windscreen, a grille), spanning
    /// x from -halfWidth to +halfWidth, shrunk by <paramref name="inset"/> along the face and lifted off it by
    /// <paramref name="lift"/> so it never fights the body for depth.
    /// </summary>
    public static void FacePanel(MeshBuilder b, IReadOnlyList<Vector2> profile, Vector2 p, Vector2 q, float halfWidth, float inset, float lift = 0.012f)
    {
        Vector3 n = EdgeNormal(p, q, Centroid(profile));
        Vector2 along = (q - p).Normalized;
        Vector2 a = p + along * inset, d = q - along * inset;
        Vector3 off = n * lift;
        Quad(b, new Vector3(-halfWidth, a.Y, a.X) + off, new Vector3(halfWidth, a.Y, a.X) + off,
             new Vector3(halfWidth, d.Y, d.X) + off, new Vector3(-halfWidth, d.Y, d.X) + off, n);
    }

    /// <summary>The same flat polygon on both sides of the car, at x = ±<paramref name="x"/> facing out.</summary>
    public static void BothSides(MeshBuilder b, IReadOnlyList<Vector2> poly, float x)
    {
        Polygon(b, poly, x, Vector3.Right);
        Polygon(b, poly, -x, Vector3.Left);
    }

    /// <summary>Outward normal (x = 0) of a profile edge of a convex polygon with centroid <paramref name="c"/>.</summary>
    public static Vector3 EdgeNormal(Vector2 p, Vector2 q, Vector2 c)
    {
        Vector2 e = q - p;
        var n = new Vector2(-e.Y, e.X).Normalized;
        Vector2 mid = (p + q) * 0.5f;
        if (Vector2.Dot(n, mid - c) < 0f) n = -n;
        return new Vector3(0f, n.Y, n.X);
    }

    public static Vector2 Centroid(IReadOnlyList<Vector2> poly)
    {
        Vector2 s = default;
        foreach (Vector2 p in poly) s += p;
        return s / poly.Count;
    }

    /// <summary>A convex polygon moved in by <paramref name="d"/> on every edge (corners where the moved edges meet).</summary>
    public static List<Vector2> Inset(IReadOnlyList<Vector2> poly, float d)
    {
        int n = poly.Count;
        Vector2 c = Centroid(poly);
        var lines = new (Vector2 P, Vector2 Dir)[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 p = poly[i], q = poly[(i + 1) % n];
            Vector3 o = EdgeNormal(p, q, c);
            var inward = new Vector2(-o.Z, -o.Y);
            lines[i] = (p + inward * d, (q - p).Normalized);
        }
        var result = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            var (p1, d1) = lines[(i + n - 1) % n];
            var (p2, d2) = lines[i];
            float den = d1.X * d2.Y - d1.Y * d2.X;
            if (MathF.Abs(den) < 1e-6f) { result.Add(p2); continue; }
            Vector2 w = p2 - p1;
            float t = (w.X * d2.Y - w.Y * d2.X) / den;
            result.Add(p1 + d1 * t);
        }
        return result;
    }

    /// <summary>The part of a convex polygon with <paramref name="min"/> ≤ coordinate ≤ <paramref name="max"/> (axis 0: z, 1: y).</summary>
    public static List<Vector2> Clip(IReadOnlyList<Vector2> poly, int axis, float min, float max)
    {
        List<Vector2> a = ClipHalf(poly, axis, min, true);
        return ClipHalf(a, axis, max, false);
    }

    static List<Vector2> ClipHalf(IReadOnlyList<Vector2> poly, int axis, float limit, bool keepAbove)
    {
        var result = new List<Vector2>(poly.Count + 2);
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = poly[i], q = poly[(i + 1) % n];
            float vp = axis == 0 ? p.X : p.Y, vq = axis == 0 ? q.X : q.Y;
            bool inP = keepAbove ? vp >= limit : vp <= limit;
            bool inQ = keepAbove ? vq >= limit : vq <= limit;
            if (inP) result.Add(p);
            if (inP != inQ)
            {
                float t = (limit - vp) / (vq - vp);
                result.Add(p + (q - p) * t);
            }
        }
        return result;
    }

    /// <summary>
    /// A lower body side profile: a box from <paramref name="bottom"/> to <paramref name="top"/> over
    /// <paramref name="length"/>, its bottom corners chamfered, the nose dropping by <paramref name="noseDrop"/> over
    /// <paramref name="noseRun"/> and the tail by <paramref name="tailDrop"/> over <paramref name="tailRun"/>.
    /// </summary>
    public static Vector2[] LowerBody(float length, float bottom, float top, float noseDrop, float noseRun, float tailDrop, float tailRun)
    {
        float h = length * 0.5f;
        return
        [
            new(-h, bottom + 0.08f), new(-h + 0.12f, bottom), new(h - 0.12f, bottom), new(h, bottom + 0.1f),
            new(h, top - noseDrop), new(h - noseRun, top), new(-h + tailRun, top), new(-h, top - tailDrop),
        ];
    }

    /// <summary>An arch of <paramref name="segments"/> sides around a wheel at (z, y), cut off below <paramref name="bottom"/>.</summary>
    public static List<Vector2> Arch(float z, float y, float radius, float bottom, int segments = 8)
    {
        var ring = new List<Vector2>(segments);
        for (int i = 0; i < segments; i++)
        {
            float a = (i + 0.5f) / segments * MathF.PI * 2f;
            ring.Add(new Vector2(z + MathF.Cos(a) * radius, y + MathF.Sin(a) * radius));
        }
        return Clip(ring, 1, bottom, float.MaxValue);
    }
}
