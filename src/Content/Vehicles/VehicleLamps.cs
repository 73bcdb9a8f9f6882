namespace TorusRider.Content.Vehicles;

/// <summary>
/// A vehicle's set of lamps: while <see cref="IsLitNow"/> says so, the lenses take the lit colour and the lamps shine;
/// otherwise the lenses go dim and the lamps go out. Only a change is applied, so a steady state costs nothing.
/// </summary>
public abstract class VehicleLamps : Component
{
    public readonly List<Light> Lamps = new();
    public Color Lit, Dim;
    public float LitIntensity;
    bool? shown;

    protected VehicleLamps(Color lit, Color dim, float litIntensity) => (Lit, Dim, LitIntensity) = (lit, dim, litIntensity);

    protected abstract bool IsLitNow();

    protected override void LateUpdate()
    {
        bool on = IsLitNow();
        if (shown == on) return;
        shown = on;
        foreach (Light l in Lamps)
        {
            l.Intensity = on ? LitIntensity : 0f;
            l.Enabled = on;
            if (l.Transform.Find("Lens")?.GetComponent<MeshRenderer>() is { } lens) lens.InstanceColor = on ? Lit : Dim;
        }
    }
}
