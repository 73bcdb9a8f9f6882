namespace TorusRider.Engine.Audio.Synthesis;

public enum Waveform { Sine, Square, Saw, Triangle, Pulse }

/// <summary>
/// A periodic wave. Square, saw and pulse are band-limited with polyBLEP corrections, so high notes do not alias
/// into whistles. Change <see cref="Frequency"/> at any time (the phase carries on smoothly).
/// </summary>
public struct Oscillator
{
    public Waveform Waveform;
    public float Frequency;
    /// <summary>Share of the period the pulse is high (0.5 is a square).</summary>
    public float PulseWidth;
    /// <summary>Position in the period, 0 … 1.</summary>
    public float Phase;
    public int SampleRate;

    public Oscillator(Waveform waveform, float frequency, int sampleRate = AudioEngine.OutputRate, float phase = 0f)
    {
        Waveform = waveform;
        Frequency = frequency;
        PulseWidth = 0.5f;
        Phase = phase - MathF.Floor(phase);
        SampleRate = sampleRate;
    }

    /// <summary>The next sample, −1 … 1.</summary>
    public float Next()
    {
        float dt = Math.Clamp(Frequency / SampleRate, 0f, 0.5f);
        float t = Phase;
        float v = Waveform switch
        {
            Waveform.Sine => MathF.Sin(2f * MathF.PI * t),
            Waveform.Saw => 2f * t - 1f - Blep(t, dt),
            Waveform.Square => Pulse(t, dt, 0.5f),
            Waveform.Pulse => Pulse(t, dt, Math.Clamp(PulseWidth, 0.01f, 0.99f)),
            _ => t < 0.5f ? 4f * t - 1f : 3f - 4f * t,
        };
        Phase += dt;
        if (Phase >= 1f) Phase -= MathF.Floor(Phase);
        return v;
    }

    /// <summary>The next sample at <paramref name="frequency"/> (for sweeps and vibrato).</summary>
    public float Next(float frequency)
    {
        Frequency = frequency;
        return Next();
    }

    static float Pulse(float t, float dt, float width)
    {
        float v = t < width ? 1f : -1f;
        v += Blep(t, dt);
        float t2 = t + 1f - width;
        return v - Blep(t2 - MathF.Floor(t2), dt);
    }

    /// <summary>The polyBLEP residual that rounds off a unit step at phase 0.</summary>
    static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }
}
