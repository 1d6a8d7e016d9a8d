namespace Calderwynfield.Engine;

/// <summary>What a back-end applies to one playing voice: final gain [0, 1], pan [-1 left, 1 right] and speed.</summary>
public readonly record struct AudioVoiceMix(float Gain, float Pan, float Pitch);

/// <summary>
/// The device side of audio. The engine keeps every source's logical state (playing, paused, position, loops,
/// 3D gain and pan) on its own clock and tells the back-end what to do with each voice; a back-end never decides
/// when a sound ends. Voice ids are positive and unique for the life of the back-end. All calls come from the
/// main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>True when sound reaches a device.</summary>
    bool HasDevice { get; }

    /// <summary>
    /// Starts a voice of <paramref name="clip"/> at <paramref name="position"/> seconds. One-shot voices always
    /// start at 0 and never loop. Returns the voice id, or 0 when the back-end cannot play it.
    /// </summary>
    int StartVoice(AudioClip clip, double position, bool loop, bool oneShot, AudioVoiceMix mix);

    /// <summary>Applies this frame's gain, pan and pitch.</summary>
    void SetMix(int voice, AudioVoiceMix mix);

    void SetLoop(int voice, bool loop);

    void Pause(int voice);

    void Resume(int voice);

    /// <summary>Moves a playing or paused voice to <paramref name="position"/> seconds.</summary>
    void Seek(int voice, double position);

    /// <summary>Stops a voice and frees what it holds; the id is not used again.</summary>
    void StopVoice(int voice);

    /// <summary>Runs once per frame after every voice was updated (refills streams).</summary>
    void EndFrame();

    /// <summary>Measures a file clip's length, when the back-end can; 0 otherwise.</summary>
    float MeasureLength(AudioClip clip);

    /// <summary>Frees every voice and closes the device.</summary>
    void Shutdown();
}
