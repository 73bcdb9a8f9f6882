namespace TorusRider.Content.Vehicles;

/// <summary>What <see cref="RiderBuilder.Build"/> made: the rider, its animation component and the crash trigger.</summary>
public sealed class RiderParts
{
    /// <summary>
    /// The rider's own root, a child of the bike's main body, so it tilts with the body in leans
    /// and wheelies.
    /// </summary>
    public GameObject Root = null!;
    /// <summary>
    /// Sits on the bike's root object, not under the rider's Root; look for it there or through
    /// BikeControl.SelfBikeAnimation.
    /// </summary>
    public BikeAnimation Animation = null!;
    public Animator Animator = null!;
    public CrashCollisionHandler CrashTrigger = null!;
    public Transform Pelvis = null!;
    /// <summary>
    /// Keyed by the bone name constants of RiderBuilder. Meshes, IK chains and ragdoll all look
    /// bones up here, so a name missing from the Skeleton table throws in Build.
    /// </summary>
    public readonly Dictionary<string, Transform> Bones = new();
    /// <summary>
    /// Filled pelvis first and each parent body before its children. Hands and feet have no entry,
    /// as the forearm and shin bodies cover them.
    /// </summary>
    public readonly List<Rigidbody> Bodies = new();
}

/// <summary>
/// The rider: a humanoid of fifteen bones (eleven of them ragdoll bodies) in riding leathers, helmet, gloves and
/// boots, seated on the bike's main body; its animator (riding, air and reversing poses, lean, tuck and wheelie
/// layers, IK for hands and feet); the ragdoll it becomes in a crash; the bike's crash trigger volume.
/// </summary>
public static class RiderBuilder
{
    // Bones: name, parent, position in the parent, riding rest rotation (Euler).
    public const string Pelvis = "Pelvis", Spine = "Spine", Head = "Head",
        LeftUpperArm = "LeftUpperArm", LeftForearm = "LeftForearm", LeftHand = "LeftHand",
        RightUpperArm = "RightUpperArm", RightForearm = "RightForearm", RightHand = "RightHand",
        LeftThigh = "LeftThigh", LeftShin = "LeftShin", LeftFoot = "LeftFoot",
        RightThigh = "RightThigh", RightShin = "RightShin", RightFoot = "RightFoot";

    const float UpperArm = 0.29f, Forearm = 0.26f, Thigh = 0.48f, Shin = 0.47f;
    // Sides round the legs and the thinner arms: round enough close up; the pads on them are small, low spheres.
    const int LimbSides = 10, ArmSides = 8;
    /// <summary>
    /// Split over the ragdoll by the mass shares in BuildRagdoll, which add up to one: 0.16 + 0.28
    /// + 0.07 for the trunk and head, and 0.035 + 0.03 + 0.11 + 0.07 = 0.245 for each side. The
    /// pelvis thus weighs 12 kg and a forearm 2.25 kg.
    /// </summary>
    public const float RiderMass = 75f;

