using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.SpecialOrders;

/// <summary>One line of a special order: a wood resource or a furniture category, and how many are wanted.</summary>
[Serializable]
public class SpecialOrderLineData
{
    /// <summary>What the line asks for.</summary>
    public SpecialOrderLineRequirementType RequirementType;

    /// <summary>The wood resource of a wood line; all zero in a furniture line.</summary>
    public WoodResourceDescriptor Descriptor;

    /// <summary>The category of a furniture line; 0 in a wood line.</summary>
    public FurnitureCategory FurnitureCategory;

    /// <summary>Items asked for.</summary>
    public int RequiredAmount;

    /// <summary>Items accepted so far, never above <see cref="RequiredAmount"/>.</summary>
    public int DeliveredAmount;
}
