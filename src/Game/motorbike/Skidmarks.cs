/*
 * Turns the sideways slip of wheels into dark strips on the ground. At each physics step a sliding
 * wheel adds a section to the shared Skidmarks it found through Instance, and passes the returned
 * identifier back as the predecessor of its next section; −1 starts a new strip. Sections wait in
 * one ring until LateUpdate joins them to their predecessors as quads in a second, smaller ring
 * and uploads the whole arrays. Awake has to run before sections are added, because it sets
 * Instance and sizes both rings.
 */
namespace TorusRider.Game.Motorbike;

/// <summary>One point of a tyre-mark strip.</summary>
public struct MarkSection
{
    public Vector3 pos;
    public Vector3 normal;
    public Vector4 tangent;
    /// <summary>
    /// The mark's two edges, half its width either side of pos; they stay zero until a neighbouring
    /// section gives the strip a direction.
    /// </summary>
    public Vector3 posl, posr;
    public float intensity;
    public int lastIndex;
}

/// <summary>
/// The scene's tyre marks: one dynamic mesh of up to <see cref="MaxMarks"/> quads used as a ring, rebuilt after
/// the frame updates from the sections added since the last frame.
/// </summary>
public sealed class Skidmarks : Component
{
    public static Skidmarks? Instance { get; private set; }

    /// <summary>
    /// Sizes the arrays in Awake only; raising it later would let Rebuild write past their end.
    /// </summary>
    public int MaxMarks = 1024;
    public float GroundOffset = 0.02f;
    public float MinDistance = 0.1f;
    public int IndexShift;

    /// <summary>The sections by identifier modulo its length: a ring, so a long ride's marks do not grow a list.</summary>
    [NonSerialized] public MarkSection[] SkidmarkData = [];
    /// <summary>
    /// The identifier the next section gets; it only grows, and At folds it into the ring.
    /// </summary>
    public int LastSkidmarkUID { get; private set; }
    /// <summary>
    /// The quad slot written next, 0 to MaxMarks − 1, whereas LastSkidmarkUpdateUID is the
    /// identifier of the next section to turn into a quad.
    /// </summary>
    public int LastUpdatedSkidID;
    public int LastSkidmarkUpdateUID;

    [NonSerialized] public Vector3[] CachedVertices = [], CachedNormals = [];
    [NonSerialized] public Vector4[] CachedTangents = [];
    [NonSerialized] public Color[] CachedColors = [];
    [NonSerialized] public Vector2[] CachedUVs = [];
    [NonSerialized] public int[] CachedTriangles = [];
    [NonSerialized] MeshFilter? meshFilter;
    [NonSerialized] Mesh? mesh;

    public Mesh? MarkMesh => mesh;

    protected override void Awake()
    {
        Instance = this;
        if (MaxMarks < 1)
        {
            Log.Error($"Skidmarks on '{GameObject.Name}': MaxMarks {MaxMarks} is not positive; using 1024");
            MaxMarks = 1024;
        }
        meshFilter = GetComponent<MeshFilter>();
        mesh = new Mesh("Skidmarks");
        mesh.MarkDynamic();
        if (meshFilter != null) meshFilter.Mesh = mesh;
        int n = 4 * MaxMarks + 4;
        CachedUVs = new Vector2[n];
        CachedTriangles = new int[6 * MaxMarks + 6];
        // UVs and triangles depend only on the slot, so they are filled once. Corners run previous
        // left, previous right, current left, current right: u goes across the mark, v along it.
        for (int q = 0; q < MaxMarks; q++)
        {
            CachedUVs[4 * q] = new Vector2(0f, 0f);
            CachedUVs[4 * q + 1] = new Vector2(1f, 0f);
            CachedUVs[4 * q + 2] = new Vector2(0f, 1f);
            CachedUVs[4 * q + 3] = new Vector2(1f, 1f);
            CachedTriangles[6 * q] = 4 * q; CachedTriangles[6 * q + 1] = 4 * q + 2; CachedTriangles[6 * q + 2] = 4 * q + 1;
            CachedTriangles[6 * q + 3] = 4 * q + 2; CachedTriangles[6 * q + 4] = 4 * q + 3; CachedTriangles[6 * q + 5] = 4 * q + 1;
        }
        CachedVertices = new Vector3[n];
        CachedNormals = new Vector3[n];
        CachedTangents = new Vector4[n];
        CachedColors = new Color[n];
        SkidmarkData = new MarkSection[4 * MaxMarks];
    }

    protected override void OnDestroy()
    {
        // A newer instance that has taken over stays registered.
        if (Instance == this) Instance = null;
    }

    /// <summary>Adds one section; returns its identifier, or −1 when nothing was added (negative intensity).</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int LastIndex, float width)
    {
        intensity = MathF.Min(intensity, 1f);
        if (intensity < 0f) return -1;
        var curr = new MarkSection
        {
            pos = pos + normal * GroundOffset,
            normal = normal,
            intensity = intensity,
            lastIndex = LastIndex,
        };
        int id = LastSkidmarkUID;
        if (LastIndex != -1 && id >= 1)
        {
            ref MarkSection prev = ref At(id - 1);
            Vector3 d = curr.pos - prev.pos;
            // Sideways direction of the mark: moving along +Z over ground with normal +Y gives
            // (−1, 0, 0), so with width 0.275 posl lies 0.1375 towards −X.
            Vector3 x = Vector3.Cross(d, normal).Normalized;
            curr.posl = curr.pos + x * width * 0.5f;
            curr.posr = curr.pos - x * width * 0.5f;
            curr.tangent = new Vector4(x.X, x.Y, x.Z, 1f);
            // A strip's first section had no direction when it was added, so it takes its tangent
            // and edges from this second one.
            if (prev.lastIndex == -1)
            {
                prev.tangent = curr.tangent;
                prev.posl = curr.pos + x * width * 0.5f;
                prev.posr = curr.pos - x * width * 0.5f;
            }
        }
        At(id) = curr;
        LastSkidmarkUID = id + 1;
        return id;
    }

