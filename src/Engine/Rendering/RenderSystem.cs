using System.Runtime.CompilerServices;
using Raylib_cs;

namespace TorusRider.Engine.Rendering;

using TorusRider.Engine.Mathematics;

/// <summary>What the last drawn frame cost.</summary>
public struct RenderStats
{
    /// <summary>
    /// Summed over the cameras of a frame. Instances, Vertices and Triangles grow only in DrawMesh,
    /// so the sky, sprites, full-screen passes and masks add to DrawCalls but not to those three.
    /// </summary>
    public int Cameras, DrawCalls, Instances, Vertices, Triangles, TerrainChunks, Particles;
}

/// <summary>
/// The scene's renderer: keeps the cameras, renderers, lights and particle systems that are enabled, steps the
/// particles every frame and, in a window, draws every camera. Created on first use; nothing here touches the
/// GPU until a frame is drawn in a window.
/// </summary>
public sealed unsafe class RenderSystem : SceneSystem
{
    /// <summary>After game systems (animation moves what particles follow); the UI draws after it.</summary>
    public override int Order => 500;

    /// <summary>
    /// Set by the UI after each layout pass: a widget covers the whole window opaquely, so no scene camera is seen.
    /// </summary>
    public bool ScreenCoveredByUI { get; set; }

    readonly List<Camera> cameras = new();
    readonly List<Renderer> renderers = new();
    readonly List<Light> lights = new();
    readonly List<ParticleSystem> particles = new();

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particles;
    public IReadOnlyList<Light> Lights => lights;
    public RenderStats LastFrame { get; private set; }

    /// <summary>The scene's render system, made when first asked for.</summary>
    public static RenderSystem? For(Scene? scene)
    {
        if (scene == null) return null;
        return scene.GetSystem<RenderSystem>() ?? scene.AddSystem(new RenderSystem());
    }

    // ---- registration (slot indices make removal O(1)) ----

    internal void Add(Camera c) => AddTo(cameras, c, ref c.registrySlot);
    internal void Remove(Camera c) => RemoveFrom(cameras, c, ref c.registrySlot, static (x, s) => x.registrySlot = s);
    internal void Add(Renderer r) => AddTo(renderers, r, ref r.registrySlot);
    internal void Remove(Renderer r) => RemoveFrom(renderers, r, ref r.registrySlot, static (x, s) => x.registrySlot = s);
    internal void Add(Light l) => AddTo(lights, l, ref l.registrySlot);
    internal void Remove(Light l) => RemoveFrom(lights, l, ref l.registrySlot, static (x, s) => x.registrySlot = s);
    internal void Add(ParticleSystem p) => AddTo(particles, p, ref p.registrySlot);
    internal void Remove(ParticleSystem p) => RemoveFrom(particles, p, ref p.registrySlot, static (x, s) => x.registrySlot = s);

    /// <summary>Room for this many enabled renderers, so that showing hidden ones later does not grow the list mid-frame.</summary>
    public void ReserveRenderers(int count) => renderers.EnsureCapacity(count);

    /// <summary>
    /// The slot is the component's own field, passed by reference. An item whose slot already
    /// points at itself is left alone, so adding twice does not list it twice; a slot that points
    /// elsewhere is overwritten.
    /// </summary>
    static void AddTo<T>(List<T> list, T item, ref int slot)
    {
        if (slot >= 0 && slot < list.Count && ReferenceEquals(list[slot], item)) return;
        slot = list.Count;
        list.Add(item);
    }

