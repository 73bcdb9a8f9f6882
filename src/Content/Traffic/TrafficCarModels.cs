/*
 * Turns a few dimensions per vehicle kind into a finished model: meshes for paint, trim, wheel and
 * lamps, plus the collider box, wheel positions, mass, colours and horn. All runs Build over the
 * kinds; on a cache miss Build calls Create, which hands an empty Parts to that kind's builder and
 * then finishes every kind the same way. A builder must set the sizes in Parts before it calls the
 * shared detail helpers, because they read width, length and axles from there. A mesh builder's
 * Color stays in force until it is set again, so a shape takes the colour assigned last, including
 * one left behind by a helper.
 */
using static TorusRider.Content.Traffic.CarShapes;

namespace TorusRider.Content.Traffic;

/// <summary>
/// Builds the traffic car models in code, once per kind. Draw <see cref="TrafficCarModel.Paint"/>,
/// <see cref="TrafficCarModel.Trim"/> and the wheels with <see cref="BodyMaterial"/> and the lights with
/// <see cref="LampMaterial"/>: every car then shares mesh and material per part, so each part of each kind is one
/// instanced batch, the paint colour coming from the renderer's instance colour.
/// </summary>
public static class TrafficCarModels
{
    static readonly Dictionary<TrafficCarKind, TrafficCarModel> cache = new();
    static Material? bodyMaterial, lampMaterial;

    /// <summary>Lit, white, instanced: shows vertex colours times the renderer's instance colour.</summary>
    public static Material BodyMaterial => bodyMaterial ??= new Material { Name = "Traffic Car", Lit = true, EnableInstancing = true };
    /// <summary>Unlit and instanced, so lamps keep their bright vertex colours in any light.</summary>
    public static Material LampMaterial => lampMaterial ??= new Material { Name = "Traffic Car Lamp", Lit = false, EnableInstancing = true };

    /// <summary>
    /// Filled without the lock, but its models come from Build, so they are the cached ones
    /// whichever thread gets here first.
    /// </summary>
    static TrafficCarModel[]? all;

    /// <summary>One model of every kind, in enum order (built on first use, then shared).</summary>
    public static IReadOnlyList<TrafficCarModel> All => all ??= Enum.GetValues<TrafficCarKind>().Select(Build).ToArray();

    /// <summary>The model of <paramref name="kind"/>, built once; later calls return the same model and meshes.</summary>
    public static TrafficCarModel Build(TrafficCarKind kind)
    {
        // The lock is held through Create as well, so two threads asking for the same kind cannot
        // both build it: the second waits and finds the cached model.
        lock (cache)
        {
            if (cache.TryGetValue(kind, out TrafficCarModel? m)) return m;
            m = Create(kind);
            // Stored only once Create has returned; if it throws, no entry is left and the next
            // call tries again.
            cache[kind] = m;
            return m;
        }
    }

    // Colours shared by the trim of every kind.
    static readonly Color Glass = new(0.09f, 0.12f, 0.16f);
    /// <summary>
    /// Besides the tyres, this is the dark square of the taxi's checkers and the floor of the
    /// pickup's bed, so a change shows there too.
    /// </summary>
    static readonly Color Rubber = new(0.05f, 0.05f, 0.055f);
    static readonly Color Plastic = new(0.11f, 0.11f, 0.12f);
    static readonly Color ArchShadow = new(0.03f, 0.03f, 0.035f);
    static readonly Color Chrome = new(0.62f, 0.64f, 0.66f);
    static readonly Color HeadLamp = new(1f, 0.97f, 0.78f);
    static readonly Color TailLamp = new(0.55f, 0.03f, 0.03f);
    static readonly Color Indicator = new(1f, 0.55f, 0.05f);

    /// <summary>
    /// The default in Parts, shared by hatchback, saloon and pickup; a kind with its own colours
    /// must assign a new array, not edit this one. TrafficBuilder makes one template per colour, so
    /// each entry added here adds three templates to the present 31 (6 + 6 + 1 + 5 + 6 + 2 + 5).
    /// </summary>
    static readonly Color[] CarColours =
    [
        new(0.72f, 0.08f, 0.08f), // red
        new(0.12f, 0.24f, 0.52f), // blue
        new(0.86f, 0.86f, 0.84f), // white
        new(0.45f, 0.47f, 0.50f), // silver grey
        new(0.12f, 0.13f, 0.14f), // black
        new(0.16f, 0.36f, 0.24f), // green
    ];

