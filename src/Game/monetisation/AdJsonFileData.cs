namespace TorusRider.Game.Monetisation;

/// <summary>One cross-promotion data file: its slots.</summary>
[Serializable]
public sealed class AdJsonFileData
{
    public List<AdSlotData> slotInts;

    public AdJsonFileData(List<AdSlotData>? InSlotInts = null) => slotInts = InSlotInts ?? new List<AdSlotData>();

    // Slot number to list position, so a lookup costs the same for 3 slots or 3000. Rebuilt when the list was
    // replaced or changed length; a hit is checked against the list, so a slot replaced in place is found again.
    [NonSerialized] Dictionary<int, int>? slotIndex;
    [NonSerialized] List<AdSlotData>? indexedList;
    [NonSerialized] int indexedCount;

    /// <summary>Position of the first slot numbered <paramref name="slotInt"/>, or −1.</summary>
    public int IndexOfSlot(int slotInt)
    {
        List<AdSlotData>? slots = slotInts;
        if (slots == null) return -1;
        if (slotIndex == null || !ReferenceEquals(indexedList, slots) || indexedCount != slots.Count) Reindex(slots);
        if (!slotIndex!.TryGetValue(slotInt, out int at)) return -1;
        if (slots[at]?.slotInt == slotInt) return at;
        Reindex(slots);
        return slotIndex.TryGetValue(slotInt, out at) ? at : -1;
    }

    void Reindex(List<AdSlotData> slots)
    {
        slotIndex ??= new Dictionary<int, int>();
        slotIndex.Clear();
        for (int i = 0; i < slots.Count; i++)
            if (slots[i] != null) slotIndex.TryAdd(slots[i].slotInt, i);
        indexedList = slots;
        indexedCount = slots.Count;
    }
}
