using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The driving mode's announcements, in the order a full enter and exit raise them: enter requested, enter started,
/// control enabled, control enabled by the player (not after a restore from a save), exit started, exited.
/// </summary>
public partial class VehicleDriverMode
{
    private static readonly bool EnterExitResetRegistered = RegisterEnterExitReset();

    /// <summary>A player asked to drive this mode's vehicle; the walking player is taken out of play.</summary>
    public static event Action<VehicleDriverMode>? OnVehicleEnterRequested;

    /// <summary>The player sits in the vehicle and the HUD shows; the camera blend follows.</summary>
    public static event Action<VehicleDriverMode>? OnVehicleEnterStarted;

    /// <summary>Control is given, also when driving is restored from a save.</summary>
    public static event Action<VehicleDriverMode>? OnVehicleControlEnabled;

    /// <summary>Control is given after an entry the player started.</summary>
    public static event Action<VehicleDriverMode>? OnVehicleControlEnabledByPlayer;

    /// <summary>The player starts getting out.</summary>
    public static event Action<VehicleDriverMode>? OnVehicleExitStarted;

    /// <summary>The player got out of this mode's vehicle; the walking player is put back.</summary>
    public static event Action<VehicleDriverMode>? OnVehicleExited;

    /// <summary>Raises <see cref="OnVehicleEnterRequested"/>.</summary>
    internal static void RaiseVehicleEnterRequested(VehicleDriverMode driverMode) => OnVehicleEnterRequested?.Invoke(driverMode);

    /// <summary>Raises <see cref="OnVehicleEnterStarted"/>.</summary>
    internal static void RaiseVehicleEnterStarted(VehicleDriverMode driverMode) => OnVehicleEnterStarted?.Invoke(driverMode);

    /// <summary>Raises <see cref="OnVehicleExited"/>.</summary>
    internal static void RaiseVehicleExited(VehicleDriverMode driverMode) => OnVehicleExited?.Invoke(driverMode);

    private static bool RegisterEnterExitReset()
    {
        EngineReset.Register(static () =>
        {
            OnVehicleEnterRequested = null;
            OnVehicleEnterStarted = null;
            OnVehicleControlEnabled = null;
            OnVehicleControlEnabledByPlayer = null;
            OnVehicleExitStarted = null;
            OnVehicleExited = null;
        });
        return true;
    }
}
