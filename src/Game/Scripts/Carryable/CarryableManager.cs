using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.Vehicles;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Carryables;

/// <summary>
/// The registry of every live carryable item by unique id (static, for the whole process; cleared by an engine
/// reset), and the game scene's component that spawns items from their templates, destroys consumed ones, writes
/// them all into the save document and restores them from it once per scene.
/// </summary>
public sealed class CarryableManager : Behaviour
{
    private static readonly Dictionary<string, Carryable> Registry = new(StringComparer.Ordinal);

    static CarryableManager() => EngineReset.Register(static () =>
    {
        Registry.Clear();
        Instance = null;
        OnBeforeCaptureCarryableSaveData = null;
    });

    [SerializeField] private CarryableDatabase? _database;
    [NonSerialized] private bool _hasAppliedInitialSaveState;

    /// <summary>Records of a loaded document whose template is missing: written back unchanged at every save.</summary>
    [NonSerialized] private readonly List<CarryableSaveData> _unspawnedRecords = new();

    /// <summary>The manager of the game scene, set when it is created.</summary>
    public static CarryableManager? Instance { get; private set; }

    /// <summary>Raised at the start of every save, before any record is written: items in transit are settled then.</summary>
    public static event Action? OnBeforeCaptureCarryableSaveData;

    /// <summary>The template database.</summary>
    public CarryableDatabase? Database
    {
        get => _database;
        set => _database = value;
    }

    /// <summary>True once this manager has applied a loaded document.</summary>
    public bool HasAppliedInitialSaveState => _hasAppliedInitialSaveState;

