using Calderwynfield.TimberTruck;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The unit price of a wood resource for the house's paid completion: the timber truck's base price of the wood
/// times its size and processing-stage multipliers, rounded half to even. Price overrides and sale buffs do not
/// apply here.
/// </summary>
public sealed class HouseConstructionPricingResolver
{
    private readonly TimberTruckPricingConfig? _tables;

    public HouseConstructionPricingResolver(TimberTruckPricingConfig? tables) => _tables = tables;

    /// <summary>size multiplier × base price × stage multiplier in single precision, rounded half to even, at least 0.</summary>
    public int CalculateDescriptorPrice(WoodResourceDescriptor descriptor)
    {
        var price = GetSizeMultiplier(descriptor.SizeCategory) * GetBaseWoodPrice(descriptor.WoodType) * GetProcessingStageMultiplier(descriptor.ProcessingStage);
        return Math.Max(0, (int)MathF.Round(price, MidpointRounding.ToEven));
    }

    /// <summary>The first entry's base price for the wood (a negative one as 0); 0 without an entry or tables.</summary>
    public int GetBaseWoodPrice(WoodType woodType)
    {
        foreach (var entry in _tables?.WoodBasePrices ?? [])
        {
            if (entry is not null && entry.WoodType == woodType)
            {
                return Math.Max(0, entry.BasePrice);
            }
        }

        return 0;
    }

    /// <summary>The first entry's multiplier for the size (0 or below as 0); 1 without an entry or tables.</summary>
    public float GetSizeMultiplier(CarryableSizeCategory sizeCategory)
    {
        foreach (var entry in _tables?.SizeMultipliers ?? [])
        {
            if (entry is not null && entry.SizeCategory == sizeCategory)
            {
                return Math.Max(0f, entry.Multiplier);
            }
        }

        return 1f;
    }

    /// <summary>The first entry's multiplier for the processing stage (0 or below as 0); 1 without an entry or tables.</summary>
    public float GetProcessingStageMultiplier(WoodProcessingStage processingStage)
    {
        foreach (var entry in _tables?.ProcessingStageMultipliers ?? [])
        {
            if (entry is not null && entry.ProcessingStage == processingStage)
            {
                return Math.Max(0f, entry.Multiplier);
            }
        }

        return 1f;
    }
}
