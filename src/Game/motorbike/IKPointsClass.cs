namespace TorusRider.Game.Motorbike;

/// <summary>The bike's grips and pegs the rider's hands and feet are pinned to; each may be empty.</summary>
[Serializable]
public sealed class IKPointsClass
{
    public Transform? RightHand;
    public Transform? LeftHand;
    public Transform? RightFoot;
    public Transform? LeftFoot;
}
