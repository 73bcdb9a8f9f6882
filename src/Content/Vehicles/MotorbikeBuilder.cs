namespace TorusRider.Content.Vehicles;

/// <summary>The parts of a built bike that other builders (rider, vehicle list, camera) attach to.</summary>
public sealed class MotorbikeParts
{
    public GameObject Root = null!;
    public BikeControl Control = null!;
    public Rigidbody Body = null!;
    public Transform RiderMount = null!;
    public Transform LeftHand = null!, RightHand = null!, LeftFoot = null!, RightFoot = null!;
    public Transform CameraTarget = null!;
    public List<Light> SirenLights = new();
}

/// <summary>
/// A street motorbike from generated meshes: twin-spar frame, tank, seat, engine, exhaust, fork and bars, lights and
/// two spoked wheels. Units are metres; wheelbase 1.42 m, wheels 0.3 m in radius.
/// </summary>
public static class MotorbikeBuilder
{
    // Bike and rider in the units the handling settings were made for: the torque, brake and air-push figures
    // expect about a tonne on the wheels, with springs to carry it at mid travel.
    public const float BodyMass = 1000f;
    public const float WheelWeight = 100f;
    public const float Springs = 60000f, Dampers = 7000f;
    // Sticky sports tyres: at top speed the country road's bends need more than a grip of one.
    public const float TyreStiffness = 1.3f;
    // Reverse and five forward ratios. The driven tyre runs a little faster than the road (it slips as far along its
    // curve as its push needs), which the engine's speed sees: a longer top gear keeps it in its torque band at speed.
    // The gearbox shifts up on the engine speed the road speed gives, so the ratios place the upshifts at about 31, 47,
    // 70 and 94 mph, each gear held long enough to be heard rising.
    /// <summary>Metres within which a vehicle's sounds are at full volume: past every camera angle's distance.</summary>
    public const float VehicleSoundReach = 10f;
    public static readonly float[] Gears = [-10f, 9f, 6f, 4f, 3f, 2.5f];
    // Degrees the body (and rider) pitch up in a full wheelie.
    public const float MaxWheelie = 22f;
    // The drive keeps the rear tyre spinning above road speed; it must still hold the bike's line.
    public const float GripCoupling = 0.3f;
    // Bike and rider together, above the road (the body's origin is at the tyres' contact line). Below it the drive
    // would pitch the nose down, unload the rear tyre and spin it up.
    public static readonly Vector3 CentreOfMass = new(0f, 0.35f, 0f);
    // Tyre forces act this high above the contact, a little below the centre of mass: the drive still loads the
    // rear tyre, but cannot loop the bike over, and cornering barely rolls it against the lean the bike sets itself.
    public const float ForceHeight = 0.25f;
    // Principal moments (pitch, yaw, roll), kg·m². The roll moment is large so the lean stays the bike's own.
    public static readonly Vector3 Inertia = new(300f, 250f, 600f);
    const float WheelRadius = 0.3f, HalfBase = 0.71f;

    static readonly Color Paint = new(0.78f, 0.1f, 0.08f), PolicePaint = new(0.92f, 0.93f, 0.95f), Dark = new(0.08f, 0.08f, 0.09f),
        Metal = new(0.62f, 0.63f, 0.66f), Rubber = new(0.05f, 0.05f, 0.05f), Seat = new(0.12f, 0.1f, 0.09f), Chrome = new(0.85f, 0.86f, 0.9f);

    static Material? bodyMaterial, markMaterial, dustMaterial, glowMaterial;

    static Material BodyMaterial => bodyMaterial ??= new Material { Name = "Bike" };
    static Material GlowMaterial => glowMaterial ??= new Material { Name = "Bike Lamp", Lit = false };

    /// <summary>The dark, alpha-blended tyre-mark material the scene's mark mesh is drawn with.</summary>
    public static Material MarkMaterial => markMaterial ??= new Material
    {
        Name = "Tyre Marks", Pass = RenderPass.Transparent, Lit = false, Color = new Color(0.05f, 0.05f, 0.05f, 0.85f), DoubleSided = true,
    };

    static Material DustMaterial => dustMaterial ??= new Material
    {
        // No texture: soft round puffs worked out in the drawing.
        Name = "Brake Dust", Pass = RenderPass.Transparent, Lit = false,
    };

