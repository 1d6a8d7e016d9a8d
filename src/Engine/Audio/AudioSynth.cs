namespace Calderwynfield.Engine;

/// <summary>Shapes of a generated tone.</summary>
public enum Waveform { Sine, Square, Triangle, Sawtooth }

/// <summary>
/// A small synthesiser for sounds made in code: tones, sweeps, noise bursts and wood chops, with an attack and
/// release envelope so they start and end without clicks. Every clip is mono at <see cref="SampleRate"/>.
/// Noise is seeded, so the same call always makes the same clip.
/// </summary>
public static class AudioSynth
{
    /// <summary>Sample rate of generated clips.</summary>
    public const int SampleRate = 22050;

    /// <summary>A steady tone of <paramref name="frequency"/> Hz.</summary>
    public static AudioClip Tone(string name, float frequency, float duration, Waveform wave = Waveform.Sine,
        float volume = 0.5f, float attack = 0.005f, float release = 0.05f) =>
        Sweep(name, frequency, frequency, duration, wave, volume, attack, release);

    /// <summary>A tone whose pitch glides from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float duration, Waveform wave = Waveform.Sine,
        float volume = 0.5f, float attack = 0.005f, float release = 0.05f)
    {
        var n = Frames(duration);
        return AudioClip.FromFill(name, n, 1, SampleRate, data =>
        {
            var phase = 0.0;
            for (var i = 0; i < n; i++)
            {
                var t = n > 1 ? i / (float)(n - 1) : 0f;
                var hz = fromHz + (toHz - fromHz) * t;
                phase += hz / SampleRate;
                phase -= Math.Floor(phase);
                data[i] = Shape(wave, (float)phase) * volume * Envelope(i, n, attack, release);
            }
        });
    }

    /// <summary>A burst of noise that decays over its length; <paramref name="brightness"/> in (0, 1] opens a low-pass filter.</summary>
    public static AudioClip Noise(string name, float duration, float volume = 0.4f, float brightness = 1f,
        float decay = 6f, int seed = 1)
    {
        var n = Frames(duration);
        return AudioClip.FromFill(name, n, 1, SampleRate, data =>
        {
            var state = (uint)seed | 1u;
            var low = 0f;
            var k = Math.Clamp(brightness, 0.01f, 1f);
            for (var i = 0; i < n; i++)
            {
                low += (NextNoise(ref state) - low) * k;
                var t = i / (float)SampleRate;
                data[i] = low * volume * MathF.Exp(-decay * t) * Envelope(i, n, 0.002f, 0.02f);
            }
        });
    }

    /// <summary>An axe striking wood: a dark noise crack over a short low thump.</summary>
    public static AudioClip Chop(string name, float pitch = 1f, float volume = 0.8f, int seed = 7)
    {
        var duration = 0.25f;
        var n = Frames(duration);
        return AudioClip.FromFill(name, n, 1, SampleRate, data =>
        {
            var state = (uint)seed | 1u;
            var low = 0f;
            var phase = 0.0;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)SampleRate;
                low += (NextNoise(ref state) - low) * 0.35f;
                var crack = low * MathF.Exp(-38f * t);
                phase += 110.0 * pitch * (1.0 - 0.5 * t / duration) / SampleRate;
                var thump = MathF.Sin((float)(phase * 2 * Math.PI)) * MathF.Exp(-14f * t);
                data[i] = Math.Clamp((crack * 0.9f + thump * 0.6f) * volume, -1f, 1f) * Envelope(i, n, 0.001f, 0.03f);
            }
        });
    }

    /// <summary>A very short tick, for UI clicks.</summary>
    public static AudioClip Click(string name, float volume = 0.5f) =>
        Tone(name, 1800f, 0.03f, Waveform.Triangle, volume, 0.001f, 0.02f);

    /// <summary>Silence of the given length.</summary>
    public static AudioClip Silence(string name, float duration) => AudioClip.Create(name, Frames(duration), 1, SampleRate);

    /// <summary>The quiet tone used in place of a sound file that is missing.</summary>
    public static AudioClip Placeholder(string name) => Tone(name, 440f, 0.2f, Waveform.Sine, 0.15f);

    /// <summary>Clips one after another (mono clips of this synthesiser's rate).</summary>
    public static AudioClip Concat(string name, params AudioClip[] parts)
    {
        var total = 0;
        foreach (var p in parts)
        {
            Require(p);
            total += p.samples;
        }

        return AudioClip.FromFill(name, total, 1, SampleRate, data =>
        {
            var at = 0;
            foreach (var p in parts)
            {
                p.SampleSpan.CopyTo(data.AsSpan(at));
                at += p.samples;
            }
        });
    }

    /// <summary>Clips laid over each other from the start, summed and clamped; as long as the longest.</summary>
    public static AudioClip Mix(string name, params AudioClip[] parts)
    {
        var total = 0;
        foreach (var p in parts)
        {
            Require(p);
            total = Math.Max(total, p.samples);
        }

        return AudioClip.FromFill(name, total, 1, SampleRate, data =>
        {
            foreach (var p in parts)
            {
                var s = p.SampleSpan;
                for (var i = 0; i < s.Length; i++)
                {
                    data[i] += s[i];
                }
            }

            for (var i = 0; i < data.Length; i++)
            {
                data[i] = Math.Clamp(data[i], -1f, 1f);
            }
        });
    }

    private static void Require(AudioClip p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (!p.hasSamples || p.channels != 1 || p.frequency != SampleRate)
        {
            throw new ArgumentException($"Clip '{p.name}' is not a mono clip of the synthesiser's rate.");
        }
    }

    private static int Frames(float duration) =>
        float.IsFinite(duration) && duration > 0 ? Math.Max(1, (int)MathF.Round(duration * SampleRate)) : 0;

    private static float Shape(Waveform wave, float phase) => wave switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Waveform.Sawtooth => 2f * phase - 1f,
        _ => MathF.Sin(phase * 2f * MathF.PI),
    };

    private static float Envelope(int i, int n, float attack, float release)
    {
        var a = Math.Max(1, (int)(attack * SampleRate));
        var r = Math.Max(1, (int)(release * SampleRate));
        var g = 1f;
        if (i < a)
        {
            g = i / (float)a;
        }

        var fromEnd = n - 1 - i;
        if (fromEnd < r)
        {
            g = MathF.Min(g, fromEnd / (float)r);
        }

        return g;
    }

    /// <summary>The next value in [-1, 1] of a xorshift white-noise source kept in <paramref name="state"/> (never 0).</summary>
    public static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}
