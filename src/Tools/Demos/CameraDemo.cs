namespace TorusRider.Tools.Demos;

/// <summary>
/// Drives a vehicle-sized shape along a straight road and back round again: at the end of the road the world
/// wraps, moving the vehicle and the camera by the same amount through the camera manager's seamless teleport.
/// </summary>
public sealed class DemoDriver : Component
{
    public float Speed = 10f;
    public float StartZ = -80f;
    public float EndZ = 80f;

    protected override void Start() => Transform.Position = new Vector3(0f, 0.04f, StartZ); // wheels on the road surface

    protected override void Update()
    {
        Vector3 p = Transform.Position + Vector3.Forward * (Speed * Time.DeltaTime);
        Transform.Position = p;
        if (p.Z < EndZ) return;
        var wrap = new Vector3(0f, 0f, StartZ - EndZ);
        Transform.Position = p + wrap;
        CameraManager.Instance?.SeamlessTeleport(wrap);
    }
}

/// <summary>
/// Keys and the scripted tour of the camera demo. C: next camera angle; X: silhouette on or off; U: underwater
/// overlay on or off. With a tour, every angle is shown in turn and a screenshot of each is saved next to the
/// path given with --screenshot ("NAME-angle0.png" … "NAME-angle4.png", then "NAME-silhouette.png" with the vehicle
/// inside the tunnel, "NAME-underwater.png", and "NAME-silhouette-side.png" with the wall between the side camera and the
/// vehicle on the second lap).
/// </summary>
public sealed class CameraDemoControl : Component
{
    public VehicleSilhouette? Silhouette;
    public WaterDetectionHandler? Water;
    public bool Tour;
    public string? ShotBase;
    public int FixedAngle = -1;

    float clock;
    int step;

    // Seconds into the tour: show angle k at 2k and capture it 1.5 s later; then the far angle over the tunnel.
    const float AngleSpan = 2f, CaptureAfter = 0.8f;
    const float SilhouetteAt = 11.6f, UnderwaterAt = 13.6f, SideWallAt = 24.5f;

    protected override void Start()
    {
        if (CameraManager.Instance is not { } cm) return;
        cm.SetCameraMode(CameraManager.CameraMode.Ingame);
        if (FixedAngle >= 0) cm.CameraAngle = FixedAngle;
        else if (Tour) cm.CameraAngle = 0;
        cm.SetCameraAngle(cm.CameraAngle, Tour || FixedAngle >= 0);
    }

    protected override void Update()
    {
        if (CameraManager.Instance is not { } cm) return;
        if (Input.GetKeyDown(KeyCode.C)) cm.NextCameraAngle();
        if (Input.GetKeyDown(KeyCode.X) && Silhouette != null) Silhouette.UseSilhouette = !Silhouette.UseSilhouette;
        if (Input.GetKeyDown(KeyCode.U) && Water != null) Water.IsInWater = !Water.IsInWater;
        if (!Tour) return;

        clock += Time.DeltaTime;
        // Angles change at the start of their span and are captured within it, never in the same frame: the
        // capture is taken after the frame is drawn.
        if (step < 10)
        {
            int angle = step / 2;
            if (step % 2 == 0 && clock >= angle * AngleSpan)
            {
                if (angle > 0) cm.NextCameraAngle();
                step++;
            }
            else if (step % 2 == 1 && clock >= angle * AngleSpan + CaptureAfter)
            {
                Capture("angle" + angle);
                step++;
            }
        }
        else if (step == 10 && clock >= 5 * AngleSpan)
        {
            cm.CameraAngle = 2;
            cm.NextCameraAngle();
            step++;
        }
        else if (step == 11 && clock >= SilhouetteAt) { Capture("silhouette"); step++; }
        else if (step == 12 && clock >= UnderwaterAt - 0.5f) { if (Water != null) Water.IsInWater = true; step++; }
        else if (step == 13 && clock >= UnderwaterAt) { Capture("underwater"); step++; }
        else if (step == 14 && clock >= UnderwaterAt + 0.5f)
        {
            // Round again (the world wraps at the end of the road) to pass the wall at the side angle.
            if (Water != null) Water.IsInWater = false;
            cm.CameraAngle = 1;
            cm.NextCameraAngle();
            step++;
        }
        else if (step == 15 && clock >= SideWallAt) { Capture("silhouette-side"); step++; }
    }

