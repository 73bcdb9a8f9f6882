/*
 * Paints house adverts with immediate-mode Raylib calls, so it must run inside a drawing frame,
 * and nothing is kept between calls. DrawBanner fills a given rectangle and picks a strip or a
 * card from its proportions; DrawInterstitial covers the screen and takes its card, button and
 * close rectangles from the layout passed in. Both hand the icon, centred text, text contrast and
 * badge to the shared helpers below. Later shapes cover earlier ones, so the order of the calls is
 * part of the design.
 */
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RVec = System.Numerics.Vector2;

namespace TorusRider.Platform.Ads;

/// <summary>The pictograms house adverts are drawn with.</summary>
public enum HouseAdvertIcon { Siren, FuelDrop, Mountains }

/// <summary>One advert of the local network, drawn in code.</summary>
public sealed record HouseAdvert(string Title, string Tagline, string CallToAction, HouseAdvertIcon Icon,
    (byte R, byte G, byte B) From, (byte R, byte G, byte B) To, (byte R, byte G, byte B) Accent);

/// <summary>The house adverts the local network serves in turn, and how banners and interstitials draw them.</summary>
public static class HouseAdverts
{
    /// <summary>Other games only: an advert shown inside the running game never advertises that game.</summary>
    public static readonly IReadOnlyList<HouseAdvert> All =
    [
        new("Night Patrol", "Sirens on. The city is yours.", "INSTALL", HouseAdvertIcon.Siren, (20, 24, 60), (86, 40, 120), (90, 200, 255)),
        new("Fuel Stop", "Never run dry: refuel and ride on", "OPEN", HouseAdvertIcon.FuelDrop, (210, 90, 20), (240, 180, 40), (40, 40, 48)),
        new("Hill Rally", "Mountains, mud and big air", "GET IT", HouseAdvertIcon.Mountains, (30, 110, 60), (120, 180, 80), (250, 250, 240)),
    ];

    /// <summary>
    /// Alpha is clamped before scaling so that the product fits a byte; 0.5 gives 127.
    /// </summary>
    static RColor C((byte R, byte G, byte B) c, float alpha = 1f) => new(c.R, c.G, c.B, (byte)(255 * Math.Clamp(alpha, 0f, 1f)));

