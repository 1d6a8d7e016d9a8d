/*
 * StartVoice appends to one list in call order, and tests read it directly or through OneShots;
 * the other calls change nothing or return constants.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.SoundAndSettings;

/// <summary>A silent back-end that remembers every voice it was asked to start.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>
    /// Last handle issued: the first voice gets 1, the second 2.
    /// </summary>
    private int _next;

    public readonly record struct Started(AudioClip Clip, bool OneShot, bool Loop, double Position, float Gain);

    /// <summary>
    /// StopVoice removes nothing, so handle n stays at index n - 1 unless a caller edits the list.
    /// </summary>
    public List<Started> Voices { get; } = new();

    /// <summary>The one-shots started so far.</summary>
    public IEnumerable<Started> OneShots => Voices.Where(v => v.OneShot);

    public bool HasDevice => false;

    public int StartVoice(AudioClip clip, double position, bool loop, bool oneShot, AudioVoiceMix mix)
    {
        // Keeps the starting gain only; a later SetMix leaves the entry unchanged.
        Voices.Add(new Started(clip, oneShot, loop, position, mix.Gain));
        return ++_next;
    }

    public void SetMix(int voice, AudioVoiceMix mix)
    {
    }

    public void SetLoop(int voice, bool loop)
    {
    }

    public void Pause(int voice)
    {
    }

    public void Resume(int voice)
    {
    }

    public void Seek(int voice, double position)
    {
    }

    public void StopVoice(int voice)
    {
    }

    public void EndFrame()
    {
    }

    public float MeasureLength(AudioClip clip) => 0f;

    public void Shutdown()
    {
    }
}
