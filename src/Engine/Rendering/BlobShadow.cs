namespace TorusRider.Engine.Rendering;

using Physics = TorusRider.Engine.Physics.Physics;

/// <summary>
/// A soft contact shadow under a moving object: a dark blob laid on the ground straight below it (a ray down each
/// frame), turned with the object's heading and tilted to the ground's slope, fading as the object rises. The
/// object's own layers must be left out of <see cref="GroundMask"/>, or the ray finds the object itself.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Width (across) and length (along the heading) of the blob, metres.</summary>
    public Vector2 Size = new(1f, 2f);
    /// <summary>How dark the middle is (its alpha), 0 … 1.</summary>
    public float Strength = 0.55f;
    public int GroundMask = Physics.DefaultRaycastLayers;
    /// <summary>Above this height the shadow is gone.</summary>
    public float MaxHeight = 4f;
    /// <summary>Ray start above the object's origin, so an origin sunk a little into the ground still finds it.</summary>
    public float RayStart = 0.6f;

    Transform? blob;
    MeshRenderer? blobRenderer;

    /// <summary>The blob's own renderer (null until the component has started).</summary>
    public MeshRenderer? Renderer => blobRenderer;

    protected internal override void Start()
    {
        var go = GameObject.Create("Contact Shadow", Transform);
        go.Layer = GameObject.Layer;
        blobRenderer = MeshRenderer.AddTo(go, ContactShadow.Mesh(Size.X, Size.Y, Strength), ContactShadow.Material);
        blob = go.Transform;
        Place();
    }

    protected internal override void LateUpdate() => Place();

    void Place()
    {
        if (blob == null || blobRenderer == null) return;
        Vector3 at = Transform.Position;
        if (!Physics.Raycast(at + Vector3.Up * RayStart, Vector3.Down, out RaycastHit hit, MaxHeight + RayStart, GroundMask, QueryTriggerInteraction.Ignore))
        {
            blobRenderer.Enabled = false;
            return;
        }
        float height = MathF.Max(0f, hit.Distance - RayStart);
        float fade = 1f - height / MaxHeight;
        blobRenderer.Enabled = fade > 0.02f;
        Vector3 n = hit.Normal.SqrMagnitude > 1e-6f ? hit.Normal.Normalized : Vector3.Up;
        Vector3 fwd = Transform.Forward;
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.SqrMagnitude < 1e-6f) fwd = Vector3.Cross(Transform.Right, n);
        blob.SetPositionAndRotation(hit.Point + n * ContactShadow.Lift, Quaternion.LookRotation(fwd.Normalized, n));
        // Higher up, the blob spreads and pales.
        float spread = 1f + height * 0.15f;
        Vector3 parentScale = Transform.LossyScale;
        blob.LocalScale = new Vector3(spread / SafeScale(parentScale.X), 1f / SafeScale(parentScale.Y), spread / SafeScale(parentScale.Z));
        blobRenderer.InstanceColor = new Color(1f, 1f, 1f, fade);
    }

    static float SafeScale(float s) => MathF.Abs(s) > 1e-4f ? s : 1f;
}

/// <summary>The soft dark blob under vehicles and riders, shared by every contact shadow.</summary>
public static class ContactShadow
{
    /// <summary>Height above the ground the blob lies at (with the material's depth bias, it never flickers).</summary>
    public const float Lift = 0.03f;

    static Material? material;

    /// <summary>Unlit, blended, instanced and unsorted: every shadow of one size is one draw.</summary>
    public static Material Material => material ??= new Material
    {
        Name = "Contact Shadow", Pass = RenderPass.Transparent, Lit = false, DoubleSided = true,
        EnableInstancing = true, Decal = true, DepthBias = 2e-5f,
    };

    static readonly Dictionary<(float, float, float), Mesh> meshes = new();

    /// <summary>
    /// A rounded-box blob <paramref name="width"/> × <paramref name="length"/> in the XZ plane about the origin: dark
    /// (alpha <paramref name="strength"/>) in the middle, fading to nothing at the rim. Shared per size.
    /// </summary>
    public static Mesh Mesh(float width, float length, float strength)
    {
        var key = (MathF.Round(width, 2), MathF.Round(length, 2), MathF.Round(strength, 2));
        lock (meshes)
        {
            if (meshes.TryGetValue(key, out Mesh? m)) return m;
            m = Build(width, length, strength);
            meshes[key] = m;
            return m;
        }
    }

    static Mesh Build(float width, float length, float strength)
    {
        const int sides = 16;
        var b = new MeshBuilder();
        var dark = new Color(0f, 0f, 0f, strength);
        b.Color = dark;
        int centre = b.AddVertex(Vector3.Zero, Vector3.Up, Vector2.Zero);
        // Rings: the inner one nearly as dark as the middle, the outer one clear; a rounded box, not an ellipse.
        float[] reach = [0.72f, 1f];
        float[] alpha = [strength * 0.92f, 0f];
        int[] first = new int[2];
        for (int ring = 0; ring < 2; ring++)
        {
            b.Color = new Color(0f, 0f, 0f, alpha[ring]);
            first[ring] = b.VertexCount;
            for (int i = 0; i < sides; i++)
            {
                float a = i * MathF.Tau / sides;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                float x = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 0.6f), z = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.6f);
                b.AddVertex(new Vector3(x * width * 0.5f * reach[ring], 0f, z * length * 0.5f * reach[ring]), Vector3.Up, Vector2.Zero);
            }
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            b.AddTriangle(centre, first[0] + j, first[0] + i);
            b.AddTriangle(first[0] + i, first[0] + j, first[1] + j);
            b.AddTriangle(first[0] + i, first[1] + j, first[1] + i);
        }
        return b.ToMesh($"Contact Shadow {width:0.##}x{length:0.##}");
    }
}
