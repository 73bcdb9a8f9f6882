/*
 * Tests audio sources, the mixer, clips and the sound device without needing a sound card.
 * AudioRig sets up a headless host with one source; a test starts sounds, steps the host by whole
 * frames and then checks the source's state or the mixed samples. With capture on, the mix is
 * gathered in the static AudioEngine.Capture as interleaved stereo at 44100 Hz, 735 sample frames
 * per step, and Peak and Frequency measure stretches of it. The expected numbers follow from sine
 * clips of known length, pitch and loudness.
 */
namespace TorusRider.Engine.Tests.Audio;

/// <summary>A headless scene with one source; every frame is 1/60 s and no sound device is open.</summary>
sealed class AudioRig : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host is up by the time the
    /// speaker object is created.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly AudioSource Source;

    public AudioRig(bool capture = false)
    {
        Source = new GameObject("Speaker").AddComponent<AudioSource>();
        if (capture) AudioEngine.Capture = new List<float>();
    }

    /// <summary>
    /// Null unless the rig was made with capture: true, so Peak and Frequency need that too.
    /// </summary>
    public List<float> Captured => AudioEngine.Capture!;

    public void Dispose()
    {
        // Capture is static and outlives the rig; left set, it would carry over into whatever test
        // runs next.
        AudioEngine.Capture = null;
        Host.Dispose();
    }

    /// <summary>
    /// The default 441 Hz at 44100 gives exactly 100 samples per period, so sample 25 falls right
    /// on the crest and a peak reading returns the amplitude itself.
    /// </summary>
    public static AudioClip Sine(float seconds, float frequency = 441f, float amplitude = 0.5f, int rate = 44100) =>
        Synth.ToClip("sine", Synth.Render(Synth.Frames(seconds, rate), i => amplitude * MathF.Sin(2 * MathF.PI * frequency * i / rate)), rate);

    /// <summary>Peak absolute sample of channel <paramref name="channel"/> over frames [from, to).</summary>
    public float Peak(int channel, int from, int to)
    {
        float p = 0f;
        // Left and right alternate, so frame i of a channel sits at i * 2 + channel. Reading ends
        // where the capture ends, and a range with no samples gives 0.
        for (int i = from; i < to && i * 2 + channel < Captured.Count; i++) p = MathF.Max(p, MathF.Abs(Captured[i * 2 + channel]));
        return p;
    }

    /// <summary>Frequency from the rising zero crossings of the left channel in frames [from, to): whole periods
    /// between the first crossing and the last.</summary>
    public float Frequency(int from, int to)
    {
        // Counting whole periods keeps the cut-off waves at both ends out of the result. For a 441
        // Hz tone, 40 crossings span 3900 frames: 39 × 44100 / 3900 = 441. With fewer than two
        // crossings there is no period to measure and the result is 0. The range must lie within
        // the capture.
        int crossings = 0, first = -1, last = -1;
        for (int i = from + 1; i < to; i++)
        {
            // A sample of exactly zero counts as risen, so −0.1, 0, 0.1 is one crossing and not
            // two.
            if (!(Captured[(i - 1) * 2] < 0f && Captured[i * 2] >= 0f)) continue;
            crossings++;
            if (first < 0) first = i;
            last = i;
        }
        return crossings < 2 ? 0f : (crossings - 1) * 44100f / (last - first);
    }
}

public class AudioSourceStateTests
{
    [Fact]
    public void A_clip_plays_to_its_end_and_a_loop_keeps_going()
    {
        using var rig = new AudioRig();
        AudioSource s = rig.Source;
        s.Clip = AudioRig.Sine(0.5f);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        // The clip lasts 30 frames. Frame 29 is still inside it, and two more steps end at 31,
        // clear of rounding at the boundary itself.
        rig.Host.Step(29);
        Assert.True(s.IsPlaying);
        Assert.Equal(29 / 60f, s.Time, 3);
        rig.Host.Step(2);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);

