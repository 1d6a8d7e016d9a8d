using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// A world-space box a saved vehicle position must lie in to be accepted on load. While any of its sizes is 0 the
/// check is off.
/// </summary>
public class VehicleRecoveryBounds : Behaviour
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size;

    /// <summary>The box's centre in world coordinates (independent of this object's transform).</summary>
    public Vector3 Center
    {
        get => _center;
        set => _center = value;
    }

    /// <summary>The box's full size along x, y and z; never negative.</summary>
    public Vector3 Size
    {
        get => _size;
        set => _size = Vector3.Max(value, Vector3.Zero);
    }

    /// <summary>All three sizes are above 0.</summary>
    public bool IsConfigured => _size.X > 0f && _size.Y > 0f && _size.Z > 0f;

    /// <summary>False unless configured; otherwise whether the point lies in the box.</summary>
    public bool Contains(Vector3 worldPosition)
    {
        if (!IsConfigured)
        {
            return false;
        }

        var d = Vector3.Abs(worldPosition - _center);
        var half = _size * 0.5f;
        return d.X <= half.X && d.Y <= half.Y && d.Z <= half.Z;
    }
}
