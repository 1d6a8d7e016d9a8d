using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// Marks a world object (a floor, a wall, a ceiling) as accepting furniture. Its colliders and those of its children
/// belong to it, unless a nearer surface sits between.
/// </summary>
public sealed class FurniturePlacementSurface : Behaviour
{
    [SerializeField] private FurniturePlacementSurfaceType _surfaceType = FurniturePlacementSurfaceType.Floor;

    public FurniturePlacementSurfaceType SurfaceType
    {
        get => _surfaceType;
        set => _surfaceType = value;
    }

    /// <summary>The kinds share a bit with this surface's kind.</summary>
    public bool Supports(FurniturePlacementSurfaceType type) => (type & _surfaceType) != 0;

    /// <summary>The surface a collider belongs to: on its object or the nearest ancestor; none when there is none.</summary>
    public static FurniturePlacementSurface? Of(Collider? collider) =>
        collider is null || !Alive(collider) ? null : collider.GetComponentInParent<FurniturePlacementSurface>();
}
