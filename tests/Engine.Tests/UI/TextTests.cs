/*
 * Checks UI text from the font file up to the finished label: font metrics, markup parsing, then
 * wrapping, shrinking, clamping and aligning. The expected widths are worked out from the font's
 * own advance units through Adv, so a failure points at the layout and not at a recorded picture.
 * Parser tests call UIMarkup directly. Label tests build widgets with Label on the shared
 * UIFixture and read PrintedSize or Layout straight away, but step the host before they read a
 * width or height that the text has set.
 */
namespace TorusRider.Engine.Tests.UI;

public class TextTests : IDisposable
{
    readonly UIFixture f = new();
    public void Dispose() => f.Dispose();

    static readonly Color Yellow = Color.FromBytes(0xFF, 0xEE, 0x00);
    static readonly Color Orange = Color.FromBytes(0xFF, 0xBB, 0x00);

    // DejaVu Sans: 2048 units per em, ascender 1901, descender −483, so a size-S line spans 2384 units.
    const float Height = 2384f;
    /// <summary>
    /// Font size here means the height of a line, ascender to descender, not the em. So an advance
    /// scales by size / 2384 and not by size / 2048: an 'a' of 1255 units at size 24 is 1255 × 24 /
    /// 2384 = 12.63 wide.
    /// </summary>
    static float Adv(int units, float size) => units * size / Height;

    [Fact]
    public void Bundled_font_metrics_are_read_from_its_tables()
    {
        TrueTypeMetrics regular = UIFont.Default.Metrics(false), bold = UIFont.Default.Metrics(true);
        // Ascender minus descender, 1901 + 483, gives the 2384 that Adv divides by. If the bundled
        // font changes, this assertion and Height must change together.
        Assert.Equal((2048, 1901, -483), (regular.UnitsPerEm, regular.Ascender, regular.Descender));
        Assert.Equal((1255, 651, 1767, 1303), (regular.AdvanceUnits('a'), regular.AdvanceUnits(' '), regular.AdvanceUnits('M'), regular.AdvanceUnits(0x20AC)));
        Assert.Equal((1382, 713, 2038), (bold.AdvanceUnits('a'), bold.AdvanceUnits(' '), bold.AdvanceUnits('M')));
        Assert.Equal(68, regular.GlyphIndex('a'));
        // A code point without a glyph maps to index 0 instead of throwing, while a file too short
        // to hold its tables is refused when the metrics are built.
        Assert.Equal(0, regular.GlyphIndex(0x10FFFD));
        Assert.Throws<InvalidDataException>(() => new TrueTypeMetrics(new byte[40]));
    }

    [Fact]
    public void Miles_label_markup_parses_into_nested_colour_bold_and_superscript_runs()
    {
        // Colour, bold and script are tracked separately: [-] ends only the colour, so " this
        // session" turns white again but stays superscript. The line break stays inside its run
        // and does not split it.
        var runs = UIMarkup.Runs("[FFEE00][b]12.50[/b][-] total miles driven\n[sup][FFBB00]1.25[-] this session[/sup]");
        Assert.Equal(new[]
        {
            new TextRun("12.50", Yellow, true, TextScript.Normal),
            new TextRun(" total miles driven\n", Color.White, false, TextScript.Normal),
            new TextRun("1.25", Orange, false, TextScript.Superscript),
            new TextRun(" this session", Color.White, false, TextScript.Superscript),
        }, runs);
    }

