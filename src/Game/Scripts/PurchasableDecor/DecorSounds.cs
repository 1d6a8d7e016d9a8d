using Calderwynfield.Engine;

namespace Calderwynfield.PurchasableDecor;

/// <summary>
/// The generated sounds of the decorations, each a short loop that plays from a bought decoration: a crackling fire,
/// a trickling fountain and birdsong at the birdhouse. A file named after a sound replaces it.
/// </summary>
public static class DecorSounds
{
    public const string FireCrackle = "decor_fire_crackle";
    public const string FountainTrickle = "decor_fountain_trickle";
    public const string Birdsong = "decor_birdsong";

    private const int Rate = AudioSynth.SampleRate;

    /// <summary>Every sound name with the code that makes it.</summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        yield return new(FireCrackle, Fire);
        yield return new(FountainTrickle, Fountain);
        yield return new(Birdsong, Birds);
    }

    /// <summary>A low roar of burning wood with sharp pops scattered over it, three seconds long.</summary>
    public static AudioClip Fire(string name)
    {
        return Loop(name, 0.5f, data =>
        {
            var rng = new XorShiftRandom(4111);
            var low = 0f;
            for (var i = 0; i < data.Length; i++)
            {
                low += (rng.NextFloat() * 2f - 1f - low) * 0.03f;
                data[i] = low * 0.9f;
            }

            for (var pop = 0; pop < 20; pop++)
            {
                var at = (int)(rng.NextFloat() * (data.Length - Rate / 10));
                var loud = 0.25f + 0.35f * rng.NextFloat();
                var length = Rate / 40 + (int)(rng.NextFloat() * Rate / 40);
                for (var j = 0; j < length; j++)
                {
                    data[at + j] += (rng.NextFloat() * 2f - 1f) * loud * MathF.Exp(-j * 12f / length);
                }
            }
        });
    }

    /// <summary>Water falling into a basin: bright noise that swells and settles, three seconds long.</summary>
    public static AudioClip Fountain(string name)
    {
        return Loop(name, 0.35f, data =>
        {
            var rng = new XorShiftRandom(5003);
            var low = 0f;
            var high = 0f;
            for (var i = 0; i < data.Length; i++)
            {
                var t = i / (float)Rate;
                var noise = rng.NextFloat() * 2f - 1f;
                low += (noise - low) * 0.25f;
                high = noise - low;
                var swell = 0.75f + 0.15f * MathF.Sin(t * MathF.PI * 2f / 3f) + 0.1f * MathF.Sin(t * MathF.PI * 2f);
                data[i] = (low * 0.5f + high * 0.2f) * swell;
            }
        });
    }

    /// <summary>Two short chirping phrases of a small bird, with quiet between, three seconds long.</summary>
    public static AudioClip Birds(string name)
    {
        return Loop(name, 0.6f, data =>
        {
            var rng = new XorShiftRandom(6007);
            foreach (var start in (ReadOnlySpan<float>)[0.2f, 1.6f])
            {
                var at = start;
                var chirps = 3 + (int)(rng.NextFloat() * 3f);
                for (var c = 0; c < chirps; c++)
                {
                    var from = 2600f + rng.NextFloat() * 1200f;
                    var to = from + 900f * (rng.NextFloat() - 0.3f);
                    var length = 0.06f + rng.NextFloat() * 0.06f;
                    Chirp(data, at, length, from, to, 0.35f);
                    at += length + 0.05f + rng.NextFloat() * 0.05f;
                }
            }
        });
    }

    private static void Chirp(float[] data, float start, float length, float fromHz, float toHz, float volume)
    {
        var first = (int)(start * Rate);
        var n = (int)(length * Rate);
        var phase = 0.0;
        for (var i = 0; i < n && first + i < data.Length; i++)
        {
            var t = i / (float)n;
            phase += (fromHz + (toHz - fromHz) * t) / Rate;
            data[first + i] += MathF.Sin((float)(phase * 2.0 * Math.PI)) * volume * MathF.Sin(t * MathF.PI);
        }
    }

    /// <summary>
    /// Three seconds that <paramref name="fill"/> writes, scaled to <paramref name="peak"/>, their ends faded into each
    /// other so the loop has no click; made the first time the sound is needed, so one never heard costs neither
    /// memory nor time.
    /// </summary>
    private static AudioClip Loop(string name, float peak, Action<float[]> fill)
    {
        var fade = Rate / 20;
        return AudioClip.FromGenerator(name, 3 * Rate - fade, 1, Rate, () =>
        {
            var data = new float[3 * Rate];
            fill(data);
            for (var i = 0; i < fade; i++)
            {
                var w = i / (float)fade;
                data[i] = data[i] * w + data[data.Length - fade + i] * (1f - w);
            }

            Array.Resize(ref data, data.Length - fade);
            var max = 1e-6f;
            foreach (var v in data)
            {
                max = MathF.Max(max, MathF.Abs(v));
            }

            for (var i = 0; i < data.Length; i++)
            {
                data[i] = Math.Clamp(data[i] / max * peak, -1f, 1f);
            }

            return data;
        });
    }
}
