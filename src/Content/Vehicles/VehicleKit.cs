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

    /// <summary>
    /// A soft contact shadow on the ground under <paramref name="go"/>, <paramref name="width"/> × <paramref name="length"/>
    /// metres; its ray sees the ground only (roads, terrain, props), never a vehicle or a rider.
    /// </summary>
    public static BlobShadow AddContactShadow(GameObject go, float width, float length, float strength = 0.55f)
    {
        var s = go.AddComponent<BlobShadow>();
        s.Size = new Vector2(width, length);
        s.Strength = strength;
        int vehicles = 0;
        foreach (string layer in new[] { "Player", "Bike", "Traffic" })
            if (LayerMask.NameToLayer(layer) is int l and >= 0) vehicles |= 1 << l;
        s.GroundMask = Physics.DefaultRaycastLayers & ~vehicles;
        return s;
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
