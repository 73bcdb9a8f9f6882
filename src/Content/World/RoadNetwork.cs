namespace TorusRider.Content.World;

/// <summary>A junction or bend of the road graph; roads meeting here are joined by turning lanes.</summary>
public sealed class RoadNode
{
    public Vector2 Position;
    public readonly List<(RoadEdge Edge, bool AtStart)> Ends = new();
    public float Radius;
    public int Index;
}

/// <summary>A road between two nodes, as a dense centre line (x, z unwrapped; may run past the map's edge).</summary>
public sealed class RoadEdge
{
    public RoadNode A = null!, B = null!;
    public List<Vector2> Line = new();
    public int LanesPerDirection = 1;
    public float LaneWidth = 3.5f;
    public float HalfWidth => LanesPerDirection * LaneWidth + 1f;
    public string Name = "Road";
    public bool Highway;
}

/// <summary>One drivable piece of an edge (its centre line wrapped into the map) and the lane objects made for it.</summary>
public sealed class RoadPiece
{
    public RoadEdge Edge = null!;
    public List<Vector3> Centre = new();
    /// <summary>Flat headings at the two ends, shared with the neighbouring pieces so their surfaces meet without a gap.</summary>
    public Vector2 StartTangent, EndTangent;
    public GameObject Object = null!;
    public List<LaneBezierHandler> Forward = new(), Backward = new();
}

/// <summary>
/// The road graph of a map centred on the origin (it spans −size/2 … size/2 on x and z) and what is made from it: centre lines with heights from the terrain's smooth height,
/// pieces cut at the map's edges (so a lane ending at x = size/2 is continued by one starting at x = −size/2), lane curves
/// on scene objects, turning lanes at every junction, and the carve paths for the terrain generator.
/// </summary>
public sealed class RoadNetwork
{
    public readonly float Size;
    public readonly List<RoadNode> Nodes = new();
    public readonly List<RoadEdge> Edges = new();
    public readonly List<RoadPiece> Pieces = new();
    public float MaxPieceLength = 60f;
    readonly Func<float, float, float> height;

    public RoadNetwork(float size, Func<float, float, float> surfaceHeight)
    {
        Size = size;
        height = surfaceHeight;
    }

    /// <summary>Lowest x and z of the map (its centre is the origin).</summary>
    public float Min => -0.5f * Size;

    public float Wrap(float v) => Mathf.Repeat(v - Min, Size) + Min;
    public float HeightAt(float x, float z) => height(Wrap(x), Wrap(z));

    public RoadNode Node(float x, float z)
    {
        var n = new RoadNode { Position = new Vector2(x, z), Index = Nodes.Count };
        Nodes.Add(n);
        return n;
    }

    /// <summary>A road from a to b along <paramref name="line"/> (first and last points at the nodes, up to a whole map size apart).</summary>
    public RoadEdge Edge(RoadNode a, RoadNode b, List<Vector2> line, int lanesPerDirection, string name, bool highway = false)
    {
        var e = new RoadEdge { A = a, B = b, Line = Densify(line, 4f), LanesPerDirection = lanesPerDirection, Name = name, Highway = highway };
        a.Ends.Add((e, true));
        b.Ends.Add((e, false));
        Edges.Add(e);
        return e;
    }

    static List<Vector2> Densify(List<Vector2> line, float step)
    {
        var r = new List<Vector2> { line[0] };
        for (int i = 1; i < line.Count; i++)
        {
            Vector2 a = line[i - 1], b = line[i];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
            for (int k = 1; k <= n; k++) r.Add(Vector2.Lerp(a, b, k / (float)n));
        }
        return r;
    }

    /// <summary>Carve paths for the terrain generator: every edge's full centre line with its surface heights.</summary>
    public IEnumerable<TerrainRoadPath> CarvePaths()
    {
        foreach (RoadEdge e in Edges)
        {
            var p = new TerrainRoadPath { HalfWidth = e.HalfWidth + 1f, Shoulder = e.Highway ? 22f : 16f, FollowSmoothHeight = true };
            foreach (Vector2 q in e.Line) p.Points.Add(new Vector3(q.X, HeightAt(q.X, q.Y), q.Y));
            yield return p;
        }
        foreach (RoadNode n in Nodes)
        {
            if (n.Ends.Count < 3) continue;
            // A short cross so the junction's square is flat.
            float r = n.Radius + 6f, y = HeightAt(n.Position.X, n.Position.Y);
            yield return new TerrainRoadPath { HalfWidth = r, Shoulder = 16f, FollowSmoothHeight = true, Points = { new Vector3(n.Position.X - 1f, y, n.Position.Y), new Vector3(n.Position.X + 1f, y, n.Position.Y) } };
        }
    }

