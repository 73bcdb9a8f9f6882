namespace TorusRider.Engine.Audio;

/// <summary>Where placed sounds are heard from (usually on the camera); the newest enabled listener is used.</summary>
public sealed class AudioListener : Component
{
    static readonly List<AudioListener> enabled = new();
    static float volume = 1f;

    /// <summary>Overall gain, 0 … 1, on top of the mixer.</summary>
    public static float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    public static AudioListener? Current => enabled.Count > 0 ? enabled[^1] : null;

    protected internal override void OnEnable() => enabled.Add(this);

    protected internal override void OnDisable() => enabled.Remove(this);
}
