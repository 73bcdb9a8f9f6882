using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using NVector2 = System.Numerics.Vector2;

namespace TorusRider.Engine.UI.Text;

using TorusRider.Engine.Mathematics;

/// <summary>
/// A label's text and effect passes rendered once into a texture of their own, drawn afterwards as one quad.
/// Glyphs are rendered premultiplied into a shared scratch target and then turned back into straight alpha in the
/// label's texture, so the quad goes through the UI's ordinary alpha blending (no state change, no batch flush)
/// and looks as the glyphs did. Until the text and its look have held still for a few frames it is drawn glyph by
/// glyph, so a clock or a moving label never re-renders every frame.
/// </summary>
internal sealed class LabelCache
{
    /// <summary>Frames the inputs must hold before the text is rendered into the texture.</summary>
    public const int SettleFrames = 8;
    /// <summary>Texts larger than this on either side are always drawn glyph by glyph.</summary>
    public const int MaxSide = 2048;

    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;

    const string StraightenFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = c.a > 0.0 ? vec4(c.rgb / c.a, c.a) : vec4(0.0);
        }
        """;

    static readonly List<LabelCache> live = new();
    static Target scratch;
    static RlShader straighten;
    static int sharedGeneration = -1;

    /// <summary>A colour-only framebuffer and its texture.</summary>
    struct Target
    {
        public uint Fbo, Tex;
        public int Width, Height;

        public readonly RenderTexture2D AsRenderTexture => new()
        {
            Id = Fbo,
            Texture = new Raylib_cs.Texture2D { Id = Tex, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };

        public unsafe bool Ensure(int w, int h)
        {
            if (Fbo != 0 && Width >= w && Height >= h) return true;
            Free();
            // Room to grow a little, so a text that gets one glyph longer keeps its texture.
            Width = (w + 31) & ~31;
            Height = (h + 15) & ~15;
            Tex = Rlgl.LoadTexture(null, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
            if (Tex == 0) { Width = Height = 0; return false; }
            Rlgl.TextureParameters(Tex, 0x2802, 0x812F); // clamp to edge
            Rlgl.TextureParameters(Tex, 0x2803, 0x812F);
            // Texels are copied 1:1 onto whole pixels; nearest sampling keeps them exact.
            Rlgl.TextureParameters(Tex, 0x2801, 0x2600);
            Rlgl.TextureParameters(Tex, 0x2800, 0x2600);
            Fbo = Framebuffers.Make(Tex, 0);
            return Fbo != 0;
        }

        public void Free()
        {
            if (Fbo != 0) Rlgl.UnloadFramebuffer(Fbo);
            if (Tex != 0) Rlgl.UnloadTexture(Tex);
            Fbo = Tex = 0;
            Width = Height = 0;
        }

        /// <summary>Forgets the ids without freeing them (their context is gone).</summary>
        public void Drop() { Fbo = Tex = 0; Width = Height = 0; }
    }

    Target target;
    int generation = -1;
    bool registered;

    // What the texture shows; any change is a new picture.
    int version = -1;
    float r, g, b, er, eg, eb, ea, distX, distY, scale, baseScale, fracX, fracY;
    UILabel.Effect effect;
    int changedAt;
    bool valid, tooLarge;

    // Where the picture sits relative to the whole-pixel part of the text's origin, and its size.
    int offsetX, offsetY, width, height;

    /// <summary>How many times the text has been rendered into the texture.</summary>
    public int Renders { get; private set; }
    /// <summary>Whether the last draw was the cached quad.</summary>
    public bool LastDrawCached { get; private set; }
    public bool HasTexture => target.Fbo != 0;

    /// <summary>
    /// Draws the label from its texture, rendering it first when its inputs have settled since they last changed.
    /// False: the caller draws it glyph by glyph this frame.
    /// </summary>
    public bool TryDraw(UILabel label, UIFont f, NVector2 origin, float s, float baseS, float alpha)
    {
        LastDrawCached = false;
        int frame = Time.FrameSerial;
        // Glyphs snap with round-half-to-even: the picture holds while the origin keeps its place within a pair of
        // pixels, and moves by whole pairs only move the quad.
        float ox = Pair(origin.X), oy = Pair(origin.Y);
        float fx = origin.X - ox, fy = origin.Y - oy;
        Color c = label.Color, ec = label.EffectColor;
        Vector2 d = label.EffectDistance;
        bool same = version == label.LayoutVersion && effect == label.EffectStyle
            && r == c.R && g == c.G && b == c.B
            && (effect == UILabel.Effect.None || (er == ec.R && eg == ec.G && eb == ec.B && ea == ec.A && distX == d.X && distY == d.Y))
            && scale == s && baseScale == baseS && MathF.Abs(fracX - fx) < 0.01f && MathF.Abs(fracY - fy) < 0.01f;
        if (!same)
        {
            version = label.LayoutVersion;
            effect = label.EffectStyle;
            r = c.R; g = c.G; b = c.B;
            er = ec.R; eg = ec.G; eb = ec.B; ea = ec.A;
            distX = d.X; distY = d.Y;
            scale = s; baseScale = baseS; fracX = fx; fracY = fy;
            changedAt = frame;
            valid = tooLarge = false;
        }
        if (!valid)
        {
            if (tooLarge || frame - changedAt < SettleFrames) return false;
            if (!Render(label, f, origin, s, baseS)) return false;
            valid = true;
        }
        float a = Math.Clamp(alpha, 0f, 1f);
        var tint = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f + 0.5f));
        var src = new Rectangle(0f, target.Height - height, width, -height);
        var dst = new Rectangle(ox + offsetX, oy + offsetY, width, height);
        Raylib.DrawTexturePro(target.AsRenderTexture.Texture, src, dst, NVector2.Zero, 0f, tint);
        UIDrawStats.Quad(target.AsRenderTexture.Texture.Id);
        LastDrawCached = true;
        return true;
    }

    bool Render(UILabel label, UIFont f, NVector2 origin, float s, float baseS)
    {
        if (!label.MeasureText(f, origin, s, baseS, out UILabel.GlyphBounds box)) { tooLarge = true; return false; }
        int x0 = (int)Pair(box.X0), y0 = (int)Pair(box.Y0);
        int w = (int)MathF.Ceiling(box.X1) - x0, h = (int)MathF.Ceiling(box.Y1) - y0;
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) { tooLarge = true; return false; }
        if (!EnsureShared(w, h) || !EnsureOwn(w, h)) { tooLarge = true; return false; }

        // Premultiplied into the scratch: over a transparent clear, colour keeps its weight and alpha adds up.
        UIDrawStats.Break();
        Raylib.BeginTextureMode(scratch.AsRenderTexture);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        label.DrawText(f, origin, s, baseS, 1f, new NVector2(x0, y0));
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        // Straight alpha into the label's own texture, replacing what was there.
        Raylib.BeginTextureMode(target.AsRenderTexture);
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.BeginShaderMode(straighten);
        Raylib_cs.Texture2D st = scratch.AsRenderTexture.Texture;
        Raylib.DrawTexturePro(st, new Rectangle(0f, scratch.Height - h, w, -h), new Rectangle(0f, 0f, w, h), NVector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        offsetX = x0 - (int)Pair(origin.X);
        offsetY = y0 - (int)Pair(origin.Y);
        width = w;
        height = h;
        Renders++;
        return true;
    }

    static float Pair(float v) => 2f * MathF.Floor(v * 0.5f);

    bool EnsureOwn(int w, int h)
    {
        if (generation != Gpu.ContextGeneration) { target.Drop(); generation = Gpu.ContextGeneration; }
        if (!target.Ensure(w, h)) return false;
        if (!registered) { live.Add(this); registered = true; }
        return true;
    }

    static bool EnsureShared(int w, int h)
    {
        if (sharedGeneration != Gpu.ContextGeneration)
        {
            scratch.Drop();
            straighten = default;
            sharedGeneration = Gpu.ContextGeneration;
        }
        if (straighten.Id == 0)
        {
            // raylib's own vertex program: the quads come through its batch like every other UI quad.
            straighten = Raylib.LoadShaderFromMemory(null!, StraightenFragment);
            if (straighten.Id == 0 || straighten.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Error("The label cache's shader did not compile; labels are drawn glyph by glyph.");
                straighten = default;
                return false;
            }
        }
        return scratch.Ensure(w, h);
    }

    /// <summary>Frees the texture; the next draws start over (glyph by glyph until the label settles).</summary>
    public void Release()
    {
        if (Screen.HasWindow && generation == Gpu.ContextGeneration)
        {
            Rlgl.DrawRenderBatchActive();
            target.Free();
        }
        else target.Drop();
        valid = false;
        version = -1;
        if (registered) { live.Remove(this); registered = false; }
    }

    /// <summary>Frees every label texture and the shared scratch (the scene or the window is going away).</summary>
    public static void ReleaseAllGpu()
    {
        for (int i = live.Count - 1; i >= 0; i--) live[i].Release();
        live.Clear();
        if (Screen.HasWindow && sharedGeneration == Gpu.ContextGeneration)
        {
            scratch.Free();
            if (straighten.Id != 0) Raylib.UnloadShader(straighten);
        }
        else scratch.Drop();
        straighten = default;
    }

    /// <summary>Label textures alive now (for tests).</summary>
    internal static int LiveCount => live.Count;
}
