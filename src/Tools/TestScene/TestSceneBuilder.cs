/*
 * Builds a 3D scene wholly in code and supplies three small components that animate it frame by
 * frame. Build is the entry point, reached through ToolCatalog: it resets the render settings,
 * then adds its objects between scene.BeginLoad and scene.EndLoad, leaving simple shapes to Place
 * and the terrain, road and trees to methods of their own. Positions are chosen around the origin,
 * where the camera looks and the terrain is flat. The passes option marks the capsule, puts
 * PassesDemo on the main camera and adds a monitor fed by a second camera.
 */
namespace TorusRider.Tools.TestScene;

/// <summary>Spins its object about the vertical axis.</summary>
public sealed class Spinner : Component
{
    /// <summary>
    /// At 45 degrees a second a full turn takes 8 seconds; a negative value turns the other way.
    /// </summary>
    public float DegreesPerSecond = 45f;

    /// <summary>
    /// Multiplying by the frame time keeps the speed the same at any frame rate, and world space
    /// keeps the axis vertical even if the object is tilted.
    /// </summary>
    protected override void Update() => Transform.Rotate(Vector3.Up, DegreesPerSecond * Time.DeltaTime, Space.World);
}

/// <summary>Draws one line of text at the bottom left of the screen every frame.</summary>
public sealed class Caption : Component
{
    public string Text = "";
    public int Size = 20;
    public Color Color = new(1f, 1f, 0.95f);

    protected override void Update()
    {
        // Worked out every frame so the caption follows a change of window height: at height 720
        // and size 20 the text starts at y = 680.
        int y = Screen.Height - Size - 20;
        // The shadow goes first, 2 pixels right and down, so the coloured text lands on top of it.
        Graphics.DrawText(Text, 22, y + 2, Size, new Color(0f, 0f, 0f, 0.6f));
        Graphics.DrawText(Text, 20, y, Size, Color);
    }
}

/// <summary>Blinks a light on and off (a stand-in siren lamp).</summary>
public sealed class Blinker : Component
{
    /// <summary>
    /// Seconds spent in each state, so a whole on-off cycle lasts twice this.
    /// </summary>
    public float Period = 0.5f;
    /// <summary>
    /// Seconds added to the clock to shift the phase; a value equal to Period makes a lamp the
    /// opposite of one with no offset.
    /// </summary>
    public float Offset;
    Light? lamp;

    protected override void Awake() => lamp = GetComponent<Light>();

    protected override void Update()
    {
        if (lamp == null) return;
        // With Period 0.5 at time 0.2, offset 0 gives 0.2, below 0.5, so on; offset 0.5 gives 0.7,
        // so off.
        bool on = Mathf.Repeat(Time.GameTime + Offset, Period * 2f) < Period;
        if (lamp.Enabled != on) lamp.Enabled = on;
    }
}

/// <summary>
/// A small lit scene: rolling terrain under a sky gradient, a spinning box in the middle of the view, a few shapes
/// made in code, a curved road strip, trees, smoke, two blinking flare lights and a caption.
/// </summary>
public static class TestSceneBuilder
{
    public const string CaptionText = "Torus Rider - engine test scene";

    /// <param name="passes">Also show the off-screen passes: a picture-in-picture monitor and a silhouette of the
    /// capsule where the box hides it.</param>
    public static void Build(Scene scene, bool passes = false)
    {
        scene.BeginLoad();
        RenderSettings.Reset();

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Color = new Color(1f, 0.96f, 0.88f);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0f, 2.6f, -8f);
        // The position has to be set first, since the aim is worked out from it. The target is the
        // centre of the box.
        camGo.Transform.LookAt(new Vector3(0f, 1.1f, 0f));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 800f;

        // 129 samples a side make 128 cells of 3.125 units each.
        BuildTerrain(400f, 129);

