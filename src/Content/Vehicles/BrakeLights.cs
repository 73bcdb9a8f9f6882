namespace TorusRider.Content.Vehicles;

/// <summary>
/// Tail lamps that glow dim while driving and light up while the brakes are on: the lenses brighten and their lamps
/// shine. <see cref="IsBraking"/> says when; without it the lamps stay dim.
/// </summary>
public sealed class BrakeLights() : VehicleLamps(new Color(1f, 0.12f, 0.08f), new Color(0.42f, 0.04f, 0.03f), 1.4f)
{
    public Func<bool>? IsBraking;

    protected override bool IsLitNow() => IsBraking?.Invoke() == true;
}
