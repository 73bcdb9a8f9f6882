using System.Buffers.Binary;

namespace TorusRider.Engine.UI.Text;

/// <summary>
/// Horizontal metrics of a TrueType font read straight from its tables (head, hhea, hmtx, cmap), so text can be
/// measured and laid out without a window or a rasteriser. Sizes follow the rasteriser's convention: a font drawn
/// at size S is scaled so that ascent − descent spans S pixels.
/// </summary>
public sealed class TrueTypeMetrics
{
    readonly ushort[] advances;      // per glyph, font units
    readonly ushort[] bmpGlyphs;     // codepoint 0 … 0xFFFF → glyph index (0: missing)
    /// <summary>
    /// Stays null unless a format 12 map supplies a codepoint above 0xFFFF.
    /// </summary>
    readonly Dictionary<int, ushort>? astralGlyphs;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount => advances.Length;

    /// <summary>Ascender − descender in font units: the height a size-1 font spans.</summary>
    public int HeightUnits => Math.Max(1, Ascender - Descender);

    /// <summary>Reads the metrics; throws <see cref="InvalidDataException"/> for data that is not a usable TrueType font.</summary>
    public TrueTypeMetrics(ReadOnlySpan<byte> font)
    {
        var tables = ReadDirectory(font);
        // The minimum lengths passed here cover the fixed offsets read below; hhea needs 36 bytes,
        // for instance, because its last field is a 16-bit value at 34.
        ReadOnlySpan<byte> head = Table(font, tables, "head", 54);
        ReadOnlySpan<byte> hhea = Table(font, tables, "hhea", 36);
        ReadOnlySpan<byte> maxp = Table(font, tables, "maxp", 6);
        UnitsPerEm = U16(head, 18);
        if (UnitsPerEm == 0) throw new InvalidDataException("Font has zero units per em.");
        Ascender = I16(hhea, 4);
        Descender = I16(hhea, 6);
        LineGap = I16(hhea, 8);
        int hMetricCount = U16(hhea, 34);
        int glyphCount = U16(maxp, 4);
        // Entry 0 must exist in both tables: codepoints the font lacks are measured with
        // advances[0], and the fill loop needs one real advance before it can repeat it.
        if (hMetricCount == 0 || glyphCount == 0) throw new InvalidDataException("Font has no glyph metrics.");
        ReadOnlySpan<byte> hmtx = Table(font, tables, "hmtx", hMetricCount * 4);

        advances = new ushort[glyphCount];
        ushort last = 0;
        for (int g = 0; g < glyphCount; g++)
        {
            // Glyphs past the last long metric share its advance.
            if (g < hMetricCount) last = (ushort)U16(hmtx, g * 4);
            advances[g] = last;
        }

        bmpGlyphs = new ushort[0x10000];
        ReadOnlySpan<byte> cmap = Table(font, tables, "cmap", 4);
        // Runs last because the readers write into bmpGlyphs and check against glyphCount.
        ReadCharacterMap(cmap, glyphCount, out astralGlyphs);
    }

