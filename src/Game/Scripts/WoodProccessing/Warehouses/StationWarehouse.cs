using System.Collections;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tutorial;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// A small stack of items in front of one processing station. Once bought open it takes wood that its station can
/// process (thrown in or put with the Put interaction) up to its capacity, and feeds the top item to the station
/// each time the station can take new input. An item the station can no longer process is put down beside it. Its
/// only saved state is whether it is open; the stacked items are saved as items of its container.
/// </summary>
public partial class StationWarehouse : Behaviour, ICarryablePlacementTarget
{
    private static readonly bool OpenedEventResetRegistered = RegisterOpenedEventReset();

    /// <summary>A warehouse unlock could not be paid; the tools shop opens on it.</summary>
    public static readonly NotEnoughCurrencyEvent NotEnoughCurrency = new();

    [SerializeField] private string? _warehouseId;
    [SerializeField] private WoodProcessingStationBase? _station;
    [SerializeField] private StationWarehouseConfig? _config;
    [SerializeField] private StationWarehouseContainer? _container;
    [SerializeField] private StationWarehouseReceiverZone? _receiverZone;
    [SerializeField] private StationWarehousePresentation? _presentation;
    [SerializeField] private Transform? _stationInputVisualTarget;
    [SerializeField] private Transform? _fallbackPoint;
    [SerializeField] private bool _enableDebugLogs;

    [NonSerialized] private readonly List<Carryable> _orderedItemsBuffer = new();
    [NonSerialized] private Coroutine? _transferRoutine;
    [NonSerialized] private Carryable? _reservedPlacementCarryable;
    [NonSerialized] private int _reservedPlacementSlotIndex = -1;
    [NonSerialized] private int _reservedTransferSlotIndex = -1;
    [NonSerialized] private bool _hasAppliedInitialSaveState;
    [NonSerialized] private bool _isOpened;
    [NonSerialized] private bool _isSubscribedToStation;

    /// <summary>A warehouse was bought open.</summary>
    public static event Action<StationWarehouse>? OnAnyWarehouseOpened;

    /// <summary>The opened state changed; the argument is the new value.</summary>
    public event Action<bool>? OnOpenedStateChanged;

    public string? WarehouseId
    {
        get => _warehouseId;
        set => _warehouseId = value;
    }

    public string? StationId => _station is not null && Alive(_station) ? _station.StationId : null;

    public WoodProcessingStationBase? Station
    {
        get => _station;
        set => _station = value;
    }

    public StationWarehouseConfig? Config
    {
        get => _config;
        set => _config = value;
    }

    public StationWarehouseContainer? Container
    {
        get => _container;
        set => _container = value;
    }

    public StationWarehouseReceiverZone? ReceiverZone
    {
        get => _receiverZone;
        set => _receiverZone = value;
    }

    public StationWarehousePresentation? Presentation
    {
        get => _presentation;
        set => _presentation = value;
    }

    /// <summary>Where a fed item flies to; the station's pose when not set.</summary>
    public Transform? StationInputVisualTarget
    {
        get => _stationInputVisualTarget;
        set => _stationInputVisualTarget = value;
    }

    /// <summary>Where an item that cannot be fed or put back is dropped; 1 m to the warehouse's right when not set.</summary>
    public Transform? FallbackPoint
    {
        get => _fallbackPoint;
        set => _fallbackPoint = value;
    }

    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    public bool IsOpened => _isOpened;

    /// <summary>A feed flight into the station is running.</summary>
    public bool IsTransferInProgress => _transferRoutine is not null;

    /// <summary>The slot kept free for the item being fed; −1 when none.</summary>
    public int ReservedTransferSlotIndex => _reservedTransferSlotIndex;

    /// <summary>The item a Put is reserved for; none when no Put runs.</summary>
    public Carryable? ReservedPlacementCarryable => _reservedPlacementCarryable;

    private bool HasStation => _station is not null && Alive(_station);

    private bool HasContainer => _container is not null && Alive(_container);

