namespace TorusRider.Engine.UI.Events;

/// <summary>
/// A ready-made button: tints its widget when hovered, pressed or switched off, and hands each pointer event to
/// callback lists. Game components can instead implement the handler interfaces themselves.
/// </summary>
public sealed class UIButton : Component, IUIPressHandler, IUIClickHandler, IUIDoubleClickHandler, IUIDragHandler, IUIHoverHandler
{
    /// <summary>The widget tinted by the button's state; the widget on the same object when not set.</summary>
    public UIWidget? TweenTarget;
    /// <summary>How far the hover colour goes towards white.</summary>
    public float HoverBrighten = 0.2f;
    /// <summary>How much darker the pressed colour is.</summary>
    public float PressDarken = 0.25f;
    public Color DisabledColor = new(0.55f, 0.55f, 0.55f, 1f);
    /// <summary>Seconds (real time) a colour change takes.</summary>
    public float Duration = 0.08f;

    public readonly UIEvent OnClickEvent = new();
    public readonly UIEvent<bool> OnPressEvent = new();
    public readonly UIEvent OnDoubleClickEvent = new();
    public readonly UIEvent<Vector2> OnDragEvent = new();
    public readonly UIEvent OnDragEndEvent = new();
    /// <summary>The button's object (or the button) was disabled; a press it held is over.</summary>
    public readonly UIEvent OnDisableEvent = new();

    bool isEnabled = true;
    [NonSerialized] bool hasDefault, pressed, hovered, fading;
    [NonSerialized] Color defaultColor, fadeFrom;
    [NonSerialized] float fadeTime;

    public bool IsPressed => pressed;
    public bool IsHovered => hovered;

    /// <summary>Whether the button reacts; a switched-off button still blocks the pointer.</summary>
    public bool IsEnabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            if (!value) { pressed = false; hovered = false; }
            FadeToState();
        }
    }

    UIWidget? Target => TweenTarget ??= GetComponent<UIWidget>();

    /// <summary>The colour the widget has when the button is idle (taken from the widget when first needed).</summary>
    public Color DefaultColor
    {
        get { EnsureDefault(); return defaultColor; }
        set { defaultColor = value; hasDefault = true; FadeToState(); }
    }

    void EnsureDefault()
    {
        if (hasDefault) return;
        defaultColor = Target?.Color ?? Color.White;
        hasDefault = true;
    }

    public Color StateColor
    {
        get
        {
            EnsureDefault();
            Color c = defaultColor;
            if (!isEnabled) return new Color(DisabledColor.R, DisabledColor.G, DisabledColor.B, c.A * DisabledColor.A);
            if (pressed) return new Color(c.R * (1f - PressDarken), c.G * (1f - PressDarken), c.B * (1f - PressDarken), c.A);
            if (hovered) return new Color(c.R + (1f - c.R) * HoverBrighten, c.G + (1f - c.G) * HoverBrighten, c.B + (1f - c.B) * HoverBrighten, c.A);
            return c;
        }
    }

    void FadeToState()
    {
        UIWidget? w = Target;
        if (w == null) return;
        EnsureDefault();
        if (Duration <= 0f || !IsActiveAndEnabled) { w.Color = StateColor; fading = false; return; }
        fadeFrom = w.Color;
        fadeTime = 0f;
        fading = true;
    }

    protected internal override void Update()
    {
        if (!fading) return;
        UIWidget? w = Target;
        if (w == null) { fading = false; return; }
        fadeTime += Time.UnscaledDeltaTime;
        float t = Duration <= 0f ? 1f : fadeTime / Duration;
        w.Color = Color.Lerp(fadeFrom, StateColor, t);
        if (t >= 1f) fading = false;
    }

    void IUIPressHandler.OnPress(bool isPressed)
    {
        if (!isEnabled) return;
        pressed = isPressed;
        FadeToState();
        OnPressEvent.Invoke(isPressed);
    }

    void IUIClickHandler.OnClick()
    {
        if (isEnabled) OnClickEvent.Invoke();
    }

    void IUIDoubleClickHandler.OnDoubleClick()
    {
        if (isEnabled) OnDoubleClickEvent.Invoke();
    }

    void IUIDragHandler.OnDrag(Vector2 delta)
    {
        if (isEnabled) OnDragEvent.Invoke(delta);
    }

    void IUIDragHandler.OnDragEnd()
    {
        if (isEnabled) OnDragEndEvent.Invoke();
    }

    void IUIHoverHandler.OnHover(bool isOver)
    {
        if (!isEnabled) return;
        hovered = isOver;
        FadeToState();
    }

    protected internal override void OnDisable()
    {
        pressed = hovered = false;
        UIWidget? w = Target;
        if (w != null && hasDefault) w.Color = StateColor;
        fading = false;
        OnDisableEvent.Invoke();
    }
}
