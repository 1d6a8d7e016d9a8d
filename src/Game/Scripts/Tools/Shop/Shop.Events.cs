using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Tools;

/// <summary>The tools shop's announcements: it opened, it closed, a tool was upgraded or bought.</summary>
public partial class Shop
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The tools shop opened (after its window is shown).</summary>
    public static event Action? OnEnterShop;

    /// <summary>The tools shop was closed with its exit button (after its window is hidden).</summary>
    public static event Action? OnExitShop;

    /// <summary>A tool of the good was upgraded for the price spent.</summary>
    public static event Action<GoodData, Price?>? OnUpgrade;

    /// <summary>A tool of the good was bought (or taken when already owned) for the price.</summary>
    public static event Action<GoodData, Price?>? OnBuy;

    internal static void RaiseEnterShop() => OnEnterShop?.Invoke();

    internal static void RaiseExitShop() => OnExitShop?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnEnterShop = null;
            OnExitShop = null;
            OnUpgrade = null;
            OnBuy = null;
        });
        return true;
    }
}
