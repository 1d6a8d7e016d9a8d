/*
 * Checks routines that move or turn transforms, and the parabola and easing formulas behind such
 * motion. Moves are started, stepped at 0.02 s a frame and compared with their target exactly,
 * because an end write replaces the last interpolated position. Other tests disturb a running move
 * by shifting or destroying the objects involved, to fix when it reads its start, whether it
 * follows its target and how it stops. Formula checks need no routine and compare single values.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Functions;

namespace Calderwynfield.Game.Tests.HelperLibrary;

public sealed class MotionRoutineTests : RoutineFixture
{
    [Fact]
    public void DOLocalMove_lands_exactly_on_its_target_and_finishes_one_frame_after_the_last_move()
    {
        var picture = NewTransform("picture");
        var parent = NewTransform("parent");
        parent.position = new Vector3(100f, 0f, 0f);
        // Passing false keeps the local position, so the picture sits at local zero but 100 away
        // in world space; a move that wrote the world position would miss the target.
        picture.SetParent(parent, false);
        var target = new Vector3(0.3f, -7.1f, 2.9f);

        var routine = Start(CWFLibrary.DOLocalMove(picture, target, 0.1f));
        Assert.NotEqual(Vector3.Zero, picture.localPosition); // the first step moves inside the start call
        var frames = RunToEnd(routine);

        Assert.Equal(target, picture.localPosition);
        Assert.Equal(5, frames); // five moves of 0.02 s, the first inside the start; the sixth step sets and finishes
        Assert.DoesNotContain(Host.Log, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void DOLocalMove_whose_object_is_destroyed_half_way_warns_once_with_its_name()
    {
        var toast = NewTransform("MoneyToast");
        var routine = Start(CWFLibrary.DOLocalMove(toast, new Vector3(0f, 100f, 0f), 1f));
        // Twenty frames are 0.4 s of a 1 s move, so the object disappears while the routine still
        // has work to do.
        Step(20);
        EngineObject.Destroy(toast.gameObject);
        Step(5);

        Assert.False(routine.IsRunning);
        // The message is matched literally and must carry the object's name even though the object
        // is already destroyed.
        Assert.Equal(1, Warnings("Ошибка корутины DOLocalMove: потеряна ссылка на MoneyToast"));
    }

    /// <summary>
    /// With h = 2 the lift is 8t - 8t². At t = 0.25 that is 2 - 0.5 = 1.5, and at t = 1.5 it is 12
    /// - 18 = -6, since the lift is not clamped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 0f)]
    [InlineData(0.25f, 1.5f)]
    [InlineData(1.5f, -6f)] // below the line beyond the end (the line itself is clamped)
    public void The_parabola_lifts_the_straight_line_by_four_h_t_minus_four_h_t_squared(float t, float lift)
    {
        var start = new Vector3(0f, 1f, 0f);
        var end = new Vector3(10f, 1f, 4f);
        var line = Vector3.Lerp(start, end, Math.Clamp(t, 0f, 1f));

        var p3 = MathParabola.Parabola(start, end, 2f, t);
        var p2 = MathParabola.Parabola(new Vector2(0f, 1f), new Vector2(10f, 1f), 2f, t);

        Assert.Equal(line.X, p3.X, 1e-5f);
        Assert.Equal(line.Z, p3.Z, 1e-5f);
        Assert.Equal(1f + lift, p3.Y, 1e-5f);
        Assert.Equal(1f + lift, p2.Y, 1e-5f);
    }

    [Fact]
    public void A_parabola_move_starts_at_its_start_point_passes_its_height_half_way_and_ends_on_the_target()
    {
        var log = NewTransform("log");
        log.position = new Vector3(50f, 50f, 50f); // ignored: the move starts at its start point
        var from = new Vector3(0f, 1f, 0f);
        var to = new Vector3(4f, 1f, 0f);
        var highest = float.MinValue;
        var lowest = float.MaxValue;

        var routine = Start(CWFLibrary.ParabolaMovementTransform(log, from, to, 2f, 1f));
        // The first step covers 0.02 of a 4 unit path, so X is 0.08 within the start call.
        Assert.InRange(log.position.X, 0f, 0.1f);
        while (routine.IsRunning)
        {
            highest = Math.Max(highest, log.position.Y);
            lowest = Math.Min(lowest, log.position.Y);
            Step();
        }

        Assert.Equal(3f, highest, 1e-3f);
        // Summed float time can allow one more move at t = 1.02, where the lift is 8 x 1.02 x (1 -
        // 1.02), about -0.163. The bound permits that dip and a small tolerance.
        Assert.True(lowest > 1f - 4f * 2f * 1.02f * 0.02f - 1e-4f, "dips below the line only on its last moving frame");
        Assert.Equal(to, log.position);
    }

    [Fact]
    public void Linear_moves_with_an_end_write_land_exactly_and_delayed_ones_read_their_start_after_the_wait()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        var target = new Vector3(0.7f, 0.1f, -0.3f);

        var plain = Start(CWFLibrary.DOMove(a, target, 0.1f));
        var delayed = Start(CWFLibrary.LinearMovementWithDelay(b, target, 0.1f, 0.2f));
        // Eight frames are 0.16 s, inside the 0.2 s wait of the delayed move.
        Step(8);
        Assert.Equal(Vector3.Zero, b.position);
        b.position = new Vector3(10f, 0f, 0f); // moved while the delayed move waits

        Step(4);
        // A start read before the wait would have been 0, and X could then never exceed the
        // target's 0.7; a value above 1 proves the late read.
        Assert.True(b.position.X is < 10f and > 1f, "the delayed move starts from where the object is after its wait");
        RunToEnd(plain);
        RunToEnd(delayed);
        Assert.Equal(target, a.position);
        Assert.Equal(target, b.position);
    }

    [Fact]
    public void Eased_moves_leave_and_arrive_slowly_and_reach_their_target()
    {
        Assert.Equal(0f, CWFLibrary.Eased(0f));
        Assert.Equal(0.5f, CWFLibrary.Eased(0.5f), 1e-6f);
        Assert.Equal(1f, CWFLibrary.Eased(1f));
        // Progress beyond 1 is clamped, so a frame that overshoots the duration cannot push the
        // object past its target.
        Assert.Equal(1f, CWFLibrary.Eased(1.3f));
        Assert.True(CWFLibrary.Eased(0.1f) < 0.01f, "flat start");
        // A single smoothstep 3t² - 2t³ rises from 0.352 to 0.648 here, which is 0.296 and below
        // the limit.
        Assert.True(CWFLibrary.Eased(0.6f) - CWFLibrary.Eased(0.4f) > 0.3f, "steeper in the middle than a single S");

        var t = NewTransform();
        var local = NewTransform("local");
        var target = new Vector3(3f, 2f, 1f);
        var world = Start(CWFLibrary.SmoothMovement(t, target, 0.5f));
        // The wait is the first argument in this member, not the last as in
        // LinearMovementWithDelay.
        var inLocal = Start(CWFLibrary.LocalSmoothMovementWithDelay(0.1f, local, target, 0.5f));
        Step(2);
        Assert.True(t.position.X < 0.1f, "barely moved after three of 25 frames");
        RunToEnd(world);
        RunToEnd(inLocal);
        Assert.Equal(target, t.position);
        Assert.Equal(target, local.localPosition);
    }

    [Fact]
    public void Following_moves_chase_a_moving_target_and_stop_when_it_is_gone()
    {
        var follower = NewTransform("follower");
        var leader = NewTransform("leader");
        var routine = Start(CWFLibrary.LinearMovementUpdated(follower, leader, new Vector3(0f, 1f, 0f), 0.2f));
        // The leader moves after the routine has started, so the follower reaches (5, 1, 0) only
        // if the target is read again on the way.
        leader.position = new Vector3(5f, 0f, 0f);
        RunToEnd(routine);
        Assert.Equal(new Vector3(5f, 1f, 0f), follower.position);

        var chase = Start(CWFLibrary.SmoothMovementUpdated(follower, leader, 1f));
        Step(3);
        // The chase would last 1 s, but losing its leader ends it within two frames.
        EngineObject.Destroy(leader.gameObject);
        Step(2);
        Assert.False(chase.IsRunning);
    }

    [Fact]
    public void The_screen_relative_move_goes_to_a_share_of_the_screen_height_keeping_x_and_z()
    {
        // The odd height shows that half the screen is taken as a whole number: 721 / 2 gives 360,
        // so the panel ends at 180.25 - 360 = -179.75.
        Screen.SetSize(1280, 721);
        var panel = NewTransform("panel");
        panel.localPosition = new Vector3(7f, 0f, -2f);

        RunToEnd(Start(CWFLibrary.SmoothMovementRelativeToScreenResolution(panel, 0.2f, 0.1f, 0.25f)));

        Assert.Equal(new Vector3(7f, 0.25f * 721f - 360f, -2f), panel.localPosition);
    }

    [Fact]
    public void LookAtUpdated_faces_the_target_with_its_offset()
    {
        var looker = NewTransform("looker");
        var target = NewTransform("target");
        target.position = new Vector3(10f, 0f, 0f);

        RunToEnd(Start(CWFLibrary.LookAtUpdated(looker, target, new Vector3(0f, 0f, 10f), 0.1f)));

        // The offset is added to the target's position, giving the point (10, 0, 10), so the
        // looker faces halfway between X and Z.
        var expected = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        Assert.Equal(expected.X, looker.forward.X, 1e-4f);
        Assert.Equal(expected.Z, looker.forward.Z, 1e-4f);
    }
}
