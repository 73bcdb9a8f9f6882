namespace TorusRider.Engine.Input;

/// <summary>One joystick slot as a backend reports it for a frame.</summary>
internal sealed class JoystickSlot
{
    public bool Connected;
    public string Name = "";
    public readonly bool[] Buttons = new bool[KeyCodes.JoystickButtons];
    public readonly float[] Axes = new float[InputAxis.JoystickAxes];

    public void Clear()
    {
        Connected = false;
        Array.Clear(Buttons);
        Array.Clear(Axes);
    }

    public void CopyFrom(JoystickSlot o)
    {
        Connected = o.Connected;
        Name = o.Name;
        Array.Copy(o.Buttons, Buttons, Buttons.Length);
        Array.Copy(o.Axes, Axes, Axes.Length);
    }
}

/// <summary>A finger reported by the scripted backend: down at a position, lifted, or cancelled.</summary>
internal struct RawFinger
{
    public int Id;
    public Vector2 Position;
    public bool Down;
    public bool Canceled;
}

/// <summary>What the backends saw for one frame, before edges, touches and axes are worked out.</summary>
internal sealed class RawInput
{
    public readonly bool[] Keys = new bool[KeyCodes.Count];
    public Vector2 MousePosition;
    public bool MousePresent;
    public float Scroll;
    public readonly JoystickSlot[] Joysticks = new JoystickSlot[KeyCodes.MaxJoysticks];
    public bool HasAcceleration;
    public Vector3 Acceleration;
    public readonly List<RawFinger> Fingers = new(10);

    public RawInput()
    {
        for (int i = 0; i < Joysticks.Length; i++) Joysticks[i] = new JoystickSlot();
    }

    public void Clear()
    {
        Array.Clear(Keys);
        Scroll = 0f;
        MousePresent = false;
        HasAcceleration = false;
        Fingers.Clear();
        foreach (JoystickSlot j in Joysticks) j.Clear();
    }
}

/// <summary>A source of real device input (the window's keyboard, mouse and gamepads).</summary>
internal interface IInputDevice
{
    void Poll(RawInput into);
}