    /// <summary>
    /// Colours form a stack with white at the bottom. In the first row, a is red, b green, the
    /// first [-] returns c to red and the second returns d to white.
    /// </summary>
    [Theory]
    [InlineData("[FF0000]a[00FF00]b[-]c[-]d", "FF0000,00FF00,FF0000,FFFFFF")]
    [InlineData("[-][-]a", "FFFFFF")]                       // popping past the start changes nothing
    [InlineData("[FF000080]a[00FF00]b", "FF0000/80,00FF00/80")] // a six-digit colour keeps the alpha it is nested in
    public void Colour_runs_nest_and_pop(string text, string expected)
    {
        var chars = new List<StyledChar>();
        UIMarkup.Parse(text, true, false, chars);
        // One entry per visible character, with the alpha added only when it is not 255, so opaque
        // rows can be written as plain six-digit colours.
        string got = string.Join(",", chars.Select(c =>
        {
            var (r, g, b, a) = c.Color.ToBytes();
            return $"{r:X2}{g:X2}{b:X2}" + (a == 255 ? "" : $"/{a:X2}");
        }));
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// A bracket counts as markup only when it forms a complete known tag or a valid hex colour.
    /// Otherwise its characters stay in the text exactly as typed.
    /// </summary>
    [Theory]
    [InlineData("[b]x[/b]", "x")]
    [InlineData("[GG0000]x", "[GG0000]x")]     // not hex: plain text
    [InlineData("a[unknown]b", "a[unknown]b")]
    [InlineData("[FF00FF", "[FF00FF")]         // never closed
    [InlineData("x[sup]2[/sup] H[sub]2[/sub]O [u]u[/u][s]s[/s]", "x2 H2O us")]
    public void Strip_removes_known_tags_and_keeps_everything_else(string text, string plain) =>
        Assert.Equal(plain, UIMarkup.Strip(text));

    /// <summary>
    /// Adds a new label to the fixture's root on each call, so a test can compare several side by
    /// side. The default 400 × 100 box says nothing about the text, because ResizeFreely takes its
    /// size from the text.
    /// </summary>
    UILabel Label(string text, int size = 24, UILabel.Overflow overflow = UILabel.Overflow.ResizeFreely, int w = 400, int h = 100)
    {
        UILabel l = f.Add<UILabel>("label", w: w, h: h);
        l.FontSize = size;
        l.OverflowMethod = overflow;
        l.Text = text;
        return l;
    }

    [Fact]
    public void Measuring_follows_the_font_metrics_for_plain_bold_and_superscript_text()
    {
        Assert.Equal(Adv(1255 * 3, 24), Label("aaa").PrintedSize.X, 3);
        Assert.Equal(Adv(1382 * 3, 24), Label("[b]aaa[/b]").PrintedSize.X, 3);
        Assert.Equal(Adv(1382 * 3, 24), Label("aaa").With(l => l.Bold = true).PrintedSize.X, 3);
        // A superscript glyph is three quarters of the line's size; the line keeps its height.
        UILabel sup = Label("M[sup]2[/sup]");
        // The M advances at 24 and the raised 2 at 18, so the width is 17.79 + 9.84 = 27.63.
        Assert.Equal(Adv(1767, 24) + Adv(1303, 18), sup.PrintedSize.X, 3);
        Assert.Equal(24f, sup.PrintedSize.Y, 3);
        Assert.Equal(18f, sup.Layout.Glyphs[1].Size, 3);
        Assert.True(sup.Layout.Glyphs[1].Top <= sup.Layout.Glyphs[0].Top);
        // Markup takes no room; a literal bracket does.
        Assert.Equal(Label("ab").PrintedSize.X, Label("[FF0000]a[-]b").PrintedSize.X, 4);
        // With encoding off the tags are ordinary characters: 13 are laid out instead of 2, hence
        // well over three times the width. The switch is flipped after the text is set, so it also
        // has to make the old layout stale.
        Assert.True(Label("[FF0000]a[-]b").With(l => l.SupportEncoding = false).PrintedSize.X > Label("ab").PrintedSize.X * 3);
    }

    [Fact]
    public void Line_breaks_and_spacing_set_the_height_and_resize_freely_sizes_the_widget()
    {
        // The trailing line break opens a third, empty line that still counts towards the height.
        // Spacing goes only between lines: 3 × 20 + 2 × 4 = 68.
        UILabel l = Label("aa\naaaa\n", 20);
        l.SpacingY = 4;
        Assert.Equal(3, l.Layout.LineCount);
        Assert.Equal(3 * 20 + 2 * 4, l.PrintedSize.Y, 3);
        Assert.Equal(Adv(1255 * 4, 20), l.PrintedSize.X, 3);
        f.Host.Step();
        // The widget has whole-number dimensions, so the text width is rounded up: 42.11 becomes
        // 43, and the text is not cut off.
        Assert.Equal((int)MathF.Ceiling(Adv(1255 * 4, 20)), l.Width);
        Assert.Equal(68, l.Height);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_inside_words_longer_than_the_line()
    {
        // "aaaa" at 24 is 50.5 wide; three of them with spaces need 2 × 8.2 more.
        UILabel l = Label("aaaa aaaa aaaa", 24, UILabel.Overflow.ResizeHeight, w: 120);
        Assert.Equal("aaaa aaaa\naaaa", l.ProcessedText);
        f.Host.Step();
        Assert.Equal(48, l.Height);
        // With no space to break at, the word is cut where the next letter would overflow: four
        // letters take 50.5 of the 60, a fifth would need 63.2.
        UILabel longWord = Label("aaaaaaaaaaaa", 24, UILabel.Overflow.ResizeHeight, w: 60);
        Assert.Equal("aaaa\naaaa\naaaa", longWord.ProcessedText);
    }

    [Fact]
    public void Shrink_to_fit_lowers_the_font_until_the_text_fits_and_clamp_drops_lines()
    {
        UILabel shrink = Label("aaaa aaaa aaaa aaaa", 40, UILabel.Overflow.ShrinkContent, w: 120, h: 60);
        float size = shrink.FinalFontSize;
        Assert.True(size < 40f);
        Assert.True(shrink.PrintedSize.X <= 120f && shrink.PrintedSize.Y <= 60f);
        // One size larger would not fit: the shrink stops at the largest size that does.
        var probe = new TextLayout();
        var chars = new List<StyledChar>();
        UIMarkup.Parse(shrink.Text, true, false, chars);
        // Builds the same characters one size up at the same wrap width. Overflow in either
        // direction is enough, since larger text may wrap into more lines without getting wider
        // than 120.
        probe.Build(UIFont.Default, chars, size + 1, 120f);
        Assert.True(probe.Width > 120f || probe.Height > 60f);

        // Two letters at 40 are 42.1 wide and one line high, so they fit and the requested size is
        // kept: shrinking never enlarges or reduces text that already fits.
        UILabel fits = Label("aa", 40, UILabel.Overflow.ShrinkContent, w: 120, h: 60);
        Assert.Equal(40f, fits.FinalFontSize);

        // Each word gets its own line, as two do not fit in 60. Two lines need 48 of the 50 and a
        // third would need 72, so the last two words are dropped.
        UILabel clamp = Label("aaaa aaaa aaaa aaaa", 24, UILabel.Overflow.ClampContent, w: 60, h: 50);
        Assert.Equal(2, clamp.Layout.LineCount);
        Assert.Equal("aaaa\naaaa", clamp.ProcessedText);
    }

    /// <summary>
    /// The last argument is the part of the free space that lies left of the line. Automatic takes
    /// its side from the pivot: TopRight aligns right and Left aligns left.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.Left, UIPivot.Center, 0f)]
    [InlineData(TextAlignment.Center, UIPivot.Center, 0.5f)]
    [InlineData(TextAlignment.Right, UIPivot.Center, 1f)]
    [InlineData(TextAlignment.Automatic, UIPivot.TopRight, 1f)]
    [InlineData(TextAlignment.Automatic, UIPivot.Left, 0f)]
    public void Lines_align_across_the_widget(TextAlignment alignment, UIPivot pivot, float share)
    {
        // ClampContent keeps the box at 300, which leaves free space to align in. The two lines
        // differ in length to show that each is placed by its own width: centred, they start at
        // 139.5 and 128.9.
        UILabel l = Label("aa\naaaa", 20, UILabel.Overflow.ClampContent, w: 300, h: 200);
        l.SetPivotRaw(pivot);
        l.Alignment = alignment;
        TextLayout layout = l.Layout;
        float w2 = Adv(1255 * 2, 20), w4 = Adv(1255 * 4, 20);
        Assert.Equal((300f - w2) * share, layout.Glyphs[layout.Lines[0].FirstGlyph].X, 3);
        Assert.Equal((300f - w4) * share, layout.Glyphs[layout.Lines[1].FirstGlyph].X, 3);
    }

    [Fact]
    public void A_text_set_from_characters_lays_out_as_its_string_and_changes_without_allocating()
    {
        UILabel l = Label("1.00 miles");
        float width = l.PrintedSize.X;
        // The version shows whether a layout was rebuilt, which equal widths alone could not
        // prove.
        int version = l.LayoutVersion;
        l.SetText("1.00 miles");
        Assert.Equal(width, l.PrintedSize.X);
        Assert.Equal(version, l.LayoutVersion); // the same text is no change
        l.SetText("[b]12.34[/b] miles");
        Assert.Equal(Label("[b]12.34[/b] miles").PrintedSize.X, l.PrintedSize.X, 3);
        // Text must give back the characters last passed to SetText, and a later assignment to
        // Text must replace them in turn.
        Assert.Equal("[b]12.34[/b] miles", l.Text);
        l.Text = "kept";
        Assert.Equal("kept", l.Text);
        Assert.Equal(Label("kept").PrintedSize.X, l.PrintedSize.X, 3);

        // A reserved figure changing every frame, up to a longer text, makes no string and grows nothing.
        l.ReserveText(32);
        int n = 0;
        long bytes = TorusRider.Tests.AllocationProbe.SteadyBytes(() =>
        {
            n++;
            // The number is formatted into stack memory with a fixed culture, so bytes counted by
            // the probe come from the label and not from the test's own formatting.
            Span<char> t = stackalloc char[32];
            (n * 997).TryFormat(t, out int length, provider: System.Globalization.CultureInfo.InvariantCulture);
            l.SetText(t[..length]);
            l.Process();
        }, 200);
        Assert.Equal(0, bytes);
        // Confirms that the figure really grew while it was measured: n has to pass 100, taking
        // the text from three digits (997) to six (100697).
        Assert.True(n * 997 > 100000);
    }

    [Fact]
    public void Characters_the_font_cannot_draw_measure_as_the_question_mark_they_are_drawn_as()
    {
        // The font has no glyph for this character. Measuring must use the advance of '?', 1087
        // units or 10.94 at size 24, or the measured width would differ from what is drawn.
        UILabel l = Label("\u4E2D");
        Assert.Equal(Adv(1087, 24), l.PrintedSize.X, 3);
        Assert.Equal('?', l.Layout.Glyphs[0].Codepoint);
    }
}

static class LabelExtensions
{
    /// <summary>
    /// Returns the same label after the change, so one expression can build, alter and measure it.
    /// </summary>
    public static UILabel With(this UILabel l, Action<UILabel> change) { change(l); return l; }
}
