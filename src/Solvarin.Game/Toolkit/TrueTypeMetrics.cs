/*
 * Turns the bytes of a font file into line metrics, glyph lookups and advances. Parse sends a
 * single font straight to ParseSingle and a collection through FromCollection, which runs
 * ParseSingle on its faces in turn. The constructor locates the tables, and ChooseCmap settles on
 * one character map. After that, HasGlyph and Advance both go through GlyphIndex, which reads the
 * same byte array on demand, so the array must stay unchanged while the object is in use.
 */
using System.Buffers.Binary;

namespace Solvarin.Game;

/// <summary>
/// Reads what layout needs from a TrueType/OpenType file: the character map, horizontal advances and
/// the line metrics (hhea). Of a collection (.ttc) it reads the first face with Japanese text, or else the first.
/// </summary>
public sealed class TrueTypeMetrics : IFontMetrics
{
    private readonly byte[] data;
    private readonly float unitsPerEm;
    private readonly int numberOfHMetrics;
    private readonly int hmtx;
    private readonly int cmap;
    private readonly int cmapFormat;
    /// <summary>
    /// Keyed by code point, in ems; filled by Advance on first request.
    /// </summary>
    private readonly Dictionary<int, float> advances = [];

    private TrueTypeMetrics(byte[] data)
    {
        this.data = data;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        int head = -1, hhea = -1;
        // -1 marks a table as not found, which the check after the loop relies on.
        hmtx = cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            // The table directory starts at byte 12 with 16 bytes per record, so record 2 is at
            // 44.
            var rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            // An offset too large for an int throws OverflowException here, which ParseSingle
            // reports as a damaged font.
            var offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8)));
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("The font lacks a required table.");
        unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18));
        if (unitsPerEm <= 0) throw new InvalidDataException("The font has no units per em.");
        Ascent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4)) / unitsPerEm;
        // The file stores descent as negative below the baseline; the sign is flipped, so -200 at
        // 1000 units per em gives 0.2.
        Descent = -BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6)) / unitsPerEm;
        LineGap = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 8)) / unitsPerEm;
        numberOfHMetrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
        (cmap, cmapFormat) = ChooseCmap(cmap);
        if (cmap < 0) throw new InvalidDataException("The font has no Unicode character map.");
    }

    /// <summary>Parses font file data; throws <see cref="InvalidDataException"/> for anything it cannot read.</summary>
    public static TrueTypeMetrics Parse(byte[] data)
    {
        return FontCollection.IsCollection(data) ? FromCollection(data) : ParseSingle(data);
    }

    private static TrueTypeMetrics ParseSingle(byte[] data)
    {
        if (data.Length < 12) throw new InvalidDataException("Not a font file.");
        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) throw new InvalidDataException("Not a single TrueType or OpenType font.");
        // The constructor leaves bounds checking to the spans and arrays; their exceptions become
        // InvalidDataException here.
        try
        {
            return new TrueTypeMetrics(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException("The font file is damaged.", e);
        }
    }

    /// <summary>
    /// Returns the first face that has both test characters without parsing later ones. A face that
    /// fails to parse on the way ends the whole load, even if an earlier one was readable.
    /// </summary>
    private static TrueTypeMetrics FromCollection(byte[] data)
    {
        TrueTypeMetrics? first = null;
        foreach (var face in FontCollection.Faces(data))
        {
            var metrics = ParseSingle(face);
            // HasGlyph reads the character map outside ParseSingle's try, so bad offsets inside
            // the map need their own catch.
            try
            {
                if (metrics.HasGlyph('あ') && metrics.HasGlyph('漢')) return metrics;
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                throw new InvalidDataException("The font collection is damaged.", e);
            }
            first ??= metrics;
        }
        return first ?? throw new InvalidDataException("The font collection has no faces.");
    }

    /// <summary>The raw file (for a collection, its chosen face alone), for the host's rasteriser.</summary>
    public byte[] Data => data;

    public float Ascent { get; }
    public float Descent { get; }
    public float LineGap { get; }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    public float Advance(int codepoint)
    {
        if (advances.TryGetValue(codepoint, out var a)) return a;
        var glyph = GlyphIndex(codepoint);
        // Glyphs past the last full metric share its advance: with 3 metrics, glyph 7 uses entry
        // 2. A missing character is glyph 0 and gets that glyph's advance.
        var index = Math.Min(glyph, Math.Max(0, numberOfHMetrics - 1));
        a = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + 4 * index)) / unitsPerEm;
        advances[codepoint] = a;
        return a;
    }

    /// <summary>
    /// Returns the offset from the start of the file, or -1 when no Unicode map has a format
    /// GlyphIndex can read.
    /// </summary>
    private (int Offset, int Format) ChooseCmap(int table)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(table + 2));
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var rec = table + 4 + 8 * i;
            var platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec));
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec + 2));
            var offset = table + checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4)));
            var format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            var rank = format == 12 ? 0 : 1; // the full-range map wins
            // Strictly less, so the first map wins among those of equal rank.
            if (rank < bestRank)
            {
                best = offset;
                bestFormat = format;
                bestRank = rank;
            }
        }
        return (best, bestFormat);
    }

    /// <summary>
    /// Returns 0, the missing glyph, for a character the map does not cover.
    /// </summary>
    private int GlyphIndex(int c)
    {
        var span = data.AsSpan();
        if (cmapFormat == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(cmap + 12)..]);
            // Binary search, which needs the groups sorted by code. With a group 100 to 110 whose
            // first glyph is 40, code 103 gives 43. No groups makes hi -1 and skips the loop.
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >> 1;
                var g = cmap + 16 + 12 * mid;
                var start = BinaryPrimitives.ReadUInt32BigEndian(span[g..]);
                var end = BinaryPrimitives.ReadUInt32BigEndian(span[(g + 4)..]);
                if ((uint)c < start) hi = mid - 1;
                else if ((uint)c > end) lo = mid + 1;
                else return (int)(BinaryPrimitives.ReadUInt32BigEndian(span[(g + 8)..]) + ((uint)c - start));
            }
            return 0;
        }
        // Format 4 holds only 16-bit codes.
        if (c > 0xFFFF) return 0;
        // Twice the segment count, which is also the byte length of each of the four parallel
        // arrays.
        var segX2 = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 6)..]);
        var ends = cmap + 14;
        // The extra 2 skips a padding word after the end codes.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            var end = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + 2 * s)..]);
            // Segments are sorted by end code, so the first one ending at or after c is the sole
            // candidate; if it starts later, c lies in a gap.
            if (c > end) continue;
            var start = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + 2 * s)..]);
            if (c < start) return 0;
            var delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + 2 * s)..]);
            var rangeAt = ranges + 2 * s;
            var range = BinaryPrimitives.ReadUInt16BigEndian(span[rangeAt..]);
            // Wraps modulo 65536: c 65 with delta -29 gives glyph 36.
            if (range == 0) return (c + delta) & 0xFFFF;
            // The range value is a byte distance from its own position: at 200 with range 8, the
            // fourth character of the segment reads at 214.
            var glyph = BinaryPrimitives.ReadUInt16BigEndian(span[(rangeAt + range + 2 * (c - start))..]);
            // A stored 0 means missing, so delta must not turn it into a real glyph.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }
}
