/*
 * Sets up cameras in a headless scene and asks what they would show, by testing boxes against the
 * view and mapping points between world and viewport. Other tests cover what depends on a camera
 * or on being enabled: which camera is the main one, which copies in a mesh set survive a cull and
 * at what detail, and which renderers the scene's RenderSystem lists. xUnit makes a new instance
 * of the class for each case and disposes it afterwards, so each case runs with a host of its own.
 */
namespace TorusRider.Engine.Tests.Rendering;

/// <summary>View-volume, per-layer distance and mask culling, and the camera's projection — all without a GPU.</summary>
public sealed class CullingTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static Camera MakeCamera(Vector3 position, Vector3 lookAt, float fov = 60f, float far = 1000f)
    {
        // Tagged as the main camera by default; a test that wants another kind changes the tag
        // afterwards.
        var go = new GameObject("Camera") { Tag = "MainCamera" };
        // Must come before LookAt, which aims from where the camera stands.
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = far;
        return cam;
    }

    static Bounds Box(float x, float y, float z, float size = 1f) => new(new Vector3(x, y, z), new Vector3(size, size, size));

    [Theory]
    [InlineData(0f, 0f, 10f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, false)]    // behind
    [InlineData(0f, 0f, 0.1f, false)]    // nearer than the near plane
    [InlineData(0f, 0f, 1200f, false)]   // beyond the far plane
    [InlineData(0f, 0f, 999f, true)]     // just inside the far plane
    [InlineData(30f, 0f, 10f, false)]    // far off to the right (horizontal half-angle is about 46°)
    [InlineData(9f, 0f, 10f, true)]      // right, inside the view
    [InlineData(0f, 8f, 10f, false)]     // above the 30° vertical half-angle
    [InlineData(0f, 5f, 10f, true)]      // high, still inside
    public void ViewVolumeDecidesVisibility(float x, float y, float z, bool visible)
    {
        // The box is small enough to act almost as a point. At 10 m the view's top edge is
        // tan(30°) × 10 = 5.8 m up, so y = 5 is in and y = 8 is out.
        Camera cam = MakeCamera(Vector3.Zero, Vector3.Forward);
        Assert.Equal(visible, cam.IsVisible(Box(x, y, z, 0.2f), 0));
    }

    [Fact]
    public void BoxStraddlingAPlaneIsKept()
    {
        // At 10 m ahead the view is about 10.3 m wide to either side. The centre at x = 14 is past
        // that, but the 8 m box begins at x = 10.
        Camera cam = MakeCamera(Vector3.Zero, Vector3.Forward);
        // Centre outside the right plane, but the box reaches into the view.
        Assert.True(cam.IsVisible(Box(14f, 0f, 10f, 8f), 0));
    }

    [Theory]
    // layer, position, planar rule expectation, spherical rule expectation (trees layer limited to 50 m)
    [InlineData(9, 0f, 40f, true, true)]
    [InlineData(9, 0f, 60f, false, false)]
    [InlineData(9, 35f, 40f, true, false)]   // 40 m ahead but 50+ m away: only the planar rule keeps it
    [InlineData(0, 0f, 600f, true, true)]    // layer 0 has no limit: the far plane applies
    public void LayerCullDistancesLimitOnlyTheirLayer(int layer, float x, float z, bool planar, bool spherical)
    {
        Camera cam = MakeCamera(Vector3.Zero, Vector3.Forward);
        // One entry for each of the 32 layers, where 0 means no limit of its own.
        var d = new float[32];
        d[9] = 50f;
        cam.LayerCullDistances = d;
        Bounds b = Box(x, 0f, z, 0.5f);
        Assert.Equal(planar, cam.IsVisible(b, layer));
        // The limit is now a straight distance instead of a depth: (35, 40) is 40 m ahead but 53 m
        // away, so the same box drops out.
        cam.LayerCullSpherical = true;
        Assert.Equal(spherical, cam.IsVisible(b, layer));
    }

    [Fact]
    public void LayerCullDistancesAreCopiedBothWays()
    {
        Camera cam = MakeCamera(Vector3.Zero, Vector3.Forward);
        var given = new float[] { 0f, 10f };
        cam.LayerCullDistances = given;
        given[1] = 99f;
        float[] read = cam.LayerCullDistances;
        // Only two entries were given; the rest are filled up with zeros, which entry 31 confirms
        // below.
        Assert.Equal(32, read.Length);
        Assert.Equal(10f, read[1]);
        read[1] = 77f;
        Assert.Equal(10f, cam.LayerCullDistances[1]);
        Assert.Equal(0f, cam.LayerCullDistances[31]);
    }

    [Fact]
    public void CullingMaskHidesLayers()
    {
        Camera cam = MakeCamera(Vector3.Zero, Vector3.Forward);
        // All bits but number 5, so layer 5 is hidden and its neighbour 4 still shows.
        cam.CullingMask = ~(1 << 5);
        Assert.False(cam.IsVisible(Box(0f, 0f, 10f), 5));
        Assert.True(cam.IsVisible(Box(0f, 0f, 10f), 4));
    }

    [Fact]
    public void ViewportPointsFollowTheLeftHandedWorld()
    {
        Camera cam = MakeCamera(new Vector3(0f, 2f, -10f), new Vector3(0f, 2f, 0f));
        Vector3 centre = cam.WorldToViewportPoint(new Vector3(0f, 2f, 0f));
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        // The third value is the depth in metres along the view, not a fraction: from z = -10 to 0
        // is 10.
        Assert.Equal(10f, centre.Z, 3);
        // +X is to the right on screen, +Y up.
        Assert.True(cam.WorldToViewportPoint(new Vector3(1f, 2f, 0f)).X > 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0f, 3f, 0f)).Y > 0.5f);
        // The top edge of the view at 10 m is tan(30°) × 10 above the axis.
        float top = 2f + MathF.Tan(30f * Mathf.Deg2Rad) * 10f;
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0f, top, 0f)).Y, 3);
        // A point off the centre, with x and y unequal, goes out to the world and back. The two
        // methods must undo each other, depth included.
        Vector3 back = cam.ViewportToWorldPoint(new Vector3(0.25f, 0.8f, 7f));
        Vector3 again = cam.WorldToViewportPoint(back);
        Assert.Equal(0.25f, again.X, 3);
        Assert.Equal(0.8f, again.Y, 3);
        Assert.Equal(7f, again.Z, 3);
    }

    [Fact]
    public void OrthographicViewsKeepSizeWithDistance()
    {
        Camera cam = MakeCamera(Vector3.Zero, Vector3.Forward);
        cam.Orthographic = true;
        // Half the height of the view in metres, so y = 4 is the top edge at any depth.
        cam.OrthographicSize = 4f;
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0f, 4f, 10f)).Y, 4);
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0f, 4f, 500f)).Y, 4);
        Assert.True(cam.IsVisible(Box(0f, 3.5f, 500f), 0));
        // This box's lower face is at 5.5, above the edge at 4, whereas the one before reaches
        // down to 3.
        Assert.False(cam.IsVisible(Box(0f, 6f, 10f), 0));
        Vector3 w = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 20f));
        Assert.Equal(new Vector3(0f, 4f, 20f), w);
    }

    [Fact]
    public void MainCameraPrefersTheTaggedEnabledOne()
    {
        Camera other = MakeCamera(Vector3.Zero, Vector3.Forward);
        // Made first but untagged, so picking the oldest camera would fail the next check.
        other.Tag = "Untagged";
        Camera main = MakeCamera(Vector3.Zero, Vector3.Forward);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Same(other, Camera.Main);
        // Switching off a component and switching off its object are separate ways to drop out,
        // and Main must respect both.
        other.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void MeshInstancesCullOneByOneAndPickTheirDetail()
    {
        Camera cam = MakeCamera(Vector3.Zero, Vector3.Forward);
        var go = new GameObject("Trees") { Layer = 9 };
        var set = go.AddComponent<MeshInstances>();
        set.Mesh = Mesh.CreateBox(Vector3.One);
        set.LodMesh = Mesh.CreateBox(Vector3.One);
        set.LodDistance = 100f;
        set.Add(new Vector3(0f, 0f, 20f), Quaternion.Identity, Vector3.One, Color.White);   // 0: near
        set.Add(new Vector3(0f, 0f, 150f), Quaternion.Identity, Vector3.One, Color.White);  // 1: far detail
        set.Add(new Vector3(0f, 0f, -20f), Quaternion.Identity, Vector3.One, Color.White);  // 2: behind
        set.Add(new Vector3(0f, 0f, 400f), Quaternion.Identity, Vector3.One, Color.White);  // 3: beyond the layer limit
        var d = new float[32];
        d[9] = 300f;
        cam.LayerCullDistances = d;
        var seen = new List<(int Index, int Lod)>();
        set.Cull(cam.GetCullingView(), seen);
        Assert.Equal(new[] { (0, 0), (1, 1) }, seen.OrderBy(s => s.Index).ToArray());

        // Moving the whole set moves every copy with it.
        go.Transform.Position = new Vector3(0f, 0f, 100f);
        // The list still holds the last result, so Cull must empty it before filling it, or the
        // old pairs would appear again.
        set.Cull(cam.GetCullingView(), seen);
        // The copies are now at 120, 250, 80 and 500 m: two past the detail distance of 100, one
        // now in front and near, and one still beyond the layer's 300.
        Assert.Equal(new[] { (0, 1), (1, 1), (2, 0) }, seen.OrderBy(s => s.Index).ToArray());
    }

    [Fact]
    public void RenderersRegisterWhileEnabled()
    {
        var go = new GameObject("Box");
        var r = MeshRenderer.AddTo(go, Mesh.CreateBox(Vector3.One), Material.CreateLit(Color.Red));
        RenderSystem rs = RenderSystem.For(host.Scene)!;
        Assert.Contains(r, rs.Renderers);
        r.Enabled = false;
        Assert.DoesNotContain(r, rs.Renderers);
        r.Enabled = true;
        // The component is enabled again first, so only the inactive object can keep it off the
        // list.
        go.SetActive(false);
        Assert.DoesNotContain(r, rs.Renderers);
        go.SetActive(true);
        Assert.Contains(r, rs.Renderers);
        Assert.Equal(go.Transform.Position, r.Bounds.Center);
    }
}