    /// <summary>
    /// A parent must stand above its children, since Build looks the parent up among the bones
    /// already made. Limbs run down their own negative Y, so a forearm sits at −UpperArm below its
    /// shoulder joint. The limb angles are repeated in Legs and Arms of BuildController; change
    /// both together, or the rest pose and the riding clips part.
    /// </summary>
    static readonly (string Name, string? Parent, Vector3 At, Vector3 Bind)[] Skeleton =
    [
        (Pelvis, null, new Vector3(0f, 0.13f, 0f), new Vector3(12f, 0f, 0f)),
        (Spine, Pelvis, new Vector3(0f, 0.07f, 0f), new Vector3(30f, 0f, 0f)),
        (Head, Spine, new Vector3(0f, 0.56f, 0f), new Vector3(-38f, 0f, 0f)),
        (LeftUpperArm, Spine, new Vector3(-0.2f, 0.49f, 0f), new Vector3(-75f, 0f, -4f)),
        (LeftForearm, LeftUpperArm, new Vector3(0f, -UpperArm, 0f), new Vector3(-25f, 0f, 0f)),
        (LeftHand, LeftForearm, new Vector3(0f, -Forearm, 0f), Vector3.Zero),
        (RightUpperArm, Spine, new Vector3(0.2f, 0.49f, 0f), new Vector3(-75f, 0f, 4f)),
        (RightForearm, RightUpperArm, new Vector3(0f, -UpperArm, 0f), new Vector3(-25f, 0f, 0f)),
        (RightHand, RightForearm, new Vector3(0f, -Forearm, 0f), Vector3.Zero),
        (LeftThigh, Pelvis, new Vector3(-0.1f, -0.02f, 0f), new Vector3(-75f, 0f, -8f)),
        (LeftShin, LeftThigh, new Vector3(0f, -Thigh, 0f), new Vector3(105f, 0f, 0f)),
        (LeftFoot, LeftShin, new Vector3(0f, -Shin, 0f), new Vector3(-30f, 0f, 0f)),
        (RightThigh, Pelvis, new Vector3(0.1f, -0.02f, 0f), new Vector3(-75f, 0f, 8f)),
        (RightShin, RightThigh, new Vector3(0f, -Thigh, 0f), new Vector3(105f, 0f, 0f)),
        (RightFoot, RightShin, new Vector3(0f, -Shin, 0f), new Vector3(-30f, 0f, 0f)),
    ];

    static readonly Color Leather = new(0.1f, 0.11f, 0.14f), Accent = new(0.78f, 0.1f, 0.08f), Panel = new(0.88f, 0.88f, 0.9f),
        HelmetPaint = new(0.93f, 0.93f, 0.95f), Visor = new(0.04f, 0.05f, 0.08f), Glove = new(0.06f, 0.06f, 0.07f), Boot = new(0.05f, 0.05f, 0.06f);

    static Material? suitMaterial;
    /// <summary>
    /// One material serves the whole rider because the colours are set on the mesh builder, shape
    /// by shape.
    /// </summary>
    static Material SuitMaterial => suitMaterial ??= new Material { Name = "Rider" };
    static AnimatorController? controller;
    static AudioClip? crashClip;

    /// <summary>The crash sound: a heavy thud, the scrape of leathers and a clatter of plastic.</summary>
    public static AudioClip CrashClip => crashClip ??= MakeCrashClip();

