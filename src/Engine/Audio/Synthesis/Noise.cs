namespace TorusRider.Engine.Audio.Synthesis;

public enum NoiseColor
{
    /// <summary>Equal energy at every frequency (hiss, wind, sparks).</summary>
    White,
    /// <summary>−3 dB per octave (rain, surf, tyre roar).</summary>
    Pink,
    /// <summary>−6 dB per octave (rumble, distant engines, thunder).</summary>
    Brown,
}

/// <summary>Seeded noise: the same seed gives the same sound every run.</summary>
public struct NoiseGenerator
{
    public NoiseColor Color;
    uint state;
    float b0, b1, b2, brown;

    public NoiseGenerator(NoiseColor color, uint seed = 1)
    {
        Color = color;
        state = seed == 0 ? 0x9E3779B9u : seed;
        b0 = b1 = b2 = brown = 0f;
    }

    /// <summary>Uniform white noise in −1 … 1 (xorshift32).</summary>
    public float White()
    {
        if (state == 0) state = 0x9E3779B9u;
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / 2147483648f - 1f;
    }

    /// <summary>The next sample, roughly −1 … 1.</summary>
    public float Next()
    {
        float w = White();
        switch (Color)
        {
            case NoiseColor.Pink:
                // Paul Kellet's three-pole approximation.
                b0 = 0.99765f * b0 + w * 0.0990460f;
                b1 = 0.96300f * b1 + w * 0.2965164f;
                b2 = 0.57000f * b2 + w * 1.0526913f;
                return Math.Clamp((b0 + b1 + b2 + w * 0.1848f) * 0.25f, -1f, 1f);
            case NoiseColor.Brown:
                brown = (brown + 0.02f * w) / 1.02f;
                return Math.Clamp(brown * 3.5f, -1f, 1f);
            default:
                return w;
        }
    }
}
