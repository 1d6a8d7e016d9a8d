using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The chainsaw pedestal's announcement of its rental offer, which the action button's rental button follows.</summary>
public partial class ChainsawNativePurchaseInteractable
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>A rewarded rental of the pedestal's chainsaw became available or unavailable.</summary>
    public static event Action<string, bool>? OnRentalButtonAvailabilityChanged;

    internal static void RaiseRentalButtonAvailabilityChanged(string chainsawId, bool isAvailable) =>
        OnRentalButtonAvailabilityChanged?.Invoke(chainsawId, isAvailable);

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnRentalButtonAvailabilityChanged = null);
        return true;
    }
}
