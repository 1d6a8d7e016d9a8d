namespace Calderwynfield.Systems;

/// <summary>What something costs: an amount of soft currency or a number of rewarded advertisements.</summary>
[Serializable]
public class Price
{
    /// <summary>How the price is paid.</summary>
    public PriceType Type = PriceType.SoftCurrency;

    /// <summary>The currency amount, or the number of advertisements.</summary>
    public int Amount;
}
