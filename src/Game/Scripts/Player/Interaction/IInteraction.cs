namespace Calderwynfield.Player;

/// <summary>Something the action button can use.</summary>
public interface IInteraction
{
    void Interact();
}
