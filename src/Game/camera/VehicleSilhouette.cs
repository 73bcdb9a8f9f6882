namespace TorusRider.Game.Camera;

using Camera = TorusRider.Engine.Rendering.Camera;

/// <summary>
/// The setting that shows the player's vehicle through whatever hides it (terrain, traffic, walls): a see-through
/// tint with an outline, drawn by a <see cref="GraphicsBlit"/> on the camera with the silhouette material.
/// Put it on the main camera and name the vehicle; switching it off gives the camera its plain picture back.
/// </summary>
public sealed class VehicleSilhouette : Component
{
    /// <summary>The vehicle (or anything) whose meshes are shown when hidden.</summary>
    public GameObject? Target;
    public Color SilhouetteColor = new(1f, 0.72f, 0.12f);
    /// <summary>How strongly the hidden part is tinted (the outline is always full strength).</summary>
    public float FillStrength = 0.55f;

    [NonSerialized] GraphicsBlit? blit;
    [NonSerialized] GameObject? marked;
    [NonSerialized] readonly List<MeshRenderer> renderers = new();
    bool useSilhouette = true;

    /// <summary>Whether the silhouette is drawn.</summary>
    public bool UseSilhouette
    {
        get => useSilhouette;
        set
        {
            useSilhouette = value;
            Apply();
        }
    }

    protected override void Start()
    {
        if (GetComponent<Camera>() == null)
        {
            Log.Error($"VehicleSilhouette on '{Name}' needs a camera on its object.");
            return;
        }
        blit = GetComponent<GraphicsBlit>() ?? AddComponent<GraphicsBlit>();
        blit.stencil_is_on = StencilShaders.CreateSilhouetteMaterial(SilhouetteColor, FillStrength);
        Apply();
    }

    /// <summary>Points the silhouette at another vehicle (a vehicle change).</summary>
    public void SetTarget(GameObject? target)
    {
        Target = target;
        Apply();
    }

    protected override void OnDisable()
    {
        Mark(null);
        if (blit != null) blit.Enabled = false;
    }

    protected override void OnEnable() { if (blit != null) Apply(); }

    void Apply()
    {
        if (blit == null) return;
        bool on = useSilhouette && IsActiveAndEnabled;
        blit.Enabled = on;
        Mark(on ? Target : null);
    }

    void Mark(GameObject? target)
    {
        if (ReferenceEquals(target, marked)) return;
        foreach (MeshRenderer r in renderers) if (!r.IsDestroyed) r.WritesMask = false;
        renderers.Clear();
        marked = target;
        if (target == null) return;
        target.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (MeshRenderer r in renderers) r.WritesMask = true;
    }
}
