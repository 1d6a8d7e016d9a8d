using System.Buffers.Binary;

namespace Calderwynfield.Engine;

/// <summary>
/// Reads the playing time of an MP3 file without decoding it: from the frame count of a Xing or Info header when
/// the first frame has one (variable bit rates), else from the audio bytes and the first frame's bit rate.
/// Lets a file clip know its length with no sound device, so sources still end, wrap and seek on the virtual clock.
/// </summary>
internal static class Mp3Length
{
    private const int HeadBytes = 64 * 1024;

    private static readonly int[][] Bitrates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448], // MPEG-1 layer I
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384], // MPEG-1 layer II
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320], // MPEG-1 layer III
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256], // MPEG-2/2.5 layer I
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160], // MPEG-2/2.5 layers II and III
    ];

    private static readonly int[] SampleRates = [44100, 48000, 32000];

    /// <summary>The length in seconds of the MP3 file at <paramref name="path"/>, or 0 when it cannot be told.</summary>
    public static float Read(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = file.Length;
            var head = new byte[(int)Math.Min(length, HeadBytes)];
            file.ReadExactly(head);
            var hasTrailingTag = false;
            if (length >= 128)
            {
                var tag = new byte[3];
                file.Seek(-128, SeekOrigin.End);
                file.ReadExactly(tag);
                hasTrailingTag = tag.AsSpan().SequenceEqual("TAG"u8);
            }

            return FromBytes(head, length - (hasTrailingTag ? 128 : 0));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0f;
        }
    }

    /// <summary>The length from the start of a file and the size of the file without a trailing tag.</summary>
    public static float FromBytes(ReadOnlySpan<byte> head, long audioEnd)
    {
        var at = 0;
        if (head.Length >= 10 && head[..3].SequenceEqual("ID3"u8))
        {
            // Tag size: four 7-bit bytes; a footer adds 10 more.
            at = 10 + (head[6] << 21 | head[7] << 14 | head[8] << 7 | head[9]) + ((head[5] & 0x10) != 0 ? 10 : 0);
        }

        for (; at + 4 <= head.Length; at++)
        {
            if (!TryFrame(head[at..], out var frame))
            {
                continue;
            }

            // A real frame is followed by another (or by the end of the data read).
            var next = at + frame.Size;
            if (next + 4 <= head.Length && !TryFrame(head[next..], out _))
            {
                continue;
            }

            var side = frame.Mpeg1 ? (frame.Mono ? 17 : 32) : (frame.Mono ? 9 : 17);
            var xing = at + 4 + side;
            if (frame.Layer == 3 && xing + 12 <= head.Length &&
                (head.Slice(xing, 4).SequenceEqual("Xing"u8) || head.Slice(xing, 4).SequenceEqual("Info"u8)) &&
                (BinaryPrimitives.ReadUInt32BigEndian(head.Slice(xing + 4, 4)) & 1) != 0)
            {
                var frames = BinaryPrimitives.ReadUInt32BigEndian(head.Slice(xing + 8, 4));
                return (float)(frames * (double)frame.SamplesPerFrame / frame.SampleRate);
            }

            var bytes = audioEnd - at;
            return bytes > 0 ? (float)(bytes * 8.0 / frame.Bitrate) : 0f;
        }

        return 0f;
    }

    private readonly record struct Frame(bool Mpeg1, int Layer, int Bitrate, int SampleRate, bool Mono, int Size, int SamplesPerFrame);

    private static bool TryFrame(ReadOnlySpan<byte> b, out Frame frame)
    {
        frame = default;
        if (b.Length < 4 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0)
        {
            return false;
        }

        var version = (b[1] >> 3) & 3; // 0 = 2.5, 2 = 2, 3 = 1
        var layer = 4 - ((b[1] >> 1) & 3);
        var bitrateIndex = b[2] >> 4;
        var rateIndex = (b[2] >> 2) & 3;
        if (version == 1 || layer == 4 || bitrateIndex is 0 or 15 || rateIndex == 3)
        {
            return false;
        }

        var mpeg1 = version == 3;
        var table = mpeg1 ? layer - 1 : layer == 1 ? 3 : 4;
        var bitrate = Bitrates[table][bitrateIndex] * 1000;
        var rate = SampleRates[rateIndex] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
        var padding = (b[2] >> 1) & 1;
        var samples = layer == 1 ? 384 : layer == 3 && !mpeg1 ? 576 : 1152;
        var size = layer == 1 ? (12 * bitrate / rate + padding) * 4 : samples / 8 * bitrate / rate + padding;
        frame = new Frame(mpeg1, layer, bitrate, rate, (b[3] >> 6) == 3, size, samples);
        return size > 4;
    }
}
