/*
 * Converts between WAV bytes held in memory and interleaved float samples. Reading checks the RIFF
 * header and then walks the chunks in file order: the format chunk supplies the layout, and the
 * first data chunk after it is decoded and ends the walk. Unknown chunks are skipped, and bad
 * input comes back as false with an error text. Writing is one pass that puts a fixed 44-byte
 * header in front of 16-bit samples.
 */
using System.Buffers.Binary;

namespace TorusRider.Engine.Audio;

/// <summary>Reads PCM (8, 16, 24, 32-bit) and float WAV files; writes 16-bit PCM.</summary>
internal static class WavCodec
{
    public static bool TryRead(ReadOnlySpan<byte> b, out float[] samples, out int channels, out int rate, out string? error)
    {
        samples = [];
        channels = rate = 0;
        error = null;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) { error = "not a WAV file"; return false; }
        int format = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            ReadOnlySpan<byte> id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            // Caps the declared size at the bytes really present, so a file cut short still yields
            // the audio it has. The cap also keeps the later cast to int in range.
            long available = Math.Min(size, (long)b.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) { error = "WAV format chunk too short"; return false; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // Format 0xFFFE is the extensible layout, where the real encoding is the first two
                // bytes of the sub-format field, 24 bytes into the chunk.
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { error = "WAV data before its format"; return false; }
                if (channels is < 1 or > 8 || rate is < 1000 or > 192000) { error = $"unsupported WAV layout ({channels} channels, {rate} Hz)"; return false; }
                bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
                bool flt = format == 3 && bits is 32 or 64;
                if (!pcm && !flt) { error = $"unsupported WAV encoding (format {format}, {bits} bits)"; return false; }
                int bytesPer = bits / 8;
                // The decoder below steps by whole packed samples, so the block size is derived
                // from the sample size and channel count whenever the header disagrees.
                if (blockAlign != bytesPer * channels) blockAlign = bytesPer * channels;
                // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4
                // bytes a frame, give 2 frames and 4 samples.
                int frames = (int)(available / blockAlign);
                samples = new float[frames * channels];
                ReadOnlySpan<byte> d = b.Slice(body, frames * blockAlign);
                for (int i = 0; i < samples.Length; i++)
                {
                    ReadOnlySpan<byte> s = d.Slice(i * bytesPer, bytesPer);
                    // Integers are divided by half their range to land in −1 up to just under 1.
                    // 8-bit data is unsigned with its middle at 128, so 0 gives −1 and 128 gives
                    // 0. The 24-bit case shifts up and back down by 8 to copy the sign bit: FF FF
                    // FF becomes −1, not 16777215.
                    samples[i] = (flt, bits) switch
                    {
                        (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                        (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                        (_, 8) => (s[0] - 128) / 128f,
                        (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                        (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                        _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                    };
                    // Float files can hold NaN or infinity, which would spread through later
                    // mixing; such samples become silence.
                    if (!float.IsFinite(samples[i])) samples[i] = 0f;
                }
                return true;
            }
            // Chunks are padded to an even length, so size 5 at body 20 leads to 26. The sum is a
            // long because a declared size can exceed int.
            long next = body + (long)size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        error = haveFormat ? "WAV file has no data" : "WAV file has no format";
        return false;
    }

    public static byte[] Write(ReadOnlySpan<float> samples, int channels, int rate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // This size leaves out the first 8 bytes: 100 samples make 200 data bytes, 236 here and a
        // 244-byte array.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps +1 inside a short; 32768 would overflow it.
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)MathF.Round(v * 32767f));
        }
        return b;
    }
}
