/*
 * Turns a car description into a complete drivable game object. CarBuilder.Build reads a CarSpec
 * once and assembles, in order, colliders, shell mesh, rigid body, controller with four wheels,
 * damage, tyre effects, sounds, cameras and lamps, then returns the pieces in a CarParts for the
 * caller to use. All geometry is laid out in the root's space, with +z forwards, -x left and y = 0
 * at the road. Later steps take up objects made by earlier ones, such as the shell mesh for damage
 * and the wheels for smoke, so the order matters. Materials and synthesised clips are cached in
 * static fields and shared by all cars, while meshes and components are made anew for each.
 */
namespace TorusRider.Content.Vehicles;

/// <summary>What the garage's cars are built from: one record per model.</summary>
public sealed class CarSpec
{
    public string Name = "";
    public Color Paint, Trim;
    public float Mass = 1150f;
    /// <summary>
    /// Moments about x (pitch), y (yaw) and z (roll), handed to the body as they stand. They are
    /// not derived from Mass or the dimensions, so a change to those calls for new values here too.
    /// </summary>
    public Vector3 Inertia = new(1800f, 1900f, 500f);
    /// <summary>
    /// Measured from the root, which lies at road level, so y is the height above the road and a
    /// positive z puts the weight nearer the front axle.
    /// </summary>
    public Vector3 CentreOfMass = new(0f, 0.45f, 0.15f);
    public DrivenAxles Drive = DrivenAxles.FrontWheels;
    /// <summary>
    /// Pairs with Torque by index: 115 belongs to 1000 rpm, 157 to 4000, 129 to 6500. A spec that
    /// replaces one array must replace the other with the same number of entries.
    /// </summary>
    public float[] TorqueRpm = [1000f, 4000f, 6500f];
    public float[] Torque = [115f, 157f, 129f];
    public float IdleRpm = 850f, RevLimit = 6500f;
    public float[] Gears = [3.5f, 2.05f, 1.4f, 1.05f, 0.82f];
    public float FinalDrive = 4.0f;
    /// <summary>
    /// An upshift must land above ShiftDownRpm, or the box could drop straight back. At the same
    /// road speed, first to second at 6000 rpm lands at 6000 × 2.05 / 3.5 ≈ 3514, clear of 2800.
    /// Check this again after changing any ratio in Gears.
    /// </summary>
    public float ShiftUpRpm = 6000f, ShiftDownRpm = 2800f;
    public float Grip = 1f;
    /// <summary>
    /// CabinOffset moves the cabin's middle along z, negative towards the rear. The collider,
    /// glass, mirrors, first-person camera and light bar all follow it.
    /// </summary>
    public float Length = 4.0f, Width = 1.72f, BodyHeight = 0.7f, CabinHeight = 0.55f, CabinLength = 2.1f, CabinOffset = -0.25f;
    /// <summary>
    /// WheelBase and Track run between wheel centres, so Wheel places each one at half of them from
    /// the middle.
    /// </summary>
    public float WheelBase = 2.5f, Track = 1.5f, WheelRadius = 0.31f;
    // Rear brakes light enough that, without the anti-lock, the fronts lock first under the braking's load transfer.
    public float FrontBrake = 2200f, RearBrake = 700f;
    public float DragCoefficient = 0.42f;
    /// <summary>
    /// Adds the light bar, its lamps and the siren sources in Build, and the door panels in
    /// BodyMesh.
    /// </summary>
    public bool Police;
    /// <summary>Low and wide with a spoiler (the sports car).</summary>
    public bool Spoiler;
}

/// <summary>The parts of one built car.</summary>
public sealed class CarParts
{
    /// <summary>
    /// The null! fields hold nothing until Build fills them; it has assigned each one by the time
    /// it returns.
    /// </summary>
    public GameObject Root = null!;
    public Rigidbody Body = null!;
    public VehicleController Controller = null!;
    public VehicleDamage Damage = null!;
    public VehicleTireEffects Tyres = null!;
    public VehicleAudio Audio = null!;
    public VehicleHandler Handler = null!;
    public CarInputHandler Input = null!;
    public Transform CameraTarget = null!, FirstPerson = null!;
    /// <summary>
    /// Filled only for a police spec, red lamps first and then blue; for other cars the list stays
    /// empty.
    /// </summary>
    public List<Light> SirenLights = new();
}

/// <summary>
/// Builds the player's cars: a box body and cabin in the car's paint on four ray-cast wheels, with the car simulation
/// (controller, damage, tyre effects, audio), the game's handler and input, water handling, and a light bar with
/// the three sirens on the police car. The root lies where the tyres touch the road.
/// </summary>
public static class CarBuilder
{
    /// <summary>
    /// Spring and Damper are the rates for a 1150 kg car. Wheel scales both by the spec's mass, so
    /// a heavier car needs no values of its own.
    /// </summary>
    public const float SuspensionTravel = 0.2f, Spring = 32000f, Damper = 3200f;

