using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TorusRider.Engine.Audio;

/// <summary>
/// The sound card, opened by the window host only. The device's own thread asks the mixer for sound whenever it
/// needs more, so playback never waits on a frame; without a card (InitAudioDevice fails) one warning is logged and
/// everything carries on silently.
/// </summary>
public static unsafe class AudioDevice
{
    /// <summary>Raylib mixes a stream at its centre pan with a −3.3 dB pan law (0.6875 on each side); undoing it keeps
    /// our mix at the level it was made at.</summary>
    const float PanLawCompensation = 1f / 0.6875f;

    static AudioStream stream;

    public static bool IsOpen { get; private set; }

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

    /// <summary>Runs on the device's thread: the mixer makes the frames asked for, there and then.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Pull(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try { AudioEngine.MixForDevice(output, PanLawCompensation); }
        catch (Exception e)
        {
            // An exception must not cross into the native thread; play silence and say why once.
            output.Clear();
            if (!pullFailed) { pullFailed = true; Log.Exception(e, "Audio mix"); }
        }
    }

    static bool pullFailed;
}