    // ---- engine hooks ----

    protected override void Awake()
    {
        AssignMissingReferences();
        if (HasContainer)
        {
            _container!.Configure(_config);
        }

        RefreshPresentation();
    }

    protected override void OnEnable()
    {
        WoodProcessingStationLoadCoordinator.RegisterWarehouse(this);
        SaveSystem.OnPrepareSave += OnPrepareSave;
        SaveSystem.OnLoadSave += OnLoadSave;
        TutorialController.OnFinishTutorial += HandleTutorialFinished;
        SubscribeStation();
        if (!_hasAppliedInitialSaveState && SaveSystem.Instance is { } save && Alive(save) && save.Data is { } document)
        {
            OnLoadSave(document);
        }

        RefreshPresentation();
    }

    protected override void Start()
    {
        if (!_hasAppliedInitialSaveState && SaveSystem.Instance is { } save && Alive(save) && save.Data is { } document)
        {
            OnLoadSave(document);
        }
    }

    protected override void OnDisable()
    {
        WoodProcessingStationLoadCoordinator.UnregisterWarehouse(this);
        SaveSystem.OnPrepareSave -= OnPrepareSave;
        SaveSystem.OnLoadSave -= OnLoadSave;
        TutorialController.OnFinishTutorial -= HandleTutorialFinished;
        UnsubscribeStation();
        StopAllRoutines();
        _reservedPlacementCarryable = null;
        _reservedPlacementSlotIndex = -1;
        _reservedTransferSlotIndex = -1;
    }

    private void AssignMissingReferences()
    {
        _container ??= GetComponentInChildren<StationWarehouseContainer>(true);
        _receiverZone ??= GetComponentInChildren<StationWarehouseReceiverZone>(true);
        _presentation ??= GetComponentInChildren<StationWarehousePresentation>(true);
    }

    private void SubscribeStation()
    {
        if (!_isSubscribedToStation && HasStation)
        {
            _station!.OnInputAvailabilityChanged += HandleStationInputAvailabilityChanged;
            _isSubscribedToStation = true;
        }
    }

    private void UnsubscribeStation()
    {
        if (_isSubscribedToStation && _station is not null)
        {
            _station.OnInputAvailabilityChanged -= HandleStationInputAvailabilityChanged;
        }

        _isSubscribedToStation = false;
    }

    private void HandleTutorialFinished()
    {
        RefreshPresentation();
        TryFeedStationIfReady();
    }

    private void HandleStationInputAvailabilityChanged()
    {
        RefreshPresentation();
        TryFeedStationIfReady();
    }

    // ---- receiving ----

    /// <summary>The saved tutorial record says the first-play tutorial is completed.</summary>
    public bool IsTutorialCompleted() =>
        SaveSystem.Instance is { } save && Alive(save) && save.Data is { Tutorial: { IsTutorialCompleted: true } };

    /// <summary>Open, tutorial done, the station open and the stack not full (items being fed do not count).</summary>
    public bool IsReadyForPhysicalReceiving =>
        _isOpened && IsTutorialCompleted() && HasStation && _station!.IsOpened && HasContainer && _container!.ItemsCount < _container.Capacity;

    /// <summary>The lowest free slot other than the ones kept for a feed and a Put.</summary>
    public bool TryGetAvailableSlot(out int slotIndex)
    {
        slotIndex = -1;
        return HasContainer && _container!.TryGetFreeSlotExcept(_reservedTransferSlotIndex, _reservedPlacementSlotIndex, out slotIndex);
    }

    public bool CanReceiveCarryable(Carryable? item) =>
        IsReadyForPhysicalReceiving && item is not null && item.CanBeAcceptedByPhysicalReceiver && HasContainer
        && TryGetAvailableSlot(out _) && HasStation && _station!.CanProcessCarryable(item);

