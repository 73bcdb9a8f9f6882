using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.UI;

/// <summary>
/// The controls screen: every keyboard action's two keys and every pad action's button. Choosing one waits for the
/// next key (or pad button) and binds it, swapping with the action that had it; Esc cancels. Every change is
/// written into the mapping and saved to the data folder at once.
/// </summary>
public sealed class ControlsScreen : Component
{
    public const string IdleText = "Choose a key or button, then press the new one. Esc cancels.";
    public const string ResetText = "Default controls restored";

    static ControlsScreen? instance;

    /// <summary>The screen's component; its panel starts hidden, so it may not have woken yet.</summary>
    public static ControlsScreen? Instance => instance is { IsDestroyed: false } ? instance
        : ScreenManager.Instance?.ScreenObj.Count > (int)ScreenType.Controls ? instance = ScreenManager.Instance.ScreenObj[(int)ScreenType.Controls].GetComponent<ControlsScreen>() : null;

    public List<RebindCell> Cells = new();
    public UILabel? StatusLabel;
    public ScreenOptionHighlightHandler? Navigation;
    public ScreenType ReturnScreen = ScreenType.Menu;

    public RebindCell? Capturing { get; private set; }
    bool waitForRelease;

    static readonly KeyCode[] Candidates = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && (ControlBindings.IsKeyboardKey(k) || ControlBindings.IsPadButton(k))).ToArray();

    static ControlBindings? Bindings => InputManager.Instance?.Bindings;

    protected override void Awake()
    {
        if (instance == null || instance.IsDestroyed) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Open(ScreenType from)
    {
        ReturnScreen = from;
        Capturing = null;
        if (Navigation != null)
        {
            Navigation.StartingSelection = 0;
            Navigation.Enabled = true;
        }
        ScreenManager.Instance?.SetScreen(ScreenType.Controls, true);
        SetStatus(IdleText);
        Refresh();
    }

    public void Close()
    {
        EndCapture();
        ScreenManager.Instance?.SetScreen(ReturnScreen, true);
    }

    /// <summary>The back key on this screen (or the settings screen): cancel a wait, else go back. False elsewhere.</summary>
    public static bool HandleBack()
    {
        ScreenManager? screens = ScreenManager.Instance;
        if (screens == null) return false;
        if (screens.IsScreenTopmost(ScreenType.Settings) && SettingsScreen.Instance is { } settings)
        {
            settings.Perform(ButtonHandler.ButtonType.CloseSettings);
            return true;
        }
        if (!screens.IsScreenTopmost(ScreenType.Controls) || Instance is not { } controls) return false;
        // While waiting for a key the back key may be the key wanted; the wait itself reads it.
        if (controls.Capturing == null) controls.Close();
        return true;
    }

    public void BeginCapture(RebindCell cell)
    {
        Capturing = cell;
        if (Navigation != null)
        {
            Navigation.StartingSelection = cell.NavigationIndex;
            Navigation.Enabled = false;
        }
        // The key that chose the cell must come up before the next one counts.
        waitForRelease = Engine.Input.Input.AnyKey;
        if (cell.Label != null) cell.Label.Text = "[FFFF00]press...[-]";
        SetStatus("Press the new " + (cell.IsPad ? "pad button" : "key") + " for " + LabelOf(cell) + ". Esc cancels.");
    }

    void EndCapture()
    {
        Capturing = null;
        waitForRelease = false;
        Refresh();
    }

    public void ResetToDefaults()
    {
        if (Bindings is not { } b) return;
        EndCapture();
        b.ResetToDefaults();
        ApplyAndSave(b);
        Refresh();
        SetStatus(ResetText);
    }

    protected override void Update()
    {
        if (Capturing == null)
        {
            // Back to the menu navigation once every key is up, so the bound key does not also press a button.
            if (Navigation != null && !Navigation.Enabled && !Engine.Input.Input.AnyKey) Navigation.Enabled = true;
            return;
        }
        // A popup over the screen has the keys; the wait goes on once it has closed and its key is up.
        if (MessagePopupManager.IsShowing) waitForRelease = true;
        if (waitForRelease)
        {
            waitForRelease = Engine.Input.Input.AnyKey;
            return;
        }
        if (Engine.Input.Input.GetKeyDown(KeyCode.Escape))
        {
            EndCapture();
            SetStatus(IdleText);
            return;
        }
        foreach (KeyCode k in Candidates)
        {
            if (!Engine.Input.Input.GetKeyDown(k)) continue;
            if (Capturing.IsPad != ControlBindings.IsPadButton(k)) continue;
            Take(k);
            return;
        }
    }

    /// <summary>Binds <paramref name="key"/> to the cell being changed.</summary>
    public void Take(KeyCode key)
    {
        RebindCell? cell = Capturing;
        if (cell == null || Bindings is not { } b) return;
        string line;
        if (cell.IsPad)
        {
            if (b.FindPadAction(cell.ActionId) is not { } pad) { EndCapture(); return; }
            line = b.RebindPad(pad, key);
        }
        else
        {
            if (b.FindKeyAction(cell.ActionId) is not { } action) { EndCapture(); return; }
            line = b.RebindKey(action, cell.Slot, key);
        }
        EndCapture();
        ApplyAndSave(b);
        SetStatus(line);
    }

    static void ApplyAndSave(ControlBindings b)
    {
        // Without an input manager the new bindings are still kept for the next start.
        if (InputManager.Instance is { } input)
        {
            Scene? scene = input.GameObject.Scene ?? Scene.Current;
            b.Apply(input, scene != null ? InputSystem.Of(scene).Settings : Engine.Input.Input.Settings);
        }
        b.Save(ControlBindings.PathIn(Application.PersistentDataPath));
    }

    static string LabelOf(RebindCell cell) =>
        (cell.IsPad ? Bindings?.FindPadAction(cell.ActionId)?.Label : Bindings?.FindKeyAction(cell.ActionId)?.Label) ?? cell.ActionId;

    void SetStatus(string text)
    {
        if (StatusLabel != null) StatusLabel.Text = text;
    }

    /// <summary>Shows the current key or button in every cell.</summary>
    public void Refresh()
    {
        if (Bindings is not { } b) return;
        foreach (RebindCell cell in Cells)
        {
            if (cell.Label == null) continue;
            KeyCode k = cell.IsPad ? b.FindPadAction(cell.ActionId)?.Button ?? KeyCode.None : b.FindKeyAction(cell.ActionId)?.Keys[cell.Slot] ?? KeyCode.None;
            cell.Label.Text = ControlBindings.KeyName(k);
        }
    }
}
