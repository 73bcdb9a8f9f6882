/*
 * Plays tones through the audio device into a private PulseAudio null sink and judges the samples
 * recorded from the sink's monitor. The server must exist before the device opens, because its
 * constructor points PULSE_SERVER at itself. Each test waits for the recorder to deliver data,
 * opens the device and drives frames with RunRealTime. It then closes the device, stops the
 * recorder and cuts the samples into windows, whose RMS shows where sound begins, drops out or
 * ends.
 */
using System.Diagnostics;
using TorusRider.Engine.Tests.Input;

namespace TorusRider.Engine.Tests.Audio;

public class RealSoundTests
{
    [PulseAudioFact]
    public void A_played_tone_reaches_the_sound_server_and_master_volume_silences_it()
    {
        using var pulse = new NullSinkServer();
        using var recorder = pulse.Record();
        Assert.True(recorder.WaitUntilRecording(TimeSpan.FromSeconds(15)), "parec recorded nothing: " + recorder.Errors);
        using var host = new HeadlessHost();
        Assert.True(AudioDevice.Open(), "the audio device did not open on the null sink");
        try
        {
            var source = new GameObject("Tone").AddComponent<AudioSource>();
            source.Clip = AudioRig.Sine(1f, 440f, amplitude: 0.5f);
            source.Loop = true;
            source.Play();
            RunRealTime(host, 0.8);
            // −80 dB is a factor of 0.0001, which takes the 0.5 tone to 0.00005, far below the
            // 0.01 limit for silence used at the end.
            AudioMixer.Main.SetFloat("MasterVolume", -80f);
            RunRealTime(host, 0.8);
            Assert.True(source.IsPlaying);
        }
        finally { AudioDevice.Close(); }
        float[] heard = recorder.Stop();

        // 50 ms windows: loud ones carry the tone, and the muted tail is silent.
        const int W = 2205;
        var loud = new List<int>();
        for (int w = 0; w + W <= heard.Length; w += W)
        {
            double sum = 0;
            for (int i = w; i < w + W; i++) sum += heard[i] * (double)heard[i];
            // A sine of amplitude 0.5 has an RMS of about 0.35, so 0.1 separates tone from silence
            // with room on both sides.
            if (Math.Sqrt(sum / W) > 0.1) loud.Add(w);
        }
        Assert.True(loud.Count >= 10, $"only {loud.Count} loud 50 ms windows in {heard.Length / 44100.0:F2} s recorded; {recorder.Errors}");
        Assert.InRange(loud.Count, 10, 22);            // about 0.8 s of tone
        int first = loud[0], last = loud[^1] + W;
        // The span in windows less the loud ones leaves the quiet windows inside the tone.
        Assert.InRange((last - first) / W - loud.Count, 0, 2); // one stretch (a busy machine may drop a window)
        float peak = 0f;
        int crossings = 0, c0 = -1, c1 = -1;
        for (int i = first + 1; i < last; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(heard[i]));
            if (heard[i - 1] < 0f && heard[i] >= 0f) { crossings++; if (c0 < 0) c0 = i; c1 = i; }
        }
        Assert.InRange(peak, 0.4f, 0.6f);
        // N upward crossings enclose N − 1 whole periods, so the count less one, divided by the
        // time between first and last, is the pitch.
        Assert.InRange((crossings - 1) * 44100f / (c1 - c0), 436f, 444f);
        Assert.True(heard.Length - last > 44100 / 4, "no silence recorded after muting");
        // Starts one window late, since the tail of the tone can lie in a window too quiet to
        // count as loud.
        for (int i = last + W; i < heard.Length; i++) Assert.True(MathF.Abs(heard[i]) < 0.01f, $"sound after muting at {i / 44100.0:F2} s");
    }

    [PulseAudioFact]
    public void Sound_keeps_playing_through_a_long_frame_and_music_fades_when_paused()
    {
        using var pulse = new NullSinkServer();
        using var recorder = pulse.Record();
        Assert.True(recorder.WaitUntilRecording(TimeSpan.FromSeconds(15)), "parec recorded nothing: " + recorder.Errors);
        using var host = new HeadlessHost();
        Assert.True(AudioDevice.Open(), "the audio device did not open on the null sink");
        try
        {
            var music = new GameObject("Music").AddComponent<AudioSource>();
            music.IsMusic = true;
            music.Clip = AudioRig.Sine(1f, 441f, amplitude: 0.5f);
            music.Loop = true;
            music.Play();
            RunRealTime(host, 0.6);
            Thread.Sleep(300); // a frame that takes 300 ms (a map loading, a screenshot)
            RunRealTime(host, 0.6);
            music.Pause();
            RunRealTime(host, 0.8);
        }
        finally { AudioDevice.Close(); }
        float[] heard = recorder.Stop();

        // 5 ms windows from the first loud one to the start of the pause's fade: none may drop out.
        const int W = 220;
        var rms = new List<float>();
        for (int w = 0; w + W <= heard.Length; w += W)
        {
            double sum = 0;
            for (int i = w; i < w + W; i++) sum += heard[i] * (double)heard[i];
            rms.Add((float)Math.Sqrt(sum / W));
        }
        int first = rms.FindIndex(r => r > 0.3f), last = rms.FindLastIndex(r => r > 0.3f);
        Assert.True(first >= 0, $"no tone recorded; {recorder.Errors}");
        Assert.InRange((last - first) * W / 44100.0, 1.1, 1.8);   // about 1.5 s of tone less the fades, the long frame included
        int quiet = 0, longest = 0;
        for (int i = first; i <= last; i++) { quiet = rms[i] < 0.2f ? quiet + 1 : 0; longest = Math.Max(longest, quiet); }
        // The integer division lets two quiet windows in a row pass (440000 / 44100 = 9) and fails
        // three (14).
        Assert.True(longest * W * 1000 / 44100 < 10, $"a gap of {longest * W * 1000 / 44100} ms");
        // The pause fades the music out over a few hundred milliseconds rather than cutting it.
        int gone = rms.FindIndex(last, r => r < 0.01f);
        // The search starts at the last loud window and gives −1 when nothing after it is quiet.
        Assert.True(gone > 0, "the paused music never went quiet");
        Assert.InRange((gone - last) * W / 44100.0, 0.1, 0.4);
    }

    /// <summary>
    /// Gives each frame the wall time measured since the one before, so game time keeps pace with
    /// the sound server however long a sleep really takes. The first delta is close to zero.
    /// </summary>
    static void RunRealTime(HeadlessHost host, double seconds)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            host.RunFrame((float)(now - last));
            last = now;
            Thread.Sleep(16);
        }
    }
}
