using Calderwynfield.BridgeConstruction;

namespace Calderwynfield.HouseConstruction;

/// <summary>Which wood items a house recipe line takes.</summary>
[Serializable]
public sealed class HouseConstructionResourceRequirement : ConstructionResourceRequirement
{
}
