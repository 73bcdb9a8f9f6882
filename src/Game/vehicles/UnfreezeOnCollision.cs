namespace TorusRider.Game.Vehicles;

/// <summary>
/// A loose prop that costs no physics until the player hits it: kinematic, asleep, one solver iteration, hidden
/// outside a level. Hit by something tagged "Player" it falls over, and the player keeps the speed it had.
/// </summary>
public sealed class UnfreezeOnCollision : Component
{
    public const string PlayerTag = "Player";

    public Rigidbody SelfRigidbody = null!;
    public Renderer? SelfRenderer;
    public Collider? SelfCollider;
    public Vector3 SpawnPosition;
    public Quaternion SpawnRotation = Quaternion.Identity;
    public bool HasTriggered;

    protected override void Awake()
    {
        SelfRigidbody = GetComponent<Rigidbody>()!;
        SelfRenderer = GetComponent<Renderer>();
        SelfCollider = GetComponent<Collider>();
        SpawnPosition = Transform.Position;
        SpawnRotation = Transform.Rotation;
        Hide();
        ResetObj(true);
    }

    /// <summary>A knocked-over prop is back in its place the next time it is enabled.</summary>
    protected override void OnEnable() => ResetObj(false);

    public void ResetObj(bool InitCall)
    {
        if (!HasTriggered && !InitCall) return;
        HasTriggered = false;
        SelfRigidbody.IsKinematic = true;
        if (InitCall)
        {
            SelfRigidbody.SolverIterations = 1;
            SelfRigidbody.SolverVelocityIterations = 1;
        }
        else
        {
            Transform.SetPositionAndRotation(SpawnPosition, SpawnRotation);
            SelfRigidbody.Position = SpawnPosition;
            SelfRigidbody.Rotation = SpawnRotation;
        }
        SelfRigidbody.Sleep();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (HasTriggered || !collision.Collider.CompareTag(PlayerTag)) return;
        SelfRigidbody.IsKinematic = false;
        SelfRigidbody.Interpolation = RigidbodyInterpolation.Interpolate;
        HasTriggered = true;
        VehicleManager.Instance?.RestoreLastPlayerVelocities();
    }

    public void Hide()
    {
        if (SelfRenderer != null) SelfRenderer.Enabled = false;
    }

    public void Show()
    {
        if (SelfRenderer != null) SelfRenderer.Enabled = true;
    }
}
