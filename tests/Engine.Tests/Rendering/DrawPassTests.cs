/*
 * Checks what the renderer decides before anything reaches a GPU, by comparing the counts from
 * CollectOnly and the verdicts from IsCameraSeen with numbers worked out from the layout. Tests
 * place objects in a HeadlessHost's scene and fetch the RenderSystem that belongs to it. World
 * matrices, which drawing relies on, are compared with ones composed afresh from local poses. The
 * second class uses a UIFixture, which joins a UI to such a host, and steps it after a change
 * before reading whether the screen is covered.
 */
using TorusRider.Engine.Tests.UI;
using static TorusRider.Tests.Approx;

namespace TorusRider.Engine.Tests.Rendering;

/// <summary>
/// The CPU side of drawing: cached world matrices that follow every kind of move, equal moving objects grouped into
/// one instanced call without allocating, per-object draw distances, and which cameras are worth drawing at all.
/// </summary>
public sealed class DrawPassTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The reference for the cached matrix: it multiplies parent by child all the way up, so the
    /// child's own pose applies first. It works from local values and never reads
    /// LocalToWorldMatrix, so a stale cache cannot hide itself.
    /// </summary>
    static Matrix4x4 Composed(Transform t)
    {
        Matrix4x4 m = Matrix4x4.TRS(t.LocalPosition, t.LocalRotation, t.LocalScale);
        return t.Parent == null ? m : Composed(t.Parent) * m;
    }

    [Theory]
    [InlineData("root position")]
    [InlineData("root rotation")]
    [InlineData("middle scale")]
    [InlineData("leaf world pose")]
    [InlineData("root pose written back by physics")]
    [InlineData("leaf moved under another parent")]
    [InlineData("leaf moved under another parent keeping its local pose")]
    public void CachedWorldMatrixFollowsEveryKindOfMove(string move)
    {
        // Three levels, so that a move at the top has to reach a leaf two steps below, and a
        // second tree for the leaf to move to.
        var root = new GameObject("Root").Transform;
        var middle = GameObject.Create("Middle", root).Transform;
        var leaf = GameObject.Create("Leaf", middle).Transform;
        var other = new GameObject("Other").Transform;
        root.Position = new Vector3(1f, 2f, 3f);
        middle.LocalRotation = Quaternion.Euler(0f, 30f, 0f);
        leaf.LocalPosition = new Vector3(0f, 1f, 5f);
        other.SetPositionAndRotation(new Vector3(-7f, 0f, 2f), Quaternion.Euler(10f, 0f, 0f));
        // Read once, so every level holds a cached matrix the move must invalidate.
        _ = leaf.LocalToWorldMatrix;
        _ = other.LocalToWorldMatrix;
        // Taken after the reads above, so that a new number later comes from the move and not from
        // the first caching.
        int version = leaf.WorldVersion;

        // One change in each case. A name without a branch would move nothing and fail the version
        // check below.
        switch (move)
        {
            case "root position": root.Position = new Vector3(40f, 0f, -3f); break;
            case "root rotation": root.Rotation = Quaternion.Euler(0f, 0f, 45f); break;
            case "middle scale": middle.LocalScale = new Vector3(2f, 0.5f, 1f); break;
            case "leaf world pose": leaf.SetPositionAndRotation(new Vector3(9f, 9f, 9f), Quaternion.Euler(0f, 90f, 0f)); break;
            case "root pose written back by physics": root.SetWorldPoseSilently(new Vector3(0f, 5f, 0f), Quaternion.Euler(0f, 120f, 0f)); break;
            // With true the leaf stays put in the world and its local pose changes; with false it
            // is the other way round. The version must change in both.
            case "leaf moved under another parent": leaf.SetParent(other, true); break;
            case "leaf moved under another parent keeping its local pose": leaf.SetParent(other, false); break;
        }

        Near(Composed(leaf), leaf.LocalToWorldMatrix);
        Assert.NotEqual(version, leaf.WorldVersion);
        // Untouched since: the same version, the same matrix.
        int now = leaf.WorldVersion;
        Matrix4x4 cached = leaf.LocalToWorldMatrix;
        Assert.Equal(now, leaf.WorldVersion);
        Assert.Equal(cached, leaf.LocalToWorldMatrix);
    }

    [Fact]
    public void MultiplyMatchesSystemNumerics()
    {
        // The fixed seed repeats the same matrices in each run.
        var rng = new System.Random(3);
        Matrix4x4 Random()
        {
            // All 16 cells are random, from -2 to 2, so a product that took the last row for 0, 0,
            // 0, 1 would fail.
            var n = new System.Numerics.Matrix4x4();
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++) n[r, c] = (float)(rng.NextDouble() * 4 - 2);
            // Numerics keeps the transpose of the engine's layout, so matrices are transposed on
            // the way in and out.
            return Matrix4x4.FromNumericsTransposed(n);
        }
        for (int k = 0; k < 20; k++)
        {
            Matrix4x4 a = Random(), b = Random();
            // Numerics works with row vectors: b is applied first, so it comes first in its product.
            var expected = Matrix4x4.FromNumericsTransposed(b.ToNumericsTransposed() * a.ToNumericsTransposed());
            Near(expected, a * b);
        }
    }

    /// <summary>
    /// The defaults give an enabled camera at the origin with a far plane of 1000 m, so a test
    /// names only what it is about.
    /// </summary>
    static Camera MakeCamera(float depth = 0f, CameraClearFlags clear = CameraClearFlags.Skybox, float far = 1000f, Vector3? at = null, Vector3? lookAt = null)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = at ?? Vector3.Zero;
        if (lookAt is Vector3 target) go.Transform.LookAt(target);
        var cam = go.AddComponent<Camera>();
        cam.Depth = depth;
        cam.ClearFlags = clear;
        cam.FarClipPlane = far;
        return cam;
    }

    /// <summary>A car template of two meshes (body far away swaps to a simpler one), placed <paramref name="count"/> times.</summary>
    static List<Transform> Cars(int count, Mesh body, Mesh bodyFar, Mesh wheel, Material paint)
    {
        var cars = new List<Transform>();
        for (int i = 0; i < count; i++)
        {
            var car = new GameObject($"Car {i}");
            // Rows of twenty, 6 m between cars and 8 m between rows. The division by 20 is in
            // whole numbers: car 45 is sixth in row 2, at x = -30, z = 26.
            car.Transform.Position = new Vector3((i % 20 - 10) * 6f, 0f, 10f + i / 20 * 8f);
            MeshRenderer r = MeshRenderer.AddTo(car, body, paint);
            r.LodMesh = bodyFar;
            r.LodDistance = 200f;
            // Three colours in turn, with red at 0, 0.5 and 1. The colour belongs to the instance
            // and must not split a draw call.
            r.InstanceColor = new Color(i % 3 / 2f, 0.5f, 0.5f);
            // A child with a renderer of its own, so one car counts as two instances.
            MeshRenderer.AddTo(GameObject.Create("Wheels", car.Transform), wheel, paint);
            cars.Add(car.Transform);
        }
        return cars;
    }

    [Fact]
    public void Contact_shadows_of_many_cars_draw_as_one_instanced_call_while_other_blended_things_stay_sorted_singles()
    {
        Camera cam = MakeCamera(far: 2000f, at: new Vector3(0f, 40f, -150f), lookAt: new Vector3(0f, 0f, 45f));
        Mesh blob = ContactShadow.Mesh(2.2f, 5f, 0.7f);
        // Equal sizes must give back the same mesh object, since sharing mesh and material is what
        // lets the shadows go into one call.
        Assert.Same(blob, ContactShadow.Mesh(2.2f, 5f, 0.7f));
        for (int i = 0; i < 50; i++)
        {
            var car = new GameObject($"Car {i}");
            car.Transform.Position = new Vector3((i % 10 - 5) * 6f, 0f, 10f + i / 10 * 8f);
            MeshRenderer.AddTo(car, blob, ContactShadow.Material);
        }
        Material glass = Material.CreateTransparent(new Color(1f, 1f, 1f, 0.5f));
        for (int i = 0; i < 3; i++) MeshRenderer.AddTo(new GameObject($"Glass {i}"), Mesh.CreateBox(Vector3.One), glass).Transform.Position = new Vector3(i * 3f, 1f, 20f);
        RenderStats s = RenderSystem.For(host.Scene)!.CollectOnly(cam);
        // One call for the 50 shadows and one for each of the three glass boxes.
        Assert.Equal(1 + 3, s.DrawCalls);
        Assert.Equal(53, s.Instances);
    }

    [Fact]
    public void A_contact_shadow_lies_on_the_slope_below_its_object_and_fades_as_it_rises()
    {
        // A ramp rising 2 m over 10 m along +z, its top through y = 1 at the origin.
        var ramp = new GameObject("Ramp");
        // The angle of the ramp in degrees, about 11.3. It is used negated, because a negative
        // turn about x lifts the +z end.
        float rise = MathF.Atan2(2f, 10f) * 180f / MathF.PI;
        // The box is 1 m thick, so its centre goes half a metre below the wanted point, measured
        // along the tilted up axis. That puts the top face through (0, 1, 0).
        ramp.Transform.SetPositionAndRotation(new Vector3(0f, 1f, 0f) - Quaternion.Euler(-rise, 0f, 0f) * new Vector3(0f, 0.5f, 0f), Quaternion.Euler(-rise, 0f, 0f));
        ramp.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 12f);
        var bike = new GameObject("Bike") { Layer = 3 };
        bike.Transform.SetPositionAndRotation(new Vector3(0f, 1.3f, 0f), Quaternion.Euler(0f, 0f, 30f)); // leaning
        bike.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1f, 2f);
        BlobShadow shadow = bike.AddComponent<BlobShadow>();
        // Leaves out layer 3, the bike's own, so the search for ground cannot stop at the bike's
        // collider.
        shadow.GroundMask = ~(1 << 3);
        host.Step(2);
        MeshRenderer blob = shadow.Renderer!;
        Assert.True(blob.Enabled);
        Vector3 at = blob.Transform.Position;
        Assert.Equal(1f + ContactShadow.Lift, at.Y, 1);
        Assert.Equal(0f, at.X, 2);
        // Flat on the ramp (tilted about x), not leaning with the bike.
        Vector3 up = blob.Transform.Up;
        Assert.Equal(0f, up.X, 2);
        // The ramp's normal is about (0, 0.98, -0.2), so a blob lying on it has a clearly negative
        // z here.
        Assert.True(up.Z < -0.1f, $"the blob's up {up} should lean back against the ramp's rise");
        // Kept to compare with the higher position, so the test needs no exact rule for the fade.
        float nearAlpha = blob.InstanceColor.A;

        bike.Transform.Position = new Vector3(0f, 3.5f, 0f);
        host.Step(1);
        Assert.True(blob.InstanceColor.A < nearAlpha);
        // About 7 m above the ramp the blob must be switched off, not just drawn very faintly.
        bike.Transform.Position = new Vector3(0f, 8f, 0f);
        host.Step(1);
        Assert.False(blob.Enabled);
    }

    [Fact]
    public void EqualMovingObjectsDrawAsFewInstancedCallsWithoutAllocating()
    {
        // High behind the grid of cars, all in view; the nearer rows within the bodies' detail distance.
        Camera cam = MakeCamera(far: 2000f, at: new Vector3(0f, 40f, -150f), lookAt: new Vector3(0f, 0f, 45f));
        Material paint = Material.CreateLit(Color.White);
        Mesh body = Mesh.CreateBox(new Vector3(2f, 1.4f, 4.5f)), bodyFar = Mesh.CreateBox(new Vector3(2f, 1.2f, 4.4f)), wheel = Mesh.CreateSphere(0.4f, 6, 4);
        // Cars share their meshes and paint, so only the choice of near or far body separates them
        // into groups.
        List<Transform> cars = Cars(200, body, bodyFar, wheel, paint);
        RenderSystem rs = RenderSystem.For(host.Scene)!;

        RenderStats s = rs.CollectOnly(cam);
        // Near bodies, far bodies, wheels: three calls for the 400 objects in view.
        Assert.Equal(3, s.DrawCalls);
        Assert.Equal(400, s.Instances);

        // One frame of traffic: moves and turns each car, then collects. As the poses change in
        // every frame, the measurement below covers rebuilding the world matrices as well as the
        // grouping.
        void Drive(int frame)
        {
            for (int i = 0; i < cars.Count; i++)
                cars[i].SetPositionAndRotation(cars[i].Position + new Vector3(0f, 0f, 0.3f), Quaternion.Euler(0f, frame * 0.5f + i, 0f));
            rs.CollectOnly(cam);
        }
        // Warm-up: lists and buffers may still grow in these 30 frames. Counting starts after
        // them, and the next 100 may not allocate a single byte on this thread.
        for (int f = 0; f < 30; f++) Drive(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 30; f < 130; f++) Drive(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the clean count was not won by drawing less: after 130 frames the cars are 39
        // m further on and still in view.
        Assert.Equal(400, rs.CollectOnly(cam).Instances);
    }

    [Fact]
    public void ObjectsPastTheirOwnDrawDistanceAreNotDrawn()
    {
        Camera cam = MakeCamera();
        Material m = Material.CreateLit(Color.White);
        Mesh box = Mesh.CreateBox(Vector3.One);
        // 400 m is well inside the camera's far plane of 1000, so only the object's own limit of
        // 150 can drop it.
        foreach (float z in new[] { 20f, 140f, 400f })
        {
            var go = new GameObject($"Prop at {z}");
            go.Transform.Position = new Vector3(0f, 0f, z);
            MeshRenderer.AddTo(go, box, m).MaxDistance = 150f;
        }
        Assert.Equal(2, RenderSystem.For(host.Scene)!.CollectOnly(cam).Instances);
    }

    [Fact]
    public void SetsShrinkAwayOverTheLastStretchOfTheirLayersDistance()
    {
        Camera cam = MakeCamera();
        var d = new float[32];
        d[9] = 300f;
        cam.LayerCullDistances = d;
        var go = new GameObject("Trees") { Layer = 9 };
        var set = go.AddComponent<MeshInstances>();
        set.ShrinkDistance = 45f;
        // Start and end of the shrinking, then a flag for spherical distance: it ends at the
        // layer's 300 m and starts 45 m before that, at 255.
        Assert.Equal(new Vector3(255f, 300f, 0f), set.ShrinkRange(cam.GetCullingView()));
        go.Layer = 0;
        cam.LayerCullSpherical = true;
        // Layer 0 has no distance of its own, so the far plane takes its place: 1000 - 45 = 955.
        // The flag is now 1.
        Assert.Equal(new Vector3(955f, 1000f, 1f), set.ShrinkRange(cam.GetCullingView()));
        set.ShrinkDistance = 0f;
        // Without a shrink distance the whole range is zero, end included, even though the far
        // plane still applies.
        Assert.Equal(Vector3.Zero, set.ShrinkRange(cam.GetCullingView()));
    }

    [Theory]
    // The gameplay camera under a ride camera that clears the window: hidden; under one that only clears depth
    // (an overlay), still seen; one drawing into a texture is drawn whatever comes later.
    [InlineData(CameraClearFlags.Skybox, false, false)]
    [InlineData(CameraClearFlags.SolidColor, false, false)]
    [InlineData(CameraClearFlags.Depth, false, true)]
    [InlineData(CameraClearFlags.Nothing, false, true)]
    [InlineData(CameraClearFlags.Skybox, true, true)]
    public void ACameraWhosePictureIsClearedAwayIsNotDrawn(CameraClearFlags laterClear, bool firstIntoTexture, bool firstSeen)
    {
        // Cameras draw in order of depth, so this one comes before the one at 10, whose clear may
        // wipe its picture.
        Camera first = MakeCamera(depth: 0f);
        if (firstIntoTexture) first.TargetTexture = new RenderTexture(64, 64);
        Camera later = MakeCamera(depth: 10f, clear: laterClear);
        RenderSystem rs = RenderSystem.For(host.Scene)!;
        Assert.Equal(firstSeen, rs.IsCameraSeen(first));
        Assert.True(rs.IsCameraSeen(later));
        // With the later camera off nothing can clear the first one's picture, so it must be seen
        // in all five cases.
        later.Enabled = false;
        Assert.True(rs.IsCameraSeen(first));
    }
}

