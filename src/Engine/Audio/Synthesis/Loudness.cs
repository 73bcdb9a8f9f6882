namespace TorusRider.Engine.Audio.Synthesis;

/// <summary>
/// Loudness as listeners hear it (ITU-R BS.1770: K-weighted, gated, in LUFS), for making sounds to a loudness plan.
/// A mono clip is measured as the mixer plays it centred: the same on both channels.
/// </summary>
public static class Loudness
{
    /// <summary>Integrated loudness of <paramref name="mono"/> (a sound shorter than 400 ms counts as one block).</summary>
    public static float Measure(ReadOnlySpan<float> mono, int rate = Synth.Rate)
    {
        int n = mono.Length;
        if (n == 0) return float.NegativeInfinity;
        var k = new double[n];
        for (int i = 0; i < n; i++) k[i] = mono[i];
        KWeight(k, rate);
        int block = Math.Min(n, (int)(0.4 * rate)), hop = Math.Max(1, block / 4);
        var powers = new List<double>();
        for (int s = 0; s + block <= n; s += hop)
        {
            double sum = 0;
            for (int i = s; i < s + block; i++) sum += k[i] * k[i];
            powers.Add(2 * sum / block); // both channels
        }
        double absolute = Power(-70), mean = 0;
        int count = 0;
        foreach (double p in powers) if (p > absolute) { mean += p; count++; }
        if (count == 0) return float.NegativeInfinity;
        double relative = mean / count * 0.1; // 10 LU below
        mean = 0; count = 0;
        foreach (double p in powers) if (p > absolute && p > relative) { mean += p; count++; }
        return (float)(-0.691 + 10 * Math.Log10(mean / count));
    }

    /// <summary>Scales <paramref name="mono"/> to <paramref name="lufs"/>, but never past <paramref name="maxPeak"/>
    /// (a sound too peaky for its target stays quieter). Returns the loudness it ends at.</summary>
    public static float Normalize(Span<float> mono, float lufs, float maxPeak = 0.95f, int rate = Synth.Rate)
    {
        float now = Measure(mono, rate);
        if (float.IsNegativeInfinity(now)) return now;
        float peak = 0f;
        foreach (float v in mono) peak = MathF.Max(peak, MathF.Abs(v));
        float gain = MathF.Min(MathF.Pow(10f, (lufs - now) / 20f), maxPeak / peak);
        for (int i = 0; i < mono.Length; i++) mono[i] *= gain;
        return now + 20f * MathF.Log10(gain);
    }

    static double Power(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);

    static void KWeight(double[] x, int rate)
    {
        // The head's high shelf, +4 dB above about 1.7 kHz ...
        double k = Math.Tan(Math.PI * 1681.974450955533 / rate), q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        Biquad(x, (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        // ... and a high pass at 38 Hz: deep rumble counts for little.
        k = Math.Tan(Math.PI * 38.13547087613982 / rate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        Biquad(x, 1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    static void Biquad(double[] x, double b0, double b1, double b2, double a1, double a2)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = y;
            x[i] = y;
        }
    }
}
