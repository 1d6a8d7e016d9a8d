/*
 * Builds a complete PNG in memory from a texture's pixels. EncodeToPNG lays the rows out as
 * scanlines, compresses them into one zlib stream, and hands header, data and end marker to
 * WriteChunk in the order the format demands. WriteChunk frames each block with its length and a
 * checksum from Crc, which reads a table filled once when the class is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Calderwynfield.Engine;

/// <summary>Encodes textures as image files.</summary>
public static class ImageConversion
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// The texture as a PNG file: 8-bit RGBA, top row first (textures store the bottom row first, so rows are
    /// flipped on the way out).
    /// </summary>
    public static byte[] EncodeToPNG(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.width, h = texture.height;
        var pixels = texture.PixelSpan;
        // Each row takes one filter byte plus four bytes per pixel, so a 2 × 2 image needs 2 × (1
        // + 8) = 18 bytes.
        var raw = new byte[h * (1 + w * 4)];
        var o = 0;
        for (var row = h - 1; row >= 0; row--)
        {
            raw[o++] = 0; // no filter
            for (var x = 0; x < w; x++)
            {
                var p = pixels[row * w + x];
                raw[o++] = p.r;
                raw[o++] = p.g;
                raw[o++] = p.b;
                raw[o++] = p.a;
            }
        }

        byte[] compressed;
        using (var buffer = new MemoryStream())
        {
            // Disposing the zlib stream writes its final block and checksum, so the buffer may be
            // read only after this block; earlier it would be truncated.
            using (var z = new ZLibStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            {
                z.Write(raw);
            }

            compressed = buffer.ToArray();
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: deflate compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed);
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        Span<byte> typeBytes = stackalloc byte[4];
        for (var i = 0; i < 4; i++)
        {
            typeBytes[i] = (byte)type[i];
        }

        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; feeding the first result into the
        // second call treats both as one run.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Works from the lowest bit up: 128 shifts down to 1 in seven steps, and the
                // eighth yields 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
