/*
 * Checks that the animator's blending, crossfades, layers and arm IK move the bone transforms to
 * angles worked out by hand, and that the two-bone solver holds up on its own. The animator tests
 * build a controller, pass it to Rig, which hangs a three-bone arm under an Animator, then set
 * parameters, run scene frames of 1/60 s and read the bones. IKProbe takes part in the same frames
 * through its callback, recording the pose and setting a goal. TwoBoneIKTests leaves the animator
 * out and calls the solver directly.
 */
using TorusRider.Tests;

namespace TorusRider.Engine.Tests.Animation;

/// <summary>Records, during the IK callback, where the animator's goals started and what the bones looked like.</summary>
public sealed class IKProbe : Component
{
    public Animator Animator = null!;
    public Vector3? GoalAtCallback;
    public Quaternion ArmAtCallback;
    /// <summary>
    /// While this is null the callback only records; once set, later callbacks pin the right hand
    /// here at full weight.
    /// </summary>
    public Vector3? Pin;
    public int Calls;

    protected internal override void OnAnimatorIK(int layerIndex)
    {
        Calls++;
        // The goal and the arm are read before the pin is written, so the record shows what the
        // animator supplied and not the probe's own target.
        GoalAtCallback = Animator.GetIKPosition(AvatarIKGoal.RightHand);
        ArmAtCallback = Animator.Transform.GetChild(0).LocalRotation;
        if (Pin is { } p)
        {
            Animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            Animator.SetIKPosition(AvatarIKGoal.RightHand, p);
        }
    }
}

public sealed class AnimatorTests : IDisposable
{
    const float Frame = 1f / 60f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no scene is shared between
    /// tests.
    /// </summary>
    readonly Scene scene = new();
    Transform arm = null!, elbow = null!, hand = null!;

    public void Dispose() => scene.Dispose();

    static Quaternion Turn(float x) => Quaternion.Euler(x, 0f, 0f);

    // A root with a three-bone arm hanging down: arm (shoulder) → elbow → hand, 0.3 m each.
    Animator Rig(AnimatorController c)
    {
        scene.BeginLoad();
        var root = new GameObject("Rig");
        arm = GameObject.Create("Arm", root.Transform).Transform;
        elbow = GameObject.Create("Elbow", arm).Transform;
        elbow.LocalPosition = new Vector3(0f, -0.3f, 0f);
        hand = GameObject.Create("Hand", elbow).Transform;
        hand.LocalPosition = new Vector3(0f, -0.3f, 0f);
        Animator a = root.AddComponent<Animator>();
        a.Controller = c;
        // The slot is picked by the goal's number and must match the goal IKProbe pins. The hint
        // lies at z = 1, in front of the arm, which the later elbow check relies on.
        IKChain chain = a.IKChains[(int)AvatarIKGoal.RightHand];
        (chain.Upper, chain.Lower, chain.End, chain.Hint) = (arm, elbow, hand, new Vector3(0f, -0.3f, 1f));
        scene.EndLoad();
        return a;
    }

    static float Angle(Quaternion a, Quaternion b) => Quaternion.Angle(a, b);

