using System.Diagnostics;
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
