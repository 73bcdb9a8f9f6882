namespace TorusRider.Engine.Vehicles;

using Input = TorusRider.Engine.Input.Input;

/// <summary>
/// Dents the car's body meshes where it hits things: every vertex near a contact point is pushed in along the
/// contact normal, deeper the harder the impact and the closer the vertex, never further than <see cref="MaxDent"/>
/// from where it started. <see cref="Repair"/> moves every vertex back to its undamaged place over
/// <see cref="RepairTime"/> seconds. A repair key can be set (off by default).
/// </summary>
public sealed class VehicleDamage : Component
{
    /// <summary>The meshes to deform (each a mesh holder below the car). Empty: every mesh holder below the car.</summary>
    public List<MeshFilter> DeformedMeshes = new();
    /// <summary>Impacts below this impulse (newton-seconds, read from the closing speed and the car's mass) leave no mark.</summary>
    public float MinImpulse = 1500f;
    /// <summary>Metres of dent per newton-second above <see cref="MinImpulse"/>.</summary>
    public float DentPerImpulse = 1.2e-5f;
    /// <summary>Deepest a vertex may move from its undamaged place, metres.</summary>
    public float MaxDent = 0.22f;
    /// <summary>Reach of one dent around its contact point, metres.</summary>
    public float DentRadius = 0.7f;
    public float RepairTime = 1f;
    public bool UseRepairKey;
    public KeyCode RepairKey = KeyCode.R;

    /// <summary>True while a repair is moving the vertices back.</summary>
    public bool IsRepairing { get; private set; }
    /// <summary>The largest distance of any vertex from its undamaged place, metres.</summary>
    public float CurrentMaxDent { get; private set; }
    public int ImpactCount { get; private set; }

    sealed class Deformed
    {
        public Mesh Mesh = null!;
        public Transform Transform = null!;
        public Vector3[] Original = [];
        public Vector3[] Current = [];
        public Vector3[] RepairFrom = [];
    }

    readonly List<Deformed> meshes = new();
    Rigidbody? body;
    float repairClock;

    protected internal override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (DeformedMeshes.Count == 0)
            foreach (MeshFilter f in GetComponentsInChildren<MeshFilter>(true)) DeformedMeshes.Add(f);
        foreach (MeshFilter f in DeformedMeshes)
        {
            if (f?.Mesh == null || f.Mesh.VertexCount == 0) continue;
            // Each car gets its own copy to bend; the template's mesh stays whole.
            Mesh copy = Copy(f.Mesh);
            copy.MarkDynamic();
            f.Mesh = copy;
            Vector3[] v = copy.Vertices;
            meshes.Add(new Deformed
            {
                Mesh = copy, Transform = f.Transform, Original = (Vector3[])v.Clone(), Current = v, RepairFrom = new Vector3[v.Length],
            });
        }
    }

    static Mesh Copy(Mesh m)
    {
        var copy = new Mesh(m.Name + " (dented)")
        {
            Vertices = (Vector3[])m.Vertices.Clone(),
            Normals = (Vector3[]?)m.Normals?.Clone(),
            UV = (Vector2[]?)m.UV?.Clone(),
            Colors = (Color[]?)m.Colors?.Clone(),
            Triangles = m.Triangles,
        };
        return copy;
    }

    /// <summary>Starts bringing every vertex back to its undamaged place over <see cref="RepairTime"/> seconds.</summary>
    public void Repair()
    {
        if (CurrentMaxDent <= 0f) { IsRepairing = false; return; }
        foreach (Deformed d in meshes) Array.Copy(d.Current, d.RepairFrom, d.Current.Length);
        repairClock = 0f;
        IsRepairing = true;
    }

    protected internal override void Update()
    {
        if (UseRepairKey && Input.GetKeyDown(RepairKey)) Repair();
        if (!IsRepairing) return;
        repairClock += Time.DeltaTime;
        float t = RepairTime > 0f ? Math.Clamp(repairClock / RepairTime, 0f, 1f) : 1f;
        // Ease out: quick at first, settling into place.
        float e = 1f - (1f - t) * (1f - t);
        foreach (Deformed d in meshes)
        {
            for (int i = 0; i < d.Current.Length; i++) d.Current[i] = Vector3.Lerp(d.RepairFrom[i], d.Original[i], e);
            d.Mesh.MarkChanged(false);
        }
        if (t >= 1f)
        {
            IsRepairing = false;
            CurrentMaxDent = 0f;
        }
        else CurrentMaxDent *= 1f - e;
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        float mass = body != null ? body.Mass : 1000f;
        ContactPoint c = collision.GetContact(0);
        // The closing speed along the contact normal, times the car's mass: the impulse the hit takes.
        float closing = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, c.Normal));
        Dent(c.Point, c.Normal, closing * mass);
    }

    /// <summary>Dents the body at a world point, pushed along <paramref name="normal"/> (pointing into the car).</summary>
    public void Dent(Vector3 point, Vector3 normal, float impulse)
    {
        if (!(impulse > MinImpulse) || !PhysicsMath.TryNormalize(normal, out Vector3 n)) return;
        float depth = MathF.Min(MaxDent, (impulse - MinImpulse) * DentPerImpulse);
        if (!(depth > 0f)) return;
        ImpactCount++;
        IsRepairing = false;
        float r = MathF.Max(DentRadius, 0.01f);
        foreach (Deformed d in meshes)
        {
            Transform t = d.Transform;
            Vector3 local = t.InverseTransformPoint(point);
            Vector3 push = t.InverseTransformDirection(n);
            bool changed = false;
            for (int i = 0; i < d.Current.Length; i++)
            {
                float dist = Vector3.Distance(d.Current[i], local);
                if (dist >= r) continue;
                float fall = 1f - dist / r;
                Vector3 moved = d.Current[i] + push * (depth * fall * fall);
                // Bounded: no vertex ends further than MaxDent from its undamaged place.
                Vector3 off = moved - d.Original[i];
                float len = off.Magnitude;
                if (len > MaxDent) moved = d.Original[i] + off * (MaxDent / len);
                d.Current[i] = moved;
                CurrentMaxDent = MathF.Max(CurrentMaxDent, MathF.Min(len, MaxDent));
                changed = true;
            }
            if (changed) d.Mesh.MarkChanged(false);
        }
    }
}
