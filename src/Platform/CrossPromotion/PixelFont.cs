/*
 * Turns a string into a signed-distance function, negative inside the letters and positive
 * outside, for a canvas to fill at any size. Centred works out the left edge from WidthInCells and
 * hands over to Text, which returns a closure that is evaluated point by point. For each point the
 * closure asks On which nearby cells are lit and keeps the smallest distance to them. The glyph
 * table is only read after it is built.
 */
namespace TorusRider.Platform.CrossPromotion;

/// <summary>
/// A 5×7 block font for text painted into pictures without a font rasteriser: capitals, digits and a little
/// punctuation (lower case is drawn in capitals). Text becomes one signed-distance shape for a <see cref="SpriteCanvas"/>.
/// </summary>
public static class PixelFont
{
    public const int Columns = 5, Rows = 7;

    /// <summary>
    /// One entry per row from the top, with the highest of the five bits as the left column. Each
    /// glyph needs all seven rows, since On indexes them unchecked, and keys must be capitals
    /// because On looks letters up in upper case. A character without an entry, such as a space,
    /// stays blank but keeps its full width.
    /// </summary>
    static readonly Dictionary<char, byte[]> glyphs = new()
    {
        ['A'] = [0b01110, 0b10001, 0b10001, 0b11111, 0b10001, 0b10001, 0b10001],
        ['B'] = [0b11110, 0b10001, 0b10001, 0b11110, 0b10001, 0b10001, 0b11110],
        ['C'] = [0b01110, 0b10001, 0b10000, 0b10000, 0b10000, 0b10001, 0b01110],
        ['D'] = [0b11110, 0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b11110],
        ['E'] = [0b11111, 0b10000, 0b10000, 0b11110, 0b10000, 0b10000, 0b11111],
        ['F'] = [0b11111, 0b10000, 0b10000, 0b11110, 0b10000, 0b10000, 0b10000],
        ['G'] = [0b01110, 0b10001, 0b10000, 0b10111, 0b10001, 0b10001, 0b01111],
        ['H'] = [0b10001, 0b10001, 0b10001, 0b11111, 0b10001, 0b10001, 0b10001],
        ['I'] = [0b01110, 0b00100, 0b00100, 0b00100, 0b00100, 0b00100, 0b01110],
        ['J'] = [0b00111, 0b00010, 0b00010, 0b00010, 0b00010, 0b10010, 0b01100],
        ['K'] = [0b10001, 0b10010, 0b10100, 0b11000, 0b10100, 0b10010, 0b10001],
        ['L'] = [0b10000, 0b10000, 0b10000, 0b10000, 0b10000, 0b10000, 0b11111],
        ['M'] = [0b10001, 0b11011, 0b10101, 0b10101, 0b10001, 0b10001, 0b10001],
        ['N'] = [0b10001, 0b10001, 0b11001, 0b10101, 0b10011, 0b10001, 0b10001],
        ['O'] = [0b01110, 0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b01110],
        ['P'] = [0b11110, 0b10001, 0b10001, 0b11110, 0b10000, 0b10000, 0b10000],
        ['Q'] = [0b01110, 0b10001, 0b10001, 0b10001, 0b10101, 0b10010, 0b01101],
        ['R'] = [0b11110, 0b10001, 0b10001, 0b11110, 0b10100, 0b10010, 0b10001],
        ['S'] = [0b01111, 0b10000, 0b10000, 0b01110, 0b00001, 0b00001, 0b11110],
        ['T'] = [0b11111, 0b00100, 0b00100, 0b00100, 0b00100, 0b00100, 0b00100],
        ['U'] = [0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b01110],
        ['V'] = [0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b01010, 0b00100],
        ['W'] = [0b10001, 0b10001, 0b10001, 0b10101, 0b10101, 0b10101, 0b01010],
        ['X'] = [0b10001, 0b10001, 0b01010, 0b00100, 0b01010, 0b10001, 0b10001],
        ['Y'] = [0b10001, 0b10001, 0b01010, 0b00100, 0b00100, 0b00100, 0b00100],
        ['Z'] = [0b11111, 0b00001, 0b00010, 0b00100, 0b01000, 0b10000, 0b11111],
        ['0'] = [0b01110, 0b10001, 0b10011, 0b10101, 0b11001, 0b10001, 0b01110],
        ['1'] = [0b00100, 0b01100, 0b00100, 0b00100, 0b00100, 0b00100, 0b01110],
        ['2'] = [0b01110, 0b10001, 0b00001, 0b00010, 0b00100, 0b01000, 0b11111],
        ['3'] = [0b11111, 0b00010, 0b00100, 0b00010, 0b00001, 0b10001, 0b01110],
        ['4'] = [0b00010, 0b00110, 0b01010, 0b10010, 0b11111, 0b00010, 0b00010],
        ['5'] = [0b11111, 0b10000, 0b11110, 0b00001, 0b00001, 0b10001, 0b01110],
        ['6'] = [0b00110, 0b01000, 0b10000, 0b11110, 0b10001, 0b10001, 0b01110],
        ['7'] = [0b11111, 0b00001, 0b00010, 0b00100, 0b01000, 0b01000, 0b01000],
        ['8'] = [0b01110, 0b10001, 0b10001, 0b01110, 0b10001, 0b10001, 0b01110],
        ['9'] = [0b01110, 0b10001, 0b10001, 0b01111, 0b00001, 0b00010, 0b01100],
        ['!'] = [0b00100, 0b00100, 0b00100, 0b00100, 0b00100, 0b00000, 0b00100],
        ['-'] = [0b00000, 0b00000, 0b00000, 0b11111, 0b00000, 0b00000, 0b00000],
        ['.'] = [0b00000, 0b00000, 0b00000, 0b00000, 0b00000, 0b01100, 0b01100],
        ['\''] = [0b00100, 0b00100, 0b01000, 0b00000, 0b00000, 0b00000, 0b00000],
        [':'] = [0b00000, 0b01100, 0b01100, 0b00000, 0b01100, 0b01100, 0b00000],
    };