    /// <summary>Takes a dropped item onto the stack with a short flight, then tries to feed the station.</summary>
    public bool TryAcceptFromReceiver(Carryable? item)
    {
        if (!CanReceiveCarryable(item) || !TryGetAvailableSlot(out var slot))
        {
            return false;
        }

        var startPosition = item!.transform.position;
        var startRotation = item.transform.rotation;
        if (!_container!.TryInsert(item, slot))
        {
            return false;
        }

        item.transform.SetPositionAndRotation(startPosition, startRotation);
        if (_container.TryGetSlotWorldPosition(slot, out var target))
        {
            StartCoroutine(AcceptFlight(item, slot, startPosition, startRotation, target, GetStackRotation()));
        }

        LogDebug("Accepted from receiver: " + GetCarryableDebugName(item) + string.Format(CultureInfo.InvariantCulture, ", Slot={0}", slot));
        TryFeedStationIfReady();
        return true;
    }

    private IEnumerator AcceptFlight(Carryable item, int slot, Vector3 start, Quaternion startRotation, Vector3 target, Quaternion targetRotation)
    {
        var duration = _config is null ? StationWarehouseConfig.DefaultTransferDuration : MathF.Max(_config.TransferDuration, 0f);
        var arc = _config is null ? StationWarehouseConfig.DefaultTransferArcHeight : MathF.Max(_config.TransferArcHeight, 0f);
        var elapsed = 0f;
        while (duration > 0f && elapsed < duration)
        {
            if (!IsStillStacked(item, slot))
            {
                yield break; // fed on, put down or taken away meanwhile
            }

            elapsed += Time.deltaTime;
            SetArcPose(item, start, startRotation, target, targetRotation, elapsed / duration, arc);
            if (elapsed >= duration)
            {
                break;
            }

            yield return null;
        }

        if (HasContainer && IsStillStacked(item, slot))
        {
            _container!.RebuildStackVisuals();
        }
    }

    private bool IsStillStacked(Carryable item, int slot) =>
        Alive(item) && HasContainer && ReferenceEquals(_container!.GetItemInSlot(slot), item);

    // ---- placement (the player's Put) ----

    public bool CanPlaceCarryable(Carryable item) =>
        IsReadyForPhysicalReceiving && item is not null && _reservedPlacementCarryable is null && HasContainer
        && TryGetAvailableSlot(out _) && HasStation && _station!.CanProcessCarryable(item);

    public bool TryReservePlacement(Carryable item)
    {
        if (!CanPlaceCarryable(item) || !TryGetAvailableSlot(out var slot))
        {
            return false;
        }

        _reservedPlacementCarryable = item;
        _reservedPlacementSlotIndex = slot;
        return true;
    }

    public bool IsReservedPlacement(Carryable? item) =>
        item is not null && ReferenceEquals(item, _reservedPlacementCarryable) && _reservedPlacementSlotIndex >= 0;

    public bool BeginPlacement(Carryable item) =>
        IsReservedPlacement(item) && HasContainer && _container!.TryInsert(item, _reservedPlacementSlotIndex);

    public bool TryGetPlacementPose(Carryable item, out Vector3 position, out Quaternion rotation)
    {
        if (IsReservedPlacement(item) && HasContainer && _container!.TryGetSlotWorldPosition(_reservedPlacementSlotIndex, out position))
        {
            rotation = GetStackRotation();
            return true;
        }

        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        return false;
    }

    public bool CompletePlacement(Carryable item)
    {
        if (!IsReservedPlacement(item))
        {
            return false;
        }

        if (HasContainer)
        {
            _container!.RebuildStackVisuals();
        }

        ClearPlacementReservation();
        TryFeedStationIfReady();
        return true;
    }

    public void CancelPlacement(Carryable item)
    {
        if (!IsReservedPlacement(item))
        {
            return;
        }

        if (HasContainer && _container!.Contains(item))
        {
            _container.Remove(item);
        }

        ClearPlacementReservation();
    }

    public float GetPlacementDuration(Carryable item) =>
        _config is null ? StationWarehouseConfig.DefaultPlacementDuration : MathF.Max(_config.PlacementDuration, 0f);

