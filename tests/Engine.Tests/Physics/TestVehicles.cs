/*
 * Builds the compound bodies used by the physics tests: a car and a bike on wheel colliders, and a
 * jointed ragdoll. Each constructor assembles a tree of child objects under Root, so moving or
 * turning Root before simulating carries the whole assembly along. The vehicles are then
 * controlled through their wheels, while the ragdoll exposes its bodies and joints for
 * measurement. For the ragdoll, RecordRest has to run before WorstJointGap.
 */
namespace TorusRider.Engine.Tests.Physics;

/// <summary>A four-wheel test car and a two-wheel test bike built from the engine's parts.</summary>
internal sealed class TestCar
{
    public readonly GameObject Root;
    public readonly Rigidbody Body;
    public readonly WheelCollider[] Wheels; // front left, front right, rear left, rear right
    public const float WheelBase = 2.6f, Track = 1.6f;

    public TestCar(Vector3 position, float heading = 0f, float mass = 1200f)
    {
        Root = new GameObject("Car");
        Root.Transform.SetPositionAndRotation(position, Quaternion.Euler(0f, heading, 0f));
        // The shell is a child so that its box can sit above the root: centred at 0.35 and 0.7
        // high, it spans 0 to 0.7 in the root's frame.
        var shell = GameObject.Create("Shell", Root.Transform);
        shell.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.7f, 4.2f);
        Body = Root.AddComponent<Rigidbody>();
        Body.Mass = mass;
        // Lower than the shell's centre at 0.35, which makes the car harder to tip.
        Body.CenterOfMass = new Vector3(0f, 0.1f, 0f);
        Wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var w = GameObject.Create("Wheel" + i, Root.Transform);
            // Even indices go left and the first two go in front, which yields the order promised
            // by Wheels. Index 3, for instance, lands at x = 0.8, z = -1.3, the rear right corner.
            // Drive depends on this order.
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -Track / 2 : Track / 2, 0.2f, i < 2 ? WheelBase / 2 : -WheelBase / 2);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.SuspensionDistance = 0.25f;
            wc.Mass = 20f;
            wc.SuspensionSpring = new JointSpring { Spring = 35000f, Damper = 4500f, TargetPosition = 0.5f };
            Wheels[i] = wc;
        }
    }

    /// <summary>
    /// Projects the velocity on the car's heading: sideways sliding does not count, and reversing
    /// gives a negative value.
    /// </summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Root.Transform.Forward);

    /// <summary>
    /// Overwrites the controls of all four wheels. The motor torque goes in full to each rear wheel
    /// rather than being shared, the brake acts on every wheel, and only the front pair steers.
    /// </summary>
    public void Drive(float motor, float brake, float steer)
    {
        for (int i = 0; i < 4; i++)
        {
            Wheels[i].MotorTorque = i >= 2 ? motor : 0f;
            Wheels[i].BrakeTorque = brake;
            Wheels[i].SteerAngle = i < 2 ? steer : 0f;
        }
    }
}

/// <summary>Two wheels in the centre plane, rotation about its own Z axis frozen (it cannot fall over).</summary>
internal sealed class TestBike
{
    public readonly GameObject Root;
    public readonly Rigidbody Body;
    public readonly WheelCollider Front, Rear;

