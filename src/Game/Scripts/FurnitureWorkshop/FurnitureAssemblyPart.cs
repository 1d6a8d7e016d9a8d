using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// One part of a furniture layout, standing in its final place. Its authored group id seeds the group of its record
/// when the recipe's parts are refreshed from the layout.
/// </summary>
public class FurnitureAssemblyPart : Behaviour
{
    [SerializeField] private string? _interchangeableGroupId;

    /// <summary>Parts of one non-blank group stand in for each other; blank for a unique part.</summary>
    public string? InterchangeableGroupId
    {
        get => _interchangeableGroupId;
        set => _interchangeableGroupId = value;
    }

    /// <summary>The group as authored on the layout (the same field).</summary>
    public string? ConfiguredInterchangeableGroupId => _interchangeableGroupId;
}
