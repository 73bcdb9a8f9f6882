/*
 * Builds the settings panel under the given root and wires it to a SettingsScreen component, which
 * receives the mixer and the labels for volume, music, effects, tier and full screen. The buttons
 * carry only a ButtonType, so what a press does is decided elsewhere. Each is kept in a local for
 * the navigation call that ends the build.
 */
using ButtonType = TorusRider.Game.UI.ButtonHandler.ButtonType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes.Screens;

/// <summary>The settings screen: volume and tier with − and + either side, music, effects and full screen as switches, Back.</summary>
public static class SettingsScreenBuilder
{
    public static GameObject Build(Transform root, AudioMixer mixer)
    {
        GameObject screen = MenuStyle.Panel(root, ScreenType.Settings.ToString(), (int)ScreenType.Settings * 10);
        Transform s = screen.Transform;
        MenuStyle.Sky(s);
        MenuStyle.Dim(s, 0.55f);
        MenuStyle.Card(s, "Box", 0, 0, 620, 560);
        MenuStyle.Title(s, "Settings", 0, 228, 480, 44);
        // The mixer and labels are assigned only after AddComponent returns, so nothing the
        // component runs while being added can count on them.
        SettingsScreen settings = screen.AddComponent<SettingsScreen>();
        settings.Mixer = mixer;

        ScreenButtons volDown = MenuStyle.Button(s, ButtonType.VolumeDown, "-", -230, 140, 70, 58, MenuStyle.Secondary, null, 30);
        settings.VolumeLabel = MenuStyle.Text(s, "Volume", "", 0, 140, 360, 50, 26, MenuStyle.Ink);
        ScreenButtons volUp = MenuStyle.Button(s, ButtonType.VolumeUp, "+", 230, 140, 70, 58, MenuStyle.Secondary, null, 30);

        ScreenButtons music = MenuStyle.Button(s, ButtonType.ToggleMusic, "Music", 0, 66, 460, 58, MenuStyle.Secondary, "Play", 24);
        // The switches have no separate text object: the component gets the button's own caption.
        settings.MusicLabel = MenuStyle.Caption(music);
        ScreenButtons effects = MenuStyle.Button(s, ButtonType.ToggleEffects, "Sound effects", 0, -6, 460, 58, MenuStyle.Secondary, "Siren", 24);
        settings.EffectsLabel = MenuStyle.Caption(effects);

        ScreenButtons tierDown = MenuStyle.Button(s, ButtonType.TierDown, "-", -230, -80, 70, 58, MenuStyle.Secondary, null, 30);
        settings.TierLabel = MenuStyle.Text(s, "Tier", "", 0, -80, 360, 50, 24, MenuStyle.Ink);
        ScreenButtons tierUp = MenuStyle.Button(s, ButtonType.TierUp, "+", 230, -80, 70, 58, MenuStyle.Secondary, null, 30);

        ScreenButtons full = MenuStyle.Button(s, ButtonType.ToggleFullScreen, "Full screen", 0, -154, 460, 58, MenuStyle.Secondary, "Camera", 24);
        settings.FullScreenLabel = MenuStyle.Caption(full);
        // The rows are tight here: this 26-high line spans -187 to -213, between the full-screen
        // button's lower edge at -183 and Back's upper edge at -213.
        MenuStyle.Text(s, "Hint", "F11 or Alt+Enter switch full screen at any time", 0, -200, 520, 26, 17, MenuStyle.SoftInk);
        ScreenButtons back = MenuStyle.Button(s, ButtonType.CloseSettings, "Back", 0, -240, 300, 54, MenuStyle.Accent, "Close", 24);

        // Buttons are passed row by row from the top, minus before plus.
        MenuStyle.Navigation(screen, ScreenType.Settings, volDown, volUp, music, effects, tierDown, tierUp, full, back);
        return screen;
    }
}
