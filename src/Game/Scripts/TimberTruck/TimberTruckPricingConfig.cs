using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.TimberTruck;

/// <summary>
/// The sale price tables: fixed prices per template, then base price per wood × size factor × stage factor. A table
/// may repeat a key (the first row counts) or hold empty slots (skipped).
/// </summary>
public sealed class TimberTruckPricingConfig : ConfigAsset
{
    /// <summary>The id of the shipped tables.</summary>
    public const string DefaultId = "TimberTruckPricingConfig";

    public PriceOverrideEntry?[]? PriceOverrides;

    public WoodBasePriceEntry?[]? WoodBasePrices;

    public SizeMultiplierEntry?[]? SizeMultipliers;

    public ProcessingStageMultiplierEntry?[]? ProcessingStageMultipliers;
}
