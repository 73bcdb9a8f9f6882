namespace TorusRider.Engine.UI.Widgets;

/// <summary>Where a widget's own position sits within its rectangle.</summary>
public enum UIPivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A rectangle of the UI: colour and alpha, width and height in UI pixels, a pivot and a depth that orders drawing
/// and hit testing. A plain widget draws nothing and serves as a container (its alpha fades its children) or as a
/// hit area (<see cref="BlocksPointer"/>).
/// </summary>
public class UIWidget : UIRect
{
    Color color = Color.White;
    UIPivot pivot = UIPivot.Center;
    int width = 100, height = 100, depth;

    /// <summary>Takes pointer hits even without event handlers on the object (modal backgrounds, hit areas).</summary>
    public bool BlocksPointer;
    /// <summary>
    /// Draws opaque pixels over all of its rectangle (a screen's backdrop): while such a widget fills the window
    /// at full alpha, the scene's cameras do not draw beneath it.
    /// </summary>
    public bool CoversScreen;

    [NonSerialized] readonly Vector3[] cornerBuffer = new Vector3[4];
    [NonSerialized] internal int panelDepth;
    [NonSerialized] internal int rootOrder;

    public Color Color
    {
        get => color;
        set { color = value; OnAppearanceChanged(); }
    }

    public override float Alpha
    {
        get => color.A;
        set { color.A = value; OnAppearanceChanged(); }
    }

    public UIPivot Pivot
    {
        get => pivot;
        set
        {
            if (pivot == value) return;
            // Keep the rectangle where it is: move the position to the new pivot point.
            Vector2 before = PivotOffset;
            pivot = value;
            Vector2 after = PivotOffset;
            Vector3 p = Transform.LocalPosition;
            Vector3 s = Transform.LocalScale;
            p.X += (after.X - before.X) * width * s.X;
            p.Y += (after.Y - before.Y) * height * s.Y;
            Transform.LocalPosition = p;
            OnGeometryChanged();
        }
    }

    /// <summary>Changes the pivot and leaves the position alone (the rectangle moves).</summary>
    public void SetPivotRaw(UIPivot value)
    {
        pivot = value;
        OnGeometryChanged();
    }

    /// <summary>Fractions of the width and height from the left and bottom edges to the pivot point.</summary>
    public Vector2 PivotOffset => OffsetOf(pivot);

    public static Vector2 OffsetOf(UIPivot p) => p switch
    {
        UIPivot.TopLeft => new Vector2(0f, 1f),
        UIPivot.Top => new Vector2(0.5f, 1f),
        UIPivot.TopRight => new Vector2(1f, 1f),
        UIPivot.Left => new Vector2(0f, 0.5f),
        UIPivot.Center => new Vector2(0.5f, 0.5f),
        UIPivot.Right => new Vector2(1f, 0.5f),
        UIPivot.BottomLeft => new Vector2(0f, 0f),
        UIPivot.Bottom => new Vector2(0.5f, 0f),
        _ => new Vector2(1f, 0f),
    };

    public int Depth
    {
        get => depth;
        set { if (depth != value) { depth = value; UISystem.For(GameObject?.Scene)?.MarkOrderDirty(); } }
    }

    /// <summary>Width in UI pixels. On a widget anchored on both sides the anchors move so the new width holds.</summary>
    public int Width
    {
        get => width;
        set
        {
            value = Math.Max(0, value);
            if (value == width) return;
            int dw = value - width;
            if (LeftAnchor.Target != null && RightAnchor.Target != null)
            {
                float px = PivotOffset.X;
                int leftShift = Mathf.RoundToInt(-dw * px);
                LeftAnchor.Absolute += leftShift;
                RightAnchor.Absolute += dw + leftShift;
            }
            width = value;
            OnGeometryChanged();
        }
    }

    /// <summary>Height in UI pixels. On a widget anchored at top and bottom the anchors move so the new height holds.</summary>
    public int Height
    {
        get => height;
        set
        {
            value = Math.Max(0, value);
            if (value == height) return;
            int dh = value - height;
            if (BottomAnchor.Target != null && TopAnchor.Target != null)
            {
                float py = PivotOffset.Y;
                int bottomShift = Mathf.RoundToInt(-dh * py);
                BottomAnchor.Absolute += bottomShift;
                TopAnchor.Absolute += dh + bottomShift;
            }
            height = value;
            OnGeometryChanged();
        }
    }

