namespace TorusRider.Tools.Autoplays;

/// <summary>
/// The "crash" autoplay: the street bike on the flat test ground runs up to speed, swings right and left (the rider
/// leans into each turn), then rides straight into a concrete wall. The rider is thrown off, and after the rest time
/// is back on the bike where it lies; a few seconds later the run ends. Three screenshots go to the data folder
/// (window only): crash-lean.png, crash-tumble.png, crash-respawn.png. The report carries crashes, respawns,
/// crashSpeedMph and maxSpeedMph.
/// </summary>
public sealed class CrashRide : Component
{
    public const string ScenarioName = "crash";
    public const float GroundSize = 1400f, WallDistance = 300f, WallWidth = 200f, WallThickness = 6f, WallHeight = 2.4f, SpeedCap = 75f;
    // Past 50 mph, where the rider's lean follows the bar.
    public const float TurnStart = 9.5f, TurnSeconds = 0.9f, TurnSteer = 0.22f;
    const float LeanShotAt = TurnStart + 0.9f, TumbleShotAfter = 0.25f, RespawnShotAfter = 1.6f, EndAfterRespawn = 3f;

    public BikeControl Bike = null!;
    public BikeAnimation Rider = null!;
    public Transform Wall = null!;
    public ChaseCamera Chase = null!;
    public float MaxSpeedMph, CrashSpeedMph;
    /// <summary>Seconds since the ride began, and since the crash and the respawn (−1 until they happen).</summary>
    public float Clock, SinceCrash = -1f, SinceRespawn = -1f;
    /// <summary>Write the three screenshots (the app's window run does).</summary>
    public bool Capture = true;
    int shots, speedSlot;
    // The last quarter second of speeds: the impact speed is the highest of them.
    readonly float[] recentSpeeds = new float[15];


    public static void Install(Scene scene, Gameplay? play)
    {
        scene.BeginLoad();
        CrashRide ride = Build(scene, play);
        scene.EndLoad();
        RunReport.Register("crashes", () => ride.Rider.CrashCount);
        RunReport.Register("respawns", () => ride.Rider.RespawnCount);
        RunReport.Register("crashSpeedMph", () => MathF.Round(ride.CrashSpeedMph, 1));
        RunReport.Register("maxSpeedMph", () => MathF.Round(ride.MaxSpeedMph, 1));
        Log.Info("crash: up to speed, a swing each way, then into the wall");
    }

