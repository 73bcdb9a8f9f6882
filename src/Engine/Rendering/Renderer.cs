namespace TorusRider.Engine.Rendering;

/// <summary>Something the cameras draw. Disabled renderers (or renderers on inactive objects) are not drawn.</summary>
public abstract class Renderer : Component
{
    /// <summary>Drawn white by the mask pass (what a stencil-writing material would mark).</summary>
    public bool WritesMask;
    /// <summary>Multiplies the material colour for this object only (traffic car paint without material copies).</summary>
    public Color InstanceColor = Color.White;

    [NonSerialized] internal int registrySlot = -1;
    [NonSerialized] internal int lastVisibleFrame = -1;

    /// <summary>True when a camera drew it in the last drawn frame.</summary>
    public bool IsVisible => lastVisibleFrame >= 0 && lastVisibleFrame >= Time.FrameCount - 1;

    /// <summary>The world-space box the renderer is culled by.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable() => RenderSystem.For(GameObject.Scene!)?.Add(this);
    protected internal override void OnDisable() => GameObject.Scene?.GetSystem<RenderSystem>()?.Remove(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh;
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a material, placed by the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Material? SharedMaterial;
    /// <summary>A simpler mesh drawn instead beyond <see cref="LodDistance"/> from the camera (0: never).</summary>
    public Mesh? LodMesh;
    public float LodDistance;
    /// <summary>Not drawn when its box is farther than this from the camera (0: its layer's distance applies).</summary>
    public float MaxDistance;
    [NonSerialized] MeshFilter? filter;
    [NonSerialized] bool ownsMaterial;

    /// <summary>This object's own material: the first read copies the shared one so changes touch only this object.</summary>
    public Material? Material
    {
        get
        {
            if (SharedMaterial != null && !ownsMaterial)
            {
                SharedMaterial = new Material(SharedMaterial) { Name = SharedMaterial.Name + " (Instance)" };
                ownsMaterial = true;
            }
            return SharedMaterial;
        }
        set { SharedMaterial = value; ownsMaterial = value != null; }
    }

    public Mesh? Mesh
    {
        get
        {
            if (filter == null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter?.Mesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            Mesh? m = Mesh;
            if (m == null) return new Bounds { Center = Transform.Position };
            return WorldBounds(m, out _);
        }
    }

    // The world box of the drawn mesh, kept until the object moves or the mesh changes.
    [NonSerialized] Mesh? boundsMesh;
    [NonSerialized] int boundsTransformVersion, boundsMeshVersion;
    [NonSerialized] Bounds worldBounds;

    internal Bounds WorldBounds(Mesh mesh, out Matrix4x4 world)
    {
        Transform t = Transform;
        world = t.LocalToWorldMatrix;
        int tv = t.WorldVersion;
        if (!ReferenceEquals(boundsMesh, mesh) || tv != boundsTransformVersion || mesh.Version != boundsMeshVersion)
        {
            boundsMesh = mesh;
            boundsTransformVersion = tv;
            boundsMeshVersion = mesh.Version;
            worldBounds = Frustum.TransformBounds(mesh.Bounds, world);
        }
        return worldBounds;
    }

    /// <summary>Adds a mesh filter and renderer to <paramref name="go"/> in one call.</summary>
    public static MeshRenderer AddTo(GameObject go, Mesh mesh, Material material)
    {
        var f = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        f.Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}

/// <summary>
/// Many copies of one mesh without an object each (trees, scattered props): each copy has a matrix relative to
/// this object and a colour. Copies are culled in spatial cells and one by one, by the camera's view and by the
/// cull distance of this object's layer; beyond <see cref="LodDistance"/> the simpler <see cref="LodMesh"/> is drawn.
/// </summary>
public sealed class MeshInstances : Renderer
{
    public Mesh? Mesh;
    public Material? SharedMaterial;
    public Mesh? LodMesh;
    /// <summary>Distance from which <see cref="LodMesh"/> replaces the mesh (0: never).</summary>
    public float LodDistance;
    /// <summary>Side of the square cells copies are grouped in for culling, metres.</summary>
    public float CellSize = 64f;
    /// <summary>
    /// Metres before this object's draw distance (its layer's cull distance) over which copies shrink to their
    /// origin, so none vanishes at once at the edge (0: they stay whole to the end).
    /// </summary>
    public float ShrinkDistance;

    internal Vector3 ShrinkRange(in CullingView view)
    {
        if (ShrinkDistance <= 0f) return Vector3.Zero;
        float far = view.LayerFar(GameObject.Layer);
        return new Vector3(MathF.Max(0f, far - ShrinkDistance), far, view.Spherical ? 1f : 0f);
    }

    internal List<Matrix4x4> matrices = new();
    internal List<Color> colors = new();
    [NonSerialized] internal List<Cell>? cells;
    [NonSerialized] int boundsVersion = -1;
    [NonSerialized] Bounds localBounds;

    internal sealed class Cell
    {
        public Bounds LocalBounds;
        public readonly List<int> Items = new();
        public float[] Radius = [];
        public Vector3[] Centers = [];
    }

    public int Count => matrices.Count;

    public void Clear() { matrices.Clear(); colors.Clear(); cells = null; }

    public void Add(Matrix4x4 localMatrix, Color color)
    {
        matrices.Add(localMatrix);
        colors.Add(color);
        cells = null;
    }

    public void Add(Vector3 position, Quaternion rotation, Vector3 scale, Color color) => Add(Matrix4x4.TRS(position, rotation, scale), color);

    public Matrix4x4 GetMatrix(int i) => matrices[i];
    public Color GetColor(int i) => colors[i];

    public override Bounds Bounds
    {
        get
        {
            EnsureCells();
            return Frustum.TransformBounds(localBounds, Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>
    /// Groups the copies into their culling cells now rather than on the first frame that draws them. Sets may be
    /// prepared side by side on worker threads (each reads only its own copies and its mesh's bounds).
    /// </summary>
    public void PrepareCells() => EnsureCells();

    /// <summary>Works out the copies' world data now (main thread), so the first frame that sees them allocates nothing.</summary>
    public void PrepareDrawing() => EnsureWorld();

    internal void EnsureCells()
    {
        Mesh? m = Mesh;
        int version = m?.Version ?? 0;
        if (cells != null && boundsVersion == version) return;
        boundsVersion = version;
        var list = new List<Cell>();
        var map = new Dictionary<(int, int), Cell>();
        Bounds mb = m?.Bounds ?? default;
        bool any = false;
        Bounds all = default;
        for (int i = 0; i < matrices.Count; i++)
        {
            Matrix4x4 mat = matrices[i];
            Bounds b = Frustum.TransformBounds(mb, mat);
            var key = ((int)MathF.Floor(b.Center.X / CellSize), (int)MathF.Floor(b.Center.Z / CellSize));
            if (!map.TryGetValue(key, out Cell? cell))
            {
                cell = new Cell { LocalBounds = b };
                map[key] = cell;
                list.Add(cell);
            }
            else cell.LocalBounds.Encapsulate(b);
            cell.Items.Add(i);
            if (!any) { all = b; any = true; } else all.Encapsulate(b);
        }
        foreach (Cell c in list)
        {
            c.Radius = new float[c.Items.Count];
            c.Centers = new Vector3[c.Items.Count];
            for (int k = 0; k < c.Items.Count; k++)
            {
                Bounds b = Frustum.TransformBounds(mb, matrices[c.Items[k]]);
                c.Centers[k] = b.Center;
                c.Radius[k] = b.Extents.Magnitude;
            }
        }
        localBounds = all;
        cells = list;
    }

    /// <summary>
    /// Appends the copies a camera would draw, each with its detail level (0: <see cref="Mesh"/>, 1: <see cref="LodMesh"/>).
    /// Works without a GPU.
    /// </summary>
    public void Cull(in CullingView view, List<(int Index, int Lod)> result)
    {
        result.Clear();
        CullInto(view, new ListSink(result));
    }

    // World-space copies of the per-instance data, rebuilt only when the object moves or the set changes.
    [NonSerialized] internal InstanceData[] worldData = [];
    [NonSerialized] Vector3[] worldCenter = [];
    [NonSerialized] float[] worldRadius = [];
    [NonSerialized] Bounds[] cellWorld = [];
    [NonSerialized] Bounds setWorld;
    [NonSerialized] int cachedVersion;
    [NonSerialized] List<Cell>? cachedFor;

    void EnsureWorld()
    {
        EnsureCells();
        Transform t = Transform;
        int version = t.WorldVersion;
        if (ReferenceEquals(cachedFor, cells) && version == cachedVersion) return;
        cachedFor = cells;
        cachedVersion = version;
        Matrix4x4 world = t.LocalToWorldMatrix;
        int n = matrices.Count;
        // A copy made from a template starts with these empty.
        if (worldData == null || worldData.Length != n) { worldData = new InstanceData[n]; worldCenter = new Vector3[n]; worldRadius = new float[n]; }
        float scale = MathF.Max(Transform.LossyScale.X, MathF.Max(Transform.LossyScale.Y, Transform.LossyScale.Z));
        for (int i = 0; i < n; i++) worldData[i] = new InstanceData(world * matrices[i], colors[i]);
        setWorld = Frustum.TransformBounds(localBounds, world);
        if (cellWorld == null || cellWorld.Length != cells!.Count) cellWorld = new Bounds[cells!.Count];
        for (int c = 0; c < cells.Count; c++)
        {
            Cell cell = cells[c];
            cellWorld[c] = Frustum.TransformBounds(cell.LocalBounds, world);
            for (int k = 0; k < cell.Items.Count; k++)
            {
                int i = cell.Items[k];
                worldCenter[i] = world.MultiplyPoint3x4(cell.Centers[k]);
                worldRadius[i] = cell.Radius[k] * scale;
            }
        }
    }

    internal void CullInto<TSink>(in CullingView view, TSink sink) where TSink : IInstanceSink
    {
        if (!view.LayerVisible(GameObject.Layer)) return;
        EnsureWorld();
        float far = view.LayerFar(GameObject.Layer);
        // Most sets of a big map lie out of view or out of reach: one test for the whole set first.
        if (cells!.Count == 0 || !view.Frustum.Intersects(setWorld) || !view.WithinDistance(setWorld, far)) return;
        float lodSq = LodDistance > 0f && LodMesh != null ? LodDistance * LodDistance : float.MaxValue;
        for (int c = 0; c < cells!.Count; c++)
        {
            ref Bounds wb = ref cellWorld[c];
            if (!view.Frustum.Intersects(wb) || !view.WithinDistance(wb, far)) continue;
            List<int> items = cells[c].Items;
            for (int k = 0; k < items.Count; k++)
            {
                int i = items[k];
                Vector3 centre = worldCenter[i];
                float r = worldRadius[i];
                if (!view.Frustum.Intersects(centre, r)) continue;
                var ib = new Bounds { Center = centre, Extents = new Vector3(r, r, r) };
                if (!view.WithinDistance(ib, far)) continue;
                float dsq = (centre - view.Position).SqrMagnitude;
                sink.Add(i, dsq >= lodSq ? 1 : 0);
            }
        }
    }

    readonly struct ListSink : IInstanceSink
    {
        readonly List<(int, int)> list;
        public ListSink(List<(int, int)> list) { this.list = list; }
        public void Add(int index, int lod) => list.Add((index, lod));
    }
}

internal interface IInstanceSink
{
    void Add(int index, int lod);
}
