namespace TorusRider.Engine.UI.Widgets;

/// <summary>
/// Groups widgets for drawing: every widget below a panel is drawn with the panel's depth first, then its own, so a
/// panel with a higher depth lies entirely over one with a lower depth. Its alpha fades everything below it.
/// </summary>
public sealed class UIPanel : UIRect
{
    float alpha = 1f;
    int depth;

    public override float Alpha
    {
        get => alpha;
        set => alpha = Mathf.Clamp01(value);
    }

    public int Depth
    {
        get => depth;
        set { if (depth != value) { depth = value; UISystem.For(GameObject?.Scene)?.MarkOrderDirty(); } }
    }

    /// <summary>A panel does not clip: its sides are those of the screen its root shows.</summary>
    public override void GetSides(Transform? relativeTo, Span<Vector3> sides)
    {
        UIRoot? root = Root;
        if (root != null) root.GetSides(relativeTo, sides);
        else
        {
            Vector3 p = relativeTo == null ? Transform.Position : relativeTo.InverseTransformPoint(Transform.Position);
            for (int i = 0; i < 4; i++) sides[i] = p;
        }
    }

    protected internal override void OnAnchor() { }

    /// <summary>The nearest panel at or above <paramref name="t"/>.</summary>
    public static UIPanel? Find(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            UIPanel? p = t.GameObject.GetComponent<UIPanel>();
            if (p != null) return p;
        }
        return null;
    }
}

/// <summary>Measuring helpers over widget trees.</summary>
public static class UIMath
{
    [ThreadStatic] static List<UIWidget>? buffer;

    /// <summary>The world-space box around every active widget at or below <paramref name="root"/>.</summary>
    public static Bounds CalculateAbsoluteWidgetBounds(Transform root)
    {
        List<UIWidget> list = buffer ??= new List<UIWidget>();
        root.GameObject.GetComponentsInChildren(list);
        bool any = false;
        Vector3 min = default, max = default;
        foreach (UIWidget w in list)
        {
            if (!w.IsActiveAndEnabled) continue;
            foreach (Vector3 c in w.WorldCorners)
            {
                if (!any) { min = max = c; any = true; }
                else { min = Vector3.Min(min, c); max = Vector3.Max(max, c); }
            }
        }
        list.Clear();
        if (!any) return new Bounds(root.Position, Vector3.Zero);
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    public static Bounds CalculateAbsoluteWidgetBounds(UIWidget widget) => CalculateAbsoluteWidgetBounds(widget.Transform);
}
