using Calderwynfield.Engine;

namespace Calderwynfield.TimberTruck;

/// <summary>The generated sound of the timber truck: a diesel idle that loops without a seam.</summary>
public static class TimberTruckSounds
{
    /// <summary>The engine's loop.</summary>
    public const string Engine = "timber_truck_engine";

    /// <summary>Length of the engine loop, seconds; every frequency in it repeats a whole number of times.</summary>
    public const float EngineLoopSeconds = 2f;

    /// <summary>Every sound name with the code that makes it.</summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        yield return new(Engine, EngineLoop);
    }

    /// <summary>
    /// A low rumble: a 36 Hz firing beat with its harmonics, pulsed twelve times a second like cylinders firing,
    /// over a little dark noise. The loop's frequencies all complete whole cycles, so it loops cleanly.
    /// </summary>
    public static AudioClip EngineLoop(string name)
    {
        const int rate = AudioSynth.SampleRate;
        var n = (int)(EngineLoopSeconds * rate);
        return AudioClip.FromFill(name, n, 1, rate, data =>
        {
            var state = 0x9e3779b9u;
            var low = 0f;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)rate;
                var firing = 0.55f + 0.45f * MathF.Pow(0.5f + 0.5f * MathF.Sin(MathF.Tau * 12f * t), 3f);
                var tone = MathF.Sin(MathF.Tau * 36f * t) * 0.6f + MathF.Sin(MathF.Tau * 72f * t) * 0.3f
                    + MathF.Sin(MathF.Tau * 108f * t) * 0.15f + MathF.Sin(MathF.Tau * 180f * t) * 0.05f;
                low += (AudioSynth.NextNoise(ref state) - low) * 0.08f;
                data[i] = (tone * firing + low * 0.8f) * 0.45f;
            }
        });
    }
}
