namespace TorusRider.Engine.Rendering;

/// <summary>
/// Builds meshes in code: boxes, cylinders, capsules, spheres, planes and extrusions along a curve, each placed by
/// an optional transform and tinted with the current <see cref="Color"/>. Triangles are wound clockwise seen from
/// outside. <see cref="ToMeshes"/> splits anything bigger than one mesh can index.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> colors = new();
    readonly List<int> indices = new();

    /// <summary>Vertex colour of what is added next.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Applied to what is added next (positions and normals).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    public MeshBuilder Clear()
    {
        positions.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); indices.Clear();
        return this;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(Transform.MultiplyPoint3x4(position));
        normals.Add(Transform.MultiplyVector(normal).Normalized);
        uvs.Add(uv);
        colors.Add(Color);
        return positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

    /// <summary>Adds a triangle wound so that its front faces along <paramref name="outward"/> (in world terms of the builder).</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        Vector3 f = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(f, outward) < 0f) (b, c) = (c, b);
        AddTriangle(a, b, c);
    }

    /// <summary>A flat quad a → b → c → d (any winding; it faces the side its corners' normal points to).</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uva, Vector2 uvb, Vector2 uvc, Vector2 uvd)
    {
        Vector3 n = Vector3.Cross(b - a, c - a).Normalized;
        int i0 = AddVertex(a, n, uva), i1 = AddVertex(b, n, uvb), i2 = AddVertex(c, n, uvc), i3 = AddVertex(d, n, uvd);
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
        return this;
    }

    /// <summary>An axis-aligned box (24 vertices, flat faces) around <paramref name="center"/>.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size)
    {
        Vector3 h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 n = Axis(axis) * sign;
                Vector3 u = Axis((axis + 1) % 3), v = Axis((axis + 2) % 3);
                Vector3 c = center + Vector3.Scale(n, h);
                Vector3 du = Vector3.Scale(u, h), dv = Vector3.Scale(v, h);
                int i0 = AddVertex(c - du - dv, n, new Vector2(0f, 0f));
                int i1 = AddVertex(c + du - dv, n, new Vector2(1f, 0f));
                int i2 = AddVertex(c + du + dv, n, new Vector2(1f, 1f));
                int i3 = AddVertex(c - du + dv, n, new Vector2(0f, 1f));
                Vector3 wn = Transform.MultiplyVector(n);
                AddTriangleFacing(i0, i1, i2, wn);
                AddTriangleFacing(i0, i2, i3, wn);
            }
        }
        return this;
    }

    static Vector3 Axis(int i) => i == 0 ? Vector3.Right : i == 1 ? Vector3.Up : Vector3.Forward;

    /// <summary>A horizontal grid facing up, centred on <paramref name="center"/>.</summary>
    public MeshBuilder AddPlane(Vector3 center, float width, float depth, int divisions = 1)
    {
        divisions = Math.Max(1, divisions);
        int start = positions.Count, row = divisions + 1;
        for (int z = 0; z <= divisions; z++)
            for (int x = 0; x <= divisions; x++)
            {
                float u = x / (float)divisions, v = z / (float)divisions;
                AddVertex(center + new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.Up, new Vector2(u, v));
            }
        Vector3 up = Transform.MultiplyVector(Vector3.Up);
        for (int z = 0; z < divisions; z++)
            for (int x = 0; x < divisions; x++)
            {
                int i = start + z * row + x;
                AddTriangleFacing(i, i + row, i + 1, up);
                AddTriangleFacing(i + 1, i + row, i + row + 1, up);
            }
        return this;
    }

    /// <summary>An upright cylinder with flat caps; <paramref name="center"/> is the middle of its axis.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments = 16, bool caps = true)
        => AddFrustum(center, radius, radius, height, segments, caps);

    /// <summary>An upright cone frustum (a cone when <paramref name="topRadius"/> is 0), sides smooth, caps flat.</summary>
    public MeshBuilder AddFrustum(Vector3 center, float bottomRadius, float topRadius, float height, int segments = 16, bool caps = true)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        float slope = (bottomRadius - topRadius) / Math.Max(height, 1e-6f);
        int start = positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.PI * 2f;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            Vector3 n = new Vector3(s, slope, c).Normalized;
            AddVertex(center + new Vector3(s * bottomRadius, -h, c * bottomRadius), n, new Vector2(i / (float)segments, 0f));
            AddVertex(center + new Vector3(s * topRadius, h, c * topRadius), n, new Vector2(i / (float)segments, 1f));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = start + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            float a = (i + 0.5f) / segments * MathF.PI * 2f;
            Vector3 outward = Transform.MultiplyVector(new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)));
            AddTriangleFacing(b0, t0, b1, outward);
            if (topRadius > 0f) AddTriangleFacing(b1, t0, t1, outward);
        }
        if (caps)
        {
            if (bottomRadius > 0f) AddDisc(center - new Vector3(0f, h, 0f), bottomRadius, segments, Vector3.Down);
            if (topRadius > 0f) AddDisc(center + new Vector3(0f, h, 0f), topRadius, segments, Vector3.Up);
        }
        return this;
    }

    void AddDisc(Vector3 center, float radius, int segments, Vector3 normal)
    {
        int mid = AddVertex(center, normal, new Vector2(0.5f, 0.5f));
        int first = positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.PI * 2f;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            AddVertex(center + new Vector3(s * radius, 0f, c * radius), normal, new Vector2(0.5f + s * 0.5f, 0.5f + c * 0.5f));
        }
        Vector3 wn = Transform.MultiplyVector(normal);
        for (int i = 0; i < segments; i++) AddTriangleFacing(mid, first + i, first + i + 1, wn);
    }

    /// <summary>A UV sphere with smooth normals.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int segments = 16, int rings = 10)
        => AddCapsule(center, radius, 2f * radius, segments, rings);

    /// <summary>An upright capsule of total <paramref name="height"/> (at least 2 × radius), smooth normals.</summary>
    public MeshBuilder AddCapsule(Vector3 center, float radius, float height, int segments = 16, int rings = 8)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings + (rings & 1)); // even, so the equator splits into two halves
        float half = MathF.Max(0f, height * 0.5f - radius);
        int start = positions.Count, row = segments + 1;
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI; // 0 at the top
            float y = MathF.Cos(phi), ring = MathF.Sin(phi);
            float offset = r <= rings / 2 ? half : -half;
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(a) * ring, y, MathF.Cos(a) * ring);
                AddVertex(center + n * radius + new Vector3(0f, offset, 0f), n, new Vector2(i / (float)segments, 1f - r / (float)rings));
            }
            if (r == rings / 2 && half > 0f)
            {
                // Second copy of the equator for the straight middle section.
                for (int i = 0; i <= segments; i++)
                {
                    float a = i / (float)segments * MathF.PI * 2f;
                    var n = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                    AddVertex(center + n * radius - new Vector3(0f, half, 0f), n, new Vector2(i / (float)segments, 0.5f));
                }
            }
        }
        int rowsTotal = (positions.Count - start) / row;
        for (int r = 0; r < rowsTotal - 1; r++)
            for (int i = 0; i < segments; i++)
            {
                int a = start + r * row + i, b = a + 1, c = a + row, d = c + 1;
                Vector3 outward = normals[a] + normals[b] + normals[c] + normals[d];
                if (positions[a] != positions[b]) AddTriangleFacing(a, c, b, outward);
                if (positions[c] != positions[d]) AddTriangleFacing(b, c, d, outward);
            }
        return this;
    }

    /// <summary>
    /// Sweeps a cross-section along a curve: <paramref name="profile"/> gives (sideways, up) offsets, in order from
    /// the left edge to the right edge of what faces up; each profile segment gets flat normals across and smooth
    /// ones along the curve. <paramref name="ups"/> (optional, one per point) tilts the section (banked roads).
    /// Texture u runs across the profile (0 … 1), v along the curve in metres divided by <paramref name="uvLength"/>.
    /// </summary>
    public MeshBuilder AddExtrusion(IReadOnlyList<Vector3> curve, IReadOnlyList<Vector2> profile, IReadOnlyList<Vector3>? ups = null, float uvLength = 1f, bool closedProfile = false)
    {
        if (curve.Count < 2 || profile.Count < 2) return this;
        int segs = closedProfile ? profile.Count : profile.Count - 1;
        float profileLength = 0f;
        for (int j = 0; j < segs; j++) profileLength += (profile[(j + 1) % profile.Count] - profile[j]).Magnitude;
        float along = 0f;
        int start = positions.Count;
        int perRing = segs * 2;
        for (int i = 0; i < curve.Count; i++)
        {
            Vector3 fwd = (curve[Math.Min(i + 1, curve.Count - 1)] - curve[Math.Max(i - 1, 0)]).Normalized;
            Vector3 up0 = ups != null && i < ups.Count ? ups[i] : Vector3.Up;
            Vector3 right = Vector3.Cross(up0, fwd).Normalized;
            if (right.SqrMagnitude < 0.5f) right = Vector3.Right;
            Vector3 up = Vector3.Cross(fwd, right).Normalized;
            if (i > 0) along += (curve[i] - curve[i - 1]).Magnitude;
            float u = 0f;
            for (int j = 0; j < segs; j++)
            {
                Vector2 p0 = profile[j], p1 = profile[(j + 1) % profile.Count];
                Vector2 e = p1 - p0;
                Vector2 n2 = new Vector2(-e.Y, e.X).Normalized;
                Vector3 n = right * n2.X + up * n2.Y;
                float u1 = u + e.Magnitude / Math.Max(profileLength, 1e-6f);
                AddVertex(curve[i] + right * p0.X + up * p0.Y, n, new Vector2(u, along / uvLength));
                AddVertex(curve[i] + right * p1.X + up * p1.Y, n, new Vector2(u1, along / uvLength));
                u = u1;
            }
        }
        for (int i = 0; i < curve.Count - 1; i++)
            for (int j = 0; j < segs; j++)
            {
                int a = start + i * perRing + j * 2, b = a + 1, c = a + perRing, d = c + 1;
                Vector3 outward = normals[a] + normals[c];
                AddTriangleFacing(a, c, b, outward);
                AddTriangleFacing(b, c, d, outward);
            }
        return this;
    }

    /// <summary>Appends another builder's geometry (placed by this builder's transform, colours kept).</summary>
    public MeshBuilder Append(MeshBuilder other)
    {
        int offset = positions.Count;
        for (int i = 0; i < other.positions.Count; i++)
        {
            positions.Add(Transform.MultiplyPoint3x4(other.positions[i]));
            normals.Add(Transform.MultiplyVector(other.normals[i]).Normalized);
            uvs.Add(other.uvs[i]);
            colors.Add(other.colors[i]);
        }
        foreach (int i in other.indices) indices.Add(i + offset);
        return this;
    }

    /// <summary>One mesh; logs an error and keeps only the first chunk when the geometry needs more than one.</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        List<Mesh> meshes = ToMeshes(name);
        if (meshes.Count > 1) Log.Error($"Mesh '{name}' needs {meshes.Count} chunks of at most {Mesh.MaxVertices} vertices; only the first is kept. Use ToMeshes.");
        return meshes[0];
    }

    /// <summary>Meshes of at most <paramref name="maxVertices"/> vertices each, splitting between triangles.</summary>
    public List<Mesh> ToMeshes(string name = "Mesh", int maxVertices = Mesh.MaxVertices)
    {
        var result = new List<Mesh>();
        if (positions.Count <= maxVertices)
        {
            result.Add(Build(name, positions, normals, uvs, colors, indices));
            return result;
        }
        var map = new Dictionary<int, int>();
        var p = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<Vector2>(); var c = new List<Color>(); var idx = new List<int>();
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!map.ContainsKey(indices[i + k])) fresh++;
            if (p.Count + fresh > maxVertices)
            {
                result.Add(Build($"{name} {result.Count}", p, n, t, c, idx));
                map.Clear(); p.Clear(); n.Clear(); t.Clear(); c.Clear(); idx.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int src = indices[i + k];
                if (!map.TryGetValue(src, out int dst))
                {
                    dst = p.Count;
                    map[src] = dst;
                    p.Add(positions[src]); n.Add(normals[src]); t.Add(uvs[src]); c.Add(colors[src]);
                }
                idx.Add(dst);
            }
        }
        if (idx.Count > 0 || result.Count == 0) result.Add(Build($"{name} {result.Count}", p, n, t, c, idx));
        return result;
    }

    static Mesh Build(string name, List<Vector3> p, List<Vector3> n, List<Vector2> t, List<Color> c, List<int> idx)
    {
        var m = new Mesh(name)
        {
            Vertices = p.ToArray(),
            Normals = n.ToArray(),
            UV = t.ToArray(),
            Colors = c.ToArray(),
            Triangles = idx.ToArray(),
        };
        return m;
    }
}