    /// <summary>
    /// Tells whether a cell of the laid-out text is lit. Cells outside the text are simply unlit,
    /// so Text can ask about neighbours beyond its edges.
    /// </summary>
    static bool On(string text, int column, int row)
    {
        // Negative columns must go before the division: -1 / 6 is 0 in C#, which would pick the
        // first letter.
        if (row < 0 || row >= Rows || column < 0) return false;
        // Each letter takes six columns, five of glyph and one of gap: column 8 is letter 1, glyph
        // column 2, and column 5 is the gap after letter 0.
        int ch = column / (Columns + 1), cx = column % (Columns + 1);
        if (ch >= text.Length || cx == Columns) return false;
        if (!glyphs.TryGetValue(char.ToUpperInvariant(text[ch]), out byte[]? g)) return false;
        // Moves the wanted bit to the lowest place: for glyph column 3 of 0b10010 the shift is 1,
        // leaving 0b1001, whose last bit is 1, so the cell is lit.
        return (g[row] >> (Columns - 1 - cx) & 1) != 0;
    }

    /// <summary>Width of the text in cells (a one-cell gap between letters).</summary>
    public static int WidthInCells(string text) => text.Length == 0 ? 0 : text.Length * (Columns + 1) - 1;

    /// <summary>
    /// The text as a shape: its top-left corner at (<paramref name="left"/>, <paramref name="top"/>), each font
    /// cell <paramref name="cell"/> design units square, cells slightly rounded.
    /// </summary>
    public static Sdf Text(string text, float left, float top, float cell)
    {
        float half = cell * 0.5f, round = cell * 0.2f;
        // Nine cells are checked per point however long the text is. The closure keeps its
        // arguments, so the shape can be filled later or more than once.
        return (x, y) =>
        {
            float fx = (x - left) / cell, fy = (y - top) / cell;
            // Floor, not a plain cast: a cast rounds towards zero and would put -0.5 in cell 0
            // instead of cell -1.
            int cx = (int)MathF.Floor(fx), cy = (int)MathF.Floor(fy);
            // The answer when none of the nine cells is lit: clearly outside, but not a measured
            // distance. Values are exact only close to the letters, so a wide blur or outline
            // cannot be built on them.
            float best = cell * 2f;
            // Neighbours count as well, because a point in an unlit cell may lie right beside a
            // lit one and needs its distance for a smooth edge.
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (!On(text, cx + dx, cy + dy)) continue;
                    float bx = left + (cx + dx) * cell + half, by = top + (cy + dy) * cell + half;
                    // Distance to a rounded square: measure to a square smaller by the corner
                    // radius, then subtract that radius. With cell = 10, half is 5 and round 2; a
                    // point 6 to the right of the centre has qx = 3 and qy = -3, giving 3 - 2 = 1,
                    // one unit outside. At the centre the result is -5.
                    float qx = MathF.Abs(x - bx) - (half - round), qy = MathF.Abs(y - by) - (half - round);
                    float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
                    // Taking the minimum joins the lit cells into one shape.
                    best = MathF.Min(best, outside + MathF.Min(MathF.Max(qx, qy), 0f) - round);
                }
            }
            return best;
        };
    }

    /// <summary>The text centred on <paramref name="centreX"/> with its top at <paramref name="top"/>.</summary>
    public static Sdf Centred(string text, float centreX, float top, float cell) =>
        Text(text, centreX - WidthInCells(text) * cell * 0.5f, top, cell);
}