    [Fact]
    public void A_blend_tree_a_crossfade_and_an_additive_layer_combine_as_weighted()
    {
        var c = new AnimatorController().AddFloat("lean").AddBool("up", false);
        AnimatorControllerLayer baseLayer = c.AddLayer("Base");
        AnimatorState down = baseLayer.AddState("Down", new BlendTree1D("lean")
            .Add(0f, new PoseClip().Rotate("Arm", Turn(0f)))
            .Add(1f, new PoseClip().Rotate("Arm", Turn(80f))));
        AnimatorState up = baseLayer.AddState("Up", new PoseClip().Rotate("Arm", Turn(-90f)).Move("Arm", new Vector3(0f, 0.2f, 0f)));
        down.AddTransition(up, 0.5f, new AnimatorCondition(AnimatorConditionMode.If, "up"));
        up.AddTransition(down, 0.5f, new AnimatorCondition(AnimatorConditionMode.IfNot, "up"));
        c.AddLayer("Twist", AnimatorLayerBlendingMode.Additive, 0.5f).AddState("Twist", new PoseClip().Rotate("Elbow", Quaternion.Euler(0f, 0f, 40f)));
        Animator a = Rig(c);

        a.SetFloat("lean", 0.25f);
        scene.RunFrame(Frame);
        Assert.True(Angle(arm.LocalRotation, Turn(20f)) < 0.01f, $"blend tree at a quarter: {arm.LocalEulerAngles}");
        // Half of the additive layer's 40° on top of the elbow's rest.
        Assert.True(Angle(elbow.LocalRotation, Quaternion.Euler(0f, 0f, 20f)) < 0.01f, $"additive at half weight: {elbow.LocalEulerAngles}");
        a.SetFloat("lean", 5f);
        scene.RunFrame(Frame);
        Assert.True(Angle(arm.LocalRotation, Turn(80f)) < 0.01f, "past the last threshold the last child holds");

        a.SetFloat("lean", 0f);
        a.SetBool("up", true);
        for (int i = 0; i < 15; i++) scene.RunFrame(Frame); // a quarter second into the half-second fade
        Assert.True(a.IsInTransition(0));
        Assert.Equal("Up", a.GetCurrentStateName(0));
        // Half way from 0° to −90° is 45°, and half of the 0.2 move is 0.1. One frame of an even
        // 30-frame fade turns the arm 3° and lifts it 0.0067, so both ranges leave room for a
        // frame either way.
        Assert.InRange(Angle(arm.LocalRotation, Turn(0f)), 40f, 50f);
        Assert.InRange(arm.LocalPosition.Y, 0.09f, 0.11f);
        for (int i = 0; i < 20; i++) scene.RunFrame(Frame);
        Assert.False(a.IsInTransition(0));
        Assert.True(Angle(arm.LocalRotation, Turn(-90f)) < 0.01f);

        // Turned back half way: the fade reverses from where it is instead of jumping.
        a.SetBool("up", false);
        for (int i = 0; i < 6; i++) scene.RunFrame(Frame);
        a.SetBool("up", true);
        scene.RunFrame(Frame);
        Assert.Equal("Up", a.GetCurrentStateName(0));
        // Six of 30 frames back turn the arm about 18° away from −90°, and the frame after takes
        // some of that back. A fade started over from Down would leave it nearly 90° off.
        Assert.True(Angle(arm.LocalRotation, Turn(-90f)) < 30f, $"after a short fade back: {arm.LocalEulerAngles}");
    }

    [Fact]
    public void IK_goals_start_at_the_posed_hand_and_pin_it_after_the_callbacks_and_a_disabled_animator_leaves_the_bones()
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Forward", new PoseClip().Rotate("Arm", Turn(-90f)).Rotate("Elbow", Turn(0f)));
        Animator a = Rig(c);
        IKProbe probe = a.GameObject.AddComponent<IKProbe>();
        probe.Animator = a;

        scene.RunFrame(Frame);
        Assert.Equal(1, probe.Calls);
        // The goal starts where the pose put the hand (arm straight forward), after the pose and before the solve.
        Assert.True(Vector3.Distance(probe.GoalAtCallback!.Value, new Vector3(0f, 0f, 0.6f)) < 1e-4f, $"{probe.GoalAtCallback}");
        Assert.True(Angle(probe.ArmAtCallback, Turn(-90f)) < 0.01f);

        // About 0.415 from the shoulder, inside the 0.6 the arm can span, so the hand can land on
        // it with a bent elbow.
        var target = new Vector3(0.1f, -0.2f, 0.35f);
        probe.Pin = target;
        scene.RunFrame(Frame);
        Assert.True(Vector3.Distance(hand.Position, target) < 1e-3f, $"hand at {hand.Position}");
        Assert.True(elbow.Position.Z > 0.1f, "the elbow bends towards the hint, in front");

