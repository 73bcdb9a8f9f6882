/*
 * Builds a repeatable scene for measuring the renderer and keeps its cars moving. Build makes the
 * camera, then the terrain, the cars and the trees, in that order because trees are placed from
 * the camera's view and take their height from the terrain. OvalDriver then moves the cars each
 * frame by advancing one phase angle per car. The oval's radii, 60 and 160, tie together the
 * driver, the terrain flattening and the gap in the trees.
 */
namespace TorusRider.Tools.TestScene;

/// <summary>Drives a set of cars round an oval every frame, the way traffic moves its bodies.</summary>
public sealed class OvalDriver : Component
{
    public Transform[] Cars = [];
    /// <summary>
    /// Angle in radians for the car at the same index in Cars; it must be at least as long as Cars
    /// or Update throws.
    /// </summary>
    public float[] Phase = [];
    public float Speed = 14f;
    public float RadiusX = 60f, RadiusZ = 160f;
    public Vector3 Centre;

    protected override void Update()
    {
        // Approximates the ellipse's length, exact when the radii are equal: π * (60 + 160) is
        // about 691 m, so a lap at speed 14 takes about 49 s.
        float perimeter = MathF.PI * (RadiusX + RadiusZ);
        for (int i = 0; i < Cars.Length; i++)
        {
            // Phase advances evenly, so Speed is an average: with these radii a car does about 7.6
            // m/s at the Z ends and 20.4 m/s along the sides. Repeat keeps the angle within one
            // turn, so float precision doesn't fade over a long run.
            Phase[i] = Mathf.Repeat(Phase[i] + Speed * Time.DeltaTime / perimeter * MathF.PI * 2f, MathF.PI * 2f);
            float a = Phase[i];
            var p = Centre + new Vector3(MathF.Sin(a) * RadiusX, 0f, MathF.Cos(a) * RadiusZ);
            // The derivative of the position by the angle, so the car faces along its path: at a =
            // π/2 it is at X = 60 and looks towards -Z.
            var dir = new Vector3(MathF.Cos(a) * RadiusX, 0f, -MathF.Sin(a) * RadiusZ);
            Cars[i].SetPositionAndRotation(p, Quaternion.LookRotation(dir));
        }
    }
}

/// <summary>
/// The measuring scene for the renderer: a 2 km terrain, 200 car-sized meshes driven every frame and 1000 trees,
/// all in front of the camera. Built by the app with --render-test.
/// </summary>
public static class RenderTestScene
{
    public const int CarCount = 200, TreeCount = 1000;

    public static void Build(Scene scene)
    {
        scene.BeginLoad();
        RenderSettings.Reset();
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(45f, 30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0f, 16f, -200f);
        camGo.Transform.LookAt(new Vector3(0f, 0f, 0f));
        var cam = camGo.AddComponent<Camera>();
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 1200f;
        int trees = LayerMask.NameToLayer("Trees");
        // Claims layer 9 when no layer has the name yet.
        if (trees < 0) { trees = 9; LayerMask.SetLayerName(trees, "Trees"); }
        var limits = new float[32];
        // Trees get a shorter limit than the 1200 far plane.
        limits[trees] = 700f;
        cam.LayerCullDistances = limits;

        // 1025 samples over 2048 m put them exactly 2 m apart.
        TerrainRenderer terrain = BuildTerrain(2048f, 1025);

        // Traffic: one shared mesh and material, each car its own paint.
        Mesh carMesh = CarMesh(), carLod = CarMesh(far: true);
        var paint = Material.CreateLit(Color.White);
        // The fixed seed gives the same scene on each run. Cars and trees draw from this one
        // sequence, so an extra draw in the car loop would also move the trees.
        var rng = new System.Random(11);
        var driver = new GameObject("Traffic").AddComponent<OvalDriver>();
        driver.Cars = new Transform[CarCount];
        driver.Phase = new float[CarCount];
        driver.Centre = new Vector3(0f, 0f, 0f);
        // Phases start at π/2 for car 0 and reach about 3.95 for car 199, which takes in the end
        // of the oval nearest the camera, at phase π.
        for (int i = 0; i < CarCount; i++)
        {
            var car = new GameObject("Car " + i);
            var r = MeshRenderer.AddTo(car, carMesh, paint);
            r.LodMesh = carLod;
            r.LodDistance = 70f;
            r.InstanceColor = Color.Lerp(new Color(0.2f, 0.2f, 0.8f), new Color(0.9f, 0.2f, 0.1f), (float)rng.NextDouble()) * (0.6f + 0.4f * (float)rng.NextDouble());
            // Puts alpha back to 1 whatever the brightness factor did to it.
            r.InstanceColor = r.InstanceColor.WithAlpha(1f);
            driver.Cars[i] = car.Transform;
            // Two lanes, cars 5 m apart on the near half of the oval.
            driver.Phase[i] = MathF.PI * 0.5f + (i / 2) * 0.024f + (i % 2) * 0.004f;
        }
        // Keep in step with the 60 and 160 written out in the tree test below and in BuildTerrain,
        // or cars would drive through hills and trees.
        driver.RadiusX = 60f;
        driver.RadiusZ = 160f;

        var forest = new GameObject("Forest") { Layer = trees };
        var set = forest.AddComponent<MeshInstances>();
        set.Mesh = TestSceneBuilder.TreeMesh(false);
        set.LodMesh = TestSceneBuilder.TreeMesh(true);
        set.LodDistance = 90f;
        set.SharedMaterial = Material.CreateLit(Color.White);
        Vector3 eye = camGo.Transform.Position, fwd = camGo.Transform.Forward;
        int placed = 0;
        // Counts placed trees, not tries, so rejected spots are drawn again and the total is
        // exactly TreeCount.
        while (placed < TreeCount)
        {
            // In front of the camera, within a 50° wedge, 30 … 600 m away, off the oval.
            float ang = ((float)rng.NextDouble() - 0.5f) * 50f * Mathf.Deg2Rad;
            // The power below 1 pushes trees outwards, where the wedge is wider: a draw of 0.5
            // gives about 0.616, or 381 m instead of 315.
            float dist = 30f + MathF.Pow((float)rng.NextDouble(), 0.7f) * 570f;
            // The camera looks downwards, so its forward is flattened first to make dist a ground
            // distance.
            var flat = new Vector3(fwd.X, 0f, fwd.Z).Normalized;
            Vector3 dir = Quaternion.AngleAxis(ang * Mathf.Rad2Deg, Vector3.Up) * flat;
            Vector3 p = eye + dir * dist;
            float ox = p.X / 60f, oz = p.Z / 160f;
            // Scaled so that the oval is 1. Trees within 0.12 of it are refused, which on the X
            // axis means 52.8 to 67.2 m.
            float ring = MathF.Sqrt(ox * ox + oz * oz);
            if (MathF.Abs(ring - 1f) < 0.12f) continue;
            // Replaces the eye's height carried over in p.
            p.Y = terrain.SampleWorldHeight(p);
            float s = 0.8f + (float)rng.NextDouble() * 0.7f;
            set.Add(p, Quaternion.Euler(0f, (float)rng.NextDouble() * 360f, 0f), new Vector3(s, s, s), Color.White);
            placed++;
        }

        var caption = new GameObject("Caption").AddComponent<Caption>();
        caption.Text = $"render test: terrain, {CarCount} cars, {TreeCount} trees";
        scene.EndLoad();

        RunReport.Register("render", () =>
        {
            RenderStats s = RenderSystem.For(Scene.Current)!.LastFrame;
            return new Dictionary<string, int>
            {
                ["drawCalls"] = s.DrawCalls, ["instances"] = s.Instances, ["triangles"] = s.Triangles, ["vertices"] = s.Vertices, ["terrainChunks"] = s.TerrainChunks,
            };
        });
    }

