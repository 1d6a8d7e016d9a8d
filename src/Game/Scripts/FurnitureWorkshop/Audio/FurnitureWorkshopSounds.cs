/*
 * Ties clip names to functions that synthesize the clips with AudioSynth. Generators hands out the
 * pairs lazily, and a clip is built only when a caller invokes the function with the name it
 * should bear. Variants count from 0 in code but from 1 in names.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The crafting sounds of the furniture workshop, made in code.</summary>
public static class FurnitureWorkshopSounds
{
    public const string RecipeStarted = "furniture_recipe_started";
    public const string KnockPrefix = "furniture_part_knock_";
    public const string InstalledPrefix = "furniture_part_installed_";
    public const string AssemblyCompleted = "furniture_assembly_completed";
    public const string MaterialChanged = "furniture_material_changed";
    public const string PolishingLoop = "furniture_polishing_loop";
    public const string StampSpriteChanged = "furniture_stamp_sprite_changed";
    public const string StampPlaced = "furniture_stamp_placed";
    public const string FinalCompleted = "furniture_final_completed";

    /// <summary>How many knock and install variants there are.</summary>
    public const int Variants = 3;

    /// <summary>
    /// Variant 0 gives furniture_part_knock_1; with three variants the names end in 1 to 3.
    /// </summary>
    public static string Knock(int variant) => KnockPrefix + (variant + 1);

    public static string Installed(int variant) => InstalledPrefix + (variant + 1);

    /// <summary>
    /// Yields 13 pairs: one for each single sound and two for each of the three variants.
    /// </summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        yield return new(RecipeStarted, n => AudioSynth.Sweep(n, 330f, 520f, 0.22f, Waveform.Triangle, 0.3f));
        for (var v = 0; v < Variants; v++)
        {
            // The lambdas run later, and a for loop has one variable for all rounds. Without this
            // copy, functions called after the loop would all see 3.
            var variant = v;
            // A wooden knock: a short dark crack over a low thump, a little higher for each variant.
            yield return new(Knock(v), n => AudioSynth.Chop(n, 1.6f + variant * 0.2f, 0.6f, 11 + variant));
            // A tap and a ring mixed into one clip. Both rise with the variant: the ring uses 620,
            // 690 and 760.
            yield return new(Installed(v), n => AudioSynth.Mix(n,
                AudioSynth.Chop(n + "_tap", 1.2f + variant * 0.15f, 0.55f, 23 + variant),
                AudioSynth.Tone(n + "_ring", 620f + variant * 70f, 0.12f, Waveform.Sine, 0.12f)));
        }

        // The tones follow one another, each with its own name derived from the clip's.
        yield return new(AssemblyCompleted, n => AudioSynth.Concat(n,
            AudioSynth.Tone(n + "_1", 523f, 0.12f, Waveform.Triangle, 0.3f),
            AudioSynth.Tone(n + "_2", 659f, 0.12f, Waveform.Triangle, 0.3f),
            AudioSynth.Tone(n + "_3", 784f, 0.22f, Waveform.Triangle, 0.3f)));
        yield return new(MaterialChanged, n => AudioSynth.Noise(n, 0.18f, 0.7f, 0.5f, 14f, 5));
        yield return new(PolishingLoop, n => AudioSynth.Noise(n, 1f, 0.5f, 0.6f, 0f, 9));
        yield return new(StampSpriteChanged, n => AudioSynth.Click(n, 0.4f));
        yield return new(StampPlaced, n => AudioSynth.Chop(n, 0.9f, 0.6f, 31));
        yield return new(FinalCompleted, n => AudioSynth.Concat(n,
            AudioSynth.Tone(n + "_1", 587f, 0.14f, Waveform.Sine, 0.35f),
            AudioSynth.Tone(n + "_2", 880f, 0.3f, Waveform.Sine, 0.35f)));
    }
}
