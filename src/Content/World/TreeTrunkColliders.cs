namespace TorusRider.Content.World;

/// <summary>
/// Solid trunks for a map's instanced trees. A map has tens of thousands of trees, far too many static bodies for
/// every physics step to carry, so a small pool of static capsules on the "Trees" layer is laid on the trunks near
/// the watched bodies (the player's bikes and riders) each step, as the terrain lends its tiles only where bodies are.
/// The drawing stays instanced; this only adds what can be hit.
/// </summary>
public sealed class TreeTrunkColliders : Component
{
    public const int PoolSize = 48;
    const float Cell = 16f;
    /// <summary>Metres around a watched body within which trunks are solid, plus the way it travels in this long.</summary>
    public float Reach = 10f, LookAhead = 0.3f;
    /// <summary>Steps a trunk stays solid after it was last wanted, so a body passing by does not see it flicker.</summary>
    public int KeepSteps = 20;

    /// <summary>The bodies that can hit a tree.</summary>
    public readonly List<Rigidbody> Watched = new();

    readonly List<Vector3> bases = new();
    readonly List<Vector2> sizes = new(); // radius, height
    readonly List<Vector3> crowns = new(); // radius, bottom and top above the foot
    readonly Dictionary<long, List<int>> cells = new();
    CapsuleCollider[] pool = [];
    int[] poolTrunk = [], poolUsed = [];
    readonly Dictionary<int, int> slotOfTrunk = new();
    int step;

    public int TrunkCount => bases.Count;

    /// <summary>Trunk <paramref name="i"/>: its foot in world space, its radius and height.</summary>
    public (Vector3 Foot, float Radius, float Height) GetTrunk(int i) => (Transform.TransformPoint(bases[i]), sizes[i].X, sizes[i].Y);

    /// <summary>How many pooled trunks are solid now.</summary>
    public int SolidCount
    {
        get { int n = 0; foreach (int t in poolTrunk) if (t >= 0) n++; return n; }
    }

