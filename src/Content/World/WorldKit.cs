namespace TorusRider.Content.World;

/// <summary>The layer table entries the world and the vehicles use; registered once, before any map is built.</summary>
public static class WorldLayers
{
    public const int Road = 8, Trees = 9, Player = 10, Bike = 11, Traffic = 12;

    public static void Register()
    {
        LayerMask.SetLayerName(Road, "Road");
        LayerMask.SetLayerName(Trees, "Trees");
        LayerMask.SetLayerName(Player, "Player");
        LayerMask.SetLayerName(Bike, "Bike");
        LayerMask.SetLayerName(Traffic, "Traffic");
    }
}

/// <summary>Shared pieces for building maps: materials, prop and tree meshes, road ribbons, edge copies.</summary>
public static class WorldKit
{
    /// <summary>Where the sun stands (its light's rotation): the lighting and the shade baked into the ground agree.</summary>
    public static readonly Quaternion SunRotation = Quaternion.Euler(42f, 35f, 0f);

    static Material? lit;
    public static Material Lit => lit ??= Material.CreateLit(Color.White);

    public static readonly Color Asphalt = new(0.24f, 0.24f, 0.25f), Paint = new(0.92f, 0.92f, 0.88f), Yellow = new(0.95f, 0.78f, 0.2f);
    public static readonly Color Gravel = new(0.42f, 0.4f, 0.34f);

