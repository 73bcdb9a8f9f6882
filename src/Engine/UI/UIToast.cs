namespace TorusRider.Engine.UI;

/// <summary>
/// Short messages near the bottom of the screen that fade in, stay a moment and fade out, over everything else and
/// without taking pointer input. A new message replaces the one showing. Runs on real time, so it works while the
/// game is paused.
/// </summary>
public static class UIToast
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;

    static UIToastOverlay? overlay;

    /// <summary>Shows <paramref name="message"/> for <paramref name="seconds"/> (fades included).</summary>
    public static void Show(string message, float seconds = ShortSeconds)
    {
        UIToastOverlay? o = Overlay(create: true);
        o?.Show(message ?? "", seconds);
    }

    /// <summary>Ends the message showing now, if any.</summary>
    public static void Cancel() => Overlay(create: false)?.Hide();

    public static bool IsShowing => Overlay(create: false)?.IsShowing ?? false;

    /// <summary>The message showing, or the empty string.</summary>
    public static string Text => Overlay(create: false) is { IsShowing: true } o ? o.Message : "";

    /// <summary>The label the message is shown in (for layout checks); null before the first message.</summary>
    public static UILabel? Label => Overlay(create: false)?.Label;

    static UIToastOverlay? Overlay(bool create)
    {
        Scene? scene = Scene.Current;
        if (scene == null) return null;
        if (overlay != null && (overlay.IsDestroyed || overlay.GameObject.Scene != scene)) overlay = null;
        if (overlay == null && create) overlay = UIToastOverlay.Create();
        return overlay;
    }
}

/// <summary>The toast's own root, panel, background and label.</summary>
public sealed class UIToastOverlay : Component
{
    public const float FadeIn = 0.15f, FadeOut = 0.4f;
    /// <summary>UI pixels from the bottom of the screen to the bottom of the toast.</summary>
    public float BottomMargin = 90f;
    public float MaxWidthFraction = 0.8f;

    [NonSerialized] UIPanel panel = null!;
    [NonSerialized] UISprite background = null!;
    [NonSerialized] UILabel label = null!;
    [NonSerialized] UIRoot root = null!;
    [NonSerialized] float shown = -1f, duration;

    public UILabel Label => label;
    public bool IsShowing => shown >= 0f;
    public string Message => label.Text;

    internal static UIToastOverlay Create()
    {
        var rootGo = new GameObject("UI Toast");
        UIRoot root = rootGo.AddComponent<UIRoot>();
        root.Camera.Depth = 1000f;
        var go = GameObject.Create("Toast", rootGo.Transform);
        UIToastOverlay o = go.AddComponent<UIToastOverlay>();
        o.root = root;
        o.panel = go.AddComponent<UIPanel>();
        o.panel.Depth = 100000;
        o.panel.Alpha = 0f;
        var bgGo = GameObject.Create("Background", go.Transform);
        o.background = bgGo.AddComponent<UISprite>();
        o.background.SpriteName = "Pill";
        o.background.Type = UISprite.SpriteType.Sliced;
        o.background.Color = new Color(0.08f, 0.08f, 0.1f, 0.88f);
        o.background.Pivot = UIPivot.Bottom;
        var labelGo = GameObject.Create("Label", go.Transform);
        o.label = labelGo.AddComponent<UILabel>();
        o.label.FontSize = 24;
        o.label.Pivot = UIPivot.Bottom;
        o.label.OverflowMethod = UILabel.Overflow.ResizeFreely;
        o.label.Alignment = TextAlignment.Center;
        o.label.Depth = 1;
        o.label.Color = Color.White;
        go.SetActive(false);
        return o;
    }

    internal void Show(string message, float seconds)
    {
        label.Text = message;
        duration = MathF.Max(FadeIn + FadeOut, seconds);
        shown = 0f;
        GameObject.SetActive(true);
        Arrange();
        panel.Alpha = 0f;
    }

    internal void Hide()
    {
        shown = -1f;
        GameObject.SetActive(false);
    }

    void Arrange()
    {
        float maxWidth = root.ActiveWidth * MaxWidthFraction;
        label.OverflowMethod = UILabel.Overflow.ResizeFreely;
        label.Process();
        if (label.Width > maxWidth)
        {
            label.OverflowMethod = UILabel.Overflow.ResizeHeight;
            label.Width = (int)maxWidth;
            label.Process();
        }
        const int padX = 28, padY = 14;
        float bottom = -root.ActiveHeight * 0.5f + BottomMargin;
        background.Transform.LocalPosition = new Vector3(0f, bottom, 0f);
        background.SetDimensions(label.Width + padX * 2, label.Height + padY * 2);
        label.Transform.LocalPosition = new Vector3(0f, bottom + padY, 0f);
    }

    protected internal override void Update()
    {
        if (shown < 0f) return;
        shown += Time.UnscaledDeltaTime;
        Arrange();
        float a = 1f;
        if (shown < FadeIn) a = shown / FadeIn;
        else if (shown > duration - FadeOut) a = (duration - shown) / FadeOut;
        panel.Alpha = Mathf.Clamp01(a);
        if (shown >= duration) Hide();
    }
}
