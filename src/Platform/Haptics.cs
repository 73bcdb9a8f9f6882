using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TorusRider.Platform;

/// <summary>
/// Haptic pulses. A phone vibrates; the desktop rumbles the connected game controllers where raylib's platform layer
/// can, and otherwise does nothing (the pulse is still counted, so callers can be checked).
/// </summary>
public static class Haptics
{
    static int support = -1; // -1 not yet known, 0 no, 1 yes
    static bool probeSawRefusal;

    public static int PulseCount { get; private set; }
    public static int LastType { get; private set; } = -1;
    public static int RumblesSent { get; private set; }

    /// <summary>Strength 0…1 and seconds for a phone's haptic feedback constant.</summary>
    public static (float Strength, float Seconds) PulseFor(int type) => type switch
    {
        0 => (0.8f, 0.12f),   // long press
        1 => (0.5f, 0.04f),   // virtual key
        3 => (0.35f, 0.03f),  // keyboard tap
        4 => (0.25f, 0.02f),  // clock tick
        16 => (0.6f, 0.06f),  // confirm
        17 => (0.9f, 0.15f),  // reject
        _ => (0.5f, 0.05f),
    };

    public static void Pulse(int type)
    {
        PulseCount++;
        LastType = type;
        if (!Screen.HasWindow) return;
        (float strength, float seconds) = PulseFor(type);
        for (int g = 0; g < 4; g++)
        {
            if (!Raylib.IsGamepadAvailable(g)) continue;
            if (!RumbleSupported()) return;
            Raylib.SetGamepadVibration(g, strength, strength, seconds);
            RumblesSent++;
        }
    }

    public static void ResetCounts()
    {
        PulseCount = 0;
        RumblesSent = 0;
        LastType = -1;
    }

    /// <summary>
    /// The platform layer says once, through its log, whether it can rumble: listen to one silent call and remember.
    /// </summary>
    static unsafe bool RumbleSupported()
    {
        if (support >= 0) return support == 1;
        probeSawRefusal = false;
        Raylib.SetTraceLogCallback(&OnTraceLog);
        try { Raylib.SetGamepadVibration(0, 0f, 0f, 0f); }
        finally { Raylib.SetTraceLogCallback(null); }
        support = probeSawRefusal ? 0 : 1;
        if (support == 0) Log.Info("Controller rumble is not available on this platform; haptic feedback stays silent");
        return support == 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        string? s = Marshal.PtrToStringUTF8((IntPtr)text);
        if (s != null && s.Contains("not available", StringComparison.OrdinalIgnoreCase)) probeSawRefusal = true;
    }
}
