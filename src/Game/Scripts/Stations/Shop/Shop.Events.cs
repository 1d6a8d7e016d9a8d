using Calderwynfield.Engine;

namespace Calderwynfield.Stations;

/// <summary>The tools shop's announcements of its screen opening and closing.</summary>
public partial class Shop : Behaviour
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The shop screen was shown.</summary>
    public static event Action? OnEnterShop;

    /// <summary>The shop screen was hidden by its exit button.</summary>
    public static event Action? OnExitShop;

    /// <summary>Raises <see cref="OnEnterShop"/>.</summary>
    internal static void RaiseEnterShop() => OnEnterShop?.Invoke();

    /// <summary>Raises <see cref="OnExitShop"/>.</summary>
    internal static void RaiseExitShop() => OnExitShop?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnEnterShop = null;
            OnExitShop = null;
        });
        return true;
    }
}