    /// <summary>Builds the lane objects under <paramref name="parent"/>: one object per road piece, then one per junction.</summary>
    public void BuildLanes(Transform parent)
    {
        foreach (RoadNode n in Nodes)
        {
            float widest = 0f;
            foreach (var (e, _) in n.Ends) widest = MathF.Max(widest, e.HalfWidth);
            n.Radius = n.Ends.Count >= 2 ? widest + 5f : 0f;
        }
        foreach (RoadEdge e in Edges) CutPieces(e, parent);
        foreach (RoadNode n in Nodes) BuildJunction(n, parent);
    }

    void CutPieces(RoadEdge e, Transform parent)
    {
        List<Vector2> line = Trim(e.Line, e.A.Radius, e.B.Radius);
        // Insert exact crossings of the map's edges, then cut there and every MaxPieceLength metres.
        var pts = new List<Vector2> { line[0] };
        var cutAfter = new List<bool> { false };
        for (int i = 1; i < line.Count; i++)
        {
            Vector2 a = line[i - 1], b = line[i];
            var crossings = new List<float>();
            AddCrossings(a.X, b.X, crossings);
            AddCrossings(a.Y, b.Y, crossings);
            crossings.Sort();
            foreach (float t in crossings)
            {
                if (t <= 1e-4f || t >= 1f - 1e-4f) continue;
                pts.Add(Vector2.Lerp(a, b, t));
                cutAfter.Add(true);
            }
            pts.Add(b);
            cutAfter.Add(IsOnEdge(b));
        }
        var piece = new List<Vector2> { pts[0] };
        float run = 0f;
        int total = pts.Count, first = 0;
        // Tangents from the whole line, so neighbouring pieces share their heading (and lane ends meet exactly).
        Vector2 TangentAt(int i) => (pts[Math.Min(i + 1, total - 1)] - pts[Math.Max(i - 1, 0)]).Normalized;
        for (int i = 1; i < total; i++)
        {
            run += Vector2.Distance(pts[i - 1], pts[i]);
            piece.Add(pts[i]);
            bool last = i == total - 1;
            // Even lengths: split what is left rather than leaving a stub.
            if (last || cutAfter[i] || run >= MaxPieceLength && RemainingUntilCut(pts, cutAfter, i) > MaxPieceLength * 0.4f)
            {
                MakePiece(e, piece, TangentAt(first), TangentAt(i), parent);
                piece = new List<Vector2> { pts[i] };
                first = i;
                run = 0f;
            }
        }
        // Within the edge, each piece's lanes continue onto the next piece's.
        RoadPiece? previous = null;
        foreach (RoadPiece p in Pieces)
        {
            if (p.Edge != e) continue;
            if (previous != null)
            {
                for (int j = 0; j < e.LanesPerDirection; j++)
                {
                    previous.Forward[j].JointLanes.Add(p.Forward[j].Transform);
                    p.Backward[j].JointLanes.Add(previous.Backward[j].Transform);
                }
            }
            previous = p;
        }
    }

    static float RemainingUntilCut(List<Vector2> pts, List<bool> cut, int from)
    {
        float d = 0f;
        for (int i = from + 1; i < pts.Count; i++)
        {
            d += Vector2.Distance(pts[i - 1], pts[i]);
            if (cut[i]) break;
        }
        return d;
    }

    bool IsOnEdge(Vector2 p)
    {
        float fx = (p.X - Min) / Size, fz = (p.Y - Min) / Size;
        return MathF.Abs(fx - MathF.Round(fx)) < 1e-6f || MathF.Abs(fz - MathF.Round(fz)) < 1e-6f;
    }

    void AddCrossings(float a, float b, List<float> result)
    {
        if (a == b) return;
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        for (float k = Min + MathF.Ceiling((lo - Min) / Size) * Size; k <= hi; k += Size) result.Add((k - a) / (b - a));
    }

    static List<Vector2> Trim(List<Vector2> line, float fromStart, float fromEnd)
    {
        var r = new List<Vector2>(line);
        TrimFront(r, fromStart);
        r.Reverse();
        TrimFront(r, fromEnd);
        r.Reverse();
        return r;
    }

    static void TrimFront(List<Vector2> line, float d)
    {
        if (d <= 0f) return;
        Vector2 origin = line[0];
        int i = 1;
        while (i < line.Count - 1 && Vector2.Distance(origin, line[i]) < d) i++;
        Vector2 a = line[i - 1], b = line[i];
        // Point on a–b at distance d from the origin.
        float lo = 0f, hi = 1f;
        for (int k = 0; k < 30; k++)
        {
            float m = 0.5f * (lo + hi);
            if (Vector2.Distance(origin, Vector2.Lerp(a, b, m)) < d) lo = m; else hi = m;
        }
        Vector2 cut = Vector2.Lerp(a, b, lo);
        line.RemoveRange(0, i);
        line.Insert(0, cut);
    }

