namespace TorusRider.Engine.UI;

/// <summary>
/// Keeps an object (any object, not only a widget) at a side or corner of the screen or of a container widget,
/// plus a relative offset (fractions of the container's size) and a pixel offset.
/// </summary>
public sealed class UIAnchor : Component
{
    public enum Side { BottomLeft, Left, TopLeft, Top, TopRight, Right, BottomRight, Bottom, Center }

    public Side AnchorSide = Side.Center;
    /// <summary>The widget to stick to; the screen when not set.</summary>
    public UIWidget? Container;
    public Vector2 RelativeOffset;
    public Vector2 PixelOffset;
    /// <summary>Place once, then switch off.</summary>
    public bool RunOnlyOnce;

    protected internal override void Start() => Place();

    protected internal override void Update() => Place();

    /// <summary>Moves the object to its side now.</summary>
    public void Place()
    {
        Transform? parent = Transform.Parent;
        Span<Vector3> sides = stackalloc Vector3[4];
        if (Container != null) Container.GetSides(parent, sides);
        else
        {
            UIRoot? root = GetComponentInParent<UIRoot>();
            if (root == null) return;
            root.GetSides(parent, sides);
        }
        float left = sides[0].X, right = sides[2].X, bottom = sides[3].Y, top = sides[1].Y;
        float fx = AnchorSide switch { Side.BottomLeft or Side.Left or Side.TopLeft => 0f, Side.TopRight or Side.Right or Side.BottomRight => 1f, _ => 0.5f };
        float fy = AnchorSide switch { Side.BottomLeft or Side.Bottom or Side.BottomRight => 0f, Side.TopLeft or Side.Top or Side.TopRight => 1f, _ => 0.5f };
        float w = right - left, h = top - bottom;
        float x = left + w * (fx + RelativeOffset.X) + PixelOffset.X;
        float y = bottom + h * (fy + RelativeOffset.Y) + PixelOffset.Y;
        Vector3 p = Transform.LocalPosition;
        var np = new Vector3(Mathf.Round(x), Mathf.Round(y), p.Z);
        if ((np - p).SqrMagnitude > 1e-6f) Transform.LocalPosition = np;
        if (RunOnlyOnce) Enabled = false;
    }
}