    /// <summary>The scene's tyre-mark mesh (one per scene).</summary>
    public static Skidmarks BuildSkidmarks()
    {
        var go = new GameObject("Skidmarks");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().SharedMaterial = MarkMaterial;
        return go.AddComponent<Skidmarks>();
    }

    /// <summary>Surface table: street, the terrain and sand, each with its own sounds and dust colour.</summary>
    public static List<HitGround> Surfaces() =>
    [
        new HitGround { Tag = "street", Grounded = false, GroundSound = BikeAudio.AsphaltRoll, BrakeSound = BikeAudio.AsphaltSkid, BrakeColor = new Color(0.82f, 0.82f, 0.84f, 0.55f) },
        new HitGround { Tag = "Terrain", Grounded = true, GroundSound = BikeAudio.DirtRoll, BrakeSound = BikeAudio.DirtSkid, BrakeColor = new Color(0.45f, 0.36f, 0.24f, 0.6f) },
        new HitGround { Tag = "Sand", Grounded = true, GroundSound = BikeAudio.SandRoll, BrakeSound = BikeAudio.SandSkid, BrakeColor = new Color(0.86f, 0.76f, 0.52f, 0.6f) },
    ];

    public static MotorbikeParts Build(string name, Vector3 position, float heading = 0f, bool police = false)
    {
        World.SurfaceTags.Install();
        // The bike's Awake reads the wheel objects and rest poses set below: hold it until the bike is whole.
        Scene? scene = Scene.Current;
        scene?.BeginLoad();
        try { return BuildBike(name, position, heading, police); }
        finally { scene?.EndLoad(); }
    }

