using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// One shape of special order: who gets it, how many lines, which resources or furniture, how many items and how long.
/// The asset's <see cref="ConfigAsset.Id"/> is the template id copied into the orders built from it.
/// </summary>
public sealed class SpecialOrderTemplateConfig : ConfigAsset
{
    /// <summary>A tutorial-like template, the only kind used for the first order.</summary>
    public bool IsTutorialLike;

    /// <summary>Offered only while the count of successful orders is at least this ...</summary>
    public int MinSuccessfulOrdersCount;

    /// <summary>... and at most this.</summary>
    public int MaxSuccessfulOrdersCount;

    /// <summary>Fewest different lines in an order.</summary>
    public int MinOrderLinesCount = 1;

    /// <summary>Most different lines in an order.</summary>
    public int MaxOrderLinesCount = 1;

    /// <summary>Wood types a wood line may ask for; empty allows every type.</summary>
    public WoodType[] AllowedWoodTypes = [];

    /// <summary>Size categories a wood line may ask for; empty allows every size.</summary>
    public CarryableSizeCategory[] AllowedSizeCategories = [];

    /// <summary>Processing stages a wood line may ask for; empty allows every stage.</summary>
    public WoodProcessingStage[] AllowedProcessingStages = [];

    /// <summary>Fewest items in a wood line.</summary>
    public int MinItemsPerLine = 1;

    /// <summary>Most items in a wood line.</summary>
    public int MaxItemsPerLine = 1;

    /// <summary>The template may make furniture lines.</summary>
    public bool AllowFurnitureLines;

    /// <summary>Wood and furniture lines may share one order; when off an order holds only one kind.</summary>
    public bool AllowMixedWoodAndFurnitureLines;

    /// <summary>Furniture categories a furniture line may ask for; empty allows every category.</summary>
    public FurnitureCategory[] AllowedFurnitureCategories = [];

    /// <summary>Fewest items in a furniture line.</summary>
    public int MinFurnitureItemsPerLine = 1;

    /// <summary>Most items in a furniture line.</summary>
    public int MaxFurnitureItemsPerLine = 1;

    /// <summary>Time allowed for the order, in seconds of play time, before the duration buff.</summary>
    public int CompletionTimeSeconds = 1800;

    /// <summary>Weight of the template among the other candidates.</summary>
    public int SelectionWeight = 1;

    /// <summary>Offered at this count of successful orders.</summary>
    public bool IsAvailableForSuccessCount(int successfulOrdersCount) =>
        MinSuccessfulOrdersCount <= successfulOrdersCount && successfulOrdersCount <= MaxSuccessfulOrdersCount;

    public bool AllowsWoodType(WoodType woodType) => ContainsEnumValue(AllowedWoodTypes, woodType);

    public bool AllowsSizeCategory(CarryableSizeCategory sizeCategory) => ContainsEnumValue(AllowedSizeCategories, sizeCategory);

    public bool AllowsProcessingStage(WoodProcessingStage stage) => ContainsEnumValue(AllowedProcessingStages, stage);

    public bool AllowsFurnitureCategory(FurnitureCategory category) => ContainsEnumValue(AllowedFurnitureCategories, category);

    /// <summary>Wood, size and stage of the descriptor are all allowed.</summary>
    public bool AllowsDescriptor(WoodResourceDescriptor descriptor) =>
        AllowsWoodType(descriptor.WoodType) && AllowsSizeCategory(descriptor.SizeCategory) && AllowsProcessingStage(descriptor.ProcessingStage);

    /// <summary>True for a missing or empty list, else whether an element equals the target.</summary>
    public static bool ContainsEnumValue<T>(IReadOnlyList<T>? values, T target) where T : struct, Enum
    {
        if (values is null || values.Count == 0)
        {
            return true;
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

    protected override void OnValidate()
    {
        MinSuccessfulOrdersCount = Math.Max(0, MinSuccessfulOrdersCount);
        MaxSuccessfulOrdersCount = Math.Max(MinSuccessfulOrdersCount, MaxSuccessfulOrdersCount);
        MinOrderLinesCount = Math.Max(1, MinOrderLinesCount);
        MaxOrderLinesCount = Math.Max(MinOrderLinesCount, MaxOrderLinesCount);
        CompletionTimeSeconds = Math.Max(1, CompletionTimeSeconds);
        SelectionWeight = Math.Max(1, SelectionWeight);
        MinItemsPerLine = Math.Max(1, MinItemsPerLine);
        MaxItemsPerLine = Math.Max(MinItemsPerLine, MaxItemsPerLine);
        MinFurnitureItemsPerLine = Math.Max(1, MinFurnitureItemsPerLine);
        MaxFurnitureItemsPerLine = Math.Max(MinFurnitureItemsPerLine, MaxFurnitureItemsPerLine);
        AllowedWoodTypes ??= [];
        AllowedSizeCategories ??= [];
        AllowedProcessingStages ??= [];
        AllowedFurnitureCategories ??= [];
    }
}
