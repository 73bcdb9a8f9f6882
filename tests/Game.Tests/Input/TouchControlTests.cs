/*
 * Checks the on-screen joystick, the touch buttons and tilt steering, which all publish named axis
 * values to the input manager. Most checks read the value back with GetExtraAxisVal, which needs
 * no new frame, while GetHorizontalTurn and GetAcceleration are read after Frames because mapped
 * readings are cached. The joystick writes "Horizontal" and "Vertical", whereas the buttons and
 * tilt write the axes ending in _TouchInput. A published value stays until something writes it
 * again, and several tests rest on that.
 */
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.Tests.Input;

public sealed class TouchControlTests : InputFixture
{
    /// <summary>
    /// The pad is built inactive and switched on last, so that the knob is already assigned when
    /// the joystick wakes and looks for its sprite.
    /// </summary>
    TouchJoystick AddJoystick()
    {
        var pad = new GameObject("Joystick Pad");
        pad.SetActive(false);
        var knob = GameObject.Create("Knob", pad.Transform);
        knob.AddComponent<UISprite>();
        var joystick = pad.AddComponent<TouchJoystick>();
        joystick.JoystickObject = knob;
        pad.SetActive(true);
        return joystick;
    }

    (float H, float V) Axes() => (Input.GetExtraAxisVal("Horizontal"), Input.GetExtraAxisVal("Vertical"));

    /// <summary>
    /// The knob's circle has a radius of 50. A drag of (60, 80) is 100 long, so it is scaled back
    /// to (30, 40), which gives 0.6 and 0.8. When stalled, a downward drag loses its vertical part,
    /// so (30, -40) leaves 0.6 and 0, while an upward one passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(30, 40, false, 0.6f, 0.8f, 30, 40)]
    [InlineData(60, 80, false, 0.6f, 0.8f, 30, 40)]
    [InlineData(100, 0, false, 1f, 0f, 50, 0)]
    [InlineData(-30, -40, false, -0.6f, -0.8f, -30, -40)]
    [InlineData(30, -40, true, 0.6f, 0f, 30, 0)]
    [InlineData(30, 40, true, 0.6f, 0.8f, 30, 40)]
    public void A_drag_moves_the_knob_within_its_circle(float dx, float dy, bool stalled, float h, float v, float knobX, float knobY)
    {
        BuildInput();
        TouchJoystick joystick = AddJoystick();
        joystick.isStalled = stalled;
        // Two reports that add up to the drag.
        joystick.OnDrag(new Vector2(dx / 2, dy / 2));
        joystick.OnDrag(new Vector2(dx / 2, dy / 2));
        Assert.Equal(h, Axes().H, 5);
        Assert.Equal(v, Axes().V, 5);
        Assert.Equal(new Vector3(h, v, 0f), joystick.PercentMovement);
        Vector3 knob = joystick.JoystickSprite!.Transform.LocalPosition;
        Assert.Equal(knobX, knob.X, 3);
        Assert.Equal(knobY, knob.Y, 3);
        Assert.Equal(new Vector2(dx, dy), joystick.CurPos);   // the finger's offset stays unclamped

        // Letting go must publish zeros, since the last values would otherwise stay on the axes
        // and keep steering.
        joystick.OnDragEnd();
        Assert.Equal((0f, 0f), Axes());
        Assert.Equal(Vector3.Zero, joystick.JoystickSprite.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, joystick.CurPos);
    }

