namespace TorusRider.Engine.UI.Widgets;

/// <summary>When a rectangle re-evaluates its anchors.</summary>
public enum AnchorUpdate { OnEnable, OnUpdate, OnStart }

/// <summary>
/// Something with a rectangle in the UI: widgets and panels. Carries the four side anchors and the alpha that is
/// multiplied down the hierarchy.
/// </summary>
public abstract class UIRect : Component
{
    /// <summary>
    /// One side's anchor: a target transform, a relative factor (0 = the target's left or bottom side, 1 = its right
    /// or top side) and an absolute offset in pixels of this rectangle's parent space.
    /// </summary>
    [Serializable]
    public sealed class AnchorPoint
    {
        public Transform? Target;
        public float Relative;
        public int Absolute;

        [NonSerialized] internal UIRect? rect;
        [NonSerialized] internal UIRoot? root;
        [NonSerialized] internal UICamera? camera;
        [NonSerialized] internal Transform? cachedFor;

        public AnchorPoint() { }
        public AnchorPoint(float relative) { Relative = relative; }

        public void Set(float relative, float absolute)
        {
            Relative = relative;
            Absolute = Mathf.RoundToInt(absolute);
        }

        public void Set(Transform? target, float relative, float absolute)
        {
            Target = target;
            Set(relative, absolute);
        }

        /// <summary>The target's rectangle component, if it has one (re-read after the target changes or on reset).</summary>
        public UIRect? TargetRect { get { Refresh(false); return rect; } }

        internal void Refresh(bool force)
        {
            if (!force && ReferenceEquals(cachedFor, Target)) return;
            cachedFor = Target;
            rect = null; root = null; camera = null;
            if (Target == null) return;
            rect = Target.GameObject.GetComponent<UIRect>();
            if (rect == null) root = Target.GameObject.GetComponent<UIRoot>();
            if (rect == null && root == null) camera = Target.GameObject.GetComponent<UICamera>();
        }

        /// <summary>
        /// The midpoints of the target's left, top, right and bottom sides in <paramref name="relativeTo"/>'s space;
        /// false when the target is a plain transform (a point, not a rectangle).
        /// </summary>
        internal bool TryGetSides(Transform? relativeTo, Span<Vector3> sides)
        {
            Refresh(false);
            if (rect != null) { rect.GetSides(relativeTo, sides); return true; }
            if (root != null) { root.GetSides(relativeTo, sides); return true; }
            if (camera != null) { camera.GetSides(relativeTo, sides); return true; }
            return false;
        }
    }

    public AnchorPoint LeftAnchor = new(0f);
    public AnchorPoint RightAnchor = new(1f);
    public AnchorPoint BottomAnchor = new(0f);
    public AnchorPoint TopAnchor = new(1f);
    public AnchorUpdate UpdateAnchorsMode = AnchorUpdate.OnUpdate;

    [NonSerialized] internal int anchorPass = -1;
    [NonSerialized] bool anchorsStarted;
    [NonSerialized] readonly Vector3[] sideBuffer = new Vector3[4];

    public bool IsAnchoredHorizontally => LeftAnchor.Target != null || RightAnchor.Target != null;
    public bool IsAnchoredVertically => BottomAnchor.Target != null || TopAnchor.Target != null;
    public bool IsAnchored => IsAnchoredHorizontally || IsAnchoredVertically;

    /// <summary>Own alpha; see <see cref="FinalAlpha"/> for the product down the hierarchy.</summary>
    public abstract float Alpha { get; set; }

    /// <summary>Own alpha times the final alpha of the nearest rectangle above.</summary>
    public float FinalAlpha
    {
        get
        {
            UIRect? p = ParentRect;
            return p == null ? Alpha : Alpha * p.FinalAlpha;
        }
    }

    [NonSerialized] int alphaStamp = -1;
    [NonSerialized] float alphaCache;

    /// <summary>Final alpha memoised for one drawing pass, so each ancestor is evaluated once.</summary>
    internal float FinalAlphaAt(int stamp)
    {
        if (alphaStamp == stamp) return alphaCache;
        alphaStamp = stamp;
        UIRect? p = ParentRect;
        alphaCache = p == null ? Alpha : Alpha * p.FinalAlphaAt(stamp);
        return alphaCache;
    }

    /// <summary>The nearest rectangle on an ancestor object.</summary>
    public UIRect? ParentRect
    {
        get
        {
            for (Transform? t = Transform.Parent; t != null; t = t.Parent)
            {
                UIRect? r = t.GameObject.GetComponent<UIRect>();
                if (r != null) return r;
            }
            return null;
        }
    }

