/*
 * Turns a font file's bytes into a sorted list of codepoint ranges that can be queried without the
 * file. Read wraps Parse, which finds the 'cmap' table, picks the best Unicode subtable in it and
 * collects its ranges, using AddRange for format 4. Parse does few bounds checks of its own:
 * slicing past the data throws, and Read turns that into null, so callers of Parse itself must
 * expect the exception.
 */
using System.Buffers.Binary;

namespace Calderwynfield.Engine.UI;

/// <summary>
/// Reads which codepoints a TrueType/OpenType file maps to glyphs (its 'cmap' table, formats 4 and 12), so the
/// renderer can pick, per codepoint, the first font that really has it, and a check can tell which texts a font
/// set cannot draw.
/// </summary>
public sealed class FontCoverage
{
    /// <summary>
    /// Both ends are inclusive. The binary search in Has needs the ranges ordered by start and not
    /// overlapping.
    /// </summary>
    private readonly List<(int start, int end)> _ranges = new();

    private FontCoverage()
    {
    }

    /// <summary>True when the file maps the codepoint.</summary>
    public bool Has(int codepoint)
    {
        int lo = 0, hi = _ranges.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var (s, e) = _ranges[mid];
            if (codepoint < s)
            {
                hi = mid - 1;
            }
            else if (codepoint > e)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The codepoints of a block (256 codepoints from <paramref name="first"/>) that the file has.</summary>
    public int[] CodepointsIn(int first, int count)
    {
        // The result is in ascending order; count sets how many codepoints are tested, and zero or
        // less gives an empty array.
        var list = new List<int>();
        for (var cp = first; cp < first + count; cp++)
        {
            if (Has(cp))
            {
                list.Add(cp);
            }
        }

        return list.ToArray();
    }

    /// <summary>Reads a single font's coverage; null when the data is not a font this reader understands.</summary>
    public static FontCoverage? Read(byte[] data)
    {
        try
        {
            return Parse(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    internal static FontCoverage? Parse(byte[] bytes)
    {
        ReadOnlySpan<byte> d = bytes;
        if (d.Length < 12)
        {
            return null;
        }

        var tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) // 1.0, 'OTTO', 'true' (collections are unpacked first)
        {
            return null;
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            // The table directory follows the 12-byte header in 16-byte records: the tag comes
            // first and the table's offset in the file is at byte 8.
            var rec = d.Slice(12 + i * 16, 16);
            if (rec[0] == 'c' && rec[1] == 'm' && rec[2] == 'a' && rec[3] == 'p')
            {
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                break;
            }
        }

        if (cmap < 0)
        {
            return null;
        }

        int subtables = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < subtables; i++)
        {
            var rec = d[(cmap + 4 + i * 8)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(d[offset..]);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the Basic
            // Multilingual Plane and 10 the full range.
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            // Format 12 wins in whatever order the subtables come, because format 4 holds only
            // 16-bit codepoints and would miss those above 0xFFFF. Between subtables of the same
            // format the later one is kept.
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = offset;
                bestFormat = format;
            }
        }

        if (best < 0)
        {
            return null;
        }

        var cov = new FontCoverage();
        if (bestFormat == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(best + 12)..]);
            for (var g = 0; g < groups; g++)
            {
                var rec = d[(best + 16 + g * 12)..];
                // A group is 12 bytes: first codepoint, last codepoint, first glyph. Only the
                // codepoints matter here, so the glyph is not read.
                cov._ranges.Add(((int)BinaryPrimitives.ReadUInt32BigEndian(rec), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..])));
            }
        }
        else
        {
            // Format 4 stores its segments as parallel arrays of 16-bit values, and this field is
            // the segment count times two, which is also each array's length in bytes. The extra 2
            // before the start codes skips a padding field.
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d[(best + 6)..]);
            var ends = best + 14;
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var rangeOffsets = deltas + segX2;
            for (var s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + s * 2)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + s * 2)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + s * 2)..]);
                int ro = BinaryPrimitives.ReadUInt16BigEndian(d[(rangeOffsets + s * 2)..]);
                // The segment starting at 0xFFFF is the format's end marker and holds no text
                // characters.
                if (start == 0xFFFF)
                {
                    continue;
                }

                if (ro == 0)
                {
                    // Every codepoint of the segment maps (glyph 0 only when start + delta wraps to 0).
                    cov.AddRange(start, end, cp => ((cp + delta) & 0xFFFF) != 0);
                }
                else
                {
                    // The range offset counts from its own slot in the file, not from the table
                    // start. With the slot at byte 100, an offset of 8 and start 65, codepoint 67
                    // reads its glyph at 108 + 2 * 2 = 112.
                    var at = rangeOffsets + s * 2 + ro;
                    cov.AddRange(start, end, cp =>
                    {
                        var p = at + (cp - start) * 2;
                        // A glyph slot past the end of the data counts as unmapped, so it does not
                        // make the whole font unreadable.
                        return p + 1 < bytes.Length && BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(p)) != 0;
                    });
                }
            }
        }

        // Tuples compare by start, then end, which is the order Has searches in.
        cov._ranges.Sort();
        return cov;
    }

    /// <summary>
    /// Joins neighbouring mapped codepoints into runs: 65 to 70 with 68 unmapped adds (65, 67) and
    /// (69, 70). A runStart of -1 means no run is open.
    /// </summary>
    private void AddRange(int start, int end, Func<int, bool> mapped)
    {
        var runStart = -1;
        for (var cp = start; cp <= end; cp++)
        {
            if (mapped(cp))
            {
                if (runStart < 0)
                {
                    runStart = cp;
                }
            }
            else if (runStart >= 0)
            {
                _ranges.Add((runStart, cp - 1));
                runStart = -1;
            }
        }

        // A run still open when the segment ends has met no unmapped codepoint to close it, so it
        // is added here.
        if (runStart >= 0)
        {
            _ranges.Add((runStart, end));
        }
    }
}
