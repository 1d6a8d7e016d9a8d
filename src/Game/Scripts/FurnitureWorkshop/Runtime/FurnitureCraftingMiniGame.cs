/*
 * Drives one crafting run from the window's requests and the stage controllers' completion events,
 * with the session field deciding what is allowed. EnableMiniGame claims the workshop, blocks the
 * player's tools and subscribes to the window; a recipe request then obtains the session, and each
 * completion handler unsubscribes itself before the next stage starts. StartFinalPreviewStage
 * offers Done, which leads through a precheck and an optional flight to TryCommitFurniture.
 * FinishMiniGame, CancelSession and HandleDeactivated undo the run between them; their steps
 * overlap, so the helpers they share accept having nothing left to undo.
 */
using System.Globalization;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Tools;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The full-screen crafting at the workbench, entered with <c>CraftFurniture</c> while the workshop is open and not
/// crafting. The recipe list comes first; a chosen recipe starts a session on the boards in the slot (reserving
/// them) and runs its stages: assembly, materials, polishing, the stamp and the final preview. Done flies the
/// preview to the output point, where the finished piece is made and the boards are consumed. A session that cannot
/// go on is cancelled, which releases the boards, and the player is back at the bench.
/// </summary>
public sealed class FurnitureCraftingMiniGame : MiniGame
{
    [SerializeField] private FurnitureWorkshopStation? _workshop;
    [SerializeField] private FurnitureAssemblyController? _assemblyController;
    [SerializeField] private FurnitureMaterialSelectionController? _materialSelectionController;
    [SerializeField] private FurniturePolishingController? _polishingController;
    [SerializeField] private FurnitureCraftingCameraController? _craftingCameraController;
    [SerializeField] private FurniturePreviewController? _previewController;
    [SerializeField] private Transform? _customizationPreviewRoot;
    [SerializeField] private bool _enableDeliveryAnimation = true;
    [SerializeField] private float _deliveryMoveDuration = 0.45f;
    [SerializeField] private Ease _deliveryMoveEase = Ease.InOutSine;
    [SerializeField] private bool _alignDeliveryRotationToOutput = true;
    [SerializeField] private bool _enableDebugLogs;

    /// <summary>
    /// Null while the recipe list is shown and again once the run has been committed, cancelled or
    /// deactivated. It blocks a second recipe request and the exit button while set.
    /// </summary>
    private FurnitureCraftingSession? _session;
    /// <summary>
    /// Exists from the end of assembly until the workspace is cleaned up; stages read it through
    /// PreviewRoot, which falls back to the assembled root.
    /// </summary>
    private GameObject? _previewObject;
    private Tween? _deliverySequence;
    /// <summary>
    /// This and the next three fields remember the exact object whose events were subscribed to.
    /// Handlers are removed from that object even if the UI or a controller property has since come
    /// to return another one.
    /// </summary>
    private FurnitureCraftingMiniGameUI? _subscribedUI;
    private FurnitureAssemblyController? _subscribedAssembly;
    private FurnitureMaterialSelectionController? _subscribedMaterialSelection;
    private FurniturePolishingController? _subscribedPolishing;
    /// <summary>
    /// Set when Done is accepted and cleared when the precheck or the commit fails. After a success
    /// it stays set until the next EnableMiniGame, so a late Done is ignored.
    /// </summary>
    private bool _isCommitInProgress;
    /// <summary>
    /// Tells FinishMiniGame that the workshop's session was completed, although the session field
    /// is already null by then.
    /// </summary>
    private bool _isCommitted;
    /// <summary>
    /// Records that this mini-game set the tool block, so ReleaseTools lifts only a block set here.
    /// </summary>
    private bool _isToolBlockedByMiniGame;

    /// <summary>
    /// The event is static and would keep its subscribers beyond the life of any one mini-game, so
    /// its clearing is registered once for the type.
    /// </summary>
    static FurnitureCraftingMiniGame() => EngineReset.Register(static () => OnFurnitureCrafted = null);

    public FurnitureCraftingMiniGame() => SetType(MiniGames.FurnitureCrafting);

    /// <summary>A finished piece was made (once per piece, after its boards were consumed).</summary>
    public static event Action<FurnitureCraftedEventData>? OnFurnitureCrafted;

    /// <summary>
    /// Raised after the session is stored but before the camera moves and assembly starts, so the
    /// session may still be cancelled right after it.
    /// </summary>
    public event Action<FurnitureCraftingSession>? OnCraftingSessionStarted;

