using StbImageSharp;

namespace TorusRider.Engine.Net;

/// <summary>A decoded picture: 8-bit RGBA pixels, rows from the top.</summary>
public sealed class ImageData
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public ImageData(int width, int height, byte[] pixels)
    {
        // The cast to long stops the product overflowing int: 40000 x 40000 x 4 is 6.4 billion.
        if (width <= 0 || height <= 0 || pixels.Length != (long)width * height * 4)
            throw new ArgumentException($"A {width}x{height} RGBA image needs {(long)Math.Max(0, width) * Math.Max(0, height) * 4} bytes, not {pixels.Length}");
        Width = width;
        Height = height;
        // The array is kept, not copied, so later writes to it show in this image.
        Pixels = pixels;
    }

    /// <summary>Colour of the pixel at (x, y) counted from the top-left corner.</summary>
    public Color GetPixel(int x, int y)
    {
        // Coordinates outside the picture read the nearest edge pixel. In a 4x2 image (9, 1)
        // becomes (3, 1), so i = (1 * 4 + 3) * 4 = 28.
        int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF bytes; null with a reason when they are not a picture or too large.</summary>
    public static ImageData? Decode(byte[]? bytes, out string? error) => Decode(bytes, HttpSettings.MaxImageSide, out error);

    public static ImageData? Decode(byte[]? bytes, int maxSide, out string? error)
    {
        if (bytes == null || bytes.Length == 0) { error = "Could not decode the image: no data"; return null; }
        // The JPEG reader does not stop on segments that run past the end of the data; those are refused first.
        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xD8 && !JpegHeaderFits(bytes))
        {
            error = "Could not decode the image: its JPEG header runs past the end of the data";
            return null;
        }
        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                ImageInfo? info = ImageInfo.FromStream(probe);
                if (info == null) { error = "Could not decode the image: unknown format"; return null; }
                if (info.Value.Width > maxSide || info.Value.Height > maxSide)
                {
                    error = $"Image is {info.Value.Width}x{info.Value.Height}, larger than the limit of {maxSide} pixels a side";
                    return null;
                }
            }
            ImageResult r = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            error = null;
            return new ImageData(r.Width, r.Height, r.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            error = "Could not decode the image: " + e.Message;
            return null;
        }
    }

    /// <summary>Walks the JPEG segments up to the frame header: each must be a marker whose length stays in the data.</summary>
    static bool JpegHeaderFits(byte[] b)
    {
        int at = 2;
        while (at + 4 <= b.Length)
        {
            if (b[at] != 0xFF) return false;
            byte marker = b[at + 1];
            if (marker == 0xFF) { at++; continue; } // fill byte
            int length = (b[at + 2] << 8) | b[at + 3];
            if (length < 2 || at + 2 + length > b.Length) return false;
            // A start-of-frame header: what follows is read as it comes.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) return true;
            at += 2 + length;
        }
        return false;
    }
}