    /// <summary>The glyph index of a codepoint; 0 when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        // The unsigned cast turns a negative codepoint into a huge value, so it misses the array,
        // is not found in the dictionary and yields 0.
        if ((uint)codepoint < 0x10000) return bmpGlyphs[codepoint];
        return astralGlyphs != null && astralGlyphs.TryGetValue(codepoint, out ushort g) ? g : 0;
    }

    /// <summary>Advance width in font units (the missing-glyph box for a codepoint the font lacks).</summary>
    public int AdvanceUnits(int codepoint) => advances[GlyphIndex(codepoint)];

    /// <summary>Advance width in pixels at font size <paramref name="size"/>.</summary>
    public float Advance(int codepoint, float size) => AdvanceUnits(codepoint) * size / HeightUnits;

    /// <summary>Distance from the top of a line of size <paramref name="size"/> to its baseline.</summary>
    public float AscentAt(float size) => Ascender * size / HeightUnits;

    // ---- table reading ----

    static Dictionary<string, (int Offset, int Length)> ReadDirectory(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new InvalidDataException("Font data is too short.");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException("Not a TrueType font.");
        int count = U16(font, 4);
        // The count is 16-bit, so this sum is at most 1,048,572 and cannot overflow.
        if (font.Length < 12 + count * 16) throw new InvalidDataException("Font table directory is cut short.");
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(font.Slice(rec, 4));
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 8)..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 12)..]);
            // Comparing length with the space left after offset avoids adding the two, which could
            // wrap in 32 bits. Passing this check also means both values fit the int casts below.
            if (offset > (uint)font.Length || length > (uint)font.Length - offset) throw new InvalidDataException($"Font table '{tag}' lies outside the file.");
            // If a tag appears twice, the later record wins.
            tables[tag] = ((int)offset, (int)length);
        }
        return tables;
    }

    static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, Dictionary<string, (int Offset, int Length)> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(tag, out var t)) throw new InvalidDataException($"Font has no '{tag}' table.");
        if (t.Length < minLength) throw new InvalidDataException($"Font table '{tag}' is too short.");
        return font.Slice(t.Offset, t.Length);
    }

    void ReadCharacterMap(ReadOnlySpan<byte> cmap, int glyphCount, out Dictionary<int, ushort>? astral)
    {
        astral = null;
        int count = U16(cmap, 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = 4 + i * 8;
            // A record list that is cut short ends the search, but subtables already found stay
            // eligible.
            if (rec + 8 > cmap.Length) break;
            int platform = U16(cmap, rec), encoding = U16(cmap, rec + 2);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(rec + 4)..]);
            if (offset + 4 > cmap.Length) continue;
            int format = U16(cmap, offset);
            // Prefer a full Unicode map (format 12), then the BMP map (format 4).
            int rank = (platform, format) switch
            {
                (3 or 0, 12) => 3,
                (3, 4) when encoding is 1 or 10 => 2,
                (0, 4) => 1,
                _ => -1,
            };
            // The strict comparison keeps the first of several equally ranked subtables. With a
            // (0, 4) record followed by platform 3, encoding 1, format 4, rank 2 replaces rank 1.
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException("Font has no Unicode character map.");
        ReadOnlySpan<byte> sub = cmap[best..];
        // Only formats 12 and 4 can receive a rank, so the else branch is certain to be format 4.
        if (U16(sub, 0) == 12) ReadFormat12(sub, glyphCount, ref astral);
        else ReadFormat4(sub, glyphCount);
    }

    void ReadFormat4(ReadOnlySpan<byte> sub, int glyphCount)
    {
        // The field holds twice the segment count.
        int segCount = U16(sub, 6) / 2;
        // Four parallel arrays of 16-bit values follow the 14-byte header, with two padding bytes
        // after the end codes. Two segments give ends 14, starts 20, deltas 24 and ranges 28.
        int ends = 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        if (ranges + segCount * 2 > sub.Length) throw new InvalidDataException("Font character map is cut short.");
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(sub, ends + s * 2), start = U16(sub, starts + s * 2);
            int delta = I16(sub, deltas + s * 2);
            int rangeOffset = U16(sub, ranges + s * 2);
            // The counter is an int so that a segment ending at 0xFFFF terminates; a ushort would
            // wrap to 0.
            for (int c = start; c <= end && c < 0x10000; c++)
            {
                int g;
                // The sum is taken modulo 65536: codepoint 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from the position of its own entry, not from the
                    // table start. With ranges 28, segment 1, offset 4 and the fourth character,
                    // the glyph is read at 28 + 2 + 4 + 6 = 40.
                    int at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    if (at + 2 > sub.Length) continue;
                    g = U16(sub, at);
                    // A stored 0 means missing, so the delta must not turn it into a real glyph.
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g < glyphCount) bmpGlyphs[c] = (ushort)g;
            }
        }
    }

    void ReadFormat12(ReadOnlySpan<byte> sub, int glyphCount, ref Dictionary<int, ushort>? astral)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        // The long constant widens the product, so a huge group count fails this check instead of
        // wrapping past it.
        if (16 + groups * 12L > sub.Length) throw new InvalidDataException("Font character map is cut short.");
        for (int i = 0; i < groups; i++)
        {
            int rec = 16 + i * 12;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(sub[rec..]);
            uint end = BinaryPrimitives.ReadUInt32BigEndian(sub[(rec + 4)..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(sub[(rec + 8)..]);
            // A malformed group is skipped without rejecting the font. The upper limit also keeps
            // the uint counter below from wrapping.
            if (end > 0x10FFFF || end < start) continue;
            for (uint c = start; c <= end; c++)
            {
                uint g = glyph + (c - start);
                // Glyph indices rise with the codepoint, so the rest of the group would be out of
                // range too. A group starting at glyph 98 in a 100-glyph font maps two codepoints.
                if (g >= glyphCount) break;
                if (c < 0x10000) bmpGlyphs[c] = (ushort)g;
                else (astral ??= new())[(int)c] = (ushort)g;
            }
        }
    }

    /// <summary>
    /// The bounds check reports a truncated table as InvalidDataException, the type the constructor
    /// documents.
    /// </summary>
    static int U16(ReadOnlySpan<byte> b, int at) => at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b[at..]) : throw new InvalidDataException("Font table is cut short.");
    static int I16(ReadOnlySpan<byte> b, int at) => at + 2 <= b.Length ? BinaryPrimitives.ReadInt16BigEndian(b[at..]) : throw new InvalidDataException("Font table is cut short.");
}
