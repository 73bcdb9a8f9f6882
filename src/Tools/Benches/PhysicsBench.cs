/*
 * Times whole host steps over a scene built in code, once with a 0.015 s step and once with 0.035
 * s, and gathers both sets of figures in one dictionary. Measure makes a fresh host for each run,
 * has BuildScene fill it, warms it up and then times 1000 steps; the shorter-step run goes on to
 * time ray casts. The load keeps itself going through three small components, which move the cars,
 * push the props and drive the bike from FixedUpdate.
 */
using System.Diagnostics;

namespace TorusRider.Tools.Benches;

/// <summary>
/// The physics step under game-like load: 200 kinematic car-sized boxes driven along circles every step, 20 dynamic
/// bodies, a two-wheel bike riding a wide circle and a 10-body ragdoll, all on a 4496 m wrapping terrain; plus the
/// cost of downward terrain ray casts. Dynamic bodies are kept awake so the figures are the busy case.
/// </summary>
public static class PhysicsBench
{
    const float MapSize = 4496f;
    /// <summary>
    /// 1025 samples bound 1024 cells, each 4496 / 1024 = 4.39 m wide.
    /// </summary>
    const int Resolution = 1025;

    public static IReadOnlyDictionary<string, object?> Run(HostOptions options)
    {
        var figures = new Dictionary<string, object?>();
        Measure(options, 0.015f, figures, "");
        Measure(options, 0.035f, figures, "Step35");
        return figures;
    }

