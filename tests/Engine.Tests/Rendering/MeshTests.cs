/*
 * Checks mesh data on the CPU, with no host or GPU involved. Shapes come from the Mesh factory
 * methods or from MeshBuilder, and the tests then inspect winding, normals, bounds, UVs and index
 * limits. The winding checks share one convention: cross(b − a, c − a) points out of the front of
 * a triangle. The remaining tests cover Validate's messages and how a mesh notices that the arrays
 * it was given have changed.
 */
namespace TorusRider.Engine.Tests.Rendering;

/// <summary>Generated shapes face outwards, big geometry splits into 16-bit chunks, dynamic meshes rewrite in place.</summary>
public sealed class MeshTests
{
    /// <summary>
    /// Each name becomes one theory case and must have an arm in Make, which throws for a name it
    /// does not know.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new() { "box", "sphere", "cylinder", "capsule", "cone" };

    static Mesh Make(string shape) => shape switch
    {
        "box" => Mesh.CreateBox(new Vector3(2f, 1f, 3f)),
        "sphere" => Mesh.CreateSphere(1.5f, 12, 8),
        "cylinder" => Mesh.CreateCylinder(0.5f, 2f, 10),
        "capsule" => Mesh.CreateCapsule(0.5f, 3f, 10, 6),
        "cone" => new MeshBuilder().AddFrustum(Vector3.Zero, 1f, 0f, 2f, 8).ToMesh("Cone"),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesWindClockwiseSeenFromOutside(string shape)
    {
        Mesh m = Make(shape);
        Assert.Null(m.Validate());
        Vector3[] v = m.Vertices;
        int[] t = m.Triangles;
        // 36 indices are 12 triangles, exactly what a box needs and the least a listed shape may
        // have.
        Assert.True(t.Length >= 36);
        double area = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // cross(b − a, c − a) is the front side of a clockwise triangle in our left-handed world.
            Vector3 n = Vector3.Cross(b - a, c - a);
            Vector3 centroid = (a + b + c) / 3f;
            // Comparing with the direction from the middle is enough because these shapes are
            // convex. The small negative tolerance lets triangles of no area pass, whose cross
            // product is zero.
            Assert.True(Vector3.Dot(n, centroid - m.Bounds.Center) > -1e-6f, $"{shape} triangle {i / 3} faces inwards");
            // Half the length of the cross product is the triangle's area. A sum above zero rules
            // out a shape that passed the test above only because its triangles are degenerate.
            area += n.Magnitude * 0.5;
        }
        Assert.True(area > 0);
        Assert.All(m.Normals!, n => Assert.Equal(1f, n.Magnitude, 3));
        // Vertex normals point away from the middle too.
        for (int i = 0; i < v.Length; i++) Assert.True(Vector3.Dot(m.Normals![i], v[i] - m.Bounds.Center) >= -1e-4f);
    }

    [Fact]
    public void ShapesHaveTheSizesAskedFor()
    {
        Bounds box = Mesh.CreateBox(new Vector3(2f, 1f, 3f)).Bounds;
        Assert.Equal(new Vector3(2f, 1f, 3f), box.Size);
        Bounds capsule = Mesh.CreateCapsule(0.5f, 3f).Bounds;
        // The height asked for includes both caps, so Y is 3 and not 3 plus two radii; X is twice
        // the radius of 0.5.
        Assert.Equal(3f, capsule.Size.Y, 3);
        Assert.Equal(1f, capsule.Size.X, 2);
        Bounds sphere = Mesh.CreateSphere(1.5f).Bounds;
        Assert.Equal(3f, sphere.Size.Y, 3);
    }

    [Fact]
    public void ExtrusionSweepsTheProfileAlongTheCurve()
    {
        var curve = new List<Vector3>();
        // Eleven points 2 m apart give a road 20 m long.
        for (int i = 0; i <= 10; i++) curve.Add(new Vector3(0f, 0f, i * 2f));
        var road = new MeshBuilder().AddExtrusion(curve, new List<Vector2> { new(-3f, 0f), new(3f, 0f) }, uvLength: 4f).ToMesh("Road");
        Assert.Equal(6f, road.Bounds.Size.X, 4);
        Assert.Equal(20f, road.Bounds.Size.Z, 4);
        Assert.All(road.Normals!, n => Assert.True(n.Y > 0.999f));
        // The top faces up: clockwise seen from above.
        int[] t = road.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(road.Vertices[t[i + 1]] - road.Vertices[t[i]], road.Vertices[t[i + 2]] - road.Vertices[t[i]]).Y > 0f);
        // v runs along in metres over uvLength; u across 0 … 1; left edge at −X.
        int last = road.VertexCount - 2;
        // The final cross-section's two vertices end the array, left one first. At 20 m with a
        // uvLength of 4, v is 20 / 4 = 5.
        Assert.Equal(5f, road.UV![last].Y, 4);
        Assert.Equal(0f, road.UV[last].X, 4);
        Assert.Equal(-3f, road.Vertices[last].X, 4);

