using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// The generated sounds of the chainsaw's places in the world: the idling motor of the saw on its pedestal (a loop
/// of whole cycles, so it repeats without a seam) and the fuel pouring in at the refuel station.
/// </summary>
public static class ChainsawStationSounds
{
    /// <summary>The pedestal's idling motor loop.</summary>
    public const string PedestalIdle = "chainsaw_pedestal_idle";

    /// <summary>The refuel station's pour.</summary>
    public const string Refuel = "chainsaw_refuel";

    /// <summary>Every sound name with the code that makes it.</summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        // 2 s at 50 Hz and 100 Hz: whole cycles; the rumble's noise has no decay and barely any edge.
        yield return new(PedestalIdle, n => AudioSynth.Mix(n,
            AudioSynth.Tone(n + "_motor", 50f, 2f, Waveform.Sawtooth, 0.32f, 0.0001f, 0.0001f),
            AudioSynth.Tone(n + "_rattle", 100f, 2f, Waveform.Square, 0.08f, 0.0001f, 0.0001f),
            AudioSynth.Noise(n + "_rumble", 2f, 0.25f, 0.08f, 0f, 57)));
        yield return new(Refuel, n => AudioSynth.Concat(n,
            AudioSynth.Click(n + "_cap", 0.35f),
            AudioSynth.Noise(n + "_pour", 0.8f, 0.4f, 0.25f, 2.5f, 61),
            AudioSynth.Tone(n + "_close", 660f, 0.08f, Waveform.Sine, 0.2f, 0.002f, 0.05f)));
    }
}
