namespace TorusRider.Engine.Vehicles;

/// <summary>
/// An engine's full-throttle torque against its speed: points of (rpm, newton-metres), linear between them and flat
/// beyond the ends. Past <see cref="RevLimit"/> the limiter cuts the fuel.
/// </summary>
[Serializable]
public sealed class EngineTorqueCurve
{
    public float IdleRpm = 850f;
    public float RevLimit = 6500f;
    /// <summary>Rpm of each point, rising.</summary>
    public float[] Rpm = [1000f, 4000f, 6500f];
    /// <summary>Torque at each point, newton-metres.</summary>
    public float[] Torque = [110f, 150f, 120f];
    /// <summary>Torque the closed throttle drags the engine with (engine braking), newton-metres.</summary>
    public float EngineBraking = 10f;

    public float Evaluate(float rpm)
    {
        int n = Math.Min(Rpm.Length, Torque.Length);
        if (n == 0) return 0f;
        if (rpm <= Rpm[0]) return Torque[0];
        for (int i = 1; i < n; i++)
        {
            if (rpm > Rpm[i]) continue;
            float span = Rpm[i] - Rpm[i - 1];
            float t = span > 0f ? (rpm - Rpm[i - 1]) / span : 1f;
            return Torque[i - 1] + (Torque[i] - Torque[i - 1]) * t;
        }
        return Torque[n - 1];
    }

    /// <summary>The highest torque on the curve (for scaling sounds and effects).</summary>
    public float PeakTorque
    {
        get
        {
            float peak = 0f;
            for (int i = 0; i < Torque.Length; i++) peak = MathF.Max(peak, Torque[i]);
            return peak;
        }
    }
}
