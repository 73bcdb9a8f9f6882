/*
 * Places scene objects in a parent-child hierarchy. Only the local position, rotation and scale
 * are stored; world values are worked out by walking up the parents, and world setters convert
 * back into the parent's space. Pose changes end in NotifyPoseSet, which marks cached world
 * matrices stale and then calls PoseSet listeners down the subtree, while SetWorldPoseSilently
 * skips the listener of the transform it writes. Code that assigns the local fields directly must
 * finish with one of these notifications, or the cached matrices keep the old pose.
 */
namespace TorusRider.Engine.Core;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    [NonSerialized] internal Transform? parent;
    [NonSerialized] internal readonly List<Transform> children = new();

    /// <summary>Called when this transform's world pose is set from outside (the physics layer listens).</summary>
    [NonSerialized] internal Action<Transform>? PoseSet;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    /// <summary>
    /// A transform without a parent is its own root.
    /// </summary>
    public Transform Root { get { Transform t = this; while (t.parent != null) t = t.parent; return t; } }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; NotifyPoseSet(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalised so that rounding errors do not build up when a rotation is multiplied again
        // and again, as Rotate does.
        set { localRotation = Quaternion.Normalize(value); NotifyPoseSet(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; NotifyPoseSet(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    /// <summary>
    /// With an unrotated parent at x = 10 and scale 2, local x = 1 reads as world 12, and setting
    /// world 15 stores local (15 - 10) / 2 = 2.5.
    /// </summary>
    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set { localPosition = parent == null ? value : parent.InverseTransformPoint(value); NotifyPoseSet(); }
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        // World rotation is parent times local, so the parent's inverse goes on the left to get
        // the local part back.
        set { localRotation = Quaternion.Normalize(parent == null ? value : Quaternion.Inverse(parent.Rotation) * value); NotifyPoseSet(); }
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => parent == null ? localScale : Vector3.Scale(parent.LossyScale, localScale);

    /// <summary>
    /// These setters replace the whole rotation with one derived from the given direction alone, so
    /// an earlier roll around that axis is not kept.
    /// </summary>
    public Vector3 Right { get => Rotation * Vector3.Right; set => Rotation = Quaternion.FromToRotation(Vector3.Right, value); }
    public Vector3 Up { get => Rotation * Vector3.Up; set => Rotation = Quaternion.FromToRotation(Vector3.Up, value); }
    public Vector3 Forward { get => Rotation * Vector3.Forward; set => Rotation = Quaternion.LookRotation(value); }

    // The world matrix, kept until this transform or one above it moves. A valid matrix implies valid ancestors,
    // so marking stops at a transform that is already stale.
    [NonSerialized] Matrix4x4 worldMatrix;
    [NonSerialized] bool worldValid;
    [NonSerialized] int worldVersion;
    /// <summary>
    /// Shared by all transforms, so a cache that switches from one transform to another does not
    /// meet the same new version number on both.
    /// </summary>
    static int versionCounter;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (!worldValid)
            {
                Matrix4x4 m = Matrix4x4.TRS(localPosition, localRotation, localScale);
                // Reading the parent's matrix refreshes the stale ancestors too, which is what
                // keeps a valid matrix above every valid one.
                worldMatrix = parent == null ? m : parent.LocalToWorldMatrix * m;
                worldValid = true;
            }
            return worldMatrix;
        }
    }

    /// <summary>Changes whenever the world matrix may have changed (drawing caches compare it instead of the matrix).</summary>
    public int WorldVersion
    {
        get
        {
            // The matrix is refreshed so that the next move is noticed. MarkMoved returns early on
            // a stale transform: if a reader got version 6 and the matrix stayed stale, a second
            // move would leave the number at 6.
            if (!worldValid) _ = LocalToWorldMatrix;
            return worldVersion;
        }
    }

    internal void MarkMoved()
    {
        if (!worldValid) return;
        worldValid = false;
        worldVersion = ++versionCounter;
        for (int i = 0; i < children.Count; i++) children[i].MarkMoved();
    }

    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent == null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        // Notified once, after both values are in place, so a listener does not see the new
        // position with the old rotation.
        NotifyPoseSet();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        NotifyPoseSet();
    }

    /// <summary>
    /// Scales, rotates, then translates, and hands the result up the parents without using the
    /// cached matrix. An unrotated root at x = 1 with scale 2 takes x = 3 to 7.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        Vector3 r = localRotation * Vector3.Scale(localScale, p) + localPosition;
        return parent == null ? r : parent.TransformPoint(r);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // The outermost parent is undone first, then each level reverses TransformPoint's steps: x
        // = 7 gives (7 - 1) / 2 = 3. An axis with zero scale yields 0.
        if (parent != null) p = parent.InverseTransformPoint(p);
        Vector3 r = Quaternion.Inverse(localRotation) * (p - localPosition);
        return new Vector3(SafeDiv(r.X, localScale.X), SafeDiv(r.Y, localScale.Y), SafeDiv(r.Z, localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;
    /// <summary>
    /// Subtracting the converted origin cancels the translation, leaving rotation and scale undone.
    /// The direction methods above undo or apply rotation only, so they keep the length.
    /// </summary>
    public Vector3 InverseTransformVector(Vector3 v) => InverseTransformPoint(v) - InverseTransformPoint(Vector3.Zero);

    static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // The step is added to the world position, so its length is in world units even for Self:
        // under a parent of scale 2, a step of 1 changes the local position by 0.5.
        Position += relativeTo == Space.World ? translation : TransformDirection(translation);
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self) => Rotate(Quaternion.Euler(eulers), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self) => Rotate(Quaternion.AngleAxis(angle, axis), relativeTo);

    void Rotate(Quaternion q, Space relativeTo)
    {
        // Multiplying on the right turns about the object's own axes; multiplying the world
        // rotation on the left turns about the world axes.
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 d = worldPosition - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is left
        // as it is.
        if (d.SqrMagnitude > 1e-12f) Rotation = Quaternion.LookRotation(d, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);

    /// <summary>Makes this a child of <paramref name="newParent"/> (null: a root), keeping the world pose or the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // The walk starts at newParent itself, so parenting a transform to itself also throws. A
        // loop in the hierarchy would keep Root and the world getters from ever finishing.
        for (Transform? t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        // Read before the move, because these getters go through the current parent.
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        Vector3 ws = LossyScale;
        GameObject.ReparentInternal(this, newParent);
        if (worldPositionStays)
        {
            if (parent == null)
            {
                localPosition = wp; localRotation = wr; localScale = ws;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(wp);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                Vector3 ps = parent.LossyScale;
                // A world scale of 6 under a parent of scale 2 becomes local 3; a zero parent axis
                // gives 0.
                localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        // Needed even when the local pose was kept, since the new parent changes the world pose.
        NotifyPoseSet();
    }

    /// <summary>A descendant by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // Walked part by part over the path itself: a lookup made every frame splits no strings.
        Transform? current = this;
        ReadOnlySpan<char> rest = path;
        while (true)
        {
            if (current == null) return null;
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            // Only direct children are compared, by exact, case-sensitive name, and the first
            // match is final. "Body/Wheel" looks for Wheel under the first Body, without trying a
            // second child of that name.
            foreach (Transform c in current.children)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            current = next;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>
    /// Counts the transform itself, so t.IsChildOf(t) is true.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    internal void NotifyPoseSet()
    {
        // Marked before the listener runs, so a listener that reads the matrix gets the new pose.
        // Children are notified as well, because their world pose moved with this one.
        MarkMoved();
        PoseSet?.Invoke(this);
        for (int i = 0; i < children.Count; i++) children[i].NotifyPoseSet();
    }

    /// <summary>Writes a pose without telling listeners (the physics layer writing its result back).</summary>
    internal void SetWorldPoseSilently(Vector3 position, Quaternion rotation)
    {
        if (parent == null)
        {
            localPosition = position;
            localRotation = rotation;
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        MarkMoved();
        // Only this transform's own listener is skipped; the children were carried along, so
        // theirs still have to hear of it.
        for (int i = 0; i < children.Count; i++) children[i].NotifyPoseSet();
    }
}
