/*
 * Each time the object is enabled, the widget gets its stored anchor offsets back and is resized
 * from the screen density, then a coroutine asks AdMob_Manager for the banner. Awake must have
 * captured widget, density and offsets first; without a widget, OnEnable does nothing.
 * BannerPlacement holds the capture and sizing steps shared with the square variant, which
 * positions its banner itself.
 */
using System.Collections;

namespace TorusRider.Game.Monetisation;

/// <summary>
/// Sizes its widget like <see cref="DisplaySquareGoogleBannerSelfPos"/> and, when its screen opens, asks the ad
/// manager to show the current banner.
/// </summary>
public sealed class DisplayGoogleBannerSelfPos : Component
{
    public UIWidget? SelfWidget;
    public float ScrHeight;
    public float ScrDPI;
    public Vector2 StoredAlignmentAnchors;

    protected override void Awake() => BannerPlacement.Capture(this, out SelfWidget, out ScrHeight, out ScrDPI, out StoredAlignmentAnchors);

    protected override void OnEnable()
    {
        if (SelfWidget == null) return;
        float dpi = BannerPlacement.CheckedDpi(ScrDPI);
        float orthographic = SelfWidget.AnchorCamera?.OrthographicSize ?? 1f;
        BannerPlacement.Apply(SelfWidget, StoredAlignmentAnchors, dpi, SelfWidget.Root?.PixelSizeAdjustment ?? 1f, orthographic);
        StartCoroutine(Place());
    }

    IEnumerator Place()
    {
        // Holds the request back until a physics step and the end of a frame have passed after the
        // resize.
        yield return WaitForFixedUpdate.Instance;
        yield return WaitForEndOfFrame.Instance;
        AdMob_Manager.Instance?.ShowBanner(false);
    }
}

static class BannerPlacement
{
    /// <summary>Density-independent pixels are defined at 160 dots per inch.</summary>
    public const float BaseDpi = 160f;
    const int AdvertWidth = 300, AdvertHeight = 250;

    public static void Capture(Component owner, out UIWidget? widget, out float height, out float dpi, out Vector2 anchors)
    {
        widget = owner.GetComponent<UIWidget>();
        height = Screen.Height;
        dpi = JarLoader.GetDensity();
        // Taken once, before Apply changes the widget, so repeated openings start from the same
        // offsets.
        anchors = widget == null ? Vector2.Zero : new Vector2(widget.LeftAnchor.Absolute, widget.TopAnchor.Absolute);
        if (widget == null) Log.Error($"{owner.GetType().Name} on '{owner.Name}' needs a UI widget on the same object");
    }

    /// <summary>The density to size with: a failed reading is reported and replaced by the base density.</summary>
    public static float CheckedDpi(float dpi)
    {
        // Zero, negative and NaN readings all fail this test.
        if (dpi > 0f) return dpi;
        GoogleAnalytics.Instance?.LogError("DPI checks failed! Falling back to default!", false);
        return BaseDpi;
    }

    public static void Apply(UIWidget widget, Vector2 storedAnchors, float dpi, float pixelSizeAdjustment, float k)
    {
        widget.ResetAndUpdateAnchors();
        widget.LeftAnchor.Absolute = Mathf.RoundToInt(storedAnchors.X);
        widget.TopAnchor.Absolute = Mathf.RoundToInt(storedAnchors.Y);
        widget.ResetAndUpdateAnchors();
        float scale = dpi / BaseDpi;
        // At 320 dpi the scale is 2, so with both other factors at 1 the widget becomes 600 by
        // 500.
        widget.Width = Mathf.RoundToInt(pixelSizeAdjustment * AdvertWidth * scale * k);
        widget.Height = Mathf.RoundToInt(pixelSizeAdjustment * AdvertHeight * scale * k);
    }
}
