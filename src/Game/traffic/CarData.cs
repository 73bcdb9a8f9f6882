namespace TorusRider.Game.Traffic;

/// <summary>One traffic car: its object and parts, and the state its lane movement keeps between frames.</summary>
[Serializable]
public class CarData
{
    public GameObject VehicleObj;
    public Rigidbody? VehicleRigidbody { get; set; }
    public List<Transform> Wheels { get; set; }
    public AudioSource? HornAudio { get; set; }
    public AICarHandler? CarHandler { get; set; }
    public bool IsOnRoad { get; set; } = true;
    public float Speed { get; set; }
    public float TimeSinceLastValidRaycast { get; set; }
    public Vector3 RaycastUpVector { get; set; } = Vector3.Up;
    public float LastYPoint { get; set; }
    public float RaycastYPoint { get; set; }
    public float LastYBezierPos { get; set; }
    public Vector3 LastTargetPosition { get; set; }
    public Vector3 LaneChangePositionOffset { get; set; }
    public bool IsChangingLane { get; set; }
    public bool IsAllowedOffRoadMovement { get; set; }
    /// <summary>The car's renderers, switched off while it is parked so the drawing never looks at it.</summary>
    public Renderer[] Renderers { get; set; } = [];
    /// <summary>Half the car's width (x) and length (y) on the ground, measured from its origin.</summary>
    public Vector2 HalfSize { get; set; }

    /// <summary>A template entry: only the object is used.</summary>
    public CarData(GameObject InObj) : this(InObj, new List<Transform>(), null, null, null) { }

    public CarData(GameObject InObj, List<Transform> InWheels, AudioSource? InHornAudio, Rigidbody? InRigidbody, AICarHandler? InCarHandler)
    {
        VehicleObj = InObj;
        Wheels = InWheels;
        HornAudio = InHornAudio;
        VehicleRigidbody = InRigidbody;
        CarHandler = InCarHandler;
    }
}
