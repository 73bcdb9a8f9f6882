/*
 * Checks how scripted device state becomes the keys, axes, touches and tilt that game code reads.
 * A test sets state on a ScriptedInput, advances a frame, then reads; nothing set is visible
 * before that frame. Most classes go through a HeadlessHost and the static Input, where Step does
 * the polling, while AxisTests polls an InputSystem directly with a fixed time step. Held state
 * stays until the script changes it, whereas edges, taps, clicks and movement belong to a single
 * frame, so the number of steps between a change and a check matters.
 */
namespace TorusRider.Engine.Tests.Input;

using Input = TorusRider.Engine.Input.Input;

public class KeyAndButtonTests
{
    [Fact]
    public void Keys_are_held_until_released_and_edges_last_one_frame()
    {
        using var host = new HeadlessHost();
        ScriptedInput s = Input.Script;
        host.Step();
        Assert.False(Input.AnyKey);

        // The press is followed over two frames: down and held in the first, held alone in the
        // second. The release below is likewise an edge for one frame.
        s.SetKey(KeyCode.W, true);
        host.Step();
        Assert.True(Input.GetKey(KeyCode.W) && Input.GetKeyDown(KeyCode.W) && Input.AnyKey && Input.AnyKeyDown);
        host.Step();
        Assert.True(Input.GetKey(KeyCode.W));
        Assert.False(Input.GetKeyDown(KeyCode.W) || Input.AnyKeyDown);

        s.SetKey(KeyCode.W, false);
        host.Step();
        Assert.False(Input.GetKey(KeyCode.W));
        Assert.True(Input.GetKeyUp(KeyCode.W));
        host.Step();
        Assert.False(Input.GetKeyUp(KeyCode.W) || Input.AnyKey);

        // A tap is held for exactly one frame.
        s.TapKey(KeyCode.Space);
        // The script is not told to release the key; the tap does so itself on the second step.
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        host.Step();
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.True(Input.GetKeyUp(KeyCode.Space));
    }

    [Theory]
    [InlineData(KeyCode.Return, true)]
    [InlineData(KeyCode.KeypadEnter, true)]
    [InlineData(KeyCode.Space, false)]
    public void Line_feed_code_reads_either_enter_key(KeyCode pressed, bool seen)
    {
        using var host = new HeadlessHost();
        Input.Script.SetKey(pressed, true);
        host.Step();
        // 10 is the ASCII line feed, which has no key of its own here: it reads as pressed when
        // either Return or the keypad's Enter is.
        Assert.Equal(seen, Input.GetKey((KeyCode)10));
        Assert.Equal(seen, Input.GetKeyDown(KeyCodes.LineFeed));
    }

    [Fact]
    public void Joystick_buttons_read_per_slot_and_for_any_joystick()
    {
        using var host = new HeadlessHost();
        ScriptedInput s = Input.Script;
        s.SetJoystick(1, "Pad");
        // Script slots count from 0 and the key names from 1, so slot 1 is Joystick2.
        // JoystickButton3, without a pad number, answers for any pad.
        s.SetJoystickButton(1, 3, true);
        host.Step();
        Assert.True(Input.GetKey(KeyCode.JoystickButton3));
        Assert.True(Input.GetKeyDown(KeyCode.Joystick2Button3));
        Assert.False(Input.GetKey(KeyCode.Joystick1Button3));

        // A pad that has gone presses nothing.
        s.SetJoystick(1, "");
        host.Step();
        Assert.False(Input.GetKey(KeyCode.JoystickButton3));
        // The script never let go of the button: losing the pad is enough to give the release
        // edge, so code waiting for the key to come up is not left hanging.
        Assert.True(Input.GetKeyUp(KeyCode.Joystick2Button3));
    }

    [Fact]
    public void Virtual_buttons_follow_any_of_their_entries()
    {
        using var host = new HeadlessHost();
        host.Step();
        Input.Script.SetKey(KeyCode.KeypadEnter, true); // the second "Submit" entry
        host.Step();
        Assert.True(Input.GetButton("Submit") && Input.GetButtonDown("Submit"));
        host.Step();
        Assert.True(Input.GetButton("Submit"));
        Assert.False(Input.GetButtonDown("Submit"));
        Input.Script.SetKey(KeyCode.KeypadEnter, false);
        host.Step();
        Assert.True(Input.GetButtonUp("Submit"));
        Assert.False(Input.GetButton("Submit"));
    }

