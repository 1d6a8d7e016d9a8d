using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>The driving mode's announcements of the player getting in and out.</summary>
public partial class VehicleDriverMode
{
    private static readonly bool EnterExitResetRegistered = RegisterEnterExitReset();

    /// <summary>A player asked to drive this mode's vehicle; the walking player is taken out of play.</summary>
    public static event Action<VehicleDriverMode>? OnVehicleEnterRequested;

    /// <summary>The player is seated in this mode's vehicle and the driving controls are shown.</summary>
    public static event Action<VehicleDriverMode>? OnVehicleEnterStarted;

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
            OnVehicleExited = null;
        });
        return true;
    }
}
