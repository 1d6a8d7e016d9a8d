using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The grindstone's sounds, made in code.</summary>
public static class AxeSharpeningSounds
{
    /// <summary>The loop of steel on the turning stone.</summary>
    public const string GrindLoop = "axe_grind_loop";

    /// <summary>Length of the loop, seconds; its tones repeat a whole number of times in it.</summary>
    public const float GrindLoopSeconds = 1f;

    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        yield return new(GrindLoop, MakeGrindLoop);
    }

    /// <summary>
    /// A hiss of bright noise with a high whine, rasping eight times a second as the blade catches the stone's grit.
    /// </summary>
    public static AudioClip MakeGrindLoop(string name)
    {
        const int rate = AudioSynth.SampleRate;
        var n = (int)(GrindLoopSeconds * rate);
        return AudioClip.FromFill(name, n, 1, rate, data =>
        {
            var state = 0x2545f491u;
            var previous = 0f;
            var bright = 0f;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)rate;
                var white = AudioSynth.NextNoise(ref state);
                // A first difference keeps the highs: the hiss of grit rather than a rumble.
                bright += ((white - previous) - bright) * 0.5f;
                previous = white;
                var rasp = 0.65f + 0.35f * MathF.Sin(MathF.Tau * 8f * t);
                var whine = MathF.Sin(MathF.Tau * 2400f * t) * 0.12f + MathF.Sin(MathF.Tau * 3600f * t) * 0.05f;
                data[i] = (bright * 0.35f * rasp + whine * rasp) * 0.7f;
            }
        });
    }
}
