/*
 * Assigns wheels to bodies and runs the wheel solve for bodies that have any. StepWheels checks or
 * renews the assignments, then calls WheelSolver.Prepare per body. FinishWheels calls
 * WheelSolver.Finish over the same wheelBodies list and adds to the wheelTicks that StepWheels
 * reset, so it has to come second in a step.
 */
namespace TorusRider.Engine.Physics;

/// <summary>Wheel colliders: each finds the body it works for, then prepares and finishes its solve each step.</summary>
internal sealed partial class PhysicsSystem
{
    void StepWheels(float dt)
    {
        wheelTicks = 0;
        if (wheels.Count == 0) return;
        // Each wheel works for the nearest body above it.
        for (int i = 0; i < wheels.Count; i++)
        {
            WheelCollider wc = wheels[i];
            Rigidbody? rb = wc.wheelBody;
            // Checked every step, since reparenting or a body appearing on a nearer object changes
            // the answer. A failed check clears just the local, so the block below can still
            // unhook the wheel from its old body.
            if (rb != null && (rb.body == null || !wc.Transform.IsChildOf(rb.Transform) || ResolveWheelOwner(wc) != rb)) rb = null;
            if (rb == null)
            {
                if (wc.wheelBody != null)
                {
                    wc.wheelBody.wheels.Remove(wc);
                    if (wc.wheelBody.wheels.Count == 0) wheelBodies.Remove(wc.wheelBody);
                    wc.wheelBody = null;
                }
                rb = ResolveWheelOwner(wc);
                if (rb != null)
                {
                    wc.wheelBody = rb;
                    rb.wheels.Add(wc);
                    // Added when its wheels go from 0 to 1 and removed when they return to 0, so a
                    // body with four wheels is listed once.
                    if (rb.wheels.Count == 1) wheelBodies.Add(rb);
                }
            }
            wc.attached = wc.wheelBody;
            if (wc.wheelBody == null) { wc.grounded = false; wc.SpinFree(dt); }
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < wheelBodies.Count; i++)
        {
            Rigidbody rb = wheelBodies[i];
            if (rb.body == null) continue;
            WheelSolver.Prepare(this, rb, rb.wheels, dt);
        }
        wheelTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Stopwatch ticks the wheel colliders took in the last physics step (rays, substeps, results).</summary>
    internal long wheelTicks;

    void FinishWheels(float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < wheelBodies.Count; i++)
        {
            Rigidbody rb = wheelBodies[i];
            if (rb.body != null) WheelSolver.Finish(rb, rb.wheels, dt);
        }
        wheelTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>
    /// Walks from the wheel's own object up to the root and returns the first body that is
    /// simulated and not destroyed, passing over others.
    /// </summary>
    static Rigidbody? ResolveWheelOwner(WheelCollider wc)
    {
        for (Transform? t = wc.Transform; t != null; t = t.Parent)
        {
            List<Component> list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.body != null && !rb.destroyed) return rb;
        }
        return null;
    }
}
