/*
 * Checks the scale helpers: pops that swell and return, pops from and to zero, and plain scaling
 * to a target. The tests count the writes frame by frame, or keep the largest scale seen, because
 * the peak is passed midway and cannot be read from the end state. They also fix which scale
 * counts as the rest scale, when it is read, and what happens under a stopped clock or after the
 * object is destroyed.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Functions;

namespace Calderwynfield.Game.Tests.HelperLibrary;

public sealed class ScaleRoutineTests : RoutineFixture
{
    /// <summary>
    /// Each half of the pop lasts 0.15 s, which is 7.5 frames of 0.02 s, so it takes eight writes
    /// and the last of them is clamped. The two halves make 16 writes, the first of them inside the
    /// start call.
    /// </summary>
    [Fact]
    public void PopScale_rises_for_eight_frames_falls_for_eight_and_finishes_on_the_seventeenth_step_at_exactly_one()
    {
        var button = NewTransform("button");
        var writes = new List<float>();

        var routine = Start(CWFLibrary.PopScale(button, 0.3f, true));
        writes.Add(button.localScale.X);
        for (var frame = 2; frame <= 16; frame++)
        {
            Step();
            writes.Add(button.localScale.X);
        }

        Assert.True(routine.IsRunning);
        Step(); // the seventeenth step finishes and writes nothing
        Assert.False(routine.IsRunning);

        Assert.Equal(16, writes.Count);
        // Eight values give seven neighbouring pairs. The pair of the eighth and ninth writes,
        // where the direction turns, belongs to neither check.
        Assert.True(writes.Take(8).Zip(writes.Skip(1).Take(7)).All(w => w.First < w.Second), "rises on every frame");
        Assert.Equal(1.1f, writes[7]); // the eighth write is clamped to the peak
        Assert.True(writes.Skip(8).Zip(writes.Skip(9)).All(w => w.First > w.Second), "falls on every frame");
        Assert.Equal(1f, writes[15]);
        Assert.Equal(Vector3.One, button.localScale);
    }

    [Fact]
    public void A_pop_with_one_as_normal_returns_a_button_left_enlarged_to_one()
    {
        var button = NewTransform("button");
        var first = Start(CWFLibrary.PopScale(button, 0.3f, true));
        Step(5);
        // Stopping six steps into the rise leaves the button enlarged, as an interrupted pop
        // would. The next pop must still end at 1 because its last argument makes 1 the rest
        // scale.
        Runner.StopCoroutine(first);
        Assert.True(button.localScale.X > 1.05f);

        RunToEnd(Start(CWFLibrary.PopScale(button, 0.3f, true)));
        Assert.Equal(Vector3.One, button.localScale);

        // without it, the enlarged scale becomes the rest scale
        button.localScale = new Vector3(1.2f);
        RunToEnd(Start(CWFLibrary.PopScale(button, 0.3f, false)));
        Assert.Equal(new Vector3(1.2f), button.localScale);
    }

    /// <summary>
    /// A starting scale of 0 gives no size to return to, so the pop settles on 1. Any other
    /// starting scale is the final one, and the peak is 1.1 times the final scale: 2 swells to 2.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.1f, 1f)]
    [InlineData(2f, 2.2f, 2f)]
    public void PopScaleFromZero_grows_from_nothing_past_the_final_scale_and_settles_on_it(float before, float peak, float final)
    {
        var bubble = NewTransform("bubble");
        bubble.localScale = new Vector3(before);
        var largest = 0f;

        var routine = Start(CWFLibrary.PopScaleFromZero(bubble, 0.3f));
        Assert.InRange(bubble.localScale.X, 0f, 0.15f * peak); // the first write is close to zero
        while (routine.IsRunning)
        {
            largest = Math.Max(largest, bubble.localScale.X);
            Step();
        }

        Assert.Equal(peak, largest, 1e-5f);
        Assert.Equal(new Vector3(final), bubble.localScale);
    }

    [Fact]
    public void PopScaleToZero_swells_then_leaves_the_object_at_zero_scale_and_active()
    {
        var bubble = NewTransform("bubble");
        bubble.localScale = new Vector3(2f);
        var largest = 0f;

        var routine = Start(CWFLibrary.PopScaleToZero(bubble, 0.3f));
        while (routine.IsRunning)
        {
            largest = Math.Max(largest, bubble.localScale.X);
            Step();
        }

        // The peak is 1.1 times the starting scale of 2, reached before the shrink to zero.
        Assert.Equal(2.2f, largest, 1e-5f);
        Assert.Equal(Vector3.Zero, bubble.localScale);
        Assert.True(bubble.gameObject.activeSelf);
    }

    [Fact]
    public void A_pop_started_while_the_time_scale_is_zero_waits_for_the_scale_and_then_plays_in_full()
    {
        var button = NewTransform("button");
        // The fixture has already run a frame of 0.02 s. Without one more frame at time scale
        // zero, the start call would still see that delta and move the scale.
        Time.timeScale = 0f;
        Step(); // the paused frame's game delta is 0

        var routine = Start(CWFLibrary.PopScale(button, 0.3f, true));
        // 30 frames are 0.6 s of real time, twice the length of the pop, so a routine counting
        // real time would have finished by now.
        Step(30);
        Assert.Equal(Vector3.One, button.localScale);
        Assert.True(routine.IsRunning);

        Time.timeScale = 1f;
        var largest = 0f;
        while (routine.IsRunning)
        {
            Step();
            largest = Math.Max(largest, button.localScale.X);
        }

        Assert.Equal(1.1f, largest, 1e-5f);
        Assert.Equal(Vector3.One, button.localScale);
    }

    [Fact]
    public void A_delayed_pop_reads_the_scale_after_its_wait()
    {
        var bubble = NewTransform("bubble");
        var routine = Start(CWFLibrary.PopScaleFromZeroDelay(bubble, 0.3f, 0.5f));
        Step(10);
        Assert.Equal(Vector3.One, bubble.localScale); // untouched while it waits
        // Changed during the wait. Ending at 3 and not at 1 shows that the final scale is read
        // only once the wait is over.
        bubble.localScale = new Vector3(3f);

        RunToEnd(routine);
        Assert.Equal(new Vector3(3f), bubble.localScale);
    }

    [Fact]
    public void DOScale_scales_uniformly_from_the_x_of_the_start_scale()
    {
        var t = NewTransform();
        // Three different axes make the rule visible: after the first step X and Z are equal,
        // although they started at 1 and 9. LocalScale below moves each axis to its own target
        // instead.
        t.localScale = new Vector3(1f, 4f, 9f);
        var routine = Start(CWFLibrary.DOScale(t, 2f, 0.2f));
        Assert.Equal(t.localScale.X, t.localScale.Z);
        RunToEnd(routine);
        Assert.Equal(new Vector3(2f), t.localScale);

        RunToEnd(Start(CWFLibrary.LocalScale(t, new Vector3(1f, 2f, 3f), 0.2f)));
        Assert.Equal(new Vector3(1f, 2f, 3f), t.localScale);
    }

    [Fact]
    public void A_pop_whose_object_is_destroyed_finishes_without_writing()
    {
        var button = NewTransform("button");
        var routine = Start(CWFLibrary.PopScale(button, 0.3f, true));
        // Only six of the pop's 17 steps have run by the check below, so it is the destroyed
        // object that ends the routine.
        Step(3);
        EngineObject.Destroy(button.gameObject);
        Step(2);
        Assert.False(routine.IsRunning);
    }
}
