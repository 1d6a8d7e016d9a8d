using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// Keeps the special-orders record of the save document. After a load the service's record is the document's own
/// object, so a change through either is a change of both.
/// </summary>
public sealed class SpecialOrdersProgressService : Behaviour
{
    [SerializeField] private bool _enableDebugLogs;
    [NonSerialized] private SpecialOrdersSaveData? _runtimeData = new();

    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    /// <summary>
    /// The special orders' save record: a new one until a document is applied, then the document's own, so changes
    /// reach the next save.
    /// </summary>
    public SpecialOrdersSaveData? RuntimeData => _runtimeData;

    /// <summary>Orders whose success reward was claimed; 0 without a record.</summary>
    public int SuccessfullyCompletedOrdersCount => _runtimeData?.SuccessfullyCompletedOrdersCount ?? 0;

    /// <summary>An order exists and is kept in the record.</summary>
    public bool HasActiveOrder => _runtimeData is { HasActiveOrder: true, ActiveOrder: not null };

    /// <summary>The record's order while one exists.</summary>
    public bool TryGetActiveOrder(out SpecialOrderRuntimeData? order)
    {
        order = _runtimeData is { HasActiveOrder: true } data ? data.ActiveOrder : null;
        return order is not null;
    }

    /// <summary>Stores the order (an empty order record when none is given) and whether one was given.</summary>
    public void SetActiveOrder(SpecialOrderRuntimeData? order)
    {
        var data = EnsureRuntimeData();
        data.ActiveOrder = order ?? new SpecialOrderRuntimeData();
        data.HasActiveOrder = order is not null;
        DebugLog("SetActiveOrder called. HasActiveOrder=" + data.HasActiveOrder);
    }

    /// <summary>No order any more: the flag is cleared and an empty order record stored.</summary>
    public void ClearActiveOrder()
    {
        var data = EnsureRuntimeData();
        data.HasActiveOrder = false;
        data.ActiveOrder = new SpecialOrderRuntimeData();
        DebugLog("ClearActiveOrder called.");
    }

    public void IncrementSuccessfulOrdersCount() => EnsureRuntimeData().SuccessfullyCompletedOrdersCount++;

    /// <summary>Makes sure a record with an order record exists.</summary>
    public SpecialOrdersSaveData EnsureRuntimeData()
    {
        _runtimeData ??= new SpecialOrdersSaveData();
        _runtimeData.ActiveOrder ??= new SpecialOrderRuntimeData();
        return _runtimeData;
    }

    /// <summary>Takes the document's record as its own; a document without one gets a new record first.</summary>
    public void OnLoadSave(SaveData? saveData)
    {
        if (saveData is null)
        {
            _runtimeData = new SpecialOrdersSaveData();
        }
        else
        {
            saveData.SpecialOrders ??= new SpecialOrdersSaveData();
            _runtimeData = saveData.SpecialOrders;
        }

        DebugLog("OnLoadSave received. HasActiveOrder=" + _runtimeData.HasActiveOrder + ", " + "SuccessfulOrders=" + _runtimeData.SuccessfullyCompletedOrdersCount);
    }

    /// <summary>Hands the record back to the document before it is written.</summary>
    public void OnPrepareSave()
    {
        if (SaveSystem.Instance is { } save && Alive(save) && save.Data is { } document)
        {
            document.SpecialOrders = EnsureRuntimeData();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SaveSystem.OnLoadSave += OnLoadSave;
        SaveSystem.OnPrepareSave += OnPrepareSave;
        if (SaveSystem.Instance is { } save && Alive(save) && save.Data is { } document)
        {
            OnLoadSave(document);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SaveSystem.OnLoadSave -= OnLoadSave;
        SaveSystem.OnPrepareSave -= OnPrepareSave;
    }

    private void DebugLog(string message)
    {
        if (_enableDebugLogs)
        {
            SpecialOrdersDebug.Log(message, this);
        }
    }
}
