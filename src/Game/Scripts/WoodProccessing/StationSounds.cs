using Calderwynfield.Engine;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// The generated sounds of the processing stations: the machine's hum, the blade biting the wood, and the knocks,
/// whirs and chimes of the stations' steps.
/// </summary>
public static class StationSounds
{
    public const string MachineLoop = "station_machine_loop";
    public const string ContactLoop = "station_contact_loop";
    public const string InputCaptured = "station_input_captured";
    public const string ProcessingStarted = "station_processing_started";
    public const string OutputSpawned = "station_output_spawned";
    public const string InputDestroyed = "station_input_destroyed";
    public const string MoveToStorageStarted = "station_move_to_storage";
    public const string OutputPlacedAtExit = "station_output_placed_exit";
    public const string OutputPlacedToStorage = "station_output_placed_storage";
    public const string ProcessingFinished = "station_processing_finished";

    /// <summary>Length of the two loops, seconds; every frequency in them repeats a whole number of times.</summary>
    public const float LoopSeconds = 2f;

    /// <summary>Every sound name with the code that makes it.</summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        yield return new(MachineLoop, Hum);
        yield return new(ContactLoop, Bite);
        // Wood landing on the machine's steel: a low knock.
        yield return new(InputCaptured, n => AudioSynth.Chop(n, 0.6f, 0.7f, 23));
        // The motor winds up.
        yield return new(ProcessingStarted, n => AudioSynth.Sweep(n, 60f, 180f, 0.45f, Waveform.Sawtooth, 0.32f, 0.02f, 0.12f));
        yield return new(OutputSpawned, n => AudioSynth.Chop(n, 1.1f, 0.55f, 29));
        // Bark and chips falling away in the machine.
        yield return new(InputDestroyed, n => AudioSynth.Noise(n, 0.35f, 1f, 0.2f, 7f, 37));
        // The finished item slides off the table.
        yield return new(MoveToStorageStarted, n => AudioSynth.Noise(n, 0.4f, 1.2f, 0.1f, 4f, 41));
        yield return new(OutputPlacedAtExit, n => AudioSynth.Chop(n, 0.8f, 0.65f, 43));
        yield return new(OutputPlacedToStorage, n => AudioSynth.Chop(n, 0.72f, 0.7f, 47));
        // The motor runs down.
        yield return new(ProcessingFinished, n => AudioSynth.Sweep(n, 180f, 70f, 0.5f, Waveform.Sawtooth, 0.3f, 0.01f, 0.2f));
    }

    /// <summary>
    /// The machine's hum: a 50 Hz motor with its harmonics and a light ripple, over a little dark noise. Every
    /// frequency completes whole cycles in the loop, so it loops cleanly.
    /// </summary>
    public static AudioClip Hum(string name)
    {
        const int rate = AudioSynth.SampleRate;
        var n = (int)(LoopSeconds * rate);
        return AudioClip.FromFill(name, n, 1, rate, data =>
        {
            var state = 0x2545f491u;
            var low = 0f;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)rate;
                var ripple = 0.85f + 0.15f * MathF.Sin(MathF.Tau * 4f * t);
                var tone = MathF.Sin(MathF.Tau * 50f * t) * 0.5f + MathF.Sin(MathF.Tau * 100f * t) * 0.35f
                    + MathF.Sin(MathF.Tau * 150f * t) * 0.12f + MathF.Sin(MathF.Tau * 300f * t) * 0.05f;
                low += (AudioSynth.NextNoise(ref state) - low) * 0.05f;
                data[i] = (tone * ripple + low * 0.6f) * 0.4f;
            }
        });
    }

    /// <summary>
    /// The blade in the wood: bright rasping noise pulsed by the teeth (20 a second) over a 400 Hz whine; loops
    /// cleanly like the hum.
    /// </summary>
    public static AudioClip Bite(string name)
    {
        const int rate = AudioSynth.SampleRate;
        var n = (int)(LoopSeconds * rate);
        return AudioClip.FromFill(name, n, 1, rate, data =>
        {
            var state = 0x68e31da4u;
            var band = 0f;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)rate;
                band += (AudioSynth.NextNoise(ref state) - band) * 0.45f;
                var teeth = 0.6f + 0.4f * MathF.Pow(0.5f + 0.5f * MathF.Sin(MathF.Tau * 20f * t), 2f);
                var whine = MathF.Sin(MathF.Tau * 400f * t) * 0.25f + MathF.Sin(MathF.Tau * 800f * t) * 0.08f;
                data[i] = (band * teeth * 0.8f + whine) * 0.35f;
            }
        });
    }
}
