namespace TorusRider.Engine.Rendering;

/// <summary>How a material is drawn.</summary>
public enum RenderPass
{
    /// <summary>Depth-tested and depth-writing, drawn first.</summary>
    Opaque,
    /// <summary>Alpha-blended after the opaque pass, sorted back to front, no depth writes (water, glass, marks).</summary>
    Transparent,
    /// <summary>Unlit and added onto what is there (flares, sparks, glows), drawn last.</summary>
    Additive,
}

/// <summary>
/// A GLSL program for full-screen passes (<see cref="Graphics.Blit(Texture?, Material)"/>). Its fragment shader
/// gets <c>fragTexCoord</c> and samples the pass's source as <c>texture0</c>; other sampler uniforms are filled
/// from the material's textures or, failing that, from the global texture table.
/// </summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> registry = new(StringComparer.Ordinal);

    public string Name { get; }
    internal readonly string FragmentSource;
    internal readonly string[] SamplerNames;
    internal GpuProgram? Program;
    /// <summary>Set for the built-in mask pass, which draws chosen objects instead of a full-screen triangle.</summary>
    internal MaskMode? Mask { get; private init; }

    Shader(string name, string fragment, MaskMode? mask)
    {
        Name = name;
        FragmentSource = fragment;
        Mask = mask;
        SamplerNames = FindSamplers(fragment);
        if (mask == null) Program = new GpuProgram(name, ShaderSources.FullScreenVertex, fragment);
    }

    /// <summary>Makes a full-screen pass shader from fragment GLSL 330 source and registers it under <paramref name="name"/>.</summary>
    public static Shader Create(string name, string fragmentSource)
    {
        var s = new Shader(name, fragmentSource, null);
        registry[name] = s;
        return s;
    }

    /// <summary>The shader registered under a name, or null (logged) when there is none.</summary>
    public static Shader? Find(string name)
    {
        if (registry.TryGetValue(name, out Shader? s)) return s;
        if (name == MaskPassName) return MaskPass;
        if (name == CopyName) return Copy;
        Log.Warning($"Shader '{name}' was not found.");
        return null;
    }

    /// <summary>Registers an existing shader under another name too.</summary>
    public static void Register(string name, Shader shader) => registry[name] = shader;

    public const string CopyName = "Hidden/Copy";
    public const string MaskPassName = "Hidden/MaskPass";

    /// <summary>Copies the source, tinted by the material colour.</summary>
    public static Shader Copy { get; } = new(CopyName, ShaderSources.CopyFragment, null);

    /// <summary>
    /// Blitting with this shader draws, into the current target, the renderers marked
    /// <see cref="Renderer.WritesMask"/> as the source texture's last camera saw them: white on black where the
    /// target's depth (if any) lets them through.
    /// </summary>
    public static Shader MaskPass { get; } = new(MaskPassName, "", MaskMode.Visible);
    public static Shader MaskPassSilhouette { get; } = new(MaskPassName + "Silhouette", "", MaskMode.Silhouette);
    public static Shader MaskPassSplit { get; } = new(MaskPassName + "Split", "", MaskMode.Split);

    /// <summary>The mask pass shader for a mode.</summary>
    public static Shader MaskPassFor(MaskMode mode) => mode switch
    {
        MaskMode.Silhouette => MaskPassSilhouette,
        MaskMode.Split => MaskPassSplit,
        _ => MaskPass,
    };

    static string[] FindSamplers(string src)
    {
        var names = new List<string>();
        foreach (string raw in src.Split('\n'))
        {
            string line = raw.Trim();
            if (!line.StartsWith("uniform sampler2D ", StringComparison.Ordinal)) continue;
            string n = line["uniform sampler2D ".Length..].TrimEnd(';', ' ', '\r');
            if (n.Length > 0 && n != "texture0") names.Add(n);
        }
        return names.ToArray();
    }
}