    /// <summary>
    /// Raised after the static event and before the clean-up, so handlers can still read Session
    /// and PreviewObject.
    /// </summary>
    public event Action<FurnitureCarryable>? OnFinalCraftCompleted;

    /// <summary>The player confirmed a stage between assembly and the final preview (Next after the last material, Continue after polishing).</summary>
    public event Action? OnIntermediateStageConfirmed;

    public FurnitureWorkshopStation? Workshop
    {
        // Looks up through the parents when unset or destroyed and stores the result; Found
        // depends on this for its second search.
        get => _workshop is not null && Alive(_workshop) ? _workshop : _workshop = GetComponentInParent<FurnitureWorkshopStation>(true);
        set => _workshop = value;
    }

    /// <summary>The assembly controller among the mini-game's children, else among the workshop's.</summary>
    public FurnitureAssemblyController? AssemblyController
    {
        get => _assemblyController is not null && Alive(_assemblyController) ? _assemblyController : _assemblyController = Found<FurnitureAssemblyController>();
        set => _assemblyController = value;
    }

    /// <summary>The material stage among the mini-game's children, else among the workshop's.</summary>
    public FurnitureMaterialSelectionController? MaterialSelectionController
    {
        get => _materialSelectionController is not null && Alive(_materialSelectionController)
            ? _materialSelectionController
            : _materialSelectionController = Found<FurnitureMaterialSelectionController>();
        set => _materialSelectionController = value;
    }

    /// <summary>The polishing stage among the mini-game's children, else among the workshop's.</summary>
    public FurniturePolishingController? PolishingController
    {
        get => _polishingController is not null && Alive(_polishingController) ? _polishingController : _polishingController = Found<FurniturePolishingController>();
        set => _polishingController = value;
    }

    public FurnitureCraftingCameraController? CraftingCameraController
    {
        get => _craftingCameraController is not null && Alive(_craftingCameraController)
            ? _craftingCameraController
            : _craftingCameraController = GetComponentInChildren<FurnitureCraftingCameraController>(true);
        set => _craftingCameraController = value;
    }

    public FurniturePreviewController? PreviewController
    {
        get => _previewController is not null && Alive(_previewController) ? _previewController : _previewController = Found<FurniturePreviewController>();
        set => _previewController = value;
    }

    /// <summary>The parent of the preview object; the assembled root, else the mini-game itself, when unset.</summary>
    public Transform? CustomizationPreviewRoot { get => _customizationPreviewRoot; set => _customizationPreviewRoot = value; }

    public bool EnableDeliveryAnimation { get => _enableDeliveryAnimation; set => _enableDeliveryAnimation = value; }

    /// <summary>
    /// Negative values become 0, so -0.5 is stored as 0. The clamp applies to values set through
    /// this property.
    /// </summary>
    public float DeliveryMoveDuration { get => _deliveryMoveDuration; set => _deliveryMoveDuration = MathF.Max(0f, value); }

    public Ease DeliveryMoveEase { get => _deliveryMoveEase; set => _deliveryMoveEase = value; }

    public bool AlignDeliveryRotationToOutput { get => _alignDeliveryRotationToOutput; set => _alignDeliveryRotationToOutput = value; }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    public FurnitureCraftingSession? Session => _session;

    public GameObject? PreviewObject => _previewObject;

    public bool IsCommitInProgress => _isCommitInProgress;

    public bool IsCommitted => _isCommitted;

    public bool IsToolBlockedByMiniGame => _isToolBlockedByMiniGame;

    /// <summary>
    /// True only while the preview is in flight; the field is cleared before the commit that
    /// follows the flight begins.
    /// </summary>
    public bool IsDelivering => _deliverySequence is { } tween && tween.IsActive();

    /// <summary>Where every stage after assembly works: the preview object, else the assembled root.</summary>
    public Transform? PreviewRoot => _previewObject is not null && Alive(_previewObject) ? _previewObject.transform : AssemblyController?.AssembledRoot;

    /// <summary>
    /// Null when the UI is missing or of another type, which is why the stages call it with a null
    /// check.
    /// </summary>
    public FurnitureCraftingMiniGameUI? CraftingUI => UI as FurnitureCraftingMiniGameUI;

    public override string GetCursorText() => Localization.Get("Cursor_FurnitureCrafting");

    /// <summary>Not running, and the workshop open and not crafting.</summary>
    public override bool TryToEnterMiniGame() => base.TryToEnterMiniGame() && Workshop is { CanOpenRecipeSelection: true };

