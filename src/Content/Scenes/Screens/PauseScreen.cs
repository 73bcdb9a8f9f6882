/*
 * Builds the pause menu as a tree of objects under the given root and returns its panel. The
 * backdrop, card, title and miles label go in first, then the buttons, which are kept in locals so
 * that the navigation call at the end can take them all. Two labels are also handed to code that
 * outlives the build: one to the miles component, one to the game object in refs, so refs.Game
 * must be set beforehand.
 */
using ButtonType = TorusRider.Game.UI.ButtonHandler.ButtonType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes.Screens;

/// <summary>The pause menu over the frozen ride: miles driven, then Resume, Change Controls, the handedness toggle and Main Menu.</summary>
public static class PauseScreen
{
    public static GameObject Build(Transform root, GameScene refs)
    {
        GameObject screen = MenuStyle.Panel(root, ScreenType.Pause.ToString(), (int)ScreenType.Pause * 10);
        Transform s = screen.Transform;
        MenuStyle.Dim(s);
        MenuStyle.Card(s, "Box", 0, 0, 520, 580);
        MenuStyle.Title(s, "Paused", 0, 215, 480, 48);
        UILabel miles = MenuStyle.Text(s, "Miles Driven", "", 0, 152, 460, 62, 22, MenuStyle.Ink);
        miles.GameObject.AddComponent<DisplayMilesDriven>().SelfUILabel = miles;

        ScreenButtons resume = MenuStyle.Button(s, ButtonType.UnPauseGame, "Resume", 0, 70, 400, 70, MenuStyle.Accent, "Play", 30);
        ScreenButtons controls = MenuStyle.Button(s, ButtonType.ChangeControls, "Change Controls", 0, -16, 400, 60, MenuStyle.Secondary, "Joystick Knob", 24);
        ScreenButtons handed = MenuStyle.Button(s, ButtonType.ToggleHandedMode, "Switch to left handed mode", 0, -92, 400, 60, MenuStyle.Secondary, "Joystick Base", 22);
        // The pattern skips a null caption, in which case HandedModeLabel keeps whatever it held
        // before.
        if (MenuStyle.Caption(handed) is { } caption)
        {
            caption.Bold = true;
            refs.Game.HandedModeLabel = caption;
        }
        ScreenButtons menu = MenuStyle.Button(s, ButtonType.GoMainMenu, "Main Menu", 0, -168, 400, 60, MenuStyle.Secondary, "Home", 24);
        // The last two share one row: centred at -102 and 102 and 196 wide, they span -200 to -4
        // and 4 to 200, matching the 400-wide buttons above.
        ScreenButtons keys = MenuStyle.Button(s, ButtonType.ShowControls, "Controls", -102, -240, 196, 56, MenuStyle.Secondary, "Keyboard", 22);
        ScreenButtons settings = MenuStyle.Button(s, ButtonType.ShowSettings, "Settings", 102, -240, 196, 56, MenuStyle.Secondary, "Gear", 22);
        MenuStyle.Navigation(screen, ScreenType.Pause, resume, controls, handed, menu, keys, settings);
        return screen;
    }
}
