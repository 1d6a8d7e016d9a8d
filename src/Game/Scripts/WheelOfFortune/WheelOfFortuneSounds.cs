using Calderwynfield.Engine;

namespace Calderwynfield.FortuneWheel;

/// <summary>
/// The generated sounds of the wheel of fortune: the lever's clunk, the pointer's ticks (three, played in turn), the
/// win's chime and the woosh of the prize leaving the chute. A file named after a sound replaces it.
/// </summary>
public static class WheelOfFortuneSounds
{
    public const string Lever = "wheel_lever";
    public const string Win = "wheel_win";
    public const string Woosh = "wheel_woosh";
    public const string PointerPrefix = "wheel_pointer_";

    /// <summary>The number of pointer ticks.</summary>
    public const int PointerVariants = 3;

    /// <summary>The name of pointer tick <paramref name="variant"/> (1-based).</summary>
    public static string Pointer(int variant) => PointerPrefix + variant;

    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        yield return new(Lever, n => AudioSynth.Mix(n, AudioSynth.Chop(n + "_crack", 0.7f, 0.7f, 31), AudioSynth.Tone(n + "_ratchet", 180f, 0.12f, Waveform.Square, 0.15f)));
        yield return new(Win, n => AudioSynth.Concat(n,
            AudioSynth.Tone(n + "_1", 784f, 0.12f, Waveform.Sine, 0.45f), AudioSynth.Tone(n + "_2", 988f, 0.12f, Waveform.Sine, 0.45f),
            AudioSynth.Tone(n + "_3", 1175f, 0.12f, Waveform.Sine, 0.45f), AudioSynth.Tone(n + "_4", 1568f, 0.45f, Waveform.Sine, 0.5f, 0.005f, 0.3f)));
        yield return new(Woosh, n => AudioSynth.Noise(n, 0.5f, 1.6f, 0.12f, 4f, 53));
        for (var i = 1; i <= PointerVariants; i++)
        {
            var pitch = 2200f + 250f * i;
            yield return new(Pointer(i), n => AudioSynth.Mix(n, AudioSynth.Click(n + "_click", 0.6f), AudioSynth.Tone(n + "_ping", pitch, 0.03f, Waveform.Triangle, 0.3f, 0.001f, 0.02f)));
        }
    }
}
