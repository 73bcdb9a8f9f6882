using ButtonType = TorusRider.Game.UI.ButtonHandler.ButtonType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes.Screens;

/// <summary>
/// The main menu: title art and name, Play, More Games and About, the handedness toggle in the corner and a slot for
/// a cross-promotion advert on the right.
/// </summary>
public static class MainMenuScreen
{
    public static GameObject Build(Transform root)
    {
        GameObject screen = MenuStyle.Panel(root, ScreenType.Menu.ToString(), (int)ScreenType.Menu * 10);
        Transform s = screen.Transform;
        MenuStyle.Sky(s);
        UITexture art = UITools.AddWidget<UITexture>(s, "Title Art", 0, 175, 600, 250, 1);
        art.MainTexture = MenuArt.Title;
        UILabel name = MenuStyle.Title(s, "TORUS RIDER", 0, 40, 760, 78);
        name.SpacingX = 4f;
        MenuStyle.Text(s, "Tagline", "[FFBB55]ride the endless ring[-]", 0, -8, 600, 34, 24, MenuStyle.SoftInk);

        ScreenButtons play = MenuStyle.Button(s, ButtonType.GoLevelSelect, "Play", 0, -88, 380, 80, MenuStyle.Accent, "Play", 34);
        // One row under Play: More Games, About, then the desktop's Controls and Settings.
        ScreenButtons more = MenuStyle.Button(s, ButtonType.MoreGames, "More Games", -273, -190, 172, 60, MenuStyle.Secondary, "Star", 18);
        ScreenButtons about = MenuStyle.Button(s, ButtonType.ShowAboutDialog, "About", -91, -190, 172, 60, MenuStyle.Secondary, "Info", 20);
        ScreenButtons controls = MenuStyle.Button(s, ButtonType.ShowControls, "Controls", 91, -190, 172, 60, MenuStyle.Secondary, "Keyboard", 20);
        ScreenButtons settings = MenuStyle.Button(s, ButtonType.ShowSettings, "Settings", 273, -190, 172, 60, MenuStyle.Secondary, "Gear", 20);

        Transform corner = MenuStyle.Corner(s, "Bottom Left", UIAnchor.Side.BottomLeft, 0, 60);
        ScreenButtons handed = MenuStyle.Button(corner, ButtonType.ToggleHandedMode, "Switch to left handed mode", 170, 50, 300, 56, MenuStyle.Secondary, "Joystick Base", 18);
        if (MenuStyle.Caption(handed) is { } caption)
        {
            caption.Bold = true;
            screen.AddComponent<HandedLabelMirror>().Label = caption;
        }

        // The first distinct advert of the menus' cross-promotion slot, on the right.
        Transform right = MenuStyle.Corner(s, "Right", UIAnchor.Side.Right, 0, 0);
        ScreenButtons advert = MenuStyle.CrossPromotionSlot(right, "Cross Promotion Slot", -118, -150, 200, 170, 0);

        MenuStyle.Navigation(screen, ScreenType.Menu, play, more, about, controls, settings, handed, advert);
        return screen;
    }
}
