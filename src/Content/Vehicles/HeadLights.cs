namespace TorusRider.Content.Vehicles;

/// <summary>
/// Head lamps that shine while <see cref="IsOn"/> says the lights are on: the lenses glow bright and the lamps light
/// the road ahead; off, the lenses stay a dull glass. Without <see cref="IsOn"/> the lights are on.
/// </summary>
public sealed class HeadLights() : VehicleLamps(new Color(1f, 0.97f, 0.82f), new Color(0.5f, 0.5f, 0.47f), 1.1f)
{
    public Func<bool>? IsOn;

    protected override bool IsLitNow() => IsOn?.Invoke() != false;
}
