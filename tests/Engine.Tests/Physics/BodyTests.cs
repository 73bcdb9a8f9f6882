/*
 * Tests rigid bodies and colliders by simulating small scenes and comparing the outcome with
 * figures from simple mechanics. PhysicsTestScene supplies the scene, the floor, boxes and balls,
 * and moves time on by steps or seconds; tests set up objects, advance, then read transforms,
 * bodies or ray hits. The first class covers motion, drag, constraints, kinematic moves and
 * interpolation, the second colliders, meshes, triggers and overlap. Tests of pure motion switch
 * gravity off so that only the effect under test changes the velocity.
 */
namespace TorusRider.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void StackOfBoxesStaysPut()
    {
        using var t = new PhysicsTestScene();
        t.Floor();
        var boxes = new List<GameObject>();
        // The centres are 1.001 apart for boxes 1 high, so each starts a millimetre clear of the
        // one below and none overlap.
        for (int i = 0; i < 6; i++) boxes.Add(t.Box("Box" + i, new Vector3(0f, 0.5f + i * 1.001f, 0f), Vector3.One, 10f));
        // Lets the stack close its gaps first; the positions taken next are the settled ones that
        // must then hold for five seconds.
        t.Seconds(0.5f);
        var start = boxes.Select(b => b.Transform.Position).ToArray();
        t.Seconds(5f);
        for (int i = 0; i < boxes.Count; i++)
        {
            Assert.True((boxes[i].Transform.Position - start[i]).Magnitude < 0.02f, $"box {i} moved to {boxes[i].Transform.Position}");
            Assert.True(Quaternion.Angle(boxes[i].Transform.Rotation, Quaternion.Identity) < 2f, $"box {i} tilted");
        }
        // Sleeping proves that the stack has come to rest and is not merely creeping within the
        // tolerance.
        Assert.All(boxes, b => Assert.True(b.GetComponent<Rigidbody>()!.IsSleeping()));
    }

    /// <summary>
    /// Each step multiplies the velocity by 1 / (1 + drag * step). With drag 2 and step 0.015 that
    /// is 1 / 1.03, and 20 steps bring 10 m/s down to about 5.54. A drag of 0 gives a factor of 1,
    /// so the other velocity must stay unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.015f, 2f, 0f)]
    [InlineData(0.035f, 2f, 0f)]
    [InlineData(0.015f, 0f, 3f)]
    public void DragScalesVelocityEveryStep(float step, float drag, float angularDrag)
    {
        using var t = new PhysicsTestScene(step);
        var go = t.Ball("Ball", new Vector3(0f, 10f, 0f), 0.5f, 1f);
        var rb = go.GetComponent<Rigidbody>()!;
        // Without this the fall would add to the velocity; there is also no floor in the scene to
        // touch.
        rb.UseGravity = false;
        rb.Drag = drag;
        rb.AngularDrag = angularDrag;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        rb.AngularVelocity = new Vector3(0f, 5f, 0f);
        t.Steps(20);
        Assert.Equal(10f * MathF.Pow(1f / (1f + drag * step), 20), rb.Velocity.X, 2);
        Assert.Equal(5f * MathF.Pow(1f / (1f + angularDrag * step), 20), rb.AngularVelocity.Y, 2);
    }

    [Fact]
    public void FrozenRotationIsAboutTheBodysOwnAxis()
    {
        using var t = new PhysicsTestScene();
        // Heading along world X: its own Z axis is world X.
        var go = t.Box("Plank", new Vector3(0f, 5f, 0f), new Vector3(0.4f, 0.4f, 2f), 5f, Quaternion.Euler(0f, 90f, 0f));
        var rb = go.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
        rb.AddTorque(new Vector3(20f, 0f, 0f), ForceMode.Impulse); // about world X = its own Z: locked
        t.Steps(30);
        Assert.True(Quaternion.Angle(go.Transform.Rotation, Quaternion.Euler(0f, 90f, 0f)) < 0.01f);
        rb.AddTorque(new Vector3(0f, 0f, 5f), ForceMode.Impulse); // about world Z = its own X: free
        t.Steps(30);
        Assert.True(Quaternion.Angle(go.Transform.Rotation, Quaternion.Euler(0f, 90f, 0f)) > 5f);
        // Even while the body turns about its free axis, no spin may leak into the locked one, its
        // own forward axis.
        Assert.True(MathF.Abs(Vector3.Dot(rb.AngularVelocity, go.Transform.Forward)) < 1e-4f);
    }

    [Fact]
    public void KinematicMovesCarryWhatRestsOnThem()
    {
        using var t = new PhysicsTestScene();
        t.Floor();
        var platform = t.Box("Platform", new Vector3(0f, 1f, 0f), new Vector3(4f, 0.5f, 4f), 100f);
        var prb = platform.GetComponent<Rigidbody>()!;
        // A kinematic body is not moved by gravity or contacts; only Mover's calls carry it along.
        prb.IsKinematic = true;
        var mover = platform.AddComponent<Mover>();
        mover.Velocity = new Vector3(1.5f, 0f, 0f);
        // The platform's top is at 1 + 0.25 = 1.25, so a crate of height 1 centred at 1.75 starts
        // exactly on it.
        var crate = t.Box("Crate", new Vector3(0f, 1.75f, 0f), Vector3.One, 5f);
        t.Seconds(3f);
        // 1.5 m/s for 3 s is 4.5 m.
        Assert.Equal(4.5f, platform.Transform.Position.X, 1);
        // The crate rode along instead of being left behind or dropped through.
        Assert.True(MathF.Abs(crate.Transform.Position.X - platform.Transform.Position.X) < 0.3f, $"crate at {crate.Transform.Position}");
        Assert.True(crate.Transform.Position.Y > 1.6f);
    }

    /// <summary>Traffic-style driving: a kinematic move every step, the heading set on the transform every frame.</summary>
    sealed class LaneCar : Component
    {
        /// <summary>
        /// Kept here in degrees and only added to, so the heading does not depend on angles read
        /// back from the transform.
        /// </summary>
        public float Heading;

        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Needs a Rigidbody on the same object. The target is one step's travel ahead at 10
            // m/s along world Z, whatever the heading.
            rb.MovePosition(rb.Position + new Vector3(0f, 0f, 10f) * Time.FixedDeltaTime);
        }

        protected internal override void Update()
        {
            Heading += 30f * Time.DeltaTime;
            Transform.Rotation = Quaternion.Euler(0f, Heading, 0f);
        }
    }

    /// <summary>
    /// The position comes from the fixed steps and the rotation from the frames, and neither may
    /// overwrite the other. After 100 steps the car must have the full travel and the full turn,
    /// and the body must report the same heading as the transform.
    /// </summary>
    [Fact]
    public void KinematicMovesAndTransformTurnsCombine()
    {
        using var t = new PhysicsTestScene();
        var car = t.Box("Car", new Vector3(0f, 1f, 0f), new Vector3(1.8f, 1.5f, 4.2f), 1000f);
        car.GetComponent<Rigidbody>()!.IsKinematic = true;
        car.AddComponent<LaneCar>();
        t.Steps(100);
        Assert.Equal(100 * t.Step * 10f, car.Transform.Position.Z, 3);
        Assert.Equal(100 * t.Step * 30f, car.Transform.EulerAngles.Y, 1);
        Assert.Equal(100 * t.Step * 30f, car.GetComponent<Rigidbody>()!.Rotation.EulerAngles.Y, 1);
    }

    [Fact]
    public void MovingTheTransformMovesTheBodyAndKeepsItsVelocity()
    {
        using var t = new PhysicsTestScene();
        var go = t.Ball("Ball", new Vector3(2240f, 10f, 0f), 0.5f, 1f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // Interpolation is what makes the jump delicate: if only the current pose were shifted,
        // the next frame would show the ball somewhere between the two sides of the map.
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(20f, 0f, 0f);
        t.Steps(40);
        // The seamless teleport: shift the transform by the map size between frames.
        float before = go.Transform.Position.X;
        go.Transform.Position += new Vector3(-4496f, 0f, 0f);
        t.Steps(1);
        float x = go.Transform.Position.X;
        // At 20 m/s these bounds fit a step of 0.01 to 0.02 s.
        Assert.InRange(x - (before - 4496f), 0.2f, 0.4f); // one step of travel at 20 m/s, no smear across the map
        Assert.Equal(20f, rb.Velocity.X, 3);
        // The ray comes down at the new place, so a hit shows that the collider moved along with
        // the transform.
        Assert.True(TorusRider.Engine.Physics.Physics.Raycast(new Vector3(x, 20f, 0f), Vector3.Down, out RaycastHit hit));
        Assert.Same(go.GetComponent<SphereCollider>(), hit.Collider);
        // Turning the transform turns the body (the bike's lean); the position stays.
        go.Transform.Rotation = Quaternion.Euler(0f, 0f, 30f);
        // Read without a further step: the body takes the new rotation as soon as it is asked.
        Assert.Equal(30f, rb.Rotation.EulerAngles.Z, 2);
    }

    [Fact]
    public void InterpolatedBodiesShowAPoseBetweenSteps()
    {
        // The step is fixed here because the figures below depend on it: five steps of 0.02 s at
        // 10 m/s bring the body to x = 1.
        using var t = new PhysicsTestScene(0.02f);
        var go = t.Ball("Ball", Vector3.Zero, 0.5f, 1f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        t.Steps(5);
        // Half a step of frame time: no new step, the transform moves half way from the last step to the current one.
        float shown = go.Transform.Position.X;
        // Half a step at 10 m/s is 10 * 0.01 = 0.1 m of shown movement, although the body itself
        // does not advance.
        t.Scene.RunFrame(0.01f);
        Assert.Equal(shown + 0.1f, go.Transform.Position.X, 3);
        Assert.Equal(1f, rb.Position.X, 3); // the simulation is at five whole steps
    }

    [Fact]
    public void CentreOfMassCanMoveWhileRunning()
    {
        using var t = new PhysicsTestScene();
        var go = t.Box("Body", new Vector3(0f, 3f, 0f), new Vector3(1f, 1f, 2f), 200f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // A uniform box has its centre of mass at its own origin until another is set.
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        t.Steps(2);
        rb.CenterOfMass = new Vector3(0f, -0.6f, 0f);
        Assert.Equal(new Vector3(0f, -0.6f, 0f), rb.CenterOfMass);
        t.Steps(2);
        // Moving the centre of mass must not shift the object; only the world centre changes, to 3
        // - 0.6 = 2.4.
        Assert.Equal(new Vector3(0f, 3f, 0f), go.Transform.Position);
        Assert.Equal(2.4f, rb.WorldCenterOfMass.Y, 4);
        // A push at the new centre moves it without turning it.
        rb.AddForceAtPosition(new Vector3(100f, 0f, 0f), rb.WorldCenterOfMass, ForceMode.Impulse);
        t.Steps(10);
        Assert.True(rb.AngularVelocity.Magnitude < 1e-4f);
        // An impulse of 100 on a mass of 200 gives 0.5 m/s.
        Assert.Equal(0.5f, rb.Velocity.X, 3);
    }

    /// <summary>
    /// Moves a kinematic body at a constant velocity by asking for the next position in each fixed
    /// step; it needs a Rigidbody on the same object.
    /// </summary>
    sealed class Mover : Component
    {
        public Vector3 Velocity;

        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(rb.Position + Velocity * Time.FixedDeltaTime);
        }
    }
}

/// <summary>
/// Collider behaviour: copies of a template, triangle and hull meshes, disabled colliders and the
/// push-out from an overlap.
/// </summary>
public class ColliderTests
{
    [Fact]
    public void TemplateCopiesSimulateOnTheirOwn()
    {
        using var t = new PhysicsTestScene();
        t.Floor();
        var template = GameObject.CreateTemplate("Crate");
        // Both colliders sit on children and the Rigidbody on the root, so each copy has to tie
        // its children to its own body and not to the template's.
        var shell = GameObject.Create("Shell", template.Transform);
        shell.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var zone = GameObject.Create("Zone", template.Transform);
        var trigger = zone.AddComponent<SphereCollider>();
        // As a solid, this sphere of radius 2 would hold the crate about 2 m up; as a trigger it
        // lets the box settle at 0.5.
        trigger.IsTrigger = true;
        trigger.Radius = 2f;
        template.AddComponent<Rigidbody>().Mass = 3f;
        var a = GameObject.Instantiate(template, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        var b = GameObject.Instantiate(template, new Vector3(5f, 6f, 0f), Quaternion.Identity);
        t.Seconds(3f);
        Assert.Equal(0.5f, a.Transform.Position.Y, 1);
        Assert.Equal(0.5f, b.Transform.Position.Y, 1);
        Assert.Equal(5f, b.Transform.Position.X, 2);
        // The child's collider must name the body of the same copy, not that of the template or of
        // the other copy.
        Assert.Same(a.GetComponent<Rigidbody>(), a.GetComponentInChildren<BoxCollider>()!.AttachedRigidbody);
        // The copy's trigger works too: it reports the floor.
        Assert.Contains(TorusRider.Engine.Physics.Physics.OverlapSphere(b.Transform.Position, 0.1f), c => c.Name == "Zone");
    }

    [Fact]
    public void MeshCollidersCollideAsTrianglesOrAsAHull()
    {
        using var t = new PhysicsTestScene();
        // A static ramp made of two triangles.
        var ramp = new GameObject("Ramp");
        // The ramp climbs from 0 at z = -5 to 2 at z = 5, so its height is (z + 5) / 5, which is
        // 1.3 at z = 1.5.
        ramp.AddComponent<MeshCollider>().SetMesh(
            [new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, -5f), new Vector3(-5f, 2f, 5f), new Vector3(5f, 2f, 5f)],
            [0, 2, 1, 1, 2, 3]);
        Assert.True(TorusRider.Engine.Physics.Physics.Raycast(new Vector3(1f, 5f, 1.5f), Vector3.Down, out RaycastHit h));
        Assert.Equal(1.3f, h.Point.Y, 3);
        // A dynamic pyramid: its mesh collides as the convex hull.
        var pyramid = new GameObject("Pyramid");
        pyramid.Transform.Position = new Vector3(0f, 4f, 0f);
        var mc = pyramid.AddComponent<MeshCollider>();
        mc.Convex = true;
        mc.SetMesh([new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, -0.5f), new Vector3(-0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(0f, 1f, 0f)],
            [0, 1, 4, 1, 3, 4, 3, 2, 4, 2, 0, 4, 0, 2, 1, 1, 2, 3]);
        var rb = pyramid.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        // Long enough to fall onto the ramp, yet short enough that sliding down it does not carry
        // the pyramid away.
        t.Seconds(0.8f);
        float y = pyramid.Transform.Position.Y;
        Assert.InRange(y, 0.5f, 2f); // landed on the ramp (about 1 m up there), not fallen through
    }

    [Fact]
    public void OverlappingStaticMeshesLeaveThePairSetAlone()
    {
        using var t = new PhysicsTestScene();
        // A pavement laid just over a road: two static grids of 3,200 triangles each, every triangle over several of the other's.
        GameObject Grid(string name, float y)
        {
            const int n = 40;
            var v = new Vector3[(n + 1) * (n + 1)];
            for (int z = 0; z <= n; z++)
                for (int x = 0; x <= n; x++) v[z * (n + 1) + x] = new Vector3(x - n / 2f, y, z - n / 2f);
            var tris = new List<int>();
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                {
                    // The cell's corners: a, its neighbour b in x, and c and d one row further in
                    // z. For x = 0, z = 1 they are 41, 42, 82 and 83.
                    int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                    tris.AddRange([a, c, b, b, c, d]);
                }
            var go = new GameObject(name);
            go.AddComponent<MeshCollider>().SetMesh(v, tris.ToArray());
            return go;
        }
        Grid("Road", 0f);
        Grid("Pavement", 0.01f);
        // A ball dropped on it comes to rest (its first contacts allocate) long before the pruning would be done.
        var ball = t.Ball("Ball", new Vector3(0.3f, 0.5f, 0.3f), 0.25f, 1f);
        t.Steps(30);
        // Static pairs never collide; kept, they would be pruned over the next steps and the set reallocated (at
        // least 128 KB a time) as it shrank.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Steps(300);
        // The small allowance covers odd allocations and is far below a single reallocation of the
        // pair set.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16_000);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f); // resting on them, not fallen through
    }

    [Fact]
    public void DisabledCollidersTakeNoPart()
    {
        using var t = new PhysicsTestScene();
        var floor = t.Floor();
        var ball = t.Ball("Ball", new Vector3(0f, 2f, 0f), 0.5f, 1f);
        t.Seconds(1f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        // Switching the collider off must remove it from ray queries at once and also let go of
        // the ball already resting on it.
        floor.GetComponent<BoxCollider>()!.Enabled = false;
        // The ray passes 3 m to the side of the ball in x and z, so only the floor could be hit.
        Assert.False(TorusRider.Engine.Physics.Physics.Raycast(new Vector3(3f, 5f, 3f), Vector3.Down));
        t.Seconds(0.5f);
        Assert.True(ball.Transform.Position.Y < -0.5f);
    }

    /// <summary>
    /// Infinity stands for leaving the body's own setting untouched; with a finite value the
    /// push-out speed must stay near that value.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(float.PositiveInfinity)]
    public void DepenetrationIsCappedByTheBodysLimit(float limit)
    {
        using var t = new PhysicsTestScene();
        t.Floor();
        // Spawned half a metre into the floor.
        var box = t.Box("Box", new Vector3(0f, 0f, 0f), Vector3.One, 10f);
        var rb = box.GetComponent<Rigidbody>()!;
        if (float.IsFinite(limit)) rb.MaxDepenetrationVelocity = limit;
        float fastest = 0f, y = box.Transform.Position.Y;
        for (int i = 0; i < 100; i++)
        {
            t.Steps(1);
            // The speed is measured from the height gained in one step, and the largest over the
            // run is kept.
            fastest = MathF.Max(fastest, (box.Transform.Position.Y - y) / t.Step);
            y = box.Transform.Position.Y;
        }
        Assert.Equal(0.5f, y, 1);
        // The 30 percent margin allows for a small overshoot above the limit of 1 m/s.
        if (float.IsFinite(limit)) Assert.True(fastest < limit * 1.3f, $"pushed out at {fastest} m/s");
        else Assert.True(fastest > 2f, $"without a limit the push-out is quicker, was {fastest} m/s");
    }
}
