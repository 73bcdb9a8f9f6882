using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace TorusRider.Engine.Rendering;

using TorusRider.Engine.Mathematics;

/// <summary>
/// The thin layer over rlgl that the renderer draws with: programs, vertex arrays, buffers and render state.
/// Everything here runs only while a window exists; nothing is created before the first drawn frame.
/// </summary>
internal static unsafe class Gpu
{
    public const int GlFloat = 0x1406;
    public const int GlUnsignedByte = 0x1401;
    public const int CullFront = 0, CullBack = 1;

    // Attribute slots shared by every mesh program (raylib's defaults for the first four).
    public const uint AttrPosition = 0, AttrTexCoord = 1, AttrNormal = 2, AttrColor = 3;
    public const uint AttrInstance0 = 8; // four vec4: three model rows and a colour

    static readonly List<Action> pendingFrees = new();
    static readonly object freeGate = new();
    static uint emptyVao;

    /// <summary>Bumped whenever a new window (GL context) starts: everything uploaded before it is gone.</summary>
    public static int ContextGeneration { get; private set; }
    static bool contextLive;

    /// <summary>Called at the start of each drawn frame.</summary>
    public static void BeginFrame()
    {
        if (!contextLive)
        {
            contextLive = true;
            ContextGeneration++;
            emptyVao = 0;
            GpuMesh.Reserve();
        }
        FreeMeshes();
        Action[] frees;
        lock (freeGate)
        {
            if (pendingFrees.Count == 0) return;
            frees = pendingFrees.ToArray();
            pendingFrees.Clear();
        }
        foreach (Action a in frees) a();
    }

    /// <summary>The window is closing: uploaded objects die with the context.</summary>
    public static void ContextLost()
    {
        contextLive = false;
        lock (freeGate) { pendingFrees.Clear(); meshFrees.Clear(); }
    }

    // Mesh buffers wait as plain handles (no closure per mesh), swapped between two lists kept at their size.
    static List<GpuMesh.Handles> meshFrees = new(64), meshFreesDrawing = new(64);

    internal static void FreeMeshLater(in GpuMesh.Handles h)
    {
        if (h.Generation != ContextGeneration || !contextLive) return;
        lock (freeGate) meshFrees.Add(h);
    }

    static void FreeMeshes()
    {
        lock (freeGate)
        {
            if (meshFrees.Count == 0) return;
            (meshFrees, meshFreesDrawing) = (meshFreesDrawing, meshFrees);
        }
        foreach (GpuMesh.Handles h in meshFreesDrawing)
        {
            Rlgl.UnloadVertexArray(h.Vao);
            Rlgl.UnloadVertexBuffer(h.Pos); Rlgl.UnloadVertexBuffer(h.Uv); Rlgl.UnloadVertexBuffer(h.Normal);
            Rlgl.UnloadVertexBuffer(h.Color); Rlgl.UnloadVertexBuffer(h.Ebo);
        }
        meshFreesDrawing.Clear();
    }

    /// <summary>Frees a GPU object on the next drawn frame (callers may run outside drawing).</summary>
    public static void FreeLater(int generation, Action free)
    {
        if (generation != ContextGeneration || !contextLive) return;
        lock (freeGate) pendingFrees.Add(free);
    }

    public static void Flush2D() => Rlgl.DrawRenderBatchActive();

    public static uint EmptyVao
    {
        get
        {
            if (emptyVao == 0) { emptyVao = Rlgl.LoadVertexArray(); Rlgl.DisableVertexArray(); }
            return emptyVao;
        }
    }

    /// <summary>Draws one triangle that covers the viewport; the vertex shader makes it from gl_VertexID.</summary>
    public static void DrawFullScreenTriangle()
    {
        Rlgl.EnableVertexArray(EmptyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
    }

    public static uint LoadBuffer(void* data, int bytes, bool dynamic) => Rlgl.LoadVertexBuffer(data, bytes, dynamic);

    public static void SetOpaqueState(bool doubleSided)
    {
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        SetCulling(doubleSided);
    }

    /// <summary>Blending on; note that switching raylib's blend mode flushes its batch, which unbinds the
    /// current program and texture, so callers bind those afterwards.</summary>
    public static void SetBlendState(bool additive, bool doubleSided, bool depthTest = true)
    {
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        if (depthTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        SetCulling(doubleSided);
    }

    public static void SetCulling(bool doubleSided)
    {
        if (doubleSided) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            // Our meshes wind clockwise seen from the front (left-handed world); GL takes counter-clockwise
            // as front, so the faces to drop are the ones GL calls front.
            Rlgl.SetCullFace(CullFront);
        }
    }

    /// <summary>Back to what raylib's 2D drawing expects.</summary>
    public static void Restore2DState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.ActiveTextureSlot(0);
    }

