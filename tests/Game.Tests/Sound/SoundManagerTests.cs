/*
 * Tests the sound manager's playing, fading, delaying, pausing and muting against real audio
 * sources and the main mixer. The constructor points the saved data at a temporary directory,
 * resets the shared mixer and time scale, and builds the manager and its sources within one scene
 * load. Tests issue a request, advance a counted number of 1/60 s frames and compare volume, pitch
 * and position with worked values. Because the mixer, time scale, preferences and data path are
 * static, Dispose puts them back for the next test.
 */
using Snd = TorusRider.Game.UI.SoundManager.SoundList;
using Directions = TorusRider.Game.UI.SoundManager.Directions;

namespace TorusRider.Game.Tests.Sound;

/// <summary>
/// A sound manager over the main mixer with a short tone on every listed source except <see cref="Empty"/>, whose
/// entry is left empty. Frames are a fixed 1/60 s of real time.
/// </summary>
public sealed class SoundManagerTests : IDisposable
{
    const float Dt = 1f / 60f;
    const Snd Music = Snd.MenuMusic;
    const Snd Empty = Snd.WingIn;

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// test changes it.
    /// </summary>
    readonly string previousDataPath = Application.PersistentDataPath;
    readonly string dataDir = Directory.CreateTempSubdirectory("sound-").FullName;
    readonly Scene scene = new();
    readonly SoundManager manager;
    readonly SaveDataManager data;
    /// <summary>
    /// Ten seconds of a sine tone at half amplitude, longer than the frames any test here runs, so
    /// a source falls silent because it was stopped and not because the clip ended.
    /// </summary>
    readonly AudioClip tone = AudioClip.Create("tone", Enumerable.Range(0, 44100 * 10).Select(i => MathF.Sin(i * 0.06f) * 0.5f).ToArray(), 1, 44100);

    public SoundManagerTests()
    {
        // Preferences are closed before the data path changes, so that none stay open from the
        // previous directory.
        PlayerPrefs.Close();
        Application.PersistentDataPath = dataDir;
        Time.TimeScale = 1f;
        AudioMixer.Main.ResetParameters();
        scene.BeginLoad();
        data = new GameObject("SaveDataManager").AddComponent<SaveDataManager>();
        var go = new GameObject("SoundManager");
        manager = go.AddComponent<SoundManager>();
        manager.MainAudioMixer = AudioMixer.Main;
        foreach (Snd s in Enum.GetValues<Snd>())
        {
            // The null still takes up a slot. Leaving it out would shift later sounds down and
            // break the match between enum value and index.
            if (s == Empty) { manager.SourceList.Add(null); continue; }
            AudioSource source = GameObject.Create(s.ToString(), go.Transform).AddComponent<AudioSource>();
            source.Clip = tone;
            manager.SourceList.Add(source);
        }
        // The source list has to be complete before loading ends, and one frame then runs so that
        // tests count from a started scene.
        scene.EndLoad();
        Frame();
    }

    /// <summary>
    /// The scene goes first, since a living manager writes to the mixer every frame and could undo
    /// the reset. Preferences are closed before their directory is deleted; if the deletion still
    /// fails with an IOException, the leftover directory does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Time.TimeScale = 1f;
        scene.Dispose();
        AudioMixer.Main.ResetParameters();
        PlayerPrefs.Close();
        Application.PersistentDataPath = previousDataPath;
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    AudioSource Source(Snd s) => manager.SourceList[(int)s]!;

