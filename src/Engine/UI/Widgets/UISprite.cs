/*
 * Draws one named atlas sprite as a single quad or as nine slices. Changing the atlas or the name
 * only marks the cached lookup stale, and the next read of the sprite resolves it again. Drawing
 * starts from texels in the atlas and a rectangle in the widget's own space, trims both for a
 * partial fill, and only then converts the rectangle to the screen and applies flips and tint.
 */
using Raylib_cs;

namespace TorusRider.Engine.UI.Widgets;

/// <summary>A widget showing one sprite of an atlas, chosen by name: stretched, nine-sliced or partly filled.</summary>
public sealed class UISprite : UIWidget
{
    public enum SpriteType { Simple, Sliced, Filled }
    public enum FillDirection { Horizontal, Vertical }
    public enum Flip { Nothing, Horizontally, Vertically, Both }

    string spriteName = "";
    UIAtlas? atlas;
    [NonSerialized] UISpriteData? sprite;
    /// <summary>
    /// Kept apart from the sprite because null is a valid result: a name the atlas lacks is looked
    /// up once, not on every draw.
    /// </summary>
    [NonSerialized] bool spriteLooked;

    public SpriteType Type = SpriteType.Simple;
    public FillDirection FillDir = FillDirection.Horizontal;
    /// <summary>Shown fraction for <see cref="SpriteType.Filled"/>, from the left (or bottom) unless inverted.</summary>
    public float FillAmount = 1f;
    public bool InvertFill;
    public bool FillCenter = true;
    public Flip Flipping = Flip.Nothing;
    /// <summary>Scales the nine-slice borders (1: the atlas's natural border size).</summary>
    public float BorderScale = 1f;

    public UIAtlas Atlas
    {
        get => atlas ?? UIAtlas.Default;
        set { atlas = value; spriteLooked = false; }
    }

    public string SpriteName
    {
        get => spriteName;
        set
        {
            value ??= "";
            if (spriteName == value) return;
            spriteName = value;
            spriteLooked = false;
        }
    }

    /// <summary>The sprite named by <see cref="SpriteName"/>, or null when the atlas has none of that name.</summary>
    public UISpriteData? Sprite
    {
        get
        {
            if (!spriteLooked)
            {
                sprite = spriteName.Length == 0 ? null : Atlas.GetSprite(spriteName);
                spriteLooked = true;
            }
            return sprite;
        }
    }

    /// <summary>Nine-slice borders in UI pixels: left, bottom, right, top.</summary>
    public Vector4 Border
    {
        get
        {
            UISpriteData? s = Sprite;
            if (s == null) return default;
            // Border texels to UI pixels: 12 texels at scale 1 and 2 pixels per unit give 6.
            float k = BorderScale / Atlas.PixelsPerUnit;
            return new Vector4(s.BorderLeft * k, s.BorderBottom * k, s.BorderRight * k, s.BorderTop * k);
        }
    }

    public override void MakePixelPerfect()
    {
        UISpriteData? s = Sprite;
        // A sliced sprite keeps its size, since its middle is meant to stretch.
        if (s == null || Type == SpriteType.Sliced) return;
        SetDimensions(Mathf.RoundToInt(s.Width / Atlas.PixelsPerUnit), Mathf.RoundToInt(s.Height / Atlas.PixelsPerUnit));
    }

    internal override void Draw(UIDrawContext ctx)
    {
        UISpriteData? s = Sprite;
        if (s == null || !Atlas.TryGetTexture(out Raylib_cs.Texture2D tex)) return;
        Rect r = LocalRect;
        float x0 = r.XMin, y0 = r.YMin, x1 = r.XMax, y1 = r.YMax;
        var src = new Rectangle(s.X, s.Y, s.Width, s.Height);
        if (Type == SpriteType.Filled)
        {
            float f = Mathf.Clamp01(FillAmount);
            if (f <= 0f) return;
            if (FillDir == FillDirection.Horizontal)
            {
                // The same fraction comes off the rectangle and the texels, so the picture is cut
                // and not squeezed. With width 100, 40 texels and a fill of 0.25, 75 and 30 go,
                // leaving 25 and 10.
                float cut = r.Width * (1f - f), scut = s.Width * (1f - f);
                if (InvertFill) { x0 += cut; src.X += scut; }
                else x1 -= cut;
                src.Width -= scut;
            }
            else
            {
                // Texture rows run downwards, the widget's y upwards.
                float cut = r.Height * (1f - f), scut = s.Height * (1f - f);
                // Keeping the top leaves the first texture row in place; keeping the bottom must
                // skip the rows cut from the top.
                if (InvertFill) y0 += cut;
                else { y1 -= cut; src.Y += scut; }
                src.Height -= scut;
            }
        }
        if (!ctx.ScreenRect(Transform, x0, y0, x1, y1, out Rectangle dst, out bool fx, out bool fy)) return;
        // Toggled, not set, so a flip already reported by the screen mapping cancels out.
        if (Flipping is Flip.Horizontally or Flip.Both) fx = !fx;
        if (Flipping is Flip.Vertically or Flip.Both) fy = !fy;
        Raylib_cs.Color tint = DrawTint(ctx);
        // A sliced sprite without borders falls through to the plain stretched quad.
        if (Type == SpriteType.Sliced && s.HasBorder)
        {
            float scale = ctx.LocalScale(Transform) * BorderScale / Atlas.PixelsPerUnit;
            ctx.Sliced(tex, src, s.BorderLeft, s.BorderBottom, s.BorderRight, s.BorderTop, dst, scale, tint, FillCenter);
        }
        else ctx.Quad(tex, src, dst, fx, fy, tint);
    }
}
