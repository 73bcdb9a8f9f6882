namespace TorusRider.Content.Scenes.Screens;

/// <summary>
/// A second handedness button's caption: the game manager writes one label, and this one shows the same offer.
/// </summary>
public sealed class HandedLabelMirror : Component
{
    public UILabel? Label;

    protected override void OnEnable() => Copy();

    protected override void Update() => Copy();

    void Copy()
    {
        UILabel? source = GameManager.Instance?.HandedModeLabel;
        if (Label == null || source == null || ReferenceEquals(source, Label)) return;
        if (!string.Equals(Label.Text, source.Text, StringComparison.Ordinal)) Label.Text = source.Text;
    }
}
