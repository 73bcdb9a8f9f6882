/*
 * Paints the game's icons as white shapes and registers them with the UI atlas by name. Install
 * passes the recipes on, and each recipe pairs a name with a paint method that composes distance
 * shapes, then fills and cuts them on the canvas. The order of those calls matters: a cut opens
 * only what is already filled, and a later fill can paint inside the hole.
 */
using static TorusRider.Engine.UI.Sprites.Shapes;

namespace TorusRider.Content;

/// <summary>
/// The game's own icons, handed to the engine's default atlas at start-up: white on transparent in design units
/// 0 … 100 across a 128-texel square, y down, as the engine's icons are.
/// </summary>
public static class GameIcons
{
    const int Icon = 128;
    static readonly Color White = Color.White;

    /// <summary>
    /// Lists the same names, in the same order, as Recipes yields, so a new icon needs an entry in
    /// both. InputContent asks for the two pedal icons by these exact strings.
    /// </summary>
    public static readonly string[] Names = ["Gas Station", "Motorbike", "Car", "Siren", "Flip", "Pedal Gas", "Pedal Brake"];

    /// <summary>Hands the icons to the default atlas; call before the first UI is built.</summary>
    public static void Install() => UIAtlas.AddDefaultArt(Recipes(), Names);

    public static IEnumerable<SpriteRecipe> Recipes()
    {
        yield return IconRecipe("Gas Station", PaintGasStation);
        yield return IconRecipe("Motorbike", PaintMotorbike);
        yield return IconRecipe("Car", PaintCar);
        yield return IconRecipe("Siren", PaintSiren);
        yield return IconRecipe("Flip", PaintFlip);
        // The accelerator is a tall plate, 44 by 88 units with seven slots; the brake below is a
        // wide one, 76 by 60 with five.
        yield return IconRecipe("Pedal Gas", c => PaintPedal(c, 28f, 6f, 72f, 94f, 7));
        yield return IconRecipe("Pedal Brake", c => PaintPedal(c, 12f, 24f, 88f, 84f, 5));
    }

    static SpriteRecipe IconRecipe(string name, Action<SpriteCanvas> paint) => new(name, Icon, Icon, paint);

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
        // The wheel centres (22, 68) and (80, 68) recur as end points in the frame, so moving a
        // wheel means moving those too.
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
        // Cuts arches of radius 15, then fills wheels of radius 11, which leaves a clear gap of 4
        // units between tyre and body.
        c.Cut(Union(Circle(28f, 72f, 15f), Circle(72f, 72f, 15f)));
        c.Fill(Union(Circle(28f, 72f, 11f), Circle(72f, 72f, 11f)), White);
        c.Cut(Union(Circle(28f, 72f, 4f), Circle(72f, 72f, 4f)));
    }

    static void PaintSiren(SpriteCanvas c)
    {
        // With y down, y − 62 is negative above the circle's centre, so the intersection keeps the
        // upper half. The rectangle starts at 60, overlapping it by 2 units to leave no seam.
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
        // These angles are where the two arcs end; change them together.
        Sdf heads = Union(Head(320f), Head(140f));
        c.Fill(Union(arcs, heads), White);

        static Sdf Head(float angle)
        {
            float a = angle * MathF.PI / 180f;
            float px = 50f + 32f * MathF.Cos(a), py = 50f + 32f * MathF.Sin(a);
            // The tangent points along the clockwise travel.
            float tx = -MathF.Sin(a), ty = MathF.Cos(a), nx = MathF.Cos(a), ny = MathF.Sin(a);
            // The tip lies 16 units ahead of the arc's end and the base spans 30 across it. At
            // 140° the end is about (25.5, 70.6) and the tip about (15.2, 58.3), up and to the
            // left.
            return Polygon((px + tx * 16f, py + ty * 16f), (px + nx * 15f, py + ny * 15f), (px - nx * 15f, py - ny * 15f));
        }
    }

    static void PaintPedal(SpriteCanvas c, float l, float t, float r, float b, int ridges)
    {
        c.Fill(Rect(l, t, r, b, 10f), White);
        // Leaves 10 units free at top and bottom, the corner radius. The brake gives span 40 and
        // step 8, so slots centre on y = 38, 46, 54, 62 and 70. A step of 4.4 or less would merge
        // the slots.
        float span = b - t - 20f, step = span / ridges;
        for (int i = 0; i < ridges; i++)
        {
            float y = t + 10f + step * (i + 0.5f);
            c.Cut(Rect(l + 9f, y - 2.2f, r - 9f, y + 2.2f, 2.2f));
        }
    }
}