        var cube = new GameObject("Cube");
        cube.Transform.Position = new Vector3(0f, 1.1f, 0f);
        MeshRenderer.AddTo(cube, Mesh.CreateBox(new Vector3(1.4f, 1.4f, 1.4f)), Material.CreateLit(new Color(0.85f, 0.22f, 0.16f)));
        cube.AddComponent<Spinner>();

        // The y of each placed shape is half its height, so it rests on y = 0.
        Place("Pillar", Mesh.CreateCylinder(0.5f, 3f, 20), new Color(0.3f, 0.45f, 0.85f), new Vector3(-3.5f, 1.5f, 2.5f));
        Place("Ball", Mesh.CreateSphere(0.7f, 24, 16), new Color(0.95f, 0.8f, 0.25f), new Vector3(3.2f, 0.7f, 1.5f));
        // The line from the camera to the capsule's centre passes z = 0 at about x = 0.83, y =
        // 1.51, at the edge of the spinning box, so the box covers part of the capsule. The passes
        // option relies on that overlap.
        var capsule = Place("Capsule", Mesh.CreateCapsule(0.4f, 1.8f, 16, 8), new Color(0.6f, 0.35f, 0.75f), new Vector3(1.3f, 0.9f, 4.5f));
        var glass = Place("Glass", Mesh.CreateBox(new Vector3(1.2f, 1.6f, 0.1f)), new Color(0.6f, 0.85f, 1f, 0.35f), new Vector3(-1.6f, 0.8f, -2.2f));
        // The colour's alpha of 0.35 needs the transparent pass to blend, and Place sets up only a
        // lit material.
        glass.GetComponent<MeshRenderer>()!.SharedMaterial!.Pass = RenderPass.Transparent;

        var trail = new GameObject("Trail");
        trail.Transform.Position = new Vector3(0f, 0f, 0f);
        trail.AddComponent<TrailMarks>();
        trail.AddComponent<MeshRenderer>().SharedMaterial = new Material { Pass = RenderPass.Transparent, Name = "Marks" };

        BuildRoad();
        BuildTrees();

        var smoke = new GameObject("Smoke");
        // Just above the pillar, whose top is at y = 3.
        smoke.Transform.Position = new Vector3(-3.5f, 3.1f, 2.5f);
        smoke.Transform.Rotation = Quaternion.Euler(-90f, 0f, 0f);
        var ps = smoke.AddComponent<ParticleSystem>();
        // 12 particles a second living 2 to 3 seconds come to about 30 alive at once.
        ps.EmissionRate = 12f;
        ps.StartLifetime = new FloatRange(2f, 3f);
        ps.StartSpeed = new FloatRange(0.6f, 1.1f);
        ps.StartSize = new FloatRange(0.4f, 0.7f);
        ps.EndSize = 2.5f;
        ps.StartColor = new Color(0.85f, 0.85f, 0.9f, 0.55f);
        ps.ShapeAngle = 12f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Material = new Material { Pass = RenderPass.Transparent, Lit = false, MainTexture = Texture2D.CreateSoftDisc(), Name = "Smoke" };

        for (int i = 0; i < 2; i++)
        {
            var lamp = new GameObject(i == 0 ? "Red lamp" : "Blue lamp");
            lamp.Transform.Position = new Vector3(3.2f + (i == 0 ? -0.35f : 0.35f), 1.55f, 1.5f);
            var l = lamp.AddComponent<Light>();
            l.Color = i == 0 ? new Color(1f, 0.15f, 0.1f) : new Color(0.15f, 0.3f, 1f);
            l.Intensity = 2.5f;
            l.Range = 6f;
            l.DrawFlare = true;
            l.FlareSize = 1.1f;
            var blink = lamp.AddComponent<Blinker>();
            // Equals the default Blinker.Period, so the blue lamp is lit while the red one is
            // dark.
            blink.Offset = i * 0.5f;
        }

