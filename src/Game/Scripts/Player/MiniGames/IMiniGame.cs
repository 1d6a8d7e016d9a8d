namespace Calderwynfield.Player;

/// <summary>A mini-game as the interaction handler enters it and a concrete mini-game leaves it.</summary>
public interface IMiniGame
{
    void EnableMiniGame();

    bool TryToEnterMiniGame();

    void FinishMiniGame(bool needToActivateCollider, float timeToDestroySoundSystem);
}