    void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) scene.RunFrame(Dt);
    }

    static float Mixer(string parameter)
    {
        // A misspelt or missing parameter fails here instead of passing as a default value.
        Assert.True(AudioMixer.Main.GetFloat(parameter, out float value));
        return value;
    }

    [Fact]
    public void CreationGivesEverySourceANeutralEntry()
    {
        Assert.Same(manager, SoundManager.Instance);
        Assert.Equal(14, manager.WantedFadeDirection.Count);
        Assert.All(manager.WantedFadeDirection, d => Assert.Equal(Directions.None, d));
        Assert.All(manager.WantSoundPlayed, Assert.False);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void FadeOutRunsAtAThirdOfFullVolumePerRealSecondWhateverTheTimeScaleThenStops(float timeScale)
    {
        // Volume falls by 0.3 per real second: 0.6 becomes 0.3 after 60 frames and reaches zero at
        // 120. The checks at 116 and 122 frames lie on either side of that end. Pitch starts at
        // 1.2 so that the forced 1 is visible.
        manager.PlaySound(Music, 1.2f, 0.6f, true);
        Time.TimeScale = timeScale;
        manager.FadeOutAudio(Music, true);
        Assert.Equal(Directions.Out, manager.GetWantedFadeDirection(Music));
        Frame(60);
        Assert.InRange(Source(Music).Volume, 0.29f, 0.31f);
        Assert.Equal(1f, Source(Music).Pitch); // fades force pitch 1
        Assert.True(Source(Music).Loop);
        Frame(56); // 1.93 s
        Assert.True(Source(Music).IsPlaying);
        Frame(6);
        Assert.Equal(0f, Source(Music).Volume);
        Assert.False(Source(Music).IsPlaying);
        Assert.Equal(Directions.None, manager.GetWantedFadeDirection(Music));
    }

    [Fact]
    public void FadeOutOfASoundThatIsNotPlayingDoesNothing()
    {
        Source(Music).Volume = 0.8f;
        manager.FadeOutAudio(Music, true);
        Frame(30);
        Assert.Equal(Directions.None, manager.GetWantedFadeDirection(Music));
        Assert.Equal(0.8f, Source(Music).Volume);
    }

    [Fact]
    public void FadeInStartsASilentSoundAtZeroAndReachesFullVolumeAfterThreeAndAThirdSeconds()
    {
        // At 0.3 per second, full volume takes 3.33 s, or 200 frames, so 198 frames fall just
        // short and 202 are enough. The 0.5 passed here does not cap the fade, which still ends at
        // 1.
        manager.FadeInAudio(Music, 1f, 0.5f, true);
        Assert.True(Source(Music).IsPlaying);
        Assert.True(Source(Music).Loop);
        Assert.InRange(Source(Music).Volume, 0f, 0.01f); // silent start plus the routine's first step
        Frame(198); // 3.3 s
        Assert.InRange(Source(Music).Volume, 0.98f, 0.999f);
        Assert.Equal(Directions.In, manager.GetWantedFadeDirection(Music));
        Frame(4);
        Assert.Equal(1f, Source(Music).Volume);
        Assert.True(Source(Music).IsPlaying);
        Assert.Equal(Directions.None, manager.GetWantedFadeDirection(Music));
    }

    [Fact]
    public void PlayDuringAFadeOutEndsTheFadeAtThePlayedVolume()
    {
        manager.PlaySound(Music, 1f, 1f, true);
        manager.FadeOutAudio(Music, true);
        Frame(30);
        manager.PlaySound(Music, 1f, 0.7f, true);
        // 400 frames are over six seconds, while a surviving fade would bring 0.7 to zero in about
        // 2.3 s, so an unchanged volume shows that the fade has ended.
        Frame(400);
        Assert.Equal(0.7f, Source(Music).Volume);
        Assert.True(Source(Music).IsPlaying);
        Assert.Equal(Directions.None, manager.GetWantedFadeDirection(Music));
    }

    [Fact]
    public void ANewerFadeEndsTheOlderOneWithoutItsStop()
    {
        manager.PlaySound(Music, 1f, 0.5f, true);
        manager.FadeOutAudio(Music, true);
        Frame(30); // 0.35
        // The sound is already playing, so the new fade goes on from 0.35 instead of starting at
        // zero: 60 frames add 0.3 and give about 0.65. Had the old fade survived, it would have
        // pulled against this one and could have stopped the source.
        manager.FadeInAudio(Music, 1f, 1f, true);
        Assert.Equal(Directions.In, manager.GetWantedFadeDirection(Music));
        Frame(60);
        Assert.InRange(Source(Music).Volume, 0.64f, 0.66f);
        Frame(200);
        Assert.Equal(1f, Source(Music).Volume);
        Assert.True(Source(Music).IsPlaying);
    }

    [Fact]
    public void DelayedPlayWaitsScaledTimeAndAStopBeforeThenCancelsIt()
    {
        // Half a second is 30 frames. The stop comes at frame 12, the splash is still silent at
        // frame 24 and playing at frame 32. The splash is the control: it shows that the delay
        // does elapse, so the music's silence is due to the stop.
        manager.PlaySoundDelayed(Snd.WaterSplash, 1f, 0.4f, false, 0.5f);
        manager.PlaySoundDelayed(Music, 1f, 0.4f, false, 0.5f);
        Assert.True(manager.WantSoundPlayed[(int)Music]);
        Frame(12);
        manager.StopSound(Music);
        Assert.False(manager.WantSoundPlayed[(int)Music]);
        Frame(12);
        Assert.False(Source(Snd.WaterSplash).IsPlaying);
        Frame(8);
        Assert.True(Source(Snd.WaterSplash).IsPlaying);
        Assert.Equal(0.4f, Source(Snd.WaterSplash).Volume);
        Frame(60);
        Assert.False(Source(Music).IsPlaying);
    }

    [Fact]
    public void DelayedPlayStandsStillWhilePaused()
    {
        Time.TimeScale = 0f;
        manager.PlaySoundDelayed(Music, 1f, 1f, true, 0.2f);
        // Two real seconds pass at time scale zero without using up any of the 0.2 s delay. Once
        // time runs again, the delay needs 12 frames; 14 leave a small margin.
        Frame(120);
        Assert.False(Source(Music).IsPlaying);
        Time.TimeScale = 1f;
        Frame(14);
        Assert.True(Source(Music).IsPlaying);
    }

    [Fact]
    public void DelayedPlayOfAnOutsideSourceIsCancelledByItsStop()
    {
        // This source is not in SourceList, so the manager is handed the object itself instead of
        // an enum value. A delayed play enables it at once, before any sound is heard, and a stop
        // disables it.
        AudioSource horn = new GameObject("Horn").AddComponent<AudioSource>();
        horn.Clip = tone;
        horn.Enabled = false;
        manager.PlaySoundDelayed(horn, 1.5f, 0.3f, true, 0.25f);
        Assert.True(horn.Enabled);
        Frame(18);
        Assert.True(horn.IsPlaying);
        Assert.Equal((1.5f, 0.3f, true), (horn.Pitch, horn.Volume, horn.Loop));

        manager.StopSound(horn, 1f, 1f, false);
        Assert.False(horn.Enabled);
        // Here the stop arrives while the play is still waiting. The 30 frames are twice the
        // 15-frame delay, so a play that was not cancelled would have switched the horn on by
        // then.
        manager.PlaySoundDelayed(horn, 1f, 1f, false, 0.25f);
        manager.StopSound(horn, 1f, 1f, false);
        Frame(30);
        Assert.False(horn.IsPlaying);
        Assert.False(horn.Enabled);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void MasterPitchFollowsTheTimeScaleEveryFrame(float timeScale)
    {
        // Zero is among the cases, so a paused game must also bring the master pitch down to zero.
        Time.TimeScale = timeScale;
        Frame();
        Assert.Equal(timeScale, Mixer(AudioMixer.MasterPitch));
        Time.TimeScale = 1f;
        Frame();
        Assert.Equal(1f, Mixer(AudioMixer.MasterPitch));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, -80f)]
    public void TheSoundSettingWritesTheMasterVolume(bool enabled, float decibels)
    {
        // Starting from -30 dB, which is neither expected result, proves that UpdateSettings wrote
        // the value.
        AudioMixer.Main.SetFloat(AudioMixer.MasterVolume, -30f);
        data.PlayerSettings.SoundEnabled = enabled;
        manager.UpdateSettings();
        Assert.Equal(decibels, Mixer(AudioMixer.MasterVolume));
    }

    [Fact]
    public void TemporaryMuteSilencesAndUnmuteRestoresTheMasterVolume()
    {
        manager.TempMuteSound();
        Assert.Equal(-80f, Mixer(AudioMixer.MasterVolume));
        manager.TempUnmuteSound();
        Assert.Equal(0f, Mixer(AudioMixer.MasterVolume));
    }

    [Fact]
    public void PauseResumesFromWhereItWasAndAdjustKeepsPosition()
    {
        manager.PlaySound(Music, 1f, 1f, true);
        Frame(30);
        manager.PauseSound(Music);
        float at = Source(Music).Time;
        Frame(30);
        Assert.False(Source(Music).IsPlaying);
        Assert.Equal(at, Source(Music).Time);
        manager.UnPauseSound(Music);
        Assert.True(Source(Music).IsPlaying);
        // Leaving out the loop argument keeps the current looping, while the later call with false
        // changes it. The time check shows that adjusting does not restart the clip.
        manager.AdjustSound(Music, 0.8f, 0.5f);
        Assert.Equal((0.8f, 0.5f, true), (Source(Music).Pitch, Source(Music).Volume, Source(Music).Loop));
        Assert.True(Source(Music).Time >= at);
        manager.AdjustSound(Music, 1f, 1f, false);
        Assert.False(Source(Music).Loop);
    }

    [Fact]
    public void AnEmptyOrMissingEntryIgnoresEveryOperation()
    {
        using var log = Log.Capture();
        // The slot is nulled before the removal because RemoveAt moves later entries down, after
        // which the index might name another slot.
        manager.SourceList[(int)Snd.WingOut] = null;
        manager.SourceList.RemoveAt((int)Empty); // the last sound has no entry at all
        foreach (Snd s in new[] { Snd.WingOut, Empty })
        {
            manager.PlaySound(s, 1f, 1f, true);
            manager.PlaySoundDelayed(s, 1f, 1f, true, 0.1f);
            manager.AdjustSound(s, 1f, 1f);
            manager.PauseSound(s);
            manager.UnPauseSound(s);
            manager.FadeInAudio(s, 1f, 1f, true);
            manager.FadeOutAudio(s, true);
            manager.StopSound(s);
            Assert.Equal(Directions.None, manager.GetWantedFadeDirection(s));
        }
        // Thirty frames outlast the 0.1 s delay, so a delayed play that got past the check would
        // have had time to log something.
        Frame(30);
        Assert.Empty(log.Lines);
    }
}
