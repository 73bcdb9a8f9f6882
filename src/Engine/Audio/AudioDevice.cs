using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TorusRider.Engine;

/// <summary>
/// The sound card, opened by the window host only. The mixer's output reaches it through a ring buffer that the
/// device's own thread drains; without a card (InitAudioDevice fails) one warning is logged and everything carries
/// on silently.
/// </summary>
public static unsafe class AudioDevice
{
    const int RingFrames = 16384;
    /// <summary>How far (frames) the mix is kept ahead of playback: enough to ride out a slow frame.</summary>
    const int AheadFrames = 2560;

    /// <summary>Raylib mixes a stream at its centre pan with a −3.3 dB pan law (0.6875 on each side); undoing it keeps
    /// our mix at the level it was made at.</summary>
    const float PanLawCompensation = 1f / 0.6875f;

    static readonly float[] ring = new float[RingFrames * 2];
    static long written, consumed, underruns;
    static AudioStream stream;

    public static bool IsOpen { get; private set; }

    /// <summary>Frames the device asked for that the mix had not yet made (heard as gaps).</summary>
    public static long Underruns => Interlocked.Read(ref underruns);

    /// <summary>Opens the default sound device; false, with one warning, when there is none (the host asks once a run).</summary>
    public static bool Open()
    {
        if (IsOpen) return true;
        try
        {
            SilenceAlsa();
            // Without a card raylib repeats the failure in its own words; our one warning below says it.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { Raylib.InitAudioDevice(); }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No sound device could be opened: the game runs without sound");
                return false;
            }
            Raylib.SetAudioStreamBufferSizeDefault(512);
            stream = Raylib.LoadAudioStream(AudioEngine.OutputRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Warning("The sound device refused an output stream: the game runs without sound");
                Raylib.CloseAudioDevice();
                return false;
            }
            written = consumed = 0;
            Raylib.SetAudioStreamCallback(stream, &Pull);
            Raylib.PlayAudioStream(stream);
            IsOpen = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"No sound library ({e.Message}): the game runs without sound");
            return false;
        }
    }

    static bool alsaSilenced;

    /// <summary>
    /// ALSA prints every step of a failed card search to stderr (dozens of lines when there is no card); route its
    /// messages to a handler that drops them. Without libasound there is nothing to silence.
    /// </summary>
    static void SilenceAlsa()
    {
        if (alsaSilenced || !OperatingSystem.IsLinux()) return;
        alsaSilenced = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out nint lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out nint setHandler)) return;
        ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&DropAlsaMessage);
    }

    // ALSA's handler is variadic; the fixed arguments are all it needs to be called safely, and it reads none.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void DropAlsaMessage(nint file, int line, nint function, int err, nint fmt) { }

    public static void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    /// <summary>Frames to mix now to keep the ring <see cref="AheadFrames"/> ahead of playback.</summary>
    internal static int FramesWanted()
    {
        long ahead = written - Volatile.Read(ref consumed);
        return (int)Math.Clamp(AheadFrames - ahead, 0, RingFrames - 1);
    }

    internal static void Write(float[] stereo, int frames)
    {
        long w = written;
        for (int i = 0; i < frames; i++)
        {
            int at = (int)((w + i) % RingFrames) * 2;
            ring[at] = stereo[i * 2] * PanLawCompensation;
            ring[at + 1] = stereo[i * 2 + 1] * PanLawCompensation;
        }
        Volatile.Write(ref written, w + frames);
    }

    /// <summary>Runs on the device's thread: copies what the mix has made and fills the rest with silence.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Pull(void* buffer, uint frames)
    {
        float* output = (float*)buffer;
        long r = consumed;
        long available = Volatile.Read(ref written) - r;
        int n = (int)Math.Min(frames, available);
        for (int i = 0; i < n; i++)
        {
            int at = (int)((r + i) % RingFrames) * 2;
            output[i * 2] = ring[at];
            output[i * 2 + 1] = ring[at + 1];
        }
        for (int i = n * 2; i < frames * 2; i++) output[i] = 0f;
        if (n < frames && r > 0) Interlocked.Add(ref underruns, frames - n);
        Volatile.Write(ref consumed, r + n);
    }
}
