/*
 * These tests drive a camera rig frame by frame: virtual cameras describe views, and the
 * CameraBrain on the real camera picks the enabled one with the highest priority and moves the
 * camera there, by blend or cut. Stages added to a virtual camera supply orbiting, aiming and
 * noise. A test changes priorities, enabled flags or axis values, steps the host, and reads the
 * resulting position, rotation or field of view. Nothing reaches the real camera until a step has
 * run.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.CameraRig;

public class CameraRigTests : IDisposable
{
    /// <summary>
    /// Ten steps make one second, which is the basis for the frame counts and blend fractions
    /// below.
    /// </summary>
    private const float Dt = 0.1f;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly CameraBrain _brain;
    private readonly Camera _camera;

    public CameraRigTests()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        _camera = go.AddComponent<Camera>();
        _brain = go.AddComponent<CameraBrain>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The enabled flag of the component is set, not the activity of its object, so a test can
    /// start a switch later with one assignment.
    /// </summary>
    private static VirtualCamera MakeVcam(string name, Vector3 position, int priority = 10, bool enabled = true)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var v = go.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.enabled = enabled;
        return v;
    }

    private Vector3 CamPos => _camera.transform.position;

    [Fact]
    public void The_highest_priority_is_live_and_the_latest_enabled_wins_ties()
    {
        var a = MakeVcam("a", new Vector3(1, 0, 0), priority: 10);
        var b = MakeVcam("b", new Vector3(2, 0, 0), priority: 20);
        _host.Step(Dt);
        Assert.Same(b, _brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(2, 0, 0), CamPos); // first live camera: no blend

        // c ties with b at 20 and was enabled later, so it takes over without b changing.
        var c = MakeVcam("c", new Vector3(3, 0, 0), priority: 20);
        _host.Step(Dt);
        Assert.Same(c, _brain.ActiveVirtualCamera);
        Assert.True(c.IsLive);
        Assert.False(b.IsLive);
        // Switching b off and on between two steps makes it the latest enabled again, which is
        // enough to win the tie back.
        b.enabled = false;
        b.enabled = true;
        _host.Step(Dt);
        Assert.Same(b, _brain.ActiveVirtualCamera);
        _ = a;
    }

    [Fact]
    public void Enabling_blends_there_with_ease_in_out_and_disabling_blends_back()
    {
        _brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 2f);
        MakeVcam("player", Vector3.Zero);
        var drive = MakeVcam("drive", new Vector3(10, 0, 0), priority: 20, enabled: false);
        _host.Step(Dt);
        Assert.Equal(Vector3.Zero, CamPos);

        drive.enabled = true;
        // A quarter of the way, 3t² − 2t³ is 0.1875 − 0.03125, and 10 times that is 1.5625. The
        // frame that notices the switch already counts towards the blend.
        _host.StepFrames(5, Dt); // 0.5 s of 2 s: smooth step gives 0.15625
        Assert.True(_brain.IsBlending);
        Assert.Equal(1.5625f, CamPos.X, 3);
        _host.StepFrames(5, Dt); // halfway
        Assert.Equal(5f, CamPos.X, 3);
        _host.StepFrames(10, Dt);
        Assert.False(_brain.IsBlending);
        Assert.Equal(10f, CamPos.X, 4);

        // The way back uses the same 2 s definition, so ten steps are again the halfway point.
        drive.enabled = false;
        _host.StepFrames(10, Dt);
        Assert.Equal(5f, CamPos.X, 3);
        _host.StepFrames(10, Dt);
        Assert.Equal(0f, CamPos.X, 4);
    }

    [Fact]
    public void A_cut_switches_at_once_and_a_new_target_mid_blend_starts_from_where_the_view_stood()
    {
        MakeVcam("a", Vector3.Zero);
        var b = MakeVcam("b", new Vector3(10, 0, 0), priority: 20, enabled: false);
        var c = MakeVcam("c", new Vector3(0, 10, 0), priority: 30, enabled: false);
        _brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Linear, 1f);
        _host.Step(Dt);
        b.enabled = true;
        _host.StepFrames(5, Dt);
        Assert.Equal(5f, CamPos.X, 3);

        // The blend to b is cut short at x = 5 and that view becomes the fixed start. If b kept
        // moving underneath, it would reach 10 in these five steps and x would come out as 5
        // instead of 2.5.
        c.enabled = true;
        _host.StepFrames(5, Dt);
        Assert.Equal(new Vector3(2.5f, 5f, 0), CamPos); // halfway from (5,0,0) to (0,10,0)

        // A cut ignores the duration of 1 s given with it: with c off, b is the highest again and
        // the view jumps to it in one step.
        _brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Cut, 1f);
        c.enabled = false;
        _host.Step(Dt);
        Assert.Equal(new Vector3(10, 0, 0), CamPos);
    }

    [Fact]
    public void Lens_blends_with_the_pose()
    {
        var a = MakeVcam("a", Vector3.Zero);
        // Set before the first step, so the opening view, which does not blend, already has 40.
        // Halfway to 80 is then 60.
        a.Lens.FieldOfView = 40f;
        var b = MakeVcam("b", Vector3.One, priority: 20, enabled: false);
        b.Lens.FieldOfView = 80f;
        _brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Linear, 1f);
        _host.Step(Dt);
        Assert.Equal(40f, _camera.fieldOfView, 4);
        b.enabled = true;
        _host.StepFrames(5, Dt);
        Assert.Equal(60f, _camera.fieldOfView, 3);
    }

    [Fact]
    public void Orbit_follows_the_target_heading_plus_the_axis_and_looks_at_the_target()
    {
        var target = new GameObject("car").transform;
        target.position = new Vector3(5, 0, 5);
        target.rotation = Quaternion.Euler(0, 90, 0);
        var v = MakeVcam("drive", Vector3.Zero);
        v.Follow = target;
        v.LookAt = target;
        var orbit = v.GetOrAddStage<OrbitalFollow>();
        Assert.Same(orbit, v.GetOrAddStage<OrbitalFollow>());
        v.GetOrAddStage<HardLookAt>();
        orbit.FollowOffset = new Vector3(0, 2, -5);
        // Recentring would pull the axis back towards zero and spoil the angles expected below.
        orbit.RecenterToTargetHeading.Enabled = false;

        _host.Step(Dt);
        // A yaw of 90° turns the offset (0, 2, -5) into (-5, 2, 0), and adding the target at (5,
        // 0, 5) gives (0, 2, 5).
        AssertNear(new Vector3(0, 2, 5), CamPos); // behind a car facing +X
        AssertNear(Vector3.Normalize(target.position - CamPos), _camera.transform.forward);

        orbit.XAxis.InputAxisValue = 1f;
        orbit.XAxis.Speed = 10f;
        // Input 1 times speed 10 is added per update and is not scaled by the frame time; with
        // scaling, nine steps would give 9°, not 90°.
        _host.StepFrames(9, Dt);
        Assert.Equal(90f, orbit.XAxis.Value, 3); // 10° per update
        AssertNear(new Vector3(5, 2, 10), CamPos); // heading 180: behind is +Z

        orbit.XAxis.InputAxisValue = 0f;
        orbit.ResetHeading();
        // In world space the target's rotation no longer counts, and the heading has been reset,
        // so the offset is added unturned: (5, 0, 5) + (0, 2, -5).
        orbit.BindingMode = OrbitBindingMode.WorldSpace;
        _host.Step(Dt);
        AssertNear(new Vector3(5, 2, 0), CamPos);
    }

    [Fact]
    public void Recentring_brings_the_heading_home_after_the_wait_and_not_before()
    {
        var target = new GameObject("car").transform;
        var v = MakeVcam("drive", Vector3.Zero);
        v.Follow = target;
        var orbit = v.GetOrAddStage<OrbitalFollow>();
        orbit.XAxis.Value = 60f;
        // 0.9 s is still inside the wait, so the axis must not have moved. The next 3 s cover the
        // rest of the wait and the return to within 1° of zero.
        _host.StepFrames(9, Dt);
        Assert.Equal(60f, orbit.XAxis.Value, 3);
        _host.StepFrames(30, Dt);
        Assert.True(MathF.Abs(orbit.XAxis.Value) < 1f);

        orbit.XAxis.Value = 60f;
        orbit.RecenterToTargetHeading.Enabled = false;
        _host.StepFrames(40, Dt);
        Assert.Equal(60f, orbit.XAxis.Value, 3);
    }

    [Fact]
    public void Noise_shakes_within_its_amplitude_scales_with_the_gains_and_leaves_the_transform_unshaken()
    {
        var v = MakeVcam("player", new Vector3(0, 1.7f, 0));
        var noise = v.GetOrAddStage<NoisePerlin>();
        // With zero gain the rotation must be exactly identity, not merely close to it.
        noise.AmplitudeGain = 0f;
        _host.StepFrames(3, Dt);
        Assert.Equal(Quaternion.Identity, _camera.transform.rotation);

        noise.AmplitudeGain = 2f;
        var moved = false;
        for (var i = 0; i < 30; i++)
        {
            _host.Step(Dt);
            var o = noise.LastOrientationOffset;
            // The bound is 1.5 at gain 1, so gain 2 allows 3; the 1e-4 absorbs float rounding.
            Assert.True(MathF.Abs(o.X) <= 1.5f * 2f + 1e-4f && MathF.Abs(o.Y) <= 1.5f * 2f + 1e-4f);
            // The dot product is the cosine of half the angle between the rotations, so a value
            // below 0.99999 means a turn of about half a degree or more.
            moved |= Quaternion.Dot(_camera.transform.rotation, Quaternion.Identity) < 0.99999f;
            Assert.Equal(Quaternion.Identity, v.transform.rotation);
        }

        Assert.True(moved);

        // With frequency 0 the noise stops advancing but keeps its current offset, so the view is
        // held at one shaken angle and does not return to identity.
        noise.FrequencyGain = 0f;
        _host.Step(Dt);
        var frozen = _camera.transform.rotation;
        _host.StepFrames(5, Dt);
        Assert.Equal(frozen, _camera.transform.rotation);
    }

    [Fact]
    public void Named_input_axes_read_from_the_connected_input()
    {
        var v = MakeVcam("orbit", Vector3.Zero);
        v.Follow = new GameObject("t").transform;
        var orbit = v.GetOrAddStage<OrbitalFollow>();
        orbit.XAxis.InputAxisName = "Mouse X";
        orbit.XAxis.Speed = 2f;
        // The axis value is the input times the speed, 1.5 × 2 = 3, added in one step.
        CameraRigInput.GetAxis = name => name == "Mouse X" ? 1.5f : 0f;
        _host.Step(Dt);
        Assert.Equal(3f, orbit.XAxis.Value, 4);
        // A slaved heading takes no input; otherwise the second step would bring the axis to 6.
        orbit.HeadingIsSlaved = true;
        _host.Step(Dt);
        Assert.Equal(3f, orbit.XAxis.Value, 4);
    }

    /// <summary>
    /// Rotated positions carry float error, so vectors are compared by distance and not by
    /// equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private sealed class LateMover : Behaviour
    {
        protected internal override void LateUpdate() => transform.position += new Vector3(1, 0, 0);
    }

    [Fact]
    public void The_rig_follows_a_target_moved_in_late_update_within_the_same_frame()
    {
        var target = new GameObject("car").transform;
        target.gameObject.AddComponent<LateMover>();
        var v = MakeVcam("follow", Vector3.Zero);
        v.Follow = target;
        v.GetOrAddStage<OrbitalFollow>().FollowOffset = new Vector3(0, 2, -5);
        // The target gains 1 in x per frame during LateUpdate. A rig that ran before it would
        // trail by 1, so the brain has to update afterwards.
        for (var i = 0; i < 3; i++)
        {
            _host.Step(Dt);
            Assert.Equal(target.position.X, CamPos.X, 3);
        }
    }
}
