namespace Calderwynfield.SpecialOrders;

/// <summary>What a special-order line asks for.</summary>
public enum SpecialOrderLineRequirementType
{
    WoodResource = 0,
    Furniture = 1,
}
