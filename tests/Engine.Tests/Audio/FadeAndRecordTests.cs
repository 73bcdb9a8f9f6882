/*
 * Checks what is heard when a sound stops, pauses, resumes or restarts, that a headless run can be
 * recorded to a WAV file, and that the mixer's steady work allocates nothing. The fade tests
 * capture the mix, note the frame index at which the change is made, and compare peaks and
 * sample-to-sample moves on either side of it. The recording test compares the finished file with
 * the captured mix sample by sample. All step a headless host at 735 sample frames per step.
 */
namespace TorusRider.Engine.Tests.Audio;

public class StopFadeTests
{
    /// <summary>Largest sample-to-sample move of the left channel over frames [from, to).</summary>
    static float LargestStep(List<float> c, int from, int to)
    {
        float m = 0f;
        // Each sample is compared with the one before it, so the scan cannot begin below frame 1.
        for (int i = Math.Max(1, from); i < to && i * 2 < c.Count; i++) m = MathF.Max(m, MathF.Abs(c[i * 2] - c[(i - 1) * 2]));
        return m;
    }

    /// <summary>
    /// The last value is the fade's length in frames: 256 for an effect, and 13230 for music, which
    /// is 0.3 s at 44100 Hz.
    /// </summary>
    [Theory]
    [InlineData(false, "stop", 256)]
    [InlineData(true, "stop", 13230)]
    [InlineData(true, "pause", 13230)]
    public void A_heard_sound_fades_out_when_stopped_or_paused_instead_of_being_cut(bool music, string how, int fade)
    {
        using var rig = new AudioRig(capture: true);
        AudioSource s = rig.Source;
        s.IsMusic = music;
        s.Clip = AudioRig.Sine(2f, 441f, amplitude: 0.8f);
        s.Loop = true;
        s.Play();
        // 30 steps make 22050 frames, enough for the music's own 13230-frame fade-in to be over
        // before the level is used as a reference.
        rig.Host.Step(30);
        int at = rig.Captured.Count / 2;
        if (how == "stop") s.Stop(); else s.Pause();
        // The source reports the stop at once, although its sound is still fading in the mix.
        Assert.False(s.IsPlaying);
        rig.Host.Step(30);
        // The wave runs on as smoothly as it played, gets quieter, and is gone once the fade is over.
        float inside = LargestStep(rig.Captured, at - 4000, at);
        Assert.True(LargestStep(rig.Captured, at - 2, at + fade) <= inside * 1.01f, "a click where the sound stopped");
        Assert.True(rig.Peak(0, at, at + fade / 4) > 0.3f, "cut instead of faded");
        // With an even fade at most a quarter of 0.8, or 0.2, is left by the last quarter.
        Assert.True(rig.Peak(0, at + fade * 3 / 4, at + fade) < 0.25f);
        Assert.True(rig.Peak(0, at + fade, at + fade + 4000) < 1e-6f, "still heard after the fade");
        if (how == "pause")
        {
            Assert.Equal(0.5f, s.Time, 2); // held where it was paused
            int back = rig.Captured.Count / 2;
            s.UnPause();
            rig.Host.Step(30);
            // Resumed music fades in again. After 1000 of 13230 frames an even fade has reached
            // about 0.06, below the limit, and full level is back once the fade is over.
            Assert.True(rig.Peak(0, back, back + 1000) < 0.1f, "music came back at full volume");
            Assert.Equal(0.8f, rig.Peak(0, back + fade, back + fade + 2000), 2);
        }
    }

    [Fact]
    public void A_clip_that_plays_to_its_end_and_a_restart_stay_seamless()
    {
        using var rig = new AudioRig(capture: true);
        AudioSource s = rig.Source;
        s.Clip = AudioRig.Sine(1f, 441f, amplitude: 0.8f);
        s.Play();
        rig.Host.Step(20);
        int at = rig.Captured.Count / 2;
        s.Play(); // from the start again: the old place fades out under the new start
        // 60 steps are exactly the length of the restarted 1 s clip, so both it and the fading old
        // voice must be gone at the end.
        rig.Host.Step(60);
        // Two waves overlap for a moment (at most twice the move of one), but nothing jumps.
        Assert.True(LargestStep(rig.Captured, at - 2, at + 2000) <= LargestStep(rig.Captured, 2000, at) * 2.05f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, AudioSystem.VoiceCount);
    }
}

