using static TorusRider.Engine.UI.Sprites.Shapes;

namespace TorusRider.Content.Scenes.Screens;

/// <summary>
/// The menus' pictures, painted in code at start-up: the sky behind the menus, the title art, the two map cards and
/// the two control pictures. Each is painted once and shared.
/// </summary>
public static class MenuArt
{
    static RuntimeTexture? sky, title, hills;
    static readonly RuntimeTexture?[] maps = new RuntimeTexture?[2];
    static RuntimeTexture? joystick, tilt;

    static readonly Color Night = new(0.04f, 0.05f, 0.13f), Dusk = new(0.33f, 0.14f, 0.33f), Glow = new(1f, 0.48f, 0.22f);
    static readonly Color Asphalt = new(0.13f, 0.14f, 0.19f), LinePaint = new(1f, 0.84f, 0.25f);

    /// <summary>Paints every picture at once, one task each (the start-up pays for the slowest, not the sum).</summary>
    public static void PaintAll() => Parallel.Invoke(
        () => _ = Sky, () => _ = Hills, () => _ = Title, () => _ = MapCard(0), () => _ = MapCard(1),
        () => _ = ControlPicture(false), () => _ = ControlPicture(true));

    /// <summary>A tall strip from night blue at the top to a sunset glow near the bottom; stretched over the screen.</summary>
    public static RuntimeTexture Sky => sky ??= Strip("Menu Sky", 256, y =>
        y < 0.6f ? Color.Lerp(Night, Dusk, y / 0.6f) : Color.Lerp(Dusk, Glow, (y - 0.6f) / 0.4f));

    /// <summary>Dark hills along the bottom of the menus, in two layers; wide enough for any screen shape.</summary>
    public static RuntimeTexture Hills => hills ??= Paint("Menu Hills", 1024, 160, c =>
    {
        float w = c.DesignWidth, h = c.DesignHeight;
        c.Fill((x, y) => (h * 0.45f + MathF.Sin(x * 0.035f) * 6f + MathF.Sin(x * 0.011f + 1f) * 9f) - y, new Color(0.18f, 0.08f, 0.2f, 1f));
        c.Fill((x, y) => (h * 0.7f + MathF.Sin(x * 0.05f + 2f) * 4f + MathF.Sin(x * 0.017f) * 7f) - y, new Color(0.07f, 0.04f, 0.1f, 1f));
        // A road with its centre line along the front hills.
        c.Fill((x, y) => MathF.Abs(y - (h * 0.86f + MathF.Sin(x * 0.017f) * 2f)) - 1.6f, new Color(0.02f, 0.02f, 0.04f, 1f));
        c.Fill((x, y) => MathF.Max(MathF.Abs(y - (h * 0.86f + MathF.Sin(x * 0.017f) * 2f)) - 0.35f, MathF.Abs(x % 12f - 6f) - 3f), new Color(1f, 0.8f, 0.3f, 0.8f));
        _ = w;
    });