    void Capture(string what)
    {
        if (string.IsNullOrEmpty(ShotBase)) return;
        string dir = Path.GetDirectoryName(ShotBase) ?? "";
        string name = Path.GetFileNameWithoutExtension(ShotBase);
        ScreenCapture.CaptureScreenshot(Path.Combine(dir, $"{name}-{what}.png"));
    }
}

/// <summary>Shows the current angle, the silhouette setting and the keys at the bottom left.</summary>
public sealed class CameraDemoCaption : Component
{
    public VehicleSilhouette? Silhouette;
    public bool Recorded;
    string shown = "";
    int angle = -1;
    bool silhouette;

    protected override void Update()
    {
        if (CameraManager.Instance is not { } cm) return;
        bool s = Silhouette != null && Silhouette.UseSilhouette;
        if (cm.CameraAngle != angle || s != silhouette || shown.Length == 0)
        {
            angle = cm.CameraAngle;
            silhouette = s;
            string name = angle >= 0 && angle < CameraManager.AngleCount ? CameraManager.CameraAngleNames[angle] : "?";
            string effect = Recorded ? "recorded silhouette" : "silhouette " + (s ? "on" : "off");
            shown = $"Camera demo - angle {angle}: {name} - {effect} - C angle, X silhouette, U underwater";
        }
        int y = Screen.Height - 40;
        Graphics.DrawText(shown, 22, y + 2, 20, new Color(0f, 0f, 0f, 0.6f));
        Graphics.DrawText(shown, 20, y, 20, new Color(1f, 1f, 0.95f));
    }
}

/// <summary>
/// The camera demo (--camera-demo): a small vehicle on a straight road over open ground, a wall beside the road
/// and a tunnel over it, the camera manager following at one of its five angles, the in-game message line, the
/// underwater overlay and the vehicle silhouette. Options: --camera-angle-N (N = 0 … 4) to hold one angle,
/// --camera-tour to show every angle in turn (with screenshots next to --screenshot), --camera-xray to switch
/// the silhouette on, --camera-cmdbuffer to draw it (in blue) through the recorded command-buffer variant instead.
/// </summary>
public static class CameraDemoBuilder
{
    public const string Flag = "camera-demo";

    public static void Build(Scene scene, HostOptions options)
    {
        scene.BeginLoad();
        RenderSettings.Reset();
        // The 3D view's order is below the UI's, so it clears and draws before the UI whichever system is made first.
        RenderSystem.For(scene);

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Color = new Color(1f, 0.96f, 0.88f);

        BuildTerrain(600f, 161);
        BuildRoad();
        BuildWallAndTunnel();
        GameObject vehicle = BuildVehicle(out Transform thirdPerson, out Transform firstPerson);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0f, 3f, -86f);
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 900f;
        WaterDetectionHandler water = camGo.AddComponent<WaterDetectionHandler>();
        VehicleSilhouette? silhouette = null;
        if (options.Flags.Contains("camera-cmdbuffer"))
        {
            // The recorded variant of the same effect, always on.
            var recorded = camGo.AddComponent<CommandBufferBlit>();
            recorded.stencil_is_on = StencilShaders.CreateSilhouetteMaterial(new Color(0.3f, 0.9f, 1f));
            foreach (MeshRenderer r in vehicle.GetComponentsInChildren<MeshRenderer>()) r.WritesMask = true;
        }
        else
        {
            silhouette = camGo.AddComponent<VehicleSilhouette>();
            silhouette.Target = vehicle;
            silhouette.UseSilhouette = options.Flags.Contains("camera-xray");
        }

