/*
 * Both components turn layer names into indices of a 32-entry array and give it to the camera in
 * Awake, so changing their fields later has no effect. Each hands over a whole array and does not
 * merge it with distances the camera already has.
 */
namespace TorusRider.Game.World;

using Camera = TorusRider.Engine.Rendering.Camera;

[Serializable]
public class LayerRenderLimitData
{
    public string LayerName = "";
    public float RenderDistance = 200f;
}

/// <summary>Gives the camera on this object per-layer draw distances.</summary>
public class LimitRenderDistance : Component
{
    public Camera? SelfCamera;
    public List<LayerRenderLimitData> RenderLimitData = new();

    protected override void Awake()
    {
        SelfCamera = GetComponent<Camera>();
        if (SelfCamera == null)
        {
            Log.Error("LimitRenderDistance was not attached to a camera!");
            return;
        }
        // 0 leaves a layer at the far plane.
        var distances = new float[32];
        foreach (LayerRenderLimitData d in RenderLimitData)
        {
            int layer = LayerMask.NameToLayer(d.LayerName);
            // An unknown name costs only its own entry; the remaining layers are still applied.
            if (layer < 0) { Log.Error($"LimitRenderDistance: no layer is named '{d.LayerName}'."); continue; }
            // If two entries name the same layer, the later one in the list wins.
            distances[layer] = d.RenderDistance;
        }
        SelfCamera.LayerCullDistances = distances;
    }
}

/// <summary>Gives the camera on this object a draw distance for the tree layer.</summary>
public class LimitTreeRenderDistance : Component
{
    public Camera? SelfCamera;
    public string TreeLayerName = "Trees";
    public float RenderDistance = 200f;

    protected override void Awake()
    {
        SelfCamera = GetComponent<Camera>();
        if (SelfCamera == null) return;
        var distances = new float[32];
        int layer = LayerMask.NameToLayer(TreeLayerName);
        // Returning before the assignment leaves the camera's present distances untouched.
        if (layer < 0) { Log.Error($"LimitTreeRenderDistance: no layer is named '{TreeLayerName}'."); return; }
        distances[layer] = RenderDistance;
        SelfCamera.LayerCullDistances = distances;
    }
}
