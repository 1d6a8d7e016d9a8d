using Calderwynfield.Carryables;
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

    /// <summary>Items still wanted; 0 when nothing is left.</summary>
    public int RemainingAmount => Math.Max(0, RequiredAmount - DeliveredAmount);

    /// <summary>Something was asked for and all of it has come. A line asking for 0 or less is never complete.</summary>
    public bool IsCompleted => RequiredAmount > 0 && DeliveredAmount >= RequiredAmount;

    public bool IsWoodResourceRequirement => RequirementType == SpecialOrderLineRequirementType.WoodResource;

    public bool IsFurnitureRequirement => RequirementType == SpecialOrderLineRequirementType.Furniture;

    /// <summary>The item is what this line asks for.</summary>
    public bool Matches(Carryable? carryable) =>
        IsFurnitureRequirement ? MatchesFurniture(carryable) : MatchesWoodResource(carryable);

    /// <summary>A furniture item whose recipe's category can be read and is this line's category.</summary>
    public bool MatchesFurniture(Carryable? carryable) =>
        carryable is FurnitureCarryable furniture && furniture.TryGetCategory(out var category) && category == FurnitureCategory;

    /// <summary>An item with a configuration whose wood, size and stage are this line's descriptor.</summary>
    public bool MatchesWoodResource(Carryable? carryable) =>
        carryable is not null && carryable.Config is not null && WoodResourceDescriptorUtility.CreateFromCarryable(carryable).Equals(Descriptor);
}
