using Calderwynfield.Engine;

namespace Calderwynfield.River;

/// <summary>The river's generated sounds: the splash of wood landing in the water and the water's running loop.</summary>
public static class RiverSounds
{
    public const string Splash = "river_splash";
    public const string Ambient = "river_ambient_loop";

    /// <summary>Length of the running-water loop, seconds.</summary>
    public const float AmbientLoopSeconds = 3f;

    /// <summary>Every sound name with the code that makes it.</summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        // A bright slap of water over a low falling plop.
        yield return new(Splash, n => AudioSynth.Mix(n,
            AudioSynth.Noise(n + "_slap", 0.5f, 0.7f, 0.45f, 7f, 23),
            AudioSynth.Sweep(n + "_plop", 260f, 90f, 0.22f, Waveform.Sine, 0.45f, 0.003f, 0.12f)));
        // A soft, dark, steady rush: no decay, so the loop keeps its level.
        yield return new(Ambient, n => AudioSynth.Noise(n, AmbientLoopSeconds, 0.6f, 0.06f, 0f, 41));
    }
}
