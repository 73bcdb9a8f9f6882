namespace TorusRider.Engine.Audio;

/// <summary>
/// Plays a clip (and any number of one-shots) through <see cref="AudioMixer.Main"/>. The playing state is kept here,
/// not asked of the sound device, so it is the same with or without one: <see cref="IsPlaying"/> turns false when a
/// clip that does not loop has played to its end, on Stop, while paused, and when the source is disabled.
/// </summary>
public sealed class AudioSource : Component
{
    [NonSerialized] readonly Voice main = new();
    [NonSerialized] readonly List<Voice> oneShots = new();
    AudioClip? clip;
    float pitch = 1f, volume = 1f, spatialBlend, minDistance = 1f, maxDistance = 500f;

    public bool Loop;
    public bool Mute;
    /// <summary>Music rather than an effect: the mixer switches the two groups on and off apart.</summary>
    public bool IsMusic;
    /// <summary>Play the clip whenever the source becomes enabled and active.</summary>
    public bool PlayOnAwake;

    /// <summary>The clip; giving a playing source another clip stops it.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(value, clip)) return;
            clip = value;
            if (main.Active) AudioEngine.Stop(main);
        }
    }

    /// <summary>Playback speed factor, 0 … 3 (values outside are clamped; negative pitch is not supported).</summary>
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f; }

    /// <summary>0 … 1.</summary>
    public float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>0: heard the same everywhere; 1: fully placed in the world relative to the <see cref="AudioListener"/>.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Within this distance a placed sound is at full volume; beyond, it falls as MinDistance / distance.</summary>
    public float MinDistance { get => minDistance; set => minDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f; }

    /// <summary>Beyond this distance a placed sound gets no quieter.</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = float.IsFinite(value) ? Math.Max(minDistance, value) : 500f; }

    /// <summary>True while the clip or a one-shot is playing and not paused.</summary>
    public bool IsPlaying
    {
        get
        {
            if (main.Active && !main.Paused) return true;
            foreach (Voice v in oneShots) if (v.Active && !v.Paused) return true;
            return false;
        }
    }

    /// <summary>True while paused with something left to resume.</summary>
    public bool IsPaused => (main.Active && main.Paused) || oneShots.Exists(v => v.Active && v.Paused);

    /// <summary>Seconds into the clip (0 when stopped).</summary>
    public float Time
    {
        get => main.Active && clip != null ? (float)(main.Position / clip.Frequency) : 0f;
        set
        {
            if (!main.Active || clip == null || clip.IsStream || !float.IsFinite(value)) return;
            AudioEngine.Seek(main, Math.Clamp(value * (double)clip.Frequency, 0, Math.Max(0, clip.Samples - 1)));
        }
    }

    public int TimeSamples => main.Active ? (int)main.Position : 0;

    /// <summary>Plays the clip from its start (restarting it when it is already playing).</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        if (clip == null) return;
        AudioSystem.Of(owner.Scene!);
        AudioEngine.Play(main, this, clip, oneShot: false, 1f);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever is playing, at the source's volume times
    /// <paramref name="volumeScale"/>; it follows the source's pitch, pause and stop.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null) { Log.Warning($"PlayOneShot on '{Name}' was called without a clip"); return; }
        if (!CanPlay()) return;
        if (oneShotClip.IsStream) { Log.Warning($"PlayOneShot on '{Name}': the stream '{oneShotClip.Name}' never ends; play it as the clip instead"); return; }
        AudioSystem.Of(owner.Scene!);
        Voice? v = null;
        foreach (Voice o in oneShots) if (!o.Active) { v = o; break; }
        if (v == null) { v = new Voice(); oneShots.Add(v); }
        AudioEngine.Play(v, this, oneShotClip, oneShot: true, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f);
    }

    bool CanPlay()
    {
        if (IsActiveAndEnabled && owner.Scene != null) return true;
        Log.Warning($"Can not play a disabled audio source ('{(owner != null ? Name : "?")}')");
        return false;
    }

    public void Pause()
    {
        AudioEngine.SetPaused(main, true);
        foreach (Voice v in oneShots) AudioEngine.SetPaused(v, true);
    }

    public void UnPause()
    {
        AudioEngine.SetPaused(main, false);
        foreach (Voice v in oneShots) AudioEngine.SetPaused(v, false);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        AudioEngine.Stop(main);
        foreach (Voice v in oneShots) AudioEngine.Stop(v);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();
}
