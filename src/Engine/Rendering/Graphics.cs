using Raylib_cs;

namespace TorusRider.Engine.Rendering;

using TorusRider.Engine.Mathematics;

/// <summary>
/// Immediate drawing for render-time code (camera post-render hooks, command buffers): render targets,
/// clears, full-screen passes, the mask pass, the global texture table, and text on the screen.
/// Outside a window every call does nothing (text is dropped at the end of the frame).
/// </summary>
public static unsafe class Graphics
{
    static readonly Dictionary<string, Texture?> globals = new(StringComparer.Ordinal);
    static RenderTexture? targetColor, targetDepth;
    static bool inFrame;

    struct TextItem { public string Text; public int X, Y, Size; public Color Color; }
    static readonly List<TextItem> texts = new();
    static byte[] utf8 = new byte[256];

    // ---- global textures ----

    /// <summary>Sets a texture every shader may read by this sampler name (when its material has none of that name).</summary>
    public static void SetGlobalTexture(string name, Texture? texture) => globals[name] = texture;
    public static Texture? GetGlobalTexture(string name) => globals.TryGetValue(name, out Texture? t) ? t : null;
    internal static void ClearGlobals() => globals.Clear();

    // ---- text ----

    /// <summary>Draws a line of text this frame, top-left at (x, y) in screen pixels from the top left.</summary>
    public static void DrawText(string text, int x, int y, int size, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        texts.Add(new TextItem { Text = text, X = x, Y = y, Size = Math.Max(1, size), Color = color });
    }

    /// <summary>Width in pixels of a line of text with raylib's default font (approximate without a window).</summary>
    public static int MeasureText(string text, int size)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        if (!Screen.HasWindow) return (int)(text.Length * size * 0.55f);
        byte[] b = Gpu.Utf8(text, ref utf8);
        fixed (byte* p = b) return Raylib.MeasureText((sbyte*)p, size);
    }

    internal static int PendingTextCount => texts.Count;

    internal static void DrawQueuedText()
    {
        foreach (TextItem t in texts)
        {
            byte[] b = Gpu.Utf8(t.Text, ref utf8);
            var (r, g, bl, a) = t.Color.ToBytes();
            fixed (byte* p = b) Raylib.DrawText((sbyte*)p, t.X, t.Y, t.Size, new Raylib_cs.Color(r, g, bl, a));
        }
    }

    internal static void EndFrame() => texts.Clear();

    // ---- targets ----

    internal static void BeginFrame() { inFrame = true; targetColor = targetDepth = null; }
    internal static void EndDrawing() { inFrame = false; targetColor = targetDepth = null; }

    /// <summary>The colour target being drawn into (null: the screen).</summary>
    public static RenderTexture? ActiveColor => targetColor;

    /// <summary>
    /// Draws into <paramref name="color"/> (null: the screen) using the depth buffer of <paramref name="depth"/>
    /// (null: the colour texture's own).
    /// </summary>
    public static void SetRenderTarget(RenderTexture? color, RenderTexture? depth = null)
    {
        targetColor = color;
        targetDepth = depth ?? color;
        if (!inFrame || !Screen.HasWindow) return;
        Gpu.Flush2D();
        if (color == null)
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            return;
        }
        uint fbo = color.FramebufferWithDepth(targetDepth);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, color.Width, color.Height);
    }

    public static void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor)
    {
        if (!inFrame || !Screen.HasWindow) return;
        Gpu.Clear(clearColor, clearDepth, backgroundColor);
    }

    // ---- full-screen passes ----

    /// <summary>Sets <paramref name="dest"/> (null: the screen) as the target, then draws a pass from <paramref name="source"/>.</summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? material = null)
    {
        SetRenderTarget(dest);
        Blit(source, material ?? copyMaterial);
    }

    internal static readonly Material copyMaterial = new(Shader.Copy);

    /// <summary>Draws a full-screen pass from <paramref name="source"/> with <paramref name="material"/> into the current target.</summary>
    public static void Blit(Texture? source, Material material)
    {
        if (!inFrame || !Screen.HasWindow || material == null) return;
        RenderSystem? rs = Scene.Current?.GetSystem<RenderSystem>();
        Shader shader = material.Shader ?? Shader.Copy;
        if (shader.Mask is MaskMode mode)
        {
            Camera? cam = (source as RenderTexture)?.LastCamera ?? Camera.Main;
            if (cam != null) rs?.DrawMask(cam, mode);
            return;
        }
        rs?.DrawPass(source, material, shader);
    }

    internal static RenderTexture? CurrentDepth => targetDepth;
}

