namespace TorusRider.Game.Monetisation;

/// <summary>One promotional slot: its number, its adverts and where its rotation stands.</summary>
[Serializable]
public sealed class AdSlotData
{
    /// <summary>The slot number, from 1.</summary>
    public int slotInt;
    public List<AdData> advert;
    /// <summary>Index of the advert last shown first.</summary>
    public int lastSlotId;

    public AdSlotData(int InSlotInt, List<AdData>? InAdvert = null)
    {
        slotInt = InSlotInt;
        advert = InAdvert ?? new List<AdData>();
    }
}
