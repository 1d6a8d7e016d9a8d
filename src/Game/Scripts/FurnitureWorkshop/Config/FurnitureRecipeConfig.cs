using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>A furniture recipe: what a finished piece is and what it sells for.</summary>
public sealed class FurnitureRecipeConfig : ConfigAsset
{
    /// <summary>Stable unique id; saves, sales and special orders use it.</summary>
    public string RecipeId = string.Empty;

    /// <summary>The kind of furniture.</summary>
    public FurnitureCategory Category = FurnitureCategory.Other;

    /// <summary>The sale price of the finished piece in soft currency.</summary>
    public int SellPrice = 300;
}
