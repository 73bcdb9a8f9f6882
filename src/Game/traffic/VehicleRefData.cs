namespace TorusRider.Game.Traffic;

/// <summary>On a traffic car template: the parts the traffic manager needs when it spawns a copy.</summary>
public sealed class VehicleRefData : Component
{
    public List<Transform> Wheels = new();
    public AudioSource? HornAudio;
    public GameObject? ColliderObj;
    public AICarHandler? CarHandlerScript;
    public Rigidbody? Rigidbody;
    public Transform? HazardLightsOff;
    public Transform? HazardLightsOn;
}