    [Fact]
    public void Polling_a_steady_frame_allocates_nothing()
    {
        using var host = new HeadlessHost();
        ScriptedInput s = Input.Script;
        // A pad, a key, the mouse and a finger are all active, so that the measured frames run
        // through the work for each of them rather than an idle path.
        s.SetJoystick(0, "Pad");
        s.SetJoystickAxis(0, JoystickAxis.LeftX, 0.5f);
        s.SetKey(KeyCode.D, true);
        s.SetMouse(new Vector2(10, 10), true);
        s.SetTouch(3, new Vector2(50, 50));
        // These frames let the presses and the new pad settle, as their first frames may do work
        // that a steady one does not.
        host.Step(10);
        float sum = 0f;
        Assert.Equal(0, AllocationProbe.SteadyBytes(() =>
        {
            host.Step();
            sum += Input.GetAxis("Horizontal") + Input.GetAxisRaw("Vertical") + Input.TouchCount + Input.GetJoystickNames().Length;
        }, 200));
        // Using the sum shows that the reads returned live values, so the zero above was not
        // measured on input that did nothing.
        Assert.True(sum > 0f);
    }
}

public class AxisTests
{
    /// <summary>
    /// At this step a rate of 3 per second moves an axis by 3 / 60 = 0.05 a poll, which the
    /// expected values below are built on.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// Gives a test its own input system and settings, so that axes added by one test do not reach
    /// another and time passes only through Poll.
    /// </summary>
    static InputSystem Fresh(params InputAxis[] axes)
    {
        var sys = new InputSystem(null);
        sys.Settings = new InputSettings();
        foreach (InputAxis a in axes) sys.Settings.Add(a);
        return sys;
    }

    /// <summary>Key axis with sensitivity 3 and gravity 3: rises 0.05 a frame to 1, falls the same way.</summary>
    [Theory]
    // frames held right, then frames released, expected smoothed value
    [InlineData(1, 0, 0.05f)]
    [InlineData(10, 0, 0.5f)]
    [InlineData(20, 0, 1f)]
    [InlineData(40, 0, 1f)]
    [InlineData(40, 5, 0.75f)]
    [InlineData(40, 20, 0f)]
    [InlineData(10, 4, 0.3f)]
    public void Key_axis_rises_at_sensitivity_and_falls_at_gravity(int held, int released, float expected)
    {
        InputSystem sys = Fresh(InputAxis.Keys("H", KeyCode.LeftArrow, KeyCode.RightArrow, gravity: 3f, sensitivity: 3f, dead: 0.001f));
        sys.Script.SetKey(KeyCode.RightArrow, true);
        // Ten polls reach 10 × 0.05 = 0.5, and four released ones bring that down to 0.3. From 20
        // polls on the value is held at 1, so after 40 held and 5 released it is 0.75, not 1.75.
        for (int i = 0; i < held; i++) sys.Poll(Dt);
        Assert.Equal(1f, sys.GetAxisRaw("H"));
        sys.Script.SetKey(KeyCode.RightArrow, false);
        for (int i = 0; i < released; i++) sys.Poll(Dt);
        Assert.Equal(expected, sys.GetAxis("H"), 4);
        // The raw value skips the smoothing and drops to 0 on the first poll after the release.
        // With no released frames there has been no such poll, so it still reads 1.
        Assert.Equal(released > 0 ? 0f : 1f, sys.GetAxisRaw("H"));
    }

    [Theory]
    [InlineData(true, 5, -0.25f)]   // snaps to 0, then 5 frames towards −1
    [InlineData(false, 5, 0.75f)]   // walks back from +1 at the sensitivity
    [InlineData(false, 30, -0.5f)]
    public void Reversing_direction_with_and_without_snap(bool snap, int framesLeft, float expected)
    {
        InputSystem sys = Fresh(InputAxis.Keys("H", KeyCode.LeftArrow, KeyCode.RightArrow, gravity: 3f, sensitivity: 3f, snap: snap));
        sys.Script.SetKey(KeyCode.RightArrow, true);
        // Twenty polls would reach 1; the extra ten make sure that the reversal starts from the
        // full value.
        for (int i = 0; i < 30; i++) sys.Poll(Dt);
        // Both changes come before the next poll, so no frame sees the axis idle and gravity plays
        // no part. Without snap, 5 frames give 1 − 0.25 = 0.75 and 30 give 1 − 1.5 = −0.5.
        sys.Script.SetKey(KeyCode.RightArrow, false);
        sys.Script.SetKey(KeyCode.LeftArrow, true);
        for (int i = 0; i < framesLeft; i++) sys.Poll(Dt);
        Assert.Equal(expected, sys.GetAxis("H"), 4);
        Assert.Equal(-1f, sys.GetAxisRaw("H"));
    }

