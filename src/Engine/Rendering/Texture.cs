using Raylib_cs;
using StbImageSharp;

namespace TorusRider.Engine.Rendering;

using TorusRider.Engine.Mathematics;

public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Anything a shader can sample: a picture or a render target.</summary>
public abstract class Texture
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public string Name { get; set; } = "";
    /// <summary>The GL texture to bind, uploading first if needed (window only); 0 when there is none.</summary>
    internal abstract uint GpuId();
}

/// <summary>
/// An RGBA picture kept in memory, uploaded to the GPU when first drawn (after <see cref="Apply"/>, changes
/// are uploaded again). Row 0 is the bottom of the picture.
/// </summary>
public sealed unsafe class Texture2D : Texture, IDisposable
{
    byte[] pixels;
    int width, height;
    uint id;
    int generation = -1;
    bool dirty = true;
    FilterMode filter = FilterMode.Bilinear;
    TextureWrapMode wrap = TextureWrapMode.Repeat;

    public Texture2D(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        pixels = new byte[this.width * this.height * 4];
    }

    public override int Width => width;
    public override int Height => height;
    public FilterMode FilterMode { get => filter; set { filter = value; dirty = true; } }
    public TextureWrapMode WrapMode { get => wrap; set { wrap = value; dirty = true; } }

