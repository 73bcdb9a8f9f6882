namespace TorusRider.Game.World;

/// <summary>Swaps the current area's terrain layer for a template's and may generate from it.</summary>
public class LoadTerrainLayer : Component
{
    public GameObject? terrainLayerPrefab;
    public bool generateOnStart;
    public bool instantGenerate;

    protected override void Start()
    {
        TerrainArea? area = TerrainArea.Current;
        if (terrainLayerPrefab != null && terrainLayerPrefab.GetComponent<TerrainLayerDefinition>() != null && area != null)
        {
            if (area.TerrainLayerObject != null) GameObject.Destroy(area.TerrainLayerObject);
            GameObject instance = GameObject.Instantiate(terrainLayerPrefab);
            area.TerrainLayerObject = instance;
            area.TerrainLayer = instance.GetComponent<TerrainLayerDefinition>();
            area.TerrainLayer!.RefreshItems(false);
        }
        if (generateOnStart) TerrainGenerator.Instance.Generate(instantGenerate, 6);
    }
}

/// <summary>A designer's button: set <see cref="createTerrain"/> and the tiles are created once.</summary>
public class CreateTerrain : Component
{
    public bool createTerrain;

    protected override void Update()
    {
        if (!createTerrain) return;
        createTerrain = false;
        TerrainArea? area = TerrainArea.Current;
        if (area != null) area.TerrainAreas[0].CreateTerrains();
    }
}

/// <summary>Links the terrain on this object to its four neighbours so their seams blend.</summary>
public class TerrainNeighbors : Component
{
    public TerrainTile? left, top, right, bottom;

    protected override void Start() => GetComponent<TerrainTile>()?.SetNeighbors(left, top, right, bottom);
}

/// <summary>Reads and writes terrain heights at world positions.</summary>
public static class EditTerrain
{
    /// <summary>The first tile of the current area whose rectangle holds (x, z); null when none does.</summary>
    public static TerrainTile? GetTerrain(Vector3 worldPos)
    {
        TerrainArea? area = TerrainArea.Current;
        if (area == null || area.TerrainAreas.Count == 0) return null;
        foreach (TerrainTile? tile in area.TerrainAreas[0].Tiles)
        {
            if (tile == null || tile.IsDestroyed || tile.Terrain == null || tile.TerrainData == null) continue;
            Vector3 p = tile.Transform.Position;
            Vector3 size = tile.TerrainData.Size;
            if (worldPos.X >= p.X && worldPos.X <= p.X + size.X && worldPos.Z >= p.Z && worldPos.Z <= p.Z + size.Z) return tile;
        }
        return null;
    }

    /// <summary>The height sample nearest (x, z) above its tile's base; −1 outside every tile.</summary>
    public static float GetHeight(Vector3 worldPos)
    {
        TerrainTile? t = GetTerrain(worldPos);
        if (t == null) return -1f;
        Index(t, worldPos, out int x, out int z);
        return t.TerrainData!.GetHeight(x, z);
    }

    public static void SetHeight(Vector3 worldPos, float height)
    {
        TerrainTile? t = GetTerrain(worldPos);
        if (t == null) return;
        Index(t, worldPos, out int x, out int z);
        t.TerrainData!.SetHeights(x, z, new float[,] { { height - t.Transform.Position.Y } });
        t.SamplesChanged(x, z);
    }

    static void Index(TerrainTile t, Vector3 worldPos, out int x, out int z)
    {
        Vector3 p = t.Transform.Position;
        float w = t.TerrainData!.Size.X;
        int n = t.TerrainData.HeightmapResolution;
        x = (int)MathF.Round(n * (worldPos.X - p.X) / w, MidpointRounding.ToEven);
        z = (int)MathF.Round(n * (worldPos.Z - p.Z) / w, MidpointRounding.ToEven);
    }
}

/// <summary>Makes this object's mesh bounds tall enough that it is never culled.</summary>
public class MeshBounds : Component
{
    protected override void Start()
    {
        Mesh? mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null) return;
        Vector3 s = Transform.LossyScale;
        var size = new Vector3(10f * s.X, 4800f, 10f * s.Z);
        mesh.Bounds = new Bounds(Vector3.Zero, size);
        Log.Info(GameObject.Name + " new bounds " + size);
    }
}

/// <summary>Prunes empty objects from this hierarchy (a designer command).</summary>
public class RecursiveRemoveEmptyGameobjects : Component
{
    public void RemoveEmptyChildren() => Prune(Transform);

    static void Prune(Transform t)
    {
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            Transform child = t.GetChild(i);
            Prune(child);
            if (child.ChildCount == 0 && child.GameObject.GetComponents<Component>().Length <= 1) GameObject.DestroyImmediate(child.GameObject);
        }
    }
}

/// <summary>Pins its object at the origin with no rotation and unit scale whenever it is edited.</summary>
public class NotEditable : Component
{
    public bool HiddenInInspector { get; private set; }

    protected override void OnEnable() => HiddenInInspector = true;

    /// <summary>Called when the object is drawn as selected in an editor view.</summary>
    public void OnDrawGizmosSelected()
    {
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
    }
}

/// <summary>Replays the scene's "Explosion" effect every two seconds.</summary>
public class ResetExplosion : Component
{
    public ParticleSystem? Explosion;
    public float TimeElapsed;

    protected override void Start() => Explosion = GameObject.Find("Explosion")?.GetComponent<ParticleSystem>();

    protected override void Update()
    {
        TimeElapsed += Time.DeltaTime;
        if (TimeElapsed <= 2f) return;
        TimeElapsed = 0f;
        Explosion?.Play();
    }
}