    /// <summary>
    /// The last item fills the gap, so list order is not kept. Removing B from [A, B, C, D] moves D
    /// to index 1, sets D's slot to 1 and drops the last entry. An item that is not listed under
    /// its slot is ignored.
    /// </summary>
    static void RemoveFrom<T>(List<T> list, T item, ref int slot, Action<T, int> setSlot) where T : class
    {
        int i = slot;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) return;
        int last = list.Count - 1;
        if (i != last)
        {
            T moved = list[last];
            list[i] = moved;
            setSlot(moved, i);
        }
        list.RemoveAt(last);
        slot = -1;
    }

    /// <summary>
    /// Takes the first listed camera with the tag, otherwise the first listed camera of any kind,
    /// or null when there is none. A removal can reorder the list, so the result among equals may
    /// change.
    /// </summary>
    internal Camera? FindMainCamera()
    {
        Camera? first = null;
        foreach (Camera c in cameras)
        {
            if (c.CompareTag("MainCamera")) return c;
            first ??= c;
        }
        return first;
    }

    // ---- frame phases ----

    protected internal override void AfterLateUpdate()
    {
        for (int i = 0; i < particles.Count; i++) particles[i].FrameUpdate();
    }

    protected internal override void EndFrame() => Graphics.EndFrame();

    protected internal override void Render()
    {
        if (!Screen.HasWindow) return;
        Gpu.BeginFrame();
        LoadPrograms();
        Gpu.Flush2D();
        Graphics.BeginFrame();
        stats = default;
        sortedCameras.Clear();
        sortedCameras.AddRange(cameras);
        sortedCameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        int firstSeen = FirstSeenScreenCamera();
        try
        {
            for (int i = 0; i < sortedCameras.Count; i++)
            {
                Camera cam = sortedCameras[i];
                if (!cam.IsActiveAndEnabled) continue;
                // What an opaque screen or a later full clear of the window hides is not drawn.
                if (cam.TargetTexture == null && i < firstSeen) continue;
                try { RenderCamera(cam); }
                catch (Exception e) { Log.Exception(e, $"drawing camera '{cam.Name}'"); }
                finally { ResetCollections(); }
                stats.Cameras++;
            }
        }
        finally
        {
            Graphics.EndDrawing();
            Gpu.Restore2DState();
        }
        Graphics.DrawQueuedText();
        LastFrame = stats;
    }

    /// <summary>
    /// The index in <see cref="sortedCameras"/> of the first camera drawing into the window whose picture is seen:
    /// the last one that clears the whole window, or none (past the end) while the UI covers the window.
    /// </summary>
    int FirstSeenScreenCamera()
    {
        // The window was cleared as the frame began; the covering widget paints every pixel anyway.
        if (ScreenCoveredByUI) return sortedCameras.Count;
        for (int i = sortedCameras.Count - 1; i >= 0; i--)
        {
            Camera c = sortedCameras[i];
            if (c.IsActiveAndEnabled && c.TargetTexture == null && c.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor) return i;
        }
        return 0;
    }

    /// <summary>Whether <paramref name="cam"/> would draw in this frame's window picture (false when hidden).</summary>
    public bool IsCameraSeen(Camera cam)
    {
        sortedCameras.Clear();
        sortedCameras.AddRange(cameras);
        sortedCameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        int i = sortedCameras.IndexOf(cam);
        return i >= 0 && cam.IsActiveAndEnabled && (cam.TargetTexture != null || i >= FirstSeenScreenCamera());
    }

    readonly List<Camera> sortedCameras = new();
    RenderStats stats;

    // ---- programs and shared GPU objects ----

    static readonly GpuProgram meshProgram = new("Lit", ShaderSources.MeshVertex, ShaderSources.LitFragment);
    static readonly GpuProgram plainProgram = new("Lit plain", ShaderSources.MeshVertex, ShaderSources.PlainFragment);
    static readonly GpuProgram meshShadowProgram = new("Lit shadowed", ShaderSources.WithShadows(ShaderSources.MeshVertex), ShaderSources.WithShadows(ShaderSources.LitFragment));
    static readonly GpuProgram plainShadowProgram = new("Lit plain shadowed", ShaderSources.WithShadows(ShaderSources.MeshVertex), ShaderSources.WithShadows(ShaderSources.PlainFragment));
    static readonly GpuProgram maskProgram = new("Mask", ShaderSources.MeshVertex, ShaderSources.MaskFragment);
    static readonly GpuProgram skyProgram = new("Sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment);
    static readonly GpuProgram particleProgram = new("Particles", ShaderSources.ParticleVertex, ShaderSources.ParticleFragment);
    static readonly GpuInstanceBuffer instanceBuffer = new();
    static readonly QuadStream quads = new();
    static Material? defaultMaterial, defaultParticleMaterial, defaultFlareMaterial;
    static int passStamp;

    /// <summary>
    /// Compiles the programs a ride uses before the first frame needs them (a no-op once they are), so the first
    /// smoke of a ride or the first shadowed frame does not compile one mid-ride.
    /// </summary>
    static void LoadPrograms()
    {
        meshProgram.EnsureLoaded();
        plainProgram.EnsureLoaded();
        skyProgram.EnsureLoaded();
        particleProgram.EnsureLoaded();
        maskProgram.EnsureLoaded();
        if (RenderSettings.ShadowResolution <= 0) return;
        meshShadowProgram.EnsureLoaded();
        plainShadowProgram.EnsureLoaded();
    }

    static Material DefaultMaterial => defaultMaterial ??= new Material { Name = "Default" };
    static Material DefaultParticleMaterial => defaultParticleMaterial ??= Material.CreateAdditive(Color.White, Texture2D.CreateSoftDisc());
    static Material DefaultFlareMaterial => defaultFlareMaterial ??= Material.CreateAdditive(Color.White, Texture2D.CreateFlare());

    // ---- per-camera collections, reused every frame ----

    sealed class Batch
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public InstanceData[] Items = new InstanceData[16];
        public int Count, First, IdleFrames;
        /// <summary>Distances over which the copies shrink away (y 0: they do not).</summary>
        public Vector3 Shrink;
        public void Add(in InstanceData d)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = d;
        }
    }

    /// <summary>
    /// Compares by reference, so two materials with equal settings still make two batches.
    /// RuntimeHelpers gives the identity hash even if a class overrides GetHashCode.
    /// </summary>
    readonly struct BatchKey : IEquatable<BatchKey>
    {
        public readonly Mesh Mesh;
        public readonly Material Material;
        public BatchKey(Mesh m, Material mat) { Mesh = m; Material = mat; }
        public bool Equals(BatchKey o) => ReferenceEquals(Mesh, o.Mesh) && ReferenceEquals(Material, o.Material);
        public override bool Equals(object? obj) => obj is BatchKey k && Equals(k);
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(Mesh) * 31 + RuntimeHelpers.GetHashCode(Material);
    }

    struct SingleDraw
    {
        public Mesh Mesh;
        public Material Material;
        public int Instance;
        public float Distance;
        /// <summary>Casts into the sun's shadow map (not the terrain, which only receives).</summary>
        public bool Caster;
    }

    readonly Dictionary<BatchKey, Batch> batches = new();
    // Sized for a busy view up front, so a ride never grows them while drawing.
    readonly List<Batch> activeBatches = new(128);
    readonly List<Batch> staleBatches = new();
    readonly List<SingleDraw> opaqueSingles = new(1024);
    readonly List<SingleDraw> blended = new(256);
    // The top tier's far view of a town passes a thousand copies; grown mid-ride, the buffer would be a 128 KB allocation.
    InstanceData[] instances = new InstanceData[4096];
    int instanceCount;
    readonly List<TerrainChunk> chunkScratch = new(512);

    /// <summary>
    /// Returns the index of the stored item. Growing the array keeps existing indices valid, which
    /// is why draws hold an index and not a reference.
    /// </summary>
    int AddInstance(in InstanceData d)
    {
        if (instanceCount == instances.Length) Array.Resize(ref instances, instanceCount * 2);
        instances[instanceCount] = d;
        return instanceCount++;
    }

    struct InstancesSink : IInstanceSink
    {
        public RenderSystem System;
        public MeshInstances Source;
        public Batch? Full, Lod;
        public Color Tint;
        public Vector3 Shrink;
        public void Add(int index, int lod)
        {
            Batch? b = lod == 1 ? Lod : Full;
            if (b == null) return;
            if (b.Count == 0) { System.activeBatches.Add(b); b.Shrink = Shrink; }
            InstanceData d = Source.worldData[index];
            d.Color *= Tint;
            b.Add(d);
        }
    }

    // ---- lights of the pass ----

    Vector3 sunTowards;
    Color sunColor;
    int pointCount;
    readonly Vector4[] pointPosRange = new Vector4[4];
    readonly Vector4[] pointColor = new Vector4[4];
    readonly Vector4[] pointSpot = new Vector4[4];
    readonly float[] pointFade = new float[4];
    readonly float[] pointDist = new float[4];

    void GatherLights(Vector3 eye)
    {
        Light? sun = null;
        pointCount = 0;
        foreach (Light l in lights)
        {
            if (l.Type == LightType.Directional) { sun ??= l; continue; }
            if (l.Intensity <= 0f || l.Range <= 0f) continue;
            float d = (l.Transform.Position - eye).SqrMagnitude;
            int at = pointCount;
            while (at > 0 && pointDist[at - 1] > d) at--;
            if (at >= 4) continue;
            for (int k = Math.Min(pointCount, 3); k > at; k--)
            {
                pointDist[k] = pointDist[k - 1]; pointPosRange[k] = pointPosRange[k - 1]; pointColor[k] = pointColor[k - 1]; pointSpot[k] = pointSpot[k - 1]; pointFade[k] = pointFade[k - 1];
            }
            Vector3 p = l.Transform.Position;
            pointDist[at] = d;
            pointPosRange[at] = new Vector4(p.X, p.Y, p.Z, l.Range);
            pointColor[at] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 1f);
            pointFade[at] = l.DaylightFade;
            if (l.Type == LightType.Spot)
            {
                Vector3 axis = l.Transform.Forward;
                pointSpot[at] = new Vector4(axis.X, axis.Y, axis.Z, MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f));
            }
            else pointSpot[at] = new Vector4(0f, 0f, 1f, -2f);
            if (pointCount < 4) pointCount++;
        }
        if (sun != null)
        {
            sunTowards = -sun.Direction;
            sunColor = sun.Color * sun.Intensity;
        }
        else
        {
            sunTowards = -RenderSettings.SunDirection.Normalized;
            sunColor = RenderSettings.SunColor;
        }
        // Lamps that daylight drowns out, by how bright the sun is (1 for a full white sun, and beyond).
        float daylight = Math.Clamp(0.2126f * sunColor.R + 0.7152f * sunColor.G + 0.0722f * sunColor.B, 0f, 1f);
        for (int i = 0; i < pointCount; i++)
        {
            float fade = 1f - Math.Clamp(pointFade[i], 0f, 1f) * daylight;
            pointColor[i] = new Vector4(pointColor[i].X * fade, pointColor[i].Y * fade, pointColor[i].Z * fade, 1f);
        }
    }

    // ---- one camera ----

    void RenderCamera(Camera cam)
    {
        CullingView view = cam.GetCullingView();
        passStamp++;
        RenderTexture? target = cam.TargetTexture;
        if (target != null && !target.Create()) return;
        Graphics.SetRenderTarget(target);
        if (target != null) target.LastCamera = cam;

        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                // The sky is drawn after the opaque pass, only where nothing else was. Colour is cleared as well:
                // a tiled software rasteriser clears whole tiles for nothing, but would read back uncleared ones.
                Gpu.Clear(true, true, RenderSettings.SkyHorizon);
                break;
            case CameraClearFlags.SolidColor:
                Gpu.Clear(true, true, cam.BackgroundColor);
                break;
            case CameraClearFlags.Depth:
                Gpu.Clear(false, true, cam.BackgroundColor);
                break;
        }

        GatherLights(view.Position);
        // The sun's shadows for the view of the world (not the UI's or an off-screen camera's), collected on their own.
        shadowsThisPass = false;
        if (target == null && cam.ClearFlags == CameraClearFlags.Skybox) RenderShadowMap(view, target);
        Collect(view);
        if (instanceCount > 0) instanceBuffer.Upload(instances, instanceCount);

        if (meshProgram.Use())
        {
            passView = view;
            SetPassUniforms(meshProgram, view);
            // Opaque: instanced batches, then single draws (terrain chunks, non-instanced materials).
            foreach (Batch b in activeBatches) DrawMesh(b.Mesh, b.Material, b.First, b.Count, b.Shrink);
            foreach (Run r in runs) if (r.Material.Pass == RenderPass.Opaque) DrawMesh(r.Mesh, r.Material, r.First, r.Count);
            foreach (SingleDraw d in opaqueSingles) DrawMesh(d.Mesh, d.Material, d.Instance, 1);
            // Decals on what was just drawn, before the sky fills what nothing covered.
            foreach (Run r in runs) if (r.Material.Pass != RenderPass.Opaque) DrawMesh(r.Mesh, r.Material, r.First, r.Count);
            if (cam.ClearFlags == CameraClearFlags.Skybox) { DrawSky(view); meshProgram.Use(); boundMaterial = null; }
            RunCommandBuffers(cam, CameraEvent.AfterOpaque);
            if (blended.Count > 0)
            {
                blended.Sort(static (a, b) =>
                {
                    int pa = a.Material.Pass == RenderPass.Additive ? 1 : 0, pb = b.Material.Pass == RenderPass.Additive ? 1 : 0;
                    if (pa != pb) return pa.CompareTo(pb);
                    if (a.Material.RenderQueue != b.Material.RenderQueue) return a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
                    return b.Distance.CompareTo(a.Distance);
                });
                meshProgram.Use();
                foreach (SingleDraw d in blended) DrawMesh(d.Mesh, d.Material, d.Instance, 1);
            }
        }
        DrawParticlesAndFlares(view, cam);
        Rlgl.DisableVertexArray();
        Gpu.SetOpaqueState(false);
        RunCommandBuffers(cam, CameraEvent.BeforeImageEffects);
        if (cam.PostRender != null)
        {
            try { cam.PostRender(cam); }
            catch (Exception e) { Log.Exception(e, $"post-render of camera '{cam.Name}'"); }
        }
        RunCommandBuffers(cam, CameraEvent.AfterEverything);
    }

    /// <summary>
    /// The CPU part of one camera's pass (culling, batching, terrain pieces) without drawing, so it can be measured
    /// and checked without a window; returns what the pass would have drawn (draw calls and instances; triangles
    /// are counted only when drawing).
    /// </summary>
    public RenderStats CollectOnly(Camera cam)
    {
        stats = default;
        passStamp++;
        try
        {
            Collect(cam.GetCullingView());
            // What the pass would issue: a call per batch, per run of equal objects and per single draw.
            stats.DrawCalls = activeBatches.Count + runs.Count + opaqueSingles.Count + blended.Count;
            int n = opaqueSingles.Count + blended.Count;
            foreach (Batch b in activeBatches) n += b.Count;
            foreach (Run r in runs) n += r.Count;
            stats.Instances = n;
        }
        finally { ResetCollections(); }
        return stats;
    }

    void RunCommandBuffers(Camera cam, CameraEvent evt)
    {
        List<CommandBuffer>? list = cam.CommandBuffersAt(evt);
        if (list == null) return;
        foreach (CommandBuffer cb in list)
        {
            try { cb.Execute(cam); }
            catch (Exception e) { Log.Exception(e, $"command buffer '{cb.Name}' of camera '{cam.Name}'"); }
        }
        // Whatever target the buffers left, the camera's own pass continues in its target.
        Graphics.SetRenderTarget(cam.TargetTexture);
        // A command buffer may have bound another program or material, so the next DrawMesh must
        // set everything again.
        boundMaterial = null;
    }

    void Collect(in CullingView view)
    {
        int frame = Time.FrameCount;
        foreach (Renderer r in renderers)
        {
            switch (r)
            {
                case MeshRenderer mr:
                {
                    Mesh? mesh = mr.Mesh;
                    if (mesh == null || mesh.VertexCount == 0) continue;
                    Material mat = mr.SharedMaterial ?? DefaultMaterial;
                    if (mat.Shader != null) continue;
                    Bounds wb = mr.WorldBounds(mesh, out Matrix4x4 m);
                    if (!view.IsVisible(wb, mr.GameObject.Layer)) continue;
                    if (mr.MaxDistance > 0f && wb.SqrDistance(view.Position) > mr.MaxDistance * mr.MaxDistance) continue;
                    mr.lastVisibleFrame = frame;
                    if (mr.LodMesh != null && mr.LodDistance > 0f && (wb.Center - view.Position).SqrMagnitude > mr.LodDistance * mr.LodDistance) mesh = mr.LodMesh;
                    var data = new InstanceData(m, mr.InstanceColor);
                    if ((mat.Pass == RenderPass.Opaque || (mat.Decal && mat.Pass == RenderPass.Transparent)) && mat.EnableInstancing && !mesh.IsDynamic) AddShared(mesh, mat, data);
                    else
                    {
                        var d = new SingleDraw { Mesh = mesh, Material = mat, Instance = AddInstance(data), Distance = (wb.Center - view.Position).Magnitude, Caster = true };
                        if (mat.Pass == RenderPass.Opaque) opaqueSingles.Add(d); else blended.Add(d);
                    }
                    break;
                }
                case MeshInstances mi:
                {
                    if (mi.Mesh == null || mi.Count == 0) continue;
                    Material mat = mi.SharedMaterial ?? DefaultMaterial;
                    var sink = new InstancesSink
                    {
                        System = this,
                        Source = mi,
                        Full = PeekBatch(mi.Mesh, mat, mi.Count),
                        Lod = mi.LodMesh != null ? PeekBatch(mi.LodMesh, mat, mi.Count) : null,
                        Tint = mi.InstanceColor,
                        Shrink = mi.ShrinkRange(view),
                    };
                    mi.CullInto(view, sink);
                    mi.lastVisibleFrame = frame;
                    break;
                }
                case TerrainRenderer tr:
                {
                    if (collectingCasters) continue; // the ground only receives shadows
                    if (tr.ChunksPerSide == 0) continue;
                    tr.SelectChunks(view, chunkScratch);
                    if (chunkScratch.Count == 0) continue;
                    tr.lastVisibleFrame = frame;
                    Material mat = tr.SharedMaterial ?? DefaultMaterial;
                    int inst = AddInstance(new InstanceData(Matrix4x4.Translate(tr.Transform.Position), tr.InstanceColor));
                    foreach (TerrainChunk c in chunkScratch)
                    {
                        opaqueSingles.Add(new SingleDraw { Mesh = tr.GetChunkMesh(c.X, c.Z, c.Lod, c.Level), Material = mat, Instance = inst });
                        stats.TerrainChunks++;
                    }
                    break;
                }
            }
        }
        GroupShared();
        // Lay the batches out after the single instances in one buffer.
        foreach (Batch b in activeBatches)
        {
            b.IdleFrames = 0;
            b.First = instanceCount;
            if (instanceCount + b.Count > instances.Length) Array.Resize(ref instances, Math.Max(instances.Length * 2, instanceCount + b.Count));
            Array.Copy(b.Items, 0, instances, instanceCount, b.Count);
            instanceCount += b.Count;
        }
    }

    Batch PeekBatch(Mesh mesh, Material mat, int copies)
    {
        var key = new BatchKey(mesh, mat);
        if (!batches.TryGetValue(key, out Batch? b))
        {
            b = new Batch { Mesh = mesh, Material = mat };
            batches[key] = b;
        }
        // Room for a whole set (up to a point) from the start, so the batch does not grow while a view fills up.
        int room = Math.Min(copies, 2048);
        if (b.Items.Length < room) Array.Resize(ref b.Items, room);
        // Kept while a set draws with it, even when none of its copies is in view.
        b.IdleFrames = 0;
        return b;
    }

    // Objects drawn instanced (each its own renderer) are gathered unsorted, then ordered by mesh and material, so
    // equal ones (traffic cars of one template, props) draw as one instanced call; no per-mesh state is kept.
    struct SharedDraw
    {
        public Mesh Mesh;
        public Material Material;
        public InstanceData Data;
    }

    struct Run
    {
        public Mesh Mesh;
        public Material Material;
        public int First, Count;
    }

    SharedDraw[] shared = new SharedDraw[256];
    long[] sharedOrder = new long[256];
    int sharedCount;
    readonly List<Run> runs = new(256);

    void AddShared(Mesh mesh, Material mat, in InstanceData data)
    {
        if (sharedCount == shared.Length)
        {
            Array.Resize(ref shared, sharedCount * 2);
            Array.Resize(ref sharedOrder, sharedCount * 2);
        }
        shared[sharedCount] = new SharedDraw { Mesh = mesh, Material = mat, Data = data };
        // Mesh, material, then the order of arrival: 24 + 20 + 20 bits.
        sharedOrder[sharedCount] = ((long)(mesh.DrawId & 0xFFFFFF) << 40) | ((long)(mat.DrawId & 0xFFFFF) << 20) | (long)(sharedCount & 0xFFFFF);
        sharedCount++;
    }

    void GroupShared()
    {
        if (sharedCount == 0) return;
        Array.Sort(sharedOrder, 0, sharedCount);
        if (instanceCount + sharedCount > instances.Length) Array.Resize(ref instances, Math.Max(instances.Length * 2, instanceCount + sharedCount));
        for (int k = 0; k < sharedCount; k++)
        {
            ref SharedDraw d = ref shared[(int)(sharedOrder[k] & 0xFFFFF)];
            int last = runs.Count - 1;
            if (last >= 0 && ReferenceEquals(runs[last].Mesh, d.Mesh) && ReferenceEquals(runs[last].Material, d.Material))
            {
                Run r = runs[last];
                r.Count++;
                runs[last] = r;
            }
            else runs.Add(new Run { Mesh = d.Mesh, Material = d.Material, First = instanceCount, Count = 1 });
            instances[instanceCount++] = d.Data;
            d = default;
        }
        sharedCount = 0;
    }

    void ResetCollections()
    {
        foreach (Batch b in activeBatches) b.Count = 0;
        activeBatches.Clear();
        runs.Clear();
        for (int k = 0; k < sharedCount; k++) shared[k] = default;
        sharedCount = 0;
        opaqueSingles.Clear();
        blended.Clear();
        instanceCount = 0;
        // Forget batches of meshes or materials not drawn for a while, so dropped ones can be collected.
        if ((passStamp & 255) == 0)
        {
            staleBatches.Clear();
            foreach (var kv in batches) if (++kv.Value.IdleFrames > 2) staleBatches.Add(kv.Value);
            foreach (Batch b in staleBatches) batches.Remove(new BatchKey(b.Mesh, b.Material));
        }
    }

    void SetPassUniforms(GpuProgram p, in CullingView view)
    {
        if (p.FrameStamp == passStamp) return;
        p.FrameStamp = passStamp;
        p.Set(p.Loc("mvp"), view.ViewProjection);
        p.Set(p.Loc("viewPos"), view.Position);
        p.Set(p.Loc("depthBias"), 0f);
        p.Set(p.Loc("sunDirection"), sunTowards);
        p.Set(p.Loc("sunColor"), new Vector3(sunColor.R, sunColor.G, sunColor.B));
        p.Set(p.Loc("ambientSky"), Rgb(RenderSettings.AmbientSky));
        p.Set(p.Loc("ambientGround"), Rgb(RenderSettings.AmbientGround));
        p.Set(p.Loc("fogColor"), Rgb(RenderSettings.FogColor));
        p.Set(p.Loc("fogDensity"), RenderSettings.Fog ? RenderSettings.FogDensity : 0f);
        float edge = RenderSettings.Fog ? Math.Clamp(RenderSettings.FogEdge, 0f, 1f) * view.Far : 0f;
        p.Set(p.Loc("fogEdge"), edge > 0f ? new Vector2(view.Far - edge, view.Far) : Vector2.Zero);
        p.Set(p.Loc("shrinkRange"), Vector3.Zero);
        p.Shrink = Vector3.Zero;
        p.Set(p.Loc("pointCount"), pointCount);
        fixed (Vector4* pp = pointPosRange) p.SetVec4Array(p.Loc("pointPosRange"), pp, pointCount);
        fixed (Vector4* pc = pointColor) p.SetVec4Array(p.Loc("pointColor"), pc, pointCount);
        fixed (Vector4* ps = pointSpot) p.SetVec4Array(p.Loc("pointSpot"), ps, pointCount);
        p.Set(p.Loc("texture0"), 0);
        if (shadowsThisPass)
        {
            p.Set(p.Loc("shadowMatrix"), shadowMatrix);
            p.Set(p.Loc("shadowMap"), 1);
            p.Set(p.Loc("shadowTexel"), 1f / RenderSettings.ShadowResolution);
            p.Set(p.Loc("shadowBias"), ShadowBiasMetres / (ShadowReach - 1f));
            // Two texels out along the normal: a surface lit at a grazing angle no longer shades itself.
            p.Set(p.Loc("shadowNormalOffset"), 2f * RenderSettings.ShadowDistance / RenderSettings.ShadowResolution);
        }
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    // ---- the sun's shadow map ----

    RenderTexture? shadowTarget;
    Matrix4x4 shadowMatrix;
    bool shadowsThisPass;

    /// <summary>
    /// Draws what this pass collected (the terrain aside) into the sun's depth map: an orthographic box of
    /// <see cref="RenderSettings.ShadowDistance"/> round the view just ahead of the eye, its centre moved in whole
    /// texels so edges do not crawl as the view moves.
    /// </summary>
    void RenderShadowMap(in CullingView view, RenderTexture? target)
    {
        int size = RenderSettings.ShadowResolution;
        if (size <= 0 || !maskProgram.EnsureLoaded()) return;
        if (shadowTarget == null || shadowTarget.Width != size) { shadowTarget?.Dispose(); shadowTarget = new RenderTexture(size, size, 24); }
        if (!shadowTarget.Create()) return;
        float half = RenderSettings.ShadowDistance * 0.5f;
        Vector3 towards = sunTowards.SqrMagnitude > 1e-6f ? sunTowards.Normalized : Vector3.Up;
        Vector3 upHint = MathF.Abs(towards.Y) > 0.99f ? Vector3.Forward : Vector3.Up;
        Quaternion rot = Quaternion.LookRotation(-towards, upHint);
        Vector3 fwd = view.Forward;
        fwd.Y = 0f;
        Vector3 centre = view.Position + (fwd.SqrMagnitude > 1e-6f ? fwd.Normalized : Vector3.Zero) * (half * 0.6f);
        // In the sun's own axes, snapped to its texels.
        Quaternion inv = Quaternion.Inverse(rot);
        Vector3 local = inv * centre;
        float texel = 2f * half / size;
        local = new Vector3(MathF.Round(local.X / texel) * texel, MathF.Round(local.Y / texel) * texel, local.Z);
        const float reach = ShadowReach;
        Vector3 eye = rot * local + towards * (reach * 0.5f);
        // Only what stands in the sun's box is drawn into it: a camera of its own (never drawn itself) culls for it.
        if (sunCamera == null)
        {
            var go = new GameObject("Sun Shadow View");
            go.SetActive(false);
            sunCamera = go.AddComponent<Camera>();
            sunCamera.Orthographic = true;
        }
        sunCamera.TargetTexture = shadowTarget;
        sunCamera.OrthographicSize = half;
        sunCamera.NearClipPlane = 1f;
        sunCamera.FarClipPlane = reach;
        sunCamera.Transform.SetPositionAndRotation(eye, rot);
        CullingView sunView = sunCamera.GetCullingView();
        Matrix4x4 vp = sunView.ViewProjection;
        collectingCasters = true;
        try { Collect(sunView); }
        finally { collectingCasters = false; }
        if (instanceCount > 0) instanceBuffer.Upload(instances, instanceCount);

        Graphics.SetRenderTarget(shadowTarget);
        Gpu.Clear(false, true, Color.White);
        maskProgram.Use();
        maskProgram.Set(maskProgram.Loc("mvp"), vp);
        maskProgram.Set(maskProgram.Loc("depthBias"), 0f);
        maskProgram.Set(maskProgram.Loc("shrinkRange"), Vector3.Zero);
        maskProgram.Set(maskProgram.Loc("lit"), 0);
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Gpu.SetCulling(true);
        Rlgl.ColorMask(false, false, false, false);
        foreach (Batch b in activeBatches) if (b.Material.AlphaCutoff <= 0f) DrawDepth(b.Mesh, b.First, b.Count);
        foreach (Run r in runs) if (r.Material.Pass == RenderPass.Opaque) DrawDepth(r.Mesh, r.First, r.Count);
        foreach (SingleDraw d in opaqueSingles) if (d.Caster) DrawDepth(d.Mesh, d.Instance, 1);
        Rlgl.DisableVertexArray();
        Rlgl.ColorMask(true, true, true, true);
        Graphics.SetRenderTarget(target);
        ResetCollections();
        boundMaterial = null;
        shadowMatrix = vp;
        shadowsThisPass = true;
    }

    Camera? sunCamera;
    bool collectingCasters;
    // Depth of the sun's box and how far behind a caster's surface a receiver may lie and still be lit (with the
    // normal offset below): the road and walls show no acne and a shadow still starts at a wheel's foot.
    const float ShadowReach = 240f, ShadowBiasMetres = 0.06f;

    void DrawDepth(Mesh mesh, int first, int count)
    {
        GpuMesh? g = mesh.Prepare();
        if (g == null || count <= 0) return;
        Rlgl.EnableVertexArray(g.Vao);
        instanceBuffer.Bind(first);
        Rlgl.DrawVertexArrayElementsInstanced(0, g.IndexCount, null, count);
        stats.DrawCalls++;
        stats.Triangles += g.IndexCount / 3 * count;
    }

    Material? boundMaterial;
    GpuProgram? boundProgram;
    int boundStamp = -1;
    CullingView passView;

    void DrawMesh(Mesh mesh, Material mat, int first, int count, Vector3 shrink = default)
    {
        GpuMesh? g = mesh.Prepare();
        if (g == null || count <= 0) return;
        GpuProgram p = BindMaterial(mat);
        if (shrink != p.Shrink)
        {
            p.Shrink = shrink;
            p.Set(p.Loc("shrinkRange"), shrink);
        }
        Rlgl.EnableVertexArray(g.Vao);
        instanceBuffer.Bind(first);
        Rlgl.DrawVertexArrayElementsInstanced(0, g.IndexCount, null, count);
        stats.DrawCalls++;
        stats.Instances += count;
        stats.Triangles += g.IndexCount / 3 * count;
        stats.Vertices += mesh.VertexCount * count;
    }

    /// <summary>Sets up the program and state a material draws with; returns the program.</summary>
    GpuProgram BindMaterial(Material mat)
    {
        bool textured = mat.MainTexture != null || mat.AlphaCutoff > 0f;
        GpuProgram p = textured || !plainProgram.EnsureLoaded() ? meshProgram : plainProgram;
        // Lit things receive the sun's shadows when this pass has a map (their own programs; without a map nothing pays).
        if (shadowsThisPass && mat.Lit && mat.Pass == RenderPass.Opaque)
        {
            GpuProgram shadowed = p == meshProgram ? meshShadowProgram : plainShadowProgram;
            if (shadowed.EnsureLoaded()) p = shadowed;
        }
        if (ReferenceEquals(boundMaterial, mat) && ReferenceEquals(boundProgram, p) && boundStamp == passStamp) return p;
        boundMaterial = mat;
        boundProgram = p;
        boundStamp = passStamp;
        switch (mat.Pass)
        {
            case RenderPass.Opaque: Gpu.SetOpaqueState(mat.DoubleSided); break;
            case RenderPass.Transparent: Gpu.SetBlendState(false, mat.DoubleSided); break;
            default: Gpu.SetBlendState(true, mat.DoubleSided); break;
        }
        // A change of raylib's blend mode flushes its batch, which unbinds the program and textures.
        p.Use();
        SetPassUniforms(p, passView);
        p.Set(p.Loc("colDiffuse"), mat.Color);
        p.Set(p.Loc("lit"), mat.Pass == RenderPass.Additive ? -1 : mat.Lit ? 1 : 0);
        p.Set(p.Loc("alphaCutoff"), mat.AlphaCutoff);
        p.Set(p.Loc("twoSided"), mat.DoubleSided ? 1 : 0);
        p.Set(p.Loc("depthBias"), mat.DepthBias);
        if (textured) Gpu.BindTexture(0, mat.MainTexture?.GpuId() ?? 0);
        if (shadowsThisPass && shadowTarget != null) { Gpu.BindTexture(1, shadowTarget.DepthId); Rlgl.ActiveTextureSlot(0); }
        return p;
    }



    void DrawSky(in CullingView view)
    {
        if (!skyProgram.Use()) return;
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        skyProgram.Set("invViewProj", view.ViewProjection.Inverse);
        skyProgram.Set("viewPos", view.Position);
        skyProgram.Set("skyZenith", Rgb(RenderSettings.SkyZenith));
        skyProgram.Set("skyHorizon", Rgb(RenderSettings.SkyHorizon));
        skyProgram.Set("skyGround", Rgb(RenderSettings.SkyGround));
        skyProgram.Set("sunDirection", sunTowards);
        skyProgram.Set("sunColor", new Vector3(sunColor.R, sunColor.G, sunColor.B));
        skyProgram.Set("sunSize", RenderSettings.SunSize);
        skyProgram.Set("cloudCover", RenderSettings.CloudCover);
        float drift = Time.GameTime * RenderSettings.CloudSpeed;
        skyProgram.Set(skyProgram.Loc("cloudShift"), new Vector2(drift, drift * 0.37f));
        Gpu.DrawFullScreenTriangle();
        stats.DrawCalls++;
        Rlgl.EnableDepthMask();
    }

    // ---- particles and flares ----

    void DrawParticlesAndFlares(in CullingView view, Camera cam)
    {
        Quaternion rot = cam.Transform.Rotation;
        Vector3 right = rot * Vector3.Right, up = rot * Vector3.Up;
        float tanHalf = MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad * 0.5f);
        quads.Begin();
        foreach (ParticleSystem ps in particles)
        {
            if (ps.ParticleCount == 0 || !view.LayerVisible(ps.GameObject.Layer)) continue;
            Material mat = ps.Material ?? DefaultParticleMaterial;
            int start = quads.QuadCount;
            Matrix4x4 m = ps.Transform.LocalToWorldMatrix;
            float stretch = ps.VelocityStretch;
            for (int i = 0; i < ps.ParticleCount; i++)
            {
                ps.GetDrawn(i, m, out Vector3 p, out Color c, out float size);
                if (!view.Frustum.Intersects(p, size)) continue;
                if (stretch > 0f)
                {
                    // A streak along the way it flies, as wide as the particle, facing the eye.
                    Vector3 along = ps.GetDrawnVelocity(i, m) * (stretch * 0.5f);
                    Vector3 side = Vector3.Cross(along, view.Position - p);
                    float sl = side.Magnitude;
                    if (sl > 1e-6f && along.SqrMagnitude > size * size * 0.25f)
                    {
                        if (!quads.AddStreak(p, along, side * (size * 0.5f / sl), c)) break;
                        continue;
                    }
                }
                if (!quads.Add(p, right, up, size * 0.5f, c)) break;
            }
            quads.AddGroup(start, mat);
            stats.Particles += quads.QuadCount - start;
        }
        foreach (Light l in lights)
        {
            if (!l.DrawFlare || !view.LayerVisible(l.GameObject.Layer)) continue;
            Vector3 p = l.Transform.Position;
            Vector3 toEye = view.Position - p;
            float dist = toEye.Magnitude;
            // World height of the whole screen at the lamp's distance.
            float screenWorld = cam.Orthographic ? 2f * cam.OrthographicSize : 2f * dist * tanHalf;
            float half = MathF.Max(l.FlareSize * 0.5f, l.FlareMinScreenSize * 0.5f * screenWorld);
            if (!view.Frustum.Intersects(p, half)) continue;
            // Pull the sprite towards the eye so the lamp's own housing does not hide it.
            if (dist > 1e-3f) p += toEye / dist * MathF.Min(half, dist * 0.5f);
            Color c = (l.FlareColor ?? l.Color) * MathF.Min(1f, l.Intensity);
            c.A = 1f;
            int start = quads.QuadCount;
            if (!quads.Add(p, right, up, half, c)) break;
            quads.AddGroup(start, l.FlareTexture != null ? FlareMaterialFor(l.FlareTexture) : DefaultFlareMaterial);
        }
        if (quads.QuadCount == 0 || !particleProgram.Use()) return;
        particleProgram.Set("mvp", view.ViewProjection);
        particleProgram.Set("viewPos", view.Position);
        particleProgram.Set("fogDensity", RenderSettings.Fog ? RenderSettings.FogDensity : 0f);
        particleProgram.Set("texture0", 0);
        GpuMesh? g = quads.Upload();
        if (g == null) return;
        foreach (var (first, count, mat) in quads.Groups)
        {
            bool additive = mat.Pass != RenderPass.Transparent;
            // Changing raylib's blend mode flushes its batch, which may unbind our vertex array: set it first.
            Gpu.SetBlendState(additive, true);
            particleProgram.Use();
            particleProgram.Set("additive", additive ? 1 : 0);
            particleProgram.Set("round", mat.MainTexture == null ? 1 : 0);
            Gpu.BindTexture(0, mat.MainTexture?.GpuId() ?? 0);
            Rlgl.EnableVertexArray(g.Vao);
            Rlgl.DrawVertexArrayElements(first * 6, count * 6, null);
            stats.DrawCalls++;
        }
        Rlgl.DisableVertexArray();
        boundMaterial = null;
    }

    /// <summary>
    /// One additive material per flare texture, made on first use. Without it each flare would
    /// create a new material every frame.
    /// </summary>
    readonly Dictionary<Texture, Material> flareMaterials = new();

    Material FlareMaterialFor(Texture t)
    {
        if (!flareMaterials.TryGetValue(t, out Material? m)) flareMaterials[t] = m = Material.CreateAdditive(Color.White, t);
        return m;
    }

    // ---- full-screen passes and the mask ----

    internal void DrawPass(Texture? source, Material mat, Shader shader)
    {
        GpuProgram? p = shader.Program;
        if (p == null || !p.Use()) return;
        // With depth testing, depth writes and blending off, the triangle replaces every pixel of
        // the target.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Gpu.BindTexture(0, source?.GpuId() ?? 0);
        p.Set(p.Loc("texture0"), 0);
        p.Set(p.Loc("colDiffuse"), mat.Color);
        if (source != null) p.Set(p.Loc("texelSize"), new Vector2(1f / source.Width, 1f / source.Height));
        p.Set(p.Loc("time"), Time.GameTime);
        // The material's values are set after the built-in ones, so an entry with the same name,
        // such as "time", replaces them.
        foreach (var kv in mat.Floats) p.Set(p.Loc(kv.Key), kv.Value);
        foreach (var kv in mat.Vectors) p.Set(p.Loc(kv.Key), kv.Value);
        // Unit 0 holds the source, so the named samplers start at 1. The material's own texture is
        // preferred, then the global one, and texture id 0 is bound if neither exists.
        int slot = 1;
        foreach (string name in shader.SamplerNames)
        {
            Texture? t = mat.GetTexture(name) ?? Graphics.GetGlobalTexture(name);
            Gpu.BindTexture(slot, t?.GpuId() ?? 0);
            p.Set(p.Loc(name), slot);
            slot++;
        }
        Gpu.DrawFullScreenTriangle();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableDepthMask();
        stats.DrawCalls++;
        boundMaterial = null;
    }

    readonly List<(Mesh Mesh, int Instance)> maskDraws = new();

    internal void DrawMask(Camera cam, MaskMode mode)
    {
        if (!maskProgram.Use()) return;
        CullingView view = cam.GetCullingView();
        // Mask instances go behind those of the running pass and are dropped again at the end by
        // restoring the count.
        int savedCount = instanceCount;
        maskDraws.Clear();
        foreach (Renderer r in renderers)
        {
            if (!r.WritesMask || r is not MeshRenderer mr) continue;
            Mesh? mesh = mr.Mesh;
            if (mesh == null) continue;
            Matrix4x4 m = mr.Transform.LocalToWorldMatrix;
            if (!view.IsVisible(Frustum.TransformBounds(mesh.Bounds, m), mr.GameObject.Layer)) continue;
            maskDraws.Add((mesh, AddInstance(new InstanceData(m, Color.White))));
        }
        if (maskDraws.Count > 0)
        {
            // Uploads the whole array, not just the mask entries, because blended meshes drawn
            // later in this pass still read their own instances from the same buffer.
            instanceBuffer.Upload(instances, instanceCount);
            maskProgram.Set("mvp", view.ViewProjection);
            maskProgram.Set("depthBias", mode == MaskMode.Silhouette ? 0f : 2e-4f);
            Rlgl.DisableColorBlend();
            Rlgl.DisableDepthMask();
            Gpu.SetCulling(true);
            if (mode == MaskMode.Split)
            {
                // The first draw ignores depth and writes red wherever a mesh covers the target.
                // The second tests depth and may write only green, so red stays: hidden parts end
                // as (1, 0, 0) and visible ones as (1, 1, 0). The full colour mask must be
                // restored afterwards.
                Rlgl.DisableDepthTest();
                maskProgram.Set("maskColor", new Color(1f, 0f, 0f, 1f));
                DrawMaskMeshes();
                Rlgl.EnableDepthTest();
                Rlgl.ColorMask(false, true, false, false);
                maskProgram.Set("maskColor", new Color(0f, 1f, 0f, 1f));
                DrawMaskMeshes();
                Rlgl.ColorMask(true, true, true, true);
            }
            else
            {
                if (mode == MaskMode.Visible) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
                maskProgram.Set("maskColor", Color.White);
                DrawMaskMeshes();
            }
            Rlgl.EnableDepthMask();
        }
        instanceCount = savedCount;
        boundMaterial = null;
    }

    /// <summary>
    /// Draws one instance per entry and leaves the list as it is, since Split mode calls this
    /// twice.
    /// </summary>
    void DrawMaskMeshes()
    {
        foreach (var (mesh, inst) in maskDraws)
        {
            GpuMesh? g = mesh.Prepare();
            if (g == null) continue;
            Rlgl.EnableVertexArray(g.Vao);
            instanceBuffer.Bind(inst);
            Rlgl.DrawVertexArrayElementsInstanced(0, g.IndexCount, null, 1);
            stats.DrawCalls++;
        }
        Rlgl.DisableVertexArray();
    }

    protected internal override void OnSceneDisposed()
    {
        // Components keep their old slots, but a later Remove finds the slot beyond the empty list
        // and does nothing.
        cameras.Clear();
        renderers.Clear();
        lights.Clear();
        particles.Clear();
        batches.Clear();
    }
}

