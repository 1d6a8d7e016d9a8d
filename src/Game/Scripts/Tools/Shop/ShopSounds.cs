/*
 * Pairs each sound name with a function that synthesises its clip by joining noise, sweep and tone
 * parts. Enumerating the pairs makes no audio; that happens when a caller invokes a function with
 * the name for the clip.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The generated sounds of the tools shop and the tool stands.</summary>
public static class ShopSounds
{
    public const string Upgrade1 = "shop_upgrade_1";
    public const string Upgrade2 = "shop_upgrade_2";
    public const string TakeTool = "stand_take_tool";

    /// <summary>Every sound name with the code that makes it.</summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        // The name passed in also prefixes the parts: shop_upgrade_1 gives shop_upgrade_1_rise and
        // shop_upgrade_1_ring.
        yield return new(Upgrade1, n => AudioSynth.Concat(n,
            AudioSynth.Sweep(n + "_rise", 420f, 880f, 0.18f, Waveform.Triangle, 0.45f),
            AudioSynth.Tone(n + "_ring", 1320f, 0.3f, Waveform.Sine, 0.4f, 0.002f, 0.25f)));
        yield return new(Upgrade2, n => AudioSynth.Concat(n,
            AudioSynth.Noise(n + "_whoosh", 0.12f, 0.25f, 0.3f, 12f, 5),
            AudioSynth.Sweep(n + "_rise", 520f, 1040f, 0.16f, Waveform.Sine, 0.45f),
            AudioSynth.Tone(n + "_ring", 1568f, 0.28f, Waveform.Sine, 0.35f, 0.002f, 0.22f)));
        yield return new(TakeTool, n => AudioSynth.Concat(n,
            AudioSynth.Noise(n + "_slide", 0.1f, 0.5f, 0.3f, 10f, 17),
            AudioSynth.Tone(n + "_knock", 180f, 0.12f, Waveform.Sine, 0.8f, 0.001f, 0.05f)));
    }
}
