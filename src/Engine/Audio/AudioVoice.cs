namespace Calderwynfield.Engine;

/// <summary>
/// One playing sound of a source: its main clip or a one-shot. The position is the engine's own clock. Voices are
/// kept for reuse once they end (a footstep every half second would otherwise leave one behind each time).
/// </summary>
internal sealed class AudioVoice
{
    private const int MaxPooled = 64;

    private static readonly Stack<AudioVoice> Pool = new();

    static AudioVoice() => EngineReset.Register(static () => Pool.Clear());

    private AudioVoice()
    {
        Clip = null!;
    }

    public AudioClip Clip { get; private set; }

    public bool OneShot { get; private set; }

    public float VolumeScale { get; private set; }

    public double Position;
    public bool Loop;
    public bool Paused;

    /// <summary>The back-end's id, or 0 when the back-end could not play it (the clock still runs).</summary>
    public int Handle;

    /// <summary>A voice for <paramref name="clip"/>, reused when one is free.</summary>
    public static AudioVoice Rent(AudioClip clip, double position, bool loop, bool oneShot, float volumeScale)
    {
        var v = Pool.Count > 0 ? Pool.Pop() : new AudioVoice();
        v.Clip = clip;
        v.Position = position;
        v.Loop = loop;
        v.OneShot = oneShot;
        v.VolumeScale = volumeScale;
        v.Paused = false;
        v.Handle = 0;
        return v;
    }

    /// <summary>Gives an ended voice back (its back-end voice already stopped); it must not be used again.</summary>
    public static void Return(AudioVoice v)
    {
        v.Clip = null!;
        v.Handle = 0;
        if (Pool.Count < MaxPooled)
        {
            Pool.Push(v);
        }
    }

    /// <summary>Advances by <paramref name="seconds"/> of clip time; false once a non-looping voice has ended.</summary>
    public bool Advance(double seconds)
    {
        if (Paused)
        {
            return true;
        }

        var length = (double)Clip.length;
        Position += seconds;
        if (Position < length)
        {
            return true;
        }

        if (Loop && length > 0)
        {
            Position %= length;
            return true;
        }

        return false;
    }
}
