using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// Gives a finished piece its looks from its furniture record, whenever the record is applied (when the piece is
/// made from the session and when it is loaded): each slot's saved material, polished on every polishable slot of a
/// polished piece. Each kind of look is one step of <see cref="Apply"/>.
/// </summary>
public sealed class FurnitureVisualCustomizationApplier : Behaviour
{
    [SerializeField] private FurnitureMaterialApplier? _materialApplier;
    [SerializeField] private Transform? _visualRoot;
    [SerializeField] private bool _enableDebugLogs;

    public FurnitureMaterialApplier? MaterialApplier
    {
        get => _materialApplier is not null && Alive(_materialApplier) ? _materialApplier : _materialApplier = GetComponent<FurnitureMaterialApplier>();
        set => _materialApplier = value;
    }

    /// <summary>The root of the piece's visual; the applier's own transform when unset.</summary>
    public Transform VisualRoot
    {
        get => _visualRoot is not null && Alive(_visualRoot) ? _visualRoot : transform;
        set => _visualRoot = value;
    }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    /// <summary>Re-applies the record's looks to the piece.</summary>
    public void Apply(FurnitureRecipeConfig? recipe, FurnitureCarryableSaveData? data)
    {
        if (recipe is null || data is null)
        {
            Log("Customization skipped: recipe or data is missing.");
            return;
        }

        MaterialApplier?.SetRoot(VisualRoot);
        ApplyMaterials(recipe, data);
    }

    /// <summary>
    /// Each slot gets its saved material when the slot still allows it, else its default; polished when the piece
    /// was, on every polishable slot.
    /// </summary>
    private void ApplyMaterials(FurnitureRecipeConfig recipe, FurnitureCarryableSaveData data)
    {
        if (recipe.MaterialSlots is not { } slots || MaterialApplier is not { } applier)
        {
            return;
        }

        foreach (var slot in slots)
        {
            if (slot is null)
            {
                continue;
            }

            var material = SavedMaterial(slot, data) ?? slot.DefaultMaterial;
            if (material is not null)
            {
                applier.Apply(slot, material, data.WasPolished && slot.IsPolishable);
                Log("Material applied. Slot: " + slot.SlotId + ", Material: " + material.MaterialId + ", Polished: " + data.WasPolished);
            }
        }
    }

    /// <summary>The allowed material with the id saved for the slot; none for a blank id or one the slot no longer allows.</summary>
    private static FurnitureMaterialConfig? SavedMaterial(FurnitureMaterialSlotConfig slot, FurnitureCarryableSaveData data)
    {
        var id = string.Empty;
        foreach (var entry in data.Materials ?? [])
        {
            if (entry is not null && string.Equals(entry.SlotId, slot.SlotId, StringComparison.Ordinal))
            {
                id = entry.MaterialId ?? string.Empty;
                break;
            }
        }

        if (string.IsNullOrWhiteSpace(id) || slot.AllowedMaterials is not { } allowed)
        {
            return null;
        }

        foreach (var material in allowed)
        {
            if (material is not null && string.Equals(material.MaterialId, id, StringComparison.Ordinal))
            {
                return material;
            }
        }

        return null;
    }

    protected override void Reset()
    {
        _materialApplier ??= GetComponent<FurnitureMaterialApplier>();
        _visualRoot ??= transform;
    }

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurnitureVisualCustomizationApplier:" + name + "] " + message, this);
        }
    }
}
