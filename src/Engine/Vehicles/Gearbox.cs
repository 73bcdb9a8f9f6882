namespace TorusRider.Engine.Vehicles;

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
    /// <summary>Shortest time in a gear before the next automatic change, seconds (no hunting between two gears).</summary>
    public float HoldTime = 0.8f;
    /// <summary>Share of the engine's torque that reaches the wheels.</summary>
    public float Efficiency = 0.9f;

    public int Gear { get; private set; } = 1;
    /// <summary>Seconds left of the current shift (no drive while above 0).</summary>
    public float ShiftTimer { get; private set; }
    public bool IsShifting => ShiftTimer > 0f;
    float inGear;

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
        inGear = 0f;
    }

    /// <summary>
    /// One step of the automatic: <paramref name="wantReverse"/> asks for reverse (taken only once the car is almost
    /// still), else forward gears by <paramref name="roadRpm"/>, the engine speed the road speed gives in this gear
    /// (a spinning wheel does not shift it up).
    /// </summary>
    public void Step(float dt, float roadRpm, bool wantReverse, bool wantForward, float forwardSpeed)
    {
        inGear += dt;
        if (ShiftTimer > 0f) { ShiftTimer = MathF.Max(0f, ShiftTimer - dt); return; }
        if (wantReverse && Gear >= 0 && forwardSpeed < 0.5f) { Shift(-1); return; }
        if (wantForward && Gear <= 0 && forwardSpeed > -0.5f) { Shift(1); return; }
        if (Gear < 1 || inGear < HoldTime) return;
        if (roadRpm > ShiftUpRpm && Gear < ForwardRatios.Length) Shift(Gear + 1);
        else if (Gear > 1)
        {
            // Down only when the lower gear would not go straight past the up-shift point.
            float lower = roadRpm * ForwardRatios[Gear - 2] / ForwardRatios[Gear - 1];
            if (roadRpm < ShiftDownRpm && lower < ShiftUpRpm * 0.9f) Shift(Gear - 1);
        }
    }

    void Shift(int gear)
    {
        if (gear == Gear) return;
        Gear = gear;
        ShiftTimer = ShiftTime;
        inGear = 0f;
    }
}
