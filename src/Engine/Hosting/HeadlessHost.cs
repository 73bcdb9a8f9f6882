namespace TorusRider.Engine.Hosting;

/// <summary>No window, no audio device, a fixed clock: frames run when asked, identically every time.</summary>
public sealed class HeadlessHost : GameHost
{
    /// <summary>Seconds each frame advances the clock.</summary>
    public float FrameDelta { get; set; } = 1f / 60f;

    public HeadlessHost(HostOptions? options = null) : base(options ?? new HostOptions { Headless = true, DataDir = TempDataDir() })
    {
        Screen.Set(Options.Width, Options.Height, 96f);
        Screen.HasWindow = false;
        InputSystem.Of(Scene);
    }

    public override bool Draws => false;

    protected override void DrawFrame() { }

    /// <summary>Runs <paramref name="frames"/> frames; false once the game has quit.</summary>
    public bool Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            if (!RunFrame(FrameDelta)) return false;
        return true;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed.</summary>
    public bool StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameDelta - 1e-4f)));

    /// <summary>Runs until the frame limit or a quit.</summary>
    public void Run()
    {
        while (RunFrame(FrameDelta)) { }
    }

    static string TempDataDir() => Path.Combine(Path.GetTempPath(), "torus-rider-tests", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
