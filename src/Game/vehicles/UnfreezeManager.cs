namespace TorusRider.Game.Vehicles;

/// <summary>Shows the world's loose props while a level runs and hides them outside one.</summary>
public sealed class UnfreezeManager : Component
{
    public static UnfreezeManager? Instance { get; private set; }

    public UnfreezeOnCollision[] UnfreezeRigidbodies = [];

    // The last one created wins.
    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Collects every prop below this object (active or not).</summary>
    public void PopulateList() => UnfreezeRigidbodies = GetComponentsInChildren<UnfreezeOnCollision>(true);

    public void HideAllPhysicalObjects()
    {
        for (int i = 0; i < UnfreezeRigidbodies.Length; i++) UnfreezeRigidbodies[i].Hide();
    }

    public void ShowAllPhysicalObjects()
    {
        for (int i = 0; i < UnfreezeRigidbodies.Length; i++) UnfreezeRigidbodies[i].Show();
    }
}
