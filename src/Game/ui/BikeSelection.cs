namespace TorusRider.Game.UI;

/// <summary>One tile of the vehicle selection screen.</summary>
[Serializable]
public sealed class BikeSelection
{
    public UILabel? BottomLabel;
    public GameObject? DarkOverlay;
    public GameObject? LockOverlay;
}
