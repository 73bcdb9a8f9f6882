namespace TorusRider.Game.Persistence;

/// <summary>
/// The desktop's own settings in the key-value store: master volume, effects on or off, graphics tier, full
/// screen and the window's place. Music on or off is the settings record's <see cref="SettingsStore.MusicEnabled"/>.
/// The tier is read before the host starts, as --tier is; everything else is applied when the scene starts.
/// </summary>
public static class DesktopSettings
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string EffectsKey = "EffectsEnabled";
    public const string TierKey = "GraphicsTier";
    public const string FullScreenKey = "FullScreen";
    public const string WindowXKey = "WindowX", WindowYKey = "WindowY", WindowWidthKey = "WindowWidth", WindowHeightKey = "WindowHeight";
    public const int DefaultTier = 1;

    /// <summary>The player's master volume, 0 … 1 (the mixer gets it in decibels).</summary>
    public static float MasterVolume { get; private set; } = 1f;

    /// <summary>The mixer's "MasterVolume" while the game is audible: the player's volume in decibels.</summary>
    public static float AudibleDecibels => AudioMixer.GainToDecibels(MasterVolume);

    public static bool EffectsEnabled => PlayerPrefs.GetInt(EffectsKey, 1) != 0;
    public static bool MusicEnabled => SaveDataManager.Instance?.PlayerSettings.MusicEnabled ?? true;
    public static int StoredTier => Checked(TierKey, PlayerPrefs.GetInt(TierKey, DefaultTier), 0, 3, DefaultTier, "graphics tier");
    public static bool StoredFullScreen => PlayerPrefs.GetInt(FullScreenKey, 0) != 0;

    static readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>A stored value out of range gives the default, with one warning per run.</summary>
    static int Checked(string key, int value, int min, int max, int fallback, string what)
    {
        if (value >= min && value <= max) return value;
        WarnOnce(key, $"The stored {what} {value} is out of range ({min} to {max}); using {fallback}");
        return fallback;
    }

    static void WarnOnce(string key, string message)
    {
        lock (warned) if (!warned.Add(Application.PersistentDataPath + "|" + key)) return;
        Log.Warning(message);
    }

    /// <summary>Before the host starts: the stored tier and window size, unless the command line gave them.</summary>
    public static void ApplyToStartOptions(HostOptions options)
    {
        string before = Application.PersistentDataPath;
        Application.PersistentDataPath = options.DataDir;
        try
        {
            if (!options.TierGiven && PlayerPrefs.HasKey(TierKey)) options.Tier = StoredTier;
            if (!options.SizeGiven && PlayerPrefs.HasKey(WindowWidthKey))
            {
                int w = PlayerPrefs.GetInt(WindowWidthKey, options.Width), h = PlayerPrefs.GetInt(WindowHeightKey, options.Height);
                bool fits = w is >= WindowSize.MinWidth and <= WindowSize.MaxOpening && h is >= WindowSize.MinHeight and <= WindowSize.MaxOpening;
                if (fits) (options.Width, options.Height) = (w, h);
                else WarnOnce(WindowWidthKey, $"The stored window size {w}x{h} is out of range ({WindowSize.MinWidth}x{WindowSize.MinHeight} to {WindowSize.MaxOpening}x{WindowSize.MaxOpening}); the window opens at {options.Width}x{options.Height}");
            }
        }
        finally { Application.PersistentDataPath = before; }
    }

    /// <summary>Why the running tier is the one in use, for the Settings screen.</summary>
    public static string TierReason { get; private set; } = "default";

    // Renderers that draw on the processor: every pixel costs, so the middle-low tier.
    static readonly string[] softwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "basic render driver", "lavapipe", "gdi generic"];

    /// <summary>
    /// The default tier for a renderer: software GL (llvmpipe and the like) 1, a graphics card 3; no name known
    /// (headless, or a driver that does not say) keeps <see cref="DefaultTier"/>. Also why, in the player's words.
    /// </summary>
    public static (int Tier, string Reason) TierForRenderer(string? renderer)
    {
        string r = (renderer ?? "").Trim();
        if (r.Length == 0) return (DefaultTier, "default");
        foreach (string s in softwareRenderers)
            if (r.Contains(s, StringComparison.OrdinalIgnoreCase)) return (1, "software GL: " + Short(r));
        return (3, "graphics card: " + Short(r));
    }

    // The name without its version details ("llvmpipe (LLVM 15.0.6, 256 bits)" → "llvmpipe"), kept short.
    static string Short(string r)
    {
        int cut = r.IndexOf(" (", StringComparison.Ordinal);
        if (cut > 0) r = r[..cut];
        return r.Length <= 28 ? r : r[..27] + "…";
    }

    /// <summary>
    /// Once the window is open: without --tier or a stored choice, the tier follows the renderer the window got.
    /// Sets the running tier and the reason the Settings screen shows.
    /// </summary>
    public static void ChooseStartTier(HostOptions options, string? renderer)
    {
        string before = Application.PersistentDataPath;
        Application.PersistentDataPath = options.DataDir;
        try
        {
            if (options.TierGiven) TierReason = "set by --tier";
            else if (PlayerPrefs.HasKey(TierKey)) TierReason = "your choice";
            else
            {
                (options.Tier, TierReason) = TierForRenderer(renderer);
                GraphicsSettings.Tier = options.Tier;
                Log.Info($"Graphics tier {options.Tier} ({TierReason})");
            }
        }
        finally { Application.PersistentDataPath = before; }
    }

    /// <summary>At the scene's start: volume, the music and effects groups, full screen.</summary>
    public static void ApplyAtStart(AudioMixer mixer)
    {
        float stored = PlayerPrefs.GetFloat(MasterVolumeKey, 1f);
        MasterVolume = stored is >= 0f and <= 1f ? stored : 1f;
        if (MasterVolume != stored) WarnOnce(MasterVolumeKey, $"The stored master volume {stored} is out of range (0 to 1); using 1");
        ApplyAudio(mixer);
        if (StoredFullScreen) GameWindow.SetFullScreen(true);
    }

    static void ApplyAudio(AudioMixer mixer)
    {
        mixer.MusicEnabled = MusicEnabled;
        mixer.EffectsEnabled = EffectsEnabled;
        // While paused (or sound is off) the game keeps the mixer silent; the new level is used when it is audible.
        bool audible = GameManager.Instance is not { IsMuted: true } && (SaveDataManager.Instance?.PlayerSettings.SoundEnabled ?? true);
        if (audible) mixer.SetFloat(AudioMixer.MasterVolume, AudibleDecibels);
    }

    public static void SetMasterVolume(float volume, AudioMixer mixer)
    {
        MasterVolume = Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f);
        PlayerPrefs.SetFloat(MasterVolumeKey, MasterVolume);
        PlayerPrefs.Save();
        ApplyAudio(mixer);
    }

    public static void SetEffectsEnabled(bool on, AudioMixer mixer)
    {
        PlayerPrefs.SetInt(EffectsKey, on ? 1 : 0);
        PlayerPrefs.Save();
        ApplyAudio(mixer);
    }

    public static void SetMusicEnabled(bool on, AudioMixer mixer)
    {
        if (SaveDataManager.Instance is { } data)
        {
            data.PlayerSettings.MusicEnabled = on;
            data.SaveSingle(SaveDataManager.SaveDataTypes.SavedData_Settings);
        }
        ApplyAudio(mixer);
    }

    /// <summary>Stored for the next start (the tier fixes the physics step and the world's detail when it begins).</summary>
    public static void SetTier(int tier)
    {
        PlayerPrefs.SetInt(TierKey, Math.Clamp(tier, 0, 3));
        PlayerPrefs.Save();
    }

    public static void StoreFullScreen(bool on)
    {
        PlayerPrefs.SetInt(FullScreenKey, on ? 1 : 0);
        PlayerPrefs.Save();
    }

    /// <summary>The window's windowed place and size, for the next start.</summary>
    public static void StoreWindowPlacement()
    {
        if (!GameWindow.TryGetPlacement(out int x, out int y, out int w, out int h) || w <= 0 || h <= 0) return;
        PlayerPrefs.SetInt(WindowXKey, x);
        PlayerPrefs.SetInt(WindowYKey, y);
        PlayerPrefs.SetInt(WindowWidthKey, w);
        PlayerPrefs.SetInt(WindowHeightKey, h);
    }

    /// <summary>Moves the window to its stored place (its size came with the start options).</summary>
    public static void RestoreWindowPlace()
    {
        if (!PlayerPrefs.HasKey(WindowXKey) || !GameWindow.TryGetPlacement(out _, out _, out int w, out int h)) return;
        GameWindow.Place(PlayerPrefs.GetInt(WindowXKey, 0), PlayerPrefs.GetInt(WindowYKey, 0), w, h);
    }
}
