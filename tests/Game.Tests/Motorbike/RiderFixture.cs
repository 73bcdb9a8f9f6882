/*
 * Builds a bike with a jointed rider, camera and crash trigger on top of the game-flow scene, for
 * tests of riding, limb placement and crashes. A test calls BuildRider once, then Ride to dictate
 * what the bike reports while frames run, and reads the outcome through Pinned, RagdollActive and
 * RagdollFrozen. BuildRider wires all references between BeginLoad and EndLoad, so that components
 * find their fields set when they start. Axle and Limb create the repeated parts, and Limb also
 * records each target and limb end for Pinned.
 */
using TorusRider.Game.Tests.GameFlow;

namespace TorusRider.Game.Tests.Motorbike;

/// <summary>
/// The game-flow managers, a camera manager and a bike with a small rider: a two-body ragdoll, four three-bone limbs
/// aimed at grips and pegs placed well away from where the limbs hang, and the crash trigger. Without a physics step
/// (the default here) the test sets the bike's speed, gear and ground contact itself.
/// </summary>
public abstract class RiderFixture : FlowFixture
{
    protected BikeControl Bike = null!;
    protected BikeAnimation Rider = null!;
    protected Animator RiderAnimator = null!;
    protected CameraManager Camera = null!;
    protected CrashCollisionHandler Trigger = null!;
    protected Transform MainBody = null!, Player = null!, Pelvis = null!, ThirdPerson = null!;
    /// <summary>
    /// Both are keyed by limb and filled by Limb: Points holds the target on the bike, Ends the
    /// last bone that should reach it.
    /// </summary>
    protected readonly Dictionary<AvatarIKGoal, Transform> Points = new(), Ends = new();
    protected Rigidbody[] RagdollBodies = [];
    protected Collider[] RagdollColliders = [];

    /// <summary>
    /// Local to MainBody, not a world position; the rider is placed here when built.
    /// </summary>
    protected static readonly Vector3 SeatPosition = new(0f, 0.9f, -0.2f);

    /// <summary>
    /// The order matters: the limbs need the Animator and the steering part, and BikeAnimation
    /// needs the targets that the limbs create. A step of 0 leaves physics out, and a test that
    /// needs contacts or a falling ragdoll passes a real one.
    /// </summary>
    protected void BuildRider(float fixedStep = 0f)
    {
        LayerMask.SetLayerName(10, "Player");
        LayerMask.SetLayerName(11, "Bike");
        Build(withAds: false);
        // A new scene resets the clocks, so the step is set only after Build has returned.
        Time.FixedDeltaTime = fixedStep;
        Scene.BeginLoad();
        var camGo = new GameObject("Main Camera");
        Engine.Rendering.Camera cam = camGo.AddComponent<Engine.Rendering.Camera>();
        camGo.AddComponent<WaterDetectionHandler>();
        Camera = new GameObject("CameraManager").AddComponent<CameraManager>();
        Camera.MainCamera = cam;
        Camera.UnderwaterUIOverlay = new GameObject("Underwater");

        var root = new GameObject("Bike") { Layer = 10 };
        root.Transform.Position = new Vector3(0f, 0.05f, 0f);
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = 200f;
        // A kinematic body is not moved by gravity or contacts, so the bike stays where it was
        // placed even when a test runs physics.
        body.IsKinematic = true;
        MainBody = GameObject.Create("MainBody", root.Transform).Transform;
        var steer = GameObject.Create("BikeSteer", MainBody);
        steer.Transform.LocalPosition = new Vector3(0f, 0.9f, 0.6f);
        Bike = root.AddComponent<BikeControl>();
        Bike.BikeWheels.Wheels.AxleFront = Axle("Front", 0.7f, out Bike.BikeWheels.Wheels.WheelFront);
        Bike.BikeWheels.Wheels.AxleBack = Axle("Back", -0.7f, out Bike.BikeWheels.Wheels.WheelBack);
        Bike.BikeSettings.MainBody = MainBody;
        Bike.BikeSettings.BikeSteer = steer.Transform;
        ThirdPerson = GameObject.Create("Camera3rdPersonTransform", root.Transform).Transform;
        ThirdPerson.LocalPosition = new Vector3(0f, 1.6f, -3.6f);
        Camera.SetFollowTarget(ThirdPerson);
        VehicleManager vehicles = new GameObject("VehicleManager").AddComponent<VehicleManager>();
        vehicles.Vehicles.Add(new VehicleData { BikeName = "Bike", Container = root, SelfRigidbody = body, Camera3rdPersonTransform = ThirdPerson });

        var rider = GameObject.Create("Rider", MainBody);
        rider.Layer = 10;
        Player = rider.Transform;
        Player.LocalPosition = SeatPosition;
        Pelvis = GameObject.Create("Pelvis", Player).Transform;
        Pelvis.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var chest = GameObject.Create("Chest", Pelvis);
        chest.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        // Pelvis and chest are the two ragdoll bodies. They start kinematic, so they follow the
        // seat until something releases them.
        foreach (GameObject part in new[] { Pelvis.GameObject, chest })
        {
            part.Layer = 10;
            Rigidbody rb = part.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            part.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.2f, 0.2f);
        }
        // Added after the loop because the joint needs the pelvis to have its Rigidbody already.
        chest.AddComponent<CharacterJoint>().ConnectedBody = Pelvis.GetComponent<Rigidbody>();

