using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The chainsaw rental's announcements, which the pedestal, the refuel station, the fuel panel and the HUD follow.</summary>
public partial class ChainsawRentalService
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>Whether the pedestal may rent the chainsaw now, with its id; at start, on load, once a second and after a rental starts or ends.</summary>
    public static event Action<string, bool>? OnRentalAvailabilityChanged;

    /// <summary>The rented tank changed, with the chainsaw's id and the fuel 0..1.</summary>
    public static event Action<string, float>? OnRentalFuelChanged;

    /// <summary>A rental started (its record is written and the chainsaw equipped), with the chainsaw's id.</summary>
    public static event Action<string>? OnRentalStarted;

    /// <summary>A rental ended, with the chainsaw's id and why.</summary>
    public static event Action<string, ChainsawRentalCompleteReason>? OnRentalCompleted;

    /// <summary>A rental ran out and the player is to be told.</summary>
    public static event Action? OnRentalExpiredWindowRequested;

    internal static void RaiseRentalStarted(string chainsawId) => OnRentalStarted?.Invoke(chainsawId);

    internal static void RaiseRentalExpiredWindowRequested() => OnRentalExpiredWindowRequested?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnRentalAvailabilityChanged = null;
            OnRentalFuelChanged = null;
            OnRentalStarted = null;
            OnRentalCompleted = null;
            OnRentalExpiredWindowRequested = null;
        });
        return true;
    }
}
