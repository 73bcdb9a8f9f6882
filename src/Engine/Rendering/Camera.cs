namespace TorusRider.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>Points in a camera's frame where command buffers run.</summary>
public enum CameraEvent { AfterOpaque, BeforeImageEffects, AfterEverything }

/// <summary>
/// A perspective camera. It looks along its transform's +Z with +Y up. Objects are culled by the view volume, by
/// the camera's culling mask and by per-layer cull distances (0 = the far plane applies). Cameras draw in
/// ascending <see cref="Depth"/>; one with a <see cref="TargetTexture"/> draws into it instead of the screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    /// <summary>Parallel projection (UI, maps) instead of perspective.</summary>
    public bool Orthographic;
    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize = 5f;
    public float Depth;
    public int CullingMask = ~0;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Cull by distance from the camera (true) instead of by depth along its view (false).</summary>
    public bool LayerCullSpherical;
    public RenderTexture? TargetTexture;

    float[] layerCullDistances = new float[32];
    [NonSerialized] readonly Dictionary<CameraEvent, List<CommandBuffer>> commandBuffers = new();

    /// <summary>Called after this camera has drawn its scene (full-screen effects go here).</summary>
    [NonSerialized] public Action<Camera>? PostRender;

    [NonSerialized] internal int registrySlot = -1;

    /// <summary>
    /// Per-layer draw distances, 32 entries (0: the far plane). Reading gives a copy; setting copies the given
    /// values (missing entries become 0).
    /// </summary>
    public float[] LayerCullDistances
    {
        get => (float[])layerCullDistances.Clone();
        set
        {
            var d = new float[32];
            if (value != null) Array.Copy(value, d, Math.Min(32, value.Length));
            layerCullDistances = d;
        }
    }

    /// <summary>The enabled camera tagged "MainCamera" (the first one), else the first enabled camera.</summary>
    public static Camera? Main => Scene.Current?.GetSystem<RenderSystem>()?.FindMainCamera();

    public static IReadOnlyList<Camera> AllCameras => Scene.Current?.GetSystem<RenderSystem>()?.Cameras ?? (IReadOnlyList<Camera>)Array.Empty<Camera>();

    /// <summary>Width over height of what the camera draws into.</summary>
    public float Aspect => TargetTexture != null ? TargetTexture.Width / (float)TargetTexture.Height : Screen.Width / (float)Screen.Height;
    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>World to camera space (left-handed: +Z ahead of the camera).</summary>
    public Matrix4x4 WorldToCameraMatrix => Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One).Inverse;

    /// <summary>Camera space to OpenGL clip space.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = MathF.Max(1e-4f, NearClipPlane), far = MathF.Max(near + 1e-3f, FarClipPlane);
            if (!Orthographic) return Matrix4x4.Perspective(FieldOfView, Aspect, near, far);
            float h = OrthographicSize, w = h * Aspect;
            return Matrix4x4.Ortho(-w, w, -h, h, near, far);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ProjectionMatrix * WorldToCameraMatrix;

    /// <summary>Viewport coordinates (0 … 1 from the bottom left) and, in z, the depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 v = WorldToCameraMatrix.MultiplyPoint3x4(world);
        Vector4 c = ProjectionMatrix * new Vector4(v.X, v.Y, v.Z, 1f);
        float w = MathF.Abs(c.W) < 1e-8f ? 1e-8f : c.W;
        return new Vector3(c.X / w * 0.5f + 0.5f, c.Y / w * 0.5f + 0.5f, v.Z);
    }

    /// <summary>Screen pixels from the bottom left, and the depth in front of the camera in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tan = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        float reach = Orthographic ? OrthographicSize : tan * viewport.Z;
        float x = (viewport.X * 2f - 1f) * reach * Aspect;
        float y = (viewport.Y * 2f - 1f) * reach;
        return Transform.TransformPoint(Divide(new Vector3(x, y, viewport.Z), Transform.LossyScale));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    static Vector3 Divide(Vector3 a, Vector3 b) => new(b.X != 0f ? a.X / b.X : a.X, b.Y != 0f ? a.Y / b.Y : a.Y, b.Z != 0f ? a.Z / b.Z : a.Z);

    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (!commandBuffers.TryGetValue(evt, out var list)) commandBuffers[evt] = list = new List<CommandBuffer>();
        if (!list.Contains(buffer)) list.Add(buffer);
    }

    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) => commandBuffers.TryGetValue(evt, out var list) ? list.ToArray() : [];

    internal List<CommandBuffer>? CommandBuffersAt(CameraEvent evt) => commandBuffers.TryGetValue(evt, out var list) && list.Count > 0 ? list : null;

    // ---- culling (also used without a GPU) ----

    /// <summary>The camera's view for one pass: planes, position and the per-layer limits.</summary>
    public CullingView GetCullingView() => new(this);

    /// <summary>Whether a world box on <paramref name="layer"/> would be drawn by this camera now.</summary>
    public bool IsVisible(Bounds worldBounds, int layer) => GetCullingView().IsVisible(worldBounds, layer);

    internal float[] RawLayerCullDistances => layerCullDistances;

    protected internal override void OnEnable() => RenderSystem.For(GameObject.Scene!)?.Add(this);
    protected internal override void OnDisable() => GameObject.Scene?.GetSystem<RenderSystem>()?.Remove(this);
}

/// <summary>A snapshot of a camera's view used to cull: the frustum, the far limits per layer and the mask.</summary>
public readonly struct CullingView
{
    public readonly Frustum Frustum;
    public readonly Vector3 Position, Forward;
    public readonly Matrix4x4 View, Projection, ViewProjection;
    public readonly float Far;
    public readonly int CullingMask;
    readonly float[] layerDistances;
    readonly bool spherical;

    /// <summary>Whether draw distances are measured from the eye (else along the view).</summary>
    public bool Spherical => spherical;

    public CullingView(Camera c)
    {
        Position = c.Transform.Position;
        Forward = c.Transform.Forward;
        View = c.WorldToCameraMatrix;
        Projection = c.ProjectionMatrix;
        ViewProjection = Projection * View;
        Frustum = Frustum.FromMatrix(ViewProjection);
        Far = c.FarClipPlane;
        CullingMask = c.CullingMask;
        layerDistances = c.RawLayerCullDistances;
        spherical = c.LayerCullSpherical;
    }

    /// <summary>The draw distance of a layer (its cull distance, or the far plane when that is 0).</summary>
    public float LayerFar(int layer)
    {
        float d = layerDistances[layer & 31];
        return d > 0f ? d : Far;
    }

    public bool LayerVisible(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    public bool IsVisible(in Bounds b, int layer)
    {
        if (!LayerVisible(layer)) return false;
        if (!Frustum.Intersects(b)) return false;
        float d = layerDistances[layer & 31];
        if (d <= 0f) return true;
        return WithinDistance(b, d);
    }

    /// <summary>Whether any part of the box lies within <paramref name="distance"/> (by this camera's cull rule).</summary>
    public bool WithinDistance(in Bounds b, float distance)
    {
        if (spherical) return b.SqrDistance(Position) <= distance * distance;
        // Nearest depth of the box along the view direction.
        float centre = Vector3.Dot(b.Center - Position, Forward);
        float reach = MathF.Abs(Forward.X) * b.Extents.X + MathF.Abs(Forward.Y) * b.Extents.Y + MathF.Abs(Forward.Z) * b.Extents.Z;
        return centre - reach <= distance;
    }

    /// <summary>Distance used to pick detail levels: from the camera to the nearest point of the box.</summary>
    public float DistanceTo(in Bounds b) => MathF.Sqrt(b.SqrDistance(Position));
}
