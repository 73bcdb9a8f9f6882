using TorusRider.Engine;

namespace TorusRider.Content.Vehicles;

/// <summary>
/// The game's physics clocks by graphics tier: a longer step and a shorter frame cap on the lowest tier. The scripted
/// rides, tests and benches that run without the traffic manager (which sets them in a full level) set them here.
/// </summary>
public static class RideClock
{
    public static float StepFor(int tier) => tier <= 0 ? 0.035f : 0.015f;
    public static float MaxFrameStepFor(int tier) => tier <= 0 ? 0.06f : 0.175f;

    /// <summary>Sets the physics step and the maximum frame step for <paramref name="tier"/> (default: the running tier).</summary>
    public static void Apply(int? tier = null)
    {
        int t = tier ?? GraphicsSettings.Tier;
        Time.FixedDeltaTime = StepFor(t);
        Time.MaximumDeltaTime = MaxFrameStepFor(t);
    }
}
