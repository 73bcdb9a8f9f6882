/*
 * Evaluates points, tangents and approximate lengths on Bezier curves. The static class does the
 * arithmetic on bare control points; BezierCurve stores a chain of them, turns a segment number
 * into the index of its first point, checks that the segment exists and passes its four points on.
 * Neighbouring segments share an end point, so n segments take 3n + 1 points.
 */
namespace TorusRider.Game.Traffic;

/// <summary>Quadratic and cubic Bezier evaluation shared by the lanes and free-standing curves.</summary>
public static class Bezier
{
    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        t = Mathf.Clamp01(t);
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    /// <summary>Not clamped: beyond the ends the tangent is extrapolated.</summary>
    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, float t) =>
        2f * (1f - t) * (p1 - p0) + 2f * t * (p2 - p1);

    /// <summary>
    /// The four weights add up to 1; at t = 0.5 they are 0.125, 0.375, 0.375 and 0.125.
    /// </summary>
    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Mathf.Clamp01(t);
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>
    /// Clamps t, unlike the quadratic overload, so beyond an end the tangent of that end is
    /// returned.
    /// </summary>
    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Mathf.Clamp01(t);
        float u = 1f - t;
        return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }

    public static float GetLength(Vector3 p0, Vector3 p1, Vector3 p2, int Accuracy)
    {
        if (Accuracy <= 1) { Log.Error("GetLength accuracy must be higher than 1!"); return 0f; }
        var samples = new Vector3[Accuracy];
        // Accuracy counts samples, not chords: 5 gives t = 0, 0.25, 0.5, 0.75 and 1, joined by
        // four straight chords, which cut bends short. The float cast prevents integer division.
        for (int i = 0; i < Accuracy; i++) samples[i] = GetPoint(p0, p1, p2, i / (float)(Accuracy - 1));
        return Sum(samples);
    }

    public static float GetLength(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, int Accuracy)
    {
        if (Accuracy <= 1) { Log.Error("GetLength accuracy must be higher than 1!"); return 0f; }
        var samples = new Vector3[Accuracy];
        for (int i = 0; i < Accuracy; i++) samples[i] = GetPoint(p0, p1, p2, p3, i / (float)(Accuracy - 1));
        return Sum(samples);
    }

    static float Sum(Vector3[] samples)
    {
        float length = 0f;
        for (int i = 1; i < samples.Length; i++) length += Vector3.Distance(samples[i - 1], samples[i]);
        return length;
    }
}

/// <summary>A path of cubic segments: segment k runs through points 3k … 3k+3, in this object's frame (translation only).</summary>
public class BezierCurve : Component
{
    public List<Vector3> Points = new();
    /// <summary>To insert into the middle of the list create a new pos object then set ScriptDisabled, delete the last 3 list keys and add 3 list keys in the middle of the list</summary>
    public bool ScriptDisabled;
    public bool IsPlayerPath;
    // Editor display settings
    public int DisplayMargin = 5;
    public int DisplayCenter = 5;
    public bool DrawLinkLines;
    public float OpacityOfHidden = 0.25f;

    public Vector3 GetPointPos(int i) => Points[i];

    /// <summary>
    /// A segment counts as a teleport when both its inner control points equal zero; the first
    /// segment never does. The indexing is unchecked, so the segment must exist: 2 reads points 7
    /// and 8.
    /// </summary>
    public bool IsTeleportPoint(int StartingPoint)
    {
        int k = StartingPoint * 3;
        if (k < 3) return false;
        return Points[k + 1] == Vector3.Zero && Points[k + 2] == Vector3.Zero;
    }

    bool HasSegment(int k)
    {
        if (k + 3 <= Points.Count - 1) return true;
        Log.Error("Invalid wanted point, there isn't enough points available!");
        return false;
    }

    public Vector3 GetPoint(float t, int StartingPoint, bool InWorldSpace)
    {
        int k = StartingPoint * 3;
        // A missing segment gives zero without the world offset, so the result alone does not tell
        // it from a real point at the origin.
        if (!HasSegment(k)) return Vector3.Zero;
        Vector3 p = Bezier.GetPoint(Points[k], Points[k + 1], Points[k + 2], Points[k + 3], t);
        return InWorldSpace ? p + Transform.Position : p;
    }

    public float GetLength(int StartingPoint, int Accuracy)
    {
        int k = StartingPoint * 3;
        if (!HasSegment(k)) return 0f;
        return Bezier.GetLength(Points[k], Points[k + 1], Points[k + 2], Points[k + 3], Accuracy);
    }

    public Vector3 GetVelocity(float t, int StartingPoint)
    {
        int k = StartingPoint * 3;
        if (!HasSegment(k)) return Vector3.Zero;
        return Bezier.GetFirstDerivative(Points[k], Points[k + 1], Points[k + 2], Points[k + 3], t);
    }

    public Quaternion GetDirection(float t, int StartingPoint)
    {
        Vector3 v = GetVelocity(t, StartingPoint).Normalized;
        // Zero velocity, from a missing segment or from coinciding control points, has no
        // direction to look along.
        if (v == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.LookRotation(v, Vector3.Up);
    }
}
