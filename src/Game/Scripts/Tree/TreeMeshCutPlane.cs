using System.Numerics;

namespace Calderwynfield.Tree;

/// <summary>A cutting plane in a mesh's local space: a point on it and its unit normal.</summary>
public readonly struct TreeMeshCutPlane
{
    public Vector3 LocalPoint { get; }

    /// <summary>The normal, normalised: up when it has no length at all, zero when it is merely tiny.</summary>
    public Vector3 LocalNormal { get; }

    public TreeMeshCutPlane(Vector3 localPoint, Vector3 localNormal)
    {
        LocalPoint = localPoint;
        var lengthSquared = localNormal.LengthSquared();
        if (lengthSquared <= float.Epsilon)
        {
            LocalNormal = Vector3.UnitY;
        }
        else
        {
            var length = MathF.Sqrt(lengthSquared);
            LocalNormal = length <= 0.00001f ? Vector3.Zero : localNormal / length;
        }
    }

    /// <summary>Distance of a point above the plane (negative below).</summary>
    public float GetSignedDistance(Vector3 p) => Vector3.Dot(LocalNormal, p - LocalPoint);
}
