namespace TorusRider.Engine.Physics;

/// <summary>Interpolated bodies: shown between their last two steps, put back to their simulated pose before the next.</summary>
internal sealed partial class PhysicsSystem
{
    /// <summary>
    /// Before a step's FixedUpdates: interpolated bodies go back to their simulated pose, so the step (wheel rays,
    /// forces at points, the game's own physics code) works from where the bodies are, not from where they are drawn.
    /// </summary>
    protected internal override void BeforeFixedStep()
    {
        if (disposed) return;
        FlushPoses();
        int maxDepth = -1;
        foreach (Rigidbody rb in bodies)
            if (rb.showsBlend && rb.depth > maxDepth) maxDepth = rb.depth;
        for (int d = 0; d <= maxDepth; d++)
            foreach (Rigidbody rb in bodies)
            {
                if (!rb.showsBlend || rb.depth != d) continue;
                rb.showsBlend = false;
                if (rb.body != null) WriteTransform(rb, rb.curPosition, rb.curRotation);
            }
    }

    /// <summary>After the frame's steps: interpolated bodies show a pose between their last two steps.</summary>
    protected internal override void AfterPhysics()
    {
        if (disposed) return;
        FlushPoses();
        float alpha = Scene.PhysicsInterpolation;
        float dt = Time.FixedDeltaTime;
        writeList.Clear();
        int maxDepth = 0;
        foreach (Rigidbody rb in bodies)
        {
            if (rb.Interpolation == RigidbodyInterpolation.None || rb.body == null) continue;
            if (!rb.IsKinematic && !rb.body.IsActive && !rb.writtenThisStep) continue;
            writeList.Add(rb);
            if (rb.depth > maxDepth) maxDepth = rb.depth;
        }
        for (int d = 0; d <= maxDepth; d++)
            foreach (Rigidbody rb in writeList)
            {
                if (rb.depth != d) continue;
                Vector3 p;
                Quaternion q;
                if (rb.Interpolation == RigidbodyInterpolation.Interpolate)
                {
                    p = Vector3.LerpUnclamped(rb.prevPosition, rb.curPosition, alpha);
                    q = Quaternion.Slerp(rb.prevRotation, rb.curRotation, alpha);
                }
                else
                {
                    float ahead = alpha * dt;
                    p = rb.curPosition + PhysicsMath.V(rb.body!.Velocity) * ahead;
                    Vector3 w = PhysicsMath.V(rb.body.AngularVelocity);
                    float angle = w.Magnitude * ahead * Mathf.Rad2Deg;
                    q = angle > 1e-6f ? Quaternion.AngleAxis(angle, w) * rb.curRotation : rb.curRotation;
                }
                WriteTransform(rb, p, q);
                rb.showsBlend = true;
            }
    }
}