    public TestBike(Vector3 position, float heading = 0f, float mass = 250f)
    {
        Root = new GameObject("Bike");
        Root.Transform.SetPositionAndRotation(position, Quaternion.Euler(0f, heading, 0f));
        var frame = GameObject.Create("Frame", Root.Transform);
        frame.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        frame.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.5f, 1.6f);
        Body = Root.AddComponent<Rigidbody>();
        Body.Mass = mass;
        Body.Constraints = RigidbodyConstraints.FreezeRotationZ;
        // Places the centre of mass below the root and the wheel mounts, which lie at 0.3, so the
        // weight hangs low.
        Body.CenterOfMass = new Vector3(0f, -0.6f, 0f);
        // Needs Root to exist already, since the wheels are created as its children. The two
        // offsets give a wheelbase of 1.4.
        Front = MakeWheel("Front", 0.7f);
        Rear = MakeWheel("Rear", -0.7f);
    }

    WheelCollider MakeWheel(string name, float z)
    {
        var w = GameObject.Create(name + " WheelCollider", Root.Transform);
        w.Transform.LocalPosition = new Vector3(0f, 0.3f, z);
        var wc = w.AddComponent<WheelCollider>();
        wc.Radius = 0.3f;
        wc.Mass = 1000f;
        wc.SuspensionDistance = 0.2f;
        wc.SuspensionSpring = new JointSpring { Spring = 3500f, Damper = 4000f, TargetPosition = 0.5f };
        // The friction settings are read, changed and assigned back as a whole, so the fields not
        // named here keep their existing values. Slip at the extremum stays below slip at the
        // asymptote in both directions.
        var f = wc.ForwardFriction; f.ExtremumSlip = 0.4f; f.AsymptoteSlip = 0.8f; f.AsymptoteValue = 0.5f; f.Stiffness = 1f; wc.ForwardFriction = f;
        var s = wc.SidewaysFriction; s.ExtremumSlip = 0.2f; s.AsymptoteSlip = 0.5f; s.AsymptoteValue = 0.75f; s.Stiffness = 1f; wc.SidewaysFriction = s;
        return wc;
    }

    /// <summary>Keeps the wheel objects upright each step, as the bike component does.</summary>
    public void KeepWheelsUpright()
    {
        Vector3 fwd = Root.Transform.Forward;
        // Dropping the vertical part keeps the heading but discards pitch and lean. The bike must
        // not point straight up or down, as no direction would then be left to normalize.
        fwd.Y = 0f;
        Quaternion up = Quaternion.LookRotation(fwd.Normalized, Vector3.Up);
        // Sets world rotation, which the wheels lose again when their parent turns; hence the call
        // at each step.
        Front.Transform.Rotation = up;
        Rear.Transform.Rotation = up;
    }
}

/// <summary>
/// A ten-body ragdoll in the usual bone hierarchy: pelvis → chest (head as a second collider) → upper arms →
/// forearms, pelvis → thighs → shins; ball sockets with twist and swing limits, hinges at elbows and knees.
/// </summary>
internal sealed class TestRagdoll
{
    public readonly GameObject Root;
    public readonly List<Rigidbody> Bodies = new();
    public readonly List<Joint> Joints = new();

    public TestRagdoll(Vector3 position)
    {
        Root = new GameObject("Rider");
        Root.Transform.Position = position;
        // Pelvis and chest plus four limb parts on each side make the ten bodies. Offsets are
        // relative to the parent part, so a part must be created before anything that hangs from
        // it.
        var pelvis = Part("Pelvis", Root.Transform, new Vector3(0f, 1.0f, 0f), 12f, new Vector3(0.32f, 0.2f, 0.2f), null);
        var chest = Part("Chest", pelvis, new Vector3(0f, 0.35f, 0f), 20f, new Vector3(0.38f, 0.45f, 0.22f), null);
        // The head gets a collider but no Rigidbody, so it moves as part of the chest's body and
        // adds no entry to Bodies.
        var head = GameObject.Create("Head", chest);
        head.Transform.LocalPosition = new Vector3(0f, 0.38f, 0f);
        head.AddComponent<SphereCollider>().Radius = 0.12f;
        Ball(chest, pelvis, new Vector3(0f, 0.12f, 0f), -20f, 20f, 25f, 20f);
        // Runs twice, with -1 for the left side and 1 for the right; multiplying X offsets by it
        // mirrors the limbs.
        for (int side = -1; side <= 1; side += 2)
        {
            // Arm capsules lie along X (direction 0) and leg capsules along Y (direction 1),
            // matching the offsets that chain them. Joint anchors are given in the limb's own
            // frame: with length 0.3, the upper arm's inner end is 0.15 from its centre, towards
            // the chest.
            var upperArm = Capsule("UpperArm" + (side < 0 ? "L" : "R"), chest, new Vector3(side * 0.3f, 0.12f, 0f), 2.5f, 0.3f, 0);
            Ball(upperArm, chest, new Vector3(-side * 0.15f, 0f, 0f), -60f, 60f, 80f, 40f, Vector3.Right);
            var foreArm = Capsule("ForeArm" + (side < 0 ? "L" : "R"), upperArm, new Vector3(side * 0.3f, 0f, 0f), 1.8f, 0.28f, 0);
            Hinge(foreArm, upperArm, new Vector3(-side * 0.14f, 0f, 0f), Vector3.Up, 0f, 120f);
            var thigh = Capsule("Thigh" + (side < 0 ? "L" : "R"), pelvis, new Vector3(side * 0.1f, -0.3f, 0f), 7f, 0.42f, 1);
            Ball(thigh, pelvis, new Vector3(0f, 0.2f, 0f), -20f, 70f, 30f, 30f, Vector3.Up);
            var shin = Capsule("Shin" + (side < 0 ? "L" : "R"), thigh, new Vector3(0f, -0.42f, 0f), 4f, 0.4f, 1);
            // The knee anchor, 0.2 above the shin's centre, is its upper end. The shin hangs 0.42
            // below the thigh's centre, so the same point is at -0.22 in the thigh's frame, near
            // that capsule's lower end.
            Hinge(shin, thigh, new Vector3(0f, 0.2f, 0f), Vector3.Right, -120f, 0f);
        }
    }

