using Calderwynfield.Engine;

namespace Calderwynfield.PurchasableDecor;

/// <summary>A buyable decoration: its announcement that it could not be paid.</summary>
public partial class PurchasableDecorObject
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>A decoration could not be paid; the tools shop opens on it.</summary>
    public static event Action? OnNotEnoughCurrency;

    internal static void RaiseNotEnoughCurrency() => OnNotEnoughCurrency?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnNotEnoughCurrency = null);
        return true;
    }
}
