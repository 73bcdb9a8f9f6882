/*
 * Times headless frames of the measuring scene with explicit culling added to each. Run builds the
 * scene, steps it until it can look up the camera, terrain and forest, then calls the local Frame
 * for warm-up and for measuring. Frame refills the shared lists and the car count, so the reported
 * counts are those of the last frame.
 */
using System.Diagnostics;

namespace TorusRider.Tools.TestScene;

/// <summary>
/// The CPU side of drawing the measuring scene, headless: per frame, the terrain piece selection, the 1000 trees
/// culled one by one and the 200 moving cars tested against the view.
/// </summary>
public static class RenderCullBench
{
    public static IReadOnlyDictionary<string, object?> Run(HostOptions options)
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = options.DataDir });
        RenderTestScene.Build(host.Scene);
        host.Step(10);
        Camera cam = Camera.Main!;
        RenderSystem rs = RenderSystem.For(host.Scene)!;
        var chunks = new List<TerrainChunk>();
        var trees = new List<(int Index, int Lod)>();
        TerrainRenderer terrain = host.Scene.FindObjectOfType<TerrainRenderer>(false)!;
        MeshInstances forest = host.Scene.FindObjectOfType<MeshInstances>(false)!;
        int visibleCars = 0;
        // The timing covers the whole host step as well as the culling calls after it.
        void Frame()
        {
            host.Step();
            CullingView view = cam.GetCullingView();
            terrain.SelectChunks(view, chunks);
            forest.Cull(view, trees);
            visibleCars = 0;
            IReadOnlyList<Renderer> all = rs.Renderers;
            // Indexed on purpose: foreach through the interface can allocate an enumerator, which
            // would show in the byte count.
            for (int i = 0; i < all.Count; i++)
                if (all[i] is MeshRenderer mr && view.IsVisible(mr.Bounds, mr.GameObject.Layer)) visibleCars++;
        }
        // Warm-up, so first-time compilation and list growth stay mostly outside the measurement.
        for (int i = 0; i < 120; i++) Frame();
        const int frames = 600;
        var ms = new double[frames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            Frame();
            ms[i] = (Stopwatch.GetTimestamp() - t) * 1000.0 / Stopwatch.Frequency;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(ms);
        // With 600 sorted samples the median is index 300 and P99 index 594.
        return new Dictionary<string, object?>
        {
            ["terrainPieces"] = chunks.Count,
            ["treesVisible"] = trees.Count,
            ["carsVisible"] = visibleCars,
            ["frameMsMedian"] = Math.Round(ms[frames / 2], 4),
            ["frameMsP99"] = Math.Round(ms[(int)(frames * 0.99)], 4),
            ["allocatedBytesPerFrame"] = alloc / (double)frames,
        };
    }
}
