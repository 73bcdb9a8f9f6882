namespace TorusRider.Game.Vehicles;

/// <summary>
/// Fills the car simulation's inputs from the input manager every frame: the turning reading steers, and the
/// acceleration reading becomes throttle, brake or handbrake by how the car is moving. The handbrake button (Shift,
/// the left bumper) pulls the handbrake as well, and the nitro button (Space, the right bumper) asks for the boost.
/// </summary>
public sealed class CarInputHandler : Component
{
    VehicleController? controller;
    readonly DigitalSteering keySteering = new();

    /// <summary>Test and autoplay override: when set, these readings are used instead of the input manager's.</summary>
    [NonSerialized] public (float Steer, float Accel)? ScriptedReadings;
    /// <summary>Test and autoplay override of the handbrake and nitro buttons (used with <see cref="ScriptedReadings"/>).</summary>
    [NonSerialized] public (float Handbrake, bool Nitro) ScriptedButtons;

    protected override void Awake() => controller = GetComponent<VehicleController>();

    protected override void Update()
    {
        if (controller == null) return;
        float steer, accel, button;
        bool nitro;
        if (ScriptedReadings is { } s) ((steer, accel), (button, nitro)) = (s, ScriptedButtons);
        else if (InputManager.Instance is { IsDestroyed: false } input)
            // Keys ramp in; the car's own lock already narrows with speed.
            (steer, accel, button, nitro) = (keySteering.Step(input.GetHorizontalTurn(), input.IsTurnDigital(), 1f, Time.DeltaTime), input.GetAcceleration(), input.GetHandbrake(), input.GetNitro() > 0f);
        else (steer, accel, button, nitro) = (0f, 0f, 0f, false);
        (float brake, float handbrake, float throttle) = Map(steer, accel, controller.ForwardSpeed);
        controller.Steer = steer;
        controller.Brake = brake;
        controller.Handbrake = MathF.Max(handbrake, Math.Clamp(button, 0f, 1f));
        controller.Throttle = throttle;
        controller.Nitro = nitro;
    }

    /// <summary>
    /// Brake, handbrake and throttle for a turning reading, an acceleration reading and the signed forward speed
    /// (m/s). Pulling back at speed brakes while asking for reverse; pulling back while steering hard above 10 m/s is
    /// a handbrake turn; no input brakes lightly while moving and holds the car when almost still.
    /// </summary>
    public static (float Brake, float Handbrake, float Throttle) Map(float steer, float accel, float v)
    {
        if (v <= -1f)
        {
            if (accel > 0f) return (MathF.Abs(accel), 0f, accel);
            if (accel == 0f) return (0.1f, 0f, 0f);
            return (0f, 0f, accel);
        }
        if (v >= 1f)
        {
            if (accel > 0f) return (0f, 0f, accel);
            if (accel == 0f) return (0.1f, 0f, 0f);
            if (MathF.Abs(steer) <= 0.1f || v < 10f) return (MathF.Abs(accel), 0f, accel);
            return (0f, MathF.Abs(accel), 0f);
        }
        if (accel == 0f) return (1f, 1f, 0f);
        return (0f, 0f, accel);
    }
}
