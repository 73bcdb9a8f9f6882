using TorusRider.Engine;

namespace TorusRider.Content.Vehicles;

/// <summary>
/// Head lamps that shine while <see cref="IsOn"/> says the lights are on: the lenses glow bright and the lamps light
/// the road ahead; off, the lenses stay a dull glass. Without <see cref="IsOn"/> the lights are on.
/// </summary>
public sealed class HeadLights : Component
{
    public Func<bool>? IsOn;
    public readonly List<Light> Lamps = new();
    public Color Lit = new(1f, 0.97f, 0.82f), Dim = new(0.5f, 0.5f, 0.47f);
    public float LitIntensity = 1.1f;
    bool? shown;

    protected override void LateUpdate()
    {
        bool on = IsOn?.Invoke() != false;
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
