namespace TorusRider.Game;

/// <summary>One cross-promotion data file: its slots.</summary>
[Serializable]
public sealed class AdJsonFileData
{
    public List<AdSlotData> slotInts;

    public AdJsonFileData(List<AdSlotData>? InSlotInts = null) => slotInts = InSlotInts ?? new List<AdSlotData>();
}
