namespace TorusRider.Tools.TestScene;

/// <summary>
/// A dark strip laid on the ground behind a point that circles the middle: one dynamic mesh of a fixed ring of
/// quads, rewritten in place every frame (the way tyre marks are kept).
/// </summary>
public sealed class TrailMarks : Component
{
    public int MaxQuads = 256;
    public float Radius = 2.6f;
    public float DegreesPerSecond = 70f;
    public float Width = 0.25f;

    Mesh? mesh;
    Vector3[] vertices = [], normals = [];
    Color[] colors = [];
    Vector2[] uvs = [];
    int[] triangles = [];
    int next, written;
    float angle;
    Vector3 last;

    protected override void Awake()
    {
        int n = MaxQuads * 4;
        vertices = new Vector3[n];
        normals = new Vector3[n];
        colors = new Color[n];
        uvs = new Vector2[n];
        triangles = new int[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            uvs[q * 4] = new Vector2(0f, 0f); uvs[q * 4 + 1] = new Vector2(1f, 0f);
            uvs[q * 4 + 2] = new Vector2(0f, 1f); uvs[q * 4 + 3] = new Vector2(1f, 1f);
            triangles[q * 6] = q * 4; triangles[q * 6 + 1] = q * 4 + 2; triangles[q * 6 + 2] = q * 4 + 1;
            triangles[q * 6 + 3] = q * 4 + 2; triangles[q * 6 + 4] = q * 4 + 3; triangles[q * 6 + 5] = q * 4 + 1;
        }
        Array.Fill(normals, Vector3.Up);
        mesh = new Mesh("Trail");
        mesh.MarkDynamic();
        var filter = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        filter.Mesh = mesh;
        last = Point(0f);
    }

    Vector3 Point(float a) => Transform.Position + new Vector3(MathF.Sin(a * Mathf.Deg2Rad) * Radius, 0.02f, MathF.Cos(a * Mathf.Deg2Rad) * Radius);

    protected override void LateUpdate()
    {
        if (mesh == null) return;
        angle += DegreesPerSecond * Time.DeltaTime;
        Vector3 p = Point(angle);
        Vector3 d = p - last;
        if (d.SqrMagnitude < 0.0025f) return;
        Vector3 side = Vector3.Cross(d, Vector3.Up).Normalized * (Width * 0.5f);
        int v = next * 4;
        // Earlier quad's far edge becomes this quad's near edge, so the strip is continuous.
        vertices[v] = last + side; vertices[v + 1] = last - side;
        vertices[v + 2] = p + side; vertices[v + 3] = p - side;
        written = Math.Min(written + 1, MaxQuads);
        for (int q = 0; q < written; q++)
        {
            // Older quads fade out.
            int age = (next - q + MaxQuads) % MaxQuads;
            float a = 0.75f * (1f - age / (float)MaxQuads);
            for (int k = 0; k < 4; k++) colors[q * 4 + k] = new Color(0.05f, 0.05f, 0.05f, a);
        }
        next = (next + 1) % MaxQuads;
        last = p;
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Colors = colors;
        mesh.UV = uvs;
        mesh.Triangles = triangles;
    }
}