    [Fact]
    public void Both_directions_held_cancel_out_and_the_alternative_keys_count()
    {
        InputSystem sys = Fresh(InputAxis.Keys("H", KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.A, KeyCode.D, sensitivity: 0f));
        sys.Script.SetKey(KeyCode.D, true);
        sys.Poll(Dt);
        Assert.Equal(1f, sys.GetAxis("H")); // sensitivity 0: at once
        // The left arrow is from the main pair and D from the alternative one; they must cancel
        // across pairs too.
        sys.Script.SetKey(KeyCode.LeftArrow, true);
        sys.Poll(Dt);
        Assert.Equal(0f, sys.GetAxisRaw("H"));
    }

    [Theory]
    [InlineData(0.1f, 0f)]       // inside the dead zone
    [InlineData(0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]     // (0.6 − 0.2) / 0.8
    [InlineData(-1f, -1f)]
    public void Joystick_axis_rescales_past_the_dead_zone(float stick, float expected)
    {
        InputSystem sys = Fresh(InputAxis.Joystick("V", JoystickAxis.LeftY, dead: 0.2f));
        sys.Script.SetJoystick(0, "Pad");
        // Past the zone the rest of the travel is stretched to the whole range, so the value
        // starts from 0 without a jump at 0.2 and a full push still gives 1. The sign is kept.
        sys.Script.SetJoystickAxis(0, JoystickAxis.LeftY, stick);
        sys.Poll(Dt);
        Assert.Equal(expected, sys.GetAxisRaw("V"), 4);
        // One poll is enough for the full value: a stick is not smoothed as keys are.
        Assert.Equal(expected, sys.GetAxis("V"), 4);
    }

    [Fact]
    public void Entries_sharing_a_name_read_the_largest_and_joysticks_pick_their_slot()
    {
        InputSystem sys = Fresh(
            InputAxis.Keys("H", KeyCode.LeftArrow, KeyCode.RightArrow, sensitivity: 0f),
            InputAxis.Joystick("H", JoystickAxis.LeftX, dead: 0f),
            InputAxis.Joystick("Second", JoystickAxis.RightTrigger, joyNum: 2, dead: 0f));
        sys.Script.SetJoystick(0, "A");
        sys.Script.SetJoystick(1, "B");
        sys.Script.SetJoystickAxis(0, JoystickAxis.LeftX, -0.4f);
        sys.Script.SetJoystickAxis(1, JoystickAxis.LeftX, 0.3f);
        // Second is bound to joystick 2, which is script slot 1, so this larger value on slot 0
        // must be ignored.
        sys.Script.SetJoystickAxis(0, JoystickAxis.RightTrigger, 0.9f);
        sys.Script.SetJoystickAxis(1, JoystickAxis.RightTrigger, 0.25f);
        sys.Poll(Dt);
        // Largest means by size without the sign: 0.4 beats 0.3 and the result stays negative.
        // Adding the two would give −0.1.
        Assert.Equal(-0.4f, sys.GetAxis("H"), 4);   // the larger stick of any pad
        Assert.Equal(0.25f, sys.GetAxis("Second"), 4);
        sys.Script.SetKey(KeyCode.RightArrow, true);
        sys.Poll(Dt);
        // The key's 1 now outweighs the stick's 0.4, although the stick is still pushed the other
        // way.
        Assert.Equal(1f, sys.GetAxis("H"));
    }

    [Fact]
    public void Mouse_axes_read_pixel_movement_times_sensitivity()
    {
        InputSystem sys = Fresh(InputAxis.Mouse("MX", 0, 0.1f), InputAxis.Mouse("MY", 1, 0.1f), InputAxis.Mouse("Wheel", 2, 1f));
        sys.Script.SetMousePosition(new Vector2(100, 100));
        sys.Poll(Dt);
        Assert.Equal(0f, sys.GetAxis("MX"));        // no movement on the first sighting
        sys.Script.SetMousePosition(new Vector2(130, 80));
        sys.Script.Scroll(2f);
        sys.Poll(Dt);
        // 30 pixels × 0.1 gives 3, and the 20 pixels downwards give −2. The wheel's 2 is
        // multiplied by 1.
        Assert.Equal(3f, sys.GetAxis("MX"), 4);
        Assert.Equal(-2f, sys.GetAxisRaw("MY"), 4);
        Assert.Equal(2f, sys.GetAxis("Wheel"));
        // Nothing moved since the last poll, so movement and scroll fall back to 0 instead of
        // repeating.
        sys.Poll(Dt);
        Assert.Equal(0f, sys.GetAxis("MX"));
        Assert.Equal(0f, sys.GetAxis("Wheel"));
    }

    [Fact]
    public void Unknown_axis_reads_zero_and_is_reported_once()
    {
        InputSystem sys = Fresh(InputAxis.Unbound("Vertical_TouchInput"));
        using var log = Log.Capture();
        sys.Poll(Dt);
        // An axis that exists without any binding reads 0 quietly; the one error counted below
        // comes from the missing name, though it is asked for twice.
        Assert.Equal(0f, sys.GetAxis("Vertical_TouchInput"));
        Assert.Equal(0f, sys.GetAxis("Nope"));
        Assert.False(sys.GetButton("Nope"));
        Assert.Single(log.Errors);
        Assert.Contains("'Nope'", log.Errors.First());
    }

    [Fact]
    public void Settings_replaced_at_run_time_take_effect()
    {
        InputSystem sys = Fresh();
        sys.Script.SetKey(KeyCode.Q, true);
        // Added to settings already in use, the button works from the next poll, even with its key
        // pressed beforehand.
        sys.Settings.Add(InputAxis.Button("Siren", KeyCode.Q));
        sys.Poll(Dt);
        Assert.True(sys.GetButton("Siren"));
        sys.Settings = new InputSettings();
        sys.Settings.Add(InputAxis.Button("Siren", KeyCode.E));
        sys.Poll(Dt);
        // Q is still held, so a true here would mean that the replaced settings were still being
        // read.
        Assert.False(sys.GetButton("Siren"));
    }
}

public class JoystickSlotTests
{
    [Fact]
    public void Names_keep_slot_order_and_leave_empty_names_for_departed_devices()
    {
        using var host = new HeadlessHost();
        ScriptedInput s = Input.Script;
        host.Step();
        Assert.Empty(Input.GetJoystickNames());

        s.SetJoystick(1, "Wireless Gamepad");
        host.Step();
        // The list reaches up to the highest slot used, and an index in it is a slot number, so
        // the unused slot 0 shows as an empty name.
        Assert.Equal(["", "Wireless Gamepad"], Input.GetJoystickNames());

        s.SetJoystick(0, "Xbox Controller");
        host.Step();
        string[] both = Input.GetJoystickNames();
        Assert.Equal(["Xbox Controller", "Wireless Gamepad"], both);
        host.Step();
        Assert.Same(both, Input.GetJoystickNames()); // unchanged: the same array

        s.SetJoystick(0, null);
        host.Step();
        Assert.Equal(["", "Wireless Gamepad"], Input.GetJoystickNames());
        Assert.Equal(["Xbox Controller", "Wireless Gamepad"], both); // an earlier list is not changed under its holder

        s.SetJoystick(1, "");
        host.Step();
        // The list does not shrink when the last pad goes; a pad that returns finds its old slot.
        // Null and an empty name both mean departed.
        Assert.Equal(["", ""], Input.GetJoystickNames());

        s.SetJoystick(0, "Xbox Controller");
        host.Step();
        Assert.Equal(["Xbox Controller", ""], Input.GetJoystickNames());
    }