    /// <summary>What the builders below fill in; the model is finished from it the same way for every kind.</summary>
    sealed class Parts
    {
        /// <summary>
        /// No builder sets Paint.Color: the panels must stay at the starting colour, because the
        /// instance colour is multiplied in when drawing. Lamps fills Off and On together.
        /// </summary>
        public readonly MeshBuilder Paint = new(), Trim = new(), Off = new(), On = new();
        /// <summary>
        /// Metres and kilograms. The axles are z positions, front positive and rear negative,
        /// measured from the middle of the car. All of these start at zero, so a size a builder
        /// forgets gives a degenerate part and no error.
        /// </summary>
        public float Length, Width, WheelRadius, TyreWidth, FrontAxle, RearAxle, Mass;
        public Color[] Colours = CarColours;
        /// <summary>
        /// Passed straight on to TrafficSounds.Horn in this order; the low and high values run from
        /// the hatchback's 470 and 560 down to the lorry's 196 and 233.
        /// </summary>
        public float HornLow, HornHigh, HornCutoff;
    }

    static TrafficCarModel Create(TrafficCarKind kind)
    {
        var p = new Parts();
        switch (kind)
        {
            case TrafficCarKind.Hatchback: Hatchback(p); break;
            case TrafficCarKind.Saloon: Saloon(p, taxi: false); break;
            case TrafficCarKind.Taxi: Saloon(p, taxi: true); break;
            case TrafficCarKind.Van: Van(p); break;
            case TrafficCarKind.Pickup: Pickup(p); break;
            case TrafficCarKind.Bus: Bus(p); break;
            // Any kind without a case of its own lands here, so a new enum value comes out as a
            // lorry until it gets one.
            default: Lorry(p); break;
        }
        string name = kind.ToString();
        Mesh paint = p.Paint.ToMesh(name + " Paint"), trim = p.Trim.ToMesh(name + " Trim");
        // The collider starts as the box around paint and trim; wheels and lamps are left out, so
        // it begins at the sills. Bumpers count: the 3.9 m hatchback gets 0.04 m at each end,
        // which makes its collider, and so the model's Length, 3.98 m.
        Bounds body = paint.Bounds;
        body.Encapsulate(trim.Bounds);
        // Mirrors stick out past the body; the box keeps to the body's width (bumpers included).
        body.SetMinMax(new Vector3(-p.Width * 0.5f - 0.015f, body.Min.Y, body.Min.Z), new Vector3(p.Width * 0.5f + 0.015f, body.Max.Y, body.Max.Z));
        // Puts the tyre's outer face 0.03 m outside the body. The bodies have no wheel wells, so a
        // wheel set further in would vanish inside the side panel. For the hatchback: 0.87 - 0.1 +
        // 0.03 = 0.8 for the centre, 0.9 for the outer face.
        float wx = p.Width * 0.5f - p.TyreWidth * 0.5f + 0.03f;
        return new TrafficCarModel
        {
            Kind = kind,
            Paint = paint,
            Trim = trim,
            Wheel = WheelMesh(name, p.WheelRadius, p.TyreWidth),
            WheelRadius = p.WheelRadius,
            WheelPositions =
            [
                new(-wx, p.WheelRadius, p.FrontAxle), new(wx, p.WheelRadius, p.FrontAxle),
                new(-wx, p.WheelRadius, p.RearAxle), new(wx, p.WheelRadius, p.RearAxle),
            ],
            LightsOff = p.Off.ToMesh(name + " Lights"),
            LightsOn = p.On.ToMesh(name + " Hazards"),
            ColliderCenter = body.Center,
            ColliderSize = body.Size,
            Mass = p.Mass,
            Colours = p.Colours,
            Horn = TrafficSounds.Horn(name + " Horn", p.HornLow, p.HornHigh, p.HornCutoff),
        };
    }

    /// <summary>Tyre (12 sides) and a square hub that shows the wheel turning: 60 triangles.</summary>
    static Mesh WheelMesh(string name, float radius, float width)
    {
        // The quarter turn about Z lays the cylinder's axis along X, the axle. The centre stays at
        // the origin so that the wheel can spin in place; Create sets it at radius height to touch
        // the ground.
        var b = new MeshBuilder { Color = Rubber, Transform = Matrix4x4.Rotate(Quaternion.Euler(0f, 0f, 90f)) };
        b.AddCylinder(Vector3.Zero, radius, width, 12);
        b.Color = Chrome;
        // Replaces the tyre's rotation rather than adding to it: the box already has its width
        // along X and is only turned about the axle to stand on a corner.
        b.Transform = Matrix4x4.Rotate(Quaternion.Euler(45f, 0f, 0f));
        // The half diagonal of this square is about 0.67 of the radius, so its corners stay within
        // the tyre's outline, while the extra 0.03 m of width lets the hub show 0.015 m on each
        // side.
        float hub = radius * 0.95f;
        b.AddBox(Vector3.Zero, new Vector3(width + 0.03f, hub, hub));
        return b.ToMesh(name + " Wheel");
    }

