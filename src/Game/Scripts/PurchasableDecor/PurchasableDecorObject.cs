using Calderwynfield.Player;
using Calderwynfield.Systems;

namespace Calderwynfield.PurchasableDecor;

/// <summary>A buyable decoration in the world (an interactable of kind <see cref="InteractableTypes.PurchasableDecor"/>).</summary>
public partial class PurchasableDecorObject : Interactable
{
    /// <summary>A decoration could not be paid; the tools shop opens on it.</summary>
    public static readonly NotEnoughCurrencyEvent NotEnoughCurrency = new();
}
