/*
 * Build makes the panel and its frame, calls Choice once per steering method, and passes the two
 * buttons it gets back to the panel's navigation; callers vary only the screen type and the
 * wording.
 */
using ButtonType = TorusRider.Game.UI.ButtonHandler.ButtonType;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Content.Scenes.Screens;

/// <summary>The layout both control screens share: a title, a line, and the joystick and tilt choices with pictures.</summary>
static class ControlChoice
{
    public static GameObject Build(Transform root, ScreenType type, string title, string line)
    {
        // The depth is ten times the screen's enum value, so a screen with a higher value gets a
        // higher depth.
        GameObject screen = MenuStyle.Panel(root, type.ToString(), (int)type * 10);
        Transform s = screen.Transform;
        MenuStyle.Dim(s, 0.7f);
        MenuStyle.Card(s, "Box", 0, 0, 840, 500);
        MenuStyle.Title(s, title, 0, 200, 780, 44);
        MenuStyle.Text(s, "Line", line, 0, 146, 760, 36, 22, MenuStyle.SoftInk);
        ScreenButtons joystick = Choice(s, -200, false, ButtonType.SelectJoystickControls, "Joystick", "Steer with the on-screen stick");
        ScreenButtons tilt = Choice(s, 200, true, ButtonType.SelectTiltControls, "Tilt", "Tilt the screen to steer");
        MenuStyle.Navigation(screen, type, joystick, tilt);
        return screen;
    }

    /// <summary>
    /// Builds one column around x. The columns are 400 apart and the widest piece is 340, which
    /// leaves 60 between them. The caption also prefixes the object names, as in "Tilt Picture", so
    /// two columns need different captions.
    /// </summary>
    static ScreenButtons Choice(Transform s, float x, bool tiltSteering, ButtonType action, string caption, string about)
    {
        UITexture picture = UITools.AddWidget<UITexture>(s, caption + " Picture", x, 20, 300, 180, 3);
        picture.MainTexture = MenuArt.ControlPicture(tiltSteering);
        MenuStyle.Text(s, caption + " About", about, x, -92, 340, 32, 20, MenuStyle.SoftInk);
        return MenuStyle.Button(s, action, caption, x, -170, 300, 66, MenuStyle.Accent, tiltSteering ? "Arrow Right" : "Joystick Knob", 28);
    }
}
