using TorusRider.Engine;

namespace TorusRider.Content.Vehicles;

/// <summary>Pieces the player's vehicles are built from: mesh parts, empty mount points, lamps with a lens.</summary>
public static class VehicleKit
{
    public static void AddMesh(GameObject go, string name, MeshBuilder mb, Material material)
    {
        var part = GameObject.Create(name, go.Transform);
        part.AddComponent<MeshFilter>().Mesh = mb.ToMesh(name);
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    public static Transform Point(Transform parent, string name, Vector3 local)
    {
        var go = GameObject.Create(name, parent);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    /// <summary>A light with a glowing lens box of <paramref name="lens"/> size.</summary>
    public static Light Lamp(Transform parent, string name, Vector3 local, Color color, float intensity, float range, bool flare,
                             Vector3 lens, float flareSize, Material lensMaterial)
    {
        var go = GameObject.Create(name, parent);
        go.Transform.LocalPosition = local;
        var glow = GameObject.Create("Lens", go.Transform);
        glow.AddComponent<MeshFilter>().Mesh = new MeshBuilder { Color = color }.AddBox(Vector3.Zero, lens).ToMesh(name);
        glow.AddComponent<MeshRenderer>().SharedMaterial = lensMaterial;
        var l = go.AddComponent<Light>();
        l.Color = color;
        l.Intensity = intensity;
        l.Range = range;
        l.DrawFlare = flare;
        l.FlareSize = flareSize;
        return l;
    }
}
