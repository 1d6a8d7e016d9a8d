using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The furniture recipes in display and search order, found by id.</summary>
public sealed class FurnitureRecipeDatabase : ConfigAsset
{
    public FurnitureRecipeConfig?[] Recipes = [];

    [NonSerialized] private Dictionary<string, FurnitureRecipeConfig>? _recipesById;

    /// <summary>The recipes as a read-only list.</summary>
    public IReadOnlyList<FurnitureRecipeConfig?> GetAllRecipes() => Recipes;

    /// <summary>Exact (ordinal, untrimmed) lookup by id; false for an empty or unknown id.</summary>
    public bool TryGetRecipe(string? recipeId, out FurnitureRecipeConfig? recipe)
    {
        recipe = null;
        if (string.IsNullOrEmpty(recipeId))
        {
            return false;
        }

        if (_recipesById is null)
        {
            _recipesById = new Dictionary<string, FurnitureRecipeConfig>(StringComparer.Ordinal);
            foreach (var r in Recipes)
            {
                if (r is not null && !string.IsNullOrEmpty(r.RecipeId))
                {
                    _recipesById[r.RecipeId] = r; // a later recipe of the same id replaces an earlier one
                }
            }
        }

        return _recipesById.TryGetValue(recipeId, out recipe);
    }

    /// <summary>Clears <paramref name="results"/> and fills it with the present recipes of that category, in database order.</summary>
    public void GetRecipesByCategory(FurnitureCategory category, List<FurnitureRecipeConfig>? results)
    {
        if (results is null)
        {
            return;
        }

        results.Clear();
        foreach (var recipe in Recipes ?? [])
        {
            if (recipe is not null && recipe.Category == category)
            {
                results.Add(recipe);
            }
        }
    }

    /// <summary>Whether the player may craft the recipe.</summary>
    public bool IsRecipeAvailable(FurnitureRecipeConfig? recipe) => FurnitureRecipeUnlockService.IsRecipeUnlocked(recipe);

    protected override void OnValidate() => _recipesById = null;
}
