/*
 * Answers where a traffic lane runs: position, heading, rate of change and length for a progress t
 * from 0 at the start to 1 at the end. Awake copies the transforms of a start object into
 * CachedPoints, and the queries read those copies, so UpdateCachedPoints must run again once a
 * transform has moved, as SetPoint does. It refreshes the points only; CachedLength and CachedDir
 * are left as they are. The number of control points picks the formula: none gives a straight
 * line, one a three-point curve, two or more a four-point curve. The remaining methods edit the
 * transforms themselves.
 */
namespace TorusRider.Game.Traffic;

/// <summary>
/// The curve of one traffic lane, on the lane's start object: start, up to two control points, end. The four points,
/// the length and six headings are cached so the traffic's per-frame queries do no searching.
/// </summary>
public class LaneBezierHandler : Component
{
    public Transform? EndPoint;
    public bool IsStartPoint;
    public Transform[] BezierPoints = [];
    public List<Transform> JointLanes = new();
    public bool IsIntersection;
    public bool WaitForClearIntersection;
    public bool DontWaitForThisLane;
    public float CachedLength;
    public Vector3[] CachedPoints = new Vector3[4];
    /// <summary>
    /// Headings at t = 0, 0.2, 0.4, 0.6, 0.8 and 1.
    /// </summary>
    public Quaternion[] CachedDir = [Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity];

    int ControlPointCount => BezierPoints.Length;

    protected override void Awake()
    {
        if (IsStartPoint && EndPoint != null) UpdateCachedPoints();
    }

    public void UpdateCachedPoints()
    {
        if (!IsStartPoint || EndPoint == null) return;
        CachedPoints[0] = Transform.Position;
        // A missing control point is stored as zero; the queries pick their formula by count, so
        // they don't take that slot for a real point.
        CachedPoints[1] = BezierPoints.Length > 0 ? BezierPoints[0].Position : Vector3.Zero;
        CachedPoints[2] = BezierPoints.Length > 1 ? BezierPoints[1].Position : Vector3.Zero;
        CachedPoints[3] = EndPoint.Position;
    }

    public Vector3 GetPoint(int i) => CachedPoints[i];

    /// <summary>
    /// Writes to the transform, then rereads all four, because moving the start also carries its
    /// child points along. An index without a point moves nothing.
    /// </summary>
    public void SetPoint(int i, Vector3 NewPos)
    {
        switch (i)
        {
            case 0: Transform.Position = NewPos; break;
            case 1: if (BezierPoints.Length > 0) BezierPoints[0].Position = NewPos; break;
            case 2: if (BezierPoints.Length > 1) BezierPoints[1].Position = NewPos; break;
            case 3: if (EndPoint != null) EndPoint.Position = NewPos; break;
        }
        UpdateCachedPoints();
    }

    public Vector3 GetPosition(float t, bool UseBezierCurve)
    {
        Vector3[] p = CachedPoints;
        // Both ends return the stored point exactly, free of rounding.
        if (t == 0f) return p[0];
        if (t == 1f) return p[3];
        if (UseBezierCurve)
        {
            if (ControlPointCount >= 2) return Bezier.GetPoint(p[0], p[1], p[2], p[3], t);
            if (ControlPointCount == 1) return Bezier.GetPoint(p[0], p[1], p[3], t);
        }
        return p[0] + (p[3] - p[0]) * t;
    }

    /// <summary>
    /// The first positive result is kept, so Accuracy has no effect on later calls.
    /// </summary>
    public float GetLength(int Accuracy)
    {
        if (CachedLength > 0f) return CachedLength;
        Vector3[] p = CachedPoints;
        CachedLength = ControlPointCount >= 2 ? Bezier.GetLength(p[0], p[1], p[2], p[3], Accuracy)
            : ControlPointCount == 1 ? Bezier.GetLength(p[0], p[1], p[3], Accuracy)
            : Vector3.Distance(p[0], p[3]);
        return CachedLength;
    }

    public Vector3 GetVelocity(float t)
    {
        Vector3[] p = CachedPoints;
        if (ControlPointCount >= 2) return Bezier.GetFirstDerivative(p[0], p[1], p[2], p[3], t);
        if (ControlPointCount == 1) return Bezier.GetFirstDerivative(p[0], p[1], p[3], t);
        return p[3] - p[0];
    }

    /// <summary>
    /// Picks the nearest stored heading without blending: t = 0.25 gives 1.25, so entry 1; t = 0.5
    /// gives 2.5, which rounds to the even entry 2.
    /// </summary>
    public Quaternion GetDirection(float t)
    {
        if (!float.IsFinite(t)) return Quaternion.Identity;
        int k = (int)MathF.Round(Mathf.Clamp01(t) * 5f, MidpointRounding.ToEven);
        return CachedDir[k];
    }

    public void SwapStartAndEndPositions()
    {
        if (EndPoint == null) return;
        // Detached first, or moving the start would drag its children with it.
        EndPoint.SetParent(null, true);
        foreach (Transform c in BezierPoints) c.SetParent(null, true);
        Vector3 start = Transform.Position;
        Transform.Position = EndPoint.Position;
        EndPoint.Position = start;
        EndPoint.SetParent(Transform, true);
        foreach (Transform c in BezierPoints) c.SetParent(Transform, true);
    }

    public void SnapPointsToRoadSurface()
    {
        // The start goes first, since its children move with it and would lose their own snapped
        // height.
        Snap(Transform);
        if (EndPoint != null) Snap(EndPoint);
        if (BezierPoints.Length >= 2) Snap(BezierPoints[1]);
        if (BezierPoints.Length >= 1) Snap(BezierPoints[0]);
    }

    static void Snap(Transform point)
    {
        int mask = LayerMask.GetMask("Road");
        // The ray starts 10 above the point, so it finds road slightly overhead too.
        if (Physics.Raycast(point.Position + Vector3.Up * 10f, Vector3.Down, out RaycastHit hit, 1000f, mask))
        {
            point.Position = hit.Point;
            Log.Info(point.GameObject.Name + " snapped to road surface!");
        }
        else Log.Info("Could not find any valid surfaces below " + point.GameObject.Name + " to snap to!");
    }

    public void AddBezierPoint()
    {
        int n = BezierPoints.Length;
        // The first point lands at t = 0.333, the second at 0.666 of the current curve.
        Vector3 at = GetPosition((n + 1) * 0.333f, true);
        var go = new GameObject("Bezier " + n);
        go.Transform.Position = at;
        go.Transform.SetParent(Transform, true);
        var list = new Transform[n + 1];
        Array.Copy(BezierPoints, list, n);
        list[n] = go.Transform;
        BezierPoints = list;
    }

    public void RemoveBezierPoint(int PointID)
    {
        // Cast to uint, a negative index becomes huge, so one comparison rejects both ends of the
        // range.
        if ((uint)PointID >= (uint)BezierPoints.Length) return;
        GameObject.DestroyImmediate(BezierPoints[PointID].GameObject);
        var list = new List<Transform>(BezierPoints);
        list.RemoveAt(PointID);
        BezierPoints = list.ToArray();
    }
}
