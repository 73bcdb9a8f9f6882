using TorusRider.Game.Tests.Input;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.Tests.Desktop;

/// <summary>The desktop's keyboard counts as a controller: driving with it hides the touch controls, as a pad does.</summary>
public sealed class KeyboardModeTests : InputFixture
{
    readonly List<GameObject> toggles = new();

    void BuildDesktop()
    {
        BuildInput(configure: g =>
        {
            for (int i = 0; i < 3; i++)
            {
                var t = new GameObject("Toggle " + i);
                toggles.Add(t);
                g.ControllerInputToggleObjects.Add(t);
            }
            g.DeferControlChoiceToTouch = true;
        });
        Input.IsKeyboardController = true;
        Frames();
    }

    void HoldKey(KeyCode key)
    {
        Script.SetKey(key, true);
        Frames(2);
        Script.SetKey(key, false);
        Frames(2);
    }

    void Touch()
    {
        Script.SetTouch(1, new Vector2(200, 200));
        Frames();
        Script.EndTouch(1);
        Frames(2);
    }

    bool TouchControlsShown => toggles.All(t => t.ActiveSelf);

    [Fact]
    public void Keyboard_pad_mouse_and_touch_each_take_over_with_a_toast_naming_them()
    {
        BuildDesktop();
        Assert.False(Input.IsControllerActive);
        Assert.True(TouchControlsShown);

        HoldKey(KeyCode.W);
        Assert.True(Input.IsKeyboardActive);
        Assert.False(TouchControlsShown);
        Assert.Equal("Now using keyboard for game input!", UIToast.Text);

        // The mouse acts as a finger: a click brings the touch controls back; the keyboard is still there.
        Script.SetMouse(new Vector2(300, 300), true);
        Frames();
        Script.SetMouse(new Vector2(300, 300), false);
        Frames(2);
        Assert.False(Input.IsControllerActive);
        Assert.True(TouchControlsShown);
        Assert.Equal("Now using touch for game input!", UIToast.Text);

        HoldKey(KeyCode.LeftArrow);
        Assert.True(Input.IsKeyboardActive);

        // A pad arriving while the keyboard drives takes its place; leaving hands back to the keyboard.
        Script.SetJoystick(0, "Xbox Wireless Controller");
        Frames();
        Assert.True(Input.IsControllerActive);
        Assert.Equal("Now using xbox wireless controller for game input!", UIToast.Text);
        Script.SetJoystick(0, null);
        Frames();
        Assert.True(Input.IsKeyboardActive);
        Assert.False(TouchControlsShown);
        Assert.Equal("Controller disconnected! Now using keyboard for game input!", UIToast.Text);

        Touch();
        Assert.True(TouchControlsShown);
        Assert.Equal("Now using touch for game input!", UIToast.Text);
        PressPadButton(0);                      // no pad any more: its button reads nothing
        Assert.False(Input.IsControllerActive);
    }

    [Fact]
    public void The_keyboard_shortcuts_fire_once_per_press_in_either_mode()
    {
        BuildDesktop();
        Screens.SetScreen(ScreenType.Ingame, true);
        int camera = 0, siren = 0;
        Game.CameraAngleShortcut = () => camera++;
        Game.SirenShortcut = () => siren++;
        // The press that switches to the keyboard counts once, not again in the next frame.
        HoldKey(KeyCode.C);
        Assert.True(Input.IsKeyboardActive);
        HoldKey(KeyCode.Q);
        Touch();
        HoldKey(KeyCode.C);
        Assert.Equal((2, 1), (camera, siren));
    }

    [Fact]
    public void A_keyboard_player_is_asked_for_joystick_or_tilt_only_once_touch_is_used()
    {
        BuildDesktop();
        HoldKey(KeyCode.W);
        Screens.SetScreen(ScreenType.Ingame, true);
        Frames();
        Assert.False(Shown(ScreenType.ControlSelect));

        Touch();
        Assert.True(Shown(ScreenType.ControlSelect));
        Assert.True(Game.IsPaused);
        // Back on the keyboard before choosing: the choice closes and the ride goes on; the next touch asks again.
        HoldKey(KeyCode.W);
        Assert.True(Shown(ScreenType.Ingame));
        Assert.False(Shown(ScreenType.ControlSelect));
        Assert.False(Game.IsPaused);
        Touch();
        Assert.True(Shown(ScreenType.ControlSelect));

        // Once chosen, touch returning later asks nothing.
        Data.PlayerAnalytics.HasSelectedControls = true;
        Screens.SetScreen(ScreenType.Ingame, true);
        Game.SetPausedState(false);
        HoldKey(KeyCode.W);
        Touch();
        Assert.False(Shown(ScreenType.ControlSelect));
    }
}
