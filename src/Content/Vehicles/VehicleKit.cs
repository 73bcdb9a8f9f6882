namespace TorusRider.Content.Vehicles;

/// <summary>
/// Pieces the player's vehicles are built from: mesh parts, empty mount points, lamps with a lens, and the shapes
/// their bodies are made of (lofted sections, tubes and beams between two points, turned parts such as tyres).
/// </summary>
public static class VehicleKit
{
    public static void AddMesh(GameObject go, string name, MeshBuilder mb, Material material)
    {
        var part = GameObject.Create(name, go.Transform);
        part.AddComponent<MeshFilter>().Mesh = mb.ToMesh(name);
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>
    /// A soft contact shadow on the ground under <paramref name="go"/>, <paramref name="width"/> × <paramref name="length"/>
    /// metres; its ray sees the ground only (roads, terrain, props), never a vehicle or a rider.
    /// </summary>
    public static BlobShadow AddContactShadow(GameObject go, float width, float length, float strength = 0.55f)
    {
        var s = go.AddComponent<BlobShadow>();
        s.Size = new Vector2(width, length);
        s.Strength = strength;
        int vehicles = 0;
        foreach (string layer in new[] { "Player", "Bike", "Traffic" })
            if (LayerMask.NameToLayer(layer) is int l and >= 0) vehicles |= 1 << l;
        s.GroundMask = Physics.DefaultRaycastLayers & ~vehicles;
        return s;
    }

    public static Transform Point(Transform parent, string name, Vector3 local)
    {
        var go = GameObject.Create(name, parent);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    /// <summary>A light with a glowing lens box of <paramref name="lens"/> size.</summary>
    public static Light Lamp(Transform parent, string name, Vector3 local, Color color, float intensity, float range, bool flare,
                             Vector3 lens, float flareSize, Material lensMaterial)
    {
        var go = GameObject.Create(name, parent);
        go.Transform.LocalPosition = local;
        var glow = GameObject.Create("Lens", go.Transform);
        glow.AddComponent<MeshFilter>().Mesh = new MeshBuilder { Color = color }.AddBox(Vector3.Zero, lens).ToMesh(name);
        glow.AddComponent<MeshRenderer>().SharedMaterial = lensMaterial;
        var l = go.AddComponent<Light>();
        l.Color = color;
        l.Intensity = intensity;
        l.Range = range;
        l.DrawFlare = flare;
        l.FlareSize = flareSize;
        return l;
    }
    /// <summary>
    /// Flat faces joining each section of <paramref name="rings"/> to the next (every section the same number of points,
    /// in the same order round the part); <paramref name="closed"/> joins the last point of a section to its first.
    /// Faces look away from the part's axis, so sections must be convex round it. The ends are capped by fans when asked.
    /// </summary>
    public static void Loft(MeshBuilder mb, IReadOnlyList<Vector3[]> rings, bool closed, bool capStart = true, bool capEnd = true)
    {
        int n = rings[0].Length, segs = closed ? n : n - 1;
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            Vector3 inside = (Centroid(rings[r]) + Centroid(rings[r + 1])) * 0.5f;
            for (int j = 0; j < segs; j++)
            {
                int k = (j + 1) % n;
                Quad(mb, rings[r][j], rings[r][k], rings[r + 1][k], rings[r + 1][j], inside);
            }
        }
        if (capStart) Cap(mb, rings[0], Centroid(rings[0]) - Centroid(rings[1]));
        if (capEnd) Cap(mb, rings[^1], Centroid(rings[^1]) - Centroid(rings[^2]));
    }

    /// <summary>A flat quad a → b → c → d facing away from <paramref name="inside"/>; a corner pair may coincide.</summary>
    public static void Quad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        Vector3 n = Vector3.Cross(c - a, d - b);
        if (n.SqrMagnitude < 1e-12f) return;
        n = n.Normalized;
        if (Vector3.Dot(n, (a + b + c + d) * 0.25f - inside) < 0f) n = -n;
        Vector3 wn = mb.Transform.MultiplyVector(n);
        int i0 = mb.AddVertex(a, n, Vector2.Zero), i1 = mb.AddVertex(b, n, Vector2.Zero), i2 = mb.AddVertex(c, n, Vector2.Zero), i3 = mb.AddVertex(d, n, Vector2.Zero);
        if (a != b && b != c) mb.AddTriangleFacing(i0, i1, i2, wn);
        if (c != d && d != a) mb.AddTriangleFacing(i0, i2, i3, wn);
    }

