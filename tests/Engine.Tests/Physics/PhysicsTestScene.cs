/*
 * Gives the physics tests a scene with a fixed step and short builders for boxes, balls, floors
 * and terrains. The constructor must run before the builders, which create objects without naming
 * a scene, and before Steps or Seconds, which advance the simulation. Disposing the object
 * disposes the scene.
 */
namespace TorusRider.Engine.Tests.Physics;

/// <summary>A scene stepped one physics step per frame, with builders for the bodies the tests need.</summary>
internal sealed class PhysicsTestScene : IDisposable
{
    public readonly Scene Scene;
    public readonly float Step;

    public PhysicsTestScene(float step = 0.015f)
    {
        Scene = new Scene();
        Step = step;
        // These settings are static, so they reach beyond this object and the scene constructed
        // last decides the step. The high maximum keeps a long test step from being cut short.
        Time.FixedDeltaTime = step;
        Time.MaximumDeltaTime = 1f;
        TorusRider.Engine.Physics.Physics.Deterministic = true;
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Scene.RunFrame(Step);
    }

    /// <summary>
    /// Rounds to whole steps, since truncation could lose one to float error: 3 s is 200 steps of
    /// 0.015 s, or 86 of 0.035 s.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Round(s / Step));

    public GameObject Box(string name, Vector3 position, Vector3 size, float mass = 0f, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        go.AddComponent<BoxCollider>().Size = size;
        // Zero mass means no Rigidbody, which makes the object static.
        if (mass > 0f) go.AddComponent<Rigidbody>().Mass = mass;
        return go;
    }

    public GameObject Ball(string name, Vector3 position, float radius, float mass = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        if (mass > 0f) go.AddComponent<Rigidbody>().Mass = mass;
        return go;
    }

    /// <summary>A flat static slab whose top is at y = 0.</summary>
    public GameObject Floor(float size = 200f) => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));

    /// <summary>A terrain of gentle waves (or flat), centred on the origin.</summary>
    public TerrainCollider Terrain(int resolution = 129, float size = 256f, float amplitude = 0f, float slopeDegrees = 0f, bool wrap = false)
    {
        var heights = new float[resolution * resolution];
        // Samples sit on cell corners, so 129 of them over 256 m make 128 cells of 2 m.
        float cell = size / (resolution - 1);
        float slope = MathF.Tan(slopeDegrees * MathF.PI / 180f);
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
            {
                float wx = x * cell, wz = z * cell;
                // Stored row by row along X. The slope term is zero at the middle row and rises
                // towards +Z.
                heights[z * resolution + x] = amplitude * (MathF.Sin(wx * 0.05f) * MathF.Cos(wz * 0.07f)) + slope * (wz - size * 0.5f);
            }
        var go = new GameObject("Terrain");
        go.Transform.Position = new Vector3(-size * 0.5f, 0f, -size * 0.5f);
        var t = go.AddComponent<TerrainCollider>();
        t.Data = new HeightField(heights, resolution, resolution, size, size);
        t.Wrap = wrap;
        return t;
    }

    public void Dispose() => Scene.Dispose();
}