    /// <summary>The title art: a ring road seen from above at a slant, a sun behind it and a rider on its near side.</summary>
    public static RuntimeTexture Title => title ??= Paint("Title Art", 720, 300, c =>
    {
        float cx = c.DesignWidth / 2f, cy = 52f;
        c.FillSoft(Circle(cx, cy - 4f, 33f), new Color(1f, 0.62f, 0.2f, 0.35f), 9f);
        c.Fill(Circle(cx, cy - 4f, 30f), (_, y) => Color.Lerp(new Color(1f, 0.9f, 0.45f), new Color(1f, 0.45f, 0.25f), (y - cy + 34f) / 60f));
        // The torus: an ellipse band of asphalt with kerbs and a dashed centre line.
        Sdf outer = Ellipse(cx, cy + 6f, 104f, 36f), inner = Ellipse(cx, cy + 6f, 70f, 19f);
        c.Fill(Subtract(Rounded(outer, 1.6f), Rounded(inner, -1.6f)), new Color(0.95f, 0.3f, 0.2f));
        c.Fill(Subtract(outer, inner), (x, y) => Color.Lerp(new Color(0.26f, 0.27f, 0.34f), Asphalt, (y - cy + 20f) / 60f));
        Sdf mid = Ellipse(cx, cy + 6f, 87f, 27.5f);
        c.Fill((x, y) =>
        {
            float band = MathF.Abs(mid(x, y)) - 0.7f;
            float a = MathF.Atan2((y - cy - 6f) / 27.5f, (x - cx) / 87f);
            float dash = MathF.Abs(((a / MathF.PI * 18f) % 2f + 2f) % 2f - 1f) - 0.5f;
            return MathF.Max(band, dash * 6f);
        }, LinePaint);
        // The rider on the near side of the ring, heading right (k scales the little figure).
        const float k = 1.5f;
        float bx = cx + 14f, by = cy + 36f;
        Color ink = new(0.05f, 0.05f, 0.08f);
        c.Fill(Ring(bx - 9f * k, by, 4.2f * k, 1.4f * k), ink);
        c.Fill(Ring(bx + 9f * k, by, 4.2f * k, 1.4f * k), ink);
        c.Fill(Polygon((bx - 9f * k, by), (bx - 3f * k, by - 5f * k), (bx + 5f * k, by - 6f * k), (bx + 9f * k, by), (bx + 4f * k, by - 2f * k), (bx - 4f * k, by - 2f * k)), ink);
        c.Fill(Polyline(1.6f * k, (bx - 2f * k, by - 6f * k), (bx + 1f * k, by - 12f * k), (bx + 6f * k, by - 9f * k)), ink);
        c.Fill(Circle(bx + 1.5f * k, by - 15f * k, 2.6f * k), new Color(0.95f, 0.3f, 0.2f));
        c.Fill(Polyline(0.6f * k, (bx - 26f * k, by - 7f * k), (bx - 14f * k, by - 7f * k)), new Color(1f, 0.9f, 0.5f, 0.7f));
        c.Fill(Polyline(0.6f * k, (bx - 30f * k, by - 3f * k), (bx - 15f * k, by - 3f * k)), new Color(1f, 0.9f, 0.5f, 0.5f));
    });

    /// <summary>A map card: map 0 is green hills with a town road, map 1 a canyon road with sandy tracks up to the dunes.</summary>
    public static RuntimeTexture MapCard(int map) => maps[map] ??= map == 0 ? Paint("Map Card 0", 400, 220, c =>
    {
        float w = c.DesignWidth, h = c.DesignHeight;
        c.Fill(Rect(0, 0, w, h), (_, y) => Color.Lerp(new Color(0.45f, 0.7f, 0.95f), new Color(0.85f, 0.93f, 1f), y / (h * 0.6f)));
        c.Fill(Circle(w * 0.8f, h * 0.2f, 8f), new Color(1f, 0.95f, 0.7f));
        c.Fill((x, y) => (h * 0.5f + MathF.Sin(x * 0.07f) * 5f) - y, new Color(0.42f, 0.62f, 0.36f));
        c.Fill((x, y) => (h * 0.65f + MathF.Sin(x * 0.05f + 1.5f) * 6f) - y, new Color(0.3f, 0.52f, 0.27f));
        for (int i = 0; i < 7; i++)
        {
            float tx = 12f + i * 27f, ty = h * 0.6f + MathF.Sin(tx * 0.05f + 1.5f) * 6f;
            c.Fill(Circle(tx, ty - 5f, 4.5f), new Color(0.16f, 0.36f, 0.2f));
        }
        c.Fill(Polygon((w * 0.42f, h), (w * 0.58f, h), (w * 0.52f, h * 0.62f), (w * 0.49f, h * 0.62f)), new Color(0.22f, 0.23f, 0.27f));
        c.Fill(Polygon((w * 0.497f, h), (w * 0.503f, h), (w * 0.5035f, h * 0.63f), (w * 0.5f, h * 0.63f)), LinePaint);
        for (int i = 0; i < 4; i++) c.Fill(Rect(w * 0.12f + i * 8f, h * 0.42f - i % 2 * 6f, w * 0.12f + i * 8f + 6f, h * 0.58f), new Color(0.75f, 0.72f, 0.68f));
    }) : Paint("Map Card 1", 400, 220, c =>
    {
        float w = c.DesignWidth, h = c.DesignHeight;
        c.Fill(Rect(0, 0, w, h), (_, y) => Color.Lerp(new Color(0.95f, 0.62f, 0.35f), new Color(1f, 0.88f, 0.6f), y / (h * 0.6f)));
        c.Fill(Circle(w * 0.25f, h * 0.28f, 10f), new Color(1f, 0.97f, 0.8f));
        c.Fill((x, y) => (h * 0.42f + MathF.Abs(MathF.Sin(x * 0.045f)) * -14f + 8f) - y, new Color(0.72f, 0.36f, 0.22f));
        c.Fill((x, y) => (h * 0.62f + MathF.Sin(x * 0.06f + 0.7f) * 4f) - y, new Color(0.93f, 0.72f, 0.42f));
        c.Fill((x, y) => (h * 0.78f + MathF.Sin(x * 0.08f + 2f) * 3f) - y, new Color(0.86f, 0.62f, 0.34f));
        // A sandy track climbs a dune off the asphalt canyon road the ride starts on.
        c.Fill(Polyline(1.4f, (w * 0.56f, h * 0.8f), (w * 0.72f, h * 0.72f), (w * 0.92f, h * 0.66f)), new Color(0.7f, 0.52f, 0.33f));
        c.Fill(Polygon((w * 0.3f, h), (w * 0.6f, h), (w * 0.53f, h * 0.62f), (w * 0.5f, h * 0.62f)), new Color(0.22f, 0.23f, 0.27f));
        c.Fill(Polygon((w * 0.447f, h), (w * 0.453f, h), (w * 0.5165f, h * 0.63f), (w * 0.5135f, h * 0.63f)), LinePaint);
    });