    // ---- shared details ----

    static void Arches(Parts p, float bodyBottom, float beltLimit, bool rear = true)
    {
        p.Trim.Color = ArchShadow;
        // Lifted 6 mm off the side so that the flat arch does not share a plane with the body and
        // flicker. The other side panels use nearby lifts, and the larger one wins where two
        // overlap.
        float x = p.Width * 0.5f + 0.006f;
        foreach (float z in rear ? new[] { p.FrontAxle, p.RearAxle } : new[] { p.FrontAxle })
        {
            // Arch has already cut the ring at the sill, so this Clip adds the upper limit that
            // keeps a big arch off the windows. The hatchback's ring has radius 0.39 around y =
            // 0.31 and tops out near 0.67, under its limit of 0.87, so it keeps its full top.
            List<Vector2> arch = Clip(Arch(z, p.WheelRadius, p.WheelRadius + 0.08f, bodyBottom), 1, bodyBottom, beltLimit);
            BothSides(p.Trim, arch, x);
        }
    }

    static void Bumpers(Parts p, float bottom, float height, float depth = 0.12f)
    {
        p.Trim.Color = Plastic;
        float h = p.Length * 0.5f;
        // Written so that the outer face lies 0.04 m past the body whatever the depth; a deeper
        // bumper grows inwards. The second box mirrors this at the tail.
        p.Trim.AddBox(new Vector3(0f, bottom + height * 0.5f, h - depth * 0.5f + 0.04f), new Vector3(p.Width + 0.03f, height, depth));
        p.Trim.AddBox(new Vector3(0f, bottom + height * 0.5f, -h + depth * 0.5f - 0.04f), new Vector3(p.Width + 0.03f, height, depth));
    }

    /// <summary>A flat panel on the front (+1) or back (-1) face at z, facing along ±Z.</summary>
    static void EndPanel(MeshBuilder b, float z, int facing, float x0, float x1, float y0, float y1)
    {
        // Moves the panel 12 mm outwards in the direction it faces, to keep it clear of the face
        // behind. The x order need not change for the back, since Quad winds its triangles by the
        // normal.
        float zz = z + facing * 0.012f;
        Quad(b, new Vector3(x0, y0, zz), new Vector3(x1, y0, zz), new Vector3(x1, y1, zz), new Vector3(x0, y1, zz), new Vector3(0f, 0f, facing));
    }

    /// <summary>Head lamps on the front face at frontZ, tail lamps on the back face at rearZ, and (hazards) indicators at the corners.</summary>
    static void Lamps(Parts p, float frontZ, float headY, float headX, Vector2 headSize, float rearZ, float tailY, float tailX, Vector2 tailSize, float cornerX)
    {
        // Head and tail lamps go into both meshes, so either one alone is a full set and the
        // hazard mesh can stand in for the plain one.
        foreach (MeshBuilder b in new[] { p.Off, p.On })
        {
            for (int s = -1; s <= 1; s += 2)
            {
                b.Color = HeadLamp;
                b.AddBox(new Vector3(s * headX, headY, frontZ + 0.01f), new Vector3(headSize.X, headSize.Y, 0.05f));
                b.Color = TailLamp;
                b.AddBox(new Vector3(s * tailX, tailY, rearZ - 0.01f), new Vector3(tailSize.X, tailSize.Y, 0.05f));
                if (b != p.On) continue;
                b.Color = Indicator;
                // Indicators sit 5 mm further in than the lamps, so where the two overlap, as at
                // the hatchback's tail, the lamp lies in front and no faces coincide. The height
                // is capped at 0.09 m and never exceeds the lamp's.
                b.AddBox(new Vector3(s * cornerX, headY, frontZ + 0.005f), new Vector3(0.1f, Math.Min(0.09f, headSize.Y), 0.05f));
                b.AddBox(new Vector3(s * cornerX, tailY, rearZ - 0.005f), new Vector3(0.1f, Math.Min(0.09f, tailSize.Y), 0.05f));
                // Side repeaters, so the hazards read from the side too.
                b.AddBox(new Vector3(s * (p.Width * 0.5f + 0.005f), headY, frontZ - 0.25f), new Vector3(0.04f, 0.06f, 0.12f));
            }
        }
    }

    static void Mirrors(Parts p, float y, float z, float cabinHalf)
    {
        p.Trim.Color = Plastic;
        // Each mirror reaches 0.17 m past the cabin side. On the hatchback that is 0.97 m from the
        // middle against a body half width of 0.87, which is why Create overrides the x bounds.
        for (int s = -1; s <= 1; s += 2) p.Trim.AddBox(new Vector3(s * (cabinHalf + 0.1f), y, z), new Vector3(0.14f, 0.12f, 0.08f));
    }

