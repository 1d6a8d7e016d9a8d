using Calderwynfield.WoodProccessing;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// Which wood items a recipe line takes: each of the three checks compares one part of the item's descriptor
/// while it is on. The defaults ask for a pine raw log of any size. The bridge and the house each have their own
/// requirement type on this one rule.
/// </summary>
[Serializable]
public abstract class ConstructionResourceRequirement
{
    /// <summary>Compare the wood type.</summary>
    public bool UseWoodType = true;

    /// <summary>The wood type asked for while it is compared.</summary>
    public WoodType WoodType = WoodType.Pine;

    /// <summary>Compare the size category.</summary>
    public bool UseSizeCategory;

    /// <summary>The size asked for while it is compared.</summary>
    public CarryableSizeCategory SizeCategory = CarryableSizeCategory.Middle;

    /// <summary>Compare the processing stage.</summary>
    public bool UseProcessingStage = true;

    /// <summary>The stage asked for while it is compared.</summary>
    public WoodProcessingStage ProcessingStage = WoodProcessingStage.RawLog;

    /// <summary>True unless one of the checks that are on finds a difference; with all three off, every descriptor.</summary>
    public bool Matches(WoodResourceDescriptor descriptor) =>
        (!UseWoodType || descriptor.WoodType == WoodType)
        && (!UseSizeCategory || descriptor.SizeCategory == SizeCategory)
        && (!UseProcessingStage || descriptor.ProcessingStage == ProcessingStage);
}
