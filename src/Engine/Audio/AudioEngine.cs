namespace TorusRider.Engine.Audio;

/// <summary>
/// The software mixer: every playing voice is resampled at its pitch, scaled and summed into a 44.1 kHz stereo
/// buffer. The main thread works out once a frame what each voice should do (pitch, gains, starts and stops); the
/// samples are made where they are needed: on the sound device's own thread when a device is open, so a slow frame
/// (a map loading, a screenshot) never leaves it without sound, else by the frame's time on the main thread, so the
/// playing state and positions behave the same. A sound stopped while it is heard fades out over a few
/// milliseconds instead of being cut; music fades in and out over a few hundred (started, paused, resumed, stopped).
/// </summary>
internal static class AudioEngine
{
    public const int OutputRate = 44100;
    const int Block = 512;
    const int RampFrames = 64;
    /// <summary>About 6 ms: short enough to feel instant, long enough not to click.</summary>
    internal const int StopFadeFrames = 256;
    /// <summary>0.3 s: music comes and goes smoothly.</summary>
    internal const int MusicFadeFrames = OutputRate * 3 / 10;
    const int TailCount = 32;
    const int StreamChunk = 1024;

    /// <summary>Guards the voice list and every voice's playback state between the main thread and the device's.</summary>
    static readonly object sync = new();
    static readonly List<Voice> voices = new(256);
    static readonly Voice[] tails = MakeTails();
    static readonly float[] mix = new float[Block * 2];
    static double frameCarry;
    static bool silent;
    static readonly HashSet<AudioClip> failedStreams = new(ReferenceEqualityComparer.Instance);

    /// <summary>When set (tests), everything mixed is appended here even without a device.</summary>
    internal static List<float>? Capture;

    public static int VoiceCount { get { lock (sync) { int n = 0; foreach (Voice v in voices) if (v.Source != null) n++; return n; } } }

    static Voice[] MakeTails()
    {
        var t = new Voice[TailCount];
        for (int i = 0; i < t.Length; i++) t[i] = new Voice();
        return t;
    }

    /// <summary>(Re)starts <paramref name="v"/> on <paramref name="clip"/> from its beginning; what it played before
    /// fades out.</summary>
    public static void Play(Voice v, AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        lock (sync)
        {
            if (v.Active) FadeOut(v);
            v.Reset(source, clip, oneShot, volumeScale);
            v.RampLeft = FadeFrames(source);
            v.Active = true;
            if (v.Listed) return;
            v.Listed = true;
            voices.Add(v);
        }
    }

    /// <summary>Stops a voice at once for its owner (fading out what was heard).</summary>
    public static void Stop(Voice v)
    {
        lock (sync)
        {
            if (v.Active) FadeOut(v);
            StopNow(v);
        }
    }

    /// <summary>Moves the voice to a new place in its clip (a fade covers the jump).</summary>
    public static void Seek(Voice v, double position)
    {
        lock (sync)
        {
            if (!v.Active) return;
            FadeOut(v);
            v.Position = position;
            v.GainL = v.GainR = 0f;
        }
    }

    /// <summary>Pauses (music fades out as it pauses) or resumes (fading in) a voice.</summary>
    public static void SetPaused(Voice v, bool paused)
    {
        lock (sync)
        {
            if (paused)
            {
                if (!v.Active || v.Paused) return;
                FadeOut(v);
                v.Paused = true;
                v.GainL = v.GainR = 0f;
            }
            else if (v.Paused)
            {
                v.Paused = false;
                v.GainL = v.GainR = 0f;
                v.RampLeft = v.Source != null ? FadeFrames(v.Source) : RampFrames;
            }
        }
    }

    static int FadeFrames(AudioSource s) => s.IsMusic ? MusicFadeFrames : RampFrames;

    static void StopNow(Voice v)
    {
        v.Active = false;
        v.Paused = false;
        v.Position = 0;
    }

    /// <summary>Hands what <paramref name="v"/> is sounding to a free tail voice that fades it out.</summary>
    static void FadeOut(Voice v)
    {
        if (v.Paused || v.Clip == null || v.Clip.IsStream || (v.GainL == 0f && v.GainR == 0f)) return;
        Voice? t = null;
        foreach (Voice c in tails) if (!c.Active) { t = c; break; }
        if (t == null) return;
        t.Reset(null, v.Clip, oneShot: true, 1f);
        t.Position = v.Position;
        t.Step = v.Step;
        t.Loop = v.Loop;
        t.GainL = v.GainL;
        t.GainR = v.GainR;
        t.TargetL = t.TargetR = 0f;
        t.Fading = t.RampLeft = v.Source is { IsMusic: true } ? MusicFadeFrames : StopFadeFrames;
        t.Active = true;
        if (!t.Listed) { t.Listed = true; voices.Add(t); }
    }

