using TorusRider.Engine;
using TorusRider.Game;
using ScreenType = TorusRider.Game.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes;

/// <summary>
/// What the plain panels' buttons do until the menus bring the game's button handler: the actions whose managers
/// exist, by the button's action name. Buttons of actions that need map entry, vehicles, fuel, the camera or popups
/// have no action yet.
/// </summary>
static class MenuActions
{
    public static bool TryGet(string action, GameScene refs, out Action? run)
    {
        GameManager game = refs.Game;
        ScreenManager screens = refs.Screens;
        run = action switch
        {
            "GoLevelSelect" => () => screens.SetScreen(ScreenType.LevelSelect, true),
            "MoreGames" => game.OpenMoreGamesLink,
            "BackscreenQuit" => Application.Quit,
            "BackscreenResume" => () => game.SetBackscreenState(false),
            "BackscreenRate" => game.OpenRateLink,
            "PauseGame" => () =>
            {
                screens.SetScreen(ScreenType.Pause, true);
                game.SetPausedState(true);
            },
            "UnPauseGame" => () =>
            {
                screens.SetScreen(ScreenType.Ingame, true);
                game.SetPausedState(false);
            },
            // Leaving the level resets it once map entry exists; here it only has to resume.
            "GoMainMenu" => () =>
            {
                game.SetPausedState(false);
                screens.SetScreen(ScreenType.Menu, true);
            },
            "SelectJoystickControls" => () => ChooseControls(refs, GameManager.ControlMethods.Joystick),
            "SelectTiltControls" => () => ChooseControls(refs, GameManager.ControlMethods.Tilt),
            "ChangeControls" => () =>
            {
                if (InputManager.Instance is { IsControllerActive: true }) JarLoader.DisplayToastMessage("You can only change controls while playing in touch mode!");
                else screens.SetScreen(ScreenType.ControlSelectAdvanced, true);
            },
            "ShowBikeSelect" => () =>
            {
                screens.SetScreen(ScreenType.BikeSelect, false);
                game.SetPausedState(true);
            },
            "ToggleHandedMode" => game.ToggleHandedMode,
            _ => null,
        };
        if (run == null) return false;
        Action inner = run;
        run = () =>
        {
            inner();
            JarLoader.DoHapticFeedback(1);
        };
        return true;
    }

    static void ChooseControls(GameScene refs, GameManager.ControlMethods method)
    {
        refs.Game.SetControlMethod(method);
        refs.SaveData.PlayerAnalytics.HasSelectedControls = true;
        refs.SaveData.PlayerSettings.ControlMethod = method;
        refs.SaveData.SaveData();
        refs.Screens.SetScreen(ScreenType.Ingame, true);
        refs.Game.SetPausedState(false);
    }
}