        a.Enabled = false;
        // Set by hand after disabling: if the animator still wrote its pose, this angle would be
        // gone after the next frame.
        arm.LocalRotation = Turn(33f);
        scene.RunFrame(Frame);
        Assert.Equal(2, probe.Calls); // no animator at work, no IK pass
        Assert.True(Angle(arm.LocalRotation, Turn(33f)) < 0.01f);
        a.Enabled = true;
        // Pin is still set, so one frame after enabling is enough to bring the hand back to the
        // target.
        scene.RunFrame(Frame);
        Assert.True(Vector3.Distance(hand.Position, target) < 1e-3f);
    }

    [Fact]
    public void Unknown_parameters_and_bones_are_reported_once_and_change_nothing()
    {
        var c = new AnimatorController().AddFloat("speed");
        c.AddLayer("Base").AddState("Pose", new PoseClip().Rotate("Arm", Turn(10f)).Rotate("Tail", Turn(30f)));
        // Opened before Rig, so warnings raised while the rig is built are counted along with
        // those from the frame.
        using var log = Log.Capture();
        Animator a = Rig(c);
        a.SetFloat("sped", 3f);
        a.SetFloat("sped", 4f);
        a.SetBool("speed", true); // a float, not a bool
        scene.RunFrame(Frame);
        Assert.Equal(0f, a.GetFloat("speed"));
        Assert.Equal(1, log.Warnings.Count(w => w.Contains("\"sped\"")));
        Assert.Single(log.Warnings, w => w.Contains("bool parameter \"speed\""));
        Assert.Single(log.Warnings, w => w.Contains("no bone \"Tail\""));
        Assert.True(Angle(arm.LocalRotation, Turn(10f)) < 0.01f);
    }

    [Fact]
    public void The_animation_step_allocates_nothing()
    {
        var c = new AnimatorController().AddFloat("x");
        AnimatorControllerLayer l = c.AddLayer("Base");
        AnimatorState s = l.AddState("A", new BlendTree1D("x").Add(0f, new PoseClip().Rotate("Arm", Turn(0f))).Add(1f, new PoseClip().Rotate("Arm", Turn(60f))));
        AnimatorState t = l.AddState("B", new PoseClip().Rotate("Elbow", Turn(30f)));
        s.AddTransition(t, 0.2f, new AnimatorCondition(AnimatorConditionMode.Greater, "x", 0.9f));
        t.AddTransition(s, 0.2f, new AnimatorCondition(AnimatorConditionMode.Less, "x", 0.9f));
        Animator a = Rig(c);
        IKProbe probe = a.GameObject.AddComponent<IKProbe>();
        probe.Animator = a;
        probe.Pin = new Vector3(0f, -0.3f, 0.3f);
        int n = 0;
        // x climbs from 0 to 1.19 over 120 calls, then drops to 0. It passes 0.9 at count 91,
        // which starts the fade to B, and stays above for 29 calls, longer than the 12-frame fade;
        // the drop starts the way back. Each round thus covers blending, both transitions and IK.
        long bytes = AllocationProbe.SteadyBytes(() => { a.SetFloat("x", n++ % 120 / 100f); scene.RunFrame(Frame); }, 240);
        Assert.Equal(0, bytes);
    }
}

public sealed class TwoBoneIKTests : IDisposable
{
    readonly Scene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The bones are 0.3 and 0.25 long, so targets between 0.05 and 0.55 from the shoulder can be
    /// reached. The folded case is about 0.078 away, just above the lower limit.
    /// </summary>
    [Theory]
    [InlineData(0.2f, -0.3f, 0.3f, true)]   // in front and below, in reach
    [InlineData(-0.35f, 0.1f, 0.1f, true)]  // to the side and up
    [InlineData(0f, -0.05f, 0.06f, true)]   // folded nearly shut
    [InlineData(0f, 0.2f, 1.5f, false)]     // out of reach: stretched straight at it
    public void The_hand_reaches_the_target_with_the_bone_lengths_kept_and_the_elbow_to_the_hint(float x, float y, float z, bool reachable)
    {
        var root = new GameObject("Arm");
        Transform upper = root.Transform;
        Transform lower = GameObject.Create("Forearm", upper).Transform;
        lower.LocalPosition = new Vector3(0f, -0.3f, 0f);
        Transform end = GameObject.Create("Hand", lower).Transform;
        end.LocalPosition = new Vector3(0f, -0.25f, 0f);
        var target = new Vector3(x, y, z);
        var hint = new Vector3(0f, -1f, -1f); // bend down and back

        TwoBoneIK.Solve(upper, lower, end, target, hint);

        Assert.Equal(0.3f, Vector3.Distance(upper.Position, lower.Position), 4);
        Assert.Equal(0.25f, Vector3.Distance(lower.Position, end.Position), 4);
        // The shoulder stands at the origin, so the normalized target is also the direction from
        // shoulder to target.
        Vector3 dir = target.Normalized;
        if (reachable) Assert.True(Vector3.Distance(end.Position, target) < 1e-3f, $"hand at {end.Position}");
        else Assert.True(Vector3.Distance(end.Position, dir * 0.55f) < 2e-3f, $"hand at {end.Position}");
        // The elbow sits off the shoulder–target line on the hint's side.
        Vector3 elbow = lower.Position, off = elbow - dir * Vector3.Dot(elbow, dir);
        // Taking away the part along dir leaves the sideways part of the hint, as was done for the
        // elbow; a positive dot product puts both on the same side.
        Vector3 side = hint - dir * Vector3.Dot(hint, dir);
        // A stretched arm is straight, so the elbow's sideways part is near zero and its sign
        // tells nothing; the check is skipped out of reach.
        Assert.True(!reachable || Vector3.Dot(off, side) > 0f, $"elbow {elbow}");
    }
}
