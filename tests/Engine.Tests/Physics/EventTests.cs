/*
 * Checks that trigger and collision callbacks arrive once per pair of objects and carry the right
 * names, velocities, points and normals. The tests build a PhysicsTestScene, attach Recorder
 * components, let simulated time pass and then compare the recorded lists with what the geometry
 * predicts. Slide and Lean move objects from inside the simulation, which covers kinematic motion
 * and transform edits made while bodies are in contact. A Recorder holds only what it has received
 * itself, so it must be attached before the steps it should observe.
 */
namespace TorusRider.Engine.Tests.Physics;

public class EventTests
{
    /// <summary>Counts the events its object receives.</summary>
    sealed class Recorder : Component
    {
        /// <summary>
        /// Repeated names are kept, so comparing a list with the expected names also catches a
        /// duplicate event.
        /// </summary>
        public readonly List<string> Entered = new(), Exited = new();
        public readonly List<(string Other, Vector3 RelativeVelocity, Vector3 Point, Vector3 Normal, int Contacts)> Hits = new();

        protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other.Name);
        protected internal override void OnTriggerExit(Collider other) => Exited.Add(other.Name);

        /// <summary>
        /// Reads contact 0 without a check, so the event must carry at least one contact. Plain
        /// values are stored for comparison after the run.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision c) =>
            Hits.Add((c.Collider.Name, c.RelativeVelocity, c.GetContact(0).Point, c.GetContact(0).Normal, c.ContactCount));
    }

    /// <summary>
    /// Moves its object at constant velocity, one increment per physics step: 4 m/s at a step of
    /// 0.015 s gives 0.06 m.
    /// </summary>
    sealed class Slide : Component
    {
        public Vector3 Velocity;
        public bool ByTransform;

        protected internal override void FixedUpdate()
        {
            // Both branches follow the same path by different routes, a direct write to the
            // transform or a request to the body. The second needs a Rigidbody on the same object.
            if (ByTransform) Transform.Position += Velocity * Time.FixedDeltaTime;
            else GetComponent<Rigidbody>()!.MovePosition(Transform.Position + Velocity * Time.FixedDeltaTime);
        }
    }

    public enum Scenario { BallThroughStaticTrigger, KinematicTriggerThroughWall, KinematicBodyThroughStaticTrigger, TwoOverlappingTriggers }

    [Theory]
    [InlineData(Scenario.BallThroughStaticTrigger)]
    [InlineData(Scenario.KinematicTriggerThroughWall)]
    [InlineData(Scenario.KinematicBodyThroughStaticTrigger)]
    [InlineData(Scenario.TwoOverlappingTriggers)]
    public void TriggersReportOneEnterAndOneExitPerPair(Scenario scenario)
    {
        using var t = new PhysicsTestScene();
        t.Floor();
        GameObject mover;
        var zones = new List<GameObject>();
        switch (scenario)
        {
            case Scenario.BallThroughStaticTrigger:
                // The zone spans y = 4 to 6. A ball of radius 0.5 touches it with its centre at
                // 6.5 and leaves at 3.5, about 1.15 s into the fall from 10, well inside the 3 s
                // run.
                zones.Add(Zone(t, "Zone", new Vector3(0f, 5f, 0f), new Vector3(4f, 2f, 4f)));
                mover = t.Ball("Mover", new Vector3(0f, 10f, 0f), 0.5f, 1f);
                break;
            case Scenario.KinematicTriggerThroughWall:
                // The wall spans x = 4.5 to 5.5, so the unit cube begins to overlap at x = 4 after
                // 1 s and is clear at x = 6 after 1.5 s. Travelling at y = 2 keeps the trigger off
                // the floor, which would otherwise be a second pair.
                zones.Add(t.Box("Wall", new Vector3(5f, 2f, 0f), new Vector3(1f, 4f, 4f)));
                mover = Zone(t, "Mover", new Vector3(0f, 2f, 0f), Vector3.One);
                mover.AddComponent<Rigidbody>().IsKinematic = true;
                mover.AddComponent<Slide>().Velocity = new Vector3(4f, 0f, 0f);
                break;
            case Scenario.KinematicBodyThroughStaticTrigger:
                // Same path as the case above with the roles swapped: the zone is the trigger, the
                // mover is solid, and its motion is written to the transform.
                zones.Add(Zone(t, "Zone", new Vector3(5f, 2f, 0f), new Vector3(1f, 4f, 4f)));
                mover = t.Box("Mover", new Vector3(0f, 2f, 0f), Vector3.One, 1f);
                mover.GetComponent<Rigidbody>()!.IsKinematic = true;
                var slide = mover.AddComponent<Slide>();
                slide.Velocity = new Vector3(4f, 0f, 0f);
                slide.ByTransform = true;
                break;
            default:
                // ZoneA spans y = 4 to 6 and ZoneB 4.5 to 6.5, so the ball is inside both at once
                // and each pair needs its own enter and exit. The crate lies within both zones but
                // clear of the ball's path; if it were reported, its name would break the zones'
                // lists.
                zones.Add(Zone(t, "ZoneA", new Vector3(0f, 5f, 0f), new Vector3(4f, 2f, 4f)));
                zones.Add(Zone(t, "ZoneB", new Vector3(0.5f, 5.5f, 0f), new Vector3(4f, 2f, 4f)));
                t.Box("Crate", new Vector3(1.5f, 5f, 1.5f), new Vector3(0.5f, 0.5f, 0.5f)); // static in static triggers: nothing
                mover = t.Ball("Mover", new Vector3(0f, 10f, 0f), 0.5f, 1f);
                break;
        }
        var moverEvents = mover.AddComponent<Recorder>();
        var zoneEvents = zones.Select(z => z.AddComponent<Recorder>()).ToList();
        t.Seconds(3f);
        // Sorted on both sides, so the test does not depend on which overlapping zone reports
        // first.
        Assert.Equal(zones.Select(z => z.Name).OrderBy(n => n), moverEvents.Entered.OrderBy(n => n));
        Assert.Equal(zones.Select(z => z.Name).OrderBy(n => n), moverEvents.Exited.OrderBy(n => n));
        foreach (Recorder r in zoneEvents)
        {
            Assert.Equal(["Mover"], r.Entered);
            Assert.Equal(["Mover"], r.Exited);
        }
    }

    /// <summary>
    /// Passes no mass to Box, which then adds no Rigidbody: a zone is static until the caller gives
    /// it a body.
    /// </summary>
    static GameObject Zone(PhysicsTestScene t, string name, Vector3 position, Vector3 size)
    {
        var go = t.Box(name, position, size);
        go.GetComponent<BoxCollider>()!.IsTrigger = true;
        return go;
    }

    [Fact]
    public void ATriggerOnABodyTouchesTheTerrain()
    {
        using var t = new PhysicsTestScene();
        t.Terrain(amplitude: 2f);
        var bike = t.Box("Bike", new Vector3(0f, 6f, 0f), new Vector3(0.5f, 0.5f, 1.5f), 100f);
        var sensor = GameObject.Create("Sensor", bike.Transform);
        sensor.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
        // The sphere reaches 0.2 + 0.4 = 0.6 below the bike's centre, against 0.25 for the box, so
        // the sensor overlaps the ground when the bike lies on it.
        var sc = sensor.AddComponent<SphereCollider>();
        sc.Radius = 0.4f;
        sc.IsTrigger = true;
        var onSensor = sensor.AddComponent<Recorder>();
        var onBody = bike.AddComponent<Recorder>();
        t.Seconds(3f);
        // Delivered to the trigger's object and to its body's object; the body's own collider never counts.
        Assert.Equal(["Terrain"], onSensor.Entered);
        Assert.Equal(["Terrain"], onBody.Entered);
        Assert.Empty(onSensor.Exited);
        // The terrain's heights stay within -2 to 2, so a jump to y = 20 surely separates the
        // pair; the steps that follow let the exit be delivered.
        bike.GetComponent<Rigidbody>()!.Position = new Vector3(0f, 20f, 0f);
        t.Steps(2);
        Assert.Equal(["Terrain"], onSensor.Exited);
    }

    [Theory]
    [InlineData(0.015f, 5f)]
    [InlineData(0.035f, 3f)]
    public void ALandingReportsOneContactWithItsImpactSpeed(float step, float height)
    {
        using var t = new PhysicsTestScene(step);
        TerrainCollider terrain = t.Terrain(amplitude: 2f);
        var start = new Vector3(4f, 0f, -6f);
        float ground = terrain.SampleHeight(start);
        // The start point has Y = 0, so this centre leaves exactly the given height between the
        // ball's underside and the ground straight below it.
        var ball = t.Ball("Ball", start + new Vector3(0f, ground + 0.5f + height, 0f), 0.5f, 2f);
        var onBall = ball.AddComponent<Recorder>();
        var onTerrain = terrain.GameObject.AddComponent<Recorder>();
        t.Seconds(3f);
        // One event for the pair, although the ball touches several terrain triangles.
        var hit = Assert.Single(onBall.Hits);
        Assert.Equal("Terrain", hit.Other);
        // Free-fall speed, sqrt(2gh): about 9.9 m/s from 5 m and 7.7 m/s from 3 m. The 7 % margin
        // leaves room for the step length, as one step of 0.035 s alone adds 0.34 m/s, or 4.5 % of
        // 7.7.
        float expected = MathF.Sqrt(2f * 9.81f * height);
        Assert.InRange(hit.RelativeVelocity.Magnitude, expected * 0.93f, expected * 1.07f);
        Assert.True(hit.RelativeVelocity.Y > 0f, "seen from the ball, the ground comes up at it");
        // The normal must point from the terrain towards the ball, which puts the dot product near
        // 1; a flipped normal would put it near -1.
        Assert.True(Vector3.Dot(hit.Normal, terrain.SampleNormal(hit.Point)) > 0.9f, $"normal {hit.Normal}");
        // At the surface, give or take the overlap of one step's fall.
        Assert.InRange(hit.Point.Y - terrain.SampleHeight(hit.Point), -expected * step, 0.05f);
        var seen = Assert.Single(onTerrain.Hits);
        Assert.Equal("Ball", seen.Other);
        // Each side sees the other's velocity relative to its own and a normal pointing towards
        // itself, so both change sign between the two reports.
        Assert.Equal(-hit.RelativeVelocity, seen.RelativeVelocity);
        Assert.True(seen.Normal.Y < 0f);
    }

    sealed class Lean : Component
    {
        protected internal override void Update() => Transform.Rotation *= Quaternion.Euler(0f, 0.5f, 0f);
    }

    [Fact]
    public void TurningTheTransformEveryFrameKeepsTheContact()
    {
        using var t = new PhysicsTestScene();
        t.Floor();
        // The underside starts level with the floor's top. The run lasts 200 frames, so a contact
        // dropped at each turn would show up as many hits.
        var box = t.Box("Box", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 2f), 50f);
        var onBox = box.AddComponent<Recorder>();
        box.AddComponent<Lean>();
        t.Seconds(3f);
        Assert.Single(onBox.Hits); // one landing, not one per frame
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }

    [Fact]
    public void ContactsBetweenTwoBodiesCountOncePerPairAndIgnoredLayersStayQuiet()
    {
        using var t = new PhysicsTestScene();
        t.Floor();
        var car = t.Box("Car", new Vector3(0f, 0.6f, 0f), new Vector3(2f, 1f, 4f), 1000f);
        var extra = GameObject.Create("Bumper", car.Transform);
        extra.Transform.LocalPosition = new Vector3(0f, 0f, 2.1f);
        extra.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.4f, 0.3f);
        // The bumper ends at z = 2.25 and the prop begins at 3.5, so the standing car cannot touch
        // the prop during the first half second.
        var prop = t.Box("Prop", new Vector3(0f, 0.6f, 4f), new Vector3(1f, 1f, 1f), 5f);
        prop.Layer = 9;
        var onCar = car.AddComponent<Recorder>();
        t.Seconds(0.5f);
        Assert.Single(onCar.Hits); // the floor: both car colliders rest on it, one event
        // Drives the car across the 1.25 m gap into the prop. The floor contact goes on meanwhile
        // and must not be reported again.
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 6f);
        t.Seconds(1f);
        Assert.Equal(["Floor", "Prop"], onCar.Hits.Select(h => h.Other).OrderBy(n => n));

        TorusRider.Engine.Physics.Physics.IgnoreLayerCollision(0, 10);
        var ghost = t.Ball("Ghost", car.Transform.Position + new Vector3(0f, 3f, 0f), 0.5f, 1f);
        ghost.Layer = 10;
        t.Seconds(1f);
        Assert.Equal(2, onCar.Hits.Count);
        // A ball held up by the car's roof would rest near y = 1.5, while 1 s of free fall covers
        // about 4.9 m, so the limit tells the two apart.
        Assert.True(ghost.Transform.Position.Y < 0.6f, "the ignored ball fell through the car and the floor's layer");

        // One pair of colliders ignored: the ball falls through the car's shell but lands on the floor.
        var ball = t.Ball("Ball", car.Transform.Position + new Vector3(0f, 3f, 0f), 0.3f, 1f);
        // Ignoring works per pair of colliders, so the shell and the bumper need a call each. The
        // ball's pair with the floor is untouched, hence a rest height of one radius.
        TorusRider.Engine.Physics.Physics.IgnoreCollision(ball.GetComponent<SphereCollider>()!, car.GetComponent<BoxCollider>()!);
        TorusRider.Engine.Physics.Physics.IgnoreCollision(ball.GetComponent<SphereCollider>()!, extra.GetComponent<BoxCollider>()!);
        t.Seconds(1.5f);
        Assert.Equal(2, onCar.Hits.Count);
        Assert.Equal(0.3f, ball.Transform.Position.Y, 1);
    }
}
