using System.Buffers.Binary;

namespace Calderwynfield.Engine;

/// <summary>
/// Reads the playing time of an Ogg Vorbis file without decoding it: the sample rate from the identification
/// header on the first page, and the sample count from the granule position of the stream's last page. Lets a
/// file clip know its length with no sound device, so sources still end, wrap and seek on the virtual clock.
/// </summary>
internal static class OggVorbisLength
{
    private const int PageHeaderSize = 27;
    private const int HeadBytes = 8 * 1024;
    private const int TailBytes = 64 * 1024;

    /// <summary>The length in seconds of the Ogg Vorbis file at <paramref name="path"/>, or 0 when it cannot be told.</summary>
    public static float Read(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var head = new byte[(int)Math.Min(file.Length, HeadBytes)];
            file.ReadExactly(head);
            var tailLength = (int)Math.Min(file.Length, TailBytes);
            var tail = new byte[tailLength];
            file.Seek(-tailLength, SeekOrigin.End);
            file.ReadExactly(tail);
            return FromBytes(head, tail);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0f;
        }
    }

    /// <summary>The length from the start of a file and its end (the two may overlap or be the same bytes).</summary>
    public static float FromBytes(ReadOnlySpan<byte> head, ReadOnlySpan<byte> tail)
    {
        if (head.Length < PageHeaderSize || !head[..4].SequenceEqual("OggS"u8))
        {
            return 0f;
        }

        var serial = BinaryPrimitives.ReadUInt32LittleEndian(head.Slice(14, 4));
        int segments = head[26];
        var packet = PageHeaderSize + segments;

        // Identification header: type 1, "vorbis", version (4), channels (1), sample rate (4).
        if (head.Length < packet + 16 || head[packet] != 1 || !head.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            return 0f;
        }

        var rate = BinaryPrimitives.ReadUInt32LittleEndian(head.Slice(packet + 12, 4));
        if (rate == 0)
        {
            return 0f;
        }

        for (var at = tail.Length - PageHeaderSize; at >= 0; at--)
        {
            if (tail[at] != (byte)'O' || !tail.Slice(at, 4).SequenceEqual("OggS"u8) ||
                BinaryPrimitives.ReadUInt32LittleEndian(tail.Slice(at + 14, 4)) != serial)
            {
                continue;
            }

            var granule = BinaryPrimitives.ReadInt64LittleEndian(tail.Slice(at + 6, 8));
            if (granule > 0)
            {
                return (float)(granule / (double)rate);
            }
        }

        return 0f;
    }
}
