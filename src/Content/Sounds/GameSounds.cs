/*
 * Synthesises the game's sounds and caches each clip in a static array indexed by its enum value.
 * A clip is made either by the background batch or on the first Get, and both go through Make,
 * which sends the menu music to its own class and everything else through Render to a recipe
 * method. Most recipes run a per-sample function over noise, oscillators and filters, then set the
 * level and often fade the ends. Calling MakeAllInBackground early is optional, but once it has
 * run, Get waits for the batch.
 */
namespace TorusRider.Content.Sounds;

/// <summary>
/// The shared sounds of the game, made in code: one clip per <see cref="SoundManager.SoundList"/> member and the
/// menu music. Clips are made once per run and shared by every scene built after that.
/// </summary>
public static class GameSounds
{
    const int Rate = Synth.Rate;
    /// <summary>
    /// A null slot means not made yet. The array is as long as the enum has members and is indexed
    /// by value, so the values must run from 0 without gaps.
    /// </summary>
    static AudioClip?[]? clips;

    /// <summary>
    /// Kept after it completes, so it also marks that the batch was started and later calls do
    /// nothing.
    /// </summary>
    static Task? making;

    /// <summary>
    /// Starts making every clip not made yet on worker threads, side by side (each sound is its own seeded
    /// synthesis); <see cref="Get"/> waits for them.
    /// </summary>
    public static void MakeAllInBackground()
    {
        if (making != null) return;
        var all = Enum.GetValues<SoundManager.SoundList>();
        clips ??= new AudioClip?[all.Length];
        AudioClip?[] into = clips;
        // Each worker writes only its own slot, so the array needs no lock, and ??= keeps any clip
        // that Get made earlier. The local gives the lambda a reference that is known not to be
        // null.
        making = Task.Run(() => Parallel.ForEach(all, sound => into[(int)sound] ??= Make(sound)));
    }

    /// <summary>The clip of <paramref name="sound"/>.</summary>
    public static AudioClip Get(SoundManager.SoundList sound)
    {
        // Waits for the whole batch, not just this sound, and rethrows a worker's failure as an
        // AggregateException. Code that Make runs must therefore not call Get, or the batch would
        // wait for itself.
        making?.Wait();
        clips ??= new AudioClip?[Enum.GetValues<SoundManager.SoundList>().Length];
        int i = (int)sound;
        return clips[i] ??= Make(sound);
    }

    static AudioClip Make(SoundManager.SoundList sound) => sound switch
    {
        SoundManager.SoundList.MenuMusic => MenuMusic.Make(),
        _ => Synth.ToClip(sound.ToString(), Render(sound)),
    };

