using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.Systems.Sound;

/// <summary>
/// The game's sounds made in code: UI ticks and chimes, footsteps for every kind of ground, the sounds of the
/// priority player and a soft background loop. Every clip is mono at <see cref="AudioSynth.SampleRate"/>, its
/// peak kept below full scale, and the same call always makes the same clip (noise is seeded).
/// </summary>
public static class SoundSynthesis
{
    private const int Rate = AudioSynth.SampleRate;

    /// <summary>Highest sample value of a generated one-shot.</summary>
    public const float OneShotPeak = 0.7f;

    /// <summary>Length of the background loop (s): four chords of four seconds.</summary>
    public const float MusicLoopSeconds = 16f;

    /// <summary>How many step variants each kind of ground has.</summary>
    public const int StepVariants = 4;

    /// <summary>A short, crisp tick for buttons.</summary>
    public static AudioClip Click(string name)
    {
        return Made(name, 0.045f, OneShotPeak * 0.8f, data =>
        {
            var noise = new Noise(11);
            for (var i = 0; i < data.Length; i++)
            {
                var t = i / (float)Rate;
                data[i] = MathF.Sin(Tau * 2300f * t) * MathF.Exp(-120f * t) * 0.8f + noise.Next() * MathF.Exp(-400f * t) * 0.5f;
            }
        });
    }

    /// <summary>A bright two-note chime for purchases and earnings.</summary>
    public static AudioClip Buy(string name)
    {
        return Made(name, 0.5f, OneShotPeak, data =>
        {
            AddBell(data, 0f, 987.8f, 0.6f, 14f);
            AddBell(data, 0.09f, 1318.5f, 0.8f, 8f);
        });
    }

    /// <summary>A rising four-note arpeggio that rings out, for the end of the tutorial.</summary>
    public static AudioClip FinishTutorial(string name)
    {
        return Made(name, 1.4f, OneShotPeak, data =>
        {
            float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
            for (var n = 0; n < notes.Length; n++)
            {
                AddBell(data, n * 0.13f, notes[n], n == notes.Length - 1 ? 1f : 0.7f, n == notes.Length - 1 ? 3.5f : 7f);
            }
        });
    }

    /// <summary>A quick upward sparkle for picking something up.</summary>
    public static AudioClip Collect(string name)
    {
        return Made(name, 0.35f, OneShotPeak * 0.9f, data =>
        {
            var phase = 0.0;
            for (var i = 0; i < data.Length; i++)
            {
                var t = i / (float)Rate;
                phase += (900.0 + 1400.0 * Math.Min(1.0, t / 0.12)) / Rate;
                data[i] = MathF.Sin((float)(phase * Tau)) * MathF.Exp(-9f * t) * 0.5f;
            }

            AddBell(data, 0.1f, 1760f, 0.6f, 10f);
        });
    }

    /// <summary>One footstep on <paramref name="surface"/>; <paramref name="variant"/> picks one of its takes.</summary>
    public static AudioClip Footstep(string name, SurfaceType surface, int variant)
    {
        var v = StepVoice.For(surface);
        // Each take differs a little in pitch, length and grain.
        var shift = 1f + 0.06f * ((variant % StepVariants) - 1.5f);
        return Made(name, v.Duration * (1f + 0.04f * (variant % 3)), OneShotPeak * 0.85f, data =>
        {
            var noise = new Noise(97 + (int)surface * 31 + variant * 7);
            var low = 0f;
            var gate = 1f;
            var phase = 0.0;
            var ring = 0.0;
            for (var i = 0; i < data.Length; i++)
            {
                var t = i / (float)Rate;
                low += (noise.Next() - low) * v.Brightness;
                if (i % 64 == 0)
                {
                    // Grainy grounds (snow, leaves, gravel) crunch: the noise comes in small random bursts.
                    gate = 1f - v.Grain * noise.Unit();
                }

                var rustle = low * gate * v.NoiseGain * MathF.Exp(-v.NoiseDecay * t);
                phase += v.ThumpHz * shift * (1.0 - 0.4 * t / v.Duration) / Rate;
                var thump = MathF.Sin((float)(phase * Tau)) * v.ThumpGain * MathF.Exp(-v.ThumpDecay * t);
                var tone = 0f;
                if (v.RingGain > 0f)
                {
                    ring += v.RingHz * shift / Rate;
                    var r = (float)(ring * Tau);
                    tone = (MathF.Sin(r) + 0.5f * MathF.Sin(r * 2.76f)) * v.RingGain * MathF.Exp(-v.RingDecay * t);
                }

                var attack = Math.Min(1f, t / 0.003f);
                data[i] = (rustle + thump + tone) * attack;
            }
        });
    }

