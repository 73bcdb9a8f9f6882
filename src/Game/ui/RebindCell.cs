namespace TorusRider.Game.UI;

/// <summary>One binding on the controls screen: a keyboard action's key slot, or a pad action's button.</summary>
public sealed class RebindCell : Component
{
    public string ActionId = "";
    public int Slot;
    public bool IsPad;
    public UILabel? Label;
    /// <summary>The cell's place in the screen's navigation list.</summary>
    public int NavigationIndex;
}
