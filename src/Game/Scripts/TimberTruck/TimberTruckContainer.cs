using System.Globalization;
using Calderwynfield.Buffs;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.TimberTruck;

/// <summary>
/// The cargo bed of one timber truck. Its receiver zone hands it items that came to rest in the bed; it validates
/// each, keeps it lying in the bed, adds its load units and pays its price at once. At capacity it closes and its
/// trip drives the sold cargo away. It writes one save entry per truck and rebuilds its load after a load.
/// </summary>
public class TimberTruckContainer : PhysicalCarryableContainer
{
    /// <summary>Delay of the interstitial request after a sale, seconds.</summary>
    public const float SellInterstitialDelay = 0.2f;

    [SerializeField] private int _maxLoadUnits = TimberTruckFeature.ConfigFile.Asset.MaxLoadUnits;
    [SerializeField] private float _woodSaleMultiplier = TimberTruckFeature.ConfigFile.Asset.WoodSaleMultiplier;
    [SerializeField] private bool _resetGeneratedSlotIndexAfterClear = true;
    [SerializeField] private TimberTruckPricingService? _pricingService;
    [SerializeField] private bool _enableDebugLogs = true;
    [SerializeField] private TimberTruckState _state = TimberTruckState.ReadyForReceiving;
    [SerializeField] private int _currentLoadUnits;

    static TimberTruckContainer() => EngineReset.Register(static () =>
    {
        OnAnyTruckBecameFull = null;
        OnAnyCarryableAccepted = null;
    });

    /// <summary>An item was accepted: the item, its reward and its load units.</summary>
    public event Action<Carryable, int, int>? OnCarryableAccepted;

    /// <summary>A reward was paid.</summary>
    public event Action<int>? OnRewardGranted;

    /// <summary>The load changed: current and maximum load.</summary>
    public event Action<int, int>? OnLoadUnitsChanged;

    /// <summary>The state changed to the argument.</summary>
    public event Action<TimberTruckState>? OnStateChanged;

    /// <summary>The load reached the capacity; the truck is closing.</summary>
    public event Action? OnTruckBecameFull;

    /// <summary>The sold cargo was cleared from the bed.</summary>
    public event Action? OnTruckEmptied;

    /// <summary>Any truck reached its capacity.</summary>
    public static event Action? OnAnyTruckBecameFull;

    /// <summary>Any truck accepted an item: the truck, the item, its reward and its load units.</summary>
    public static event Action<TimberTruckContainer, Carryable, int, int>? OnAnyCarryableAccepted;

    public TimberTruckState State => _state;

    public int MaxLoadUnits
    {
        get => _maxLoadUnits;
        set => _maxLoadUnits = value;
    }

    public int CurrentLoadUnits => _currentLoadUnits;

    public bool IsReadyForReceiving => _state == TimberTruckState.ReadyForReceiving;

    public bool HasAcceptedCargo => Count > 0;

    public TimberTruckPricingService? PricingService
    {
        get => _pricingService;
        set => _pricingService = value;
    }

