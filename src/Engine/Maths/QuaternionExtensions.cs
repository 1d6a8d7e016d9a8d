using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Engine rotation helpers on <see cref="Quaternion"/>. Angles are in degrees.
/// </summary>
/// <remarks>
/// <para>Euler angles: <c>Euler(x, y, z)</c> turns z degrees about forward (+Z), then x about right (+X), then
/// y about up (+Y); it is <c>CreateFromYawPitchRoll(y, x, z)</c> in radians. Turns follow the right-hand rule:
/// about +Y, +X goes toward −Z; about +X, +Y goes toward +Z (so a positive x pitches forward down and
/// "looking up" is a negative x); about +Z, +X goes toward +Y. <c>eulerAngles</c> reads back in [0, 360):
/// looking 10° up reads x = 350.</para>
/// <para>Products: <c>a * b</c> applies b first, then a. <c>q * v</c> rotates a vector.</para>
/// <para>Built-ins keep their own behaviour: <c>Quaternion.Slerp</c> and <c>Quaternion.Lerp</c> do NOT clamp t
/// (so <c>SlerpUnclamped</c> is the same as <c>Slerp</c>); use <c>SlerpClamped</c>/<c>LerpClamped</c> to clamp.
/// <c>Quaternion.Inverse</c>, <c>Dot</c> and <c>Normalize</c> are the built-ins.</para>
/// </remarks>
public static class QuaternionExtensions
{
    // Below this cos(pitch) the yaw and roll can no longer be told apart; roll reads 0.
    private const float GimbalLimit = 1e-4f;

    extension(Quaternion)
    {
        /// <summary>The rotation that does nothing.</summary>
        public static Quaternion identity => Quaternion.Identity;

        /// <summary>Rotation from Euler angles in degrees: z about forward, then x about right, then y about up.</summary>
        public static Quaternion Euler(float x, float y, float z) =>
            Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

        /// <inheritdoc cref="Euler(float, float, float)"/>
        public static Quaternion Euler(Vector3 euler) => Quaternion.Euler(euler.X, euler.Y, euler.Z);

        /// <summary>Rotation of angle degrees about axis (right-hand rule). A zero axis gives identity.</summary>
        public static Quaternion AngleAxis(float angle, Vector3 axis)
        {
            Vector3 n = axis.normalized;
            if (n == Vector3.Zero) return Quaternion.Identity;
            return Quaternion.CreateFromAxisAngle(n, angle * Mathf.Deg2Rad);
        }

        /// <summary>
        /// Rotation that turns +Z to <paramref name="forward"/> and keeps +Y as close to <paramref name="upwards"/>
        /// as possible. A zero forward gives identity; an up parallel to forward gives the shortest turn from +Z.
        /// </summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
        {
            Vector3 f = forward.normalized;
            if (f == Vector3.Zero) return Quaternion.Identity;
            Vector3 r = Vector3.Cross(upwards, f);
            float rl = r.LengthSquared();
            if (rl < 1e-12f) return Quaternion.FromToRotation(new Vector3(0f, 0f, 1f), f);
            r /= MathF.Sqrt(rl);
            Vector3 u = Vector3.Cross(f, r);
            var m = new Matrix4x4(
                r.X, r.Y, r.Z, 0f,
                u.X, u.Y, u.Z, 0f,
                f.X, f.Y, f.Z, 0f,
                0f, 0f, 0f, 1f);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }

        /// <summary><see cref="LookRotation(Vector3, Vector3)"/> with +Y as up.</summary>
        public static Quaternion LookRotation(Vector3 forward) => Quaternion.LookRotation(forward, new Vector3(0f, 1f, 0f));

        /// <summary>Shortest rotation that turns the direction <paramref name="from"/> into <paramref name="to"/>; identity for a zero vector.</summary>
        public static Quaternion FromToRotation(Vector3 from, Vector3 to)
        {
            Vector3 a = from.normalized, b = to.normalized;
            if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
            float d = Vector3.Dot(a, b);
            if (d >= 1f - 1e-7f) return Quaternion.Identity;
            if (d <= -1f + 1e-6f)
            {
                // Opposite: half a turn about any axis square to a.
                Vector3 axis = Vector3.Cross(new Vector3(1f, 0f, 0f), a);
                if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(new Vector3(0f, 1f, 0f), a);
                return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
            }
            Vector3 c = Vector3.Cross(a, b);
            return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
        }

