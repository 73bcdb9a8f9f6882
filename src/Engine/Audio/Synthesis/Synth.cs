namespace TorusRider.Engine.Audio.Synthesis;

/// <summary>
/// Helpers that build sounds from the synthesis parts: render a function of time into samples, mix, shape, loop, and
/// turn the result into a clip or an endless stream.
/// </summary>
public static class Synth
{
    public const int Rate = AudioEngine.OutputRate;

    public static int Frames(float seconds, int rate = Rate) => Math.Max(0, (int)MathF.Round(seconds * rate));

    /// <summary>Mono samples from <paramref name="sample"/>, called once per frame with the frame index.</summary>
    public static float[] Render(int frames, Func<int, float> sample)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = sample(i);
        return data;
    }

    /// <summary>
    /// A loop of <paramref name="frames"/> samples from <paramref name="sample"/>, which must repeat with that period:
    /// the period is made twice and the second kept, so every filter and oscillator enters the loop in the state it
    /// leaves it (no click at the loop point).
    /// </summary>
    public static float[] RenderLoop(int frames, Func<int, float> sample)
    {
        for (int i = 0; i < frames; i++) sample(i);
        return Render(frames, sample);
    }

    /// <summary>
    /// The factor to scale <paramref name="frequency"/> (Hz as a function of seconds) by so that a tone following it
    /// makes a whole number of cycles in <paramref name="seconds"/>, and so starts its next period at the phase it
    /// started this one.
    /// </summary>
    public static float WholeCycles(Func<float, float> frequency, float seconds, int rate = Rate)
    {
        int n = Frames(seconds, rate);
        double cycles = 0;
        for (int i = 0; i < n; i++) cycles += frequency(i / (float)rate) / rate;
        return cycles < 0.5 ? 1f : (float)(Math.Round(cycles) / cycles);
    }

    /// <summary>Takes out the mean (a loop's DC offset, which a speaker only turns into a thump when it starts or stops).</summary>
    public static void RemoveDc(Span<float> data)
    {
        if (data.Length == 0) return;
        double sum = 0;
        foreach (float v in data) sum += v;
        float mean = (float)(sum / data.Length);
        for (int i = 0; i < data.Length; i++) data[i] -= mean;
    }

    /// <summary>A plain tone with short fades so it starts and ends without a click.</summary>
    public static float[] Tone(Waveform waveform, float frequency, float seconds, float amplitude = 0.5f, int rate = Rate)
    {
        var osc = new Oscillator(waveform, frequency, rate);
        float[] data = Render(Frames(seconds, rate), _ => osc.Next() * amplitude);
        Fade(data, rate, 0.005f, 0.005f);
        return data;
    }

    /// <summary>Adds <paramref name="add"/> × <paramref name="gain"/> into <paramref name="into"/> from frame <paramref name="offset"/>.</summary>
    public static void Mix(Span<float> into, ReadOnlySpan<float> add, float gain = 1f, int offset = 0)
    {
        if (offset < 0) { add = add[Math.Min(add.Length, -offset)..]; offset = 0; }
        int n = Math.Min(add.Length, into.Length - offset);
        for (int i = 0; i < n; i++) into[offset + i] += add[i] * gain;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/> (silence stays silent).</summary>
    public static void Normalize(Span<float> data, float peak = 0.9f)
    {
        float max = 0f;
        foreach (float v in data) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < data.Length; i++) data[i] *= k;
    }

    /// <summary>Linear fade-in and fade-out over the given seconds.</summary>
    public static void Fade(Span<float> data, int rate, float fadeIn, float fadeOut)
    {
        int a = Math.Min(data.Length, Frames(fadeIn, rate)), b = Math.Min(data.Length, Frames(fadeOut, rate));
        for (int i = 0; i < a; i++) data[i] *= i / (float)a;
        for (int i = 0; i < b; i++) data[data.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>Multiplies by a level (0 … 1) given as a function of seconds.</summary>
    public static void Shape(Span<float> data, int rate, Func<float, float> level)
    {
        for (int i = 0; i < data.Length; i++) data[i] *= level(i / (float)rate);
    }

    /// <summary>
    /// A version that loops without a seam: the last <paramref name="crossfadeSeconds"/> are blended into the start
    /// with equal-power curves and cut off, so the end leads straight into the beginning.
    /// </summary>
    public static float[] MakeLoop(ReadOnlySpan<float> data, float crossfadeSeconds, int rate = Rate)
    {
        int x = Math.Min(Frames(crossfadeSeconds, rate), data.Length / 2);
        if (x <= 0) return data.ToArray();
        var loop = data[..^x].ToArray();
        int tail = data.Length - x;
        for (int i = 0; i < x; i++)
        {
            float t = (i + 0.5f) / x;
            loop[i] = data[i] * MathF.Sin(t * MathF.PI / 2f) + data[tail + i] * MathF.Cos(t * MathF.PI / 2f);
        }
        return loop;
    }

    public static AudioClip ToClip(string name, ReadOnlySpan<float> mono, int rate = Rate) => AudioClip.Create(name, mono, 1, rate);

    /// <summary>An endless mono clip whose samples <paramref name="next"/> makes while it plays (engine tones,
    /// sirens): set the generator's parameters from game code and the sound follows within a tenth of a second.</summary>
    public static AudioClip Stream(string name, Func<float> next, int rate = Rate) =>
        AudioClip.CreateStream(name, 1, rate, data =>
        {
            for (int i = 0; i < data.Length; i++) data[i] = next();
        });
}
