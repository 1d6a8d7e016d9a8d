using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Vehicles;

/// <summary>
/// Checks whether the vehicle's pose is usable and teleports the vehicle, with what rides in its cargo bed, to a
/// safe point: on request to the nearest of its safe points ("I'm stuck" while driving), and on load to its base
/// point when the saved pose is unusable. It also restores the saved pose on load and reports the pose for saving.
/// </summary>
public class VehicleRecoveryService : Behaviour
{
    /// <summary>Logged when the vehicle has no usable safe point.</summary>
    public const string NoSafePointWarning = "Не удалось телепортировать транспорт: список vehicle safe points пуст или не содержит валидных точек.";

    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The shipped tuning of the pickup's driving, which the fields below start from.</summary>
    private static VehicleDrivingConfig Tuning => PickupAssets.DrivingConfigFile.Asset;

    [SerializeField] private Vehicle? _vehicle;
    [SerializeField] private VehicleDriverMode? _driverMode;
    [SerializeField] private VehicleInputBridge? _inputBridge;
    [SerializeField] private VehicleCargoTracker? _cargoTracker;
    [SerializeField] private Transform? _runtimeTransform;
    [SerializeField] private Rigidbody? _runtimeRigidbody;
    [SerializeField] private VehicleController? _vehicleController;
    [SerializeField] private VehicleRigidbodyPause? _rigidbodyPause;
    [SerializeField] private Transform? _basePoint;
    [SerializeField] private Transform?[] _vehicleSafePoints = [];
    [SerializeField] private float _recoveryVerticalOffset = Tuning.RecoveryVerticalOffset;
    [SerializeField] private VehicleRecoveryBounds? _loadRecoveryBounds;
    [SerializeField] private int _groundCheckMask = ~(1 << 2);
    [SerializeField] private float _groundCheckStartHeight = 2f;
    [SerializeField] private float _groundCheckDistance = 20f;
    [SerializeField] private float _maxAllowedPitch = Tuning.RecoveryMaxPitch;
    [SerializeField] private float _maxAllowedRoll = Tuning.RecoveryMaxRoll;
    [SerializeField] private float _maxAllowedHeightAboveGround = Tuning.RecoveryMaxHeightAboveGround;

    private Coroutine? _loadRecoverySaveRoutine;

    /// <summary>A teleport begins.</summary>
    public static event Action<VehicleRecoveryService>? OnVehicleRecoveryStarted;

    /// <summary>A teleport has been done.</summary>
    public static event Action<VehicleRecoveryService>? OnVehicleRecovered;

    /// <summary>A teleport was refused before anything moved.</summary>
    public static event Action<VehicleRecoveryService, VehicleRecoveryFailReason>? OnVehicleRecoveryFailed;

    /// <summary>The moving root of the vehicle.</summary>
    public Transform? RuntimeTransform
    {
        get => _runtimeTransform;
        set => _runtimeTransform = value;
    }

    /// <summary>The vehicle's body; when empty, the one on the runtime transform.</summary>
    public Rigidbody? RuntimeRigidbody
    {
        get => _runtimeRigidbody ?? _runtimeTransform?.GetComponent<Rigidbody>();
        set => _runtimeRigidbody = value;
    }

    /// <summary>Where the vehicle goes when a loaded pose is unusable.</summary>
    public Transform? BasePoint
    {
        get => _basePoint;
        set => _basePoint = value;
    }

    /// <summary>The candidate points for "I'm stuck".</summary>
    public Transform?[] VehicleSafePoints
    {
        get => _vehicleSafePoints;
        set => _vehicleSafePoints = value ?? [];
    }

    /// <summary>The box a saved position must lie in (may stay empty).</summary>
    public VehicleRecoveryBounds? LoadRecoveryBounds
    {
        get => _loadRecoveryBounds;
        set => _loadRecoveryBounds = value;
    }

    /// <summary>The layers the ground ray hits.</summary>
    public int GroundCheckMask
    {
        get => _groundCheckMask;
        set => _groundCheckMask = value;
    }

    /// <summary>Links the driver mode, the input bridge and the cargo bed (the scene builder does this before the object wakes).</summary>
    public void Configure(VehicleDriverMode? driverMode, VehicleInputBridge? inputBridge, VehicleCargoTracker? cargoTracker)
    {
        _driverMode = driverMode;
        _inputBridge = inputBridge;
        _cargoTracker = cargoTracker;
    }