    /// <summary>The number of registered items.</summary>
    public static int Count => Registry.Count;

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        SaveSystem.OnPrepareSave += OnPrepareSave;
        SaveSystem.OnLoadSave += OnLoadSave;
    }

    protected override void OnDisable()
    {
        SaveSystem.OnPrepareSave -= OnPrepareSave;
        SaveSystem.OnLoadSave -= OnLoadSave;
    }

    protected override void Start()
    {
        if (!_hasAppliedInitialSaveState && SaveSystem.Instance is { } save && Alive(save) && save.Data is { } data)
        {
            OnLoadSave(data);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    // ---- registry ----

    /// <summary>Enters the item under its unique id; a duplicate id replaces the older entry with a warning.</summary>
    public static void Register(Carryable? item)
    {
        if (item is null)
        {
            return;
        }

        var id = item.UniqueId;
        if (string.IsNullOrEmpty(id))
        {
            Debug.LogWarning("Попытка зарегистрировать Carryable без UniqueId.", item);
            return;
        }

        if (Registry.TryGetValue(id, out var existing))
        {
            if (ReferenceEquals(existing, item))
            {
                return;
            }

            Debug.LogWarning("Обнаружен дубликат Carryable UniqueId '" + id + "'. Существующая запись будет перезаписана.", item);
        }

        Registry[id] = item;
    }

    /// <summary>Removes the entry of the item's id when it is this item.</summary>
    public static void Unregister(Carryable? item)
    {
        var id = item?.UniqueId;
        if (!string.IsNullOrEmpty(id) && Registry.TryGetValue(id, out var entry) && ReferenceEquals(entry, item))
        {
            Registry.Remove(id);
        }
    }

    /// <summary>Moves the item from <paramref name="previousId"/> (when that entry is this item) to its current id.</summary>
    public static void ReRegister(Carryable? item, string? previousId)
    {
        if (item is null)
        {
            return;
        }

        if (!string.IsNullOrEmpty(previousId) && Registry.TryGetValue(previousId, out var entry) && ReferenceEquals(entry, item))
        {
            Registry.Remove(previousId);
        }

        Register(item);
    }

    /// <summary>The registered item of that id, or none.</summary>
    public static Carryable? Get(string? id) =>
        !string.IsNullOrEmpty(id) && Registry.TryGetValue(id, out var item) && Alive(item) ? item : null;

    /// <summary>Every registered item, in registry order.</summary>
    public static IEnumerable<Carryable> GetAll() => Registry.Values;

    /// <summary>Copies the template of <paramref name="templateId"/> at a world pose; none, with an error, without a template.</summary>
    public Carryable? Spawn(CarryableId templateId, Vector3 position, Quaternion rotation)
    {
        var template = _database?.GetTemplate(templateId);
        if (template is null)
        {
            Debug.LogError("[CarryableManager] No template for CarryableId " + templateId + ".", this);
            return null;
        }

        var copy = Instantiate(template, position, rotation);
        copy.name = templateId.ToString();
        return copy.GetComponent<Carryable>();
    }

    /// <summary>Takes the item out of its container, blocks it, unregisters and destroys it; false for none.</summary>
    public static bool Consume(Carryable? item)
    {
        if (item is null || !Alive(item))
        {
            return false;
        }

        if (item.IsInContainer)
        {
            if (ContainerManager.Get(item.ContainerId) is { } container)
            {
                container.Remove(item);
            }
            else
            {
                item.DetachFromContainer(true);
            }
        }

        item.SetPickupBlockedByGameplay(true);
        Unregister(item);
        Destroy(item.gameObject);
        return true;
    }

    // ---- saving ----

    /// <summary>Writes every registered item (and the records kept for missing templates) into the live document.</summary>
    private void OnPrepareSave()
    {
        if (SaveSystem.Instance is not { } save || !Alive(save) || save.Data is not { } data)
        {
            return;
        }

        data.Carryables = CaptureSaveData(data.Carryables);
    }

    /// <summary>Raises <see cref="OnBeforeCaptureCarryableSaveData"/>, then builds the record of every live item.</summary>
    public CarryablesSaveData CaptureSaveData(CarryablesSaveData? record = null)
    {
        OnBeforeCaptureCarryableSaveData?.Invoke();
        var list = new List<CarryableSaveData>(Registry.Count + _unspawnedRecords.Count);
        foreach (var item in Registry.Values)
        {
            if (Alive(item))
            {
                list.Add(item.GetSaveData());
            }
        }

        list.AddRange(_unspawnedRecords);
        record ??= new CarryablesSaveData();
        record.Carryables = list;
        return record;
    }

    // ---- loading ----

    /// <summary>
    /// Restores the items of a loaded document once: items held mid-process by a station and the load of a truck
    /// that left on a sale trip are not brought back; every other item is spawned at its saved pose, bound to its
    /// container (or left waiting for it), and loose items settle under physics. The station reconciliation follows one frame later.
    /// </summary>
    public void OnLoadSave(SaveData? saveData)
    {
        if (_hasAppliedInitialSaveState)
        {
            return;
        }

        _hasAppliedInitialSaveState = true;
        _unspawnedRecords.Clear();
        if (saveData?.Carryables?.Carryables is { } records)
        {
            RestoreItems(saveData, records);
        }

        WoodProcessingStationLoadCoordinator.BeginPostLoadReconciliation(this);
    }

    private void RestoreItems(SaveData saveData, List<CarryableSaveData> records)
    {
        var processingStations = new HashSet<string>(StringComparer.Ordinal);
        var transientOwners = new Dictionary<string, string>(StringComparer.Ordinal);
        var ambiguous = new HashSet<string>(StringComparer.Ordinal);
        foreach (var station in saveData.WoodProcessingStations?.Stations ?? [])
        {
            if (station is not { WasProcessingOnSave: true } || string.IsNullOrEmpty(station.StationId))
            {
                continue;
            }

            processingStations.Add(station.StationId);
            AddTransient(station.ProcessingInputCarryableId, station.StationId);
            AddTransient(station.ProcessingOutputCarryableId, station.StationId);
        }

        WoodProcessingStationLoadCoordinator.SetAmbiguousProcessingStations(ambiguous);
        var cargoIds = RestorableCargoIds(saveData);

        foreach (var record in records.ToArray())
        {
            if (record is null)
            {
                continue;
            }

            if ((!string.IsNullOrEmpty(record.ProcessingOwnerStationId) && processingStations.Contains(record.ProcessingOwnerStationId))
                || (!string.IsNullOrEmpty(record.Id) && transientOwners.ContainsKey(record.Id)))
            {
                continue;
            }

            if (!string.IsNullOrEmpty(record.ContainerId)
                && saveData.TimberTrucks?.Trucks?.FirstOrDefault(t => t is not null && t.ContainerId == record.ContainerId) is { StartEmptyOnLoad: true })
            {
                continue;
            }

            var item = Spawn(record.TemplateId, record.Pos, record.Rot);
            if (item is null)
            {
                _unspawnedRecords.Add(record);
                continue;
            }

            item.Load(record);
            if (item.TryRestoreContainerBindingWithResult())
            {
                SettleIfLoose(item, record, cargoIds);
                continue;
            }

            if (ContainerManager.Get(record.ContainerId) is not { } container)
            {
                continue; // waits for its container to register
            }

            if (ContainerManager.IsStationContainerId(record.ContainerId))
            {
                Debug.LogWarning("[WoodStationSaveLoad] Duplicate or invalid station slot sanitized. " + string.Format(CultureInfo.InvariantCulture,
                    "Item={0}, Container={1}, Slot={2}", item.UniqueId, record.ContainerId, record.SlotIndex), item);
                Consume(item);
                continue;
            }

            // A registered container that refuses the item (a truck slot taken twice, a shoulder place above the
            // capacity) would leave it kinematic and without colliders, out of reach: it goes back into the world
            // where it was saved.
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "[CarryableManager] Item '{0}' is freed into the world at its saved place: container '{1}' refused slot {2}.",
                item.UniqueId, container.ContainerId, record.SlotIndex), item);
            item.ForceEnableWorldPhysics();
            item.ActivateWorldPhysicsForSettling();
        }

        void AddTransient(string? id, string stationId)
        {
            if (string.IsNullOrEmpty(id))
            {
                return;
            }

            if (transientOwners.TryGetValue(id, out var owner))
            {
                ambiguous.Add(owner);
                ambiguous.Add(stationId);
                Debug.LogWarning("[WoodStationSaveLoad] Duplicate transient Carryable ID. Item=" + id + ", Stations=" + owner + "," + stationId);
                return;
            }

            transientOwners[id] = stationId;
        }
    }

    /// <summary>A loose item settles under physics, unless it rides in the cargo bed of a vehicle that places it itself.</summary>
    private static void SettleIfLoose(Carryable item, CarryableSaveData record, HashSet<string> cargoIds)
    {
        if (record.State == CarryableState.World && string.IsNullOrEmpty(record.ContainerId) && !(record.Id is { } id && cargoIds.Contains(id))
            && item.IsInWorld && !item.IsTrackedByVehicleCargo)
        {
            item.ActivateWorldPhysicsForSettling();
        }
    }

    /// <summary>
    /// The ids of items saved in the cargo bed of a vehicle in the scene (inactive ones included) that has a cargo
    /// bed and will be fully repaired after the load: its record says so, or its completed stages reach its repair's stage count.
    /// </summary>
    private static HashSet<string> RestorableCargoIds(SaveData saveData)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var records = saveData.Vehicles?.Vehicles;
        if (records is not { Count: > 0 })
        {
            return ids;
        }

        var vehicles = FindObjectsOfType<Vehicle>(true);
        foreach (var record in records)
        {
            if (record is null || string.IsNullOrEmpty(record.VehicleId))
            {
                continue;
            }

            var restorable = vehicles.Any(v => v.CargoTracker is not null && v.VehicleId == record.VehicleId
                && (record.IsFullyRepaired || v.Repair is { TotalStageCount: > 0 } repair && record.CompletedRepairStageCount >= repair.TotalStageCount));
            if (!restorable)
            {
                continue;
            }

            foreach (var cargo in record.CargoItems ?? [])
            {
                if (!string.IsNullOrEmpty(cargo?.CarryableUniqueId))
                {
                    ids.Add(cargo.CarryableUniqueId);
                }
            }
        }

        return ids;
    }
}
