using System.Collections;

namespace TorusRider.Game.UI;

/// <summary>
/// The game's shared sounds, one audio source each, addressed by <see cref="SoundList"/>; also drives the mixer's
/// master pitch (from the time scale) and master volume (from the sound setting and temporary mutes).
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>The value is the index into <see cref="SourceList"/>.</summary>
    public enum SoundList
    {
        Explosion1 = 0,
        Explosion2 = 1,
        MissileLaunch = 2,
        WaterSplash = 3,
        BulletFire = 4,
        SirenStinger = 5,
        SirenWail = 6,
        SirenYelp = 7,
        OutOfAmmoClick = 8,
        NotificationBeep = 9,
        MenuMusic = 10,
        NitroInitial = 11,
        WingOut = 12,
        WingIn = 13,
    }

    /// <summary>The fade a sound is allowed to run.</summary>
    public enum Directions { In = 0, Out = 1, None = 2 }

    /// <summary>Share of full volume a fade moves per second of real time.</summary>
    public const float FadeRate = 0.3f;
    const float SilentDecibels = -80f;

    public static SoundManager? Instance { get; private set; }

    public AudioMixer? MainAudioMixer;
    /// <summary>One entry per <see cref="SoundList"/> member, in order; an entry may be empty.</summary>
    public List<AudioSource?> SourceList = new();
    public List<bool> WantSoundPlayed = new();
    public List<Directions> WantedFadeDirection = new();

    protected override void Awake()
    {
        // The last one created wins.
        Instance = this;
        FillLists();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        MainAudioMixer?.SetFloat(AudioMixer.MasterPitch, Time.TimeScale);
    }

    /// <summary>Keeps the per-sound lists as long as the source list (sources set after creation get entries too).</summary>
    void FillLists()
    {
        while (WantedFadeDirection.Count < SourceList.Count) WantedFadeDirection.Add(Directions.None);
        while (WantSoundPlayed.Count < SourceList.Count) WantSoundPlayed.Add(false);
    }

    /// <summary>The sound's source, or null when its entry is empty or missing.</summary>
    AudioSource? Source(SoundList sound)
    {
        int i = (int)sound;
        if (i < 0 || i >= SourceList.Count) return null;
        AudioSource? s = SourceList[i];
        if (s == null || s.IsDestroyed) return null;
        FillLists();
        return s;
    }

    // ---- Listed sounds ----

    public void PlaySound(SoundList RequestedSound, float Pitch, float Volume, bool Loop)
    {
        AudioSource? s = Source(RequestedSound);
        if (s == null) return;
        WantedFadeDirection[(int)RequestedSound] = Directions.None;
        s.Loop = Loop;
        s.Pitch = Pitch;
        s.Volume = Volume;
        s.Play();
    }

    public void StopSound(SoundList RequestedSound)
    {
        AudioSource? s = Source(RequestedSound);
        if (s == null) return;
        WantedFadeDirection[(int)RequestedSound] = Directions.None;
        s.Stop();
        WantSoundPlayed[(int)RequestedSound] = false;
    }

    public void PauseSound(SoundList RequestedSound) => Source(RequestedSound)?.Pause();

    public void UnPauseSound(SoundList RequestedSound) => Source(RequestedSound)?.UnPause();

    public void AdjustSound(SoundList RequestedSound, float Pitch, float Volume, bool Loop)
    {
        AudioSource? s = Source(RequestedSound);
        if (s == null) return;
        s.Loop = Loop;
        s.Pitch = Pitch;
        s.Volume = Volume;
    }

    public void AdjustSound(SoundList RequestedSound, float Pitch, float Volume)
    {
        AudioSource? s = Source(RequestedSound);
        if (s == null) return;
        AdjustSound(RequestedSound, Pitch, Volume, s.Loop);
    }

    public void PlaySoundDelayed(SoundList RequestedSound, float Pitch, float Volume, bool Loop, float Delay)
    {
        if (Source(RequestedSound) == null) return;
        WantSoundPlayed[(int)RequestedSound] = true;
        StartCoroutine(DelayedPlay(RequestedSound, Pitch, Volume, Loop, Delay));
    }

    IEnumerator DelayedPlay(SoundList sound, float pitch, float volume, bool loop, float delay)
    {
        yield return new WaitForSeconds(delay);
        int i = (int)sound;
        if (i < WantSoundPlayed.Count && WantSoundPlayed[i]) PlaySound(sound, pitch, volume, loop);
    }

    public void FadeOutAudio(SoundList RequestedSound, bool StopWhenDone)
    {
        AudioSource? s = Source(RequestedSound);
        if (s == null || !s.IsPlaying) return;
        StartCoroutine(Fade(RequestedSound, true, StopWhenDone));
    }

    /// <summary>Starts the sound silent when it is not playing and fades it up to full volume
    /// (<paramref name="Volume"/> is not used: a fade in always ends at full volume).</summary>
    public void FadeInAudio(SoundList RequestedSound, float Pitch, float Volume, bool Loop)
    {
        AudioSource? s = Source(RequestedSound);
        if (s == null) return;
        if (!s.IsPlaying) PlaySound(RequestedSound, Pitch, 0f, Loop);
        StartCoroutine(Fade(RequestedSound, false, false));
    }

    public Directions GetWantedFadeDirection(SoundList RequestedSound)
    {
        int i = (int)RequestedSound;
        return i >= 0 && i < WantedFadeDirection.Count ? WantedFadeDirection[i] : Directions.None;
    }

    /// <summary>Moves the volume in real time, so a fade runs on while the game is paused; a newer fade, play or
    /// stop of the same sound changes the wanted direction and ends this one without its final stop.</summary>
    IEnumerator Fade(SoundList sound, bool fadeOut, bool stopWhenDone)
    {
        int i = (int)sound;
        AudioSource? s = Source(sound);
        if (s == null) yield break;
        Directions direction = fadeOut ? Directions.Out : Directions.In;
        WantedFadeDirection[i] = direction;
        float wantedVolume = s.Volume;
        float step = fadeOut ? -FadeRate : FadeRate;
        while (WantedFadeDirection[i] == direction && (fadeOut ? wantedVolume > 0f : wantedVolume < 1f))
        {
            wantedVolume = Math.Clamp(wantedVolume + step * Time.UnscaledDeltaTime, 0f, 1f);
            AdjustSound(sound, 1f, wantedVolume);
            yield return null;
        }
        if (WantedFadeDirection[i] != direction) yield break;
        if (stopWhenDone) StopSound(sound);
        WantedFadeDirection[i] = Directions.None;
    }

    // ---- Any audio source ----

    public void PlaySound(AudioSource? Sound, float Pitch, float Volume, bool Loop)
    {
        if (Sound == null || Sound.IsDestroyed) { Log.Warning("SoundManager: PlaySound was given no audio source."); return; }
        Sound.Enabled = true;
        Sound.Loop = Loop;
        Sound.Pitch = Pitch;
        Sound.Volume = Volume;
        Sound.Play();
    }

    /// <summary>Stops and disables the source, which also cancels its pending delayed play (the other arguments are
    /// not used).</summary>
    public void StopSound(AudioSource? Sound, float Pitch, float Volume, bool Loop)
    {
        if (Sound == null || Sound.IsDestroyed) { Log.Warning("SoundManager: StopSound was given no audio source."); return; }
        Sound.Stop();
        Sound.Enabled = false;
    }

    public void PlaySoundDelayed(AudioSource? RequestedSound, float Pitch, float Volume, bool Loop, float Delay)
    {
        if (RequestedSound == null || RequestedSound.IsDestroyed) { Log.Warning("SoundManager: PlaySoundDelayed was given no audio source."); return; }
        RequestedSound.Enabled = true;
        StartCoroutine(DelayedPlay(RequestedSound, Pitch, Volume, Loop, Delay));
    }

    IEnumerator DelayedPlay(AudioSource source, float pitch, float volume, bool loop, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (!source.IsDestroyed && source.Enabled) PlaySound(source, pitch, volume, loop);
    }

    // ---- Mixer ----

    /// <summary>Master volume from the stored sound setting.</summary>
    public void UpdateSettings()
    {
        SaveDataManager? save = SaveDataManager.Instance;
        if (save == null)
        {
            Log.Warning("SoundManager: no save-data manager to read the sound setting from.");
            return;
        }
        MainAudioMixer?.SetFloat(AudioMixer.MasterVolume, save.PlayerSettings.SoundEnabled ? DesktopSettings.AudibleDecibels : SilentDecibels);
    }

    public void TempMuteSound() => MainAudioMixer?.SetFloat(AudioMixer.MasterVolume, SilentDecibels);

    public void TempUnmuteSound() => MainAudioMixer?.SetFloat(AudioMixer.MasterVolume, DesktopSettings.AudibleDecibels);
}
