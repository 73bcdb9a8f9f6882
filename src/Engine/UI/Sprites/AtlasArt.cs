/*
 * Describes built-in sprites as recipes: a name, a size in texels, a delegate that paints a
 * SpriteCanvas and, for stretchable pieces, four border widths. Enumerating Recipes only builds
 * these descriptions; painting happens when a delegate is run on a canvas. The delegates combine
 * signed-distance functions from Shapes and apply them with Fill and Cut, whose order matters: a
 * later Fill covers earlier paint, while Cut only lowers the opacity of what is already there.
 */
using static TorusRider.Engine.UI.Sprites.Shapes;

namespace TorusRider.Engine.UI.Sprites;

/// <summary>
/// The engine's own drawings of the default atlas (the application hands in its icons). Icons are white on transparent (widgets tint them); panels and buttons are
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
        // Both frames have their corner centres 19 units from the middle (49 - 30 and 44 - 25), so
        // the band stays 5 units wide, about 3 texels, round the corners too.
        yield return Sliced("Panel Outline", c => c.Fill(Subtract(RoundedFrame(c, 0f), RoundedFrame(c, 5f)), White));
        yield return Sliced("Button", PaintButton);
        // The half-circle ends need nearly the whole square: borders of 31 leave 2 of the 64
        // texels to stretch.
        yield return Sliced("Pill", c => c.Fill(Box(50f, 50f, 50f, 50f, 50f), White), border: 31);
        // The shadow fades out 18 + 30 = 48 units from the centre, short of the canvas edge at 50,
        // so it is not clipped.
        yield return new SpriteRecipe("Shadow", 96, 96, c => c.FillSoft(Box(50f, 50f, 18f, 18f, 12f), new Color(0f, 0f, 0f, 0.6f), 30f), 46, 46, 46, 46);
        yield return new SpriteRecipe("Bar", 32, 32, c => c.Fill(Box(50f, 50f, 50f, 50f, 50f), White), 15, 15, 15, 15);

        yield return IconRecipe("Circle", c => c.Fill(Circle(50f, 50f, 49f), White));
        yield return IconRecipe("Ring", c => c.Fill(Ring(50f, 50f, 45f, 4f), White));
        yield return IconRecipe("Lock", PaintLock);
        yield return IconRecipe("Camera", PaintCamera);
        yield return IconRecipe("Pause", c => c.Fill(Union(Rect(24f, 16f, 42f, 84f, 5f), Rect(58f, 16f, 76f, 84f, 5f)), White));
        yield return IconRecipe("Play", c => c.Fill(Rounded(Polygon((32f, 20f), (32f, 80f), (80f, 50f)), 4f), White));
        yield return IconRecipe("Arrow Up", c => c.Fill(Arrow(0f), White));
        yield return IconRecipe("Arrow Right", c => c.Fill(Arrow(90f), White));
        yield return IconRecipe("Arrow Down", c => c.Fill(Arrow(180f), White));
        yield return IconRecipe("Arrow Left", c => c.Fill(Arrow(270f), White));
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
        // The space bar sits below the two rows of six keys, which end at y = 52.
        keys.Add(Rect(26f, 60f, 74f, 68f, 1.5f));
        c.Cut(Union(keys.ToArray()));
    }

    static void PaintGear(SpriteCanvas c)
    {
        var parts = new List<Sdf> { Circle(50f, 50f, 31f) };
        for (int i = 0; i < 8; i++)
        {
            // Teeth stand 45 degrees apart. Each starts at radius 24, hidden inside the body of
            // radius 31, and its round cap ends at 40 + 8 = 48, still on the canvas.
            float a = i * MathF.PI / 4f, cos = MathF.Cos(a), sin = MathF.Sin(a);
            parts.Add(Segment(50f + 24f * cos, 50f + 24f * sin, 50f + 40f * cos, 50f + 40f * sin, 8f));
        }
        c.Fill(Union(parts.ToArray()), White);
        c.Cut(Circle(50f, 50f, 13f));
    }

    /// <summary>
    /// Repeats by hand the names given to IconRecipe in Recipes, without the nine-slices; keep the
    /// two in step when adding or renaming an icon.
    /// </summary>
    public static readonly string[] IconNames =
    [
        "Circle", "Ring", "Lock", "Camera", "Pause", "Play", "Arrow Up", "Arrow Right", "Arrow Down", "Arrow Left",
        "Joystick Base", "Joystick Knob", "Star", "Home", "Close", "Check", "Info", "Keyboard", "Gear",
    ];

    static SpriteRecipe IconRecipe(string name, Action<SpriteCanvas> paint) => new(name, Icon, Icon, paint);

    /// <summary>
    /// The default border of 22 texels is about 34 units, enough to hold a RoundedFrame corner (1 +
    /// 30 units), so stretching leaves the curve alone.
    /// </summary>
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
        // Face minus itself moved 5 units down leaves a highlight along the top edge. On the
        // straight sides the two outlines coincide and would leave a faint line, so y - 40 drops
        // everything below y = 40.
        c.Fill(Intersect(Subtract(face, Offset(face, 0f, 5f)), (x, y) => y - 40f), new Color(1f, 1f, 1f, 0.9f));
    }

    static void PaintLock(SpriteCanvas c)
    {
        // With y down, 180 to 360 degrees is the upper half. The legs start at the arc's ends, x =
        // 50 ± 19, and run to y = 50, into the body that begins at 46.
        Sdf shackle = Union(Arc(50f, 38f, 19f, 6f, 180f, 360f), Segment(31f, 38f, 31f, 50f, 6f), Segment(69f, 38f, 69f, 50f, 6f));
        c.Fill(Union(shackle, Rect(20f, 46f, 80f, 92f, 8f)), White);
        c.Cut(Union(Circle(50f, 63f, 7f), Rect(46.5f, 63f, 53.5f, 79f, 2f)));
    }

    static void PaintCamera(SpriteCanvas c)
    {
        c.Fill(Union(Rect(8f, 30f, 92f, 84f, 10f), Rect(32f, 18f, 62f, 36f, 5f)), White);
        c.Cut(Circle(50f, 57f, 20f));
        // Refilling a smaller disc inside the hole leaves a clear ring 7 units wide around the
        // lens.
        c.Fill(Circle(50f, 57f, 13f), White);
        c.Cut(Rect(74f, 38f, 84f, 45f, 2f));
    }

    static Sdf Arrow(float degrees)
    {
        // The shaft starts at y = 46, above the head's base at 50, so the parts overlap without a
        // seam.
        Sdf up = Union(Polygon((50f, 10f), (88f, 50f), (12f, 50f)), Rect(37f, 46f, 63f, 90f, 3f));
        return Rotate(Rounded(up, 1.5f), 50f, 50f, degrees);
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
            // The light spot is up and left of the centre. The face's farthest point is about 12.8
            // + 42 = 54.8 units away, so dividing by 55 brings the darkest grey just at the lower
            // right edge.
            float d = MathF.Sqrt((x - 42f) * (x - 42f) + (y - 40f) * (y - 40f)) / 55f;
            return Color.Lerp(new Color(1f, 1f, 1f), new Color(0.78f, 0.78f, 0.78f), d);
        });
    }

    static void PaintHome(SpriteCanvas c)
    {
        // The chimney's foot at y = 36 lies below the roof slope (about 35 at x = 78), so no gap
        // shows.
        c.Fill(Union(Rounded(Polygon((50f, 10f), (92f, 48f), (8f, 48f)), 2f), Rect(20f, 44f, 80f, 90f, 3f), Rect(66f, 16f, 78f, 36f)), White);
        c.Cut(Rect(42f, 62f, 58f, 90f, 2f));
    }

    static Sdf Star(float cx, float cy, float outer, float inner)
    {
        var pts = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top and alternates outer and inner corners every 36 degrees. The lower
            // tips reach only 46 × sin 54° ≈ 37 below the centre, which is why the icon passes cy
            // = 53 to look centred.
            float a = (-90f + i * 36f) * MathF.PI / 180f, r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(pts);
    }
}