        s.Loop = true;
        s.Play();
        rig.Host.Step(45);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 3); // 0.75 s into a 0.5 s loop
    }

    [Fact]
    public void Pause_keeps_the_place_play_restarts_and_stop_rewinds()
    {
        using var rig = new AudioRig();
        AudioSource s = rig.Source;
        s.Clip = AudioRig.Sine(2f);
        s.Play();
        rig.Host.Step(30);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        // A second passes while paused and must not count: the time stays at the 0.5 s reached by
        // the first 30 frames.
        rig.Host.Step(60);
        Assert.Equal(0.5f, s.Time, 3);
        s.UnPause();
        Assert.True(s.IsPlaying);
        rig.Host.Step(30);
        Assert.Equal(1f, s.Time, 3);

        s.Play();
        Assert.Equal(0f, s.Time);
        rig.Host.Step(6);
        Assert.Equal(0.1f, s.Time, 3);

        s.Stop();
        Assert.False(s.IsPlaying || s.IsPaused);
        s.UnPause(); // nothing to resume
        Assert.False(s.IsPlaying);

        s.Pause();   // pausing what is not playing leaves nothing to resume either
        s.UnPause();
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// The frame count is 60 / (source pitch × master pitch) for a 1 s clip, with source pitch
    /// limited to 3 first. The test looks one frame before that end and one after, so at pitch 2 it
    /// checks frames 29 and 31.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60)]     // a 1 s clip lasts 60 frames
    [InlineData(2f, 1f, 30)]
    [InlineData(0.5f, 1f, 120)]
    [InlineData(2f, 0.5f, 60)]   // the mixer's pitch multiplies the source's
    [InlineData(3f, 1f, 20)]
    [InlineData(5f, 1f, 20)]     // source pitch is clamped to 3
    public void Pitch_and_master_pitch_set_how_fast_a_clip_runs(float pitch, float masterPitch, int framesToEnd)
    {
        using var rig = new AudioRig();
        AudioSource s = rig.Source;
        s.Clip = AudioRig.Sine(1f);
        s.Pitch = pitch;
        Assert.True(AudioMixer.Main.SetFloat("MasterPitch", masterPitch));
        s.Play();
        rig.Host.Step(framesToEnd - 1);
        Assert.True(s.IsPlaying);
        rig.Host.Step(2);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Master_pitch_zero_freezes_playback_until_it_returns()
    {
        using var rig = new AudioRig();
        AudioSource s = rig.Source;
        s.Clip = AudioRig.Sine(1f);
        s.Play();
        rig.Host.Step(15);
        AudioMixer.Main.SetFloat("MasterPitch", 0f);
        // A frozen source still reports that it is playing. The 15 frames before and the 46 after
        // add up to 61, just past the clip's 60.
        rig.Host.Step(120);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 3);
        AudioMixer.Main.SetFloat("MasterPitch", 1f);
        rig.Host.Step(46);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Disabled_sources_do_not_play_and_disabling_stops_them()
    {
        using var rig = new AudioRig();
        AudioSource s = rig.Source;
        s.Clip = AudioRig.Sine(1f);
        s.Loop = true;
        s.Play();
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        using (var log = Log.Capture())
        {
            s.Play();
            s.PlayOneShot(s.Clip);
            Assert.False(s.IsPlaying);
            // Play and PlayOneShot are each refused with their own warning.
            Assert.Equal(2, log.Warnings.Count(w => w.Contains("disabled audio source")));
        }

        s.Enabled = true;
        Assert.False(s.IsPlaying);           // no play on enable unless asked
        s.PlayOnAwake = true;
        // Setting PlayOnAwake on a source that is already enabled starts nothing by itself, so the
        // object is switched off and on to go through enabling again.
        s.GameObject.SetActive(false);
        s.GameObject.SetActive(true);
        Assert.True(s.IsPlaying);            // play on enable
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);           // the object going inactive stops it
        rig.Host.Step();
        Assert.Equal(0, AudioSystem.VoiceCount);
    }

    [Fact]
    public void One_shots_overlap_follow_the_source_and_reuse_their_voices()
    {
        using var rig = new AudioRig();
        AudioSource s = rig.Source;
        AudioClip beep = AudioRig.Sine(0.25f);
        s.PlayOneShot(beep, 0.5f);
        s.PlayOneShot(beep, 2f);
        Assert.True(s.IsPlaying);
        rig.Host.Step(10);
        Assert.Equal(2, AudioSystem.VoiceCount);
        s.Pause();
        Assert.False(s.IsPlaying);
        // A 0.25 s shot lasts 15 frames. Ten are played before the pause, the 60 paused ones do
        // not count, four more make 14, and the last two carry it past the end.
        rig.Host.Step(60);
        s.UnPause();
        rig.Host.Step(4);
        Assert.True(s.IsPlaying);
        rig.Host.Step(2);
        Assert.False(s.IsPlaying);          // 0.25 s of playing in all
        Assert.Equal(0, AudioSystem.VoiceCount);

        for (int i = 0; i < 3; i++) s.PlayOneShot(beep);
        s.Stop();
        Assert.False(s.IsPlaying);
        s.PlayOneShot(beep);
        // The three stopped shots must be gone after this one step, leaving the new one as the
        // single voice.
        rig.Host.Step();
        Assert.Equal(1, AudioSystem.VoiceCount);

        using var log = Log.Capture();
        s.PlayOneShot(null);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Giving_a_playing_source_another_clip_stops_it()
    {
        using var rig = new AudioRig();
        AudioSource s = rig.Source;
        AudioClip a = AudioRig.Sine(1f), b = AudioRig.Sine(1f, 882f);
        s.Clip = a;
        s.Play();
        // Assigning the clip it already has must not interrupt the sound; only a different clip
        // does.
        s.Clip = a;
        Assert.True(s.IsPlaying);
        s.Clip = b;
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_stream_plays_until_stopped()
    {
        using var rig = new AudioRig();
        AudioSource s = rig.Source;
        var osc = new Oscillator(Waveform.Saw, 110f);
        s.Clip = Synth.Stream("engine", () => osc.Next());
        s.Play();
        rig.Host.Step(600);
        Assert.True(s.IsPlaying);
        Assert.Equal(10f, s.Time, 2);
        s.Stop();
        Assert.False(s.IsPlaying);
    }
}

public class AudioMixerTests
{
    /// <summary>
    /// Gain is 10^(dB / 20), so −20 dB gives 0.1 and −6.0206 dB gives 0.5. At −80 dB the formula
    /// gives 0.0001, which is 0 at the three decimals compared.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]     // clamped to −80: silent
    [InlineData(20f, 10f)]
    public void Master_volume_in_decibels_scales_the_gain(float db, float gain)
    {
        using var host = new HeadlessHost();
        Assert.True(AudioMixer.Main.SetFloat("MasterVolume", db));
        Assert.Equal(gain, AudioMixer.Main.Gain, 3);
        Assert.True(AudioMixer.Main.GetFloat("MasterVolume", out float back));
        Assert.Equal(Math.Max(db, -80f), back, 3);
    }

    [Fact]
    public void Unknown_parameters_are_refused_and_a_new_scene_starts_at_the_defaults()
    {
        using (var host = new HeadlessHost())
        {
            using var log = Log.Capture();
            Assert.False(AudioMixer.Main.SetFloat("MusicVolume", -10f));
            Assert.False(AudioMixer.Main.GetFloat("MusicVolume", out float v));
            Assert.Equal(0f, v);
            // Counted before the NaN call, so this covers the set and the get of the unknown name,
            // which share one warning.
            Assert.Single(log.Warnings); // one warning per unknown name
            Assert.False(AudioMixer.Main.SetFloat("MasterVolume", float.NaN));
            AudioMixer.Main.SetFloat("MasterVolume", -80f);
            AudioMixer.Main.SetFloat("MasterPitch", 0f);
        }
        using (var host = new HeadlessHost())
        {
            // AudioMixer.Main is static and was left silent and frozen above, so reading 0 dB and
            // pitch 1 shows that the new host reset it.
            AudioMixer.Main.GetFloat("MasterVolume", out float db);
            AudioMixer.Main.GetFloat("MasterPitch", out float pitch);
            Assert.Equal((0f, 1f), (db, pitch));
        }
    }
}

public class MixingTests
{
    [Fact]
    public void Volume_master_volume_and_pause_scale_what_is_mixed()
    {
        using var rig = new AudioRig(capture: true);
        AudioSource s = rig.Source;
        s.Clip = AudioRig.Sine(10f, amplitude: 0.8f);
        s.Loop = true;
        s.Play();
        rig.Host.Step(6);                              // 4410 frames
        Assert.Equal(0.8f, rig.Peak(0, 1000, 4410), 2);
        Assert.Equal(0.8f, rig.Peak(1, 1000, 4410), 2); // mono reaches both sides

        s.Volume = 0.5f;
        rig.Host.Step(6);
        // Each six-step stretch adds 4410 frames. The first 200 are left out so that a gradual
        // change of gain can settle before the level is measured.
        Assert.Equal(0.4f, rig.Peak(0, 4410 + 200, 8820), 2);

        AudioMixer.Main.SetFloat("MasterVolume", -6.0206f);
        rig.Host.Step(6);
        Assert.Equal(0.2f, rig.Peak(0, 8820 + 200, 13230), 2);

        AudioMixer.Main.SetFloat("MasterVolume", -80f);
        rig.Host.Step(6);
        // At −80 dB a gain of 0.0001 would still leave 0.4 × 0.0001 = 0.00004, so the limit
        // accepts that as well as true zero.
        Assert.True(rig.Peak(0, 13230 + 200, 17640) < 1e-4f);

        AudioMixer.Main.SetFloat("MasterVolume", 0f);
        s.Pause();
        rig.Host.Step(6);
        // No frames are skipped here: the mix was already silent when the pause came, so no tail
        // may be heard even with the master back at 0 dB.
        Assert.Equal(0f, rig.Peak(0, 17640, 22050));
        // 30 steps of 735 stereo frames: steps in which the source is paused still write their
        // share of silence.
        Assert.Equal(22050 * 2, rig.Captured.Count);
    }

    [Fact]
    public void The_music_and_effects_groups_switch_off_apart_and_a_new_scene_switches_both_on()
    {
        using (var rig = new AudioRig(capture: true))
        {
            AudioSource effect = rig.Source;
            effect.Clip = AudioRig.Sine(10f, 441f, amplitude: 0.3f);
            effect.Loop = true;
            AudioSource music = new GameObject("Music").AddComponent<AudioSource>();
            music.IsMusic = true;
            music.Clip = AudioRig.Sine(10f, 882f, amplitude: 0.5f);
            music.Loop = true;
            effect.Play();
            music.Play();
            rig.Host.Step(24);                                          // the music fades in over 0.3 s
            const int S = 17640;
            // The 0.3 s fade-in takes 13230 frames and the window starts at 14640, after it. The
            // amplitudes add up to at most 0.8, but the crests of 441 and 882 Hz need not meet, so
            // the lower bound is just set above the music's own 0.5.
            Assert.InRange(rig.Peak(0, S - 3000, S), 0.6f, 0.81f);       // both: more than either alone

            AudioMixer.Main.EffectsEnabled = false;
            rig.Host.Step(6);
            Assert.Equal(0.5f, rig.Peak(0, S + 200, S + 4410), 2);
            Assert.Equal(882f, rig.Frequency(S + 200, S + 4410), 2f);

            // Neither source is played again: the effect is heard once its group is back on, so
            // switching a group off mutes its sources without stopping them.
            AudioMixer.Main.EffectsEnabled = true;
            AudioMixer.Main.MusicEnabled = false;
            rig.Host.Step(6);
            Assert.Equal(0.3f, rig.Peak(0, S + 4410 + 200, S + 8820), 2);
            AudioMixer.Main.EffectsEnabled = false;
            rig.Host.Step(6);
            Assert.True(rig.Peak(0, S + 8820 + 200, S + 13230) < 1e-4f);
        }
        using (new HeadlessHost()) Assert.True(AudioMixer.Main.MusicEnabled && AudioMixer.Main.EffectsEnabled);
    }

    [Theory]
    [InlineData(1f, 441f)]
    [InlineData(2f, 882f)]
    [InlineData(0.5f, 220.5f)]
    public void Pitch_resamples_the_clip(float pitch, float heard)
    {
        using var rig = new AudioRig(capture: true);
        rig.Source.Clip = AudioRig.Sine(4f, 441f, rate: 22050); // a clip at its own rate is converted too
        rig.Source.Pitch = pitch;
        rig.Source.Play();
        rig.Host.Step(60);
        // One second is mixed, which at pitch 2 uses up two of the clip's four seconds, so no case
        // runs out. The tolerance is 0.2 %, or 0.88 Hz at 441.
        Assert.Equal(heard, rig.Frequency(2000, 44100), heard * 0.002f);
    }

    [Fact]
    public void Streams_and_clips_mix_together_and_the_sum_is_kept_in_range()
    {
        using var rig = new AudioRig(capture: true);
        var osc = new Oscillator(Waveform.Square, 100f);
        rig.Source.Clip = Synth.Stream("buzz", () => osc.Next() * 0.9f);
        rig.Source.Play();
        var other = new GameObject("Other").AddComponent<AudioSource>();
        other.Clip = AudioRig.Sine(2f, amplitude: 0.9f);
        other.Play();
        rig.Host.Step(30);
        float peak = rig.Peak(0, 0, 22050);
        // The two amplitudes of 0.9 could add up to 1.8. The peak must come close to full scale,
        // which shows that both are mixed, yet not go beyond 1.
        Assert.True(peak > 1.0f * 0.95f && peak <= 1f, $"peak {peak}");
        other.Stop();
        rig.Host.Step(30);
        // The stretch starts 950 frames after the sine was stopped, leaving room for its tail to
        // die away.
        Assert.Equal(100f, rig.Frequency(23000, 44100), 0.2f); // the square's own rate once alone
    }

    [Fact]
    public void Placed_sounds_fall_off_with_distance_and_pan_towards_their_side()
    {
        using var rig = new AudioRig(capture: true);
        var ear = new GameObject("Ear").AddComponent<AudioListener>();
        AudioSource s = rig.Source;
        s.Clip = AudioRig.Sine(4f, amplitude: 0.5f);
        s.SpatialBlend = 1f;
        s.MinDistance = 2f;
        s.Transform.Position = new Vector3(8f, 0f, 0f);  // 8 m to the listener's right
        s.Play();
        rig.Host.Step(12);
        float left = rig.Peak(0, 4410, 8820), right = rig.Peak(1, 4410, 8820);
        // Loudness falls as MinDistance / distance, here 2 / 8. Full pan to one side raises that
        // side by √2, so the right channel peaks at 0.5 × 0.25 × 1.414 = 0.177.
        Assert.Equal(0.5f * 2f / 8f * MathF.Sqrt(2f), right, 2); // fall-off × full right pan
        Assert.True(left < 0.001f);

        s.Transform.Position = new Vector3(0f, 0f, 1f);  // ahead, within MinDistance
        rig.Host.Step(6);
        // Closer than MinDistance there is no fall-off, and a sound straight ahead reaches both
        // sides at its own amplitude.
        Assert.Equal(0.5f, rig.Peak(0, 8820 + 500, 13230), 2);
        Assert.Equal(0.5f, rig.Peak(1, 8820 + 500, 13230), 2);
        GameObject.DestroyImmediate(ear.GameObject);
    }
}

public class AudioClipTests
{
    [Fact]
    public void Wav_bytes_round_trip_and_bad_bytes_are_reported()
    {
        using var host = new HeadlessHost();
        float[] stereo = [0f, 0.5f, -0.5f, 1f, 0.25f, -1f];
        AudioClip clip = AudioClip.Create("t", stereo, 2, 22050);
        AudioClip back = AudioClip.FromBytes("t", clip.ToWav())!;
        Assert.Equal((2, 22050, 3), (back.Channels, back.Frequency, back.Samples));
        var data = new float[6];
        back.GetData(data, 0);
        for (int i = 0; i < 6; i++) Assert.Equal(stereo[i], data[i], 3);

        using var log = Log.Capture();
        Assert.Null(AudioClip.FromBytes("junk", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]));
        // A plain PCM WAV header takes 44 bytes, so 30 bytes end before any sample data.
        byte[] truncated = clip.ToWav()[..30];
        Assert.Null(AudioClip.FromBytes("cut", truncated));
        // The bytes open with the Ogg page marker but hold only zeros after it, so recognising the
        // marker is not enough to decode them.
        Assert.Null(AudioClip.FromOgg("notogg", [(byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0, 0, 0, 0, 0, 0, 0]));
        Assert.Equal(3, log.Errors.Count());
    }

    [Fact]
    public void Ogg_bytes_decode_without_a_device()
    {
        using var host = new HeadlessHost();
        AudioClip clip = AudioClip.FromBytes("tone", OggFixture.Tone440)!;
        Assert.Equal((1, 22050), (clip.Channels, clip.Frequency));
        Assert.Equal(0.25f, clip.Length, 2);
        var data = new float[clip.Samples];
        clip.GetData(data, 0);
        float peak = data.Max(MathF.Abs);
        Assert.InRange(peak, 0.45f, 0.55f);
        int crossings = 0;
        for (int i = 1; i < data.Length; i++) if (data[i - 1] < 0 && data[i] >= 0) crossings++;
        // A quarter second at 440 Hz holds about 110 crossings. One more or less shifts the result
        // by 4 Hz, so the range allows for two lost at the ends.
        Assert.InRange(crossings / clip.Length, 430f, 450f);
    }

    [Fact]
    public void Clip_data_is_clamped_and_checked()
    {
        AudioClip clip = AudioClip.Create("c", 4, 1, 8000);
        Assert.True(clip.SetData([2f, -3f, float.NaN, 0.5f], 0));
        var d = new float[4];
        clip.GetData(d, 0);
        // Values outside ±1 are clamped and NaN becomes silence.
        Assert.Equal([1f, -1f, 0f, 0.5f], d);
        Assert.False(clip.SetData([0f], 9));
        // Three values cannot be split into whole stereo frames, and a rate of 10 Hz is outside
        // the accepted range; an offset past the end is only refused with false.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("slow", 1, 1, 10));
    }
}

public class NoDeviceTests
{
    [Fact]
    public void Without_a_sound_card_opening_warns_once_and_sources_still_work()
    {
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") != null) return; // a sound server is configured
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        bool opened = AudioDevice.Open();
        if (opened) { AudioDevice.Close(); return; } // this machine has a sound card
        Assert.False(AudioDevice.IsOpen);
        Assert.Single(log.Warnings);
        var s = new GameObject("S").AddComponent<AudioSource>();
        s.Clip = AudioRig.Sine(0.5f);
        s.Play();
        // Playback follows the host's steps, not a device: the 30-frame clip is still running at
        // frame 10 and over by frame 35.
        host.Step(10);
        Assert.True(s.IsPlaying);
        host.Step(25);
        Assert.False(s.IsPlaying);
    }
}