    /// <summary>
    /// A soft, seamless background loop: a warm pad over four chords with a slow plucked arpeggio. Notes that ring
    /// past the end are folded onto the start, so the loop has no seam.
    /// </summary>
    public static AudioClip MusicLoop(string name)
    {
        return Made(name, MusicLoopSeconds, 0.5f, data =>
        {
            // A minor, F, C, G: root, third, fifth of each chord (Hz).
            float[][] chords =
            [
                [220f, 261.63f, 329.63f],
                [174.61f, 220f, 261.63f],
                [261.63f, 329.63f, 392f],
                [196f, 246.94f, 293.66f],
            ];
            const float chordSeconds = MusicLoopSeconds / 4f;
            for (var c = 0; c < chords.Length; c++)
            {
                var start = c * chordSeconds;
                foreach (var hz in chords[c])
                {
                    AddPad(data, start, chordSeconds + 1f, hz, 0.11f);
                    AddPad(data, start, chordSeconds + 1f, hz * 0.5f, 0.05f);
                }

                for (var step = 0; step < 8; step++)
                {
                    var hz = chords[c][step % 3] * (step % 4 == 3 ? 2f : 1f);
                    AddPluck(data, start + step * (chordSeconds / 8f), hz * 2f, 0.07f);
                }
            }
        });
    }

    /// <summary>A sound of the priority player for one kind of occasional event.</summary>
    public static AudioClip EventSound(string name, SoundEventType kind)
    {
        switch (kind)
        {
            case SoundEventType.Ambient:
            {
                // Two short bird chirps.
                return Made(name, 0.6f, OneShotPeak * 0.6f, data =>
                {
                    AddChirp(data, 0f, 3200f, 4200f, 0.09f);
                    AddChirp(data, 0.22f, 3400f, 4600f, 0.08f);
                });
            }
            case SoundEventType.Idle:
            {
                // A slow gust of wind in the trees.
                return Made(name, 2.5f, OneShotPeak * 0.5f, data =>
                {
                    var noise = new Noise(5);
                    var low = 0f;
                    for (var i = 0; i < data.Length; i++)
                    {
                        var t = i / (float)data.Length;
                        low += (noise.Next() - low) * (0.03f + 0.03f * MathF.Sin(t * MathF.PI));
                        data[i] = low * MathF.Sin(t * MathF.PI);
                    }
                });
            }
            case SoundEventType.Action:
                return Footstep(name, SurfaceType.Wood, 0);
            case SoundEventType.Success:
                return Buy(name);
            case SoundEventType.Failure:
            {
                return Made(name, 0.35f, OneShotPeak * 0.7f, data =>
                {
                    var phase = 0.0;
                    for (var i = 0; i < data.Length; i++)
                    {
                        var t = i / (float)Rate;
                        phase += (220.0 - 120.0 * t / 0.35) / Rate;
                        data[i] = (MathF.Sin((float)(phase * Tau)) + 0.3f * MathF.Sin((float)(phase * 3 * Tau))) * MathF.Exp(-4f * t);
                    }
                });
            }
            default:
            {
                return Made(name, 0.4f, OneShotPeak * 0.7f, data =>
                {
                    AddBell(data, 0f, 880f, 0.7f, 18f);
                    AddBell(data, 0.18f, 880f, 0.7f, 18f);
                });
            }
        }
    }