    /// <summary>Offsets of the copies that let a thing near the map's edge (at ±size/2) be seen from across it.</summary>
    public static IEnumerable<Vector3> EdgeOffsets(Bounds b, float size, float margin)
    {
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                Vector3 o = new(dx * size, 0f, dz * size);
                Vector3 min = b.Min + o, max = b.Max + o;
                float edge = size * 0.5f + margin;
                if (max.X < -edge || min.X > edge || max.Z < -edge || min.Z > edge) continue;
                yield return o;
            }
    }

    /// <summary>Draw-only copies of a mesh object, shifted by whole map sizes, so the view across an edge is whole.</summary>
    public static void AddEdgeCopies(GameObject source, Mesh mesh, Material material, float size, float margin)
    {
        Bounds b = Frustum.TransformBounds(mesh.Bounds, source.Transform.LocalToWorldMatrix);
        foreach (Vector3 o in EdgeOffsets(b, size, margin))
        {
            var copy = new GameObject(source.Name + " (across the edge)") { Layer = source.Layer };
            copy.Transform.SetParent(source.Transform.Parent, false);
            copy.Transform.Position = source.Transform.Position + o;
            copy.Transform.Rotation = source.Transform.Rotation;
            MeshRenderer.AddTo(copy, mesh, material);
        }
    }

    public static Mesh TreeMesh(bool far, Color leaves)
    {
        var b = new MeshBuilder();
        if (far)
        {
            b.Color = leaves;
            b.AddFrustum(new Vector3(0f, 3.2f, 0f), 2.0f, 0f, 6.0f, 4, caps: false);
            return b.ToMesh("Tree far");
        }
        b.Color = new Color(0.4f, 0.29f, 0.19f);
        b.AddFrustum(new Vector3(0f, 0.9f, 0f), 0.25f, 0.16f, 1.8f, 5, caps: false);
        b.Color = leaves;
        b.AddFrustum(new Vector3(0f, 2.8f, 0f), 2.0f, 0f, 3.2f, 7, caps: false);
        b.Color = leaves * 1.12f;
        b.AddFrustum(new Vector3(0f, 4.6f, 0f), 1.4f, 0f, 2.8f, 7, caps: false);
        return b.ToMesh("Tree");
    }

    public static Mesh RoundTreeMesh(bool far, Color leaves)
    {
        var b = new MeshBuilder();
        b.Color = new Color(0.38f, 0.28f, 0.2f);
        if (!far) b.AddFrustum(new Vector3(0f, 1.2f, 0f), 0.3f, 0.2f, 2.4f, 5, caps: false);
        b.Color = leaves;
        b.AddSphere(new Vector3(0f, 3.6f, 0f), 2.4f, far ? 5 : 8, far ? 3 : 5);
        return b.ToMesh(far ? "Round tree far" : "Round tree");
    }

    /// <summary>
    /// A road ribbon along a wrapped centre line, draped on the surface height, with edge lines, lane markings and an
    /// apron each side down to the <paramref name="ground"/>; the collision triangles (asphalt and aprons) go to
    /// <paramref name="colVerts"/> and <paramref name="colTris"/>. Given the headings at the ends (those the
    /// neighbouring pieces share), the ends are cut square to them, so consecutive pieces meet edge to edge.
    /// </summary>
    public static void AddRoad(MeshBuilder b, List<Vector3> centre, RoadEdge e, Func<float, float, float> height, Func<float, float, float> ground, List<Vector3> colVerts, List<int> colTris,
        Vector2 startTangent = default, Vector2 endTangent = default)
    {
        int n = centre.Count;
        var right = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 t = centre[Math.Min(i + 1, n - 1)] - centre[Math.Max(i - 1, 0)];
            if (i == 0 && startTangent != Vector2.Zero) t = new Vector3(startTangent.X, 0f, startTangent.Y);
            else if (i == n - 1 && endTangent != Vector2.Zero) t = new Vector3(endTangent.X, 0f, endTangent.Y);
            right[i] = new Vector3(t.Z, 0f, -t.X).Normalized;
        }
        Vector3 At(int i, float offset, float lift)
        {
            Vector3 p = centre[i] + right[i] * offset;
            p.Y = height(p.X, p.Z) + lift;
            return p;
        }
        Vector3 Foot(int i, float offset)
        {
            Vector3 p = centre[i] + right[i] * offset;
            p.Y = ApronFoot(height(p.X, p.Z), ground(p.X, p.Z));
            return p;
        }
        float hw = e.HalfWidth, foot = hw + ApronWidth;
        // The verge is carved below the asphalt: an apron each side slopes down to it, so the edge is no kerb. Drawn as
        // one band (the aprons fade from the asphalt's edge to gravel), so they add few vertices.
        int first = b.VertexCount;
        for (int i = 0; i < n; i++)
        {
            // Asphalt in patches along the road, a shade per row and side (no more vertices: each row costs).
            int seed = i * 7919 + (int)(centre[i].X * 3.1f) + (int)(centre[i].Z * 1.7f);
            Color left = Asphalt * (0.93f + 0.14f * Hash01(seed)), rightSide = Asphalt * (0.93f + 0.14f * Hash01(seed + 1));
            left.A = rightSide.A = 1f;
            b.Color = Gravel;
            b.AddVertex(Foot(i, -foot), Vector3.Up, new Vector2(0f, i));
            b.Color = left;
            b.AddVertex(At(i, -hw, 0.05f), Vector3.Up, new Vector2(0.33f, i));
            b.Color = rightSide;
            b.AddVertex(At(i, hw, 0.05f), Vector3.Up, new Vector2(0.67f, i));
            b.Color = Gravel;
            b.AddVertex(Foot(i, foot), Vector3.Up, new Vector2(1f, i));
        }
        for (int i = 1; i < n; i++)
            for (int k = 0; k < 3; k++)
            {
                int l0 = first + (i - 1) * 4 + k, l1 = first + i * 4 + k;
                b.AddTriangle(l0, l1, l0 + 1);
                b.AddTriangle(l0 + 1, l1, l1 + 1);
            }
        // The collision strips reach a little past each end, under the next piece, and have no row of vertices on
        // the join: a ray straight down onto it (where the lanes start) would otherwise meet only an edge between
        // two triangles, which a ray query may miss.
        var cc = new Vector3[n];
        centre.CopyTo(cc);
        cc[0] -= new Vector3(-right[0].Z, 0f, right[0].X) * JoinOverlap;
        cc[n - 1] += new Vector3(-right[n - 1].Z, 0f, right[n - 1].X) * JoinOverlap;
        Vector3 ColAt(int i, float offset)
        {
            Vector3 p = cc[i] + right[i] * offset;
            p.Y = height(p.X, p.Z) + 0.05f;
            return p;
        }
        Vector3 ColFoot(int i, float offset)
        {
            Vector3 p = cc[i] + right[i] * offset;
            p.Y = ApronFoot(height(p.X, p.Z), ground(p.X, p.Z));
            return p;
        }
        CollisionStrip(n, i => ColAt(i, -hw), i => ColAt(i, hw), colVerts, colTris);
        CollisionStrip(n, i => ColFoot(i, -foot), i => ColAt(i, -hw), colVerts, colTris);
        CollisionStrip(n, i => ColAt(i, hw), i => ColFoot(i, foot), colVerts, colTris);
        const float line = 0.15f;
        Strip(b, n, i => At(i, -hw + 0.3f, 0.1f), i => At(i, -hw + 0.3f + line, 0.1f), Paint, null);
        Strip(b, n, i => At(i, hw - 0.3f - line, 0.1f), i => At(i, hw - 0.3f, 0.1f), Paint, null);
        if (e.Highway)
        {
            Strip(b, n, i => At(i, -0.35f, 0.1f), i => At(i, -0.2f, 0.1f), Yellow, null);
            Strip(b, n, i => At(i, 0.2f, 0.1f), i => At(i, 0.35f, 0.1f), Yellow, null);
            for (int j = 1; j < e.LanesPerDirection; j++)
            {
                float o = j * e.LaneWidth;
                Strip(b, n, i => At(i, o - line * 0.5f, 0.1f), i => At(i, o + line * 0.5f, 0.1f), Paint, i => i % 3 == 0);
                Strip(b, n, i => At(i, -o - line * 0.5f, 0.1f), i => At(i, -o + line * 0.5f, 0.1f), Paint, i => i % 3 == 0);
            }
        }
        else Strip(b, n, i => At(i, -line * 0.5f, 0.1f), i => At(i, line * 0.5f, 0.1f), Paint, i => i % 2 == 0);
    }

    static float Hash01(int x)
    {
        uint h = (uint)x * 0x9E3779B1u;
        h ^= h >> 15;
        h *= 0x85EBCA77u;
        h ^= h >> 13;
        return (h & 0xFFFF) / 65535f;
    }

    /// <summary>
    /// Width and depth of the apron that joins a road's edge to the verge. The generator carves the ground 0.3 m under
    /// a road's height and the asphalt lies 0.05 m over it; the apron ends a little below the ground so no seam shows,
    /// lower still where the ground is (a track carved deeper beside the road).
    /// </summary>
    public const float ApronWidth = 3f, ApronDrop = 0.35f;
    /// <summary>How far a road piece's collision surface reaches under its neighbour's (metres).</summary>
    public const float JoinOverlap = 0.1f;

    static float ApronFoot(float roadHeight, float groundHeight) => MathF.Min(roadHeight - ApronDrop, groundHeight - 0.05f);

    static void CollisionStrip(int n, Func<int, Vector3> left, Func<int, Vector3> right, List<Vector3> colVerts, List<int> colTris)
    {
        int baseIndex = colVerts.Count;
        for (int i = 0; i < n; i++) { colVerts.Add(left(i)); colVerts.Add(right(i)); }
        for (int i = 0; i + 1 < n; i++)
        {
            int a = baseIndex + i * 2;
            // Clockwise from above: left0 → left1 → right0, right0 → left1 → right1.
            colTris.Add(a); colTris.Add(a + 2); colTris.Add(a + 1);
            colTris.Add(a + 1); colTris.Add(a + 2); colTris.Add(a + 3);
        }
    }

    static void Strip(MeshBuilder b, int n, Func<int, Vector3> left, Func<int, Vector3> right, Color color, Func<int, bool>? dash)
    {
        b.Color = color;
        int prevL = -1, prevR = -1;
        for (int i = 0; i < n; i++)
        {
            bool on = dash == null || dash(Math.Max(0, i - 1));
            int l = b.AddVertex(left(i), Vector3.Up, new Vector2(0f, i)), r = b.AddVertex(right(i), Vector3.Up, new Vector2(1f, i));
            if (i > 0 && on)
            {
                b.AddTriangle(prevL, l, prevR);
                b.AddTriangle(prevR, l, r);
            }
            prevL = l; prevR = r;
        }
    }

    public const int JunctionSegments = 16;

    /// <summary>
    /// The radius a junction's square needs to cover the square-cut ends of its roads (trimmed <paramref name="trim"/>
    /// from its centre, the widest <paramref name="widestHalfWidth"/> across): their outer corners reach past the trim, and
    /// the polygon's edges fall short of its corners.
    /// </summary>
    public static float JunctionRadius(float trim, float widestHalfWidth) =>
        (MathF.Sqrt(trim * trim + widestHalfWidth * widestHalfWidth) + 0.5f) / MathF.Cos(MathF.PI / JunctionSegments);

    /// <summary>A flat-topped junction square draped on the surface, ringed by an apron down to the verge.</summary>
    public static void AddJunction(MeshBuilder b, Vector2 centre, float radius, Func<float, float, float> height, Func<float, float, float> ground, List<Vector3> colVerts, List<int> colTris)
    {
        const int seg = JunctionSegments;
        Vector3 P(float r, float a, float lift)
        {
            float x = centre.X + MathF.Cos(a) * r, z = centre.Y + MathF.Sin(a) * r;
            float h = height(x, z);
            return new Vector3(x, float.IsNaN(lift) ? ApronFoot(h, ground(x, z)) : h + lift, z);
        }
        // Two rings of asphalt (a fan alone strays from the surface over a wide square), then the apron (NaN: its foot).
        (float R, float Lift)[] rings = [(radius * 0.5f, 0.06f), (radius, 0.06f), (radius + ApronWidth, float.NaN)];
        b.Color = Asphalt;
        int c = b.AddVertex(P(0f, 0f, 0.06f), Vector3.Up, Vector2.Zero), cc = colVerts.Count;
        colVerts.Add(P(0f, 0f, 0.06f));
        int[] first = new int[rings.Length], colFirst = new int[rings.Length];
        for (int r = 0; r < rings.Length; r++)
        {
            b.Color = r < 2 ? Asphalt : Gravel;
            first[r] = b.VertexCount;
            colFirst[r] = colVerts.Count;
            for (int k = 0; k <= seg; k++)
            {
                Vector3 p = P(rings[r].R, k / (float)seg * MathF.PI * 2f, rings[r].Lift);
                b.AddVertex(p, Vector3.Up, Vector2.Zero);
                colVerts.Add(p);
            }
        }
        for (int k = 0; k < seg; k++)
        {
            // Angles grow counter-clockwise seen from above; front faces wind clockwise.
            b.AddTriangle(c, first[0] + 1 + k, first[0] + k);
            colTris.Add(cc); colTris.Add(colFirst[0] + 1 + k); colTris.Add(colFirst[0] + k);
            for (int r = 1; r < rings.Length; r++)
            {
                int i0 = first[r - 1] + k, o0 = first[r] + k;
                b.AddTriangle(i0, i0 + 1, o0);
                b.AddTriangle(o0, i0 + 1, o0 + 1);
                int ci = colFirst[r - 1] + k, co = colFirst[r] + k;
                colTris.Add(ci); colTris.Add(ci + 1); colTris.Add(co);
                colTris.Add(co); colTris.Add(ci + 1); colTris.Add(co + 1);
            }
        }
    }

    public static Mesh ConeMesh()
    {
        var b = new MeshBuilder { Color = new Color(1f, 0.45f, 0.05f) };
        b.AddFrustum(new Vector3(0f, 0.36f, 0f), 0.18f, 0.03f, 0.66f, 8);
        b.Color = new Color(0.1f, 0.1f, 0.1f);
        b.AddBox(new Vector3(0f, 0.02f, 0f), new Vector3(0.42f, 0.04f, 0.42f));
        b.Color = Color.White;
        b.AddFrustum(new Vector3(0f, 0.42f, 0f), 0.125f, 0.1f, 0.12f, 8, caps: false);
        return b.ToMesh("Cone");
    }

    public static Mesh BarrierMesh()
    {
        var b = new MeshBuilder { Color = new Color(0.85f, 0.85f, 0.82f) };
        b.AddBox(new Vector3(0f, 0.4f, 0f), new Vector3(2f, 0.8f, 0.5f));
        b.Color = new Color(0.85f, 0.15f, 0.1f);
        b.AddBox(new Vector3(-0.5f, 0.62f, 0f), new Vector3(0.5f, 0.2f, 0.52f));
        b.AddBox(new Vector3(0.5f, 0.62f, 0f), new Vector3(0.5f, 0.2f, 0.52f));
        return b.ToMesh("Barrier");
    }

    public static Mesh CrateMesh()
    {
        var b = new MeshBuilder { Color = new Color(0.62f, 0.45f, 0.25f) };
        b.AddBox(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        b.Color = new Color(0.45f, 0.32f, 0.17f);
        b.AddBox(new Vector3(0f, 0.5f, 0f), new Vector3(1.04f, 0.16f, 1.04f));
        return b.ToMesh("Crate");
    }

    /// <summary>A physical prop: drawn, boxed for collisions, its body frozen until something knocks it.</summary>
    public static GameObject Prop(Transform parent, string name, Mesh mesh, Vector3 at, float yaw, Vector3 box, float mass)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(at, Quaternion.Euler(0f, yaw, 0f));
        MeshRenderer r = MeshRenderer.AddTo(go, mesh, Lit);
        r.MaxDistance = DrawDetail.Current.Props;
        var c = go.AddComponent<BoxCollider>();
        c.Size = box;
        c.Center = new Vector3(0f, box.Y * 0.5f, 0f);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.IsKinematic = true;
        return go;
    }

    /// <summary>A wedge ramp (rising along +Z) with a matching static collider.</summary>
    public static GameObject Ramp(Transform parent, string name, Vector3 at, float yaw, float width, float length, float rise, Color color)
    {
        var b = new MeshBuilder { Color = color };
        float hw = width * 0.5f;
        Vector3 a0 = new(-hw, 0f, 0f), a1 = new(hw, 0f, 0f), b0 = new(-hw, rise, length), b1 = new(hw, rise, length), c0 = new(-hw, 0f, length), c1 = new(hw, 0f, length);
        var verts = new[] { a0, a1, b0, b1, c0, c1 };
        int[] tris = [0, 2, 1, 1, 2, 3, 4, 5, 2, 2, 5, 3, 0, 4, 2, 1, 3, 5, 0, 1, 4, 1, 5, 4];
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 p = verts[tris[i]], q = verts[tris[i + 1]], r = verts[tris[i + 2]];
            Vector3 n = Vector3.Cross(q - p, r - p).Normalized;
            int i0 = b.AddVertex(p, n, Vector2.Zero), i1 = b.AddVertex(q, n, Vector2.Zero), i2 = b.AddVertex(r, n, Vector2.Zero);
            b.AddTriangleFacing(i0, i1, i2, (p + q + r) / 3f - new Vector3(0f, rise * 0.4f, length * 0.6f));
        }
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(at, Quaternion.Euler(0f, yaw, 0f));
        MeshRenderer.AddTo(go, b.ToMesh(name), Lit);
        var col = go.AddComponent<MeshCollider>();
        col.SetMesh(verts, tris);
        return go;
    }
}
