using TorusRider.Content.Sounds;

namespace TorusRider.Content.Vehicles;

/// <summary>The bike's sounds, synthesised once and shared by every bike.</summary>
public static class BikeAudio
{
    static AudioClip? idle, low, high, knock, hiss, click, stinger, wail, yelp, asphaltRoll, asphaltSkid, dirtRoll, dirtSkid, sandRoll, sandSkid;

    /// <summary>Firing rate of the idle layer, which plays at pitch 1.</summary>
    public const float IdleFiring = 28f;
    /// <summary>The bike's engine sound is at pitch 1.2 at idle speed: the on- and off-throttle layers are made at the
    /// firing rate that brings them to the idle layer's note there, so all three agree whichever is heard.</summary>
    public const float LoadFiring = IdleFiring / 1.2f;
    /// <summary>Ticking over: well under the engine at work.</summary>
    public static AudioClip Idle => idle ??= Engine("Engine Idle", IdleFiring, 0.9f, 900f, 11, levelDb: -6f);
    /// <summary>Off throttle: duller, with more of the thump.</summary>
    public static AudioClip Low => low ??= Engine("Engine Low", LoadFiring, 0.9f, 1100f, 12, timing: 12);
    /// <summary>On throttle: the same note, fired at the same moments (so a cross-fade sounds like one engine), with
    /// more exhaust rasp.</summary>
    public static AudioClip High => high ??= Engine("Engine High", LoadFiring, 0.7f, 1700f, 13, rasp: 0.4f, timing: 12);
    public static AudioClip Knock => knock ??= Knock_();
    public static AudioClip Hiss => hiss ??= NoiseLoop("Boost Hiss", BiquadType.HighPass, 2500f, 0.5f, 21);
    public static AudioClip Click => click ??= Click_();
    public static AudioClip Stinger => stinger ??= Siren("Stinger", t => 900f + 500f * MathF.Sin(t * MathF.PI * 2f * 8f), 1f);
    public static AudioClip Wail => wail ??= Siren("Wail", t => 700f + 600f * (0.5f - 0.5f * MathF.Cos(t * MathF.PI * 2f / 4f)), 4f);
    public static AudioClip Yelp => yelp ??= Siren("Yelp", t => 700f + 700f * (t * 3f % 1f), 1f);
    public static AudioClip AsphaltRoll => asphaltRoll ??= NoiseLoop("Asphalt Roll", BiquadType.LowPass, 450f, 0.8f, 31);
    public static AudioClip AsphaltSkid => asphaltSkid ??= Squeal("Asphalt Skid", 1150f, 32);
    public static AudioClip DirtRoll => dirtRoll ??= NoiseLoop("Dirt Roll", BiquadType.BandPass, 700f, 1.2f, 33);
    public static AudioClip DirtSkid => dirtSkid ??= NoiseLoop("Dirt Skid", BiquadType.BandPass, 1400f, 0.9f, 34);
    public static AudioClip SandRoll => sandRoll ??= NoiseLoop("Sand Roll", BiquadType.HighPass, 1800f, 0.4f, 35);
    public static AudioClip SandSkid => sandSkid ??= NoiseLoop("Sand Skid", BiquadType.BandPass, 2600f, 0.7f, 36);

    /// <summary>
    /// A twin-cylinder loop: uneven firing pulses (a 270° crank) of low thump plus filtered noise, through an exhaust
    /// resonance. Played at pitches from 1 to about 3, so the layers sit an octave or so apart.
    /// </summary>
    internal static AudioClip Engine(string name, float firing, float thump, float resonance, uint seed, float rasp = 0.22f, int? timing = null, float levelDb = 0f)
    {
        int rate = Synth.Rate;
        // A whole number of firing pairs, so the loop is one unbroken run of firings (no stumble where it repeats).
        int pairs = Math.Max(1, (int)MathF.Round(2f * firing / 2f));
        int n = (int)MathF.Round(pairs * 2f / firing * rate);
        var rng = new System.Random(timing ?? (int)seed);
        var fireAt = new int[pairs * 2];
        var level = new float[pairs * 2];
        double sum = 0;
        var gaps = new double[pairs * 2];
        for (int k = 0; k < gaps.Length; k++)
        {
            // Uneven intervals: 270° then 450° of crank rotation, each a little off.
            gaps[k] = (k % 2 == 0 ? 0.75 : 1.25) * (0.97 + 0.06 * rng.NextDouble());
            level[k] = 0.8f + 0.2f * (float)rng.NextDouble();
            sum += gaps[k];
        }
        double at = 0;
        for (int k = 0; k < gaps.Length; k++) { fireAt[k] = (int)(at / sum * n); at += gaps[k]; }

        var noise = new NoiseGenerator(NoiseColor.White, seed);
        var body = new BiquadFilter(BiquadType.LowPass, resonance, 1.2f);
        var pipe = new BiquadFilter(BiquadType.Peak, resonance * 0.35f, 2f, 8f);
        float env = 0f, phase = 0f, fireFreq = firing * 2.2f, decay = MathF.Exp(-1f / (rate * (0.35f / firing)));
        int next = 0;
        float[] loop = Synth.RenderLoop(n, i =>
        {
            int local = i % n;
            if (local == 0) next = 0;
            if (next < fireAt.Length && local >= fireAt[next])
            {
                env = level[next++];
                phase = 0f;
            }
            phase += fireFreq / rate;
            // Mostly the thump of each firing; a little noise for the exhaust rasp.
            float pulse = MathF.Sin(phase * MathF.PI * 2f) * thump + noise.Next() * rasp;
            float y = pipe.Process(body.Process(pulse * env));
            env *= decay;
            return y;
        });
        // The firing pulses all push one way; a speaker would thump at every start and stop of that offset.
        Synth.RemoveDc(loop);
        Loudness.Normalize(loop, LoudnessPlan.Target(LoudnessPlan.Group.Engine) + levelDb);
        return Synth.ToClip(name, loop, rate);
    }

