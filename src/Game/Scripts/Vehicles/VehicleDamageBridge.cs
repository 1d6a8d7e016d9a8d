using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Monetization;

namespace Calderwynfield.Vehicles;

/// <summary>
/// Keeps the vehicle's dents across a save: records every impact strong enough to matter (the newest 16), replays
/// them when the vehicle is restored, repairs the dents (gradually after a rewarded advertisement or the debug key,
/// or at once) and announces damage and repair changes.
/// </summary>
public class VehicleDamageBridge : Behaviour
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private Vehicle? _vehicle;
    [SerializeField] private VehicleDamage? _vehicleDamage;
    [SerializeField] private bool _useColliderDeformation = true;
    [SerializeField] private int _maxSavedImpacts = 16;
    [SerializeField] private float _minSavedImpactVelocity = 0.08f;
    [SerializeField] private RewardedPlacementTypes _rewardedPlacement = RewardedPlacementTypes.VehicleRepair;

    private readonly List<VehicleImpactSaveData> _savedImpacts = new();
    private bool _wasRepairingLastFrame;
    private VehicleDamage? _attached;

    /// <summary>The recorded damage changed.</summary>
    public static event Action<VehicleDamageBridge>? OnDamageChanged;

    /// <summary>A gradual repair started.</summary>
    public static event Action<VehicleDamageBridge>? OnRepairStarted;

    /// <summary>A repair finished.</summary>
    public static event Action<VehicleDamageBridge>? OnRepairCompleted;

    /// <summary>A rewarded repair was asked for while no advertisement can be shown.</summary>
    public static event Action<VehicleDamageBridge>? OnRepairRewardUnavailable;

    public VehicleDamage? VehicleDamageComponent
    {
        get => _vehicleDamage;
        set => _vehicleDamage = value;
    }

    /// <summary>The recorded impacts, oldest first.</summary>
    public IReadOnlyList<VehicleImpactSaveData> SavedImpacts => _savedImpacts;

    /// <summary>The vehicle shows dents: a recorded impact or runtime damage (none while repairing without a record).</summary>
    public bool HasVisualDamage
    {
        get
        {
            if (_vehicleDamage is { isRepairing: true } && _savedImpacts.Count == 0)
            {
                return false;
            }

            return _savedImpacts.Count > 0
                || (_vehicleDamage is { } d && d.meshDamage + d.colliderDamage + d.nodeDamage > 0.001f);
        }
    }

    /// <summary>Dents to repair, no repair running and a rewarded advertisement can start now.</summary>
    public bool CanRepairByRewarded =>
        HasVisualDamage && _vehicleDamage is { isRepairing: false } && AdsSystem.Instance is { } ads && Alive(ads) && ads.CanShowRewarded();

    protected override void Awake()
    {
        _vehicle ??= GetComponentInParent<Vehicle>();
        _vehicleDamage ??= GetComponentInChildren<VehicleDamage>(true);
        ApplySettings();
        _wasRepairingLastFrame = _vehicleDamage?.isRepairing ?? false;
    }

    protected override void OnEnable()
    {
        ApplySettings();
        if (_vehicleDamage is not null && _attached != _vehicleDamage)
        {
            _vehicleDamage.onImpactApplied += HandleVehicleImpactApplied;
            _attached = _vehicleDamage;
        }
    }

    protected override void OnDisable()
    {
        if (_attached is not null)
        {
            _attached.onImpactApplied -= HandleVehicleImpactApplied;
            _attached = null;
        }
    }

    protected override void Update()
    {
        if (_vehicleDamage is { isRepairing: true })
        {
            _wasRepairingLastFrame = true;
            return;
        }

        if (_wasRepairingLastFrame)
        {
            _wasRepairingLastFrame = false;
            OnRepairCompleted?.Invoke(this);
            OnDamageChanged?.Invoke(this);
        }
    }

    /// <summary>Records an impact whose local velocity is at least the threshold.</summary>
    public void RegisterImpact(Vector3 localPoint, Vector3 localVelocity)
    {
        var min = Math.Max(_minSavedImpactVelocity, 0f);
        if (localVelocity.LengthSquared() < min * min)
        {
            return;
        }

        Append(localPoint, localVelocity, true);
    }

    /// <summary>The record to save: the recorded impacts only (runtime dents do not count).</summary>
    public VehicleDamageSaveData CreateSaveData()
    {
        var data = new VehicleDamageSaveData { HasVisualDamage = _savedImpacts.Count > 0 };
        foreach (var impact in _savedImpacts)
        {
            data.Impacts.Add(new VehicleImpactSaveData { LocalPoint = impact.LocalPoint, LocalVelocity = impact.LocalVelocity });
        }

        return data;
    }

    /// <summary>Rebuilds the dents: repairs at once, then replays the saved impacts without recording them twice.</summary>
    public void LoadFromSave(VehicleDamageSaveData? saveData)
    {
        _savedImpacts.Clear();
        ApplySettings();
        if (_vehicleDamage is not null)
        {
            _vehicleDamage.RepairImmediate();
            foreach (var impact in saveData?.Impacts ?? [])
            {
                if (impact is null)
                {
                    continue;
                }

                Append(impact.LocalPoint, impact.LocalVelocity, false);
                _vehicleDamage.ApplyImpact(impact.LocalPoint, impact.LocalVelocity);
            }

            _wasRepairingLastFrame = _vehicleDamage.isRepairing;
        }

        OnDamageChanged?.Invoke(this);
    }

    /// <summary>Starts the gradual repair after a rewarded advertisement someone else showed.</summary>
    public bool TryStartRepairFromRewardedSuccess() => TryStartRepair();

    /// <summary>Starts the gradual repair from the debug key.</summary>
    public bool TryRepairByDebug() => TryStartRepair();

    /// <summary>Shows a rewarded advertisement and starts the gradual repair when it is granted.</summary>
    public bool TryRepairByRewarded()
    {
        if (!CanStartRepair())
        {
            return false;
        }

        if (AdsSystem.Instance is not { } ads || !Alive(ads) || !ads.CanShowRewarded())
        {
            OnRepairRewardUnavailable?.Invoke(this);
            return false;
        }

        ads.TryToShowRewarded(_rewardedPlacement, () => TryStartRepair());
        return true;
    }

    /// <summary>Repairs every dent at once and forgets the record.</summary>
    public void RepairImmediateAndClearSave()
    {
        _vehicleDamage?.RepairImmediate();
        ClearSavedDamage();
        _wasRepairingLastFrame = false;
        OnRepairCompleted?.Invoke(this);
    }

    /// <summary>Forgets every recorded impact.</summary>
    public void ClearSavedDamage()
    {
        _savedImpacts.Clear();
        OnDamageChanged?.Invoke(this);
    }

    private bool CanStartRepair() => _vehicleDamage is not null && Alive(_vehicleDamage) && HasVisualDamage && !_vehicleDamage.isRepairing;

    private bool TryStartRepair()
    {
        if (!CanStartRepair())
        {
            return false;
        }

        ClearSavedDamage();
        _vehicleDamage!.Repair();
        _wasRepairingLastFrame = true;
        OnRepairStarted?.Invoke(this);
        return true;
    }

    private void HandleVehicleImpactApplied(Vector3 localPoint, Vector3 localVelocity) => RegisterImpact(localPoint, localVelocity);

    private void Append(Vector3 point, Vector3 velocity, bool raiseEvent)
    {
        _savedImpacts.Add(new VehicleImpactSaveData { LocalPoint = point, LocalVelocity = velocity });
        var cap = Math.Max(_maxSavedImpacts, 1);
        while (_savedImpacts.Count > cap)
        {
            _savedImpacts.RemoveAt(0);
        }

        if (raiseEvent)
        {
            OnDamageChanged?.Invoke(this);
        }
    }

    private void ApplySettings()
    {
        if (_vehicleDamage is not null)
        {
            _vehicleDamage.useColliderDeformation = _useColliderDeformation;
            _vehicleDamage.enableRepairKey = false;
        }
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnDamageChanged = null;
            OnRepairStarted = null;
            OnRepairCompleted = null;
            OnRepairRewardUnavailable = null;
        });
        return true;
    }
}