    /// <summary>Side windows of a cabin profile: its inset outline cut at the pillars (z intervals).</summary>
    static void SideWindows(Parts p, IReadOnlyList<Vector2> cabin, float halfWidth, float inset, float minY, params (float From, float To)[] panes)
    {
        p.Trim.Color = Glass;
        // Insetting comes before cutting, so the painted frame follows the sloping pillars while
        // the later cuts stay exactly at the given heights and z values.
        List<Vector2> glass = Clip(Inset(cabin, inset), 1, minY, float.MaxValue);
        // A pane end beyond the glass cuts nothing and leaves the sloped edge, which is why
        // callers pass h or -h for an open end. A pane that misses the glass altogether leaves
        // fewer than three points, and Polygon then draws nothing.
        foreach (var (from, to) in panes) BothSides(p.Trim, Clip(glass, 0, from, to), halfWidth + 0.006f);
    }

    // ---- kinds ----

    static void Hatchback(Parts p)
    {
        p.Length = 3.9f; p.Width = 1.74f; p.WheelRadius = 0.31f; p.TyreWidth = 0.2f; p.FrontAxle = 1.25f; p.RearAxle = -1.2f; p.Mass = 1100f;
        p.HornLow = 470f; p.HornHigh = 560f; p.HornCutoff = 2600f;
        // Here and in the other builders h is half the length, so h is the nose and -h the tail.
        // The belt is the height where the lower body ends and the cabin begins; both profiles use
        // it, so they meet without a gap.
        float h = p.Length * 0.5f, bottom = 0.28f, belt = 0.92f, roof = 1.5f, half = p.Width * 0.5f, cabinHalf = half - 0.07f;
        Prism(p.Paint, LowerBody(p.Length, bottom, belt, 0.18f, 0.55f, 0.04f, 0.06f), -half, half);
        // The point order matters: tail foot, tail roof, front roof, front foot. The panels below
        // take edge 2-3 as the windscreen and edge 0-1 as the rear window.
        Vector2[] cabin = [new(-h + 0.04f, belt), new(-h + 0.38f, roof), new(h - 1.85f, roof), new(h - 1.0f, belt)];
        Prism(p.Paint, cabin, -cabinHalf, cabinHalf);
        p.Trim.Color = Glass;
        FacePanel(p.Trim, cabin, cabin[2], cabin[3], cabinHalf - 0.08f, 0.06f);
        FacePanel(p.Trim, cabin, cabin[0], cabin[1], cabinHalf - 0.1f, 0.1f);
        // The panes stop at -0.45 and -0.55, leaving a painted pillar 0.1 m wide between front and
        // rear glass.
        SideWindows(p, cabin, cabinHalf, 0.07f, belt + 0.05f, (-0.45f, h), (-h + 0.4f, -0.55f));
        Mirrors(p, belt + 0.1f, h - 1.05f, cabinHalf);
        Arches(p, bottom, belt - 0.05f);
        Bumpers(p, bottom + 0.02f, 0.2f);
        p.Trim.Color = Plastic;
        EndPanel(p.Trim, h, 1, -0.42f, 0.42f, 0.5f, 0.6f);
        // The nose face ends at belt - 0.18 = 0.74, so lamps centred at 0.67 and 0.1 high just fit
        // below the bonnet edge.
        Lamps(p, h, 0.67f, half - 0.27f, new Vector2(0.3f, 0.1f), -h, 0.78f, half - 0.2f, new Vector2(0.2f, 0.16f), half - 0.06f);
    }

