/*
 * Checks how the motion driver moves the axe through its timed phases and while it idles on the
 * hand. The constructor sets up a driver, its configuration and a hand transform on a headless
 * host that the tests step by hand. The phase tests start a phase, advance it through Tick and
 * compare the pose or phase state with values worked out from the elapsed time. The idle test
 * calls TickFollow directly instead, after one step of the host.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>The axe visual's motion on a fixed clock: timed phases, the stick tremor, the idle follow and pausing.</summary>
public sealed class AxeMotionDriverTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly Transform _hand;
    private readonly AxeMotionDriver _driver;
    private readonly AxeAnimationConfig _config;

    public AxeMotionDriverTests()
    {
        _config = AssetDatabase.Create<AxeAnimationConfig>("motion" + Guid.NewGuid().ToString("N"));
        _hand = new GameObject("Hand").transform;
        _driver = new GameObject("Axe").AddComponent<AxeMotionDriver>();
        _driver.AnimationConfig = _config;
        _host.Step(0.01f);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Steps the host before ticking the driver, so each tick sees the frame time just set; n
    /// frames of 0.01 s advance a running phase by n hundredths of a second.
    /// </summary>
    private void Tick(int frames, float dt = 0.01f)
    {
        for (var i = 0; i < frames; i++)
        {
            _host.Step(dt);
            _driver.TickMotion();
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_duration_of_zero_or_less_becomes_a_ten_thousandth_and_ends_on_the_next_tick(float duration)
    {
        _driver.StartStrike(new Vector3(1f, 2f, 3f), Quaternion.Identity, duration);
        // The duration is already raised when the phase starts, yet completion waits for a tick:
        // one frame of 0.01 s is far longer than the minimum and lands exactly on the target.
        Assert.Equal(AxeMotionDriver.MinMotionDuration, _driver.MotionDuration);
        Assert.False(_driver.IsMotionComplete);
        Tick(1);
        Assert.True(_driver.IsMotionComplete);
        Assert.Equal(new Vector3(1f, 2f, 3f), _driver.GetCurrentPosition());
    }

    [Fact]
    public void The_stick_tremor_follows_sines_of_the_jitter_time_and_zero_amplitudes_give_a_plain_line()
    {
        var a = new Vector3(0.01f, 0.02f, 0.03f);
        _driver.StartStick(new Vector3(1f, 0f, 0f), Quaternion.Identity, 1f, a, Vector3.Zero, 18f);
        Tick(10);
        // Ten ticks give 0.1 s, so j is 1.8 and the straight path has covered a tenth of its
        // metre. On X the tremor adds sin(1.8) * 0.01, about 0.0097, which gives roughly 0.1097.
        var j = 0.1f * 18f;
        var expected = new Vector3(0.1f, 0f, 0f) + new Vector3(MathF.Sin(j) * a.X, MathF.Sin(1.37f * j) * a.Y, MathF.Sin(1.73f * j) * a.Z);
        Assert.True(Vector3.Distance(expected, _driver.GetCurrentPosition()) < 1e-4f);

        var b = new Vector3(2f, 3f, 4f);
        // Puts the axe back at the origin so the next stick starts from a known pose; with the
        // target there too, only the rotation tremor can turn the axe.
        _driver.SetWorldPose(Vector3.Zero, Quaternion.Identity);
        _driver.StartStick(Vector3.Zero, Quaternion.Identity, 1f, Vector3.Zero, b, 18f);
        Tick(10);
        var turn = Quaternion.Euler(MathF.Sin(1.11f * j) * b.X, MathF.Sin(1.53f * j) * b.Y, MathF.Sin(1.91f * j) * b.Z);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, _driver.GetCurrentRotation())) > 0.99999f);

        _driver.SetWorldPose(Vector3.Zero, Quaternion.Identity);
        _driver.StartStick(new Vector3(0f, 0f, 2f), Quaternion.Identity, 1f, Vector3.Zero, Vector3.Zero, 18f);
        // A quarter of the one-second phase covers a quarter of the two metres, 0.5, which shows
        // the path is linear and not eased.
        Tick(25);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 0.5f), _driver.GetCurrentPosition()) < 1e-4f);
    }

    [Fact]
    public void A_rotation_smooth_time_of_zero_snaps_the_idle_axe_to_the_hand()
    {
        _config.FollowRotationSmoothTime = 0f;
        _hand.rotation = Quaternion.Euler(0f, 70f, 0f);
        _host.Step(0.016f);
        _driver.TickFollow(_hand);
        // The hand's rotation comes first, so the idle rotation is applied in the hand's own
        // space; swapping the factors would give another pose.
        var target = _hand.rotation * Quaternion.Euler(_config.IdleLocalRotation);
        Assert.True(MathF.Abs(Quaternion.Dot(target, _driver.GetCurrentRotation())) > 0.99999f);
        Assert.True(_driver.IsFollowing);
    }

    [Fact]
    public void A_paused_phase_stands_still_and_resumes_where_it_was_and_a_stop_drops_it()
    {
        _driver.StartReturn(_hand, 0.2f);
        Tick(5);
        var time = _driver.MotionTime;
        _driver.PauseMotion();
        Assert.Equal(AxeMotionPhase.Paused, _driver.MotionPhase);
        Assert.False(_driver.IsMotionComplete);
        // Half a second is longer than the whole 0.2 s return, so a phase that kept running would
        // have ended here.
        Tick(50);
        Assert.Equal(time, _driver.MotionTime);
        _driver.ResumeMotion();
        Assert.Equal(AxeMotionPhase.Return, _driver.MotionPhase);
        _driver.StopMotion();
        Assert.Equal(AxeMotionPhase.None, _driver.MotionPhase);
        Assert.Equal(0f, _driver.MotionDuration);
    }
}
