namespace TorusRider.Engine.Audio.Synthesis;

public enum EnvelopeStage { Idle, Attack, Decay, Sustain, Release }

/// <summary>
/// An attack-decay-sustain-release level, 0 … 1, one step per sample: linear rise over Attack seconds, linear fall to
/// Sustain over Decay, hold while the note is on, linear fall to 0 over Release after <see cref="NoteOff"/>.
/// </summary>
public struct Envelope
{
    public float Attack, Decay, Sustain, Release;
    public int SampleRate;
    public EnvelopeStage Stage { get; private set; }
    public float Level { get; private set; }
    float releaseStep;

    public Envelope(float attack, float decay, float sustain, float release, int sampleRate = AudioEngine.OutputRate)
    {
        Attack = attack;
        Decay = decay;
        Sustain = Math.Clamp(sustain, 0f, 1f);
        Release = release;
        SampleRate = sampleRate;
        Stage = EnvelopeStage.Idle;
        Level = 0f;
        releaseStep = 0f;
    }

    public readonly bool IsActive => Stage != EnvelopeStage.Idle;

    /// <summary>Starts the attack from the current level (a retrigger does not click).</summary>
    public void NoteOn() => Stage = EnvelopeStage.Attack;

    public void NoteOff()
    {
        if (Stage == EnvelopeStage.Idle) return;
        Stage = EnvelopeStage.Release;
        releaseStep = Release > 0f ? Level / (Release * SampleRate) : float.PositiveInfinity;
    }

    public float Next()
    {
        switch (Stage)
        {
            case EnvelopeStage.Attack:
                Level = Attack > 0f ? Level + 1f / (Attack * SampleRate) : 1f;
                if (Level >= 1f) { Level = 1f; Stage = EnvelopeStage.Decay; }
                break;
            case EnvelopeStage.Decay:
                Level = Decay > 0f ? Level - (1f - Sustain) / (Decay * SampleRate) : Sustain;
                if (Level <= Sustain) { Level = Sustain; Stage = EnvelopeStage.Sustain; }
                break;
            case EnvelopeStage.Release:
                Level -= releaseStep;
                if (Level <= 0f) { Level = 0f; Stage = EnvelopeStage.Idle; }
                break;
        }
        return Level;
    }

    /// <summary>A one-shot shape at time <paramref name="t"/>: linear rise over <paramref name="attack"/>, then an
    /// exponential fall that loses 60 dB over <paramref name="decay"/> seconds (hits, clicks, crashes).</summary>
    public static float Percussive(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        float d = t - attack;
        return decay > 0f ? MathF.Exp(-6.9078f * d / decay) : 0f;
    }
}
