namespace Calderwynfield.Engine;

/// <summary>One playing sound of a source: its main clip or a one-shot. The position is the engine's own clock.</summary>
internal sealed class AudioVoice(AudioClip clip, double position, bool loop, bool oneShot, float volumeScale)
{
    public readonly AudioClip Clip = clip;
    public readonly bool OneShot = oneShot;
    public readonly float VolumeScale = volumeScale;
    public double Position = position;
    public bool Loop = loop;
    public bool Paused;

    /// <summary>The back-end's id, or 0 when the back-end could not play it (the clock still runs).</summary>
    public int Handle;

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
