using System.Collections;

namespace TorusRider.Game.Monetisation;

/// <summary>
/// Reserves a 300×250 advert's room in a screen's layout: sizes its widget to the advert in screen pixels and, once
/// the layout has settled, places a medium-rectangle banner over the widget's top-left corner.
/// </summary>
public sealed class DisplaySquareGoogleBannerSelfPos : Component
{
    public UIWidget? SelfWidget;
    public float ScrHeight;
    public float ScrDPI;
    public Vector2 StoredAlignmentAnchors;

    protected override void Awake() => BannerPlacement.Capture(this, out SelfWidget, out ScrHeight, out ScrDPI, out StoredAlignmentAnchors);

    protected override void OnEnable()
    {
        if (SelfWidget == null) return;
        GameManager? game = GameManager.Instance;
        UIRoot? root = game?.UIToolkitRoot ?? SelfWidget.Root;
        float dpi = BannerPlacement.CheckedDpi(ScrDPI);
        BannerPlacement.Apply(SelfWidget, StoredAlignmentAnchors, dpi, root?.PixelSizeAdjustment ?? 1f, 1f);
        StartCoroutine(Place(dpi));
    }

    IEnumerator Place(float dpi)
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        UICamera? camera = GameManager.Instance?.UIToolkitCamera ?? SelfWidget!.AnchorCamera;
        if (camera == null) yield break;
        Bounds bounds = SelfWidget!.AbsoluteBounds;
        Vector3 screen = camera.WorldToScreenPoint(new Vector3(bounds.Min.X, bounds.Max.Y, bounds.Min.Z));
        float scale = dpi / BannerPlacement.BaseDpi;
        int x = Mathf.RoundToInt(screen.X / scale);
        int y = Mathf.RoundToInt((ScrHeight - screen.Y) / scale);
        AdMob_Manager.Instance?.LoadBanner(AdSize.MediumRectangle, x, y, true);
    }
}
