namespace TorusRider.Engine.UI.Text;

public enum TextAlignment { Automatic, Left, Center, Right }

/// <summary>A glyph placed by <see cref="TextLayout"/>: position from the top-left of the text rectangle, y down.</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    public float X;
    /// <summary>Top of this glyph's line box (for its own size), measured down from the rectangle's top.</summary>
    public float Top;
    public float Size;
    public float Advance;
    public Color Color;
    public bool Bold;
    public bool Underline;
    public bool Strikethrough;
}

public struct TextLine
{
    public int FirstGlyph;
    public int GlyphCount;
    public float Width;
}

/// <summary>
/// Breaks styled text into lines (at line breaks, and at spaces when a wrap width is given) and places its glyphs.
/// All sizes are in the label's units; the buffers are reused, so relayout allocates nothing once warm.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Size of superscript and subscript glyphs relative to the line's size.</summary>
    public const float ScriptScale = 0.75f;

    readonly List<(int Start, int End)> ranges = new();
    readonly List<float> widths = new();
    List<StyledChar> chars = new();
    UIFont font = UIFont.Default;
    float size, spacingX, spacingY;

    public List<PlacedGlyph> Glyphs { get; } = new();
    public List<TextLine> Lines { get; } = new();

    /// <summary>Room for <paramref name="glyphs"/> glyphs on <paramref name="lines"/> lines, so a text that changes within that never grows the layout.</summary>
    public void Reserve(int glyphs, int lines)
    {
        Glyphs.EnsureCapacity(glyphs);
        Lines.EnsureCapacity(lines);
        ranges.EnsureCapacity(lines);
        widths.EnsureCapacity(lines);
    }
    /// <summary>Widest line.</summary>
    public float Width { get; private set; }
    /// <summary>All lines with the spacing between them.</summary>
    public float Height { get; private set; }
    public float Size => size;
    public int LineCount => ranges.Count;
    /// <summary>True when <see cref="Build"/> had to drop lines to honour its line limit.</summary>
    public bool Truncated { get; private set; }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines at <paramref name="fontSize"/>. A <paramref name="wrapWidth"/> of 0 or
    /// less keeps each paragraph on one line; <paramref name="maxLines"/> above 0 drops the lines after it.
    /// </summary>
    public void Build(UIFont font, List<StyledChar> text, float fontSize, float wrapWidth, float spacingX = 0f, float spacingY = 0f, int maxLines = 0)
    {
        this.font = font;
        chars = text;
        size = fontSize;
        this.spacingX = spacingX;
        this.spacingY = spacingY;
        ranges.Clear();
        widths.Clear();
        Truncated = false;
        bool wrap = wrapWidth > 0f;
        int n = text.Count;
        int lineStart = 0, lastSpace = -1;
        float x = 0f;
        for (int i = 0; i < n; i++)
        {
            int cp = text[i].Codepoint;
            if (cp == '\n')
            {
                AddLine(lineStart, i);
                lineStart = i + 1;
                x = 0f;
                lastSpace = -1;
                continue;
            }
            float adv = AdvanceOf(i) + (i > lineStart ? spacingX : 0f);
            if (wrap && i > lineStart && x + adv > wrapWidth + 0.01f)
            {
                if (cp == ' ')
                {
                    // The space that overflows becomes the break.
                    AddLine(lineStart, i);
                    lineStart = i + 1;
                    x = 0f;
                    lastSpace = -1;
                    continue;
                }
                if (lastSpace > lineStart)
                {
                    AddLine(lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                    x = MeasureRange(lineStart, i);
                }
                else
                {
                    // One word longer than the line: break inside it.
                    AddLine(lineStart, i);
                    lineStart = i;
                    x = 0f;
                }
                lastSpace = -1;
                adv = AdvanceOf(i) + (i > lineStart ? spacingX : 0f);
            }
            if (cp == ' ') lastSpace = i;
            x += adv;
        }
        AddLine(lineStart, n);

        if (maxLines > 0 && ranges.Count > maxLines)
        {
            ranges.RemoveRange(maxLines, ranges.Count - maxLines);
            Truncated = true;
        }
        Width = 0f;
        widths.Clear();
        foreach (var (s, e) in ranges)
        {
            float w = MeasureRange(s, TrimEnd(s, e));
            widths.Add(w);
            if (w > Width) Width = w;
        }
        int lines = ranges.Count;
        Height = lines == 0 ? 0f : lines * size + (lines - 1) * spacingY;
    }

    /// <summary>Keeps the first <paramref name="count"/> lines (at least one).</summary>
    public void LimitLines(int count)
    {
        count = Math.Max(1, count);
        if (ranges.Count <= count) return;
        ranges.RemoveRange(count, ranges.Count - count);
        widths.RemoveRange(count, widths.Count - count);
        Truncated = true;
        Width = 0f;
        foreach (float w in widths) if (w > Width) Width = w;
        Height = count * size + (count - 1) * spacingY;
    }

    /// <summary>Places the glyphs in a rectangle: each line aligned across it, the block by <paramref name="verticalPivot"/> (0 bottom, 1 top).</summary>
    public void Place(float rectWidth, float rectHeight, TextAlignment alignment, float verticalPivot)
    {
        Glyphs.Clear();
        Lines.Clear();
        TrueTypeMetrics regular = font.Regular.Metrics, bold = font.Bold.Metrics;
        float blockTop = (rectHeight - Height) * (1f - verticalPivot);
        for (int l = 0; l < ranges.Count; l++)
        {
            var (start, end) = ranges[l];
            float w = widths[l];
            float x = alignment switch
            {
                TextAlignment.Center => (rectWidth - w) * 0.5f,
                TextAlignment.Right => rectWidth - w,
                _ => 0f,
            };
            float lineTop = blockTop + l * (size + spacingY);
            var line = new TextLine { FirstGlyph = Glyphs.Count, Width = w };
            for (int i = start; i < end; i++)
            {
                StyledChar c = chars[i];
                float adv = AdvanceOf(i);
                if (c.Codepoint is ' ' or '\t' || IsControl(c.Codepoint))
                {
                    x += adv + spacingX;
                    continue;
                }
                float gs = c.Script == TextScript.Normal ? size : size * ScriptScale;
                float top = lineTop;
                if (c.Script == TextScript.Superscript) top -= size * 0.06f;
                else if (c.Script == TextScript.Subscript)
                {
                    TrueTypeMetrics m = c.Bold ? bold : regular;
                    top += m.AscentAt(size) + size * 0.15f - m.AscentAt(gs);
                }
                Glyphs.Add(new PlacedGlyph
                {
                    Codepoint = FontFace.Drawable(c.Codepoint),
                    X = x,
                    Top = top,
                    Size = gs,
                    Advance = adv,
                    Color = c.Color,
                    Bold = c.Bold,
                    Underline = c.Underline,
                    Strikethrough = c.Strikethrough,
                });
                x += adv + spacingX;
            }
            line.GlyphCount = Glyphs.Count - line.FirstGlyph;
            Lines.Add(line);
        }
    }

    void AddLine(int start, int end) => ranges.Add((start, end));

    int TrimEnd(int start, int end)
    {
        while (end > start && chars[end - 1].Codepoint == ' ') end--;
        return end;
    }

    float MeasureRange(int start, int end)
    {
        float w = 0f;
        for (int i = start; i < end; i++) w += AdvanceOf(i) + (i > start ? spacingX : 0f);
        return w;
    }

    float AdvanceOf(int i)
    {
        StyledChar c = chars[i];
        float s = c.Script == TextScript.Normal ? size : size * ScriptScale;
        FontFace face = c.Bold ? font.Bold : font.Regular;
        if (c.Codepoint == '\t') return face.Advance(' ', s) * 4f;
        if (IsControl(c.Codepoint)) return 0f;
        return face.Advance(FontFace.Drawable(c.Codepoint), s);
    }

    static bool IsControl(int cp) => cp < 32 && cp != '\t';
}