    internal static AudioClip NoiseLoop(string name, BiquadType type, float freq, float q, uint seed)
    {
        var noise = new NoiseGenerator(NoiseColor.White, seed);
        var f = new BiquadFilter(type, freq, q);
        float[] data = Synth.MakeLoop(Synth.Render(Synth.Frames(1.5f), _ => f.Process(noise.Next())), 0.1f);
        Synth.RemoveDc(data);
        return Synth.ToClip(name, LoudnessPlan.Apply(data, LoudnessPlan.Group.Effects));
    }

    /// <summary>
    /// A tyre squeal: a whine that wanders in pitch and strength the way rubber stutters over the road (slow random
    /// drift, no fixed wobble), its first overtone, and hiss band-passed around it. Three seconds long, so the
    /// wandering does not repeat noticeably; the player's code pitches it with the slide.
    /// </summary>
    internal static AudioClip Squeal(string name, float freq, uint seed)
    {
        var noise = new NoiseGenerator(NoiseColor.White, seed);
        var f = new BiquadFilter(BiquadType.BandPass, freq, 6f);
        var osc = new Oscillator(Waveform.Triangle, freq);
        var over = new Oscillator(Waveform.Sine, freq * 2.7f);
        // Slow drifts at rates that never line up, from seeded phases: no two stretches of the loop alike.
        var rng = new System.Random((int)seed);
        float[] rates = [0.37f, 0.91f, 2.3f, 0.53f, 1.7f];
        float[] phases = rates.Select(_ => (float)rng.NextDouble() * MathF.Tau).ToArray();
        int rate = Synth.Rate;
        float[] data = Synth.Render(Synth.Frames(3.2f), i =>
        {
            float t = i / (float)rate;
            float bend = 0.5f * MathF.Sin(MathF.Tau * rates[0] * t + phases[0]) + 0.3f * MathF.Sin(MathF.Tau * rates[1] * t + phases[1]) + 0.2f * MathF.Sin(MathF.Tau * rates[2] * t + phases[2]);
            float level = 0.8f + 0.12f * MathF.Sin(MathF.Tau * rates[3] * t + phases[3]) + 0.08f * MathF.Sin(MathF.Tau * rates[4] * t + phases[4]);
            float fr = freq * (1f + 0.05f * bend);
            if ((i & 31) == 0) f.Set(BiquadType.BandPass, fr, 6f);
            return (f.Process(noise.Next()) * 0.6f + osc.Next(fr) * 0.3f + over.Next(fr * 2.7f) * 0.08f) * level;
        });
        float[] loop = Synth.MakeLoop(data, 0.15f);
        Synth.RemoveDc(loop);
        return Synth.ToClip(name, LoudnessPlan.Apply(loop, LoudnessPlan.Group.Effects));
    }

    static AudioClip Knock_()
    {
        var noise = new NoiseGenerator(NoiseColor.Brown, 41);
        var osc = new Oscillator(Waveform.Sine, 70f);
        int rate = Synth.Rate;
        float[] data = Synth.Render(Synth.Frames(0.45f), i =>
        {
            float t = i / (float)rate;
            return (osc.Next(70f - 30f * t) * 0.8f + noise.Next() * 0.6f) * MathF.Exp(-t * 12f);
        });
        return Synth.ToClip("Crash Knock", LoudnessPlan.Apply(data, LoudnessPlan.Group.Impacts));
    }

    static AudioClip Click_()
    {
        var noise = new NoiseGenerator(NoiseColor.White, 51);
        var f = new BiquadFilter(BiquadType.BandPass, 2200f, 3f);
        var osc = new Oscillator(Waveform.Square, 180f);
        int rate = Synth.Rate;
        float[] data = Synth.Render(Synth.Frames(0.12f), i =>
        {
            float t = i / (float)rate;
            return (f.Process(noise.Next()) + osc.Next() * 0.3f) * MathF.Exp(-t * 45f);
        });
        return Synth.ToClip("Gear Click", LoudnessPlan.Apply(data, LoudnessPlan.Group.Effects));
    }

    /// <summary>A looping siren: whole cycles of the tone in the clip and the filter carried round, so the loop point
    /// is as smooth as the rest.</summary>
    static AudioClip Siren(string name, Func<float, float> frequency, float seconds)
    {
        int rate = Synth.Rate;
        var osc = new Oscillator(Waveform.Square, 800f);
        var f = new BiquadFilter(BiquadType.LowPass, 3000f);
        int n = Synth.Frames(seconds);
        float k = Synth.WholeCycles(frequency, seconds);
        float[] data = Synth.RenderLoop(n, i => f.Process(osc.Next(k * frequency(i % n / (float)rate))));
        Synth.RemoveDc(data);
        return Synth.ToClip(name, LoudnessPlan.Apply(data, LoudnessPlan.Group.Sirens));
    }
}