    /// <summary>
    /// Returns a reference, so changes to a predecessor reach the stored section. With 4096
    /// entries, identifier 4100 lands in entry 4.
    /// </summary>
    ref MarkSection At(int uid) => ref SkidmarkData[uid % SkidmarkData.Length];

    protected override void LateUpdate() => Rebuild();

    /// <summary>Writes the sections added since the last rebuild into the ring of quads.</summary>
    public void Rebuild()
    {
        if (mesh == null || LastSkidmarkUID == 0) return;
        int n = LastSkidmarkUID - LastSkidmarkUpdateUID;
        // Leaving before Clear keeps the last uploaded mesh on show.
        if (n <= 0) return;
        mesh.Clear();
        for (int k = 0; k < n; k++)
        {
            MarkSection curr = At(LastSkidmarkUpdateUID);
            int s = LastUpdatedSkidID;
            // A predecessor that has already left the ring has no section to join.
            if (curr.lastIndex != -1 && curr.lastIndex > s - MaxMarks && LastSkidmarkUpdateUID - curr.lastIndex < SkidmarkData.Length)
            {
                ref MarkSection prev = ref At(curr.lastIndex);
                if (prev.posl == Vector3.Zero) prev.posl = curr.posl;
                if (prev.posr == Vector3.Zero) prev.posr = curr.posr;
                int v = 4 * s;
                CachedVertices[v] = prev.posl; CachedVertices[v + 1] = prev.posr;
                CachedVertices[v + 2] = curr.posl; CachedVertices[v + 3] = curr.posr;
                CachedNormals[v] = prev.normal; CachedNormals[v + 1] = prev.normal;
                CachedNormals[v + 2] = curr.normal; CachedNormals[v + 3] = curr.normal;
                CachedTangents[v] = prev.tangent; CachedTangents[v + 1] = prev.tangent;
                CachedTangents[v + 2] = curr.tangent; CachedTangents[v + 3] = curr.tangent;
                float f = Mathf.InverseLerp(s - MaxMarks, s - MaxMarks / 2, curr.lastIndex);
                CachedColors[v] = CachedColors[v + 1] = new Color(0f, 0f, 0f, f * prev.intensity);
                CachedColors[v + 2] = CachedColors[v + 3] = new Color(0f, 0f, 0f, f * curr.intensity);
            }
            // Advances even for a section that joined nothing, which keeps slots in step with
            // identifiers: with 1024 marks, section 1030 uses slot 6.
            LastUpdatedSkidID = s + 1 >= MaxMarks ? 0 : s + 1;
            LastSkidmarkUpdateUID++;
        }
        mesh.Vertices = CachedVertices;
        mesh.Normals = CachedNormals;
        mesh.Tangents = CachedTangents;
        mesh.Triangles = CachedTriangles;
        mesh.Colors = CachedColors;
        mesh.UV = CachedUVs;
        mesh.RecalculateBounds();
    }
}

/// <summary>Lays a tyre-mark section each physics step while its wheel slides sideways.</summary>
public sealed class WheelSkidmarks : Component
{
    public GameObject? skidCaller;
    public float startSlipValue = 0.4f;
    public Skidmarks? skidmarks;
    /// <summary>
    /// Identifier of this wheel's latest section, or −1 between slides.
    /// </summary>
    public int lastSkidmark = -1;
    [NonSerialized] public WheelCollider? wheel_col;
    [NonSerialized] Rigidbody? callerBody;

    protected override void Start()
    {
        skidCaller = Transform.Root.GameObject;
        callerBody = skidCaller.GetComponent<Rigidbody>();
        wheel_col = GetComponent<WheelCollider>();
        skidmarks = Skidmarks.Instance;
        if (skidmarks == null) Log.Warning("No skidmarks object found. Skidmarks will not be drawn");
    }

    protected override void FixedUpdate()
    {
        if (wheel_col == null || skidmarks == null) return;
        wheel_col.GetGroundHit(out WheelHit hit);
        float slip = MathF.Abs(hit.SidewaysSlip);
        if (slip <= startSlipValue)
        {
            // Ends the strip, so the next slide is not joined to this one across the gap.
            lastSkidmark = -1;
            return;
        }
        Vector3 velocity = callerBody != null ? callerBody.Velocity : Vector3.Zero;
        // Moves the contact point ahead by five physics steps of travel: 2 m at 20 m/s with a 0.02
        // s step. Without a body on the root it stays at the contact.
        Vector3 point = hit.Point + velocity * 5f * Time.FixedDeltaTime;
        // Half the slip is the intensity, so a slip of 0.5 gives 0.25 and one of 2 or more gives
        // the full 1.
        lastSkidmark = skidmarks.AddSkidMark(point, hit.Normal, slip * 0.5f, lastSkidmark, 0.275f);
    }
}