    /// <summary>Terrain flattened along the oval the cars drive.</summary>
    static TerrainRenderer BuildTerrain(float size, int resolution)
    {
        // Stored row by row along Z: the sample at (x, z) is at z * resolution + x.
        var heights = new float[resolution * resolution];
        float spacing = size / (resolution - 1);
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
            {
                // World coordinates centred on 0, matching the object's offset of minus half the
                // size below; changing one alone would slide the flat track away from the cars.
                float wx = x * spacing - size * 0.5f, wz = z * spacing - size * 0.5f;
                float hills = MathF.Sin(wx * 0.011f) * MathF.Cos(wz * 0.009f) * 18f + MathF.Sin((wx - wz) * 0.03f) * 4f;
                float ox = wx / 60f, oz = wz / 160f;
                float ring = MathF.Abs(MathF.Sqrt(ox * ox + oz * oz) - 1f);
                // 0 on the track and 1 on open ground, on both sides of the oval. Along X it is
                // flat out to 63 m, half height at 72 m and full from 81 m. The cars drive at Y =
                // 0, so the track has to stay at height 0.
                float flat = Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(0.05f, 0.35f, ring));
                heights[z * resolution + x] = hills * flat;
            }
        var go = new GameObject("Terrain");
        go.Transform.Position = new Vector3(-size * 0.5f, 0f, -size * 0.5f);
        var t = go.AddComponent<TerrainRenderer>();
        t.SetHeights(heights, resolution, size);
        return t;
    }

    /// <summary>A car-sized body: chassis, cabin and four wheels (about 100 vertices).</summary>
    public static Mesh CarMesh(bool far = false)
    {
        // The far version drops the wheels and uses a lower box that is taller and set lower than
        // the near one.
        if (far)
        {
            var lo = new MeshBuilder();
            lo.AddBox(new Vector3(0f, 0.6f, 0f), new Vector3(1.8f, 0.9f, 4.3f));
            lo.Color = new Color(0.75f, 0.85f, 0.95f);
            lo.AddBox(new Vector3(0f, 1.25f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f));
            return lo.ToMesh("Car far");
        }
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.65f, 0f), new Vector3(1.8f, 0.7f, 4.3f));
        b.Color = new Color(0.75f, 0.85f, 0.95f);
        b.AddBox(new Vector3(0f, 1.25f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f));
        // The builder's colour applies to shapes added after it is set, so the order of these
        // lines decides which part gets which colour.
        b.Color = new Color(0.08f, 0.08f, 0.08f);
        foreach (var (x, z) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
        {
            // The quarter turn about Z lays the cylinder's axis along X, as an axle; a centre
            // height equal to the 0.35 radius rests the wheel on Y = 0.
            b.Transform = Matrix4x4.TRS(new Vector3(x, 0.35f, z), Quaternion.Euler(0f, 0f, 90f), Vector3.One);
            b.AddCylinder(Vector3.Zero, 0.35f, 0.25f, 6, caps: false);
        }
        // Clears the last wheel's placement so that it can't carry over to a shape added later.
        b.Transform = Matrix4x4.Identity;
        return b.ToMesh("Car");
    }
}
