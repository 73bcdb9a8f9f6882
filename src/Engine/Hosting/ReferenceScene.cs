using System.Diagnostics;
using Raylib_cs;

namespace TorusRider.Engine.Hosting;

/// <summary>
/// The yardstick the drawing cost is measured against: plain raylib drawing one indexed 32k-triangle height field
/// (129 × 129 vertices) with its default material, in the window that is open. Times whole frames, from the start of
/// drawing to the end of the buffer swap, as the game's own frames are timed.
/// </summary>
public static unsafe class ReferenceScene
{
    public const int Quads = 128;
    public const int Triangles = Quads * Quads * 2;

    /// <summary>Draws <paramref name="frames"/> frames after <paramref name="warmup"/> untimed ones; the work time of each, ms.</summary>
    public static float[] Run(int warmup, int frames)
    {
        var times = new float[frames];
        if (!Screen.HasWindow) return times;
        Raylib_cs.Mesh mesh = Build();
        Raylib_cs.Material mat = Raylib.LoadMaterialDefault();
        var cam = new Camera3D(new System.Numerics.Vector3(0f, 60f, -140f), new System.Numerics.Vector3(0f, 0f, 20f), System.Numerics.Vector3.UnitY, 60f, CameraProjection.Perspective);
        for (int f = -warmup; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(120, 160, 210, 255));
            Raylib.BeginMode3D(cam);
            Raylib.DrawMesh(mesh, mat, System.Numerics.Matrix4x4.Identity);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (f >= 0) times[f] = (float)((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
        }
        Raylib.UnloadMesh(mesh);
        return times;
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
