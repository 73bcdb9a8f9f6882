namespace TorusRider.Game.Desktop;

using Input = TorusRider.Engine.Input.Input;

/// <summary>
/// The desktop window: F11 or Alt+Enter switch full screen (stored for the next start), the stored settings are
/// applied when the scene starts, and the window's place and size are kept when the game quits.
/// </summary>
public sealed class WindowShortcuts : Component
{
    public AudioMixer? Mixer;

    public static bool IsAltHeld => Engine.Input.Input.GetKey(KeyCode.LeftAlt) || Engine.Input.Input.GetKey(KeyCode.RightAlt);

    protected override void Start()
    {
        // The window's own place first, so leaving full screen later comes back to it.
        DesktopSettings.RestoreWindowPlace();
        DesktopSettings.ApplyAtStart(Mixer ?? AudioMixer.Main);
    }

    protected override void Update()
    {
        bool altEnter = IsAltHeld && (Engine.Input.Input.GetKeyDown(KeyCode.Return) || Engine.Input.Input.GetKeyDown(KeyCode.KeypadEnter));
        if (!Engine.Input.Input.GetKeyDown(KeyCode.F11) && !altEnter) return;
        GameWindow.ToggleFullScreen();
        DesktopSettings.StoreFullScreen(GameWindow.IsFullScreen);
    }

    protected override void OnApplicationQuit() => DesktopSettings.StoreWindowPlacement();
}