    static void Saloon(Parts p, bool taxi)
    {
        p.Length = 4.7f; p.Width = 1.8f; p.WheelRadius = 0.32f; p.TyreWidth = 0.21f; p.FrontAxle = 1.42f; p.RearAxle = -1.38f;
        p.Mass = taxi ? 1450f : 1400f;
        if (taxi) { p.HornLow = 440f; p.HornHigh = 525f; p.HornCutoff = 2400f; p.Colours = [new Color(0.98f, 0.78f, 0.08f)]; }
        else { p.HornLow = 415f; p.HornHigh = 495f; p.HornCutoff = 2200f; }
        float h = p.Length * 0.5f, bottom = 0.3f, belt = 0.9f, roof = 1.45f, half = p.Width * 0.5f, cabinHalf = half - 0.08f;
        Prism(p.Paint, LowerBody(p.Length, bottom, belt, 0.14f, 0.45f, 0.06f, 0.15f), -half, half);
        // The cabin starts 1 m in from the tail, and the lower body left uncovered behind it forms
        // the boot.
        Vector2[] cabin = [new(-h + 1.0f, belt), new(-h + 1.6f, roof), new(h - 2.05f, roof), new(h - 1.35f, belt)];
        Prism(p.Paint, cabin, -cabinHalf, cabinHalf);
        p.Trim.Color = Glass;
        FacePanel(p.Trim, cabin, cabin[2], cabin[3], cabinHalf - 0.08f, 0.06f);
        FacePanel(p.Trim, cabin, cabin[0], cabin[1], cabinHalf - 0.1f, 0.07f);
        SideWindows(p, cabin, cabinHalf, 0.07f, belt + 0.05f, (-0.2f, h), (-h, -0.3f));
        Mirrors(p, belt + 0.1f, h - 1.4f, cabinHalf);
        Arches(p, bottom, belt - 0.05f);
        Bumpers(p, bottom + 0.02f, 0.2f);
        p.Trim.Color = Plastic;
        EndPanel(p.Trim, h, 1, -0.45f, 0.45f, 0.5f, 0.64f);
        if (taxi)
        {
            // The middle of the flat roof, between the two roof points: (-0.75 + 0.3) / 2 =
            // -0.225. It follows the cabin if the profile is changed.
            float z = (cabin[1].X + cabin[2].X) * 0.5f;
            p.Trim.Color = Plastic;
            p.Trim.AddBox(new Vector3(0f, roof + 0.02f, z), new Vector3(0.8f, 0.04f, 0.34f));
            p.Trim.Color = new Color(1f, 0.93f, 0.6f);
            // Stands exactly on its base: the base fills y 1.45 to 1.49 and the sign 1.49 to 1.67.
            p.Trim.AddBox(new Vector3(0f, roof + 0.13f, z), new Vector3(0.7f, 0.18f, 0.26f));
            // The band starts above the wheel arches, which top out near 0.69. Twelve steps over
            // 3.3 m give fields 0.275 m long and 0.04 m high.
            Checkers(p, 0.74f, 0.82f, -1.7f, 1.6f, 12);
        }
        // belt - 0.14 is the top of the nose face, the same drop passed to LowerBody above; change
        // both together or the lamps leave the face.
        Lamps(p, h, belt - 0.14f - 0.08f, half - 0.27f, new Vector2(0.32f, 0.1f), -h, belt - 0.16f, half - 0.22f, new Vector2(0.26f, 0.12f), half - 0.06f);
    }

    /// <summary>A checkered band along both sides (two rows of alternating black and white squares).</summary>
    static void Checkers(Parts p, float y0, float y1, float z0, float z1, int count)
    {
        float x = p.Width * 0.5f + 0.007f, ym = (y0 + y1) * 0.5f, step = (z1 - z0) / count;
        for (int i = 0; i < count; i++)
        {
            float a = z0 + i * step, c = a + step;
            // The lower row starts dark and the upper row light, and both swap at each step, so
            // neighbours differ along the band and across it.
            p.Trim.Color = i % 2 == 0 ? Rubber : Color.White;
            BothSides(p.Trim, [new(a, y0), new(c, y0), new(c, ym), new(a, ym)], x);
            p.Trim.Color = i % 2 == 0 ? Color.White : Rubber;
            BothSides(p.Trim, [new(a, ym), new(c, ym), new(c, y1), new(a, y1)], x);
        }
    }

