using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The material stage: the recipe's slots one after the other, each starting on its default material; a pick is
/// recorded in the session and shown on the preview at once, Next moves on, and after the last slot the stage
/// completes (at once for a recipe without slots).
/// </summary>
public sealed class FurnitureMaterialSelectionController : Behaviour
{
    [SerializeField] private FurnitureMaterialApplier? _materialApplier;
    [SerializeField] private FurniturePreviewController? _previewController;
    [SerializeField] private bool _enableDebugLogs;

    private FurnitureCraftingSession? _session;
    private FurnitureMaterialSlotConfig?[] _slots = [];
    private int _currentSlotIndex;
    private bool _isActive;

    /// <summary>The stage is over: every slot was passed with Next (or there were none).</summary>
    public event Action? OnMaterialSelectionCompleted;

    /// <summary>The player picked a material and it was put on the preview (defaults do not raise it).</summary>
    public event Action<FurnitureMaterialConfig>? OnMaterialApplied;

    public FurnitureMaterialApplier? MaterialApplier
    {
        get => _materialApplier is not null && Alive(_materialApplier) ? _materialApplier : _materialApplier = GetComponent<FurnitureMaterialApplier>();
        set => _materialApplier = value;
    }

    public FurniturePreviewController? PreviewController
    {
        get => _previewController is not null && Alive(_previewController) ? _previewController : _previewController = GetComponent<FurniturePreviewController>();
        set => _previewController = value;
    }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    public bool IsActive => _isActive;

    /// <summary>The slot at the index; none when out of range.</summary>
    public FurnitureMaterialSlotConfig? CurrentSlot => IsCurrentSlotValid() ? _slots[_currentSlotIndex] : null;

    public int SlotsCount => _slots.Length;

    public int CurrentSlotIndex => _currentSlotIndex;

    public IReadOnlyList<FurnitureMaterialSlotConfig?> Slots => _slots;

    /// <summary>Starts the stage on the preview; false without a session or a recipe.</summary>
    public bool StartSelection(FurnitureCraftingSession? session, Transform? previewRoot)
    {
        if (session?.Recipe is not { } recipe)
        {
            Log("Material selection not started: session or recipe is missing.");
            return false;
        }

        _session = session;
        _slots = recipe.MaterialSlots ?? [];
        _currentSlotIndex = 0;
        _isActive = true;
        session.SetStage(FurnitureCraftingStage.MaterialSelection);
        MaterialApplier?.SetRoot(previewRoot);
        if (PreviewController is { } preview)
        {
            preview.SetPreviewRoot(previewRoot);
            preview.ApplyPreviewConfig(recipe.Preview);
        }

        foreach (var slot in _slots)
        {
            if (slot?.DefaultMaterial is { } material)
            {
                session.SetSelectedMaterial(slot.SlotId, material.MaterialId);
                MaterialApplier?.Apply(slot, material, false);
            }
        }

        Log("Material selection started. Slots: " + _slots.Length);
        if (_slots.Length == 0)
        {
            Complete();
        }

        return true;
    }

    /// <summary>The player picked a material for the current slot.</summary>
    public void SelectMaterial(FurnitureMaterialConfig? material)
    {
        if (!_isActive || material is null || _session is null || CurrentSlot is not { } slot)
        {
            return;
        }

        _session.SetSelectedMaterial(slot.SlotId, material.MaterialId);
        MaterialApplier?.Apply(slot, material, false);
        Log("Material selected. Slot: " + slot.SlotId + ", Material: " + material.MaterialId);
        OnMaterialApplied?.Invoke(material);
    }

    /// <summary>Next: the following slot, or the end of the stage after the last.</summary>
    public void GoToNextSlotOrComplete()
    {
        if (!_isActive)
        {
            return;
        }

        _currentSlotIndex++;
        if (_currentSlotIndex >= _slots.Length)
        {
            Complete();
        }
    }

    /// <summary>The session's material id for the current slot; empty when none.</summary>
    public string GetCurrentSelectedMaterialId() =>
        _session is not null && CurrentSlot is { } slot && _session.TryGetSelectedMaterialId(slot.SlotId, out var id) ? id : string.Empty;

    public bool IsCurrentSlotValid() => _currentSlotIndex >= 0 && _currentSlotIndex < _slots.Length;

    /// <summary>Forgets the session and the slots and stops.</summary>
    public void StopSelection()
    {
        _session = null;
        _slots = [];
        _currentSlotIndex = 0;
        _isActive = false;
    }

    private void Complete()
    {
        _isActive = false;
        Log("Material selection completed.");
        OnMaterialSelectionCompleted?.Invoke();
    }

    protected override void Reset()
    {
        _materialApplier ??= GetComponent<FurnitureMaterialApplier>();
        _previewController ??= GetComponent<FurniturePreviewController>();
    }

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurnitureMaterialSelectionController:" + name + "] " + message, this);
        }
    }
}