/// <summary>An opaque screen over the whole window stops the scene's cameras from drawing beneath it.</summary>
public sealed class ScreenCoverTests : IDisposable
{
    /// <summary>
    /// Brings its own host and scene, so the camera made in the test and the UI above it belong
    /// together.
    /// </summary>
    readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Theory]
    [InlineData(true, 1f, 0, true)]     // the menu's backdrop over the whole window
    [InlineData(false, 1f, 0, false)]   // a full-screen widget that does not say it is opaque (a dim veil)
    [InlineData(true, 0.5f, 0, false)]  // fading in: the scene shows through
    [InlineData(true, 1f, 40, false)]   // inset: the scene shows round its edges
    public void SceneCamerasStopOnlyUnderAWholeOpaqueScreen(bool covers, float alpha, int inset, bool covered)
    {
        var camGo = new GameObject("Game camera");
        Camera cam = camGo.AddComponent<Camera>();
        UITexture back = ui.Add<UITexture>("Backdrop");
        // Offsets from the root's edges: 0 fills the window, while 40 pulls the sides in by 40 and
        // leaves a border where the scene shows.
        back.SetAnchor(ui.Root.Transform, inset, inset, -inset, -inset);
        back.CoversScreen = covers;
        back.Alpha = alpha;
        ui.Host.Step();
        Assert.Equal(covered, ui.UI.IsScreenCovered());
        // The renderer must follow the UI's verdict: the camera is skipped exactly when the screen
        // is covered.
        Assert.Equal(!covered, RenderSystem.For(ui.Host.Scene)!.IsCameraSeen(cam));
        // Hiding the backdrop must bring the camera back, or the scene would stay undrawn after a
        // menu closes.
        back.GameObject.SetActive(false);
        ui.Host.Step();
        Assert.False(ui.UI.IsScreenCovered());
        Assert.True(RenderSystem.For(ui.Host.Scene)!.IsCameraSeen(cam));
    }
}
