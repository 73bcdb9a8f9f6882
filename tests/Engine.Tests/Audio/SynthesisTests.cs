/*
 * Checks the synthesis building blocks by rendering about a second of samples and measuring them,
 * without a sound device. Rms gives level, CrossingFrequency gives pitch and Goertzel gives the
 * strength at one frequency; the tests compare these with values known from theory. Oscillators,
 * filters and noise generators carry state from sample to sample, so each render continues where
 * its generator stands. The last test instead runs the whole mixer in a headless host and counts
 * allocated bytes.
 */
using TorusRider.Engine.Tests.Input;

namespace TorusRider.Engine.Tests.Audio;

public class SynthesisTests
{
    const int Rate = 44100;

    static float Rms(ReadOnlySpan<float> d)
    {
        double s = 0;
        foreach (float v in d) s += v * (double)v;
        return (float)Math.Sqrt(s / d.Length);
    }

    /// <summary>
    /// Measures pitch from the first to the last upward zero crossing, so partial periods at either
    /// end don't count. It needs at least two crossings: with one, the division is 0 / 0.
    /// </summary>
    static float CrossingFrequency(float[] d)
    {
        int n = 0, first = -1, last = -1;
        for (int i = 1; i < d.Length; i++)
            if (d[i - 1] < 0f && d[i] >= 0f) { n++; if (first < 0) first = i; last = i; }
        return (n - 1) * (float)Rate / (last - first);
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Saw, 110f)]
    [InlineData(Waveform.Triangle, 1000f)]
    [InlineData(Waveform.Pulse, 330f)]
    public void Oscillators_run_at_their_frequency_and_stay_in_range(Waveform w, float f)
    {
        var osc = new Oscillator(w, f) { PulseWidth = 0.25f };
        float[] d = Synth.Render(Rate, _ => osc.Next());
        Assert.Equal(f, CrossingFrequency(d), f * 0.002f);
        Assert.All(d, v => Assert.InRange(v, -1.1f, 1.1f));
        // In theory a full-scale sine has an RMS of 0.707, a saw or triangle 0.577 and a square 1,
        // so one range covers them.
        Assert.InRange(Rms(d), 0.5f, 1f);
    }

    [Fact]
    public void Band_limited_saw_has_less_energy_far_above_its_pitch_than_a_naive_one()
    {
        // A high saw: a naive ramp folds its harmonics back as loud aliases; polyBLEP's are much weaker.
        var osc = new Oscillator(Waveform.Saw, 3520f);
        float[] blep = Synth.Render(Rate, _ => osc.Next());
        float phase = 0f;
        float[] naive = Synth.Render(Rate, _ => { float v = 2f * phase - 1f; phase += 3520f / Rate; phase -= MathF.Floor(phase); return v; });
        // 1 kHz lies between harmonics 0 and 1 of 3520 Hz: only aliases can be there.
        Assert.True(Goertzel(blep, 1000f) < 0.5f * Goertzel(naive, 1000f));
    }

    /// <summary>
    /// Goertzel's recurrence: the strength of a single frequency without a full transform. Dividing
    /// by the length makes a sine of amplitude A read about A / 2. With one second of samples,
    /// whole-number frequencies complete whole cycles, which keeps leakage from other whole-number
    /// tones small.
    /// </summary>
    static float Goertzel(float[] d, float f)
    {
        double w = 2 * Math.PI * f / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (float x in d) { double s0 = x + c * s1 - s2; s2 = s1; s1 = s0; }
        return (float)(Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2) / d.Length);
    }

    [Theory]
    [InlineData(BiquadType.LowPass, 200f, -0.5f, 0.5f)]      // passes well below the corner
    [InlineData(BiquadType.LowPass, 8000f, -42f, -33f)]    // 12 dB per octave: three octaves above a 1 kHz corner
    [InlineData(BiquadType.HighPass, 8000f, -1f, 0.5f)]
    [InlineData(BiquadType.HighPass, 125f, -40f, -30f)]
    [InlineData(BiquadType.BandPass, 1000f, -1f, 0.5f)]
    [InlineData(BiquadType.Notch, 1000f, -200f, -30f)]
    public void Biquad_filters_pass_and_cut_where_they_should(BiquadType type, float tone, float minDb, float maxDb)
    {
        var filter = new BiquadFilter(type, 1000f, type == BiquadType.BandPass ? 2f : 0.7071f);
        var osc = new Oscillator(Waveform.Sine, tone);
        float[] d = Synth.Render(Rate, _ => filter.Process(osc.Next()));
        // Skips the first half second, where the filter is still settling, and compares with 1/√2,
        // the RMS of a unit sine, so an unchanged tone reads 0 dB. The notch's lower bound of −200
        // still needs some output: pure zeros would give minus infinity and fail.
        float db = 20f * MathF.Log10(Rms(d.AsSpan(Rate / 2)) / (1f / MathF.Sqrt(2f)));
        Assert.InRange(db, minDb, maxDb);
    }

    [Fact]
    public void One_pole_filter_halves_power_at_its_cutoff()
    {
        var lp = new OnePoleFilter(500f);
        var osc = new Oscillator(Waveform.Sine, 500f);
        float[] d = Synth.Render(Rate, _ => lp.Process(osc.Next()));
        // Half the power is 10·log10(0.5), about −3.01 dB; multiplying by √2 makes the level
        // relative to a unit sine.
        Assert.Equal(-3f, 20f * MathF.Log10(Rms(d.AsSpan(Rate / 2)) * MathF.Sqrt(2f)), 0.5f);
    }

    [Fact]
    public void Envelope_walks_through_its_stages()
    {
        // At 1000 samples a second the stages last 100, 200 and 400 samples, so an index reads as
        // milliseconds.
        var env = new Envelope(attack: 0.1f, decay: 0.2f, sustain: 0.5f, release: 0.4f, sampleRate: 1000);
        Assert.Equal(0f, env.Next());
        env.NoteOn();
        float[] levels = new float[1000];
        for (int i = 0; i < 600; i++) levels[i] = env.Next();
        Assert.Equal(0.5f, levels[49], 2);                  // half way up at 0.05 s
        Assert.Equal(0.75f, levels[199], 2);                // half way down the decay at 0.2 s
        Assert.Equal((EnvelopeStage.Sustain, 0.5f), (env.Stage, levels[599]));
        env.NoteOff();
        // The release falls in a line from the sustain level: after 199 of 400 samples, 0.5 has
        // dropped to about 0.25. The next 300 samples pass its end.
        for (int i = 0; i < 199; i++) env.Next();
        Assert.Equal(0.25f, env.Level, 2);
        for (int i = 0; i < 300; i++) env.Next();
        Assert.False(env.IsActive);
        Assert.Equal(0f, env.Level);

        Assert.Equal(0.5f, Envelope.Percussive(0.005f, 0.01f, 1f), 3);
        Assert.Equal(0.001f, Envelope.Percussive(1.01f, 0.01f, 1f), 4); // −60 dB at the end of the decay
    }

    [Fact]
    public void Noise_is_repeatable_centred_and_coloured()
    {
        var a = new NoiseGenerator(NoiseColor.White, 42);
        // The same seed must give the same samples, bit for bit.
        var b = new NoiseGenerator(NoiseColor.White, 42);
        float[] w1 = Synth.Render(Rate, _ => a.Next()), w2 = Synth.Render(Rate, _ => b.Next());
        Assert.Equal(w1, w2);
        Assert.Equal(0f, w1.Average(), 1);
        Assert.Equal(1f / MathF.Sqrt(3f), Rms(w1), 2);       // uniform in −1 … 1

        var pink = new NoiseGenerator(NoiseColor.Pink, 7);
        var brown = new NoiseGenerator(NoiseColor.Brown, 7);
        float[] p = Synth.Render(Rate, _ => pink.Next()), r = Synth.Render(Rate, _ => brown.Next());
        // Redder noise keeps more of its energy at low frequency relative to high.
        float Tilt(float[] d) => Goertzel(d, 100f) / Goertzel(d, 8000f);
        // In theory white noise has a tilt near 1, pink about √80 ≈ 8.9 and brown about 80 between
        // these frequencies. A single frequency of noise scatters widely, hence the loose factor
        // of 3; the fixed seeds keep the outcome the same on each run.
        Assert.True(Tilt(p) > 3f * Tilt(w1));
        Assert.True(Tilt(r) > 3f * Tilt(p));
        Assert.All(r, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void A_made_loop_joins_its_end_to_its_start_without_a_step()
    {
        var noise = new NoiseGenerator(NoiseColor.Brown, 3);
        var lp = new BiquadFilter(BiquadType.LowPass, 300f);
        float[] rumble = Synth.Render(Synth.Frames(1f), _ => lp.Process(noise.Next()));
        float[] loop = Synth.MakeLoop(rumble, 0.1f);
        Assert.Equal(rumble.Length - Synth.Frames(0.1f), loop.Length);
        float maxStep = 0f;
        for (int i = 1; i < loop.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(loop[i] - loop[i - 1]));
        // The jump from the last sample back to the first is held against the largest step inside
        // the loop, as the signal's own movement sets what counts as smooth.
        Assert.True(MathF.Abs(loop[0] - loop[^1]) <= 2f * maxStep + 1e-4f);
    }

    [Fact]
    public void Sounds_are_mixed_normalised_and_faded()
    {
        float[] bed = new float[100];
        Synth.Mix(bed, Enumerable.Repeat(0.2f, 50).ToArray(), 2f, offset: 80); // only 20 fit
        Assert.Equal(0.4f, bed[99], 5);
        Assert.Equal(0f, bed[79]);
        Synth.Normalize(bed, 0.8f);
        Assert.Equal(0.8f, bed.Max(), 5);
        float[] tone = Synth.Tone(Waveform.Square, 100f, 0.1f, 0.5f);
        Assert.Equal(Synth.Frames(0.1f), tone.Length);
        // A bare square wave would start at full level and click, so the tone must be faded in
        // from zero and out again.
        Assert.Equal(0f, tone[0]);
        Assert.True(MathF.Abs(tone[^1]) < 0.01f);
        AudioClip clip = Synth.ToClip("tone", tone);
        Assert.Equal(0.1f, clip.Length, 3);
    }

    [Fact]
    public void Mixing_many_voices_allocates_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        AudioClip tone = Synth.ToClip("t", Synth.Tone(Waveform.Saw, 220f, 1f, 0.1f));
        var osc = new Oscillator(Waveform.Square, 80f);
        AudioClip engine = Synth.Stream("engine", () => osc.Next() * 0.1f);
        for (int i = 0; i < 24; i++)
        {
            var s = new GameObject("S" + i).AddComponent<AudioSource>();
            s.Clip = i % 3 == 0 ? engine : tone;
            s.Loop = true;
            s.Pitch = 0.5f + i * 0.1f;
            s.SpatialBlend = i % 2;
            s.Play();
            s.PlayOneShot(tone, 0.5f);
        }
        new GameObject("Ear").AddComponent<AudioListener>();
        // Room for 700 frames of 735 stereo samples (44100 / 60), reserved up front so that growth
        // of the list is not counted as the mixer's allocation.
        AudioEngine.Capture = new List<float>(735 * 2 * 700);
        try
        {
            host.Step(30); // streams and one-shot voices settle in
            Assert.Equal(0, AllocationProbe.SteadyBytes(() => host.Step(), 120));
            Assert.Equal(0, AudioEngine.Capture.Count % (735 * 2));
            Assert.True(AudioEngine.Capture.Count >= 150 * 735 * 2);
        }
        finally { AudioEngine.Capture = null; }
    }
}
