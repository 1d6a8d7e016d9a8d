using Calderwynfield.Player;

namespace Calderwynfield.PurchasableDecor;

/// <summary>A buyable decoration in the world (an interactable of kind <see cref="InteractableTypes.PurchasableDecor"/>).</summary>
public partial class PurchasableDecorObject : Interactable
{
}
