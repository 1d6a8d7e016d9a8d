/*
 * Checks the on-screen stick in its fixed, floating, dynamic and swipe modes. Most tests build a
 * StickRig, run one step so that the stick can start, and then send Down, Drag and Up straight to
 * it; one test goes through the event system instead. Offsets are given around StickRig.Centre,
 * and the output is the offset divided by the radius, which is 100 units: 50 to the right gives
 * (0.5, 0). Where a test installs the scripted input, its touches also tell the stick whether a
 * finger is still there.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Joystick;

namespace Calderwynfield.Game.Tests.PlayerControl;

public sealed class JoystickTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance between the points, not axis by axis. Callers pass a wider tolerance
    /// for positions, which are about a hundred times larger than outputs.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The dead zone includes its edge, so 0.2 with a zone of 0.2 gives 0. Beyond it the value is
    /// not rescaled: 0.25 stays 0.25. Outside the rim only the length is cut, to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f, 0.5f, 0f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    [InlineData(0.1f, 0f, 0.2f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0.2f, 0f, 0f)]
    [InlineData(0.25f, 0f, 0.2f, 0.25f, 0f)]
    [InlineData(0f, -3f, 0f, 0f, -1f)]
    [InlineData(0.6f, 0.8f, 0f, 0.6f, 0.8f)]
    public void Output_is_the_offset_in_radii_with_dead_zone_and_rim(float dx, float dy, float deadZone, float x, float y)
    {
        var rig = new StickRig(JoystickType.Fixed, s => s.DeadZone = deadZone);
        _host.Step();
        rig.Down(StickRig.Centre + new Vector2(dx, dy) * StickRig.Radius);
        Near(new Vector2(x, y), rig.Stick.Direction);
        // The handle is drawn where the output says, so it stops at the rim and rests in the
        // centre inside the dead zone.
        Near(rig.Stick.Direction * StickRig.Radius, rig.Handle.anchoredPosition, 1e-2f);
    }

    /// <summary>
    /// A negative setting is mirrored, not clamped to 0: -0.3 is read back as 0.3.
    /// </summary>
    [Fact]
    public void Dead_zone_and_handle_range_store_their_absolute_values()
    {
        var rig = new StickRig(JoystickType.Fixed);
        rig.Stick.DeadZone = -0.3f;
        rig.Stick.HandleRange = -0.5f;
        Assert.Equal(0.3f, rig.Stick.DeadZone);
        Assert.Equal(0.5f, rig.Stick.HandleRange);
    }

    /// <summary>Angles are measured from straight up, clockwise, with the touch 0.8 radii out.</summary>
    [Theory]
    [InlineData(AxisOptions.Both, 0f, 0f, 1f)]
    [InlineData(AxisOptions.Both, 45f, 1f, 1f)]
    [InlineData(AxisOptions.Both, 100f, 1f, 0f)]
    [InlineData(AxisOptions.Both, 20f, 0f, 1f)]
    [InlineData(AxisOptions.Both, 157f, 1f, -1f)]
    [InlineData(AxisOptions.Both, 170f, 0f, -1f)]
    [InlineData(AxisOptions.Both, 112.6f, 1f, -1f)]
    [InlineData(AxisOptions.Both, -90f, -1f, 0f)]
    [InlineData(AxisOptions.Horizontal, 80f, 1f, 1f)]
    [InlineData(AxisOptions.Vertical, -170f, -1f, -1f)]
    public void Snapped_axes_follow_the_angle_bands(AxisOptions options, float angleFromUp, float x, float y)
    {
        var rig = new StickRig(JoystickType.Fixed, s =>
        {
            s.AxisOptions = options;
            s.SnapX = true;
            s.SnapY = true;
        });
        _host.Step();
        // Sine goes to x and cosine to y because the angle starts at straight up: 90 degrees gives
        // (1, 0). The push is 0.8 radii long, but a snapped axis loses that length and reads 0 or
        // a full 1.
        var a = angleFromUp * MathF.PI / 180f;
        rig.Down(StickRig.Centre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * 0.8f * StickRig.Radius);
        Assert.Equal(new Vector2(x, y), rig.Stick.Direction);
    }

    [Fact]
    public void A_single_axis_rule_snaps_only_the_snapped_axis_to_its_sign()
    {
        var rig = new StickRig(JoystickType.Fixed, s =>
        {
            s.AxisOptions = AxisOptions.Horizontal;
            s.SnapY = true;
        });
        _host.Step();
        // X is not snapped and keeps 0.5; y is snapped and goes from -0.1 to -1. The horizontal
        // option does not silence y here.
        rig.Down(StickRig.Centre + new Vector2(0.5f, -0.1f) * StickRig.Radius);
        Near(new Vector2(0.5f, -1f), rig.Stick.Direction);
    }

    [Fact]
    public void Fixed_stick_keeps_its_background_and_release_centres_the_handle()
    {
        var rig = new StickRig(JoystickType.Fixed);
        _host.Step();
        var before = rig.Background.anchoredPosition;
        // 150 to the side is well outside the ring, where a dynamic stick would start to drag its
        // background.
        rig.Down(StickRig.Centre + new Vector2(150f, 40f));
        Assert.Equal(before, rig.Background.anchoredPosition);
        rig.Up(StickRig.Centre);
        Assert.Equal(Vector2.Zero, rig.Stick.Direction);
        Assert.Equal(Vector2.Zero, rig.Handle.anchoredPosition);
        Assert.False(rig.Stick.IsPointerDown);
    }

    [Fact]
    public void Floating_stick_appears_under_the_touch_and_goes_back_on_release()
    {
        var rig = new StickRig(JoystickType.Floating, s => s.Hide = true);
        _host.Step();
        Assert.False(rig.Background.gameObject.activeSelf);
        var touch = StickRig.Centre + new Vector2(-120f, -90f);
        rig.Down(touch);
        Assert.True(rig.Background.gameObject.activeSelf);
        Near(touch, rig.BackgroundCentre, 1e-2f);
        Near(touch, new Vector2(rig.Stick.FollowTransform!.position.X, rig.Stick.FollowTransform.position.Y), 1e-2f);
        // The background has moved under the finger, so the touch itself is no push; only the drag
        // from there counts, 50 / 100 = 0.5.
        Assert.Equal(Vector2.Zero, rig.Stick.Direction);
        rig.Drag(touch + new Vector2(50f, 0f));
        Near(new Vector2(0.5f, 0f), rig.Stick.Direction);
        rig.Up(touch);
        Assert.Equal(Vector2.Zero, rig.Background.anchoredPosition);
    }

    [Fact]
    public void Dynamic_stick_drags_its_background_beyond_the_threshold()
    {
        var rig = new StickRig(JoystickType.Dynamic);
        _host.Step();
        var touch = StickRig.Centre + new Vector2(-100f, 0f);
        rig.Down(touch);
        rig.Drag(touch + new Vector2(250f, 0f));
        Near(new Vector2(1f, 0f), rig.Stick.Direction);
        // 2.5 radii out with a threshold of 1: the background moves 1.5 radii towards the finger.
        Near(touch + new Vector2(150f, 0f), rig.BackgroundCentre, 1e-2f);
        // The home target takes over the background's new x, while its y stays 0.
        Near(new Vector2(rig.Background.anchoredPosition.X, 0f), rig.Stick.TargetAnchoredPosition, 1e-2f);
    }

    [Fact]
    public void Swipe_output_falls_to_zero_a_frame_after_the_finger_rests_and_resumes_when_it_moves()
    {
        var rig = new StickRig(JoystickType.Swipe);
        var finger = ScriptedInputBackend.Install();
        finger.SetTouch(0, StickRig.Centre);
        _host.Step();
        rig.Down(StickRig.Centre);
        rig.Drag(StickRig.Centre + new Vector2(30f, 0f));
        Near(new Vector2(0.3f, 0f), rig.Stick.Direction);
        // The background follows the touch, so the next drag measures from here.
        Near(StickRig.Centre + new Vector2(30f, 0f), rig.BackgroundCentre, 1e-2f);
        // The first frame after a drag still shows its output; the next one finds no movement and
        // clears it.
        _host.Step();
        Near(new Vector2(0.3f, 0f), rig.Stick.Direction);
        _host.Step();
        Assert.Equal(Vector2.Zero, rig.Stick.Direction);
        // Measured from the moved background at (30, 0), so only the 20 upwards counts and x is 0.
        rig.Drag(StickRig.Centre + new Vector2(30f, 20f));
        Near(new Vector2(0f, 0.2f), rig.Stick.Direction);
    }

    [Fact]
    public void A_lost_pointer_up_resets_the_stick_on_the_next_frame()
    {
        var rig = new StickRig(JoystickType.Floating);
        var finger = ScriptedInputBackend.Install();
        finger.SetTouch(3, StickRig.Centre);
        _host.Step();
        rig.Down(StickRig.Centre + new Vector2(60f, 0f));
        // The finger is still present, so this step must not reset the stick; it shows that the
        // reset below comes from the release.
        _host.Step();
        Assert.True(rig.Stick.IsPointerDown);
        // Only the input loses the finger. No Up is sent, so the stick has to notice the missing
        // touch by itself.
        finger.ReleaseTouch(3);
        _host.Step();
        Assert.False(rig.Stick.IsPointerDown);
        Assert.Equal(Vector2.Zero, rig.Stick.Direction);
    }

    [Fact]
    public void Switching_to_dynamic_sends_the_ring_home_at_the_idle_share_per_frame()
    {
        var rig = new StickRig(JoystickType.Floating);
        _host.Step();
        var ring = rig.Stick.FollowTransform!;
        ring.anchoredPosition = new Vector2(100f, 0f);
        rig.Stick.SetMode(JoystickType.Dynamic);
        Assert.Equal(0.08f, rig.Stick.FollowSpeed);
        _host.Step();
        // Each frame covers 0.08 of the way left, whatever the frame time: 100 * 0.92 = 92, then
        // 92 * 0.92 = 84.64.
        Near(new Vector2(92f, 0f), ring.anchoredPosition, 1e-3f);
        _host.Step();
        Near(new Vector2(84.64f, 0f), ring.anchoredPosition, 1e-3f);
    }

    [Fact]
    public void A_real_touch_drives_the_stick_through_the_event_system()
    {
        var rig = new StickRig(JoystickType.Fixed);
        // Without this object nothing would turn the scripted touches into pointer events, as the
        // test never calls the stick itself.
        new GameObject("EventSystem").AddComponent<Engine.EventSystems.EventSystem>();
        var finger = ScriptedInputBackend.Install();
        _host.Step();
        finger.SetTouch(0, StickRig.Centre + new Vector2(0f, 40f));
        _host.Step();
        Near(new Vector2(0f, 0.4f), rig.Stick.Direction);
        finger.SetTouch(0, StickRig.Centre + new Vector2(0f, 45f));
        _host.Step();
        Near(new Vector2(0f, 0.45f), rig.Stick.Direction);
        finger.ReleaseTouch(0);
        _host.Step();
        Assert.Equal(Vector2.Zero, rig.Stick.Direction);
    }

    [Fact]
    public void A_stick_outside_a_canvas_logs_its_error()
    {
        // The RectTransform has no parent, so the stick finds no canvas above it and reports that
        // in the captured log.
        new GameObject("Loose", typeof(RectTransform)).AddComponent<FixedJoystick>();
        _host.Step();
        Assert.Contains(_host.Log, l => l.Type == LogType.Error && l.Message.Contains(Joystick.Joystick.NoCanvasError));
    }
}
