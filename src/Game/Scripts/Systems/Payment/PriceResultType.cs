namespace Calderwynfield.Systems;

/// <summary>The outcome of a payment.</summary>
public enum PriceResultType
{
    Success,

    /// <summary>The soft balance is short.</summary>
    NotEnoughResources,

    /// <summary>No price was given.</summary>
    Failed,
}
