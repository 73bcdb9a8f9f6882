namespace TorusRider.Content.Tests.Sounds;

/// <summary>
/// Integrated loudness (LUFS) after ITU-R BS.1770: K-weighting (a high shelf and a high pass), mean square in 400 ms
/// blocks overlapping by 75 %, an absolute gate at −70 LUFS and a relative gate 10 LU below the gated mean.
/// </summary>
static class Loudness
{
    /// <summary>Loudness of interleaved stereo at 44.1 kHz (a sound shorter than one block is one block).</summary>
    public static double Integrated(ReadOnlySpan<float> stereo, int rate = 44100)
    {
        int frames = stereo.Length / 2;
        var l = new double[frames];
        var r = new double[frames];
        for (int i = 0; i < frames; i++) { l[i] = stereo[i * 2]; r[i] = stereo[i * 2 + 1]; }
        KWeight(l, rate);
        KWeight(r, rate);
        int block = Math.Min(frames, (int)(0.4 * rate)), hop = Math.Max(1, block / 4);
        var powers = new List<double>();
        for (int s = 0; s + block <= frames; s += hop)
        {
            double sum = 0;
            for (int i = s; i < s + block; i++) sum += l[i] * l[i] + r[i] * r[i];
            powers.Add(sum / block);
        }
        static double Lufs(double power) => power <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(power);
        var loud = powers.Where(p => Lufs(p) > -70).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double gate = Lufs(loud.Average()) - 10;
        var kept = loud.Where(p => Lufs(p) > gate).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>The loudness of a mono sound played centred (the same on both channels) at <paramref name="gain"/>.</summary>
    public static double OfMono(ReadOnlySpan<float> mono, float gain = 1f)
    {
        var s = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++) s[i * 2] = s[i * 2 + 1] = mono[i] * gain;
        return Integrated(s);
    }

    static void KWeight(double[] x, int rate)
    {
        // Stage 1: the head's high shelf, +4 dB above about 1.7 kHz.
        double k = Math.Tan(Math.PI * 1681.974450955533 / rate), q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        Biquad(x, (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        // Stage 2: a high pass at 38 Hz.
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