/// <summary>Camera-facing quads built on the CPU each pass (particles and flares), drawn in groups.</summary>
internal sealed unsafe class QuadStream
{
    const int MaxQuads = 16383; // 65,532 vertices, within 16-bit indices
    // Room for a busy crash's smoke and sparks from the start, so the first one does not grow the buffers.
    const int StartQuads = 1024;
    Vector3[] pos = new Vector3[StartQuads * 4];
    Vector2[] uv = new Vector2[StartQuads * 4];
    byte[] col = new byte[StartQuads * 16];
    GpuMesh? gpu;
    int indexQuads;
    public int QuadCount;
    public readonly List<(int First, int Count, Material Material)> Groups = new(64);

    public void Begin() { QuadCount = 0; Groups.Clear(); }

    public bool Add(Vector3 c, Vector3 right, Vector3 up, float half, Color color) => AddStreak(c, right * half, up * half, color);

    /// <summary>A quad from c − along to c + along, <paramref name="side"/> to either side.</summary>
    public bool AddStreak(Vector3 c, Vector3 along, Vector3 side, Color color)
    {
        if (QuadCount >= MaxQuads) return false;
        int v = QuadCount * 4;
        if (v + 4 > pos.Length)
        {
            Array.Resize(ref pos, pos.Length * 2);
            Array.Resize(ref uv, uv.Length * 2);
            Array.Resize(ref col, col.Length * 2);
        }
        pos[v] = c - along - side; pos[v + 1] = c - along + side; pos[v + 2] = c + along + side; pos[v + 3] = c + along - side;
        uv[v] = new Vector2(0f, 0f); uv[v + 1] = new Vector2(0f, 1f); uv[v + 2] = new Vector2(1f, 1f); uv[v + 3] = new Vector2(1f, 0f);
        var (cr, cg, cb, ca) = color.ToBytes();
        for (int k = 0; k < 4; k++)
        {
            int o = (v + k) * 4;
            col[o] = cr; col[o + 1] = cg; col[o + 2] = cb; col[o + 3] = ca;
        }
        QuadCount++;
        return true;
    }