    static MotorbikeParts BuildBike(string name, Vector3 position, float heading, bool police)
    {
        var parts = new MotorbikeParts();
        var root = new GameObject(name);
        parts.Root = root;
        root.Layer = LayerMask.NameToLayer("Player") is int l and >= 0 ? l : 0;
        root.Transform.SetPositionAndRotation(position, Quaternion.Euler(0f, heading, 0f));

        VehicleKit.AddContactShadow(root, 0.8f, 2.3f, 0.68f);
        // Collision: the frame and the rider's mass, kept above the wheels' reach so the tyres carry the bike.
        var hull = GameObject.Create("Hull", root.Transform);
        hull.Transform.LocalPosition = new Vector3(0f, 0.72f, 0f);
        hull.AddComponent<BoxCollider>().Size = new Vector3(0.34f, 0.5f, 1.3f);

        var main = GameObject.Create("MainBody", root.Transform);
        Color paint = police ? PolicePaint : Paint;
        AddMesh(main, "Frame", Frame(paint));

        var steer = GameObject.Create("BikeSteer", main.Transform);
        steer.Transform.LocalPosition = new Vector3(0f, 0.98f, 0.55f);
        AddMesh(steer, "Fork", Fork());
        // A soft cone down the road ahead, which the sun mostly drowns out by day.
        Light headlight = Lamp(steer.Transform, "Headlight", new Vector3(0f, -0.05f, 0.2f), new Color(1f, 0.95f, 0.8f), 1.2f, 22f);
        headlight.Type = LightType.Spot;
        headlight.SpotAngle = 50f;
        headlight.DaylightFade = 0.85f;
        headlight.Transform.LocalRotation = Quaternion.Euler(8f, 0f, 0f);

        var axleFront = GameObject.Create("AxleFront", steer.Transform);
        axleFront.Transform.LocalPosition = new Vector3(0f, 0.3f - 0.98f, HalfBase - 0.55f);
        var wheelFront = Wheel(axleFront.Transform, "WheelFront");
        var axleBack = GameObject.Create("AxleBack", main.Transform);
        axleBack.Transform.LocalPosition = new Vector3(0f, 0.3f, -HalfBase);
        AddMesh(axleBack, "Swingarm", new MeshBuilder { Color = Dark }.AddBox(new Vector3(0.12f, 0.06f, 0.28f), new Vector3(0.04f, 0.06f, 0.6f)).AddBox(new Vector3(-0.12f, 0.06f, 0.28f), new Vector3(0.04f, 0.06f, 0.6f)));
        var wheelBack = Wheel(axleBack.Transform, "WheelBack");
        Light tail = Lamp(main.Transform, "Tail light", new Vector3(0f, 0.84f, -0.92f), new Color(1f, 0.1f, 0.05f), 0f, 4f);

        // Rider mount and the IK points the rider's hands and feet are pinned to.
        parts.RiderMount = Point(main.Transform, "RiderMount", new Vector3(0f, 0.9f, -0.2f));
        parts.LeftHand = Point(steer.Transform, "IK LeftHand", new Vector3(-0.33f, 0.1f, -0.08f));
        parts.RightHand = Point(steer.Transform, "IK RightHand", new Vector3(0.33f, 0.1f, -0.08f));
        parts.LeftFoot = Point(main.Transform, "IK LeftFoot", new Vector3(-0.2f, 0.36f, -0.3f));
        parts.RightFoot = Point(main.Transform, "IK RightFoot", new Vector3(0.2f, 0.36f, -0.3f));
        parts.CameraTarget = Point(root.Transform, "Camera3rdPersonTransform", new Vector3(0f, 1.6f, -3.6f));

        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = BodyMass;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        parts.Body = body;

        BikeControl bike = root.AddComponent<BikeControl>();
        BrakeLights brakes = root.AddComponent<BrakeLights>();
        brakes.Lamps.Add(tail);
        brakes.LitIntensity = 1.2f;
        brakes.IsBraking = () => bike.Braking;
        parts.Control = bike;
        bike.BikeWheels.Wheels.WheelFront = wheelFront;
        bike.BikeWheels.Wheels.WheelBack = wheelBack;
        bike.BikeWheels.Wheels.AxleFront = axleFront.Transform;
        bike.BikeWheels.Wheels.AxleBack = axleBack.Transform;
        bike.BikeWheels.Setting.Weight = WheelWeight;
        bike.BikeWheels.Setting.GripCoupling = GripCoupling;
        bike.BikeWheels.Setting.ForceHeight = ForceHeight;
        body.InertiaTensor = Inertia;
        bike.BikeSettings.MainBody = main.Transform;
        bike.BikeSettings.BikeSteer = steer.Transform;
        bike.BikeSettings.Springs = Springs;
        bike.BikeSettings.Dampers = Dampers;
        bike.BikeSettings.Stiffness = TyreStiffness;
        bike.BikeSettings.Gears = Gears;
        bike.BikeSettings.MaxWheelie = MaxWheelie;
        bike.BikeSettings.ShiftCenter = CentreOfMass;
        bike.BikeSettings.HitGroundData = Surfaces();

        BikeSound s = bike.BikeSounds;
        s.IdleEngine = Source(root, "IdleEngine", BikeAudio.Idle, true, true, 0.6f);
        s.LowEngine = Source(root, "LowEngine", BikeAudio.Low, true, true, 0f);
        s.HighEngine = Source(root, "HighEngine", BikeAudio.High, true, true, 0f);
        s.LowCrash = Source(root, "LowCrash", BikeAudio.Knock, false, false, 1f);
        s.Nitro = Source(root, "Nitro", BikeAudio.Hiss, true, false, 0f);
        s.SwitchGear = Source(root, "SwitchGear", BikeAudio.Click, false, false, 0.8f);
        if (police)
        {
            s.StingerSiren = Source(root, "StingerSiren", BikeAudio.Stinger, true, false, 0.8f);
            s.WailSiren = Source(root, "WailSiren", BikeAudio.Wail, true, false, 0.8f);
            s.YelpSiren = Source(root, "YelpSiren", BikeAudio.Yelp, true, false, 0.8f);
            var bar = GameObject.Create("LightBar", main.Transform);
            bar.Transform.LocalPosition = new Vector3(0f, 1.02f, -0.85f);
            AddMesh(bar, "Bar", new MeshBuilder { Color = Dark }.AddBox(Vector3.Zero, new Vector3(0.36f, 0.05f, 0.06f)));
            parts.SirenLights.Add(Lamp(bar.Transform, "Siren Red", new Vector3(-0.14f, 0.05f, 0f), new Color(1f, 0.1f, 0.08f), 2.2f, 8f, flare: true));
            parts.SirenLights.Add(Lamp(bar.Transform, "Siren Blue", new Vector3(0.14f, 0.05f, 0f), new Color(0.1f, 0.25f, 1f), 2.2f, 8f, flare: true));
        }

        bike.BikeParticles.BrakeParticlePrefab = DustTemplate();
        bike.BikeParticles.ShiftParticle1 = Exhaust(main.Transform, "Boost Flame L", new Vector3(-0.16f, 0.42f, -0.98f));
        bike.BikeParticles.ShiftParticle2 = Exhaust(main.Transform, "Boost Flame R", new Vector3(0.16f, 0.42f, -0.98f));
        PivotAt(main.Transform, new Vector3(0f, WheelRadius, -HalfBase));
        RiderBuilder.Build(parts);
        return parts;
    }