    /// <summary>Seats a rider on the bike and wires the bike's crash hook and crash trigger; call inside a scene load.</summary>
    public static RiderParts Build(MotorbikeParts bike)
    {
        var parts = new RiderParts();
        // The crash trigger tells the player's own layers from the world's by name.
        World.WorldLayers.Register();
        Transform mount = bike.RiderMount;
        Transform seat = bike.Control.BikeSettings.MainBody ?? mount.Parent ?? bike.Root.Transform;
        int playerLayer = LayerMask.NameToLayer("Player") is int p and >= 0 ? p : bike.Root.Layer;
        int bikeLayer = LayerMask.NameToLayer("Bike") is int b and >= 0 ? b : playerLayer;

        var root = GameObject.Create("Rider", seat);
        root.Layer = playerLayer;
        root.Transform.SetLocalPositionAndRotation(seat.InverseTransformPoint(mount.Position), Quaternion.Identity);
        parts.Root = root;

        foreach ((string name, string? parent, Vector3 at, Vector3 rest) in Skeleton)
        {
            var go = GameObject.Create(name, parent == null ? root.Transform : parts.Bones[parent]);
            go.Layer = playerLayer;
            go.Transform.SetLocalPositionAndRotation(at, Quaternion.Euler(rest));
            parts.Bones[name] = go.Transform;
        }
        parts.Pelvis = parts.Bones[Pelvis];
        // Small: on the bike the bike's own shadow covers the rider; thrown off, the rider's body has its own.
        VehicleKit.AddContactShadow(parts.Pelvis.GameObject, 0.55f, 0.7f, 0.45f);
        AddMeshes(parts);

        Animator animator = root.AddComponent<Animator>();
        animator.Controller = controller ??= BuildController();
        SetChain(animator, parts, AvatarIKGoal.LeftHand, LeftUpperArm, LeftForearm, LeftHand, new Vector3(-0.6f, 0.15f, 0.3f));
        SetChain(animator, parts, AvatarIKGoal.RightHand, RightUpperArm, RightForearm, RightHand, new Vector3(0.6f, 0.15f, 0.3f));
        SetChain(animator, parts, AvatarIKGoal.LeftFoot, LeftThigh, LeftShin, LeftFoot, new Vector3(-0.3f, 0.45f, 0.9f));
        SetChain(animator, parts, AvatarIKGoal.RightFoot, RightThigh, RightShin, RightFoot, new Vector3(0.3f, 0.45f, 0.9f));
        parts.Animator = animator;

        BuildRagdoll(parts);

        var sound = root.AddComponent<AudioSource>();
        sound.Clip = CrashClip;
        sound.Loop = false;
        sound.PlayOnAwake = false;
        sound.Volume = 1f;
        MotorbikeBuilder.PlaceVehicleSound(sound);

        BikeAnimation anim = bike.Root.AddComponent<BikeAnimation>();
        anim.SelfBike = bike.Root.Transform;
        anim.Player = root.Transform;
        anim.Pelvis = parts.Pelvis;
        anim.CrashSound = sound;
        anim.IKPoints.LeftHand = bike.LeftHand;
        anim.IKPoints.RightHand = bike.RightHand;
        anim.IKPoints.LeftFoot = bike.LeftFoot;
        anim.IKPoints.RightFoot = bike.RightFoot;
        bike.Control.SelfBikeAnimation = anim;
        parts.Animation = anim;
        root.AddComponent<RiderSeat>().Rider = anim;

        // The crash trigger: the bike and its rider from a quarter metre above the road, hub to hub. Reaching no
        // further than the frame, it is entered with the impact itself (a wall, or a trunk that stops the front
        // wheel): the speed it drops to comes within the frames the rider weighs the hit over.
        var trigger = GameObject.Create("CrashTrigger", bike.Root.Transform);
        trigger.Layer = bikeLayer;
        trigger.Transform.LocalPosition = new Vector3(0f, 1.05f, 0f);
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.55f, 1.6f, 1.6f);
        box.IsTrigger = true;
        CrashCollisionHandler handler = trigger.AddComponent<CrashCollisionHandler>();
        handler.SelfBikeControl = bike.Control;
        handler.SelfBikeAnimation = anim;
        parts.CrashTrigger = handler;

