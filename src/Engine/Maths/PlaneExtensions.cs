using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Engine helpers on <see cref="Plane"/>. A System.Numerics plane holds the points p with
/// <c>Dot(Normal, p) + D = 0</c>; the side the normal points to is positive.
/// </summary>
public static class PlaneExtensions
{
    extension(Plane)
    {
        /// <summary>The plane through <paramref name="point"/> square to <paramref name="normal"/> (normalised here).</summary>
        public static Plane FromNormalAndPoint(Vector3 normal, Vector3 point)
        {
            Vector3 n = normal.normalized;
            return new Plane(n, -Vector3.Dot(n, point));
        }
    }

    extension(Plane plane)
    {
        /// <summary>
        /// Intersects a ray with the plane. <paramref name="enter"/> is the distance along the ray to the
        /// crossing, negative when the plane lies behind the origin. True only for a crossing in front
        /// (enter &gt; 0); a ray parallel to the plane gives false and enter 0.
        /// </summary>
        public bool Raycast(Ray ray, out float enter)
        {
            float along = Vector3.Dot(ray.direction, plane.Normal);
            float height = -Vector3.Dot(ray.origin, plane.Normal) - plane.D;
            if (Mathf.Approximately(along, 0f))
            {
                enter = 0f;
                return false;
            }
            enter = height / along;
            return enter > 0f;
        }

        /// <summary>Signed distance of point from the plane (positive on the normal's side), for a unit normal.</summary>
        public float GetDistanceToPoint(Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;

        /// <summary>True when point lies on the normal's side.</summary>
        public bool GetSide(Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D > 0f;

        /// <summary>The point of the plane nearest to point, for a unit normal.</summary>
        public Vector3 ClosestPointOnPlane(Vector3 point) =>
            point - plane.Normal * (Vector3.Dot(plane.Normal, point) + plane.D);
    }
}
