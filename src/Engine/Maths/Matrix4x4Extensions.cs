using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Engine helpers on <see cref="Matrix4x4"/>. Matrices use the row-vector convention of System.Numerics:
/// a point is transformed as <c>p * M</c>, so in <c>A * B</c> A applies first. Local-to-world is
/// <c>Scale * Rotation * Translation</c>, and "source local to target local" is
/// <c>source.LocalToWorld * target.WorldToLocal</c>.
/// </summary>
public static class Matrix4x4Extensions
{
    extension(Matrix4x4)
    {
        /// <summary>Translation, rotation and scale composed: scale first, then rotation, then translation.</summary>
        public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
            Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    extension(Matrix4x4 m)
    {
        /// <summary>The inverse, or the zero matrix when m cannot be inverted (for instance a zero scale).</summary>
        public Matrix4x4 inverse => Matrix4x4.Invert(m, out Matrix4x4 result) ? result : default;

        /// <summary>Transforms a point, including the projective divide (for view and projection matrices).</summary>
        public Vector3 MultiplyPoint(Vector3 point)
        {
            Vector4 r = Vector4.Transform(new Vector4(point, 1f), m);
            if (r.W == 0f || r.W == 1f) return new Vector3(r.X, r.Y, r.Z);
            float inv = 1f / r.W;
            return new Vector3(r.X * inv, r.Y * inv, r.Z * inv);
        }

        /// <summary>Transforms a point by an affine matrix (rotation, scale, translation; no divide).</summary>
        public Vector3 MultiplyPoint3x4(Vector3 point) => Vector3.Transform(point, m);

        /// <summary>Transforms a direction: rotation and scale, no translation.</summary>
        public Vector3 MultiplyVector(Vector3 vector) => Vector3.TransformNormal(vector, m);

        /// <summary>
        /// Transforms a surface normal by the inverse transpose of the rotation-and-scale part, so it stays
        /// square to the surface under non-uniform scale. Returns a unit vector, or zero when the result is
        /// no longer than 1e-5.
        /// </summary>
        public Vector3 MultiplyNormal(Vector3 normal)
        {
            float a = m.M11, b = m.M12, c = m.M13;
            float d = m.M21, e = m.M22, f = m.M23;
            float g = m.M31, h = m.M32, i = m.M33;
            float c11 = e * i - f * h, c12 = f * g - d * i, c13 = d * h - e * g;
            float c21 = c * h - b * i, c22 = a * i - c * g, c23 = b * g - a * h;
            float c31 = b * f - c * e, c32 = c * d - a * f, c33 = a * e - b * d;
            float det = a * c11 + b * c12 + c * c13;
            // inverse transpose = cofactors / det; for a flattened matrix the cofactors alone give the limit.
            var r = new Vector3(
                normal.X * c11 + normal.Y * c21 + normal.Z * c31,
                normal.X * c12 + normal.Y * c22 + normal.Z * c32,
                normal.X * c13 + normal.Y * c23 + normal.Z * c33);
            if (det != 0f) r /= det;
            return r.normalized;
        }

        /// <summary>The translation part (the image of the origin).</summary>
        public Vector3 GetPosition() => m.Translation;

        /// <summary>Length of each transformed axis (always positive).</summary>
        public Vector3 GetLossyScale() => new(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());

        /// <summary>The rotation part, taken from the directions of the transformed forward and up axes.</summary>
        public Quaternion GetRotation() =>
            Quaternion.LookRotation(new Vector3(m.M31, m.M32, m.M33), new Vector3(m.M21, m.M22, m.M23));

        /// <summary>
        /// Splits an affine matrix into position, rotation and scale such that <c>TRS(position, rotation, scale)</c>
        /// rebuilds it when it has no shear. A mirrored matrix gets a negative x scale. Never gives NaN.
        /// </summary>
        public void DecomposeTRS(out Vector3 position, out Quaternion rotation, out Vector3 scale)
        {
            position = m.Translation;
            Vector3 x = new(m.M11, m.M12, m.M13), y = new(m.M21, m.M22, m.M23), z = new(m.M31, m.M32, m.M33);
            scale = new Vector3(x.Length(), y.Length(), z.Length());
            if (Vector3.Dot(Vector3.Cross(x, y), z) < 0f) scale.X = -scale.X;
            rotation = Quaternion.LookRotation(z, y);
        }
    }
}