    public float GetPlacementArcHeight(Carryable item) =>
        _config is null ? StationWarehouseConfig.DefaultPlacementArcHeight : MathF.Max(_config.PlacementArcHeight, 0f);

    private void ClearPlacementReservation()
    {
        _reservedPlacementCarryable = null;
        _reservedPlacementSlotIndex = -1;
    }

    // ---- feeding ----

    /// <summary>Feeds the top item to the station when everything allows it; unprocessable items on top are put down first.</summary>
    public void TryFeedStationIfReady()
    {
        if (!_isOpened || WoodProcessingStationLoadCoordinator.IsGameplayBlockedByLoad || _reservedPlacementCarryable is not null
            || !IsTutorialCompleted() || _transferRoutine is not null || !HasStation || !_station!.CanAcceptNewInput || !HasContainer)
        {
            return;
        }

        while (_container!.TryPeekTop(out var top, out var slot))
        {
            if (!_station.CanProcessCarryable(top))
            {
                RecoverInvalidStoredCarryable(top);
                continue;
            }

            if (!_station.TryReserveIncomingCarryable(top, StationInputSource.Warehouse, true))
            {
                return;
            }

            _reservedTransferSlotIndex = slot;
            _container.RebuildStackVisuals();
            LogDebug("Feeding " + GetCarryableDebugName(top) + string.Format(CultureInfo.InvariantCulture, " from slot {0}.", slot));
            _transferRoutine = StartCoroutine(FeedFlight(top!, slot));
            return;
        }
    }

    private IEnumerator FeedFlight(Carryable item, int formerSlot)
    {
        if (Alive(item))
        {
            var duration = _config is null ? StationWarehouseConfig.DefaultTransferDuration : MathF.Max(_config.TransferDuration, 0f);
            var arc = _config is null ? StationWarehouseConfig.DefaultTransferArcHeight : MathF.Max(_config.TransferArcHeight, 0f);
            var start = item.transform.position;
            var startRotation = item.transform.rotation;
            var target = GetStationInputTargetPosition();
            var targetRotation = GetStationInputTargetRotation();
            var elapsed = 0f;
            while (duration > 0f && elapsed < duration && Alive(item))
            {
                elapsed += Time.deltaTime;
                SetArcPose(item, start, startRotation, target, targetRotation, elapsed / duration, arc);
                if (elapsed >= duration)
                {
                    break;
                }

                yield return null;
            }

            if (Alive(item))
            {
                item.transform.SetPositionAndRotation(target, targetRotation);
                if (!HasStation || !_station!.ContinueReservedIncomingCarryable(item, StationInputSource.Warehouse))
                {
                    RollbackTransfer(item, formerSlot);
                }
            }
        }

        _transferRoutine = null;
        _reservedTransferSlotIndex = -1;
    }

