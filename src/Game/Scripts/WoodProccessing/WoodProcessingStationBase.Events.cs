using Calderwynfield.Engine;

namespace Calderwynfield.WoodProccessing;

public abstract partial class WoodProcessingStationBase
{
    private static readonly bool NotEnoughCurrencyResetRegistered = RegisterNotEnoughCurrencyReset();

    /// <summary>Opening or upgrading a station could not be paid; the tools shop opens on it.</summary>
    public static event Action? OnNotEnoughCurrency;

    internal static void RaiseNotEnoughCurrency() => OnNotEnoughCurrency?.Invoke();

    private static bool RegisterNotEnoughCurrencyReset()
    {
        EngineReset.Register(static () => OnNotEnoughCurrency = null);
        return true;
    }
}