    public override void EnableMiniGame()
    {
        // The order matters: TryBeginRecipeSelection claims the workshop and is therefore asked
        // last, once the other conditions hold.
        if (!TryToEnterMiniGame() || Workshop is not { } workshop || !workshop.TryBeginRecipeSelection())
        {
            return;
        }

        // The flags survive the previous run, and a leftover committed flag would make Done do
        // nothing and keep FinishMiniGame from cancelling the recipe selection.
        _isCommitInProgress = false;
        _isCommitted = false;
        BlockTools();
        EnterMiniGameSetup();
        if (UI is not FurnitureCraftingMiniGameUI ui)
        {
            Debug.LogError("Furniture crafting mini-game needs the furniture crafting UI.", this);
            // The workshop is already claimed and the tools are blocked, so a plain return would
            // leave both that way. Without a session or a finished piece, FinishMiniGame undoes
            // the two.
            FinishMiniGame(true, 0f);
            return;
        }

        Subscribe(ui);
        // An empty slot does not stop the entry: the list opens anyway and is told that there is
        // no input.
        var hasInput = workshop.TryGetCurrentInputDescriptor(out var descriptor);
        ui.ShowRecipeSelection(workshop.RecipeDatabase, hasInput, descriptor);
        Log("Entered. HasInput: " + hasInput);
    }

    /// <summary>Leaves only from the recipe list: once a session runs, the stages lead out.</summary>
    protected override void OnExitButtonClicked()
    {
        if (_session is null)
        {
            FinishMiniGame(true, 0f);
        }
    }

    public override void FinishMiniGame(bool needToActivateCollider, float timeToDestroySoundSystem)
    {
        // True when leaving from the recipe list, after a wrong UI, or after CancelSession has
        // cleared the session. After a commit it is false, since CompleteCraftingSession has
        // already closed the workshop's side.
        var nothingMade = _session is null && !_isCommitted;
        ReleaseTools();
        SetPreviewRotation(false);
        CraftingCameraController?.RestoreDefaultPose();
        if (nothingMade)
        {
            Workshop?.CancelRecipeSelection();
        }

        Unsubscribe();
        base.FinishMiniGame(needToActivateCollider, timeToDestroySoundSystem);
    }

    // ---- recipe ----

