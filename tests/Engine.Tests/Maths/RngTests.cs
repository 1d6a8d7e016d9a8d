/*
 * Tests the static Rng in two ways. A ScriptedRandom assigned to Rng.Source makes the draws known,
 * so exact results and end points can be asserted. Rng.InitState with a fixed seed makes checks
 * over thousands of draws repeatable. Both change state that outlives the test, so Dispose, which
 * xUnit calls after each test case, puts the default back.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Maths;

/// <summary>Rng is shared static state: every test of it lives in this one class, which resets it after each test.</summary>
public sealed class RngTests : IDisposable
{
    /// <summary>Hands out scripted floats; fails the test if an int draw is asked for unexpectedly.</summary>
    private sealed class ScriptedRandom(params float[] floats) : IRandom
    {
        /// <summary>
        /// Carries on across calls and wraps round the script: one float answers all draws, while
        /// two alternate.
        /// </summary>
        private int _next;
        public int IntDraws { get; private set; }
        /// <summary>
        /// Left null, an int draw fails the test in NextInt; a test that expects int draws sets it
        /// in the initialiser.
        /// </summary>
        public Func<int, int, int>? Ints { get; init; }

        public float NextFloat() => floats[_next++ % floats.Length];

        public int NextInt(int minInclusive, int maxExclusive)
        {
            IntDraws++;
            Assert.NotNull(Ints);
            return Ints!(minInclusive, maxExclusive);
        }
    }

    public void Dispose() => Rng.ResetToDefault();

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(1f, 0.7f)]
    [InlineData(0.5f, 0.4f)]
    public void Float_range_reaches_both_ends_exactly(float draw, float expected)
    {
        Rng.Source = new ScriptedRandom(draw);
        // A draw of 1 is allowed and must give the upper bound itself. A formula like min + (max -
        // min) * t can round to a neighbour of 0.7 there, which only the exact comparison below
        // notices.
        Assert.Equal(expected, Rng.Range(0.1f, 0.7f), 1e-7f);
        if (draw is 0f or 1f) Assert.Equal(expected, Rng.Range(0.1f, 0.7f)); // exact, not just close
    }

    [Fact]
    public void Float_range_with_reversed_bounds_stays_between_them()
    {
        Rng.Source = new ScriptedRandom(0f, 1f);
        // The bounds are not swapped: draw 0 gives the first argument, 5, and draw 1 the second,
        // -5. The two asserts use up the script in order.
        Assert.Equal(5f, Rng.Range(5f, -5f));
        Assert.Equal(-5f, Rng.Range(5f, -5f));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(0, int.MinValue)]
    public void Int_range_with_empty_span_returns_the_lower_bound_without_drawing(int min, int max)
    {
        var source = new ScriptedRandom(0f);
        Rng.Source = source;
        // The first argument comes back even when the second lies far below it, and the random
        // sequence does not advance.
        Assert.Equal(min, Rng.Range(min, max));
        Assert.Equal(0, source.IntDraws);
    }

    [Fact]
    public void Int_range_excludes_the_upper_bound()
    {
        Rng.InitState(1234);
        var seen = new int[4];
        for (int i = 0; i < 10_000; i++)
        {
            int r = Rng.Range(0, 3);
            Assert.InRange(r, 0, 2);
            seen[r]++;
        }
        // 10,000 draws over three values give about 3,333 each with a standard deviation near 47,
        // so the band is wide for a fair source. The fourth slot is never filled and is left out.
        Assert.All(seen[..3], count => Assert.InRange(count, 3000, 3700));

        for (int i = 0; i < 1000; i++) Assert.InRange(Rng.Range(-2, -1), -2, -2);
        // This span is 4,294,967,295 wide, which does not fit an int, so a plain int subtraction
        // would overflow.
        for (int i = 0; i < 1000; i++) Assert.InRange(Rng.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void Same_seed_same_sequence()
    {
        Rng.InitState(42);
        // Mixes the three kinds of draw, so reseeding has to rewind all of them. An int below 1000
        // converts to float exactly.
        float[] first = [Rng.value, Rng.Range(0f, 10f), Rng.Range(0, 1000)];
        Rng.InitState(42);
        float[] second = [Rng.value, Rng.Range(0f, 10f), Rng.Range(0, 1000)];
        Assert.Equal(first, second);
        Rng.InitState(43);
        Assert.NotEqual(first[0], Rng.value);
    }

    [Fact]
    public void Default_values_stay_in_zero_to_one()
    {
        Rng.InitState(7);
        float min = 1f, max = 0f;
        for (int i = 0; i < 100_000; i++)
        {
            float v = Rng.value;
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // About 100 of the 100,000 draws should fall in each outer thousandth, so a source that
        // misses either end shows up.
        Assert.True(min < 0.001f && max > 0.999f);
    }

    [Fact]
    public void Setting_null_source_restores_a_working_default()
    {
        // The ! only quiets the compiler; the setter really receives null.
        Rng.Source = null!;
        Assert.NotNull(Rng.Source);
        Assert.InRange(Rng.value, 0f, 1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.123f)]
    public void Shapes_stay_in_bounds_even_at_extreme_draws(float draw)
    {
        // The same value answers each float a shape draws, so all its inputs sit at the extreme
        // together. A shape that redraws until a point fits could loop for ever on such a source.
        Rng.Source = new ScriptedRandom(draw);
        Assert.InRange(Rng.insideUnitSphere.Length(), 0f, 1f + 1e-6f);
        Assert.InRange(Rng.insideUnitCircle.Length(), 0f, 1f + 1e-6f);
        Assert.Equal(1f, Rng.onUnitSphere.Length(), 1e-5f);
        Assert.Equal(1f, Rng.rotationUniform.Length(), 1e-5f);
    }

    [Fact]
    public void Shapes_spread_over_their_whole_volume()
    {
        Rng.InitState(99);
        Vector3 sum = Vector3.Zero;
        int inner = 0;
        const int n = 20_000;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = Rng.insideUnitSphere;
            Assert.True(p.Length() <= 1f + 1e-6f);
            sum += p;
            if (p.Length() < 0.5f) inner++;
        }
        // The mean of an even spread is the centre. Each axis has a standard error of about 0.003
        // here, so 0.02 leaves ample room.
        Approx.Equal(Vector3.Zero, sum / n, 0.02f);
        Assert.InRange(inner / (float)n, 0.11f, 0.14f); // a uniform ball has 1/8 of its volume within half radius

        int innerDisc = 0;
        for (int i = 0; i < n; i++) if (Rng.insideUnitCircle.Length() < 0.5f) innerDisc++;
        Assert.InRange(innerDisc / (float)n, 0.23f, 0.27f); // a quarter of the disc's area
    }

    [Fact]
    public void Pick_chooses_with_the_int_range()
    {
        // Always answers with the highest index allowed. Three elements give the range 0 to 3,
        // hence index 2 and "c"; a bound one too small would give "b".
        Rng.Source = new ScriptedRandom(0f) { Ints = (min, max) => max - 1 };
        Assert.Equal("c", Rng.Pick(new[] { "a", "b", "c" }));
        Assert.True(Rng.TryPick(new List<int> { 4, 5 }, out int picked));
        Assert.Equal(5, picked);
        Assert.Null(Rng.Pick<string>(null));
        Assert.Null(Rng.Pick(Array.Empty<string>()));
        // For a value type the bool is what tells "nothing to pick" from a picked 0.
        Assert.False(Rng.TryPick(Array.Empty<int>(), out _));
    }
}