    /// <summary>
    /// Once a frame, after everything that may have started or stopped a sound: works out every voice's step and
    /// gains, and without a device mixes (or just advances) <paramref name="dt"/> real seconds; when
    /// <paramref name="silent"/>, everything is held where it was and silence is played.
    /// </summary>
    public static void Update(float dt, AudioListener? listener, bool silent = false)
    {
        lock (sync)
        {
            AudioEngine.silent = silent;
            Prepare(listener);
            if (!AudioDevice.IsOpen)
            {
                frameCarry += Math.Max(0f, dt) * OutputRate;
                int frames = (int)frameCarry;
                frameCarry -= frames;
                bool render = Capture != null || AudioRecorder.IsRecording;
                for (int done = 0; done < frames;)
                {
                    int n = Math.Min(Block, frames - done);
                    if (render)
                    {
                        RenderBlock(n);
                        Deliver(n);
                    }
                    else if (!silent)
                        for (int i = 0; i < voices.Count; i++) if (voices[i].Active && !voices[i].Paused) Advance(voices[i], n);
                    done += n;
                }
            }
            voices.RemoveAll(static v => !(v.Listed = v.Active));
        }
    }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) with the next frames: the device's thread calls
    /// this when it needs sound.</summary>
    internal static void MixForDevice(Span<float> output, float gain)
    {
        int frames = output.Length / 2;
        lock (sync)
        {
            for (int done = 0; done < frames;)
            {
                int n = Math.Min(Block, frames - done);
                RenderBlock(n);
                Deliver(n);
                Span<float> o = output.Slice(done * 2, n * 2);
                for (int i = 0; i < n * 2; i++) o[i] = mix[i] * gain;
                done += n;
            }
        }
    }

    static void RenderBlock(int n)
    {
        Array.Clear(mix, 0, n * 2);
        // By index: a stream's reader is game code and may start another sound.
        if (!silent)
            for (int i = 0; i < voices.Count; i++) if (voices[i].Active && !voices[i].Paused) Render(voices[i], n);
        Limit(n);
    }

    static void Deliver(int n)
    {
        if (Capture != null) for (int i = 0; i < n * 2; i++) Capture.Add(mix[i]);
        AudioRecorder.Write(mix, n);
    }

    /// <summary>Works out each voice's step and target gains for this update.</summary>
    static void Prepare(AudioListener? listener)
    {
        AudioMixer mixer = AudioMixer.Main;
        float master = mixer.Gain * AudioListener.Volume;
        float masterPitch = mixer.PitchFactor;
        foreach (Voice v in voices)
        {
            if (v.Fading > 0) continue;
            AudioSource? s = v.Source;
            AudioClip? clip = v.Clip;
            if (s == null || clip == null || s.IsDestroyed) { v.Active = false; continue; }
            float pitch = s.Pitch * masterPitch;
            v.Step = clip.Frequency / (double)OutputRate * pitch;
            v.Loop = !v.OneShot && s.Loop;
            bool groupOn = s.IsMusic ? mixer.MusicEnabled : mixer.EffectsEnabled;
            float gain = s.Mute || !groupOn || pitch <= 0f ? 0f : s.Volume * v.VolumeScale * master;
            float l = gain, r = gain;
            if (s.SpatialBlend > 0f && listener != null) Place(s, listener, ref l, ref r);
            v.TargetL = l;
            v.TargetR = r;
            // Every change of gain is ramped, so volume steps never click.
            if (v.RampLeft < RampFrames) v.RampLeft = RampFrames;
        }
    }

    /// <summary>Distance fall-off (MinDistance / distance up to MaxDistance) and an equal-power pan, blended in.</summary>
    static void Place(AudioSource s, AudioListener listener, ref float l, ref float r)
    {
        Vector3 offset = s.Transform.Position - listener.Transform.Position;
        float d = offset.Magnitude;
        float att = d <= s.MinDistance ? 1f : s.MinDistance / Math.Min(d, s.MaxDistance);
        float pan = d > 1e-4f ? Math.Clamp(Vector3.Dot(offset / d, listener.Transform.Right), -1f, 1f) : 0f;
        // A sound close by is all around: within MinDistance the pan narrows to the centre.
        if (d < s.MinDistance) pan *= d / s.MinDistance;
        float angle = (pan + 1f) * MathF.PI * 0.25f;
        float pl = MathF.Cos(angle) * MathF.Sqrt(2f), pr = MathF.Sin(angle) * MathF.Sqrt(2f);
        float b = s.SpatialBlend;
        l *= 1f - b + b * att * pl;
        r *= 1f - b + b * att * pr;
    }

    static void Advance(Voice v, int frames)
    {
        if (v.Fading > 0)
        {
            v.Fading -= frames;
            if (v.Fading <= 0) { v.Fading = 0; StopNow(v); }
            return;
        }
        int ramped = Math.Min(frames, v.RampLeft);
        if (ramped >= v.RampLeft) { v.GainL = v.TargetL; v.GainR = v.TargetR; }
        else
        {
            v.GainL += (v.TargetL - v.GainL) * ramped / v.RampLeft;
            v.GainR += (v.TargetR - v.GainR) * ramped / v.RampLeft;
        }
        v.RampLeft -= ramped;
        AudioClip clip = v.Clip!;
        v.Position += v.Step * frames;
        if (clip.IsStream) return;
        int length = clip.Samples;
        if (v.Position < length) return;
        if (v.Loop && length > 0) v.Position %= length;
        else StopNow(v);
    }

    static void Render(Voice v, int frames)
    {
        AudioClip clip = v.Clip!;
        int ch = clip.Channels;
        float[] data = clip.Data;
        bool stream = clip.IsStream;
        int length = clip.Samples;
        double pos = v.Position, step = v.Step;
        float gl = v.GainL, gr = v.GainR, tl = v.TargetL, tr = v.TargetR;
        int ramp = v.RampLeft;
        bool fading = v.Fading > 0;
        int second = ch > 1 ? 1 : 0;
        for (int i = 0; i < frames; i++)
        {
            if (ramp > 0) { gl += (tl - gl) / ramp; gr += (tr - gr) / ramp; ramp--; }
            else if (fading) { v.Fading = v.RampLeft = 0; StopNow(v); return; }
            long i0 = (long)pos;
            float t = (float)(pos - i0);
            float a0, a1, b0, b1;
            if (stream)
            {
                if (!FillStream(v, i0 + 1)) return;
                float[] buf = v.StreamBuffer!;
                int k0 = (int)(i0 - v.StreamStart) * ch, k1 = k0 + ch;
                a0 = buf[k0]; a1 = buf[k1]; b0 = buf[k0 + second]; b1 = buf[k1 + second];
            }
            else
            {
                long n1 = i0 + 1 < length ? i0 + 1 : v.Loop ? 0 : -1;
                int k0 = (int)i0 * ch;
                a0 = data[k0]; b0 = data[k0 + second];
                if (n1 >= 0) { int k1 = (int)n1 * ch; a1 = data[k1]; b1 = data[k1 + second]; }
                else { a1 = 0f; b1 = 0f; }
            }
            mix[i * 2] += (a0 + (a1 - a0) * t) * gl;
            mix[i * 2 + 1] += (b0 + (b1 - b0) * t) * gr;
            pos += step;
            if (!stream && pos >= length)
            {
                if (v.Loop && length > 0) pos %= length;
                else { v.Fading = v.RampLeft = 0; StopNow(v); return; }
            }
        }
        v.RampLeft = ramp;
        if (fading) v.Fading = Math.Max(1, ramp);
        v.Position = pos;
        v.GainL = gl;
        v.GainR = gr;
    }

    /// <summary>Makes sure the stream buffer holds frame <paramref name="last"/>, asking the clip's reader for more.</summary>
    static bool FillStream(Voice v, long last)
    {
        AudioClip clip = v.Clip!;
        int ch = clip.Channels;
        v.StreamBuffer ??= new float[(StreamChunk + 1) * ch];
        if (v.StreamBuffer.Length < (StreamChunk + 1) * ch) v.StreamBuffer = new float[(StreamChunk + 1) * ch];
        float[] buf = v.StreamBuffer;
        while (last >= v.StreamStart + v.StreamFrames)
        {
            int keep = 0;
            if (v.StreamFrames > 0)
            {
                // Keep the newest frame so interpolation across the refill is seamless.
                Array.Copy(buf, (v.StreamFrames - 1) * ch, buf, 0, ch);
                v.StreamStart += v.StreamFrames - 1;
                keep = 1;
            }
            Span<float> fresh = buf.AsSpan(keep * ch, StreamChunk * ch);
            fresh.Clear();
            try { clip.Reader!(fresh); }
            catch (Exception e)
            {
                if (failedStreams.Add(clip)) Log.Exception(e, $"Audio stream '{clip.Name}'");
                StopNow(v);
                return false;
            }
            for (int i = 0; i < fresh.Length; i++)
                if (!float.IsFinite(fresh[i])) fresh[i] = 0f;
            v.StreamFrames = keep + StreamChunk;
        }
        return true;
    }

    /// <summary>Keeps the sum inside −1 … 1 with a soft knee above 0.9 instead of hard clipping.</summary>
    static void Limit(int frames)
    {
        for (int i = 0; i < frames * 2; i++)
        {
            float x = mix[i], a = MathF.Abs(x);
            if (a > 0.9f) mix[i] = MathF.Sign(x) * (0.9f + 0.1f * MathF.Tanh((a - 0.9f) / 0.1f));
        }
    }

    /// <summary>Forgets every voice and the frame remainder (a new run).</summary>
    internal static void Reset()
    {
        lock (sync)
        {
            foreach (Voice v in voices) { StopNow(v); v.Fading = v.RampLeft = 0; v.Listed = false; }
            voices.Clear();
            frameCarry = 0;
            silent = false;
        }
    }
}
