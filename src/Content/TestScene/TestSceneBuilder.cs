/*
 * Sets up a cube, a tall pillar and a flat slab for a preview renderer registered as a scene
 * system. Build adds everything between BeginLoad and EndLoad, and the cube alone gets a Spinner,
 * whose Update then turns it each frame.
 */
using TorusRider.Engine;

namespace TorusRider.Content.TestScene;

/// <summary>Spins its object about the vertical axis (the test scene's only behaviour).</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 45f;

    /// <summary>
    /// Scaling by the frame time makes the rate independent of the frame rate: at 45 degrees per
    /// second a 0.02 s frame turns 0.9 degrees.
    /// </summary>
    protected override void Update() => Transform.Rotate(Vector3.Up, DegreesPerSecond * Time.DeltaTime, Space.World);
}

/// <summary>A small lit scene that proves the window, the clock and the component loop.</summary>
public static class TestSceneBuilder
{
    public static void Build(Scene scene)
    {
        scene.BeginLoad();
        var preview = scene.AddSystem(new PreviewRenderer { Caption = "Torus Rider - engine test scene" });
        var cube = new GameObject("Cube");
        cube.Transform.Position = new Vector3(0f, 1f, 0f);
        cube.AddComponent<PreviewBox>().Color = new Color(0.85f, 0.3f, 0.2f);
        cube.AddComponent<Spinner>();
        var pillar = new GameObject("Pillar");
        // The height is half the box's own, 1.5 for 3 here and 0.25 for 0.5 on the slab, so change
        // both together.
        pillar.Transform.Position = new Vector3(-3f, 1.5f, 2f);
        var pb = pillar.AddComponent<PreviewBox>();
        pb.Color = new Color(0.3f, 0.45f, 0.85f);
        pb.Size = new Vector3(1f, 3f, 1f);
        var slab = new GameObject("Slab");
        slab.Transform.Position = new Vector3(3f, 0.25f, 1f);
        var sb = slab.AddComponent<PreviewBox>();
        sb.Color = new Color(0.9f, 0.8f, 0.3f);
        sb.Size = new Vector3(2f, 0.5f, 2f);
        preview.CameraTarget = new Vector3(0f, 1f, 0f);
        scene.EndLoad();
    }
}