        // A thrown rider passes through its own bike rather than being wedged in the frame it sat astride.
        var bikeColliders = new List<Collider>();
        foreach (Collider c in bike.Root.GetComponentsInChildren<Collider>(true))
            if (!c.Transform.IsChildOf(root.Transform) && !c.IsTrigger && c is not WheelCollider) bikeColliders.Add(c);
        foreach (Collider r in root.GetComponentsInChildren<Collider>(true))
            foreach (Collider c in bikeColliders) Physics.IgnoreCollision(r, c);
        return parts;
    }

    static void SetChain(Animator a, RiderParts parts, AvatarIKGoal goal, string upper, string lower, string end, Vector3 hint)
    {
        // Fills in the animator's existing chain for this goal, so the edits count only because c
        // refers to that entry and is no copy.
        IKChain c = a.IKChains[(int)goal];
        c.Upper = parts.Bones[upper];
        c.Lower = parts.Bones[lower];
        c.End = parts.Bones[end];
        c.Hint = hint;
    }

    // ---------------------------------------------------------------- meshes

    static void AddMeshes(RiderParts parts)
    {
        var mb = new MeshBuilder { Color = Leather };
        mb.AddBox(new Vector3(0f, -0.01f, -0.02f), new Vector3(0.34f, 0.17f, 0.24f));
        mb.Color = Accent;
        mb.AddBox(new Vector3(0f, 0.03f, -0.14f), new Vector3(0.3f, 0.05f, 0.01f));
        Mesh(parts.Bones[Pelvis], "Hips", mb);

        mb = new MeshBuilder { Color = Leather };
        mb.AddBox(new Vector3(0f, 0.14f, 0f), new Vector3(0.31f, 0.3f, 0.21f));              // waist
        mb.AddBox(new Vector3(0f, 0.38f, 0f), new Vector3(0.4f, 0.24f, 0.25f));              // chest
        mb.Color = Accent;
        mb.AddBox(new Vector3(0f, 0.38f, 0.126f), new Vector3(0.26f, 0.16f, 0.01f));         // chest panel
        mb.AddBox(new Vector3(0.16f, 0.25f, 0f), new Vector3(0.09f, 0.44f, 0.24f));          // side stripes
        mb.AddBox(new Vector3(-0.16f, 0.25f, 0f), new Vector3(0.09f, 0.44f, 0.24f));
        mb.Color = Panel;
        mb.AddBox(new Vector3(0f, 0.4f, -0.135f), new Vector3(0.2f, 0.26f, 0.04f));          // back protector
        mb.AddCapsule(new Vector3(0f, 0.47f, -0.13f), 0.07f, 0.2f, 8, 4);                    // aero hump
        mb.Color = Leather;
        mb.AddCylinder(new Vector3(0f, 0.53f, 0f), 0.055f, 0.08f, 8, caps: false);            // neck
        Mesh(parts.Bones[Spine], "Torso", mb);

        mb = new MeshBuilder { Color = HelmetPaint };
        mb.AddSphere(new Vector3(0f, 0.13f, 0.01f), 0.145f, 16, 10);
        mb.AddBox(new Vector3(0f, 0.04f, 0.1f), new Vector3(0.19f, 0.07f, 0.08f));           // chin bar
        mb.Color = Accent;
        mb.AddBox(new Vector3(0f, 0.2f, 0f), new Vector3(0.05f, 0.13f, 0.3f));               // stripe over the crown
        mb.Color = Visor;
        mb.AddBox(new Vector3(0f, 0.14f, 0.118f), new Vector3(0.2f, 0.075f, 0.06f));         // visor
        Mesh(parts.Bones[Head], "Helmet", mb);

        foreach (int side in new[] { -1, 1 })
        {
            string l = side < 0 ? "Left" : "Right";
            mb = new MeshBuilder { Color = Leather };
            mb.AddCapsule(new Vector3(0f, -UpperArm * 0.5f, 0f), 0.058f, UpperArm + 0.1f, ArmSides, 4);
            mb.Color = Accent;
            mb.AddSphere(new Vector3(side * 0.015f, -0.01f, 0f), 0.07f, 8, 4);                 // shoulder armour
            Mesh(parts.Bones[l + "UpperArm"], "Sleeve", mb);

            mb = new MeshBuilder { Color = Leather };
            mb.AddCapsule(new Vector3(0f, -Forearm * 0.5f, 0f), 0.05f, Forearm + 0.08f, ArmSides, 4);
            mb.Color = Panel;
            mb.AddSphere(new Vector3(0f, 0f, -0.01f), 0.055f, 8, 4);                            // elbow slider
            mb.Color = Glove;
            mb.AddCylinder(new Vector3(0f, -Forearm + 0.03f, 0f), 0.056f, 0.07f, ArmSides);    // gauntlet
            Mesh(parts.Bones[l + "Forearm"], "Forearm", mb);

            mb = new MeshBuilder { Color = Glove };
            mb.AddBox(new Vector3(0f, -0.02f, 0.02f), new Vector3(0.085f, 0.085f, 0.11f));     // fist round the grip
            mb.AddBox(new Vector3(-side * 0.04f, 0f, 0.03f), new Vector3(0.03f, 0.04f, 0.06f)); // thumb
            Mesh(parts.Bones[l + "Hand"], "Glove", mb);

            mb = new MeshBuilder { Color = Leather };
            mb.AddCapsule(new Vector3(0f, -Thigh * 0.5f, 0f), 0.078f, Thigh + 0.12f, LimbSides, 4);
            mb.Color = Accent;
            mb.AddBox(new Vector3(side * 0.075f, -Thigh * 0.5f, 0f), new Vector3(0.02f, Thigh * 0.8f, 0.07f));
            Mesh(parts.Bones[l + "Thigh"], "Leg", mb);

            mb = new MeshBuilder { Color = Leather };
            mb.AddCapsule(new Vector3(0f, -Shin * 0.4f, 0f), 0.062f, Shin * 0.8f + 0.1f, LimbSides, 4);
            mb.Color = Panel;
            mb.AddSphere(new Vector3(0f, 0f, 0.045f), 0.06f, 8, 4);                             // knee guard
            mb.AddBox(new Vector3(side * 0.05f, 0.02f, 0f), new Vector3(0.03f, 0.08f, 0.1f));   // knee slider
            mb.Color = Boot;
            mb.AddFrustum(new Vector3(0f, -Shin + 0.12f, 0f), 0.06f, 0.07f, 0.24f, LimbSides, caps: false); // boot shaft
            Mesh(parts.Bones[l + "Shin"], "Shin", mb);

            mb = new MeshBuilder { Color = Boot };
            mb.AddBox(new Vector3(0f, -0.035f, 0.05f), new Vector3(0.1f, 0.08f, 0.25f));
            mb.Color = Panel;
            mb.AddBox(new Vector3(side * 0.052f, -0.02f, 0f), new Vector3(0.01f, 0.05f, 0.12f)); // toe slider
            Mesh(parts.Bones[l + "Foot"], "Boot", mb);
        }
    }

    static void Mesh(Transform bone, string name, MeshBuilder mb)
    {
        var go = GameObject.Create(name, bone);
        // The mesh object takes its bone's layer explicitly, so the visible parts stay on the
        // player's layer with the skeleton.
        go.Layer = bone.GameObject.Layer;
        go.AddComponent<MeshFilter>().Mesh = mb.ToMesh("Rider " + name);
        go.AddComponent<MeshRenderer>().SharedMaterial = SuitMaterial;
    }

    // ---------------------------------------------------------------- ragdoll

    static void BuildRagdoll(RiderParts parts)
    {
        Body(parts, Pelvis, 0.16f, Box(new Vector3(0f, 0f, -0.02f), new Vector3(0.3f, 0.15f, 0.2f)), null);
        Body(parts, Spine, 0.28f, Box(new Vector3(0f, 0.27f, 0f), new Vector3(0.28f, 0.44f, 0.2f)),
            Ball(j => Limits(j, Vector3.Up, -15f, 15f, 30f, 20f)));
        Body(parts, Head, 0.07f, c => { var s = c.AddComponent<SphereCollider>(); s.Center = new Vector3(0f, 0.13f, 0.01f); s.Radius = 0.14f; },
            Ball(j => Limits(j, Vector3.Up, -40f, 40f, 40f, 30f)));
        foreach (string l in new[] { "Left", "Right" })
        {
            Body(parts, l + "UpperArm", 0.035f, Capsule(-UpperArm * 0.5f - 0.02f, 0.045f, UpperArm + 0.04f), Ball(j => Limits(j, Vector3.Down, -30f, 30f, 70f, 50f)));
            Body(parts, l + "Forearm", 0.03f, Capsule(-(Forearm + 0.06f) * 0.5f, 0.045f, Forearm + 0.14f), Bend(60f));
            Body(parts, l + "Thigh", 0.11f, Capsule(-Thigh * 0.5f, 0.07f, Thigh + 0.06f), Ball(j => Limits(j, Vector3.Down, -15f, 15f, 50f, 25f)));
            Body(parts, l + "Shin", 0.07f, Capsule(-(Shin + 0.06f) * 0.5f, 0.055f, Shin + 0.14f), Bend(55f));
        }
    }

    static Action<GameObject> Box(Vector3 center, Vector3 size) => go => { var b = go.AddComponent<BoxCollider>(); b.Center = center; b.Size = size; };

    static Action<GameObject> Capsule(float centerY, float radius, float height) => go =>
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.Center = new Vector3(0f, centerY, 0f);
        c.Radius = radius;
        c.Height = height;
    };

    // Elbows and knees bend one way only: a hinge about the bone's right axis, either side of the riding bend. (A ball
    // socket with a cone a few degrees wide across the bend chatters at the cone's tip when the limb lies straight.)
    static Action<GameObject, Rigidbody?> Bend(float range) => (go, parent) =>
    {
        var j = go.AddComponent<HingeJoint>();
        j.Axis = Vector3.Right;
        j.UseLimits = true;
        j.Limits = new JointLimits(-range, range);
        j.ConnectedBody = parent;
    };

    static Action<GameObject, Rigidbody?> Ball(Action<CharacterJoint> limits) => (go, parent) =>
    {
        var j = go.AddComponent<CharacterJoint>();
        limits(j);
        j.ConnectedBody = parent;
    };

    /// <summary>
    /// Angles are in degrees. Twist turns about the given axis, which runs along the bone; the
    /// first swing is about the X axis, the one elbows and knees bend around in the poses.
    /// </summary>
    static void Limits(CharacterJoint j, Vector3 axis, float lowTwist, float highTwist, float swing1, float swing2)
    {
        j.Axis = axis;
        j.SwingAxis = Vector3.Right;
        j.LowTwistLimit = lowTwist;
        j.HighTwistLimit = highTwist;
        j.Swing1Limit = swing1;
        j.Swing2Limit = swing2;
    }

    static void Body(RiderParts parts, string bone, float massShare, Action<GameObject> collider, Action<GameObject, Rigidbody?>? joint)
    {
        GameObject go = parts.Bones[bone].GameObject;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = RiderMass * massShare;
        rb.IsKinematic = true;
        rb.Drag = 0.05f;
        rb.AngularDrag = 2f;
        // Eleven light bodies in a chain: more solver passes keep the joints closed (only while the ragdoll is
        // simulated; a frozen body does not count).
        rb.SolverIterations = 16;
        rb.SolverVelocityIterations = 8;
        collider(go);
        parts.Bodies.Add(rb);
        if (joint == null) return;
        Transform? t = go.Transform.Parent;
        Rigidbody? parentBody = null;
        while (t != null && (parentBody = t.GetComponent<Rigidbody>()) == null) t = t.Parent;
        joint(go, parentBody);
    }

    // ---------------------------------------------------------------- animation

    static PoseClip Pose(string name) => new(name);

    /// <summary>
    /// Layers: the base riding state machine (a speed blend from foot-down to full tuck, standing on the pegs in the
    /// air, looking back when reversing), then additive lean with "right" and a braced wheelie with "wheelie".
    /// </summary>
    public static AnimatorController BuildController()
    {
        var c = new AnimatorController { Name = "Rider" };
        // The states and blend trees below refer to these parameters by the same strings. Grounded
        // starts true, so a new rider does not begin by blending into the air pose.
        c.AddFloat("speed").AddFloat("right").AddBool("grounded", true).AddFloat("wheelie");

        // Sets all three joints of both legs in either case, so every base pose is complete and no
        // leg keeps an angle from the pose before. The clip is changed in place; returning it only
        // allows nesting.
        PoseClip Legs(PoseClip p, bool leftDown, bool rightDown)
        {
            if (leftDown) p.Rotate(LeftThigh, -22f, 0f, -22f).Rotate(LeftShin, 10f, 0f, 0f).Rotate(LeftFoot, 8f, 0f, 0f);
            else p.Rotate(LeftThigh, -75f, 0f, -8f).Rotate(LeftShin, 105f, 0f, 0f).Rotate(LeftFoot, -30f, 0f, 0f);
            if (rightDown) p.Rotate(RightThigh, -22f, 0f, 22f).Rotate(RightShin, 10f, 0f, 0f).Rotate(RightFoot, 8f, 0f, 0f);
            else p.Rotate(RightThigh, -75f, 0f, 8f).Rotate(RightShin, 105f, 0f, 0f).Rotate(RightFoot, -30f, 0f, 0f);
            return p;
        }
        // With the right hand off the bar the arm hangs by the side, which the look back over the
        // right shoulder needs.
        PoseClip Arms(PoseClip p, bool rightOnBar = true)
        {
            p.Rotate(LeftUpperArm, -75f, 0f, -4f).Rotate(LeftForearm, -25f, 0f, 0f).Rotate(LeftHand, 0f, 0f, 0f);
            if (rightOnBar) p.Rotate(RightUpperArm, -75f, 0f, 4f).Rotate(RightForearm, -25f, 0f, 0f).Rotate(RightHand, 0f, 0f, 0f);
            else p.Rotate(RightUpperArm, -8f, 0f, 14f).Rotate(RightForearm, -35f, 0f, 0f).Rotate(RightHand, 0f, 0f, 0f);
            return p;
        }
        // Only the left foot ever goes down here; the right one stays on its peg.
        PoseClip Seated(string name, float hips, float back, float head, bool footDown) =>
            Legs(Arms(Pose(name).Move(Pelvis, new Vector3(0f, 0.13f, 0f)).Rotate(Pelvis, hips, 0f, 0f).Rotate(Spine, back, 0f, 0f).Rotate(Head, head, 0f, 0f)), footDown, false);

        // Hips, back and head all pitch about X, so their angles add up along the chain. Rolling
        // gives 12 + 30 − 38 = 4 degrees at the head and Tuck 16 + 44 − 56 = 4: the back folds
        // from 42 to 60 degrees while the eyes stay on the road. Keep that sum when changing a
        // pose. At a speed of 34, halfway from 8 to 60, Rolling and Cruise count equally.
        var ride = new BlendTree1D("speed", "Ride")
            .Add(0f, Seated("Stopped", 12f, 31f, -36f, footDown: true))
            .Add(8f, Seated("Rolling", 12f, 30f, -38f, footDown: false))
            .Add(60f, Seated("Cruise", 13f, 35f, -44f, footDown: false))
            .Add(120f, Seated("Tuck", 16f, 44f, -56f, footDown: false));
        PoseClip air = Legs(Arms(Pose("Standing on the pegs").Move(Pelvis, new Vector3(0f, 0.18f, -0.02f))
            .Rotate(Pelvis, 24f, 0f, 0f).Rotate(Spine, 20f, 0f, 0f).Rotate(Head, -38f, 0f, 0f)), false, false);
        // The twist is shared out, 30 degrees in the spine and 50 more in the head. Both feet are
        // down, unlike in the Stopped pose.
        PoseClip back = Legs(Arms(Pose("Looking back").Move(Pelvis, new Vector3(0f, 0.13f, 0f))
            .Rotate(Pelvis, 6f, 0f, 0f).Rotate(Spine, 14f, 30f, 0f).Rotate(Head, -12f, 50f, 0f), rightOnBar: false), true, true);

        AnimatorControllerLayer baseLayer = c.AddLayer("Base");
        AnimatorState riding = baseLayer.AddState("Ride", ride);
        AnimatorState airborne = baseLayer.AddState("Air", air);
        AnimatorState reversing = baseLayer.AddState("Reverse", back);
        // Air and Reverse are linked only through Ride. A bike that lands while rolling backwards
        // goes to Ride first and from there to Reverse.
        riding.AddTransition(airborne, 0.25f, new AnimatorCondition(AnimatorConditionMode.IfNot, "grounded"));
        airborne.AddTransition(riding, 0.15f, new AnimatorCondition(AnimatorConditionMode.If, "grounded"));
        // The threshold of −1 rather than 0 keeps a bike that stands or barely creeps back in the
        // Ride state. At exactly −1 neither condition holds and the current state stays.
        riding.AddTransition(reversing, 0.35f, new AnimatorCondition(AnimatorConditionMode.Less, "speed", -1f));
        reversing.AddTransition(riding, 0.35f, new AnimatorCondition(AnimatorConditionMode.Greater, "speed", -1f));

        // Into a turn: hips off the seat to the inside, the body rolled in, the head kept nearer level, the inner knee out.
        PoseClip Lean(string name, float s) => Pose(name)
            .Move(Pelvis, new Vector3(0.07f * s, 0f, 0f)).Rotate(Pelvis, 0f, 0f, -8f * s)
            .Rotate(Spine, 0f, 8f * s, -16f * s).Rotate(Head, 0f, 10f * s, 12f * s)
            .Rotate(s > 0f ? RightThigh : LeftThigh, 0f, 0f, 16f * s);
        // Additive, so its clips hold offsets from the base pose rather than whole poses, and the
        // empty Upright clip changes nothing. Half of the full input, 0.175, shifts the hips by
        // 0.035 m. Rolls of −8 and −16 with 12 back at the neck leave the head at 12 degrees, half
        // the tilt of the torso.
        AnimatorControllerLayer lean = c.AddLayer("Lean", AnimatorLayerBlendingMode.Additive);
        // At speed a third of the bar is already a hard turn.
        lean.AddState("Lean", new BlendTree1D("right", "Lean").Add(-0.35f, Lean("Lean left", -1f)).Add(0f, Pose("Upright")).Add(0.35f, Lean("Lean right", 1f)));

        // A wheelie: sat back, arms straight, chin up.
        AnimatorControllerLayer wheelie = c.AddLayer("Wheelie", AnimatorLayerBlendingMode.Additive);
        // Offsets again, for pelvis, spine and head only; arms and legs keep the angles of the
        // layers below.
        wheelie.AddState("Wheelie", new BlendTree1D("wheelie", "Wheelie").Add(0f, Pose("Level"))
            .Add(1f, Pose("Braced").Move(Pelvis, new Vector3(0f, 0f, -0.06f)).Rotate(Spine, -18f, 0f, 0f).Rotate(Head, 14f, 0f, 0f)));
        return c;
    }

    // ---------------------------------------------------------------- sound

    static AudioClip MakeCrashClip()
    {
        int rate = Synth.Rate;
        var thud = new NoiseGenerator(NoiseColor.Brown, 51);
        var scrape = new NoiseGenerator(NoiseColor.White, 52);
        var scrapeBand = new BiquadFilter(BiquadType.BandPass, 2300f, 0.9f);
        var clatter = new NoiseGenerator(NoiseColor.White, 53);
        var clatterBand = new BiquadFilter(BiquadType.BandPass, 3800f, 3f);
        var body = new Oscillator(Waveform.Sine, 55f);
        var rng = new System.Random(54);
        var hits = new float[9];
        for (int i = 0; i < hits.Length; i++) hits[i] = 0.12f + (float)rng.NextDouble() * 0.9f;
        float[] data = Synth.Render(Synth.Frames(1.4f), i =>
        {
            float t = i / (float)rate;
            float impact = (thud.Next() * 1.4f + body.Next() * 0.9f) * MathF.Exp(-t * 9f);
            float slide = scrapeBand.Process(scrape.Next()) * 0.5f * MathF.Min(1f, t * 12f) * MathF.Exp(-t * 2.2f);
            float knocks = 0f;
            foreach (float h in hits) if (t >= h) knocks += MathF.Exp(-(t - h) * 60f);
            float bits = clatterBand.Process(clatter.Next()) * knocks * 0.8f;
            return impact + slide + bits;
        });
        Synth.Fade(data, rate, 0.002f, 0.15f);
        return Synth.ToClip("Rider Crash", Sounds.LoudnessPlan.Apply(data, Sounds.LoudnessPlan.Group.Impacts));
    }
}

/// <summary>Puts the rider on the bike before the first ride (in the game the level cleanup does this before each ride).</summary>
public sealed class RiderSeat : Component
{
    /// <summary>
    /// Set by Build straight after the component is added; while it is null, Start does nothing.
    /// </summary>
    public BikeAnimation? Rider;

    protected override void Start() => Rider?.Respawn();
}