    static void Van(Parts p)
    {
        p.Length = 5.0f; p.Width = 2.0f; p.WheelRadius = 0.35f; p.TyreWidth = 0.22f; p.FrontAxle = 1.65f; p.RearAxle = -1.55f; p.Mass = 2300f;
        p.HornLow = 370f; p.HornHigh = 440f; p.HornCutoff = 2000f;
        p.Colours = [new(0.9f, 0.9f, 0.88f), new(0.2f, 0.3f, 0.6f), new(0.5f, 0.52f, 0.55f), new(0.7f, 0.12f, 0.1f), new(0.14f, 0.32f, 0.22f)];
        float h = p.Length * 0.5f, bottom = 0.32f, belt = 1.05f, roof = 2.35f, half = p.Width * 0.5f, upperHalf = half - 0.03f;
        Prism(p.Paint, LowerBody(p.Length, bottom, belt, 0.12f, 0.3f, 0.02f, 0.03f), -half, half);
        Vector2[] upper = [new(-h + 0.03f, belt), new(-h + 0.03f, roof), new(h - 1.4f, roof), new(h - 0.75f, belt)];
        Prism(p.Paint, upper, -upperHalf, upperHalf);
        p.Trim.Color = Glass;
        FacePanel(p.Trim, upper, upper[2], upper[3], upperHalf - 0.08f, 0.08f);
        // One pane from 1.95 m behind the nose: only the cab has side glass, and the load space
        // stays solid.
        SideWindows(p, upper, upperHalf, 0.08f, belt + 0.1f, (h - 1.95f, h));
        // Rear door windows and the seam between the doors.
        EndPanel(p.Trim, -h + 0.03f, -1, -upperHalf + 0.12f, -0.07f, 1.55f, 2.15f);
        // Mirrors the pane before it, leaving 0.14 m between them for the seam drawn next. These
        // panels use -h + 0.03, where the upper body's back face stands, not the tail of the lower
        // body.
        EndPanel(p.Trim, -h + 0.03f, -1, 0.07f, upperHalf - 0.12f, 1.55f, 2.15f);
        p.Trim.Color = Plastic;
        EndPanel(p.Trim, -h + 0.03f, -1, -0.015f, 0.015f, belt + 0.03f, roof - 0.06f);
        // Sliding door seam on the kerb side.
        BothSides(p.Trim, [new(h - 2.0f, belt - 0.6f), new(h - 1.97f, belt - 0.6f), new(h - 1.97f, roof - 0.08f), new(h - 2.0f, roof - 0.08f)], upperHalf + 0.006f);
        Mirrors(p, belt + 0.25f, h - 0.95f, upperHalf);
        Arches(p, bottom, belt - 0.05f);
        Bumpers(p, bottom + 0.02f, 0.24f, 0.14f);
        p.Trim.Color = Plastic;
        EndPanel(p.Trim, h, 1, -0.55f, 0.55f, 0.62f, 0.84f);
        Lamps(p, h, 0.82f, half - 0.3f, new Vector2(0.3f, 0.14f), -h, 0.85f, half - 0.12f, new Vector2(0.14f, 0.3f), half - 0.08f);
    }

    static void Pickup(Parts p)
    {
        p.Length = 5.2f; p.Width = 1.9f; p.WheelRadius = 0.38f; p.TyreWidth = 0.25f; p.FrontAxle = 1.75f; p.RearAxle = -1.5f; p.Mass = 2100f;
        p.HornLow = 345f; p.HornHigh = 410f; p.HornCutoff = 1900f;
        float h = p.Length * 0.5f, bottom = 0.4f, belt = 1.05f, roof = 1.85f, half = p.Width * 0.5f, cabinHalf = half - 0.06f;
        Prism(p.Paint, LowerBody(p.Length, bottom, belt, 0.12f, 0.35f, 0.02f, 0.02f), -half, half);
        Vector2[] cab = [new(-0.6f, belt), new(-0.55f, roof), new(h - 2.3f, roof), new(h - 1.55f, belt)];
        Prism(p.Paint, cab, -cabinHalf, cabinHalf);
        // Open bed: two side walls and a tailgate standing on the rear deck.
        float bedTop = belt + 0.42f, bedFront = -0.6f, bedLength = bedFront + h;
        // The walls run from the cab's back at -0.6 to the tail at -2.6: length 2.0, centre -1.6.
        // Being 0.08 thick and centred 0.04 in, they end flush with the body side.
        for (int s = -1; s <= 1; s += 2)
            p.Paint.AddBox(new Vector3(s * (half - 0.04f), (belt + bedTop) * 0.5f, (bedFront - h) * 0.5f), new Vector3(0.08f, bedTop - belt, bedLength));
        // Narrower than the body by the two wall thicknesses, so it fits between the walls without
        // overlapping them.
        p.Paint.AddBox(new Vector3(0f, (belt + bedTop) * 0.5f, -h + 0.05f), new Vector3(p.Width - 0.16f, bedTop - belt, 0.08f));
        p.Trim.Color = Rubber;
        // The bed floor starts at the tailgate's inner face, -h + 0.09, and lies 1 cm above the
        // deck so that it covers the paint.
        Quad(p.Trim, new Vector3(-half + 0.08f, belt + 0.01f, -h + 0.09f), new Vector3(half - 0.08f, belt + 0.01f, -h + 0.09f),
             new Vector3(half - 0.08f, belt + 0.01f, bedFront), new Vector3(-half + 0.08f, belt + 0.01f, bedFront), Vector3.Up);
        p.Trim.Color = Glass;
        FacePanel(p.Trim, cab, cab[2], cab[3], cabinHalf - 0.08f, 0.06f);
        FacePanel(p.Trim, cab, cab[0], cab[1], cabinHalf - 0.15f, 0.12f);
        SideWindows(p, cab, cabinHalf, 0.07f, belt + 0.06f, (-0.5f, h));
        Mirrors(p, belt + 0.12f, h - 1.6f, cabinHalf);
        Arches(p, bottom, belt - 0.04f);
        Bumpers(p, bottom + 0.02f, 0.24f, 0.14f);
        p.Trim.Color = Chrome;
        EndPanel(p.Trim, h, 1, -0.5f, 0.5f, 0.62f, 0.86f);
        // The tail lamps take -h + 0.01, the tailgate's outer face, and a height above the belt,
        // so they sit on the tailgate and must move with it.
        Lamps(p, h, 0.86f, half - 0.26f, new Vector2(0.28f, 0.14f), -h + 0.01f, belt + 0.2f, half - 0.1f, new Vector2(0.1f, 0.3f), half - 0.08f);
    }

