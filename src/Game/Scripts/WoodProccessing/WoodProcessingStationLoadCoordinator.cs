using System.Collections;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// Settles the station side of a load: the carried-item load tells it which stations' saved processing cannot be
/// trusted and starts the reconciliation, which one frame later retries every pending container restore and
/// destroys the items still waiting for a station container, then lets every registered station, then every warehouse, settle itself in
/// the ordinal order of its id. Until then stations must not take new input.
/// Static state, cleared by an engine reset.
/// </summary>
public static class WoodProcessingStationLoadCoordinator
{
    private static readonly List<WoodProcessingStationBase> Stations = new();
    private static readonly List<StationWarehouse> Warehouses = new();
    private static readonly HashSet<string> AmbiguousProcessingStationIds = new(StringComparer.Ordinal);
    private static bool _isLoadInProgress;
    private static bool _isReconciliationCompleted;

    static WoodProcessingStationLoadCoordinator() => EngineReset.Register(static () =>
    {
        Stations.Clear();
        Warehouses.Clear();
        AmbiguousProcessingStationIds.Clear();
        _isLoadInProgress = false;
        _isReconciliationCompleted = false;
    });

    /// <summary>True while the save system applies a loaded document and the reconciliation has not reached its end.</summary>
    public static bool IsGameplayBlockedByLoad =>
        SaveSystem.Instance is { } save && EngineObject.Alive(save) && save.IsApplyingLoadState && !_isReconciliationCompleted;

    /// <summary>True from the start of a reconciliation until it has finished.</summary>
    public static bool IsLoadInProgress => _isLoadInProgress;

    /// <summary>A station applies its saved record: stations wait for the next reconciliation.</summary>
    public static void NotifyLoadStarted() => _isReconciliationCompleted = false;

    /// <summary>An active station takes part in the next reconciliation; each station at most once.</summary>
    public static void RegisterStation(WoodProcessingStationBase? station)
    {
        if (station is not null && !Stations.Contains(station))
        {
            Stations.Add(station);
        }
    }

    public static void UnregisterStation(WoodProcessingStationBase? station)
    {
        if (station is not null)
        {
            Stations.Remove(station);
        }
    }

    /// <summary>An active warehouse takes part in the next reconciliation, after every station; each at most once.</summary>
    public static void RegisterWarehouse(StationWarehouse? warehouse)
    {
        if (warehouse is not null && !Warehouses.Contains(warehouse))
        {
            Warehouses.Add(warehouse);
        }
    }

    public static void UnregisterWarehouse(StationWarehouse? warehouse)
    {
        if (warehouse is not null)
        {
            Warehouses.Remove(warehouse);
        }
    }

    /// <summary>Ordinal order of the warehouse ids.</summary>
    public static int CompareWarehouses(StationWarehouse? first, StationWarehouse? second) =>
        string.CompareOrdinal(first?.WarehouseId, second?.WarehouseId);

    /// <summary>Ordinal order of the station ids (upper case first).</summary>
    public static int CompareStations(WoodProcessingStationBase? first, WoodProcessingStationBase? second) =>
        string.CompareOrdinal(first?.StationId, second?.StationId);

    /// <summary>Drops the stations and warehouses destroyed since they registered.</summary>
    public static void RemoveDestroyedEntries()
    {
        Stations.RemoveAll(static s => !EngineObject.Alive(s));
        Warehouses.RemoveAll(static w => !EngineObject.Alive(w));
    }

    /// <summary>Replaces the set of stations whose saved in-process items another station claims too; none leaves it empty.</summary>
    public static void SetAmbiguousProcessingStations(IEnumerable<string>? stationIds)
    {
        AmbiguousProcessingStationIds.Clear();
        if (stationIds is null)
        {
            return;
        }

        foreach (var id in stationIds)
        {
            if (id is not null)
            {
                AmbiguousProcessingStationIds.Add(id);
            }
        }
    }

    /// <summary>Whether the station's saved processing is claimed by another station too; false for an empty id.</summary>
    public static bool IsProcessingOwnershipAmbiguous(string? stationId) =>
        !string.IsNullOrEmpty(stationId) && AmbiguousProcessingStationIds.Contains(stationId);

    /// <summary>Starts the reconciliation on <paramref name="runner"/>, unless one runs or there is no runner.</summary>
    public static void BeginPostLoadReconciliation(Behaviour? runner)
    {
        if (_isLoadInProgress || runner is null || !EngineObject.Alive(runner) || !runner.isActiveAndEnabled)
        {
            return;
        }

        _isLoadInProgress = true;
        _isReconciliationCompleted = false;
        runner.StartCoroutine(Reconcile());
    }

    private static IEnumerator Reconcile()
    {
        try
        {
            yield return null;
            ContainerManager.ResolveAllPendingItems();
            ContainerManager.SanitizePendingStationContainers();
            RemoveDestroyedEntries();
            Stations.Sort(CompareStations);
            Warehouses.Sort(CompareWarehouses);
            _isReconciliationCompleted = true;
            foreach (var station in Stations.ToArray())
            {
                if (EngineObject.Alive(station))
                {
                    station.ReconcileAfterLoad();
                }
            }

            foreach (var warehouse in Warehouses.ToArray())
            {
                if (EngineObject.Alive(warehouse))
                {
                    warehouse.ReconcileAfterLoad();
                }
            }
        }
        finally
        {
            _isLoadInProgress = false;
        }
    }
}
