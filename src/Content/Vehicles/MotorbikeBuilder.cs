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
/// A street motorbike from generated meshes: a shaped tank, seat and tail, a fairing with its screen and mirrors over
/// a twin-spar frame and the engine, two exhausts to silencers under the tail, a telescopic fork with clip-on bars,
/// lights, and two tyres on spoked rims with brake discs; the patrol bike adds panniers and a light bar. Units are
/// metres; wheelbase 1.42 m, wheels 0.3 m in radius.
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

    const int WheelSides = 16;

    static readonly Color Paint = new(0.78f, 0.1f, 0.08f), PolicePaint = new(0.92f, 0.93f, 0.95f), Livery = new(0.1f, 0.2f, 0.62f), Dark = new(0.08f, 0.08f, 0.09f),
        Metal = new(0.62f, 0.63f, 0.66f), Graphite = new(0.2f, 0.21f, 0.23f), EngineGrey = new(0.32f, 0.33f, 0.35f), Rubber = new(0.05f, 0.05f, 0.05f),
        Seat = new(0.12f, 0.1f, 0.09f), Chrome = new(0.85f, 0.86f, 0.9f), Grip = new(0.14f, 0.14f, 0.15f), Screen = new(0.16f, 0.2f, 0.27f),
        PlateWhite = new(0.9f, 0.9f, 0.86f), LampGlass = new(0.8f, 0.82f, 0.8f), DiscSteel = new(0.5f, 0.5f, 0.53f);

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
        AddMesh(main, "Frame", Frame(paint, police));

        var steer = GameObject.Create("BikeSteer", main.Transform);
        steer.Transform.LocalPosition = new Vector3(0f, 0.98f, 0.55f);
        Vector3 frontAxle = new(0f, 0.3f - 0.98f, HalfBase - 0.55f);
        AddMesh(steer, "Fork", Fork(frontAxle, paint));
        // A soft cone down the road ahead, which the sun mostly drowns out by day; in the fairing's nose.
        Light headlight = Lamp(main.Transform, "Headlight", new Vector3(0f, 0.92f, 0.775f), new Color(1f, 0.95f, 0.8f), 1.2f, 22f);
        headlight.Type = LightType.Spot;
        headlight.SpotAngle = 50f;
        headlight.DaylightFade = 0.85f;
        headlight.Transform.LocalRotation = Quaternion.Euler(8f, 0f, 0f);

        var axleFront = GameObject.Create("AxleFront", steer.Transform);
        axleFront.Transform.LocalPosition = frontAxle;
        var wheelFront = Wheel(axleFront.Transform, "WheelFront", front: true, police);
        var axleBack = GameObject.Create("AxleBack", main.Transform);
        axleBack.Transform.LocalPosition = new Vector3(0f, 0.3f, -HalfBase);
        AddMesh(axleBack, "Swingarm", Swingarm());
        var wheelBack = Wheel(axleBack.Transform, "WheelBack", front: false, police);
        Light tail = Lamp(main.Transform, "Tail light", new Vector3(0f, 0.9f, -0.955f), new Color(1f, 0.1f, 0.05f), 0f, 4f);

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
        bike.BikeParticles.ShiftParticle1 = Exhaust(main.Transform, "Boost Flame L", new Vector3(-0.2f, 0.545f, -0.9f));
        bike.BikeParticles.ShiftParticle2 = Exhaust(main.Transform, "Boost Flame R", new Vector3(0.2f, 0.545f, -0.9f));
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

    static Transform Wheel(Transform axle, string name, bool front, bool police)
    {
        var wheel = GameObject.Create(name, axle);
        var mb = new MeshBuilder { Color = Rubber };
        // A rounded tyre on a rim, turned about the axle; the road sees the tread at the wheel's radius.
        VehicleKit.Revolve(mb, [new(-0.05f, 0.205f), new(-0.065f, 0.252f), new(-0.044f, WheelRadius - 0.003f), new(0.044f, WheelRadius - 0.003f), new(0.065f, 0.252f), new(0.05f, 0.205f)],
            new Vector2(0f, 0.25f), WheelSides);
        mb.Color = police ? Metal : Graphite;
        VehicleKit.Revolve(mb, [new(0.05f, 0.216f), new(0.05f, 0.2f), new(-0.05f, 0.2f), new(-0.05f, 0.216f)], new Vector2(0f, 0.23f), WheelSides);
        // Five spokes and the hub, so the roll shows.
        for (int k = 0; k < 5; k++)
        {
            mb.Transform = Matrix4x4.Rotate(Quaternion.Euler(k * 72f, 0f, 0f));
            mb.AddBox(new Vector3(0f, 0.125f, 0f), new Vector3(0.022f, 0.16f, 0.03f));
        }
        mb.Transform = Matrix4x4.Identity;
        mb.Color = Dark;
        VehicleKit.Revolve(mb, [new(-0.075f, 0f), new(-0.075f, 0.04f), new(0.075f, 0.04f), new(0.075f, 0f)], new Vector2(0f, 0.02f), 8);
        // Brake discs (two at the front), and the chain's sprocket on the rear wheel's left.
        mb.Color = DiscSteel;
        Disc(mb, 0.072f, 0.145f);
        if (front) Disc(mb, -0.072f, 0.145f);
        else
        {
            mb.Color = Dark;
            Disc(mb, -0.066f, 0.11f);
        }
        AddMesh(wheel, "Tyre", mb);
        // The wheel model's own collider: a hub that only touches the ground when the suspension is crushed.
        wheel.AddComponent<SphereCollider>().Radius = 0.16f;
        return wheel.Transform;
    }

    /// <summary>A flat ring on the wheel's side at <paramref name="x"/>, seen from outside.</summary>
    static void Disc(MeshBuilder mb, float x, float radius)
    {
        float outside = MathF.Sign(x) * 0.006f;
        VehicleKit.Revolve(mb, [new(x, 0.075f), new(x, radius), new(x - outside, radius)], new Vector2(x - outside * 4f, 0.06f), 10);
    }

    /// <summary>One section of a lofted part: (x, y) points at <paramref name="z"/>, scaled to <paramref name="halfWidth"/> and the heights <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    static Vector3[] Section(float z, float halfWidth, float bottom, float top, (float X, float Y)[] shape, float x = 0f)
    {
        var ring = new Vector3[shape.Length];
        for (int i = 0; i < shape.Length; i++) ring[i] = new Vector3(x + shape[i].X * halfWidth, bottom + shape[i].Y * (top - bottom), z);
        return ring;
    }

    // Cross-sections, right to left over the top (x in half-widths, y from the bottom 0 to the top 1).
    static readonly (float X, float Y)[] TankShape = [(0.55f, 0f), (0.92f, 0.34f), (1f, 0.64f), (0.8f, 0.9f), (0.4f, 1f), (-0.4f, 1f), (-0.8f, 0.9f), (-1f, 0.64f), (-0.92f, 0.34f), (-0.55f, 0f)];
    static readonly (float X, float Y)[] SeatShape = [(1f, 0f), (1f, 0.7f), (0.7f, 1f), (-0.7f, 1f), (-1f, 0.7f), (-1f, 0f)];
    static readonly (float X, float Y)[] BodyShape = [(0.8f, 0f), (1f, 0.45f), (0.75f, 1f), (-0.75f, 1f), (-1f, 0.45f), (-0.8f, 0f)];
    static readonly (float X, float Y)[] NoseShape = [(0.45f, 0f), (0.95f, 0.3f), (1f, 0.62f), (0.72f, 0.9f), (0.3f, 1f), (-0.3f, 1f), (-0.72f, 0.9f), (-1f, 0.62f), (-0.95f, 0.3f), (-0.45f, 0f)];
    static readonly (float X, float Y)[] Slab = [(1f, 0f), (1f, 1f), (-1f, 1f), (-1f, 0f)];

    static MeshBuilder Frame(Color paint, bool police)
    {
        var mb = new MeshBuilder { Color = paint };
        // Fuel tank: narrow where the knees grip it, highest over the middle, tucked down to the steering head.
        VehicleKit.Loft(mb, [
            Section(-0.04f, 0.12f, 0.83f, 0.95f, TankShape), Section(0.06f, 0.15f, 0.8f, 1.01f, TankShape), Section(0.2f, 0.175f, 0.78f, 1.05f, TankShape),
            Section(0.34f, 0.165f, 0.79f, 1.045f, TankShape), Section(0.46f, 0.12f, 0.82f, 1f, TankShape)], closed: false, capEnd: false);
        // (Its front end is inside the fairing.) Tail: rising from under the seat to the tail light.
        VehicleKit.Loft(mb, [
            Section(-0.12f, 0.15f, 0.68f, 0.86f, BodyShape), Section(-0.55f, 0.13f, 0.76f, 0.93f, BodyShape),
            Section(-0.8f, 0.09f, 0.82f, 0.97f, BodyShape), Section(-0.95f, 0.06f, 0.85f, 0.96f, BodyShape)], closed: true);
        // Fairing: the nose round the headlight, and its side panels over the engine's top.
        VehicleKit.Loft(mb, [
            Section(0.4f, 0.21f, 0.66f, 1.06f, NoseShape), Section(0.56f, 0.19f, 0.7f, 1.06f, NoseShape),
            Section(0.68f, 0.145f, 0.76f, 1.02f, NoseShape), Section(0.77f, 0.085f, 0.84f, 0.98f, NoseShape)], closed: true);
        foreach (float side in new[] { -1f, 1f })
            VehicleKit.Loft(mb, [
                Section(0.46f, 0.012f, 0.6f, 0.86f, Slab, side * 0.19f), Section(0.3f, 0.012f, 0.53f, 0.83f, Slab, side * 0.185f),
                Section(0.12f, 0.012f, 0.58f, 0.79f, Slab, side * 0.175f), Section(-0.02f, 0.012f, 0.65f, 0.74f, Slab, side * 0.165f)], closed: true);
        if (police)
        {
            // The patrol livery: a blue band along the panels.
            mb.Color = Livery;
            foreach (float side in new[] { -1f, 1f })
                VehicleKit.Beam(mb, new Vector3(side * 0.2f, 0.69f, 0.44f), new Vector3(side * 0.18f, 0.68f, 0.06f), 0.012f, 0.06f);
        }
        // Windscreen, smoked; taller on the patrol bike.
        mb.Color = Screen;
        float screenTop = police ? 1.26f : 1.17f;
        VehicleKit.Loft(mb, [
            Section(0.7f, 0.1f, 0.99f, 1.005f, Slab), Section(0.6f, 0.14f, 1.05f, 1.065f, Slab), Section(police ? 0.46f : 0.5f, police ? 0.17f : 0.15f, screenTop - 0.015f, screenTop, Slab)], closed: true);
        mb.Color = Seat;
        VehicleKit.Loft(mb, [
            Section(0.0f, 0.1f, 0.86f, 0.9f, SeatShape), Section(-0.12f, 0.14f, 0.85f, 0.93f, SeatShape), Section(-0.36f, 0.13f, 0.86f, 0.935f, SeatShape),
            Section(-0.46f, 0.11f, 0.88f, 0.965f, SeatShape), Section(-0.64f, 0.08f, 0.9f, 0.985f, SeatShape)], closed: false);
        mb.Color = Dark;
        // Mirrors on stalks from the fairing, a number plate under the tail.
        foreach (float side in new[] { -1f, 1f })
        {
            VehicleKit.Beam(mb, new Vector3(side * 0.17f, 1.02f, 0.56f), new Vector3(side * 0.25f, 1.08f, 0.55f), 0.015f, 0.015f);
            mb.AddBox(new Vector3(side * 0.28f, 1.09f, 0.55f), new Vector3(0.09f, 0.05f, 0.025f));
        }
        VehicleKit.Beam(mb, new Vector3(0f, 0.84f, -0.88f), new Vector3(0f, 0.72f, -0.98f), 0.03f, 0.015f);
        mb.Color = PlateWhite;
        mb.AddBox(new Vector3(0f, 0.68f, -0.99f), new Vector3(0.17f, 0.1f, 0.01f));

        // Twin-spar frame from the steering head to the swingarm's pivot, and the footpegs the boots rest on.
        mb.Color = Metal;
        foreach (float side in new[] { -1f, 1f })
        {
            VehicleKit.Beam(mb, new Vector3(side * 0.09f, 0.9f, 0.5f), new Vector3(side * 0.14f, 0.74f, 0.02f), 0.04f, 0.1f);
            VehicleKit.Beam(mb, new Vector3(side * 0.14f, 0.77f, 0.04f), new Vector3(side * 0.13f, 0.44f, -0.2f), 0.04f, 0.1f);
            VehicleKit.Beam(mb, new Vector3(side * 0.13f, 0.46f, -0.22f), new Vector3(side * 0.2f, 0.36f, -0.32f), 0.015f, 0.05f);
            VehicleKit.Tube(mb, new Vector3(side * 0.14f, 0.36f, -0.3f), new Vector3(side * 0.26f, 0.36f, -0.3f), 0.014f, 0.014f, 6);
        }
        // Engine: crankcase, the cylinders raked forward under the tank, a finned head, side covers, the radiator.
        mb.Color = EngineGrey;
        mb.AddBox(new Vector3(0f, 0.37f, 0.04f), new Vector3(0.3f, 0.2f, 0.44f));
        mb.Transform = Matrix4x4.TRS(new Vector3(0f, 0.58f, 0.2f), Quaternion.Euler(28f, 0f, 0f), Vector3.One);
        mb.AddBox(Vector3.Zero, new Vector3(0.28f, 0.24f, 0.17f));
        mb.Color = Metal;
        mb.AddBox(new Vector3(0f, 0.06f, 0f), new Vector3(0.32f, 0.02f, 0.2f));
        mb.AddBox(new Vector3(0f, 0.14f, 0f), new Vector3(0.3f, 0.06f, 0.19f));
        mb.Transform = Matrix4x4.Identity;
        foreach (float side in new[] { -1f, 1f })
            VehicleKit.Tube(mb, new Vector3(side * 0.15f, 0.38f, 0.02f), new Vector3(side * 0.17f, 0.38f, 0.02f), 0.1f, 0.09f, 10);
        mb.Color = Dark;
        mb.Transform = Matrix4x4.TRS(new Vector3(0f, 0.66f, 0.47f), Quaternion.Euler(-15f, 0f, 0f), Vector3.One);
        mb.AddBox(Vector3.Zero, new Vector3(0.32f, 0.2f, 0.04f));
        mb.Transform = Matrix4x4.Identity;
        // The headlamp's housing round the lens.
        mb.Color = LampGlass;
        mb.AddBox(new Vector3(0f, 0.915f, 0.772f), new Vector3(0.15f, 0.075f, 0.02f));
        // Exhaust: two headers down the engine's front and under it, one to a silencer on either side under the tail.
        mb.Color = Chrome;
        foreach (float side in new[] { -1f, 1f })
        {
            Pipe(mb, [new(side * 0.07f, 0.6f, 0.33f), new(side * 0.08f, 0.48f, 0.43f), new(side * 0.08f, 0.3f, 0.38f), new(side * 0.07f, 0.2f, 0.2f),
                new(side * 0.08f, 0.2f, -0.06f), new(side * 0.13f, 0.25f, -0.26f), new(side * 0.2f, 0.38f, -0.42f)], 0.024f);
            Vector3 inlet = new(side * 0.2f, 0.38f, -0.4f), outlet = new(side * 0.2f, 0.53f, -0.86f);
            VehicleKit.Tube(mb, inlet, outlet, 0.05f, 0.062f, 8);
            mb.Color = Dark;
            VehicleKit.Tube(mb, outlet, outlet + (outlet - inlet).Normalized * 0.03f, 0.05f, 0.05f, 8);
            mb.Color = Chrome;
        }
        if (police)
        {
            // Panniers either side of the tail, over the silencers, and the light bar's post.
            foreach (float side in new[] { -1f, 1f })
            {
                mb.Color = PolicePaint;
                VehicleKit.Loft(mb, [
                    Section(-0.48f, 0.075f, 0.6f, 0.9f, BodyShape, side * 0.25f), Section(-0.56f, 0.08f, 0.59f, 0.93f, BodyShape, side * 0.255f),
                    Section(-0.86f, 0.08f, 0.59f, 0.93f, BodyShape, side * 0.255f), Section(-0.94f, 0.07f, 0.61f, 0.9f, BodyShape, side * 0.25f)], closed: true);
                mb.Color = Livery;
                mb.AddBox(new Vector3(side * 0.336f, 0.8f, -0.71f), new Vector3(0.01f, 0.07f, 0.36f));
            }
            mb.Color = Dark;
            mb.AddBox(new Vector3(0f, 0.99f, -0.85f), new Vector3(0.04f, 0.06f, 0.04f));
        }
        return mb;
    }

    /// <summary>A round pipe of six sides along <paramref name="points"/>; its ends run into what it joins.</summary>
    static void Pipe(MeshBuilder mb, Vector3[] points, float radius)
    {
        var ring = new Vector2[6];
        // Clockwise in (sideways, up): the extrusion's faces then look outward.
        for (int i = 0; i < ring.Length; i++)
        {
            float a = -i / (float)ring.Length * MathF.PI * 2f;
            ring[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        mb.AddExtrusion(points, ring, closedProfile: true);
    }

    /// <summary>
    /// The steered part, about the steering head: a telescopic fork raked down to the front axle (stanchions in the
    /// sliders, two yokes), clip-on bars with grips and levers, the front mudguard and the brake calipers.
    /// </summary>
    static MeshBuilder Fork(Vector3 axle, Color paint)
    {
        var mb = new MeshBuilder { Color = Chrome };
        Vector3 topYoke = new(0f, 0.05f, -0.03f), rake = (axle - topYoke).Normalized;
        float length = (axle - topYoke).Magnitude;
        foreach (float side in new[] { -1f, 1f })
        {
            Vector3 top = topYoke + new Vector3(side * 0.095f, 0f, 0f), foot = new(side * 0.095f, axle.Y, axle.Z);
            mb.Color = Chrome;
            // The stanchion's ends are inside the yoke and the slider.
            VehicleKit.Tube(mb, top, top + rake * length * 0.58f, 0.021f, 0.021f, 8, caps: false);
            mb.Color = Dark;
            VehicleKit.Tube(mb, top + rake * length * 0.5f, foot + rake * 0.04f, 0.03f, 0.03f, 8);
            // Caliper behind the slider's foot, over the disc.
            mb.AddBox(foot + new Vector3(side * -0.02f, 0.07f, -0.1f), new Vector3(0.03f, 0.09f, 0.06f));
            // Clip-on bar, grip and lever.
            VehicleKit.Beam(mb, top + new Vector3(0f, 0.04f, 0f), new Vector3(side * 0.28f, 0.1f, -0.08f), 0.025f, 0.025f);
            mb.Color = Grip;
            VehicleKit.Tube(mb, new Vector3(side * 0.28f, 0.1f, -0.08f), new Vector3(side * 0.39f, 0.1f, -0.08f), 0.022f, 0.022f, 8);
            mb.Color = Metal;
            VehicleKit.Beam(mb, new Vector3(side * 0.24f, 0.11f, -0.05f), new Vector3(side * 0.36f, 0.1f, 0.0f), 0.01f, 0.012f);
        }
        mb.Color = Dark;
        mb.Transform = Matrix4x4.TRS(topYoke, Quaternion.FromToRotation(Vector3.Down, rake), Vector3.One);
        mb.AddBox(Vector3.Zero, new Vector3(0.25f, 0.03f, 0.08f));
        mb.AddBox(new Vector3(0f, -0.13f, 0f), new Vector3(0.25f, 0.04f, 0.08f));
        mb.Transform = Matrix4x4.Identity;
        // Mudguard: a band over the tyre's top.
        var arc = new List<Vector3>();
        var outward = new List<Vector3>();
        for (int i = 0; i <= 6; i++)
        {
            float a = (35f + i * 105f / 6f) * MathF.PI / 180f;
            var radial = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            arc.Add(axle + radial * (WheelRadius + 0.03f));
            outward.Add(radial);
        }
        arc.Reverse();
        outward.Reverse();
        mb.Color = paint;
        mb.AddExtrusion(arc, [new(-0.065f, 0f), new(-0.065f, 0.01f), new(0.065f, 0.01f), new(0.065f, 0f)], outward, closedProfile: true);
        return mb;
    }

    static MeshBuilder Swingarm()
    {
        var mb = new MeshBuilder { Color = Metal };
        // From the axle forward and up to the pivot behind the engine; the chain on the left.
        foreach (float side in new[] { -1f, 1f })
            VehicleKit.Beam(mb, new Vector3(side * 0.11f, 0f, -0.03f), new Vector3(side * 0.13f, 0.17f, 0.5f), 0.035f, 0.07f);
        mb.Color = Dark;
        VehicleKit.Beam(mb, new Vector3(-0.085f, 0.11f, 0f), new Vector3(-0.085f, 0.11f, 0.55f), 0.012f, 0.012f);
        VehicleKit.Beam(mb, new Vector3(-0.085f, -0.1f, 0f), new Vector3(-0.085f, 0.02f, 0.55f), 0.012f, 0.012f);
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
        // Out of the silencer, back and a little up.
        go.Transform.LocalRotation = Quaternion.Euler(-162f, 0f, 0f);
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
