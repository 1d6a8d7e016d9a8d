/*
 * Adds visibility rules to the balance display inherited from ResourcePanel. Tutorial and
 * mini-game events set two independent flags, and handlers that reveal the panel consult the flags
 * so that one event does not undo the other's hiding. Subscriptions last from OnEnable to
 * OnDisable, alongside those of the base class.
 */
using Calderwynfield.Player;
using Calderwynfield.Tutorial;

namespace Calderwynfield.UI;

/// <summary>
/// The soft-currency panel: hidden during the first-play tutorial until the first stage that expects a throw, and
/// while the furniture crafting mini-game runs.
/// </summary>
public sealed class MoneyResourcePanel : ResourcePanel
{
    private bool _isBlockedByFurnitureCraftingMiniGame;
    private bool _isTutorial;

    public bool IsTutorial => _isTutorial;

    public bool IsBlockedByFurnitureCraftingMiniGame => _isBlockedByFurnitureCraftingMiniGame;

    protected override void OnEnable()
    {
        // The base call subscribes to balance changes and save loading; without it the amount
        // would not update.
        base.OnEnable();
        TutorialController.OnStartTutorial += OnStartTutorial;
        TutorialStage.OnLaunchTutorialStage += OnLaunchTutorialStage;
        TutorialController.OnFinishTutorial += OnFinishTutorial;
        MiniGame.OnStartMiniGame += OnStartMiniGame;
        MiniGame.OnExitMiniGame += OnExitMiniGame;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        TutorialController.OnStartTutorial -= OnStartTutorial;
        TutorialStage.OnLaunchTutorialStage -= OnLaunchTutorialStage;
        TutorialController.OnFinishTutorial -= OnFinishTutorial;
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
        MiniGame.OnExitMiniGame -= OnExitMiniGame;
    }

    private void OnStartTutorial()
    {
        _isTutorial = true;
        // Hides in one step, where Hide would fade over 0.2 s.
        SetAtOnce(false);
    }

    private void OnLaunchTutorialStage(TutorialStageConfig stage)
    {
        // A Throw stage reveals the panel while the tutorial flag stays set; during furniture
        // crafting the stage is ignored.
        if (!_isBlockedByFurnitureCraftingMiniGame && stage.ExpectedAction == TutorialActionTypes.Throw)
        {
            Show();
        }
    }

    private void OnFinishTutorial()
    {
        _isTutorial = false;
        // If crafting is still running, only the flag is cleared, and OnExitMiniGame shows the
        // panel later.
        if (!_isBlockedByFurnitureCraftingMiniGame && CanvasGroup is { } group)
        {
            group.alpha = 1f;
        }
    }

    private void OnStartMiniGame(MiniGames type)
    {
        if (type == MiniGames.FurnitureCrafting)
        {
            _isBlockedByFurnitureCraftingMiniGame = true;
            Hide();
        }
    }

    private void OnExitMiniGame(MiniGames type)
    {
        if (type == MiniGames.FurnitureCrafting)
        {
            _isBlockedByFurnitureCraftingMiniGame = false;
            // Leaving crafting mid-tutorial keeps the panel hidden until a Throw stage or the
            // tutorial's end.
            if (!_isTutorial)
            {
                Show();
            }
        }
    }

    private void SetAtOnce(bool visible)
    {
        if (CanvasGroup is { } group)
        {
            group.alpha = visible ? 1f : 0f;
            group.blocksRaycasts = visible;
            group.interactable = visible;
        }
    }
}