    static void Cap(MeshBuilder mb, Vector3[] ring, Vector3 outward)
    {
        Vector3 n = outward.Normalized, wn = mb.Transform.MultiplyVector(n);
        int mid = mb.AddVertex(Centroid(ring), n, Vector2.Zero), first = -1;
        foreach (Vector3 p in ring)
        {
            int i = mb.AddVertex(p, n, Vector2.Zero);
            if (first < 0) first = i;
        }
        for (int j = 0; j < ring.Length; j++) mb.AddTriangleFacing(mid, first + j, first + (j + 1) % ring.Length, wn);
    }

    static Vector3 Centroid(Vector3[] ring)
    {
        Vector3 c = Vector3.Zero;
        foreach (Vector3 p in ring) c += p;
        return c / ring.Length;
    }

    /// <summary>A round tube (or cone frustum) of <paramref name="sides"/> sides from <paramref name="a"/> (radius <paramref name="ra"/>) to <paramref name="b"/>.</summary>
    public static void Tube(MeshBuilder mb, Vector3 a, Vector3 b, float ra, float rb, int sides, bool caps = true)
    {
        Vector3 d = b - a;
        Matrix4x4 around = mb.Transform;
        mb.Transform = around * Matrix4x4.TRS((a + b) * 0.5f, Quaternion.FromToRotation(Vector3.Up, d.Normalized), Vector3.One);
        mb.AddFrustum(Vector3.Zero, ra, rb, d.Magnitude, sides, caps);
        mb.Transform = around;
    }

    /// <summary>A box <paramref name="width"/> × <paramref name="height"/> running from <paramref name="a"/> to <paramref name="b"/>, its height kept as near upright as the run allows.</summary>
    public static void Beam(MeshBuilder mb, Vector3 a, Vector3 b, float width, float height)
    {
        Vector3 d = b - a;
        Vector3 up = MathF.Abs(d.Normalized.Y) > 0.95f ? Vector3.Forward : Vector3.Up;
        Matrix4x4 around = mb.Transform;
        mb.Transform = around * Matrix4x4.TRS((a + b) * 0.5f, Quaternion.LookRotation(d, up), Vector3.One);
        mb.AddBox(Vector3.Zero, new Vector3(width, height, d.Magnitude));
        mb.Transform = around;
    }

    /// <summary>
    /// A part turned about the x axis (a tyre, a rim, a disc): <paramref name="profile"/> gives (x, radius) points,
    /// each segment a band of <paramref name="sides"/> faces, flat across the band and smooth round it, facing away
    /// from <paramref name="inside"/> (a point of the profile's plane).
    /// </summary>
    public static void Revolve(MeshBuilder mb, IReadOnlyList<Vector2> profile, Vector2 inside, int sides, bool closed = false)
    {
        int segs = closed ? profile.Count : profile.Count - 1;
        for (int j = 0; j < segs; j++)
        {
            Vector2 p0 = profile[j], p1 = profile[(j + 1) % profile.Count], e = p1 - p0;
            var n2 = new Vector2(-e.Y, e.X).Normalized;
            if (Vector2.Dot(n2, (p0 + p1) * 0.5f - inside) < 0f) n2 = -n2;
            int start = mb.VertexCount;
            for (int i = 0; i <= sides; i++)
            {
                float t = i / (float)sides * MathF.PI * 2f, c = MathF.Cos(t), s = MathF.Sin(t);
                var n = new Vector3(n2.X, n2.Y * c, n2.Y * s);
                mb.AddVertex(new Vector3(p0.X, p0.Y * c, p0.Y * s), n, Vector2.Zero);
                mb.AddVertex(new Vector3(p1.X, p1.Y * c, p1.Y * s), n, Vector2.Zero);
            }
            for (int i = 0; i < sides; i++)
            {
                float t = (i + 0.5f) / sides * MathF.PI * 2f;
                Vector3 outward = mb.Transform.MultiplyVector(new Vector3(n2.X, n2.Y * MathF.Cos(t), n2.Y * MathF.Sin(t)));
                int a = start + i * 2, b = a + 1, c = a + 2, d = a + 3;
                // A band ending on the axis closes as a fan: one triangle per side.
                if (p0.Y > 0f) mb.AddTriangleFacing(a, c, b, outward);
                if (p1.Y > 0f) mb.AddTriangleFacing(b, c, d, outward);
            }
        }
    }
}
