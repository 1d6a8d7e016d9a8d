/*
 * Checks what the player sees, hears and touches at the grindstone, without playing the mini-game
 * itself. The constructor builds one grindstone and steps a frame; the tests then call its wheel,
 * presentation or screen component directly. Time moves in frames of 0.01 s through Run, and many
 * checks sit one or two frames on either side of a limit. A presentation state passes through two
 * stages: it must first last 0.08 s to be confirmed, and only then do the sparks switch and the
 * loop's pitch and volume start moving towards their targets.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.Tools.Sharpening;

/// <summary>The grindstone's wheel, its sparks and grinding loop, and the sharpening screen's one-finger input.</summary>
public sealed class GrindstonePresentationTests : IDisposable
{
    private const float Dt = 0.01f;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly AxeSharpeningMiniGame _stone;

    public GrindstonePresentationTests()
    {
        var config = AssetDatabase.Create<AxeSharpeningConfig>("Sharpening-" + Guid.NewGuid().ToString("N"));
        _stone = GrindstoneBuilder.Build((Transform?)null, config);
        _host.Step(Dt);
    }

    public void Dispose() => _host.Dispose();

    private AxeSharpeningGrindstoneController Wheel => _stone.Grindstone!;

    private AxeSharpeningPresentationController Presentation => _stone.Presentation!;

    /// <summary>
    /// Rounds instead of cutting off, since a float division such as 0.49 / 0.01 may land just
    /// below the whole number and lose a frame.
    /// </summary>
    private void Run(float seconds) => _host.StepFrames((int)MathF.Round(seconds / Dt), Dt);

    [Fact]
    public void The_wheel_reaches_full_speed_in_05_s_and_runs_down_from_it_in_about_067_s()
    {
        var wheel = Wheel.WheelVisual!;
        var rest = wheel.localRotation;
        Wheel.StartSpinning();
        // 49 frames are still short of full speed, and the fiftieth must reach 360 exactly.
        Run(0.49f);
        Assert.True(Wheel.CurrentAngularSpeed < 360f);
        Run(0.01f);
        Assert.Equal(360f, Wheel.CurrentAngularSpeed, 3);
        Assert.NotEqual(rest, wheel.localRotation);

        Wheel.StopSpinning();
        Assert.False(Wheel.IsSpinningRequested);
        // The two checks are one frame apart, so the run-down has to end between 0.66 and 0.67 s,
        // at exactly zero and not below.
        Run(0.66f);
        Assert.True(Wheel.CurrentAngularSpeed > 0f);
        Run(0.01f);
        Assert.Equal(0f, Wheel.CurrentAngularSpeed);
        var stopped = wheel.localRotation;
        Run(0.1f);
        Assert.Equal(stopped, wheel.localRotation);

        Wheel.StartSpinning();
        Run(0.2f);
        // No frame runs before the check, so the speed must drop to zero within the call.
        Wheel.StopImmediately();
        Assert.Equal(0f, Wheel.CurrentAngularSpeed);
    }

    [Fact]
    public void A_state_shorter_than_008_s_never_reaches_the_sparks_or_the_sound()
    {
        Presentation.SetPresentationState(AxeSharpeningZone.Ideal, true);
        // One frame short of the 0.08 s. The new state then replaces the waiting one, and the 0.5
        // s that follow show that the old one does not turn up late.
        Run(0.07f);
        Presentation.SetPresentationState(AxeSharpeningZone.None, false);
        Run(0.5f);
        Assert.False(Presentation.IdealAngleSparks!.isEmitting);
        Assert.Equal(0f, Presentation.TargetVolume);
        Assert.False(Presentation.GrindLoopSource!.isPlaying);

        Presentation.SetPresentationState(AxeSharpeningZone.Ideal, true);
        Run(0.09f);
        Assert.True(Presentation.IdealAngleSparks.isEmitting);
    }

    /// <summary>
    /// The last two rows share the same visual zone and volume. Only the wrong-angle sparks tell
    /// them apart: on while moving, off without movement.
    /// </summary>
    [Theory]
    [InlineData(AxeSharpeningZone.Ideal, true, AxeSharpeningZone.Ideal, 1.12f, 1f)]
    [InlineData(AxeSharpeningZone.Valid, true, AxeSharpeningZone.Valid, 1f, 0.8f)]
    [InlineData(AxeSharpeningZone.None, true, AxeSharpeningZone.None, 1f, 0f)]   // a wrong angle throws sparks but is silent
    [InlineData(AxeSharpeningZone.Ideal, false, AxeSharpeningZone.None, 1f, 0f)] // no movement: nothing at all
    public void Each_confirmed_state_plays_one_kind_of_sparks_and_sets_the_loops_pitch_and_volume(AxeSharpeningZone zone, bool moving,
        AxeSharpeningZone visual, float pitch, float volume)
    {
        Presentation.SetPresentationState(zone, moving);
        Run(0.1f);
        Assert.Equal(visual, Presentation.CurrentVisualZone);
        // Reads the targets, which are set on confirmation; the loop's actual pitch and volume
        // take longer to get there.
        Assert.Equal((pitch, volume), (Presentation.TargetPitch, Presentation.TargetVolume));
        Assert.Equal(moving && zone == AxeSharpeningZone.Ideal, Presentation.IdealAngleSparks!.isEmitting);
        Assert.Equal(moving && zone == AxeSharpeningZone.Valid, Presentation.ValidAngleSparks!.isEmitting);
        Assert.Equal(moving && zone == AxeSharpeningZone.None, Presentation.WrongAngleSparks!.isEmitting);
    }

    [Fact]
    public void The_loop_slews_its_pitch_at_35_and_its_volume_at_3_a_second_and_stops_once_silent()
    {
        var loop = Presentation.GrindLoopSource!;
        Presentation.SetPresentationState(AxeSharpeningZone.Ideal, true);
        Run(0.09f);
        Assert.True(loop.isPlaying);
        // Sampled just after confirmation because the pitch only has 0.12 to climb, about 0.034 s
        // at 3.5 a second. A later sample would reach the target within the next two frames and
        // spoil the sum.
        var (pitch, volume) = (loop.pitch, loop.volume);
        Run(0.02f);
        Assert.Equal(pitch + 3.5f * 0.02f, loop.pitch, 4);
        Assert.Equal(volume + 3f * 0.02f, loop.volume, 4);
        Run(0.5f);
        Assert.Equal((1.12f, 1f), (loop.pitch, loop.volume));

        // From ideal to a wrong angle while moving: the ideal sparks give way to the wrong-angle ones and the loop fades out.
        Presentation.SetPresentationState(AxeSharpeningZone.None, true);
        Run(0.09f);
        Assert.True(Presentation.WrongAngleSparks!.isEmitting);
        Assert.False(Presentation.IdealAngleSparks!.isEmitting);
        // 0.09 + 0.28 − 0.08 = 0.29 s of fading at 3 a second leaves a little volume. Another 0.06
        // s passes the third of a second that a full fade takes.
        Run(0.28f);
        Assert.True(loop.isPlaying && loop.volume > 0.001f);
        Run(0.06f);
        Assert.False(loop.isPlaying);
        Assert.Equal(0f, loop.volume);

        Presentation.SetPresentationState(AxeSharpeningZone.Valid, true);
        Run(0.3f);
        // Stopping skips the slewing: pitch 1, volume 0 and no sparks must hold without another
        // frame.
        Presentation.StopPresentation();
        Assert.False(loop.isPlaying);
        Assert.Equal((1f, 0f), (loop.pitch, loop.volume));
        Assert.False(Presentation.ValidAngleSparks!.isEmitting);
    }

    [Fact]
    public void The_screen_follows_one_finger_ignores_a_second_and_ends_the_hold_when_it_is_switched_off()
    {
        // Works on a copy of the screen. The search includes inactive objects, and the copy is
        // switched on and stepped before use.
        var ui = EngineObject.Instantiate(_stone.GetComponentInChildren<AxeSharpeningMiniGameUI>(true)!);
        ui.gameObject.SetActive(true);
        _host.Step(Dt);
        var events = new List<string>();
        ui.OnPointerHoldStarted += () => events.Add("start");
        ui.OnPointerHoldEnded += () => events.Add("end");
        ui.OnSwipeDelta += d => events.Add($"swipe {d.X} {d.Y}");
        PointerEventData Finger(int id, float dy = 0f) => new(null) { pointerId = id, delta = new Vector2(0f, dy) };

        // Finger 4 owns the hold until it ends. The press, drag and release of finger 5 must leave
        // no event, or its release would end the other finger's hold.
        ui.OnPointerDown(Finger(4));
        ui.OnPointerDown(Finger(5));
        ui.OnDrag(Finger(5, 9f));
        ui.OnPointerUp(Finger(5));
        ui.OnDrag(Finger(4, 3f));
        Assert.Equal(["start", "swipe 0 3"], events);
        Assert.True(ui.IsPointerDown);

        ui.gameObject.SetActive(false);
        Assert.Equal(["start", "swipe 0 3", "end"], events);
        Assert.False(ui.IsPointerDown);
        Assert.Equal(AxeSharpeningMiniGameUI.NoActivePointerId, ui.ActivePointerId);
        // The release arrives after the hold has already ended, so it must not raise a second end.
        ui.OnPointerUp(Finger(4));
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void The_hints_start_hidden_and_read_their_texts_from_the_sharpen_tutorial_keys()
    {
        var ui = EngineObject.Instantiate(_stone.GetComponentInChildren<AxeSharpeningMiniGameUI>(true)!);
        ui.gameObject.SetActive(true);
        _host.Step(Dt);
        Assert.False(ui.HowToRotateHint!.activeSelf || ui.HowToMoveHint!.activeSelf);
        // Compares with the looked-up text rather than fixed wording, so the test does not depend
        // on the language in use.
        Assert.Equal(Localization.Get("Sharpen_Tutorial_HowToRotate"), ui.HowToRotateText!.text);
        Assert.Equal(Localization.Get("Sharpen_Tutorial_HowToMove"), ui.HowToMoveText!.text);
        // Each call shows its own hint and also hides the other, so the two are never asked for
        // separately here.
        ui.ShowRotateTutorial();
        Assert.True(ui.HowToRotateHint.activeSelf && !ui.HowToMoveHint!.activeSelf);
        ui.ShowMoveTutorial();
        Assert.True(!ui.HowToRotateHint.activeSelf && ui.HowToMoveHint.activeSelf);
    }
}
