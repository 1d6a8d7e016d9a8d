/*
 * Switches the crafting window between its stages and passes button clicks on to the mini-game. A
 * stage method sets the exit button, the missing-boards note, the panels and, except for the
 * assembly placeholder, the hint. Clicks in the material, polishing and final panels arrive
 * through events that HandleActivated subscribes to and HandleDeactivated drops, with _isAttached
 * keeping the two paired; the craft click arrives through a callback that ShowRecipeSelection
 * hands over. The panels must therefore be assigned before the window is activated. Three stages
 * leave the preview rotation zones as they are, so the caller switches those with
 * SetPreviewRotation.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The crafting window: one panel per stage and the hint over them, switched as the mini-game enters each stage,
/// and one event per button that the mini-game handles. The exit button shows only on the recipe list.
/// </summary>
public sealed class FurnitureCraftingMiniGameUI : MiniGameUI
{
    /// <summary>
    /// These are localization keys, not texts: the hint panel looks them up when a stage opens, so
    /// renaming one here also means renaming its localization entry.
    /// </summary>
    public const string RecipeHintTitleKey = "Furniture_Hint_Recipe_Title";
    public const string RecipeHintDetailsKey = "Furniture_Hint_Recipe_Details";
    public const string AssemblyHintTitleKey = "Furniture_Hint_Assembly_Title";
    public const string AssemblyHintDetailsKey = "Furniture_Hint_Assembly_Details";
    public const string MaterialsHintTitleKey = "Furniture_Hint_Materials_Title";
    public const string MaterialsHintDetailsKey = "Furniture_Hint_Materials_Details";
    public const string PolishingHintTitleKey = "Furniture_Hint_Polishing_Title";
    public const string PolishingHintDetailsKey = "Furniture_Hint_Polishing_Details";
    public const string StampHintTitleKey = "Furniture_Hint_Stamp_Title";
    public const string StampHintDetailsKey = "Furniture_Hint_Stamp_Details";
    public const string FinalPreviewHintTitleKey = "Furniture_Hint_FinalPreview_Title";
    public const string FinalPreviewHintDetailsKey = "Furniture_Hint_FinalPreview_Details";
    public const string EmptyInputHintTextKey = "Furniture_UI_RecipeSelection_EmptyInputHint";

    [SerializeField] private FurnitureRecipeSelectionPanel? _recipeSelectionPanel;
    [SerializeField] private FurnitureAssemblyPanel? _assemblyPanel;
    [SerializeField] private FurnitureMaterialSelectionPanel? _materialSelectionPanel;
    [SerializeField] private FurnitureSimpleStagePanel? _polishingPanel;
    [SerializeField] private FurnitureFinalPreviewPanel? _finalPreviewPanel;
    [SerializeField] private FurnitureCraftingHintPanel? _hintPanel;
    [SerializeField] private CanvasGroup? _emptyInputHintGroup;
    [SerializeField] private Text? _emptyInputHintText;
    [SerializeField] private FurniturePreviewRotationInputZone?[] _previewRotationZones = [];
    [SerializeField] private bool _enableDebugLogs;

    /// <summary>
    /// True while the panel handlers are subscribed. It stops a repeated activation from
    /// subscribing twice, which would raise the window's events twice per click.
    /// </summary>
    private bool _isAttached;

    /// <summary>
    /// Raised with whatever the recipe panel reports, null included, so a handler has to cope with
    /// a missing recipe.
    /// </summary>
    public event Action<FurnitureRecipeConfig?>? OnRecipeCraftRequested;

    public event Action<FurnitureMaterialConfig?>? OnMaterialSelected;

    public event Action? OnMaterialNextRequested;

    public event Action? OnPolishingContinueRequested;

    public event Action? OnFinalDoneRequested;

    public FurnitureRecipeSelectionPanel? RecipeSelectionPanel { get => _recipeSelectionPanel; set => _recipeSelectionPanel = value; }

    public FurnitureAssemblyPanel? AssemblyPanel { get => _assemblyPanel; set => _assemblyPanel = value; }

    public FurnitureMaterialSelectionPanel? MaterialSelectionPanel { get => _materialSelectionPanel; set => _materialSelectionPanel = value; }

    public FurnitureSimpleStagePanel? PolishingPanel { get => _polishingPanel; set => _polishingPanel = value; }

    public FurnitureFinalPreviewPanel? FinalPreviewPanel { get => _finalPreviewPanel; set => _finalPreviewPanel = value; }

    public FurnitureCraftingHintPanel? HintPanel { get => _hintPanel; set => _hintPanel = value; }

    public CanvasGroup? EmptyInputHintGroup { get => _emptyInputHintGroup; set => _emptyInputHintGroup = value; }

    public Text? EmptyInputHintText { get => _emptyInputHintText; set => _emptyInputHintText = value; }

    /// <summary>
    /// Null becomes an empty array, because SetZones loops over the field without a null check;
    /// single entries may still be null and are skipped there.
    /// </summary>
    public FurniturePreviewRotationInputZone?[] PreviewRotationZones { get => _previewRotationZones; set => _previewRotationZones = value ?? []; }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    // ---- stages ----

    public void ShowRecipeSelection(FurnitureRecipeDatabase? database, bool hasInput, WoodResourceDescriptor inputDescriptor)
    {
        // The other stage methods hide this button, so returning to the list has to switch it on
        // again.
        SetExitButtonVisible(true);
        // Switches off zones that an earlier stage may have left live and takes the controller
        // from them.
        SetZones(null, false);
        SetEmptyInputHintVisible(!hasInput);
        ShowHint(RecipeHintTitleKey, RecipeHintDetailsKey);
        // The craft handler travels with the call instead of being subscribed in HandleActivated,
        // so this panel needs no matching unsubscribe. Panels that are not assigned are simply
        // passed over, here and in the other stages.
        _recipeSelectionPanel?.Show(database, hasInput, inputDescriptor, HandleRecipeCraftRequested);
        _assemblyPanel?.Hide();
        _materialSelectionPanel?.Hide();
        _polishingPanel?.Hide();
        _finalPreviewPanel?.Hide();
        Log("Recipe selection opened. HasInput: " + hasInput);
    }

    /// <summary>
    /// Leaves only the hint and the assembly panel showing; the zones go off too, so that they
    /// cannot take a drag meant for the parts in the scene.
    /// </summary>
    public void ShowAssembly()
    {
        SetExitButtonVisible(false);
        SetZones(null, false);
        SetEmptyInputHintVisible(false);
        ShowHint(AssemblyHintTitleKey, AssemblyHintDetailsKey);
        _recipeSelectionPanel?.Hide();
        _assemblyPanel?.Show();
        _materialSelectionPanel?.Hide();
        _polishingPanel?.Hide();
        _finalPreviewPanel?.Hide();
        Log("Assembly UI shown.");
    }

    /// <summary>
    /// Clears the later panels without showing one of its own. The hint is not touched, so the text
    /// of the stage before stays on screen.
    /// </summary>
    public void ShowAssemblyCompletedPlaceholder()
    {
        SetExitButtonVisible(false);
        SetZones(null, false);
        SetEmptyInputHintVisible(false);
        _assemblyPanel?.Hide();
        _materialSelectionPanel?.Hide();
        _polishingPanel?.Hide();
        _finalPreviewPanel?.Hide();
        Log("Assembly completed placeholder shown.");
    }

    /// <summary>
    /// Meant to be called once per slot: the panel is shown anew with that slot and the id already
    /// chosen for it. The index and the count go only into the log line. The rotation zones keep
    /// their state.
    /// </summary>
    public void ShowMaterialSelection(FurnitureMaterialSlotConfig? slot, int slotIndex, int slotsCount, string? selectedMaterialId)
    {
        SetExitButtonVisible(false);
        SetEmptyInputHintVisible(false);
        ShowHint(MaterialsHintTitleKey, MaterialsHintDetailsKey);
        _recipeSelectionPanel?.Hide();
        _assemblyPanel?.Hide();
        _materialSelectionPanel?.Show(slot, selectedMaterialId);
        _polishingPanel?.Hide();
        Log("Material selection UI shown. SlotIndex: " + slotIndex + ", SlotsCount: " + slotsCount);
    }

    /// <summary>
    /// Does not touch the rotation zones, so a preview that could be turned during the material
    /// step can still be turned here until SetPreviewRotation says otherwise.
    /// </summary>
    public void ShowPolishing()
    {
        SetExitButtonVisible(false);
        SetEmptyInputHintVisible(false);
        ShowHint(PolishingHintTitleKey, PolishingHintDetailsKey);
        _assemblyPanel?.Hide();
        _materialSelectionPanel?.Hide();
        _polishingPanel?.Show();
        Log("Polishing UI shown.");
    }

    /// <summary>
    /// The recipe goes straight to the final panel. The zones keep their state here as well, and
    /// the Done button can be blocked separately through SetFinalDoneInteractable.
    /// </summary>
    public void ShowFinalPreview(FurnitureRecipeConfig? recipe)
    {
        SetExitButtonVisible(false);
        SetEmptyInputHintVisible(false);
        ShowHint(FinalPreviewHintTitleKey, FinalPreviewHintDetailsKey);
        _assemblyPanel?.Hide();
        _materialSelectionPanel?.Hide();
        _polishingPanel?.Hide();
        _finalPreviewPanel?.Show(recipe);
        Log("Final preview UI shown.");
    }

    /// <summary>
    /// Unlike HideCraftingPanels, this also removes the exit button, the zones, the note and the
    /// hint, so that nothing of them covers the animation or takes input during it.
    /// </summary>
    public void HideForDeliveryAnimation()
    {
        SetExitButtonVisible(false);
        SetZones(null, false);
        SetEmptyInputHintVisible(false);
        HideHint();
        _assemblyPanel?.Hide();
        _materialSelectionPanel?.Hide();
        _polishingPanel?.Hide();
        _finalPreviewPanel?.Hide();
        Log("UI hidden for furniture delivery animation.");
    }

    public void SetFinalDoneInteractable(bool isInteractable) => _finalPreviewPanel?.SetDoneInteractable(isInteractable);

    /// <summary>The zones get the controller and go live only when enabled with one.</summary>
    public void SetPreviewRotation(FurniturePreviewController? previewController, bool isEnabled) => SetZones(previewController, isEnabled);

    // ---- helpers ----

    public void SetExitButtonVisible(bool isVisible)
    {
        // The button may be unassigned or already destroyed; both cases are skipped rather than
        // touched.
        if (ExitButton is { } exit && Alive(exit))
        {
            exit.gameObject.SetActive(isVisible);
        }
    }

    public void ShowHint(string titleKey, string detailsKey) => _hintPanel?.Show(titleKey, detailsKey);

    public void HideHint() => _hintPanel?.Hide();

    /// <summary>The note that the workshop holds no boards; it never takes the pointer.</summary>
    public void SetEmptyInputHintVisible(bool isVisible)
    {
        // Without a group there is nothing to switch, so the text is not updated either.
        if (_emptyInputHintGroup is not { } group)
        {
            return;
        }

        // Looked up on each call, also when hiding, so the note follows the language in use at the
        // next call.
        if (_emptyInputHintText is not null)
        {
            _emptyInputHintText.text = Localization.Get(EmptyInputHintTextKey);
        }

        group.gameObject.SetActive(isVisible);
        group.alpha = isVisible ? 1f : 0f;
        // Set to false for both states, so even the visible note lets clicks reach what lies under
        // it.
        group.interactable = false;
        group.blocksRaycasts = false;
    }

    /// <summary>
    /// Hides only the panels; the hint, the note, the zones and the exit button stay as they were.
    /// </summary>
    public void HideCraftingPanels()
    {
        _recipeSelectionPanel?.Hide();
        _assemblyPanel?.Hide();
        _materialSelectionPanel?.Hide();
        _polishingPanel?.Hide();
        _finalPreviewPanel?.Hide();
    }

    /// <summary>
    /// A zone is live only with both the flag and a controller: (controller, true) switches it on,
    /// while (null, true) and (controller, false) both leave it off.
    /// </summary>
    private void SetZones(FurniturePreviewController? previewController, bool isEnabled)
    {
        foreach (var zone in _previewRotationZones)
        {
            if (zone is null || !Alive(zone))
            {
                continue;
            }

            // The controller is set before the zone is activated, so a live zone already has one;
            // when disabled it is cleared, so the zone does not hold on to an old preview.
            zone.SetPreviewController(isEnabled ? previewController : null);
            zone.gameObject.SetActive(isEnabled && previewController is not null);
        }
    }

    /// <summary>
    /// Handed to the recipe panel as a callback by ShowRecipeSelection. A null recipe is logged as
    /// NULL and still passed on.
    /// </summary>
    private void HandleRecipeCraftRequested(FurnitureRecipeConfig? recipe)
    {
        Log("Recipe craft requested. Recipe: " + (recipe?.RecipeId ?? "NULL"));
        OnRecipeCraftRequested?.Invoke(recipe);
    }

    private void HandleMaterialSelected(FurnitureMaterialConfig material) => OnMaterialSelected?.Invoke(material);

    private void HandleMaterialNext() => OnMaterialNextRequested?.Invoke();

    private void HandlePolishingContinue() => OnPolishingContinueRequested?.Invoke();

    private void HandleFinalDone()
    {
        Log("Final done clicked.");
        OnFinalDoneRequested?.Invoke();
    }

    /// <summary>
    /// Subscribes to the panels that are assigned at this moment. One assigned later gets no
    /// handlers until the window has been deactivated and activated again.
    /// </summary>
    protected override void HandleActivated()
    {
        base.HandleActivated();
        if (_isAttached)
        {
            return;
        }

        if (_materialSelectionPanel is not null)
        {
            _materialSelectionPanel.OnMaterialSelected += HandleMaterialSelected;
            _materialSelectionPanel.OnNextClicked += HandleMaterialNext;
        }

        if (_polishingPanel is not null)
        {
            _polishingPanel.OnContinueClicked += HandlePolishingContinue;
        }

        if (_finalPreviewPanel is not null)
        {
            _finalPreviewPanel.OnDoneClicked += HandleFinalDone;
        }

        // Set even when some panels were missing, so a further activation does not look for them
        // again.
        _isAttached = true;
    }

    /// <summary>
    /// Removes the handlers from the panels the fields hold now, so a panel must not be swapped
    /// while the window is active, or the old one would keep them.
    /// </summary>
    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        if (_isAttached)
        {
            if (_materialSelectionPanel is not null)
            {
                _materialSelectionPanel.OnMaterialSelected -= HandleMaterialSelected;
                _materialSelectionPanel.OnNextClicked -= HandleMaterialNext;
            }

            if (_polishingPanel is not null)
            {
                _polishingPanel.OnContinueClicked -= HandlePolishingContinue;
            }

            if (_finalPreviewPanel is not null)
            {
                _finalPreviewPanel.OnDoneClicked -= HandleFinalDone;
            }

            _isAttached = false;
        }

        // Outside the check above, so the hint and the note are hidden even when nothing was
        // subscribed.
        HideHint();
        SetEmptyInputHintVisible(false);
    }

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurnitureCraftingMiniGameUI:" + name + "] " + message, this);
        }
    }
}