    public void HandleRecipeCraftRequested(FurnitureRecipeConfig? recipe)
    {
        // A repeated request is dropped here, as it would otherwise start a second session over
        // the one in progress.
        if (_session is not null || Workshop is not { } workshop)
        {
            return;
        }

        // On a rejection the session stays null, so the recipe list remains in use and the player
        // can pick again or leave. The availability serves only the log message.
        if (!workshop.TryStartCraftingSession(recipe, out var session, out var availability) || session is null)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Furniture crafting session rejected. Recipe='{0}', State={1}",
                recipe?.RecipeId ?? "NULL", availability.State), this);
            return;
        }

        // Stored before the event and the assembly stage, because both the handlers and
        // StartAssemblyStage read it from the field.
        _session = session;
        if (AnalyticsSystem.Instance is { } analytics && Alive(analytics))
        {
            analytics.TrackFurnitureCraftStarted(session.RecipeId);
        }

        OnCraftingSessionStarted?.Invoke(session);
        CraftingCameraController?.ApplyRecipe(session.Recipe);
        StartAssemblyStage();
    }

    // ---- assembly ----

    private void StartAssemblyStage()
    {
        Log("Stage started: " + FurnitureCraftingStage.Assembly);
        if (AssemblyController is not { } assembly)
        {
            Debug.LogError("Furniture assembly controller is missing. Furniture crafting session will be cancelled.", this);
            CancelSession();
            return;
        }

        CraftingUI?.ShowAssembly();
        // Subscribed before the start so that a completion raised during StartAssembly would not
        // be missed.
        _subscribedAssembly = assembly;
        assembly.OnAssemblyCompleted += HandleAssemblyCompleted;
        if (!assembly.StartAssembly(_session))
        {
            // The handler comes off first, so nothing the controller raises while the session is
            // being cancelled can lead on to the material stage.
            UnsubscribeAssembly();
            Debug.LogError("Furniture assembly stage failed to start. Furniture crafting session will be cancelled.", this);
            CancelSession();
        }
    }

    private void HandleAssemblyCompleted()
    {
        // Taking the handler off first makes it run once per start, even if the controller raises
        // its event again.
        UnsubscribeAssembly();
        CraftingUI?.ShowAssemblyCompletedPlaceholder();
        if (!CreatePreviewObject())
        {
            // Without a preview no later stage can show the piece: the session ends and the boards stay for another try.
            CancelSession();
            return;
        }

        StartMaterialSelectionStage();
    }

    /// <summary>Replaces the assembled parts by the recipe's preview object under the preview parent.</summary>
    private bool CreatePreviewObject()
    {
        // Drops a preview left from before, so that at most one is tracked and no copy is orphaned
        // in the scene.
        DestroyPreviewObject();
        if (_session?.Recipe?.CustomizationPreviewTemplate is not { } template)
        {
            Debug.LogError("Furniture customization preview template is missing.", this);
            return false;
        }

        // Done only once a template is known to exist, and before the preview is created, since
        // the preview may be placed under the same assembled root that the parts used.
        AssemblyController?.ClearWorkspace();
        var parent = _customizationPreviewRoot is not null && Alive(_customizationPreviewRoot)
            ? _customizationPreviewRoot
            : AssemblyController?.AssembledRoot ?? transform;
        var preview = Instantiate(template, parent);
        preview.name = template.name;
        // The template's own placement is overridden: the piece sits at the parent's origin,
        // unrotated and at the parent's scale, so the parent alone decides where it is shown.
        preview.transform.localPosition = Vector3.Zero;
        preview.transform.localRotation = Quaternion.Identity;
        preview.transform.localScale = Vector3.One;
        // Shows the copy even when the template itself is stored inactive.
        preview.SetActive(true);
        _previewObject = preview;
        return true;
    }

    // ---- the customisation stages ----

    private void StartMaterialSelectionStage()
    {
        Log("Stage started: " + FurnitureCraftingStage.MaterialSelection);
        if (MaterialSelectionController is not { } selection)
        {
            Debug.LogError("Furniture material selection controller is missing.", this);
            return;
        }

        // Clears an earlier subscription, so that one completion cannot call the handler twice.
        UnsubscribeMaterialSelection();
        _subscribedMaterialSelection = selection;
        // Has to precede StartSelection, which can raise the completion before it returns. In that
        // case the handler has already set the subscribed field to null, and the comparison below
        // skips the material panel.
        selection.OnMaterialSelectionCompleted += HandleMaterialSelectionCompleted;
        if (!selection.StartSelection(_session, PreviewRoot))
        {
            UnsubscribeMaterialSelection();
            Debug.LogError("Furniture material selection stage failed to start.", this);
            return;
        }

        // A recipe without slots has already gone on to polishing inside StartSelection.
        if (ReferenceEquals(_subscribedMaterialSelection, selection))
        {
            ShowCurrentMaterialSlot();
            SetPreviewRotation(true);
        }
    }

    /// <summary>The material panel for the current slot, with the session's material marked.</summary>
    private void ShowCurrentMaterialSlot()
    {
        // Does nothing when there is no controller or no current slot, so it can be called after a
        // step without checking whether a slot is left.
        if (MaterialSelectionController is { CurrentSlot: { } slot } selection)
        {
            CraftingUI?.ShowMaterialSelection(slot, selection.CurrentSlotIndex, selection.SlotsCount, selection.GetCurrentSelectedMaterialId());
        }
    }

    public void HandleMaterialSelected(FurnitureMaterialConfig? material) => MaterialSelectionController?.SelectMaterial(material);

    public void HandleMaterialNextRequested()
    {
        if (MaterialSelectionController is not { } selection)
        {
            return;
        }

        // Either moves to the next slot or ends the selection, whose completion event leads on to
        // polishing through HandleMaterialSelectionCompleted.
        selection.GoToNextSlotOrComplete();
        // Raised for every Next, between slots as well as after the last one: a recipe with three
        // slots raises it three times here.
        OnIntermediateStageConfirmed?.Invoke();
        ShowCurrentMaterialSlot();
    }

    private void HandleMaterialSelectionCompleted()
    {
        // Besides removing the handler, this nulls the field that StartMaterialSelectionStage
        // compares after StartSelection returns.
        UnsubscribeMaterialSelection();
        StartPolishingStage();
    }

    private void StartPolishingStage()
    {
        Log("Stage started: " + FurnitureCraftingStage.Polishing);
        if (PolishingController is not { } polishing)
        {
            Debug.LogError("Furniture polishing controller is missing.", this);
            return;
        }

        UnsubscribePolishing();
        _subscribedPolishing = polishing;
        // Subscribed first so that the completion is caught however soon polishing ends.
        polishing.OnPolishingCompleted += HandlePolishingCompleted;
        polishing.StartPolishing(_session, PreviewRoot);
        CraftingUI?.ShowPolishing();
        SetPreviewRotation(true);
    }

    /// <summary>Continue: polishing ends whatever share of the piece was rubbed.</summary>
    public void HandlePolishingContinueRequested()
    {
        if (PolishingController is not { } polishing)
        {
            return;
        }

        // Only asks the controller to finish; the change of stage comes from its completion event
        // in HandlePolishingCompleted, not from here.
        polishing.CompletePolishing();
        OnIntermediateStageConfirmed?.Invoke();
    }

    private void HandlePolishingCompleted()
    {
        UnsubscribePolishing();
        // Takes rotation away from the piece now that the rubbing is over.
        SetPreviewRotation(false);
        StartStampStage();
    }

    private void StartStampStage()
    {
        Log("Stage started: " + FurnitureCraftingStage.Stamp);
        SetPreviewRotation(false);
        Debug.LogError("Furniture stamp placement controller is missing.", this);
    }

    private void UnsubscribeMaterialSelection()
    {
        // Works on the remembered controller rather than the property, and does nothing when none
        // is subscribed, so it may be called at any time.
        if (_subscribedMaterialSelection is { } selection)
        {
            selection.OnMaterialSelectionCompleted -= HandleMaterialSelectionCompleted;
            _subscribedMaterialSelection = null;
        }
    }

    private void UnsubscribePolishing()
    {
        if (_subscribedPolishing is { } polishing)
        {
            polishing.OnPolishingCompleted -= HandlePolishingCompleted;
            _subscribedPolishing = null;
        }
    }

    /// <summary>Opens the final preview: the camera framed for the recipe again and the Done button offered.</summary>
    public void StartFinalPreviewStage()
    {
        // Needs a running session; called without one, it changes nothing.
        if (_session is not { } session)
        {
            return;
        }

        // Records the stage in the session itself, before the camera, the preview controller and
        // the window are set up for it.
        session.SetStage(FurnitureCraftingStage.FinalPreview);
        CraftingCameraController?.ApplyRecipe(session.Recipe);
        if (PreviewController is { } preview)
        {
            preview.SetPreviewRoot(PreviewRoot);
            // Passes null when there is no recipe, leaving the choice of settings to the preview
            // controller.
            preview.ApplyPreviewConfig(session.Recipe?.Preview);
        }

        Log("Final preview opened.");
        CraftingUI?.ShowFinalPreview(session.Recipe);
        SetPreviewRotation(true);
    }

    // ---- the commit ----

    public void HandleFinalDoneRequested()
    {
        // Guards against a second Done during the flight, which lasts 0.45 seconds by default, and
        // after the piece was made; either could otherwise start another commit.
        if (_isCommitInProgress || _isCommitted)
        {
            Log("Final commit ignored because it is already running or completed.");
            return;
        }

        _isCommitInProgress = true;
        SetPreviewRotation(false);
        Log("Final commit requested.");
        // Checked before the window is hidden, so a refusal leaves the final preview on screen
        // with Done usable again.
        if (!PrecheckCommit())
        {
            _isCommitInProgress = false;
            CraftingUI?.SetFinalDoneInteractable(true);
            return;
        }

        CraftingUI?.SetFinalDoneInteractable(false);
        CraftingUI?.HideForDeliveryAnimation();
        // When the flight starts, the commit waits for the sequence's completion callback. If it
        // is switched off or cannot start, the code falls through and commits at once.
        if (_enableDeliveryAnimation && TryStartDelivery())
        {
            return;
        }

        CompleteFinalCommit();
    }

    /// <summary>
    /// Tests the session, the boards and the template without changing anything. TryCommitFurniture
    /// tests them again, because the boards may leave the slot while the preview is flying.
    /// </summary>
    private bool PrecheckCommit()
    {
        if (_session?.Recipe is not { } recipe)
        {
            Log("Commit validation failed because session or recipe is missing.");
            return false;
        }

        if (!TryGetReservedInput(out _, out _))
        {
            Debug.LogWarning("Furniture commit validation failed because reserved input is missing.", this);
            return false;
        }

        return HasFinishedTemplate(recipe);
    }

    /// <summary>The session's boards, still in the workshop's slot, and the workshop.</summary>
    private bool TryGetReservedInput(out Carryable input, out FurnitureWorkshopStation workshop)
    {
        // Placeholders to satisfy the out parameters; callers may use them only when the method
        // returns true.
        input = null!;
        workshop = null!;
        // Compares by reference: other boards lying in the slot, even of the same kind, do not
        // count as the reserved ones.
        if (_session?.InputCarryable is not { } reserved || Workshop is not { } station || !ReferenceEquals(station.CurrentInput, reserved))
        {
            return false;
        }

        (input, workshop) = (reserved, station);
        return true;
    }

    private bool HasFinishedTemplate(FurnitureRecipeConfig recipe)
    {
        // Covers only the presence of a template. Whether it carries a FurnitureCarryable is found
        // out in TryCommitFurniture, on the created copy.
        if (recipe.FinishedCarryableTemplate is not null)
        {
            return true;
        }

        Debug.LogWarning("Furniture recipe '" + recipe.RecipeId + "' has no finished carryable template.", this);
        return false;
    }

    private bool TryStartDelivery()
    {
        // A false result from this method is not a failed commit: the caller goes on to make the
        // piece without the flight.
        if (_previewObject is not { } preview || !Alive(preview) || Workshop is not { } workshop)
        {
            Log("Delivery animation skipped because preview or workshop is missing.");
            return false;
        }

        if (!workshop.HasFurnitureOutputPoint)
        {
            Debug.LogWarning("Furniture delivery animation skipped because output point is not assigned.", this);
            return false;
        }

        KillDelivery();
        var output = workshop.FurnitureOutputPoint;
        // Detached with its world pose kept, so the flight starts where the player sees the piece
        // and no longer depends on the preview parent.
        preview.transform.SetParent(null, true);
        var sequence = Tweener.Sequence().SetTarget(this);
        sequence.Append(preview.transform.DOMove(output.position, _deliveryMoveDuration).SetEase(_deliveryMoveEase));
        if (_alignDeliveryRotationToOutput)
        {
            // Joined to the move, so the piece finishes turning as it lands; without the option it
            // keeps the rotation it had.
            sequence.Join(preview.transform.DORotateQuaternion(output.rotation, _deliveryMoveDuration).SetEase(_deliveryMoveEase));
        }

        sequence.OnComplete(() =>
        {
            // Cleared before the commit, whose clean-up calls KillDelivery: with the field still
            // set, the sequence would be killed from inside its own completion callback.
            _deliverySequence = null;
            CompleteFinalCommit();
        });
        // Covers a kill that does not come through KillDelivery, so the field does not go on
        // holding a dead sequence.
        sequence.OnKill(() => _deliverySequence = null);
        _deliverySequence = sequence;
        Log("Furniture delivery animation started.");
        return true;
    }

    private void CompleteFinalCommit()
    {
        Log("Furniture delivery animation completed.");
        // Reached both after a flight and directly from Done. On failure the session is kept and
        // the in-progress flag cleared, so that Done can be tried again.
        if (!TryCommitFurniture(out var furniture) || furniture is null)
        {
            _isCommitInProgress = false;
            CraftingUI?.SetFinalDoneInteractable(true);
            return;
        }

        // Set before the events, so their handlers already see IsCommitted as true, and before
        // FinishMiniGame, which reads it.
        _isCommitted = true;
        if (AnalyticsSystem.Instance is { } analytics && Alive(analytics))
        {
            analytics.TrackFurnitureCraftCompleted(furniture.FurnitureData?.RecipeId ?? string.Empty);
        }

        // Must run while the session is still set, since the category is read from its recipe;
        // without one the category is Other.
        OnFurnitureCrafted?.Invoke(new FurnitureCraftedEventData
        {
            RecipeId = furniture.FurnitureData?.RecipeId ?? string.Empty,
            Category = _session?.Recipe?.Category ?? FurnitureCategory.Other,
        });
        OnFinalCraftCompleted?.Invoke(furniture);
        Log("Furniture created successfully. Recipe: " + furniture.RecipeId);
        // The steps follow an order: the preview and handlers go first, the workshop then closes
        // its session, and the field is cleared before leaving. FinishMiniGame relies on the
        // committed flag to avoid cancelling a selection that is already over.
        CleanUpWorkspace();
        Workshop?.CompleteCraftingSession();
        _session = null;
        FinishMiniGame(true, 0f);
    }

    /// <summary>
    /// Makes the finished piece at the output point with the session's record and world physics, then consumes the
    /// boards; any failure destroys the new piece and leaves the boards reserved in the slot.
    /// </summary>
    public bool TryCommitFurniture(out FurnitureCarryable? furniture)
    {
        // Leaves the commit flags, the events and the session alone; CompleteFinalCommit handles
        // those after a true result.
        furniture = null;
        if (_session?.Recipe is not { } recipe)
        {
            Log("Commit rejected because session or recipe is missing.");
            return false;
        }

        if (!TryGetReservedInput(out var input, out var workshop))
        {
            Debug.LogWarning("Furniture commit rejected because reserved input is missing.", this);
            return false;
        }

        if (!HasFinishedTemplate(recipe))
        {
            return false;
        }

        var template = recipe.FinishedCarryableTemplate!;
        var output = workshop.FurnitureOutputPoint;
        var created = Instantiate(template, output.position, output.rotation);
        // The component is looked for on the copy, so a wrong template shows only after
        // Instantiate, and the copy has to be destroyed again.
        if (created.GetComponent<FurnitureCarryable>() is not { } item)
        {
            Debug.LogWarning("Finished carryable template of furniture recipe '" + recipe.RecipeId + "' is not a furniture item.", this);
            Destroy(created);
            return false;
        }

        if (!item.InitializeFromCraftingSession(_session))
        {
            Destroy(created);
            return false;
        }

        item.ForceEnableWorldPhysics();
        // Consuming the boards is the last step that can fail. Until it succeeds, every way out
        // only has to destroy the new piece, and the player loses no material.
        if (!workshop.ConsumeReservedInput(input))
        {
            Destroy(created);
            return false;
        }

        Log("Input boards consumed.");
        // Assigned only now, so the out value stays null on each failure path.
        furniture = item;
        return true;
    }

    // ---- leaving ----

    /// <summary>Ends a session that cannot go on: the boards are released, the bench is cleared and the player is back in the world.</summary>
    private void CancelSession()
    {
        if (_session is { } session)
        {
            // Runs while the session is still at hand, because the workshop needs to be told which
            // boards to release.
            Workshop?.CancelCraftingSession(session.InputCarryable);
        }

        // Cleared before FinishMiniGame, which then sees neither a session nor a finished piece
        // and also cancels the recipe selection.
        _session = null;
        CleanUpWorkspace();
        FinishMiniGame(true, 0f);
    }

    private void CleanUpWorkspace()
    {
        // Comes before the preview is destroyed, since the flight moves that object's transform.
        KillDelivery();
        DestroyPreviewObject();
        SetPreviewRotation(false);
        CraftingCameraController?.RestoreDefaultPose();
        // Handlers come off before ClearWorkspace, so an event raised by that clearing cannot
        // start another stage.
        UnsubscribeStages();
        AssemblyController?.ClearWorkspace();
    }

    private void DestroyPreviewObject()
    {
        if (_previewObject is not null && Alive(_previewObject))
        {
            Destroy(_previewObject);
        }

        // Cleared even when the object was already destroyed elsewhere, so PreviewRoot falls back
        // to the assembled root.
        _previewObject = null;
    }

    private void KillDelivery()
    {
        if (_deliverySequence is { } tween)
        {
            // The field is emptied before Kill, so a callback run by the kill already finds no
            // delivery in progress.
            _deliverySequence = null;
            tween.Kill();
        }
    }

    /// <summary>Gives the rotation zones the preview controller (enabled) or takes it away.</summary>
    private void SetPreviewRotation(bool enabled)
    {
        // Without the crafting window there are no zones to serve, which is the case when leaving
        // because of a wrong UI.
        if (CraftingUI is not { } ui)
        {
            return;
        }

        if (!enabled)
        {
            ui.SetPreviewRotation(null, false);
            return;
        }

        if (PreviewController is not { } preview)
        {
            Debug.LogWarning("Furniture preview rotation requested, but preview controller is missing.", this);
            // Explicitly switches the zones off, so that they do not keep a controller from an
            // earlier stage.
            ui.SetPreviewRotation(null, false);
            return;
        }

        // Set on each enabling because PreviewRoot can change between calls, from the assembled
        // root to the preview object.
        preview.SetPreviewRoot(PreviewRoot);
        preview.ApplyPreviewConfig(_session?.Recipe?.Preview);
        ui.SetPreviewRotation(preview, true);
    }

    // ---- tools ----

    private static ToolsController? PlayerTools =>
        PlayerManager.Instance is { } player && Alive(player) && player.Interaction is { } interaction && Alive(interaction)
        && interaction.ToolsController is { } tools && Alive(tools)
            ? tools
            : null;

    private void BlockTools()
    {
        // The flag is set only after the tools were really reached. With no player or tools it
        // stays false, and ReleaseTools then has nothing to undo.
        if (_isToolBlockedByMiniGame || PlayerTools is not { } tools)
        {
            return;
        }

        tools.SetBlockReason(ToolBlockReason.MiniGame, true, true);
        tools.ForceRefreshBlockedState(true);
        _isToolBlockedByMiniGame = true;
    }

    private void ReleaseTools()
    {
        // Leaving can pass here more than once; later calls return without touching a block they
        // did not set.
        if (!_isToolBlockedByMiniGame)
        {
            return;
        }

        if (PlayerTools is { } tools)
        {
            tools.SetBlockReason(ToolBlockReason.MiniGame, false, true);
            tools.ForceRefreshBlockedState(true);
        }

        // Cleared even if the player's tools are gone by now, so the next entry can set the block
        // anew.
        _isToolBlockedByMiniGame = false;
    }

    // ---- the window ----

    private void Subscribe(FurnitureCraftingMiniGameUI ui)
    {
        // Removes the handlers from any earlier window first; otherwise entering again could make
        // one click count twice.
        Unsubscribe();
        _subscribedUI = ui;
        ui.OnRecipeCraftRequested += HandleRecipeCraftRequested;
        ui.OnMaterialSelected += HandleMaterialSelected;
        ui.OnMaterialNextRequested += HandleMaterialNextRequested;
        ui.OnPolishingContinueRequested += HandlePolishingContinueRequested;
        ui.OnFinalDoneRequested += HandleFinalDoneRequested;
    }

    private void Unsubscribe()
    {
        // Each removal mirrors an addition in Subscribe, so an event added there has to be added
        // here too.
        if (_subscribedUI is { } ui)
        {
            ui.OnRecipeCraftRequested -= HandleRecipeCraftRequested;
            ui.OnMaterialSelected -= HandleMaterialSelected;
            ui.OnMaterialNextRequested -= HandleMaterialNextRequested;
            ui.OnPolishingContinueRequested -= HandlePolishingContinueRequested;
            ui.OnFinalDoneRequested -= HandleFinalDoneRequested;
            _subscribedUI = null;
        }
    }

    private void UnsubscribeStages()
    {
        UnsubscribeAssembly();
        UnsubscribeMaterialSelection();
        UnsubscribePolishing();
    }

    private void UnsubscribeAssembly()
    {
        if (_subscribedAssembly is { } assembly)
        {
            assembly.OnAssemblyCompleted -= HandleAssemblyCompleted;
            _subscribedAssembly = null;
        }
    }

    // ---- lifecycle ----

    protected override void Awake() => SetType(MiniGames.FurnitureCrafting);

    protected override void HandleStarted()
    {
        SetType(MiniGames.FurnitureCrafting);
        base.HandleStarted();
    }

    /// <summary>
    /// Disabled mid-session, the session is cancelled so that the boards are not left reserved and the workshop
    /// does not stay crafting for the rest of the run.
    /// </summary>
    protected override void HandleDeactivated()
    {
        // Undoes the run directly instead of through FinishMiniGame. The flight is stopped first,
        // so it cannot complete and make a piece while the rest is taken down.
        KillDelivery();
        ReleaseTools();
        SetPreviewRotation(false);
        CraftingCameraController?.RestoreDefaultPose();
        DestroyPreviewObject();
        UnsubscribeStages();
        if (_session is { } session)
        {
            // Skipped when no session runs, for example after a normal finish, so a completed
            // session is not cancelled afterwards.
            Workshop?.CancelCraftingSession(session.InputCarryable);
            _session = null;
            AssemblyController?.ClearWorkspace();
        }

        // The window's handlers go last, after the preview rotation was taken away through that
        // same window.
        Unsubscribe();
        base.HandleDeactivated();
    }

    /// <summary>The first such component among the mini-game's children (inactive ones too), else among the workshop's.</summary>
    private T? Found<T>() where T : Component =>
        GetComponentInChildren<T>(true) ?? (Workshop is { } workshop ? workshop.GetComponentInChildren<T>(true) : null);

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurnitureCraftingMiniGame:" + name + "] " + message, this);
        }
    }
}
