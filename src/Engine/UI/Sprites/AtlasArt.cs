using static TorusRider.Engine.Shapes;

namespace TorusRider.Engine;

/// <summary>
/// The drawings of the default atlas. Icons are white on transparent (widgets tint them); panels and buttons are
/// nine-slices. Icon shapes are in design units 0 … 100 across a 128-texel square, y down.
/// </summary>
internal static class AtlasArt
{
    const int Icon = 128;
    static readonly Color White = Color.White;

    public static IEnumerable<SpriteRecipe> Recipes()
    {
        // Nine-slices: 64-texel squares, corners of 20 texels (10 UI pixels at natural size).
        yield return new SpriteRecipe("White", 16, 16, c => c.Clear(White));
        yield return Sliced("Panel", c => c.Fill(RoundedFrame(c, 0f), White));
        yield return Sliced("Panel Outline", c => c.Fill(Subtract(RoundedFrame(c, 0f), RoundedFrame(c, 5f)), White));
        yield return Sliced("Button", PaintButton);
        yield return Sliced("Pill", c => c.Fill(Box(50f, 50f, 50f, 50f, 50f), White), border: 31);
        yield return new SpriteRecipe("Shadow", 96, 96, c => c.FillSoft(Box(50f, 50f, 18f, 18f, 12f), new Color(0f, 0f, 0f, 0.6f), 30f), 46, 46, 46, 46);
        yield return new SpriteRecipe("Bar", 32, 32, c => c.Fill(Box(50f, 50f, 50f, 50f, 50f), White), 15, 15, 15, 15);

        yield return IconRecipe("Circle", c => c.Fill(Circle(50f, 50f, 49f), White));
        yield return IconRecipe("Ring", c => c.Fill(Ring(50f, 50f, 45f, 4f), White));
        yield return IconRecipe("Gas Station", PaintGasStation);
        yield return IconRecipe("Motorbike", PaintMotorbike);
        yield return IconRecipe("Car", PaintCar);
        yield return IconRecipe("Lock", PaintLock);
        yield return IconRecipe("Camera", PaintCamera);
        yield return IconRecipe("Siren", PaintSiren);
        yield return IconRecipe("Flip", PaintFlip);
        yield return IconRecipe("Pause", c => c.Fill(Union(Rect(24f, 16f, 42f, 84f, 5f), Rect(58f, 16f, 76f, 84f, 5f)), White));
        yield return IconRecipe("Play", c => c.Fill(Rounded(Polygon((32f, 20f), (32f, 80f), (80f, 50f)), 4f), White));
        yield return IconRecipe("Arrow Up", c => c.Fill(Arrow(0f), White));
        yield return IconRecipe("Arrow Right", c => c.Fill(Arrow(90f), White));
        yield return IconRecipe("Arrow Down", c => c.Fill(Arrow(180f), White));
        yield return IconRecipe("Arrow Left", c => c.Fill(Arrow(270f), White));
        yield return IconRecipe("Pedal Gas", c => PaintPedal(c, 28f, 6f, 72f, 94f, 7));
        yield return IconRecipe("Pedal Brake", c => PaintPedal(c, 12f, 24f, 88f, 84f, 5));
        yield return IconRecipe("Joystick Base", PaintJoystickBase);
        yield return IconRecipe("Joystick Knob", PaintJoystickKnob);
        yield return IconRecipe("Star", c => c.Fill(Rounded(Star(50f, 53f, 46f, 19f), 2f), White));
        yield return IconRecipe("Home", PaintHome);
        yield return IconRecipe("Close", c => c.Fill(Union(Segment(22f, 22f, 78f, 78f, 8f), Segment(78f, 22f, 22f, 78f, 8f)), White));
        yield return IconRecipe("Check", c => c.Fill(Polyline(8f, (16f, 52f), (40f, 76f), (84f, 26f)), White));
        yield return IconRecipe("Info", c =>
        {
            c.Fill(Circle(50f, 50f, 46f), White);
            c.Cut(Union(Circle(50f, 28f, 7f), Rect(43f, 42f, 57f, 78f, 3f)));
        });
        yield return IconRecipe("Keyboard", PaintKeyboard);
        yield return IconRecipe("Gear", PaintGear);
    }

