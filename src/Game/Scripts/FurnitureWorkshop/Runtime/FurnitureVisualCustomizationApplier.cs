using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// Gives a finished piece its looks from its furniture record, whenever the record is applied (when the piece is
/// made from the session and when it is loaded): each slot's saved material, polished on every polishable slot of a
/// polished piece, and the player's stamp where it was put on the preview. Each kind of look is one step of
/// <see cref="Apply"/>.
/// </summary>
public sealed class FurnitureVisualCustomizationApplier : Behaviour
{
    [SerializeField] private FurnitureStampDatabase? _stampDatabase;
    [SerializeField] private FurnitureStampVisual? _stampVisualTemplate;
    [SerializeField] private FurnitureMaterialApplier? _materialApplier;
    [SerializeField] private Transform? _visualRoot;
    [SerializeField] private Transform? _stampRoot;
    [SerializeField] private bool _enableDebugLogs;

    [NonSerialized] private FurnitureStampVisual? _stampVisual;

    /// <summary>The sprites a saved stamp names.</summary>
    public FurnitureStampDatabase? StampDatabase { get => _stampDatabase; set => _stampDatabase = value; }

    public FurnitureStampVisual? StampVisualTemplate { get => _stampVisualTemplate; set => _stampVisualTemplate = value; }

    /// <summary>The parent of the stamp, standing in the frame of the recipe's preview; the applier's own transform when unset.</summary>
    public Transform StampRoot
    {
        get => _stampRoot is not null && Alive(_stampRoot) ? _stampRoot : transform;
        set => _stampRoot = value;
    }

    /// <summary>The stamp shown on the piece; none without a saved stamp.</summary>
    public FurnitureStampVisual? StampVisual => _stampVisual is not null && Alive(_stampVisual) ? _stampVisual : null;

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
        ApplyStamp(data.Stamp);
    }

    /// <summary>The saved stamp at its saved pose under the stamp root (made once); no saved stamp takes it away.</summary>
    private void ApplyStamp(FurnitureCarryableStampSaveData? stamp)
    {
        if (stamp is null)
        {
            if (StampVisual is { } old)
            {
                Destroy(old.gameObject);
            }

            _stampVisual = null;
            return;
        }

        if (_stampVisualTemplate is null || !Alive(_stampVisualTemplate))
        {
            Log("Stamp skipped: the stamp visual template is missing.");
            return;
        }

        if (StampVisual is not { } visual)
        {
            visual = Instantiate(_stampVisualTemplate, StampRoot);
            visual.name = _stampVisualTemplate.name;
            visual.gameObject.SetActive(true);
            _stampVisual = visual;
        }

        visual.ApplySaved(stamp, _stampDatabase);
        Log("Stamp applied. Sprite: " + stamp.SpriteId + ", Text: " + stamp.Text);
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
