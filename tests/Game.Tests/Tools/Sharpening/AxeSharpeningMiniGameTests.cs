/*
 * Plays the grindstone mini-game by hand through a SharpeningRig, from entry to exit, and checks
 * the numbers behind it. The constructor makes the save system first, then Rig sets how many
 * teaching entries the save has already counted and builds the rig on the shared host. A test
 * enters, presses the finger, drags and steps frames, then reads the zone, tilt, offset, movement
 * energy or axe condition. Throughout, one pixel of drag is 0.12° of tilt vertically or 0.0025 of
 * cross offset horizontally, and dragging left raises the offset. Restoring needs a held finger, a
 * tilt inside a band and enough movement energy at the same time.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Tools.Sharpening;

/// <summary>The grindstone's mini-game: entry, the axe's flight, the tilt bands, movement energy, restore rates, the hints and the completion.</summary>
public sealed class AxeSharpeningMiniGameTests : SaveSystemFixture
{
    /// <summary>
    /// The same save that the mini-game counts its teaching entries in, so tests can set it up
    /// before entry and read it afterwards.
    /// </summary>
    private readonly SaveSystem _save;

    public AxeSharpeningMiniGameTests()
    {
        _save = CreateSaveSystem();
        Host.Step();
    }

    private SharpeningRig Rig(float condition = 0.5f, bool hints = false)
    {
        // The hint runs in the first entries of a save; most tests play as a player who has seen it.
        _save.Data.Tools.AxeSharpeningMiniGameTutorialSessionCount = hints ? 0 : 3;
        // The count is set before the rig is built and entered. At 3 the hints stay off and both
        // drag directions work from the first frame.
        return new SharpeningRig(Host, condition);
    }

    /// <summary>Holds the finger and tilts the blade by <paramref name="pixelsUp"/> of upward drag (from the start tilt of 30°).</summary>
    private static void HoldAndTilt(SharpeningRig rig, float pixelsUp)
    {
        // The finger goes down before the drag, as input counts only while it is held. 250 pixels
        // take 250 × 0.12 = 30° off the start tilt and reach 0°, while 100 pixels leave 18°.
        rig.Down();
        rig.Drag(0f, pixelsUp);
        rig.Step();
    }

    [Fact]
    public void A_full_axe_is_refused_with_the_thought_and_a_missing_axe_silently()
    {
        var thoughts = new List<ThoughtTypes>();
        GlobalEventsManager.OnThought += thoughts.Add;
        var rig = Rig(condition: 1f);
        Assert.False(rig.Enter());
        Assert.Contains(Host.Log, l => l.Message == "[AxeSharpeningMiniGame] Вход запрещён: топор уже полностью восстановлен.");
        Assert.Equal([ThoughtTypes.OnTryToSharpFullAxe], thoughts);
        Assert.False(MiniGame.HasActiveMiniGame);

        // The second refusal has another cause and must add no thought, so the list still holds
        // just the one from the full axe.
        rig.Game.SetPreparedAxe(null);
        Assert.False(rig.Game.TryToEnterMiniGame());
        Assert.Contains(Host.Log, l => l.Message == "[AxeSharpeningMiniGame] Вход запрещён: активный топор отсутствует.");
        Assert.Single(thoughts);
    }

    [Fact]
    public void The_axe_flies_to_the_stone_in_035_s_and_the_exit_button_in_mid_flight_puts_it_back_at_once()
    {
        var rig = Rig();
        var start = rig.Axe.transform.position;
        var seat = rig.Game.SharpenPoseRoot!;
        Assert.True(rig.Enter());
        Assert.True(rig.Axe.IsControlledByMiniGame && rig.Axe.IsBusy);
        // 0.2 s of the 0.35 s flight: the axe must be clearly away from both its start and the
        // seat, which rules out a jump.
        rig.Run(0.2f);
        var between = rig.Axe.transform.position;
        Assert.True(Vector3.Distance(between, start) > 0.1f && Vector3.Distance(between, seat.position) > 0.1f);
        // 0.36 s in total, one frame past the flight. On arrival the axe becomes a child of the
        // seat with no offset.
        rig.Run(0.16f);
        Assert.Same(seat, rig.Axe.transform.parent);
        Assert.Equal(Vector3.Zero, rig.Axe.transform.localPosition);
        Assert.False(rig.Game.IsAttaching);
        rig.Ui.ExitButton!.onClick.Invoke();
        Assert.Same(rig.Hand, rig.Axe.transform.parent);

        // Again, leaving half-way through the flight.
        rig.Axe.ConditionController!.SetCondition(0.5f);
        Assert.True(rig.Enter());
        rig.Run(0.1f);
        Assert.True(rig.Game.IsAttaching);
        rig.Ui.ExitButton!.onClick.Invoke();
        Assert.Same(rig.Hand, rig.Axe.transform.parent);
        // The axe must be back in the hand at its own local offset, not merely under the right
        // parent.
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0f, 0.3f), rig.Axe.transform.localPosition) < 1e-5f, rig.Axe.transform.localPosition.ToString());
        Assert.True(Vector3.Distance(start, rig.Axe.transform.position) < 1e-4f);
        Assert.False(rig.Game.IsActive || rig.Game.IsAttaching);
        Assert.False(rig.Axe.IsControlledByMiniGame || rig.Axe.IsBusy);
        // Takes the time since entry to 0.4 s, past the 0.35 s of the flight. A flight still
        // running would have put the axe on the seat by now.
        rig.Run(0.3f);
        Assert.Same(rig.Hand, rig.Axe.transform.parent); // the stopped flight does not come back
    }

    /// <summary>
    /// The sign of the tilt does not matter. Exactly 6° is still ideal and exactly 20° still valid,
    /// and 0.01° more falls into the next zone.
    /// </summary>
    [Theory]
    [InlineData(6f, AxeSharpeningZone.Ideal)]
    [InlineData(-6f, AxeSharpeningZone.Ideal)]
    [InlineData(6.01f, AxeSharpeningZone.Valid)]
    [InlineData(20f, AxeSharpeningZone.Valid)]
    [InlineData(-20f, AxeSharpeningZone.Valid)]
    [InlineData(20.01f, AxeSharpeningZone.None)]
    [InlineData(30f, AxeSharpeningZone.None)]
    public void The_bands_are_inclusive(float tilt, AxeSharpeningZone zone) =>
        Assert.Equal(zone, new AxeSharpeningConfig().ZoneOf(tilt));

    /// <summary>
    /// The last figure is the restore per second. Dragging 50 pixels down would give 30 + 6 = 36°,
    /// which is held at 30° and so lies outside both bands.
    /// </summary>
    [Theory]
    [InlineData(84f, AxeSharpeningZone.Valid, 0.08f)]   // 30° − 84 × 0.12 = 19.92°
    [InlineData(83f, AxeSharpeningZone.None, 0f)]       // 20.04°: nothing
    [InlineData(250f, AxeSharpeningZone.Ideal, 0.2f)]   // 0°
    [InlineData(-50f, AxeSharpeningZone.None, 0f)]      // dragging down tilts further: held at the 30° limit
    public void An_upward_drag_lowers_the_tilt_and_the_band_sets_the_restore_rate_in_condition_units(float pixelsUp, AxeSharpeningZone zone,
        float perSecond)
    {
        var rig = Rig();
        rig.EnterAndSettle();
        HoldAndTilt(rig, pixelsUp);
        Assert.Equal(zone, rig.Game.CurrentZone);
        Assert.InRange(rig.Game.TargetTiltAngle, -30f, 30f);
        var before = rig.Condition;
        rig.Stroke(50);
        // The 50 frames of the stroke last 0.5 s, so the ideal case expects 0.2 × 0.5 = 0.1 and
        // the valid one 0.08 × 0.5 = 0.04.
        Assert.Equal(perSecond * 0.5f, rig.Condition - before, 3);
    }

    [Fact]
    public void Without_the_finger_or_without_movement_nothing_is_restored()
    {
        var rig = Rig();
        rig.EnterAndSettle();
        HoldAndTilt(rig, 250f);
        // Read after the tilting drag. That nothing is restored from here on also shows that
        // vertical movement earns no energy.
        var before = rig.Condition;
        rig.Run(0.5f); // held, ideal, still
        Assert.Equal(before, rig.Condition);
        rig.Up();
        // The reverse of the first half: movement and angle are right, and only the held finger is
        // missing.
        rig.Stroke(30); // moving, ideal, released
        Assert.Equal(before, rig.Condition);
    }

    /// <summary>
    /// One pixel gives 0.0025 − 0.0001 = 0.0024 of energy, above the 0.0015 needed; 0.6 pixels give
    /// 0.0015 − 0.0001 = 0.0014, below it. The decay is taken off before the comparison.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]    // 0.0025 of movement, less the frame's decay, passes 0.0015
    [InlineData(0.6f, false)] // 0.0015 less the frame's decay of 0.0001 falls short
    public void One_frame_of_movement_starts_sharpening_only_above_the_threshold_plus_that_frames_decay(float pixels, bool sharpens)
    {
        var rig = Rig();
        rig.EnterAndSettle();
        HoldAndTilt(rig, 250f);
        var before = rig.Condition;
        rig.Drag(pixels, 0f);
        rig.Step();
        Assert.Equal(sharpens, rig.Condition > before);
    }

    [Fact]
    public void The_movement_energy_caps_at_0003_so_sharpening_runs_on_015_s_after_the_blade_stops_and_decays_25_times_faster_released()
    {
        var rig = Rig();
        rig.EnterAndSettle();
        HoldAndTilt(rig, 250f);
        var start = rig.Condition;
        rig.Drag(-40f, 0f); // 0.1 of cross offset in one frame
        rig.Step();
        // The 0.1 of movement is cut to the cap of 0.003, then one frame of decay at 0.01 a second
        // leaves 0.0029. Falling from 0.003 to the threshold of 0.0015 at that rate takes the 0.15
        // s in the test's name.
        Assert.Equal(0.003f - 0.01f * SharpeningRig.Dt, rig.Game.HorizontalMovementEnergy, 6);
        rig.Run(0.3f);
        // About 0.15 s of the ideal rate (0.2 a second), the frame of the drag included (the last frame falls to rounding).
        Assert.InRange(rig.Condition - start, 0.2f * 0.14f - 1e-4f, 0.2f * 0.15f + 1e-4f);

        // Drags back the other way, from an offset of 0.1 to 0. Movement in either direction fills
        // the energy.
        rig.Drag(40f, 0f);
        rig.Step();
        rig.Up();
        rig.Run(0.04f);
        // Released, the energy decays at 0.025 a second, 2.5 times the held rate: 0.0029 − 0.025 ×
        // 0.04 = 0.0019.
        Assert.Equal(0.003f - 0.01f * SharpeningRig.Dt - 0.025f * 0.04f, rig.Game.HorizontalMovementEnergy, 5);
    }

    [Fact]
    public void Dragging_the_blade_against_the_cross_limit_earns_no_movement()
    {
        var rig = Rig();
        rig.EnterAndSettle();
        HoldAndTilt(rig, 250f);
        // 200 × 0.0025 = 0.5 of offset, held at 0.2. The part up to the limit is real movement and
        // does earn energy.
        rig.Drag(-200f, 0f); // far past the limit of 0.2
        rig.Step();
        Assert.Equal(rig.Config.MaxCrossOffset, rig.Game.TargetCrossOffset);
        // Lets that energy run out first, so the condition read next can only change through the
        // drags into the limit.
        rig.Run(0.3f);
        var held = rig.Condition;
        for (var i = 0; i < 30; i++)
        {
            // Five pixels would be 0.0125 of offset, more than the energy cap, if the finger
            // counted. Only the change of the limited offset does, and that is zero here.
            rig.Drag(-5f, 0f); // on into the limit
            rig.Step();
        }

        Assert.Equal(held, rig.Condition);
        Assert.Equal(0f, rig.Game.HorizontalMovementEnergy);
    }

    [Fact]
    public void The_first_three_entries_teach_tilt_then_movement_with_the_other_swipe_blocked_and_count_in_the_tools_record()
    {
        var rig = Rig(hints: true);
        for (var entry = 1; entry <= 3; entry++)
        {
            // Each entry starts from a worn axe, because a full one would be refused.
            rig.Axe.ConditionController!.SetCondition(0.5f);
            rig.EnterAndSettle();
            // The entry is counted when it begins, not when the lesson is finished.
            Assert.Equal(entry, _save.Data.Tools.AxeSharpeningMiniGameTutorialSessionCount);
            Assert.Equal(AxeSharpeningMiniGame.SharpeningTutorialState.RotateAxe, rig.Game.TutorialState);
            Assert.True(rig.Ui.HowToRotateHint!.activeSelf);
            Assert.False(rig.Ui.HowToMoveHint!.activeSelf);
            rig.Down();
            rig.Drag(-40f, 100f); // only the tilt counts: 18°, valid but not yet ideal
            rig.Step();
            Assert.Equal(0f, rig.Game.TargetCrossOffset);
            Assert.Equal(18f, rig.Game.TargetTiltAngle, 3);
            Assert.Equal(AxeSharpeningMiniGame.SharpeningTutorialState.RotateAxe, rig.Game.TutorialState);
            // Makes 250 pixels in total and so 0°. Reaching the ideal band is what moves the
            // lesson on; the valid 18° was not enough.
            rig.Drag(0f, 150f);
            rig.Step();
            Assert.Equal(AxeSharpeningMiniGame.SharpeningTutorialState.MoveAxe, rig.Game.TutorialState);
            Assert.False(rig.Ui.HowToRotateHint.activeSelf);
            Assert.True(rig.Ui.HowToMoveHint.activeSelf);
            var tilt = rig.Game.TargetTiltAngle;
            rig.Drag(-40f, 100f); // now only the movement counts
            rig.Step();
            Assert.Equal(tilt, rig.Game.TargetTiltAngle);
            // 40 × 0.0025 = 0.1 from this drag alone: the sideways 40 pixels swallowed in the tilt
            // step were not kept for later.
            Assert.Equal(0.1f, rig.Game.TargetCrossOffset, 4);
            rig.Ui.ExitButton!.onClick.Invoke();
        }

        // The fourth entry leaves the count at 3 and shows no hint, and one diagonal drag now
        // changes offset and tilt together.
        rig.Axe.ConditionController!.SetCondition(0.5f);
        rig.EnterAndSettle();
        Assert.Equal(3, _save.Data.Tools.AxeSharpeningMiniGameTutorialSessionCount);
        Assert.Equal(AxeSharpeningMiniGame.SharpeningTutorialState.Off, rig.Game.TutorialState);
        Assert.False(rig.Ui.HowToRotateHint!.activeSelf || rig.Ui.HowToMoveHint!.activeSelf);
        rig.Down();
        rig.Drag(-40f, 100f);
        rig.Step();
        Assert.Equal((0.1f, 18f), (MathF.Round(rig.Game.TargetCrossOffset, 4), MathF.Round(rig.Game.TargetTiltAngle, 3)));
    }

    [Fact]
    public void A_full_axe_raises_the_completion_once_returns_the_pose_in_035_s_pauses_075_s_and_closes_by_itself()
    {
        var completions = 0;
        var exits = new List<MiniGames>();
        var clears = 0;
        GlobalEventsManager.OnAxeSharpeningCompleted += () => completions++;
        MiniGame.OnExitMiniGame += exits.Add;
        AxeSharpeningMiniGame.OnClearPointer += () => clears++;
        // Only 0.01 is missing, which the ideal rate of 0.2 a second restores in 0.05 s, so the
        // ten-frame stroke below fills the axe with frames to spare.
        var rig = Rig(condition: 0.99f);
        rig.EnterAndSettle();
        HoldAndTilt(rig, 250f);
        rig.Stroke(10);
        Assert.True(rig.Axe.ConditionController!.IsFull);
        Assert.Equal(1, completions);
        Assert.True(rig.Game.IsCompletionSequenceRunning);
        Assert.False(rig.Game.IsPointerHeld);
        Assert.False(rig.Game.Grindstone!.IsSpinningRequested);
        Assert.False(rig.Ui.HowToRotateHint!.activeSelf || rig.Ui.HowToMoveHint!.activeSelf);

        rig.Stroke(15); // input is ignored while the pose returns
        // The visual tilt is on its way from 0° back to the start tilt of 30°, so mid-return it
        // lies strictly between them.
        Assert.True(rig.Game.CurrentTiltAngleVisual is > 0f and < 30f);
        rig.Run(0.25f);
        Assert.Equal(30f, rig.Game.CurrentTiltAngleVisual);
        Assert.Equal(0f, rig.Game.CurrentCrossOffsetVisual);
        Assert.True(rig.Game.IsActive);
        // Since the filling stroke 0.15 + 0.25 + 0.65 = 1.05 s have passed, just short of the 0.35
        // + 0.75 = 1.1 s of return and pause, so the game is still open.
        rig.Run(0.65f);
        Assert.True(rig.Game.IsActive);
        // The tutorial flag is written when the mini-game closes, not when the axe becomes full.
        Assert.False(_save.Data.Tools.IsAxeConditionTutorialCompleted);
        rig.Run(0.15f);
        Assert.False(rig.Game.IsActive);
        Assert.Equal([MiniGames.Sharpen], exits);
        // Still one: closing must not raise the completion a second time.
        Assert.Equal(1, completions);
        Assert.Equal(1, clears);
        Assert.True(_save.Data.Tools.IsAxeConditionTutorialCompleted);
        Assert.Same(rig.Hand, rig.Axe.transform.parent);
        Assert.False(rig.Axe.IsBusy);
        Assert.Contains(Host.Log, l => l.Message == "[AxeSharpeningMiniGame] Выход из мини-игры заточки. Итоговое состояние: 1/1");
    }

    [Fact]
    public void The_axe_window_asks_for_the_grindstones_pointer()
    {
        var rig = Rig();
        var targets = new List<Transform?>();
        AxeSharpeningMiniGame.OnShowPointer += targets.Add;
        _save.Data.Tutorial.IsTutorialCompleted = true; // feature windows wait while the first-play tutorial runs
        var window = new GameObject("Window").AddComponent<AxePanelTutorial>();
        // The rig and the listener have to exist by now, because the window asks for the pointer
        // during Initialize.
        window.Initialize();
        Assert.Equal([rig.Game.TutorialPoint], targets);
    }
}
