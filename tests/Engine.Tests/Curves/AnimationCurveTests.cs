/*
 * Checks AnimationCurve against values worked out by hand from cubic Hermite interpolation, where
 * a segment is shaped by its two key values, the left key's out tangent and the right key's in
 * tangent. The tests use the curve directly and need no engine host. They cover the presets, times
 * outside the keys, which give the nearest end value, then editing of keys, and a JSON round trip.
 * Exact comparison is used where a stored key value should come back untouched, and a tolerance
 * where it is computed.
 */
using System.Text.Json;

namespace Calderwynfield.Engine.Tests.Curves;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)] // 3t² − 2t³
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)]         // clamped outside
    [InlineData(7f, 1f)]
    public void EaseInOut_is_a_smooth_step(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(t), 1e-6f);

    [Fact]
    public void EaseInOut_has_flat_ends()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        const float h = 1e-3f;
        // Measures the slope over a small step. A smooth step gives about 3h² there, so the
        // quotient is near 3h = 0.003, under the limit of 0.01.
        Assert.True((curve.Evaluate(h) - curve.Evaluate(0f)) / h < 0.01f);
        Assert.True((curve.Evaluate(1f) - curve.Evaluate(1f - h)) / h < 0.01f);
        Assert.All(curve.keys, k => Assert.True(k.inTangent == 0f && k.outTangent == 0f));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2.5f, 0.25f)]
    [InlineData(5f, 0.5f)]
    [InlineData(10f, 1f)]
    [InlineData(12f, 1f)]
    public void Linear_runs_straight(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 10f, 1f).Evaluate(t), 1e-6f);

    [Fact]
    public void Presets_falling_and_offset()
    {
        Assert.Equal(0.5f, AnimationCurve.EaseInOut(0f, 1f, 1f, 0f).Evaluate(0.5f), 1e-6f);
        // Halfway from 0.5 to 1 is 0.75: the ease works on the range between the two values, not
        // from zero.
        Assert.Equal(0.75f, AnimationCurve.EaseInOut(0f, 0.5f, 1f, 1f).Evaluate(0.5f), 1e-6f);
        Assert.Equal(3f, AnimationCurve.Constant(0f, 1f, 3f).Evaluate(0.4f));
    }

    [Fact]
    public void Tangents_are_scaled_by_the_segment_length()
    {
        // Slope 1 over a span of 2 from 0 to 2: a straight line.
        var line = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(2f, 2f, 1f, 0f));
        // At t = 0.5 in a span of 2, s is 0.25. The end value gives 0.3125, and the tangents,
        // multiplied by the span, give 0.28125 and −0.09375, which makes 0.5. Without that factor
        // the result would be about 0.406.
        Assert.Equal(0.5f, line.Evaluate(0.5f), 1e-6f);
        Assert.Equal(1.5f, line.Evaluate(1.5f), 1e-6f);
        // Leaving at slope 2, arriving flat: h10·2 + h01 at s = 0.5 = 0.25 + 0.5.
        var steep = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 0f, 0f));
        Assert.Equal(0.75f, steep.Evaluate(0.5f), 1e-6f);
    }

    [Fact]
    public void Flat_keys_pass_through_each_value_and_stay_between_neighbours()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0.12f), new Keyframe(0.15f, 0.25f),
            new Keyframe(0.35f, 0.6f), new Keyframe(1f, 1f));
        Assert.Equal(4, curve.length);
        // Compared without a tolerance: at a key's own time the curve must return the stored value
        // exactly.
        foreach (Keyframe k in curve.keys) Assert.Equal(k.value, curve.Evaluate(k.time));
        float previous = curve.Evaluate(0f);
        for (float t = 0f; t <= 1f; t += 0.01f)
        {
            float v = curve.Evaluate(t);
            // The small allowance absorbs float rounding between neighbouring samples; a real dip
            // or overshoot between keys would exceed it.
            Assert.True(v >= previous - 1e-6f, $"monotone at {t}");
            previous = v;
        }
        Assert.Equal(0.12f, curve.Evaluate(-1f));
        Assert.Equal(1f, curve.Evaluate(2f));
    }

    [Fact]
    public void Infinite_tangent_steps()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        // An infinite out tangent holds the left value through the whole segment, and the jump to
        // 5 comes exactly at the next key.
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void Empty_and_single_key_curves()
    {
        var empty = new AnimationCurve();
        Assert.Equal(0f, empty.Evaluate(0.3f));
        // An empty curve evaluates to 0, but this helper hands back the input time for an empty or
        // null curve, so a missing curve acts as a straight pass-through.
        Assert.Equal(0.3f, AnimationCurve.EvaluateOrIdentity(empty, 0.3f));
        Assert.Equal(0.3f, AnimationCurve.EvaluateOrIdentity(null, 0.3f));
        Assert.Equal(0.5f, AnimationCurve.EvaluateOrIdentity(AnimationCurve.EaseInOut(0, 0, 1, 1), 0.5f), 1e-6f);
        Assert.Equal(4f, new AnimationCurve(new Keyframe(2f, 4f)).Evaluate(-10f));
        // Assigning null keys is accepted and leaves a curve that behaves as an empty one.
        Assert.Equal(0f, new AnimationCurve { keys = null! }.Evaluate(1f));
    }

    [Fact]
    public void Keys_are_sorted_and_reading_them_cannot_change_the_curve()
    {
        var curve = new AnimationCurve(new Keyframe(1f, 10f), new Keyframe(0f, 0f));
        Assert.Equal(0f, curve.keys[0].time);
        Keyframe[] copy = curve.keys;
        // The getter returns a copy, so writing into the array must leave the curve as it was.
        copy[0] = new Keyframe(0f, 99f);
        Assert.Equal(0f, curve.Evaluate(0f));
    }

    [Fact]
    public void Editing_keys()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Assert.Equal(-1, curve.AddKey(1f, 5f));   // a key already sits there
        Assert.Equal(1, curve.AddKey(0.5f, 0.8f));
        Assert.Equal(0.8f, curve.Evaluate(0.5f));
        Assert.Equal(1f, curve[1].outTangent, 1e-6f); // slope of the line through its neighbours

        int moved = curve.MoveKey(1, new Keyframe(2f, 3f));
        // Moving the middle key to time 2 puts it behind the key at 1. The keys are sorted again,
        // and the return value is the new index.
        Assert.Equal(2, moved);
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.keys.Select(k => k.time));
        // The key at time 0 lands on the one at time 1 and takes its place, so three keys become
        // two, at times 1 and 2.
        Assert.Equal(0, curve.MoveKey(0, new Keyframe(1f, 7f))); // onto an existing time: replaces it
        Assert.Equal(2, curve.length);
        Assert.Equal(7f, curve.Evaluate(1f));

        curve.RemoveKey(0);
        Assert.Equal(1, curve.length);
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(5));
    }

    [Fact]
    public void Round_trips_through_json()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0.12f, 0f, 0.5f), new Keyframe(0.35f, 0.6f, 1.5f, -2f), new Keyframe(1f, 1f));
        string json = JsonSerializer.Serialize(curve);
        Assert.Contains("\"keys\"", json);
        // The key count follows from the keys, so it must stay out of the JSON.
        Assert.DoesNotContain("length", json);
        AnimationCurve back = JsonSerializer.Deserialize<AnimationCurve>(json)!;
        Assert.Equal(curve.keys, back.keys);
        Assert.Equal(curve.Evaluate(0.2f), back.Evaluate(0.2f));
    }
}
