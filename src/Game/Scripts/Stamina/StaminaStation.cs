using Calderwynfield.Player;

namespace Calderwynfield.Stamina;

/// <summary>The rest station where the player refills stamina: an interactable of kind <see cref="InteractableTypes.RefillStamina"/>.</summary>
public class StaminaStation : Interactable
{
}
