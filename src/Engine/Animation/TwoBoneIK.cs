namespace TorusRider.Engine.Animation;

/// <summary>Analytic two-bone inverse kinematics (hip–knee–ankle, shoulder–elbow–wrist).</summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="lower"/> so that <paramref name="end"/> reaches
    /// <paramref name="target"/> (blended with its posed place by <paramref name="weight"/>), bending the middle joint
    /// towards <paramref name="hint"/> (world space). Out of reach, the limb stretches straight at the target.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 hint, float weight = 1f)
    {
        Vector3 a = upper.Position, b = lower.Position, c = end.Position;
        Vector3 t = Vector3.Lerp(c, target, weight);
        float l1 = (b - a).Magnitude, l2 = (c - b).Magnitude;
        Vector3 at = t - a;
        float reach = at.Magnitude;
        if (l1 < 1e-5f || l2 < 1e-5f || reach < 1e-5f || !float.IsFinite(reach)) return;
        Vector3 dir = at / reach;
        float d = Math.Clamp(reach, MathF.Abs(l1 - l2) + 1e-4f, l1 + l2 - 1e-4f);

        // The bend direction: towards the hint, square to the line from the root to the target.
        Vector3 bend = Perpendicular(hint - a, dir);
        if (bend.SqrMagnitude < 1e-10f) bend = Perpendicular(b - a, dir);
        if (bend.SqrMagnitude < 1e-10f) bend = Perpendicular(MathF.Abs(dir.Y) < 0.9f ? Vector3.Up : Vector3.Forward, dir);
        bend = bend.Normalized;

        float cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        Vector3 knee = a + dir * (l1 * cosA) + bend * (l1 * sinA);

        upper.Rotation = Quaternion.FromToRotation(b - a, knee - a) * upper.Rotation;
        Vector3 bNow = lower.Position, cNow = end.Position;
        lower.Rotation = Quaternion.FromToRotation(cNow - bNow, a + dir * d - bNow) * lower.Rotation;
    }

    static Vector3 Perpendicular(Vector3 v, Vector3 axis) => v - axis * Vector3.Dot(v, axis);
}