    protected override void Awake()
    {
        _vehicle ??= GetComponentInParent<Vehicle>();
        _driverMode ??= _vehicle?.DriverMode;
        _inputBridge ??= _vehicle?.GetComponentInChildren<VehicleInputBridge>(true);
        _cargoTracker ??= _vehicle?.CargoTracker;
        _vehicleController ??= GetComponentInChildren<VehicleController>(true);
        _runtimeTransform ??= _vehicleController?.transform;
        _runtimeRigidbody ??= _runtimeTransform?.GetComponent<Rigidbody>();
        _rigidbodyPause ??= GetComponentInChildren<VehicleRigidbodyPause>(true);
        _loadRecoveryBounds ??= GetComponentInParent<VehicleRecoveryBounds>();
    }

    /// <summary>The vehicle stands upright, not too steep, over ground within reach.</summary>
    public bool IsCurrentPoseValid()
    {
        if (_runtimeTransform is null || !Alive(_runtimeTransform))
        {
            return false;
        }

        if (Vector3.Dot(_runtimeTransform.up, Vector3.UnitY) <= 0f)
        {
            return false;
        }

        var euler = _runtimeTransform.eulerAngles;
        if (MathF.Abs(Signed(euler.X)) > _maxAllowedPitch || MathF.Abs(Signed(euler.Z)) > _maxAllowedRoll)
        {
            return false;
        }

        var origin = _runtimeTransform.position + Vector3.UnitY * _groundCheckStartHeight;
        if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, Math.Max(_groundCheckDistance, 0.1f), _groundCheckMask, QueryTriggerInteraction.Ignore))
        {
            return false;
        }

        return Math.Max(origin.Y - hit.point.Y, 0f) <= _maxAllowedHeightAboveGround;
    }

    /// <summary>
    /// Teleports the vehicle to its closest safe point (the earlier one on a tie); false without a runtime transform
    /// (reported) or without a usable safe point (logged).
    /// </summary>
    public bool TryRecoverToNearestSafePoint()
    {
        if (_runtimeTransform is null || !Alive(_runtimeTransform))
        {
            OnVehicleRecoveryFailed?.Invoke(this, VehicleRecoveryFailReason.MissingRuntimeTransform);
            return false;
        }

        Transform? nearest = null;
        var best = float.PositiveInfinity;
        foreach (var point in _vehicleSafePoints)
        {
            if (point is null || !Alive(point))
            {
                continue;
            }

            var d = Vector3.DistanceSquared(point.position, _runtimeTransform.position);
            if (d < best)
            {
                best = d;
                nearest = point;
            }
        }

        if (nearest is null)
        {
            Debug.LogWarning(NoSafePointWarning, this);
            return false;
        }

        return TeleportTo(nearest, VehicleRecoveryFailReason.MissingBasePoint);
    }

    /// <summary>Teleports the vehicle to its base point.</summary>
    public bool TryRecoverToBase() => TeleportTo(_basePoint, VehicleRecoveryFailReason.MissingBasePoint);

    /// <summary>The pose to save: the runtime transform's, or this object's without one.</summary>
    public void GetCurrentPose(out Vector3 position, out Quaternion rotation)
    {
        var t = _runtimeTransform is not null && Alive(_runtimeTransform) ? _runtimeTransform : transform;
        position = t.position;
        rotation = t.rotation;
    }

    /// <summary>
    /// Applies the saved pose: an old save without a pose keeps the scene pose; a usable position is placed; an
    /// unusable one, or a placed pose that fails the pose test, sends the vehicle to its base point and saves.
    /// </summary>
    public void LoadFromSave(VehicleSaveData? saveData)
    {
        if (saveData is null || _runtimeTransform is null || !Alive(_runtimeTransform) || RuntimeRigidbody is null)
        {
            return;
        }

        var position = saveData.Position;
        var rotation = saveData.Rotation;
        if (position.LengthSquared() < 1e-10f && Quaternion.Dot(rotation, Quaternion.Identity) > 0.999999f
            && _runtimeTransform.position.LengthSquared() > 0.01f)
        {
            _inputBridge?.SetHandbrake(true);
            return;
        }

        if (IsUsableSavedPosition(position))
        {
            PlaceVehicle(position, rotation);
            _inputBridge?.SetHandbrake(saveData.WasHandbrakeEnabledOnSave);
            if (IsCurrentPoseValid())
            {
                return;
            }
        }

        if (TryRecoverToBase() && _loadRecoverySaveRoutine is null && gameObject.activeInHierarchy)
        {
            _loadRecoverySaveRoutine = StartCoroutine(SaveAfterLoadRecovery());
        }
    }

    private bool IsUsableSavedPosition(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            return false;
        }

        return _loadRecoveryBounds is null || !Alive(_loadRecoveryBounds) || !_loadRecoveryBounds.IsConfigured || _loadRecoveryBounds.Contains(p);
    }

    private bool TeleportTo(Transform? point, VehicleRecoveryFailReason missingPointReason)
    {
        if (point is null || !Alive(point))
        {
            OnVehicleRecoveryFailed?.Invoke(this, missingPointReason);
            return false;
        }

        if (_runtimeTransform is null || !Alive(_runtimeTransform))
        {
            OnVehicleRecoveryFailed?.Invoke(this, VehicleRecoveryFailReason.MissingRuntimeTransform);
            return false;
        }

        if (RuntimeRigidbody is null)
        {
            OnVehicleRecoveryFailed?.Invoke(this, VehicleRecoveryFailReason.MissingRigidbody);
            return false;
        }

        var keepHandbrake = true;
        if (_driverMode is not null && Alive(_driverMode) && _driverMode.IsDriving)
        {
            _inputBridge?.ClearInputImmediate();
            keepHandbrake = false;
        }

        ReleasePausedState();
        OnVehicleRecoveryStarted?.Invoke(this);
        var snapshot = _cargoTracker is not null && Alive(_cargoTracker) ? _cargoTracker.CreateRuntimeSnapshot() : null;
        _inputBridge?.SetHandbrake(true);
        PlaceVehicle(point.position + Vector3.UnitY * Math.Max(_recoveryVerticalOffset, 0f), point.rotation);
        if (snapshot is { Count: > 0 })
        {
            _cargoTracker!.RestoreRuntimeSnapshot(snapshot);
        }

        ReleasePausedState();
        if (_vehicleController is not null && Alive(_vehicleController))
        {
            if (_vehicleController.enabled)
            {
                _vehicleController.enabled = false;
            }

            _vehicleController.enabled = true;
        }

        if (gameObject.activeInHierarchy)
        {
            StartCoroutine(FinaliseAfterTeleport(keepHandbrake));
        }
        else
        {
            _inputBridge?.SetHandbrake(keepHandbrake);
        }

        OnVehicleRecovered?.Invoke(this);
        return true;
    }

    private IEnumerator FinaliseAfterTeleport(bool keepHandbrake)
    {
        yield return new WaitForFixedUpdate();
        if (RuntimeRigidbody is { } body)
        {
            MakeDynamic(body);
            _inputBridge?.SetHandbrake(keepHandbrake);
            body.WakeUp();
        }
    }

    private IEnumerator SaveAfterLoadRecovery()
    {
        yield return null;
        while (SaveSystem.Instance is { } applying && Alive(applying) && applying.IsApplyingLoadState)
        {
            yield return null;
        }

        yield return null;
        _loadRecoverySaveRoutine = null;
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Save(false, false);
        }
    }

    private void ReleasePausedState()
    {
        if (_rigidbodyPause is not null && Alive(_rigidbodyPause) && _rigidbodyPause.isPaused)
        {
            _rigidbodyPause.SetPaused(false);
        }

        if (RuntimeRigidbody is { } body)
        {
            MakeDynamic(body);
        }

        if (_vehicleController is not null && Alive(_vehicleController))
        {
            foreach (var wheel in _vehicleController.wheels)
            {
                if (wheel is not null && Alive(wheel) && !wheel.enabled)
                {
                    wheel.enabled = true;
                }
            }
        }
    }

    private void PlaceVehicle(Vector3 position, Quaternion rotation)
    {
        if (RuntimeRigidbody is not { } body)
        {
            return;
        }

        MakeDynamic(body);
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        body.position = position;
        body.rotation = rotation;
        _runtimeTransform?.SetPositionAndRotation(position, rotation);
        body.WakeUp();
    }

    private static void MakeDynamic(Rigidbody body)
    {
        if (body.isKinematic)
        {
            body.isKinematic = false;
        }

        if (!body.useGravity)
        {
            body.useGravity = true;
        }

        if (!body.detectCollisions)
        {
            body.detectCollisions = true;
        }
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnVehicleRecoveryStarted = null;
            OnVehicleRecovered = null;
            OnVehicleRecoveryFailed = null;
        });
        return true;
    }
}
