namespace TorusRider.Game.Monetisation;

/// <summary>
/// A cross-promotion element: shows the advert of its slot and offset on the texture widget beside it, keeps it
/// until disabled or told to change, counts a view per advert put up and opens the advert's store page on a click.
/// </summary>
public sealed class IAS_Handler : Component, IUIClickHandler
{
    public int jsonFileId;
    /// <summary>The slot shown.</summary>
    public int adTypeId = 1;
    /// <summary>Which distinct advert of the slot: 0 the first (the "main" placement), 1 the second, …</summary>
    public int adOffset;
    public UITexture? selfTexture;
    public string activeUrl = "";
    public string activePackageName = "";
    public bool isTextureAssigned;

    readonly Action onReady, onForced;

    public IAS_Handler()
    {
        onReady = OnIASReady;
        onForced = OnIASForced;
    }

    protected override void Awake() => selfTexture ??= GameObject.GetComponent<UITexture>();

    protected override void OnEnable()
    {
        IAS_Manager.OnIASImageDownloaded.Add(onReady);
        IAS_Manager.OnForceChangeWanted.Add(onForced);
        SetupAdvert();
    }

    protected override void OnDisable()
    {
        IAS_Manager.OnIASImageDownloaded.Remove(onReady);
        IAS_Manager.OnForceChangeWanted.Remove(onForced);
        isTextureAssigned = false;
    }

    public void OnIASReady() => SetupAdvert();

    public void OnIASForced()
    {
        isTextureAssigned = false;
        SetupAdvert();
    }

    public void SetupAdvert()
    {
        if (isTextureAssigned || !IAS_Manager.IsAdReady(jsonFileId, adTypeId, adOffset)) return;
        RuntimeTexture? texture = IAS_Manager.GetAdTexture(jsonFileId, adTypeId, adOffset);
        activeUrl = IAS_Manager.GetAdURL(jsonFileId, adTypeId, adOffset);
        activePackageName = IAS_Manager.GetAdPackageName(jsonFileId, adTypeId, adOffset);
        selfTexture!.MainTexture = texture;
        isTextureAssigned = true;
        IAS_Manager.OnImpression(activePackageName, adOffset != 0);
    }

    void IUIClickHandler.OnClick() => OnClick();

    public void OnClick() => DoClick();

    /// <summary>The controller's confirm on the highlighted element.</summary>
    public void OnControllerSelect() => DoClick();

    public void DoClick()
    {
        if (selfTexture == null || string.IsNullOrEmpty(activeUrl)) return;
        // The address comes from a server: only web pages are opened, never files or scripts.
        if (!WebLinks.IsWebAddress(activeUrl))
        {
            string message = "IAS refused to open advert address '" + activeUrl + "': only http and https pages are opened";
            Log.Warning(message);
            GoogleAnalytics.Instance?.IASLogError(message, false);
            return;
        }
        IAS_Manager.OnClick(activePackageName, adOffset != 0);
        WebLinks.OpenOrToast(activeUrl);
    }
}
