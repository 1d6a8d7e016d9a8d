using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The tools shop's announcements: it opened (after its screen is shown) and it closed (after it is hidden).</summary>
public partial class Shop
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The tools shop opened.</summary>
    public static event Action? OnEnterShop;

    /// <summary>The tools shop was closed with its exit button.</summary>
    public static event Action? OnExitShop;

    internal static void RaiseEnterShop() => OnEnterShop?.Invoke();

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
