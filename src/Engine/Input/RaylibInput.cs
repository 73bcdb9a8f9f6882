using System.Runtime.InteropServices;
using Raylib_cs;

namespace TorusRider.Engine.Input;

/// <summary>
/// Reads the window's keyboard, mouse and gamepads from raylib. Raylib updates its state when the window host ends a
/// frame, so this sees everything that happened during the previous frame. A key pressed and released within that
/// frame is not held any more, but raylib queues its press: such a tap reads as held for one frame, so it is seen
/// going down and then up.
/// </summary>
internal sealed unsafe class RaylibInput : IInputDevice, IDisposable
{
    /// <summary>
    /// Pads polled. Each index is also a slot in RawInput.Joysticks, so this must not exceed
    /// KeyCodes.MaxJoysticks; slots past it stay disconnected unless the script fills them.
    /// </summary>
    const int Gamepads = 4;

    static readonly (KeyboardKey Key, KeyCode Code)[] keyMap = BuildKeyMap();
    static readonly KeyCode[] codeOfKey = BuildCodeLookup();

    // Joystick button numbers in the usual pad layout: face buttons, bumpers, back/start/guide, stick clicks, d-pad, triggers.
    static readonly GamepadButton[] buttonMap =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.Middle, GamepadButton.LeftThumb, GamepadButton.RightThumb,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2,
    ];

    /// <summary>
    /// Raw bytes of the last name decoded for each pad, kept so ReadName can detect a change
    /// without building a string.
    /// </summary>
    readonly byte[][] nameBytes = new byte[Gamepads][];
    readonly string[] names = new string[Gamepads];

    readonly X11Clicks? clicks = X11Clicks.TryOpen();

    public void Dispose() => clicks?.Dispose();

    public RaylibInput()
    {
        // A pad with an empty name matches the empty array and skips decoding, so its string must
        // already be "" rather than null.
        for (int i = 0; i < Gamepads; i++) { nameBytes[i] = []; names[i] = ""; }
    }

    public void Poll(RawInput raw)
    {
        foreach (var (key, code) in keyMap)
            if (Raylib.IsKeyDown(key)) raw.Keys[(int)code] = true;
        // The presses queued since the last poll, down or already up again (the queue holds up to 16 a frame).
        for (int k = Raylib.GetKeyPressed(); k > 0; k = Raylib.GetKeyPressed())
            if (k < codeOfKey.Length && codeOfKey[k] != KeyCode.None) raw.Keys[(int)codeOfKey[k]] = true;
        for (int b = 0; b <= 6; b++)
            if (Raylib.IsMouseButtonDown((MouseButton)b)) raw.Keys[(int)KeyCode.Mouse0 + b] = true;
        System.Numerics.Vector2 m = Raylib.GetMousePosition();
        // Clicks up again before this poll, seen by the X server: held for this frame, if over the window.
        if (clicks != null)
        {
            Span<bool> pressed = stackalloc bool[3];
            clicks.Poll(pressed);
            bool over = m.X >= 0f && m.Y >= 0f && m.X < Screen.Width && m.Y < Screen.Height && Raylib.IsWindowFocused();
            for (int b = 0; b < 3; b++)
                if (pressed[b] && over) raw.Keys[(int)KeyCode.Mouse0 + b] = true;
        }
        raw.MousePosition = new Vector2(m.X, Screen.Height - m.Y);
        raw.MousePresent = true;
        raw.Scroll += Raylib.GetMouseWheelMove();

        for (int i = 0; i < Gamepads; i++)
        {
            JoystickSlot slot = raw.Joysticks[i];
            if (!Raylib.IsGamepadAvailable(i)) { slot.Connected = false; continue; }
            slot.Connected = true;
            slot.Name = ReadName(i);
            for (int b = 0; b < buttonMap.Length; b++) slot.Buttons[b] = Raylib.IsGamepadButtonDown(i, buttonMap[b]);
            slot.Axes[(int)JoystickAxis.LeftX] = Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX);
            slot.Axes[(int)JoystickAxis.LeftY] = -Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY);
            slot.Axes[(int)JoystickAxis.RightX] = Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightX);
            slot.Axes[(int)JoystickAxis.RightY] = -Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightY);
            // Raylib's triggers rest at −1 (and read −1 with no pad at all); ours rest at 0.
            slot.Axes[(int)JoystickAxis.LeftTrigger] = TriggerValue(Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftTrigger));
            slot.Axes[(int)JoystickAxis.RightTrigger] = TriggerValue(Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightTrigger));
            slot.Axes[(int)JoystickAxis.DpadX] = (slot.Buttons[14] ? 1f : 0f) - (slot.Buttons[13] ? 1f : 0f);
            slot.Axes[(int)JoystickAxis.DpadY] = (slot.Buttons[11] ? 1f : 0f) - (slot.Buttons[12] ? 1f : 0f);
        }
    }

    /// <summary>
    /// Maps −1…1 onto 0…1: −1 gives 0, 0 gives 0.5 and 1 gives 1; the clamp catches readings
    /// slightly outside that range.
    /// </summary>
    internal static float TriggerValue(float raylibValue) => Math.Clamp((raylibValue + 1f) * 0.5f, 0f, 1f);

    /// <summary>The pad's name, turned into a string only when its bytes change (polling allocates nothing).</summary>
    string ReadName(int i)
    {
        sbyte* p = Raylib.GetGamepadName(i);
        if (p == null) return names[i] = "";
        // Counts bytes up to the terminating zero, reading at most 512.
        int len = 0;
        while (len < 512 && p[len] != 0) len++;
        var bytes = new ReadOnlySpan<byte>(p, len);
        if (!bytes.SequenceEqual(nameBytes[i]))
        {
            // The span only views raylib's memory, so a copy is stored for comparing with later
            // polls.
            nameBytes[i] = bytes.ToArray();
            names[i] = Marshal.PtrToStringUTF8((nint)p, len) ?? "";
        }
        return names[i];
    }

    static KeyCode[] BuildCodeLookup()
    {
        var lookup = new KeyCode[400];
        foreach (var (key, code) in keyMap)
            if ((int)key > 0 && (int)key < lookup.Length && lookup[(int)key] == KeyCode.None) lookup[(int)key] = code;
        return lookup;
    }

    static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Back, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.CapsLock, KeyCode.CapsLock), (KeyboardKey.ScrollLock, KeyCode.ScrollLock),
            (KeyboardKey.NumLock, KeyCode.Numlock), (KeyboardKey.PrintScreen, KeyCode.Print), (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals), (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftCommand), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.RightControl, KeyCode.RightControl), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.RightSuper, KeyCode.RightCommand), (KeyboardKey.KeyboardMenu, KeyCode.Menu), (KeyboardKey.Menu, KeyCode.Menu),
        };
        // Digits, letters and function keys are mapped by offset, which needs consecutive values
        // in both enums: i = 3 pairs Three with Alpha3 and Kp3 with Keypad3.
        for (int i = 0; i < 10; i++)
        {
            map.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), (KeyCode)((int)KeyCode.Alpha0 + i)));
            map.Add(((KeyboardKey)((int)KeyboardKey.Kp0 + i), (KeyCode)((int)KeyCode.Keypad0 + i)));
        }
        for (int i = 0; i < 26; i++) map.Add(((KeyboardKey)((int)KeyboardKey.A + i), (KeyCode)((int)KeyCode.A + i)));
        for (int i = 0; i < 12; i++) map.Add(((KeyboardKey)((int)KeyboardKey.F1 + i), (KeyCode)((int)KeyCode.F1 + i)));
        return map.ToArray();
    }
}