    /// <summary>
    /// The suffix keeps the two runs' keys apart in the shared dictionary, and an empty one also
    /// selects the ray casts.
    /// </summary>
    static void Measure(HostOptions options, float step, Dictionary<string, object?> figures, string suffix)
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = options.DataDir });
        // Frame and physics step get the same length, so one host.Step() stands for one physics
        // step. The 1 s maximum lies far above both step lengths, so it does not cut the frame
        // short.
        host.FrameDelta = step;
        Time.FixedDeltaTime = step;
        Time.MaximumDeltaTime = 1f;
        Scene scene = host.Scene;
        TerrainCollider terrain = BuildScene(scene);
        // Settle, let the tiered JIT reach its optimised code and the pools their working size.
        long warmEnd = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 5 / 2;
        int warmSteps = 0;
        // Both conditions must be met: at least 400 steps and at least 2.5 s of real time, however
        // fast the machine is.
        while (warmSteps < 400 || Stopwatch.GetTimestamp() < warmEnd) { host.Step(); warmSteps++; }

        const int steps = 1000;
        var ms = new double[steps];
        // The counter covers this thread only, so allocations made on other threads do not show in
        // the figure. The sample array already exists and is not counted.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Step();
            ms[i] = (Stopwatch.GetTimestamp() - t) * 1000.0 / Stopwatch.Frequency;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        // After sorting, index 500 holds the median and index 990 the P99 of the 1000 samples.
        Array.Sort(ms);
        figures["stepMsMedian" + suffix] = Math.Round(ms[steps / 2], 4);
        figures["stepMsP99" + suffix] = Math.Round(ms[(int)(steps * 0.99)], 4);
        figures["allocatedBytesPerStep" + suffix] = alloc / (double)steps;
        // Ray cost is measured in the unsuffixed run only, so the ray keys below need no suffix.
        if (suffix.Length > 0) return;

        // 1000 downward rays at scattered points, through the public query with the default mask.
        var rng = new System.Random(3);
        var origins = new Vector3[1000];
        for (int i = 0; i < origins.Length; i++)
            origins[i] = new Vector3(((float)rng.NextDouble() - 0.5f) * MapSize, 400f, ((float)rng.NextDouble() - 0.5f) * MapSize);
        // Reset at the start of each round, so the reported count is that of the last round, at
        // most 1000.
        int hits = 0;
        // Long enough for the tiered JIT to settle on optimised code.
        long rayWarmEnd = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
        while (Stopwatch.GetTimestamp() < rayWarmEnd)
            foreach (Vector3 o in origins)
            {
                // Both queries are warmed, since both are timed. The ground stays within 14 m of
                // zero height, so a 1000 m ray from 400 m up reaches well past it.
                TorusRider.Engine.Physics.Physics.Raycast(o, Vector3.Down, out _, 1000f);
                terrain.Raycast(o, Vector3.Down, out _, 1000f);
            }
        var rayTimes = new double[25];
        var terrainTimes = new double[25];
        long rayAlloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < rayTimes.Length; r++)
        {
            hits = 0;
            long t = Stopwatch.GetTimestamp();
            foreach (Vector3 o in origins) if (TorusRider.Engine.Physics.Physics.Raycast(o, Vector3.Down, out _, 1000f)) hits++;
            // Nanoseconds for a whole round of 1000 rays, not for one ray.
            rayTimes[r] = (Stopwatch.GetTimestamp() - t) * 1e9 / Stopwatch.Frequency;
            t = Stopwatch.GetTimestamp();
            foreach (Vector3 o in origins) terrain.Raycast(o, Vector3.Down, out _, 1000f);
            terrainTimes[r] = (Stopwatch.GetTimestamp() - t) * 1e9 / Stopwatch.Frequency;
        }
        // Covers all 25 rounds of both queries, 50,000 rays together, and is reported as a total.
        long rayAlloc = GC.GetAllocatedBytesForCurrentThread() - rayAlloc0;
        Array.Sort(rayTimes);
        Array.Sort(terrainTimes);
        // The middle of 25 rounds, index 12, shrugs off a few disturbed ones. A round of 500,000
        // ns would read as 500 ns per ray here and as 0.5 ms in rays1000Ms.
        figures["terrainRayNs"] = Math.Round(terrainTimes[terrainTimes.Length / 2] / origins.Length, 1);
        figures["rayNs"] = Math.Round(rayTimes[rayTimes.Length / 2] / origins.Length, 1);
        figures["rays1000Ms"] = Math.Round(rayTimes[rayTimes.Length / 2] / 1e6, 4);
        figures["rayHits"] = hits;
        figures["rayAllocatedBytes"] = rayAlloc;
    }

    /// <summary>
    /// The terrain has to come first, because cars, props, bike and ragdoll all take their starting
    /// height from it.
    /// </summary>
    static TerrainCollider BuildScene(Scene scene)
    {
        scene.BeginLoad();
        // Rolling ground that repeats seamlessly every map size.
        var heights = new float[Resolution * Resolution];
        // One full turn per map width. The sines below use whole multiples of it (3, 2, 37, 23),
        // so the last row and column match the first and the wrap shows no step; a fractional
        // multiple would leave a cliff at the seam.
        float k = 2f * MathF.PI / MapSize;
        for (int z = 0; z < Resolution; z++)
            for (int x = 0; x < Resolution; x++)
            {
                float u = x * (MapSize / (Resolution - 1)), v = z * (MapSize / (Resolution - 1));
                heights[z * Resolution + x] = 12f * MathF.Sin(u * k * 3f) * MathF.Cos(v * k * 2f) + 2f * MathF.Sin(u * k * 37f + v * k * 23f);
            }
        var ground = new GameObject("Terrain");
        // Puts the middle of the map at the world origin, so it spans -2248 to 2248 on both axes,
        // the range the ray origins are drawn from.
        ground.Transform.Position = new Vector3(-MapSize / 2f, 0f, -MapSize / 2f);
        var terrain = ground.AddComponent<TerrainCollider>();
        terrain.Data = new HeightField(heights, Resolution, Resolution, MapSize, MapSize);
        terrain.Wrap = true;

        var traffic = new GameObject("Traffic").AddComponent<CircleTraffic>();
        // Must be set before the first Add, which samples the ground at once.
        traffic.Terrain = terrain;
        for (int i = 0; i < 200; i++)
        {
            var car = new GameObject("Car " + i);
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4.2f);
            var rb = car.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rb.Mass = 1200f;
            // Twenty columns by ten rows, 60 m apart. Circles of 20 m radius leave 20 m between
            // neighbours, so cars on different circles do not meet. The phase spreads the cars
            // around their circles.
            traffic.Add(rb, centre: new Vector3((i % 20) * 60f - 600f, 0f, (i / 20) * 60f - 300f), radius: 20f, phase: i * 0.7f);
        }

        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("Prop " + i);
            var at = new Vector3((i % 5) * 7f + 40f, 0f, (i / 5) * 7f + 40f);
            // Drop heights run from 1 m to 2.9 m, so the props do not all land together.
            go.Transform.Position = at + Vector3.Up * (terrain.SampleHeight(at) + 1f + i * 0.1f);
            if (i % 2 == 0) go.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.8f, 1.2f);
            else go.AddComponent<SphereCollider>().Radius = 0.5f;
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 40f;
            rb.SleepThreshold = 0f;
            // Periods from 1 s to 1.95 s keep the pushes from falling in the same step each time.
            go.AddComponent<Nudge>().Period = 1f + i * 0.05f;
        }

        BuildBike(terrain, new Vector3(-100f, 0f, 100f));
        BuildRagdoll(terrain, new Vector3(80f, 0f, -60f));
        scene.EndLoad();
        return terrain;
    }

    /// <summary>
    /// Builds one body on the root, with the frame box and both wheels as children. The root starts
    /// 0.6 m above the ground, which puts the lowered centre of mass at ground level.
    /// </summary>
    static void BuildBike(TerrainCollider terrain, Vector3 at)
    {
        var bike = new GameObject("Bike");
        bike.Transform.Position = at + Vector3.Up * (terrain.SampleHeight(at) + 0.6f);
        var frame = GameObject.Create("Frame", bike.Transform);
        frame.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        frame.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.5f, 1.6f);
        var rb = bike.AddComponent<Rigidbody>();
        rb.Mass = 250f;
        // Two wheels in line give no sideways support, so roll is locked to stop the bike falling
        // over.
        rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
        rb.CenterOfMass = new Vector3(0f, -0.6f, 0f);
        rb.SleepThreshold = 0f;
        // Sits on the same object as the Rigidbody, which CircleRider looks up there on each step.
        var rider = bike.AddComponent<CircleRider>();
        rider.Front = Wheel(bike, "Front WheelCollider", 0.7f);
        rider.Rear = Wheel(bike, "Rear WheelCollider", -0.7f);
    }

    /// <summary>
    /// The z offset sets the wheel's place along the bike: 0.7 and -0.7 give a 1.4 m wheelbase.
    /// </summary>
    static WheelCollider Wheel(GameObject bike, string name, float z)
    {
        var w = GameObject.Create(name, bike.Transform);
        w.Transform.LocalPosition = new Vector3(0f, 0.3f, z);
        var wc = w.AddComponent<WheelCollider>();
        wc.Radius = 0.3f;
        wc.Mass = 1000f;
        wc.SuspensionDistance = 0.2f;
        wc.SuspensionSpring = new JointSpring { Spring = 3500f, Damper = 4000f, TargetPosition = 0.5f };
        return wc;
    }

    /// <summary>
    /// Pelvis and chest plus four limb parts on each side make ten bodies, held by nine joints.
    /// Each part is a child of the one it hangs from, so its offset is relative to that part, and
    /// the parent must be built first.
    /// </summary>
    static void BuildRagdoll(TerrainCollider terrain, Vector3 at)
    {
        var root = new GameObject("Rider");
        root.Transform.Position = at + Vector3.Up * (terrain.SampleHeight(at) + 2f);
        root.Transform.Rotation = Quaternion.Euler(30f, 40f, 70f);
        Transform pelvis = Part("Pelvis", root.Transform, new Vector3(0f, 1f, 0f), 12f, Box(new Vector3(0.32f, 0.2f, 0.2f)));
        Transform chest = Part("Chest", pelvis, new Vector3(0f, 0.35f, 0f), 20f, Box(new Vector3(0.38f, 0.45f, 0.22f)));
        // The head gets a collider but no Rigidbody, so it belongs to the chest's body and is not
        // an eleventh one.
        var head = GameObject.Create("Head", chest);
        head.Transform.LocalPosition = new Vector3(0f, 0.38f, 0f);
        head.AddComponent<SphereCollider>().Radius = 0.12f;
        Ball(chest, pelvis, new Vector3(0f, 0.12f, 0f), Vector3.Up);
        // Side is -1, then 1, and mirrors the sideways offsets. An arm's anchor points back
        // towards the chest by half the capsule's length: 0.15 for the 0.3 m upper arm, 0.14 for
        // the 0.28 m forearm.
        for (int side = -1; side <= 1; side += 2)
        {
            Transform upper = Part("UpperArm", chest, new Vector3(side * 0.3f, 0.12f, 0f), 2.5f, Capsule(0.3f, 0));
            Ball(upper, chest, new Vector3(-side * 0.15f, 0f, 0f), Vector3.Right);
            Transform fore = Part("ForeArm", upper, new Vector3(side * 0.3f, 0f, 0f), 1.8f, Capsule(0.28f, 0));
            Hinge(fore, upper, new Vector3(-side * 0.14f, 0f, 0f), Vector3.Up, 0f, 120f);
            Transform thigh = Part("Thigh", pelvis, new Vector3(side * 0.1f, -0.3f, 0f), 7f, Capsule(0.42f, 1));
            Ball(thigh, pelvis, new Vector3(0f, 0.2f, 0f), Vector3.Up);
            Transform shin = Part("Shin", thigh, new Vector3(0f, -0.42f, 0f), 4f, Capsule(0.4f, 1));
            Hinge(shin, thigh, new Vector3(0f, 0.2f, 0f), Vector3.Right, -120f, 0f);
        }
    }

    static Action<GameObject> Box(Vector3 size) => go => go.AddComponent<BoxCollider>().Size = size;

    /// <summary>
    /// Direction picks the capsule's long axis: 0 is X for the arms, which extend sideways, and 1
    /// is Y for the legs.
    /// </summary>
    static Action<GameObject> Capsule(float length, int direction) => go =>
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = 0.06f;
        c.Height = length;
        c.Direction = direction;
    };

    /// <summary>
    /// Gives each part its own Rigidbody, which the joint helpers need on the parent as well as on
    /// the part.
    /// </summary>
    static Transform Part(string name, Transform parent, Vector3 local, float mass, Action<GameObject> shape)
    {
        var go = GameObject.Create(name, parent);
        go.Transform.LocalPosition = local;
        shape(go);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.SleepThreshold = 0f;
        return go.Transform;
    }

    /// <summary>
    /// The joint sits on the child part and connects to the parent's body; the anchor is in the
    /// child's own space.
    /// </summary>
    static void Ball(Transform part, Transform parent, Vector3 anchor, Vector3 axis)
    {
        var j = part.GameObject.AddComponent<CharacterJoint>();
        j.ConnectedBody = parent.GameObject.GetComponent<Rigidbody>();
        j.Anchor = anchor;
        j.Axis = axis;
    }

    /// <summary>
    /// Unlike Ball, this leaves a single axis to turn about and bounds it with limits in degrees,
    /// as for elbows and knees.
    /// </summary>
    static void Hinge(Transform part, Transform parent, Vector3 anchor, Vector3 axis, float min, float max)
    {
        var j = part.GameObject.AddComponent<HingeJoint>();
        j.ConnectedBody = parent.GameObject.GetComponent<Rigidbody>();
        j.Anchor = anchor;
        j.Axis = axis;
        j.UseLimits = true;
        j.Limits = new JointLimits(min, max);
    }

    /// <summary>Moves kinematic cars round their circles with kinematic moves, following the ground.</summary>
    sealed class CircleTraffic : Component
    {
        public TerrainCollider Terrain = null!;
        readonly List<(Rigidbody Body, Vector3 Centre, float Radius, float Phase)> cars = new();
        /// <summary>
        /// Shared by all cars and in radians; each car adds its own phase.
        /// </summary>
        float angle;

        public void Add(Rigidbody body, Vector3 centre, float radius, float phase)
        {
            cars.Add((body, centre, radius, phase));
            // The car is set straight onto its circle, so its first kinematic move is one step
            // long (0.18 m at 0.015 s) and not a sweep from the origin.
            Place(cars.Count - 1, 0f, teleport: true);
        }

        protected override void FixedUpdate()
        {
            angle += Time.FixedDeltaTime * 0.6f; // 12 m/s on a 20 m circle
            for (int i = 0; i < cars.Count; i++) Place(i, angle, teleport: false);
        }

        void Place(int i, float a, bool teleport)
        {
            var (body, centre, radius, phase) = cars[i];
            float t = a + phase;
            var p = centre + new Vector3(MathF.Cos(t) * radius, 0f, MathF.Sin(t) * radius);
            // Height is replaced after sampling, so the centre's Y has no effect. The 0.75 m is
            // half the car's 1.5 m box, which rests its underside on the ground.
            p.Y = Terrain.SampleHeight(p) + 0.75f;
            // The direction of travel is the tangent of the circle: at t = 0 the car is at +X and
            // faces +Z.
            var heading = Quaternion.LookRotation(new Vector3(-MathF.Sin(t), 0f, MathF.Cos(t)));
            if (teleport) body.Transform.SetPositionAndRotation(p, heading);
            else
            {
                body.MovePosition(p);
                body.MoveRotation(heading);
            }
        }
    }

    /// <summary>Pushes a prop now and then so it keeps tumbling.</summary>
    sealed class Nudge : Component
    {
        public float Period = 1f;
        float clock;

        protected override void FixedUpdate()
        {
            clock += Time.FixedDeltaTime;
            if (clock < Period) return;
            // Restarting from zero drops the overshoot, so a period rounds up to whole steps: 1 s
            // at 0.035 s takes 29 steps, or 1.015 s. VelocityChange ignores mass, so box and
            // sphere props get the same kick.
            clock = 0f;
            GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 3f, 1.5f), ForceMode.VelocityChange);
        }
    }

    /// <summary>Rides the bike round a wide circle: wheels kept upright, gentle throttle, a little steer.</summary>
    sealed class CircleRider : Component
    {
        public WheelCollider Front = null!, Rear = null!;

        protected override void FixedUpdate()
        {
            Vector3 fwd = Transform.Forward;
            fwd.Y = 0f;
            // With the bike pointing almost straight up or down there is no heading to take, so
            // the wheels keep their last settings.
            if (fwd.SqrMagnitude < 1e-6f) return;
            Quaternion upright = Quaternion.LookRotation(fwd.Normalized, Vector3.Up);
            // The wheels are children of the bike and would tilt with it, so their world rotation
            // is rewritten each step from the heading alone.
            Front.Transform.Rotation = upright;
            Rear.Transform.Rotation = upright;
            float speed = GetComponent<Rigidbody>()!.Velocity.Magnitude;
            // Torque is cut at 12 m/s and returns below it, which holds the speed near that value
            // without a brake.
            Rear.MotorTorque = speed < 12f ? 300f : 0f;
            Rear.BrakeTorque = 0f;
            // With the 1.4 m wheelbase, 4 degrees gives a turning radius of about 1.4 / tan(4°) =
            // 20 m, leaving tyre slip aside.
            Front.SteerAngle = 4f;
        }
    }
}