    void MakePiece(RoadEdge e, List<Vector2> flat, Vector2 startTangent, Vector2 endTangent, Transform parent)
    {
        if (flat.Count < 2) return;
        // Shift the piece into the map by the cell its middle lies in.
        Vector2 mid = 0.5f * (flat[0] + flat[^1]);
        float ox = MathF.Floor((mid.X - Min) / Size) * Size, oz = MathF.Floor((mid.Y - Min) / Size) * Size;
        var p = new RoadPiece { Edge = e, StartTangent = startTangent, EndTangent = endTangent };
        foreach (Vector2 q in flat)
        {
            float x = q.X - ox, z = q.Y - oz;
            p.Centre.Add(new Vector3(x, HeightAt(x, z), z));
        }
        p.Object = new GameObject($"{e.Name} {Pieces.Count}");
        p.Object.Transform.SetParent(parent, false);
        Vector3 t0 = Tangent3(p.Centre[0], startTangent), t3 = Tangent3(p.Centre[^1], endTangent);
        for (int j = 0; j < e.LanesPerDirection; j++)
        {
            // Lane 0 is the outer (right-hand) lane of each direction.
            float offset = (e.LanesPerDirection - j - 0.5f) * e.LaneWidth;
            p.Forward.Add(LaneAlong(p.Object.Transform, p.Centre, t0, t3, offset, $"Lane F{j}"));
        }
        var back = new List<Vector3>(p.Centre);
        back.Reverse();
        for (int j = 0; j < e.LanesPerDirection; j++)
        {
            float offset = (e.LanesPerDirection - j - 0.5f) * e.LaneWidth;
            p.Backward.Add(LaneAlong(p.Object.Transform, back, -t3, -t0, offset, $"Lane B{j}"));
        }
        Pieces.Add(p);
    }

    static Vector3 RightOf(Vector3 forward)
    {
        var r = new Vector3(forward.Z, 0f, -forward.X);
        return r.Normalized;
    }

    /// <summary>The 3D heading at a centre-line point: the flat tangent climbing with the surface.</summary>
    Vector3 Tangent3(Vector3 at, Vector2 flat)
    {
        float rise = (HeightAt(at.X + flat.X, at.Z + flat.Y) - HeightAt(at.X - flat.X, at.Z - flat.Y)) * 0.5f;
        return new Vector3(flat.X, rise, flat.Y).Normalized;
    }

    static LaneBezierHandler LaneAlong(Transform parent, List<Vector3> centre, Vector3 t0, Vector3 t3, float offset, string name)
    {
        float length = 0f;
        for (int i = 1; i < centre.Count; i++) length += Vector3.Distance(centre[i - 1], centre[i]);
        Vector3 p0 = centre[0] + RightOf(t0) * offset, p3 = centre[^1] + RightOf(t3) * offset;
        float reach = length / 3f;
        return Lane(parent, name, p0, p0 + t0 * reach, p3 - t3 * reach, p3);
    }

    public static LaneBezierHandler Lane(Transform parent, string name, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var start = new GameObject(name);
        start.Transform.SetParent(parent, false);
        start.Transform.Position = p0;
        GameObject Child(string n, Vector3 at)
        {
            var c = new GameObject(n);
            c.Transform.SetParent(start.Transform, false);
            c.Transform.Position = at;
            return c;
        }
        Transform c0 = Child("Bezier 0", p1).Transform, c1 = Child("Bezier 1", p2).Transform, end = Child(name + " end", p3).Transform;
        var h = start.AddComponent<LaneBezierHandler>();
        h.IsStartPoint = true;
        h.EndPoint = end;
        h.BezierPoints = [c0, c1];
        h.UpdateCachedPoints();
        return h;
    }

    sealed class Approach
    {
        public List<LaneBezierHandler> In = new(), Out = new();
    }

