namespace TorusRider.Game.UI;

/// <summary>
/// Controller navigation of one menu screen (or of the popup): while a controller is available and the screen is on
/// top, one entry is highlighted by tinting, the navigation input moves the highlight (wrapping at both ends) and
/// the confirm input performs the highlighted entry's action.
/// </summary>
public sealed class ScreenOptionHighlightHandler : Component
{
    public static readonly Color ButtonHighlightColor = new(0.53f, 0.25f, 0f, 0.59f);
    public static readonly Color AdvertHighlightColor = new(0.89f, 0.6f, 0.24f, 1f);

    /// <summary>The screen's entries in navigation order.</summary>
    public List<ScreenButtons> Buttons = new();
    /// <summary>The highlighted entry; -1 for none.</summary>
    public int SelectedID;
    public bool IsSetup;
    public int StartingSelection;
    public bool IsPopupMessage;
    public ScreenManager.ScreenType ScreenType = ScreenManager.ScreenType.Loading;

    /// <summary>
    /// Desktop builds: the keyboard's arrow and confirm keys drive the menus as a controller does, so a menu keeps a
    /// highlight even with no pad connected. Off, only a connected controller does.
    /// </summary>
    public static bool KeyboardNavigation;

    static bool ControllerAvailable(InputManager? input) => input != null && (input.IsControllerAvailable || KeyboardNavigation);

    protected override void Awake()
    {
        for (int i = 0; i < Buttons.Count; i++)
        {
            ScreenButtons b = Buttons[i];
            if (b.ButtonSprite != null) b.DefaultColor = b.ButtonSprite.Color;
            else if (b.IASTexture != null) b.DefaultColor = b.IASTexture.Color;
        }
    }

    protected override void OnEnable()
    {
        IsSetup = false;
        SelectedID = StartingSelection;
        if (ControllerAvailable(InputManager.Instance))
        {
            ChangeSelection();
            return;
        }
        SelectedID = -1;
        ChangeSelection();
        IsSetup = false;
    }

    protected override void Update()
    {
        if (!IsInCharge()) return;
        InputManager? input = InputManager.Instance;
        if (input == null || !ControllerAvailable(input))
        {
            if (IsSetup)
            {
                SelectedID = -1;
                ChangeSelection();
            }
            IsSetup = false;
            return;
        }
        if (!IsSetup)
        {
            SelectedID = StartingSelection;
            ChangeSelection();
        }
        if (Buttons.Count == 0) return;

        float navigation = input.GetMenuNavigation();
        bool confirm = input.GetMenuConfirm();
        if (navigation > 0f)
        {
            SelectedID = SelectedID + 1 >= Buttons.Count ? 0 : SelectedID + 1;
            ChangeSelection();
        }
        else if (navigation < 0f)
        {
            SelectedID = SelectedID - 1 < 0 ? Buttons.Count - 1 : SelectedID - 1;
            ChangeSelection();
        }
        else if (confirm && SelectedID >= 0 && SelectedID < Buttons.Count)
        {
            ScreenButtons entry = Buttons[SelectedID];
            if (entry.ButtonEvent != null) entry.ButtonEvent.OnControllerSelect();
            else if (entry.IASHandler != null) entry.IASHandler.OnControllerSelect();
        }
    }

    /// <summary>The popup's handler reacts while the popup shows; a screen's handler while it is on top and no popup shows.</summary>
    bool IsInCharge()
    {
        bool popupShown = MessagePopupManager.IsShowing;
        if (IsPopupMessage) return popupShown;
        if (popupShown) return false;
        return ScreenManager.Instance is { IsDestroyed: false } screens && screens.IsScreenTopmost(ScreenType);
    }

    public void ChangeSelection()
    {
        if (GameManager.Instance is { IsAndroidTVBuild: true } && SelectedID >= 0 && Buttons.Count > 0)
        {
            // An advert whose image has not loaded cannot be seen, so the highlight moves past it (and past any that
            // follow it in the same state).
            int start = SelectedID;
            for (int i = 0; i < Buttons.Count; i++)
            {
                if (i != SelectedID || !IsUnloadedAdvert(Buttons[i])) continue;
                SelectedID = SelectedID + 1 >= Buttons.Count ? 0 : SelectedID + 1;
                if (SelectedID == start)
                {
                    SelectedID = -1;
                    Tint();
                    IsSetup = false;
                    return;
                }
            }
        }
        Tint();
        IsSetup = true;
    }

    static bool IsUnloadedAdvert(ScreenButtons b) => b.ButtonSprite == null && b.IASTexture != null && b.IASTexture.MainTexture == null;

    void Tint()
    {
        for (int i = 0; i < Buttons.Count; i++)
        {
            ScreenButtons b = Buttons[i];
            bool on = i == SelectedID;
            if (b.ButtonSprite != null) b.ButtonSprite.Color = on ? ButtonHighlightColor : b.DefaultColor;
            else if (b.IASTexture != null) b.IASTexture.Color = on ? AdvertHighlightColor : b.DefaultColor;
        }
    }
}
