using TorusRider.Engine;

namespace TorusRider.Content.Vehicles;

/// <summary>
/// Tail lamps that glow dim while driving and light up while the brakes are on: the lenses brighten and their lamps
/// shine. <see cref="IsBraking"/> says when; without it the lamps stay dim.
/// </summary>
public sealed class BrakeLights : Component
{
    public Func<bool>? IsBraking;
    public readonly List<Light> Lamps = new();
    public Color Lit = new(1f, 0.12f, 0.08f), Dim = new(0.42f, 0.04f, 0.03f);
    public float LitIntensity = 1.4f;
    bool? shown;

    protected override void LateUpdate()
    {
        bool on = IsBraking?.Invoke() == true;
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
