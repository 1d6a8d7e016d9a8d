using Calderwynfield.Carryables;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// One crafting run on the workshop's boards: the chosen recipe, the reserved boards and their descriptor, and what
/// the stages record on the way to the finished piece. Made by the workshop when a recipe is chosen.
/// </summary>
public sealed class FurnitureCraftingSession
{
    public FurnitureCraftingSession(FurnitureRecipeConfig? recipe, Carryable? inputCarryable, WoodResourceDescriptor inputDescriptor)
    {
        Recipe = recipe;
        InputCarryable = inputCarryable;
        InputDescriptor = inputDescriptor;
    }

    public FurnitureRecipeConfig? Recipe { get; }

    /// <summary>The stage the session is in; recipe selection at creation.</summary>
    public FurnitureCraftingStage CurrentStage { get; private set; } = FurnitureCraftingStage.RecipeSelection;

    /// <summary>The reserved polished boards in the workshop's slot.</summary>
    public Carryable? InputCarryable { get; }

    public WoodResourceDescriptor InputDescriptor { get; }

    /// <summary>The piece was polished.</summary>
    public bool WasPolished { get; set; }

    /// <summary>The recipe's id; empty without a recipe.</summary>
    public string RecipeId => Recipe?.RecipeId ?? string.Empty;

    public WoodType InputWoodType => InputDescriptor.WoodType;

    /// <summary>The boards' unique id; empty without them.</summary>
    public string InputCarryableId => InputCarryable?.UniqueId ?? string.Empty;

    public void SetStage(FurnitureCraftingStage stage) => CurrentStage = stage;
}