        /// <summary>Angle in degrees, [0, 180], of the turn that takes rotation a to rotation b.</summary>
        public static float Angle(Quaternion a, Quaternion b)
        {
            Quaternion d = Quaternion.Conjugate(a) * b;
            float s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
            return 2f * MathF.Atan2(s, MathF.Abs(d.W)) * Mathf.Rad2Deg;
        }

        /// <summary>Turns from towards to by at most maxDegreesDelta, landing exactly on to.</summary>
        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
        {
            float angle = Quaternion.Angle(from, to);
            if (angle == 0f || maxDegreesDelta >= angle) return to;
            return Quaternion.Slerp(from, to, maxDegreesDelta / angle);
        }

        /// <summary>Spherical blend without clamping t (the same as the built-in <c>Quaternion.Slerp</c>).</summary>
        public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

        /// <summary>Spherical blend with t clamped to [0, 1].</summary>
        public static Quaternion SlerpClamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));

        /// <summary>Normalised linear blend with t clamped to [0, 1].</summary>
        public static Quaternion LerpClamped(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Mathf.Clamp01(t));

        /// <summary>Rotates a vector by q.</summary>
        public static Vector3 operator *(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
    }

    extension(Quaternion q)
    {
        /// <summary>
        /// Euler angles in degrees, each in [0, 360), such that <c>Quaternion.Euler(q.eulerAngles)</c> is q.
        /// Near straight up or down (pitch ±90°) the turn about forward reads 0 and the yaw carries it all.
        /// </summary>
        public Vector3 eulerAngles
        {
            get
            {
                Quaternion n = q.normalized;
                float x = n.X, y = n.Y, z = n.Z, w = n.W;
                // Rotation matrix terms (column form) of yaw·pitch·roll: m12 = −sin(pitch),
                // m02 and m22 carry yaw, m10 and m11 carry roll, each scaled by cos(pitch).
                float m12 = 2f * (y * z - w * x);
                float m02 = 2f * (x * z + w * y), m22 = 1f - 2f * (x * x + y * y);
                float cosPitch = MathF.Sqrt(m02 * m02 + m22 * m22);
                float pitch = MathF.Atan2(-m12, cosPitch);
                float yaw, roll;
                if (cosPitch > GimbalLimit)
                {
                    yaw = MathF.Atan2(m02, m22);
                    roll = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
                }
                else
                {
                    // Straight up or down: yaw and roll turn about the same axis; give it all to yaw.
                    yaw = MathF.Atan2(2f * (w * y - x * z), 1f - 2f * (y * y + z * z));
                    roll = 0f;
                }
                return new Vector3(WrapDegrees(pitch * Mathf.Rad2Deg), WrapDegrees(yaw * Mathf.Rad2Deg),
                    WrapDegrees(roll * Mathf.Rad2Deg));
            }
        }

        /// <summary>The rotation scaled to unit length; identity for a zero quaternion.</summary>
        public Quaternion normalized
        {
            get
            {
                float l = q.LengthSquared();
                if (l < 1e-20f) return Quaternion.Identity;
                return Quaternion.Multiply(q, 1f / MathF.Sqrt(l));
            }
        }

        /// <summary>Rotates a vector by q (same as <c>q * v</c>).</summary>
        public Vector3 Rotate(Vector3 v) => Vector3.Transform(v, q);

        /// <summary>The turn as an angle in degrees, [0, 180], about a unit axis (+X for no turn).</summary>
        public void ToAngleAxis(out float angle, out Vector3 axis)
        {
            Quaternion n = q.normalized;
            if (n.W < 0f) n = Quaternion.Negate(n);
            float s = MathF.Sqrt(n.X * n.X + n.Y * n.Y + n.Z * n.Z);
            angle = 2f * MathF.Atan2(s, n.W) * Mathf.Rad2Deg;
            axis = s > 1e-7f ? new Vector3(n.X, n.Y, n.Z) / s : new Vector3(1f, 0f, 0f);
        }
    }

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    internal static float WrapDegrees(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }
}