    public static void Clear(bool color, bool depth, Color c)
    {
        if (!color && !depth) return;
        var (r, g, b, a) = c.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        if (!color) Rlgl.ColorMask(false, false, false, false);
        if (!depth) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        if (!color) Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
    }

    public static void BindTexture(int slot, uint id)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(id == 0 ? Rlgl.GetTextureIdDefault() : id);
    }

    public static uint WhiteTexture => Rlgl.GetTextureIdDefault();

    /// <summary>Writes a NUL-terminated UTF-8 copy of <paramref name="s"/> into a reused buffer.</summary>
    public static byte[] Utf8(string s, ref byte[] buffer)
    {
        int n = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (buffer.Length < n) buffer = new byte[Math.Max(n, buffer.Length * 2)];
        int len = Encoding.UTF8.GetBytes(s, 0, s.Length, buffer, 0);
        buffer[len] = 0;
        return buffer;
    }
}

/// <summary>A linked GLSL program with its uniform locations looked up once by name.</summary>
internal sealed unsafe class GpuProgram
{
    public readonly string Name;
    readonly string vertexSource, fragmentSource;
    // Room for every uniform a program has from the start, so a first use mid-ride does not grow it.
    readonly Dictionary<string, int> locations = new(64, StringComparer.Ordinal);
    uint id;
    int generation = -1;
    bool failed;

    public GpuProgram(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
    }

    /// <summary>Camera pass stamp of the last time shared per-camera uniforms were set.</summary>
    public int FrameStamp = -1;
    /// <summary>The instance shrink range last set on this program (the draw pass's own bookkeeping).</summary>
    public Vector3 Shrink;

    public bool Use()
    {
        if (!EnsureLoaded()) return false;
        Rlgl.EnableShader(id);
        return true;
    }

