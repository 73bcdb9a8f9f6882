namespace TorusRider.Engine.Audio;

/// <summary>
/// The mixer every audio source plays through, with parameters exposed by name: "MasterVolume" in decibels
/// (0 = unchanged, −80 or less = silent, at most +20) and "MasterPitch", a factor on every source's pitch
/// (0 freezes playback). The parameters start at their defaults in every new scene.
/// </summary>
public sealed class AudioMixer
{
    public const string MasterVolume = "MasterVolume";
    public const string MasterPitch = "MasterPitch";
    public const float SilentDecibels = -80f;

    sealed class Parameter(string name, float initial, float min, float max)
    {
        public readonly string Name = name;
        public readonly float Initial = initial, Min = min, Max = max;
        public float Value = initial;
    }

    readonly Parameter volume = new(MasterVolume, 0f, SilentDecibels, 20f);
    readonly Parameter pitch = new(MasterPitch, 1f, 0f, 10f);
    readonly Parameter[] parameters;
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    Scene? scene;

    /// <summary>The game's one mixer.</summary>
    public static AudioMixer Main { get; } = new("Master");

    public string Name { get; }
    /// <summary>The music and effects groups (sources marked as music, and all others); off silences the group.</summary>
    public bool MusicEnabled { get { Follow(); return musicEnabled; } set { Follow(); musicEnabled = value; } }
    public bool EffectsEnabled { get { Follow(); return effectsEnabled; } set { Follow(); effectsEnabled = value; } }
    bool musicEnabled = true, effectsEnabled = true;

    public AudioMixer(string name)
    {
        Name = name;
        parameters = [volume, pitch];
    }

    public IEnumerable<string> ExposedParameters => parameters.Select(p => p.Name);

    /// <summary>Sets an exposed parameter (clamped to its range); false, with a warning, for an unknown name or a
    /// value that is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        Parameter? p = Find(name);
        if (p == null) return false;
        if (float.IsNaN(value))
        {
            Log.Warning($"Audio mixer '{Name}': {name} cannot be set to NaN");
            return false;
        }
        p.Value = Math.Clamp(value, p.Min, p.Max);
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        Parameter? p = Find(name);
        value = p?.Value ?? 0f;
        return p != null;
    }

    public void ResetParameters()
    {
        foreach (Parameter p in parameters) p.Value = p.Initial;
        musicEnabled = effectsEnabled = true;
    }

    Parameter? Find(string name)
    {
        Follow();
        foreach (Parameter p in parameters) if (p.Name == name) return p;
        if (reported.Add(name ?? "")) Log.Warning($"Audio mixer '{Name}' has no exposed parameter '{name}'");
        return null;
    }

    /// <summary>A new scene is a new run: the parameters start over.</summary>
    void Follow()
    {
        Scene? current = Scene.Current;
        if (ReferenceEquals(current, scene)) return;
        scene = current;
        ResetParameters();
    }

    /// <summary>The linear gain of "MasterVolume".</summary>
    internal float Gain { get { Follow(); return DecibelsToGain(volume.Value); } }

    internal float PitchFactor { get { Follow(); return pitch.Value; } }

    public static float DecibelsToGain(float db) => db <= SilentDecibels ? 0f : MathF.Pow(10f, db / 20f);

    public static float GainToDecibels(float gain) => gain <= 0.0001f ? SilentDecibels : MathF.Max(SilentDecibels, 20f * MathF.Log10(gain));
}
