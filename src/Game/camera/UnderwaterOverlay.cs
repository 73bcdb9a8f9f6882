namespace TorusRider.Game.Camera;

/// <summary>
/// The look of the underwater overlay: a blue-green tint over the whole screen, darker towards the bottom, with a
/// bright surface line near the top that wavers. The camera manager only switches its object on and off; the
/// waves run on real time, so they keep moving while the game is paused.
/// </summary>
public sealed class UnderwaterOverlay : Component
{
    public const int SegmentCount = 64;

    public UIRoot? Root;
    public UISprite? Tint;
    public UISprite? Depth;
    public UISprite[] Segments = [];
    /// <summary>How far below the top of the screen the surface line runs, in UI pixels.</summary>
    public float SurfaceDepth = 46f;
    public float WaveHeight = 7f;
    public float WaveSpeed = 2.2f;

    /// <summary>Builds an inactive overlay under <paramref name="root"/>, drawn above the HUD's depth range.</summary>
    public static GameObject Build(UIRoot root, int depth = 900)
    {
        GameObject go = GameObject.Create("Underwater Overlay", root.Transform);
        var overlay = go.AddComponent<UnderwaterOverlay>();
        overlay.Root = root;
        Transform t = go.Transform;
        overlay.Tint = UITools.AddSprite(t, "Tint", "White", 0f, 0f, 16, 16, new Color(0.05f, 0.32f, 0.42f, 0.42f), depth);
        overlay.Tint.SetAnchor(root.Transform);
        overlay.Depth = UITools.AddSprite(t, "Depth", "White", 0f, 0f, 16, 16, new Color(0.01f, 0.08f, 0.16f, 0.22f), depth + 1);
        overlay.Depth.SetPivotRaw(UIPivot.Bottom);
        overlay.Segments = new UISprite[SegmentCount];
        for (int i = 0; i < SegmentCount; i++)
            overlay.Segments[i] = UITools.AddSprite(t, "Surface " + i, "White", 0f, 0f, 16, 5, new Color(0.75f, 0.95f, 1f, 0.75f), depth + 2);
        go.SetActive(false);
        return go;
    }

    protected override void OnEnable() => Layout();

    protected override void Update() => Layout();

    void Layout()
    {
        if (Root == null) return;
        float width = Root.ActiveWidth, height = Root.ActiveHeight;
        if (Depth != null)
        {
            Depth.SetDimensions(Mathf.CeilToInt(width), Mathf.CeilToInt(height * 0.45f));
            Depth.Transform.LocalPosition = new Vector3(0f, -height * 0.5f, 0f);
        }
        if (Segments.Length == 0) return;
        float w = width / Segments.Length;
        float top = height * 0.5f - SurfaceDepth;
        float t = Time.UnscaledTime * WaveSpeed;
        for (int i = 0; i < Segments.Length; i++)
        {
            UISprite s = Segments[i];
            float x = -width * 0.5f + (i + 0.5f) * w;
            // Two waves of different length make the line look less regular.
            float y = top + MathF.Sin(x * 0.012f + t) * WaveHeight + MathF.Sin(x * 0.031f - t * 1.7f) * WaveHeight * 0.4f;
            s.SetDimensions(Mathf.CeilToInt(w) + 1, 5);
            s.Transform.LocalPosition = new Vector3(x, y, 0f);
        }
    }
}
