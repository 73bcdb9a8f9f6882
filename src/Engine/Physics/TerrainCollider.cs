using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace TorusRider.Engine.Physics;

/// <summary>
/// A terrain surface from a <see cref="HeightField"/>, with the field's sample (0, 0) at this object's position
/// (rotation and scale of the object are not applied). Ray casts, heights and normals are answered straight from the
/// grid; the simulation only gets triangles in small tiles around dynamic bodies, made and dropped as they move.
/// With <see cref="Wrap"/> the field repeats endlessly in X and Z (its last row and column must equal its first).
/// </summary>
public sealed class TerrainCollider : Collider
{
    HeightField? data;
    bool wrap;

    [NonSerialized] internal TerrainTiles? tiles;

    public HeightField? Data
    {
        get => data;
        set
        {
            data = value;
            tiles?.ReleaseAll();
        }
    }

    public bool Wrap
    {
        get => wrap;
        set
        {
            wrap = value;
            tiles?.ReleaseAll();
        }
    }

    /// <summary>World position of sample (0, 0).</summary>
    public Vector3 Origin => registered ? origin : Transform.Position;

    // Kept in step with the transform by the physics system, so queries need not walk the hierarchy.
    [NonSerialized] internal Vector3 origin;

    internal override bool UsesShapes => false;
    internal override RigidBodyShape[] CreatePrimitives(Vector3 lossyScale) => [];

    /// <summary>Whether world (x, z) lies over the terrain (always, when it wraps).</summary>
    public bool Covers(Vector3 worldPosition)
    {
        if (data == null) return false;
        if (wrap) return true;
        Vector3 o = Origin;
        float x = worldPosition.X - o.X, z = worldPosition.Z - o.Z;
        return x >= 0f && z >= 0f && x <= data.SizeX && z <= data.SizeZ;
    }

    /// <summary>World height of the surface below or above world (x, z).</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        if (data == null) return Origin.Y;
        Vector3 o = Origin;
        return o.Y + data.SampleHeight(worldPosition.X - o.X, worldPosition.Z - o.Z, wrap);
    }

    /// <summary>Upward unit normal of the surface at world (x, z).</summary>
    public Vector3 SampleNormal(Vector3 worldPosition)
    {
        if (data == null) return Vector3.Up;
        Vector3 o = Origin;
        return data.SampleNormal(worldPosition.X - o.X, worldPosition.Z - o.Z, wrap);
    }

    public override Bounds Bounds
    {
        get
        {
            Vector3 o = Origin;
            if (data == null) return new Bounds(o, Vector3.Zero);
            var b = new Bounds();
            if (wrap) b.SetMinMax(new Vector3(-1e7f, o.Y + data.MinHeight, -1e7f), new Vector3(1e7f, o.Y + data.MaxHeight, 1e7f));
            else b.SetMinMax(new Vector3(o.X, o.Y + data.MinHeight, o.Z), new Vector3(o.X + data.SizeX, o.Y + data.MaxHeight, o.Z + data.SizeZ));
            return b;
        }
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!PhysicsMath.TryNormalize(direction, out Vector3 dir) || !(maxDistance > 0f) || !IsActiveAndEnabled) return false;
        return RaycastUnit(origin, dir, maxDistance, out hit);
    }

    /// <summary>Ray cast with a unit direction, no checks.</summary>
    internal bool RaycastUnit(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return RaycastInto(origin, dir, maxDistance, ref hit);
    }

    /// <summary>Ray cast with a unit direction; fills <paramref name="hit"/> only when it hits.</summary>
    internal bool RaycastInto(Vector3 origin, Vector3 dir, float maxDistance, ref RaycastHit hit)
    {
        if (data == null) return false;
        Vector3 o = Origin;
        if (!data.RayCast(new Vector3(origin.X - o.X, origin.Y - o.Y, origin.Z - o.Z), dir, maxDistance, wrap, out float t, out Vector3 n)) return false;
        hit.Point = new Vector3(origin.X + dir.X * t, origin.Y + dir.Y * t, origin.Z + dir.Z * t);
        hit.Normal = n;
        hit.Distance = t;
        hit.Collider = this;
        return true;
    }

    /// <summary>Whether a convex shape at a world pose dips below the surface (used by the trigger pass).</summary>
    internal bool Overlaps(RigidBodyShape shape)
    {
        if (data == null) return false;
        JRigidBody? b = shape.RigidBody;
        if (b == null) return false;
        JBoundingBox box = shape.WorldBoundingBox;
        Vector3 o = Origin;
        if (box.Min.Y > o.Y + data.MaxHeight || box.Max.Y < o.Y + data.MinHeight) return false;
        Vector3 centre = PhysicsMath.V(box.Center);
        if (!Covers(centre)) return false;
        Vector3 n = SampleNormal(centre);
        // Deepest point of the shape along −n, in world space.
        JQuaternion q = b.Orientation;
        JVector dirLocal = JVector.ConjugatedTransform(PhysicsMath.J(-n), q);
        shape.SupportMap(in dirLocal, out JVector sp);
        Vector3 deepest = PhysicsMath.V(JVector.Transform(sp, q) + b.Position);
        if (deepest.Y <= SampleHeight(deepest)) return true;
        return centre.Y <= SampleHeight(centre);
    }
}

