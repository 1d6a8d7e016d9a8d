using Calderwynfield.Carryables;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// One crafting run on the workshop's boards: the chosen recipe, the reserved boards and their descriptor, and what
/// the stages record on the way to the finished piece. Made by the workshop when a recipe is chosen.
/// </summary>
public sealed class FurnitureCraftingSession
{
    private readonly List<FurnitureSelectedMaterialData> _selectedMaterials = new();
    private readonly List<string> _selectedMaterialIds = new();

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

    /// <summary>The stamp placed on the piece; none without one.</summary>
    public FurnitureStampSnapshot? StampSnapshot { get; private set; }

    /// <summary>The recipe's id; empty without a recipe.</summary>
    public string RecipeId => Recipe?.RecipeId ?? string.Empty;

    public WoodType InputWoodType => InputDescriptor.WoodType;

    /// <summary>The boards' unique id; empty without them.</summary>
    public string InputCarryableId => InputCarryable?.UniqueId ?? string.Empty;

    /// <summary>The chosen materials, at most one per slot, in the order the slots were first set.</summary>
    public IReadOnlyList<FurnitureSelectedMaterialData> SelectedMaterials => _selectedMaterials;

    /// <summary>The material ids of <see cref="SelectedMaterials"/> in the same order.</summary>
    public IReadOnlyList<string> SelectedMaterialIds => _selectedMaterialIds;

    public void SetStage(FurnitureCraftingStage stage) => CurrentStage = stage;

    public void SetStampSnapshot(FurnitureStampSnapshot? snapshot) => StampSnapshot = snapshot;

    /// <summary>Replaces the material of the slot's entry, or appends one; a blank slot id is ignored.</summary>
    public void SetSelectedMaterial(string? slotId, string? materialId)
    {
        if (string.IsNullOrWhiteSpace(slotId))
        {
            return;
        }

        var entry = _selectedMaterials.Find(m => string.Equals(m.SlotId, slotId, StringComparison.Ordinal));
        if (entry is null)
        {
            _selectedMaterials.Add(new FurnitureSelectedMaterialData { SlotId = slotId, MaterialId = materialId });
        }
        else
        {
            entry.MaterialId = materialId;
        }

        _selectedMaterialIds.Clear();
        foreach (var material in _selectedMaterials)
        {
            _selectedMaterialIds.Add(material.MaterialId ?? string.Empty);
        }
    }

    /// <summary>The material of the first entry of the slot; false with an empty id when there is none.</summary>
    public bool TryGetSelectedMaterialId(string? slotId, out string materialId)
    {
        var entry = _selectedMaterials.Find(m => string.Equals(m.SlotId, slotId, StringComparison.Ordinal));
        materialId = entry?.MaterialId ?? string.Empty;
        return entry is not null;
    }
}
