namespace TorusRider.Content.Tests.Sounds;

/// <summary>A headless run whose sound is recorded with --record-audio; after it ends, the recording as samples.</summary>
sealed class RecordedRun : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("recorded-run-").FullName;
    public readonly HeadlessHost Host;
    public const int Rate = 44100;
    /// <summary>Interleaved stereo, filled by <see cref="Finish"/>.</summary>
    public float[] Stereo = [];

    public RecordedRun(int tier = 1, params string[] args)
    {
        HostOptions options = HostOptions.Parse(["--headless", "--tier", tier.ToString(), "--record-audio", Path.Combine(dir, "run.wav"), .. args], out string? error)
            ?? throw new ArgumentException(error);
        options.DataDir = dir;
        Host = new HeadlessHost(options);
    }

    /// <summary>Ends the run and reads what was recorded.</summary>
    public void Finish()
    {
        finished = true;
        Host.Dispose();
        AudioClip clip = AudioClip.FromWav("recorded", File.ReadAllBytes(Path.Combine(dir, "run.wav")))!;
        Assert.Equal(2, clip.Channels);
        Stereo = new float[clip.Samples * 2];
        clip.GetData(Stereo, 0);
    }

    public int Frames => Stereo.Length / 2;

    /// <summary>The left and right channels summed to mono over frames [from, from + count).</summary>
    public float[] Mono(int from, int count)
    {
        var m = new float[Math.Max(0, Math.Min(count, Frames - from))];
        for (int i = 0; i < m.Length; i++) m[i] = 0.5f * (Stereo[(from + i) * 2] + Stereo[(from + i) * 2 + 1]);
        return m;
    }

    /// <summary>
    /// The strongest repetition rate (Hz) in <paramref name="x"/> between <paramref name="low"/> and
    /// <paramref name="high"/> Hz, by the cumulative-mean-normalised difference (YIN): the first period that repeats
    /// well, not a multiple of it. <paramref name="clarity"/> is how well it repeats (1: exactly, below about 0.75: no
    /// clear note).
    /// </summary>
    public static float RepetitionRate(float[] x, float low, float high, out float clarity)
    {
        // At a quarter of the rate: the engine's note lies far below it.
        const int D = 4;
        var y = new float[x.Length / D];
        for (int i = 0; i < y.Length; i++) y[i] = (x[i * D] + x[i * D + 1] + x[i * D + 2] + x[i * D + 3]) * 0.25f;
        float rate = Rate / (float)D;
        int minLag = (int)(rate / high), maxLag = (int)(rate / low);
        int span = y.Length - maxLag;
        clarity = 0f;
        if (span <= 0) return 0f;
        var cm = new double[maxLag + 1];
        double run = 0;
        for (int lag = 1; lag <= maxLag; lag++)
        {
            double d = 0;
            for (int i = 0; i < span; i++) { double e = y[i] - y[i + lag]; d += e * e; }
            run += d;
            cm[lag] = run > 0 ? d * lag / run : 1;
        }
        int pick = -1;
        for (int lag = minLag; lag <= maxLag; lag++)
            if (cm[lag] < 0.2) { while (lag < maxLag && cm[lag + 1] < cm[lag]) lag++; pick = lag; break; }
        if (pick < 0)
        {
            pick = minLag;
            for (int lag = minLag; lag <= maxLag; lag++) if (cm[lag] < cm[pick]) pick = lag;
        }
        // In a noisy stretch a multiple of the period can repeat a little better than the period itself: take the
        // shortest whole fraction of the pick that still repeats clearly.
        for (int k = 3; k >= 2; k--)
        {
            int centre = pick / k, best = -1;
            for (int lag = Math.Max(minLag, centre - centre / 20); lag <= Math.Min(maxLag, centre + centre / 20); lag++)
                if (best < 0 || cm[lag] < cm[best]) best = lag;
            if (best >= 0 && cm[best] < 0.3) { pick = best; break; }
        }
        clarity = (float)(1 - cm[pick]);
        return rate / pick;
    }

    bool finished;

    public void Dispose()
    {
        if (!finished) Host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
