using Calderwynfield.Engine;

namespace Calderwynfield.SpecialOrders;

/// <summary>The generated cues of special orders and the soft ticking that runs while an order's time counts down.</summary>
public static class SpecialOrderSounds
{
    public const string OrderAccepted = "special_order_accepted";
    public const string CarryableAccepted = "special_order_carryable_accepted";
    public const string CarryableRejected = "special_order_carryable_rejected";
    public const string OrderExpired = "special_order_expired";
    public const string OrderCompleted = "special_order_completed";
    public const string TimerLoop = "special_order_timer_loop";

    /// <summary>Every sound name with the code that makes it.</summary>
    public static IEnumerable<KeyValuePair<string, Func<string, AudioClip>>> Generators()
    {
        yield return new(OrderAccepted, n => AudioSynth.Concat(n,
            AudioSynth.Tone(n + "_a", 660f, 0.12f, Waveform.Sine, 0.35f),
            AudioSynth.Tone(n + "_b", 880f, 0.2f, Waveform.Sine, 0.35f)));
        yield return new(CarryableAccepted, n => AudioSynth.Tone(n, 1040f, 0.15f, Waveform.Triangle, 0.35f));
        yield return new(CarryableRejected, n => AudioSynth.Sweep(n, 320f, 180f, 0.18f, Waveform.Square, 0.2f));
        yield return new(OrderExpired, n => AudioSynth.Concat(n,
            AudioSynth.Tone(n + "_a", 440f, 0.2f, Waveform.Sine, 0.35f),
            AudioSynth.Tone(n + "_b", 330f, 0.35f, Waveform.Sine, 0.35f)));
        yield return new(OrderCompleted, n => AudioSynth.Concat(n,
            AudioSynth.Tone(n + "_a", 660f, 0.12f, Waveform.Sine, 0.35f),
            AudioSynth.Tone(n + "_b", 880f, 0.12f, Waveform.Sine, 0.35f),
            AudioSynth.Tone(n + "_c", 1320f, 0.3f, Waveform.Sine, 0.35f)));
        // One second: a quiet tick at its start, then silence, so that the loop ticks once a second.
        yield return new(TimerLoop, n => AudioSynth.Concat(n,
            AudioSynth.Tone(n + "_tick", 1800f, 0.05f, Waveform.Sine, 0.4f),
            AudioSynth.Silence(n + "_rest", 0.95f)));
    }
}