    static void Bus(Parts p)
    {
        p.Length = 11f; p.Width = 2.5f; p.WheelRadius = 0.5f; p.TyreWidth = 0.3f; p.FrontAxle = 2.95f; p.RearAxle = -3.05f; p.Mass = 11500f;
        p.HornLow = 250f; p.HornHigh = 300f; p.HornCutoff = 1500f;
        p.Colours = [new(0.72f, 0.1f, 0.09f), new(0.12f, 0.38f, 0.25f)];
        float h = p.Length * 0.5f, bottom = 0.35f, roof = 3.1f, half = p.Width * 0.5f;
        // One profile covers the whole side, so LowerBody is not used. Points go around in order
        // and must stay convex, because Prism fans the caps and finds outward normals from the
        // centroid.
        Vector2[] body =
        [
            new(-h, bottom + 0.05f), new(-h + 0.1f, bottom), new(h - 0.1f, bottom), new(h, bottom + 0.05f),
            new(h, roof - 0.15f), new(h - 0.2f, roof), new(-h + 0.1f, roof), new(-h, roof - 0.1f),
        ];
        Prism(p.Paint, body, -half, half);
        p.Trim.Color = Glass;
        EndPanel(p.Trim, h, 1, -half + 0.1f, half - 0.1f, 1.1f, 2.55f);
        EndPanel(p.Trim, -h, -1, -half + 0.25f, half - 0.25f, 2.0f, 2.8f);
        float x = half + 0.006f, winLow = 1.45f, winHigh = 2.7f;
        // Passenger windows from behind the door to the back, pillars between.
        float from = -h + 0.35f, to = h - 1.35f;
        int panes = 7;
        // 9.3 m over 7 panes gives a pitch of about 1.33 m; taking 0.07 off both ends of each pane
        // leaves pillars 0.14 m wide.
        float pitch = (to - from) / panes;
        for (int i = 0; i < panes; i++)
        {
            float a = from + i * pitch + 0.07f, c = from + (i + 1) * pitch - 0.07f;
            BothSides(p.Trim, [new(a, winLow), new(c, winLow), new(c, winHigh), new(a, winHigh)], x);
        }
        // Driver's window on the left, the door (two glass leaves) on the right.
        CarShapes.Polygon(p.Trim, [new(h - 1.2f, winLow), new(h - 0.2f, winLow), new(h - 0.2f, winHigh), new(h - 1.2f, winHigh)], -x, Vector3.Left);
        // The door leaves start at 0.5, far below the passenger windows, and leave 0.06 m of paint
        // between them. They fit in the 1.35 m kept free at the front when the window row was laid
        // out.
        CarShapes.Polygon(p.Trim, [new(h - 1.25f, 0.5f), new(h - 0.76f, 0.5f), new(h - 0.76f, winHigh), new(h - 1.25f, winHigh)], x, Vector3.Right);
        CarShapes.Polygon(p.Trim, [new(h - 0.7f, 0.5f), new(h - 0.2f, 0.5f), new(h - 0.2f, winHigh), new(h - 0.7f, winHigh)], x, Vector3.Right);
        // Destination board over the windscreen.
        p.Trim.Color = Plastic;
        EndPanel(p.Trim, h, 1, -half + 0.3f, half - 0.3f, 2.62f, 2.95f);
        p.Trim.Color = new Color(1f, 0.62f, 0.1f);
        // The extra 4 mm puts the bright plate in front of the dark board, which gets the same 12
        // mm lift from EndPanel.
        EndPanel(p.Trim, h + 0.004f, 1, -0.7f, 0.7f, 2.7f, 2.87f);
        // A dark band along the skirt ties the wheels in.
        p.Trim.Color = Plastic;
        // Lifted 4 mm against the arches' 6 mm, so the arches cover the band where they cross.
        BothSides(p.Trim, [new(-h + 0.1f, bottom + 0.02f), new(h - 0.1f, bottom + 0.02f), new(h - 0.1f, bottom + 0.22f), new(-h + 0.1f, bottom + 0.22f)], half + 0.004f);
        Arches(p, bottom, 1.3f);
        Bumpers(p, bottom + 0.02f, 0.3f, 0.14f);
        p.Trim.Color = Plastic;
        EndPanel(p.Trim, h, 1, -0.6f, 0.6f, 0.7f, 0.95f);
        Lamps(p, h, 0.82f, half - 0.3f, new Vector2(0.34f, 0.16f), -h, 1.0f, half - 0.15f, new Vector2(0.16f, 0.4f), half - 0.1f);
    }

