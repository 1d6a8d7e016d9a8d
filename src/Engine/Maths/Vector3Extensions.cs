using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Engine helpers on <see cref="Vector3"/>. World axes: +X right, +Y up, +Z forward.
/// </summary>
/// <remarks>
/// Where <see cref="Vector3"/> already has a member of the same name, the built-in one is what the compiler
/// picks, so keep these in mind:
/// <list type="bullet">
/// <item><c>Vector3.Lerp</c> is the built-in and does NOT clamp t. Use <c>Vector3.LerpClamped</c> for a clamped blend
/// (or <c>Vector3.LerpUnclamped</c> to say "unclamped" out loud).</item>
/// <item><c>Vector3.Normalize</c> is the built-in and gives NaN for a zero vector. Use <c>v.normalized</c>, which
/// is zero for lengths ≤ 1e-5.</item>
/// <item><c>Vector3.Clamp</c> is the built-in per-component clamp; <c>Vector3.ClampMagnitude</c> limits the length.</item>
/// <item><c>Vector3.Epsilon</c> is the built-in vector of <see cref="float.Epsilon"/>, not a tolerance.</item>
/// </list>
/// </remarks>
public static class Vector3Extensions
{
    /// <summary>Vectors shorter than this do not normalise: <c>normalized</c> gives zero.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    extension(Vector3)
    {
        /// <summary>(0, 0, 0).</summary>
        public static Vector3 zero => Vector3.Zero;
        /// <summary>(1, 1, 1).</summary>
        public static Vector3 one => Vector3.One;
        /// <summary>(0, 1, 0).</summary>
        public static Vector3 up => new(0f, 1f, 0f);
        /// <summary>(0, −1, 0).</summary>
        public static Vector3 down => new(0f, -1f, 0f);
        /// <summary>(−1, 0, 0).</summary>
        public static Vector3 left => new(-1f, 0f, 0f);
        /// <summary>(1, 0, 0).</summary>
        public static Vector3 right => new(1f, 0f, 0f);
        /// <summary>(0, 0, 1).</summary>
        public static Vector3 forward => new(0f, 0f, 1f);
        /// <summary>(0, 0, −1).</summary>
        public static Vector3 back => new(0f, 0f, -1f);

        /// <summary>a + (b − a)·t with t clamped to [0, 1]. (The built-in <c>Vector3.Lerp</c> does not clamp.)</summary>
        public static Vector3 LerpClamped(Vector3 a, Vector3 b, float t)
        {
            t = Mathf.Clamp01(t);
            return new Vector3(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
        }

        /// <summary>a + (b − a)·t with no clamping (the same as the built-in <c>Vector3.Lerp</c>).</summary>
        public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
            new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

        /// <summary>Component-wise product.</summary>
        public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

        /// <summary>Moves current towards target by at most maxDistanceDelta, landing exactly on it.</summary>
        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
        {
            Vector3 d = target - current;
            float sqr = d.LengthSquared();
            if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
            float dist = MathF.Sqrt(sqr);
            return current + d / dist * maxDistanceDelta;
        }

        /// <summary>The vector with its length limited to maxLength.</summary>
        public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
        {
            float sqr = vector.LengthSquared();
            if (sqr <= maxLength * maxLength) return vector;
            return vector / MathF.Sqrt(sqr) * maxLength;
        }

        /// <summary>Unsigned angle between two vectors in degrees, [0, 180]; 0 when either is (nearly) zero.</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (denominator < 1e-15f) return 0f;
            float cos = Mathf.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
            return MathF.Acos(cos) * Mathf.Rad2Deg;
        }

        /// <summary>
        /// Angle from <paramref name="from"/> to <paramref name="to"/> in degrees, [−180, 180], positive when the
        /// turn is counter-clockwise about <paramref name="axis"/> (right-hand rule: about +Y, +X turns toward −Z).
        /// </summary>
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
        {
            float angle = Vector3.Angle(from, to);
            float side = Vector3.Dot(axis, Vector3.Cross(from, to));
            return side < 0f ? -angle : angle;
        }

        /// <summary>Projection of vector onto onNormal; zero when onNormal is (nearly) zero.</summary>
        public static Vector3 Project(Vector3 vector, Vector3 onNormal)
        {
            float sqr = onNormal.LengthSquared();
            if (sqr < 1e-15f) return Vector3.Zero;
            return onNormal * (Vector3.Dot(vector, onNormal) / sqr);
        }

        /// <summary>The vector with its component along planeNormal removed.</summary>
        public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) =>
            vector - Vector3.Project(vector, planeNormal);

        /// <summary>
        /// Vector version of <see cref="Mathf.SmoothDamp"/>: critically damped approach towards target, the
        /// step limited to maxSpeed·smoothTime (pass <see cref="Mathf.Infinity"/> for no limit), never past the
        /// target. A deltaTime ≤ 0 changes nothing.
        /// </summary>
        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity,
            float smoothTime, float maxSpeed, float deltaTime)
        {
            if (!(deltaTime > 0f)) return current;
            smoothTime = MathF.Max(0.0001f, smoothTime);
            float omega = 2f / smoothTime;
            float x = omega * deltaTime;
            float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

            Vector3 change = current - target;
            float maxChange = maxSpeed * smoothTime;
            float sqr = change.LengthSquared();
            if (sqr > maxChange * maxChange) change = change / MathF.Sqrt(sqr) * maxChange;
            Vector3 shiftedTarget = current - change;

            Vector3 temp = (currentVelocity + omega * change) * deltaTime;
            currentVelocity = (currentVelocity - omega * temp) * decay;
            Vector3 output = shiftedTarget + (change + temp) * decay;

            // Passed the target: stop on it.
            if (Vector3.Dot(target - current, output - target) > 0f)
            {
                output = target;
                currentVelocity = Vector3.Zero;
            }
            return output;
        }
    }

    extension(Vector3 v)
    {
        /// <summary>Length of the vector.</summary>
        public float magnitude => v.Length();

        /// <summary>Squared length of the vector (cheaper than <c>magnitude</c>).</summary>
        public float sqrMagnitude => v.LengthSquared();

        /// <summary>Unit vector in the same direction, or zero when the length is ≤ 1e-5 (never NaN).</summary>
        public Vector3 normalized
        {
            get
            {
                float sqr = v.LengthSquared();
                if (sqr <= float.Epsilon) return Vector3.Zero;
                float length = MathF.Sqrt(sqr);
                return length > NormalizeEpsilon ? v / length : Vector3.Zero;
            }
        }
    }
}
