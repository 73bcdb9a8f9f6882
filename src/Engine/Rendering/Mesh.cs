namespace TorusRider.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex positions, normals, colours and texture coordinates, indexed with 16 bits, so one mesh
/// holds at most <see cref="MaxVertices"/> vertices (build bigger shapes with <see cref="MeshBuilder.ToMeshes"/>).
/// The mesh keeps the arrays it is given: a dynamic mesh is rewritten by changing those arrays and handing them
/// back (or calling <see cref="MarkChanged"/>), and the renderer then updates the GPU buffers in place.
/// Nothing reaches the GPU before the mesh is first drawn in a window.
/// Triangles wind clockwise seen from their front side.
/// </summary>
public sealed unsafe class Mesh : IDisposable
{
    public const int MaxVertices = 65535;

    [Flags]
    enum Streams { None = 0, Positions = 1, Normals = 2, Uvs = 4, Colors = 8, Indices = 16, All = 31 }

    public string Name { get; set; }
    Vector3[] vertices = [];
    Vector3[]? normals;
    Vector2[]? uv;
    Color[]? colors;
    Vector4[]? tangents;
    int[] triangles = [];
    Bounds bounds;
    Streams dirty = Streams.All;
    GpuMesh? gpu;
    bool reportedInvalid;
    bool disposed;

    public Mesh(string name = "Mesh") { Name = name; }

    static int nextDrawId;
    /// <summary>Orders draws of equal meshes next to each other (unique per mesh, small).</summary>
    internal readonly int DrawId = Interlocked.Increment(ref nextDrawId);

    /// <summary>Rewritten often: its GPU buffers are made for updates.</summary>
    public bool IsDynamic { get; private set; }
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Bumped by every change; renderers use it to refresh what they derived from the mesh.</summary>
    public int Version { get; private set; }

    public int VertexCount => vertices.Length;
    public int IndexCount => triangles.Length;