    /// <summary>
    /// A new enum member needs an arm here or in Make. Without one the throw happens inside the
    /// batch and reaches whoever calls Get next, whichever sound they asked for.
    /// </summary>
    static float[] Render(SoundManager.SoundList sound) => sound switch
    {
        SoundManager.SoundList.Explosion1 => Explosion(2.2f, 70f, 1),
        SoundManager.SoundList.Explosion2 => Explosion(1.3f, 110f, 7),
        SoundManager.SoundList.MissileLaunch => MissileLaunch(),
        SoundManager.SoundList.WaterSplash => WaterSplash(),
        SoundManager.SoundList.BulletFire => BulletFire(),
        SoundManager.SoundList.SirenStinger => SirenStinger(),
        SoundManager.SoundList.SirenWail => Siren(4f, 1, 650f, 1450f),
        SoundManager.SoundList.SirenYelp => Siren(0.32f, 8, 700f, 1500f),
        SoundManager.SoundList.OutOfAmmoClick => Click(),
        SoundManager.SoundList.NotificationBeep => Beep(),
        SoundManager.SoundList.NitroInitial => Nitro(),
        SoundManager.SoundList.WingOut => Wing(true),
        SoundManager.SoundList.WingIn => Wing(false),
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, null),
    };

    /// <summary>A falling thump under a noise blast whose low-pass closes as it dies away.</summary>
    static float[] Explosion(float seconds, float thump, uint seed)
    {
        var brown = new NoiseGenerator(NoiseColor.Brown, seed);
        // The offset seed gives the white noise a different seed from the brown. Hiss and crackle
        // both draw from this one generator, so reordering those calls changes the sound.
        var white = new NoiseGenerator(NoiseColor.White, seed + 11);
        var body = new BiquadFilter(BiquadType.LowPass, 3000f, 0.8f);
        var low = new Oscillator(Waveform.Sine, thump);
        float[] data = Synth.Render(Synth.Frames(seconds), i =>
        {
            float t = i / (float)Rate;
            // The cutoff falls from 3980 Hz towards 180 Hz. It is updated once every 32 samples to
            // save work, and sample 0 is included, so the constructor's 3000 Hz is replaced before
            // any sound passes.
            if ((i & 31) == 0) body.Set(BiquadType.LowPass, 180f + 3800f * MathF.Exp(-t * 3f), 0.8f);
            float noise = body.Process(brown.Next() * 0.8f + white.Next() * 0.5f) * Envelope.Percussive(t, 0.004f, seconds);
            // The thump starts at its full pitch and sinks towards 45% of it: 70 Hz falls towards
            // 31.5 Hz. It is given 60% of the blast's time.
            float boom = low.Next(thump * (0.45f + 0.55f * MathF.Exp(-t * 4f))) * Envelope.Percussive(t, 0.002f, seconds * 0.6f);
            // Crackle: sparse loud grains early on.
            float crackle = white.White() > 0.995f - 0.01f * MathF.Exp(-t * 2f) ? white.Next() * MathF.Exp(-t * 2.5f) : 0f;
            return noise + boom * 0.9f + crackle * 0.4f;
        });
        Synth.Normalize(data, 0.9f);
        return data;
    }

    /// <summary>
    /// Pink noise through a band that climbs steadily from 300 to 2500 Hz, with a short white hiss
    /// at ignition.
    /// </summary>
    static float[] MissileLaunch()
    {
        const float seconds = 1.6f;
        var noise = new NoiseGenerator(NoiseColor.Pink, 3);
        var band = new BiquadFilter(BiquadType.BandPass, 400f, 1.2f);
        var hiss = new NoiseGenerator(NoiseColor.White, 5);
        float[] data = Synth.Render(Synth.Frames(seconds), i =>
        {
            float t = i / (float)Rate;
            if ((i & 31) == 0) band.Set(BiquadType.BandPass, 300f + 2200f * t / seconds, 1.2f);
            // Rises over 80 ms, then decays, but is still near 0.15 at 1.6 s, so the fade below is
            // what brings the end to silence.
            float level = MathF.Min(1f, t / 0.08f) * MathF.Exp(-t * 1.2f);
            return band.Process(noise.Next()) * level * 2f + hiss.Next() * 0.15f * Envelope.Percussive(t, 0.002f, 0.25f);
        });
        Synth.Normalize(data, 0.85f);
        Synth.Fade(data, Rate, 0.002f, 0.2f);
        return data;
    }

    /// <summary>A wash of band-passed noise with a few rising bubble chirps.</summary>
    static float[] WaterSplash()
    {
        const float seconds = 1.1f;
        var noise = new NoiseGenerator(NoiseColor.White, 21);
        var band = new BiquadFilter(BiquadType.BandPass, 1400f, 0.9f);
        var low = new BiquadFilter(BiquadType.LowPass, 700f, 0.7f);
        float[] data = Synth.Render(Synth.Frames(seconds), i =>
        {
            float t = i / (float)Rate;
            // Drawn once per sample so that both filters shape the same noise; a second draw would
            // feed them different samples.
            float w = noise.Next();
            return band.Process(w) * Envelope.Percussive(t, 0.01f, 0.9f) * 1.4f + low.Process(w) * Envelope.Percussive(t, 0.003f, 0.35f);
        });
        (float at, float from)[] bubbles = [(0.12f, 500f), (0.2f, 700f), (0.31f, 420f), (0.44f, 880f), (0.55f, 600f)];
        foreach ((float at, float from) in bubbles)
        {
            var osc = new Oscillator(Waveform.Sine, from);
            float[] b = Synth.Render(Synth.Frames(0.09f), i =>
            {
                float t = i / (float)Rate;
                // The chirp climbs by just over half in its 0.09 s: a 500 Hz bubble ends near 770
                // Hz.
                return osc.Next(from * (1f + 6f * t)) * Envelope.Percussive(t, 0.003f, 0.08f);
            });
            Synth.Mix(data, b, 0.35f, Synth.Frames(at));
        }
        return LoudnessPlan.Apply(data, LoudnessPlan.Group.Effects);
    }

    /// <summary>
    /// A high-passed noise crack over a sine body that drops from 160 to 90 Hz in 0.35 s. The drop
    /// is linear and would reach zero at 0.8 s, which limits how far the sound can be lengthened.
    /// </summary>
    static float[] BulletFire()
    {
        const float seconds = 0.35f;
        var noise = new NoiseGenerator(NoiseColor.White, 9);
        var hp = new OnePoleFilter(900f, Rate, highPass: true);
        var body = new Oscillator(Waveform.Sine, 160f);
        float[] data = Synth.Render(Synth.Frames(seconds), i =>
        {
            float t = i / (float)Rate;
            return hp.Process(noise.Next()) * Envelope.Percussive(t, 0.0005f, 0.12f) + body.Next(160f - 200f * t) * Envelope.Percussive(t, 0.001f, 0.2f) * 0.7f;
        });
        Synth.Normalize(data, 0.9f);
        return data;
    }

    /// <summary>Square and saw together, softened, as a siren horn sounds.</summary>
    static float Horn(ref Oscillator a, ref Oscillator b, ref BiquadFilter f, float frequency) =>
        Horn(ref a, ref b, ref f, frequency, frequency * 1.003f);

    /// <summary>
    /// Takes the second pitch separately because Siren fits each oscillator to the loop with its
    /// own factor. The ref parameters make every call advance the caller's own oscillators and
    /// filter, whose state must carry from sample to sample.
    /// </summary>
    static float Horn(ref Oscillator a, ref Oscillator b, ref BiquadFilter f, float frequency, float detuned) =>
        f.Process(a.Next(frequency) * 0.6f + b.Next(detuned) * 0.4f);

    static float[] SirenStinger()
    {
        const float seconds = 0.7f;
        var a = new Oscillator(Waveform.Square, 500f);
        var b = new Oscillator(Waveform.Saw, 500f);
        var f = new BiquadFilter(BiquadType.LowPass, 3500f, 0.9f);
        float[] data = Synth.Render(Synth.Frames(seconds), i =>
        {
            float t = i / (float)Rate;
            // Sweeps from 500 to 1600 Hz along a quarter sine, then falls in a straight line to
            // 700 Hz. Both halves give 1600 at 0.35 s, so the pitch does not jump.
            float frequency = t < 0.35f ? 500f + 1100f * MathF.Sin(t / 0.35f * MathF.PI / 2f) : 1600f - 900f * (t - 0.35f) / 0.35f;
            return Horn(ref a, ref b, ref f, frequency) * MathF.Min(1f, (seconds - t) / 0.25f);
        });
        Synth.Normalize(data, 0.7f);
        Synth.Fade(data, Rate, 0.01f, 0.02f);
        return data;
    }

    /// <summary>A loop of <paramref name="cycles"/> rise-and-fall sweeps, each <paramref name="cycle"/> seconds, with
    /// whole cycles of the tone in it and the filter carried round, so its loop point is as smooth as the rest.</summary>
    static float[] Siren(float cycle, int cycles, float low, float high)
    {
        var a = new Oscillator(Waveform.Square, low);
        var b = new Oscillator(Waveform.Saw, low);
        var f = new BiquadFilter(BiquadType.LowPass, 3500f, 0.9f);
        float Frequency(float seconds)
        {
            float phase = seconds / cycle;
            phase -= MathF.Floor(phase);
            // Fast rise, slower fall, as a motor-driven siren winds up and down.
            float shape = phase < 0.4f ? MathF.Sin(phase / 0.4f * MathF.PI / 2f) : 0.5f + 0.5f * MathF.Cos((phase - 0.4f) / 0.6f * MathF.PI);
            // For the wail (4 s, 650 to 1450 Hz) the peak comes at 1.6 s, the fall passes 1050 Hz
            // at 2.8 s, and the pitch is back at 650 Hz as the cycle ends.
            return low + (high - low) * shape;
        }
        int n = Synth.Frames(cycle * cycles);
        // Each of the pair (the second a touch sharp) makes whole cycles in the loop.
        float k = Synth.WholeCycles(Frequency, cycle * cycles), kd = Synth.WholeCycles(t => 1.003f * Frequency(t), cycle * cycles) * 1.003f;
        float[] data = Synth.RenderLoop(n, i =>
        {
            // The modulo makes an index past the loop length read the same pitch curve from its
            // start.
            float fr = Frequency(i % n / (float)Rate);
            return Horn(ref a, ref b, ref f, k * fr, kd * fr);
        });
        Synth.RemoveDc(data);
        Synth.Normalize(data, 0.7f);
        return data;
    }

    /// <summary>
    /// Two ticks of high-passed noise, the second 35 ms later at 0.6 strength, with a brief 2300 Hz
    /// ping. Wing reuses it as its latch.
    /// </summary>
    static float[] Click()
    {
        var noise = new NoiseGenerator(NoiseColor.White, 13);
        var hp = new OnePoleFilter(2500f, Rate, highPass: true);
        var ping = new Oscillator(Waveform.Sine, 2300f);
        float[] data = Synth.Render(Synth.Frames(0.09f), i =>
        {
            float t = i / (float)Rate;
            float second = t > 0.035f ? Envelope.Percussive(t - 0.035f, 0.0003f, 0.02f) * 0.6f : 0f;
            return hp.Process(noise.Next()) * (Envelope.Percussive(t, 0.0003f, 0.015f) + second) + ping.Next() * Envelope.Percussive(t, 0.0005f, 0.03f) * 0.4f;
        });
        Synth.Normalize(data, 0.8f);
        return data;
    }

    /// <summary>A two-note chime, soft enough to hear often.</summary>
    static float[] Beep()
    {
        // Exactly long enough for the second note, which starts at 0.11 s and lasts 0.34 s. The
        // first is still ringing then, so the two overlap.
        float[] data = new float[Synth.Frames(0.45f)];
        foreach ((float at, float frequency) in new[] { (0f, 880f), (0.11f, 1318.5f) })
        {
            var osc = new Oscillator(Waveform.Sine, frequency);
            var over = new Oscillator(Waveform.Sine, frequency * 2f);
            float[] note = Synth.Render(Synth.Frames(0.34f), i =>
            {
                float t = i / (float)Rate;
                return (osc.Next() + over.Next() * 0.2f) * Envelope.Percussive(t, 0.004f, 0.32f);
            });
            Synth.Mix(data, note, 1f, Synth.Frames(at));
        }
        Synth.Fade(data, Rate, 0.002f, 0.01f);
        return LoudnessPlan.Apply(data, LoudnessPlan.Group.Effects);
    }

    /// <summary>
    /// A band of pink noise that opens quickly from 600 towards 3600 Hz over a brown rumble. The
    /// level is still about 0.12 at the end, hence the longer fade-out.
    /// </summary>
    static float[] Nitro()
    {
        const float seconds = 1.2f;
        var noise = new NoiseGenerator(NoiseColor.Pink, 17);
        var band = new BiquadFilter(BiquadType.BandPass, 600f, 0.8f);
        var rumble = new NoiseGenerator(NoiseColor.Brown, 19);
        float[] data = Synth.Render(Synth.Frames(seconds), i =>
        {
            float t = i / (float)Rate;
            if ((i & 31) == 0) band.Set(BiquadType.BandPass, 600f + 3000f * (1f - MathF.Exp(-t * 4f)), 0.8f);
            float level = MathF.Min(1f, t / 0.05f) * MathF.Exp(-t * 1.8f);
            return (band.Process(noise.Next()) * 2f + rumble.Next() * 0.6f) * level;
        });
        Synth.Normalize(data, 0.85f);
        Synth.Fade(data, Rate, 0.002f, 0.15f);
        return data;
    }

    /// <summary>A swoosh that sweeps up (out) or down (in) with a latch click at its end.</summary>
    static float[] Wing(bool opening)
    {
        const float seconds = 0.5f;
        var noise = new NoiseGenerator(NoiseColor.White, opening ? 23u : 29u);
        var band = new BiquadFilter(BiquadType.BandPass, 800f, 2f);
        float[] data = Synth.Render(Synth.Frames(seconds), i =>
        {
            float t = i / (float)Rate, p = t / seconds;
            if ((i & 31) == 0) band.Set(BiquadType.BandPass, opening ? 500f + 2500f * p : 3000f - 2500f * p, 2f);
            // The half sine reaches zero at 85% of the length, 0.425 s, just after the latch
            // starts at 0.42 s, so the click is heard as the swoosh ends.
            return band.Process(noise.Next()) * MathF.Sin(MathF.PI * MathF.Min(1f, p / 0.85f));
        });
        float[] latch = Click();
        Synth.Mix(data, latch, 0.25f, Synth.Frames(seconds * 0.84f));
        Synth.Normalize(data, 0.8f);
        Synth.Fade(data, Rate, 0.005f, 0.01f);
        return data;
    }
}
