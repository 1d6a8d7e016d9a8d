using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>The driving mode of one vehicle: which mode is in use, and whether it is entering or driving.</summary>
public partial class VehicleDriverMode : Behaviour
{
    private static readonly bool ActiveResetRegistered = RegisterActiveReset();

    /// <summary>The driver mode of the vehicle the player is entering, driving or leaving; null while on foot.</summary>
    public static VehicleDriverMode? CurrentActiveMode { get; internal set; }

    /// <summary>True while the player is entering or driving this mode's vehicle.</summary>
    public bool IsDriving
    {
        get => _state is VehicleDrivingState.Entering or VehicleDrivingState.Driving;
        internal set => _state = value ? VehicleDrivingState.Driving : VehicleDrivingState.Outside;
    }

    /// <summary>True once control is given to the player (after the camera blend).</summary>
    public bool IsControlGranted => _state == VehicleDrivingState.Driving;

    public VehicleDrivingState State => _state;

    /// <summary>The recovery service of this mode's vehicle, or none.</summary>
    public VehicleRecoveryService? RecoveryService
    {
        get => _recoveryService;
        set => _recoveryService = value;
    }

    private static bool RegisterActiveReset()
    {
        EngineReset.Register(static () => CurrentActiveMode = null);
        return true;
    }
}
