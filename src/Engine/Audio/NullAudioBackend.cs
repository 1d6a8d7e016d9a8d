namespace Calderwynfield.Engine;

/// <summary>
/// The silent back-end used without a sound device (tests, CI, machines without a sound card). Sources still keep
/// their logical state on the engine's clock; this back-end only hands out voice ids and counts what it was told.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private int _nextVoice;
    private readonly HashSet<int> _live = new();

    /// <inheritdoc />
    public bool HasDevice => false;

    /// <summary>Voices started since creation (main voices and one-shots).</summary>
    public int VoicesStarted { get; private set; }

    /// <summary>Voices playing or paused now.</summary>
    public int LiveVoices => _live.Count;

    /// <summary>The last mix applied to each live voice.</summary>
    public Dictionary<int, AudioVoiceMix> Mixes { get; } = new();

    /// <inheritdoc />
    public int StartVoice(AudioClip clip, double position, bool loop, bool oneShot, AudioVoiceMix mix)
    {
        var id = ++_nextVoice;
        VoicesStarted++;
        _live.Add(id);
        Mixes[id] = mix;
        return id;
    }

    /// <inheritdoc />
    public void SetMix(int voice, AudioVoiceMix mix)
    {
        if (_live.Contains(voice))
        {
            Mixes[voice] = mix;
        }
    }

    /// <inheritdoc />
    public void SetLoop(int voice, bool loop)
    {
    }

    /// <inheritdoc />
    public void Pause(int voice)
    {
    }

    /// <inheritdoc />
    public void Resume(int voice)
    {
    }

    /// <inheritdoc />
    public void Seek(int voice, double position)
    {
    }

    /// <inheritdoc />
    public void StopVoice(int voice)
    {
        _live.Remove(voice);
        Mixes.Remove(voice);
    }

    /// <inheritdoc />
    public void EndFrame()
    {
    }

    /// <inheritdoc />
    public float MeasureLength(AudioClip clip) => 0f;

    /// <inheritdoc />
    public void Shutdown()
    {
        _live.Clear();
        Mixes.Clear();
    }
}
