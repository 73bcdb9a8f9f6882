/*
 * Turns button presses into changes of the desktop settings and shows the result as label text.
 * Open notes the screen to go back to, switches to this one and fills the labels; Perform then
 * applies one action through DesktopSettings or GameWindow and fills them again. The labels are
 * rebuilt from the current settings on each Refresh, so no copy of a setting is held here. A
 * full-screen change made elsewhere arrives through the window's event and takes the same path.
 */
using System.Globalization;
using ButtonType = TorusRider.Game.UI.ButtonHandler.ButtonType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.UI;

/// <summary>
/// The settings screen: master volume, music and effects on or off, the graphics tier (used from the next start,
/// as the physics step and the world's detail are fixed when the game begins) and full screen.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const float VolumeStep = 0.1f;

    /// <summary>
    /// Set by Awake or by the first lookup through Instance, whichever comes first.
    /// </summary>
    static SettingsScreen? instance;

    /// <summary>The screen's component; its panel starts hidden, so it may not have woken yet.</summary>
    public static SettingsScreen? Instance => instance is { IsDestroyed: false } ? instance
        : ScreenManager.Instance?.ScreenObj.Count > (int)ScreenType.Settings ? instance = ScreenManager.Instance.ScreenObj[(int)ScreenType.Settings].GetComponent<SettingsScreen>() : null;

    public UILabel? VolumeLabel, MusicLabel, EffectsLabel, TierLabel, FullScreenLabel;
    public AudioMixer? Mixer;
    public ScreenType ReturnScreen = ScreenType.Menu;

    /// <summary>
    /// Without a mixer of its own the screen acts on the shared main one.
    /// </summary>
    AudioMixer TheMixer => Mixer ?? AudioMixer.Main;

    protected override void Awake()
    {
        if (instance == null || instance.IsDestroyed) instance = this;
        // The event is static, so OnDestroy must unsubscribe, or it would go on calling Refresh on
        // a destroyed component.
        GameWindow.FullScreenChanged += OnFullScreenChanged;
    }

    protected override void OnDestroy()
    {
        GameWindow.FullScreenChanged -= OnFullScreenChanged;
        if (instance == this) instance = null;
    }

    void OnFullScreenChanged(bool on) => Refresh();

    public void Open(ScreenType from)
    {
        ReturnScreen = from;
        ScreenManager.Instance?.SetScreen(ScreenType.Settings, true);
        Refresh();
    }

    public void Perform(ButtonType action)
    {
        switch (action)
        {
            case ButtonType.VolumeDown:
                // StepVolume counts in tenths, held between 0 and 10: 0.37 rounds to 4 steps, one
                // down gives 3, so 0.3 is set.
                DesktopSettings.SetMasterVolume(StepVolume(-1), TheMixer);
                break;
            case ButtonType.VolumeUp:
                DesktopSettings.SetMasterVolume(StepVolume(1), TheMixer);
                break;
            case ButtonType.ToggleMusic:
                DesktopSettings.SetMusicEnabled(!DesktopSettings.MusicEnabled, TheMixer);
                break;
            case ButtonType.ToggleEffects:
                DesktopSettings.SetEffectsEnabled(!DesktopSettings.EffectsEnabled, TheMixer);
                break;
            case ButtonType.TierDown:
                // Steps from the stored choice, not the running tier, which stays put until the
                // next start; otherwise a second press would only repeat the first.
                DesktopSettings.SetTier(ChosenTier - 1);
                break;
            case ButtonType.TierUp:
                DesktopSettings.SetTier(ChosenTier + 1);
                break;
            case ButtonType.ToggleFullScreen:
                GameWindow.ToggleFullScreen();
                // Read after the toggle, so the mode now in force is stored.
                DesktopSettings.StoreFullScreen(GameWindow.IsFullScreen);
                break;
            case ButtonType.CloseSettings:
                ScreenManager.Instance?.SetScreen(ReturnScreen, true);
                // Leaves at once, as the labels of a closing screen need no refresh; Open fills
                // them next time.
                return;
        }
        Refresh();
    }

    /// <summary>Volume in whole steps of ten per cent, so repeated presses land on round values.</summary>
    static float StepVolume(int direction) => Math.Clamp(MathF.Round(DesktopSettings.MasterVolume / VolumeStep) + direction, 0f, 1f / VolumeStep) * VolumeStep;

    /// <summary>The tier stored for the next start (the running one until changed).</summary>
    static int ChosenTier => PlayerPrefs.HasKey(DesktopSettings.TierKey) ? DesktopSettings.StoredTier : GraphicsSettings.Tier;

    static string OnOff(bool on) => on ? "[b]On[/b]" : "[b]Off[/b]";

    public void Refresh()
    {
        // Rounding hides the float residue of multiples of 0.1, and the invariant culture keeps
        // the digits the same on every system.
        if (VolumeLabel != null) VolumeLabel.Text = "Master volume: [b]" + MathF.Round(DesktopSettings.MasterVolume * 100f).ToString(CultureInfo.InvariantCulture) + "%[/b]";
        if (MusicLabel != null) MusicLabel.Text = "Music: " + OnOff(DesktopSettings.MusicEnabled);
        if (EffectsLabel != null) EffectsLabel.Text = "Sound effects: " + OnOff(DesktopSettings.EffectsEnabled);
        if (TierLabel != null)
        {
            int tier = ChosenTier;
            // A choice that differs from the running tier is marked as waiting for the next start;
            // otherwise the reason for the tier is shown.
            TierLabel.Text = "Graphics tier: [b]" + tier.ToString(CultureInfo.InvariantCulture) + "[/b]" +
                (tier != GraphicsSettings.Tier ? " [FFBB55](next start)[-]" : " [C8C8C8](" + DesktopSettings.TierReason + ")[-]");
        }
        if (FullScreenLabel != null) FullScreenLabel.Text = "Full screen: " + OnOff(GameWindow.IsFullScreen);
    }
}