    /// <summary>
    /// Names only its paint and trim, so every other figure is a CarSpec default: editing a default
    /// retunes this car. The fields of these shared specs are writable, and a change at run time
    /// shows in cars built afterwards.
    /// </summary>
    public static readonly CarSpec Hatchback = new()
    {
        Name = "Hatchback", Paint = new Color(0.2f, 0.62f, 0.32f), Trim = new Color(0.1f, 0.1f, 0.11f),
    };

    /// <summary>
    /// Gives four torque points instead of three, which is why both curve arrays are replaced
    /// together. First to second at 7300 rpm lands at 7300 × 2.15 / 3.1 ≈ 5063, above the 3600
    /// downshift point.
    /// </summary>
    public static readonly CarSpec SportsCar = new()
    {
        Name = "Sports Car", Paint = new Color(0.86f, 0.1f, 0.08f), Trim = new Color(0.08f, 0.08f, 0.09f),
        Mass = 1300f, Inertia = new Vector3(2000f, 2200f, 520f), CentreOfMass = new Vector3(0f, 0.38f, -0.05f),
        Drive = DrivenAxles.RearWheels, TorqueRpm = [1000f, 3000f, 5200f, 7800f], Torque = [250f, 380f, 450f, 380f],
        IdleRpm = 950f, RevLimit = 7800f, Gears = [3.1f, 2.15f, 1.6f, 1.25f, 1.0f, 0.82f], FinalDrive = 3.6f,
        ShiftUpRpm = 7300f, ShiftDownRpm = 3600f, Grip = 1.1f,
        Length = 4.4f, Width = 1.9f, BodyHeight = 0.55f, CabinHeight = 0.45f, CabinLength = 1.8f, CabinOffset = -0.45f,
        WheelBase = 2.65f, Track = 1.62f, WheelRadius = 0.33f, FrontBrake = 2800f, RearBrake = 1400f, DragCoefficient = 0.36f, Spoiler = true,
    };

    /// <summary>
    /// Leaves IdleRpm at the default 850. First to second at 5800 rpm lands at 5800 × 2.1 / 3.2 ≈
    /// 3806, above the 2800 downshift point.
    /// </summary>
    public static readonly CarSpec PoliceCar = new()
    {
        Name = "Police Car", Paint = new Color(0.93f, 0.94f, 0.96f), Trim = new Color(0.05f, 0.08f, 0.2f),
        Mass = 1600f, Inertia = new Vector3(2700f, 2900f, 700f), CentreOfMass = new Vector3(0f, 0.48f, 0.05f),
        Drive = DrivenAxles.RearWheels, TorqueRpm = [1000f, 3500f, 6200f], Torque = [240f, 340f, 280f], RevLimit = 6200f,
        Gears = [3.2f, 2.1f, 1.45f, 1.08f, 0.85f], FinalDrive = 3.5f, ShiftUpRpm = 5800f, ShiftDownRpm = 2800f, Grip = 1.02f,
        Length = 4.8f, Width = 1.85f, BodyHeight = 0.72f, CabinHeight = 0.58f, CabinLength = 2.4f, CabinOffset = -0.2f,
        WheelBase = 2.85f, Track = 1.58f, WheelRadius = 0.33f, FrontBrake = 2800f, RearBrake = 1150f, Police = true,
    };

    /// <summary>
    /// Made on first use and then shared, so changing one of these materials changes every car.
    /// Cars of different paint can share the body material because the colour is set on the
    /// MeshBuilder, not on the material.
    /// </summary>
    static Material? bodyMaterial, glowMaterial, smokeMaterial;
    static Material BodyMaterial => bodyMaterial ??= new Material { Name = "Car" };
    static Material GlowMaterial => glowMaterial ??= new Material { Name = "Car Lamp", Lit = false };
    static Material SmokeMaterial => smokeMaterial ??= new Material
    {
        Name = "Tyre Smoke", Pass = RenderPass.Transparent, Lit = false, Color = new Color(0.85f, 0.85f, 0.85f, 0.45f),
    };

