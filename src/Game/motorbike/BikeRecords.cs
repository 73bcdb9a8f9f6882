namespace TorusRider.Game.Motorbike;

/// <summary>The wheel objects of a bike and the physics settings both wheels share.</summary>
[Serializable]
public sealed class BikeWheel
{
    public ConnectWheel Wheels = new();
    public WheelSetting Setting = new();
}

/// <summary>Visible wheel models (spun about local x) and the axles moved to show suspension travel.</summary>
[Serializable]
public sealed class ConnectWheel
{
    public Transform? WheelFront;
    public Transform? WheelBack;
    public Transform? AxleFront;
    public Transform? AxleBack;
}

[Serializable]
public sealed class WheelSetting
{
    public float Radius = 0.3f;
    public float Weight = 1000f;
    /// <summary>Suspension travel, and the clamp for axle movement.</summary>
    public float Distance = 0.2f;
    /// <summary>How much drive or brake force takes from the tyre's side grip (1: one friction circle, 0: none).</summary>
    public float GripCoupling = 1f;
    /// <summary>
    /// Height above the tyre's contact where its forces act on the body: the higher, the less the drive and brake
    /// pitch the bike and the less the side force rolls it.
    /// </summary>
    public float ForceHeight;
}

/// <summary>The nine audio sources of a bike; the three siren loops may be empty.</summary>
[Serializable]
public sealed class BikeSound
{
    public AudioSource? IdleEngine;
    public AudioSource? LowEngine;
    public AudioSource? HighEngine;
    public AudioSource? LowCrash;
    public AudioSource? Nitro;
    public AudioSource? SwitchGear;
    public AudioSource? StingerSiren;
    public AudioSource? WailSiren;
    public AudioSource? YelpSiren;
}

[Serializable]
public sealed class BikeParticle
{
    /// <summary>Template with a particle system, instantiated once per wheel; empty switches dust and skid sound off.</summary>
    public GameObject? BrakeParticlePrefab;
    public ParticleSystem? ShiftParticle1;
    public ParticleSystem? ShiftParticle2;
}

/// <summary>One kind of ground surface, matched by the tag of the collider under a wheel.</summary>
[Serializable]
public sealed class HitGround
{
    public string Tag = "street";
    public bool Grounded;
    public AudioClip? BrakeSound;
    public AudioClip? GroundSound;
    public Color BrakeColor = new(0f, 0f, 0f, 0f);
}

[Serializable]
public sealed class BikeSetting
{
    public bool ShowNormalGizmos;
    public List<HitGround> HitGroundData = new();
    public Transform? BikeRiderCharacter;
    public Transform? MainBody;
    public Transform? BikeSteer;
    public float MaxWheelie = 0.4f;
    public float SpeedWheelie = 30f;
    public float SlipBrake = 3f;
    public float Springs = 3500f;
    public float Dampers = 4000f;
    public float BikePower = 120f;
    public float ShiftPower = 150f;
    public float BrakePower = 8000f;
    public Vector3 ShiftCenter = new(0f, -0.6f, 0f);
    public float MaxSteerAngle = 30f;
    public float MaxTurn = 1.5f;
    public float ShiftDownRPM = 1500f;
    public float ShiftUpRPM = 4000f;
    public float IdleRPM = 700f;
    public float Stiffness = 1f;
    public bool AutomaticGear = true;
    public float[] Gears = [-10f, 9f, 6f, 4.5f, 3f, 2.5f];
    public float LimitBackwardSpeed = 60f;
    public float LimitForwardSpeed = 220f;
}

/// <summary>One physics wheel of the bike with the objects that show it.</summary>
[Serializable]
public sealed class WheelComponent
{
    public Transform Wheel = null!;
    public Transform Axle = null!;
    public WheelCollider Collider = null!;
    public WheelSkidmarks? SelfWheelSkidmarks;
    public Vector3 StartPos;
    public float Rotation;
    public float MaxSteer;
    public bool Drive;
    public float PosY;
}

/// <summary>The five control readings the bike takes each frame.</summary>
public struct BikeInputs
{
    public float Acceleration, Handbrake, HorizontalTurn, Wheelie, Nitro;
}
