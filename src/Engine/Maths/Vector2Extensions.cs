using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Engine helpers on <see cref="Vector2"/> (screen and UI space: pixels, origin bottom-left, +Y up).
/// </summary>
/// <remarks>
/// As with <see cref="Vector3Extensions"/>: the built-in <c>Vector2.Lerp</c> does not clamp (use
/// <c>Vector2.LerpClamped</c>), the built-in <c>Vector2.Normalize</c> gives NaN for zero (use <c>v.normalized</c>).
/// </remarks>
public static class Vector2Extensions
{
    extension(Vector2)
    {
        /// <summary>(0, 0).</summary>
        public static Vector2 zero => Vector2.Zero;
        /// <summary>(1, 1).</summary>
        public static Vector2 one => Vector2.One;
        /// <summary>(0, 1).</summary>
        public static Vector2 up => new(0f, 1f);
        /// <summary>(0, −1).</summary>
        public static Vector2 down => new(0f, -1f);
        /// <summary>(−1, 0).</summary>
        public static Vector2 left => new(-1f, 0f);
        /// <summary>(1, 0).</summary>
        public static Vector2 right => new(1f, 0f);

        /// <summary>a + (b − a)·t with t clamped to [0, 1]. (The built-in <c>Vector2.Lerp</c> does not clamp.)</summary>
        public static Vector2 LerpClamped(Vector2 a, Vector2 b, float t)
        {
            t = Mathf.Clamp01(t);
            return new Vector2(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
        }

        /// <summary>a + (b − a)·t with no clamping.</summary>
        public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) =>
            new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

        /// <summary>Component-wise product.</summary>
        public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);

        /// <summary>Moves current towards target by at most maxDistanceDelta, landing exactly on it.</summary>
        public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
        {
            Vector2 d = target - current;
            float sqr = d.LengthSquared();
            if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
            return current + d / MathF.Sqrt(sqr) * maxDistanceDelta;
        }

        /// <summary>The vector with its length limited to maxLength.</summary>
        public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
        {
            float sqr = vector.LengthSquared();
            if (sqr <= maxLength * maxLength) return vector;
            return vector / MathF.Sqrt(sqr) * maxLength;
        }

        /// <summary>Unsigned angle in degrees, [0, 180]; 0 when either vector is (nearly) zero.</summary>
        public static float Angle(Vector2 from, Vector2 to)
        {
            float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (denominator < 1e-15f) return 0f;
            float cos = Mathf.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
            return MathF.Acos(cos) * Mathf.Rad2Deg;
        }

        /// <summary>Signed angle in degrees, [−180, 180]; positive for a counter-clockwise turn (+X toward +Y).</summary>
        public static float SignedAngle(Vector2 from, Vector2 to)
        {
            float angle = Vector2.Angle(from, to);
            return from.X * to.Y - from.Y * to.X < 0f ? -angle : angle;
        }

        /// <summary>The vector turned a quarter turn counter-clockwise: (−y, x).</summary>
        public static Vector2 Perpendicular(Vector2 direction) => new(-direction.Y, direction.X);

        /// <summary>
        /// Vector version of <see cref="Mathf.SmoothDamp"/>, worked as the 3D one in the plane z = 0 (the results
        /// are the same to the bit); a deltaTime ≤ 0 changes nothing.
        /// </summary>
        public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity,
            float smoothTime, float maxSpeed, float deltaTime)
        {
            var velocity = new Vector3(currentVelocity, 0f);
            var output = Vector3.SmoothDamp(new Vector3(current, 0f), new Vector3(target, 0f), ref velocity,
                smoothTime, maxSpeed, deltaTime);
            currentVelocity = new Vector2(velocity.X, velocity.Y);
            return new Vector2(output.X, output.Y);
        }
    }

    extension(Vector2 v)
    {
        /// <summary>Length of the vector.</summary>
        public float magnitude => v.Length();

        /// <summary>Squared length of the vector.</summary>
        public float sqrMagnitude => v.LengthSquared();

        /// <summary>Unit vector in the same direction, or zero when the length is ≤ 1e-5 (never NaN).</summary>
        public Vector2 normalized
        {
            get
            {
                float sqr = v.LengthSquared();
                if (sqr <= float.Epsilon) return Vector2.Zero;
                float length = MathF.Sqrt(sqr);
                return length > Vector3Extensions.NormalizeEpsilon ? v / length : Vector2.Zero;
            }
        }
    }
}
