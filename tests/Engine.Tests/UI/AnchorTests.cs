/*
 * Checks UI layout against positions and sizes worked out by hand: anchors, pixel scaling,
 * coordinate spaces, and alpha inherited down the hierarchy. A UIFixture supplies a root and a
 * host, and f.Host.Step() runs one frame, in which anchored widgets catch up with their targets.
 * ResetAndUpdateAnchors applies anchors at once, so some tests need no frame. Coordinates have
 * their origin at the centre of the root, so a 1280 × 720 UI spans -640 to 640 and -360 to 360.
 */
namespace TorusRider.Engine.Tests.UI;

public class AnchorTests
{
    /// <summary>
    /// Compares x and y only, with a tolerance of a thousandth of a UI pixel for rounding in the
    /// transforms.
    /// </summary>
    static void AssertVec(float x, float y, Vector3 actual) =>
        Assert.True(MathF.Abs(actual.X - x) < 1e-3f && MathF.Abs(actual.Y - y) < 1e-3f, $"expected ({x}, {y}), got {actual}");

    // Layouts computed by hand. With a 720-pixel reference height the UI is 1280 × 720 on a 1280 × 720 screen and
    // 960 × 720 on a 1024 × 768 one, so everything hanging off the left edge moves while the top edge stays.
    [Theory]
    [InlineData(1280, 720, -640f)]
    [InlineData(1024, 768, -480f)]
    public void Anchored_layouts_match_hand_computed_positions_and_sizes(int sw, int sh, float left)
    {
        using var f = new UIFixture(sw, sh);
        Transform root = f.Root.Transform;

        UIWidget badge = f.Add<UIWidget>("badge");
        // The four groups are left, bottom, right and top, each a target, a factor along its side
        // and a pixel offset. On the wide screen this gives x -620 to -420 and y 280 to 340, hence
        // 200 × 60 around (-520, 310).
        badge.SetAnchor(root, 0f, 20, root, 1f, -80, root, 0f, 220, root, 1f, -20);

        UIWidget bar = f.Add<UIWidget>("bar");
        bar.SetAnchor(root, 0f, 10, root, 0f, 10, root, 1f, -10, root, 0f, 50);

        UIWidget beside = f.Add<UIWidget>("beside");
        beside.SetPivotRaw(UIPivot.TopLeft);
        // Anchored to another anchored widget: from 10 to 110 pixels past the badge's right edge,
        // and as tall as the badge. With a top-left pivot its position is that corner, not its
        // centre.
        beside.SetAnchor(badge.Transform, 1f, 10, badge.Transform, 0f, 0, badge.Transform, 1f, 110, badge.Transform, 1f, 0);

        UIWidget centre = f.Add<UIWidget>("centre");
        centre.SetAnchor(root, 0.5f, -25, root, 0.5f, -25, root, 0.5f, 25, root, 0.5f, 25);

        // Offsets are in the parent's space: under a parent at (100, 50) scaled 2, 20 pixels there are 40 on screen.
        var holder = GameObject.Create("holder", root);
        holder.Transform.LocalPosition = new Vector3(100f, 50f, 0f);
        holder.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        UIWidget child = f.Add<UIWidget>("child", holder.Transform, h: 30);
        // Only left and right are anchored, so the height of 30 and the y position must stay as
        // they were.
        child.LeftAnchor.Set(root, 0f, 20f);
        child.RightAnchor.Set(root, 0f, 120f);
        child.ResetAndUpdateAnchors();

        f.Host.Step();

        AssertVec(left + 120f, 310f, badge.Transform.LocalPosition);
        Assert.Equal((200, 60), (badge.Width, badge.Height));

        AssertVec(0f, -330f, bar.Transform.LocalPosition);
        // The bar spans the whole width less 10 pixels on each side: 1260 on the wide screen, 940
        // on the other.
        Assert.Equal((-(int)left * 2 - 20, 40), (bar.Width, bar.Height));

        AssertVec(left + 230f, 340f, beside.Transform.LocalPosition);
        Assert.Equal((100, 60), (beside.Width, beside.Height));

        AssertVec(0f, 0f, centre.Transform.LocalPosition);
        Assert.Equal((50, 50), (centre.Width, centre.Height));

        // The root's left edge in the holder's space: (-640 - 100) / 2 = -370. The child then
        // spans -350 to -250, so its centre is at -300, which is 70 further right.
        float parentLeft = (left - 100f) / 2f;
        AssertVec(parentLeft + 70f, 0f, child.Transform.LocalPosition);
        Assert.Equal((100, 30), (child.Width, child.Height));
        // Corner 0 is the bottom-left one. Back in root space it lies at 100 + 2 × -350 = -600,
        // which is 40 from the edge because of the holder's scale.
        Assert.Equal(left + 40f, f.Root.Transform.InverseTransformPoint(child.WorldCorners[0]).X, 3);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 2f / 3f)]
    [InlineData(960, 540, 4f / 3f)]
    public void Pixel_size_adjustment_and_camera_projection_follow_the_screen_height(int sw, int sh, float adjustment)
    {
        using var f = new UIFixture(sw, sh);
        // The adjustment is UI pixels per screen pixel, 720 / height: 720 / 1080 = 2/3.
        Assert.Equal(adjustment, f.Root.PixelSizeAdjustment, 5);
        Assert.Equal(720, f.Root.ActiveHeight);
        Assert.Equal(720f * sw / sh, f.Root.ActiveWidth, 3);

        // A widget 20 UI pixels in from the top-left corner sits 20 / adjustment screen pixels in.
        Transform root = f.Root.Transform;
        UIWidget w = f.Add<UIWidget>("w");
        w.SetPivotRaw(UIPivot.TopLeft);
        w.SetAnchor(root, 0f, 20, root, 1f, -70, root, 0f, 70, root, 1f, -20);
        f.Host.Step();
        Vector3 topLeft = f.Root.Camera.WorldToScreenPoint(w.WorldCorners[1]);
        Assert.Equal(20f / adjustment, topLeft.X, 2);
        // Screen y counts up from the bottom, so the distance from the top is subtracted: at 1080
        // high, 20 UI pixels are 30 screen pixels, which gives 1050.
        Assert.Equal(sh - 20f / adjustment, topLeft.Y, 2);
        Vector3 back = f.Root.Camera.ScreenToWorldPoint(topLeft);
        Assert.True((back - w.WorldCorners[1]).SqrMagnitude < 1e-10f);

        // Flexible scaling keeps one UI pixel per screen pixel at each of the tested heights.
        var flexible = new GameObject("flex").AddComponent<UIRoot>();
        flexible.ScalingStyle = UIRoot.Scaling.Flexible;
        Assert.Equal(1f, flexible.PixelSizeAdjustment, 5);
    }

    [Fact]
    public void Screen_resize_moves_screen_anchored_widgets_on_the_next_frame()
    {
        using var f = new UIFixture();
        Transform root = f.Root.Transform;
        UIWidget right = f.Add<UIWidget>("right", w: 80, h: 40);
        right.SetAnchor(root, 1f, -100, root, 0f, 20, root, 1f, -20, root, 0f, 60);
        f.Host.Step();
        // The right edge is at 640, so the widget spans 540 to 620 with its centre at 580. At 1600
        // wide the edge moves to 800 and the centre to 740.
        AssertVec(580f, -320f, right.Transform.LocalPosition);
        Screen.Set(1600, 720, 96f);
        f.Host.Step();
        AssertVec(740f, -320f, right.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(1f, 145f, 290)]
    [InlineData(0.5f, -5f, 140)]
    [InlineData(0f, -145f, 0)] // the right side would cross the left one: no width left
    public void A_gauge_follows_its_right_anchor_factor(float fraction, float rightEdge, int width)
    {
        using var f = new UIFixture();
        UIWidget frame = f.Add<UIWidget>("frame", w: 300, h: 20);
        UIWidget bar = f.Add<UIWidget>("bar", frame.Transform);
        bar.SetPivotRaw(UIPivot.Left);
        bar.SetAnchor(frame.Transform, 5, 2, -5, -2);
        // The right side sits at -150 + 300 × fraction - 5. For 0.5 that is -5, and with the left
        // side at -145 the width is 140. For 0 it would be -155, left of the left side, so the
        // width stops at 0 instead of going negative.
        bar.RightAnchor.Set(fraction, -5f);
        bar.ResetAndUpdateAnchors();
        Assert.Equal(width, bar.Width);
        Assert.Equal(16, bar.Height);
        if (width > 0) Assert.Equal(rightEdge, bar.GetSides(frame.Transform)[2].X, 3);
        // The left side must hold still for each fraction, including the one that leaves no width.
        Assert.Equal(-145f, bar.GetSides(frame.Transform)[0].X, 3);
    }

    [Fact]
    public void Update_modes_decide_when_anchors_follow_their_target()
    {
        using var f = new UIFixture();
        UIWidget target = f.Add<UIWidget>("target", w: 200, h: 100);
        UIWidget everyFrame = f.Add<UIWidget>("every");
        everyFrame.SetAnchor(target.Transform);
        UIWidget onEnable = f.Add<UIWidget>("once");
        // Set before SetAnchor, so the anchors are in this mode from the start.
        onEnable.UpdateAnchorsMode = AnchorUpdate.OnEnable;
        onEnable.SetAnchor(target.Transform);
        f.Host.Step();
        Assert.Equal(200, everyFrame.Width);
        Assert.Equal(200, onEnable.Width);

        target.Width = 320;
        f.Host.Step();
        Assert.Equal(320, everyFrame.Width);
        // The frame passed without this widget following; it moves only on an explicit update or
        // when it is enabled again.
        Assert.Equal(200, onEnable.Width);

        onEnable.ResetAndUpdateAnchors();
        Assert.Equal(320, onEnable.Width);
        onEnable.Enabled = false;
        target.Width = 100;
        onEnable.Enabled = true;
        // No frame runs after enabling, so the update must happen within the Enabled setter.
        Assert.Equal(100, onEnable.Width);
    }

    [Fact]
    public void Anchors_follow_a_chain_in_one_pass_whatever_the_registration_order()
    {
        using var f = new UIFixture();
        // c follows b, b follows a; c is made first so it is met first in the pass.
        UIWidget c = f.Add<UIWidget>("c");
        UIWidget b = f.Add<UIWidget>("b");
        UIWidget a = f.Add<UIWidget>("a", x: -300, w: 100, h: 100);
        // Left sides coincide and the right side lies 100 pixels further, so each link in the
        // chain is 100 wider than its target.
        b.SetAnchor(a.Transform, 0, 0, 100, 0);
        c.SetAnchor(b.Transform, 0, 0, 100, 0);
        f.Host.Step();
        a.Width = 50;
        f.Host.Step();
        Assert.Equal(150, b.Width);
        // One frame after the change both must be right: 50 + 100 = 150, then 150 + 100 = 250.
        // Handling c before b had been updated would give 300.
        Assert.Equal(250, c.Width);
    }

    [Fact]
    public void Sides_and_corners_are_expressed_in_another_widgets_space()
    {
        using var f = new UIFixture();
        UIWidget target = f.Add<UIWidget>("target", x: 100, y: 40, w: 200, h: 80);
        target.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        UIWidget w = f.Add<UIWidget>("w", x: 330, y: 40, w: 40, h: 20);
        // The raw setter changes the pivot but not the position, so w now starts at x 330 instead
        // of being centred there.
        w.SetPivotRaw(UIPivot.BottomLeft);

        // In the target's space (origin at 100, 40, scaled 2) w spans x (330 − 100) / 2 = 115 … 135 and y 0 … 10.
        Vector3[] sides = w.GetSides(target.Transform);
        Assert.Equal(115f, sides[0].X, 3);
        Assert.Equal(135f, sides[2].X, 3);
        Assert.Equal(10f, sides[1].Y, 3);
        Assert.Equal(0f, sides[3].Y, 3);

        // The target's own right edge in its space is (1 − pivot x) × width.
        Assert.Equal(100f, target.GetSides(target.Transform)[2].X, 3);
        Assert.Equal(new Vector2(0.5f, 0.5f), target.PivotOffset);

        Vector3[] corners = w.LocalCorners;
        // Local corners are measured from the pivot, so with a bottom-left pivot corner 0 is the
        // origin and corner 2 is (width, height).
        Assert.Equal(new Vector3(0f, 0f, 0f), corners[0]);
        Assert.Equal(new Vector3(40f, 20f, 0f), corners[2]);
        Bounds b = target.AbsoluteBounds;
        // The bounds are in world units; the root converts them to UI pixels, where the scale of 2
        // turns 200 × 80 into 400 × 160.
        Vector3 size = f.Root.Transform.InverseTransformVector(b.Size);
        Assert.Equal(400f, size.X, 2);
        Assert.Equal(160f, size.Y, 2);

        // Anchoring only the left side 10 pixels (of w's parent space) right of the target's right edge: the
        // left side moves to root x 310, the free right side stays at 370.
        w.LeftAnchor.Set(target.Transform, 1f, 10f);
        w.ResetAndUpdateAnchors();
        // Root x 310 in the target's space is (310 - 100) / 2 = 105, and the width becomes 370 -
        // 310 = 60.
        Assert.Equal(105f, w.GetSides(target.Transform)[0].X, 3);
        Assert.Equal(60, w.Width);
    }

    [Fact]
    public void Width_set_on_a_widget_anchored_on_both_sides_moves_the_anchor_offsets()
    {
        using var f = new UIFixture();
        Transform root = f.Root.Transform;
        UIWidget w = f.Add<UIWidget>("w");
        w.SetPivotRaw(UIPivot.Left);
        w.SetAnchor(root, 0f, 10, root, 0f, 10, root, 0f, 110, root, 0f, 60);
        // The anchors dictate a width of 100, so a plain size change would be undone on the next
        // frame. The setter has to move an anchor offset instead.
        w.Width = 300;
        f.Host.Step();
        Assert.Equal(300, w.Width);
        Assert.Equal(10, w.LeftAnchor.Absolute);
        // With a left pivot the left offset stays at 10 and the right one takes the whole change:
        // 10 + 300 = 310.
        Assert.Equal(310, w.RightAnchor.Absolute);
        Assert.Equal(-630f, w.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Alpha_multiplies_down_the_hierarchy_through_widgets_and_panels()
    {
        using var f = new UIFixture();
        UIWidget outer = f.Add<UIWidget>("outer");
        outer.Alpha = 0.5f;
        UIPanel panel = GameObject.Create("panel", outer.Transform).AddComponent<UIPanel>();
        panel.Alpha = 0.5f;
        // An object with neither widget nor panel, to show that alpha passes through it instead of
        // stopping there.
        var plain = GameObject.Create("plain", panel.Transform);
        UIWidget inner = f.Add<UIWidget>("inner", plain.Transform);
        inner.Alpha = 0.8f;
        // 0.5 × 0.5 × 0.8 = 0.2. No frame runs before either check, so a change to an ancestor
        // must show as soon as FinalAlpha is read.
        Assert.Equal(0.2f, inner.FinalAlpha, 5);
        outer.Alpha = 1f;
        Assert.Equal(0.4f, inner.FinalAlpha, 5);
    }
}
