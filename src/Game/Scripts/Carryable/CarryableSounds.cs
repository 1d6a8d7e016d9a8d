using Calderwynfield.Engine;

namespace Calderwynfield.Carryables;

/// <summary>The generated sounds of carried items: lifting onto the shoulder, the throw, and wood knocking on the ground.</summary>
public static class CarryableSounds
{
    public const string Pickup1 = "carry_pickup_1";
    public const string Pickup2 = "carry_pickup_2";
    public const string Throw = "carry_throw";
    public const string ImpactLog1 = "carry_impact_log_1";
    public const string ImpactLog2 = "carry_impact_log_2";
    public const string ImpactLog3 = "carry_impact_log_3";
    public const string ImpactBoard1 = "carry_impact_board_1";
    public const string ImpactBoard2 = "carry_impact_board_2";

    /// <summary>Every sound name with the code that makes it.</summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        // A rustle of bark and a soft thud as the item lands on the shoulder.
        yield return new(Pickup1, n => AudioSynth.Noise(n, 0.2f, 0.9f, 0.3f, 12f, 31));
        yield return new(Pickup2, n => AudioSynth.Noise(n, 0.22f, 0.9f, 0.25f, 11f, 57));
        // The swing of the throw: a dark whoosh.
        yield return new(Throw, n => AudioSynth.Noise(n, 0.3f, 1f, 0.12f, 5f, 11));
        // Logs knock low and hollow; sawn wood claps higher and drier.
        yield return new(ImpactLog1, n => AudioSynth.Chop(n, 0.55f, 0.8f, 3));
        yield return new(ImpactLog2, n => AudioSynth.Chop(n, 0.62f, 0.8f, 5));
        yield return new(ImpactLog3, n => AudioSynth.Chop(n, 0.7f, 0.8f, 9));
        yield return new(ImpactBoard1, n => AudioSynth.Chop(n, 1.2f, 0.7f, 13));
        yield return new(ImpactBoard2, n => AudioSynth.Chop(n, 1.35f, 0.7f, 17));
    }
}