    [Fact]
    public void Axes_of_a_departed_pad_read_zero()
    {
        using var host = new HeadlessHost();
        Input.Settings.Add(InputAxis.Joystick("Throttle", JoystickAxis.RightTrigger, dead: 0f));
        Input.Script.SetJoystick(0, "Pad");
        Input.Script.SetJoystickAxis(0, JoystickAxis.RightTrigger, 1f);
        host.Step();
        Assert.Equal(1f, Input.GetAxis("Throttle"));
        // The trigger is left at 1 in the script, so the 0 below comes from the pad's absence.
        Input.Script.SetJoystick(0, "");
        host.Step();
        Assert.Equal(0f, Input.GetAxis("Throttle"));
    }
}

public class PointerTests
{
    [Fact]
    public void Left_mouse_button_is_one_finger_through_all_phases()
    {
        using var host = new HeadlessHost();
        ScriptedInput s = Input.Script;
        s.SetMousePosition(new Vector2(40, 60));
        host.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(new Vector3(40, 60, 0), Input.MousePosition);

        var phases = new List<(TouchPhase Phase, Vector2 Pos, Vector2 Delta)>();
        // Runs one frame, insists on a single touch with finger id 0, and records it, so that the
        // whole press can be compared as one list at the end.
        void Frame()
        {
            host.Step();
            Assert.Equal(1, Input.TouchCount);
            Touch t = Input.GetTouch(0);
            Assert.Equal(0, t.FingerId);
            phases.Add((t.Phase, t.Position, t.DeltaPosition));
        }
        s.SetMouse(new Vector2(40, 60), true);
        Frame();
        Assert.True(Input.GetMouseButtonDown(0));
        Frame();
        // Moved while still held: the delta is the change since the last frame, (50 − 40, 65 − 60)
        // = (10, 5).
        s.SetMousePosition(new Vector2(50, 65));
        Frame();
        s.SetMouse(new Vector2(50, 65), false);
        Frame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(
            [(TouchPhase.Began, new Vector2(40, 60), Vector2.Zero), (TouchPhase.Stationary, new Vector2(40, 60), Vector2.Zero),
             (TouchPhase.Moved, new Vector2(50, 65), new Vector2(10, 5)), (TouchPhase.Ended, new Vector2(50, 65), Vector2.Zero)],
            phases);
        // The finger still counts in the frame that reports Ended and is gone one frame later.
        host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Scripted_fingers_are_seen_even_when_lifted_before_a_frame()
    {
        using var host = new HeadlessHost();
        ScriptedInput s = Input.Script;
        s.SetTouch(1, new Vector2(10, 10));
        s.SetTouch(2, new Vector2(20, 20));
        // Lifted before any frame has run. The first frame must still show Began, and Ended waits
        // for the second; otherwise a quick tap would be lost.
        s.EndTouch(2);
        host.Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).Phase);
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Assert.Equal((2, TouchPhase.Ended), (Input.GetTouch(1).FingerId, Input.GetTouch(1).Phase));
        s.CancelTouch(1);
        host.Step();
        // Finger 2 has left after its Ended frame, so finger 1 is alone at index 0. The index is a
        // place in the current list; FingerId is what follows a finger.
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, Input.TouchCount);

