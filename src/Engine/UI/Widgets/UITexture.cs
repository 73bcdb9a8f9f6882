using Raylib_cs;

namespace TorusRider.Engine;

/// <summary>Something a <see cref="UITexture"/> can show: a picture made or downloaded at run time.</summary>
public interface IUITexture
{
    int Width { get; }
    int Height { get; }
    /// <summary>The texture ready for drawing (uploaded on demand); false when there is nothing to draw.</summary>
    internal bool TryGetGpuTexture(out Raylib_cs.Texture2D texture);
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
        ctx.Quad(tex, src, dst, fx, fy, DrawTint(ctx));
    }
}
