namespace TorusRider.Content.World;

/// <summary>
/// Kerbs and pavements beside a town's streets: a chamfered kerb rising <see cref="KerbHeight"/> over the asphalt's
/// edge, a pavement out to <see cref="Outer"/> from the centre line (past the lamp posts) and a short slope down to
/// the verge. The kerbs round the inside corners of the crossings and run straight across the side a street does not
/// leave by; other roads leaving the town get a pavement along their first piece that ramps down at its end. Built
/// once into a few meshes by square cells, drawn within <see cref="DrawDistance"/>, with matching colliders on the road
/// layer so a wheel mounts the kerb and rides the pavement; the carriageway itself is left as it is.
/// </summary>
public static class Pavements
{
    public const float KerbHeight = 0.13f, KerbChamfer = 0.2f, KerbTop = 0.15f, Outer = 12f, SlopeWidth = 1.5f;
    public const float DrawDistance = 260f;
    const float Cell = 200f, AsphaltLift = 0.05f;
    static readonly Color Kerb = new(0.66f, 0.65f, 0.62f), KerbFace = new(0.58f, 0.57f, 0.55f), Slab = new(0.5f, 0.48f, 0.46f);

    sealed class Part
    {
        public readonly MeshBuilder Mesh = new();
        public readonly List<Vector3> V = new();
        public readonly List<int> T = new();
    }

    /// <summary>One row across a band: the asphalt's edge, outward from the road, the pavement's far edge, the foot of its slope (NaN: none).</summary>
    readonly record struct Row(Vector2 Edge, Vector2 Out, Vector2 Far, Vector2 Foot, bool Ramp);