    /// <summary>The UI root above this rectangle, if any.</summary>
    public UIRoot? Root
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                UIRoot? r = t.GameObject.GetComponent<UIRoot>();
                if (r != null) return r;
            }
            return null;
        }
    }

    /// <summary>The camera that draws this rectangle (its root's).</summary>
    public UICamera? AnchorCamera => Root?.Camera;

    /// <summary>Side midpoints (left, top, right, bottom) in <paramref name="relativeTo"/>'s space (world when null).</summary>
    public abstract void GetSides(Transform? relativeTo, Span<Vector3> sides);

    /// <summary>Side midpoints (left, top, right, bottom); the returned array is reused by the next call.</summary>
    public Vector3[] GetSides(Transform? relativeTo)
    {
        GetSides(relativeTo, sideBuffer);
        return sideBuffer;
    }

    /// <summary>Anchors every side to <paramref name="target"/> with the given pixel offsets (left, bottom, right, top).</summary>
    public void SetAnchor(Transform? target, int left = 0, int bottom = 0, int right = 0, int top = 0)
    {
        LeftAnchor.Set(target, 0f, left);
        RightAnchor.Set(target, 1f, right);
        BottomAnchor.Set(target, 0f, bottom);
        TopAnchor.Set(target, 1f, top);
        ResetAndUpdateAnchors();
    }

    public void SetAnchor(GameObject? target, int left = 0, int bottom = 0, int right = 0, int top = 0) =>
        SetAnchor(target?.Transform, left, bottom, right, top);

    /// <summary>Anchors each side with its own target, factor and offset.</summary>
    public void SetAnchor(
        Transform? left, float leftRelative, int leftAbsolute,
        Transform? bottom, float bottomRelative, int bottomAbsolute,
        Transform? right, float rightRelative, int rightAbsolute,
        Transform? top, float topRelative, int topAbsolute)
    {
        LeftAnchor.Set(left, leftRelative, leftAbsolute);
        BottomAnchor.Set(bottom, bottomRelative, bottomAbsolute);
        RightAnchor.Set(right, rightRelative, rightAbsolute);
        TopAnchor.Set(top, topRelative, topAbsolute);
        ResetAndUpdateAnchors();
    }

    /// <summary>Re-reads what each anchor's target is (widget, root, camera or plain transform).</summary>
    public void ResetAnchors()
    {
        LeftAnchor.Refresh(true);
        RightAnchor.Refresh(true);
        BottomAnchor.Refresh(true);
        TopAnchor.Refresh(true);
    }

    /// <summary>Applies the anchors now.</summary>
    public void UpdateAnchors()
    {
        UISystem? ui = GameObject.Scene?.GetSystem<UISystem>();
        int pass = ui?.Pass ?? 0;
        ApplyAnchors(pass, force: true);
    }

    public void ResetAndUpdateAnchors()
    {
        ResetAnchors();
        UpdateAnchors();
    }

    /// <summary>Runs the anchors of this rectangle once per layout pass, after those of the rectangles it follows.</summary>
    internal void RunAnchors(int pass)
    {
        if (anchorPass == pass) return;
        bool due = UpdateAnchorsMode == AnchorUpdate.OnUpdate || !anchorsStarted;
        if (!due) { anchorPass = pass; OnLayout(); return; }
        anchorsStarted = true;
        ApplyAnchors(pass, force: false);
    }

    void ApplyAnchors(int pass, bool force)
    {
        if (!force && anchorPass == pass) return;
        anchorPass = pass;
        if (IsAnchored)
        {
            FollowFirst(LeftAnchor, pass);
            FollowFirst(RightAnchor, pass);
            FollowFirst(BottomAnchor, pass);
            FollowFirst(TopAnchor, pass);
            OnAnchor();
        }
        OnLayout();
    }

    static void FollowFirst(AnchorPoint a, int pass)
    {
        if (a.Target == null) return;
        a.Refresh(false);
        if (a.rect != null && a.rect.anchorPass != pass && a.rect.IsActiveAndEnabled) a.rect.RunAnchors(pass);
    }

    /// <summary>Moves and sizes this rectangle from its anchors.</summary>
    protected internal abstract void OnAnchor();

    /// <summary>After anchoring in each layout pass (labels fit their text here).</summary>
    protected internal virtual void OnLayout() { }

    protected internal override void OnEnable()
    {
        UISystem.For(GameObject.Scene)?.Register(this);
        if (IsAnchored && UpdateAnchorsMode != AnchorUpdate.OnStart)
        {
            ResetAnchors();
            UpdateAnchors();
            anchorsStarted = true;
        }
    }

    protected internal override void OnDisable() => GameObject.Scene?.GetSystem<UISystem>()?.Unregister(this);

    // Shared side arithmetic: the fast path when all four anchors follow one rectangle, else side by side.
    internal void ComputeAnchoredSides(Transform? parent, Vector3 localPos, Vector2 pivot, float width, float height,
        out float left, out float bottom, out float right, out float top)
    {
        Span<Vector3> sides = stackalloc Vector3[4];
        left = localPos.X - pivot.X * width;
        right = left + width;
        bottom = localPos.Y - pivot.Y * height;
        top = bottom + height;

        if (LeftAnchor.Target != null)
        {
            if (LeftAnchor.TryGetSides(parent, sides)) left = Mathf.LerpUnclamped(sides[0].X, sides[2].X, LeftAnchor.Relative) + LeftAnchor.Absolute;
            else left = LocalPoint(LeftAnchor.Target, parent).X + LeftAnchor.Absolute;
        }
        if (RightAnchor.Target != null)
        {
            if (RightAnchor.TryGetSides(parent, sides)) right = Mathf.LerpUnclamped(sides[0].X, sides[2].X, RightAnchor.Relative) + RightAnchor.Absolute;
            else right = LocalPoint(RightAnchor.Target, parent).X + RightAnchor.Absolute;
        }
        if (BottomAnchor.Target != null)
        {
            if (BottomAnchor.TryGetSides(parent, sides)) bottom = Mathf.LerpUnclamped(sides[3].Y, sides[1].Y, BottomAnchor.Relative) + BottomAnchor.Absolute;
            else bottom = LocalPoint(BottomAnchor.Target, parent).Y + BottomAnchor.Absolute;
        }
        if (TopAnchor.Target != null)
        {
            if (TopAnchor.TryGetSides(parent, sides)) top = Mathf.LerpUnclamped(sides[3].Y, sides[1].Y, TopAnchor.Relative) + TopAnchor.Absolute;
            else top = LocalPoint(TopAnchor.Target, parent).Y + TopAnchor.Absolute;
        }
    }

    static Vector3 LocalPoint(Transform target, Transform? parent) =>
        parent == null ? target.Position : parent.InverseTransformPoint(target.Position);
}
