using Raylib_cs;
using NVector2 = System.Numerics.Vector2;

namespace TorusRider.Engine.UI.Widgets;

using TorusRider.Engine.Mathematics;

/// <summary>
/// Text in the UI, with the markup of <see cref="UIMarkup"/> (colour runs, bold, superscript), line breaks,
/// alignment and an overflow rule. Layout is done in UI pixels from the font's own metrics, so it is the same with
/// and without a window; drawing rasterises the font at the size it appears on screen.
/// </summary>
public sealed class UILabel : UIWidget
{
    public enum Overflow
    {
        /// <summary>Wraps at the width and shrinks the font until the text fits the rectangle.</summary>
        ShrinkContent,
        /// <summary>Wraps at the width and drops the lines that do not fit the height.</summary>
        ClampContent,
        /// <summary>No wrapping; the widget takes the size of its text.</summary>
        ResizeFreely,
        /// <summary>Wraps at the width; the height follows the text.</summary>
        ResizeHeight,
    }

    public enum Effect { None, Shadow, Outline }

    // Null while the text lives only in textChars (set from characters): the string is made when first read.
    string? text = "";
    char[] textChars = [];
    int textLength;
    UIFont? font;
    int fontSize = 24, minFontSize = 6, maxLineCount;
    bool bold, supportEncoding = true;
    float spacingX, spacingY;
    Overflow overflow = Overflow.ShrinkContent;
    TextAlignment alignment = TextAlignment.Automatic;

    public Effect EffectStyle = Effect.None;
    public Color EffectColor = new(0f, 0f, 0f, 0.75f);
    public Vector2 EffectDistance = new(1.5f, 1.5f);
    /// <summary>Which labels draw from a cached picture of their text; see <see cref="TextCache"/>.</summary>
    public enum CacheMode
    {
        /// <summary>Always glyph by glyph.</summary>
        Never,
        /// <summary>Labels with a shadow or an outline: each glyph is drawn two or five times, the picture once.</summary>
        Effects,
        /// <summary>Every label (plain text is a single pass, so the picture saves less than it does for effects).</summary>
        Always,
    }

    /// <summary>
    /// Draws the text from a picture of it, made once the text and its look have held still for a few frames
    /// (window only): one quad a frame instead of a quad per glyph and effect pass.
    /// </summary>
    public CacheMode TextCache = CacheMode.Effects;

    [NonSerialized] readonly List<StyledChar> chars = new();
    [NonSerialized] readonly TextLayout layout = new();
    [NonSerialized] bool dirty = true;
    [NonSerialized] int processedWidth = -1, processedHeight = -1;
    [NonSerialized] UIPivot processedPivot;
    [NonSerialized] int layoutVersion;
    [NonSerialized] LabelCache? cache;

    public string Text
    {
        get => text ??= new string(textChars, 0, textLength);
        set { value ??= ""; if (!CurrentText.SequenceEqual(value)) { text = value; dirty = true; } }
    }

    ReadOnlySpan<char> CurrentText => text != null ? text.AsSpan() : textChars.AsSpan(0, textLength);