    /// <summary>Builds the pavements of the roads meeting at <paramref name="town"/>'s nodes; returns the cell objects made.</summary>
    public static List<GameObject> Build(BuiltMap map, IReadOnlyList<RoadNode> town, Func<RoadEdge, bool> isStreet)
    {
        RoadNetwork net = map.Network;
        TerrainCollider terrain = map.Tile.GetComponent<TerrainCollider>()!;
        float Ground(float x, float z) => terrain.SampleHeight(new Vector3(x, 0f, z));
        Vector3 towards = -(WorldKit.SunRotation * Vector3.Forward);
        Shadow[] casters = map.Shade.Select(c => Shadow.Of(c, towards)).ToArray();
        var parts = new Dictionary<int, Part>();
        int cells = (int)MathF.Ceiling(map.Size / Cell);

        bool AtTown(Vector3 p, out RoadNode? node)
        {
            foreach (RoadNode n in town)
                if (Vector2.Distance(new Vector2(p.X, p.Z), n.Position) < n.Radius + 0.5f) { node = n; return true; }
            node = null;
            return false;
        }

        void Band(List<Row> rows, int colliderStep)
        {
            if (rows.Count < 2) return;
            Vector2 at = rows[0].Edge;
            int cx = Math.Clamp((int)((at.X - map.Min) / Cell), 0, cells - 1), cz = Math.Clamp((int)((at.Y - map.Min) / Cell), 0, cells - 1);
            int key = cz * cells + cx;
            if (!parts.TryGetValue(key, out Part? part)) parts[key] = part = new Part();
            AddBand(part, rows, colliderStep, net.HeightAt, Ground, casters, towards);
        }

        // Along the streets, and along the first piece of any other road out of the town.
        foreach (RoadPiece p in net.Pieces)
        {
            bool street = isStreet(p.Edge);
            bool startIn = AtTown(p.Centre[0], out _), endIn = AtTown(p.Centre[^1], out _);
            if (!street && !startIn && !endIn) continue;
            int n = p.Centre.Count;
            float hw = p.Edge.HalfWidth;
            foreach (float side in new[] { -1f, 1f })
            {
                var rows = new List<Row>(n);
                for (int i = 0; i < n; i++)
                {
                    Vector3 t = p.Centre[Math.Min(i + 1, n - 1)] - p.Centre[Math.Max(i - 1, 0)];
                    if (i == 0 && p.StartTangent != Vector2.Zero) t = new Vector3(p.StartTangent.X, 0f, p.StartTangent.Y);
                    else if (i == n - 1 && p.EndTangent != Vector2.Zero) t = new Vector3(p.EndTangent.X, 0f, p.EndTangent.Y);
                    Vector2 o = new Vector2(t.Z, -t.X).Normalized * side, c = new(p.Centre[i].X, p.Centre[i].Z);
                    // At a crossing the row lies square to the grid, as the corner pieces there do: no sliver between them.
                    if (i == 0 && startIn || i == n - 1 && endIn) o = MathF.Abs(o.X) > MathF.Abs(o.Y) ? new Vector2(MathF.Sign(o.X), 0f) : new Vector2(0f, MathF.Sign(o.Y));
                    bool ramp = !street && (i == 0 && !startIn || i == n - 1 && !endIn);
                    rows.Add(new Row(c + o * hw, o, c + o * Outer, c + o * (Outer + SlopeWidth), ramp));
                }
                Band(rows, street ? 4 : 2);
            }
        }

        // The crossings: per quarter round each node, by which of its two streets are there.
        foreach (RoadNode node in town)
        {
            bool[] arm = new bool[4]; // +x, −x, +z, −z
            float hw = 0f;
            foreach (var (e, atStart) in node.Ends)
            {
                Vector2 d = atStart ? e.Line[1] - e.Line[0] : e.Line[^2] - e.Line[^1];
                arm[MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0f ? 0 : 1) : (d.Y > 0f ? 2 : 3)] = true;
                hw = MathF.Max(hw, e.HalfWidth);
            }
            float r0 = node.Radius;
            foreach (float sx in new[] { 1f, -1f })
                foreach (float sz in new[] { 1f, -1f })
                {
                    bool ax = arm[sx > 0f ? 0 : 1], az = arm[sz > 0f ? 2 : 3];
                    Vector2 W(float u, float v) => node.Position + new Vector2(sx * u, sz * v);
                    Vector2 Dir(float u, float v) => new Vector2(sx * u, sz * v).Normalized;
                    var rows = new List<Row>();
                    const int seg = 6;
                    if (ax && az)
                    {
                        // The kerb rounds the corner between the two streets, about the corner of their pavements.
                        float rk = r0 - hw;
                        for (int k = 0; k <= seg; k++)
                        {
                            float a = MathF.PI * (1f + 0.5f * k / seg);
                            float cu = MathF.Cos(a), cv = MathF.Sin(a);
                            rows.Add(new Row(W(r0 + rk * cu, r0 + rk * cv), Dir(-cu, -cv), W(r0, r0), new Vector2(float.NaN, float.NaN), false));
                        }
                    }
                    else if (ax || az)
                    {
                        // Straight across the side no street leaves by, from the middle to where the street's own begins.
                        for (int k = 0; k <= 2; k++)
                        {
                            float s = r0 * k / 2f;
                            rows.Add(ax
                                ? new Row(W(s, hw), Dir(0f, 1f), W(s, Outer), W(s, Outer + SlopeWidth), false)
                                : new Row(W(hw, s), Dir(1f, 0f), W(Outer, s), W(Outer + SlopeWidth, s), false));
                        }
                    }
                    else
                    {
                        // The outside of a bend: round about the middle.
                        for (int k = 0; k <= seg; k++)
                        {
                            float a = 0.5f * MathF.PI * k / seg, cu = MathF.Cos(a), cv = MathF.Sin(a);
                            rows.Add(new Row(W(hw * cu, hw * cv), Dir(cu, cv), W(Outer * cu, Outer * cv), W((Outer + SlopeWidth) * cu, (Outer + SlopeWidth) * cv), false));
                        }
                    }
                    Band(rows, 2);
                }
        }