        using var log = Log.Capture();
        // With no touches, index 0 is out of range: the caller gets an empty touch and one logged
        // error, not an exception.
        Assert.Equal(default, Input.GetTouch(0));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Click_presses_for_one_frame()
    {
        using var host = new HeadlessHost();
        // One call makes both press and release, spread over two frames, and it is seen as a
        // finger as well as a mouse button.
        Input.Script.Click(new Vector2(5, 5));
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
    }
}

public class AccelerometerTests
{
    [Fact]
    public void Lies_flat_by_default_and_scripts_can_tilt_it()
    {
        using var host = new HeadlessHost();
        host.Step();
        Assert.Equal(new Vector3(0, 0, -1), Input.Acceleration);
        Input.Script.SetAcceleration(new Vector3(0.5f, 0, -0.866f));
        host.Step();
        Assert.Equal(new Vector3(0.5f, 0, -0.866f), Input.Acceleration);
        Input.Script.ClearAcceleration();
        host.Step();
        Assert.Equal(new Vector3(0, 0, -1), Input.Acceleration);
    }

    [Fact]
    public void Debug_tilt_keys_roll_and_pitch_the_device_once_toggled()
    {
        using var host = new HeadlessHost();
        ScriptedInput s = Input.Script;
        s.SetKey(KeyCode.L, true);
        host.Step(60);
        Assert.Equal(new Vector3(0, 0, -1), Input.Acceleration); // off: L is just a key

        // L is still held from before, so the switch alone makes it act; the 60 frames give the
        // tilt time to reach its full 40 degrees.
        s.TapKey(KeyCode.F8);
        host.Step(60);
        float r = 40f * Mathf.Deg2Rad;
        Vector3 a = Input.Acceleration;
        // Gravity keeps length 1 and is shared between the axes: sin 40° ≈ 0.643 along x and −cos
        // 40° ≈ −0.766 along z.
        Assert.Equal(MathF.Sin(r), a.X, 4);
        Assert.Equal(-MathF.Cos(r), a.Z, 4);

        s.SetKey(KeyCode.L, false);
        s.SetKey(KeyCode.K, true);
        // Long enough for the roll to return to 0 and the pitch to reach 40 degrees, so the two
        // tilts are not mixed in the checks.
        host.Step(60);
        a = Input.Acceleration;
        Assert.Equal(0f, a.X, 4);
        Assert.Equal(-MathF.Sin(r), a.Y, 4); // top raised: gravity along −y
        Assert.Equal(1f, a.Magnitude, 4);
    }
}
