using Calderwynfield.Engine;

namespace Calderwynfield.Stations.Shop;

/// <summary>A shop station's announcements: the player entered its mini-game, and left it.</summary>
public partial class ShopStation
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The player entered a shop station of this kind.</summary>
    public static event Action<ShopTypes>? OnEnterShop;

    /// <summary>The player left a shop station of this kind.</summary>
    public static event Action<ShopTypes>? OnExitShop;

    internal static void RaiseEnterShop(ShopTypes shopType) => OnEnterShop?.Invoke(shopType);

    internal static void RaiseExitShop(ShopTypes shopType) => OnExitShop?.Invoke(shopType);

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