    static void PaintKeyboard(SpriteCanvas c)
    {
        c.Fill(Rect(4f, 22f, 96f, 78f, 8f), White);
        var keys = new List<Sdf>();
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < 6; k++)
                keys.Add(Rect(12f + k * 13.5f, 30f + row * 14f, 21f + k * 13.5f, 38f + row * 14f, 1.5f));
        keys.Add(Rect(26f, 60f, 74f, 68f, 1.5f));
        c.Cut(Union(keys.ToArray()));
    }

    static void PaintGear(SpriteCanvas c)
    {
        var parts = new List<Sdf> { Circle(50f, 50f, 31f) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f, cos = MathF.Cos(a), sin = MathF.Sin(a);
            parts.Add(Segment(50f + 24f * cos, 50f + 24f * sin, 50f + 40f * cos, 50f + 40f * sin, 8f));
        }
        c.Fill(Union(parts.ToArray()), White);
        c.Cut(Circle(50f, 50f, 13f));
    }

    public static readonly string[] IconNames =
    [
        "Circle", "Ring", "Gas Station", "Motorbike", "Car", "Lock", "Camera", "Siren", "Flip", "Pause", "Play",
        "Arrow Up", "Arrow Right", "Arrow Down", "Arrow Left", "Pedal Gas", "Pedal Brake", "Joystick Base",
        "Joystick Knob", "Star", "Home", "Close", "Check", "Info", "Keyboard", "Gear",
    ];

    static SpriteRecipe IconRecipe(string name, Action<SpriteCanvas> paint) => new(name, Icon, Icon, paint);

    static SpriteRecipe Sliced(string name, Action<SpriteCanvas> paint, int border = 22) => new(name, 64, 64, paint, border, border, border, border);

    // A rounded square filling a 64-texel canvas (design units 0 … 100), inset by `inset` units.
    static Sdf RoundedFrame(SpriteCanvas c, float inset) => Box(50f, 50f, 49f - inset, 49f - inset, MathF.Max(2f, 30f - inset));

    static void PaintButton(SpriteCanvas c)
    {
        // A light top fading to a darker bottom, with a rim: tinting gives a raised button in any colour.
        Sdf outer = RoundedFrame(c, 0f);
        c.Fill(outer, new Color(0.62f, 0.62f, 0.62f));
        Sdf face = RoundedFrame(c, 4f);
        c.Fill(face, (_, y) => Color.Lerp(new Color(1f, 1f, 1f), new Color(0.8f, 0.8f, 0.8f), y / 100f));
        c.Fill(Intersect(Subtract(face, Offset(face, 0f, 5f)), (x, y) => y - 40f), new Color(1f, 1f, 1f, 0.9f));
    }

    static void PaintGasStation(SpriteCanvas c)
    {
        Sdf body = Rect(16f, 12f, 60f, 88f, 7f);
        Sdf foot = Rect(10f, 82f, 66f, 92f, 3f);
        Sdf hose = Polyline(3.5f, (60f, 44f), (72f, 44f), (78f, 50f), (78f, 74f), (84f, 80f), (88f, 74f), (88f, 34f));
        Sdf nozzle = Union(Polyline(5f, (88f, 36f), (80f, 22f)), Rect(74f, 14f, 86f, 24f, 2f));
        c.Fill(Union(body, foot, hose, nozzle), White);
        c.Cut(Rect(24f, 20f, 52f, 40f, 3f));
        // A drop on the pump's front.
        c.Cut(Union(Circle(38f, 64f, 8f), Polygon((31f, 61f), (38f, 48f), (45f, 61f))));
    }

    static void PaintMotorbike(SpriteCanvas c)
    {
        Sdf wheels = Union(Ring(22f, 68f, 15f, 4.5f), Ring(80f, 68f, 15f, 4.5f), Circle(22f, 68f, 4f), Circle(80f, 68f, 4f));
        Sdf frame = Union(
            Polyline(3.5f, (22f, 68f), (40f, 52f), (62f, 52f), (80f, 68f)),
            Segment(40f, 52f, 50f, 68f, 3.5f),
            Segment(80f, 68f, 68f, 32f, 4f),
            Segment(62f, 30f, 76f, 28f, 3.5f),
            Rect(45f, 52f, 61f, 66f, 4f));
        Sdf seat = Rect(24f, 40f, 46f, 48f, 4f);
        Sdf tank = Rounded(Polygon((46f, 38f), (64f, 36f), (68f, 46f), (46f, 52f)), 2f);
        c.Fill(Union(wheels, frame, seat, tank), White);
    }

    static void PaintCar(SpriteCanvas c)
    {
        Sdf body = Union(Rect(6f, 46f, 94f, 72f, 8f), Rounded(Polygon((22f, 48f), (34f, 28f), (66f, 28f), (80f, 48f)), 4f));
        c.Fill(body, White);
        c.Cut(Union(Rounded(Polygon((31f, 45f), (38f, 33f), (48f, 33f), (48f, 45f)), 1.5f), Rounded(Polygon((53f, 45f), (53f, 33f), (63f, 33f), (71f, 45f)), 1.5f)));
        c.Cut(Union(Circle(28f, 72f, 15f), Circle(72f, 72f, 15f)));
        c.Fill(Union(Circle(28f, 72f, 11f), Circle(72f, 72f, 11f)), White);
        c.Cut(Union(Circle(28f, 72f, 4f), Circle(72f, 72f, 4f)));
    }

    static void PaintLock(SpriteCanvas c)
    {
        Sdf shackle = Union(Arc(50f, 38f, 19f, 6f, 180f, 360f), Segment(31f, 38f, 31f, 50f, 6f), Segment(69f, 38f, 69f, 50f, 6f));
        c.Fill(Union(shackle, Rect(20f, 46f, 80f, 92f, 8f)), White);
        c.Cut(Union(Circle(50f, 63f, 7f), Rect(46.5f, 63f, 53.5f, 79f, 2f)));
    }

    static void PaintCamera(SpriteCanvas c)
    {
        c.Fill(Union(Rect(8f, 30f, 92f, 84f, 10f), Rect(32f, 18f, 62f, 36f, 5f)), White);
        c.Cut(Circle(50f, 57f, 20f));
        c.Fill(Circle(50f, 57f, 13f), White);
        c.Cut(Rect(74f, 38f, 84f, 45f, 2f));
    }

    static void PaintSiren(SpriteCanvas c)
    {
        Sdf dome = Union(Intersect(Circle(50f, 62f, 26f), (x, y) => y - 62f), Rect(24f, 60f, 76f, 74f));
        Sdf foot = Rect(14f, 74f, 86f, 86f, 4f);
        Sdf rays = Union(
            Segment(50f, 8f, 50f, 22f, 4f),
            Segment(18f, 22f, 27f, 32f, 4f), Segment(82f, 22f, 73f, 32f, 4f),
            Segment(6f, 52f, 17f, 52f, 4f), Segment(94f, 52f, 83f, 52f, 4f));
        c.Fill(Union(dome, foot, rays), White);
        c.Cut(Arc(50f, 62f, 15f, 3f, 200f, 250f));
    }

    static void PaintFlip(SpriteCanvas c)
    {
        // Two arcs chasing each other round, each ending in an arrowhead: turn over.
        Sdf arcs = Union(Arc(50f, 50f, 32f, 6f, 200f, 320f), Arc(50f, 50f, 32f, 6f, 20f, 140f));
        Sdf heads = Union(Head(320f), Head(140f));
        c.Fill(Union(arcs, heads), White);

        static Sdf Head(float angle)
        {
            float a = angle * MathF.PI / 180f;
            float px = 50f + 32f * MathF.Cos(a), py = 50f + 32f * MathF.Sin(a);
            // The tangent points along the clockwise travel.
            float tx = -MathF.Sin(a), ty = MathF.Cos(a), nx = MathF.Cos(a), ny = MathF.Sin(a);
            return Polygon((px + tx * 16f, py + ty * 16f), (px + nx * 15f, py + ny * 15f), (px - nx * 15f, py - ny * 15f));
        }
    }

    static Sdf Arrow(float degrees)
    {
        Sdf up = Union(Polygon((50f, 10f), (88f, 50f), (12f, 50f)), Rect(37f, 46f, 63f, 90f, 3f));
        return Rotate(Rounded(up, 1.5f), 50f, 50f, degrees);
    }

    static void PaintPedal(SpriteCanvas c, float l, float t, float r, float b, int ridges)
    {
        c.Fill(Rect(l, t, r, b, 10f), White);
        float span = b - t - 20f, step = span / ridges;
        for (int i = 0; i < ridges; i++)
        {
            float y = t + 10f + step * (i + 0.5f);
            c.Cut(Rect(l + 9f, y - 2.2f, r - 9f, y + 2.2f, 2.2f));
        }
    }

    static void PaintJoystickBase(SpriteCanvas c)
    {
        c.Fill(Circle(50f, 50f, 48f), new Color(1f, 1f, 1f, 0.22f));
        c.Fill(Ring(50f, 50f, 46f, 2.5f), new Color(1f, 1f, 1f, 0.85f));
        var marks = new Color(1f, 1f, 1f, 0.75f);
        c.Fill(Polygon((50f, 8f), (58f, 18f), (42f, 18f)), marks);
        c.Fill(Polygon((50f, 92f), (42f, 82f), (58f, 82f)), marks);
        c.Fill(Polygon((8f, 50f), (18f, 42f), (18f, 58f)), marks);
        c.Fill(Polygon((92f, 50f), (82f, 58f), (82f, 42f)), marks);
    }

    static void PaintJoystickKnob(SpriteCanvas c)
    {
        c.Fill(Circle(50f, 50f, 47f), new Color(0.7f, 0.7f, 0.7f));
        c.Fill(Circle(50f, 50f, 42f), (x, y) =>
        {
            float d = MathF.Sqrt((x - 42f) * (x - 42f) + (y - 40f) * (y - 40f)) / 55f;
            return Color.Lerp(new Color(1f, 1f, 1f), new Color(0.78f, 0.78f, 0.78f), d);
        });
    }

    static void PaintHome(SpriteCanvas c)
    {
        c.Fill(Union(Rounded(Polygon((50f, 10f), (92f, 48f), (8f, 48f)), 2f), Rect(20f, 44f, 80f, 90f, 3f), Rect(66f, 16f, 78f, 36f)), White);
        c.Cut(Rect(42f, 62f, 58f, 90f, 2f));
    }

    static Sdf Star(float cx, float cy, float outer, float inner)
    {
        var pts = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (-90f + i * 36f) * MathF.PI / 180f, r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(pts);
    }
}
