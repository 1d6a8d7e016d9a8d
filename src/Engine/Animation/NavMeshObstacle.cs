using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>Shapes of a path obstacle.</summary>
public enum NavMeshObstacleShape
{
    /// <summary>An upright capsule of <see cref="NavMeshObstacle.radius"/> and <see cref="NavMeshObstacle.height"/>.</summary>
    Capsule,

    /// <summary>A box of <see cref="NavMeshObstacle.size"/>.</summary>
    Box,
}

/// <summary>
/// An obstacle that path agents walk around. Nothing plans paths in this engine: the component holds its
/// shape for the code that reads or resizes it.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    /// <summary>Capsule or box.</summary>
    [SerializeField] public NavMeshObstacleShape shape = NavMeshObstacleShape.Box;

    /// <summary>Centre in the object's local space.</summary>
    [SerializeField] public Vector3 center;

    /// <summary>Radius of the capsule.</summary>
    [SerializeField] public float radius = 0.5f;

    /// <summary>Height of the capsule.</summary>
    [SerializeField] public float height = 1f;

    /// <summary>Size of the box.</summary>
    [SerializeField] public Vector3 size = Vector3.One;

    /// <summary>Cut the obstacle out of the walkable area.</summary>
    [SerializeField] public bool carving;
}
