namespace TorusRider.Content.Sounds;

/// <summary>
/// The menu music: eight bars at 104 beats a minute in A minor (Am – F – C – G, twice, the second time with a lead
/// tune), with bass, pad, arpeggio and drums. Notes that ring past the last bar wrap into the first, so the loop has
/// no seam.
/// </summary>
public static class MenuMusic
{
    const int Rate = Synth.Rate;
    const float Bpm = 104f;
    const int Bars = 8;
    static readonly float Beat = 60f / Bpm;

    // Chord roots and tones as MIDI notes: Am, F, C, G.
    static readonly int[][] Chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
    static readonly int[] Roots = [45, 41, 36, 43];

    // The lead of the second half: (beat from the start of bar 4, length in beats, MIDI note).
    static readonly (float Beat, float Length, int Note)[] Lead =
    [
        (0f, 1.5f, 76), (1.5f, 0.5f, 74), (2f, 1f, 72), (3f, 1f, 71),
        (4f, 1.5f, 72), (5.5f, 0.5f, 71), (6f, 2f, 69),
        (8f, 1f, 67), (9f, 1f, 72), (10f, 1f, 76), (11f, 1f, 79),
        (12f, 1.5f, 78), (13.5f, 0.5f, 76), (14f, 2f, 74),
    ];

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static int At(float beats) => Synth.Frames(beats * Beat);

    public static AudioClip Make()
    {
        int length = At(Bars * 4);
        var mix = new float[length];

        for (int bar = 0; bar < Bars; bar++)
        {
            int chord = bar % 4;
            float barBeat = bar * 4;
            // Pad: the chord held for the bar, soft triangles slightly detuned.
            foreach (int note in Chords[chord]) AddWrapped(mix, Pad(Hz(note), 4f * Beat), At(barBeat), 0.09f);
            // Bass: eighth notes on the root, the last two an octave up to push into the next bar.
            for (int e = 0; e < 8; e++)
            {
                int note = Roots[chord] + (e >= 6 ? 12 : 0);
                AddWrapped(mix, Bass(Hz(note), Beat * 0.45f), At(barBeat + e * 0.5f), 0.28f);
            }
            // Arpeggio: sixteenths up and down the chord an octave higher.
            int[] pattern = [0, 1, 2, 1, 0, 2, 1, 2];
            for (int s = 0; s < 16; s++)
            {
                int note = Chords[chord][pattern[s % 8]] + 12;
                AddWrapped(mix, Pluck(Hz(note), Beat * 0.5f, 2400f), At(barBeat + s * 0.25f), bar < 4 ? 0.07f : 0.05f);
            }
            // Drums: kick on 1 and 3 (and the "and" of 3), snare on 2 and 4, hats on every eighth.
            foreach (float k in new[] { 0f, 2f, 2.5f }) AddWrapped(mix, Kick(), At(barBeat + k), 0.55f);
            foreach (float sn in new[] { 1f, 3f }) AddWrapped(mix, Snare(bar * 2 + (int)sn), At(barBeat + sn), 0.28f);
            for (int h = 0; h < 8; h++) AddWrapped(mix, Hat(bar * 8 + h, h % 2 == 1), At(barBeat + h * 0.5f), 0.07f);
        }
        foreach ((float beat, float len, int note) in Lead)
            AddWrapped(mix, LeadNote(Hz(note), len * Beat), At(16f + beat), 0.16f);

        Synth.RemoveDc(mix);
        return Synth.ToClip("MenuMusic", LoudnessPlan.Apply(mix, LoudnessPlan.Group.Music));
    }

    /// <summary>Adds a note, wrapping what rings past the end back to the start.</summary>
    static void AddWrapped(float[] into, float[] note, int offset, float gain)
    {
        for (int i = 0; i < note.Length; i++) into[(offset + i) % into.Length] += note[i] * gain;
    }

    static float[] Pad(float frequency, float seconds)
    {
        var a = new Oscillator(Waveform.Triangle, frequency * 0.997f);
        var b = new Oscillator(Waveform.Triangle, frequency * 1.003f);
        var c = new Oscillator(Waveform.Saw, frequency);
        var lp = new BiquadFilter(BiquadType.LowPass, 1200f, 0.7f);
        float[] data = Synth.Render(Synth.Frames(seconds + 0.4f), i =>
        {
            float t = i / (float)Rate;
            float level = MathF.Min(1f, t / 0.25f) * (t < seconds ? 1f : MathF.Max(0f, 1f - (t - seconds) / 0.4f));
            return (a.Next() + b.Next() + lp.Process(c.Next()) * 0.4f) * level;
        });
        return data;
    }

