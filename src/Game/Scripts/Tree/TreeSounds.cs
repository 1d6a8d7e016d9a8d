using Calderwynfield.Engine;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Tree;

/// <summary>
/// The generated sounds of a falling tree: the sharp crack as it starts to go, the creaking loop while it tilts, the
/// landing (rustling branches, then the heavy hit) and three takes of a branch or joint snapping.
/// </summary>
public static class TreeSounds
{
    public const string FallCrack = "tree_fall_crack";
    public const string FallCreakLoop = "tree_fall_creak_loop";
    public const string FallImpact = "tree_fall_impact";
    public const string BranchBreak1 = "tree_branch_break_1";
    public const string BranchBreak2 = "tree_branch_break_2";
    public const string BranchBreak3 = "tree_branch_break_3";

    /// <summary>The branch break takes, one picked at random per snap.</summary>
    public static IReadOnlyList<string> BranchBreakNames { get; } = [BranchBreak1, BranchBreak2, BranchBreak3];

    /// <summary>Every sound name with the code that makes it.</summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        yield return new(FallCrack, n => AudioSynth.Mix(n,
            AudioSynth.Noise(n + "_snap", 0.45f, 0.35f, 0.9f, 9f, 71),
            AudioSynth.Chop(n + "_split", 0.55f, 0.45f, 73),
            AudioSynth.Sweep(n + "_groan", 160f, 90f, 0.6f, Waveform.Sawtooth, 0.1f, 0.01f, 0.2f)));
        // Three groans of wood fibres giving way, each gliding down a little; the loop repeats them.
        yield return new(FallCreakLoop, n => AudioSynth.Concat(n,
            Creak(n + "_a", 210f, 170f, 0.45f, 79),
            Creak(n + "_b", 180f, 150f, 0.35f, 83),
            Creak(n + "_c", 230f, 160f, 0.5f, 89)));
        // The crown's rustle comes first; the heavy hit lands about 0.6 s in, with the shake signal.
        yield return new(FallImpact, n => AudioSynth.Concat(n,
            AudioSynth.Noise(n + "_rustle", 0.6f, 0.35f, 0.8f, 0.6f, 97),
            AudioSynth.Mix(n + "_hit",
                AudioSynth.Sweep(n + "_thud", 70f, 38f, 1.1f, Waveform.Sine, 0.5f, 0.002f, 0.5f),
                AudioSynth.Noise(n + "_crash", 1.2f, 0.3f, 0.18f, 3.5f, 101),
                AudioSynth.Noise(n + "_twigs", 0.8f, 0.1f, 1f, 5f, 103))));
        yield return new(BranchBreak1, n => Snap(n, 1.5f, 107));
        yield return new(BranchBreak2, n => Snap(n, 1.8f, 109));
        yield return new(BranchBreak3, n => Snap(n, 1.3f, 113));
    }

    /// <summary>Fills an audio configuration's clips with the generated sounds (those a file in Data/Sounds/ replaces included).</summary>
    public static void Assign(TreeAudioConfig config)
    {
        config.StartFallCrackClip = SoundLibrary.Get(FallCrack);
        config.FallingCrackLoopClip = SoundLibrary.Get(FallCreakLoop);
        config.FallImpactClip = SoundLibrary.Get(FallImpact);
        config.BranchBreakClips = BranchBreakNames.Select(name => (AudioClip?)SoundLibrary.Get(name)).ToArray();
    }

    private static AudioClip Creak(string name, float fromHz, float toHz, float duration, int seed) => AudioSynth.Mix(name,
        AudioSynth.Sweep(name + "_tone", fromHz, toHz, duration, Waveform.Sawtooth, 0.22f, 0.06f, 0.12f),
        AudioSynth.Sweep(name + "_under", fromHz * 0.5f, toHz * 0.5f, duration, Waveform.Triangle, 0.18f, 0.06f, 0.12f),
        AudioSynth.Noise(name + "_grit", duration, 0.12f, 0.3f, 1.5f, seed));

    private static AudioClip Snap(string name, float pitch, int seed) => AudioSynth.Mix(name,
        AudioSynth.Chop(name + "_crack", pitch, 0.55f, seed),
        AudioSynth.Noise(name + "_splinter", 0.3f, 0.3f, 1f, 14f, seed + 1));
}
