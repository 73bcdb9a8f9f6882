namespace TorusRider.Game.Monetisation;

/// <summary>One entry of the data file's slot list.</summary>
[Serializable]
public sealed class JsonSlotData
{
    /// <summary>Digits give the slot number, one lower-case letter the advert ("1a").</summary>
    public string? slotid;
    public long updatetime;
    public bool active;
    /// <summary>The store link; the advertised package follows "id=".</summary>
    public string? adurl;
    /// <summary>The picture, under "/uploads/adverts/".</summary>
    public string? imgurl;
}
