/*
 * Turns named parameters into a pose: state machines choose motions, each layer's motion is
 * blended onto the rest pose, and limbs are then bent towards goals. EnsureBound resolves bones,
 * parameters, layers and buffers into arrays on first use, and assigning a controller makes the
 * next use rebuild them. EvaluatePose must run before SolveIK in a frame, because it writes the
 * bones and resets the goals to the posed limb ends. Callbacks between the two may move those
 * goals, and SolveIK then applies them by weight.
 */
namespace TorusRider.Engine.Animation;

/// <summary>The four limb ends an animator can pin by inverse kinematics.</summary>
public enum AvatarIKGoal { LeftFoot = 0, RightFoot = 1, LeftHand = 2, RightHand = 3 }

/// <summary>
/// A two-bone limb: <see cref="Upper"/> → <see cref="Lower"/> → <see cref="End"/>, bending towards
/// <see cref="Hint"/>, a point in the animator's own frame (in front of the knee, behind the elbow).
/// </summary>
[Serializable]
public sealed class IKChain
{
    public Transform? Upper, Lower, End;
    public Vector3 Hint;
}

/// <summary>
/// Poses the bones below its object from a controller's layered state machines and named parameters, then lets
/// IK callbacks pin hands and feet. Evaluated in the animation step, after every LateUpdate. A disabled animator
/// leaves the bones alone (a ragdoll can take them).
/// </summary>
public sealed class Animator : Component
{
    AnimatorController? controller;
    /// <summary>Limbs by <see cref="AvatarIKGoal"/>; an entry without bones cannot be pinned.</summary>
    public IKChain[] IKChains = [new(), new(), new(), new()];

    public AnimatorController? Controller
    {
        get => controller;
        // Only marks the binding stale. The rebuild on next use puts parameters back to their
        // defaults and each layer back to its starting state.
        set { controller = value; bound = false; }
    }

    [NonSerialized] bool bound;
    [NonSerialized] Transform[] bones = [];
    [NonSerialized] Quaternion[] restRotations = [];
    [NonSerialized] Vector3[] restPositions = [];
    /// <summary>
    /// For each clip, maps an entry's position in the clip to an index into bones, or -1 where no
    /// such bone was found.
    /// </summary>
    [NonSerialized] Dictionary<PoseClip, int[]> clipBones = new();
    [NonSerialized] Dictionary<string, int> parameterIndex = new();
    /// <summary>
    /// Shares its index with floats and bools: slot i describes the controller's parameter i,
    /// whichever type it has.
    /// </summary>
    [NonSerialized] AnimatorControllerParameterType[] parameterTypes = [];
    [NonSerialized] float[] floats = [];
    [NonSerialized] bool[] bools = [];
    [NonSerialized] LayerRun[] layers = [];
    /// <summary>
    /// The layers accumulate in result. One layer's pose is prepared in layerPose, from stateA
    /// alone or, during a fade, from stateA and stateB together.
    /// </summary>
    [NonSerialized] PoseBuffer result = new(0), layerPose = new(0), stateA = new(0), stateB = new(0);
    [NonSerialized] PoseBuffer[] scratch = [];
    [NonSerialized] HashSet<string>? reported;
    // Goals and weights are copied with the animator; everything above is rebuilt on first use.
    Vector3[] goalPositions = new Vector3[4];
    /// <summary>
    /// Filled in explicitly because a new array would hold all-zero quaternions, which are not
    /// valid rotations.
    /// </summary>
    Quaternion[] goalRotations = [Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity];
    float[] positionWeights = new float[4], rotationWeights = new float[4];

    struct LayerRun
    {
        /// <summary>
        /// Current is -1 for a layer without states, and Next is -1 when no fade is running.
        /// Progress and Duration are in the same time unit as the dt passed to EvaluatePose.
        /// </summary>
        public int Current, Next;
        public float Progress, Duration, Weight;
    }

    /// <summary>How many bones the controller poses.</summary>
    public int BoneCount { get { EnsureBound(); return bones.Length; } }

    protected internal override void Awake() => EnsureBound();

    protected internal override void OnEnable()
    {
        if (owner.Scene != null) AnimationSystem.Of(owner.Scene).Add(this);
    }

    protected internal override void OnDisable() => owner.Scene?.GetSystem<AnimationSystem>()?.Remove(this);

    // ---------------------------------------------------------------- parameters

