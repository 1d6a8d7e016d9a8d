using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The generated hit sounds of the axe: three takes of a blade biting into wood, a crack over a dull thud.</summary>
public static class AxeSounds
{
    public const string Hit1 = "axe_hit_1";
    public const string Hit2 = "axe_hit_2";
    public const string Hit3 = "axe_hit_3";

    /// <summary>The hit sounds in the order they play.</summary>
    public static IReadOnlyList<string> HitNames { get; } = [Hit1, Hit2, Hit3];

    /// <summary>Every sound name with the code that makes it.</summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        yield return new(Hit1, n => AudioSynth.Chop(n, 0.9f, 0.85f, 13));
        yield return new(Hit2, n => AudioSynth.Chop(n, 0.98f, 0.85f, 17));
        yield return new(Hit3, n => AudioSynth.Chop(n, 0.84f, 0.85f, 19));
    }
}
