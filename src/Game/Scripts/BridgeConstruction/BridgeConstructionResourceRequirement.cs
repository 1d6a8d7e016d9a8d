namespace Calderwynfield.BridgeConstruction;

/// <summary>Which wood items a bridge recipe line takes.</summary>
[Serializable]
public sealed class BridgeConstructionResourceRequirement : ConstructionResourceRequirement
{
}
