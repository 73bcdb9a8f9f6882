/*
 * Tests a component that re-anchors a widget's left side when it comes too near a target, and two
 * components that write per-layer cull distances into a camera. xUnit builds a fresh instance per
 * test, so a HeadlessHost exists before objects are created and is disposed afterwards. The widget
 * tests place their widgets under the shared UI root by fixed positions, then read back the anchor
 * and the resulting side. The helpers that attach an adjuster or a camera limiter do so while the
 * object is inactive and activate it last, so start-up code meets finished settings.
 */
using EngineCamera = TorusRider.Engine.Rendering.Camera;

namespace TorusRider.Game.Tests.World;

public sealed class AdjusterTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly UIRoot root;

    public AdjusterTests()
    {
        root = new GameObject("UI Root").AddComponent<UIRoot>();
        UISystem.Get().UpdateLayout();
    }

    public void Dispose() => host.Dispose();

    UIWidget Widget(string name, float x, int w, UIPivot pivot)
    {
        var go = GameObject.Create(name, root.Transform);
        go.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var widget = go.AddComponent<UIWidget>();
        widget.SetPivotRaw(pivot);
        widget.SetDimensions(w, 40);
        return widget;
    }

    AdjustAtMinDistance Adjuster(UIWidget self, UIWidget target, AdjustAtMinDistance.RunOn runOn)
    {
        // Configured before creation, as a scene file would.
        self.GameObject.SetActive(false);
        var a = self.GameObject.AddComponent<AdjustAtMinDistance>();
        a.TargetWidget = target;
        a.MarginDistance = 10f;
        a.SelfSideToAdjust = AdjustAtMinDistance.Sides.Left;
        a.SelectedRunOn = runOn;
        self.GameObject.SetActive(true);
        return a;
    }

    /// <summary>
    /// The sides are written in the local space of the second widget's transform, and the x of the
    /// first entry is taken as the left side. Targets here sit at x = 0 under the root, so the
    /// result compares directly with the positions given to Widget.
    /// </summary>
    static float LeftIn(UIWidget w, UIWidget space)
    {
        Span<Vector3> s = stackalloc Vector3[4];
        w.GetSides(space.Transform, s);
        return s[0].X;
    }

    [Theory]
    [InlineData(105f, true)]
    [InlineData(110f, true)]
    [InlineData(115f, false)]
    public void LeftSideKeepsTheMarginFromTheTargetsRightEdge(float left, bool moved)
    {
        UIWidget target = Widget("Target", 0f, 200, UIPivot.Center); // right edge at x = 100
        UIWidget self = Widget("Self", left, 50, UIPivot.Left);
        // The limit is the target's right edge plus the margin, 100 + 10 = 110. A left side at 105
        // is pushed out to 110, one at exactly 110 still gets anchored, and 115 is left alone.
        AdjustAtMinDistance a = Adjuster(self, target, AdjustAtMinDistance.RunOn.Awake);
        Assert.Equal(moved, a.SelectedAnchor!.Target == target.Transform);
        if (moved)
        {
            // Relative 1 is the far right of the target and absolute 10 is the margin added to it.
            Assert.Equal((1f, 10), (a.SelectedAnchor.Relative, a.SelectedAnchor.Absolute));
            Assert.Equal(110f, LeftIn(self, target), 2);
        }
        else Assert.Equal(left, LeftIn(self, target), 2);
    }

    [Fact]
    public void EveryFrameCheckTracksTheTargetAndAGrownWidgetGoesBack()
    {
        UIWidget target = Widget("Target", 0f, 100, UIPivot.Center); // right edge at 50
        UIWidget self = Widget("Self", 105f, 50, UIPivot.Left);
        AdjustAtMinDistance a = Adjuster(self, target, AdjustAtMinDistance.RunOn.Update);
        // The target's right edge is at 50, so the limit is 60 and the widget at 105 stays free.
        host.Step(1);
        Assert.Null(a.SelectedAnchor!.Target);
        target.SetDimensions(200, 40); // right edge now at 100
        // The limit is now 100 + 10 = 110, beyond 105, so one frame is enough to attach the
        // anchor.
        host.Step(1);
        Assert.Same(target.Transform, a.SelectedAnchor.Target);
        self.SetDimensions(80, 40);
        // Called directly, without a frame, after the widget grew from 50 to 80 wide; the anchor
        // must return to the values recorded as initial.
        a.Check();
        Assert.Null(a.SelectedAnchor.Target);
        Assert.Equal((a.InitialAnchorRelative, (int)a.InitialAnchorAbsolute), (a.SelectedAnchor.Relative, a.SelectedAnchor.Absolute));
    }

    static EngineCamera CameraWith(Action<GameObject> configure)
    {
        var go = new GameObject("Camera");
        go.SetActive(false);
        go.AddComponent<EngineCamera>();
        configure(go);
        go.SetActive(true);
        return go.GetComponent<EngineCamera>()!;
    }

    [Fact]
    public void LayerLimitsLaterEntryWinsAndEmptyListLeavesFarPlane()
    {
        LayerMask.SetLayerName(9, "Trees");
        LayerMask.SetLayerName(8, "Road");
        EngineCamera cam = CameraWith(go =>
        {
            var l = go.AddComponent<LimitRenderDistance>();
            l.RenderLimitData.Add(new LayerRenderLimitData { LayerName = "Trees", RenderDistance = 300f });
            // No distance is given, so the expected 200 for this layer is the default of the
            // entry.
            l.RenderLimitData.Add(new LayerRenderLimitData { LayerName = "Road" });
            l.RenderLimitData.Add(new LayerRenderLimitData { LayerName = "Trees", RenderDistance = 150f });
        });
        Assert.Equal(150f, cam.LayerCullDistances[9]);
        Assert.Equal(200f, cam.LayerCullDistances[8]);
        // Two limited layers and 30 zeros make up the 32 layers; zero stands for no limit of its
        // own.
        Assert.Equal(30, cam.LayerCullDistances.Count(d => d == 0f));
        EngineCamera plain = CameraWith(go => go.AddComponent<LimitRenderDistance>());
        Assert.All(plain.LayerCullDistances, d => Assert.Equal(0f, d));
        EngineCamera trees = CameraWith(go => go.AddComponent<LimitTreeRenderDistance>().RenderDistance = 250f);
        Assert.Equal(250f, trees.LayerCullDistances[9]);
        Assert.Equal(31, trees.LayerCullDistances.Count(d => d == 0f));
    }

    [Fact]
    public void MissingCameraIsLoggedOnlyByTheLayerLimit()
    {
        using var log = Log.Capture();
        new GameObject("No camera").AddComponent<LimitRenderDistance>();
        new GameObject("No camera either").AddComponent<LimitTreeRenderDistance>();
        // Comparing the whole list also proves that the tree variant stays silent. No frame is
        // run, so the error must come while the component is being added.
        Assert.Equal(["LimitRenderDistance was not attached to a camera!"], log.Errors);
    }
}
