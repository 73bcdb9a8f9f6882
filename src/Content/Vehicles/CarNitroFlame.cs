namespace TorusRider.Content.Vehicles;

/// <summary>
/// The nitro's flame: two short blue-orange jets from under the rear bumper that burn while the car's nitro does and
/// die away after it.
/// </summary>
public sealed class CarNitroFlame : Component
{
    public VehicleController? Controller;
    public ParticleSystem?[] Jets = [];
    /// <summary>Particles a second from each jet while the nitro burns.</summary>
    public float Rate = 110f;

    /// <summary>Adds the two jets at the back of a car <paramref name="width"/> wide and <paramref name="length"/> long, <paramref name="height"/> up.</summary>
    public static CarNitroFlame Add(GameObject root, VehicleController controller, float width, float length, float height)
    {
        var flame = root.AddComponent<CarNitroFlame>();
        flame.Controller = controller;
        flame.Jets = [Jet(root.Transform, "Nitro Flame L", new Vector3(-width * 0.28f, height, -length * 0.5f - 0.08f)),
            Jet(root.Transform, "Nitro Flame R", new Vector3(width * 0.28f, height, -length * 0.5f - 0.08f))];
        return flame;
    }

    static Material? material;

    static ParticleSystem Jet(Transform parent, string name, Vector3 local)
    {
        var go = GameObject.Create(name, parent);
        go.Transform.LocalPosition = local;
        go.Transform.LocalRotation = Quaternion.Euler(175f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.EmissionRate = 0f;
        ps.StartLifetime = new FloatRange(0.15f, 0.3f);
        ps.StartSpeed = new FloatRange(3f, 5f);
        ps.StartSize = new FloatRange(0.22f, 0.34f);
        ps.EndSize = 0.06f;
        ps.StartColor = new Color(0.6f, 0.75f, 1f, 1f);
        ps.EndColor = new Color(1f, 0.55f, 0.15f, 0.2f);
        ps.ShapeAngle = 5f;
        ps.MaxParticles = 80;
        ps.Material = material ??= new Material { Name = "Nitro Flame", Pass = RenderPass.Transparent, Lit = false, MainTexture = Texture2D.CreateSoftDisc() };
        return ps;
    }

    protected override void Update()
    {
        float target = Controller is { IsNitroActive: true } ? Rate : 0f;
        float step = Rate * Time.DeltaTime * 10f;
        foreach (ParticleSystem? jet in Jets)
            if (jet != null) jet.EmissionRate = Mathf.MoveTowards(jet.EmissionRate, target, step);
    }

    protected override void OnDisable()
    {
        foreach (ParticleSystem? jet in Jets)
            if (jet != null) jet.EmissionRate = 0f;
    }
}
