namespace TorusRider.Engine.UI;

/// <summary>
/// A modal panel: while its object is active it lies over the rest of the UI behind a dimmed full-screen
/// background, and pointers reach only widgets inside it. The newest open modal is the one that takes input.
/// </summary>
public sealed class UIModal : Component
{
    public const int BaseDepth = 1000;

    public Color DimColor = new(0f, 0f, 0f, 0.55f);
    /// <summary>A click on the dimmed background closes the modal.</summary>
    public bool CloseOnBackgroundClick;
    /// <summary>Called when <see cref="Hide"/> closes the modal.</summary>
    public readonly UIEvent OnClosed = new();

    // Kept (not rebuilt) in copies: a copy of the modal's tree already holds its background.
    UISprite? dim;

    /// <summary>The dimmed background behind the modal's content.</summary>
    public UISprite? Background => dim;

    public bool IsOpen => IsActiveAndEnabled;

    protected internal override void Awake()
    {
        if (GetComponent<UIPanel>() == null) AddComponent<UIPanel>().Depth = BaseDepth;
        if (dim != null) return;
        var go = GameObject.Create("Modal Background", Transform);
        dim = go.AddComponent<UISprite>();
        dim.SpriteName = "White";
        dim.BlocksPointer = true;
        dim.Depth = int.MinValue / 2;
        dim.Color = DimColor;
        go.AddComponent<ModalBackground>().Modal = this;
    }

    protected internal override void OnEnable()
    {
        if (dim != null)
        {
            dim.Color = DimColor;
            UIRoot? root = GetComponentInParent<UIRoot>();
            if (root != null && dim.LeftAnchor.Target != root.Transform) dim.SetAnchor(root.Transform);
        }
        UISystem.For(GameObject.Scene)?.RegisterModal(this);
    }

    protected internal override void OnDisable() => GameObject.Scene?.GetSystem<UISystem>()?.UnregisterModal(this);

    public void Show() => GameObject.SetActive(true);

    public void Hide()
    {
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        OnClosed.Invoke();
    }

    sealed class ModalBackground : Component, IUIClickHandler
    {
        public UIModal? Modal;

        public void OnClick()
        {
            if (Modal != null && Modal.CloseOnBackgroundClick) Modal.Hide();
        }
    }
}
