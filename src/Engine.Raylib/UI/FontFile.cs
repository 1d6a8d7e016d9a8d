using System.Buffers.Binary;

namespace Calderwynfield.Engine.Raylib.UI;

/// <summary>
/// Loads a font file's bytes for the glyph baker. A font collection (.ttc, the usual packaging of CJK fonts) is
/// turned into a stand-alone font of its first face, because raylib's loader reads single fonts only.
/// </summary>
internal static class FontFile
{
    /// <summary>The bytes of a single font, or null when the file cannot be read or is not a font.</summary>
    public static byte[]? Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (data.Length < 12)
        {
            return null;
        }

        return BinaryPrimitives.ReadUInt32BigEndian(data) == 0x74746366 /* 'ttcf' */ ? ExtractFirstFace(data) : data;
    }

    /// <summary>
    /// The font's ascent and descent (negative) from its 'hhea' table as fractions of its em ('head' units per em),
    /// the metrics the glyph baker scales by; null when the tables are missing or damaged.
    /// </summary>
    internal static (float Ascent, float Descent)? VerticalMetrics(byte[] font)
    {
        try
        {
            ReadOnlySpan<byte> d = font;
            int head = -1, hhea = -1;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
            for (var i = 0; i < tables; i++)
            {
                var rec = d.Slice(12 + i * 16, 16);
                var tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (tag == 0x68656164) // 'head'
                {
                    head = offset;
                }
                else if (tag == 0x68686561) // 'hhea'
                {
                    hhea = offset;
                }
            }

            if (head < 0 || hhea < 0)
            {
                return null;
            }

            float unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(d[(head + 18)..]);
            if (unitsPerEm <= 0f)
            {
                return null;
            }

            return (BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 4)..]) / unitsPerEm, BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 6)..]) / unitsPerEm);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>Copies the first face of a collection into a font file of its own (tables re-packed, offsets rewritten).</summary>
    internal static byte[]? ExtractFirstFace(byte[] ttc)
    {
        try
        {
            var faceOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12));
            var face = ttc.AsSpan(faceOffset);
            int tables = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
            var headerSize = 12 + tables * 16;
            var records = new (uint tag, uint checksum, int offset, int length)[tables];
            var total = headerSize;
            for (var i = 0; i < tables; i++)
            {
                var r = face.Slice(12 + i * 16, 16);
                records[i] = (BinaryPrimitives.ReadUInt32BigEndian(r), BinaryPrimitives.ReadUInt32BigEndian(r[4..]),
                    (int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]));
                total += (records[i].length + 3) & ~3;
            }

            var output = new byte[total];
            face[..12].CopyTo(output);
            var at = headerSize;
            for (var i = 0; i < tables; i++)
            {
                var (tag, checksum, offset, length) = records[i];
                var rec = output.AsSpan(12 + i * 16, 16);
                BinaryPrimitives.WriteUInt32BigEndian(rec, tag);
                BinaryPrimitives.WriteUInt32BigEndian(rec[4..], checksum);
                BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
                BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)length);
                ttc.AsSpan(offset, length).CopyTo(output.AsSpan(at));
                at += (length + 3) & ~3;
            }

            return output;
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
