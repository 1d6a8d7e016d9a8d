using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// A finished piece of furniture: a carryable that holds its furniture record (which recipe made it) and sells at
/// its recipe's price.
/// </summary>
public class FurnitureCarryable : Carryable
{
    [SerializeField] private FurnitureRecipeDatabase? _recipeDatabase;
    [SerializeField] private bool _enableDebugLogs;
    [NonSerialized] private FurnitureCarryableSaveData? _furnitureData;

    public FurnitureRecipeDatabase? RecipeDatabase
    {
        get => _recipeDatabase;
        set => _recipeDatabase = value;
    }

    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    /// <summary>The item's own record; none before data is applied.</summary>
    public FurnitureCarryableSaveData? FurnitureData => _furnitureData;

    /// <summary>The record's recipe id; empty without a record.</summary>
    public string RecipeId => _furnitureData?.RecipeId ?? string.Empty;

    /// <summary>Keeps a copy of the record; refused with a warning when it has no recipe id.</summary>
    public bool ApplyFurnitureData(FurnitureCarryableSaveData? data)
    {
        if (data is null || string.IsNullOrWhiteSpace(data.RecipeId))
        {
            Debug.LogWarning("Furniture carryable data is missing recipe id.", this);
            return false;
        }

        _furnitureData = new FurnitureCarryableSaveData
        {
            RecipeId = data.RecipeId,
            WasPolished = data.WasPolished,
            InputWoodType = data.InputWoodType,
            Materials = (data.Materials ?? []).Where(m => m is not null)
                .Select(m => new FurnitureCarryableMaterialSaveData { SlotId = m.SlotId, MaterialId = m.MaterialId }).ToList(),
            Stamp = data.Stamp is { } s
                ? new FurnitureCarryableStampSaveData
                {
                    SpriteId = s.SpriteId, Text = s.Text, LocalPosition = s.LocalPosition, LocalEulerAngles = s.LocalEulerAngles, Scale = s.Scale,
                }
                : null,
        };
        DebugLog("Furniture data applied. Recipe: " + _furnitureData.RecipeId);
        return true;
    }

    /// <summary>The recipe of the record's id; false (with a warning when the database is missing or does not know it).</summary>
    public bool TryGetRecipe(out FurnitureRecipeConfig? recipe)
    {
        recipe = null;
        if (string.IsNullOrWhiteSpace(_furnitureData?.RecipeId))
        {
            return false;
        }

        if (_recipeDatabase is null)
        {
            Debug.LogWarning("Recipe database is missing on furniture '" + name + "'.", this);
            return false;
        }

        if (!_recipeDatabase.TryGetRecipe(_furnitureData.RecipeId, out recipe) || recipe is null)
        {
            Debug.LogWarning("Furniture recipe '" + _furnitureData.RecipeId + "' was not found.", this);
            return false;
        }

        return true;
    }

    /// <summary>The recipe's sell price raised to 0; false and 0 without a recipe.</summary>
    public bool TryGetSellPrice(out int sellPrice)
    {
        sellPrice = 0;
        if (!TryGetRecipe(out var recipe))
        {
            return false;
        }

        sellPrice = Math.Max(0, recipe!.SellPrice);
        DebugLog($"Sell price resolved. Recipe: {recipe.RecipeId}, Price: {sellPrice}");
        return true;
    }

    /// <summary>The category of the item's recipe; <c>Other</c> and false without a recipe.</summary>
    public bool TryGetCategory(out FurnitureCategory category)
    {
        category = FurnitureCategory.Other;
        if (!TryGetRecipe(out var recipe))
        {
            return false;
        }

        category = recipe!.Category;
        return true;
    }

    private void DebugLog(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurnitureCarryable:" + name + "] " + message, this);
        }
    }
}
