using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// The generated sounds of the chainsaw in the hands: the idling motor and the roaring cut (both loops of whole
/// cycles, so they repeat without a seam) and the sputter of a motor out of fuel.
/// </summary>
public static class ChainsawSounds
{
    public const string Idle = "chainsaw_idle";
    public const string Cutting = "chainsaw_cutting";
    public const string NoFuel = "chainsaw_no_fuel";

    /// <summary>Every sound name with the code that makes it.</summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        // 2 s of 45, 90 and 135 Hz: whole cycles; the noise has no decay and barely any edge.
        yield return new(Idle, n => AudioSynth.Mix(n,
            AudioSynth.Tone(n + "_motor", 45f, 2f, Waveform.Sawtooth, 0.3f, 0.0001f, 0.0001f),
            AudioSynth.Tone(n + "_rattle", 90f, 2f, Waveform.Square, 0.07f, 0.0001f, 0.0001f),
            AudioSynth.Tone(n + "_valve", 135f, 2f, Waveform.Triangle, 0.05f, 0.0001f, 0.0001f),
            AudioSynth.Noise(n + "_rumble", 2f, 0.2f, 0.1f, 0f, 127)));
        // The motor at full throttle and the chain tearing through wood.
        yield return new(Cutting, n => AudioSynth.Mix(n,
            AudioSynth.Tone(n + "_motor", 120f, 2f, Waveform.Sawtooth, 0.3f, 0.0001f, 0.0001f),
            AudioSynth.Tone(n + "_whine", 240f, 2f, Waveform.Square, 0.08f, 0.0001f, 0.0001f),
            AudioSynth.Tone(n + "_chain", 600f, 2f, Waveform.Triangle, 0.05f, 0.0001f, 0.0001f),
            AudioSynth.Noise(n + "_chips", 2f, 0.35f, 0.6f, 0f, 131)));
        // Three dying coughs and the click of the dead motor.
        yield return new(NoFuel, n => AudioSynth.Concat(n,
            AudioSynth.Tone(n + "_cough1", 60f, 0.12f, Waveform.Sawtooth, 0.4f, 0.005f, 0.06f),
            AudioSynth.Silence(n + "_gap1", 0.08f),
            AudioSynth.Tone(n + "_cough2", 50f, 0.12f, Waveform.Sawtooth, 0.3f, 0.005f, 0.06f),
            AudioSynth.Silence(n + "_gap2", 0.1f),
            AudioSynth.Tone(n + "_cough3", 40f, 0.1f, Waveform.Sawtooth, 0.2f, 0.005f, 0.06f),
            AudioSynth.Click(n + "_dead", 0.35f)));
    }
}
