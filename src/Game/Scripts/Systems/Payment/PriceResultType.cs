namespace Calderwynfield.Systems;

/// <summary>The outcome of a payment. The numbers are stable.</summary>
public enum PriceResultType
{
    Success = 0,

    /// <summary>The soft balance is short.</summary>
    NotEnoughResources = 1,

    /// <summary>No rewarded advertisement could be shown.</summary>
    AdsUnavailable = 2,

    /// <summary>No price was given, or an advertisement of a rewarded price was closed early or failed to show.</summary>
    Failed = 4,
}
