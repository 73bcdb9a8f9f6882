namespace TorusRider.Content.World;

/// <summary>
/// What a graphics tier draws, in metres: the camera's far plane (the fog closes in over its last fifth), the tree
/// layer's draw distance (trees shrink away over its last 15 %), where trees change to their cheap far form,
/// where the terrain starts to use coarser pieces (each further level starts TerrainLodGrowth times farther: twice,
/// or 1.6 times on tier 0, whose fog hides the coarser ground), where props stop being drawn and where buildings
/// change to their plain far form. Roads are drawn in square cells of RoadCell metres (smaller on tier 0, so less
/// road behind the camera is drawn). Detail steps stay beyond 100 m on every tier, so nothing near the player changes
/// shape as it comes closer; trees reach a little farther than they used to pop out (160 m
/// and 260 m on tiers 0 and 1) and are whole up to there.
/// </summary>
public readonly record struct DrawDetail(float Far, float Trees, float TreeLod, float TerrainLod, float Props, float BuildingLod, float TerrainLodGrowth = 2f, float RoadCell = 512f)
{
    public static DrawDetail ForTier(int tier) => tier switch
    {
        <= 0 => new(900f, 190f, 100f, 100f, 140f, 220f, 1.6f, 256f),
        1 => new(1600f, 310f, 110f, 100f, 200f, 350f),
        2 => new(2000f, 450f, 160f, 140f, 300f, 500f),
        _ => new(2500f, 650f, 220f, 180f, 400f, 700f),
    };

    /// <summary>The detail of the tier the game runs at.</summary>
    public static DrawDetail Current => ForTier(GraphicsSettings.Tier);

    /// <summary>Metres before the tree distance over which trees shrink into the ground.</summary>
    public float TreeShrink => Trees * 0.15f;

    /// <summary>Sets a world camera's far plane and gives it the tree layer's distance.</summary>
    public void ApplyTo(Camera cam)
    {
        cam.FarClipPlane = Far;
        var limit = cam.GetComponent<LimitTreeRenderDistance>() ?? cam.GameObject.AddComponent<LimitTreeRenderDistance>();
        limit.RenderDistance = Trees;
        // Added to a camera that is already awake, the component has missed its start-up step.
        float[] d = cam.LayerCullDistances;
        d[WorldLayers.Trees] = Trees;
        cam.LayerCullDistances = d;
    }
}
