using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Carryables;

/// <summary>Which item template to create for a wood resource (wood, size and processing stage).</summary>
public sealed class CarryableResourceMappingDatabase : ConfigAsset
{
    /// <summary>The id of the shipped mapping.</summary>
    public const string DefaultId = "CarryableResourceMappingDatabase";

    /// <summary>One row of the mapping.</summary>
    [Serializable]
    public sealed class Entry
    {
        public WoodType WoodType;

        public CarryableSizeCategory SizeCategory;

        public WoodProcessingStage ProcessingStage;

        public CarryableId CarryableId;
    }

    /// <summary>The rows; the first match wins.</summary>
    public Entry?[] Entries = [];

    /// <summary>The template of the first row that matches the descriptor; false with 0 when none does.</summary>
    public bool TryGetCarryableId(WoodResourceDescriptor descriptor, out CarryableId carryableId)
    {
        foreach (var entry in Entries)
        {
            if (entry is not null && entry.WoodType == descriptor.WoodType && entry.SizeCategory == descriptor.SizeCategory
                && entry.ProcessingStage == descriptor.ProcessingStage)
            {
                carryableId = entry.CarryableId;
                return true;
            }
        }

        carryableId = 0;
        return false;
    }

    /// <summary>The match, or <see cref="CarryableId.Log_Pine_Small_Raw"/> after an error naming the descriptor.</summary>
    public CarryableId GetCarryableIdOrDefault(WoodResourceDescriptor descriptor)
    {
        if (TryGetCarryableId(descriptor, out var id))
        {
            return id;
        }

        Debug.LogError($"CarryableResourceMappingDatabase: mapping not found for descriptor [{descriptor}].", this);
        return CarryableId.Log_Pine_Small_Raw;
    }

    /// <summary>The template of the recipe's output for that input; false with 0 for no recipe or no matching row.</summary>
    public bool TryGetOutputCarryableId(WoodResourceDescriptor input, WoodProcessingRecipeConfig? recipe, out CarryableId carryableId)
    {
        if (recipe is null)
        {
            carryableId = 0;
            return false;
        }

        return TryGetCarryableId(recipe.BuildOutputDescriptor(input), out carryableId);
    }
}
