namespace TorusRider.Engine;

/// <summary>
/// An automatic gearbox with one reverse gear. Gear −1 is reverse, 0 neutral, 1… the forward gears. It shifts up
/// past <see cref="ShiftUpRpm"/>, down below <see cref="ShiftDownRpm"/>, and between gears the drive is out for
/// <see cref="ShiftTime"/> seconds.
/// </summary>
[Serializable]
public sealed class Gearbox
{
    public float[] ForwardRatios = [3.6f, 2.1f, 1.45f, 1.1f, 0.87f];
    public float ReverseRatio = 3.4f;
    public float FinalDrive = 3.9f;
    public float ShiftUpRpm = 6000f, ShiftDownRpm = 2600f;
    public float ShiftTime = 0.25f;
    /// <summary>Share of the engine's torque that reaches the wheels.</summary>
    public float Efficiency = 0.9f;

    public int Gear { get; private set; } = 1;
    /// <summary>Seconds left of the current shift (no drive while above 0).</summary>
    public float ShiftTimer { get; private set; }
    public bool IsShifting => ShiftTimer > 0f;

    /// <summary>Overall ratio from engine to wheel in the current gear (negative in reverse, 0 in neutral).</summary>
    public float Ratio => Gear switch
    {
        < 0 => -ReverseRatio * FinalDrive,
        0 => 0f,
        _ => ForwardRatios[Math.Min(Gear, ForwardRatios.Length) - 1] * FinalDrive,
    };

    public void Reset(int gear = 1)
    {
        Gear = Math.Clamp(gear, -1, ForwardRatios.Length);
        ShiftTimer = 0f;
    }

    /// <summary>
    /// One step of the automatic: <paramref name="wantReverse"/> asks for reverse (taken only once the car is almost
    /// still), else forward gears by engine speed.
    /// </summary>
    public void Step(float dt, float engineRpm, bool wantReverse, bool wantForward, float forwardSpeed)
    {
        if (ShiftTimer > 0f) { ShiftTimer = MathF.Max(0f, ShiftTimer - dt); return; }
        if (wantReverse && Gear >= 0 && forwardSpeed < 0.5f) { Shift(-1); return; }
        if (wantForward && Gear <= 0 && forwardSpeed > -0.5f) { Shift(1); return; }
        if (Gear < 1) return;
        if (engineRpm > ShiftUpRpm && Gear < ForwardRatios.Length) Shift(Gear + 1);
        else if (engineRpm < ShiftDownRpm && Gear > 1) Shift(Gear - 1);
    }

    void Shift(int gear)
    {
        if (gear == Gear) return;
        Gear = gear;
        ShiftTimer = ShiftTime;
    }
}
