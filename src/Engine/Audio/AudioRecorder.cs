using System.Buffers.Binary;

namespace TorusRider.Engine.Audio;

/// <summary>
/// Writes the mixer's output, exactly as it leaves the mixer (stereo, 44.1 kHz, 32-bit float), to a WAV file at the
/// mixer's own clock: what the sound card pulled when one is open, otherwise what the frames advanced by. The
/// header's sizes are filled in when the recording stops.
/// </summary>
public static class AudioRecorder
{
    const int HeaderBytes = 46;
    static readonly object sync = new();
    static FileStream? file;
    static readonly byte[] block = new byte[4096 * 8];
    static long frames;
    static string? path;

    public static bool IsRecording { get { lock (sync) return file != null; } }

    /// <summary>Frames written so far.</summary>
    public static long Frames { get { lock (sync) return frames; } }

    /// <summary>Starts a recording into <paramref name="wavPath"/>; false, with an error logged, when the file
    /// cannot be made.</summary>
    public static bool Start(string wavPath)
    {
        lock (sync)
        {
            StopLocked();
            try
            {
                string full = Path.GetFullPath(wavPath);
                string? dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 18);
                path = full;
                frames = 0;
                WriteHeader();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"Sound recording could not be started in {wavPath}: {e.Message}");
                file?.Dispose();
                file = null;
                return false;
            }
        }
    }

    /// <summary>Appends <paramref name="count"/> interleaved stereo frames.</summary>
    internal static void Write(ReadOnlySpan<float> stereo, int count)
    {
        lock (sync)
        {
            if (file == null) return;
            try
            {
                for (int done = 0; done < count;)
                {
                    int n = Math.Min(count - done, block.Length / 8);
                    for (int i = 0; i < n * 2; i++)
                        BinaryPrimitives.WriteSingleLittleEndian(block.AsSpan(i * 4, 4), stereo[done * 2 + i]);
                    file.Write(block, 0, n * 8);
                    done += n;
                }
                frames += count;
            }
            catch (IOException e)
            {
                Log.Error($"Sound recording into {path} stopped: {e.Message}");
                StopLocked();
            }
        }
    }

    /// <summary>Finishes the file (its sizes written in); nothing happens when no recording runs.</summary>
    public static void Stop()
    {
        lock (sync) StopLocked();
    }

    static void StopLocked()
    {
        if (file == null) return;
        try
        {
            file.Position = 0;
            WriteHeader();
            file.Flush();
            Log.Info($"Sound recorded to {path} ({frames / (double)AudioEngine.OutputRate:F2} s)");
        }
        catch (IOException e) { Log.Error($"Sound recording {path} could not be finished: {e.Message}"); }
        finally
        {
            file.Dispose();
            file = null;
        }
    }

    static void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        long data = frames * 8;
        uint dataBytes = (uint)Math.Min(data, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], dataBytes + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 18);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 3); // IEEE float
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioEngine.OutputRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioEngine.OutputRate * 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 32);
        BinaryPrimitives.WriteUInt16LittleEndian(h[36..], 0); // no extension
        "data"u8.CopyTo(h[38..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[42..], dataBytes);
        file!.Write(h);
    }
}