    static void Lorry(Parts p)
    {
        p.Length = 8.6f; p.Width = 2.45f; p.WheelRadius = 0.5f; p.TyreWidth = 0.32f; p.FrontAxle = 2.95f; p.RearAxle = -2.1f; p.Mass = 9500f;
        p.HornLow = 196f; p.HornHigh = 233f; p.HornCutoff = 1300f;
        p.Colours = [new(0.72f, 0.1f, 0.09f), new(0.13f, 0.27f, 0.58f), new(0.9f, 0.9f, 0.88f), new(0.95f, 0.62f, 0.1f), new(0.16f, 0.38f, 0.24f)];
        // The cab takes only the front 2.1 m and is the one painted part, so the colour choice
        // affects nothing behind it.
        float h = p.Length * 0.5f, half = p.Width * 0.5f, cabBack = h - 2.1f, cabBottom = 0.55f, cabRoof = 3.0f;
        Vector2[] cab =
        [
            new(cabBack, cabBottom), new(h - 0.08f, cabBottom), new(h, cabBottom + 0.1f),
            new(h, cabRoof - 0.3f), new(h - 0.25f, cabRoof), new(cabBack, cabRoof),
        ];
        Prism(p.Paint, cab, -half, half);
        // Frame rails, the box body, side guards and the rear bar are unpainted.
        p.Trim.Color = Plastic;
        p.Trim.AddBox(new Vector3(0f, 0.8f, (-h + 0.2f + cabBack) * 0.5f), new Vector3(1.0f, 0.35f, cabBack + h - 0.2f));
        // The guards span the axle distance less 1.5 m, here z -1.45 to 2.1, which keeps them
        // clear of both wheels: the rear tyre ends at -1.6 and the front one begins at 2.45.
        for (int s = -1; s <= 1; s += 2)
            p.Trim.AddBox(new Vector3(s * (half - 0.06f), 0.72f, (p.RearAxle + p.FrontAxle) * 0.5f - 0.1f), new Vector3(0.06f, 0.2f, p.FrontAxle - p.RearAxle - 1.5f));
        p.Trim.AddBox(new Vector3(0f, 0.7f, -h + 0.1f), new Vector3(p.Width - 0.1f, 0.2f, 0.12f));
        p.Trim.Color = new Color(0.84f, 0.85f, 0.86f);
        float boxFront = cabBack - 0.12f, boxBottom = 1.0f, boxTop = 3.65f;
        // Centre and length are both derived from the two ends, -h + 0.1 and boxFront, so the box
        // runs from -4.2 to 2.08 and leaves 0.12 m behind the cab.
        p.Trim.AddBox(new Vector3(0f, (boxBottom + boxTop) * 0.5f, (boxFront - h + 0.1f) * 0.5f), new Vector3(p.Width, boxTop - boxBottom, boxFront + h - 0.1f));
        p.Trim.Color = new Color(0.55f, 0.56f, 0.58f);
        EndPanel(p.Trim, -h + 0.1f, -1, -0.02f, 0.02f, boxBottom + 0.05f, boxTop - 0.05f);
        p.Trim.Color = Glass;
        EndPanel(p.Trim, h, 1, -half + 0.15f, half - 0.15f, 1.75f, 2.6f);
        BothSides(p.Trim, [new(h - 1.1f, 1.75f), new(h - 0.15f, 1.75f), new(h - 0.15f, 2.6f), new(h - 1.1f, 2.6f)], half + 0.006f);
        Mirrors(p, 2.0f, h - 0.2f, half);
        // No rear arches: the cab is the only side panel low enough to carry one, and behind it
        // the wheels stand open under the box.
        Arches(p, cabBottom, 1.3f, rear: false);
        p.Trim.Color = Plastic;
        // Replaces the Bumpers call, which would also add a bar at the tail, where the lorry
        // already has its own.
        p.Trim.AddBox(new Vector3(0f, cabBottom + 0.15f, h + 0.02f), new Vector3(p.Width + 0.03f, 0.3f, 0.14f));
        EndPanel(p.Trim, h, 1, -0.75f, 0.75f, 0.95f, 1.5f);
        // The tail lamps use the rear bar's back face, -h + 0.04, and its centre height of 0.7; at
        // 0.14 high they fit on the 0.2 m bar.
        Lamps(p, h, 1.1f, half - 0.3f, new Vector2(0.3f, 0.16f), -h + 0.04f, 0.7f, half - 0.25f, new Vector2(0.3f, 0.14f), half - 0.08f);
    }
}