        var parent = new GameObject("Pavements");
        parent.Transform.SetParent(map.Root.Transform, false);
        var made = new List<GameObject>();
        foreach (var (key, part) in parts.OrderBy(k => k.Key))
        {
            List<Mesh> meshes = part.Mesh.ToMeshes($"Pavements {key}");
            for (int i = 0; i < meshes.Count; i++)
            {
                var go = new GameObject($"Pavements {key}.{i}") { Layer = WorldLayers.Road, Tag = "street" };
                go.Transform.SetParent(parent.Transform, false);
                MeshRenderer.AddTo(go, meshes[i], WorldKit.Lit).MaxDistance = DrawDistance;
                made.Add(go);
            }
            var col = new GameObject($"Pavement collider {key}") { Layer = WorldLayers.Road, Tag = "street" };
            col.Transform.SetParent(parent.Transform, false);
            col.AddComponent<MeshCollider>().SetMesh(part.V.ToArray(), part.T.ToArray());
        }
        return made;
    }

    /// <summary>
    /// One band along its rows: the kerb's chamfer and top, the pavement and, where the rows have one, the slope to the
    /// verge, each in its own colour (its own vertices), shaded where the buildings' shadows fall; the same surface
    /// goes to the collider.
    /// </summary>
    static void AddBand(Part part, List<Row> rows, int colliderStep, Func<float, float, float> road, Func<float, float, float> ground, Shadow[] casters, Vector3 towards)
    {
        int n = rows.Count;
        bool slope = !float.IsNaN(rows[0].Foot.X);
        int cols = slope ? 5 : 4;
        // Per row: asphalt edge, chamfer top, kerb top's far side, pavement's far edge, slope foot.
        var pts = new Vector3[n, cols];
        for (int i = 0; i < n; i++)
        {
            Row r = rows[i];
            Vector2 e = r.Edge, b = e + r.Out * KerbChamfer, c = e + r.Out * (KerbChamfer + KerbTop);
            float Top(Vector2 q) => road(q.X, q.Y) + AsphaltLift + KerbHeight;
            float Low(Vector2 q) => MathF.Min(road(q.X, q.Y) - WorldKit.ApronDrop, ground(q.X, q.Y) - 0.05f);
            // A ramp row lies on the ground: the pavement slopes down to it over the last stretch.
            float Lifted(Vector2 q) => r.Ramp ? MathF.Min(road(q.X, q.Y) + AsphaltLift, ground(q.X, q.Y) - 0.05f) : Top(q);
            pts[i, 0] = new Vector3(e.X, road(e.X, e.Y) + AsphaltLift, e.Y);
            pts[i, 1] = new Vector3(b.X, Lifted(b), b.Y);
            pts[i, 2] = new Vector3(c.X, Lifted(c), c.Y);
            pts[i, 3] = new Vector3(r.Far.X, Lifted(r.Far), r.Far.Y);
            if (slope) pts[i, 4] = new Vector3(r.Foot.X, Low(r.Foot), r.Foot.Y);
        }
        Color[] colours = [KerbFace, Kerb, Slab, WorldKit.Gravel];
        // How much of each point's light the buildings take (1: none), once per point.
        var light = new Color[n, cols];
        for (int i = 0; i < n; i++)
            for (int k = 0; k < cols; k++) light[i, k] = Shaded(Color.White, pts[i, k], casters, towards);
        MeshBuilder m = part.Mesh;
        for (int band = 0; band < cols - 1; band++)
        {
            int first = m.VertexCount;
            for (int i = 0; i < n; i++)
            {
                Vector3 o = new(rows[i].Out.X, 0f, rows[i].Out.Y);
                // The chamfer leans towards the road, the slope away from it; the tops face up.
                Vector3 normal = band switch
                {
                    0 => (Vector3.Up * KerbChamfer - o * KerbHeight).Normalized,
                    3 => (Vector3.Up * SlopeWidth + o * 0.5f).Normalized,
                    _ => Vector3.Up,
                };
                for (int side = 0; side < 2; side++)
                {
                    Vector3 p = pts[i, band + side];
                    Color l = light[i, band + side], c = colours[band];
                    m.Color = new Color(c.R * l.R, c.G * l.G, c.B * l.B, c.A);
                    m.AddVertex(p, normal, new Vector2(side, i));
                }
            }
            for (int i = 1; i < n; i++)
            {
                int a0 = first + (i - 1) * 2, a1 = a0 + 1, b0 = first + i * 2, b1 = b0 + 1;
                m.AddTriangleFacing(a0, b0, a1, Vector3.Up);
                m.AddTriangleFacing(a1, b0, b1, Vector3.Up);
            }
        }
        // The collider: the same surface on fewer rows (the streets run straight; the corners need few), the kerb's top
        // and the pavement one plane. Every collider triangle costs when the map is made live.
        int baseIndex = part.V.Count;
        int[] keep = slope ? [0, 1, 3, 4] : [0, 1, 3];
        var used = new List<int>();
        for (int i = 0; i < n; i++)
            if (i % colliderStep == 0 || i == n - 1) used.Add(i);
        foreach (int i in used)
            foreach (int k in keep) part.V.Add(pts[i, k]);
        void Tri(int a, int b, int c)
        {
            Vector3 f = Vector3.Cross(part.V[b] - part.V[a], part.V[c] - part.V[a]);
            if (f.SqrMagnitude < 1e-10f) return;
            if (f.Y < 0f) (b, c) = (c, b);
            part.T.Add(a); part.T.Add(b); part.T.Add(c);
        }
        int w = keep.Length;
        for (int r = 1; r < used.Count; r++)
            for (int k = 0; k + 1 < w; k++)
            {
                int a0 = baseIndex + (r - 1) * w + k, b0 = baseIndex + r * w + k;
                Tri(a0, b0, a0 + 1);
                Tri(a0 + 1, b0, b0 + 1);
            }
    }

    static Color Shaded(Color c, Vector3 p, Shadow[] casters, Vector3 towards)
    {
        float s = 0f;
        foreach (Shadow sh in casters)
        {
            if (p.X < sh.X0 || p.X > sh.X1 || p.Z < sh.Z0 || p.Z > sh.Z1) continue;
            s = MathF.Max(s, MapBuilding.ShadeAt(sh.Caster, p.X, p.Z, towards, 0f));
        }
        if (s <= 0f) return c;
        float f = 1f - s;
        return new Color(c.R * f, c.G * f, c.B * MathF.Min(1f, f * 1.08f), c.A);
    }

    /// <summary>A caster and the box its footprint and shadow cover, so most points skip it with four compares.</summary>
    readonly record struct Shadow(ShadeCaster Caster, float X0, float X1, float Z0, float Z1)
    {
        public static Shadow Of(ShadeCaster c, Vector3 towards)
        {
            float flat = MathF.Sqrt(towards.X * towards.X + towards.Z * towards.Z);
            float dx = flat > 1e-4f ? -towards.X / flat : 0f, dz = flat > 1e-4f ? -towards.Z / flat : 0f;
            // As long as the baked shade's, with a metre to spare.
            float length = towards.Y > 0.05f ? MathF.Min(c.Height * flat / towards.Y, 60f) : 0f;
            float sx = dx * length, sz = dz * length;
            return new Shadow(c, c.X - c.HalfWidth + MathF.Min(0f, sx) - 1f, c.X + c.HalfWidth + MathF.Max(0f, sx) + 1f,
                c.Z - c.HalfDepth + MathF.Min(0f, sz) - 1f, c.Z + c.HalfDepth + MathF.Max(0f, sz) + 1f);
        }
    }
}