    /// <summary>Positions. Setting them recalculates <see cref="Bounds"/>.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; RecalculateBounds(); Touch(Streams.Positions | Streams.Normals | Streams.Uvs | Streams.Colors); }
    }

    public Vector3[]? Normals { get => normals; set { normals = value; Touch(Streams.Normals); } }
    public Vector2[]? UV { get => uv; set { uv = value; Touch(Streams.Uvs); } }
    public Color[]? Colors { get => colors; set { colors = value; Touch(Streams.Colors); } }
    /// <summary>Kept for callers that compute them (tyre marks); the built-in shaders do not read them.</summary>
    public Vector4[]? Tangents { get => tangents; set => tangents = value; }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get => triangles; set { triangles = value ?? []; Touch(Streams.Indices); } }

    /// <summary>Local-space box around the vertices; may be set by hand (then it is kept until the next recalculation).</summary>
    public Bounds Bounds { get => bounds; set { bounds = value; Version++; } }

    /// <summary>Tells the mesh its arrays were changed in place; <paramref name="bounds"/> also recalculates the box.</summary>
    public void MarkChanged(bool indices = true, bool bounds = true)
    {
        if (bounds) RecalculateBounds();
        Touch(Streams.Positions | Streams.Normals | Streams.Uvs | Streams.Colors | (indices ? Streams.Indices : Streams.None));
    }

    /// <summary>Drops the triangles and vertex data (the GPU buffers stay for reuse).</summary>
    public void Clear()
    {
        triangles = [];
        vertices = [];
        normals = null; uv = null; colors = null; tangents = null;
        bounds = default;
        Touch(Streams.All);
    }

    void Touch(Streams s)
    {
        dirty |= s;
        reportedInvalid = false;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; Version++; return; }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            Vector3 v = vertices[i];
            if (v.X < min.X) min.X = v.X; else if (v.X > max.X) max.X = v.X;
            if (v.Y < min.Y) min.Y = v.Y; else if (v.Y > max.Y) max.Y = v.Y;
            if (v.Z < min.Z) min.Z = v.Z; else if (v.Z > max.Z) max.Z = v.Z;
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        bounds = b;
        Version++;
    }

    /// <summary>Smooth normals from the triangles (area weighted), facing the side the triangles wind clockwise towards.</summary>
    public void RecalculateNormals()
    {
        var n = normals != null && normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(n);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            Vector3 f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized;
        Normals = n;
    }

    /// <summary>Why the mesh cannot be drawn, or null.</summary>
    internal string? Validate()
    {
        if (vertices.Length > MaxVertices) return $"has {vertices.Length} vertices; a mesh holds at most {MaxVertices}";
        if (triangles.Length % 3 != 0) return $"has {triangles.Length} indices, not a multiple of three";
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length) return $"index {triangles[i]} at {i} is outside its {vertices.Length} vertices";
        return null;
    }

    // ---- GPU side (window only) ----

    [ThreadStatic] static ushort[]? indexScratch;
    [ThreadStatic] static byte[]? colorScratch;

    /// <summary>Uploads what changed; false when the mesh has nothing drawable.</summary>
    internal GpuMesh? Prepare()
    {
        if (disposed) return null;
        if (gpu != null && gpu.Generation != Gpu.ContextGeneration) { gpu = null; dirty = Streams.All; }
        if (dirty == Streams.None) return gpu != null && gpu.IndexCount > 0 ? gpu : null;
        string? problem = Validate();
        if (problem != null)
        {
            if (!reportedInvalid) { reportedInvalid = true; Log.Error($"Mesh '{Name}' {problem}; it is not drawn."); }
            return null;
        }
        int nv = vertices.Length, ni = triangles.Length;
        if (nv == 0 || ni == 0)
        {
            if (gpu != null) gpu.IndexCount = 0;
            dirty = Streams.None;
            return null;
        }
        if (gpu == null || nv > gpu.VertexCapacity || ni > gpu.IndexCapacity)
        {
            gpu?.Free();
            gpu = GpuMesh.Create(IsDynamic ? Grow(nv) : nv, IsDynamic ? Grow(ni) : ni, IsDynamic);
            dirty = Streams.All;
        }
        if ((dirty & Streams.Positions) != 0) fixed (Vector3* p = vertices) gpu.Write(gpu.VboPos, p, nv * 12);
        if ((dirty & Streams.Normals) != 0)
        {
            if (normals != null && normals.Length == nv) fixed (Vector3* p = normals) gpu.Write(gpu.VboNormal, p, nv * 12);
            else WriteFilled(gpu, gpu.VboNormal, nv, Vector3.Up);
        }
        if ((dirty & Streams.Uvs) != 0)
        {
            if (uv != null && uv.Length == nv) fixed (Vector2* p = uv) gpu.Write(gpu.VboUv, p, nv * 8);
            else WriteFilled(gpu, gpu.VboUv, nv, Vector2.Zero);
        }
        if ((dirty & Streams.Colors) != 0)
        {
            // In fixed-size pieces, so the first sight of a big mesh never grows a buffer while riding.
            byte[] c = colorScratch ??= new byte[ScratchItems * 4];
            for (int at = 0; at < nv; at += ScratchItems)
            {
                int n = Math.Min(ScratchItems, nv - at);
                if (colors != null && colors.Length == nv)
                {
                    for (int i = 0; i < n; i++)
                    {
                        Color k = colors[at + i];
                        c[i * 4] = ToByte(k.R); c[i * 4 + 1] = ToByte(k.G); c[i * 4 + 2] = ToByte(k.B); c[i * 4 + 3] = ToByte(k.A);
                    }
                }
                else Array.Fill(c, (byte)255, 0, n * 4);
                fixed (byte* p = c) gpu.Write(gpu.VboColor, p, n * 4, at * 4);
            }
        }
        if ((dirty & Streams.Indices) != 0 || gpu.IndexCount != ni)
        {
            ushort[] idx = indexScratch ??= new ushort[ScratchItems];
            for (int at = 0; at < ni; at += ScratchItems)
            {
                int n = Math.Min(ScratchItems, ni - at);
                for (int i = 0; i < n; i++) idx[i] = (ushort)triangles[at + i];
                fixed (ushort* p = idx) gpu.WriteIndices(p, n, at);
            }
            gpu.IndexCount = ni;
        }
        dirty = Streams.None;
        return gpu;
    }

    static int Grow(int n) => Math.Max(n, 64);

    const int ScratchItems = 4096;

    // One value in every vertex of a stream the mesh does not have, written a piece at a time from one fixed buffer.
    static void WriteFilled<T>(GpuMesh gpu, uint vbo, int n, T value) where T : unmanaged
    {
        T[] scratch = FillScratch<T>.Items ??= new T[ScratchItems];
        Array.Fill(scratch, value);
        for (int at = 0; at < n; at += ScratchItems)
            fixed (T* p = scratch) gpu.Write(vbo, p, Math.Min(ScratchItems, n - at) * sizeof(T), at * sizeof(T));
    }

    static class FillScratch<T> { [ThreadStatic] public static T[]? Items; }

    static byte ToByte(float f) => f <= 0f ? (byte)0 : f >= 1f ? (byte)255 : (byte)(f * 255f + 0.5f);

    /// <summary>Frees the GPU buffers; the mesh is not drawn afterwards.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        gpu?.Free();
        gpu = null;
    }

    public override string ToString() => $"Mesh '{Name}' ({vertices.Length} vertices, {triangles.Length / 3} triangles)";

    // ---- generated shapes ----

    public static Mesh CreateBox(Vector3 size, Color? color = null) => new MeshBuilder { Color = color ?? Color.White }.AddBox(Vector3.Zero, size).ToMesh("Box");
    public static Mesh CreateSphere(float radius, int segments = 16, int rings = 10) => new MeshBuilder().AddSphere(Vector3.Zero, radius, segments, rings).ToMesh("Sphere");
    public static Mesh CreateCylinder(float radius, float height, int segments = 16) => new MeshBuilder().AddCylinder(Vector3.Zero, radius, height, segments).ToMesh("Cylinder");
    public static Mesh CreateCapsule(float radius, float height, int segments = 16, int rings = 8) => new MeshBuilder().AddCapsule(Vector3.Zero, radius, height, segments, rings).ToMesh("Capsule");
    /// <summary>A unit quad in the XY plane facing −Z (towards a camera looking along +Z), for sprites and flares.</summary>
    public static Mesh CreateQuad(float size = 1f)
    {
        float h = size * 0.5f;
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(-h, -h, 0f), new Vector3(-h, h, 0f), new Vector3(h, h, 0f), new Vector3(h, -h, 0f),
            new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f));
        return b.ToMesh("Quad");
    }
}
