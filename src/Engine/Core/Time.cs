namespace TorusRider.Engine.Core;

/// <summary>The frame clock. The frame loop advances it; game code reads it.</summary>
public static class Time
{
    /// <summary>Scaled seconds of this frame (or of the physics step while one runs).</summary>
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>The most scaled time one frame may advance the game by.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>The longest single step a particle simulation may take.</summary>
    public static float MaximumParticleDeltaTime { get; set; } = 0.03f;

    static float timeScale = 1f;
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    // The clocks add up in double: a float sum of 1/60 s frames is several per cent off after a day or two.
    static double gameTime, unscaledTime, fixedTime;

    /// <summary>Scaled seconds since start-up at the beginning of this frame.</summary>
    public static float GameTime => (float)gameTime;
    public static float UnscaledTime => (float)unscaledTime;
    public static float FixedTime => (float)fixedTime;
    public static double GameTimeAsDouble { get => gameTime; internal set => gameTime = value; }
    public static double UnscaledTimeAsDouble { get => unscaledTime; internal set => unscaledTime = value; }
    public static double FixedTimeAsDouble { get => fixedTime; internal set => fixedTime = value; }
    public static float TimeSinceLevelLoad => (float)(gameTime - levelLoadTime);
    /// <summary>Wall-clock seconds since start-up (the host's clock: fixed in headless runs).</summary>
    public static float RealtimeSinceStartup => (float)realtime;
    public static double RealtimeSinceStartupAsDouble => realtime;
    public static int FrameCount { get; internal set; }
    public static bool InFixedTimeStep { get; internal set; }
    /// <summary>Counts frames begun (FrameCount counts frames ended); routines use it to tell "this frame" apart.</summary>
    internal static int FrameSerial { get; set; }

    static double levelLoadTime;
    static double realtime;

    internal static void MarkLevelLoaded() => levelLoadTime = gameTime;

    internal static void AdvanceRealtime(double seconds) => realtime += seconds;

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0f;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        MaximumParticleDeltaTime = 0.03f;
        timeScale = 1f;
        gameTime = unscaledTime = fixedTime = 0;
        levelLoadTime = 0;
        realtime = 0;
        FrameCount = 0;
        FrameSerial = 0;
        InFixedTimeStep = false;
    }
}
