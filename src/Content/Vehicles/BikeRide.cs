using TorusRider.Engine;
using TorusRider.Engine.Hosting;
using TorusRider.Game;

namespace TorusRider.Content.Vehicles;

/// <summary>
/// The "bike-ride" autoplay: a flat test ground, the street bike, a chase camera; 20 s of full throttle, then a
/// slalom, then the run ends. The report carries speedMph, maxSpeedMph, gear and crashed.
/// </summary>
public sealed class BikeRide : Component
{
    public const string ScenarioName = "bike-ride";
    public const float StraightSeconds = 20f, SlalomSeconds = 16f, SlalomHalfPeriod = 1.2f;
    // Past 60 mph the fork needs only a touch of bar to swing the bike from side to side.
    public const float SlalomSteer = 0.35f;
    // Part throttle: the wheel-speed target it sets keeps the rear tyre from spinning up mid-turn.
    public const float SlalomThrottle = 0.4f;

    public BikeControl Bike = null!;
    public float MaxSpeedMph;
    // A wheelie on the way up to speed, held from 4 s to 7 s.
    public bool Wheelie = true;
    float time;

    public bool Crashed => Bike.Crashed || Bike.TipOverCount > 0;

    public static void Install(Scene scene)
    {
        scene.BeginLoad();
        BikeRide ride = Build(scene);
        scene.EndLoad();
        RunReport.Register("speedMph", () => MathF.Round(ride.Bike.Speed, 1));
        RunReport.Register("maxSpeedMph", () => MathF.Round(ride.MaxSpeedMph, 1));
        RunReport.Register("gear", () => ride.Bike.CurrentGear);
        RunReport.Register("crashed", () => ride.Crashed);
        Log.Info("bike-ride: full throttle for 20 s, then a slalom");
    }

    /// <summary>Builds the test ground, the bike and its camera; call inside a scene load.</summary>
    public static BikeRide Build(Scene scene, float groundSize = 6000f)
    {
        TestGround(groundSize);
        if (Skidmarks.Instance == null) MotorbikeBuilder.BuildSkidmarks();
        MotorbikeParts parts = MotorbikeBuilder.Build("Street Bike", new Vector3(0f, 0.1f, -groundSize * 0.45f));
        var camGo = new GameObject("Ride Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 1500f;
        cam.Depth = 10f;
        camGo.AddComponent<AudioListener>();
        var chase = camGo.AddComponent<ChaseCamera>();
        chase.Target = parts.Root.Transform;
        var ride = new GameObject("Bike Ride").AddComponent<BikeRide>();
        ride.Bike = parts.Control;
        ride.Bike.ScriptedInputs = new BikeInputs();
        return ride;
    }

    static void TestGround(float size)
    {
        var ground = new GameObject("Test Ground") { Tag = "street" };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        var visual = GameObject.Create("Surface", ground.Transform);
        visual.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var mb = new MeshBuilder { Color = new Color(0.32f, 0.42f, 0.25f) };
        mb.AddPlane(Vector3.Zero, size, size, 8);
        // A road along the ride with dashed centre lines, so speed and lean read on screen.
        mb.Color = new Color(0.22f, 0.22f, 0.24f);
        mb.AddBox(new Vector3(0f, 0.005f, 0f), new Vector3(14f, 0.01f, size));
        mb.Color = new Color(0.92f, 0.9f, 0.8f);
        for (float z = -size * 0.5f; z < size * 0.5f; z += 12f) mb.AddBox(new Vector3(0f, 0.012f, z), new Vector3(0.15f, 0.01f, 4f));
        foreach (Mesh m in mb.ToMeshes("Test Ground"))
        {
            var part = GameObject.Create("Ground Part", visual.Transform);
            part.AddComponent<MeshFilter>().Mesh = m;
            part.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Ground" };
        }
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Type = LightType.Directional;
    }

    // In the game scene the main menu and the menus' backdrop would cover the ride: show the riding HUD instead.
    protected override void Start()
    {
        if (ScreenManager.Instance is { IsDestroyed: false } screens) screens.SetScreen(ScreenManager.ScreenType.Ingame, true);
        GameObject.Find("UI Root/Backdrop")?.SetActive(false);
    }

    protected override void Update()
    {
        time += Time.DeltaTime;
        MaxSpeedMph = MathF.Max(MaxSpeedMph, Bike.Speed);
        var input = new BikeInputs();
        if (time < StraightSeconds) input.Acceleration = 1f;
        else if (time < StraightSeconds + SlalomSeconds)
        {
            float t = time - StraightSeconds;
            input.Acceleration = SlalomThrottle;
            // The first swing is half as long, so the weave centres on the road.
            input.HorizontalTurn = ((int)((t + SlalomHalfPeriod * 0.5f) / SlalomHalfPeriod) % 2 == 0 ? 1f : -1f) * SlalomSteer;
        }
        else
        {
            Application.Quit();
            return;
        }
        if (Wheelie && time > 4f && time < 7f) input.Wheelie = 1f;
        Bike.ScriptedInputs = input;
    }
}

/// <summary>A plain chase view behind and above the target, smoothed; stands in until the game's camera follows bikes.</summary>
public sealed class ChaseCamera : Component
{
    public Transform? Target;
    public float Distance = 4.2f, Height = 1.5f, Side = 1.6f, Smoothing = 10f;

    protected override void LateUpdate()
    {
        if (Target == null) return;
        Vector3 fwd = Target.Forward;
        fwd.Y = 0f;
        fwd = fwd.SqrMagnitude > 1e-6f ? fwd.Normalized : Vector3.Forward;
        Vector3 right = Vector3.Cross(Vector3.Up, fwd);
        Vector3 want = Target.Position - fwd * Distance + right * Side + Vector3.Up * Height;
        float t = 1f - MathF.Exp(-Smoothing * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, want, t);
        if ((Transform.Position - want).SqrMagnitude > 400f) Transform.Position = want;
        Transform.Rotation = Quaternion.LookRotation(Target.Position + Vector3.Up * 0.8f - Transform.Position, Vector3.Up);
    }
}
