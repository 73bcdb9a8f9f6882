/*
 * Awake picks one anchor of the widget and remembers its settings and the widget's size; Check,
 * run at the moment chosen by SelectedRunOn, then either ties that anchor to the target or gives
 * it back its remembered settings. Awake has to run first, because Check does nothing until the
 * widget and its anchor are known.
 */
namespace TorusRider.Game.World;

/// <summary>Keeps one side of this widget at least a margin away from another widget, re-anchoring it when they come close.</summary>
public class AdjustAtMinDistance : Component
{
    public enum Sides { Left = 0, Right = 1, Top = 2, Bottom = 3 }
    public enum RunOn { Awake = 0, Start = 1, OnEnable = 2, Update = 3 }

    public UIWidget? TargetWidget;
    public float MarginDistance;
    public Sides SelfSideToAdjust;
    public RunOn SelectedRunOn;

    public UIWidget? SelfWidget;
    public UIRect.AnchorPoint? SelectedAnchor;
    public Transform? InitialAnchorTransform;
    public float InitialAnchorRelative;
    public float InitialAnchorAbsolute;
    public int InitialWidth;
    public int InitialHeight;

    protected override void Awake()
    {
        SelfWidget = GetComponent<UIWidget>();
        if (SelfWidget == null) return;
        SelectedAnchor = SelfSideToAdjust switch
        {
            Sides.Left => SelfWidget.LeftAnchor,
            Sides.Right => SelfWidget.RightAnchor,
            Sides.Top => SelfWidget.TopAnchor,
            _ => SelfWidget.BottomAnchor,
        };
        // These are read before the Check below, which may overwrite the anchor; read later, they
        // would hold the target's settings and the first layout could not be restored.
        InitialAnchorTransform = SelectedAnchor.Target;
        InitialAnchorRelative = SelectedAnchor.Relative;
        InitialAnchorAbsolute = SelectedAnchor.Absolute;
        InitialWidth = SelfWidget.Width;
        InitialHeight = SelfWidget.Height;
        if (SelectedRunOn == RunOn.Awake) Check();
    }

    protected override void Start() { if (SelectedRunOn == RunOn.Start) Check(); }
    protected override void OnEnable() { if (SelectedRunOn == RunOn.OnEnable) Check(); }
    protected override void Update() { if (SelectedRunOn == RunOn.Update) Check(); }

    /// <summary>Re-anchors the chosen side when it is closer than the margin to the target.</summary>
    public void Check()
    {
        if (SelfWidget == null || SelectedAnchor == null || TargetWidget == null) return;
        // A side tied to a target that moves away stretches the widget. Once it is larger than it
        // was in Awake, the first anchor returns, and the distance is not tested again until the
        // next Check.
        if (SelfWidget.Width > InitialWidth || SelfWidget.Height > InitialHeight)
        {
            SelectedAnchor.Set(InitialAnchorTransform, InitialAnchorRelative, InitialAnchorAbsolute);
            SelfWidget.ResetAndUpdateAnchors();
            return;
        }
        Span<Vector3> sides = stackalloc Vector3[4];
        // The corners of the test are in the target's local space, in the order left, top, right,
        // bottom, so they compare directly with edges worked out from the target's pivot and size.
        SelfWidget.GetSides(TargetWidget.Transform, sides);
        Vector2 pivot = TargetWidget.PivotOffset;
        float w = TargetWidget.Width, h = TargetWidget.Height;
        static float R(float x) => MathF.Round(x, MidpointRounding.ToEven);
        // With a target 100 wide, pivot 0.5 and margin 10, its right edge is at 50, so a left side
        // at 55 is within the limit of 60 and is adjusted. For a right side the limit is -50 - 10
        // = -60.
        bool adjust = SelfSideToAdjust switch
        {
            Sides.Left => sides[0].X <= MarginDistance + R((1f - pivot.X) * w),
            Sides.Right => sides[2].X >= R(-pivot.X * w) - MarginDistance,
            Sides.Top => sides[1].Y >= R(-pivot.Y * h) - MarginDistance,
            _ => sides[3].Y <= MarginDistance + R((1f - pivot.Y) * h),
        };
        if (!adjust) return;
        // Left and bottom sides attach to the target's right or top edge (relative 1) plus the
        // margin; right and top sides attach to its left or bottom edge (relative 0) minus it.
        bool farEdge = SelfSideToAdjust is Sides.Left or Sides.Bottom;
        SelectedAnchor.Set(TargetWidget.Transform, farEdge ? 1f : 0f, farEdge ? MarginDistance : -MarginDistance);
        SelfWidget.ResetAndUpdateAnchors();
    }
}
