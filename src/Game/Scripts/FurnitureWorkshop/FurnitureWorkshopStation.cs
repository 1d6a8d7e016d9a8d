using System.Globalization;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The furniture workshop: a station bought and revealed like the processing stations (its configuration names the
/// kind <see cref="WoodProcessingStationType.FurnitureWorkshop"/>), which never runs the processing cycle. Its one
/// input slot holds a single bundle of polished boards; the crafting mini-game opens the recipe selection, starts a
/// session on the boards (reserving them), consumes them at the commit and learns where the finished piece goes.
/// The workshop's own state is never saved: it follows from the opened flag and the slot.
/// </summary>
public sealed class FurnitureWorkshopStation : WoodProcessingStationBase
{
    [SerializeField] private StationInputContainer? _workshopInputContainer;
    [SerializeField] private FurnitureRecipeDatabase? _recipeDatabase;
    [SerializeField] private Transform? _furnitureOutputPoint;
    [SerializeField] private bool _enableDebugLogs;

    [NonSerialized] private FurnitureWorkshopState _workshopState = FurnitureWorkshopState.Locked;
    [NonSerialized] private Carryable? _lastRejectedInput;
    [NonSerialized] private StationInputContainer? _subscribedContainer;

    public event Action<FurnitureWorkshopState>? OnWorkshopStateChanged;

    public event Action<Carryable>? OnWorkshopInputAccepted;

    public event Action<Carryable>? OnWorkshopInputRemoved;

    public event Action? OnRecipeSelectionRequested;

    public event Action<FurnitureCraftingSession>? OnCraftingSessionStarted;

    public FurnitureWorkshopState WorkshopState => _workshopState;

    /// <summary>The container whose slot 0 is the workshop's input slot.</summary>
    public StationInputContainer? WorkshopInputContainer
    {
        get => _workshopInputContainer;
        set => _workshopInputContainer = value;
    }

    public FurnitureRecipeDatabase? RecipeDatabase
    {
        get => _recipeDatabase;
        set => _recipeDatabase = value;
    }

    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    /// <summary>Where the finished piece is made: the output point, or the station itself without one.</summary>
    public Transform FurnitureOutputPoint
    {
        get => _furnitureOutputPoint is { } point && Alive(point) ? point : transform;
        set => _furnitureOutputPoint = value;
    }

    public bool HasFurnitureOutputPoint => _furnitureOutputPoint is { } point && Alive(point);

    /// <summary>The boards in the slot; none without a container.</summary>
    public Carryable? CurrentInput => _workshopInputContainer is { } container && Alive(container) ? container.CurrentItem : null;

    public bool HasInput => CurrentInput is not null;

    /// <summary>Opened and not crafting.</summary>
    public bool CanOpenRecipeSelection => _isOpened && _workshopState != FurnitureWorkshopState.CraftingInProgress;

    /// <summary>The descriptor of the boards in the slot; false with the all-zero descriptor without boards or their configuration.</summary>
    public bool TryGetCurrentInputDescriptor(out WoodResourceDescriptor descriptor)
    {
        descriptor = default;
        if (CurrentInput is not { Config: { } config })
        {
            return false;
        }

        descriptor = WoodResourceDescriptorUtility.CreateFromConfig(config);
        return true;
    }

    // ---- input ----

    /// <summary>The base's receiving path asks the workshop's rule, so it takes nothing else.</summary>
    public override bool CanAcceptCarryable(Carryable? carryable) => CanAcceptWorkshopInput(carryable);

    /// <summary>Polished boards of any wood and size, free in the world, while the workshop is open and its slot empty.</summary>
    public bool CanAcceptWorkshopInput(Carryable? carryable) => GetRejectReason(carryable) is null;

    /// <summary>Flies accepted boards into the slot; a refused item stays where it is and its reason is logged once.</summary>
    public bool TryAcceptWorkshopInput(Carryable? carryable)
    {
        var reason = GetRejectReason(carryable);
        if (reason is null && !_workshopInputContainer!.TryInsertAnimated(carryable))
        {
            reason = "unknown";
        }

        if (reason is not null)
        {
            if (carryable is null || !ReferenceEquals(carryable, _lastRejectedInput))
            {
                _lastRejectedInput = carryable;
                Log("Rejected input: " + Describe(carryable) + ". Reason: " + reason);
            }

            return false;
        }

        _lastRejectedInput = null;
        RefreshWorkshopState();
        OnWorkshopInputAccepted?.Invoke(carryable!);
        Log("Accepted input: " + Describe(carryable));
        return true;
    }

    /// <summary>Why the item cannot go into the slot, tested in a fixed order; none when it can.</summary>
    private string? GetRejectReason(Carryable? carryable)
    {
        if (carryable is null)
        {
            return "carryable is missing";
        }

        if (!_isOpened)
        {
            return "workshop is locked";
        }

        if (_workshopInputContainer is not { } container || !Alive(container))
        {
            return "input container is missing";
        }

        if (container.HasItem)
        {
            return "slot already occupied";
        }

        if (carryable.IsStoredInPhysicalContainer)
        {
            return "carryable is stored in physical container";
        }

        if (carryable.IsBeingPickedUp)
        {
            return "carryable is being picked up";
        }

        if (carryable.IsPickupBlockedByBranches)
        {
            return "carryable is locked by branches";
        }

        if (carryable.IsInContainer && !string.Equals(carryable.ContainerId, container.ContainerId, StringComparison.Ordinal))
        {
            return "carryable belongs to another container";
        }

        if (carryable.Config is not { ProcessingStage: WoodProcessingStage.PolishedBoards })
        {
            return "not polished boards";
        }

        return null;
    }

    // ---- the crafting mini-game's calls ----

    /// <summary>Enters the recipe selection; false while closed or crafting.</summary>
    public bool TryBeginRecipeSelection()
    {
        if (!_isOpened || _workshopState == FurnitureWorkshopState.CraftingInProgress)
        {
            Log("Recipe selection rejected because workshop is not ready.");
            return false;
        }

        _workshopState = FurnitureWorkshopState.RecipeSelection;
        OnWorkshopStateChanged?.Invoke(_workshopState);
        OnRecipeSelectionRequested?.Invoke();
        Log("Recipe selection started.");
        return true;
    }

    /// <summary>Leaves the recipe selection without a session.</summary>
    public void CancelRecipeSelection()
    {
        if (_workshopState != FurnitureWorkshopState.RecipeSelection)
        {
            return;
        }

        RefreshWorkshopState();
        Log("Recipe selection cancelled.");
    }

    /// <summary>
    /// Starts a session on the boards in the slot when the recipe is available for them (assembly data included):
    /// the boards are reserved so that the player cannot take them out. On refusal <paramref name="availabilityInfo"/>
    /// carries the reason for the window.
    /// </summary>
    public bool TryStartCraftingSession(FurnitureRecipeConfig? recipe, out FurnitureCraftingSession? session,
        out FurnitureRecipeAvailabilityInfo availabilityInfo)
    {
        session = null;
        availabilityInfo = new(FurnitureRecipeAvailabilityState.InvalidConfig, FurnitureRecipeValidator.InvalidConfigKey);
        if (_workshopState == FurnitureWorkshopState.CraftingInProgress)
        {
            Log("Crafting session rejected because another session is already in progress.");
            return false;
        }

        if (recipe is null)
        {
            Log("Crafting session rejected because recipe is missing.");
            return false;
        }

        if (!TryGetCurrentInputDescriptor(out var descriptor))
        {
            availabilityInfo = new(FurnitureRecipeAvailabilityState.MissingInput, FurnitureRecipeValidator.MissingInputKey);
            Log("Crafting session rejected because input descriptor is missing.");
            return false;
        }

        availabilityInfo = FurnitureRecipeValidator.Evaluate(recipe, _recipeDatabase, true, descriptor, true);
        if (!availabilityInfo.CanCraft)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "Crafting session rejected. Recipe: {0}, State: {1}", recipe.RecipeId, availabilityInfo.State));
            return false;
        }

        if (CurrentInput is not { } input)
        {
            Log("Crafting session rejected because input slot is empty.");
            return false;
        }

        input.SetPickupBlockedByGameplay(true);
        session = new FurnitureCraftingSession(recipe, input, descriptor);
        _workshopState = FurnitureWorkshopState.CraftingInProgress;
        OnWorkshopStateChanged?.Invoke(_workshopState);
        OnCraftingSessionStarted?.Invoke(session);
        Log("Crafting session started. Recipe: " + recipe.RecipeId + ", Input: " + Describe(input));
        return true;
    }

    /// <summary>Consumes the reserved boards at the commit; false when they are not the boards in the slot or the manager refuses.</summary>
    public bool ConsumeReservedInput(Carryable? expectedInput)
    {
        if (expectedInput is null || !ReferenceEquals(expectedInput, CurrentInput))
        {
            Log("ConsumeReservedInput rejected because expected input does not match current slot item.");
            return false;
        }

        var name = Describe(expectedInput);
        var consumed = CarryableManager.Consume(expectedInput);
        RefreshWorkshopState();
        Log((consumed ? "Input boards consumed: " : "Input boards consume failed: ") + name);
        return consumed;
    }

    public void CompleteCraftingSession()
    {
        RefreshWorkshopState();
        Log("Crafting session completed.");
    }

    /// <summary>Ends a session without a piece: the boards still in the slot can be taken again.</summary>
    public void CancelCraftingSession(Carryable? reservedInput)
    {
        if (reservedInput is not null && ReferenceEquals(reservedInput, CurrentInput))
        {
            reservedInput.SetPickupBlockedByGameplay(false);
        }

        RefreshWorkshopState();
        Log("Crafting session cancelled.");
    }

    // ---- state ----

    /// <summary>Locked while closed, else ready with boards in the slot or idle without; raises the change.</summary>
    public void RefreshWorkshopState()
    {
        var state = !_isOpened ? FurnitureWorkshopState.Locked
            : HasInput ? FurnitureWorkshopState.ReadyWithInput
            : FurnitureWorkshopState.IdleWithoutInput;
        if (state == _workshopState)
        {
            return;
        }

        _workshopState = state;
        OnWorkshopStateChanged?.Invoke(state);
        Log("State changed: " + state);
    }

    // ---- station base ----

    protected override void HandleCreated()
    {
        base.HandleCreated();
        RefreshWorkshopState();
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        if (_workshopInputContainer is { } container && Alive(container))
        {
            _subscribedContainer = container;
            container.OnInputInserted += HandleInputInserted;
            container.OnInputRemoved += HandleInputRemoved;
        }

        RefreshWorkshopState();
    }

    protected override void HandleDeactivated()
    {
        if (_subscribedContainer is { } container)
        {
            container.OnInputInserted -= HandleInputInserted;
            container.OnInputRemoved -= HandleInputRemoved;
            _subscribedContainer = null;
        }

        base.HandleDeactivated();
    }

    /// <summary>Only the station id, the opened flag and the level mean anything: a session never survives a reload.</summary>
    public override WoodProcessingStationSaveData GetSaveData()
    {
        var record = base.GetSaveData();
        record.WasProcessingOnSave = false;
        record.ProcessingInputCarryableId = string.Empty;
        record.ProcessingOutputCarryableId = string.Empty;
        return record;
    }

    public override void Load(WoodProcessingStationSaveData? record)
    {
        base.Load(record);
        RefreshWorkshopState();
        Log(string.Format(CultureInfo.InvariantCulture, "Workshop loaded. State: {0}, Input: {1}", _workshopState, Describe(CurrentInput)));
    }

    /// <summary>The workshop needs its input container only.</summary>
    protected override void ValidateReferences()
    {
        if (_workshopInputContainer is null)
        {
            Debug.LogError("WorkshopInputContainer is missing on furniture workshop '" + name + "'.", this);
        }
    }

    public override void ApplyOpenedState(bool isOpened, bool playOpenFx)
    {
        base.ApplyOpenedState(isOpened, playOpenFx);
        RefreshWorkshopState();
    }

    /// <summary>The base's reveal; revealed just now while still closed, the workshop tells it is available to open.</summary>
    public override void RefreshProgressionUnlockState()
    {
        var wasRevealed = _isUnlockedByProgression;
        base.RefreshProgressionUnlockState();
        if (!wasRevealed && _isUnlockedByProgression && !_isOpened)
        {
            GlobalEventsManager.FurnitureWorkshopAvailableToOpen();
        }
    }

    protected override void RaiseStationOpenedTutorialEvent() => GlobalEventsManager.FurnitureWorkshopOpened();

    private void HandleInputInserted(Carryable item)
    {
        RefreshWorkshopState();
        Log("Input inserted: " + Describe(item));
    }

    private void HandleInputRemoved(Carryable item)
    {
        RefreshWorkshopState();
        OnWorkshopInputRemoved?.Invoke(item);
        Log("Input removed: " + Describe(item));
    }

    /// <summary>"{template id} ({object name})", the object name alone without a configuration, "NULL" for none.</summary>
    public static string Describe(Carryable? carryable) =>
        carryable is null || !Alive(carryable) ? "NULL"
        : carryable.Config is { } config ? string.Format(CultureInfo.InvariantCulture, "{0} ({1})", config.TemplateId, carryable.name)
        : carryable.name;

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurnitureWorkshopStation:" + name + "] " + message, this);
        }
    }
}
