using System.Diagnostics;
using Raylib_cs;

namespace TorusRider.Engine.Hosting;

/// <summary>
/// The yardstick the drawing cost is measured against: plain raylib drawing one indexed 32k-triangle height field
/// (129 × 129 vertices) with its default material, in the window that is open. Each frame is timed from the start
/// of drawing to the end of the buffer swap, as the game's own frames are. Frames may be drawn between the game's
/// frames (the game redraws everything it needs each frame), so both are measured under the same machine load.
/// </summary>
public sealed unsafe class ReferenceScene : IDisposable
{
    public const int Quads = 128;
    public const int Triangles = Quads * Quads * 2;

    readonly Raylib_cs.Mesh mesh;
    readonly Raylib_cs.Material material;
    readonly Camera3D camera = new(new System.Numerics.Vector3(0f, 60f, -140f), new System.Numerics.Vector3(0f, 0f, 20f), System.Numerics.Vector3.UnitY, 60f, CameraProjection.Perspective);
    bool disposed;

    public ReferenceScene()
    {
        if (!Screen.HasWindow) throw new InvalidOperationException("The reference scene needs a window.");
        mesh = Build();
        material = Raylib.LoadMaterialDefault();
    }

    /// <summary>Draws one frame; its work time in ms.</summary>
    public float Frame()
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(120, 160, 210, 255));
        Raylib.BeginMode3D(camera);
        Raylib.DrawMesh(mesh, material, System.Numerics.Matrix4x4.Identity);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
        return (float)((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>A frame that only clears and swaps: the window's fixed cost, under every scene's frame.</summary>
    public float EmptyFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(120, 160, 210, 255));
        Raylib.EndDrawing();
        return (float)((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (Screen.HasWindow) Raylib.UnloadMesh(mesh);
    }

    static Raylib_cs.Mesh Build()
    {
        const int n = Quads + 1;
        var m = new Raylib_cs.Mesh(n * n, Triangles);
        m.AllocVertices();
        m.AllocColors();
        m.AllocIndices();
        Span<System.Numerics.Vector3> v = m.VerticesAs<System.Numerics.Vector3>();
        Span<Raylib_cs.Color> c = m.ColorsAs<Raylib_cs.Color>();
        Span<ushort> idx = m.IndicesAs<ushort>();
        const float size = 300f;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float px = (x / (float)Quads - 0.5f) * size, pz = (z / (float)Quads - 0.5f) * size;
                float h = 12f * MathF.Sin(px * 0.05f) * MathF.Cos(pz * 0.04f);
                v[z * n + x] = new System.Numerics.Vector3(px, h, pz);
                byte g = (byte)(110 + h * 6f);
                c[z * n + x] = new Raylib_cs.Color((byte)60, g, (byte)50, (byte)255);
            }
        int t = 0;
        for (int z = 0; z < Quads; z++)
            for (int x = 0; x < Quads; x++)
            {
                int a = z * n + x, b = a + 1, d = a + n, e = d + 1;
                idx[t++] = (ushort)a; idx[t++] = (ushort)d; idx[t++] = (ushort)b;
                idx[t++] = (ushort)b; idx[t++] = (ushort)d; idx[t++] = (ushort)e;
            }
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
