using Raylib_cs;
using NVector2 = System.Numerics.Vector2;

namespace TorusRider.Engine.UI;

using TorusRider.Engine.Mathematics;
using TorusRider.Engine.Core;

/// <summary>
/// Turns widget geometry into screen pixels for one camera and draws textured quads, nine-slices and glyphs with
/// raylib (top-left origin). Widgets are drawn axis-aligned: rotation is not shown, scale and position are.
/// </summary>
internal sealed class UIDrawContext
{
    Vector3 cam;
    float k, halfW, halfH;
    int screenH;

    public int AlphaStamp { get; private set; }
    /// <summary>Screen pixels per world unit of the current camera.</summary>
    public float PixelsPerUnit => k;

    public void Begin(UICamera camera, int alphaStamp)
    {
        cam = camera.Transform.Position;
        k = camera.PixelsPerUnit;
        halfW = Screen.Width * 0.5f;
        halfH = Screen.Height * 0.5f;
        screenH = Screen.Height;
        AlphaStamp = alphaStamp;
    }

    /// <summary>A world point in raylib's screen space (origin top-left, y down).</summary>
    public NVector2 ToScreen(Vector3 world) => new((world.X - cam.X) * k + halfW, screenH - ((world.Y - cam.Y) * k + halfH));

    /// <summary>
    /// The screen rectangle of a rectangle in <paramref name="t"/>'s space; the flags tell whether a negative scale
    /// mirrors it. False when it covers no pixels.
    /// </summary>
    public bool ScreenRect(Transform t, float x0, float y0, float x1, float y1, out Rectangle r, out bool flipX, out bool flipY)
    {
        NVector2 a = ToScreen(t.TransformPoint(new Vector3(x0, y0, 0f)));
        NVector2 b = ToScreen(t.TransformPoint(new Vector3(x1, y1, 0f)));
        flipX = b.X < a.X;
        flipY = b.Y > a.Y; // screen y grows downwards, so an upright rectangle has b above a
        float left = MathF.Min(a.X, b.X), right = MathF.Max(a.X, b.X);
        float top = MathF.Min(a.Y, b.Y), bottom = MathF.Max(a.Y, b.Y);
        r = new Rectangle(left, top, right - left, bottom - top);
        return r.Width > 0.01f && r.Height > 0.01f && right > 0f && bottom > 0f && left < halfW * 2f && top < screenH;
    }

    /// <summary>Screen pixels per local unit of <paramref name="t"/> (vertical; widgets are drawn unrotated).</summary>
    public float LocalScale(Transform t)
    {
        NVector2 a = ToScreen(t.TransformPoint(Vector3.Zero));
        NVector2 b = ToScreen(t.TransformPoint(new Vector3(0f, 1f, 0f)));
        return MathF.Abs(a.Y - b.Y);
    }

    public static Raylib_cs.Color ToRaylib(Color c, float alpha)
    {
        static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), B(c.A * alpha));
    }

    internal static Rectangle Snap(Rectangle r)
    {
        float x0 = MathF.Round(r.X), y0 = MathF.Round(r.Y);
        float x1 = MathF.Round(r.X + r.Width), y1 = MathF.Round(r.Y + r.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    public void Quad(Raylib_cs.Texture2D tex, Rectangle src, Rectangle dst, bool flipX, bool flipY, Raylib_cs.Color tint, bool snap = true)
    {
        if (snap) dst = Snap(dst);
        if (dst.Width <= 0f || dst.Height <= 0f) return;
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        Raylib.DrawTexturePro(tex, src, dst, NVector2.Zero, 0f, tint);
        UIDrawStats.Quad(tex.Id);
    }

    /// <summary>
    /// A nine-slice: corners keep their size (<paramref name="borderScale"/> screen pixels per texel), edges stretch
    /// one way, the centre both. Borders shrink evenly when the rectangle is smaller than they are.
    /// </summary>
    public void Sliced(Raylib_cs.Texture2D tex, Rectangle src, float bl, float bb, float br, float bt, Rectangle dst, float borderScale, Raylib_cs.Color tint, bool fillCenter)
    {
        dst = Snap(dst);
        if (dst.Width <= 0f || dst.Height <= 0f) return;
        float l = bl * borderScale, r = br * borderScale, t = bt * borderScale, b = bb * borderScale;
        if (l + r > dst.Width && l + r > 0f) { float f = dst.Width / (l + r); l *= f; r *= f; }
        if (t + b > dst.Height && t + b > 0f) { float f = dst.Height / (t + b); t *= f; b *= f; }
        l = MathF.Round(l); r = MathF.Round(r); t = MathF.Round(t); b = MathF.Round(b);

        // Columns and rows in texture space (src y grows downwards like the screen).
        Span<float> sx = [src.X, src.X + bl, src.X + src.Width - br, src.X + src.Width];
        Span<float> sy = [src.Y, src.Y + bt, src.Y + src.Height - bb, src.Y + src.Height];
        Span<float> dx = [dst.X, dst.X + l, dst.X + dst.Width - r, dst.X + dst.Width];
        Span<float> dy = [dst.Y, dst.Y + t, dst.Y + dst.Height - b, dst.Y + dst.Height];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter) continue;
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                if (w <= 0f || h <= 0f) continue;
                var s = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                if (s.Width <= 0f || s.Height <= 0f) continue;
                Raylib.DrawTexturePro(tex, s, new Rectangle(dx[col], dy[row], w, h), NVector2.Zero, 0f, tint);
                UIDrawStats.Quad(tex.Id);
            }
        }
    }

    public static void Rect(Rectangle r, Raylib_cs.Color c)
    {
        Raylib.DrawRectangleRec(r, c);
        UIDrawStats.Quad(0);
    }
}
