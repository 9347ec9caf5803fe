/*
 * Turns the bytes of a font file into a per-character table of advance widths and a bitmap of the
 * characters the font maps. TryLoad reads the file and hands it to Parse, which finds the tables
 * by tag, works out the line height, fills every width with that of glyph 0, then walks one
 * character map chosen by FindSubtable to overwrite the mapped ones. The tables are written only
 * during Parse, so later lookups by Advance and HasGlyph are plain array reads.
 */
using System.Buffers.Binary;

namespace Inkblade.Engine.UI;

/// <summary>
/// Horizontal metrics read straight from a TrueType file ('head', 'hhea', 'hmtx' and the Unicode 'cmap'), so text
/// can be measured without a graphics library. Advances are given in line heights, where a line is the font's
/// ascender minus its descender: the same scale a rasteriser uses for a font loaded at a pixel height.
/// </summary>
public sealed class TrueTypeMetrics
{
    /// <summary>
    /// Indexed directly by UTF-16 code unit; 0x10000 entries cover every char value, so a lookup
    /// can't run out of range.
    /// </summary>
    readonly float[] _advance = new float[0x10000];
    /// <summary>
    /// One bit per character: 'A' (65) sits in word 65 &gt;&gt; 6 = 1, at bit 65 &amp; 63 = 1.
    /// </summary>
    readonly ulong[] _has = new ulong[0x10000 / 64];

    TrueTypeMetrics() { }

    public int UnitsPerEm { get; private set; }
    public int Ascender { get; private set; }
    public int Descender { get; private set; }
    public int LineGap { get; private set; }
    public int GlyphCount { get; private set; }

    public bool HasGlyph(char c) => (_has[c >> 6] & (1UL << (c & 63))) != 0;

    /// <summary>Advance of a character in line heights (its missing-glyph box when the font lacks it).</summary>
    public float Advance(char c) => _advance[c];

    /// <summary>Reads a font file; null (with a warning) when it is missing or not a font we can read.</summary>
    public static TrueTypeMetrics? TryLoad(string path)
    {
        // Truncated or corrupt files surface as exceptions from Parse, so the filter must list
        // each type it can raise, including those from slicing and checked casts.
        try { return Parse(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException or OverflowException)
        {
            Log.Warning($"font not readable: {path}: {e.Message}");
            return null;
        }
    }

    public static TrueTypeMetrics Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new FormatException("too short for a font");
        uint version = U32(data, 0);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */ && version != 0x4F54544F /* 'OTTO' */)
            throw new FormatException("not a TrueType font");
        int numTables = U16(data, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Table records are 16 bytes each after a 12-byte header; the offset at +8 counts from
            // the start of the file.
            int rec = 12 + i * 16;
            uint tag = U32(data, rec);
            int off = checked((int)U32(data, rec + 8));
            switch (tag)
            {
                case 0x68656164: head = off; break; // head
                case 0x68686561: hhea = off; break; // hhea
                case 0x686D7478: hmtx = off; break; // hmtx
                case 0x636D6170: cmap = off; break; // cmap
                case 0x6D617870: maxp = off; break; // maxp
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new FormatException("a needed table is missing");

        var m = new TrueTypeMetrics
        {
            UnitsPerEm = U16(data, head + 18),
            Ascender = I16(data, hhea + 4),
            Descender = I16(data, hhea + 6),
            LineGap = I16(data, hhea + 8),
        };
        int numHMetrics = U16(data, hhea + 34);
        if (numHMetrics == 0) throw new FormatException("no horizontal metrics");
        m.GlyphCount = maxp >= 0 ? U16(data, maxp + 4) : numHMetrics;
        // The descender is normally negative, so subtracting it adds: 1900 and -500 give 2400, and
        // an advance of 1200 becomes 0.5.
        float line = m.Ascender - m.Descender;
        if (line <= 0) line = m.UnitsPerEm > 0 ? m.UnitsPerEm : 1000;

        float AdvanceOf(ReadOnlySpan<byte> d, int glyph)
        {
            // Glyphs beyond the last full metric record share its advance, as in monospaced fonts
            // that store the width once.
            int g = glyph < numHMetrics ? glyph : numHMetrics - 1;
            return U16(d, hmtx + g * 4) / line;
        }

        float missing = AdvanceOf(data, 0);
        // Must run before the character map is read, since mapped characters overwrite this
        // default.
        Array.Fill(m._advance, missing);

        int sub = FindSubtable(data, cmap, out int format);
        if (sub < 0) throw new FormatException("no Unicode character map");
        if (format == 4)
        {
            int segX2 = U16(data, sub + 6);
            // segX2 is twice the segment count, hence the byte length of each array; the extra 2
            // skips a padding word. With three segments the arrays start at sub + 14, 22, 28 and
            // 34.
            int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(data, ends + s * 2), start = U16(data, starts + s * 2);
                int delta = I16(data, deltas + s * 2);
                int rangeAt = ranges + s * 2, range = U16(data, rangeAt);
                for (int c = start; c <= end && c < 0xFFFF; c++)
                {
                    int glyph;
                    // The mask wraps the sum to 16 bits: character 65 with delta -29 gives glyph
                    // 36.
                    if (range == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // A non-zero range is a byte distance from its own position in the file,
                        // not from the subtable start.
                        int at = rangeAt + range + 2 * (c - start);
                        if (at + 2 > data.Length) continue;
                        glyph = U16(data, at);
                        // Zero means unmapped and must stay zero, so the delta applies only to
                        // other values.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph == 0) continue;
                    m.Set((char)c, AdvanceOf(data, glyph));
                }
            }
        }
        else
        {
            int groups = checked((int)U32(data, sub + 12));
            for (int gi = 0; gi < groups; gi++)
            {
                int g = sub + 16 + gi * 12;
                uint start = U32(data, g), end = U32(data, g + 4), glyph = U32(data, g + 8);
                // Glyph numbers rise in step with the characters; the upper bound keeps the cast
                // to char from wrapping for groups beyond 16 bits.
                for (uint c = start; c <= end && c < 0xFFFF; c++, glyph++)
                    if (glyph != 0) m.Set((char)c, AdvanceOf(data, (int)glyph));
            }
        }
        return m;
    }

    void Set(char c, float advance)
    {
        _advance[c] = advance;
        _has[c >> 6] |= 1UL << (c & 63);
    }

    // a Unicode BMP table of format 4, else a full table of format 12
    static int FindSubtable(ReadOnlySpan<byte> d, int cmap, out int format)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int off = cmap + checked((int)U32(d, rec + 4));
            int fmt = U16(d, off);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (fmt != 4 && fmt != 12)) continue;
            // Lowest rank wins and ties keep the earlier record: format 4 on platform 3, then
            // format 4 on platform 0, then format 12.
            int rank = fmt == 4 ? (platform == 3 ? 0 : 1) : 2;
            if (rank < bestRank) { bestRank = rank; best = off; bestFormat = fmt; }
        }
        format = bestFormat;
        return best;
    }

    /// <summary>
    /// Font data is big-endian; Slice throws ArgumentOutOfRangeException when a read would leave
    /// the file.
    /// </summary>
    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static int I16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
