using Calderwynfield.Engine;

namespace Calderwynfield.Radio;

/// <summary>
/// The generated radio broadcast: three minutes of a light country tune at 120 beats a minute (drums, a walking
/// bass, strummed chords and a whistled melody), in sections that change key, so the radio does not sound like a
/// short loop. A file named <see cref="Broadcast"/> in the sounds folder replaces it.
/// </summary>
public static class RadioSounds
{
    /// <summary>The broadcast's track.</summary>
    public const string Broadcast = "radio_broadcast";

    /// <summary>Length of the generated track, seconds.</summary>
    public const float BroadcastSeconds = 180f;

    private const float BeatSeconds = 0.5f;
    private const int BeatsPerBar = 4;
    private const int BarsPerSection = 8;

    // The samples are made once per process, when the broadcast first plays; every clip of it shares them.
    private static float[]? _samples;

    /// <summary>Every sound name with the code that makes it.</summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        yield return new(Broadcast, BroadcastTrack);
    }

    /// <summary>The broadcast's track as a mono clip, composed when it first plays (three minutes take 16 MB).</summary>
    public static AudioClip BroadcastTrack(string name) =>
        AudioClip.FromGenerator(name, (int)(BroadcastSeconds * AudioSynth.SampleRate), 1, AudioSynth.SampleRate, static () => _samples ??= Compose());

    private static float[] Compose()
    {
        const int rate = AudioSynth.SampleRate;
        var data = new float[(int)(BroadcastSeconds * rate)];
        // Semitones above A (220 Hz) of each section's key, and each section's chord progression (scale degrees).
        int[] keys = [3, 3, 8, 8, 10, 5, 3, 0, 3, 8, 10, 3];
        int[][] progressions = [[0, 5, 3, 4], [0, 3, 4, 0], [5, 3, 0, 4], [0, 4, 5, 3]];
        int[] major = [0, 2, 4, 5, 7, 9, 11];
        int[] pentatonic = [0, 2, 4, 7, 9];
        var random = new Dice(20261227u);
        var bars = (int)(BroadcastSeconds / (BeatSeconds * BeatsPerBar));
        var melodyStep = 2;
        for (var bar = 0; bar < bars; bar++)
        {
            var section = bar / BarsPerSection;
            var key = keys[section % keys.Length];
            var progression = progressions[section % progressions.Length];
            var degree = progression[bar % progression.Length];
            var barStart = bar * BeatSeconds * BeatsPerBar;
            var root = key + major[degree];
            int[] triad = [root, root + Third(major, degree), root + major[(degree + 4) % 7] - major[degree] + ((degree + 4) >= 7 ? 12 : 0)];

            for (var beat = 0; beat < BeatsPerBar; beat++)
            {
                var t = barStart + beat * BeatSeconds;
                if (beat % 2 == 0)
                {
                    Kick(data, t);
                }
                else
                {
                    Snare(data, t, random);
                }

                Hat(data, t + BeatSeconds * 0.5f, random);

                // The bass walks root and fifth, an octave below the chords.
                var bassNote = beat % 2 == 0 ? triad[0] : triad[2];
                Pluck(data, t, Hz(bassNote - 12), BeatSeconds * 0.9f, 0.22f, 0.6f);

                // Strummed chords on the off-beats.
                for (var n = 0; n < triad.Length; n++)
                {
                    Pluck(data, t + BeatSeconds * 0.5f + n * 0.012f, Hz(triad[n] + 12), BeatSeconds * 0.45f, 0.07f, 0.35f);
                }
            }

            // The melody rests in the first bar of each section, so the key change breathes.
            if (bar % BarsPerSection == 0)
            {
                continue;
            }

            for (var eighth = 0; eighth < BeatsPerBar * 2; eighth++)
            {
                if (random.Unit() < 0.3)
                {
                    continue;
                }

                melodyStep = Math.Clamp(melodyStep + random.Between(-2, 3), 0, pentatonic.Length * 2 - 1);
                var note = key + 12 + pentatonic[melodyStep % pentatonic.Length] + 12 * (melodyStep / pentatonic.Length);
                var length = random.Unit() < 0.25 ? BeatSeconds : BeatSeconds * 0.5f;
                Whistle(data, barStart + eighth * BeatSeconds * 0.5f, Hz(note), (float)length * 0.95f, 0.09f);
            }
        }

        // A gentle limiter, then a fade at both ends so the loop point is soft.
        var peak = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = MathF.Tanh(data[i] * 1.4f);
            peak = MathF.Max(peak, MathF.Abs(data[i]));
        }

        var gain = peak > 0f ? 0.7f / peak : 1f;
        var fade = rate / 2;
        for (var i = 0; i < data.Length; i++)
        {
            var edge = Math.Min(i, data.Length - 1 - i);
            data[i] *= gain * (edge < fade ? edge / (float)fade : 1f);
        }

        return data;
    }

    private static int Third(int[] scale, int degree) => scale[(degree + 2) % 7] - scale[degree] + (degree + 2 >= 7 ? 12 : 0);

    private static float Hz(int semitonesAboveA3) => 220f * MathF.Pow(2f, semitonesAboveA3 / 12f);

    private static (int Start, int End) Span(float[] data, float start, float seconds)
    {
        var s = (int)(start * AudioSynth.SampleRate);
        var e = Math.Min(data.Length, s + (int)(seconds * AudioSynth.SampleRate));
        return (Math.Max(0, s), e);
    }

    /// <summary>A plucked string: a few harmonics under a quick decay.</summary>
    private static void Pluck(float[] data, float start, float hz, float seconds, float volume, float brightness)
    {
        var (s, e) = Span(data, start, seconds);
        for (var i = s; i < e; i++)
        {
            var t = (i - s) / (float)AudioSynth.SampleRate;
            var env = MathF.Min(1f, t * 400f) * MathF.Exp(-t * 5f / seconds) * MathF.Min(1f, (e - i) / 200f);
            var p = MathF.Tau * hz * t;
            data[i] += volume * env * (MathF.Sin(p) + brightness * 0.5f * MathF.Sin(2f * p) + brightness * 0.25f * MathF.Sin(3f * p));
        }
    }

    /// <summary>A whistled note: a pure tone with a slow vibrato, swelling in and out.</summary>
    private static void Whistle(float[] data, float start, float hz, float seconds, float volume)
    {
        var (s, e) = Span(data, start, seconds);
        var phase = 0f;
        for (var i = s; i < e; i++)
        {
            var t = (i - s) / (float)AudioSynth.SampleRate;
            var env = MathF.Min(1f, t * 30f) * MathF.Min(1f, (e - i) / 600f);
            phase += MathF.Tau * hz * (1f + 0.006f * MathF.Sin(MathF.Tau * 5.5f * t)) / AudioSynth.SampleRate;
            data[i] += volume * env * MathF.Sin(phase);
        }
    }

    private static void Kick(float[] data, float start)
    {
        var (s, e) = Span(data, start, 0.25f);
        var phase = 0f;
        for (var i = s; i < e; i++)
        {
            var t = (i - s) / (float)AudioSynth.SampleRate;
            phase += MathF.Tau * (50f + 90f * MathF.Exp(-t * 30f)) / AudioSynth.SampleRate;
            data[i] += 0.45f * MathF.Exp(-t * 14f) * MathF.Sin(phase);
        }
    }

    private static void Snare(float[] data, float start, Dice random)
    {
        var (s, e) = Span(data, start, 0.18f);
        for (var i = s; i < e; i++)
        {
            var t = (i - s) / (float)AudioSynth.SampleRate;
            var noise = random.Signed();
            data[i] += MathF.Exp(-t * 22f) * (0.14f * noise + 0.08f * MathF.Sin(MathF.Tau * 190f * t));
        }
    }

    private static void Hat(float[] data, float start, Dice random)
    {
        var (s, e) = Span(data, start, 0.05f);
        var last = 0f;
        for (var i = s; i < e; i++)
        {
            var t = (i - s) / (float)AudioSynth.SampleRate;
            var noise = random.Signed();
            // The difference of two noise samples keeps only the hiss.
            data[i] += 0.05f * MathF.Exp(-t * 80f) * (noise - last);
            last = noise;
        }
    }

    /// <summary>A small xorshift generator: the tune is the same on every run.</summary>
    private sealed class Dice(uint seed)
    {
        private uint _state = seed == 0 ? 0x9e3779b9u : seed;

        public float Unit()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) / (float)(1 << 24);
        }

        public float Signed() => Unit() * 2f - 1f;

        /// <summary>An integer from <paramref name="min"/> up to <paramref name="maxExclusive"/> − 1.</summary>
        public int Between(int min, int maxExclusive) => min + Math.Min(maxExclusive - min - 1, (int)(Unit() * (maxExclusive - min)));
    }
}
