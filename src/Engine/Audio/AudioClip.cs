using Raylib_cs;

namespace TorusRider.Engine.Audio;

/// <summary>Fills <paramref name="data"/> (interleaved, the clip's channel count) with the next samples of a stream.</summary>
public delegate void PcmReaderCallback(Span<float> data);

/// <summary>
/// Sound data: interleaved float samples in −1 … 1 at the clip's own rate, kept in memory so that playing, pitching
/// and mixing work the same with or without a sound device; or a stream whose samples a callback makes as they are
/// needed (engine tones).
/// </summary>
public sealed class AudioClip
{
    float[] data;

    public string Name { get; set; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Length in sample frames (0 for a stream, which never ends).</summary>
    public int Samples { get; private set; }
    public float Length => Samples / (float)Frequency;
    public bool IsStream => Reader != null;
    internal PcmReaderCallback? Reader { get; }
    internal float[] Data => data;

    AudioClip(string name, float[] data, int channels, int frequency, PcmReaderCallback? reader)
    {
        Name = name;
        this.data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = reader == null ? data.Length / channels : 0;
        Reader = reader;
    }

    /// <summary>A clip over <paramref name="samples"/> (interleaved; copied).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        Check(channels, frequency);
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not divide into {channels} channels", nameof(samples));
        return new AudioClip(name, samples.ToArray(), channels, frequency, null);
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Check(channels, frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency, null);
    }

    /// <summary>An endless clip whose samples <paramref name="reader"/> makes while it plays (called on the mixer's thread:
    /// the sound device's when one is open).</summary>
    public static AudioClip CreateStream(string name, int channels, int frequency, PcmReaderCallback reader)
    {
        Check(channels, frequency);
        ArgumentNullException.ThrowIfNull(reader);
        return new AudioClip(name, [], channels, frequency, reader);
    }

    static void Check(int channels, int frequency)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 to 8 channels");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "1000 to 192000 Hz");
    }

    /// <summary>Copies samples out, starting at frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(Span<float> into, int offsetSamples)
    {
        if (IsStream || offsetSamples < 0 || offsetSamples > Samples) return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(into.Length, data.Length - start);
        data.AsSpan(start, n).CopyTo(into);
        return true;
    }

    /// <summary>Writes samples in, starting at frame <paramref name="offsetSamples"/> (values are clamped to −1 … 1).</summary>
    public bool SetData(ReadOnlySpan<float> samples, int offsetSamples)
    {
        if (IsStream || offsetSamples < 0 || offsetSamples > Samples) return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(samples.Length, data.Length - start);
        for (int i = 0; i < n; i++)
        {
            float v = samples[i];
            data[start + i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return true;
    }

    /// <summary>Reads a WAV, OGG or MP3 file held in memory; logs and returns null when it cannot.</summary>
    public static AudioClip? FromBytes(string name, byte[] bytes)
    {
        if (bytes == null || bytes.Length < 12) { Log.Error($"Audio clip '{name}': no sound data ({bytes?.Length ?? 0} bytes)"); return null; }
        if (bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F') return FromWav(name, bytes);
        if (bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S') return Decode(name, bytes, ".ogg");
        if ((bytes[0] == 'I' && bytes[1] == 'D' && bytes[2] == '3') || (bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0)) return Decode(name, bytes, ".mp3");
        Log.Error($"Audio clip '{name}': unknown sound format");
        return null;
    }

    public static AudioClip? FromWav(string name, byte[] bytes)
    {
        if (!WavCodec.TryRead(bytes, out float[] samples, out int channels, out int rate, out string? error))
        {
            Log.Error($"Audio clip '{name}': {error}");
            return null;
        }
        return new AudioClip(name, samples, channels, rate, null);
    }

    public static AudioClip? FromOgg(string name, byte[] bytes) => Decode(name, bytes, ".ogg");

    /// <summary>Decodes through raylib's codecs (no sound device needed).</summary>
    static unsafe AudioClip? Decode(string name, byte[] bytes, string type)
    {
        Wave wave;
        try { wave = Raylib.LoadWaveFromMemory(type, bytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error($"Audio clip '{name}': no decoder for {type} ({e.Message})");
            return null;
        }
        if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate < 1000)
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
            Log.Error($"Audio clip '{name}': the {type[1..]} data could not be decoded");
            return null;
        }
        try
        {
            float* f = Raylib.LoadWaveSamples(wave);
            int n = (int)(wave.SampleCount * wave.Channels);
            var samples = new float[n];
            new ReadOnlySpan<float>(f, n).CopyTo(samples);
            Raylib.UnloadWaveSamples(f);
            return new AudioClip(name, samples, (int)wave.Channels, (int)wave.SampleRate, null);
        }
        finally { Raylib.UnloadWave(wave); }
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav() => IsStream ? throw new InvalidOperationException("A stream has no fixed samples") : WavCodec.Write(data, Channels, Frequency);

    public override string ToString() => IsStream ? $"{Name} (stream, {Channels} ch, {Frequency} Hz)" : $"{Name} ({Length:F2} s, {Channels} ch, {Frequency} Hz)";
}
