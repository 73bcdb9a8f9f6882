/*
 * Builds the demo scene for looking round the world and flies its camera between named viewpoints.
 * Build sets up fog, shadows, sun and world, then a camera whose component gets the world and
 * caption through Setup before Show picks the first view. After that Update reads the keys each
 * frame, calling Show for a jump or moving the transform for flight. Two report entries read the
 * view and the render counts when the report asks for them.
 */
using TorusRider.Tools.TestScene;

namespace TorusRider.Tools.Demos;

/// <summary>
/// Looks round the built world: Tab (or 1 … 9) jumps between the named viewpoints, WASD / arrows fly, Q and E sink
/// and rise, Shift goes faster. A viewpoint on map 1 switches the maps over.
/// </summary>
public sealed class WorldDemoCamera : Component
{
    public GameWorld? World;
    /// <summary>
    /// Index into the flat view list, -1 until the first Show.
    /// </summary>
    public int Current = -1;
    public float Speed = 30f;
    [NonSerialized] readonly List<(int Map, string Name, Vector3 Eye, Vector3 Target)> views = new();
    [NonSerialized] Caption? caption;

    /// <summary>
    /// Must run before Show or Find, which work on the list filled here. Views are listed map by
    /// map, so map 0's take the lowest indices and the first number keys.
    /// </summary>
    public void Setup(GameWorld world, Caption label)
    {
        World = world;
        caption = label;
        views.Clear();
        for (int m = 0; m < world.Maps.Count; m++)
            foreach (var (name, eye, target) in world.Maps[m].Viewpoints) views.Add((m, name, eye, target));
    }

    public int ViewCount => views.Count;

    /// <summary>
    /// Needs the exact name, case included; gives -1 when none matches and the first when names
    /// repeat.
    /// </summary>
    public int Find(string name) => views.FindIndex(v => v.Name == name);

    /// <summary>
    /// Does nothing without a world or views.
    /// </summary>
    public void Show(int index)
    {
        if (World == null || views.Count == 0) return;
        // The double remainder wraps both ways: with 9 views, 9 gives 0 and -1 gives (-1 + 9) % 9
        // = 8. A single % would leave -1 negative and the lookup would throw.
        Current = (index % views.Count + views.Count) % views.Count;
        var (map, name, eye, target) = views[Current];
        World.Activate(map);
        Transform.Position = eye;
        Transform.LookAt(target);
        if (caption != null) caption.Text = $"map {map}: {name}   (Tab: next view, WASD/QE: fly)";
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Tab)) Show(Current + 1);
        // Number keys reach nine views at most; later ones need Tab or a flag.
        for (int i = 0; i < Math.Min(views.Count, 9); i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i)) Show(i);
        // Opposite keys cancel out to 0.
        float v = (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow) ? 1f : 0f);
        float h = (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);
        float up = (Input.GetKey(KeyCode.E) ? 1f : 0f) - (Input.GetKey(KeyCode.Q) ? 1f : 0f);
        if (v == 0f && h == 0f && up == 0f) return;
        // Unscaled time keeps the flight speed independent of the game's time scale.
        float speed = Speed * (Input.GetKey(KeyCode.LeftShift) ? 4f : 1f) * Time.UnscaledDeltaTime;
        // The direction isn't normalised, so two keys together move faster than one, about 1.41
        // times for W with D.
        Vector3 p = Transform.Position + (Transform.Forward * v + Transform.Right * h + Vector3.Up * up) * speed;
        // Flying over the edge comes back in from the other side, like a rider does.
        float size = World?.Maps[0].Size ?? 4496f;
        // Shifting by half the size makes Repeat work on a range centred on 0: with size 4496, X =
        // 2250 becomes 4498, wraps to 2 and ends at -2246.
        p.X = Mathf.Repeat(p.X + size * 0.5f, size) - size * 0.5f;
        p.Z = Mathf.Repeat(p.Z + size * 0.5f, size) - size * 0.5f;
        Transform.Position = p;
    }
}

/// <summary>The --world-demo scene: both maps, a sun, a camera at the spawn point (or the view a --view-… flag names).</summary>
public static class WorldDemo
{
    public static void Build(Scene scene, HostOptions options)
    {
        scene.BeginLoad();
        RenderSettings.Reset();
        RenderSettings.FogDensity = 0.0009f;
        RenderSettings.ShadowResolution = options.Tier >= 3 ? 2048 : options.Tier == 2 ? 1024 : 0;
        RenderSettings.ShadowDistance = options.Tier >= 3 ? 110f : 80f;
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = WorldKit.SunRotation;
        sun.AddComponent<Light>().Type = LightType.Directional;

        GameWorld world = WorldBuilder.Build();

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        // Inactive until the camera and the demo component are in place, so neither runs half
        // configured.
        camGo.SetActive(false);
        var cam = camGo.AddComponent<Camera>();
        cam.NearClipPlane = 0.3f;
        cam.FieldOfView = 60f;
        DrawDetail.ForTier(options.Tier).ApplyTo(cam);
        var demo = camGo.AddComponent<WorldDemoCamera>();
        camGo.SetActive(true);
        var caption = new GameObject("Caption").AddComponent<Caption>();
        demo.Setup(world, caption);
        // Feeds the warning text below; the lookup itself goes through Find.
        string[] named = ["spawn", "wrap edge", "ring junction", "ring verge", "town crossing", "town", "road ramp", "desert spawn", "canyon"];
        int start = 0;
        foreach (string flag in options.Flags)
        {
            if (!flag.StartsWith("view-", StringComparison.Ordinal)) continue;
            // "view-ring-junction" loses its first five characters and becomes "ring junction".
            // With several valid flags the last one wins, and an unknown name leaves the start as
            // it was.
            int i = demo.Find(flag[5..].Replace('-', ' '));
            if (i >= 0) start = i;
            else Log.Warning($"World demo: no viewpoint '{flag[5..]}'; views are {string.Join(", ", named)}.");
        }
        demo.Show(start);
        scene.EndLoad();
        // The lambda reads demo.Current when called, so the report has the view at that moment,
        // not the starting one.
        RunReport.Register("world", () => new Dictionary<string, object>
        {
            ["buildSeconds"] = Math.Round(world.BuildSeconds, 3),
            ["map0Roads"] = world.Maps[0].Traffic.RoadCount,
            ["view"] = demo.Current,
        });
        RunReport.Register("render", () =>
        {
            RenderStats s = RenderSystem.For(Scene.Current)!.LastFrame;
            return new Dictionary<string, int> { ["drawCalls"] = s.DrawCalls, ["instances"] = s.Instances, ["triangles"] = s.Triangles, ["terrainChunks"] = s.TerrainChunks };
        });
    }
}