        RiderAnimator = rider.AddComponent<Animator>();
        var controller = new AnimatorController().AddFloat("speed").AddFloat("right").AddBool("grounded").AddFloat("wheelie");
        // The only clip touches the pelvis alone, so a limb that leaves its hanging pose has not
        // been moved by the animation.
        controller.AddLayer("Base").AddState("Sit", new PoseClip().Rotate("Pelvis", Quaternion.Identity));
        RiderAnimator.Controller = controller;
        // Measured from the bike's root, this arm starts at (-0.2, 1.5, -0.2) and hangs to height
        // 1.0. Its grip is 0.40 m from the shoulder, within the 0.5 m reach, but 0.34 m from the
        // hanging hand. Hand targets hang on the steering part and turn with it; foot targets
        // belong to the main body.
        Limb(AvatarIKGoal.LeftHand, chest.Transform, new Vector3(-0.2f, 0.2f, 0f), new Vector3(-0.3f, 1.2f, 0.05f), steer.Transform);
        Limb(AvatarIKGoal.RightHand, chest.Transform, new Vector3(0.2f, 0.2f, 0f), new Vector3(0.3f, 1.2f, 0.05f), steer.Transform);
        Limb(AvatarIKGoal.LeftFoot, Pelvis, new Vector3(-0.1f, 0f, 0f), new Vector3(-0.2f, 0.65f, 0.05f), MainBody);
        Limb(AvatarIKGoal.RightFoot, Pelvis, new Vector3(0.1f, 0f, 0f), new Vector3(0.2f, 0.65f, 0.05f), MainBody);

        Rider = root.AddComponent<BikeAnimation>();
        Rider.SelfBike = root.Transform;
        Rider.Player = Player;
        Rider.Pelvis = Pelvis;
        Rider.CrashSound = rider.AddComponent<AudioSource>();
        Rider.IKPoints.LeftHand = Points[AvatarIKGoal.LeftHand];
        Rider.IKPoints.RightHand = Points[AvatarIKGoal.RightHand];
        Rider.IKPoints.LeftFoot = Points[AvatarIKGoal.LeftFoot];
        Rider.IKPoints.RightFoot = Points[AvatarIKGoal.RightFoot];
        // The bike and its rider script refer to each other, so this link can be made only once
        // both exist.
        Bike.SelfBikeAnimation = Rider;
        vehicles.Vehicles[0].BikeScript = Bike;

