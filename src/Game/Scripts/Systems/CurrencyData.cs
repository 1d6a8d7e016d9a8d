using System.Globalization;

namespace Calderwynfield.Systems;

/// <summary>An amount of one currency.</summary>
[Serializable]
public struct CurrencyData
{
    /// <summary>Which currency.</summary>
    public CurrencyType CurrencyType;

    /// <summary>How much of it.</summary>
    public int Amount;

    public CurrencyData(CurrencyType currencyType, int amount)
    {
        CurrencyType = currencyType;
        Amount = amount;
    }

    /// <summary>"Soft:250".</summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}", CurrencyType, Amount);
}
