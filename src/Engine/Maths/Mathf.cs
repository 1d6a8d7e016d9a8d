namespace Calderwynfield.Engine;

/// <summary>
/// Single-precision maths helpers. Everything here stays in <see cref="float"/>: nothing is widened to
/// <see cref="double"/> behind the caller's back, so <c>RoundToInt(10 * 1.1f * 1.5f)</c> is 16, not 17.
/// Angles are in degrees unless a name says otherwise.
/// </summary>
public static class Mathf
{
    /// <summary>π in single precision.</summary>
    public const float PI = MathF.PI;

    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The smallest positive float, 1.401298e-45 (<see cref="float.Epsilon"/>).</summary>
    public const float Epsilon = float.Epsilon;

    public const float Infinity = float.PositiveInfinity;

    public const float NegativeInfinity = float.NegativeInfinity;

    // ---- Elementary functions (float in, float out) ----

    public static float Sin(float radians) => MathF.Sin(radians);
    public static float Cos(float radians) => MathF.Cos(radians);
    public static float Tan(float radians) => MathF.Tan(radians);
    public static float Asin(float f) => MathF.Asin(f);
    public static float Acos(float f) => MathF.Acos(f);
    public static float Atan(float f) => MathF.Atan(f);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    public static float Exp(float power) => MathF.Exp(power);
    public static float Log(float f) => MathF.Log(f);
    public static float Log(float f, float newBase) => MathF.Log(f, newBase);
    public static float Log10(float f) => MathF.Log10(f);
    public static float Abs(float f) => MathF.Abs(f);
    public static int Abs(int value) => Math.Abs(value);

    /// <summary>+1 for values ≥ 0 (zero included), −1 otherwise.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;

    /// <summary>Smallest of the values; 0 when none are given. Does not allocate.</summary>
    public static float Min(params ReadOnlySpan<float> values)
    {
        if (values.Length == 0) return 0f;
        float m = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] < m) m = values[i];
        return m;
    }

    /// <summary>Largest of the values; 0 when none are given. Does not allocate.</summary>
    public static float Max(params ReadOnlySpan<float> values)
    {
        if (values.Length == 0) return 0f;
        float m = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] > m) m = values[i];
        return m;
    }

    // ---- Rounding ----

    /// <summary>Largest whole number ≤ f, computed in float.</summary>
    public static float Floor(float f) => MathF.Floor(f);

    /// <summary>Smallest whole number ≥ f, computed in float.</summary>
    public static float Ceil(float f) => MathF.Ceiling(f);

    /// <summary>Nearest whole number; halves go to the even neighbour (0.5 → 0, 1.5 → 2, 2.5 → 2).</summary>
    public static float Round(float f) => MathF.Round(f, MidpointRounding.ToEven);

    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);

    /// <summary>Nearest integer; halves go to the even neighbour. This is the rounding for shown or paid money and time.</summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);

    /// <summary>
    /// Rounds to <paramref name="decimals"/> places, halves to even, in double precision (the float is
    /// widened exactly first), then stored back as float. 1.005f lies just below the half, so it gives 1.0.
    /// </summary>
    public static float Round(float f, int decimals) =>
        (float)Math.Round(f, Math.Clamp(decimals, 0, 15), MidpointRounding.ToEven);

    /// <summary>Nearest whole number; halves go away from zero (0.5 → 1, −2.5 → −3).</summary>
    public static float RoundHalfAwayFromZero(float f) => MathF.Round(f, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Rounds to <paramref name="decimals"/> places with halves away from zero, in double precision, stored
    /// back as float: 0.0005 at 3 places gives 0.001.
    /// </summary>
    public static float RoundHalfAwayFromZero(float f, int decimals) =>
        (float)Math.Round(f, Math.Clamp(decimals, 0, 15), MidpointRounding.AwayFromZero);

    // ---- Clamping and interpolation ----

    /// <summary>Limits value to [min, max]. Never throws: with min &gt; max, values below min give min, others max.</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    /// <inheritdoc cref="Clamp(float, float, float)"/>
    public static int Clamp(int value, int min, int max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    /// <summary>Limits value to [0, 1].</summary>
    public static float Clamp01(float value)
    {
        if (value < 0f) return 0f;
        if (value > 1f) return 1f;
        return value;
    }

    /// <summary>a + (b − a)·t with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>a + (b − a)·t with no clamping.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where value lies between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) =>
        a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Like <see cref="Lerp"/>, but the shortest way round for angles in degrees.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>Moves current towards target by at most maxDelta (a negative maxDelta moves away).</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float d = target - current;
        if (MathF.Abs(d) <= maxDelta) return target;
        return current + MathF.Sign(d) * maxDelta;
    }

    /// <summary>Like <see cref="MoveTowards"/>, but for angles: goes the shortest way round and lands on target.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Hermite ease between from and to: t clamped to [0, 1], weight 3t² − 2t³.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>
    /// Approximate equality: |a − b| &lt; max(1e-6 · max(|a|, |b|), 8 · <see cref="float.Epsilon"/>).
    /// A relative tolerance, so 0.9999995 counts as equal to 1.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    // ---- Wrapping and angles ----

    /// <summary>Wraps t into [0, length] (t − floor(t / length)·length, then clamped). 0 when length ≤ 0.</summary>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f)) return 0f;
        return Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    }

    /// <summary>Bounces t back and forth between 0 and length. 0 when length ≤ 0.</summary>
    public static float PingPong(float t, float length)
    {
        if (!(length > 0f)) return 0f;
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>The shortest signed turn from current to target, in (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    // ---- Smoothing ----

    /// <summary>
    /// Critically damped approach of current towards target, reaching it in roughly smoothTime seconds.
    /// <paramref name="currentVelocity"/> carries the state between calls; the change per call is limited to
    /// maxSpeed·smoothTime (pass <see cref="Infinity"/> for no limit). Never overshoots the target.
    /// A deltaTime ≤ 0 leaves both the value and the velocity as they are.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity,
        float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        float change = current - target;
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        float shiftedTarget = current - change;

        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * decay;
        float output = shiftedTarget + (change + temp) * decay;

        // Landing beyond the real target means we passed it: stop there.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            currentVelocity = 0f;
        }
        return output;
    }

    /// <summary><see cref="SmoothDamp"/> for angles in degrees: takes the shortest way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float currentVelocity,
        float smoothTime, float maxSpeed, float deltaTime)
    {
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, deltaTime);
    }

    // ---- Powers of two ----

    /// <summary>Smallest power of two ≥ value (1 for values ≤ 1).</summary>
    public static int NextPowerOfTwo(int value)
    {
        if (value <= 1) return 1;
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value);
    }

    /// <summary>The power of two nearest to value (the lower one on a tie); 1 for values ≤ 1.</summary>
    public static int ClosestPowerOfTwo(int value)
    {
        if (value <= 1) return 1;
        int upper = NextPowerOfTwo(value);
        int lower = upper >> 1;
        return value - lower <= upper - value ? lower : upper;
    }

    /// <summary>True for 1, 2, 4, 8…</summary>
    public static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;
}