    /// <summary>The RGBA bytes, row by row from the bottom; call <see cref="Apply"/> after changing them.</summary>
    public byte[] RawPixels => pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * width + x) * 4;
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Marks the pixels for upload at the next draw.</summary>
    public void Apply() => dirty = true;

    /// <summary>
    /// Replaces the picture with a decoded PNG or JPEG (the size follows the image); false, with a warning, when
    /// the bytes are not a picture, and the texture keeps what it had.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            ImageResult img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            width = img.Width;
            height = img.Height;
            pixels = new byte[width * height * 4];
            // Decoders give rows from the top; ours start at the bottom.
            int row = width * 4;
            for (int y = 0; y < height; y++) Buffer.BlockCopy(img.Data, (height - 1 - y) * row, pixels, y * row, row);
            dirty = true;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            Log.Warning($"Texture '{Name}' could not decode an image of {data?.Length ?? 0} bytes: {e.Message}");
            return false;
        }
    }

    internal override uint GpuId()
    {
        if (!Screen.HasWindow) return 0;
        if (generation != Gpu.ContextGeneration) { id = 0; generation = Gpu.ContextGeneration; dirty = true; }
        if (!dirty) return id;
        dirty = false;
        fixed (byte* p = pixels)
        {
            if (id != 0) Rlgl.UnloadTexture(id);
            id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        int f = filter == FilterMode.Point ? 0x2600 : 0x2601; // GL_NEAREST, GL_LINEAR
        int w = wrap == TextureWrapMode.Repeat ? 0x2901 : 0x812F; // GL_REPEAT, GL_CLAMP_TO_EDGE
        Rlgl.TextureParameters(id, 0x2800, f); // mag filter
        Rlgl.TextureParameters(id, 0x2801, f); // min filter
        Rlgl.TextureParameters(id, 0x2802, w);
        Rlgl.TextureParameters(id, 0x2803, w);
        return id;
    }

    /// <summary>The raylib handle for 2D drawing inside the engine (UI); uploads first.</summary>
    internal Raylib_cs.Texture2D ToRaylib() => new() { Id = GpuId(), Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void Dispose()
    {
        if (id != 0)
        {
            uint old = id;
            Gpu.FreeLater(generation, () => Rlgl.UnloadTexture(old));
            id = 0;
        }
    }

    /// <summary>A soft round spot, white with alpha falling off to the rim (particles, flares).</summary>
    public static Texture2D CreateSoftDisc(int size = 64, float hardness = 0f)
    {
        var t = new Texture2D(size, size) { Name = "SoftDisc", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01(1f - r);
                a = hardness > 0f ? Mathf.Clamp01((1f - r) / Math.Max(1e-3f, 1f - hardness)) : a * a;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        return t;
    }

    /// <summary>A flare: a bright core, a soft halo and four faint rays.</summary>
    public static Texture2D CreateFlare(int size = 128)
    {
        var t = new Texture2D(size, size) { Name = "Flare", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float core = MathF.Exp(-r * r * 60f);
                float halo = MathF.Exp(-r * r * 6f) * 0.45f;
                float rays = (MathF.Exp(-MathF.Abs(dx) * 40f) + MathF.Exp(-MathF.Abs(dy) * 40f)) * Mathf.Clamp01(1f - r) * 0.35f;
                float a = Mathf.Clamp01(core + halo + rays);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        return t;
    }
}

/// <summary>
/// An off-screen colour target with an optional depth buffer (both textures, so shaders may sample either).
/// Its size is fixed at creation. The GPU side is made when it is first drawn into or sampled.
/// </summary>
public sealed class RenderTexture : Texture, IDisposable
{
    readonly int width, height;
    uint colorId, depthId, fbo;
    int generation = -1;
    bool disposed;

    /// <summary><paramref name="depthBits"/> 0 makes no depth buffer; 16, 24 or 32 make one.</summary>
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        Depth = depthBits;
    }

    public override int Width => width;
    public override int Height => height;
    public int Depth { get; }
    public bool HasDepth => Depth > 0;
    /// <summary>The camera that last drew into this texture (full-screen passes that need its view read it).</summary>
    public Camera? LastCamera { get; internal set; }

    /// <summary>The depth buffer as a texture that shaders can sample.</summary>
    public DepthTexture DepthBuffer => depthView ??= new DepthTexture(this);
    DepthTexture? depthView;

    internal bool Create()
    {
        if (disposed || !Screen.HasWindow) return false;
        if (generation == Gpu.ContextGeneration && fbo != 0) return true;
        generation = Gpu.ContextGeneration;
        unsafe { colorId = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1); }
        Rlgl.TextureParameters(colorId, 0x2802, 0x812F);
        Rlgl.TextureParameters(colorId, 0x2803, 0x812F);
        depthId = HasDepth ? Rlgl.LoadTextureDepth(width, height, false) : 0;
        fbo = Framebuffers.Make(colorId, depthId);
        combos.Clear();
        return fbo != 0;
    }

    internal override uint GpuId() => Create() ? colorId : 0;
    internal uint DepthId => Create() ? depthId : 0;

    readonly Dictionary<uint, uint> combos = new();

    /// <summary>The framebuffer that writes this colour with another texture's depth (or none).</summary>
    internal uint FramebufferWithDepth(RenderTexture? depthOf)
    {
        if (!Create()) return 0;
        if (depthOf == null || depthOf == this) return fbo;
        uint d = depthOf.DepthId;
        if (d == 0) return ColorOnlyFramebuffer();
        if (combos.TryGetValue(d, out uint f)) return f;
        f = Framebuffers.Make(colorId, d);
        combos[d] = f;
        return f;
    }

    uint ColorOnlyFramebuffer()
    {
        if (combos.TryGetValue(0u, out uint f)) return f;
        f = Framebuffers.Make(colorId, 0);
        combos[0u] = f;
        return f;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (fbo == 0) return;
        uint c = colorId, d = depthId, f = fbo;
        uint[] extra = combos.Values.ToArray();
        Gpu.FreeLater(generation, () =>
        {
            Rlgl.UnloadFramebuffer(f);
            foreach (uint e in extra) Rlgl.UnloadFramebuffer(e);
            Rlgl.UnloadTexture(c);
            if (d != 0) Rlgl.UnloadTexture(d);
        });
        fbo = 0;
    }
}

/// <summary>The depth buffer of a render texture, as something a material can sample.</summary>
public sealed class DepthTexture : Texture
{
    readonly RenderTexture owner;
    internal DepthTexture(RenderTexture owner) { this.owner = owner; Name = owner.Name + " depth"; }
    public override int Width => owner.Width;
    public override int Height => owner.Height;
    internal override uint GpuId() => owner.DepthId;
}

internal static class Framebuffers
{
    public static uint Make(uint color, uint depth)
    {
        uint f = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(f, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth != 0) Rlgl.FramebufferAttach(f, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(f)) Log.Error("A render texture's framebuffer is incomplete; drawing into it shows nothing.");
        Rlgl.DisableFramebuffer();
        return f;
    }
}
