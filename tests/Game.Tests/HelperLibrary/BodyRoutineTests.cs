/*
 * Checks routines that act on rigid bodies, colliders and a camera noise source, including the
 * physics flags they change on the way. Start takes a routine's first step, then the tests either
 * run it to its end or step it by hand to sample values between frames. Steps are 0.02 s long,
 * which is what the frame counts and wait checks below are based on.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Functions;

namespace Calderwynfield.Game.Tests.HelperLibrary;

public sealed class BodyRoutineTests : RoutineFixture
{
    [Fact]
    public void A_parabola_throw_of_height_two_passes_two_above_the_line_and_lands_on_target_with_gravity_restored()
    {
        var log = new GameObject("log");
        log.AddComponent<BoxCollider>();
        var body = log.AddComponent<Rigidbody>();
        var from = new Vector3(0f, 5f, 0f);
        var to = new Vector3(6f, 5f, 2f);
        var highest = float.MinValue;

        var routine = Start(CWFLibrary.ParabolaMovement(body, from, to, 2f, 0.4f));
        Assert.True(body.isKinematic);
        Assert.False(body.useGravity);
        // Sampling before each step includes the position written by the start call, and the flags
        // are checked while the throw still owns the body.
        while (routine.IsRunning)
        {
            highest = Math.Max(highest, log.transform.position.Y);
            Assert.True(body.isKinematic, "held by the throw until it lands");
            Step();
        }

        // The peak is the line's height 5 plus the lift 2. The throw takes 20 moves of 0.02 s, so
        // one of them falls on the half-way point where the lift is full.
        Assert.Equal(7f, highest, 1e-3f);
        Assert.Equal(to, log.transform.position);
        Assert.False(body.isKinematic);
        Assert.True(body.useGravity);
    }

    [Fact]
    public void Hiding_a_detail_switches_its_collider_off_freezes_its_body_and_raises_it_after_the_wait()
    {
        var detail = new GameObject("detail");
        var collider = detail.AddComponent<BoxCollider>();
        var body = detail.AddComponent<Rigidbody>();
        body.useGravity = false;
        detail.transform.position = new Vector3(1f, 2f, 3f);

        var routine = Start(CWFLibrary.HideDetailWithDelay(detail.transform, 1.5f, 0.2f, 0.3f));
        // Ten frames are 0.2 s, still short of the 0.3 s wait, so neither the collider nor the
        // body may have been touched yet.
        Step(10);
        Assert.True(collider.enabled);
        Assert.False(body.isKinematic);

        RunToEnd(routine);
        Assert.False(collider.enabled);
        Assert.True(body.isKinematic);
        // The rise is relative to where the detail stood: 2 + 1.5 = 3.5. Gravity is off so that
        // the body cannot fall during the wait.
        Assert.Equal(new Vector3(1f, 3.5f, 3f), detail.transform.position);
    }

    [Fact]
    public void Calming_a_body_shrinks_its_speeds_by_095_a_frame_for_100_frames_even_while_paused()
    {
        var body = new GameObject("body").AddComponent<Rigidbody>();
        body.useGravity = false;
        body.velocity = new Vector3(10f, 0f, 0f);
        body.angularVelocity = new Vector3(0f, 2f, 0f);
        Time.timeScale = 0f; // no physics step changes the speeds meanwhile

        var routine = Start(CWFLibrary.SmoothDisableRigidbody(body));
        // The length is counted in frames, not seconds: still running after 99 and finished on the
        // hundredth, although game time stands still.
        Step(99);
        Assert.True(routine.IsRunning);
        Step();
        Assert.False(routine.IsRunning);

        // 0.95 to the power 100 is about 0.0059, so a speed of 10 ends near 0.059 and is not set
        // to zero.
        var expected = 10f * MathF.Pow(0.95f, 100);
        Assert.Equal(expected, body.velocity.X, 1e-3f);
        Assert.InRange(body.velocity.X / 10f, 0.0055f, 0.0065f);
        Assert.Equal(2f * MathF.Pow(0.95f, 100), body.angularVelocity.Y, 1e-3f);
    }

    [Fact]
    public void The_sphere_radius_grows_to_its_target()
    {
        var sphere = new GameObject("detector").AddComponent<SphereCollider>();
        sphere.radius = 0f;
        RunToEnd(Start(CWFLibrary.ChangeSphereColliderRadius(sphere, 3f, 0.5f)));
        Assert.Equal(3f, sphere.radius);
    }

    [Fact]
    public void A_camera_shake_swells_to_its_intensity_and_dies_down_to_zero()
    {
        var noise = new GameObject("rig").AddComponent<NoisePerlin>();
        noise.AmplitudeGain = 0f;
        var gains = new List<float>();

        var routine = Start(CWFLibrary.SmoothCameraShake(noise, 2f, 0.4f));
        while (routine.IsRunning)
        {
            gains.Add(noise.AmplitudeGain);
            Step();
        }

        // IndexOf gives the first frame holding the maximum, which splits the samples into a
        // rising and a falling part.
        var peak = gains.IndexOf(gains.Max());
        Assert.Equal(2f, gains[peak], 1e-4f);
        // Each sample is paired with its successor up to the peak. The falling check starts one
        // sample after the peak, since the step down from a maximum needs no test.
        Assert.True(gains.Take(peak + 1).Zip(gains.Skip(1).Take(peak)).All(w => w.Second >= w.First), "swells");
        Assert.True(gains.Skip(peak + 1).Zip(gains.Skip(peak + 2)).All(w => w.Second <= w.First), "dies down");
        Assert.Equal(0f, noise.AmplitudeGain);
        // 0.4 s at 0.02 s a frame is 20 frames, with a few spare for the turn and the finishing
        // step.
        Assert.InRange(gains.Count, 20, 24);
    }
}