    public bool ResetGeneratedSlotIndexAfterClear
    {
        get => _resetGeneratedSlotIndexAfterClear;
        set => _resetGeneratedSlotIndexAfterClear = value;
    }

    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        SaveSystem.OnPrepareSave += OnPrepareSave;
        SaveSystem.OnLoadSave += OnLoadSave;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        SaveSystem.OnPrepareSave -= OnPrepareSave;
        SaveSystem.OnLoadSave -= OnLoadSave;
    }

    // ---- from the receiver zone ----

    /// <summary>Validates the item at the next generated slot and inserts it; true when it was taken.</summary>
    public bool TryAcceptItem(Carryable? item)
    {
        if (item is null)
        {
            Info("TryAcceptItem rejected because item is null.");
            return false;
        }

        var slot = GetNextGeneratedSlotIndex();
        if (_enableDebugLogs)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "TryAcceptItem started. Item: {0}, proposedSlotIndex: {1}", Describe(item), slot));
        }

        if (CanInsert(item, slot))
        {
            Insert(item, slot);
            TutorialEvents.RaiseThrow();
            if (_enableDebugLogs)
            {
                Info(string.Format(CultureInfo.InvariantCulture, "TryAcceptItem success. Item: {0}, acceptedSlotIndex: {1}", Describe(item), slot));
            }

            return true;
        }

        if (_enableDebugLogs)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "TryAcceptItem failed on CanInsert. Item: {0}, proposedSlotIndex: {1}", Describe(item), slot));
        }

        return false;
    }

    /// <summary>The validation at the next generated slot number.</summary>
    public bool CanAcceptItem(Carryable? item)
    {
        if (item is null)
        {
            Info("CanAcceptItem rejected because item is null.");
            return false;
        }

        var slot = GetNextGeneratedSlotIndex();
        var result = CanInsert(item, slot);
        if (_enableDebugLogs)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "CanAcceptItem result: {0}. Item: {1}, proposedSlotIndex: {2}", result, Describe(item), slot));
        }

        return result;
    }

    /// <summary>Why the item would be refused now; none when it is acceptable.</summary>
    public string? GetCanAcceptItemRejectReason(Carryable? item) =>
        item is null ? "Item is null." : GetRejectReason(item, GetNextGeneratedSlotIndex());

    // ---- container ----

    public override bool CanInsert(Carryable? item, int slotIndex)
    {
        var failing = FirstFailingTest(item, slotIndex);
        if (_enableDebugLogs)
        {
            if (failing == 0)
            {
                Info("CanInsert approved. Item: " + Describe(item) + ", " + string.Format(CultureInfo.InvariantCulture,
                    "slotIndex: {0}, loadUnits: {1}, currentLoad: {2}/{3}", slotIndex, GetLoadUnits(item), _currentLoadUnits, _maxLoadUnits));
            }
            else
            {
                Info(string.Format(CultureInfo.InvariantCulture, "CanInsert rejected. Item: {0}, slotIndex: {1}, ", Describe(item), slotIndex)
                    + "reason: " + RejectReasonText(failing, item, slotIndex));
            }
        }

        return failing == 0;
    }

    /// <summary>The first failing test's reason, or none.</summary>
    private string? GetRejectReason(Carryable? item, int slotIndex)
    {
        var failing = FirstFailingTest(item, slotIndex);
        return failing == 0 ? null : RejectReasonText(failing, item, slotIndex);
    }

    /// <summary>
    /// The number (1 to 9) of the first validation test the item fails at that slot, 0 when it passes them all.
    /// It allocates nothing: the receiver zone asks it for every waiting item every frame.
    /// </summary>
    private int FirstFailingTest(Carryable? item, int slotIndex)
    {
        if (!base.CanInsert(item, slotIndex))
        {
            return 1;
        }

        if (_state != TimberTruckState.ReadyForReceiving)
        {
            return 2;
        }

        if (item!.IsBeingPickedUp)
        {
            return 3;
        }

        if (item.IsStoredInPhysicalContainer)
        {
            return 4;
        }

        if (item.IsPickupBlocked)
        {
            return 5;
        }

        if (Contains(item))
        {
            return 6;
        }

        if (!TryCalculateReward(item, out _))
        {
            return 7;
        }

        if (GetLoadUnits(item) <= 0)
        {
            return 8;
        }

        return _currentLoadUnits >= _maxLoadUnits ? 9 : 0;
    }

    private string RejectReasonText(int failing, Carryable? item, int slotIndex) => failing switch
    {
        1 => string.Format(CultureInfo.InvariantCulture, "Base container rejected insert. SlotIndex={0}, ", slotIndex)
            + string.Format(CultureInfo.InvariantCulture, "SlotOccupied={0}, ItemNull={1}.", slotIndex >= 0 && GetItemInSlot(slotIndex) is not null, item is null),
        2 => string.Format(CultureInfo.InvariantCulture, "Truck is not ready. State={0}.", _state),
        3 => "Item is being picked up.",
        4 => string.Format(CultureInfo.InvariantCulture, "Item is already stored in physical container. ContainerId={0}, SlotIndex={1}.",
            item!.ContainerId, item.SlotIndex),
        5 => "Item is pickup blocked. " + string.Format(CultureInfo.InvariantCulture, "ByBranches={0}, ", item!.IsPickupBlockedByBranches)
            + string.Format(CultureInfo.InvariantCulture, "ByDropCooldown={0}.", item.IsPickupBlockedByDropCooldown),
        6 => "Item is already contained in this truck.",
        7 => "Item does not have a valid positive TimberTruck reward.",
        8 => string.Format(CultureInfo.InvariantCulture, "LoadUnits <= 0. LoadUnits={0}.", GetLoadUnits(item)),
        _ => string.Format(CultureInfo.InvariantCulture, "Truck is already full. CurrentLoad={0}, ItemLoad={1}, MaxLoad={2}.",
            _currentLoadUnits, GetLoadUnits(item), _maxLoadUnits),
    };

    public override void Insert(Carryable? item, int slotIndex)
    {
        if (!CanInsert(item, slotIndex))
        {
            if (_enableDebugLogs)
            {
                Info(string.Format(CultureInfo.InvariantCulture, "Insert aborted because CanInsert returned false. Item: {0}, slotIndex: {1}", Describe(item), slotIndex));
            }

            return;
        }

        var reward = CalculateReward(item);
        if (reward <= 0)
        {
            Info("Insert aborted because item has no valid reward. Item: " + Describe(item));
            return;
        }

        var units = GetLoadUnits(item);
        if (_enableDebugLogs)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "Insert started. Item: {0}, slotIndex: {1}, ", Describe(item), slotIndex)
                + string.Format(CultureInfo.InvariantCulture, "reward: {0}, loadUnits: {1}", reward, units));
        }

        base.Insert(item, slotIndex);
        if (!Contains(item))
        {
            return;
        }

        _currentLoadUnits += units;
        RaiseLoadChanged();
        GrantReward(item, reward);
        OnCarryableAccepted?.Invoke(item!, reward, units);
        OnAnyCarryableAccepted?.Invoke(this, item!, reward, units);
        GlobalEventsManager.RawLogSoldToTruck();
        if (AdsSystem.Instance is { } ads && Alive(ads))
        {
            ads.TryToShowInterstitial(InterstitialPlacementTypes.OnSell, SellInterstitialDelay);
        }

        if (_enableDebugLogs)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "Insert completed. Item: {0}, slotIndex: {1}, ", Describe(item), slotIndex)
                + string.Format(CultureInfo.InvariantCulture, "reward: {0}, loadUnits: {1}, newLoad: {2}/{3}", reward, units, _currentLoadUnits, _maxLoadUnits));
        }

        TryHandleTruckFilled();
    }

    /// <summary>Sold cargo never leaves the truck this way; only the bed's clearing takes it.</summary>
    public override void Remove(Carryable? item) => Info("Remove ignored for accepted sale cargo. Item: " + Describe(item));

    public override bool CanRestore(Carryable? item, int slotIndex) => base.CanRestore(item, slotIndex) && item is not null;

    public override void Restore(Carryable? item, int slotIndex)
    {
        if (!CanRestore(item, slotIndex))
        {
            return;
        }

        base.Restore(item, slotIndex);
        _currentLoadUnits += GetLoadUnits(item);
        RaiseLoadChanged();
        TryHandleTruckFilled();
        if (_enableDebugLogs)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "Restore completed. Item: {0}, slotIndex: {1}, ", Describe(item), slotIndex)
                + string.Format(CultureInfo.InvariantCulture, "newLoad: {0}/{1}", _currentLoadUnits, _maxLoadUnits));
        }
    }

    // ---- load, reward, payment ----

    /// <summary>The configuration's load units, at least 0; 0 for no item or no configuration.</summary>
    public virtual int GetLoadUnits(Carryable? item) => item?.Config is { } config ? Math.Max(0, config.LoadUnits) : 0;

    /// <summary>The reward on success, else 0.</summary>
    public virtual int CalculateReward(Carryable? item) => TryCalculateReward(item, out var reward) ? reward : 0;

    /// <summary>Price × buff multiplier × (1.5 for wood), in single precision, rounded half to even; true when above 0.</summary>
    public bool TryCalculateReward(Carryable? item, out int reward)
    {
        reward = 0;
        if (item?.Config is null || !HasSupportedProcessingStage(item))
        {
            if (_enableDebugLogs)
            {
                Info("CalculateReward rejected unsupported processing stage. Item: " + Describe(item));
            }

            return false;
        }

        if (_pricingService is null || !Alive(_pricingService))
        {
            if (_enableDebugLogs)
            {
                Info("CalculateReward rejected because PricingService is missing. Item: " + Describe(item));
            }

            return false;
        }

        var price = Math.Max(0, _pricingService.CalculatePrice(item));
        var buff = PlayerBuffsService.Instance is { } buffs && Alive(buffs) ? buffs.GetTimberTruckSellPriceMultiplier() : 1f;
        var woodFactor = IsWoodCarryable(item) ? _woodSaleMultiplier : 1f;
        var value = buff * (float)price;
        value *= woodFactor;
        reward = Math.Max(0, (int)MathF.Round(value, MidpointRounding.ToEven));
        if (_enableDebugLogs)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "CalculateReward result: {0}. Item: {1}", reward, Describe(item)));
        }

        return reward > 0;
    }

    /// <summary>Earns the reward with the profit type of the item's stage.</summary>
    public virtual void GrantReward(Carryable? item, int reward)
    {
        if (reward <= 0)
        {
            Info("GrantReward skipped because reward <= 0.");
            return;
        }

        var profit = ResolveProfitType(item);
        if (_enableDebugLogs)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "GrantReward invoked. Reward: {0}, ProfitType: {1}, Item: {2}", reward, profit, Describe(item)));
        }

        GlobalEventsManager.Earn(profit, new CurrencyData(CurrencyType.Soft, reward));
        OnRewardGranted?.Invoke(reward);
    }

    /// <summary>The sale profit type numbered like the item's stage; <see cref="ProfitTypes.SellRawLog"/> as the fallback.</summary>
    public virtual ProfitTypes ResolveProfitType(Carryable? item)
    {
        if (item?.Config is not { } config)
        {
            Info("ResolveProfitType fallback to SellRawLog because item or config is null. Item: " + Describe(item));
            return ProfitTypes.SellRawLog;
        }

        switch (config.ProcessingStage)
        {
            case WoodProcessingStage.RawLog: return ProfitTypes.SellRawLog;
            case WoodProcessingStage.DebarkedLog: return ProfitTypes.SellDebarkedLog;
            case WoodProcessingStage.RectBeam: return ProfitTypes.SellRectBeam;
            case WoodProcessingStage.BoardsBundle: return ProfitTypes.SellBoardsBundle;
            case WoodProcessingStage.PolishedBoards: return ProfitTypes.SellPolishedBoards;
            case WoodProcessingStage.Furniture: return ProfitTypes.SellFurniture;
            default:
                if (_enableDebugLogs)
                {
                    Info("ResolveProfitType fallback to SellRawLog because ProcessingStage is unknown. "
                        + string.Format(CultureInfo.InvariantCulture, "Stage: {0}, Item: {1}", config.ProcessingStage, Describe(item)));
                }

                return ProfitTypes.SellRawLog;
        }
    }

    /// <summary>The item's stage is one of RawLog to Furniture.</summary>
    public bool HasSupportedProcessingStage(Carryable? item) =>
        item?.Config is { } config && config.ProcessingStage is >= WoodProcessingStage.RawLog and <= WoodProcessingStage.Furniture;

    /// <summary>Not furniture, with a configuration whose wood is not <see cref="WoodType.None"/>.</summary>
    public bool IsWoodCarryable(Carryable? item) =>
        item is not null and not FurnitureCarryable && item.Config is { WoodType: not WoodType.None };

    // ---- trip ----

    public void NotifyDepartureStarted()
    {
        Info("Departure started.");
        SetState(TimberTruckState.Departing);
    }

    public void NotifyReturnStarted()
    {
        Info("Return started.");
        SetState(TimberTruckState.Returning);
    }

    public void NotifyReadyForReceiving()
    {
        Info("Truck is ready for receiving.");
        SetState(TimberTruckState.ReadyForReceiving);
    }

    public void SetUnavailable()
    {
        Info("Truck set to unavailable.");
        SetState(TimberTruckState.Unavailable);
    }

    /// <summary>Consumes every stored item (already paid), empties the load and restarts slot numbering when set.</summary>
    public void ClearSoldContents()
    {
        var items = new List<Carryable>(ItemsBySlot.Values);
        if (_enableDebugLogs)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "ClearSoldContents started. Items count: {0}", items.Count));
        }

        ItemsBySlot.Clear();
        foreach (var item in items)
        {
            CarryableManager.Consume(item);
        }

        _currentLoadUnits = 0;
        RaiseLoadChanged();
        if (_resetGeneratedSlotIndexAfterClear)
        {
            ResetGeneratedSlotIndexCounter();
        }

        OnTruckEmptied?.Invoke();
        Info("ClearSoldContents completed. Truck emptied.");
    }

    /// <summary>Empties the bed when it holds items (the trip could not clear it on the road).</summary>
    public void CompletePaidSaleWithoutRoute()
    {
        if (ItemsBySlot.Count == 0)
        {
            return;
        }

        Info("Completing paid sale without route cleanup callback.");
        ClearSoldContents();
    }

    public int GetAcceptedItemsCount() => Count;

    /// <summary>The truck is away (closing, on its trip or unavailable): a save made now brings no cargo back.</summary>
    public bool ShouldStartEmptyOnLoad() =>
        _state is TimberTruckState.FullClosing or TimberTruckState.Departing or TimberTruckState.Returning or TimberTruckState.Unavailable;

    private void TryHandleTruckFilled()
    {
        if (_currentLoadUnits < _maxLoadUnits || _state != TimberTruckState.ReadyForReceiving)
        {
            return;
        }

        if (_enableDebugLogs)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "Truck filled. CurrentLoad: {0}/{1}", _currentLoadUnits, _maxLoadUnits));
        }

        SetState(TimberTruckState.FullClosing);
        OnTruckBecameFull?.Invoke();
        OnAnyTruckBecameFull?.Invoke();
    }

    private void SetState(TimberTruckState state)
    {
        if (_state == state)
        {
            return;
        }

        _state = state;
        if (_enableDebugLogs)
        {
            Info("State changed to: " + state);
        }

        OnStateChanged?.Invoke(state);
    }

    private void RaiseLoadChanged()
    {
        if (_enableDebugLogs)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "Load changed: {0}/{1}", _currentLoadUnits, _maxLoadUnits));
        }

        OnLoadUnitsChanged?.Invoke(_currentLoadUnits, _maxLoadUnits);
    }

    // ---- saving ----

    /// <summary>Replaces this truck's entry in the document with its state now.</summary>
    public void OnPrepareSave()
    {
        if (SaveSystem.Instance is not { } save || !Alive(save) || save.Data is not { } data)
        {
            return;
        }

        data.TimberTrucks ??= new TimberTrucksSaveData();
        data.TimberTrucks.Trucks ??= new List<TimberTruckSaveData>();
        var trucks = data.TimberTrucks.Trucks;
        for (var i = trucks.Count - 1; i >= 0; i--)
        {
            if (trucks[i] is { } entry && entry.ContainerId == ContainerId)
            {
                trucks.RemoveAt(i);
            }
        }

        var startEmpty = ShouldStartEmptyOnLoad();
        trucks.Add(new TimberTruckSaveData { ContainerId = ContainerId, StartEmptyOnLoad = startEmpty, SavedLoadUnits = _currentLoadUnits });
        if (_enableDebugLogs)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "Truck save prepared. ContainerId: {0}, StartEmptyOnLoad: {1}, ", ContainerId, startEmpty)
                + string.Format(CultureInfo.InvariantCulture, "SavedLoadUnits: {0}", _currentLoadUnits));
        }
    }

    /// <summary>Ready again with the load of the items that came back; a truck at capacity starts its trip at once.</summary>
    public void OnLoadSave(SaveData? data)
    {
        _state = TimberTruckState.ReadyForReceiving;
        _currentLoadUnits = 0;
        foreach (var item in ItemsBySlot.Values)
        {
            _currentLoadUnits += GetLoadUnits(item);
        }

        if (_enableDebugLogs)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "RebuildLoadFromRestoredItems completed. CurrentLoad: {0}/{1}", _currentLoadUnits, _maxLoadUnits));
        }

        TryHandleTruckFilled();
        RaiseLoadChanged();
        OnStateChanged?.Invoke(_state);
        if (_enableDebugLogs)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "Truck load applied. ContainerId: {0}, state: {1}.", ContainerId, _state));
        }
    }

    // ---- logging ----

    /// <summary>"name|Id=unique id|template id", or "NULL".</summary>
    internal static string Describe(Carryable? item) =>
        item is null ? "NULL" : item.name + "|Id=" + item.UniqueId + "|" + item.TemplateId;

    private void Info(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[TimberTruckContainer:" + name + "] " + message, this);
        }
    }
}
