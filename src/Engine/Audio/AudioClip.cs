namespace Calderwynfield.Engine;

/// <summary>
/// A sound: either PCM samples in memory (generated in code or read from a WAV file) or a file that the audio
/// back-end streams or decodes itself. Samples are interleaved floats in [-1, 1].
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[]? _samples;
    private float _declaredLength;

    // A clip made on demand: its samples come from the generator at their first use; until then only their count
    // is known. Generated arrays may be shared by several clips, so a write copies them first.
    private Func<float[]>? _generate;
    private int _generatedLength;
    private bool _shared;

    private AudioClip(string name, int frequency, int channels)
    {
        this.name = name;
        this.frequency = frequency;
        this.channels = channels;
    }

    /// <summary>Length in seconds.</summary>
    public float length => hasSamples ? samples / (float)frequency : _declaredLength;

    /// <summary>Sample frames per channel (0 for a file clip whose length the back-end reports).</summary>
    public int samples => (_samples?.Length ?? (_generate is not null ? _generatedLength : 0)) / channels;

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int channels { get; }

    /// <summary>The file a back-end reads, for clips that are not held as samples; null for sample clips.</summary>
    public string? filePath { get; private set; }

    /// <summary>True when the back-end should stream the clip (music) rather than decode it whole.</summary>
    public bool streamed { get; private set; }

    /// <summary>True when the clip holds its samples in memory.</summary>
    public bool hasSamples => _samples is not null || _generate is not null;

    /// <summary>Whether the samples of a clip made on demand have been made (always true for other sample clips).</summary>
    public bool samplesMade => _samples is not null;

    /// <summary>Bumped whenever the samples change, so back-ends rebuild what they uploaded.</summary>
    internal int DataVersion { get; private set; }

    /// <summary>Creates a silent clip of <paramref name="lengthSamples"/> frames to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "A clip cannot have a negative length.");
        }

        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        }

        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), "The sample rate must be positive.");
        }

        return new AudioClip(name, frequency, channels) { _samples = new float[lengthSamples * channels] };
    }

    /// <summary>Wraps interleaved samples (taken as they are, not copied).</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        var clip = Create(name, 0, channels, frequency);
        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException("The sample count must be a whole number of frames.", nameof(interleaved));
        }

        clip._samples = interleaved;
        return clip;
    }

    /// <summary>
    /// A clip whose <paramref name="lengthSamples"/> frames are made only when first needed (played, read or
    /// written), by <paramref name="generate"/>: a long generated track costs neither its memory nor the time to make
    /// it until it plays. The array <paramref name="generate"/> returns may be shared with other clips (a cache of
    /// the samples): the clip never writes into it, a <see cref="SetData"/> works on its own copy. An array of
    /// another length than announced is cut or padded with silence.
    /// </summary>
    public static AudioClip FromGenerator(string name, int lengthSamples, int channels, int frequency, Func<float[]> generate)
    {
        ArgumentNullException.ThrowIfNull(generate);
        var clip = Create(name, 0, channels, frequency);
        clip._samples = null;
        clip._generate = generate;
        clip._generatedLength = lengthSamples * channels;
        return clip;
    }

    /// <summary>
    /// A clip of <paramref name="lengthSamples"/> frames whose samples <paramref name="fill"/> writes into a fresh
    /// silent array the first time they are needed (played, read or written), as <see cref="FromGenerator"/>: for
    /// sounds made in code, so that one never heard in a session costs neither its memory nor the time to make it.
    /// </summary>
    public static AudioClip FromFill(string name, int lengthSamples, int channels, int frequency, Action<float[]> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        var length = Math.Max(0, lengthSamples) * channels;
        return FromGenerator(name, lengthSamples, channels, frequency, () =>
        {
            var data = new float[length];
            fill(data);
            return data;
        });
    }

    /// <summary>The samples, made now for a clip made on demand; null for a file clip.</summary>
    private float[]? Data
    {
        get
        {
            if (_samples is null && _generate is { } generate)
            {
                _generate = null;
                var made = generate() ?? [];
                if (made.Length != _generatedLength)
                {
                    Array.Resize(ref made, _generatedLength);
                }

                _samples = made;
                _shared = true;
            }

            return _samples;
        }
    }

    /// <summary>
    /// A clip read from a file. WAV files are decoded into memory here; other formats (OGG, MP3) are handed to the
    /// back-end. Their length, for the clock that runs without a device, is <paramref name="lengthSeconds"/> when
    /// given, else read from the file's headers (OGG Vorbis, MP3); otherwise the back-end measures it.
    /// A missing or unreadable file gives a quiet placeholder tone and one warning, so the game keeps running.
    /// </summary>
    public static AudioClip Load(string path, bool streamed = false, float lengthSeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(path);
        var clipName = Path.GetFileNameWithoutExtension(path);
        if (!File.Exists(path))
        {
            Debug.LogWarning($"Audio file not found: '{path}'; a placeholder tone plays instead.");
            return AudioSynth.Placeholder(clipName);
        }

        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext == ".wav")
        {
            try
            {
                var wav = WavFile.Read(File.ReadAllBytes(path));
                var clip = FromSamples(clipName, wav.Samples, wav.Channels, wav.SampleRate);
                clip.filePath = path;
                clip.streamed = streamed;
                return clip;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
            {
                Debug.LogWarning($"Audio file '{path}' could not be read ({e.Message}); a placeholder tone plays instead.");
                return AudioSynth.Placeholder(clipName);
            }
        }

        return new AudioClip(clipName, 44100, 2)
        {
            filePath = path,
            streamed = streamed,
            _declaredLength = float.IsFinite(lengthSeconds) && lengthSeconds > 0 ? lengthSeconds
                : ext == ".ogg" ? OggVorbisLength.Read(path)
                : ext == ".mp3" ? Mp3Length.Read(path) : 0f,
        };
    }

    /// <summary>Copies samples into <paramref name="data"/> from frame <paramref name="offsetSamples"/>; false for file clips.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Data is not { } samples || offsetSamples < 0)
        {
            return false;
        }

        var start = offsetSamples * channels;
        var count = Math.Min(data.Length, Math.Max(0, samples.Length - start));
        Array.Copy(samples, start, data, 0, count);
        return true;
    }

    /// <summary>Writes samples from frame <paramref name="offsetSamples"/>; values are clamped to [-1, 1].</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Data is null || offsetSamples < 0)
        {
            return false;
        }

        if (_shared)
        {
            _samples = (float[])_samples!.Clone();
            _shared = false;
        }

        var start = offsetSamples * channels;
        var count = Math.Min(data.Length, Math.Max(0, _samples!.Length - start));
        for (var i = 0; i < count; i++)
        {
            var v = data[i];
            _samples[start + i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }

        DataVersion++;
        return true;
    }

    /// <summary>The samples themselves, for back-ends (not copied).</summary>
    internal ReadOnlySpan<float> SampleSpan => Data;

    /// <summary>Sets the length of a file clip once a back-end has measured it.</summary>
    internal void SetMeasuredLength(float seconds)
    {
        if (!hasSamples && float.IsFinite(seconds) && seconds > 0)
        {
            _declaredLength = seconds;
        }
    }
}
