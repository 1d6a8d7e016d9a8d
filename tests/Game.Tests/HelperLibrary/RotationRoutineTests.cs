/*
 * Checks the rotation helpers: which way they turn, how far, and where they stop. Some routines
 * must take the short arc between two angles, while rotateByTime must go straight through the
 * numbers, and the orbit is judged by position as well as by facing. Tests that care about the
 * path read the angle before each step, so the write made inside the start call is included, and
 * then check the final pose separately.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Functions;

namespace Calderwynfield.Game.Tests.HelperLibrary;

public sealed class RotationRoutineTests : RoutineFixture
{
    /// <summary>
    /// The result is the signed turn in the half-open range above −180 up to 180. From 350 to 10
    /// the difference −340 becomes 20, exactly 180 stays positive, 181 becomes −179, and 30 to 750
    /// is two full turns and so gives 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 181f, -179f)]
    [InlineData(90f, 90f, 0f)]
    [InlineData(30f, 750f, 0f)]
    [InlineData(-30f, 30f, 60f)]
    public void Euler_turns_take_the_short_way(float from, float to, float turn) =>
        Assert.Equal(turn, CWFLibrary.ShortestTurn(from, to), 1e-4f);

    [Fact]
    public void DORotate_from_350_to_10_turns_20_degrees_forward_not_340_back()
    {
        var t = NewTransform();
        t.eulerAngles = new Vector3(0f, 350f, 0f);
        var yaws = new List<float>();

        var routine = Start(CWFLibrary.DORotate(t, new Vector3(0f, 10f, 0f), 0.2f));
        while (routine.IsRunning)
        {
            yaws.Add(t.eulerAngles.Y);
            Step();
        }

        // every written yaw lies on the short arc 350..360..10
        Assert.All(yaws, y => Assert.True(y >= 349.99f || y <= 10.01f, $"yaw {y} is off the short arc"));
        // A yaw strictly between 0.5 and 10 must also occur, which shows that the turn carries on
        // past 360 in steps and does not jump to its end.
        Assert.Contains(yaws, y => y < 10f && y > 0.5f);
        Assert.Equal(10f, t.eulerAngles.Y, 1e-3f);
    }

    [Fact]
    public void DOLocalRotate_turns_the_local_angles_under_a_turned_parent()
    {
        var parent = NewTransform("parent");
        parent.eulerAngles = new Vector3(0f, 90f, 0f);
        var child = NewTransform("child");
        child.SetParent(parent, false);
        // The local turn from 350 to 20 crosses zero. Under a parent turned by 90 degrees, writing
        // world angles instead would leave different local ones.
        child.localEulerAngles = new Vector3(0f, 0f, 350f);

        RunToEnd(Start(CWFLibrary.DOLocalRotate(child, new Vector3(0f, 0f, 20f), 0.1f)));

        Assert.Equal(20f, child.localEulerAngles.Z, 1e-3f);
        Assert.Equal(90f, child.eulerAngles.Y, 1e-3f);
    }

    [Fact]
    [SuppressMessage("Style", "IDE1006", Justification = "Named after the routine it tests")]
    public void rotateByTime_goes_straight_without_wrapping_and_stops_within_its_accuracy()
    {
        var t = NewTransform();
        t.eulerAngles = new Vector3(0f, 10f, 0f);
        var yaws = new List<float>();
        // From 10 to 300 the straight way is 290 degrees forward, where the short way would be 70
        // back. The last argument, 1, is the accuracy in degrees, so stopping anywhere from 299 is
        // accepted.
        var routine = Start(CWFLibrary.rotateByTime(t, new Vector3(0f, 300f, 0f), 0.5f, 1f));
        while (routine.IsRunning)
        {
            yaws.Add(t.eulerAngles.Y);
            Step();
        }

        Assert.True(yaws.Zip(yaws.Skip(1)).All(w => w.Second > w.First), "the long way, rising through 180");
        Assert.InRange(t.eulerAngles.Y, 299f - 0.01f, 300.01f);
    }

    [Fact]
    public void Rotate_turns_x_through_a_full_turn_in_about_its_duration_and_ends_on_its_start()
    {
        var wheel = NewTransform("wheel");
        wheel.eulerAngles = new Vector3(20f, 30f, 40f);
        var start = wheel.rotation;

        var routine = Start(CWFLibrary.Rotate(wheel, 1f));
        // The start call was step one, so 24 more make 25 of the 50 steps in 1 s.
        Step(24); // a half turn: X = 20 + 180
        var half = Quaternion.Euler(200f, 30f, 40f);
        // Rotations are compared by the absolute dot product because a quaternion and its negative
        // are the same rotation, and Euler angles with X at 200 can be read back in another form.
        Assert.True(Math.Abs(Quaternion.Dot(half, wheel.rotation)) > 0.999f, "turned about X only");

        var frames = RunToEnd(routine);
        Assert.InRange(frames, 25, 27);
        Assert.True(Math.Abs(Quaternion.Dot(start, wheel.rotation)) > 0.99999f);
    }

    [Fact]
    public void Spins_snap_back_or_end_on_their_fixed_end_angle()
    {
        var top = NewTransform("top");
        top.eulerAngles = new Vector3(0f, 45f, 0f);
        // This spin returns to its starting yaw of 45, whereas RotateAroundZ and RotateAroundY
        // below end on the angle they are given. The second of those must also leave the Z angle
        // of 30 alone.
        var spin = Start(CWFLibrary.RotateAroundAxisForAWhile(top, 0.4f, 2f, Vector3.UnitY));
        Step(5);
        Assert.NotEqual(45f, top.eulerAngles.Y, 1f);
        RunToEnd(spin);
        Assert.Equal(45f, top.eulerAngles.Y, 1e-3f);

        var dial = NewTransform("dial");
        RunToEnd(Start(CWFLibrary.RotateAroundZ(dial, 30f, 0.5f)));
        Assert.Equal(30f, dial.localEulerAngles.Z, 1e-3f);
        RunToEnd(Start(CWFLibrary.RotateAroundY(dial, 60f, 0.5f)));
        Assert.Equal(60f, dial.localEulerAngles.Y, 1e-3f);
        Assert.Equal(30f, dial.localEulerAngles.Z, 1e-3f);
    }

    [Fact]
    public void RotateAroundObject_orbits_half_a_turn_plus_at_most_one_frame_and_keeps_facing_the_centre()
    {
        var camera = NewTransform("camera");
        var centre = NewTransform("centre");
        centre.position = new Vector3(1f, 0f, 1f);
        camera.position = new Vector3(1f, 2f, -4f);
        camera.LookAt(centre.position);

        RunToEnd(Start(CWFLibrary.RotateAroundObject(camera, centre, 1f)));

        var arm = camera.position - centre.position;
        var heading = MathF.Atan2(arm.X, arm.Z) * 180f / MathF.PI; // the start arm points along −Z (heading 180)
        // Shifts the heading so that the start counts as 0: 180 + 180 + 360 = 720, which leaves 0.
        // A final heading of 3.6 gives 543.6, which leaves 183.6.
        var total = (heading + 180f + 360f) % 360f;
        // One frame of a half turn in 1 s is 180 / 50 = 3.6 degrees, the largest overshoot
        // accepted.
        Assert.InRange(total, 180f - 1e-3f, 180f + 3.6f + 1e-3f);
        Assert.Equal(2f, camera.position.Y, 1e-4f);
        Assert.Equal(5f, new Vector2(arm.X, arm.Z).Length(), 1e-4f);
        var toCentre = Vector3.Normalize(centre.position - camera.position);
        // A dot product above 0.99 allows the view to be off the centre by about 8 degrees.
        Assert.True(Vector3.Dot(toCentre, camera.forward) > 0.99f);
    }
}
