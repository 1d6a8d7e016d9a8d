/*
 * Checks the state machine that turns the timing of taps into swing bonuses and locks or unlocks
 * the hit input. The constructor records the controller's static events by name in one list, so a
 * test can compare both their order and their number. Tests play the part of the swing:
 * NotifySwingStarted, then NotifyRecoveryStarted, then an evaluation of the next input, with the
 * host stepped in between where time matters. Rhythm builds a controller with its own
 * configuration, which a test may edit.
 */
using Calderwynfield.Engine;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>The rhythm on a fixed clock: the window after a tapped swing, its bonuses, momentum, and the lock events.</summary>
public sealed class AxeRhythmTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly List<string> _events = new();

    public AxeRhythmTests()
    {
        AxeRhythmController.OnBlockHitRequested += () => _events.Add("block");
        AxeRhythmController.OnUnlockHitRequested += () => _events.Add("unlock");
        AxeRhythmController.OnPerfectWindowStarted += () => _events.Add("open");
        AxeRhythmController.OnPerfectWindowEnded += () => _events.Add("close");
        AxeRhythmController.OnPerfectHit += () => _events.Add("perfect");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Creates the configuration under a unique name and applies the optional edit to it; without
    /// an edit the configuration keeps its defaults, on which the numbers in these tests rest.
    /// </summary>
    private static AxeRhythmController Rhythm(Action<AxeRhythmConfig>? edit = null)
    {
        var rhythm = new GameObject("Rhythm").AddComponent<AxeRhythmController>();
        rhythm.Config = AssetDatabase.Create<AxeRhythmConfig>("rhythm" + Guid.NewGuid().ToString("N"), edit);
        return rhythm;
    }

    [Fact]
    public void A_tap_in_the_window_is_perfect_and_the_window_lasts_its_duration_with_each_event_once()
    {
        var rhythm = Rhythm();
        rhythm.NotifySwingStarted();
        // The second start comes while the input is already locked and must not raise a second
        // block event.
        rhythm.NotifySwingStarted();
        rhythm.NotifyRecoveryStarted();
        // With the default configuration the recovery unlocks the input and opens the window in
        // the same call, unlock first.
        Assert.Equal(["block", "unlock", "open"], _events);
        Assert.False(rhythm.IsHitInputLocked);

        var first = rhythm.EvaluateInputForNextSwing();
        Assert.True(first.IsPerfect);
        Assert.Equal(1.173f, first.PowerMultiplier, 4);
        Assert.Equal(1.0962f, first.SpeedMultiplier, 4);
        rhythm.NotifySwingStarted();
        // The perfect tap is announced before its window closes, and the new swing locks the input
        // last.
        Assert.Equal(["block", "unlock", "open", "perfect", "close", "block"], _events);

        // The window closes after 0.18 s; a tap after it is normal but keeps the momentum bonus.
        _events.Clear();
        rhythm.NotifyRecoveryStarted();
        // 17 frames make 0.17 s, just inside the window; two more make 0.19 s, just outside it.
        _host.StepFrames(17, 0.01f);
        Assert.True(rhythm.IsPerfectWindowOpen);
        _host.StepFrames(2, 0.01f);
        Assert.False(rhythm.IsPerfectWindowOpen);
        Assert.Equal(["unlock", "open", "close"], _events);
        var late = rhythm.EvaluateInputForNextSwing();
        Assert.False(late.IsPerfect);
        Assert.True(late.PowerMultiplier > 1f);
    }

    [Fact]
    public void Full_momentum_caps_the_bonus_it_decays_half_a_point_a_second_and_a_held_swing_clears_it()
    {
        var rhythm = Rhythm();
        // Each round is a perfect tap: open the window, evaluate, start the next swing. Fourteen
        // rounds go on past the point where momentum reaches 10, so the exact 10 below shows the
        // cap.
        for (var i = 0; i < 14; i++)
        {
            rhythm.NotifyRecoveryStarted();
            rhythm.EvaluateInputForNextSwing();
            rhythm.NotifySwingStarted();
        }

        Assert.Equal(10f, rhythm.CurrentMomentum);
        rhythm.NotifyRecoveryStarted();
        var full = rhythm.EvaluateInputForNextSwing();
        Assert.Equal(1.38f, full.PowerMultiplier, 4);
        Assert.Equal(1.242f, full.SpeedMultiplier, 4);

        // 100 frames are one second, so momentum falls from its cap by 0.5 to 9.5.
        _host.StepFrames(100, 0.01f);
        Assert.Equal(9.5f, rhythm.CurrentMomentum, 3);
        // A held button earns no bonus and also throws away the momentum built up by taps; the
        // steps after it show that the decay does not go below zero.
        var held = rhythm.EvaluateAutoHoldInputForNextSwing();
        Assert.Equal(AxeRhythmResult.Normal(1f, 1f, 0f), held);
        Assert.Equal(0f, rhythm.CurrentMomentum);
        _host.StepFrames(10, 0.01f);
        Assert.Equal(0f, rhythm.CurrentMomentum);
    }

    [Fact]
    public void A_premature_release_skips_the_next_window_but_unlocks_and_a_delay_keeps_the_lock_until_the_window()
    {
        var rhythm = Rhythm(c => c.PerfectWindowDelay = 0.1f);
        rhythm.NotifySwingStarted();
        rhythm.RegisterPrematureInputAttempt();
        rhythm.NotifyRecoveryStarted();
        // 0.3 s outlasts the delay of 0.1 s and a window of 0.18 s, so the closed flag alone would
        // prove little. The event list without an open is what shows the window was skipped.
        _host.StepFrames(30, 0.01f);
        Assert.False(rhythm.IsPerfectWindowOpen);
        Assert.False(rhythm.IsHitInputLocked);
        Assert.Equal(["block", "unlock"], _events);

        // The skip counts for one recovery only: this second swing gets its window again.
        rhythm.NotifySwingStarted();
        rhythm.NotifyRecoveryStarted();
        // With a delay the unlock waits for the window, so the input is still locked right after
        // the recovery starts and is free at 0.11 s.
        Assert.True(rhythm.IsHitInputLocked);
        _host.StepFrames(11, 0.01f);
        Assert.True(rhythm.IsPerfectWindowOpen);
        Assert.False(rhythm.IsHitInputLocked);
    }

    [Fact]
    public void With_the_window_not_unlocking_the_input_unlocks_at_the_start_of_the_recovery()
    {
        // With the default zero wait, both settings of this flag give the same event order; here
        // the unlock comes from the recovery itself and does not depend on the window.
        var rhythm = Rhythm(c => c.UnlockHitOnPerfectWindowStart = false);
        rhythm.NotifySwingStarted();
        rhythm.NotifyRecoveryStarted();
        Assert.False(rhythm.IsHitInputLocked);
        Assert.True(rhythm.IsPerfectWindowOpen);
        Assert.Equal(["block", "unlock", "open"], _events);
    }

    [Fact]
    public void Without_a_configuration_every_tap_is_plain_and_every_end_unlocks()
    {
        // No configuration is assigned, so the controller must fall back to multipliers of 1 and
        // no window, while the lock taken by the swing is still released.
        var rhythm = new GameObject("Bare").AddComponent<AxeRhythmController>();
        rhythm.NotifySwingStarted();
        rhythm.NotifyRecoveryStarted();
        Assert.Equal(AxeRhythmResult.Normal(1f, 1f, 0f), rhythm.EvaluateInputForNextSwing());
        Assert.False(rhythm.IsHitInputLocked);
        Assert.False(rhythm.IsPerfectWindowOpen);
        Assert.Equal(0f, rhythm.GetMomentumNormalized());
    }
}
