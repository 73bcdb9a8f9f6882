namespace TorusRider.Engine.Audio;

/// <summary>One sound being played: a source's clip, or one of its one-shots.</summary>
internal sealed class Voice
{
    public AudioSource? Source;
    public AudioClip? Clip;
    /// <summary>Frames into the clip (for streams: frames since the stream started).</summary>
    public double Position;
    public bool Active, Paused, OneShot;
    /// <summary>In the mixer's voice list (a stopped voice stays listed until the end of the update).</summary>
    public bool Listed;
    public float VolumeScale = 1f;
    /// <summary>Gains applied at the end of the last rendered block, ramped from to avoid clicks.</summary>
    public float GainL, GainR;
    // Per-update values the mixer works out once for every block of the update.
    public double Step;
    public float TargetL, TargetR;
    public bool Loop;
    /// <summary>Frames left of a fade-out (a stopped sound's tail); 0 for a voice that plays normally.</summary>
    public int Fading;
    /// <summary>Frames over which the gains still move towards their targets.</summary>
    public int RampLeft;

    // A stream's recent samples: frames [StreamStart, StreamStart + StreamFrames).
    public float[]? StreamBuffer;
    public long StreamStart;
    public int StreamFrames;

    public void Reset(AudioSource? source, AudioClip? clip, bool oneShot, float volumeScale)
    {
        Source = source;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
        Position = 0;
        Paused = false;
        Fading = 0;
        RampLeft = 0;
        GainL = GainR = 0f;
        StreamStart = 0;
        StreamFrames = 0;
    }
}
