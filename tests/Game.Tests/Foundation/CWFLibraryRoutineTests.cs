/*
 * Runs the library's coroutines on a runner object and steps the host frame by frame to pin when
 * each one acts, waits, stops or writes. Delays and countdowns are checked against game time,
 * number counting against frames, and slow motion through the time scale it changes. Results are
 * gathered in closures and lists, while the log shows which delayed calls ended before acting. A
 * routine's first step runs inside StartCoroutine, so several tests look at the result before any
 * frame has passed.
 */
using Calderwynfield.Engine;
using Calderwynfield.Functions;

namespace Calderwynfield.Game.Tests.Foundation;

public sealed class CWFLibraryRoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly RoutineHost _runner = RoutineHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Matches the whole message, so a line with a prefix such as AdsSystem is not counted under
    /// the default text.
    /// </summary>
    private int CantStartLines(string message = "action cant start") =>
        _host.Log.Count(l => l.Type == LogType.Log && l.Message == message);

    [Fact]
    public void A_delayed_call_of_zero_seconds_runs_on_the_next_frame_not_inside_the_start()
    {
        var calls = 0;

        _runner.StartCoroutine(CWFLibrary.DelayedCall(() => calls++, 0f));
        Assert.Equal(0, calls);

        _host.Step();
        Assert.Equal(1, calls);
        _host.StepFrames(3);
        Assert.Equal(1, calls);
        Assert.Equal(0, CantStartLines());
    }

    [Fact]
    public void A_delayed_call_waits_game_time_and_stands_still_while_the_time_scale_is_zero()
    {
        float? firedAt = null;
        // One frame runs first, so the start time is read from a clock that is already moving.
        _host.Step();
        var started = Time.time;
        _runner.StartCoroutine(CWFLibrary.DelayedCall(() => firedAt = Time.time, 2f));

        _host.RunFor(1.0);
        Time.timeScale = 0f; // the pause menu opens
        _host.RunFor(5.0);
        Assert.Null(firedAt);

        Time.timeScale = 1f;
        _host.RunFor(1.5);

        Assert.NotNull(firedAt);
        // 1 s before the pause and 1.5 s after it make 2.5 s of game time, enough for the 2 s
        // wait. The call may come up to one 60 Hz frame late, but the 5 paused seconds must not
        // count.
        Assert.InRange(firedAt!.Value - started, 2f - 1e-4f, 2f + 1f / 60f + 1e-4f);
    }

    [Fact]
    public void A_stopped_delayed_call_never_runs_and_logs_that_its_action_cant_start()
    {
        var calls = 0;
        var routine = _runner.StartCoroutine(CWFLibrary.DelayedCall(() => calls++, 1f));
        _host.RunFor(0.5);

        _runner.StopCoroutine(routine);
        _host.RunFor(2.0);

        Assert.Equal(0, calls);
        Assert.Equal(1, CantStartLines());
    }

    [Fact]
    public void A_delayed_call_dies_with_its_host_object()
    {
        var calls = 0;
        _runner.StartCoroutine(CWFLibrary.DelayedCall(() => calls++, 0.5f));

        // Switching the host object off ends the routine just as stopping it does, with the same
        // log line.
        _runner.gameObject.SetActive(false);
        _host.RunFor(1.0);

        Assert.Equal(0, calls);
        Assert.Equal(1, CantStartLines());
    }

    [Fact]
    public void DoAfterSeconds_is_the_delayed_call_with_its_own_release_line()
    {
        var calls = 0;
        _runner.StartCoroutine(_runner.DoAfterSeconds(() => calls++, 0.2f));
        // Adds 10 instead of 1, so a stopped call that ran anyway would show up in the total.
        var stopped = _runner.StartCoroutine(_runner.DoAfterSeconds(() => calls += 10, 0.2f, "AdsSystem"));

        _runner.StopCoroutine(stopped);
        _host.RunFor(0.5);

        Assert.Equal(1, calls);
        Assert.Equal(1, CantStartLines("AdsSystem action cant start"));
        Assert.Equal(0, CantStartLines());
    }

    [Fact]
    public void A_routine_cannot_be_reset()
    {
        var routine = CWFLibrary.DelayedCall(() => { }, 1f);

        Assert.Throws<NotSupportedException>(routine.Reset);
    }

    [Fact]
    public void Delayed_activation_changes_apply_after_the_wait_and_skip_a_destroyed_target()
    {
        var shown = new GameObject("shown");
        shown.SetActive(false);
        var hidden = new GameObject("hidden");
        var toggled = new GameObject("toggled");
        var gone = new GameObject("gone");
        var sound = new GameObject("sound").AddComponent<AudioSource>();
        var lostSound = new GameObject("lost-sound").AddComponent<AudioSource>();

        _runner.StartCoroutine(CWFLibrary.Activate(shown, 0.3f));
        _runner.StartCoroutine(CWFLibrary.Deactivate(hidden, 0.3f));
        _runner.StartCoroutine(CWFLibrary.ChangeActiveState(toggled, 0.3f, false));
        _runner.StartCoroutine(CWFLibrary.Deactivate(gone, 0.3f));
        _runner.StartCoroutine(CWFLibrary.ChangeAudioSource(sound, 0.3f, false));
        _runner.StartCoroutine(CWFLibrary.ChangeAudioSource(lostSound, 0.3f, false));
        // Both targets go while their waits are still pending, so the routines wake to find them
        // destroyed.
        EngineObject.Destroy(gone);
        EngineObject.Destroy(lostSound.gameObject);

        // The checks at 0.2 s and 0.4 s stand on either side of the 0.3 s wait, clear of frame
        // rounding.
        _host.RunFor(0.2);
        Assert.False(shown.activeSelf);
        Assert.True(hidden.activeSelf);
        Assert.True(sound.enabled);

        _host.RunFor(0.2);
        Assert.True(shown.activeSelf);
        Assert.False(hidden.activeSelf);
        Assert.False(toggled.activeSelf);
        Assert.False(sound.enabled);
        Assert.DoesNotContain(_host.Log, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void SlowMotion_eases_the_time_scale_down_holds_it_and_eases_it_back_to_exactly_one()
    {
        var scales = new List<float>();
        var steps = new List<float>();

        _runner.StartCoroutine(CWFLibrary.SlowMotion(1f, 0.2f));
        scales.Add(Time.timeScale);
        steps.Add(Time.fixedDeltaTime);
        // Ends when the scale is exactly 1 again; the cap of 400 frames keeps a routine that never
        // finishes from hanging the test. A good run takes about 120.
        for (var i = 0; i < 400 && (scales.Count < 2 || scales[^1] != 1f); i++)
        {
            _host.Step();
            scales.Add(Time.timeScale);
            steps.Add(Time.fixedDeltaTime);
        }

        // Each entry is the sign of the move from one sample to the next: entry i compares sample
        // i + 1 with sample i.
        var changes = scales.Zip(scales.Skip(1), (a, b) => b.CompareTo(a)).ToList();
        // Counting stops at the first rise, which keeps the closing fall to 1 out of the total.
        var downs = 1 + changes.TakeWhile(c => c <= 0).Count(c => c < 0); // the first step runs inside the start
        var lowest = scales.Min();
        var ups = changes.Count(c => c > 0);
        // The first sample at the lowest scale belongs to the last downward step, so it is not a
        // held frame.
        var held = scales.Count(s => s == lowest) - 1;

        Assert.Equal(27, downs);
        // 27 falls ending near 0.188 fit a factor of about 0.94 a step, since 0.94 to the 27th
        // power is 0.188.
        Assert.InRange(lowest, 0.187f, 0.189f);
        Assert.Equal(29, ups); // the ×1.06 steps; the final set to exactly 1 is a fall from ~1.019
        Assert.InRange(scales.Where((_, i) => i > 0 && changes[i - 1] > 0).Max(), 1.018f, 1.020f);
        // A held frame adds only 1/60 × 0.188 = 0.0031 s of game time, so 0.2 s takes about 64
        // frames.
        Assert.InRange(held * (1f / 60f) * lowest, 0.195f, 0.205f + 1f / 60f * lowest); // 0.2 s of game time
        Assert.Equal(1f, scales[^1]);
        Assert.Equal(0.02f, steps[^1]);
        // The physics step must shrink with the time scale, at 0.02 times its value; the last pair
        // is checked exactly above.
        Assert.All(scales.Zip(steps).SkipLast(1), p => Assert.Equal(p.First * 0.02f, p.Second, 1e-6f));
    }

    [Fact]
    public void ChangeNumberSmooth_closes_most_of_the_gap_first_and_lands_on_the_exact_value()
    {
        var texts = new List<string>();
        var routine = _runner.StartCoroutine(CWFLibrary.CountSmooth(() => true, texts.Add, 0f, 100f, 4));
        var frames = 0;
        while (texts.Count < 10 && frames++ < 50)
        {
            _host.Step();
        }

        // The steps are 26, 19, 15, 11, 8, 6, 5, 3 and 3, and the last one jumps the remaining 4
        // to land on the target.
        Assert.Equal(["26", "45", "60", "71", "79", "85", "90", "93", "96", "100"], texts);
        // The routine outlives its last text by one frame, and that frame writes nothing.
        Assert.True(routine!.IsRunning);
        _host.Step();
        Assert.False(routine.IsRunning);
        Assert.Equal(10, texts.Count);
    }

    [Fact]
    public void ChangeNumberSmooth_counts_down_and_keeps_stepping_while_the_time_scale_is_zero()
    {
        var texts = new List<string>();
        Time.timeScale = 0f;

        _runner.StartCoroutine(CWFLibrary.CountSmooth(() => true, texts.Add, 10f, 0f, 1));
        _host.StepFrames(3);

        Assert.Equal(["0"], texts);
    }

    /// <summary>
    /// 3725 s is 1 h 2 min 5 s, and the hour is dropped. 59.9996 rounds up to a full minute and
    /// must carry into it instead of showing 60 seconds.
    /// </summary>
    [Theory]
    [InlineData(90.5f, "01:30")]
    [InlineData(3725.4f, "02:05")]
    [InlineData(59.9996f, "01:00")]
    [InlineData(0.4f, "00:00")]
    [InlineData(600f, "10:00")]
    public void TimeToText_shows_minutes_of_the_hour_and_seconds_of_the_minute(float seconds, string expected) =>
        Assert.Equal(expected, CWFLibrary.FormatMinutesSeconds(seconds));

    [Fact]
    public void A_countdown_writes_inside_the_start_and_stops_at_the_first_frame_at_or_below_zero()
    {
        var texts = new List<string>();
        _runner.StartCoroutine(CWFLibrary.CountDown(() => true, texts.Add, CWFLibrary.FormatMinutesSeconds, 90.5f));
        Assert.Equal(["01:30"], texts);

        var whole = new List<string>();
        _host.Step(0.25f); // the start call's step uses the last frame's time
        var routine = _runner.StartCoroutine(CWFLibrary.CountDown(() => true, whole.Add, CWFLibrary.FormatWholeSeconds, 1f));
        _host.StepFrames(3, 0.25f);
        Assert.True(routine!.IsRunning);
        // Quarters are exact in binary, so the fourth frame finds exactly zero left and ends the
        // countdown without a text.
        _host.Step(0.25f);

        Assert.False(routine.IsRunning);
        Assert.Equal(["1", "1", "0", "0"], whole); // 1, 0.75, 0.5, 0.25 s left (halves to even)
    }

    [Fact]
    public void A_reloading_timer_writes_whole_seconds() =>
        Assert.Equal(["3", "2", "2", "0"], new[] { 2.6f, 2.4f, 1.5f, 0.5f }.Select(CWFLibrary.FormatWholeSeconds));

    [Fact]
    public void A_stopped_or_orphaned_countdown_writes_nothing_more()
    {
        var texts = new List<string>();
        var alive = true;
        var routine = _runner.StartCoroutine(CWFLibrary.CountDown(() => true, texts.Add, CWFLibrary.FormatWholeSeconds, 10f));
        // This countdown is never stopped; it must end by itself once its alive check turns false.
        _runner.StartCoroutine(CWFLibrary.CountDown(() => alive, _ => texts.Add("orphan"), CWFLibrary.FormatWholeSeconds, 10f));
        _host.Step();

        _runner.StopCoroutine(routine);
        alive = false;
        var written = texts.Count;
        _host.StepFrames(5);

        Assert.Equal(written, texts.Count);
    }
}
