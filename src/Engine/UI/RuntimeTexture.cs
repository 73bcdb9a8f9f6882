using Raylib_cs;
using StbImageSharp;

namespace TorusRider.Engine.UI;

using TorusRider.Engine.Mathematics;

/// <summary>
/// A picture made or decoded at run time (a downloaded advert image): RGBA pixels in memory, copied to the GPU the
/// first time it is drawn in a window and again after <see cref="Apply"/>.
/// </summary>
public sealed class RuntimeTexture : IUITexture, IDisposable
{
    static readonly List<WeakReference<RuntimeTexture>> live = new();

    byte[] pixels;
    Raylib_cs.Texture2D gpu;
    bool uploaded, dirty = true;
    int gpuWidth, gpuHeight;
    int visX0, visY0, visX1, visY1;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Name { get; set; } = "";

    /// <summary>A texture of the given size, transparent black.</summary>
    public RuntimeTexture(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        pixels = new byte[Width * Height * 4];
        lock (live) live.Add(new WeakReference<RuntimeTexture>(this));
    }

    /// <summary>RGBA bytes, rows from the top.</summary>
    public byte[] Pixels => pixels;

    /// <summary>
    /// Replaces the picture with a decoded PNG, JPEG, BMP, TGA or GIF (its size becomes the image's). Bad data is
    /// logged and leaves the texture unchanged; the result says which happened.
    /// </summary>
    public bool LoadImage(byte[] encoded)
    {
        if (encoded == null || encoded.Length == 0)
        {
            Log.Warning($"Texture '{Name}': no image data to decode.");
            return false;
        }
        try
        {
            ImageResult img = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            Width = img.Width;
            Height = img.Height;
            pixels = img.Data;
            dirty = true;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            Log.Warning($"Texture '{Name}': the image could not be decoded ({e.Message}).");
            return false;
        }
    }

    /// <summary>A new texture from encoded image bytes, or null (logged) when they do not decode.</summary>
    public static RuntimeTexture? FromEncoded(byte[] encoded, string name = "")
    {
        var t = new RuntimeTexture(2, 2) { Name = name };
        if (t.LoadImage(encoded)) return t;
        t.Dispose();
        return null;
    }

    /// <summary>Sets one pixel; y counts rows from the top. Call <see cref="Apply"/> to show the change.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Replaces all pixels (RGBA rows from the top) and the size.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        Width = width;
        Height = height;
        pixels = rgba;
        dirty = true;
    }

    /// <summary>Marks the pixels changed so the next draw uploads them.</summary>
    public void Apply() => dirty = true;

    unsafe bool IUITexture.TryGetGpuTexture(out Raylib_cs.Texture2D texture)
    {
        texture = gpu;
        if (!Screen.HasWindow) return false;
        if (uploaded && !dirty) return true;
        if (uploaded && (gpuWidth != Width || gpuHeight != Height))
        {
            Raylib.UnloadTexture(gpu);
            uploaded = false;
        }
        fixed (byte* p = pixels)
        {
            if (!uploaded)
            {
                var img = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
                gpuWidth = Width;
                gpuHeight = Height;
                uploaded = true;
            }
            else Raylib.UpdateTexture(gpu, p);
        }
        dirty = false;
        FindVisible();
        texture = gpu;
        return true;
    }

    bool IUITexture.TryGetVisibleTexels(out int x0, out int y0, out int x1, out int y1)
    {
        x0 = visX0; y0 = visY0; x1 = visX1; y1 = visY1;
        return uploaded;
    }

    /// <summary>The box of texels that are not fully transparent, as uploaded (an empty box when none are).</summary>
    void FindVisible()
    {
        int x0 = Width, y0 = Height, x1 = 0, y1 = 0;
        for (int y = 0; y < Height; y++)
        {
            int row = y * Width * 4;
            for (int x = 0; x < Width; x++)
            {
                if (pixels[row + x * 4 + 3] == 0) continue;
                if (x < x0) x0 = x;
                if (x >= x1) x1 = x + 1;
                if (y < y0) y0 = y;
                y1 = y + 1;
            }
        }
        if (x1 <= x0) x0 = y0 = x1 = y1 = 0;
        visX0 = x0; visY0 = y0; visX1 = x1; visY1 = y1;
    }

    void ReleaseGpu()
    {
        if (uploaded && Screen.HasWindow) Raylib.UnloadTexture(gpu);
        uploaded = false;
        dirty = true;
    }

    public void Dispose()
    {
        ReleaseGpu();
        lock (live) live.RemoveAll(w => !w.TryGetTarget(out var t) || t == this);
    }

    /// <summary>Frees every texture's GPU copy (the window is closing); the pixels stay.</summary>
    internal static void ReleaseAllGpu()
    {
        lock (live)
        {
            foreach (var w in live) if (w.TryGetTarget(out var t)) t.ReleaseGpu();
            live.RemoveAll(w => !w.TryGetTarget(out _));
        }
    }
}
