using Raylib_cs;

namespace TorusRider.Engine.UI.Widgets;

/// <summary>Something a <see cref="UITexture"/> can show: a picture made or downloaded at run time.</summary>
public interface IUITexture
{
    int Width { get; }
    int Height { get; }
    /// <summary>The texture ready for drawing (uploaded on demand); false when there is nothing to draw.</summary>
    internal bool TryGetGpuTexture(out Raylib_cs.Texture2D texture);

    /// <summary>
    /// The box of texels that are not fully transparent (x0, y0 inclusive, x1, y1 exclusive, rows from the top);
    /// false when unknown.
    /// </summary>
    internal bool TryGetVisibleTexels(out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = 0; x1 = Width; y1 = Height;
        return false;
    }
}

/// <summary>A widget showing a whole run-time texture (an advert image, say), tinted by its colour.</summary>
public sealed class UITexture : UIWidget
{
    IUITexture? mainTexture;

    /// <summary>Texture coordinates shown, 0 … 1 with y up from the picture's bottom.</summary>
    public Rect UVRect = new(0f, 0f, 1f, 1f);

    /// <summary>The picture; null shows nothing.</summary>
    public IUITexture? MainTexture
    {
        get => mainTexture;
        set => mainTexture = value;
    }

    public override void MakePixelPerfect()
    {
        if (mainTexture == null) return;
        SetDimensions(Mathf.RoundToInt(mainTexture.Width * UVRect.Width), Mathf.RoundToInt(mainTexture.Height * UVRect.Height));
    }

    internal override void Draw(UIDrawContext ctx)
    {
        if (mainTexture == null || !mainTexture.TryGetGpuTexture(out Raylib_cs.Texture2D tex)) return;
        Rect r = LocalRect;
        if (!ctx.ScreenRect(Transform, r.XMin, r.YMin, r.XMax, r.YMax, out Rectangle dst, out bool fx, out bool fy)) return;
        float w = mainTexture.Width, h = mainTexture.Height;
        var src = new Rectangle(UVRect.X * w, (1f - UVRect.YMax) * h, UVRect.Width * w, UVRect.Height * h);
        if (!fx && !fy && mainTexture.TryGetVisibleTexels(out int x0, out int y0, out int x1, out int y1))
        {
            // Only the pixels that can show a visible texel: the rest would blend nothing but still cost fragments.
            dst = UIDrawContext.Snap(dst);
            if (!Trim(ref src, ref dst, x0, y0, x1, y1, w, h)) return;
            ctx.Quad(tex, src, dst, false, false, DrawTint(ctx), snap: false);
            return;
        }
        ctx.Quad(tex, src, dst, fx, fy, DrawTint(ctx));
    }

    /// <summary>
    /// Cuts a snapped quad down to the whole pixels whose filtered samples can reach the visible texels, keeping
    /// the texel-to-pixel mapping as it was, so what remains is drawn exactly as before. False when nothing is left.
    /// </summary>
    internal static bool Trim(ref Rectangle src, ref Rectangle dst, int x0, int y0, int x1, int y1, float texW, float texH)
    {
        if (x1 <= x0 || y1 <= y0) return false;
        if (src.Width <= 0f || src.Height <= 0f || dst.Width <= 0f || dst.Height <= 0f) return true;
        float kx = dst.Width / src.Width, ky = dst.Height / src.Height;
        // A texel of margin for the bilinear footprint. The texture repeats, so a visible far edge can bleed into
        // the near edge's first pixels: then that side is not trimmed.
        float u0 = x0 - 1f, u1 = x1 + 1f, v0 = y0 - 1f, v1 = y1 + 1f;
        if (x1 >= texW && src.X < 0.5f) u0 = float.NegativeInfinity;
        if (x0 <= 0 && src.X + src.Width > texW - 0.5f) u1 = float.PositiveInfinity;
        if (y1 >= texH && src.Y < 0.5f) v0 = float.NegativeInfinity;
        if (y0 <= 0 && src.Y + src.Height > texH - 0.5f) v1 = float.PositiveInfinity;
        float left = MathF.Max(dst.X, MathF.Floor(dst.X + (u0 - src.X) * kx));
        float right = MathF.Min(dst.X + dst.Width, MathF.Ceiling(dst.X + (u1 - src.X) * kx));
        float top = MathF.Max(dst.Y, MathF.Floor(dst.Y + (v0 - src.Y) * ky));
        float bottom = MathF.Min(dst.Y + dst.Height, MathF.Ceiling(dst.Y + (v1 - src.Y) * ky));
        if (right <= left || bottom <= top) return false;
        src = new Rectangle(src.X + (left - dst.X) / kx, src.Y + (top - dst.Y) / ky, (right - left) / kx, (bottom - top) / ky);
        dst = new Rectangle(left, top, right - left, bottom - top);
        return true;
    }
}
