/*
 * Controls the station's single input slot. A thrown-in item goes through
 * TryAcceptIncomingCarryable: test, capture, TakeAsInput, start of the cycle. A delivery calls
 * TryReserveIncomingCarryable, which also ends in TakeAsInput but leaves the station in
 * CapturingInput until ContinueReservedIncomingCarryable starts the cycle or
 * CancelReservedIncomingCarryable frees the slot. Both routes share _state,
 * _processingInputCarryable, _currentInputSource and the descriptor, which are set together before
 * the capture events go out. When the slot becomes free, RaiseInputAvailabilityChanged has to be
 * called, or waiting items and warehouses are not told.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// A processing station: it takes one input item at a time and turns it into one output item. This part decides
/// whether and how an item becomes the input: thrown into the receiver zone (full test, the cycle starts at once),
/// or reserved by a warehouse or a hand placement (narrower test; the caller flies the item over, then continues
/// or cancels).
/// </summary>
public abstract partial class WoodProcessingStationBase : Behaviour
{
    /// <summary>A refused thrown-in item is tested again only after this many seconds.</summary>
    public const float RejectedCarryableRetryDelay = 0.15f;

    /// <summary>
    /// Identifies the station in the save and marks the items it owns. It is compared ordinally, so
    /// changing it, even in letter case, cuts the station off from its saved entry.
    /// </summary>
    [SerializeField] private string? _stationId;

    [SerializeField] private WoodProcessingRecipeConfig? _recipe;
    [SerializeField] private WoodProcessingStationConfig? _stationConfig;
    /// <summary>
    /// Turns a wood descriptor into the id of the item to spawn; an output without a mapping makes
    /// the station refuse the input.
    /// </summary>
    [SerializeField] private CarryableResourceMappingDatabase? _mappingDatabase;

    [SerializeField] private GameObject? _container;
    [SerializeField] private GameObject? _openContainer;
    [SerializeField] private StationReceiverZone? _receiverZone;
    [SerializeField] private StationInputContainer? _inputContainer;
    [SerializeField] private StationOutputContainer? _outputContainer;
    [SerializeField] private StationStorageContainer? _storageContainer;

    [SerializeField] private Transform? _processorEntryPoint;
    [SerializeField] private Transform? _outputPoint;

    /// <summary>
    /// Null means that no cycle is running. ContinueReservedIncomingCarryable refuses while it is
    /// set, so it has to be cleared when a cycle ends.
    /// </summary>
    [NonSerialized] private Coroutine? _processingRoutine;
    [NonSerialized] private WoodProcessingStationState _state = WoodProcessingStationState.Idle;
    /// <summary>
    /// Maps an item's UniqueId to the game time at which it may be tested again.
    /// </summary>
    [NonSerialized] private readonly Dictionary<string, float> _recentlyRejectedCarryableRetryTimes = new(StringComparer.Ordinal);
    /// <summary>
    /// Compared by reference, so another item of the same kind does not count as the current input.
    /// </summary>
    [NonSerialized] private Carryable? _processingInputCarryable;
    /// <summary>Bought open (or loaded as open). Readable by derived stations.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Derived stations read the field by this name")]
    [NonSerialized] protected bool _isOpened;

    /// <summary>Offered for sale: no required station, or it is open and the tutorial is done. Readable by derived stations.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Derived stations read the field by this name")]
    [NonSerialized] protected bool _isUnlockedByProgression;
    /// <summary>
    /// Tells who brought the current input. A reservation can be continued or cancelled only under
    /// the source it was made with.
    /// </summary>
    [NonSerialized] private StationInputSource _currentInputSource = StationInputSource.ManualReceiver;
    /// <summary>
    /// Says whether _currentProcessingDescriptor holds anything; the descriptor is a value and has
    /// no null of its own.
    /// </summary>
    [NonSerialized] private bool _hasCurrentProcessingDescriptor;
    [NonSerialized] private WoodResourceDescriptor _currentProcessingDescriptor;

    /// <summary>
    /// Raised for reservations too, when the item may still be on its way; it does not mean that
    /// the cycle has started.
    /// </summary>
    public event Action? OnInputCaptured;

    /// <summary>
    /// Raised only when no waiting item in the receiver zone took the free station first.
    /// </summary>
    public event Action? OnInputAvailabilityChanged;

    public event Action<StationInputSource>? OnInputCapturedWithSource;

    public event Action<Carryable>? OnInputCarryableCaptured;

    public string? StationId
    {
        get => _stationId;
        set => _stationId = value;
    }

    public WoodProcessingStationState State
    {
        get => _state;
        // Only assigns the field. A derived station that goes back to Idle this way has to call
        // RaiseInputAvailabilityChanged itself.
        protected set => _state = value;
    }

    public WoodProcessingRecipeConfig? Recipe
    {
        get => _recipe;
        set => _recipe = value;
    }

    public WoodProcessingStationConfig? Config
    {
        get => _stationConfig;
        set => _stationConfig = value;
    }

    public CarryableResourceMappingDatabase? MappingDatabase
    {
        get => _mappingDatabase;
        set => _mappingDatabase = value;
    }

    /// <summary>The working station's model root.</summary>
    public GameObject? WorkingModel
    {
        get => _container;
        set => _container = value;
    }

    /// <summary>The for-sale model root.</summary>
    public GameObject? OpenModel
    {
        get => _openContainer;
        set => _openContainer = value;
    }

    public StationReceiverZone? ReceiverZone
    {
        get => _receiverZone;
        set => _receiverZone = value;
    }

    public StationInputContainer? InputContainer
    {
        get => _inputContainer;
        set => _inputContainer = value;
    }

    public StationOutputContainer? OutputContainer
    {
        get => _outputContainer;
        set => _outputContainer = value;
    }

    public StationStorageContainer? StorageContainer
    {
        get => _storageContainer;
        set => _storageContainer = value;
    }

    public Transform? ProcessorEntryPoint
    {
        get => _processorEntryPoint;
        set => _processorEntryPoint = value;
    }

    public Transform? OutputPoint
    {
        get => _outputPoint;
        set => _outputPoint = value;
    }

    /// <summary>The station has been bought open.</summary>
    public bool IsOpened
    {
        get => _isOpened;
        protected set => _isOpened = value;
    }

    public StationInputSource CurrentInputSource => _currentInputSource;

    /// <summary>The current input: reserved, captured or in processing.</summary>
    public Carryable? CurrentInputCarryable => _processingInputCarryable;

    /// <summary>A processing cycle is running.</summary>
    public bool IsProcessingRoutineRunning => _processingRoutine is not null;

    /// <summary>
    /// Already true for a reservation: between reserving and continuing, the station is busy
    /// although IsProcessingRoutineRunning is still false.
    /// </summary>
    public bool IsBusy => _state != WoodProcessingStationState.Idle;

    /// <summary>The station could take an input right now, whatever the item.</summary>
    public bool CanAcceptNewInput =>
        _isOpened
        && !WoodProcessingStationLoadCoordinator.IsGameplayBlockedByLoad
        && _state == WoodProcessingStationState.Idle
        && _inputContainer is not null
        && !_inputContainer.HasItem
        && HasAnyOutputCapacity();

    /// <summary>
    /// Sealed, like the three callbacks below, so a derived station cannot replace the engine
    /// callback and skip the base work; the Handle methods do the work instead.
    /// </summary>
    protected sealed override void Awake() => HandleCreated();

    protected sealed override void Start() => HandleStarted();

    protected sealed override void OnEnable() => HandleActivated();

    protected sealed override void OnDisable() => HandleDeactivated();

    /// <summary>A finished item would have somewhere to go.</summary>
    public bool HasAnyOutputCapacity() =>
        (_outputContainer is not null && !_outputContainer.HasItem) || (_storageContainer is not null && _storageContainer.HasFreeSlot);

    /// <summary>The recipe takes the item and its output has a template. Warehouses and hand placement ask this.</summary>
    public bool CanProcessCarryable(Carryable? carryable)
    {
        if (carryable is null)
        {
            LogDebug("CanProcessCarryable rejected: carryable is null.");
            return false;
        }

        var prefix = "CanProcessCarryable rejected for " + GetCarryableDebugName(carryable);
        // Has to come before CheckRecipe, which uses the recipe and the mapping without testing
        // them for null. Nothing here looks at whether the station is open or busy, so approval
        // alone does not mean that the item can be taken now.
        if (!CheckConfiguration(prefix))
        {
            return false;
        }

        return CheckRecipe(carryable, prefix, "CanProcessCarryable approved for ");
    }

    /// <summary>The full test of a thrown-in item.</summary>
    public virtual bool CanAcceptCarryable(Carryable? carryable)
    {
        if (carryable is null)
        {
            LogDebug("CanAcceptCarryable rejected: carryable is null.");
            return false;
        }

        var prefix = "CanAcceptCarryable rejected for " + GetCarryableDebugName(carryable);
        if (!_isOpened)
        {
            LogDebug(prefix + ": station is closed.");
            return false;
        }

        if (!CheckConfiguration(prefix))
        {
            return false;
        }

        if (_inputContainer is null)
        {
            LogDebug(prefix + ": input container is null.");
            return false;
        }

        // Stricter than HasAnyOutputCapacity, which is content with one of the two containers: a
        // thrown-in item needs both the output and the storage container to exist. The log text
        // further down also reads both.
        if (_outputContainer is null)
        {
            LogDebug(prefix + ": output container is null.");
            return false;
        }

        if (_storageContainer is null)
        {
            LogDebug(prefix + ": storage container is null.");
            return false;
        }

        // A full output container alone does not refuse the item: with OutputHasItem=True and
        // StorageHasFreeSlot=True there is still room. If the logged values all look free, the
        // refusal comes from the load block, which the message does not list.
        if (!CanAcceptNewInput)
        {
            LogDebug(prefix + ": station cannot accept new input. "
                     + string.Format(CultureInfo.InvariantCulture, "IsBusy={0}, ", IsBusy)
                     + string.Format(CultureInfo.InvariantCulture, "InputHasItem={0}, ", _inputContainer.HasItem)
                     + string.Format(CultureInfo.InvariantCulture, "OutputHasItem={0}, ", _outputContainer.HasItem)
                     + string.Format(CultureInfo.InvariantCulture, "StorageHasFreeSlot={0}", _storageContainer.HasFreeSlot));
            return false;
        }

        if (carryable.IsStoredInPhysicalContainer)
        {
            LogDebug(prefix + ": carryable is stored in physical container.");
            return false;
        }

        if (carryable.IsPickupBlockedByBranches)
        {
            LogDebug(prefix + ": carryable pickup is blocked by branches.");
            return false;
        }

        if (carryable.IsBeingPickedUp)
        {
            LogDebug(prefix + ": carryable is being picked up.");
            return false;
        }

        // An item held by a container passes only if that container is this station's own input
        // container; otherwise it would be pulled out of another owner's place.
        if (carryable.IsInContainer && carryable.ContainerId != _inputContainer.ContainerId)
        {
            LogDebug(prefix + ": carryable is already in another container. CurrentContainerId=" + carryable.ContainerId
                     + ", ExpectedInputContainerId=" + _inputContainer.ContainerId);
            return false;
        }

        if (ReferenceEquals(carryable, _processingInputCarryable))
        {
            LogDebug(prefix + ": carryable is already current processing input.");
            return false;
        }

        return CheckRecipe(carryable, prefix, "CanAcceptCarryable approved for ");
    }

    /// <summary>The receiver zone's entry point: true when the item became the input and the cycle started.</summary>
    public bool TryAcceptIncomingCarryable(Carryable? carryable, bool ignoreRejectedRetryWindow)
    {
        // These refusals do not renew the retry window. An item refused at 10.00 is tested again
        // from about 10.15 on, however often the zone offers it in between.
        if (carryable is null || ReferenceEquals(carryable, _processingInputCarryable)
            || (!ignoreRejectedRetryWindow && IsCarryableInRejectedRetryWindow(carryable)))
        {
            return false;
        }

        if (!CanAcceptCarryable(carryable))
        {
            RememberRejectedCarryable(carryable);
            return false;
        }

        // Capture comes after the full test because it changes the item: it leaves its container
        // and gets this station as owner.
        if (!CaptureIncomingCarryable(carryable))
        {
            RememberRejectedCarryable(carryable);
            LogDebug("TryAcceptIncomingCarryable failed: could not capture item " + GetCarryableDebugName(carryable) + ".");
            return false;
        }

        ForgetRejectedCarryable(carryable);
        // The input, state and descriptor must be in place before the routine starts. Listeners to
        // the capture events therefore run before the cycle does.
        TakeAsInput(carryable, StationInputSource.ManualReceiver);
        StartProcessingRoutine();
        LogDebug("Input accepted and captured: " + GetCarryableDebugName(carryable) + ".");
        return true;
    }

    /// <summary>When the station can take input, lets the receiver zone pass one waiting item.</summary>
    public virtual bool TryAcceptPendingReceiverCarryableIfAvailable() =>
        CanAcceptNewInput && _receiverZone is not null && Alive(_receiverZone) && _receiverZone.TryPassPendingCarryables();

    /// <summary>Holds the station for an item a warehouse or the player's hand is bringing over.</summary>
    public bool TryReserveIncomingCarryable(Carryable? carryable, StationInputSource inputSource, bool captureImmediately)
    {
        // The capture stands last because it changes the item; when an earlier test fails, the
        // item stays where it was. Unlike the thrown-in route, the tests here ignore branches,
        // pickup and physical containers, and a refusal opens no retry window.
        if (carryable is null || !CanAcceptNewInput || !CanProcessCarryable(carryable)
            || (captureImmediately && !CaptureIncomingCarryable(carryable)))
        {
            return false;
        }

        // No routine is started here. The station stays in CapturingInput and takes nothing else
        // until the caller continues or cancels.
        TakeAsInput(carryable, inputSource);
        LogDebug(string.Format(CultureInfo.InvariantCulture, "Input reserved from {0}: {1}.", inputSource, GetCarryableDebugName(carryable)));
        return true;
    }

    /// <summary>
    /// Source, state and item must all match, so a warehouse cannot continue or cancel a hand
    /// placement, and a cycle that has moved on from CapturingInput can no longer be cancelled.
    /// </summary>
    public bool IsReservedIncomingCarryable(Carryable? carryable, StationInputSource inputSource) =>
        carryable is not null && inputSource == _currentInputSource && _state == WoodProcessingStationState.CapturingInput
        && ReferenceEquals(carryable, _processingInputCarryable);

    /// <summary>Captures a reserved item that was not captured when it was reserved.</summary>
    public bool BeginReservedIncomingCarryableControl(Carryable? carryable, StationInputSource inputSource) =>
        IsReservedIncomingCarryable(carryable, inputSource) && CaptureIncomingCarryable(carryable);

    /// <summary>The reserved item has arrived: the cycle starts.</summary>
    public bool ContinueReservedIncomingCarryable(Carryable? carryable, StationInputSource inputSource)
    {
        // The state alone is not enough, as it can still be CapturingInput just after the start;
        // the routine test stops a second cycle for the same item.
        if (!IsReservedIncomingCarryable(carryable, inputSource) || _processingRoutine is not null)
        {
            return false;
        }

        StartProcessingRoutine();
        return true;
    }

    /// <summary>Gives the station back; the caller puts the item back or drops it.</summary>
    public bool CancelReservedIncomingCarryable(Carryable? carryable, StationInputSource inputSource)
    {
        if (!IsReservedIncomingCarryable(carryable, inputSource))
        {
            return false;
        }

        // The slot is emptied completely before the announcement, because CanAcceptNewInput needs
        // the Idle state. A waiting item may become the new input inside that call, so the station
        // can be busy again on return. The control and owner marks set by the capture are not
        // taken off here.
        _processingInputCarryable = null;
        ClearCurrentProcessingDescriptor();
        _currentInputSource = StationInputSource.ManualReceiver;
        _state = WoodProcessingStationState.Idle;
        RaiseInputAvailabilityChanged();
        LogDebug(string.Format(CultureInfo.InvariantCulture, "{0} input reservation canceled: {1}.", inputSource, GetCarryableDebugName(carryable)));
        return true;
    }

    /// <summary>
    /// Captures at once, so the item leaves its container when it is reserved and not only when it
    /// arrives.
    /// </summary>
    public bool TryReserveInputFromWarehouse(Carryable? carryable) =>
        TryReserveIncomingCarryable(carryable, StationInputSource.Warehouse, true);

    public bool ContinueReservedWarehouseInput(Carryable? carryable) =>
        ContinueReservedIncomingCarryable(carryable, StationInputSource.Warehouse);

    public bool CancelReservedWarehouseInput(Carryable? carryable) =>
        CancelReservedIncomingCarryable(carryable, StationInputSource.Warehouse);

    /// <summary>Takes the item out of its container and under the station's control.</summary>
    protected virtual bool CaptureIncomingCarryable(Carryable? carryable)
    {
        if (carryable is null)
        {
            return false;
        }

        if (carryable.IsInContainer)
        {
            // The container removes the item itself so that both sides agree. If the manager does
            // not find the container, the item is detached directly, or it would go on pointing to
            // a container that cannot be found.
            if (ContainerManager.Get(carryable.ContainerId) is { } container)
            {
                container.Remove(carryable);
            }
            else
            {
                carryable.DetachFromContainer(true);
            }
        }

        carryable.SetExternalControlMode(true);
        carryable.SetProcessingOwnerStation(_stationId);
        // The base version fails only for null; an override may refuse, and both callers then
        // leave the station's state as it was.
        return true;
    }

    protected virtual void RememberRejectedCarryable(Carryable? carryable)
    {
        // An item without an id cannot be remembered and is therefore tested in full each time it
        // is offered. A repeated refusal overwrites the old time and starts the delay afresh.
        if (!string.IsNullOrEmpty(carryable?.UniqueId))
        {
            _recentlyRejectedCarryableRetryTimes[carryable.UniqueId] = Time.time + RejectedCarryableRetryDelay;
        }
    }

    protected virtual void ForgetRejectedCarryable(Carryable? carryable)
    {
        if (!string.IsNullOrEmpty(carryable?.UniqueId))
        {
            _recentlyRejectedCarryableRetryTimes.Remove(carryable.UniqueId);
        }
    }

    /// <summary>
    /// The question also cleans up: for an item refused at 10.00, it answers true at 10.10, while
    /// at 10.20 it drops the entry and answers false.
    /// </summary>
    public virtual bool IsCarryableInRejectedRetryWindow(Carryable? carryable)
    {
        if (string.IsNullOrEmpty(carryable?.UniqueId) || !_recentlyRejectedCarryableRetryTimes.TryGetValue(carryable.UniqueId, out var until))
        {
            return false;
        }

        if (Time.time < until)
        {
            return true;
        }

        _recentlyRejectedCarryableRetryTimes.Remove(carryable.UniqueId);
        return false;
    }

    /// <summary>Waiting thrown-in items go first, newest first; only when none was taken do warehouses hear of it.</summary>
    protected virtual void RaiseInputAvailabilityChanged()
    {
        // An item taken here makes the station busy again, so telling the warehouses as well would
        // only bring requests that are refused.
        if (TryAcceptPendingReceiverCarryableIfAvailable())
        {
            return;
        }

        OnInputAvailabilityChanged?.Invoke();
    }

    /// <summary>
    /// The switch is read only here, so callers build their message text even when debug logs are
    /// off.
    /// </summary>
    public void LogDebug(string message)
    {
        if (_stationConfig is { EnableDebugLogs: true })
        {
            Debug.Log("[WoodProcessingStation:" + name + "] " + message);
        }
    }

    public static string GetCarryableDebugName(Carryable? carryable) =>
        carryable is null
            ? "NULL"
            : string.Format(CultureInfo.InvariantCulture, "{0} | Id={1} | TemplateId={2}", carryable.name, carryable.UniqueId, carryable.TemplateId);

    protected virtual void RaiseInputCaptured()
    {
        OnInputCaptured?.Invoke();
        // Reads the source from the field, so _currentInputSource has to be set before this is
        // called.
        OnInputCapturedWithSource?.Invoke(_currentInputSource);
    }

    protected virtual void RaiseInputCarryableCaptured(Carryable carryable) => OnInputCarryableCaptured?.Invoke(carryable);

    /// <summary>
    /// The fields are written before the events so that listeners see a busy station with its input
    /// and source. The descriptor is stored separately because the item may be destroyed during the
    /// cycle, while saving still needs to know what was processed.
    /// </summary>
    private void TakeAsInput(Carryable carryable, StationInputSource source)
    {
        _currentInputSource = source;
        _state = WoodProcessingStationState.CapturingInput;
        _processingInputCarryable = carryable;
        StoreCurrentProcessingDescriptor(carryable);
        RaiseInputCaptured();
        RaiseInputCarryableCaptured(carryable);
    }

    /// <summary>
    /// Stops at the first gap and logs it under the caller's prefix. A true result guarantees that
    /// recipe, config and mapping are not null.
    /// </summary>
    private bool CheckConfiguration(string prefix)
    {
        if (_recipe is null)
        {
            LogDebug(prefix + ": recipe is null.");
            return false;
        }

        if (_stationConfig is null)
        {
            LogDebug(prefix + ": station config is null.");
            return false;
        }

        if (!_stationConfig.IsValid())
        {
            LogDebug(prefix + ": station config is invalid.");
            return false;
        }

        if (_mappingDatabase is null)
        {
            LogDebug(prefix + ": mapping database is null.");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Describes the item, checks it against the recipe, builds the descriptor of the product and
    /// looks up its id. Requires a successful CheckConfiguration beforehand.
    /// </summary>
    private bool CheckRecipe(Carryable carryable, string prefix, string approved)
    {
        var input = WoodResourceDescriptorUtility.CreateFromCarryable(carryable);
        if (!WoodResourceDescriptorUtility.MatchesRecipe(input, _recipe))
        {
            LogDebug(prefix + ": recipe mismatch. " + string.Format(CultureInfo.InvariantCulture, "Descriptor=[{0}]", input));
            return false;
        }

        var output = WoodResourceDescriptorUtility.BuildOutputDescriptor(input, _recipe!);
        // The product is looked up before the input is taken, so that wood is not used up in a
        // cycle whose result has no item to spawn.
        if (!_mappingDatabase!.TryGetCarryableId(output, out var outputId))
        {
            LogDebug(prefix + ": output mapping not found. "
                     + string.Format(CultureInfo.InvariantCulture, "InputDescriptor=[{0}], OutputDescriptor=[{1}]", input, output));
            return false;
        }

        LogDebug(approved + GetCarryableDebugName(carryable) + ". "
                 + string.Format(CultureInfo.InvariantCulture, "InputDescriptor=[{0}], OutputDescriptor=[{1}], OutputCarryableId={2}", input, output, outputId));
        return true;
    }
}