        var trigger = GameObject.Create("CrashTrigger", root.Transform);
        trigger.Layer = 11;
        trigger.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var box = trigger.AddComponent<BoxCollider>();
        // Centred 1 m above the bike's root, the box spans heights 0.3 to 1.7 and reaches 1 m
        // ahead and behind. As a trigger it reports overlaps without pushing anything.
        box.Size = new Vector3(0.5f, 1.4f, 2f);
        box.IsTrigger = true;
        Trigger = trigger.AddComponent<CrashCollisionHandler>();
        Trigger.SelfBikeControl = Bike;
        Trigger.SelfBikeAnimation = Rider;
        Scene.EndLoad();

        // Searched from the rider down, so the bike's own body and the crash trigger are left out;
        // true includes inactive objects as well.
        RagdollBodies = Player.GetComponentsInChildren<Rigidbody>(true);
        RagdollColliders = Player.GetComponentsInChildren<Collider>(true);
        // As the level cleanup does before each ride.
        Rider.Respawn();
    }

    Transform Axle(string name, float z, out Transform? wheel)
    {
        var axle = GameObject.Create("Axle" + name, MainBody);
        axle.Transform.LocalPosition = new Vector3(0f, 0.3f, z);
        wheel = GameObject.Create("Wheel" + name, axle.Transform).Transform;
        return axle.Transform;
    }

    // A limb hanging straight down from its root, 0.25 m a bone; its target on the bike.
    void Limb(AvatarIKGoal goal, Transform parent, Vector3 at, Vector3 point, Transform pointParent)
    {
        Transform upper = GameObject.Create(goal + " Upper", parent).Transform;
        upper.LocalPosition = at;
        Transform lower = GameObject.Create(goal + " Lower", upper).Transform;
        lower.LocalPosition = new Vector3(0f, -0.25f, 0f);
        Transform end = GameObject.Create(goal + " End", lower).Transform;
        end.LocalPosition = new Vector3(0f, -0.25f, 0f);
        // The chain belongs to the Animator and is filled in place, so the Animator must exist
        // before this call. The hint lies forward and to the limb's own side, at three times its
        // sideways offset, which gives left and right limbs mirrored bends.
        IKChain chain = RiderAnimator.IKChains[(int)goal];
        (chain.Upper, chain.Lower, chain.End, chain.Hint) = (upper, lower, end, new Vector3(at.X * 3f, 0f, 1f));
        Transform p = GameObject.Create("IK " + goal, pointParent).Transform;
        // The point is given in the space of the bike's root while the parent may be the steering
        // part, which sits 0.9 up and 0.6 forward. It is therefore converted to a world position
        // rather than used as a local one.
        p.Position = pointParent.Root.TransformPoint(point);
        p.Rotation = Quaternion.Euler(0f, 0f, 20f);
        Points[goal] = p;
        Ends[goal] = end;
    }

    /// <summary>Sets what the bike reports (speed in mph, gear, direction, wheels on the ground) and runs frames.</summary>
    protected void Ride(float speed, int frames = 1, int gear = 3, bool backwards = false, bool grounded = true)
    {
        for (int i = 0; i < frames; i++)
        {
            // The bike component runs in these frames too and may write its own values, so the
            // four are set again before each one.
            Bike.Speed = speed;
            Bike.CurrentGear = gear;
            Bike.Backwards = backwards;
            Bike.Grounded = grounded;
            Frames();
        }
    }

    /// <summary>
    /// Two millimetres in world space. An unposed limb ends about 0.3 m from its target, so it
    /// cannot pass by chance.
    /// </summary>
    protected bool Pinned(AvatarIKGoal goal) => Vector3.Distance(Ends[goal].Position, Points[goal].Position) < 2e-3f;

    /// <summary>
    /// This and RagdollFrozen are not opposites: a half-switched ragdoll makes both false. Before
    /// BuildRider has filled the arrays both are true, because All holds for an empty array.
    /// </summary>
    protected bool RagdollActive => RagdollBodies.All(b => !b.IsKinematic) && RagdollColliders.All(c => c.Enabled);
    protected bool RagdollFrozen => RagdollBodies.All(b => b.IsKinematic) && RagdollColliders.All(c => !c.Enabled);
}