    private const float Tau = MathF.PI * 2f;

    /// <summary>A struck bell-like note: a sine with a touch of its octave, decaying exponentially.</summary>
    private static void AddBell(float[] data, float start, float hz, float gain, float decay)
    {
        var from = (int)(start * Rate);
        for (var i = from; i < data.Length; i++)
        {
            var t = (i - from) / (float)Rate;
            var env = MathF.Exp(-decay * t) * Math.Min(1f, t / 0.002f);
            data[i] += (MathF.Sin(Tau * hz * t) + 0.25f * MathF.Sin(Tau * hz * 2f * t)) * gain * env;
        }
    }

    private static void AddChirp(float[] data, float start, float fromHz, float toHz, float seconds)
    {
        var from = (int)(start * Rate);
        var n = (int)(seconds * Rate);
        var phase = 0.0;
        for (var k = 0; k < n && from + k < data.Length; k++)
        {
            var u = k / (float)n;
            phase += (fromHz + (toHz - fromHz) * u) / Rate;
            data[from + k] += MathF.Sin((float)(phase * Tau)) * MathF.Sin(u * MathF.PI);
        }
    }

    /// <summary>A soft sustained note with a slow rise and fall, folded round the end of the loop.</summary>
    private static void AddPad(float[] data, float start, float seconds, float hz, float gain)
    {
        var from = (int)(start * Rate);
        var n = (int)(seconds * Rate);
        for (var k = 0; k < n; k++)
        {
            var t = k / (float)Rate;
            var u = k / (float)n;
            var env = MathF.Sin(u * MathF.PI);
            env *= env;
            var s = MathF.Sin(Tau * hz * t) + 0.3f * MathF.Sin(Tau * hz * 2.001f * t) + 0.12f * MathF.Sin(Tau * hz * 3f * t);
            data[(from + k) % data.Length] += s * gain * env;
        }
    }

    /// <summary>A plucked note (triangle with a fast attack and a gentle decay), folded round the end of the loop.</summary>
    private static void AddPluck(float[] data, float start, float hz, float gain)
    {
        var from = (int)(start * Rate);
        var n = (int)(1.6f * Rate);
        for (var k = 0; k < n; k++)
        {
            var t = k / (float)Rate;
            var p = hz * t % 1f;
            var tri = 1f - 4f * MathF.Abs(p - 0.5f);
            var env = MathF.Exp(-3f * t) * Math.Min(1f, t / 0.004f) * Math.Min(1f, (n - k) / (0.05f * Rate));
            data[(from + k) % data.Length] += tri * gain * env;
        }
    }

    /// <summary>
    /// A clip of <paramref name="seconds"/> whose samples <paramref name="fill"/> writes, scaled so their peak is
    /// <paramref name="peak"/>, the first time they are needed (played or read): a sound never heard in a session
    /// costs neither its memory nor the time to make it.
    /// </summary>
    private static AudioClip Made(string name, float seconds, float peak, Action<float[]> fill) =>
        AudioClip.FromFill(name, Frames(seconds), 1, Rate, data =>
        {
            fill(data);
            Normalise(data, peak);
        });

    private static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    /// <summary>Scales the samples so their peak is <paramref name="peak"/>.</summary>
    private static void Normalise(float[] data, float peak)
    {
        var max = 0f;
        foreach (var s in data)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max > 0f)
        {
            var k = peak / max;
            for (var i = 0; i < data.Length; i++)
            {
                data[i] *= k;
            }
        }
    }

    /// <summary>A seeded white-noise source.</summary>
    private struct Noise(int seed)
    {
        private uint _state = (uint)seed * 2654435761u | 1u;

        /// <summary>A value in [-1, 1].</summary>
        public float Next() => Unit() * 2f - 1f;

        /// <summary>A value in [0, 1].</summary>
        public float Unit()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue;
        }
    }
}