    public bool EnsureLoaded()
    {
        if (generation == Gpu.ContextGeneration && id != 0) return true;
        if (failed && generation == Gpu.ContextGeneration) return false;
        generation = Gpu.ContextGeneration;
        locations.Clear();
        FrameStamp = -1;
        Raylib_cs.Shader s = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            failed = true;
            Log.Error($"Shader '{Name}' did not compile; objects using it are not drawn.");
            return false;
        }
        failed = false;
        id = s.Id;
        // raylib's location table is not used: we look locations up ourselves, all of them now, so that a uniform
        // first set mid-ride (the particles' blend switch) does not marshal its name then.
        Raylib.MemFree(s.Locs);
        foreach (string source in (ReadOnlySpan<string>)[vertexSource, fragmentSource])
            foreach (System.Text.RegularExpressions.Match m in UniformDeclaration.Matches(source)) Loc(m.Groups[1].Value);
        return true;
    }

    static readonly System.Text.RegularExpressions.Regex UniformDeclaration =
        new(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?\w+\s+(\w+)", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    public int Loc(string name)
    {
        if (locations.TryGetValue(name, out int l)) return l;
        l = Raylib.GetShaderLocation(new Raylib_cs.Shader { Id = id }, name);
        locations[name] = l;
        return l;
    }

    public void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public void Set(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public void Set(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public void Set(int loc, Color c) { if (loc >= 0) Rlgl.SetUniform(loc, &c, (int)ShaderUniformDataType.Vec4, 1); }
    public void Set(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    public void SetVec4Array(int loc, Vector4* v, int count) { if (loc >= 0 && count > 0) Rlgl.SetUniform(loc, v, (int)ShaderUniformDataType.Vec4, count); }

    /// <summary>Our column-vector matrix: its fields in System.Numerics order are what raylib's Matrix expects.</summary>
    public void Set(int loc, in Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, m.ToNumerics()); }

    public void Set(string name, float v) => Set(Loc(name), v);
    public void Set(string name, int v) => Set(Loc(name), v);
    public void Set(string name, Vector3 v) => Set(Loc(name), v);
    public void Set(string name, Color v) => Set(Loc(name), v);
    public void Set(string name, in Matrix4x4 m) => Set(Loc(name), m);
}

/// <summary>GPU buffers of one mesh: positions, texture coordinates, normals, colours and 16-bit indices.</summary>
internal sealed unsafe class GpuMesh
{
    public uint Vao, VboPos, VboUv, VboNormal, VboColor, Ebo;
    public int VertexCapacity, IndexCapacity, IndexCount;
    public int Generation;

    internal readonly record struct Handles(int Generation, uint Vao, uint Pos, uint Uv, uint Normal, uint Color, uint Ebo);

    // Freed objects are used again, so a view that keeps meeting new terrain pieces allocates nothing for them.
    static readonly Stack<GpuMesh> pool = new();

    /// <summary>Objects for the pieces a ride meets, made before it starts rather than one by one while drawing.</summary>
    internal static void Reserve()
    {
        lock (pool) while (pool.Count < 512) pool.Push(new GpuMesh());
    }

    public static GpuMesh Create(int vertices, int indices, bool dynamic)
    {
        GpuMesh? g;
        lock (pool) pool.TryPop(out g);
        g ??= new GpuMesh();
        g.Generation = Gpu.ContextGeneration;
        g.VertexCapacity = vertices;
        g.IndexCapacity = indices;
        g.IndexCount = 0;
        g.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.Vao);
        g.VboPos = Gpu.LoadBuffer(null, vertices * 12, dynamic);
        Rlgl.SetVertexAttribute(Gpu.AttrPosition, 3, Gpu.GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(Gpu.AttrPosition);
        g.VboUv = Gpu.LoadBuffer(null, vertices * 8, dynamic);
        Rlgl.SetVertexAttribute(Gpu.AttrTexCoord, 2, Gpu.GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(Gpu.AttrTexCoord);
        g.VboNormal = Gpu.LoadBuffer(null, vertices * 12, dynamic);
        Rlgl.SetVertexAttribute(Gpu.AttrNormal, 3, Gpu.GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(Gpu.AttrNormal);
        g.VboColor = Gpu.LoadBuffer(null, vertices * 4, dynamic);
        Rlgl.SetVertexAttribute(Gpu.AttrColor, 4, Gpu.GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(Gpu.AttrColor);
        g.Ebo = Rlgl.LoadVertexBufferElement(null, Math.Max(1, indices) * 2, dynamic);
        Rlgl.DisableVertexArray();
        return g;
    }

    /// <summary>Frees the buffers on the next drawn frame; the caller must drop its reference (the object is reused).</summary>
    public void Free()
    {
        if (Vao == 0) return;
        Gpu.FreeMeshLater(new Handles(Generation, Vao, VboPos, VboUv, VboNormal, VboColor, Ebo));
        Vao = VboPos = VboUv = VboNormal = VboColor = Ebo = 0;
        IndexCount = 0;
        lock (pool) if (pool.Count < 1024) pool.Push(this);
    }

    public void Write(uint vbo, void* data, int bytes, int offsetBytes = 0)
    {
        if (bytes > 0) Rlgl.UpdateVertexBuffer(vbo, data, bytes, offsetBytes);
    }

    /// <summary>Writes indices from <paramref name="first"/> on; the count drawn is what was written up to there.</summary>
    public void WriteIndices(ushort* data, int count, int first = 0)
    {
        Rlgl.EnableVertexArray(Vao);
        if (count > 0) Rlgl.UpdateVertexBufferElements(Ebo, data, count * 2, first * 2);
        Rlgl.DisableVertexArray();
        IndexCount = first + count;
    }
}

/// <summary>A growing stream buffer for per-instance data (three model rows and a colour per instance).</summary>
internal sealed unsafe class GpuInstanceBuffer
{
    public uint Vbo;
    int capacity, generation = -1;

    public const int Stride = 64;

    public void Upload(InstanceData[] data, int count)
    {
        if (generation != Gpu.ContextGeneration) { Vbo = 0; capacity = 0; generation = Gpu.ContextGeneration; }
        if (count > capacity)
        {
            if (Vbo != 0) Rlgl.UnloadVertexBuffer(Vbo);
            capacity = Math.Max(count, Math.Max(256, capacity * 2));
            Vbo = Gpu.LoadBuffer(null, capacity * Stride, true);
        }
        fixed (InstanceData* p = data) Rlgl.UpdateVertexBuffer(Vbo, p, count * Stride, 0);
    }

    /// <summary>Points the instance attributes of the bound vertex array at instances from <paramref name="first"/> on.</summary>
    public void Bind(int first)
    {
        Rlgl.EnableVertexBuffer(Vbo);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.SetVertexAttribute(Gpu.AttrInstance0 + i, 4, Gpu.GlFloat, false, Stride, first * Stride + (int)i * 16);
            Rlgl.EnableVertexAttribute(Gpu.AttrInstance0 + i);
            Rlgl.SetVertexAttributeDivisor(Gpu.AttrInstance0 + i, 1);
        }
    }
}

/// <summary>One drawn copy of a mesh: the first three rows of its model matrix and a colour tint.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Vector4 Row0, Row1, Row2;
    public Color Color;

    public InstanceData(in Matrix4x4 m, Color c)
    {
        Row0 = new Vector4(m.M00, m.M01, m.M02, m.M03);
        Row1 = new Vector4(m.M10, m.M11, m.M12, m.M13);
        Row2 = new Vector4(m.M20, m.M21, m.M22, m.M23);
        Color = c;
    }
}