    /// <summary>
    /// Moves the tilting body's origin to the rear axle, its children staying where they are: a wheelie pitches the
    /// body about the rear wheel, which stays on the road while the front rises.
    /// </summary>
    static void PivotAt(Transform body, Vector3 pivot)
    {
        for (int i = 0; i < body.ChildCount; i++) body.GetChild(i).LocalPosition -= pivot;
        body.LocalPosition += pivot;
    }

    static Transform Wheel(Transform axle, string name)
    {
        var wheel = GameObject.Create(name, axle);
        var mb = new MeshBuilder();
        Quaternion side = Quaternion.Euler(0f, 0f, 90f);
        mb.Transform = Matrix4x4.Rotate(side);
        mb.Color = Rubber;
        mb.AddCylinder(Vector3.Zero, WheelRadius, 0.12f, 24);
        mb.Color = Metal;
        mb.AddCylinder(Vector3.Zero, WheelRadius * 0.72f, 0.125f, 24);
        mb.Color = Dark;
        mb.AddCylinder(Vector3.Zero, 0.06f, 0.2f, 12);
        mb.Transform = Matrix4x4.Identity;
        mb.Color = Chrome;
        for (int k = 0; k < 5; k++)
        {
            mb.Transform = Matrix4x4.Rotate(Quaternion.Euler(k * 36f, 0f, 0f));
            mb.AddBox(Vector3.Zero, new Vector3(0.13f, WheelRadius * 1.42f, 0.035f));
        }
        mb.Transform = Matrix4x4.Identity;
        AddMesh(wheel, "Tyre", mb);
        // The wheel model's own collider: a hub that only touches the ground when the suspension is crushed.
        wheel.AddComponent<SphereCollider>().Radius = 0.16f;
        return wheel.Transform;
    }

    static MeshBuilder Frame(Color paint)
    {
        var mb = new MeshBuilder { Color = paint };
        mb.AddBox(new Vector3(0f, 0.92f, 0.22f), new Vector3(0.3f, 0.2f, 0.5f));            // tank
        mb.AddBox(new Vector3(0f, 0.86f, -0.62f), new Vector3(0.2f, 0.1f, 0.5f));           // tail
        mb.AddBox(new Vector3(0f, 0.9f, 0.62f), new Vector3(0.36f, 0.26f, 0.12f));          // fairing
        mb.Color = Seat;
        mb.AddBox(new Vector3(0f, 0.9f, -0.28f), new Vector3(0.26f, 0.08f, 0.5f));          // seat
        mb.Color = Dark;
        mb.AddBox(new Vector3(0.12f, 0.72f, 0.05f), new Vector3(0.04f, 0.06f, 0.95f));      // spars
        mb.AddBox(new Vector3(-0.12f, 0.72f, 0.05f), new Vector3(0.04f, 0.06f, 0.95f));
        mb.Color = Metal;
        mb.AddBox(new Vector3(0f, 0.5f, 0.08f), new Vector3(0.28f, 0.32f, 0.4f));           // engine block
        mb.AddCylinder(new Vector3(0f, 0.72f, 0.24f), 0.09f, 0.3f, 12);                     // cylinder head
        mb.Color = Chrome;
        mb.Transform = Matrix4x4.TRS(new Vector3(0.16f, 0.42f, -0.6f), Quaternion.Euler(80f, 0f, 0f), Vector3.One);
        mb.AddFrustum(Vector3.Zero, 0.045f, 0.06f, 0.72f, 12);                              // exhausts
        mb.Transform = Matrix4x4.TRS(new Vector3(-0.16f, 0.42f, -0.6f), Quaternion.Euler(80f, 0f, 0f), Vector3.One);
        mb.AddFrustum(Vector3.Zero, 0.045f, 0.06f, 0.72f, 12);
        mb.Transform = Matrix4x4.Identity;
        return mb;
    }

