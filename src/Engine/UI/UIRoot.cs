namespace TorusRider.Engine.UI;

/// <summary>
/// The top of a UI tree. It scales itself so that the screen is <see cref="ActiveHeight"/> UI pixels tall (720 by
/// default, whatever the window's size), and its camera maps that space onto the screen.
/// </summary>
public sealed class UIRoot : Component
{
    public enum Scaling
    {
        /// <summary>The screen is always <see cref="ManualHeight"/> UI pixels tall.</summary>
        FixedSize,
        /// <summary>One UI pixel per screen pixel, within <see cref="MinimumHeight"/> … <see cref="MaximumHeight"/>.</summary>
        Flexible,
    }

    public const int ReferenceHeight = 720;

    public Scaling ScalingStyle = Scaling.FixedSize;
    public int ManualHeight = ReferenceHeight;
    public int MinimumHeight = 320;
    public int MaximumHeight = 1536;

    [NonSerialized] UICamera? camera;

    /// <summary>Height of the screen in UI pixels.</summary>
    public int ActiveHeight
    {
        get
        {
            if (ScalingStyle == Scaling.FixedSize) return Math.Max(2, ManualHeight);
            return Math.Clamp(Screen.Height, Math.Max(2, MinimumHeight), Math.Max(MinimumHeight, MaximumHeight));
        }
    }

    /// <summary>Width of the screen in UI pixels.</summary>
    public float ActiveWidth => ActiveHeight * (float)Screen.Width / Screen.Height;

    /// <summary>UI pixels per screen pixel: multiply a size in screen pixels by this to get UI pixels.</summary>
    public float PixelSizeAdjustment => (float)ActiveHeight / Screen.Height;

    /// <summary>The camera that shows this root: the first one below it, made on demand.</summary>
    public UICamera Camera
    {
        get
        {
            if (camera != null && !camera.IsDestroyed && camera.Transform.IsChildOf(Transform)) return camera;
            camera = GameObject.GetComponentInChildren<UICamera>(includeInactive: true);
            if (camera == null)
            {
                var go = GameObject.Create("Camera", Transform);
                camera = go.AddComponent<UICamera>();
            }
            return camera;
        }
    }

    /// <summary>Scales the root to its active height; the layout pass calls this every frame.</summary>
    public void UpdateScale()
    {
        float s = 2f / ActiveHeight;
        Vector3 current = Transform.LocalScale;
        if (MathF.Abs(current.X - s) > 1e-9f || MathF.Abs(current.Y - s) > 1e-9f || MathF.Abs(current.Z - s) > 1e-9f)
            Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>The screen's side midpoints (left, top, right, bottom) as this root's camera sees them.</summary>
    public void GetSides(Transform? relativeTo, Span<Vector3> sides) => Camera.GetSides(relativeTo, sides);

    protected internal override void Awake() => UpdateScale();

    protected internal override void OnEnable() => UISystem.For(GameObject.Scene)?.RegisterRoot(this);

    protected internal override void OnDisable() => GameObject.Scene?.GetSystem<UISystem>()?.UnregisterRoot(this);

    /// <summary>The first enabled root of the current scene, or null.</summary>
    public static UIRoot? First => Scene.Current?.GetSystem<UISystem>()?.FirstRoot;
}