    Transform Part(string name, Transform parent, Vector3 local, float mass, Vector3 size, Vector3? unused)
    {
        var go = GameObject.Create(name, parent);
        go.Transform.LocalPosition = local;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        // Registration order decides the order in which callers read poses, so it must stay the
        // same from run to run.
        Bodies.Add(rb);
        return go.Transform;
    }

    Transform Capsule(string name, Transform parent, Vector3 local, float mass, float length, int direction)
    {
        var go = GameObject.Create(name, parent);
        go.Transform.LocalPosition = local;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = 0.06f;
        c.Height = length;
        c.Direction = direction;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        Bodies.Add(rb);
        return go.Transform;
    }

    /// <summary>
    /// Adds the joint to the child part and connects it to the parent's body. Both parts need their
    /// Rigidbody by then, which Part and Capsule see to. Without an axis, twist is about the part's
    /// Y axis.
    /// </summary>
    void Ball(Transform part, Transform parent, Vector3 anchor, float lowTwist, float highTwist, float swing1, float swing2, Vector3? axis = null)
    {
        var j = part.GameObject.AddComponent<CharacterJoint>();
        j.ConnectedBody = parent.GameObject.GetComponent<Rigidbody>();
        j.Anchor = anchor;
        j.Axis = axis ?? Vector3.Up;
        j.SwingAxis = Vector3.Forward;
        j.LowTwistLimit = lowTwist;
        j.HighTwistLimit = highTwist;
        j.Swing1Limit = swing1;
        j.Swing2Limit = swing2;
        Joints.Add(j);
    }

    void Hinge(Transform part, Transform parent, Vector3 anchor, Vector3 axis, float min, float max)
    {
        var j = part.GameObject.AddComponent<HingeJoint>();
        j.ConnectedBody = parent.GameObject.GetComponent<Rigidbody>();
        j.Anchor = anchor;
        j.Axis = axis;
        // Switched on together with the limits, so that elbows and knees bend only within the
        // given range.
        j.UseLimits = true;
        j.Limits = new JointLimits(min, max);
        Joints.Add(j);
    }

    /// <summary>Largest distance between the two bodies' views of a joint anchor.</summary>
    public float WorstJointGap()
    {
        float worst = 0f;
        foreach (Joint j in Joints)
        {
            // Where the part itself carries the anchor now, in world space. In a perfectly held
            // joint this coincides with the point computed from the connected body.
            Vector3 a = j.Transform.TransformPoint(j.Anchor);
            // The anchor as the connected body carries it: its rest offset in that body's frame.
            Vector3 b = j.ConnectedBody!.Transform.TransformPoint(restAnchors[j]);
            worst = MathF.Max(worst, (a - b).Magnitude);
        }
        return worst;
    }

    /// <summary>
    /// Maps each joint to its anchor in the connected body's frame, as it was when RecordRest last
    /// ran.
    /// </summary>
    readonly Dictionary<Joint, Vector3> restAnchors = new();

    /// <summary>Remembers where each anchor sits in its connected body (call before simulating).</summary>
    public void RecordRest()
    {
        // Goes from the part's frame to world space and then into the connected body's frame, so
        // the result does not depend on where the ragdoll stands or how it is turned. Calling it
        // again later would take the current pose as rest and reset the measured gaps to zero.
        foreach (Joint j in Joints) restAnchors[j] = j.ConnectedBody!.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.Anchor));
    }
}
