/*
 * Checks how look and move input reach the player's character: turning, pitch limits, walking
 * speed, footsteps, crouching, jumping and pausing. Most tests take a rig that has run one step,
 * call MobileInput on its Look or Move part, and read the result from Character or Motor without a
 * further step. Poses, tweens and actual motion need the host to run. Weight, bushes and pauses
 * arrive from outside, by direct handler calls or by static events, and the parts must agree on
 * the result.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.PlayerControl;

public sealed class MovementTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The single step lets the parts start before a test sends input; a test that needs the player
    /// at rest on the ground runs longer itself.
    /// </summary>
    private PlayerRig Rig()
    {
        var rig = new PlayerRig();
        _host.Step();
        return rig;
    }

    /// <summary>
    /// The factor is 1 + (level - 5) * 0.12, so level 5 is neutral, level 7 gives 1.24 and level 1
    /// gives 0.52.
    /// </summary>
    [Theory]
    [InlineData(1, 0.52f)]
    [InlineData(5, 1f)]
    [InlineData(9, 1.48f)]
    [InlineData(7, 1.24f)]
    public void Sensitivity_level_gives_its_factor(int level, float factor) =>
        Assert.Equal(factor, FirstPersonCharacterLookInput.SensitivityFactor(level), 5);

    [Fact]
    public void A_look_value_turns_the_yaw_by_it_times_the_sensitivity()
    {
        var rig = Rig();
        // A sensitivity of one on both axes lets the input be read as degrees, so 3 turns the yaw
        // by 3.
        rig.Settings.MobileMouseSensitivity = Vector2.One;
        var before = rig.Motor.yaw;
        rig.Look.MobileInput(new Vector2(3f, 0f));
        Assert.Equal(before + 3f, rig.Motor.yaw, 3);
        Assert.Equal(0f, rig.Character.CameraPitch);
    }

    [Fact]
    public void Pushing_the_look_up_lowers_the_pitch_and_the_pitch_stops_at_80()
    {
        var rig = Rig();
        rig.Settings.MobileMouseSensitivity = Vector2.One;
        rig.Look.MobileInput(new Vector2(0f, 2f));
        Assert.Equal(-2f, rig.Character.CameraPitch, 4);
        // Sixty more pushes of 2 degrees ask for -122 in all, so the limit of -80 is surely
        // reached.
        for (var i = 0; i < 60; i++)
        {
            rig.Look.MobileInput(new Vector2(0f, 2f));
        }

        Assert.Equal(-80f, rig.Character.CameraPitch);
        // 120 * 2 = 240 degrees downwards is more than the 160 between the limits. Pitch overshoot
        // is not stored, or the way back would be longer.
        for (var i = 0; i < 120; i++)
        {
            rig.Look.MobileInput(new Vector2(0f, -2f));
        }

        Assert.Equal(80f, rig.Character.CameraPitch);
        // CameraPitch changes at once, but the camera parent's rotation is read only after a
        // frame.
        _host.Step();
        Assert.Equal(80f, rig.Character.CameraParent!.transform.localRotation.eulerAngles.X, 2);
    }

    /// <summary>
    /// The sum is first brought into -180 to 180 and then clamped. So 350 is -10 and stays, 200 is
    /// -160 and ends at -80, and 170 ends at 80. Clamping first would turn 350 into 80.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, 30f)]
    [InlineData(70f, 30f, 80f)]
    [InlineData(0f, -100f, -80f)]
    [InlineData(0f, 350f, -10f)]
    [InlineData(0f, 200f, -80f)]
    [InlineData(0f, 170f, 80f)]
    public void Pitch_input_is_clamped_as_an_angle(float start, float add, float expected)
    {
        var rig = Rig();
        rig.Character.SetPitch(start);
        rig.Character.AddControlPitchInput(add, -80f, 80f);
        Assert.Equal(expected, rig.Character.CameraPitch, 3);
    }

    [Fact]
    public void Look_input_is_ignored_while_the_time_scale_is_zero()
    {
        var rig = Rig();
        var before = rig.Motor.yaw;
        Time.timeScale = 0f;
        rig.Look.MobileInput(new Vector2(1f, 1f));
        Assert.Equal(before, rig.Motor.yaw);
        Assert.Equal(0f, rig.Character.CameraPitch);
    }

    [Fact]
    public void Walk_speed_is_the_settings_speed_times_the_run_multiplier_and_the_weight_slows_the_direction()
    {
        var rig = Rig();
        rig.Settings.SpeedByWeight = AnimationCurve.Linear(0f, 1f, 1f, 0.5f);
        rig.Move.SetRunSpeedMultiplier(1.6f);
        rig.Move.MobileInput(new Vector2(0f, 1f));
        Assert.Equal(5f * 1f * 1.6f, rig.Character.maxWalkSpeed, 4);
        // The run multiplier has a floor of 1, so 0.5 cannot slow the walk, and the speed falls
        // from 8 back to 5 at once, with no new input.
        rig.Move.SetRunSpeedMultiplier(0.5f);
        Assert.Equal(1f, rig.Move.RunSpeedMultiplier);
        Assert.Equal(5f, rig.Character.maxWalkSpeed, 4);
        Assert.Equal(1f, rig.Move.MovementSpeedMultiplier);

        // A weight of 1.4 counts as 1, where the curve gives 0.5. The weight shortens the
        // direction vector and leaves maxWalkSpeed alone, so the two factors do not meet in one
        // value.
        rig.Move.OnUpdateWeight01(1.4f);
        Assert.Equal(0.5f, rig.Move.WeightSpeedCoefficient, 4);
        rig.Move.MobileInput(new Vector2(1f, 0f));
        var direction = rig.Character.movementDirection;
        Assert.Equal(rig.Character.right * 0.5f, direction);
    }

    [Fact]
    public void A_tiny_vector_moves_but_gives_no_bob_no_speed_refresh_and_no_intent()
    {
        var rig = Rig();
        // A marker value: real input refreshes it to 5, so finding 1 afterwards proves that the
        // tiny vector did not.
        rig.Character.maxWalkSpeed = 1f;
        rig.Move.MobileInput(new Vector2(0.05f, 0.05f));
        Assert.NotEqual(Vector3.Zero, rig.Character.movementDirection);
        Assert.Equal(0f, rig.Move.HeadBobPhase);
        Assert.Equal(1f, rig.Character.maxWalkSpeed);
        Assert.False(rig.Move.HasLocomotionIntent);
        // A length of 0.1 already counts as intent, while (0.05, 0.05) with a length of about
        // 0.071 does not.
        rig.Move.MobileInput(new Vector2(0f, 0.1f));
        Assert.True(rig.Move.HasLocomotionIntent);
        Assert.Equal(5f, rig.Character.maxWalkSpeed);
        Assert.True(rig.Move.HeadBobPhase > 0f);
    }

    /// <summary>
    /// The length of the vector decides, not one axis: (0.7, 0.7) is 0.99 long and falls short,
    /// (0.71, 0.71) is 1.004 long and counts.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, true)]
    [InlineData(0f, -1f, true)]
    [InlineData(0.7f, 0.7f, false)]
    [InlineData(0.71f, 0.71f, true)]
    public void Full_pushes_report_the_tutorial_move(float x, float y, bool reported)
    {
        var rig = Rig();
        var moves = 0;
        TutorialEvents.MoveInput += () => moves++;
        rig.Move.MobileInput(new Vector2(x, y));
        Assert.Equal(reported ? 1 : 0, moves);
    }

    /// <summary>
    /// Again the length decides. (1.6, 1.6) is about 2.26 long and reports, although neither axis
    /// alone reaches 2.2; (1.5, 1.5) is about 2.12 long and does not.
    /// </summary>
    [Theory]
    [InlineData(2.2f, 0f, false)]
    [InlineData(2.3f, 0f, true)]
    [InlineData(1.6f, 1.6f, true)]
    [InlineData(1.5f, 1.5f, false)]
    public void Turns_above_the_threshold_report_the_tutorial_rotate(float x, float y, bool reported)
    {
        var rig = Rig();
        rig.Settings.MobileMouseSensitivity = Vector2.One;
        var turns = 0;
        TutorialEvents.RotateInput += () => turns++;
        rig.Look.MobileInput(new Vector2(x, y));
        Assert.Equal(reported ? 1 : 0, turns);
    }

    [Theory]
    [InlineData(false, 2.449f)]
    [InlineData(true, 1.407f)]
    public void Footsteps_fall_every_so_many_metres_walked(bool inBushes, float spacing)
    {
        var rig = Rig();
        rig.Character.OnChangeBushes(inBushes);
        var steps = new List<Vector3>();
        FirstPersonCharacter.OnFootStep += steps.Add;
        _host.Step();
        // Drops a step that may have been raised while the rig settled, so that the spacing is
        // measured on the walk alone.
        steps.Clear();
        for (var i = 1; i <= 400; i++)
        {
            // Each frame goes 0.05 m along z and hops 0.5 m up or down. Height must not count:
            // with it a frame would cover about 0.5 m, and steps would come every few frames. The
            // 400 frames make 20 m, enough for about 8 steps, or 14 in bushes.
            rig.Motor.SetPosition(new Vector3(0f, 0.5f * (i % 2), i * 0.05f));
            _host.Step();
        }

        Assert.True(steps.Count >= 5);
        for (var i = 1; i < steps.Count; i++)
        {
            var d = steps[i].Z - steps[i - 1].Z;
            // A step falls on the first frame past the spacing, so it may come late by up to one
            // frame's 0.05 m.
            Assert.InRange(d, spacing - 0.001f, spacing + 0.05f);
        }
    }

    [Fact]
    public void Crouching_moves_the_head_and_slows_the_walk_and_bushes_share_the_factor()
    {
        var rig = Rig();
        var states = new List<bool>();
        FirstPersonCharacterInput.OnUpdateSittingStatus += states.Add;
        rig.Move.ToggleSit();
        Assert.True(rig.Move.IsSitting);
        Assert.Equal(0.5f, rig.Move.SitMoveSpeedCoefficient);
        // The speed factor changes at once, but the head and capsule heights are animated and need
        // this time to arrive.
        _host.RunFor(0.5);
        Assert.Equal(rig.Settings.SitHeight, rig.Move.HeadHeight, 3);
        Assert.Equal(rig.Character.crouchedHeight, rig.Motor.capsuleHeight, 3);

        // Crouch and bushes write one factor and do not multiply: entering bushes while crouched
        // keeps 0.5 rather than 0.25, and leaving them sets 1 although the player still sits.
        rig.Move.OnChangeBushes(true);
        Assert.Equal(0.5f, rig.Move.SitMoveSpeedCoefficient);
        rig.Move.OnChangeBushes(false);
        Assert.Equal(1f, rig.Move.SitMoveSpeedCoefficient);
        Assert.True(rig.Move.IsSitting);

        rig.Move.ToggleSit();
        _host.RunFor(0.5);
        Assert.Equal(PlayerFactory.EyeHeight, rig.Move.HeadHeight, 3);
        Assert.Equal(rig.Character.uncrouchedHeight, rig.Motor.capsuleHeight, 3);
        // Only the two toggles are reported; the bush changes in between raise no sitting status.
        Assert.Equal(new[] { true, false }, states);
    }

    [Fact]
    public void Standing_up_after_a_finished_crouch_leaves_a_recycled_tween_alone()
    {
        Tweener.Init(recycle: true);
        var rig = Rig();
        rig.Move.ToggleSit();
        _host.RunFor(0.5);

        // With recycling on, the finished head-height tween's object may now run someone else's animation.
        var value = 0f;
        // Five seconds long, so it cannot finish by itself during the half second below; if it is
        // inactive then, something killed it.
        var other = Tweener.To(() => value, v => value = v, 1f, 5f);
        rig.Move.ToggleSit();
        _host.RunFor(0.5);

        Assert.True(other.IsActive(), "standing up killed an unrelated tween");
        Assert.True(value > 0f);
        Assert.Equal(PlayerFactory.EyeHeight, rig.Move.HeadHeight, 3);
    }

    [Fact]
    public void Walking_into_bushes_slows_the_walk_and_shortens_the_steps_while_the_parts_are_enabled()
    {
        var rig = Rig();
        // One static event reaches both parts: Move changes the speed factor and Character the
        // footstep spacing.
        SurfaceHandler.RaiseChangeBushes(true);
        Assert.Equal(rig.Settings.SittingMoveCoefficient, rig.Move.SitMoveSpeedCoefficient);
        Assert.Equal(FirstPersonCharacter.BushFootstepCoefficient, rig.Character.FootstepDistanceCoefficient);
        SurfaceHandler.RaiseChangeBushes(false);
        Assert.Equal(1f, rig.Move.SitMoveSpeedCoefficient);
        Assert.Equal(1f, rig.Character.FootstepDistanceCoefficient);

        // Disabled parts must not react to the event, so both factors keep the 1 they had.
        rig.Move.enabled = false;
        rig.Character.enabled = false;
        SurfaceHandler.RaiseChangeBushes(true);
        Assert.Equal(1f, rig.Move.SitMoveSpeedCoefficient);
        Assert.Equal(1f, rig.Character.FootstepDistanceCoefficient);
    }

    [Fact]
    public void Jump_follows_the_weight_and_reports_its_cooldown()
    {
        var rig = Rig();
        rig.Settings.JumpByWeight = AnimationCurve.Linear(0f, 1f, 1f, 0.6f);
        rig.Character.OnUpdateWeight01(1f);
        // The default impulse of 5 times the curve's 0.6 at full weight gives 3.
        Assert.Equal(3f, rig.Character.jumpImpulse, 4);
        var cooldowns = new List<float>();
        FirstPersonCharacterInput.OnJump += cooldowns.Add;
        // Gives the player time to settle on the ground, so that the height read next is a fair
        // base for the jump.
        _host.RunFor(0.5);
        var ground = rig.Motor.position.Y;
        rig.Move.Jump();
        // The event carries the cooldown in seconds, which a listener such as the jump button can
        // use for its rest.
        Assert.Equal(new[] { 1f }, cooldowns);
        _host.RunFor(0.15);
        Assert.True(rig.Motor.position.Y > ground + 0.1f);
        rig.Move.Pause();
        rig.Move.Jump();
        Assert.Single(cooldowns);
    }

    [Fact]
    public void The_pause_menu_levels_the_camera_and_stops_the_input_until_it_closes()
    {
        var rig = Rig();
        rig.Character.SetPitch(30f);
        // Leaves a movement direction behind, so that the menu has something to clear.
        rig.Move.MobileInput(new Vector2(0f, 1f));
        PauseUI.RaiseEnterPauseUI();
        Assert.Equal(0f, rig.Character.CameraPitch);
        Assert.False(rig.Mobile.IsActive);
        Assert.False(rig.Move.IsActive);
        Assert.False(rig.Look.IsActive);
        Assert.Equal(Vector3.Zero, rig.Character.movementDirection);
        Assert.False(rig.Mobile.MoveJoystick!.gameObject.activeSelf);
        PauseUI.RaiseExitPauseUI();
        Assert.True(rig.Mobile.IsActive && rig.Move.IsActive && rig.Look.IsActive);
        Assert.True(rig.Mobile.MoveJoystick!.gameObject.activeSelf);
    }

    [Fact]
    public void The_game_pause_stops_the_look_and_the_resume_brings_it_back()
    {
        var rig = Rig();
        GlobalEventsManager.Pause();
        // The look input returns early during the pause, so the yaw must match exactly; the same
        // input after the resume must turn it.
        var before = rig.Motor.yaw;
        rig.Look.MobileInput(new Vector2(5f, 0f));
        Assert.Equal(before, rig.Motor.yaw);
        GlobalEventsManager.Resume();
        rig.Look.MobileInput(new Vector2(5f, 0f));
        Assert.NotEqual(before, rig.Motor.yaw);
    }

    [Fact]
    public void The_move_stick_drives_the_character_forward()
    {
        // A yaw of 90 degrees makes world x the forward direction, so a stick that ignored the
        // facing would move the player along z and fail the checks below.
        var rig = new PlayerRig(yaw: 90f);
        _host.RunFor(0.3);
        var start = rig.Motor.position;
        var stick = rig.Mobile.MoveJoystick!;
        var centre = new Vector2(stick.Background!.position.X, stick.Background.position.Y);
        var finger = ScriptedInputBackend.Install();
        // The touch is held for the whole walk. The pointer events below are sent by hand, and a
        // stick that finds no touch treats its pointer as lost and resets.
        finger.SetTouch(0, centre);
        _host.Step();
        stick.OnPointerDown(new Engine.EventSystems.PointerEventData(null) { position = centre });
        // 200 upwards lies beyond the rim, so the output is cut to a full push of (0, 1).
        stick.OnDrag(new Engine.EventSystems.PointerEventData(null) { position = centre + new Vector2(0f, 200f) });
        Assert.Equal(new Vector2(0f, 1f), stick.Direction);
        _host.RunFor(1.0);
        var moved = rig.Motor.position - start;
        // At 5 m/s one second could give up to 5 m; the limit of 3 leaves room for speeding up.
        Assert.True(moved.X > 3f, $"moved {moved}");
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.1f);
    }
}
