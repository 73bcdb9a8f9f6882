namespace TorusRider.Game.Monetisation;

/// <summary>One advert of a slot: the app it promotes, its picture and the picture's download state.</summary>
[Serializable]
public sealed class AdData
{
    /// <summary>The advert's letter within its slot.</summary>
    public char slotChar;
    /// <summary>The cache file's name after "IAS_".</summary>
    public string fileName = "";
    public bool isTextureFileCached;
    public bool isTextureReady;
    public bool isInstalled;
    public bool isSelf;
    public bool isActive;
    public bool isDownloading;
    /// <summary>The server's update stamp of the picture now in memory.</summary>
    public long lastUpdated;
    /// <summary>The server's latest update stamp.</summary>
    public long newUpdateTime;
    public string imgUrl = "";
    public string adUrl = "";
    public string packageName = "";
    /// <summary>Index into the manager's textures; −1 for none.</summary>
    public int adTextureId = -1;

    public AdData(char InSlotChar = '\0') => slotChar = InSlotChar;
}
