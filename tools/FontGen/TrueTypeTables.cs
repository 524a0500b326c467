/*
 * Reads font metrics, character coverage and kerning straight from the bytes of a TrueType file.
 * The constructor indexes the table directory first, since every later lookup goes through it,
 * then reads the metrics and the whole character map. HasGlyph answers from that map, while
 * KerningPairs walks the kern table anew on each call and uses the map to turn glyph numbers back
 * into codes. A missing required table throws InvalidDataException; only kern is optional.
 */
using System.Buffers.Binary;

namespace Rotmarch.Tools.FontGen;

/// <summary>
/// The few tables of a TrueType file that the rasteriser does not hand out: vertical metrics (hhea, head),
/// the character map (cmap format 4) and the old kerning table (kern format 0).
/// </summary>
public sealed class TrueTypeTables
{
    private readonly byte[] m_Data;
    /// <summary>
    /// Offsets count from the start of the file, not from the directory.
    /// </summary>
    private readonly Dictionary<string, (int offset, int length)> m_Tables = new(StringComparer.Ordinal);
    /// <summary>
    /// May also hold codes mapped to glyph 0, the font's missing glyph, so finding a key does not
    /// prove that the character exists.
    /// </summary>
    private readonly Dictionary<int, int> m_GlyphOfCode = new();

    public int UnitsPerEm { get; }
    public int Ascent { get; }
    /// <summary>
    /// In font units like the other metrics, and negative when it lies below the base line.
    /// </summary>
    public int Descent { get; }
    public int LineGap { get; }

    public TrueTypeTables(byte[] data)
    {
        m_Data = data;
        var count = U16(4);
        for (var i = 0; i < count; i++)
        {
            // The file header takes 12 bytes and each record 16: tag, checksum, offset and length,
            // four bytes each.
            var rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            m_Tables[tag] = ((int)U32(rec + 8), (int)U32(rec + 12));
        }
        UnitsPerEm = U16(Table("head") + 18);
        var hhea = Table("hhea");
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        ReadCmap();
    }

    private int Table(string tag) =>
        m_Tables.TryGetValue(tag, out var t) ? t.offset : throw new InvalidDataException("the font has no '" + tag + "' table");

    private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(m_Data.AsSpan(at, 2));
    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(m_Data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(m_Data.AsSpan(at, 4));

    public bool HasGlyph(int code) => m_GlyphOfCode.TryGetValue(code, out var g) && g != 0;

    private void ReadCmap()
    {
        var cmap = Table("cmap");
        var n = U16(cmap + 2);
        var sub = -1;
        for (var i = 0; i < n; i++)
        {
            var platform = U16(cmap + 4 + 8 * i);
            var encoding = U16(cmap + 6 + 8 * i);
            var off = cmap + (int)U32(cmap + 8 + 8 * i);
            // The first fitting subtable wins: Windows with the Unicode BMP encoding, or any on
            // the Unicode platform.
            if (U16(off) == 4 && (platform == 3 && encoding == 1 || platform == 0)) { sub = off; break; }
        }
        if (sub < 0) throw new InvalidDataException("the font has no Unicode character map of format 4");
        // Twice the number of segments, which is also the byte length of each of the four arrays.
        var segX2 = U16(sub + 6);
        var ends = sub + 14;
        // The extra 2 skips a reserved word between the end codes and the start codes.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + 2 * s), start = U16(starts + 2 * s);
            var delta = S16(deltas + 2 * s);
            int rangeAt = ranges + 2 * s, range = U16(rangeAt);
            // 0xFFFF only closes the segment list and is no character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: code 65 with delta -29 gives glyph 36.
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range value is a byte distance counted from its own position in the
                    // file, so rangeAt is part of the address.
                    glyph = U16(rangeAt + range + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                m_GlyphOfCode[c] = glyph;
            }
        }
    }

    /// <summary>Kerning pairs (font units) among the given codes, from kern table format 0; none when the font has no such table.</summary>
    public List<(int first, int second, int amount)> KerningPairs(IReadOnlyCollection<int> codes)
    {
        var result = new List<(int, int, int)>();
        if (!m_Tables.ContainsKey("kern")) return result;
        // The kern table names glyphs, not codes. Where codes share a glyph, the first one given
        // keeps it, and pairs are reported for that code alone.
        var codeOfGlyph = new Dictionary<int, int>();
        foreach (var c in codes)
            if (m_GlyphOfCode.TryGetValue(c, out var g) && g != 0) codeOfGlyph.TryAdd(g, c);
        var kern = Table("kern");
        var nTables = U16(kern + 2);
        var at = kern + 4;
        for (var t = 0; t < nTables; t++)
        {
            var length = U16(at + 2);
            var coverage = U16(at + 4);
            // Horizontal, format 0, not cross-stream, not minimum values.
            if ((coverage & 0x1) != 0 && (coverage >> 8) == 0 && (coverage & 0x6) == 0)
            {
                var nPairs = U16(at + 6);
                for (var p = 0; p < nPairs; p++)
                {
                    // Pairs start after a 6-byte subtable header and 8 bytes of search fields;
                    // each takes 6 bytes: left glyph, right glyph and a signed amount.
                    var rec = at + 14 + 6 * p;
                    if (codeOfGlyph.TryGetValue(U16(rec), out var left) && codeOfGlyph.TryGetValue(U16(rec + 2), out var right))
                        result.Add((left, right, S16(rec + 4)));
                }
            }
            // A long pair list overflows the 16-bit length field, so format 0 is stepped by its pair count.
            at += (coverage >> 8) == 0 ? 14 + 6 * U16(at + 6) : length;
        }
        return result;
    }
}
