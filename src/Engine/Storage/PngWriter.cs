/*
 * Builds a complete PNG in memory: Encode filters the rows into one scratch array, compresses it
 * with zlib, then writes the signature and the header, data and end chunks through Chunk, which
 * frames each with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace TorusRider.Engine.Storage;

/// <summary>Encodes 8-bit RGBA pixels (rows from the top) as a PNG file, each row with the "up" filter.</summary>
public static class PngWriter
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"A {width}x{height} RGBA image needs {(long)Math.Max(0, width) * Math.Max(0, height) * 4} bytes, not {rgba.Length}");
        int stride = width * 4;
        // Each row has one extra byte in front for its filter type: 2x2 pixels take 18 bytes, not
        // 16.
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            raw[o] = 2; // up: smooth pictures compress far better than unfiltered
            ReadOnlySpan<byte> row = rgba.Slice(y * stride, stride);
            // The difference wraps modulo 256, so 10 below 250 is stored as 16; the first row
            // counts the row above as zeros.
            for (int x = 0; x < stride; x++)
                raw[o + 1 + x] = (byte)(row[x] - (y > 0 ? rgba[(y - 1) * stride + x] : 0));
        }
        using var z = new MemoryStream();
        // Disposing the stream writes the last compressed data and checksum, so it must happen
        // before z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        s.Write(word);
        // The checksum covers type and data but not the length, hence the joined array.
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typed));
        s.Write(word);
    }
}