    void BuildJunction(RoadNode n, Transform parent)
    {
        if (n.Ends.Count < 2) return;
        var approaches = new List<Approach>();
        foreach (var (e, atStart) in n.Ends)
        {
            RoadPiece? first = null, last = null;
            foreach (RoadPiece p in Pieces)
            {
                if (p.Edge != e) continue;
                first ??= p;
                last = p;
            }
            if (first == null || last == null) continue;
            approaches.Add(atStart ? new Approach { In = first.Backward, Out = first.Forward } : new Approach { In = last.Forward, Out = last.Backward });
        }
        var go = new GameObject($"Junction {n.Index}");
        go.Transform.SetParent(parent, false);
        int made = 0;
        for (int a = 0; a < approaches.Count; a++)
            for (int b = 0; b < approaches.Count; b++)
            {
                if (a == b) continue;
                Approach from = approaches[a], to = approaches[b];
                Vector3 inDir = Heading(from.In[0], 1f), outDir = Heading(to.Out[0], 0f);
                float cross = inDir.Z * outDir.X - inDir.X * outDir.Z, dot = inDir.X * outDir.X + inDir.Z * outDir.Z;
                float angle = MathF.Atan2(cross, dot) * Mathf.Rad2Deg;
                if (MathF.Abs(angle) > 150f) continue; // no U-turns
                if (MathF.Abs(angle) < 35f)
                {
                    for (int j = 0; j < from.In.Count; j++) Movement(go.Transform, from.In[j], to.Out[Math.Min(j, to.Out.Count - 1)], false, false, ref made);
                }
                else if (angle > 0f) Movement(go.Transform, from.In[0], to.Out[0], false, true, ref made);
                else Movement(go.Transform, from.In[^1], to.Out[^1], true, false, ref made);
            }
    }

    static Vector3 Heading(LaneBezierHandler lane, float t)
    {
        Vector3 v = lane.GetVelocity(t);
        return new Vector3(v.X, 0f, v.Z).Normalized;
    }

    static void Movement(Transform parent, LaneBezierHandler from, LaneBezierHandler to, bool waitForClear, bool dontWait, ref int made)
    {
        Vector3 p0 = from.GetPoint(3), p3 = to.GetPoint(0);
        Vector3 t0 = from.GetVelocity(1f).Normalized, t3 = to.GetVelocity(0f).Normalized;
        float d = Vector3.Distance(p0, p3) * 0.4f;
        LaneBezierHandler h = Lane(parent, $"Turn {made++}", p0, p0 + t0 * d, p3 - t3 * d, p3);
        h.IsIntersection = true;
        h.WaitForClearIntersection = waitForClear;
        h.DontWaitForThisLane = dontWait;
        h.JointLanes.Add(to.Transform);
        from.JointLanes.Add(h.Transform);
    }
}

/// <summary>
/// The authoring step that turns a map's lane objects into its traffic records: every child of the lanes root is a
/// road, every lane handler directly under it a lane, in order. Deterministic: the same objects give the same records.
/// </summary>
public static class LaneBake
{
    public static MapTrafficData Bake(Transform lanesRoot)
    {
        var data = new MapTrafficData();
        var where = new Dictionary<Transform, (int Road, int Lane)>();
        int intersections = 0;
        for (int r = 0; r < lanesRoot.ChildCount; r++)
        {
            Transform roadObj = lanesRoot.GetChild(r);
            var road = new Road { RoadObj = roadObj.GameObject };
            bool isIntersection = false;
            for (int l = 0; l < roadObj.ChildCount; l++)
            {
                LaneBezierHandler? h = roadObj.GetChild(l).GameObject.GetComponent<LaneBezierHandler>();
                if (h == null) continue;
                h.UpdateCachedPoints();
                h.CachedLength = 0f;
                h.GetLength(10);
                for (int k = 0; k < 6; k++)
                {
                    Vector3 v = h.GetVelocity(k / 5f);
                    h.CachedDir[k] = v.SqrMagnitude > 1e-12f ? Quaternion.LookRotation(v.Normalized, Vector3.Up) : Quaternion.Identity;
                }
                isIntersection |= h.IsIntersection;
                where[h.Transform] = (data.RoadData.Count, road.Lanes.Count);
                road.Lanes.Add(new Lane
                {
                    StartLane = h.Transform,
                    EndLane = h.EndPoint,
                    Bezier = h,
                    RoadID = data.RoadData.Count,
                    WaitForClearIntersection = h.WaitForClearIntersection,
                    DontWaitForThisLane = h.DontWaitForThisLane,
                });
            }
            road.LaneCount = road.Lanes.Count;
            road.IntersectionID = isIntersection ? intersections++ : -1;
            data.RoadData.Add(road);
        }
        data.RoadCount = data.RoadData.Count;
        foreach (Road road in data.RoadData)
            foreach (Lane lane in road.Lanes)
            {
                foreach (Transform j in lane.Bezier!.JointLanes)
                {
                    if (!where.TryGetValue(j, out var at))
                    {
                        Log.Error($"Lane bake: '{lane.Bezier.GameObject.Name}' joins '{j.GameObject.Name}', which is not a lane of this map.");
                        continue;
                    }
                    lane.JointLanes.Add(new JointLaneData(at.Road, at.Lane));
                }
                lane.JointLaneCount = lane.JointLanes.Count;
            }
        return data;
    }
}
