namespace TorusRider.Game.Vehicles;

/// <summary>
/// A police vehicle's light bar. While the siren is on every light runs its own cycle: dark for its start time,
/// lit for its lit time, dark for its wait time, then again; different timings give the alternating patterns.
/// </summary>
public sealed class SirenHandler : Component
{
    public bool SirenActive;
    /// <summary>Each light is switched on and off as a whole (its lamp, lens and flare).</summary>
    public List<Light> SirenLights = new();
    public List<float> SirenTimingsStart = new();
    public List<float> SirenTimingsEnd = new();
    public List<float> SirenTimingsWait = new();
    public List<float> SirenCounters = new();

    protected override void Awake()
    {
        for (int i = 0; i < SirenLights.Count; i++) SirenCounters.Add(0f);
    }

    /// <summary>Off darkens every light at once; the counters keep their place so the pattern resumes from there.</summary>
    public void SetSirenState(bool Active)
    {
        SirenActive = Active;
        if (Active) return;
        for (int i = 0; i < SirenLights.Count; i++) SetLit(SirenLights[i], false);
    }

    protected override void Update()
    {
        if (!SirenActive) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < SirenLights.Count; i++)
        {
            float s = SirenTimingsStart[i], e = SirenTimingsEnd[i], w = SirenTimingsWait[i];
            float c = SirenCounters[i];
            // The frame of the restart counts as time 0.
            c = c >= s + e + w ? 0f : c + dt;
            SirenCounters[i] = c;
            bool lit = s <= c && c <= s + e;
            if (IsLit(SirenLights[i]) != lit) SetLit(SirenLights[i], lit);
        }
    }

    public static bool IsLit(Light light) => light.GameObject.ActiveSelf;

    static void SetLit(Light light, bool lit) => light.GameObject.SetActive(lit);
}
