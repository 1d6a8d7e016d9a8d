/*
 * Converts between WAV bytes and interleaved float samples, with no state kept between calls.
 * Reading walks the RIFF chunks in file order, remembers the format fields, and hands the first
 * data chunk to a decoder that scales samples by their bit depth. A format chunk therefore has to
 * come before the data chunk. Writing builds a fixed 44-byte header followed by 16-bit samples.
 */
using System.Buffers.Binary;
using System.Text;

namespace Calderwynfield.Engine;

/// <summary>Reads and writes RIFF WAV data: PCM 8/16/24/32-bit and 32-bit float in, 16-bit PCM out.</summary>
public static class WavFile
{
    /// <summary>Decoded WAV contents: interleaved samples in [-1, 1].</summary>
    public readonly record struct Contents(float[] Samples, int Channels, int SampleRate);

    /// <summary>Decodes a WAV file's bytes. Throws <see cref="InvalidDataException"/> for anything it cannot read.</summary>
    public static Contents Read(ReadOnlySpan<byte> data)
    {
        // The length test comes first so that the slices after it stay in range; the RIFF size in
        // bytes 4 to 7 is not consulted.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }

        int channels = 0, rate = 0, bits = 0, format = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            // A size above 2 GB reads as negative and is treated like one that runs past the end,
            // so later slices stay inside the data.
            if (size < 0 || body + size > data.Length)
            {
                // A truncated last chunk: read what is there.
                size = data.Length - body;
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException("format chunk too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // 0xFFFE marks the extensible format, whose real format code is the first two
                // bytes of the sub-format GUID at offset 24; hence the need for 26 bytes.
                if (format == 0xFFFE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Both values are still zero if no format chunk came earlier, so that case is
                // rejected here too.
                if (channels is < 1 or > 2 || rate <= 0)
                {
                    throw new InvalidDataException("unsupported channel count or sample rate");
                }

                return new Contents(Decode(data.Slice(body, size), format, bits, channels), channels, rate);
            }

            // Chunks are padded to an even length: a size of 5 advances 6 bytes past the body.
            pos = body + size + (size & 1);
        }

        throw new InvalidDataException("no data chunk");
    }

    private static float[] Decode(ReadOnlySpan<byte> pcm, int format, int bits, int channels)
    {
        var bytesPer = bits / 8;
        if (bytesPer == 0 || !(format == 1 && bits is 8 or 16 or 24 or 32 || format == 3 && bits == 32))
        {
            throw new InvalidDataException($"unsupported sample format {format}/{bits}-bit");
        }

        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, so 4 floats.
        var frames = pcm.Length / (bytesPer * channels);
        var result = new float[frames * channels];
        for (var i = 0; i < result.Length; i++)
        {
            var s = pcm.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned with silence at 128; the others are signed. For 24-bit,
            // shifting left then right by 8 extends the sign: FF FF FF becomes -1, not 16777215.
            result[i] = (format, bits) switch
            {
                (3, _) => Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s), -1f, 1f),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | s[1] << 8 | s[2] << 16) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
            // Math.Clamp lets NaN through, so a float file can still deliver one here.
            if (float.IsNaN(result[i]))
            {
                result[i] = 0f;
            }
        }

        return result;
    }

    /// <summary>Encodes interleaved samples as a 16-bit PCM WAV file.</summary>
    public static byte[] Write(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = samples[i];
            var clamped = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
            // Scaling by 32767 keeps +1 within a short; Read divides by 32768, so a full-scale
            // sample returns as about 0.99997.
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)MathF.Round(clamped * 32767f));
        }

        return bytes;
    }
}