        // A banked section tilts with its up vector.
        var ups = curve.Select(_ => new Vector3(0.5f, 1f, 0f).Normalized).ToList();
        Mesh banked = new MeshBuilder().AddExtrusion(curve, new List<Vector2> { new(-3f, 0f), new(3f, 0f) }, ups).ToMesh();
        // The up vector leans by atan(0.5), about 26.6°, so the 6 m section spans 6 × 0.447 ≈ 2.7
        // m in height; without banking it would be 0.
        Assert.True(banked.Bounds.Size.Y > 2f);
    }

    [Fact]
    public void BigGeometrySplitsIntoChunksOfSixteenBitIndices()
    {
        var b = new MeshBuilder();
        // 200 × 200 quads of flat plane: 201² = 40,401 vertices per plane, two planes.
        b.AddPlane(Vector3.Zero, 100f, 100f, 200);
        // The second plane brings the total to 80,802 vertices, past the limit of 65,535, though
        // one plane alone would fit.
        b.AddPlane(new Vector3(0f, 5f, 0f), 100f, 100f, 200);
        Assert.True(b.VertexCount > Mesh.MaxVertices);
        List<Mesh> chunks = b.ToMeshes("Big");
        Assert.True(chunks.Count >= 2);
        Assert.All(chunks, m => { Assert.True(m.VertexCount <= Mesh.MaxVertices); Assert.Null(m.Validate()); });
        // A split may not lose or repeat a triangle, so the chunks must add up to the builder's
        // own count.
        Assert.Equal(b.TriangleCount, chunks.Sum(m => m.IndexCount / 3));

        using LogCapture log = Log.Capture();
        // Asking for a single mesh when the geometry does not fit logs one error and still returns
        // a mesh within the limit, rather than throwing.
        Mesh one = b.ToMesh("Big");
        Assert.Single(log.Errors);
        Assert.True(one.VertexCount <= Mesh.MaxVertices);
    }

    [Fact]
    public void InvalidMeshesSayWhy()
    {
        var tooBig = new Mesh { Vertices = new Vector3[Mesh.MaxVertices + 1], Triangles = [0, 1, 2] };
        Assert.Contains("at most 65535", tooBig.Validate());
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
        var badIndex = new Mesh { Vertices = new Vector3[3], Triangles = [0, 1, 3] };
        Assert.Contains("outside", badIndex.Validate());
        var ragged = new Mesh { Vertices = new Vector3[3], Triangles = [0, 1] };
        Assert.Contains("multiple of three", ragged.Validate());
    }

    [Fact]
    public void DynamicMeshesAreRewrittenInPlace()
    {
        // A ring of quads in one set of arrays, as tyre marks keep them.
        const int quads = 8;
        var v = new Vector3[quads * 4];
        var c = new Color[quads * 4];
        var tri = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            // Quad q owns vertices 4q to 4q + 3, and its two triangles share the edge between the
            // second and third. For q = 1 the indices are 4, 6, 5 and 6, 7, 5.
            tri[q * 6] = q * 4; tri[q * 6 + 1] = q * 4 + 2; tri[q * 6 + 2] = q * 4 + 1;
            tri[q * 6 + 3] = q * 4 + 2; tri[q * 6 + 4] = q * 4 + 3; tri[q * 6 + 5] = q * 4 + 1;
        }
        var mesh = new Mesh("Marks");
        mesh.MarkDynamic();
        mesh.Vertices = v;
        mesh.Colors = c;
        mesh.Triangles = tri;
        // Read after the setup assignments, so only the edit below can account for a higher
        // version.
        int version = mesh.Version;
        Assert.Equal(Vector3.Zero, mesh.Bounds.Size);

        v[5] = new Vector3(3f, 0f, 7f);
        // The mesh cannot see a write into its array, so the caller has to announce it. The
        // triangles are untouched, hence indices: false.
        mesh.MarkChanged(indices: false);
        Assert.Same(v, mesh.Vertices);
        Assert.True(mesh.Version > version);
        Assert.Equal(new Vector3(3f, 0f, 7f), mesh.Bounds.Max);

        // Handing the same arrays back also recalculates the box.
        v[6] = new Vector3(-2f, 1f, 0f);
        // Assigning the array it already holds must not be skipped as no change, or the box would
        // miss the new vertex at x = −2.
        mesh.Vertices = v;
        Assert.Equal(new Vector3(-2f, 0f, 0f), mesh.Bounds.Min);
        // A box set by hand is kept.
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10f, 4800f, 10f));
        Assert.Equal(4800f, mesh.Bounds.Size.Y);
    }

    [Fact]
    public void RecalculatedNormalsFaceTheFrontSide()
    {
        var m = new Mesh
        {
            Vertices = [new(-1f, 0f, 0f), new(-1f, 0f, 1f), new(1f, 0f, 0f)],
            Triangles = [0, 1, 2],
        };
        // Here b − a is (0, 0, 1) and c − a is (2, 0, 0); their cross product is (0, 2, 0), which
        // normalises to straight up.
        m.RecalculateNormals();
        Assert.All(m.Normals!, n => Assert.Equal(Vector3.Up, n));
    }
}