    /// <summary>The control pictures: a phone with the on-screen joystick, or a phone tilted to steer with pedals.</summary>
    public static RuntimeTexture ControlPicture(bool tiltSteering) => tiltSteering
        ? tilt ??= Paint("Tilt Controls Picture", 300, 180, c => PaintPhone(c, true))
        : joystick ??= Paint("Joystick Controls Picture", 300, 180, c => PaintPhone(c, false));

    static void PaintPhone(SpriteCanvas c, bool tiltSteering)
    {
        float w = c.DesignWidth, h = c.DesignHeight, cx = w / 2f, cy = h / 2f;
        float angle = tiltSteering ? -14f : 0f;
        Sdf body = Rotate(Box(cx, cy, 62f, 34f, 8f), cx, cy, angle);
        Sdf screen = Rotate(Box(cx, cy, 54f, 28f, 3f), cx, cy, angle);
        c.Fill(body, new Color(0.1f, 0.11f, 0.15f));
        c.Fill(screen, (x, y) => Color.Lerp(new Color(0.3f, 0.55f, 0.85f), new Color(0.4f, 0.7f, 0.4f), (y - cy + 28f) / 56f));
        Color control = new(1f, 1f, 1f, 0.85f);
        if (!tiltSteering)
        {
            c.Fill(Ring(cx + 34f, cy + 10f, 11f, 1.6f), control);
            c.Fill(Circle(cx + 36f, cy + 8f, 5.5f), control);
            c.Fill(Box(cx - 38f, cy + 4f, 6f, 8f, 2f), control);
            c.Fill(Box(cx - 38f, cy + 19f, 6f, 5f, 2f), new Color(1f, 1f, 1f, 0.6f));
        }
        else
        {
            c.Fill(Rotate(Box(cx - 40f, cy + 14f, 7f, 9f, 2f), cx, cy, angle), new Color(1f, 0.4f, 0.35f, 0.9f));
            c.Fill(Rotate(Box(cx + 40f, cy + 14f, 7f, 9f, 2f), cx, cy, angle), new Color(0.45f, 1f, 0.5f, 0.9f));
            c.Fill(Arc(cx, cy + 60f, 100f, 1.8f, 240f, 300f), new Color(1f, 0.82f, 0.3f));
            c.Fill(Polygon((cx + 44f, cy - 36f), (cx + 56f, cy - 28f), (cx + 43f, cy - 24f)), new Color(1f, 0.82f, 0.3f));
            c.Fill(Polygon((cx - 44f, cy - 36f), (cx - 56f, cy - 28f), (cx - 43f, cy - 24f)), new Color(1f, 0.82f, 0.3f));
        }
    }

    /// <summary>An ellipse's approximate signed distance (exact on the axes; good enough for smooth edges).</summary>
    static Sdf Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        float k = MathF.Sqrt(dx * dx + dy * dy);
        return (k - 1f) * MathF.Min(rx, ry);
    };

    static RuntimeTexture Strip(string name, int height, Func<float, Color> colour)
    {
        var t = new RuntimeTexture(2, height) { Name = name };
        for (int y = 0; y < height; y++)
        {
            Color c = colour(y / (float)(height - 1));
            t.SetPixel(0, y, c);
            t.SetPixel(1, y, c);
        }
        return t;
    }

    static RuntimeTexture Paint(string name, int width, int height, Action<SpriteCanvas> paint)
    {
        var canvas = new SpriteCanvas(width, height);
        paint(canvas);
        var t = new RuntimeTexture(width, height) { Name = name };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, canvas.GetPixel(x, y));
        return t;
    }
}
