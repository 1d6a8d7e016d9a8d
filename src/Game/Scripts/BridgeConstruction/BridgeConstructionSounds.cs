using Calderwynfield.Engine;

namespace Calderwynfield.BridgeConstruction;

/// <summary>The generated cue of the finished bridge: three hammer knocks on timber, then a rising chord.</summary>
public static class BridgeConstructionSounds
{
    public const string Completed = "bridge_construction_completed";

    /// <summary>Every sound name with the code that makes it.</summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        yield return new(Completed, n => AudioSynth.Concat(n,
            AudioSynth.Chop(n + "_knock_1", 1.1f, 0.6f, 11),
            AudioSynth.Silence(n + "_gap_1", 0.08f),
            AudioSynth.Chop(n + "_knock_2", 1.0f, 0.6f, 12),
            AudioSynth.Silence(n + "_gap_2", 0.08f),
            AudioSynth.Chop(n + "_knock_3", 0.9f, 0.7f, 13),
            AudioSynth.Silence(n + "_gap_3", 0.1f),
            AudioSynth.Mix(n + "_chord",
                AudioSynth.Tone(n + "_root", 392f, 0.6f, Waveform.Sine, 0.3f),
                AudioSynth.Tone(n + "_third", 494f, 0.6f, Waveform.Sine, 0.25f),
                AudioSynth.Tone(n + "_fifth", 587f, 0.6f, Waveform.Sine, 0.25f))));
    }
}