        UIRoot root = new GameObject("UI Root").AddComponent<UIRoot>();
        _ = root.Camera;
        GameObject overlay = UnderwaterOverlay.Build(root);
        BuildMessageLine(root);

        var managers = new GameObject("Camera Manager");
        CameraManager cm = managers.AddComponent<CameraManager>();
        cm.MainCamera = cam;
        cm.UnderwaterUIOverlay = overlay;
        // The camera reads the active vehicle's mounts from the vehicle manager's list.
        var vehicles = managers.AddComponent<VehicleManager>();
        vehicles.Vehicles.Add(new VehicleData { BikeName = "Demo vehicle", Container = vehicle, Camera3rdPersonTransform = thirdPerson, Camera1stPersonTransform = firstPerson });
        cm.SetFollowTarget(thirdPerson);

        var control = managers.AddComponent<CameraDemoControl>();
        control.Silhouette = silhouette;
        control.Water = water;
        control.Tour = options.Flags.Contains("camera-tour");
        control.ShotBase = options.ScreenshotPath;
        for (int i = 0; i < CameraManager.AngleCount; i++)
            if (options.Flags.Contains("camera-angle-" + i)) control.FixedAngle = i;
        var caption = managers.AddComponent<CameraDemoCaption>();
        caption.Silhouette = silhouette;
        caption.Recorded = silhouette == null;
        scene.EndLoad();
    }

    static void BuildMessageLine(UIRoot root)
    {
        UIWidget container = UITools.AddWidget<UIWidget>(root.Transform, "Message Container", 0f, 250f, 700, 60, 50);
        UITools.AddSprite(container.Transform, "Backdrop", "Pill", 0f, 0f, 520, 56, new Color(0.05f, 0.06f, 0.09f, 0.7f), 50, sliced: true);
        UILabel label = UITools.AddLabel(container.Transform, "Message Label", "", 0f, 0f, 500, 48, 30, Color.White, 51);
        label.Bold = true;
        var messages = root.GameObject.AddComponent<IngameMessageManager>();
        messages.MessageContainer = container;
        messages.MessageLabel = label;
    }

    /// <summary>Rolling hills with a flat valley along the road (x near 0), so the road runs on open ground.</summary>
    static void BuildTerrain(float size, int resolution)
    {
        var heights = new float[resolution * resolution];
        float spacing = size / (resolution - 1);
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
            {
                float wx = x * spacing - size * 0.5f, wz = z * spacing - size * 0.5f;
                float hills = MathF.Sin(wx * 0.045f) * MathF.Cos(wz * 0.038f) + 0.5f * MathF.Sin((wx + wz) * 0.09f) + 0.8f;
                float away = Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(14f, 70f, MathF.Abs(wx)));
                heights[z * resolution + x] = hills * 9f * away - 0.05f;
            }
        var go = new GameObject("Terrain");
        go.Transform.Position = new Vector3(-size * 0.5f, 0f, -size * 0.5f);
        go.AddComponent<TerrainRenderer>().SetHeights(heights, resolution, size);
    }

    static void BuildRoad()
    {
        var road = new GameObject("Road");
        road.Transform.Position = new Vector3(0f, 0.01f, 0f);
        MeshRenderer.AddTo(road, Mesh.CreateBox(new Vector3(7f, 0.04f, 200f)), Material.CreateLit(new Color(0.28f, 0.28f, 0.3f)));
        for (int i = -9; i <= 9; i++)
        {
            var dash = GameObject.Create("Dash", road.Transform);
            dash.Transform.LocalPosition = new Vector3(0f, 0.03f, i * 10f);
            MeshRenderer.AddTo(dash, Mesh.CreateBox(new Vector3(0.15f, 0.02f, 4f)), Material.CreateLit(new Color(0.95f, 0.9f, 0.7f)));
        }
    }

    static void BuildWallAndTunnel()
    {
        var wallMat = Material.CreateLit(new Color(0.62f, 0.55f, 0.48f));
        // A wall along the left of the road that hides the vehicle from the side angle.
        Place("Wall", new Vector3(-1.9f, 1.2f, 10f), new Vector3(0.4f, 2.4f, 20f), wallMat);
        // A tunnel over the road: two sides and a roof.
        var tunnelMat = Material.CreateLit(new Color(0.45f, 0.47f, 0.52f));
        Place("Tunnel left", new Vector3(-3.6f, 1.6f, 36f), new Vector3(0.6f, 3.2f, 12f), tunnelMat);
        Place("Tunnel right", new Vector3(3.6f, 1.6f, 36f), new Vector3(0.6f, 3.2f, 12f), tunnelMat);
        Place("Tunnel roof", new Vector3(0f, 3.5f, 36f), new Vector3(7.8f, 0.6f, 12f), tunnelMat);
    }

    static void Place(string name, Vector3 position, Vector3 size, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        MeshRenderer.AddTo(go, Mesh.CreateBox(size), material);
    }

    /// <summary>A motorbike-sized shape: frame, tank, two wheels, a rider, with the two camera mounts.</summary>
    static GameObject BuildVehicle(out Transform thirdPerson, out Transform firstPerson)
    {
        var root = new GameObject("Demo Vehicle") { Tag = "Player" };
        root.AddComponent<DemoDriver>();
        var frameMat = Material.CreateLit(new Color(0.85f, 0.18f, 0.12f));
        var darkMat = Material.CreateLit(new Color(0.08f, 0.08f, 0.09f));
        var riderMat = Material.CreateLit(new Color(0.2f, 0.35f, 0.8f));
        Part(root, "Frame", Mesh.CreateBox(new Vector3(0.35f, 0.4f, 1.5f)), frameMat, new Vector3(0f, 0.65f, 0f), Quaternion.Identity);
        Part(root, "Tank", Mesh.CreateBox(new Vector3(0.45f, 0.3f, 0.6f)), frameMat, new Vector3(0f, 0.95f, 0.25f), Quaternion.Identity);
        Quaternion wheelTurn = Quaternion.Euler(0f, 0f, 90f);
        Part(root, "Front wheel", Mesh.CreateCylinder(0.34f, 0.16f, 20), darkMat, new Vector3(0f, 0.34f, 0.75f), wheelTurn);
        Part(root, "Rear wheel", Mesh.CreateCylinder(0.34f, 0.18f, 20), darkMat, new Vector3(0f, 0.34f, -0.7f), wheelTurn);
        Part(root, "Rider", Mesh.CreateCapsule(0.22f, 0.9f, 12, 6), riderMat, new Vector3(0f, 1.35f, -0.1f), Quaternion.Euler(15f, 0f, 0f));
        Part(root, "Helmet", Mesh.CreateSphere(0.17f, 14, 10), darkMat, new Vector3(0f, 1.9f, 0.02f), Quaternion.Identity);

        thirdPerson = GameObject.Create("Camera3rdPersonTransform", root.Transform).Transform;
        thirdPerson.LocalPosition = new Vector3(0f, 0.5f, 0f);
        firstPerson = GameObject.Create("Camera1stPersonTransform", root.Transform).Transform;
        firstPerson.LocalPosition = new Vector3(0f, 1.75f, 0.35f);
        return root;
    }

    static void Part(GameObject parent, string name, Mesh mesh, Material mat, Vector3 local, Quaternion rotation)
    {
        var go = GameObject.Create(name, parent.Transform);
        go.Transform.LocalPosition = local;
        go.Transform.LocalRotation = rotation;
        MeshRenderer.AddTo(go, mesh, mat);
    }
}