    /// <summary>
    /// Adds a trunk standing at <paramref name="foot"/> (in this object's space), and its crown of leaves: as wide
    /// as <paramref name="crownRadius"/> from <paramref name="crownBottom"/> to <paramref name="crownTop"/> above the
    /// foot (none when the radius is 0). The crown is not solid; only the camera keeps out of it.
    /// </summary>
    public void AddTrunk(Vector3 foot, float radius, float height, float crownRadius = 0f, float crownBottom = 0f, float crownTop = 0f)
    {
        int i = bases.Count;
        bases.Add(foot);
        sizes.Add(new Vector2(radius, height));
        crowns.Add(new Vector3(crownRadius, crownBottom, crownTop));
        long key = Key((int)MathF.Floor(foot.X / Cell), (int)MathF.Floor(foot.Z / Cell));
        if (!cells.TryGetValue(key, out List<int>? list)) cells[key] = list = new List<int>(4);
        list.Add(i);
    }

    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    /// <summary>
    /// The distance along a unit <paramref name="direction"/> to the first trunk or crown within
    /// <paramref name="maxDistance"/> (the camera's check against trees, which have no colliders away from the bikes).
    /// Trunks and crowns are taken as upright cylinders (a crown as wide as its widest, from its foot to its top).
    /// </summary>
    public bool CastTrees(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        distance = float.PositiveInfinity;
        if (!GameObject.ActiveInHierarchy || !(maxDistance > 0f)) return false;
        Vector3 o = Transform.InverseTransformPoint(origin), d = Transform.InverseTransformDirection(direction);
        Vector3 e = o + d * maxDistance;
        const float widest = 4f;
        int x0 = (int)MathF.Floor((MathF.Min(o.X, e.X) - widest) / Cell), x1 = (int)MathF.Floor((MathF.Max(o.X, e.X) + widest) / Cell);
        int z0 = (int)MathF.Floor((MathF.Min(o.Z, e.Z) - widest) / Cell), z1 = (int)MathF.Floor((MathF.Max(o.Z, e.Z) + widest) / Cell);
        float best = maxDistance;
        bool found = false;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                if (!cells.TryGetValue(Key(cx, cz), out List<int>? list)) continue;
                foreach (int t in list)
                {
                    Vector3 foot = bases[t];
                    Vector2 trunk = sizes[t];
                    if (RayCylinder(o - foot, d, trunk.X, trunk.Y, best, out float at)) { best = at; found = true; }
                    Vector3 crown = crowns[t];
                    if (crown.X > 0f && RayCylinder(o - foot - new Vector3(0f, crown.Y, 0f), d, crown.X, crown.Z - crown.Y, best, out at)) { best = at; found = true; }
                }
            }
        if (found) distance = best;
        return found;
    }

    // An upright cylinder of radius r from 0 to height h, the ray relative to its foot: the first point of the ray
    // inside it, through its side or either end. A ray that starts inside meets nothing: a rider under a tree's
    // leaves cannot get the camera out of them.
    static bool RayCylinder(Vector3 o, Vector3 d, float r, float h, float max, out float at)
    {
        at = float.PositiveInfinity;
        float rr = r * r;
        bool insideCircle = o.X * o.X + o.Z * o.Z <= rr;
        if (insideCircle && o.Y >= 0f && o.Y <= h) return false;
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-8f && !insideCircle)
        {
            float b = o.X * d.X + o.Z * d.Z, c = o.X * o.X + o.Z * o.Z - rr;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float y = o.Y + d.Y * t;
                if (t >= 0f && y >= 0f && y <= h) at = t;
            }
        }
        if (MathF.Abs(d.Y) > 1e-6f)
            foreach (float plane in (ReadOnlySpan<float>)[0f, h])
            {
                float t = (plane - o.Y) / d.Y;
                if (t < 0f || t >= at) continue;
                float x = o.X + d.X * t, z = o.Z + d.Z * t;
                if (x * x + z * z <= rr) at = t;
            }
        return at <= max;
    }

    protected override void Awake()
    {
        pool = new CapsuleCollider[PoolSize];
        poolTrunk = new int[PoolSize];
        poolUsed = new int[PoolSize];
        for (int i = 0; i < PoolSize; i++)
        {
            var go = GameObject.Create("Tree trunk collider", Transform);
            go.Layer = GameObject.Layer;
            pool[i] = go.AddComponent<CapsuleCollider>();
            go.SetActive(false);
            poolTrunk[i] = -1;
            poolUsed[i] = int.MinValue / 2;
        }
    }

    protected override void FixedUpdate()
    {
        step++;
        for (int w = 0; w < Watched.Count; w++)
        {
            Rigidbody body = Watched[w];
            if (body == null || body.IsDestroyed || body.IsKinematic || !body.GameObject.ActiveInHierarchy || body.IsSleeping()) continue;
            Vector3 p = Transform.InverseTransformPoint(body.Position);
            Vector3 v = body.Velocity;
            float r = Reach + MathF.Sqrt(v.X * v.X + v.Z * v.Z) * LookAhead;
            int x0 = (int)MathF.Floor((p.X - r) / Cell), x1 = (int)MathF.Floor((p.X + r) / Cell);
            int z0 = (int)MathF.Floor((p.Z - r) / Cell), z1 = (int)MathF.Floor((p.Z + r) / Cell);
            for (int cz = z0; cz <= z1; cz++)
                for (int cx = x0; cx <= x1; cx++)
                {
                    if (!cells.TryGetValue(Key(cx, cz), out List<int>? list)) continue;
                    foreach (int t in list)
                    {
                        Vector3 d = bases[t] - p;
                        if (d.X * d.X + d.Z * d.Z <= r * r) Want(t);
                    }
                }
        }
    }

    void Want(int trunk)
    {
        if (slotOfTrunk.TryGetValue(trunk, out int slot)) { poolUsed[slot] = step; return; }
        int free = -1, oldest = int.MaxValue;
        for (int i = 0; i < pool.Length; i++)
        {
            if (poolUsed[i] >= step - KeepSteps) continue;
            if (poolUsed[i] < oldest) { oldest = poolUsed[i]; free = i; }
        }
        if (free < 0) return; // every pooled trunk is in use right now
        if (poolTrunk[free] >= 0) slotOfTrunk.Remove(poolTrunk[free]);
        poolTrunk[free] = trunk;
        poolUsed[free] = step;
        slotOfTrunk[trunk] = free;
        CapsuleCollider c = pool[free];
        Vector2 size = sizes[trunk];
        if (MathF.Abs(c.Radius - size.X) > 0.01f) c.Radius = size.X;
        if (MathF.Abs(c.Height - size.Y) > 0.01f) c.Height = size.Y;
        c.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        c.Transform.LocalPosition = bases[trunk];
        c.GameObject.SetActive(true);
    }
}
