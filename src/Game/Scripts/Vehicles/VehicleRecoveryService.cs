using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// Puts a stuck vehicle back on the closest of its safe points, raised a little above it, standing still.
/// </summary>
public class VehicleRecoveryService : Behaviour
{
    /// <summary>Logged when the vehicle has no usable safe point.</summary>
    public const string NoSafePointWarning = "Не удалось телепортировать транспорт: список vehicle safe points пуст или не содержит валидных точек.";

    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private Transform? _runtimeTransform;
    [SerializeField] private Rigidbody? _runtimeRigidbody;
    [SerializeField] private Transform?[] _vehicleSafePoints = [];
    [SerializeField] private float _recoveryVerticalOffset = 2.5f;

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

    /// <summary>The candidate points for "I'm stuck".</summary>
    public Transform?[] VehicleSafePoints
    {
        get => _vehicleSafePoints;
        set => _vehicleSafePoints = value ?? [];
    }

    /// <summary>
    /// Teleports the vehicle to its closest safe point (the earlier one on a tie), raised by the vertical offset;
    /// false without a runtime transform (reported) or without a usable safe point (logged).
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

        if (RuntimeRigidbody is not { } body)
        {
            OnVehicleRecoveryFailed?.Invoke(this, VehicleRecoveryFailReason.MissingRigidbody);
            return false;
        }

        OnVehicleRecoveryStarted?.Invoke(this);
        body.isKinematic = false;
        body.useGravity = true;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        var position = nearest.position + Vector3.UnitY * Math.Max(_recoveryVerticalOffset, 0f);
        body.position = position;
        body.rotation = nearest.rotation;
        _runtimeTransform.SetPositionAndRotation(position, nearest.rotation);
        body.WakeUp();
        OnVehicleRecovered?.Invoke(this);
        return true;
    }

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