    /// <summary>
    /// The position is the point on the road under the car's middle, and heading is in degrees
    /// about the vertical axis. The loop that tags colliders runs last so that it reaches the
    /// wheels as well as the boxes; a collider added after it would miss the tag.
    /// </summary>
    public static CarParts Build(CarSpec spec, Vector3 position, float heading = 0f)
    {
        // Runs for every car built, so Install has to tolerate repeated calls.
        World.SurfaceTags.Install();
        var parts = new CarParts();
        var root = new GameObject(spec.Name);
        parts.Root = root;
        // A lookup that finds no layer of this name gives a negative number, which the pattern
        // turns into layer 0.
        root.Layer = LayerMask.NameToLayer("Player") is int l and >= 0 ? l : 0;
        root.Tag = UnfreezeOnCollision.PlayerTag;
        root.Transform.SetPositionAndRotation(position, Quaternion.Euler(0f, heading, 0f));

        // Height of the body's underside above the road. Colliders, mesh, lamps and cameras all
        // build on this one value, which keeps them aligned: the hatchback's body spans 0.28 to
        // 0.98 and its cabin ends at 1.53.
        float clearance = 0.28f;
        // Collision: the lower body and the cabin, kept above the wheels' reach.
        Collider(root, "Body Collider", new Vector3(0f, clearance + spec.BodyHeight * 0.5f, 0f), new Vector3(spec.Width, spec.BodyHeight, spec.Length));
        // Sits exactly on the lower box: for the hatchback its centre is at 0.28 + 0.7 + 0.275 =
        // 1.255. The 0.86 width factor matches the foot of the glass in BodyMesh, so change both
        // together.
        Collider(root, "Cabin Collider", new Vector3(0f, clearance + spec.BodyHeight + spec.CabinHeight * 0.5f, spec.CabinOffset),
            new Vector3(spec.Width * 0.86f, spec.CabinHeight, spec.CabinLength));

        VehicleKit.AddContactShadow(root, spec.Width + 0.45f, spec.Length + 0.5f, 0.72f);
        var shell = GameObject.Create("Shell", root.Transform);
        AddMesh(shell, "Body", BodyMesh(spec, clearance));

        Rigidbody body = parts.Body = root.AddComponent<Rigidbody>();
        body.Mass = spec.Mass;
        // Centre of mass and inertia are set by hand, so handling follows the spec and not the
        // shape of the two boxes.
        body.CenterOfMass = spec.CentreOfMass;
        body.InertiaTensor = spec.Inertia;
        // Smooths the drawn pose between physics steps; without it the car would appear to jerk
        // when frames and steps don't line up.
        body.Interpolation = RigidbodyInterpolation.Interpolate;

        VehicleController c = parts.Controller = root.AddComponent<VehicleController>();
        c.Drive = spec.Drive;
        c.Engine = new EngineTorqueCurve { IdleRpm = spec.IdleRpm, RevLimit = spec.RevLimit, Rpm = spec.TorqueRpm, Torque = spec.Torque };
        c.Gearbox = new Gearbox { ForwardRatios = spec.Gears, FinalDrive = spec.FinalDrive, ShiftUpRpm = spec.ShiftUpRpm, ShiftDownRpm = spec.ShiftDownRpm };
        c.FrontBrakeTorque = spec.FrontBrake;
        c.RearBrakeTorque = spec.RearBrake;
        c.DragCoefficient = spec.DragCoefficient;
        // Height of the suspension's anchor. At half travel the wheel's centre hangs 0.1 below it,
        // so the hatchback's anchor at 0.31 + 0.1 = 0.41 puts the hub at 0.31 and the tyre's foot
        // at y = 0. This goes with TargetPosition = 0.5 in Wheel.
        float hang = spec.WheelRadius + SuspensionTravel * 0.5f;
        // The out argument writes straight into the controller's WheelModels array, which must
        // therefore already have four slots. The order is front left, front right, rear left, rear
        // right.
        c.FrontLeft = Wheel(root, spec, "FL", -1f, 1f, hang, out c.WheelModels[0]);
        c.FrontRight = Wheel(root, spec, "FR", 1f, 1f, hang, out c.WheelModels[1]);
        c.RearLeft = Wheel(root, spec, "RL", -1f, -1f, hang, out c.WheelModels[2]);
        c.RearRight = Wheel(root, spec, "RR", 1f, -1f, hang, out c.WheelModels[3]);

        parts.Damage = root.AddComponent<VehicleDamage>();
        // Picks the body mesh as the shell's first child, so any other object under the shell has
        // to be added after it, or dents would go to the wrong mesh.
        parts.Damage.DeformedMeshes.Add(shell.Transform.GetChild(0).GetComponent<MeshFilter>()!);

        VehicleTireEffects tyres = parts.Tyres = root.AddComponent<VehicleTireEffects>();
        // Wheels and Smoke are matched by index, so both lists keep the same wheel order.
        tyres.Wheels = [c.FrontLeft, c.FrontRight, c.RearLeft, c.RearRight];
        tyres.Smoke = [Smoke(c.FrontLeft), Smoke(c.FrontRight), Smoke(c.RearLeft), Smoke(c.RearRight)];
        // The marks go into the scene's one mark mesh, the one the motorbike draws into.
        tyres.MarkSink = static (p, n, i, last, w) => Skidmarks.Instance is { IsDestroyed: false } marks ? marks.AddSkidMark(p, n, i, last, w) : -1;

        VehicleAudio audio = parts.Audio = root.AddComponent<VehicleAudio>();
        // The looping sources here start at volume 0 and stay silent until their volume is raised.
        // Impact differs: it is a single knock at full volume and does not loop.
        audio.EngineIdle = Source(root, "Engine Idle", CarAudio.Idle, 0f);
        audio.EngineLow = Source(root, "Engine Low", CarAudio.Low, 0f);
        audio.EngineHigh = Source(root, "Engine High", CarAudio.High, 0f);
        audio.TyreSqueal = Source(root, "Tyre Squeal", BikeAudio.AsphaltSkid, 0f);
        audio.Wind = Source(root, "Wind", CarAudio.Wind, 0f);
        audio.BodyDrag = Source(root, "Body Drag", CarAudio.Drag, 0f);
        audio.Impact = Source(root, "Impact", BikeAudio.Knock, 1f, loop: false);
        audio.Nitro = Source(root, "Nitro", CarAudio.Nitro, 0f);
        CarNitroFlame.Add(root, c, spec.Width, spec.Length, clearance + 0.08f);

        root.AddComponent<WaterCollisionHandler>();
        parts.Handler = root.AddComponent<VehicleHandler>();
        parts.Input = root.AddComponent<CarInputHandler>();

        parts.CameraTarget = Point(root.Transform, "Camera3rdPersonTransform", new Vector3(0f, 2.1f, -5.8f));
        // The left-hand seat, at eye height: for the hatchback y = 0.28 + 0.7 + 0.42 = 1.40 and z
        // = -0.25 + 0.3 = 0.05.
        parts.FirstPerson = Point(root.Transform, "Camera1stPersonTransform", new Vector3(-0.36f, clearance + spec.BodyHeight + 0.42f, spec.CabinOffset + 0.3f));

        HeadLights heads = root.AddComponent<HeadLights>();
        foreach (float side in new[] { -1f, 1f })
        {
            // The extra 0.01 in z sets the lamp just proud of the nose, so its lens isn't buried
            // in the body. Intensity 0 makes Lamp leave the light disabled until HeadLights takes
            // over.
            Light h = Lamp(root.Transform, side < 0f ? "Headlight L" : "Headlight R", new Vector3(side * spec.Width * 0.34f, clearance + spec.BodyHeight * 0.62f, spec.Length * 0.5f + 0.01f),
                new Color(1f, 0.96f, 0.85f), 0f, 24f);
            h.Type = LightType.Spot;
            h.SpotAngle = 50f;
            h.DaylightFade = 0.85f;
            // A positive turn about x tips the beam 6 degrees down towards the road.
            h.Transform.LocalRotation = Quaternion.Euler(6f, 0f, 0f);
            heads.Lamps.Add(h);
        }
        // Lit while the car's controller runs; with it switched off the car stands dark.
        heads.IsOn = () => c.Enabled;
        BrakeLights brakes = root.AddComponent<BrakeLights>();
        // Also created disabled through intensity 0; BrakeLights decides how they glow, from the
        // IsBraking test set below.
        brakes.Lamps.Add(Lamp(root.Transform, "Tail Light L", new Vector3(-spec.Width * 0.36f, clearance + spec.BodyHeight * 0.66f, -spec.Length * 0.5f - 0.01f), new Color(0.9f, 0.05f, 0.05f), 0f, 3f));
        brakes.Lamps.Add(Lamp(root.Transform, "Tail Light R", new Vector3(spec.Width * 0.36f, clearance + spec.BodyHeight * 0.66f, -spec.Length * 0.5f - 0.01f), new Color(0.9f, 0.05f, 0.05f), 0f, 3f));
        // The brake pedal, the handbrake, or "brake" held while rolling forward (that key also reverses).
        brakes.IsBraking = () => c.Brake > 0.05f || c.Handbrake > 0.5f || (c.Throttle < -0.05f && c.ForwardSpeed > 0.5f);

        if (spec.Police)
        {
            var bar = GameObject.Create("Light Bar", root.Transform);
            // The bar is 0.1 high and centred 0.06 above the cabin's top, which leaves 0.01
            // between them: centre at 0.28 + 0.72 + 0.58 + 0.06 = 1.64 on the police car.
            bar.Transform.LocalPosition = new Vector3(0f, clearance + spec.BodyHeight + spec.CabinHeight + 0.06f, spec.CabinOffset + 0.1f);
            AddMesh(bar, "Bar", new MeshBuilder { Color = new Color(0.12f, 0.12f, 0.14f) }.AddBox(Vector3.Zero, new Vector3(1.2f, 0.1f, 0.26f)));
            for (int i = 0; i < 4; i++)
            {
                bool red = i < 2;
                float x = (i % 2 == 0 ? -1f : 1f) * (0.18f + 0.22f * (i / 2));
                parts.SirenLights.Add(Lamp(bar.Transform, red ? "Siren Red " + i : "Siren Blue " + i, new Vector3(red ? -MathF.Abs(x) : MathF.Abs(x), 0.08f, 0f),
                    red ? new Color(1f, 0.1f, 0.08f) : new Color(0.1f, 0.25f, 1f), 2.4f, 10f, flare: true));
            }
            // Build sets the three siren sources only here, so code that uses them must allow for
            // cars without any.
            audio.StingerSiren = Source(root, "StingerSiren", BikeAudio.Stinger, 0.9f, loop: true);
            audio.WailSiren = Source(root, "WailSiren", BikeAudio.Wail, 0.9f, loop: true);
            audio.YelpSiren = Source(root, "YelpSiren", BikeAudio.Yelp, 0.9f, loop: true);
        }
        // Props wake up only for colliders tagged "Player".
        foreach (Collider col in root.GetComponentsInChildren<Collider>(true)) col.GameObject.Tag = UnfreezeOnCollision.PlayerTag;
        return parts;
    }

