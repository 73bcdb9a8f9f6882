/*
 * Paints one advert picture by layering signed-distance shapes on a canvas, then copies the canvas
 * into raw bytes. Paint works from back to front: gradient, glow, pictogram, title with its
 * shadow, button, frame; a later fill covers an earlier one, so the order of the calls is the
 * picture. The text comes from PixelFont as shapes, and Icon draws the pictogram the game record
 * asks for. Png wraps the same pixels as a file, which MakerAdServer serves. No state is kept
 * between calls.
 */
namespace TorusRider.Platform.CrossPromotion;

/// <summary>Paints the advert image of one of the maker's games: a gradient card, its pictogram, its name and a button.</summary>
public static class MakerAdArt
{
    public const int Width = 360, Height = 280;

    /// <summary>The advert as a PNG file.</summary>
    public static byte[] Png(MakerGame game) => PngWriter.Encode(Width, Height, Paint(game));

    /// <summary>The advert's RGBA pixels, rows from the top.</summary>
    public static byte[] Paint(MakerGame game)
    {
        var c = new SpriteCanvas(Width, Height, Height);
        // The layout is mostly in fractions of w and h, but the title's largest cell, its side
        // margin and the frame's width are fixed design units and do not grow with the card.
        float w = c.DesignWidth, h = c.DesignHeight;
        c.Clear(game.From);
        // The shape answers -1 at every point, which counts as inside, so the whole card is
        // filled. The blend runs from 0 at the top-left corner through 0.5 in the middle to 1 at
        // the bottom-right.
        c.Fill((x, y) => -1f, (x, y) => Color.Lerp(game.From, game.To, (x / w + y / h) * 0.5f));
        // A soft light behind the pictogram.
        c.FillSoft(Shapes.Circle(w * 0.5f, h * 0.34f, h * 0.18f), new Color(1f, 1f, 1f, 0.22f), h * 0.16f);
        Icon(c, game, w * 0.5f, h * 0.34f, h * 0.2f);

        string title = game.Title.ToUpperInvariant();
        // Long titles shrink to leave 14 units free on each side. With w = 360, "NIGHT PATROL" is
        // 71 cells wide, so a cell is 332 / 71, about 4.7; titles of up to eight letters reach the
        // limit of 7.
        float cell = MathF.Min(7f, (w - 28f) / PixelFont.WidthInCells(title));
        float top = h * 0.62f;
        // The shadow is the same text half a cell further right and down, and must be filled
        // before the white letters.
        c.Fill(Shapes.Offset(PixelFont.Centred(title, w * 0.5f, top, cell), cell * 0.5f, cell * 0.5f), new Color(0f, 0f, 0f, 0.35f));
        c.Fill(PixelFont.Centred(title, w * 0.5f, top, cell), Color.White);

        const string cta = "GET IT";
        float bw = w * 0.38f, bh = h * 0.13f, by = h * 0.86f;
        c.Fill(Shapes.Box(w * 0.5f, by, bw * 0.5f, bh * 0.5f, bh * 0.5f), game.Accent);
        // Seven rows of 0.09 make the label 63% of the button's height. The button is placed by
        // its centre, so the label starts half its own height above by.
        float ctaCell = bh * 0.09f;
        // Weighted brightness picks a readable ink: an accent of (1, 0.82, 0.25) gives about 0.81
        // and dark letters, while (0.16, 0.16, 0.19) gives about 0.16 and white ones.
        Color ink = game.Accent.R * 0.299f + game.Accent.G * 0.587f + game.Accent.B * 0.114f > 0.6f ? new Color(0.1f, 0.1f, 0.12f) : Color.White;
        c.Fill(PixelFont.Centred(cta, w * 0.5f, by - PixelFont.Rows * ctaCell * 0.5f, ctaCell), ink);

        // The frame: a thin darker border.
        c.Fill(Shapes.Subtract(Shapes.Rect(0f, 0f, w, h), Shapes.Rect(3f, 3f, w - 3f, h - 3f, 8f)), new Color(0f, 0f, 0f, 0.3f));

        var bytes = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b, a) = c.GetPixel(x, y).ToBytes();
                // Four bytes per pixel, row after row: x = 2, y = 1 starts at (360 + 2) * 4 =
                // 1448.
                int i = (y * Width + x) * 4;
                bytes[i] = r; bytes[i + 1] = g; bytes[i + 2] = b; bytes[i + 3] = a;
            }
        }
        return bytes;
    }

    /// <summary>
    /// Draws around (cx, cy) with every measure a fraction of r, so the pictogram scales as a
    /// whole. Y grows downwards, so cy - r is the top. An icon without a case leaves only the glow.
    /// </summary>
    static void Icon(SpriteCanvas c, MakerGame game, float cx, float cy, float r)
    {
        Color dark = new(0.12f, 0.12f, 0.16f), accent = game.Accent;
        switch (game.Icon)
        {
            case MakerGameIcon.Ring:
                c.Fill(Shapes.Ring(cx, cy, r * 0.78f, r * 0.22f), accent);
                c.Fill(Shapes.Arc(cx, cy, r * 0.78f, r * 0.06f, 200f, 330f), new Color(1f, 1f, 1f, 0.5f));
                // The bead sits on the ring's centre line; at -0.9 radians that is about 0.48r
                // right of the centre and 0.61r above it.
                c.Fill(Shapes.Circle(cx + r * 0.78f * MathF.Cos(-0.9f), cy + r * 0.78f * MathF.Sin(-0.9f), r * 0.2f), dark);
                break;
            case MakerGameIcon.Siren:
                c.Fill(Shapes.Box(cx, cy + r * 0.55f, r, r * 0.22f, r * 0.1f), new Color(0.25f, 0.25f, 0.3f));
                // One circle is cut into two upper quarters, red on the left and blue on the
                // right. They end at cy + 0.35r, slightly below the base's top edge at cy + 0.33r,
                // so no gap shows.
                c.Fill(Shapes.Intersect(Shapes.Circle(cx, cy + r * 0.35f, r * 0.85f), Shapes.Rect(cx - r, cy - r, cx, cy + r * 0.35f)), new Color(0.9f, 0.16f, 0.2f));
                c.Fill(Shapes.Intersect(Shapes.Circle(cx, cy + r * 0.35f, r * 0.85f), Shapes.Rect(cx, cy - r, cx + r, cy + r * 0.35f)), new Color(0.16f, 0.43f, 0.94f));
                c.Fill(Shapes.Circle(cx - r * 0.3f, cy - r * 0.05f, r * 0.12f), new Color(1f, 1f, 1f, 0.7f));
                break;
            case MakerGameIcon.FuelDrop:
                // The triangle's lower corners, 0.57r from the middle, fall just inside the
                // circle, which is about 0.576r wide there on each side; the outline therefore has
                // no step.
                c.Fill(Shapes.Union(Shapes.Circle(cx, cy + r * 0.25f, r * 0.62f),
                    Shapes.Polygon((cx, cy - r), (cx - r * 0.57f, cy + r * 0.02f), (cx + r * 0.57f, cy + r * 0.02f))), accent);
                c.Fill(Shapes.Circle(cx - r * 0.2f, cy + r * 0.2f, r * 0.14f), new Color(1f, 1f, 1f, 0.6f));
                break;
            case MakerGameIcon.Mountains:
                c.Fill(Shapes.Circle(cx + r * 0.5f, cy - r * 0.5f, r * 0.28f), new Color(1f, 0.89f, 0.47f));
                c.Fill(Shapes.Polygon((cx - r * 0.3f, cy - r * 0.6f), (cx + r * 0.4f, cy + r * 0.7f), (cx - r, cy + r * 0.7f)), accent);
                // Filled after the accent peak, so this one stands in front where their feet
                // overlap.
                c.Fill(Shapes.Polygon((cx + r * 0.35f, cy - r * 0.2f), (cx + r, cy + r * 0.7f), (cx - r * 0.1f, cy + r * 0.7f)), new Color(0.78f, 0.78f, 0.75f));
                break;
            case MakerGameIcon.Crane:
                c.Fill(Shapes.Segment(cx - r * 0.5f, cy + r * 0.9f, cx - r * 0.5f, cy - r * 0.8f, r * 0.09f), accent);
                c.Fill(Shapes.Segment(cx - r * 0.9f, cy - r * 0.75f, cx + r, cy - r * 0.75f, r * 0.08f), accent);
                c.Fill(Shapes.Segment(cx + r * 0.6f, cy - r * 0.75f, cx + r * 0.6f, cy + r * 0.05f, r * 0.03f), dark);
                // The load's top edge is at cy + 0.06r, right where the rope ends, so the two have
                // to be moved together.
                c.Fill(Shapes.Box(cx + r * 0.6f, cy + r * 0.3f, r * 0.38f, r * 0.24f, r * 0.04f), new Color(0.2f, 0.5f, 0.85f));
                c.Fill(Shapes.Box(cx, cy + r * 0.92f, r, r * 0.08f), dark);
                break;
            case MakerGameIcon.Ferry:
                // The two wings mirror each other about cy. Their inner edges, 0.1r from it, are
                // hidden by the body filled afterwards, which reaches 0.16r.
                c.Fill(Shapes.Polygon((cx - r * 0.15f, cy - r * 0.1f), (cx + r * 0.25f, cy - r * 0.1f), (cx - r * 0.35f, cy - r * 0.9f)), accent);
                c.Fill(Shapes.Polygon((cx - r * 0.15f, cy + r * 0.1f), (cx + r * 0.25f, cy + r * 0.1f), (cx - r * 0.35f, cy + r * 0.9f)), accent);
                c.Fill(Shapes.Box(cx, cy, r, r * 0.16f, r * 0.16f), Color.White);
                c.Fill(Shapes.Polygon((cx - r * 0.95f, cy), (cx - r * 0.75f, cy - r * 0.45f), (cx - r * 0.6f, cy)), Color.White);
                c.Fill(Shapes.Box(cx + r * 0.55f, cy - r * 0.03f, r * 0.12f, r * 0.06f, r * 0.05f), dark);
                break;
        }
    }
}
