namespace TorusRider.Engine.Animation;

/// <summary>
/// Local bone rotations and positions with a weight per channel: how much of each bone the motion that filled it
/// wants to set (0: leave the bone to the layers below).
/// </summary>
public sealed class PoseBuffer
{
    public readonly Quaternion[] Rotations;
    public readonly Vector3[] Positions;
    public readonly float[] RotationWeights, PositionWeights;

    public PoseBuffer(int bones)
    {
        Rotations = new Quaternion[bones];
        Positions = new Vector3[bones];
        RotationWeights = new float[bones];
        PositionWeights = new float[bones];
        Clear();
    }

    public int Count => Rotations.Length;

    public void Clear()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        Array.Clear(Positions);
        Array.Clear(RotationWeights);
        Array.Clear(PositionWeights);
    }

    public void CopyFrom(PoseBuffer other)
    {
        other.Rotations.CopyTo(Rotations, 0);
        other.Positions.CopyTo(Positions, 0);
        other.RotationWeights.CopyTo(RotationWeights, 0);
        other.PositionWeights.CopyTo(PositionWeights, 0);
    }

    /// <summary>
    /// This = a blend from <paramref name="a"/> (at 0) to <paramref name="b"/> (at 1). A bone only one side sets keeps
    /// that side's value, its weight scaled by that side's share.
    /// </summary>
    public void Blend(PoseBuffer a, PoseBuffer b, float t)
    {
        t = Mathf.Clamp01(t);
        for (int i = 0; i < Rotations.Length; i++)
        {
            float wa = a.RotationWeights[i] * (1f - t), wb = b.RotationWeights[i] * t, w = wa + wb;
            RotationWeights[i] = w;
            Rotations[i] = wa <= 0f ? b.Rotations[i] : wb <= 0f ? a.Rotations[i] : Quaternion.Slerp(a.Rotations[i], b.Rotations[i], wb / w);
            wa = a.PositionWeights[i] * (1f - t); wb = b.PositionWeights[i] * t; w = wa + wb;
            PositionWeights[i] = w;
            Positions[i] = wa <= 0f ? b.Positions[i] : wb <= 0f ? a.Positions[i] : Vector3.Lerp(a.Positions[i], b.Positions[i], wb / w);
        }
    }
}

/// <summary>What a state shows: a fixed pose or a blend of poses driven by a parameter.</summary>
public abstract class Motion
{
    public string Name = "";

    /// <summary>Fills <paramref name="into"/> (cleared by the caller) for the animator's current parameters.</summary>
    internal abstract void Evaluate(Animator animator, PoseBuffer into, int depth);

    /// <summary>Every pose this motion can show (for binding bone names once).</summary>
    internal abstract void CollectClips(List<PoseClip> into);

    internal abstract int Depth { get; }
}

/// <summary>
/// A fixed pose: local rotations (and optionally positions) for named bones. In an additive layer the values are
/// turns and offsets added to the pose below; elsewhere they replace it.
/// </summary>
public sealed class PoseClip : Motion
{
    public readonly struct Entry
    {
        public readonly string Bone;
        public readonly Quaternion Rotation;
        public readonly Vector3 Position;
        public readonly bool HasRotation, HasPosition;

        public Entry(string bone, Quaternion rotation, bool hasRotation, Vector3 position, bool hasPosition)
        {
            Bone = bone; Rotation = rotation; HasRotation = hasRotation; Position = position; HasPosition = hasPosition;
        }
    }

    public readonly List<Entry> Entries = new();

    public PoseClip(string name = "") { Name = name; }

    public PoseClip Rotate(string bone, Quaternion rotation)
    {
        Entries.Add(new Entry(bone, rotation, true, Vector3.Zero, false));
        return this;
    }

    public PoseClip Rotate(string bone, float x, float y, float z) => Rotate(bone, Quaternion.Euler(x, y, z));

    public PoseClip Move(string bone, Vector3 position)
    {
        Entries.Add(new Entry(bone, Quaternion.Identity, false, position, true));
        return this;
    }

    internal override void Evaluate(Animator animator, PoseBuffer into, int depth)
    {
        int[] bones = animator.BonesOf(this);
        for (int i = 0; i < bones.Length; i++)
        {
            int b = bones[i];
            if (b < 0) continue;
            Entry e = Entries[i];
            if (e.HasRotation) { into.Rotations[b] = e.Rotation; into.RotationWeights[b] = 1f; }
            if (e.HasPosition) { into.Positions[b] = e.Position; into.PositionWeights[b] = 1f; }
        }
    }

    internal override void CollectClips(List<PoseClip> into) { if (!into.Contains(this)) into.Add(this); }

    internal override int Depth => 0;
}

/// <summary>Blends its children by one float parameter; each child sits at a threshold, in rising order.</summary>
public sealed class BlendTree1D : Motion
{
    public string Parameter = "";
    public readonly List<(float Threshold, Motion Motion)> Children = new();

    public BlendTree1D(string parameter, string name = "") { Parameter = parameter; Name = name; }

    public BlendTree1D Add(float threshold, Motion motion)
    {
        int at = Children.Count;
        while (at > 0 && Children[at - 1].Threshold > threshold) at--;
        Children.Insert(at, (threshold, motion));
        return this;
    }

    internal override void Evaluate(Animator animator, PoseBuffer into, int depth)
    {
        int n = Children.Count;
        if (n == 0) return;
        float v = animator.GetFloat(Parameter);
        if (n == 1 || v <= Children[0].Threshold) { Children[0].Motion.Evaluate(animator, into, depth); return; }
        if (v >= Children[n - 1].Threshold) { Children[n - 1].Motion.Evaluate(animator, into, depth); return; }
        int i = 0;
        while (v > Children[i + 1].Threshold) i++;
        (float t0, Motion m0) = Children[i];
        (float t1, Motion m1) = Children[i + 1];
        PoseBuffer a = animator.Scratch(depth, 0), b = animator.Scratch(depth, 1);
        a.Clear();
        b.Clear();
        m0.Evaluate(animator, a, depth + 1);
        m1.Evaluate(animator, b, depth + 1);
        into.Blend(a, b, t1 > t0 ? (v - t0) / (t1 - t0) : 1f);
    }

    internal override void CollectClips(List<PoseClip> into)
    {
        foreach ((_, Motion m) in Children) m.CollectClips(into);
    }

    internal override int Depth
    {
        get
        {
            int d = 0;
            foreach ((_, Motion m) in Children) d = Math.Max(d, m.Depth);
            return d + 1;
        }
    }
}