    static MeshBuilder Fork()
    {
        var mb = new MeshBuilder { Color = Chrome };
        mb.AddBox(new Vector3(0.1f, -0.36f, 0.08f), new Vector3(0.04f, 0.7f, 0.04f));
        mb.AddBox(new Vector3(-0.1f, -0.36f, 0.08f), new Vector3(0.04f, 0.7f, 0.04f));
        mb.Color = Dark;
        mb.AddBox(new Vector3(0f, 0.02f, 0.02f), new Vector3(0.26f, 0.06f, 0.08f));        // yoke
        mb.AddBox(new Vector3(0f, 0.1f, -0.08f), new Vector3(0.7f, 0.03f, 0.03f));         // bars
        mb.AddBox(new Vector3(0.33f, 0.1f, -0.08f), new Vector3(0.1f, 0.045f, 0.045f));    // grips
        mb.AddBox(new Vector3(-0.33f, 0.1f, -0.08f), new Vector3(0.1f, 0.045f, 0.045f));
        mb.Color = Metal;
        mb.AddBox(new Vector3(0f, -0.3f, 0.16f), new Vector3(0.16f, 0.03f, 0.36f));         // mudguard
        return mb;
    }

    static void AddMesh(GameObject go, string name, MeshBuilder mb) => VehicleKit.AddMesh(go, name, mb, BodyMaterial);

    static Transform Point(Transform parent, string name, Vector3 local) => VehicleKit.Point(parent, name, local);

    static Light Lamp(Transform parent, string name, Vector3 local, Color color, float intensity, float range, bool flare = false)
    {
        Light l = VehicleKit.Lamp(parent, name, local, color, intensity, range, flare, new Vector3(0.09f, 0.06f, 0.03f), 0.5f, GlowMaterial);
        return l;
    }

    static AudioSource Source(GameObject root, string name, AudioClip clip, bool loop, bool play, float volume)
    {
        var go = GameObject.Create(name, root.Transform);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.PlayOnAwake = play;
        s.Volume = volume;
        PlaceVehicleSound(s);
        return s;
    }

    /// <summary>A vehicle's sound is heard from where the vehicle is: full within the reach of the chase camera
    /// (so the player's own is at full volume, in front), falling off and panned beyond.</summary>
    public static void PlaceVehicleSound(AudioSource s)
    {
        s.SpatialBlend = 1f;
        s.MinDistance = VehicleSoundReach;
        s.MaxDistance = 400f;
    }

    static GameObject DustTemplate()
    {
        var t = GameObject.CreateTemplate("Brake Dust");
        var ps = t.AddComponent<ParticleSystem>();
        ps.EmissionEnabled = false;
        ps.EmissionRate = 40f;
        ps.StartLifetime = new FloatRange(0.6f, 1.2f);
        ps.StartSpeed = new FloatRange(0.3f, 1f);
        ps.StartSize = new FloatRange(0.2f, 0.35f);
        // Puffs that spread as they thin out.
        ps.EndSize = 3f;
        ps.MaxParticles = 120;
        ps.ShapeAngle = 40f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Material = DustMaterial;
        return t;
    }

    static ParticleSystem Exhaust(Transform parent, string name, Vector3 local)
    {
        var go = GameObject.Create(name, parent);
        go.Transform.LocalPosition = local;
        go.Transform.LocalRotation = Quaternion.Euler(170f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.EmissionRate = 0f;
        ps.StartLifetime = new FloatRange(0.15f, 0.3f);
        ps.StartSpeed = new FloatRange(2f, 3.5f);
        ps.StartSize = new FloatRange(0.08f, 0.14f);
        ps.EndSize = 0.02f;
        ps.StartColor = new Color(0.4f, 0.6f, 1f, 0.9f);
        ps.EndColor = new Color(1f, 0.5f, 0.2f, 0f);
        ps.ShapeAngle = 6f;
        ps.MaxParticles = 60;
        ps.Material = new Material { Name = "Boost Flame", Pass = RenderPass.Transparent, Lit = false, MainTexture = Texture2D.CreateSoftDisc() };
        return ps;
    }
}
