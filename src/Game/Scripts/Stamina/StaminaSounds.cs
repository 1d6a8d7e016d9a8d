using Calderwynfield.Engine;

namespace Calderwynfield.Stamina;

/// <summary>The generated sound of the stamina station: a long swallow of kvass with a bright clink after it.</summary>
public static class StaminaSounds
{
    public const string Refill = "stamina_refill";

    /// <summary>Every sound name with the code that makes it.</summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        yield return new(Refill, n => AudioSynth.Concat(n,
            AudioSynth.Noise(n + "_pour", 0.35f, 0.35f, 0.4f, 8f, 23),
            AudioSynth.Sweep(n + "_gulp", 180f, 120f, 0.12f, Waveform.Sine, 0.45f),
            AudioSynth.Sweep(n + "_gulp2", 170f, 110f, 0.12f, Waveform.Sine, 0.4f),
            AudioSynth.Tone(n + "_clink", 1320f, 0.18f, Waveform.Sine, 0.25f, 0.002f, 0.15f)));
    }
}