    /// <summary>Builds the ground, the wall, the bike with its rider and the camera; call inside a scene load.</summary>
    public static CrashRide Build(Scene scene, Gameplay? play = null)
    {
        // The game's clocks for the running tier (the bike ride sets them).
        BikeRide ride = BikeRide.Build(scene, play, GroundSize);
        // The plain ride's script stays off: this one drives.
        ride.Enabled = false;
        BikeControl bike = ride.Bike;
        // In the game scene the maps' terrain (which repeats every map width) runs through here: lift the ground, the
        // bike and the wall clear above it. The wrap is the map's, not this ground's.
        GameObject ground = GameObject.Find("Test Ground")!;
        Vector3 lift = new(0f, TerrainClearance(ground.Transform, bike.Transform), 0f);
        ground.Transform.Position += lift;
        bike.Transform.Position += lift;
        bike.MapSize = 0f;
        Vector3 start = bike.Transform.Position;

        var wall = new GameObject("Crash Wall");
        wall.Transform.Position = start + new Vector3(0f, WallHeight * 0.5f, WallDistance + WallThickness * 0.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(WallWidth, WallHeight, WallThickness);
        var mb = new MeshBuilder { Color = new Color(0.62f, 0.6f, 0.57f) };
        mb.AddBox(Vector3.Zero, new Vector3(WallWidth, WallHeight, WallThickness));
        mb.Color = new Color(0.85f, 0.62f, 0.1f);
        for (float x = -WallWidth * 0.5f + 1f; x < WallWidth * 0.5f; x += 4f) mb.AddBox(new Vector3(x, 0.1f, -WallThickness * 0.5f - 0.01f), new Vector3(2f, 0.4f, 0.02f));
        var visual = GameObject.Create("Concrete", wall.Transform);
        visual.AddComponent<MeshFilter>().Mesh = mb.ToMesh("Crash Wall");
        visual.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Concrete" };

        var crash = new GameObject("Crash Ride").AddComponent<CrashRide>();
        crash.Bike = bike;
        crash.Rider = bike.SelfBikeAnimation!;
        crash.Wall = wall.Transform;

        // The ride's chase view follows the bike, and the rider's pelvis while the rider is off (as the game's
        // camera manager does when the rider points it there).
        crash.Chase = GameObject.Find("Ride Camera")!.GetComponent<ChaseCamera>()!;
        return crash;
    }

    /// <summary>How high to lift the ride so that any other ground under its path lies a few metres below it.</summary>
    static float TerrainClearance(Transform ground, Transform bike)
    {
        Vector3 start = bike.Position;
        float highest = float.NegativeInfinity;
        for (float z = -60f; z <= WallDistance + 60f; z += 10f)
            for (float x = -80f; x <= 80f; x += 40f)
                foreach (RaycastHit hit in Physics.RaycastAll(start + new Vector3(x, 5000f, z), Vector3.Down, 10000f))
                    if (hit.Collider != null && !hit.Collider.Transform.IsChildOf(ground) && !hit.Collider.Transform.IsChildOf(bike))
                        highest = MathF.Max(highest, hit.Point.Y);
        return float.IsNegativeInfinity(highest) ? 0f : MathF.Max(0f, highest + 5f);
    }

    protected override void Start()
    {
        if (ScreenManager.Instance is { IsDestroyed: false } screens) screens.SetScreen(ScreenManager.ScreenType.Ingame, true);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Clock += dt;
        MaxSpeedMph = MathF.Max(MaxSpeedMph, Bike.Speed);
        recentSpeeds[speedSlot++ % recentSpeeds.Length] = Bike.Speed;
        if (SinceCrash < 0f && Bike.Crashed)
        {
            SinceCrash = 0f;
            CrashSpeedMph = 0f;
            foreach (float v in recentSpeeds) CrashSpeedMph = MathF.Max(CrashSpeedMph, v);
        }
        else if (SinceCrash >= 0f) SinceCrash += dt;
        if (SinceCrash >= 0f && SinceRespawn < 0f && !Bike.Crashed) SinceRespawn = 0f;
        else if (SinceRespawn >= 0f) SinceRespawn += dt;

        var input = new BikeInputs { Acceleration = Bike.Speed < SpeedCap ? 1f : 0f };
        float t = Clock - TurnStart;
        if (t >= 0f && t < TurnSeconds) input.HorizontalTurn = TurnSteer;
        else if (t >= TurnSeconds && t < 2f * TurnSeconds) input.HorizontalTurn = -TurnSteer;
        if (SinceRespawn >= 0f) input = new BikeInputs();
        Bike.ScriptedInputs = input;

        Chase.Target = Bike.Crashed && Rider.Pelvis != null ? Rider.Pelvis : Bike.Transform;
        // Off the bike: from higher up, over the wall. Back on it: from the side, to see the rider seated.
        if (SinceRespawn >= 0f) (Chase.Distance, Chase.Side, Chase.Height) = (0.6f, 3.6f, 0.9f);
        else if (Bike.Crashed) (Chase.Distance, Chase.Height) = (4.5f, 3.2f);

        if (shots == 0 && Clock >= LeanShotAt) Shot("crash-lean");
        if (shots == 1 && SinceCrash >= TumbleShotAfter) Shot("crash-tumble");
        if (shots == 2 && SinceRespawn >= RespawnShotAfter) Shot("crash-respawn");
        if (SinceRespawn >= EndAfterRespawn || Clock > 60f) Application.Quit();
    }

    void Shot(string name)
    {
        shots++;
        if (Capture) ScreenCapture.CaptureScreenshot(Path.Combine(Application.PersistentDataPath, name + ".png"));
    }
}
