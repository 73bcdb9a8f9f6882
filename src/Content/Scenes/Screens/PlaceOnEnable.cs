namespace TorusRider.Content.Scenes.Screens;

/// <summary>
/// Puts a screen-side anchor's object in place the moment it is shown, so a group is where it is drawn (and
/// clicked) from its first frame; the anchor keeps it there afterwards.
/// </summary>
public sealed class PlaceOnEnable : Component
{
    protected override void OnEnable() => GetComponent<UIAnchor>()?.Place();
}
