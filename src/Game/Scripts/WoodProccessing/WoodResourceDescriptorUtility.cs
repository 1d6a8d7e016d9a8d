using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// Descriptors of items and of recipe outputs. An item's descriptor is read from its configuration, never derived
/// from its template id; a failure gives the all-zero descriptor and one error line.
/// </summary>
public static class WoodResourceDescriptorUtility
{
    /// <summary>The descriptor of an item, from its configuration.</summary>
    public static WoodResourceDescriptor CreateFromCarryable(Carryable? carryable)
    {
        if (carryable is null || carryable.Config is null)
        {
            Debug.LogError("WoodResourceDescriptorUtility.CreateFromCarryable: carryable or config is null.");
            return default;
        }

        return CreateFromConfig(carryable.Config);
    }

    /// <summary>(wood, size, stage) of a configuration.</summary>
    public static WoodResourceDescriptor CreateFromConfig(CarryableConfig? config)
    {
        if (config is null)
        {
            Debug.LogError("WoodResourceDescriptorUtility.CreateFromConfig: config is null.");
            return default;
        }

        return new WoodResourceDescriptor(config.WoodType, config.SizeCategory, config.ProcessingStage);
    }

    /// <summary>The input's wood, the recipe's stage, and the input's size or the recipe's fixed one.</summary>
    public static WoodResourceDescriptor BuildOutputDescriptor(WoodResourceDescriptor inputDescriptor, WoodProcessingRecipeConfig? recipe)
    {
        if (recipe is null)
        {
            Debug.LogError("WoodResourceDescriptorUtility.BuildOutputDescriptor: recipe is null.");
            return default;
        }

        return new WoodResourceDescriptor(
            inputDescriptor.WoodType,
            recipe.PreserveSizeCategory ? inputDescriptor.SizeCategory : recipe.OutputSizeCategory,
            recipe.OutputProcessingStage);
    }

    /// <summary>Stage, then wood, then size must pass; false without a log for no recipe.</summary>
    public static bool MatchesRecipe(WoodResourceDescriptor descriptor, WoodProcessingRecipeConfig? recipe) =>
        recipe is not null
        && recipe.IsAcceptedProcessingStage(descriptor.ProcessingStage)
        && recipe.IsAcceptedWoodType(descriptor.WoodType)
        && recipe.IsAcceptedSizeCategory(descriptor.SizeCategory);
}
