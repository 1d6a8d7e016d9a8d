using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// A station's recipe: which input items (stage, wood, size) it takes and which descriptor its output gets. With
/// its defaults it accepts nothing: the stage flag is off and the stage list is empty.
/// </summary>
public sealed class WoodProcessingRecipeConfig : ConfigAsset
{
    /// <summary>Any input stage is accepted.</summary>
    public bool AcceptAnyProcessingStage;

    /// <summary>Accepted input stages while <see cref="AcceptAnyProcessingStage"/> is off.</summary>
    public List<WoodProcessingStage>? AcceptedProcessingStages = new();

    /// <summary>Any wood is accepted.</summary>
    public bool AcceptAnyWoodType = true;

    /// <summary>Accepted woods while <see cref="AcceptAnyWoodType"/> is off.</summary>
    public List<WoodType>? AcceptedWoodTypes = new();

    /// <summary>Any size is accepted.</summary>
    public bool AcceptAnySizeCategory = true;

    /// <summary>Accepted sizes while <see cref="AcceptAnySizeCategory"/> is off.</summary>
    public List<CarryableSizeCategory>? AcceptedSizeCategories = new();

    /// <summary>The stage of the output.</summary>
    public WoodProcessingStage OutputProcessingStage = WoodProcessingStage.DebarkedLog;

    /// <summary>The output keeps the input's size.</summary>
    public bool PreserveSizeCategory = true;

    /// <summary>The output's size while <see cref="PreserveSizeCategory"/> is off.</summary>
    public CarryableSizeCategory OutputSizeCategory = CarryableSizeCategory.Middle;

    public bool NotAcceptAnyProcessingStage => !AcceptAnyProcessingStage;

    public bool NotAcceptAnyWoodType => !AcceptAnyWoodType;

    public bool NotAcceptAnySizeCategory => !AcceptAnySizeCategory;

    public bool NotPreserveSizeCategory => !PreserveSizeCategory;

    public bool IsAcceptedProcessingStage(WoodProcessingStage processingStage) =>
        AcceptAnyProcessingStage || ContainsEnumValue(AcceptedProcessingStages, processingStage);

    public bool IsAcceptedWoodType(WoodType woodType) => AcceptAnyWoodType || ContainsEnumValue(AcceptedWoodTypes, woodType);

    public bool IsAcceptedSizeCategory(CarryableSizeCategory sizeCategory) =>
        AcceptAnySizeCategory || ContainsEnumValue(AcceptedSizeCategories, sizeCategory);

    /// <summary>False, without a log, for no item or an item without a configuration; otherwise the recipe test of its descriptor.</summary>
    public bool Matches(Carryable? carryable) =>
        carryable is not null && carryable.Config is not null
        && WoodResourceDescriptorUtility.MatchesRecipe(WoodResourceDescriptorUtility.CreateFromCarryable(carryable), this);

    public bool Matches(WoodResourceDescriptor descriptor) => WoodResourceDescriptorUtility.MatchesRecipe(descriptor, this);

    /// <summary>The descriptor that processing <paramref name="inputDescriptor"/> under this recipe gives.</summary>
    public WoodResourceDescriptor BuildOutputDescriptor(WoodResourceDescriptor inputDescriptor) =>
        WoodResourceDescriptorUtility.BuildOutputDescriptor(inputDescriptor, this);

    /// <summary>False for a missing or empty list; otherwise whether an element equals the target.</summary>
    public static bool ContainsEnumValue<T>(IReadOnlyList<T>? values, T target) where T : struct, Enum
    {
        if (values is null || values.Count == 0)
        {
            return false;
        }

        for (var i = 0; i < values.Count; i++)
        {
            if (EqualityComparer<T>.Default.Equals(values[i], target))
            {
                return true;
            }
        }

        return false;
    }
}
