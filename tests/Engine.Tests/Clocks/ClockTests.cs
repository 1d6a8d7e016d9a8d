/*
 * Steps a headless host by chosen frame lengths and checks what the static Time clock reports
 * afterwards. xUnit builds a new test class instance per test case, so a case starts with its own
 * host and disposes it at the end. FixedCounter counts fixed steps, which lets the tests compare
 * the count with frame length, time scale and the step limit.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Clocks;


public class ClockTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;

        protected internal override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.deltaTime;
        }
    }

    [Fact]
    public void Delta_is_clamped_and_scaled()
    {
        _host.Step(1f);
        // A one-second frame is cut to a third of a second in both deltas, while the real-time
        // clock keeps the whole second.
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(1f / 3f, Time.unscaledDeltaTime, 5);
        Assert.Equal(1f, Time.realtimeSinceStartup, 5);
        Time.timeScale = 0.5f;
        _host.Step(0.1f);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(1, Time.frameCount - 1);
    }

    [Theory]
    [InlineData(0.3f, 0.02f, 1f, 15)]
    [InlineData(1f / 60f, 0.02f, 1f, 0)]
    [InlineData(0.05f, 0.02f, 1f, 2)]
    [InlineData(0.1f, 0.02f, 0f, 0)]
    [InlineData(0.1f, 0.02f, 0.2f, 1)]
    public void Fixed_steps_accumulate_scaled_time(float frame, float fixedDt, float scale, int expected)
    {
        // The expected count is frame × scale / fixedDt, rounded down: 0.05 / 0.02 gives 2, and
        // 0.1 × 0.2 / 0.02 gives 1.
        var c = new GameObject("c").AddComponent<FixedCounter>();
        Time.fixedDeltaTime = fixedDt;
        Time.timeScale = scale;
        _host.Step(frame);
        Assert.Equal(expected, c.Steps);
        if (expected > 0)
        {
            // Inside FixedUpdate, deltaTime reads as the fixed step and not as the frame's delta.
            Assert.Equal(fixedDt, c.SeenDelta);
        }
    }

    [Fact]
    public void Sixty_fps_gives_fifty_fixed_steps_a_second()
    {
        var c = new GameObject("c").AddComponent<FixedCounter>();
        _host.StepFrames(60, 1f / 60f);
        // One second holds 50 steps of 0.02, but the summed 1/60 floats may fall just short, so 49
        // passes too.
        Assert.InRange(c.Steps, 49, 50);
        _host.StepFrames(21, 1f / 60f);
        Assert.InRange(Time.time, 1.349f, 1.351f);
    }

    [Theory]
    [InlineData(0.3f, 0.02f, 1f, 3)]
    [InlineData(0.3f, 0.01f, 0.5f, 3)]
    [InlineData(0.05f, 0.02f, 1f, 2)]
    public void A_slow_frame_runs_at_most_the_step_limit_and_drops_the_physics_time_beyond_it(float frame, float fixedDt, float scale, int steps)
    {
        var c = new GameObject("c").AddComponent<FixedCounter>();
        Time.maximumFixedStepsPerFrame = 3;
        Time.fixedDeltaTime = fixedDt;
        Time.timeScale = scale;
        _host.Step(frame);
        Assert.Equal(steps, c.Steps);
        // Game time keeps the whole frame; the physics clock is brought up to it, not owed to later frames.
        Assert.Equal(frame * scale, Time.time, 5);
        Assert.InRange(Time.time - Time.fixedTime, 0f, fixedDt);

        // Ordinary frames after it play at the ordinary rate.
        _host.StepFrames(60, 1f / 60f);
        // One more second adds about scale / fixedDt steps, 50 in these cases; steps still owed
        // from the slow frame would push the count higher.
        Assert.InRange(c.Steps - steps, scale / fixedDt - 1, scale / fixedDt + 1);
    }

    [Fact]
    public void The_step_limit_is_three_by_default_and_off_on_the_headless_host()
    {
        Assert.Equal(0, Time.maximumFixedStepsPerFrame);
        EngineRuntime.ResetAll();
        Assert.Equal(Time.DefaultMaximumFixedStepsPerFrame, Time.maximumFixedStepsPerFrame);
    }
}
