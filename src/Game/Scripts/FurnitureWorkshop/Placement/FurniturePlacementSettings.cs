using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>How one piece of furniture is placed in the world: where it may go, its ghost and how it sits on the spot.</summary>
[Serializable]
public sealed class FurniturePlacementSettings
{
    /// <summary>The piece can be placed on placement surfaces.</summary>
    public bool SupportsPlacement;

    /// <summary>The surface kinds that accept the piece.</summary>
    public FurniturePlacementSurfaceType SupportedSurfaceTypes = FurniturePlacementSurfaceType.Floor;

    /// <summary>The ghost object shown before placing (not a carryable).</summary>
    public GameObject? GhostTemplate;

    /// <summary>The local axis turned to face the placement direction.</summary>
    public FurniturePlacementForwardAxis ForwardAxis = FurniturePlacementForwardAxis.PositiveZ;

    /// <summary>World-up offset from the aimed point, metres (for pieces whose origin is not at their base).</summary>
    public float HeightOffset;

    /// <summary>Offset along the surface normal, metres.</summary>
    public float SurfaceNormalOffset;

    /// <summary>The player may turn the ghost about the surface normal on floors.</summary>
    public bool AllowFloorRotation = true;
}