    public void SetFloat(string name, float value)
    {
        int i = Find(name, AnimatorControllerParameterType.Float);
        if (i >= 0) floats[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Find(name, AnimatorControllerParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    public void SetBool(string name, bool value)
    {
        int i = Find(name, AnimatorControllerParameterType.Bool);
        if (i >= 0) bools[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = Find(name, AnimatorControllerParameterType.Bool);
        return i >= 0 && bools[i];
    }

    /// <summary>
    /// Returns the slot only if both name and type match. Otherwise it gives -1, so setters do
    /// nothing and getters return 0 or false. The warning is logged once per name, so a bad name
    /// used each frame doesn't flood the log.
    /// </summary>
    int Find(string name, AnimatorControllerParameterType type)
    {
        EnsureBound();
        if (parameterIndex.TryGetValue(name, out int i) && parameterTypes[i] == type) return i;
        reported ??= new HashSet<string>();
        if (reported.Add(name)) Log.Warning($"Animator on '{Name}': no {type.ToString().ToLowerInvariant()} parameter \"{name}\".");
        return -1;
    }

    /// <summary>The state a layer shows (the one it is fading to, during a fade).</summary>
    public string GetCurrentStateName(int layer)
    {
        EnsureBound();
        // The cast to uint turns a negative layer into a huge number, so one comparison rejects
        // both ends of the range.
        if (controller == null || (uint)layer >= (uint)layers.Length) return "";
        LayerRun r = layers[layer];
        List<AnimatorState> states = controller.Layers[layer].States;
        int s = r.Next >= 0 ? r.Next : r.Current;
        return s >= 0 && s < states.Count ? states[s].Name : "";
    }

    public bool IsInTransition(int layer)
    {
        EnsureBound();
        return (uint)layer < (uint)layers.Length && layers[layer].Next >= 0;
    }

    // ---------------------------------------------------------------- IK goals

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => goalPositions[(int)goal] = position;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => goalRotations[(int)goal] = rotation;
    /// <summary>
    /// Weights are clamped to 0..1 and persist from frame to frame, unlike the goals, which
    /// EvaluatePose overwrites. A limb stays pinned until its weight is set back to 0.
    /// </summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => positionWeights[(int)goal] = Mathf.Clamp01(weight);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => rotationWeights[(int)goal] = Mathf.Clamp01(weight);
    public Vector3 GetIKPosition(AvatarIKGoal goal) => goalPositions[(int)goal];
    public float GetIKPositionWeight(AvatarIKGoal goal) => positionWeights[(int)goal];

    // ---------------------------------------------------------------- binding

    void EnsureBound()
    {
        // Without an owner nothing is marked as bound, so a later call tries again.
        if (bound || owner == null) return;
        bound = true;
        clipBones = new Dictionary<PoseClip, int[]>();
        parameterIndex = new Dictionary<string, int>();
        var clips = new List<PoseClip>();
        int depth = 0;
        AnimatorController? c = controller;
        if (c != null)
            foreach (AnimatorControllerLayer l in c.Layers)
                foreach (AnimatorState s in l.States)
                {
                    if (s.Motion == null) continue;
                    s.Motion.CollectClips(clips);
                    // The deepest motion decides how many scratch buffers are allocated below.
                    depth = Math.Max(depth, s.Motion.Depth);
                }

        // The bones are the descendants a pose names, found by name (the first one in depth order wins).
        var names = new HashSet<string>();
        foreach (PoseClip clip in clips) foreach (PoseClip.Entry e in clip.Entries) names.Add(e.Bone);
        var found = new Dictionary<string, Transform>();
        var queue = new Queue<Transform>();
        // The search starts at the children, so the animator's own object is never a bone. The
        // queue goes level by level and TryAdd keeps the first match: a name two levels down beats
        // the same name four levels down, whichever branch comes first.
        for (int i = 0; i < Transform.ChildCount; i++) queue.Enqueue(Transform.GetChild(i));
        while (queue.Count > 0)
        {
            Transform t = queue.Dequeue();
            if (names.Contains(t.Name)) found.TryAdd(t.Name, t);
            for (int i = 0; i < t.ChildCount; i++) queue.Enqueue(t.GetChild(i));
        }
        var list = new List<Transform>();
        var index = new Dictionary<string, int>();
        foreach (string n in names)
        {
            if (!found.TryGetValue(n, out Transform? t))
            {
                Log.Warning($"Animator on '{Name}': no bone \"{n}\" below it; poses for it are skipped.");
                continue;
            }
            index[n] = list.Count;
            list.Add(t);
        }
        bones = list.ToArray();
        restRotations = new Quaternion[bones.Length];
        restPositions = new Vector3[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            // The rest pose is whatever the bones hold at binding time. Every evaluation starts
            // from it.
            restRotations[i] = bones[i].LocalRotation;
            restPositions[i] = bones[i].LocalPosition;
        }
        foreach (PoseClip clip in clips)
        {
            var map = new int[clip.Entries.Count];
            for (int i = 0; i < map.Length; i++) map[i] = index.TryGetValue(clip.Entries[i].Bone, out int b) ? b : -1;
            clipBones[clip] = map;
        }

        int pc = c?.Parameters.Count ?? 0;
        parameterTypes = new AnimatorControllerParameterType[pc];
        floats = new float[pc];
        bools = new bool[pc];
        for (int i = 0; i < pc; i++)
        {
            AnimatorControllerParameter p = c!.Parameters[i];
            // A duplicate keeps its empty slot, so the later slots still line up with the
            // controller's parameter list.
            if (!parameterIndex.TryAdd(p.Name, i)) { Log.Warning($"Animator on '{Name}': parameter \"{p.Name}\" is declared twice; the first is used."); continue; }
            parameterTypes[i] = p.Type;
            floats[i] = p.DefaultFloat;
            bools[i] = p.DefaultBool;
        }

        int lc = c?.Layers.Count ?? 0;
        layers = new LayerRun[lc];
        for (int i = 0; i < lc; i++)
        {
            AnimatorControllerLayer l = c!.Layers[i];
            // IndexOf gives -1 for a default state outside this layer, and the Math.Max below
            // turns that into the first state. An empty layer gets -1 and is skipped in stepping
            // and posing.
            int start = l.DefaultState != null ? l.States.IndexOf(l.DefaultState) : 0;
            layers[i] = new LayerRun { Current = l.States.Count > 0 ? Math.Max(start, 0) : -1, Next = -1, Weight = Mathf.Clamp01(l.DefaultWeight) };
        }
        int n2 = bones.Length;
        result = new PoseBuffer(n2);
        layerPose = new PoseBuffer(n2);
        stateA = new PoseBuffer(n2);
        stateB = new PoseBuffer(n2);
        // Two buffers per nesting level, and at least one pair. A depth of 3 gives 6 buffers.
        scratch = new PoseBuffer[Math.Max(depth, 1) * 2];
        for (int i = 0; i < scratch.Length; i++) scratch[i] = new PoseBuffer(n2);
    }

    internal int[] BonesOf(PoseClip clip) => clipBones.TryGetValue(clip, out int[]? m) ? m : [];

    /// <summary>
    /// Level 1, side 1 is buffer 3. An index past the end is clamped to the last buffer.
    /// </summary>
    internal PoseBuffer Scratch(int depth, int side) => scratch[Math.Min(depth * 2 + side, scratch.Length - 1)];

    // ---------------------------------------------------------------- evaluation

    /// <summary>Steps the state machines by <paramref name="dt"/>, poses the bones and points the IK goals at the posed limb ends.</summary>
    internal void EvaluatePose(float dt)
    {
        EnsureBound();
        AnimatorController? c = controller;
        if (c != null && bones.Length > 0)
        {
            // Starting from rest each frame keeps additive layers from piling up over time, and
            // returns bones that no layer drives to their rest pose.
            restRotations.CopyTo(result.Rotations, 0);
            restPositions.CopyTo(result.Positions, 0);
            for (int l = 0; l < layers.Length; l++)
            {
                AnimatorControllerLayer layer = c.Layers[l];
                // Steps before the weight check, so a layer with zero weight still follows its
                // parameters. The copy in r is taken afterwards to see the new state.
                StepStateMachine(ref layers[l], layer, dt);
                LayerRun r = layers[l];
                if (r.Current < 0 || r.Weight <= 0f) continue;
                EvaluateState(layer.States[r.Current], stateA);
                if (r.Next >= 0)
                {
                    EvaluateState(layer.States[r.Next], stateB);
                    // With 0.1 elapsed of a 0.4 fade, the blend factor is 0.25.
                    layerPose.Blend(stateA, stateB, r.Duration > 0f ? r.Progress / r.Duration : 1f);
                }
                else layerPose.CopyFrom(stateA);
                Apply(layer.BlendingMode, r.Weight);
            }
            for (int i = 0; i < bones.Length; i++) bones[i].SetLocalPositionAndRotation(result.Positions[i], result.Rotations[i]);
        }
        // Runs even without a controller or bones, so a goal that no callback moves stays at the
        // limb's present end.
        for (int g = 0; g < 4; g++)
        {
            Transform? end = IKChains.Length > g ? IKChains[g]?.End : null;
            if (end == null) continue;
            goalPositions[g] = end.Position;
            goalRotations[g] = end.Rotation;
        }
    }

    void EvaluateState(AnimatorState state, PoseBuffer into)
    {
        // The buffers are reused across layers, so the previous contents must go first. A state
        // without a motion leaves the buffer cleared.
        into.Clear();
        state.Motion?.Evaluate(this, into, 0);
    }

    /// <summary>
    /// Each bone's own weight is multiplied by the layer's: 0.5 in a layer at 0.8 gives 0.4.
    /// Override moves the result that fraction of the way to the layer's pose. Additive treats the
    /// pose as an offset and adds that fraction of it, so a 30 degree turn adds 12. Later layers
    /// build on earlier ones.
    /// </summary>
    void Apply(AnimatorLayerBlendingMode mode, float weight)
    {
        for (int i = 0; i < bones.Length; i++)
        {
            float wr = layerPose.RotationWeights[i] * weight, wp = layerPose.PositionWeights[i] * weight;
            if (mode == AnimatorLayerBlendingMode.Override)
            {
                if (wr > 0f) result.Rotations[i] = Quaternion.Slerp(result.Rotations[i], layerPose.Rotations[i], wr);
                if (wp > 0f) result.Positions[i] = Vector3.Lerp(result.Positions[i], layerPose.Positions[i], wp);
            }
            else
            {
                if (wr > 0f) result.Rotations[i] = Quaternion.Normalize(result.Rotations[i] * Quaternion.Slerp(Quaternion.Identity, layerPose.Rotations[i], wr));
                if (wp > 0f) result.Positions[i] += layerPose.Positions[i] * wp;
            }
        }
    }

    void StepStateMachine(ref LayerRun r, AnimatorControllerLayer layer, float dt)
    {
        if (r.Current < 0) return;
        if (r.Next >= 0)
        {
            // A fade can only be turned back: a way out of the state being faded to that leads back where it came from.
            AnimatorStateTransition? back = Taken(layer.States[r.Next]);
            if (back != null && layer.States.IndexOf(back.Destination) == r.Current)
            {
                (r.Current, r.Next) = (r.Next, r.Current);
                // Swapping the ends mirrors the progress so the pose doesn't jump: 0.1 into a 0.4
                // fade becomes 0.3 of the way back. The original fade's duration is kept.
                r.Progress = MathF.Max(0f, r.Duration - r.Progress);
            }
            r.Progress += dt;
            // Time beyond the end of the fade is dropped, and the new state's own transitions are
            // first considered on the next step.
            if (r.Progress >= r.Duration) { r.Current = r.Next; r.Next = -1; r.Progress = 0f; }
            return;
        }
        AnimatorStateTransition? t = Taken(layer.States[r.Current]);
        if (t == null) return;
        int to = layer.States.IndexOf(t.Destination);
        // A destination outside this layer, or the current state itself, is ignored. Later
        // transitions are not tried in its place.
        if (to < 0 || to == r.Current) return;
        if (t.Duration <= 0f) { r.Current = to; return; }
        r.Next = to;
        r.Duration = t.Duration;
        // No time is added on this step, so the frame that starts a fade still shows the old
        // state.
        r.Progress = 0f;
    }

    /// <summary>
    /// List order is priority: the first transition whose conditions all hold wins. One without
    /// conditions is never taken.
    /// </summary>
    AnimatorStateTransition? Taken(AnimatorState state)
    {
        List<AnimatorStateTransition> ts = state.Transitions;
        for (int i = 0; i < ts.Count; i++)
        {
            List<AnimatorCondition> cs = ts[i].Conditions;
            if (cs.Count == 0) continue;
            bool all = true;
            for (int k = 0; k < cs.Count && all; k++) all = Holds(cs[k]);
            if (all) return ts[i];
        }
        return null;
    }

    bool Holds(in AnimatorCondition c)
    {
        // An unknown parameter fails its condition in any mode, IfNot included, which blocks the
        // whole transition. Unlike Find, this logs nothing.
        if (!parameterIndex.TryGetValue(c.Parameter, out int i)) return false;
        return c.Mode switch
        {
            AnimatorConditionMode.If => bools[i],
            AnimatorConditionMode.IfNot => !bools[i],
            AnimatorConditionMode.Greater => floats[i] > c.Threshold,
            AnimatorConditionMode.Less => floats[i] < c.Threshold,
            _ => false,
        };
    }

    /// <summary>Pins each limb with a weight to its goal.</summary>
    internal void SolveIK()
    {
        // IKChains can be replaced from outside, so its length is checked as well as the four
        // goals.
        for (int g = 0; g < 4 && g < IKChains.Length; g++)
        {
            IKChain? chain = IKChains[g];
            if (chain?.Upper == null || chain.Lower == null || chain.End == null) continue;
            float pw = positionWeights[g], rw = rotationWeights[g];
            if (pw > 0f)
                TwoBoneIK.Solve(chain.Upper, chain.Lower, chain.End, goalPositions[g], Transform.TransformPoint(chain.Hint), pw);
            // Comes after the position solve because turning the upper bones carries the end
            // along. Done earlier, the rotation set here would be disturbed. It also works alone,
            // when only the rotation has a weight.
            if (rw > 0f) chain.End.Rotation = Quaternion.Slerp(chain.End.Rotation, goalRotations[g], rw);
        }
    }
}
