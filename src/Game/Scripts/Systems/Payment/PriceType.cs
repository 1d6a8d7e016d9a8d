namespace Calderwynfield.Systems;

/// <summary>How a price is paid.</summary>
public enum PriceType
{
    /// <summary>Pay the amount in soft currency.</summary>
    SoftCurrency = 0,

    /// <summary>Watch the amount of rewarded advertisements.</summary>
    Rewarded = 1,
}