    static float[] Bass(float frequency, float seconds)
    {
        var saw = new Oscillator(Waveform.Saw, frequency);
        var sub = new Oscillator(Waveform.Sine, frequency);
        var lp = new BiquadFilter(BiquadType.LowPass, 900f, 1.1f);
        float[] data = Synth.Render(Synth.Frames(seconds + 0.05f), i =>
        {
            float t = i / (float)Rate;
            if ((i & 15) == 0) lp.Set(BiquadType.LowPass, 250f + 1200f * MathF.Exp(-t * 18f), 1.1f);
            float level = MathF.Min(1f, t / 0.004f) * (t < seconds ? 1f : MathF.Max(0f, 1f - (t - seconds) / 0.05f));
            return (lp.Process(saw.Next()) + sub.Next() * 0.6f) * level;
        });
        return data;
    }

    static float[] Pluck(float frequency, float seconds, float brightness)
    {
        var osc = new Oscillator(Waveform.Pulse, frequency) { PulseWidth = 0.3f };
        var lp = new BiquadFilter(BiquadType.LowPass, brightness, 0.8f);
        return Synth.Render(Synth.Frames(seconds), i =>
        {
            float t = i / (float)Rate;
            return lp.Process(osc.Next()) * Envelope.Percussive(t, 0.002f, seconds);
        });
    }

    static float[] LeadNote(float frequency, float seconds)
    {
        var a = new Oscillator(Waveform.Square, frequency);
        var b = new Oscillator(Waveform.Saw, frequency * 1.004f);
        var vibrato = new Oscillator(Waveform.Sine, 5.5f);
        var lp = new BiquadFilter(BiquadType.LowPass, 2800f, 0.8f);
        float hold = seconds * 0.92f;
        return Synth.Render(Synth.Frames(seconds + 0.15f), i =>
        {
            float t = i / (float)Rate;
            float depth = MathF.Min(1f, t / 0.3f) * 0.006f;
            float f = frequency * (1f + vibrato.Next() * depth);
            float level = MathF.Min(1f, t / 0.015f) * (t < hold ? 1f - 0.25f * MathF.Min(1f, t / 0.4f) : MathF.Max(0f, 0.75f - (t - hold) / 0.2f));
            return lp.Process(a.Next(f) * 0.5f + b.Next(f * 1.004f) * 0.5f) * level;
        });
    }

    static float[] Kick()
    {
        var osc = new Oscillator(Waveform.Sine, 120f);
        return Synth.Render(Synth.Frames(0.35f), i =>
        {
            float t = i / (float)Rate;
            return osc.Next(45f + 110f * MathF.Exp(-t * 30f)) * Envelope.Percussive(t, 0.001f, 0.35f);
        });
    }

    static float[] Snare(int seed)
    {
        var noise = new NoiseGenerator(NoiseColor.White, (uint)(1000 + seed));
        var band = new BiquadFilter(BiquadType.BandPass, 2200f, 0.6f);
        var tone = new Oscillator(Waveform.Triangle, 190f);
        return Synth.Render(Synth.Frames(0.25f), i =>
        {
            float t = i / (float)Rate;
            return band.Process(noise.Next()) * Envelope.Percussive(t, 0.001f, 0.2f) * 1.6f + tone.Next() * Envelope.Percussive(t, 0.001f, 0.08f) * 0.5f;
        });
    }

    static float[] Hat(int seed, bool offbeat)
    {
        var noise = new NoiseGenerator(NoiseColor.White, (uint)(5000 + seed));
        var hp = new BiquadFilter(BiquadType.HighPass, 7000f, 0.7f);
        float decay = offbeat ? 0.09f : 0.04f;
        return Synth.Render(Synth.Frames(decay + 0.01f), i =>
        {
            float t = i / (float)Rate;
            return hp.Process(noise.Next()) * Envelope.Percussive(t, 0.0005f, decay);
        });
    }
}