        if (passes)
        {
            capsule.GetComponent<MeshRenderer>()!.WritesMask = true;
            camGo.AddComponent<PassesDemo>();
            BuildMonitor();
        }

        var caption = new GameObject("Caption").AddComponent<Caption>();
        caption.Text = passes ? CaptionText + " (passes)" : CaptionText;
        scene.EndLoad();
    }

    /// <summary>A second camera looking at the middle from the far side, shown on a framed screen in the scene.</summary>
    static void BuildMonitor()
    {
        // Square like the quad that shows it, so the picture is not stretched.
        var view = new RenderTexture(256, 256, 24) { Name = "Monitor" };
        var eye = new GameObject("Monitor camera");
        eye.Transform.Position = new Vector3(3f, 3f, 12f);
        eye.Transform.LookAt(new Vector3(0f, 1f, 0f));
        var cam = eye.AddComponent<Camera>();
        cam.TargetTexture = view;
        // Puts this camera ahead of one at depth 0, so the texture is filled before the monitor
        // quad is drawn with it.
        cam.Depth = -1f;
        cam.FieldOfView = 50f;
        var screen = new GameObject("Monitor");
        screen.Transform.Position = new Vector3(-5.5f, 2.2f, 6f);
        screen.Transform.Rotation = Quaternion.Euler(0f, -20f, 0f);
        var m = new Material { MainTexture = view, Lit = false, DoubleSided = true, Name = "Monitor" };
        MeshRenderer.AddTo(screen, Mesh.CreateQuad(3f), m);
        var frame = GameObject.Create("Frame", screen.Transform);
        // The frame is 0.12 deep, so its near face lies 0.02 behind the picture and cannot cover
        // it or flicker against it. Being 3.3 wide against 3, it shows a border of 0.15.
        frame.Transform.LocalPosition = new Vector3(0f, 0f, 0.08f);
        MeshRenderer.AddTo(frame, Mesh.CreateBox(new Vector3(3.3f, 3.3f, 0.12f)), Material.CreateLit(new Color(0.12f, 0.12f, 0.14f)));
        var post = GameObject.Create("Post", screen.Transform);
        // Spans world heights -0.5 to 1.1, so it runs from below the ground up into the frame,
        // whose lower edge is at 0.55.
        post.Transform.LocalPosition = new Vector3(0f, -1.9f, 0.08f);
        MeshRenderer.AddTo(post, Mesh.CreateBox(new Vector3(0.2f, 1.6f, 0.2f)), Material.CreateLit(new Color(0.12f, 0.12f, 0.14f)));
    }

    /// <summary>
    /// Makes an unparented object with a lit material and returns it, so the caller can adjust its
    /// renderer afterwards.
    /// </summary>
    static GameObject Place(string name, Mesh mesh, Color color, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        MeshRenderer.AddTo(go, mesh, Material.CreateLit(color));
        return go;
    }

    /// <summary>Gentle hills around a flat middle, coloured by the terrain's own slope and height rule.</summary>
    public static TerrainRenderer BuildTerrain(float size, int resolution, float hillHeight = 14f)
    {
        var heights = new float[resolution * resolution];
        // The spacing counts the gaps between samples, so resolution must be at least 2.
        float spacing = size / (resolution - 1);
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
            {
                // Sample indices become positions centred on the origin: for size 400 and 129
                // samples, index 0 is -200 and index 64 is 0.
                float wx = x * spacing - size * 0.5f, wz = z * spacing - size * 0.5f;
                float r = MathF.Sqrt(wx * wx + wz * wz);
                float hills = MathF.Sin(wx * 0.045f) * MathF.Cos(wz * 0.038f) + 0.5f * MathF.Sin((wx + wz) * 0.09f);
                // Rows run along x, one after another in z. The hills are held to nothing within
                // 12 units of the middle and reach full height at 60; at 36 they are at half. The
                // 0.02 drop keeps the flat part just below things laid at y = 0.
                heights[z * resolution + x] = hills * hillHeight * Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(12f, 60f, r)) - 0.02f;
            }
        var go = new GameObject("Terrain");
        // Moves the corner, not the centre, to minus half the size, matching the centred positions
        // used for the heights.
        go.Transform.Position = new Vector3(-size * 0.5f, 0f, -size * 0.5f);
        var t = go.AddComponent<TerrainRenderer>();
        t.SetHeights(heights, resolution, size);
        return t;
    }

    static void BuildRoad()
    {
        var curve = new List<Vector3>();
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f;
            // Runs from z = -6 to 34 while x swings from 7 out to 10 and back to about 7.4. The
            // height of 0.03 lifts the strip off the flat ground at -0.02.
            curve.Add(new Vector3(7f + MathF.Sin(t * 3f) * 3f, 0.03f, -6f + t * 40f));
        }
        var profile = new List<Vector2> { new(-2.5f, 0f), new(2.5f, 0f) };
        var b = new MeshBuilder { Color = new Color(0.3f, 0.3f, 0.32f) };
        b.AddExtrusion(curve, profile, uvLength: 5f);
        var go = new GameObject("Road");
        // White leaves the grey to come from the mesh's own vertex colour.
        MeshRenderer.AddTo(go, b.ToMesh("Road"), Material.CreateLit(Color.White));
    }

    static void BuildTrees()
    {
        var go = new GameObject("Trees");
        var trees = go.AddComponent<MeshInstances>();
        trees.Mesh = TreeMesh(false);
        trees.LodMesh = TreeMesh(true);
        trees.LodDistance = 60f;
        trees.SharedMaterial = Material.CreateLit(Color.White);
        // A fixed seed gives the same wood on every run. A skipped tree draws two numbers and a
        // planted one four, so changing the skip rule also moves the trees after it.
        var rng = new System.Random(4);
        for (int i = 0; i < 60; i++)
        {
            float a = (float)rng.NextDouble() * MathF.PI * 2f, r = 12f + (float)rng.NextDouble() * 40f;
            var p = new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r + 10f);
            // Drops x from 1 to 13; the road's edges lie between 4.5 and 12.5. Fewer than 60 trees
            // may therefore be planted.
            if (MathF.Abs(p.X - 7f) < 6f && p.Z > -8f) continue; // keep the road clear
            float s = 0.8f + (float)rng.NextDouble() * 0.6f;
            trees.Add(p, Quaternion.Euler(0f, (float)rng.NextDouble() * 360f, 0f), new Vector3(s, s, s), Color.White);
        }
    }

    /// <summary>A low-poly fir: a trunk and two cones; the far version is a single four-sided cone.</summary>
    public static Mesh TreeMesh(bool far)
    {
        var b = new MeshBuilder { Color = new Color(0.16f, 0.4f, 0.18f) };
        if (far)
        {
            // Reaches from 0.2 to 4.6, close to the near tree's top of 4.4, so the swap changes
            // the outline little.
            b.AddFrustum(new Vector3(0f, 2.4f, 0f), 1.3f, 0f, 4.4f, 4, caps: false);
            return b.ToMesh("Tree far");
        }
        // The colour applies to shapes added after it, so it has to be switched before the trunk
        // and back before the cones.
        b.Color = new Color(0.42f, 0.3f, 0.2f);
        b.AddFrustum(new Vector3(0f, 0.6f, 0f), 0.18f, 0.12f, 1.2f, 5, caps: false);
        b.Color = new Color(0.16f, 0.4f, 0.18f);
        // Starts at 0.9, below the trunk's top at 1.2, which hides the trunk's open end.
        b.AddFrustum(new Vector3(0f, 2.1f, 0f), 1.4f, 0f, 2.4f, 7, caps: false);
        b.AddFrustum(new Vector3(0f, 3.4f, 0f), 1.0f, 0f, 2.0f, 7, caps: false);
        return b.ToMesh("Tree");
    }
}
