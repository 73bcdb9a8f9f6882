namespace TorusRider.Game.Input;

/// <summary>
/// Shapes steering from on/off inputs (keys, d-pad) as driving games do: the value ramps in over
/// <see cref="RampInTime"/>, back to the centre faster, over <see cref="ReturnTime"/>, and its full value is the
/// vehicle's lock scale for its speed. Analogue steering (sticks, the on-screen joystick, tilt) passes through
/// unchanged. One per vehicle; stepped once a frame.
/// </summary>
public sealed class DigitalSteering
{
    /// <summary>Seconds from centre to full, and from full back to centre.</summary>
    public float RampInTime = 0.28f, ReturnTime = 0.12f;

    public float Value { get; private set; }
    bool fromKeys;

    /// <summary>
    /// The steering for this frame: <paramref name="reading"/> is the turning reading, <paramref name="digital"/>
    /// whether it comes from on/off inputs, <paramref name="lockScale"/> the share of the lock a held key gives (0 … 1).
    /// </summary>
    public float Step(float reading, bool digital, float lockScale, float dt)
    {
        if (!digital && (reading != 0f || !fromKeys))
        {
            fromKeys = false;
            return Value = reading;
        }
        fromKeys = true;
        float target = digital ? Math.Clamp(reading, -1f, 1f) * Math.Clamp(lockScale, 0f, 1f) : 0f;
        float v = Value;
        float inRate = dt / MathF.Max(RampInTime, 1e-4f), outRate = dt / MathF.Max(ReturnTime, 1e-4f);
        if (v != 0f && MathF.Sign(target) != MathF.Sign(v))
        {
            // Back through the centre first, at the return rate, then on at the ramp rate.
            float left = MathF.Abs(v) - outRate;
            v = left > 0f ? MathF.Sign(v) * left : MathF.Sign(target) * MathF.Min(MathF.Abs(target), -left / outRate * inRate);
        }
        else if (MathF.Abs(target) > MathF.Abs(v)) v = Mathf.MoveTowards(v, target, inRate);
        else v = Mathf.MoveTowards(v, target, outRate);
        if (v == 0f && !digital) fromKeys = false;
        return Value = v;
    }

    public void Reset()
    {
        Value = 0f;
        fromKeys = false;
    }
}
