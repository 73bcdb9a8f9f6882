/*
 * Shapes a signal's spectrum one sample at a time with two mutable structs that carry their
 * history from one Process call to the next. The constructor, SetCutoff or Set turns a frequency
 * in Hz into coefficients, which Process then applies. Each signal needs its own instance, since
 * sharing one would mix their histories.
 */
namespace TorusRider.Engine.Audio.Synthesis;

/// <summary>A gentle (6 dB per octave) low- or high-pass filter.</summary>
public struct OnePoleFilter
{
    float a, low;
    public bool HighPass;

    public OnePoleFilter(float cutoff, int sampleRate = AudioEngine.OutputRate, bool highPass = false)
    {
        a = 0f;
        low = 0f;
        HighPass = highPass;
        SetCutoff(cutoff, sampleRate);
    }

    /// <summary>
    /// The clamp keeps a between 0 and 1, so low moves towards the input without overshooting; 1000
    /// Hz at 44100 gives about 0.133.
    /// </summary>
    public void SetCutoff(float cutoff, int sampleRate = AudioEngine.OutputRate) =>
        a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoff, 1f, sampleRate * 0.49f) / sampleRate);

    public float Process(float x)
    {
        low += a * (x - low);
        // The high-pass is what the low-pass leaves over, so low is tracked in both modes.
        return HighPass ? x - low : low;
    }
}

public enum BiquadType { LowPass, HighPass, BandPass, Notch, Peak }

/// <summary>A second-order (12 dB per octave) filter after the well-known audio-EQ cookbook formulas.</summary>
public struct BiquadFilter
{
    float b0, b1, b2, a1, a2, z1, z2;

    public BiquadFilter(BiquadType type, float frequency, float q = 0.7071f, float gainDb = 0f, int sampleRate = AudioEngine.OutputRate)
    {
        b0 = b1 = b2 = a1 = a2 = z1 = z2 = 0f;
        Set(type, frequency, q, gainDb, sampleRate);
    }

    /// <summary>Retunes the filter, keeping its state (sweeps without clicks).</summary>
    public void Set(BiquadType type, float frequency, float q = 0.7071f, float gainDb = 0f, int sampleRate = AudioEngine.OutputRate)
    {
        // Below half the sample rate sin(w) stays positive, and so does alpha.
        float f = Math.Clamp(frequency, 1f, sampleRate * 0.49f);
        float w = 2f * MathF.PI * f / sampleRate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * MathF.Max(0.01f, q));
        // The square root of the linear gain, as Peak applies it in numerator and denominator: 12
        // dB gives about 2, so 4 at the centre.
        float A = MathF.Pow(10f, gainDb / 40f);
        float n0, n1, n2, d0, d1, d2;
        switch (type)
        {
            case BiquadType.HighPass:
                n0 = (1f + cos) / 2f; n1 = -(1f + cos); n2 = n0; d0 = 1f + alpha; d1 = -2f * cos; d2 = 1f - alpha; break;
            case BiquadType.BandPass:
                n0 = alpha; n1 = 0f; n2 = -alpha; d0 = 1f + alpha; d1 = -2f * cos; d2 = 1f - alpha; break;
            case BiquadType.Notch:
                n0 = 1f; n1 = -2f * cos; n2 = 1f; d0 = 1f + alpha; d1 = -2f * cos; d2 = 1f - alpha; break;
            case BiquadType.Peak:
                n0 = 1f + alpha * A; n1 = -2f * cos; n2 = 1f - alpha * A; d0 = 1f + alpha / A; d1 = -2f * cos; d2 = 1f - alpha / A; break;
            // LowPass, and any undefined value.
            default:
                n0 = (1f - cos) / 2f; n1 = 1f - cos; n2 = n0; d0 = 1f + alpha; d1 = -2f * cos; d2 = 1f - alpha; break;
        }
        b0 = n0 / d0; b1 = n1 / d0; b2 = n2 / d0; a1 = d1 / d0; a2 = d2 / d0;
    }

    public float Process(float x)
    {
        // Transposed direct form II.
        float y = b0 * x + z1;
        // Must run before z2 is overwritten, as it needs the previous one.
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        // Otherwise one NaN or infinity would keep circulating through z1 and z2.
        if (!float.IsFinite(y)) { z1 = z2 = 0f; return 0f; }
        return y;
    }

    public void Clear() => z1 = z2 = 0f;
}
