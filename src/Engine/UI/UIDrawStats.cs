namespace TorusRider.Engine.UI;

/// <summary>
/// What the UI drew in the last frame: quads sent to raylib's batch (two triangles each) and the draws that batch
/// makes of them — one per change of texture, as raylib starts a new draw whenever the texture changes.
/// </summary>
internal static class UIDrawStats
{
    static uint lastTexture = uint.MaxValue;
    static int quads, draws;

    public static RenderStats LastFrame { get; private set; }

    public static void Begin()
    {
        lastTexture = uint.MaxValue;
        quads = draws = 0;
    }

    /// <summary>One quad with <paramref name="texture"/> (0: raylib's own texture for plain shapes).</summary>
    public static void Quad(uint texture, int count = 1)
    {
        quads += count;
        if (texture != lastTexture) { draws++; lastTexture = texture; }
    }

    /// <summary>Something that ends raylib's batch (a change of target, shader or blending).</summary>
    public static void Break() => lastTexture = uint.MaxValue;

    public static void End() => LastFrame = new RenderStats { DrawCalls = draws, Instances = quads, Triangles = quads * 2, Vertices = quads * 4 };
}
