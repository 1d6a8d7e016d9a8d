/*
 * Pairs each sound name with a function that synthesises its clip. Generators is a lazy iterator,
 * and the functions it yields do their work only when called with a name, so enumerating the pairs
 * builds no audio. The name arrays group the variants of one sound; nothing ties them to the
 * generator list, so a new variant has to be added in both places.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>The house's generated sounds: wood knocked into place, a refusal, a stage and the whole house finished, and the door's creaks.</summary>
public static class HouseConstructionSounds
{
    public const string Accepted1 = "house_construction_accepted_1";
    public const string Accepted2 = "house_construction_accepted_2";
    public const string Accepted3 = "house_construction_accepted_3";
    public const string Rejected = "house_construction_rejected";
    public const string StageCompleted = "house_construction_stage_completed";
    public const string HouseCompleted = "house_construction_house_completed";
    public const string DoorCreak1 = "house_door_creak_1";
    public const string DoorCreak2 = "house_door_creak_2";

    public static readonly string[] AcceptedNames = [Accepted1, Accepted2, Accepted3];

    public static readonly string[] DoorCreakNames = [DoorCreak1, DoorCreak2];

    /// <summary>Every sound name with the code that makes it.</summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        // The three knocks share one recipe and differ in their numbers: the second argument steps
        // down through 1.15, 1.0 and 0.9, and the last one is different for each.
        yield return new(Accepted1, n => AudioSynth.Chop(n, 1.15f, 0.55f, 21));
        yield return new(Accepted2, n => AudioSynth.Chop(n, 1.0f, 0.55f, 22));
        yield return new(Accepted3, n => AudioSynth.Chop(n, 0.9f, 0.6f, 23));
        yield return new(Rejected, n => AudioSynth.Sweep(n, 320f, 190f, 0.22f, Waveform.Triangle, 0.35f));
        // Parts are joined in the order listed, and each takes its name from n plus its own
        // suffix, so no two parts of the clip share a name.
        yield return new(StageCompleted, n => AudioSynth.Concat(n,
            AudioSynth.Chop(n + "_knock_1", 1.1f, 0.6f, 31),
            AudioSynth.Silence(n + "_gap", 0.08f),
            AudioSynth.Chop(n + "_knock_2", 0.95f, 0.65f, 32),
            AudioSynth.Silence(n + "_gap_2", 0.08f),
            AudioSynth.Mix(n + "_chord",
                AudioSynth.Tone(n + "_root", 440f, 0.5f, Waveform.Sine, 0.3f),
                AudioSynth.Tone(n + "_fifth", 659f, 0.5f, Waveform.Sine, 0.22f))));
        yield return new(HouseCompleted, n => AudioSynth.Concat(n,
            AudioSynth.Tone(n + "_1", 392f, 0.18f, Waveform.Triangle, 0.3f),
            AudioSynth.Tone(n + "_2", 494f, 0.18f, Waveform.Triangle, 0.3f),
            AudioSynth.Tone(n + "_3", 587f, 0.18f, Waveform.Triangle, 0.3f),
            AudioSynth.Mix(n + "_chord",
                AudioSynth.Tone(n + "_root", 392f, 0.9f, Waveform.Sine, 0.3f),
                AudioSynth.Tone(n + "_third", 494f, 0.9f, Waveform.Sine, 0.25f),
                AudioSynth.Tone(n + "_fifth", 784f, 0.9f, Waveform.Sine, 0.2f))));
        // The noise repeats the squeal's 0.55, as the second creak's does its 0.6, so change the
        // two together. This squeal goes up from 610 to 780, the other down from 720 to 540.
        yield return new(DoorCreak1, n => AudioSynth.Mix(n,
            AudioSynth.Sweep(n + "_squeal", 610f, 780f, 0.55f, Waveform.Sawtooth, 0.26f, 0.05f, 0.15f),
            AudioSynth.Noise(n + "_grain", 0.55f, 0.15f, 0.3f, 3f, 41)));
        yield return new(DoorCreak2, n => AudioSynth.Mix(n,
            AudioSynth.Sweep(n + "_squeal", 720f, 540f, 0.6f, Waveform.Sawtooth, 0.26f, 0.05f, 0.15f),
            AudioSynth.Noise(n + "_grain", 0.6f, 0.15f, 0.3f, 3f, 42)));
    }
}
