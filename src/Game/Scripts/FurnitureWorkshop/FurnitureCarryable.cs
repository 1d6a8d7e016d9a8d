using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// A finished piece of furniture: a carryable that holds its furniture record (which recipe made it, its materials,
/// polish, wood and stamp), shows it through its visual applier, sells at its recipe's price and keeps the record in
/// its save record.
/// </summary>
public class FurnitureCarryable : Carryable
{
    [SerializeField] private FurnitureRecipeDatabase? _recipeDatabase;
    [SerializeField] private FurnitureVisualCustomizationApplier? _visualApplier;
    [SerializeField] private bool _enableDebugLogs;
    [SerializeField] private FurniturePlacementSettings _placementSettings = new();
    [NonSerialized] private FurnitureCarryableSaveData? _furnitureData;

    public FurnitureRecipeDatabase? RecipeDatabase
    {
        get => _recipeDatabase;
        set => _recipeDatabase = value;
    }

    /// <summary>Gives the piece its looks from the record; taken from the object when empty.</summary>
    public FurnitureVisualCustomizationApplier? VisualApplier
    {
        get => _visualApplier is not null && Alive(_visualApplier) ? _visualApplier : _visualApplier = GetComponent<FurnitureVisualCustomizationApplier>();
        set => _visualApplier = value;
    }

    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    /// <summary>How the piece is placed on floors, walls and ceilings.</summary>
    public FurniturePlacementSettings PlacementSettings
    {
        get => _placementSettings;
        set => _placementSettings = value ?? new FurniturePlacementSettings();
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

        _furnitureData = FurnitureCarryableDataFactory.Clone(data)!;
        if (VisualApplier is { } visuals && TryGetRecipe(out var recipe))
        {
            visuals.Apply(recipe, _furnitureData);
        }

        DebugLog("Furniture data applied. Recipe: " + _furnitureData.RecipeId);
        return true;
    }

    /// <summary>Takes the record of a finished crafting session; false when it has no recipe id.</summary>
    public bool InitializeFromCraftingSession(FurnitureCraftingSession? session)
    {
        var applied = ApplyFurnitureData(FurnitureCarryableDataFactory.CreateFromSession(session));
        DebugLog(applied ? "Initialized from crafting session. Recipe: " + RecipeId : "Initialization from crafting session failed.");
        return applied;
    }

    /// <summary>
    /// Gives a piece made without a session (a developer's spawned item) the record of the first recipe of its
    /// database that makes this kind of item; false when it has a record already or no recipe makes it.
    /// </summary>
    public bool TryApplyRecipeOfTemplate()
    {
        if (_furnitureData is not null || _recipeDatabase is null)
        {
            return false;
        }

        var recipe = _recipeDatabase.GetAllRecipes().FirstOrDefault(r =>
            r?.FinishedCarryableTemplate?.GetComponent<Carryable>()?.Config is { } config && config.TemplateId == TemplateId);
        return recipe is not null && ApplyFurnitureData(new FurnitureCarryableSaveData { RecipeId = recipe.RecipeId });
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

    /// <summary>The carryable's references, then the visual applier.</summary>
    public override void TryAutoAssignReferences()
    {
        base.TryAutoAssignReferences();
        _visualApplier ??= GetComponent<FurnitureVisualCustomizationApplier>();
    }

    /// <summary>The carryable's record with a copy of the furniture record (none without one).</summary>
    public override CarryableSaveData GetSaveData()
    {
        var data = base.GetSaveData();
        data.FurnitureData = FurnitureCarryableDataFactory.Clone(_furnitureData);
        DebugLog("Saved furniture data. Recipe: " + RecipeId);
        return data;
    }

    /// <summary>The carryable's load, then the furniture record when the save record carries one.</summary>
    public override void Load(CarryableSaveData data)
    {
        base.Load(data);
        if (data.FurnitureData is { } furniture && ApplyFurnitureData(furniture))
        {
            DebugLog("Loaded furniture data. Recipe: " + RecipeId);
        }
    }

    private void DebugLog(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurnitureCarryable:" + name + "] " + message, this);
        }
    }
}
