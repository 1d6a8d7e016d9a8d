using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Vehicles;

/// <summary>
/// Writes the vehicle's record into the save document at every save and, when a document is loaded, hands each of
/// the vehicle's components its part of the record in a fixed order: repair, look, fuel, then what only a repaired
/// vehicle restores. Whether the player was driving comes from the player's location record, not from here.
/// </summary>
public class VehiclePersistence : Behaviour
{
    [SerializeField] private Vehicle? _vehicle;
    [SerializeField] private VehicleRepair? _repair;
    [SerializeField] private VehiclePresentation? _presentation;
    [SerializeField] private VehicleDriverMode? _driverMode;
    [SerializeField] private VehicleRecoveryService? _recoveryService;
    [SerializeField] private VehicleCargoTracker? _cargoTracker;
    [SerializeField] private VehicleFuelService? _fuelService;
    [SerializeField] private VehicleDamageBridge? _damageBridge;
    [SerializeField] private VehicleInputBridge? _inputBridge;
    [SerializeField] private VehicleSkinController? _skinController;

    protected override void Awake() => FillReferences();

    protected override void Reset() => FillReferences();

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

    /// <summary>A record of the vehicle's current state.</summary>
    public VehicleSaveData CreateSaveData()
    {
        var data = new VehicleSaveData
        {
            VehicleId = _vehicle?.VehicleId,
            IsFullyRepaired = _repair?.IsFullyRepaired ?? false,
            CompletedRepairStageCount = _repair?.CompletedRepairStageCount ?? 0,
            WasPlayerDrivingOnSave = _driverMode?.IsDriving ?? false,
            WasHandbrakeEnabledOnSave = _inputBridge?.IsHandbrakeApplied ?? false,
        };
        if (_fuelService is not null && Alive(_fuelService))
        {
            data.Fuel = _fuelService.CreateSaveData();
        }

        if (_recoveryService is not null && Alive(_recoveryService))
        {
            _recoveryService.GetCurrentPose(out data.Position, out data.Rotation);
        }

        if (_damageBridge is not null && Alive(_damageBridge))
        {
            data.Damage = _damageBridge.CreateSaveData();
        }

        if (_cargoTracker is not null && Alive(_cargoTracker))
        {
            data.CargoItems = _cargoTracker.CreateSaveData();
        }

        if (SkinController is { } skins)
        {
            data.SkinData = skins.CaptureSaveData();
        }

        return data;
    }

    private void OnPrepareSave()
    {
        if (SaveSystem.Instance is not { } save || !Alive(save) || save.Data is not { } document
            || _vehicle is null || string.IsNullOrEmpty(_vehicle.VehicleId))
        {
            return;
        }

        document.Vehicles ??= new VehiclesSaveData();
        var list = document.Vehicles.Vehicles ??= new List<VehicleSaveData>();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is { } record && string.Equals(record.VehicleId, _vehicle.VehicleId, StringComparison.Ordinal))
            {
                list.RemoveAt(i);
            }
        }

        list.Add(CreateSaveData());
    }

    /// <summary>Applies the vehicle's record of a loaded document (the defaults of a new vehicle when it has none).</summary>
    public void OnLoadSave(SaveData data)
    {
        if (_repair is null || _presentation is null || _vehicle is null)
        {
            return;
        }

        var record = Find(data);
        if (record is null)
        {
            // A new game, or a vehicle the document never saw: full tank, held, empty bed, no dents.
            _presentation.ApplyRepairState(_repair.IsFullyRepaired);
            _fuelService?.ResetToFull();
            RestoreAsNotRepaired();
            SkinController?.LoadFromSave(null);
            return;
        }

        _repair.LoadRepairState(record.CompletedRepairStageCount, record.IsFullyRepaired);
        _presentation.ApplyRepairState(_repair.IsFullyRepaired);
        _fuelService?.LoadFromSave(record.Fuel);
        if (_repair.IsFullyRepaired)
        {
            // The recovery service places the vehicle and applies the saved handbrake.
            _recoveryService?.LoadFromSave(record);
            _cargoTracker?.LoadFromSave(record.CargoItems);
            _damageBridge?.LoadFromSave(record.Damage);
        }
        else
        {
            RestoreAsNotRepaired();
        }

        SkinController?.LoadFromSave(record.SkinData);
    }

    /// <summary>What a vehicle that is not (yet) drivable restores: the handbrake on, an empty bed, no dents.</summary>
    private void RestoreAsNotRepaired()
    {
        _inputBridge?.SetHandbrake(true);
        _cargoTracker?.LoadFromSave([]);
        _damageBridge?.LoadFromSave(null);
    }

    /// <summary>The skin controller, looked up again while there is none (skins may be added to the vehicle later).</summary>
    private VehicleSkinController? SkinController
    {
        get
        {
            if (_skinController is null || !Alive(_skinController))
            {
                _skinController = _vehicle?.SkinController;
            }

            return _skinController is not null && Alive(_skinController) ? _skinController : null;
        }
    }

    private VehicleSaveData? Find(SaveData? data)
    {
        if (data?.Vehicles?.Vehicles is not { } list || string.IsNullOrEmpty(_vehicle?.VehicleId))
        {
            return null;
        }

        foreach (var record in list)
        {
            if (record is not null && string.Equals(record.VehicleId, _vehicle.VehicleId, StringComparison.Ordinal))
            {
                return record;
            }
        }

        return null;
    }

    private void FillReferences()
    {
        _vehicle ??= GetComponentInParent<Vehicle>();
        if (_vehicle is not null)
        {
            _repair ??= _vehicle.Repair;
            _presentation ??= _vehicle.Presentation;
            _driverMode ??= _vehicle.DriverMode;
            _fuelService ??= _vehicle.FuelService;
            _recoveryService ??= _vehicle.RecoveryService;
            _cargoTracker ??= _vehicle.CargoTracker;
            _damageBridge ??= _vehicle.DamageBridge;
            _inputBridge ??= _vehicle.GetComponentInChildren<VehicleInputBridge>(true);
            _skinController ??= _vehicle.SkinController;
        }

        _skinController ??= GetComponentInChildren<VehicleSkinController>(true);
    }
}
