/*
 * Tells whether a font has a glyph for a code point by reading the font file's big-endian tables
 * directly. Read finds the cmap table, picks one Unicode subtable and keeps only its offset and
 * format. Contains then searches that subtable on each call, with a binary search for format 12
 * and a linear scan for format 4. Glyph 0 means a missing character in both.
 */
using System.Buffers.Binary;

namespace GameHall.Desktop.Rendering;

/// <summary>
/// Which characters a TrueType font has, read from its character map (formats 4 and 12), so text can fall
/// back to another font for characters this one lacks (the CJK font has no Latin letters, for example).
/// </summary>
internal sealed class TrueTypeCharacterMap
{
    private readonly FontFile _file;
    /// <summary>
    /// Offset of the chosen subtable from the start of the file, not from the cmap table.
    /// </summary>
    private readonly int _table;
    private readonly int _format;

    private TrueTypeCharacterMap(FontFile file, int table, int format)
    {
        _file = file;
        _table = table;
        _format = format;
    }

    /// <summary>The map of a font file; none when the file has no usable map (then every character counts as present).</summary>
    public static TrueTypeCharacterMap? Read(FontFile file)
    {
        try
        {
            var font = file.Span;
            var tables = U16(font, 4);
            var cmap = -1;
            for (var i = 0; i < tables; i++)
            {
                // Directory records follow a 12-byte header and take 16 bytes each, with the
                // table's offset 8 bytes in.
                var entry = 12 + 16 * i;
                if (font[entry] == 'c' && font[entry + 1] == 'm' && font[entry + 2] == 'a' && font[entry + 3] == 'p')
                    cmap = (int)U32(font, entry + 8);
            }
            if (cmap < 0)
                return null;
            int best = -1, bestFormat = 0;
            var count = U16(font, cmap + 2);
            for (var i = 0; i < count; i++)
            {
                var record = cmap + 4 + 8 * i;
                var platform = U16(font, record);
                var encoding = U16(font, record + 2);
                var offset = cmap + (int)U32(font, record + 4);
                var format = U16(font, offset);
                var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode)
                    continue;
                // A full-range map (format 12) beats the 16-bit one.
                if (format == 12 && bestFormat != 12 || format == 4 && bestFormat == 0)
                {
                    // Once a map is chosen, a later format 4 cannot replace it, and the first
                    // format 12 map stays.
                    best = offset;
                    bestFormat = format;
                }
            }
            return best < 0 ? null : new TrueTypeCharacterMap(file, best, bestFormat);
        }
        catch (IndexOutOfRangeException)
        {
            // Indexing past the end throws this exception and Slice throws the other, so a cut-off
            // file gives null either way.
            return null;
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    public bool Contains(int codepoint)
    {
        try
        {
            return _format == 12 ? Contains12(codepoint) : Contains4(codepoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    private bool Contains12(int cp)
    {
        var data = _file.Span;
        var groups = (int)U32(data, _table + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            // The search relies on groups sorted by code point. In a group from 65 to 90 whose
            // first glyph is 36, code point 67 maps to 36 + 2 = 38, so it is present.
            var mid = (lo + hi) / 2;
            var g = _table + 16 + 12 * mid;
            var start = U32(data, g);
            var end = U32(data, g + 4);
            if (cp < start)
                hi = mid - 1;
            else if (cp > end)
                lo = mid + 1;
            else
                return U32(data, g + 8) + (cp - start) != 0;
        }
        return false;
    }

    private bool Contains4(int cp)
    {
        if (cp > 0xFFFF)
            return false;
        var data = _file.Span;
        // The table stores twice the segment count.
        var segments = U16(data, _table + 6) / 2;
        var ends = _table + 14;
        // The extra 2 skips the padding word between the end codes and the start codes.
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var ranges = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            // Segments are sorted by end code, so the first one ending at or after the character
            // is the only candidate; if it starts later, the character lies in a gap.
            if (U16(data, ends + 2 * s) < cp)
                continue;
            var start = U16(data, starts + 2 * s);
            if (start > cp)
                return false;
            var rangeOffset = U16(data, ranges + 2 * s);
            // The delta is added modulo 65536: code point 65 with delta -29 gives glyph 36.
            if (rangeOffset == 0)
                return ((cp + (short)U16(data, deltas + 2 * s)) & 0xFFFF) != 0;
            // The range offset counts from its own position in the file, then two bytes per
            // character past the segment's start.
            var glyph = U16(data, ranges + 2 * s + rangeOffset + 2 * (cp - start));
            return glyph != 0;
        }
        return false;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