/// <summary>One triangle of a terrain tile, in world coordinates (tile bodies stay at the origin).</summary>
internal sealed class TerrainTriangle : RigidBodyShape, IOwnedShape
{
    public JVector A, B, C;
    /// <summary>Upward unit face normal.</summary>
    public JVector Normal;

    public Collider Owner { get; }

    public TerrainTriangle(TerrainCollider owner)
    {
        Owner = owner;
        A = JVector.Zero; B = JVector.UnitX; C = JVector.UnitZ;
        Normal = JVector.UnitY;
    }

    public void Set(JVector a, JVector b, JVector c)
    {
        A = a; B = b; C = c;
        JVector n = JVector.Cross(b - a, c - a);
        float l = n.Length();
        Normal = l > 1e-12f ? n * (1f / l) : JVector.UnitY;
        if (Normal.Y < 0f) Normal = -Normal;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(A, direction), db = JVector.Dot(B, direction), dc = JVector.Dot(C, direction);
        result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
    }

    public override void GetCenter(out JVector point) => point = (A + B + C) * (1f / 3f);

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        // Tile bodies never rotate.
        JVector a = A + position, b = B + position, c = C + position;
        box = new JBoundingBox(JVector.Min(JVector.Min(a, b), c), JVector.Max(JVector.Max(a, b), c));
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        // Tiles are static; this only satisfies the shape contract.
        inertia = JSymmetricMatrix.Identity;
        GetCenter(out com);
        mass = 1f;
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        // Terrain rays are answered by the height field.
        normal = JVector.Zero;
        lambda = 0f;
        return false;
    }
}

/// <summary>The pool of triangle tiles a terrain lends to the simulation around dynamic bodies.</summary>
internal sealed class TerrainTiles
{
    /// <summary>Cells per tile side.</summary>
    internal const int TileCells = 8;

    sealed class Tile
    {
        public JRigidBody Body = null!;
        public TerrainTriangle[] Triangles = null!;
        public long Key;
        public int LastUsedStep;
        public bool Active;
        public int ParkIndex;
    }

    readonly TerrainCollider terrain;
    readonly PhysicsSystem system;
    readonly Dictionary<long, Tile> active = new();
    readonly List<Tile> activeList = new();
    readonly Stack<Tile> pool = new();
    int created;

    public TerrainTiles(TerrainCollider terrain, PhysicsSystem system)
    {
        this.terrain = terrain;
        this.system = system;
    }

    public int ActiveCount => activeList.Count;
    public int CreatedCount => created;


    static long KeyOf(int tx, int tz) => ((long)tx << 32) ^ (uint)tz;

    /// <summary>Tiles made ahead on first use, so that bodies moving about do not allocate new ones.</summary>
    const int InitialPool = 48;

    /// <summary>Makes sure the tiles under a world box exist for this step.</summary>
    public void Require(Vector3 min, Vector3 max, int step)
    {
        HeightField? data = terrain.Data;
        if (data == null) return;
        if (created == 0)
        {
            for (int i = 0; i < InitialPool; i++) pool.Push(Create());
            // The index of tiles in use sized for twice the pool, so that a busy spot does not grow it mid-ride.
            active.EnsureCapacity(InitialPool * 2);
            activeList.EnsureCapacity(InitialPool * 2);
        }
        Vector3 o = terrain.Origin;
        if (min.Y > o.Y + data.MaxHeight + 0.5f || max.Y < o.Y + data.MinHeight - 50f) return;
        float tileX = data.CellSizeX * TileCells, tileZ = data.CellSizeZ * TileCells;
        int tx0 = (int)MathF.Floor((min.X - o.X) / tileX), tx1 = (int)MathF.Floor((max.X - o.X) / tileX);
        int tz0 = (int)MathF.Floor((min.Z - o.Z) / tileZ), tz1 = (int)MathF.Floor((max.Z - o.Z) / tileZ);
        if (!terrain.Wrap)
        {
            int maxTx = (data.CellsX - 1) / TileCells, maxTz = (data.CellsZ - 1) / TileCells;
            tx0 = Math.Max(tx0, 0); tz0 = Math.Max(tz0, 0);
            tx1 = Math.Min(tx1, maxTx); tz1 = Math.Min(tz1, maxTz);
        }
        // A body larger than a few tiles (a dropped plank) still gets its tiles, but not a runaway count.
        if ((long)(tx1 - tx0 + 1) * (tz1 - tz0 + 1) > 256) return;
        for (int tz = tz0; tz <= tz1; tz++)
            for (int tx = tx0; tx <= tx1; tx++)
            {
                long key = KeyOf(tx, tz);
                if (active.TryGetValue(key, out Tile? tile)) { tile.LastUsedStep = step; continue; }
                tile = pool.Count > 0 ? pool.Pop() : Create();
                Fill(tile, tx, tz, data, o);
                tile.Key = key;
                tile.LastUsedStep = step;
                tile.Active = true;
                active.Add(key, tile);
                activeList.Add(tile);
            }
    }

