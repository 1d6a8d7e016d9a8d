using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.TimberTruck;

/// <summary>
/// The sale price of any item in soft currency: a furniture piece's recipe price, an explicit price, or the wood
/// formula. It keeps no state; every call reads the tables afresh and allocates nothing unless it logs.
/// </summary>
public sealed class TimberTruckPricingService : Behaviour
{
    [SerializeField] private TimberTruckPricingConfig? _pricingConfig;
    [SerializeField] private bool _enableFurnitureDebugLogs;

    public TimberTruckPricingConfig? PricingConfig
    {
        get => _pricingConfig;
        set => _pricingConfig = value;
    }

    public bool EnableFurnitureDebugLogs
    {
        get => _enableFurnitureDebugLogs;
        set => _enableFurnitureDebugLogs = value;
    }

    /// <summary>The price of an item, never below 0; 0 for no item or no configuration.</summary>
    public int CalculatePrice(Carryable? carryable)
    {
        if (carryable is null || carryable.Config is not { } config)
        {
            return 0;
        }

        if (carryable is FurnitureCarryable furniture)
        {
            if (!furniture.TryGetSellPrice(out var sellPrice))
            {
                Debug.LogWarning("Unable to calculate furniture price for '" + furniture.name + "'.", furniture);
                return 0;
            }

            if (_enableFurnitureDebugLogs)
            {
                Debug.Log("[FurnitureSale:" + name + "] " + $"Furniture price resolved. Recipe: {furniture.RecipeId}, Price: {sellPrice}", this);
            }

            return Math.Max(0, sellPrice);
        }

        if (TryGetExplicitOverridePrice(config, out var explicitPrice))
        {
            return Math.Max(0, explicitPrice);
        }

        return Math.Max(0, CalculateFormulaPrice(config));
    }

    /// <summary>The configuration's own fixed price, else the first override row of its template; false and 0 otherwise.</summary>
    public bool TryGetExplicitOverridePrice(CarryableConfig? config, out int price)
    {
        price = 0;
        if (config is null)
        {
            return false;
        }

        if (config.UseExplicitPriceOverride)
        {
            price = config.ExplicitPriceOverride;
            return true;
        }

        if (_pricingConfig?.PriceOverrides is not { } rows)
        {
            return false;
        }

        foreach (var row in rows)
        {
            if (row is not null && row.TemplateId == config.TemplateId)
            {
                price = row.Price;
                return true;
            }
        }

        return false;
    }

    /// <summary>The formula price of a configuration's wood, size and stage; 0 for no configuration.</summary>
    public int CalculateFormulaPrice(CarryableConfig? config) =>
        config is null ? 0 : CalculateFormulaPrice(config.WoodType, config.SizeCategory, config.ProcessingStage);

    /// <summary>Size factor × base price, then × stage factor, in single precision, rounded half to even, never below 0.</summary>
    public int CalculateFormulaPrice(WoodType woodType, CarryableSizeCategory sizeCategory, WoodProcessingStage processingStage)
    {
        var product = GetSizeMultiplier(sizeCategory) * (float)GetBaseWoodPrice(woodType);
        product *= GetProcessingStageMultiplier(processingStage);
        return Math.Max(0, (int)MathF.Round(product, MidpointRounding.ToEven));
    }

    /// <summary>The first row's base price of the wood, at least 0; 0 without a row.</summary>
    public int GetBaseWoodPrice(WoodType woodType)
    {
        if (_pricingConfig?.WoodBasePrices is not { } rows)
        {
            return 0;
        }

        foreach (var row in rows)
        {
            if (row is not null && row.WoodType == woodType)
            {
                return Math.Max(0, row.BasePrice);
            }
        }

        return 0;
    }

    /// <summary>The first row's factor of the size (0 for a factor at or below 0); 1 without a row.</summary>
    public float GetSizeMultiplier(CarryableSizeCategory sizeCategory)
    {
        if (_pricingConfig?.SizeMultipliers is not { } rows)
        {
            return 1f;
        }

        foreach (var row in rows)
        {
            if (row is not null && row.SizeCategory == sizeCategory)
            {
                return row.Multiplier > 0f ? row.Multiplier : 0f;
            }
        }

        return 1f;
    }

    /// <summary>The first row's factor of the stage (0 for a factor at or below 0); 1 without a row.</summary>
    public float GetProcessingStageMultiplier(WoodProcessingStage processingStage)
    {
        if (_pricingConfig?.ProcessingStageMultipliers is not { } rows)
        {
            return 1f;
        }

        foreach (var row in rows)
        {
            if (row is not null && row.ProcessingStage == processingStage)
            {
                return row.Multiplier > 0f ? row.Multiplier : 0f;
            }
        }

        return 1f;
    }
}