    [Fact]
    public void A_disabled_joystick_ignores_drags_and_a_second_one_removes_itself()
    {
        BuildInput();
        TouchJoystick joystick = AddJoystick();
        joystick.ToggleJoystickControl(false);
        Assert.False(joystick.JoystickSprite!.Enabled);
        // The drag still reaches the component, which has to drop it by itself while it is
        // switched off.
        joystick.OnDrag(new Vector2(20, 0));
        Assert.Equal((0f, 0f), Axes());
        joystick.ToggleJoystickControl(true);
        joystick.OnDrag(new Vector2(20, 0));
        // 20 of the radius of 50 gives 0.4.
        Assert.Equal(0.4f, Axes().H, 5);
        // The driving reading sees the joystick through the row naming "Horizontal".
        Frames();
        Assert.Equal(0.4f, Input.GetHorizontalTurn(), 5);

        using var log = Log.Capture();
        TouchJoystick second = AddJoystick();
        // The duplicate is gone once a frame has run; the first joystick stays the shared
        // instance.
        Frames();
        Assert.Contains(log.Lines, e => e.Message == "TouchJoystick has been used multiple times!");
        Assert.Same(joystick, TouchJoystick.Instance);
        Assert.True(second.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_knob_without_a_sprite_is_reported_and_publishes_nothing()
    {
        BuildInput();
        using var log = Log.Capture();
        var pad = new GameObject("Pad");
        pad.SetActive(false);
        var joystick = pad.AddComponent<TouchJoystick>();
        joystick.JoystickObject = GameObject.Create("Bare Knob", pad.Transform);
        pad.SetActive(true);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("sprite"));
        // With no sprite to move, the drag must neither throw nor leave a value on the axes.
        joystick.OnDrag(new Vector2(20, 0));
        Assert.Equal((0f, 0f), Axes());
    }

    [Fact]
    public void Buttons_on_one_axis_share_its_value()
    {
        BuildInput();
        // One handler is made for each button type, so that buttons sharing an axis can be pressed
        // against each other.
        var buttons = Enum.GetValues<VehicleAccelButtonHandler.Type>().ToDictionary(t => t, t =>
        {
            var b = new GameObject(t.ToString()).AddComponent<VehicleAccelButtonHandler>();
            b.ButtonType = t;
            return b;
        });
        buttons[VehicleAccelButtonHandler.Type.Accelerator].OnPress(true);
        Frames();
        Assert.Equal(1f, Input.GetAcceleration());
        buttons[VehicleAccelButtonHandler.Type.Break].OnPress(true);
        Assert.Equal(-1f, Input.GetExtraAxisVal("Vertical_TouchInput"));
        // The axis holds one value and no count of held buttons: each press or release overwrites
        // it.
        buttons[VehicleAccelButtonHandler.Type.Break].OnPress(false);
        Assert.Equal(0f, Input.GetExtraAxisVal("Vertical_TouchInput"));   // although the accelerator is still held

        var expected = new (VehicleAccelButtonHandler.Type, string, float)[]
        {
            (VehicleAccelButtonHandler.Type.LeftTurn, "Horizontal_TouchInput", -1f),
            (VehicleAccelButtonHandler.Type.RightTurn, "Horizontal_TouchInput", 1f),
            (VehicleAccelButtonHandler.Type.LeanForward, "Lean_TouchInput", -1f),
            (VehicleAccelButtonHandler.Type.LeanBackward, "Lean_TouchInput", 1f),
        };
        foreach (var (type, axis, value) in expected)
        {
            buttons[type].OnPress(true);
            Assert.Equal(value, Input.GetExtraAxisVal(axis));
            buttons[type].OnPress(false);
            Assert.Equal(0f, Input.GetExtraAxisVal(axis));
        }
        var odd = new GameObject("Odd").AddComponent<VehicleAccelButtonHandler>();
        // 9 is not a defined button type. Pressing it must add no axis entry, which the unchanged
        // count shows.
        odd.ButtonType = (VehicleAccelButtonHandler.Type)9;
        int entries = Input.InputExtra.Count;
        odd.OnPress(true);
        Assert.Equal(entries, Input.InputExtra.Count);
    }

    /// <summary>
    /// Tilt writes its axis only with tilt mode chosen and the game screen up. The test meets both
    /// first, then takes them away one at a time.
    /// </summary>
    [Fact]
    public void Tilt_steers_only_after_calibration_in_tilt_mode_in_game_on_touch()
    {
        BuildInput();
        var tilt = new GameObject("Accelerometer").AddComponent<AccelerometerManager>();
        Game.SelectedControlMethod = GameManager.ControlMethods.Tilt;
        Screens.SetScreen(ScreenType.Ingame, true);
        Vector3 tilted = new(0.5f, -0.2f, -0.84f);
        Script.SetAcceleration(tilted);
        Frames(30);
        Assert.Equal(0f, Input.GetExtraAxisVal("Horizontal_TouchInput"));   // uncalibrated: the zero matrix

        // Calibration takes the present reading as the neutral pose, so the tilted device now
        // steers 0.
        tilt.SetCalibrationAngle();
        Assert.Equal(tilted, tilt.RawSmoothedAngle);
        Frames(10);
        Assert.Equal(0f, Input.GetExtraAxisVal("Horizontal_TouchInput"), 4);   // held still: no steering

        // Roll further right: the calibrated x grows positive.
        Script.SetAcceleration(new Vector3(0.8f, -0.2f, -0.56f));
        // The angle is smoothed over frames, so the new tilt needs time to show. The check asks
        // for a clear rightward value, not an exact one.
        Frames(60);
        float right = Input.GetExtraAxisVal("Horizontal_TouchInput");
        Assert.True(right > 0.2f, $"steering {right}");

        // In joystick mode, or out of the game, tilt writes nothing: the last value stays.
        Game.SelectedControlMethod = GameManager.ControlMethods.Joystick;
        Script.SetAcceleration(tilted);
        Frames(30);
        // Exact equality is right here: the device was tilted back, so even one write would have
        // changed the number.
        Assert.Equal(right, Input.GetExtraAxisVal("Horizontal_TouchInput"));
        Game.SelectedControlMethod = GameManager.ControlMethods.Tilt;
        Screens.SetScreen(ScreenType.Pause, true);
        Frames(30);
        Assert.Equal(right, Input.GetExtraAxisVal("Horizontal_TouchInput"));
    }

    /// <summary>
    /// With z at 0.5 the y part is folded outwards on its own side: 0.25 comes out as 1.5 and then
    /// -0.25 as -1, while x and z keep their values.
    /// </summary>
    [Fact]
    public void Smoothing_moves_towards_the_reading_and_a_face_down_screen_folds()
    {
        BuildInput();
        var tilt = new GameObject("Accelerometer").AddComponent<AccelerometerManager>();
        Script.SetAcceleration(new Vector3(0f, 0.25f, 0.5f));
        Frames();
        tilt.GetAngle(true);
        Assert.Equal(new Vector3(0f, 1.5f, 0.5f), tilt.RawSmoothedAngle);
        Script.SetAcceleration(new Vector3(0f, -0.25f, 0.5f));
        Frames();
        tilt.GetAngle(true);
        Assert.Equal(new Vector3(0f, -1f, 0.5f), tilt.RawSmoothedAngle);
    }
}
