using System.Diagnostics;
using TorusRider.Engine;
using TorusRider.Engine.Hosting;
using TorusRider.Engine.Tests.Input;

namespace TorusRider.Engine.Tests.Audio;

/// <summary>Skips the test when PulseAudio's server or its recorder is not installed (except on CI, where that fails it).</summary>
public sealed class PulseAudioFactAttribute : FactAttribute
{
    public PulseAudioFactAttribute() => Skip = DesktopRequirements.SkipReason(
        ("pulseaudio", "apt-get install --no-install-recommends pulseaudio pulseaudio-utils"),
        ("parec", "apt-get install --no-install-recommends pulseaudio-utils"));
}

/// <summary>
/// A private PulseAudio server with one null sink, started for a test and stopped after it; what is played into the
/// sink can be recorded from its monitor.
/// </summary>
sealed class NullSinkServer : IDisposable
{
    readonly Process server;
    readonly string dir = Path.Combine(Path.GetTempPath(), "torus-pulse-" + Guid.NewGuid().ToString("N")[..12]);
    readonly string? oldServer = Environment.GetEnvironmentVariable("PULSE_SERVER");
    public string Address { get; }

    public NullSinkServer()
    {
        Directory.CreateDirectory(dir);
        string socket = Path.Combine(dir, "native");
        Address = "unix:" + socket;
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
                     "--load=module-null-sink sink_name=nullsink rate=44100",
                     $"--load=module-native-protocol-unix auth-anonymous=1 socket={socket}",
                 })
            psi.ArgumentList.Add(a);
        // Its own runtime and state folders, so it never meets a desktop's server.
        psi.Environment["HOME"] = dir;
        psi.Environment["PULSE_RUNTIME_PATH"] = dir;
        psi.Environment["PULSE_STATE_PATH"] = dir;
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        psi.Environment.Remove("DISPLAY");
        server = Process.Start(psi)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var wait = Stopwatch.StartNew();
        while (!File.Exists(socket) && !server.HasExited && wait.ElapsedMilliseconds < 10_000) Thread.Sleep(20);
        if (!File.Exists(socket))
        {
            // The constructor throws, so no Dispose will stop it.
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
            throw new InvalidOperationException("pulseaudio did not start its socket");
        }
        DesktopTools.SetEnv("PULSE_SERVER", Address);
    }

    /// <summary>Starts recording the sink's monitor as 16-bit mono 44.1 kHz.</summary>
    public Recorder Record() => new(Address);

    public void Dispose()
    {
        DesktopTools.SetEnv("PULSE_SERVER", oldServer);
        if (!server.HasExited) server.Kill();
        server.WaitForExit(5000);
        server.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public sealed class Recorder : IDisposable
    {
        readonly Process parec;
        readonly MemoryStream data = new();
        readonly Task copy;
        readonly Task<string> errors;

        public Recorder(string address)
        {
            var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "-d", "nullsink.monitor", "--raw", "--format=s16le", "--rate=44100", "--channels=1", "--latency-msec=20" })
                psi.ArgumentList.Add(a);
            psi.Environment["PULSE_SERVER"] = address;
            parec = Process.Start(psi)!;
            Stream output = parec.StandardOutput.BaseStream;
            copy = Task.Run(() =>
            {
                var buffer = new byte[8192];
                int n;
                while ((n = output.Read(buffer, 0, buffer.Length)) > 0)
                    lock (data) data.Write(buffer, 0, n);
            });
            errors = parec.StandardError.ReadToEndAsync();
        }

        /// <summary>What parec complained about (after <see cref="Stop"/>).</summary>
        public string Errors => errors.IsCompleted ? errors.Result.Trim() : "";

        /// <summary>The monitor takes a moment (about 2 s here) before it delivers anything; wait for it.</summary>
        public bool WaitUntilRecording(TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout && !parec.HasExited)
            {
                lock (data) if (data.Length > 0) return true;
                Thread.Sleep(20);
            }
            return false;
        }

        /// <summary>Stops recording and returns the samples, −1 … 1.</summary>
        public float[] Stop()
        {
            // A kill would lose what parec still buffers; a termination request lets it write everything out.
            DesktopTools.Terminate(parec);
            if (!parec.WaitForExit(5000)) parec.Kill();
            copy.Wait(5000);
            byte[] b;
            lock (data) b = data.ToArray();
            var s = new float[b.Length / 2];
            for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(b, i * 2) / 32768f;
            return s;
        }

        public void Dispose()
        {
            if (!parec.HasExited) parec.Kill();
            parec.Dispose();
        }
    }
}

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
            if (Math.Sqrt(sum / W) > 0.1) loud.Add(w);
        }
        Assert.True(loud.Count >= 10, $"only {loud.Count} loud 50 ms windows in {heard.Length / 44100.0:F2} s recorded; {recorder.Errors}");
        Assert.InRange(loud.Count, 10, 22);            // about 0.8 s of tone
        int first = loud[0], last = loud[^1] + W;
        Assert.InRange((last - first) / W - loud.Count, 0, 2); // one stretch (a busy machine may drop a window)
        float peak = 0f;
        int crossings = 0, c0 = -1, c1 = -1;
        for (int i = first + 1; i < last; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(heard[i]));
            if (heard[i - 1] < 0f && heard[i] >= 0f) { crossings++; if (c0 < 0) c0 = i; c1 = i; }
        }
        Assert.InRange(peak, 0.4f, 0.6f);
        Assert.InRange((crossings - 1) * 44100f / (c1 - c0), 436f, 444f);
        Assert.True(heard.Length - last > 44100 / 4, "no silence recorded after muting");
        for (int i = last + W; i < heard.Length; i++) Assert.True(MathF.Abs(heard[i]) < 0.01f, $"sound after muting at {i / 44100.0:F2} s");
    }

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
