namespace Calderwynfield.FurnitureWorkshop;

/// <summary>Checks of a furniture recipe's data.</summary>
public static class FurnitureRecipeValidator
{
    /// <summary>
    /// The recipe has an id, both templates, an assembly with its layout, parts and steps, every part has an id and
    /// every step names one of the parts.
    /// </summary>
    public static bool HasValidAssemblyData(FurnitureRecipeConfig? recipe)
    {
        if (recipe is null || string.IsNullOrWhiteSpace(recipe.RecipeId) || recipe.FinishedCarryableTemplate is null
            || recipe.CustomizationPreviewTemplate is null || recipe.Assembly is not { AssemblyLayoutTemplate: not null } assembly
            || assembly.Parts is not { Length: > 0 } parts || assembly.Steps is not { Length: > 0 } steps)
        {
            return false;
        }

        foreach (var part in parts)
        {
            if (part is null || string.IsNullOrWhiteSpace(part.PartId))
            {
                return false;
            }
        }

        foreach (var step in steps)
        {
            if (step is null || string.IsNullOrWhiteSpace(step.SourcePartId)
                || !Array.Exists(parts, p => string.Equals(p!.PartId, step.SourcePartId, StringComparison.Ordinal)))
            {
                return false;
            }
        }

        return true;
    }
}