    static Rectangle R(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>A banner strip, or a card when the space is nearly square (the medium rectangle).</summary>
    internal static void DrawBanner(Rect r, HouseAdvert ad, bool test)
    {
        // The corner is truncated and the size rounded up, so a width of 320.4 paints 321 pixels.
        int x = (int)r.X, y = (int)r.Y, w = (int)MathF.Ceiling(r.Width), h = (int)MathF.Ceiling(r.Height);
        if (w <= 0 || h <= 0) return;
        Raylib.DrawRectangleGradientH(x, y, w, h, C(ad.From), C(ad.To));
        Raylib.DrawRectangleLines(x, y, w, h, new RColor(0, 0, 0, 90));
        // The badge text is 16% of the shorter side but at least 8: a 320 × 50 banner gets 8, a
        // 300 × 250 one gets 40.
        int badge = Math.Max(8, (int)(MathF.Min(r.Height, r.Width) * 0.16f));
        // At 320 × 50 the limit is 110, so the strip is chosen; at 300 × 250 it is 550, so the
        // card is. Only the strip needs the badge's width, because its content starts to the right
        // of the badge.
        if (r.Width > r.Height * 2.2f) DrawStrip(r, ad, BadgeWidth(badge, test));
        else DrawCard(r, ad);
        // Drawn last so that neither the background nor the content can cover it.
        DrawBadge(x + 2, y + 2, badge, test);
    }

    /// <summary>Icon, title and tagline from the left (after the badge's column), the call to action at the right.</summary>
    static void DrawStrip(Rect r, HouseAdvert ad, int badgeWidth)
    {
        float pad = r.Height * 0.14f;
        float icon = r.Height - 2f * pad;
        // The 2 matches the badge's inset in DrawBanner; change both together or the icon drifts
        // towards the badge.
        float left = r.X + 2f + badgeWidth + pad * 0.5f;
        DrawIcon(ad.Icon, new RVec(left + icon * 0.5f, r.Y + r.Height * 0.5f), icon * 0.5f, ad);
        int titleSize = Math.Max(10, (int)(r.Height * 0.36f));
        int tagSize = Math.Max(8, (int)(r.Height * 0.22f));
        int tx = (int)(left + icon + pad);
        // Below 36 pixels the tagline is dropped and the title centred vertically. At a height of
        // 50 the title takes 7 to 25 and the tagline 28 to 39.
        bool twoLines = r.Height >= 36f;
        int ty = (int)(r.Y + (twoLines ? r.Height * 0.14f : (r.Height - titleSize) * 0.5f));
        Raylib.DrawText(ad.Title, tx, ty, titleSize, RColor.White);
        if (twoLines) Raylib.DrawText(ad.Tagline, tx, ty + titleSize + (int)(r.Height * 0.06f), tagSize, new RColor(255, 255, 255, 220));
        // The call to action sits at the right end when there is room for it.
        int ctaSize = Math.Max(8, (int)(r.Height * 0.28f));
        int ctaW = Raylib.MeasureText(ad.CallToAction, ctaSize) + (int)(r.Height * 0.5f);
        // The tagline counts towards the text's right edge only when it is drawn, so a low strip
        // keeps more room for the button.
        int textRight = tx + Math.Max(Raylib.MeasureText(ad.Title, titleSize), twoLines ? Raylib.MeasureText(ad.Tagline, tagSize) : 0);
        float bx = r.XMax - pad - ctaW;
        if (bx > textRight + pad)
        {
            float bh = r.Height * 0.56f;
            var b = new Rectangle(bx, r.Y + (r.Height - bh) * 0.5f, ctaW, bh);
            Raylib.DrawRectangleRounded(b, 0.5f, 8, C(ad.Accent));
            Raylib.DrawText(ad.CallToAction, (int)(b.X + (b.Width - Raylib.MeasureText(ad.CallToAction, ctaSize)) * 0.5f), (int)(b.Y + (b.Height - ctaSize) * 0.5f), ctaSize, Contrast(ad.Accent));
        }
    }

    static void DrawCard(Rect r, HouseAdvert ad)
    {
        // Font and icon sizes follow the shorter side, positions follow width and height. At 300 ×
        // 250 the icon spans 30 to 130 vertically, the title starts at 140, the tagline at 176 and
        // the button at 200.
        float s = MathF.Min(r.Width, r.Height);
        DrawIcon(ad.Icon, new RVec(r.X + r.Width * 0.5f, r.Y + r.Height * 0.32f), s * 0.2f, ad);
        int titleSize = Math.Max(10, (int)(s * 0.12f));
        int tagSize = Math.Max(8, (int)(s * 0.06f));
        Centered(ad.Title, r.X + r.Width * 0.5f, r.Y + r.Height * 0.56f, titleSize, RColor.White);
        Centered(ad.Tagline, r.X + r.Width * 0.5f, r.Y + r.Height * 0.56f + titleSize * 1.2f, tagSize, new RColor(255, 255, 255, 220));
        var b = new Rectangle(r.X + r.Width * 0.25f, r.Y + r.Height * 0.8f, r.Width * 0.5f, r.Height * 0.12f);
        Raylib.DrawRectangleRounded(b, 0.5f, 8, C(ad.Accent));
        int cta = Math.Max(8, (int)(b.Height * 0.5f));
        Centered(ad.CallToAction, b.X + b.Width * 0.5f, b.Y + (b.Height - cta) * 0.5f, cta, Contrast(ad.Accent));
    }

    internal static void DrawInterstitial(InterstitialLayout l, HouseAdvert ad, bool test)
    {
        Raylib.DrawRectangle(0, 0, (int)l.Screen.Width, (int)l.Screen.Height, new RColor(8, 10, 16, 235));
        Rect c = l.Card;
        Raylib.DrawRectangleRounded(R(c), 0.06f, 12, C(ad.From));
        var inner = new Rectangle(c.X, c.Y + c.Height * 0.5f, c.Width, c.Height * 0.5f);
        // Gradient rectangles have square corners, so this one stops at 95% of the card's height;
        // the rounded block drawn next supplies the bottom corners in the end colour.
        Raylib.DrawRectangleGradientV((int)inner.X, (int)inner.Y, (int)inner.Width, (int)(inner.Height * 0.9f), C(ad.From), C(ad.To));
        Raylib.DrawRectangleRounded(new Rectangle(c.X, c.Y + c.Height * 0.8f, c.Width, c.Height * 0.2f), 0.3f, 12, C(ad.To));
        float s = MathF.Min(c.Width, c.Height);
        DrawIcon(ad.Icon, new RVec(c.X + c.Width * 0.5f, c.Y + c.Height * 0.3f), s * 0.18f, ad);
        int titleSize = Math.Max(16, (int)(s * 0.1f));
        int tagSize = Math.Max(10, (int)(s * 0.045f));
        Centered(ad.Title, c.X + c.Width * 0.5f, c.Y + c.Height * 0.52f, titleSize, RColor.White);
        Centered(ad.Tagline, c.X + c.Width * 0.5f, c.Y + c.Height * 0.52f + titleSize * 1.25f, tagSize, new RColor(255, 255, 255, 225));
        Rect b = l.Button;
        Raylib.DrawRectangleRounded(R(b), 0.5f, 12, C(ad.Accent));
        int cta = Math.Max(10, (int)(b.Height * 0.45f));
        Centered(ad.CallToAction, b.X + b.Width * 0.5f, b.Y + (b.Height - cta) * 0.5f, cta, Contrast(ad.Accent));
        DrawBadge((int)c.X + 8, (int)c.Y + 8, Math.Max(12, (int)(s * 0.035f)), test);

        // The close button: a dark disc with a white cross.
        Rect x = l.Close;
        var centre = new RVec(x.X + x.Width * 0.5f, x.Y + x.Height * 0.5f);
        // The radius comes from the width alone, so the close rectangle is taken to be square.
        float rad = x.Width * 0.5f;
        Raylib.DrawCircleV(centre, rad, new RColor(30, 30, 36, 240));
        Raylib.DrawCircleLinesV(centre, rad, new RColor(255, 255, 255, 160));
        // The cross's stroke scales with the disc but stays at least 2 pixels thick, which matters
        // for radii below about 14.
        float arm = rad * 0.42f, thick = MathF.Max(2f, rad * 0.14f);
        Raylib.DrawLineEx(centre + new RVec(-arm, -arm), centre + new RVec(arm, arm), thick, RColor.White);
        Raylib.DrawLineEx(centre + new RVec(-arm, arm), centre + new RVec(arm, -arm), thick, RColor.White);
    }

    /// <summary>
    /// Shared by DrawBadge and the strip layout, so the reserved column matches the painted box.
    /// The extra width is about a quarter of the text size plus one pixel on each side: 6 in all
    /// for size 8.
    /// </summary>
    static int BadgeWidth(int size, bool test) => Raylib.MeasureText(test ? "Test Ad" : "Ad", size) + size / 2 + 2;

    static void DrawBadge(int x, int y, int size, bool test)
    {
        string text = test ? "Test Ad" : "Ad";
        Raylib.DrawRectangle(x, y, BadgeWidth(size, test), size + 4, new RColor(250, 204, 40, 255));
        Raylib.DrawText(text, x + size / 4 + 1, y + 2, size, new RColor(30, 30, 30, 255));
    }

    /// <summary>
    /// The text is centred on cx horizontally, but y is its top edge.
    /// </summary>
    static void Centered(string text, float cx, float y, int size, RColor color) =>
        Raylib.DrawText(text, (int)(cx - Raylib.MeasureText(text, size) * 0.5f), (int)y, size, color);

    /// <summary>
    /// Weighted brightness from 0 to 255 picks dark text above 150. An accent of (90, 200, 255)
    /// gives about 173 and dark text; (40, 40, 48) gives about 41 and white.
    /// </summary>
    static RColor Contrast((byte R, byte G, byte B) c) =>
        c.R * 0.299f + c.G * 0.587f + c.B * 0.114f > 150f ? new RColor(25, 25, 30, 255) : RColor.White;

    /// <summary>
    /// All shapes are fractions of r and stay within r of the centre horizontally and vertically,
    /// so callers can reserve a square of side 2r. A new icon value needs its own case, or nothing
    /// is drawn.
    /// </summary>
    static void DrawIcon(HouseAdvertIcon icon, RVec c, float r, HouseAdvert ad)
    {
        RColor accent = C(ad.Accent);
        switch (icon)
        {
            case HouseAdvertIcon.Siren:
                Raylib.DrawRectangleRounded(new Rectangle(c.X - r, c.Y + r * 0.35f, 2f * r, r * 0.45f), 0.4f, 8, new RColor(60, 60, 70, 255));
                // Raylib angles run clockwise on screen from the right, so 180–270 is the upper
                // left quarter and 270–360 the upper right. Their centre lies on the base's top
                // edge, which makes the dome sit on it.
                Raylib.DrawCircleSector(c + new RVec(0f, r * 0.35f), r * 0.85f, 180f, 270f, 24, new RColor(230, 40, 50, 255));
                Raylib.DrawCircleSector(c + new RVec(0f, r * 0.35f), r * 0.85f, 270f, 360f, 24, new RColor(40, 110, 240, 255));
                Raylib.DrawCircleV(c + new RVec(-r * 0.3f, -r * 0.05f), r * 0.12f, new RColor(255, 255, 255, 170));
                break;
            case HouseAdvertIcon.FuelDrop:
                Raylib.DrawCircleV(c + new RVec(0f, r * 0.25f), r * 0.62f, accent);
                // Raylib wants triangle corners counter-clockwise, here top, left, right; the
                // reverse order would be culled. The base corners at 0.58r fall just inside the
                // circle, about 0.587r wide there, so the outline has no step.
                Raylib.DrawTriangle(c + new RVec(0f, -r), c + new RVec(-r * 0.58f, r * 0.05f), c + new RVec(r * 0.58f, r * 0.05f), accent);
                Raylib.DrawCircleV(c + new RVec(-r * 0.2f, r * 0.2f), r * 0.14f, new RColor(255, 255, 255, 150));
                break;
            case HouseAdvertIcon.Mountains:
                Raylib.DrawCircleV(c + new RVec(r * 0.5f, -r * 0.5f), r * 0.28f, new RColor(255, 226, 120, 255));
                Raylib.DrawTriangle(c + new RVec(-r * 0.3f, -r * 0.6f), c + new RVec(-r, r * 0.7f), c + new RVec(r * 0.4f, r * 0.7f), accent);
                // Drawn after the accent peak so that it overlaps that peak's right foot.
                Raylib.DrawTriangle(c + new RVec(r * 0.35f, -r * 0.2f), c + new RVec(-r * 0.1f, r * 0.7f), c + new RVec(r, r * 0.7f), new RColor(200, 200, 190, 255));
                break;
        }
    }
}
