using Calderwynfield.Systems;

namespace Calderwynfield.Player;

/// <summary>The action the button offers, with the price shown under it when there is one.</summary>
public readonly record struct InteractionResolveResult
{
    /// <summary>An action with a price (or none).</summary>
    public InteractionResolveResult(InteractionTypes interactionType, Price? price)
    {
        InteractionType = interactionType;
        Price = price;
    }

    /// <summary>An action without a price.</summary>
    public InteractionResolveResult(InteractionTypes interactionType)
        : this(interactionType, null)
    {
    }

    public InteractionTypes InteractionType { get; }

    /// <summary>Exactly when <see cref="Price"/> is present.</summary>
    public bool HasPrice => Price is not null;

    public Price? Price { get; }
}
