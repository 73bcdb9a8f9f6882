using TorusRider.Content.Sounds;

namespace TorusRider.Content.Traffic;

/// <summary>Traffic sounds, synthesised in code.</summary>
static class TrafficSounds
{
    /// <summary>
    /// A car horn: two slightly detuned tones a third or so apart (a square and a saw, like the two trumpets of a
    /// real horn pair), a fast attack and release, through a low-pass that sets how bright or dull it is.
    /// </summary>
    public static AudioClip Horn(string name, float low, float high, float cutoff)
    {
        int rate = Synth.Rate;
        var a = new Oscillator(Waveform.Square, low);
        var b = new Oscillator(Waveform.Saw, high);
        var lp = new BiquadFilter(BiquadType.LowPass, cutoff, 0.9f);
        var body = new BiquadFilter(BiquadType.Peak, low * 2f, 1.5f, 5f);
        float seconds = 0.5f;
        float[] data = Synth.Render(Synth.Frames(seconds), i =>
        {
            float t = i / (float)rate;
            // A little wobble keeps the pair from sounding like a test tone.
            float wobble = 1f + 0.004f * MathF.Sin(t * MathF.PI * 2f * 6f);
            float s = a.Next(low * wobble) * 0.5f + b.Next(high * 1.003f * wobble) * 0.45f;
            return body.Process(lp.Process(s));
        });
        Synth.Shape(data, rate, t => MathF.Min(1f, t / 0.012f) * MathF.Min(1f, (seconds - t) / 0.05f));
        // A horn is a warning: as loud as a siren.
        return Synth.ToClip(name, LoudnessPlan.Apply(data, LoudnessPlan.Group.Sirens));
    }

    /// <summary>A hard crash: a burst of crunching noise, a low thump under it and the ring of struck sheet metal.</summary>
    public static AudioClip BigHit()
    {
        int rate = Synth.Rate;
        float seconds = 0.8f;
        var noise = new NoiseGenerator(NoiseColor.White, 61);
        var crunch = new BiquadFilter(BiquadType.LowPass, 3500f, 0.8f);
        var thump = new Oscillator(Waveform.Sine, 70f);
        float[] ring = [523f, 1187f, 1871f, 2633f];
        float[] ringDecay = [5f, 7f, 9f, 12f];
        var phases = new float[ring.Length];
        var rng = new System.Random(62);
        float crackle = 1f;
        float[] data = Synth.Render(Synth.Frames(seconds), i =>
        {
            float t = i / (float)rate;
            // Crunch: noise that breaks into a few late clatters as the panels settle.
            if (rng.NextDouble() < 0.0004) crackle = 0.5f + 0.5f * (float)rng.NextDouble();
            crackle *= 0.9992f;
            float n = crunch.Process(noise.Next()) * (MathF.Exp(-t * 9f) + crackle * 0.25f * MathF.Exp(-t * 3f));
            float low = thump.Next(75f - 40f * MathF.Min(1f, t * 4f)) * MathF.Exp(-t * 10f) * 1.2f;
            float metal = 0f;
            for (int k = 0; k < ring.Length; k++)
            {
                phases[k] += ring[k] / rate;
                metal += MathF.Sin(phases[k] * MathF.PI * 2f) * MathF.Exp(-t * ringDecay[k]) / (k + 1.5f);
            }
            return n * 0.8f + low + metal * 0.6f;
        });
        Synth.Fade(data, rate, 0.002f, 0.05f);
        return Synth.ToClip("Traffic Big Hit", LoudnessPlan.Apply(data, LoudnessPlan.Group.Impacts));
    }

    /// <summary>A bump: a short low thump with a dull knock of noise.</summary>
    public static AudioClip SmallHit()
    {
        int rate = Synth.Rate;
        float seconds = 0.25f;
        var noise = new NoiseGenerator(NoiseColor.Brown, 71);
        var lp = new BiquadFilter(BiquadType.LowPass, 900f, 0.8f);
        var osc = new Oscillator(Waveform.Sine, 95f);
        float[] data = Synth.Render(Synth.Frames(seconds), i =>
        {
            float t = i / (float)rate;
            return (osc.Next(95f - 45f * t * 4f) * 0.9f + lp.Process(noise.Next()) * 0.5f) * MathF.Exp(-t * 18f);
        });
        Synth.Fade(data, rate, 0.002f, 0.03f);
        return Synth.ToClip("Traffic Small Hit", LoudnessPlan.Apply(data, LoudnessPlan.Group.Impacts));
    }
}