    static void Collider(GameObject root, string name, Vector3 center, Vector3 size)
    {
        var go = GameObject.Create(name, root.Transform);
        go.Transform.LocalPosition = center;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// A box narrowing and shortening upwards: a bottom <paramref name="w0"/> × <paramref name="l0"/> at
    /// <paramref name="foot"/>, a top <paramref name="w1"/> × <paramref name="l1"/> <paramref name="height"/> above, its
    /// middle shifted by <paramref name="shift"/> along z (a cabin with a raked windscreen).
    /// </summary>
    static void Wedge(MeshBuilder mb, Vector3 foot, float w0, float l0, float w1, float l1, float height, float shift)
    {
        Vector3 top = foot + new Vector3(0f, height, shift);
        // Corners 0 to 3 run round the foot and 4 to 7 round the top in the same order, starting
        // at -x, -z, so corner k + 4 stands above corner k. The Face calls below rely on this
        // numbering.
        Vector3[] c =
        [
            foot + new Vector3(-w0 * 0.5f, 0f, -l0 * 0.5f), foot + new Vector3(w0 * 0.5f, 0f, -l0 * 0.5f), foot + new Vector3(w0 * 0.5f, 0f, l0 * 0.5f), foot + new Vector3(-w0 * 0.5f, 0f, l0 * 0.5f),
            top + new Vector3(-w1 * 0.5f, 0f, -l1 * 0.5f), top + new Vector3(w1 * 0.5f, 0f, -l1 * 0.5f), top + new Vector3(w1 * 0.5f, 0f, l1 * 0.5f), top + new Vector3(-w1 * 0.5f, 0f, l1 * 0.5f),
        ];
        // A point inside the solid, used by Face to tell outwards from inwards.
        Vector3 centre = (foot + top) * 0.5f;
        void Face(int a, int b, int cc, int d)
        {
            // The cross product may point either way, so it is flipped if it faces the centre. For
            // the top, (c5 - c4) × (c6 - c4) points down and becomes up. Callers may list corners
            // in either direction, as long as they go round the quad in sequence.
            Vector3 n = Vector3.Cross(c[b] - c[a], c[cc] - c[a]).Normalized;
            if (Vector3.Dot(n, (c[a] + c[cc]) * 0.5f - centre) < 0f) n = -n;
            // Each face gets its own four vertices, because sharing them would need one normal for
            // several faces and round off the hard edges.
            int i0 = mb.AddVertex(c[a], n, Vector2.Zero), i1 = mb.AddVertex(c[b], n, Vector2.Zero), i2 = mb.AddVertex(c[cc], n, Vector2.Zero), i3 = mb.AddVertex(c[d], n, Vector2.Zero);
            mb.AddTriangleFacing(i0, i1, i2, n);
            mb.AddTriangleFacing(i0, i2, i3, n);
        }
        // The underside is left open, as both wedges stand on other geometry: the glass on the
        // body, the roof on the glass.
        Face(4, 5, 6, 7); // top
        Face(3, 2, 6, 7); // front
        Face(0, 1, 5, 4); // back
        Face(1, 2, 6, 5); // right
        Face(0, 3, 7, 4); // left
    }

    static MeshBuilder BodyMesh(CarSpec s, float clearance)
    {
        float y0 = clearance, h = s.BodyHeight, w = s.Width, len = s.Length;
        var mb = new MeshBuilder { Color = s.Paint };
        // Lower body as a lattice of blocks, so a dent anywhere has vertices near it to bend.
        const int across = 4, up = 2, along = 10;
        // Adds 10 × 4 × 2 = 80 blocks; the + 0.5 gives the middle of each cell. Along a 4 m car
        // the first block is centred at -2 + 4 × 0.05 = -1.8 and spans -2.0 to -1.6.
        for (int i = 0; i < along; i++)
            for (int j = 0; j < across; j++)
                for (int k = 0; k < up; k++)
                    mb.AddBox(new Vector3(-w * 0.5f + w * (j + 0.5f) / across, y0 + h * (k + 0.5f) / up, -len * 0.5f + len * (i + 0.5f) / along),
                        new Vector3(w / across, h / up, len / along));
        // The cabin: glass all round, raked front and back, pillars and a roof in the paint.
        float cy = y0 + h;
        // The glass takes 90% of the cabin's height and the roof slab the other 10%, so the top
        // agrees with the cabin collider: 0.495 + 0.055 = 0.55 on the hatchback.
        float ch = s.CabinHeight * 0.9f, cl = s.CabinLength, topLength = cl * 0.6f;
        mb.Color = new Color(0.16f, 0.2f, 0.26f);
        // Moving the top rearwards rakes the windscreen more than the rear window. On the
        // hatchback, relative to the cabin's middle, the front edge goes from 1.05 to 0.504 and
        // the rear edge from -1.05 to -0.756.
        Wedge(mb, new Vector3(0f, cy, s.CabinOffset), w * 0.86f, cl, w * 0.76f, topLength, ch, -cl * 0.06f);
        mb.Color = s.Paint;
        // Uses the same rearward shift as the glass top so that it sits squarely over it, reaching
        // 0.03 past it at front and back.
        Wedge(mb, new Vector3(0f, cy + ch, s.CabinOffset - cl * 0.06f), w * 0.78f, topLength + 0.06f, w * 0.74f, topLength - 0.04f, s.CabinHeight * 0.1f, 0f);
        // Pillars at the windscreen's corners.
        foreach (float side in new[] { -1f, 1f })
        {
            // Both ends lie just inside the glass's side edges: 0.425 against half of 0.86 at the
            // foot, 0.375 against half of 0.76 at the head.
            Vector3 foot = new(side * w * 0.425f, cy, s.CabinOffset + cl * 0.5f - 0.04f), head = new(side * w * 0.375f, cy + ch, s.CabinOffset - cl * 0.06f + topLength * 0.5f);
            // Turns the box's y axis onto the line from foot to head, so a box as tall as that
            // distance joins the two points.
            mb.Transform = Matrix4x4.TRS((foot + head) * 0.5f, Quaternion.FromToRotation(Vector3.Up, (head - foot).Normalized), Vector3.One);
            mb.AddBox(Vector3.Zero, new Vector3(0.07f, (head - foot).Magnitude, 0.07f));
            // The builder applies its transform to whatever is added next, so it must go back to
            // identity before the parts laid out in car space.
            mb.Transform = Matrix4x4.Identity;
        }
        // Mirrors and a dark grille.
        mb.Color = s.Trim;
        mb.AddBox(new Vector3(-w * 0.5f - 0.08f, cy + 0.08f, s.CabinOffset + cl * 0.42f), new Vector3(0.14f, 0.1f, 0.06f));
        mb.AddBox(new Vector3(w * 0.5f + 0.08f, cy + 0.08f, s.CabinOffset + cl * 0.42f), new Vector3(0.14f, 0.1f, 0.06f));
        WheelArches(mb, s);
        mb.Color = new Color(0.07f, 0.07f, 0.08f);
        // Straddles the nose, 0.015 out and 0.005 in, so its face never shares a plane with the
        // body's and flickers.
        mb.AddBox(new Vector3(0f, y0 + h * 0.55f, len * 0.5f + 0.005f), new Vector3(w * 0.4f, h * 0.3f, 0.02f));
        // Bumpers, sills and a stripe in the trim colour.
        mb.Color = s.Trim;
        mb.AddBox(new Vector3(0f, y0 + 0.12f, len * 0.5f + 0.04f), new Vector3(w * 0.98f, 0.22f, 0.1f));
        mb.AddBox(new Vector3(0f, y0 + 0.12f, -len * 0.5f - 0.04f), new Vector3(w * 0.98f, 0.22f, 0.1f));
        mb.AddBox(new Vector3(-w * 0.5f - 0.01f, y0 + 0.06f, 0f), new Vector3(0.03f, 0.12f, len * 0.7f));
        mb.AddBox(new Vector3(w * 0.5f + 0.01f, y0 + 0.06f, 0f), new Vector3(0.03f, 0.12f, len * 0.7f));
        // The panels and the spoiler rely on the trim colour still being set from the bumpers. The
        // panels reach 0.022 out from the side and the sills 0.025, so where they overlap their
        // faces stay apart.
        if (s.Police)
        {
            // Dark doors with a stripe: the patrol livery.
            mb.AddBox(new Vector3(-w * 0.5f - 0.012f, y0 + h * 0.5f, s.CabinOffset), new Vector3(0.02f, h * 0.8f, s.CabinLength * 0.9f));
            mb.AddBox(new Vector3(w * 0.5f + 0.012f, y0 + h * 0.5f, s.CabinOffset), new Vector3(0.02f, h * 0.8f, s.CabinLength * 0.9f));
        }
        if (s.Spoiler)
        {
            // The struts rise to 0.21 above the body while the blade's underside is at 0.195, so
            // they run into it with no gap.
            mb.AddBox(new Vector3(0f, y0 + h + 0.22f, -len * 0.5f + 0.2f), new Vector3(w * 0.9f, 0.05f, 0.3f));
            mb.AddBox(new Vector3(-w * 0.35f, y0 + h + 0.1f, -len * 0.5f + 0.2f), new Vector3(0.05f, 0.22f, 0.12f));
            mb.AddBox(new Vector3(w * 0.35f, y0 + h + 0.1f, -len * 0.5f + 0.2f), new Vector3(0.05f, 0.22f, 0.12f));
            // Twin racing stripes over bonnet and roof.
            mb.Color = new Color(0.95f, 0.95f, 0.95f);
            // Lies on the lower body's top, from 0.025 to 0.475 of the length ahead of the middle:
            // 0.11 to 2.09 on the sports car.
            mb.AddBox(new Vector3(-0.18f, y0 + h + 0.005f, len * 0.25f), new Vector3(0.14f, 0.01f, len * 0.45f));
            mb.AddBox(new Vector3(0.18f, y0 + h + 0.005f, len * 0.25f), new Vector3(0.14f, 0.01f, len * 0.45f));
        }
        return mb;
    }

    /// <summary>
    /// A flared arch over each wheel in the trim colour: a half ring of blocks standing out from the body's side around
    /// the wheel's top, from the sill in front of the wheel to the sill behind it.
    /// </summary>
    static void WheelArches(MeshBuilder mb, CarSpec s)
    {
        const int pieces = 7;
        const float band = 0.07f;
        // Radius to the middle of the band: the tyre, a 0.05 gap and half the band, or 0.31 + 0.05
        // + 0.035 = 0.395 on the hatchback.
        float r = s.WheelRadius + 0.05f + band * 0.5f;
        // Starts 0.02 inside the body's side so no slit shows, and ends 0.05 beyond the body or
        // the tyre's outer face, whichever is wider. The 0.11 is half the tyre width used in
        // Wheel. Sports car: max(0.95, 0.92) + 0.05 = 1.0.
        float inner = s.Width * 0.5f - 0.02f, outer = MathF.Max(s.Width * 0.5f, s.Track * 0.5f + 0.11f) + 0.05f;
        // One seventh of the half circle, lengthened by 8% so that straight blocks meeting at an
        // angle leave no gaps on the outer edge.
        float piece = MathF.PI * r / pieces * 1.08f;
        mb.Color = s.Trim;
        foreach (float z in new[] { s.WheelBase * 0.5f, -s.WheelBase * 0.5f })
            foreach (float side in new[] { -1f, 1f })
                for (int i = 0; i < pieces; i++)
                {
                    // The angle runs from the front over the top to the rear, taken at each
                    // block's middle: about 13 degrees for the first, 90 for the fourth, 167 for
                    // the last.
                    float a = MathF.PI * (i + 0.5f) / pieces;
                    var at = new Vector3(side * (inner + outer) * 0.5f, s.WheelRadius + r * MathF.Sin(a), z + r * MathF.Cos(a));
                    // Turns the block's length along the ring's tangent. At 90 degrees the
                    // direction is (0, 0, 1), so the top block lies level.
                    mb.Transform = Matrix4x4.TRS(at, Quaternion.FromToRotation(Vector3.Forward, new Vector3(0f, -MathF.Cos(a), MathF.Sin(a))), Vector3.One);
                    mb.AddBox(Vector3.Zero, new Vector3(outer - inner, band, piece));
                }
        mb.Transform = Matrix4x4.Identity;
    }

    /// <summary>
    /// Makes two separate children of the root: the collider, and a visible model that gets no
    /// position here and is handed out for WheelModels. Side is -1 for left and 1 for right; end is
    /// 1 for front and -1 for rear.
    /// </summary>
    static WheelCollider Wheel(GameObject root, CarSpec s, string name, float side, float end, float hang, out Transform? model)
    {
        var go = GameObject.Create("Wheel " + name, root.Transform);
        go.Transform.LocalPosition = new Vector3(side * s.Track * 0.5f, hang, end * s.WheelBase * 0.5f);
        WheelCollider wc = go.AddComponent<WheelCollider>();
        wc.Radius = s.WheelRadius;
        wc.Mass = 20f;
        wc.SuspensionDistance = SuspensionTravel;
        // Scaling both rates with mass keeps the sag and the damping ratio the same for all cars.
        // The police car gets 32000 × 1600 / 1150 ≈ 44522 and 3200 × 1600 / 1150 ≈ 4452.
        wc.SuspensionSpring = new JointSpring { Spring = Spring * s.Mass / 1150f, Damper = Damper * s.Mass / 1150f, TargetPosition = 0.5f };
        wc.ForceAppPointDistance = 0.08f;
        // Grip peaks at slip 0.16 and falls away to the asymptote, so a locked or spinning tyre
        // holds less than one near its peak. The spec's Grip scales the whole curve, here and
        // sideways.
        wc.ForwardFriction = new WheelFrictionCurve { ExtremumSlip = 0.16f, ExtremumValue = 1.05f, AsymptoteSlip = 0.7f, AsymptoteValue = 0.8f, Stiffness = s.Grip };
        wc.SidewaysFriction = new WheelFrictionCurve { ExtremumSlip = 0.16f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.78f, Stiffness = s.Grip };

        var wheel = GameObject.Create("Wheel Model " + name, root.Transform);
        var tyre = GameObject.Create("Tyre", wheel.Transform);
        // The cylinder is built along y, and this turn lays its axis along the axle. It is made on
        // the child, so the wheel model's own rotation stays free for steering and rolling.
        tyre.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        var mb = new MeshBuilder { Color = new Color(0.06f, 0.06f, 0.06f) }.AddCylinder(Vector3.Zero, s.WheelRadius, 0.22f, 14);
        // The rim: a dark dish inside the tyre, five spokes and a hub in silver, so the roll shows.
        mb.Color = new Color(0.2f, 0.21f, 0.23f);
        mb.AddCylinder(new Vector3(0f, side * 0.108f, 0f), s.WheelRadius * 0.68f, 0.01f, 14);
        mb.Color = new Color(0.72f, 0.73f, 0.76f);
        for (int k = 0; k < 5; k++)
        {
            // Spokes 72 degrees apart about the cylinder's axis. Each box is centred at half its
            // length, so it reaches from the hub's middle to 0.64 of the radius.
            mb.Transform = Matrix4x4.Rotate(Quaternion.Euler(0f, k * 72f, 0f));
            mb.AddBox(new Vector3(s.WheelRadius * 0.32f, side * 0.116f, 0f), new Vector3(s.WheelRadius * 0.64f, 0.012f, 0.05f));
        }
        mb.Transform = Matrix4x4.Identity;
        mb.AddCylinder(new Vector3(0f, side * 0.118f, 0f), s.WheelRadius * 0.16f, 0.016f, 10);
        tyre.AddComponent<MeshFilter>().Mesh = mb.ToMesh("Wheel");
        tyre.AddComponent<MeshRenderer>().SharedMaterial = BodyMaterial;
        model = wheel.Transform;
        return wc;
    }

    /// <summary>
    /// Needs the wheel to exist, so Build calls it after all four are made; a null wheel would
    /// throw here.
    /// </summary>
    static ParticleSystem Smoke(WheelCollider? wheel)
    {
        var go = GameObject.Create("Tyre Smoke", wheel!.Transform);
        // Tips the emitter's forward axis to point straight up.
        go.Transform.LocalRotation = Quaternion.Euler(-90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        // No smoke by default; the rate has to be raised while a tyre slips.
        ps.EmissionRate = 0f;
        ps.StartLifetime = new FloatRange(0.8f, 1.6f);
        ps.StartSpeed = new FloatRange(0.4f, 1.2f);
        ps.StartSize = new FloatRange(0.3f, 0.5f);
        ps.EndSize = 3.2f;
        ps.MaxParticles = 80;
        ps.ShapeAngle = 35f;
        // Puffs stay where they were born instead of being dragged along with the car.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.StartColor = new Color(0.9f, 0.9f, 0.9f, 0.5f);
        ps.EndColor = new Color(0.9f, 0.9f, 0.9f, 0f);
        ps.Material = SmokeMaterial;
        return ps;
    }

    static void AddMesh(GameObject go, string name, MeshBuilder mb) => VehicleKit.AddMesh(go, name, mb, BodyMaterial);

    static Transform Point(Transform parent, string name, Vector3 local) => VehicleKit.Point(parent, name, local);

    static Light Lamp(Transform parent, string name, Vector3 local, Color color, float intensity, float range, bool flare = false)
    {
        Light l = VehicleKit.Lamp(parent, name, local, color, intensity, range, flare, new Vector3(0.22f, 0.1f, 0.03f), 0.6f, GlowMaterial);
        // A lamp asked for with intensity 0 starts disabled, as the head and tail lamps do, while
        // the siren lamps start enabled at 2.4.
        l.Enabled = intensity > 0f;
        return l;
    }

    static AudioSource Source(GameObject root, string name, AudioClip clip, float volume, bool loop = true)
    {
        var go = GameObject.Create(name, root.Transform);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = volume;
        // Uses the motorbike's sound placement, so a change there affects the cars too.
        MotorbikeBuilder.PlaceVehicleSound(s);
        return s;
    }
}

/// <summary>The cars' own sounds, synthesised once: a four-cylinder engine in three layers, wind, body drag and the nitro.</summary>
public static class CarAudio
{
    /// <summary>
    /// Each clip is made when its property is first read and then kept. Build reads all six, so the
    /// first car bears the cost of synthesis and later ones reuse the same clips.
    /// </summary>
    static AudioClip? idle, low, high, wind, drag, nitro;
    public static AudioClip Idle => idle ??= BikeAudio.Engine("Car Engine Idle", 30f, 0.7f, 600f, 41, levelDb: -6f);
    public static AudioClip Low => low ??= BikeAudio.Engine("Car Engine Low", 83f, 0.6f, 900f, 42);
    public static AudioClip High => high ??= BikeAudio.Engine("Car Engine High", 167f, 0.5f, 1300f, 43);
    public static AudioClip Wind => wind ??= BikeAudio.NoiseLoop("Car Wind", BiquadType.BandPass, 900f, 0.6f, 44);
    public static AudioClip Drag => drag ??= BikeAudio.NoiseLoop("Car Body Drag", BiquadType.LowPass, 220f, 0.7f, 45);
    /// <summary>The nitro's roar: a deeper rush than the bike's boost hiss.</summary>
    public static AudioClip Nitro => nitro ??= BikeAudio.NoiseLoop("Car Nitro", BiquadType.BandPass, 1300f, 0.9f, 46);
}