    /// <summary>Returns tiles no body has needed for <paramref name="keepSteps"/> steps to the pool.</summary>
    public void ReleaseUnused(int step, int keepSteps)
    {
        for (int i = activeList.Count - 1; i >= 0; i--)
        {
            Tile t = activeList[i];
            if (step - t.LastUsedStep <= keepSteps) continue;
            Release(t);
            activeList.RemoveAt(i);
        }
    }

    public void ReleaseAll()
    {
        foreach (Tile t in activeList) Release(t);
        activeList.Clear();
    }

    void Release(Tile t)
    {
        active.Remove(t.Key);
        t.Active = false;
        Park(t);
        pool.Push(t);
    }

    /// <summary>Removes every tile body from the simulation (the terrain leaves it).</summary>
    public void Destroy()
    {
        foreach (Tile t in activeList) system.DestroyTileBody(t.Body, t.Triangles);
        foreach (Tile t in pool) system.DestroyTileBody(t.Body, t.Triangles);
        activeList.Clear();
        active.Clear();
        pool.Clear();
    }

    Tile Create()
    {
        var tris = new TerrainTriangle[TileCells * TileCells * 2];
        for (int i = 0; i < tris.Length; i++) tris[i] = new TerrainTriangle(terrain);
        var tile = new Tile { Triangles = tris, ParkIndex = created++ };
        tile.Body = system.CreateTileBody(terrain, tris);
        Park(tile);
        return tile;
    }

    void Park(Tile t)
    {
        // Far away and apart, so parked tiles never meet anything or each other.
        var far = new JVector(2e6f + 64f * t.ParkIndex, -2e6f, 2e6f);
        foreach (TerrainTriangle tri in t.Triangles) tri.Set(far, far + JVector.UnitX, far + JVector.UnitZ);
        Refresh(t);
    }

    /// <summary>New vertices: refresh each triangle's place in the broad phase (the body itself never moves).</summary>
    void Refresh(Tile t)
    {
        var tree = system.world.DynamicTree;
        foreach (TerrainTriangle tri in t.Triangles) tree.Update(tri);
    }

    void Fill(Tile t, int tx, int tz, HeightField data, Vector3 origin)
    {
        bool wrap = terrain.Wrap;
        float cx = data.CellSizeX, cz = data.CellSizeZ;
        int x0 = tx * TileCells, z0 = tz * TileCells;
        // Tile bodies sit at the world origin, so the triangles carry world coordinates.
        var corner = new JVector(origin.X + x0 * cx, origin.Y, origin.Z + z0 * cz);
        int k = 0;
        for (int j = 0; j < TileCells; j++)
            for (int i = 0; i < TileCells; i++)
            {
                int gx = x0 + i, gz = z0 + j;
                if (!wrap && (gx >= data.CellsX || gz >= data.CellsZ))
                {
                    // Past the edge of the field: a speck far below, touching nothing.
                    var far = corner + new JVector(i * cx, -1e5f, j * cz);
                    t.Triangles[k++].Set(far, far + JVector.UnitX * 0.01f, far + JVector.UnitZ * 0.01f);
                    t.Triangles[k++].Set(far, far + JVector.UnitX * 0.01f, far + JVector.UnitZ * 0.01f);
                    continue;
                }
                float h00 = data.Sample(gx, gz, wrap), h10 = data.Sample(gx + 1, gz, wrap);
                float h01 = data.Sample(gx, gz + 1, wrap), h11 = data.Sample(gx + 1, gz + 1, wrap);
                var p00 = corner + new JVector(i * cx, h00, j * cz);
                var p10 = corner + new JVector((i + 1) * cx, h10, j * cz);
                var p01 = corner + new JVector(i * cx, h01, (j + 1) * cz);
                var p11 = corner + new JVector((i + 1) * cx, h11, (j + 1) * cz);
                t.Triangles[k++].Set(p00, p11, p10);
                t.Triangles[k++].Set(p00, p01, p11);
            }
        Refresh(t);
    }
}
