/*
 * Exercises sound clips without an audio device: synthesis, samples made on first read, WAV
 * writing and decoding, and the length of Ogg Vorbis and MP3 files worked out from their bytes.
 * Private helpers assemble small files byte by byte, and the tests either pass those bytes
 * straight to a reader or write them to a temporary file for AudioClip.Load and delete it in a
 * finally block. Tests that need simulated time or the captured log use a HeadlessHost, which is
 * created with the test class and disposed after each test.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Sound;

public class ClipTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test starts with a host and
    /// a log of its own. The warning count further down relies on that.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Generated_clips_have_their_length_stay_in_range_and_start_and_end_quietly()
    {
        AudioClip[] clips =
        [
            AudioSynth.Tone("tone", 440f, 0.5f, Waveform.Square),
            AudioSynth.Sweep("sweep", 200f, 800f, 0.3f, Waveform.Sawtooth),
            AudioSynth.Noise("noise", 0.4f),
            AudioSynth.Chop("chop"),
            AudioSynth.Click("click"),
        ];
        foreach (var c in clips)
        {
            var data = new float[c.samples];
            Assert.True(c.GetData(data, 0));
            Assert.All(data, v => Assert.InRange(v, -1f, 1f));
            // A raw square or sawtooth wave can start far from zero, which is heard as a click, so
            // the first and last samples must round to 0 at three decimals.
            Assert.Equal(0f, data[0], 3);
            Assert.Equal(0f, data[^1], 3);
            // Pure silence would pass the checks above, so at least one sample has to be clearly
            // audible.
            Assert.Contains(data, v => MathF.Abs(v) > 0.05f);
        }

        Assert.Equal(0.5f, clips[0].length, 3);
        // Joining adds the lengths, 0.5 + 0.4 = 0.9 s, while mixing 0.5 s with 0.4 s keeps the
        // longer one, 0.5 s.
        Assert.Equal(0.9f, AudioSynth.Concat("both", clips[0], AudioSynth.Noise("n", 0.4f)).length, 3);
        Assert.Equal(0.5f, AudioSynth.Mix("over", clips[0], clips[2]).length, 3);
    }

    [Fact]
    public void Synthesised_clips_know_their_length_but_make_their_samples_only_when_read()
    {
        var tone = AudioSynth.Tone("tone", 440f, 0.5f);
        var noise = AudioSynth.Noise("noise", 0.4f);
        var both = AudioSynth.Concat("both", tone, noise);
        var over = AudioSynth.Mix("over", tone, AudioSynth.Chop("chop"));
        // This has to come before any GetData call, because a read makes the samples.
        Assert.All(new[] { tone, noise, both, over }, c => Assert.False(c.samplesMade, $"{c.name} was made before anything read it"));
        // The counts follow from 22050 samples a second: 0.5 s gives 11025 and 0.4 s gives 8820.
        // The joined clip has their sum, 19845, and the mix has the length of its longer part.
        Assert.Equal((11025, 8820, 19845, 11025), (tone.samples, noise.samples, both.samples, over.samples));

        // Reading the joined clip makes its parts; what it holds is the parts one after the other.
        var joined = new float[both.samples];
        Assert.True(both.GetData(joined, 0));
        Assert.True(tone.samplesMade && noise.samplesMade);
        var first = new float[tone.samples];
        tone.GetData(first, 0);
        Assert.Equal(first, joined[..tone.samples]);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed()
    {
        var a = new float[100];
        var b = new float[100];
        // The names differ and the seeds match, so equal samples show that the noise depends on
        // the seed and not on the name.
        AudioSynth.Noise("a", 0.1f, seed: 3).GetData(a, 0);
        AudioSynth.Noise("b", 0.1f, seed: 3).GetData(b, 0);
        Assert.Equal(a, b);
    }

    [Fact]
    public void Wav_bytes_round_trip_and_a_wav_file_loads_with_its_length()
    {
        var tone = AudioSynth.Tone("t", 440f, 0.25f);
        var bytes = WavFile.Write(tone.SampleSpan, 1, tone.frequency);
        // The Guid keeps test runs that happen at the same time from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"cw-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, bytes);
        try
        {
            var loaded = AudioClip.Load(path);
            Assert.Equal(tone.samples, loaded.samples);
            Assert.Equal(0.25f, loaded.length, 3);
            var a = new float[tone.samples];
            var b = new float[tone.samples];
            tone.GetData(a, 0);
            loaded.GetData(b, 0);
            for (var i = 0; i < a.Length; i++)
            {
                // The tolerance has room for a 16-bit step of about 0.00003 but not for an 8-bit
                // step of about 0.008.
                Assert.True(MathF.Abs(a[i] - b[i]) < 1e-4f, $"sample {i}: {a[i]} vs {b[i]}");
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_missing_or_broken_file_gives_a_placeholder_tone_and_a_warning()
    {
        var missing = AudioClip.Load("/nonexistent/footstep.ogg");
        Assert.True(missing.length > 0);
        var broken = Path.Combine(Path.GetTempPath(), $"cw-{Guid.NewGuid():N}.wav");
        File.WriteAllText(broken, "not audio");
        try
        {
            Assert.True(AudioClip.Load(broken).length > 0);
        }
        finally
        {
            File.Delete(broken);
        }

        // One warning for each of the two failed loads. Anything else in this test that logged a
        // warning would break the count.
        Assert.Equal(2, _host.Log.Count(l => l.Type == LogType.Warning));
    }

    [Fact]
    public void Set_data_clamps_and_bad_sizes_are_refused()
    {
        var c = AudioClip.Create("c", 4, 1, 8000);
        // Values outside -1..1 go to the nearest limit, but NaN has no nearest limit and is stored
        // as 0.
        c.SetData([2f, -2f, float.NaN, 0.5f], 0);
        var back = new float[4];
        c.GetData(back, 0);
        Assert.Equal([1f, -1f, 0f, 0.5f], back);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 1, 3, 8000));
        // Three samples cannot be divided into whole frames of two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("x", new float[3], 2, 8000));
    }

    [Fact]
    public void A_clip_made_on_demand_knows_its_length_makes_its_samples_once_and_writes_its_own_copy()
    {
        var shared = new float[] { 0.1f, 0.2f, 0.3f, 0.4f };
        var made = 0;
        // Counts its calls and hands out the same array each time, so the test can see both a
        // repeated call and a write into the shared array.
        float[] Make()
        {
            made++;
            return shared;
        }

        var a = AudioClip.FromGenerator("a", 4, 1, 10, Make);
        var b = AudioClip.FromGenerator("b", 6, 1, 10, Make);
        // 4 samples at 10 a second last 0.4 s. The clip reports that it has samples although none
        // are made yet.
        Assert.Equal((0.4f, 4, true, false), (a.length, a.samples, a.hasSamples, a.samplesMade));
        Assert.Equal(0, made);

        var read = new float[4];
        Assert.True(a.GetData(read, 0));
        Assert.True(a.GetData(read, 0));
        // The second read is served from the samples kept by the first.
        Assert.Equal(1, made);
        Assert.Equal(shared, read);

        Assert.True(a.SetData([0.9f], 0));
        a.GetData(read, 0);
        Assert.Equal(0.9f, read[0]);
        Assert.Equal(0.1f, shared[0]); // the generator's array is left as it was

        // An array of another length than announced: padded with silence (or cut) to it.
        var six = new float[6];
        // This clip gets the same shared array, so the 0.1 expected in front also shows that the
        // write to the first clip did not reach it.
        Assert.True(b.GetData(six, 0));
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0f, 0f }, six);
        Assert.Equal(6, b.samples);
    }
}

public class WavReadingTests
{
    /// <summary>
    /// Builds a WAV file in memory from a format code, a bit depth and raw sample bytes.
    /// BinaryWriter writes numbers lowest byte first, as the format requires.
    /// </summary>
    private static byte[] Wav(int format, int bits, int channels, byte[] pcm, bool extraChunk)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The overall size stays 0, so decoding these files must not depend on it; only the chunk
        // sizes are filled in.
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            // An odd-sized chunk before the format, padded to an even length.
            w.Write("LIST"u8);
            // The chunk declares 3 bytes but takes up 4. A reader that skipped only 3 would look
            // for the next chunk one byte too early.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }

        w.Write("fmt "u8);
        w.Write(16);
        w.Write((ushort)format);
        w.Write((ushort)channels);
        w.Write(8000);
        // Bytes per second, then bytes per frame: 32-bit stereo gives 8000 * 2 * 32 / 8 = 64000
        // and 2 * 32 / 8 = 8.
        w.Write(8000 * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
        return ms.ToArray();
    }

    [Fact]
    public void Pcm_and_float_formats_decode_to_the_same_values()
    {
        var floats = new byte[16];
        BitConverter.TryWriteBytes(floats.AsSpan(0), 0.5f);
        BitConverter.TryWriteBytes(floats.AsSpan(4), -0.25f);
        BitConverter.TryWriteBytes(floats.AsSpan(8), 1.5f); // clamped
        BitConverter.TryWriteBytes(floats.AsSpan(12), 0f);
        // Format 3 is floating point. The four values are two stereo frames, and they come back
        // interleaved in file order.
        var f = WavFile.Read(Wav(3, 32, 2, floats, true));
        Assert.Equal(2, f.Channels);
        Assert.Equal([0.5f, -0.25f, 1f, 0f], f.Samples);

        // 24-bit: 0x400000 = 0.5, 0xE00000 = -0.25
        var s24 = WavFile.Read(Wav(1, 24, 1, [0x00, 0x00, 0x40, 0x00, 0x00, 0xE0], false));
        Assert.Equal([0.5f, -0.25f], s24.Samples);

        // 8-bit samples are unsigned with silence at 128: (192 - 128) / 128 = 0.5 and (64 - 128) /
        // 128 = -0.5.
        var s8 = WavFile.Read(Wav(1, 8, 1, [128, 192, 64], false));
        Assert.Equal([0f, 0.5f, -0.5f], s8.Samples);
    }

    [Theory]
    [InlineData(2, 16)] // compressed
    [InlineData(1, 12)]
    public void Unsupported_formats_and_broken_headers_are_refused(int format, int bits)
    {
        Assert.Throws<InvalidDataException>(() => WavFile.Read(Wav(format, bits, 1, new byte[8], false)));
        // A correct 12-byte opening with no chunks after it, then a file too short to hold even
        // that opening.
        Assert.Throws<InvalidDataException>(() => WavFile.Read("RIFF\0\0\0\0WAVE"u8));
        Assert.Throws<InvalidDataException>(() => WavFile.Read(new byte[3]));
    }
}

public class OggLengthTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    // One Ogg page: header, a one-segment lacing table, then the body.
    private static byte[] Page(uint serial, long granule, byte[] body)
    {
        // 27 fixed header bytes, one lacing byte and the body. The body must stay under 255 bytes,
        // since a lacing value of 255 means that the packet goes on in another segment.
        var page = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(page);
        // For Vorbis the granule is the number of samples finished by the end of the page, so the
        // last page of a stream tells its length.
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        return page;
    }

    private static byte[] VorbisFile(int rate, long samples, uint serial = 7)
    {
        // The Vorbis identification packet: type 1, the word "vorbis", the channel count at byte
        // 11 and the sample rate at byte 12.
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = 2;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(12), (uint)rate);
        var audio = new byte[200];
        Array.Fill(audio, (byte)'O'); // bytes that look like the start of a page but are not one
        // The last page belongs to another stream and carries a granule nine times too large. A
        // reader that ignored the serial number would report nine times the length.
        return [.. Page(serial, 0, id), .. Page(serial, samples / 2, audio), .. Page(serial, samples, new byte[40]), .. Page(serial + 1, samples * 9, new byte[10])];
    }

    [Fact]
    public void An_ogg_clip_knows_its_length_without_a_device_and_a_looping_source_wraps_on_it()
    {
        var path = Path.Combine(Path.GetTempPath(), $"cw-{Guid.NewGuid():N}.ogg");
        // 44100 * 3 / 2 = 66150 samples, which is 1.5 s at 44.1 kHz.
        File.WriteAllBytes(path, VorbisFile(44100, 44100 * 3 / 2));
        try
        {
            var clip = AudioClip.Load(path, streamed: true);
            Assert.Equal(1.5f, clip.length, 4);

            var source = new GameObject("music").AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.clip = clip;
            source.loop = true;
            source.Play();
            // 2.0 s of play on a 1.5 s clip wraps once and lands at 0.5 s.
            _host.RunFor(2.0, 0.1f);
            Assert.True(source.isPlaying);
            Assert.InRange(source.time, 0.45f, 0.55f);

            source.loop = false;
            // From 0.5 s another 1.1 s would reach 1.6 s, past the end, so without the loop the
            // source stops.
            _host.RunFor(1.1, 0.1f);
            Assert.False(source.isPlaying);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void An_ogg_file_that_is_not_vorbis_or_is_cut_short_gives_no_length()
    {
        var full = VorbisFile(48000, 96000);
        Assert.Equal(2f, OggVorbisLength.FromBytes(full, full), 4);
        // 20 bytes do not cover even the 27-byte page header, so there is no length although the
        // second span is complete.
        Assert.Equal(0f, OggVorbisLength.FromBytes(full.AsSpan(0, 20), full));
        // The body starts at byte 28 with the packet type, so writing at 29 replaces the word
        // "vorbis". The copy keeps the good file intact.
        var opus = (byte[])full.Clone();
        "OpusHd"u8.CopyTo(opus.AsSpan(29));
        Assert.Equal(0f, OggVorbisLength.FromBytes(opus, opus));
        Assert.Equal(0f, OggVorbisLength.FromBytes("not an ogg file at all, just text"u8, "x"u8));
        Assert.Equal(0f, OggVorbisLength.Read("/nonexistent/music.ogg"));
    }
}

public class Mp3LengthTests
{
    /// <summary>
    /// 144 * 128000 / 44100 = 417.96, cut to whole bytes.
    /// </summary>
    private const int FrameSize = 417; // MPEG-1 layer III, 128 kbit/s, 44.1 kHz, no padding

    private static byte[] Frame(byte[]? body = null)
    {
        var f = new byte[FrameSize];
        f[0] = 0xFF;
        f[1] = 0xFB;
        f[2] = 0x90;
        f[3] = 0x00;
        // Byte 36 follows the 4-byte frame header and the 32 bytes of stereo side information,
        // where an Info header is expected.
        body?.CopyTo(f, 36);
        return f;
    }

    /// <summary>
    /// Puts the parts in file order: leading tag, Info frame, plain frames, trailing tag. Its name
    /// hides System.IO.File inside this class, which is why the tests spell that one out in full.
    /// </summary>
    private static byte[] File(int frames, bool id3, bool info, bool trailingTag)
    {
        var bytes = new List<byte>();
        if (id3)
        {
            bytes.AddRange("ID3"u8.ToArray());
            // Each size byte carries 7 bits, so 0, 0, 1, 0 means 1 * 128 + 0.
            bytes.AddRange([4, 0, 0, 0, 0, 1, 0]); // 128-byte tag body, written in 7-bit bytes
            bytes.AddRange(new byte[128]);
        }

        if (info)
        {
            // The four bytes after the name are flags, and the value 1 says that a frame count
            // follows.
            byte[] header = [(byte)'I', (byte)'n', (byte)'f', (byte)'o', 0, 0, 0, 1, 0, 0, 0x03, 0xE8]; // 1000 frames
            bytes.AddRange(Frame(header));
        }

        for (var i = 0; i < frames; i++)
        {
            bytes.AddRange(Frame());
        }

        if (trailingTag)
        {
            var tag = new byte[128];
            "TAG"u8.CopyTo(tag);
            bytes.AddRange(tag);
        }

        return bytes.ToArray();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_constant_rate_mp3_length_comes_from_its_audio_bytes(bool id3, bool trailingTag)
    {
        var path = Path.Combine(Path.GetTempPath(), $"cw-{Guid.NewGuid():N}.mp3");
        // By size, 400 * 417 bytes at 128 kbit/s last 10.425 s, while the exact length is 10.449
        // s. Both round to 10.4 at the one decimal compared.
        System.IO.File.WriteAllBytes(path, File(400, id3, info: false, trailingTag));
        try
        {
            // 400 frames of 1152 samples at 44.1 kHz: 10.45 s (the byte estimate is within a quarter per cent).
            Assert.Equal(400 * 1152 / 44100f, AudioClip.Load(path, streamed: true).length, 1);
        }
        finally
        {
            System.IO.File.Delete(path);
        }
    }

    [Fact]
    public void An_info_header_gives_the_exact_frame_count_and_other_bytes_give_no_length()
    {
        // The bytes hold only 20 plain frames, about half a second, so the expected 26.12 s can
        // come only from the count in the Info header.
        var withInfo = File(20, id3: true, info: true, trailingTag: false);
        Assert.Equal(1000 * 1152 / 44100f, Mp3Length.FromBytes(withInfo, withInfo.Length), 4);
        Assert.Equal(0f, Mp3Length.FromBytes("plain text, not audio"u8, 21));
        Assert.Equal(0f, Mp3Length.FromBytes([0xFF, 0xFB, 0xF0, 0x00, 0xFF, 0xFB], 6)); // bad bit rate index
        Assert.Equal(0f, Mp3Length.Read("/nonexistent/theme.mp3"));
    }
}