    public void AddGroup(int first, Material mat)
    {
        // Nothing is recorded when no quad was added since first, so a fully culled system costs
        // no draw call.
        if (QuadCount > first) Groups.Add((first, QuadCount - first, mat));
    }

    // Made with the stream, so the first particles of a ride allocate nothing.
    ushort[] quadIndices = QuadIndices(StartQuads);

    static ushort[] QuadIndices(int quads)
    {
        var idx = new ushort[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int b = q * 4, o = q * 6;
            idx[o] = (ushort)b; idx[o + 1] = (ushort)(b + 1); idx[o + 2] = (ushort)(b + 2);
            idx[o + 3] = (ushort)b; idx[o + 4] = (ushort)(b + 2); idx[o + 5] = (ushort)(b + 3);
        }
        return idx;
    }

    public GpuMesh? Upload()
    {
        if (gpu != null && gpu.Generation != Gpu.ContextGeneration) { gpu = null; indexQuads = 0; }
        int need = Math.Max(QuadCount, StartQuads);
        if (gpu == null || need > indexQuads)
        {
            gpu?.Free();
            indexQuads = Math.Min(MaxQuads, Math.Max(need, indexQuads * 2));
            gpu = GpuMesh.Create(indexQuads * 4, indexQuads * 6, true);
            if (quadIndices.Length < indexQuads * 6) quadIndices = QuadIndices(indexQuads);
            fixed (ushort* p = quadIndices) gpu.WriteIndices(p, indexQuads * 6);
        }
        int n = QuadCount * 4;
        fixed (Vector3* p = pos) gpu.Write(gpu.VboPos, p, n * 12);
        fixed (Vector2* p = uv) gpu.Write(gpu.VboUv, p, n * 8);
        fixed (byte* p = col) gpu.Write(gpu.VboColor, p, n * 4);
        return gpu;
    }
}
