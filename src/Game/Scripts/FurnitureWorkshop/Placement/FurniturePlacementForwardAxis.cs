using System.Numerics;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The local axis of a piece that is turned to face the way it is placed.</summary>
public enum FurniturePlacementForwardAxis
{
    PositiveZ = 0,
    NegativeZ = 1,
    PositiveX = 2,
    NegativeX = 3,
}

/// <summary>The local direction of each forward axis.</summary>
public static class FurniturePlacementForwardAxisExtensions
{
    public static Vector3 ToLocalVector(this FurniturePlacementForwardAxis axis) => axis switch
    {
        FurniturePlacementForwardAxis.NegativeZ => -Vector3.UnitZ,
        FurniturePlacementForwardAxis.PositiveX => Vector3.UnitX,
        FurniturePlacementForwardAxis.NegativeX => -Vector3.UnitX,
        _ => Vector3.UnitZ,
    };
}
