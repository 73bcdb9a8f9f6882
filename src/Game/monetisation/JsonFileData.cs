namespace TorusRider.Game.Monetisation;

/// <summary>The downloaded cross-promotion data file, filled by field name.</summary>
[Serializable]
public sealed class JsonFileData
{
    public JsonSlotData[]? slots;
    /// <summary>Read but not used.</summary>
    public JsonSlotData[]? containers;
}