    public Vector2 LocalSize => new(width, height);

    public void SetDimensions(int w, int h)
    {
        Width = w;
        Height = h;
    }

    /// <summary>Sets the size without touching the anchors (the anchoring pass itself, labels fitting their text).</summary>
    protected void SetSizeRaw(int w, int h)
    {
        w = Math.Max(0, w);
        h = Math.Max(0, h);
        if (w == width && h == height) return;
        width = w;
        height = h;
        OnGeometryChanged();
    }

    /// <summary>The rectangle in the widget's own space: x, y of the bottom-left corner, width and height.</summary>
    public Rect LocalRect
    {
        get
        {
            Vector2 o = PivotOffset;
            return new Rect(-o.X * width, -o.Y * height, width, height);
        }
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right (the array is reused).</summary>
    public Vector3[] LocalCorners
    {
        get
        {
            Rect r = LocalRect;
            cornerBuffer[0] = new Vector3(r.XMin, r.YMin, 0f);
            cornerBuffer[1] = new Vector3(r.XMin, r.YMax, 0f);
            cornerBuffer[2] = new Vector3(r.XMax, r.YMax, 0f);
            cornerBuffer[3] = new Vector3(r.XMax, r.YMin, 0f);
            return cornerBuffer;
        }
    }

    /// <summary>Corners in world space, in the order of <see cref="LocalCorners"/> (the array is reused).</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            Vector3[] c = LocalCorners;
            for (int i = 0; i < 4; i++) c[i] = Transform.TransformPoint(c[i]);
            return c;
        }
    }

    /// <summary>The world-space box around this widget.</summary>
    public Bounds AbsoluteBounds => UIMath.CalculateAbsoluteWidgetBounds(this);

    public override void GetSides(Transform? relativeTo, Span<Vector3> sides)
    {
        Rect r = LocalRect;
        float cx = r.X + r.Width * 0.5f, cy = r.Y + r.Height * 0.5f;
        Transform t = Transform;
        sides[0] = t.TransformPoint(new Vector3(r.XMin, cy, 0f));
        sides[1] = t.TransformPoint(new Vector3(cx, r.YMax, 0f));
        sides[2] = t.TransformPoint(new Vector3(r.XMax, cy, 0f));
        sides[3] = t.TransformPoint(new Vector3(cx, r.YMin, 0f));
        if (relativeTo != null)
            for (int i = 0; i < 4; i++) sides[i] = relativeTo.InverseTransformPoint(sides[i]);
    }

    protected internal override void OnAnchor()
    {
        Transform t = Transform;
        Vector3 pos = t.LocalPosition;
        Vector2 pvt = PivotOffset;
        ComputeAnchoredSides(t.Parent, pos, pvt, width, height, out float lt, out float bt, out float rt, out float tt);

        var newPos = new Vector3(Mathf.Round(Mathf.LerpUnclamped(lt, rt, pvt.X)), Mathf.Round(Mathf.LerpUnclamped(bt, tt, pvt.Y)), pos.Z);
        int w = Mathf.FloorToInt(rt - lt + 0.5f);
        int h = Mathf.FloorToInt(tt - bt + 0.5f);
        if ((pos - newPos).SqrMagnitude > 0.001f) t.LocalPosition = newPos;
        SetSizeRaw(w, h);
    }

    /// <summary>Whether this widget currently takes pointer hits: it blocks, or its object has an enabled event handler.</summary>
    public bool IsHitTarget
    {
        get
        {
            if (BlocksPointer) return true;
            List<Component> list = GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is IUIEventHandler && list[i].IsActiveAndEnabled) return true;
            return false;
        }
    }

    /// <summary>Whether the world point lies inside this widget's rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        Vector3 local = Transform.InverseTransformPoint(world);
        Rect r = LocalRect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>Sets the size to the natural size of what the widget shows (sprite or texture pixels).</summary>
    public virtual void MakePixelPerfect() { }

    protected virtual void OnGeometryChanged() { }
    protected virtual void OnAppearanceChanged() { }

    /// <summary>The colour to draw with: this widget's colour at its final alpha.</summary>
    internal Raylib_cs.Color DrawTint(UIDrawContext ctx)
    {
        Color c = color;
        c.A = 1f;
        return UIDrawContext.ToRaylib(c, FinalAlphaAt(ctx.AlphaStamp));
    }

    /// <summary>Draws the widget (window only).</summary>
    internal virtual void Draw(UIDrawContext ctx) { }
}