/// <summary>Render targets a command buffer may name without a texture of its own.</summary>
public enum BuiltinRenderTextureType { None, CurrentActive, CameraTarget }

/// <summary>A render texture, or one of the built-in targets.</summary>
public readonly struct RenderTargetIdentifier
{
    public readonly RenderTexture? Texture;
    public readonly BuiltinRenderTextureType Builtin;
    public RenderTargetIdentifier(RenderTexture? t) { Texture = t; Builtin = BuiltinRenderTextureType.None; }
    public RenderTargetIdentifier(BuiltinRenderTextureType b) { Texture = null; Builtin = b; }
    public bool IsEmpty => Texture == null && Builtin == BuiltinRenderTextureType.None;
    public static implicit operator RenderTargetIdentifier(RenderTexture? t) => new(t);
    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType b) => new(b);
}

/// <summary>
/// Recorded drawing steps replayed by a camera at a chosen point of its frame: set targets, clear, full-screen
/// passes, global textures.
/// </summary>
public sealed class CommandBuffer
{
    enum Op { SetTarget, Clear, Blit, SetGlobal }

    struct Cmd
    {
        public Op Op;
        public RenderTargetIdentifier A, B;
        public Material? Material;
        public bool ClearDepth, ClearColor;
        public Color Color;
        public string? Name;
        public Texture? Texture;
    }

    readonly List<Cmd> cmds = new();
    public string Name { get; set; } = "";
    public int Count => cmds.Count;

    public void Clear() => cmds.Clear();

    public void SetRenderTarget(RenderTargetIdentifier color) => cmds.Add(new Cmd { Op = Op.SetTarget, A = color, B = color });
    public void SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth) => cmds.Add(new Cmd { Op = Op.SetTarget, A = color, B = depth });
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) => cmds.Add(new Cmd { Op = Op.Clear, ClearDepth = clearDepth, ClearColor = clearColor, Color = backgroundColor });
    /// <summary>A full-screen pass; a destination of <see cref="BuiltinRenderTextureType.None"/> draws into the target set last.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material? material = null) => cmds.Add(new Cmd { Op = Op.Blit, A = source, B = dest, Material = material });
    public void SetGlobalTexture(string name, Texture? texture) => cmds.Add(new Cmd { Op = Op.SetGlobal, Name = name, Texture = texture });

    [NonSerialized] Camera? camera;

    internal void Execute(Camera? cam = null)
    {
        camera = cam;
        foreach (Cmd c in cmds)
        {
            switch (c.Op)
            {
                case Op.SetTarget:
                    Graphics.SetRenderTarget(Resolve(c.A), Resolve(c.B) ?? Resolve(c.A));
                    break;
                case Op.Clear:
                    Graphics.ClearRenderTarget(c.ClearDepth, c.ClearColor, c.Color);
                    break;
                case Op.Blit:
                    if (c.B.Texture != null || c.B.Builtin == BuiltinRenderTextureType.CameraTarget) Graphics.SetRenderTarget(Resolve(c.B));
                    Graphics.Blit(c.A.Texture, c.Material ?? Graphics.copyMaterial);
                    break;
                case Op.SetGlobal:
                    Graphics.SetGlobalTexture(c.Name!, c.Texture);
                    break;
            }
        }
        camera = null;
    }

    RenderTexture? Resolve(RenderTargetIdentifier id) => id.Texture ?? id.Builtin switch
    {
        BuiltinRenderTextureType.CameraTarget => camera?.TargetTexture,
        BuiltinRenderTextureType.CurrentActive => Graphics.ActiveColor,
        _ => null,
    };
}