public class AudioRecordingTests
{
    [Fact]
    public void A_headless_run_records_what_the_mixer_made_at_its_own_clock()
    {
        string dir = Directory.CreateTempSubdirectory("record-audio-").FullName;
        try
        {
            // The folder "sub" does not exist yet, so the recorder has to create it.
            string wav = Path.Combine(dir, "sub", "out.wav");
            var options = new HostOptions { Headless = true, DataDir = dir, RecordAudioPath = wav };
            var mixed = new List<float>();
            using (var host = new HeadlessHost(options))
            {
                AudioEngine.Capture = mixed;
                var s = new GameObject("Tone").AddComponent<AudioSource>();
                s.Clip = AudioRig.Sine(0.5f, 441f, amplitude: 0.5f);
                s.SpatialBlend = 1f;
                s.Transform.Position = new Vector3(-5f, 0f, 0f); // to the listener's left
                new GameObject("Ear").AddComponent<AudioListener>();
                s.Play();
                host.Step(90);
            }
            AudioEngine.Capture = null;
            // The file is read after the host has been disposed, which is when the recording is
            // complete.
            AudioClip? clip = AudioClip.FromWav("recorded", File.ReadAllBytes(wav));
            Assert.NotNull(clip);
            Assert.Equal(2, clip.Channels);
            Assert.Equal(44100, clip.Frequency);
            Assert.Equal(90 * 735, clip.Samples);               // 1.5 s of frames at 1/60 s each
            var data = new float[clip.Samples * 2];
            clip.GetData(data, 0);
            Assert.Equal(mixed.Count, data.Length);
            // Exact equality is meant: the file must hold the same float values that the mixer
            // produced.
            for (int i = 0; i < data.Length; i++) Assert.Equal(mixed[i], data[i]);
            float left = 0f, right = 0f;
            for (int i = 0; i < 22050; i++) { left = MathF.Max(left, MathF.Abs(data[i * 2])); right = MathF.Max(right, MathF.Abs(data[i * 2 + 1])); }
            Assert.True(left > 0.05f && right < 0.001f, $"a source on the left: left {left}, right {right}");
            // The tone ends at frame 22050; the check starts 950 frames later and demands exact
            // silence from there on.
            Assert.True(data.Skip(23000 * 2).All(v => v == 0f), "the half-second tone goes on after its end");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_recording_that_cannot_be_made_is_reported()
    {
        using var log = Log.Capture();
        string file = Path.Combine(Directory.CreateTempSubdirectory("record-audio-").FullName, "f");
        File.WriteAllText(file, "");
        // The path uses an ordinary file as a folder, so neither the folder nor the recording can
        // be created.
        Assert.False(AudioRecorder.Start(Path.Combine(file, "out.wav")));
        Assert.Contains(log.Errors, e => e.Contains("Sound recording could not be started"));
        Assert.False(AudioRecorder.IsRecording);
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }

    [Theory]
    [InlineData(new[] { "--record-audio", "a.wav" }, "a.wav", null)]
    [InlineData(new[] { "--record-audio" }, null, "--record-audio needs a file")]
    public void The_option_takes_a_file(string[] args, string? path, string? error)
    {
        HostOptions? o = HostOptions.Parse(args, out string? e);
        Assert.Equal(error, e);
        // The null-conditional access lets one assertion cover a parse that returns no options at
        // all.
        Assert.Equal(path, o?.RecordAudioPath);
    }
}

public class MixerAllocationTests
{
    [Fact]
    public void Mixing_recording_fading_and_restarting_allocate_nothing_per_frame()
    {
        string dir = Directory.CreateTempSubdirectory("mixer-alloc-").FullName;
        try
        {
            using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = dir, RecordAudioPath = Path.Combine(dir, "mix.wav") });
            new GameObject("Ear").AddComponent<AudioListener>();
            AudioClip clip = AudioRig.Sine(0.5f, 330f, amplitude: 0.2f);
            var sources = new List<AudioSource>();
            for (int i = 0; i < 24; i++)
            {
                var s = new GameObject("S" + i).AddComponent<AudioSource>();
                s.Clip = clip;
                s.Loop = i % 2 == 0;
                s.SpatialBlend = 1f;
                s.Transform.Position = new Vector3(i - 12f, 0f, 5f);
                s.Play();
                sources.Add(s);
            }
            int frame = 0;
            void Frame()
            {
                // Every frame some sound stops (and fades), restarts, pauses or resumes, and a one-shot starts.
                AudioSource s = sources[frame++ % sources.Count];
                // The counter has already moved on here, so the first call takes sources[0] and
                // case 1.
                switch (frame % 4)
                {
                    case 0: s.Stop(); break;
                    case 1: s.Play(); break;
                    case 2: s.Pause(); break;
                    default: s.UnPause(); s.PlayOneShot(clip, 0.5f); break;
                }
                host.Step();
            }
            // Five rounds over the 24 sources come first, so that buffers and lists that grow on
            // first use have done so before anything is measured.
            for (int i = 0; i < 120; i++) Frame();
            Assert.Equal(0, TorusRider.Tests.AllocationProbe.SteadyBytes(Frame, 60));
        }
        finally { Directory.Delete(dir, true); }
    }
}