    /// <summary>
    /// Sets the text from characters without making a string (a figure that changes every few frames, formatted on
    /// the stack); <see cref="Text"/> makes one only when read.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (CurrentText.SequenceEqual(value)) return;
        ReserveText(Math.Max(value.Length, 32));
        value.CopyTo(textChars);
        textLength = value.Length;
        text = null;
        dirty = true;
    }

    /// <summary>
    /// Room for texts of up to <paramref name="length"/> characters given to <see cref="SetText"/>, and for their
    /// layout, so that neither the first change of a figure nor a longer one allocates.
    /// </summary>
    public void ReserveText(int length)
    {
        if (textChars.Length >= length) return;
        char[] grown = new char[length];
        if (text == null) textChars.AsSpan(0, textLength).CopyTo(grown);
        textChars = grown;
        chars.EnsureCapacity(length);
        layout.Reserve(length, 4);
    }

    public UIFont Font
    {
        get => font ?? UIFont.Default;
        set { font = value; dirty = true; }
    }

    /// <summary>Line height in UI pixels before any shrinking.</summary>
    public int FontSize
    {
        get => fontSize;
        set { value = Math.Clamp(value, 1, 256); if (fontSize != value) { fontSize = value; dirty = true; } }
    }

    /// <summary>The smallest size shrinking may reach.</summary>
    public int MinFontSize
    {
        get => minFontSize;
        set { value = Math.Max(1, value); if (minFontSize != value) { minFontSize = value; dirty = true; } }
    }

    /// <summary>Bold for the whole label ("[b]" then has nothing to add, "[/b]" nothing to take away).</summary>
    public bool Bold
    {
        get => bold;
        set { if (bold != value) { bold = value; dirty = true; } }
    }

    /// <summary>Whether markup tags are read (true) or shown as typed.</summary>
    public bool SupportEncoding
    {
        get => supportEncoding;
        set { if (supportEncoding != value) { supportEncoding = value; dirty = true; } }
    }

    /// <summary>Most lines shown; 0 for no limit.</summary>
    public int MaxLineCount
    {
        get => maxLineCount;
        set { value = Math.Max(0, value); if (maxLineCount != value) { maxLineCount = value; dirty = true; } }
    }

    public float SpacingX
    {
        get => spacingX;
        set { if (spacingX != value) { spacingX = value; dirty = true; } }
    }

    /// <summary>Extra space between lines, UI pixels.</summary>
    public float SpacingY
    {
        get => spacingY;
        set { if (spacingY != value) { spacingY = value; dirty = true; } }
    }

    public Overflow OverflowMethod
    {
        get => overflow;
        set { if (overflow != value) { overflow = value; dirty = true; } }
    }

    /// <summary>Alignment of each line; automatic follows the pivot (left, centre or right).</summary>
    public TextAlignment Alignment
    {
        get => alignment;
        set { if (alignment != value) { alignment = value; dirty = true; } }
    }

    public TextAlignment EffectiveAlignment => alignment != TextAlignment.Automatic ? alignment : PivotOffset.X switch
    {
        < 0.25f => TextAlignment.Left,
        > 0.75f => TextAlignment.Right,
        _ => TextAlignment.Center,
    };

    /// <summary>The size of the laid-out text in UI pixels.</summary>
    public Vector2 PrintedSize
    {
        get
        {
            Process();
            return new Vector2(layout.Width, layout.Height);
        }
    }

    /// <summary>The font size used after shrinking.</summary>
    public float FinalFontSize
    {
        get
        {
            Process();
            return layout.Size;
        }
    }

    /// <summary>The laid-out lines and glyphs (for measuring and inspection).</summary>
    public TextLayout Layout
    {
        get
        {
            Process();
            return layout;
        }
    }

    /// <summary>The text as it is shown: markup removed, a line break where each line ends.</summary>
    public string ProcessedText
    {
        get
        {
            Process();
            var sb = new System.Text.StringBuilder();
            for (int l = 0; l < layout.Lines.Count; l++)
            {
                if (l > 0) sb.Append('\n');
                TextLine line = layout.Lines[l];
                float lastX = float.NaN;
                for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
                {
                    PlacedGlyph pg = layout.Glyphs[g];
                    // Spaces are not glyphs; put one back wherever the pen jumped.
                    if (!float.IsNaN(lastX) && pg.X > lastX + 0.01f) sb.Append(' ');
                    sb.Append(char.ConvertFromUtf32(pg.Codepoint));
                    lastX = pg.X + pg.Advance + spacingX;
                }
            }
            return sb.ToString();
        }
    }

    /// <summary>Lays the text out again if anything it depends on changed.</summary>
    public void Process()
    {
        if (!dirty && processedWidth == Width && processedHeight == Height && processedPivot == Pivot) return;
        dirty = false;
        UIMarkup.Parse(CurrentText, supportEncoding, bold, chars);
        UIFont f = Font;
        switch (overflow)
        {
            case Overflow.ResizeFreely:
                layout.Build(f, chars, fontSize, 0f, spacingX, spacingY, maxLineCount);
                SetSizeRaw(Mathf.CeilToInt(layout.Width - 0.01f), Mathf.CeilToInt(layout.Height - 0.01f));
                break;
            case Overflow.ResizeHeight:
                layout.Build(f, chars, fontSize, Width, spacingX, spacingY, maxLineCount);
                SetSizeRaw(Width, Mathf.CeilToInt(layout.Height - 0.01f));
                break;
            case Overflow.ClampContent:
            {
                layout.Build(f, chars, fontSize, Width, spacingX, spacingY, maxLineCount);
                int fit = (int)MathF.Floor((Height + spacingY + 0.01f) / (fontSize + spacingY));
                layout.LimitLines(fit);
                break;
            }
            default:
            {
                float wrap = maxLineCount == 1 ? 0f : Width;
                for (int size = fontSize; ; size--)
                {
                    layout.Build(f, chars, size, wrap, spacingX, spacingY, maxLineCount);
                    bool fits = layout.Width <= Width + 0.01f && layout.Height <= Height + 0.01f && !layout.Truncated;
                    if (fits || size <= minFontSize) break;
                }
                break;
            }
        }
        layout.Place(Width, Height, EffectiveAlignment, PivotOffset.Y);
        layoutVersion++;
        processedWidth = Width;
        processedHeight = Height;
        processedPivot = Pivot;
    }

    /// <summary>Sizes the widget to its text (one line per paragraph).</summary>
    public override void MakePixelPerfect()
    {
        Overflow keep = overflow;
        overflow = Overflow.ResizeFreely;
        dirty = true;
        Process();
        overflow = keep;
        dirty = true;
    }

    protected internal override void OnLayout() => Process();

    protected internal override void OnEnable()
    {
        // A copy made from a template starts without a layout.
        dirty = true;
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        cache?.Release();
        base.OnDisable();
    }

    /// <summary>Bumped each time the text is laid out again.</summary>
    internal int LayoutVersion => layoutVersion;
    /// <summary>The cached picture of the text, once the label has been drawn in a window.</summary>
    internal LabelCache? Cache => cache;

    internal override void Draw(UIDrawContext ctx)
    {
        Process();
        if (layout.Glyphs.Count == 0) return;
        Rect r = LocalRect;
        NVector2 origin = ctx.ToScreen(Transform.TransformPoint(new Vector3(r.XMin, r.YMax, 0f)));
        float s = ctx.LocalScale(Transform);
        if (s <= 0.01f) return;
        UIRoot? root = Root;
        // Screen pixels per UI pixel for an unscaled label: the size the font is rasterised at.
        float baseScale = root != null ? Screen.Height / (float)root.ActiveHeight : s;
        float alpha = FinalAlphaAt(ctx.AlphaStamp);
        UIFont f = Font;
        bool cached = TextCache == CacheMode.Always || (TextCache == CacheMode.Effects && EffectStyle != Effect.None);
        if (cached && (cache ??= new LabelCache()).TryDraw(this, f, origin, s, baseScale, alpha)) return;
        if (!cached && cache != null && cache.HasTexture) cache.Release();
        DrawText(f, origin, s, baseScale, alpha);
    }

    /// <summary>The effect passes and the text, glyph by glyph, with the text's top-left corner at <paramref name="origin"/>.</summary>
    /// <param name="shift">Whole pixels taken off every position after snapping (drawing into a picture of the text).</param>
    internal void DrawText(UIFont f, NVector2 origin, float s, float baseScale, float alpha, NVector2 shift = default)
    {
        var box = new GlyphBounds { Shift = shift };
        Passes(f, origin, s, baseScale, alpha, ref box);
    }

    /// <summary>The screen box <see cref="DrawText"/> would cover, drawing nothing; false without glyphs or a window.</summary>
    internal bool MeasureText(UIFont f, NVector2 origin, float s, float baseScale, out GlyphBounds box)
    {
        box = new GlyphBounds { Measuring = true, X0 = float.MaxValue, Y0 = float.MaxValue, X1 = float.MinValue, Y1 = float.MinValue };
        Passes(f, origin, s, baseScale, 1f, ref box);
        return box.X1 > box.X0 && box.Y1 > box.Y0;
    }

    /// <summary>The effect passes, then the text: drawn, or only measured into <paramref name="box"/>.</summary>
    void Passes(UIFont f, NVector2 origin, float s, float baseScale, float alpha, ref GlyphBounds box)
    {
        if (EffectStyle != Effect.None)
        {
            float dx = EffectDistance.X * s, dy = EffectDistance.Y * s;
            Color ec = EffectColor;
            DrawGlyphs(f, origin, s, baseScale, dx, dy, ec, alpha, true, ref box);
            if (EffectStyle == Effect.Outline)
            {
                DrawGlyphs(f, origin, s, baseScale, -dx, dy, ec, alpha, true, ref box);
                DrawGlyphs(f, origin, s, baseScale, dx, -dy, ec, alpha, true, ref box);
                DrawGlyphs(f, origin, s, baseScale, -dx, -dy, ec, alpha, true, ref box);
            }
        }
        DrawGlyphs(f, origin, s, baseScale, 0f, 0f, Color, alpha, false, ref box);
    }

    /// <summary>Where glyph quads land; while <see cref="Measuring"/>, they are only measured.</summary>
    internal struct GlyphBounds
    {
        public bool Measuring;
        public NVector2 Shift;
        public float X0, Y0, X1, Y1;

        public void Add(float x0, float y0, float x1, float y1)
        {
            X0 = MathF.Min(X0, x0); Y0 = MathF.Min(Y0, y0);
            X1 = MathF.Max(X1, x1); Y1 = MathF.Max(Y1, y1);
        }
    }

    unsafe void DrawGlyphs(UIFont f, NVector2 origin, float s, float baseScale, float dx, float dy, Color tint, float alpha, bool effect, ref GlyphBounds box)
    {
        List<PlacedGlyph> glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            PlacedGlyph g = glyphs[i];
            FontFace face = g.Bold ? f.Bold : f.Regular;
            float want = g.Size * s;
            int raster = Math.Max(4, (int)MathF.Round(g.Size * baseScale));
            Raylib_cs.Font? font = face.Sized(raster);
            if (font == null) return;
            // At the rasterised size glyphs are drawn 1:1 on whole pixels; a scaled label (a tween) stretches them.
            float drawSize = MathF.Abs(want - raster) < 0.5f ? raster : want;
            float x = origin.X + g.X * s + dx, y = origin.Y + g.Top * s + dy;
            if (drawSize == raster) { x = MathF.Round(x); y = MathF.Round(y); }
            Color c = effect ? tint : new Color(g.Color.R * tint.R, g.Color.G * tint.G, g.Color.B * tint.B, 1f);
            float a = (effect ? tint.A : g.Color.A) * alpha;
            Raylib_cs.Color rc = UIDrawContext.ToRaylib(c, a);
            if (box.Measuring)
            {
                // The quad raylib draws for this glyph: its bitmap plus the atlas padding, scaled to the size drawn.
                Raylib_cs.Font fv = font.Value;
                int index = Raylib.GetGlyphIndex(fv, g.Codepoint);
                float k = drawSize / fv.BaseSize, pad = fv.GlyphPadding;
                float qx = x + (fv.Glyphs[index].OffsetX - pad) * k, qy = y + (fv.Glyphs[index].OffsetY - pad) * k;
                box.Add(qx, qy, qx + (fv.Recs[index].Width + 2f * pad) * k, qy + (fv.Recs[index].Height + 2f * pad) * k);
            }
            else
            {
                Raylib.DrawTextCodepoint(font.Value, g.Codepoint, new NVector2(x - box.Shift.X, y - box.Shift.Y), drawSize, rc);
                UIDrawStats.Quad(font.Value.Texture.Id);
            }
            if (g.Underline || g.Strikethrough)
            {
                TrueTypeMetrics m = face.Metrics;
                float baseline = y + m.AscentAt(drawSize);
                float thick = MathF.Max(1f, MathF.Round(drawSize / 14f));
                float w = (g.Advance + spacingX) * s;
                if (g.Underline) Line(new Rectangle(x, MathF.Round(baseline + drawSize * 0.08f), w, thick), rc, ref box);
                if (g.Strikethrough) Line(new Rectangle(x, MathF.Round(baseline - drawSize * 0.28f), w, thick), rc, ref box);
            }
        }
    }

    static void Line(Rectangle r, Raylib_cs.Color c, ref GlyphBounds box)
    {
        if (box.Measuring) box.Add(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
        else UIDrawContext.Rect(new Rectangle(r.X - box.Shift.X, r.Y - box.Shift.Y, r.Width, r.Height), c);
    }
}
