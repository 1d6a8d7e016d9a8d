using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The generated sounds of the vehicle repair: three wrench clanks (one plays at random for a repaired part) and the
/// engine catching after the last part.
/// </summary>
public static class VehicleSounds
{
    /// <summary>The names of the repair clanks.</summary>
    public static readonly string[] RepairNames = ["vehicle_repair_1", "vehicle_repair_2", "vehicle_repair_3"];

    /// <summary>The sound of the finished repair.</summary>
    public const string RepairFinish = "vehicle_repair_finish";

    private const int Rate = AudioSynth.SampleRate;

    /// <summary>Every sound name with the code that makes it.</summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        for (var i = 0; i < RepairNames.Length; i++)
        {
            var variant = i;
            yield return new(RepairNames[i], n => Clank(n, variant));
        }

        yield return new(RepairFinish, EngineStart);
    }

    /// <summary>A metal clank: two inharmonic partials that ring briefly over a knock of noise; each variant a little higher.</summary>
    public static AudioClip Clank(string name, int variant)
    {
        var n = (int)(0.35f * Rate);
        return AudioClip.FromFill(name, n, 1, Rate, data =>
        {
            var pitch = 1f + variant * 0.12f;
            var state = 0x2545f491u + (uint)variant * 977u;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)Rate;
                var noise = AudioSynth.NextNoise(ref state);
                var ring = MathF.Sin(MathF.Tau * 1180f * pitch * t) * 0.5f + MathF.Sin(MathF.Tau * 2730f * pitch * t) * 0.3f;
                data[i] = (ring * MathF.Exp(-14f * t) + noise * MathF.Exp(-90f * t) * 0.6f) * 0.6f;
            }
        });
    }

    /// <summary>A starter's whirr that catches into a short, settling idle.</summary>
    public static AudioClip EngineStart(string name)
    {
        var n = (int)(1.6f * Rate);
        return AudioClip.FromFill(name, n, 1, Rate, data =>
        {
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)Rate;
                float sample;
                if (t < 0.5f)
                {
                    var crank = 0.5f + 0.5f * MathF.Sin(MathF.Tau * 9f * t);
                    sample = MathF.Sin(MathF.Tau * 140f * t) * crank * 0.35f;
                }
                else
                {
                    var u = t - 0.5f;
                    var rev = 40f + 30f * MathF.Exp(-3f * u);
                    var firing = 0.6f + 0.4f * MathF.Sin(MathF.Tau * rev * 0.25f * u);
                    sample = (MathF.Sin(MathF.Tau * rev * u) * 0.6f + MathF.Sin(MathF.Tau * rev * 2f * u) * 0.3f) * firing
                        * MathF.Min(1f, u * 20f) * MathF.Exp(-0.8f * u);
                }

                data[i] = sample * 0.6f;
            }
        });
    }
}
