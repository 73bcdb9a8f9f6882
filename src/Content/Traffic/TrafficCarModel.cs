namespace TorusRider.Content.Traffic;

/// <summary>
/// The shared parts one kind of traffic car is assembled from. Local frame: origin on the ground under the middle of
/// the car, +Z forward, +Y up, +X to the right, metres. Meshes are shared by every car of the kind.
/// </summary>
public sealed class TrafficCarModel
{
    public TrafficCarKind Kind { get; init; }
    /// <summary>Body panels in white vertex colour; the renderer's instance colour paints them.</summary>
    public required Mesh Paint { get; init; }
    /// <summary>Everything unpainted (glass, bumpers, grille, arches, signs) in its own vertex colours.</summary>
    public required Mesh Trim { get; init; }
    /// <summary>One wheel (tyre and hub) centred on the origin, axle along local X.</summary>
    public required Mesh Wheel { get; init; }
    /// <summary>Wheel centres: front left, front right, rear left, rear right.</summary>
    public required Vector3[] WheelPositions { get; init; }
    public float WheelRadius { get; init; }
    /// <summary>Head and tail lamps.</summary>
    public required Mesh LightsOff { get; init; }
    /// <summary>Head and tail lamps plus the four orange indicators (hazards on).</summary>
    public required Mesh LightsOn { get; init; }
    /// <summary>A box fitting the body from the sills up (mirrors and the wheels below the sills left out).</summary>
    public Vector3 ColliderCenter { get; init; }
    public Vector3 ColliderSize { get; init; }
    /// <summary>Kilograms.</summary>
    public float Mass { get; init; }
    /// <summary>Paint colours this kind comes in.</summary>
    public required Color[] Colours { get; init; }
    public required AudioClip Horn { get; init; }
    /// <summary>Body length along Z, metres.</summary>
    public float Length => ColliderSize.Z;
}
