using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The furniture recipes in display and search order, found by id.</summary>
public sealed class FurnitureRecipeDatabase : ConfigAsset
{
    public FurnitureRecipeConfig?[] Recipes = [];

    [NonSerialized] private Dictionary<string, FurnitureRecipeConfig>? _recipesById;

    /// <summary>The recipes as a read-only list.</summary>
    public IReadOnlyList<FurnitureRecipeConfig?> GetAllRecipes() => Recipes;

    /// <summary>Exact (ordinal) lookup by id; false for an empty or unknown id.</summary>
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
                    _recipesById.TryAdd(r.RecipeId, r);
                }
            }
        }

        return _recipesById.TryGetValue(recipeId, out recipe);
    }

    protected override void OnValidate() => _recipesById = null;
}