    private void RollbackTransfer(Carryable item, int formerSlot)
    {
        if (HasStation)
        {
            _station!.CancelReservedIncomingCarryable(item, StationInputSource.Warehouse);
        }

        if (HasContainer && _container!.CanInsert(item, formerSlot))
        {
            _container.Insert(item, formerSlot);
            _container.RebuildStackVisuals();
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[StationWarehouse:{0}] Transfer rollback completed. Item={1}, Slot={2}",
                name, GetCarryableDebugName(item), formerSlot), this);
            return;
        }

        MoveCarryableToFallback(item);
        Debug.LogWarning("[StationWarehouse:" + name + "] Transfer rollback failed to restore slot. Item moved to fallback. Item="
                         + GetCarryableDebugName(item), this);
    }

    /// <summary>Puts down an item the station cannot process beside the warehouse.</summary>
    public void RecoverInvalidStoredCarryable(Carryable? item)
    {
        if (item is null)
        {
            return;
        }

        if (HasContainer && _container!.Contains(item))
        {
            _container.Remove(item);
        }

        MoveCarryableToFallback(item);
        Debug.LogWarning("[StationWarehouse:" + name + "] Stored carryable is no longer valid for station recipe and was moved to fallback. Item="
                         + GetCarryableDebugName(item), this);
    }

    /// <summary>Puts down every stored item, in slot order, that the station cannot process.</summary>
    public void RecoverInvalidStoredItems()
    {
        if (!HasContainer || !HasStation)
        {
            return;
        }

        _container!.FillOrderedItems(_orderedItemsBuffer);
        foreach (var item in _orderedItemsBuffer)
        {
            if (!_station!.CanProcessCarryable(item))
            {
                RecoverInvalidStoredCarryable(item);
            }
        }

        _orderedItemsBuffer.Clear();
        _container.RebuildStackVisuals();
    }

    /// <summary>Releases the item into world physics at the fallback point, or 1 m to the warehouse's right.</summary>
    public void MoveCarryableToFallback(Carryable? item)
    {
        if (item is null || !Alive(item))
        {
            return;
        }

        var hasPoint = _fallbackPoint is not null && Alive(_fallbackPoint);
        var position = hasPoint ? _fallbackPoint!.position : transform.position + transform.right;
        var rotation = hasPoint ? _fallbackPoint!.rotation : transform.rotation;
        item.ForceEnableWorldPhysics();
        item.transform.SetPositionAndRotation(position, rotation);
    }

    public Vector3 GetStationInputTargetPosition() =>
        _stationInputVisualTarget is not null && Alive(_stationInputVisualTarget) ? _stationInputVisualTarget.position
        : HasStation ? _station!.transform.position : transform.position;

    public Quaternion GetStationInputTargetRotation() =>
        _stationInputVisualTarget is not null && Alive(_stationInputVisualTarget) ? _stationInputVisualTarget.rotation
        : HasStation ? _station!.transform.rotation : transform.rotation;

    private Quaternion GetStackRotation() =>
        HasContainer && _container!.StackRoot is { } root ? root.rotation * Quaternion.Euler(_container.ItemLocalRotation) : transform.rotation;

    /// <summary>One frame of the scripted move: smooth step along the line plus an upward arc, ending on the target.</summary>
    internal static void SetArcPose(Carryable item, Vector3 start, Quaternion startRotation, Vector3 target, Quaternion targetRotation, float t, float arc)
    {
        t = Math.Clamp(t, 0f, 1f);
        var s = t * t * (3f - 2f * t);
        var position = start + (target - start) * s + Vector3.UnitY * (arc * MathF.Sin(MathF.PI * t));
        item.transform.SetPositionAndRotation(t >= 1f ? target : position, t >= 1f ? targetRotation : Quaternion.Slerp(startRotation, targetRotation, s));
    }

    private void StopAllRoutines()
    {
        StopAllCoroutines();
        _transferRoutine = null;
    }

    // ---- opening ----

    /// <summary>Not open yet, the station open, the tutorial done and an open price configured.</summary>
    public bool CanOpen => !_isOpened && HasStation && _station!.IsOpened && IsTutorialCompleted() && _config?.OpenPrice is not null;

    /// <summary>A copy of the configured open price, its amount at least 0; none without one.</summary>
    public Price? GetOpenPrice() =>
        _config?.OpenPrice is { } price ? new Price { Type = price.Type, Amount = Math.Max(0, price.Amount) } : null;

    /// <summary>Buys the warehouse open; true when it is open after the call (an open warehouse pays nothing).</summary>
    public bool TryOpen()
    {
        if (_isOpened)
        {
            return true;
        }

        if (!CanOpen || GetOpenPrice() is not { } price || GameServices.PriceService is not { } prices)
        {
            return false;
        }

        if (!prices.CanPay(price))
        {
            NotEnoughCurrency.Raise();
            return false;
        }

        // A soft price reports before Pay returns; a rewarded one reports later, and its success opens the
        // warehouse then rather than being lost.
        var returned = false;
        var paid = false;
        prices.Pay(price, result =>
        {
            if (result is not { IsSuccess: true })
            {
                return;
            }

            if (!returned)
            {
                paid = true;
                return;
            }

            if (Alive(this) && !_isOpened)
            {
                CompleteOpen();
            }
        });
        returned = true;
        if (!paid)
        {
            return false;
        }

        CompleteOpen();
        return true;
    }

    private void CompleteOpen()
    {
        ApplyOpenedState(true);
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Save(false, false);
        }

        if (SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.TryToBuy();
        }

        OnAnyWarehouseOpened?.Invoke(this);
        TryFeedStationIfReady();
    }

    /// <summary>Sets the opened state and its looks; an open warehouse puts down what its station cannot take and feeds.</summary>
    public void ApplyOpenedState(bool isOpened)
    {
        var changed = _isOpened != isOpened;
        _isOpened = isOpened;
        RefreshPresentation();
        if (changed)
        {
            OnOpenedStateChanged?.Invoke(isOpened);
        }

        if (_isOpened)
        {
            RecoverInvalidStoredItems();
            TryFeedStationIfReady();
        }
    }

    /// <summary>Hidden while the station is closed or the tutorial runs; then the opened look or the closed preview.</summary>
    public void RefreshPresentation()
    {
        if (_presentation is null || !Alive(_presentation))
        {
            return;
        }

        if (!HasStation || !_station!.IsOpened || !IsTutorialCompleted())
        {
            _presentation.ShowHidden();
        }
        else if (_isOpened)
        {
            _presentation.ShowOpenedWarehouse(true);
        }
        else
        {
            _presentation.ShowClosedPreview();
        }
    }

    // ---- save and load ----

    public StationWarehouseSaveData GetSaveData() => new() { WarehouseId = _warehouseId, StationId = StationId, IsOpened = _isOpened };

    /// <summary>Applies the document's record for this warehouse; closed when there is none.</summary>
    public void OnLoadSave(SaveData? saveData)
    {
        WoodProcessingStationLoadCoordinator.NotifyLoadStarted();
        _hasAppliedInitialSaveState = true;
        StopAllRoutines();
        _reservedTransferSlotIndex = -1;
        ClearPlacementReservation();
        ApplyOpenedState(false);
        var record = saveData?.StationWarehouses?.Warehouses?.FirstOrDefault(w => w is not null && w.WarehouseId == _warehouseId);
        if (record is not null)
        {
            Load(record);
        }
    }

    public void Load(StationWarehouseSaveData? saveData) =>
        ApplyOpenedState(saveData is not null && saveData.WarehouseId == _warehouseId && saveData.IsOpened);

    /// <summary>Writes this warehouse's one record into the document.</summary>
    public void OnPrepareSave()
    {
        if (SaveSystem.Instance is not { } save || !Alive(save) || save.Data is not { } document)
        {
            return;
        }

        document.StationWarehouses ??= new StationWarehousesSaveData();
        document.StationWarehouses.Warehouses ??= new List<StationWarehouseSaveData>();
        var list = document.StationWarehouses.Warehouses;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is { } record && record.WarehouseId == _warehouseId)
            {
                list.RemoveAt(i);
            }
        }

        list.Add(GetSaveData());
    }

    /// <summary>After every item has been restored: the stack laid out, unprocessable items put down, looks and feeding.</summary>
    public void ReconcileAfterLoad()
    {
        if (HasContainer)
        {
            _container!.RebuildStackVisuals();
        }

        RecoverInvalidStoredItems();
        RefreshPresentation();
        TryFeedStationIfReady();
    }

    // ---- logging ----

    private void LogDebug(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[StationWarehouse:" + name + "] " + message);
        }
    }

    public static string GetCarryableDebugName(Carryable? carryable) => WoodProcessingStationBase.GetCarryableDebugName(carryable);

    private static bool RegisterOpenedEventReset()
    {
        EngineReset.Register(static () => OnAnyWarehouseOpened = null);
        return true;
    }
}