/// <summary>What the mask pass lets through.</summary>
public enum MaskMode
{
    /// <summary>White only where the object is in front of the depth already in the target.</summary>
    Visible,
    /// <summary>White wherever the object is, hidden or not.</summary>
    Silhouette,
    /// <summary>Red wherever the object is, plus green where it is visible (so hidden parts are red only).</summary>
    Split,
}

/// <summary>
/// How a surface looks: colour tint, optional texture, lit or not, and its pass. A renderer's shared material
/// may be used by many objects; <see cref="MeshRenderer.Material"/> gives an object its own copy.
/// Materials with a <see cref="Shader"/> are for full-screen passes; their values go to the shader by name.
/// </summary>
public sealed class Material
{
    static int nextDrawId;
    /// <summary>Orders draws of equal materials next to each other (unique per material, small).</summary>
    internal readonly int DrawId = Interlocked.Increment(ref nextDrawId);

    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    public RenderPass Pass { get; set; } = RenderPass.Opaque;
    /// <summary>Sun, ambient and point lights apply (additive materials are never lit).</summary>
    public bool Lit { get; set; } = true;
    /// <summary>Both faces drawn.</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Fragments with alpha below this are dropped (cut-out leaves); 0 keeps all.</summary>
    public float AlphaCutoff { get; set; }
    /// <summary>Objects sharing mesh and material are drawn together in one instanced call.</summary>
    public bool EnableInstancing { get; set; } = true;
    /// <summary>Order among transparent materials at equal distance; higher draws later.</summary>
    public int RenderQueue { get; set; }
    /// <summary>
    /// A transparent material that lies on other surfaces (contact shadows): its objects are drawn instanced and
    /// unsorted right after the opaque pass, pulled towards the eye by <see cref="DepthBias"/> so they win over the
    /// surface beneath.
    /// </summary>
    public bool Decal { get; set; }
    /// <summary>A fraction of the clip depth the geometry is moved towards the eye by (decals).</summary>
    public float DepthBias { get; set; }
    public Shader? Shader { get; set; }

    internal readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture?> Textures = new(StringComparer.Ordinal);

    public Material() { }

    public Material(Shader? shader) { Shader = shader; Name = shader?.Name ?? "Material"; }

    public Material(Material other)
    {
        Name = other.Name;
        Color = other.Color;
        MainTexture = other.MainTexture;
        Pass = other.Pass;
        Lit = other.Lit;
        DoubleSided = other.DoubleSided;
        AlphaCutoff = other.AlphaCutoff;
        EnableInstancing = other.EnableInstancing;
        RenderQueue = other.RenderQueue;
        Decal = other.Decal;
        DepthBias = other.DepthBias;
        Shader = other.Shader;
        foreach (var kv in other.Floats) Floats[kv.Key] = kv.Value;
        foreach (var kv in other.Vectors) Vectors[kv.Key] = kv.Value;
        foreach (var kv in other.Textures) Textures[kv.Key] = kv.Value;
    }

    public static Material CreateLit(Color color) => new() { Color = color, Name = "Lit" };
    public static Material CreateTransparent(Color color) => new() { Color = color, Pass = RenderPass.Transparent, Name = "Transparent" };
    public static Material CreateAdditive(Color color, Texture? texture = null) => new() { Color = color, MainTexture = texture, Pass = RenderPass.Additive, Lit = false, Name = "Additive" };

    public void SetFloat(string name, float value) => Floats[name] = value;
    public float GetFloat(string name) => Floats.TryGetValue(name, out float v) ? v : 0f;
    public void SetColor(string name, Color c) => Vectors[name] = new Vector4(c.R, c.G, c.B, c.A);
    public void SetTexture(string name, Texture? texture) => Textures[name] = texture;
    public Texture? GetTexture(string name) => Textures.TryGetValue(name, out Texture? t) ? t : null;

    public override string ToString() => $"Material '{Name}' ({Pass})";
}
